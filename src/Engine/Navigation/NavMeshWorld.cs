using System.Numerics;

namespace Engine.Navigation;

/// <summary>Static front for the current engine's <see cref="NavMeshWorld"/> and the area constants.</summary>
public static class NavMesh
{
    /// <summary>The area flag of ordinary walkable floor; as a mask it selects that floor only.</summary>
    public const int WalkableArea = 1;

    /// <summary>An area mask of every area.</summary>
    public const int AllAreas = -1;

    /// <inheritdoc cref="NavMeshWorld.SamplePosition"/>
    public static bool SamplePosition(Vector3 sourcePosition, out NavMeshHit hit, float maxDistance, int areaMask) =>
        NavMeshWorld.Current.SamplePosition(sourcePosition, out hit, maxDistance, areaMask);

    /// <inheritdoc cref="NavMeshWorld.CalculatePath"/>
    public static bool CalculatePath(Vector3 sourcePosition, Vector3 targetPosition, int areaMask, NavMeshPath path) =>
        NavMeshWorld.Current.CalculatePath(sourcePosition, targetPosition, areaMask, path);
}

/// <summary>A polygon of a registered mesh.</summary>
internal readonly record struct PolyRef(NavMeshData? Mesh, int Polygon)
{
    public bool IsValid => Mesh != null;
}

/// <summary>
/// The registered navigation meshes of one engine and the queries over them: nearest point, paths (A* over
/// polygons, then string-pulled through the portals) and moves clamped to the surface. Meshes are not linked to
/// each other; a path stays on the mesh under its start. Queries reuse their buffers.
/// </summary>
public sealed class NavMeshWorld
{
    /// <summary>A target counts as reached when the mesh point found for it lies this close on the floor plane.</summary>
    private const float OnMeshTolerance = 1e-3f;
    /// <summary>... and at most this far above or below it.</summary>
    private const float HeightTolerance = 0.5f;

    private readonly List<NavMeshData> _meshes = new();

    // A* buffers, grown to the largest mesh and reused.
    private float[] _g = [];
    private int[] _parent = [];
    private int[] _seen = [];
    private int[] _closed = [];
    private Vector3[] _entry = [];
    private (float F, int Node)[] _heap = new (float, int)[64];
    private int _heapCount;
    private int _stamp;
    private readonly List<int> _corridor = new();
    private readonly List<(Vector3 Left, Vector3 Right)> _portals = new();

    public static NavMeshWorld Of(EngineRuntime engine) => engine.NavMeshes;

    public static NavMeshWorld Current => Of(EngineRuntime.Current);

    /// <summary>Meshes registered now (by enabled <see cref="NavMeshSurface"/>s or directly).</summary>
    public IReadOnlyList<NavMeshData> Meshes => _meshes;

    /// <summary>Increases whenever a mesh is added or removed.</summary>
    public int Version { get; private set; }

    /// <summary>Makes a mesh visible to queries; a mesh added twice counts once.</summary>
    public void Add(NavMeshData mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        if (_meshes.Contains(mesh)) return;
        _meshes.Add(mesh);
        Version++;
    }

    public void Remove(NavMeshData mesh)
    {
        if (_meshes.Remove(mesh)) Version++;
    }

    /// <summary>
    /// The nearest mesh point within <paramref name="maxDistance"/> of the source on polygons whose area is in
    /// <paramref name="areaMask"/>. When none is found, <paramref name="hit"/> has Hit false and an infinite position.
    /// </summary>
    public bool SamplePosition(Vector3 sourcePosition, out NavMeshHit hit, float maxDistance, int areaMask)
    {
        if (FindNearest(sourcePosition, areaMask, maxDistance, null, out var poly, out var point))
        {
            hit = new NavMeshHit
            {
                Position = point,
                Distance = Vector3.Distance(point, sourcePosition),
                Area = poly.Mesh!.Polygons[poly.Polygon].Area,
                Hit = true,
            };
            return true;
        }
        hit = new NavMeshHit { Position = new Vector3(float.PositiveInfinity), Distance = float.PositiveInfinity };
        return false;
    }

