/*
 * Runs the day's windows without a screen and checks what they show, how they open and close, and
 * what they do to the time scale. DayWindowsStage builds the windows inside HotelFixture's setup
 * callback, hands their openers to a DayWindowsManager and then binds the fixture. Tests open a
 * window through the manager's openers, change the hotel directly, and step frames before reading
 * the window, since openings and bound values are checked only after frames have run. The last
 * test uses no manager: it builds a HUD from its template and measures the memory its rebinding
 * allocates.
 */
using System.Numerics;
using Corvel.UI;
using Engine;
using Engine.UI;
using Game.Tests.ActionStage;
using Game.Tests.UI;
using Larkmoor.ActionStage;
using Larkmoor.ActionStage.UI;
using Larkmoor.Common.View;
using static Corvel.UI.UIManager;

namespace Game.Tests.ActionStageView;

/// <summary>The manager of the day's windows as the stage view will hold them.</summary>
public class DayWindowsManager : UIManager
{
    /// <summary>
    /// The four openers start without a window; DayWindowsStage replaces them all in the object
    /// initializer, before the manager is added to the stage.
    /// </summary>
    private SimpleOpenUIWindow<Hud>.Opener _hud = new();
    private DayEndSummaryWindow.Opener _summary = new();
    private SimpleOpenUIWindow<PauseWindow>.Opener _pause = new();
    private SimpleOpenUIWindow<HelpWindow>.Opener _help = new();

    public SimpleOpenUIWindow<Hud>.Opener Hud { get => _hud; set => _hud = value; }
    public DayEndSummaryWindow.Opener Summary { get => _summary; set => _summary = value; }
    public SimpleOpenUIWindow<PauseWindow>.Opener Pause { get => _pause; set => _pause = value; }
    public SimpleOpenUIWindow<HelpWindow>.Opener Help { get => _help; set => _help = value; }
}

/// <summary>A headless hotel day with the HUD, the summary, the pause and a help window under one manager.</summary>
public sealed class DayWindowsStage : IDisposable
{
    public DayWindowsStage(DaySpec? day = null)
    {
        Fixture = new HotelFixture(day, f =>
        {
            // The root stays inactive until the windows, the manager's openers and the links
            // between windows are set, so nothing below it is active half wired.
            var root = UIObject.Create("Stage");
            root.SetActive(false);
            root.Add(new Canvas());
            var desktop = Window<SimpleOpenUIWindow>("Desktop", root.Transform);
            Hud = Window<Hud>("Hud", root.Transform);
            Summary = Window<DayEndSummaryWindow>("Summary", root.Transform);
            Pause = Window<PauseWindow>("Pause", root.Transform);
            var help = Window<HelpWindow>("Help", root.Transform);
            Manager = root.Add(new DayWindowsManager
            {
                Desktop = new DesktopOpener(desktop),
                Hud = new SimpleOpenUIWindow<Hud>.Opener(Hud),
                Summary = new DayEndSummaryWindow.Opener(Summary),
                Pause = new SimpleOpenUIWindow<PauseWindow>.Opener(Pause),
                Help = new SimpleOpenUIWindow<HelpWindow>.Opener(help),
            });
            // The HUD and the pause get the manager's own opener objects, so a window opened from
            // the HUD is the same one the tests read through Pause or Manager.Help.
            Hud.PauseWindow = Manager.Pause;
            Pause.HelpWindow = Manager.Help;
            root.SetActive(true);
        });
        Fixture.Bind();
    }

    /// <summary>
    /// Deactivates the window's own object after adding the component, so activating the root later
    /// leaves the window hidden until its opener shows it.
    /// </summary>
    private static T Window<T>(string name, Transform parent) where T : UIWindow, new()
    {
        var o = UIObject.Create(name, parent);
        var w = o.Add(new T());
        o.SetActive(false);
        return w;
    }

    public HotelFixture Fixture { get; }
    public Hotel Hotel => Fixture.Hotel;
    public DayWindowsManager Manager { get; private set; } = null!;
    public Hud Hud { get; private set; } = null!;
    public DayEndSummaryWindow Summary { get; private set; } = null!;
    public PauseWindow Pause { get; private set; } = null!;

    public void Step(int frames = 1) => Fixture.Step(frames);

    public void Dispose()
    {
        // The time scale is static and the pause lowers it to 0.00001, so a test that ends while
        // paused would otherwise slow the tests after it.
        Time.TimeScale = 1f;
        Fixture.Dispose();
    }
}

