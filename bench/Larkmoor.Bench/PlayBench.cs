using System.Diagnostics;
using System.Globalization;
using Corvel.Gdi;
using Corvel.GameWorld;
using Corvel.GameWorld.View;
using Engine;
using Engine.Desktop;
using Engine.Storage;
using Larkmoor.ActionStage;
using Larkmoor.ActionStage.UI;
using Larkmoor.Common.View;
using Larkmoor.MetaStage.View;
using Larkmoor.MetaStage.View.UI;

namespace Larkmoor.Bench;

/// <summary>
/// A new game the way a player starts it, driven by a script run before every render: the boot up to the main
/// menu (the welcome desk clicked once it shows), then the menu's Play, the intro left at its first line, the
/// first day's loader answered at its key wait, up to the day running (and its HUD shown once the hotel carries
/// an action stage view). Frame counts and milliseconds from the start for each milestone.
/// </summary>
internal sealed class PlayScript : IFrameSystem
{
    public const int MaxFrames = 20_000;

    public static readonly string[] Milestones = { "main menu", "intro", "key wait", "day running", "HUD shown" };

    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private int _phase, _frame, _linger = -1;

    /// <summary>Frame and milliseconds at each milestone; -1 where it was not reached.</summary>
    public int[] Frames { get; } = Enumerable.Repeat(-1, Milestones.Length).ToArray();
    public double[] Ms { get; } = new double[Milestones.Length];
    public bool Done { get; private set; }
    public bool Failed => _frame >= MaxFrames && !Done;
    public string Phase => _phase < Milestones.Length ? Milestones[_phase] : "done";

    /// <summary>Called at each milestone with its index (a window run's screenshots).</summary>
    public Action<int>? OnReached { get; init; }

    /// <summary>Frames the run goes on after its last milestone (for a screenshot to be written).</summary>
    public int Linger { get; init; }

    private void Reached(int k)
    {
        Frames[k] = _frame;
        Ms[k] = _clock.Elapsed.TotalMilliseconds;
        _phase = k + 1;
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
            case 2 when view.LoadingScreen!.ActiveSelf && GameWorldBase.GetGameWorld(meta.SceneObject.Scene)?.Stage == (uint)GameWorldBase.GameLoadingStageKind.StartPlay:
                Reached(2);
                // Until the hotel's scenes carry their action stage view, a stand-in starts the day as it would.
                if (view.ActionStage == null && SceneObject.FindObjectOfType<Hotel>() is { } hotel)
                    new SceneObject("Bench Action Stage", null, hotel.SceneObject.Transform).Add(new StandInActionStage());
                view.AnyKeyPressed();
                break;
            case 3 when SceneObject.FindObjectOfType<Hotel>() is { IsRunning: true }:
                Reached(3);
                if (view.ActionStage is StandInActionStage) Finish();
                break;
            case 4 when SceneObject.FindObjectOfType<Hud>() is { } hud && hud.SceneObject.ActiveInHierarchy:
                Reached(4);
                Finish();
                break;
        }
    }

    /// <summary>The last milestone reached: the end of the leg from the main menu.</summary>
    public static int Last(IReadOnlyList<double> frames) => frames[Milestones.Length - 1] >= 0 ? Milestones.Length - 1 : Milestones.Length - 2;

    private void Finish()
    {
        Done = true;
        _linger = Linger;
    }

    public string Describe()
    {
        int last = Last(Frames.Select(f => (double)f).ToArray());
        var marks = string.Join(", ", Milestones.Select((m, k) =>
            Frames[k] < 0 ? $"{m} -" : $"{m} {Frames[k]} frames {Ms[k].ToString("F0", CultureInfo.InvariantCulture)} ms"));
        return $"{marks}; menu to {Milestones[last]} {Frames[last] - Frames[0]} frames {(Ms[last] - Ms[0]).ToString("F0", CultureInfo.InvariantCulture)} ms";
    }
}

/// <summary>Takes the day the way the action stage view does, for hotels that do not carry one.</summary>
internal sealed class StandInActionStage : Component, ILMActionView
{
    private GameWorldViewBase? _view;

    protected override void Awake()
    {
        _view = GameWorldBase.GetGameWorld(SceneObject.Scene)!.GetService<GameWorldViewBase>()!;
        _view.SetActionStage(this);
    }

    protected override void OnDestroy()
    {
        if (_view != null && ReferenceEquals(_view.ActionStage, this)) _view.SetActionStage(null);
    }

    public void StartMatch(EntityType match)
    {
        var hotel = SceneObject.Scene.FindObjectsOfType<Hotel>(includeInactive: false).Single();
        hotel.InitMatch(match);
        hotel.ReadyMatch();
        hotel.RunMatch();
    }
}

/// <summary>
/// A new game headless in fixed 1/60 s steps run back to back: boot to the main menu, then Play to the first day
/// running, on a fresh data folder and again in the same warm process over the same folder. Frames are game time,
/// milliseconds are compute time, not what a player waits; "play-window" measures that.
/// </summary>
public sealed class PlayBench : IBenchMode
{
    public string Name => "play";
    public string Description => "headless new game: boot to the main menu, Play to the first day running (fresh data, then again warm)";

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
    public string Description => "new game in a window, real frames: boot to the main menu, Play to the first day: [runs=3]; needs a display";

    public int Run(string[] args)
    {
        if (!DisplayCheck.HasDisplay())
        {
            Console.Error.WriteLine(DisplayCheck.Message);
            return 1;
        }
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
        int last = PlayScript.Last(runs[0]);
        if (runs.All(r => r[last] >= 0))
            parts.Add($"menu to {PlayScript.Milestones[last]} {Stats.Of(runs.Select(r => r[last] - r[0]), "F0")} frames " +
                      $"{Stats.Of(runs.Select(r => r[n + last] - r[n]), "F0")} ms");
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
