using System.Numerics;
using System.Text.Json.Nodes;
using Corvel.Gdi;
using Engine;
using Engine.Navigation;
using Engine.Physics;
using Engine.Rendering;
using Larkmoor.ActionStage;
using Larkmoor.Gdi;
using Larkmoor.Gdi.Matches;

namespace Game.Tests.ActionStage;

/// <summary>The day record's values a test sets; the rest keep the record's defaults.</summary>
public sealed record DaySpec(
    int GoalMoney = 100,
    int GoalGuests = 16,
    int MaxLikes = 10,
    float LikeToMoneyMult = 1f,
    int MatchTime = 60,
    int FinishTime = 15,
    int Hotel = 1,
    int Day = 1);

/// <summary>
/// A headless hotel day: a world (with the design data as its service) and a hotel in one scene, plus whatever
/// the test builds into it (by default one room); the scene is loaded, so every component has had Awake and Start, and the hotel is in
/// Intro. <see cref="Bind"/> hands it the day, <see cref="Run"/> starts the clock.
/// </summary>
public sealed class HotelFixture : IDisposable
{
    public const int CheckinServiceId = 1;
    public const int CheckoutServiceId = 2;
    public const ushort CheckinCost = 10;
    public const ushort CheckoutCost = 25;

    public HotelFixture(DaySpec? day = null, Action<HotelFixture>? build = null, int rooms = 1)
    {
        day ??= new DaySpec();
        Sandbox = new GameSandbox();
        Sandbox.PassFirstScene();
        Db = DesignDoc.Load(Document(day));
        Day = Db.Matches[(byte)day.Hotel, (byte)day.Day]!;
        HotelRecord = Db.Hotels[(byte)day.Hotel]!;
        Sandbox.Load("HotelFixture", _ =>
        {
            World = new SceneObject("World").Add(new TestWorld());
            World.SetService<GDInfoBase>(Db);
            Hotel = new SceneObject("Hotel").Add(new Hotel
            {
                CheckinService = Service(CheckinServiceId),
                CheckoutService = Service(CheckoutServiceId),
                CleaningService = Service(99),
            });
            for (int i = 0; i < rooms; i++) Rooms.Add(HotelItems.Room(this, "Room" + i, 4 * i));
            build?.Invoke(this);
        });
    }

    public GameSandbox Sandbox { get; }
    public EngineRuntime Engine => Sandbox.Engine;
    public GDInfo Db { get; }
    public MatchInfo Day { get; }
    public HotelInfo HotelRecord { get; }
    public TestWorld World { get; private set; } = null!;
    public Hotel Hotel { get; private set; } = null!;
    /// <summary>The rooms the fixture built, in x order.</summary>
    public List<Room> Rooms { get; } = new();

    public static EntityType Service(int n) => new(EEntity.World, 4, (byte)n);

    /// <summary>Adds an object with one component at a point (inside the build or later).</summary>
    public T Add<T>(string name, T component, Vector3 position = default) where T : Component
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        return o.Add(component);
    }

    /// <summary>An empty marker object at a point, for spots and targets.</summary>
    public Transform Spot(string name, Vector3 position, Transform? parent = null)
    {
        var o = new SceneObject(name);
        if (parent != null) o.Transform.SetParent(parent, false);
        o.Transform.Position = position;
        return o.Transform;
    }

    /// <summary>Hands the hotel the day with this money multiplier.</summary>
    public void Bind(float moneyMult = 1f) => Hotel.BindDay(Day, HotelRecord, moneyMult);

    /// <summary>Walks the hotel through Ready into Run.</summary>
    public void Run()
    {
        Hotel.ReadyMatch();
        Hotel.RunMatch();
    }

    public void Step(int frames = 1, float dt = TestEngine.Dt) => Sandbox.Step(frames, dt);

    public int StepUntil(Func<bool> condition, int maxFrames = 2000, float dt = TestEngine.Dt) =>
        Sandbox.StepUntil(condition, maxFrames, dt);

    public void Dispose() => Sandbox.Dispose();

    private static string Document(DaySpec d)
    {
        var dayFields = new JsonObject
        {
            ["_goalMoney"] = d.GoalMoney,
            ["_goalGuestsToServe"] = d.GoalGuests,
            ["_maxLikes"] = d.MaxLikes,
            ["_likeToMoneyMult"] = d.LikeToMoneyMult,
            ["_matchTime"] = d.MatchTime,
            ["_finishMatchTime"] = d.FinishTime,
        };
        return DesignDoc.Document(
            DesignDoc.Fresh(200),
            DesignDoc.Hotel(d.Hotel, 10),
            DesignDoc.Group(d.Hotel, DesignDoc.DayId(d.Hotel, d.Day)),
            DesignDoc.Day(d.Hotel, d.Day, extra: dayFields),
            ServiceRecord(CheckinServiceId, CheckinCost),
            ServiceRecord(CheckoutServiceId, CheckoutCost));
    }

    private static JsonObject ServiceRecord(int n, ushort cost) =>
        DesignDoc.Record("Larkmoor.Gdi.ServiceInfo", "service" + n, new JsonObject
        {
            ["_id"] = DesignDoc.Raw(EEntity.World, 4, n), ["_name"] = "Service_" + n, ["_cost"] = cost,
        });
}

