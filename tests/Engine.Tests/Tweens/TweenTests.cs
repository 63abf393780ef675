/*
 * Checks single tweens: when the start value is read, how loops, delays, callbacks, time scale,
 * waiting, killing and replaying behave, and what happens on errors. Each test opens a TestEngine,
 * starts tweens on Box holders or captured locals and then compares values, event lists or frame
 * numbers. Time passes only inside Step, while Kill, Complete and Restart act at once, so the
 * order of these calls between steps matters. Ended tweens are still read afterwards: they keep
 * their results though the engine no longer drives them.
 */
using System.Numerics;
using Engine;
using Engine.Tasks;
using Engine.Tests.Tasks;
using Engine.Tweens;
using Xunit;

namespace Engine.Tests.Tweens;

public class TweenTests
{
    private const float Dt = 0.25f; // exact in binary: four frames make a second

    /// <summary>
    /// Sets counts writes, which Value alone can't show: a tween that writes the value already
    /// there leaves it looking untouched.
    /// </summary>
    private sealed class Box
    {
        public float Value;
        public int Sets;
        public float Get() => Value;
        public void Set(float v)
        {
            Value = v;
            Sets++;
        }
    }

    private static Tween Linear(Box box, float end, float duration) =>
        Tween.To(box.Get, box.Set, end, duration).SetEase(Ease.Linear);

    [Fact]
    public void A_tween_reads_its_start_when_it_starts_and_reaches_the_end_in_time()
    {
        using var t = new TestEngine();
        var box = new Box { Value = 2f };
        var tween = Linear(box, 10f, 1f);
        box.Value = 6f; // changed before the tween's first frame: the start is read then
        Assert.False(tween.HasStarted);
        var seen = new List<float>();
        for (int i = 0; i < 4; i++)
        {
            t.Step(1, Dt);
            seen.Add(box.Value);
        }
        // From 6 to 10 in four frames is 1 per frame. A start of 2, read at creation, would give
        // 4, 6, 8, 10 instead.
        Assert.Equal(new[] { 7f, 8f, 9f, 10f }, seen);
        Assert.True(tween.IsComplete);
        Assert.False(tween.IsActive); // completed tweens are killed
        Assert.Equal(1f, tween.ElapsedPercentage);
    }

    [Fact]
    public void The_default_ease_is_OutQuad()
    {
        using var t = new TestEngine();
        var box = new Box();
        Tween.To(box.Get, box.Set, 1f, 1f);
        t.Step(2, Dt);
        // OutQuad is 1 - (1 - p) * (1 - p): at p = 0.5 that is 0.75, where a linear ease would
        // give 0.5.
        Assert.Equal(0.75f, box.Value, 5);
    }

    /// <summary>
    /// The last value in each row repeats, from one frame past the end, to show that the value
    /// stays put. On a loop boundary Restart already shows the next loop's start (0 in frame 4),
    /// and only its last loop shows 10. Yoyo ends on 0 after an even count and on 10 after an odd
    /// one, and Incremental adds 10 per loop.
    /// </summary>
    [Theory]
    // type, loops, values after each frame (dt 0.25, one loop = 1 s from 0 to 10, linear)
    [InlineData(LoopType.Restart, 2, new[] { 2.5f, 5f, 7.5f, 0f, 2.5f, 5f, 7.5f, 10f, 10f })]
    [InlineData(LoopType.Yoyo, 2, new[] { 2.5f, 5f, 7.5f, 10f, 7.5f, 5f, 2.5f, 0f, 0f })]
    [InlineData(LoopType.Yoyo, 3, new[] { 2.5f, 5f, 7.5f, 10f, 7.5f, 5f, 2.5f, 0f, 2.5f, 5f, 7.5f, 10f, 10f })]
    [InlineData(LoopType.Incremental, 3, new[] { 2.5f, 5f, 7.5f, 10f, 12.5f, 15f, 17.5f, 20f, 22.5f, 25f, 27.5f, 30f, 30f })]
    public void Loops_play_their_kind_and_end_on_the_right_value(LoopType type, int loops, float[] expected)
    {
        using var t = new TestEngine();
        var box = new Box();
        int steps = 0, completes = 0;
        var tween = Linear(box, 10f, 1f).SetLoops(loops, type)
            .OnStepComplete(() => steps++).OnComplete(() => completes++);
        var seen = new List<float>();
        foreach (var _ in expected)
        {
            t.Step(1, Dt);
            seen.Add(box.Value);
        }
        Assert.Equal(expected, seen);
        // The last loop counts as a step too, so steps equals loops rather than loops - 1.
        Assert.Equal(loops, steps);
        Assert.Equal(1, completes);
        Assert.Equal(loops, tween.CompletedLoops);
    }