public class DayWindowsTests
{
    [Fact]
    public void Hud_follows_the_hotel_frame_by_frame_once_it_is_ready()
    {
        using var s = new DayWindowsStage(new DaySpec(GoalMoney: 250, MaxLikes: 20, MatchTime: 60, Hotel: 2, Day: 3));
        s.Manager.Hud.Open(EOpenType.Open);
        s.Step(2);

        s.Fixture.Run();
        s.Hotel.RawMoney = 40;
        s.Hotel.BonusMoney = 15;
        s.Step(2);
        Assert.True(s.Hud.ReadyForBind);
        // Money is raw plus bonus, 40 + 15 = 55. The day number runs on across hotels: day 3 of
        // hotel 2 reads 23, and the lost summary below reads day 4 of hotel 3 as 54.
        Assert.Equal((55, 250, 23), (s.Hud.Money, s.Hud.Goal, s.Hud.Day));
        Assert.Equal(0.5f, s.Hud.LikesNormalized, 4);
        Assert.Equal(Hud.DayKey, s.Hud.DayString);
        Assert.InRange(s.Hud.ClockDegrees, 350f, 360f);
        Assert.False(s.Hud.IsHotelClosed);

        // 1800 frames use up about half of the 60 second match, so the hand, which starts near 360
        // degrees and runs down, stands near 180.
        s.Step(30 * 60);
        Assert.InRange(s.Hud.ClockDegrees, 170f, 190f);
        s.Hotel.CloseMatch();
        s.Step();
        Assert.True(s.Hud.IsHotelClosed);
        // Closing the match sends the hand to 0 at once, although about half of the time was left.
        Assert.Equal(0f, s.Hud.ClockDegrees);
    }

    [Fact]
    public void Back_key_opens_the_pause_only_after_the_intro_and_never_closes_the_hud()
    {
        using var s = new DayWindowsStage();
        s.Manager.Hud.Open(EOpenType.Open);
        s.Step(2);
        Assert.False(s.Hud.TryGoBack());
        s.Step(2);
        Assert.False(s.Pause.IsOpened);

        s.Hotel.ReadyMatch();
        // TryGoBack returns false here too, so its result does not tell whether the pause opens;
        // only the window's state after stepping does.
        Assert.False(s.Hud.TryGoBack());
        s.Step(2);
        Assert.True(s.Pause.IsOpened);
    }

    [Fact]
    public void Pause_holds_the_time_scale_under_help_and_releases_it_when_closed()
    {
        using var s = new DayWindowsStage();
        s.Fixture.Run();
        s.Manager.Hud.Open(EOpenType.Open);
        s.Step(2);
        s.Hud.Exit();
        s.Step(2);
        Assert.Equal(0.00001f, Time.TimeScale);

        s.Pause.OpenHelp();
        s.Step(2);
        // Help hides the pause, yet the time scale must stay held, so the hold cannot depend on
        // the pause's object being active.
        Assert.False(s.Pause.IsOpened && s.Pause.SceneObject.ActiveSelf);
        Assert.Equal(0.00001f, Time.TimeScale);

        s.Manager.Help.GetInstance()!.Close();
        s.Step(2);
        Assert.True(s.Pause.SceneObject.ActiveSelf);
        Assert.Equal(0.00001f, Time.TimeScale);

        WindowStage.Press(s.Fixture.Sandbox, Key.Escape);
        s.Step(2);
        Assert.False(s.Pause.SceneObject.ActiveSelf);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Theory]
    [InlineData(true, "replay", DayEndSummaryWindow.EResult.Replay)]
    [InlineData(true, "map", DayEndSummaryWindow.EResult.Map)]
    [InlineData(false, "map", DayEndSummaryWindow.EResult.Map)]
    [InlineData(false, "back", DayEndSummaryWindow.EResult.Replay)]
    public async Task Summary_hands_back_the_players_choice(bool won, string press, DayEndSummaryWindow.EResult expected)
    {
        using var s = new DayWindowsStage();
        // The wait starts before any button is pressed and is awaited only after IsCompleted is
        // asserted, so a choice that never arrives fails the test instead of hanging it.
        var wait = s.Manager.Summary.Open(s.Hotel, won, EOpenType.Open).WaitResult();
        s.Step(2);
        switch (press)
        {
            case "replay": s.Summary.OnReplayClick(); break;
            case "map": s.Summary.OnMapClick(); break;
            case "back":
                WindowStage.Press(s.Fixture.Sandbox, Key.Escape);
                s.Step(2);
                // Escape must leave the summary open without a result; the Replay expected for
                // this case comes from the click that follows.
                Assert.True(s.Summary.SceneObject.ActiveSelf);
                s.Summary.OnReplayClick();
                break;
        }
        s.Step(3);
        Assert.True(wait.IsCompleted);
        Assert.Equal(expected, await wait);
    }

