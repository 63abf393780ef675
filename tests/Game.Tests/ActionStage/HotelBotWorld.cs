using Corvel.Gdi;
using Engine;
using Larkmoor.ActionStage;
using Larkmoor.Gdi;
using Larkmoor.MetaStage.Profile;
using Larkmoor.Scenes;
using Larkmoor.Scenes.Hotel;

namespace Game.Tests.ActionStage;

/// <summary>A hotel's item scene, that of the day played, inside a world with the shipped design data and one profile.</summary>
public sealed class BotHotel : IDisposable
{
    public BotHotel(PlayerProfile? profile = null)
    {
        Sandbox = new GameSandbox(registerGame: true);
        Db = DesignDoc.Load(File.ReadAllText(DesignDoc.ShippedPath));
        Profile = profile ?? new PlayerProfile(Db, () => Sandbox.DataPath);
        Sandbox.PassFirstScene();
        Sandbox.Load("World", _ =>
        {
            World = new SceneObject("World").Add(new TestWorld());
            World.SetService(Db);
            World.SetService(Profile);
            GameAudio.Build(new SceneObject("World View").Transform);
        });
    }

    public GameSandbox Sandbox { get; }
    public GDInfo Db { get; }
    public PlayerProfile Profile { get; }
    public TestWorld World { get; private set; } = null!;

    /// <summary>The items scene of the last day played, unloaded before the next.</summary>
    private string? _loaded;

    /// <summary>
    /// Loads the items scene afresh, sets the day up and plays it to its end (or the frame limit). With a
    /// <paramref name="trace"/>, the hotel's state, money and likes changes go to it by frame, then a last draw of the
    /// shared generator, so two traces match only when the day drew the same random numbers.
    /// </summary>
    public BotDayResult PlayDay(EntityType day, BotSkill skill, int seed, List<string>? trace = null)
    {
        Rng.InitState(seed);
        var engine = Sandbox.Engine;
        var match = Db.Get<Larkmoor.Gdi.Matches.MatchInfo>(day)!;
        var sceneName = Db.Get<HotelInfo>(match.Group!.Hotel)?.ItemsScene ?? Hotel1ItemsScene.Name;
        var old = _loaded != null ? engine.Scenes.GetSceneByName(_loaded) : null;
        if (old != null)
        {
            var unload = engine.Scenes.UnloadSceneAsync(old)!;
            Sandbox.StepUntil(() => unload.IsDone, 100, HotelBot.Step);
        }
        _loaded = sceneName;
        var load = World.LoadSceneAsync(sceneName);
        Sandbox.StepUntil(() => load.IsCompleted, 200, HotelBot.Step);
        Sandbox.Step(2, HotelBot.Step);

        var hotel = SceneObject.FindObjectOfType<Hotel>()!;
        int frame = 0;
        Action<Hotel.EState, Hotel.EState>? onState = null;
        Action<Transform?, int, int>? onMoney = null;
        Action<Component, int>? onLikes = null;
        if (trace != null)
        {
            onState = (from, to) => trace.Add($"{frame} state {from}->{to}");
            onMoney = (at, raw, bonus) => trace.Add($"{frame} money {raw} bonus {bonus} at {at?.SceneObject.Name} now {hotel.Money}");
            onLikes = (by, change) => trace.Add($"{frame} likes {change} by {by.SceneObject.Name}");
            hotel.StateChanged += onState;
            hotel.MoneyChanged += onMoney;
            hotel.LikesChanged += onLikes;
        }
        hotel.InitMatch(day);
        hotel.ReadyMatch();
        hotel.RunMatch();
        var bot = new HotelBot(hotel, skill);
        int limit = (int)((match.MatchLength.TotalSeconds + match.FinishMatchTime + 300) / HotelBot.Step);
        for (; frame < limit && !hotel.IsFinished; frame++)
        {
            if (frame % HotelBot.FramesPerDecision == 0) bot.Decide();
            engine.Step(HotelBot.Step);
        }
        if (Environment.GetEnvironmentVariable("HOTEL_BOT_TRACE") == "1" && !hotel.IsFinished)
            foreach (var g in SceneObject.FindObjectsOfType<Guest>())
                Console.WriteLine($"left over: {g.Name} state {g.State} wish {g.Wish} timer {g.LikeTimer:0.0} queued {g.IsQueued} room {g.AssignedRoom?.Name} pos {g.Transform.Position}");
        if (trace != null)
        {
            hotel.StateChanged -= onState;
            hotel.MoneyChanged -= onMoney;
            hotel.LikesChanged -= onLikes;
            trace.Add($"{frame} next draw {Rng.Range(0, int.MaxValue)}");
        }
        return new BotDayResult(day, hotel.GoalMoney, hotel.Money, hotel.Likes, hotel.ServedGuests, hotel.State, frame * HotelBot.Step);
    }

