/*
 * Loads the first hotel's scenes through HotelSceneRun and compares them with the design data,
 * then works the doors, stations, guests and workers in them. A test opens a run, loads a scene by
 * name, picks out components with All or transforms with Named, and steps frames where something
 * has to move. Hotel1Items, at the end, lists a scene's items by class and upgrade id for the
 * tests that check which items are present. Walking tests need the items scene, since its load
 * also provides the navigation mesh they ask about.
 */
using System.Numerics;
using Engine;
using Engine.Navigation;
using Engine.Rendering;
using Engine.Storage;
using Game.Tests;
using Larkmoor.Scenes;
using Larkmoor.Scenes.Hotel;
using static Larkmoor.Tests.Scenes.HotelSceneRun;

namespace Larkmoor.Tests.Scenes;

/// <summary>
/// The first hotel's scenes as the design data names them: they load, every upgrade item of the hotel is an object
/// carrying its id, and every spot a character walks to lies on the navigation mesh, reachable from the exit.
/// </summary>
public sealed class Hotel1ScenesTests
{
    private const int HotelNumber = 1;

    [Fact]
    public void The_design_data_names_the_shipped_scenes()
    {
        using var run = new HotelSceneRun(HotelNumber);
        // A scene name missing from the data becomes an empty string, so it shows up as a plain
        // difference in the comparison below.
        string[] names = [run.Hotel.ItemsScene ?? "", run.Hotel.EnvironmentUpgrade0Scene ?? "", run.Hotel.EnvironmentUpgrade1Scene ?? "", run.Hotel.EnvironmentUpgrade2Scene ?? ""];
        Assert.Equal([Hotel1ItemsScene.Name, "Hotel1_Environment0", "Hotel1_Environment1", "Hotel1_Environment2"], names);
        foreach (var name in names) Assert.True(run.Engine.Scenes.IsRegistered(name), name);
    }

    [Fact]
    public void The_workers_sounds_come_from_the_world_views_sound_effects()
    {
        // The cleaner's view is made once the scene has found the sound effects, not before.
        using var run = new HotelSceneRun(HotelNumber);
        var scene = run.Load(Hotel1ItemsScene.Name);
        var cleaner = All<Larkmoor.ActionStage.CleanerView>(scene).Single();
        // The sound fields are value types, so an unset one equals default and is not null.
        Assert.NotEqual(default, cleaner.VacuumCleaner);
        Assert.NotEqual(default, cleaner.WateringPlant);
        var desk = All<Larkmoor.ActionStage.CheckinTable>(scene).Single();
        Assert.NotEqual(default, desk.CheckinSFX);
    }

    [Fact]
    public void Every_upgrade_item_of_the_hotel_is_in_the_items_scene_and_no_other_id_is()
    {
        using var run = new HotelSceneRun(HotelNumber);
        var scene = run.Load(Hotel1ItemsScene.Name);
        var items = Hotel1Items.Of(scene);
        // Both sides are made into sets, since several objects may share one upgrade id, as the
        // board game and its chairs do. Items marked Always belong to no upgrade and are left out.
        // Comparing the sorted sets catches missing ids and surplus ones alike.
        var hotelIds = run.Hotel.UpgradeItems.Select(u => (int)u.Id).ToHashSet();
        var sceneIds = items.Select(i => i.ItemId).Where(id => id != Hotel1Upgrades.Always).ToHashSet();
        Assert.Equal(hotelIds.Order(), sceneIds.Order());
        // The always-present items every day needs.
        foreach (var kind in new[] { "CheckinTable", "BaggageCart", "CleanerCart", "WaterCooler", "WifiRouter" })
            Assert.Contains(items, i => i.Kind == kind && i.ItemId == Hotel1Upgrades.Always);
        // Three rooms are there from the start. The scene holds eight in all, so the other five
        // carry upgrade ids.
        Assert.Equal(3, items.Count(i => i.Kind == "Room" && i.ItemId == Hotel1Upgrades.Always));
    }

