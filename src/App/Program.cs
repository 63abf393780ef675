using Engine;
using Engine.Desktop;
using Engine.Storage;

namespace Larkmoor.App;

/// <summary>The game's executable: reads the flags, checks for a display, opens the window and runs the game.</summary>
public static class Program
{
    public const int ExitOk = 0;
    public const int ExitNoDisplay = 1;
    public const int ExitUsage = 2;
    public const int ExitScreenshotFailed = 3;
    public const int ExitDataFolder = 4;
    public const int ExitFailed = 5;

    public const string DataDirVariable = HostSetup.DataDirVariable;

    /// <summary>Automation runs (a frame budget) step this much game time per frame, whatever the machine.</summary>
    public const float AutomationFrameTime = 1f / 60f;

    public static int Main(string[] args)
    {
        // Before any native library allocates: a heap the GL driver trims every frame makes frame times swing.
        bool heapKept = NativeHeap.KeepFromTrimming();
        HostSetup.Apply();
        if (!AppOptions.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine($"Larkmoor: {error}");
            Console.Error.WriteLine();
            Console.Error.WriteLine(AppOptions.Usage);
            return ExitUsage;
        }
        if (options.Help)
        {
            Console.Out.WriteLine(AppOptions.Usage);
            return ExitOk;
        }
        // Set before anything reads the data folder.
        if (options.DataDir != null) Environment.SetEnvironmentVariable(DataDirVariable, options.DataDir);

        // Saving is what the player expects, so a folder that cannot take it stops the start rather than running on.
        var dataFolder = DataFolder.Resolve();
        if (!DataFolderCheck.TryUse(dataFolder, out var problem))
        {
            Console.Error.WriteLine($"Larkmoor: the data folder '{dataFolder}' cannot be used: {problem}. Choose another with --data-dir DIR.");
            return ExitDataFolder;
        }

        // The drawing library crashes without a display, so this comes before anything touches it.
        if (!DisplayCheck.HasDisplay())
        {
            Console.Error.WriteLine(DisplayCheck.Message);
            return ExitNoDisplay;
        }

        // The console shows warnings and one-line errors; Player.log has everything, traces included.
        using var logging = EngineLogging.Install(console: true, file: true, consoleLevel: LogLevel.Warning, consoleTraces: false);
        Log.Info($"Data folder: {dataFolder}");
        if (!heapKept && OperatingSystem.IsLinux()) Log.Info("The C library's allocator took no heap settings; it may trim its heap every frame.");
        if (options.Windowed is { } asked && DisplayCheck.TryGetScreenSize(out int screenWidth, out int screenHeight))
        {
            var fitted = AppOptions.FitWithin(asked, screenWidth, screenHeight);
            if (fitted != asked)
            {
                Log.Warning($"--windowed {asked.Width}x{asked.Height} is larger than the display ({screenWidth}x{screenHeight}); using {fitted.Width}x{fitted.Height}.");
                options = options.WithWindowed(fitted);
            }
        }
        try
        {
            return RunGame(options);
        }
        catch (Exception e)
        {
            Log.Exception(e);
            Console.Error.WriteLine($"Larkmoor stopped on an unexpected error; the details are in {EngineLogging.File?.FilePath ?? "Player.log"}.");
            return ExitFailed;
        }
    }

    private static int RunGame(AppOptions options)
    {
        using var engine = new EngineRuntime();
        if (options.Seed is int seed) Rng.InitState(seed);

        var boot = GameEntry.Register(engine);
        if (options.Scenes.Count == 0)
        {
            if (engine.Scenes.LoadSceneAsync(boot) == null) Log.Error($"The boot scene '{boot}' is missing.");
        }
        else if (!StartAtScenes(engine, options.Scenes)) return ExitUsage;

        var host = new DesktopHost(new DesktopHostOptions
        {
            WindowedWidth = options.Windowed?.Width ?? 1280,
            WindowedHeight = options.Windowed?.Height ?? 720,
            FixedDeltaTime = options.Frames != null ? AutomationFrameTime : null,
        });
        var result = host.Run(engine, exitAfterFrames: options.Frames, screenshotPath: options.ScreenshotPath);
        if (options.ScreenshotPath != null && !result.ScreenshotWritten)
        {
            Console.Error.WriteLine($"Larkmoor: no screenshot was written to {options.ScreenshotPath}.");
            return ExitScreenshotFailed;
        }
        return ExitOk;
    }

    /// <summary>Loads the named scenes in order, the first one active; refuses a name that is not registered.</summary>
    private static bool StartAtScenes(EngineRuntime engine, IReadOnlyList<string> names)
    {
        foreach (var name in names)
        {
            if (engine.Scenes.IsRegistered(name)) continue;
            Console.Error.WriteLine($"Larkmoor: --scene: there is no scene named '{name}'.");
            return false;
        }
        var first = engine.Scenes.LoadSceneAsync(names[0])!;
        first.Completed += op => engine.Scenes.SetActiveScene(op.Scene);
        for (int i = 1; i < names.Count; i++) engine.Scenes.LoadSceneAsync(names[i]);
        return true;
    }
}
