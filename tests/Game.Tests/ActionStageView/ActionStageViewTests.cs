using Corvel.Gdi;
using Corvel.GameWorld.View;
using Corvel.Localization;
using Engine;
using Game.Tests.ActionStage;
using Larkmoor.ActionStage;
using Larkmoor.ActionStage.UI;
using Larkmoor.Common.View;
using Larkmoor.Gdi;
using Larkmoor.MetaStage.Profile;
using Larkmoor.Scenes;
using Larkmoor.Scenes.Hotel;
using StageView = Larkmoor.ActionStage.UI.ActionStageView;
using Xunit;

namespace Game.Tests.ActionStageView;

/// <summary>
/// The first hotel's items scene in a world set up as the game's: the shipped design data, a profile, the
/// translations, the frame-rate meter and the game's world view (it registers itself and makes its settings)
/// holding a recording meta stage. The scene's stage view conducts the day the test starts.
/// </summary>
internal sealed class StagedDay : IDisposable
{
    public static readonly EntityType FirstDay = new(EEntity.Match, 1, 1);

    /// <param name="showFps">The frame-rate setting, set before the hotel scene loads.</param>
    public StagedDay(bool showFps = false)
    {
        Sandbox = new GameSandbox(registerGame: true);
        Db = DesignDoc.Load(File.ReadAllText(DesignDoc.ShippedPath));
        Profile = new PlayerProfile(Db, () => Sandbox.DataPath);
        Sandbox.PassFirstScene();
        Sandbox.Load("World", _ =>
        {
            var world = new SceneObject("World").Add(new TestWorld());
            world.SetService(Db);
            world.SetService(Profile);
            world.SetService(new SceneObject("Languages").Add(new LocalizationService()));
            Meter = new SceneObject("Frame rate").Add(new FPSMeter());
            world.SetService(Meter);
            WorldView = new SceneObject("World view").Add(new GameWorldViewCommon());
            Meta = new SceneObject("Meta stage").Add(new RecordingMetaView());
            WorldView.SetMetaStage(Meta);
            World = world;
        });
        WorldView.GameLog += (_, message) => Notifications.Add(message);
        WorldView.Settings!.ShowFps.Set(showFps);
        Rng.InitState(11);
        var load = World.LoadSceneAsync(Hotel1ItemsScene.Name);
        Sandbox.StepUntil(() => load.IsCompleted, 200, HotelBot.Step);
        Sandbox.Step(2, HotelBot.Step);
        View = SceneObject.FindObjectOfType<StageView>()!;
        // The first day's opening dialog waits for taps; these tests are about the flow around it.
        View.Intro_01 = View.Intro_02 = default;
    }

    public GameSandbox Sandbox { get; }
    public GDInfo Db { get; }
    public PlayerProfile Profile { get; }
    public TestWorld World { get; private set; } = null!;
    public GameWorldViewCommon WorldView { get; private set; } = null!;
    public FPSMeter Meter { get; private set; } = null!;
    public RecordingMetaView Meta { get; private set; } = null!;
    public StageView View { get; }
    public Hotel Hotel => View.Hotel!;
    public List<string> Notifications { get; } = new();

    public void Step(int frames = 1) => Sandbox.Step(frames, HotelBot.Step);

    public int StepUntil(Func<bool> condition, int maxFrames) => Sandbox.StepUntil(condition, maxFrames, HotelBot.Step);

    /// <summary>Starts the first day and plays it with the bot until the condition holds (or the frames run out).</summary>
    public void Play(BotSkill skill, Func<bool> until, int maxFrames = 6000)
    {
        var bot = new HotelBot(Hotel, skill);
        for (int frame = 0; frame < maxFrames && !until(); frame++)
        {
            if (frame % HotelBot.FramesPerDecision == 0) bot.Decide();
            Sandbox.Engine.Step(HotelBot.Step);
        }
    }

    public void Dispose()
    {
        Time.TimeScale = 1f;
        Rng.Reset();
        Sandbox.Dispose();
    }
}

public class ActionStageViewTests
{
    private static bool SummaryShown(StagedDay d) => d.View.CurrentWindow is DayEndSummaryWindow;

    [Fact]
    public void The_view_takes_the_action_slot_and_the_start_runs_set_up_presentation_HUD_banners_and_run_in_order()
    {
        using var d = new StagedDay();
        Assert.Same(d.View, d.WorldView.ActionStage);
        Assert.False(CommonStageView.Static_IsLastMatchWin);
        d.View.StartMatch(StagedDay.FirstDay);
        d.Step();
        // The camera presents the hotel before the HUD opens.
        Assert.Equal(Hotel.EState.Ready, d.Hotel.State);
        Assert.IsNotType<Hud>(d.View.CurrentWindow);
        d.StepUntil(() => d.View.CurrentWindow is Hud, 400);
        Assert.Equal(Hotel.EState.Ready, d.Hotel.State);
        d.StepUntil(() => d.Hotel.State == Hotel.EState.Run, 400);
        Assert.Equal(Hotel.EState.Run, d.Hotel.State);
        Assert.True(d.View.StartFlow!.IsCompletedSuccessfully);
    }

