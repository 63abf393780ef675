/*
 * Checks in which frame coroutines start, resume and stop, using a TestEngine that advances only
 * when a test calls Step. A routine's first step runs inside StartCoroutine, in frame 0 for
 * routines started before any Step, and later steps run in the tick of each following frame. Tests
 * record Time.FrameCount or count steps inside the routine and compare the numbers afterwards.
 * Host is a bare owner for routines; Looper owns an endless one whose finally block shows whether
 * it was cleaned up.
 */
using System.Collections;
using Engine;
using Engine.Tasks;
using Xunit;

namespace Engine.Tests.Tasks;

public class CoroutineTests
{
    /// <summary>
    /// A power of two, so four frames add up to exactly 0.5 s and no rounding can move a resume by
    /// one frame.
    /// </summary>
    private const float QuarterDt = 0.125f;

    private sealed class Host : Component { }

    private static Host NewHost(string name = "host") => new SceneObject(name).Add(new Host());

    /// <summary>
    /// Reading KeepWaiting changes it: with Left = 3 the reads give true, true, false. The expected
    /// frame 3 therefore also checks that it is read once per frame and not in frame 0.
    /// </summary>
    private sealed class CountdownInstruction : IYieldInstruction
    {
        public int Left;
        public bool KeepWaiting => --Left > 0;
    }

    public enum YieldCase { Null, Seconds, SecondsRealtime, Until, While, Custom, Number }

    [Theory]
    [InlineData(YieldCase.Null, 1)]
    [InlineData(YieldCase.Number, 1)]
    [InlineData(YieldCase.Seconds, 4)]         // 0.5 s at 0.125 s a frame
    [InlineData(YieldCase.SecondsRealtime, 4)]
    [InlineData(YieldCase.Until, 3)]           // the flag turns on in frame 2's Update, seen in frame 3's tick
    [InlineData(YieldCase.While, 3)]
    [InlineData(YieldCase.Custom, 3)]          // checked in frames 1, 2, 3
    public void Each_yield_kind_resumes_in_the_expected_frame(YieldCase kind, int resumeFrame)
    {
        using var t = new TestEngine();
        var host = NewHost();
        bool flag = false;
        var probe = host.SceneObject.Add(new UpdateProbe());
        probe.OnUpdate = () => { if (Time.FrameCount == 2) flag = true; };
        var frames = new List<int>();

        IEnumerator Routine()
        {
            frames.Add(Time.FrameCount);
            // The wait object is made here in frame 0, so its time counts from there. A value that
            // is no wait at all, such as the number 5, acts like null and costs one frame.
            yield return kind switch
            {
                YieldCase.Null => null,
                YieldCase.Number => 5,
                YieldCase.Seconds => new WaitForSeconds(0.5f),
                YieldCase.SecondsRealtime => new WaitForSecondsRealtime(0.5f),
                YieldCase.Until => new WaitUntil(() => flag),
                YieldCase.While => new WaitWhile(() => !flag),
                _ => new CountdownInstruction { Left = 3 },
            };
            frames.Add(Time.FrameCount);
        }

        var c = host.StartCoroutine(Routine());
        Assert.Equal(new[] { 0 }, frames); // the first step ran inside StartCoroutine
        Assert.True(c.IsRunning);
        // Eight frames go well past the latest expected resume, so a late resume shows up as a
        // wrong number rather than a missing one.
        t.Step(8, QuarterDt);
        Assert.Equal(new[] { 0, resumeFrame }, frames);
        Assert.False(c.IsRunning);
    }

    [Fact]
    public void Scaled_seconds_freeze_at_time_scale_zero_while_realtime_seconds_run()
    {
        using var t = new TestEngine();
        var host = NewHost();
        int scaledAt = -1, realtimeAt = -1;

        IEnumerator Scaled()
        {
            yield return new WaitForSeconds(0.5f);
            scaledAt = Time.FrameCount;
        }

        IEnumerator Realtime()
        {
            yield return new WaitForSecondsRealtime(0.5f);
            realtimeAt = Time.FrameCount;
        }

        // Set before the routines start, so the scaled wait gains no time at all during the first
        // 20 frames.
        Time.TimeScale = 0f;
        host.StartCoroutine(Scaled());
        host.StartCoroutine(Realtime());
        t.Step(20, QuarterDt);
        Assert.Equal(4, realtimeAt);
        Assert.Equal(-1, scaledAt);
        Time.TimeScale = 1f;
        t.Step(4, QuarterDt);
        // None of the 0.5 s had passed by frame 20, so it takes four more frames: 20 + 4 = 24.
        Assert.Equal(24, scaledAt);
    }

