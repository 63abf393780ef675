/*
 * Tests the level map from the rules for a single point up to whole clicks in a booted meta stage.
 * The first tests call the static StateOf and TypeOf with plain values. The others build a
 * MapScene, which sets the profile's progress, opens the map and lets the test click a point. A
 * click runs as a task over several frames, so tests step the sandbox before they look at windows,
 * the shop, LastLoadedMatch or ActionStandIn.Started. That last list is static and is cleared by
 * each new MapScene.
 */
using Corvel.Gdi;
using Corvel.GameWorld;
using Corvel.GameWorld.View;
using Engine;
using Larkmoor.Common.View;
using Larkmoor.Gdi;
using Larkmoor.Gdi.Matches;
using Larkmoor.MetaStage.Profile;
using Larkmoor.MetaStage.View;
using Larkmoor.MetaStage.View.UI;
using Xunit;
using static Larkmoor.MetaStage.View.UI.GlobalMapWindow;
using Booted = Game.Tests.View.MetaStageTests.Booted;
using ActionStandIn = Game.Tests.View.MetaStageTests.ActionStandIn;

namespace Game.Tests.View;

/// <summary>The level map over the shipped design data: its points' states and types, its clicks and its day start.</summary>
public class LevelMapTests
{
    /// <summary>
    /// Loaded once and shared by all the tests here, so treat it as read-only. Days are looked up
    /// by hotel and a day number from 1, while map points count from 0: point (1, 2) is Matches[1,
    /// 3].
    /// </summary>
    private static readonly GDInfo Info = DesignDoc.Load(File.ReadAllText(DesignDoc.ShippedPath));

    /// <summary>
    /// The group is reached through the hotel's day 1, so the hotel must have at least that day.
    /// </summary>
    private static MatchGroupInfo Group(byte hotel) => Info.Matches[hotel, 1]!.Group!;

    /// <summary>A shop that answers as told and records how it was opened; it may buy something before it closes.</summary>
    private sealed class FakeShop(bool canBuy, bool leaveWithBack, Action<PlayerProfile>? buy = null) : IMapShop
    {
        public readonly List<(byte? Mandatory, EntityType Match)> Opened = new();
        /// <summary>
        /// Set by the test once the scene exists, because the scene creates the profile. While it
        /// is null the purchase is skipped.
        /// </summary>
        public PlayerProfile? Profile;

        public bool CanBuyAnything(HotelInfo hotel, PlayerProfile profile) => canBuy;

        /// <summary>
        /// The visit is recorded first, then the purchase is made, and the task is already complete
        /// when returned. A result of true means the player left with back, so the day must not
        /// load.
        /// </summary>
        public Task<bool> Open(MetaStageView meta, byte? mandatoryItemId, EntityType matchId)
        {
            Opened.Add((mandatoryItemId, matchId));
            if (Profile != null) buy?.Invoke(Profile);
            return Task.FromResult(leaveWithBack);
        }
    }

    // ----- state and type -----

