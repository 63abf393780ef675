using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;
using Larkmoor.ActionStage;
using static Larkmoor.Scenes.Hotel.Hotel3Layout;
using L = Larkmoor.Scenes.Hotel.HotelLook;
using U = Larkmoor.Scenes.Hotel.Hotel3Upgrades;

namespace Larkmoor.Scenes.Hotel;

/// <summary>
/// "Hotel3_Items": the grand resort's day. Marble, gold and palms: the wide glass entrance, the lobby with its desk,
/// twelve rooms in two rows, the station hall, the lounge with the ballroom floor, the cleaner's room and the spa
/// wing, with the workers, the exit, the camera and the navigation mesh. Every upgrade item of the design document
/// is one object carrying its id; the day set-up switches them on and off.
/// </summary>
public static class Hotel3ItemsScene
{
    public const string Name = "Hotel3_Items";

    /// <summary>Builds the scene in steps, one area a frame, reporting the share done.</summary>
    public static IEnumerable<float> Build(Scene scene) => new Hotel3ItemsBuilder().Build();
}

/// <summary>The resort's own colours over the shared hotel look.</summary>
internal static class ResortLook
{
    public static readonly Color Marble = Color.Hex("#F6F2EA");
    public static readonly Color MarbleVein = Color.Hex("#DCD5CA");
    public static readonly Color MarbleDark = Color.Hex("#B9AFA3");
    public static readonly Color Navy = Color.Hex("#2F4A6D");
    public static readonly Color NavyLight = Color.Hex("#4C6E96");
    public static readonly Color Emerald = Color.Hex("#2E8B74");
    public static readonly Color Sand = Color.Hex("#EED9B6");
    public static readonly Color GoldDeep = Color.Hex("#C98F1E");
    public static readonly Color Ivory = Color.Hex("#FFF8E7");
    public static readonly Color Citrus = Color.Hex("#F7A531");
    public static readonly Color Crystal = Color.Hex("#DDF3FF");
}

internal sealed class Hotel3ItemsBuilder : HotelItemsBuilderBase
{
    protected override float WalkBackZ => Hotel3Layout.WalkBackZ;
    protected override float BackWallZ => Hotel3Layout.BackWallZ;
    protected override float OperationZ => Hotel3Layout.OperationZ;

    /// <summary>Where the camera first looks: the lobby.</summary>
    private const float CameraStartX = DeskX + 0.6f;

    public IEnumerable<float> Build()
    {
        BuildRoot();
        BuildCamera(Start, End, CameraStartX, Palette.Cream);
        BuildNavigation(Floor);
        BuildEntrance();
        BuildLobby();
        yield return 0.2f;
        for (int i = 0; i < RoomCount; i++) BuildRoom(i);
        yield return 0.45f;
        BuildHall();
        yield return 0.65f;
        BuildLounge();
        BuildBallroom();
        BuildCleanerRoom();
        BuildSpa();
        BuildChandeliers();
        yield return 0.85f;
        BuildWorkers(V(DeskX, 0, 4.05f), V(BaggageCartAt.X - 0.8f, 0, 3.05f), V(CleanerRoomStart + 1.6f, 0, 3.9f));
        MergeStatic();
    }

    // ----- entrance, aquarium -----

    private void BuildEntrance()
    {
        var entrance = Props.Group("Entrance", Static, Vector3.Zero).Transform;
        P.Box(entrance, "Doormat", V(MainDoorX, 0.015f, 4.2f), V(1.9f, 0.03f, 1.1f), ResortLook.Navy);
        P.Box(entrance, "Doormat Border", V(MainDoorX, 0.01f, 4.2f), V(2.05f, 0.02f, 1.25f), L.Gold);

        var door = Props.Group("Main Door", Fixtures, V(MainDoorX, 0, Hotel3Layout.BackWallZ + WallThickness * 0.5f));
        door.Layer = DoorLayer;
        door.Add(new BoxCollider { IsTrigger = true, Center = V(0, 1.2f, 0), Size = V(MainDoorWidth, 2.4f, 2.4f) });
        float half = MainDoorWidth * 0.5f;
        var wings = new Transform[2];
        P.Box(door.Transform, "Frame Left", V(-half - 0.1f, MainDoorHeight * 0.5f, 0), V(0.2f, MainDoorHeight, 0.42f), L.Gold);
        P.Box(door.Transform, "Frame Right", V(half + 0.1f, MainDoorHeight * 0.5f, 0), V(0.2f, MainDoorHeight, 0.42f), L.Gold);
        P.Box(door.Transform, "Lintel", V(0, MainDoorHeight + 0.12f, 0), V(MainDoorWidth + 0.4f, 0.24f, 0.46f), L.Gold);
        // A canopy on slim gold posts, the resort's name plate over it.
        P.Box(door.Transform, "Canopy", V(0, MainDoorHeight + 0.36f, -0.55f), V(MainDoorWidth + 1.2f, 0.12f, 1.3f), ResortLook.Navy);
        P.Box(door.Transform, "Canopy Trim", V(0, MainDoorHeight + 0.29f, -1.2f), V(MainDoorWidth + 1.22f, 0.06f, 0.04f), L.Gold);
        P.Box(door.Transform, "Name Plate", V(0, MainDoorHeight + 0.62f, -0.05f), V(1.6f, 0.34f, 0.05f), L.Gold);
        P.Box(door.Transform, "Name Plate Inset", V(0, MainDoorHeight + 0.62f, -0.085f), V(1.4f, 0.2f, 0.02f), ResortLook.Navy);
        for (int side = -1; side <= 1; side += 2)
        {
            var hinge = Props.Group(side < 0 ? "Wing 1" : "Wing 2", door.Transform, V(side * half, 0, 0));
            var wing = hinge.Transform;
            wings[side < 0 ? 0 : 1] = wing;
            float w = half - 0.02f;
            float cx = -side * w * 0.5f;
            P.Box(wing, "Rail Bottom", V(cx, 0.12f, 0), V(w, 0.24f, 0.08f), L.Gold);
            P.Box(wing, "Rail Top", V(cx, MainDoorHeight - 0.08f, 0), V(w, 0.14f, 0.08f), L.Gold);
            P.Box(wing, "Stile", V(-side * (w - 0.04f), MainDoorHeight * 0.5f, 0), V(0.08f, MainDoorHeight - 0.05f, 0.08f), L.Gold);
            var glass = Props.Shape(wing, "Glass", V(cx, MainDoorHeight * 0.52f, 0f),
                Mesh.CreateBox(V(w - 0.1f, MainDoorHeight - 0.4f, 0.03f)), P.Mat(L.Sky.WithAlpha(0.45f), ShaderKind.Transparent));
            glass.GetComponent<MeshRenderer>()!.CastShadows = false;
            P.Box(wing, "Handle", V(-side * (w - 0.16f), 1.15f, -0.08f), V(0.05f, 0.6f, 0.05f), ResortLook.GoldDeep);
        }
        // Both wings swing out onto the porch.
        var mainDoor = door.Add(new MainDoor
        {
            MovablePart1 = wings[0], MovablePart2 = wings[1], OpenAngle1 = -50f, OpenAngle2 = 50f, MainDoorBell = Sfx(GameAudio.Sfx.Greeting),
        });
        TurnBy(mainDoor, nameof(MainDoor.Angle1), wings[0]);
        TurnBy(mainDoor, nameof(MainDoor.Angle2), wings[1]);

        var exit = Props.Group("Exit", Fixtures, ExitPoint);
        exit.Add(new Exit());

        // Potted palms either side of the door, part of the building.
        Palm(Props.Group("Door Palm", entrance, V(MainDoorX + 1.5f, 0, 4.45f)).Transform, 0.9f, ResortLook.Marble);

        BuildAquarium();
    }

