using System.Diagnostics;
using System.Globalization;
using Engine;
using Engine.Desktop;
using Engine.Storage;

namespace Larkmoor.Bench;

/// <summary>
/// The first hotel's day in the window against a lean bare loop drawing the same meshes. A first window run
/// captures what the engine draws over the timed frames (meshes, materials, textures, per frame every item's world
/// matrix and the canvas draw list); then the engine side (the day with twelve guests walking and the HUD shown,
/// unpaced) and the bare side (the capture replayed with direct drawing-library calls) run paired in turns, each in
/// its own process. The report gives each side's whole frame and CPU time (every thread, the software rasteriser's
/// included, and the main thread alone, also per pass), the ratios per pair, the engine's managed bytes per frame,
/// the same day's frame headless, and the first frames of the day in the window. Needs a display.
/// </summary>
public sealed class HotelWindowBench : IBenchMode
{
    public string Name => "hotel-window";
    public string Description => "first hotel's day in the window (12 guests, HUD) vs a lean bare loop drawing the same meshes, paired: [frames=300] [pairs=5] [shots=DIR]; needs a display";

    public int Run(string[] args)
    {
        if (BenchDisplay.Missing()) return 1;
        // shots=DIR: the first timed frame as each side draws it, to compare by eye.
        string? shots = BenchArgs.TakeNamed(ref args, "shots");
        string frames = args.Length > 0 ? args[0] : "300";
        int pairs = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 5;
        if (shots != null) Directory.CreateDirectory(shots);
        string Shot(string side) => shots == null ? "" : Path.GetFullPath(Path.Combine(shots, $"hotel-window-{side}.png"));
        string capture = Path.Combine(Path.GetTempPath(), $"larkmoor-hotelwin-{Environment.ProcessId}.capture");
        try
        {
            if (RunChild("hotel-window-run", "record", frames, capture, Shot("engine")) is null) return 1;
            Console.WriteLine(Describe(capture));
            var bare = new List<ChildResult>();
            var engine = new List<ChildResult>();
            for (int i = 0; i < pairs; i++)
            {
                if (RunChild("hotel-window-bare", capture, i == 0 ? Shot("bare") : "") is not { } b) return 1;
                if (RunChild("hotel-window-run", "engine", frames) is not { } e) return 1;
                bare.Add(b);
                engine.Add(e);
            }
            var headless = new List<ChildResult>();
            for (int i = 0; i < pairs; i++)
            {
                if (RunChild("hotel-window-run", "headless", frames) is not { } h) return 1;
                headless.Add(h);
            }
            Report(frames, pairs, bare, engine, headless);
            return 0;
        }
        finally
        {
            try { File.Delete(capture); }
            catch (IOException) { }
        }
    }

