/*
 * Drives MobAnimationController over a real AnimationPlayer and checks which transition plays,
 * from what time and at what weight. Rig builds a figure with one clip per EState, and the tests
 * set Controller.State, advance frames of Step seconds and read the player back through Playing
 * and TimeOf. A requested state takes effect on the next frame, while enabling the controller
 * starts Idle at once. Failures inside components are looked for in the captured log. A second,
 * smaller class checks how MaterialOverride passes its colour and slice to a mesh renderer.
 */
using _Code;
using Engine;
using Engine.Animation;
using Engine.Rendering;
using Larkmoor.ActionStage;
using Xunit;
using EState = Larkmoor.ActionStage.MobAnimationController.EState;

namespace Game.Tests.Animation;

public class MobAnimationControllerTests
{
    /// <summary>
    /// An eighth of a second has an exact binary form, so sums of it stay exact and clip times can
    /// be compared for equality. Eight steps make one pass of a 1 s clip.
    /// </summary>
    private const float Step = 0.125f;

    /// <summary>A controller over a player with a 1 s looping clip per state (0.5 s one-shot for the idle transitions), no fades.</summary>
    private sealed class Rig
    {
        public readonly AnimationPlayer Player;
        public readonly MobAnimationController Controller;
        public readonly Dictionary<EState, AnimationTransition> ByState = new();

        public Rig(Action<MobAnimationController>? adjust = null)
        {
            var o = new SceneObject("Guest");
            Player = o.Add(new AnimationPlayer());
            var c = new MobAnimationController { Player = Player };
            foreach (var state in Enum.GetValues<EState>())
            {
                bool oneShot = state is EState.IdleTransition or EState.Idle2Transition or EState.Okay or EState.Discontent;
                var clip = new AnimationClip(state.ToString(), oneShot ? 0.5f : 1f, !oneShot, static (_, _) => { });
                // A zero fade lets the new transition take over within one frame, so Playing and
                // the weights need no blend time.
                var transition = new AnimationTransition(clip, 0f);
                ByState[state] = transition;
                // The controller's property is found by the state's name. A state without a
                // property of that name makes GetProperty return null, and the rig fails here.
                typeof(MobAnimationController).GetProperty(state.ToString())!.SetValue(c, transition);
            }
            // Changes have to be in place before the controller joins the object, because that is
            // when the playbacks are made and Idle starts.
            adjust?.Invoke(c);
            Controller = o.Add(c);
        }

        public EState Playing => ByState.First(kv => kv.Value == Player.CurrentTransition).Key;

        public float TimeOf(EState state) => Player.GetState(ByState[state])!.Time;
    }

    [Fact]
    public void Every_state_has_its_playback_made_with_the_figure_so_no_transition_makes_one_later()
    {
        using var t = new TestEngine();
        var rig = new Rig();
        // One playback per state already exists before any frame; the loop then plays all of them
        // and the count must not grow.
        Assert.Equal(rig.ByState.Count, rig.Player.States.Count);
        foreach (var state in rig.ByState.Keys)
        {
            rig.Controller.State = state;
            t.Step(1, Step);
        }
        Assert.Equal(rig.ByState.Count, rig.Player.States.Count);
    }

    [Fact]
    public void A_reused_figure_is_back_at_the_start_of_its_idle_at_full_weight_on_its_next_enable()
    {
        using var t = new TestEngine();
        var rig = new Rig();
        t.Step(12, Step); // into the idle cycle's count
        rig.Controller.State = EState.Move;
        t.Step(3, Step);
        var figure = rig.Player.SceneObject;

        figure.SetActive(false);
        // The reset happens while the figure is inactive and clears both the requested Move and
        // the count, so enabling finds Idle. Without it the old request would be replayed on the
        // next frame, as the disable and enable test shows.
        rig.Controller.ResetForReuse();
        figure.SetActive(true);

        Assert.Equal(EState.Idle, rig.Controller.State);
        Assert.Equal(0, rig.Controller.Count);
        Assert.Equal(EState.Idle, rig.Playing);
        Assert.Equal(0f, rig.TimeOf(EState.Idle));
        Assert.All(rig.Player.States, s => Assert.Equal(s.Transition == rig.ByState[EState.Idle] ? 1f : 0f, s.Weight));
    }

    [Fact]
    public void The_controller_starts_idle_when_enabled_and_a_requested_state_plays_on_the_first_frame()
    {
        using var t = new TestEngine();
        var rig = new Rig();
        Assert.Equal(EState.Idle, rig.Playing);
        rig.Controller.State = EState.Move;
        t.Step(1, Step);
        Assert.Equal(EState.Move, rig.Playing);
        Assert.Equal(EState.Move, rig.Controller.StartedState);
    }

