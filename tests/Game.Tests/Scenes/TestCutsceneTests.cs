/*
 * Loads the test cutscene into an engine without a window and drives it by stepping frames, so its
 * time moves only when a test asks. Run builds the engine, waits for the scene and holds the
 * manager, the sequence player, the cues and the texts; the tests advance it with Seconds and read
 * the shown state through its properties. Run must be disposed, since it owns the engine.
 */
using Corvel.Localization;
using Engine;
using Engine.Sequencing;
using Engine.UI;
using Larkmoor.MetaStage.View;
using Larkmoor.Scenes;

namespace Larkmoor.Tests.Scenes;

/// <summary>The test cutscene played headless: its loops hold until tapped, its cues and props follow the sequence.</summary>
public class TestCutsceneTests
{
    /// <summary>
    /// The scene is stepped at 30 frames a second, so 0.1 seconds is 3 frames and 0.2 seconds is 6.
    /// </summary>
    private const float Dt = 1f / 30f;

    private sealed class Run : IDisposable
    {
        public readonly EngineRuntime Engine = new();
        public readonly CutsceneManager Manager;
        public readonly SequencePlayer Reel;
        public readonly CutsceneCues Cues;
        public readonly LocalizationService Texts;

        public Run()
        {
            GameEntry.Register(Engine);
            var op = Engine.Scenes.LoadSceneAsync(TestCutsceneScene.Name)!;
            // Loading takes frames, so the engine is stepped until it ends, with a limit of 60
            // frames so that a stuck load fails the test instead of hanging it.
            for (int i = 0; i < 60 && !op.IsDone; i++) Engine.Step(Dt);
            Manager = SceneObject.FindObjectOfType<CutsceneManager>()!;
            Reel = SceneObject.FindObjectOfType<SequencePlayer>()!;
            Cues = SceneObject.FindObjectOfType<CutsceneCues>()!;
            Texts = SceneObject.FindObjectOfType<LocalizationService>()!;
        }

        /// <summary>
        /// Rounded to whole frames because Dt has no exact float value; cutting 0.1 / Dt down could
        /// lose a frame.
        /// </summary>
        public void Seconds(double s) => Engine.StepFrames((int)Math.Round(s / Dt), Dt);

        public string Line => Find("Line").GetComponent<Text>()!.Value;
        public string Speaker => Find("Name").GetComponent<Text>()!.Value;
        public bool DialogShown => Find("Dialog").ActiveInHierarchy;
        public bool KeyShown => Find("Room Key").ActiveSelf;

        /// <summary>
        /// A missing key gives "?" instead of throwing.
        /// </summary>
        public string Tr(string key) => Texts.TryGetString(TestCutsceneScene.KeyPrefix + key, out var v) ? v : "?";

        /// <summary>
        /// Inactive objects are searched too, because the dialog and the key must be found while
        /// hidden. A name that is not in the scene makes First throw.
        /// </summary>
        private static SceneObject Find(string name) =>
            SceneObject.FindObjectsOfType<Transform>(includeInactive: true).First(t => t.SceneObject.Name == name).SceneObject;

        public void Dispose() => Engine.Dispose();
    }

    [Fact]
    public void Each_dialog_holds_until_tapped_twice_and_the_scene_plays_to_its_end()
    {
        using var run = new Run();
        Assert.True(run.Reel.IsPlaying);
        run.Seconds(1);
        // The first second holds one knock and no dialog yet.
        Assert.Equal(1, run.Cues.Knocks);
        Assert.False(run.DialogShown);

        string[] speakers = ["Guest", "Administrator", "Guest"];
        for (int d = 0; d < TestCutsceneScene.Dialogs.Length; d++)
        {
            var (_, start, end, _, lineKey) = TestCutsceneScene.Dialogs[d];
            // Reach the section, then wait long enough to have looped: the playhead stays inside it.
            while (run.Reel.Time < start + 0.5) run.Seconds(0.1);
            // Starting at least 0.5 seconds into the section, this is longer than what is left of
            // it, so a playhead that did not loop would be past the end.
            run.Seconds(end - start + 2);
            Assert.InRange(run.Reel.Time, start, end);
            Assert.True(run.Manager.InDialogLoop);
            Assert.True(run.DialogShown);
            Assert.Equal(run.Tr(speakers[d]), run.Speaker);
            Assert.Equal(run.Tr(lineKey), run.Line);
            // The key appears with the second dialog and stays for the third.
            Assert.Equal(d >= 1, run.KeyShown);

            run.Manager.SkipDialog(); // the line is complete already: this releases the loop
            // One full section length covers the rest of the loop wherever the playhead stood, and
            // 0.2 seconds more carries it over the end.
            run.Seconds(end - start + 0.2);
            Assert.True(run.Reel.Time >= end, $"dialog {d} passed: at {run.Reel.Time}");
        }
        run.Seconds(TestCutsceneScene.Duration);
        Assert.True(run.Manager.IsFinished);
        Assert.False(run.Reel.IsPlaying);
        // Each section has looped by now, yet the total is just one more knock than after the
        // first second.
        Assert.Equal(2, run.Cues.Knocks);
    }

    [Fact]
    public void The_skip_button_leaves_the_cutscene_inside_a_loop()
    {
        using var run = new Run();
        run.Seconds(5);
        Assert.True(run.Manager.InDialogLoop);
        run.Manager.ExitCutscene();
        run.Seconds(0.2);
        Assert.True(run.Manager.IsFinished);
        Assert.False(run.Reel.IsPlaying);
        Assert.False(run.DialogShown);
    }

    [Fact]
    public void Every_text_of_the_scene_is_translated_in_every_shipped_language()
    {
        using var run = new Run();
        foreach (var language in LocalizationService.FindLanguages("tsv"))
        {
            using var table = new Localizator(language);
            foreach (var key in TestCutsceneScene.Keys)
                Assert.True(table.TryGetString(key, out var text) && text.Length > 0, $"{language.Code}: {key}");
        }
    }
}
