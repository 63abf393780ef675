using Engine;


namespace Larkmoor.Tests.Scenes;

/// <summary>Every scene the game registers builds and runs a few frames without logging a problem.</summary>
public class SceneLoadTests
{
    private sealed class ProblemSink : ILogSink
    {
        public List<string> Problems { get; } = new();
        public void Write(LogLevel level, string message, Exception? exception, object? context)
        {
            if (level is LogLevel.Error or LogLevel.Exception) Problems.Add(Log.Format(level, message, exception, context));
        }
    }

    [Fact]
    public void Every_registered_scene_loads_and_runs()
    {
        using var engine = new EngineRuntime();
        var boot = GameEntry.Register(engine);
        Assert.True(engine.Scenes.IsRegistered(boot));
        var sink = Log.AddSink(new ProblemSink());
        try
        {
            // A hotel's items scene runs its day inside a game world; Hotel1ScenesTests loads it in one.
            foreach (var name in engine.Scenes.RegisteredNames.Where(n => !n.EndsWith("_Items", StringComparison.Ordinal)).ToArray())
            {
                var op = engine.Scenes.LoadSceneAsync(name)!;
                for (int i = 0; i < 120 && !op.IsDone; i++) engine.Step(1f / 60f);
                Assert.True(op.IsDone, $"scene '{name}' did not finish loading");
                engine.StepFrames(10);
                engine.Scenes.UnloadSceneAsync(op.Scene);
                engine.Step(1f / 60f);
            }
            Assert.Empty(sink.Problems);
        }
        finally { Log.RemoveSink(sink); }
    }
}
