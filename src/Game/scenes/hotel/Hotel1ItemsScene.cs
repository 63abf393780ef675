using System.Numerics;
using Engine;
using Engine.Navigation;
using Engine.Physics;
using Engine.Rendering;
using Corvel.Audio;
using Corvel.Gdi;
using Corvel.UI.Bindings;
using Larkmoor.ActionStage;
using Larkmoor.ActionStage.Navigation;
using static Larkmoor.Scenes.Hotel.Hotel1Layout;
using L = Larkmoor.Scenes.Hotel.HotelLook;
using U = Larkmoor.Scenes.Hotel.Hotel1Upgrades;

namespace Larkmoor.Scenes.Hotel;

/// <summary>
/// "Hotel1_Items": the first hotel's day. The hotel with its items (desk, rooms, stations, switch items, plants,
/// rest points, decorations), the fixtures (doors, the aquarium, visual items), the workers, the exit, the camera
/// with its two pivots and the navigation mesh. Every upgrade item of the design document is one object carrying
/// its id; the day set-up switches them on and off.
/// </summary>
public static class Hotel1ItemsScene
{
    public const string Name = "Hotel1_Items";

    /// <summary>Builds the scene in steps, one area a frame, reporting the share done.</summary>
    public static IEnumerable<float> Build(Scene scene) => new Hotel1ItemsBuilder().Build();
}

internal sealed class Hotel1ItemsBuilder
{
    private readonly Props _p = new();
    /// <summary>Objects that move or switch on and off, left out of the static merge.</summary>
    private readonly HashSet<SceneObject> _keep = new();
    /// <summary>The game's sound effects, from the world view's audio manager; none when the scene runs alone.</summary>
    private AudioLibrary? _sfx;
    private Transform _root = null!;
    private Transform _items = null!;
    private Transform _fixtures = null!;
    private Transform _static = null!;
    private CameraMover? _mover;

    public IEnumerable<float> Build()
    {
        var audio = SceneObject.FindObjectOfType<AudioManager>(includeInactive: true);
        _sfx = audio != null ? GameAudio.Library(audio, GameAudio.SfxLibraryName) : null;
        var hotel = new SceneObject("Hotel");
        _root = hotel.Transform;
        hotel.Add(new Larkmoor.ActionStage.Hotel
        {
            IsSpawnGuests = true,
            CheckinService = Service(1), CheckoutService = Service(2), CleaningService = Service(3),
            RepairClothesService = Service(4), RepairNotebookService = Service(5), LinenService = Service(6), PlaidService = Service(7),
            GuestPrefabs = GuestTemplates.All(EngineRuntime.Current),
            WishMissclickSfx = Sfx(GameAudio.Sfx.Miss),
        });
        _static = Props.Group("Building", _root, Vector3.Zero).Transform;
        _items = Props.Group("Items", _root, Vector3.Zero).Transform;
        _fixtures = Props.Group("Fixtures", _root, Vector3.Zero).Transform;

        BuildCamera();
        new SceneObject("Action Cheats", null, _root).Add(new Larkmoor.ActionStage.UI.ActionCheatPanel());
        BuildNavigation();
        BuildEntrance();
        BuildLobby();
        yield return 0.2f;
        for (int i = 0; i < 8; i++) BuildRoom(i);
        yield return 0.45f;
        BuildHall();
        yield return 0.65f;
        BuildLounge();
        BuildCleanerRoom();
        BuildTerrace();
        yield return 0.85f;
        BuildWorkers();
        Hotel1Tutorial.Build();
        // Each item, door and part of the building draws as one mesh; the day set-up still hides items one by one.
        StaticMerge.Run(_root, IsMergeGroup, _keep, _p);
        // Last: the stage view starts a scene-only day at once, over the finished hotel.
        Larkmoor.ActionStage.UI.ActionStageTemplates.Build(_mover, _sfx, Cutscenes.DayCutscenes.BuildFor(1, _root));
    }

    private bool IsMergeGroup(Transform t) =>
        t.Parent == _static || t.Parent == _fixtures || t.SceneObject.GetComponent<Item>() != null
        || t.SceneObject.GetComponent<Door>() != null;

    // ----- helpers -----

    private static void Mark(SceneObject obj, string kind, int itemId = U.Always) =>
        obj.Add(new PendingComponent { Kind = kind, ItemId = itemId });

    private AudioItem Sfx(int key) => _sfx != null ? new AudioItem(_sfx, key) : default;

    /// <summary>Service n of the design data (World:4:n): the price record of a station or of a desk service.</summary>
    private static EntityType Service(int n) => new(EEntity.World, 4, (byte)n);

    private const int BaggageService = 8, CoffeeService = 9, SnackService = 10, WaterService = 11, WifiService = 12,
        CocktailService = 13, IcecreamService = 14, BuffetService = 15, BoardGameService = 16, PianoService = 17, PlantCareService = 18;

    /// <summary>
    /// An item object at a world position: the item with its upgrade id, clicked through a box, with an outline
    /// that stays off until the item asks for it.
    /// </summary>
    private T Item<T>(string name, T item, int itemId, Vector3 position, Vector3 pickCenter, Vector3 pickSize, Transform? parent = null) where T : Item
    {
        var obj = Props.Group(name, parent ?? _items, Vector3.Zero);
        obj.Transform.Position = position;
        obj.Add(new BoxCollider { Center = pickCenter, Size = pickSize });
        obj.Add(new Outline()).Enabled = false;
        item.ItemId = itemId;
        switch (item)
        {
            case ServeItem serve: serve.Making = Sfx(GameAudio.Sfx.ClickSoft); break;
            case SwitchItem sw: sw.EnableSfx = Sfx(GameAudio.Sfx.Click); break;
            case Plant plant: plant.StartDried = Sfx(GameAudio.Sfx.Miss); break;
            case CheckinTable desk:
                desk.CheckinSFX = Sfx(GameAudio.Sfx.Coins);
                desk.CheckoutSFX = Sfx(GameAudio.Sfx.Coins);
                desk.GetKeysSFX = Sfx(GameAudio.Sfx.Click);
                break;
        }
        obj.Add(item);
        obj.Add(new Clickable { ClickSfx = Sfx(GameAudio.Sfx.ClickSoft) });
        return item;
    }

    /// <summary>A spot characters walk to: snapped onto the navigation mesh when the scene starts.</summary>
    private static Transform WayPoint(Transform parent, string name, Vector3 world, bool facingFront = false)
    {
        var spot = Spot(parent, name, world);
        // A walk to a spot ends with its rotation: these face the player.
        if (facingFront) spot.Rotation = Quaternion.CreateFromYawPitchRoll(MathF.PI, 0, 0);
        spot.SceneObject.Add(new WayPointNavMeshFix());
        return spot;
    }

    /// <summary>Shows each object while the source's enumeration member has the value paired with it.</summary>
    private void ShowByState(Component source, string member, Transform host, params (int Value, SceneObject Target)[] pairs)
    {
        foreach (var p in pairs) _keep.Add(p.Target);
        host.SceneObject.Add(new SceneObjectEnumBinder
        {
            Source = new ABinder.BindSource(source, member),
            StateObjects = pairs.Select(p => new SceneObjectEnumBinder.BindPair(p.Value, p.Target)).ToArray(),
        });
    }

    /// <summary>Shows the object while the source's bool member is true.</summary>
    private void ShowWhile(Component source, string member, Transform host, SceneObject target)
    {
        _keep.Add(target);
        host.SceneObject.Add(new SceneObjectEnableBinder { Source = new ABinder.BindSource(source, member), TargetObject = target });
    }

    /// <summary>Turns a wing by the source's bound rotation.</summary>
    private void TurnBy(Component source, string member, Transform wing)
    {
        _keep.Add(wing.SceneObject);
        source.SceneObject.Add(new TransformLocalRotationBinder { Source = new ABinder.BindSource(source, member), Target = wing });
    }

    /// <summary>A named empty child at a world point: a spot characters walk to or a mark is shown at.</summary>
    private static Transform Spot(Transform parent, string name, Vector3 world)
    {
        var obj = new SceneObject(name, null, parent);
        obj.Transform.Position = world;
        return obj.Transform;
    }

    private SceneObject? Icon(Transform parent, string icon, float height) =>
        _p.Icon(parent, icon, new Vector3(0f, height, -0.2f));

    private static Vector3 V(float x, float y, float z) => new(x, y, z);

    // ----- camera and navigation -----

    private void BuildCamera()
    {
        var pivots = Props.Group("Camera Pivots", _root, Vector3.Zero).Transform;
        // The camera's x runs between the pivots: the lower bound is the max anchor's x, the upper the min anchor's.
        var max = Props.Group("Camera Max Anchor", pivots, V(Start - 1.2f, 0, 0));
        var min = Props.Group("Camera Min Anchor", pivots, V(End, 0, 0));
        var rig = Props.Group("Camera Rig", _root, Vector3.Zero);
        var camera = HotelCamera.Build(rig.Transform, 8.2f, Palette.Cream);
        _mover = HotelCameraRig.AddMover(camera, max.Transform, min.Transform);
    }

    private void BuildNavigation()
    {
        var nav = Props.Group("Navigation", _root, Vector3.Zero);
        NavMeshBuilder.AddSurface(nav, Floor);
    }

    // ----- entrance, lobby -----

