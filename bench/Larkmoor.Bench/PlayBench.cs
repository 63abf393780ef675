using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Corvel.Gdi;
using Corvel.GameWorld;
using Corvel.GameWorld.View;
using Engine;
using Engine.Desktop;
using Engine.Storage;
using Engine.UI;
using Larkmoor.ActionStage;
using Larkmoor.ActionStage.UI;
using Larkmoor.Common.View;
using Larkmoor.MetaStage.View;
using Larkmoor.MetaStage.View.UI;

namespace Larkmoor.Bench;

/// <summary>
/// A new game the way a player starts it, driven by a script run before every render: the boot up to the main
/// menu (the welcome desk clicked once it shows), then the menu's Play, the intro left at its first line, the
/// first day's loader answered at its key wait, the day's opening dialog tapped through line by line as soon as
/// each shows (a click on its box, through the event system), up to the HUD shown and the day running after its
/// banners. Frame counts and milliseconds from the start for each milestone.
/// </summary>
internal sealed class PlayScript : IFrameSystem
{
    public const int MaxFrames = 20_000;
    /// <summary>The dialog box's name: a click on it goes on with the dialog.</summary>
    public const string DialogButton = "Dialog";

    public static readonly string[] Milestones = { "main menu", "intro", "key wait", "opening dialog", "HUD shown", "day running" };
    public const int KeyWait = 2, OpeningDialog = 3, HudShown = 4, DayRunning = 5;

    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private int _phase, _frame, _linger = -1;
    private ScriptedPointer? _pointer;
    private int _tapStep;

    /// <summary>Frame and milliseconds at each milestone; -1 where it was not reached.</summary>
    public int[] Frames { get; } = Enumerable.Repeat(-1, Milestones.Length).ToArray();
    public double[] Ms { get; } = new double[Milestones.Length];
    public bool Done { get; private set; }
    public bool Failed => _frame >= MaxFrames && !Done;
    /// <summary>The first milestone not reached.</summary>
    public string Phase => Array.IndexOf(Frames, -1) is var k and >= 0 ? Milestones[k] : "done";
    /// <summary>Clicks the script made on the opening dialog.</summary>
    public int Taps { get; private set; }

    /// <summary>Called at each milestone with its index (a window run's screenshots).</summary>
    public Action<int>? OnReached { get; init; }

    /// <summary>Frames the run goes on after its last milestone (for a screenshot to be written).</summary>
    public int Linger { get; init; }

    private void Reached(int k)
    {
        Frames[k] = _frame;
        Ms[k] = _clock.Elapsed.TotalMilliseconds;
        _phase = Math.Max(_phase, k + 1);
        OnReached?.Invoke(k);
    }

    public void Tick(EngineRuntime engine)
    {
        _frame++;
        if (Done && _linger-- <= 0 || _frame >= MaxFrames) { Application.Quit(); return; }
        if (Done) return;
        var meta = SceneObject.FindObjectOfType<MetaStageView>(includeInactive: true);
        var view = SceneObject.FindObjectOfType<GameWorldViewBase>();
        if (meta == null || view == null) return;
        switch (_phase)
        {
            case 0 when meta.CurrentWindow is WelcomeWindow welcome && !view.LoadingScreen!.ActiveSelf && !view.WelcomeScreen!.ActiveSelf:
                welcome.OpenMainMenu();
                break;
            case 0 when meta.CurrentWindow is MainMenuWindow menu && ReferenceEquals(meta.CurrentWindow, meta.CurrentViewWindow):
                Reached(0);
                menu.Play();
                break;
            case 1 when SceneObject.FindObjectOfType<CutsceneManager>() is { InDialogLoop: true } intro:
                Reached(1);
                intro.ExitCutscene();
                break;
            case KeyWait when view.LoadingScreen!.ActiveSelf && GameWorldBase.GetGameWorld(meta.SceneObject.Scene)?.Stage == (uint)GameWorldBase.GameLoadingStageKind.StartPlay:
                Reached(KeyWait);
                view.AnyKeyPressed();
                break;
            case >= OpeningDialog:
                PlayDay(engine);
                break;
        }
    }

