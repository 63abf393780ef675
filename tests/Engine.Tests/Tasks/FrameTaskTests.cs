/*
 * Pins down in which frame, on which thread and with what outcome the waits of FrameTask resume.
 * Each test makes a TestEngine, starts async flows that record Time.FrameCount when they go on,
 * and then steps frames by hand, so the expected numbers can be worked out exactly. A wait is
 * resolved in a frame's pump, which runs before that frame's Update; cancelling a token or
 * destroying a component therefore shows only at the next pump. Tests with background threads use
 * events to order the two sides and keep stepping until the flow is back.
 */
using Engine;
using Engine.Tasks;
using Xunit;

namespace Engine.Tests.Tasks;

public class FrameTaskTests
{
    private const float QuarterDt = 0.125f; // exact in binary, so delay frame counts are exact

    public enum WaitCase { NextFrame, Yield, ThreeFrames, HalfSecond, HalfSecondUnscaled, HalfSecondSpan }

    private static FrameAwaitable Make(WaitCase kind) => kind switch
    {
        WaitCase.NextFrame => FrameTask.NextFrame(),
        WaitCase.Yield => FrameTask.Yield(),
        WaitCase.ThreeFrames => FrameTask.DelayFrames(3),
        WaitCase.HalfSecond => FrameTask.Delay(0.5f),
        WaitCase.HalfSecondUnscaled => FrameTask.Delay(0.5f, unscaled: true),
        _ => FrameTask.Delay(TimeSpan.FromSeconds(0.5)),
    };

    /// <summary>
    /// Expected frames follow from the step of 0.125 s: a delay of 0.5 s is due after 0.5 / 0.125 =
    /// 4 frames. The scaled and unscaled forms agree only because this test leaves the time scale
    /// alone.
    /// </summary>
    [Theory]
    [InlineData(WaitCase.NextFrame, 1)]
    [InlineData(WaitCase.Yield, 1)]
    [InlineData(WaitCase.ThreeFrames, 3)]
    [InlineData(WaitCase.HalfSecond, 4)]
    [InlineData(WaitCase.HalfSecondUnscaled, 4)]
    [InlineData(WaitCase.HalfSecondSpan, 4)]
    public void Waits_started_in_update_resume_in_the_pump_of_the_frame_they_are_due(WaitCase kind, int framesLater)
    {
        using var t = new TestEngine();
        int mainThread = Environment.CurrentManagedThreadId;
        var events = new List<string>();
        int startFrame = -1, resumeFrame = -1, resumeThread = -1;
        var probe = new SceneObject("p").Add(new UpdateProbe());
        probe.OnUpdate = () =>
        {
            events.Add($"update {Time.FrameCount}");
            // Starts the flow once, from the first Update. That frame's pump has already run by
            // then, so a next-frame wait is due one frame later and not in the same frame.
            if (startFrame < 0)
            {
                startFrame = Time.FrameCount;
                Flow().Forget();
            }
        };

        async Task Flow()
        {
            await Make(kind);
            resumeFrame = Time.FrameCount;
            resumeThread = Environment.CurrentManagedThreadId;
            events.Add($"resume {Time.FrameCount}");
        }

        t.Step(10, QuarterDt);
        Assert.Equal(startFrame + framesLater, resumeFrame);
        Assert.Equal(mainThread, resumeThread);
        // Resumed in the pump, before that frame's Update.
        int resumeAt = events.IndexOf($"resume {resumeFrame}");
        // Neighbouring entries prove the order: for a start in frame 1 and a one-frame wait the
        // list reads "update 1", "resume 2", "update 2". A resume after Update would swap the last
        // two.
        Assert.Equal(resumeAt + 1, events.IndexOf($"update {resumeFrame}"));
    }

