using System.Numerics;

namespace Engine.Navigation;

/// <summary>
/// A navigation mesh: flat convex polygons on the XZ plane, each with an area flag, joined by shared edges
/// (portals). Polygons are wound counter-clockwise seen from above with x to the right and z up the page; two
/// polygons are neighbours when one has an edge a→b and the other b→a over the same vertex indices.
/// </summary>
public sealed class NavMeshData
{
    internal readonly Vector3[] Vertices;
    /// <summary>Vertex indices of every polygon, one after another.</summary>
    internal readonly int[] PolyVertices;
    /// <summary>Per entry of <see cref="PolyVertices"/>: the polygon across the edge from that vertex to the next, or -1.</summary>
    internal readonly int[] EdgeNeighbours;
    internal readonly NavPolygon[] Polygons;

    /// <summary>
    /// A mesh from vertices and polygons (vertex index lists, counter-clockwise from above, convex, flat) with an
    /// area flag per polygon (null: all walkable).
    /// </summary>
    public NavMeshData(IReadOnlyList<Vector3> vertices, IReadOnlyList<int[]> polygons, IReadOnlyList<int>? areas = null)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(polygons);
        if (areas != null && areas.Count != polygons.Count)
            throw new ArgumentException("One area per polygon.", nameof(areas));
        Vertices = vertices.ToArray();
        Polygons = new NavPolygon[polygons.Count];
        int total = 0;
        foreach (var p in polygons)
        {
            if (p == null || p.Length < 3) throw new ArgumentException("A polygon needs at least three vertices.", nameof(polygons));
            total += p.Length;
        }
        PolyVertices = new int[total];
        EdgeNeighbours = new int[total];
        int at = 0;
        for (int i = 0; i < polygons.Count; i++)
        {
            var p = polygons[i];
            float y = 0f;
            float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
            var centre = Vector3.Zero;
            for (int k = 0; k < p.Length; k++)
            {
                int v = p[k];
                if ((uint)v >= (uint)Vertices.Length) throw new ArgumentOutOfRangeException(nameof(polygons), "Vertex index out of range.");
                PolyVertices[at + k] = v;
                var pos = Vertices[v];
                y += pos.Y;
                centre += pos;
                minX = MathF.Min(minX, pos.X); maxX = MathF.Max(maxX, pos.X);
                minZ = MathF.Min(minZ, pos.Z); maxZ = MathF.Max(maxZ, pos.Z);
            }
            int area = areas?[i] ?? NavMesh.WalkableArea;
            if (area == 0) throw new ArgumentException("An area flag is a non-zero bit.", nameof(areas));
            Polygons[i] = new NavPolygon
            {
                First = at, Count = p.Length, Area = area, Y = y / p.Length,
                MinX = minX, MinZ = minZ, MaxX = maxX, MaxZ = maxZ, Centre = centre / p.Length,
            };
            at += p.Length;
        }
        LinkNeighbours();
        Bounds = ComputeBounds();
    }

    /// <summary>Number of polygons.</summary>
    public int PolygonCount => Polygons.Length;

    /// <summary>Number of shared edges between two polygons.</summary>
    public int PortalCount { get; private set; }

    /// <summary>The vertices all polygons index.</summary>
    public IReadOnlyList<Vector3> VertexList => Vertices;

    /// <summary>World box around the mesh.</summary>
    public Engine.Rendering.Bounds Bounds { get; }

    /// <summary>The corners of a polygon, counter-clockwise from above, into <paramref name="results"/> (cleared first).</summary>
    public void GetPolygonVertices(int polygon, List<Vector3> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        ref readonly var p = ref Polygons[polygon];
        for (int k = 0; k < p.Count; k++) results.Add(Vertices[PolyVertices[p.First + k]]);
    }

    /// <summary>The polygon across edge <paramref name="edge"/> (from corner edge to corner edge+1) of a polygon, or -1.</summary>
    public int GetNeighbour(int polygon, int edge)
    {
        ref readonly var p = ref Polygons[polygon];
        if ((uint)edge >= (uint)p.Count) throw new ArgumentOutOfRangeException(nameof(edge));
        return EdgeNeighbours[p.First + edge];
    }

    /// <summary>Area flag of a polygon.</summary>
    public int GetArea(int polygon) => Polygons[polygon].Area;

    /// <summary>Total walkable floor area (square units) of the polygons.</summary>
    public float SurfaceArea
    {
        get
        {
            float sum = 0f;
            for (int i = 0; i < Polygons.Length; i++)
            {
                ref readonly var p = ref Polygons[i];
                var a = Vertices[PolyVertices[p.First]];
                for (int k = 1; k + 1 < p.Count; k++)
                {
                    var b = Vertices[PolyVertices[p.First + k]];
                    var c = Vertices[PolyVertices[p.First + k + 1]];
                    sum += 0.5f * MathF.Abs(NavGeometry.Cross(b - a, c - a));
                }
            }
            return sum;
        }
    }

    private void LinkNeighbours()
    {
        var edges = new Dictionary<(int, int), int>();
        Array.Fill(EdgeNeighbours, -1);
        for (int i = 0; i < Polygons.Length; i++)
        {
            ref readonly var p = ref Polygons[i];
            for (int k = 0; k < p.Count; k++)
                edges[(PolyVertices[p.First + k], PolyVertices[p.First + (k + 1) % p.Count])] = p.First + k;
        }
        int portals = 0;
        for (int i = 0; i < Polygons.Length; i++)
        {
            ref readonly var p = ref Polygons[i];
            for (int k = 0; k < p.Count; k++)
            {
                int a = PolyVertices[p.First + k], b = PolyVertices[p.First + (k + 1) % p.Count];
                if (!edges.TryGetValue((b, a), out int entry)) continue;
                EdgeNeighbours[p.First + k] = PolygonOfEntry(entry);
                if (a < b) portals++;
            }
        }
        PortalCount = portals;
    }

    private int PolygonOfEntry(int entry)
    {
        int lo = 0, hi = Polygons.Length - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (Polygons[mid].First <= entry) lo = mid; else hi = mid - 1;
        }
        return lo;
    }

    private Engine.Rendering.Bounds ComputeBounds()
    {
        if (Vertices.Length == 0) return default;
        var min = Vertices[0];
        var max = Vertices[0];
        foreach (var v in Vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        return Engine.Rendering.Bounds.FromMinMax(min, max);
    }
}

/// <summary>One polygon of a mesh: where its vertices are, its area, height and box.</summary>
internal struct NavPolygon
{
    public int First, Count, Area;
    public float Y, MinX, MinZ, MaxX, MaxZ;
    public Vector3 Centre;
}

/// <summary>Plane geometry on XZ.</summary>
internal static class NavGeometry
{
    /// <summary>Cross product on XZ: positive when <paramref name="b"/> turns counter-clockwise from <paramref name="a"/> (seen from above, x right, z up).</summary>
    public static float Cross(Vector3 a, Vector3 b) => a.X * b.Z - a.Z * b.X;

    public static float DistanceXZSquared(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return dx * dx + dz * dz;
    }

    /// <summary>Closest point to <paramref name="p"/> on segment a-b, on XZ.</summary>
    public static Vector3 ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        float abx = b.X - a.X, abz = b.Z - a.Z;
        float len2 = abx * abx + abz * abz;
        if (len2 <= 1e-12f) return a;
        float t = Math.Clamp(((p.X - a.X) * abx + (p.Z - a.Z) * abz) / len2, 0f, 1f);
        return new Vector3(a.X + abx * t, a.Y + (b.Y - a.Y) * t, a.Z + abz * t);
    }
}
