using System.Numerics;

namespace Engine.Tweens;

/// <summary>How a tween with several loops goes round.</summary>
public enum LoopType
{
    /// <summary>Each loop starts again from the start value.</summary>
    Restart,
    /// <summary>Loops alternate forward and backward.</summary>
    Yoyo,
    /// <summary>Each loop goes on from where the last ended, by the same change.</summary>
    Incremental,
}

/// <summary>
/// A timed change of a value (or, for <see cref="Engine.Tweens.Sequence"/>, of a group of tweens), advanced by the
/// engine once per frame after Update. Made by the static factories; configured with the fluent settings of
/// <see cref="TweenSettings"/>. The start value is read when the tween starts (after its delay). A tween made
/// before the frame's tween tick advances in that frame; one made during the tick (in a callback) from the next.
/// A completed tween is killed unless SetAutoKill(false); a failing setter or getter is logged and kills it.
/// </summary>
public abstract class Tween
{
    private const double Epsilon = 1e-5;

    internal Ease EaseKind;
    internal Func<float, float>? Curve;
    internal int LoopCount = 1;
    internal LoopType Looping;
    internal float DelaySeconds;
    internal bool Unscaled;
    internal bool AutoKill = true;
    internal bool IsRelative;
    internal bool IsFrom;
    internal object? TargetObject;
    internal Component? LinkComponent;
    internal Action? StartCallback, UpdateCallback, StepCompleteCallback, CompleteCallback, KillCallback;

    internal Sequence? Parent;
    internal TweenManager? Manager;
    /// <summary>True while the tween stands in its manager's lists (a killed one leaves them at the end of a tick).</summary>
    internal bool Registered;
    internal bool Started;
    internal bool HasApplied;
    private double _delayElapsed;
    private bool _delayDone;
    private double _position;
    private int _completedLoops;
    private bool _paused;
    private bool _completed;
    private bool _killed;
    private TaskCompletionSource<bool>? _completion;

    private protected Tween(Ease defaultEase) => EaseKind = defaultEase;

    // ----- state -----

    /// <summary>Seconds of one loop (a sequence: its length), without the start delay.</summary>
    public abstract float Duration { get; }

    /// <summary>Loops to play; -1 is endless.</summary>
    public int Loops => LoopCount;

    public LoopType LoopType => Looping;

    /// <summary>Seconds waited before the first loop.</summary>
    public float StartDelay => DelaySeconds;

    /// <summary>True when the tween runs on the unscaled clock.</summary>
    public bool IsUnscaled => Unscaled;

    public object? Target => TargetObject;

    /// <summary>The component whose death kills the tween.</summary>
    public Component? Link => LinkComponent;

    /// <summary>False once killed (a completed tween is killed unless auto-kill is off).</summary>
    public bool IsActive => !_killed;

    /// <summary>True while active, not paused and not complete.</summary>
    public bool IsPlaying => !_killed && !_paused && !_completed;

    public bool IsComplete => _completed;

    /// <summary>True once the start delay has passed and the start value was read.</summary>
    public bool HasStarted => Started;

    /// <summary>Position in the whole tween, 0..1, without the delay; for endless loops, in the current loop.</summary>
    public float ElapsedPercentage
    {
        get
        {
            double d = Duration;
            if (d <= 0) return _completed ? 1f : 0f;
            if (LoopCount < 0) return (float)(_position % d / d);
            return (float)Math.Clamp(_position / (d * LoopCount), 0, 1);
        }
    }

    /// <summary>Loops finished so far.</summary>
    public int CompletedLoops => _completedLoops;

    internal bool IsKilled => _killed;
    internal bool IsPaused => _paused;

    // ----- control -----

    /// <summary>Stops the tween where it is; with <paramref name="complete"/>, jumps to the end first (OnComplete runs).</summary>
    public void Kill(bool complete = false)
    {
        if (_killed) return;
        if (complete && !_completed)
        {
            Complete();
            if (_killed) return;
        }
        KillNow();
    }

    /// <summary>
    /// Jumps to the end value and runs OnComplete (then OnKill unless auto-kill is off). An endless tween
    /// finishes the loop it is in.
    /// </summary>
    public void Complete()
    {
        if (_killed || _completed) return;
        _delayDone = true;
        if (!EnsureStarted()) return;
        double d = Duration;
        if (LoopCount < 0 && d > 0)
        {
            int loop = (int)Math.Min(Math.Floor((_position + Epsilon) / d), int.MaxValue - 1);
            _position = (loop + 1) * d;
            if (!Apply(loop, 1)) return;
            _completedLoops = loop + 1;
            Invoke(StepCompleteCallback);
            if (_killed) return;
            Finish();
            return;
        }
        GoTo(TotalDuration);
    }

