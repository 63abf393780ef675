/*
 * Checks hotel 3's scenes against its design data, and the helper that cuts wall openings out of a
 * band. Most tests build a HotelSceneRun, load the items scene through its world and query the
 * objects, inactive ones included. Tests about a day in play go through SetUpDay, which puts
 * upgrades on the profile and then starts the match, so rooms, visibility and stations can be read
 * afterwards. Navigation tests sample the mesh or walk a character frame by frame until its task
 * ends. The band tests at the end work on plain number spans and create no engine.
 */
using System.Numerics;
using Corvel.Gdi;
using Engine;
using Engine.Navigation;
using Engine.Rendering;
using Game.Tests;
using Larkmoor.ActionStage;
using Larkmoor.Gdi;
using Larkmoor.Gdi.Matches;
using Larkmoor.MetaStage.Profile;
using Larkmoor.Scenes;
using Larkmoor.Scenes.Hotel;
using static Larkmoor.Tests.Scenes.HotelSceneRun;
using U = Larkmoor.Scenes.Hotel.Hotel3Upgrades;

namespace Larkmoor.Tests.Scenes;

/// <summary>
/// The grand resort's scenes as the design data names them: they load, every upgrade item of the hotel is an object
/// carrying its id, the better stations stand in for the ones they replace, and every spot a character walks to
/// lies on the navigation mesh, reachable from the exit.
/// </summary>
public sealed class Hotel3ScenesTests
{
    /// <summary>
    /// Selects the hotel whose design data the run loads. SetUpDay and the test of the days write
    /// the same 3 literally in their EntityType, so all of them have to change together.
    /// </summary>
    private const int HotelNumber = 3;

    /// <summary>
    /// Inactive objects are included, so upgrades that nobody has bought yet are found too. The
    /// list is a snapshot and can be counted and filtered repeatedly without walking the scene
    /// again.
    /// </summary>
    private static List<Item> Items(Scene scene) => All<Item>(scene).ToList();

    [Fact]
    public void The_design_data_names_the_shipped_scenes()
    {
        using var run = new HotelSceneRun(HotelNumber);
        // An unset scene name turns into an empty string, so it shows up as a mismatch at its own
        // position in the comparison below.
        string[] names = [run.Hotel.ItemsScene ?? "", run.Hotel.EnvironmentUpgrade0Scene ?? "", run.Hotel.EnvironmentUpgrade1Scene ?? "", run.Hotel.EnvironmentUpgrade2Scene ?? ""];
        Assert.Equal([Hotel3ItemsScene.Name, "Hotel3_Environment0", "Hotel3_Environment1", "Hotel3_Environment2"], names);
        foreach (var name in names) Assert.True(run.Engine.Scenes.IsRegistered(name), name);
    }

    [Fact]
    public void Every_upgrade_item_of_the_hotel_is_one_object_of_the_items_scene_and_no_other_id_is()
    {
        using var run = new HotelSceneRun(HotelNumber);
        var items = Items(run.Load(Hotel3ItemsScene.Name));
        // Ids are widened to int to match Item.ItemId and sorted, because the comparison that
        // follows is order-sensitive.
        var hotelIds = run.Hotel.UpgradeItems.Select(u => (int)u.Id).Order().ToList();
        // Distinct is applied to the scene's side only: a table and its seats may share an id, but
        // an id listed twice in the design data would fail. U.Always marks items that belong to no
        // upgrade, so it is left out.
        Assert.Equal(hotelIds, items.Select(i => i.ItemId).Where(id => id != U.Always).Distinct().Order());
        // One object per id; the seats of a game table come with it, and the lounge sofas are seats only.
        foreach (var id in hotelIds)
        {
            var withId = items.Where(i => i.ItemId == id).ToList();
            // Seats are set aside before counting. A table with four seats leaves one main object
            // and passes; an id with nothing but seats leaves zero, and then its objects must be
            // exactly Chair1; two tables with one id would fail.
            var main = withId.Where(i => i is not SitRestPoint).ToList();
            if (main.Count == 0) Assert.All(withId, i => Assert.IsType<Chair1>(i));
            else Assert.True(main.Count == 1, $"item {id} is {main.Count} objects");
        }
        // The always-present items every day needs.
        foreach (var kind in new[] { typeof(CheckinTable), typeof(BaggageCart), typeof(CleanerCart), typeof(WaterCooler), typeof(WifiRouter) })
            Assert.Single(items, i => i.GetType() == kind && i.ItemId == U.Always);
        // Six rooms are there from the start and the other six carry an upgrade id, which makes
        // the twelve counted next.
        Assert.Equal(6, items.Count(i => i is Room && i.ItemId == U.Always));
        Assert.Equal(12, items.Count(i => i is Room));
    }

