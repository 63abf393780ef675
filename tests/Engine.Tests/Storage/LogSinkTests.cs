/*
 * Checks the console and file log sinks, mostly by calling Write on them directly and, in the last
 * test, through the static Log that EngineLogging.Install connects them to. Console tests pass in
 * StringWriters and compare the captured text. File tests create a StorageSandbox first, because a
 * FileLogSink built without a path puts Player.log in the sandbox's Data folder, and read the
 * result back through ReadShared. Log and Console are shared by the whole process, so a sink
 * registered by hand and the swapped console writers are put back in finally blocks.
 */
using Engine.Storage;
using Xunit;

namespace Engine.Tests.Storage;

public class LogSinkTests
{
    /// <summary>
    /// Opens the log with sharing that tolerates a writer, since several tests read it while the
    /// sink still holds it open; a plain read on Windows would fail with a sharing violation. Blank
    /// lines are dropped, so an empty log gives an empty array, while a missing file still throws.
    /// </summary>
    private static string[] ReadShared(string path)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(fs);
        return reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    [Fact]
    public void Console_sink_sends_information_to_stdout_and_the_rest_to_stderr()
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var sink = new ConsoleLogSink(output, error);
        var boom = new InvalidOperationException("boom");

        sink.Write(LogLevel.Info, "hello", null, null);
        sink.Write(LogLevel.Warning, "careful", null, "Desk");
        sink.Write(LogLevel.Error, "broken", null, null);
        sink.Write(LogLevel.Exception, boom.Message, boom, null);

