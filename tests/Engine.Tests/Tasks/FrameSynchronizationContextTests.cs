/*
 * Checks how the engine's synchronization context treats posted and sent work, with the test
 * thread acting as the main thread. Making a TestEngine installs the context, and Step(n) runs n
 * frames, in whose pump the queued work runs. Tests that need a second thread start it with
 * Task.Run and wait until its item shows in PendingCount before they step or dispose.
 * Time.FrameCount is 0 before the first step, so the frame numbers asserted here count steps.
 */
using Engine;
using Engine.Tasks;
using Xunit;

namespace Engine.Tests.Tasks;

public class FrameSynchronizationContextTests
{
    [Fact]
    public void The_engine_installs_its_context_on_the_main_thread_and_restores_the_previous_one()
    {
        // The current context belongs to the thread and would outlast the test, so the one found
        // here is kept and compared after Dispose; a context left behind would reach other code on
        // this thread.
        var before = SynchronizationContext.Current;
        var t = new TestEngine();
        var installed = SynchronizationContext.Current;
        Assert.IsType<FrameSynchronizationContext>(installed);
        Assert.Same(FrameTask.Context, installed);
        Assert.True(FrameTask.IsMainThread);
        t.Dispose();
        Assert.Same(before, SynchronizationContext.Current);
    }

    [Fact]
    public void Posted_work_runs_once_per_frame_and_work_posted_by_it_waits_for_the_next_frame()
    {
        using var t = new TestEngine();
        var ctx = FrameTask.Context;
        var frames = new List<int>();

        void Repost(object? _)
        {
            frames.Add(Time.FrameCount);
            // Posts itself again from inside the pump. A pump that drained the queue until it was
            // empty would record 1, 1, 1 instead of 1, 2, 3. The limit of 3 leaves the last two of
            // the five steps without work.
            if (frames.Count < 3) ctx.Post(Repost, null);
        }

        ctx.Post(Repost, null);
        Assert.Empty(frames); // nothing runs before a frame
        t.Step(5);
        Assert.Equal(new[] { 1, 2, 3 }, frames);
    }

    [Fact]
    public void Awaits_of_ordinary_tasks_come_back_through_the_context_on_the_main_thread()
    {
        using var t = new TestEngine();
        int mainThread = Environment.CurrentManagedThreadId;
        var frames = new List<int>();
        var threads = new List<int>();

        async Task Flow()
        {
            await Task.Yield();
            frames.Add(Time.FrameCount);
            threads.Add(Environment.CurrentManagedThreadId);
            await Task.Run(() => { }).ConfigureAwait(true);
            threads.Add(Environment.CurrentManagedThreadId);
        }

        var task = Flow();
        t.Step(1);
        Assert.Equal(new[] { 1 }, frames);
        // The background part finishes on its own schedule; step until the flow is back.
        for (int i = 0; i < 10_000 && !task.IsCompleted; i++)
        {
            Thread.Sleep(1);
            t.Step(1);
        }
        Assert.True(task.IsCompletedSuccessfully);
        Assert.All(threads, id => Assert.Equal(mainThread, id));
    }

    [Fact]
    public void Continuations_of_waits_finishing_in_the_pump_run_in_that_pump_even_through_tasks()
    {
        using var t = new TestEngine();
        int resumed = -1;

        async Task Flow()
        {
            // The wait ends in frame 2 and completes the task, whose continuation is posted while
            // that pump is still running. Were it held for the next pump, resumed would be 3.
            await FrameTask.DelayFrames(2).AsTask(); // the task's continuation is posted while the pump runs
            resumed = Time.FrameCount;
        }

        Flow().Forget();
        t.Step(3);
        Assert.Equal(2, resumed);
    }

    [Fact]
    public void A_failing_work_item_is_logged_and_the_rest_of_the_queue_still_runs()
    {
        using var t = new TestEngine();
        using var log = new LogCapture();
        var ctx = FrameTask.Context;
        bool after = false;
        ctx.Post(_ => throw new InvalidOperationException("posted failure"), null);
        ctx.Post(_ => after = true, null);
        t.Step(1);
        Assert.True(after);
        Assert.True(log.HasException<InvalidOperationException>("posted failure"));
    }

    [Fact]
    public void Send_runs_inline_on_the_main_thread_and_waits_for_the_pump_elsewhere()
    {
        using var t = new TestEngine();
        var ctx = FrameTask.Context;
        bool inline = false;
        ctx.Send(_ => inline = true, null);
        Assert.True(inline);

        int ranOn = -1, ranFrame = -1;
        var sender = Task.Run(() => ctx.Send(_ =>
        {
            ranOn = Environment.CurrentManagedThreadId;
            ranFrame = Time.FrameCount;
        }, null));
        while (ctx.PendingCount == 0 && !sender.IsCompleted) Thread.Sleep(1);
        Assert.False(sender.IsCompleted);
        // Step has to come before Wait: this thread runs the pump, so blocking on the sender first
        // would leave its item unrun until the timeout.
        t.Step(1);
        Assert.True(sender.Wait(TimeSpan.FromSeconds(30)));
        Assert.Equal(Environment.CurrentManagedThreadId, ranOn);
        Assert.Equal(1, ranFrame);
    }

    [Fact]
    public void A_send_waiting_when_the_engine_is_disposed_is_released_with_an_error()
    {
        var t = new TestEngine();
        var ctx = FrameTask.Context;
        var sender = Task.Run(() => ctx.Send(_ => { }, null));
        while (ctx.PendingCount == 0 && !sender.IsCompleted) Thread.Sleep(1);
        t.Dispose();
        // Wait wraps the sender's exception in an AggregateException, hence the look at
        // InnerException. If the sender stayed blocked, the timeout would fail the test instead of
        // hanging it.
        var e = Assert.Throws<AggregateException>(() => sender.Wait(TimeSpan.FromSeconds(30)));
        Assert.IsType<ObjectDisposedException>(e.InnerException);
    }
}