    [Theory]
    [InlineData(U.CoffeeMachine, typeof(CoffeeMachine))]
    [InlineData(U.EspressoBar, typeof(CoffeeMachine))]
    [InlineData(U.SnackStation, typeof(SnackStation))]
    [InlineData(U.CocktailBar, typeof(CocktailBar))]
    [InlineData(U.IcecreamStand, typeof(Icecream))]
    [InlineData(U.IcecreamParlour, typeof(Icecream))]
    [InlineData(U.Buffet, typeof(Buffet))]
    [InlineData(U.Piano, typeof(Piano))]
    [InlineData(U.GrandPiano, typeof(Piano))]
    [InlineData(U.BoardGame, typeof(BoardGame))]
    [InlineData(U.BoardGame, typeof(BoardGameChair))]
    [InlineData(U.Room7, typeof(Room))]
    [InlineData(U.Room12, typeof(Room))]
    [InlineData(U.LobbyPlants, typeof(Plant))]
    [InlineData(U.PalmCourt, typeof(Plant))]
    [InlineData(U.Orangery, typeof(Plant))]
    [InlineData(U.LoungeSofas, typeof(Chair1))]
    [InlineData(U.MarbleLobby, typeof(Decor3))]
    [InlineData(U.SpaWing, typeof(Decor4))]
    [InlineData(U.Sculptures, typeof(BaseDecor))]
    [InlineData(U.Aquarium, typeof(BaseDecor))]
    [InlineData(U.Chandeliers, typeof(BaseDecor))]
    [InlineData(U.Ballroom, typeof(BaseDecor))]
    public void Upgrade_items_have_the_class_the_design_document_gives(int id, Type kind)
    {
        using var run = new HotelSceneRun(HotelNumber);
        var items = Items(run.Load(Hotel3ItemsScene.Name));
        // IsInstanceOfType accepts subclasses, which lets several decorations be listed simply as
        // BaseDecor. One match is enough, so the board game id can be checked once for its table
        // and once for its chair.
        Assert.Contains(items, i => i.ItemId == id && kind.IsInstanceOfType(i));
        // Plants are watered: they are priced by the plant-care service and have a place to stand at.
        foreach (var plant in items.OfType<Plant>().Where(p => p.ItemId == id))
            Assert.NotNull(plant.OperationTransform);
    }

    [Fact]
    public void Decorations_of_one_hotel_each_have_their_own_class()
    {
        // A decoration that replaces lower ones would hide every other of its class: none share one.
        using var run = new HotelSceneRun(HotelNumber);
        var decor = Items(run.Load(Hotel3ItemsScene.Name)).OfType<BaseDecor>().ToList();
        // GetType gives the concrete class, so two decorations fail only if they share that exact
        // class, not because both derive from BaseDecor.
        Assert.Equal(decor.Count, decor.Select(d => d.GetType()).Distinct().Count());
    }

