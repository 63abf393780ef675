using System.Globalization;
using System.Numerics;
using Engine.Navigation;
using static Engine.Tests.Navigation.NavFixtures;

namespace Engine.Tests.Navigation;

public class NavMeshPathTests
{
    private static readonly Dictionary<string, NavRect[]> Plans = new()
    {
        ["L"] = LShape,
        ["rooms"] = CorridorWithRooms,
        ["islands"] = Islands,
        // Overlapping bars: a plus sign, and a rectangle laid over another's edge.
        ["plus"] = [new(0, 4, 12, 8), new(4, 0, 8, 12)],
        ["overlap"] = [new(0, 0, 6, 4), new(4, 2, 10, 6)],
    };

    private static string Format(ReadOnlySpan<Vector3> corners)
    {
        var parts = new List<string>();
        foreach (var c in corners)
            parts.Add(string.Create(CultureInfo.InvariantCulture, $"({MathF.Round(c.X, 2)},{MathF.Round(c.Z, 2)})"));
        return string.Join(" ", parts);
    }

    [Theory]
    [InlineData("L", 36f, 1)]
    [InlineData("rooms", 134f, 1)]
    [InlineData("islands", 32f, 2)]
    [InlineData("plus", 80f, 1)]
    [InlineData("overlap", 44f, 1)]
    public void Rectangles_become_convex_polygons_covering_their_union_and_sharing_exact_edges(string plan, float area, int islands)
    {
        var mesh = NavMeshBuilder.FromRectangles(Plans[plan]);
        Assert.Equal(area, mesh.SurfaceArea, 3);

        var corners = new List<Vector3>();
        var other = new List<Vector3>();
        for (int p = 0; p < mesh.PolygonCount; p++)
        {
            mesh.GetPolygonVertices(p, corners);
            for (int k = 0; k < corners.Count; k++)
            {
                var a = corners[k];
                var b = corners[(k + 1) % corners.Count];
                var c = corners[(k + 2) % corners.Count];
                // Counter-clockwise from above and convex: every turn is to the left or straight on.
                Assert.True((b.X - a.X) * (c.Z - b.Z) - (b.Z - a.Z) * (c.X - b.X) >= -1e-5f, $"polygon {p} turns right at {b}");
                int nb = mesh.GetNeighbour(p, k);
                if (nb < 0) continue;
                // The neighbour has the same edge the other way round, and points back.
                mesh.GetPolygonVertices(nb, other);
                int back = Enumerable.Range(0, other.Count).Single(j => other[j] == b && other[(j + 1) % other.Count] == a);
                Assert.Equal(p, mesh.GetNeighbour(nb, back));
            }
        }
        Assert.Equal(islands, CountIslands(mesh));
    }

    private static int CountIslands(NavMeshData mesh)
    {
        var seen = new bool[mesh.PolygonCount];
        var list = new List<Vector3>();
        int islands = 0;
        for (int s = 0; s < seen.Length; s++)
        {
            if (seen[s]) continue;
            islands++;
            var stack = new Stack<int>([s]);
            seen[s] = true;
            while (stack.Count > 0)
            {
                int p = stack.Pop();
                mesh.GetPolygonVertices(p, list);
                for (int k = 0; k < list.Count; k++)
                {
                    int nb = mesh.GetNeighbour(p, k);
                    if (nb >= 0 && !seen[nb]) { seen[nb] = true; stack.Push(nb); }
                }
            }
        }
        return islands;
    }

    [Fact]
    public void Rectangles_at_other_heights_stay_apart_and_later_ones_set_the_area_where_they_overlap()
    {
        var mesh = NavMeshBuilder.FromRectangles([new(0, 0, 4, 4), new(0, 0, 4, 4, Y: 3f), new(1, 1, 2, 2, Area: 4)]);
        Assert.Equal(2, CountIslands(mesh));
        var areas = Enumerable.Range(0, mesh.PolygonCount).Select(mesh.GetArea).ToList();
        Assert.Contains(4, areas);
        Assert.Equal(32f, mesh.SurfaceArea, 3); // the small square is part of the lower floor, not extra
        Assert.Throws<ArgumentException>(() => NavMeshBuilder.FromRectangles([new(0, 0, 1, 1, Area: 0)]));
    }