        Assert.Equal(Log.Format(LogLevel.Info, "hello", null, null) + Environment.NewLine, output.ToString());
        var err = error.ToString();
        // One StartsWith over both lines fixes their order and shows nothing came between them.
        // The exception text that follows is checked only by Contains, so its layout stays free
        // here.
        Assert.StartsWith(Log.Format(LogLevel.Warning, "careful", null, "Desk") + Environment.NewLine + Log.Format(LogLevel.Error, "broken", null, null), err);
        Assert.Contains("InvalidOperationException: boom", err);
        Assert.DoesNotContain("hello", err);
    }

    // The log asks its sinks before a caller formats a message: a quiet console takes its level and up only.
    [Theory]
    [InlineData(LogLevel.Info, "IWEX")]
    [InlineData(LogLevel.Warning, "WEX")]
    [InlineData(LogLevel.Error, "EX")]
    public void A_console_sink_accepts_its_minimum_level_and_up_and_the_log_then_counts_as_enabled(LogLevel minimum, string accepted)
    {
        var sink = new ConsoleLogSink(new StringWriter(), new StringWriter(), minimum);
        // The letter lookup relies on the numeric order of LogLevel: Warning is 1, so it picks
        // 'W', which is in "WEX" but not in "EX". A further level with value 4 would index past
        // the string and throw, so extend the string and the rows together.
        foreach (var level in Enum.GetValues<LogLevel>())
            Assert.Equal(accepted.Contains("IWEX"[(int)level]), ((ILogSink)sink).Accepts(level));

        Log.AddSink(sink);
        try
        {
            // Levels below the minimum are left unasserted because Log is shared, and another
            // registered sink may accept them.
            foreach (var level in Enum.GetValues<LogLevel>())
                if (level >= minimum) Assert.True(Log.IsEnabled(level));
        }
        finally { Log.RemoveSink(sink); }
    }

    /// <summary>
    /// The last number counts the four messages that pass the minimum: Info lets through 4, Warning
    /// 3, Error 2. Lines of the stack trace come on top of that when traces is true.
    /// </summary>
    [Theory]
    [InlineData(LogLevel.Info, true, 4)]
    [InlineData(LogLevel.Warning, false, 3)]
    [InlineData(LogLevel.Error, false, 2)]
    public void A_quiet_console_leaves_out_lower_levels_and_prints_an_exception_as_one_line(LogLevel minimum, bool traces, int lines)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var sink = new ConsoleLogSink(output, error, minimum, traces);
        Exception boom;
        // The exception has to be thrown, because StackTrace is null on one that was merely
        // constructed. Throwing it here also puts this test's name in the trace, which the last
        // assertion looks for.
        try { throw new InvalidOperationException("boom"); }
        catch (Exception e) { boom = e; }

        sink.Write(LogLevel.Info, "hello", null, null);
        sink.Write(LogLevel.Warning, "careful", null, null);
        sink.Write(LogLevel.Error, "broken", null, null);
        sink.Write(LogLevel.Exception, boom.Message, boom, "Desk");

        var all = (output.ToString() + error.ToString()).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Both writers are joined before counting, as Info goes to a different one. With traces
        // on, the single stack frame adds one line, so the Info row expects 4 + 1 = 5.
        Assert.Equal(lines + (traces ? boom.StackTrace!.Split('\n').Length : 0), all.Length);
        Assert.Equal(minimum == LogLevel.Info, output.ToString().Contains("hello"));
        Assert.Equal(minimum <= LogLevel.Warning, error.ToString().Contains("careful"));
        Assert.Contains("[EXCEPTION] (Desk) InvalidOperationException: boom", error.ToString());
        Assert.Equal(traces, error.ToString().Contains(nameof(A_quiet_console_leaves_out_lower_levels_and_prints_an_exception_as_one_line)));
    }

    [Fact]
    public void File_sink_writes_flushed_lines_and_keeps_the_previous_run()
    {
        using var box = new StorageSandbox();
        var first = new FileLogSink();
        Assert.Equal(Path.Combine(box.Data, "Player.log"), first.FilePath);
        first.Write(LogLevel.Info, "first run", null, null);
        // Flushed per line: readable while the sink is still open.
        Assert.EndsWith("[INFO] first run", Assert.Single(ReadShared(first.FilePath)));
        first.Dispose();

        // Opening a second sink on the same path moves the earlier log to Player-prev.log and
        // starts an empty Player.log. Assert.Single on both files shows that the runs are neither
        // mixed nor appended. The first sink is disposed beforehand, so its run has ended when the
        // file is moved.
        using var second = new FileLogSink();
        second.Write(LogLevel.Warning, "second run", null, null);
        Assert.EndsWith("[WARN] second run", Assert.Single(ReadShared(second.FilePath)));
        Assert.EndsWith("[INFO] first run", Assert.Single(ReadShared(Path.Combine(box.Data, "Player-prev.log"))));
        Assert.Equal(Path.Combine(box.Data, "Player-prev.log"), second.PreviousFilePath);
    }

    [Fact]
    public void File_sink_keeps_lines_whole_when_written_from_many_threads()
    {
        using var box = new StorageSandbox();
        using var sink = new FileLogSink();
        const int threads = 8, each = 250;
        // Up to eight writers share one sink. The thread number stays within 0 to 7, which is why
        // a single \d is enough in the pattern below.
        Parallel.For(0, threads, new ParallelOptions { MaxDegreeOfParallelism = threads }, t =>
        {
            for (int i = 0; i < each; i++) sink.Write(LogLevel.Info, $"thread {t} line {i} end", null, null);
        });
        var lines = ReadShared(sink.FilePath);
        Assert.Equal(threads * each, lines.Length);
        Assert.All(lines, l => Assert.Matches(@"\[INFO\] thread \d line \d+ end$", l));
        // 8 * 250 = 2000 lines must also be distinct: a lost line made up for by a doubled one
        // would pass the count alone.
        Assert.Equal(threads * each, lines.Distinct().Count());
    }

    [Fact]
    public void File_sink_never_throws_when_it_cannot_write()
    {
        using var box = new StorageSandbox();
        // An ordinary file stands where the log's parent folder should be, so that folder cannot
        // be created and opening fails. The sink must then report IsOpen as false and drop
        // messages instead of throwing into the caller.
        var blocker = Path.Combine(box.Root, "a-file");
        File.WriteAllText(blocker, "not a folder");
        var sink = new FileLogSink(Path.Combine(blocker, "Player.log"));
        Assert.False(sink.IsOpen);
        sink.Write(LogLevel.Error, "dropped", null, null);

        using var open = new FileLogSink();
        // Dispose runs three times on this sink, twice here and once more when the using scope
        // ends, so it has to tolerate repetition. ReadShared would throw on a missing file, so the
        // empty result also shows that the log exists without the late message.
        open.Dispose();
        open.Write(LogLevel.Info, "after dispose", null, null);
        open.Dispose();
        Assert.Empty(ReadShared(open.FilePath));
    }

    [Fact]
    public void Install_adds_the_sinks_once_and_its_handle_removes_them()
    {
        using var box = new StorageSandbox();
        var oldOut = Console.Out;
        var oldErr = Console.Error;
        var output = new StringWriter();
        var error = new StringWriter();
        // Swapped before Install, so the console sink gets these writers whether it looks up
        // Console.Out when built or at each write.
        Console.SetOut(output);
        Console.SetError(error);
        try
        {
            var installed = EngineLogging.Install();
            var again = EngineLogging.Install();
            Log.Info("once");
            Log.Warning("warned");
            again.Dispose(); // added nothing, removes nothing
            Log.Info("still on");
            installed.Dispose();
            Log.Info("gone");

            // "once" appears a single time although Install ran twice, and "still on" shows that
            // disposing the second handle left the sinks in place.
            Assert.Equal(["once", "still on"], output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries).Select(l => l.Replace("[INFO] ", "")));
            Assert.Contains("[WARN] warned", error.ToString());
            var file = ReadShared(Path.Combine(box.Data, "Player.log"));
            // The file takes both levels: "once", "warned" and "still on" make three lines.
            Assert.Equal(3, file.Length);
            Assert.DoesNotContain(file, l => l.Contains("gone"));
            Assert.Null(EngineLogging.File);

            // Installing works again after the first handle was disposed, this time with the file
            // sink alone.
            using (EngineLogging.Install(console: false))
            {
                Log.Info("file only");
            }
            Assert.DoesNotContain("file only", output.ToString());
            Assert.Contains(ReadShared(Path.Combine(box.Data, "Player.log")), l => l.EndsWith("file only"));
        }
        finally
        {
            Console.SetOut(oldOut);
            Console.SetError(oldErr);
        }
    }
}
