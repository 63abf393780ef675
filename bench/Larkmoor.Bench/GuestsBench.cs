using System.Numerics;
using Corvel.Gdi;
using Engine;
using Engine.Navigation;
using Engine.Rendering;
using Larkmoor.ActionStage;
using Larkmoor.ActionStage.UI;
using Larkmoor.Gdi;
using Larkmoor.Scenes;

namespace Larkmoor.Bench;

/// <summary>
/// One headless frame of twelve waiting guests: each ticks its patience and switches its tap volumes, its view
/// picks its animation and places its UI, and its wish bubble (icon, patience ring, queue mark) is pinned to it on
/// the mob UI canvas. Time and managed bytes per frame.
/// </summary>
public sealed class GuestsBench : IBenchMode
{
    public string Name => "guests";
    public string Description => "headless frame of 12 waiting guests with their views, wish bubbles and patience rings";

    public int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 240;
        Rng.InitState(7);
        using var engine = new EngineRuntime();
        Corvel.Boot.FrameworkStartup.Attach(engine);
        var db = BenchWorld.LoadDesignData();
        Hotel hotel = null!;
        var guests = new List<Guest>();
        engine.Scenes.Register("Bench guests", _ =>
        {
            BenchWorld.Create(db);
            hotel = new SceneObject("Hotel").Add(new Hotel());
            NavMeshBuilder.AddSurface(new SceneObject("Floor"), new List<NavRect> { new(-20, -4, 20, 10) });
            var cam = new SceneObject("Camera") { Tag = "MainCamera" };
            cam.Transform.Position = new Vector3(0, 2, -12);
            cam.Add(new Camera { Orthographic = true, OrthographicSize = 6f });
            new SceneObject("Room").Add(new Room());
            for (int i = 0; i < 12; i++)
            {
                var figure = CharacterFigures.BuildGuest(null, i);
                figure.SceneObject.Transform.Position = new Vector3(-16 + 3 * i, 0, 1);
                figure.SceneObject.Add(new NavMeshAgent());
                var guest = figure.SceneObject.Add(new Guest { RunsVisit = false });
                GuestUI.AddView(figure.SceneObject);
                guests.Add(guest);
            }
        });
        var load = engine.Scenes.LoadSceneAsync("Bench guests")!;
        while (!load.IsDone) engine.Step(1f / 60f);
        hotel.BindDay(db.Matches[1, 1]!, db.Hotels[1]!, 1f);
        hotel.ReadyMatch();
        hotel.RunMatch();
        for (int i = 0; i < guests.Count; i++)
        {
            var g = guests[i];
            g.DoubleLikeTime = g.LikeTime = g.NoLikeTime = g.DislikeLikeTime = 1_000_000f;
            g.IsQueued = i % 3 == 0;
            _ = g.WantServe(EGuestWishes.WantCoffee, EItem.Coffee, inHall: false, g.DestroyCancellationToken);
        }
        engine.Step(1f / 60f);

        // Warmed by time: each figure makes its idle clips' states on their first cycle, once.
        var r = Measure.Run(() => engine.Step(1f / 60f), Measure.DefaultWarmup, frames);
        Measure.Print("guests frame (12 waits, views, bubbles with rings and marks)", r);
        bool ok = guests.TrueForAll(g => g.LikeTimer > 0f && g.Wish == EGuestWishes.WantCoffee);
        if (!ok) Console.WriteLine("a guest stopped waiting inside the window");
        return ok ? 0 : 1;
    }
}
