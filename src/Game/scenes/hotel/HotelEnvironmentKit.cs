using System.Numerics;
using Engine;
using Engine.Rendering;
using L = Larkmoor.Scenes.Hotel.HotelLook;

namespace Larkmoor.Scenes.Hotel;

/// <summary>
/// What every hotel's environment scene is put together with: the root of one star grade, the sun, the back wall's
/// bands between the openings, window frames and glass, skirting, end walls, wall lights and the eave. A hotel's
/// builder derives from it and draws its own floor, wall finish and outside.
/// </summary>
internal abstract class HotelEnvironmentKit
{
    /// <summary>The star grades every hotel's building comes in.</summary>
    public const int Grades = 3;

    protected readonly Props _p = new();
    protected Transform _root = null!;
    private readonly int _grade;

    protected HotelEnvironmentKit(int grade, float backWallZ, float wallThickness)
    {
        _grade = grade;
        BackWallZ = backWallZ;
        WallThickness = wallThickness;
    }

    /// <summary>Registers one environment scene per star grade, named <paramref name="prefix"/> and the grade.</summary>
    public static void RegisterGrades(SceneManager scenes, string prefix, Func<int, HotelEnvironmentKit> builder)
    {
        for (int grade = 0; grade < Grades; grade++)
        {
            int g = grade;
            scenes.Register(prefix + g, _ => builder(g).Build());
        }
    }

    public void Build()
    {
        _root = new SceneObject("Environment " + _grade).Transform;
        BuildLight();
        BuildFloor();
        BuildBackWall();
        BuildOutside();
    }

    protected abstract void BuildLight();
    protected abstract void BuildFloor();
    protected abstract void BuildBackWall();
    protected abstract void BuildOutside();

    /// <summary>The inner face of the back wall and its thickness.</summary>
    protected float BackWallZ { get; }
    protected float WallThickness { get; }
    /// <summary>The back wall's colour above its lower part, and the lower part's.</summary>
    protected abstract Color WallColor { get; }
    protected abstract Color WallLowColor { get; }

    protected static Vector3 V(float x, float y, float z) => new(x, y, z);

