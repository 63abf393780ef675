/*
 * Drives a Hotel through its day states and checks events, log lines, flags and the clock. Most
 * tests build a HotelFixture from a DaySpec, call Bind and then Run, and step frames until a state
 * is reached; a few call SetState or the match methods directly. Time is scaled game time, and
 * sixty default steps make about one second. Where a LogRecorder is used, its place before or
 * after the fixture decides whether the creation's log lines are seen.
 */
using Engine;
using Larkmoor.ActionStage;
using Larkmoor.Tests;
using static Larkmoor.ActionStage.Hotel;

namespace Game.Tests.ActionStage;

/// <summary>The day's state machine and its clock on scaled game time.</summary>
public sealed class HotelStateTests
{
    /// <summary>
    /// One default step as a time span, used as the upper bound for the time left just before the
    /// day ends.
    /// </summary>
    private static readonly TimeSpan Frame = TimeSpan.FromSeconds(TestEngine.Dt);

    [Fact]
    public void A_loaded_hotel_is_in_intro_and_a_day_runs_through_every_state_with_its_events_and_log_lines()
    {
        using var log = new LogRecorder();
        // A goal of zero is met without earning anything, which is why the day ends in Win rather
        // than Lose.
        using var f = new HotelFixture(new DaySpec(MatchTime: 2, GoalMoney: 0));
        var changes = new List<(EState, EState)>();
        f.Hotel.StateChanged += (o, n) => changes.Add((o, n));
        Assert.Equal(EState.Intro, f.Hotel.State);

        f.Bind();
        f.Run();
        f.StepUntil(() => f.Hotel.IsFinished, 200);
        // Stepping stops at Win, the first finished state, so the move to Outro has to be called
        // for.
        f.Hotel.Outro();

        Assert.Equal(new[]
        {
            (EState.Intro, EState.Ready), (EState.Ready, EState.Run), (EState.Run, EState.Closed),
            (EState.Closed, EState.LastGuestLeaved), (EState.LastGuestLeaved, EState.Win), (EState.Win, EState.Outro),
        }, changes);
        Assert.Contains("[Match]-State changed from Run to Closed", log.Of(LogLevel.Info));
        Assert.Contains("[Match]-CloseMatch", log.Of(LogLevel.Info));
        Assert.Contains("[Match]-WinMatch", log.Of(LogLevel.Info));
    }

    [Fact]
    public void An_empty_clean_hotel_passes_run_closed_last_guest_and_the_decision_in_the_frame_the_clock_ends()
    {
        using var f = new HotelFixture(new DaySpec(MatchTime: 1));
        var frames = new List<(int Frame, EState State)>();
        f.Hotel.StateChanged += (_, n) => frames.Add((Time.FrameCount, n));
        f.Bind();
        f.Run();
        f.StepUntil(() => f.Hotel.IsFinished, 200);

        // The comparison relies on the declared order of EState: the states that follow Run must
        // have higher values.
        var ends = frames.Where(x => x.State > EState.Run).ToList();
        Assert.Equal(new[] { EState.Closed, EState.LastGuestLeaved, EState.Lose }, ends.Select(x => x.State));
        // One distinct frame number for all three changes proves that the hotel does not spend a
        // frame in each state when no guest or dirt holds it back.
        Assert.Single(ends.Select(x => x.Frame).Distinct());
    }

    [Theory]
    [InlineData(100, 100, EState.Win)]
    [InlineData(100, 99, EState.Lose)]
    [InlineData(100, 250, EState.Win)]
    [InlineData(0, 0, EState.Win)]
    public void The_day_is_won_when_money_reaches_the_goal(int goal, int money, EState expected)
    {
        using var f = new HotelFixture(new DaySpec(GoalMoney: goal, MatchTime: 1, MaxLikes: 0));
        f.Bind();
        f.Run();
        // In the zero case nothing is booked at all, so the goal of 0 is met by the untouched
        // balance. The rows 100 and 99 against a goal of 100 show that reaching the goal exactly
        // is enough.
        if (money > 0) f.Hotel.AddMoney(null, money);
        f.StepUntil(() => f.Hotel.IsFinished, 200);
        Assert.Equal(expected, f.Hotel.State);
    }