    [Fact]
    public void A_state_starts_its_transition_once_and_setting_it_again_does_not_restart_it()
    {
        using var t = new TestEngine();
        var rig = new Rig();
        rig.Controller.State = EState.Cleaning;
        t.Step(4, Step);
        rig.Controller.State = EState.Cleaning;
        t.Step(4, Step);
        Assert.Equal(EState.Cleaning, rig.Playing);
        // A restart would leave 4 steps here, 0.5 s. The full 1 s also shows that the time of a
        // looping clip keeps running instead of wrapping at the clip's length.
        Assert.Equal(8 * Step, rig.TimeOf(EState.Cleaning));
    }

    [Fact]
    public void Of_two_states_set_within_one_frame_only_the_last_plays()
    {
        using var t = new TestEngine();
        var rig = new Rig();
        rig.Controller.State = EState.Offer;
        rig.Controller.State = EState.Push;
        t.Step(1, Step);
        Assert.Equal(EState.Push, rig.Playing);
        // Offer's state, made with the figure, never played: still at rest.
        var offer = rig.Player.GetState(rig.ByState[EState.Offer])!;
        Assert.Equal(0f, offer.Weight);
        Assert.Equal(0f, offer.Time);
    }

    [Theory]
    [InlineData(EState.Idle, new[] { EState.Idle, EState.Idle, EState.IdleTransition, EState.Idle2, EState.Idle2, EState.Idle2Transition, EState.Idle, EState.Idle, EState.IdleTransition })]
    [InlineData(EState.Idle2, new[] { EState.Idle2, EState.Idle2, EState.Idle2Transition, EState.Idle, EState.Idle, EState.IdleTransition, EState.Idle2 })]
    public void An_idle_character_cycles_its_two_idles_with_their_transitions(EState start, EState[] expected)
    {
        using var t = new TestEngine();
        var rig = new Rig();
        rig.Controller.State = start;
        // A pass starts whenever a clip's time is back at zero; the controller's own start counts as one.
        var passes = new List<EState>();
        float lastTime = -1f;
        // A last state outside the enum makes the first frame always record a pass.
        EState last = (EState)(-1);
        // The longer row reaches its ninth pass after 6 idle clips and 2 transitions, 7 s or 56
        // frames; the limit of 120 ends the loop when the cycle stalls.
        for (int frame = 0; frame < 120 && passes.Count < expected.Length; frame++)
        {
            t.Step(1, Step);
            var playing = rig.Playing;
            // The player's time can run past the clip's length, so the remainder gives the
            // position within the pass, and a drop in it marks a new pass of the same clip.
            float time = rig.TimeOf(playing) % rig.Player.CurrentTransition!.Clip!.Length;
            if (playing != last || time < lastTime) passes.Add(playing);
            last = playing;
            lastTime = time;
        }
        Assert.Equal(expected, passes);
        Assert.Equal(expected[^1], rig.Controller.State);
    }

    [Theory]
    [InlineData(EState.IdleCarry, EState.IdleCarry)]
    [InlineData(EState.WateringPlant, EState.WateringPlant)]
    [InlineData(EState.IdleSitBarOkay, EState.IdleSitBarOkay)]
    [InlineData(EState.Move, EState.Idle)]
    [InlineData(EState.Idle2Transition, EState.Idle)]
    public void The_idle_end_handler_acts_by_the_requested_state(EState requested, EState after)
    {
        using var t = new TestEngine();
        var rig = new Rig();
        rig.Controller.State = requested;
        // Called by hand before any frame, so Idle is still playing and only the requested state
        // can decide. The carrying, watering and sitting states are kept; Move and Idle2Transition
        // go back to Idle.
        rig.Controller.OnActionEnd();
        Assert.Equal(after, rig.Controller.State);
        if (requested != after) Assert.Equal(EState.Idle, rig.Playing);
    }

    [Theory]
    [InlineData(25)]
    [InlineData(28)]
    [InlineData(-3)]
    public void A_state_outside_the_table_fails_once_and_the_previous_animation_plays_on(int value)
    {
        using var t = new TestEngine();
        using var log = new LogCapture();
        var rig = new Rig();
        rig.Controller.State = EState.Sings;
        t.Step(1, Step);
        rig.Controller.State = (EState)value;
        t.Step(3, Step);

        Assert.Equal(EState.Sings, rig.Playing);
        // Three frames pass but one exception is logged, so a failed start isn't tried again each
        // frame. Sings runs on through them: 1 + 3 frames = 4 steps.
        Assert.Single(log.Entries, e => e.Exception is ArgumentOutOfRangeException);
        Assert.Equal(4 * Step, rig.TimeOf(EState.Sings));
    }

    [Fact]
    public void Every_state_of_the_table_plays_its_own_transition()
    {
        using var t = new TestEngine();
        var rig = new Rig();
        foreach (var state in Enum.GetValues<EState>())
        {
            rig.Controller.State = state;
            t.Step(1, Step);
            Assert.Equal(state, rig.Playing);
        }
        Assert.Equal(27, Enum.GetValues<EState>().Length);
        // Value 25 is a gap in the enum, which is why it serves as an invalid state in the test of
        // states outside the table.
        Assert.False(Enum.IsDefined((EState)25));
    }

