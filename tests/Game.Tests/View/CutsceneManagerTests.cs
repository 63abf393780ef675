/*
 * Drives CutsceneManager, its sequence players and the time machine clips frame by frame, without
 * a game world. DialogLoop builds a single item that loops between a marker and a jump clip, and
 * List builds several plain items in a row. A bound manager decides through NeedsRollback whether
 * a conditional jump is taken, so SkipDialog, which clears it, lets the playhead pass. The tests
 * step the engine by a fixed time and then read the playhead, the manager's flags and how often
 * the end action ran. That action must run once, however the cutscene ends.
 */
using Engine;
using Engine.Sequencing;
using Engine.UI;
using Larkmoor.MetaStage.View;
using Xunit;
using Action = Larkmoor.MetaStage.View.TimeMachineBehaviour.TimeMachineAction;
using Condition = Larkmoor.MetaStage.View.TimeMachineBehaviour.Condition;

namespace Game.Tests.View;

public class CutsceneManagerTests
{
    /// <summary>
    /// Clip edges at multiples of this step are hit without rounding, so the tests may compare
    /// playhead times for equality.
    /// </summary>
    private const float Step = 0.125f; // exact in binary

    /// <summary>
    /// Counts instead of setting a flag, so that a second run of the end action is noticed.
    /// </summary>
    private sealed class CountingAction : AfterCutsceneAction
    {
        public int Acts;
        public override void Act() => Acts++;
    }

    private static TimeMachineClip Marker(string label) => new() { action = Action.Marker, markerLabel = label };

    /// <summary>
    /// By default the jump depends on the manager bound to the track.
    /// </summary>
    private static TimeMachineClip JumpTo(string label, Condition condition = Condition.JumpOnCondition) =>
        new() { action = Action.JumpToMarker, markerToJumpTo = label, condition = condition };

    private sealed class Cutscene
    {
        public required CutsceneManager Manager;
        public required CountingAction End;
        public required SequencePlayer Reel;
        public Typewriter? Writer;
    }

    /// <summary>
    /// One 3 s item: the dialog loop is a marker "talk" over [0.5, 0.75) and a jump back to it over [1.5, 2);
    /// optionally a typewriter showing a line from 0.5 s.
    /// </summary>
    private static Cutscene DialogLoop(bool typewriter = false, bool allowExit = false)
    {
        var asset = new SequenceAsset("Dialog") { Duration = 3 };
        var jumps = asset.AddTrack(new TimeMachineTrack());
        jumps.Add(0.5, 0.25, Marker("talk"));
        jumps.Add(1.5, 0.5, JumpTo("talk"));
        var root = new SceneObject("Cutscene");
        // The reel sits on a child object, so it can be destroyed or inspected apart from the
        // manager.
        var reel = new SceneObject("Reel", null, root.Transform).Add(new SequencePlayer { Asset = asset });
        Typewriter? writer = null;
        if (typewriter)
        {
            var canvas = new SceneObject("Canvas").Add(new Canvas());
            var label = UIObject.Create("Line", canvas.Transform);
            label.GetComponent<RectTransform>()!.SizeDelta = new System.Numerics.Vector2(800, 100);
            label.Add(new Text { FontSize = 24 });
            writer = label.Add(new Typewriter { LettersPerSecond = 10 });
            var lines = asset.AddTrack(new TextTrack());
            // 42 characters at 10 letters per second need about 4.2 s, longer than the 2.5 s clip,
            // so a test can count on the line being unfinished when it taps.
            lines.AddText(0.5, 2.5, "A line far too long to read in one second.");
            reel.SetBinding(lines, writer);
        }
        var manager = root.Add(new CutsceneManager
        {
            AllowExit = allowExit,
            Items = [new CutsceneManager.CutsceneItem { Reel = reel, Type = CutsceneManager.EItemType.Mandatory }],
        });
        // Without this binding the conditional jump has no manager to ask and is not taken.
        reel.SetBinding(jumps, manager);
        // The end action sits on the same object as the manager.
        var end = root.Add(new CountingAction());
        return new Cutscene { Manager = manager, End = end, Reel = reel, Writer = writer };
    }

