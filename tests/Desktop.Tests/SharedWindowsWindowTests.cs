/*
 * Plays one scripted session of the settings, language and help windows in a real desktop window,
 * then lets the tests judge what was recorded. The fixture's constructor does the whole run: the
 * host starts, Build boots a bare world, and a frame system waits for that boot, calls BuildStage
 * and steps through numbered frames. Those steps leave setting values, a rectangle and screenshot
 * tasks on the fixture, and three of the pictures are loaded once the host returns. The tests only
 * read this record, so they can run in any order, and they skip when there is no display.
 */
using System.Numerics;
using Corvel.GameWorld;
using Corvel.GameWorld.View;
using Corvel.Localization;
using Engine;
using Engine.Desktop;
using Engine.Storage;
using Engine.UI;
using Larkmoor.Common.View;
using Larkmoor.Gdi;
using Larkmoor.MetaStage.Profile;
using Larkmoor.Scenes;
using Xunit;
using static Corvel.UI.UIManager;

namespace Desktop.Tests;

/// <summary>
/// One real window: a booted world whose stage view, under the window header, opens the settings window; a frame
/// is captured, the mouse (scripted through the engine's input) clicks the sound switch and the event system does
/// the rest; then the language list opens over it and is captured too.
/// </summary>
public sealed class SharedWindowsRun : IDisposable
{
    public const int Width = 1280;
    public const int Height = 720;
    /// <summary>
    /// The steps must stay in ascending order because later ones use what earlier ones left: the
    /// press needs SoundRect from SettingsCapture, and AfterClick needs the mouse made at
    /// PressFrame. The gaps give a window frames in which to open and be drawn, such as the 16
    /// between OpenSettingsFrame and SettingsCapture.
    /// </summary>
    public const int DesktopCapture = 20;
    public const int OpenSettingsFrame = 24;
    public const int SettingsCapture = 40;
    public const int PressFrame = 50;
    public const int ReleaseFrame = 53;
    public const int AfterClick = 70;
    public const int OpenLanguageFrame = 75;
    public const int LanguageCapture = 110;
    public const int OpenHelpFrame = 114;
    public const int HelpCapture = 130;
    /// <summary>The whole run: the world boots first, the script counts from the stage's first frame.</summary>
    public const int Frames = 220;

    private sealed class PlainWorld : GameWorldBase
    {
        /// <summary>
        /// Adds no boot work of its own, so the boot consists of what the base class does.
        /// </summary>
        protected override Task OnBoot(EWorkMode workMode, BootSettings bootSettings) => Task.CompletedTask;
    }

    [ServiceInterface(typeof(IMetaProfileOwner))]
    private sealed class ProfileOwner : Component, IMetaProfileOwner
    {
        public PlayerProfile ProfileCache { get; set; } = null!;
    }

    public SharedWindowsRun()
    {
        // Without a display the object keeps its defaults, with a null Engine, null pictures and
        // empty paths. That is why each test calls TestDisplay.Require before it reads anything.
        if (!DisplayCheck.HasDisplay()) return;
        Folder = TempFolder.Make();
        SettingsShotPath = Path.Combine(Folder, "settings.png");
        AfterClickShotPath = Path.Combine(Folder, "settings-after-click.png");
        LanguageShotPath = Path.Combine(Folder, "language.png");
        // A store of its own, so the settings start from their defaults on every run.
        _dataBefore = DataFolder.Path;
        DataFolder.SetOverride(Path.Combine(Folder, "data"));
        Engine = new EngineRuntime();
        Larkmoor.GameEntry.Register(Engine);
        // Added before the host runs, so the script may tick before the world is ready; it does
        // nothing until Boot has completed.
        Engine.AddSystem(FramePhase.BeforeRender, new ScriptSystem(this));
        Host = new DesktopHost(new DesktopHostOptions { Title = "Larkmoor shared windows test", WindowedWidth = Width, WindowedHeight = Height });
        // Blocks until the run is over. Build is called from the start callback, and the script
        // fills this object's properties while the constructor is still waiting here.
        Result = Host.Run(Engine, e =>
        {
            e.Time.TargetFrameRate = 60;
            Build();
        }, Frames, Path.Combine(Folder, "final.png"));
        // A picture that was not written stays null instead of throwing here, where an exception
        // would fail the whole class and hide which step went wrong.
        if (File.Exists(SettingsShotPath)) SettingsShot = Png.Load(SettingsShotPath);
        if (File.Exists(AfterClickShotPath)) AfterClickShot = Png.Load(AfterClickShotPath);
        if (File.Exists(LanguageShotPath)) LanguageShot = Png.Load(LanguageShotPath);
    }

