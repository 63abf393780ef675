/*
 * Tests the sequence player through a running engine: what its tracks do to bound objects, how it
 * pauses, stops and wraps, when markers fire, and what a custom track is told. The stage builders
 * assemble an asset, put a player on a scene object and return the pieces to look at; a test then
 * starts playback and steps the engine, which moves the playhead. The first frame after a fresh
 * start evaluates at 0 without advancing, so frame counts allow for one extra step. Results are
 * read from the bound objects, from events or from a log of calls.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Audio;
using Engine.Sequencing;
using Engine.UI;
using Xunit;

namespace Engine.Tests.Sequencing;

public class SequencePlayerTests
{
    private const float Step = 0.125f; // exact in binary, so playhead times add up exactly

    /// <summary>Steps until the playhead has advanced <paramref name="seconds"/> after the first (evaluating) frame.</summary>
    private static void Run(TestEngine t, double seconds)
    {
        // The first frame after a fresh start only evaluates at 0, whatever its length. Without
        // this step every run would end 0.125 s short.
        t.Step(1, Step);
        // Rounded to whole frames, so a test time should be a multiple of 0.125: 0.75 gives 6
        // frames, but 0.8 would also give 6 and end at 0.75.
        t.Step((int)Math.Round(seconds / Step), Step);
    }

    // ----- track evaluation -----

    private sealed class Stage
    {
        public required SequencePlayer Player;
        public required SceneObject Prop;
        public required Transform Mover;
        public required AnimationPlayer Animation;
        public required AudioSource Audio;
        public required AudioClip Bell;
        public required Text Caption;
    }

    /// <summary>
    /// 4 s: a prop shown over [1, 2); a mover keyed from x 0 to 4 over [0, 2) and held at 8 over [3, 4); the
    /// animation plays Idle over [0, 1), Wave over [1, 3); a bell sounds over [2, 3); "Hello" shows over [0.5, 1.5)
    /// and "Bye" over [2.5, 3.5).
    /// </summary>
    private static Stage Build()
    {
        // No Duration is set, so the length follows from the content: the last key span ends at 3
        // + 1 = 4 s.
        var asset = new SequenceAsset("Scene");
        var activation = asset.AddTrack(new ActivationTrack());
        // Spans are given as start and length, not start and end, so (1, 1) covers [1, 2).
        activation.AddSpan(1, 1);
        var motion = asset.AddTrack(new TransformTrack());
        motion.AddKeys(0, 2, new TransformKey(0, Vector3.Zero), new TransformKey(2, new Vector3(4, 0, 0)));
        motion.AddKeys(3, 1, new TransformKey(0, new Vector3(8, 0, 0)));
        var anim = asset.AddTrack(new AnimationStateTrack());
        anim.AddState(0, 1, "Idle", 0f);
        anim.AddState(1, 2, "Wave", 0f);
        var sound = asset.AddTrack(new AudioTrack());
        var bell = new AudioClip("Bell", 1, 8000, new float[8000]);
        sound.AddSound(2, 1, bell);
        var text = asset.AddTrack(new TextTrack());
        text.AddText(0.5, 1, "Hello");
        text.AddText(2.5, 1, "Bye");

        var prop = new SceneObject("Prop");
        prop.SetActive(false);
        var mover = new SceneObject("Mover").Transform;
        var animation = new SceneObject("Figure").Add(new AnimationPlayer());
        animation.AddState("Idle", new AnimationTransition(new AnimationClip("Idle", 1f, true, static (_, _) => { })));
        animation.AddState("Wave", new AnimationTransition(new AnimationClip("Wave", 1f, true, static (_, _) => { })));
        var audio = new SceneObject("Speaker").Add(new AudioSource());
        var caption = new SceneObject("Caption").Add(new Text());

        var player = new SceneObject("Director").Add(new SequencePlayer { Asset = asset });
        player.SetBinding(activation, prop);
        player.SetBinding(motion, mover);
        player.SetBinding(anim, animation);
        player.SetBinding(sound, audio);
        player.SetBinding(text, caption);
        return new Stage { Player = player, Prop = prop, Mover = mover, Animation = animation, Audio = audio, Bell = bell, Caption = caption };
    }

    /// <summary>
    /// Most rows sit on a span boundary, to pin the half-open ranges: at 1.5 "Hello" is already
    /// gone. Tracks differ once a span is over. The mover keeps its end key, so x is 4 at 2
    /// although the last frame inside the span, at 1.875, gave 3.75. The animation stays in Wave
    /// after 3, while the prop, bell and caption switch off.
    /// </summary>
    public static TheoryData<double, bool, float, string, bool, string> Evaluations => new()
    {
        // time, prop active, mover x, animation state, bell sounding, caption
        { 0, false, 0f, "Idle", false, "" },
        { 0.5, false, 1f, "Idle", false, "Hello" },
        { 1, true, 2f, "Wave", false, "Hello" },
        { 1.5, true, 3f, "Wave", false, "" },
        { 2, false, 4f, "Wave", true, "" },
        { 2.5, false, 4f, "Wave", true, "Bye" },
        { 3, false, 8f, "Wave", false, "Bye" },
        { 3.75, false, 8f, "Wave", false, "" },
    };

    [Theory]
    [MemberData(nameof(Evaluations))]
    public void Each_track_drives_its_binding_at_the_playhead(double time, bool active, float x, string state, bool sounding, string caption)
    {
        using var t = new TestEngine();
        var s = Build();
        s.Player.Play();
        Run(t, time);

        Assert.Equal(time, s.Player.Time, 6);
        Assert.Equal(active, s.Prop.ActiveSelf);
        Assert.Equal(x, s.Mover.LocalPosition.X, 4);
        Assert.Equal(state, s.Animation.CurrentTransition!.Clip!.Name);
        Assert.Equal(sounding, s.Audio.IsPlaying);
        if (sounding) Assert.Same(s.Bell, s.Audio.Clip);
        Assert.Equal(caption, s.Caption.Value);
    }

    /// <summary>
    /// At 2.5 s the bell, over [2, 3), and "Bye", over [2.5, 3.5), are both inside their spans, so
    /// the silence and the empty caption must come from Stop ending them.
    /// </summary>
    [Fact]
    public void Stopping_ends_the_clips_under_the_playhead_and_drops_the_graph()
    {
        using var t = new TestEngine();
        var s = Build();
        int stopped = 0;
        s.Player.Stopped += _ => stopped++;
        s.Player.Play();
        Run(t, 2.5);
        Assert.True(s.Audio.IsPlaying);

        s.Player.Stop();
        Assert.False(s.Audio.IsPlaying);
        Assert.Equal("", s.Caption.Value);
        Assert.Null(s.Player.Graph);
        Assert.Equal(0, s.Player.Time);
        Assert.Equal(SequencePlayState.Stopped, s.Player.State);
        Assert.Equal(1, stopped);
        s.Player.Stop();
        Assert.Equal(1, stopped);
    }

    /// <summary>
    /// The stop comes at 1.5, inside the span over [1, 3), when the track has already switched the
    /// object on. LeaveAsIs therefore ends active, just as Active does. Revert is tried from both
    /// starting states to show that it restores the earlier state and not a fixed one.
    /// </summary>
    [Theory]
    // after-playback state, the object's state before playing, its state once stopped inside its span
    [InlineData(PostPlaybackState.LeaveAsIs, false, true)]
    [InlineData(PostPlaybackState.Inactive, true, false)]
    [InlineData(PostPlaybackState.Active, false, true)]
    [InlineData(PostPlaybackState.Revert, false, false)]
    [InlineData(PostPlaybackState.Revert, true, true)]
    public void A_stopped_activation_track_leaves_its_object_as_set(PostPlaybackState after, bool before, bool expected)
    {
        using var t = new TestEngine();
        var asset = new SequenceAsset { Duration = 4 };
        var track = asset.AddTrack(new ActivationTrack { PostPlayback = after });
        track.AddSpan(1, 2);
        var prop = new SceneObject("Prop");
        prop.SetActive(before);
        var player = new SceneObject("Director").Add(new SequencePlayer { Asset = asset });
        player.SetBinding(track, prop);
        player.Play();
        Run(t, 1.5);
        Assert.True(prop.ActiveSelf);
        player.Stop();
        Assert.Equal(expected, prop.ActiveSelf);
    }

    [Fact]
    public void Deactivating_the_players_object_stops_it_and_pausing_holds_the_playhead()
    {
        using var t = new TestEngine();
        var s = Build();
        int played = 0;
        s.Player.Played += _ => played++;
        s.Player.Play();
        s.Player.Play(); // already playing: no second event
        Run(t, 1);
        s.Player.Pause();
        t.Step(8, Step);
        Assert.Equal(1, s.Player.Time);
        Assert.Equal(SequencePlayState.Paused, s.Player.State);
        Assert.False(s.Player.IsPlaying);
        s.Player.Play();
        Assert.Equal(2, played);
        // Unlike a fresh start, resuming has no evaluate-only frame: both steps count, 1 + 2 *
        // 0.125 = 1.25.
        t.Step(2, Step);
        Assert.Equal(1.25, s.Player.Time);

        // Deactivation acts at once, without a step, and also takes the player out of the engine's
        // sequencer.
        s.Player.SceneObject.SetActive(false);
        Assert.Equal(SequencePlayState.Stopped, s.Player.State);
        Assert.Equal(0, t.Engine.Sequencer.Count);
    }

    [Fact]
    public void A_binding_of_the_wrong_kind_is_refused_and_a_destroyed_one_reads_as_none()
    {
        using var t = new TestEngine();
        var s = Build();
        // Build adds the activation track first, so it is at index 0. It acts on a SceneObject,
        // and the mover's Transform is rejected when bound, not later during playback.
        var activation = s.Player.Asset!.Tracks[0];
        Assert.Throws<ArgumentException>(() => s.Player.SetBinding(activation, s.Mover));
        EngineObject.Destroy(s.Prop);
        t.Step();
        Assert.Null(s.Player.GetBinding(activation));
        s.Player.Play();
        Run(t, 1.5); // the activation track has nothing to act on: no error
        Assert.True(s.Player.IsPlaying);
    }

    // ----- wrap modes and clocks -----

    [Theory]
    // wrap mode, seconds run past the start of a 1 s sequence, still playing, playhead after
    [InlineData(SequenceWrapMode.None, 1.5, false, 0)]
    [InlineData(SequenceWrapMode.Hold, 1.5, true, 1)]
    [InlineData(SequenceWrapMode.Loop, 1.5, true, 0.5)]
    [InlineData(SequenceWrapMode.Loop, 0.75, true, 0.75)]
    [InlineData(SequenceWrapMode.None, 0.75, true, 0.75)]
    public void At_the_end_the_wrap_mode_stops_holds_or_loops(SequenceWrapMode mode, double seconds, bool playing, double time)
    {
        // Running 1.5 s over a 1 s sequence, None stops and puts the playhead back to 0, Hold
        // clamps it to 1 and still counts as playing, and Loop carries the excess over, 1.5 - 1 =
        // 0.5. The 0.75 s rows show that None and Loop agree before the end.
        using var t = new TestEngine();
        var asset = new SequenceAsset { Duration = 1 };
        var player = new SceneObject("Director").Add(new SequencePlayer { Asset = asset, WrapMode = mode });
        int stopped = 0;
        player.Stopped += _ => stopped++;
        player.Play();
        Run(t, seconds);
        Assert.Equal(playing, player.IsPlaying);
        Assert.Equal(time, player.Time, 6);
        Assert.Equal(playing ? 0 : 1, stopped);
    }

    /// <summary>
    /// Run(t, 1) advances eight frames of 0.125 s. At a time scale of 0.5 each moves the playhead
    /// by 0.0625, which gives 0.5; on unscaled time they give the full 1.
    /// </summary>
    [Theory]
    [InlineData(false, 0.5)]
    [InlineData(true, 1.0)]
    public void The_playhead_runs_on_scaled_time_unless_told_otherwise(bool unscaled, double expected)
    {
        using var t = new TestEngine();
        t.Engine.Time.TimeScale = 0.5f;
        var player = new SceneObject("Director").Add(new SequencePlayer
        {
            Asset = new SequenceAsset { Duration = 5 }, UnscaledTime = unscaled, PlayOnAwake = true,
        });
        Run(t, 1);
        Assert.Equal(expected, player.Time, 6);
    }

    [Fact]
    public void Playing_without_a_sequence_logs_and_stays_stopped()
    {
        using var t = new TestEngine();
        // Has to be in place before Play, which reports the missing asset in the log and does not
        // throw.
        using var log = new Engine.Tests.Storage.LogCapture();
        var player = new SceneObject("Director").Add(new SequencePlayer());
        player.Play();
        Assert.False(player.IsPlaying);
        Assert.Contains(log.Entries, l => l.Message.Contains("no sequence", StringComparison.Ordinal));
    }

    // ----- markers -----

    private sealed class MarkerLog : Component, ISequenceMarkerReceiver
    {
        public readonly List<string> Names = new();
        public void OnMarker(SequencePlayer player, SequenceMarker marker) => Names.Add(marker.Name);
    }

    /// <summary>
    /// With no Duration set, the sequence ends at its last marker, 2 s. The receiver sits on the
    /// player's own scene object and is not registered by hand, while the event list is filled
    /// through MarkerReached, so a test can compare the two routes.
    /// </summary>
    private static (SequencePlayer Player, MarkerLog Log, List<string> Events) MarkerStage(SequenceWrapMode mode = SequenceWrapMode.None)
    {
        var asset = new SequenceAsset();
        // Added out of order: the asset keeps them by time.
        asset.AddMarker(0.75, "c");
        asset.AddMarker(0, "start");
        asset.AddMarker(0.25, "a");
        asset.AddMarker(0.5, "b");
        asset.AddMarker(2, "end");
        var o = new SceneObject("Director");
        var receiver = o.Add(new MarkerLog());
        var player = o.Add(new SequencePlayer { Asset = asset, WrapMode = mode });
        var events = new List<string>();
        player.MarkerReached += (_, m) => events.Add(m.Name);
        return (player, receiver, events);
    }

    /// <summary>
    /// A long frame has to report every marker it crossed. The first 0.6 s step evaluates at 0 and
    /// reports only "start". The last would reach 2.1 but is cut off at the end, 2, and still
    /// includes the marker standing there.
    /// </summary>
    [Fact]
    public void Markers_notify_once_each_in_time_order_when_a_frame_steps_over_several()
    {
        using var t = new TestEngine();
        var (player, receiver, events) = MarkerStage();
        player.Play();
        t.Step(1, 0.6f);
        Assert.Equal(["start"], events);
        t.Step(1, 0.6f); // 0 -> 0.6: a and b
        Assert.Equal(["start", "a", "b"], events);
        t.Step(1, 1.5f); // 0.6 -> 2: c, end, and the player stops
        Assert.Equal(["start", "a", "b", "c", "end"], events);
        Assert.Equal(events, receiver.Names);
        Assert.False(player.IsPlaying);
    }

    /// <summary>
    /// A jump makes its target time count as not yet passed. After 0.75 is set, the next step moves
    /// to 0.875 and reports "c" at its starting point, but not the skipped "a" and "b". From 0.25,
    /// three steps reach 0.25 + 3 * 0.125 = 0.625 and report "a" and "b".
    /// </summary>
    [Fact]
    public void Setting_the_time_passes_no_markers_in_between_but_one_at_the_new_time()
    {
        using var t = new TestEngine();
        var (player, _, events) = MarkerStage();
        player.Play();
        t.Step(1, Step);
        player.Time = 0.75;
        t.Step(1, Step);
        Assert.Equal(["start", "c"], events);
        player.Time = 0.25; // back: "a" passes again, then "b" as the playhead moves on
        t.Step(3, Step);
        Assert.Equal(["start", "c", "a", "b"], events);
        Assert.Equal(0.625, player.Time, 6);
    }

    /// <summary>
    /// One frame can cross the end: 1.75 + 0.5 = 2.25 wraps to 0.25. It has to report "end" from
    /// the old pass, then "start" and "a" from the new one.
    /// </summary>
    [Fact]
    public void A_looping_player_passes_the_markers_again_after_the_wrap()
    {
        using var t = new TestEngine();
        var (player, _, events) = MarkerStage(SequenceWrapMode.Loop);
        player.Play();
        t.Step(1, 0.5f);
        t.Step(1, 1.75f); // 0 -> 1.75
        t.Step(1, 0.5f);  // 1.75 -> 2 (end) -> wraps to 0.25
        Assert.Equal(["start", "a", "b", "c", "end", "start", "a"], events);
        Assert.Equal(0.25, player.Time, 6);
    }

    // ----- the custom-track API -----

    private sealed class ProbeTrack() : SequenceTrack("Probe")
    {
        /// <summary>
        /// One log shared by the track, its mixer and its clips, so that the order between them can
        /// be asserted.
        /// </summary>
        public readonly List<string> Calls = new();
        public ProbeMixer? Mixer;
        public override Type? BindingType => typeof(MarkerLog);

        protected internal override TrackMixer CreateTrackMixer(SequenceGraph graph, SequencePlayer owner, int inputCount)
        {
            Calls.Add($"mixer {inputCount} {owner.Name} {graph.Player == owner}");
            return Mixer = new ProbeMixer(this);
        }
    }

    private sealed class ProbeMixer(ProbeTrack track) : TrackMixer
    {
        public float[] LastWeights = [];
        public override void ProcessFrame(in SequenceFrame frame, object? binding)
        {
            // Copied out on each frame so that a test can read the weights after the step. Indices
            // 0, 1 and 2 are the clips a, b and c.
            LastWeights = Enumerable.Range(0, InputCount).Select(GetInputWeight).ToArray();
            base.ProcessFrame(frame, binding);
        }

        protected internal override void OnGraphStop(object? binding) => track.Calls.Add("graph stop");
    }

    private sealed class ProbeClip(string name) : SequenceClipAsset
    {
        protected internal override ClipBehaviour CreatePlayable(SequenceGraph graph, SequencePlayer owner) => new Behaviour(name);

        private sealed class Behaviour(string name) : ClipBehaviour
        {
            /// <summary>
            /// The cast needs the clip to be on a ProbeTrack. Local time counts from the clip's
            /// start, so a playhead at 3.375 in a clip placed at 3 logs 0.375.
            /// </summary>
            public override void OnClipStart(in SequenceFrame frame, object? binding) =>
                ((ProbeTrack)Clip.Track).Calls.Add($"start {name} {frame.LocalTime:0.###} {binding is MarkerLog}");

            public override void OnClipEnd(in SequenceFrame frame, object? binding) =>
                ((ProbeTrack)Clip.Track).Calls.Add($"end {name}");
        }
    }

    /// <summary>
    /// Clip a covers [0, 1) and fades out from 0.5; b covers [0.5, 1.5) and fades in until 1, so
    /// the two cross-fade and are equal at 0.75. Nothing plays over [1.5, 3), then c covers [3, 4).
    /// </summary>
    private static (SequencePlayer, ProbeTrack) ProbeStage()
    {
        var asset = new SequenceAsset { Duration = 4 };
        var track = asset.AddTrack(new ProbeTrack());
        var a = track.AddClip(0, 1, new ProbeClip("a"));
        a.EaseOutDuration = 0.5;
        var b = track.AddClip(0.5, 1, new ProbeClip("b"));
        b.EaseInDuration = 0.5;
        track.AddClip(3, 1, new ProbeClip("c"));
        var o = new SceneObject("Director");
        var bound = o.Add(new MarkerLog());
        var player = o.Add(new SequencePlayer { Asset = asset });
        player.SetBinding(track, bound);
        return (player, track);
    }

    [Theory]
    // time, weights of the inputs a, b, c
    [InlineData(0.0, 1f, 0f, 0f)]
    [InlineData(0.5, 1f, 0f, 0f)] // b's ease-in starts: on the clip, the weight is all but 0
    [InlineData(0.75, 0.5f, 0.5f, 0f)]
    [InlineData(1.0, 0f, 1f, 0f)]
    [InlineData(2.0, 0f, 0f, 0f)]
    [InlineData(3.5, 0f, 0f, 1f)]
    public void The_mixer_reads_each_clips_weight_with_its_eases(double time, float a, float b, float c)
    {
        using var t = new TestEngine();
        var (player, track) = ProbeStage();
        player.Play();
        Run(t, time);
        var w = track.Mixer!.LastWeights;
        Assert.Equal(a, w[0], 3);
        Assert.Equal(b, w[1], 3);
        Assert.Equal(c, w[2], 3);
        // Three decimals cannot tell 0 from a tiny weight, so this checks the sign: b must be
        // above 0 even at 0.5, where its ease-in has only begun.
        Assert.Equal(b > 0f || time == 0.5, w[1] > 0f);
    }

    [Fact]
    public void Clips_start_and_end_with_their_binding_and_a_jump_ends_and_starts_them_at_once()
    {
        using var t = new TestEngine();
        var (player, track) = ProbeStage();
        player.Play();
        Run(t, 0.75);
        Assert.Equal(["mixer 3 Director True", "start a 0 True", "start b 0 True"], track.Calls);

        player.Time = 3.25; // over the gap: a and b end, c starts part-way in
        t.Step(1, Step);
        // The step moves on from 3.25 to 3.375, so c starts 0.375 in. Clips left behind end before
        // the new one starts.
        Assert.Equal(["end a", "end b", "start c 0.375 True"], track.Calls.Skip(3));

        player.Stop();
        Assert.Equal(["end c", "graph stop"], track.Calls.Skip(6));

        player.Play(); // a new graph: a new mixer
        t.Step(1, Step);
        // Index 8 follows three start-up entries, three from the jump and two from the stop.
        Assert.Equal("mixer 3 Director True", track.Calls[8]);
    }

    /// <summary>
    /// The first 64 frames, nearly two passes of the 4 s loop, let one-time allocations happen
    /// before counting begins. The measured 64 frames are 8 s, two full passes, so clip starts,
    /// clip ends and the wrap are included. The counter covers the current thread only.
    /// </summary>
    [Fact]
    public void A_steady_playing_sequence_allocates_nothing_per_frame()
    {
        using var t = new TestEngine();
        var s = Build();
        s.Player.WrapMode = SequenceWrapMode.Loop;
        s.Player.Play();
        t.Step(64, Step); // every clip has started and ended once
        long before = GC.GetAllocatedBytesForCurrentThread();
        t.Step(64, Step);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