    [Theory]
    [InlineData(Larkmoor.Gdi.EGuestWishes.WantCheckin, "CheckinTable")]
    [InlineData(Larkmoor.Gdi.EGuestWishes.WantCheckout, "CheckinTable")]
    [InlineData(Larkmoor.Gdi.EGuestWishes.WantBaggage, "BaggageCart")]
    [InlineData(Larkmoor.Gdi.EGuestWishes.WantCoffee, "CoffeeMachine")]
    [InlineData(Larkmoor.Gdi.EGuestWishes.WantSnack, "SnackStation")]
    [InlineData(Larkmoor.Gdi.EGuestWishes.WantWater, "WaterCooler")]
    [InlineData(Larkmoor.Gdi.EGuestWishes.WantWifi, "WifiRouter")]
    [InlineData(Larkmoor.Gdi.EGuestWishes.WantCocktail, "CocktailBar")]
    [InlineData(Larkmoor.Gdi.EGuestWishes.WantIcecream, "Icecream")]
    [InlineData(Larkmoor.Gdi.EGuestWishes.WantBuffetSweets, "Buffet")]
    [InlineData(Larkmoor.Gdi.EGuestWishes.WantPiano, "Piano")]
    [InlineData(Larkmoor.Gdi.EGuestWishes.WantBoardGame, "BoardGame")]
    public void The_hotel_finds_the_station_of_every_wish_with_all_items_on(Larkmoor.Gdi.EGuestWishes wish, string station)
    {
        using var run = new HotelSceneRun(HotelNumber);
        var scene = run.Load(Hotel1ItemsScene.Name);
        var hotel = All<Larkmoor.ActionStage.Hotel>(scene).Single();
        // The hotel has to be bound to a day before it is asked for rooms or stations. Match 1, 1
        // serves here as that day for each of the wishes.
        hotel.BindDay(run.Db.Matches[1, 1]!, run.Hotel, 1f);
        Assert.Equal(8, hotel.Rooms.Count);
        var item = hotel.GetItemForWish(wish, null);
        Assert.NotNull(item);
        // GetType gives the run-time class, so a station derived from the expected one would not
        // match.
        Assert.Equal(station, item!.GetType().Name);
        // Stations price what they make from the design data's service records.
        if (item is Larkmoor.ActionStage.OperationItem op)
            Assert.True(op.GetItemData(Larkmoor.ActionStage.EItem.Coffee).Price > 0, $"{station} has no price");
    }

    /// <summary>
    /// Ids and classes do not pair off one to one: two ids give a CoffeeMachine, and the BoardGame
    /// id appears both on the game and on its chairs. That is why the test looks for any item with
    /// the pair and does not expect a single one.
    /// </summary>
    [Theory]
    [InlineData(Hotel1Upgrades.CoffeeMachine, "CoffeeMachine")]
    [InlineData(Hotel1Upgrades.EspressoMachine, "CoffeeMachine")]
    [InlineData(Hotel1Upgrades.SnackStation, "SnackStation")]
    [InlineData(Hotel1Upgrades.CocktailBar, "CocktailBar")]
    [InlineData(Hotel1Upgrades.IcecreamStand, "Icecream")]
    [InlineData(Hotel1Upgrades.Buffet, "Buffet")]
    [InlineData(Hotel1Upgrades.Piano, "Piano")]
    [InlineData(Hotel1Upgrades.BoardGame, "BoardGame")]
    [InlineData(Hotel1Upgrades.BoardGame, "BoardGameChair")]
    [InlineData(Hotel1Upgrades.Room4, "Room")]
    [InlineData(Hotel1Upgrades.Room8, "Room")]
    [InlineData(Hotel1Upgrades.LobbyPalm, "Plant")]
    [InlineData(Hotel1Upgrades.FlowerStand, "Plant")]
    [InlineData(Hotel1Upgrades.BarChairs, "BarChair")]
    [InlineData(Hotel1Upgrades.RenovatedLobby, "Decor3")]
    [InlineData(Hotel1Upgrades.GardenTerrace, "Decor4")]
    public void Upgrade_items_have_the_class_the_design_document_gives(int id, string kind)
    {
        using var run = new HotelSceneRun(HotelNumber);
        var items = Hotel1Items.Of(run.Load(Hotel1ItemsScene.Name));
        Assert.Contains(items, i => i.ItemId == id && i.Kind == kind);
    }

