using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Desktop;
using Engine.Storage;
using StbImageSharp;
using Xunit;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Desktop.Tests;

internal static class TestDisplay
{
    public const string SkipReason = "No display: window tests need one (run them under xvfb-run, as test.sh does).";

    public static void Require() => Skip.IfNot(DisplayCheck.HasDisplay(), SkipReason);
}

/// <summary>X display names with no server behind them.</summary>
internal static class FakeDisplay
{
    /// <summary>A local display number with no server socket (":99" may be the test run's own Xvfb).</summary>
    public static string Unused
    {
        get
        {
            for (int n = 4242; ; n++)
                if (!File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock")) return ":" + n;
        }
    }
}

/// <summary>Data folder paths the game cannot use, by kind.</summary>
internal static class UnusableFolder
{
    public static string Make(string kind)
    {
        var root = TempFolder.Make();
        switch (kind)
        {
            case "file":
                File.WriteAllText(Path.Combine(root, "data"), "not a folder");
                return Path.Combine(root, "data");
            case "under-file":
                File.WriteAllText(Path.Combine(root, "plain"), "not a folder");
                return Path.Combine(root, "plain", "data");
            case "read-only":
                Skip.If(OperatingSystem.IsWindows(), "Unix permissions only.");
                Skip.If(Environment.IsPrivilegedProcess, "Root writes into read-only folders.");
                var ro = Path.Combine(root, "ro");
                Directory.CreateDirectory(ro);
                if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(ro, UnixFileMode.UserRead | UnixFileMode.UserExecute);
                return ro;
            case "proc":
                // A folder no one may create files in, root included.
                Skip.IfNot(Directory.Exists("/proc/self"), "No /proc.");
                return "/proc/self";
            default:
                throw new ArgumentOutOfRangeException(nameof(kind));
        }
    }
}

/// <summary>A decoded PNG with pixel access by (x, y from the top).</summary>
internal sealed class Png
{
    private readonly ImageResult _image;

    private Png(ImageResult image) => _image = image;

    public static Png Load(string path) => new(ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha));

    public int Width => _image.Width;
    public int Height => _image.Height;

    /// <summary>Pixels in [x0, x1) x [y0, y1) (rows from the top) that the test accepts.</summary>
    public int Count(int x0, int y0, int x1, int y1, Func<(byte R, byte G, byte B), bool> match)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (match(At(x, y))) n++;
        return n;
    }

    /// <summary>Pixels near a colour in [x0, x1) x [y0, y1) (rows from the top).</summary>
    public int Count(int x0, int y0, int x1, int y1, (byte R, byte G, byte B) colour, int tolerance) =>
        Count(x0, y0, x1, y1, c => Colors.Near(c, colour, tolerance));

    /// <summary>Pixels near a colour inside a rectangle given from the bottom-left, as the engine measures it.</summary>
    public int CountFromBottom(Engine.Rect r, (byte R, byte G, byte B) colour, int tolerance)
    {
        int n = 0;
        for (int y = (int)r.Y; y < (int)(r.Y + r.Height); y++)
            for (int x = (int)r.X; x < (int)(r.X + r.Width); x++)
                if (Colors.Near(At(x, Height - 1 - y), colour, tolerance)) n++;
        return n;
    }

    public (byte R, byte G, byte B) At(int x, int y)
    {
        int i = (y * _image.Width + x) * 4;
        var d = _image.Data;
        return (d[i], d[i + 1], d[i + 2]);
    }

    public int Count(Func<(byte R, byte G, byte B), bool> match)
    {
        int n = 0;
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
                if (match(At(x, y))) n++;
        return n;
    }
}

internal static class Colors
{
    public static readonly (byte R, byte G, byte B) Cream = (0xFF, 0xF6, 0xE8);
    public static readonly (byte R, byte G, byte B) Teal = (0x1F, 0x6F, 0x78);

    public static bool Near((byte R, byte G, byte B) a, (byte R, byte G, byte B) b, int tolerance = 2) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;
}

/// <summary>Runs the built game executable as a child process.</summary>
internal static class AppProcess
{
    public static string DllPath
    {
        get
        {
            // The App as built (its release build lays out native libraries for its platform, which the copy beside
            // the tests does not share): tests/Desktop.Tests/bin/<configuration>/<framework>/ ->
            // src/App/bin/<configuration>/<framework>/; else the copy here.
            var here = AppContext.BaseDirectory;
            var framework = new DirectoryInfo(here).Name;
            var configuration = new DirectoryInfo(here).Parent!.Name;
            var root = Path.GetFullPath(Path.Combine(here, "..", "..", "..", "..", ".."));
            var built = Path.Combine(root, "src", "App", "bin", configuration, framework, "Larkmoor.dll");
            if (File.Exists(built)) return built;
            var local = Path.Combine(here, "Larkmoor.dll");
            if (File.Exists(local) && File.Exists(Path.Combine(here, "Larkmoor.runtimeconfig.json"))) return local;
            throw new FileNotFoundException("The game executable was not built.", built);
        }
    }

    public sealed record Result(int ExitCode, string Out, string Err);

