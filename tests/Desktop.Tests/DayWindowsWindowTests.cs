/*
 * Runs one real window for 400 frames and checks pictures and values of the HUD, the day-end
 * summary and the pause window in it. The fixture's constructor does the whole run: it loads the
 * first hotel's scenes and a scene holding the three windows, while a frame-counting script binds
 * day 1, opens each window and captures it some frames later. Values and pictures stay on the
 * fixture, and the tests only read them. Without a display the constructor returns early and
 * leaves them unset, so each test calls TestDisplay.Require before touching them.
 */
using System.Reflection;
using Corvel.Localization;
using Corvel.UI;
using Engine;
using Engine.Desktop;
using Engine.Storage;
using Engine.UI;
using Larkmoor.ActionStage;
using Larkmoor.ActionStage.UI;
using Larkmoor.Common.View;
using Larkmoor.Gdi;
using Larkmoor.Scenes;
using Xunit;
using static Corvel.UI.UIManager;

namespace Desktop.Tests;

/// <summary>The day's windows under one manager, as the stage view will hold them.</summary>
public class DayWindowsManager : UIManager
{
    private SimpleOpenUIWindow<Hud>.Opener _hud = new();
    private DayEndSummaryWindow.Opener _summary = new();
    private SimpleOpenUIWindow<PauseWindow>.Opener _pause = new();

    public SimpleOpenUIWindow<Hud>.Opener Hud { get => _hud; set => _hud = value; }
    public DayEndSummaryWindow.Opener Summary { get => _summary; set => _summary = value; }
    public SimpleOpenUIWindow<PauseWindow>.Opener Pause { get => _pause; set => _pause = value; }
}

/// <summary>
/// One real window: the first hotel's scenes with the HUD over them, then the day-end summary of a won day
/// counted up to its end. A frame of each is captured.
/// </summary>
public sealed class DayWindowsRun : IDisposable
{
    public const int Width = 1280;
    public const int Height = 720;
    /// <summary>
    /// The script's frame numbers count from 1. By frame 20 the scenes must have loaded, because
    /// the script then looks up the Hotel and uses Manager, which is set only by Build.
    /// </summary>
    public const int BindFrame = 20;
    public const int HudFrame = 80;
    public const int SummaryFrame = 90;
    public const int Frames = 400;
    /// <summary>
    /// Frame 390, 300 frames after the summary opens: about five seconds at 60 frames a second for
    /// its count to run out.
    /// </summary>
    public const int SummaryCaptureFrame = Frames - 10;
    /// <summary>
    /// Frame 394, after the summary's capture, since the pause window slows game time to almost
    /// nothing. Its own capture at 398 leaves two frames before the run ends.
    /// </summary>
    public const int PauseFrame = Frames - 6;
    public const int PauseCaptureFrame = Frames - 2;

    public DayWindowsRun()
    {
        if (!DisplayCheck.HasDisplay()) return;
        Folder = TempFolder.Make();
        HudShotPath = Path.Combine(Folder, "hud.png");
        SummaryShotPath = Path.Combine(Folder, "summary.png");
        PauseShotPath = Path.Combine(Folder, "pause.png");
        var finalPath = Path.Combine(Folder, "final.png");
        Engine = new EngineRuntime();
        // The returned boot scene name is dropped, because this run loads the hotel's scenes
        // directly instead of booting to them.
        Larkmoor.GameEntry.Register(Engine);
        Engine.AddSystem(FramePhase.BeforeRender, new ScriptSystem(this));
        Engine.Scenes.Register("Day Windows", _ => Build());
        var host = new DesktopHost(new DesktopHostOptions { Title = "Larkmoor day windows test", WindowedWidth = Width, WindowedHeight = Height });
        // Run returns only when the frames are over, so the captures below are read after the
        // script has finished.
        Result = host.Run(Engine, e =>
        {
            e.Time.TargetFrameRate = 60;
            var first = e.Scenes.LoadSceneAsync(global::Larkmoor.Scenes.Hotel.Hotel1ItemsScene.Name)!;
            first.Completed += op => e.Scenes.SetActiveScene(op.Scene);
            e.Scenes.LoadSceneAsync(global::Larkmoor.Scenes.Hotel.Hotel1EnvironmentScenes.Prefix + "0");
            e.Scenes.LoadSceneAsync("Day Windows");
        }, Frames, finalPath);
        // A capture that was not written leaves its picture null instead of throwing here, which
        // would fail the whole fixture; the test concerned then fails on its own assertion.
        if (File.Exists(HudShotPath)) HudShot = Png.Load(HudShotPath);
        if (File.Exists(SummaryShotPath)) SummaryShot = Png.Load(SummaryShotPath);
        if (File.Exists(PauseShotPath)) PauseShot = Png.Load(PauseShotPath);
    }

