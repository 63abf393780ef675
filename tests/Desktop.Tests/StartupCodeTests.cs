using System.Reflection.PortableExecutable;
using System.Text.Json;
using Engine.Desktop;
using Xunit;

namespace Desktop.Tests;

/// <summary>What makes a day start on optimised code and a steady heap: the shipped build and the allocator settings.</summary>
public class StartupCodeTests
{
    private static string AppBin() => Path.GetDirectoryName(AppProcess.DllPath)!;

    private static bool IsRelease => new DirectoryInfo(AppContext.BaseDirectory).Parent!.Name == "Release";

    [SkippableTheory]
    [InlineData("Larkmoor.dll")]
    [InlineData("Larkmoor.Engine.dll")]
    [InlineData("Larkmoor.Engine.Desktop.dll")]
    [InlineData("Larkmoor.Game.dll")]
    [InlineData("Raylib-cs.dll")]
    public void The_release_app_ships_ahead_of_time_compiled_code(string assembly)
    {
        Skip.IfNot(IsRelease, "only the release build is compiled ahead of time");
        using var pe = new PEReader(File.OpenRead(Path.Combine(AppBin(), assembly)));
        // A ReadyToRun image carries its native code behind the managed native header; a plain IL assembly has none.
        Assert.True(pe.PEHeaders.CorHeader!.ManagedNativeHeaderDirectory.Size > 0, $"{assembly} holds IL only");
    }

    [Fact]
    public void The_app_compiles_loops_optimised_from_the_start()
    {
        using var config = JsonDocument.Parse(File.ReadAllText(Path.Combine(AppBin(), "Larkmoor.runtimeconfig.json")));
        var options = config.RootElement.GetProperty("runtimeOptions").GetProperty("configProperties");
        Assert.False(options.GetProperty("System.Runtime.TieredCompilation.QuickJitForLoops").GetBoolean());
    }

    [SkippableFact]
    public void The_heap_settings_are_taken_by_the_c_library()
    {
        Skip.IfNot(OperatingSystem.IsLinux() && (File.Exists("/lib/x86_64-linux-gnu/libc.so.6") || File.Exists("/lib/aarch64-linux-gnu/libc.so.6")),
            "glibc only; elsewhere the call is a no-op");
        // Twice: settings already taken are taken again, not refused.
        Assert.True(NativeHeap.KeepFromTrimming());
        Assert.True(NativeHeap.KeepFromTrimming());
    }
}
