/*
 * Steps the intro, the credits and the day cutscenes through an engine frame by frame and checks
 * what the player would meet. Run owns that engine: it registers the game, loads a named scene if
 * one is given, and supplies the helpers that pass time, press keys and tap through dialogs. Time
 * moves only when a test steps the engine, so a state is read after enough frames have been run
 * for it. The day cutscenes are built inside a small scene named "Day" that the test registers
 * itself, which is why those tests create Run without a scene name.
 */
using Corvel.Localization;
using Engine;
using Engine.Sequencing;
using Engine.UI;
using Larkmoor;
using Larkmoor.MetaStage.View;
using Larkmoor.Scenes;
using Larkmoor.Scenes.Cutscenes;

namespace Larkmoor.Tests.Scenes;

/// <summary>The game's cutscenes played headless: every dialog loop holds until tapped, markers fire, the end comes once.</summary>
public class CutsceneScenesTests
{
    /// <summary>
    /// One frame at 30 per second. Spans given in seconds are turned into a whole number of these,
    /// so 0.2 s is 6 frames and 5 s is 150.
    /// </summary>
    private const float Dt = 1f / 30f;

    /// <summary>
    /// Holds one engine for one test and must be disposed with it. Without a scene name only the
    /// registration is done, which leaves the test free to register and load a scene of its own.
    /// </summary>
    private sealed class Run : IDisposable
    {
        public readonly EngineRuntime Engine = new();

        public Run(string? scene = null)
        {
            GameEntry.Register(Engine);
            if (scene == null) return;
            var op = Engine.Scenes.LoadSceneAsync(scene)!;
            // Loading gets on only while frames are stepped. The loop gives it up to 60 frames,
            // two seconds of game time, and stops as soon as it is done.
            for (int i = 0; i < 60 && !op.IsDone; i++) Engine.Step(Dt);
            Assert.True(op.IsDone, scene + " loads");
        }

        /// <summary>
        /// Looked up again on each access, so it follows whatever scene is loaded at that moment.
        /// Reel reads the first item of this manager and so needs a scene that has one.
        /// </summary>
        public CutsceneManager Manager => Engine.Scenes.FindObjectOfType<CutsceneManager>()!;
        public SequencePlayer Reel => Manager.Items[0].Reel!;

        public void Seconds(double s) => Engine.StepFrames((int)Math.Round(s / Dt), Dt);

        /// <summary>One frame in which <paramref name="key"/> goes down.</summary>
        public void Press(Key key)
        {
            // The key is set from inside the frame's input polling, so the step sees it go down as
            // a real press would. The handler is removed after that one frame and the key
            // released, so a later press counts as new.
            void Down(EngineRuntime e) => e.Input.SetKey(key, true);
            Engine.InputPolled += Down;
            Engine.Step(Dt);
            Engine.InputPolled -= Down;
            Engine.Input.SetKey(key, false);
        }

        /// <summary>Plays on, tapping each dialog twice once it holds (completes the line, then goes on), until the end.</summary>
        public List<string> PlayTapping(CutsceneManager manager, double limit)
        {
            var lines = new List<string>();
            // Only the single frame at the top of each turn counts towards the limit. The half
            // second after a tap is not counted, so total play time can exceed the limit.
            for (double t = 0; t < limit && !manager.IsFinished; t += Dt)
            {
                Engine.Step(Dt);
                if (!manager.InDialogLoop) continue;
                // The line now being typed is the one whose object carries a Typewriter. Its key
                // is noted only when it differs from the last one, so a loop met twice in a row is
                // listed once: A, A, B gives A, B.
                var line = manager.SceneObject.Scene.FindObjectsOfType<CutsceneLine>().FirstOrDefault(l => l.GetComponent<Typewriter>() != null);
                if (line != null && (lines.Count == 0 || lines[^1] != line.Key)) lines.Add(line.Key);
                manager.SkipDialog();
                manager.SkipDialog();
                // Gives the reel time to run on out of the section it was held in before
                // InDialogLoop is read again.
                Seconds(0.5);
            }
            return lines;
        }