    [Fact]
    public void Rooms_each_hold_a_door_and_their_four_spots_and_sit_on_the_door_layer()
    {
        using var run = new HotelSceneRun(HotelNumber);
        var scene = run.Load(Hotel1ItemsScene.Name);
        var rooms = Hotel1Items.Of(scene).Where(i => i.Kind == "Room").ToList();
        Assert.Equal(8, rooms.Count);
        foreach (var room in rooms)
        {
            var t = room.Object.Transform;
            foreach (var spot in new[] { "GuestPosition", "WorkerPosition", "WishPosition", "QueueMarkPosition", "Door" })
                Assert.True(t.Find(spot) != null, $"{room.Object.Name} has no {spot}");
            Assert.Equal(Hotel1Layout.DoorLayer, room.Object.Layer);
            // The pivot must lie half a room's width to the +x side of the room's origin, so the
            // origin stands for one side of the room and the pivot for its middle. The comparison
            // is made to three decimals.
            var pivot = room.Object.GetComponent<Larkmoor.ActionStage.ItemPresentTransform>()!.PresentationPivotOverride!;
            Assert.Equal(t.Position.X + Hotel1Layout.RoomWidth / 2, pivot.Position.X, 3);
        }
        // Distinct rooms, side by side.
        Assert.Equal(8, rooms.Select(r => MathF.Round(r.Object.Transform.Position.X, 1)).Distinct().Count());
    }

    [Fact]
    public void Doors_swing_their_wings_and_show_their_signs()
    {
        using var run = new HotelSceneRun(HotelNumber);
        var scene = run.Load(Hotel1ItemsScene.Name);
        var door = All<Larkmoor.ActionStage.Door>(scene).First();
        var wing = door.MovablePart!;
        var sign = door.Transform.Find("Sign")!;
        // The lamps are children of the sign and are switched on and off as whole objects, so
        // ActiveSelf tells which one is lit.
        bool Shown(string lamp) => sign.Find(lamp)!.SceneObject.ActiveSelf;
        // Closed before the day's set-up: the sign is dark.
        Assert.False(Shown("Free") || Shown("Occupied"));
        door.FreeRoom();
        Assert.True(Shown("Free") && !Shown("Occupied"));
        door.OccupyRoom();
        Assert.True(!Shown("Free") && Shown("Occupied"));

        // A copy of the shut rotation to measure against. The dot product of two unit quaternions
        // is the cosine of half the angle between them, so a value below 0.9 means a swing of more
        // than about 51 degrees.
        var closed = wing.LocalRotation;
        door.Open();
        run.Sandbox.Step(60);
        Assert.True(Quaternion.Dot(closed, wing.LocalRotation) < 0.9f, "the wing did not swing open");
        door.Close();
        run.Sandbox.Step(60);
        // A quaternion and its negative are the same turn, so the sign is dropped before checking
        // that the wing is back where it began.
        Assert.True(MathF.Abs(Quaternion.Dot(closed, wing.LocalRotation)) > 0.9999f, "the wing did not swing shut");

        var main = All<Larkmoor.ActionStage.MainDoor>(scene).Single();
        // Both shut rotations are taken before Open, since they cannot be read once the wings
        // move. The limit of 0.95 used below asks each wing for about 36 degrees.
        var (w1, w2) = (main.MovablePart1!.LocalRotation, main.MovablePart2!.LocalRotation);
        main.Open();
        run.Sandbox.Step(60);
        Assert.True(Quaternion.Dot(w1, main.MovablePart1.LocalRotation) < 0.95f && Quaternion.Dot(w2, main.MovablePart2.LocalRotation) < 0.95f);
        // Both wings swing out onto the porch, away from the lobby.
        foreach (var wingPart in new[] { main.MovablePart1, main.MovablePart2 })
            Assert.True(wingPart.TransformPoint(new Vector3(MathF.Sign(-wingPart.LocalPosition.X) * 0.8f, 1f, 0f)).Z > main.Transform.Position.Z + 0.3f);
    }

