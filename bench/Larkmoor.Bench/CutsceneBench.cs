using Engine;
using Engine.Sequencing;
using Larkmoor.Scenes;

namespace Larkmoor.Bench;

/// <summary>
/// The test cutscene headless, held in its first dialog loop (two figures animated, the line typed, the jump
/// track sending the playhead back every lap): time and managed bytes per frame.
/// </summary>
public sealed class CutsceneBench : IBenchMode
{
    private const int Warmup = 600; // 10 s: the walk-in is over and the loop has gone round at least once

    public string Name => "cutscene";
    public string Description => "the test cutscene held in a dialog loop, headless: [frames=2000]";

    public int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 2000;
        using var engine = new EngineRuntime();
        GameEntry.Register(engine);
        var load = engine.Scenes.LoadSceneAsync(TestCutsceneScene.Name)!;
        while (!load.IsDone) engine.Step(1f / 60f);
        var reel = SceneObject.FindObjectOfType<SequencePlayer>()!;
        var r = Measure.Run(() => engine.Step(1f / 60f), Warmup, frames);
        Measure.Print("headless frame, cutscene in a loop", r);
        var (_, start, end, _, _) = TestCutsceneScene.Dialogs[0];
        bool held = reel.IsPlaying && reel.Time >= start && reel.Time <= end;
        Console.WriteLine(held ? $"playhead held in the loop at {reel.Time:F2} s" : $"the loop did not hold: playhead at {reel.Time:F2} s");
        Console.WriteLine(r.TotalBytes == 0
            ? "steady state: 0 bytes allocated per frame"
            : $"steady state: {r.TotalBytes} bytes allocated over {r.Iterations} frames (should be 0)");
        return r.TotalBytes == 0 && held ? 0 : 1;
    }
}
