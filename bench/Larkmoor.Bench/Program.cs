namespace Larkmoor.Bench;

/// <summary>Benchmark harness: one mode per flag; prints its measurements.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Contains("--gdi")) return GdiBench.Run(args);

        Console.WriteLine("usage: Larkmoor.Bench --gdi [--iterations N]");
        return 2;
    }
}
