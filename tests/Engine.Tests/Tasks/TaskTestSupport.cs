using Engine;

namespace Engine.Tests.Tasks;

/// <summary>Collects log entries for the length of a test.</summary>
internal sealed class LogCapture : ILogSink, IDisposable
{
    public readonly List<(LogLevel Level, string Message, Exception? Exception)> Entries = new();

    public LogCapture() => Log.AddSink(this);

    public void Write(LogLevel level, string message, Exception? exception, object? context)
    {
        lock (Entries) Entries.Add((level, message, exception));
    }

    public int Count(LogLevel level)
    {
        lock (Entries) return Entries.Count(e => e.Level == level);
    }

    public bool HasException<T>(string message) where T : Exception
    {
        lock (Entries) return Entries.Any(e => e.Exception is T && e.Exception.Message == message);
    }

    public void Dispose() => Log.RemoveSink(this);
}

/// <summary>Runs a callback from Update, so tests can act in the middle of a frame.</summary>
internal sealed class UpdateProbe : Component
{
    public Action? OnUpdate;

    protected override void Update() => OnUpdate?.Invoke();
}