        public void Dispose() => Engine.Dispose();
    }

    /// <summary>Each jump of a sequence's dialog loops goes to a marker of the same track.</summary>
    private static void AssertLoopsResolve(SequenceAsset asset, int expectedLoops)
    {
        // Single throws when the sequence has no such track or more than one, so the markers and
        // jumps compared below come from the same track.
        var loops = asset.Tracks.OfType<TimeMachineTrack>().Single();
        var markers = loops.Clips.Select(c => (TimeMachineClip)c.Asset).Where(c => c.action == TimeMachineBehaviour.TimeMachineAction.Marker)
            .Select(c => c.markerLabel).ToList();
        var jumps = loops.Clips.Select(c => (TimeMachineClip)c.Asset).Where(c => c.action == TimeMachineBehaviour.TimeMachineAction.JumpToMarker).ToList();
        Assert.Equal(expectedLoops, jumps.Count);
        // Labels must be unique, because a jump names its target by label alone and a repeated one
        // would leave the target unclear.
        Assert.Equal(markers.Count, markers.Distinct().Count());
        Assert.All(jumps, j => Assert.Contains(j.markerToJumpTo, markers));
    }

    [Fact]
    public void The_intro_holds_each_line_until_tapped_then_lights_the_lobby_and_plays_to_its_end()
    {
        using var run = new Run(IntroScene.Name);
        var manager = run.Manager;
        var cues = run.Engine.Scenes.FindObjectOfType<IntroCues>()!;
        AssertLoopsResolve(run.Reel.Asset!, IntroScene.Dialogs.Length);
        Assert.True(run.Reel.IsPlaying);
        Assert.False(cues.Bright);

        // Untapped, the first line holds its loop long past its section.
        run.Seconds(IntroScene.Dialogs[0].End + 4);
        Assert.True(manager.InDialogLoop);
        Assert.InRange(run.Reel.Time, IntroScene.Dialogs[0].Start, IntroScene.Dialogs[0].End);
        // The whole list is compared, so a knock heard a second time while the reel loops would
        // fail as surely as a missing one.
        Assert.Equal([IntroCues.KnockMarker], cues.Heard);
        Assert.True(run.Engine.Scenes.FindObjectsOfType<Transform>(includeInactive: true).First(t => t.SceneObject.Name == "Dusty").SceneObject.ActiveSelf);

        // Three times the scene's duration leaves room for the time spent held in loops. A reel
        // that never ends runs out of this limit and fails on the next line.
        var lines = run.PlayTapping(manager, IntroScene.Duration * 3);
        Assert.True(manager.IsFinished);
        Assert.False(run.Reel.IsPlaying);
        Assert.Equal(IntroScene.Dialogs.Select(d => d.LineKey), lines);
        Assert.Equal([IntroCues.KnockMarker, IntroCues.LightsUpMarker], cues.Heard);
        Assert.True(cues.Bright);
        // ToDictionary throws on a repeated key, so the object's hash code is joined to its name
        // to keep objects of the same name apart. Only the values are read afterwards.
        var objects = run.Engine.Scenes.FindObjectsOfType<Transform>(includeInactive: true).ToDictionary(t => t.SceneObject.Name + t.SceneObject.GetHashCode(), t => t.SceneObject);
        Assert.Contains(objects.Values, o => o.Name == "Fresh" && o.ActiveSelf);
        Assert.Contains(objects.Values, o => o.Name == "Dusty" && !o.ActiveSelf);
        // The new manager ends behind the desk.
        var admin = run.Engine.Scenes.FindObjectsOfType<CharacterFigure>().Single(f => f.Role == FigureRole.Administrator);
        Assert.InRange(admin.Transform.Position.X, -2.4f, -2.0f);
    }