    // Days passed per hotel (h1, h2, h3), then a point (hotel, index) and what it reads.
    [Theory]
    [InlineData(0, 0, 0, 1, 0, EMapPointState.Next, false)]
    [InlineData(0, 0, 0, 1, 1, EMapPointState.Closed, false)]
    [InlineData(0, 0, 0, 2, 0, EMapPointState.Closed, false)]
    [InlineData(12, 0, 0, 1, 0, EMapPointState.Opened, false)]
    [InlineData(12, 0, 0, 1, 8, EMapPointState.Opened, false)]
    [InlineData(12, 0, 0, 1, 9, EMapPointState.Next, true)]
    [InlineData(12, 0, 0, 1, 10, EMapPointState.Opened, false)]
    [InlineData(12, 0, 0, 1, 11, EMapPointState.Opened, false)]
    [InlineData(12, 0, 0, 1, 12, EMapPointState.Next, false)]
    [InlineData(12, 0, 0, 1, 13, EMapPointState.Closed, false)]
    [InlineData(19, 0, 0, 2, 0, EMapPointState.Closed, false)]
    [InlineData(20, 0, 0, 1, 19, EMapPointState.Next, true)]
    [InlineData(20, 0, 0, 2, 0, EMapPointState.Next, false)]
    [InlineData(20, 29, 0, 3, 0, EMapPointState.Closed, false)]
    [InlineData(20, 30, 0, 2, 29, EMapPointState.Next, true)]
    [InlineData(20, 30, 0, 3, 0, EMapPointState.Next, false)]
    [InlineData(20, 30, 25, 3, 19, EMapPointState.Next, true)]
    [InlineData(20, 30, 25, 3, 24, EMapPointState.Opened, false)]
    [InlineData(20, 30, 25, 3, 25, EMapPointState.Next, false)]
    [InlineData(20, 30, 30, 3, 29, EMapPointState.Next, true)]
    // A hotel's own progress is kept even while the hotel before it is unfinished: the points stay closed.
    [InlineData(5, 3, 0, 2, 0, EMapPointState.Closed, false)]
    public void A_point_reads_its_state_from_the_days_passed(int h1, int h2, int h3, byte hotel, int index, EMapPointState state, bool replay)
    {
        // Next marks both the day to play now and a finished day open for replay; only the replay
        // flag tells them apart. With 12 days passed in hotel 1, index 12 is the new day and index
        // 9, the end of the finished ten, is the replay. A hotel's first day stays closed until
        // every day of the hotel before it is passed: 19 of hotel 1's 20 days are not enough.
        var profile = new PlayerProfile(Info, () => null);
        profile.Hotels[0].MatchesPassed = (byte)h1;
        profile.Hotels[1].MatchesPassed = (byte)h2;
        profile.Hotels[2].MatchesPassed = (byte)h3;
        Assert.Equal(state, GlobalMapMatchPoint.StateOf(Info, Group(hotel), index, profile, out bool isReplay));
        Assert.Equal(replay, isReplay);
    }

    /// <summary>
    /// Indexes 0, 10 and 20 start a new ten and read StarUp, but in hotel 3 the collector's type
    /// wins from index 20 on, so index 20 there is not a StarUp.
    /// </summary>
    [Theory]
    [InlineData(1, 0, EMapPointType.StarUp)]
    [InlineData(1, 1, EMapPointType.Normal)]
    [InlineData(1, 10, EMapPointType.StarUp)]
    [InlineData(1, 19, EMapPointType.Normal)]
    [InlineData(2, 20, EMapPointType.StarUp)]
    [InlineData(2, 25, EMapPointType.Normal)]
    [InlineData(3, 10, EMapPointType.StarUp)]
    [InlineData(3, 19, EMapPointType.Normal)]
    [InlineData(3, 20, EMapPointType.CollectorsEdition)]
    [InlineData(3, 29, EMapPointType.CollectorsEdition)]
    public void A_point_reads_its_type_from_its_hotel_and_index(int hotel, int index, EMapPointType type) =>
        Assert.Equal(type, GlobalMapMatchPoint.TypeOf(hotel, index));

    // ----- the window in the meta scene -----

    private sealed class MapScene : IDisposable
    {
        public readonly Booted B = new();
        public readonly List<(GameNotificationType Type, string Message)> Notices = new();

        /// <summary>
        /// Progress is written before the map opens, so the points bind to it the first time. With
        /// open set to false the stage stays at its starting window and Map must not be used yet.
        /// </summary>
        public MapScene(Action<PlayerProfile>? progress = null, bool open = true)
        {
            // The list is static, so days started by earlier tests would otherwise still be in it.
            ActionStandIn.Started.Clear();
            progress?.Invoke(B.Profile);
            ((GameWorldViewBase)B.View).GameLog += (t, m) => Notices.Add((t, m));
            if (!open) return;
            B.StageView.OpenLevelMap();
            B.F.Step(3);
        }

        public GlobalMapWindow Map => (GlobalMapWindow)B.StageView.GlobalMapWindow.Window!;