    /// <summary>
    /// A path from the mesh point nearest the source to the target. When the target is off the mesh or on a part
    /// that cannot be reached, the path ends at the reachable point nearest to it (status Partial). False, with an
    /// Invalid path, only when no mesh of the mask lies under the source at all.
    /// </summary>
    public bool CalculatePath(Vector3 sourcePosition, Vector3 targetPosition, int areaMask, NavMeshPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        path.ClearCorners();
        if (!FindNearest(sourcePosition, areaMask, float.PositiveInfinity, null, out var start, out var startPoint)) return false;
        return CalculatePath(start, startPoint, targetPosition, areaMask, path);
    }

    internal bool CalculatePath(PolyRef start, Vector3 startPoint, Vector3 target, int areaMask, NavMeshPath path)
    {
        path.ClearCorners();
        var mesh = start.Mesh!;
        FindNearest(target, areaMask, float.PositiveInfinity, mesh, out var goal, out var goalPoint);
        bool onMesh = NavGeometry.DistanceXZSquared(goalPoint, target) <= OnMeshTolerance * OnMeshTolerance
            && MathF.Abs(goalPoint.Y - target.Y) <= HeightTolerance;

        int reached = Search(mesh, start.Polygon, startPoint, goal.Polygon, goalPoint, areaMask);
        if (reached != goal.Polygon)
        {
            // The target's part is cut off: aim at the nearest point of what the search could reach.
            onMesh = false;
            float best = float.PositiveInfinity;
            int bestPoly = start.Polygon;
            var bestPoint = startPoint;
            for (int i = 0; i < mesh.Polygons.Length; i++)
            {
                if (_closed[i] != _stamp) continue;
                var p = ClosestPointOnPolygon(mesh, i, target);
                float d = Vector3.DistanceSquared(p, target);
                if (d < best) { best = d; bestPoly = i; bestPoint = p; }
            }
            goal = new PolyRef(mesh, bestPoly);
            goalPoint = bestPoint;
        }

        if (path.CornerList.Capacity < mesh.Polygons.Length + 2) path.CornerList.Capacity = mesh.Polygons.Length + 2;
        _corridor.Clear();
        for (int n = goal.Polygon; n >= 0; n = _parent[n]) _corridor.Add(n);
        _corridor.Reverse();
        StringPull(mesh, startPoint, goalPoint, path.CornerList);
        path.Status = onMesh ? NavMeshPathStatus.Complete : NavMeshPathStatus.Partial;
        return true;
    }

    /// <summary>A* from the start polygon; every polygon it settles is marked closed. Returns the goal, or -1.</summary>
    private int Search(NavMeshData mesh, int start, Vector3 startPoint, int goal, Vector3 goalPoint, int areaMask)
    {
        int n = mesh.Polygons.Length;
        if (_g.Length < n)
        {
            int size = Math.Max(n, _g.Length * 2);
            _g = new float[size];
            _parent = new int[size];
            _seen = new int[size];
            _closed = new int[size];
            _entry = new Vector3[size];
            // A corridor visits each polygon at most once; sized now, path finding never grows them later.
            _corridor.Capacity = Math.Max(_corridor.Capacity, size);
            _portals.Capacity = Math.Max(_portals.Capacity, size + 2);
        }
        // Every push crosses an edge once at most.
        if (_heap.Length < mesh.EdgeNeighbours.Length + 1) Array.Resize(ref _heap, mesh.EdgeNeighbours.Length + 1);
        if (++_stamp == int.MaxValue)
        {
            Array.Clear(_seen);
            Array.Clear(_closed);
            _stamp = 1;
        }
        _heapCount = 0;
        _g[start] = 0f;
        _parent[start] = -1;
        _entry[start] = startPoint;
        _seen[start] = _stamp;
        Push(Vector3.Distance(startPoint, goalPoint), start);
        while (_heapCount > 0)
        {
            int cur = Pop();
            if (_closed[cur] == _stamp) continue;
            _closed[cur] = _stamp;
            if (cur == goal) return goal;
            ref readonly var p = ref mesh.Polygons[cur];
            for (int k = 0; k < p.Count; k++)
            {
                int nb = mesh.EdgeNeighbours[p.First + k];
                if (nb < 0 || _closed[nb] == _stamp || (mesh.Polygons[nb].Area & areaMask) == 0) continue;
                var a = mesh.Vertices[mesh.PolyVertices[p.First + k]];
                var b = mesh.Vertices[mesh.PolyVertices[p.First + (k + 1) % p.Count]];
                // Enter through the portal point nearest the straight line onward, a better guess than its middle.
                var at = NavGeometry.ClosestOnSegment(nb == goal ? goalPoint : (_entry[cur] + goalPoint) * 0.5f, a, b);
                float g = _g[cur] + Vector3.Distance(_entry[cur], at);
                if (nb == goal) g += Vector3.Distance(at, goalPoint);
                if (_seen[nb] == _stamp && g >= _g[nb]) continue;
                _seen[nb] = _stamp;
                _g[nb] = g;
                _parent[nb] = cur;
                _entry[nb] = at;
                Push(g + (nb == goal ? 0f : Vector3.Distance(at, goalPoint)), nb);
            }
        }
        return -1;
    }

