/*
 * Tests async methods that return ValueTasks through PooledFlowBuilder, whose state lives in boxes
 * that go back to a pool. One group of tests compares them with plain Task methods: same resume
 * frames, same order, same faults and cancellation. Another covers the limits of pooling, where a
 * flow's result can be read once and a stale handle must throw. The last group measures allocated
 * bytes on the test thread, so pools have to be warmed or reserved before the first reading. The
 * small flows at the top and between the tests are the material, driven by stepping a TestEngine.
 */
using System.Runtime.CompilerServices;
using Engine;
using Engine.Tasks;
using Xunit;

namespace Engine.Tests.Tasks;

public class PooledFlowTests
{
    // The same three-level walk, once as pooled flows and once as Tasks, recording the frame of each step.
    [AsyncMethodBuilder(typeof(PooledFlowBuilder<>))]
    private static async ValueTask<int> PooledLeaf(int frames, List<string> trace, string name, CancellationToken ct)
    {
        // With frames at 0 the loop is skipped and the flow finishes without suspending, which is
        // how "leaf b" covers the synchronous path.
        for (int i = 0; i < frames; i++) await FrameTask.NextFrame(ct);
        trace.Add($"{name} {Time.FrameCount}");
        return frames;
    }

    /// <summary>
    /// Stepped at the default rate, "leaf a" ends in frame 2, "leaf b" in the same frame, and the
    /// delay of 0.05 s takes three more, so the last entry is "middle 5 2", the final 2 being 2 +
    /// 0.
    /// </summary>
    [AsyncMethodBuilder(typeof(PooledFlowBuilder))]
    private static async ValueTask PooledMiddle(List<string> trace, CancellationToken ct)
    {
        int a = await PooledLeaf(2, trace, "leaf a", ct);
        int b = await PooledLeaf(0, trace, "leaf b", ct);
        await FrameTask.Delay(0.05f, ct: ct);
        trace.Add($"middle {Time.FrameCount} {a + b}");
    }

    [AsyncMethodBuilder(typeof(PooledFlowBuilder))]
    private static async ValueTask PooledRoot(List<string> trace, CancellationToken ct)
    {
        await PooledMiddle(trace, ct);
        trace.Add($"root {Time.FrameCount}");
    }

    /// <summary>
    /// The Task versions have to keep the same waits and trace texts as the pooled ones, since the
    /// test compares the two lists entry by entry.
    /// </summary>
    private static async Task<int> TaskLeaf(int frames, List<string> trace, string name, CancellationToken ct)
    {
        for (int i = 0; i < frames; i++) await FrameTask.NextFrame(ct);
        trace.Add($"{name} {Time.FrameCount}");
        return frames;
    }

    private static async Task TaskMiddle(List<string> trace, CancellationToken ct)
    {
        int a = await TaskLeaf(2, trace, "leaf a", ct);
        int b = await TaskLeaf(0, trace, "leaf b", ct);
        await FrameTask.Delay(0.05f, ct: ct);
        trace.Add($"middle {Time.FrameCount} {a + b}");
    }

    private static async Task TaskRoot(List<string> trace, CancellationToken ct)
    {
        await TaskMiddle(trace, ct);
        trace.Add($"root {Time.FrameCount}");
    }

    [Fact]
    public void Pooled_flows_resume_in_the_same_frames_and_order_as_task_flows()
    {
        using var t = new TestEngine();
        var pooled = new List<string>();
        var tasks = new List<string>();
        var probe = new SceneObject("probe").Add(new UpdateProbe());
        // Writing the updates into both lists makes the comparison cover the place of each resume
        // relative to Update, not just its frame.
        probe.OnUpdate = () => { pooled.Add($"update {Time.FrameCount}"); tasks.Add($"update {Time.FrameCount}"); };
        PooledRoot(pooled, default).Forget();
        TaskRoot(tasks, default).Forget();
        t.Step(10);
        Assert.Equal(tasks, pooled);
        // Equal lists alone would also pass if neither walk had finished; this entry shows that
        // the pooled one ran to its end.
        Assert.Contains("root 5", pooled);
    }

    /// <summary>
    /// With frames at 0 it throws before any suspension, yet the error is still delivered through
    /// the returned ValueTask and not by the call.
    /// </summary>
    [AsyncMethodBuilder(typeof(PooledFlowBuilder))]
    private static async ValueTask FailAfter(int frames, Exception error)
    {
        for (int i = 0; i < frames; i++) await FrameTask.NextFrame();
        throw error;
    }