    /// <summary>The day's start: its opening dialog answered, then the HUD and the run awaited.</summary>
    private void PlayDay(EngineRuntime engine)
    {
        if (ShownDialog() is { } dialog)
        {
            if (Frames[OpeningDialog] < 0) Reached(OpeningDialog);
            Tap(engine, dialog);
        }
        else _tapStep = 0;
        if (Frames[HudShown] < 0 && SceneObject.FindObjectOfType<Hud>() is { } hud && hud.SceneObject.ActiveInHierarchy) Reached(HudShown);
        if (Frames[DayRunning] < 0 && SceneObject.FindObjectOfType<Hotel>() is { IsRunning: true })
        {
            Reached(DayRunning);
            Finish();
        }
    }

    private static Button? ShownDialog()
    {
        foreach (var button in SceneObject.FindObjectsOfType<Button>())
            if (button.SceneObject.Name == DialogButton && button.IsActiveAndEnabled && button.Interactable) return button;
        return null;
    }

    /// <summary>
    /// One click on the dialog every few frames, as a player taps: the pointer over the box, pressed, released
    /// over it (the first tap completes a line still typing, the next goes on), then parked at the bottom edge.
    /// </summary>
    private void Tap(EngineRuntime engine, Button dialog)
    {
        if (_pointer == null) engine.InputSource = _pointer = new ScriptedPointer(engine.InputSource);
        switch (_tapStep++)
        {
            case 0:
                _pointer.Position = RectTransformUtility.GetScreenRect((RectTransform)dialog.Transform).Center;
                break;
            case 1:
                _pointer.Down = true;
                break;
            case 2:
                _pointer.Down = false;
                Taps++;
                break;
            case 3:
                // The bottom edge: over no widget and outside the HUD's edge panning.
                _pointer.Position = new Vector2(Screen.Width / 2f, 0f);
                break;
            case 5:
                _tapStep = 0;
                break;
        }
    }

    private void Finish()
    {
        Done = true;
        _linger = Linger;
    }

    public string Describe()
    {
        var marks = string.Join(", ", Milestones.Select((m, k) =>
            Frames[k] < 0 ? $"{m} -" : $"{m} {Frames[k]} frames {Ms[k].ToString("F0", CultureInfo.InvariantCulture)} ms"));
        return $"{marks}; {Taps} taps on the dialog; {Leg(HudShown)}, {Leg(DayRunning)}";
    }

    private string Leg(int k) => Frames[k] < 0 || Frames[0] < 0
        ? $"menu to {Milestones[k]} -"
        : $"menu to {Milestones[k]} {Frames[k] - Frames[0]} frames {(Ms[k] - Ms[0]).ToString("F0", CultureInfo.InvariantCulture)} ms";
}

/// <summary>The host's input with the mouse placed and pressed by a script.</summary>
internal sealed class ScriptedPointer(IInputSource? inner) : IInputSource
{
    public Vector2 Position;
    public bool Down;

    public void Poll(InputState state)
    {
        inner?.Poll(state);
        state.SetMousePosition(Position);
        state.SetMouseButton(MouseButton.Left, Down);
    }
}

/// <summary>
/// A new game headless in fixed 1/60 s steps run back to back: boot to the main menu, then Play to the first day's
/// HUD and the day running, on a fresh data folder and again in the same warm process over the same folder. Frames are game time,
/// milliseconds are compute time, not what a player waits; "play-window" measures that.
/// </summary>
public sealed class PlayBench : IBenchMode
{
    public string Name => "play";
    public string Description => "headless new game: boot to the main menu, Play to the first day's HUD and its run, the opening dialog clicked through (fresh data, then again warm)";

    public int Run(string[] args)
    {
        var data = Path.Combine(Path.GetTempPath(), "larkmoor-bench-play-" + Guid.NewGuid().ToString("N"));
        DataFolder.SetOverride(data);
        try
        {
            foreach (var label in new[] { "first run", "second run" })
            {
                using var engine = new EngineRuntime();
                var script = new PlayScript();
                engine.AddSystem(FramePhase.BeforeRender, script);
                engine.Scenes.LoadSceneAsync(GameEntry.Register(engine));
                while (!script.Done && !script.Failed) engine.Step(1f / 60f);
                Console.WriteLine($"{label,-11} {script.Describe()}");
                if (script.Failed) { Console.Error.WriteLine($"stalled at '{script.Phase}'"); return 1; }
            }
            return 0;
        }
        finally
        {
            DataFolder.SetOverride(null);
            try { Directory.Delete(data, true); }
            catch (IOException) { }
        }
    }
}

