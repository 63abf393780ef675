using System.Numerics;
using Engine;
using Engine.Rendering;
using static Larkmoor.Scenes.Hotel.Hotel3Layout;
using L = Larkmoor.Scenes.Hotel.HotelLook;

namespace Larkmoor.Scenes.Hotel;

/// <summary>The grand resort's scenes: its items scene and its three environment scenes.</summary>
public static class Hotel3Scenes
{
    public static void Register(SceneManager scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        scenes.Register(Hotel3ItemsScene.Name, Hotel3ItemsScene.Build);
        Hotel3EnvironmentScenes.Register(scenes);
    }
}

/// <summary>
/// "Hotel3_Environment0", "Hotel3_Environment1", "Hotel3_Environment2": the grand resort's building for each star
/// grade, from a sandstone beach hotel to a marble palace by the sea: floor, back wall with windows and the main
/// door's opening, the roof line, the beach with its palms and the sea outside, the sun and the ambient light.
/// Loaded beside "Hotel3_Items".
/// </summary>
public static class Hotel3EnvironmentScenes
{
    public const string Prefix = "Hotel3_Environment";

    public static string NameOf(int grade) => Prefix + grade;

    public static void Register(SceneManager scenes) =>
        HotelEnvironmentKit.RegisterGrades(scenes, Prefix, g => new Hotel3EnvironmentBuilder(Hotel3Grade.Of(g)));
}

/// <summary>What changes between the grades.</summary>
internal sealed record Hotel3Grade(
    int Index, Color Wall, Color WallLow, Color Trim, Color FloorA, Color FloorB, Color Inlay, Color Roof,
    Color SkyLow, Color SkyHigh, Color Sea, Color Ambient, Color Sun, bool Arched, bool Pilasters, bool Curtains,
    bool Sconces, int Palms) : IEnvironmentGrade
{
    public static Hotel3Grade Of(int grade) => grade switch
    {
        0 => new(0, Color.Hex("#F3E2C7"), Color.Hex("#DDBF95"), L.White, Color.Hex("#F1E4CF"), Color.Hex("#E6D3B5"), Color.Clear,
            L.Terracotta, Color.Hex("#E4F4F8"), Color.Hex("#8FD0EC"), Color.Hex("#4FB3D1"),
            new Color(0.58f, 0.56f, 0.53f), new Color(1f, 0.96f, 0.88f), false, false, false, false, 6),
        1 => new(1, ResortLook.Marble, Color.Hex("#CFC6BA"), L.Gold, ResortLook.Marble, ResortLook.MarbleVein, ResortLook.Navy,
            ResortLook.Navy, Color.Hex("#D6EEF8"), Color.Hex("#8CC6EE"), Color.Hex("#3FA6C8"),
            new Color(0.6f, 0.58f, 0.55f), new Color(1f, 0.95f, 0.86f), true, true, false, true, 9),
        _ => new(2, Color.Hex("#FBEBD0"), ResortLook.Navy, L.Gold, ResortLook.Ivory, Color.Hex("#E9DCC6"), L.Gold,
            Color.Hex("#1F6F78"), Color.Hex("#FFC9A0"), Color.Hex("#A9B8F0"), Color.Hex("#3C8DB8"),
            new Color(0.62f, 0.57f, 0.55f), new Color(1f, 0.9f, 0.78f), true, true, true, true, 13),
    };
}

