namespace Engine.Tasks;

/// <summary>
/// The main thread's synchronization context: posted work is queued and run once per frame by the task pump,
/// so an <c>await</c> started on the main thread resumes there. Work posted while the queue is being run waits
/// for the next frame, so a callback that posts again cannot spin a frame forever.
/// </summary>
public sealed class FrameSynchronizationContext : SynchronizationContext
{
    private readonly object _gate = new();
    private List<WorkItem> _queue = new();
    private List<WorkItem> _running = new();
    private bool _closed;

    internal FrameSynchronizationContext(int mainThreadId) => MainThreadId = mainThreadId;

    /// <summary>Managed id of the thread that created the engine.</summary>
    public int MainThreadId { get; }

    public bool IsMainThread => Environment.CurrentManagedThreadId == MainThreadId;

    /// <summary>Work items waiting for the next pump.</summary>
    public int PendingCount
    {
        get { lock (_gate) return _queue.Count; }
    }

    public override void Post(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        lock (_gate)
        {
            if (_closed)
            {
                Log.Warning("Work was posted to the frame loop after its engine was disposed; it is dropped.");
                return;
            }
            _queue.Add(new WorkItem(d, state, null));
        }
    }

    /// <summary>Runs inline on the main thread; from any other thread, queues the work and waits for the pump to run it.</summary>
    public override void Send(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        if (IsMainThread)
        {
            d(state);
            return;
        }
        var waiter = new SendWaiter();
        lock (_gate)
        {
            if (_closed) throw new ObjectDisposedException(nameof(FrameSynchronizationContext));
            _queue.Add(new WorkItem(d, state, waiter));
        }
        waiter.Done.Wait();
        waiter.Done.Dispose();
        if (waiter.Error != null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(waiter.Error);
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs the work queued so far; work queued meanwhile stays for the next call.</summary>
    internal void Pump()
    {
        List<WorkItem> batch;
        lock (_gate)
        {
            if (_queue.Count == 0) return;
            batch = _queue;
            _queue = _running;
            _running = batch;
        }
        for (int i = 0; i < batch.Count; i++)
        {
            var item = batch[i];
            if (item.Waiter != null)
            {
                try { item.Callback(item.State); }
                catch (Exception e) { item.Waiter.Error = e; }
                item.Waiter.Done.Set();
                continue;
            }
            try { item.Callback(item.State); }
            catch (Exception e) { Log.Exception(e); }
        }
        batch.Clear();
    }

    /// <summary>Stops accepting work; queued posts are dropped and blocked senders are released with an error.</summary>
    internal void Close()
    {
        List<WorkItem> left;
        lock (_gate)
        {
            _closed = true;
            left = _queue;
            _queue = new List<WorkItem>();
        }
        foreach (var item in left)
        {
            if (item.Waiter == null) continue;
            item.Waiter.Error = new ObjectDisposedException(nameof(FrameSynchronizationContext));
            item.Waiter.Done.Set();
        }
    }

    private readonly record struct WorkItem(SendOrPostCallback Callback, object? State, SendWaiter? Waiter);

    private sealed class SendWaiter
    {
        public readonly ManualResetEventSlim Done = new();
        public Exception? Error;
    }
}
