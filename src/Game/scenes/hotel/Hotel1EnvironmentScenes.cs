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
    public const int Grades = 3;

    public static string NameOf(int grade) => Prefix + grade;

    public static void Register(SceneManager scenes) =>
        HotelEnvironmentKit.RegisterGrades(scenes, Prefix, Grades, g => new Hotel1EnvironmentBuilder(Hotel1Grade.Of(g)));
}

/// <summary>What changes between the grades.</summary>
internal sealed record Hotel1Grade(
    int Index, Color Wall, Color WallLow, Color Trim, Color FloorA, Color FloorB, Color Runner, Color Roof,
    Color SkyLow, Color SkyHigh, Color Ambient, Color Sun, bool Wainscot, bool Arched, bool Tiles, bool Curtains,
    bool Sconces, int Trees)
{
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

internal sealed class Hotel1EnvironmentBuilder : HotelEnvironmentKit
{
    private const float WindowBottom = 2.05f, WindowTop = 3.75f, WindowWidth = 1.3f;
    private const float BuildingEnd = CleanerRoomEnd;

    private readonly Hotel1Grade _g;

    public Hotel1EnvironmentBuilder(Hotel1Grade grade) : base(grade.Index) => _g = grade;

    protected override float BackWallZ => Hotel1Layout.BackWallZ;
    protected override float WallThickness => Hotel1Layout.WallThickness;
    protected override Color WallColor => _g.Wall;
    protected override Color WallLowColor => _g.WallLow;

    /// <summary>The window centres along the back wall: lobby, every room, the hall between the paintings, the lounge.</summary>
    public static IReadOnlyList<float> WindowXs { get; } = BuildWindowXs();

    private static float[] BuildWindowXs()
    {
        var xs = new List<float> { LobbyStart + 1.3f, LobbyEnd - 1.3f };
        for (int i = 0; i < 8; i++) xs.Add(RoomX(i) + 2.5f);
        for (int i = 0; i < 4; i++) xs.Add(HallStart + 3.1f + i * 3.2f);
        xs.Add(LoungeStart + 3.4f);
        xs.Sort();
        return xs.ToArray();
    }

    protected override void BuildLight() => Sun(Vector3.Normalize(V(0.35f, -0.8f, 0.55f)), _g.Sun, _g.Ambient);

    protected override void BuildFloor()
    {
        var b = new Props.Batch();
        float x0 = Start, x1 = BuildingEnd, depth = BackWallZ - FrontZ;
        if (_g.Tiles)
        {
            // Marble squares.
            const float tile = 1.0f;
            int cols = (int)MathF.Ceiling((x1 - x0) / tile), rows = (int)MathF.Ceiling(depth / tile);
            for (int i = 0; i < cols; i++)
                for (int j = 0; j < rows; j++)
                {
                    float w = MathF.Min(tile, x1 - (x0 + i * tile)), d = MathF.Min(tile, BackWallZ - (FrontZ + j * tile));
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
                float offset = (j % 3) * 1.3f;
                float x = x0;
                int k = 0;
                while (x < x1)
                {
                    float len = MathF.Min(k == 0 ? 2.4f + offset : 3.9f, x1 - x);
                    var color = (j + k) % 2 == 0 ? _g.FloorA : _g.FloorB;
                    b.Box(V(x + len * 0.5f, -0.1f, FrontZ + (j + 0.5f) * rowDepth), V(len - 0.02f, 0.2f, rowDepth - 0.02f), color);
                    x += len;
                    k++;
                }
            }
        }
        // A dark band under the floor's front edge.
        b.Box(V((x0 + x1) * 0.5f, -0.32f, FrontZ + 0.1f), V(x1 - x0 + 0.2f, 0.26f, 0.3f), _g.Trim);
        // The runner along the walk strip (grades above plain).
        if (_g.Runner.A > 0)
        {
            b.Box(V((x0 + x1) * 0.5f + 0.2f, 0.006f, (WalkFrontZ + WalkBackZ) * 0.5f + 0.1f), V(x1 - x0 - 1.2f, 0.012f, 1.3f), _g.Runner);
            b.Box(V((x0 + x1) * 0.5f + 0.2f, 0.014f, (WalkFrontZ + WalkBackZ) * 0.5f + 0.1f), V(x1 - x0 - 1.5f, 0.006f, 1.0f), Color.Lerp(_g.Runner, L.White, 0.25f));
        }
        b.Flush(_p, _root, "Floor");
    }

    protected override void BuildBackWall()
    {
        var wall = new Props.Batch();
        float z = BackWallZ + WallThickness * 0.5f;
        float x0 = Start, x1 = BuildingEnd;
        var windows = WindowXs.Select(x => (x - WindowWidth * 0.5f, x + WindowWidth * 0.5f)).ToList();
        var door = (MainDoorX - MainDoorWidth * 0.5f - 0.18f, MainDoorX + MainDoorWidth * 0.5f + 0.18f);
        var lower = _g.Wainscot ? 1.1f : 0f;
        WallBands(wall, x0, x1, WindowBottom, MainDoorHeight + 0.2f, WindowTop, WallHeight, windows, door, lower);
        // Skirting, a rail under the windows, the cornice and the roof line.
        Skirting(wall, x0, x1, door, _g.Trim, _g.Wainscot ? lower : null, rail: _g.Trim);
        wall.Box(V((x0 + x1) * 0.5f, WallHeight, z - 0.05f), V(x1 - x0 + 0.3f, 0.2f, WallThickness + 0.2f), _g.Trim);
        BuildRoof(wall, x0, x1);
        EndWalls(wall, x0, x1, FrontZ, WallHeight + 0.45f, _g.WallLow);
        foreach (float x in WindowXs) Window(wall, x);
        BuildWallLights(wall);
        wall.Flush(_p, _root, "Back Wall");

        // Glass in the windows, one transparent mesh.
        WindowGlass(WindowXs, WindowBottom, WindowTop, WindowWidth, 0.22f);
    }

    /// <summary>The wall above its wainscot: striped wallpaper at the middle grade, plain otherwise.</summary>
    protected override void UpperPiece(Props.Batch b, float x0, float x1, float y0, float y1)
    {
        float z = BackWallZ + WallThickness * 0.5f;
        if (_g.Index == 1)
        {
            // Striped wallpaper: alternate strips, in steps of 0.5.
            float x = x0;
            while (x < x1)
            {
                float next = MathF.Min(MathF.Floor(x / 0.5f + 1f) * 0.5f, x1);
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
        if (_g.Arched)
        {
            // A fanlight over the window.
            var disc = Mesh.CreateCylinder(WindowWidth * 0.5f + f, 0.08f, 18);
            var turn = Matrix4x4.CreateRotationX(MathF.PI / 2);
            b.Shape(disc, Matrix4x4.CreateScale(1f, 1f, 0.55f) * turn * Matrix4x4.CreateTranslation(x, WindowTop + f, z), _g.Trim);
            var inner = Mesh.CreateCylinder(WindowWidth * 0.5f - 0.02f, 0.09f, 18);
            b.Shape(inner, Matrix4x4.CreateScale(1f, 1f, 0.5f) * turn * Matrix4x4.CreateTranslation(x, WindowTop + f, z - 0.01f), L.Sky);
        }
        if (_g.Curtains)
        {
            var curtain = _g.Index == 2 ? L.Coral : L.Rose;
            b.Box(V(x - WindowWidth * 0.5f - 0.12f, mid - 0.1f, z - 0.1f), V(0.26f, h + 0.5f, 0.08f), curtain);
            b.Box(V(x + WindowWidth * 0.5f + 0.12f, mid - 0.1f, z - 0.1f), V(0.26f, h + 0.5f, 0.08f), curtain);
            b.Box(V(x, WindowTop + 0.32f, z - 0.12f), V(WindowWidth + 0.8f, 0.06f, 0.06f), _g.Trim);
        }
    }

    private void BuildWallLights(Props.Batch wall)
    {
        if (!_g.Sconces) return;
        WallLights(wall, WindowXs, 0f, (w, glow, x) =>
        {
            w.Box(V(x, 3.0f, BackWallZ - 0.06f), V(0.14f, 0.3f, 0.08f), _g.Trim);
            glow.Ball(V(x, 3.25f, BackWallZ - 0.16f), 0.12f, L.Lamp);
        });
    }

    private void BuildRoof(Props.Batch b, float x0, float x1)
    {
        float eave = WallHeight + 0.1f;
        Eave(b, x0, x1, eave, _g.Roof);
        if (_g.Index == 2)
            b.Box(V((x0 + x1) * 0.5f, eave - 0.1f, BackWallZ - 0.14f), V(x1 - x0 + 0.3f, 0.06f, 0.06f), L.Gold);
    }

    private const float SkyZ = 21f;

    private static void Tree(Props.Batch b, Vector3 at, float scale, int variant)
    {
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
        ground.Box(V(End * 0.5f, 0.0f, 11.2f), V(End + 40f, 0.02f, 0.2f), L.Cream);
        ground.Box(V(End * 0.5f, 0.0f, 14.0f), V(End + 40f, 0.02f, 0.2f), L.Cream);
        // The lawn before the hotel, a little below its floor, with a stone path along it.
        ground.Box(V(End * 0.5f, -0.75f, FrontZ - 5f), V(End + 80f, 0.6f, 10.2f), grass);
        ground.Box(V(End * 0.5f, -0.44f, FrontZ - 1.1f), V(End + 80f, 0.02f, 1.2f), Color.Hex("#E7D8C4"));
        ground.Box(V(End * 0.5f, -0.44f, FrontZ - 0.45f), V(End + 80f, 0.03f, 0.1f), Color.Lerp(_g.Trim, L.Slate, 0.2f));
        // Hedges along the garden, with a gap for the path.
        for (float x = -6f; x < End + 10f; x += 2.2f)
        {
            if (MathF.Abs(x - MainDoorX) < 1.8f) continue;
            ground.Ball(V(x, 0.5f, 7.4f), 0.75f, L.Leaf, V(1.5f, 1.1f, 0.8f));
        }
        // Trees: a near row that fills the windows, a far row over the roof line.
        int near = (int)((End + 12f) / 3.4f);
        for (int i = 0; i < near; i++)
        {
            float x = -5f + i * 3.4f + (i % 3) * 0.5f;
            if (MathF.Abs(x - MainDoorX) < 1.2f) continue;
            float s = 0.85f + (i * 37 % 5) * 0.07f;
            Tree(ground, V(x, 0, 9.4f + (i % 2) * 0.8f), s, i);
        }
        int far = _g.Trees * 2;
        for (int i = 0; i < far; i++)
            Tree(ground, V(-6f + i * ((End + 14f) / far) + (i % 3) * 1.1f, 0, 18.2f), 0.8f + (i % 3) * 0.12f, i + 1);
        for (float x = 1f; x < End + 6f; x += 9f)
        {
            ground.Cylinder(V(x, 1.5f, 11.5f), 0.06f, 3.0f, L.Slate, 8);
            ground.Ball(V(x, 3.1f, 11.5f), 0.2f, _g.Index == 2 ? L.Gold : L.Lamp);
        }
        // Hills before the sky.
        for (int i = 0; i < 12; i++)
            ground.Ball(V(-12f + i * 8.5f, 0f, SkyZ - 1.2f), 3.2f + (i % 3) * 0.8f, Color.Lerp(Color.Hex("#8CC97A"), _g.SkyLow, 0.4f), V(1.8f, 0.6f, 0.15f));
        ground.Flush(_p, _root, "Outside");

        var sky = new Props.Batch();
        sky.Gradient(V(-30f, -4f, SkyZ), End + 60f, 30f, _g.SkyLow, _g.SkyHigh);
        for (int i = 0; i < 9; i++)
        {
            float x = -8f + i * 9.5f, y = 8.5f + (i % 3) * 1.2f;
            sky.Ball(V(x, y, SkyZ - 0.4f), 0.9f, L.White, V(1.6f, 0.8f, 0.2f));
            sky.Ball(V(x + 1.0f, y + 0.35f, SkyZ - 0.4f), 0.8f, L.White, V(1.6f, 0.9f, 0.2f));
            sky.Ball(V(x + 2f, y, SkyZ - 0.4f), 0.7f, L.White, V(1.6f, 0.8f, 0.2f));
        }
        sky.Flush(_p, _root, "Sky", ShaderKind.Unlit);
    }
}
