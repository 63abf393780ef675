using System.Reflection;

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
    public readonly record struct Result(double MeanMs, double BytesPerIteration, int Iterations, long TotalBytes);

    public static Result Run(Action work, int warmup, int iterations)
    {
        for (int i = 0; i < warmup; i++) work();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var sw = new System.Diagnostics.Stopwatch();
        long before = GC.GetAllocatedBytesForCurrentThread();
        sw.Start();
        for (int i = 0; i < iterations; i++) work();
        sw.Stop();
        long after = GC.GetAllocatedBytesForCurrentThread();
        return new Result(sw.Elapsed.TotalMilliseconds / iterations, (after - before) / (double)iterations, iterations, after - before);
    }

    public static void Print(string label, Result r) =>
        Console.WriteLine($"{label,-40} {r.MeanMs,10:F4} ms/iter {r.BytesPerIteration,12:F1} B/iter  ({r.Iterations} iterations, {r.TotalBytes} bytes in all)");
}