    /// <summary>Sets a day up in the loaded scene with the profile owning the given hotel-3 items.</summary>
    private static Larkmoor.ActionStage.Hotel SetUpDay(HotelSceneRun run, Scene scene, int day, IEnumerable<int> owned)
    {
        // The upgrades go onto the profile before InitMatch, because callers read the hotel's
        // rooms, hidden items and stations straight after it. Upgrades are only added here, so a
        // test that needs fewer of them must start with a new run.
        var data = run.Profile.GetHotel(run.Hotel.Id);
        foreach (var id in owned) data.Upgrade((byte)id);
        // Single throws when the scene holds no hotel or more than one, so a wrongly built scene
        // stops the test here.
        var hotel = All<Larkmoor.ActionStage.Hotel>(scene).Single();
        // The entity is addressed by kind, hotel and day. Day 0 is not a day to play: the test of
        // the days uses it to fetch the hotel's whole match group.
        hotel.InitMatch(new EntityType(EEntity.Match, 3, (byte)day));
        return hotel;
    }

    [Fact]
    public void A_first_day_opens_the_six_first_rooms_and_the_two_stations_and_hides_every_upgrade()
    {
        using var run = new HotelSceneRun(HotelNumber);
        var scene = run.Load(Hotel3ItemsScene.Name);
        // Nothing is bought, so whatever is active or served below comes from the U.Always items
        // alone.
        var hotel = SetUpDay(run, scene, 1, []);
        // The scene holds twelve Room objects, but the hotel counts only the six that are open.
        Assert.Equal(6, hotel.Rooms.Count);
        // ActiveInHierarchy is also false when a parent is switched off, so an upgrade may be
        // hidden by itself or through its parent.
        Assert.All(Items(scene).Where(i => i.ItemId != U.Always), i => Assert.False(i.SceneObject.ActiveInHierarchy, i.SceneObject.Name));
        Assert.IsType<WaterCooler>(hotel.GetItemForWish(EGuestWishes.WantWater, null));
        Assert.IsType<WifiRouter>(hotel.GetItemForWish(EGuestWishes.WantWifi, null));
        // A wish without a bought station yields null instead of an exception; callers have to
        // expect that.
        Assert.Null(hotel.GetItemForWish(EGuestWishes.WantCoffee, null));
    }

    [Theory]
    [InlineData(EGuestWishes.WantCheckin, typeof(CheckinTable))]
    [InlineData(EGuestWishes.WantCheckout, typeof(CheckinTable))]
    [InlineData(EGuestWishes.WantBaggage, typeof(BaggageCart))]
    [InlineData(EGuestWishes.WantCoffee, typeof(CoffeeMachine))]
    [InlineData(EGuestWishes.WantSnack, typeof(SnackStation))]
    [InlineData(EGuestWishes.WantWater, typeof(WaterCooler))]
    [InlineData(EGuestWishes.WantWifi, typeof(WifiRouter))]
    [InlineData(EGuestWishes.WantCocktail, typeof(CocktailBar))]
    [InlineData(EGuestWishes.WantIcecream, typeof(Icecream))]
    [InlineData(EGuestWishes.WantBuffetSweets, typeof(Buffet))]
    [InlineData(EGuestWishes.WantPiano, typeof(Piano))]
    [InlineData(EGuestWishes.WantBoardGame, typeof(BoardGame))]
    public void With_every_item_bought_each_wish_finds_its_station_priced(EGuestWishes wish, Type station)
    {
        using var run = new HotelSceneRun(HotelNumber);
        var scene = run.Load(Hotel3ItemsScene.Name);
        // Every upgrade is owned, so where a lower and a better station serve the same wish, the
        // lookup has to choose a visible one.
        var hotel = SetUpDay(run, scene, 30, run.Hotel.UpgradeItems.Select(u => (int)u.Id));
        Assert.Equal(12, hotel.Rooms.Count);
        var item = hotel.GetItemForWish(wish, null);
        Assert.NotNull(item);
        // IsType demands the exact class, unlike the IsInstanceOfType check used for the upgrade
        // items: a subclass of the station would fail here.
        Assert.IsType(station, item);
        Assert.True(item!.SceneObject.ActiveInHierarchy, $"{item.SceneObject.Name} is hidden");
        // Only an OperationItem is asked for a price; stations of other classes pass without one.
        if (item is OperationItem op) Assert.True(op.GetItemData(EItem.Coffee).Price > 0, $"{item.SceneObject.Name} has no price");
    }

