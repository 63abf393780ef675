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

    public static void Register(SceneManager scenes)
    {
        for (int grade = 0; grade < Grades; grade++)
        {
            int g = grade;
            scenes.Register(NameOf(g), _ => new Hotel1EnvironmentBuilder(Hotel1Grade.Of(g)).Build());
        }
    }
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

internal sealed class Hotel1EnvironmentBuilder
{
    private const float WindowBottom = 2.05f, WindowTop = 3.75f, WindowWidth = 1.3f;
    private const float BuildingEnd = CleanerRoomEnd;

    private readonly Hotel1Grade _g;
    private readonly Props _p = new();
    private Transform _root = null!;

    public Hotel1EnvironmentBuilder(Hotel1Grade grade) => _g = grade;

    public void Build()
    {
        _root = new SceneObject("Environment " + _g.Index).Transform;
        BuildLight();
        BuildFloor();
        BuildBackWall();
        BuildOutside();
    }

    private static Vector3 V(float x, float y, float z) => new(x, y, z);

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

    private void BuildLight()
    {
        var sun = new SceneObject("Sun", null, _root);
        var direction = Vector3.Normalize(V(0.35f, -0.8f, 0.55f));
        sun.Transform.Rotation = MathUtil.LookRotation(direction, Vector3.UnitY);
        var light = sun.Add(new Light { Type = LightType.Directional, Color = _g.Sun, Intensity = 0.62f });
        var settings = RenderSettings.Current;
        settings.AmbientColor = _g.Ambient;
        settings.Sun = light;
        settings.FogEnabled = false;
    }

    private void BuildFloor()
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

    private void BuildBackWall()
    {
        var wall = new Props.Batch();
        float z = BackWallZ + WallThickness * 0.5f;
        float x0 = Start, x1 = BuildingEnd;
        var windows = WindowXs.Select(x => (x - WindowWidth * 0.5f, x + WindowWidth * 0.5f)).ToList();
        var door = (MainDoorX - MainDoorWidth * 0.5f - 0.18f, MainDoorX + MainDoorWidth * 0.5f + 0.18f);
        var lower = _g.Wainscot ? 1.1f : 0f;
        // Bands of wall between the openings: below the windows (the door cut out), beside and above them.
        Band(wall, x0, x1, 0f, WindowBottom, [door], lower);
        var both = new List<(float, float)>(windows) { door };
        Band(wall, x0, x1, WindowBottom, MainDoorHeight + 0.2f, both, lower);
        Band(wall, x0, x1, MainDoorHeight + 0.2f, WindowTop, windows, lower);
        Band(wall, x0, x1, WindowTop, WallHeight, [], lower);
        // Skirting, a rail under the windows, the cornice and the roof line.
        // Skirting and rail stop at the main door.
        foreach (var (from, to) in new[] { (x0, door.Item1), (door.Item2, x1) })
        {
            wall.Box(V((from + to) * 0.5f, 0.08f, BackWallZ - 0.03f), V(to - from, 0.16f, 0.06f), _g.Trim);
            if (_g.Wainscot) wall.Box(V((from + to) * 0.5f, lower, BackWallZ - 0.03f), V(to - from, 0.07f, 0.07f), _g.Trim);
        }
        wall.Box(V((x0 + x1) * 0.5f, WallHeight, z - 0.05f), V(x1 - x0 + 0.3f, 0.2f, WallThickness + 0.2f), _g.Trim);
        BuildRoof(wall, x0, x1);
        // The end walls, seen edge on.
        wall.Block(V(x0 - 0.15f, -0.45f, (FrontZ + BackWallZ) * 0.5f + 0.15f), V(0.3f, WallHeight + 0.45f, BackWallZ - FrontZ + 0.3f), _g.WallLow);
        wall.Block(V(x1 + 0.15f, -0.45f, (FrontZ + BackWallZ) * 0.5f + 0.15f), V(0.3f, WallHeight + 0.45f, BackWallZ - FrontZ + 0.3f), _g.WallLow);
        foreach (float x in WindowXs) Window(wall, x);
        BuildWallLights(wall);
        wall.Flush(_p, _root, "Back Wall");

        // Glass in the windows, one transparent mesh.
        var glass = new Props.Batch();
        foreach (float x in WindowXs)
        {
            glass.Box(V(x, (WindowBottom + WindowTop) * 0.5f, z), V(WindowWidth, WindowTop - WindowBottom, 0.02f), L.Sky.WithAlpha(0.22f));
        }
        var glassObj = glass.Flush(_p, _root, "Window Glass", ShaderKind.Transparent);
        glassObj.GetComponent<MeshRenderer>()!.CastShadows = false;
    }