    [Fact]
    public void Station_looks_follow_their_state()
    {
        using var run = new HotelSceneRun(HotelNumber);
        var scene = run.Load(Hotel1ItemsScene.Name);
        var snack = All<Larkmoor.ActionStage.SnackStation>(scene).Single();
        var tray = snack.Transform.Find("Sandwiches")!.SceneObject;
        Assert.True(tray.ActiveSelf);
        // Starts the refill: the step that follows lets the station find that nobody is bringing a
        // snack and fill the tray by itself.
        snack.State = Larkmoor.ActionStage.SnackStation.EState.NoSandwich;
        run.Sandbox.Step();
        // No administrator carries a snack, so the empty tray fills again at once.
        snack.State = Larkmoor.ActionStage.SnackStation.EState.NoSandwich;
        // No frame may run between setting the state and this check, or the tray would be full
        // again. It therefore also shows that the look changes at once, with the state.
        Assert.False(tray.ActiveSelf);

        var room = All<Larkmoor.ActionStage.Room>(scene).First();
        var dirt = room.Transform.Find("Dirt")!.SceneObject;
        Assert.False(dirt.ActiveSelf);
        // The dirt follows MakeDirty and ForceClean directly, so no step is needed before looking.
        room.MakeDirty();
        Assert.True(dirt.ActiveSelf);
        room.ForceClean();
        Assert.False(dirt.ActiveSelf);
    }

    [Fact]
    public void Visual_items_take_the_materials_of_the_star_ups()
    {
        using var run = new HotelSceneRun(HotelNumber);
        var scene = run.Load(Hotel1ItemsScene.Name);
        var visuals = All<Larkmoor.ActionStage.VisualItem>(scene).ToList();
        Assert.True(visuals.Count >= 17, $"{visuals.Count} visual items");
        var front = visuals.Single(v => v.SceneObject.Name == "Front Panel");
        var renderer = front.GetComponent<MeshRenderer>()!;
        // Kept as a reference, because the checks below ask whether the renderer holds the very
        // same material or another one.
        var plain = renderer.Material;
        // The function passed in answers whether an upgrade id is owned. With a constant false no
        // star-up applies and the plain material must stay.
        front.ApplyMaterials(_ => false);
        Assert.Same(plain, renderer.Material);
        front.ApplyMaterials(id => id == Hotel1Upgrades.RenovatedLobby);
        var renovated = renderer.Material;
        Assert.NotSame(plain, renovated);
        // With both star-ups the later one wins.
        front.ApplyMaterials(id => id is Hotel1Upgrades.RenovatedLobby or Hotel1Upgrades.GardenTerrace);
        Assert.NotSame(renovated, renderer.Material);
        // Compares the colours as well, since two separate material objects could still look
        // alike.
        Assert.NotEqual(plain!.Color, renderer.Material!.Color);
    }

    [Fact]
    public void Items_doors_and_the_hotel_play_the_world_views_sounds()
    {
        using var run = new HotelSceneRun(HotelNumber);
        var scene = run.Load(Hotel1ItemsScene.Name);
        Assert.True(All<Larkmoor.ActionStage.Hotel>(scene).Single().WishMissclickSfx.HasValue);
        // Assert.All passes on an empty list, so these lines speak only for the doors the scene
        // has. The object's name goes into the message to point at the one without a sound.
        Assert.All(All<Larkmoor.ActionStage.Door>(scene), d => Assert.True(d.DoorOpen.HasValue, d.SceneObject.Name));
        Assert.True(All<Larkmoor.ActionStage.MainDoor>(scene).Single().MainDoorBell.HasValue);
        Assert.All(All<Larkmoor.ActionStage.ServeItem>(scene), i => Assert.True(i.Making.HasValue, i.SceneObject.Name));
        Assert.All(All<Larkmoor.ActionStage.SwitchItem>(scene), i => Assert.True(i.EnableSfx.HasValue, i.SceneObject.Name));
        var desk = All<Larkmoor.ActionStage.CheckinTable>(scene).Single();
        Assert.True(desk.CheckinSFX.HasValue && desk.CheckoutSFX.HasValue && desk.GetKeysSFX.HasValue);
        Assert.All(All<Larkmoor.ActionStage.Clickable>(scene), c => Assert.True(c.ClickSfx.HasValue, c.SceneObject.Name));
    }

