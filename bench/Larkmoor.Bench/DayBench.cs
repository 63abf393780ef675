using System.Diagnostics;
using System.Globalization;
using Engine;
using Engine.Desktop;
using Engine.Storage;

namespace Larkmoor.Bench;

/// <summary>
/// The first frames of a day as the App plays them: the first hotel's scene started in a window, stepped in fixed
/// 1/60 s frames unpaced, each frame timed from one input poll to the next. The runs alternate between the code as
/// shipped (ReadyToRun images, no quick JIT for loops) and the same build with the images ignored and loops
/// quick-jitted (the framework's own images too), or with "before=DIR" the bench built in DIR the way it was built
/// before (plain IL assemblies). Needs a display (xvfb-run on a server).
/// </summary>
public sealed class DayBench : IBenchMode
{
    public const string Scene = "Hotel1_Items";

    /// <summary>Runtime settings of the JIT-only side: the ReadyToRun code ignored, loops jitted quickly first.</summary>
    private static readonly (string Name, string Value)[] JitOnly = { ("DOTNET_ReadyToRun", "0"), ("DOTNET_TC_QuickJitForLoops", "1") };

    public string Name => "day";
    public string Description => $"first frames of a day in '{Scene}', shipped code vs JIT only, paired: [frames=300] [pairs=3] [before=DIR]; needs a display";

    public int Run(string[] args)
    {
        if (BenchDisplay.Missing()) return 1;
        string? before = BenchArgs.TakeNamed(ref args, "before");
        string frames = args.Length > 0 ? args[0] : "300";
        int pairs = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 3;
        var beforeEnvironment = before == null ? JitOnly : Array.Empty<(string, string)>();
        var jit = new List<double[]>();
        var shipped = new List<double[]>();
        for (int i = 0; i < pairs; i++)
        {
            if (RunChild(frames, beforeEnvironment, before) is not { } j || RunChild(frames, Array.Empty<(string, string)>(), null) is not { } s) return 1;
            jit.Add(j);
            shipped.Add(s);
        }
        Console.WriteLine($"'{Scene}', first {frames} frames, {pairs} pairs; median (range) over the runs:");
        Print(before == null ? "JIT only" : "before", jit);
        Print("as shipped", shipped);
        return 0;
    }

    private static void Print(string label, List<double[]> runs)
    {
        Console.WriteLine($"  {label,-10} all {Stats.Of(runs.Select(r => r.Sum()), "F0")} ms; " +
                          $"per frame median {Stats.Of(runs.Select(Stats.Median), "F2")}, " +
                          $"frames 2-60 {Stats.Of(runs.Select(r => r[1..60].Average()), "F2")}, " +
                          $"241-300 {Stats.Of(runs.Select(r => r[^60..].Average()), "F2")}, " +
                          $"slowest after the first {Stats.Of(runs.Select(r => r[1..].Max()), "F1")} ms");
    }

    private static double[]? RunChild(string frames, (string Name, string Value)[] environment, string? benchDirectory) =>
        BenchChild.Run("day-run", "FRAMES_MS", [frames], environment,
            benchDirectory == null ? null : Path.Combine(benchDirectory, Path.GetFileName(typeof(DayBench).Assembly.Location)));
}

/// <summary>One run of the day bench: prints the time of each of the first frames.</summary>
public sealed class DayRunBench : IBenchMode
{
    public string Name => "day-run";
    public string Description => "(child of 'day') times the first frames of a day in a window";

    public int Run(string[] args)
    {
        int frames = int.Parse(args[0], CultureInfo.InvariantCulture);
        NativeHeap.KeepFromTrimming();
        var data = Path.Combine(Path.GetTempPath(), "larkmoor-bench-day-" + Guid.NewGuid().ToString("N"));
        DataFolder.SetOverride(data);
        try
        {
            using var engine = new EngineRuntime();
            GameEntry.Register(engine);
            var load = engine.Scenes.LoadSceneAsync(DayBench.Scene)!;
            load.Completed += op => engine.Scenes.SetActiveScene(op.Scene);
            var times = new double[frames];
            var clock = new Stopwatch();
            int frame = 0;
            engine.InputPolled += _ =>
            {
                if (frame > 0 && frame <= frames) times[frame - 1] = clock.Elapsed.TotalMilliseconds;
                frame++;
                clock.Restart();
            };
            var host = new DesktopHost(new DesktopHostOptions { WindowedWidth = 1280, WindowedHeight = 720, FixedDeltaTime = 1f / 60f });
            // One frame more, so the last timed frame ends at a poll.
            host.Run(engine, exitAfterFrames: frames + 1);
            Console.WriteLine("FRAMES_MS " + string.Join(' ', times.Select(t => t.ToString("F3", CultureInfo.InvariantCulture))));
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