/// <summary>
/// The same new game in a window at real, paced frames, each run its own process: a first launch on a fresh data
/// folder (with the boot's intro clip), then a second launch on the same folder. Milliseconds from the process's
/// script start (the engine made) to each milestone, median (range) over the runs. Needs a display.
/// </summary>
public sealed class PlayWindowBench : IBenchMode
{
    public string Name => "play-window";
    public string Description => "new game in a window, real frames: boot to the main menu, Play to the first day's HUD and its run: [runs=3]; needs a display";

    public int Run(string[] args)
    {
        if (BenchDisplay.Missing()) return 1;
        int runs = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 3;
        var first = new List<double[]>();
        var second = new List<double[]>();
        for (int i = 0; i < runs; i++)
        {
            var data = Path.Combine(Path.GetTempPath(), "larkmoor-bench-playw-" + Guid.NewGuid().ToString("N"));
            try
            {
                if (RunChild(data) is not { } a || RunChild(data) is not { } b) return 1;
                first.Add(a);
                second.Add(b);
            }
            finally
            {
                try { Directory.Delete(data, true); }
                catch (IOException) { }
            }
        }
        Console.WriteLine($"{runs} runs, median (range):");
        Print("first launch", first);
        Print("second launch", second);
        return 0;
    }

    private static void Print(string label, List<double[]> runs)
    {
        var n = PlayScript.Milestones.Length;
        var parts = new List<string>();
        for (int k = 0; k < n; k++)
        {
            if (runs.Any(r => r[k] < 0)) continue;
            parts.Add($"{PlayScript.Milestones[k]} {Stats.Of(runs.Select(r => r[k]), "F0")} frames {Stats.Of(runs.Select(r => r[n + k]), "F0")} ms");
        }
        foreach (int end in new[] { PlayScript.HudShown, PlayScript.DayRunning })
            if (runs.All(r => r[end] >= 0 && r[0] >= 0))
                parts.Add($"menu to {PlayScript.Milestones[end]} {Stats.Of(runs.Select(r => r[end] - r[0]), "F0")} frames " +
                          $"{Stats.Of(runs.Select(r => r[n + end] - r[n]), "F0")} ms");
        Console.WriteLine($"  {label,-14} {string.Join(", ", parts)}");
    }

    private static double[]? RunChild(string data) => BenchChild.Run("play-window-run", "PLAY", [data]);
}

/// <summary>One run of the window play bench: prints the frames, then the milliseconds, of each milestone.</summary>
public sealed class PlayWindowRunBench : IBenchMode
{
    public string Name => "play-window-run";
    public string Description => "(child of 'play-window') one new game in a window over the data folder given: DATA [SHOTS]";

    public int Run(string[] args)
    {
        NativeHeap.KeepFromTrimming();
        DataFolder.SetOverride(args[0]);
        using var engine = new EngineRuntime();
        // With a folder given, each milestone is captured there a few frames after it is reached.
        string? shots = args.Length > 1 ? args[1] : null;
        var captures = new List<Task<bool>>();
        var script = new PlayScript
        {
            Linger = shots == null ? 0 : 30,
            OnReached = shots == null ? null : k => captures.Add(Screenshot.Capture(Path.Combine(shots, $"play-{k}.png"))),
        };
        var boot = GameEntry.Register(engine);
        engine.AddSystem(FramePhase.BeforeRender, script);
        var host = new DesktopHost(new DesktopHostOptions { WindowedWidth = 1280, WindowedHeight = 720 });
        host.Run(engine, e =>
        {
            e.Time.TargetFrameRate = 60;
            e.Scenes.LoadSceneAsync(boot);
        }, PlayScript.MaxFrames + 1, null);
        if (script.Failed || !script.Done)
        {
            Console.Error.WriteLine($"stalled at '{script.Phase}': {script.Describe()}");
            return 1;
        }
        var values = script.Frames.Select(f => (double)f).Concat(script.Ms);
        Console.WriteLine("PLAY " + string.Join(' ', values.Select(v => v.ToString("F1", CultureInfo.InvariantCulture))));
        return 0;
    }
}
