using Engine;

[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
// The probe records of the importer tests live in this library.
[assembly: Corvel.Gdi.GdiLibrary]

namespace Game.Tests;

/// <summary>A fresh engine with a manual clock for one test.</summary>
public sealed class TestEngine : IDisposable
{
    public const float Dt = 1f / 60f;

    public TestEngine()
    {
        Engine = new EngineRuntime();
        Corvel.Boot.FrameworkStartup.Attach(Engine);
    }

    public EngineRuntime Engine { get; }

    public void Step(int frames = 1, float dt = Dt) => Engine.StepFrames(frames, dt);

    public void Dispose() => Engine.Dispose();
}

/// <summary>Collects the engine log's entries while it lives.</summary>
public sealed class LogCapture : ILogSink, IDisposable
{
    public LogCapture() => Log.AddSink(this);

    public List<(LogLevel Level, string Message, Exception? Exception)> Entries { get; } = new();

    public IEnumerable<string> Errors => Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message);

    public IEnumerable<string> Infos => Entries.Where(e => e.Level == LogLevel.Info).Select(e => e.Message);

    public void Write(LogLevel level, string message, Exception? exception, object? context) =>
        Entries.Add((level, message, exception));

    public void Dispose() => Log.RemoveSink(this);
}

/// <summary>A temporary folder removed with the test.</summary>
public sealed class TempDir : IDisposable
{
    public TempDir()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "larkmoor-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public void Dispose()
    {
        try { Directory.Delete(Path, true); }
        catch (IOException) { }
    }
}