/// <summary>Items of a hotel scene built for the tests.</summary>
public static class HotelItems
{
    public static readonly Type[] StationTypes =
    {
        typeof(CheckinTable), typeof(SnackStation), typeof(WifiRouter), typeof(BaggageCart), typeof(CocktailBar),
        typeof(CoffeeMachine), typeof(Piano), typeof(WaterCooler), typeof(BoardGame), typeof(Icecream), typeof(Buffet),
    };

    /// <summary>A room at x with its guest and worker spots and a door with its wing.</summary>
    public static Room Room(HotelFixture f, string name, float x, Vector3? guest = null, Vector3? worker = null)
    {
        var o = new SceneObject(name);
        o.Transform.Position = new Vector3(x, 0, 0);
        var guestSpot = f.Spot(name + " guest", guest ?? new Vector3(x, 0, 2), o.Transform);
        var workerSpot = f.Spot(name + " worker", worker ?? new Vector3(x + 1, 0, 2), o.Transform);
        var door = new SceneObject(name + " door");
        door.Transform.SetParent(o.Transform, false);
        var wing = new SceneObject(name + " wing");
        wing.Transform.SetParent(door.Transform, false);
        door.Add(new Door { MovablePart = wing.Transform });
        return o.Add(new Room { GuestPosition = guestSpot, WorkerPosition = workerSpot });
    }

    /// <summary>A plant whose fresh state is worth <paramref name="freshLike"/> likes.</summary>
    public static Plant Plant(HotelFixture f, string name, int freshLike) => f.Add(name, new Plant { FreshLike = freshLike });

    /// <summary>Makes the plant dry up within a frame or two of a running day.</summary>
    public static void WiltSoon(Plant plant)
    {
        plant.FreshTime = new FloatRange(0.01f, 0.01f);
        plant.DryTime = new FloatRange(100f, 100f);
        plant.RefreshPlant();
    }

    public static bool IsDoorOpen(Door door) => door.IsDoorOpened;

    /// <summary>A station of the type with an outline mark on a child, active or not.</summary>
    public static Item Station(HotelFixture f, Type type, bool active)
    {
        var o = new SceneObject(type.Name);
        new SceneObject(type.Name + " outline", null, o.Transform).Add(new Outline());
        var item = o.Add((Item)Activator.CreateInstance(type)!);
        o.SetActive(active);
        return item;
    }
}

/// <summary>Walking mobs and the floor they walk on.</summary>
public static class HotelMobs
{
    /// <summary>A navigation mesh over the rectangles, on its own object.</summary>
    public static NavMeshSurface Floor(params NavRect[] floor) => NavMeshBuilder.AddSurface(new SceneObject("Floor"), floor);

    /// <summary>A mob of type T with its agent, a capsule collider and a body marker, at a point.</summary>
    public static T Mob<T>(string name, Vector3 position, float acceleration = 8f) where T : Mob, new()
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.Add(new NavMeshAgent { Acceleration = acceleration });
        o.Add(new CapsuleCollider { Radius = 0.3f, Height = 1.6f, Center = new Vector3(0, 0.8f, 0) });
        o.Add(new Rigidbody());
        return o.Add(new T());
    }

    /// <summary>Whether the point lies on a registered mesh (within a hair).</summary>
    public static bool OnMesh(Vector3 p) => NavMesh.SamplePosition(p, out var hit, 0.02f, Larkmoor.ActionStage.Mob.WalkableMask) && hit.Hit;
}
