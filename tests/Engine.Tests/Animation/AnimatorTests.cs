/*
 * Exercises the Animator state machine on its own, with no animation player attached: typed
 * parameters, transitions with conditions and exit times, direct switches, time scaling and error
 * handling. MakeAnimator builds a machine through a callback and puts it on a scene object; a test
 * then sets parameters and steps the engine in frames of Quarter seconds. Transitions are
 * evaluated during a step, so a changed parameter shows its effect after the next one. A state
 * entered through an instant transition stands at time 0 at the end of that frame and advances
 * from the following one, which many expected times here depend on.
 */
using Engine.Animation;
using Xunit;

namespace Engine.Tests.Animation;

public class AnimatorTests
{
    private const float Quarter = 0.25f; // exact in binary, so times add up exactly

    /// <summary>Log entries with their context objects.</summary>
    private sealed class ContextLog : ILogSink, IDisposable
    {
        /// <summary>
        /// Registers with the shared Log at once, so a test must dispose of it to stop receiving
        /// entries. Tests that count entries create it before the animator, so that warnings from
        /// building are caught too.
        /// </summary>
        public ContextLog() => Log.AddSink(this);
        public List<(LogLevel Level, string Message, object? Context)> Entries { get; } = new();
        /// <summary>
        /// Entries keep the order in which they were written, and one test relies on that by index.
        /// The exception itself is not kept; it shows in the level alone.
        /// </summary>
        public void Write(LogLevel level, string message, Exception? exception, object? context) => Entries.Add((level, message, context));
        public void Dispose() => Log.RemoveSink(this);
    }

    /// <summary>
    /// The callback runs before the animator joins its scene object, so parameters, states and
    /// transitions are in place before the first frame. The first state added becomes the default.
    /// </summary>
    private static Animator MakeAnimator(Action<Animator> build)
    {
        var animator = new Animator();
        build(animator);
        return new SceneObject("Guest").Add(animator);
    }

    [Fact]
    public void Parameters_are_declared_up_front_and_undeclared_or_mistyped_ones_warn_and_do_nothing()
    {
        using var t = new TestEngine();
        using var log = new ContextLog();
        var a = MakeAnimator(a =>
        {
            a.AddParameter("Walking", AnimatorParameterType.Bool, true);
            a.AddParameter("Speed", AnimatorParameterType.Float, 1.5f);
            a.AddParameter("Bags", AnimatorParameterType.Int, 2);
            a.AddParameter("Wave", AnimatorParameterType.Trigger);
        });

        // Parameters come back in the order of declaration, as pairs of name and type without
        // their values.
        Assert.Equal(
            [new AnimatorParameter("Walking", AnimatorParameterType.Bool), new AnimatorParameter("Speed", AnimatorParameterType.Float),
             new AnimatorParameter("Bags", AnimatorParameterType.Int), new AnimatorParameter("Wave", AnimatorParameterType.Trigger)],
            a.Parameters);
        Assert.True(a.GetBool("Walking"));
        Assert.Equal(1.5f, a.GetFloat("Speed"));
        Assert.Equal(2, a.GetInteger("Bags"));
        // A trigger declared without a starting value begins unset.
        Assert.False(a.GetTrigger("Wave"));
        Assert.True(a.HasParameter("Bags", AnimatorParameterType.Int));
        Assert.False(a.HasParameter("Bags", AnimatorParameterType.Float));
        // HasParameter matches name and type together, and it can ask about an undeclared name
        // without a warning, as the empty log further down confirms.
        Assert.False(a.HasParameter("Running", AnimatorParameterType.Bool));

        a.SetBool("Walking", false);
        a.SetFloat("Speed", 3f);
        a.SetInteger("Bags", 5);
        a.SetTrigger("Wave");
        Assert.Equal((false, 3f, 5, true), (a.GetBool("Walking"), a.GetFloat("Speed"), a.GetInteger("Bags"), a.GetTrigger("Wave")));
        a.ResetTrigger("Wave");
        Assert.False(a.GetTrigger("Wave"));
        Assert.Empty(log.Entries);

        // Three calls from here on must warn, in this order: setting an undeclared name, setting
        // an Int as a Float, and reading an undeclared name. The entries are checked by index
        // below.
        a.SetBool("Running", true);
        a.SetFloat("Bags", 9f);
        Assert.False(a.GetBool("Running"));
        // The mistyped write of 9 is dropped, not converted, so the earlier 5 remains; this read
        // uses the right type and adds no warning.
        Assert.Equal(5, a.GetInteger("Bags"));
        Assert.Equal(3, log.Entries.Count); // reading an undeclared one warns too
        Assert.All(log.Entries, e => Assert.Equal(LogLevel.Warning, e.Level));
        Assert.All(log.Entries, e => Assert.Same(a, e.Context));
        Assert.Contains("'Running'", log.Entries[0].Message);
        Assert.Contains("is of type Int, not Float", log.Entries[1].Message);
        Assert.Contains("'Running'", log.Entries[2].Message);

        // Declaring a name twice throws, unlike wrong use at run time, which warns.
        Assert.Throws<ArgumentException>(() => a.AddParameter("Speed", AnimatorParameterType.Float));
    }

