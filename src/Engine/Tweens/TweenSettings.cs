namespace Engine.Tweens;

/// <summary>Fluent settings of tweens and sequences; each returns the same tween, typed as given.</summary>
public static class TweenSettings
{
    /// <summary>The easing curve (OutQuad by default; Linear for sequences, punches and shakes).</summary>
    public static T SetEase<T>(this T tween, Ease ease) where T : Tween
    {
        tween.EaseKind = ease;
        tween.Curve = null;
        return tween;
    }

    /// <summary>A custom curve from progress 0..1 to eased progress (0 to 0 and 1 to 1 expected).</summary>
    public static T SetEase<T>(this T tween, Func<float, float> curve) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(curve);
        tween.Curve = curve;
        return tween;
    }

    /// <summary>Loops to play (1 or more, or -1 for endless) and how they go round.</summary>
    public static T SetLoops<T>(this T tween, int loops, LoopType type = LoopType.Restart) where T : Tween
    {
        if (loops == 0 || loops < -1) throw new ArgumentOutOfRangeException(nameof(loops), "Loops are 1 or more, or -1 for endless.");
        if (tween.Parent != null) throw new InvalidOperationException("Set a child's loops before adding it to a sequence.");
        tween.LoopCount = loops;
        tween.Looping = type;
        return tween;
    }

    /// <summary>Seconds to wait before the first loop (a sequence child is shifted on the timeline instead).</summary>
    public static T SetDelay<T>(this T tween, float seconds) where T : Tween
    {
        if (seconds < 0 || float.IsNaN(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds), "A delay is zero or more seconds.");
        if (tween.Parent != null) throw new InvalidOperationException("Set a child's delay before adding it to a sequence.");
        tween.DelaySeconds = seconds;
        return tween;
    }

    /// <summary>True: run on the unscaled clock, so the tween plays at time scale 0 (menus, pause screens).</summary>
    public static T SetUpdate<T>(this T tween, bool unscaled) where T : Tween
    {
        tween.Unscaled = unscaled;
        return tween;
    }

    /// <summary>The object <see cref="Tween.Kill(object, bool)"/> and <see cref="Tween.IsTweening"/> find it by.</summary>
    public static T SetTarget<T>(this T tween, object? target) where T : Tween
    {
        tween.TargetObject = target;
        return tween;
    }

    /// <summary>Kills the tween when the component is destroyed (checked before each frame's advance).</summary>
    public static T SetLink<T>(this T tween, Component? component) where T : Tween
    {
        tween.LinkComponent = component;
        return tween;
    }

    /// <summary>The end value is a change from the start value rather than a value.</summary>
    public static T SetRelative<T>(this T tween, bool relative = true) where T : Tween
    {
        tween.IsRelative = relative;
        return tween;
    }

    /// <summary>Plays from the end value to the current one (both read when the tween starts).</summary>
    public static T From<T>(this T tween) where T : Tween
    {
        tween.IsFrom = true;
        return tween;
    }

    /// <summary>False keeps a completed tween alive, so it can be restarted.</summary>
    public static T SetAutoKill<T>(this T tween, bool autoKill) where T : Tween
    {
        tween.AutoKill = autoKill;
        return tween;
    }

    /// <summary>Runs once, when the delay is over and the start value was read.</summary>
    public static T OnStart<T>(this T tween, Action? callback) where T : Tween
    {
        tween.StartCallback = callback;
        return tween;
    }

    /// <summary>Runs after every applied step.</summary>
    public static T OnUpdate<T>(this T tween, Action? callback) where T : Tween
    {
        tween.UpdateCallback = callback;
        return tween;
    }

    /// <summary>Runs at the end of each loop.</summary>
    public static T OnStepComplete<T>(this T tween, Action? callback) where T : Tween
    {
        tween.StepCompleteCallback = callback;
        return tween;
    }

    /// <summary>Runs when the last loop ends, or on Complete.</summary>
    public static T OnComplete<T>(this T tween, Action? callback) where T : Tween
    {
        tween.CompleteCallback = callback;
        return tween;
    }

    /// <summary>Runs when the tween is killed, also after it completes (auto-kill).</summary>
    public static T OnKill<T>(this T tween, Action? callback) where T : Tween
    {
        tween.KillCallback = callback;
        return tween;
    }
}
