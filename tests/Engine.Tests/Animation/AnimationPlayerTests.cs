/*
 * Exercises the animation player: how clips fade into one another, how the end of a pass is
 * reported, how poses reach the bones of a rig, and how an Animator drives a player. The usual
 * path is to open a TestEngine, put a player on a new SceneObject through MakePlayer, call Play
 * with an AnimationTransition, and let Run move time on in fixed frames. Results are read from the
 * state that Play or GetState returns, or from the bones' transforms. Scene objects are made while
 * a TestEngine is open, so keep that order in new tests.
 */
using System.Numerics;
using Engine.Animation;
using Xunit;

namespace Engine.Tests.Animation;

public class AnimationPlayerTests
{
    /// <summary>
    /// Run plays whole frames of this many seconds, so the times handed to it should be multiples
    /// of it; 0.3 s would round to 2 frames, which is 0.25 s.
    /// </summary>
    private const float Step = 0.125f; // exact in binary, so times add up exactly

    /// <summary>
    /// The default sampler leaves the pose alone, which is enough for tests about time, weight or
    /// callbacks. A sampler receives the pose to write to and the clip time.
    /// </summary>
    private static AnimationClip Clip(string name, float length = 1f, bool loop = true, PoseSampler? sampler = null) =>
        new(name, length, loop, sampler ?? (static (_, _) => { }));

    /// <summary>
    /// The rig is set before the player joins its scene object. Without a rig, weights and times
    /// can still be tested.
    /// </summary>
    private static AnimationPlayer MakePlayer(AnimationRig? rig = null) => new SceneObject("Figure").Add(new AnimationPlayer { Rig = rig });

    private static void Run(TestEngine t, float seconds)
    {
        // Rounding guards against a quotient just below a whole number losing a frame. Zero
        // seconds gives zero frames, which lets a test look at a state straight after Play.
        int frames = (int)MathF.Round(seconds / Step);
        t.Step(frames, Step);
    }

    /// <summary>
    /// The expected weight is the time since the switch divided by the new clip's fade, capped at
    /// 1: 0.125 / 0.5 = 0.25 and 0.75 / 1 = 0.75. A fade of 0 gives full weight before a frame has
    /// run.
    /// </summary>
    [Theory]
    // fade, seconds after the switch, expected weight of the new clip
    [InlineData(0.5f, 0f, 0f)]
    [InlineData(0.5f, 0.125f, 0.25f)]
    [InlineData(0.5f, 0.25f, 0.5f)]
    [InlineData(0.5f, 0.5f, 1f)]
    [InlineData(0.5f, 2f, 1f)]
    [InlineData(1f, 0.75f, 0.75f)]
    [InlineData(0f, 0f, 1f)]
    public void A_fade_moves_the_weight_from_the_old_clip_to_the_new_one_over_its_duration(float fade, float after, float expected)
    {
        using var t = new TestEngine();
        var player = MakePlayer();
        var walk = new AnimationTransition(Clip("Walk"), fadeDuration: 0.25f);
        // The fade of the incoming transition sets the pace; walk's own 0.25 s plays no part in
        // the expected values.
        var wave = new AnimationTransition(Clip("Wave"), fadeDuration: fade);
        player.Play(walk);
        Run(t, 1f);
        var state = player.Play(wave);
        Run(t, after);

        Assert.Equal(expected, state.Weight, 4);
        // The old clip's state can still be looked up after it has faded to 0, so the lookup is
        // not expected to give null.
        Assert.Equal(1f - expected, player.GetState(walk)!.Weight, 4);
        Assert.Same(wave, player.CurrentTransition);
    }