        /// <summary>
        /// Inactive points are searched too. Single makes the lookup fail if a day has no point or
        /// has two.
        /// </summary>
        public GlobalMapMatchPoint Point(int hotel, int index) =>
            Map.GetComponentsInChildren<GlobalMapMatchPoint>(true).Single(p => p.MatchGroup.SubCategory == hotel && p.MatchIndex == index);

        public void StepUntil(Func<bool> done, int frames = 300) => B.F.Sandbox.StepUntil(done, frames);

        /// <summary>
        /// The day is loaded but the loading screen is still up, waiting for a key. AnyKeyPressed
        /// has to follow before the day starts.
        /// </summary>
        public bool AtKeyWait => B.World.Stage == (uint)GameWorldBase.GameLoadingStageKind.StartPlay && B.View.LoadingScreen!.ActiveSelf;

        public void Dispose() => B.Dispose();
    }

    /// <summary>
    /// Hotels left out are set to 0, not kept. The array counts from 0, so Hotels[0] is hotel 1.
    /// </summary>
    private static void Passed(PlayerProfile p, int h1, int h2 = 0, int h3 = 0)
    {
        p.Hotels[0].MatchesPassed = (byte)h1;
        p.Hotels[1].MatchesPassed = (byte)h2;
        p.Hotels[2].MatchesPassed = (byte)h3;
    }

