using System.Numerics;
using Engine;
using Engine.Rendering;
using static Larkmoor.Scenes.Hotel.Hotel2Layout;
using C = Larkmoor.Scenes.Hotel.Hotel2Look;
using L = Larkmoor.Scenes.Hotel.HotelLook;

namespace Larkmoor.Scenes.Hotel;

/// <summary>
/// "Hotel2_Environment0", "Hotel2_Environment1", "Hotel2_Environment2": the city hotel's building for each star
/// grade, from a brick loft to an evening grand hotel: floor, back wall with tall windows and the main door's
/// opening, the cornice, the street and the city across it, the sky, the sun and the ambient light. Loaded beside
/// "Hotel2_Items".
/// </summary>
public static class Hotel2EnvironmentScenes
{
    public const string Prefix = "Hotel2_Environment";

    public static string NameOf(int grade) => Prefix + grade;

    public static void Register(SceneManager scenes) =>
        HotelEnvironmentKit.RegisterGrades(scenes, Prefix, g => new Hotel2EnvironmentBuilder(Hotel2Grade.Of(g)));
}

/// <summary>What changes between the grades.</summary>
internal sealed record Hotel2Grade(
    int Index, Color Wall, Color WallLow, Color Trim, Color FloorA, Color FloorB, Color Runner, Color Curtain,
    Color SkyLow, Color SkyHigh, Color Ambient, Color Sun, float SunIntensity, bool Brick, bool Tiles, bool Sconces, bool LitWindows)
    : IEnvironmentGrade
{
    public static Hotel2Grade Of(int grade) => grade switch
    {
        // A converted warehouse: bare brick, concrete floor, black steel windows, a bright day.
        0 => new(0, C.Brick, C.BrickDark, C.Graphite, C.Concrete, Color.Hex("#C3BCB2"), Color.Clear, Color.Clear,
            Color.Hex("#E4EEF4"), Color.Hex("#A6CBE6"), new Color(0.58f, 0.56f, 0.55f), new Color(1f, 0.96f, 0.9f), 0.62f,
            true, false, false, false),
        // Painted walls over a navy wainscot, oak planks, mustard curtains, wall lights; late afternoon.
        1 => new(1, Color.Hex("#E9E1D4"), C.Navy, C.Walnut, C.Oak, Color.Hex("#B88E66"), C.NavyLight, C.Mustard,
            Color.Hex("#FBE4C8"), Color.Hex("#9FC3E4"), new Color(0.6f, 0.57f, 0.54f), new Color(1f, 0.93f, 0.82f), 0.62f,
            false, false, true, false),
        // Emerald walls with brass, marble squares, velvet curtains; an evening sky and the city's lit windows.
        _ => new(2, Color.Hex("#3F8A75"), Color.Hex("#2A5E50"), C.Brass, C.Terrazzo, Color.Hex("#5B6170"), C.Velvet, C.Velvet,
            Color.Hex("#F6B98A"), Color.Hex("#5E6FA8"), new Color(0.62f, 0.57f, 0.58f), new Color(1f, 0.86f, 0.72f), 0.6f,
            false, true, true, true),
    };
}