    [Fact]
    public void Callbacks_run_in_order_and_a_frame_crossing_several_loops_reports_each()
    {
        using var t = new TestEngine();
        var box = new Box();
        var events = new List<string>();
        Linear(box, 1f, 0.25f).SetLoops(6)
            .OnStart(() => events.Add("start"))
            .OnUpdate(() => events.Add("update"))
            .OnStepComplete(() => events.Add("step"))
            .OnComplete(() => events.Add("complete"))
            .OnKill(() => events.Add("kill"));
        t.Step(1, 0.125f);
        // Time goes from 0.125 to 1.125 s, which is 4.5 loops of 0.25 s: four steps are reported
        // after a single update.
        t.Step(1, 1f); // crosses loops 1..4 at once
        // 2.125 s is cut off at the total of 1.5 s, so only loops 5 and 6 remain to report, then
        // complete and kill, in that order.
        t.Step(1, 1f); // runs past the end
        Assert.Equal(new[]
        {
            "start", "update",
            "update", "step", "step", "step", "step",
            "update", "step", "step", "complete", "kill",
        }, events);
        Assert.Equal(1f, box.Value);
    }

    [Fact]
    public void Endless_loops_run_until_completed_which_ends_the_current_loop()
    {
        using var t = new TestEngine();
        var box = new Box();
        var tween = Linear(box, 10f, 1f).SetLoops(-1, LoopType.Incremental);
        t.Step(41, Dt); // ten loops and a quarter
        Assert.True(tween.IsPlaying);
        Assert.Equal(10, tween.CompletedLoops);
        // Ten loops of 10 plus a quarter of the eleventh: 100 + 2.5. The percentage below covers
        // the current loop only, not the whole run.
        Assert.Equal(102.5f, box.Value, 3);
        Assert.Equal(0.25f, tween.ElapsedPercentage, 3);
        tween.Complete();
        // With no last loop to jump to, completing finishes the eleventh: 11 times 10.
        Assert.Equal(110f, box.Value, 3);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void Kill_stops_where_it_is_while_complete_jumps_to_the_end()
    {
        using var t = new TestEngine();
        var killed = new Box();
        var completed = new Box();
        var killedToEnd = new Box();
        var events = new List<string>();
        var a = Linear(killed, 10f, 1f).OnComplete(() => events.Add("a complete")).OnKill(() => events.Add("a kill"));
        var b = Linear(completed, 10f, 1f).SetLoops(3).OnComplete(() => events.Add("b complete")).OnKill(() => events.Add("b kill"));
        var c = Linear(killedToEnd, 10f, 1f).SetLoops(2, LoopType.Incremental).OnComplete(() => events.Add("c complete"));
        t.Step(2, Dt);

        a.Kill();
        b.Complete();
        c.Kill(complete: true);
        Assert.Equal(5f, killed.Value);
        Assert.Equal(10f, completed.Value);
        // c's two incremental loops add up to 20, while b restarts each loop and so ends on 10.
        Assert.Equal(20f, killedToEnd.Value);
        // Complete raises its callback before the kill, and a plain kill raises no completion. c
        // has no kill callback, hence its single entry.
        Assert.Equal(new[] { "a kill", "b complete", "b kill", "c complete" }, events);
        Assert.False(a.IsActive || b.IsActive || c.IsActive);
        // Completing counts the loops it skipped: b was half way through its first.
        Assert.Equal(3, b.CompletedLoops);

        t.Step(4, Dt); // killed tweens no longer move anything
        Assert.Equal(5f, killed.Value);
    }

    [Fact]
    public void A_tween_killed_during_its_delay_never_touches_its_value()
    {
        using var t = new TestEngine();
        var box = new Box { Value = 3f };
        var tween = Linear(box, 10f, 1f).SetDelay(1f);
        t.Step(2, Dt);
        tween.Kill();
        t.Step(8, Dt);
        Assert.Equal(0, box.Sets);
    }

    [Fact]
    public void A_delay_holds_the_start_and_the_rest_of_its_frame_counts()
    {
        using var t = new TestEngine();
        var box = new Box();
        var started = -1;
        Linear(box, 10f, 1f).SetDelay(0.375f).OnStart(() => started = Time.FrameCount);
        t.Step(1, Dt);
        Assert.Equal(0, box.Sets);
        t.Step(1, Dt); // 0.5 s in: 0.125 s past the delay
        Assert.Equal(2, started);
        // The frame's 0.125 s beyond the delay are played, an eighth of 10; dropping them would
        // leave the value at 0 in this frame.
        Assert.Equal(1.25f, box.Value, 5);
    }

    [Fact]
    public void Scaled_tweens_freeze_at_time_scale_zero_while_unscaled_ones_play()
    {
        using var t = new TestEngine();
        var scaled = new Box();
        var unscaled = new Box();
        Linear(scaled, 1f, 1f);
        Linear(unscaled, 1f, 1f).SetUpdate(unscaled: true);
        Time.TimeScale = 0f;
        t.Step(2, Dt);
        Assert.Equal(0f, scaled.Value);
        Assert.Equal(0.5f, unscaled.Value);
        Time.TimeScale = 0.5f;
        t.Step(2, Dt);
        // Two frames at half speed add 0.25 s; the frozen frames before added nothing, while the
        // unscaled tween has had its full second.
        Assert.Equal(0.25f, scaled.Value);
        Assert.Equal(1f, unscaled.Value);
    }

    [Fact]
    public void Awaiting_a_tween_resumes_the_flow_in_the_frame_it_completes_or_is_killed()
    {
        using var t = new TestEngine();
        var box = new Box();
        var done = Linear(box, 1f, 1f);
        var killed = Linear(new Box(), 1f, 1f);
        var results = new List<(bool Completed, int Frame)>();

        // Notes the frame in which the flow resumes, not just the result, so a resume that slipped
        // to the next frame would show.
        async Task Wait(Tween tween)
        {
            bool completed = await tween.AwaitCompletion();
            results.Add((completed, Time.FrameCount));
        }

        Wait(done).Forget();
        Wait(killed).Forget();
        t.Step(2, Dt);
        killed.Kill();
        // No step lies between the kill and this check: Kill itself resumes the waiting flow, with
        // false.
        Assert.Equal(new[] { (false, 2) }, results);
        t.Step(2, Dt);
        Assert.Equal(new[] { (false, 2), (true, 4) }, results);
        Assert.True(done.AwaitCompletion().Result); // asking after the end answers at once
    }

    [Fact]
    public void Cancelling_the_wait_on_a_tween_leaves_the_tween_running()
    {
        using var t = new TestEngine();
        using var cts = new CancellationTokenSource();
        var box = new Box();
        var tween = Linear(box, 1f, 1f);
        var wait = tween.AwaitCompletion(cts.Token);
        t.Step(1, Dt);
        cts.Cancel();
        // The token belongs to the wait, not the tween: Cancel itself ends the task, and the
        // remaining three frames still bring the box to 1.
        Assert.True(wait.IsCanceled);
        t.Step(3, Dt);
        Assert.Equal(1f, box.Value);
        Assert.True(tween.IsComplete);
    }

    [Fact]
    public void Pause_play_and_restart()
    {
        using var t = new TestEngine();
        var box = new Box();
        int completes = 0;
        // Auto-kill would end the tween on completion; switched off, it stays active and can be
        // restarted.
        var tween = Linear(box, 1f, 1f).SetAutoKill(false).OnComplete(() => completes++);
        t.Step(1, Dt);
        tween.Pause();
        Assert.False(tween.IsPlaying);
        t.Step(4, Dt);
        Assert.Equal(0.25f, box.Value);
        tween.Play();
        t.Step(3, Dt);
        Assert.True(tween.IsComplete);
        Assert.True(tween.IsActive); // kept alive
        tween.Restart();
        Assert.Equal(0f, box.Value);
        t.Step(4, Dt);
        Assert.Equal(1f, box.Value);
        Assert.Equal(2, completes);
    }

    [Fact]
    public void Relative_and_from_tweens()
    {
        using var t = new TestEngine();
        var relative = new Box { Value = 5f };
        var from = new Box { Value = 5f };
        var both = new Box { Value = 5f };
        // Relative takes the given number as an offset, so 5 to 7. From starts at the given number
        // and ends at the current value, so 1 to 5. Together they start at 5 + 2 = 7 and come back
        // to 5. After a quarter that makes 5.5, 2 and 6.5.
        Linear(relative, 2f, 1f).SetRelative();
        Linear(from, 1f, 1f).From();
        Linear(both, 2f, 1f).SetRelative().From();
        t.Step(1, Dt);
        Assert.Equal(5.5f, relative.Value);
        Assert.Equal(2f, from.Value);
        Assert.Equal(6.5f, both.Value);
        t.Step(3, Dt);
        Assert.Equal(7f, relative.Value);
        Assert.Equal(5f, from.Value);
        Assert.Equal(5f, both.Value);
    }

    [Fact]
    public void A_custom_curve_replaces_the_ease()
    {
        using var t = new TestEngine();
        var box = new Box();
        Tween.To(box.Get, box.Set, 8f, 1f).SetEase(p => p * p * p);
        t.Step(2, Dt);
        Assert.Equal(1f, box.Value, 5);
    }

    [Fact]
    public void Vector_colour_and_rotation_tweens()
    {
        using var t = new TestEngine();
        var v2 = Vector2.Zero;
        var v3 = Vector3.One;
        var color = Color.Black;
        var rotation = Quaternion.Identity;
        var quarterTurn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        Tween.To(() => v2, v => v2 = v, new Vector2(4, -4), 1f).SetEase(Ease.Linear);
        Tween.To(() => v3, v => v3 = v, new Vector3(3, 5, 7), 1f).SetEase(Ease.Linear);
        Tween.To(() => color, v => color = v, new Color(1, 0.5f, 0, 0), 1f).SetEase(Ease.Linear);
        Tween.To(() => rotation, v => rotation = v, quarterTurn, 1f).SetEase(Ease.Linear);
        t.Step(2, Dt);
        Assert.Equal(new Vector2(2, -2), v2);
        Assert.Equal(new Vector3(2, 3, 4), v3);
        // The alpha of 0.5 shows that alpha is blended like the other channels, here from black's
        // 1 down to 0.
        Assert.Equal(new Color(0.5f, 0.25f, 0, 0.5f), color);
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4f);
        // Half of a quarter turn is 45 degrees. The sign of the dot is ignored because q and -q
        // are one rotation, and 0.99999 allows about half a degree.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, rotation)) > 0.99999f, $"half way along the arc, got {rotation}");
    }

