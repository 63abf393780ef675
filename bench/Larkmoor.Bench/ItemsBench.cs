/*
 * Times whole engine frames of a hotel day that is already running. Run registers a scene whose
 * callback builds the hotel, plants, stations, switch items and fish, and fills the local lists as
 * it goes. It then steps the engine until loading is done, because the day can only be bound and
 * started once that callback has set the hotel. Only after the items are switched on and outlined
 * does Measure time the steps.
 */
using System.Numerics;
using Corvel.Gdi;
using Engine;
using Engine.Physics;
using Engine.Rendering;
using Larkmoor.ActionStage;
using Larkmoor.Gdi;

namespace Larkmoor.Bench;

/// <summary>
/// One headless frame of a running hotel day's items: wilting plants, the tray stations' checks, a switched-on
/// piano and board game, outlined stations and swimming fish. Time and managed bytes per frame.
/// </summary>
public sealed class ItemsBench : IBenchMode
{
    public string Name => "items";
    public string Description => "headless frame of a running day's items: 40 plants, stations, switch items, 12 fish";

    private const int Plants = 40;
    private const int FishCount = 12;

    public int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 3000;
        // A fixed seed makes random draws repeat from run to run, so results can be compared.
        Rng.InitState(7);
        using var engine = new EngineRuntime();
        Corvel.Boot.FrameworkStartup.Attach(engine);
        var db = BenchWorld.LoadDesignData();
        Hotel hotel = null!;
        var plants = new List<Plant>();
        var switches = new List<SwitchItem>();
        var stations = new List<Item>();
        engine.Scenes.Register("Bench items", _ =>
        {
            BenchWorld.Create(db);
            hotel = new SceneObject("Hotel").Add(new Hotel());
            var room = new SceneObject("Room");
            room.Add(new Room());
            new SceneObject("Admin").Add(new Admin());
            for (int i = 0; i < Plants; i++)
                plants.Add(new SceneObject("Plant" + i).Add(new Plant { FreshTime = new FloatRange(0.5f, 2f), DryTime = new FloatRange(0.5f, 2f) }));
            stations.Add(Outlined(new SnackStation()));
            stations.Add(Outlined(new CocktailBar()));
            stations.Add(Outlined(new CoffeeMachine()));
            switches.Add(Outlined(new Piano()));
            switches.Add(Outlined(new BoardGame()));
            var tank = new SceneObject("Aquarium");
            // The collider goes on before the Aquarium, and the fish come last as children of the
            // tank, so each later piece finds the earlier ones in place.
            tank.Add(new BoxCollider { Size = new Vector3(3, 1, 1) });
            tank.Add(new Aquarium());
            for (int i = 0; i < FishCount; i++)
                new SceneObject("Fish" + i, null, tank.Transform).Add(new Fish { Delay = new FloatRange(0.2f, 0.6f), Speed = 1.5f });
        });
        var load = engine.Scenes.LoadSceneAsync("Bench items")!;
        while (!load.IsDone) engine.Step(1f / 60f);
        hotel.BindDay(db.Matches[1, 1]!, db.Hotels[1]!, 1f);
        hotel.ReadyMatch();
        hotel.RunMatch();
        hotel.DebugChangeTimer(1_000_000);
        // By default 600 warm-up and 3000 timed frames make 60 s of game time, far below this work
        // time.
        foreach (var s in switches) s.WorkTime = 1e9f;
        foreach (var s in switches) _ = s.TurnOn();
        for (int i = 0; i < stations.Count; i++) stations[i].EnableOutline(i % 2 == 0 ? Item.EOutlineMode.NewWish : Item.EOutlineMode.CurrentWish);

        // Plants wilt within seconds; a plant found dead is watered at once by resetting its cycle.
        int frame = 0;
        var r = Measure.Run(() =>
        {
            engine.Step(1f / 60f);
            // The counter also runs through the warm-up. Plants are checked once per 60 frames,
            // and that scan is part of the timed work.
            if (++frame % 60 == 0)
                for (int i = 0; i < plants.Count; i++)
                    if (plants[i].State == Plant.EState.Dead) plants[i].RefreshPlant();
        }, warmup: 600, iterations: frames);
        Measure.Print($"items frame ({Plants} plants, {FishCount} fish)", r);
        return 0;
    }

    private static T Outlined<T>(T item) where T : Item
    {
        var o = new SceneObject(typeof(T).Name);
        // The outline child is made before the item is added, so it already exists when the item's
        // component arrives.
        new SceneObject("Outline", null, o.Transform).Add(new Outline());
        return o.Add(item);
    }
}
