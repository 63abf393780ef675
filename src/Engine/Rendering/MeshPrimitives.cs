using System.Numerics;

namespace Engine.Rendering;

public sealed partial class Mesh
{
    private const int KindBox = 0, KindSphere = 1, KindCapsule = 2, KindCylinder = 3, KindPlane = 4, KindQuad = 5;

    /// <summary>A box centred on the origin (24 vertices, flat faces). Shared per size.</summary>
    public static Mesh CreateBox(Vector3 size)
    {
        var key = (KindBox, size.X, size.Y, size.Z, 0);
        if (TryCached(key, out var m)) return m;
        var b = new MeshBuilder();
        b.AddBox(Vector3.Zero, size);
        return Store(key, b.ToMesh("Box"));
    }

    /// <summary>A UV sphere centred on the origin: <paramref name="segments"/> around, half as many from pole to pole.</summary>
    public static Mesh CreateSphere(float radius, int segments = 16)
    {
        segments = Math.Max(3, segments);
        var key = (KindSphere, radius, 0f, 0f, segments);
        if (TryCached(key, out var m)) return m;
        int rings = Math.Max(2, segments / 2);
        var thetas = new float[rings + 1];
        var offsets = new float[rings + 1];
        for (int k = 0; k <= rings; k++) thetas[k] = MathF.PI * k / rings;
        var b = new MeshBuilder();
        AddLathe(b, radius, segments, thetas, offsets, -radius, radius);
        return Store(key, b.ToMesh("Sphere"));
    }

    /// <summary>
    /// A capsule along y centred on the origin, <paramref name="height"/> tall in total (at least two radii):
    /// two half-spheres joined by a straight band.
    /// </summary>
    public static Mesh CreateCapsule(float radius, float height, int segments = 16)
    {
        segments = Math.Max(3, segments);
        var key = (KindCapsule, radius, height, 0f, segments);
        if (TryCached(key, out var m)) return m;
        float half = Math.Max(height * 0.5f, radius);
        float straight = half - radius;
        int q = Math.Max(1, segments / 4);
        bool band = straight > 1e-6f;
        int count = band ? 2 * (q + 1) : 2 * q + 1;
        var thetas = new float[count];
        var offsets = new float[count];
        int n = 0;
        for (int k = 0; k <= q; k++) { thetas[n] = MathF.PI * 0.5f * k / q; offsets[n++] = straight; }
        for (int k = band ? 0 : 1; k <= q; k++) { thetas[n] = MathF.PI * 0.5f * (1f + (float)k / q); offsets[n++] = -straight; }
        var b = new MeshBuilder();
        AddLathe(b, radius, segments, thetas, offsets, -half, half);
        return Store(key, b.ToMesh("Capsule"));
    }

    /// <summary>A closed cylinder along y centred on the origin, with flat caps.</summary>
    public static Mesh CreateCylinder(float radius, float height, int segments = 16)
    {
        segments = Math.Max(3, segments);
        var key = (KindCylinder, radius, height, 0f, segments);
        if (TryCached(key, out var m)) return m;
        float h = height * 0.5f;
        var b = new MeshBuilder();
        // Side: the top row above the bottom row, going round with the angle (rightward seen from outside).
        int side = b.VertexCount;
        for (int j = 0; j <= segments; j++)
        {
            float phi = MathF.Tau * j / segments;
            var dir = new Vector3(MathF.Cos(phi), 0f, MathF.Sin(phi));
            float u = (float)j / segments;
            b.AddVertex(dir * radius + new Vector3(0, h, 0), dir, new Vector2(u, 1));
            b.AddVertex(dir * radius - new Vector3(0, h, 0), dir, new Vector2(u, 0));
        }
        for (int j = 0; j < segments; j++)
        {
            int tl = side + 2 * j, bl = tl + 1, tr = tl + 2, br = tl + 3;
            b.AddTriangleIndices(bl, tl, tr);
            b.AddTriangleIndices(bl, tr, br);
        }
        AddCap(b, radius, h, segments, top: true);
        AddCap(b, radius, -h, segments, top: false);
        return Store(key, b.ToMesh("Cylinder"));
    }

    /// <summary>A flat rectangle in the xz plane facing +y, <paramref name="width"/> along x and <paramref name="depth"/> along z.</summary>
    public static Mesh CreatePlane(float width, float depth)
    {
        var key = (KindPlane, width, depth, 0f, 0);
        if (TryCached(key, out var m)) return m;
        float w = width * 0.5f, d = depth * 0.5f;
        var b = new MeshBuilder();
        b.AddQuad(new Vector3(-w, 0, -d), new Vector3(-w, 0, d), new Vector3(w, 0, d), new Vector3(w, 0, -d));
        return Store(key, b.ToMesh("Plane"));
    }