    [Fact]
    public void The_intro_skip_button_ends_it_inside_a_loop_and_hides_the_dialog()
    {
        using var run = new Run(IntroScene.Name);
        run.Seconds(5);
        // Confirms that the skip comes while a line is held, which is the case under test: the
        // button must end the reel although nobody has tapped the dialog.
        Assert.True(run.Manager.InDialogLoop);
        var skip = run.Engine.Scenes.FindObjectsOfType<Button>().Single(b => b.SceneObject.Name == "Skip");
        skip.OnClick.Invoke();
        run.Seconds(0.2);
        Assert.True(run.Manager.IsFinished);
        Assert.False(run.Reel.IsPlaying);
        // ActiveInHierarchy is also false when a parent has been switched off, so the test does
        // not care at which level the dialog is hidden.
        Assert.False(run.Engine.Scenes.FindObjectsOfType<Transform>(includeInactive: true).First(t => t.SceneObject.Name == "Dialog").SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void The_credits_roll_the_whole_column_past_the_screen_then_show_the_thank_you_card()
    {
        using var run = new Run(CreditsScene.Name);
        var manager = run.Manager;
        Assert.True(manager.AllowExit);
        // The search includes inactive objects, as does the one for the card, which starts
        // switched off and would otherwise not be found.
        var column = run.Engine.Scenes.FindObjectsOfType<RectTransform>(includeInactive: true).First(t => t.SceneObject.Name == "Roll");
        var card = run.Engine.Scenes.FindObjectsOfType<Transform>(includeInactive: true).First(t => t.SceneObject.Name == "Thank You").SceneObject;
        run.Seconds(CreditsScene.RollDuration / 2);
        // The roll ends at 720 + RollHeight. Halfway through, the column must be past 300 and
        // still 300 short of that end, so one that stands still or jumps to the end early fails.
        Assert.InRange(column.AnchoredPosition.Y, 300, 720 + CreditsScene.RollHeight - 300);
        Assert.False(card.ActiveSelf);
        // The extra second carries the reel past the end of the roll, so the card is up but its
        // own duration has not yet run out.
        run.Seconds(CreditsScene.RollDuration / 2 + 1);
        Assert.True(column.AnchoredPosition.Y >= 720 + CreditsScene.RollHeight - 1, "the last line has left the top");
        Assert.True(card.ActiveSelf);
        Assert.False(manager.IsFinished);
        run.Seconds(CreditsScene.CardDuration);
        Assert.True(manager.IsFinished);
        Assert.True(card.ActiveSelf, "the card stays up until the scene goes");
        // The background wallpaper decoded (not the placeholder).
        var picture = run.Engine.Scenes.FindObjectsOfType<RawImage>().Single();
        Assert.Equal((1280, 720), (picture.Texture!.Width, picture.Texture.Height));
    }

    [Fact]
    public void Any_key_leaves_the_credits_at_once()
    {
        using var run = new Run(CreditsScene.Name);
        run.Seconds(2);
        run.Press(Key.Space);
        run.Seconds(0.2);
        Assert.True(run.Manager.IsFinished);
        Assert.False(run.Reel.IsPlaying);
    }

    /// <summary>
    /// The cases come from the length of the table, so a cutscene added to it gets its own run.
    /// MemberData needs this member to be public and static.
    /// </summary>
    public static TheoryData<int> DayCutsceneIndices() => new(Enumerable.Range(0, DayCutscenes.Hotel1.Length));

    [Theory]
    [MemberData(nameof(DayCutsceneIndices))]
    public void A_day_cutscene_waits_for_its_taps_then_deactivates_itself_and_ends_the_run(int index)
    {
        using var run = new Run();
        var def = DayCutscenes.Hotel1[index];
        CutsceneManager manager = null!;
        // Register only hands over the builder, which runs when the scene is loaded. Until then
        // manager is null and must not be read.
        run.Engine.Scenes.Register("Day", _ =>
        {
            new SceneObject("Localization").Add(new LocalizationService());
            manager = DayCutscenes.Build(def, null);
        });
        run.Engine.Scenes.LoadSceneAsync("Day");
        run.Seconds(0.2);
        Assert.False(manager.SceneObject.ActiveSelf);
        AssertLoopsResolve(manager.Items[0].Reel!.Asset!, def.Lines.Length);

        // The task is kept and not awaited. It can finish only as frames are stepped, and this
        // method is what steps them, so awaiting it here would wait for ever.
        var wait = manager.RunCutscene(false);
        run.Seconds(def.Duration + 3);
        Assert.False(wait.IsCompleted, "the first line holds until tapped");
        var lines = run.PlayTapping(manager, def.Duration * 3);
        // The reel's end is reached inside PlayTapping. A few more frames let the end action hide
        // the object and the waiting task complete.
        run.Seconds(0.2);
        Assert.True(wait.IsCompleted);
        Assert.Equal(def.Dialogs.Select(d => d.LineKey), lines);
        Assert.False(manager.SceneObject.ActiveSelf, "the end action hides the cutscene again");
    }

    [Fact]
    public void An_outro_run_with_leave_allowed_ends_on_a_key_press_inside_its_first_line()
    {
        using var run = new Run();
        CutsceneManager manager = null!;
        run.Engine.Scenes.Register("Day", _ =>
        {
            new SceneObject("Localization").Add(new LocalizationService());
            manager = DayCutscenes.Build(DayCutscenes.Hotel1.First(c => c.Outro), null);
        });
        run.Engine.Scenes.LoadSceneAsync("Day");
        run.Seconds(0.2);
        // The argument true allows leaving, unlike the false in the test above, where taps alone
        // carry the reel to its end.
        var wait = manager.RunCutscene(true);
        run.Seconds(2);
        // Makes sure a line is being held when the key goes down, so the press has to break out of
        // a loop and not merely shorten a running section.
        Assert.True(manager.InDialogLoop);
        run.Press(Key.Enter);
        run.Seconds(0.3);
        Assert.True(wait.IsCompleted);
        Assert.False(manager.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_day_cutscenes_name_distinct_days_of_the_first_hotel_two_intros_then_two_outros()
    {
        var table = DayCutscenes.Hotel1;
        Assert.Equal([false, false, true, true], table.Select(c => c.Outro));
        Assert.All(table, c => Assert.Equal((Corvel.Gdi.EEntity.Match, (byte)1), (c.Match.Category, c.Match.SubCategory)));
        // Intros and outros are counted apart, so an intro and an outro may share a day while two
        // of the same sort may not.
        Assert.Equal(2, table.Where(c => !c.Outro).Select(c => c.Match).Distinct().Count());
        Assert.Equal(2, table.Where(c => c.Outro).Select(c => c.Match).Distinct().Count());

        using var run = new Run();
        IReadOnlyList<(Corvel.Gdi.EntityType Match, CutsceneManager Reel)> first = [], second = [];
        run.Engine.Scenes.Register("Day", _ =>
        {
            var hotel = new SceneObject("Hotel");
            first = DayCutscenes.BuildFor(1, hotel.Transform);
            second = DayCutscenes.BuildFor(2, hotel.Transform);
        });
        run.Engine.Scenes.LoadSceneAsync("Day");
        run.Seconds(0.1);
        // BuildFor must keep the order of the table, because the two lists are compared item by
        // item.
        Assert.Equal(table.Select(c => c.Match), first.Select(p => p.Match));
        Assert.All(first, p => Assert.False(p.Reel.SceneObject.ActiveSelf));
        // A hotel without cutscenes has to give an empty list and not null, which Assert.Empty
        // would reject.
        Assert.Empty(second);
    }

    [Fact]
    public void Every_text_of_the_cutscenes_and_the_extras_is_translated_in_every_shipped_language()
    {
        using var run = new Run();
        var keys = IntroScene.Keys.Concat(CreditsScene.Keys).Concat(DayCutscenes.Keys).Concat(ExtraWindowTemplate.Keys).Distinct().ToList();
        // Guards the loops below, which would pass without checking anything if the key lists came
        // back empty.
        Assert.True(keys.Count > 40);
        foreach (var language in LocalizationService.FindLanguages("tsv"))
        {
            using var table = new Localizator(language);
            // A key passes only if the language has it and its text is not empty. The message
            // gives the language code and the key, which is what is needed to find the gap in the
            // tables.
            foreach (var key in keys)
                Assert.True(table.TryGetString(key, out var text) && text.Length > 0, $"{language.Code}: {key}");
        }
    }
}