    [Theory]
    // bot, the player's choice on the summary, the meta stage's calls after the day, the flag left for the map
    [InlineData(BotSkill.Full, DayEndSummaryWindow.EResult.Map, "ApplyBattleResults|ActivateStage", true)]
    [InlineData(BotSkill.Full, DayEndSummaryWindow.EResult.Replay, "ApplyBattleResults|LaunchMatch False", false)]
    [InlineData(BotSkill.Idle, DayEndSummaryWindow.EResult.Map, "ActivateStage", false)]
    public void The_end_shows_the_summary_hands_a_won_day_over_and_follows_the_choice(BotSkill skill, DayEndSummaryWindow.EResult choice, string calls, bool flag)
    {
        using var d = new StagedDay();
        // No tutorial: its hints would stop the clock for a player who never taps.
        foreach (var starter in SceneObject.FindObjectsOfType<Larkmoor.ActionStage.Tutorial.SequenceStarter>()) starter.SceneObject.SetActive(false);
        d.View.StartMatch(StagedDay.FirstDay);
        d.Play(skill, () => SummaryShown(d));
        Assert.True(SummaryShown(d), $"state {d.Hotel.State}, window {d.View.CurrentWindow?.Name}");
        d.Step(2);
        bool won = skill == BotSkill.Full;
        Assert.Equal(won ? Hotel.EState.Win : Hotel.EState.Lose, d.Hotel.State);
        var summary = (DayEndSummaryWindow)d.View.CurrentWindow!;
        Assert.Equal(won, summary.IsWin);
        // A won day is credited before the player chooses.
        Assert.Equal(won ? 1 : 0, d.Meta.Calls.Count(c => c.StartsWith("ApplyBattleResults")));

        if (choice == DayEndSummaryWindow.EResult.Map) summary.OnMapClick();
        else summary.OnReplayClick();
        d.StepUntil(() => d.View.EndFlow!.IsCompleted, 300);
        Assert.True(d.View.EndFlow!.IsCompletedSuccessfully);
        Assert.Equal(calls, string.Join("|", d.Meta.Calls.Select(c => c.StartsWith("ApplyBattleResults") ? "ApplyBattleResults" : c)));
        Assert.Equal(flag, CommonStageView.Static_IsLastMatchWin);
        CommonStageView.Static_IsLastMatchWin = false;
    }

    [Fact]
    public void A_focus_loss_at_the_days_end_opens_the_pause_and_the_day_still_reaches_the_summary()
    {
        using var d = new StagedDay();
        d.View.StartMatch(StagedDay.FirstDay);
        d.Play(BotSkill.Full, () => d.Hotel.State == Hotel.EState.Run);
        d.Hotel.StateChanged += (_, now) =>
        {
            if (now == Hotel.EState.Win) Application.NotifyFocus(false);
        };
        d.Play(BotSkill.Full, () => d.Hotel.State == Hotel.EState.Win);
        Assert.IsType<PauseWindow>(d.View.CurrentWindow);
        int opened = d.View.CountOpened;
        // Another focus loss while the pause is current opens nothing more.
        Application.NotifyFocus(true);
        Application.NotifyFocus(false);
        Assert.Equal(opened, d.View.CountOpened);

        // Paused, the day waits under the pause window.
        d.Step(300);
        Assert.IsType<PauseWindow>(d.View.CurrentWindow);
        Application.NotifyFocus(true);
        ((PauseWindow)d.View.CurrentWindow!).Close();
        d.StepUntil(() => SummaryShown(d), 600);
        Assert.True(SummaryShown(d), $"window {d.View.CurrentWindow?.Name}");
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void Reaching_the_goal_money_posts_the_notification_once_per_day()
    {
        using var d = new StagedDay();
        d.View.StartMatch(StagedDay.FirstDay);
        d.Play(BotSkill.Full, () => d.Hotel.IsFinished);
        Assert.True(d.Hotel.Money >= d.Hotel.GoalMoney);
        Assert.Single(d.Notifications, StageView.GoalsReachedMessage);
    }

    [Theory]
    // day played, latest day played before it, outro plays, may be left
    [InlineData(5, 4, true, false)]   // a first win
    [InlineData(5, 5, true, true)]    // the latest day again
    [InlineData(3, 5, false, true)]   // an earlier day
    [InlineData(1, 0, true, false)]   // nothing played yet
    public void A_won_days_outro_plays_once_unskippable_then_skippable_and_never_for_earlier_days(int day, int latest, bool plays, bool skip)
    {
        var match = new EntityType(EEntity.Match, 1, (byte)day);
        var before = latest == 0 ? EntityType.None : new EntityType(EEntity.Match, 1, (byte)latest);
        Assert.Equal(plays, StageView.OutroPlays(match, before, out bool allowSkip));
        if (plays) Assert.Equal(skip, allowSkip);
    }
}
