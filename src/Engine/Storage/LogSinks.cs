using System.Globalization;

namespace Engine.Storage;

/// <summary>
/// Writes information to standard output and warnings, errors and exceptions to standard error. Entries below
/// <see cref="MinimumLevel"/> are left out; without <see cref="Traces"/> an exception is one line, its type and
/// message (the file log keeps the trace).
/// </summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly TextWriter? _out;
    private readonly TextWriter? _error;

    /// <summary>Null writers mean the process's console streams at the time of each entry.</summary>
    public ConsoleLogSink(TextWriter? output = null, TextWriter? error = null, LogLevel minimumLevel = LogLevel.Info, bool traces = true)
    {
        _out = output;
        _error = error;
        MinimumLevel = minimumLevel;
        Traces = traces;
    }

    public LogLevel MinimumLevel { get; }
    public bool Traces { get; }

    public bool Accepts(LogLevel level) => level >= MinimumLevel;

    public void Write(LogLevel level, string message, Exception? exception, object? context)
    {
        if (level < MinimumLevel) return;
        try
        {
            var writer = level == LogLevel.Info ? _out ?? Console.Out : _error ?? Console.Error;
            writer.WriteLine(Traces || exception == null
                ? Log.Format(level, message, exception, context)
                : Log.Format(level, $"{exception.GetType().Name}: {exception.Message}", null, context));
        }
        catch { /* the console may be gone; logging must not throw */ }
    }
}

/// <summary>
/// Appends entries to "Player.log" in the data folder, one flushed line per entry with a timestamp. The previous
/// run's log is kept as "Player-prev.log". Thread-safe; never throws (a file it cannot open makes it silent).
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    public const string FileName = "Player.log";
    public const string PreviousFileName = "Player-prev.log";

    private readonly object _gate = new();
    private StreamWriter? _writer;

    /// <summary>Opens the log at <paramref name="path"/> (default: Player.log in the data folder), keeping the old one.</summary>
    public FileLogSink(string? path = null)
    {
        try
        {
            FilePath = Path.GetFullPath(path ?? DataFolder.Combine(FileName));
            var dir = Path.GetDirectoryName(FilePath)!;
            PreviousFilePath = Path.Combine(dir, Path.GetFileNameWithoutExtension(FilePath) + "-prev" + Path.GetExtension(FilePath));
            Directory.CreateDirectory(dir);
            try
            {
                if (File.Exists(FilePath)) File.Move(FilePath, PreviousFilePath, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* another instance holds it; write over it */ }
            var stream = new FileStream(FilePath, FileMode.Create, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            _writer = new StreamWriter(stream, new System.Text.UTF8Encoding(false)) { AutoFlush = true };
        }
        catch (Exception)
        {
            FilePath ??= path ?? FileName;
            PreviousFilePath ??= PreviousFileName;
            _writer = null;
        }
    }

    public string FilePath { get; } = null!;
    public string PreviousFilePath { get; } = null!;

    /// <summary>False when the file could not be opened (the sink then drops entries).</summary>
    public bool IsOpen { get { lock (_gate) return _writer != null; } }

    public void Write(LogLevel level, string message, Exception? exception, object? context)
    {
        try
        {
            var line = DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff ", CultureInfo.InvariantCulture) + Log.Format(level, message, exception, context);
            lock (_gate) _writer?.WriteLine(line);
        }
        catch { /* a full disk must not take the game down */ }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            try { _writer?.Dispose(); }
            catch { }
            _writer = null;
        }
    }
}

/// <summary>Installs the standard log sinks of a run of the game.</summary>
public static class EngineLogging
{
    private static readonly object Gate = new();
    private static ConsoleLogSink? _console;
    private static FileLogSink? _file;

    /// <summary>The installed file sink, if any.</summary>
    public static FileLogSink? File { get { lock (Gate) return _file; } }

    /// <summary>
    /// Adds the console and/or file sink unless already installed. Disposing the result removes the sinks that
    /// this call added (a repeated call adds nothing, so its handle removes nothing). The console sink takes
    /// entries from <paramref name="consoleLevel"/> up, exceptions with their traces only when asked.
    /// </summary>
    public static IDisposable Install(bool console = true, bool file = true, LogLevel consoleLevel = LogLevel.Info, bool consoleTraces = true)
    {
        ConsoleLogSink? addedConsole = null;
        FileLogSink? addedFile = null;
        lock (Gate)
        {
            if (console && _console == null)
                _console = addedConsole = Log.AddSink(new ConsoleLogSink(minimumLevel: consoleLevel, traces: consoleTraces));
            if (file && _file == null) _file = addedFile = Log.AddSink(new FileLogSink());
        }
        return new Installation(addedConsole, addedFile);
    }

    private sealed class Installation(ConsoleLogSink? console, FileLogSink? file) : IDisposable
    {
        private bool _done;

        public void Dispose()
        {
            lock (Gate)
            {
                if (_done) return;
                _done = true;
                if (console != null)
                {
                    Log.RemoveSink(console);
                    if (_console == console) _console = null;
                }
                if (file != null)
                {
                    Log.RemoveSink(file);
                    if (_file == file) _file = null;
                    file.Dispose();
                }
            }
        }
    }
}
