/*
 * Tests the trigger actions and the step-by-step window tutorial built from them. Firing an
 * ActionsEvent runs the actions on its own object, so each test puts an event and some actions
 * together, fires, and looks at what became active or was counted. The tutorial keeps the number
 * of finished steps in Prefs under a key made from the window key, and that number decides which
 * sequence is shown, also after the window is switched off and on or the sandbox restarts.
 */
using Corvel.GameWorld.Common.View.TriggerActions;
using Engine;
using Engine.UI;
using GameSpecific.View.TriggerActions;

namespace Game.Tests.UI;

public class TutorSequencerTests
{
    private const string Key = "Shop";

    /// <summary>A window with a sequencer, a tint and three sequences, each with a "next" trigger that finishes it.</summary>
    private sealed class Tutorial
    {
        public WindowTutorSequencer Sequencer = null!;
        public SceneObject Window = null!;
        public SceneObject Tint = null!;
        public SceneObject[] Sequences = null!;
        public ActionsEvent[] Next = null!;

        /// <summary>
        /// Builds the window inside a scene load, under a scene name made unique by a GUID, so that
        /// one test can build it twice. resetValue is the step number that ResetTutor goes back to.
        /// </summary>
        public static Tutorial Build(GameSandbox sandbox, bool active = true, byte resetValue = 0)
        {
            var t = new Tutorial();
            sandbox.Load("Tutorial " + Guid.NewGuid(), _ =>
            {
                t.Window = new SceneObject("Window");
                // Set before the sequencer is added. On an active window the first sequence shows
                // as soon as Build returns, with no frame stepped.
                t.Window.SetActive(active);
                t.Tint = new SceneObject("Tint", null, t.Window.Transform);
                t.Tint.SetActive(false);
                t.Sequences = new SceneObject[3];
                t.Next = new ActionsEvent[3];
                for (int i = 0; i < 3; i++)
                {
                    var sequence = t.Sequences[i] = new SceneObject("Sequence " + i, null, t.Window.Transform);
                    sequence.SetActive(false);
                    var next = new SceneObject("Next", null, sequence.Transform);
                    t.Next[i] = next.Add(new ClickEvent());
                    // The three actions depend on their order: the finished step is recorded
                    // first, so that the next one can be worked out, and hiding comes before
                    // showing, or it would hide the new sequence again. None of them is given the
                    // sequencer; they sit below its window.
                    next.Add(new SequencerMarkStepFinishedAction { Sequence = sequence });
                    next.Add(new SequencerHideAllSequencesAction());
                    next.Add(new SequencerShowNextSequenceAction());
                }
                // Added last, when the tint and all three sequences exist, because it may start
                // showing a step at once.
                t.Sequencer = t.Window.Add(new WindowTutorSequencer
                {
                    WindowKey = Key,
                    Tint = t.Tint,
                    SequencesNew = t.Sequences,
                    CounterResetValue = resetValue,
                });
            });
            return t;
        }

        /// <summary>
        /// Gives for example "Sequence 1 +tint", or an empty string when nothing is shown. It reads
        /// each object's own flag and not the window's, so switching off the window alone does not
        /// empty it: the sequencer has to hide its objects itself.
        /// </summary>
        public string Shown() => string.Join(" ", Sequences.Where(s => s.ActiveSelf).Select(s => s.Name)) + (Tint.ActiveSelf ? " +tint" : "");
    }

    [Fact]
    public void Three_steps_show_one_after_another_and_the_finished_tutorial_stays_over_after_a_restart()
    {
        using var sandbox = new GameSandbox();
        sandbox.PassFirstScene();
        var t = Tutorial.Build(sandbox);
        Assert.Equal("Sequence 0 +tint", t.Shown());

        t.Next[0].Fire();
        Assert.Equal("Sequence 1 +tint", t.Shown());
        // The counter holds the number of finished steps, which is also the index of the next
        // sequence: 1 here, 3 when all are done and no sequence is left.
        Assert.Equal(1, Prefs.GetInt("WindowTutorActivator_Shop_counter"));
        t.Next[1].Fire();
        t.Next[2].Fire();
        Assert.Equal("", t.Shown());

        t.Window.SetActive(false);
        t.Window.SetActive(true);
        Assert.Equal("", t.Shown());

        // The second tutorial is made of new objects, so the only thing that can tell it the steps
        // are done is the stored counter.
        sandbox.Restart();
        sandbox.PassFirstScene();
        var again = Tutorial.Build(sandbox);
        Assert.Equal("", again.Shown());
        Assert.Equal(3, Prefs.GetInt("WindowTutorActivator_Shop_counter"));
    }