    private void BuildEntrance()
    {
        var entrance = Props.Group("Entrance", _static, Vector3.Zero).Transform;
        // A doormat before the main door.
        _p.Box(entrance, "Doormat", V(MainDoorX, 0.015f, 4.2f), V(1.6f, 0.03f, 1.0f), L.Terracotta);

        var door = Props.Group("Main Door", _fixtures, V(MainDoorX, 0, BackWallZ + WallThickness * 0.5f));
        door.Layer = DoorLayer;
        door.Add(new BoxCollider { IsTrigger = true, Center = V(0, 1.2f, 0), Size = V(MainDoorWidth, 2.4f, 2.4f) });
        float half = MainDoorWidth * 0.5f;
        var wings = new Transform[2];
        _p.Box(door.Transform, "Frame Left", V(-half - 0.09f, MainDoorHeight * 0.5f, 0), V(0.18f, MainDoorHeight, 0.4f), L.WoodDark);
        _p.Box(door.Transform, "Frame Right", V(half + 0.09f, MainDoorHeight * 0.5f, 0), V(0.18f, MainDoorHeight, 0.4f), L.WoodDark);
        _p.Box(door.Transform, "Lintel", V(0, MainDoorHeight + 0.1f, 0), V(MainDoorWidth + 0.36f, 0.22f, 0.44f), L.WoodDark);
        _p.Box(door.Transform, "Awning", V(0, MainDoorHeight + 0.32f, -0.25f), V(MainDoorWidth + 0.8f, 0.14f, 0.7f), L.Coral);
        for (int side = -1; side <= 1; side += 2)
        {
            // Each wing turns about its hinge at the frame.
            var hinge = Props.Group(side < 0 ? "Wing 1" : "Wing 2", door.Transform, V(side * half, 0, 0));
            var wing = hinge.Transform;
            wings[side < 0 ? 0 : 1] = wing;
            float w = half - 0.02f;
            float cx = -side * w * 0.5f;
            _p.Box(wing, "Panel", V(cx, MainDoorHeight * 0.5f, 0), V(w, MainDoorHeight - 0.05f, 0.08f), L.Wood);
            var glass = Props.Shape(wing, "Glass", V(cx, MainDoorHeight * 0.58f, -0.05f),
                Mesh.CreateBox(V(w - 0.24f, MainDoorHeight * 0.6f, 0.02f)), _p.Mat(L.Sky.WithAlpha(0.55f), ShaderKind.Transparent));
            glass.GetComponent<MeshRenderer>()!.CastShadows = false;
            _p.Box(wing, "Handle", V(-side * (w - 0.12f), 1.1f, -0.08f), V(0.05f, 0.3f, 0.05f), L.Gold);
        }

        // Both wings swing out onto the porch.
        var mainDoor = door.Add(new MainDoor
        {
            MovablePart1 = wings[0], MovablePart2 = wings[1], OpenAngle1 = -45f, OpenAngle2 = 45f, MainDoorBell = Sfx(GameAudio.Sfx.Greeting),
        });
        TurnBy(mainDoor, nameof(MainDoor.Angle1), wings[0]);
        TurnBy(mainDoor, nameof(MainDoor.Angle2), wings[1]);

        var exit = Props.Group("Exit", _fixtures, ExitPoint);
        exit.Add(new Exit());

        BuildAquarium(entrance);
        // The fountain: the lobby's top decoration, in the entrance bay.
        var fountain = Item("Lobby Fountain", new Decor2(), U.LobbyFountain, V(0.85f, 0, 0.9f), V(0, 0.6f, 0), V(1.1f, 1.2f, 1.1f));
        var f = fountain.Transform;
        _p.Cylinder(f, "Basin", V(0, 0.2f, 0), 0.52f, 0.4f, L.Cream, 20);
        _p.Cylinder(f, "Basin Rim", V(0, 0.41f, 0), 0.56f, 0.05f, L.Gold, 20);
        _p.Cylinder(f, "Water", V(0, 0.38f, 0), 0.47f, 0.06f, L.Water, 20);
        _p.Cylinder(f, "Column", V(0, 0.65f, 0), 0.08f, 0.5f, L.Cream);
        _p.Cylinder(f, "Bowl", V(0, 0.92f, 0), 0.26f, 0.08f, L.Cream, 16);
        _p.Ball(f, "Spout", V(0, 1.04f, 0), 0.13f, L.Water);
    }

    private void BuildAquarium(Transform entrance)
    {
        var cabinet = Props.Group("Aquarium Cabinet", entrance, V(1.0f, 0, 4.45f)).Transform;
        _p.Block(cabinet, "Cabinet", V(0, 0, 0), V(1.5f, 0.8f, 0.7f), L.WoodDark);
        _p.Box(cabinet, "Base Trim", V(0, 0.83f, 0), V(1.56f, 0.06f, 0.74f), L.Gold);
        var tank = Props.Group("Aquarium", _fixtures, V(1.0f, 1.38f, 4.45f));
        // The swim box is the collider's box.
        tank.Add(new BoxCollider { Center = Vector3.Zero, Size = V(1.2f, 0.7f, 0.45f) });
        tank.Add(new Aquarium());
        var t = tank.Transform;
        _p.Box(t, "Gravel", V(0, -0.42f, 0), V(1.4f, 0.12f, 0.6f), L.Honey);
        _p.Box(t, "Back", V(0, 0, 0.29f), V(1.4f, 0.96f, 0.02f), L.TealLight);
        for (int i = 0; i < 3; i++)
            _p.Capsule(t, "Weed " + i, V(-0.45f + i * 0.42f, -0.18f, 0.1f), 0.05f, 0.4f + 0.1f * i, L.Leaf);
        var glass = Props.Shape(t, "Glass", Vector3.Zero, Mesh.CreateBox(V(1.4f, 0.96f, 0.6f)), _p.Mat(L.Water.WithAlpha(0.35f), ShaderKind.Transparent));
        glass.GetComponent<MeshRenderer>()!.CastShadows = false;
        _p.Box(t, "Lid", V(0, 0.51f, 0), V(1.46f, 0.08f, 0.64f), L.WoodDark);
        Color[] colors = [L.Coral, L.Gold, L.Rose, L.Coral];
        for (int i = 0; i < colors.Length; i++)
        {
            var fish = Props.Group("Fish " + (i + 1), t, V(-0.4f + i * 0.27f, -0.1f + 0.12f * (i % 2), -0.05f));
            fish.Add(new Fish { Speed = 0.35f + 0.05f * i });
            var body = _p.Ball(fish.Transform, "Body", Vector3.Zero, 0.07f, colors[i], 10);
            body.Transform.LocalScale = V(0.6f, 0.9f, 1.6f);
            _p.Box(fish.Transform, "Tail", V(0, 0, -0.12f), V(0.02f, 0.09f, 0.06f), colors[i]);
        }
    }