    /// <summary>The aquarium upgrade: a tank on a marble cabinet beside the main door, its fish swimming.</summary>
    private void BuildAquarium()
    {
        var item = Item("Aquarium", new Decor2(), U.Aquarium, V(EntranceStart + 0.85f, 0, 4.5f), V(0, 1.0f, 0), V(1.5f, 2.0f, 0.7f));
        var a = item.Transform;
        P.Block(a, "Cabinet", V(0, 0, 0), V(1.5f, 0.8f, 0.6f), ResortLook.MarbleDark);
        P.Box(a, "Cabinet Trim", V(0, 0.83f, 0), V(1.56f, 0.06f, 0.66f), L.Gold);
        var tank = Props.Group("Tank", a, V(0, 1.42f, 0));
        tank.Add(new BoxCollider { Center = Vector3.Zero, Size = V(1.2f, 0.7f, 0.4f) });
        tank.Add(new Aquarium());
        var t = tank.Transform;
        P.Box(t, "Sand", V(0, -0.42f, 0), V(1.4f, 0.12f, 0.5f), ResortLook.Sand);
        P.Box(t, "Back", V(0, 0, 0.25f), V(1.4f, 0.96f, 0.02f), ResortLook.NavyLight);
        for (int i = 0; i < 4; i++)
            P.Capsule(t, "Weed " + i, V(-0.5f + i * 0.32f, -0.18f, 0.1f), 0.05f, 0.4f + 0.1f * (i % 3), L.Leaf);
        P.Ball(t, "Coral", V(0.45f, -0.3f, 0.05f), 0.13f, L.Coral, 10);
        var glass = Props.Shape(t, "Glass", Vector3.Zero, Mesh.CreateBox(V(1.4f, 0.96f, 0.52f)), P.Mat(L.Water.WithAlpha(0.35f), ShaderKind.Transparent));
        glass.GetComponent<MeshRenderer>()!.CastShadows = false;
        P.Box(t, "Lid", V(0, 0.51f, 0), V(1.46f, 0.08f, 0.56f), L.Gold);
        Color[] colors = [L.Coral, L.Gold, L.Rose, ResortLook.Citrus, L.Sky];
        for (int i = 0; i < colors.Length; i++)
        {
            var fish = Props.Group("Fish " + (i + 1), t, V(-0.5f + i * 0.25f, -0.1f + 0.12f * (i % 2), -0.05f));
            fish.Add(new Fish { Speed = 0.35f + 0.05f * i });
            var body = P.Ball(fish.Transform, "Body", Vector3.Zero, 0.07f, colors[i], 10);
            body.Transform.LocalScale = V(0.6f, 0.9f, 1.6f);
            P.Box(fish.Transform, "Tail", V(0, 0, -0.12f), V(0.02f, 0.09f, 0.06f), colors[i]);
        }
    }

    // ----- lobby -----

    private void BuildLobby()
    {
        float deskZ = DeskFrontZ + DeskDepth * 0.5f;
        var desk = Item("Checkin Table", new CheckinTable(), U.Always, V(DeskX, 0, deskZ), V(0, 0.6f, 0), V(DeskLength, 1.2f, DeskDepth));
        var d = desk.Transform;
        P.Block(d, "Counter", V(0, 0, 0.05f), V(DeskLength - 0.1f, 1.05f, DeskDepth - 0.1f), ResortLook.Marble);
        var front = P.Box(d, "Front Panel", V(0, 0.52f, -DeskDepth * 0.5f + 0.01f), V(DeskLength - 0.3f, 0.7f, 0.04f), ResortLook.Navy);
        VisualItem(front, (U.MarbleLobby, ResortLook.Emerald), (U.SpaWing, L.Teal));
        for (int i = -1; i <= 1; i += 2)
            P.Block(d, "Pilaster " + i, V(i * (DeskLength * 0.5f - 0.12f), 0, -DeskDepth * 0.5f + 0.02f), V(0.16f, 1.05f, 0.08f), L.Gold);
        P.Box(d, "Top", V(0, 1.09f, 0), V(DeskLength + 0.12f, 0.08f, DeskDepth + 0.08f), L.Gold);
        P.Cylinder(d, "Bell Base", V(-1.1f, 1.15f, -0.1f), 0.1f, 0.03f, ResortLook.Navy);
        P.Ball(d, "Bell", V(-1.1f, 1.18f, -0.1f), 0.08f, L.Gold);
        P.Box(d, "Screen", V(0.9f, 1.35f, 0.1f), V(0.5f, 0.34f, 0.04f), L.Slate);
        P.Box(d, "Screen Stand", V(0.9f, 1.16f, 0.12f), V(0.08f, 0.1f, 0.08f), L.Slate);
        P.Cylinder(d, "Orchid Pot", V(0.1f, 1.2f, 0.05f), 0.08f, 0.16f, L.White, 10);
        P.Ball(d, "Orchid", V(0.1f, 1.42f, 0.05f), 0.12f, L.Rose, 8);
        Icon(d, "desk", 2.55f);
        var board = Props.Group("Key Board", d, V(0, 0, 1.85f - DeskDepth * 0.5f)).Transform;
        P.Box(board, "Board", V(0, 2.05f, 0.1f), V(2.2f, 0.9f, 0.06f), ResortLook.Navy);
        P.Box(board, "Board Frame", V(0, 2.05f, 0.13f), V(2.32f, 1.02f, 0.02f), L.Gold);
        // The keys hang on the board while a room is free for the next guest.
        var keys = Props.Group("Keys", board, Vector3.Zero).Transform;
        ShowWhile(desk, nameof(CheckinTable.IsKeysVisible), d, keys.SceneObject);
        for (int i = 0; i < RoomCount; i++)
            P.Box(keys, "Key " + (i + 1), V(-0.85f + (i % 6) * 0.34f, 2.26f - (i / 6) * 0.4f, 0.04f), V(0.08f, 0.16f, 0.03f), L.Gold);
        desk.AdminPosition = WayPoint(d, "AdminPosition", V(DeskX, 0, 4.05f), facingFront: true);
        var queue = Props.Group("Guest Positions", d, Vector3.Zero).Transform;
        Vector3[] spots = [V(DeskX - 1.2f, 0, 1.85f), V(DeskX, 0, 1.85f), V(DeskX + 1.2f, 0, 1.85f), V(DeskX - 0.6f, 0, 0.8f), V(DeskX + 0.6f, 0, 0.8f)];
        desk.GuestPositions = spots.Select((p, i) => WayPoint(queue, "Guest Position " + (i + 1), p)).ToArray();

        BuildBaggageCart();

        // Plain chairs along the front of the lobby, guests rest there.
        Chair("Chair 1", new Chair(), U.Always, V(LobbyStart + 0.8f, 0, -0.2f), ResortLook.Navy, L.Gold, yaw: 180f);
        Chair("Chair 2", new Chair(), U.Always, V(LobbyStart + 1.7f, 0, -0.2f), ResortLook.Navy, L.Gold, yaw: 180f);

        // Lobby plants: a tall palm and a fern on a marble stand beside it.
        var plants = Item("Lobby Plants", new Plant { ServiceItem = Service(PlantCareService) }, U.LobbyPlants, V(LobbyStart + 0.5f, 0, 4.4f), V(0.35f, 0.9f, 0), V(1.5f, 1.8f, 0.9f));
        var pt = plants.Transform;
        PalmPot(pt, 1.05f, ResortLook.Marble);
        P.Cylinder(pt, "Fern Stand", V(0.85f, 0.3f, 0.05f), 0.16f, 0.6f, ResortLook.MarbleVein, 12);
        P.Cylinder(pt, "Fern Pot", V(0.85f, 0.72f, 0.05f), 0.2f, 0.24f, L.Gold, 12);
        PlantStates(pt, (t, a, b, droop) =>
        {
            Fronds(t, 1.05f, a, b, droop);
            P.Ball(t, "Fern Leaves", V(0.85f, 0.98f - droop * 0.1f, 0.05f), 0.28f, b, 10).Transform.LocalScale = V(1.2f, 0.75f, 1.2f);
        });
        PlantLooks(plants);
        plants.OperationTransform = WayPoint(pt, "Operation", V(LobbyStart + 0.7f, 0, 2.45f));

        BuildMarbleLobby();
    }