    [Fact]
    public void Progress_is_resumed_where_it_stopped_and_disabling_hides_everything()
    {
        using var sandbox = new GameSandbox();
        sandbox.PassFirstScene();
        var t = Tutorial.Build(sandbox);
        t.Next[0].Fire();
        // Step 0 is finished and step 1 is showing. Switching the window off must hide it without
        // counting it as finished, so the same step returns.
        t.Window.SetActive(false);
        Assert.Equal("", t.Shown());
        t.Window.SetActive(true);
        Assert.Equal("Sequence 1 +tint", t.Shown());
    }

    [Fact]
    public void An_inactive_sequencer_shows_nothing_and_a_reset_shows_its_step_at_once_when_active()
    {
        using var sandbox = new GameSandbox();
        sandbox.PassFirstScene();
        var t = Tutorial.Build(sandbox, active: false, resetValue: 1);
        t.Sequencer.LaunchCurrentSequence();
        Assert.Equal("", t.Shown());
        // On an inactive window the reset only stores the counter, 1 from resetValue. The step
        // appears when the window is switched on.
        t.Sequencer.ResetTutor();
        Assert.Equal("", t.Shown());
        Assert.Equal(1, Prefs.GetInt("WindowTutorActivator_Shop_counter"));

        t.Window.SetActive(true);
        Assert.Equal("Sequence 1 +tint", t.Shown());
        t.Next[1].Fire();
        t.Next[2].Fire();
        // All steps are done by now, so the counter goes from 3 back to 1, and the active window
        // shows that step without being switched off and on.
        t.Sequencer.ResetTutor();
        Assert.Equal("Sequence 1 +tint", t.Shown());
    }

    [Fact]
    public void Finishing_an_object_that_is_no_sequence_changes_nothing()
    {
        using var sandbox = new GameSandbox();
        sandbox.PassFirstScene();
        var t = Tutorial.Build(sandbox);
        t.Sequencer.FinishStep(t.Tint);
        t.Sequencer.FinishStep(null);
        // Looks for the key and not for a value of 0, because a step that was not finished must
        // not write anything at all.
        Assert.False(Prefs.HasKey("WindowTutorActivator_Shop_counter"));
    }

    [Fact]
    public void A_named_condition_lets_its_actions_run_once_per_player()
    {
        using var sandbox = new GameSandbox();
        sandbox.PassFirstScene();
        var t = Tutorial.Build(sandbox);
        var target = new SceneObject("Hint", null, t.Window.Transform);
        target.SetActive(false);
        var actions = new SceneObject("Actions", null, t.Window.Transform);
        actions.Add(new ActivateGoAction { Object = target });
        var trigger = new SceneObject("Trigger", null, t.Window.Transform);
        var fire = trigger.Add(new ActionsEvent());
        // The flag is kept by the sequencer of the window around the trigger. The first fire sets
        // it and runs Actions; later fires find it set and skip them.
        trigger.Add(new SequencerOnTimeNamedConditionAction { FlagName = "hint", Actions = actions });

        fire.Fire();
        Assert.True(target.ActiveSelf);
        Assert.True(t.Sequencer.IsSubKeyShown("hint"));
        target.SetActive(false);
        fire.Fire();
        Assert.False(target.ActiveSelf);
    }
}

public class TriggerActionTests
{
    private sealed class Throwing : ActionsAction
    {
        protected override void OnFire() => throw new InvalidOperationException("broken action");
    }

    /// <summary>
    /// Placed after another action, it shows whether the run got that far, and how often.
    /// </summary>
    private sealed class Counting : ActionsAction
    {
        public int Fired;
        protected override void OnFire() => Fired++;
    }

    [Fact]
    public void A_failing_action_is_logged_and_the_next_one_still_runs()
    {
        using var sandbox = new GameSandbox();
        using var log = new LogCapture();
        var o = new SceneObject("Trigger");
        var fire = o.Add(new ActionsEvent());
        o.Add(new Throwing());
        var after = o.Add(new Counting());
        var nested = new SceneObject("Nested");
        nested.Add(new Throwing());
        var nestedAfter = nested.Add(new Counting());
        // The nested object is a second list of actions with a failure of its own, run through the
        // condition. A failure there must stop neither the nested list nor the outer one.
        o.Add(new PlayerLevelConditionAction { Actions = nested });

        fire.Fire();
        Assert.Equal((1, 1), (after.Fired, nestedAfter.Fired));
        // One exception from each list: both are logged, and neither reaches the caller of Fire.
        Assert.Equal(2, log.Entries.Count(e => e.Exception is InvalidOperationException));
    }

