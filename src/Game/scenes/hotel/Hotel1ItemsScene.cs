/*
 * Builds the playable content of the first hotel on top of HotelSceneKit. Build hands the kit a
 * day plan, and the overrides here fill in the entrance, lobby, rooms, station hall and wings with
 * this hotel's positions and colours. Fixed dressing goes under _static and the aquarium's tank
 * under _fixtures, while things the day can switch are made through Item, Station and similar kit
 * helpers with an id from Hotel1Upgrades. Items, way points and rest spots are placed in hotel
 * coordinates; the shapes inside an item are placed relative to it.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;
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

internal sealed class Hotel1ItemsBuilder : HotelSceneKit
{
    protected override int HotelNumber => 1;
    /// <summary>
    /// The class name is needed in these overrides: a bare OperationZ would mean this property
    /// itself and recurse without end.
    /// </summary>
    protected override float OperationZ => Hotel1Layout.OperationZ;
    protected override float BackWallZ => Hotel1Layout.BackWallZ;
    protected override float WalkBackZ => Hotel1Layout.WalkBackZ;

    /// <summary>
    /// The tutorial is passed in as the beforeMerge step instead of being called here, so the kit
    /// decides when it runs.
    /// </summary>
    public IEnumerable<float> Build() => BuildDay(new DayPlan(Start - 1.2f, End, 8.2f, Floor, 8, DeskX, BaggageCartAt.X, CleanerRoomStart),
        cheatsAfterCamera: true, beforeMerge: Hotel1Tutorial.Build);

    // ----- helpers -----

    private static void Mark(SceneObject obj, string kind, int itemId = U.Always) =>
        obj.Add(new PendingComponent { Kind = kind, ItemId = itemId });

    // ----- entrance, lobby -----

    protected override void BuildEntrance()
    {
        var entrance = Props.Group("Entrance", _static, Vector3.Zero).Transform;
        // A doormat before the main door.
        _p.Box(entrance, "Doormat", V(MainDoorX, 0.015f, 4.2f), V(1.6f, 0.03f, 1.0f), L.Terracotta);

        // Half the opening. The frame posts and both door wings are measured from the door's
        // middle with it.
        float half = MainDoorWidth * 0.5f;
        MainDoorAndExit(MainDoorX, BackWallZ + WallThickness * 0.5f, MainDoorWidth, 45f, ExitPoint, t =>
        {
            // A post is 0.18 wide and centred 0.09 outside the opening, so its inner face is flush
            // with the opening's edge and nothing narrows the passage.
            _p.Box(t, "Frame Left", V(-half - 0.09f, MainDoorHeight * 0.5f, 0), V(0.18f, MainDoorHeight, 0.4f), L.WoodDark);
            _p.Box(t, "Frame Right", V(half + 0.09f, MainDoorHeight * 0.5f, 0), V(0.18f, MainDoorHeight, 0.4f), L.WoodDark);
            // The extra 0.36 is the width of the two posts, so the lintel ends flush with their
            // outer faces.
            _p.Box(t, "Lintel", V(0, MainDoorHeight + 0.1f, 0), V(MainDoorWidth + 0.36f, 0.22f, 0.44f), L.WoodDark);
            _p.Box(t, "Awning", V(0, MainDoorHeight + 0.32f, -0.25f), V(MainDoorWidth + 0.8f, 0.14f, 0.7f), L.Coral);
        }, (wing, side) =>
        {
            float w = half - 0.02f;
            // The wing's origin is its hinge, so the panel must start there and reach towards the
            // door's middle. For an opening 2.0 wide, w is 0.98; with side 1 the panel is centred
            // at -0.49 and spans 0 to -0.98. Centring it on the origin would make the wing spin
            // about its middle.
            float cx = -side * w * 0.5f;
            _p.Box(wing, "Panel", V(cx, MainDoorHeight * 0.5f, 0), V(w, MainDoorHeight - 0.05f, 0.08f), L.Wood);
            Glass(wing, "Glass", V(cx, MainDoorHeight * 0.58f, -0.05f), V(w - 0.24f, MainDoorHeight * 0.6f, 0.02f), L.Sky.WithAlpha(0.55f));
            // Placed 0.12 in from the free edge, away from the hinge; the sign follows side, so
            // the handles of the two wings mirror each other.
            _p.Box(wing, "Handle", V(-side * (w - 0.12f), 1.1f, -0.08f), V(0.05f, 0.3f, 0.05f), L.Gold);
        });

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
        // The cabinet is part of the fixed entrance, but the tank is a fixture of its own. They
        // are tied only by having the same x and z, so move both together.
        var cabinet = Props.Group("Aquarium Cabinet", entrance, V(1.0f, 0, 4.45f)).Transform;
        // Block puts its base at the given point, while Box is centred on it. That is why this 0.8
        // high cabinet sits at height 0 and the 0.06 high trim on top of it at 0.83.
        _p.Block(cabinet, "Cabinet", V(0, 0, 0), V(1.5f, 0.8f, 0.7f), L.WoodDark);
        _p.Box(cabinet, "Base Trim", V(0, 0.83f, 0), V(1.56f, 0.06f, 0.74f), L.Gold);
        var tank = Props.Group("Aquarium", _fixtures, V(1.0f, 1.38f, 4.45f));
        // The swim box is the collider's box.
        tank.Add(new BoxCollider { Center = Vector3.Zero, Size = V(1.2f, 0.7f, 0.45f) });
        // The collider is smaller than the 1.4 by 0.96 by 0.6 glass, leaving 0.1 at each side,
        // 0.13 above and below and 0.075 in depth, so fish bodies kept in the box don't poke
        // through the panes.
        tank.Add(new Aquarium());
        var t = tank.Transform;
        _p.Box(t, "Gravel", V(0, -0.42f, 0), V(1.4f, 0.12f, 0.6f), L.Honey);
        _p.Box(t, "Back", V(0, 0, 0.29f), V(1.4f, 0.96f, 0.02f), L.TealLight);
        for (int i = 0; i < 3; i++)
            _p.Capsule(t, "Weed " + i, V(-0.45f + i * 0.42f, -0.18f, 0.1f), 0.05f, 0.4f + 0.1f * i, L.Leaf);
        Glass(t, "Glass", Vector3.Zero, V(1.4f, 0.96f, 0.6f), L.Water.WithAlpha(0.35f));
        _p.Box(t, "Lid", V(0, 0.51f, 0), V(1.46f, 0.08f, 0.64f), L.WoodDark);
        Color[] colors = [L.Coral, L.Gold, L.Rose, L.Coral];
        for (int i = 0; i < colors.Length; i++)
        {
            // The starting places, x from -0.4 to 0.41 and heights of -0.1 and 0.02 in turn, lie
            // inside the swim box. A fifth colour would start at 0.68, beyond its edge at 0.6.
            var fish = Props.Group("Fish " + (i + 1), t, V(-0.4f + i * 0.27f, -0.1f + 0.12f * (i % 2), -0.05f));
            // Each fish is a little faster than the one before, 0.35 to 0.5, so they don't move in
            // step.
            fish.Add(new Fish { Speed = 0.35f + 0.05f * i });
            var body = _p.Ball(fish.Transform, "Body", Vector3.Zero, 0.07f, colors[i], 10);
            // Stretches the ball along z. With the tail on the negative side, the fish's nose
            // points along positive z.
            body.Transform.LocalScale = V(0.6f, 0.9f, 1.6f);
            _p.Box(fish.Transform, "Tail", V(0, 0, -0.12f), V(0.02f, 0.09f, 0.06f), colors[i]);
        }
    }

    protected override void BuildLobby()
    {
        var lobby = Props.Group("Lobby", _static, Vector3.Zero).Transform;
        // The desk: counter, top, front panel (a visual item), bell, screen, the key board behind.
        float deskZ = DeskFrontZ + DeskDepth * 0.5f;
        // The item's origin is the desk's centre, so half the depth is added to the front edge to
        // find it.
        var desk = Item("Checkin Table", new CheckinTable(), U.Always, V(DeskX, 0, deskZ), V(0, 0.6f, 0), V(DeskLength, 1.2f, DeskDepth));
        var d = desk.Transform;
        _p.Block(d, "Counter", V(0, 0, 0.05f), V(DeskLength - 0.1f, 1.05f, DeskDepth - 0.1f), L.Wood);
        var front = _p.Box(d, "Front Panel", V(0, 0.5f, -DeskDepth * 0.5f + 0.01f), V(DeskLength - 0.3f, 0.7f, 0.04f), L.Teal);
        // The panel starts teal and has a colour for each of two upgrades. The room fronts are
        // tied to the same two ids, so buying one restyles both places.
        VisualItem(front, (U.RenovatedLobby, L.Coral), (U.GardenTerrace, L.Gold));
        _p.Box(d, "Top", V(0, 1.09f, 0), V(DeskLength + 0.1f, 0.08f, DeskDepth + 0.06f), L.WoodLight);
        _p.Cylinder(d, "Bell Base", V(-0.9f, 1.15f, -0.1f), 0.1f, 0.03f, L.WoodDark);
        _p.Ball(d, "Bell", V(-0.9f, 1.18f, -0.1f), 0.08f, L.Gold);
        _p.Box(d, "Screen", V(0.8f, 1.35f, 0.1f), V(0.5f, 0.34f, 0.04f), L.Slate);
        _p.Box(d, "Screen Stand", V(0.8f, 1.16f, 0.12f), V(0.08f, 0.1f, 0.08f), L.Slate);
        _p.Box(d, "Guest Book", V(0.1f, 1.145f, -0.05f), V(0.34f, 0.03f, 0.24f), L.Coral);
        Icon(d, "desk", 2.55f);
        // Half the depth is taken off because the desk's origin was moved back by that much. The
        // board thus stays 1.85 behind the desk's front edge whatever the depth is.
        var board = Props.Group("Key Board", d, V(0, 0, 1.85f - DeskDepth * 0.5f)).Transform;
        _p.Box(board, "Board", V(0, 2.0f, 0.1f), V(1.5f, 0.8f, 0.06f), L.WoodDark);
        // The keys hang on the board while a room is free for the next guest.
        DeskKeys(desk, board, 8, 4, -0.56f, 0.37f, 2.2f, 0.36f, L.Gold);
        DeskSpots(desk, DeskX, 4.05f, 1.85f);

        BuildBaggageCart();

        // Plain chairs along the front of the lobby, guests rest there.
        Chair("Chair 1", new Chair(), U.Always, V(LobbyStart + 0.8f, 0, -0.2f), L.Teal, L.WoodDark, yaw: 180f, back: L.Wood);
        Chair("Chair 2", new Chair(), U.Always, V(LobbyStart + 1.7f, 0, -0.2f), L.Teal, L.WoodDark, yaw: 180f, back: L.Wood);

        // Lobby palm.
        var palm = Item("Lobby Palm", new Plant { ServiceItem = Service(PlantCareService) }, U.LobbyPalm, V(LobbyStart + 0.45f, 0, 4.4f), V(0, 0.9f, 0), V(0.9f, 1.8f, 0.9f));
        // With states on, the palm is built with the looks PlantLooks works with on the next line,
        // so the two calls belong together in this order.
        Palm(palm.Transform, 1f, L.Terracotta, L.Terracotta, states: true);
        PlantLooks(palm);
        // The spot is a child of the palm but given in hotel coordinates. It lies nearly two units
        // in front of the pot, at z 2.45 against 4.4, where there is room to stand.
        palm.OperationTransform = WayPoint(palm.Transform, "Operation", V(LobbyStart + 0.6f, 0, 2.45f));

        // Lobby sofa: one sofa, two seats.
        // The sofa faces the player, its back to the lobby.
        var sofa = Item("Lobby Sofa", new Chair1(), U.LobbySofa, V(LobbyEnd - 1.5f, 0, -0.25f), V(0, 0.45f, 0), V(2.0f, 0.9f, 0.9f));
        // The sofa's shapes hang on the first seat's item. The second seat is an item without
        // shapes of its own, parented to this one.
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
        // The cushions lie 0.46 left and right of the sofa's middle at LobbyEnd - 1.5, which gives
        // LobbyEnd - 1.96 here and LobbyEnd - 1.04 for the second seat. Moving the sofa or its
        // cushions means changing these numbers too.
        RestSpots(sofa, V(LobbyEnd - 1.96f, 0, -0.3f), V(LobbyEnd - 1.96f, 0, 0.6f), facingFront: true);
        // It has the same upgrade id as the sofa, so both seats become available together.
        var seat2 = Item("Lobby Sofa Seat 2", new Chair1(), U.LobbySofa, V(LobbyEnd - 1.04f, 0, -0.25f), V(0, 0.45f, 0), V(0.9f, 0.9f, 0.9f), s);
        RestSpots(seat2, V(LobbyEnd - 1.04f, 0, -0.3f), V(LobbyEnd - 1.04f, 0, 0.6f), facingFront: true);

        // Lobby lamps: two standing lamps and a pendant over the desk.
        var lamps = Item("Lobby Lamps", new Decor(), U.LobbyLamps, V(DeskX, 0, 4.6f), V(0, 1.4f, 0), V(6.0f, 2.8f, 0.4f));
        foreach (float x in new[] { LobbyStart + 1.4f, LobbyEnd - 0.5f })
        {
            var lamp = Props.Group("Standing Lamp", lamps.Transform, Vector3.Zero).Transform;
            // Position is set after parenting, in hotel coordinates, because x is measured from
            // the lobby's edges and not from the item at DeskX. The columns, the chandelier and
            // the hall's paintings are placed the same way.
            lamp.Position = V(x, 0, 4.55f);
            _p.Cylinder(lamp, "Foot", V(0, 0.03f, 0), 0.22f, 0.06f, L.Gold);
            _p.Cylinder(lamp, "Pole", V(0, 0.8f, 0), 0.03f, 1.6f, L.Gold);
            _p.Cylinder(lamp, "Shade", V(0, 1.7f, 0), 0.28f, 0.36f, L.Lamp);
            Glow(lamp, "Glow", V(0, 1.55f, 0), 0.12f, L.Lamp);
        }

        // The renovated lobby: a rug, two columns and a chandelier.
        var reno = Item("Renovated Lobby", new Decor3(), U.RenovatedLobby, V(DeskX, 0, 1.2f), V(0, 0.02f, 0), V(5.6f, 0.04f, 2.0f));
        var r = reno.Transform;
        _p.Box(r, "Rug", V(0, 0.012f, 0), V(5.4f, 0.024f, 1.9f), L.Coral);
        // The rug's layers overlap, so each must top the one below or their surfaces would
        // flicker: the tops are at 0.024, 0.031 and 0.039.
        _p.Box(r, "Rug Inner", V(0, 0.026f, 0), V(5.0f, 0.01f, 1.6f), L.Gold);
        _p.Box(r, "Rug Centre", V(0, 0.034f, 0), V(4.7f, 0.01f, 1.35f), L.Rose);
        foreach (float x in new[] { LobbyStart + 0.15f, LobbyEnd - 0.15f })
        {
            var col = Props.Group("Column", r, Vector3.Zero).Transform;
            col.Position = V(x, 0, 2.35f);
            _p.Block(col, "Plinth", Vector3.Zero, V(0.5f, 0.22f, 0.5f), L.Cream);
            // Spans 0.22 to 3.62, from the plinth's top to just inside the capital, so no gap
            // shows at either end.
            _p.Cylinder(col, "Shaft", V(0, 1.92f, 0), 0.17f, 3.4f, L.White);
            _p.Block(col, "Capital", V(0, 3.6f, 0), V(0.5f, 0.2f, 0.5f), L.Gold);
        }
        var chandelier = Props.Group("Chandelier", r, Vector3.Zero).Transform;
        chandelier.Position = V(DeskX, 3.7f, 2.9f);
        _p.Cylinder(chandelier, "Chain", V(0, 0.35f, 0), 0.02f, 0.7f, L.Gold);
        _p.Cylinder(chandelier, "Ring", V(0, 0, 0), 0.55f, 0.06f, L.Gold, 18);
        for (int i = 0; i < 6; i++)
        {
            // Six candles spaced 60 degrees apart on a circle of radius 0.5, just inside the 0.55
            // ring.
            float a = i * MathF.Tau / 6;
            var bulb = Props.Shape(chandelier, "Candle " + i, V(MathF.Cos(a) * 0.5f, 0.12f, MathF.Sin(a) * 0.5f),
                Mesh.CreateSphere(0.07f, 8), _p.Mat(L.Lamp, ShaderKind.Unlit));
            // The candles are drawn unlit as light sources, so a shadow under them would look
            // wrong. Props.Shape has to supply a renderer, since a missing one would throw here.
            bulb.GetComponent<MeshRenderer>()!.CastShadows = false;
        }
    }

    private void BuildBaggageCart()
    {
        var cart = BaggageCartItem(BaggageCartAt, 0.8f, 1.6f);
        var c = cart.Transform;
        _p.Block(c, "Deck", V(0, 0.14f, 0), V(1.1f, 0.06f, 0.6f), L.Coral);
        CartPostsAndWheels(c, 0.85f, 1.4f, L.Gold, L.Slate);
        var rail = _p.Cylinder(c, "Rail", V(0, 1.55f, 0), 0.03f, 1.04f, L.Gold);
        // A cylinder stands upright by default; a quarter turn about z lays it along x, so its
        // 1.04 length becomes the width of the rail.
        rail.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0, 0, MathF.PI / 2);
        // The bags show while a guest misses one.
        CartBags(cart, L.Teal, L.Gold, "Bag", L.Rose, 0.22f);
        CartSpots(cart, BaggageCartAt.X, 3.05f);
    }

    // ----- rooms -----

    private static readonly RoomShape Shape = new(RoomWidth, RoomFrontZ, RoomDoorOffset, RoomDoorWidth, RoomDoorHeight);

    /// <summary>
    /// The last argument pairs upgrade ids with front colours, for the same two upgrades that
    /// recolour the desk's panel.
    /// </summary>
    private static readonly RoomFrontLook FrontLook =
        new(L.WallShade, L.Wood, L.WoodDark, L.WallShade, [(U.RenovatedLobby, L.Peach), (U.GardenTerrace, L.Cream)]);

    /// <summary>
    /// One colour for each of the eight rooms; the lookup wraps round, so a ninth room would be
    /// teal again. The picture on the room's wall takes the same colour as the blanket.
    /// </summary>
    private static readonly Color[] RoomBlankets = [L.Teal, L.Coral, L.Sage, L.Lavender, L.Gold, L.TealLight, L.Rose, L.Honey];

    private static readonly NumberPlate Plate = new(1.55f, 0.34f, 0.22f, L.Gold, 0.33f, 0.08f, 1.59f, 0.08f, L.Slate);

    /// <summary>
    /// Rooms count from 0, and U.Rooms needs an entry for each index asked for, or the lookup
    /// throws. Furniture is placed relative to the room, whose origin is its left front corner, so
    /// a depth such as the back wall's has RoomFrontZ taken off.
    /// </summary>
    protected override void BuildRoom(int index)
    {
        float x0 = RoomX(index);
        // The room's front (a low wall with the door frame) and its side walls stay in the building.
        var room = RoomWithFront(index, x0, U.Rooms[index], Shape, FrontLook, index == 3 || index == 7, Plate);
        var rt = room.Transform;

        var blanket = RoomBlankets[index % RoomBlankets.Length];
        _p.Box(rt, "Rug", V(1.1f, 0.012f, 1.3f), V(1.5f, 0.024f, 1.1f), L.Peach);
        // The bed, head at the right wall.
        var bed = Props.Group("Bed", rt, V(RoomWidth - 0.95f, 0, 1.55f)).Transform;
        _p.Block(bed, "Frame", V(0, 0.1f, 0), V(1.5f, 0.3f, 1.95f), L.Wood);
        _p.Block(bed, "Mattress", V(0, 0.4f, 0), V(1.42f, 0.18f, 1.88f), L.White);
        // Ends at z 0.5, just short of the pillow, which begins at 0.53, so the two don't cut into
        // each other.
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
        // The frame is 0.12 larger each way and sits 0.02 deeper than the picture, so it shows as
        // a border 0.06 wide around it.
        _p.Box(rt, "Picture Frame", V(1.2f, 2.0f, BackWallZ - RoomFrontZ - 0.02f), V(0.92f, 0.67f, 0.02f), L.Gold);

        RoomWorkings(room, x0, Shape, L.Leaf, wing =>
        {
            // As with the main door, the wing's origin is the hinge: the panel is shifted by half
            // its width so that it swings about its edge, and the knob sits near the free side.
            // The 0.04 taken off leaves play of 0.02 on each side.
            _p.Block(wing, "Panel", V(RoomDoorWidth * 0.5f, 0, -0.02f), V(RoomDoorWidth - 0.04f, RoomDoorHeight - 0.02f, 0.07f), L.Honey);
            _p.Box(wing, "Inset Top", V(RoomDoorWidth * 0.5f, 1.55f, -0.065f), V(0.6f, 0.6f, 0.02f), L.WoodLight);
            _p.Box(wing, "Inset Bottom", V(RoomDoorWidth * 0.5f, 0.6f, -0.065f), V(0.6f, 0.7f, 0.02f), L.WoodLight);
            _p.Ball(wing, "Knob", V(RoomDoorWidth - 0.14f, 1.05f, -0.09f), 0.045f, L.Gold, 8);
        }, litterName: "Bottle");
    }

    // ----- the station hall -----

    protected override void BuildHall()
    {
        BuildWaterCooler();
        BuildWifiRouter();
        // The argument is built first, and that order matters: the espresso machine keeps a
        // reference to the coffee machine it stands in for.
        BuildEspressoMachine(BuildCoffeeMachine());
        BuildSnackStation();
        BuildCocktailBar();
        BuildIcecream();
        BuildBuffet();

        var flowers = Item("Flower Stand", new Plant { ServiceItem = Service(PlantCareService) }, U.FlowerStand, V(FlowerStandX, 0, 4.4f), V(0, 0.7f, 0), V(1.0f, 1.4f, 0.8f));
        var f = flowers.Transform;
        _p.Block(f, "Stand", V(0, 0, 0), V(0.9f, 0.5f, 0.5f), L.WoodLight);
        _p.Block(f, "Step", V(0, 0.5f, 0.12f), V(0.9f, 0.35f, 0.26f), L.WoodLight);
        // One colour for each pot; the loop below indexes this array, so adding a pot without a
        // colour would throw.
        Color[] blooms = [L.Rose, L.Lavender, L.Coral, L.Gold, L.Rose];
        // The pots stay; leaves and blooms come in a fresh, a dry and a dead look.
        var looks = new[] { Props.Group("Fresh", f, Vector3.Zero), Props.Group("Dry", f, Vector3.Zero), Props.Group("Dead", f, Vector3.Zero) };
        for (int i = 0; i < 5; i++)
        {
            float x = -0.32f + i * 0.16f;
            // Even pots stand on the front of the stand at 0.5, odd ones on the raised step at 0.5
            // + 0.35 = 0.85. Five pots give three in front and two behind, and the z below follows
            // the same split.
            float y = i % 2 == 0 ? 0.5f : 0.85f;
            float z = i % 2 == 0 ? -0.12f : 0.12f;
            _p.Cylinder(f, "Pot " + i, V(x, y + 0.1f, z), 0.08f, 0.2f, L.Terracotta, 10);
            _p.Ball(looks[0].Transform, "Leaves " + i, V(x, y + 0.28f, z), 0.12f, L.Green, 10);
            _p.Ball(looks[0].Transform, "Bloom " + i, V(x, y + 0.36f, z - 0.05f), 0.07f, blooms[i], 8);
            _p.Ball(looks[1].Transform, "Leaves " + i, V(x, y + 0.26f, z), 0.11f, DryLeaf, 10);
            // A dry bloom keeps half of its own colour, so the plant stays recognisable. The dead
            // look has no blooms, only small, flattened leaves.
            _p.Ball(looks[1].Transform, "Bloom " + i, V(x, y + 0.32f, z - 0.05f), 0.05f, Color.Lerp(blooms[i], DeadLeaf, 0.5f), 8);
            _p.Ball(looks[2].Transform, "Leaves " + i, V(x, y + 0.22f, z), 0.09f, DeadLeaf, 8).Transform.LocalScale = V(1.2f, 0.6f, 1.2f);
        }
        // All three looks occupy the same pots, so only the fresh one may be visible at the start.
        looks[1].SetActive(false);
        looks[2].SetActive(false);
        // Gets just the plant and no reference to the looks, so it has to come after the three
        // groups exist under it.
        PlantLooks(flowers);
        flowers.OperationTransform = WayPoint(f, "Operation", V(FlowerStandX, 0, OperationZ));

        // Plain chairs and standing places at the front of the hall.
        Chair("Chair 3", new Chair(), U.Always, V(HallStart + 2.2f, 0, -0.2f), L.Sage, L.WoodDark, yaw: 180f, back: L.Wood);
        Chair("Chair 4", new Chair(), U.Always, V(HallEnd - 2.6f, 0, -0.2f), L.Sage, L.WoodDark, yaw: 180f, back: L.Wood);
        foreach (var (name, x) in new[] { ("Stand Rest Point 1", HallStart + 6.0f), ("Stand Rest Point 2", HallEnd - 5.4f) })
        {
            var rest = Item(name, new StandRestPoint(), U.Always, V(x, 0, 0.5f), V(0, 0.9f, 0), V(0.6f, 1.8f, 0.6f));
            // Added to the rest point's own object, since this spot is a bare floor marker with no
            // chair to define where a guest stands.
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
        // Lies lower than the rug, with its top at 0.016 against 0.024, and reaches 0.1 further on
        // each side, so only a gold edge stays visible.
        _p.Box(dressing, "Lounge Rug Border", V((LoungeStart + LoungeEnd) * 0.5f, 0.008f, 3.9f), V(LoungeEnd - LoungeStart - 0.4f, 0.016f, 2.0f), L.Gold);

        // Wall paintings over the hall.
        var paintings = Item("Wall Paintings", new Decor1(), U.WallPaintings, V((HallStart + HallEnd) * 0.5f, 0, BackWallZ - 0.05f), V(0, 3.4f, 0), V(14f, 1f, 0.1f));
        Color[] art = [L.Sage, L.Coral, L.Sky, L.Gold, L.Lavender];
        for (int i = 0; i < art.Length; i++)
        {
            // Paintings reach from about 3.08 to 3.83 in height and the windows go up to 3.75, so
            // they would collide if they shared an x. The 3.2 step matches the hall windows in
            // Hotel1EnvironmentBuilder, which leaves 0.45 of bare wall on either side of a window.
            float x = HallStart + 1.5f + i * 3.2f;
            var frame = Props.Group("Painting " + (i + 1), paintings.Transform, Vector3.Zero).Transform;
            frame.Position = V(x, 3.45f, BackWallZ - 0.05f);
            _p.Box(frame, "Frame", Vector3.Zero, V(1.0f, 0.75f, 0.05f), L.Gold);
            _p.Box(frame, "Canvas", V(0, 0, -0.03f), V(0.84f, 0.59f, 0.02f), art[i]);
            _p.Ball(frame, "Sun", V(0.2f, 0.1f, -0.045f), 0.1f, L.Cream, 8);
            _p.Box(frame, "Hill", V(-0.1f, -0.15f, -0.045f), V(0.6f, 0.18f, 0.01f), L.Leaf);
        }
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
        // Bridges the gap between the cabinet's top at 1.0 and the bottle's underside at 1.02.
        _p.Cylinder(s, "Neck", V(0, 1.03f, 0.1f), 0.08f, 0.06f, L.Water);
        _p.Cylinder(s, "Cap", V(0, 1.56f, 0.1f), 0.09f, 0.04f, L.Teal);
        _p.Cylinder(s, "Cups", V(0.34f, 0.6f, 0.0f), 0.05f, 0.3f, L.Cream, 10);
    }

    private void BuildWifiRouter() => WifiConsole(WifiX, L.WoodLight, L.Wood, L.Slate);

    /// <summary>
    /// Returns the machine because the espresso station needs it as the item to replace.
    /// </summary>
    private CoffeeMachine BuildCoffeeMachine() => CoffeeCounter(U.CoffeeMachine, CoffeeX, L.Wood, L.WoodLight, L.Coral, L.Slate);

    /// <summary>The better coffee station: once bought it stands in for the coffee machine.</summary>
    private void BuildEspressoMachine(CoffeeMachine lower)
    {
        // Both machines stand at CoffeeX, so they would overlap if shown together; the two
        // properties name the lower machine as the one to replace.
        var machine = Station("Espresso Machine", new CoffeeMachine { ReplaceLowLevelItem = true, ReplaceItem = lower }, U.EspressoMachine, CoffeeService, CoffeeX, 1.3f, 1.7f, "coffee");
        var s = machine.Transform;
        Counter(s, 1.25f, 0.9f, L.WoodDark, L.Cream);
        _p.Block(s, "Machine", V(-0.08f, 0.9f, 0.12f), V(0.8f, 0.55f, 0.46f), L.Steel);
        _p.Box(s, "Trim", V(-0.08f, 1.47f, 0.12f), V(0.84f, 0.06f, 0.5f), L.Gold);
        _p.Ball(s, "Dome", V(-0.08f, 1.55f, 0.15f), 0.16f, L.Gold);
        _p.Box(s, "Group Left", V(-0.28f, 1.2f, -0.14f), V(0.12f, 0.1f, 0.1f), L.Slate);
        _p.Box(s, "Group Right", V(0.12f, 1.2f, -0.14f), V(0.12f, 0.1f, 0.1f), L.Slate);
        // A quarter turn about x tips the upright cylinder so that its round face looks out of the
        // front of the machine.
        _p.Cylinder(s, "Gauge", V(-0.08f, 1.28f, -0.12f), 0.06f, 0.02f, L.Cream, 10).Transform.LocalRotation =
            Quaternion.CreateFromYawPitchRoll(0, MathF.PI / 2, 0);
        for (int i = 0; i < 2; i++)
            _p.Cylinder(s, "Cup " + i, V(0.42f + i * 0.1f, 0.94f, -0.12f), 0.04f, 0.08f, L.White, 10);
        // Steam rises from between the two brewing groups, at their height, and is handed to the
        // machine as its effect.
        machine.VFX = Steam(s, V(-0.08f, 1.25f, -0.12f));
    }

    private void BuildSnackStation() => SandwichCounter(U.SnackStation, SnackX, L.Sage, L.WoodLight, L.Sage);

    private void BuildCocktailBar()
    {
        CocktailCounter(U.CocktailBar, CocktailX, new CocktailLook(1.8f, 2.7f, L.WoodDark, L.Gold, L.Coral, 0.7f, 0.12f, null, L.Wood,
            [L.Leaf, L.Coral, L.Gold, L.Water, L.Rose, L.Lavender, L.Leaf], 0.38f, L.Steel, L.Rose));
        // Bar chairs in front of the counter.
        Chair("Bar Chair 1", new BarChair(), U.BarChairs, V(CocktailX - 1.0f, 0, 2.85f), L.Coral, L.Gold, bar: true);
        // The chairs have an upgrade id of their own, apart from the bar's, and stand 1.0 to
        // either side of its middle.
        Chair("Bar Chair 2", new BarChair(), U.BarChairs, V(CocktailX + 1.0f, 0, 2.85f), L.Coral, L.Gold, bar: true);
    }

    private void BuildIcecream() => IcecreamCart(U.IcecreamStand, IcecreamX, L.Rose, [L.Rose, L.Mint, L.Cream, L.Honey], L.Steel);

    private void BuildBuffet() =>
        BuffetTable(U.Buffet, BuffetX, 1.6f, new BuffetLook(L.Cream, L.Rose, L.Rose, null, L.Red, L.Steel, L.Gold));

    // ----- lounge: piano and board game -----

    protected override void BuildWings()
    {
        BuildLounge();
        BuildCleanerRoom();
        BuildTerrace();
    }

    private void BuildLounge()
    {
        var piano = UprightPiano(U.Piano, PianoX, L.Slate, L.WoodDark, L.Slate, L.White, L.WoodDark);
        var s = piano.Transform;
        _p.Cylinder(s, "Candle L", V(-0.6f, 1.45f, 0.2f), 0.035f, 0.2f, L.Cream, 8);
        _p.Cylinder(s, "Candle R", V(0.6f, 1.45f, 0.2f), 0.035f, 0.2f, L.Cream, 8);
        PianoBench(s, V(0, 0, -0.7f), L.WoodDark, L.WoodDark);
        // The pianist is built under the piano and handed to it, so the player belongs to the
        // piano item.
        piano.PianistController = Pianist(s, PianoX);

        var g = BoardGameTable(U.BoardGame, BoardGameX, L.WoodLight, null, L.Wood, L.Teal, die: true).Transform;
        // Parented to the table and given its upgrade id, so table and chairs come as a set. The
        // position is still in hotel coordinates, 0.95 to either side of the table, and the
        // opposite yaws turn the two chairs opposite ways.
        Chair("Board Game Chair 1", new BoardGameChair(), U.BoardGame, V(BoardGameX - 0.95f, 0, 3.9f), L.Lavender, L.WoodDark, parent: g, yaw: 90f, back: L.Wood);
        Chair("Board Game Chair 2", new BoardGameChair(), U.BoardGame, V(BoardGameX + 0.95f, 0, 3.9f), L.Lavender, L.WoodDark, parent: g, yaw: -90f, back: L.Wood);
    }

    // ----- cleaner's room, terrace -----

    private void BuildCleanerRoom() =>
        BuildCleanerRoom(CleanerRoomStart, CleanerRoomEnd, RoomFrontZ, new CleanerRoomLook(
            L.WallShade, L.Wood, [L.Water, L.Rose, L.Mint], L.Teal, L.Cream, L.TealLight, L.Rose, 3.1f));

    private void BuildTerrace()
    {
        // The whole terrace hangs on one item placed at its middle, so x below runs from -w / 2 to
        // w / 2. The same upgrade id also recolours the desk's panel and the room fronts.
        var terrace = Item("Garden Terrace", new Decor4(), U.GardenTerrace, V((TerraceStart + TerraceEnd) * 0.5f, 0, 2.4f), V(0, 1f, 0), V(TerraceEnd - TerraceStart, 2f, 5f));
        var t = terrace.Transform;
        float w = TerraceEnd - TerraceStart;
        _p.Box(t, "Deck", V(0, 0.04f, 0), V(w, 0.08f, 5.6f), L.Honey);
        // Thin strips laid on the deck's surface at 0.08 stand in for the gaps between boards. For
        // a width of 10 they lie at -4.7, -3.7 and so on up to 4.3.
        for (int i = 0; i < 10; i++)
            _p.Box(t, "Plank Gap " + i, V(-w * 0.5f + 0.3f + i * (w / 10f), 0.085f, 0), V(0.03f, 0.01f, 5.6f), L.Wood);
        _p.Box(t, "Rail", V(0, 0.9f, -2.7f), V(w, 0.08f, 0.08f), L.White);
        // Eight spaces need nine balusters, hence the <=, which puts one at both ends. They start
        // on the deck at 0.08 and end at 0.9, inside the rail.
        for (int i = 0; i <= 8; i++)
            _p.Block(t, "Baluster " + i, V(-w * 0.5f + i * (w / 8f), 0.08f, -2.7f), V(0.08f, 0.82f, 0.08f), L.White);
        foreach (float x in new[] { -1.6f, 1.8f })
        {
            var set = Props.Group("Table Set", t, V(x, 0, 0.6f)).Transform;
            _p.Cylinder(set, "Parasol Pole", V(0, 1.3f, 0), 0.03f, 2.6f, L.White, 6);
            // The sign of x picks the colour: coral for the left set, teal for the right.
            _p.Cylinder(set, "Parasol", V(0, 2.5f, 0), 1.2f, 0.14f, x < 0 ? L.Coral : L.Teal, 12);
            _p.Cylinder(set, "Table", V(0, 0.74f, 0), 0.45f, 0.04f, L.White, 14);
            _p.Cylinder(set, "Table Leg", V(0, 0.37f, 0), 0.04f, 0.72f, L.Steel, 6);
            // Steps by 2 so that k is only -1 and 1, one seat on each side of the table.
            for (int k = -1; k <= 1; k += 2)
            {
                _p.Block(set, "Seat " + k, V(k * 0.7f, 0.42f, 0), V(0.42f, 0.06f, 0.42f), L.WoodLight);
                _p.Block(set, "Seat Leg " + k, V(k * 0.7f, 0, 0), V(0.06f, 0.42f, 0.06f), L.Steel);
            }
        }
        foreach (float x in new[] { -w * 0.5f + 0.4f, w * 0.5f - 0.5f })
        {
            var planter = Props.Group("Planter", t, V(x, 0, 1.8f)).Transform;
            // Built without states and without a Plant item, so unlike the lobby palm these need
            // no care and just appear with the terrace.
            Palm(planter, 0.85f, L.Terracotta, L.Terracotta);
        }
    }
}