    public static Result Run(IEnumerable<string> args, bool withDisplay = true, int timeoutSeconds = 60,
        IReadOnlyDictionary<string, string>? environment = null)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        info.ArgumentList.Add(DllPath);
        foreach (var a in args) info.ArgumentList.Add(a);
        // Every run keeps its data in a folder of its own unless the test passes one.
        info.Environment["LARKMOOR_DATA_DIR"] = TempFolder.Make();
        if (environment != null)
            foreach (var (key, value) in environment) info.Environment[key] = value;
        if (!withDisplay)
        {
            info.Environment.Remove("DISPLAY");
            info.Environment.Remove("WAYLAND_DISPLAY");
        }
        using var process = Process.Start(info)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeoutSeconds * 1000))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"The game did not exit within {timeoutSeconds} s.");
        }
        process.WaitForExit();
        return new Result(process.ExitCode, stdout.Result, stderr.Result);
    }
}

internal static class TempFolder
{
    public static string Make()
    {
        var path = Path.Combine(Path.GetTempPath(), "larkmoor-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(path);
        return path;
    }

    /// <summary>Deletes a test's folder of captures, unless LARKMOOR_KEEP_SHOTS is set (to look at them).</summary>
    public static void RemoveShots(string path)
    {
        if (path.Length > 0 && Directory.Exists(path) && Environment.GetEnvironmentVariable("LARKMOOR_KEEP_SHOTS") == null)
            Directory.Delete(path, true);
    }
}

/// <summary>Feeds a window's own input, with the mouse placed and pressed by a test's script.</summary>
internal sealed class ScriptedMouse(IInputSource inner) : IInputSource
{
    public Vector2 Position;
    public bool Down;

    public void Poll(InputState state)
    {
        inner.Poll(state);
        state.SetMousePosition(Position);
        state.SetMouseButton(MouseButton.Left, Down);
    }
}

/// <summary>Collects the errors and exceptions logged during a window run.</summary>
internal sealed class ProblemSink(List<string> problems) : ILogSink
{
    public void Write(LogLevel level, string message, Exception? exception, object? context)
    {
        if (level is LogLevel.Error or LogLevel.Exception) problems.Add(exception?.ToString() ?? message);
    }
}

/// <summary>The whole game booted in one real window over its own data folder, a test's script running before every render.</summary>
/// <summary>
/// The game booted in one real window for a test class's fixture: the script that <see cref="CreateScript"/> makes
/// steers it frame by frame, the errors logged go to <see cref="Problems"/>, and the captures are read back once the
/// window has closed. Without a display nothing runs.
/// </summary>
public abstract class BootedWindowRun : IDisposable
{
    private readonly string? _dataBefore;

    protected BootedWindowRun(string title, int maxFrames)
    {
        if (!DisplayCheck.HasDisplay()) return;
        Folder = TempFolder.Make();
        _dataBefore = DataFolder.Path;
        Engine = BootedWindow.Run(Folder, title, CreateScript(), Problems, maxFrames);
    }

    public string Folder { get; } = "";
    public EngineRuntime? Engine { get; }
    public List<Task<bool>> Captures { get; } = new();
    public List<string> Problems { get; } = new();

    /// <summary>The frame system that plays the test's script; made once, before the window opens.</summary>
    protected abstract IFrameSystem CreateScript();

    /// <summary>The capture the script saved at <paramref name="path"/>; null when it took none there.</summary>
    internal Png? Shot(string path) => Engine != null && File.Exists(path) ? Png.Load(path) : null;

    public void Dispose()
    {
        Engine?.Dispose();
        if (_dataBefore != null) DataFolder.SetOverride(_dataBefore);
        TempFolder.RemoveShots(Folder);
    }
}

internal static class BootedWindow
{
    /// <summary>Runs until the script quits or <paramref name="maxFrames"/> pass; the errors logged meanwhile go to <paramref name="problems"/>.</summary>
    public static EngineRuntime Run(string folder, string title, IFrameSystem script, List<string> problems, int maxFrames)
    {
        DataFolder.SetOverride(Path.Combine(folder, "data"));
        var engine = new EngineRuntime();
        var boot = Larkmoor.GameEntry.Register(engine);
        engine.AddSystem(FramePhase.BeforeRender, script);
        Log.AddSink(new ProblemSink(problems));
        var host = new DesktopHost(new DesktopHostOptions { Title = title, WindowedWidth = 1280, WindowedHeight = 720, FixedDeltaTime = 1f / 60f });
        host.Run(engine, e =>
        {
            e.Time.TargetFrameRate = 60;
            e.Scenes.LoadSceneAsync(boot);
        }, maxFrames, Path.Combine(folder, "final.png"));
        return engine;
    }

    /// <summary>The meta stage view once its welcome desk shows with the loaders gone; null before.</summary>
    public static Larkmoor.MetaStage.View.MetaStageView? WelcomeDesk()
    {
        var view = SceneObject.FindObjectOfType<Larkmoor.MetaStage.View.MetaStageView>();
        var world = SceneObject.FindObjectOfType<Corvel.GameWorld.View.GameWorldViewBase>();
        if (view?.CurrentWindow is not Larkmoor.MetaStage.View.UI.WelcomeWindow || world == null) return null;
        return world.LoadingScreen!.ActiveSelf || world.WelcomeScreen!.ActiveSelf ? null : view;
    }
}