    /// <summary>
    /// Turns seconds into whole frames: 1.5 s is 12 steps of 0.125 s.
    /// </summary>
    private static void Run(TestEngine t, double seconds) => t.Step((int)Math.Round(seconds / Step), Step);

    [Fact]
    public void A_dialog_loop_jumps_back_to_its_marker_until_the_player_releases_it()
    {
        using var t = new TestEngine();
        var c = DialogLoop();
        c.Manager.Play();
        Run(t, 1.5);
        Assert.True(c.Manager.InDialogLoop);

        // A tap before the jump clip is first reached does not release the loop: entering the clip re-arms it.
        c.Manager.SkipDialog();
        Assert.False(c.Manager.NeedsRollback);
        Run(t, 0.75);
        Assert.True(c.Reel.Time < 1.5, $"jumped back, at {c.Reel.Time}");
        // A lap runs from the marker at 0.5 s to the end of the jump clip at 2 s, so 1.5 s brings
        // the playhead round to the same place. Three laps exceed the 3 s of the sequence, yet it
        // neither stops nor runs its end action.
        for (int lap = 0; lap < 3; lap++)
        {
            Run(t, 1.5);
            Assert.True(c.Reel.IsPlaying);
            Assert.Equal(0, c.End.Acts);
        }
        Assert.InRange(c.Reel.Time, 0.5, 2.0);

        c.Manager.SkipDialog(); // released: the playhead passes the jump clip and the sequence runs out
        Run(t, 1.75);
        // The playhead was between 0.5 and 1.5 s, so 1.75 s more takes it past the end of the jump
        // clip at 2 s but not yet to the end of the sequence.
        Assert.False(c.Manager.InDialogLoop);
        Assert.True(c.Manager.NeedsRollback); // armed again for the next loop
        Run(t, 1.5);
        Assert.True(c.Manager.IsFinished);
        Assert.False(c.Reel.IsPlaying);
        Assert.Equal(1, c.End.Acts);
    }

    [Fact]
    public void The_first_tap_completes_the_line_and_moves_to_the_loop_clip_the_second_releases_it()
    {
        using var t = new TestEngine();
        // The default font is static, so it is loaded only if no earlier test has set it.
        Font.Default ??= Font.LoadFile(Path.Combine(AppContext.BaseDirectory, "content", "fonts", "DejaVuSans.ttf"));
        var c = DialogLoop(typewriter: true);
        c.Manager.Play();
        Run(t, 1);
        // Typing began at 0.5 s, so only a few letters are out and the coming tap has a line to
        // complete.
        Assert.False(c.Writer!.IsDone);

        c.Manager.SkipDialog();
        Assert.True(c.Writer.IsDone);
        Assert.Equal(1.5, c.Reel.Time); // the start of the jump clip after the playhead
        // Completing the line does not release the loop; that takes a tap on a finished line.
        Assert.True(c.Manager.NeedsRollback);

        Run(t, 1.25); // left the jump clip once: back in the section after the marker
        // Four frames lead from 1.5 to 2 s, where the playhead jumps to 0.5 s, and the other six
        // add 0.75 s.
        Assert.Equal(1.25, c.Reel.Time);
        c.Manager.SkipDialog(); // the line is complete: this releases the loop
        Run(t, 4);
        Assert.True(c.Manager.IsFinished);
        Assert.Equal(1, c.End.Acts);
    }

    /// <summary>
    /// The ways to leave: a key, a touch, and a direct call to ExitCutscene.
    /// </summary>
    public static TheoryData<string> Exits => ["key", "touch", "exit call"];

    [Theory]
    [MemberData(nameof(Exits))]
    public void Leaving_inside_a_dialog_loop_ends_the_cutscene_and_runs_the_end_action_once(string how)
    {
        using var t = new TestEngine();
        // The direct call is tried with AllowExit off, so it must work without that permission,
        // which only the key and touch cases are given.
        var c = DialogLoop(allowExit: how != "exit call");
        c.Manager.Play();
        Run(t, 1);
        Assert.True(c.Manager.InDialogLoop);

        bool press = true;
        // The handler reads the captured press variable at each poll, so changing it below changes
        // the input of the following frames.
        t.Engine.InputPolled += e =>
        {
            if (how == "key") e.Input.SetKey(Key.Space, press);
            if (how == "touch") e.Input.TouchCount = press ? 1 : 0;
        };
        if (how == "exit call") c.Manager.ExitCutscene();
        t.Step(2, Step);
        Assert.True(c.Manager.IsCancelled());
        Assert.False(c.Manager.InDialogLoop);
        Assert.False(c.Reel.IsPlaying);
        Assert.True(c.Manager.IsFinished);

        // Held, pressed again, or called again: the end action has run once.
        press = false;
        // A frame with the input up makes the next press a new one instead of the old one still
        // held.
        t.Step(1, Step);
        press = true;
        t.Step(3, Step);
        c.Manager.ExitCutscene();
        Assert.Equal(1, c.End.Acts);
    }

