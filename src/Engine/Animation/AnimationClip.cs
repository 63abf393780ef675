namespace Engine.Animation;

/// <summary>
/// Writes a clip's pose at <paramref name="time"/> seconds into it (0..length; a looping clip's time wraps).
/// <paramref name="pose"/> arrives at rest; the sampler sets only the parts it moves. It must not allocate.
/// </summary>
public delegate void PoseSampler(Pose pose, float time);

/// <summary>A procedural animation: a named pose over time, one pass lasting <see cref="Length"/> seconds.</summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, float length, bool loop, PoseSampler sampler)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!(length > 0f) || float.IsInfinity(length))
            throw new ArgumentOutOfRangeException(nameof(length), "A clip lasts a positive, finite number of seconds.");
        Name = name;
        Length = length;
        Loop = loop;
        Sampler = sampler ?? throw new ArgumentNullException(nameof(sampler));
    }

    public string Name { get; }

    /// <summary>Seconds one pass lasts at speed 1.</summary>
    public float Length { get; }

    /// <summary>A looping clip starts over at its end; a one-shot one holds its last pose.</summary>
    public bool Loop { get; }

    public PoseSampler Sampler { get; }

    /// <summary>Samples the clip at a time in seconds (wrapped for a looping clip, clamped otherwise).</summary>
    public void Sample(Pose pose, float time)
    {
        float t = Loop ? Wrap(time, Length) : Math.Clamp(time, 0f, Length);
        Sampler(pose, t);
    }

    private static float Wrap(float time, float length)
    {
        float t = time % length;
        return t < 0f ? t + length : t;
    }
}

/// <summary>
/// How to play a clip: the fade from whatever plays, the speed, where the clip ends and what to call then. Set up
/// once (like an editor-set field) and passed to <see cref="AnimationPlayer.Play(AnimationTransition)"/>.
/// </summary>
public sealed class AnimationTransition
{
    private float _speed = 1f;
    private float _normalizedEndTime = 1f;
    private float _fadeDuration = 0.25f;

    public AnimationTransition() { }

    public AnimationTransition(AnimationClip clip, float fadeDuration = 0.25f, float speed = 1f)
    {
        Clip = clip;
        FadeDuration = fadeDuration;
        Speed = speed;
    }

    /// <summary>The clip played; a transition without one is a contract violation when played.</summary>
    public AnimationClip? Clip { get; set; }

    /// <summary>Seconds over which the clip's weight rises to 1 and the others' fall to 0; 0 switches at once.</summary>
    public float FadeDuration
    {
        get => _fadeDuration;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), "A fade lasts zero or more seconds.");
            _fadeDuration = value;
        }
    }

    /// <summary>Multiplies the clip's time; must be above 0.</summary>
    public float Speed
    {
        get => _speed;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), "A transition's speed is above 0.");
            _speed = value;
        }
    }

    /// <summary>Where one pass ends, in passes of the clip (1 = the clip's end); the end callback runs there.</summary>
    public float NormalizedEndTime
    {
        get => _normalizedEndTime;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), "An end time is above 0.");
            _normalizedEndTime = value;
        }
    }

    /// <summary>Called when a pass reaches its end (every pass of a looping clip, once for a one-shot clip).</summary>
    public Action? OnEnd { get; set; }

    /// <summary>Seconds from the start to the end time at this transition's speed; 0 without a clip.</summary>
    public float MaximumDuration => Clip == null ? 0f : Clip.Length * _normalizedEndTime / _speed;
}
