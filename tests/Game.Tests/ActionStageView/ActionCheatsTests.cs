/*
 * Tests the cheats that change the game's speed and the day's clock, and the panel that offers
 * them in development builds. Speed cheats place a request in the shared Time.Scales beside pauses
 * and hints, and the tests read the resulting Time.TimeScale. The clock cheats act on the
 * fixture's running day. The time scale and the development flag are static, so a test must not
 * leave its changes behind for the next one.
 */
using Engine;
using Game.Tests.ActionStage;
using Larkmoor.ActionStage;
using Larkmoor.ActionStage.UI;
using Xunit;

namespace Game.Tests.ActionStageView;

public class ActionCheatsTests
{
    /// <summary>
    /// A later press replaces the earlier one, so "41" ends at 1 and not at 4. In the rows with a
    /// hint or pause, the smaller scale wins.
    /// </summary>
    [Theory]
    // speed cheats pressed in order; what else is open (H: a tutorial hint at 0.1, P: the pause); scale after
    [InlineData("2", "", 2f)]
    [InlineData("4", "", 4f)]
    [InlineData("24", "", 4f)]
    [InlineData("41", "", 1f)]
    [InlineData("4", "H", 0.1f)]     // a slowed hint beats the speed-up
    [InlineData("2", "P", 0.00001f)]
    [InlineData("21", "H", 0.1f)]
    public void Speed_cheats_request_their_scale_under_pause_and_hints(string presses, string others, float expected)
    {
        using var f = new HotelFixture();
        var cheats = new ActionCheats(f.Hotel);
        // Hints and pauses open before the presses, so the cheat is the newest request and still
        // has to lose to them.
        if (others.Contains('H')) Time.Scales.Push(0.1f);
        if (others.Contains('P')) Time.Scales.PushPause(0.00001f);
        foreach (char c in presses)
        {
            if (c == '1') cheats.Time1X();
            else if (c == '2') cheats.Time2X();
            else cheats.Time4X();
        }
        Assert.Equal(expected, Time.TimeScale);
    }

    [Fact]
    public void A_speed_cheat_returns_when_the_pause_closes_and_leaves_with_the_receiver()
    {
        using var f = new HotelFixture();
        var cheats = new ActionCheats(f.Hotel);
        cheats.Time4X();
        var pause = Time.Scales.PushPause(0.00001f);
        pause.Dispose();
        Assert.Equal(4f, Time.TimeScale);
        // Release withdraws the request itself, as the open count of 0 shows, rather than adding a
        // 1x request on top.
        cheats.Release();
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(0, Time.Scales.OpenCount);
    }

    [Theory]
    [InlineData(60, 0, 60)]
    [InlineData(60, 30, 90)]
    [InlineData(60, -30, 30)]
    [InlineData(60, -240, -180)]  // more than is left: the day closes on its next update
    public void Adding_and_removing_time_moves_the_days_clock(int matchTime, int seconds, int leftAfter)
    {
        using var f = new HotelFixture(new DaySpec(MatchTime: matchTime));
        f.Bind();
        f.Run();
        var cheats = new ActionCheats(f.Hotel);
        if (seconds >= 0) cheats.Add(seconds);
        else cheats.Remove(seconds);
        Assert.Equal(leftAfter, f.Hotel.TimeLeft.TotalSeconds, 1);
        f.Step();
        Assert.Equal(leftAfter > 0, f.Hotel.State == Hotel.EState.Run);
    }

    [Fact]
    public void Without_a_development_build_the_panel_offers_nothing()
    {
        using var f = new HotelFixture();
        Application.IsDevelopmentBuild = false;
        var panel = new SceneObject("Cheats").Add(new ActionCheatPanel());
        f.Step();
        Assert.Null(panel.Cheats);
    }

    [Fact]
    public void In_a_development_build_without_a_world_the_panel_holds_the_days_cheats_and_draws_them_while_running()
    {
        using var f = new HotelFixture();
        Application.IsDevelopmentBuild = true;
        try
        {
            var panel = new SceneObject("Cheats").Add(new ActionCheatPanel());
            f.Step();
            Assert.NotNull(panel.Cheats);
            var gui = Engine.UI.DebugGui.Of(f.Engine);
            // Vertex count before the day runs, as a baseline: the panel already has its cheats
            // here, so the growth comes with the running day.
            int idle = gui.DrawList.Vertices.Length;
            f.Bind();
            f.Run();
            f.Step();
            Assert.True(gui.DrawList.Vertices.Length > idle);
        }
        finally
        {
            // The flag is static, so it is reset even when an assert fails; otherwise later tests
            // would run as a development build.
            Application.IsDevelopmentBuild = false;
        }
    }
}