    [Theory]
    [InlineData(1f, 2.05f, 1)]   // fires once, two seconds of game time after enabling
    [InlineData(1f, 1.9f, 0)]
    [InlineData(1f, 6f, 1)]      // and only once per enabling
    [InlineData(0.00001f, 6f, 0)] // while the game is all but paused it waits
    public void A_timer_fires_once_per_enabling_on_game_time(float timeScale, float seconds, int fired)
    {
        using var sandbox = new GameSandbox();
        var o = new SceneObject("Timer");
        // Off while the timer is added, so that its two seconds start at the SetActive(true)
        // below.
        o.SetActive(false);
        o.Add(new TimerEvent { SecondsTimer = 2f });
        var counter = o.Add(new Counting());
        o.SetActive(true);
        Time.TimeScale = timeScale;
        // Sixty frames make a second: 2.05 s is 123 frames, just past the 120 the timer needs, and
        // 1.9 s is 114, just short of them.
        sandbox.Step((int)MathF.Round(seconds * 60));
        Assert.Equal(fired, counter.Fired);

        Time.TimeScale = 1f;
        o.SetActive(false);
        o.SetActive(true);
        // Switching off and on starts a new count, so 121 frames at normal speed bring exactly one
        // more firing, whether or not the timer fired before.
        sandbox.Step(121);
        Assert.Equal(fired + 1, counter.Fired);
    }

    [Fact]
    public void Activating_actions_set_their_object_and_the_keeping_one_turns_it_back_when_enabled()
    {
        using var sandbox = new GameSandbox();
        var target = new SceneObject("Target");
        var o = new SceneObject("Trigger");
        var fire = o.Add(new ActionsEvent());
        o.Add(new ActivateGoAction { Object = target, Enable = false });
        fire.Fire();
        Assert.False(target.ActiveSelf);

        var keeper = new SceneObject("Keeper");
        keeper.SetActive(false);
        var keep = keeper.Add(new KeepGoActiveStateAction { Object = target, Enable = true });
        keeper.SetActive(true); // enabling sets the opposite of Enable
        Assert.False(target.ActiveSelf);
        keep.Do();
        Assert.True(target.ActiveSelf);
        // Do had turned the target on; enabling the keeper again must turn it back off, so this
        // happens on every enabling and not just the first.
        keeper.SetActive(false);
        keeper.SetActive(true);
        Assert.False(target.ActiveSelf);
    }

    /// <summary>
    /// With a canvas of its own the widget keeps it and only its settings change. Without one, a
    /// canvas and a raycaster are added for the time on top and must be gone afterwards.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_widget_moved_on_top_sorts_above_all_and_gets_its_layers_back_after(bool ownCanvas)
    {
        using var sandbox = new GameSandbox();
        var canvas = UIObject.CreateCanvas("Canvas");
        var widget = UIObject.Create("Widget", canvas.Transform);
        widget.Layer = 5;
        var child = UIObject.Create("Icon", widget.Transform);
        child.Layer = 5;
        if (ownCanvas) widget.Add(new Canvas { SortingOrder = 3 });
        var holder = new SceneObject("Action");
        var action = holder.Add(new SequencerMoveUIWidgetOnTopAction { Widget = widget });
        sandbox.Step();

        action.Do();
        var top = widget.GetComponent<Canvas>()!;
        Assert.True(top.OverrideSorting);
        // The order becomes 100 whether the widget had its own canvas at 3 or none. The layer
        // moves from 5 to 18 on the child as well, not only on the widget.
        Assert.Equal(100, top.SortingOrder);
        Assert.Equal((18, 18), (widget.Layer, child.Layer));
        Assert.Equal(!ownCanvas, widget.GetComponent<GraphicRaycaster>() != null);
        Assert.True(widget.ActiveSelf);

        // Disabling the action is what undoes the move. A frame is stepped before the checks,
        // since removing components may not finish at once.
        action.Enabled = false;
        sandbox.Step();
        Assert.Equal((5, 5), (widget.Layer, child.Layer));
        if (ownCanvas)
        {
            Assert.False(widget.GetComponent<Canvas>()!.OverrideSorting);
        }
        else
        {
            Assert.Null(widget.GetComponent<Canvas>());
            Assert.Null(widget.GetComponent<GraphicRaycaster>());
        }
    }
}