    [Fact]
    public void Incremental_rotation_loops_keep_turning()
    {
        using var t = new TestEngine();
        var rotation = Quaternion.Identity;
        var quarterTurn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        // The ease does not matter, as only the end is compared: each loop turns on from where the
        // last one stopped, 3 times 90 degrees, where Restart would end at 90.
        Tween.To(() => rotation, v => rotation = v, quarterTurn, 1f).SetLoops(3, LoopType.Incremental);
        t.Step(12, Dt);
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 3f * MathF.PI / 2f);
        Assert.True(MathF.Abs(Quaternion.Dot(expected, rotation)) > 0.99999f, $"three quarter turns, got {rotation}");
    }

    [Fact]
    public void A_throwing_setter_is_logged_and_kills_only_its_tween()
    {
        using var t = new TestEngine();
        using var log = new LogCapture();
        var good = new Box();
        var bad = Tween.To(() => 0f, _ => throw new InvalidOperationException("setter broke"), 1f, 1f);
        var badGetter = Tween.To(() => throw new InvalidOperationException("getter broke"), _ => { }, 1f, 1f);
        Linear(good, 1f, 1f);
        t.Step(4, Dt);
        Assert.False(bad.IsActive);
        Assert.False(badGetter.IsActive);
        Assert.Equal(1f, good.Value);
        Assert.True(log.HasException<InvalidOperationException>("setter broke"));
        Assert.True(log.HasException<InvalidOperationException>("getter broke"));
        // Exactly one entry each: had a broken tween stayed alive, the four frames would have
        // logged it again.
        Assert.Equal(2, log.Count(LogLevel.Exception));
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_tween_goes_on()
    {
        using var t = new TestEngine();
        using var log = new LogCapture();
        var box = new Box();
        Linear(box, 1f, 1f).OnUpdate(() => throw new InvalidOperationException("callback broke"));
        t.Step(4, Dt);
        Assert.Equal(1f, box.Value);
        // One entry per frame: unlike a broken getter or setter, a broken callback leaves the
        // tween running.
        Assert.Equal(4, log.Count(LogLevel.Exception));
    }

    [Fact]
    public void Tweens_made_in_update_advance_that_frame_and_tweens_made_in_a_tween_callback_the_next()
    {
        using var t = new TestEngine();
        var fromUpdate = new Box();
        var fromCallback = new Box();
        var probe = new SceneObject("p").Add(new UpdateProbe());
        probe.OnUpdate = () =>
        {
            // The probe fires every frame; the guard keeps a second pair of tweens from being made
            // in frame 2.
            if (Time.FrameCount != 1) return;
            Linear(fromUpdate, 1f, 1f).OnStart(() => Linear(fromCallback, 1f, 1f));
        };
        t.Step(1, Dt);
        Assert.Equal(0.25f, fromUpdate.Value);
        // The inner tween is made in the middle of the tween tick, in OnStart, and is left for the
        // next one. No write at all has happened yet.
        Assert.Equal(0, fromCallback.Sets);
        t.Step(1, Dt);
        Assert.Equal(0.25f, fromCallback.Value);
    }

    [Fact]
    public void Kill_by_target_is_tweening_and_kill_all()
    {
        using var t = new TestEngine();
        var target = new object();
        var other = new object();
        var a = Linear(new Box(), 1f, 1f).SetTarget(target);
        var b = Linear(new Box(), 1f, 1f).SetTarget(target);
        var c = Linear(new Box(), 1f, 1f).SetTarget(other);
        var completed = new Box();
        Linear(completed, 5f, 1f).SetTarget(other);
        Assert.True(Tween.IsTweening(target));
        Assert.Equal(2, Tween.Kill(target));
        Assert.False(a.IsActive || b.IsActive);
        Assert.False(Tween.IsTweening(target));
        Assert.True(c.IsActive);
        // a and b no longer count, though no frame has passed since they were killed; left are c
        // and the one on completed, which jumps to 5.
        Assert.Equal(2, Tween.KillAll(complete: true));
        Assert.Equal(5f, completed.Value);
        Assert.False(Tween.IsTweening(other));
    }

    [Fact]
    public void A_linked_tween_dies_with_its_component_before_touching_the_value_again()
    {
        using var t = new TestEngine();
        var host = new SceneObject("host").Add(new UpdateProbe());
        var box = new Box();
        bool killed = false;
        var tween = Linear(box, 1f, 1f).SetLink(host).OnKill(() => killed = true);
        t.Step(1, Dt);
        EngineObject.Destroy(host.SceneObject);
        t.Step(1, Dt); // still alive during this frame; destroyed at its end
        Assert.Equal(0.5f, box.Value);
        t.Step(1, Dt);
        Assert.True(killed);
        Assert.False(tween.IsActive);
        // The link is checked before the value is written, so the box stays at the 0.5 of the
        // previous frame, not 0.75.
        Assert.Equal(0.5f, box.Value);
    }

    [Fact]
    public void Bad_settings_are_refused()
    {
        using var t = new TestEngine();
        var tween = Linear(new Box(), 1f, 1f);
        Assert.Throws<ArgumentOutOfRangeException>(() => tween.SetLoops(0));
        // -1 is accepted for endless loops, so the refused negatives start at -2.
        Assert.Throws<ArgumentOutOfRangeException>(() => tween.SetLoops(-2));
        Assert.Throws<ArgumentOutOfRangeException>(() => tween.SetDelay(-1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => Tween.To(() => 0f, _ => { }, 1f, -1f));
    }

    [Fact]
    public void A_delayed_call_runs_after_its_time()
    {
        using var t = new TestEngine();
        int calledAt = -1;
        Tween.Delay(0.75f, () => calledAt = Time.FrameCount);
        t.Step(5, Dt);
        // 0.75 s is three frames. The two extra frames would overwrite calledAt if the call ran a
        // second time.
        Assert.Equal(3, calledAt);
    }

    [Fact]
    public void Disposing_the_engine_kills_tweens_and_releases_flows_awaiting_them()
    {
        var t = new TestEngine();
        bool? result = null;
        bool killed = false;
        var tween = Linear(new Box(), 1f, 10f).OnKill(() => killed = true);

        async Task Wait()
        {
            result = await tween.AwaitCompletion();
        }

        var flow = Wait();
        t.Step(1, Dt);
        t.Dispose();
        Assert.True(killed);
        // result starts as null, and Assert.False fails on null, so this also proves that the flow
        // was resumed.
        Assert.False(result);
        Assert.True(flow.IsCompletedSuccessfully);
    }
    [Fact]
    public void A_replayed_tween_plays_as_a_fresh_one_after_the_tweens_already_running()
    {
        using var t = new TestEngine();
        var box = new Box { Value = 5f };
        int starts = 0, completes = 0;
        var tween = Linear(box, 1f, 1f).SetDelay(0.25f).OnStart(() => starts++).OnComplete(() => completes++);
        Assert.False(tween.TryReplay()); // still running
        t.Step(5, Dt);
        Assert.Equal((1f, false), (box.Value, tween.IsActive));
        box.Value = 3f;
        var other = Linear(box, 9f, 4f);
        Assert.True(tween.TryReplay());
        Assert.True(tween.IsActive);
        Assert.False(tween.HasStarted);
        // Both set the value every frame. The replayed tween reads its start again once its delay is over (after
        // the other's first step) and, being the newest, applies last, so its value stands.
        var seen = new List<float>();
        for (int i = 0; i < 5; i++)
        {
            t.Step(1, Dt);
            seen.Add(box.Value);
        }
        // other climbs 6 / 16 = 0.375 per frame, so the replay starts from 3.375 and falls by
        // 2.375 / 4 = 0.59375 per frame down to 1.
        Assert.Equal(new[] { 3.375f, 2.78125f, 2.1875f, 1.59375f, 1f }, seen);
        // The delay and callbacks set before the first run are kept by the replay.
        Assert.Equal((2, 2), (starts, completes));
        Assert.True(other.IsPlaying);
    }

    [Fact]
    public void Only_a_tween_that_has_left_the_engine_can_replay()
    {
        using var t = new TestEngine();
        var box = new Box();
        var killedNow = Linear(box, 1f, 1f);
        t.Step(1, Dt);
        killedNow.Kill();
        Assert.False(killedNow.TryReplay()); // killed this frame: still in the engine's list until its tick
        t.Step(1, Dt);
        Assert.True(killedNow.TryReplay());
        var kept = Linear(box, 1f, 0.25f).SetAutoKill(false);
        t.Step(2, Dt);
        Assert.True(kept.IsComplete);
        Assert.False(kept.TryReplay()); // complete but alive: Restart is its way back
        var sequence = Tween.Sequence().Append(Linear(box, 2f, 0.25f));
        t.Step(3, Dt);
        // A sequence refuses by throwing, even when finished, where a single tween answers false.
        Assert.Throws<InvalidOperationException>(() => sequence.TryReplay());
    }
}
