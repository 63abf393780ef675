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
    protected readonly Props _p = new();
    protected Transform _root = null!;
    private readonly int _grade;

    protected HotelEnvironmentKit(int grade) => _grade = grade;

    /// <summary>Registers one environment scene per star grade, named <paramref name="prefix"/> and the grade.</summary>
    public static void RegisterGrades(SceneManager scenes, string prefix, int grades, Func<int, HotelEnvironmentKit> builder)
    {
        for (int grade = 0; grade < grades; grade++)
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
    protected abstract float BackWallZ { get; }
    protected abstract float WallThickness { get; }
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
}