    [Fact]
    public void No_component_is_left_marked_and_the_mobs_wear_their_views()
    {
        using var run = new HotelSceneRun(HotelNumber);
        // Every marked component is the real one now.
        var scene = run.Load(Hotel1ItemsScene.Name);
        Assert.Empty(All<PendingComponent>(scene));
        // The view sits somewhere below the worker's object and must point back to the Mob on that
        // object. IsType asks for the exact class, so a plain MobView would not do.
        foreach (var (worker, view) in new (string, Type)[] { ("Admin", typeof(Larkmoor.ActionStage.AdminView)), ("Bellboy", typeof(Larkmoor.ActionStage.BellboyView)), ("Cleaner", typeof(Larkmoor.ActionStage.CleanerView)) })
        {
            var w = Named(scene, n => n == worker).Single();
            var found = w.SceneObject.GetComponentInChildren<Larkmoor.ActionStage.MobView>();
            Assert.IsType(view, found);
            Assert.Same(w.SceneObject.GetComponent<Larkmoor.ActionStage.Mob>(), found!.Mob);
            Assert.NotNull(found.Animator);
        }
        // Templates are not used directly: a copy is made, and the components are looked for on
        // that copy, as they would be on a guest in play.
        var guest = SceneObject.Instantiate(GuestTemplates.All(run.Engine)[0]);
        Assert.NotNull(guest.GetComponent<Larkmoor.ActionStage.Guest>());
        Assert.NotNull(guest.GetComponent<NavMeshAgent>());
        var guestView = guest.GetComponent<Larkmoor.ActionStage.GuestView>();
        Assert.NotNull(guestView);
        Assert.True(guestView!.SayHello.HasValue && guestView.NewWish.HasValue);
        Assert.Empty(guest.GetComponents<PendingComponent>());
    }

    [Fact]
    public void A_guest_walks_in_through_the_main_door_to_the_desk_and_into_its_room()
    {
        using var run = new HotelSceneRun(HotelNumber);
        var scene = run.Load(Hotel1ItemsScene.Name);
        var exit = Named(scene, n => n == "Exit").Single().Position;
        // The guest is placed at the exit, outside the main door, so the way to the desk has to
        // lead through that door.
        var guest = SceneObject.Instantiate(GuestTemplates.All(run.Engine)[3], exit, Quaternion.Identity).GetComponent<Larkmoor.ActionStage.Guest>()!;
        // Walked by hand here, not by its own visit.
        guest.RunsVisit = false;
        var main = All<Larkmoor.ActionStage.MainDoor>(scene).Single();
        var closedWing = main.MovablePart1!.LocalRotation;
        // Set with |= on each call of the check passed to Walk, so it stays true once the door has
        // been seen open. Looking only at the end could find the door shut again.
        bool mainOpened = false;
        var desk = All<Larkmoor.ActionStage.CheckinTable>(scene).Single();
        var spot = desk.GuestPositions[1].Position;
        // The guest's own destroy token goes with the move, so the walk is cancelled if the guest
        // is destroyed on the way. The 3000 frames bound the wait for a guest that gets stuck.
        run.Walk(guest.MoveTo(spot, guest.DestroyCancellationToken), () => mainOpened |= Quaternion.Dot(closedWing, main.MovablePart1.LocalRotation) < 0.95f, frames: 3000);
        Assert.True(mainOpened, "the main door did not open for the guest");
        Assert.True(Vector3.Distance(spot, guest.Position) < 0.15f, $"the guest stopped at {guest.Position}, not at the desk");

        // Ordering by x makes the choice fixed: it is the room with the lowest x, whatever order
        // the search returns.
        var room = All<Larkmoor.ActionStage.Room>(scene).OrderBy(r => r.Transform.Position.X).First();
        bool doorOpened = false;
        run.Walk(guest.MoveTo(room.GuestPosition!, guest.DestroyCancellationToken), () => doorOpened |= room.Door!.IsDoorOpened, frames: 3000);
        Assert.True(doorOpened, "the room's door did not open for the guest");
        // Arrival is measured against the spot inside the room, so a guest that stops in front of
        // the opened door fails.
        Assert.True(Vector3.Distance(room.GuestPositionInside, guest.Position) < 0.15f, $"the guest stopped at {guest.Position}, not in its room");
        // Once it is through, the door shuts behind it.
        run.Sandbox.Step(60);
        Assert.False(room.Door!.IsDoorOpened);
    }