    private static void Report(string frames, int pairs, List<ChildResult> bare, List<ChildResult> engine, List<ChildResult> headless)
    {
        Console.WriteLine($"day 1:20, {HotelDaySetup.Guests} guests, HUD shown, 1280x720, {frames} frames once the hotel is full, {pairs} pairs; median (range):");
        Console.WriteLine("  (CPU: all the process's threads, the software rasteriser's included; main: the drawing thread alone)");
        Console.WriteLine($"  lean bare loop  {Stats.Of(bare.Select(r => r.FrameMs))} ms/frame, CPU {Stats.Of(bare.Select(r => r.CpuMs))}, main {Stats.Of(bare.Select(r => r.ThreadCpuMs))} ms/frame");
        Console.WriteLine($"  engine          {Stats.Of(engine.Select(r => r.FrameMs))} ms/frame, CPU {Stats.Of(engine.Select(r => r.CpuMs))}, main {Stats.Of(engine.Select(r => r.ThreadCpuMs))} ms/frame, {Stats.Of(engine.Select(r => r.Bytes), "F1")} B/frame (the bot's left out)");
        Console.WriteLine($"  main thread in the 3D pass: bare {Stats.Of(bare.Select(r => r.SceneMs))}, engine {Stats.Of(engine.Select(r => r.SceneMs))} ms/frame; " +
                          $"in the canvas pass: bare {Stats.Of(bare.Select(r => r.CanvasMs))}, engine {Stats.Of(engine.Select(r => r.CanvasMs))} ms/frame");
        Console.WriteLine($"  ratio per pair  whole frame {Stats.Of(engine.Zip(bare, (e, b) => e.FrameMs / b.FrameMs))} x, CPU {Stats.Of(engine.Zip(bare, (e, b) => e.CpuMs / b.CpuMs))} x, main {Stats.Of(engine.Zip(bare, (e, b) => e.ThreadCpuMs / b.ThreadCpuMs))} x");
        Console.WriteLine($"  headless        {Stats.Of(headless.Select(r => r.FrameMs), "F4")} ms/frame, {Stats.Of(headless.Select(r => r.Bytes), "F1")} B/frame ({headless.Count} runs)");
        var first = engine.Select(r => r.First).ToList();
        Console.WriteLine($"  first {HotelWindowDay.FirstFrames} frames in the window (load, day start, guests arriving at 8x): all {Stats.Of(first.Select(f => f.Sum()), "F0")} ms; " +
                          $"per frame median {Stats.Of(first.Select(Stats.Median), "F2")}, frames 2-60 {Stats.Of(first.Select(f => f[1..60].Average()), "F2")}, " +
                          $"241-300 {Stats.Of(first.Select(f => f[^60..].Average()), "F2")}, slowest after the first {Stats.Of(first.Select(f => f[1..].Max()), "F1")} ms");
    }

    /// <summary>
    /// One child's figures per frame: whole frame, CPU of every thread and of the main one (ms), managed bytes, the
    /// main thread's CPU in the 3D and the canvas pass (ms), and the first frames' ms.
    /// </summary>
    internal sealed record ChildResult(double FrameMs, double CpuMs, double ThreadCpuMs, double Bytes, double SceneMs, double CanvasMs, double[] First);

    public const string Tag = "HOTELWIN";

    private static ChildResult? RunChild(string mode, params string[] arguments) =>
        BenchChild.Run(mode, Tag, arguments) is { Length: >= 6 } n ? new ChildResult(n[0], n[1], n[2], n[3], n[4], n[5], n[6..]) : null;

    /// <summary>The result line: the figures of <see cref="ChildResult"/> in its order.</summary>
    internal static void PrintResult(double frameMs, double cpuMs, double threadCpuMs, double bytes, double sceneMs, double canvasMs, double[]? first = null)
    {
        var line = new System.Text.StringBuilder(FormattableString.Invariant($"{Tag} {frameMs:F4} {cpuMs:F4} {threadCpuMs:F4} {bytes:F1} {sceneMs:F4} {canvasMs:F4}"));
        foreach (var ms in first ?? []) line.Append(' ').Append(ms.ToString("F3", CultureInfo.InvariantCulture));
        Console.WriteLine(line);
    }

    /// <summary>What the capture holds: its size, and the last frame's draws.</summary>
    private static string Describe(string path)
    {
        var c = SceneCapture.Load(path);
        var last = c.Frames[^1];
        return $"captured {c.Frames.Count} frames: {c.Meshes.Count} meshes ({c.MeshChanges} changes), {c.Materials.Count} materials, " +
               $"{c.Textures.Count} textures, {c.Fonts.Count} fonts; the last frame: {last.Views.Length} cameras, {last.Items.Length} items, " +
               $"{last.Outlines.Length} outlines, {last.Particles.Length} particles, {last.Indices.Length / 3} canvas triangles, " +
               $"{last.Glyphs.Length} glyphs, {last.Batches.Length} canvas batches; {new FileInfo(path).Length / 1e6:F1} MB";
    }
}

/// <summary>CPU time of the calling thread (Linux; zero elsewhere).</summary>
internal static class ThreadCpu
{
    private const int ClockThreadCpuTime = 3;

    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds, Nanoseconds;
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    public static TimeSpan Now()
    {
        if (!OperatingSystem.IsLinux() || ClockGetTime(ClockThreadCpuTime, out var t) != 0) return TimeSpan.Zero;
        return TimeSpan.FromTicks(t.Seconds * TimeSpan.TicksPerSecond + t.Nanoseconds / 100);
    }
}