    private void Push(float f, int node)
    {
        if (_heapCount == _heap.Length) Array.Resize(ref _heap, _heap.Length * 2);
        int i = _heapCount++;
        while (i > 0)
        {
            int parent = (i - 1) >> 1;
            if (_heap[parent].F <= f) break;
            _heap[i] = _heap[parent];
            i = parent;
        }
        _heap[i] = (f, node);
    }

    private int Pop()
    {
        int top = _heap[0].Node;
        var last = _heap[--_heapCount];
        int i = 0;
        while (true)
        {
            int child = 2 * i + 1;
            if (child >= _heapCount) break;
            if (child + 1 < _heapCount && _heap[child + 1].F < _heap[child].F) child++;
            if (_heap[child].F >= last.F) break;
            _heap[i] = _heap[child];
            i = child;
        }
        if (_heapCount > 0) _heap[i] = last;
        return top;
    }

    /// <summary>Funnel over the corridor's portals: the shortest polyline from start to end inside it.</summary>
    private void StringPull(NavMeshData mesh, Vector3 start, Vector3 end, List<Vector3> corners)
    {
        _portals.Clear();
        _portals.Add((start, start));
        for (int i = 0; i + 1 < _corridor.Count; i++)
        {
            GetPortal(mesh, _corridor[i], _corridor[i + 1], out var left, out var right);
            _portals.Add((left, right));
        }
        _portals.Add((end, end));

        corners.Clear();
        corners.Add(start);
        var apex = start;
        var left0 = start;
        var right0 = start;
        int leftIndex = 0, rightIndex = 0;
        int Turn(Vector3 corner, int index)
        {
            apex = left0 = right0 = corner;
            leftIndex = rightIndex = index;
            AddCorner(corners, corner);
            return index;
        }
        for (int i = 1; i < _portals.Count; i++)
        {
            var (l, r) = _portals[i];
            // Tighten the right side unless it would cross the left one.
            if (NavGeometry.Cross(right0 - apex, r - apex) >= 0f)
            {
                if (apex == right0 || NavGeometry.Cross(left0 - apex, r - apex) < 0f)
                {
                    right0 = r;
                    rightIndex = i;
                }
                else
                {
                    // The left side is a corner: restart the funnel there.
                    i = Turn(left0, leftIndex);
                    continue;
                }
            }
            if (NavGeometry.Cross(left0 - apex, l - apex) <= 0f)
            {
                if (apex == left0 || NavGeometry.Cross(right0 - apex, l - apex) > 0f)
                {
                    left0 = l;
                    leftIndex = i;
                }
                else i = Turn(right0, rightIndex);
            }
        }
        AddCorner(corners, end);
        if (corners.Count == 1) corners.Add(end);
        DropStraightCorners(corners);
    }

    /// <summary>The funnel turns at points that lie straight on the way (portal ends on a wall line); drop them.</summary>
    private static void DropStraightCorners(List<Vector3> corners)
    {
        int w = 1;
        for (int i = 1; i + 1 < corners.Count; i++)
        {
            var a = corners[w - 1];
            var b = corners[i];
            var c = corners[i + 1];
            var ab = b - a;
            var bc = c - b;
            float scale = MathF.Sqrt((ab.X * ab.X + ab.Z * ab.Z) * (bc.X * bc.X + bc.Z * bc.Z));
            bool straight = MathF.Abs(NavGeometry.Cross(ab, bc)) <= 1e-5f * scale && ab.X * bc.X + ab.Z * bc.Z > 0f
                && MathF.Abs(b.Y - a.Y) < 1e-4f && MathF.Abs(c.Y - b.Y) < 1e-4f;
            if (!straight) corners[w++] = b;
        }
        if (corners.Count > 1) corners[w++] = corners[^1];
        corners.RemoveRange(w, corners.Count - w);
    }

