using Corvel.Gdi;
using Corvel.GameWorld;
using Corvel.GameWorld.View;
using Engine;
using Game.Tests.ActionStage;
using Larkmoor;
using Larkmoor.ActionStage;
using Larkmoor.ActionStage.UI;
using Larkmoor.Common.View;
using Larkmoor.Gdi;
using Larkmoor.MetaStage.Profile;
using Larkmoor.MetaStage.View;
using Larkmoor.MetaStage.View.UI;
using static Larkmoor.MetaStage.View.UI.GlobalMapWindow;

namespace Game.Tests.Campaign;

/// <summary>One day as the campaign played it: the hotel's outcome, what the shop sold first and the saves it wrote.</summary>
public sealed record CampaignDay(BotDayResult Day, bool ShopOpened, int Bought, int SavesAtDayEnd, double WallSeconds)
{
    public override string ToString() =>
        $"{Day}  shop {(ShopOpened ? "yes" : "no "),-3} bought {Bought,2}  saves {SavesAtDayEnd}  {WallSeconds:0.0}s wall";
}

/// <summary>
/// The shipped game booted headless from its boot scene, played the way a player goes through the meta stage: the
/// main menu opens the level map, a click on the next day's point starts it, the shop (when the map sends there) is
/// used through its own commands, the loader's key wait is answered, the day is played by <see cref="HotelBot"/>'s
/// taps, and the result comes back to the meta stage view before the map shows again.
/// </summary>
public sealed class MetaCampaign : IDisposable
{
    public const float Step = HotelBot.Step;

    private readonly LogCapture _log = new();
    private readonly List<string> _problems = new(), _dayProblems = new();
    private int _logRead;

    public MetaCampaign()
    {
        Sandbox = new GameSandbox(registerGame: true);
        Boot();
    }

    /// <summary>Errors and exceptions logged outside the hotel days: the boot, the map, the shop, the hand-over.</summary>
    public IReadOnlyList<string> MetaProblems { get { Drain(_problems); return _problems; } }

    /// <summary>Errors and exceptions logged while a hotel day was played (the action stage's own).</summary>
    public IReadOnlyList<string> DayProblems => _dayProblems;

    private void Drain(List<string> into)
    {
        var entries = _log.Entries;
        for (; _logRead < entries.Count; _logRead++)
        {
            var (level, message, exception) = entries[_logRead];
            if (level is LogLevel.Error or LogLevel.Exception) into.Add(message + (exception != null ? " " + exception : ""));
        }
    }

    public GameSandbox Sandbox { get; }

    public Larkmoor.GameWorld World => SceneObject.FindObjectOfType<Larkmoor.GameWorld>()!;
    public GameWorldViewCommon View => (GameWorldViewCommon)World.GetService<GameWorldViewBase>()!;
    public MetaStageView Meta => (MetaStageView)((GameWorldViewBase)View).MetaStage!;
    public PlayerProfile Profile => Meta.Meta!.ProfileCache;
    public GDInfo Info => (GDInfo)World.Info!;
    public string SavePath => Path.Join(GameWorldBase.SaveDir!, PlayerProfile.FileName);

    /// <summary>The window the meta stage shows now; null while it switches windows.</summary>
    public object? Current => ReferenceEquals(Meta.CurrentWindow, Meta.CurrentViewWindow) ? Meta.CurrentWindow : null;

    /// <summary>A second run of the game over the same data folder, booted to the welcome desk.</summary>
    public void Restart()
    {
        Sandbox.Restart(registerGame: true);
        Boot();
    }

    public bool IsLoaded(string name) => Sandbox.Engine.Scenes.GetSceneByName(name) is { IsLoaded: true };

    private void Boot()
    {
        Sandbox.Engine.Scenes.LoadSceneAsync(GameEntry.BootScene);
        StepUntil(() => SceneObject.FindObjectOfType<Larkmoor.GameWorld>() is { IsBooted: true }
                        && Sandbox.Engine.Scenes.GetSceneByName(GameEntry.BootScene) == null
                        && ((GameWorldViewBase)View).MetaStage is MetaStageView { CurrentWindow: WelcomeWindow }, 3000, "the boot");
        Frames(3);
    }

    public void Frames(int n) => Sandbox.Step(n, Step);