    /// <summary>
    /// Greater and Less are strict: a value of 0.5 against a threshold of 0.5 fires neither. If and
    /// IfNot look at the flag and leave the threshold of 0 unused.
    /// </summary>
    [Theory]
    [InlineData(AnimatorParameterType.Bool, AnimatorConditionMode.If, 0f, 1f, true)]
    [InlineData(AnimatorParameterType.Bool, AnimatorConditionMode.If, 0f, 0f, false)]
    [InlineData(AnimatorParameterType.Bool, AnimatorConditionMode.IfNot, 0f, 0f, true)]
    [InlineData(AnimatorParameterType.Float, AnimatorConditionMode.Greater, 0.5f, 0.6f, true)]
    [InlineData(AnimatorParameterType.Float, AnimatorConditionMode.Greater, 0.5f, 0.5f, false)]
    [InlineData(AnimatorParameterType.Float, AnimatorConditionMode.Less, 0.5f, 0.4f, true)]
    [InlineData(AnimatorParameterType.Float, AnimatorConditionMode.Less, 0.5f, 0.5f, false)]
    [InlineData(AnimatorParameterType.Int, AnimatorConditionMode.Equals, 3f, 3f, true)]
    [InlineData(AnimatorParameterType.Int, AnimatorConditionMode.Equals, 3f, 4f, false)]
    [InlineData(AnimatorParameterType.Int, AnimatorConditionMode.NotEqual, 3f, 4f, true)]
    [InlineData(AnimatorParameterType.Int, AnimatorConditionMode.Greater, 3f, 3f, false)]
    [InlineData(AnimatorParameterType.Int, AnimatorConditionMode.Less, 3f, 2f, true)]
    public void A_transition_fires_when_its_condition_holds(AnimatorParameterType type, AnimatorConditionMode mode,
        float threshold, float value, bool fires)
    {
        using var t = new TestEngine();
        var a = MakeAnimator(a =>
        {
            a.AddParameter("P", type);
            a.AddState("Idle", 1f, loop: true);
            a.AddState("Next", 1f, loop: true);
            // Without an exit time or a duration, the switch can complete within the single frame
            // that is stepped.
            a.AddTransition("Idle", "Next", [new AnimatorCondition("P", mode, threshold)]);
        });
        // Test data carries values as floats, so each is turned into the parameter's type first:
        // nonzero means true, and Int values are cast. A setter of the wrong type would warn and
        // change nothing.
        switch (type)
        {
            case AnimatorParameterType.Bool: a.SetBool("P", value != 0); break;
            case AnimatorParameterType.Float: a.SetFloat("P", value); break;
            default: a.SetInteger("P", (int)value); break;
        }

        t.Step(1, Quarter);
        Assert.Equal(fires ? "Next" : "Idle", a.CurrentStateName);
    }

