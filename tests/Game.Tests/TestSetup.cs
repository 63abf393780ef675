using System.Runtime.CompilerServices;
using Engine.Storage;

namespace Game.Tests;

/// <summary>Process-wide set-up of the game's tests.</summary>
internal static class TestSetup
{
    /// <summary>The data folder every test writes to unless it points the folder elsewhere itself.</summary>
    public static readonly string DataDir = Path.Combine(Path.GetTempPath(), "larkmoor-game-tests-" + Environment.ProcessId);

#pragma warning disable CA2255 // the data folder must be set before any test runs
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Initialize()
    {
        // Nothing a test does may touch the player's real data folder.
        Directory.CreateDirectory(DataDir);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(DataDir, true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        };
        Environment.SetEnvironmentVariable(DataFolder.EnvironmentVariable, DataDir);
        DataFolder.SetOverride(DataDir);
    }
}