    [Fact]
    public void The_days_ask_only_for_wishes_the_cleaner_serves_beyond_the_stations()
    {
        // Besides the stations' wishes, a day adds cleaner work, served at the guest's room: nothing needs a station.
        using var run = new HotelSceneRun(HotelNumber);
        // Day 0 addresses the group of all the hotel's days. Its list can contain null entries,
        // which are dropped so that the count of 30 covers real days only.
        var days = run.Db.Get<MatchGroupInfo>(new EntityType(EEntity.Match, 3, 0))!.Matches.Where(m => m != null).ToList();
        Assert.Equal(30, days.Count);
        // A day with no additional wishes passes, since the inner check then has nothing to look
        // at.
        Assert.All(days, d => Assert.All(d!.GetAdditionalWishesList(), w => Assert.True(w.IsCleanerWish(), $"{d.Id}: {w}")));
    }

    [Theory]
    [InlineData(U.EspressoBar, "Espresso Bar", "Coffee Machine", EGuestWishes.WantCoffee)]
    [InlineData(U.GrandPiano, "Grand Piano", "Piano", EGuestWishes.WantPiano)]
    [InlineData(U.IcecreamParlour, "Icecream Parlour", "Icecream Stand", EGuestWishes.WantIcecream)]
    public void A_better_station_stands_in_for_the_one_it_replaces(int better, string betterName, string lowerName, EGuestWishes wish)
    {
        using var run = new HotelSceneRun(HotelNumber);
        var scene = run.Load(Hotel3ItemsScene.Name);
        // The lower station's id is looked up by object name before any day is set up, which works
        // because inactive objects are searched as well.
        var lowerId = Items(scene).Single(i => i.SceneObject.Name == lowerName).ItemId;
        // Both stations are bought, so the lower one is hidden because it was replaced and not
        // because it is missing from the profile.
        var hotel = SetUpDay(run, scene, 25, [lowerId, better]);
        // Single requires the name to be unique in the whole scene, so a second object called the
        // same would break this test.
        var shown = Named(scene, n => n == betterName).Single().SceneObject;
        var hidden = Named(scene, n => n == lowerName).Single().SceneObject;
        Assert.True(shown.ActiveInHierarchy);
        Assert.False(hidden.ActiveInHierarchy);
        // Visibility alone is not enough: the wish lookup must return the very object that is
        // shown, otherwise guests would be sent to a hidden station.
        Assert.Same(shown, hotel.GetItemForWish(wish, null)!.SceneObject);
        // With only the lower one bought, it serves.
        using var again = new HotelSceneRun(HotelNumber);
        // A second run brings a fresh profile. The first one already owns the better station, and
        // SetUpDay has no way to take it back.
        var scene2 = again.Load(Hotel3ItemsScene.Name);
        var hotel2 = SetUpDay(again, scene2, 25, [lowerId]);
        Assert.Equal(lowerName, hotel2.GetItemForWish(wish, null)!.SceneObject.Name);
    }

    [Fact]
    public void Each_piano_has_its_own_pianist_and_plays_when_switched_on()
    {
        using var run = new HotelSceneRun(HotelNumber);
        var pianos = All<Piano>(run.Load(Hotel3ItemsScene.Name)).ToList();
        Assert.Equal(2, pianos.Count);
        // The pianist has to sit below its own piano in the hierarchy, so that hiding or moving
        // one piano takes its player along.
        Assert.All(pianos, p => Assert.True(p.PianistController != null && p.PianistController.Transform.IsChildOf(p.Transform), p.SceneObject.Name));
        Assert.NotSame(pianos[0].PianistController, pianos[1].PianistController);
    }

