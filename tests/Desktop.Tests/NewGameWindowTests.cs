using System.Numerics;
using Corvel.GameWorld;
using Corvel.GameWorld.View;
using Engine;
using Engine.Desktop;
using Engine.UI;
using Larkmoor.MetaStage.View;
using Larkmoor.MetaStage.View.UI;

namespace Desktop.Tests;

/// <summary>
/// A new game in one real window: boot to the desk, the main menu's Play starts the intro over the meta stage
/// (captured inside its first line), a click on its skip button leaves it and day 1's hotel loads behind the
/// loader up to the key wait (captured).
/// </summary>
public sealed class NewGameRun : BootedWindowRun
{
    public const int MaxFrames = 3000;
    /// <summary>Frames the intro's dialog box may take to settle before it is captured as it is.</summary>
    public const int SettleFrames = 180;

    public NewGameRun() : base("Larkmoor new game test", MaxFrames)
    {
        Intro = Shot(IntroPath);
        Loader = Shot(LoaderPath);
    }

    public string IntroPath => Path.Combine(Folder, "new-game-intro.png");
    public string LoaderPath => Path.Combine(Folder, "new-game-first-day.png");
    internal Png? Intro { get; }
    internal Png? Loader { get; }
    public bool IntroGoneAtKeyWait { get; private set; }
    public bool MetaHiddenDuringIntro { get; private set; }
    public string ItemsSceneAtKeyWait { get; private set; } = "";
    /// <summary>How far the script got.</summary>
    public int Phase { get; private set; }

    protected override IFrameSystem CreateScript() => new ScriptSystem(this);

    private sealed class ScriptSystem(NewGameRun run) : IFrameSystem
    {
        private int _phase, _wait;
        private ScriptedMouse? _mouse;

        public void Tick(EngineRuntime engine)
        {
            var view = SceneObject.FindObjectOfType<MetaStageView>(includeInactive: true);
            var world = SceneObject.FindObjectOfType<GameWorldViewBase>();
            if (view == null || world == null) return;
            run.Phase = _phase;
            // The script owns the mouse from the first frame, parked in a corner: wherever the display's own pointer
            // was left, it never hovers (and tints) what is captured.
            if (_mouse == null && engine.InputSource != null)
            {
                _mouse = new ScriptedMouse(engine.InputSource) { Position = new Vector2(5, 5) };
                engine.InputSource = _mouse;
            }
            switch (_phase)
            {
                case 0 when view.CurrentWindow is WelcomeWindow welcome && !world.LoadingScreen!.ActiveSelf && !world.WelcomeScreen!.ActiveSelf:
                    welcome.OpenMainMenu();
                    _phase++;
                    break;
                case 1 when view.CurrentWindow is MainMenuWindow menu:
                    menu.Play();
                    _phase++;
                    break;
                case 2 when SceneObject.FindObjectOfType<CutsceneManager>() is { InDialogLoop: true }:
                    engine.Scenes.FindObjectOfType<Typewriter>()?.SkipToEnd();
                    run.MetaHiddenDuringIntro = !view.SceneObject.ActiveSelf && !world.LoadingScreen!.ActiveSelf;
                    _phase++;
                    _wait = SettleFrames;
                    break;
                case 3 when DialogSettled(engine) || --_wait == 0:
                    if (_wait == 0) run.Problems.Add($"the intro's dialog box had not settled after {SettleFrames} frames");
                    run.Captures.Add(Screenshot.Capture(run.IntroPath));
                    var skip = engine.Scenes.FindObjectsOfType<Button>().Single(b => b.SceneObject.Name == "Skip");
                    _mouse!.Position = RectTransformUtility.GetScreenRect((RectTransform)skip.Transform).Center;
                    _phase++;
                    _wait = 4;
                    break;
                case 4 when --_wait == 0:
                    _mouse!.Down = true;
                    _phase++;
                    _wait = 3;
                    break;
                case 5 when --_wait == 0:
                    // Released over the button (a click), moved away only afterwards.
                    _mouse!.Down = false;
                    _phase++;
                    _wait = 3;
                    break;
                case 6 when --_wait == 0:
                    _mouse!.Position = new Vector2(5, 5);
                    _phase++;
                    break;
                case 7 when world.LoadingScreen!.ActiveSelf && GameWorldBase.GetGameWorld(view.SceneObject.Scene)?.Stage == (uint)GameWorldBase.GameLoadingStageKind.StartPlay:
                    run.IntroGoneAtKeyWait = engine.Scenes.GetSceneByName(MetaStageView.IntroCutscene) == null;
                    run.ItemsSceneAtKeyWait = engine.Scenes.LoadedScenes.Select(s => s.Name).FirstOrDefault(n => n.EndsWith("_Items", StringComparison.Ordinal)) ?? "";
                    _phase++;
                    _wait = 20;
                    break;
                case 8 when --_wait == 0:
                    run.Captures.Add(Screenshot.Capture(run.LoaderPath));
                    _phase++;
                    _wait = 5;
                    break;
                case 9 when --_wait == 0:
                    Application.Quit();
                    break;
            }
        }

        /// <summary>The dialog box is up with its whole line typed and its tint at rest: what the capture checks.</summary>
        private static bool DialogSettled(EngineRuntime engine)
        {
            var writer = engine.Scenes.FindObjectOfType<Typewriter>();
            if (writer is not { IsDone: true, LetterCount: > 0 } || !writer.SceneObject.ActiveInHierarchy) return false;
            var box = writer.SceneObject.GetComponentInParent<Button>();
            if (box?.TargetGraphic is not { } body || box.CurrentState != Selectable.State.Normal) return false;
            return body.TintColor == box.Colors.Normal * box.Colors.ColorMultiplier;
        }
    }
}

public class NewGameWindowTests(NewGameRun run) : IClassFixture<NewGameRun>
{
    [SkippableFact]
    public void Play_on_a_new_game_shows_the_intro_and_its_skip_button_leads_to_the_first_days_key_wait()
    {
        TestDisplay.Require();
        Assert.True(run.Captures.Count == 2 && run.Captures.All(c => c.Result), $"a capture was not written (the script stopped at step {run.Phase}): {string.Join("; ", run.Problems)}");
        Assert.True(run.MetaHiddenDuringIntro, "the meta stage and the loader are out of the way while the intro plays");
        // The intro's cream dialog box with a line, over the dim lobby.
        var intro = run.Intro!;
        Assert.True(intro.Count(150, 540, 1130, 680, c => Colors.Near(c, Colors.Cream, 6)) > 60_000, "the intro's dialog box");
        Assert.True(intro.Count(220, 560, 1060, 660, c => c.R + c.G + c.B < 300) > 1_500, "its line");
        // After the skip: the intro is gone and day 1's hotel waits behind the loader for a key.
        Assert.True(run.IntroGoneAtKeyWait, "the intro scene was unloaded");
        Assert.Equal(Larkmoor.Scenes.Hotel.Hotel1ItemsScene.Name, run.ItemsSceneAtKeyWait);
        Assert.Empty(run.Problems);
    }
}
