/*
 * Plays one scripted session in a real game window and checks what it leaves behind. The fixture's
 * constructor does the whole run: it registers the game, adds a per-frame script, lets the host
 * run a fixed number of frames and loads two screenshots. The script opens the confirmation,
 * records its state, captures it and then clicks yes with a scripted mouse. The tests share that
 * single run and only read its recorded properties, so they can go in either order.
 */
using System.Numerics;
using Corvel.Localization;
using Engine;
using Engine.Desktop;
using Engine.UI;
using Larkmoor.Common.View;
using Larkmoor.Scenes;
using Xunit;
using static Corvel.UI.UIManager;

namespace Desktop.Tests;

/// <summary>
/// One real window: a stage view over a plain desktop opens the reset confirmation, a frame with it is captured,
/// then the mouse (scripted through the engine's input) clicks its yes button and the event system does the rest.
/// </summary>
public sealed class ConfirmWindowRun : IDisposable
{
    public const int Width = 1280;
    public const int Height = 720;
    /// <summary>
    /// Script frames count from 1 and must stay in ascending order. The button is down from frame
    /// 51 (PressFrame + 1) until ReleaseFrame at 53, and the remaining 22 frames give the window
    /// time to close. ReleaseFrame can't be 51, as that would duplicate a case label in the
    /// script's switch.
    /// </summary>
    public const int OpenFrame = 2;
    public const int CaptureFrame = 40;
    public const int PressFrame = 50;
    public const int ReleaseFrame = 53;
    public const int Frames = 75;

    public ConfirmWindowRun()
    {
        // With no display the properties keep their initial values, null or empty, which is why
        // the tests call TestDisplay.Require before they dereference them.
        if (!DisplayCheck.HasDisplay()) return;
        Folder = TempFolder.Make();
        OpenShotPath = Path.Combine(Folder, "confirm-open.png");
        FinalShotPath = Path.Combine(Folder, "confirm-after.png");
        Engine = new EngineRuntime();
        Larkmoor.GameEntry.Register(Engine);
        Engine.AddSystem(FramePhase.BeforeRender, new ScriptSystem(this));
        Host = new DesktopHost(new DesktopHostOptions { Title = "Larkmoor confirmation test", WindowedWidth = Width, WindowedHeight = Height });
        Result = Host.Run(Engine, e =>
        {
            e.Time.TargetFrameRate = 60;
            Build();
        }, Frames, FinalShotPath);
        // A missing shot leaves the property null instead of throwing here, which would fail the
        // whole fixture.
        if (File.Exists(OpenShotPath)) OpenShot = Png.Load(OpenShotPath);
        if (Result.ScreenshotWritten) FinalShot = Png.Load(FinalShotPath);
    }

    public string Folder { get; } = "";
    public string OpenShotPath { get; } = "";
    public string FinalShotPath { get; } = "";
    public EngineRuntime? Engine { get; }
    public DesktopHost? Host { get; }
    public DesktopRunResult Result { get; }
    internal Png? OpenShot { get; }
    internal Png? FinalShot { get; }
    public CommonStageView? View { get; private set; }
    public Task<bool>? Answer { get; private set; }
    public Task<bool>? OpenCapture { get; private set; }
    /// <summary>The yes button's screen rectangle in pixels from the bottom-left.</summary>
    public Rect YesRect { get; private set; }
    public bool OpenAtCapture { get; private set; }
    public bool OnDesktopAtEnd { get; private set; }
    public List<string> Problems { get; } = new();

    public void Dispose() => Engine?.Dispose();

    private void Build()
    {
        // Added before anything is built, so that problems logged during the build also reach the
        // list the last assertion wants empty.
        Log.AddSink(new ProblemSink(Problems));
        var camera = new SceneObject("Main Camera");
        camera.Add(new Engine.Rendering.Camera { ClearColor = Palette.Cream, Orthographic = true });
        new SceneObject("Localization").Add(new LocalizationService());

        var canvas = Ui.RootCanvas("Stage", 10);
        var desktop = UIObject.CreateStretched("Desktop", canvas.Transform);
        Ui.Fill(desktop.Transform, "Wall", Palette.Wall);
        desktop.SetActive(false);
        var desktopWindow = desktop.Add(new SimpleOpenUIWindow());
        // The initializer runs before Add, so the view already has its container and openers when
        // it is attached.
        View = canvas.SceneObject.Add(new CommonStageView
        {
            WindowsContainer = canvas.Transform,
            Desktop = new DesktopOpener(desktopWindow),
            ResetGameConfirmWindow = new ConfirmWindow.Opener(ConfirmWindowTemplate.Get(ConfirmWindowTemplate.Reset)),
        });
    }



    private sealed class ScriptSystem(ConfirmWindowRun run) : IFrameSystem
    {
        private int _frame;
        private ScriptedMouse? _mouse;

