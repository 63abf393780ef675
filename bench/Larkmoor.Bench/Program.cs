using System.Reflection;
using Engine.Desktop;

namespace Larkmoor.Bench;

/// <summary>A benchmark the harness can run by name.</summary>
public interface IBenchMode
{
    string Name { get; }
    string Description { get; }
    int Run(string[] args);
}

public static class Program
{
    public static int Main(string[] args)
    {
        var modes = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBenchMode).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
            .Select(t => (IBenchMode)Activator.CreateInstance(t)!)
            .OrderBy(m => m.Name, StringComparer.Ordinal)
            .ToList();
        if (args.Length == 0 || args[0] is "-h" or "--help")
        {
            Console.WriteLine("usage: Larkmoor.Bench <mode> [options]   (run in Release)");
            foreach (var m in modes) Console.WriteLine($"  {m.Name,-10} {m.Description}");
            return args.Length == 0 ? 2 : 0;
        }
        var mode = modes.FirstOrDefault(m => m.Name == args[0]);
        if (mode == null)
        {
            Console.Error.WriteLine($"unknown mode '{args[0]}'");
            return 2;
        }
        return mode.Run(args[1..]);
    }
}

/// <summary>Measures time and managed allocations of repeated work on this thread.</summary>
public static class Measure
{
    public readonly record struct Result(double MeanMs, double BytesPerIteration, int Iterations, long TotalBytes, TimeSpan Warmup, int WarmupRuns);

    /// <summary>
    /// How long work runs before it is timed: long enough for the runtime to have swapped in its optimised code,
    /// so the timed figures and the allocation count see no tier changes.
    /// </summary>
    public static readonly TimeSpan DefaultWarmup = TimeSpan.FromSeconds(3);

    /// <summary>Runs work <paramref name="warmup"/> times, then times <paramref name="iterations"/> runs.</summary>
    public static Result Run(Action work, int warmup, int iterations)
    {
        for (int i = 0; i < warmup; i++) work();
        return Time(work, iterations, TimeSpan.Zero, warmup);
    }

    /// <summary>Runs work for <paramref name="warmup"/> of wall time, then times <paramref name="iterations"/> runs.</summary>
    public static Result Run(Action work, TimeSpan warmup, int iterations)
    {
        return Time(work, iterations, warmup, WarmUp(work, warmup));
    }

    private static Result Time(Action work, int iterations, TimeSpan warmup, int warmupRuns)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var sw = new System.Diagnostics.Stopwatch();
        long before = GC.GetAllocatedBytesForCurrentThread();
        sw.Start();
        for (int i = 0; i < iterations; i++) work();
        sw.Stop();
        long after = GC.GetAllocatedBytesForCurrentThread();
        return new Result(sw.Elapsed.TotalMilliseconds / iterations, (after - before) / (double)iterations, iterations, after - before, warmup, warmupRuns);
    }

    /// <summary>Runs work until <paramref name="warmup"/> of wall time has passed; answers the runs made.</summary>
    public static int WarmUp(Action work, TimeSpan warmup)
    {
        int runs = 0;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed < warmup)
        {
            work();
            runs++;
        }
        return runs;
    }

    public static void Print(string label, Result r) =>
        Console.WriteLine($"{label,-40} {r.MeanMs,10:F4} ms/iter {r.BytesPerIteration,12:F1} B/iter  ({r.Iterations} iterations, {r.TotalBytes} bytes in all; {Warmed(r)})");

    private static string Warmed(Result r) => r.Warmup > TimeSpan.Zero
        ? $"after {r.Warmup.TotalSeconds:F0} s of warm-up, {r.WarmupRuns} runs"
        : $"after {r.WarmupRuns} warm-up runs";
}

/// <summary>Bench arguments.</summary>
public static class BenchArgs
{
    /// <summary>The value of a "name=VALUE" argument, or null; the argument is taken out of <paramref name="args"/>.</summary>
    public static string? TakeNamed(ref string[] args, string name)
    {
        string prefix = name + "=";
        string? value = args.FirstOrDefault(a => a.StartsWith(prefix, StringComparison.Ordinal))?[prefix.Length..];
        args = args.Where(a => !a.StartsWith(prefix, StringComparison.Ordinal)).ToArray();
        return value;
    }
}

/// <summary>Modes that open a window.</summary>
public static class BenchDisplay
{
    /// <summary>True, with the host's message on standard error, when no display can take a window.</summary>
    public static bool Missing()
    {
        if (DisplayCheck.HasDisplay()) return false;
        Console.Error.WriteLine(DisplayCheck.Message);
        return true;
    }
}

/// <summary>The median and range of repeated figures, as the benches report them.</summary>
public static class Stats
{
    public static double Median(IReadOnlyList<double> values)
    {
        var sorted = values.OrderBy(v => v).ToArray();
        int mid = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }

    /// <summary>"median (min-max)" of the values.</summary>
    public static string Of(IEnumerable<double> values, string format = "F3")
    {
        var list = values.ToList();
        if (list.Count == 0) return "-";
        var c = System.Globalization.CultureInfo.InvariantCulture;
        return $"{Median(list).ToString(format, c)} ({list.Min().ToString(format, c)}-{list.Max().ToString(format, c)})";
    }
}