    [Fact]
    public void The_first_clip_plays_at_full_weight_at_once_and_a_third_clip_mid_fade_keeps_the_weights_summing_to_one()
    {
        using var t = new TestEngine();
        var player = MakePlayer();
        var a = new AnimationTransition(Clip("A"), 0.5f);
        var b = new AnimationTransition(Clip("B"), 0.5f);
        var c = new AnimationTransition(Clip("C"), 0.5f);
        // With nothing to fade from, the 0.5 s fade is skipped and the weight is 1 before the
        // first frame.
        Assert.Equal(1f, player.Play(a).Weight);

        player.Play(b);
        Run(t, 0.25f);
        // Breaks into the fade from A to B half-way, with both at 0.5. After another 0.25 s C has
        // reached 0.5, so A and B together must hold the other 0.5.
        player.Play(c);
        Run(t, 0.25f);
        float sum = player.States.Sum(s => s.Weight);
        Assert.Equal(1f, sum, 4);
        Assert.Equal(0.5f, player.GetState(c)!.Weight, 4);
        Run(t, 0.25f);
        Assert.Equal(1f, player.GetState(c)!.Weight, 4);
        // Compared without tolerance: a clip that has faded out must land on exactly 0, not close
        // to it.
        Assert.Equal(0f, player.GetState(a)!.Weight);
        Assert.Equal(0f, player.GetState(b)!.Weight);
    }

    /// <summary>
    /// An end falls where the clip time, seconds played times speed, reaches length times
    /// normalized end. A 1 s loop played for 2.5 s passes 1 and 2, so it reports two ends; at speed
    /// 2 the first comes after 0.5 s; half of a 2 s clip is reached at 1 s. Arriving exactly at the
    /// end counts, and a one-shot clip reports a single end however long it runs on.
    /// </summary>
    [Theory]
    // looping, clip length, speed, normalized end, seconds played, ends reported
    [InlineData(true, 1f, 1f, 1f, 0.875f, 0)]
    [InlineData(true, 1f, 1f, 1f, 1f, 1)]
    [InlineData(true, 1f, 1f, 1f, 2.5f, 2)]
    [InlineData(false, 1f, 1f, 1f, 5f, 1)]
    [InlineData(true, 1f, 2f, 1f, 0.5f, 1)]
    [InlineData(true, 2f, 1f, 0.5f, 1f, 1)]
    [InlineData(false, 2f, 1f, 0.5f, 3f, 1)]
    public void The_end_callback_runs_at_each_end_of_a_pass(bool loop, float length, float speed, float end, float played, int expected)
    {
        using var t = new TestEngine();
        var player = MakePlayer();
        int ends = 0, events = 0;
        var transition = new AnimationTransition(Clip("Clip", length, loop), 0f, speed) { NormalizedEndTime = end, OnEnd = () => ends++ };
        player.Ended += s =>
        {
            // The check stands before the count, so if an exception from this handler were caught
            // and logged, events would still come out too low and fail the test below.
            Assert.Same(transition, s.Transition);
            events++;
        };
        player.Play(transition);
        Run(t, played);

        Assert.Equal(expected, ends);
        Assert.Equal(expected, events);
        Assert.Equal(expected, player.GetState(transition)!.PassesEnded);
    }

    [Fact]
    public void Only_the_current_clip_reports_its_end_and_a_handler_may_play_another()
    {
        using var t = new TestEngine();
        var player = MakePlayer();
        var log = new List<string>();
        var second = new AnimationTransition(Clip("Second", 0.5f, loop: false), 0f) { OnEnd = () => log.Add("second") };
        // This clip loops every 0.5 s, so over the 2 s run it would report again at 1 s and later
        // if it still reported after losing its place as current clip.
        var first = new AnimationTransition(Clip("First", 0.5f), 0.25f);
        first.OnEnd = () =>
        {
            log.Add("first");
            // Switches clips from inside the player's own end report, so the player must cope with
            // its current state changing while the callback runs.
            player.Play(second);
        };
        player.Play(first);
        // First ends at 0.5 s, and second, a one-shot of 0.5 s, ends well before 2 s. The time
        // left over would reveal a repeated report from either.
        Run(t, 2f);

        // First ended once and handed over; while it faded out it reported nothing more.
        Assert.Equal(["first", "second"], log);
        Assert.Equal(0f, player.GetState(first)!.Weight);
    }

