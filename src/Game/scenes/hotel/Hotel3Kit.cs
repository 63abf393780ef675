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
/// What every hotel's items scene is put together with: the hotel object with its services, item objects with
/// their pick box, outline and click, walk spots snapped onto the mesh, the bindings that show parts by state, the
/// camera, the workers, seats, stations and potted palms. A builder subclasses it for its own rooms and stations.
/// </summary>
internal abstract class HotelItemsBuilderBase
{
    protected readonly Props P = new();
    /// <summary>Objects that move or switch on and off, left out of the static merge.</summary>
    protected readonly HashSet<SceneObject> Keep = new();
    /// <summary>The game's sound effects, from the world view's audio manager; none when the scene runs alone.</summary>
    private AudioLibrary? _sfx;
    protected Transform Root = null!;
    protected Transform Items = null!;
    protected Transform Fixtures = null!;
    protected Transform Static = null!;

    /// <summary>The depth of the walk strip's back edge, the back wall and the workers' places at stations.</summary>
    protected abstract float WalkBackZ { get; }
    protected abstract float BackWallZ { get; }
    protected abstract float OperationZ { get; }

    /// <summary>The hotel object and its three groups: building, items and fixtures.</summary>
    protected void BuildRoot()
    {
        var audio = SceneObject.FindObjectOfType<AudioManager>(includeInactive: true);
        _sfx = audio != null ? GameAudio.Library(audio, GameAudio.SfxLibraryName) : null;
        var hotel = new SceneObject("Hotel");
        Root = hotel.Transform;
        hotel.Add(new Larkmoor.ActionStage.Hotel
        {
            IsSpawnGuests = true,
            CheckinService = Service(1), CheckoutService = Service(2), CleaningService = Service(3),
            RepairClothesService = Service(4), RepairNotebookService = Service(5), LinenService = Service(6), PlaidService = Service(7),
            GuestPrefabs = GuestTemplates.All(EngineRuntime.Current),
            WishMissclickSfx = Sfx(GameAudio.Sfx.Miss),
        });
        Static = Props.Group("Building", Root, Vector3.Zero).Transform;
        Items = Props.Group("Items", Root, Vector3.Zero).Transform;
        Fixtures = Props.Group("Fixtures", Root, Vector3.Zero).Transform;
        new SceneObject("Action Cheats", null, Root).Add(new Larkmoor.ActionStage.UI.ActionCheatPanel());
    }

    /// <summary>Each item, door and part of the building draws as one mesh; the day set-up still hides items one by one.</summary>
    protected void MergeStatic() => StaticMerge.Run(Root, IsMergeGroup, Keep, P);

    private bool IsMergeGroup(Transform t) =>
        t.Parent == Static || t.Parent == Fixtures || t.SceneObject.GetComponent<Item>() != null
        || t.SceneObject.GetComponent<Door>() != null;

    protected AudioItem Sfx(int key) => _sfx != null ? new AudioItem(_sfx, key) : default;

    /// <summary>Service n of the design data (World:4:n): the price record of a station or of a desk service.</summary>
    protected static EntityType Service(int n) => new(EEntity.World, 4, (byte)n);

    protected const int BaggageService = 8, CoffeeService = 9, SnackService = 10, WaterService = 11, WifiService = 12,
        CocktailService = 13, IcecreamService = 14, BuffetService = 15, BoardGameService = 16, PianoService = 17, PlantCareService = 18;

    protected static Vector3 V(float x, float y, float z) => new(x, y, z);

    /// <summary>Workers and seats at the front face the player (-z).</summary>
    protected static readonly Quaternion FacingFront = Quaternion.CreateFromYawPitchRoll(MathF.PI, 0, 0);

    /// <summary>
    /// An item object at a world position: the item with its upgrade id, clicked through a box, with an outline
    /// that stays off until the item asks for it.
    /// </summary>
    protected T Item<T>(string name, T item, int itemId, Vector3 position, Vector3 pickCenter, Vector3 pickSize, Transform? parent = null) where T : Item
    {
        var obj = Props.Group(name, parent ?? Items, Vector3.Zero);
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
        foreach (var p in pairs) Keep.Add(p.Target);
        host.SceneObject.Add(new SceneObjectEnumBinder
        {
            Source = new ABinder.BindSource(source, member),
            StateObjects = pairs.Select(p => new SceneObjectEnumBinder.BindPair(p.Value, p.Target)).ToArray(),
        });
    }