    [Fact]
    public void The_map_opens_from_the_main_menu_with_a_point_for_every_day_and_every_binder_bound()
    {
        // Capturing starts before the scene is built, so binding errors raised while the windows
        // are created are caught as well.
        using var log = new LogCapture();
        using var s = new MapScene(p => Passed(p, 12), open: false);
        ((WelcomeWindow)s.B.StageView.CurrentWindow!).OpenMainMenu();
        // The new window becomes current only after some frames; without these steps the cast on
        // the next line would meet the old one.
        s.B.F.Step(3);
        ((MainMenuWindow)s.B.StageView.CurrentWindow!).Play();
        s.B.F.Step(3);

        var map = Assert.IsType<GlobalMapWindow>(s.B.StageView.CurrentWindow);
        var points = map.GetComponentsInChildren<GlobalMapMatchPoint>(true);
        // One point for every day of the design data, in day order, each naming its own day.
        Assert.Equal(80, points.Length);
        for (byte hotel = 1; hotel <= 3; hotel++)
        {
            var onMap = points.Where(p => p.MatchGroup.SubCategory == hotel).Select(p => (int)p.MatchIndex).ToArray();
            Assert.Equal(Enumerable.Range(0, Group(hotel).Matches.Count), onMap);
            Assert.All(points.Where(p => p.MatchGroup.SubCategory == hotel), p => Assert.Equal(Group(hotel).Id, p.MatchGroup));
        }
        // With 12 days passed these are day 13, the one to play, and day 10, the one to replay.
        Assert.Equal(2, points.Count(p => p.MapPointState == EMapPointState.Next));
        Assert.Equal(13, map.Day);
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains("Bind Init Fail") || e.Level == LogLevel.Error);
        // The back key never closes the map.
        Assert.False(map.TryGoBack());
    }

    [Fact]
    public void A_save_rebinds_the_points_so_a_won_day_moves_the_next_day_on()
    {
        using var s = new MapScene();
        Assert.Equal(EMapPointState.Next, s.Point(1, 0).MapPointState);
        ILMMetaView meta = s.B.StageView;
        // No frame is stepped before the asserts, so the points have to be bound again within this
        // call.
        meta.ApplyBattleResults(Info.Matches[1, 1]!.Id, 80);
        Assert.Equal(EMapPointState.Opened, s.Point(1, 0).MapPointState);
        Assert.Equal(EMapPointState.Next, s.Point(1, 1).MapPointState);
        Assert.Equal(2, s.Map.Day);
        Assert.Equal((int)s.B.Profile.Money, s.Map.Money);
    }

    [Theory]
    [InlineData(1, 0, "MatchWasCompleted")]
    [InlineData(1, 5, "MatchIsClosed")]
    [InlineData(2, 0, "MatchIsClosed")]
    public void A_click_on_a_passed_or_closed_day_only_posts_a_notice(int hotel, int index, string notice)
    {
        // Three days are too few for a replay, so index 0 is simply completed. Index 5 lies beyond
        // the next day at index 3, and hotel 2 waits for hotel 1.
        using var s = new MapScene(p => Passed(p, 3));
        s.Point(hotel, index).PlayMatch();
        s.B.F.Step(5);
        Assert.Equal([(GameNotificationType.Info, notice)], s.Notices);
        Assert.Null(s.B.StageView.LastLoadedMatch);
        Assert.False(s.B.View.LoadingScreen!.ActiveSelf);
    }

    [Fact]
    public void Clicking_the_next_day_twice_starts_it_once_and_the_map_takes_clicks_again_once_the_day_has_started()
    {
        using var s = new MapScene();
        var day1 = s.Point(1, 0);
        day1.PlayMatch();
        day1.PlayMatch();
        s.StepUntil(() => s.AtKeyWait);
        // Still loading: the first click's flow holds the map.
        day1.PlayMatch();
        s.B.F.Step(3);
        s.B.View.AnyKeyPressed();
        // Waits for the click's task as well as for the day, since the map takes clicks again only
        // when that task has ended.
        s.StepUntil(() => ActionStandIn.Started.Count > 0 && s.Map.MapPointClickedTask!.IsCompleted);
        // Extra frames give a wrongly queued second start time to show up in the list.
        s.B.F.Step(10);
        Assert.Equal([Info.Matches[1, 1]!.Id], ActionStandIn.Started);
        Assert.True(s.Map.MapPointClickedTask!.IsCompleted);
    }

    [Fact]
    public void A_replay_asks_first_a_second_click_meanwhile_does_nothing_and_a_yes_loads_the_day_without_the_shop()
    {
        // This shop would open and then stop the day if it were asked, so a day that starts and an
        // empty Opened list prove that a replay skips it.
        var shop = new FakeShop(canBuy: true, leaveWithBack: true);
        using var s = new MapScene(p => Passed(p, 12));
        s.Map.Shop = shop;
        var tenth = s.Point(1, 9);
        Assert.True(tenth.IsMatchForReplay);
        tenth.PlayMatch();
        s.B.F.Step(3);
        // The question is still open here. The click must not stack a second one, which the count
        // of ConfirmWindow entries checks.
        tenth.PlayMatch();
        s.B.F.Step(3);
        var confirm = Assert.IsType<ConfirmWindow>(s.B.StageView.CurrentWindow);
        Assert.Single(s.B.StageView.Entries, e => e.Window is ConfirmWindow);

        confirm.OK();
        s.StepUntil(() => s.AtKeyWait);
        s.B.View.AnyKeyPressed();
        s.StepUntil(() => ActionStandIn.Started.Count > 0);
        Assert.Equal([Info.Matches[1, 10]!.Id], ActionStandIn.Started);
        Assert.Empty(shop.Opened);
    }

    [Fact]
    public void A_replay_answered_no_plays_nothing_and_frees_the_map()
    {
        using var s = new MapScene(p => Passed(p, 12));
        s.Point(1, 9).PlayMatch();
        s.B.F.Step(3);
        ((ConfirmWindow)s.B.StageView.CurrentWindow!).Cancel();
        s.B.F.Step(5);
        // The same map instance is current again, not a newly opened one.
        Assert.Same(s.Map, s.B.StageView.CurrentWindow);
        Assert.True(s.Map.MapPointClickedTask!.IsCompleted);
        Assert.Null(s.B.StageView.LastLoadedMatch);
    }

    // ----- the shop before a day -----

    [Fact]
    public void Something_to_buy_opens_the_shop_with_the_days_lock_item_and_leaving_it_with_back_plays_no_day()
    {
        var shop = new FakeShop(canBuy: true, leaveWithBack: true);
        using var s = new MapScene(p => Passed(p, 2));
        s.Map.Shop = shop;
        s.Point(1, 2).PlayMatch();
        s.B.F.Step(10);
        var day3 = Info.Matches[1, 3]!;
        // Pins the design data the next assert relies on: the shop must be handed this day's lock
        // item as the mandatory one.
        Assert.Equal(1, day3.LockMatchItemId);
        Assert.Equal([((byte?)1, day3.Id)], shop.Opened);
        Assert.Null(s.B.StageView.LastLoadedMatch);
        Assert.True(s.Map.MapPointClickedTask!.IsCompleted, "the map takes clicks again");
    }

    [Fact]
    public void A_hotel_not_bought_yet_opens_the_shop_without_a_mandatory_item()
    {
        // Nothing can be bought, so the only reason left to open the shop is that hotel 2 is not
        // owned. The assert on IsHotelBought below guards that precondition.
        var shop = new FakeShop(canBuy: false, leaveWithBack: true);
        using var s = new MapScene(p => Passed(p, 20));
        s.Map.Shop = shop;
        Assert.False(s.B.Profile.Hotels[1].IsHotelBought);
        s.Point(2, 0).PlayMatch();
        s.B.F.Step(10);
        Assert.Equal([((byte?)null, Info.Matches[2, 1]!.Id)], shop.Opened);
        Assert.Null(s.B.StageView.LastLoadedMatch);
    }

    [Fact]
    public void Nothing_to_buy_in_an_owned_hotel_loads_the_day_at_once()
    {
        // If the shop opened by mistake, leaving with back would keep the day from loading and the
        // wait below would not be met.
        var shop = new FakeShop(canBuy: false, leaveWithBack: true);
        using var s = new MapScene(p => Passed(p, 1));
        s.Map.Shop = shop;
        s.Point(1, 1).PlayMatch();
        s.StepUntil(() => s.AtKeyWait);
        Assert.Empty(shop.Opened);
        Assert.Equal(Info.Matches[1, 2]!.Id, s.B.StageView.LastLoadedMatch?.Id);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_star_up_bought_in_the_shop_is_shown_behind_the_blocker_for_three_seconds_before_the_day_loads(bool buys)
    {
        // The purchase raises the star grade of hotel 1 while the shop is open. Without it the map
        // has nothing to show and goes straight on to loading.
        var shop = new FakeShop(canBuy: true, leaveWithBack: false, buy: p => { if (buys) p.Hotels[0].StarGradeInternal++; });
        using var s = new MapScene(p => Passed(p, 10));
        // Must be set before the click, or the shop would skip the purchase.
        shop.Profile = s.B.Profile;
        s.Map.Shop = shop;
        s.Point(1, 10).PlayMatch();
        s.B.F.Step(3);
        Assert.Single(shop.Opened);
        Assert.Equal(buys, s.Map.UIBlocker!.ActiveSelf);
        if (buys)
        {
            // 3 s of game time at 60 frames a second, less the few frames already stepped.
            s.B.F.Step(170);
            Assert.True(s.Map.UIBlocker.ActiveSelf);
            Assert.Null(s.B.StageView.LastLoadedMatch);
            // 3 + 170 frames are 173, short of the 180 that make three seconds; 15 more give 188,
            // so the blocker must be gone.
            s.B.F.Step(15);
            Assert.False(s.Map.UIBlocker.ActiveSelf);
        }
        s.StepUntil(() => s.AtKeyWait);
        Assert.Equal(Info.Matches[1, 11]!.Id, s.B.StageView.LastLoadedMatch?.Id);
    }

    // ----- hotel figures -----

    // The latest day played (hotel, day; 0 for none), the hotel asked, and what adds to its own popularity.
    [Theory]
    [InlineData(0, 0, 1, -1)]
    [InlineData(1, 5, 2, -1)]
    [InlineData(1, 5, 1, 5)]
    [InlineData(3, 4, 2, 30)]
    [InlineData(3, 4, 3, 4)]
    public void A_hotels_popularity_adds_the_day_it_stands_at(int latestHotel, int latestDay, int hotel, int referenceDay)
    {
        // The latest day is set before the map opens. Asked about that day's own hotel, the map
        // adds that day's popularity; about an earlier hotel, its last day, as with hotel 2 and
        // day 30.
        using var s = new MapScene(p =>
        {
            p.LatestMatchPlayed = latestHotel == 0 ? EntityType.None : new EntityType(EEntity.Match, (byte)latestHotel, (byte)latestDay);
            p.Hotels[1].Upgrade(51);
        });
        int own = s.B.Profile.GetHotel(GlobalMapWindow.HotelId((byte)hotel)).GetPopularity();
        // A reference day of -1 stands for a hotel not reached yet, or no day played. The answer
        // is then a flat 5, without the hotel's own popularity.
        int expected = referenceDay < 0 ? 5 : own + Info.Matches[(byte)hotel, (byte)referenceDay]!.Popularity;
        Assert.Equal(expected, s.Map.GetPopularity(hotel));
    }

    [Fact]
    public void A_grade_animates_on_its_first_showing_only()
    {
        using var s = new MapScene();
        // Grade 12 must count as unseen, and the seen mark lives in Prefs.
        Prefs.DeleteKey(string.Format(GradeSeenKey, 12));
        Assert.True(s.Map.TryAnimateHotelGrade(12));
        s.B.F.Step(30);
        Assert.True(s.Map.TryAnimateHotelGrade(12), "within the first second it still animates");
        // The frames add up to 100, about 1.7 seconds, which is past the one second in which
        // repeated calls still answer true.
        s.B.F.Step(70);
        Assert.False(s.Map.TryAnimateHotelGrade(12));
        Assert.Equal(1, Prefs.GetInt(string.Format(GradeSeenKey, 12)));
    }

    // ----- header strip and camera -----

    [Fact]
    public void The_header_strip_shows_the_money_closes_its_window_and_opens_the_settings()
    {
        using var s = new MapScene();
        var header = s.Map.GetComponentInChildren<WindowHeader>()!;
        // Neither a save nor a frame follows, so the header has to read the money straight from
        // the profile.
        s.B.Profile.Money = 1234;
        Assert.Equal(1234, header.Money);

        header.OpenSettings();
        s.B.F.Step(3);
        Assert.IsType<GameSettingsWindow>(s.B.StageView.CurrentWindow);
        s.B.StageView.Back();
        s.B.F.Step(3);
        Assert.Same(s.Map, s.B.StageView.CurrentWindow);

        // The header's button does close the map, although the back key does not. The window
        // object is kept and only made inactive.
        header.Close();
        s.B.F.Step(3);
        Assert.IsNotType<GlobalMapWindow>(s.B.StageView.CurrentWindow);
        Assert.False(s.Map.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_meta_camera_glides_to_its_target_and_back_to_where_it_was_made()
    {
        using var s = new MapScene(open: false);
        Assert.NotNull(s.B.StageView.Camera);
        var o = new SceneObject("Camera Rig");
        // The position is set before the controller is added, because the controller takes the
        // place where it was made as its DefaultPosition.
        o.Transform.Position = new System.Numerics.Vector3(1, 2, 3);
        var camera = o.Add(new CameraController { FocusTime = 0.5f });
        camera.TargetPosition = new System.Numerics.Vector3(11, 2, 3);
        s.B.F.Step(10);
        float x = o.Transform.Position.X;
        // After ten frames the camera must have left x = 1 without having reached 11, which rules
        // out a jump.
        Assert.InRange(x, 1.5f, 10.9f);
        // Three seconds are six times the FocusTime, enough to settle within two decimals.
        s.B.F.Step(180);
        Assert.Equal(11f, o.Transform.Position.X, 2);
        camera.FocusBase();
        s.B.F.Step(180);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), camera.DefaultPosition);
        Assert.Equal(1f, o.Transform.Position.X, 2);
    }

    [Fact]
    public void The_open_map_allocates_nothing_per_frame_once_warm()
    {
        using var s = new MapScene(p => Passed(p, 12));
        // The warm-up lets one-off allocations happen before the count begins.
        s.B.F.Step(600);
        // The counter covers this thread only and does not fall when garbage is collected, so the
        // difference is exactly what the 120 frames allocated here.
        long before = GC.GetAllocatedBytesForCurrentThread();
        s.B.F.Step(120);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