    [Fact]
    public void Won_summary_counts_up_to_the_days_results_and_a_second_showing_restarts_it()
    {
        using var s = new DayWindowsStage(new DaySpec(GoalMoney: 100, GoalGuests: 4, Hotel: 1, Day: 2));
        s.Hotel.RawMoney = 90;
        s.Hotel.BonusMoney = 30;
        s.Manager.Summary.Open(s.Hotel, true, EOpenType.Open);
        s.Step(2);
        Assert.Equal(2, s.Summary.CurrentDay);
        Assert.Equal((0, 0, 0), (s.Summary.TotalMoney, s.Summary.ServedGuestsCount, s.Summary.EarnedMoney));
        Assert.True(s.Summary.IsCounting);

        s.Step(60);
        int midway = s.Summary.EarnedRawMoney;
        // Strictly between 0 and the final 90, which proves the count is under way when Show is
        // called again.
        Assert.InRange(midway, 1, 89);

        // Shown again (as after a pause over it): the numbers start over and only one count-up runs on.
        s.Summary.Show(true);
        Assert.Equal(0, s.Summary.EarnedRawMoney);
        s.Step(10 * 60);
        Assert.False(s.Summary.IsCounting);
        // The total is 90 + 30 = 120, which passes the goal of 100, while no guest was served
        // against a goal of 4.
        Assert.Equal((120, 90, 30, 120), (s.Summary.TotalMoney, s.Summary.EarnedRawMoney, s.Summary.EarnedBonusMoney, s.Summary.EarnedMoney));
        Assert.True(s.Summary.IsAchievedMoneyGoal);
        Assert.False(s.Summary.IsAchievedGuestsGoal);
    }

    [Fact]
    public void Lost_summary_shows_the_results_at_once_with_the_goal_marks()
    {
        using var s = new DayWindowsStage(new DaySpec(GoalMoney: 100, GoalGuests: 0, Hotel: 3, Day: 4));
        s.Hotel.RawMoney = 60;
        s.Hotel.BonusMoney = 10;
        s.Manager.Summary.Open(s.Hotel, false, EOpenType.Open);
        s.Step(2);
        Assert.False(s.Summary.IsCounting);
        Assert.Equal((70, 54, 100, 0), (s.Summary.TotalMoney, s.Summary.CurrentDay, s.Summary.GoalMoney, s.Summary.GoalGuestsCount));
        Assert.False(s.Summary.IsAchievedMoneyGoal);
        // A guest goal of 0 counts as reached with nobody served, while 60 + 10 = 70 misses the
        // money goal of 100.
        Assert.True(s.Summary.IsAchievedGuestsGoal);
        Assert.Equal(DayEndSummaryWindow.FirstDayPopularity, s.Summary.Popularity);
    }

    [Fact]
    public void Hud_rebinding_its_widgets_every_frame_allocates_nothing_once_warm()
    {
        Hud hud = null!;
        using var f = new HotelFixture(new DaySpec(MatchTime: 600), fixture =>
        {
            var canvas = UIObject.CreateCanvas("Canvas");
            hud = DayWindowTemplates.BuildHud(canvas.Transform);
        });
        f.Bind();
        f.Run();
        hud.SceneObject.SetActive(true);
        // Two different amounts are shown during warm-up, so first-time work for a changed value
        // is done before measuring.
        f.Hotel.RawMoney = 10;
        f.Step(30);
        f.Hotel.RawMoney = 20;
        f.Step(30);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // No frame is stepped inside the loop, so the simulation's allocations stay out of the
        // count, and the counter covers this thread alone.
        for (int i = 0; i < 60; i++) hud.RebindAll();
        long rebinds = GC.GetAllocatedBytesForCurrentThread() - before;
        // Guards against a false zero: a HUD that was not ready to bind could allocate nothing
        // simply by doing nothing.
        Assert.True(hud.ReadyForBind);
        Assert.Equal(0, rebinds);
    }
}