    [Fact]
    public void A_trigger_stays_set_until_a_transition_uses_it()
    {
        using var t = new TestEngine();
        var a = MakeAnimator(a =>
        {
            a.AddParameter("Greet", AnimatorParameterType.Trigger);
            a.AddParameter("AtDesk", AnimatorParameterType.Bool);
            a.AddState("Idle", 1f, loop: true);
            a.AddState("Greeting", 0.5f, loop: false);
            // Both conditions must hold in the same frame for this transition to fire.
            a.AddTransition("Idle", "Greeting",
                [new("Greet", AnimatorConditionMode.If), new("AtDesk", AnimatorConditionMode.If)]);
            // With no conditions, the exit time alone sends the machine back, once the 0.5 s state
            // has played through.
            a.AddTransition("Greeting", "Idle", hasExitTime: true, exitTime: 1f);
        });

        a.SetTrigger("Greet");
        t.Step(3, Quarter);
        Assert.Equal("Idle", a.CurrentStateName);
        Assert.True(a.GetTrigger("Greet")); // the other condition did not hold: not used up

        a.SetBool("AtDesk", true);
        // One frame takes the waiting trigger and enters Greeting at time 0. The trigger is
        // cleared by the transition that used it.
        t.Step(1, Quarter);
        Assert.Equal("Greeting", a.CurrentStateName);
        Assert.False(a.GetTrigger("Greet"));

        // Back in Idle at the exit time; without a new trigger it stays there.
        t.Step(2, Quarter);
        Assert.Equal("Idle", a.CurrentStateName);
        // Four more frames cover a whole pass of Idle; a trigger that had not been used up would
        // have started Greeting again.
        t.Step(4, Quarter);
        Assert.Equal("Idle", a.CurrentStateName);
    }

    [Fact]
    public void Exit_times_wait_for_the_state_and_a_loop_offers_its_exit_point_once_a_pass()
    {
        using var t = new TestEngine();
        var entered = new List<string>();
        var a = MakeAnimator(a =>
        {
            a.AddParameter("Done", AnimatorParameterType.Bool);
            // Normalized time keeps counting over the passes of a loop, so an exit time of 0.5 is
            // offered at 0.5, 1.5, 2.5 and so on.
            a.AddState("Sweep", 1f, loop: true);
            a.AddState("Leave", 2f, loop: false);
            a.AddState("Gone", 1f, loop: false);
            // Leaves the loop at its half-way point once Done is set.
            a.AddTransition("Sweep", "Leave", [new("Done", AnimatorConditionMode.If)], hasExitTime: true, exitTime: 0.5f);
            a.AddTransition("Leave", "Gone", hasExitTime: true, exitTime: 1f);
        });
        a.StateEntered += entered.Add;

        t.Step(3, Quarter); // normalized 0.75: past this pass's exit point
        // Set at 0.75, after this pass has gone by its exit point. The condition alone must not
        // let the state leave, so the machine waits until 1.5.
        a.SetBool("Done", true);
        t.Step(2, Quarter); // 1.25: not yet at the next one
        Assert.Equal("Sweep", a.CurrentStateName);
        Assert.Equal(1.25f, a.NormalizedTime);
        t.Step(1, Quarter); // 1.5
        Assert.Equal("Leave", a.CurrentStateName);

        // Leave was entered at time 0 in the previous frame, so seven frames give 1.75 s, and 1.75
        // / 2 = 0.875. The eighth reaches 1 and the exit time.
        t.Step(7, Quarter); // 1.75 s of a 2 s state
        Assert.Equal("Leave", a.CurrentStateName);
        Assert.Equal(0.875f, a.NormalizedTime);
        t.Step(1, Quarter);
        Assert.Equal("Gone", a.CurrentStateName);
        // The default state is announced as well. The listener was added after building, so that
        // event comes with the first frame and not with construction.
        Assert.Equal(["Sweep", "Leave", "Gone"], entered);
    }