    /// <summary>Shows the object while the source's bool member is true.</summary>
    protected void ShowWhile(Component source, string member, Transform host, SceneObject target)
    {
        Keep.Add(target);
        host.SceneObject.Add(new SceneObjectEnableBinder { Source = new ABinder.BindSource(source, member), TargetObject = target });
    }

    /// <summary>Turns a wing by the source's bound rotation.</summary>
    protected void TurnBy(Component source, string member, Transform wing)
    {
        Keep.Add(wing.SceneObject);
        source.SceneObject.Add(new TransformLocalRotationBinder { Source = new ABinder.BindSource(source, member), Target = wing });
    }

    protected SceneObject? Icon(Transform parent, string icon, float height) => P.Icon(parent, icon, V(0f, height, -0.2f));

    /// <summary>A renderer whose material changes with the bought upgrades: one colour per upgrade id, in id order.</summary>
    protected void VisualItem(SceneObject renderer, params (int ItemId, Color Color)[] materials) =>
        renderer.Add(new VisualItem
        {
            Materials = materials.Select(m => new VisualItem.VisualItemMaterial { ItemId = (byte)m.ItemId, ItemMaterial = P.Mat(m.Color) }).ToArray(),
        });

    // ----- camera, navigation, workers -----

    /// <summary>The camera between two pivots at the row's ends, first looking at <paramref name="startX"/>.</summary>
    protected void BuildCamera(float start, float end, float startX, Color clear)
    {
        var pivots = Props.Group("Camera Pivots", Root, Vector3.Zero).Transform;
        // The camera's x runs between the pivots: the lower bound is the max anchor's x, the upper the min anchor's.
        var max = Props.Group("Camera Max Anchor", pivots, V(start - 1.2f, 0, 0));
        var min = Props.Group("Camera Min Anchor", pivots, V(end, 0, 0));
        var rig = Props.Group("Camera Rig", Root, Vector3.Zero);
        var camera = HotelCamera.Build(rig.Transform, startX, clear);
        HotelCameraRig.AddMover(camera, max.Transform, min.Transform);
    }

    protected void BuildNavigation(IReadOnlyList<NavRect> floor)
    {
        var nav = Props.Group("Navigation", Root, Vector3.Zero);
        NavMeshBuilder.AddSurface(nav, floor);
    }