    private static void AddCorner(List<Vector3> corners, Vector3 p)
    {
        if (corners.Count > 0 && Vector3.DistanceSquared(corners[^1], p) < 1e-12f) return;
        corners.Add(p);
    }

    /// <summary>The shared edge from polygon a into b, as seen walking from a: its left and right ends.</summary>
    private static void GetPortal(NavMeshData mesh, int a, int b, out Vector3 left, out Vector3 right)
    {
        ref readonly var p = ref mesh.Polygons[a];
        for (int k = 0; k < p.Count; k++)
        {
            if (mesh.EdgeNeighbours[p.First + k] != b) continue;
            // Counter-clockwise winding keeps the inside on the left of each edge, so walking out the edge's
            // end is on the left and its start on the right.
            right = mesh.Vertices[mesh.PolyVertices[p.First + k]];
            left = mesh.Vertices[mesh.PolyVertices[p.First + (k + 1) % p.Count]];
            return;
        }
        throw new InvalidOperationException("Corridor polygons are not neighbours.");
    }

    /// <summary>Nearest polygon point to <paramref name="p"/> within a distance, on one mesh or all of them.</summary>
    internal bool FindNearest(Vector3 p, int areaMask, float maxDistance, NavMeshData? only, out PolyRef poly, out Vector3 point)
    {
        poly = default;
        point = p;
        if (!(maxDistance >= 0f)) return false;
        float best = maxDistance * maxDistance;
        bool found = false;
        for (int m = 0; m < _meshes.Count; m++)
        {
            var mesh = _meshes[m];
            if (only != null && mesh != only) continue;
            var polys = mesh.Polygons;
            for (int i = 0; i < polys.Length; i++)
            {
                ref readonly var pg = ref polys[i];
                if ((pg.Area & areaMask) == 0) continue;
                // Box distance first: most polygons are ruled out without touching their edges.
                float dx = MathF.Max(MathF.Max(pg.MinX - p.X, p.X - pg.MaxX), 0f);
                float dz = MathF.Max(MathF.Max(pg.MinZ - p.Z, p.Z - pg.MaxZ), 0f);
                float dy = pg.Y - p.Y;
                float boxD = dx * dx + dz * dz + dy * dy;
                if (boxD > best || (found && boxD == best)) continue;
                var c = ClosestPointOnPolygon(mesh, i, p);
                float d = Vector3.DistanceSquared(c, p);
                if (d > best || (found && d == best)) continue;
                best = d;
                poly = new PolyRef(mesh, i);
                point = c;
                found = true;
            }
        }
        return found;
    }

    internal static bool Contains(NavMeshData mesh, int polygon, Vector3 p, float tolerance = 1e-5f)
    {
        ref readonly var pg = ref mesh.Polygons[polygon];
        for (int k = 0; k < pg.Count; k++)
        {
            var a = mesh.Vertices[mesh.PolyVertices[pg.First + k]];
            var b = mesh.Vertices[mesh.PolyVertices[pg.First + (k + 1) % pg.Count]];
            var e = b - a;
            float len = MathF.Sqrt(e.X * e.X + e.Z * e.Z);
            if (NavGeometry.Cross(e, p - a) < -tolerance * len) return false;
        }
        return true;
    }

    internal static Vector3 ClosestPointOnPolygon(NavMeshData mesh, int polygon, Vector3 p)
    {
        ref readonly var pg = ref mesh.Polygons[polygon];
        if (Contains(mesh, polygon, p, 0f)) return new Vector3(p.X, pg.Y, p.Z);
        float best = float.PositiveInfinity;
        var result = pg.Centre;
        for (int k = 0; k < pg.Count; k++)
        {
            var a = mesh.Vertices[mesh.PolyVertices[pg.First + k]];
            var b = mesh.Vertices[mesh.PolyVertices[pg.First + (k + 1) % pg.Count]];
            var c = NavGeometry.ClosestOnSegment(p, a, b);
            float d = NavGeometry.DistanceXZSquared(c, p);
            if (d < best) { best = d; result = c; }
        }
        return new Vector3(result.X, pg.Y, result.Z);
    }

