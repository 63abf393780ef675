using System.Reflection;
using Engine.Desktop;
using Xunit;

namespace Desktop.Tests;

/// <summary>The App as a player starts it: the splash first, then the welcome desk, checked on screenshots.</summary>
public class BootSmokeTests
{
    private static readonly (byte R, byte G, byte B) Teal = Colors.Teal;
    private static readonly (byte R, byte G, byte B) Gold = (0xF2, 0xB1, 0x34);

    /// <summary>A copy of the content folder with its own boot configuration.</summary>
    private static string Content(string bootJson)
    {
        var source = Path.Combine(AppContext.BaseDirectory, "content");
        var copy = Path.Combine(TempFolder.Make(), "content");
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(copy, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        File.WriteAllText(Path.Combine(copy, "boot.json"), bootJson);
        return copy;
    }

    private static Png Shot(string content, int frames, Action<string>? prepareData = null)
    {
        var folder = TempFolder.Make();
        var data = Path.Combine(folder, "data");
        Directory.CreateDirectory(data);
        prepareData?.Invoke(data);
        var shot = Path.Combine(folder, "shot.png");
        var r = AppProcess.Run(["--screenshot", shot, "--frames", frames.ToString(), "--windowed", "1280x720", "--data-dir", data],
            environment: new Dictionary<string, string> { ["LARKMOOR_CONTENT_DIR"] = content }, timeoutSeconds: 120);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Out}\n{r.Err}");
        Assert.DoesNotContain("[ERROR]", r.Out);
        Assert.DoesNotContain("[EXCEPTION]", r.Out);
        return Png.Load(shot);
    }

    private static int CountIn(Png png, int x0, int y0, int x1, int y1, (byte R, byte G, byte B) colour) =>
        png.Count(x0, y0, x1, y1, colour, 6);

    [SkippableFact]
    public void The_app_shows_the_splash_then_ends_its_boot_on_the_welcome_desk()
    {
        TestDisplay.Require();

        // The splash, held long: the title in teal across the sky, the sun in gold.
        var splash = Shot(Content("""{ "Splash": [ { "TexturePath": "images/splash.png", "ShowTime": 60 } ], "AnimatedSplash": { "Enabled": false } }"""), 20);
        Assert.True(CountIn(splash, 380, 20, 900, 140, Teal) > 2000, "no teal title at the top of the splash");
        Assert.True(CountIn(splash, 960, 110, 1120, 270, Gold) > 5000, "no sun on the splash");

        // No splash, the clip already played: the loader passes and the boot ends on the welcome desk, its teal
        // title band on the cream card and the coral button.
        var desk = Shot(Content("""{ "Splash": [], "AnimatedSplash": { "Enabled": false } }"""), 420, data =>
            File.WriteAllText(Path.Combine(data, "store.json"),
                """{ "format": 1, "entries": { "Corvel.Boot.IsVideoWasPlayed": { "type": "int", "value": 1 } } }"""));
        Assert.True(CountIn(desk, 300, 70, 980, 140, Teal) > 20000, "no teal title band on the welcome card");
        Assert.True(CountIn(desk, 470, 250, 810, 315, (0xFF, 0x7A, 0x59)) > 10000, "no coral button on the welcome card");
    }
}