    [Fact]
    public void A_closed_day_waits_for_its_last_guest()
    {
        Guest guest = null!;
        // The guest is placed during the build, so it is already in the hotel when the clock ends
        // and holds the day in Closed.
        using var f = new HotelFixture(new DaySpec(MatchTime: 1), x => guest = x.Add("Guest", new Guest()));
        f.Bind();
        f.Run();
        f.StepUntil(() => f.Hotel.State == EState.Closed, 200);
        // About half a second passes after closing, to show that the state waits for the guest and
        // not for time.
        f.Step(30);
        Assert.Equal(EState.Closed, f.Hotel.State);
        Assert.True(f.Hotel.IsClosed);
        Assert.True(f.Hotel.IsRunning);

        f.Hotel.DestroyGuest(guest);
        // A single frame is enough to go from Closed through LastGuestLeaved to the decision,
        // since no room is dirty.
        f.Step();
        Assert.True(f.Hotel.IsFinished);
    }

    [Fact]
    public void With_a_dirty_room_the_day_ends_in_the_first_frame_past_the_finish_time()
    {
        // The dirty room keeps the day in LastGuestLeaved until FinishTime, 2 s of scaled time,
        // has passed.
        using var f = new HotelFixture(new DaySpec(MatchTime: 1, FinishTime: 2));
        var room = f.Rooms[0];
        f.Bind();
        room.MakeDirty();
        f.Run();
        f.StepUntil(() => f.Hotel.State == EState.LastGuestLeaved, 200);
        double left = Time.ScaledTimeAsDouble;

        double decided = 0;
        // The handler is added only after LastGuestLeaved is reached and notes the time inside the
        // event, so the measured moment is that of the change itself.
        f.Hotel.StateChanged += (_, n) => { if (n is EState.Win or EState.Lose) decided = Time.ScaledTimeAsDouble; };
        f.StepUntil(() => f.Hotel.IsFinished, 400);

        Assert.True(decided - left > 2.0, $"decided {decided - left:0.000000} s after the last guest");
        // The two checks enclose a single frame: the decision comes after 2 s, but one frame
        // earlier was not yet past it. With frames of 1/60 s, a decision at 2.017 s passes and one
        // at 2.033 s fails. The 1e-6 absorbs rounding in the summed time.
        Assert.True(decided - left - TestEngine.Dt <= 2.0 + 1e-6, $"decided {decided - left:0.000000} s after the last guest");
    }

    [Fact]
    public void Setting_the_current_state_again_raises_and_logs_nothing()
    {
        using var f = new HotelFixture();
        // Recording starts after the fixture is built, so state changes logged during creation
        // cannot fail the last check.
        using var log = new LogRecorder();
        int raised = 0;
        f.Hotel.StateChanged += (_, _) => raised++;

        f.Hotel.SetState(EState.Intro);

        Assert.Equal(0, raised);
        Assert.DoesNotContain(log.Entries, e => e.Message.StartsWith("[Match]-State changed"));
    }

    [Theory]
    [InlineData(EState.Awake, false, false, false)]
    [InlineData(EState.Intro, false, false, false)]
    [InlineData(EState.Ready, false, false, false)]
    [InlineData(EState.Run, true, false, false)]
    [InlineData(EState.Closed, true, true, false)]
    [InlineData(EState.LastGuestLeaved, true, true, false)]
    [InlineData(EState.Win, false, true, true)]
    [InlineData(EState.Lose, false, true, true)]
    [InlineData(EState.Outro, false, true, true)]
    public void State_flags(EState state, bool running, bool closed, bool finished)
    {
        using var f = new HotelFixture();
        f.Bind();
        // SetState jumps straight to the state under test, without passing through those before
        // it. In Closed and LastGuestLeaved the hotel counts as running and closed at once; from
        // Win on it is closed and finished but no longer running.
        f.Hotel.SetState(state);
        Assert.Equal((running, closed, finished), (f.Hotel.IsRunning, f.Hotel.IsClosed, f.Hotel.IsFinished));
    }

