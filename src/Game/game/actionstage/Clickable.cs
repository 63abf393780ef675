using Corvel.Audio;
using Engine;
using Engine.EventSystems;

namespace Larkmoor.ActionStage;

/// <summary>Turns a click on a guest or an item into an event for the hotel.</summary>
public class Clickable : Component, IPointerClickHandler
{
    private AudioItem _clickSfx;

    public AudioItem ClickSfx { get => _clickSfx; set => _clickSfx = value; }

    /// <summary>Raised with the clicked object.</summary>
    public event Action<SceneObject>? Clicked;

    public void OnPointerClick(PointerEventData e)
    {
        if (Application.IsEditor) Log.Info("Clicked at " + SceneObject.Name, this);
        Clicked?.Invoke(SceneObject);
        if (_clickSfx.HasValue) _clickSfx.PlayOneShot(this);
    }
}