internal sealed class Hotel3EnvironmentBuilder(Hotel3Grade grade)
    : HotelEnvironmentKit<Hotel3Grade>(grade, Hotel3Layout.BackWallZ, Hotel3Layout.WallThickness)
{
    private const float WindowBottom = 2.1f, WindowTop = 3.85f, WindowWidth = 1.3f;
    private const float BuildingEnd = CleanerRoomEnd;
    private const float SkyZ = 24f;

    /// <summary>The window centres along the back wall: lobby, every room, the hall, the lounge before the bandstand.</summary>
    public static IReadOnlyList<float> WindowXs { get; } = BuildWindowXs();

    private static float[] BuildWindowXs()
    {
        var xs = new List<float> { LobbyStart + 1.3f, LobbyEnd - 1.3f };
        for (int i = 0; i < RoomCount; i++) xs.Add(RoomX(i) + 2.5f);
        for (int i = 0; i < 5; i++) xs.Add(HallStart + 1.6f + i * 3.6f);
        xs.Add(LoungeStart + 3.8f);
        xs.Sort();
        return xs.ToArray();
    }

    protected override void BuildLight() => Sun(Vector3.Normalize(V(0.3f, -0.8f, 0.55f)), _g.Sun, _g.Ambient);

    protected override void BuildFloor()
    {
        var b = new Props.Batch();
        float x0 = Start, x1 = BuildingEnd, depth = BackWallZ - FrontZ;
        // Large stone slabs; from the first star, marble squares with an inlaid dot at each corner.
        float tile = _g.Index == 0 ? 1.4f : 1.0f;
        int cols = (int)MathF.Ceiling((x1 - x0) / tile), rows = (int)MathF.Ceiling(depth / tile);
        for (int i = 0; i < cols; i++)
            for (int j = 0; j < rows; j++)
            {
                float x = x0 + i * tile, z = FrontZ + j * tile;
                float w = MathF.Min(tile, x1 - x), d = MathF.Min(tile, BackWallZ - z);
                b.Box(V(x + w * 0.5f, -0.1f, z + d * 0.5f), V(w - 0.02f, 0.2f, d - 0.02f), (i + j) % 2 == 0 ? _g.FloorA : _g.FloorB);
                if (_g.Inlay.A > 0 && w == tile && d == tile)
                    b.Box(V(x + tile, 0.004f, z + tile), V(0.16f, 0.01f, 0.16f), _g.Inlay);
            }
        b.Box(V((x0 + x1) * 0.5f, -0.1f, (FrontZ + BackWallZ) * 0.5f), V(x1 - x0, 0.18f, depth), Color.Lerp(_g.FloorB, L.Slate, 0.3f));
        // A gold-edged band under the floor's front edge.
        FloorEdge(b, x0, x1, FrontZ, _g.WallLow);
        b.Box(V((x0 + x1) * 0.5f, -0.18f, FrontZ - 0.06f), V(x1 - x0 + 0.2f, 0.04f, 0.02f), _g.Trim);
        b.Flush(_p, _root, "Floor");
    }

    protected override void BuildBackWall()
    {
        var wall = new Props.Batch();
        float x0 = Start, x1 = BuildingEnd;
        var windows = Openings(WindowXs, WindowWidth);
        var door = Opening(MainDoorX, MainDoorWidth, 0.2f);
        const float lower = 1.1f;
        WallBands(wall, x0, x1, WindowBottom, MainDoorHeight + 0.25f, WindowTop, WallHeight, windows, door, lower);
        // Skirting and the dado rail stop at the main door.
        Skirting(wall, x0, x1, door, _g.Trim, lower, rail: _g.Trim);
        Cornice(wall, x0, x1, WallHeight, 0.22f, 0.24f, _g.Trim);
        if (_g.Pilasters) BuildPilasters(wall);
        BuildRoof(wall, x0, x1);
        EndWalls(wall, x0, x1, FrontZ, WallHeight + 0.45f, _g.WallLow);
        foreach (float x in WindowXs) Window(wall, x);
        if (_g.Sconces) Sconces(wall, WindowXs, -0.5f, L.Gold);
        wall.Flush(_p, _root, "Back Wall");

        WindowGlass(WindowXs, WindowBottom, WindowTop, WindowWidth, 0.22f);
    }

    private void Window(Props.Batch b, float x)
    {
        float z = BackWallZ - 0.02f;
        float h = WindowTop - WindowBottom, mid = (WindowBottom + WindowTop) * 0.5f;
        const float f = 0.1f;
        WindowFrame(b, x, WindowBottom, WindowTop, WindowWidth, f, 0.35f, 0.24f, _g.Trim);
        WindowCross(b, x, WindowBottom, WindowTop, WindowWidth, 0.3f, L.White);
        if (_g.Arched) Fanlight(b, x, WindowTop, WindowWidth, f, 0.6f, 0.55f, _g.Trim);
        if (_g.Curtains)
        {
            b.Box(V(x - WindowWidth * 0.5f - 0.13f, mid - 0.1f, z - 0.1f), V(0.28f, h + 0.5f, 0.08f), ResortLook.Navy);
            b.Box(V(x + WindowWidth * 0.5f + 0.13f, mid - 0.1f, z - 0.1f), V(0.28f, h + 0.5f, 0.08f), ResortLook.Navy);
            b.Box(V(x, WindowTop + 0.42f, z - 0.12f), V(WindowWidth + 0.8f, 0.07f, 0.07f), _g.Trim);
            b.Box(V(x, WindowTop + 0.32f, z - 0.1f), V(WindowWidth + 0.7f, 0.16f, 0.06f), ResortLook.Navy);
        }
    }

    /// <summary>Gold-capped marble pilasters between windows that stand far enough apart.</summary>
    private void BuildPilasters(Props.Batch wall)
    {
        var xs = WindowXs;
        for (int i = 0; i + 1 < xs.Count; i++)
        {
            if (xs[i + 1] - xs[i] < 2.6f) continue;
            float x = (xs[i] + xs[i + 1]) * 0.5f + 0.7f;
            wall.Box(V(x, (WallHeight - 0.1f) * 0.5f + 1.15f, BackWallZ - 0.05f), V(0.26f, WallHeight - 1.25f, 0.1f), Color.Lerp(_g.Wall, L.White, 0.5f));
            wall.Box(V(x, WallHeight - 0.2f, BackWallZ - 0.08f), V(0.36f, 0.14f, 0.14f), L.Gold);
        }
    }

    private void BuildRoof(Props.Batch b, float x0, float x1)
    {
        // A short eave over the cornice; from the first star, a balustrade on top, gold at the grand grade.
        float eave = WallHeight + 0.12f;
        Eave(b, x0, x1, eave, _g.Roof);
        if (_g.Index == 0) return;
        var rail = _g.Index == 2 ? L.Gold : L.White;
        b.Box(V((x0 + x1) * 0.5f, eave + 0.75f, BackWallZ + 0.1f), V(x1 - x0, 0.08f, 0.14f), rail);
        for (float x = x0 + 0.3f; x < x1; x += 0.45f)
            b.Box(V(x, eave + 0.45f, BackWallZ + 0.1f), V(0.08f, 0.55f, 0.08f), rail);
    }

    private static readonly Mesh FrondMesh = Mesh.CreateSphere(0.55f, 8);

    private static void PalmTree(Props.Batch b, Vector3 at, float scale, int variant)
    {
        // A leaning trunk of stacked rings, a crown of long fronds.
        float lean = (variant % 3 - 1) * 0.12f;
        for (int i = 0; i < 7; i++)
            b.Cylinder(at + V(lean * i * scale, (0.25f + i * 0.45f) * scale, 0), (0.16f - i * 0.01f) * scale, 0.46f * scale, i % 2 == 0 ? L.Wood : L.WoodLight, 8);
        var top = at + V(lean * 7 * scale, 3.3f * scale, 0);
        for (int k = 0; k < 7; k++)
        {
            float a = k * MathF.Tau / 7 + variant;
            // Each frond reaches out from the crown and droops toward its tip.
            var place = Matrix4x4.CreateScale(1.9f, 0.3f, 0.55f) * Matrix4x4.CreateTranslation(0.9f, 0, 0) * Matrix4x4.CreateRotationZ(-0.55f)
                * Matrix4x4.CreateRotationY(a) * Matrix4x4.CreateScale(scale) * Matrix4x4.CreateTranslation(top);
            b.Shape(FrondMesh, place, k % 2 == 0 ? L.Green : L.Leaf);
        }
        b.Ball(top, 0.22f * scale, L.Leaf);
    }

    protected override void BuildOutside()
    {
        var sand = ResortLook.Sand;
        var grass = Color.Hex("#A8D98A");
        var ground = new Props.Batch();
        // A lawn behind the hotel, a sandy promenade, the beach and the sea up to the horizon.
        ground.Box(V(End * 0.5f, -0.15f, (BackWallZ + 10.5f) * 0.5f), V(End + 40f, 0.3f, 10.5f - BackWallZ + 0.4f), grass);
        ground.Box(V(-10f, -0.15f, 2.2f), V(19.4f, 0.3f, 6.8f), grass);
        ground.Box(V(BuildingEnd + 14f, -0.15f, 2.2f), V(28f, 0.3f, 6.8f), grass);
        ground.Box(V(MainDoorX, -0.02f, 8.2f), V(2.8f, 0.04f, 5.8f), ResortLook.Marble);
        ground.Box(V(End * 0.5f, -0.12f, 12.8f), V(End + 40f, 0.3f, 4.6f), sand);
        ground.Box(V(End * 0.5f, 0.04f, 10.9f), V(End + 40f, 0.04f, 0.5f), ResortLook.Marble);
        ground.Box(V(End * 0.5f, -0.2f, (15f + SkyZ) * 0.5f), V(End + 80f, 0.2f, SkyZ - 15f), _g.Sea);
        // White lines of surf along the shore.
        for (int i = 0; i < 3; i++)
            ground.Box(V(End * 0.5f, -0.09f + i * 0.002f, 15.3f + i * 1.6f), V(End + 80f, 0.02f, 0.12f), Color.Lerp(L.White, _g.Sea, i * 0.3f));
        // The lawn before the hotel with a stone path along it; low hedges behind the hotel.
        FrontGround(ground, End, FrontZ, grass, ResortLook.Marble, _g.Trim);
        Hedges(ground, End, MainDoorX, 2.0f, 0.35f, 0.6f, V(1.6f, 0.9f, 0.8f));
        // Palms: a near row that fills the windows, a far row on the beach.
        int near = (int)((End + 12f) / 3.6f);
        for (int i = 0; i < near; i++)
        {
            float x = -5f + i * 3.6f + (i % 3) * 0.6f;
            if (MathF.Abs(x - MainDoorX) < 1.4f) continue;
            PalmTree(ground, V(x, 0, 9.0f + (i % 2) * 0.9f), 0.9f + (i * 37 % 5) * 0.06f, i);
        }
        int far = _g.Palms * 2;
        for (int i = 0; i < far; i++)
            PalmTree(ground, V(-6f + i * ((End + 14f) / far) + (i % 3) * 1.1f, 0, 13.6f), 0.85f + (i % 3) * 0.1f, i + 1);
        // Lamp posts along the promenade.
        LampPosts(ground, End, 8f, 11.3f, _g.Index == 0 ? L.Slate : L.Gold, L.Lamp);
        // Sails on the sea.
        for (int i = 0; i < 4; i++)
        {
            float x = 6f + i * 24f;
            ground.Box(V(x, -0.05f, 22f), V(0.9f, 0.18f, 0.3f), L.White);
            ground.Shape(Mesh.CreateCylinder(0.32f, 0.03f, 3), Matrix4x4.CreateRotationX(MathF.PI / 2) * Matrix4x4.CreateScale(1f, 1.5f, 1f) * Matrix4x4.CreateTranslation(x, 0.45f, 22f), L.White);
        }
        ground.Flush(_p, _root, "Outside");

        CloudySky(SkyZ, End, _g.SkyLow, _g.SkyHigh, 12);
    }
}
