/*
 * Times the design-document import and the saving and loading of a player profile built on the
 * imported data. The first import is reported alone because it includes one-time set-up; the later
 * figures are means over repeated runs. The profile lives in a temporary folder that is removed at
 * the end. GdiBenchMode only forwards to GdiBench.Run, which judges nothing and returns 0 when it
 * completes.
 */
using System.Diagnostics;
using Larkmoor.Gdi;
using Larkmoor.MetaStage.Profile;

namespace Larkmoor.Bench;

/// <summary>Times the import of the shipped design document and a save of the player profile.</summary>
public static class GdiBench
{
    public static int Run(string[] args)
    {
        int iterations = 20;
        // A missing, non-numeric, zero or negative value leaves the 20 in place, so Report never
        // divides by zero.
        int at = Array.IndexOf(args, "--iterations");
        if (at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], out var n) && n > 0) iterations = n;

        string path = Path.Combine(AppContext.BaseDirectory, "content", "_GDInfo.json");
        string json = File.ReadAllText(path);
        Console.WriteLine($"design document: {path} ({json.Length} characters)");

        // The first import also builds the importer's class registry and warms the code.
        var sw = Stopwatch.StartNew();
        long before = GC.GetAllocatedBytesForCurrentThread();
        var db = Import(json);
        Report("first import", sw.Elapsed.TotalMilliseconds, GC.GetAllocatedBytesForCurrentThread() - before, 1);
        Console.WriteLine($"  records: {db.GetAll().Count}");

        Measure("import", iterations, () => Import(json));

        string dir = Path.Combine(Path.GetTempPath(), "larkmoor-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            var profile = new PlayerProfile(db, () => dir);
            profile.Load();
            profile.ApplyMatchResult(new Corvel.Gdi.EntityType(Corvel.Gdi.EEntity.Match, 1, 3), 250);
            Measure("profile save", iterations, profile.Save);
            Console.WriteLine($"  save file: {new FileInfo(profile.SaveFileName!).Length} bytes");
            // Comes after the save measurement, so there is a written file to load.
            Measure("profile load", iterations, () => profile.Load());
        }
        finally
        {
            // The folder may not exist if something failed before the first save.
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
        return 0;
    }

    private static GDInfo Import(string json)
    {
        var db = new GDInfo();
        db.Init(json);
        return db;
    }

    private static void Measure(string name, int iterations, Action action)
    {
        // Three untimed runs warm the code, and the collection clears their garbage so that it is
        // not charged to the timed loop. Allocation is counted for the calling thread only.
        for (int i = 0; i < 3; i++) action();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < iterations; i++) action();
        sw.Stop();
        Report(name, sw.Elapsed.TotalMilliseconds, GC.GetAllocatedBytesForCurrentThread() - before, iterations);
    }

    /// <summary>
    /// Both figures are per iteration; the byte count uses integer division, so 10 bytes over 4
    /// runs prints as 2.
    /// </summary>
    private static void Report(string name, double totalMs, long bytes, int iterations) =>
        Console.WriteLine($"{name,-14} {totalMs / iterations,9:F3} ms  {bytes / iterations,12:N0} bytes allocated  (mean of {iterations})");
}

/// <summary>Harness entry for the design-data benchmark.</summary>
public sealed class GdiBenchMode : IBenchMode
{
    public string Name => "gdi";
    public string Description => "import of the shipped design document and a profile save and load";
    public int Run(string[] args) => GdiBench.Run(args);
}