    private void BuildLobby()
    {
        var lobby = Props.Group("Lobby", _static, Vector3.Zero).Transform;
        // The desk: counter, top, front panel (a visual item), bell, screen, the key board behind.
        float deskZ = DeskFrontZ + DeskDepth * 0.5f;
        var desk = Item("Checkin Table", new CheckinTable(), U.Always, V(DeskX, 0, deskZ), V(0, 0.6f, 0), V(DeskLength, 1.2f, DeskDepth));
        var d = desk.Transform;
        _p.Block(d, "Counter", V(0, 0, 0.05f), V(DeskLength - 0.1f, 1.05f, DeskDepth - 0.1f), L.Wood);
        var front = _p.Box(d, "Front Panel", V(0, 0.5f, -DeskDepth * 0.5f + 0.01f), V(DeskLength - 0.3f, 0.7f, 0.04f), L.Teal);
        VisualItem(front, (U.RenovatedLobby, L.Coral), (U.GardenTerrace, L.Gold));
        _p.Box(d, "Top", V(0, 1.09f, 0), V(DeskLength + 0.1f, 0.08f, DeskDepth + 0.06f), L.WoodLight);
        _p.Cylinder(d, "Bell Base", V(-0.9f, 1.15f, -0.1f), 0.1f, 0.03f, L.WoodDark);
        _p.Ball(d, "Bell", V(-0.9f, 1.18f, -0.1f), 0.08f, L.Gold);
        _p.Box(d, "Screen", V(0.8f, 1.35f, 0.1f), V(0.5f, 0.34f, 0.04f), L.Slate);
        _p.Box(d, "Screen Stand", V(0.8f, 1.16f, 0.12f), V(0.08f, 0.1f, 0.08f), L.Slate);
        _p.Box(d, "Guest Book", V(0.1f, 1.145f, -0.05f), V(0.34f, 0.03f, 0.24f), L.Coral);
        Icon(d, "desk", 2.55f);
        var board = Props.Group("Key Board", d, V(0, 0, 1.85f - DeskDepth * 0.5f)).Transform;
        _p.Box(board, "Board", V(0, 2.0f, 0.1f), V(1.5f, 0.8f, 0.06f), L.WoodDark);
        // The keys hang on the board while a room is free for the next guest.
        var keys = Props.Group("Keys", board, Vector3.Zero).Transform;
        ShowWhile(desk, nameof(CheckinTable.IsKeysVisible), d, keys.SceneObject);
        for (int i = 0; i < 8; i++)
            _p.Box(keys, "Key " + (i + 1), V(-0.56f + (i % 4) * 0.37f, 2.2f - (i / 4) * 0.36f, 0.04f), V(0.08f, 0.16f, 0.03f), L.Gold);
        desk.AdminPosition = WayPoint(d, "AdminPosition", V(DeskX, 0, 4.05f), facingFront: true);
        var queue = Props.Group("Guest Positions", d, Vector3.Zero).Transform;
        Vector3[] spots = [V(DeskX - 1.1f, 0, 1.85f), V(DeskX, 0, 1.85f), V(DeskX + 1.1f, 0, 1.85f), V(DeskX - 0.55f, 0, 0.8f), V(DeskX + 0.55f, 0, 0.8f)];
        desk.GuestPositions = spots.Select((p, i) => WayPoint(queue, "Guest Position " + (i + 1), p)).ToArray();

        BuildBaggageCart();

        // Plain chairs along the front of the lobby, guests rest there.
        Chair("Chair 1", new Chair(), U.Always, V(LobbyStart + 0.8f, 0, -0.2f), L.Teal, yaw: 180f);
        Chair("Chair 2", new Chair(), U.Always, V(LobbyStart + 1.7f, 0, -0.2f), L.Teal, yaw: 180f);

        // Lobby palm.
        var palm = Item("Lobby Palm", new Plant { ServiceItem = Service(PlantCareService) }, U.LobbyPalm, V(LobbyStart + 0.45f, 0, 4.4f), V(0, 0.9f, 0), V(0.9f, 1.8f, 0.9f));
        Palm(palm.Transform, 1f, states: true);
        PlantLooks(palm);
        palm.OperationTransform = WayPoint(palm.Transform, "Operation", V(LobbyStart + 0.6f, 0, 2.45f));

        // Lobby sofa: one sofa, two seats.
        // The sofa faces the player, its back to the lobby.
        var sofa = Item("Lobby Sofa", new Chair1(), U.LobbySofa, V(LobbyEnd - 1.5f, 0, -0.25f), V(0, 0.45f, 0), V(2.0f, 0.9f, 0.9f));
        var s = sofa.Transform;
        _p.Block(s, "Base", V(0, 0.1f, -0.02f), V(1.9f, 0.3f, 0.78f), L.Coral);
        _p.Block(s, "Back", V(0, 0.1f, 0.32f), V(1.9f, 0.68f, 0.2f), L.Terracotta);
        _p.Block(s, "Arm Left", V(-0.98f, 0.1f, 0), V(0.2f, 0.46f, 0.86f), L.Terracotta);
        _p.Block(s, "Arm Right", V(0.98f, 0.1f, 0), V(0.2f, 0.46f, 0.86f), L.Terracotta);
        _p.Block(s, "Cushion Left", V(-0.46f, 0.4f, -0.05f), V(0.86f, 0.12f, 0.66f), L.Peach);
        _p.Block(s, "Cushion Right", V(0.46f, 0.4f, -0.05f), V(0.86f, 0.12f, 0.66f), L.Peach);
        _p.Block(s, "Pillow", V(-0.62f, 0.5f, 0.12f), V(0.36f, 0.34f, 0.12f), L.Gold);
        for (int i = -1; i <= 1; i += 2)
            _p.Cylinder(s, "Foot " + i, V(i * 0.9f, 0.05f, -0.3f), 0.05f, 0.1f, L.WoodDark);
        RestSpots(sofa, V(LobbyEnd - 1.96f, 0, -0.3f), V(LobbyEnd - 1.96f, 0, 0.6f), facingFront: true);
        var seat2 = Item("Lobby Sofa Seat 2", new Chair1(), U.LobbySofa, V(LobbyEnd - 1.04f, 0, -0.25f), V(0, 0.45f, 0), V(0.9f, 0.9f, 0.9f), s);
        RestSpots(seat2, V(LobbyEnd - 1.04f, 0, -0.3f), V(LobbyEnd - 1.04f, 0, 0.6f), facingFront: true);

        // Lobby lamps: two standing lamps and a pendant over the desk.
        var lamps = Item("Lobby Lamps", new Decor(), U.LobbyLamps, V(DeskX, 0, 4.6f), V(0, 1.4f, 0), V(6.0f, 2.8f, 0.4f));
        foreach (float x in new[] { LobbyStart + 1.4f, LobbyEnd - 0.5f })
        {
            var lamp = Props.Group("Standing Lamp", lamps.Transform, Vector3.Zero).Transform;
            lamp.Position = V(x, 0, 4.55f);
            _p.Cylinder(lamp, "Foot", V(0, 0.03f, 0), 0.22f, 0.06f, L.Gold);
            _p.Cylinder(lamp, "Pole", V(0, 0.8f, 0), 0.03f, 1.6f, L.Gold);
            _p.Cylinder(lamp, "Shade", V(0, 1.7f, 0), 0.28f, 0.36f, L.Lamp);
            var glow = Props.Shape(lamp, "Glow", V(0, 1.55f, 0), Mesh.CreateSphere(0.12f, 10), _p.Mat(L.Lamp, ShaderKind.Unlit));
            glow.GetComponent<MeshRenderer>()!.CastShadows = false;
        }

        // The renovated lobby: a rug, two columns and a chandelier.
        var reno = Item("Renovated Lobby", new Decor3(), U.RenovatedLobby, V(DeskX, 0, 1.2f), V(0, 0.02f, 0), V(5.6f, 0.04f, 2.0f));
        var r = reno.Transform;
        _p.Box(r, "Rug", V(0, 0.012f, 0), V(5.4f, 0.024f, 1.9f), L.Coral);
        _p.Box(r, "Rug Inner", V(0, 0.026f, 0), V(5.0f, 0.01f, 1.6f), L.Gold);
        _p.Box(r, "Rug Centre", V(0, 0.034f, 0), V(4.7f, 0.01f, 1.35f), L.Rose);
        foreach (float x in new[] { LobbyStart + 0.15f, LobbyEnd - 0.15f })
        {
            var col = Props.Group("Column", r, Vector3.Zero).Transform;
            col.Position = V(x, 0, 2.35f);
            _p.Block(col, "Plinth", Vector3.Zero, V(0.5f, 0.22f, 0.5f), L.Cream);
            _p.Cylinder(col, "Shaft", V(0, 1.92f, 0), 0.17f, 3.4f, L.White);
            _p.Block(col, "Capital", V(0, 3.6f, 0), V(0.5f, 0.2f, 0.5f), L.Gold);
        }
        var chandelier = Props.Group("Chandelier", r, Vector3.Zero).Transform;
        chandelier.Position = V(DeskX, 3.7f, 2.9f);
        _p.Cylinder(chandelier, "Chain", V(0, 0.35f, 0), 0.02f, 0.7f, L.Gold);
        _p.Cylinder(chandelier, "Ring", V(0, 0, 0), 0.55f, 0.06f, L.Gold, 18);
        for (int i = 0; i < 6; i++)
        {
            float a = i * MathF.Tau / 6;
            var bulb = Props.Shape(chandelier, "Candle " + i, V(MathF.Cos(a) * 0.5f, 0.12f, MathF.Sin(a) * 0.5f),
                Mesh.CreateSphere(0.07f, 8), _p.Mat(L.Lamp, ShaderKind.Unlit));
            bulb.GetComponent<MeshRenderer>()!.CastShadows = false;
        }
    }