    [Fact]
    public void The_clock_shows_the_full_length_until_the_day_runs_then_counts_scaled_time_and_is_zero_once_closed()
    {
        using var f = new HotelFixture(new DaySpec(MatchTime: 10));
        f.Bind();
        var full = TimeSpan.FromSeconds(10);
        Assert.Equal(full, f.Hotel.MatchLength);
        Assert.Equal(full, f.Hotel.TimeLeft);
        f.Hotel.ReadyMatch();
        // Half a second in Ready must not use up any of the ten seconds, because the clock starts
        // with RunMatch.
        f.Step(30);
        Assert.Equal(full, f.Hotel.TimeLeft);

        f.Hotel.RunMatch();
        f.Step(60);
        AssertNear(9.0, f.Hotel.TimeLeft);

        // At scale 0, 120 frames add no game time and 9 s remain. At scale 2, the next 60 frames
        // count as two seconds, which leaves 7 s.
        f.Engine.Time.TimeScale = 0f;
        f.Step(120);
        AssertNear(9.0, f.Hotel.TimeLeft);

        f.Engine.Time.TimeScale = 2f;
        f.Step(60);
        AssertNear(7.0, f.Hotel.TimeLeft);

        f.Hotel.CloseMatch();
        // Closing sets the time left to zero at once, although about 7 s were still on the clock.
        Assert.Equal(TimeSpan.Zero, f.Hotel.TimeLeft);
        f.Step(600);
        Assert.Equal(TimeSpan.Zero, f.Hotel.TimeLeft);
    }

    [Fact]
    public void The_pause_scale_nearly_stops_the_clock_and_the_debug_timer_moves_the_start()
    {
        using var f = new HotelFixture(new DaySpec(MatchTime: 10));
        f.Bind();
        f.Run();
        f.Engine.Time.TimeScale = 0.00001f;
        // 600 frames are about 10 s of real stepping, but at this scale only 0.0001 s of game
        // time, well within the tolerance of 0.001.
        f.Step(600);
        AssertNear(10.0, f.Hotel.TimeLeft, 0.001);

        // The change is added to the time left: 10 + 5 gives 15, and 15 - 12 gives 3.
        f.Hotel.DebugChangeTimer(5);
        AssertNear(15.0, f.Hotel.TimeLeft, 0.001);
        f.Hotel.DebugChangeTimer(-12);
        AssertNear(3.0, f.Hotel.TimeLeft, 0.001);
    }

    [Fact]
    public void A_frame_that_passes_the_end_closes_the_day_and_lose_logs_the_day_length()
    {
        using var log = new LogRecorder();
        using var f = new HotelFixture(new DaySpec(MatchTime: 1, GoalMoney: 50));
        f.Bind();
        f.Run();
        // Of the 60 frames in the one-second day 59 have passed, so about one frame is left. Two
        // more steps then go past the end even if rounding leaves the 60th just short of it.
        f.Step(59);
        Assert.Equal(EState.Run, f.Hotel.State);
        Assert.True(f.Hotel.TimeLeft > TimeSpan.Zero && f.Hotel.TimeLeft <= Frame + TimeSpan.FromMilliseconds(1));
        f.Step(2);
        Assert.Equal(EState.Lose, f.Hotel.State);
        Assert.Contains(log.Of(LogLevel.Info), m => m.StartsWith("[Match]-LoseMatch match length 1"));
    }

