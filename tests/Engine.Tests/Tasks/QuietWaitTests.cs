/*
 * Covers frame waits read through WasCanceled, which hand back true or false where a plain await
 * would throw on cancellation. The main test runs each kind of wait against each moment of
 * cancelling, then checks the returned value, the resume frame and that CancelThrows counted
 * nothing. The others cover reading a wait once only, awaiting from a background thread, and
 * allocation over many warm cancellations. Waits are resolved in the pump of a stepped frame, so a
 * cancel made between steps shows in the next one.
 */
using System.Runtime.CompilerServices;
using Engine;
using Engine.Tasks;
using Xunit;

namespace Engine.Tests.Tasks;

/// <summary>Frame waits awaited through WasCanceled: cancellation is their result, never a throw.</summary>
public sealed class QuietWaitTests
{
    public enum WaitKind { NextFrame, ThreeFrames, Delay, UnscaledDelay, Until, While }

    /// <summary>
    /// The moments at which a wait can be cut short: before it is made, after it is made but before
    /// it is awaited, while a flow is suspended on it, or by disposing the engine without touching
    /// the token.
    /// </summary>
    public enum Cancel { Never, AtCreation, BeforeAwait, MidWait, Shutdown }

    private static FrameAwaitable Make(WaitKind kind, CancellationToken ct) => kind switch
    {
        WaitKind.NextFrame => FrameTask.NextFrame(ct),
        WaitKind.ThreeFrames => FrameTask.DelayFrames(3, ct),
        WaitKind.Delay => FrameTask.Delay(0.05f, ct: ct),
        WaitKind.UnscaledDelay => FrameTask.Delay(0.05f, unscaled: true, ct),
        WaitKind.Until => FrameTask.WaitUntil(static () => Time.FrameCount >= 4, ct),
        _ => FrameTask.WaitWhile(static () => Time.FrameCount < 4, ct),
    };

    /// <summary>
    /// Gives the frame in which an uncancelled wait made in frame 0 resumes. The two conditions
    /// test for frame 4 and are checked in that frame's pump, so they are due in 4 itself.
    /// </summary>
    private static int DueFrame(WaitKind kind) => kind switch
    {
        WaitKind.NextFrame => 1,
        WaitKind.Until or WaitKind.While => 4,
        _ => 3, // three frames, or 0.05 s at 1/60 s a frame
    };