    [Fact]
    public void A_jump_to_an_unknown_marker_is_logged_and_not_taken()
    {
        using var t = new TestEngine();
        using var log = new LogCapture();
        var asset = new SequenceAsset { Duration = 2 };
        var jumps = asset.AddTrack(new TimeMachineTrack());
        jumps.Add(0.25, 0.25, Marker("known"));
        // The condition is Always, so only the missing label can prevent the jump.
        jumps.Add(1, 0.25, JumpTo("nowhere", Condition.Always));
        var root = new SceneObject("Cutscene");
        var reel = root.Add(new SequencePlayer { Asset = asset });
        var manager = root.Add(new CutsceneManager { Items = [new CutsceneManager.CutsceneItem { Reel = reel }] });
        reel.SetBinding(jumps, manager);
        manager.Play();
        Run(t, 1.5);
        // The clip ends at 1.25 s, so a playhead at 1.375 s or later has left it without being
        // sent back.
        Assert.True(reel.Time >= 1.375, $"at {reel.Time}");
        Assert.Contains(log.Errors, e => e.Contains("'nowhere'", StringComparison.Ordinal));
    }

    /// <summary>
    /// The target is text because its meaning depends on the action. A landing time of 2.0 means
    /// that no jump took place, and 1.5 is the start of the jump clip itself.
    /// </summary>
    public static TheoryData<Action, Condition, string, double> Jumps => new()
    {
        // action, condition, target (label or seconds), where the playhead lands as it leaves the clip at 2 s
        { Action.JumpToMarker, Condition.Always, "twice", 0.5 },   // two markers "twice": the first wins
        { Action.JumpToMarker, Condition.Never, "twice", 2.0 },
        { Action.JumpToTime, Condition.Always, "0.25", 0.25 },
        { Action.JumpToStart, Condition.Always, "", 1.5 },         // loops over itself for ever
        { Action.JumpToMarker, Condition.JumpOnCondition, "twice", 2.0 }, // no manager bound: no jump
    };

    [Theory]
    [MemberData(nameof(Jumps))]
    public void A_jump_clip_sends_the_playhead_on_leaving_it(Action action, Condition condition, string target, double lands)
    {
        using var t = new TestEngine();
        var asset = new SequenceAsset { Duration = 4 };
        var track = asset.AddTrack(new TimeMachineTrack());
        track.Add(0.5, 0.25, Marker("twice"));
        track.Add(1, 0.25, Marker("twice"));
        var jump = new TimeMachineClip { action = action, condition = condition };
        if (action == Action.JumpToMarker) jump.markerToJumpTo = target;
        // Parsed with the invariant culture, so that "0.25" reads the same on a machine with a
        // decimal comma.
        if (action == Action.JumpToTime) jump.timeToJumpTo = float.Parse(target, System.Globalization.CultureInfo.InvariantCulture);
        var clip = track.Add(1.5, 0.5, jump);
        var reel = new SceneObject("Reel").Add(new SequencePlayer { Asset = asset });
        reel.Play();
        // The first frame after Play leaves the playhead at 0, so the 16 frames that follow bring
        // it to exactly 2 s.
        t.Step(1, Step);
        Run(t, 2); // the frame at 2 s leaves the clip
        Assert.Equal(lands, reel.Time, 6);
        // The test never sets these two fields; playing the track fills them in from the clip's
        // place on it.
        Assert.Equal((1.5, 2.0), (jump.clipStart, jump.clipEnd));
        Assert.Equal(action switch
        {
            Action.JumpToMarker => "↩︎  twice",
            Action.JumpToTime => "↩︎  0.25",
            _ => "↩ Jump To Start",
        }, clip.DisplayName);
        Assert.Equal("● twice", track.Clips[0].DisplayName);
        var mixer = (TimeMachineMixerBehaviour)reel.Graph!.MixerOf(track)!;
        // Both markers share one label, so the mixer holds a single entry, and it keeps the
        // earlier start.
        Assert.Equal(0.5, Assert.Single(mixer.markerClips).Value);
        if (action == Action.JumpToStart)
        {
            // Three more seconds are six rounds of the 0.5 s clip, and the playhead is still
            // inside it.
            Run(t, 3);
            Assert.InRange(reel.Time, 1.5, 2.0);
            Assert.True(reel.IsPlaying);
        }
    }

