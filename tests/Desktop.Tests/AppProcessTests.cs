using Engine.Desktop;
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
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Out}\n{r.Err}");
        var png = Png.Load(shot);
        Assert.Equal((640, 360), (png.Width, png.Height));
        int black = png.Count(c => c.R < 8 && c.G < 8 && c.B < 8);
        Assert.True(black < png.Width * png.Height / 2, "the capture is mostly black");
        Assert.True(png.Count(c => Colors.Near(c, Colors.Cream)) > 0, "no cream background in the capture");
    }

    [SkippableFact]
    public void Without_a_display_it_says_so_and_exits_1()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "Only Linux can lack a display.");
        var r = AppProcess.Run(["--windowed", "640x360", "--frames", "1"], withDisplay: false);
        Assert.Equal(1, r.ExitCode);
        Assert.Contains(DisplayCheck.Message, r.Err);
    }

    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames", "zero")]
    [InlineData("--windowed", "big")]
    [InlineData("--screenshot")]
    public void Bad_flags_print_the_usage_and_exit_2(params string[] args)
    {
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
        Assert.Contains("--screenshot FILE", r.Out);
    }
}
