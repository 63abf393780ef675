using System.Numerics;
using System.Text.Json.Nodes;
using Corvel.GameWorld.View;
using Corvel.Gdi;
using Engine;
using Larkmoor.ActionStage;
using Larkmoor.Common.View;
using Larkmoor.Gdi;
using Larkmoor.Gdi.Matches;
using Larkmoor.MetaStage.Profile;

namespace Game.Tests.ActionStage;

/// <summary>The meta stage as the hotel's day end reaches it: records every call.</summary>
public sealed class RecordingMetaView : Component, ILMMetaView
{
    public List<string> Calls { get; } = new();

    public void ApplyBattleResults(EntityType match, int money) => Calls.Add($"ApplyBattleResults {match.RawUid} {money}");

    public void ActivateStage() => Calls.Add("ActivateStage");

    public void LaunchMatch(bool nextMatch) => Calls.Add($"LaunchMatch {nextMatch}");
}

/// <summary>
/// A world with the design data, a player profile and the game's world view holding a recording meta stage,
/// and a hotel scene whose items the test builds; the days of hotel 1 run 1..<see cref="Days"/> in one group.
/// Hotel 1 has <paramref name="upgrades"/> upgrade items with ids 1, 2, ... (popularity 1 each).
/// </summary>
public sealed class SetupHotel : IDisposable
{
    public const int Days = 30;

    public SetupHotel(Action<SetupHotel> build, int upgrades = 26, Action<PlayerProfile>? profile = null)
    {
        Sandbox = new GameSandbox();
        Sandbox.PassFirstScene();
        var items = Enumerable.Range(1, upgrades).Select(i => DesignDoc.Item(i, 0, cost: 10, popularity: 1)).ToArray();
        var records = new List<JsonObject>
        {
            DesignDoc.Fresh(200),
            DesignDoc.Hotel(1, 10, items),
            DesignDoc.Hotel(2, 20, DesignDoc.Item(51, 0, 30, 6)),
            DesignDoc.Hotel(3, 30, DesignDoc.Item(101, 0, 30, 6)),
            DesignDoc.Group(1, Enumerable.Range(1, Days).Select(k => DesignDoc.DayId(1, k)).ToArray()),
        };
        for (int k = 1; k <= Days; k++) records.Add(DesignDoc.Day(1, k, popularity: k, extra: new JsonObject { ["_matchTime"] = 600 }));
        Db = DesignDoc.Load(DesignDoc.Document(records.ToArray()));
        Profile = new PlayerProfile(Db, () => Sandbox.DataPath);
        profile?.Invoke(Profile);
        Sandbox.Load("SetupHotel", _ =>
        {
            var world = new SceneObject("World").Add(new TestWorld());
            world.SetService<GDInfoBase>(Db);
            world.SetService(Profile);
            var view = new SceneObject("World view").Add(new GameWorldViewCommon());
            Meta = new SceneObject("Meta stage").Add(new RecordingMetaView());
            world.SetService<GameWorldViewBase>(view);
            view.SetMetaStage(Meta);
            Hotel = new SceneObject("Hotel").Add(new Hotel());
            build(this);
        });
    }

    public GameSandbox Sandbox { get; }
    public GDInfo Db { get; }
    public PlayerProfile Profile { get; }
    public Hotel Hotel { get; private set; } = null!;
    public RecordingMetaView Meta { get; private set; } = null!;

    public static EntityType Day(int k) => new(EEntity.Match, 1, (byte)k);

    public MatchInfo DayRecord(int k) => Db.Matches[1, (byte)k]!;

    /// <summary>An item of type T with an upgrade id (-1: always there) on its own object.</summary>
    public static T Item<T>(string name, int id, bool active = true, Action<T>? set = null) where T : Item, new()
    {
        var o = new SceneObject(name);
        var item = new T { ItemId = id };
        set?.Invoke(item);
        o.Add(item);
        o.SetActive(active);
        return item;
    }

    /// <summary>A room with its door, with an upgrade id.</summary>
    public static Room Room(string name, int id, float x = 0)
    {
        var o = new SceneObject(name);
        o.Transform.Position = new Vector3(x, 0, 0);
        var door = new SceneObject(name + " door");
        door.Transform.SetParent(o.Transform, false);
        var wing = new SceneObject(name + " wing");
        wing.Transform.SetParent(door.Transform, false);
        door.Add(new Door { MovablePart = wing.Transform });
        return o.Add(new Room { ItemId = id });
    }

    public void Step(int frames = 1) => Sandbox.Step(frames);

    public void Dispose() => Sandbox.Dispose();
}
