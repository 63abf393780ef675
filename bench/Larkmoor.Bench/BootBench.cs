using System.Diagnostics;
using Corvel.GameWorld;
using Engine;
using Engine.Storage;

namespace Larkmoor.Bench;

/// <summary>
/// The shipped boot, headless at 60 frames per second of game time: frames and wall time from the boot scene to
/// a booted world (first launch, with the intro clip, and a second launch without it), then the cost of a frame
/// at the world's loader.
/// </summary>
public sealed class BootBench : IBenchMode
{
    public string Name => "boot";
    public string Description => "boot scene to a booted world (first and second launch), then frames at the loader";

    public int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 600;
        var data = Path.Combine(Path.GetTempPath(), "larkmoor-bench-boot-" + Guid.NewGuid().ToString("N"));
        DataFolder.SetOverride(data);
        try
        {
            Boot("first launch", out _).Dispose();
            using var engine = Boot("second launch", out _);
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
        Console.WriteLine($"{label,-14} booted after {frames} frames ({frames / 60f:F1} s of game time); " +
                          $"{sw.Elapsed.TotalMilliseconds:F0} ms wall, {busy * 1000.0 / Stopwatch.Frequency:F0} ms in frames");
        return engine;
    }
}