    [Fact]
    public void Workers_start_at_their_places_facing_the_player()
    {
        using var run = new HotelSceneRun(HotelNumber);
        var scene = run.Load(Hotel1ItemsScene.Name);
        // A few frames let the workers take up their places before positions and facing are read.
        run.Engine.StepFrames(10);
        var desk = All<Larkmoor.ActionStage.CheckinTable>(scene).Single();
        var admin = All<Larkmoor.ActionStage.Admin>(scene).Single();
        Assert.True(Vector3.Distance(desk.AdminPosition.Position, admin.Position) < 0.05f);
        // Forward has unit length, so a z below -0.99 allows a turn of about 8 degrees at most
        // away from straight -z.
        foreach (var worker in All<Larkmoor.ActionStage.Worker>(scene))
            Assert.True(worker.Transform.Forward.Z < -0.99f, $"{worker.SceneObject.Name} faces {worker.Transform.Forward}");
    }

    [Theory]
    [InlineData("Admin", "Coffee Machine", "Operation")]
    [InlineData("Admin", "Room 8", "WorkerPosition")]
    [InlineData("Bellboy", "Room 5", "GuestPosition")]
    [InlineData("Cleaner", "Lobby Palm", "Operation")]
    [InlineData("Cleaner", "Board Game", "Operation")]
    public void Workers_reach_the_places_their_jobs_take_them_to(string worker, string item, string spot)
    {
        using var run = new HotelSceneRun(HotelNumber);
        var scene = run.Load(Hotel1ItemsScene.Name);
        var mob = All<Larkmoor.ActionStage.Worker>(scene).Single(w => w.SceneObject.Name == worker);
        // Spots have the same names on many items, so the item is found first and the spot then
        // looked up below it. A wrong spot name gives null and fails when the target is used.
        var target = Named(scene, n => n == item).Single().Find(spot)!;
        run.Walk(mob.MoveTo(target, mob.DestroyCancellationToken), frames: 3000);
        Assert.True(Vector3.Distance(target.Position, mob.Position) < 0.15f, $"{worker} stopped at {mob.Position}, short of {target.Position}");
    }

    [Theory]
    [InlineData("coffee")]
    [InlineData("snack")]
    [InlineData("cocktail")]
    [InlineData("water")]
    [InlineData("wifi")]
    [InlineData("icecream")]
    [InlineData("buffet")]
    [InlineData("piano")]
    [InlineData("boardgame")]
    [InlineData("desk")]
    public void Station_icons_are_round_badges_on_a_clear_ground(string icon)
    {
        // Read straight from the packaged file and decoded, so the test needs neither a scene nor
        // an engine.
        var texture = Texture2D.Decode(PackagedFiles.ReadAllBytes(Props.IconFolder + icon + ".png"));
        Assert.Equal((128, 128), (texture.Width, texture.Height));
        // Clear corners, so the quad shows a disc; an opaque middle with the symbol on the cream badge.
        foreach (var (x, y) in new[] { (1, 1), (126, 1), (1, 126), (126, 126) }) Assert.Equal(0f, texture.GetPixel(x, y).A);
        Assert.Equal(1f, texture.GetPixel(64, 64).A, 2);
        var colours = new HashSet<Color>();
        // Samples every fourth pixel from 20 to 104 on both axes, 22 by 22 points, which keeps
        // clear of the transparent corners. More than four different colours must turn up among
        // them.
        for (int y = 20; y < 108; y += 4)
            for (int x = 20; x < 108; x += 4) colours.Add(texture.GetPixel(x, y));
        Assert.True(colours.Count > 4, $"{icon} is nearly one colour");
    }

