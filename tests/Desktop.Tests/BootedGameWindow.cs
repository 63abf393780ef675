using Engine;
using Engine.Desktop;
using Engine.Storage;

namespace Desktop.Tests;

/// <summary>
/// The whole game booted in one real window at a fixed 60 frames a second, with a data folder of its own and a
/// per-frame script that drives it (and quits it); errors and exceptions of the run go to the problem list.
/// </summary>
internal static class BootedGameWindow
{
    /// <summary>Runs until the script quits or <paramref name="maxFrames"/> pass; the caller disposes the engine and restores <paramref name="dataBefore"/>.</summary>
    public static EngineRuntime Run(string folder, string title, int maxFrames, Func<IFrameSystem> script, List<string> problems, out string? dataBefore)
    {
        dataBefore = DataFolder.Path;
        DataFolder.SetOverride(Path.Combine(folder, "data"));
        var engine = new EngineRuntime();
        var boot = Larkmoor.GameEntry.Register(engine);
        engine.AddSystem(FramePhase.BeforeRender, script());
        Log.AddSink(new ProblemSink(problems));
        var host = new DesktopHost(new DesktopHostOptions { Title = title, WindowedWidth = 1280, WindowedHeight = 720, FixedDeltaTime = 1f / 60f });
        host.Run(engine, e =>
        {
            e.Time.TargetFrameRate = 60;
            e.Scenes.LoadSceneAsync(boot);
        }, maxFrames, Path.Combine(folder, "final.png"));
        return engine;
    }
}