    [Fact]
    public void Any_state_transitions_come_first_and_do_not_restart_their_own_state()
    {
        using var t = new TestEngine();
        var journal = new List<string>();
        var a = MakeAnimator(a =>
        {
            a.AddParameter("Angry", AnimatorParameterType.Bool);
            a.AddParameter("Leave", AnimatorParameterType.Bool);
            a.AddState("Idle", 1f, loop: true);
            a.AddState("Walk", 1f, loop: true);
            a.AddState("Complain", 1f, loop: true);
            a.AddTransition("Idle", "Walk", [new("Leave", AnimatorConditionMode.If)]);
            // May fire from any state, Complain included, where its condition goes on holding
            // because Angry stays set.
            a.AddAnyStateTransition("Complain", [new("Angry", AnimatorConditionMode.If)]);
        });
        a.StateEntered += s => journal.Add("enter " + s);
        a.StateExited += s => journal.Add("exit " + s);

        // In the first frame both transitions out of Idle could fire; the journal has no entry for
        // Walk, so the any-state one was tried first.
        a.SetBool("Leave", true);
        a.SetBool("Angry", true);
        t.Step(4, Quarter);
        Assert.Equal("Complain", a.CurrentStateName);
        // The old state's exit is reported before the new one's entry, and there is no second
        // entry for Complain.
        Assert.Equal(["enter Idle", "exit Idle", "enter Complain"], journal);
        // The first of the four frames switches, and the other three play 0.75 s of the 1 s state.
        // A restart in each frame would have kept this at 0.
        Assert.Equal(0.75f, a.NormalizedTime); // entered once, then kept playing
    }

    [Fact]
    public void Play_and_cross_fade_switch_states_and_report_progress()
    {
        using var t = new TestEngine();
        using var log = new ContextLog();
        var finished = new List<string>();
        var a = MakeAnimator(a =>
        {
            a.AddState("Idle", 1f, loop: true);
            a.AddState("Sleep", 1f, loop: false);
            a.AddState("Wake", 2f, loop: false);
        });
        a.StateFinished += finished.Add;
        Assert.Equal("Idle", a.CurrentStateName); // the default, before the first tick

        // Play switches at once, without waiting for a frame, and starts at the given normalized
        // time.
        a.Play("Sleep", 0.5f);
        Assert.Equal("Sleep", a.CurrentStateName);
        Assert.Equal(0.5f, a.NormalizedTime);
        // Starting from 0.5, three frames reach 1.25. The end at 1 is passed on the second, and
        // normalized time runs on past it even though the state does not loop.
        t.Step(3, Quarter);
        Assert.Equal(["Sleep"], finished); // once, though it stays at its end
        Assert.Equal(1.25f, a.NormalizedTime);

        // During a cross-fade the old state remains the current one and the target is reported as
        // the next. One frame of 0.25 s in a fade of 0.5 s gives a progress of 0.5.
        a.CrossFade("Wake", 0.5f);
        t.Step(1, Quarter);
        Assert.True(a.IsInTransition);
        Assert.Equal("Sleep", a.CurrentStateName);
        Assert.Equal("Wake", a.NextStateName);
        Assert.Equal(0.5f, a.TransitionProgress);
        t.Step(1, Quarter);
        Assert.False(a.IsInTransition);
        Assert.Equal("Wake", a.CurrentStateName);
        // Wake's time ran during the fade: two frames make 0.5 s, a quarter of its 2 s.
        Assert.Equal(0.25f, a.NormalizedTime); // it played through the fade

        // An unknown name warns and leaves the machine where it was. The single log entry also
        // shows that the valid calls above logged nothing.
        a.Play("Nap");
        Assert.Equal("Wake", a.CurrentStateName);
        var warning = Assert.Single(log.Entries);
        Assert.Same(a, warning.Context);
    }