    public void StepUntil(Func<bool> done, int maxFrames, string what)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (done()) return;
            Sandbox.Engine.Step(Step);
        }
        Assert.Fail($"{what} did not happen within {maxFrames} frames; the meta stage shows {Current?.GetType().Name ?? "nothing"}");
    }

    /// <summary>From the welcome desk through the main menu's Play to the level map (left Alt held on a new game).</summary>
    public GlobalMapWindow OpenMap()
    {
        Assert.IsType<WelcomeWindow>(Current).OpenMainMenu();
        StepUntil(() => Current is MainMenuWindow, 60, "the main menu");
        var menu = (MainMenuWindow)Current!;
        var input = Sandbox.Engine.Input;
        input.SetKey(Key.LeftAlt, true);
        menu.Play();
        input.SetKey(Key.LeftAlt, false);
        StepUntil(() => Current is GlobalMapWindow, 60, "the level map");
        return Map;
    }

    public GlobalMapWindow Map => Assert.IsType<GlobalMapWindow>(Current);

    /// <summary>The point of the day to play next: the one point that is next and not a replay.</summary>
    public GlobalMapMatchPoint NextPoint() =>
        Assert.Single(Map.GetComponentsInChildren<GlobalMapMatchPoint>(true), p => p.MapPointState == EMapPointState.Next && !p.IsMatchForReplay);

    /// <summary>A click on the next day's point at a player's pace; returns the day it stands for.</summary>
    public Larkmoor.Gdi.Matches.MatchInfo ClickNextDay()
    {
        Frames(20);
        var point = NextPoint();
        point.PlayMatch();
        return Info.Get<Larkmoor.Gdi.Matches.MatchGroupInfo>(point.MatchGroup)!.Matches[point.MatchIndex]!;
    }

    public bool AtKeyWait => World.Stage == (uint)GameWorldBase.GameLoadingStageKind.StartPlay && View.LoadingScreen!.ActiveSelf;

    /// <summary>
    /// Plays the next day from the map and comes back to it. The shop, when it opens, buys the day's mandatory item
    /// first, then every row it can afford, the star-up and the next hotel, and closes with OK.
    /// </summary>
    public CampaignDay PlayNextDay(BotSkill skill, int seed)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Seeded before the hotel's scenes are built, which draw from the generator too.
        Rng.InitState(seed);
        var match = ClickNextDay();
        StepUntil(() => Current is ShopWindow || AtKeyWait, 600, $"the start of {match.Id}");

        bool shopOpened = false;
        int bought = 0;
        if (Current is ShopWindow shop)
        {
            shopOpened = true;
            Assert.Equal(match.Id, shop.LaunchingMatch);
            bought = Shop(shop);
            Press(shop, "Play Button");
            Frames(1);
            Assert.False(Current is ShopWindow, $"the shop before {match.Id} does not close: {Describe(shop)}");
            StepUntil(() => AtKeyWait, 600, $"the loader of {match.Id}");
        }
        Assert.Equal(match, Meta.LastLoadedMatch);

        // Until a hotel's scenes carry their action stage view, a stand-in takes the day the way it would.
        if (View.ActionStage == null)
        {
            var hotelObject = SceneObject.FindObjectOfType<Hotel>()!.SceneObject;
            new SceneObject("Bot Action Stage", null, hotelObject.Transform).Add(new BotActionStage());
        }
        else
        {
            // The bot reads no dialog: the stage view plays the days without their cutscenes.
            var stage = SceneObject.FindObjectOfType<Larkmoor.ActionStage.UI.ActionStageView>();
            if (stage != null) stage.Intro_01 = stage.Intro_02 = stage.Outro_01 = stage.Outro_02 = default;
        }
        View.AnyKeyPressed();
        StepUntil(() => SceneObject.FindObjectOfType<Hotel>() is { IsRunning: true }, 3000, $"the start of the day {match.Id}");
        Assert.False(Meta.SceneObject.ActiveSelf, "the meta stage hides while a day runs");

        var hotel = SceneObject.FindObjectOfType<Hotel>()!;
        var bot = new HotelBot(hotel, skill);
        Drain(_problems);
        int limit = (int)((match.MatchLength.TotalSeconds + match.FinishMatchTime + 300) / Step);
        int frame = 0;
        for (; frame < limit && !hotel.IsFinished; frame++)
        {
            if (frame % HotelBot.FramesPerDecision == 0 && !FollowTutorial(hotel)) bot.Decide();
            Sandbox.Engine.Step(Step);
        }
        Drain(_dayProblems);
        var day = new BotDayResult(match.Id, hotel.GoalMoney, hotel.Money, hotel.Likes, hotel.ServedGuests, hotel.State, frame * Step);
        Assert.True(hotel.IsFinished, $"{match.Id} did not end: {day}");

        int saves = 0;
        void Count(PlayerProfile _) => saves++;
        Profile.Saved += Count;
        try
        {
            EndDay(hotel);
            // The last day's win leaves for the credits straight away.
            StepUntil(() => (Meta.SceneObject.ActiveSelf && Current is GlobalMapWindow || IsLoaded(MetaStageView.CreditsCutscene))
                            && Meta.Unloading.IsCompleted, 3000, $"the map after {match.Id}");
            Frames(2);
        }
        finally { Profile.Saved -= Count; }
        Assert.Null(SceneObject.FindObjectOfType<Hotel>());
        return new CampaignDay(day, shopOpened, bought, saves, clock.Elapsed.TotalSeconds);
    }

    /// <summary>
    /// Does what a shown tutorial pointer asks when the bot's own choice would not: the cleaning step points at a
    /// room that is getting dirty while its guest is still in, and holds the game until the cleaner is sent there.
    /// True when it tapped.
    /// </summary>
    private static bool FollowTutorial(Hotel hotel)
    {
        foreach (var step in SceneObject.FindObjectsOfType<Larkmoor.ActionStage.Tutorial.Sequence_WaitRoomCleanWishEnds>())
        {
            if (step.GetComponent<Larkmoor.ActionStage.Tutorial.SequenceHint>() is not { IsDone: false }) continue;
            if (step.GetRoomFrom?.Room is not { IsQueued: false } room || room.CurrentDirt <= 0f) continue;
            if (!hotel.IsCleanerSelected) hotel.SelectCleaner();
            else Tap(room);
            return true;
        }
        return false;
    }

    private static void Tap(Component target)
    {
        var clickable = target.GetComponent<Clickable>() ?? target.GetComponentInChildren<Clickable>(true);
        if (clickable != null) clickable.OnPointerClick(null!);
        else Assert.Fail($"{target.SceneObject.Name} takes no tap");
    }

    // The day's end: the action stage view's summary and its map button, or, with the stand-in, what that view
    // does (a won day's result to the meta stage, then back to the map).
    private void EndDay(Hotel hotel)
    {
        if (View.ActionStage is not BotActionStage)
        {
            DayEndSummaryWindow? summary = null;
            StepUntil(() => (summary = SceneObject.FindObjectOfType<DayEndSummaryWindow>()) is { IsOpened: true }
                            && ReferenceEquals(summary.Manager?.CurrentViewWindow, summary), 3000, "the day's summary");
            Press(summary!, "Map Button");
            return;
        }
        bool won = hotel.State == Hotel.EState.Win;
        if (won) hotel.ApplyBattleResults().GetAwaiter().GetResult();
        CommonStageView.Static_IsLastMatchWin = won;
        hotel.ToGlobalMap().GetAwaiter().GetResult();
    }

    /// <summary>Buys through the shop window's buttons until nothing more can be bought; returns how many purchases.</summary>
    public int Shop(ShopWindow shop)
    {
        int bought = 0;
        for (int guard = 0; guard < 200; guard++)
        {
            if (!shop.NewHotelLocked)
            {
                Press(shop, "Buy Hotel Button");
            }
            else if (Rows(shop) is var rows && (rows.FirstOrDefault(r => r.IsUnlocked && r.Item!.ItemId == shop.MandatoryItemId)
                                                 ?? rows.FirstOrDefault(r => r.IsUnlocked)) is { } row)
            {
                Press(row, "Buy Button");
            }
            else if (shop.HasStarUp && !shop.StarUpLocked)
            {
                Press(shop, "Star Up Button");
            }
            else return bought;
            bought++;
        }
        Assert.Fail("the shop kept selling: " + Describe(shop));
        return bought;
    }

    /// <summary>
    /// A left click on the active button of that name under <paramref name="root"/>, as the pointer gives it, at a
    /// player's pace: the click binders refuse clicks right after a window shows and quick re-clicks.
    /// </summary>
    public void Press(Component root, string buttonName)
    {
        Frames(20);
        var button = Assert.Single(root.GetComponentsInChildren<Engine.UI.Button>(), b => b.SceneObject.Name == buttonName);
        button.OnPointerClick(new Engine.EventSystems.PointerEventData { Button = MouseButton.Left });
    }

    public static ShopItemView[] Rows(ShopWindow shop) => shop.GetComponentsInChildren<ShopItemView>();

    private string Describe(ShopWindow shop) =>
        $"hotel {shop.ShownHotelIndex + 1}, money {Profile.Money}, popularity {Profile.GetTotalPopularity()}, mandatory {shop.MandatoryItemId}, rows "
        + string.Join(", ", Rows(shop).Select(r => $"{r.Item!.ItemId}:{r.State}"));

    /// <summary>The profile as a fresh run would read it from the save file.</summary>
    public PlayerProfile ReadSave()
    {
        var read = new PlayerProfile(Info, () => GameWorldBase.SaveDir);
        Assert.True(read.Load(), "the save file reads back");
        return read;
    }

    public void Dispose()
    {
        _log.Dispose();
        CommonStageView.Static_IsLastMatchWin = false;
        Rng.Reset();
        Sandbox.Dispose();
    }
}

/// <summary>Takes the day from the meta stage the way a hotel's action stage view does: it registers itself and starts the hotel.</summary>
public sealed class BotActionStage : Component, ILMActionView
{
    private GameWorldViewBase? _view;

    protected override void Awake()
    {
        _view = GameWorldBase.GetGameWorld(SceneObject.Scene)!.GetService<GameWorldViewBase>()!;
        _view.SetActionStage(this);
    }

    protected override void OnDestroy()
    {
        if (_view != null && ReferenceEquals(_view.ActionStage, this)) _view.SetActionStage(null);
    }

    public void StartMatch(EntityType match)
    {
        var hotel = SceneObject.Scene.FindObjectsOfType<Hotel>(includeInactive: false).Single();
        hotel.InitMatch(match);
        hotel.ReadyMatch();
        hotel.RunMatch();
    }
}
