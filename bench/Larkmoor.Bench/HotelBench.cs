using System.Numerics;
using Corvel.GameWorld;
using Corvel.Gdi;
using Engine;
using Engine.Navigation;
using Engine.Physics;
using Engine.Tasks;
using Larkmoor.ActionStage;
using Larkmoor.Gdi;

namespace Larkmoor.Bench;

/// <summary>A world that boots nothing: it only holds the design data for the hotel.</summary>
public sealed class BenchWorld : GameWorldBase
{
    protected override Task OnBoot(EWorkMode workMode, BootSettings bootSettings) => Task.CompletedTask;

    /// <summary>The shipped design document, read from the content beside the bench.</summary>
    public static GDInfo LoadDesignData()
    {
        var db = new GDInfo();
        db.Init(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "_GDInfo.json")));
        return db;
    }

    /// <summary>A world object in the loading scene holding the design data as its service.</summary>
    public static BenchWorld Create(GDInfoBase db)
    {
        var world = new SceneObject("World").Add(new BenchWorld());
        world.SetService<GDInfoBase>(db);
        return world;
    }
}

/// <summary>
/// One headless frame of a running hotel day: the hotel's per-frame pass and a likes read, with 12 mobs walking
/// back and forth between the lobby and the rooms. Time and managed bytes per frame (0 in steady state).
/// </summary>
public sealed class HotelBench : IBenchMode
{
    public string Name => "hotel";
    public string Description => "headless frame of a running hotel day: 12 walking mobs, the hotel's pass and a likes read";

    private const int Mobs = 12;
    private const int Rooms = 6;

    public int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 3000;
        using var engine = new EngineRuntime();
        Corvel.Boot.FrameworkStartup.Attach(engine);
        var db = BenchWorld.LoadDesignData();
        Hotel hotel = null!;
        var walkers = new List<Mob>();
        engine.Scenes.Register("Bench hotel", _ =>
        {
            BenchWorld.Create(db);
            hotel = new SceneObject("Hotel").Add(new Hotel());
            var floor = new List<NavRect> { new(-2, 0, 4 * Rooms + 2, 2) };
            for (int i = 0; i < Rooms; i++)
            {
                floor.Add(new NavRect(4 * i, 2, 4 * i + 3, 7));
                var room = new SceneObject("Room" + i);
                var spot = new SceneObject("Guest spot " + i);
                spot.Transform.Position = new Vector3(4 * i + 1.5f, 0, 5);
                room.Add(new Room { GuestPosition = spot.Transform, WorkerPosition = spot.Transform });
            }
            NavMeshBuilder.AddSurface(new SceneObject("Floor"), floor);
            for (int i = 0; i < Mobs; i++)
            {
                var o = new SceneObject("Mob" + i);
                o.Transform.Position = new Vector3(i * 2f, 0, 1);
                o.Add(new NavMeshAgent());
                o.Add(new CapsuleCollider { Radius = 0.3f, Height = 1.6f });
                o.Add(new Rigidbody());
                walkers.Add(i % 3 == 0 ? o.Add(new Cleaner()) : o.Add(new Guest { RunsVisit = false }));
            }
        });
        var load = engine.Scenes.LoadSceneAsync("Bench hotel")!;
        while (!load.IsDone) engine.Step(1f / 60f);
        var match = db.Matches[1, 1]!;
        hotel.BindDay(match, db.Hotels[1]!, 1.5f);
        hotel.ReadyMatch();
        hotel.RunMatch();
        hotel.DebugChangeTimer(1_000_000);

        using var pacing = new CancellationTokenSource();
        for (int i = 0; i < walkers.Count; i++) Pace(walkers[i], hotel.Rooms[i % Rooms].GuestPositionInside, new Vector3(i * 2f, 0, 1), pacing.Token).Forget();

        int sink = 0;
        void Frame()
        {
            engine.Step(1f / 60f);
            sink += hotel.Likes;
        }
        int warm = Measure.WarmUp(Frame, Measure.DefaultWarmup);
        int lapsBefore = _laps;
        var r = Measure.Run(Frame, warmup: 0, iterations: frames);
        int laps = _laps - lapsBefore;
        Measure.Print($"hotel frame ({Mobs} walking mobs, after {warm} warm-up frames)", r);
        Console.WriteLine($"  {laps} laps walked in the window, {laps / (double)Mobs / r.Iterations * 3600:F1} a minute per mob;"
            + $" {r.TotalBytes / Math.Max(1.0, 2.0 * laps):F0} B per walk started (the walk's own task), none mid-walk (below)");

        // Mid-walk frames only: one long walk per mob, so no walk starts inside the window.
        pacing.Cancel();
        engine.Step(1f / 60f);
        for (int i = 0; i < walkers.Count; i++)
        {
            walkers[i].Warp(new Vector3(-1, 0, 1));
            walkers[i].MoveTo(new Vector3(4 * Rooms + 1, 0, 1), walkers[i].DestroyCancellationToken).Forget();
        }
        var mid = Measure.Run(() =>
        {
            engine.Step(1f / 60f);
            sink += hotel.Likes;
        }, warmup: 60, iterations: 240);
        Measure.Print($"hotel frame, mid-walk ({Mobs} mobs)", mid);
        return sink == int.MinValue ? 1 : 0;
    }

    private static int _laps;

    private static async Task Pace(Mob mob, Vector3 a, Vector3 b, CancellationToken ct)
    {
        while (!ct.IsCancellationRequested)
        {
            await mob.MoveTo(a, ct);
            await mob.MoveTo(b, ct);
            _laps++;
            // A walk that ends at once (a mob that cannot walk) must not spin inside one frame.
            await FrameTask.NextFrame(ct);
        }
    }
}