    /// <summary>
    /// Builds the full product of both enums, 6 kinds times 5 moments, or 30 cases. A value added
    /// to either enum joins the test by itself and then needs a matching arm in the switches.
    /// </summary>
    public static TheoryData<WaitKind, Cancel> Cases()
    {
        var data = new TheoryData<WaitKind, Cancel>();
        foreach (var kind in Enum.GetValues<WaitKind>())
            foreach (var cancel in Enum.GetValues<Cancel>())
                data.Add(kind, cancel);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_quiet_wait_returns_its_cancellation_without_throwing(WaitKind kind, Cancel cancel)
    {
        using var t = new TestEngine();
        using var throws = new CancelThrows();
        using var cts = new CancellationTokenSource();
        if (cancel == Cancel.AtCreation) cts.Cancel();
        bool? canceled = null;
        int resumedAt = -1;

        var wait = Make(kind, cts.Token);
        if (cancel == Cancel.BeforeAwait)
        {
            cts.Cancel();
            t.Step(1); // the pump finds the token cancelled: the wait is over before anyone awaits it
            Assert.True(wait.IsCompleted);
        }
        var flow = Flow(wait);

        async Task Flow(FrameAwaitable w)
        {
            // Both values are set after the await, so a wait that threw would leave canceled null
            // and fail the comparison below.
            canceled = await w.WasCanceled();
            resumedAt = Time.FrameCount;
        }

        // Frames stepped into the wait before it is cut short (a next-frame wait is over after one).
        int lead = kind == WaitKind.NextFrame ? 0 : 1;
        switch (cancel)
        {
            // For a next-frame wait lead is 0, so the cancel comes before any pump and the flow
            // resumes in frame 1. The other kinds are one frame in and resume in frame 2, ahead of
            // their due frames 3 and 4.
            case Cancel.MidWait:
                t.Step(lead);
                cts.Cancel();
                t.Step(1);
                break;
            case Cancel.Shutdown:
                t.Step(lead);
                // The using declaration disposes the engine once more at the end of the test, so
                // Dispose has to accept a second call.
                t.Dispose();
                break;
            default:
                // Six frames go past the latest due frame, 4, so an uncancelled wait of any kind
                // is over by then.
                t.Step(6);
                break;
        }

        Assert.True(flow.IsCompletedSuccessfully);
        Assert.Equal(cancel != Cancel.Never, canceled);
        Assert.Equal(0, throws.Count);
        switch (cancel)
        {
            case Cancel.Never:
                Assert.Equal(DueFrame(kind), resumedAt);
                break;
            case Cancel.AtCreation:
                Assert.Equal(0, resumedAt); // at once, in the awaiting code
                break;
            case Cancel.MidWait:
                Assert.Equal(lead + 1, resumedAt); // the first pump after the cancel
                break;
        }
        if (cancel != Cancel.Shutdown) Assert.Equal(0, FrameTask.PendingWaitCount);
    }

    [Fact]
    public void The_throwing_await_stays_the_default_and_the_quiet_one_is_read_once()
    {
        using var t = new TestEngine();
        using var cts = new CancellationTokenSource();
        // Two equal waits on one token, ended by the same pump, set the two ways of reading side
        // by side: GetResult throws, WasCanceled returns true.
        var thrown = FrameTask.Delay(10f, ct: cts.Token);
        var quiet = FrameTask.Delay(10f, ct: cts.Token);
        cts.Cancel();
        t.Step(1);

        var e = Assert.Throws<OperationCanceledException>(() => thrown.GetResult());
        Assert.Equal(cts.Token, e.CancellationToken);
        var awaiter = quiet.WasCanceled().GetAwaiter();
        Assert.True(awaiter.IsCompleted);
        Assert.True(awaiter.GetResult());
        // The record went back to the pool with the first read.
        Assert.Throws<InvalidOperationException>(() => quiet.WasCanceled().GetResult());
        Assert.Throws<InvalidOperationException>(() => quiet.IsCompleted);

        // Uncancelled, the quiet wait reads false; a failed condition still throws its own exception.
        var done = FrameTask.NextFrame().WasCanceled();
        // Made in frame 1, the condition returns false at once and again in frame 2, then throws
        // in frame 3, the second of the two steps below. WasCanceled silences cancellation only,
        // so this error still comes out.
        var failed = FrameTask.WaitUntil(() => Time.FrameCount > 2 ? throw new InvalidOperationException("bad condition") : false).WasCanceled();
        t.Step(2);
        Assert.False(done.GetResult());
        Assert.Equal("bad condition", Assert.Throws<InvalidOperationException>(() => failed.GetResult()).Message);

        // The shutdown's exception for a token never cancelled; the token's own for a cancelled one.
        Assert.Equal("The frame loop was shut down.", FrameTask.CancellationError(CancellationToken.None).Message);
        Assert.Equal(cts.Token, FrameTask.CancellationError(cts.Token).CancellationToken);
    }

    [Fact]
    public void A_quiet_wait_awaited_off_the_main_thread_resumes_on_it()
    {
        using var t = new TestEngine();
        int mainThread = Environment.CurrentManagedThreadId;
        int resumedOn = -1;
        bool? canceled = null;
        using var cts = new CancellationTokenSource();
        using var registered = new ManualResetEventSlim();

        var background = Task.Run(async () =>
        {
            var wait = FrameTask.Delay(10f, ct: cts.Token);
            registered.Set();
            canceled = await wait.WasCanceled();
            resumedOn = Environment.CurrentManagedThreadId;
        });
        Assert.True(registered.Wait(TimeSpan.FromSeconds(30)));
        // Cancels before any frame is stepped, so the first pump already finds the token
        // cancelled, whether or not the background thread has attached its continuation by then.
        cts.Cancel();
        for (int i = 0; i < 10_000 && resumedOn < 0; i++)
        {
            t.Step(1);
            if (resumedOn < 0) Thread.Sleep(1);
        }
        Assert.Equal(mainThread, resumedOn);
        Assert.True(canceled);
        Assert.True(background.Wait(TimeSpan.FromSeconds(30)));
    }

    // A pooled flow that waits on one token after another and counts the cancellations.
    [AsyncMethodBuilder(typeof(PooledFlowBuilder))]
    private static async ValueTask WaitOnEach(CancellationTokenSource[] sources, int[] canceled, int slot)
    {
        foreach (var source in sources)
        {
            // Moves to the next token as soon as the current one is cancelled. The 100 s delay is
            // far longer than the frames stepped in the test, so no wait ends by running out.
            if (await FrameTask.Delay(100f, ct: source.Token).WasCanceled()) canceled[slot]++;
        }
    }

    [Fact]
    public void Warm_quiet_cancellations_allocate_nothing()
    {
        // Rounds 0 to 3 warm up and rounds 4 to 10 are measured, which makes 7 * 20 = 140
        // cancellations; round 11 ends the flows.
        const int Flows = 20, Rounds = 12, Warm = 4;
        using var t = new TestEngine();
        using var throws = new CancelThrows();
        // All token sources are made up front, since creating them during the rounds would count
        // as allocation in the measured part.
        var sources = new CancellationTokenSource[Flows][];
        for (int f = 0; f < Flows; f++)
        {
            sources[f] = new CancellationTokenSource[Rounds];
            for (int r = 0; r < Rounds; r++) sources[f][r] = new CancellationTokenSource();
        }
        var canceled = new int[Flows];
        for (int f = 0; f < Flows; f++) WaitOnEach(sources[f], canceled, f).Forget();

        // The first rounds warm the pools and the code; the middle ones are measured; in the last the flows end.
        void Round(int r)
        {
            for (int f = 0; f < Flows; f++) sources[f][r].Cancel();
            t.Step(2);
        }
        for (int r = 0; r < Warm; r++) Round(r);
        // Idle frames between warming and measuring, with all flows suspended. They take about 2 s
        // of engine time, well short of the 100 s delays.
        t.Step(120);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int r = Warm; r < Rounds - 1; r++) Round(r);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Kept out of the measurement because here the flows finish and do not just move on to
        // another wait.
        Round(Rounds - 1);

        Assert.Equal(0, allocated);
        // Each flow must have seen all 12 of its tokens cancelled, which shows that no round was
        // missed and that the zero bytes were measured on real work.
        Assert.All(canceled, c => Assert.Equal(Rounds, c));
        Assert.Equal(0, throws.Count);
        Assert.Equal(0, FrameTask.PendingWaitCount);
        foreach (var row in sources)
            foreach (var source in row) source.Dispose();
    }
}
