namespace Engine.Tasks;

/// <summary>Starting flows without waiting for them.</summary>
public static class TaskExtensions
{
    /// <summary>
    /// Observes a flow nobody awaits. Cancellation is how flows normally end, so an OperationCanceledException is
    /// dropped; any other failure goes to <paramref name="onError"/> (on the thread that finished the task: the
    /// main thread for flows of the frame loop), or, without one, to the unobserved-failure report
    /// (<see cref="FrameTask.UnobservedException"/> and the log).
    /// </summary>
    public static void Forget(this Task task, Action<Exception>? onError = null)
    {
        ArgumentNullException.ThrowIfNull(task);
        if (task.IsCompleted) Observe(task, onError);
        else ObserveLater(task, onError);
    }

    /// <summary>
    /// Observes a ValueTask nobody awaits, as <see cref="Forget(Task, Action{Exception}?)"/> does a Task. It takes no
    /// Task for it: a pooled flow's box goes back to its pool once the flow ends, with nothing allocated here.
    /// </summary>
    public static void Forget(this ValueTask task, Action<Exception>? onError = null)
    {
        if (task.IsCompleted)
        {
            ValueTaskObserver.Observe(task, onError);
            return;
        }
        ValueTaskObserver.Rent().Watch(task, onError);
    }

    public static void Forget<T>(this ValueTask<T> task, Action<Exception>? onError = null)
    {
        if (task.IsCompletedSuccessfully)
        {
            task.GetAwaiter().GetResult(); // releases a pooled source
            return;
        }
        task.AsTask().Forget(onError);
    }

    /// <summary>Makes the observers of <paramref name="count"/> forgotten ValueTasks ahead, on this thread.</summary>
    internal static void ReserveObservers(int count) => ValueTaskObserver.Reserve(count);

    /// <summary>Waits for one forgotten ValueTask and observes its end; kept in a per-thread pool.</summary>
    private sealed class ValueTaskObserver
    {
        private const int PoolLimit = 64;
        [ThreadStatic] private static Stack<ValueTaskObserver>? _pool;

        private readonly Action _onCompleted;
        private ValueTask _task;
        private Action<Exception>? _onError;
        private SynchronizationContext? _context;

        private ValueTaskObserver() => _onCompleted = OnCompleted;

        /// <summary>Tops this thread's pool up to <paramref name="count"/> observers (at most the pool's limit).</summary>
        public static void Reserve(int count)
        {
            var pool = _pool ??= new Stack<ValueTaskObserver>();
            count = Math.Min(count, PoolLimit);
            while (pool.Count < count) pool.Push(new ValueTaskObserver());
        }

        public static ValueTaskObserver Rent() =>
            _pool != null && _pool.TryPop(out var observer) ? observer : new ValueTaskObserver();

        public void Watch(ValueTask task, Action<Exception>? onError)
        {
            _task = task;
            _onError = onError;
            _context = SynchronizationContext.Current;
            task.ConfigureAwait(false).GetAwaiter().UnsafeOnCompleted(_onCompleted);
        }

        private void OnCompleted()
        {
            var (task, onError, context) = (_task, _onError, _context);
            _task = default;
            _onError = null;
            _context = null;
            var pool = _pool ??= new Stack<ValueTaskObserver>();
            if (pool.Count < PoolLimit) pool.Push(this);
            if (context == null || context == SynchronizationContext.Current) Observe(task, onError);
            else context.Post(static s => { var (t, h) = ((ValueTask, Action<Exception>?))s!; Observe(t, h); }, (task, onError));
        }

        public static void Observe(ValueTask task, Action<Exception>? onError)
        {
            try
            {
                task.GetAwaiter().GetResult();
            }
            catch (OperationCanceledException)
            {
            }
            catch (Exception e)
            {
                Report(e, onError);
            }
        }
    }

    // A continuation, not an async void: an async void would register with the caller's synchronisation context as
    // outstanding work, and a context that waits for its work (a test runner's) would wait for every pending flow.
    private static void ObserveLater(Task task, Action<Exception>? onError)
    {
        var context = SynchronizationContext.Current;
        task.ContinueWith(static (t, state) =>
        {
            var (ctx, handler) = ((SynchronizationContext?, Action<Exception>?))state!;
            if (ctx == null || ctx == SynchronizationContext.Current) Observe(t, handler);
            else ctx.Post(static s => { var (done, h) = ((Task, Action<Exception>?))s!; Observe(done, h); }, (t, handler));
        }, (context, onError), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private static void Observe(Task task, Action<Exception>? onError)
    {
        if (!task.IsFaulted) return;
        var error = Unwrap(task.Exception!);
        if (error != null) Report(error, onError);
    }

    private static void Report(Exception error, Action<Exception>? onError)
    {
        if (onError == null)
        {
            FrameTask.ReportUnobserved(error);
            return;
        }
        try { onError(error); }
        catch (Exception e) { FrameTask.ReportUnobserved(e); }
    }

    /// <summary>The single failure of a task, the aggregate when there are several, null when all are cancellations.</summary>
    internal static Exception? Unwrap(AggregateException aggregate)
    {
        var inner = aggregate.InnerExceptions;
        Exception? only = null;
        int failures = 0;
        foreach (var e in inner)
        {
            if (e is OperationCanceledException) continue;
            only = e;
            failures++;
        }
        if (failures == 0) return null;
        return failures == 1 ? only : aggregate;
    }
}