    /// <summary>A rectangle in the xy plane facing -z (towards a camera looking along +z).</summary>
    public static Mesh CreateQuad(float width, float height)
    {
        var key = (KindQuad, width, height, 0f, 0);
        if (TryCached(key, out var m)) return m;
        float w = width * 0.5f, h = height * 0.5f;
        var b = new MeshBuilder();
        b.AddQuad(new Vector3(-w, -h, 0), new Vector3(-w, h, 0), new Vector3(w, h, 0), new Vector3(w, -h, 0));
        return Store(key, b.ToMesh("Quad"));
    }

    private static void AddCap(MeshBuilder b, float radius, float y, int segments, bool top)
    {
        var n = top ? Vector3.UnitY : -Vector3.UnitY;
        int center = b.VertexCount;
        b.AddVertex(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
        for (int j = 0; j <= segments; j++)
        {
            float phi = MathF.Tau * j / segments;
            float c = MathF.Cos(phi), s = MathF.Sin(phi);
            b.AddVertex(new Vector3(c * radius, y, s * radius), n, new Vector2(0.5f + 0.5f * c, 0.5f + 0.5f * s));
        }
        // The angle runs counter-clockwise seen from above and clockwise seen from below.
        for (int j = 0; j < segments; j++)
        {
            int a = center + 1 + j;
            if (top) b.AddTriangleIndices(center, a + 1, a);
            else b.AddTriangleIndices(center, a, a + 1);
        }
    }

    /// <summary>
    /// Rings of a surface of revolution about y: ring k sits at polar angle thetas[k] (0 = up) on a sphere of the
    /// radius raised by offsets[k]. Normals are the sphere's; v runs from yMin to yMax.
    /// </summary>
    private static void AddLathe(MeshBuilder b, float radius, int segments, float[] thetas, float[] offsets, float yMin, float yMax)
    {
        int start = b.VertexCount;
        int cols = segments + 1;
        for (int k = 0; k < thetas.Length; k++)
        {
            float st = MathF.Sin(thetas[k]), ct = MathF.Cos(thetas[k]);
            bool pole = MathF.Abs(st) < 1e-6f;
            for (int j = 0; j <= segments; j++)
            {
                // Pole vertices take the middle of their column's u, so the texture does not pinch sideways.
                float u = pole ? Math.Min((j + 0.5f) / segments, 1f) : (float)j / segments;
                float phi = MathF.Tau * j / segments;
                var dir = pole ? new Vector3(0, MathF.Sign(ct), 0) : new Vector3(st * MathF.Cos(phi), ct, st * MathF.Sin(phi));
                var pos = dir * radius + new Vector3(0, offsets[k], 0);
                float v = yMax > yMin ? (pos.Y - yMin) / (yMax - yMin) : 0f;
                b.AddVertex(pos, dir, new Vector2(u, v));
            }
        }
        // Angle increases rightward seen from outside and ring index downward, so a cell's clockwise halves are
        // (bottom-left, top-left, top-right) and (bottom-left, top-right, bottom-right). Halves at a pole vanish.
        for (int k = 0; k + 1 < thetas.Length; k++)
        {
            bool topPole = MathF.Abs(MathF.Sin(thetas[k])) < 1e-6f;
            bool bottomPole = MathF.Abs(MathF.Sin(thetas[k + 1])) < 1e-6f;
            for (int j = 0; j < segments; j++)
            {
                int tl = start + k * cols + j, tr = tl + 1, bl = tl + cols, br = bl + 1;
                if (topPole) { b.AddTriangleIndices(bl, tl, br); continue; }
                b.AddTriangleIndices(bl, tl, tr);
                if (!bottomPole) b.AddTriangleIndices(bl, tr, br);
            }
        }
    }

    private static bool TryCached((int, float, float, float, int) key, out Mesh mesh)
    {
        mesh = null!;
        var engine = EngineRuntime.CurrentOrNull;
        if (engine == null || engine.IsDisposed) return false;
        return RenderRegistry.Of(engine).PrimitiveCache.TryGetValue(key, out mesh!) && mesh.IsAlive;
    }

    private static Mesh Store((int, float, float, float, int) key, Mesh mesh)
    {
        var engine = EngineRuntime.CurrentOrNull;
        if (engine != null && !engine.IsDisposed) RenderRegistry.Of(engine).PrimitiveCache[key] = mesh;
        return mesh;
    }
}