    [Fact]
    public void A_failing_end_callback_is_logged_and_the_player_goes_on()
    {
        using var t = new TestEngine();
        using var log = new ErrorLog();
        var player = MakePlayer();
        int after = 0;
        player.Ended += _ => after++;
        // The clip loops every 0.25 s, so the callback throws twice in the 0.5 s run.
        player.Play(new AnimationTransition(Clip("Boom", 0.25f), 0f) { OnEnd = () => throw new InvalidOperationException("boom") });
        Run(t, 0.5f);

        // A count of 2 shows that the exception neither kept Ended from being raised for the same
        // pass nor stopped the next pass.
        Assert.Equal(2, after);
        Assert.Equal(2, log.Exceptions.Count(e => e.Message == "boom"));
    }

    /// <summary>
    /// The value is length times normalized end divided by speed, as in 2 × 0.75 / 0.5 = 3. The 0.1
    /// s fade adds nothing to it.
    /// </summary>
    [Theory]
    // clip length, speed, normalized end, expected maximum duration
    [InlineData(1.2f, 1f, 1f, 1.2f)]
    [InlineData(1.2f, 2f, 1f, 0.6f)]
    [InlineData(2f, 1f, 0.5f, 1f)]
    [InlineData(2f, 0.5f, 0.75f, 3f)]
    public void The_maximum_duration_is_the_time_to_the_end_at_the_transitions_speed(float length, float speed, float end, float expected)
    {
        var transition = new AnimationTransition(Clip("Okay", length, loop: false), 0.1f, speed) { NormalizedEndTime = end };
        Assert.Equal(expected, transition.MaximumDuration, 5);
        // A transition without a clip has a duration of 0 instead of throwing.
        Assert.Equal(0f, new AnimationTransition().MaximumDuration);
    }

    [Fact]
    public void Asking_for_the_current_clip_again_continues_it()
    {
        using var t = new TestEngine();
        var player = MakePlayer();
        int ends = 0;
        var idle = new AnimationTransition(Clip("Idle", 1f), 0.25f) { OnEnd = () => ends++ };
        var first = player.Play(idle);
        Run(t, 1.5f);
        // Play on the clip that is already current hands back the same state and resets neither
        // its time nor its count of passes.
        var again = player.Play(idle);

        Assert.Same(first, again);
        // Time is not wrapped at the clip length: 1.5 s into a 1 s loop reads 1.5, not 0.5.
        Assert.Equal(1.5f, again.Time);
        Assert.Equal(1, ends);
        Run(t, 0.5f);
        // The second end comes at 2 s, 0.5 s after the repeated Play; a restart at that call would
        // have put it off.
        Assert.Equal(2, ends);
    }

    /// <summary>
    /// Walk has played for 1 s when wave begins a 0.25 s fade. After 0.125 s walk still has weight
    /// and its time has run on to 1.125, so it continues from there. After 0.5 s it has faded out,
    /// so asking for it starts it again at 0.
    /// </summary>
    [Theory]
    // seconds into the fade-out before it is asked for again, expected clip time right after asking
    [InlineData(0.125f, 1.125f)]
    [InlineData(0.5f, 0f)]
    public void A_clip_asked_for_while_fading_out_fades_back_in_from_where_it_was_but_one_faded_out_restarts(float fadingFor, float expectedTime)
    {
        using var t = new TestEngine();
        var player = MakePlayer();
        var walk = new AnimationTransition(Clip("Walk", 4f), 0.25f);
        var wave = new AnimationTransition(Clip("Wave", 4f), 0.25f);
        player.Play(walk);
        Run(t, 1f);
        player.Play(wave);
        Run(t, fadingFor);
        var state = player.Play(walk);

        Assert.Equal(expectedTime, state.Time);
        Assert.True(state.IsCurrent);
    }