    /// <summary>
    /// A clip's end is exclusive: at 2.0 the first clip is already over and the next one counts,
    /// even though it starts only at 3. At 4.0 nothing is left and the result is null.
    /// </summary>
    [Theory]
    // time, the nearest clip's start (-1: none) among clips [1, 2) and [3, 4)
    [InlineData(0.0, 1.0)]
    [InlineData(1.5, 1.0)]
    [InlineData(2.0, 3.0)]
    [InlineData(3.99, 3.0)]
    [InlineData(4.0, -1.0)]
    public void The_nearest_clip_is_the_first_the_time_is_before_the_end_of(double time, double start)
    {
        var track = new TimeMachineTrack();
        track.Add(1, 1, Marker("a"));
        track.Add(3, 1, JumpTo("a"));
        Assert.Equal(start, track.GetNearestClip(time)?.Start ?? -1);
    }

    // ----- the item list -----

    private static (CutsceneManager Manager, SequencePlayer[] Reels, CountingAction End) List(params CutsceneManager.EItemType[] types) =>
        List(false, types);

    /// <summary>Items of 1 s each; a cutscene object to be run is made inactive, its manager playing on awake.</summary>
    private static (CutsceneManager Manager, SequencePlayer[] Reels, CountingAction End) List(bool toRun, params CutsceneManager.EItemType[] types)
    {
        var root = new SceneObject("Cutscene");
        // Must come before the manager is added: with PlayOnAwake set, it would otherwise start
        // before RunCutscene activates the object.
        if (toRun) root.SetActive(false);
        var reels = new SequencePlayer[types.Length];
        var items = new CutsceneManager.CutsceneItem[types.Length];
        for (int i = 0; i < types.Length; i++)
        {
            reels[i] = new SceneObject($"Reel {i}", null, root.Transform).Add(new SequencePlayer { Asset = new SequenceAsset { Duration = 1 } });
            items[i] = new CutsceneManager.CutsceneItem { Reel = reels[i], Type = types[i] };
        }
        var manager = root.Add(new CutsceneManager { Items = items, PlayOnAwake = toRun });
        return (manager, reels, root.Add(new CountingAction()));
    }

    [Theory]
    // the item whose player is destroyed while it plays goes on with the next Mandatory item, else with the next
    [InlineData("SSMM", 2)]
    [InlineData("SSSS", 1)]
    [InlineData("MSSM", 3)]
    public void A_cut_item_goes_on_with_the_next_mandatory_item(string kinds, int next)
    {
        using var t = new TestEngine();
        // One letter per item: M is Mandatory, anything else Skipable. In "SSMM" losing item 0
        // leads past item 1 to item 2; in "SSSS" there is no mandatory item, so item 1 follows.
        var types = kinds.Select(k => k == 'M' ? CutsceneManager.EItemType.Mandatory : CutsceneManager.EItemType.Skipable).ToArray();
        var (manager, reels, end) = List(types);
        manager.Play();
        t.Step(2, Step);
        Assert.Same(reels[0], manager.Current!.Reel);
        // Destroying the player in the middle of its item is what cuts the item short.
        EngineObject.Destroy(reels[0].SceneObject);
        t.Step(3, Step);
        Assert.Same(reels[next], manager.Current!.Reel);
        Assert.True(reels[next].IsPlaying);
        // The items passed over must not have played at all.
        for (int i = 1; i < next; i++) Assert.Equal(0, reels[i].Time);
        // At most three items of 1 s remain, so 6 s is enough to finish the list.
        Run(t, 6);
        Assert.True(manager.IsFinished);
        Assert.Equal(1, end.Acts);
    }

