namespace Engine.Tweens;

/// <summary>
/// Tweens placed on one timeline and played as one: Append puts a tween after everything so far, Join alongside
/// the last appended one, Insert at a time. A child's own delay shifts it on the timeline; its loops play inside
/// (endless loops are cut to one). Children read their start values when the sequence first reaches them.
/// The sequence's ease (Linear unless set) maps its own time; Incremental loops play as Restart. Callbacks fire
/// when the sequence passes them going forward, once per loop. Build it fully before it starts.
/// Children follow the sequence's clock, pause state and link; their own are not used.
/// </summary>
public sealed class Sequence : Tween
{
    private const double TimeEpsilon = 1e-6;
    private readonly List<Entry> _entries = new();
    private float _duration;
    private float _lastStart;
    private double _time = -1;
    private int _loop = -1;

    internal Sequence() : base(Ease.Linear) { }

    public override float Duration => _duration;

    /// <summary>Number of tweens and callbacks placed.</summary>
    public int Count => _entries.Count;

    /// <summary>Places a tween after everything placed so far.</summary>
    public Sequence Append(Tween tween)
    {
        Place(_duration, tween, true);
        return this;
    }

    /// <summary>Places a tween at the start of the last appended or inserted one.</summary>
    public Sequence Join(Tween tween)
    {
        Place(_lastStart, tween, false);
        return this;
    }

    /// <summary>Places a tween at a time of the timeline.</summary>
    public Sequence Insert(float at, Tween tween)
    {
        if (at < 0 || float.IsNaN(at)) throw new ArgumentOutOfRangeException(nameof(at), "A time on the timeline is zero or more.");
        Place(at, tween, true);
        return this;
    }

    /// <summary>Adds empty time at the end.</summary>
    public Sequence AppendInterval(float seconds)
    {
        CheckOpen();
        _lastStart = _duration;
        _duration += CheckDuration(seconds);
        return this;
    }

    /// <summary>A call at the current end of the timeline.</summary>
    public Sequence AppendCallback(Action callback) => InsertCallback(_duration, callback);

    /// <summary>A call at a time of the timeline.</summary>
    public Sequence InsertCallback(float at, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (at < 0 || float.IsNaN(at)) throw new ArgumentOutOfRangeException(nameof(at), "A time on the timeline is zero or more.");
        CheckOpen();
        var call = new EmptyTween(0f) { CompleteCallback = callback, Parent = this };
        Add(at, call);
        return this;
    }

    private void Place(float at, Tween tween, bool movesJoinPoint)
    {
        ArgumentNullException.ThrowIfNull(tween);
        CheckOpen();
        if (tween == this) throw new InvalidOperationException("A sequence cannot contain itself.");
        if (tween.Parent != null) throw new InvalidOperationException("The tween already belongs to a sequence.");
        if (!tween.IsActive || tween.HasStarted) throw new InvalidOperationException("Only a fresh tween can join a sequence.");
        if (tween.LoopCount < 0)
        {
            Log.Warning("An endless tween inside a sequence plays one loop.");
            tween.LoopCount = 1;
        }
        tween.Parent = this; // the manager drops it; the sequence drives it from now on
        tween.SkipDelay();
        if (movesJoinPoint) _lastStart = at;
        Add(at + tween.DelaySeconds, tween);
    }

    private void Add(float start, Tween tween)
    {
        _entries.Add(new Entry(start, tween));
        float end = start + (float)tween.TotalDuration;
        if (end > _duration) _duration = end;
    }

    private void CheckOpen()
    {
        if (HasStarted || !IsActive) throw new InvalidOperationException("A sequence cannot change once it has started or been killed.");
    }

    private protected override void Capture() { }

    private protected override void ApplyValue(int loop, double t)
    {
        double time = (IsLinear ? Direction(loop, t) : Progress(loop, t)) * _duration;
        if (loop != _loop)
        {
            // A new Restart loop sets everything back to its start before playing forward again.
            if (_loop >= 0 && Looping != LoopType.Yoyo) RewindChildren();
            _loop = loop;
        }
        bool forward = time >= _time;
        _time = time;
        if (forward)
        {
            for (int i = 0; i < _entries.Count; i++) Seek(_entries[i], time);
        }
        else
        {
            for (int i = _entries.Count - 1; i >= 0; i--) Seek(_entries[i], time);
        }
    }

    private static void Seek(Entry entry, double time)
    {
        var child = entry.Tween;
        if (child.IsKilled) return;
        double local = time - entry.Start;
        if (local > -TimeEpsilon && local < TimeEpsilon) local = 0; // float placement vs double time
        if (local < 0)
        {
            // Before its place (a yoyo going back): back to the state before it started.
            if (child.HasApplied) child.Rewind();
            return;
        }
        double total = child.TotalDuration;
        if (local > total - TimeEpsilon) local = total;
        if (!child.EnsureStarted()) return;
        // Untouched children stay as they are, so a finished one does not fight a later one over a value.
        if (child.HasApplied && local == child.Position) return;
        child.GoTo(local);
    }

    private void RewindChildren()
    {
        for (int i = _entries.Count - 1; i >= 0; i--)
        {
            var child = _entries[i].Tween;
            if (!child.IsKilled) child.Rewind();
        }
        _time = -1;
    }

    private protected override void RewindValue()
    {
        RewindChildren();
        _loop = -1;
    }

    private protected override void OnKilled()
    {
        foreach (var e in _entries) e.Tween.KillNow();
    }

    private readonly record struct Entry(float Start, Tween Tween);
}