    [Fact]
    public void Scaled_animators_stop_at_time_scale_zero_and_unscaled_ones_run_at_their_speed()
    {
        using var t = new TestEngine();
        // Shared by both animators, so that they differ in update mode and speed alone.
        void Build(Animator a)
        {
            a.AddParameter("Go", AnimatorParameterType.Trigger);
            a.AddState("Idle", 1f, loop: true);
            a.AddState("Run", 1f, loop: true);
            a.AddTransition("Idle", "Run", [new("Go", AnimatorConditionMode.If)]);
        }
        var scaled = MakeAnimator(Build);
        var unscaled = MakeAnimator(Build);
        unscaled.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        unscaled.Speed = 2f;
        // Lets both machines play a frame of Idle before time stops, which gives the scaled one
        // the 0.25 it must hold while paused.
        t.Step(1, Quarter);

        t.Engine.Time.TimeScale = 0f;
        scaled.SetTrigger("Go");
        unscaled.SetTrigger("Go");
        t.Step(1, Quarter);
        Assert.Equal(("Idle", 0.25f), (scaled.CurrentStateName, scaled.NormalizedTime));
        Assert.True(scaled.GetTrigger("Go")); // paused: nothing is evaluated
        // The unscaled animator still receives frame time at scale 0, so it takes its trigger and
        // enters Run at time 0.
        Assert.Equal("Run", unscaled.CurrentStateName);

        t.Step(1, Quarter);
        // One frame of 0.25 s at speed 2 is 0.5 s of the 1 s state.
        Assert.Equal(0.5f, unscaled.NormalizedTime);

        t.Engine.Time.TimeScale = 1f;
        // The trigger set during the pause was kept, so the first frame with running time uses it.
        t.Step(1, Quarter);
        Assert.Equal("Run", scaled.CurrentStateName);
        Assert.Throws<ArgumentOutOfRangeException>(() => scaled.Speed = -1f);
    }

    [Fact]
    public void Building_with_unknown_names_or_unsuitable_modes_throws()
    {
        using var t = new TestEngine();
        var a = new SceneObject("x").Add(new Animator());
        a.AddParameter("Flag", AnimatorParameterType.Bool);
        a.AddParameter("Level", AnimatorParameterType.Float);
        a.AddState("A", 1f, true);
        a.AddState("B", 1f, true);

        // Mistakes in building throw at the call that makes them: duplicate state names, unknown
        // states or parameters, a comparison on a Bool, If on a Float, and a negative length.
        Assert.Throws<ArgumentException>(() => a.AddState("A", 1f, true));
        Assert.Throws<ArgumentException>(() => a.AddTransition("A", "C"));
        Assert.Throws<ArgumentException>(() => a.AddTransition("A", "B", [new("Missing", AnimatorConditionMode.If)]));
        Assert.Throws<ArgumentException>(() => a.AddTransition("A", "B", [new("Flag", AnimatorConditionMode.Greater, 1)]));
        Assert.Throws<ArgumentException>(() => a.AddTransition("A", "B", [new("Level", AnimatorConditionMode.If)]));
        Assert.Throws<ArgumentOutOfRangeException>(() => a.AddState("C", -1f, false));
        // States[0] is A. The refused transitions must leave nothing behind on it, so names and
        // modes have to be checked before a transition is stored.
        Assert.Empty(a.States[0].Transitions);
    }

    [Fact]
    public void A_throwing_state_listener_is_logged_and_the_machine_goes_on()
    {
        using var t = new TestEngine();
        using var log = new ContextLog();
        var a = MakeAnimator(a =>
        {
            a.AddState("Idle", 0.25f, loop: false);
            a.AddState("Next", 1f, loop: true);
            // Idle lasts one frame, so the machine reaches Next within the two frames stepped
            // below.
            a.AddTransition("Idle", "Next", hasExitTime: true, exitTime: 1f);
        });
        // Throws for Idle and again for Next, which accounts for the two logged exceptions. The
        // second shows that the listener stays subscribed after failing, and the machine still
        // completes its switch.
        a.StateEntered += s => throw new InvalidOperationException(s);

        t.Step(2, Quarter);
        Assert.Equal("Next", a.CurrentStateName);
        Assert.Equal(2, log.Entries.Count(e => e.Level == LogLevel.Exception));
    }
}