    [Fact]
    public void Rooms_each_hold_a_door_and_their_spots_side_by_side_on_the_door_layer()
    {
        using var run = new HotelSceneRun(HotelNumber);
        var rooms = Items(run.Load(Hotel3ItemsScene.Name)).OfType<Room>().ToList();
        foreach (var room in rooms)
        {
            var t = room.Transform;
            // Spots are found by name among the room's children, so renaming one in the scene has
            // to be matched here and in IsWalkSpot.
            foreach (var spot in new[] { "GuestPosition", "WorkerPosition", "WishPosition", "QueueMarkPosition", "Door" })
                Assert.True(t.Find(spot) != null, $"{room.SceneObject.Name} has no {spot}");
            Assert.Equal(Hotel3Layout.DoorLayer, room.SceneObject.Layer);
        }
        // X is rounded to a tenth before comparing, so rooms at 4.02 and 4.04 would both count as
        // 4.0. Twelve distinct values therefore mean that no two rooms are stacked at one X.
        Assert.Equal(12, rooms.Select(r => MathF.Round(r.Transform.Position.X, 1)).Distinct().Count());
        // The desk's key board has a key per room.
        var keys = rooms[0].SceneObject.Scene!.RootObjects.SelectMany(r => r.GetComponentsInChildren<CheckinTable>(true)).Single().Transform.Find("Key Board")!.Find("Keys")!;
        // The number of keys has to follow the number of rooms; adding a room means adding a key
        // as well.
        Assert.Equal(12, keys.ChildCount);
    }

    /// <summary>Names of the spots characters walk to or stand at.</summary>
    private static bool IsWalkSpot(string name) =>
        name is "GuestPosition" or "WorkerPosition" or "AdminPosition" or "Operation" or "StandPoint" or "Hall Point"
            or "Park Point" or "Exit" or "Bellboy Place" || name.StartsWith("Guest Position ", StringComparison.Ordinal)
            || name.StartsWith("Stand Rest Point", StringComparison.Ordinal);

    [Fact]
    public void The_navigation_mesh_covers_every_spot_and_reaches_it_from_the_exit()
    {
        using var run = new HotelSceneRun(HotelNumber);
        var scene = run.Load(Hotel3ItemsScene.Name);
        // Spots of hidden upgrades are included, so the mesh must already serve stations and rooms
        // that are bought later.
        var spots = Named(scene, IsWalkSpot).ToList();
        // Guards the loop below: if spots were renamed and IsWalkSpot no longer matched them, the
        // loop would pass while checking next to nothing.
        Assert.True(spots.Count > 60, $"only {spots.Count} spots found");
        var exit = Named(scene, n => n == "Exit").Single().Position;
        // One path object is reused and filled again by each CalculatePath call, so its status is
        // valid only until the next call.
        var path = new NavMeshPath();
        foreach (var spot in spots)
        {
            var p = spot.Position;
            // The search radius is as small as the tolerance, so a spot just beside the mesh fails
            // instead of snapping to the nearest floor.
            Assert.True(NavMesh.SamplePosition(p, out var hit, 0.05f, NavMesh.WalkableArea) && hit.Distance < 0.05f,
                $"{spot.SceneObject.Name} of {spot.Parent?.SceneObject.Name} at {p} is off the mesh");
            // The status must be Complete too, so a route that ends short of the spot does not
            // count as reachable.
            Assert.True(NavMesh.CalculatePath(exit, p, NavMesh.WalkableArea, path) && path.Status == NavMeshPathStatus.Complete,
                $"{spot.Parent?.SceneObject.Name}/{spot.SceneObject.Name} is not reachable from the exit");
        }
        foreach (var worker in All<Worker>(scene))
            Assert.True(NavMesh.SamplePosition(worker.Position, out _, 0.05f, NavMesh.WalkableArea), worker.SceneObject.Name);
        // Stations and beds are solid: the mesh does not run under their bodies.
        foreach (var item in Items(scene).Where(i => i is OperationItem and not BaggageCart and not BoardGame))
            Assert.False(NavMesh.SamplePosition(item.Transform.Position, out _, 0.2f, NavMesh.WalkableArea), $"{item.SceneObject.Name} stands on walkable floor");
    }