internal sealed class Hotel2EnvironmentBuilder(Hotel2Grade grade)
    : HotelEnvironmentKit<Hotel2Grade>(grade, Hotel2Layout.BackWallZ, Hotel2Layout.WallThickness)
{
    private const float WindowBottom = 1.4f, WindowTop = 3.8f, WindowWidth = 1.2f;
    private const float BuildingEnd = CleanerRoomEnd;
    private const float SkyZ = 40f;

    /// <summary>The window centres along the back wall: lobby, every room, the hall between the prints, the lounge.</summary>
    public static IReadOnlyList<float> WindowXs { get; } = BuildWindowXs();

    private static float[] BuildWindowXs()
    {
        var xs = new List<float> { LobbyStart + 1.0f, LobbyEnd - 1.0f };
        for (int i = 0; i < RoomCount; i++) xs.Add(RoomX(i) + 2.5f);
        for (int i = 0; i < 4; i++) xs.Add(HallStart + 3.2f + i * 3.2f);
        xs.Add(LoungeStart + 1.8f);
        xs.Add(LoungeStart + 4.6f);
        xs.Sort();
        return xs.ToArray();
    }

    protected override void BuildLight() => Sun(Vector3.Normalize(V(-0.3f, -0.8f, 0.55f)), _g.Sun, _g.Ambient, _g.SunIntensity);

    protected override void BuildFloor()
    {
        var b = new Props.Batch();
        float x0 = Start, x1 = BuildingEnd, depth = BackWallZ - FrontZ;
        if (_g.Index == 1)
        {
            // Oak planks across the row, in staggered lengths.
            const int rows = 12;
            float rowDepth = depth / rows;
            for (int j = 0; j < rows; j++)
            {
                float x = x0;
                int k = 0;
                while (x < x1)
                {
                    float len = MathF.Min(k == 0 ? 1.1f + (j % 4) * 0.6f : 2.6f, x1 - x);
                    var color = (j + k) % 3 == 0 ? _g.FloorB : _g.FloorA;
                    b.Box(V(x + len * 0.5f, -0.1f, FrontZ + (j + 0.5f) * rowDepth), V(len - 0.02f, 0.2f, rowDepth - 0.02f), color);
                    x += len;
                    k++;
                }
            }
        }
        else
        {
            // Square slabs: polished concrete, or marble in two colours.
            float tile = _g.Tiles ? 0.9f : 1.9f;
            int cols = (int)MathF.Ceiling((x1 - x0) / tile), rows = (int)MathF.Ceiling(depth / tile);
            for (int i = 0; i < cols; i++)
                for (int j = 0; j < rows; j++)
                {
                    float w = MathF.Min(tile, x1 - (x0 + i * tile)), d = MathF.Min(tile, BackWallZ - (FrontZ + j * tile));
                    var color = _g.Tiles ? ((i + j) % 2 == 0 ? _g.FloorA : _g.FloorB) : ((i * 7 + j * 3) % 5 == 0 ? _g.FloorB : _g.FloorA);
                    b.Box(V(x0 + i * tile + w * 0.5f, -0.1f, FrontZ + j * tile + d * 0.5f), V(w - 0.025f, 0.2f, d - 0.025f), color);
                }
            // The joints show through the gaps.
            b.Box(V((x0 + x1) * 0.5f, -0.12f, (FrontZ + BackWallZ) * 0.5f), V(x1 - x0, 0.2f, depth), Color.Lerp(_g.FloorB, L.Slate, 0.3f));
        }
        // A dark band under the floor's front edge, and the runner along the walk strip.
        FloorEdge(b, x0, x1, FrontZ, _g.Trim);
        Runner(b, x0, x1, WalkFrontZ, WalkBackZ, _g.Runner, 0.2f);
        b.Flush(_p, _root, "Floor");
    }

    protected override void BuildBackWall()
    {
        var wall = new Props.Batch();
        float x0 = Start, x1 = BuildingEnd;
        var windows = Openings(WindowXs, WindowWidth);
        var door = Opening(MainDoorX, MainDoorWidth, 0.18f);
        float lower = _g.Index == 0 ? 0f : 1.0f;
        // Bands of wall between the openings: below the windows (the door cut out), beside and above them.
        WallBands(wall, x0, x1, WindowBottom, MainDoorHeight + 0.2f, WindowTop, WallHeight, windows, door, lower);
        Skirting(wall, x0, x1, door, _g.Trim, lower > 0 ? lower : null, 0.06f, _g.Index == 2 ? C.Brass : L.White);
        // The cornice, with a brass band in the grand grade, and a parapet above it.
        float z = BackWallZ + WallThickness * 0.5f;
        Cornice(wall, x0, x1, WallHeight, 0.22f, 0.25f, _g.Trim);
        wall.Box(V((x0 + x1) * 0.5f, WallHeight + 0.35f, z + 0.05f), V(x1 - x0 + 0.3f, 0.5f, WallThickness), _g.Index == 0 ? C.BrickDark : _g.WallLow);
        if (_g.Index == 2) wall.Box(V((x0 + x1) * 0.5f, WallHeight - 0.2f, BackWallZ - 0.06f), V(x1 - x0, 0.06f, 0.05f), C.Brass);
        EndWalls(wall, x0, x1, FrontZ, WallHeight + 0.95f, _g.WallLow);
        foreach (float x in WindowXs) Window(wall, x);
        BuildWallLights(wall);
        wall.Flush(_p, _root, "Back Wall");

        WindowGlass(WindowXs, WindowBottom, WindowTop, WindowWidth, 0.2f);
    }

    /// <summary>The wall above its lower part, with mortar courses over brick or brass-outlined panels at the grand grade.</summary>
    protected override void UpperPiece(Props.Batch b, float x0, float x1, float y0, float y1)
    {
        base.UpperPiece(b, x0, x1, y0, y1);
        if (_g.Brick)
        {
            // Mortar courses in front of the brick, every third one a little darker brick.
            const float course = 0.22f;
            for (float y = MathF.Ceiling(y0 / course) * course; y < y1 - 0.02f; y += course)
                b.Box(V((x0 + x1) * 0.5f, y, BackWallZ - 0.005f), V(x1 - x0, 0.025f, 0.01f), C.Mortar);
        }
        else if (_g.Index == 2)
        {
            // Upright panels outlined in brass.
            for (float x = MathF.Ceiling(x0 / 1.4f) * 1.4f; x < x1 - 0.05f; x += 1.4f)
                b.Box(V(x, (y0 + y1) * 0.5f, BackWallZ - 0.005f), V(0.03f, y1 - y0, 0.01f), Color.Lerp(_g.Wall, C.Brass, 0.5f));
        }
    }

    private void Window(Props.Batch b, float x)
    {
        float z = BackWallZ - 0.02f;
        float h = WindowTop - WindowBottom, mid = (WindowBottom + WindowTop) * 0.5f;
        const float f = 0.08f;
        var frame = _g.Index == 0 ? C.Graphite : _g.Trim;
        WindowFrame(b, x, WindowBottom, WindowTop, WindowWidth, f, 0.3f, 0.22f, frame);
        // Steel glazing bars: a grid in the loft, a single cross later.
        if (_g.Index == 0)
        {
            for (int i = 1; i < 3; i++) b.Box(V(x - WindowWidth * 0.5f + i * WindowWidth / 3f, mid, z + 0.06f), V(0.04f, h, 0.04f), frame);
            for (int i = 1; i < 4; i++) b.Box(V(x, WindowBottom + i * h / 4f, z + 0.06f), V(WindowWidth, 0.04f, 0.04f), frame);
        }
        else
        {
            WindowCross(b, x, WindowBottom, WindowTop, WindowWidth, 0.4f, frame);
        }
        if (_g.Curtain.A > 0)
        {
            b.Box(V(x - WindowWidth * 0.5f - 0.12f, mid - 0.05f, z - 0.1f), V(0.26f, h + 0.4f, 0.08f), _g.Curtain);
            b.Box(V(x + WindowWidth * 0.5f + 0.12f, mid - 0.05f, z - 0.1f), V(0.26f, h + 0.4f, 0.08f), _g.Curtain);
            b.Box(V(x, WindowTop + 0.28f, z - 0.12f), V(WindowWidth + 0.8f, 0.05f, 0.05f), _g.Trim);
        }
    }

    private void BuildWallLights(Props.Batch wall)
    {
        if (!_g.Sconces) return;
        WallLights(wall, WindowXs, 0f, (w, glow, x) =>
        {
            w.Box(V(x, 3.0f, BackWallZ - 0.06f), V(0.1f, 0.36f, 0.08f), _g.Index == 2 ? C.Brass : _g.Trim);
            glow.Box(V(x, 3.28f, BackWallZ - 0.14f), V(0.22f, 0.16f, 0.14f), L.Lamp);
        });
    }

    protected override void BuildOutside()
    {
        var ground = new Props.Batch();
        var pavement = Color.Hex("#D9D3CA");
        var road = Color.Hex("#6B6E78");
        // The pavement behind the hotel with the way out from the main door, the street and the far pavement.
        ground.Box(V(End * 0.5f, -0.15f, 8.0f), V(End + 60f, 0.3f, 5.6f), pavement);
        ground.Box(V(End * 0.5f, -0.16f, 2.2f), V(End + 60f, 0.3f, 6.8f), pavement);
        ground.Box(V(End * 0.5f, -0.2f, 13.4f), V(End + 60f, 0.3f, 5.2f), road);
        for (float x = -20f; x < End + 20f; x += 4f)
            ground.Box(V(x, -0.04f, 13.4f), V(2.0f, 0.02f, 0.16f), L.Cream);
        ground.Box(V(End * 0.5f, -0.12f, 17.6f), V(End + 60f, 0.3f, 3.2f), pavement);
        ground.Box(V(End * 0.5f, -0.1f, 10.8f), V(End + 60f, 0.3f, 0.18f), Color.Lerp(pavement, L.Slate, 0.3f));
        // The pavement before the hotel, a step below its floor.
        FrontGround(ground, End, FrontZ, pavement, null, _g.Trim);
        for (float x = -12f; x < End + 12f; x += 1.2f)
            ground.Box(V(x, -0.44f, FrontZ - 1.4f), V(0.02f, 0.01f, 1.6f), Color.Lerp(pavement, L.Slate, 0.15f));
        // Street trees in grates and lamp posts along the street.
        for (float x = -8f; x < End + 10f; x += 7.5f)
        {
            if (MathF.Abs(x - MainDoorX) < 2f) continue;
            ground.Box(V(x, -0.01f, 10.2f), V(0.9f, 0.02f, 0.9f), C.Graphite);
            ground.Cylinder(V(x, 1.1f, 10.2f), 0.1f, 2.2f, L.Wood, 8);
            ground.Ball(V(x, 2.7f, 10.2f), 0.95f, L.Leaf, V(1f, 1.1f, 0.9f));
            ground.Ball(V(x + 0.4f, 3.2f, 10.0f), 0.6f, L.Green);
        }
        var lampGlow = new Props.Batch();
        for (float x = -4f; x < End + 8f; x += 7.5f)
        {
            ground.Cylinder(V(x, 1.8f, 11.0f), 0.06f, 3.6f, C.Graphite, 8);
            ground.Box(V(x, 3.6f, 11.2f), V(0.08f, 0.06f, 0.5f), C.Graphite);
            lampGlow.Ball(V(x, 3.5f, 11.4f), 0.16f, _g.LitWindows ? L.Lamp : Color.Hex("#F4EFE2"));
        }
        ground.Flush(_p, _root, "Outside");
        lampGlow.Flush(_p, _root, "Street Lamps", ShaderKind.Unlit);
        BuildCity();

        var sky = new Props.Batch();
        sky.Gradient(V(-40f, -4f, SkyZ), End + 80f, 40f, _g.SkyLow, _g.SkyHigh);
        if (!_g.LitWindows)
            for (int i = 0; i < 10; i++)
            {
                float x = -10f + i * 10.5f, y = 15.5f + (i % 3) * 1.6f;
                sky.Ball(V(x, y, SkyZ - 0.4f), 1.1f, L.White, V(1.6f, 0.7f, 0.2f));
                sky.Ball(V(x + 1.2f, y + 0.4f, SkyZ - 0.4f), 1.0f, L.White, V(1.6f, 0.8f, 0.2f));
                sky.Ball(V(x + 2.4f, y, SkyZ - 0.4f), 0.9f, L.White, V(1.6f, 0.7f, 0.2f));
            }
        sky.Flush(_p, _root, "Sky", ShaderKind.Unlit);
    }

    private static readonly Color[] Facades =
        [Color.Hex("#D7B89A"), Color.Hex("#B9836A"), Color.Hex("#C9C2B6"), Color.Hex("#9FAFC0"), Color.Hex("#E3CFB4"), Color.Hex("#A77F6B")];

    /// <summary>The blocks across the street: facades with window rows, a far row of towers behind them.</summary>
    private void BuildCity()
    {
        var city = new Props.Batch();
        var lit = new Props.Batch();
        var glassColor = _g.LitWindows ? Color.Hex("#3C4866") : Color.Hex("#8FB3CF");
        float x = -24f;
        int i = 0;
        while (x < End + 24f)
        {
            float w = 5f + (i * 37 % 4) * 1.4f;
            float h = 7f + (i * 53 % 5) * 1.8f;
            var facade = Facades[i % Facades.Length];
            if (_g.LitWindows) facade = Color.Lerp(facade, Color.Hex("#4B4F6E"), 0.45f);
            float z = 20.5f + (i % 2) * 0.6f;
            city.Block(V(x + w * 0.5f, 0, z), V(w - 0.2f, h, 2.0f), facade);
            city.Box(V(x + w * 0.5f, h + 0.1f, z - 0.1f), V(w, 0.22f, 2.2f), Color.Lerp(facade, L.Slate, 0.35f));
            // Windows in rows, some lit at dusk.
            int cols = (int)((w - 0.8f) / 1.1f), rows = (int)((h - 1.6f) / 1.5f);
            for (int c = 0; c < cols; c++)
                for (int r = 0; r < rows; r++)
                {
                    var at = V(x + 0.8f + c * 1.1f + 0.25f, 1.6f + r * 1.5f + 0.5f, z - 1.02f);
                    bool on = _g.LitWindows && (c * 3 + r * 5 + i) % 4 != 0;
                    (on ? lit : city).Box(at, V(0.6f, 0.9f, 0.04f), on ? L.Lamp : glassColor);
                }
            // A shop front at street level.
            city.Box(V(x + w * 0.5f, 0.9f, z - 1.03f), V(w - 1.2f, 1.3f, 0.05f), glassColor);
            city.Box(V(x + w * 0.5f, 1.7f, z - 1.2f), V(w - 1.0f, 0.12f, 0.5f), i % 3 == 0 ? L.Coral : i % 3 == 1 ? C.Navy : C.Mustard);
            x += w;
            i++;
        }
        // Towers further back, plain shapes in a haze colour.
        for (int k = 0; k < 14; k++)
        {
            float tx = -20f + k * ((End + 40f) / 14f) + (k % 3) * 1.3f;
            float th = 14f + (k * 31 % 6) * 2.4f;
            var haze = Color.Lerp(Color.Hex("#8C9AB0"), _g.SkyLow, 0.45f);
            city.Block(V(tx, 0, 30f), V(4.2f + (k % 2) * 1.5f, th, 2f), haze);
            if (_g.LitWindows)
                for (int r = 0; r < 5; r++) lit.Box(V(tx - 0.8f + (r % 2) * 1.4f, 4f + r * 2.2f, 28.9f), V(0.5f, 0.6f, 0.04f), L.Lamp);
        }
        city.Flush(_p, _root, "City");
        if (!lit.IsEmpty) lit.Flush(_p, _root, "City Lights", ShaderKind.Unlit);
    }
}