    public void Pause() => _paused = true;

    public void Play() => _paused = false;

    /// <summary>Back to the start (its delay included) and playing; a killed tween cannot restart.</summary>
    public void Restart()
    {
        if (_killed)
        {
            Log.Warning("A killed tween cannot restart; keep it with SetAutoKill(false) to replay it.");
            return;
        }
        if (_completion != null && _completion.Task.IsCompleted) _completion = null;
        _paused = false;
        _delayElapsed = 0;
        _delayDone = false;
        Rewind();
    }

    /// <summary>
    /// Plays a killed tween again as if it were just made: its start delay, its start value read afresh when it
    /// starts, its settings and callbacks kept, and registered anew, so it advances after the tweens already running.
    /// For owners that keep their tweens instead of making one per use. False, doing nothing, while the tween is
    /// alive or has not yet left the engine's list (it was killed during this frame).
    /// </summary>
    public bool TryReplay()
    {
        if (this is Sequence || Parent != null) throw new InvalidOperationException("Only a top-level tween that is not a sequence can be replayed.");
        if (!_killed || Registered) return false;
        Started = false;
        HasApplied = false;
        _delayElapsed = 0;
        _delayDone = false;
        _position = 0;
        _completedLoops = 0;
        _paused = false;
        _completed = false;
        _killed = false;
        _completion = null;
        TweenManager.Current.Add(this);
        return true;
    }

    /// <summary>
    /// Completes when the tween completes (true) or is killed first (false). The token cancels the wait only,
    /// not the tween.
    /// </summary>
    public Task<bool> AwaitCompletion(CancellationToken ct = default)
    {
        if (ct.IsCancellationRequested) return Task.FromCanceled<bool>(ct);
        if (_killed || (_completed && _completion == null)) return Task.FromResult(_completed);
        _completion ??= new TaskCompletionSource<bool>();
        return ct.CanBeCanceled ? _completion.Task.WaitAsync(ct) : _completion.Task;
    }

    // ----- factories -----

    public static Tween To(Func<float> getter, Action<float> setter, float end, float duration) =>
        Register(new ValueTween<float, FloatMath>(getter, setter, end, duration));

    public static Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        Register(new ValueTween<Vector2, Vector2Math>(getter, setter, end, duration));

    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        Register(new ValueTween<Vector3, Vector3Math>(getter, setter, end, duration));

    public static Tween To(Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        Register(new ValueTween<Color, ColorMath>(getter, setter, end, duration));

    /// <summary>Rotates along the shortest arc (spherical interpolation).</summary>
    public static Tween To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion end, float duration) =>
        Register(new ValueTween<Quaternion, QuaternionMath>(getter, setter, end, duration));

    /// <summary>A tween that only waits; with a callback, a delayed call. Also a spacer inside sequences.</summary>
    public static Tween Delay(float seconds, Action? onComplete = null)
    {
        var t = Register(new EmptyTween(seconds));
        t.CompleteCallback = onComplete;
        return t;
    }

    /// <summary>An empty sequence; fill it with Append, Join, Insert before it starts.</summary>
    public static Sequence Sequence() => Register(new Sequence());

    internal static T Register<T>(T tween) where T : Tween
    {
        TweenManager.Current.Add(tween);
        return tween;
    }

    internal static float CheckDuration(float duration)
    {
        if (duration < 0 || float.IsNaN(duration)) throw new ArgumentOutOfRangeException(nameof(duration), "A tween lasts zero or more seconds.");
        return duration;
    }

    // ----- static control -----

    /// <summary>Kills every running tween with this target (not tweens inside sequences). Returns how many.</summary>
    public static int Kill(object target, bool complete = false) => TweenManager.Current.Kill(target, complete);

    public static int KillAll(bool complete = false) => TweenManager.Current.KillAll(complete);

    /// <summary>True when a running tween (not one inside a sequence) has this target.</summary>
    public static bool IsTweening(object target) => TweenManager.Current.IsTweening(target);

    // ----- stepping -----

    internal double TotalDuration => LoopCount < 0 && Duration > 0 ? double.PositiveInfinity : (double)Duration * Math.Max(LoopCount, 1);

    internal double Position => _position;

