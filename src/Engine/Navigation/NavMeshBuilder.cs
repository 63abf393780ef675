using System.Numerics;

namespace Engine.Navigation;

/// <summary>
/// Builds navigation meshes from walkable floor rectangles. Rectangles of one height are cut on a grid of all
/// their edges, the covered cells are merged greedily into large rectangles, and every rectangle's sides are
/// split where a neighbour begins or ends, so neighbours share exact edges (T-junctions become collinear corners
/// of still-convex polygons).
/// </summary>
public static class NavMeshBuilder
{
    private const float Weld = 1e-4f;

    /// <summary>A mesh of the given floor rectangles; empty or inverted rectangles are skipped.</summary>
    public static NavMeshData FromRectangles(IEnumerable<NavRect> floor)
    {
        ArgumentNullException.ThrowIfNull(floor);
        var vertices = new List<Vector3>();
        var polygons = new List<int[]>();
        var areas = new List<int>();
        var levels = new List<List<NavRect>>();
        foreach (var r in floor)
        {
            if (!(r.MaxX - r.MinX > Weld) || !(r.MaxZ - r.MinZ > Weld)) continue;
            if (r.Area == 0) throw new ArgumentException("A rectangle's area flag is a non-zero bit.", nameof(floor));
            var level = levels.Find(l => MathF.Abs(l[0].Y - r.Y) <= Weld);
            if (level == null) levels.Add(level = new List<NavRect>());
            level.Add(r);
        }
        foreach (var level in levels) BuildLevel(level, vertices, polygons, areas);
        return new NavMeshData(vertices, polygons, areas);
    }

    /// <summary>
    /// Builds a mesh from the rectangles and puts it on <paramref name="owner"/> in a new
    /// <see cref="NavMeshSurface"/>, which registers it while enabled.
    /// </summary>
    public static NavMeshSurface AddSurface(SceneObject owner, IEnumerable<NavRect> floor)
    {
        ArgumentNullException.ThrowIfNull(owner);
        return owner.Add(new NavMeshSurface { Data = FromRectangles(floor) });
    }

    private static void BuildLevel(List<NavRect> rects, List<Vector3> vertices, List<int[]> polygons, List<int> areas)
    {
        float y = rects[0].Y;
        var xs = Coordinates(rects, static r => r.MinX, static r => r.MaxX);
        var zs = Coordinates(rects, static r => r.MinZ, static r => r.MaxZ);
        int nx = xs.Length - 1, nz = zs.Length - 1;

        // Area flag per cell (0: not walkable); a later rectangle overrides an earlier one.
        var cellArea = new int[nx, nz];
        foreach (var r in rects)
        {
            int i0 = Index(xs, r.MinX), i1 = Index(xs, r.MaxX), j0 = Index(zs, r.MinZ), j1 = Index(zs, r.MaxZ);
            for (int i = i0; i < i1; i++)
                for (int j = j0; j < j1; j++)
                    cellArea[i, j] = r.Area;
        }

        // Greedy merge: grow along x, then along z while the whole run stays free and of one area.
        var owner = new int[nx, nz];
        for (int i = 0; i < nx; i++) for (int j = 0; j < nz; j++) owner[i, j] = -1;
        var boxes = new List<(int I0, int J0, int I1, int J1, int Area)>();
        for (int j = 0; j < nz; j++)
            for (int i = 0; i < nx; i++)
            {
                int area = cellArea[i, j];
                if (area == 0 || owner[i, j] >= 0) continue;
                int i1 = i + 1;
                while (i1 < nx && cellArea[i1, j] == area && owner[i1, j] < 0) i1++;
                int j1 = j + 1;
                while (j1 < nz && RowFree(cellArea, owner, i, i1, j1, area)) j1++;
                int id = boxes.Count;
                boxes.Add((i, j, i1, j1, area));
                for (int a = i; a < i1; a++) for (int b = j; b < j1; b++) owner[a, b] = id;
            }

        var index = new Dictionary<(int, int), int>();
        int Vertex(int i, int j)
        {
            if (!index.TryGetValue((i, j), out int v))
            {
                v = vertices.Count;
                vertices.Add(new Vector3(xs[i], y, zs[j]));
                index[(i, j)] = v;
            }
            return v;
        }
        int Owner(int i, int j) => i < 0 || j < 0 || i >= nx || j >= nz ? -1 : owner[i, j];

        var ring = new List<int>();
        foreach (var (i0, j0, i1, j1, area) in boxes)
        {
            ring.Clear();
            // Counter-clockwise from above: along z = min (x rising), x = max (z rising), z = max, x = min.
            for (int i = i0; i < i1; i++)
                if (i == i0 || Owner(i - 1, j0 - 1) != Owner(i, j0 - 1)) ring.Add(Vertex(i, j0));
            for (int j = j0; j < j1; j++)
                if (j == j0 || Owner(i1, j - 1) != Owner(i1, j)) ring.Add(Vertex(i1, j));
            for (int i = i1; i > i0; i--)
                if (i == i1 || Owner(i, j1) != Owner(i - 1, j1)) ring.Add(Vertex(i, j1));
            for (int j = j1; j > j0; j--)
                if (j == j1 || Owner(i0 - 1, j) != Owner(i0 - 1, j - 1)) ring.Add(Vertex(i0, j));
            polygons.Add(ring.ToArray());
            areas.Add(area);
        }
    }

    private static bool RowFree(int[,] cellArea, int[,] owner, int i0, int i1, int j, int area)
    {
        for (int i = i0; i < i1; i++)
            if (cellArea[i, j] != area || owner[i, j] >= 0) return false;
        return true;
    }

    private static float[] Coordinates(List<NavRect> rects, Func<NavRect, float> min, Func<NavRect, float> max)
    {
        var all = new List<float>();
        foreach (var r in rects) { all.Add(min(r)); all.Add(max(r)); }
        all.Sort();
        var welded = new List<float>();
        foreach (var v in all)
            if (welded.Count == 0 || v - welded[^1] > Weld) welded.Add(v);
        return welded.ToArray();
    }

    private static int Index(float[] coords, float v)
    {
        int best = 0;
        for (int i = 1; i < coords.Length; i++)
            if (MathF.Abs(coords[i] - v) < MathF.Abs(coords[best] - v)) best = i;
        return best;
    }
}