    [Fact]
    public void Consecutive_waits_lose_no_frame_and_nested_flows_resume_together()
    {
        using var t = new TestEngine();
        var frames = new List<int>();

        async Task Inner()
        {
            await FrameTask.NextFrame();
            frames.Add(Time.FrameCount);
        }

        // Traced: the loop records 1, 2, 3, Inner records 4, this flow records 4 again in the same
        // pump, and the two-frame delay ends in 6. A frame lost between two waits would shift all
        // later numbers.
        async Task Outer()
        {
            for (int i = 0; i < 3; i++)
            {
                await FrameTask.NextFrame();
                frames.Add(Time.FrameCount);
            }
            await Inner();
            frames.Add(Time.FrameCount); // the outer flow goes on in the same pump as the inner one
            await FrameTask.DelayFrames(2);
            frames.Add(Time.FrameCount);
        }

        var task = Outer();
        t.Step(10);
        Assert.True(task.IsCompletedSuccessfully);
        Assert.Equal(new[] { 1, 2, 3, 4, 4, 6 }, frames);
    }

    [Fact]
    public void Zero_waits_and_satisfied_conditions_finish_without_suspending()
    {
        using var t = new TestEngine();
        Assert.True(FrameTask.DelayFrames(0).IsCompleted);
        Assert.True(FrameTask.Delay(0f).IsCompleted);
        Assert.True(FrameTask.WaitUntil(() => true).IsCompleted);
        Assert.True(FrameTask.WaitWhile(() => false).IsCompleted);
        // NextFrame is the contrast to the zero waits above: it has to suspend even though nothing
        // else holds it back.
        Assert.False(FrameTask.NextFrame().IsCompleted);
        Assert.Throws<ArgumentOutOfRangeException>(() => FrameTask.DelayFrames(-1));
        Assert.Throws<ArgumentOutOfRangeException>(() => FrameTask.Delay(-1f));
    }

    [Fact]
    public void Scaled_delays_freeze_at_time_scale_zero_while_unscaled_ones_run()
    {
        using var t = new TestEngine();
        int scaledAt = -1, unscaledAt = -1;

        async Task Scaled()
        {
            await FrameTask.Delay(0.5f);
            scaledAt = Time.FrameCount;
        }

        async Task Unscaled()
        {
            await FrameTask.Delay(0.5f, unscaled: true);
            unscaledAt = Time.FrameCount;
        }

        // The scale is set before the flows start. The 40 steps then give 40 * 0.125 = 5 s of
        // unscaled time, ten times the delay, while scaled time stands still.
        Time.TimeScale = 0f;
        Scaled().Forget();
        Unscaled().Forget();
        t.Step(40, QuarterDt);
        Assert.Equal(4, unscaledAt);
        Assert.Equal(-1, scaledAt);

        Time.TimeScale = 2f; // 0.25 s of scaled time per frame
        t.Step(2, QuarterDt);
        // Two frames of 0.25 s make up the whole 0.5 s, so the scaled wait ends in frame 40 + 2 =
        // 42. Nothing was credited to it while time was frozen.
        Assert.Equal(42, scaledAt);
    }

    [Fact]
    public void WaitUntil_and_WaitWhile_check_once_per_frame_and_resume_in_the_frame_after_the_change()
    {
        using var t = new TestEngine();
        bool open = false;
        int untilChecks = 0, untilAt = -1, whileAt = -1;

        async Task Until()
        {
            // The counter shows when the condition is evaluated: once on creation, once in each of
            // frames 1 to 5, which makes 6, and once in frame 6, where it holds. Frames 7 and 8
            // add nothing because the wait is over, so the total stays 7.
            await FrameTask.WaitUntil(() => { untilChecks++; return open; });
            untilAt = Time.FrameCount;
        }

        async Task While()
        {
            await FrameTask.WaitWhile(() => !open);
            whileAt = Time.FrameCount;
        }

        Until().Forget();
        While().Forget();
        Assert.Equal(1, untilChecks); // the immediate check
        t.Step(5);
        Assert.Equal(6, untilChecks);
        open = true; // set between frames 5 and 6
        t.Step(3);
        Assert.Equal(6, untilAt);
        Assert.Equal(6, whileAt);
        Assert.Equal(7, untilChecks);
    }