    public string Folder { get; } = "";
    public string SettingsShotPath { get; } = "";
    public string AfterClickShotPath { get; } = "";
    public string LanguageShotPath { get; } = "";
    public EngineRuntime? Engine { get; }
    public DesktopHost? Host { get; }
    public DesktopRunResult Result { get; }
    internal Png? SettingsShot { get; }
    internal Png? AfterClickShot { get; }
    internal Png? LanguageShot { get; }
    public CommonStageView? View { get; private set; }
    public GameSettings? Settings { get; private set; }
    public Task? Boot { get; private set; }
    public List<Task<bool>> Captures { get; } = new();
    /// <summary>The sound switch's screen rectangle in pixels from the bottom-left.</summary>
    public Rect SoundRect { get; private set; }
    /// <summary>
    /// The starting values of these results are ones the tests reject: -1 is neither 1 nor 0, the
    /// switch counts as on, and the row list is empty. A script that stops early therefore cannot
    /// pass by accident.
    /// </summary>
    public float SoundBefore { get; private set; } = -1f;
    public float SoundAfter { get; private set; } = -1f;
    public bool SoundSwitchOnAfter { get; private set; } = true;
    public string[] LanguageRows { get; private set; } = Array.Empty<string>();
    public bool LanguageOpen { get; private set; }
    public List<string> Problems { get; } = new();

    /// <summary>
    /// The folder in force before the run. The override is static and would carry over into later
    /// test classes, so Dispose puts this one back; it is null, and nothing is restored, when the
    /// run was skipped.
    /// </summary>
    private readonly string? _dataBefore;

    public void Dispose()
    {
        Engine?.Dispose();
        if (_dataBefore != null) DataFolder.SetOverride(_dataBefore);
    }

    private PlainWorld? _world;

    private void Build()
    {
        // Added before the boot starts, so errors logged by the boot, the stage and the windows
        // all reach the tests that expect Problems to be empty.
        Log.AddSink(new ProblemSink(Problems));
        var camera = new SceneObject("Main Camera");
        camera.Add(new Engine.Rendering.Camera { ClearColor = Palette.Cream, Orthographic = true });
        // The lambda builds a minimal view under the parent it is given. The welcome, loading and
        // blackout objects exist because the view has properties for them, and are switched off so
        // that they do not cover the stage.
        var template = EngineRuntime.Current.Templates.Register("Shared Windows Test View", parent =>
        {
            var canvas = Ui.RootCanvas("Test View", 10, parent);
            var root = canvas.SceneObject;
            var view = root.Add(new GameWorldViewCommon());
            view.WelcomeScreen = UIObject.Create("Welcome", root.Transform);
            view.LoadingScreen = UIObject.Create("Loading", root.Transform);
            view.WelcomeScreen.SetActive(false);
            view.LoadingScreen.SetActive(false);
            var blackout = UIObject.Create("Blackout", root.Transform);
            blackout.Add(new CanvasGroup());
            view.BlackOut = blackout;
            view.BlackOutMessage = UIObject.Create("Message", blackout.Transform).Add(new Text());
            blackout.SetActive(false);
            view.Services = new SceneObject("View Services", null, root.Transform);
            return root;
        });
        _world = new SceneObject("World").Add(new PlainWorld { GameWorldView = template });
        _world.Services = new SceneObject("Services", null, _world.Transform);
        // The task is kept rather than awaited, so frames go on while the world boots and the
        // script checks it on each tick.
        Boot = GameWorldBase.Internal.Boot(_world, EWorkMode.Offline, new BootSettings());
    }

