using Engine;

namespace Corvel.UI.Bindings;

/// <summary>
/// Rebinds the binders of its own object (those enabled when it was created) once per period of game time, in
/// the frame, late-frame or fixed-step callback. Periods keep their phase: after a long frame the following
/// callbacks rebind once each until the timer has caught up.
/// </summary>
public class PeriodicRebinder : Component
{
    /// <summary>The engine callback in which the period is tested.</summary>
    public enum TypeUpdate
    {
        LateFrame = 0,
        Frame = 1,
        FixedStep = 2,
    }

    /// <summary>The fixed physics step, in seconds of game time.</summary>
    public const float FixedStepSeconds = 0.02f;

    private TypeUpdate _typeUpdate = TypeUpdate.Frame;
    private float _periodSeconds;
    private float _timer;
    private ABinder[] _binders = Array.Empty<ABinder>();
    private double _fixedTime;

    public TypeUpdate UpdateType { get => _typeUpdate; set => _typeUpdate = value; }
    public float PeriodSeconds { get => _periodSeconds; set => _periodSeconds = value; }

    protected override void Awake()
    {
        var all = SceneObject.GetComponents<ABinder>();
        int n = 0;
        foreach (var b in all) if (b.Enabled) n++;
        _binders = new ABinder[n];
        n = 0;
        foreach (var b in all) if (b.Enabled) _binders[n++] = b;
    }

    protected override void OnEnable()
    {
        _timer = Time.ScaledTime;
        // Fixed steps fall on multiples of the step since the start of the game.
        _fixedTime = Math.Floor(Time.ScaledTime / (double)FixedStepSeconds) * FixedStepSeconds;
    }

    protected override void Update()
    {
        if (_typeUpdate == TypeUpdate.Frame)
        {
            Tick(Time.ScaledTime);
            return;
        }
        if (_typeUpdate != TypeUpdate.FixedStep) return;
        // The engine has no fixed-step callback of its own: run the steps that fell into this frame.
        while (_fixedTime + FixedStepSeconds <= Time.ScaledTime + 1e-6)
        {
            _fixedTime += FixedStepSeconds;
            Tick((float)_fixedTime);
        }
    }

    protected override void LateUpdate()
    {
        if (_typeUpdate == TypeUpdate.LateFrame) Tick(Time.ScaledTime);
    }

    private void Tick(float now)
    {
        if (now - _timer < _periodSeconds) return;
        _timer += _periodSeconds;
        for (int i = 0; i < _binders.Length; i++) ABinder.Internal.RebindOn(_binders[i]);
    }
}

/// <summary>
/// Polls an int member every frame and rebinds another binder when the value changes, so an expensive binder
/// can follow a cheap counter.
/// </summary>
[BindTo(typeof(int))]
public class Int32Rebinder : ABinder
{
    private ABinder? _binder;
    private Func<int>? _getter;
    private int _data;

    /// <summary>The binder to rebind.</summary>
    public ABinder? Binder { get => _binder; set => _binder = value; }

    protected override void Awake() => Init(ref _getter, true);

    protected override void Bind(bool init)
    {
        int v = _getter!();
        if (v == _data) return;
        _data = v;
        Internal.RebindOn(_binder!);
    }

    // Not guarded: a failure goes to the engine log and the poll runs again next frame.
    protected override void Update() => Bind(false);
}

/// <summary>Rebinds another binder whenever its own member is rebound, so one member's rebind refreshes another's binder.</summary>
[BindTo(typeof(bool))]
public class BooleanRebinder : ABinder
{
    private ABinder? _binder;

    /// <summary>The binder to rebind.</summary>
    public ABinder? Binder { get => _binder; set => _binder = value; }

    protected override void Bind(bool init) => Internal.RebindOn(_binder!);
}

/// <summary>A value with a pending change, drawn by the bar slider binder.</summary>
public struct DeltaProp
{
    public float CurValue;
    /// <summary>The scale of the bars; 0 or less leaves the sliders' own maximum.</summary>
    public float GlobalMaximum;
    /// <summary>The pending change: the new value is <see cref="CurValue"/> + <see cref="Delta"/>.</summary>
    public float Delta;
    /// <summary>A third value, drawn on the optional marker slider and shown after a slash.</summary>
    public float MaxValue;
    /// <summary>Draw the change reversed: the new value as the current one.</summary>
    public bool RevertDeltas;

    public DeltaProp(float currentVal, float newVal, bool revertDeltas)
    {
        CurValue = currentVal;
        Delta = newVal - currentVal;
        GlobalMaximum = 0f;
        MaxValue = 0f;
        RevertDeltas = revertDeltas;
    }

    /// <summary>The current value plus the change; writing it changes only the change.</summary>
    public float NewValue
    {
        readonly get => CurValue + Delta;
        set => Delta = value - CurValue;
    }
}