    /// <summary>The directional sun shining along <paramref name="direction"/>, made the scene's sun, with the ambient light.</summary>
    protected Light Sun(Vector3 direction, Color color, Color ambient, float intensity = 0.62f)
    {
        var sun = new SceneObject("Sun", null, _root);
        sun.Transform.Rotation = MathUtil.LookRotation(direction, Vector3.UnitY);
        var light = sun.Add(new Light { Type = LightType.Directional, Color = color, Intensity = intensity });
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

    /// <summary>A horizontal band of wall from y0 to y1 with the given openings left out.</summary>
    protected void WallBand(Props.Batch b, float x0, float x1, float y0, float y1, IReadOnlyList<(float From, float To)> gaps, float lowerTop) =>
        Band(x0, x1, y0, y1, gaps, (from, to) => Piece(b, from, to, y0, y1, lowerTop));

    /// <summary>The four bands of the back wall: below the windows with the door cut out, beside them, above the door, above the windows.</summary>
    protected void WallBands(Props.Batch wall, float x0, float x1, float windowBottom, float doorTop, float windowTop, float wallHeight,
        List<(float From, float To)> windows, (float From, float To) door, float lowerTop)
    {
        WallBand(wall, x0, x1, 0f, windowBottom, [door], lowerTop);
        var both = new List<(float, float)>(windows) { door };
        WallBand(wall, x0, x1, windowBottom, doorTop, both, lowerTop);
        WallBand(wall, x0, x1, doorTop, windowTop, windows, lowerTop);
        WallBand(wall, x0, x1, windowTop, wallHeight, [], lowerTop);
    }

    /// <summary>One stretch of a band: its part below <paramref name="lowerTop"/> in the lower colour, the rest drawn by <see cref="UpperPiece"/>.</summary>
    private void Piece(Props.Batch b, float x0, float x1, float y0, float y1, float lowerTop)
    {
        float z = BackWallZ + WallThickness * 0.5f;
        if (lowerTop > y0)
        {
            float top = MathF.Min(lowerTop, y1);
            b.Box(V((x0 + x1) * 0.5f, (y0 + top) * 0.5f, z), V(x1 - x0, top - y0, WallThickness), WallLowColor);
            y0 = top;
            if (y1 <= y0) return;
        }
        UpperPiece(b, x0, x1, y0, y1);
    }

    /// <summary>The wall above its lower part; a plain stretch unless the hotel finishes it otherwise.</summary>
    protected virtual void UpperPiece(Props.Batch b, float x0, float x1, float y0, float y1) =>
        b.Box(V((x0 + x1) * 0.5f, (y0 + y1) * 0.5f, BackWallZ + WallThickness * 0.5f), V(x1 - x0, y1 - y0, WallThickness), WallColor);

    /// <summary>The skirting along the back wall and, when given, the rail at <paramref name="railY"/>, both stopping at the main door.</summary>
    protected void Skirting(Props.Batch wall, float x0, float x1, (float From, float To) door, Color skirting, float? railY = null, float railHeight = 0.07f, Color rail = default)
    {
        foreach (var (from, to) in new[] { (x0, door.From), (door.To, x1) })
        {
            wall.Box(V((from + to) * 0.5f, 0.08f, BackWallZ - 0.03f), V(to - from, 0.16f, 0.06f), skirting);
            if (railY is { } y) wall.Box(V((from + to) * 0.5f, y, BackWallZ - 0.03f), V(to - from, railHeight, 0.07f), rail);
        }
    }

    /// <summary>The end walls at both ends of the row, seen edge on.</summary>
    protected void EndWalls(Props.Batch wall, float x0, float x1, float frontZ, float height, Color color)
    {
        wall.Block(V(x0 - 0.15f, -0.45f, (frontZ + BackWallZ) * 0.5f + 0.15f), V(0.3f, height, BackWallZ - frontZ + 0.3f), color);
        wall.Block(V(x1 + 0.15f, -0.45f, (frontZ + BackWallZ) * 0.5f + 0.15f), V(0.3f, height, BackWallZ - frontZ + 0.3f), color);
    }

    /// <summary>A window's frame of bar width <paramref name="f"/> and its sill, <paramref name="sillExtra"/> wider than the window.</summary>
    protected void WindowFrame(Props.Batch b, float x, float bottom, float top, float width, float f, float sillExtra, float sillDepth, Color color)
    {
        float z = BackWallZ - 0.02f;
        float h = top - bottom, mid = (bottom + top) * 0.5f;
        b.Box(V(x - width * 0.5f - f * 0.5f, mid, z), V(f, h + f * 2, 0.1f), color);
        b.Box(V(x + width * 0.5f + f * 0.5f, mid, z), V(f, h + f * 2, 0.1f), color);
        b.Box(V(x, top + f * 0.5f, z), V(width + f * 2, f, 0.1f), color);
        b.Box(V(x, bottom - 0.04f, z - 0.06f), V(width + sillExtra, 0.08f, sillDepth), color);
    }

    /// <summary>A window's cross of glazing bars, its cross bar <paramref name="crossUp"/> above the middle.</summary>
    protected void WindowCross(Props.Batch b, float x, float bottom, float top, float width, float crossUp, Color color)
    {
        float z = BackWallZ - 0.02f, mid = (bottom + top) * 0.5f;
        b.Box(V(x, mid, z + 0.06f), V(0.05f, top - bottom, 0.04f), color);
        b.Box(V(x, mid + crossUp, z + 0.06f), V(width, 0.05f, 0.04f), color);
    }

    /// <summary>The windows' glass, one transparent mesh that casts no shadow.</summary>
    protected void WindowGlass(IReadOnlyList<float> xs, float bottom, float top, float width, float alpha)
    {
        float z = BackWallZ + WallThickness * 0.5f;
        var glass = new Props.Batch();
        foreach (float x in xs)
            glass.Box(V(x, (bottom + top) * 0.5f, z), V(width, top - bottom, 0.02f), L.Sky.WithAlpha(alpha));
        var glassObj = glass.Flush(_p, _root, "Window Glass", ShaderKind.Transparent);
        glassObj.GetComponent<MeshRenderer>()!.CastShadows = false;
    }

    /// <summary>
    /// Wall lights between windows that stand at least 2.4 apart, <paramref name="shift"/> off the middle: each
    /// drawn by <paramref name="draw"/> (the wall, the glow, x); the glowing parts are one unlit mesh.
    /// </summary>
    protected void WallLights(Props.Batch wall, IReadOnlyList<float> xs, float shift, Action<Props.Batch, Props.Batch, float> draw)
    {
        var glow = new Props.Batch();
        for (int i = 0; i + 1 < xs.Count; i++)
        {
            float x = (xs[i] + xs[i + 1]) * 0.5f + shift;
            if (xs[i + 1] - xs[i] < 2.4f) continue;
            draw(wall, glow, x);
        }
        if (!glow.IsEmpty) glow.Flush(_p, _root, "Wall Light Glow", ShaderKind.Unlit);
    }

    /// <summary>A short eave over the cornice at <paramref name="eave"/>: the roof itself goes back out of sight.</summary>
    protected void Eave(Props.Batch b, float x0, float x1, float eave, Color roof)
    {
        b.Shape(Mesh.CreateBox(V(x1 - x0 + 0.8f, 0.12f, 0.6f)),
            Matrix4x4.CreateRotationX(-0.3f) * Matrix4x4.CreateTranslation((x0 + x1) * 0.5f, eave + 0.12f, BackWallZ + 0.05f), roof);
        b.Box(V((x0 + x1) * 0.5f, eave + 0.02f, BackWallZ - 0.12f), V(x1 - x0 + 0.8f, 0.12f, 0.2f), Color.Lerp(roof, L.Slate, 0.25f));
    }

    /// <summary>The spans of openings <paramref name="width"/> wide centred on <paramref name="xs"/>.</summary>
    protected static List<(float From, float To)> Openings(IReadOnlyList<float> xs, float width) =>
        xs.Select(x => (x - width * 0.5f, x + width * 0.5f)).ToList();

    /// <summary>The span of an opening <paramref name="width"/> wide at <paramref name="x"/>, <paramref name="margin"/> wider each side.</summary>
    protected static (float From, float To) Opening(float x, float width, float margin) =>
        (x - width * 0.5f - margin, x + width * 0.5f + margin);

    /// <summary>The cornice along the back wall's top at <paramref name="y"/>, <paramref name="depth"/> deeper than the wall.</summary>
    protected void Cornice(Props.Batch wall, float x0, float x1, float y, float height, float depth, Color color)
    {
        float z = BackWallZ + WallThickness * 0.5f;
        wall.Box(V((x0 + x1) * 0.5f, y, z - 0.05f), V(x1 - x0 + 0.3f, height, WallThickness + depth), color);
    }

    /// <summary>The band under the floor's front edge.</summary>
    protected static void FloorEdge(Props.Batch floor, float x0, float x1, float frontZ, Color color) =>
        floor.Box(V((x0 + x1) * 0.5f, -0.32f, frontZ + 0.1f), V(x1 - x0 + 0.2f, 0.26f, 0.3f), color);

    /// <summary>The runner along the walk strip, its middle <paramref name="lighten"/> lighter; none in a clear colour.</summary>
    protected static void Runner(Props.Batch floor, float x0, float x1, float walkFrontZ, float walkBackZ, Color color, float lighten)
    {
        if (color.A <= 0) return;
        floor.Box(V((x0 + x1) * 0.5f + 0.2f, 0.006f, (walkFrontZ + walkBackZ) * 0.5f + 0.1f), V(x1 - x0 - 1.2f, 0.012f, 1.3f), color);
        floor.Box(V((x0 + x1) * 0.5f + 0.2f, 0.014f, (walkFrontZ + walkBackZ) * 0.5f + 0.1f), V(x1 - x0 - 1.5f, 0.006f, 1.0f), Color.Lerp(color, L.White, lighten));
    }

    /// <summary>A half-round fanlight over a window: its frame disc, then its glass, each squashed flat against the wall.</summary>
    protected void Fanlight(Props.Batch b, float x, float top, float width, float f, float frameSquash, float glassSquash, Color frame)
    {
        float z = BackWallZ - 0.02f;
        var turn = Matrix4x4.CreateRotationX(MathF.PI / 2);
        b.Shape(Mesh.CreateCylinder(width * 0.5f + f, 0.08f, 18), Matrix4x4.CreateScale(1f, 1f, frameSquash) * turn * Matrix4x4.CreateTranslation(x, top + f, z), frame);
        b.Shape(Mesh.CreateCylinder(width * 0.5f - 0.02f, 0.09f, 18), Matrix4x4.CreateScale(1f, 1f, glassSquash) * turn * Matrix4x4.CreateTranslation(x, top + f, z - 0.01f), L.Sky);
    }

    /// <summary>Wall lights of a bracket under a glowing globe, <paramref name="shift"/> off the middle between windows.</summary>
    protected void Sconces(Props.Batch wall, IReadOnlyList<float> xs, float shift, Color bracket) =>
        WallLights(wall, xs, shift, (w, glow, x) =>
        {
            w.Box(V(x, 3.0f, BackWallZ - 0.06f), V(0.14f, 0.3f, 0.08f), bracket);
            glow.Ball(V(x, 3.25f, BackWallZ - 0.16f), 0.12f, L.Lamp);
        });

    /// <summary>The ground before the hotel, a little below its floor, with a path along it when given, and the kerb.</summary>
    protected static void FrontGround(Props.Batch ground, float end, float frontZ, Color color, Color? path, Color trim)
    {
        ground.Box(V(end * 0.5f, -0.75f, frontZ - 5f), V(end + 80f, 0.6f, 10.2f), color);
        if (path is { } p) ground.Box(V(end * 0.5f, -0.44f, frontZ - 1.1f), V(end + 80f, 0.02f, 1.2f), p);
        ground.Box(V(end * 0.5f, -0.44f, frontZ - 0.45f), V(end + 80f, 0.03f, 0.1f), Color.Lerp(trim, L.Slate, 0.2f));
    }

    /// <summary>Hedges along the garden behind the hotel, with a gap for the path to the main door at <paramref name="doorX"/>.</summary>
    protected static void Hedges(Props.Batch ground, float end, float doorX, float gap, float y, float radius, Vector3 scale)
    {
        for (float x = -6f; x < end + 10f; x += 2.2f)
        {
            if (MathF.Abs(x - doorX) < gap) continue;
            ground.Ball(V(x, y, 7.4f), radius, L.Leaf, scale);
        }
    }

    /// <summary>Lamp posts every <paramref name="step"/> along the street at <paramref name="z"/>.</summary>
    protected static void LampPosts(Props.Batch ground, float end, float step, float z, Color post, Color lamp)
    {
        for (float x = 1f; x < end + 6f; x += step)
        {
            ground.Cylinder(V(x, 1.5f, z), 0.06f, 3.0f, post, 8);
            ground.Ball(V(x, 3.1f, z), 0.2f, lamp);
        }
    }

    /// <summary>The sky at <paramref name="z"/>, a gradient with a row of <paramref name="clouds"/> clouds, one unlit mesh.</summary>
    protected void CloudySky(float z, float end, Color low, Color high, int clouds)
    {
        var sky = new Props.Batch();
        sky.Gradient(V(-30f, -4f, z), end + 60f, 30f, low, high);
        for (int i = 0; i < clouds; i++)
        {
            float x = -8f + i * 9.5f, y = 8.5f + (i % 3) * 1.2f;
            sky.Ball(V(x, y, z - 0.4f), 0.9f, L.White, V(1.6f, 0.8f, 0.2f));
            sky.Ball(V(x + 1.0f, y + 0.35f, z - 0.4f), 0.8f, L.White, V(1.6f, 0.9f, 0.2f));
            sky.Ball(V(x + 2f, y, z - 0.4f), 0.7f, L.White, V(1.6f, 0.8f, 0.2f));
        }
        sky.Flush(_p, _root, "Sky", ShaderKind.Unlit);
    }
}

/// <summary>What the kit's shared parts take from a hotel's star grade.</summary>
internal interface IEnvironmentGrade
{
    int Index { get; }
    Color Wall { get; }
    Color WallLow { get; }
}

/// <summary>The kit for a hotel whose star grades are <typeparamref name="TGrade"/>: the grade's walls are the kit's.</summary>
internal abstract class HotelEnvironmentKit<TGrade>(TGrade grade, float backWallZ, float wallThickness)
    : HotelEnvironmentKit(grade.Index, backWallZ, wallThickness) where TGrade : IEnvironmentGrade
{
    protected readonly TGrade _g = grade;

    protected override Color WallColor => _g.Wall;
    protected override Color WallLowColor => _g.WallLow;
}
