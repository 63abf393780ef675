using System.Runtime.CompilerServices;
using Engine.Storage;

namespace Game.Tests;

/// <summary>Process-wide set-up of the game's tests.</summary>
internal static class TestSetup
{
    /// <summary>The data folder every test writes to unless it points the folder elsewhere itself.</summary>
    public static readonly string DataDir = Path.Combine(Path.GetTempPath(), "larkmoor-game-tests-" + Environment.ProcessId);

#pragma warning disable CA2255 // the game's start-up hooks must see every engine the tests make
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
        // Runs the game's module initialiser now, so its start-up hooks attach to engines made before any game code runs.
        RuntimeHelpers.RunModuleConstructor(typeof(Larkmoor.GameEntry).Module.ModuleHandle);
    }
}
