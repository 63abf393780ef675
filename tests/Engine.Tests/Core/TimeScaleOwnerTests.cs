/*
 * Checks how several open requests for the time scale combine into one value. An open pause beats
 * ordinary requests, the newest pause beats older ones, and without a pause the lowest request
 * wins; with nothing open the scale is 1. Requests may be closed in any order, and each push,
 * close or change of Scale shows in the effective value at once.
 */
using System.Globalization;
using Xunit;

namespace Engine.Tests.Core;

public class TimeScaleOwnerTests
{
    // P: the pause (0.00001), H: a tutorial hint (0.1), C: the speed cheat (4).
    private static float ScaleOf(char c) => c switch { 'P' => 0.00001f, 'H' => 0.1f, 'C' => 4f, _ => throw new ArgumentException() };

    /// <summary>
    /// The invariant culture reads "0.1" the same way on machines whose locale uses a decimal
    /// comma.
    /// </summary>
    private static float[] Floats(string s) =>
        s.Split(' ').Select(v => float.Parse(v, CultureInfo.InvariantCulture)).ToArray();

    [Theory]
    // pushed in this order, scale after each push, popped in this order, scale after each pop
    [InlineData("CHP", "4 0.1 0.00001", "PHC", "0.1 4 1")]
    [InlineData("CHP", "4 0.1 0.00001", "CPH", "0.00001 0.1 1")]
    [InlineData("CHP", "4 0.1 0.00001", "HCP", "0.00001 0.00001 1")]
    [InlineData("PCH", "0.00001 0.00001 0.00001", "PCH", "0.1 0.1 1")]
    [InlineData("PCH", "0.00001 0.00001 0.00001", "HPC", "0.00001 4 1")]
    [InlineData("HCP", "0.1 0.1 0.00001", "CHP", "0.00001 0.00001 1")]
    public void Pause_wins_while_open_else_the_lowest_request_whatever_the_order(string pushes, string afterPush, string pops, string afterPop)
    {
        using var t = new TestEngine();
        var owner = t.Engine.TimeScales;
        var open = new Dictionary<char, TimeScaleRequest>();
        var expectPush = Floats(afterPush);
        for (int i = 0; i < pushes.Length; i++)
        {
            char c = pushes[i];
            // Only P goes in as a pause. In the order "PCH" it therefore holds 0.00001 while C and
            // H are pushed after it.
            open[c] = c == 'P' ? owner.PushPause(ScaleOf(c)) : owner.Push(ScaleOf(c));
            Assert.Equal(expectPush[i], t.Engine.Time.TimeScale);
        }
        var expectPop = Floats(afterPop);
        // For "CHP" closed as "HCP", closing H and then C changes nothing under the pause, and
        // closing P returns the scale to 1.
        for (int i = 0; i < pops.Length; i++)
        {
            open[pops[i]].Dispose();
            Assert.Equal(expectPop[i], t.Engine.Time.TimeScale);
            Assert.Equal(expectPop[i], owner.Effective);
        }
        Assert.Equal(0, owner.OpenCount);
    }

    [Fact]
    public void A_ramping_request_moves_the_scale_only_while_no_pause_is_open_and_scales_the_frame()
    {
        using var t = new TestEngine();
        var hint = Time.Scales.Push(1f);
        // An open request can change its scale in place, so a ramp needs no new push.
        hint.Scale = 0.5f;
        t.Step();
        Assert.Equal(0.5f * TestEngine.Dt, t.Engine.Time.DeltaTime, 6);

        var pause = Time.Scales.PushPause(0.00001f);
        hint.Scale = 0f; // the hint stops the game under the pause: the pause still stands
        Assert.Equal(0.00001f, Time.TimeScale);
        pause.Dispose();
        // The 0 set during the pause was kept and applies as soon as the pause closes.
        Assert.Equal(0f, Time.TimeScale);
        t.Step();
        Assert.Equal(0f, t.Engine.Time.DeltaTime);
        // Unscaled time runs on by a full step even when the scale is 0.
        Assert.Equal(TestEngine.Dt, t.Engine.Time.UnscaledDeltaTime, 6);
    }

    [Fact]
    public void The_newest_pause_wins_and_closing_twice_or_after_clear_changes_nothing()
    {
        using var t = new TestEngine();
        var owner = t.Engine.TimeScales;
        var a = owner.PushPause(0.5f);
        var b = owner.PushPause(0.25f);
        Assert.Equal(0.25f, owner.Effective);
        b.Dispose();
        // Closing b again must not close a's pause in its place.
        b.Dispose();
        Assert.Equal(0.5f, owner.Effective);
        var cheat = owner.Push(2f);
        // Clear closes the requests still open, so a reports itself closed and later use of cheat
        // has no effect.
        owner.Clear();
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(a.IsOpen);
        cheat.Dispose();
        cheat.Scale = 3f; // a closed request no longer counts
        Assert.Equal(1f, Time.TimeScale);
    }

    [Theory]
    [InlineData(-0.1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_negative_or_undefined_scale_is_refused(float scale)
    {
        using var t = new TestEngine();
        var owner = t.Engine.TimeScales;
        Assert.Throws<ArgumentOutOfRangeException>(() => owner.Push(scale));
        var r = owner.Push(0.5f);
        // The setter refuses the same values as Push, and the 0.5 set before stays in force.
        Assert.Throws<ArgumentOutOfRangeException>(() => r.Scale = scale);
        Assert.Equal(0.5f, Time.TimeScale);
    }

    [Fact]
    public void A_request_of_another_engine_is_refused()
    {
        using var a = new TestEngine();
        var foreign = a.Engine.TimeScales.Push(2f);
        using var b = new TestEngine();
        // A request can only be popped from the owner that opened it.
        Assert.Throws<ArgumentException>(() => b.Engine.TimeScales.Pop(foreign));
    }
}