    /// <summary>Advances a top-level tween by one frame's delta.</summary>
    internal void Advance(double dt)
    {
        if (!_delayDone)
        {
            _delayElapsed += dt;
            if (_delayElapsed + Epsilon < DelaySeconds) return;
            dt = Math.Max(0, _delayElapsed - DelaySeconds);
            _delayDone = true;
        }
        if (!EnsureStarted()) return;
        GoTo(_position + dt);
    }

    /// <summary>Reads the start value and runs OnStart the first time; false when that killed the tween.</summary>
    internal bool EnsureStarted()
    {
        if (_killed) return false;
        if (Started) return true;
        Started = true;
        try { Capture(); }
        catch (Exception e)
        {
            Log.Exception(e, TargetObject as EngineObject);
            KillNow();
            return false;
        }
        Invoke(StartCallback);
        return !_killed;
    }

    /// <summary>Moves to a time inside the loops (0..TotalDuration) and applies it; callbacks run on the way forward.</summary>
    internal void GoTo(double position)
    {
        HasApplied = true;
        double d = Duration;
        double total = TotalDuration;
        if (position < 0) position = 0;
        bool finished = position + Epsilon >= total;
        if (finished) position = total;
        _position = position;

        int loop, done;
        double t;
        if (finished)
        {
            loop = Math.Max(LoopCount, 1) - 1;
            done = loop + 1;
            t = 1;
        }
        else
        {
            loop = (int)Math.Min(Math.Floor((position + Epsilon) / d), int.MaxValue - 1);
            done = loop;
            t = Math.Clamp((position - loop * d) / d, 0, 1);
        }

        int before = _completedLoops;
        // Finish the loops passed over, so a sequence runs the rest of each loop before the next begins.
        for (int k = before; k < done && k < loop; k++)
            if (!Apply(k, 1)) return;
        if (!Apply(loop, t)) return;
        Invoke(UpdateCallback);
        if (_killed) return;
        if (done > before)
        {
            for (int k = before; k < done; k++)
            {
                _completedLoops = k + 1;
                Invoke(StepCompleteCallback);
                if (_killed) return;
            }
        }
        else
        {
            _completedLoops = done;
        }
        if (finished) Finish();
        else _completed = false;
    }

    /// <summary>Back to position 0 with the start value applied (when started).</summary>
    internal void Rewind()
    {
        _position = 0;
        _completedLoops = 0;
        _completed = false;
        HasApplied = false;
        if (Started) RewindValue();
    }

    /// <summary>Treats the start delay as spent (sequences place a child's delay on their own timeline).</summary>
    internal void SkipDelay() => _delayDone = true;

    private protected virtual void RewindValue() => Apply(0, 0);

    private void Finish()
    {
        if (_completed) return;
        _completed = true;
        Invoke(CompleteCallback);
        _completion?.TrySetResult(true);
        if (AutoKill && Parent == null && !_killed) KillNow();
    }

    internal void KillNow()
    {
        if (_killed) return;
        _killed = true;
        OnKilled();
        Invoke(KillCallback);
        _completion?.TrySetResult(_completed);
    }

    private protected virtual void OnKilled() { }

    private bool Apply(int loop, double t)
    {
        try { ApplyValue(loop, t); }
        catch (Exception e)
        {
            Log.Exception(e, TargetObject as EngineObject);
            KillNow();
            return false;
        }
        return !_killed;
    }

    /// <summary>The loop's progress, mirrored on the backward loops of a yoyo.</summary>
    private protected double Direction(int loop, double t) => Looping == LoopType.Yoyo && (loop & 1) == 1 ? 1 - t : t;

    /// <summary>The eased progress of a loop, mirrored on the backward loops of a yoyo.</summary>
    private protected float Progress(int loop, double t)
    {
        float p = (float)Direction(loop, t);
        return Curve != null ? Curve(p) : Easing.Evaluate(EaseKind, p);
    }

    /// <summary>True when the progress is used as it is (linear, no curve), so exact times stay exact.</summary>
    private protected bool IsLinear => Curve == null && EaseKind == Ease.Linear;

    private protected abstract void Capture();

    /// <summary>Sets the value at progress <paramref name="t"/> (0..1) of loop <paramref name="loop"/>.</summary>
    private protected abstract void ApplyValue(int loop, double t);

    private void Invoke(Action? callback)
    {
        if (callback == null) return;
        try { callback(); }
        catch (Exception e) { Log.Exception(e, TargetObject as EngineObject); }
    }
}