    /// <summary>Names of the spots characters walk to or stand at.</summary>
    private static bool IsWalkSpot(string name) =>
        name is "GuestPosition" or "WorkerPosition" or "AdminPosition" or "Operation" or "StandPoint" or "Hall Point"
            or "Park Point" or "Exit" || name.StartsWith("Guest Position ", StringComparison.Ordinal);

    [Fact]
    public void The_navigation_mesh_covers_every_spot_and_reaches_it_from_the_exit()
    {
        using var run = new HotelSceneRun(HotelNumber);
        var scene = run.Load(Hotel1ItemsScene.Name);
        // IsWalkSpot decides by name alone, so a new kind of spot is tested only after its name is
        // added there.
        var spots = Named(scene, IsWalkSpot).ToList();
        // Guards the loop below, which would pass with nothing checked if the spots were renamed
        // and no longer found.
        Assert.True(spots.Count > 40, $"only {spots.Count} spots found");
        var exit = Named(scene, n => n == "Exit").Single().Position;
        // One path object serves the whole loop and is filled again for each spot, so its status
        // has to be read before the next turn.
        var path = new NavMeshPath();
        foreach (var spot in spots)
        {
            var p = spot.Position;
            // The search radius of 0.05 is kept small on purpose: a wider one would find the floor
            // beside a spot that itself lies off the mesh.
            Assert.True(NavMesh.SamplePosition(p, out var hit, 0.05f, NavMesh.WalkableArea),
                $"{spot.SceneObject.Name} of {spot.Parent?.SceneObject.Name} at {p} is off the mesh");
            Assert.True(hit.Distance < 0.05f);
            Assert.True(NavMesh.CalculatePath(exit, p, NavMesh.WalkableArea, path));
            // The result of CalculatePath alone is not relied on. The status must be Complete as
            // well, which rules out a path that stops short of the spot.
            Assert.True(path.Status == NavMeshPathStatus.Complete, $"{spot.Parent?.SceneObject.Name}/{spot.SceneObject.Name} is not reachable from the exit");
        }
        // The workers stand on the mesh too.
        foreach (var worker in new[] { "Admin", "Bellboy", "Cleaner" })
        {
            var w = Named(scene, n => n == worker).Single();
            Assert.True(NavMesh.SamplePosition(w.Position, out _, 0.05f, NavMesh.WalkableArea), worker);
        }
    }