    [Theory]
    // speed of the four reaction transitions, expected lengths (Okay, Discontent: 0.5 s clips; seated: 1 s)
    [InlineData(1f, 0.5f, 1f)]
    [InlineData(2f, 0.25f, 0.5f)]
    public void Reaction_lengths_are_the_maximum_durations_of_the_reaction_transitions(float speed, float stand, float sit)
    {
        using var t = new TestEngine();
        var rig = new Rig(adjust: c =>
        {
            c.Okay!.Speed = speed;
            c.Discontent!.Speed = speed;
            c.IdleSitOkay!.Speed = speed;
            c.IdleSitDiscontent!.Speed = speed;
        });
        // A reaction's length is its clip length divided by the speed: at speed 2, 0.5 s gives
        // 0.25 s and 1 s gives 0.5 s.
        Assert.Equal(stand, rig.Controller.OkayStandLength);
        Assert.Equal(stand, rig.Controller.DiscontentStandLength);
        Assert.Equal(sit, rig.Controller.OkaySitLength);
        Assert.Equal(sit, rig.Controller.DiscontentSitLength);
    }

    [Fact]
    public void Disabling_and_enabling_restarts_from_idle_and_replays_the_requested_state_next_frame()
    {
        using var t = new TestEngine();
        var rig = new Rig();
        rig.Controller.State = EState.LooksOut;
        t.Step(2, Step);
        rig.Controller.Enabled = false;
        rig.Controller.Enabled = true;
        // Enabling starts Idle at once but leaves the requested LooksOut in State, so the next
        // frame starts it again.
        Assert.Equal(EState.Idle, rig.Playing);
        t.Step(1, Step);
        Assert.Equal(EState.LooksOut, rig.Playing);
    }

    [Fact]
    public void A_controller_without_its_idle_transition_or_player_is_a_contract_violation()
    {
        using var t = new TestEngine();
        using var log = new LogCapture();
        var o = new SceneObject("Broken");
        o.Add(new MobAnimationController());
        var player = o.Add(new AnimationPlayer());
        // This controller has its idle transitions but no Player assigned. The AnimationPlayer on
        // the same object isn't picked up by itself, so the error is about the player, while the
        // empty controller above already fails on 'Idle'.
        o.Add(new MobAnimationController { Idle = new AnimationTransition(), IdleTransition = new AnimationTransition(),
            Idle2 = new AnimationTransition(), Idle2Transition = new AnimationTransition() });
        Assert.Contains(log.Entries, e => e.Exception is InvalidOperationException ex && ex.Message.Contains("'Idle'"));
        Assert.Contains(log.Entries, e => e.Exception is InvalidOperationException ex && ex.Message.Contains("no animation player"));
        Assert.Null(player.CurrentState);
    }
}

/// <summary>
/// White with slice 0 needs no property block, so none is written or kept. The other rows write the
/// colour under both shader names together with the slice, even when only one of the two differs
/// from its default.
/// </summary>
public class MaterialOverrideTests
{
    [Theory]
    // colour, slice, whether a block is written
    [InlineData(1f, 1f, 1f, 0, false)]
    [InlineData(1f, 0.2f, 0.2f, 0, true)]
    [InlineData(1f, 1f, 1f, 3, true)]
    [InlineData(0.5f, 0.6f, 0.7f, 255, true)]
    public void The_override_writes_both_colours_and_the_slice_unless_it_is_white_and_zero(float r, float g, float b, int slice, bool written)
    {
        using var t = new TestEngine();
        var o = new SceneObject("Guest body");
        var renderer = o.Add(new MeshRenderer { Mesh = Mesh.CreateBox(System.Numerics.Vector3.One) });
        var color = new Color(r, g, b);
        var over = o.Add(new MaterialOverride { Color = color, Slice = (byte)slice });

        Assert.Equal(written, renderer.HasPropertyBlock);
        if (!written)
        {
            Assert.Null(over.PropertyBlock);
            return;
        }
        var block = renderer.PropertyBlock!;
        Assert.Same(over.PropertyBlock, block);
        Assert.Equal(color, block.GetColor("_BaseColor"));
        Assert.Equal(color, block.GetColor("_Color"));
        Assert.True(block.HasInt("_Slice"));
        Assert.Equal(slice, block.GetInt("_Slice"));
        Assert.Equal(color, renderer.EffectiveTint);
    }

    [Fact]
    public void An_override_without_a_renderer_is_reported()
    {
        using var t = new TestEngine();
        using var log = new LogCapture();
        new SceneObject("Bare").Add(new MaterialOverride { Color = new Color(1f, 0f, 0f) });
        Assert.Contains(log.Entries, e => e.Exception is InvalidOperationException);
    }
}