    public void Dispose()
    {
        Rng.Reset();
        Sandbox.Dispose();
    }
}

/// <summary>
/// Plays the days of a hotel in order with one profile: before each day it buys the day's mandatory item,
/// then whatever else the money allows in the shop's order; after a won day the result goes to the profile as the
/// meta stage books it. A lost day ends the run.
/// </summary>
public sealed class CampaignBot
{
    private readonly BotHotel _world;
    private readonly BotSkill _skill;

    public CampaignBot(BotHotel world, BotSkill skill)
    {
        _world = world;
        _skill = skill;
    }

    public List<BotDayResult> Results { get; } = new();

    /// <summary>Mandatory items the profile could not pay before their day, as (day, item id).</summary>
    public List<(EntityType Day, int ItemId)> UnpaidLocks { get; } = new();

    public List<BotDayResult> Play(int firstDay, int lastDay, int seed, bool stopOnLoss = true, byte hotelNumber = 1)
    {
        var profile = _world.Profile;
        for (int k = firstDay; k <= lastDay; k++)
        {
            var day = new EntityType(EEntity.Match, hotelNumber, (byte)k);
            var match = _world.Db.Get<Larkmoor.Gdi.Matches.MatchInfo>(day)!;
            var hotel = _world.Db.Get<HotelInfo>(match.Group!.Hotel)!;
            Shop(profile, hotel, match.LockMatchItemId);
            if (match.LockMatchItemId >= 0 && !profile.GetHotel(hotel.Id).IsUpgraded((byte)match.LockMatchItemId))
                UnpaidLocks.Add((day, match.LockMatchItemId));
            var result = _world.PlayDay(day, _skill, seed + k);
            Results.Add(result);
            if (result.Won) profile.ApplyMatchResult(day, (uint)Math.Max(0, result.Money));
            else if (stopOnLoss) break;
        }
        return Results;
    }

    /// <summary>The mandatory item first, then every item the player can afford, in the shop's order.</summary>
    public static void Shop(PlayerProfile profile, HotelInfo hotel, int mandatoryId)
    {
        if (mandatoryId >= 0)
        {
            var item = hotel.GetUpgradeItem((byte)mandatoryId);
            profile.UpgradeHotel(hotel.Id, item);
        }
        bool bought = true;
        while (bought)
        {
            bought = false;
            foreach (var item in hotel.UpgradeItems)
                if (profile.UpgradeHotel(hotel.Id, item)) bought = true;
        }
    }

    /// <summary>
    /// The profile of a player who has just opened hotel <paramref name="hotelNumber"/>: every day of the hotels
    /// before it won, each of their items bought and their star grades reached, the new hotel bought and
    /// <paramref name="money"/> left.
    /// </summary>
    public static void OpenHotel(PlayerProfile profile, GDInfo db, int hotelNumber, uint money)
    {
        profile.SetupFreshProfile(false);
        for (int h = 1; h < hotelNumber; h++)
        {
            var data = profile.GetHotel(new EntityType(EEntity.World, 2, (byte)h));
            foreach (var item in data.Info.UpgradeItems)
            {
                data.Upgrade(item.Id);
                if (item.IsUpGrade) data.StarGradeInternal++;
            }
            var group = db.Get<Larkmoor.Gdi.Matches.MatchGroupInfo>(new EntityType(EEntity.Match, (byte)h, 0))!;
            profile.ApplyMatchResult(group.Matches[^1]!.Id, 0);
            profile.BuyNextHotel(data.Info.Id);
        }
        profile.Money = money;
        profile.Save();
    }

    public static string Table(IEnumerable<BotDayResult> results) =>
        string.Join(Environment.NewLine, results.Select(r => r.ToString()));
}