    /// <summary>The administrator at the desk, the bellboy beside the cart, the cleaner in her room.</summary>
    protected void BuildWorkers(Vector3 admin, Vector3 bellboy, Vector3 cleaner)
    {
        var workers = Props.Group("Workers", Root, Vector3.Zero).Transform;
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

    // ----- rooms -----

    /// <summary>What a dirty room shows, stains on the floor and a crumpled towel, while the room is dirty.</summary>
    protected void RoomDirt(Room room, float roomWidth)
    {
        var rt = room.Transform;
        var dirt = Props.Group("Dirt", rt, Vector3.Zero);
        var stain = Color.Hex("#9C8A76");
        P.Cylinder(dirt.Transform, "Stain 1", V(0.8f, 0.03f, 1.0f), 0.24f, 0.012f, stain, 12).Transform.LocalScale = V(1.3f, 1f, 0.8f);
        P.Cylinder(dirt.Transform, "Stain 2", V(1.5f, 0.03f, 1.7f), 0.16f, 0.012f, stain, 12);
        P.Ball(dirt.Transform, "Towel", V(1.3f, 0.08f, 0.7f), 0.16f, L.White, 8).Transform.LocalScale = V(1.4f, 0.5f, 1f);
        P.Ball(dirt.Transform, "Bottle", V(roomWidth - 1.8f, 0.07f, 0.8f), 0.07f, L.Leaf, 8).Transform.LocalScale = V(2.2f, 1f, 1f);
        dirt.SetActive(false);
        ShowWhile(room, nameof(Room.IsDirty), rt, dirt);
    }

    /// <summary>
    /// The room's door at <paramref name="doorOffset"/> from its left wall, swinging into the room, with the sign
    /// over it that shows whether the room is free; under the room, so the day set-up detaches it from a room that
    /// is not bought.
    /// </summary>
    protected void RoomDoor(Room room, float doorOffset, float width, float height, Color panel, Color inset)
    {
        var doorObj = Props.Group("Door", room.Transform, V(doorOffset, 0, 0));
        var wing = Props.Group("Wing", doorObj.Transform, Vector3.Zero).Transform;
        var door = doorObj.Add(new Door { MovablePart = wing, OpenAngle = -70f, DoorOpen = Sfx(GameAudio.Sfx.Door) });
        TurnBy(door, nameof(Door.Angle), wing);
        P.Block(wing, "Panel", V(width * 0.5f, 0, -0.02f), V(width - 0.04f, height - 0.02f, 0.07f), panel);
        P.Box(wing, "Inset Top", V(width * 0.5f, height * 0.7f, -0.065f), V(0.6f, 0.6f, 0.02f), inset);
        P.Box(wing, "Inset Bottom", V(width * 0.5f, height * 0.27f, -0.065f), V(0.6f, 0.72f, 0.02f), inset);
        P.Ball(wing, "Knob", V(width - 0.14f, 1.05f, -0.09f), 0.045f, L.Gold, 8);
        var sign = Props.Group("Sign", doorObj.Transform, V(width * 0.5f, height + 0.45f, -0.08f)).Transform;
        P.Box(sign, "Plate", Vector3.Zero, V(0.56f, 0.3f, 0.04f), L.Slate);
        var free = Props.Shape(sign, "Free", V(0, 0, -0.03f), Mesh.CreateBox(V(0.4f, 0.16f, 0.02f)), P.Mat(L.Green, ShaderKind.Unlit));
        var occupied = Props.Shape(sign, "Occupied", V(0, 0, -0.03f), Mesh.CreateBox(V(0.4f, 0.16f, 0.02f)), P.Mat(L.Red, ShaderKind.Unlit));
        // Dark while the room is closed (before the day's set-up), green while free, red while a guest lives there.
        ShowByState(door, nameof(Door.State), doorObj.Transform, ((int)Door.EState.Free, free), ((int)Door.EState.Occupied, occupied));
    }

    /// <summary>
    /// Where a room's guest stands inside, where a worker serves it from the hall, where its wish and queue mark
    /// show; the camera presents a newly bought room at its middle.
    /// </summary>
    protected static void RoomSpots(Room room, float roomWidth, float doorWidth, float doorHeight)
    {
        var rt = room.Transform;
        var at = rt.Position;
        float doorMid = room.Transform.Find("Door")!.Position.X + doorWidth * 0.5f;
        room.SceneObject.Add(new ItemPresentTransform { PresentationPivotOverride = Spot(rt, "Presentation Pivot", at + V(roomWidth * 0.5f, 0, 0)) });
        room.GuestPosition = WayPoint(rt, "GuestPosition", V(at.X + 1.35f, 0, 3.95f), facingFront: true);
        room.WorkerPosition = WayPoint(rt, "WorkerPosition", V(at.X + 0.95f, 0, 3.05f));
        room.WishPositionTransform = Spot(rt, "WishPosition", V(at.X + 1.35f, 2.5f, 3.95f));
        room.QueueMarkPositionTransform = Spot(rt, "QueueMarkPosition", V(doorMid, doorHeight + 0.95f, at.Z - 0.1f));
    }

    // ----- the cleaner -----

    /// <summary>The colours of a cleaner's room: partitions, shelf, towel stacks, sign and its mop mark, the cart.</summary>
    protected sealed record CleanerRoomLook(Color Partitions, Color Shelf, Color[] Towels, Color Sign, Color SignMark, Color Cart, Color CartTowel);

    /// <summary>
    /// The cleaner's room between two partitions, with her hall point out on the walk strip, her park point and
    /// her cart (an item every day has).
    /// </summary>
    protected void BuildCleanerRoom(float start, float end, float roomFrontZ, CleanerRoomLook look)
    {
        var room = Props.Group("Cleaner Room", Fixtures, V(start, 0, 0));
        var cleanerRoom = room.Add(new CleanerRoom());
        var r = room.Transform;
        float depth = BackWallZ - roomFrontZ, mid = (BackWallZ + roomFrontZ) * 0.5f;
        P.Block(r, "Partition Left", V(0, 0, mid), V(0.14f, 3.2f, depth), look.Partitions);
        P.Block(r, "Partition Right", V(end - start, 0, mid), V(0.14f, 3.2f, depth), look.Partitions);
        P.Block(r, "Shelf", V(0.6f, 0, BackWallZ - 0.3f), V(0.9f, 1.9f, 0.45f), look.Shelf);
        for (int i = 0; i < look.Towels.Length; i++)
            P.Block(r, "Towels " + i, V(0.6f, 0.5f + i * 0.5f, BackWallZ - 0.4f), V(0.7f, 0.22f, 0.3f), look.Towels[i]);
        P.Box(r, "Sign", V(1.4f, 2.9f, roomFrontZ), V(1.2f, 0.32f, 0.05f), look.Sign);
        P.Box(r, "Sign Mop", V(1.4f, 2.9f, roomFrontZ - 0.03f), V(0.7f, 0.06f, 0.02f), look.SignMark);
        cleanerRoom.HallPoint = WayPoint(r, "Hall Point", V(start + 1.4f, 0, 1.2f), facingFront: true);
        WayPoint(r, "Park Point", V(start + 1.6f, 0, 3.9f), facingFront: true);

        var cart = Item("Cleaner Cart", new CleanerCart(), -1, V(start + 0.9f, 0, 3.6f), V(0, 0.6f, 0), V(1.0f, 1.2f, 0.6f));
        var c = cart.Transform;
        P.Block(c, "Frame", V(0, 0.12f, 0), V(0.8f, 0.7f, 0.5f), look.Cart);
        P.Block(c, "Top", V(0, 0.82f, 0), V(0.84f, 0.05f, 0.54f), look.Sign);
        P.Cylinder(c, "Bucket", V(-0.2f, 1.0f, 0), 0.15f, 0.3f, L.Gold, 12);
        P.Cylinder(c, "Mop", V(0.25f, 1.2f, 0), 0.02f, 1.0f, L.WoodLight, 6);
        P.Block(c, "Mop Head", V(0.25f, 0.7f, 0), V(0.18f, 0.12f, 0.1f), L.Cream);
        P.Block(c, "Towel", V(0.05f, 0.45f, -0.26f), V(0.5f, 0.3f, 0.02f), look.CartTowel);
        for (int i = -1; i <= 1; i += 2)
            P.Ball(c, "Wheel " + i, V(i * 0.32f, 0.06f, -0.18f), 0.06f, L.Slate, 8);
    }

    // ----- stations -----

    /// <summary>A station's counter against the back wall, with the worker's place in front and the icon above.</summary>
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
        P.Block(t, "Counter", V(0, 0, 0.05f), V(width, height - 0.06f, 0.75f), body);
        P.Box(t, "Counter Top", V(0, height - 0.03f, 0.03f), V(width + 0.08f, 0.06f, 0.82f), top);
    }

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
            P.Box(trays, "Bread " + i, V(x, height, 0.0f), V(0.24f, 0.06f, 0.2f), L.Honey);
            P.Box(trays, "Filling " + i, V(x, height + 0.045f, 0.0f), V(0.25f, 0.03f, 0.21f), i % 2 == 0 ? L.Green : L.Coral);
            P.Box(trays, "Top " + i, V(x, height + 0.08f, 0.0f), V(0.24f, 0.05f, 0.2f), L.Honey);
        }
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

    /// <summary>A burst of sparkles over a counter when something is made.</summary>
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

    /// <summary>A chair or bar stool; a guest steps up to it from the walkable floor.</summary>
    protected T Chair<T>(string name, T chair, int id, Vector3 position, Color seat, Color frame, bool bar = false, Transform? parent = null, float yaw = 0f) where T : SitRestPoint
    {
        Item(name, chair, id, position, V(0, 0.5f, 0), V(0.6f, 1.0f, 0.6f), parent);
        if (yaw != 0f) chair.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(yaw * MathUtil.Deg2Rad, 0, 0);
        var c = chair.Transform;
        float h = bar ? 0.8f : 0.46f;
        if (bar)
        {
            P.Cylinder(c, "Stem", V(0, h * 0.5f, 0), 0.04f, h, frame, 8);
            P.Cylinder(c, "Foot", V(0, 0.02f, 0), 0.2f, 0.04f, frame, 12);
            P.Cylinder(c, "Seat", V(0, h + 0.05f, 0), 0.22f, 0.1f, seat, 14);
        }
        else
        {
            for (int i = 0; i < 4; i++)
                P.Block(c, "Leg " + i, V((i % 2 == 0 ? -1 : 1) * 0.18f, 0, (i < 2 ? -1 : 1) * 0.18f), V(0.05f, h, 0.05f), frame);
            P.Block(c, "Seat", V(0, h, 0), V(0.46f, 0.07f, 0.46f), seat);
            P.Block(c, "Back", V(0, h, -0.2f), V(0.46f, 0.5f, 0.06f), frame);
        }
        // Into the hall from the front, out of the back rows.
        var at = c.Position;
        RestSpots(chair, at, V(at.X, 0, at.Z < WalkBackZ ? 0.6f : at.Z - 0.6f));
        return chair;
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

    /// <summary>The three looks of a plant item's greenery: its builder draws each in its colours.</summary>
    protected void PlantStates(Transform parent, Action<Transform, Color, Color, float> greenery)
    {
        greenery(Props.Group("Fresh", parent, Vector3.Zero).Transform, L.Green, L.Leaf, 0.35f);
        var dry = Props.Group("Dry", parent, Vector3.Zero);
        greenery(dry.Transform, DryLeaf, Color.Lerp(DryLeaf, L.Leaf, 0.3f), 0.6f);
        dry.SetActive(false);
        var dead = Props.Group("Dead", parent, Vector3.Zero);
        greenery(dead.Transform, DeadLeaf, Color.Lerp(DeadLeaf, L.Slate, 0.2f), 0.95f);
        dead.SetActive(false);
    }

    /// <summary>A palm in a pot; with <paramref name="states"/> its fronds come in three looks, fresh, dry and dead.</summary>
    protected void Palm(Transform parent, float scale, Color pot, bool states = false)
    {
        PalmPot(parent, scale, pot);
        if (states) PlantStates(parent, (t, a, b, droop) => Fronds(t, scale, a, b, droop));
        else Fronds(parent, scale, L.Green, L.Leaf, 0.35f);
    }

    /// <summary>A palm's pot with its gold rim and the trunk, without the fronds.</summary>
    protected void PalmPot(Transform parent, float scale, Color pot)
    {
        P.Cylinder(parent, "Pot", V(0, 0.22f * scale, 0), 0.28f * scale, 0.44f * scale, pot, 12);
        P.Cylinder(parent, "Pot Rim", V(0, 0.45f * scale, 0), 0.31f * scale, 0.06f * scale, L.Gold, 12);
        P.Cylinder(parent, "Trunk", V(0, 0.95f * scale, 0), 0.06f * scale, 1.0f * scale, L.Wood, 6);
    }

    protected void Fronds(Transform parent, float scale, Color a, Color b, float droop)
    {
        for (int i = 0; i < 6; i++)
        {
            float ang = i * MathF.Tau / 6;
            var leaf = P.Ball(parent, "Frond " + i, V(MathF.Cos(ang) * 0.32f * scale, (1.5f - droop * 0.25f) * scale, MathF.Sin(ang) * 0.32f * scale), 0.3f * scale, i % 2 == 0 ? a : b, 8);
            leaf.Transform.LocalScale = V(1.3f, 0.35f, 0.7f);
            leaf.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(-ang, 0, droop);
        }
        P.Ball(parent, "Crown", V(0, 1.55f * scale, 0), 0.16f * scale, b, 8);
    }
}

