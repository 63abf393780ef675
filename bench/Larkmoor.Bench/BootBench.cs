using System.Diagnostics;
using System.Globalization;
using Corvel.Boot.View;
using Engine.Desktop;
using Corvel.GameWorld;
using Engine;
using Engine.Storage;

namespace Larkmoor.Bench;

/// <summary>
/// The shipped boot, headless in fixed 1/60 s steps run back to back: frames (game time) and the compute time from
/// the boot scene to a booted world, on a fresh data folder (with the intro clip) and then again in the same warm
/// process (no clip, the code already compiled), then the cost of a frame at the world's loader. These are not the
/// start-up a player sees; the "startup" mode measures that.
/// </summary>
public sealed class BootBench : IBenchMode
{
    public string Name => "boot";
    public string Description => "headless boot to a booted world (fresh data, then again warm), compute time; then frames at the loader";

    public int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 600;
        var data = Path.Combine(Path.GetTempPath(), "larkmoor-bench-boot-" + Guid.NewGuid().ToString("N"));
        DataFolder.SetOverride(data);
        try
        {
            Boot("fresh data folder", out _).Dispose();
            using var engine = Boot("again, warm process", out _);
            // The warm-up shows every loader tip once, so the texts have reached their longest.
            var r = Measure.Run(() => engine.Step(1f / 60f), warmup: 1800, iterations: frames);
            Measure.Print("frame at the loader", r);
            Console.WriteLine(r.TotalBytes == 0
                ? "steady state: 0 bytes allocated per frame"
                : $"steady state: {r.TotalBytes} bytes allocated over {r.Iterations} frames (should be 0)");
            return r.TotalBytes == 0 ? 0 : 1;
        }
        finally
        {
            DataFolder.SetOverride(null);
            try { Directory.Delete(data, true); }
            catch (IOException) { }
        }
    }

    private static EngineRuntime Boot(string label, out int frames)
    {
        var sw = Stopwatch.StartNew();
        var engine = new EngineRuntime();
        var boot = GameEntry.Register(engine);
        engine.Scenes.LoadSceneAsync(boot);
        long busy = 0;
        frames = 0;
        var frame = new Stopwatch();
        while (frames < 5000)
        {
            var world = engine.Scenes.FindObjectOfType<GameWorldBase>();
            if (world is { IsBooted: true } && engine.Scenes.GetSceneByName(boot) == null) break;
            frame.Restart();
            engine.Step(1f / 60f);
            busy += frame.ElapsedTicks;
            frames++;
        }
        Console.WriteLine($"{label,-20} booted after {frames} frames ({frames / 60f:F1} s of game time); " +
                          $"computed in {sw.Elapsed.TotalMilliseconds:F0} ms unpaced ({busy * 1000.0 / Stopwatch.Frequency:F0} ms inside frames)");
        return engine;
    }
}

/// <summary>
/// The start-up as a player meets it: the App started as its own process in a window, paced in real time, timed
/// from the moment it is launched to its log lines for the first frame, the loader and the booted world (the
/// log's own timestamps). Each run starts on a fresh data folder (a first launch, with the intro clip) and is
/// followed by a second launch on the same folder. Needs a display (xvfb-run on a server).
/// </summary>
public sealed class StartupBench : IBenchMode
{
    private static readonly (string Label, string Line)[] Milestones =
    {
        ("first frame", DesktopHost.FirstFrameLogLine),
        ("loader shown", BootClientView.ShownLogLine),
        ("world booted", GameWorldBase.BootedLogLine),
    };

    public string Name => "startup";
    public string Description => "App launch to first frame, loader and booted world, from its log: [runs=5] [app=PATH]; needs a display";