    [Fact]
    public void Run_cutscene_activates_the_object_and_waits_for_the_list_a_second_run_ends_at_once()
    {
        using var t = new TestEngine();
        var (manager, _, end) = List(true, CutsceneManager.EItemType.Mandatory, CutsceneManager.EItemType.Skipable);
        Assert.Null(manager.Current);
        // With skipping off, both items play to their end, the Skipable one included.
        var wait = manager.RunCutscene(allowSkip: false);
        Assert.True(manager.SceneObject.ActiveSelf);
        Run(t, 1.5);
        // At 1.5 s the second of the two 1 s items is still running, so the task must not be
        // complete yet.
        Assert.False(wait.IsCompleted);
        Run(t, 1.5);
        Assert.True(wait.IsCompleted);
        Assert.Equal(1, end.Acts);

        // The list has already been played, so the new wait ends within one frame instead of
        // playing it again.
        var again = manager.RunCutscene(allowSkip: true);
        t.Step(1, Step);
        Assert.True(again.IsCompleted);
    }

    [Fact]
    public void A_paused_application_keeps_the_item_waiting_until_it_resumes()
    {
        using var t = new TestEngine();
        var (manager, reels, end) = List(CutsceneManager.EItemType.Mandatory);
        manager.Play();
        try
        {
            Application.NotifyPause(true);
            // Twice the length of the item: the reel has stopped, but the manager must not take
            // that as the end while the application is paused.
            Run(t, 2);
            Assert.False(reels[0].IsPlaying);
            Assert.False(manager.IsFinished);
            Application.NotifyPause(false);
            // Two frames are only 0.25 s, too short to play the 1 s item, so nothing but the
            // resume was missing.
            t.Step(2, Step);
            // The pause state belongs to the whole application, so the finally block clears it
            // even after a failure, or later tests would run paused.
            Assert.True(manager.IsFinished);
        }
        finally { Application.NotifyPause(false); }
    }

    [Fact]
    public void The_hotel_outro_left_by_a_tap_deactivates_itself_and_the_wait_ends()
    {
        using var t = new TestEngine();
        var root = new SceneObject("Outro");
        var reels = Enumerable.Range(0, 3)
            .Select(i => new SceneObject($"Reel {i}", null, root.Transform).Add(new SequencePlayer { Asset = new SequenceAsset { Duration = 5 } }))
            .ToArray();
        var manager = root.Add(new CutsceneManager
        {
            PlayOnAwake = true,
            Items = reels.Select(r => new CutsceneManager.CutsceneItem { Reel = r }).ToArray(),
        });
        root.Add(new CutSceneAction_DisableManager());
        // Made inactive so that RunCutscene, and not PlayOnAwake, starts the reels.
        root.SetActive(false);
        var wait = manager.RunCutscene(allowSkip: true);
        t.Step(3, Step);
        // The key is set again at every poll and so stays down. The tap may end the cutscene
        // because RunCutscene was called with allowSkip on.
        t.Engine.InputPolled += e => e.Input.SetKey(Key.Enter, true);
        t.Step(3, Step);
        Assert.False(root.ActiveSelf);
        // The end action deactivates the object that carries the manager, and the wait must still
        // complete. The reels last 5 s each, so none could have run out by itself.
        Assert.True(wait.IsCompleted);
        Assert.All(reels, r => Assert.False(r.IsPlaying));
    }

    [Fact]
    public void The_meta_stage_end_actions_do_nothing_without_a_world()
    {
        using var t = new TestEngine();
        var (manager, _, _) = List(CutsceneManager.EItemType.Mandatory);
        var exit = new SceneObject("Credits").Add(new CutSceneAction_ExitToMainMenu());
        var first = new SceneObject("Intro").Add(new CutSceneAction_PlayFirstMission());
        exit.Act();
        first.Act();
        // A few frames give any scene change or destruction started by the actions time to show.
        t.Step(3, Step);
        Assert.Single(t.Engine.Scenes.LoadedScenes);
        Assert.True(exit.SceneObject.IsAlive() && first.SceneObject.IsAlive());
    }
}