    [Fact]
    public void A_throwing_condition_ends_the_wait_with_its_exception()
    {
        using var t = new TestEngine();
        int calls = 0;
        Exception? seen = null;

        async Task Flow()
        {
            // The first call happens as the wait is created and returns false, so the flow
            // suspends. The second call, in the pump of frame 1, throws, and the exception has to
            // come out of the await, where the flow can catch it.
            try { await FrameTask.WaitUntil(() => ++calls > 1 ? throw new InvalidOperationException("bad condition") : false); }
            catch (InvalidOperationException e) { seen = e; }
        }

        var task = Flow();
        t.Step(1);
        Assert.True(task.IsCompletedSuccessfully);
        Assert.Equal("bad condition", seen?.Message);
    }

    /// <summary>
    /// Component whose flow runs until its destroy token is cancelled, recording how far it got and
    /// in which frame it was stopped.
    /// </summary>
    private sealed class Worker : Component
    {
        public int Iterations;
        public bool Canceled;
        public int CanceledFrame = -1;
        public Task? Flow;

        protected override void Start() => Flow = Run(DestroyCancellationToken);

        private async Task Run(CancellationToken ct)
        {
            try
            {
                // Has no exit of its own; only the exception thrown by a cancelled wait leaves the
                // loop.
                while (true)
                {
                    await FrameTask.NextFrame(ct);
                    Iterations++;
                }
            }
            catch (OperationCanceledException)
            {
                Canceled = true;
                CanceledFrame = Time.FrameCount;
                // Rethrowing lets the async method end as canceled. Swallowing the exception here
                // would complete the task normally, and the check of IsCanceled in the test would
                // fail.
                throw;
            }
        }
    }

    [Fact]
    public void Destroying_a_component_ends_its_flows_with_cancellation_at_the_next_pump()
    {
        using var t = new TestEngine();
        using var log = new LogCapture();
        var worker = new SceneObject("w").Add(new Worker());
        t.Step(4); // Start in frame 1, iterations in frames 2..4
        Assert.Equal(3, worker.Iterations);

        EngineObject.Destroy(worker.SceneObject);
        t.Step(1); // destroyed at the end of frame 5, after that frame's pump
        Assert.False(worker.Canceled);
        t.Step(1);
        Assert.True(worker.Canceled);
        Assert.Equal(6, worker.CanceledFrame);
        // The fourth iteration came from the pump of frame 5, which ran before the destruction
        // took effect. Frame 6 ends the wait by cancellation, so it adds no iteration although the
        // wait was also due then.
        Assert.Equal(4, worker.Iterations);
        Assert.True(worker.Flow!.IsCanceled);

        bool reported = false;
        worker.Flow.Forget(_ => reported = true);
        Assert.False(reported); // cancellation is how flows end, not a failure
        Assert.Equal(0, log.Count(LogLevel.Exception));
    }

    [Fact]
    public void A_token_cancelled_mid_wait_ends_it_at_the_next_pump_and_one_cancelled_before_throws_at_once()
    {
        using var t = new TestEngine();
        using var cts = new CancellationTokenSource();
        int canceledAt = -1;

        async Task Flow()
        {
            // A delay of 100 s is far longer than the four frames stepped, so only the token can
            // end this wait.
            try { await FrameTask.Delay(100f, ct: cts.Token); }
            catch (OperationCanceledException) { canceledAt = Time.FrameCount; }
        }

        Flow().Forget();
        t.Step(3);
        cts.Cancel();
        t.Step(1);
        Assert.Equal(4, canceledAt);
        Assert.Equal(0, FrameTask.PendingWaitCount);

        // With the token already cancelled the wait is complete on creation and needs no pump. The
        // error waits in it until GetResult is called, and it carries the caller's own token.
        var already = FrameTask.NextFrame(cts.Token);
        Assert.True(already.IsCompleted);
        var e = Assert.Throws<OperationCanceledException>(() => already.GetResult());
        Assert.Equal(cts.Token, e.CancellationToken);
    }