    public string Folder { get; } = "";
    public string HudShotPath { get; } = "";
    public string SummaryShotPath { get; } = "";
    public string PauseShotPath { get; } = "";
    internal Png? PauseShot { get; }
    public Task<bool>? PauseCapture { get; private set; }
    public float PausedScale { get; private set; }
    public EngineRuntime? Engine { get; }
    public DesktopRunResult Result { get; }
    internal Png? HudShot { get; }
    internal Png? SummaryShot { get; }
    public DayWindowsManager? Manager { get; private set; }
    public Hotel? Hotel { get; private set; }
    public Task<bool>? HudCapture { get; private set; }
    public Task<bool>? SummaryCapture { get; private set; }
    /// <summary>
    /// Copied in the tick that requests the capture, so the numbers belong to the same moment as
    /// the picture.
    /// </summary>
    public (int Money, int Goal, int Day) HudValues { get; private set; }
    public (int Total, int Served, bool MoneyMark, bool GuestsMark, bool Counting) SummaryValues { get; private set; }

    public void Dispose() => Engine?.Dispose();

    /// <summary>
    /// Runs when the "Day Windows" scene loads. The windows are built first, because each opener is
    /// constructed around its finished window.
    /// </summary>
    private void Build()
    {
        new SceneObject("Localization").Add(new LocalizationService());
        var canvas = Ui.RootCanvas("Day Stage", 20);
        var desktop = UIObject.CreateStretched("Desktop", canvas.Transform);
        desktop.SetActive(false);
        var desktopWindow = desktop.Add(new SimpleOpenUIWindow());
        var hud = DayWindowTemplates.BuildHud(canvas.Transform);
        var summary = DayWindowTemplates.BuildSummary(canvas.Transform);
        var pause = DayWindowTemplates.BuildPause(canvas.Transform);
        // The initialiser fills the openers before Add receives the manager, so it is never
        // attached with the empty ones from its field initialisers.
        Manager = canvas.SceneObject.Add(new DayWindowsManager
        {
            Desktop = new DesktopOpener(desktopWindow),
            Hud = new SimpleOpenUIWindow<Hud>.Opener(hud),
            Summary = new DayEndSummaryWindow.Opener(summary),
            Pause = new SimpleOpenUIWindow<PauseWindow>.Opener(pause),
        });
    }

    /// <summary>Hands the scene-only hotel the first day of the shipped design data, as the day set-up would.</summary>
    private void BindFirstDay()
    {
        Hotel = SceneObject.FindObjectOfType<Hotel>()!;
        var db = new GDInfo();
        db.Init(PackagedFiles.ReadAllText("/_GDInfo.json"));
        // BindDay is not public, so it is found by name; renaming it compiles but breaks this
        // lookup at run time. The indexers pick hotel 1, day 1.
        var bind = typeof(Hotel).GetMethod("BindDay", BindingFlags.Instance | BindingFlags.NonPublic)!;
        bind.Invoke(Hotel, [db.Matches[1, 1]!, db.Hotels[1]!, 1f]);
        Hotel.ReadyMatch();
        // The day is made ready but this script never runs it. The windows should therefore show
        // 120 + 30 = 150, the figure the HUD and summary tests expect.
        Hotel.RawMoney = 120;
        Hotel.BonusMoney = 30;
    }

    private sealed class ScriptSystem(DayWindowsRun run) : IFrameSystem
    {
        private int _frame;

