using System.Numerics;
using Engine;
using Engine.Navigation;
using Larkmoor.ActionStage;
using Larkmoor.Gdi;

namespace Game.Tests.ActionStage;

/// <summary>Runs an action in every frame's update.</summary>
public sealed class EachFrame(Action action) : Component
{
    protected override void Update() => action();
}

/// <summary>
/// A headless hotel floor with the three workers and their places: the desk (admin spot), a coffee machine, a piano,
/// the baggage cart, the cleaner room with its hall point, the bellboy's place, a plant and rooms along the back.
/// The day is bound; <see cref="Run"/> starts it.
/// </summary>
public sealed class WorkerHotel : IDisposable
{
    public const float CoffeeSeconds = 1f;
    public static readonly Vector3 AdminSpot = new(-6, 0, 1);
    public static readonly Vector3 CoffeeSpot = new(0, 0, -1);
    public static readonly Vector3 PianoSpot = new(6, 0, -1);
    public static readonly Vector3 CartSpot = new(-10, 0, 0);
    public static readonly Vector3 CleanerRoomSpot = new(12, 0, -2);
    public static readonly Vector3 HallSpot = new(12, 0, 2);
    public static readonly Vector3 BellboySpot = new(-10, 0, 3);

    public WorkerHotel(int rooms = 2, bool bellboyPlace = true)
    {
        F = new HotelFixture(build: x =>
        {
            HotelMobs.Floor(new NavRect(-16, -4, 16, 12));
            Desk = x.Add("Desk", new CheckinTable { AdminPosition = x.Spot("Admin spot", AdminSpot) }, new Vector3(-6, 0, 0));
            Coffee = x.Add("Coffee", new CoffeeMachine
            {
                CoffeeMakeTime = CoffeeSeconds,
                ServiceItem = HotelFixture.Service(HotelFixture.CheckinServiceId),
                OperationTransform = x.Spot("Coffee spot", CoffeeSpot),
            }, new Vector3(0, 0, -2));
            Piano = x.Add("Piano", new Piano { EnablingTime = 1, WorkTime = 5, OperationTransform = x.Spot("Piano spot", PianoSpot) }, new Vector3(6, 0, -2));
            Cart = x.Add("Cart", new BaggageCart { ServiceItem = HotelFixture.Service(HotelFixture.CheckoutServiceId) }, CartSpot);
            x.Add("Cleaner cart", new CleanerCart { CleaningPower = 2 });
            CleanerRoom = x.Add("Cleaner room", new CleanerRoom { HallPoint = x.Spot("Hall", HallSpot) }, CleanerRoomSpot);
            if (bellboyPlace) x.Add("Bellboy place", new BellboyDefaultPlace(), BellboySpot);
            Plant = x.Add("Plant", new Plant { OperationTransform = x.Spot("Plant spot", new Vector3(-2, 0, 4)) }, new Vector3(-2, 0, 5));
            for (int i = 0; i < rooms; i++)
            {
                float rx = -4 + 8 * i;
                var room = HotelItems.Room(x, "Room" + i, rx, guest: new Vector3(rx, 0, 10), worker: new Vector3(rx + 1, 0, 9));
                Rooms.Add(room);
            }
            Admin = HotelMobs.Mob<Admin>("Admin", AdminSpot);
            Bellboy = HotelMobs.Mob<Bellboy>("Bellboy", BellboySpot);
            Cleaner = HotelMobs.Mob<Cleaner>("Cleaner", CleanerRoomSpot);
        }, rooms: 0);
        var hotel = F.Hotel;
        hotel.RepairClothesService = HotelFixture.Service(HotelFixture.CheckinServiceId);
        hotel.RepairNotebookService = HotelFixture.Service(HotelFixture.CheckoutServiceId);
        hotel.LinenService = HotelFixture.Service(HotelFixture.CheckinServiceId);
        hotel.PlaidService = HotelFixture.Service(HotelFixture.CheckoutServiceId);
        F.Bind();
    }

