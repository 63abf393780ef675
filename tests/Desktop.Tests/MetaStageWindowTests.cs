/*
 * Drives one booted window through a mouse click, then judges what the run recorded. The script's
 * Tick counts frames, waits for the welcome desk, and from there acts at fixed frame offsets:
 * capture, press, release, capture, quit. It leaves its findings on the run object, whose
 * constructor loads the two pictures once the base constructor has returned. The test class only
 * reads those results, so its asserts depend on how far the script got.
 */
using System.Numerics;
using Corvel.GameWorld.View;
using Engine;
using Engine.Desktop;
using Engine.UI;
using Larkmoor.MetaStage.View;
using Larkmoor.MetaStage.View.UI;
using Xunit;

namespace Desktop.Tests;

/// <summary>
/// The game as it starts, in one real window: the boot runs to the meta stage's welcome desk, which is captured;
/// the mouse, fed through the engine's input, clicks the desk's button and the event system opens the main menu,
/// captured too.
/// </summary>
public sealed class MetaStageRun : BootedWindowRun
{
    public const int MaxFrames = 2400;
    private const int Settle = 15;

    public MetaStageRun() : base("Larkmoor meta stage test", MaxFrames)
    {
        Welcome = Shot(WelcomePath);
        Menu = Shot(MenuPath);
    }

    public string WelcomePath => Path.Combine(Folder, "welcome.png");
    public string MenuPath => Path.Combine(Folder, "menu.png");
    internal Png? Welcome { get; }
    internal Png? Menu { get; }
    public Rect StartRect { get; private set; }
    public string WindowAfterClick { get; private set; } = "";
    /// <summary>
    /// Stays -1 until the desk is found; the script counts frames from 1, so a value above 0 means
    /// it was seen.
    /// </summary>
    public int WelcomeFrame { get; private set; } = -1;

    protected override IFrameSystem CreateScript() => new ScriptSystem(this);



    private sealed class ScriptSystem(MetaStageRun run) : IFrameSystem
    {
        private int _frame, _at = -1;
        private ScriptedMouse? _mouse;
        private MetaStageView? _view;

        public void Tick(EngineRuntime engine)
        {
            _frame++;
            if (_at < 0)
            {
                _view = BootedWindow.WelcomeDesk();
                if (_view == null) return;
                _at = _frame;
                run.WelcomeFrame = _frame;
                return;
            }
            // The frame that finds the desk returns early, so t starts at 1. With Settle at 15,
            // the desk is captured at 15, the mouse swapped in at 20, pressed at 22 and released
            // at 25, the menu captured at 55 and the run ended at 60.
            int t = _frame - _at;
            if (t == Settle)
            {
                // Single throws unless exactly one button has this name. The rectangle stored next
                // is what aims the mouse five frames later.
                var button = _view!.CurrentWindow!.GetComponentsInChildren<Button>(true).Single(b => b.SceneObject.Name == "Start Button");
                run.StartRect = RectTransformUtility.GetScreenRect((RectTransform)button.Transform);
                run.Captures.Add(Screenshot.Capture(run.WelcomePath));
            }
            else if (t == Settle + 5)
            {
                _mouse = new ScriptedMouse(engine.InputSource!) { Position = run.StartRect.Center };
                engine.InputSource = _mouse;
            }
            else if (t == Settle + 7) _mouse!.Down = true;
            else if (t == Settle + 10) _mouse!.Down = false;
            else if (t == Settle + 40)
            {
                _mouse!.Position = new Vector2(5, 5);
                run.WindowAfterClick = _view!.CurrentWindow?.GetType().Name ?? "";
                run.Captures.Add(Screenshot.Capture(run.MenuPath));
            }
            else if (t == Settle + 45) Application.Quit();
        }
    }
}

public class MetaStageWindowTests(MetaStageRun run) : IClassFixture<MetaStageRun>
{
    private static int CountIn(Png png, int x0, int y0, int x1, int y1, (byte R, byte G, byte B) colour, int tolerance = 8) =>
        png.Count(x0, y0, x1, y1, colour, tolerance);

    [SkippableFact]
    public void The_game_boots_to_the_welcome_desk_and_a_click_on_its_button_opens_the_main_menu()
    {
        TestDisplay.Require();
        Assert.True(run.WelcomeFrame > 0, "the welcome desk never showed");
        // All is true on an empty list, so the count of 2 is what catches a script that stopped
        // early.
        Assert.True(run.Captures.Count == 2 && run.Captures.All(c => c.Result), "a capture was not written");
        Assert.Empty(run.Problems);

        // The desk: a teal title band on the cream card and the coral button.
        var welcome = run.Welcome!;
        Assert.True(CountIn(welcome, 300, 70, 980, 140, Colors.Teal) > 20000, "no teal title band on the welcome card");
        Assert.True(CountIn(welcome, 470, 250, 810, 315, (0xFF, 0x7A, 0x59)) > 10000, "no coral button on the welcome card");

        // After the click: the main menu over the dimmed desk, its coral Play button at the top of the card.
        Assert.Equal(nameof(MainMenuWindow), run.WindowAfterClick);
        var menu = run.Menu!;
        Assert.True(CountIn(menu, 460, 200, 820, 252, (0xFF, 0x7A, 0x59), 20) > 8000, "no coral Play button on the menu");
        // Compared as a ratio: 30000 matching pixels on the desk would need fewer than 15000 on
        // the menu. Zero on the desk fails too, since 0 is not greater than 0.
        Assert.True(CountIn(welcome, 0, 0, 1280, 60, (0xF4, 0xD9, 0xC6)) > CountIn(menu, 0, 0, 1280, 60, (0xF4, 0xD9, 0xC6)) * 2,
            "the desk still shows behind the menu");
    }
}