    /// <summary>
    /// Needs a finished boot, because the view and its settings come from the world's services.
    /// Creates the profile owner, then the desktop with its wall, floor and header, and last the
    /// stage view with the window openers the script uses.
    /// </summary>
    private void BuildStage()
    {
        var viewBase = _world!.GetService<GameWorldViewBase>()!;
        Settings = viewBase.Settings;
        var db = new GDInfo();
        db.Init(PackagedFiles.ReadAllText("/_GDInfo.json"));
        var owner = new SceneObject("Meta State", null, viewBase.Transform).Add(new ProfileOwner { ProfileCache = new PlayerProfile(db, () => null) });
        // Registered before the stage exists, so the profile is already available when the stage
        // view and its windows are created.
        _world.SetService(owner);

        var stage = UIObject.CreateStretched("Stage", viewBase.Transform);
        new SceneObject("Localization", null, stage.Transform).Add(new LocalizationService());
        var desktop = UIObject.CreateStretched("Desktop", stage.Transform);
        Ui.Fill(desktop.Transform, "Wall", Palette.Wall);
        var floor = Ui.Box("Floor", desktop.Transform, Vector2.Zero, new Vector2(1f, 0f), new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(0, 200));
        floor.Add(new Image { Color = Palette.Floor, RaycastTarget = false });
        // Switched off here and handed to the stage view through DesktopOpener below; this class
        // never switches it on itself.
        desktop.SetActive(false);
        var desktopWindow = desktop.Add(new SimpleOpenUIWindow());
        var header = SceneObject.Instantiate(SharedWindowTemplates.Get(SharedWindowTemplates.Header), desktop.Transform);
        header.GetComponent<WindowHeaderViewModel>()!.HeaderText = "Common/Settings/Title";
        View = stage.Add(new CommonStageView
        {
            WindowsContainer = stage.Transform,
            Desktop = new DesktopOpener(desktopWindow),
            ResetGameConfirmWindow = new ConfirmWindow.Opener(ConfirmWindowTemplate.Get(ConfirmWindowTemplate.Reset)),
            SettingsWindow = SharedWindowTemplates.SettingsOpener(),
            LanguageWindow = SharedWindowTemplates.LanguageOpener(),
            HelpWindow = SharedWindowTemplates.HelpOpener(),
        });
    }



    private sealed class ScriptSystem(SharedWindowsRun run) : IFrameSystem
    {
        private int _frame;
        /// <summary>
        /// Negative until the stage is built, then the tick on which that happened.
        /// </summary>
        private int _stageFrame = -1;
        private ScriptedMouse? _mouse;

        public void Tick(EngineRuntime engine)
        {
            _frame++;
            if (_stageFrame < 0)
            {
                if (run.Boot is not { IsCompleted: true }) return;
                // A failed boot also counts as completed. GetResult rethrows its exception here,
                // so no stage is built on a broken world.
                run.Boot.GetAwaiter().GetResult();
                run.BuildStage();
                _stageFrame = _frame;
                return;
            }
            var view = run.View!;
            // The first tick after the stage is built gives 1 + 2 = 3, so step 20 comes 18 ticks
            // after the build and step 130 comes 128 after it. At one tick a frame, a run of 220
            // frames reaches the last step only if the stage is built by tick 92.
            int frame = _frame - _stageFrame + 2;
            switch (frame)
            {
                case DesktopCapture:
                    run.Captures.Add(Screenshot.Capture(Path.Combine(run.Folder, "desktop.png")));
                    break;
                case OpenSettingsFrame:
                    view.SettingsWindow.Open(EOpenType.Open);
                    break;
                case SettingsCapture:
                    // Single throws unless exactly one toggle sits under a parent named "Sound",
                    // so renaming that row in the template breaks the script here.
                    var sound = view.SettingsWindow.GetInstance()!.GetComponentsInChildren<Toggle>(true)
                        .Single(t => t.Transform.Parent!.Name == "Sound");
                    run.SoundRect = RectTransformUtility.GetScreenRect((RectTransform)sound.Transform);
                    run.SoundBefore = run.Settings!.SfxVolume.Get();
                    run.Captures.Add(Screenshot.Capture(run.SettingsShotPath));
                    break;
                case PressFrame:
                    // Wraps the window's own input source, which is still polled first, and then
                    // overrides the pointer and the left button. The pointer is placed on the
                    // switch one step before the button goes down at 51; it comes up at 53, so
                    // press and release fall on different frames.
                    _mouse = new ScriptedMouse(engine.InputSource!) { Position = run.SoundRect.Center };
                    engine.InputSource = _mouse;
                    break;
                case PressFrame + 1:
                    _mouse!.Down = true;
                    break;
                case ReleaseFrame:
                    _mouse!.Down = false;
                    break;
                case AfterClick:
                    _mouse!.Position = new Vector2(5, 5);
                    run.SoundAfter = run.Settings!.SfxVolume.Get();
                    run.SoundSwitchOnAfter = view.SettingsWindow.GetInstance()!.SoundState;
                    run.Captures.Add(Screenshot.Capture(run.AfterClickShotPath));
                    break;
                case OpenLanguageFrame:
                    // Goes through the settings window's own method, not the stage's opener.
                    // LanguageWindow.IsOpened, read at LanguageCapture, then shows that the call
                    // reached the opener held by the stage view.
                    view.SettingsWindow.GetInstance()!.OpenLanguage();
                    break;
                case LanguageCapture:
                    run.Captures.Add(Screenshot.Capture(run.LanguageShotPath));
                    run.LanguageOpen = view.LanguageWindow.IsOpened;
                    run.LanguageRows = view.LanguageWindow.GetInstance()!.GetComponentsInChildren<LanguageItem>().Select(i => i.LanguageCode).ToArray();
                    break;
                case OpenHelpFrame:
                    view.HelpWindow.Open(EOpenType.Open);
                    break;
                case HelpCapture:
                    run.Captures.Add(Screenshot.Capture(Path.Combine(run.Folder, "help.png")));
                    break;
            }
        }
    }
}