    /// <summary>
    /// Turns the outcome of a flow into a string, so the test can read it after stepping.
    /// Cancellation has to be caught first, because the general catch below would take it too.
    /// </summary>
    [AsyncMethodBuilder(typeof(PooledFlowBuilder<>))]
    private static async ValueTask<string> Catch(Func<ValueTask> flow)
    {
        try
        {
            await flow();
            return "none";
        }
        catch (OperationCanceledException e)
        {
            return "canceled " + e.CancellationToken.IsCancellationRequested;
        }
        catch (Exception e)
        {
            return e.Message;
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    public void Faults_and_cancellation_reach_the_awaiting_flow_unchanged(int frames)
    {
        using var t = new TestEngine();
        using var cts = new CancellationTokenSource();
        var error = new InvalidOperationException("broke");
        Exception? seen = null;
        // The lambda is an async ValueTask method with the default builder, so the fault crosses
        // from a pooled flow into an ordinary one and on into the pooled Catch.
        var fault = Catch(async () =>
        {
            try { await FailAfter(frames, error); }
            catch (Exception e) { seen = e; throw; }
        });
        var canceled = Catch(() => PooledMiddle(new List<string>(), cts.Token));
        // The cases cancel at different depths of PooledMiddle: before the first pump for 0, in
        // the second wait of "leaf a" for 1, and inside the delay, which would last until frame 5,
        // for 3.
        if (frames == 0) cts.Cancel();
        t.Step(frames);
        cts.Cancel();
        t.Step(2);
        // Compares the object itself: the exception must arrive as the same instance, not wrapped
        // or copied.
        Assert.Same(error, seen);
        Assert.Equal("broke", fault.Result);
        Assert.Equal("canceled True", canceled.Result);
    }

    [Fact]
    public void A_failed_or_canceled_flow_reports_its_status_like_a_task()
    {
        using var t = new TestEngine();
        using var cts = new CancellationTokenSource();
        var faulted = FailAfter(1, new InvalidOperationException("x"));
        var canceled = PooledMiddle(new List<string>(), cts.Token);
        var done = PooledLeaf(1, new List<string>(), "leaf", default);
        Assert.False(faulted.IsCompleted);
        cts.Cancel();
        t.Step(2);
        // The states are asked for before any result, because reading a result hands the box back
        // and the handle is spent.
        Assert.True(faulted.IsFaulted);
        Assert.True(canceled.IsCanceled);
        Assert.True(done.IsCompletedSuccessfully);
        Assert.Equal(1, done.Result);
        Assert.ThrowsAny<OperationCanceledException>(() => canceled.GetAwaiter().GetResult());
        Assert.Equal("x", Assert.Throws<InvalidOperationException>(() => faulted.GetAwaiter().GetResult()).Message);
    }

    [Fact]
    public void A_flow_read_again_after_its_box_went_back_to_the_pool_fails_loudly()
    {
        using var t = new TestEngine();
        var flow = PooledLeaf(1, new List<string>(), "leaf", default);
        t.Step(1);
        Assert.Equal(1, flow.Result);
        var next = PooledLeaf(1, new List<string>(), "leaf", default); // takes the same box from the pool
        // The old handle now points at a box that serves another flow, so it must throw and not
        // return that flow's state.
        Assert.Throws<InvalidOperationException>(() => flow.Result);
        t.Step(1);
        // The refused read must not have disturbed the new owner of the box, which still finishes
        // with its own result.
        Assert.Equal(1, next.Result);
    }

    [Fact]
    public void A_pooled_flow_converts_to_a_task_for_combinators()
    {
        using var t = new TestEngine();
        var list = new List<string>();
        var all = Task.WhenAll(PooledLeaf(1, list, "a", default).AsTask(), PooledLeaf(3, list, "b", default).AsTask());
        t.Step(3);
        Assert.True(all.IsCompletedSuccessfully);
        Assert.Equal(new[] { 1, 3 }, all.Result);
    }

    [Fact]
    public void A_flow_awaited_from_another_thread_hands_it_the_result()
    {
        // Carries the flow itself to the waiter. Awaiting ready.Task yields the ValueTask, which
        // is then awaited separately on the other thread.
        var ready = new TaskCompletionSource<ValueTask<int>>();
        var waiting = new ManualResetEventSlim();
        var waiter = Task.Run(async () =>
        {
            var flow = await ready.Task;
            waiting.Set();
            return await flow;
        });
        using (var t = new TestEngine())
        {
            ready.SetResult(PooledLeaf(2, new List<string>(), "leaf", default));
            Assert.True(waiting.Wait(TimeSpan.FromSeconds(10)));
            // The signal is given just before the waiter awaits the flow, so the pause gives it
            // time to attach its continuation while the flow is still pending. The outcome
            // expected is the same if it comes late.
            Thread.Sleep(20);
            t.Step(3);
        }
        // Waits only after the engine has been disposed, so the result has to reach the other
        // thread without further frames.
        Assert.True(waiter.Wait(TimeSpan.FromSeconds(10)));
        Assert.Equal(2, waiter.Result);
    }

    [AsyncMethodBuilder(typeof(PooledFlowBuilder<>))]
    private static async ValueTask<int> Step(int frames, CancellationToken ct)
    {
        for (int i = 0; i < frames; i++) await FrameTask.NextFrame(ct);
        return frames;
    }

    [AsyncMethodBuilder(typeof(PooledFlowBuilder))]
    private static async ValueTask Walker(int steps, CancellationToken ct)
    {
        int walked = 0;
        // The step lengths alternate between 1 and 2 frames: Walker(3) waits 1 + 2 + 1 = 4 frames,
        // mixing flows of different length in the same pool.
        for (int i = 0; i < steps; i++) walked += await Step(1 + (i & 1), ct);
        if (walked == 0) throw new InvalidOperationException("no steps");
    }

    [Fact]
    public void Flows_started_every_frame_allocate_nothing_in_steady_state()
    {
        using var t = new TestEngine();
        // Made once outside the measured loop and passed to each Forget, so the handler adds
        // nothing to the bytes counted.
        Action<Exception> onError = _ => { };
        void Frame()
        {
            Walker(3, default).Forget(onError);
            t.Step(1);
        }
        for (int i = 0; i < 120; i++) Frame(); // warm up: the pools reach the number of flows alive at once
        // The counter covers the calling thread only. That suffices here because the flows are
        // started, and the frames stepped, on this thread.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 120; i++) Frame();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// Warms what all flows have in common, such as the frame waits, without putting boxes into the
    /// pools of the reserved flows tested below.
    /// </summary>
    [AsyncMethodBuilder(typeof(PooledFlowBuilder))]
    private static async ValueTask Waiter(int frames, CancellationToken ct)
    {
        for (int i = 0; i < frames; i++) await FrameTask.NextFrame(ct);
    }

    // Run only by the test below, so its pool holds what that test reserved.
    [AsyncMethodBuilder(typeof(PooledFlowBuilder))]
    private static async ValueTask ReservedWaiter(int frames, CancellationToken ct)
    {
        for (int i = 0; i < frames; i++) await FrameTask.NextFrame(ct);
    }

    // Generic, run only by the test below in the closed forms its drivers name. (A ValueTask<T> forgotten directly
    // goes through a Task, so pooled drivers await them.)
    [AsyncMethodBuilder(typeof(PooledFlowBuilder<>))]
    private static async ValueTask<T> ReservedGenericWaiter<T>(T value, int frames, CancellationToken ct)
    {
        for (int i = 0; i < frames; i++) await FrameTask.NextFrame(ct);
        return value;
    }

    /// <summary>
    /// Names the int form of the generic flow outright, as AwaitText does the string form, so a
    /// search of the assembly's calls can find both.
    /// </summary>
    [AsyncMethodBuilder(typeof(PooledFlowBuilder))]
    private static async ValueTask AwaitNumber(int value) => await ReservedGenericWaiter(value, 3, default);

    [AsyncMethodBuilder(typeof(PooledFlowBuilder))]
    private static async ValueTask AwaitText(string value) => await ReservedGenericWaiter(value, 3, default);

    // A form named only inside generic code: found at no call site, so left to grow on demand.
    [AsyncMethodBuilder(typeof(PooledFlowBuilder))]
    private static async ValueTask AwaitAny<T>(T value) => await ReservedGenericWaiter(value, 3, default);

    [Fact]
    public void Reserved_generic_flows_start_without_allocating_the_first_time_in_each_form_the_assembly_calls()
    {
        const int Burst = 4;
        using var t = new TestEngine();
        Action<Exception> onError = _ => { };
        // The frame waits and the observers reach more than the bursts below with another flow.
        for (int i = 0; i <= 4 * Burst; i++) Waiter(3, default).Forget(onError);
        t.Step(4);

        // Each loop pass below starts one int and one string form with its driver, so a form has
        // at most 4 flows alive at once, within the reserve of 8.
        PooledFlows.Reserve(typeof(PooledFlowTests).Assembly, 2 * Burst);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < Burst; i++)
        {
            AwaitNumber(i).Forget(onError);
            AwaitText("text").Forget(onError);
        }
        t.Step(4);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // The form reached only through generic code made its own boxes: the forms above were reserved, not warmed.
        before = GC.GetAllocatedBytesForCurrentThread();
        // The double form is fixed only by the type argument passed here, so the reserve did not
        // cover it and its first burst has to allocate.
        for (int i = 0; i < Burst; i++) AwaitAny(1.5).Forget(onError);
        t.Step(4);
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before > 0, "the unreserved form made its boxes");
    }

    [Fact]
    public void A_burst_of_flows_reserved_ahead_allocates_nothing_the_first_time_and_one_past_it_does()
    {
        const int Burst = 8;
        using var t = new TestEngine();
        Action<Exception> onError = _ => { };
        // The engine's frame waits and the observers of forgotten flows reach one more than a burst with another flow.
        for (int i = 0; i <= Burst; i++) Waiter(3, default).Forget(onError);
        t.Step(4);

        PooledFlows.Reserve(typeof(PooledFlowTests).Assembly, Burst);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // All 8 flows are started before the first step, so they are alive together and use the
        // reserve in full.
        for (int i = 0; i < Burst; i++) ReservedWaiter(3, default).Forget(onError);
        t.Step(4);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        before = GC.GetAllocatedBytesForCurrentThread();
        // The bound is inclusive and starts 9 flows, one more than the reserve. The warm-up also
        // ran 9, so the shared waits and observers are covered and the extra bytes point to the
        // flow's own box.
        for (int i = 0; i <= Burst; i++) ReservedWaiter(3, default).Forget(onError);
        t.Step(4);
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before > 0, "the flow past the reserve made its box");
    }
}