    public HotelFixture F { get; }
    public Hotel Hotel => F.Hotel;
    public CheckinTable Desk { get; private set; } = null!;
    public CoffeeMachine Coffee { get; private set; } = null!;
    public Piano Piano { get; private set; } = null!;
    public BaggageCart Cart { get; private set; } = null!;
    public CleanerRoom CleanerRoom { get; private set; } = null!;
    public Plant Plant { get; private set; } = null!;
    public List<Room> Rooms { get; } = new();
    public Admin Admin { get; private set; } = null!;
    public Bellboy Bellboy { get; private set; } = null!;
    public Cleaner Cleaner { get; private set; } = null!;

    /// <summary>Ready, then Run; the workers' loops start their first parking command in the next frame.</summary>
    public void Run()
    {
        F.Run();
        F.Step(2);
    }

    /// <summary>A guest at a point with a wish, in a room when one is given.</summary>
    public Guest Guest(string name, EGuestWishes wish, Room? room = null, Vector3? at = null)
    {
        // The guest only stands where it is put: its own visit never starts, so the test drives its wishes.
        var guest = HotelMobs.Mob<Guest>(name, at ?? room?.GuestPositionInside ?? new Vector3(-6, 0, 3));
        guest.RunsVisit = false;
        if (room != null) guest.AssignRoom(room);
        guest.Wish = wish;
        F.Step();
        return guest;
    }

    public void Step(int frames = 1) => F.Step(frames);

    public int StepUntil(Func<bool> condition, int maxFrames = 2000) => F.StepUntil(condition, maxFrames);

    /// <summary>Queues the command and steps until the worker is done with it.</summary>
    public void RunThrough(Worker worker, Command command, int maxFrames = 3000)
    {
        worker.AddCommand(command);
        Assert.True(StepUntil(() => !worker.AllCommands.Contains(command), maxFrames) < maxFrames, command.GetType().Name + " never ended");
    }

    /// <summary>Steps until the worker has no command but its parking one (or none).</summary>
    public void StepUntilIdle(Worker worker, int maxFrames = 2000) =>
        Assert.True(StepUntil(() => worker.QueueCount == 0 && worker.CurrentCommand is null or ParkCommand, maxFrames) < maxFrames,
            worker.Name + " did not fall idle");

    /// <summary>Every guest and item of the scene that still carries a queued mark.</summary>
    public List<string> QueuedMarks()
    {
        var marks = new List<string>();
        foreach (var g in SceneObject.FindObjectsOfType<Guest>()) if (g.IsQueued) marks.Add(g.Name);
        foreach (var i in SceneObject.FindObjectsOfType<Item>(true)) if (i.IsQueued) marks.Add(i.Name);
        return marks;
    }

    /// <summary>The workers' job flags that are still set.</summary>
    public List<string> WorkerFlags()
    {
        var flags = new List<string>();
        if (Admin.IsGivingItem) flags.Add("giving");
        if (Admin.IsInteractingWithObject) flags.Add("interacting");
        if (Cleaner.IsCleaning) flags.Add("cleaning");
        if (Cleaner.IsWatering) flags.Add("watering");
        return flags;
    }

    /// <summary>The phases <paramref name="phase"/> names, once per change, read every frame from now on.</summary>
    public List<string> Phases(Func<string> phase)
    {
        var seen = new List<string>();
        F.Add("Phases", new EachFrame(() =>
        {
            var now = phase();
            if (seen.Count == 0 || seen[^1] != now) seen.Add(now);
        }));
        return seen;
    }

    /// <summary>What the administrator is doing, as the player sees it.</summary>
    public string AdminPhase() =>
        Admin.IsGivingItem ? "give" : Admin.IsInteractingWithObject ? "work" : Admin.IsMoving ? (Admin.Item.Type == EItem.Empty ? "walk" : "carry") : "stand";

    public static bool Near(Mob mob, Vector3 point, float within = 0.15f) =>
        Vector3.Distance(new Vector3(mob.Position.X, 0, mob.Position.Z), new Vector3(point.X, 0, point.Z)) < within;

    public void Dispose() => F.Dispose();
}
