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
using L = Larkmoor.Scenes.Hotel.HotelLook;

namespace Larkmoor.Scenes.Hotel;

/// <summary>
/// The walkable floor of a hotel row as rectangles on the xz plane: the walk strip along the front, the way in
/// through the main door from outside, the lobby around the desk, the strip before the stations, the cleaner's
/// room and a way into each guest room. Neighbours overlap or touch, so they join into one mesh.
/// </summary>
public static class HotelRowFloor
{
    /// <summary>
    /// The measures the floor follows. The way in is <see cref="DoorWayHalfWidth"/> either side of the main door and
    /// reaches out to <see cref="PorchEnd"/>; the strip before the stations runs from the hall's start to the
    /// lounge's end unless <see cref="StationStrips"/> gives its stretches (x min, x max) one by one.
    /// </summary>
    public sealed record Plan(
        float WalkFrontZ, float WalkBackZ, float WallBackZ, float MainDoorX, float EntranceEnd, float LobbyStart, float LobbyEnd,
        float DeskX, float DeskLength, float DeskFrontZ, float DeskDepth, float HallStart, float LoungeEnd,
        float CleanerRoomStart, float CleanerRoomEnd, float RoomFrontZ, float RoomDoorOffset, float RoomDoorWidth, float[] RoomXs,
        float DoorWayHalfWidth = 0.7f, float PorchEnd = 8.2f, (float From, float To)[]? StationStrips = null);

    public static NavRect[] Build(Plan p)
    {
        ArgumentNullException.ThrowIfNull(p);
        float deskRight = p.DeskX + p.DeskLength / 2;
        var rects = new List<NavRect>
        {
            new(1.6f, p.WalkFrontZ, p.CleanerRoomEnd - 0.2f, p.WalkBackZ),
            new(p.MainDoorX - p.DoorWayHalfWidth, p.WalkBackZ, p.MainDoorX + p.DoorWayHalfWidth, p.WallBackZ),
            new(0.6f, p.WallBackZ, p.EntranceEnd - 0.4f, p.PorchEnd),
            new(p.LobbyStart + 0.3f, p.WalkBackZ, p.LobbyEnd - 0.2f, p.DeskFrontZ),
            // Behind the desk for the administrator, and round its right end.
            new(p.DeskX - p.DeskLength / 2 - 0.2f, p.DeskFrontZ + p.DeskDepth + 0.1f, deskRight + 0.3f, 4.7f),
            new(deskRight + 0.3f, p.WalkBackZ, p.LobbyEnd - 0.2f, 3.4f),
            new(deskRight + 0.3f, 3.4f, deskRight + 1.0f, 4.7f),
        };
        foreach (var (from, to) in p.StationStrips ?? [(p.HallStart + 0.1f, p.LoungeEnd - 0.1f)])
            rects.Add(new(from, p.WalkBackZ, to, 3.35f));
        rects.Add(new(p.CleanerRoomStart + 0.2f, p.WalkBackZ, p.CleanerRoomEnd - 0.4f, 4.7f));
        foreach (float x in p.RoomXs)
        {
            rects.Add(new(x + p.RoomDoorOffset + 0.1f, p.WalkBackZ, x + p.RoomDoorOffset + p.RoomDoorWidth - 0.1f, p.RoomFrontZ + 0.3f));
            rects.Add(new(x + 0.35f, p.RoomFrontZ + 0.3f, x + 1.75f, 4.7f));
        }
        return rects.ToArray();
    }
}

/// <summary>
/// What every hotel's items builder does the same way: the hotel component with its services, the item objects
/// with their pick boxes and outlines, walk spots, state-bound looks, the camera between its anchors, the
/// navigation surface, room fronts and workings, stations against the back wall, seats, plants, the cleaner's
/// room, workers and the closing static merge. A hotel's builder derives from it and adds its own layout and look.
/// </summary>
internal abstract class HotelSceneKit
{
    /// <summary>Id of an item every day has.</summary>
    public const int Always = -1;

    protected readonly Props _p = new();
    /// <summary>Objects that move or switch on and off, left out of the static merge.</summary>
    protected readonly HashSet<SceneObject> _keep = new();
    /// <summary>The game's sound effects, from the world view's audio manager; none when the scene runs alone.</summary>
    private AudioLibrary? _sfx;
    private CameraMover? _mover;
    protected Transform _root = null!;
    protected Transform _items = null!;
    protected Transform _fixtures = null!;
    protected Transform _static = null!;

    /// <summary>Where workers stand in front of a station against the back wall.</summary>
    /// <summary>The hotel's number in the design data (1-3): its day cutscenes.</summary>
    protected abstract int HotelNumber { get; }
    protected abstract float OperationZ { get; }
    protected abstract float BackWallZ { get; }
    /// <summary>The back edge of the walk strip: seats behind it are reached from their back, seats before it from the front.</summary>
    protected abstract float WalkBackZ { get; }

    // Services of the design data (World:4:n).
    protected const int BaggageService = 8, CoffeeService = 9, SnackService = 10, WaterService = 11, WifiService = 12,
        CocktailService = 13, IcecreamService = 14, BuffetService = 15, BoardGameService = 16, PianoService = 17, PlantCareService = 18;

    /// <summary>Service n of the design data (World:4:n): the price record of a station or of a desk service.</summary>
    protected static EntityType Service(int n) => new(EEntity.World, 4, (byte)n);

