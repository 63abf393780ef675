/*
 * Loads the second hotel's scenes through the engine and checks them against the hotel's design
 * data, the navigation mesh and real walks by characters. Nearly every test opens its own
 * HotelSceneRun, loads a scene by name, gathers components by type or objects by name, and asserts
 * on the result; the run is disposed at the end, so no test depends on another. The wall colour
 * comparison builds a bare EngineRuntime for each scene instead. In the day test the order
 * matters: purchases go into the profile first, then the scene is loaded, then InitMatch runs, and
 * only then are rooms and stations read.
 */
using System.Numerics;
using Engine;
using Engine.Navigation;
using Engine.Rendering;
using Game.Tests;
using Larkmoor.ActionStage;
using Larkmoor.Gdi;
using Larkmoor.Scenes;
using Larkmoor.Scenes.Hotel;
using U = Larkmoor.Scenes.Hotel.Hotel2Upgrades;

namespace Larkmoor.Tests.Scenes;

/// <summary>
/// The city hotel's scenes as the design data names them: every upgrade item is an object carrying its id, each
/// day's bought items give the rooms and stations its wishes need, and every spot lies on the navigation mesh,
/// reachable from the exit.
/// </summary>
public sealed class Hotel2ScenesTests
{
    /// <summary>
    /// Picks the hotel for the run and for the day's entity key. Environment and item scene names
    /// are written out separately, so changing this number alone does not point the tests at
    /// another hotel.
    /// </summary>
    private const int HotelNumber = 2;

    [Fact]
    public void The_design_data_names_the_shipped_scenes()
    {
        using var run = new HotelSceneRun(HotelNumber);
        // The order here must match the expected list below, because the comparison is by
        // position: items first, then the environments for grades 0, 1 and 2.
        string[] names = [run.Hotel.ItemsScene ?? "", run.Hotel.EnvironmentUpgrade0Scene ?? "", run.Hotel.EnvironmentUpgrade1Scene ?? "", run.Hotel.EnvironmentUpgrade2Scene ?? ""];
        Assert.Equal([Hotel2ItemsScene.Name, "Hotel2_Environment0", "Hotel2_Environment1", "Hotel2_Environment2"], names);
        foreach (var name in names) Assert.True(run.Engine.Scenes.IsRegistered(name), name);
    }

    [Fact]
    public void Every_upgrade_item_of_the_hotel_is_in_the_items_scene_and_no_other_id_is()
    {
        using var run = new HotelSceneRun(HotelNumber);
        var items = HotelSceneRun.All<Item>(run.Load(Hotel2ItemsScene.Name)).ToList();
        var hotelIds = run.Hotel.UpgradeItems.Select(u => (int)u.Id).Order().ToList();
        // Pins the size, so design data that lost items cannot pass just because the scene lost
        // the same ones.
        Assert.Equal(26, hotelIds.Count);
        // Distinct is applied to the scene side only: one id may sit on several objects, such as
        // the two chairs of the reading corner, while an id listed twice in the hotel's data
        // fails. Both sides are sorted, so scene order does not matter.
        Assert.Equal(hotelIds, items.Select(i => i.ItemId).Where(id => id != U.Always).Distinct().Order());
        // The always-present items every day needs.
        foreach (var kind in new[] { "CheckinTable", "BaggageCart", "CleanerCart", "WaterCooler", "WifiRouter" })
            Assert.Single(items, i => i.GetType().Name == kind && i.ItemId == U.Always);
        Assert.Equal(5, items.Count(i => i is Room && i.ItemId == U.Always));
        // Looks up the scene loaded above by its name; it does not load it a second time.
        Assert.Single(HotelSceneRun.All<CleanerRoom>(run.Engine.Scenes.GetSceneByName(Hotel2ItemsScene.Name)!));
    }