    [Fact]
    public void A_reused_wait_takes_the_delay_it_holds_when_yielded_and_a_later_change_leaves_a_running_wait_alone()
    {
        using var t = new TestEngine();
        var host = NewHost();
        var wait = new WaitForSeconds(0.25f);
        var resumed = new List<int>();

        IEnumerator Routine()
        {
            yield return wait;
            resumed.Add(Time.FrameCount);
            // Changed between two yields, so the second wait picks it up: 0.25 s ends in frame 2,
            // and 0.75 s is six more frames, giving 8.
            wait.Seconds = 0.75f;
            yield return wait;
            resumed.Add(Time.FrameCount);
        }

        host.StartCoroutine(Routine());
        t.Step(3, QuarterDt);
        // If the running wait read this live, it would need 40 frames from frame 2 and never
        // resume within the 11 stepped here.
        wait.Seconds = 5f; // the second wait already holds its 0.75 s
        t.Step(8, QuarterDt);
        Assert.Equal(new[] { 2, 8 }, resumed);
    }

    [Fact]
    public void A_nested_enumerator_runs_at_once_and_its_parent_goes_on_in_the_same_step()
    {
        using var t = new TestEngine();
        var host = NewHost();
        var log = new List<string>();

        IEnumerator Child()
        {
            log.Add($"child start {Time.FrameCount}");
            yield return null;
            log.Add($"child end {Time.FrameCount}");
        }

        IEnumerator Parent()
        {
            log.Add($"parent {Time.FrameCount}");
            // The bare enumerator is yielded without StartCoroutine, so it runs as part of the
            // parent's routine. Its end in frame 1 costs the parent no extra frame.
            yield return Child();
            log.Add($"parent after {Time.FrameCount}");
        }

        host.StartCoroutine(Parent());
        t.Step(3);
        Assert.Equal(new[] { "parent 0", "child start 0", "child end 1", "parent after 1" }, log);
    }

    [Fact]
    public void Yielding_a_started_routine_waits_for_its_end()
    {
        using var t = new TestEngine();
        var host = NewHost();
        var other = NewHost("other");
        int parentResumed = -1;
        Coroutine? child = null;

        IEnumerator Child()
        {
            yield return null;
            yield return null;
        }

        IEnumerator Parent()
        {
            // Started on another component, so the wait crosses owners. The child reaches its
            // first yield in frame 0, its second in frame 1, and ends in frame 2.
            child = other.StartCoroutine(Child());
            yield return child;
            parentResumed = Time.FrameCount;
        }

        host.StartCoroutine(Parent());
        t.Step(1);
        Assert.Equal(-1, parentResumed);
        t.Step(1); // the child ends in frame 2's tick; the parent goes on right after it
        Assert.False(child!.IsRunning);
        Assert.Equal(2, parentResumed);
    }

    [Fact]
    public void Yielding_a_scene_load_waits_until_it_is_done()
    {
        using var t = new TestEngine();
        t.Engine.Scenes.Register("Slow", Steps);
        var host = NewHost();
        SceneLoadOperation? op = null;
        int resumed = -1;
        bool doneWhenResumed = false;

        static IEnumerable<float> Steps(Scene scene)
        {
            yield return 0.3f;
            yield return 0.6f;
            yield return 1f;
        }

        IEnumerator Routine()
        {
            op = t.Engine.Scenes.LoadSceneAsync("Slow");
            yield return op;
            resumed = Time.FrameCount;
            // Captured at the moment of resuming; a check after all eight steps would pass even if
            // the routine had gone on too early.
            doneWhenResumed = op!.IsDone;
        }

        host.StartCoroutine(Routine());
        t.Step(8);
        Assert.True(doneWhenResumed);
        // Only a lower bound, so the test does not depend on how many frames the loader spends on
        // its steps.
        Assert.True(resumed > 1);
        Assert.True(op!.IsDone);
    }

    [Fact]
    public void Yielding_a_task_waits_for_it()
    {
        using var t = new TestEngine();
        var host = NewHost();
        var tcs = new TaskCompletionSource();
        int resumed = -1;

        IEnumerator Routine()
        {
            yield return tcs.Task;
            resumed = Time.FrameCount;
        }

        host.StartCoroutine(Routine());
        t.Step(3);
        // Completed between frames 3 and 4. The routine must go on in frame 4's tick; resuming
        // inside SetResult would record 3.
        tcs.SetResult();
        t.Step(1);
        Assert.Equal(4, resumed);
    }

    /// <summary>
    /// Loop never ends by itself, so FinallyRan turns true only when the suspended enumerator is
    /// disposed. Steps is shared by all loops started on the same component, and each loop adds one
    /// at its start and one per tick.
    /// </summary>
    private sealed class Looper : Component
    {
        public int Steps;
        public bool FinallyRan;

        public IEnumerator Loop()
        {
            try
            {
                while (true)
                {
                    Steps++;
                    yield return null;
                }
            }
            finally { FinallyRan = true; }
        }
    }

    public enum StopCase { DestroyComponent, DestroyObject, DeactivateObject, DeactivateParent, StopCoroutine, StopAll }