/// <summary>
/// The engine's side of the hotel window bench: "engine" times the day in the window, "record" runs it once more
/// with a capturing renderer and writes the capture, "headless" times the same day stepped without a window.
/// </summary>
public sealed class HotelWindowRunBench : IBenchMode
{
    public string Name => "hotel-window-run";
    public string Description => "(child of 'hotel-window') engine|record|headless frames [capture file] [screenshot file] [phases=1: each frame system's time per frame]";

    public int Run(string[] args)
    {
        // phases=1: each frame system's time per timed frame, on a line of its own.
        bool phases = BenchArgs.TakeNamed(ref args, "phases") == "1";
        string side = args[0];
        int frames = int.Parse(args[1], CultureInfo.InvariantCulture);
        NativeHeap.KeepFromTrimming();
        using var data = new BenchDataFolder("larkmoor-bench-hotelwin-");
        return side switch
        {
            "engine" => InWindow(frames, null, null, phases),
            "record" => InWindow(frames, args[2], args.Length > 3 && args[3].Length > 0 ? args[3] : null, false),
            "headless" => Headless(frames, phases),
            _ => throw new ArgumentException($"unknown side '{side}'"),
        };
    }

    private static int InWindow(int frames, string? capturePath, string? shotPath, bool phases)
    {
        using var logging = EngineLogging.Install(console: true, file: false, consoleLevel: LogLevel.Warning, consoleTraces: true);
        using var engine = new EngineRuntime();
        var day = new HotelWindowDay(engine, frames);
        var timer = phases ? TimeSystems(engine, day) : null;
        var renderer = new CapturingRenderer { ShotPath = shotPath };
        var capture = new SceneCapture();
        if (capturePath != null)
        {
            day.TimedWindowStarting += () => renderer.Capture = capture;
            day.TimedWindowEnded += () => renderer.Capture = null;
        }
        else
        {
            day.TimedWindowStarting += () => renderer.Timing = true;
            day.TimedWindowEnded += () => renderer.Timing = false;
        }
        // The App's window (multisampled), unpaced: every frame one fixed step.
        var host = new DesktopHost(new DesktopHostOptions { WindowedWidth = 1280, WindowedHeight = 720, VSync = false, Renderer = renderer, FixedDeltaTime = 1f / 60f });
        host.Run(engine, day.Start, HotelWindowDay.MaxFrames);
        if (!day.Done)
        {
            Console.Error.WriteLine($"the day never filled up ({day.State})");
            return 1;
        }
        if (capturePath != null) capture.Save(capturePath);
        if (timer != null) Console.WriteLine(timer.Report(frames));
        HotelWindowBench.PrintResult(day.FrameMs, day.CpuMs, day.ThreadCpuMs, day.BytesPerFrame,
            renderer.SceneCpu.TotalMilliseconds / frames, renderer.CanvasCpu.TotalMilliseconds / frames, day.FirstFrameMs);
        return 0;
    }

    /// <summary>Each frame system timed over the timed window, wrapped as the window starts (the game's systems are in by then).</summary>
    private static SystemTimer? TimeSystems(EngineRuntime engine, HotelWindowDay day)
    {
        var timer = new SystemTimer();
        day.TimedWindowStarting += () =>
        {
            timer.Install(engine);
            timer.Timing = true;
        };
        day.TimedWindowEnded += () => timer.Timing = false;
        return timer;
    }

    private static int Headless(int frames, bool phases)
    {
        using var engine = new EngineRuntime();
        var day = new HotelWindowDay(engine, frames);
        var timer = phases ? TimeSystems(engine, day) : null;
        day.Start(engine);
        while (!day.Done && day.Frame < HotelWindowDay.MaxFrames) engine.Step(1f / 60f);
        if (!day.Done)
        {
            Console.Error.WriteLine($"the day never filled up ({day.State})");
            return 1;
        }
        if (timer != null) Console.WriteLine(timer.Report(frames));
        HotelWindowBench.PrintResult(day.FrameMs, day.CpuMs, day.ThreadCpuMs, day.BytesPerFrame, 0, 0);
        return 0;
    }
}
