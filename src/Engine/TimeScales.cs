namespace Engine;

/// <summary>
/// The one arbiter of the engine's time scale. Each system that wants the game slowed, stopped or sped up holds a
/// request and changes or closes it; nobody writes <see cref="TimeState.TimeScale"/> beside it. While a pause request
/// is open the newest pause decides; otherwise the lowest open request does (a slowed tutorial beats a speed cheat);
/// with no request open the scale is 1.
/// </summary>
public sealed class TimeScaleOwner
{
    private readonly TimeState _time;
    private readonly List<TimeScaleRequest> _open = new(8);

    internal TimeScaleOwner(TimeState time) => _time = time;

    /// <summary>The scale the requests give now (also written to the engine's time scale).</summary>
    public float Effective { get; private set; } = 1f;

    /// <summary>Requests still open, oldest first.</summary>
    public int OpenCount => _open.Count;

    /// <summary>Opens a request that, like the others, takes part in the lowest-wins rule.</summary>
    public TimeScaleRequest Push(float scale) => Open(scale, pause: false);

    /// <summary>Opens a pause request: while any pause is open its scale stands, whatever the other requests say.</summary>
    public TimeScaleRequest PushPause(float scale) => Open(scale, pause: true);

    /// <summary>Closes a request; closing one that is already closed does nothing.</summary>
    public void Pop(TimeScaleRequest request)
    {
        if (request.Owner != this) throw new ArgumentException("The request belongs to another engine.", nameof(request));
        if (!request.IsOpen) return;
        request.IsOpen = false;
        _open.Remove(request);
        Apply();
    }

    private TimeScaleRequest Open(float scale, bool pause)
    {
        Check(scale);
        var r = new TimeScaleRequest(this, pause, scale) { IsOpen = true };
        _open.Add(r);
        Apply();
        return r;
    }

    internal static void Check(float scale)
    {
        if (scale < 0 || !float.IsFinite(scale))
            throw new ArgumentOutOfRangeException(nameof(scale), "A time scale is zero or more.");
    }

    internal void Apply()
    {
        float value = 1f;
        bool paused = false, any = false;
        for (int i = _open.Count - 1; i >= 0; i--)
        {
            var r = _open[i];
            if (r.IsPause)
            {
                value = r.Scale;
                paused = true;
                break;
            }
            value = any ? Math.Min(value, r.Scale) : r.Scale;
            any = true;
        }
        if (!paused && !any) value = 1f;
        Effective = value;
        _time.TimeScale = value;
    }

    /// <summary>Closes every request (a new day starts at scale 1).</summary>
    public void Clear()
    {
        foreach (var r in _open) r.IsOpen = false;
        _open.Clear();
        Apply();
    }
}

/// <summary>One open wish for a time scale; change <see cref="Scale"/> freely (no allocation), close it with Dispose.</summary>
public sealed class TimeScaleRequest : IDisposable
{
    private float _scale;

    internal TimeScaleRequest(TimeScaleOwner owner, bool pause, float scale)
    {
        Owner = owner;
        IsPause = pause;
        _scale = scale;
    }

    internal TimeScaleOwner Owner { get; }
    public bool IsPause { get; }
    public bool IsOpen { get; internal set; }

    public float Scale
    {
        get => _scale;
        set
        {
            TimeScaleOwner.Check(value);
            _scale = value;
            if (IsOpen) Owner.Apply();
        }
    }

    public void Dispose() => Owner.Pop(this);
}