    public int Run(string[] args)
    {
        if (BenchDisplay.Missing()) return 1;
        int runs = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 5;
        string app = args.Length > 1 ? args[1] : DefaultApp();
        if (!File.Exists(app))
        {
            Console.Error.WriteLine($"the App is not built at {app}; build in Release or give its path");
            return 1;
        }
        var first = new List<double[]>();
        var second = new List<double[]>();
        for (int i = 0; i < runs; i++)
        {
            var data = Path.Combine(Path.GetTempPath(), "larkmoor-bench-startup-" + Guid.NewGuid().ToString("N"));
            try
            {
                if (Launch(app, data) is not { } a || Launch(app, data) is not { } b) return 1;
                first.Add(a);
                second.Add(b);
            }
            finally
            {
                try { Directory.Delete(data, true); }
                catch (IOException) { }
            }
        }
        Console.WriteLine($"{Path.GetFileName(app)}, {runs} runs, ms from launch, median (range):");
        Print("first launch", first);
        Print("second launch", second);
        return 0;
    }

    private static void Print(string label, List<double[]> runs)
    {
        var parts = Milestones.Select((m, k) => $"{m.Label} {Stats.Of(runs.Select(r => r[k]), "F0")}");
        Console.WriteLine($"  {label,-14} {string.Join(", ", parts)}");
    }

    /// <summary>The App's apphost (else its assembly) built beside the bench in the same configuration.</summary>
    private static string DefaultApp()
    {
        // bench/Larkmoor.Bench/bin/<configuration>/<framework>/ -> src/App/bin/<configuration>/<framework>/
        var here = AppContext.BaseDirectory;
        var dir = new DirectoryInfo(here);
        var root = Path.GetFullPath(Path.Combine(here, "..", "..", "..", "..", ".."));
        var bin = Path.Combine(root, "src", "App", "bin", dir.Parent?.Name ?? "", dir.Name);
        var host = Path.Combine(bin, "Larkmoor");
        return File.Exists(host) ? host : Path.Combine(bin, "Larkmoor.dll");
    }

    /// <summary>Milliseconds from launch to each milestone; null when the App ended or stalled before the last.</summary>
    private static double[]? Launch(string app, string data)
    {
        var psi = new ProcessStartInfo(app.EndsWith(".dll", StringComparison.Ordinal) ? "dotnet" : app)
        {
            UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true,
        };
        if (app.EndsWith(".dll", StringComparison.Ordinal)) psi.ArgumentList.Add(app);
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(data);
        var log = Path.Combine(data, "Player.log");
        // The last launch's log would answer before this one has written its own.
        if (File.Exists(log)) File.Delete(log);
        var launched = DateTime.Now;
        using var p = Process.Start(psi)!;
        _ = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        var times = new double[Milestones.Length];
        var clock = Stopwatch.StartNew();
        try
        {
            while (clock.Elapsed < TimeSpan.FromSeconds(60))
            {
                Thread.Sleep(50);
                if (Read(log, launched, times)) return times;
                if (p.HasExited) break;
            }
            Console.Error.WriteLine($"the App did not log a booted world within 60 s (exit {(p.HasExited ? p.ExitCode : "none")}); see {log}");
            return null;
        }
        finally
        {
            if (!p.HasExited) p.Kill();
            p.WaitForExit();
        }
    }

    /// <summary>Fills the milestones found in the log so far; true once all are there.</summary>
    private static bool Read(string log, DateTime launched, double[] times)
    {
        if (!File.Exists(log)) return false;
        string[] lines;
        using (var stream = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete))
        using (var reader = new StreamReader(stream))
            lines = reader.ReadToEnd().Split('\n');
        int found = 0;
        for (int k = 0; k < Milestones.Length; k++)
        {
            var line = lines.FirstOrDefault(l => l.Contains(Milestones[k].Line, StringComparison.Ordinal));
            // Each line starts "yyyy-MM-dd HH:mm:ss.fff ".
            if (line == null || line.Length < 23 ||
                !DateTime.TryParseExact(line[..23], "yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture, DateTimeStyles.None, out var at))
                continue;
            times[k] = (at - launched).TotalMilliseconds;
            found++;
        }
        return found == Milestones.Length;
    }
}