    private void BuildBaggageCart()
    {
        var cart = Item("Baggage Cart", new BaggageCart { ServiceItem = Service(BaggageService) }, U.Always, BaggageCartAt, V(0, 0.8f, 0), V(1.2f, 1.6f, 0.7f));
        var c = cart.Transform;
        _p.Block(c, "Deck", V(0, 0.14f, 0), V(1.1f, 0.06f, 0.6f), L.Coral);
        for (int i = -1; i <= 1; i += 2)
        {
            _p.Cylinder(c, "Post " + i, V(i * 0.5f, 0.85f, 0), 0.03f, 1.4f, L.Gold);
            _p.Ball(c, "Wheel " + i + "a", V(i * 0.42f, 0.07f, -0.22f), 0.07f, L.Slate);
            _p.Ball(c, "Wheel " + i + "b", V(i * 0.42f, 0.07f, 0.22f), 0.07f, L.Slate);
        }
        var rail = _p.Cylinder(c, "Rail", V(0, 1.55f, 0), 0.03f, 1.04f, L.Gold);
        rail.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0, 0, MathF.PI / 2);
        // The bags show while a guest misses one.
        var bags = Props.Group("Baggage", c, Vector3.Zero).Transform;
        ShowWhile(cart, nameof(BaggageCart.IsShowBaggage), c, bags.SceneObject);
        _p.Block(bags, "Suitcase 1", V(-0.2f, 0.17f, 0), V(0.5f, 0.62f, 0.28f), L.Teal);
        _p.Block(bags, "Suitcase 2", V(0.26f, 0.17f, 0), V(0.36f, 0.44f, 0.3f), L.Gold);
        _p.Block(bags, "Bag", V(0.24f, 0.61f, 0), V(0.3f, 0.22f, 0.22f), L.Rose);
        cart.OperationTransform = WayPoint(c, "Operation", V(BaggageCartAt.X, 0, 3.05f));
        // The idle bellboy waits beside the cart.
        WayPoint(c, "Bellboy Place", V(BaggageCartAt.X - 0.8f, 0, 3.05f), facingFront: true).SceneObject.Add(new BellboyDefaultPlace());
    }

    // ----- rooms -----

    private static readonly Color[] RoomBlankets = [L.Teal, L.Coral, L.Sage, L.Lavender, L.Gold, L.TealLight, L.Rose, L.Honey];

    private void BuildRoom(int index)
    {
        float x0 = RoomX(index);
        int number = index + 1;
        // The room's front (a low wall with the door frame) and its side walls stay in the building, so a room
        // that is not bought yet still shows a shut door.
        var front = Props.Group($"Room {number} Front", _static, V(x0, 0, RoomFrontZ)).Transform;
        float doorL = RoomDoorOffset, doorR = RoomDoorOffset + RoomDoorWidth;
        // The front is cut away down to a low wall, so the room shows behind it.
        const float wallHeight = 0.38f;
        var wallL = _p.Block(front, "Wall Left", V(doorL * 0.5f, 0, 0), V(doorL, wallHeight, 0.14f), L.WallShade);
        var wallR = _p.Block(front, "Wall Right", V((doorR + RoomWidth) * 0.5f, 0, 0), V(RoomWidth - doorR, wallHeight, 0.14f), L.WallShade);
        VisualItem(wallL, (U.RenovatedLobby, L.Peach), (U.GardenTerrace, L.Cream));
        VisualItem(wallR, (U.RenovatedLobby, L.Peach), (U.GardenTerrace, L.Cream));
        _p.Box(front, "Wall Cap", V(RoomWidth * 0.5f, wallHeight + 0.04f, 0), V(RoomWidth, 0.08f, 0.22f), L.Wood);
        _p.Block(front, "Post Left", V(doorL - 0.06f, 0, 0), V(0.12f, RoomDoorHeight + 0.1f, 0.2f), L.WoodDark);
        _p.Block(front, "Post Right", V(doorR + 0.06f, 0, 0), V(0.12f, RoomDoorHeight + 0.1f, 0.2f), L.WoodDark);
        _p.Box(front, "Lintel", V((doorL + doorR) * 0.5f, RoomDoorHeight + 0.15f, 0), V(RoomDoorWidth + 0.36f, 0.14f, 0.22f), L.WoodDark);
        // Partition on the room's left; the last room of each row closes its right side too.
        _p.Block(front, "Partition", V(0, 0, (BackWallZ - RoomFrontZ) * 0.5f), V(0.14f, 3.1f, BackWallZ - RoomFrontZ), L.WallShade);
        if (index == 3 || index == 7)
            _p.Block(front, "Partition End", V(RoomWidth, 0, (BackWallZ - RoomFrontZ) * 0.5f), V(0.14f, 3.1f, BackWallZ - RoomFrontZ), L.WallShade);
        _p.Box(front, "Number Plate", V(doorR + 0.45f, 1.55f, -0.08f), V(0.34f, 0.22f, 0.03f), L.Gold);
        for (int k = 0; k < number; k++)
            _p.Box(front, "Number Dot " + k, V(doorR + 0.33f + (k % 4) * 0.08f, 1.59f - (k / 4) * 0.08f, -0.1f), V(0.05f, 0.05f, 0.01f), L.Slate);

        int id = U.Rooms[index];
        var room = Item($"Room {number}", new Room(), id, V(x0, 0, RoomFrontZ), V(RoomWidth * 0.5f, 1.0f, 1.3f), V(RoomWidth - 0.3f, 2.0f, 2.3f));
        var rt = room.Transform;
        // The trigger that opens the door, on the door layer, with the room on the same object.
        room.SceneObject.Layer = DoorLayer;
        room.SceneObject.Add(new BoxCollider { IsTrigger = true, Center = V((doorL + doorR) * 0.5f, 1.0f, 0), Size = V(RoomDoorWidth, 2.0f, 1.4f) });

        var blanket = RoomBlankets[index % RoomBlankets.Length];
        _p.Box(rt, "Rug", V(1.1f, 0.012f, 1.3f), V(1.5f, 0.024f, 1.1f), L.Peach);
        // The bed, head at the right wall.
        var bed = Props.Group("Bed", rt, V(RoomWidth - 0.95f, 0, 1.55f)).Transform;
        _p.Block(bed, "Frame", V(0, 0.1f, 0), V(1.5f, 0.3f, 1.95f), L.Wood);
        _p.Block(bed, "Mattress", V(0, 0.4f, 0), V(1.42f, 0.18f, 1.88f), L.White);
        _p.Block(bed, "Blanket", V(0, 0.5f, -0.2f), V(1.46f, 0.12f, 1.4f), blanket);
        _p.Block(bed, "Pillow", V(0, 0.58f, 0.7f), V(1.0f, 0.14f, 0.34f), L.Cream);
        _p.Block(bed, "Headboard", V(0, 0.1f, 0.98f), V(1.6f, 1.1f, 0.1f), L.WoodDark);
        _p.Block(bed, "Leg L", V(-0.66f, 0, -0.88f), V(0.1f, 0.12f, 0.1f), L.WoodDark);
        _p.Block(bed, "Leg R", V(0.66f, 0, -0.88f), V(0.1f, 0.12f, 0.1f), L.WoodDark);
        var stand = Props.Group("Nightstand", rt, V(RoomWidth - 2.05f, 0, 2.2f)).Transform;
        _p.Block(stand, "Body", Vector3.Zero, V(0.45f, 0.55f, 0.4f), L.WoodLight);
        _p.Cylinder(stand, "Lamp Foot", V(0, 0.68f, 0), 0.05f, 0.26f, L.Gold);
        _p.Cylinder(stand, "Lamp Shade", V(0, 0.88f, 0), 0.15f, 0.2f, L.Lamp);
        _p.Box(rt, "Picture", V(1.2f, 2.0f, BackWallZ - RoomFrontZ - 0.04f), V(0.8f, 0.55f, 0.04f), blanket);
        _p.Box(rt, "Picture Frame", V(1.2f, 2.0f, BackWallZ - RoomFrontZ - 0.02f), V(0.92f, 0.67f, 0.02f), L.Gold);

        // What a dirty room shows: stains on the floor and a crumpled towel.
        var dirt = Props.Group("Dirt", rt, Vector3.Zero);
        var stain = Color.Hex("#9C8A76");
        _p.Cylinder(dirt.Transform, "Stain 1", V(0.8f, 0.03f, 1.0f), 0.24f, 0.012f, stain, 12).Transform.LocalScale = V(1.3f, 1f, 0.8f);
        _p.Cylinder(dirt.Transform, "Stain 2", V(1.5f, 0.03f, 1.7f), 0.16f, 0.012f, stain, 12);
        _p.Cylinder(dirt.Transform, "Stain 3", V(0.55f, 0.03f, 1.9f), 0.12f, 0.012f, stain, 10);
        _p.Ball(dirt.Transform, "Towel", V(1.3f, 0.08f, 0.7f), 0.16f, L.White, 8).Transform.LocalScale = V(1.4f, 0.5f, 1f);
        _p.Ball(dirt.Transform, "Bottle", V(RoomWidth - 1.8f, 0.07f, 0.8f), 0.07f, L.Leaf, 8).Transform.LocalScale = V(2.2f, 1f, 1f);
        dirt.SetActive(false);
        ShowWhile(room, nameof(Room.IsDirty), rt, dirt);

        // The door, under the room; the day set-up detaches it from a room that is not bought.
        var doorObj = Props.Group("Door", rt, V(doorL, 0, 0));
        var wing = Props.Group("Wing", doorObj.Transform, Vector3.Zero).Transform;
        // The door swings into the room.
        var door = doorObj.Add(new Door { MovablePart = wing, OpenAngle = -70f, DoorOpen = Sfx(GameAudio.Sfx.Door) });
        TurnBy(door, nameof(Door.Angle), wing);
        _p.Block(wing, "Panel", V(RoomDoorWidth * 0.5f, 0, -0.02f), V(RoomDoorWidth - 0.04f, RoomDoorHeight - 0.02f, 0.07f), L.Honey);
        _p.Box(wing, "Inset Top", V(RoomDoorWidth * 0.5f, 1.55f, -0.065f), V(0.6f, 0.6f, 0.02f), L.WoodLight);
        _p.Box(wing, "Inset Bottom", V(RoomDoorWidth * 0.5f, 0.6f, -0.065f), V(0.6f, 0.7f, 0.02f), L.WoodLight);
        _p.Ball(wing, "Knob", V(RoomDoorWidth - 0.14f, 1.05f, -0.09f), 0.045f, L.Gold, 8);
        // The sign over the door: a lamp that shows whether the room is free.
        var sign = Props.Group("Sign", doorObj.Transform, V(RoomDoorWidth * 0.5f, RoomDoorHeight + 0.45f, -0.08f)).Transform;
        _p.Box(sign, "Plate", Vector3.Zero, V(0.56f, 0.3f, 0.04f), L.Slate);
        var free = Props.Shape(sign, "Free", V(0, 0, -0.03f), Mesh.CreateBox(V(0.4f, 0.16f, 0.02f)), _p.Mat(L.Green, ShaderKind.Unlit));
        var occupied = Props.Shape(sign, "Occupied", V(0, 0, -0.03f), Mesh.CreateBox(V(0.4f, 0.16f, 0.02f)), _p.Mat(L.Red, ShaderKind.Unlit));
        // Dark while the room is closed (before the day's set-up), green while free, red while a guest lives there.
        ShowByState(door, nameof(Door.State), doorObj.Transform, ((int)Door.EState.Free, free), ((int)Door.EState.Occupied, occupied));

        // The camera presents a newly bought room at its middle, not at its left wall.
        room.SceneObject.Add(new ItemPresentTransform { PresentationPivotOverride = Spot(rt, "Presentation Pivot", V(x0 + RoomWidth * 0.5f, 0, RoomFrontZ)) });
        room.GuestPosition = WayPoint(rt, "GuestPosition", V(x0 + 1.35f, 0, 3.95f), facingFront: true);
        room.WorkerPosition = WayPoint(rt, "WorkerPosition", V(x0 + 0.95f, 0, 3.05f));
        room.WishPositionTransform = Spot(rt, "WishPosition", V(x0 + 1.35f, 2.5f, 3.95f));
        room.QueueMarkPositionTransform = Spot(rt, "QueueMarkPosition", V(x0 + doorL + RoomDoorWidth * 0.5f, RoomDoorHeight + 0.95f, RoomFrontZ - 0.1f));
    }

    // ----- the station hall -----

    private void BuildHall()
    {
        BuildWaterCooler();
        BuildWifiRouter();
        BuildEspressoMachine(BuildCoffeeMachine());
        BuildSnackStation();
        BuildCocktailBar();
        BuildIcecream();
        BuildBuffet();

        var flowers = Item("Flower Stand", new Plant { ServiceItem = Service(PlantCareService) }, U.FlowerStand, V(FlowerStandX, 0, 4.4f), V(0, 0.7f, 0), V(1.0f, 1.4f, 0.8f));
        var f = flowers.Transform;
        _p.Block(f, "Stand", V(0, 0, 0), V(0.9f, 0.5f, 0.5f), L.WoodLight);
        _p.Block(f, "Step", V(0, 0.5f, 0.12f), V(0.9f, 0.35f, 0.26f), L.WoodLight);
        Color[] blooms = [L.Rose, L.Lavender, L.Coral, L.Gold, L.Rose];
        // The pots stay; leaves and blooms come in a fresh, a dry and a dead look.
        var looks = new[] { Props.Group("Fresh", f, Vector3.Zero), Props.Group("Dry", f, Vector3.Zero), Props.Group("Dead", f, Vector3.Zero) };
        for (int i = 0; i < 5; i++)
        {
            float x = -0.32f + i * 0.16f;
            float y = i % 2 == 0 ? 0.5f : 0.85f;
            float z = i % 2 == 0 ? -0.12f : 0.12f;
            _p.Cylinder(f, "Pot " + i, V(x, y + 0.1f, z), 0.08f, 0.2f, L.Terracotta, 10);
            _p.Ball(looks[0].Transform, "Leaves " + i, V(x, y + 0.28f, z), 0.12f, L.Green, 10);
            _p.Ball(looks[0].Transform, "Bloom " + i, V(x, y + 0.36f, z - 0.05f), 0.07f, blooms[i], 8);
            _p.Ball(looks[1].Transform, "Leaves " + i, V(x, y + 0.26f, z), 0.11f, DryLeaf, 10);
            _p.Ball(looks[1].Transform, "Bloom " + i, V(x, y + 0.32f, z - 0.05f), 0.05f, Color.Lerp(blooms[i], DeadLeaf, 0.5f), 8);
            _p.Ball(looks[2].Transform, "Leaves " + i, V(x, y + 0.22f, z), 0.09f, DeadLeaf, 8).Transform.LocalScale = V(1.2f, 0.6f, 1.2f);
        }
        looks[1].SetActive(false);
        looks[2].SetActive(false);
        PlantLooks(flowers);
        flowers.OperationTransform = WayPoint(f, "Operation", V(FlowerStandX, 0, OperationZ));

        // Plain chairs and standing places at the front of the hall.
        Chair("Chair 3", new Chair(), U.Always, V(HallStart + 2.2f, 0, -0.2f), L.Sage, yaw: 180f);
        Chair("Chair 4", new Chair(), U.Always, V(HallEnd - 2.6f, 0, -0.2f), L.Sage, yaw: 180f);
        foreach (var (name, x) in new[] { ("Stand Rest Point 1", HallStart + 6.0f), ("Stand Rest Point 2", HallEnd - 5.4f) })
        {
            var rest = Item(name, new StandRestPoint(), U.Always, V(x, 0, 0.5f), V(0, 0.9f, 0), V(0.6f, 1.8f, 0.6f));
            rest.SceneObject.Add(new WayPointNavMeshFix());
            _p.Cylinder(rest.Transform, "Marker", V(0, 0.005f, 0), 0.3f, 0.01f, L.WallShade, 16);
        }

        // Low shrubs along the front edge and a rug in the lounge, part of the building.
        var dressing = Props.Group("Hall Dressing", _static, Vector3.Zero).Transform;
        foreach (float x in new[] { HallStart + 4.2f, HallStart + 9.6f, HallEnd - 1.2f, LoungeStart + 3.0f })
        {
            var pot = Props.Group("Shrub", dressing, V(x, 0, -0.4f)).Transform;
            _p.Cylinder(pot, "Pot", V(0, 0.16f, 0), 0.2f, 0.32f, L.Terracotta, 12);
            _p.Ball(pot, "Leaves", V(0, 0.48f, 0), 0.3f, L.Leaf, 10);
            _p.Ball(pot, "Leaves Top", V(0.08f, 0.66f, -0.04f), 0.2f, L.Green, 10);
        }
        _p.Box(dressing, "Lounge Rug", V((LoungeStart + LoungeEnd) * 0.5f, 0.012f, 3.9f), V(LoungeEnd - LoungeStart - 0.6f, 0.024f, 1.8f), L.Lavender);
        _p.Box(dressing, "Lounge Rug Border", V((LoungeStart + LoungeEnd) * 0.5f, 0.008f, 3.9f), V(LoungeEnd - LoungeStart - 0.4f, 0.016f, 2.0f), L.Gold);

        // Wall paintings over the hall.
        var paintings = Item("Wall Paintings", new Decor1(), U.WallPaintings, V((HallStart + HallEnd) * 0.5f, 0, BackWallZ - 0.05f), V(0, 3.4f, 0), V(14f, 1f, 0.1f));
        Color[] art = [L.Sage, L.Coral, L.Sky, L.Gold, L.Lavender];
        for (int i = 0; i < art.Length; i++)
        {
            float x = HallStart + 1.5f + i * 3.2f;
            var frame = Props.Group("Painting " + (i + 1), paintings.Transform, Vector3.Zero).Transform;
            frame.Position = V(x, 3.45f, BackWallZ - 0.05f);
            _p.Box(frame, "Frame", Vector3.Zero, V(1.0f, 0.75f, 0.05f), L.Gold);
            _p.Box(frame, "Canvas", V(0, 0, -0.03f), V(0.84f, 0.59f, 0.02f), art[i]);
            _p.Ball(frame, "Sun", V(0.2f, 0.1f, -0.045f), 0.1f, L.Cream, 8);
            _p.Box(frame, "Hill", V(-0.1f, -0.15f, -0.045f), V(0.6f, 0.18f, 0.01f), L.Leaf);
        }
    }

    /// <summary>A station's counter against the back wall, with the worker's place in front and the icon above.</summary>
    private T Station<T>(string name, T station, int id, int service, float x, float width, float height, string icon, float iconHeight = 2.45f) where T : OperationItem
    {
        float z = BackWallZ - 0.55f;
        station.ServiceItem = Service(service);
        Item(name, station, id, V(x, 0, z), V(0, height * 0.5f, 0), V(width, height, 0.9f));
        station.OperationTransform = WayPoint(station.Transform, "Operation", V(x, 0, OperationZ));
        Icon(station.Transform, icon, iconHeight);
        return station;
    }

    private void Counter(Transform t, float width, float height, Color body, Color top)
    {
        _p.Block(t, "Counter", V(0, 0, 0.05f), V(width, height - 0.06f, 0.75f), body);
        _p.Box(t, "Counter Top", V(0, height - 0.03f, 0.03f), V(width + 0.08f, 0.06f, 0.82f), top);
    }

    private void BuildWaterCooler()
    {
        var s = Station("Water Cooler", new WaterCooler(), U.Always, WaterService, WaterX, 0.7f, 1.6f, "water").Transform;
        _p.Block(s, "Cabinet", V(0, 0, 0.1f), V(0.55f, 1.0f, 0.5f), L.White);
        _p.Box(s, "Tap Panel", V(0, 0.8f, -0.16f), V(0.4f, 0.2f, 0.02f), L.Steel);
        _p.Box(s, "Tap Cold", V(-0.08f, 0.78f, -0.19f), V(0.05f, 0.07f, 0.05f), L.Water);
        _p.Box(s, "Tap Hot", V(0.08f, 0.78f, -0.19f), V(0.05f, 0.07f, 0.05f), L.Red);
        var bottle = Props.Shape(s, "Bottle", V(0, 1.28f, 0.1f), Mesh.CreateCylinder(0.2f, 0.52f, 16), _p.Mat(L.Water.WithAlpha(0.8f), ShaderKind.Transparent));
        _ = bottle;
        _p.Cylinder(s, "Neck", V(0, 1.03f, 0.1f), 0.08f, 0.06f, L.Water);
        _p.Cylinder(s, "Cap", V(0, 1.56f, 0.1f), 0.09f, 0.04f, L.Teal);
        _p.Cylinder(s, "Cups", V(0.34f, 0.6f, 0.0f), 0.05f, 0.3f, L.Cream, 10);
    }

    private void BuildWifiRouter()
    {
        var s = Station("Wifi Router", new WifiRouter(), U.Always, WifiService, WifiX, 1.0f, 1.2f, "wifi").Transform;
        _p.Block(s, "Console", V(0, 0.72f, 0.15f), V(0.95f, 0.08f, 0.45f), L.WoodLight);
        for (int i = -1; i <= 1; i += 2)
            _p.Block(s, "Leg " + i, V(i * 0.42f, 0, 0.15f), V(0.06f, 0.72f, 0.4f), L.Wood);
        _p.Block(s, "Router", V(0, 0.8f, 0.15f), V(0.46f, 0.09f, 0.28f), L.Slate);
        _p.Cylinder(s, "Antenna L", V(-0.17f, 1.04f, 0.25f), 0.018f, 0.38f, L.Slate, 6);
        _p.Cylinder(s, "Antenna R", V(0.17f, 1.04f, 0.25f), 0.018f, 0.38f, L.Slate, 6);
        for (int i = 0; i < 3; i++)
        {
            var led = Props.Shape(s, "Light " + i, V(-0.1f + i * 0.1f, 0.85f, 0.0f), Mesh.CreateBox(V(0.04f, 0.02f, 0.02f)), _p.Mat(L.Green, ShaderKind.Unlit));
            _ = led;
        }
        _p.Box(s, "Password Card", V(0.3f, 0.78f, 0.1f), V(0.14f, 0.01f, 0.1f), L.Gold);
    }

    private CoffeeMachine BuildCoffeeMachine()
    {
        var machine = Station("Coffee Machine", new CoffeeMachine(), U.CoffeeMachine, CoffeeService, CoffeeX, 1.3f, 1.6f, "coffee");
        var s = machine.Transform;
        Counter(s, 1.25f, 0.9f, L.Wood, L.WoodLight);
        _p.Block(s, "Machine", V(-0.12f, 0.9f, 0.15f), V(0.55f, 0.58f, 0.42f), L.Coral);
        _p.Box(s, "Spout Head", V(-0.12f, 1.3f, -0.08f), V(0.36f, 0.1f, 0.14f), L.Slate);
        _p.Box(s, "Drip Tray", V(-0.12f, 0.93f, -0.1f), V(0.36f, 0.04f, 0.14f), L.Slate);
        _p.Cylinder(s, "Bean Hopper", V(-0.12f, 1.6f, 0.18f), 0.12f, 0.2f, L.WoodDark);
        for (int i = 0; i < 3; i++)
            _p.Cylinder(s, "Cup " + i, V(0.28f + i * 0.12f, 0.95f, -0.1f), 0.045f, 0.1f, L.White, 10);
        machine.VFX = Steam(s, V(-0.12f, 1.3f, -0.1f));
        return machine;
    }

    /// <summary>The better coffee station: once bought it stands in for the coffee machine.</summary>
    private void BuildEspressoMachine(CoffeeMachine lower)
    {
        var machine = Station("Espresso Machine", new CoffeeMachine { ReplaceLowLevelItem = true, ReplaceItem = lower }, U.EspressoMachine, CoffeeService, CoffeeX, 1.3f, 1.7f, "coffee");
        var s = machine.Transform;
        Counter(s, 1.25f, 0.9f, L.WoodDark, L.Cream);
        _p.Block(s, "Machine", V(-0.08f, 0.9f, 0.12f), V(0.8f, 0.55f, 0.46f), L.Steel);
        _p.Box(s, "Trim", V(-0.08f, 1.47f, 0.12f), V(0.84f, 0.06f, 0.5f), L.Gold);
        _p.Ball(s, "Dome", V(-0.08f, 1.55f, 0.15f), 0.16f, L.Gold);
        _p.Box(s, "Group Left", V(-0.28f, 1.2f, -0.14f), V(0.12f, 0.1f, 0.1f), L.Slate);
        _p.Box(s, "Group Right", V(0.12f, 1.2f, -0.14f), V(0.12f, 0.1f, 0.1f), L.Slate);
        _p.Cylinder(s, "Gauge", V(-0.08f, 1.28f, -0.12f), 0.06f, 0.02f, L.Cream, 10).Transform.LocalRotation =
            Quaternion.CreateFromYawPitchRoll(0, MathF.PI / 2, 0);
        for (int i = 0; i < 2; i++)
            _p.Cylinder(s, "Cup " + i, V(0.42f + i * 0.1f, 0.94f, -0.12f), 0.04f, 0.08f, L.White, 10);
        machine.VFX = Steam(s, V(-0.08f, 1.25f, -0.12f));
    }

    private void BuildSnackStation()
    {
        var station = Station("Snack Station", new SnackStation(), U.SnackStation, SnackService, SnackX, 1.5f, 1.6f, "snack");
        var s = station.Transform;
        Counter(s, 1.45f, 0.9f, L.Sage, L.WoodLight);
        // The tray is empty from the end of a make until the administrator's hands change.
        var trays = Props.Group("Sandwiches", s, Vector3.Zero).Transform;
        ShowByState(station, nameof(SnackStation.State), s, ((int)SnackStation.EState.Idle, trays.SceneObject));
        for (int i = 0; i < 4; i++)
        {
            float x = -0.5f + i * 0.33f;
            _p.Box(trays, "Bread " + i, V(x, 1.0f, 0.0f), V(0.24f, 0.06f, 0.2f), L.Honey);
            _p.Box(trays, "Filling " + i, V(x, 1.045f, 0.0f), V(0.25f, 0.03f, 0.21f), i % 2 == 0 ? L.Green : L.Coral);
            _p.Box(trays, "Top " + i, V(x, 1.08f, 0.0f), V(0.24f, 0.05f, 0.2f), L.Honey);
        }
        var glass = Props.Shape(s, "Display Glass", V(0, 1.12f, 0.02f), Mesh.CreateBox(V(1.38f, 0.4f, 0.6f)), _p.Mat(L.Sky.WithAlpha(0.3f), ShaderKind.Transparent));
        glass.GetComponent<MeshRenderer>()!.CastShadows = false;
        _p.Box(s, "Display Roof", V(0, 1.34f, 0.02f), V(1.42f, 0.04f, 0.64f), L.Sage);
        var vfx = Props.Group("VFX", s, V(0, 1.4f, -0.1f));
        station.VFX = vfx;
        vfx.Add(new ParticleSystem
        {
            Looping = false, Duration = 0.6f, EmissionRate = 0f, Bursts = { new ParticleBurst(0f, 14) },
            StartLifetime = 0.7f, StartSpeed = 1.1f, StartSize = 0.09f, ConeAngle = 50f, GravityModifier = 0.25f,
            BirthColor = L.Gold, EndColor = L.Cream.WithAlpha(0f), ShapeRadius = 0.4f,
        });
    }

    private void BuildCocktailBar()
    {
        var bar = Station("Cocktail Bar", new CocktailBar(), U.CocktailBar, CocktailService, CocktailX, 2.2f, 1.8f, "cocktail", 2.7f);
        var s = bar.Transform;
        Counter(s, 2.1f, 1.1f, L.WoodDark, L.Gold);
        _p.Box(s, "Front Band", V(0, 0.7f, -0.34f), V(2.1f, 0.12f, 0.04f), L.Coral);
        _p.Box(s, "Shelf", V(0, 1.72f, 0.38f), V(1.9f, 0.05f, 0.22f), L.Wood);
        Color[] bottles = [L.Leaf, L.Coral, L.Gold, L.Water, L.Rose, L.Lavender, L.Leaf];
        for (int i = 0; i < bottles.Length; i++)
            _p.Cylinder(s, "Bottle " + i, V(-0.78f + i * 0.26f, 1.9f, 0.38f), 0.055f, 0.32f, bottles[i], 8);
        _p.Cylinder(s, "Shaker", V(0.55f, 1.25f, -0.05f), 0.06f, 0.22f, L.Steel, 10);
        var drink = _p.Cylinder(s, "Glass", V(-0.5f, 1.19f, -0.1f), 0.05f, 0.1f, L.Rose, 10);
        ShowByState(bar, nameof(CocktailBar.State), s, ((int)CocktailBar.EState.Idle, drink));
        // Bar chairs in front of the counter.
        Chair("Bar Chair 1", new BarChair(), U.BarChairs, V(CocktailX - 1.0f, 0, 2.85f), L.Coral, bar: true);
        Chair("Bar Chair 2", new BarChair(), U.BarChairs, V(CocktailX + 1.0f, 0, 2.85f), L.Coral, bar: true);
    }

    private void BuildIcecream()
    {
        var s = Station("Icecream Stand", new Icecream(), U.IcecreamStand, IcecreamService, IcecreamX, 1.5f, 2.2f, "icecream", 2.8f).Transform;
        _p.Block(s, "Cart", V(0, 0.15f, 0.05f), V(1.3f, 0.8f, 0.66f), L.White);
        _p.Box(s, "Stripe", V(0, 0.65f, -0.29f), V(1.3f, 0.12f, 0.02f), L.Rose);
        _p.Ball(s, "Wheel L", V(-0.45f, 0.15f, -0.3f), 0.15f, L.Slate);
        _p.Ball(s, "Wheel R", V(0.45f, 0.15f, -0.3f), 0.15f, L.Slate);
        Color[] tubs = [L.Rose, L.Mint, L.Cream, L.Honey];
        for (int i = 0; i < tubs.Length; i++)
            _p.Cylinder(s, "Tub " + i, V(-0.45f + i * 0.3f, 1.0f, 0.05f), 0.12f, 0.1f, tubs[i], 12);
        for (int i = -1; i <= 1; i += 2)
            _p.Cylinder(s, "Pole " + i, V(i * 0.6f, 1.45f, 0.3f), 0.025f, 1.3f, L.Steel, 6);
        for (int i = 0; i < 6; i++)
            _p.Box(s, "Awning " + i, V(-0.625f + i * 0.25f, 2.12f, 0.05f), V(0.25f, 0.1f, 0.8f), i % 2 == 0 ? L.Rose : L.White);
    }

    private void BuildBuffet()
    {
        var s = Station("Buffet", new Buffet(), U.Buffet, BuffetService, BuffetX, 2.0f, 1.6f, "buffet").Transform;
        _p.Block(s, "Table", V(0, 0, 0.05f), V(1.9f, 0.86f, 0.72f), L.Cream);
        _p.Box(s, "Skirt", V(0, 0.78f, -0.32f), V(1.92f, 0.1f, 0.04f), L.Rose);
        _p.Cylinder(s, "Cake Stand", V(-0.55f, 0.98f, 0), 0.04f, 0.24f, L.Gold, 8);
        _p.Cylinder(s, "Cake Plate", V(-0.55f, 1.1f, 0), 0.26f, 0.02f, L.Gold, 14);
        _p.Cylinder(s, "Cake", V(-0.55f, 1.22f, 0), 0.2f, 0.22f, L.Rose, 14);
        _p.Ball(s, "Cherry", V(-0.55f, 1.36f, 0), 0.05f, L.Red, 8);
        for (int i = 0; i < 3; i++)
            _p.Ball(s, "Sweet " + i, V(0.05f + i * 0.14f, 0.93f, -0.1f), 0.06f, i == 1 ? L.Gold : L.Coral, 8);
        _p.Ball(s, "Cloche", V(0.55f, 0.9f, 0.05f), 0.24f, L.Steel, 14).Transform.LocalScale = V(1f, 0.8f, 1f);
        _p.Ball(s, "Cloche Knob", V(0.55f, 1.12f, 0.05f), 0.04f, L.Gold, 8);
    }

    /// <summary>The steam a coffee machine lets off while it makes a cup: its make plays the systems under "VFX".</summary>
    private static SceneObject Steam(Transform station, Vector3 local)
    {
        var vfx = Props.Group("VFX", station, local);
        vfx.Add(new ParticleSystem
        {
            Looping = false, Duration = 1.0f, EmissionRate = 14f, StartLifetime = 1.1f, StartSpeed = 0.45f,
            StartSize = 0.12f, BirthSize = 0.6f, EndSize = 1.8f, ConeAngle = 12f,
            BirthColor = L.White.WithAlpha(0.8f), EndColor = L.White.WithAlpha(0f),
        });
        return vfx;
    }

    // ----- lounge: piano and board game -----

    private void BuildLounge()
    {
        var piano = Station("Piano", new Piano(), U.Piano, PianoService, PianoX, 1.7f, 1.4f, "piano", 2.6f);
        var s = piano.Transform;
        _p.Block(s, "Body", V(0, 0, 0.2f), V(1.6f, 1.3f, 0.55f), L.Slate);
        _p.Box(s, "Lid", V(0, 1.32f, 0.2f), V(1.66f, 0.05f, 0.6f), L.WoodDark);
        _p.Box(s, "Key Bed", V(0, 0.76f, -0.17f), V(1.5f, 0.08f, 0.3f), L.Slate);
        _p.Box(s, "Keys", V(0, 0.81f, -0.2f), V(1.4f, 0.03f, 0.22f), L.White);
        for (int i = 0; i < 10; i++)
            _p.Box(s, "Black Key " + i, V(-0.63f + i * 0.14f, 0.835f, -0.16f), V(0.05f, 0.03f, 0.12f), L.Slate);
        _p.Box(s, "Music Stand", V(0, 1.0f, -0.05f), V(0.6f, 0.28f, 0.03f), L.WoodDark);
        _p.Cylinder(s, "Candle L", V(-0.6f, 1.45f, 0.2f), 0.035f, 0.2f, L.Cream, 8);
        _p.Cylinder(s, "Candle R", V(0.6f, 1.45f, 0.2f), 0.035f, 0.2f, L.Cream, 8);
        var bench = Props.Group("Bench", s, V(0, 0, -0.7f)).Transform;
        _p.Block(bench, "Seat", V(0, 0.42f, 0), V(0.9f, 0.1f, 0.36f), L.WoodDark);
        for (int i = -1; i <= 1; i += 2)
            _p.Block(bench, "Leg " + i, V(i * 0.38f, 0, 0), V(0.06f, 0.42f, 0.3f), L.WoodDark);
        var pianist = CharacterFigures.BuildPianist(s);
        pianist.Transform.Position = V(PianoX, 0, BackWallZ - 0.55f - 0.7f);
        pianist.Controller.State = MobAnimationController.EState.IdleSit;
        piano.PianistController = pianist.Controller;

        var game = Item("Board Game", new BoardGame { ServiceItem = Service(BoardGameService) }, U.BoardGame, V(BoardGameX, 0, 3.9f), V(0, 0.5f, 0), V(1.2f, 1.0f, 1.0f));
        var g = game.Transform;
        _p.Cylinder(g, "Table Top", V(0, 0.74f, 0), 0.55f, 0.05f, L.WoodLight, 18);
        _p.Cylinder(g, "Table Leg", V(0, 0.37f, 0), 0.06f, 0.72f, L.Wood, 8);
        _p.Cylinder(g, "Table Foot", V(0, 0.02f, 0), 0.3f, 0.04f, L.Wood, 12);
        _p.Box(g, "Board", V(0, 0.78f, 0), V(0.6f, 0.02f, 0.6f), L.Cream);
        for (int i = 0; i < 4; i++)
            for (int j = 0; j < 4; j++)
                if ((i + j) % 2 == 0)
                    _p.Box(g, $"Square {i}{j}", V(-0.225f + i * 0.15f, 0.795f, -0.225f + j * 0.15f), V(0.15f, 0.01f, 0.15f), L.Teal);
        _p.Cylinder(g, "Piece 1", V(-0.15f, 0.84f, 0.08f), 0.04f, 0.1f, L.Coral, 8);
        _p.Cylinder(g, "Piece 2", V(0.15f, 0.84f, -0.08f), 0.04f, 0.1f, L.Gold, 8);
        _p.Box(g, "Die", V(0.35f, 0.82f, 0.3f), V(0.07f, 0.07f, 0.07f), L.White);
        game.OperationTransform = WayPoint(g, "Operation", V(BoardGameX, 0, OperationZ));
        Icon(g, "boardgame", 2.45f);
        Chair("Board Game Chair 1", new BoardGameChair(), U.BoardGame, V(BoardGameX - 0.95f, 0, 3.9f), L.Lavender, parent: g, yaw: 90f);
        Chair("Board Game Chair 2", new BoardGameChair(), U.BoardGame, V(BoardGameX + 0.95f, 0, 3.9f), L.Lavender, parent: g, yaw: -90f);
    }

    // ----- cleaner's room, terrace -----

    private void BuildCleanerRoom()
    {
        var room = Props.Group("Cleaner Room", _fixtures, V(CleanerRoomStart, 0, 0));
        var cleanerRoom = room.Add(new CleanerRoom());
        var r = room.Transform;
        _p.Block(r, "Partition Left", V(0, 0, (BackWallZ + RoomFrontZ) * 0.5f), V(0.14f, 3.1f, BackWallZ - RoomFrontZ), L.WallShade);
        _p.Block(r, "Partition Right", V(CleanerRoomEnd - CleanerRoomStart, 0, (BackWallZ + RoomFrontZ) * 0.5f), V(0.14f, 3.1f, BackWallZ - RoomFrontZ), L.WallShade);
        _p.Block(r, "Shelf", V(0.6f, 0, 4.7f), V(0.9f, 1.9f, 0.45f), L.Wood);
        Color[] towels = [L.Water, L.Rose, L.Mint];
        for (int i = 0; i < 3; i++)
            _p.Block(r, "Towels " + i, V(0.6f, 0.5f + i * 0.5f, 4.6f), V(0.7f, 0.22f, 0.3f), towels[i]);
        _p.Box(r, "Sign", V(1.4f, 2.9f, RoomFrontZ), V(1.2f, 0.32f, 0.05f), L.Teal);
        _p.Box(r, "Sign Mop", V(1.4f, 2.9f, RoomFrontZ - 0.03f), V(0.7f, 0.06f, 0.02f), L.Cream);
        cleanerRoom.HallPoint = WayPoint(r, "Hall Point", V(CleanerRoomStart + 1.4f, 0, 1.2f), facingFront: true);
        WayPoint(r, "Park Point", V(CleanerRoomStart + 1.6f, 0, 3.9f), facingFront: true);

        var cart = Item("Cleaner Cart", new CleanerCart(), U.Always, V(CleanerRoomStart + 0.9f, 0, 3.6f), V(0, 0.6f, 0), V(1.0f, 1.2f, 0.6f));
        var c = cart.Transform;
        _p.Block(c, "Frame", V(0, 0.12f, 0), V(0.8f, 0.7f, 0.5f), L.TealLight);
        _p.Block(c, "Top", V(0, 0.82f, 0), V(0.84f, 0.05f, 0.54f), L.Teal);
        _p.Cylinder(c, "Bucket", V(-0.2f, 1.0f, 0), 0.15f, 0.3f, L.Gold, 12);
        _p.Cylinder(c, "Mop", V(0.25f, 1.2f, 0), 0.02f, 1.0f, L.WoodLight, 6);
        _p.Block(c, "Mop Head", V(0.25f, 0.7f, 0), V(0.18f, 0.12f, 0.1f), L.Cream);
        _p.Block(c, "Towel", V(0.05f, 0.45f, -0.26f), V(0.5f, 0.3f, 0.02f), L.Rose);
        for (int i = -1; i <= 1; i += 2)
            _p.Ball(c, "Wheel " + i, V(i * 0.32f, 0.06f, -0.18f), 0.06f, L.Slate, 8);
    }

    private void BuildTerrace()
    {
        var terrace = Item("Garden Terrace", new Decor4(), U.GardenTerrace, V((TerraceStart + TerraceEnd) * 0.5f, 0, 2.4f), V(0, 1f, 0), V(TerraceEnd - TerraceStart, 2f, 5f));
        var t = terrace.Transform;
        float w = TerraceEnd - TerraceStart;
        _p.Box(t, "Deck", V(0, 0.04f, 0), V(w, 0.08f, 5.6f), L.Honey);
        for (int i = 0; i < 10; i++)
            _p.Box(t, "Plank Gap " + i, V(-w * 0.5f + 0.3f + i * (w / 10f), 0.085f, 0), V(0.03f, 0.01f, 5.6f), L.Wood);
        _p.Box(t, "Rail", V(0, 0.9f, -2.7f), V(w, 0.08f, 0.08f), L.White);
        for (int i = 0; i <= 8; i++)
            _p.Block(t, "Baluster " + i, V(-w * 0.5f + i * (w / 8f), 0.08f, -2.7f), V(0.08f, 0.82f, 0.08f), L.White);
        foreach (float x in new[] { -1.6f, 1.8f })
        {
            var set = Props.Group("Table Set", t, V(x, 0, 0.6f)).Transform;
            _p.Cylinder(set, "Parasol Pole", V(0, 1.3f, 0), 0.03f, 2.6f, L.White, 6);
            _p.Cylinder(set, "Parasol", V(0, 2.5f, 0), 1.2f, 0.14f, x < 0 ? L.Coral : L.Teal, 12);
            _p.Cylinder(set, "Table", V(0, 0.74f, 0), 0.45f, 0.04f, L.White, 14);
            _p.Cylinder(set, "Table Leg", V(0, 0.37f, 0), 0.04f, 0.72f, L.Steel, 6);
            for (int k = -1; k <= 1; k += 2)
            {
                _p.Block(set, "Seat " + k, V(k * 0.7f, 0.42f, 0), V(0.42f, 0.06f, 0.42f), L.WoodLight);
                _p.Block(set, "Seat Leg " + k, V(k * 0.7f, 0, 0), V(0.06f, 0.42f, 0.06f), L.Steel);
            }
        }
        foreach (float x in new[] { -w * 0.5f + 0.4f, w * 0.5f - 0.5f })
        {
            var planter = Props.Group("Planter", t, V(x, 0, 1.8f)).Transform;
            Palm(planter, 0.85f);
        }
    }

    // ----- workers -----

    /// <summary>Workers face the player (-z) when they stand at their places.</summary>
    private static readonly Quaternion FacingFront = Quaternion.CreateFromYawPitchRoll(MathF.PI, 0, 0);

    private void BuildWorkers()
    {
        var workers = Props.Group("Workers", _root, Vector3.Zero).Transform;
        var admin = CharacterFigures.BuildAdministrator(workers);
        admin.Transform.SetPositionAndRotation(V(DeskX, 0, 4.05f), FacingFront);
        Worker(admin, new Admin(), new AdminView());
        var bellboy = CharacterFigures.BuildBellboy(workers);
        bellboy.Transform.SetPositionAndRotation(V(BaggageCartAt.X - 0.8f, 0, 3.05f), FacingFront);
        Worker(bellboy, new Bellboy(), new BellboyView());
        var cleaner = CharacterFigures.BuildCleaner(workers);
        cleaner.Transform.SetPositionAndRotation(V(CleanerRoomStart + 1.6f, 0, 3.9f), FacingFront);
        Worker(cleaner, new Cleaner(), new CleanerView { VacuumCleaner = Sfx(GameAudio.Sfx.ClickSoft), WateringPlant = Sfx(GameAudio.Sfx.ClickSoft) });
    }

    /// <summary>A worker's mob parts: the agent that walks it, its class, and its view beside the animation controller.</summary>
    private static void Worker(CharacterFigure figure, Worker worker, WorkerView view)
    {
        figure.SceneObject.Name = worker.GetType().Name;
        figure.SceneObject.Add(new NavMeshAgent { Speed = 2.5f, AngularSpeed = 540f, Acceleration = 20f });
        figure.SceneObject.Add(worker);
        figure.Model.Add(view);
    }

    // ----- furniture pieces -----

    private T Chair<T>(string name, T chair, int id, Vector3 position, Color seat, bool bar = false, Transform? parent = null, float yaw = 0f) where T : SitRestPoint
    {
        Item(name, chair, id, position, V(0, 0.5f, 0), V(0.6f, 1.0f, 0.6f), parent);
        if (yaw != 0f) chair.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(yaw * MathUtil.Deg2Rad, 0, 0);
        var c = chair.Transform;
        float h = bar ? 0.8f : 0.46f;
        if (bar)
        {
            _p.Cylinder(c, "Stem", V(0, h * 0.5f, 0), 0.04f, h, L.Gold, 8);
            _p.Cylinder(c, "Foot", V(0, 0.02f, 0), 0.2f, 0.04f, L.Gold, 12);
            _p.Cylinder(c, "Seat", V(0, h + 0.05f, 0), 0.22f, 0.1f, seat, 14);
        }
        else
        {
            for (int i = 0; i < 4; i++)
                _p.Block(c, "Leg " + i, V((i % 2 == 0 ? -1 : 1) * 0.18f, 0, (i < 2 ? -1 : 1) * 0.18f), V(0.05f, h, 0.05f), L.WoodDark);
            _p.Block(c, "Seat", V(0, h, 0), V(0.46f, 0.07f, 0.46f), seat);
            _p.Block(c, "Back", V(0, h, -0.2f), V(0.46f, 0.5f, 0.06f), L.Wood);
        }
        // A guest steps up to the seat from the walkable floor: into the hall from the front, out of the back rows.
        var at = c.Position;
        RestSpots(chair, at, V(at.X, 0, at.Z < WalkBackZ ? 0.6f : at.Z - 0.6f));
        return chair;
    }

    private static void RestSpots(SitRestPoint seat, Vector3 sit, Vector3 stand, bool facingFront = false)
    {
        seat.SitPoint = Spot(seat.Transform, "SitPoint", sit);
        // A seated guest faces the way the seat does.
        if (facingFront) seat.SitPoint.Rotation = Quaternion.CreateFromYawPitchRoll(MathF.PI, 0, 0);
        seat.StandPoint = WayPoint(seat.Transform, "StandPoint", stand);
    }

    /// <summary>Shows the plant's fresh, dry or dead look (its "Fresh", "Dry" and "Dead" children) by its state.</summary>
    private void PlantLooks(Plant plant)
    {
        var t = plant.Transform;
        ShowByState(plant, nameof(Plant.State), t,
            ((int)Plant.EState.Fresh, t.Find("Fresh")!.SceneObject),
            ((int)Plant.EState.Dry, t.Find("Dry")!.SceneObject),
            ((int)Plant.EState.Dead, t.Find("Dead")!.SceneObject));
    }

    private static readonly Color DryLeaf = Color.Hex("#C9B458"), DeadLeaf = Color.Hex("#8A6A3A");

    /// <summary>A potted palm; with <paramref name="states"/> its fronds come in three looks, fresh, dry and dead.</summary>
    private void Palm(Transform parent, float scale, bool states = false)
    {
        _p.Cylinder(parent, "Pot", V(0, 0.22f * scale, 0), 0.28f * scale, 0.44f * scale, L.Terracotta, 12);
        _p.Cylinder(parent, "Pot Rim", V(0, 0.45f * scale, 0), 0.31f * scale, 0.06f * scale, L.Terracotta, 12);
        _p.Cylinder(parent, "Trunk", V(0, 0.95f * scale, 0), 0.06f * scale, 1.0f * scale, L.Wood, 6);
        if (!states)
        {
            Fronds(parent, scale, L.Green, L.Leaf, 0.35f);
            return;
        }
        Fronds(Props.Group("Fresh", parent, Vector3.Zero).Transform, scale, L.Green, L.Leaf, 0.35f);
        var dry = Props.Group("Dry", parent, Vector3.Zero);
        Fronds(dry.Transform, scale, DryLeaf, Color.Lerp(DryLeaf, L.Leaf, 0.3f), 0.6f);
        dry.SetActive(false);
        var dead = Props.Group("Dead", parent, Vector3.Zero);
        Fronds(dead.Transform, scale, DeadLeaf, Color.Lerp(DeadLeaf, L.Slate, 0.2f), 0.95f);
        dead.SetActive(false);
    }

    private void Fronds(Transform parent, float scale, Color a, Color b, float droop)
    {
        for (int i = 0; i < 6; i++)
        {
            float ang = i * MathF.Tau / 6;
            var leaf = _p.Ball(parent, "Frond " + i, V(MathF.Cos(ang) * 0.32f * scale, (1.5f - droop * 0.25f) * scale, MathF.Sin(ang) * 0.32f * scale), 0.3f * scale, i % 2 == 0 ? a : b, 8);
            leaf.Transform.LocalScale = V(1.3f, 0.35f, 0.7f);
            leaf.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(-ang, 0, droop);
        }
        _p.Ball(parent, "Crown", V(0, 1.55f * scale, 0), 0.16f * scale, b, 8);
    }

    /// <summary>A renderer whose material changes with the bought upgrades: one colour per upgrade id, in id order.</summary>
    private void VisualItem(SceneObject renderer, params (int ItemId, Color Color)[] materials) =>
        renderer.Add(new VisualItem
        {
            Materials = materials.Select(m => new VisualItem.VisualItemMaterial { ItemId = (byte)m.ItemId, ItemMaterial = _p.Mat(m.Color) }).ToArray(),
        });
}
