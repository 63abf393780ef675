/*
 * Checks that TimeState counts a span of frames evenly after a long run-up, in scaled and unscaled
 * time alike.
 */
using Xunit;

namespace Engine.Tests.Core;

public class TimeClockTests
{
    // A 90-second span in 1/30 s frames reads the same wherever the clock stood when it started.
    [Theory]
    [InlineData(0)]
    [InlineData(300)]
    [InlineData(20_000)]
    public void A_span_of_frames_lasts_the_same_far_into_a_session(int framesBefore)
    {
        const float step = 1f / 30f;
        var time = new TimeState();
        // Thirty steps make a second, so 20,000 gives 600,000 steps, over five hours.
        for (int i = 0; i < framesBefore * 30; i++) time.Advance(step);
        double start = time.ScaledTimeAsDouble, unscaledStart = time.UnscaledTimeAsDouble;
        int frames = 0;
        while (time.ScaledTimeAsDouble - start < 90.0) { time.Advance(step); frames++; }

        // The float nearest to 1/30 lies slightly above it, so step 2,700 just passes 90 seconds.
        Assert.Equal(2700, frames);
        Assert.Equal(2700 * (double)step, time.ScaledTimeAsDouble - start, 9);
        Assert.Equal(2700 * (double)step, time.UnscaledTimeAsDouble - unscaledStart, 9);
        Assert.Equal((float)time.ScaledTimeAsDouble, time.ScaledTime);
    }
}