    /// <summary>A horizontal band of wall from y0 to y1 with the given openings left out.</summary>
    private void Band(Props.Batch b, float x0, float x1, float y0, float y1, IReadOnlyList<(float From, float To)> gaps, float lowerTop)
    {
        if (y1 <= y0) return;
        var sorted = gaps.OrderBy(g => g.From).ToList();
        float x = x0;
        foreach (var (from, to) in sorted)
        {
            if (from > x) Piece(b, x, from, y0, y1, lowerTop);
            x = MathF.Max(x, to);
        }
        if (x < x1) Piece(b, x, x1, y0, y1, lowerTop);
    }

    private void Piece(Props.Batch b, float x0, float x1, float y0, float y1, float lowerTop)
    {
        float z = BackWallZ + WallThickness * 0.5f;
        // The lower part of the wall takes the wainscot colour.
        if (lowerTop > y0)
        {
            float top = MathF.Min(lowerTop, y1);
            b.Box(V((x0 + x1) * 0.5f, (y0 + top) * 0.5f, z), V(x1 - x0, top - y0, WallThickness), _g.WallLow);
            y0 = top;
            if (y1 <= y0) return;
        }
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
        b.Box(V((x0 + x1) * 0.5f, (y0 + y1) * 0.5f, z), V(x1 - x0, y1 - y0, WallThickness), _g.Wall);
    }

    private void Window(Props.Batch b, float x)
    {
        float z = BackWallZ - 0.02f;
        float h = WindowTop - WindowBottom, mid = (WindowBottom + WindowTop) * 0.5f;
        const float f = 0.1f;
        b.Box(V(x - WindowWidth * 0.5f - f * 0.5f, mid, z), V(f, h + f * 2, 0.1f), _g.Trim);
        b.Box(V(x + WindowWidth * 0.5f + f * 0.5f, mid, z), V(f, h + f * 2, 0.1f), _g.Trim);
        b.Box(V(x, WindowTop + f * 0.5f, z), V(WindowWidth + f * 2, f, 0.1f), _g.Trim);
        b.Box(V(x, WindowBottom - 0.04f, z - 0.06f), V(WindowWidth + 0.35f, 0.08f, 0.24f), _g.Trim);
        // Mullions.
        b.Box(V(x, mid, z + 0.06f), V(0.05f, h, 0.04f), L.White);
        b.Box(V(x, mid + 0.15f, z + 0.06f), V(WindowWidth, 0.05f, 0.04f), L.White);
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
        var glow = new Props.Batch();
        var xs = WindowXs;
        for (int i = 0; i + 1 < xs.Count; i++)
        {
            float x = (xs[i] + xs[i + 1]) * 0.5f;
            if (xs[i + 1] - xs[i] < 2.4f) continue;
            wall.Box(V(x, 3.0f, BackWallZ - 0.06f), V(0.14f, 0.3f, 0.08f), _g.Trim);
            glow.Ball(V(x, 3.25f, BackWallZ - 0.16f), 0.12f, L.Lamp);
        }
        if (!glow.IsEmpty) glow.Flush(_p, _root, "Wall Light Glow", ShaderKind.Unlit);
    }

    private void BuildRoof(Props.Batch b, float x0, float x1)
    {
        // A short eave over the cornice: the roof itself goes back out of sight.
        float eave = WallHeight + 0.1f;
        b.Shape(Mesh.CreateBox(V(x1 - x0 + 0.8f, 0.12f, 0.6f)),
            Matrix4x4.CreateRotationX(-0.3f) * Matrix4x4.CreateTranslation((x0 + x1) * 0.5f, eave + 0.12f, BackWallZ + 0.05f), _g.Roof);
        b.Box(V((x0 + x1) * 0.5f, eave + 0.02f, BackWallZ - 0.12f), V(x1 - x0 + 0.8f, 0.12f, 0.2f), Color.Lerp(_g.Roof, L.Slate, 0.25f));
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

    private void BuildOutside()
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
