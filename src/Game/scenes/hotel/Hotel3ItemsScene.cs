/*
 * Puts together one hotel day in code, from simple shapes, gameplay components and upgrade ids.
 * Hotel3ItemsScene.Build makes a builder and returns its sequence of floats, which comes from the
 * inherited BuildDay; the overrides supply the entrance, lobby, rooms, hall and wings. Places come
 * from Hotel3Layout and colours from L and ResortLook. Static dressing goes under _static, while
 * things tied to an upgrade are made with Item, Station or a shared helper that takes the id. The
 * basic coffee, ice-cream and piano stations must be built before their better versions, which
 * keep a reference to them.
 */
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

/// <summary>
/// Two coordinate frames are in use. Item, Station, Chair and WayPoint get scene positions, even
/// when a parent is passed, while shapes and groups below an item use offsets from it. Where a
/// group inside an item needs a scene position, it is created at zero and then has its Position
/// set. Smaller z is nearer the front of the building, so parts that face the player have negative
/// local z.
/// </summary>
internal sealed class Hotel3ItemsBuilder : HotelSceneKit
{
    /// <summary>
    /// The class name in front is needed. Inside this class the bare name WalkBackZ means the
    /// property itself and hides the static import, so without the prefix the getter would call
    /// itself without end. The same goes for BackWallZ and OperationZ below.
    /// </summary>
    protected override float WalkBackZ => Hotel3Layout.WalkBackZ;
    protected override float BackWallZ => Hotel3Layout.BackWallZ;
    protected override int HotelNumber => 3;
    protected override float OperationZ => Hotel3Layout.OperationZ;

    /// <summary>Where the camera first looks: the lobby.</summary>
    private const float CameraStartX = DeskX + 0.6f;

    /// <summary>
    /// Hands back BuildDay's sequence as it is, so the stepping is decided there. The DayPlan
    /// arguments are positional and several are plain numbers, so two swapped ones would still
    /// compile; check the order when adding one. The first value reaches 1.2 beyond Start.
    /// </summary>
    public IEnumerable<float> Build() =>
        BuildDay(new DayPlan(Start - 1.2f, End, CameraStartX, Floor, RoomCount, DeskX, BaggageCartAt.X, CleanerRoomStart));

    // ----- entrance, aquarium -----

    protected override void BuildEntrance()
    {
        // The group stands at the origin, so the mat and the palm below it can be placed in scene
        // coordinates such as MainDoorX.
        var entrance = Props.Group("Entrance", _static, Vector3.Zero).Transform;
        _p.Box(entrance, "Doormat", V(MainDoorX, 0.015f, 4.2f), V(1.9f, 0.03f, 1.1f), ResortLook.Navy);
        // The border is 0.15 larger than the mat both ways, which leaves a gold rim of 0.075 on
        // each side. Its top is at 0.02 and the mat's at 0.03, so the two surfaces never share a
        // height and cannot flicker.
        _p.Box(entrance, "Doormat Border", V(MainDoorX, 0.01f, 4.2f), V(2.05f, 0.02f, 1.25f), L.Gold);

        // The jambs below are 0.2 wide and centred 0.1 outside this half width, so their inner
        // faces lie on the edge of the opening and the wings keep its full width.
        float half = MainDoorWidth * 0.5f;
        // The door is centred half a wall thickness behind BackWallZ. The first callback draws the
        // fixed frame around the door's own origin, and the second draws one glass wing, with side
        // telling which way it faces.
        MainDoorAndExit(MainDoorX, Hotel3Layout.BackWallZ + WallThickness * 0.5f, MainDoorWidth, 50f, ExitPoint, t =>
        {
            _p.Box(t, "Frame Left", V(-half - 0.1f, MainDoorHeight * 0.5f, 0), V(0.2f, MainDoorHeight, 0.42f), L.Gold);
            _p.Box(t, "Frame Right", V(half + 0.1f, MainDoorHeight * 0.5f, 0), V(0.2f, MainDoorHeight, 0.42f), L.Gold);
            _p.Box(t, "Lintel", V(0, MainDoorHeight + 0.12f, 0), V(MainDoorWidth + 0.4f, 0.24f, 0.46f), L.Gold);
            // A canopy on slim gold posts, the resort's name plate over it.
            _p.Box(t, "Canopy", V(0, MainDoorHeight + 0.36f, -0.55f), V(MainDoorWidth + 1.2f, 0.12f, 1.3f), ResortLook.Navy);
            // The canopy is 1.3 deep around -0.55, so its front edge is at -1.2, where this trim
            // is centred. Move both together.
            _p.Box(t, "Canopy Trim", V(0, MainDoorHeight + 0.29f, -1.2f), V(MainDoorWidth + 1.22f, 0.06f, 0.04f), L.Gold);
            _p.Box(t, "Name Plate", V(0, MainDoorHeight + 0.62f, -0.05f), V(1.6f, 0.34f, 0.05f), L.Gold);
            // The plate's front face is at -0.075 and the inset fills -0.095 to -0.075, so it
            // rests on the plate without sinking into it.
            _p.Box(t, "Name Plate Inset", V(0, MainDoorHeight + 0.62f, -0.085f), V(1.4f, 0.2f, 0.02f), ResortLook.Navy);
        }, (wing, side) =>
        {
            // Each wing is 0.02 narrower than half the opening, which keeps the two from touching
            // in the middle.
            float w = half - 0.02f;
            // The wing's origin is at one of its edges and its shapes reach away from side: for
            // side 1 the centre is at -w/2, for side -1 at +w/2. The stile and the handle use the
            // same sign to land near the far edge.
            float cx = -side * w * 0.5f;
            _p.Box(wing, "Rail Bottom", V(cx, 0.12f, 0), V(w, 0.24f, 0.08f), L.Gold);
            _p.Box(wing, "Rail Top", V(cx, MainDoorHeight - 0.08f, 0), V(w, 0.14f, 0.08f), L.Gold);
            _p.Box(wing, "Stile", V(-side * (w - 0.04f), MainDoorHeight * 0.5f, 0), V(0.08f, MainDoorHeight - 0.05f, 0.08f), L.Gold);
            Glass(wing, "Glass", V(cx, MainDoorHeight * 0.52f, 0f), V(w - 0.1f, MainDoorHeight - 0.4f, 0.03f), L.Sky.WithAlpha(0.45f));
            _p.Box(wing, "Handle", V(-side * (w - 0.16f), 1.15f, -0.08f), V(0.05f, 0.6f, 0.05f), ResortLook.GoldDeep);
        });

        // Potted palms either side of the door, part of the building.
        Palm(Props.Group("Door Palm", entrance, V(MainDoorX + 1.5f, 0, 4.45f)).Transform, 0.9f, ResortLook.Marble, L.Gold);

        BuildAquarium();
    }