/// <summary>What every hotel's environment scenes are put together with: the sun and a wall band with openings.</summary>
internal static class HotelEnvironmentKit
{
    /// <summary>The directional sun shining along <paramref name="direction"/>, made the scene's sun, with the ambient light.</summary>
    public static Light Sun(Transform root, Vector3 direction, Color color, Color ambient)
    {
        var sun = new SceneObject("Sun", null, root);
        sun.Transform.Rotation = MathUtil.LookRotation(direction, Vector3.UnitY);
        var light = sun.Add(new Light { Type = LightType.Directional, Color = color, Intensity = 0.62f });
        var settings = RenderSettings.Current;
        settings.AmbientColor = ambient;
        settings.Sun = light;
        settings.FogEnabled = false;
        return light;
    }

    /// <summary>Calls <paramref name="piece"/> for each stretch of x0..x1 that the openings leave; openings may overlap.</summary>
    public static void Band(float x0, float x1, float y0, float y1, IReadOnlyList<(float From, float To)> gaps, Action<float, float> piece)
    {
        if (y1 <= y0) return;
        float x = x0;
        foreach (var (from, to) in gaps.OrderBy(g => g.From))
        {
            if (from > x) piece(x, from);
            x = MathF.Max(x, to);
        }
        if (x < x1) piece(x, x1);
    }
}
