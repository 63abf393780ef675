using Xunit;

namespace Desktop.Tests;

/// <summary>The App started at the grand resort's scenes with --scene, checked on screenshots of its lobby.</summary>
public class Hotel3SceneSmokeTests
{
    private static Png Shot(out AppProcess.Result result, int grade)
    {
        var folder = TempFolder.Make();
        var shot = Path.Combine(folder, "resort.png");
        result = AppProcess.Run(["--screenshot", shot, "--frames", "30", "--windowed", "1280x720", "--seed", "3",
            "--scene", "Hotel3_Items", "--scene", "Hotel3_Environment" + grade], timeoutSeconds: 120);
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Out}\n{result.Err}");
        return Png.Load(shot);
    }

    private static void AtLeast(int least, Png png, int x0, int y0, int x1, int y1, Func<(byte R, byte G, byte B), bool> match, string what)
    {
        int n = png.Count(x0, y0, x1, y1, match);
        Assert.True(n > least, $"{what} ({n} pixels)");
    }

    private static bool Navy((byte R, byte G, byte B) c) => c.R < 80 && c.B > c.R + 30 && c.B > c.G + 15 && c.B < 140;
    private static bool Gold((byte R, byte G, byte B) c) => c.R > 200 && c.G is > 140 and < 215 && c.B < 100;
    private static bool Red((byte R, byte G, byte B) c) => c.R > 150 && c.G < 90 && c.B < 90;
    private static bool Sea((byte R, byte G, byte B) c) => c.B > 150 && c.G > 120 && c.R < 110;

    [SkippableFact]
    public void The_lobby_shows_the_marble_desk_the_bellboy_and_the_sea()
    {
        TestDisplay.Require();
        var png = Shot(out var run, 1);
        // Started alone, without a game world, the day is a scene-only run: its hotel says so and stays idle.
        var problems = run.Out.Split('\n').Where(l => l.StartsWith("[ERROR]") || l.StartsWith("[EXCEPTION]")).ToList();
        Assert.All(problems, l => Assert.True(l.Contains("[Match]-[Awake] No GameWorld found") || l.StartsWith("[EXCEPTION] (Hotel) InvalidOperationException"), l));
        Assert.Equal((1280, 720), (png.Width, png.Height));
        // The desk's navy front under its gold top in the middle of the lobby.
        AtLeast(8000, png, 440, 500, 760, 580, Navy, "no navy desk front in the lobby");
        AtLeast(3000, png, 440, 470, 760, 500, Gold, "no gold desk top");
        // The bellboy's red uniform beside the desk.
        AtLeast(1000, png, 740, 420, 860, 580, Red, "no bellboy in red beside the desk");
        // The sea over the roof line.
        AtLeast(5000, png, 0, 110, 1280, 160, Sea, "no sea over the roof");
    }

    [SkippableFact]
    public void Each_grade_gives_the_lobby_another_wall()
    {
        TestDisplay.Require();
        // A patch of plain back wall between the lobby's windows, the same spot in all three grades.
        var walls = Enumerable.Range(0, 3).Select(g => Shot(out _, g).At(940, 230)).ToList();
        Assert.Equal(3, walls.Distinct().Count());
    }
}
