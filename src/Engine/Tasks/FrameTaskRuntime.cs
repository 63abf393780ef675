
namespace Engine.Tasks;

/// <summary>
/// Per-engine task pump: ticks the frame waits (their continuations run inline), then runs the work posted to the
/// main thread's context. Runs first in BeforeUpdate, so flows resume before any Update of the frame.
/// </summary>
internal sealed class FrameTaskRuntime : IFrameSystem, IDisposable
{
    private static FrameTaskRuntime? _cache;
    private readonly SynchronizationContext? _previous;

    internal FrameTaskRuntime(EngineRuntime engine)
    {
        HookUnobservedFailures();
        Engine = engine;
        Context = new FrameSynchronizationContext(Environment.CurrentManagedThreadId);
        Waits = new FrameWaitScheduler(engine.Time, Context);
        _previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Context);
        // The context closes last, once every system has shut down: flows resumed by those shutdowns
        // (cancelled waits, killed tweens) still find it in place.
        engine.Disposed += _ => Close();
    }

    public EngineRuntime Engine { get; }
    public FrameWaitScheduler Waits { get; }
    public FrameSynchronizationContext Context { get; }

    /// <summary>The runtime of the current engine.</summary>
    public static FrameTaskRuntime Current
    {
        get
        {
            var engine = EngineRuntime.Current;
            var cached = _cache;
            if (cached != null && cached.Engine == engine) return cached;
            cached = engine.Tasks;
            _cache = cached;
            return cached;
        }
    }

    public void Tick(EngineRuntime engine)
    {
        // Code run by the pump must capture this context even if someone replaced the thread's current one.
        var current = SynchronizationContext.Current;
        bool swap = current != Context && Context.IsMainThread;
        if (swap) SynchronizationContext.SetSynchronizationContext(Context);
        try
        {
            Waits.Tick();
            Context.Pump();
        }
        finally
        {
            if (swap) SynchronizationContext.SetSynchronizationContext(current);
        }
    }

    /// <summary>Ends every pending wait with cancellation, when the engine is disposed.</summary>
    public void Dispose() => Waits.Shutdown();

    private static int _unobservedHooked;

    /// <summary>Failures of tasks nobody awaited are reported once the collector finds them (hooked once per process).</summary>
    private static void HookUnobservedFailures()
    {
        if (Interlocked.Exchange(ref _unobservedHooked, 1) == 1) return;
        TaskScheduler.UnobservedTaskException += OnUnobservedTaskException;
    }

    private static void OnUnobservedTaskException(object? sender, UnobservedTaskExceptionEventArgs e)
    {
        e.SetObserved();
        var error = TaskExtensions.Unwrap(e.Exception);
        if (error != null) FrameTask.ReportUnobserved(error);
    }

    private void Close()
    {
        Waits.Shutdown();
        Context.Close();
        if (Context.IsMainThread && SynchronizationContext.Current == Context)
            SynchronizationContext.SetSynchronizationContext(_previous);
        if (_cache == this) _cache = null;
    }
}