    [Theory]
    [InlineData("Admin", "Espresso Bar", "Operation")]
    [InlineData("Admin", "Room 12", "WorkerPosition")]
    [InlineData("Bellboy", "Room 7", "GuestPosition")]
    [InlineData("Cleaner", "Lobby Plants", "Operation")]
    [InlineData("Cleaner", "Orangery", "Operation")]
    public void Workers_reach_the_places_their_jobs_take_them_to(string worker, string item, string spot)
    {
        using var run = new HotelSceneRun(HotelNumber);
        var scene = run.Load(Hotel3ItemsScene.Name);
        // Workers are told apart by object name, which must be unique among the scene's workers.
        var mob = All<Worker>(scene).Single(w => w.SceneObject.Name == worker);
        var target = Named(scene, n => n == item).Single().Find(spot)!;
        // Walk steps the engine until the task ends, within 4000 frames, and rethrows what the
        // task threw. The token belongs to the worker, so destroying it cancels the walk.
        run.Walk(mob.MoveTo(target, mob.DestroyCancellationToken));
        // A finished task does not prove arrival, so the distance is measured too; 0.15 units
        // leaves room for stopping slightly early.
        Assert.True(Vector3.Distance(target.Position, mob.Position) < 0.15f, $"{worker} stopped at {mob.Position}, short of {target.Position}");
    }

    [Fact]
    public void A_guest_walks_in_through_the_main_door_to_the_desk_and_into_the_farthest_room()
    {
        using var run = new HotelSceneRun(HotelNumber);
        var scene = run.Load(Hotel3ItemsScene.Name);
        var exit = Named(scene, n => n == "Exit").Single().Position;
        var guest = SceneObject.Instantiate(GuestTemplates.All(run.Engine)[2], exit, Quaternion.Identity).GetComponent<Guest>()!;
        // With the visit switched off, the guest's route is decided by the MoveTo calls below.
        guest.RunsVisit = false;
        var main = All<MainDoor>(scene).Single();
        // The rotation is taken before the guest moves, as the closed state that later frames are
        // compared with.
        var closed = main.MovablePart1!.LocalRotation;
        bool opened = false;
        var desk = All<CheckinTable>(scene).Single();
        // The door is checked each frame and the result is kept with |=, because it may have
        // closed again by the time the guest arrives. For unit quaternions the dot product is the
        // cosine of half the angle between them, so a value below 0.95 means a turn of more than
        // about 36 degrees.
        run.Walk(guest.MoveTo(desk.GuestPositions[1].Position, guest.DestroyCancellationToken), () => opened |= Quaternion.Dot(closed, main.MovablePart1.LocalRotation) < 0.95f);
        Assert.True(opened, "the main door did not open for the guest");
        // The farthest room is the one with the greatest X.
        var room = All<Room>(scene).OrderBy(r => r.Transform.Position.X).Last();
        bool doorOpened = false;
        run.Walk(guest.MoveTo(room.GuestPosition!, guest.DestroyCancellationToken), () => doorOpened |= room.Door!.IsDoorOpened);
        Assert.True(doorOpened, "the room's door did not open for the guest");
        // The walk is aimed at the room's GuestPosition, but the guest must end up at
        // GuestPositionInside, past the door.
        Assert.True(Vector3.Distance(room.GuestPositionInside, guest.Position) < 0.15f, $"the guest stopped at {guest.Position}");
    }

