using Xunit;

namespace Engine.Tests.Core;

public class FramePacingTests
{
    [Theory]
    // target frame rate, vertical-sync count, display refresh, frame-rate cap, waits for the blank
    [InlineData(30, 2, 60, 30, true)]    // the game's setting on a 60 Hz display
    [InlineData(30, 2, 144, 72, true)]   // the sync count rules; the target is not used
    [InlineData(-1, 1, 60, 60, true)]
    [InlineData(60, 3, 0, 20, true)]     // a display that reports no rate counts as 60 Hz
    [InlineData(30, 0, 60, 30, false)]   // no sync: the target caps
    [InlineData(-1, 0, 75, 75, false)]   // neither: the display's rate
    public void The_host_paces_by_the_sync_count_else_by_the_target(int target, int vsync, int refresh, int cap, bool wait)
    {
        Assert.Equal(new FramePacing(cap, wait), FramePacing.For(target, vsync, refresh));
    }

    [Theory]
    [InlineData(-1, 0, 0)]    // a fixed-step loop runs free
    [InlineData(30, 0, 30)]
    [InlineData(-1, 2, 30)]   // the sync count still paces it
    public void A_fixed_step_loop_is_paced_only_when_asked(int target, int vsync, int cap)
    {
        Assert.Equal(cap, FramePacing.For(target, vsync, 60, fixedStep: true).FrameRateCap);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(5)]
    public void A_sync_count_outside_0_to_4_is_refused(int count)
    {
        using var t = new TestEngine();
        Assert.Throws<ArgumentOutOfRangeException>(() => t.Engine.Time.VSyncCount = count);
        Assert.Equal(0, t.Engine.Time.VSyncCount);
    }
}