    /// <summary>
    /// The 27 rows cover the 26 upgrade ids, because the board game has two rows: one table and two
    /// chairs under the same id. A new upgrade needs its own row here as well as the new count in
    /// the test above.
    /// </summary>
    [Theory]
    [InlineData(U.CoffeeMachine, "CoffeeMachine", 1)]
    [InlineData(U.SnackStation, "SnackStation", 1)]
    [InlineData(U.Room6, "Room", 1)]
    [InlineData(U.LobbyPlants, "Plant", 1)]
    [InlineData(U.CocktailBar, "CocktailBar", 1)]
    [InlineData(U.Room7, "Room", 1)]
    [InlineData(U.ReadingCorner, "Chair1", 2)]
    [InlineData(U.LobbyRefit, "Decor3", 1)]
    [InlineData(U.IcecreamStand, "Icecream", 1)]
    [InlineData(U.Room8, "Room", 1)]
    [InlineData(U.BoardGame, "BoardGame", 1)]
    [InlineData(U.BoardGame, "BoardGameChair", 2)]
    [InlineData(U.BarChairs, "BarChair", 2)]
    [InlineData(U.Room9, "Room", 1)]
    [InlineData(U.AtriumPlants, "Plant", 1)]
    [InlineData(U.WallArt, "Decor1", 1)]
    [InlineData(U.EspressoMachine, "CoffeeMachine", 1)]
    [InlineData(U.RooftopLounge, "Decor4", 1)]
    [InlineData(U.Buffet, "Buffet", 1)]
    [InlineData(U.Room10, "Room", 1)]
    [InlineData(U.Piano, "Piano", 1)]
    [InlineData(U.Aquarium, "Decor5", 1)]
    [InlineData(U.Room11, "Room", 1)]
    [InlineData(U.CocktailLounge, "CocktailBar", 1)]
    [InlineData(U.Chandelier, "Decor6", 1)]
    [InlineData(U.WinterGarden, "Plant", 1)]
    [InlineData(U.GrandEntrance, "Decor7", 1)]
    public void Each_upgrade_is_one_prop_of_the_class_the_design_document_gives(int id, string kind, int count)
    {
        using var run = new HotelSceneRun(HotelNumber);
        var items = HotelSceneRun.All<Item>(run.Load(Hotel2ItemsScene.Name)).Where(i => i.ItemId == id).ToList();
        // Compares the exact runtime class name, so an item of a derived class is not counted
        // under its base class.
        Assert.Equal(count, items.Count(i => i.GetType().Name == kind));
        // Nothing else carries the id except the parts of the same prop (a table's chairs).
        Assert.All(items, i => Assert.True(i.GetType().Name == kind || items.Any(o => o != i && (i.Transform.IsChildOf(o.Transform) || o.Transform.IsChildOf(i.Transform))),
            $"{i.SceneObject.Name} ({i.GetType().Name}) also carries id {id}"));
        // A prop you can see: it draws something.
        Assert.All(items, i => Assert.NotEmpty(i.SceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true)));
    }

    [Fact]
    public void The_better_stations_replace_the_ones_they_upgrade()
    {
        using var run = new HotelSceneRun(HotelNumber);
        var items = HotelSceneRun.All<Item>(run.Load(Hotel2ItemsScene.Name)).ToList();
        // Each pair is the better station first, then the one it takes over from.
        foreach (var (better, lower) in new[] { (U.EspressoMachine, U.CoffeeMachine), (U.CocktailLounge, U.CocktailBar) })
        {
            // Single throws when no item or more than one matches, so this also proves that just
            // one operation item carries the better id.
            var top = items.Single(i => i.ItemId == better && i is OperationItem);
            Assert.True(top.ReplaceLowLevelItem);
            // Same object, not merely the same id: the link must point at the station standing in
            // this scene.
            Assert.Same(items.Single(i => i.ItemId == lower), top.ReplaceItem);
            // Same spot, so the guests' way to the station does not change.
            Assert.Equal(top.ReplaceItem!.Transform.Position, top.Transform.Position);
        }
    }

    /// <summary>The station wish each station id serves.</summary>
    private static readonly (int Id, EGuestWishes Wish)[] StationWishes =
    [
        (U.CoffeeMachine, EGuestWishes.WantCoffee), (U.EspressoMachine, EGuestWishes.WantCoffee),
        (U.SnackStation, EGuestWishes.WantSnack), (U.CocktailBar, EGuestWishes.WantCocktail),
        (U.CocktailLounge, EGuestWishes.WantCocktail), (U.IcecreamStand, EGuestWishes.WantIcecream),
        (U.BoardGame, EGuestWishes.WantBoardGame), (U.Buffet, EGuestWishes.WantBuffetSweets), (U.Piano, EGuestWishes.WantPiano),
    ];

    [Theory]
    [InlineData(1)]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(12)]
    [InlineData(19)]
    [InlineData(24)]
    [InlineData(30)]
    public void A_day_with_its_bought_items_has_its_rooms_and_a_station_for_every_wish(int dayIndex)
    {
        using var run = new HotelSceneRun(HotelNumber);
        // The day key is made of the match kind, the hotel number and the day index, which has to
        // fit in a byte.
        var day = new Corvel.Gdi.EntityType(Corvel.Gdi.EEntity.Match, HotelNumber, (byte)dayIndex);
        var match = run.Db.Get<Larkmoor.Gdi.Matches.MatchInfo>(day)!;
        // The profile holds what a player has bought by then, along the design data's path.
        var data = run.Profile.GetHotel(run.Hotel.Id);
        // The grade starts at 1 and rises by one for each enabled item flagged IsUpGrade, so a day
        // with two such items is played at grade 3.
        data.StarGradeInternal = 1;
        foreach (var id in match.EnabledItems)
        {
            data.Upgrade(id);
            if (run.Hotel.GetUpgradeItem(id).IsUpGrade) data.StarGradeInternal++;
        }
        // On a fixed upgrade day the expectations come from the copy made for that day, not from
        // the profile's own purchases. Reading the profile on such a day would compare the hotel
        // with the wrong set.
        var shown = Hotel.IsFixedUpgradeDay(match.GroupIndex) ? Hotel.FixedUpgradeCopy(data, match.GroupIndex) : data;
        bool Bought(int id) => shown.IsUpgraded((byte)id);

        var scene = run.Load(Hotel2ItemsScene.Name);
        var hotel = HotelSceneRun.All<Hotel>(scene).Single();
        // The profile is already filled at this point, and all checks below read the hotel after
        // this call.
        hotel.InitMatch(day);
        // U.Rooms lists the starting rooms as U.Always, so they are filtered out and added back as
        // the fixed five. With two further rooms bought, the hotel must hold 5 + 2 = 7.
        Assert.Equal(5 + U.Rooms.Count(id => id != U.Always && Bought(id)), hotel.Rooms.Count);
        Assert.All(hotel.Rooms, r => Assert.True(r.SceneObject.ActiveInHierarchy, r.SceneObject.Name));

        // These wishes belong to always-present items, so they must find one on each tested day,
        // whatever has been bought.
        foreach (var wish in new[] { EGuestWishes.WantCheckin, EGuestWishes.WantCheckout, EGuestWishes.WantBaggage, EGuestWishes.WantWater, EGuestWishes.WantWifi })
            Assert.NotNull(hotel.GetItemForWish(wish, null));
        // Distinct folds the nine table rows into seven wishes, since coffee and cocktail each
        // have two stations.
        foreach (var wish in StationWishes.Select(s => s.Wish).Distinct())
        {
            var ids = StationWishes.Where(s => s.Wish == wish).Select(s => s.Id).ToList();
            var item = hotel.GetItemForWish(wish, null);
            // With no station bought for the wish, the lookup must return null; the unbought
            // station exists in the scene but must not be offered.
            if (!ids.Any(Bought))
            {
                Assert.Null(item);
                continue;
            }
            Assert.NotNull(item);
            Assert.True(item!.SceneObject.ActiveInHierarchy);
            // The best bought station serves: the better one once it is there.
            Assert.Equal(ids.Where(Bought).Max(), item.ItemId);
            // The price is read under EItem.Coffee whatever the station serves. Items that are not
            // OperationItem skip this check.
            if (item is OperationItem op) Assert.True(op.GetItemData(EItem.Coffee).Price > 0, $"{item.SceneObject.Name} has no price");
        }
    }

    [Fact]
    public void Rooms_each_hold_a_door_and_their_spots_side_by_side()
    {
        using var run = new HotelSceneRun(HotelNumber);
        var scene = run.Load(Hotel2ItemsScene.Name);
        var rooms = HotelSceneRun.All<Room>(scene).ToList();
        Assert.Equal(Hotel2Layout.RoomCount, rooms.Count);
        foreach (var room in rooms)
        {
            var t = room.Transform;
            // Spots are found by child name, so renaming one in the scene breaks this check.
            foreach (var spot in new[] { "GuestPosition", "WorkerPosition", "WishPosition", "QueueMarkPosition", "Door" })
                Assert.True(t.Find(spot) != null, $"{room.SceneObject.Name} has no {spot}");
            Assert.Equal(Mob.DoorTriggerLayer, room.SceneObject.Layer);
        }
        // Sorting by X first makes neighbours in the list neighbours in the row, so comparing each
        // room with the one before it is enough. The 0.01 allows for float rounding.
        var xs = rooms.Select(r => r.Transform.Position.X).Order().ToList();
        for (int i = 1; i < xs.Count; i++) Assert.True(xs[i] - xs[i - 1] >= Hotel2Layout.RoomWidth - 0.01f, $"rooms overlap at x {xs[i]}");
        // Room numbers follow the row, and the bought ones come after the five the hotel starts with.
        Assert.Equal(U.Rooms, rooms.OrderBy(r => r.Transform.Position.X).Select(r => r.ItemId));
    }

    /// <summary>Names of the spots characters walk to or stand at.</summary>
    private static bool IsWalkSpot(string name) =>
        name is "GuestPosition" or "WorkerPosition" or "AdminPosition" or "Operation" or "StandPoint" or "Hall Point"
            or "Park Point" or "Exit" or "Bellboy Place" || name.StartsWith("Guest Position ", StringComparison.Ordinal);

    [Fact]
    public void The_navigation_mesh_covers_every_spot_and_reaches_it_from_the_exit()
    {
        using var run = new HotelSceneRun(HotelNumber);
        var scene = run.Load(Hotel2ItemsScene.Name);
        var spots = HotelSceneRun.Named(scene, IsWalkSpot).ToList();
        // The loop below would pass on an empty list, so this guards against renamed spots
        // silently dropping out of IsWalkSpot.
        Assert.True(spots.Count > 50, $"only {spots.Count} spots found");
        var exit = HotelSceneRun.Named(scene, n => n == "Exit").Single().Position;
        var path = new NavMeshPath();
        foreach (var spot in spots)
        {
            var p = spot.Position;
            // The search radius is only 0.05, so a spot that is merely near the mesh fails. The
            // check for solid stations further down turns this round: within 0.2 of their position
            // there must be no walkable mesh.
            Assert.True(NavMesh.SamplePosition(p, out var hit, 0.05f, NavMesh.WalkableArea),
                $"{spot.SceneObject.Name} of {spot.Parent?.SceneObject.Name} at {p} is off the mesh");
            Assert.True(hit.Distance < 0.05f);
            Assert.True(NavMesh.CalculatePath(exit, p, NavMesh.WalkableArea, path));
            // A successful call is not enough; the status must be Complete, which rules out a path
            // that ends short of the spot.
            Assert.True(path.Status == NavMeshPathStatus.Complete, $"{spot.Parent?.SceneObject.Name}/{spot.SceneObject.Name} is not reachable from the exit");
        }
        // Start positions only have to lie on the mesh; no path from the exit is calculated for
        // them.
        foreach (var worker in HotelSceneRun.All<Worker>(scene))
            Assert.True(NavMesh.SamplePosition(worker.Transform.Position, out _, 0.05f, NavMesh.WalkableArea), worker.SceneObject.Name);
        // Stations and beds are solid: the mesh does not run under their bodies.
        foreach (var item in HotelSceneRun.All<OperationItem>(scene).Where(i => i is ServeItem or Piano))
            Assert.False(NavMesh.SamplePosition(item.Transform.Position, out _, 0.2f, NavMesh.WalkableArea), $"{item.SceneObject.Name} stands on walkable floor");
    }

    [Fact]
    public void A_guest_walks_in_through_the_main_door_and_into_the_farthest_room()
    {
        using var run = new HotelSceneRun(HotelNumber);
        var scene = run.Load(Hotel2ItemsScene.Name);
        var exit = HotelSceneRun.Named(scene, n => n == "Exit").Single().Position;
        var guest = SceneObject.Instantiate(GuestTemplates.All(run.Engine)[2], exit, Quaternion.Identity).GetComponent<Guest>()!;
        // Turned off before the first walk, so that the MoveTo calls below decide where the guest
        // goes.
        guest.RunsVisit = false;
        var main = HotelSceneRun.All<MainDoor>(scene).Single();
        // Taken before anyone walks, as the closed pose that later rotations are measured against.
        var closedWing = main.MovablePart1!.LocalRotation;
        bool mainOpened = false;
        var desk = HotelSceneRun.All<CheckinTable>(scene).Single();
        var spot = desk.GuestPositions[1].Position;
        // The callback keeps the flag set once the wing has swung, so a door that closes again
        // behind the guest still counts. The dot product of two rotations is the cosine of half
        // the angle between them, so below 0.95 means a turn of more than about 36 degrees.
        run.Walk(guest.MoveTo(spot, guest.DestroyCancellationToken), () => mainOpened |= Quaternion.Dot(closedWing, main.MovablePart1.LocalRotation) < 0.95f);
        Assert.True(mainOpened, "the main door did not open for the guest");
        Assert.True(Vector3.Distance(spot, guest.Position) < 0.15f, $"the guest stopped at {guest.Position}, not at the desk");

        // The room with the largest X is the last in the row. The guest sets off from the desk,
        // where the first walk ended.
        var room = HotelSceneRun.All<Room>(scene).MaxBy(r => r.Transform.Position.X)!;
        bool doorOpened = false;
        run.Walk(guest.MoveTo(room.GuestPosition!, guest.DestroyCancellationToken), () => doorOpened |= room.Door!.IsDoorOpened);
        Assert.True(doorOpened, "the room's door did not open for the guest");
        // The walk is aimed at GuestPosition, but the arrival is measured against
        // GuestPositionInside.
        Assert.True(Vector3.Distance(room.GuestPositionInside, guest.Position) < 0.15f, $"the guest stopped at {guest.Position}, not in its room");
    }

    [Theory]
    [InlineData("Admin", "Room 11", "WorkerPosition")]
    [InlineData("Admin", "Winter Garden", "Operation")]
    [InlineData("Bellboy", "Room 1", "GuestPosition")]
    [InlineData("Cleaner", "Lobby Plants", "Operation")]
    [InlineData("Cleaner", "Atrium Plants", "Operation")]
    public void Workers_reach_the_places_their_jobs_take_them_to(string worker, string item, string spot)
    {
        using var run = new HotelSceneRun(HotelNumber);
        var scene = run.Load(Hotel2ItemsScene.Name);
        // Worker and target are both matched by scene object name, and Single throws if a name is
        // missing or used twice.
        var mob = HotelSceneRun.All<Worker>(scene).Single(w => w.SceneObject.Name == worker);
        var target = HotelSceneRun.Named(scene, n => n == item).Single().Find(spot)!;
        run.Walk(mob.MoveTo(target, mob.DestroyCancellationToken));
        Assert.True(Vector3.Distance(target.Position, mob.Position) < 0.15f, $"{worker} stopped at {mob.Position}, short of {target.Position}");
    }

    [Fact]
    public void Visual_items_take_the_materials_of_the_star_ups()
    {
        using var run = new HotelSceneRun(HotelNumber);
        var scene = run.Load(Hotel2ItemsScene.Name);
        // With the five starting rooms and Room6 to Room11 this comes to 1 + 2 * 11 = 23.
        var visuals = HotelSceneRun.All<VisualItem>(scene).ToList();
        // The desk's front and both low walls of every room.
        Assert.Equal(1 + 2 * Hotel2Layout.RoomCount, visuals.Count);
        var front = visuals.Single(v => v.SceneObject.Name == "Front Panel").GetComponent<MeshRenderer>()!;
        // Read before any materials are applied, so it stands for the look with nothing bought.
        var plain = front.Material!.Color;
        var colours = new List<Color> { plain };
        // The second set contains the first, as purchases add up. Each step must give a new
        // colour, making three with the plain one.
        foreach (var bought in new[] { new[] { U.LobbyRefit }, new[] { U.LobbyRefit, U.RooftopLounge } })
        {
            front.GetComponent<VisualItem>()!.ApplyMaterials(id => bought.Contains(id));
            colours.Add(front.Material!.Color);
        }
        Assert.Equal(3, colours.Distinct().Count());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Each_environment_lights_the_hotel_and_builds_its_walls(int grade)
    {
        using var run = new HotelSceneRun(HotelNumber);
        var scene = run.Load("Hotel2_Environment" + grade);
        var sun = Assert.Single(HotelSceneRun.All<Light>(scene));
        Assert.Equal(LightType.Directional, sun.Type);
        Assert.Same(sun, RenderSettings.Current.Sun);
        // For a direction of length one, Y below -0.5 means the light falls at more than 30
        // degrees below the horizontal.
        Assert.True(sun.Direction.Y < -0.5f && sun.Direction.Z > 0f, "the sun shines from above onto the faces the camera sees");
        var names = HotelSceneRun.All<MeshRenderer>(scene).Select(r => r.SceneObject.Name).ToHashSet();
        foreach (var part in new[] { "Floor", "Back Wall", "Window Glass", "Outside", "City", "Sky" }) Assert.Contains(part, names);
    }

    [Fact]
    public void The_grades_differ_from_loft_to_grand_and_from_the_first_hotel()
    {
        // Returns the commonest vertex colour of the back wall, so a few vertices in other colours
        // do not matter: with 40 of one colour and 8 of another, the 40 win. Each call has its own
        // engine, and Register must come before the load because it makes the game's scenes known.
        static Color MainWall(string scene)
        {
            using var e = new EngineRuntime();
            GameEntry.Register(e);
            var loaded = e.Scenes.LoadScene(scene);
            var wall = HotelSceneRun.All<MeshRenderer>(loaded).Single(r => r.SceneObject.Name == "Back Wall").Mesh!.Colors!;
            return wall.GroupBy(c => c).MaxBy(g => g.Count())!.Key;
        }
        var city = Enumerable.Range(0, 3).Select(g => MainWall("Hotel2_Environment" + g)).ToList();
        Assert.Equal(3, city.Distinct().Count());
        var inn = Enumerable.Range(0, 3).Select(g => MainWall("Hotel1_Environment" + g)).ToList();
        // Compares all three grades of one hotel with all three of the other, so no exact colour
        // may be shared, even between different grades.
        Assert.Empty(city.Intersect(inn));
    }

    [Fact]
    public void Items_and_environment_load_together_without_an_error()
    {
        using var run = new HotelSceneRun(HotelNumber);
        // Opened before the loads so that errors logged while loading are caught too, not only
        // those from the frames stepped afterwards.
        using var log = new LogCapture();
        run.Load(Hotel2ItemsScene.Name);
        run.Load("Hotel2_Environment2");
        // Gives components time to run their first updates; the checks below look at the settled
        // scene, with the hotel still in its intro.
        run.Engine.StepFrames(30);
        Assert.Empty(log.Errors);
        Assert.Empty(HotelSceneRun.All<PendingComponent>(run.Engine.Scenes.GetSceneByName(Hotel2ItemsScene.Name)!));
        Assert.True(Camera.Main!.Orthographic);
        var hotel = SceneObject.FindObjectOfType<Hotel>()!;
        Assert.NotNull(hotel.GDInfo);
        Assert.Equal(Hotel.EState.Intro, hotel.State);
        // Workers start at their places, facing the player.
        var admin = HotelSceneRun.All<Admin>(run.Engine.Scenes.GetSceneByName(Hotel2ItemsScene.Name)!).Single();
        Assert.True(Vector3.Distance(SceneObject.FindObjectOfType<CheckinTable>()!.AdminPosition.Position, admin.Position) < 0.05f);
        // Forward must point almost straight down the negative Z axis; -0.99 allows a deviation of
        // about 8 degrees.
        Assert.All(SceneObject.FindObjectsOfType<Worker>(), w => Assert.True(w.Transform.Forward.Z < -0.99f, w.SceneObject.Name));
    }
}