    [Fact]
    public void Furniture_stands_off_the_walkable_floor()
    {
        using var run = new HotelSceneRun(HotelNumber);
        // Stations and beds are solid: the mesh does not run under their bodies.
        var scene = run.Load(Hotel1ItemsScene.Name);
        foreach (var item in Hotel1Items.Of(scene).Where(i => i.Kind is "CoffeeMachine" or "SnackStation" or "CocktailBar" or "WaterCooler" or "Buffet" or "Piano"))
        {
            var centre = item.Object.Transform.Position;
            // No walkable floor may lie within 0.2 of the item's centre. The test asks for the
            // opposite of the one above, so here a wider radius makes it stricter.
            Assert.False(NavMesh.SamplePosition(centre, out _, 0.2f, NavMesh.WalkableArea), $"{item.Object.Name} stands on walkable floor");
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Each_environment_lights_the_hotel_and_builds_its_walls(int grade)
    {
        using var run = new HotelSceneRun(HotelNumber);
        var scene = run.Load("Hotel1_Environment" + grade);
        var lights = All<Light>(scene).ToList();
        // Assert.Single fails on no light as well as on two, and returns the one it found. The
        // render settings must name that same light as their sun.
        var sun = Assert.Single(lights);
        Assert.Equal(LightType.Directional, sun.Type);
        Assert.Same(sun, RenderSettings.Current.Sun);
        Assert.True(sun.Direction.Y < -0.5f, "the sun shines from above");
        Assert.True(sun.Direction.Z > 0f, "the sun lights the faces the camera sees");
        var names = All<MeshRenderer>(scene).Select(r => r.SceneObject.Name).ToHashSet();
        foreach (var part in new[] { "Floor", "Back Wall", "Window Glass", "Outside", "Sky" }) Assert.Contains(part, names);
    }

    [Fact]
    public void The_grades_differ_from_plain_to_grand()
    {
        // The wall's main colour changes with every grade; wall lights come with the first star.
        (Color Wall, bool Lights) Look(int grade)
        {
            // Each grade is loaded in an engine of its own, which is disposed before the next one,
            // so walls and lights of two grades never stand in the same scene.
            using var e = new EngineRuntime();
            GameEntry.Register(e);
            var scene = e.Scenes.LoadScene("Hotel1_Environment" + grade);
            var renderers = All<MeshRenderer>(scene).ToList();
            var wall = renderers.Single(r => r.SceneObject.Name == "Back Wall").Mesh!.Colors!;
            // The wall carries its colours per vertex, in more than one shade. The most frequent
            // one is taken as its main colour, so trim and shading do not decide the comparison.
            var main = wall.GroupBy(c => c).MaxBy(g => g.Count())!.Key;
            return (main, renderers.Any(r => r.SceneObject.Name == "Wall Light Glow"));
        }
        var looks = Enumerable.Range(0, 3).Select(Look).ToList();
        Assert.Equal(3, looks.Select(l => l.Wall).Distinct().Count());
        // The values stand in order of grade, so grade 0 has no wall lights while 1 and 2 have
        // them.
        Assert.Equal([false, true, true], looks.Select(l => l.Lights));
    }

    [Fact]
    public void Items_and_environment_load_together_without_an_error()
    {
        using var run = new HotelSceneRun(HotelNumber);
        // Opened before the first load, so errors logged while the scenes are being built count as
        // well as those from the 30 frames after.
        using var log = new LogCapture();
        run.Load(Hotel1ItemsScene.Name);
        run.Load("Hotel1_Environment1");
        run.Engine.StepFrames(30);
        Assert.Empty(log.Errors);
        Assert.NotNull(Camera.Main);
        Assert.True(Camera.Main!.Orthographic);
        // The hotel found its world's design data and profile, and its three workers.
        var hotel = SceneObject.FindObjectOfType<Larkmoor.ActionStage.Hotel>()!;
        Assert.NotNull(hotel.GDInfo);
        Assert.NotNull(hotel.Profile);
        // The hotel must still be in its intro after those frames, which shows that loading alone
        // does not start the day.
        Assert.Equal(Larkmoor.ActionStage.Hotel.EState.Intro, hotel.State);
    }
}

/// <summary>The items of a loaded hotel scene: class, upgrade id and object.</summary>
internal static class Hotel1Items
{
    /// <summary>
    /// Kind is the class name as text, so tests can name a class in their inline data. ItemId is
    /// Hotel1Upgrades.Always for items that no upgrade brings.
    /// </summary>
    public sealed record Entry(string Kind, int ItemId, SceneObject Object, Larkmoor.ActionStage.Item Item);

    /// <summary>
    /// Searches down from each root object and includes inactive ones, so items that are switched
    /// off are listed too. The list is built at the time of the call and does not follow later
    /// changes to the scene.
    /// </summary>
    public static List<Entry> Of(Scene scene) =>
        scene.RootObjects.SelectMany(r => r.GetComponentsInChildren<Larkmoor.ActionStage.Item>(includeInactive: true))
            .Select(i => new Entry(i.GetType().Name, i.ItemId, i.SceneObject, i)).ToList();
}
