namespace Engine.Tasks;

/// <summary>
/// Awaitable waits on the frame loop. Each returns a <see cref="FrameAwaitable"/> whose continuation runs on the
/// main thread in the frame pump (before Update) of the frame it is due, with no extra frame of delay. Awaited
/// off the main thread, they also bring the flow back to it.
/// Cancellation: a token cancelled while waiting ends the wait with OperationCanceledException at the next pump
/// at the latest; a token already cancelled when the wait is made throws at once from the await. Awaited through
/// <see cref="FrameAwaitable.WasCanceled"/>, the same cancellation returns true instead of throwing.
/// </summary>
public static class FrameTask
{
    /// <summary>
    /// Failures nobody observed: faults of forgotten flows without a handler, and faulted tasks collected
    /// unobserved. Each is also logged. May be raised on the finalizer thread.
    /// </summary>
    public static event Action<Exception>? UnobservedException;

    /// <summary>The main thread's context of the current engine (post work to the frame loop from any thread).</summary>
    public static FrameSynchronizationContext Context => FrameTaskRuntime.Current.Context;

    /// <summary>True on the thread that created the current engine.</summary>
    public static bool IsMainThread => FrameTaskRuntime.Current.Context.IsMainThread;

    /// <summary>Resumes in the next frame's pump.</summary>
    public static FrameAwaitable NextFrame(CancellationToken ct = default) => DelayFrames(1, ct);

    /// <summary>Resumes in the next pump: next frame on the main thread, and a hop to the main thread elsewhere.</summary>
    public static FrameAwaitable Yield(CancellationToken ct = default) => DelayFrames(1, ct);

    /// <summary>Resumes in the pump of the frame <paramref name="frames"/> after this one; 0 finishes at once.</summary>
    public static FrameAwaitable DelayFrames(int frames, CancellationToken ct = default)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        if (ct.IsCancellationRequested) return new FrameAwaitable(ct);
        if (frames == 0) return default;
        var scheduler = FrameTaskRuntime.Current.Waits;
        var w = scheduler.Rent();
        w.Kind = FrameWaitKind.Frames;
        w.DueFrame = scheduler.Time.FrameCount + frames;
        w.Token = ct;
        return Schedule(scheduler, w);
    }

    /// <summary>
    /// Resumes after this many seconds of frame time, counted from the next frame on. Scaled delays add
    /// Time.DeltaTime (and freeze at time scale 0); unscaled ones add the unscaled frame delta. 0 finishes at once.
    /// </summary>
    public static FrameAwaitable Delay(float seconds, bool unscaled = false, CancellationToken ct = default)
    {
        if (seconds < 0 || float.IsNaN(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds), "A delay must be zero or more seconds.");
        if (ct.IsCancellationRequested) return new FrameAwaitable(ct);
        if (seconds == 0) return default;
        var scheduler = FrameTaskRuntime.Current.Waits;
        var w = scheduler.Rent();
        w.Kind = unscaled ? FrameWaitKind.UnscaledDelay : FrameWaitKind.ScaledDelay;
        w.Remaining = seconds;
        w.Token = ct;
        return Schedule(scheduler, w);
    }

    public static FrameAwaitable Delay(TimeSpan delay, bool unscaled = false, CancellationToken ct = default) =>
        Delay((float)delay.TotalSeconds, unscaled, ct);

    /// <summary>
    /// Resumes once the condition is true. It is checked at once (a true condition finishes without waiting),
    /// then once per frame in the pump from the next frame on. A throwing condition ends the wait with its exception.
    /// </summary>
    public static FrameAwaitable WaitUntil(Func<bool> condition, CancellationToken ct = default) =>
        WaitCondition(condition, FrameWaitKind.Until, ct);

    /// <summary>Resumes once the condition is false; checked like <see cref="WaitUntil"/>.</summary>
    public static FrameAwaitable WaitWhile(Func<bool> condition, CancellationToken ct = default) =>
        WaitCondition(condition, FrameWaitKind.While, ct);

    private static FrameAwaitable WaitCondition(Func<bool> condition, FrameWaitKind kind, CancellationToken ct)
    {
        ArgumentNullException.ThrowIfNull(condition);
        if (ct.IsCancellationRequested) return new FrameAwaitable(ct);
        if (condition() == (kind == FrameWaitKind.Until)) return default;
        var scheduler = FrameTaskRuntime.Current.Waits;
        var w = scheduler.Rent();
        w.Kind = kind;
        w.Condition = condition;
        w.Token = ct;
        return Schedule(scheduler, w);
    }

    private static FrameAwaitable Schedule(FrameWaitScheduler scheduler, FrameWait w)
    {
        var awaitable = new FrameAwaitable(w);
        scheduler.Schedule(w);
        return awaitable;
    }

    /// <summary>
    /// The exception a cancelled wait throws: the token's when it is cancelled, the loop's shutdown otherwise. For
    /// flows that end quietly inside and throw to their callers.
    /// </summary>
    public static OperationCanceledException CancellationError(CancellationToken ct) =>
        ct.IsCancellationRequested ? new OperationCanceledException(ct) : new OperationCanceledException("The frame loop was shut down.");

    /// <summary>
    /// Keeps at least <paramref name="count"/> wait records ready on the current engine, so a moment with more waits
    /// pending than any before takes them from the pool instead of making them.
    /// </summary>
    public static void ReserveWaits(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        FrameTaskRuntime.Current.Waits.Reserve(count);
    }

    /// <summary>Waits still pending on the current engine.</summary>
    internal static int PendingWaitCount => FrameTaskRuntime.Current.Waits.PendingCount;

    /// <summary>Logs a failure nobody handled and raises <see cref="UnobservedException"/>.</summary>
    internal static void ReportUnobserved(Exception error)
    {
        Log.Exception(error);
        var handlers = UnobservedException;
        if (handlers == null) return;
        foreach (var h in handlers.GetInvocationList())
        {
            try { ((Action<Exception>)h)(error); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}