    /// <summary>The root with the hotel component and the four groups everything else goes under.</summary>
    protected void BuildRoot()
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
    }

    /// <summary>The cheat panel of the action stage, under the root.</summary>
    protected void AddCheatPanel() => new SceneObject("Action Cheats", null, _root).Add(new Larkmoor.ActionStage.UI.ActionCheatPanel());

    protected abstract void BuildEntrance();
    protected abstract void BuildLobby();
    protected abstract void BuildRoom(int index);
    protected abstract void BuildHall();
    /// <summary>Everything past the hall: the lounge, the cleaner's room and the hotel's own wings.</summary>
    protected abstract void BuildWings();

    /// <summary>
    /// Where a day's scene puts its camera (the anchors' x and where it first looks), its floor, how many rooms it
    /// has, and where the workers start: behind the desk, beside the baggage cart, in the cleaner's room.
    /// </summary>
    protected sealed record DayPlan(float CameraMaxX, float CameraMinX, float CameraStartX, IReadOnlyList<NavRect> Floor, int RoomCount,
        float DeskX, float CartX, float CleanerRoomStart);

    /// <summary>
    /// The day's scene in steps, reporting the share done: the root, the cheat panel (before the camera unless
    /// <paramref name="cheatsAfterCamera"/>), the camera, the navigation, the areas, the workers, then
    /// <paramref name="beforeMerge"/> and the static merge.
    /// </summary>
    protected IEnumerable<float> BuildDay(DayPlan plan, bool cheatsAfterCamera = false, Action? beforeMerge = null)
    {
        BuildRoot();
        if (!cheatsAfterCamera) AddCheatPanel();
        BuildCamera(plan.CameraMaxX, plan.CameraMinX, plan.CameraStartX, Palette.Cream);
        if (cheatsAfterCamera) AddCheatPanel();
        BuildNavigation(plan.Floor);
        foreach (float done in BuildAreas(plan.RoomCount)) yield return done;
        BuildWorkers(V(plan.DeskX, 0, 4.05f), V(plan.CartX - 0.8f, 0, 3.05f), V(plan.CleanerRoomStart + 1.6f, 0, 3.9f));
        beforeMerge?.Invoke();
        MergeStatic();
        // Last: the stage view starts a scene-only day at once, over the finished hotel.
        Larkmoor.ActionStage.UI.ActionStageTemplates.Build(_mover, _sfx, Cutscenes.DayCutscenes.BuildFor((byte)HotelNumber, _root));
    }

    /// <summary>The areas of the row in steps, one a frame, reporting the share done.</summary>
    private IEnumerable<float> BuildAreas(int roomCount)
    {
        BuildEntrance();
        BuildLobby();
        yield return 0.2f;
        for (int i = 0; i < roomCount; i++) BuildRoom(i);
        yield return 0.45f;
        BuildHall();
        yield return 0.65f;
        BuildWings();
        yield return 0.85f;
    }

    /// <summary>Each item, door and part of the building draws as one mesh; the day set-up still hides items one by one.</summary>
    protected void MergeStatic() => StaticMerge.Run(_root, IsMergeGroup, _keep, _p);

    private bool IsMergeGroup(Transform t) =>
        t.Parent == _static || t.Parent == _fixtures || t.SceneObject.GetComponent<Item>() != null
        || t.SceneObject.GetComponent<Door>() != null;

    protected AudioItem Sfx(int key) => _sfx != null ? new AudioItem(_sfx, key) : default;

    protected static Vector3 V(float x, float y, float z) => new(x, y, z);

    /// <summary>Workers face the player (-z) when they stand at their places.</summary>
    protected static readonly Quaternion FacingFront = Quaternion.CreateFromYawPitchRoll(MathF.PI, 0, 0);

    /// <summary>
    /// An item object at a world position: the item with its upgrade id, clicked through a box, with an outline
    /// that stays off until the item asks for it.
    /// </summary>
    protected T Item<T>(string name, T item, int itemId, Vector3 position, Vector3 pickCenter, Vector3 pickSize, Transform? parent = null) where T : Item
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

    /// <summary>
    /// The main door in the back wall at <paramref name="x"/> with its trigger on the door layer, its frame drawn by
    /// <paramref name="frame"/> and its two wings (each turning about its hinge at the frame, drawn by
    /// <paramref name="wing"/> with the side, -1 or 1) swinging out by <paramref name="openAngle"/>; then the exit outside.
    /// </summary>
    protected void MainDoorAndExit(float x, float z, float width, float openAngle, Vector3 exitPoint, Action<Transform> frame, Action<Transform, int> wing)
    {
        var door = Props.Group("Main Door", _fixtures, V(x, 0, z));
        door.Layer = Mob.DoorTriggerLayer;
        door.Add(new BoxCollider { IsTrigger = true, Center = V(0, 1.2f, 0), Size = V(width, 2.4f, 2.4f) });
        frame(door.Transform);
        var wings = new Transform[2];
        for (int side = -1; side <= 1; side += 2)
        {
            var hinge = Props.Group(side < 0 ? "Wing 1" : "Wing 2", door.Transform, V(side * width * 0.5f, 0, 0)).Transform;
            wings[side < 0 ? 0 : 1] = hinge;
            wing(hinge, side);
        }
        var mainDoor = door.Add(new MainDoor
        {
            MovablePart1 = wings[0], MovablePart2 = wings[1], OpenAngle1 = -openAngle, OpenAngle2 = openAngle, MainDoorBell = Sfx(GameAudio.Sfx.Greeting),
        });
        TurnBy(mainDoor, nameof(MainDoor.Angle1), wings[0]);
        TurnBy(mainDoor, nameof(MainDoor.Angle2), wings[1]);
        Props.Group("Exit", _fixtures, exitPoint).Add(new Exit());
    }

    /// <summary>A spot characters walk to: snapped onto the navigation mesh when the scene starts.</summary>
    protected static Transform WayPoint(Transform parent, string name, Vector3 world, bool facingFront = false)
    {
        var spot = Spot(parent, name, world);
        // A walk to a spot ends with its rotation: these face the player.
        if (facingFront) spot.Rotation = FacingFront;
        spot.SceneObject.Add(new WayPointNavMeshFix());
        return spot;
    }

    /// <summary>A named empty child at a world point: a spot characters walk to or a mark is shown at.</summary>
    protected static Transform Spot(Transform parent, string name, Vector3 world)
    {
        var obj = new SceneObject(name, null, parent);
        obj.Transform.Position = world;
        return obj.Transform;
    }

    /// <summary>Shows each object while the source's enumeration member has the value paired with it.</summary>
    protected void ShowByState(Component source, string member, Transform host, params (int Value, SceneObject Target)[] pairs)
    {
        foreach (var p in pairs) _keep.Add(p.Target);
        host.SceneObject.Add(new SceneObjectEnumBinder
        {
            Source = new ABinder.BindSource(source, member),
            StateObjects = pairs.Select(p => new SceneObjectEnumBinder.BindPair(p.Value, p.Target)).ToArray(),
        });
    }

    /// <summary>Shows the object while the source's bool member is true.</summary>
    protected void ShowWhile(Component source, string member, Transform host, SceneObject target)
    {
        _keep.Add(target);
        host.SceneObject.Add(new SceneObjectEnableBinder { Source = new ABinder.BindSource(source, member), TargetObject = target });
    }

    /// <summary>Turns a wing by the source's bound rotation.</summary>
    protected void TurnBy(Component source, string member, Transform wing)
    {
        _keep.Add(wing.SceneObject);
        source.SceneObject.Add(new TransformLocalRotationBinder { Source = new ABinder.BindSource(source, member), Target = wing });
    }

    protected SceneObject? Icon(Transform parent, string icon, float height) =>
        _p.Icon(parent, icon, new Vector3(0f, height, -0.2f));

    /// <summary>A renderer whose material changes with the bought upgrades: one colour per upgrade id, in id order.</summary>
    protected void VisualItem(SceneObject renderer, params (int ItemId, Color Color)[] materials) =>
        renderer.Add(new VisualItem
        {
            Materials = materials.Select(m => new VisualItem.VisualItemMaterial { ItemId = (byte)m.ItemId, ItemMaterial = _p.Mat(m.Color) }).ToArray(),
        });

    // ----- camera, navigation, workers -----

    /// <summary>The camera rig: its x runs between the anchors (the lower bound is the max anchor's x).</summary>
    protected void BuildCamera(float maxAnchorX, float minAnchorX, float startX, Color clear)
    {
        var pivots = Props.Group("Camera Pivots", _root, Vector3.Zero).Transform;
        var max = Props.Group("Camera Max Anchor", pivots, V(maxAnchorX, 0, 0));
        var min = Props.Group("Camera Min Anchor", pivots, V(minAnchorX, 0, 0));
        var rig = Props.Group("Camera Rig", _root, Vector3.Zero);
        var camera = HotelCamera.Build(rig.Transform, startX, clear);
        _mover = HotelCameraRig.AddMover(camera, max.Transform, min.Transform);
    }

    protected void BuildNavigation(IReadOnlyList<NavRect> floor)
    {
        var nav = Props.Group("Navigation", _root, Vector3.Zero);
        NavMeshBuilder.AddSurface(nav, floor);
    }

    /// <summary>
    /// The three workers at their places: the administrator behind the desk, the bellboy, the cleaner, whose view
    /// hums with the vacuum and pours the watering can from the sound effects found at the root.
    /// </summary>
    protected void BuildWorkers(Vector3 admin, Vector3 bellboy, Vector3 cleaner)
    {
        var workers = Props.Group("Workers", _root, Vector3.Zero).Transform;
        var a = CharacterFigures.BuildAdministrator(workers);
        a.Transform.SetPositionAndRotation(admin, FacingFront);
        Worker(a, new Admin(), new AdminView());
        var b = CharacterFigures.BuildBellboy(workers);
        b.Transform.SetPositionAndRotation(bellboy, FacingFront);
        Worker(b, new Bellboy(), new BellboyView());
        var c = CharacterFigures.BuildCleaner(workers);
        c.Transform.SetPositionAndRotation(cleaner, FacingFront);
        Worker(c, new Cleaner(), new CleanerView { VacuumCleaner = Sfx(GameAudio.Sfx.Vacuum), WateringPlant = Sfx(GameAudio.Sfx.Watering) });
    }

    /// <summary>A worker's mob parts: the agent that walks it, its class, and its view beside the animation controller.</summary>
    private static void Worker(CharacterFigure figure, Worker worker, WorkerView view)
    {
        figure.SceneObject.Name = worker.GetType().Name;
        figure.SceneObject.Add(new NavMeshAgent { Speed = 2.5f, AngularSpeed = 540f, Acceleration = 20f });
        figure.SceneObject.Add(worker);
        figure.Model.Add(view);
    }

    // ----- desk, baggage cart, standing places -----

    /// <summary>
    /// The desk's spots: the administrator's place behind it, facing the player, and the guests' five queue places
    /// in front, three at the counter <paramref name="spacing"/> apart and two behind them.
    /// </summary>
    protected static void DeskSpots(CheckinTable desk, float x, float adminZ, float counterZ, float spacing = 1.1f)
    {
        float half = spacing * 0.5f;
        var d = desk.Transform;
        desk.AdminPosition = WayPoint(d, "AdminPosition", V(x, 0, adminZ), facingFront: true);
        var queue = Props.Group("Guest Positions", d, Vector3.Zero).Transform;
        Vector3[] spots = [V(x - spacing, 0, counterZ), V(x, 0, counterZ), V(x + spacing, 0, counterZ), V(x - half, 0, counterZ - 1.05f), V(x + half, 0, counterZ - 1.05f)];
        desk.GuestPositions = spots.Select((p, i) => WayPoint(queue, "Guest Position " + (i + 1), p)).ToArray();
    }

    /// <summary>
    /// The desk's keys on its key board, <paramref name="perRow"/> a row from (<paramref name="x0"/>, <paramref name="y0"/>),
    /// hanging there while a room is free for the next guest.
    /// </summary>
    protected void DeskKeys(CheckinTable desk, Transform board, int count, int perRow, float x0, float dx, float y0, float dy, Color color)
    {
        var keys = Props.Group("Keys", board, Vector3.Zero).Transform;
        ShowWhile(desk, nameof(CheckinTable.IsKeysVisible), desk.Transform, keys.SceneObject);
        for (int i = 0; i < count; i++)
            _p.Box(keys, "Key " + (i + 1), V(x0 + (i % perRow) * dx, y0 - (i / perRow) * dy, 0.04f), V(0.08f, 0.16f, 0.03f), color);
    }

    /// <summary>The baggage cart's operation spot in front of it and the idle bellboy's place beside it.</summary>
    protected static void CartSpots(BaggageCart cart, float x, float z)
    {
        var c = cart.Transform;
        cart.OperationTransform = WayPoint(c, "Operation", V(x, 0, z));
        WayPoint(c, "Bellboy Place", V(x - 0.8f, 0, z), facingFront: true).SceneObject.Add(new BellboyDefaultPlace());
    }

    /// <summary>The baggage cart item at <paramref name="at"/>, clicked through a box of the given centre and height.</summary>
    protected BaggageCart BaggageCartItem(Vector3 at, float pickCenterY, float pickHeight) =>
        Item("Baggage Cart", new BaggageCart { ServiceItem = Service(BaggageService) }, Always, at, V(0, pickCenterY, 0), V(1.2f, pickHeight, 0.7f));

    /// <summary>A baggage cart's two posts of the given height and its four wheels.</summary>
    protected void CartPostsAndWheels(Transform c, float postY, float postHeight, Color posts, Color wheels)
    {
        for (int i = -1; i <= 1; i += 2)
        {
            _p.Cylinder(c, "Post " + i, V(i * 0.5f, postY, 0), 0.03f, postHeight, posts);
            _p.Ball(c, "Wheel " + i + "a", V(i * 0.42f, 0.07f, -0.22f), 0.07f, wheels);
            _p.Ball(c, "Wheel " + i + "b", V(i * 0.42f, 0.07f, 0.22f), 0.07f, wheels);
        }
    }

    /// <summary>The bags on a baggage cart, shown while a guest misses one: two suitcases and a smaller piece on top.</summary>
    protected void CartBags(BaggageCart cart, Color suitcase1, Color suitcase2, string topName, Color top, float topDepth)
    {
        var c = cart.Transform;
        var bags = Props.Group("Baggage", c, Vector3.Zero).Transform;
        ShowWhile(cart, nameof(BaggageCart.IsShowBaggage), c, bags.SceneObject);
        _p.Block(bags, "Suitcase 1", V(-0.2f, 0.17f, 0), V(0.5f, 0.62f, 0.28f), suitcase1);
        _p.Block(bags, "Suitcase 2", V(0.26f, 0.17f, 0), V(0.36f, 0.44f, 0.3f), suitcase2);
        _p.Block(bags, topName, V(0.24f, 0.61f, 0), V(0.3f, 0.22f, topDepth), top);
    }

    /// <summary>A place on the walk strip where a guest stands to rest, marked on the floor.</summary>
    protected StandRestPoint StandingPlace(string name, Vector3 at, Color mark)
    {
        var rest = Item(name, new StandRestPoint(), Always, at, V(0, 0.9f, 0), V(0.6f, 1.8f, 0.6f));
        rest.SceneObject.Add(new WayPointNavMeshFix());
        _p.Cylinder(rest.Transform, "Marker", V(0, 0.005f, 0), 0.3f, 0.01f, mark, 16);
        return rest;
    }

    // ----- rooms -----

    /// <summary>A guest room's measures: its width, the z of its front and its door opening from its left wall.</summary>
    protected sealed record RoomShape(float Width, float FrontZ, float DoorOffset, float DoorWidth, float DoorHeight);

    /// <summary>
    /// The look of a room's front: low wall (and its colour per star-up), cap, door posts, partitions, the lintel
    /// (the posts' colour unless given) and the heights of the low wall and the partitions.
    /// </summary>
    protected sealed record RoomFrontLook(Color Wall, Color Cap, Color Posts, Color Partition, (int ItemId, Color Color)[] WallByStarUp,
        Color? Lintel = null, float WallHeight = 0.38f, float PartitionHeight = 3.1f);

    /// <summary>
    /// A room's front under <paramref name="front"/> (at the room's left end on its front line): a low wall cut
    /// away so the room shows behind it, with the door's posts and lintel, and the partition on the room's left
    /// (and on its right, for the last room of a row), reaching back to the back wall.
    /// </summary>
    protected void RoomFront(Transform front, RoomShape r, RoomFrontLook look, bool closeRight)
    {
        float doorL = r.DoorOffset, doorR = r.DoorOffset + r.DoorWidth;
        float wallHeight = look.WallHeight;
        var wallL = _p.Block(front, "Wall Left", V(doorL * 0.5f, 0, 0), V(doorL, wallHeight, 0.14f), look.Wall);
        var wallR = _p.Block(front, "Wall Right", V((doorR + r.Width) * 0.5f, 0, 0), V(r.Width - doorR, wallHeight, 0.14f), look.Wall);
        VisualItem(wallL, look.WallByStarUp);
        VisualItem(wallR, look.WallByStarUp);
        _p.Box(front, "Wall Cap", V(r.Width * 0.5f, wallHeight + 0.04f, 0), V(r.Width, 0.08f, 0.22f), look.Cap);
        _p.Block(front, "Post Left", V(doorL - 0.06f, 0, 0), V(0.12f, r.DoorHeight + 0.1f, 0.2f), look.Posts);
        _p.Block(front, "Post Right", V(doorR + 0.06f, 0, 0), V(0.12f, r.DoorHeight + 0.1f, 0.2f), look.Posts);
        _p.Box(front, "Lintel", V((doorL + doorR) * 0.5f, r.DoorHeight + 0.15f, 0), V(r.DoorWidth + 0.36f, 0.14f, 0.22f), look.Lintel ?? look.Posts);
        float depth = BackWallZ - r.FrontZ;
        _p.Block(front, "Partition", V(0, 0, depth * 0.5f), V(0.14f, look.PartitionHeight, depth), look.Partition);
        if (closeRight) _p.Block(front, "Partition End", V(r.Width, 0, depth * 0.5f), V(0.14f, look.PartitionHeight, depth), look.Partition);
    }

    /// <summary>
    /// The number plate beside a room's door: the plate at height <paramref name="Y"/>, and one dot per room number
    /// in rows of four, from <paramref name="DotStart"/> right of the door.
    /// </summary>
    protected sealed record NumberPlate(float Y, float Width, float Height, Color Plate, float DotStart, float DotStep, float DotY, float DotRowStep, Color Dot);

    /// <summary>
    /// Room <paramref name="index"/>: its front with the number plate, which stays in the building so a room that
    /// is not bought yet still shows a shut door, and the room item behind it at the front's left end.
    /// </summary>
    protected Room RoomWithFront(int index, float x0, int itemId, RoomShape r, RoomFrontLook look, bool closeRight, NumberPlate plate)
    {
        int number = index + 1;
        var front = Props.Group($"Room {number} Front", _static, V(x0, 0, r.FrontZ)).Transform;
        float doorR = r.DoorOffset + r.DoorWidth;
        RoomFront(front, r, look, closeRight);
        _p.Box(front, "Number Plate", V(doorR + 0.45f, plate.Y, -0.08f), V(plate.Width, plate.Height, 0.03f), plate.Plate);
        for (int k = 0; k < number; k++)
            _p.Box(front, "Number Dot " + k, V(doorR + plate.DotStart + (k % 4) * plate.DotStep, plate.DotY - (k / 4) * plate.DotRowStep, -0.1f), V(0.05f, 0.05f, 0.01f), plate.Dot);
        return Item($"Room {number}", new Room(), itemId, V(x0, 0, r.FrontZ), V(r.Width * 0.5f, 1.0f, 1.3f), V(r.Width - 0.3f, 2.0f, 2.3f));
    }

    /// <summary>
    /// What a dirty room shows while it is dirty: stains on the floor (the small third one optional), a crumpled
    /// towel and a piece of litter.
    /// </summary>
    private void RoomDirt(Room room, float roomWidth, Color litter, string litterName, bool smallStain)
    {
        var rt = room.Transform;
        var dirt = Props.Group("Dirt", rt, Vector3.Zero);
        var stain = Color.Hex("#9C8A76");
        _p.Cylinder(dirt.Transform, "Stain 1", V(0.8f, 0.03f, 1.0f), 0.24f, 0.012f, stain, 12).Transform.LocalScale = V(1.3f, 1f, 0.8f);
        _p.Cylinder(dirt.Transform, "Stain 2", V(1.5f, 0.03f, 1.7f), 0.16f, 0.012f, stain, 12);
        if (smallStain) _p.Cylinder(dirt.Transform, "Stain 3", V(0.55f, 0.03f, 1.9f), 0.12f, 0.012f, stain, 10);
        _p.Ball(dirt.Transform, "Towel", V(1.3f, 0.08f, 0.7f), 0.16f, L.White, 8).Transform.LocalScale = V(1.4f, 0.5f, 1f);
        _p.Ball(dirt.Transform, litterName, V(roomWidth - 1.8f, 0.07f, 0.8f), 0.07f, litter, 8).Transform.LocalScale = V(2.2f, 1f, 1f);
        dirt.SetActive(false);
        ShowWhile(room, nameof(Room.IsDirty), rt, dirt);
    }

    /// <summary>
    /// The working parts of a room whose item stands at its front's left end (x0, FrontZ): the trigger that opens
    /// its door on the door layer, the dirt shown while it is dirty, the door (its wing drawn by
    /// <paramref name="drawWing"/>) with the lamp that shows whether the room is free, the camera's presentation
    /// pivot at the room's middle, and the guest's, worker's, wish and queue-mark spots.
    /// </summary>
    protected void RoomWorkings(Room room, float x0, RoomShape r, Color litter, Action<Transform> drawWing, string litterName = "Litter", bool smallStain = true)
    {
        var rt = room.Transform;
        float doorMid = r.DoorOffset + r.DoorWidth * 0.5f;
        room.SceneObject.Layer = Mob.DoorTriggerLayer;
        room.SceneObject.Add(new BoxCollider { IsTrigger = true, Center = V(doorMid, 1.0f, 0), Size = V(r.DoorWidth, 2.0f, 1.4f) });

        RoomDirt(room, r.Width, litter, litterName, smallStain);

        // The door, under the room; the day set-up detaches it from a room that is not bought. It swings inwards.
        var doorObj = Props.Group("Door", rt, V(r.DoorOffset, 0, 0));
        var wing = Props.Group("Wing", doorObj.Transform, Vector3.Zero).Transform;
        var door = doorObj.Add(new Door { MovablePart = wing, OpenAngle = -70f, DoorOpen = Sfx(GameAudio.Sfx.Door) });
        TurnBy(door, nameof(Door.Angle), wing);
        drawWing(wing);
        var sign = Props.Group("Sign", doorObj.Transform, V(r.DoorWidth * 0.5f, r.DoorHeight + 0.45f, -0.08f)).Transform;
        _p.Box(sign, "Plate", Vector3.Zero, V(0.56f, 0.3f, 0.04f), L.Slate);
        var free = Props.Shape(sign, "Free", V(0, 0, -0.03f), Mesh.CreateBox(V(0.4f, 0.16f, 0.02f)), _p.Mat(L.Green, ShaderKind.Unlit));
        var occupied = Props.Shape(sign, "Occupied", V(0, 0, -0.03f), Mesh.CreateBox(V(0.4f, 0.16f, 0.02f)), _p.Mat(L.Red, ShaderKind.Unlit));
        // Dark while the room is closed (before the day's set-up), green while free, red while a guest lives there.
        ShowByState(door, nameof(Door.State), doorObj.Transform, ((int)Door.EState.Free, free), ((int)Door.EState.Occupied, occupied));

        // The camera presents a newly bought room at its middle, not at its left wall.
        room.SceneObject.Add(new ItemPresentTransform { PresentationPivotOverride = Spot(rt, "Presentation Pivot", V(x0 + r.Width * 0.5f, 0, r.FrontZ)) });
        room.GuestPosition = WayPoint(rt, "GuestPosition", V(x0 + 1.35f, 0, 3.95f), facingFront: true);
        room.WorkerPosition = WayPoint(rt, "WorkerPosition", V(x0 + 0.95f, 0, 3.05f));
        room.WishPositionTransform = Spot(rt, "WishPosition", V(x0 + 1.35f, 2.5f, 3.95f));
        room.QueueMarkPositionTransform = Spot(rt, "QueueMarkPosition", V(x0 + doorMid, r.DoorHeight + 0.95f, r.FrontZ - 0.1f));
    }

    // ----- stations -----

    /// <summary>A station against the back wall, with the worker's place in front and the icon above.</summary>
    protected T Station<T>(string name, T station, int id, int service, float x, float width, float height, string icon, float iconHeight = 2.45f) where T : OperationItem
    {
        float z = BackWallZ - 0.55f;
        station.ServiceItem = Service(service);
        Item(name, station, id, V(x, 0, z), V(0, height * 0.5f, 0), V(width, height, 0.9f));
        station.OperationTransform = WayPoint(station.Transform, "Operation", V(x, 0, OperationZ));
        Icon(station.Transform, icon, iconHeight);
        return station;
    }

    /// <summary>The wifi router on a console table with its lights and the password card.</summary>
    protected void WifiConsole(float x, Color console, Color legs, Color router)
    {
        var s = Station("Wifi Router", new WifiRouter(), Always, WifiService, x, 1.0f, 1.2f, "wifi").Transform;
        _p.Block(s, "Console", V(0, 0.72f, 0.15f), V(0.95f, 0.08f, 0.45f), console);
        for (int i = -1; i <= 1; i += 2)
            _p.Block(s, "Leg " + i, V(i * 0.42f, 0, 0.15f), V(0.06f, 0.72f, 0.4f), legs);
        _p.Block(s, "Router", V(0, 0.8f, 0.15f), V(0.46f, 0.09f, 0.28f), router);
        _p.Cylinder(s, "Antenna L", V(-0.17f, 1.04f, 0.25f), 0.018f, 0.38f, L.Slate, 6);
        _p.Cylinder(s, "Antenna R", V(0.17f, 1.04f, 0.25f), 0.018f, 0.38f, L.Slate, 6);
        for (int i = 0; i < 3; i++)
            Props.Shape(s, "Light " + i, V(-0.1f + i * 0.1f, 0.85f, 0.0f), Mesh.CreateBox(V(0.04f, 0.02f, 0.02f)), _p.Mat(L.Green, ShaderKind.Unlit));
        _p.Box(s, "Password Card", V(0.3f, 0.78f, 0.1f), V(0.14f, 0.01f, 0.1f), L.Gold);
    }

    /// <summary>The first coffee station: a machine with its spout, drip tray and bean hopper on a counter, cups beside it.</summary>
    protected CoffeeMachine CoffeeCounter(int id, float x, Color counter, Color top, Color machineColor, Color drip)
    {
        var machine = Station("Coffee Machine", new CoffeeMachine(), id, CoffeeService, x, 1.3f, 1.6f, "coffee");
        var s = machine.Transform;
        Counter(s, 1.25f, 0.9f, counter, top);
        _p.Block(s, "Machine", V(-0.12f, 0.9f, 0.15f), V(0.55f, 0.58f, 0.42f), machineColor);
        _p.Box(s, "Spout Head", V(-0.12f, 1.3f, -0.08f), V(0.36f, 0.1f, 0.14f), L.Slate);
        _p.Box(s, "Drip Tray", V(-0.12f, 0.93f, -0.1f), V(0.36f, 0.04f, 0.14f), drip);
        _p.Cylinder(s, "Bean Hopper", V(-0.12f, 1.6f, 0.18f), 0.12f, 0.2f, L.WoodDark);
        for (int i = 0; i < 3; i++)
            _p.Cylinder(s, "Cup " + i, V(0.28f + i * 0.12f, 0.95f, -0.1f), 0.045f, 0.1f, L.White, 10);
        machine.VFX = Steam(s, V(-0.12f, 1.3f, -0.1f));
        return machine;
    }

    /// <summary>The snack station: sandwiches under a glass display on a counter, sparkling when a snack is made.</summary>
    protected void SandwichCounter(int id, float x, Color counter, Color top, Color roof)
    {
        var station = Station("Snack Station", new SnackStation(), id, SnackService, x, 1.5f, 1.6f, "snack");
        var s = station.Transform;
        Counter(s, 1.45f, 0.9f, counter, top);
        Sandwiches(station, 1.0f);
        Glass(s, "Display Glass", V(0, 1.12f, 0.02f), V(1.38f, 0.4f, 0.6f), L.Sky.WithAlpha(0.3f));
        _p.Box(s, "Display Roof", V(0, 1.34f, 0.02f), V(1.42f, 0.04f, 0.64f), roof);
        station.VFX = Sparkle(s, V(0, 1.4f, -0.1f), L.Gold);
    }

    /// <summary>The first ice-cream station: a striped cart with its tubs under an awning.</summary>
    protected Icecream IcecreamCart(int id, float x, Color stripe, Color[] tubs, Color poles)
    {
        var stand = Station("Icecream Stand", new Icecream(), id, IcecreamService, x, 1.5f, 2.2f, "icecream", 2.8f);
        var s = stand.Transform;
        _p.Block(s, "Cart", V(0, 0.15f, 0.05f), V(1.3f, 0.8f, 0.66f), L.White);
        _p.Box(s, "Stripe", V(0, 0.65f, -0.29f), V(1.3f, 0.12f, 0.02f), stripe);
        _p.Ball(s, "Wheel L", V(-0.45f, 0.15f, -0.3f), 0.15f, L.Slate);
        _p.Ball(s, "Wheel R", V(0.45f, 0.15f, -0.3f), 0.15f, L.Slate);
        for (int i = 0; i < tubs.Length; i++)
            _p.Cylinder(s, "Tub " + i, V(-0.45f + i * 0.3f, 1.0f, 0.05f), 0.12f, 0.1f, tubs[i], 12);
        for (int i = -1; i <= 1; i += 2)
            _p.Cylinder(s, "Pole " + i, V(i * 0.6f, 1.45f, 0.3f), 0.025f, 1.3f, poles, 6);
        for (int i = 0; i < 6; i++)
            _p.Box(s, "Awning " + i, V(-0.625f + i * 0.25f, 2.12f, 0.05f), V(0.25f, 0.1f, 0.8f), i % 2 == 0 ? stripe : L.White);
        return stand;
    }

    /// <summary>
    /// A cocktail bar's measures and colours: its height and icon height, counter and top, the front band (its
    /// height above the floor and its own), the mirror behind (none unless given), the shelf and its bottles, the
    /// shaker and the drink on the counter.
    /// </summary>
    protected sealed record CocktailLook(float Height, float IconHeight, Color Counter, Color Top, Color Band, float BandY, float BandHeight,
        Color? Mirror, Color Shelf, Color[] Bottles, float BottleZ, Color Shaker, Color Drink);

    /// <summary>The cocktail bar: a counter with a shelf of bottles behind, the drink on it shown while the bar is idle.</summary>
    protected CocktailBar CocktailCounter(int id, float x, CocktailLook look)
    {
        var bar = Station("Cocktail Bar", new CocktailBar(), id, CocktailService, x, 2.2f, look.Height, "cocktail", look.IconHeight);
        var s = bar.Transform;
        Counter(s, 2.1f, 1.1f, look.Counter, look.Top);
        _p.Box(s, "Front Band", V(0, look.BandY, -0.34f), V(2.1f, look.BandHeight, 0.04f), look.Band);
        if (look.Mirror is { } mirror) _p.Box(s, "Back Mirror", V(0, 1.9f, 0.44f), V(1.9f, 0.7f, 0.03f), mirror);
        _p.Box(s, "Shelf", V(0, 1.72f, 0.38f), V(1.9f, 0.05f, 0.22f), look.Shelf);
        for (int i = 0; i < look.Bottles.Length; i++)
            _p.Cylinder(s, "Bottle " + i, V(-0.78f + i * 0.26f, 1.9f, look.BottleZ), 0.055f, 0.32f, look.Bottles[i], 8);
        _p.Cylinder(s, "Shaker", V(0.55f, 1.25f, -0.05f), 0.06f, 0.22f, look.Shaker, 10);
        var drink = _p.Cylinder(s, "Glass", V(-0.5f, 1.19f, -0.1f), 0.05f, 0.1f, look.Drink, 10);
        ShowByState(bar, nameof(CocktailBar.State), s, ((int)CocktailBar.EState.Idle, drink));
        return bar;
    }

    /// <summary>The colours of a buffet table: table, skirt, cake and its optional top tier, the cherry (none unless given), cloche and knob.</summary>
    protected sealed record BuffetLook(Color Table, Color Skirt, Color Cake, Color? CakeTop, Color? Cherry, Color Cloche, Color Knob);

    /// <summary>The buffet: a table with a cake on its stand, sweets and a cloche.</summary>
    protected void BuffetTable(int id, float x, float height, BuffetLook look)
    {
        var s = Station("Buffet", new Buffet(), id, BuffetService, x, 2.0f, height, "buffet").Transform;
        _p.Block(s, "Table", V(0, 0, 0.05f), V(1.9f, 0.86f, 0.72f), look.Table);
        _p.Box(s, "Skirt", V(0, 0.78f, -0.32f), V(1.92f, 0.1f, 0.04f), look.Skirt);
        _p.Cylinder(s, "Cake Stand", V(-0.55f, 0.98f, 0), 0.04f, 0.24f, L.Gold, 8);
        _p.Cylinder(s, "Cake Plate", V(-0.55f, 1.1f, 0), 0.26f, 0.02f, L.Gold, 14);
        _p.Cylinder(s, "Cake", V(-0.55f, 1.22f, 0), 0.2f, 0.22f, look.Cake, 14);
        if (look.CakeTop is { } top) _p.Cylinder(s, "Cake Top", V(-0.55f, 1.4f, 0), 0.13f, 0.14f, top, 14);
        if (look.Cherry is { } cherry) _p.Ball(s, "Cherry", V(-0.55f, 1.36f, 0), 0.05f, cherry, 8);
        for (int i = 0; i < 3; i++)
            _p.Ball(s, "Sweet " + i, V(0.05f + i * 0.14f, 0.93f, -0.1f), 0.06f, i == 1 ? L.Gold : L.Coral, 8);
        _p.Ball(s, "Cloche", V(0.55f, 0.9f, 0.05f), 0.24f, look.Cloche, 14).Transform.LocalScale = V(1f, 0.8f, 1f);
        _p.Ball(s, "Cloche Knob", V(0.55f, 1.12f, 0.05f), 0.04f, look.Knob, 8);
    }

    /// <summary>An upright piano against the back wall: body, lid, key bed, keys and music stand; its bench and pianist are the caller's.</summary>
    protected Piano UprightPiano(int id, float x, Color body, Color lid, Color keyBed, Color keys, Color stand)
    {
        var piano = Station("Piano", new Piano(), id, PianoService, x, 1.7f, 1.4f, "piano", 2.6f);
        var s = piano.Transform;
        _p.Block(s, "Body", V(0, 0, 0.2f), V(1.6f, 1.3f, 0.55f), body);
        _p.Box(s, "Lid", V(0, 1.32f, 0.2f), V(1.66f, 0.05f, 0.6f), lid);
        PianoKeys(s, keyBed, keys);
        _p.Box(s, "Music Stand", V(0, 1.0f, -0.05f), V(0.6f, 0.28f, 0.03f), stand);
        return piano;
    }

    /// <summary>A piano's key bed with its white and black keys.</summary>
    protected void PianoKeys(Transform s, Color keyBed, Color keys)
    {
        _p.Box(s, "Key Bed", V(0, 0.76f, -0.17f), V(1.5f, 0.08f, 0.3f), keyBed);
        _p.Box(s, "Keys", V(0, 0.81f, -0.2f), V(1.4f, 0.03f, 0.22f), keys);
        for (int i = 0; i < 10; i++)
            _p.Box(s, "Black Key " + i, V(-0.63f + i * 0.14f, 0.835f, -0.16f), V(0.05f, 0.03f, 0.12f), L.Slate);
    }

    /// <summary>The piano's bench before it.</summary>
    protected void PianoBench(Transform piano, Vector3 local, Color seat, Color legs)
    {
        var bench = Props.Group("Bench", piano, local).Transform;
        _p.Block(bench, "Seat", V(0, 0.42f, 0), V(0.9f, 0.1f, 0.36f), seat);
        for (int i = -1; i <= 1; i += 2)
            _p.Block(bench, "Leg " + i, V(i * 0.38f, 0, 0), V(0.06f, 0.42f, 0.3f), legs);
    }

    /// <summary>The pianist sitting on the bench of the piano at <paramref name="x"/>; returns the controller the piano plays through.</summary>
    protected MobAnimationController Pianist(Transform piano, float x)
    {
        var pianist = CharacterFigures.BuildPianist(piano);
        pianist.Transform.Position = V(x, 0, BackWallZ - 0.55f - 0.7f);
        pianist.Controller.State = MobAnimationController.EState.IdleSit;
        return pianist.Controller;
    }

    /// <summary>
    /// The board game on its round table in the lounge (the table's rim when given), with its pieces, the
    /// worker's place and the icon; <paramref name="die"/> adds a die on the board.
    /// </summary>
    protected BoardGame BoardGameTable(int id, float x, Color top, Color? rim, Color leg, Color squares, bool die)
    {
        var game = Item("Board Game", new BoardGame { ServiceItem = Service(BoardGameService) }, id, V(x, 0, 3.9f), V(0, 0.5f, 0), V(1.2f, 1.0f, 1.0f));
        var g = game.Transform;
        _p.Cylinder(g, "Table Top", V(0, 0.74f, 0), 0.55f, 0.05f, top, 18);
        if (rim is { } r) _p.Cylinder(g, "Table Rim", V(0, 0.71f, 0), 0.57f, 0.03f, r, 18);
        _p.Cylinder(g, "Table Leg", V(0, 0.37f, 0), 0.06f, 0.72f, leg, 8);
        _p.Cylinder(g, "Table Foot", V(0, 0.02f, 0), 0.3f, 0.04f, leg, 12);
        _p.Box(g, "Board", V(0, 0.78f, 0), V(0.6f, 0.02f, 0.6f), L.Cream);
        for (int i = 0; i < 4; i++)
            for (int j = 0; j < 4; j++)
                if ((i + j) % 2 == 0)
                    _p.Box(g, $"Square {i}{j}", V(-0.225f + i * 0.15f, 0.795f, -0.225f + j * 0.15f), V(0.15f, 0.01f, 0.15f), squares);
        _p.Cylinder(g, "Piece 1", V(-0.15f, 0.84f, 0.08f), 0.04f, 0.1f, L.Coral, 8);
        _p.Cylinder(g, "Piece 2", V(0.15f, 0.84f, -0.08f), 0.04f, 0.1f, L.Gold, 8);
        if (die) _p.Box(g, "Die", V(0.35f, 0.82f, 0.3f), V(0.07f, 0.07f, 0.07f), L.White);
        game.OperationTransform = WayPoint(g, "Operation", V(x, 0, OperationZ));
        Icon(g, "boardgame", 2.45f);
        return game;
    }

    protected void Counter(Transform t, float width, float height, Color body, Color top)
    {
        _p.Block(t, "Counter", V(0, 0, 0.05f), V(width, height - 0.06f, 0.75f), body);
        _p.Box(t, "Counter Top", V(0, height - 0.03f, 0.03f), V(width + 0.08f, 0.06f, 0.82f), top);
    }

    /// <summary>The steam a coffee machine lets off while it makes a cup: its make plays the systems under "VFX".</summary>
    protected static SceneObject Steam(Transform station, Vector3 local)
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

    /// <summary>The sparkle a snack make lets off.</summary>
    protected static SceneObject Sparkle(Transform station, Vector3 local, Color color)
    {
        var vfx = Props.Group("VFX", station, local);
        vfx.Add(new ParticleSystem
        {
            Looping = false, Duration = 0.6f, EmissionRate = 0f, Bursts = { new ParticleBurst(0f, 14) },
            StartLifetime = 0.7f, StartSpeed = 1.1f, StartSize = 0.09f, ConeAngle = 50f, GravityModifier = 0.25f,
            BirthColor = color, EndColor = L.Cream.WithAlpha(0f), ShapeRadius = 0.4f,
        });
        return vfx;
    }

    // ----- seats and plants -----

    /// <summary>A seat item whose shape the caller draws; its sit and stand spots come from where it stands.</summary>
    protected T Seat<T>(string name, T seat, int id, Vector3 position, Transform? parent = null, float yaw = 0f) where T : SitRestPoint =>
        SeatItem(name, seat, id, position, parent, yaw, null);

    /// <summary>
    /// A chair or bar stool: a bar stool's stem and foot and a chair's legs in <paramref name="frame"/>, a chair's
    /// back in <paramref name="back"/> (the frame's colour unless given).
    /// </summary>
    protected T Chair<T>(string name, T chair, int id, Vector3 position, Color seat, Color frame, bool bar = false, Transform? parent = null, float yaw = 0f, Color? back = null) where T : SitRestPoint =>
        SeatItem(name, chair, id, position, parent, yaw, c =>
        {
            float h = bar ? 0.8f : 0.46f;
            if (bar)
            {
                _p.Cylinder(c, "Stem", V(0, h * 0.5f, 0), 0.04f, h, frame, 8);
                _p.Cylinder(c, "Foot", V(0, 0.02f, 0), 0.2f, 0.04f, frame, 12);
                _p.Cylinder(c, "Seat", V(0, h + 0.05f, 0), 0.22f, 0.1f, seat, 14);
            }
            else
            {
                for (int i = 0; i < 4; i++)
                    _p.Block(c, "Leg " + i, V((i % 2 == 0 ? -1 : 1) * 0.18f, 0, (i < 2 ? -1 : 1) * 0.18f), V(0.05f, h, 0.05f), frame);
                _p.Block(c, "Seat", V(0, h, 0), V(0.46f, 0.07f, 0.46f), seat);
                _p.Block(c, "Back", V(0, h, -0.2f), V(0.46f, 0.5f, 0.06f), back ?? frame);
            }
        });

    /// <summary>A seat item, its shape drawn by <paramref name="draw"/> before its sit and stand spots are placed.</summary>
    private T SeatItem<T>(string name, T seat, int id, Vector3 position, Transform? parent, float yaw, Action<Transform>? draw) where T : SitRestPoint
    {
        Item(name, seat, id, position, V(0, 0.5f, 0), V(0.6f, 1.0f, 0.6f), parent);
        if (yaw != 0f) seat.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(yaw * MathUtil.Deg2Rad, 0, 0);
        draw?.Invoke(seat.Transform);
        // A guest steps up to the seat from the walkable floor: into the hall from the front, out of the back rows.
        var at = seat.Transform.Position;
        RestSpots(seat, at, V(at.X, 0, at.Z < WalkBackZ ? 0.6f : at.Z - 0.6f));
        return seat;
    }

    protected static void RestSpots(SitRestPoint seat, Vector3 sit, Vector3 stand, bool facingFront = false)
    {
        seat.SitPoint = Spot(seat.Transform, "SitPoint", sit);
        // A seated guest faces the way the seat does.
        if (facingFront) seat.SitPoint.Rotation = FacingFront;
        seat.StandPoint = WayPoint(seat.Transform, "StandPoint", stand);
    }

    /// <summary>Shows the plant's fresh, dry or dead look (its "Fresh", "Dry" and "Dead" children) by its state.</summary>
    protected void PlantLooks(Plant plant)
    {
        var t = plant.Transform;
        ShowByState(plant, nameof(Plant.State), t,
            ((int)Plant.EState.Fresh, t.Find("Fresh")!.SceneObject),
            ((int)Plant.EState.Dry, t.Find("Dry")!.SceneObject),
            ((int)Plant.EState.Dead, t.Find("Dead")!.SceneObject));
    }

    protected static readonly Color DryLeaf = Color.Hex("#C9B458"), DeadLeaf = Color.Hex("#8A6A3A");

    /// <summary>
    /// The three looks of a plant under "Fresh", "Dry" and "Dead" (the latter two hidden), each drawn by
    /// <paramref name="draw"/> with its leaf colours and droop.
    /// </summary>
    protected static void PlantStates(Transform parent, Action<Transform, Color, Color, float> draw)
    {
        draw(Props.Group("Fresh", parent, Vector3.Zero).Transform, L.Green, L.Leaf, 0.35f);
        var dry = Props.Group("Dry", parent, Vector3.Zero);
        draw(dry.Transform, DryLeaf, Color.Lerp(DryLeaf, L.Leaf, 0.3f), 0.6f);
        dry.SetActive(false);
        var dead = Props.Group("Dead", parent, Vector3.Zero);
        draw(dead.Transform, DeadLeaf, Color.Lerp(DeadLeaf, L.Slate, 0.2f), 0.95f);
        dead.SetActive(false);
    }

    /// <summary>A plant item the cleaner waters from <paramref name="operation"/>.</summary>
    protected Plant PlantItem(string name, int id, Vector3 position, Vector3 pickSize, Vector3 operation)
    {
        var plant = Item(name, new Plant { ServiceItem = Service(PlantCareService) }, id, position, V(0, pickSize.Y * 0.5f, 0), pickSize);
        plant.OperationTransform = WayPoint(plant.Transform, "Operation", operation);
        return plant;
    }

    /// <summary>A palm in a pot; with <paramref name="states"/> its fronds come in three looks, fresh, dry and dead.</summary>
    protected void Palm(Transform parent, float scale, Color pot, Color rim, bool states = false)
    {
        PalmPot(parent, scale, pot, rim);
        if (states) PlantStates(parent, (t, a, b, droop) => Fronds(t, scale, a, b, droop));
        else Fronds(parent, scale, L.Green, L.Leaf, 0.35f);
    }

    /// <summary>A palm's pot with its rim and the trunk, without the fronds.</summary>
    protected void PalmPot(Transform parent, float scale, Color pot, Color rim)
    {
        _p.Cylinder(parent, "Pot", V(0, 0.22f * scale, 0), 0.28f * scale, 0.44f * scale, pot, 12);
        _p.Cylinder(parent, "Pot Rim", V(0, 0.45f * scale, 0), 0.31f * scale, 0.06f * scale, rim, 12);
        _p.Cylinder(parent, "Trunk", V(0, 0.95f * scale, 0), 0.06f * scale, 1.0f * scale, L.Wood, 6);
    }

    protected void Fronds(Transform parent, float scale, Color a, Color b, float droop)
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

    // ----- the cleaner -----

    /// <summary>The look of a cleaner's room: partitions and their height, shelf, towel stacks, sign and its mop mark, the cart.</summary>
    protected sealed record CleanerRoomLook(Color Partitions, Color Shelf, Color[] Towels, Color Sign, Color SignMark, Color Cart, Color CartTowel, float PartitionHeight);

    /// <summary>
    /// The cleaner's room between two partitions, with her hall point out on the walk strip, her park point and
    /// her cart (an item every day has).
    /// </summary>
    protected void BuildCleanerRoom(float start, float end, float roomFrontZ, CleanerRoomLook look)
    {
        var room = Props.Group("Cleaner Room", _fixtures, V(start, 0, 0));
        var cleanerRoom = room.Add(new CleanerRoom());
        var r = room.Transform;
        float depth = BackWallZ - roomFrontZ, mid = (BackWallZ + roomFrontZ) * 0.5f;
        _p.Block(r, "Partition Left", V(0, 0, mid), V(0.14f, look.PartitionHeight, depth), look.Partitions);
        _p.Block(r, "Partition Right", V(end - start, 0, mid), V(0.14f, look.PartitionHeight, depth), look.Partitions);
        _p.Block(r, "Shelf", V(0.6f, 0, BackWallZ - 0.3f), V(0.9f, 1.9f, 0.45f), look.Shelf);
        for (int i = 0; i < look.Towels.Length; i++)
            _p.Block(r, "Towels " + i, V(0.6f, 0.5f + i * 0.5f, BackWallZ - 0.4f), V(0.7f, 0.22f, 0.3f), look.Towels[i]);
        _p.Box(r, "Sign", V(1.4f, 2.9f, roomFrontZ), V(1.2f, 0.32f, 0.05f), look.Sign);
        _p.Box(r, "Sign Mop", V(1.4f, 2.9f, roomFrontZ - 0.03f), V(0.7f, 0.06f, 0.02f), look.SignMark);
        CleanerSpots(cleanerRoom, start);

        var cart = CleanerCart(start);
        var c = cart.Transform;
        _p.Block(c, "Frame", V(0, 0.12f, 0), V(0.8f, 0.7f, 0.5f), look.Cart);
        _p.Block(c, "Top", V(0, 0.82f, 0), V(0.84f, 0.05f, 0.54f), look.Sign);
        _p.Cylinder(c, "Bucket", V(-0.2f, 1.0f, 0), 0.15f, 0.3f, L.Gold, 12);
        _p.Cylinder(c, "Mop", V(0.25f, 1.2f, 0), 0.02f, 1.0f, L.WoodLight, 6);
        _p.Block(c, "Mop Head", V(0.25f, 0.7f, 0), V(0.18f, 0.12f, 0.1f), L.Cream);
        _p.Block(c, "Towel", V(0.05f, 0.45f, -0.26f), V(0.5f, 0.3f, 0.02f), look.CartTowel);
        for (int i = -1; i <= 1; i += 2)
            _p.Ball(c, "Wheel " + i, V(i * 0.32f, 0.06f, -0.18f), 0.06f, L.Slate, 8);
    }

    /// <summary>The cleaner's hall point out on the walk strip and her park point in her room at <paramref name="start"/>.</summary>
    protected static void CleanerSpots(CleanerRoom room, float start)
    {
        var r = room.Transform;
        room.HallPoint = WayPoint(r, "Hall Point", V(start + 1.4f, 0, 1.2f), facingFront: true);
        WayPoint(r, "Park Point", V(start + 1.6f, 0, 3.9f), facingFront: true);
    }

    /// <summary>The cleaner's cart in her room at <paramref name="start"/>, an item every day has; its shape is the caller's.</summary>
    protected CleanerCart CleanerCart(float start) =>
        Item("Cleaner Cart", new CleanerCart(), Always, V(start + 0.9f, 0, 3.6f), V(0, 0.6f, 0), V(1.0f, 1.2f, 0.6f));

    /// <summary>A row of sandwiches on a snack counter at <paramref name="height"/>, shown while the station is idle.</summary>
    protected void Sandwiches(SnackStation station, float height)
    {
        var s = station.Transform;
        // The tray is empty from the end of a make until the administrator's hands change.
        var trays = Props.Group("Sandwiches", s, Vector3.Zero).Transform;
        ShowByState(station, nameof(SnackStation.State), s, ((int)SnackStation.EState.Idle, trays.SceneObject));
        for (int i = 0; i < 4; i++)
        {
            float x = -0.5f + i * 0.33f;
            _p.Box(trays, "Bread " + i, V(x, height, 0.0f), V(0.24f, 0.06f, 0.2f), L.Honey);
            _p.Box(trays, "Filling " + i, V(x, height + 0.045f, 0.0f), V(0.25f, 0.03f, 0.21f), i % 2 == 0 ? L.Green : L.Coral);
            _p.Box(trays, "Top " + i, V(x, height + 0.08f, 0.0f), V(0.24f, 0.05f, 0.2f), L.Honey);
        }
    }

    /// <summary>Glowing parts (lamps, bulbs) that cast no shadow.</summary>
    protected SceneObject Glow(Transform parent, string name, Vector3 center, float radius, Color color)
    {
        var glow = Props.Shape(parent, name, center, Mesh.CreateSphere(radius, 10), _p.Mat(color, ShaderKind.Unlit));
        glow.GetComponent<MeshRenderer>()!.CastShadows = false;
        return glow;
    }

    /// <summary>A see-through part that casts no shadow.</summary>
    protected SceneObject Glass(Transform parent, string name, Vector3 center, Vector3 size, Color color)
    {
        var glass = Props.Shape(parent, name, center, Mesh.CreateBox(size), _p.Mat(color, ShaderKind.Transparent));
        glass.GetComponent<MeshRenderer>()!.CastShadows = false;
        return glass;
    }

    /// <summary>An aquarium's tank: the swim box is the collider's box, with fish of the given colours.</summary>
    protected void Tank(Transform parent, Vector3 world, Vector3 swim, Color back, Color lid, Color[] fish)
    {
        var tank = Props.Group("Aquarium", parent, Vector3.Zero);
        tank.Transform.Position = world;
        tank.Add(new BoxCollider { Center = Vector3.Zero, Size = swim });
        tank.Add(new Aquarium());
        var t = tank.Transform;
        var outer = swim + V(0.2f, 0.26f, 0.15f);
        _p.Box(t, "Gravel", V(0, -outer.Y * 0.5f + 0.06f, 0), V(outer.X, 0.12f, outer.Z), L.Honey);
        _p.Box(t, "Back", V(0, 0, outer.Z * 0.5f - 0.01f), V(outer.X, outer.Y, 0.02f), back);
        for (int i = 0; i < 4; i++)
            _p.Capsule(t, "Weed " + i, V(-outer.X * 0.38f + i * outer.X * 0.25f, -outer.Y * 0.22f, outer.Z * 0.2f), 0.05f, 0.35f + 0.1f * (i % 3), L.Leaf);
        Glass(t, "Glass", Vector3.Zero, outer, L.Water.WithAlpha(0.35f));
        _p.Box(t, "Lid", V(0, outer.Y * 0.5f + 0.04f, 0), V(outer.X + 0.06f, 0.08f, outer.Z + 0.04f), lid);
        for (int i = 0; i < fish.Length; i++)
        {
            var f = Props.Group("Fish " + (i + 1), t, V(-swim.X * 0.35f + i * swim.X * 0.7f / Math.Max(1, fish.Length - 1), -0.1f + 0.12f * (i % 2), -0.05f));
            f.Add(new Fish { Speed = 0.35f + 0.05f * i });
            var body = _p.Ball(f.Transform, "Body", Vector3.Zero, 0.07f, fish[i], 10);
            body.Transform.LocalScale = V(0.6f, 0.9f, 1.6f);
            _p.Box(f.Transform, "Tail", V(0, 0, -0.12f), V(0.02f, 0.09f, 0.06f), fish[i]);
        }
    }
}