    [Fact]
    public void Debug_win_books_fixed_shares_of_the_goal_without_a_money_event()
    {
        using var f = new HotelFixture(new DaySpec(GoalMoney: 200, GoalGuests: 7));
        f.Bind();
        int events = 0;
        f.Hotel.MoneyChanged += (_, _, _) => events++;

        f.Hotel.DebugWinMatch();

        // For a goal of 200 the bonus of 48 is 24 % and the raw money of 186 is 93 %; Money is
        // their sum, 234. The 14 served guests are twice the goal of 7.
        Assert.Equal((48, 186, 234, 14), (f.Hotel.BonusMoney, f.Hotel.RawMoney, f.Hotel.Money, f.Hotel.ServedGuests));
        Assert.Equal(EState.Win, f.Hotel.State);
        Assert.Equal(0, events);
        // The debug calls do not need a running day: the win came straight from a bound one, and
        // the loss replaces a Win already decided.
        f.Hotel.DebugLoseMatch();
        Assert.Equal(EState.Lose, f.Hotel.State);
    }

    [Theory]
    [InlineData(1, 7, 7)]
    [InlineData(2, 3, 23)]
    [InlineData(3, 30, 80)]
    public void The_shown_day_number_counts_on_across_the_hotels(int hotel, int day, int shown)
    {
        using var f = new HotelFixture(new DaySpec(Hotel: hotel, Day: day));
        f.Bind();
        // The rows give each hotel an offset: none for hotel 1, 20 for hotel 2 (3 becomes 23) and
        // 50 for hotel 3 (30 becomes 80).
        Assert.Equal(shown, f.Hotel.MatchDay);
    }

    [Fact]
    public void Reading_the_day_before_it_is_bound_is_a_contract_violation()
    {
        using var f = new HotelFixture();
        Assert.Throws<InvalidOperationException>(() => f.Hotel.TimeLeft);
        Assert.Throws<InvalidOperationException>(() => f.Hotel.Likes);
        Assert.Throws<InvalidOperationException>(() => f.Hotel.GoalMoney);
        // Frames that pass without a bound day leave the hotel in Intro.
        f.Step(5);
        Assert.Equal(EState.Intro, f.Hotel.State);
    }

    [Fact]
    public void A_hotel_takes_its_scene_name_and_the_worlds_design_data()
    {
        using var f = new HotelFixture();
        Assert.Equal("HotelFixture", f.Hotel.LevelName);
        Assert.Same(f.Db, f.Hotel.GDInfo);
        // Without a bound day there is no profile, yet TotalMoney still reads as 0 instead of
        // throwing.
        Assert.Null(f.Hotel.Profile);
        Assert.Equal(0, f.Hotel.TotalMoney);
        Assert.Equal(new Corvel.Gdi.EntityType(Corvel.Gdi.EEntity.Match, 1, 1), f.Hotel.MatchType);
    }

    [Fact]
    public void A_hotel_without_a_world_logs_the_debug_run_and_its_creation_fails_on_the_editor_only_load()
    {
        using var s = new GameSandbox();
        s.PassFirstScene();
        // Recording starts after the first scene has passed, so the checked entries come from
        // loading the lone hotel.
        using var log = new LogRecorder();
        Hotel hotel = null!;
        s.Load("Lone hotel", _ => hotel = new SceneObject("Hotel").Add(new Hotel()));

        Assert.Contains(log.Errors, m => m.EndsWith("[Match]-[Awake] No GameWorld found, so its a debug run from scene"));
        // The failed creation shows up as a logged exception; Load itself returns, so the hotel
        // can still be inspected.
        Assert.Contains(log.Entries, e => e.Exception is InvalidOperationException);
        Assert.Null(hotel.GDInfo);
    }

    /// <summary>
    /// The default tolerance of 0.02 s is a little more than one frame of 1/60 s, so a clock that
    /// is one frame off still passes.
    /// </summary>
    private static void AssertNear(double seconds, TimeSpan actual, double tolerance = 0.02) =>
        Assert.True(Math.Abs(actual.TotalSeconds - seconds) <= tolerance, $"expected {seconds} s, was {actual.TotalSeconds} s");
}