    // Destroy waits for the end of the frame, so both routines still step once in that frame's tick.
    [Theory]
    [InlineData(StopCase.DestroyComponent, 2)]
    [InlineData(StopCase.DestroyObject, 2)]
    [InlineData(StopCase.DeactivateObject, 0)]
    [InlineData(StopCase.DeactivateParent, 0)]
    [InlineData(StopCase.StopCoroutine, 3)]
    [InlineData(StopCase.StopAll, 0)]
    public void Routines_stop_with_their_owner_or_when_asked_and_their_finally_blocks_run(StopCase how, int stepsAfter)
    {
        using var t = new TestEngine();
        var parent = new SceneObject("parent");
        var obj = new SceneObject("child");
        // Makes the parent's active state reach the child, which the DeactivateParent case needs.
        obj.Transform.SetParent(parent.Transform);
        var looper = obj.Add(new Looper());
        var c = looper.StartCoroutine(looper.Loop());
        var second = looper.StartCoroutine(looper.Loop());
        t.Step(2);
        // Two loops, each with one step at the start and one in each of two frames: 2 * 3 = 6.
        Assert.Equal(6, looper.Steps);

        switch (how)
        {
            case StopCase.DestroyComponent: EngineObject.Destroy(looper); break;
            case StopCase.DestroyObject: EngineObject.Destroy(obj); break;
            case StopCase.DeactivateObject: obj.SetActive(false); break;
            case StopCase.DeactivateParent: parent.SetActive(false); break;
            case StopCase.StopCoroutine: looper.StopCoroutine(c); break;
            case StopCase.StopAll: looper.StopAllCoroutines(); break;
        }
        // Over these three frames, a stopped pair adds 0, a destroyed owner adds 2 (one last step
        // each), and the surviving loop after StopCoroutine adds 3.
        t.Step(3);
        Assert.False(c.IsRunning);
        Assert.True(looper.FinallyRan);
        Assert.Equal(how == StopCase.StopCoroutine, second.IsRunning); // StopCoroutine stops only the one asked for
        Assert.Equal(6 + stepsAfter, looper.Steps);
    }

    [Fact]
    public void Disabling_the_component_alone_does_not_stop_its_routines()
    {
        using var t = new TestEngine();
        var looper = new SceneObject("o").Add(new Looper());
        var c = looper.StartCoroutine(looper.Loop());
        looper.Enabled = false;
        t.Step(3);
        Assert.True(c.IsRunning);
        // One step at the start and one in each of three frames, with Enabled off throughout.
        Assert.Equal(4, looper.Steps);
    }

    [Fact]
    public void A_routine_on_an_inactive_object_does_not_start()
    {
        using var t = new TestEngine();
        using var log = new LogCapture();
        var looper = new SceneObject("o").Add(new Looper());
        looper.SceneObject.SetActive(false);
        // The refused start still returns a Coroutine, one that is not running, and logs a single
        // error instead of throwing.
        var c = looper.StartCoroutine(looper.Loop());
        t.Step(2);
        Assert.False(c.IsRunning);
        Assert.Equal(0, looper.Steps);
        Assert.Equal(1, log.Count(LogLevel.Error));
    }

    [Fact]
    public void An_exception_in_a_step_is_logged_and_ends_only_that_routine()
    {
        using var t = new TestEngine();
        using var log = new LogCapture();
        var host = NewHost();
        var looper = host.SceneObject.Add(new Looper());

        IEnumerator Faulty()
        {
            // Moves the throw into frame 1's tick, so it happens while the engine is stepping
            // routines and not inside StartCoroutine.
            yield return null;
            throw new InvalidOperationException("step failed");
        }

        var bad = host.StartCoroutine(Faulty());
        var good = looper.StartCoroutine(looper.Loop());
        t.Step(3);
        Assert.False(bad.IsRunning);
        Assert.True(good.IsRunning);
        // One step at the start plus three ticks: the loop missed no frame, including the one in
        // which the other routine threw.
        Assert.Equal(4, looper.Steps);
        Assert.True(log.HasException<InvalidOperationException>("step failed"));
    }

    [Fact]
    public void A_routine_can_stop_itself_and_start_others_from_a_step()
    {
        using var t = new TestEngine();
        var host = NewHost();
        var looper = host.SceneObject.Add(new Looper());
        Coroutine? self = null;
        Coroutine? started = null;
        bool afterStop = false;

        IEnumerator Routine()
        {
            // The routine has to yield once before it uses self, which is assigned only after
            // StartCoroutine has returned.
            yield return null;
            started = looper.StartCoroutine(looper.Loop()); // its first step runs now, the next one in frame 2
            // Stopping does not cut the current step short; the code runs on to the next yield and
            // is not resumed from there.
            host.StopCoroutine(self);
            yield return null;
            afterStop = true;
        }

        self = host.StartCoroutine(Routine());
        t.Step(3);
        Assert.False(self.IsRunning);
        Assert.False(afterStop);
        Assert.True(started!.IsRunning);
        // The loop began in frame 1, so its steps fall in frames 1, 2 and 3.
        Assert.Equal(3, looper.Steps);
    }

    [Fact]
    public void Disposing_the_engine_stops_routines_and_runs_their_finally_blocks()
    {
        // Declared without using, because the asserts have to run after the engine is disposed.
        var t = new TestEngine();
        var looper = new SceneObject("o").Add(new Looper());
        var c = looper.StartCoroutine(looper.Loop());
        t.Step(2);
        t.Dispose();
        Assert.False(c.IsRunning);
        Assert.True(looper.FinallyRan);
    }
}
