/*
 * Checks the layout arithmetic of the HUD with fixed tables, without an engine or a scene. Sizes,
 * hotel numbers, times and pointer positions go straight into static methods of HudLayout, Hud and
 * PauseWindow, and the returned value is compared. The rows set ordinary values next to limits
 * such as zero lengths, negative ranges and positions on the window border.
 */
using System.Numerics;
using Larkmoor.ActionStage;
using Larkmoor.ActionStage.UI;

namespace Game.Tests.ActionStageView;

public class HudLayoutTests
{
    // Canvases at a height of 1440 units for the common window shapes, and the spec-like 2600 x 1400 one.
    [Theory]
    [InlineData("16:9", 2560, 1440, 1, false, -160, -190)]
    [InlineData("16:10", 2304, 1440, 1, false, 0, -190)]
    [InlineData("4:3", 1920, 1440, 1, false, 0, -190)]
    [InlineData("21:9", 3360, 1440, 1, false, -960, -190)]
    [InlineData("21:9", 3360, 1440, 2, false, 0, 0)]
    [InlineData("21:9", 3360, 1440, 3, false, 0, 0)]
    [InlineData("wide", 2600, 1400, 1, false, -200, -150)]
    [InlineData("wide", 2600, 1400, 3, false, 0, 0)]
    [InlineData("wide+cutout", 2600, 1400, 1, true, -360, -150)]
    [InlineData("4:3+cutout", 1920, 1440, 3, true, -160, 0)]
    [InlineData("ultra", 6000, 1440, 3, false, -700, 0)]
    [InlineData("unknown hotel", 6000, 1600, 4, false, 0, -160)]
    public void SizeOffset_fits_the_canvas_to_the_bars_and_the_hotel_width(string shape, float w, float h, int hotel, bool cutouts, float dx, float dy)
    {
        // With hotel 1 at 2560 x 1440 the width is cut to 2400 (-160) and the height to the bar
        // height of 1250 (-190). Cutouts take another 160 off the width, so 2600 gives -200 - 160
        // = -360.
        var offset = HudLayout.SizeOffset(hotel, new Vector2(w, h), cutouts);
        Assert.True(offset == new Vector2(dx, dy), $"{shape}: {offset}");
    }

    [Theory]
    [InlineData(1, 1920, 1250)]
    [InlineData(2, 1920, 1440)]
    [InlineData(3, 1920, 1440)]
    public void Bars_are_lower_in_the_first_hotel(int hotel, float w, float h) =>
        Assert.Equal(new Vector2(w, h), HudLayout.Bars(hotel));

    /// <summary>
    /// The range -max to max maps onto 0 to 1, and a max of zero or less gives the middle, 0.5.
    /// </summary>
    [Theory]
    [InlineData(-20, 20, 0f)]
    [InlineData(0, 20, 0.5f)]
    [InlineData(20, 20, 1f)]
    [InlineData(5, 0, 0.5f)]
    [InlineData(-3, -4, 0.5f)]
    public void LikesNormalized_maps_the_like_range_and_guards_an_empty_one(int likes, int max, float expected) =>
        Assert.Equal(expected, HudLayout.LikesNormalized(likes, max), 5);

    /// <summary>
    /// 15 of 60 seconds left gives 15 / 60 * 360 = 90 degrees.
    /// </summary>
    [Theory]
    [InlineData(60, 60, 360f)]
    [InlineData(15, 60, 90f)]
    [InlineData(0, 60, 0f)]
    [InlineData(-5, 60, 0f)]
    [InlineData(10, 0, 0f)]
    public void ClockDegrees_runs_down_and_guards_a_day_without_length(double left, double length, float expected) =>
        Assert.Equal(expected, HudLayout.ClockDegrees(TimeSpan.FromSeconds(left), TimeSpan.FromSeconds(length)), 3);

    /// <summary>
    /// x = 1256 is 24 units from the right edge of 1280 and still pans; y = 0 and y = 720 already
    /// count as outside.
    /// </summary>
    [Theory]
    [InlineData(1270, 300, 1)]
    [InlineData(1256, 300, 1)]
    [InlineData(10, 300, -1)]
    [InlineData(640, 300, 0)]
    [InlineData(1270, 0, 0)]
    [InlineData(10, 720, 0)]
    [InlineData(10, -4, 0)]
    public void EdgeDirection_pans_only_at_the_side_edges_inside_the_window(float x, float y, int expected) =>
        Assert.Equal(expected, Hud.EdgeDirection(new Vector2(x, y), 1280, 720));

    [Theory]
    [InlineData(Hotel.EState.Run, 12.34, "12.3")]
    [InlineData(Hotel.EState.Intro, 60, "ActionStage/Pause/State/Intro")]
    [InlineData(Hotel.EState.Closed, 0, "ActionStage/Pause/State/Closed")]
    [InlineData(Hotel.EState.Outro, 0, "ActionStage/Pause/State/Outro")]
    public void Pause_time_shows_seconds_while_running_else_the_state_key(Hotel.EState state, double left, string expected) =>
        Assert.Equal(expected, PauseWindow.GameTimeText(state, TimeSpan.FromSeconds(left)));
}