    [Fact]
    public void Items_and_environment_load_together_without_an_error_and_leave_nothing_marked()
    {
        using var run = new HotelSceneRun(HotelNumber);
        // The capture starts after the world is built and before the first load, so the messages
        // it holds come from loading and running the scenes.
        using var log = new LogCapture();
        var scene = run.Load(Hotel3ItemsScene.Name);
        // The environment comes second, and the items scene has to stay loaded beside it: the
        // checks below still search its objects.
        run.Load("Hotel3_Environment2");
        // Extra frames give components time to fail in their first updates, not just while
        // loading.
        run.Engine.StepFrames(30);
        Assert.Empty(log.Errors);
        Assert.Empty(All<PendingComponent>(scene));
        Assert.True(Camera.Main!.Orthographic);
        var hotel = SceneObject.FindObjectOfType<Larkmoor.ActionStage.Hotel>()!;
        // SetUpDay is not called here, so the design data and the Intro state must be in place
        // from loading and running the scene alone.
        Assert.NotNull(hotel.GDInfo);
        Assert.Equal(Larkmoor.ActionStage.Hotel.EState.Intro, hotel.State);
        // Everything the player hears is wired to the world view's sounds.
        Assert.All(All<Door>(scene), d => Assert.True(d.DoorOpen.HasValue, d.SceneObject.Name));
        Assert.All(All<ServeItem>(scene), i => Assert.True(i.Making.HasValue, i.SceneObject.Name));
        Assert.All(All<Clickable>(scene), c => Assert.True(c.ClickSfx.HasValue, c.SceneObject.Name));
        // The aquarium's fish swim in their tank.
        Assert.True(All<Fish>(scene).Count() >= 4);
    }

