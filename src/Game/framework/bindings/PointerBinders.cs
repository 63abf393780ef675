using Engine;
using Engine.EventSystems;

namespace Corvel.UI.Bindings;

/// <summary>Runs its command on a pointer click.</summary>
public class PointerClickBinder : CallBinder, IPointerClickHandler
{
    private Action? _action;

    protected override void Awake() => Init(ref _action);

    public void OnPointerClick(PointerEventData e) => _action?.Invoke();
}

/// <summary>Runs its command on a pointer release.</summary>
public class PointerUpBinder : CallBinder, IPointerUpHandler
{
    private Action? _action;

    protected override void Awake() => Init(ref _action);

    public void OnPointerUp(PointerEventData e) => _action?.Invoke();
}

/// <summary>
/// Runs its command once per press: at once without a delay, else when the press has lasted longer than the
/// delay (scaled time) or on an earlier release. A drag or a disable cancels it.
/// </summary>
public class PointerDownBinder : CallBinder, IPointerDownHandler, IPointerUpHandler, IBeginDragHandler
{
    private float _delaySeconds;
    private Action? _action;
    private float _timer;
    private bool _active;

    public float DelaySeconds { get => _delaySeconds; set => _delaySeconds = value; }

    protected override void Awake()
    {
        Enabled = true;
        Init(ref _action);
    }

    protected override void OnDisable() => _active = false;

    public void OnPointerDown(PointerEventData e)
    {
        if (_delaySeconds <= 0f)
        {
            _action?.Invoke();
            return;
        }
        _active = true;
        _timer = Time.ScaledTime;
    }

    protected override void Update()
    {
        if (!_active || Time.ScaledTime - _timer <= _delaySeconds) return;
        _active = false;
        _action?.Invoke();
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (!_active) return;
        _active = false;
        _action?.Invoke();
    }

    public void OnBeginDrag(PointerEventData e) => _active = false;
}

/// <summary>
/// Repeats its command while a press is held: on the press (or after the delay), every period, and once more on
/// release. A drag that begins within the delay cancels it.
/// </summary>
public class PointerDownPeriodicalBinder : CallBinder, IPointerDownHandler, IPointerUpHandler, IBeginDragHandler
{
    private float _period = 0.2f;
    private float _delaySeconds;
    private bool _isUnscaledTime;
    private Action? _action;
    private float _callCounter;
    private bool _enabled;
    private float _timePress;

    public float Period { get => _period; set => _period = value; }
    public float DelaySeconds { get => _delaySeconds; set => _delaySeconds = value; }
    /// <summary>Counts the period on unscaled time (the press time is always scaled).</summary>
    public bool IsUnscaledTime { get => _isUnscaledTime; set => _isUnscaledTime = value; }

    protected override void Awake()
    {
        Enabled = true;
        Init(ref _action);
    }

    protected override void OnDisable() => _enabled = false;

    public void OnPointerDown(PointerEventData e)
    {
        _timePress = Time.ScaledTime;
        _enabled = true;
        if (_delaySeconds <= 0f)
        {
            _action?.Invoke();
            _callCounter = _period;
        }
        else
        {
            _callCounter = _delaySeconds;
        }
    }

    protected override void Update()
    {
        if (!_enabled) return;
        _callCounter -= _isUnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
        if (_callCounter > 0f) return;
        _callCounter = _period; // the overshoot is dropped
        _action?.Invoke();
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (!_enabled) return;
        _enabled = false;
        _action?.Invoke();
    }

    public void OnBeginDrag(PointerEventData e)
    {
        if (Time.ScaledTime <= _timePress + _delaySeconds) _enabled = false;
    }
}

/// <summary>Resolves a press command; neither press nor release runs anything yet.</summary>
public class PointerDownUpBinder : CallBinder, IPointerDownHandler
{
    private Action? _actionDown;
#pragma warning disable CS0649 // declared for the release, which nothing resolves
    private Action? _actionUp;
#pragma warning restore CS0649

    protected override void Awake() => Init(ref _actionDown);

    public void OnPointerDown(PointerEventData e) { }

    internal bool HasCommands => _actionDown != null || _actionUp != null;
}

/// <summary>Receives the drag events of a <see cref="DragEventsRedirector"/>.</summary>
public interface IDragEventsReceiver
{
    void OnBeginDrag(DragEventsRedirector redirector, PointerEventData e);
    void OnDrag(DragEventsRedirector redirector, PointerEventData e);
    void OnEndDrag(DragEventsRedirector redirector, PointerEventData e);
}

/// <summary>Receives the drop events of a <see cref="DropEventsRedirector"/>.</summary>
public interface IDropEventsReceiver
{
    void OnDrop(DropEventsRedirector redirector, PointerEventData e);
    void OnDragEnter(DropEventsRedirector redirector, PointerEventData e);
    void OnDragExit(DropEventsRedirector redirector, PointerEventData e);
}

/// <summary>Passes the drag events of its object to a receiver component.</summary>
public class DragEventsRedirector : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private Component? _receiver;
    private IDragEventsReceiver? _iReceiver;

    public Component? Receiver { get => _receiver; set => _receiver = value; }

    protected override void Awake() => _iReceiver = _receiver as IDragEventsReceiver;

    public void OnBeginDrag(PointerEventData e) => _iReceiver?.OnBeginDrag(this, e);
    public void OnDrag(PointerEventData e) => _iReceiver?.OnDrag(this, e);
    public void OnEndDrag(PointerEventData e) => _iReceiver?.OnEndDrag(this, e);
}

/// <summary>Passes drops, and the pointer entering or leaving during a drag, to a receiver component.</summary>
public class DropEventsRedirector : Component, IDropHandler, IPointerEnterHandler, IPointerExitHandler
{
    private Component? _receiver;
    private IDropEventsReceiver? _iReceiver;

    public Component? Receiver { get => _receiver; set => _receiver = value; }

    protected override void Awake() => _iReceiver = _receiver as IDropEventsReceiver;

    public void OnDrop(PointerEventData e) => _iReceiver?.OnDrop(this, e);

    public void OnPointerEnter(PointerEventData e)
    {
        if (IsDragging(e)) _iReceiver?.OnDragEnter(this, e);
    }

    public void OnPointerExit(PointerEventData e)
    {
        if (IsDragging(e)) _iReceiver?.OnDragExit(this, e);
    }

    private static bool IsDragging(PointerEventData e) => e.IsDragging && e.PointerDrag != null;
}