    [Fact]
    public void Hand_made_meshes_link_shared_edges_and_refuse_broken_polygons()
    {
        Vector3[] v = [P(0, 0), P(2, 0), P(2, 2), P(0, 2), P(4, 0), P(4, 2)];
        var mesh = new NavMeshData(v, [[0, 1, 2, 3], [1, 4, 5, 2]], [NavMesh.WalkableArea, 2]);
        Assert.Equal(1, mesh.PortalCount);
        Assert.Equal(1, mesh.GetNeighbour(0, 1));
        Assert.Equal(0, mesh.GetNeighbour(1, 3));
        Assert.Equal(2, mesh.GetArea(1));

        Assert.Throws<ArgumentException>(() => new NavMeshData(v, [[0, 1]]));
        Assert.Throws<ArgumentOutOfRangeException>(() => new NavMeshData(v, [[0, 1, 9]]));
        Assert.Throws<ArgumentException>(() => new NavMeshData(v, [[0, 1, 2]], [1, 1]));
        Assert.Throws<ArgumentException>(() => new NavMeshData(v, [[0, 1, 2]], [0]));
    }

    [Theory]
    // Straight inside one polygon, then around the L's inner corner.
    [InlineData("L", 1f, 1f, 5f, 1f, true, "(1,1) (5,1)", 4f)]
    [InlineData("L", 1f, 1f, 9f, 9f, true, "(1,1) (8,2) (9,9)", 14.1421f)]
    [InlineData("L", 9f, 9f, 1f, 1f, true, "(9,9) (8,2) (1,1)", 14.1421f)]
    // Out of room A through its doorway, along the corridor and into room B or down into room C.
    [InlineData("rooms", 1f, 6f, 18f, 6f, true, "(1,6) (3,2) (15,2) (18,6)", 21.4721f)]
    [InlineData("rooms", 1f, 6f, 10f, -5f, true, "(1,6) (3,2) (9,0) (10,-5)", 15.8957f)]
    [InlineData("rooms", 19f, 7f, 1f, 7f, true, "(19,7) (15,2) (3,2) (1,7)", 23.7883f)]
    // Through the middle of a plus: the overlap joins the bars.
    [InlineData("plus", 1f, 6f, 6f, 11f, true, "(1,6) (4,8) (6,11)", 7.2111f)]
    // The other island: the path ends at the nearest point of the start's own island.
    [InlineData("islands", 1f, 1f, 12f, 2f, false, "(1,1) (4,2)", 3.1623f)]
    [InlineData("islands", 12f, 2f, 1f, 1f, false, "(12,2) (10,1)", 2.2361f)]
    // Off the mesh: to the nearest mesh point, around the walls on the way.
    [InlineData("L", 1f, 1f, 20f, 6f, false, "(1,1) (8,2) (10,6)", 11.5432f)]
    [InlineData("rooms", 1f, 6f, 30f, 6f, false, "(1,6) (3,2) (15,2) (16,3) (20,6)", 22.8863f)]
    public void Paths_are_string_pulled_through_the_portals_and_unreachable_targets_end_at_the_nearest_reachable_point(
        string plan, float fx, float fz, float tx, float tz, bool complete, string corners, float length)
    {
        using var t = new TestEngine();
        Surface(Plans[plan]);
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(P(fx, fz), P(tx, tz), NavMesh.AllAreas, path));
        Assert.Equal(complete ? NavMeshPathStatus.Complete : NavMeshPathStatus.Partial, path.Status);
        Assert.Equal(corners, Format(path.Corners));
        Assert.Equal(length, path.Length, 3);
    }

    [Fact]
    public void An_area_left_out_of_the_mask_is_walked_around_or_blocks_the_way()
    {
        using var t = new TestEngine();
        const int carpet = 2;
        // A 6x6 floor with a carpet strip across the middle except for a gap at the right end.
        Surface([new(0, 0, 6, 6), new(0, 2.5f, 5, 3.5f, Area: carpet)]);
        var path = new NavMeshPath();

        NavMesh.CalculatePath(P(1, 1), P(1, 5), NavMesh.AllAreas, path);
        Assert.Equal("(1,1) (1,5)", Format(path.Corners));

        NavMesh.CalculatePath(P(1, 1), P(1, 5), NavMesh.WalkableArea, path);
        Assert.Equal("(1,1) (5,2.5) (5,3.5) (1,5)", Format(path.Corners));
        Assert.Equal(NavMeshPathStatus.Complete, path.Status);

        Assert.False(NavMesh.SamplePosition(P(2, 3), out _, 0.2f, NavMesh.WalkableArea));
        Assert.True(NavMesh.SamplePosition(P(2, 3), out var hit, 0.2f, carpet));
        Assert.Equal(carpet, hit.Area);
    }

    [Theory]
    [InlineData(5f, 1f, 0f, 0.01f, true, 5f, 1f)]        // on the floor
    [InlineData(5f, 1f, 0.8f, 1f, true, 5f, 1f)]         // above it: straight down
    [InlineData(5f, 3f, 0f, 1.5f, true, 5f, 2f)]         // beside the bar, within reach
    [InlineData(5f, 3f, 0f, 0.99f, false, 0f, 0f)]       // ... out of reach
    [InlineData(12f, 12f, 0f, 3f, true, 10f, 10f)]       // off the far corner, within reach
    [InlineData(12f, 12f, 0f, 2.8f, false, 0f, 0f)]
    public void SamplePosition_finds_the_nearest_point_within_the_distance(float x, float z, float y, float max, bool found, float hx, float hz)
    {
        using var t = new TestEngine();
        Surface(LShape);
        Assert.Equal(found, NavMesh.SamplePosition(new Vector3(x, y, z), out var hit, max, NavMesh.WalkableArea));
        Assert.Equal(found, hit.Hit);
        if (!found)
        {
            Assert.True(float.IsPositiveInfinity(hit.Position.X));
            return;
        }
        Assert.Equal(new Vector3(hx, 0, hz), hit.Position);
        Assert.Equal(Vector3.Distance(hit.Position, new Vector3(x, y, z)), hit.Distance, 4);
        Assert.Equal(NavMesh.WalkableArea, hit.Area);
    }

    [Fact]
    public void Queries_see_the_meshes_of_enabled_surfaces_only()
    {
        using var t = new TestEngine();
        var path = new NavMeshPath();
        Assert.False(NavMesh.CalculatePath(P(1, 1), P(2, 2), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.Invalid, path.Status);
        Assert.Equal(0, path.CornerCount);

        var a = Surface([new(0, 0, 4, 4)]);
        var b = Surface([new(100, 0, 104, 4)]);
        Assert.True(NavMesh.SamplePosition(P(101, 1), out _, 0.1f, NavMesh.AllAreas));
        b.Enabled = false;
        Assert.False(NavMesh.SamplePosition(P(101, 1), out _, 0.1f, NavMesh.AllAreas));
        b.Enabled = true;
        // A path starts on the mesh nearest the source and never jumps to another mesh.
        Assert.True(NavMesh.CalculatePath(P(1, 1), P(101, 1), NavMesh.AllAreas, path));
        Assert.Equal("(1,1) (4,1)", Format(path.Corners));
        a.SceneObject.SetActive(false);
        Assert.True(NavMesh.CalculatePath(P(1, 1), P(101, 1), NavMesh.AllAreas, path));
        Assert.Equal("(100,1) (101,1)", Format(path.Corners));
        Assert.Single(NavMeshWorld.Of(t.Engine).Meshes);

        // A surface given another mesh while enabled swaps what it registered.
        b.Data = NavMeshBuilder.FromRectangles([new(200, 0, 204, 4)]);
        Assert.False(NavMesh.SamplePosition(P(101, 1), out _, 0.1f, NavMesh.AllAreas));
        Assert.True(NavMesh.SamplePosition(P(201, 1), out _, 0.1f, NavMesh.AllAreas));
        Assert.Single(NavMeshWorld.Of(t.Engine).Meshes);
    }

    [Fact]
    public void Repeated_path_queries_allocate_nothing()
    {
        using var t = new TestEngine();
        Surface(CorridorWithRooms);
        var path = new NavMeshPath();
        for (int i = 0; i < 3; i++) NavMesh.CalculatePath(P(1, 6), P(30, 6), NavMesh.AllAreas, path);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++)
        {
            NavMesh.CalculatePath(P(1, 6), P(18 - i % 3, 6), NavMesh.AllAreas, path);
            NavMesh.SamplePosition(P(i % 20, 1), out _, 1f, NavMesh.WalkableArea);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