        public void Tick(EngineRuntime engine)
        {
            // Counted before the switch, so the first tick is frame 1 and no case can match 0.
            _frame++;
            switch (_frame)
            {
                case BindFrame:
                    run.BindFirstDay();
                    run.Manager!.Hud.Open(EOpenType.Open);
                    break;
                case HudFrame:
                    var hud = run.Manager!.Hud.GetInstance()!;
                    run.HudValues = (hud.Money, hud.Goal, hud.Day);
                    run.HudCapture = Screenshot.Capture(run.HudShotPath);
                    break;
                case SummaryFrame:
                    // Needs the Hotel found at BindFrame. The true argument presents the day as
                    // won, whatever the hotel's own state.
                    run.Manager!.Summary.Open(run.Hotel!, true, EOpenType.Open);
                    break;
                case SummaryCaptureFrame:
                    var s = run.Manager!.Summary.GetInstance()!;
                    run.SummaryValues = (s.TotalMoney, s.ServedGuestsCount, s.IsAchievedMoneyGoal, s.IsAchievedGuestsGoal, s.IsCounting);
                    run.SummaryCapture = Screenshot.Capture(run.SummaryShotPath);
                    break;
                case PauseFrame:
                    run.Manager!.Pause.Open(EOpenType.Open);
                    break;
                case PauseCaptureFrame:
                    run.PausedScale = Time.TimeScale;
                    run.PauseCapture = Screenshot.Capture(run.PauseShotPath);
                    break;
            }
        }
    }
}

/// <summary>
/// xUnit builds the fixture once for the class, so these tests share a single run and must not
/// depend on their order.
/// </summary>
public class DayWindowsWindowTests(DayWindowsRun run) : IClassFixture<DayWindowsRun>
{
    /// <summary>
    /// Counts matching pixels in a rectangle of the 1280x720 picture. The limits are a share of the
    /// area searched, not exact sizes: the cleaner button needs 7,000 of 210 x 80 = 16,800 pixels.
    /// Moving a window or changing the resolution means new rectangles.
    /// </summary>
    private static int Count(Png png, int x0, int y0, int x1, int y1, (byte R, byte G, byte B) colour, int tolerance = 10) =>
        png.Count(x0, y0, x1, y1, colour, tolerance);

    [SkippableFact]
    public void The_hud_stands_over_the_hotel_with_money_clock_day_and_buttons()
    {
        TestDisplay.Require();
        Assert.True(run.HudCapture!.Result);
        var png = run.HudShot!;
        Assert.Equal((DayWindowsRun.Width, DayWindowsRun.Height), (png.Width, png.Height));
        Assert.Equal(150, run.HudValues.Money);
        Assert.Equal(1, run.HudValues.Day);
        // Cream panels top left (money, likes), the gold coin, the teal day tile and pause button top right.
        Assert.True(Count(png, 20, 20, 660, 100, Colors.Cream, 4) > 15000, "no money and likes panels");
        Assert.True(Count(png, 20, 20, 120, 100, (0xF2, 0xB1, 0x34)) > 500, "no coin beside the money");
        Assert.True(Count(png, 1000, 20, 1280, 120, Colors.Teal) > 3000, "no day tile and pause button");
        // The coral cleaner button bottom left.
        Assert.True(Count(png, 100, 595, 310, 675, (0xFF, 0x7A, 0x59)) > 7000, "no cleaner button");
    }

    [SkippableFact]
    public void The_won_summary_counts_up_to_the_days_money_with_its_marks()
    {
        TestDisplay.Require();
        Assert.True(run.SummaryCapture!.Result);
        // Checked before the total, which is final only once the counting has stopped.
        Assert.False(run.SummaryValues.Counting);
        Assert.Equal(150, run.SummaryValues.Total);
        Assert.True(run.SummaryValues.MoneyMark);
        // A day opened as won does not earn every mark: the script sets money but serves no
        // guests.
        Assert.False(run.SummaryValues.GuestsMark);
        var png = run.SummaryShot!;
        // The teal title band of a won day and the cream card around the middle.
        Assert.True(Count(png, 320, 120, 960, 200, Colors.Teal) > 15000, "no teal title band");
        Assert.True(Count(png, 320, 300, 960, 480, Colors.Cream, 4) > 30000, "no cream card");
    }

    [SkippableFact]
    public void The_pause_window_slows_the_game_and_shows_its_card()
    {
        TestDisplay.Require();
        Assert.True(run.PauseCapture!.Result);
        // Slowed to a hundred-thousandth, not stopped: a scale of exactly zero would fail here.
        Assert.Equal(0.00001f, run.PausedScale);
        var png = run.PauseShot!;
        Assert.True(Count(png, 400, 100, 880, 180, Colors.Teal) > 12000, "no teal title band");
        Assert.True(Count(png, 500, 560, 780, 620, (0xFF, 0x7A, 0x59)) > 6000, "no coral exit button");
    }
}
