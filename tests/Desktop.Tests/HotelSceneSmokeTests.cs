using Xunit;

namespace Desktop.Tests;

/// <summary>The App started at the first hotel's scenes with --scene, checked on a screenshot of its lobby.</summary>
public class HotelSceneSmokeTests
{
    private static Png Shot(out AppProcess.Result result, params string[] scenes)
    {
        var folder = TempFolder.Make();
        var shot = Path.Combine(folder, "hotel.png");
        var args = new List<string> { "--screenshot", shot, "--frames", "30", "--windowed", "1280x720", "--seed", "3" };
        foreach (var s in scenes) args.AddRange(["--scene", s]);
        result = AppProcess.Run(args, timeoutSeconds: 120);
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Out}\n{result.Err}");
        return Png.Load(shot);
    }

    private static int CountIn(Png png, int x0, int y0, int x1, int y1, Func<(byte R, byte G, byte B), bool> match) =>
        png.Count(x0, y0, x1, y1, match);

    private static void AtLeast(int least, Png png, int x0, int y0, int x1, int y1, Func<(byte R, byte G, byte B), bool> match, string what)
    {
        int n = CountIn(png, x0, y0, x1, y1, match);
        Assert.True(n > least, $"{what} ({n} pixels)");
    }

    private static void AtMost(int most, Png png, int x0, int y0, int x1, int y1, Func<(byte R, byte G, byte B), bool> match, string what)
    {
        int n = CountIn(png, x0, y0, x1, y1, match);
        Assert.True(n < most, $"{what} ({n} pixels)");
    }

    private static bool Tealish((byte R, byte G, byte B) c) => c.G > c.R + 40 && c.B > c.R + 40 && c.B < 170 && c.G < 170;
    private static bool Reddish((byte R, byte G, byte B) c) => c.R > 150 && c.G < 90 && c.B < 90;
    private static bool Woodish((byte R, byte G, byte B) c) => c.R > 150 && c.R > c.G + 30 && c.G > c.B + 35 && c.B > 60;
    private static bool SignPlate((byte R, byte G, byte B) c) => c.R < 70 && c.G < 70 && c.B < 90 && c.B > c.R;

    [SkippableFact]
    public void The_lobby_shows_the_desk_the_rooms_and_the_workers()
    {
        TestDisplay.Require();
        var png = Shot(out var run, "Hotel1_Items", "Hotel1_Environment0");
        // Started alone, without a game world, the day is a scene-only run: its hotel says so and stays idle.
        // Nothing else may go wrong.
        var problems = run.Out.Split('\n').Where(l => l.StartsWith("[ERROR]") || l.StartsWith("[EXCEPTION]")).ToList();
        Assert.All(problems, l => Assert.True(l.Contains("[Match]-[Awake] No GameWorld found") || l.StartsWith("[EXCEPTION] (Hotel) InvalidOperationException"), l));
        Assert.Equal((1280, 720), (png.Width, png.Height));

        // The desk's teal front in the middle of the lobby, the administrator behind it in teal too.
        AtLeast(8000, png, 380, 480, 720, 600, Tealish, "no teal desk front in the lobby");
        // The bellboy's red uniform beside the desk.
        AtLeast(1000, png, 660, 400, 820, 600, Reddish, "no bellboy in red beside the desk");
        // The rooms on the right: wooden doors and their green "free" signs.
        AtLeast(8000, png, 860, 400, 1280, 520, Woodish, "no room doors on the right");
        AtLeast(300, png, 860, 340, 1280, 420, SignPlate, "no room signs over the doors");
        // Sky over the roof line, not the clear colour.
        AtMost(2000, png, 0, 0, 1280, 120, c => Colors.Near(c, Colors.Cream, 3), "the top shows the bare clear colour");
    }

    [SkippableFact]
    public void Each_grade_gives_the_lobby_another_wall()
    {
        TestDisplay.Require();
        // A patch of plain back wall between the lobby's windows, the same spot in all three grades.
        var walls = Enumerable.Range(0, 3).Select(g =>
        {
            var png = Shot(out _, "Hotel1_Items", "Hotel1_Environment" + g);
            return png.At(880, 260);
        }).ToList();
        Assert.Equal(3, walls.Distinct().Count());
    }

    [SkippableFact]
    public void An_unknown_scene_is_refused_before_the_window_opens()
    {
        TestDisplay.Require();
        var r = AppProcess.Run(["--scene", "Hotel9_Items", "--frames", "5"]);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("Hotel9_Items", r.Err);
    }
}