    [Fact]
    public void A_wait_awaited_off_the_main_thread_resumes_on_it_in_the_pump()
    {
        using var t = new TestEngine();
        int mainThread = Environment.CurrentManagedThreadId;
        int resumedOn = -1, resumedFrame = -1;
        using var registered = new ManualResetEventSlim();

        // The lambda runs on a pool thread without the engine's context, so the return to the main
        // thread has to come from the wait itself and not from a captured context.
        var background = Task.Run(async () =>
        {
            var wait = FrameTask.Yield();
            registered.Set();
            await wait;
            resumedOn = Environment.CurrentManagedThreadId;
            resumedFrame = Time.FrameCount;
        });
        Assert.True(registered.Wait(TimeSpan.FromSeconds(30)));
        // The background thread may attach its continuation before or after a pump; either way the flow goes on
        // on the main thread, inside a frame.
        for (int i = 0; i < 10_000 && resumedOn < 0; i++)
        {
            t.Step(1);
            if (resumedOn < 0) Thread.Sleep(1);
        }
        Assert.Equal(mainThread, resumedOn);
        Assert.True(resumedFrame >= 1);
        Assert.True(background.Wait(TimeSpan.FromSeconds(30)));
    }

    [Fact]
    public void A_wait_that_finished_before_a_background_thread_awaits_it_still_resumes_on_the_main_thread()
    {
        using var t = new TestEngine();
        int mainThread = Environment.CurrentManagedThreadId;
        int resumedOn = -1;
        using var registered = new ManualResetEventSlim();
        using var finished = new ManualResetEventSlim();

        var background = Task.Run(async () =>
        {
            var wait = FrameTask.Yield();
            registered.Set();
            // Holds the background thread until the main thread has stepped twice, so the wait is
            // already over when it is awaited. Even then the flow must not simply carry on where
            // it is, but move to the main thread.
            finished.Wait();
            await wait;
            resumedOn = Environment.CurrentManagedThreadId;
        });
        Assert.True(registered.Wait(TimeSpan.FromSeconds(30)));
        t.Step(2);
        finished.Set();
        for (int i = 0; i < 10_000 && resumedOn < 0; i++)
        {
            t.Step(1);
            if (resumedOn < 0) Thread.Sleep(1);
        }
        Assert.Equal(mainThread, resumedOn);
        Assert.True(background.Wait(TimeSpan.FromSeconds(30)));
    }

    [Fact]
    public void Awaiting_a_frame_awaitable_twice_is_refused()
    {
        using var t = new TestEngine();
        var wait = FrameTask.NextFrame();
        // The await in Completes reads the result, and that uses the wait up. Afterwards even
        // asking the test's own handle for IsCompleted throws.
        var first = Completes(wait);
        Assert.False(first.IsCompleted);
        t.Step(1);
        Assert.True(first.IsCompletedSuccessfully);
        Assert.Throws<InvalidOperationException>(() => wait.IsCompleted);

        static async Task Completes(FrameAwaitable w) => await w;
    }

    [Fact]
    public void AsTask_can_be_combined_and_keeps_cancellation()
    {
        using var t = new TestEngine();
        using var cts = new CancellationTokenSource();
        // The combined task follows its longest part: after frame 1 only the NextFrame part is
        // done, and after frame 2 both are.
        var all = Task.WhenAll(FrameTask.DelayFrames(2).AsTask(), FrameTask.NextFrame().AsTask());
        var canceled = FrameTask.DelayFrames(5, cts.Token).AsTask();
        t.Step(1);
        Assert.False(all.IsCompleted);
        t.Step(1);
        Assert.True(all.IsCompletedSuccessfully);
        cts.Cancel();
        t.Step(1);
        Assert.True(canceled.IsCanceled);
        // A token cancelled beforehand gives a task that is canceled at once, without a step.
        Assert.True(FrameTask.NextFrame(cts.Token).AsTask().IsCanceled);
    }

    [Fact]
    public void Disposing_the_engine_cancels_pending_waits()
    {
        var t = new TestEngine();
        var pending = FrameTask.Delay(10f).AsTask();
        t.Step(1);
        // Only one short frame of the 10 s has passed, so the cancellation seen next can come only
        // from Dispose, and it is there as soon as Dispose returns.
        t.Dispose();
        Assert.True(pending.IsCanceled);
    }
}