    /// <summary>
    /// Moves from a point of <paramref name="poly"/> toward <paramref name="to"/> over the surface: through
    /// portals into neighbours of the mask, stopping at the nearest point of the last polygon where a wall is in
    /// the way. <paramref name="poly"/> becomes the polygon of the result.
    /// </summary>
    internal static Vector3 MoveAlongSurface(ref PolyRef poly, Vector3 from, Vector3 to, int areaMask)
    {
        var mesh = poly.Mesh!;
        int cur = poly.Polygon;
        int previous = -1;
        var pos = from;
        for (int guard = 0; guard < 256; guard++)
        {
            if (Contains(mesh, cur, to))
            {
                poly = new PolyRef(mesh, cur);
                return new Vector3(to.X, mesh.Polygons[cur].Y, to.Z);
            }
            ref readonly var pg = ref mesh.Polygons[cur];
            float bestT = float.PositiveInfinity;
            int bestEdge = -1;
            bool bestPassable = false;
            var d = to - pos;
            for (int k = 0; k < pg.Count; k++)
            {
                var a = mesh.Vertices[mesh.PolyVertices[pg.First + k]];
                var b = mesh.Vertices[mesh.PolyVertices[pg.First + (k + 1) % pg.Count]];
                var e = b - a;
                float side = NavGeometry.Cross(e, to - a);
                if (side >= 0f) continue; // the target is on the inner side of this edge's line
                float denom = NavGeometry.Cross(e, d);
                float t = denom < 0f ? Math.Clamp(-NavGeometry.Cross(e, pos - a) / denom, 0f, 1f) : 0f;
                int nb = mesh.EdgeNeighbours[pg.First + k];
                bool passable = nb >= 0 && (mesh.Polygons[nb].Area & areaMask) != 0 && WithinEdge(pos + d * t, a, b);
                // Through a corner both edges are crossed at once; the open one wins.
                if (t < bestT - 1e-6f || (t <= bestT + 1e-6f && passable && !bestPassable))
                {
                    bestT = t;
                    bestEdge = k;
                    bestPassable = passable;
                }
            }
            if (bestEdge < 0 || !bestPassable)
            {
                // Leaving through a corner along a wall's line: the way on may be a neighbour that only meets
                // this polygon at that corner's other edge.
                var exit = bestEdge < 0 ? pos : pos + d * bestT;
                int around = NeighbourAtCorner(mesh, cur, exit, previous, areaMask);
                if (around < 0)
                {
                    poly = new PolyRef(mesh, cur);
                    return ClosestPointOnPolygon(mesh, cur, to);
                }
                pos = exit;
                previous = cur;
                cur = around;
                continue;
            }
            pos += d * bestT;
            previous = cur;
            cur = mesh.EdgeNeighbours[pg.First + bestEdge];
        }
        poly = new PolyRef(mesh, cur);
        return ClosestPointOnPolygon(mesh, cur, to);
    }

    /// <summary>A walkable neighbour across an edge that ends at <paramref name="corner"/>, other than <paramref name="skip"/>; -1 if none.</summary>
    private static int NeighbourAtCorner(NavMeshData mesh, int polygon, Vector3 corner, int skip, int areaMask)
    {
        ref readonly var pg = ref mesh.Polygons[polygon];
        for (int k = 0; k < pg.Count; k++)
        {
            int nb = mesh.EdgeNeighbours[pg.First + k];
            if (nb < 0 || nb == skip || (mesh.Polygons[nb].Area & areaMask) == 0) continue;
            var a = mesh.Vertices[mesh.PolyVertices[pg.First + k]];
            var b = mesh.Vertices[mesh.PolyVertices[pg.First + (k + 1) % pg.Count]];
            if (NavGeometry.DistanceXZSquared(a, corner) < 1e-8f || NavGeometry.DistanceXZSquared(b, corner) < 1e-8f) return nb;
        }
        return -1;
    }

    private static bool WithinEdge(Vector3 p, Vector3 a, Vector3 b)
    {
        var e = b - a;
        float len2 = e.X * e.X + e.Z * e.Z;
        float s = ((p.X - a.X) * e.X + (p.Z - a.Z) * e.Z) / len2;
        return s >= -1e-4f && s <= 1f + 1e-4f;
    }
}