    /// <summary>The aquarium upgrade: a tank on a marble cabinet beside the main door, its fish swimming.</summary>
    private void BuildAquarium()
    {
        // The last two vectors are the centre and the size of the pick box, measured from the
        // item. A centre at 1.0 with a height of 2.0 makes it reach from the floor to 2.0, over
        // both cabinet and tank.
        var item = Item("Aquarium", new Decor2(), U.Aquarium, V(EntranceStart + 0.85f, 0, 4.5f), V(0, 1.0f, 0), V(1.5f, 2.0f, 0.7f));
        var a = item.Transform;
        _p.Block(a, "Cabinet", V(0, 0, 0), V(1.5f, 0.8f, 0.6f), ResortLook.MarbleDark);
        _p.Box(a, "Cabinet Trim", V(0, 0.83f, 0), V(1.56f, 0.06f, 0.66f), L.Gold);
        // The tank has its own group with the origin in the middle of the water, so the collider,
        // the glass and the fish share one frame.
        var tank = Props.Group("Tank", a, V(0, 1.42f, 0));
        // The collider is smaller than the glass: 0.1 less at each end, 0.13 at top and bottom,
        // 0.06 at front and back. The fish all start inside it. Resize it along with the glass.
        tank.Add(new BoxCollider { Center = Vector3.Zero, Size = V(1.2f, 0.7f, 0.4f) });
        tank.Add(new Aquarium());
        var t = tank.Transform;
        _p.Box(t, "Sand", V(0, -0.42f, 0), V(1.4f, 0.12f, 0.5f), ResortLook.Sand);
        _p.Box(t, "Back", V(0, 0, 0.25f), V(1.4f, 0.96f, 0.02f), ResortLook.NavyLight);
        for (int i = 0; i < 4; i++)
            _p.Capsule(t, "Weed " + i, V(-0.5f + i * 0.32f, -0.18f, 0.1f), 0.05f, 0.4f + 0.1f * (i % 3), L.Leaf);
        _p.Ball(t, "Coral", V(0.45f, -0.3f, 0.05f), 0.13f, L.Coral, 10);
        Glass(t, "Glass", Vector3.Zero, V(1.4f, 0.96f, 0.52f), L.Water.WithAlpha(0.35f));
        _p.Box(t, "Lid", V(0, 0.51f, 0), V(1.46f, 0.08f, 0.56f), L.Gold);
        // One fish is made per colour, so this list also sets their number. Five fish start at x
        // from -0.5 to 0.5; a sixth would start at 0.75, outside the glass, which ends at 0.7.
        Color[] colors = [L.Coral, L.Gold, L.Rose, ResortLook.Citrus, L.Sky];
        for (int i = 0; i < colors.Length; i++)
        {
            var fish = Props.Group("Fish " + (i + 1), t, V(-0.5f + i * 0.25f, -0.1f + 0.12f * (i % 2), -0.05f));
            // The speeds run from 0.35 for the first fish to 0.55 for the fifth, so the fish do
            // not move in step.
            fish.Add(new Fish { Speed = 0.35f + 0.05f * i });
            var body = _p.Ball(fish.Transform, "Body", Vector3.Zero, 0.07f, colors[i], 10);
            // The body is stretched along z and the tail sits at negative z, so the fish's nose
            // points to positive z in its own frame.
            body.Transform.LocalScale = V(0.6f, 0.9f, 1.6f);
            _p.Box(fish.Transform, "Tail", V(0, 0, -0.12f), V(0.02f, 0.09f, 0.06f), colors[i]);
        }
    }

    // ----- lobby -----

    protected override void BuildLobby()
    {
        // The layout gives the desk's front face, while the item stands at its middle, half a
        // depth further back. In the desk's own frame the front is therefore at -DeskDepth / 2,
        // which the panel and pilasters below rely on.
        float deskZ = DeskFrontZ + DeskDepth * 0.5f;
        var desk = Item("Checkin Table", new CheckinTable(), U.Always, V(DeskX, 0, deskZ), V(0, 0.6f, 0), V(DeskLength, 1.2f, DeskDepth));
        var d = desk.Transform;
        _p.Block(d, "Counter", V(0, 0, 0.05f), V(DeskLength - 0.1f, 1.05f, DeskDepth - 0.1f), ResortLook.Marble);
        var front = _p.Box(d, "Front Panel", V(0, 0.52f, -DeskDepth * 0.5f + 0.01f), V(DeskLength - 0.3f, 0.7f, 0.04f), ResortLook.Navy);
        // The panel is built navy, and VisualItem is given one further colour for each of the two
        // star-up upgrades.
        VisualItem(front, (U.MarbleLobby, ResortLook.Emerald), (U.SpaWing, L.Teal));
        // Here and in later loops i takes just the values -1 and 1 and serves as the sign for the
        // left and right copy of a part.
        for (int i = -1; i <= 1; i += 2)
            _p.Block(d, "Pilaster " + i, V(i * (DeskLength * 0.5f - 0.12f), 0, -DeskDepth * 0.5f + 0.02f), V(0.16f, 1.05f, 0.08f), L.Gold);
        // Centred at 1.09 and 0.08 thick, the top begins at 1.05, the height of the counter.
        // Changing the counter's height means moving this and what stands on it.
        _p.Box(d, "Top", V(0, 1.09f, 0), V(DeskLength + 0.12f, 0.08f, DeskDepth + 0.08f), L.Gold);
        _p.Cylinder(d, "Bell Base", V(-1.1f, 1.15f, -0.1f), 0.1f, 0.03f, ResortLook.Navy);
        _p.Ball(d, "Bell", V(-1.1f, 1.18f, -0.1f), 0.08f, L.Gold);
        _p.Box(d, "Screen", V(0.9f, 1.35f, 0.1f), V(0.5f, 0.34f, 0.04f), L.Slate);
        _p.Box(d, "Screen Stand", V(0.9f, 1.16f, 0.12f), V(0.08f, 0.1f, 0.08f), L.Slate);
        _p.Cylinder(d, "Orchid Pot", V(0.1f, 1.2f, 0.05f), 0.08f, 0.16f, L.White, 10);
        _p.Ball(d, "Orchid", V(0.1f, 1.42f, 0.05f), 0.12f, L.Rose, 8);
        Icon(d, "desk", 2.55f);
        // Taking off half the desk's depth cancels the offset in deskZ, so the board stays 1.85
        // behind DeskFrontZ whatever depth the desk has.
        var board = Props.Group("Key Board", d, V(0, 0, 1.85f - DeskDepth * 0.5f)).Transform;
        _p.Box(board, "Board", V(0, 2.05f, 0.1f), V(2.2f, 0.9f, 0.06f), ResortLook.Navy);
        _p.Box(board, "Board Frame", V(0, 2.05f, 0.13f), V(2.32f, 1.02f, 0.02f), L.Gold);
        // The keys hang on the board while a room is free for the next guest.
        DeskKeys(desk, board, RoomCount, 6, -0.85f, 0.34f, 2.26f, 0.4f, L.Gold);
        DeskSpots(desk, DeskX, 4.05f, 1.85f, spacing: 1.2f);

        BuildBaggageCart();

        // Plain chairs along the front of the lobby, guests rest there.
        Chair("Chair 1", new Chair(), U.Always, V(LobbyStart + 0.8f, 0, -0.2f), ResortLook.Navy, L.Gold, yaw: 180f);
        Chair("Chair 2", new Chair(), U.Always, V(LobbyStart + 1.7f, 0, -0.2f), ResortLook.Navy, L.Gold, yaw: 180f);

        // Lobby plants: a tall palm and a fern on a marble stand beside it.
        var plants = Item("Lobby Plants", new Plant { ServiceItem = Service(PlantCareService) }, U.LobbyPlants, V(LobbyStart + 0.5f, 0, 4.4f), V(0.35f, 0.9f, 0), V(1.5f, 1.8f, 0.9f));
        var pt = plants.Transform;
        // The pot, the stand and the fern's pot are drawn outside the callback below because they
        // look the same however the plant is doing.
        PalmPot(pt, 1.05f, ResortLook.Marble, L.Gold);
        _p.Cylinder(pt, "Fern Stand", V(0.85f, 0.3f, 0.05f), 0.16f, 0.6f, ResortLook.MarbleVein, 12);
        _p.Cylinder(pt, "Fern Pot", V(0.85f, 0.72f, 0.05f), 0.2f, 0.24f, L.Gold, 12);
        // The callback draws the foliage for one state of the plant, from two leaf colours and a
        // droop amount. Whatever should change with the state must go under t; a shape put under
        // pt would show in all of them.
        PlantStates(pt, (t, a, b, droop) =>
        {
            Fronds(t, 1.05f, a, b, droop);
            _p.Ball(t, "Fern Leaves", V(0.85f, 0.98f - droop * 0.1f, 0.05f), 0.28f, b, 10).Transform.LocalScale = V(1.2f, 0.75f, 1.2f);
        });
        PlantLooks(plants);
        // This is a scene position although the parent is the plant: 0.2 to the right of the
        // plant's origin and 1.95 in front of it, so that the worker stands clear of the pots.
        plants.OperationTransform = WayPoint(pt, "Operation", V(LobbyStart + 0.7f, 0, 2.45f));

        BuildMarbleLobby();
    }

