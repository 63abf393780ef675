/*
 * Checks where the outcome of a task goes once it is let go with Forget: a fault goes to the given
 * handler, or without one to FrameTask.UnobservedException and the log, while cancellation is
 * reported nowhere. FailNextFrame and CancelNextFrame finish one frame after the call, so their
 * outcome arrives inside t.Step on the test's own thread. UnobservedException is static, so a test
 * that subscribes must unsubscribe in a finally block, or its handler would go on receiving errors
 * from later tests.
 */
using System.Runtime.CompilerServices;
using Engine;
using Engine.Tasks;
using Xunit;

namespace Engine.Tests.Tasks;

public class ForgetTests
{
    /// <summary>
    /// The await hands back an unfinished task, so Forget is attached before the fault happens.
    /// </summary>
    private static async Task FailNextFrame(string message)
    {
        await FrameTask.NextFrame();
        throw new InvalidOperationException(message);
    }

    /// <summary>
    /// The token is not passed to NextFrame, so the cancellation comes from a throw in the flow
    /// itself and not from the wait.
    /// </summary>
    private static async Task CancelNextFrame(CancellationToken ct)
    {
        await FrameTask.NextFrame();
        ct.ThrowIfCancellationRequested();
    }

    [Fact]
    public void A_fault_in_a_forgotten_flow_reaches_its_handler_on_the_main_thread_in_that_frame()
    {
        using var t = new TestEngine();
        using var log = new LogCapture();
        Exception? caught = null;
        int frame = -1, thread = -1;
        var unobserved = new List<Exception>();
        void OnUnobserved(Exception e) => unobserved.Add(e);
        FrameTask.UnobservedException += OnUnobserved;
        try
        {
            FailNextFrame("handled").Forget(e =>
            {
                caught = e;
                frame = Time.FrameCount;
                thread = Environment.CurrentManagedThreadId;
            });
            t.Step(2);
        }
        finally { FrameTask.UnobservedException -= OnUnobserved; }
        Assert.Equal("handled", caught?.Message);
        Assert.Equal(1, frame);
        Assert.Equal(Environment.CurrentManagedThreadId, thread);
        // A handler replaces the report: the fault must appear neither here nor in the log.
        Assert.Empty(unobserved);
        Assert.Equal(0, log.Count(LogLevel.Exception));
    }

    [Fact]
    public void Without_a_handler_a_fault_goes_to_the_unobserved_report_and_the_log()
    {
        using var t = new TestEngine();
        using var log = new LogCapture();
        var unobserved = new List<Exception>();
        void OnUnobserved(Exception e) => unobserved.Add(e);
        FrameTask.UnobservedException += OnUnobserved;
        try
        {
            FailNextFrame("nobody listens").Forget();
            // This task and the next have failed before Forget is called, so they are reported at
            // once. That is why they come before "nobody listens", which fails only in the step
            // below.
            Task.FromException(new InvalidOperationException("already failed")).Forget();
            new ValueTask(Task.FromException(new InvalidOperationException("value task failed"))).Forget();
            t.Step(1);
        }
        finally { FrameTask.UnobservedException -= OnUnobserved; }
        Assert.Equal(new[] { "already failed", "value task failed", "nobody listens" }, unobserved.Select(e => e.Message));
        Assert.True(log.HasException<InvalidOperationException>("nobody listens"));
    }

    [Fact]
    public void A_handler_that_throws_is_reported_as_unobserved()
    {
        using var t = new TestEngine();
        using var log = new LogCapture();
        // The exception that must reach the log is the handler's own, not the fault it was given.
        FailNextFrame("first").Forget(_ => throw new ArgumentException("handler broke"));
        t.Step(1);
        Assert.True(log.HasException<ArgumentException>("handler broke"));
    }

    [Fact]
    public void Cancellation_is_not_an_error()
    {
        using var t = new TestEngine();
        using var log = new LogCapture();
        using var cts = new CancellationTokenSource();
        cts.Cancel();
        int calls = 0;
        CancelNextFrame(cts.Token).Forget(_ => calls++);
        Task.FromCanceled(cts.Token).Forget(_ => calls++);
        // FromException leaves the task faulted rather than canceled, so it is the exception type
        // that has to mark this as a cancellation.
        Task.FromException(new OperationCanceledException()).Forget(_ => calls++);
        FrameTask.NextFrame(cts.Token).AsTask().Forget();
        t.Step(2);
        Assert.Equal(0, calls);
        Assert.Equal(0, log.Count(LogLevel.Exception));
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void DropFaultedTask(string message) =>
        _ = Task.Run(() => throw new InvalidOperationException(message)).ContinueWith(_ => { }).ContinueWith(_ => { });

    /// <summary>
    /// Kept out of line so that no reference to the task stays in the caller's stack frame, which
    /// would keep it from being collected.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference DropFaultedTaskOnly(string message)
    {
        // The wait handle is used below because it waits without observing the exception; Wait or
        // await would rethrow it, mark it observed and suppress the report.
        var task = Task.Run(() => throw new InvalidOperationException(message));
        ((IAsyncResult)task).AsyncWaitHandle.WaitOne();
        return new WeakReference(task);
    }

    [Fact]
    public void Faulted_tasks_collected_without_being_observed_are_reported()
    {
        using var log = new LogCapture();
        var reported = new List<string>();
        void OnUnobserved(Exception e)
        {
            // The report can arrive on the finalizer thread, so the list is locked here and at the
            // assert.
            lock (reported) reported.Add(e.Message);
        }
        FrameTask.UnobservedException += OnUnobserved;
        try
        {
            var weak = DropFaultedTaskOnly("collected unobserved");
            for (int i = 0; i < 10 && weak.IsAlive; i++)
            {
                GC.Collect();
                GC.WaitForPendingFinalizers();
            }
            // A dead weak reference shows only that the task is gone; one more round lets
            // finalizers run for what it held, including its exception.
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        finally { FrameTask.UnobservedException -= OnUnobserved; }
        lock (reported) Assert.Contains("collected unobserved", reported);
        Assert.True(log.HasException<InvalidOperationException>("collected unobserved"));
    }

    /// <summary>Counts the operations started and completed under it, as a test host's context does.</summary>
    private sealed class CountingContext : SynchronizationContext
    {
        public int Pending;

        /// <summary>
        /// An async void method calls this on the current context when it starts and
        /// OperationCompleted when it ends, so a Forget built that way would leave Pending at 1
        /// while the task waits.
        /// </summary>
        public override void OperationStarted() => Interlocked.Increment(ref Pending);

        public override void OperationCompleted() => Interlocked.Decrement(ref Pending);
    }

    [Fact]
    public void A_forgotten_flow_still_waiting_is_no_pending_operation_of_the_callers_context()
    {
        using var t = new TestEngine();
        var previous = SynchronizationContext.Current;
        var counting = new CountingContext();
        var never = new TaskCompletionSource();
        SynchronizationContext.SetSynchronizationContext(counting);
        try
        {
            never.Task.Forget();
            Assert.Equal(0, counting.Pending);
        }
        finally { SynchronizationContext.SetSynchronizationContext(previous); }
        // Lets the forgotten flow finish, after the previous context is back in place.
        never.SetResult();
    }
}
