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
    public sealed record Plan(
        float WalkFrontZ, float WalkBackZ, float WallBackZ, float MainDoorX, float EntranceEnd, float LobbyStart, float LobbyEnd,
        float DeskX, float DeskLength, float DeskFrontZ, float DeskDepth, float HallStart, float LoungeEnd,
        float CleanerRoomStart, float CleanerRoomEnd, float RoomFrontZ, float RoomDoorOffset, float RoomDoorWidth, float[] RoomXs);

    public static NavRect[] Build(Plan p)
    {
        ArgumentNullException.ThrowIfNull(p);
        float deskRight = p.DeskX + p.DeskLength / 2;
        var rects = new List<NavRect>
        {
            new(1.6f, p.WalkFrontZ, p.CleanerRoomEnd - 0.2f, p.WalkBackZ),
            new(p.MainDoorX - 0.7f, p.WalkBackZ, p.MainDoorX + 0.7f, p.WallBackZ),
            new(0.6f, p.WallBackZ, p.EntranceEnd - 0.4f, 8.2f),
            new(p.LobbyStart + 0.3f, p.WalkBackZ, p.LobbyEnd - 0.2f, p.DeskFrontZ),
            // Behind the desk for the administrator, and round its right end.
            new(p.DeskX - p.DeskLength / 2 - 0.2f, p.DeskFrontZ + p.DeskDepth + 0.1f, deskRight + 0.3f, 4.7f),
            new(deskRight + 0.3f, p.WalkBackZ, p.LobbyEnd - 0.2f, 3.4f),
            new(deskRight + 0.3f, 3.4f, deskRight + 1.0f, 4.7f),
            new(p.HallStart + 0.1f, p.WalkBackZ, p.LoungeEnd - 0.1f, 3.35f),
            new(p.CleanerRoomStart + 0.2f, p.WalkBackZ, p.CleanerRoomEnd - 0.4f, 4.7f),
        };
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
/// navigation surface, stations against the back wall, seats, plants, workers and the closing static merge.
/// A hotel's builder derives from it and adds its own layout and look.
/// </summary>
internal abstract class HotelItemsKit
{
    /// <summary>Id of an item every day has.</summary>
    public const int Always = -1;

    protected readonly Props _p = new();
    /// <summary>Objects that move or switch on and off, left out of the static merge.</summary>
    protected readonly HashSet<SceneObject> _keep = new();
    /// <summary>The game's sound effects, from the world view's audio manager; none when the scene runs alone.</summary>
    private AudioLibrary? _sfx;
    protected Transform _root = null!;
    protected Transform _items = null!;
    protected Transform _fixtures = null!;
    protected Transform _static = null!;

    /// <summary>Where workers stand in front of a station against the back wall.</summary>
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
        new SceneObject("Action Cheats", null, _root).Add(new Larkmoor.ActionStage.UI.ActionCheatPanel());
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
    protected void BuildCamera(float start, float end, float startX, Color clear)
    {
        var pivots = Props.Group("Camera Pivots", _root, Vector3.Zero).Transform;
        var max = Props.Group("Camera Max Anchor", pivots, V(start, 0, 0));
        var min = Props.Group("Camera Min Anchor", pivots, V(end, 0, 0));
        var rig = Props.Group("Camera Rig", _root, Vector3.Zero);
        var camera = HotelCamera.Build(rig.Transform, startX, clear);
        HotelCameraRig.AddMover(camera, max.Transform, min.Transform);
    }

    protected void BuildNavigation(IReadOnlyList<NavRect> floor)
    {
        var nav = Props.Group("Navigation", _root, Vector3.Zero);
        NavMeshBuilder.AddSurface(nav, floor);
    }

    /// <summary>The three workers at their places: the administrator behind the desk, the bellboy, the cleaner.</summary>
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
        Worker(c, new Cleaner(), new CleanerView());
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
    /// in front, three at the counter and two behind them.
    /// </summary>
    protected static void DeskSpots(CheckinTable desk, float x, float adminZ, float counterZ)
    {
        var d = desk.Transform;
        desk.AdminPosition = WayPoint(d, "AdminPosition", V(x, 0, adminZ), facingFront: true);
        var queue = Props.Group("Guest Positions", d, Vector3.Zero).Transform;
        Vector3[] spots = [V(x - 1.1f, 0, counterZ), V(x, 0, counterZ), V(x + 1.1f, 0, counterZ), V(x - 0.55f, 0, counterZ - 1.05f), V(x + 0.55f, 0, counterZ - 1.05f)];
        desk.GuestPositions = spots.Select((p, i) => WayPoint(queue, "Guest Position " + (i + 1), p)).ToArray();
    }

    /// <summary>The baggage cart's operation spot in front of it and the idle bellboy's place beside it.</summary>
    protected static void CartSpots(BaggageCart cart, float x, float z)
    {
        var c = cart.Transform;
        cart.OperationTransform = WayPoint(c, "Operation", V(x, 0, z));
        WayPoint(c, "Bellboy Place", V(x - 0.8f, 0, z), facingFront: true).SceneObject.Add(new BellboyDefaultPlace());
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

    /// <summary>The colours of a room's front: low wall (and its colour per star-up), cap, door posts, partitions.</summary>
    protected sealed record RoomFrontLook(Color Wall, Color Cap, Color Posts, Color Partition, (int ItemId, Color Color)[] WallByStarUp);

    /// <summary>
    /// A room's front under <paramref name="front"/> (at the room's left end on its front line): a low wall cut
    /// away so the room shows behind it, with the door's posts and lintel, and the partition on the room's left
    /// (and on its right, for the last room of a row), reaching back to the back wall.
    /// </summary>
    protected void RoomFront(Transform front, RoomShape r, RoomFrontLook look, bool closeRight)
    {
        float doorL = r.DoorOffset, doorR = r.DoorOffset + r.DoorWidth;
        const float wallHeight = 0.38f;
        var wallL = _p.Block(front, "Wall Left", V(doorL * 0.5f, 0, 0), V(doorL, wallHeight, 0.14f), look.Wall);
        var wallR = _p.Block(front, "Wall Right", V((doorR + r.Width) * 0.5f, 0, 0), V(r.Width - doorR, wallHeight, 0.14f), look.Wall);
        VisualItem(wallL, look.WallByStarUp);
        VisualItem(wallR, look.WallByStarUp);
        _p.Box(front, "Wall Cap", V(r.Width * 0.5f, wallHeight + 0.04f, 0), V(r.Width, 0.08f, 0.22f), look.Cap);
        _p.Block(front, "Post Left", V(doorL - 0.06f, 0, 0), V(0.12f, r.DoorHeight + 0.1f, 0.2f), look.Posts);
        _p.Block(front, "Post Right", V(doorR + 0.06f, 0, 0), V(0.12f, r.DoorHeight + 0.1f, 0.2f), look.Posts);
        _p.Box(front, "Lintel", V((doorL + doorR) * 0.5f, r.DoorHeight + 0.15f, 0), V(r.DoorWidth + 0.36f, 0.14f, 0.22f), look.Posts);
        float depth = BackWallZ - r.FrontZ;
        _p.Block(front, "Partition", V(0, 0, depth * 0.5f), V(0.14f, 3.1f, depth), look.Partition);
        if (closeRight) _p.Block(front, "Partition End", V(r.Width, 0, depth * 0.5f), V(0.14f, 3.1f, depth), look.Partition);
    }

    /// <summary>
    /// The working parts of a room whose item stands at its front's left end (x0, FrontZ): the trigger that opens
    /// its door on the door layer, the dirt shown while it is dirty, the door (its wing drawn by
    /// <paramref name="drawWing"/>) with the lamp that shows whether the room is free, the camera's presentation
    /// pivot at the room's middle, and the guest's, worker's, wish and queue-mark spots.
    /// </summary>
    protected void RoomWorkings(Room room, float x0, RoomShape r, Color litter, Action<Transform> drawWing)
    {
        var rt = room.Transform;
        float doorMid = r.DoorOffset + r.DoorWidth * 0.5f;
        room.SceneObject.Layer = Mob.DoorTriggerLayer;
        room.SceneObject.Add(new BoxCollider { IsTrigger = true, Center = V(doorMid, 1.0f, 0), Size = V(r.DoorWidth, 2.0f, 1.4f) });

        // What a dirty room shows: stains on the floor, a crumpled towel and some litter.
        var dirt = Props.Group("Dirt", rt, Vector3.Zero);
        var stain = Color.Hex("#9C8A76");
        _p.Cylinder(dirt.Transform, "Stain 1", V(0.8f, 0.03f, 1.0f), 0.24f, 0.012f, stain, 12).Transform.LocalScale = V(1.3f, 1f, 0.8f);
        _p.Cylinder(dirt.Transform, "Stain 2", V(1.5f, 0.03f, 1.7f), 0.16f, 0.012f, stain, 12);
        _p.Cylinder(dirt.Transform, "Stain 3", V(0.55f, 0.03f, 1.9f), 0.12f, 0.012f, stain, 10);
        _p.Ball(dirt.Transform, "Towel", V(1.3f, 0.08f, 0.7f), 0.16f, L.White, 8).Transform.LocalScale = V(1.4f, 0.5f, 1f);
        _p.Ball(dirt.Transform, "Litter", V(r.Width - 1.8f, 0.07f, 0.8f), 0.07f, litter, 8).Transform.LocalScale = V(2.2f, 1f, 1f);
        dirt.SetActive(false);
        ShowWhile(room, nameof(Room.IsDirty), rt, dirt);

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
    protected static SceneObject Sparkle(Transform station, Vector3 local)
    {
        var vfx = Props.Group("VFX", station, local);
        vfx.Add(new ParticleSystem
        {
            Looping = false, Duration = 0.6f, EmissionRate = 0f, Bursts = { new ParticleBurst(0f, 14) },
            StartLifetime = 0.7f, StartSpeed = 1.1f, StartSize = 0.09f, ConeAngle = 50f, GravityModifier = 0.25f,
            BirthColor = L.Gold, EndColor = L.Cream.WithAlpha(0f), ShapeRadius = 0.4f,
        });
        return vfx;
    }

    // ----- seats and plants -----

    /// <summary>A seat item whose shape the caller draws; its sit and stand spots come from where it stands.</summary>
    protected T Seat<T>(string name, T seat, int id, Vector3 position, Transform? parent = null, float yaw = 0f) where T : SitRestPoint
    {
        Item(name, seat, id, position, V(0, 0.5f, 0), V(0.6f, 1.0f, 0.6f), parent);
        if (yaw != 0f) seat.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(yaw * MathUtil.Deg2Rad, 0, 0);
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
