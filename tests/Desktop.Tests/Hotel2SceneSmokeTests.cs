using Xunit;

namespace Desktop.Tests;

/// <summary>The App started at the city hotel's scenes with --scene, checked on screenshots of its lobby.</summary>
public class Hotel2SceneSmokeTests
{
    private static Png Shot(int grade, out AppProcess.Result result)
    {
        var folder = TempFolder.Make();
        var shot = Path.Combine(folder, "hotel2.png");
        result = AppProcess.Run(["--screenshot", shot, "--frames", "30", "--windowed", "1280x720", "--seed", "3",
            "--scene", "Hotel2_Items", "--scene", "Hotel2_Environment" + grade], timeoutSeconds: 120);
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Out}\n{result.Err}");
        return Png.Load(shot);
    }

    private static void AtLeast(int least, Png png, int x0, int y0, int x1, int y1, Func<(byte R, byte G, byte B), bool> match, string what)
    {
        int n = png.Count(x0, y0, x1, y1, match);
        Assert.True(n > least, $"{what} ({n} pixels)");
    }

    /// <summary>The colour most pixels of the patch have.</summary>
    private static (byte R, byte G, byte B) MainColour(Png png, int x0, int y0, int x1, int y1)
    {
        var counts = new Dictionary<(byte, byte, byte), int>();
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var c = png.At(x, y);
                counts[c] = counts.GetValueOrDefault(c) + 1;
            }
        return counts.MaxBy(kv => kv.Value).Key;
    }

    private static bool Navy((byte R, byte G, byte B) c) => c.R < 90 && c.B > c.R + 40 && c.B > c.G + 15 && c.B < 170;
    private static bool Reddish((byte R, byte G, byte B) c) => c.R > 150 && c.G < 90 && c.B < 90;
    private static bool Brick((byte R, byte G, byte B) c) => c.R > 150 && c.G is > 70 and < 135 && c.B is > 50 and < 115 && c.R > c.G + 50;

    [SkippableFact]
    public void The_lobby_shows_the_desk_the_bellboy_and_a_brick_wall_and_each_grade_another_wall()
    {
        TestDisplay.Require();
        var shots = Enumerable.Range(0, 3).Select(g =>
        {
            var png = Shot(g, out var run);
            // Started alone, without a game world, the day is a scene-only run: its hotel says so and stays idle.
            var problems = run.Out.Split('\n').Where(l => l.StartsWith("[ERROR]") || l.StartsWith("[EXCEPTION]")).ToList();
            Assert.All(problems, l => Assert.True(l.Contains("[Match]-[Awake] No GameWorld found") || l.StartsWith("[EXCEPTION] (Hotel) InvalidOperationException"), l));
            Assert.Equal((1280, 720), (png.Width, png.Height));
            return png;
        }).ToList();

        var loft = shots[0];
        // The desk's navy front in the middle of the lobby, the bellboy's red uniform beside it.
        AtLeast(8000, loft, 440, 500, 720, 570, Navy, "no navy desk front in the lobby");
        AtLeast(1000, loft, 730, 420, 820, 580, Reddish, "no bellboy in red beside the desk");
        // The loft's bare brick between the windows.
        AtLeast(20000, loft, 0, 200, 1280, 240, Brick, "no brick wall in the plain grade");
        // A patch of plain back wall over the desk, the same spot in all three grades.
        Assert.Equal(3, shots.Select(s => MainColour(s, 660, 205, 740, 235)).Distinct().Count());
    }
}