    [Fact]
    public void Named_states_play_by_name_and_unknown_names_or_empty_transitions_are_refused()
    {
        using var t = new TestEngine();
        using var log = new ErrorLog();
        var player = MakePlayer();
        var walk = new AnimationTransition(Clip("Walk"), 0.2f);
        player.AddState("Walk", walk);

        Assert.Same(walk, player.Play("Walk")!.Transition);
        // An unknown name is reported with null and a warning, whereas a duplicate name and a
        // transition without a clip throw.
        Assert.Null(player.Play("Fly"));
        Assert.Contains(log.Warnings, w => w.Contains("'Fly'"));
        Assert.Throws<ArgumentException>(() => player.AddState("Walk", walk));
        Assert.Throws<InvalidOperationException>(() => player.Play(new AnimationTransition()));
        // None of the refused calls may disturb what was playing.
        Assert.Same(walk, player.CurrentTransition);
    }

    [Theory]
    [InlineData(AnimatorUpdateMode.Normal, 0f, 0f)]
    [InlineData(AnimatorUpdateMode.Normal, 0.5f, 0.5f)]
    [InlineData(AnimatorUpdateMode.UnscaledTime, 0f, 1f)]
    public void Clips_run_on_scaled_time_unless_told_otherwise(AnimatorUpdateMode mode, float timeScale, float expected)
    {
        using var t = new TestEngine();
        var player = MakePlayer();
        player.UpdateMode = mode;
        var state = player.Play(new AnimationTransition(Clip("Walk", 4f), 0f));
        // Set after Play, so the scale must be taken up by a clip that is already running. Run
        // passes 1 s of unscaled time: scale 0.5 gives 0.5 s in Normal mode, while UnscaledTime
        // still gets the full second at scale 0.
        t.Engine.Time.TimeScale = timeScale;
        Run(t, 1f);
        Assert.Equal(expected, state.Time, 4);
    }

    [Fact]
    public void Poses_go_onto_the_rig_relative_to_its_rest_pose_and_blend_by_weight()
    {
        using var t = new TestEngine();
        var arm = new SceneObject("Arm").Transform;
        // The bone gets a position and a rotation of its own before AddBone, so a pose written as
        // an absolute value instead of relative to rest would fail the checks.
        arm.LocalPosition = new Vector3(0.25f, 1f, 0f);
        var rest = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.2f);
        arm.LocalRotation = rest;
        var rig = new AnimationRig();
        int bone = rig.AddBone("Arm", arm);
        var player = MakePlayer(rig);

        var raise = new AnimationTransition(Clip("Raise", 1f, sampler: (p, _) =>
        {
            // Bone index 0 is the arm, the first bone added; the last assertion of this test
            // confirms that index.
            p.Rotate(0, -90f);
            p.Offset(0, new Vector3(0f, 0.5f, 0f));
        }), 1f);
        var still = new AnimationTransition(Clip("Still"), 1f);
        player.Play(still);
        Run(t, 0.125f);
        // A clip that writes nothing must leave the bone exactly at rest, hence no tolerance.
        Assert.Equal(rest, arm.LocalRotation);
        Assert.Equal(new Vector3(0.25f, 1f, 0f), arm.LocalPosition);

        player.Play(raise);
        Run(t, 0.5f);
        // Half-way through the 1 s fade the weight is 0.5, so the turn is half of -90 degrees,
        // -45, multiplied in front of the rest rotation. A dot product near 1 means the two
        // rotations agree but for rounding.
        var half = Quaternion.Slerp(Quaternion.Identity, Pose.Euler(-90f, 0f, 0f), 0.5f) * rest;
        Assert.True(Quaternion.Dot(half, arm.LocalRotation) > 0.9999f, $"{arm.LocalRotation} vs {half}");
        // The rest height of 1 plus half of the 0.5 offset gives 1.25; at full weight it becomes
        // 1.5.
        Assert.Equal(1.25f, arm.LocalPosition.Y, 4);

