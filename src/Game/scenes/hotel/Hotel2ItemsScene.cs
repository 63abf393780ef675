/*
 * Builds the second hotel's day scene in code from simple shapes, and registers it by name
 * together with the environment scenes. Each call of the static Build makes a fresh
 * Hotel2ItemsBuilder, whose own Build hands the hotel's measures to BuildDay and passes its
 * progress values back. The overrides such as BuildEntrance, BuildRoom and BuildWings are hooks
 * for the base class HotelSceneKit; nothing here calls them. They share the inherited shape
 * builder _p and the parents _static and _fixtures, which must exist before a hook runs. Inside a
 * hook the usual path is to create an item, station or seat with its component and upgrade id,
 * then hang shapes under its transform.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;
using Larkmoor.ActionStage;
using static Larkmoor.Scenes.Hotel.Hotel2Layout;
using C = Larkmoor.Scenes.Hotel.Hotel2Look;
using L = Larkmoor.Scenes.Hotel.HotelLook;
using U = Larkmoor.Scenes.Hotel.Hotel2Upgrades;

namespace Larkmoor.Scenes.Hotel;

/// <summary>
/// "Hotel2_Items": the city hotel's day. Eleven rooms in two rows around the station hall and the lounge, the
/// desk, the stations, seats, plants and decorations, the fixtures (doors, visual items), the workers, the exit,
/// the camera and the navigation mesh. Every upgrade item of the design document is one object carrying its id;
/// the day set-up switches them on and off.
/// </summary>
public static class Hotel2ItemsScene
{
    public const string Name = "Hotel2_Items";

    /// <summary>Registers the items scene and the three environment scenes.</summary>
    public static void Register(SceneManager scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        // The method itself is passed, so registering builds nothing. A build starts when Build is
        // called, and each call gets its own builder, so no state carries over from an earlier
        // one.
        scenes.Register(Name, Build);
        Hotel2EnvironmentScenes.Register(scenes);
    }

    /// <summary>Builds the scene in steps, one area a frame, reporting the share done.</summary>
    public static IEnumerable<float> Build(Scene scene) => new Hotel2ItemsBuilder().Build();
}

/// <summary>
/// Here y is up and z grows from the front of the hotel towards BackWallZ. Block takes the middle
/// of its base as position, while Box and Cylinder take their centre. The aquarium shows it: the
/// cabinet is a Block at y 0 and 0.8 high, and its trim, a Box at 0.83 and 0.06 high, starts at
/// exactly 0.80. Swapping one call for the other moves a piece by half its height.
/// </summary>
internal sealed class Hotel2ItemsBuilder : HotelSceneKit
{
    protected override int HotelNumber => 2;
    /// <summary>
    /// The class name in front is needed. A plain OperationZ inside this class means this property,
    /// not the statically imported constant, so without the prefix the getter would call itself
    /// until the stack overflows. The same holds for the two properties below.
    /// </summary>
    protected override float OperationZ => Hotel2Layout.OperationZ;
    protected override float BackWallZ => Hotel2Layout.BackWallZ;
    protected override float WalkBackZ => Hotel2Layout.WalkBackZ;

    /// <summary>
    /// Returns BuildDay's own sequence, so the progress a caller sees is whatever BuildDay yields.
    /// The first bound lies 1.2 before Start, which leaves a margin on that side of the building.
    /// </summary>
    public IEnumerable<float> Build() =>
        BuildDay(new DayPlan(Start - 1.2f, End, 8.4f, Floor, RoomCount, DeskX, BaggageCartAt.X, CleanerRoomStart));

    // ----- entrance -----

    protected override void BuildEntrance()
    {
        // The group stands at its parent's origin, so the pieces below can use layout positions
        // such as MainDoorX directly. Moving the group would shift them all.
        var entrance = Props.Group("Entrance", _static, Vector3.Zero).Transform;
        // The mat's top is at 0.03 and the border's at 0.02. As the border is 0.1 larger both
        // ways, it shows as a brass rim 0.05 wide, and the different heights keep the two top
        // faces from flickering.
        _p.Box(entrance, "Doormat", V(MainDoorX, 0.015f, 4.2f), V(1.7f, 0.03f, 1.0f), C.Graphite);
        _p.Box(entrance, "Doormat Border", V(MainDoorX, 0.01f, 4.2f), V(1.8f, 0.02f, 1.1f), C.Brass);

        float half = MainDoorWidth * 0.5f;
        // The first callback draws the fixed frame in the door's own coordinates, with x 0 in the
        // middle of the opening. The second draws one wing and is told by side, as +1 or -1, which
        // way round to draw it.
        MainDoorAndExit(MainDoorX, BackWallZ + WallThickness * 0.5f, MainDoorWidth, 45f, ExitPoint, t =>
        {
            // The post is 0.18 wide and its centre lies 0.09 outside the opening, so its inner
            // face falls exactly on the opening's edge and takes nothing from the door's width.
            _p.Box(t, "Frame Left", V(-half - 0.09f, MainDoorHeight * 0.5f, 0), V(0.18f, MainDoorHeight, 0.4f), C.Graphite);
            _p.Box(t, "Frame Right", V(half + 0.09f, MainDoorHeight * 0.5f, 0), V(0.18f, MainDoorHeight, 0.4f), C.Graphite);
            // The extra 0.36 covers both posts of 0.18. The underside is at MainDoorHeight - 0.01,
            // a small overlap with the posts that leaves no gap.
            _p.Box(t, "Lintel", V(0, MainDoorHeight + 0.1f, 0), V(MainDoorWidth + 0.36f, 0.22f, 0.44f), C.Graphite);
            _p.Box(t, "Canopy", V(0, MainDoorHeight + 0.34f, -0.3f), V(MainDoorWidth + 1.0f, 0.12f, 0.8f), C.Navy);
            _p.Box(t, "Canopy Trim", V(0, MainDoorHeight + 0.27f, -0.7f), V(MainDoorWidth + 1.0f, 0.06f, 0.04f), C.Brass);
        }, (wing, side) =>
        {
            float w = half - 0.02f;
            // The wing's origin is its hinge, so the panel must lie wholly to one side of x 0 for
            // a turn of the transform to swing it. With side = 1 the centre is at -w/2, the hinge
            // stile at -0.04 and the lock stile at -(w - 0.04); side = -1 mirrors this.
            float cx = -side * w * 0.5f;
            // Slim steel frames around tall glass.
            _p.Box(wing, "Stile Hinge", V(cx + side * (w * 0.5f - 0.04f), MainDoorHeight * 0.5f, 0), V(0.08f, MainDoorHeight - 0.05f, 0.08f), C.Graphite);
            _p.Box(wing, "Stile Lock", V(cx - side * (w * 0.5f - 0.04f), MainDoorHeight * 0.5f, 0), V(0.08f, MainDoorHeight - 0.05f, 0.08f), C.Graphite);
            _p.Box(wing, "Rail Top", V(cx, MainDoorHeight - 0.08f, 0), V(w, 0.1f, 0.08f), C.Graphite);
            _p.Box(wing, "Rail Bottom", V(cx, 0.12f, 0), V(w, 0.22f, 0.08f), C.Graphite);
            // The two stiles leave w - 0.16 clear, so a pane of w - 0.14 reaches 0.01 into each of
            // them and shows no slit at the edge.
            Glass(wing, "Glass", V(cx, MainDoorHeight * 0.52f, 0), V(w - 0.14f, MainDoorHeight - 0.36f, 0.02f), L.Sky.WithAlpha(0.5f));
            _p.Box(wing, "Push Bar", V(cx, 1.1f, -0.09f), V(w - 0.2f, 0.05f, 0.05f), C.Brass);
        });

        // A bench and a newspaper stand in the entrance bay.
        _p.Block(entrance, "Newspaper Stand", V(4.1f, 0, 4.5f), V(0.5f, 1.1f, 0.4f), C.Navy);
        // The stand's front face is at z 4.3 and the papers span 4.265 to 4.295, so they lie just
        // in front of it. Deeper in, they would vanish inside the block.
        for (int i = 0; i < 3; i++)
            _p.Box(entrance, "Paper " + i, V(4.1f, 0.55f + i * 0.22f, 4.28f), V(0.4f, 0.16f, 0.03f), i == 1 ? C.Linen : L.Cream);

        BuildAquarium();
        BuildGrandEntrance();
    }

    private void BuildAquarium()
    {
        var item = Item("Aquarium", new Decor5(), U.Aquarium, V(0.95f, 0, 4.45f), V(0, 1.0f, 0), V(1.3f, 2.0f, 0.7f));
        var t = item.Transform;
        _p.Block(t, "Cabinet", V(0, 0, 0), V(1.3f, 0.8f, 0.62f), C.Walnut);
        _p.Box(t, "Cabinet Trim", V(0, 0.83f, 0), V(1.36f, 0.06f, 0.66f), C.Brass);
        // Unlike the pieces above, the tank gets its place in scene coordinates: x 0.95 and z 4.45
        // repeat the item's own position. If the aquarium moves, both places have to change.
        Tank(t, V(0.95f, 1.36f, 4.45f), V(1.0f, 0.66f, 0.4f), C.NavyLight, C.Graphite, [L.Coral, L.Gold, C.Blush, L.Sky]);
    }

    private void BuildGrandEntrance()
    {
        var item = Item("Grand Entrance", new Decor7(), U.GrandEntrance, V(MainDoorX, 0, 3.3f), V(0, 0.5f, 0), V(3.6f, 1.0f, 2.2f));
        var t = item.Transform;
        // A red carpet from the door to the walk strip, brass posts with ropes along it, two clipped trees.
        _p.Box(t, "Carpet", V(0, 0.012f, 0.1f), V(1.3f, 0.024f, 2.5f), C.Velvet);
        // The strip spans 0.59 to 0.65 from the middle, flush with the edge of the 1.3 wide
        // carpet. Its top at 0.031 stands above the carpet's 0.024, so the brass is not hidden.
        _p.Box(t, "Carpet Edge L", V(-0.62f, 0.026f, 0.1f), V(0.06f, 0.01f, 2.5f), C.Brass);
        _p.Box(t, "Carpet Edge R", V(0.62f, 0.026f, 0.1f), V(0.06f, 0.01f, 2.5f), C.Brass);
        for (int side = -1; side <= 1; side += 2)
        {
            float x = side * 0.95f;
            for (int k = 0; k < 2; k++)
            {
                // Gives z -0.7 and 0.6 for the two posts. The rope below is 1.3 long and centred
                // at -0.05, so it runs exactly from one post to the other; change the spacing and
                // the rope must follow.
                float z = -0.7f + k * 1.3f;
                _p.Cylinder(t, $"Post {side} {k}", V(x, 0.45f, z), 0.035f, 0.9f, C.Brass, 8);
                _p.Ball(t, $"Post Top {side} {k}", V(x, 0.93f, z), 0.06f, C.Brass, 8);
                _p.Cylinder(t, $"Post Foot {side} {k}", V(x, 0.02f, z), 0.15f, 0.04f, C.Brass, 10);
            }
            _p.Box(t, "Rope " + side, V(x, 0.78f, -0.05f), V(0.05f, 0.05f, 1.3f), C.Velvet);
            var tree = Props.Group("Topiary " + side, t, V(side * 1.75f, 0, 0.9f)).Transform;
            _p.Block(tree, "Planter", Vector3.Zero, V(0.5f, 0.5f, 0.5f), C.Graphite);
            _p.Cylinder(tree, "Stem", V(0, 0.8f, 0), 0.04f, 0.7f, L.Wood, 6);
            _p.Ball(tree, "Crown", V(0, 1.35f, 0), 0.42f, L.Leaf, 12);
            _p.Ball(tree, "Crown Top", V(0, 1.8f, 0), 0.24f, L.Green, 10);
        }
        // A lit sign over the door, inside.
        var sign = Props.Group("Marquee", t, Vector3.Zero).Transform;
        // Position is set in scene coordinates after the group has its parent. The item already
        // stands at MainDoorX, so giving this point to Group as a local offset would add the
        // door's x a second time.
        sign.Position = V(MainDoorX, 3.45f, BackWallZ - 0.08f);
        _p.Box(sign, "Plate", Vector3.Zero, V(2.2f, 0.5f, 0.06f), C.Navy);
        _p.Box(sign, "Plate Trim", V(0, 0, 0.02f), V(2.32f, 0.62f, 0.04f), C.Brass);
        for (int i = 0; i < 7; i++)
            Glow(sign, "Bulb " + i, V(-0.9f + i * 0.3f, 0, -0.05f), 0.06f, L.Lamp);
    }

    // ----- lobby -----

    protected override void BuildLobby()
    {
        var lobby = Props.Group("Lobby", _static, Vector3.Zero).Transform;
        // A row of world clocks over the key board, each set to another hour.
        for (int i = 0; i < 3; i++)
        {
            var clock = Props.Group("Clock " + (i + 1), lobby, V(DeskX - 0.8f + i * 0.8f, 3.35f, BackWallZ - 0.05f)).Transform;
            // A cylinder's axis points up by default. A quarter turn in pitch lays it along z, so
            // that the round face looks out from the wall.
            var turn = Quaternion.CreateFromYawPitchRoll(0, MathF.PI / 2, 0);
            _p.Cylinder(clock, "Rim", Vector3.Zero, 0.27f, 0.06f, C.Brass, 18).Transform.LocalRotation = turn;
            _p.Cylinder(clock, "Face", V(0, 0, -0.035f), 0.22f, 0.02f, L.White, 18).Transform.LocalRotation = turn;
            // Gives 2, 7 and 12 twelfths of a full turn for the three clocks, so the last hand
            // points straight up. The sine and cosine below push the hand's middle out along that
            // angle, and the roll of -hour tilts the hand to match; both need the same angle or
            // the hand leaves the clock's centre.
            float hour = (i * 5 + 2) * MathF.Tau / 12f;
            _p.Box(clock, "Hour Hand", V(MathF.Sin(hour) * 0.06f, MathF.Cos(hour) * 0.06f, -0.05f), V(0.025f, 0.13f, 0.01f), C.Graphite)
                .Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0, 0, -hour);
            // The minute hand stays upright on all three clocks, since they differ by whole hours.
            // It runs from just below the centre to 0.185, inside the face's radius of 0.22.
            _p.Box(clock, "Minute Hand", V(0, 0.09f, -0.055f), V(0.018f, 0.19f, 0.01f), C.Graphite);
            _p.Box(clock, "Plate", V(0, -0.37f, -0.02f), V(0.32f, 0.08f, 0.02f), C.Navy);
        }
        // The layout fixes the desk's front edge, while the item is placed by its centre, so half
        // the depth is added. A deeper desk therefore grows backwards and keeps its front where it
        // is.
        float deskZ = DeskFrontZ + DeskDepth * 0.5f;
        var desk = Item("Checkin Table", new CheckinTable(), U.Always, V(DeskX, 0, deskZ), V(0, 0.6f, 0), V(DeskLength, 1.2f, DeskDepth));
        var d = desk.Transform;
        _p.Block(d, "Counter", V(0, 0, 0.05f), V(DeskLength - 0.1f, 1.05f, DeskDepth - 0.1f), C.Walnut);
        var front = _p.Box(d, "Front Panel", V(0, 0.52f, -DeskDepth * 0.5f + 0.01f), V(DeskLength - 0.3f, 0.74f, 0.04f), C.Navy);
        // Ties two upgrade ids to a colour each for the front panel, which is why the panel is
        // kept in a variable. The navy given above is its look without either of them.
        VisualItem(front, (U.LobbyRefit, L.Teal), (U.RooftopLounge, C.Emerald));
        for (int i = 0; i < 5; i++)
            _p.Box(d, "Front Rib " + i, V(-1.4f + i * 0.7f, 0.52f, -DeskDepth * 0.5f - 0.02f), V(0.05f, 0.74f, 0.03f), C.Brass);
        _p.Box(d, "Top", V(0, 1.09f, 0), V(DeskLength + 0.1f, 0.08f, DeskDepth + 0.06f), C.Terrazzo);
        _p.Box(d, "Kick", V(0, 0.06f, -DeskDepth * 0.5f + 0.03f), V(DeskLength - 0.2f, 0.12f, 0.06f), C.Graphite);
        _p.Cylinder(d, "Bell Base", V(-1.1f, 1.15f, -0.1f), 0.1f, 0.03f, C.Graphite);
        _p.Ball(d, "Bell", V(-1.1f, 1.18f, -0.1f), 0.08f, C.Brass);
        _p.Box(d, "Screen", V(0.9f, 1.36f, 0.1f), V(0.56f, 0.36f, 0.04f), C.Graphite);
        _p.Box(d, "Screen Stand", V(0.9f, 1.16f, 0.12f), V(0.08f, 0.1f, 0.08f), C.Graphite);
        _p.Box(d, "Key Cards", V(0.1f, 1.145f, -0.05f), V(0.3f, 0.03f, 0.2f), L.Coral);
        _p.Cylinder(d, "Desk Lamp", V(-0.4f, 1.3f, 0.15f), 0.03f, 0.34f, C.Brass, 8);
        _p.Cylinder(d, "Desk Lamp Shade", V(-0.4f, 1.5f, 0.15f), 0.13f, 0.12f, C.Emerald, 12);
        Icon(d, "desk", 2.6f);
        // The key cabinet behind the desk: the keys hang there while a room is free for the next guest.
        var board = Props.Group("Key Board", d, V(0, 0, 1.85f - DeskDepth * 0.5f)).Transform;
        // The board's group ends up at DeskFrontZ + 1.85: the desk's centre adds half the depth
        // and the group's offset takes it off again. The depth of the desk thus does not move the
        // key board.
        _p.Box(board, "Board", V(0, 2.05f, 0.1f), V(2.0f, 0.9f, 0.06f), C.Walnut);
        _p.Box(board, "Board Trim", V(0, 2.05f, 0.12f), V(2.1f, 1.0f, 0.03f), C.Brass);
        // Six keys from x -0.8 in steps of 0.32 end at 0.8, so a full row sits evenly on the
        // board, which reaches from -1 to 1.
        DeskKeys(desk, board, RoomCount, 6, -0.8f, 0.32f, 2.28f, 0.4f, C.Brass);
        DeskSpots(desk, DeskX, 4.05f, 1.85f);

        BuildBaggageCart();

        // Plain chairs along the front of the lobby, guests rest there.
        LoungeChair("Chair 1", new Chair(), U.Always, V(LobbyStart + 0.8f, 0, -0.2f), C.SlateBlue, 180f);
        // LoungeChair builds its back on the -z side. The half turn puts the back towards the rear
        // wall, so whoever sits here looks to the front.
        LoungeChair("Chair 2", new Chair(), U.Always, V(LobbyStart + 1.7f, 0, -0.2f), C.SlateBlue, 180f);

        // Lobby plants: two tall potted fig trees either side of the lobby's back.
        var plants = PlantItem("Lobby Plants", U.LobbyPlants, V(LobbyStart + 0.45f, 0, 4.4f), V(0.9f, 2.0f, 0.9f), V(LobbyStart + 0.6f, 0, 2.45f));
        FigTree(plants.Transform, Vector3.Zero, 1f);
        // This follows FigTree, which makes the leaf groups through PlantStates. The other two
        // plants keep the same order: the looks are built first, then handed over here.
        PlantLooks(plants);

        BuildLobbyRefit();

        // The chandelier over the desk.
        var chandelier = Item("Chandelier", new Decor6(), U.Chandelier, V(DeskX, 3.55f, 3.0f), V(0, 0.2f, 0), V(1.6f, 0.9f, 1.6f));
        var c = chandelier.Transform;
        _p.Cylinder(c, "Chain", V(0, 0.55f, 0), 0.02f, 0.9f, C.Brass);
        _p.Cylinder(c, "Crown", V(0, 0.12f, 0), 0.2f, 0.1f, C.Brass, 14);
        // The lower tier is the wide one, with radius 0.7 and eight candles at y -0.15. The upper
        // has radius 0.42 and six candles at 0.08.
        for (int tier = 0; tier < 2; tier++)
        {
            float r = tier == 0 ? 0.7f : 0.42f, y = tier == 0 ? -0.15f : 0.08f;
            _p.Cylinder(c, "Ring " + tier, V(0, y, 0), r, 0.05f, C.Brass, 20);
            int n = tier == 0 ? 8 : 6;
            for (int i = 0; i < n; i++)
            {
                // Spreads the candles evenly round the ring. The crystals use the same angle plus
                // 0.3 radians, less than half a step on either ring (0.79 and 1.05 a step), so
                // they hang between the candles and not right under them.
                float a = i * MathF.Tau / n;
                Glow(c, $"Candle {tier} {i}", V(MathF.Cos(a) * r, y + 0.12f, MathF.Sin(a) * r), 0.07f, L.Lamp);
                _p.Ball(c, $"Crystal {tier} {i}", V(MathF.Cos(a + 0.3f) * r, y - 0.14f, MathF.Sin(a + 0.3f) * r), 0.045f, L.Sky, 6);
            }
        }
        _p.Ball(c, "Drop", V(0, -0.38f, 0), 0.11f, L.Sky, 10);
    }

    /// <summary>
    /// The item stands at DeskX, but its parts reach over the whole lobby. The rug is therefore
    /// placed relative to the item, and the pillars and pendants in scene coordinates.
    /// </summary>
    private void BuildLobbyRefit()
    {
        // The lobby's refit: a patterned rug, marble pillars with brass capitals and a pair of pendant lights.
        var refit = Item("Lobby Refit", new Decor3(), U.LobbyRefit, V(DeskX, 0, 1.2f), V(0, 0.02f, 0), V(6.2f, 0.04f, 2.0f));
        var r = refit.Transform;
        _p.Box(r, "Rug", V(0, 0.012f, 0), V(6.0f, 0.024f, 1.9f), C.Navy);
        // The layers are stacked by height: tops at 0.024, 0.031, 0.039 and 0.046 from the rug up
        // to the diamonds. Each smaller layer starts slightly inside the one below, so there is no
        // gap and no pair of tops in one plane.
        _p.Box(r, "Rug Inner", V(0, 0.026f, 0), V(5.6f, 0.01f, 1.6f), C.Mustard);
        _p.Box(r, "Rug Centre", V(0, 0.034f, 0), V(5.3f, 0.01f, 1.35f), C.NavyLight);
        // A yaw of 45 degrees turns the squares into diamonds. Their diagonal is about 0.57, so
        // with a step of 1.0 they stay apart, and they fit the centre's depth of 1.35.
        for (int i = 0; i < 5; i++)
            _p.Box(r, "Rug Diamond " + i, V(-2.0f + i * 1.0f, 0.042f, 0), V(0.4f, 0.008f, 0.4f), C.Mustard).Transform.LocalRotation =
                Quaternion.CreateFromYawPitchRoll(MathF.PI / 4, 0, 0);
        foreach (float x in new[] { LobbyStart + 0.15f, LobbyEnd - 0.15f })
        {
            var col = Props.Group("Pillar", r, Vector3.Zero).Transform;
            // Scene coordinates again, as x already comes from the lobby's edges and the refit
            // item is itself off the origin. The pillar's parts stack without gaps: plinth to
            // 0.22, shaft to 3.62, capital to 3.80.
            col.Position = V(x, 0, 2.35f);
            _p.Block(col, "Plinth", Vector3.Zero, V(0.5f, 0.22f, 0.5f), C.Graphite);
            _p.Block(col, "Shaft", V(0, 0.22f, 0), V(0.34f, 3.4f, 0.34f), C.Terrazzo);
            _p.Block(col, "Capital", V(0, 3.62f, 0), V(0.5f, 0.18f, 0.5f), C.Brass);
        }
        foreach (float x in new[] { DeskX - 2.4f, DeskX + 2.4f })
        {
            var pendant = Props.Group("Pendant", r, Vector3.Zero).Transform;
            pendant.Position = V(x, 3.3f, 3.2f);
            _p.Cylinder(pendant, "Cord", V(0, 0.55f, 0), 0.015f, 1.1f, C.Graphite, 6);
            _p.Cylinder(pendant, "Shade", V(0, 0, 0), 0.26f, 0.26f, C.Brass, 14);
            Glow(pendant, "Bulb", V(0, -0.14f, 0), 0.1f, L.Lamp);
        }
    }

    /// <summary>
    /// The cart gets its own item from BaggageCartItem, then the body, then the bags and the spots
    /// around it. Its shapes use the cart's own coordinates, while the call for the spots takes the
    /// layout's x.
    /// </summary>
    private void BuildBaggageCart()
    {
        // A brass luggage trolley with its arched handle.
        var cart = BaggageCartItem(BaggageCartAt, 0.9f, 1.8f);
        var c = cart.Transform;
        _p.Block(c, "Deck", V(0, 0.14f, 0), V(1.1f, 0.06f, 0.6f), C.Velvet);
        CartPostsAndWheels(c, 0.9f, 1.5f, C.Brass, C.Graphite);
        for (int k = 0; k < 5; k++)
        {
            // The arch over the top, in short straight pieces.
            float a0 = MathF.PI * k / 5, a1 = MathF.PI * (k + 1) / 5;
            // The arch is half an ellipse round height 1.65, 0.5 wide to each side and 0.25 high.
            // It starts and ends at x 0.5 and -0.5; with five pieces the top one is flat at about
            // 1.89.
            var p0 = V(MathF.Cos(a0) * 0.5f, 1.65f + MathF.Sin(a0) * 0.25f, 0);
            var p1 = V(MathF.Cos(a1) * 0.5f, 1.65f + MathF.Sin(a1) * 0.25f, 0);
            // The extra 0.02 makes neighbouring pieces overlap, which closes the wedge that opens
            // between straight pieces at a bend.
            var piece = _p.Cylinder(c, "Arch " + k, (p0 + p1) * 0.5f, 0.03f, Vector3.Distance(p0, p1) + 0.02f, C.Brass, 6);
            float angle = MathF.Atan2(p1.Y - p0.Y, p1.X - p0.X);
            // Atan2 measures from the x axis, but an unturned cylinder points along y, so a
            // quarter turn comes off. For the middle piece, k = 2, the direction is -x and the
            // angle pi; what is left is pi/2, which lays the cylinder flat.
            piece.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0, 0, angle - MathF.PI / 2);
        }
        var rail = _p.Cylinder(c, "Rail", V(0, 0.9f, 0), 0.025f, 1.0f, C.Brass);
        rail.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0, 0, MathF.PI / 2);
        // The bags show while a guest misses one.
        CartBags(cart, C.Navy, C.Mustard, "Hat Box", C.Blush, 0.3f);
        CartSpots(cart, BaggageCartAt.X, 3.05f);
    }

    // ----- rooms -----

    private static readonly RoomShape Shape = new(RoomWidth, RoomFrontZ, RoomDoorOffset, RoomDoorWidth, RoomDoorHeight);

    /// <summary>
    /// One description for all the rooms, with the wall colour of the plain hotel first and the
    /// upgrade colours as pairs of id and colour at the end. Being static, it is shared by all
    /// builds and must not depend on a single room.
    /// </summary>
    private static readonly RoomFrontLook FrontLook =
        new(C.SlateBlue, C.Walnut, C.Graphite, C.Mist, [(U.LobbyRefit, C.NavyLight), (U.RooftopLounge, C.Emerald)]);

    /// <summary>
    /// Eleven colours for eleven rooms, so no two rooms share one. The picture over the bed and the
    /// throw are mixed from the same colour, so a change here reaches them too.
    /// </summary>
    private static readonly Color[] RoomBlankets = [C.Navy, C.Mustard, C.Emerald, C.Plum, L.Coral, C.NavyLight, C.Velvet, L.Teal, C.Blush, C.SlateBlue, L.Gold];

    private static readonly NumberPlate Plate = new(1.55f, 0.4f, 0.24f, C.Brass, 0.3f, 0.09f, 1.6f, 0.07f, C.Graphite);

    /// <summary>
    /// Builds one room from its index, which must be valid for U.Rooms as well as for RoomX. The
    /// blanket colour wraps round with a remainder, so extra rooms would reuse colours, while the
    /// upgrade ids have no such fallback.
    /// </summary>
    protected override void BuildRoom(int index)
    {
        float x0 = RoomX(index);
        // The room's front (a low wall with the door frame) and its side walls stay in the building.
        var room = RoomWithFront(index, x0, U.Rooms[index], Shape, FrontLook, index == RoomsInFirstRow - 1 || index == RoomCount - 1, Plate);
        // The room's origin is its front left corner: x runs from 0 to RoomWidth and the back wall
        // is at z = BackWallZ - RoomFrontZ. The flag given to RoomWithFront is true for the last
        // room of the first row and for the last room of all, the two places where a row ends.
        var rt = room.Transform;
        var blanket = RoomBlankets[index % RoomBlankets.Length];
        _p.Box(rt, "Rug", V(1.1f, 0.012f, 1.3f), V(1.5f, 0.024f, 1.1f), C.Linen);
        // A low platform bed, head at the right wall, with an upholstered headboard.
        var bed = Props.Group("Bed", rt, V(RoomWidth - 0.95f, 0, 1.55f)).Transform;
        _p.Block(bed, "Frame", V(0, 0.08f, 0), V(1.6f, 0.26f, 2.0f), C.Walnut);
        _p.Block(bed, "Mattress", V(0, 0.34f, 0), V(1.5f, 0.2f, 1.9f), L.White);
        // The blanket starts at 0.46, below the mattress top at 0.54, and is 0.04 wider, so it
        // seems to hang over both sides. The pillows rest right on the mattress top, further back
        // than the blanket reaches.
        _p.Block(bed, "Blanket", V(0, 0.46f, -0.25f), V(1.54f, 0.12f, 1.3f), blanket);
        _p.Block(bed, "Throw", V(0, 0.585f, -0.6f), V(1.56f, 0.03f, 0.36f), Color.Lerp(blanket, L.White, 0.35f));
        _p.Block(bed, "Pillow", V(-0.35f, 0.54f, 0.7f), V(0.6f, 0.16f, 0.32f), L.Cream);
        _p.Block(bed, "Pillow 2", V(0.35f, 0.54f, 0.7f), V(0.6f, 0.16f, 0.32f), L.Cream);
        _p.Block(bed, "Headboard", V(0, 0.1f, 1.03f), V(1.8f, 1.3f, 0.12f), C.Graphite);
        // Pads 0.38 wide at a step of 0.42 leave seams of 0.04, in which the dark headboard shows.
        // The row runs evenly from -0.63 to 0.63.
        for (int k = 0; k < 4; k++)
            _p.Block(bed, "Headboard Pad " + k, V(-0.63f + k * 0.42f, 0.4f, 0.96f), V(0.38f, 0.9f, 0.04f), C.Mist);
        var stand = Props.Group("Nightstand", rt, V(RoomWidth - 2.1f, 0, 2.2f)).Transform;
        _p.Block(stand, "Body", Vector3.Zero, V(0.45f, 0.55f, 0.4f), C.Walnut);
        _p.Box(stand, "Drawer Line", V(0, 0.33f, -0.205f), V(0.38f, 0.02f, 0.01f), C.Brass);
        _p.Cylinder(stand, "Lamp Foot", V(0, 0.7f, 0), 0.04f, 0.3f, C.Brass);
        _p.Cylinder(stand, "Lamp Shade", V(0, 0.92f, 0), 0.14f, 0.2f, C.Linen);
        // A print of the skyline over the bed.
        _p.Box(rt, "Picture Frame", V(1.2f, 2.05f, BackWallZ - RoomFrontZ - 0.02f), V(1.0f, 0.7f, 0.02f), C.Graphite);
        _p.Box(rt, "Picture", V(1.2f, 2.05f, BackWallZ - RoomFrontZ - 0.04f), V(0.88f, 0.58f, 0.02f), Color.Lerp(blanket, L.White, 0.5f));
        for (int k = 0; k < 4; k++)
        {
            // The remainder shuffles the heights without random numbers: k = 0, 1, 2, 3 gives 0,
            // 3, 2, 1, so the towers are 0.16, 0.40, 0.32 and 0.24 high. Adding half of h to 1.78
            // stands them on one common ground line.
            float h = 0.16f + (k * 7 % 4) * 0.08f;
            _p.Box(rt, "Skyline " + k, V(0.9f + k * 0.2f, 1.78f + h * 0.5f, BackWallZ - RoomFrontZ - 0.06f), V(0.16f, h, 0.01f), C.Navy);
        }

        // Takes the same Shape as the room's front, so that door and opening agree in size. The
        // callback draws the door with its hinge at x 0: the panel's centre is at half the width,
        // and the handle and the lock sit near the far edge.
        RoomWorkings(room, x0, Shape, C.Mustard, wing =>
        {
            _p.Block(wing, "Panel", V(RoomDoorWidth * 0.5f, 0, -0.02f), V(RoomDoorWidth - 0.04f, RoomDoorHeight - 0.02f, 0.07f), C.WalnutLight);
            for (int k = 0; k < 3; k++)
                _p.Box(wing, "Groove " + k, V(RoomDoorWidth * 0.5f, 0.45f + k * 0.6f, -0.06f), V(RoomDoorWidth - 0.2f, 0.03f, 0.01f), C.Walnut);
            _p.Box(wing, "Handle", V(RoomDoorWidth - 0.16f, 1.05f, -0.09f), V(0.16f, 0.03f, 0.04f), C.Brass);
            _p.Box(wing, "Card Lock", V(RoomDoorWidth - 0.16f, 1.25f, -0.07f), V(0.07f, 0.14f, 0.02f), C.Graphite);
        });
    }

    // ----- the station hall -----

    protected override void BuildHall()
    {
        BuildWaterCooler();
        BuildWifiRouter();
        // The inner call runs first and returns the plain coffee machine, which the espresso
        // machine needs as the item it replaces. The cocktail pair below works the same way.
        BuildEspressoMachine(BuildCoffeeMachine());
        BuildSnackStation();
        BuildCocktailLounge(BuildCocktailBar());
        BuildIcecream();
        BuildBuffet();

        // Atrium plants: a long planter of tall grasses and bamboo at the hall's end.
        var atrium = PlantItem("Atrium Plants", U.AtriumPlants, V(AtriumPlantsX, 0, 4.45f), V(1.0f, 2.4f, 0.7f), V(AtriumPlantsX, 0, OperationZ));
        var a = atrium.Transform;
        _p.Block(a, "Planter", V(0, 0, 0), V(0.9f, 0.55f, 0.5f), C.Concrete);
        _p.Box(a, "Planter Rim", V(0, 0.57f, 0), V(0.96f, 0.05f, 0.56f), C.Graphite);
        // The callback is run for a look of the plant, with its own parent, two leaf colours and a
        // droop value. It should hold just what changes with the plant's state; the planter is
        // built outside, so there is one of it for all the looks.
        PlantStates(a, (t, leaf, dark, droop) =>
        {
            for (int i = 0; i < 5; i++)
            {
                float x = -0.32f + i * 0.16f;
                // The canes cycle through 1.2, 1.55 and 1.9 in height, and a droop of 1 takes 0.5
                // off. Both the cane and its tuft are placed from 0.55, the top of the planter, so
                // a shorter cane sinks at its top and keeps its foot in place.
                float h = 1.2f + (i % 3) * 0.35f - droop * 0.5f;
                _p.Cylinder(t, "Cane " + i, V(x, 0.55f + h * 0.5f, (i % 2) * 0.1f - 0.05f), 0.025f, h, i % 2 == 0 ? leaf : dark, 6);
                var tuft = _p.Ball(t, "Tuft " + i, V(x, 0.55f + h, (i % 2) * 0.1f - 0.05f), 0.17f, i % 2 == 0 ? dark : leaf, 8);
                // The tuft is tall when fresh and flattens with droop: at 1 its height factor
                // falls from 1.6 to 0.6. The factor must stay above zero.
                tuft.Transform.LocalScale = V(1.2f, 1.6f - droop, 0.8f);
            }
        });
        PlantLooks(atrium);

        // Plain chairs and standing places at the front of the hall.
        LoungeChair("Chair 3", new Chair(), U.Always, V(HallStart + 2.2f, 0, -0.2f), C.Mustard, 180f);
        LoungeChair("Chair 4", new Chair(), U.Always, V(HallEnd - 2.6f, 0, -0.2f), C.Mustard, 180f);
        foreach (var (name, x) in new[] { ("Stand Rest Point 1", HallStart + 6.0f), ("Stand Rest Point 2", HallEnd - 5.4f) })
        {
            StandingPlace(name, V(x, 0, 0.5f), C.Mist);
        }

        // Planters along the front edge, part of the building.
        var dressing = Props.Group("Hall Dressing", _static, Vector3.Zero).Transform;
        // These boxes hang under _static and carry no upgrade id, so no purchase switches them.
        // The last one stands in the lounge, placed from LoungeStart, though it belongs to the
        // hall's group.
        foreach (float x in new[] { HallStart + 4.2f, HallStart + 9.6f, HallEnd - 1.2f, LoungeStart + 3.4f })
        {
            var box = Props.Group("Planter", dressing, V(x, 0, -0.4f)).Transform;
            _p.Block(box, "Box", Vector3.Zero, V(0.7f, 0.36f, 0.36f), C.Graphite);
            _p.Ball(box, "Hedge", V(0, 0.46f, 0), 0.3f, L.Leaf, 10).Transform.LocalScale = V(1.2f, 0.7f, 0.6f);
            _p.Ball(box, "Hedge Top", V(0.1f, 0.6f, -0.02f), 0.18f, L.Green, 8);
        }

        // Wall art over the hall: framed prints in the city's colours.
        var art = Item("Wall Art", new Decor1(), U.WallArt, V((HallStart + HallEnd) * 0.5f, 0, BackWallZ - 0.05f), V(0, 3.4f, 0), V(15f, 1f, 0.1f));
        // The number of prints follows this list, but the spacing does not adapt. Five prints at a
        // step of 3.2 span 13.7, within the item's width of 15; a sixth would go beyond it.
        Color[] grounds = [C.Mustard, C.NavyLight, L.Coral, C.Emerald, C.Blush];
        for (int i = 0; i < grounds.Length; i++)
        {
            float x = HallStart + 1.6f + i * 3.2f;
            var frame = Props.Group("Print " + (i + 1), art.Transform, Vector3.Zero).Transform;
            frame.Position = V(x, 3.45f, BackWallZ - 0.05f);
            _p.Box(frame, "Frame", Vector3.Zero, V(0.9f, 0.9f, 0.05f), C.Graphite);
            // Each layer lies a little nearer the room than the last, which here means a smaller
            // z: frame, canvas, circle, bar. With equal depths the flat faces would flicker
            // through one another.
            _p.Box(frame, "Canvas", V(0, 0, -0.03f), V(0.76f, 0.76f, 0.02f), grounds[i]);
            // Simple shapes: a circle and a bar, placed differently on each print.
            _p.Cylinder(frame, "Circle", V(-0.12f + 0.06f * (i % 3), 0.1f, -0.045f), 0.16f, 0.01f, L.Cream, 16).Transform.LocalRotation =
                Quaternion.CreateFromYawPitchRoll(0, MathF.PI / 2, 0);
            _p.Box(frame, "Bar", V(0.05f, -0.2f + 0.04f * (i % 2), -0.05f), V(0.5f, 0.1f, 0.01f), i % 2 == 0 ? C.Navy : C.Velvet);
        }
    }

    private void BuildWaterCooler()
    {
        // Station places the component, ties it to its service and icon and returns it, and the
        // shapes then hang under its transform. U.Always is the id used for things that belong to
        // the hotel from the start.
        var s = Station("Water Cooler", new WaterCooler(), U.Always, WaterService, WaterX, 0.7f, 1.6f, "water").Transform;
        // A slim filtered-water column with a glass carafe shelf, no bottle on top.
        _p.Block(s, "Column", V(0, 0, 0.12f), V(0.45f, 1.35f, 0.4f), C.Graphite);
        _p.Box(s, "Recess", V(0, 0.95f, -0.085f), V(0.32f, 0.36f, 0.02f), C.Chrome);
        _p.Box(s, "Spout", V(0, 1.09f, -0.12f), V(0.08f, 0.05f, 0.08f), C.Chrome);
        _p.Box(s, "Drip Grille", V(0, 0.79f, -0.12f), V(0.28f, 0.03f, 0.1f), C.Chrome);
        // Made through Props.Shape because it needs an unlit material. The strip then keeps its
        // full colour whatever the scene's light, and so looks like a lamp without being one.
        Props.Shape(s, "Light", V(0, 1.24f, -0.085f), Mesh.CreateBox(V(0.2f, 0.03f, 0.01f)), _p.Mat(L.Water, ShaderKind.Unlit));
        _p.Block(s, "Carafe Shelf", V(0.4f, 0.7f, 0.1f), V(0.3f, 0.04f, 0.3f), C.Oak);
        Glass(s, "Carafe", V(0.4f, 0.88f, 0.1f), V(0.12f, 0.3f, 0.12f), L.Water.WithAlpha(0.6f));
        for (int i = 0; i < 2; i++)
            _p.Cylinder(s, "Glass " + i, V(0.34f + i * 0.12f, 0.78f, -0.02f), 0.035f, 0.12f, L.Sky, 8);
    }

    private void BuildWifiRouter()
    {
        var s = Station("Wifi Router", new WifiRouter(), U.Always, WifiService, WifiX, 1.0f, 1.2f, "wifi").Transform;
        // A standing high table with the router and a charging dock.
        _p.Block(s, "Column", V(0, 0, 0.15f), V(0.3f, 0.98f, 0.3f), C.Graphite);
        _p.Block(s, "Top", V(0, 0.98f, 0.15f), V(0.95f, 0.06f, 0.5f), C.Oak);
        _p.Block(s, "Foot", V(0, 0, 0.15f), V(0.6f, 0.05f, 0.45f), C.Graphite);
        _p.Block(s, "Router", V(-0.15f, 1.04f, 0.2f), V(0.4f, 0.08f, 0.26f), L.White);
        _p.Cylinder(s, "Antenna L", V(-0.3f, 1.27f, 0.3f), 0.018f, 0.36f, L.White, 6);
        _p.Cylinder(s, "Antenna R", V(0.0f, 1.27f, 0.3f), 0.018f, 0.36f, L.White, 6);
        for (int i = 0; i < 3; i++)
            Props.Shape(s, "Light " + i, V(-0.25f + i * 0.1f, 1.09f, 0.06f), Mesh.CreateBox(V(0.04f, 0.02f, 0.02f)), _p.Mat(L.Green, ShaderKind.Unlit));
        _p.Block(s, "Dock", V(0.3f, 1.04f, 0.1f), V(0.2f, 0.04f, 0.14f), C.Graphite);
        _p.Box(s, "Phone", V(0.3f, 1.14f, 0.14f), V(0.09f, 0.16f, 0.02f), C.Navy);
    }

    /// <summary>
    /// Returns the component so that the espresso machine can name it as the item it replaces.
    /// </summary>
    private CoffeeMachine BuildCoffeeMachine()
    {
        var machine = Station("Coffee Machine", new CoffeeMachine(), U.CoffeeMachine, CoffeeService, CoffeeX, 1.3f, 1.6f, "coffee");
        var s = machine.Transform;
        Counter(s, 1.25f, 0.9f, C.Oak, C.Terrazzo);
        // A drip brewer with two glass jugs on their warming plates, and a stack of take-away cups.
        _p.Block(s, "Brewer", V(-0.2f, 0.9f, 0.18f), V(0.62f, 0.62f, 0.34f), C.Graphite);
        _p.Box(s, "Brewer Hood", V(-0.2f, 1.42f, 0.02f), V(0.62f, 0.1f, 0.34f), C.Graphite);
        for (int i = 0; i < 2; i++)
        {
            float x = -0.36f + i * 0.32f;
            _p.Cylinder(s, "Plate " + i, V(x, 0.91f, -0.05f), 0.1f, 0.02f, C.Chrome, 12);
            Glass(s, "Jug " + i, V(x, 1.02f, -0.05f), V(0.16f, 0.2f, 0.16f), Color.Hex("#5B3A29").WithAlpha(0.75f));
            _p.Box(s, "Jug Handle " + i, V(x + 0.1f, 1.03f, -0.05f), V(0.03f, 0.12f, 0.03f), C.Graphite);
        }
        for (int i = 0; i < 4; i++)
            _p.Cylinder(s, "Cup Stack " + i, V(0.38f, 0.95f + i * 0.07f, 0.0f), 0.055f - i * 0.002f, 0.07f, i % 2 == 0 ? L.White : C.Linen, 10);
        _p.Cylinder(s, "Lid Stack", V(0.38f, 1.25f, 0.0f), 0.058f, 0.02f, C.Graphite, 10);
        // The effect is handed to the component and not started here, so when it steams is up to
        // the machine.
        machine.VFX = Steam(s, V(-0.2f, 1.3f, -0.1f));
        return machine;
    }

    /// <summary>The better coffee station: once bought it stands in for the coffee machine.</summary>
    private void BuildEspressoMachine(CoffeeMachine lower)
    {
        // It uses the same service and the same x as the plain machine, so the two share one spot.
        // The two Replace members tell it which machine gives way; without them both would stand
        // inside each other.
        var machine = Station("Espresso Machine", new CoffeeMachine { ReplaceLowLevelItem = true, ReplaceItem = lower }, U.EspressoMachine, CoffeeService, CoffeeX, 1.3f, 1.7f, "coffee");
        var s = machine.Transform;
        Counter(s, 1.25f, 0.9f, C.Walnut, C.Terrazzo);
        _p.Block(s, "Machine", V(-0.08f, 0.9f, 0.12f), V(0.84f, 0.5f, 0.46f), L.Coral);
        _p.Box(s, "Trim", V(-0.08f, 1.42f, 0.12f), V(0.88f, 0.06f, 0.5f), C.Chrome);
        _p.Box(s, "Cup Rail", V(-0.08f, 1.5f, 0.2f), V(0.7f, 0.03f, 0.3f), C.Chrome);
        for (int i = 0; i < 4; i++)
            _p.Cylinder(s, "Warm Cup " + i, V(-0.35f + i * 0.18f, 1.56f, 0.2f), 0.045f, 0.08f, L.White, 10);
        _p.Box(s, "Group Left", V(-0.3f, 1.18f, -0.14f), V(0.12f, 0.1f, 0.1f), C.Chrome);
        _p.Box(s, "Group Right", V(0.14f, 1.18f, -0.14f), V(0.12f, 0.1f, 0.1f), C.Chrome);
        _p.Cylinder(s, "Gauge", V(-0.08f, 1.26f, -0.12f), 0.06f, 0.02f, L.Cream, 10).Transform.LocalRotation =
            Quaternion.CreateFromYawPitchRoll(0, MathF.PI / 2, 0);
        _p.Block(s, "Grinder", V(0.48f, 0.9f, 0.15f), V(0.2f, 0.4f, 0.24f), C.Graphite);
        _p.Cylinder(s, "Grinder Hopper", V(0.48f, 1.4f, 0.15f), 0.1f, 0.2f, C.Walnut, 10);
        machine.VFX = Steam(s, V(-0.08f, 1.25f, -0.12f));
    }

    private void BuildSnackStation()
    {
        var station = Station("Snack Station", new SnackStation(), U.SnackStation, SnackService, SnackX, 1.6f, 1.6f, "snack");
        var s = station.Transform;
        Counter(s, 1.5f, 0.9f, C.Emerald, C.Terrazzo);
        // The tray is empty from the end of a make until the administrator's hands change.
        var trays = Props.Group("Sandwiches", s, Vector3.Zero).Transform;
        // The food is shown in the Idle state, and as it all hangs under one group, a single
        // switch covers it. The state is watched by its member name; nameof keeps that text right
        // when the member is renamed. Anything added under trays will come and go with the food.
        ShowByState(station, nameof(SnackStation.State), s, ((int)SnackStation.EState.Idle, trays.SceneObject));
        for (int i = 0; i < 4; i++)
        {
            float x = -0.5f + i * 0.33f;
            // Bagels and croissants.
            if (i % 2 == 0)
            {
                _p.Cylinder(trays, "Bagel " + i, V(x, 1.0f, 0.0f), 0.12f, 0.07f, L.Honey, 12);
                _p.Cylinder(trays, "Bagel Filling " + i, V(x, 1.04f, 0.0f), 0.125f, 0.02f, L.Green, 12);
            }
            else
            {
                _p.Ball(trays, "Croissant " + i, V(x, 1.0f, 0.0f), 0.12f, L.Gold, 10).Transform.LocalScale = V(1.4f, 0.6f, 0.8f);
            }
        }
        Glass(s, "Display Glass", V(0, 1.12f, 0.02f), V(1.42f, 0.4f, 0.6f), L.Sky.WithAlpha(0.3f));
        _p.Box(s, "Display Roof", V(0, 1.34f, 0.02f), V(1.46f, 0.04f, 0.64f), C.Graphite);
        _p.Box(s, "Menu Board", V(0, 2.0f, 0.36f), V(1.0f, 0.55f, 0.04f), C.Graphite);
        for (int i = 0; i < 3; i++)
            _p.Box(s, "Menu Line " + i, V(-0.1f, 2.12f - i * 0.12f, 0.33f), V(0.6f, 0.04f, 0.01f), L.Cream);
        station.VFX = Sparkle(s, V(0, 1.4f, -0.1f), L.Gold);
    }

    private CocktailBar BuildCocktailBar()
    {
        var bar = Station("Cocktail Bar", new CocktailBar(), U.CocktailBar, CocktailService, CocktailX, 2.2f, 1.8f, "cocktail", 2.7f);
        var s = bar.Transform;
        Counter(s, 2.1f, 1.1f, C.Graphite, C.Oak);
        _p.Box(s, "Front Band", V(0, 0.7f, -0.34f), V(2.1f, 0.1f, 0.04f), C.Mustard);
        _p.Box(s, "Shelf", V(0, 1.72f, 0.38f), V(1.9f, 0.05f, 0.22f), C.Oak);
        Color[] bottles = [L.Leaf, L.Coral, L.Gold, L.Water, C.Plum, L.Leaf];
        for (int i = 0; i < bottles.Length; i++)
            _p.Cylinder(s, "Bottle " + i, V(-0.7f + i * 0.28f, 1.9f, 0.38f), 0.055f, 0.32f, bottles[i], 8);
        _p.Cylinder(s, "Shaker", V(0.55f, 1.25f, -0.05f), 0.06f, 0.22f, C.Chrome, 10);
        var drink = _p.Cylinder(s, "Glass", V(-0.5f, 1.19f, -0.1f), 0.05f, 0.1f, L.Coral, 10);
        // The glass stands on the counter while the bar is idle, which is why it is kept in a
        // variable, unlike the shaker.
        ShowByState(bar, nameof(CocktailBar.State), s, ((int)CocktailBar.EState.Idle, drink));
        // Bar chairs in front of the counter.
        BarStool("Bar Chair 1", U.BarChairs, V(CocktailX - 1.0f, 0, 2.85f));
        // The stools have an upgrade id of their own, apart from the bar's. They are placed from
        // CocktailX, where the better bar stands as well, so they fit either one.
        BarStool("Bar Chair 2", U.BarChairs, V(CocktailX + 1.0f, 0, 2.85f));
        return bar;
    }

    /// <summary>The better cocktail station: a lit back bar with a mirror; once bought it stands in for the bar.</summary>
    private void BuildCocktailLounge(CocktailBar lower)
    {
        // Shares the place and the service of the plain bar, and names it as the item to replace,
        // like the espresso machine.
        var bar = Station("Cocktail Lounge", new CocktailBar { ReplaceLowLevelItem = true, ReplaceItem = lower }, U.CocktailLounge, CocktailService, CocktailX, 2.4f, 2.2f, "cocktail", 2.9f);
        var s = bar.Transform;
        Counter(s, 2.3f, 1.1f, C.Plum, C.Brass);
        for (int i = 0; i < 6; i++)
            _p.Box(s, "Panel Rib " + i, V(-0.95f + i * 0.38f, 0.55f, -0.34f), V(0.05f, 0.9f, 0.03f), C.Brass);
        _p.Box(s, "Mirror", V(0, 1.95f, 0.44f), V(2.1f, 1.0f, 0.03f), C.Chrome);
        _p.Box(s, "Mirror Frame", V(0, 1.95f, 0.46f), V(2.24f, 1.14f, 0.02f), C.Brass);
        for (int row = 0; row < 2; row++)
        {
            _p.Box(s, "Back Shelf " + row, V(0, 1.6f + row * 0.5f, 0.36f), V(2.0f, 0.04f, 0.18f), C.Brass);
            for (int i = 0; i < 7; i++)
            {
                // Three colours in turn, moved on by one in the second row: the first bottle is
                // mustard below and green above. No bottle stands over one of its own colour.
                Color c = (i + row) % 3 == 0 ? C.Mustard : (i + row) % 3 == 1 ? L.Leaf : L.Coral;
                _p.Cylinder(s, $"Bottle {row} {i}", V(-0.84f + i * 0.28f, 1.75f + row * 0.5f, 0.36f), 0.05f, 0.28f, c, 8);
            }
        }
        Glow(s, "Bar Light L", V(-0.6f, 2.55f, 0.3f), 0.08f, L.Lamp);
        Glow(s, "Bar Light R", V(0.6f, 2.55f, 0.3f), 0.08f, L.Lamp);
        _p.Cylinder(s, "Shaker", V(0.6f, 1.25f, -0.05f), 0.06f, 0.22f, C.Brass, 10);
        var drink = _p.Cylinder(s, "Glass", V(-0.5f, 1.19f, -0.1f), 0.05f, 0.1f, C.Blush, 10);
        ShowByState(bar, nameof(CocktailBar.State), s, ((int)CocktailBar.EState.Idle, drink));
    }

    private void BuildIcecream()
    {
        var s = Station("Icecream Stand", new Icecream(), U.IcecreamStand, IcecreamService, IcecreamX, 1.5f, 2.2f, "icecream", 2.8f).Transform;
        // A gelato counter with a curved glass front and a striped awning.
        _p.Block(s, "Counter", V(0, 0, 0.05f), V(1.4f, 0.95f, 0.66f), C.Mist);
        _p.Box(s, "Stripe", V(0, 0.5f, -0.29f), V(1.4f, 0.14f, 0.02f), C.Blush);
        Color[] tubs = [C.Blush, L.Mint, L.Cream, L.Honey, C.Plum];
        for (int i = 0; i < tubs.Length; i++)
            _p.Cylinder(s, "Tub " + i, V(-0.52f + i * 0.26f, 1.0f, 0.05f), 0.1f, 0.08f, tubs[i], 12);
        Glass(s, "Sneeze Glass", V(0, 1.14f, -0.2f), V(1.36f, 0.28f, 0.02f), L.Sky.WithAlpha(0.35f));
        for (int i = -1; i <= 1; i += 2)
            _p.Cylinder(s, "Pole " + i, V(i * 0.62f, 1.5f, 0.3f), 0.025f, 1.1f, C.Graphite, 6);
        // Six strips of 0.25, the first centred at -0.625, lie edge to edge from -0.75 to 0.75, a
        // little past the counter on both sides. Odd and even strips take turns in colour.
        for (int i = 0; i < 6; i++)
            _p.Box(s, "Awning " + i, V(-0.625f + i * 0.25f, 2.1f, 0.05f), V(0.25f, 0.1f, 0.8f), i % 2 == 0 ? C.Blush : L.White);
    }

    private void BuildBuffet()
    {
        var s = Station("Buffet", new Buffet(), U.Buffet, BuffetService, BuffetX, 2.0f, 1.6f, "buffet").Transform;
        _p.Block(s, "Table", V(0, 0, 0.05f), V(1.9f, 0.86f, 0.72f), L.White);
        _p.Box(s, "Skirt", V(0, 0.76f, -0.32f), V(1.92f, 0.14f, 0.04f), C.Navy);
        for (int i = 0; i < 3; i++)
        {
            float x = -0.6f + i * 0.6f;
            // Chafing dishes with their lids.
            _p.Block(s, "Dish " + i, V(x, 0.86f, 0.05f), V(0.46f, 0.12f, 0.34f), C.Chrome);
            // The ball is squashed to half its height to make a domed lid, and its lower half
            // disappears into the dish.
            _p.Ball(s, "Dish Lid " + i, V(x, 1.0f, 0.05f), 0.2f, C.Chrome, 12).Transform.LocalScale = V(1.15f, 0.5f, 0.85f);
            _p.Ball(s, "Dish Knob " + i, V(x, 1.1f, 0.05f), 0.035f, C.Brass, 6);
        }
        _p.Cylinder(s, "Cake Stand", V(0.3f, 1.25f, 0.3f), 0.03f, 0.3f, C.Brass, 8);
        _p.Cylinder(s, "Cake", V(0.3f, 1.45f, 0.3f), 0.17f, 0.16f, C.Blush, 14);
        _p.Ball(s, "Cherry", V(0.3f, 1.56f, 0.3f), 0.045f, L.Red, 8);
    }

    // ----- lounge: piano, board game, reading corner, winter garden -----

    protected override void BuildWings()
    {
        BuildLounge();
        BuildCleanerRoom();
        BuildRooftop();
    }

    private void BuildLounge()
    {
        var piano = Station("Piano", new Piano(), U.Piano, PianoService, PianoX, 1.8f, 1.4f, "piano", 2.6f);
        var s = piano.Transform;
        // A grand piano seen from its keyboard side, lid up.
        _p.Block(s, "Body", V(0, 0.62f, 0.25f), V(1.7f, 0.34f, 0.7f), L.Slate);
        for (int i = -1; i <= 1; i += 2)
            _p.Block(s, "Leg " + i, V(i * 0.7f, 0, 0.05f), V(0.1f, 0.62f, 0.1f), L.Slate);
        _p.Block(s, "Leg Back", V(0, 0, 0.5f), V(0.1f, 0.62f, 0.1f), L.Slate);
        var lid = _p.Box(s, "Lid", V(0, 1.25f, 0.4f), V(1.66f, 0.04f, 0.7f), L.Slate);
        // Tilts the lid by 0.9 radians, about 52 degrees, round its middle. The front edge comes
        // down to about 0.98, just over the body's top at 0.96, and the back edge rises to about
        // 1.52, so the lid looks hinged at the front.
        lid.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0, -0.9f, 0);
        PianoKeys(s, L.Slate, L.White);
        _p.Box(s, "Music Stand", V(0, 1.0f, -0.02f), V(0.6f, 0.28f, 0.03f), C.Graphite);
        PianoBench(s, V(0, 0, -0.7f), C.Velvet, L.Slate);
        // The piano needs its player as well as its keys, so the controller made here is stored on
        // the component.
        piano.PianistController = Pianist(s, PianoX);

        // This is made with Item and not with Station, so the service, the operating point and the
        // icon that Station takes as arguments are set by hand here and below. Leaving one out
        // would give a table without that link.
        var game = Item("Board Game", new BoardGame { ServiceItem = Service(BoardGameService) }, U.BoardGame, V(BoardGameX, 0, 3.9f), V(0, 0.5f, 0), V(1.2f, 1.0f, 1.0f));
        var g = game.Transform;
        _p.Block(g, "Table", V(0, 0.7f, 0), V(1.0f, 0.06f, 0.8f), C.Walnut);
        // The index picks a corner: its remainder by 2 sets the side in x, and i < 2 sets front or
        // back. So 0 to 3 give front left, front right, back left and back right.
        for (int i = 0; i < 4; i++)
            _p.Block(g, "Table Leg " + i, V((i % 2 == 0 ? -1 : 1) * 0.42f, 0, (i < 2 ? -1 : 1) * 0.32f), V(0.06f, 0.7f, 0.06f), C.Graphite);
        _p.Box(g, "Board", V(0, 0.775f, 0), V(0.6f, 0.02f, 0.6f), L.Cream);
        // Draws just the eight dark squares of a 4 by 4 pattern; the cream board shows through as
        // the light ones. Four squares of 0.15 fill its width of 0.6 exactly.
        for (int i = 0; i < 4; i++)
            for (int j = 0; j < 4; j++)
                if ((i + j) % 2 == 0)
                    _p.Box(g, $"Square {i}{j}", V(-0.225f + i * 0.15f, 0.79f, -0.225f + j * 0.15f), V(0.15f, 0.01f, 0.15f), C.Navy);
        _p.Cylinder(g, "Piece 1", V(-0.15f, 0.83f, 0.08f), 0.04f, 0.1f, L.Coral, 8);
        _p.Cylinder(g, "Piece 2", V(0.15f, 0.83f, -0.08f), 0.04f, 0.1f, C.Mustard, 8);
        _p.Box(g, "Die", V(0.38f, 0.81f, 0.28f), V(0.07f, 0.07f, 0.07f), L.White);
        game.OperationTransform = WayPoint(g, "Operation", V(BoardGameX, 0, OperationZ));
        Icon(g, "boardgame", 2.45f);
        // Both chairs carry the board game's id and have its transform as parent, so they come
        // with the table. A yaw of 90 turns the left chair towards +x and -90 the right one
        // towards -x, which makes them face each other.
        LoungeChair("Board Game Chair 1", new BoardGameChair(), U.BoardGame, V(BoardGameX - 0.95f, 0, 3.9f), C.Mustard, 90f, g);
        LoungeChair("Board Game Chair 2", new BoardGameChair(), U.BoardGame, V(BoardGameX + 0.95f, 0, 3.9f), C.Mustard, -90f, g);

        BuildReadingCorner();

        // The winter garden: a glass case of ferns and orchids against the lounge's back wall.
        var garden = PlantItem("Winter Garden", U.WinterGarden, V(WinterGardenX, 0, 4.4f), V(1.4f, 2.4f, 0.8f), V(WinterGardenX, 0, OperationZ));
        var w = garden.Transform;
        _p.Block(w, "Base", Vector3.Zero, V(1.3f, 0.5f, 0.6f), C.Walnut);
        _p.Box(w, "Soil", V(0, 0.52f, 0), V(1.2f, 0.04f, 0.5f), L.WoodDark);
        // As with the hall's plants, the looks hold just the leaves and flowers. The base, the
        // soil and the glass case stay outside, as they are the same in every state.
        PlantStates(w, (t, leaf, dark, droop) =>
        {
            for (int i = 0; i < 4; i++)
            {
                float x = -0.42f + i * 0.28f;
                var fern = _p.Ball(t, "Fern " + i, V(x, 0.8f - droop * 0.1f, 0.02f * i), 0.24f, i % 2 == 0 ? leaf : dark, 10);
                fern.Transform.LocalScale = V(1.3f, 1.1f - droop * 0.4f, 0.9f);
            }
            for (int i = 0; i < 3; i++)
            {
                float x = -0.3f + i * 0.3f;
                _p.Cylinder(t, "Orchid Stem " + i, V(x, 1.2f - droop * 0.15f, -0.05f), 0.015f, 0.5f, dark, 5);
                // The flower sinks faster than its stem: at droop 1 it has dropped 0.3 to 1.18,
                // below the stem's top at 1.30, so it hangs. Below a droop of 0.5 it keeps its
                // full colour; from there on it is mixed towards DeadLeaf by the droop.
                _p.Ball(t, "Orchid " + i, V(x, 1.48f - droop * 0.3f, -0.08f), 0.07f, droop < 0.5f ? C.Blush : Color.Lerp(C.Blush, DeadLeaf, droop), 8);
            }
        });
        PlantLooks(garden);
        Glass(w, "Case", V(0, 1.35f, 0), V(1.3f, 1.7f, 0.6f), L.Sky.WithAlpha(0.22f));
        for (int i = -1; i <= 1; i += 2)
            _p.Block(w, "Case Post " + i, V(i * 0.64f, 0.5f, -0.29f), V(0.04f, 1.7f, 0.04f), C.Brass);
        _p.Box(w, "Case Top", V(0, 2.22f, 0), V(1.34f, 0.05f, 0.64f), C.Brass);

        var dressing = Props.Group("Lounge Dressing", _static, Vector3.Zero).Transform;
        _p.Box(dressing, "Lounge Rug", V((LoungeStart + LoungeEnd) * 0.5f, 0.012f, 3.9f), V(LoungeEnd - LoungeStart - 0.6f, 0.024f, 1.8f), C.NavyLight);
        // The border is 0.2 larger than the rug and its top is lower, 0.016 against 0.024, so it
        // shows as a strip of 0.1 all round.
        _p.Box(dressing, "Lounge Rug Border", V((LoungeStart + LoungeEnd) * 0.5f, 0.008f, 3.9f), V(LoungeEnd - LoungeStart - 0.4f, 0.016f, 2.0f), C.Mustard);
    }

    private void BuildReadingCorner()
    {
        // Two wing chairs at the front of the lounge, facing the player, with a bookcase and a floor lamp.
        float x = LoungeStart + 5.4f;
        // Will hold the first chair's transform, to which the bookcase and the lamp are attached
        // after the loop. The loop has to run at least once, or they would have no chair to hang
        // on.
        Transform? corner = null;
        for (int k = 0; k < 2; k++)
        {
            float cx = x + k * 1.5f;
            var seat = Item($"Reading Chair {k + 1}", new Chair1(), U.ReadingCorner, V(cx, 0, -0.25f), V(0, 0.5f, 0), V(0.9f, 1.0f, 0.9f));
            var s = seat.Transform;
            _p.Block(s, "Base", V(0, 0.1f, 0), V(0.8f, 0.32f, 0.76f), C.Emerald);
            _p.Block(s, "Back", V(0, 0.1f, 0.32f), V(0.8f, 0.95f, 0.16f), C.Emerald);
            _p.Block(s, "Arm L", V(-0.38f, 0.1f, 0.02f), V(0.14f, 0.5f, 0.7f), Color.Lerp(C.Emerald, L.Slate, 0.2f));
            _p.Block(s, "Arm R", V(0.38f, 0.1f, 0.02f), V(0.14f, 0.5f, 0.7f), Color.Lerp(C.Emerald, L.Slate, 0.2f));
            _p.Block(s, "Cushion", V(0, 0.42f, -0.04f), V(0.6f, 0.1f, 0.6f), C.Linen);
            for (int i = -1; i <= 1; i += 2)
                _p.Cylinder(s, "Foot " + i, V(i * 0.32f, 0.05f, -0.3f), 0.04f, 0.1f, C.Walnut);
            RestSpots(seat, V(cx, 0, -0.3f), V(cx, 0, 0.6f), facingFront: true);
            // The bookcase and the lamp show with the first chair.
            corner ??= s;
        }
        var shelf = Props.Group("Bookcase", corner, Vector3.Zero).Transform;
        // Given in scene coordinates, because the parent is the first chair and not the lounge.
        // The lamp below is placed in the same way.
        shelf.Position = V(x - 1.1f, 0, -0.25f);
        // An open case: back, sides, top and shelves, the books standing out to the front.
        _p.Block(shelf, "Back", V(0, 0, 0.14f), V(0.8f, 1.3f, 0.06f), C.Walnut);
        for (int i = -1; i <= 1; i += 2)
            _p.Block(shelf, "Side " + i, V(i * 0.38f, 0, 0), V(0.04f, 1.3f, 0.34f), C.Walnut);
        // Boards at 0, 0.42 and 0.84, and a fourth at 1.28. The last one is raised by 0.02 so that
        // its top, at 1.33, closes over the sides, which end at 1.30.
        for (int row = 0; row < 4; row++)
            _p.Block(shelf, "Shelf " + row, V(0, row * 0.42f + (row == 3 ? 0.02f : 0f), 0), V(0.8f, 0.05f, 0.34f), C.Walnut);
        // Each row starts two colours further on, and the remainder wraps round the six, so the
        // same colour never stands directly above itself in the next row.
        Color[] spines = [C.Velvet, C.Mustard, C.Navy, L.Cream, C.Emerald, L.Coral];
        for (int row = 0; row < 3; row++)
            for (int i = 0; i < 5; i++)
                _p.Block(shelf, $"Book {row} {i}", V(-0.28f + i * 0.14f, 0.05f + row * 0.42f, -0.02f), V(0.1f, 0.28f + (i % 2) * 0.04f, 0.24f), spines[(row * 2 + i) % spines.Length]);
        var lamp = Props.Group("Floor Lamp", corner, Vector3.Zero).Transform;
        lamp.Position = V(x + 0.75f, 0, 0.05f);
        _p.Cylinder(lamp, "Foot", V(0, 0.03f, 0), 0.18f, 0.06f, C.Brass);
        _p.Cylinder(lamp, "Pole", V(0, 0.8f, 0), 0.025f, 1.6f, C.Brass);
        _p.Cylinder(lamp, "Shade", V(0, 1.65f, 0), 0.24f, 0.3f, C.Linen);
        Glow(lamp, "Glow", V(0, 1.52f, 0), 0.1f, L.Lamp);
    }

    // ----- cleaner's room, rooftop lounge -----

    private void BuildCleanerRoom()
    {
        // The room hangs under _fixtures and not under an upgrade item, so it has no id to switch
        // it. Its origin is at the room's left edge but at z 0: x counts from the wall, while z is
        // still the layout's own.
        var room = Props.Group("Cleaner Room", _fixtures, V(CleanerRoomStart, 0, 0));
        var cleanerRoom = room.Add(new CleanerRoom());
        var r = room.Transform;
        float depth = BackWallZ - RoomFrontZ;
        _p.Block(r, "Partition Left", V(0, 0, (BackWallZ + RoomFrontZ) * 0.5f), V(0.14f, 3.1f, depth), C.Mist);
        _p.Block(r, "Partition Right", V(CleanerRoomEnd - CleanerRoomStart, 0, (BackWallZ + RoomFrontZ) * 0.5f), V(0.14f, 3.1f, depth), C.Mist);
        // Steel lockers, a rack of folded linen and a laundry chute.
        for (int i = 0; i < 2; i++)
        {
            _p.Block(r, "Locker " + i, V(0.35f + i * 0.5f, 0, 4.72f), V(0.46f, 2.0f, 0.4f), C.SlateBlue);
            _p.Box(r, "Locker Vent " + i, V(0.35f + i * 0.5f, 1.75f, 4.51f), V(0.3f, 0.12f, 0.01f), C.Graphite);
            _p.Box(r, "Locker Handle " + i, V(0.5f + i * 0.5f, 1.05f, 4.5f), V(0.03f, 0.16f, 0.03f), C.Chrome);
        }
        _p.Block(r, "Linen Rack", V(2.2f, 0, 4.75f), V(0.7f, 1.5f, 0.35f), C.Chrome);
        for (int i = 0; i < 3; i++)
            _p.Block(r, "Linen " + i, V(2.2f, 0.25f + i * 0.45f, 4.7f), V(0.6f, 0.18f, 0.3f), i == 1 ? C.Linen : L.White);
        _p.Box(r, "Chute", V(1.45f, 1.3f, 4.96f), V(0.5f, 0.5f, 0.06f), C.Graphite);
        _p.Box(r, "Sign", V(1.4f, 2.85f, RoomFrontZ), V(1.3f, 0.3f, 0.05f), C.Navy);
        for (int i = 0; i < 3; i++)
            _p.Ball(r, "Sign Bubble " + i, V(1.1f + i * 0.3f, 2.85f, RoomFrontZ - 0.04f), 0.06f + 0.02f * (i % 2), C.Mist, 8);
        // The spots and the cart are given the room's start in layout coordinates, since they are
        // not placed relative to the shapes above. Move the room and they move along, as long as
        // all of them use CleanerRoomStart.
        CleanerSpots(cleanerRoom, CleanerRoomStart);

        var cart = CleanerCart(CleanerRoomStart);
        var c = cart.Transform;
        // A housekeeping trolley: two shelves of supplies, a linen bag at one end, a spray bottle on top.
        for (int i = 0; i < 3; i++)
            _p.Block(c, "Shelf " + i, V(-0.05f, 0.1f + i * 0.38f, 0), V(0.7f, 0.04f, 0.46f), C.Graphite);
        for (int i = -1; i <= 1; i += 2)
            _p.Block(c, "Upright " + i, V(-0.05f + i * 0.34f, 0.08f, -0.2f), V(0.03f, 0.86f, 0.03f), C.Chrome);
        _p.Block(c, "Supplies", V(-0.2f, 0.52f, 0), V(0.3f, 0.2f, 0.3f), C.Mist);
        _p.Block(c, "Rolls", V(0.12f, 0.14f, 0), V(0.3f, 0.22f, 0.3f), L.White);
        _p.Block(c, "Linen Bag", V(0.45f, 0.1f, 0), V(0.24f, 0.7f, 0.42f), C.NavyLight);
        _p.Cylinder(c, "Spray", V(-0.25f, 1.0f, 0.05f), 0.05f, 0.2f, C.Mustard, 8);
        _p.Box(c, "Spray Head", V(-0.25f, 1.13f, 0.02f), V(0.05f, 0.06f, 0.08f), C.Graphite);
        for (int i = -1; i <= 1; i += 2)
            _p.Ball(c, "Caster " + i, V(i * 0.34f, 0.05f, -0.18f), 0.05f, L.Slate, 8);
    }

    private void BuildRooftop()
    {
        // The rooftop lounge past the cleaner's room: a deck behind a glass rail, loungers, a pergola with string lights.
        float w = RooftopEnd - RooftopStart;
        // The item stands in the middle of the rooftop, so its parts run from -w/2 to w/2. Most of
        // them are spaced by w and follow a change of the layout, but the loungers and the parasol
        // have fixed places.
        var lounge = Item("Rooftop Lounge", new Decor4(), U.RooftopLounge, V((RooftopStart + RooftopEnd) * 0.5f, 0, 2.4f), V(0, 1f, 0), V(w, 2f, 5f));
        var t = lounge.Transform;
        // The deck is 0.08 thick, and its top is the floor for what stands on it. That is why the
        // posts, the loungers' frames and the planters start at y 0.08.
        _p.Box(t, "Deck", V(0, 0.04f, 0), V(w, 0.08f, 5.6f), C.Oak);
        for (int i = 0; i < 12; i++)
            _p.Box(t, "Board Gap " + i, V(-w * 0.5f + 0.3f + i * (w / 12f), 0.085f, 0), V(0.03f, 0.01f, 5.6f), C.WalnutLight);
        Glass(t, "Glass Rail", V(0, 0.55f, -2.7f), V(w, 0.95f, 0.03f), L.Sky.WithAlpha(0.3f));
        _p.Box(t, "Rail Cap", V(0, 1.04f, -2.7f), V(w, 0.05f, 0.08f), C.Graphite);
        // Counts up to and including 6: seven posts for six equal gaps, so there is one at each
        // end of the rail.
        for (int i = 0; i <= 6; i++)
            _p.Block(t, "Rail Post " + i, V(-w * 0.5f + i * (w / 6f), 0.08f, -2.7f), V(0.06f, 0.96f, 0.06f), C.Graphite);
        // The pergola.
        for (int i = 0; i < 4; i++)
        {
            // Four posts have three gaps between them, hence the division by 3. The 1.2 taken off
            // the width is the inset of 0.6 at both ends.
            float x = -w * 0.5f + 0.6f + i * ((w - 1.2f) / 3f);
            _p.Block(t, "Pergola Post " + i, V(x, 0.08f, 1.9f), V(0.12f, 2.8f, 0.12f), C.Graphite);
        }
        _p.Box(t, "Pergola Beam", V(0, 2.92f, 1.9f), V(w - 0.9f, 0.12f, 0.16f), C.Graphite);
        for (int i = 0; i < 7; i++)
            _p.Box(t, "Pergola Slat " + i, V(-w * 0.5f + 0.9f + i * ((w - 1.8f) / 6f), 3.02f, 1.0f), V(0.08f, 0.08f, 2.2f), C.Graphite);
        for (int i = 0; i < 14; i++)
        {
            float x = -w * 0.5f + 0.7f + i * ((w - 1.4f) / 13f);
            // Makes two hanging curves out of fourteen lights. The remainder restarts at the
            // eighth, so lights 0, 6, 7 and 13 do not sag at all, while 3 and 10 hang lowest, 0.25
            // down.
            float sag = 0.25f * MathF.Sin(MathF.PI * ((i % 7) / 6f));
            Glow(t, "String Light " + i, V(x, 2.75f - sag, 1.7f), 0.06f, L.Lamp);
        }
        // Two loungers with a parasol between, and planters at the ends.
        foreach (float x in new[] { -1.7f, 1.5f })
        {
            // Lying along the row, the raised back at the parasol's side.
            var set = Props.Group("Lounger", t, V(x, 0, 0.2f)).Transform;
            // The direction from this lounger to the parasol at x 0: +1 for the one at -1.7, -1
            // for the one at 1.5. It mirrors the pad, the back and the tilt together, so one set
            // of numbers serves both.
            float toward = x < 0 ? 1f : -1f;
            _p.Block(set, "Frame", V(0, 0.08f, 0), V(1.8f, 0.26f, 0.7f), C.Graphite);
            _p.Block(set, "Pad", V(-toward * 0.15f, 0.34f, 0), V(1.4f, 0.1f, 0.66f), x < 0 ? C.Mustard : L.Teal);
            var back = _p.Box(set, "Back", V(toward * 0.62f, 0.62f, 0), V(0.7f, 0.1f, 0.66f), x < 0 ? C.Mustard : L.Teal);
            // The roll lifts the end nearer the parasol. The back is 0.7 long, so its lower end
            // drops about 0.27 from 0.62 to 0.35, level with the pad.
            back.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0, 0, toward * 0.9f);
        }
        var parasol = Props.Group("Parasol", t, V(0, 0, 0.6f)).Transform;
        _p.Cylinder(parasol, "Pole", V(0, 1.3f, 0), 0.03f, 2.6f, L.White, 6);
        _p.Cylinder(parasol, "Canopy", V(0, 2.5f, 0), 1.1f, 0.14f, L.Coral, 12);
        _p.Cylinder(parasol, "Table", V(0, 0.5f, 0), 0.35f, 0.04f, L.White, 14);
        foreach (float x in new[] { -w * 0.5f + 0.45f, w * 0.5f - 0.45f })
        {
            var planter = Props.Group("Planter", t, V(x, 0, 1.2f)).Transform;
            _p.Block(planter, "Box", V(0, 0.08f, 0), V(0.6f, 0.6f, 0.6f), C.Concrete);
            _p.Ball(planter, "Shrub", V(0, 0.95f, 0), 0.4f, L.Leaf, 10);
            _p.Ball(planter, "Shrub Top", V(0.1f, 1.25f, -0.05f), 0.25f, L.Green, 8);
        }
    }

    // ----- furniture pieces -----

    private T LoungeChair<T>(string name, T chair, int id, Vector3 position, Color seat, float yaw, Transform? parent = null) where T : SitRestPoint
    {
        // This has to come first. The caller passes a component that has just been created, and
        // Seat gives it the place under which the shapes below are hung. The chair is returned in
        // its own type, so callers need no cast.
        Seat(name, chair, id, position, parent, yaw);
        var c = chair.Transform;
        // A tub chair on slim metal legs.
        for (int i = 0; i < 4; i++)
            _p.Block(c, "Leg " + i, V((i % 2 == 0 ? -1 : 1) * 0.18f, 0, (i < 2 ? -1 : 1) * 0.18f), V(0.04f, 0.42f, 0.04f), C.Graphite);
        _p.Block(c, "Seat", V(0, 0.42f, 0), V(0.5f, 0.1f, 0.48f), seat);
        // The back lies on the -z side, so an unturned chair faces +z, and the yaw given by the
        // caller counts from there. The back and the arms are mixed with 0.18 of slate to set them
        // off from the seat.
        _p.Block(c, "Back", V(0, 0.42f, -0.21f), V(0.5f, 0.46f, 0.08f), Color.Lerp(seat, L.Slate, 0.18f));
        _p.Block(c, "Arm L", V(-0.24f, 0.42f, -0.02f), V(0.06f, 0.24f, 0.44f), Color.Lerp(seat, L.Slate, 0.18f));
        _p.Block(c, "Arm R", V(0.24f, 0.42f, -0.02f), V(0.06f, 0.24f, 0.44f), Color.Lerp(seat, L.Slate, 0.18f));
        return chair;
    }

    private void BarStool(string name, int id, Vector3 position)
    {
        // No parent or yaw is passed, so Seat's defaults apply. The parts stack from the floor:
        // the stem ends at 0.8, the seat fills 0.8 to 0.9 and the back starts on top of it.
        var stool = Seat(name, new BarChair(), id, position);
        var c = stool.Transform;
        _p.Cylinder(c, "Stem", V(0, 0.4f, 0), 0.035f, 0.8f, C.Chrome, 8);
        _p.Cylinder(c, "Foot", V(0, 0.02f, 0), 0.2f, 0.04f, C.Chrome, 12);
        _p.Cylinder(c, "Foot Ring", V(0, 0.3f, 0), 0.16f, 0.03f, C.Chrome, 12);
        _p.Cylinder(c, "Seat", V(0, 0.85f, 0), 0.22f, 0.1f, C.Velvet, 14);
        _p.Block(c, "Back", V(0, 0.9f, 0.16f), V(0.36f, 0.3f, 0.05f), C.Velvet);
    }

    /// <summary>A tall fig in a pot, its big leaves in the plant's three looks.</summary>
    private void FigTree(Transform parent, Vector3 at, float scale)
    {
        // The pot and the trunk hang under this group and do not change with the plant's state.
        // Their sizes and heights are all multiplied by scale, so the tree keeps its proportions.
        var t = Props.Group("Fig", parent, at).Transform;
        _p.Cylinder(t, "Pot", V(0, 0.25f * scale, 0), 0.26f * scale, 0.5f * scale, C.Graphite, 12);
        _p.Cylinder(t, "Pot Band", V(0, 0.46f * scale, 0), 0.27f * scale, 0.05f * scale, C.Brass, 12);
        _p.Cylinder(t, "Trunk", V(0, 1.0f * scale, 0), 0.04f * scale, 1.1f * scale, L.Wood, 6);
        // The looks are attached to the parent and not to the group above, so each leaf has to add
        // the tree's offset at itself. Without it, a tree placed away from zero would leave its
        // leaves behind.
        PlantStates(parent, (g, leaf, dark, droop) =>
        {
            for (int i = 0; i < 9; i++)
            {
                // A step of 2.4 radians, about 137.5 degrees, is close to the golden angle, so
                // nine leaves spread round the trunk without lining up.
                float ang = i * 2.4f;
                // The leaves go through five heights, from 0.95 to 1.83 before scaling, and then
                // start again from the bottom. A full droop lowers them by 0.2.
                float y = (0.95f + (i % 5) * 0.22f - droop * 0.2f) * scale;
                var l = _p.Ball(g, "Leaf " + i, at + V(MathF.Cos(ang) * 0.22f * scale, y, MathF.Sin(ang) * 0.16f * scale), 0.17f * scale, i % 2 == 0 ? leaf : dark, 8);
                l.Transform.LocalScale = V(1.1f, 0.9f - droop * 0.3f, 0.45f);
                // The yaw of -ang turns the leaf's long x axis outwards along the direction in
                // which it was placed. The tilt grows with droop and is zero on a fresh plant.
                l.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(-ang, 0, droop * 0.8f);
            }
        });
    }
}
