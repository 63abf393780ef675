/*
 * Builds the shell of the first hotel for one star grade: light, floor, back wall and the grounds
 * outside. Registration hands HotelEnvironmentKit a factory that turns a grade number into a
 * Hotel1Grade and wraps it in a builder, whose overrides fill in the kit's build steps. The steps
 * read colours and switches from _g. Those that make geometry collect shapes in a batch and flush
 * it under one name, so a shape must be added before its batch is flushed. One sorted list of
 * window centres places the wall openings, frames, sconces and glass, which keeps them aligned.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using static Larkmoor.Scenes.Hotel.Hotel1Layout;
using L = Larkmoor.Scenes.Hotel.HotelLook;

namespace Larkmoor.Scenes.Hotel;

/// <summary>
/// "Hotel1_Environment0", "Hotel1_Environment1", "Hotel1_Environment2": the first hotel's building for each star
/// grade, from a plain inn to a grand one: floor, back wall with windows and the main door's opening, the roof line,
/// the garden and street outside, the sun and the ambient light. Loaded beside "Hotel1_Items".
/// </summary>
public static class Hotel1EnvironmentScenes
{
    public const string Prefix = "Hotel1_Environment";

    /// <summary>
    /// Grade 2 gives "Hotel1_Environment2". Register passes the same prefix, so names built here
    /// and names registered there change together.
    /// </summary>
    public static string NameOf(int grade) => Prefix + grade;

    public static void Register(SceneManager scenes) =>
        HotelEnvironmentKit.RegisterGrades(scenes, Prefix, g => new Hotel1EnvironmentBuilder(Hotel1Grade.Of(g)));
}

/// <summary>What changes between the grades.</summary>
internal sealed record Hotel1Grade(
    int Index, Color Wall, Color WallLow, Color Trim, Color FloorA, Color FloorB, Color Runner, Color Roof,
    Color SkyLow, Color SkyHigh, Color Ambient, Color Sun, bool Wainscot, bool Arched, bool Tiles, bool Curtains,
    bool Sconces, int Trees) : IEnvironmentGrade
{
    /// <summary>
    /// The arguments are positional and five booleans in a row are easy to swap: wainscot, arched
    /// windows, tiles, curtains, sconces, then the tree count. Grade 0 turns all five off, grade 1
    /// leaves out only the tiles, grade 2 has them all. The last arm also takes any other number,
    /// so Of(7) or Of(-1) gives the grand look with Index 2 instead of failing.
    /// </summary>
    public static Hotel1Grade Of(int grade) => grade switch
    {
        0 => new(0, L.Wall, L.WallShade, L.Wood, L.WoodLight, L.Honey, Color.Clear, L.Terracotta,
            Color.Hex("#DDF1F7"), Color.Hex("#9ED8EE"), new Color(0.58f, 0.55f, 0.52f), new Color(1f, 0.95f, 0.86f),
            false, false, false, false, false, 5),
        1 => new(1, Color.Hex("#F6E3C8"), Color.Hex("#9DBF9E"), L.WoodDark, L.Wood, L.WoodLight, L.Teal, L.Teal,
            Color.Hex("#FFE9D2"), Color.Hex("#A9D9EE"), new Color(0.6f, 0.56f, 0.52f), new Color(1f, 0.94f, 0.84f),
            true, true, false, true, true, 8),
        _ => new(2, Color.Hex("#FBD9C9"), Color.Hex("#C96F6A"), L.Gold, Color.Hex("#FFF8EE"), Color.Hex("#E7D6C3"), L.Coral, Color.Hex("#3E5C76"),
            Color.Hex("#FFD3A8"), Color.Hex("#B9C8F0"), new Color(0.62f, 0.56f, 0.54f), new Color(1f, 0.9f, 0.78f),
            true, true, true, true, true, 11),
    };
}

internal sealed class Hotel1EnvironmentBuilder(Hotel1Grade grade)
    : HotelEnvironmentKit<Hotel1Grade>(grade, Hotel1Layout.BackWallZ, Hotel1Layout.WallThickness)
{
    private const float WindowBottom = 2.05f, WindowTop = 3.75f, WindowWidth = 1.3f;
    /// <summary>
    /// Floor and walls stop at the cleaner's room, while the ground and sky outside are sized from
    /// End.
    /// </summary>
    private const float BuildingEnd = CleanerRoomEnd;

    /// <summary>The window centres along the back wall: lobby, every room, the hall between the paintings, the lounge.</summary>
    public static IReadOnlyList<float> WindowXs { get; } = BuildWindowXs();

    private static float[] BuildWindowXs()
    {
        // Fifteen centres result: two for the lobby, eight for the rooms, four for the hall and
        // one for the lounge. Each is an offset from its area's edge, so windows follow when the
        // layout moves.
        var xs = new List<float> { LobbyStart + 1.3f, LobbyEnd - 1.3f };
        for (int i = 0; i < 8; i++) xs.Add(RoomX(i) + 2.5f);
        // The hall's paintings hang at HallStart + 1.5 + i * 3.2, so 3.1 is halfway between the
        // first two (1.5 and 4.7). Change the offset or the step here only together with the
        // paintings.
        for (int i = 0; i < 4; i++) xs.Add(HallStart + 3.1f + i * 3.2f);
        xs.Add(LoungeStart + 3.4f);
        xs.Sort();
        return xs.ToArray();
    }

    /// <summary>
    /// The vector is normalised, so only the ratio of its three numbers sets the slant of the
    /// light.
    /// </summary>
    protected override void BuildLight() => Sun(Vector3.Normalize(V(0.35f, -0.8f, 0.55f)), _g.Sun, _g.Ambient);

    protected override void BuildFloor()
    {
        var b = new Props.Batch();
        float x0 = Start, x1 = BuildingEnd, depth = BackWallZ - FrontZ;
        if (_g.Tiles)
        {
            // Marble squares.
            const float tile = 1.0f;
            // Rounded up so that a part tile still covers the remainder: a floor 10.4 long gets 11
            // columns, the last cut to 0.4 by the Min below.
            int cols = (int)MathF.Ceiling((x1 - x0) / tile), rows = (int)MathF.Ceiling(depth / tile);
            for (int i = 0; i < cols; i++)
                for (int j = 0; j < rows; j++)
                {
                    float w = MathF.Min(tile, x1 - (x0 + i * tile)), d = MathF.Min(tile, BackWallZ - (FrontZ + j * tile));
                    // Centred at -0.1 and 0.2 thick, so the walking surface lies at height 0.
                    // Neighbours differ in i + j by one, which gives the chequered pattern.
                    b.Box(V(x0 + i * tile + w * 0.5f, -0.1f, FrontZ + j * tile + d * 0.5f), V(w, 0.2f, d), (i + j) % 2 == 0 ? _g.FloorA : _g.FloorB);
                }
        }
        else
        {
            // Planks running along the row, in staggered lengths.
            const int rows = 10;
            float rowDepth = depth / rows;
            for (int j = 0; j < rows; j++)
            {
                // Shifts the first joint by row: first planks are 2.4, 3.7 and 5.0 long, then the
                // pattern repeats. Joints of neighbouring rows therefore don't line up.
                float offset = (j % 3) * 1.3f;
                float x = x0;
                int k = 0;
                while (x < x1)
                {
                    // Later planks are 3.9 long, and the Min cuts the last one at the building's
                    // end, which also makes x reach x1 and ends the loop.
                    float len = MathF.Min(k == 0 ? 2.4f + offset : 3.9f, x1 - x);
                    var color = (j + k) % 2 == 0 ? _g.FloorA : _g.FloorB;
                    // Drawn 0.02 short in both directions while x advances by the full length,
                    // which leaves a thin gap between planks.
                    b.Box(V(x + len * 0.5f, -0.1f, FrontZ + (j + 0.5f) * rowDepth), V(len - 0.02f, 0.2f, rowDepth - 0.02f), color);
                    x += len;
                    k++;
                }
            }
        }
        // A dark band under the floor's front edge, and the runner along the walk strip (grades above plain).
        FloorEdge(b, x0, x1, FrontZ, _g.Trim);
        Runner(b, x0, x1, WalkFrontZ, WalkBackZ, _g.Runner, 0.25f);
        b.Flush(_p, _root, "Floor");
    }

    protected override void BuildBackWall()
    {
        var wall = new Props.Batch();
        float x0 = Start, x1 = BuildingEnd;
        var windows = Openings(WindowXs, WindowWidth);
        var door = Opening(MainDoorX, MainDoorWidth, 0.18f);
        // Height of the wainscot. Without one it is 0, and the skirting is given null in its
        // place.
        var lower = _g.Wainscot ? 1.1f : 0f;
        WallBands(wall, x0, x1, WindowBottom, MainDoorHeight + 0.2f, WindowTop, WallHeight, windows, door, lower);
        // Skirting, a rail under the windows, the cornice and the roof line.
        Skirting(wall, x0, x1, door, _g.Trim, _g.Wainscot ? lower : null, rail: _g.Trim);
        Cornice(wall, x0, x1, WallHeight, 0.2f, 0.2f, _g.Trim);
        BuildRoof(wall, x0, x1);
        EndWalls(wall, x0, x1, FrontZ, WallHeight + 0.45f, _g.WallLow);
        foreach (float x in WindowXs) Window(wall, x);
        if (_g.Sconces) Sconces(wall, WindowXs, 0f, _g.Trim);
        wall.Flush(_p, _root, "Back Wall");

        // Glass in the windows, one transparent mesh.
        WindowGlass(WindowXs, WindowBottom, WindowTop, WindowWidth, 0.22f);
    }

    /// <summary>The wall above its wainscot: striped wallpaper at the middle grade, plain otherwise.</summary>
    protected override void UpperPiece(Props.Batch b, float x0, float x1, float y0, float y1)
    {
        // The wall's front face is at BackWallZ, so the centre of a piece lies half a thickness
        // behind it.
        float z = BackWallZ + WallThickness * 0.5f;
        if (_g.Index == 1)
        {
            // Striped wallpaper: alternate strips, in steps of 0.5.
            float x = x0;
            while (x < x1)
            {
                // Strips end on multiples of 0.5 in hotel coordinates, not counted from x0, so the
                // pattern runs on across pieces cut by windows. A piece from 1.3 to 2.2 becomes
                // 1.3 to 1.5, 1.5 to 2.0 and 2.0 to 2.2.
                float next = MathF.Min(MathF.Floor(x / 0.5f + 1f) * 0.5f, x1);
                // The strip's number decides the colour: 1.3 is in strip 2 and gets the plain wall
                // colour, 1.5 is in strip 3 and gets the rose tint. The 0.001 lets an x that
                // rounding left just under a boundary count as the next strip.
                bool dark = ((int)MathF.Floor(x / 0.5f + 0.001f)) % 2 == 0;
                b.Box(V((x + next) * 0.5f, (y0 + y1) * 0.5f, z), V(next - x, y1 - y0, WallThickness), dark ? _g.Wall : Color.Lerp(_g.Wall, L.Rose, 0.16f));
                x = next;
            }
            return;
        }
        base.UpperPiece(b, x0, x1, y0, y1);
    }

    private void Window(Props.Batch b, float x)
    {
        float z = BackWallZ - 0.02f;
        float h = WindowTop - WindowBottom, mid = (WindowBottom + WindowTop) * 0.5f;
        const float f = 0.1f;
        WindowFrame(b, x, WindowBottom, WindowTop, WindowWidth, f, 0.35f, 0.24f, _g.Trim);
        // Mullions.
        WindowCross(b, x, WindowBottom, WindowTop, WindowWidth, 0.15f, L.White);
        if (_g.Arched) Fanlight(b, x, WindowTop, WindowWidth, f, 0.55f, 0.5f, _g.Trim);
        if (_g.Curtains)
        {
            // Only grades 1 and 2 have curtains, so the other colour is the middle grade's.
            var curtain = _g.Index == 2 ? L.Coral : L.Rose;
            // Centred 0.77 from the window's middle and 0.26 wide, the curtain hangs beside the
            // opening and overlaps it by just 0.01.
            b.Box(V(x - WindowWidth * 0.5f - 0.12f, mid - 0.1f, z - 0.1f), V(0.26f, h + 0.5f, 0.08f), curtain);
            b.Box(V(x + WindowWidth * 0.5f + 0.12f, mid - 0.1f, z - 0.1f), V(0.26f, h + 0.5f, 0.08f), curtain);
            b.Box(V(x, WindowTop + 0.32f, z - 0.12f), V(WindowWidth + 0.8f, 0.06f, 0.06f), _g.Trim);
        }
    }

    private void BuildRoof(Props.Batch b, float x0, float x1)
    {
        float eave = WallHeight + 0.1f;
        Eave(b, x0, x1, eave, _g.Roof);
        if (_g.Index == 2)
            b.Box(V((x0 + x1) * 0.5f, eave - 0.1f, BackWallZ - 0.14f), V(x1 - x0 + 0.3f, 0.06f, 0.06f), L.Gold);
    }

    /// <summary>
    /// Depth of the sky. The grass behind the hotel and the hills are placed from it too, so all of
    /// them move together.
    /// </summary>
    private const float SkyZ = 21f;

    private static void Tree(Props.Batch b, Vector3 at, float scale, int variant)
    {
        // The point given is the foot of the trunk: half of the 2.0 height is added to the centre,
        // so the trunk starts on the ground at any scale.
        b.Cylinder(at + V(0, 1.0f * scale, 0), 0.14f * scale, 2.0f * scale, L.Wood, 8);
        b.Ball(at + V(0, 2.6f * scale, 0), 1.0f * scale, variant % 3 == 0 ? L.Green : L.Leaf);
        b.Ball(at + V(0.45f * scale, 3.15f * scale, -0.2f), 0.7f * scale, L.Green);
        b.Ball(at + V(-0.5f * scale, 2.9f * scale, -0.1f), 0.6f * scale, variant % 2 == 0 ? L.Leaf : L.Green);
    }

    protected override void BuildOutside()
    {
        var grass = Color.Hex("#A8D98A");
        var ground = new Props.Batch();
        // Grass behind the hotel and beyond both ends, a path from the street to the main door, the street.
        ground.Box(V(End * 0.5f, -0.15f, (BackWallZ + SkyZ) * 0.5f), V(End + 40f, 0.3f, SkyZ - BackWallZ + 0.4f), grass);
        ground.Box(V(-10f, -0.15f, 2.2f), V(19.4f, 0.3f, 6.8f), grass);
        ground.Box(V(BuildingEnd + 12f, -0.15f, 2.2f), V(24f, 0.3f, 6.8f), grass);
        ground.Box(V(MainDoorX, -0.02f, 8.2f), V(2.4f, 0.04f, 5.8f), Color.Hex("#E7D8C4"));
        ground.Box(V(End * 0.5f, -0.01f, 12.6f), V(End + 40f, 0.02f, 2.6f), Color.Hex("#C9C3BA"));
        // The two kerbs meet the street's edges: it spans z 11.3 to 13.9, they span 11.1 to 11.3
        // and 13.9 to 14.1.
        ground.Box(V(End * 0.5f, 0.0f, 11.2f), V(End + 40f, 0.02f, 0.2f), L.Cream);
        ground.Box(V(End * 0.5f, 0.0f, 14.0f), V(End + 40f, 0.02f, 0.2f), L.Cream);
        // The lawn before the hotel with a stone path along it; hedges along the garden.
        FrontGround(ground, End, FrontZ, grass, Color.Hex("#E7D8C4"), _g.Trim);
        Hedges(ground, End, MainDoorX, 1.8f, 0.5f, 0.75f, V(1.5f, 1.1f, 0.8f));
        // Trees: a near row that fills the windows, a far row over the roof line.
        int near = (int)((End + 12f) / 3.4f);
        for (int i = 0; i < near; i++)
        {
            float x = -5f + i * 3.4f + (i % 3) * 0.5f;
            // The path to the main door is 2.4 wide, so a trunk closer than 1.2 to its middle
            // would stand on it.
            if (MathF.Abs(x - MainDoorX) < 1.2f) continue;
            // Cycles through five sizes without a random source, so each build looks the same:
            // 0.85, 0.99, 1.13, 0.92, 1.06.
            float s = 0.85f + (i * 37 % 5) * 0.07f;
            Tree(ground, V(x, 0, 9.4f + (i % 2) * 0.8f), s, i);
        }
        // The far row spans the same width at each grade and only gets denser: 10, 16 or 22 trees.
        int far = _g.Trees * 2;
        for (int i = 0; i < far; i++)
            Tree(ground, V(-6f + i * ((End + 14f) / far) + (i % 3) * 1.1f, 0, 18.2f), 0.8f + (i % 3) * 0.12f, i + 1);
        LampPosts(ground, End, 9f, 11.5f, L.Slate, _g.Index == 2 ? L.Gold : L.Lamp);
        // Hills before the sky.
        for (int i = 0; i < 12; i++)
            ground.Ball(V(-12f + i * 8.5f, 0f, SkyZ - 1.2f), 3.2f + (i % 3) * 0.8f, Color.Lerp(Color.Hex("#8CC97A"), _g.SkyLow, 0.4f), V(1.8f, 0.6f, 0.15f));
        ground.Flush(_p, _root, "Outside");

        CloudySky(SkyZ, End, _g.SkyLow, _g.SkyHigh, 9);
    }
}