        public void Tick(EngineRuntime engine)
        {
            _frame++;
            var view = run.View!;
            switch (_frame)
            {
                case OpenFrame:
                    // The task is stored, not waited on: blocking here would stop the very frames
                    // that must deliver the click.
                    run.Answer = view.ResetGameConfirmWindow.Open(null, null, EOpenType.Open).WaitResult();
                    break;
                case CaptureFrame:
                    // Kept as a bool because the click has closed the window by the time the tests
                    // look.
                    run.OpenAtCapture = view.ResetGameConfirmWindow.IsOpened && view.CurrentViewWindow is ConfirmWindow;
                    // Single throws if there is no such button, or more than one.
                    var yes = view.ResetGameConfirmWindow.GetInstance()!.SceneObject.GetComponentsInChildren<Button>()
                        .Single(b => b.Name == "Yes Button");
                    // Measured while the window is open, then used both to aim the click and to
                    // count pixels after it has gone.
                    run.YesRect = RectTransformUtility.GetScreenRect((RectTransform)yes.Transform);
                    run.OpenCapture = Screenshot.Capture(run.OpenShotPath);
                    break;
                case PressFrame:
                    // The pointer reaches the button's centre one frame before the press, so move
                    // and press arrive separately.
                    _mouse = new ScriptedMouse(engine.InputSource!) { Position = run.YesRect.Center };
                    engine.InputSource = _mouse;
                    break;
                case PressFrame + 1:
                    _mouse!.Down = true;
                    break;
                case ReleaseFrame:
                    _mouse!.Down = false;
                    break;
                case Frames:
                    run.OnDesktopAtEnd = view.IsOnDesktop && view.CurrentViewWindow == view.DesktopWindow;
                    break;
            }
        }
    }
}

public class ConfirmWindowTests(ConfirmWindowRun run) : IClassFixture<ConfirmWindowRun>
{
    private static readonly (byte R, byte G, byte B) Coral = (0xFF, 0x7A, 0x59);
    private static readonly (byte R, byte G, byte B) Wall = (0xF4, 0xD9, 0xC6);

    /// <summary>Pixels of a colour inside a rectangle given from the bottom-left, as the engine measures it.</summary>
    private static int CountIn(Png png, Rect r, (byte R, byte G, byte B) colour, int tolerance = 8) =>
        png.CountFromBottom(r, colour, tolerance);

    [SkippableFact]
    public void The_confirmation_is_drawn_over_the_desktop_with_its_card_title_band_and_buttons()
    {
        TestDisplay.Require();
        Assert.True(run.OpenAtCapture);
        Assert.True(run.OpenCapture!.Result);
        var png = run.OpenShot!;
        Assert.Equal((ConfirmWindowRun.Width, ConfirmWindowRun.Height), (png.Width, png.Height));
        // The yes button is coral over most of its face; the card around the middle is cream, its band teal.
        Assert.True(CountIn(png, run.YesRect, Coral) > run.YesRect.Width * run.YesRect.Height * 0.5f, "no coral yes button");
        // The area holds 440 x 60 = 26,400 pixels, so under a third must be teal, which leaves
        // room for the title's letters.
        Assert.True(CountIn(png, new Rect(420, 450, 440, 60), Colors.Teal) > 8000, "no teal title band");
        Assert.True(CountIn(png, new Rect(340, 300, 600, 40), Colors.Cream, 4) > 8000, "no cream card");
        // Outside the card the desktop shows through the dimming veil: darker than the bare wall.
        var corner = png.At(40, 40);
        // Wall is (244, 217, 198), so the corner needs red below 204 and blue below 168.
        Assert.True(corner.R < Wall.R - 40 && corner.B < Wall.B - 30, $"the veil is missing: {corner}");
    }

    [SkippableFact]
    public void Clicking_yes_through_the_event_system_answers_yes_and_leaves_the_desktop_shown()
    {
        TestDisplay.Require();
        Assert.Equal(new DesktopRunResult(ConfirmWindowRun.Frames, true), run.Result);
        // Checked before Result is read, since reading an unfinished task would block instead of
        // failing.
        Assert.True(run.Answer!.IsCompletedSuccessfully, run.Answer.Exception?.ToString());
        Assert.True(run.Answer.Result);
        Assert.True(run.OnDesktopAtEnd);
        var png = run.FinalShot!;
        Assert.Equal(0, CountIn(png, run.YesRect, Coral));
        // A tolerance of 4 also rules out a leftover veil, which darkens the wall's red by more
        // than 40.
        Assert.True(Colors.Near(png.At(640, 360), Wall, 4), $"centre is {png.At(640, 360)}");
        Assert.Empty(run.Problems);
    }
}