public class SharedWindowsWindowTests(SharedWindowsRun run) : IClassFixture<SharedWindowsRun>
{
    private static readonly (byte R, byte G, byte B) Green = (0x6C, 0xC5, 0x51);
    private static readonly (byte R, byte G, byte B) Muted = (0xC9, 0xBF, 0xB2);

    private static int CountIn(Png png, Rect r, (byte R, byte G, byte B) colour, int tolerance = 10) =>
        png.CountFromBottom(r, colour, tolerance);

    [SkippableFact]
    public void The_settings_window_is_drawn_with_its_card_band_and_switches_on()
    {
        TestDisplay.Require();
        // Five captures are queued by the script, and reading Result waits for each one. The help
        // and desktop pictures are checked only here, for having been written.
        Assert.True(run.Captures.Count >= 5 && run.Captures.All(c => c.Result), "a capture was not written");
        var png = run.SettingsShot!;
        Assert.Equal((SharedWindowsRun.Width, SharedWindowsRun.Height), (png.Width, png.Height));
        Assert.True(CountIn(png, run.SoundRect, Green) > run.SoundRect.Width * run.SoundRect.Height * 0.4f, "the sound switch is not on");
        // Rectangles count from the bottom-left, so y 560 to 609 means rows 110 to 159 from the
        // top of a 720-row picture. Teal must fill over 8000 of the 30000 pixels, which leaves
        // room for the title text.
        Assert.True(CountIn(png, new Rect(340, 560, 600, 50), Colors.Teal) > 8000, "no teal title band");
        Assert.True(CountIn(png, new Rect(300, 150, 40, 300), Colors.Cream, 4) > 5000, "no cream card");
        Assert.Empty(run.Problems);
    }

    [SkippableFact]
    public void Clicking_the_sound_switch_through_the_event_system_turns_the_sound_off_and_stores_it()
    {
        TestDisplay.Require();
        Assert.Equal(1f, run.SoundBefore);
        Assert.Equal(0f, run.SoundAfter);
        Assert.False(run.SoundSwitchOnAfter);
        // Read again after the run has ended, so the later language and help steps must not have
        // turned the sound back on.
        Assert.Equal(0f, run.Settings!.SfxVolume.Get());
        var png = run.AfterClickShot!;
        Assert.Equal(0, CountIn(png, run.SoundRect, Green));
        Assert.True(CountIn(png, run.SoundRect, Muted) > run.SoundRect.Width * run.SoundRect.Height * 0.3f, "the switch does not show off");
    }

    [SkippableFact]
    public void The_language_list_opens_over_the_settings_with_the_current_language_first()
    {
        TestDisplay.Require();
        // Equal only if the host reports all 220 frames and a written final screenshot, so a
        // window that closed early fails here.
        Assert.Equal(new DesktopRunResult(SharedWindowsRun.Frames, true), run.Result);
        Assert.True(run.LanguageOpen);
        Assert.Equal(5, run.LanguageRows.Length);
        Assert.Equal(LocalizationService.FallbackLanguageCode, run.LanguageRows[0]);
        var png = run.LanguageShot!;
        // The picked row is light gold near the top of the list.
        Assert.True(CountIn(png, new Rect(420, 440, 440, 60), (0xFB, 0xE1, 0xA6), 8) > 4000, "no picked row");
        Assert.Empty(run.Problems);
    }
}
