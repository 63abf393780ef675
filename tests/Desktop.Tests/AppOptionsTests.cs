/*
 * Pins down how AppOptions.TryParse turns a command line into options or into a refusal with a
 * reason. Accepted lines are checked through the resulting properties, and refused ones through a
 * false return and the error text. Each test passes its own arguments and shares no state, so the
 * order of running does not matter.
 */
using Larkmoor.App;
using Xunit;

namespace Desktop.Tests;

public class AppOptionsTests
{
    [Fact]
    public void Every_flag_is_read_in_either_form()
    {
        // Mixes "--flag value" with "--flag=value"; the parser's error is passed as the assertion
        // message, so a failed parse shows its reason.
        Assert.True(AppOptions.TryParse(
            ["--data-dir", "some/dir", "--screenshot=shot.png", "--frames", "12", "--seed=-7", "--windowed", "1280x720"],
            out var o, out var error), error);
        // Relative paths must come back absolute, resolved against the current directory.
        Assert.Equal(Path.GetFullPath("some/dir"), o.DataDir);
        Assert.Equal(Path.GetFullPath("shot.png"), o.ScreenshotPath);
        Assert.Equal(12, o.Frames);
        Assert.Equal(-7, o.Seed);
        Assert.Equal((1280, 720), o.Windowed);
        Assert.False(o.Help);
    }

    [Fact]
    public void Defaults_run_full_screen_until_closed_and_a_screenshot_waits_sixty_frames()
    {
        Assert.True(AppOptions.TryParse([], out var none, out _));
        Assert.Null(none.Frames);
        Assert.Null(none.Windowed);
        Assert.Null(none.DataDir);
        Assert.Null(none.Seed);
        Assert.Empty(none.Scenes);

        Assert.True(AppOptions.TryParse(["--screenshot", "a.png"], out var shot, out _));
        // Without --frames, a screenshot run gets a finite frame count, whereas the empty command
        // line above leaves Frames null.
        Assert.Equal(AppOptions.DefaultFrames, shot.Frames);

        Assert.True(AppOptions.TryParse(["--help"], out var help, out _));
        Assert.True(help.Help);
    }

    /// <summary>
    /// Rows cover missing, empty, malformed and out-of-range values: 99999999999 exceeds int's
    /// 2147483647, and frames must be at least 1 though seeds may be negative. A repeated --seed is
    /// refused, as is one scene named twice, even in different forms.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("extra")]
    [InlineData("--frames")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "-3")]
    [InlineData("--frames", "ten")]
    [InlineData("--frames", "99999999999")]
    [InlineData("--seed", "1.5")]
    [InlineData("--seed", "")]
    [InlineData("--windowed", "1280")]
    [InlineData("--windowed", "0x720")]
    [InlineData("--windowed", "1280x")]
    [InlineData("--windowed", "x720")]
    [InlineData("--windowed", "-5x5")]
    [InlineData("--windowed", "99999x100")]
    [InlineData("--windowed", "12x34x56")]
    [InlineData("--data-dir", "")]
    [InlineData("--screenshot", "folder/")]
    [InlineData("--seed", "1", "--seed", "2")]
    [InlineData("--help=yes")]
    [InlineData("--scene")]
    [InlineData("--scene", "")]
    [InlineData("--scene", "  ")]
    [InlineData("--scene", "Hotel1_Items", "--scene=Hotel1_Items")]
    public void Bad_command_lines_are_refused_with_a_reason(params string[] args)
    {
        Assert.False(AppOptions.TryParse(args, out _, out var error));
        Assert.False(string.IsNullOrWhiteSpace(error));
    }

    [Fact]
    public void Scenes_are_kept_in_the_order_given_and_the_flag_may_repeat()
    {
        Assert.True(AppOptions.TryParse(
            ["--scene", "Hotel1_Items", "--frames", "3", "--scene=Hotel1_Environment2"], out var o, out var error), error);
        // Order matters here: xUnit compares the sequences element by element.
        Assert.Equal(["Hotel1_Items", "Hotel1_Environment2"], o.Scenes);
    }

    [Theory]
    [InlineData("--screenshot", "--data-dir", "X")]
    [InlineData("--data-dir", "--frames", "3")]
    [InlineData("--seed", "--7")]
    [InlineData("--windowed", "--help")]
    public void A_flag_followed_by_another_flag_is_told_it_lacks_its_value(params string[] args)
    {
        // "--7" is refused as a value while "-7" parses, so two leading dashes mark a flag, known
        // or not.
        Assert.False(AppOptions.TryParse(args, out _, out var error));
        Assert.StartsWith($"{args[0]} needs a value, but '{args[1]}' follows it", error);
    }

    [Fact]
    public void A_value_that_starts_with_dashes_can_still_be_given_after_an_equals_sign()
    {
        // The equals sign binds the value to its flag, so its dashes are not read as another flag.
        Assert.True(AppOptions.TryParse(["--data-dir=--odd-folder", "--seed", "-3"], out var o, out var error), error);
        Assert.Equal(Path.GetFullPath("--odd-folder"), o.DataDir);
        Assert.Equal(-3, o.Seed);
    }
}