    private void BuildBaggageCart()
    {
        var cart = BaggageCartItem(BaggageCartAt, 0.8f, 1.8f);
        var c = cart.Transform;
        _p.Block(c, "Deck", V(0, 0.14f, 0), V(1.1f, 0.06f, 0.6f), ResortLook.Navy);
        _p.Box(c, "Deck Trim", V(0, 0.2f, -0.31f), V(1.12f, 0.04f, 0.02f), L.Gold);
        CartPostsAndWheels(c, 0.9f, 1.5f, L.Gold, L.Slate);
        // The bellhop's arch over the deck.
        var arch = Props.Shape(c, "Arch", V(0, 1.65f, 0), Mesh.CreateCylinder(0.5f, 0.05f, 16), _p.Mat(L.Gold));
        // The quarter turn about the x axis stands the flat disc upright, facing the front of the
        // cart.
        arch.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0, MathF.PI / 2, 0);
        // Scale acts before the turn, and the disc's local z ends up vertical. The 0.35 therefore
        // lowers the arch and leaves its width alone; put on y it would change the thickness
        // instead.
        arch.Transform.LocalScale = V(1f, 1f, 0.35f);
        // The bags show while a guest misses one.
        CartBags(cart, L.Terracotta, ResortLook.Emerald, "Hat Box", L.Rose, 0.3f);
        CartSpots(cart, BaggageCartAt.X, 3.05f);
    }

    /// <summary>The first star-up: an inlaid marble floor, marble columns with gold capitals, a gold-framed mirror.</summary>
    private void BuildMarbleLobby()
    {
        // The pick box is a slab 0.04 high, so it covers the floor and leaves out the columns and
        // the mirror, though they belong to the same item.
        var reno = Item("Marble Lobby", new Decor3(), U.MarbleLobby, V(DeskX, 0, 1.2f), V(0, 0.02f, 0), V(6.4f, 0.04f, 2.0f));
        var r = reno.Transform;
        _p.Box(r, "Inlay Border", V(0, 0.01f, 0), V(6.6f, 0.02f, 2.1f), L.Gold);
        // The layers rise in small steps: the border ends at 0.02, this inlay at 0.027 and the
        // star at 0.035. Keep the order of heights or a lower layer will cover or flicker through
        // the next one.
        _p.Box(r, "Inlay", V(0, 0.022f, 0), V(6.3f, 0.01f, 1.85f), ResortLook.Marble);
        // A compass star in the middle.
        for (int i = 0; i < 4; i++)
        {
            var ray = _p.Box(r, "Star Ray " + i, V(0, 0.03f, 0), V(1.5f, 0.01f, 0.22f), i % 2 == 0 ? L.Gold : ResortLook.Navy);
            // Each ray is a full-length bar through the centre, so four bars turned by 0, 45, 90
            // and 135 degrees make a star of eight points, with gold on the straight axes and navy
            // on the diagonals.
            ray.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(i * MathF.PI / 4, 0, 0);
        }
        foreach (float x in new[] { LobbyStart + 0.15f, LobbyEnd - 0.15f })
        {
            var col = Props.Group("Column", r, Vector3.Zero).Transform;
            // The parent item stands in front of the desk, so the column gets its place through
            // Position, in scene coordinates. The same numbers passed to Group would be added to
            // the item's own place.
            col.Position = V(x, 0, 2.35f);
            _p.Block(col, "Plinth", Vector3.Zero, V(0.56f, 0.24f, 0.56f), ResortLook.MarbleDark);
            // The shaft reaches from 0.23 to 3.73, which is 0.01 into both the plinth and the
            // capital, so no gap shows at either joint.
            _p.Cylinder(col, "Shaft", V(0, 1.98f, 0), 0.19f, 3.5f, ResortLook.Marble);
            // The three bands sit at heights 0.8, 1.9 and 3.0. Their radius is 0.005 larger than
            // the shaft's; at the same size they would vanish into it or flicker.
            for (int k = 0; k < 3; k++)
                _p.Cylinder(col, "Vein " + k, V(0, 0.8f + k * 1.1f, 0), 0.195f, 0.05f, ResortLook.MarbleVein);
            _p.Block(col, "Capital", V(0, 3.72f, 0), V(0.56f, 0.22f, 0.56f), L.Gold);
        }
        var mirror = Props.Group("Mirror", r, Vector3.Zero).Transform;
        mirror.Position = V(DeskX, 3.15f, Hotel3Layout.BackWallZ - 0.06f);
        _p.Box(mirror, "Frame", Vector3.Zero, V(1.7f, 0.9f, 0.05f), L.Gold);
        _p.Box(mirror, "Glass", V(0, 0, -0.03f), V(1.5f, 0.72f, 0.02f), ResortLook.Crystal);
    }

    // ----- rooms -----

    private static readonly Color[] RoomBlankets = [ResortLook.Navy, L.Coral, ResortLook.Emerald, L.Lavender, L.Gold, L.TealLight, L.Rose, L.Honey, L.Sage, ResortLook.NavyLight, L.Terracotta, L.Teal];

    /// <summary>
    /// RoomWithFront and RoomWorkings both get this one shape, so the doorway in the front wall and
    /// the door hung in it cannot drift apart.
    /// </summary>
    private static readonly RoomShape Shape = new(RoomWidth, RoomFrontZ, RoomDoorOffset, RoomDoorWidth, RoomDoorHeight);

    /// <summary>
    /// The front wall is just 0.4 high, which leaves the view into the room open, while the
    /// partitions go up to 3.2. The bracketed pairs name an upgrade and the colour that goes with
    /// it.
    /// </summary>
    private static readonly RoomFrontLook FrontLook = new(ResortLook.MarbleVein, L.Gold, ResortLook.Marble, ResortLook.MarbleVein,
        [(U.MarbleLobby, ResortLook.Marble), (U.SpaWing, ResortLook.Ivory)], Lintel: L.Gold, WallHeight: 0.4f, PartitionHeight: 3.2f);

    private static readonly NumberPlate Plate = new(1.6f, 0.42f, 0.26f, L.Gold, 0.3f, 0.08f, 1.66f, 0.07f, ResortLook.Navy);

    /// <summary>
    /// The index counts from 0 over both rows and must have an entry in U.Rooms, which is read
    /// without wrapping round. The last room in a row is passed on as such: with six rooms a row
    /// that is true for indices 5 and 11.
    /// </summary>
    protected override void BuildRoom(int index)
    {
        // The room's left side. Shapes below room.Transform measure x from here and z from
        // RoomFrontZ.
        float x0 = RoomX(index);
        // The room's front (a low wall with the door frame) and its side walls stay in the building.
        var room = RoomWithFront(index, x0, U.Rooms[index], Shape, FrontLook, index % RoomsPerRow == RoomsPerRow - 1, Plate);
        var rt = room.Transform;
        // There are twelve colours for twelve rooms, so each room has its own. The remainder keeps
        // a larger index in range: index 12 would get the first colour again.
        var blanket = RoomBlankets[index % RoomBlankets.Length];
        _p.Box(rt, "Rug", V(1.1f, 0.012f, 1.3f), V(1.5f, 0.024f, 1.1f), ResortLook.Sand);
        // A canopy bed, head at the right wall.
        var bed = Props.Group("Bed", rt, V(RoomWidth - 0.95f, 0, 1.55f)).Transform;
        // The bed is stacked by height: the frame ends at 0.4 where the mattress starts, the
        // mattress at 0.58 where the pillow starts, and the blanket at 0.62 where the throw
        // starts. Raising one part means raising those above it.
        _p.Block(bed, "Frame", V(0, 0.1f, 0), V(1.5f, 0.3f, 1.95f), ResortLook.Ivory);
        _p.Block(bed, "Mattress", V(0, 0.4f, 0), V(1.42f, 0.18f, 1.88f), L.White);
        _p.Block(bed, "Blanket", V(0, 0.5f, -0.2f), V(1.46f, 0.12f, 1.4f), blanket);
        _p.Block(bed, "Throw", V(0, 0.62f, -0.65f), V(1.48f, 0.02f, 0.3f), L.Gold);
        _p.Block(bed, "Pillow", V(0, 0.58f, 0.7f), V(1.0f, 0.14f, 0.34f), L.Cream);
        _p.Block(bed, "Headboard", V(0, 0.1f, 0.98f), V(1.6f, 1.3f, 0.1f), blanket);
        _p.Box(bed, "Headboard Trim", V(0, 1.42f, 0.98f), V(1.66f, 0.06f, 0.12f), L.Gold);
        for (int i = -1; i <= 1; i += 2)
            _p.Cylinder(bed, "Canopy Post " + i, V(i * 0.72f, 1.15f, 0.95f), 0.03f, 2.3f, L.Gold, 6);
        _p.Box(bed, "Canopy", V(0, 2.3f, 0.55f), V(1.55f, 0.05f, 0.85f), ResortLook.Ivory);
        var stand = Props.Group("Nightstand", rt, V(RoomWidth - 2.05f, 0, 2.2f)).Transform;
        _p.Block(stand, "Body", Vector3.Zero, V(0.45f, 0.55f, 0.4f), ResortLook.Marble);
        _p.Cylinder(stand, "Lamp Foot", V(0, 0.68f, 0), 0.05f, 0.26f, L.Gold);
        _p.Cylinder(stand, "Lamp Shade", V(0, 0.88f, 0), 0.15f, 0.2f, L.Lamp);
        // Subtracting RoomFrontZ turns the scene position of the back wall into the room's own
        // frame. The frame, the picture and the sea are 0.02, 0.04 and 0.07 in front of the wall,
        // so each one covers the one behind it.
        _p.Box(rt, "Picture", V(1.2f, 2.1f, Hotel3Layout.BackWallZ - RoomFrontZ - 0.04f), V(0.8f, 0.55f, 0.04f), L.Sky);
        _p.Box(rt, "Picture Sea", V(1.2f, 1.96f, Hotel3Layout.BackWallZ - RoomFrontZ - 0.07f), V(0.8f, 0.2f, 0.02f), L.Water);
        _p.Box(rt, "Picture Frame", V(1.2f, 2.1f, Hotel3Layout.BackWallZ - RoomFrontZ - 0.02f), V(0.92f, 0.67f, 0.02f), L.Gold);

        RoomWorkings(room, x0, Shape, L.Leaf, wing =>
        {
            // The door's origin is at its hinge edge, so the panel is centred half a door width
            // along x and the knob, 0.14 short of the full width, comes out near the free edge.
            _p.Block(wing, "Panel", V(RoomDoorWidth * 0.5f, 0, -0.02f), V(RoomDoorWidth - 0.04f, RoomDoorHeight - 0.02f, 0.07f), ResortLook.Navy);
            _p.Box(wing, "Inset Top", V(RoomDoorWidth * 0.5f, RoomDoorHeight * 0.7f, -0.065f), V(0.6f, 0.6f, 0.02f), ResortLook.NavyLight);
            _p.Box(wing, "Inset Bottom", V(RoomDoorWidth * 0.5f, RoomDoorHeight * 0.27f, -0.065f), V(0.6f, 0.72f, 0.02f), ResortLook.NavyLight);
            _p.Ball(wing, "Knob", V(RoomDoorWidth - 0.14f, 1.05f, -0.09f), 0.045f, L.Gold, 8);
        }, litterName: "Bottle", smallStain: false);
    }

    // ----- the station hall -----

    protected override void BuildHall()
    {
        BuildWaterCooler();
        BuildWifiRouter();
        // The inner call runs first and creates the basic machine, whose component the better
        // station then needs. The ice-cream pair below works the same way.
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
            _p.Cylinder(rest.Transform, "Marker", V(0, 0.005f, 0), 0.3f, 0.01f, ResortLook.MarbleVein, 16);
        }

        // Potted palms along the front edge, part of the building.
        var dressing = Props.Group("Hall Dressing", _static, Vector3.Zero).Transform;
        foreach (float x in new[] { HallStart + 0.6f, HallStart + 9.6f, HallEnd - 0.6f })
            Palm(Props.Group("Front Palm", dressing, V(x, 0, -0.4f)).Transform, 0.7f, ResortLook.Marble, L.Gold);
        // Centred between the ends of the hall and 0.4 shorter than it, which leaves 0.2 free at
        // each end.
        _p.Box(dressing, "Hall Runner", V((HallStart + HallEnd) * 0.5f, 0.01f, 3.9f), V(HallEnd - HallStart - 0.4f, 0.02f, 0.3f), L.Gold);

        BuildSculptures();
    }

    private void BuildWaterCooler()
    {
        var s = Station("Water Cooler", new WaterCooler(), U.Always, WaterService, WaterX, 0.7f, 1.6f, "water").Transform;
        _p.Block(s, "Cabinet", V(0, 0, 0.1f), V(0.55f, 1.0f, 0.5f), ResortLook.Marble);
        _p.Box(s, "Cabinet Trim", V(0, 1.01f, 0.1f), V(0.58f, 0.04f, 0.53f), L.Gold);
        _p.Box(s, "Tap Panel", V(0, 0.8f, -0.16f), V(0.4f, 0.2f, 0.02f), L.Gold);
        _p.Box(s, "Tap Cold", V(-0.08f, 0.78f, -0.19f), V(0.05f, 0.07f, 0.05f), L.Water);
        _p.Box(s, "Tap Hot", V(0.08f, 0.78f, -0.19f), V(0.05f, 0.07f, 0.05f), L.Red);
        // Made through Props.Shape so that the material can be given the transparent shader; an
        // alpha of 0.8 lets what is behind the bottle show through.
        Props.Shape(s, "Bottle", V(0, 1.3f, 0.1f), Mesh.CreateCylinder(0.2f, 0.52f, 16), _p.Mat(L.Water.WithAlpha(0.8f), ShaderKind.Transparent));
        _p.Cylinder(s, "Neck", V(0, 1.04f, 0.1f), 0.08f, 0.06f, L.Water);
        _p.Cylinder(s, "Cap", V(0, 1.58f, 0.1f), 0.09f, 0.04f, L.Gold);
        // Lemon slices in a glass jug beside it.
        _p.Cylinder(s, "Jug", V(0.36f, 0.62f, 0.0f), 0.07f, 0.26f, L.Sky, 10);
        _p.Ball(s, "Lemon", V(0.36f, 0.6f, -0.03f), 0.04f, ResortLook.Citrus, 8);
    }

    private void BuildWifiRouter() => WifiConsole(WifiX, ResortLook.Marble, L.Gold, L.White);

    /// <summary>
    /// Returns the component and not just its shapes, because BuildEspressoBar stores it as the
    /// item to replace.
    /// </summary>
    private CoffeeMachine BuildCoffeeMachine() => CoffeeCounter(U.CoffeeMachine, CoffeeX, ResortLook.Marble, L.Gold, ResortLook.Navy, L.Gold);

    /// <summary>The better coffee station: once bought it stands in for the coffee machine.</summary>
    private void BuildEspressoBar(CoffeeMachine lower)
    {
        // It has the same service and the same x as the basic machine, so the two share one spot.
        // ReplaceItem names the machine this one stands in for; without that link both could show,
        // one inside the other.
        var machine = Station("Espresso Bar", new CoffeeMachine { ReplaceLowLevelItem = true, ReplaceItem = lower }, U.EspressoBar, CoffeeService, CoffeeX, 1.5f, 2.1f, "coffee", 2.8f);
        var s = machine.Transform;
        Counter(s, 1.45f, 0.95f, ResortLook.Navy, ResortLook.Marble);
        _p.Box(s, "Counter Band", V(0, 0.7f, -0.34f), V(1.45f, 0.08f, 0.04f), L.Gold);
        _p.Block(s, "Machine", V(-0.1f, 0.95f, 0.12f), V(0.9f, 0.55f, 0.46f), L.Gold);
        _p.Ball(s, "Dome", V(-0.1f, 1.6f, 0.15f), 0.18f, ResortLook.GoldDeep);
        _p.Ball(s, "Eagle", V(-0.1f, 1.82f, 0.15f), 0.06f, ResortLook.GoldDeep, 8);
        _p.Box(s, "Group Left", V(-0.33f, 1.25f, -0.14f), V(0.12f, 0.1f, 0.1f), L.Slate);
        _p.Box(s, "Group Right", V(0.13f, 1.25f, -0.14f), V(0.12f, 0.1f, 0.1f), L.Slate);
        _p.Box(s, "Shelf", V(0, 1.95f, 0.36f), V(1.3f, 0.04f, 0.2f), L.Gold);
        for (int i = 0; i < 5; i++)
            _p.Cylinder(s, "Shelf Cup " + i, V(-0.5f + i * 0.25f, 2.02f, 0.36f), 0.045f, 0.1f, L.White, 10);
        for (int i = 0; i < 2; i++)
            _p.Cylinder(s, "Cup " + i, V(0.5f + i * 0.1f, 0.99f, -0.12f), 0.04f, 0.08f, L.White, 10);
        // The steam rises at x -0.1, halfway between the two groups at -0.33 and 0.13. Shift it
        // along with them.
        machine.VFX = Steam(s, V(-0.1f, 1.3f, -0.12f));
    }

    private void BuildSnackStation() => SandwichCounter(U.SnackStation, SnackX, ResortLook.Emerald, ResortLook.Marble, L.Gold);

    private void BuildCocktailBar()
    {
        var s = CocktailCounter(U.CocktailBar, CocktailX, new CocktailLook(1.9f, 2.8f, ResortLook.Navy, ResortLook.Marble, L.Gold, 0.72f, 0.1f,
            ResortLook.Crystal, L.Gold, [L.Leaf, L.Coral, L.Gold, L.Water, L.Rose, L.Lavender, ResortLook.Citrus], 0.36f, L.Gold, L.Coral)).Transform;
        // The ball is squashed to about a third of its height to give the flat dome of a paper
        // umbrella.
        _p.Ball(s, "Umbrella", V(-0.5f, 1.32f, -0.1f), 0.06f, L.Gold, 8).Transform.LocalScale = V(1f, 0.35f, 1f);
    }

    private Icecream BuildIcecreamStand() =>
        IcecreamCart(U.IcecreamStand, IcecreamX, L.Sky, [L.Rose, L.Mint, L.Cream, ResortLook.Citrus], L.Gold);

    /// <summary>The better ice-cream station: a parlour counter with a glass case of tubs and a tall menu board.</summary>
    private void BuildIcecreamParlour(Icecream lower)
    {
        // Linked to the ice-cream cart at the same x, as the espresso bar is to its machine.
        var parlour = Station("Icecream Parlour", new Icecream { ReplaceLowLevelItem = true, ReplaceItem = lower }, U.IcecreamParlour, IcecreamService, IcecreamX, 2.0f, 2.4f, "icecream", 3.0f);
        var s = parlour.Transform;
        Counter(s, 1.9f, 1.0f, L.Rose, ResortLook.Marble);
        _p.Box(s, "Counter Band", V(0, 0.75f, -0.34f), V(1.9f, 0.08f, 0.04f), L.Gold);
        // The tubs lie 0.28 apart from -0.7 to 0.7, so six fill the 1.8 wide case and a seventh at
        // 0.98 would stand outside it. The three scoops on the menu board use the first three
        // colours, so the list needs at least three.
        Color[] tubs = [L.Rose, L.Mint, L.Cream, ResortLook.Citrus, L.Lavender, L.WoodLight];
        for (int i = 0; i < tubs.Length; i++)
            _p.Cylinder(s, "Tub " + i, V(-0.7f + i * 0.28f, 1.06f, 0.0f), 0.11f, 0.1f, tubs[i], 12);
        Glass(s, "Case Glass", V(0, 1.2f, -0.02f), V(1.8f, 0.36f, 0.5f), L.Sky.WithAlpha(0.3f));
        _p.Box(s, "Menu Board", V(0, 1.95f, 0.42f), V(1.5f, 0.8f, 0.04f), L.Rose);
        _p.Box(s, "Menu Frame", V(0, 1.95f, 0.44f), V(1.62f, 0.92f, 0.02f), L.Gold);
        for (int i = 0; i < 3; i++)
        {
            _p.Cylinder(s, "Cone " + i, V(-0.45f + i * 0.45f, 1.8f, 0.38f), 0.07f, 0.22f, L.Honey, 8);
            _p.Ball(s, "Scoop " + i, V(-0.45f + i * 0.45f, 1.98f, 0.38f), 0.1f, tubs[i], 10);
        }
    }

    private void BuildBuffet() =>
        BuffetTable(U.Buffet, BuffetX, 1.7f, new BuffetLook(ResortLook.Ivory, L.Gold, L.White, L.Rose, null, L.Gold, ResortLook.GoldDeep));

    /// <summary>The palm court: three palms in a long marble planter against the hall's back wall.</summary>
    private void BuildPalmCourt()
    {
        var court = Item("Palm Court", new Plant { ServiceItem = Service(PlantCareService) }, U.PalmCourt, V(PalmCourtX, 0, 4.35f), V(0, 1.0f, 0), V(2.4f, 2.0f, 0.9f));
        var c = court.Transform;
        _p.Block(c, "Planter", V(0, 0, 0), V(2.6f, 0.5f, 0.7f), ResortLook.Marble);
        _p.Box(c, "Planter Rim", V(0, 0.52f, 0), V(2.66f, 0.05f, 0.76f), L.Gold);
        _p.Box(c, "Soil", V(0, 0.5f, 0), V(2.5f, 0.02f, 0.6f), L.WoodDark);
        // The trunks and the crowns both read this list, which keeps each crown over its trunk.
        // The trunks are drawn once, and just the crowns are drawn again for each state.
        float[] xs = [-0.85f, 0f, 0.85f];
        foreach (float x in xs) _p.Cylinder(c, "Trunk", V(x, 1.1f, 0), 0.06f, 1.2f, L.Wood, 6);
        PlantStates(c, (t, a, b, droop) =>
        {
            // The middle crown is set at 0.45 and the outer two at 0.2, so that the group rises
            // towards its centre.
            for (int i = 0; i < xs.Length; i++)
                Fronds(Props.Group("Palm " + i, t, V(xs[i], 0.2f + (i == 1 ? 0.25f : 0f), 0)).Transform, 1.0f, a, b, droop);
        });
        PlantLooks(court);
        // The worker tends the planter from OperationZ, in line with its middle.
        court.OperationTransform = WayPoint(c, "Operation", V(PalmCourtX, 0, OperationZ));
    }

    /// <summary>Sculptures on marble plinths along the front of the hall: a bust, a gold swirl, an urn.</summary>
    private void BuildSculptures()
    {
        // The middle entry is also where the item and its pick box stand, so moving it moves the
        // spot where the sculptures can be picked.
        float[] xs = [HallStart + 4.4f, HallStart + 12.0f, HallEnd - 3.9f];
        // Picked at the middle plinth only, so the box does not cover the guests on the chairs beside.
        var item = Item("Sculptures", new Decor1(), U.Sculptures, V(xs[1], 0, -0.3f), V(0, 0.8f, 0), V(0.6f, 1.6f, 0.6f));
        for (int i = 0; i < xs.Length; i++)
        {
            var plinth = Props.Group("Sculpture " + (i + 1), item.Transform, Vector3.Zero).Transform;
            // Set as a scene position, because the item itself stands at the middle plinth and
            // offsets from it would misplace the other two.
            plinth.Position = V(xs[i], 0, -0.3f);
            _p.Block(plinth, "Plinth", Vector3.Zero, V(0.5f, 0.9f, 0.5f), ResortLook.MarbleDark);
            _p.Block(plinth, "Plinth Cap", V(0, 0.9f, 0), V(0.58f, 0.06f, 0.58f), L.Gold);
            // The position in the list chooses the sculpture: 0 is the bust, 1 the swirl, and
            // anything later an urn, so a fourth plinth would carry a second urn.
            switch (i)
            {
                case 0:
                    _p.Block(plinth, "Bust Base", V(0, 0.96f, 0), V(0.24f, 0.12f, 0.22f), ResortLook.Marble);
                    _p.Ball(plinth, "Shoulders", V(0, 1.15f, 0), 0.2f, ResortLook.Marble, 12).Transform.LocalScale = V(1.3f, 0.6f, 0.8f);
                    _p.Ball(plinth, "Head", V(0, 1.38f, 0), 0.13f, ResortLook.Marble, 12);
                    break;
                case 1:
                    // Each ball is turned 1.3 radians, about 74 degrees, further round the axis
                    // and raised by 0.1, while its size shrinks from 0.08 to 0.048. Together they
                    // read as a spiral that tapers upwards.
                    for (int k = 0; k < 5; k++)
                        _p.Ball(plinth, "Swirl " + k, V(MathF.Cos(k * 1.3f) * 0.12f, 1.02f + k * 0.1f, MathF.Sin(k * 1.3f) * 0.12f), 0.08f - k * 0.008f, L.Gold, 10);
                    break;
                default:
                    _p.Ball(plinth, "Urn Body", V(0, 1.16f, 0), 0.2f, ResortLook.Marble, 12).Transform.LocalScale = V(1f, 1.2f, 1f);
                    _p.Cylinder(plinth, "Urn Neck", V(0, 1.42f, 0), 0.09f, 0.12f, ResortLook.Marble, 12);
                    _p.Cylinder(plinth, "Urn Lip", V(0, 1.5f, 0), 0.14f, 0.04f, L.Gold, 12);
                    break;
            }
        }
    }

    // ----- lounge: pianos, orangery, board game, sofas -----

    protected override void BuildWings()
    {
        BuildLounge();
        BuildBallroom();
        BuildCleanerRoom();
        BuildSpa();
        BuildChandeliers();
    }

    private void BuildLounge()
    {
        // The upright is built first because the grand piano needs its component as the one to
        // replace.
        var piano = BuildPiano();
        BuildGrandPiano(piano);
        BuildOrangery();

        var g = BoardGameTable(U.BoardGame, BoardGameX, ResortLook.Marble, L.Gold, L.Gold, ResortLook.Navy, die: false).Transform;
        // Both chairs carry the board game's own upgrade id and hang below the table, yet their
        // positions are scene ones, 0.95 to either side of it. The opposite yaws mirror them
        // across the table.
        Chair("Board Game Chair 1", new BoardGameChair(), U.BoardGame, V(BoardGameX - 0.95f, 0, 3.9f), ResortLook.Emerald, L.Gold, parent: g, yaw: 90f);
        Chair("Board Game Chair 2", new BoardGameChair(), U.BoardGame, V(BoardGameX + 0.95f, 0, 3.9f), ResortLook.Emerald, L.Gold, parent: g, yaw: -90f);

        // Lounge sofas: two velvet sofas at the front, two seats each, facing the player.
        for (int k = 0; k < 2; k++)
        {
            // The sofas are centred at 1.6 and 4.6 from the start of the lounge. With its arms
            // each is 2.16 wide, which leaves a gap of 0.84 between them.
            float cx = LoungeStart + 1.6f + k * 3.0f;
            var sofa = Item("Lounge Sofa " + (k + 1), new Chair1(), U.LoungeSofas, V(cx, 0, -0.25f), V(0, 0.45f, 0), V(2.0f, 0.9f, 0.9f));
            var s = sofa.Transform;
            _p.Block(s, "Base", V(0, 0.1f, -0.02f), V(1.9f, 0.3f, 0.78f), ResortLook.Emerald);
            _p.Block(s, "Back", V(0, 0.1f, 0.32f), V(1.9f, 0.72f, 0.2f), ResortLook.Emerald);
            _p.Box(s, "Back Trim", V(0, 0.84f, 0.32f), V(1.94f, 0.04f, 0.22f), L.Gold);
            _p.Block(s, "Arm Left", V(-0.98f, 0.1f, 0), V(0.2f, 0.48f, 0.86f), ResortLook.Emerald);
            _p.Block(s, "Arm Right", V(0.98f, 0.1f, 0), V(0.2f, 0.48f, 0.86f), ResortLook.Emerald);
            _p.Block(s, "Cushion Left", V(-0.46f, 0.4f, -0.05f), V(0.86f, 0.12f, 0.66f), L.Mint);
            _p.Block(s, "Cushion Right", V(0.46f, 0.4f, -0.05f), V(0.86f, 0.12f, 0.66f), L.Mint);
            _p.Block(s, "Pillow", V(-0.62f, 0.5f, 0.12f), V(0.36f, 0.34f, 0.12f), L.Gold);
            for (int i = -1; i <= 1; i += 2)
                _p.Cylinder(s, "Foot " + i, V(i * 0.9f, 0.05f, -0.3f), 0.05f, 0.1f, L.Gold);
            // The sofa item itself serves as the left seat. The offset of 0.46 is that of the
            // cushions, so change the two together.
            RestSpots(sofa, V(cx - 0.46f, 0, -0.3f), V(cx - 0.46f, 0, 0.6f), facingFront: true);
            // The right seat is an item of its own without shapes, since one Chair1 stands for one
            // seat here. It is a child of the sofa and has the same upgrade id, so the two seats
            // come with one purchase.
            var seat2 = Item($"Lounge Sofa {k + 1} Seat 2", new Chair1(), U.LoungeSofas, V(cx + 0.46f, 0, -0.25f), V(0, 0.45f, 0), V(0.9f, 0.9f, 0.9f), s);
            RestSpots(seat2, V(cx + 0.46f, 0, -0.3f), V(cx + 0.46f, 0, 0.6f), facingFront: true);
        }
        var dressing = Props.Group("Lounge Dressing", _static, Vector3.Zero).Transform;
        _p.Box(dressing, "Lounge Rug", V(LoungeStart + 3.7f, 0.012f, 3.9f), V(6.8f, 0.024f, 1.8f), ResortLook.Navy);
        // The border is 0.1 wider than the rug on each side and ends lower, at 0.016 against
        // 0.024, so it shows as a rim.
        _p.Box(dressing, "Lounge Rug Border", V(LoungeStart + 3.7f, 0.008f, 3.9f), V(7.0f, 0.016f, 2.0f), L.Gold);
        // Gold standing lamps at both ends of the lounge wall.
        foreach (float x in new[] { LoungeStart + 0.3f, BallroomStart - 0.3f })
        {
            var lamp = Props.Group("Standing Lamp", dressing, V(x, 0, 4.6f)).Transform;
            _p.Cylinder(lamp, "Foot", V(0, 0.03f, 0), 0.2f, 0.06f, L.Gold);
            _p.Cylinder(lamp, "Pole", V(0, 0.9f, 0), 0.03f, 1.8f, L.Gold);
            _p.Cylinder(lamp, "Shade", V(0, 1.9f, 0), 0.26f, 0.34f, ResortLook.Ivory);
        }
    }

    private Piano BuildPiano()
    {
        var piano = UprightPiano(U.Piano, PianoX, L.White, L.Gold, L.White, ResortLook.Ivory, L.Gold);
        var s = piano.Transform;
        PianoBench(s, V(0, 0, -0.7f), ResortLook.Navy, L.Gold);
        piano.PianistController = Pianist(s, PianoX);
        return piano;
    }

    /// <summary>The better piano: a black grand with its lid raised, standing in for the upright once bought.</summary>
    private void BuildGrandPiano(Piano lower)
    {
        // Stands at the upright's PianoX with the same service and takes its place through
        // ReplaceItem.
        var grand = Station("Grand Piano", new Piano { ReplaceLowLevelItem = true, ReplaceItem = lower }, U.GrandPiano, PianoService, PianoX, 1.9f, 1.8f, "piano", 2.9f);
        var s = grand.Transform;
        _p.Block(s, "Body", V(0, 0.62f, 0.15f), V(1.7f, 0.32f, 1.0f), L.Slate);
        _p.Ball(s, "Tail", V(0.55f, 0.78f, 0.45f), 0.55f, L.Slate, 14).Transform.LocalScale = V(1.1f, 0.3f, 0.8f);
        for (int i = -1; i <= 1; i += 2)
            _p.Cylinder(s, "Leg " + i, V(i * 0.7f, 0.31f, 0.0f), 0.05f, 0.62f, L.Slate, 8);
        _p.Cylinder(s, "Leg Back", V(0.4f, 0.31f, 0.55f), 0.05f, 0.62f, L.Slate, 8);
        var lid = _p.Box(s, "Lid", V(0.05f, 1.3f, 0.35f), V(1.6f, 0.04f, 0.9f), L.Slate);
        // Tilts the lid by 0.6 radians, about 34 degrees, about its long side, so that it stands
        // open above the body.
        lid.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0, -0.6f, 0);
        _p.Cylinder(s, "Prop", V(0.3f, 1.08f, 0.1f), 0.015f, 0.5f, L.Gold, 6);
        _p.Box(s, "Keys", V(0, 0.8f, -0.38f), V(1.4f, 0.03f, 0.2f), ResortLook.Ivory);
        // Ten keys at steps of 0.14 run from -0.63 to 0.63, evenly about the middle of the 1.4
        // wide keyboard. They end at 0.84, above the white surface at 0.815.
        for (int i = 0; i < 10; i++)
            _p.Box(s, "Black Key " + i, V(-0.63f + i * 0.14f, 0.825f, -0.34f), V(0.05f, 0.03f, 0.1f), L.Slate);
        _p.Box(s, "Gold Trim", V(0, 0.47f, -0.36f), V(1.72f, 0.04f, 0.04f), L.Gold);
        _p.Box(s, "Music Stand", V(0, 0.98f, -0.25f), V(0.6f, 0.26f, 0.03f), L.Gold);
        PianoBench(s, V(0, 0, -0.7f), ResortLook.Navy, L.Gold);
        // The grand gets a pianist of its own at the same place; the upright's pianist belongs to
        // the upright and is not handed over.
        grand.PianistController = Pianist(s, PianoX);
    }

    /// <summary>The orangery: citrus trees in gold-banded tubs against the lounge wall, their fruit glowing.</summary>
    private void BuildOrangery()
    {
        var orangery = Item("Orangery", new Plant { ServiceItem = Service(PlantCareService) }, U.Orangery, V(OrangeryX, 0, 4.4f), V(0, 1.0f, 0), V(2.0f, 2.0f, 0.8f));
        var o = orangery.Transform;
        // Shared by the tubs, the trunks and the crowns, so a tree can be moved or added here
        // alone.
        float[] xs = [-0.6f, 0.6f];
        foreach (float x in xs)
        {
            _p.Block(o, "Tub", V(x, 0, 0), V(0.56f, 0.5f, 0.56f), L.White);
            _p.Box(o, "Tub Band", V(x, 0.4f, 0), V(0.6f, 0.06f, 0.6f), L.Gold);
            _p.Cylinder(o, "Trunk", V(x, 0.85f, 0), 0.05f, 0.7f, L.Wood, 6);
        }
        PlantStates(o, (t, a, b, droop) =>
        {
            foreach (float x in xs)
            {
                // A drooping crown sinks and flattens: at droop 0 it sits at 1.45 with a height
                // scale of 0.9, at droop 1 at 1.3 with 0.7.
                _p.Ball(t, "Crown", V(x, 1.45f - droop * 0.15f, 0), 0.45f, a, 12).Transform.LocalScale = V(1f, 0.9f - droop * 0.2f, 1f);
                // Fruit only while the tree is green.
                if (droop > 0.5f) continue;
                // Steps of 1.26 radians spread five oranges over about one full turn, but the
                // angle sets just their x and height. The fixed z of -0.25 keeps them on the side
                // that faces the player.
                for (int k = 0; k < 5; k++)
                    _p.Ball(t, "Orange " + k, V(x + MathF.Cos(k * 1.26f) * 0.33f, 1.4f + MathF.Sin(k * 2.1f) * 0.2f, -0.25f), 0.07f, ResortLook.Citrus, 8);
            }
        });
        PlantLooks(orangery);
        orangery.OperationTransform = WayPoint(o, "Operation", V(OrangeryX, 0, OperationZ));
    }

    // ----- ballroom, chandeliers -----

    /// <summary>The ballroom: a parquet dance floor with a gold border, a bandstand with drapes, a mirror ball.</summary>
    private void BuildBallroom()
    {
        // The floor is centred on the ballroom's stretch of the lounge, with 0.2 left free at
        // either side.
        float cx = (BallroomStart + LoungeEnd) * 0.5f, w = LoungeEnd - BallroomStart - 0.4f;
        var ball = Item("Ballroom", new Decor6(), U.Ballroom, V(cx, 0, 1.6f), V(0, 0.02f, 0), V(w, 0.04f, 2.4f));
        var b = ball.Transform;
        // In scene terms this border covers z from 0 to 3.6. The bandstand starts at 3.7, so the
        // two do not overlap.
        _p.Box(b, "Floor Border", V(0, 0.01f, 0.2f), V(w, 0.02f, 3.6f), L.Gold);
        // Eight columns share the width inside the border and five rows are 0.66 deep. Each tile
        // is 0.03 smaller than its cell, so the gold below shows as joints. With w at 8.4, for
        // example, a cell is 1.0 wide and its tile 0.97. An even sum of i and j gives the light
        // wood, which makes a chequered pattern.
        for (int i = 0; i < 8; i++)
            for (int j = 0; j < 5; j++)
                _p.Box(b, $"Parquet {i}{j}", V(-w * 0.5f + 0.2f + (i + 0.5f) * ((w - 0.4f) / 8f), 0.024f, -1.4f + (j + 0.5f) * 0.66f),
                    V((w - 0.4f) / 8f - 0.03f, 0.01f, 0.63f), (i + j) % 2 == 0 ? L.WoodLight : L.Honey);
        // The bandstand against the back wall.
        var stage = Props.Group("Bandstand", b, Vector3.Zero).Transform;
        stage.Position = V(cx, 0, 4.3f);
        _p.Block(stage, "Stage", V(0, 0, 0), V(w - 0.4f, 0.35f, 1.2f), ResortLook.Navy);
        _p.Box(stage, "Stage Edge", V(0, 0.36f, -0.6f), V(w - 0.36f, 0.04f, 0.06f), L.Gold);
        for (int i = -1; i <= 1; i += 2)
        {
            // The drape hangs from 4.05 down to 0.35, the top of the stage.
            _p.Box(stage, "Drape " + i, V(i * (w * 0.5f - 0.45f), 2.2f, 0.55f), V(0.6f, 3.7f, 0.08f), L.Red);
            // The roll of a quarter turn lays the upright cylinder across the drape. At 0.62 long
            // against the drape's 0.6 it shows 0.01 at both edges.
            _p.Cylinder(stage, "Tie " + i, V(i * (w * 0.5f - 0.45f), 1.5f, 0.5f), 0.05f, 0.62f, L.Gold, 6).Transform.LocalRotation =
                Quaternion.CreateFromYawPitchRoll(0, 0, MathF.PI / 2);
        }
        _p.Box(stage, "Valance", V(0, 4.0f, 0.55f), V(w - 0.2f, 0.4f, 0.1f), L.Red);
        _p.Box(stage, "Valance Trim", V(0, 3.8f, 0.5f), V(w - 0.2f, 0.05f, 0.04f), L.Gold);
        for (int i = 0; i < 3; i++)
        {
            _p.Cylinder(stage, "Music Stand " + i, V(-1.2f + i * 1.2f, 0.85f, 0.1f), 0.015f, 1.0f, L.Gold, 6);
            _p.Box(stage, "Sheet " + i, V(-1.2f + i * 1.2f, 1.35f, 0.08f), V(0.36f, 0.26f, 0.02f), L.White);
        }
        _p.Cylinder(stage, "Drum", V(1.6f, 0.62f, 0.25f), 0.24f, 0.4f, L.Coral, 14);
        // The mirror ball over the floor.
        var mirror = Props.Group("Mirror Ball", b, Vector3.Zero).Transform;
        // Placed in scene coordinates over the dance floor. The wire starts at the ball's centre
        // and runs 1.0 upwards, so the ball hides its lower end.
        mirror.Position = V(cx, 3.6f, 1.8f);
        _p.Cylinder(mirror, "Wire", V(0, 0.5f, 0), 0.01f, 1.0f, L.Slate, 4);
        _p.Ball(mirror, "Ball", Vector3.Zero, 0.26f, ResortLook.Crystal, 12);
    }

    /// <summary>Crystal chandeliers over the lobby, the hall and the lounge.</summary>
    private void BuildChandeliers()
    {
        // One item holds the chandeliers of all three areas, so they are bought together. The pick
        // box surrounds the one over the desk, where the item stands.
        var item = Item("Chandeliers", new Decor5(), U.Chandeliers, V(DeskX, 0, 2.9f), V(0, 3.7f, 0), V(1.2f, 0.6f, 1.2f));
        foreach (float x in new[] { DeskX, HallStart + 5.0f, HallStart + 13.0f, LoungeStart + 3.7f })
        {
            var c = Props.Group("Chandelier", item.Transform, Vector3.Zero).Transform;
            c.Position = V(x, 3.8f, 2.9f);
            _p.Cylinder(c, "Chain", V(0, 0.4f, 0), 0.02f, 0.8f, L.Gold);
            _p.Cylinder(c, "Ring", V(0, 0, 0), 0.6f, 0.06f, L.Gold, 18);
            _p.Cylinder(c, "Upper Ring", V(0, 0.25f, 0), 0.35f, 0.05f, L.Gold, 14);
            _p.Ball(c, "Drop", V(0, -0.2f, 0), 0.12f, ResortLook.Crystal, 10);
            for (int i = 0; i < 8; i++)
            {
                // Eight even steps of 45 degrees. Candles and crystals use the same angle, with
                // the crystals slightly further in and lower.
                float a = i * MathF.Tau / 8;
                // The unlit shader shows the lamp colour at full strength whatever the scene
                // lighting does, so the candles seem to glow.
                var bulb = Props.Shape(c, "Candle " + i, V(MathF.Cos(a) * 0.56f, 0.12f, MathF.Sin(a) * 0.56f),
                    Mesh.CreateSphere(0.07f, 8), _p.Mat(L.Lamp, ShaderKind.Unlit));
                // A glowing candle should not throw a shadow. The exclamation mark relies on
                // Props.Shape having added a MeshRenderer; without one this line would throw.
                bulb.GetComponent<MeshRenderer>()!.CastShadows = false;
                _p.Ball(c, "Crystal " + i, V(MathF.Cos(a) * 0.5f, -0.1f, MathF.Sin(a) * 0.5f), 0.04f, ResortLook.Crystal, 6);
            }
        }
    }

    // ----- cleaner's room, spa -----

    private void BuildCleanerRoom() =>
        BuildCleanerRoom(CleanerRoomStart, CleanerRoomEnd, RoomFrontZ, new CleanerRoomLook(
            ResortLook.MarbleVein, ResortLook.Marble, [L.White, L.Sky, L.Mint], ResortLook.Navy, L.Gold, ResortLook.NavyLight, L.White, 3.2f));

    /// <summary>The second star-up: the spa wing beyond the cleaner's room, a pool with loungers under palms.</summary>
    private void BuildSpa()
    {
        float w = SpaEnd - SpaStart;
        // The item stands in the middle of the wing, so local x runs from -w/2 to w/2 in
        // everything below.
        var spa = Item("Spa Wing", new Decor4(), U.SpaWing, V((SpaStart + SpaEnd) * 0.5f, 0, 2.4f), V(0, 1f, 0), V(w, 2f, 5f));
        var t = spa.Transform;
        _p.Box(t, "Deck", V(0, 0.04f, 0), V(w, 0.08f, 5.6f), ResortLook.Marble);
        // Rim, pool and light lie inside one another and end at 0.13, 0.14 and 0.145. Each is
        // smaller and a little higher than the last, so the ones below stay visible as bands
        // around it.
        _p.Box(t, "Pool Rim", V(0, 0.1f, 1.0f), V(w - 1.2f, 0.06f, 2.4f), L.Gold);
        _p.Box(t, "Pool", V(0, 0.12f, 1.0f), V(w - 1.5f, 0.04f, 2.1f), L.Water);
        _p.Box(t, "Pool Light", V(0, 0.13f, 1.0f), V(w - 2.4f, 0.03f, 1.2f), L.Sky);
        _p.Box(t, "Rail", V(0, 0.9f, -2.7f), V(w, 0.08f, 0.08f), L.Gold);
        // The loop includes 8 on purpose: eight gaps need nine balusters, and this way both ends
        // of the rail are supported.
        for (int i = 0; i <= 8; i++)
            _p.Block(t, "Baluster " + i, V(-w * 0.5f + i * (w / 8f), 0.08f, -2.7f), V(0.08f, 0.82f, 0.08f), L.White);
        for (int k = 0; k < 3; k++)
        {
            // The loungers are spaced from the left end at a fixed 2.6 and do not scale with the
            // wing. The third is centred 6.6 from that end, so a wing shorter than about 7 would
            // not hold it.
            float x = -w * 0.5f + 1.4f + k * 2.6f;
            var lounger = Props.Group("Lounger", t, V(x, 0.08f, -1.2f)).Transform;
            _p.Block(lounger, "Frame", V(0, 0.2f, 0), V(0.7f, 0.08f, 1.7f), L.White);
            _p.Block(lounger, "Cushion", V(0, 0.28f, 0.05f), V(0.64f, 0.06f, 1.5f), k == 1 ? L.Coral : ResortLook.Emerald);
            _p.Box(lounger, "Back", V(0, 0.52f, 0.72f), V(0.64f, 0.5f, 0.08f), k == 1 ? L.Coral : ResortLook.Emerald).Transform.LocalRotation =
                Quaternion.CreateFromYawPitchRoll(0, -0.5f, 0);
            _p.Block(lounger, "Towel", V(0, 0.32f, -0.4f), V(0.5f, 0.02f, 0.4f), L.White);
            // Two parasols are enough for the two gaps between three loungers. The offset of 1.3
            // is half the spacing, which puts each pole midway.
            if (k < 2)
            {
                var set = Props.Group("Parasol", t, V(x + 1.3f, 0.08f, -1.0f)).Transform;
                _p.Cylinder(set, "Pole", V(0, 1.3f, 0), 0.03f, 2.6f, L.White, 6);
                _p.Cylinder(set, "Shade", V(0, 2.5f, 0), 1.1f, 0.12f, k == 0 ? L.Gold : L.White, 12);
            }
        }
        // One palm near either end of the deck, behind the pool. The height of 0.08 is the top of
        // the deck, so the pots stand on it and not in it.
        foreach (float x in new[] { -w * 0.5f + 0.4f, w * 0.5f - 0.5f })
            Palm(Props.Group("Palm", t, V(x, 0.08f, 2.2f)).Transform, 1.1f, ResortLook.Marble, L.Gold);
    }
}
