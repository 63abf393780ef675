namespace Engine.Tasks;

internal enum FrameWaitKind : byte { Frames, ScaledDelay, UnscaledDelay, Until, While }

/// <summary>
/// One pending wait of a frame awaitable. Records are pooled per engine; the version stamp guards against an
/// awaitable being awaited again after its record went back to the pool.
/// </summary>
internal sealed class FrameWait
{
    private const int Pending = 0, Succeeded = 1, Canceled = 2, Faulted = 3;
    private static readonly Action CompletedSentinel = static () => { };

    private readonly FrameWaitScheduler _owner;
    private Action? _continuation;
    private Exception? _error;
    private volatile int _state;

    internal int Version;
    internal FrameWaitKind Kind;
    internal int DueFrame;
    internal double Remaining;
    internal Func<bool>? Condition;
    internal CancellationToken Token;

    internal FrameWait(FrameWaitScheduler owner) => _owner = owner;

    internal bool IsDone => _state != Pending;

    internal bool IsCompleted(int version)
    {
        Check(version);
        // Off the main thread a finished wait still reports pending, so the flow goes on through OnCompleted on
        // the main thread: the record goes back to the pool only there.
        return _state != Pending && _owner.OnMainThread;
    }

    internal void OnCompleted(int version, Action continuation)
    {
        Check(version);
        var previous = Interlocked.CompareExchange(ref _continuation, continuation, null);
        if (previous == null) return;
        if (ReferenceEquals(previous, CompletedSentinel))
        {
            // Finished between the IsCompleted check and now (only possible off the main thread): the flow
            // still goes on on the main thread, in its next pump.
            _owner.RunOnMainThread(continuation);
            return;
        }
        throw new InvalidOperationException("A frame awaitable can be awaited only once.");
    }

    internal void GetResult(int version)
    {
        var token = Token;
        if (TakeCanceled(version)) throw FrameTask.CancellationError(token);
    }

    /// <summary>Reads the result and returns the record to the pool: true when cancelled; a failure is rethrown.</summary>
    internal bool TakeCanceled(int version)
    {
        Check(version);
        int state = _state;
        if (state == Pending) throw new InvalidOperationException("The frame wait has not finished; await it instead of reading its result.");
        var error = _error;
        _owner.Return(this);
        if (state == Faulted) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(error!);
        return state == Canceled;
    }

    internal void Succeed() => Finish(Succeeded, null);
    internal void Cancel() => Finish(Canceled, null);
    internal void Fail(Exception error) => Finish(Faulted, error);

    private void Finish(int state, Exception? error)
    {
        _error = error;
        _state = state;
        var continuation = Interlocked.Exchange(ref _continuation, CompletedSentinel);
        if (continuation == null) return;
        try { continuation(); }
        catch (Exception e) { Log.Exception(e); }
    }

    internal void Reset()
    {
        Version++;
        _continuation = null;
        _error = null;
        _state = Pending;
        Condition = null;
        Token = default;
    }

    private void Check(int version)
    {
        if (version != Version) throw new InvalidOperationException("A frame awaitable can be awaited only once.");
    }
}

/// <summary>
/// Pending frame waits of one engine, checked once per frame by the task pump. A wait registered during frame N
/// is first checked in frame N+1, so delays count frame time from the next frame on.
/// </summary>
internal sealed class FrameWaitScheduler
{
    // Float frame deltas do not sum exactly (60 x 1/60 is not 1); a delay this close to done counts as done.
    private const double DelayEpsilon = 1e-5;

    private readonly object _gate = new();
    private readonly List<FrameWait> _incoming = new();
    private readonly List<FrameWait> _active = new();
    private readonly Stack<FrameWait> _pool = new();
    private readonly TimeState _time;
    private readonly FrameSynchronizationContext _context;
    private bool _disposed;

    internal FrameWaitScheduler(TimeState time, FrameSynchronizationContext context)
    {
        _time = time;
        _context = context;
    }

    internal TimeState Time => _time;

    /// <summary>Waits not yet finished (active and just registered).</summary>
    internal int PendingCount
    {
        get { lock (_gate) return _active.Count + _incoming.Count; }
    }

    /// <summary>Continuations may run inline: on the main thread, or once the loop is shut down.</summary>
    internal bool OnMainThread => _context.IsMainThread || _disposed;

    internal void RunOnMainThread(Action continuation)
    {
        if (OnMainThread) continuation();
        else _context.Post(static s => ((Action)s!)(), continuation);
    }

    internal FrameWait Rent()
    {
        lock (_gate)
        {
            if (_pool.TryPop(out var w)) return w;
        }
        return new FrameWait(this);
    }

    /// <summary>Keeps at least <paramref name="count"/> free records, with room in the lists for all of them pending.</summary>
    internal void Reserve(int count)
    {
        lock (_gate)
        {
            if (_disposed) return;
            while (_pool.Count < count) _pool.Push(new FrameWait(this));
            int total = _pool.Count + _active.Count + _incoming.Count;
            _pool.EnsureCapacity(total);
            _active.EnsureCapacity(total);
            _incoming.EnsureCapacity(total);
        }
    }

    internal void Return(FrameWait wait)
    {
        wait.Reset();
        lock (_gate)
        {
            if (!_disposed) _pool.Push(wait);
        }
    }

    internal void Schedule(FrameWait wait)
    {
        lock (_gate)
        {
            if (!_disposed)
            {
                _incoming.Add(wait);
                return;
            }
        }
        wait.Cancel();
    }

    /// <summary>Finishes every due wait and runs its continuation inline.</summary>
    internal void Tick()
    {
        lock (_gate)
        {
            if (_disposed) return;
            if (_incoming.Count > 0)
            {
                _active.AddRange(_incoming);
                _incoming.Clear();
            }
        }
        int frame = _time.FrameCount;
        float dt = _time.DeltaTime;
        float unscaledDt = _time.UnscaledDeltaTime;
        int count = _active.Count;
        int keep = 0;
        // Continuations only add to the incoming list, so this list is stable while they run.
        for (int i = 0; i < count; i++)
        {
            var w = _active[i];
            if (w.IsDone) continue;
            if (w.Token.IsCancellationRequested)
            {
                w.Cancel();
            }
            else
            {
                bool due;
                switch (w.Kind)
                {
                    case FrameWaitKind.Frames:
                        due = frame >= w.DueFrame;
                        break;
                    case FrameWaitKind.ScaledDelay:
                        w.Remaining -= dt;
                        due = w.Remaining <= DelayEpsilon;
                        break;
                    case FrameWaitKind.UnscaledDelay:
                        w.Remaining -= unscaledDt;
                        due = w.Remaining <= DelayEpsilon;
                        break;
                    default:
                        bool value;
                        try { value = w.Condition!(); }
                        catch (Exception e)
                        {
                            w.Fail(e);
                            if (_disposed) return;
                            continue;
                        }
                        due = value == (w.Kind == FrameWaitKind.Until);
                        break;
                }
                if (!due)
                {
                    _active[keep++] = w;
                    continue;
                }
                w.Succeed();
            }
            if (_disposed) return;
        }
        _active.RemoveRange(keep, count - keep);
    }

    /// <summary>Ends every pending wait as cancelled; later registrations are cancelled at once.</summary>
    internal void Shutdown()
    {
        FrameWait[] left;
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            left = new FrameWait[_active.Count + _incoming.Count];
            _active.CopyTo(left, 0);
            _incoming.CopyTo(left, _active.Count);
            _active.Clear();
            _incoming.Clear();
            _pool.Clear();
        }
        foreach (var w in left)
            if (!w.IsDone) w.Cancel();
    }
}
