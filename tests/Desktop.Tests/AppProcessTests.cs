/*
 * Runs the built executable as a child process and judges it from outside: by exit code, by what
 * it prints to each stream, and by the screenshot and log it leaves behind. Every test goes
 * through AppProcess.Run and then reads the result. Tests that need a window call
 * TestDisplay.Require first, while those for early failures and help pass withDisplay: false. The
 * exit codes pinned here are 0 for success, 1 for no display, 2 for bad flags and 4 for an
 * unusable data folder.
 */
using Engine.Desktop;
using Larkmoor.App;
using Xunit;

namespace Desktop.Tests;

/// <summary>The built executable, run as the player or a script would run it.</summary>
public class AppProcessTests
{
    [SkippableFact]
    public void A_screenshot_run_writes_the_frame_and_exits_cleanly()
    {
        TestDisplay.Require();
        var folder = TempFolder.Make();
        var shot = Path.Combine(folder, "boot.png");
        var r = AppProcess.Run(["--screenshot", shot, "--frames", "10", "--windowed", "640x360", "--data-dir", Path.Combine(folder, "data"), "--seed", "3"]);
        // The message carries both streams because the child's output is the only clue to why it
        // failed.
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Out}\n{r.Err}");
        var png = Png.Load(shot);
        Assert.Equal((640, 360), (png.Width, png.Height));
        // Near-black means every channel below 8; at 640x360 the limit is 115,200 of 230,400
        // pixels.
        int black = png.Count(c => c.R < 8 && c.G < 8 && c.B < 8);
        Assert.True(black < png.Width * png.Height / 2, "the capture is mostly black");
        Assert.True(png.Count(c => Colors.Near(c, Colors.Cream)) > 0, "no cream background in the capture");
    }

    private const string NoDisplayMessage = "Larkmoor needs a graphical display to open its window.";

    [SkippableTheory]
    [InlineData(null)]
    [InlineData("unused")]
    [InlineData("notadisplay")]
    public void Without_a_display_that_answers_it_says_so_and_exits_1(string? display)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "Only Linux can lack a display.");
        // Attribute arguments must be constants, so "unused" is a marker swapped here for
        // FakeDisplay.Unused. Null adds no environment at all, leaving withDisplay: false to act
        // alone.
        var env = display == null ? null : new Dictionary<string, string> { ["DISPLAY"] = display == "unused" ? FakeDisplay.Unused : display };
        var r = AppProcess.Run(["--windowed", "640x360", "--frames", "1"], withDisplay: false, environment: env);
        Assert.True(r.ExitCode == 1, $"exit {r.ExitCode}\n{r.Err}");
        // Only the opening is compared, so the line may go on with further detail.
        Assert.Equal(NoDisplayMessage, r.Err.Trim()[..NoDisplayMessage.Length]);
        Assert.Single(r.Err.Trim().Split('\n'));
    }

    [SkippableTheory]
    [InlineData("file")]
    [InlineData("under-file")]
    [InlineData("read-only")]
    [InlineData("proc")]
    public void A_data_folder_that_cannot_be_written_is_one_line_and_exit_4(string kind)
    {
        var dir = UnusableFolder.Make(kind);
        // Expecting 4 and not 1, even with withDisplay: false, pins the order: the data folder is
        // checked before the display.
        var r = AppProcess.Run(["--data-dir", dir, "--frames", "1"], withDisplay: false);
        Assert.True(r.ExitCode == 4, $"exit {r.ExitCode}\n{r.Err}");
        // Assert.Single returns the one line it found, so a stack trace or second message fails
        // here.
        var line = Assert.Single(r.Err.Trim().Split('\n'));
        Assert.StartsWith($"Larkmoor: the data folder '{dir}' cannot be used: ", line);
        Assert.Equal("", r.Out);
    }

    [SkippableFact]
    public void A_normal_launch_prints_no_more_than_warnings_and_logs_to_the_data_folder()
    {
        TestDisplay.Require();
        // A folder not made yet, named by the game's own environment variable.
        var data = Path.Combine(TempFolder.Make(), "fresh", "data");
        // No --data-dir is passed, so the environment variable alone decides the folder.
        var r = AppProcess.Run(["--frames", "60", "--windowed", "640x360"],
            environment: new Dictionary<string, string> { ["LARKMOOR_DATA_DIR"] = data });
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Out}\n{r.Err}");
        Assert.Equal("", r.Out);
        // At most the silent-audio notice on a machine without a sound card: no ALSA or drawing-library lines.
        foreach (var line in r.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries))
            Assert.StartsWith("[WARN] No audio device", line);
        // Reading throws if the game did not create both missing folder levels and its log.
        var log = File.ReadAllText(Path.Combine(data, "Player.log"));
        Assert.Contains($"Data folder: {data}", log);
        Assert.Contains("Window open: 640x360", log);
    }

    [SkippableFact]
    public void Two_runs_with_the_same_seed_and_frames_give_the_same_picture()
    {
        TestDisplay.Require();
        var folder = TempFolder.Make();
        var shots = new[] { Path.Combine(folder, "a.png"), Path.Combine(folder, "b.png") };
        for (int i = 0; i < shots.Length; i++)
        {
            // Each run gets its own data folder, data0 or data1, so nothing saved by the first can
            // change the second.
            var r = AppProcess.Run(["--seed", "7", "--frames", "450", "--screenshot", shots[i], "--data-dir", Path.Combine(folder, "data" + i)],
                timeoutSeconds: 120);
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Err}");
        }
        // Comparing whole files also demands identical PNG encoding, not just equal pixels.
        Assert.Equal(File.ReadAllBytes(shots[0]), File.ReadAllBytes(shots[1]));
    }

    [SkippableTheory]
    [InlineData(60, "the splash picture")]
    [InlineData(330, "the intro clip")]
    [InlineData(450, "the loader")]
    public void A_tall_window_has_no_blank_band_above_or_below_the_art(int frame, string what)
    {
        TestDisplay.Require();
        var folder = TempFolder.Make();
        var shot = Path.Combine(folder, "tall.png");
        // 2:3, scaled down to fit the display if need be.
        var r = AppProcess.Run(["--windowed", "800x1200", "--frames", frame.ToString(), "--screenshot", shot, "--seed", "7",
            "--data-dir", Path.Combine(folder, "data")]);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Err}");
        var png = Png.Load(shot);
        // Only the shape is checked, since fitting to the display may change the exact size.
        Assert.True(png.Height > png.Width, "the window is not tall");
        // The top and bottom rows are the art's sky and ground run on, not the backdrop or black bars.
        foreach (int y in new[] { 2, png.Height / 10, png.Height - png.Height / 10, png.Height - 3 })
        {
            // At a height of 1200 the sampled rows are 2, 120, 1080 and 1197. One pixel of another
            // colour is enough for a row to pass.
            var row = Enumerable.Range(0, png.Width).Select(x => png.At(x, y)).ToArray();
            Assert.False(row.All(c => c.R < 8 && c.G < 8 && c.B < 8), $"{what}: row {y} is a black bar");
            // Cream counts as blank only in the lower half, here rows 1080 and 1197.
            if (y > png.Height / 2)
                Assert.False(row.All(c => Colors.Near(c, Colors.Cream, 3)), $"{what}: row {y} is blank backdrop under the art");
        }
    }

    [SkippableFact]
    public void A_window_larger_than_the_display_is_shrunk_to_fit_keeping_its_shape()
    {
        TestDisplay.Require();
        Skip.IfNot(DisplayCheck.TryGetScreenSize(out int w, out int h), "The display's size is unknown.");
        var shot = Path.Combine(TempFolder.Make(), "big.png");
        // A 1920x1080 display gets a request for 7680x2160: too big on both axes but by different
        // factors, so clamping each side separately would lose the shape.
        var r = AppProcess.Run(["--windowed", $"{w * 4}x{h * 2}", "--frames", "3", "--screenshot", shot]);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Err}");
        // The expected size comes from the app's own function, so this proves that the message and
        // the capture agree with it, not that its arithmetic is right.
        var fitted = AppOptions.FitWithin((w * 4, h * 2), w, h);
        Assert.Contains($"larger than the display ({w}x{h}); using {fitted.Width}x{fitted.Height}", r.Err);
        var png = Png.Load(shot);
        Assert.Equal(fitted, (png.Width, png.Height));
    }

    /// <summary>
    /// In the last case a flag follows --screenshot, and it must not be taken as the file name.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames", "zero")]
    [InlineData("--windowed", "big")]
    [InlineData("--screenshot")]
    [InlineData("--screenshot", "--data-dir", "X")]
    public void Bad_flags_print_the_usage_and_exit_2(params string[] args)
    {
        // Exit 2 without a display shows that flags are judged before a window is needed.
        var r = AppProcess.Run(args, withDisplay: false);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("Usage: Larkmoor", r.Err);
        Assert.Equal("", r.Out);
    }

    [Fact]
    public void Help_prints_the_usage_and_exits_0()
    {
        var r = AppProcess.Run(["--help"], withDisplay: false);
        Assert.Equal(0, r.ExitCode);
        // Requested help goes to standard output, whereas the usage after bad flags goes to the
        // error stream.
        Assert.Contains("--screenshot FILE", r.Out);
    }
}