        Run(t, 1f);
        var full = Pose.Euler(-90f, 0f, 0f) * rest;
        Assert.True(Quaternion.Dot(full, arm.LocalRotation) > 0.9999f);
        Assert.Equal(1.5f, arm.LocalPosition.Y, 4);

        // No frame is stepped after Stop, so the call itself has to put the bones back at rest and
        // clear the current state.
        player.Stop();
        Assert.Null(player.CurrentState);
        Assert.Equal(rest, arm.LocalRotation);
        Assert.Equal(0, bone);
    }

    // Two clips that move different parts, mid-fade in either order of creation: each part sits at its own clip's
    // weight, the other clip's share holding it at rest.
    [Theory]
    [InlineData(false, 0.25f)]
    [InlineData(false, 0.5f)]
    [InlineData(true, 0.25f)]
    [InlineData(true, 0.75f)]
    public void A_fade_between_clips_moving_different_parts_blends_each_part_by_its_clips_weight(bool backToFirst, float into)
    {
        using var t = new TestEngine();
        var rig = new AnimationRig();
        var arm = new SceneObject("Arm").Transform;
        var leg = new SceneObject("Leg").Transform;
        rig.AddBone("Arm", arm);
        rig.AddBone("Leg", leg);
        var player = MakePlayer(rig);
        // Wave writes bone 0 and kick bone 1. A bone that one clip leaves alone must count as
        // being at rest in that clip's share, or it would show at full strength during the fade.
        var wave = new AnimationTransition(Clip("Wave", sampler: (p, _) => p.Rotate(0, 80f)), 1f);
        var kick = new AnimationTransition(Clip("Kick", sampler: (p, _) => p.Rotate(1, -60f)), 1f);
        player.Play(wave);
        Run(t, 0.25f);
        player.Play(kick);
        if (backToFirst)
        {
            // One second completes the fade to kick, so wave comes back from weight 0. The
            // incoming clip is then the one whose state was made first, the reverse of the other
            // case.
            Run(t, 1f);
            player.Play(wave);
        }
        Run(t, into);
        float waveWeight = player.GetState(wave)!.Weight, kickWeight = player.GetState(kick)!.Weight;
        Assert.Equal(1f, waveWeight + kickWeight, 5);
        // With into = 0.25 and no return, wave has fallen to 0.75 and kick has risen to 0.25, so
        // the arm stands at 60 of its 80 degrees and the leg at -15 of its -60.
        Assert.Equal(backToFirst ? into : 1f - into, waveWeight, 5);
        var armExpected = Quaternion.Slerp(Quaternion.Identity, Pose.Euler(80f, 0f, 0f), waveWeight);
        var legExpected = Quaternion.Slerp(Quaternion.Identity, Pose.Euler(-60f, 0f, 0f), kickWeight);
        // A quaternion and its negation are the same rotation, so the sign of the dot product is
        // dropped.
        Assert.True(MathF.Abs(Quaternion.Dot(armExpected, arm.LocalRotation)) > 0.99999f, $"arm {arm.LocalRotation} vs {armExpected}");
        Assert.True(MathF.Abs(Quaternion.Dot(legExpected, leg.LocalRotation)) > 0.99999f, $"leg {leg.LocalRotation} vs {legExpected}");
    }

    [Fact]
    public void Looping_clips_sample_wrapped_time_and_one_shot_clips_hold_their_last_pose()
    {
        var seen = new List<float>();
        var loop = Clip("Loop", 1f, true, (_, time) => seen.Add(time));
        var once = Clip("Once", 1f, false, (_, time) => seen.Add(time));
        var pose = new Pose(1);
        // A loop wraps in both directions: 2.25 samples at 0.25 and -0.25 at 0.75, where a plain
        // remainder would stay negative. A one-shot clip is held between 0 and its length, so 2.25
        // becomes 1 and -1 becomes 0.
        loop.Sample(pose, 2.25f);
        loop.Sample(pose, -0.25f);
        once.Sample(pose, 2.25f);
        once.Sample(pose, -1f);
        Assert.Equal([0.25f, 0.75f, 1f, 0f], seen);
    }

    [Fact]
    public void A_disabled_player_stands_still_and_carries_on_when_enabled_again()
    {
        using var t = new TestEngine();
        var player = MakePlayer();
        var state = player.Play(new AnimationTransition(Clip("Walk", 4f), 0f));
        Run(t, 0.5f);
        player.Enabled = false;
        // The engine keeps stepping for a second while the player is disabled. That second must
        // not be caught up later, so the final time is 0.5 + 0.5 = 1.
        Run(t, 1f);
        Assert.Equal(0.5f, state.Time);
        player.Enabled = true;
        Run(t, 0.5f);
        Assert.Equal(1f, state.Time);
    }

    [Fact]
    public void An_animator_with_a_player_poses_its_states_through_the_players_clips_of_the_same_name()
    {
        using var t = new TestEngine();
        var player = MakePlayer();
        var idle = new AnimationTransition(Clip("Idle"), 0.25f);
        var walk = new AnimationTransition(Clip("Walk"), 0.25f);
        player.AddState("Idle", idle);
        player.AddState("Walk", walk);
        // Animator and player are matched by state name alone. "Silent" is left out of the player
        // on purpose for the last part of the test.
        var animator = new Animator { Player = player };
        animator.AddParameter("Walking", AnimatorParameterType.Bool);
        animator.AddState("Idle", 1f, true);
        animator.AddState("Walk", 1f, true);
        animator.AddState("Silent", 1f, true);
        animator.AddTransition("Idle", "Walk", [new AnimatorCondition("Walking", AnimatorConditionMode.If)], duration: 0.5f);
        animator.AddTransition("Walk", "Silent", [new AnimatorCondition("Walking", AnimatorConditionMode.IfNot)]);
        player.SceneObject.Add(animator);

        // The first frame starts the animator's default state, Idle, and with it the player's clip
        // of that name.
        t.Step(1, Step);
        Assert.Same(idle, player.CurrentTransition);
        animator.SetBool("Walking", true);
        Run(t, 0.25f);
        // The player fades over the animator's own duration (0.5 s), not the transition's 0.25 s.
        Assert.Same(walk, player.CurrentTransition);
        // Two frames have run since the switch was asked for. Whether one or both count towards
        // the 0.5 s fade, the weight is 0.25 or 0.5, and the range admits both.
        Assert.InRange(player.GetState(walk)!.Weight, 0.2f, 0.8f);
        Run(t, 1f);
        Assert.Equal("Walk", animator.CurrentStateName);
        Assert.Equal(1f, player.GetState(walk)!.Weight);

        // A state the player has no clip for leaves the pose as it is.
        animator.SetBool("Walking", false);
        Run(t, 0.25f);
        Assert.Equal("Silent", animator.CurrentStateName);
        Assert.Same(walk, player.CurrentTransition);
    }

    [Fact]
    public void Transition_settings_refuse_values_that_cannot_play()
    {
        // Here t is a transition, not the engine as in most other tests.
        var t = new AnimationTransition();
        Assert.Throws<ArgumentOutOfRangeException>(() => t.Speed = 0f);
        Assert.Throws<ArgumentOutOfRangeException>(() => t.FadeDuration = -1f);
        Assert.Throws<ArgumentOutOfRangeException>(() => t.NormalizedEndTime = 0f);
        Assert.Throws<ArgumentOutOfRangeException>(() => new AnimationClip("Bad", 0f, true, static (_, _) => { }));
        var rig = new AnimationRig();
        using var engine = new TestEngine();
        rig.AddBone("Head", new SceneObject("Head").Transform);
        // Bone names are unique within a rig, even when the transforms differ. Looking up an
        // unknown name gives -1 instead of throwing.
        Assert.Throws<ArgumentException>(() => rig.AddBone("Head", new SceneObject("Other").Transform));
        Assert.Equal(-1, rig.IndexOf("Tail"));
    }

    /// <summary>
    /// Collects what reaches the shared Log while it is alive. It signs up in its constructor, so
    /// tests hold it with using; left registered, it would go on receiving entries from later
    /// tests. An entry with an exception is kept whatever its level, and a warning that carries one
    /// lands in both lists.
    /// </summary>
    private sealed class ErrorLog : ILogSink, IDisposable
    {
        public ErrorLog() => Log.AddSink(this);
        public List<Exception> Exceptions { get; } = new();
        public List<string> Warnings { get; } = new();

        public void Write(LogLevel level, string message, Exception? exception, object? context)
        {
            if (exception != null) Exceptions.Add(exception);
            if (level == LogLevel.Warning) Warnings.Add(message);
        }

        public void Dispose() => Log.RemoveSink(this);
    }

    [Fact]
    public void A_prepared_state_waits_at_rest_and_its_first_play_uses_it_without_making_another()
    {
        using var t = new TestEngine();
        var player = MakePlayer();
        var idle = new AnimationTransition(Clip("Idle"), 0.25f);
        var wave = new AnimationTransition(Clip("Wave"), 0.25f);
        player.Play(idle);
        Run(t, 0.5f);

        // Prepare makes the state ahead of its first Play. Until then it neither gains weight nor
        // advances, the current clip stays in place, and a second Prepare returns the same state.
        var prepared = player.Prepare(wave);
        Assert.Same(prepared, player.Prepare(wave));
        Assert.Equal(2, player.States.Count);
        Run(t, 0.5f);
        Assert.Equal(0f, prepared.Weight);
        Assert.Equal(0f, prepared.Time);
        Assert.Same(idle, player.CurrentTransition);

        // Play takes the prepared state, so the player still holds two; the fade then runs its
        // normal 0.25 s from here.
        Assert.Same(prepared, player.Play(wave));
        Assert.Equal(2, player.States.Count);
        Run(t, 0.25f);
        Assert.Equal(1f, prepared.Weight, 4);
    }

    /// <summary>
    /// Adds bones named Bone0, Bone1 and so on to the given rig, or to a new one. Bone names must
    /// be unique, so a rig that already holds these names would make AddBone throw.
    /// </summary>
    private static AnimationRig RigOf(int bones, AnimationRig? rig = null)
    {
        rig ??= new AnimationRig();
        for (int i = 0; i < bones; i++) rig.AddBone("Bone" + i, new SceneObject("Bone" + i).Transform);
        return rig;
    }

    // A rig complete when the player gets it, or bones added later and the player's states prepared after them.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_figure_made_ahead_poses_its_first_frame_without_allocating(bool bonesAfterRig)
    {
        using var t = new TestEngine();
        var swing = new AnimationTransition(Clip("Swing", sampler: static (p, _) => p.Rotate(0, 30f)), 0.25f);
        // A first player runs the same clip before anything is measured, so that one-time costs
        // such as static set-up are paid here and not charged to the measured frame.
        var warm = MakePlayer(RigOf(3));
        warm.Play(swing);
        Run(t, 0.5f);

        AnimationPlayer player;
        if (bonesAfterRig)
        {
            var rig = new AnimationRig();
            player = MakePlayer(rig);
            RigOf(3, rig);
            // The rig was still empty when this player received it. Preparing after the bones are
            // added lets the state be made for all three before the measurement.
            player.Prepare(swing);
        }
        else
        {
            player = MakePlayer(RigOf(3));
        }
        player.Play(swing);

        // Play has already run, so its allocations are not counted. The counter covers this thread
        // alone, which keeps tests running in parallel from disturbing it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        t.Step(1, Step);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Shows that the measured frame really posed the bone; a frame that did nothing would also
        // allocate nothing.
        Assert.NotEqual(Quaternion.Identity, player.Rig!.GetBone(0).LocalRotation);
    }
}
