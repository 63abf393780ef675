using Corvel.Audio;
using Corvel.GameWorld.Core;
using Engine;
using Engine.UI;

namespace Corvel.UI.Bindings;

/// <summary>
/// Runs a command when the button on its object is clicked, behind a click guard on unscaled time: no clicks
/// right after the binder is enabled, and either one click per re-click window or, in double-click mode, only
/// clicks inside the window of an arming click. Accepted clicks are reported to analytics and play a sound.
/// </summary>
public class ButtonClickBinder : CallBinder
{
    private float _lastClickTime;
    private float _enableTime;
    private Action? _action;
    private Button? _button;
    private Action? _listener;

    /// <summary>Clicks this soon (seconds) after the binder was enabled are refused.</summary>
    public float EnableClickDelay { get; set; } = 0.2f;

    /// <summary>The re-click window, in seconds.</summary>
    public float ReclickTimeout { get; set; } = 0.5f;

    public bool DoubleClickMode { get; set; }

    public AudioItem ClickSfx { get; set; }

    public AudioItem MisclickSfx { get; set; }

    protected override void Awake()
    {
        _button = GetComponent<Button>();
        if (_button != null)
        {
            _listener = Do;
            _button.OnClick.AddListener(_listener);
        }
        Init(ref _action);
    }

    protected override void OnEnable() => _enableTime = Time.UnscaledTime;

    protected override void OnDestroy()
    {
        if (_listener != null && _button.IsAlive()) _button!.OnClick.RemoveListener(_listener);
    }

    /// <summary>The click listener of the button.</summary>
    public void Do()
    {
        float now = Time.UnscaledTime;
        if (!Accept(now))
        {
            if (MisclickSfx.HasValue) MisclickSfx.PlayOneShot(this);
            return;
        }
        Analytics.UI.Action(GetButtonNiceName(Transform), "");
        _action?.Invoke();
        if (ClickSfx.HasValue) ClickSfx.PlayOneShot(this);
    }

    private bool Accept(float now)
    {
        if (now < _enableTime + EnableClickDelay) return false;
        if (!DoubleClickMode)
        {
            if (now < _lastClickTime + ReclickTimeout) return false;
            _lastClickTime = now;
            return true;
        }
        if (now > _lastClickTime + ReclickTimeout)
        {
            _lastClickTime = now; // arms the window
            return false;
        }
        return true;
    }

    /// <summary>
    /// The analytics name of a button: objects named "Button" (any case) defer to their parent, and "Button" is
    /// removed from the name (PlayButton gives Play).
    /// </summary>
    public static string GetButtonNiceName(Transform transform)
    {
        var t = transform;
        while (string.Equals(t.SceneObject.Name, "Button", StringComparison.InvariantCultureIgnoreCase) && t.Parent != null)
            t = t.Parent;
        return t.SceneObject.Name.Replace("Button", "", StringComparison.Ordinal);
    }
}

/// <summary>Makes the button interactable by a bound bool (inverted when <see cref="Revert"/> is set).</summary>
[BindTo(typeof(bool))]
public class ButtonEnabledBinder : ABinder
{
    private Button? _button;
    private bool _revert;
    private Func<bool>? _getter;

    /// <summary>The button to drive; the one on the own object when unset.</summary>
    public Button? Button { get => _button; set => _button = value; }

    public bool Revert { get => _revert; set => _revert = value; }

    protected override void Awake()
    {
        if (!_button.IsAlive()) _button = GetComponent<Button>();
        Init(ref _getter, true);
    }

    protected override void Bind(bool init)
    {
        bool desired = _getter!() ^ _revert;
        if (_button!.Interactable != desired) _button.Interactable = desired;
    }
}

/// <summary>A button that flips a bool key of a data store and makes the store's binders read again.</summary>
public class ButtonClickDataStoreBooleanToggler : Component
{
    private BindableDataStore? _store;
    private string _keyToBoolean = "";

    public BindableDataStore? Store { get => _store; set => _store = value; }

    public string KeyToBoolean { get => _keyToBoolean; set => _keyToBoolean = value ?? ""; }

    protected override void Awake() => GetComponent<Button>()?.OnClick.AddListener(Do);

    /// <summary>The click listener of the button.</summary>
    public void Do()
    {
        var store = _store!;
        store.SetValue(_keyToBoolean, store.GetDataVal(_keyToBoolean) == 0);
        store.MakeBindReadyAndRebindAll();
    }
}

/// <summary>Default UI sounds; data only.</summary>
public sealed class UIDefaultSfx : Component
{
    public AudioItem NewNotificationSfx { get; set; }
    public AudioItem DefaultSelectItemSfx { get; set; }
    public AudioItem DefaultClickSfx { get; set; }
    public AudioItem DefaultMisclickSfx { get; set; }
    public AudioItem DefaultWindowOpenSfx { get; set; }
    public AudioItem DefaultWindowCloseSfx { get; set; }
    public AudioItem DefaultPopupOpenSfx { get; set; }
    public AudioItem DefaultPopupCloseSfx { get; set; }
}