    [Fact]
    public void Visual_items_take_the_materials_of_the_star_ups()
    {
        using var run = new HotelSceneRun(HotelNumber);
        var visuals = All<VisualItem>(run.Load(Hotel3ItemsScene.Name)).ToList();
        // Makes sure that visual items were found in numbers before one of them is examined.
        Assert.True(visuals.Count > 12, $"{visuals.Count} visual items");
        var front = visuals.Single(v => v.SceneObject.Name == "Front Panel");
        var renderer = front.GetComponent<MeshRenderer>()!;
        // The reference is kept before ApplyMaterials swaps the renderer's material, since the
        // comparisons are by identity.
        var plain = renderer.Material;
        // The predicate stands in for the profile and says which upgrade ids count as owned. With
        // the marble lobby alone the material must change; once the spa wing is accepted too, it
        // must change again, so the later star-up wins over the marble.
        front.ApplyMaterials(id => id == U.MarbleLobby);
        var marble = renderer.Material;
        Assert.NotSame(plain, marble);
        front.ApplyMaterials(id => id is U.MarbleLobby or U.SpaWing);
        Assert.NotSame(marble, renderer.Material);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Each_environment_lights_the_hotel_and_builds_its_walls(int grade)
    {
        using var run = new HotelSceneRun(HotelNumber);
        var scene = run.Load(Hotel3EnvironmentScenes.NameOf(grade));
        // Single also returns the light it found, so a second lamp in an environment scene would
        // fail before the sun is examined.
        var sun = Assert.Single(All<Light>(scene));
        Assert.Equal(LightType.Directional, sun.Type);
        Assert.Same(sun, RenderSettings.Current.Sun);
        Assert.True(sun.Direction.Y < -0.5f && sun.Direction.Z > 0f, "the sun shines from above onto the faces the camera sees");
        // Many parts share a name, so the names are gathered into a set and only their presence is
        // tested.
        var names = All<MeshRenderer>(scene).Select(r => r.SceneObject.Name).ToHashSet();
        foreach (var part in new[] { "Floor", "Back Wall", "Window Glass", "Outside", "Sky" }) Assert.Contains(part, names);
    }

    [Fact]
    public void The_grades_differ_from_the_beach_hotel_to_the_palace()
    {
        // The back wall is painted in each grade's own wall colour; wall lights come with the first star.
        (Color Wall, bool Painted, bool Lights) Look(int grade)
        {
            // Each grade gets an engine of its own, disposed before the next is made, so no scene
            // or render setting carries over between the looks. No game world is needed for an
            // environment scene.
            using var e = new EngineRuntime();
            GameEntry.Register(e);
            var renderers = All<MeshRenderer>(e.Scenes.LoadScene(Hotel3EnvironmentScenes.NameOf(grade))).ToList();
            var colours = renderers.Single(r => r.SceneObject.Name == "Back Wall").Mesh!.Colors!;
            var wall = Hotel3Grade.Of(grade).Wall;
            // Colours are compared exactly, and at least 24 * 20 = 480 vertex colours of the back
            // wall must equal the grade's wall colour. A handful of matching vertices is not
            // enough.
            return (wall, colours.Count(c => c == wall) >= 24 * 20, renderers.Any(r => r.SceneObject.Name == "Wall Light Glow"));
        }
        // ToList runs the three looks once and keeps them; without it each check below would build
        // the scenes again.
        var looks = Enumerable.Range(0, 3).Select(Look).ToList();
        Assert.All(looks, l => Assert.True(l.Painted));
        Assert.Equal(3, looks.Select(l => l.Wall).Distinct().Count());
        // The list is in grade order: no wall lights at grade 0, lights at grades 1 and 2.
        Assert.Equal([false, true, true], looks.Select(l => l.Lights));
    }
}

/// <summary>The wall band of the environment scenes: the stretches of wall that the openings leave.</summary>
public sealed class HotelEnvironmentKitTests
{
    /// <summary>
    /// The cases cover a band from 0 to 10. Overlapping gaps act as one (2-5 and 4-6 leave 0-2 and
    /// 6-10), unsorted gaps still give pieces in rising order, a gap at the start leaves no empty
    /// piece, and one reaching past the end (9-12) just cuts the band at 9.
    /// </summary>
    [Theory]
    [InlineData("2-3", "0-2 3-10")]
    [InlineData("2-5 4-6", "0-2 6-10")]
    [InlineData("6-7 2-3", "0-2 3-6 7-10")]
    [InlineData("0-1", "1-10")]
    [InlineData("9-12", "0-9")]
    [InlineData("3-4 3.5-4", "0-3 4-10")]
    [InlineData("", "0-10")]
    public void A_band_leaves_out_every_opening_once(string gaps, string pieces)
    {
        // An empty string gives no openings at all, because the empty entry is removed before Span
        // could try to parse it.
        var openings = gaps.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(Span).ToList();
        var got = new List<(float, float)>();
        // Band returns its pieces through the callback, in the order in which they are compared
        // below.
        HotelEnvironmentKit.Band(0f, 10f, 0f, 1f, openings, (a, b) => got.Add((a, b)));
        Assert.Equal(pieces.Split(' ').Select(Span), got);
    }

    [Fact]
    public void An_empty_band_has_no_pieces()
    {
        int n = 0;
        // The lower and upper edge are both 2, so the band has no height, and the callback must
        // not run even though no opening cuts it.
        HotelEnvironmentKit.Band(0f, 10f, 2f, 2f, [], (_, _) => n++);
        Assert.Equal(0, n);
    }

    /// <summary>
    /// Reads "3.5-4" as (3.5, 4). The hyphen is the separator, so negative bounds cannot be
    /// written: "-1-2" would split into an empty first part, which fails to parse.
    /// </summary>
    private static (float, float) Span(string s)
    {
        var parts = s.Split('-');
        // The invariant culture keeps "3.5" at three and a half on machines that use a decimal
        // comma.
        return (float.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture), float.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture));
    }
}
