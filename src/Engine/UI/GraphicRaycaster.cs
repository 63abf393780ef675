using Engine.EventSystems;

namespace Engine.UI;

/// <summary>
/// Finds the graphics of its canvas under a screen point, for the event system. It covers every graphic whose
/// nearest raycaster-carrying canvas is this one, so a nested canvas without its own raycaster is included.
/// </summary>
[DisallowMultiple]
public sealed class GraphicRaycaster : Component, IStampedRaycaster
{
    /// <summary>Canvases rank above the 3D scene.</summary>
    public const int DefaultPriority = 100;

    public int Priority { get; set; } = DefaultPriority;

    public bool IsActive => IsActiveAndEnabled && Canvas != null;

    public Canvas? Canvas => GetComponent<Canvas>();

    // Whatever moves, shows, hides or gates a graphic raises the canvases' change stamp.
    long IStampedRaycaster.ResultStamp => CanvasSystem.ChangeStamp;

    public void Raycast(PointerEventData data, List<RaycastResult> results) =>
        CanvasSystem.Of(EngineRuntime.Current).Raycast(this, data.Position, results);

    protected override void OnEnable() => RaycasterRegistry.Of(EngineRuntime.Current).Register(this);

    protected override void OnDisable() => RaycasterRegistry.Of(EngineRuntime.Current).Unregister(this);
}
