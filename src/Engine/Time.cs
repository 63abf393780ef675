namespace Engine;

/// <summary>Frame timing of one engine instance.</summary>
public sealed class TimeState
{
    private float _timeScale = 1f;

    /// <summary>Scaled seconds of the last frame.</summary>
    public float DeltaTime { get; internal set; }
    /// <summary>Scaled seconds since start.</summary>
    public float ScaledTime => (float)ScaledTimeAsDouble;
    public float UnscaledDeltaTime { get; internal set; }
    public float UnscaledTime => (float)UnscaledTimeAsDouble;
    /// <summary>
    /// Scaled seconds since start, summed in double: a span between two readings is the sum of the frame deltas
    /// between them whatever the clock read at the start, so timers far into a session fire on the same frame as at
    /// its beginning (the float clock's rounding grows with its value).
    /// </summary>
    public double ScaledTimeAsDouble { get; private set; }
    public double UnscaledTimeAsDouble { get; private set; }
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

    /// <summary>
    /// Display refreshes per frame: 0 leaves pacing to <see cref="TargetFrameRate"/>; 1 to 4 wait for that many
    /// vertical blanks per frame, and the target frame rate is then not used (see <see cref="FramePacing"/>).
    /// </summary>
    public int VSyncCount
    {
        get => _vSyncCount;
        set
        {
            if (value is < 0 or > 4) throw new ArgumentOutOfRangeException(nameof(value), "The vertical-sync count is 0 to 4.");
            _vSyncCount = value;
        }
    }

    private int _vSyncCount;

    /// <summary>Cap of one real-time frame's delta, so a stall does not leap the simulation.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    internal Func<double> _realtime = () => 0;

    internal void Advance(float unscaledDt)
    {
        UnscaledDeltaTime = unscaledDt;
        UnscaledTimeAsDouble += unscaledDt;
        DeltaTime = unscaledDt * _timeScale;
        ScaledTimeAsDouble += DeltaTime;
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
    public static double ScaledTimeAsDouble => S.ScaledTimeAsDouble;
    public static double UnscaledTimeAsDouble => S.UnscaledTimeAsDouble;
    public static double RealtimeSinceStartup => S.RealtimeSinceStartup;
    public static int FrameCount => S.FrameCount;
    public static float TimeScale { get => S.TimeScale; set => S.TimeScale = value; }
    /// <summary>Where pause, slow-downs and speed-ups request their time scale.</summary>
    public static TimeScaleOwner Scales => EngineRuntime.Current.TimeScales;
    public static int TargetFrameRate { get => S.TargetFrameRate; set => S.TargetFrameRate = value; }
    public static int VSyncCount { get => S.VSyncCount; set => S.VSyncCount = value; }
}

/// <summary>How a real-time host paces its frames from the engine's vertical-sync count and target frame rate.</summary>
public readonly record struct FramePacing(int FrameRateCap, bool WaitForVerticalBlank)
{
    /// <summary>The display rate assumed when the display does not report one.</summary>
    public const int FallbackRefreshRate = 60;

    /// <summary>
    /// With a vertical-sync count n above 0 the host waits for the display's blank and caps the rate at
    /// refresh / n (30 fps with 2 on a 60 Hz display), whatever the target. With 0: the target frame rate when one
    /// is set; else a fixed-step loop runs free (its game time does not follow the wall clock) and a real-time
    /// one at the display's rate. A display that reports no rate counts as <see cref="FallbackRefreshRate"/>.
    /// </summary>
    public static FramePacing For(int targetFrameRate, int vSyncCount, int refreshRate, bool fixedStep = false)
    {
        int hz = refreshRate > 0 ? refreshRate : FallbackRefreshRate;
        if (vSyncCount > 0) return new FramePacing(Math.Max(1, (int)Math.Round(hz / (double)vSyncCount)), true);
        if (targetFrameRate > 0) return new FramePacing(targetFrameRate, false);
        return new FramePacing(fixedStep ? 0 : hz, false);
    }
}