    private void BuildBaggageCart()
    {
        var cart = Item("Baggage Cart", new BaggageCart { ServiceItem = Service(BaggageService) }, U.Always, BaggageCartAt, V(0, 0.8f, 0), V(1.2f, 1.8f, 0.7f));
        var c = cart.Transform;
        P.Block(c, "Deck", V(0, 0.14f, 0), V(1.1f, 0.06f, 0.6f), ResortLook.Navy);
        P.Box(c, "Deck Trim", V(0, 0.2f, -0.31f), V(1.12f, 0.04f, 0.02f), L.Gold);
        for (int i = -1; i <= 1; i += 2)
        {
            P.Cylinder(c, "Post " + i, V(i * 0.5f, 0.9f, 0), 0.03f, 1.5f, L.Gold);
            P.Ball(c, "Wheel " + i + "a", V(i * 0.42f, 0.07f, -0.22f), 0.07f, L.Slate);
            P.Ball(c, "Wheel " + i + "b", V(i * 0.42f, 0.07f, 0.22f), 0.07f, L.Slate);
        }
        // The bellhop's arch over the deck.
        var arch = Props.Shape(c, "Arch", V(0, 1.65f, 0), Mesh.CreateCylinder(0.5f, 0.05f, 16), P.Mat(L.Gold));
        arch.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0, MathF.PI / 2, 0);
        arch.Transform.LocalScale = V(1f, 1f, 0.35f);
        // The bags show while a guest misses one.
        var bags = Props.Group("Baggage", c, Vector3.Zero).Transform;
        ShowWhile(cart, nameof(BaggageCart.IsShowBaggage), c, bags.SceneObject);
        P.Block(bags, "Suitcase 1", V(-0.2f, 0.17f, 0), V(0.5f, 0.62f, 0.28f), L.Terracotta);
        P.Block(bags, "Suitcase 2", V(0.26f, 0.17f, 0), V(0.36f, 0.44f, 0.3f), ResortLook.Emerald);
        P.Block(bags, "Hat Box", V(0.24f, 0.61f, 0), V(0.3f, 0.22f, 0.3f), L.Rose);
        cart.OperationTransform = WayPoint(c, "Operation", V(BaggageCartAt.X, 0, 3.05f));
        // The idle bellboy waits beside the cart.
        WayPoint(c, "Bellboy Place", V(BaggageCartAt.X - 0.8f, 0, 3.05f), facingFront: true).SceneObject.Add(new BellboyDefaultPlace());
    }

    /// <summary>The first star-up: an inlaid marble floor, marble columns with gold capitals, a gold-framed mirror.</summary>
    private void BuildMarbleLobby()
    {
        var reno = Item("Marble Lobby", new Decor3(), U.MarbleLobby, V(DeskX, 0, 1.2f), V(0, 0.02f, 0), V(6.4f, 0.04f, 2.0f));
        var r = reno.Transform;
        P.Box(r, "Inlay Border", V(0, 0.01f, 0), V(6.6f, 0.02f, 2.1f), L.Gold);
        P.Box(r, "Inlay", V(0, 0.022f, 0), V(6.3f, 0.01f, 1.85f), ResortLook.Marble);
        // A compass star in the middle.
        for (int i = 0; i < 4; i++)
        {
            var ray = P.Box(r, "Star Ray " + i, V(0, 0.03f, 0), V(1.5f, 0.01f, 0.22f), i % 2 == 0 ? L.Gold : ResortLook.Navy);
            ray.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(i * MathF.PI / 4, 0, 0);
        }
        foreach (float x in new[] { LobbyStart + 0.15f, LobbyEnd - 0.15f })
        {
            var col = Props.Group("Column", r, Vector3.Zero).Transform;
            col.Position = V(x, 0, 2.35f);
            P.Block(col, "Plinth", Vector3.Zero, V(0.56f, 0.24f, 0.56f), ResortLook.MarbleDark);
            P.Cylinder(col, "Shaft", V(0, 1.98f, 0), 0.19f, 3.5f, ResortLook.Marble);
            for (int k = 0; k < 3; k++)
                P.Cylinder(col, "Vein " + k, V(0, 0.8f + k * 1.1f, 0), 0.195f, 0.05f, ResortLook.MarbleVein);
            P.Block(col, "Capital", V(0, 3.72f, 0), V(0.56f, 0.22f, 0.56f), L.Gold);
        }
        var mirror = Props.Group("Mirror", r, Vector3.Zero).Transform;
        mirror.Position = V(DeskX, 3.15f, Hotel3Layout.BackWallZ - 0.06f);
        P.Box(mirror, "Frame", Vector3.Zero, V(1.7f, 0.9f, 0.05f), L.Gold);
        P.Box(mirror, "Glass", V(0, 0, -0.03f), V(1.5f, 0.72f, 0.02f), ResortLook.Crystal);
    }

    // ----- rooms -----

    private static readonly Color[] RoomBlankets = [ResortLook.Navy, L.Coral, ResortLook.Emerald, L.Lavender, L.Gold, L.TealLight, L.Rose, L.Honey, L.Sage, ResortLook.NavyLight, L.Terracotta, L.Teal];

    private void BuildRoom(int index)
    {
        float x0 = RoomX(index);
        int number = index + 1;
        // The room's front (a low wall with the door frame) and its side walls stay in the building, so a room
        // that is not bought yet still shows a shut door.
        var front = Props.Group($"Room {number} Front", Static, V(x0, 0, RoomFrontZ)).Transform;
        float doorL = RoomDoorOffset, doorR = RoomDoorOffset + RoomDoorWidth;
        const float wallHeight = 0.4f;
        var wallL = P.Block(front, "Wall Left", V(doorL * 0.5f, 0, 0), V(doorL, wallHeight, 0.14f), ResortLook.MarbleVein);
        var wallR = P.Block(front, "Wall Right", V((doorR + RoomWidth) * 0.5f, 0, 0), V(RoomWidth - doorR, wallHeight, 0.14f), ResortLook.MarbleVein);
        VisualItem(wallL, (U.MarbleLobby, ResortLook.Marble), (U.SpaWing, ResortLook.Ivory));
        VisualItem(wallR, (U.MarbleLobby, ResortLook.Marble), (U.SpaWing, ResortLook.Ivory));
        P.Box(front, "Wall Cap", V(RoomWidth * 0.5f, wallHeight + 0.04f, 0), V(RoomWidth, 0.08f, 0.22f), L.Gold);
        P.Block(front, "Post Left", V(doorL - 0.06f, 0, 0), V(0.12f, RoomDoorHeight + 0.1f, 0.2f), ResortLook.Marble);
        P.Block(front, "Post Right", V(doorR + 0.06f, 0, 0), V(0.12f, RoomDoorHeight + 0.1f, 0.2f), ResortLook.Marble);
        P.Box(front, "Lintel", V((doorL + doorR) * 0.5f, RoomDoorHeight + 0.15f, 0), V(RoomDoorWidth + 0.36f, 0.14f, 0.22f), L.Gold);
        // Partition on the room's left; the last room of each row closes its right side too.
        P.Block(front, "Partition", V(0, 0, (Hotel3Layout.BackWallZ - RoomFrontZ) * 0.5f), V(0.14f, 3.2f, Hotel3Layout.BackWallZ - RoomFrontZ), ResortLook.MarbleVein);
        if (index % RoomsPerRow == RoomsPerRow - 1)
            P.Block(front, "Partition End", V(RoomWidth, 0, (Hotel3Layout.BackWallZ - RoomFrontZ) * 0.5f), V(0.14f, 3.2f, Hotel3Layout.BackWallZ - RoomFrontZ), ResortLook.MarbleVein);
        P.Box(front, "Number Plate", V(doorR + 0.45f, 1.6f, -0.08f), V(0.42f, 0.26f, 0.03f), L.Gold);
        for (int k = 0; k < number; k++)
            P.Box(front, "Number Dot " + k, V(doorR + 0.3f + (k % 4) * 0.08f, 1.66f - (k / 4) * 0.07f, -0.1f), V(0.05f, 0.05f, 0.01f), ResortLook.Navy);

        int id = U.Rooms[index];
        var room = Item($"Room {number}", new Room(), id, V(x0, 0, RoomFrontZ), V(RoomWidth * 0.5f, 1.0f, 1.3f), V(RoomWidth - 0.3f, 2.0f, 2.3f));
        var rt = room.Transform;
        // The trigger that opens the door, on the door layer, with the room on the same object.
        room.SceneObject.Layer = DoorLayer;
        room.SceneObject.Add(new BoxCollider { IsTrigger = true, Center = V((doorL + doorR) * 0.5f, 1.0f, 0), Size = V(RoomDoorWidth, 2.0f, 1.4f) });

        var blanket = RoomBlankets[index % RoomBlankets.Length];
        P.Box(rt, "Rug", V(1.1f, 0.012f, 1.3f), V(1.5f, 0.024f, 1.1f), ResortLook.Sand);
        // A canopy bed, head at the right wall.
        var bed = Props.Group("Bed", rt, V(RoomWidth - 0.95f, 0, 1.55f)).Transform;
        P.Block(bed, "Frame", V(0, 0.1f, 0), V(1.5f, 0.3f, 1.95f), ResortLook.Ivory);
        P.Block(bed, "Mattress", V(0, 0.4f, 0), V(1.42f, 0.18f, 1.88f), L.White);
        P.Block(bed, "Blanket", V(0, 0.5f, -0.2f), V(1.46f, 0.12f, 1.4f), blanket);
        P.Block(bed, "Throw", V(0, 0.62f, -0.65f), V(1.48f, 0.02f, 0.3f), L.Gold);
        P.Block(bed, "Pillow", V(0, 0.58f, 0.7f), V(1.0f, 0.14f, 0.34f), L.Cream);
        P.Block(bed, "Headboard", V(0, 0.1f, 0.98f), V(1.6f, 1.3f, 0.1f), blanket);
        P.Box(bed, "Headboard Trim", V(0, 1.42f, 0.98f), V(1.66f, 0.06f, 0.12f), L.Gold);
        for (int i = -1; i <= 1; i += 2)
            P.Cylinder(bed, "Canopy Post " + i, V(i * 0.72f, 1.15f, 0.95f), 0.03f, 2.3f, L.Gold, 6);
        P.Box(bed, "Canopy", V(0, 2.3f, 0.55f), V(1.55f, 0.05f, 0.85f), ResortLook.Ivory);
        var stand = Props.Group("Nightstand", rt, V(RoomWidth - 2.05f, 0, 2.2f)).Transform;
        P.Block(stand, "Body", Vector3.Zero, V(0.45f, 0.55f, 0.4f), ResortLook.Marble);
        P.Cylinder(stand, "Lamp Foot", V(0, 0.68f, 0), 0.05f, 0.26f, L.Gold);
        P.Cylinder(stand, "Lamp Shade", V(0, 0.88f, 0), 0.15f, 0.2f, L.Lamp);
        P.Box(rt, "Picture", V(1.2f, 2.1f, Hotel3Layout.BackWallZ - RoomFrontZ - 0.04f), V(0.8f, 0.55f, 0.04f), L.Sky);
        P.Box(rt, "Picture Sea", V(1.2f, 1.96f, Hotel3Layout.BackWallZ - RoomFrontZ - 0.07f), V(0.8f, 0.2f, 0.02f), L.Water);
        P.Box(rt, "Picture Frame", V(1.2f, 2.1f, Hotel3Layout.BackWallZ - RoomFrontZ - 0.02f), V(0.92f, 0.67f, 0.02f), L.Gold);

        RoomDirt(room, RoomWidth);
        RoomDoor(room, doorL, RoomDoorWidth, RoomDoorHeight, ResortLook.Navy, ResortLook.NavyLight);
        RoomSpots(room, RoomWidth, RoomDoorWidth, RoomDoorHeight);
    }

    // ----- the station hall -----

    private void BuildHall()
    {
        BuildWaterCooler();
        BuildWifiRouter();
        BuildEspressoBar(BuildCoffeeMachine());
        BuildSnackStation();
        BuildCocktailBar();
        BuildIcecreamParlour(BuildIcecreamStand());
        BuildBuffet();
        BuildPalmCourt();

        // Plain chairs and standing places at the front of the hall.
        Chair("Chair 3", new Chair(), U.Always, V(HallStart + 2.2f, 0, -0.2f), ResortLook.Emerald, L.Gold, yaw: 180f);
        Chair("Chair 4", new Chair(), U.Always, V(HallEnd - 2.6f, 0, -0.2f), ResortLook.Emerald, L.Gold, yaw: 180f);
        foreach (var (name, x) in new[] { ("Stand Rest Point 1", HallStart + 6.0f), ("Stand Rest Point 2", HallEnd - 5.4f) })
        {
            var rest = Item(name, new StandRestPoint(), U.Always, V(x, 0, 0.5f), V(0, 0.9f, 0), V(0.6f, 1.8f, 0.6f));
            rest.SceneObject.Add(new ActionStage.Navigation.WayPointNavMeshFix());
            P.Cylinder(rest.Transform, "Marker", V(0, 0.005f, 0), 0.3f, 0.01f, ResortLook.MarbleVein, 16);
        }

        // Potted palms along the front edge, part of the building.
        var dressing = Props.Group("Hall Dressing", Static, Vector3.Zero).Transform;
        foreach (float x in new[] { HallStart + 0.6f, HallStart + 9.6f, HallEnd - 0.6f })
            Palm(Props.Group("Front Palm", dressing, V(x, 0, -0.4f)).Transform, 0.7f, ResortLook.Marble);
        P.Box(dressing, "Hall Runner", V((HallStart + HallEnd) * 0.5f, 0.01f, 3.9f), V(HallEnd - HallStart - 0.4f, 0.02f, 0.3f), L.Gold);

        BuildSculptures();
    }

    private void BuildWaterCooler()
    {
        var s = Station("Water Cooler", new WaterCooler(), U.Always, WaterService, WaterX, 0.7f, 1.6f, "water").Transform;
        P.Block(s, "Cabinet", V(0, 0, 0.1f), V(0.55f, 1.0f, 0.5f), ResortLook.Marble);
        P.Box(s, "Cabinet Trim", V(0, 1.01f, 0.1f), V(0.58f, 0.04f, 0.53f), L.Gold);
        P.Box(s, "Tap Panel", V(0, 0.8f, -0.16f), V(0.4f, 0.2f, 0.02f), L.Gold);
        P.Box(s, "Tap Cold", V(-0.08f, 0.78f, -0.19f), V(0.05f, 0.07f, 0.05f), L.Water);
        P.Box(s, "Tap Hot", V(0.08f, 0.78f, -0.19f), V(0.05f, 0.07f, 0.05f), L.Red);
        Props.Shape(s, "Bottle", V(0, 1.3f, 0.1f), Mesh.CreateCylinder(0.2f, 0.52f, 16), P.Mat(L.Water.WithAlpha(0.8f), ShaderKind.Transparent));
        P.Cylinder(s, "Neck", V(0, 1.04f, 0.1f), 0.08f, 0.06f, L.Water);
        P.Cylinder(s, "Cap", V(0, 1.58f, 0.1f), 0.09f, 0.04f, L.Gold);
        // Lemon slices in a glass jug beside it.
        P.Cylinder(s, "Jug", V(0.36f, 0.62f, 0.0f), 0.07f, 0.26f, L.Sky, 10);
        P.Ball(s, "Lemon", V(0.36f, 0.6f, -0.03f), 0.04f, ResortLook.Citrus, 8);
    }

    private void BuildWifiRouter()
    {
        var s = Station("Wifi Router", new WifiRouter(), U.Always, WifiService, WifiX, 1.0f, 1.2f, "wifi").Transform;
        P.Block(s, "Console", V(0, 0.72f, 0.15f), V(0.95f, 0.08f, 0.45f), ResortLook.Marble);
        for (int i = -1; i <= 1; i += 2)
            P.Block(s, "Leg " + i, V(i * 0.42f, 0, 0.15f), V(0.06f, 0.72f, 0.4f), L.Gold);
        P.Block(s, "Router", V(0, 0.8f, 0.15f), V(0.46f, 0.09f, 0.28f), L.White);
        P.Cylinder(s, "Antenna L", V(-0.17f, 1.04f, 0.25f), 0.018f, 0.38f, L.Slate, 6);
        P.Cylinder(s, "Antenna R", V(0.17f, 1.04f, 0.25f), 0.018f, 0.38f, L.Slate, 6);
        for (int i = 0; i < 3; i++)
            Props.Shape(s, "Light " + i, V(-0.1f + i * 0.1f, 0.85f, 0.0f), Mesh.CreateBox(V(0.04f, 0.02f, 0.02f)), P.Mat(L.Green, ShaderKind.Unlit));
        P.Box(s, "Password Card", V(0.3f, 0.78f, 0.1f), V(0.14f, 0.01f, 0.1f), L.Gold);
    }

    private CoffeeMachine BuildCoffeeMachine()
    {
        var machine = Station("Coffee Machine", new CoffeeMachine(), U.CoffeeMachine, CoffeeService, CoffeeX, 1.3f, 1.6f, "coffee");
        var s = machine.Transform;
        Counter(s, 1.25f, 0.9f, ResortLook.Marble, L.Gold);
        P.Block(s, "Machine", V(-0.12f, 0.9f, 0.15f), V(0.55f, 0.58f, 0.42f), ResortLook.Navy);
        P.Box(s, "Spout Head", V(-0.12f, 1.3f, -0.08f), V(0.36f, 0.1f, 0.14f), L.Slate);
        P.Box(s, "Drip Tray", V(-0.12f, 0.93f, -0.1f), V(0.36f, 0.04f, 0.14f), L.Gold);
        P.Cylinder(s, "Bean Hopper", V(-0.12f, 1.6f, 0.18f), 0.12f, 0.2f, L.WoodDark);
        for (int i = 0; i < 3; i++)
            P.Cylinder(s, "Cup " + i, V(0.28f + i * 0.12f, 0.95f, -0.1f), 0.045f, 0.1f, L.White, 10);
        machine.VFX = Steam(s, V(-0.12f, 1.3f, -0.1f));
        return machine;
    }

    /// <summary>The better coffee station: once bought it stands in for the coffee machine.</summary>
    private void BuildEspressoBar(CoffeeMachine lower)
    {
        var machine = Station("Espresso Bar", new CoffeeMachine { ReplaceLowLevelItem = true, ReplaceItem = lower }, U.EspressoBar, CoffeeService, CoffeeX, 1.5f, 2.1f, "coffee", 2.8f);
        var s = machine.Transform;
        Counter(s, 1.45f, 0.95f, ResortLook.Navy, ResortLook.Marble);
        P.Box(s, "Counter Band", V(0, 0.7f, -0.34f), V(1.45f, 0.08f, 0.04f), L.Gold);
        P.Block(s, "Machine", V(-0.1f, 0.95f, 0.12f), V(0.9f, 0.55f, 0.46f), L.Gold);
        P.Ball(s, "Dome", V(-0.1f, 1.6f, 0.15f), 0.18f, ResortLook.GoldDeep);
        P.Ball(s, "Eagle", V(-0.1f, 1.82f, 0.15f), 0.06f, ResortLook.GoldDeep, 8);
        P.Box(s, "Group Left", V(-0.33f, 1.25f, -0.14f), V(0.12f, 0.1f, 0.1f), L.Slate);
        P.Box(s, "Group Right", V(0.13f, 1.25f, -0.14f), V(0.12f, 0.1f, 0.1f), L.Slate);
        P.Box(s, "Shelf", V(0, 1.95f, 0.36f), V(1.3f, 0.04f, 0.2f), L.Gold);
        for (int i = 0; i < 5; i++)
            P.Cylinder(s, "Shelf Cup " + i, V(-0.5f + i * 0.25f, 2.02f, 0.36f), 0.045f, 0.1f, L.White, 10);
        for (int i = 0; i < 2; i++)
            P.Cylinder(s, "Cup " + i, V(0.5f + i * 0.1f, 0.99f, -0.12f), 0.04f, 0.08f, L.White, 10);
        machine.VFX = Steam(s, V(-0.1f, 1.3f, -0.12f));
    }

    private void BuildSnackStation()
    {
        var station = Station("Snack Station", new SnackStation(), U.SnackStation, SnackService, SnackX, 1.5f, 1.6f, "snack");
        var s = station.Transform;
        Counter(s, 1.45f, 0.9f, ResortLook.Emerald, ResortLook.Marble);
        Sandwiches(station, 1.0f);
        var glass = Props.Shape(s, "Display Glass", V(0, 1.12f, 0.02f), Mesh.CreateBox(V(1.38f, 0.4f, 0.6f)), P.Mat(L.Sky.WithAlpha(0.3f), ShaderKind.Transparent));
        glass.GetComponent<MeshRenderer>()!.CastShadows = false;
        P.Box(s, "Display Roof", V(0, 1.34f, 0.02f), V(1.42f, 0.04f, 0.64f), L.Gold);
        station.VFX = Sparkle(s, V(0, 1.4f, -0.1f), L.Gold);
    }

    private void BuildCocktailBar()
    {
        var bar = Station("Cocktail Bar", new CocktailBar(), U.CocktailBar, CocktailService, CocktailX, 2.2f, 1.9f, "cocktail", 2.8f);
        var s = bar.Transform;
        Counter(s, 2.1f, 1.1f, ResortLook.Navy, ResortLook.Marble);
        P.Box(s, "Front Band", V(0, 0.72f, -0.34f), V(2.1f, 0.1f, 0.04f), L.Gold);
        P.Box(s, "Back Mirror", V(0, 1.9f, 0.44f), V(1.9f, 0.7f, 0.03f), ResortLook.Crystal);
        P.Box(s, "Shelf", V(0, 1.72f, 0.38f), V(1.9f, 0.05f, 0.22f), L.Gold);
        Color[] bottles = [L.Leaf, L.Coral, L.Gold, L.Water, L.Rose, L.Lavender, ResortLook.Citrus];
        for (int i = 0; i < bottles.Length; i++)
            P.Cylinder(s, "Bottle " + i, V(-0.78f + i * 0.26f, 1.9f, 0.36f), 0.055f, 0.32f, bottles[i], 8);
        P.Cylinder(s, "Shaker", V(0.55f, 1.25f, -0.05f), 0.06f, 0.22f, L.Gold, 10);
        var drink = P.Cylinder(s, "Glass", V(-0.5f, 1.19f, -0.1f), 0.05f, 0.1f, L.Coral, 10);
        ShowByState(bar, nameof(CocktailBar.State), s, ((int)CocktailBar.EState.Idle, drink));
        P.Ball(s, "Umbrella", V(-0.5f, 1.32f, -0.1f), 0.06f, L.Gold, 8).Transform.LocalScale = V(1f, 0.35f, 1f);
    }

    private Icecream BuildIcecreamStand()
    {
        var stand = Station("Icecream Stand", new Icecream(), U.IcecreamStand, IcecreamService, IcecreamX, 1.5f, 2.2f, "icecream", 2.8f);
        var s = stand.Transform;
        P.Block(s, "Cart", V(0, 0.15f, 0.05f), V(1.3f, 0.8f, 0.66f), L.White);
        P.Box(s, "Stripe", V(0, 0.65f, -0.29f), V(1.3f, 0.12f, 0.02f), L.Sky);
        P.Ball(s, "Wheel L", V(-0.45f, 0.15f, -0.3f), 0.15f, L.Slate);
        P.Ball(s, "Wheel R", V(0.45f, 0.15f, -0.3f), 0.15f, L.Slate);
        Color[] tubs = [L.Rose, L.Mint, L.Cream, ResortLook.Citrus];
        for (int i = 0; i < tubs.Length; i++)
            P.Cylinder(s, "Tub " + i, V(-0.45f + i * 0.3f, 1.0f, 0.05f), 0.12f, 0.1f, tubs[i], 12);
        for (int i = -1; i <= 1; i += 2)
            P.Cylinder(s, "Pole " + i, V(i * 0.6f, 1.45f, 0.3f), 0.025f, 1.3f, L.Gold, 6);
        for (int i = 0; i < 6; i++)
            P.Box(s, "Awning " + i, V(-0.625f + i * 0.25f, 2.12f, 0.05f), V(0.25f, 0.1f, 0.8f), i % 2 == 0 ? L.Sky : L.White);
        return stand;
    }

    /// <summary>The better ice-cream station: a parlour counter with a glass case of tubs and a tall menu board.</summary>
    private void BuildIcecreamParlour(Icecream lower)
    {
        var parlour = Station("Icecream Parlour", new Icecream { ReplaceLowLevelItem = true, ReplaceItem = lower }, U.IcecreamParlour, IcecreamService, IcecreamX, 2.0f, 2.4f, "icecream", 3.0f);
        var s = parlour.Transform;
        Counter(s, 1.9f, 1.0f, L.Rose, ResortLook.Marble);
        P.Box(s, "Counter Band", V(0, 0.75f, -0.34f), V(1.9f, 0.08f, 0.04f), L.Gold);
        Color[] tubs = [L.Rose, L.Mint, L.Cream, ResortLook.Citrus, L.Lavender, L.WoodLight];
        for (int i = 0; i < tubs.Length; i++)
            P.Cylinder(s, "Tub " + i, V(-0.7f + i * 0.28f, 1.06f, 0.0f), 0.11f, 0.1f, tubs[i], 12);
        var glass = Props.Shape(s, "Case Glass", V(0, 1.2f, -0.02f), Mesh.CreateBox(V(1.8f, 0.36f, 0.5f)), P.Mat(L.Sky.WithAlpha(0.3f), ShaderKind.Transparent));
        glass.GetComponent<MeshRenderer>()!.CastShadows = false;
        P.Box(s, "Menu Board", V(0, 1.95f, 0.42f), V(1.5f, 0.8f, 0.04f), L.Rose);
        P.Box(s, "Menu Frame", V(0, 1.95f, 0.44f), V(1.62f, 0.92f, 0.02f), L.Gold);
        for (int i = 0; i < 3; i++)
        {
            P.Cylinder(s, "Cone " + i, V(-0.45f + i * 0.45f, 1.8f, 0.38f), 0.07f, 0.22f, L.Honey, 8);
            P.Ball(s, "Scoop " + i, V(-0.45f + i * 0.45f, 1.98f, 0.38f), 0.1f, tubs[i], 10);
        }
    }

    private void BuildBuffet()
    {
        var s = Station("Buffet", new Buffet(), U.Buffet, BuffetService, BuffetX, 2.0f, 1.7f, "buffet").Transform;
        P.Block(s, "Table", V(0, 0, 0.05f), V(1.9f, 0.86f, 0.72f), ResortLook.Ivory);
        P.Box(s, "Skirt", V(0, 0.78f, -0.32f), V(1.92f, 0.1f, 0.04f), L.Gold);
        P.Cylinder(s, "Cake Stand", V(-0.55f, 0.98f, 0), 0.04f, 0.24f, L.Gold, 8);
        P.Cylinder(s, "Cake Plate", V(-0.55f, 1.1f, 0), 0.26f, 0.02f, L.Gold, 14);
        P.Cylinder(s, "Cake", V(-0.55f, 1.22f, 0), 0.2f, 0.22f, L.White, 14);
        P.Cylinder(s, "Cake Top", V(-0.55f, 1.4f, 0), 0.13f, 0.14f, L.Rose, 14);
        for (int i = 0; i < 3; i++)
            P.Ball(s, "Sweet " + i, V(0.05f + i * 0.14f, 0.93f, -0.1f), 0.06f, i == 1 ? L.Gold : L.Coral, 8);
        P.Ball(s, "Cloche", V(0.55f, 0.9f, 0.05f), 0.24f, L.Gold, 14).Transform.LocalScale = V(1f, 0.8f, 1f);
        P.Ball(s, "Cloche Knob", V(0.55f, 1.12f, 0.05f), 0.04f, ResortLook.GoldDeep, 8);
    }

    /// <summary>The palm court: three palms in a long marble planter against the hall's back wall.</summary>
    private void BuildPalmCourt()
    {
        var court = Item("Palm Court", new Plant { ServiceItem = Service(PlantCareService) }, U.PalmCourt, V(PalmCourtX, 0, 4.35f), V(0, 1.0f, 0), V(2.4f, 2.0f, 0.9f));
        var c = court.Transform;
        P.Block(c, "Planter", V(0, 0, 0), V(2.6f, 0.5f, 0.7f), ResortLook.Marble);
        P.Box(c, "Planter Rim", V(0, 0.52f, 0), V(2.66f, 0.05f, 0.76f), L.Gold);
        P.Box(c, "Soil", V(0, 0.5f, 0), V(2.5f, 0.02f, 0.6f), L.WoodDark);
        float[] xs = [-0.85f, 0f, 0.85f];
        foreach (float x in xs) P.Cylinder(c, "Trunk", V(x, 1.1f, 0), 0.06f, 1.2f, L.Wood, 6);
        PlantStates(c, (t, a, b, droop) =>
        {
            for (int i = 0; i < xs.Length; i++)
                Fronds(Props.Group("Palm " + i, t, V(xs[i], 0.2f + (i == 1 ? 0.25f : 0f), 0)).Transform, 1.0f, a, b, droop);
        });
        PlantLooks(court);
        court.OperationTransform = WayPoint(c, "Operation", V(PalmCourtX, 0, OperationZ));
    }

    /// <summary>Sculptures on marble plinths along the front of the hall: a bust, a gold swirl, an urn.</summary>
    private void BuildSculptures()
    {
        float[] xs = [HallStart + 4.4f, HallStart + 12.0f, HallEnd - 3.9f];
        // Picked at the middle plinth only, so the box does not cover the guests on the chairs beside.
        var item = Item("Sculptures", new Decor1(), U.Sculptures, V(xs[1], 0, -0.3f), V(0, 0.8f, 0), V(0.6f, 1.6f, 0.6f));
        for (int i = 0; i < xs.Length; i++)
        {
            var plinth = Props.Group("Sculpture " + (i + 1), item.Transform, Vector3.Zero).Transform;
            plinth.Position = V(xs[i], 0, -0.3f);
            P.Block(plinth, "Plinth", Vector3.Zero, V(0.5f, 0.9f, 0.5f), ResortLook.MarbleDark);
            P.Block(plinth, "Plinth Cap", V(0, 0.9f, 0), V(0.58f, 0.06f, 0.58f), L.Gold);
            switch (i)
            {
                case 0:
                    P.Block(plinth, "Bust Base", V(0, 0.96f, 0), V(0.24f, 0.12f, 0.22f), ResortLook.Marble);
                    P.Ball(plinth, "Shoulders", V(0, 1.15f, 0), 0.2f, ResortLook.Marble, 12).Transform.LocalScale = V(1.3f, 0.6f, 0.8f);
                    P.Ball(plinth, "Head", V(0, 1.38f, 0), 0.13f, ResortLook.Marble, 12);
                    break;
                case 1:
                    for (int k = 0; k < 5; k++)
                        P.Ball(plinth, "Swirl " + k, V(MathF.Cos(k * 1.3f) * 0.12f, 1.02f + k * 0.1f, MathF.Sin(k * 1.3f) * 0.12f), 0.08f - k * 0.008f, L.Gold, 10);
                    break;
                default:
                    P.Ball(plinth, "Urn Body", V(0, 1.16f, 0), 0.2f, ResortLook.Marble, 12).Transform.LocalScale = V(1f, 1.2f, 1f);
                    P.Cylinder(plinth, "Urn Neck", V(0, 1.42f, 0), 0.09f, 0.12f, ResortLook.Marble, 12);
                    P.Cylinder(plinth, "Urn Lip", V(0, 1.5f, 0), 0.14f, 0.04f, L.Gold, 12);
                    break;
            }
        }
    }

    // ----- lounge: pianos, orangery, board game, sofas -----

    private void BuildLounge()
    {
        var piano = BuildPiano();
        BuildGrandPiano(piano);
        BuildOrangery();

        var game = Item("Board Game", new BoardGame { ServiceItem = Service(BoardGameService) }, U.BoardGame, V(BoardGameX, 0, 3.9f), V(0, 0.5f, 0), V(1.2f, 1.0f, 1.0f));
        var g = game.Transform;
        P.Cylinder(g, "Table Top", V(0, 0.74f, 0), 0.55f, 0.05f, ResortLook.Marble, 18);
        P.Cylinder(g, "Table Rim", V(0, 0.71f, 0), 0.57f, 0.03f, L.Gold, 18);
        P.Cylinder(g, "Table Leg", V(0, 0.37f, 0), 0.06f, 0.72f, L.Gold, 8);
        P.Cylinder(g, "Table Foot", V(0, 0.02f, 0), 0.3f, 0.04f, L.Gold, 12);
        P.Box(g, "Board", V(0, 0.78f, 0), V(0.6f, 0.02f, 0.6f), L.Cream);
        for (int i = 0; i < 4; i++)
            for (int j = 0; j < 4; j++)
                if ((i + j) % 2 == 0)
                    P.Box(g, $"Square {i}{j}", V(-0.225f + i * 0.15f, 0.795f, -0.225f + j * 0.15f), V(0.15f, 0.01f, 0.15f), ResortLook.Navy);
        P.Cylinder(g, "Piece 1", V(-0.15f, 0.84f, 0.08f), 0.04f, 0.1f, L.Coral, 8);
        P.Cylinder(g, "Piece 2", V(0.15f, 0.84f, -0.08f), 0.04f, 0.1f, L.Gold, 8);
        game.OperationTransform = WayPoint(g, "Operation", V(BoardGameX, 0, OperationZ));
        Icon(g, "boardgame", 2.45f);
        Chair("Board Game Chair 1", new BoardGameChair(), U.BoardGame, V(BoardGameX - 0.95f, 0, 3.9f), ResortLook.Emerald, L.Gold, parent: g, yaw: 90f);
        Chair("Board Game Chair 2", new BoardGameChair(), U.BoardGame, V(BoardGameX + 0.95f, 0, 3.9f), ResortLook.Emerald, L.Gold, parent: g, yaw: -90f);

        // Lounge sofas: two velvet sofas at the front, two seats each, facing the player.
        for (int k = 0; k < 2; k++)
        {
            float cx = LoungeStart + 1.6f + k * 3.0f;
            var sofa = Item("Lounge Sofa " + (k + 1), new Chair1(), U.LoungeSofas, V(cx, 0, -0.25f), V(0, 0.45f, 0), V(2.0f, 0.9f, 0.9f));
            var s = sofa.Transform;
            P.Block(s, "Base", V(0, 0.1f, -0.02f), V(1.9f, 0.3f, 0.78f), ResortLook.Emerald);
            P.Block(s, "Back", V(0, 0.1f, 0.32f), V(1.9f, 0.72f, 0.2f), ResortLook.Emerald);
            P.Box(s, "Back Trim", V(0, 0.84f, 0.32f), V(1.94f, 0.04f, 0.22f), L.Gold);
            P.Block(s, "Arm Left", V(-0.98f, 0.1f, 0), V(0.2f, 0.48f, 0.86f), ResortLook.Emerald);
            P.Block(s, "Arm Right", V(0.98f, 0.1f, 0), V(0.2f, 0.48f, 0.86f), ResortLook.Emerald);
            P.Block(s, "Cushion Left", V(-0.46f, 0.4f, -0.05f), V(0.86f, 0.12f, 0.66f), L.Mint);
            P.Block(s, "Cushion Right", V(0.46f, 0.4f, -0.05f), V(0.86f, 0.12f, 0.66f), L.Mint);
            P.Block(s, "Pillow", V(-0.62f, 0.5f, 0.12f), V(0.36f, 0.34f, 0.12f), L.Gold);
            for (int i = -1; i <= 1; i += 2)
                P.Cylinder(s, "Foot " + i, V(i * 0.9f, 0.05f, -0.3f), 0.05f, 0.1f, L.Gold);
            RestSpots(sofa, V(cx - 0.46f, 0, -0.3f), V(cx - 0.46f, 0, 0.6f), facingFront: true);
            var seat2 = Item($"Lounge Sofa {k + 1} Seat 2", new Chair1(), U.LoungeSofas, V(cx + 0.46f, 0, -0.25f), V(0, 0.45f, 0), V(0.9f, 0.9f, 0.9f), s);
            RestSpots(seat2, V(cx + 0.46f, 0, -0.3f), V(cx + 0.46f, 0, 0.6f), facingFront: true);
        }
        var dressing = Props.Group("Lounge Dressing", Static, Vector3.Zero).Transform;
        P.Box(dressing, "Lounge Rug", V(LoungeStart + 3.7f, 0.012f, 3.9f), V(6.8f, 0.024f, 1.8f), ResortLook.Navy);
        P.Box(dressing, "Lounge Rug Border", V(LoungeStart + 3.7f, 0.008f, 3.9f), V(7.0f, 0.016f, 2.0f), L.Gold);
        // Gold standing lamps at both ends of the lounge wall.
        foreach (float x in new[] { LoungeStart + 0.3f, BallroomStart - 0.3f })
        {
            var lamp = Props.Group("Standing Lamp", dressing, V(x, 0, 4.6f)).Transform;
            P.Cylinder(lamp, "Foot", V(0, 0.03f, 0), 0.2f, 0.06f, L.Gold);
            P.Cylinder(lamp, "Pole", V(0, 0.9f, 0), 0.03f, 1.8f, L.Gold);
            P.Cylinder(lamp, "Shade", V(0, 1.9f, 0), 0.26f, 0.34f, ResortLook.Ivory);
        }
    }

    private Piano BuildPiano()
    {
        var piano = Station("Piano", new Piano(), U.Piano, PianoService, PianoX, 1.7f, 1.4f, "piano", 2.6f);
        var s = piano.Transform;
        P.Block(s, "Body", V(0, 0, 0.2f), V(1.6f, 1.3f, 0.55f), L.White);
        P.Box(s, "Lid", V(0, 1.32f, 0.2f), V(1.66f, 0.05f, 0.6f), L.Gold);
        P.Box(s, "Key Bed", V(0, 0.76f, -0.17f), V(1.5f, 0.08f, 0.3f), L.White);
        P.Box(s, "Keys", V(0, 0.81f, -0.2f), V(1.4f, 0.03f, 0.22f), ResortLook.Ivory);
        for (int i = 0; i < 10; i++)
            P.Box(s, "Black Key " + i, V(-0.63f + i * 0.14f, 0.835f, -0.16f), V(0.05f, 0.03f, 0.12f), L.Slate);
        P.Box(s, "Music Stand", V(0, 1.0f, -0.05f), V(0.6f, 0.28f, 0.03f), L.Gold);
        PianoBench(s, V(0, 0, -0.7f));
        piano.PianistController = Pianist(s);
        return piano;
    }

    /// <summary>The better piano: a black grand with its lid raised, standing in for the upright once bought.</summary>
    private void BuildGrandPiano(Piano lower)
    {
        var grand = Station("Grand Piano", new Piano { ReplaceLowLevelItem = true, ReplaceItem = lower }, U.GrandPiano, PianoService, PianoX, 1.9f, 1.8f, "piano", 2.9f);
        var s = grand.Transform;
        P.Block(s, "Body", V(0, 0.62f, 0.15f), V(1.7f, 0.32f, 1.0f), L.Slate);
        P.Ball(s, "Tail", V(0.55f, 0.78f, 0.45f), 0.55f, L.Slate, 14).Transform.LocalScale = V(1.1f, 0.3f, 0.8f);
        for (int i = -1; i <= 1; i += 2)
            P.Cylinder(s, "Leg " + i, V(i * 0.7f, 0.31f, 0.0f), 0.05f, 0.62f, L.Slate, 8);
        P.Cylinder(s, "Leg Back", V(0.4f, 0.31f, 0.55f), 0.05f, 0.62f, L.Slate, 8);
        var lid = P.Box(s, "Lid", V(0.05f, 1.3f, 0.35f), V(1.6f, 0.04f, 0.9f), L.Slate);
        lid.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0, -0.6f, 0);
        P.Cylinder(s, "Prop", V(0.3f, 1.08f, 0.1f), 0.015f, 0.5f, L.Gold, 6);
        P.Box(s, "Keys", V(0, 0.8f, -0.38f), V(1.4f, 0.03f, 0.2f), ResortLook.Ivory);
        for (int i = 0; i < 10; i++)
            P.Box(s, "Black Key " + i, V(-0.63f + i * 0.14f, 0.825f, -0.34f), V(0.05f, 0.03f, 0.1f), L.Slate);
        P.Box(s, "Gold Trim", V(0, 0.47f, -0.36f), V(1.72f, 0.04f, 0.04f), L.Gold);
        P.Box(s, "Music Stand", V(0, 0.98f, -0.25f), V(0.6f, 0.26f, 0.03f), L.Gold);
        PianoBench(s, V(0, 0, -0.7f));
        grand.PianistController = Pianist(s);
    }

    private void PianoBench(Transform piano, Vector3 local)
    {
        var bench = Props.Group("Bench", piano, local).Transform;
        P.Block(bench, "Seat", V(0, 0.42f, 0), V(0.9f, 0.1f, 0.36f), ResortLook.Navy);
        for (int i = -1; i <= 1; i += 2)
            P.Block(bench, "Leg " + i, V(i * 0.38f, 0, 0), V(0.06f, 0.42f, 0.3f), L.Gold);
    }

    private static MobAnimationController Pianist(Transform piano)
    {
        var pianist = CharacterFigures.BuildPianist(piano);
        pianist.Transform.Position = V(PianoX, 0, Hotel3Layout.BackWallZ - 0.55f - 0.7f);
        pianist.Controller.State = MobAnimationController.EState.IdleSit;
        return pianist.Controller;
    }

    /// <summary>The orangery: citrus trees in gold-banded tubs against the lounge wall, their fruit glowing.</summary>
    private void BuildOrangery()
    {
        var orangery = Item("Orangery", new Plant { ServiceItem = Service(PlantCareService) }, U.Orangery, V(OrangeryX, 0, 4.4f), V(0, 1.0f, 0), V(2.0f, 2.0f, 0.8f));
        var o = orangery.Transform;
        float[] xs = [-0.6f, 0.6f];
        foreach (float x in xs)
        {
            P.Block(o, "Tub", V(x, 0, 0), V(0.56f, 0.5f, 0.56f), L.White);
            P.Box(o, "Tub Band", V(x, 0.4f, 0), V(0.6f, 0.06f, 0.6f), L.Gold);
            P.Cylinder(o, "Trunk", V(x, 0.85f, 0), 0.05f, 0.7f, L.Wood, 6);
        }
        PlantStates(o, (t, a, b, droop) =>
        {
            foreach (float x in xs)
            {
                P.Ball(t, "Crown", V(x, 1.45f - droop * 0.15f, 0), 0.45f, a, 12).Transform.LocalScale = V(1f, 0.9f - droop * 0.2f, 1f);
                // Fruit only while the tree is green.
                if (droop > 0.5f) continue;
                for (int k = 0; k < 5; k++)
                    P.Ball(t, "Orange " + k, V(x + MathF.Cos(k * 1.26f) * 0.33f, 1.4f + MathF.Sin(k * 2.1f) * 0.2f, -0.25f), 0.07f, ResortLook.Citrus, 8);
            }
        });
        PlantLooks(orangery);
        orangery.OperationTransform = WayPoint(o, "Operation", V(OrangeryX, 0, OperationZ));
    }

    // ----- ballroom, chandeliers -----

    /// <summary>The ballroom: a parquet dance floor with a gold border, a bandstand with drapes, a mirror ball.</summary>
    private void BuildBallroom()
    {
        float cx = (BallroomStart + LoungeEnd) * 0.5f, w = LoungeEnd - BallroomStart - 0.4f;
        var ball = Item("Ballroom", new Decor6(), U.Ballroom, V(cx, 0, 1.6f), V(0, 0.02f, 0), V(w, 0.04f, 2.4f));
        var b = ball.Transform;
        P.Box(b, "Floor Border", V(0, 0.01f, 0.2f), V(w, 0.02f, 3.6f), L.Gold);
        for (int i = 0; i < 8; i++)
            for (int j = 0; j < 5; j++)
                P.Box(b, $"Parquet {i}{j}", V(-w * 0.5f + 0.2f + (i + 0.5f) * ((w - 0.4f) / 8f), 0.024f, -1.4f + (j + 0.5f) * 0.66f),
                    V((w - 0.4f) / 8f - 0.03f, 0.01f, 0.63f), (i + j) % 2 == 0 ? L.WoodLight : L.Honey);
        // The bandstand against the back wall.
        var stage = Props.Group("Bandstand", b, Vector3.Zero).Transform;
        stage.Position = V(cx, 0, 4.3f);
        P.Block(stage, "Stage", V(0, 0, 0), V(w - 0.4f, 0.35f, 1.2f), ResortLook.Navy);
        P.Box(stage, "Stage Edge", V(0, 0.36f, -0.6f), V(w - 0.36f, 0.04f, 0.06f), L.Gold);
        for (int i = -1; i <= 1; i += 2)
        {
            P.Box(stage, "Drape " + i, V(i * (w * 0.5f - 0.45f), 2.2f, 0.55f), V(0.6f, 3.7f, 0.08f), L.Red);
            P.Cylinder(stage, "Tie " + i, V(i * (w * 0.5f - 0.45f), 1.5f, 0.5f), 0.05f, 0.62f, L.Gold, 6).Transform.LocalRotation =
                Quaternion.CreateFromYawPitchRoll(0, 0, MathF.PI / 2);
        }
        P.Box(stage, "Valance", V(0, 4.0f, 0.55f), V(w - 0.2f, 0.4f, 0.1f), L.Red);
        P.Box(stage, "Valance Trim", V(0, 3.8f, 0.5f), V(w - 0.2f, 0.05f, 0.04f), L.Gold);
        for (int i = 0; i < 3; i++)
        {
            P.Cylinder(stage, "Music Stand " + i, V(-1.2f + i * 1.2f, 0.85f, 0.1f), 0.015f, 1.0f, L.Gold, 6);
            P.Box(stage, "Sheet " + i, V(-1.2f + i * 1.2f, 1.35f, 0.08f), V(0.36f, 0.26f, 0.02f), L.White);
        }
        P.Cylinder(stage, "Drum", V(1.6f, 0.62f, 0.25f), 0.24f, 0.4f, L.Coral, 14);
        // The mirror ball over the floor.
        var mirror = Props.Group("Mirror Ball", b, Vector3.Zero).Transform;
        mirror.Position = V(cx, 3.6f, 1.8f);
        P.Cylinder(mirror, "Wire", V(0, 0.5f, 0), 0.01f, 1.0f, L.Slate, 4);
        P.Ball(mirror, "Ball", Vector3.Zero, 0.26f, ResortLook.Crystal, 12);
    }

    /// <summary>Crystal chandeliers over the lobby, the hall and the lounge.</summary>
    private void BuildChandeliers()
    {
        var item = Item("Chandeliers", new Decor5(), U.Chandeliers, V(DeskX, 0, 2.9f), V(0, 3.7f, 0), V(1.2f, 0.6f, 1.2f));
        foreach (float x in new[] { DeskX, HallStart + 5.0f, HallStart + 13.0f, LoungeStart + 3.7f })
        {
            var c = Props.Group("Chandelier", item.Transform, Vector3.Zero).Transform;
            c.Position = V(x, 3.8f, 2.9f);
            P.Cylinder(c, "Chain", V(0, 0.4f, 0), 0.02f, 0.8f, L.Gold);
            P.Cylinder(c, "Ring", V(0, 0, 0), 0.6f, 0.06f, L.Gold, 18);
            P.Cylinder(c, "Upper Ring", V(0, 0.25f, 0), 0.35f, 0.05f, L.Gold, 14);
            P.Ball(c, "Drop", V(0, -0.2f, 0), 0.12f, ResortLook.Crystal, 10);
            for (int i = 0; i < 8; i++)
            {
                float a = i * MathF.Tau / 8;
                var bulb = Props.Shape(c, "Candle " + i, V(MathF.Cos(a) * 0.56f, 0.12f, MathF.Sin(a) * 0.56f),
                    Mesh.CreateSphere(0.07f, 8), P.Mat(L.Lamp, ShaderKind.Unlit));
                bulb.GetComponent<MeshRenderer>()!.CastShadows = false;
                P.Ball(c, "Crystal " + i, V(MathF.Cos(a) * 0.5f, -0.1f, MathF.Sin(a) * 0.5f), 0.04f, ResortLook.Crystal, 6);
            }
        }
    }

    // ----- cleaner's room, spa -----

    private void BuildCleanerRoom() =>
        BuildCleanerRoom(CleanerRoomStart, CleanerRoomEnd, RoomFrontZ, new CleanerRoomLook(
            ResortLook.MarbleVein, ResortLook.Marble, [L.White, L.Sky, L.Mint], ResortLook.Navy, L.Gold, ResortLook.NavyLight, L.White));

    /// <summary>The second star-up: the spa wing beyond the cleaner's room, a pool with loungers under palms.</summary>
    private void BuildSpa()
    {
        float w = SpaEnd - SpaStart;
        var spa = Item("Spa Wing", new Decor4(), U.SpaWing, V((SpaStart + SpaEnd) * 0.5f, 0, 2.4f), V(0, 1f, 0), V(w, 2f, 5f));
        var t = spa.Transform;
        P.Box(t, "Deck", V(0, 0.04f, 0), V(w, 0.08f, 5.6f), ResortLook.Marble);
        P.Box(t, "Pool Rim", V(0, 0.1f, 1.0f), V(w - 1.2f, 0.06f, 2.4f), L.Gold);
        P.Box(t, "Pool", V(0, 0.12f, 1.0f), V(w - 1.5f, 0.04f, 2.1f), L.Water);
        P.Box(t, "Pool Light", V(0, 0.13f, 1.0f), V(w - 2.4f, 0.03f, 1.2f), L.Sky);
        P.Box(t, "Rail", V(0, 0.9f, -2.7f), V(w, 0.08f, 0.08f), L.Gold);
        for (int i = 0; i <= 8; i++)
            P.Block(t, "Baluster " + i, V(-w * 0.5f + i * (w / 8f), 0.08f, -2.7f), V(0.08f, 0.82f, 0.08f), L.White);
        for (int k = 0; k < 3; k++)
        {
            float x = -w * 0.5f + 1.4f + k * 2.6f;
            var lounger = Props.Group("Lounger", t, V(x, 0.08f, -1.2f)).Transform;
            P.Block(lounger, "Frame", V(0, 0.2f, 0), V(0.7f, 0.08f, 1.7f), L.White);
            P.Block(lounger, "Cushion", V(0, 0.28f, 0.05f), V(0.64f, 0.06f, 1.5f), k == 1 ? L.Coral : ResortLook.Emerald);
            P.Box(lounger, "Back", V(0, 0.52f, 0.72f), V(0.64f, 0.5f, 0.08f), k == 1 ? L.Coral : ResortLook.Emerald).Transform.LocalRotation =
                Quaternion.CreateFromYawPitchRoll(0, -0.5f, 0);
            P.Block(lounger, "Towel", V(0, 0.32f, -0.4f), V(0.5f, 0.02f, 0.4f), L.White);
            if (k < 2)
            {
                var set = Props.Group("Parasol", t, V(x + 1.3f, 0.08f, -1.0f)).Transform;
                P.Cylinder(set, "Pole", V(0, 1.3f, 0), 0.03f, 2.6f, L.White, 6);
                P.Cylinder(set, "Shade", V(0, 2.5f, 0), 1.1f, 0.12f, k == 0 ? L.Gold : L.White, 12);
            }
        }
        foreach (float x in new[] { -w * 0.5f + 0.4f, w * 0.5f - 0.5f })
            Palm(Props.Group("Palm", t, V(x, 0.08f, 2.2f)).Transform, 1.1f, ResortLook.Marble);
    }
}
