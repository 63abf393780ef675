/*
 * Checks the decisions made around startup: whether a data folder can be used, how large the
 * window may be, which frame rate the loop keeps, and how the drawing library's log levels are
 * mapped. The classes are independent and share no state. They call the deciding methods directly
 * or expect a constructor to throw, so no display is needed.
 */
using Engine.Desktop;
using Larkmoor.App;
using Xunit;

namespace Desktop.Tests;

public class DataFolderCheckTests
{
    /// <summary>
    /// UnusableFolder.Make builds the bad path for each kind, and skips "read-only" on Windows or
    /// for a privileged process and "proc" where /proc/self is missing.
    /// </summary>
    [SkippableTheory]
    [InlineData("file", "it is a file, not a folder")]
    [InlineData("under-file", "on its path is a file")]
    [InlineData("read-only", "it cannot be written")]
    [InlineData("proc", "it cannot be written")]
    public void Folders_that_cannot_take_saves_are_refused_with_the_reason(string kind, string reason)
    {
        var dir = UnusableFolder.Make(kind);
        Assert.False(DataFolderCheck.TryUse(dir, out var problem));
        Assert.Contains(reason, problem);
        Assert.DoesNotContain('\n', problem);
    }

    [Fact]
    public void A_missing_folder_is_made_and_left_without_the_probe_file()
    {
        // Three levels are missing, so the check has to create the parents as well.
        var dir = Path.Combine(TempFolder.Make(), "new", "deeper", "data");
        Assert.True(DataFolderCheck.TryUse(dir, out var problem), problem);
        Assert.True(Directory.Exists(dir));
        Assert.Empty(Directory.EnumerateFileSystemEntries(dir));
        // An existing, writable folder with the player's files passes too and keeps them.
        File.WriteAllText(Path.Combine(dir, "store.json"), "{}");
        Assert.True(DataFolderCheck.TryUse(dir, out _));
        Assert.Equal([Path.Combine(dir, "store.json")], Directory.GetFileSystemEntries(dir));
    }
}

public class WindowFitTests
{
    /// <summary>
    /// The smaller of the two ratios wins and never enlarges: 800x1200 on 1280x720 gives min(1.6,
    /// 0.6), hence 480x720. For 1281x720 the height becomes 719.4, expected as 719. A 0x0 screen
    /// leaves the size alone.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1920, 1080, 1280, 720)]
    [InlineData(1920, 1080, 1920, 1080, 1920, 1080)]
    [InlineData(16384, 16384, 1280, 720, 720, 720)]
    [InlineData(800, 1200, 1280, 720, 480, 720)]
    [InlineData(4000, 1000, 1280, 720, 1280, 320)]
    [InlineData(1281, 720, 1280, 720, 1280, 719)]
    [InlineData(1280, 720, 0, 0, 1280, 720)]
    public void A_window_is_scaled_down_to_the_screen_keeping_its_shape(int w, int h, int sw, int sh, int ew, int eh)
    {
        Assert.Equal((ew, eh), AppOptions.FitWithin((w, h), sw, sh));
    }
}

public class FramePacingTests
{
    /// <summary>
    /// A positive target wins, even with a fixed step. Otherwise a fixed step gives 0, and without
    /// one the monitor's rate is used, or the default when that is 0.
    /// </summary>
    [Theory]
    [InlineData(-1, false, 144, 144)]
    [InlineData(-1, false, 0, DesktopHost.DefaultFrameRate)]
    [InlineData(0, false, 75, 75)]
    [InlineData(30, false, 144, 30)]
    [InlineData(-1, true, 144, 0)]
    [InlineData(30, true, 144, 30)]
    public void The_loop_keeps_the_games_rate_else_the_monitors_else_sixty(int target, bool fixedStep, int monitor, int expected)
    {
        Assert.Equal(expected, DesktopHost.LoopFrameRate(target, fixedStep, monitor));
    }

    /// <summary>
    /// NaN needs its own case because it compares false with everything, so a plain "zero or less"
    /// test would let it through.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-0.01f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_fixed_frame_time_must_be_positive_and_finite(float step)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new DesktopHost(new DesktopHostOptions { FixedDeltaTime = step }));
    }
}

public class NativeLogTests
{
    /// <summary>
    /// The mapping is not simply "5 and above": 7 lies past fatal and gives null, like trace and
    /// info.
    /// </summary>
    [Theory]
    [InlineData(1, null)]  // trace
    [InlineData(3, null)]  // info
    [InlineData(4, Engine.LogLevel.Info)]  // warning: Player.log only
    [InlineData(5, Engine.LogLevel.Error)]
    [InlineData(6, Engine.LogLevel.Error)] // fatal
    [InlineData(7, null)]
    public void Drawing_library_warnings_go_to_the_file_and_errors_to_the_console(int level, Engine.LogLevel? expected)
    {
        Assert.Equal(expected, NativeLogs.LevelOf(level));
    }
}
