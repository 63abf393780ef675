namespace Engine;

public enum LogLevel { Info, Warning, Error, Exception }

/// <summary>A log sink receives every entry that passes the filters.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message, Exception? exception, object? context);

    /// <summary>False when the sink drops entries of this level anyway.</summary>
    bool Accepts(LogLevel level) => true;
}

/// <summary>
/// The engine log: information, warnings, errors and exceptions with an optional context object.
/// Entries go to every registered sink; a failing sink never breaks the caller.
/// </summary>
public static class Log
{
    private static readonly List<ILogSink> Sinks = new();
    private static readonly List<Func<LogLevel, string, Exception?, bool>> Filters = new();
    private static readonly object Gate = new();

    /// <summary>Adds a sink. Returns it so callers can remove it later.</summary>
    public static T AddSink<T>(T sink) where T : ILogSink
    {
        lock (Gate) Sinks.Add(sink);
        return sink;
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (Gate) Sinks.Remove(sink);
    }

    /// <summary>A filter returns false to drop an entry.</summary>
    public static void AddFilter(Func<LogLevel, string, Exception?, bool> filter)
    {
        lock (Gate) Filters.Add(filter);
    }

    public static void RemoveFilter(Func<LogLevel, string, Exception?, bool> filter)
    {
        lock (Gate) Filters.Remove(filter);
    }

    /// <summary>
    /// True when some sink takes entries of this level; callers skip formatting a message nobody would read.
    /// Filters only drop entries, so they do not count.
    /// </summary>
    public static bool IsEnabled(LogLevel level)
    {
        lock (Gate)
        {
            foreach (var sink in Sinks)
                if (sink.Accepts(level)) return true;
            return false;
        }
    }

    public static void Info(string message, object? context = null) => Write(LogLevel.Info, message, null, context);
    public static void Warning(string message, object? context = null) => Write(LogLevel.Warning, message, null, context);
    public static void Error(string message, object? context = null) => Write(LogLevel.Error, message, null, context);
    public static void Exception(Exception exception, object? context = null) => Write(LogLevel.Exception, exception.Message, exception, context);

    public static void Write(LogLevel level, string message, Exception? exception, object? context)
    {
        ILogSink[] sinks;
        lock (Gate)
        {
            foreach (var filter in Filters)
            {
                bool keep;
                try { keep = filter(level, message, exception); }
                catch { keep = true; }
                if (!keep) return;
            }
            sinks = Sinks.Count == 0 ? System.Array.Empty<ILogSink>() : Sinks.ToArray();
        }
        foreach (var sink in sinks)
        {
            try { sink.Write(level, message, exception, context); }
            catch { /* a broken sink must not take the caller down */ }
        }
    }

    /// <summary>Formats an entry as one line: level, context name and message.</summary>
    public static string Format(LogLevel level, string message, Exception? exception, object? context)
    {
        var tag = level switch
        {
            LogLevel.Info => "INFO",
            LogLevel.Warning => "WARN",
            LogLevel.Error => "ERROR",
            _ => "EXCEPTION",
        };
        var ctx = context switch
        {
            null => "",
            EngineObject o => $" ({o.Name})",
            _ => $" ({context})",
        };
        return exception == null
            ? $"[{tag}]{ctx} {message}"
            : $"[{tag}]{ctx} {exception.GetType().Name}: {exception.Message}\n{exception.StackTrace}";
    }
}
