namespace Engine;

/// <summary>Frame timing of one engine instance.</summary>
public sealed class TimeState
{
    private float _timeScale = 1f;

    /// <summary>Scaled seconds of the last frame.</summary>
    public float DeltaTime { get; internal set; }
    /// <summary>Scaled seconds since start.</summary>
    public float ScaledTime { get; internal set; }
    public float UnscaledDeltaTime { get; internal set; }
    public float UnscaledTime { get; internal set; }
    /// <summary>Real seconds since start, read from the clock, not the frame.</summary>
    public double RealtimeSinceStartup => _realtime();
    public int FrameCount { get; internal set; }

    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (value < 0 || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), "Time scale must be zero or more.");
            _timeScale = value;
        }
    }

    /// <summary>Frames per second the real-time loop aims at; -1 is as fast as the display allows.</summary>
    public int TargetFrameRate { get; set; } = -1;

    /// <summary>Cap of one real-time frame's delta, so a stall does not leap the simulation.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    internal Func<double> _realtime = () => 0;

    internal void Advance(float unscaledDt)
    {
        UnscaledDeltaTime = unscaledDt;
        UnscaledTime += unscaledDt;
        DeltaTime = unscaledDt * _timeScale;
        ScaledTime += DeltaTime;
        FrameCount++;
    }
}

/// <summary>Static access to the current engine's time.</summary>
public static class Time
{
    private static TimeState S => EngineRuntime.Current.Time;
    public static float DeltaTime => S.DeltaTime;
    public static float ScaledTime => S.ScaledTime;
    public static float UnscaledDeltaTime => S.UnscaledDeltaTime;
    public static float UnscaledTime => S.UnscaledTime;
    public static double RealtimeSinceStartup => S.RealtimeSinceStartup;
    public static int FrameCount => S.FrameCount;
    public static float TimeScale { get => S.TimeScale; set => S.TimeScale = value; }
    public static int TargetFrameRate { get => S.TargetFrameRate; set => S.TargetFrameRate = value; }
}
