/*
 * Builds a small hotel scene, puts its workers to work and measures engine steps while they are
 * busy. The scene is registered as a callback that fills the captured locals, so Run must step the
 * engine until loading is done before it touches them. It then binds the day, dirties the room,
 * orders the cleaning and starts the match before measuring. Afterwards it checks that the cleaner
 * and the administrator are still on their jobs, since figures taken from idle workers would mean
 * nothing.
 */
using System.Numerics;
using Corvel.Gdi;
using Engine;
using Engine.Navigation;
using Engine.Physics;
using Larkmoor.ActionStage;
using Larkmoor.Gdi;

namespace Larkmoor.Bench;

/// <summary>
/// One headless frame of the three workers mid-job: the cleaner vacuums a room (her failure watcher tests it every
/// frame), the administrator waits out her parking at the desk, the bellboy's loop waits for work, and the three
/// worker views pick their animation states. Time and managed bytes per frame.
/// </summary>
public sealed class WorkersBench : IBenchMode
{
    public string Name => "workers";
    public string Description => "headless frame of three workers mid-job: command loops, failure watchers, worker views";

    public int Run(string[] args)
    {
        // The count is bounded by the administrator's five idle seconds: 2 settling steps, 30
        // warm-up and 240 measured frames at 1/60 s take about 4.5 s. A count much above the
        // default can outlast them and make the final check return 1.
        int frames = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 240;
        // A fixed seed makes draws from this generator repeat from run to run.
        Rng.InitState(7);
        using var engine = new EngineRuntime();
        Corvel.Boot.FrameworkStartup.Attach(engine);
        var db = BenchWorld.LoadDesignData();
        // These stay null until the scene callback below assigns them; the null-forgiving marks
        // only quiet the compiler.
        Hotel hotel = null!;
        Room room = null!;
        Admin admin = null!;
        Cleaner cleaner = null!;
        engine.Scenes.Register("Bench workers", _ =>
        {
            BenchWorld.Create(db);
            hotel = new SceneObject("Hotel").Add(new Hotel());
            NavMeshBuilder.AddSurface(new SceneObject("Floor"), new List<NavRect> { new(-10, -4, 10, 10) });
            var adminSpot = new SceneObject("Admin spot");
            adminSpot.Transform.Position = new Vector3(-4, 0, 1);
            new SceneObject("Desk").Add(new CheckinTable { AdminPosition = adminSpot.Transform });
            var roomObject = new SceneObject("Room");
            roomObject.Transform.Position = new Vector3(4, 0, 6);
            // The dirt is huge against the cart's cleaning power of 1, which keeps the vacuuming
            // going through the whole measurement.
            room = roomObject.Add(new Room { DirtyAmount = 1_000_000f });
            new SceneObject("Cleaner cart").Add(new CleanerCart { CleaningPower = 1f });
            var hall = new SceneObject("Hall");
            hall.Transform.Position = new Vector3(8, 0, 2);
            var cleanerRoom = new SceneObject("Cleaner room");
            cleanerRoom.Transform.Position = new Vector3(8, 0, -2);
            cleanerRoom.Add(new CleanerRoom { HallPoint = hall.Transform });
            // The administrator starts exactly on the desk spot and the cleaner on the room's
            // position, so neither has a distance to cover first.
            admin = Worker<Admin>("Admin", new Vector3(-4, 0, 1), new AdminView());
            Worker<Bellboy>("Bellboy", new Vector3(-6, 0, 2), new BellboyView());
            cleaner = Worker<Cleaner>("Cleaner", new Vector3(4, 0, 6), new CleanerView());
        });
        // Loading advances with the engine's steps, so this loop has to drive them; waiting
        // without stepping would not finish.
        var load = engine.Scenes.LoadSceneAsync("Bench workers")!;
        while (!load.IsDone) engine.Step(1f / 60f);
        hotel.BindDay(db.Matches[1, 1]!, db.Hotels[1]!, 1f);
        hotel.DebugChangeTimer(1_000_000);
        // The room is made dirty before the cleaner is sent to it, and she is unparked before she
        // gets the order.
        room.MakeDirty();
        cleaner.IsParked = false;
        cleaner.CleanRoom(room);
        hotel.ReadyMatch();
        hotel.RunMatch();
        engine.Step(1f / 60f);
        engine.Step(1f / 60f);

        // Every measured frame lies inside the administrator's five idle seconds and the cleaner's long vacuuming.
        var r = Measure.Run(() => engine.Step(1f / 60f), warmup: 30, iterations: frames);
        Measure.Print("workers frame (3 loops, 2 running commands with watchers, 3 views)", r);
        // Looked at once, after the last frame. Allocated bytes are printed but do not affect the
        // exit code, which depends on this check alone.
        bool ok = cleaner.IsCleaning && admin.CurrentCommand is ParkAdminCommand;
        if (!ok) Console.WriteLine("the workers left their jobs inside the window");
        return ok ? 0 : 1;
    }

    /// <summary>
    /// Assembles one worker: agent, collider and body go on first, then the worker, then a child
    /// figure with the animation controller. The view comes last, when the worker and the figure it
    /// animates already exist; keep that order when adding parts.
    /// </summary>
    private static T Worker<T>(string name, Vector3 at, MobView view) where T : Worker, new()
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        o.Add(new NavMeshAgent());
        o.Add(new CapsuleCollider { Radius = 0.3f, Height = 1.6f });
        o.Add(new Rigidbody());
        var worker = o.Add(new T());
        new SceneObject(name + " figure", null, o.Transform).Add(new MobAnimationController());
        o.Add(view);
        return worker;
    }
}
