/*
 * Checks the built-in shapes, the mesh builder, mesh combining and the bounds type. The shape
 * theories get meshes by name from Primitive and test winding, normals, size and volume. Other
 * tests cover the sharing of shapes within an engine, and the upkeep of bounds and version after
 * edits. Throughout, Cross(b - a, c - a) of a triangle must point out of the solid, and several
 * tests rely on shapes being centred on the origin.
 */
using System.Numerics;
using Engine.Physics;
using Engine.Rendering;
using Xunit;
using static Engine.Tests.Rendering.SceneAssert;

namespace Engine.Tests.Rendering;

public class MeshTests
{
    /// <summary>
    /// The rounded capsule asks for height 1 with radius 1, less than its own diameter; the bounds
    /// test expects 2 in all directions, so the height is raised to make a sphere.
    /// </summary>
    private static Mesh Primitive(string kind) => kind switch
    {
        "box" => Mesh.CreateBox(new Vector3(2, 3, 4)),
        "sphere" => Mesh.CreateSphere(1.5f),
        "sphere-coarse" => Mesh.CreateSphere(1f, 3),
        "capsule" => Mesh.CreateCapsule(0.5f, 3f),
        "capsule-round" => Mesh.CreateCapsule(1f, 1f, 8),
        "cylinder" => Mesh.CreateCylinder(0.75f, 2f, 12),
        "plane" => Mesh.CreatePlane(4, 6),
        "quad" => Mesh.CreateQuad(2, 1),
        _ => throw new ArgumentException(kind),
    };

    /// <summary>Signed volume by the divergence theorem: positive when faces are wound to point outward.</summary>
    private static float SignedVolume(Mesh m)
    {
        var v = m.Vertices; var t = m.Triangles;
        float vol = 0;
        // Each triangle forms a tetrahedron with the origin, whose signed volume is this product
        // over 6. Parts outside the solid cancel, but only if the mesh is closed.
        for (int i = 0; i < t.Length; i += 3) vol += Vector3.Dot(v[t[i]], Vector3.Cross(v[t[i + 1]], v[t[i + 2]])) / 6f;
        return vol;
    }

    [Theory]
    [InlineData("box")]
    [InlineData("sphere")]
    [InlineData("sphere-coarse")]
    [InlineData("capsule")]
    [InlineData("capsule-round")]
    [InlineData("cylinder")]
    [InlineData("plane")]
    [InlineData("quad")]
    public void Primitives_are_wound_clockwise_from_outside_with_matching_unit_normals(string kind)
    {
        using var t = new TestEngine();
        var m = Primitive(kind);
        Assert.Equal(m.VertexCount, m.Normals.Length);
        Assert.Equal(m.VertexCount, m.UV.Length);
        Assert.Equal(0, m.Triangles.Length % 3);
        Assert.True(m.TriangleCount > 0);
        var v = m.Vertices; var n = m.Normals; var tri = m.Triangles;
        foreach (int i in tri) Assert.InRange(i, 0, m.VertexCount - 1);
        foreach (var normal in n) Near(1f, normal.Length(), 1e-4f, "normal length");
        foreach (var uv in m.UV) { Assert.InRange(uv.X, 0f, 1f); Assert.InRange(uv.Y, 0f, 1f); }

        // A plane and a quad enclose nothing, so facing outward and volume have no meaning for
        // them.
        bool closed = kind is not ("plane" or "quad");
        for (int i = 0; i < tri.Length; i += 3)
        {
            var a = v[tri[i]]; var b = v[tri[i + 1]]; var c = v[tri[i + 2]];
            var face = Vector3.Cross(b - a, c - a);
            // The cross product's length is twice the area. This has to come before Normalize,
            // which would turn a zero vector into NaN and hide the cause.
            Assert.True(face.Length() > 1e-6f, $"{kind}: degenerate triangle {i / 3}");
            face = Vector3.Normalize(face);
            // The clockwise face normal agrees with the vertex normals...
            var avg = n[tri[i]] + n[tri[i + 1]] + n[tri[i + 2]];
            Assert.True(Vector3.Dot(face, avg) > 0f, $"{kind}: triangle {i / 3} is wound against its normals");
            // ...and points away from the centre of these convex shapes.
            if (closed) Assert.True(Vector3.Dot(face, (a + b + c) / 3f) > 0f, $"{kind}: triangle {i / 3} faces inward");
        }
        if (kind == "plane") foreach (var normal in n) Near(Vector3.UnitY, normal, 1e-6f);
        if (kind == "quad") foreach (var normal in n) Near(-Vector3.UnitZ, normal, 1e-6f);
        if (closed) Assert.True(SignedVolume(m) > 0f);
    }

    /// <summary>
    /// Sizes are full extents, so radius 1.5 gives 3. The cylinder has 12 sides, a multiple of 4,
    /// so corners can fall on both axes and reach the full 1.5.
    /// </summary>
    [Theory]
    [InlineData("box", 2f, 3f, 4f)]
    [InlineData("sphere", 3f, 3f, 3f)]
    [InlineData("capsule", 1f, 3f, 1f)]
    [InlineData("capsule-round", 2f, 2f, 2f)]
    [InlineData("cylinder", 1.5f, 2f, 1.5f)]
    [InlineData("plane", 4f, 0f, 6f)]
    [InlineData("quad", 2f, 1f, 0f)]
    public void Primitive_bounds_are_centred_and_sized(string kind, float x, float y, float z)
    {
        using var t = new TestEngine();
        var b = Primitive(kind).Bounds;
        Near(Vector3.Zero, b.Center, 1e-4f, "centre");
        Near(new Vector3(x, y, z), b.Size, 1e-4f, "size");
    }

    /// <summary>
    /// The capsule's height includes its caps: a cylinder of length 2 holds 1.5708 and the two half
    /// spheres 0.5236, together 2.0944.
    /// </summary>
    [Theory]
    [InlineData("box", 24.0f)]
    [InlineData("sphere", 4.18879f)]
    [InlineData("capsule", 2.0944f)]
    [InlineData("cylinder", 3.5343f)]
    public void Closed_primitives_hold_their_volume(string kind, float expected)
    {
        using var t = new TestEngine();
        // Rebuilds the round shapes with 48 segments. The 12-sided cylinder holds only about 95.5%
        // of the true volume and would fall below the 97% floor.
        var m = kind switch
        {
            "sphere" => Mesh.CreateSphere(1f, 48),
            "capsule" => Mesh.CreateCapsule(0.5f, 3f, 48),
            "cylinder" => Mesh.CreateCylinder(0.75f, 2f, 48),
            _ => Primitive(kind),
        };
        // A polygon approximation is slightly smaller than the round shape, never larger.
        float vol = SignedVolume(m);
        Assert.InRange(vol, expected * 0.97f, expected * 1.0001f);
    }

    [Fact]
    public void Primitives_are_shared_per_parameters_and_per_engine()
    {
        // Declared outside the block so that a mesh from the first engine can be compared after
        // that engine is disposed.
        Mesh first;
        using (var t = new TestEngine())
        {
            first = Mesh.CreateBox(Vector3.One);
            Assert.Same(first, Mesh.CreateBox(Vector3.One));
            Assert.NotSame(first, Mesh.CreateBox(new Vector3(1, 2, 1)));
            // Leaving out the segment count must find the same mesh as passing 16.
            Assert.Same(Mesh.CreateSphere(1f), Mesh.CreateSphere(1f, 16));
            Assert.NotSame(Mesh.CreateSphere(1f), Mesh.CreateSphere(1f, 8));
            // Equal numbers for different shapes must not collide in the shared store.
            Assert.NotSame(Mesh.CreateCapsule(1f, 3f), Mesh.CreateCylinder(1f, 3f));

            // The store must notice that its mesh was destroyed and build a new one instead of
            // handing out the dead one.
            EngineObject.DestroyImmediate(first);
            var rebuilt = Mesh.CreateBox(Vector3.One);
            Assert.NotSame(first, rebuilt);
            Assert.True(rebuilt.IsAlive);
            first = rebuilt;
        }
        using var other = new TestEngine();
        Assert.NotSame(first, Mesh.CreateBox(Vector3.One));
    }

    [Fact]
    public void Assigning_vertices_or_marking_changes_updates_bounds_and_version()
    {
        var m = new Mesh();
        int v0 = m.Version;
        m.Vertices = [new Vector3(-1, 0, 2), new Vector3(3, 1, 2), new Vector3(0, -2, 5)];
        Assert.True(m.Version > v0);
        Assert.Equal(new Vector3(-1, -2, 2), m.Bounds.Min);
        Assert.Equal(new Vector3(3, 1, 5), m.Bounds.Max);

        int v1 = m.Version;
        // Writing an element bypasses the property setter, so MarkChanged has to announce the edit
        // before bounds and version are read.
        m.Vertices[0] = new Vector3(-4, 0, 0);
        m.MarkChanged();
        Assert.True(m.Version > v1);
        Assert.Equal(new Vector3(-4, -2, 0), m.Bounds.Min);
    }

    [Fact]
    public void Recalculated_normals_face_out_and_clone_is_deep()
    {
        using var t = new TestEngine();
        var shared = Mesh.CreateSphere(1f);
        var m = shared.Clone();
        Assert.NotSame(shared.Vertices, m.Vertices);
        // Only vertices used by a triangle are checked; an unused one has no face to take a normal
        // from.
        var used = new HashSet<int>(m.Triangles);
        // Zeroes the normals first, so old correct values cannot make the check pass.
        m.Normals = new Vector3[m.VertexCount];
        m.RecalculateNormals();
        // 0.95 allows about 18 degrees between the averaged normal and the true radius.
        foreach (int i in used)
            Assert.True(Vector3.Dot(m.Normals[i], Vector3.Normalize(m.Vertices[i])) > 0.95f, $"vertex {i}");
        // The shared mesh must keep its normals, or editing a clone would spoil it for other
        // users.
        Assert.NotEqual(Vector3.Zero, shared.Normals[0]);
    }

    [Fact]
    public void Builder_adds_boxes_quads_and_triangles_facing_out()
    {
        var b = new MeshBuilder();
        b.AddBox(new Vector3(1, 0, 0), new Vector3(2, 2, 2), Color.Red);
        Assert.Equal(24, b.VertexCount);
        Assert.Equal(12, b.TriangleCount);
        b.AddQuad(new Vector3(0, 0, 0), new Vector3(0, 1, 0), new Vector3(1, 1, 0), new Vector3(1, 0, 0));
        b.AddTriangle(new Vector3(0, 0, 5), new Vector3(0, 1, 5), new Vector3(1, 0, 5), Color.Blue);
        var m = b.ToMesh("Built");
        Assert.Equal(31, m.VertexCount);
        Assert.Equal(15, m.TriangleCount);
        Assert.NotNull(m.Colors);
        Assert.Equal(Color.Red, m.Colors![0]);
        // Vertices 0 to 23 are the box, 24 to 27 the quad and 28 to 30 the triangle. The quad was
        // added without a colour and gets white, because the mesh as a whole has colours.
        Assert.Equal(Color.White, m.Colors[24]);
        Assert.Equal(Color.Blue, m.Colors[30]);
        // A quad or triangle given clockwise as seen from -z faces -z.
        Near(-Vector3.UnitZ, m.Normals[24], 1e-6f);
        Near(-Vector3.UnitZ, m.Normals[30], 1e-6f);
        Near(new Vector3(0, -1, -1), m.Bounds.Min, 1e-6f);
        Near(new Vector3(2, 1, 5), m.Bounds.Max, 1e-6f);

        Assert.Throws<ArgumentOutOfRangeException>(() => b.AddTriangleIndices(0, 1, 99));
        b.Clear();
        // Without any coloured part the array is null, not filled with white.
        Assert.Null(b.ToMesh().Colors);
    }

    /// <summary>
    /// A negative determinant, as with (-1, 1, 1), mirrors the box and would turn its triangles
    /// inside out unless their order is reversed. (-2, -1, 1.5) mirrors twice, so there the order
    /// must stay.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1f)]
    [InlineData(2f, 0.5f, 3f)]
    [InlineData(-1f, 1f, 1f)]
    [InlineData(-2f, -1f, 1.5f)]
    public void Added_meshes_move_with_their_matrix_and_keep_facing_out(float sx, float sy, float sz)
    {
        using var t = new TestEngine();
        var box = Mesh.CreateBox(Vector3.One);
        var offset = new Vector3(5, -2, 1);
        // With row vectors the leftmost matrix applies first: scale, then rotation, then
        // translation.
        var matrix = Matrix4x4.CreateScale(sx, sy, sz) * Matrix4x4.CreateRotationY(0.7f) * Matrix4x4.CreateTranslation(offset);
        var b = new MeshBuilder();
        b.AddMesh(box, matrix, Color.Green);
        var m = b.ToMesh();
        Assert.Equal(box.VertexCount, m.VertexCount);
        Assert.Equal(box.Triangles.Length, m.Triangles.Length);
        Near(offset, m.Bounds.Center, 1e-4f);
        for (int i = 0; i < m.VertexCount; i++)
        {
            Near(Vector3.Transform(box.Vertices[i], matrix), m.Vertices[i], 1e-5f);
            Assert.True(Vector3.Dot(m.Normals[i], m.Vertices[i] - offset) > 0f, $"normal {i} points inward");
        }
        var v = m.Vertices; var tri = m.Triangles;
        for (int i = 0; i < tri.Length; i += 3)
        {
            // Left unnormalised, since only the sign matters. Subtracting the offset puts the
            // box's centre back at the origin.
            var face = Vector3.Cross(v[tri[i + 1]] - v[tri[i]], v[tri[i + 2]] - v[tri[i]]);
            Assert.True(Vector3.Dot(face, v[tri[i]] - offset) > 0f, $"triangle {i / 3} faces inward");
        }
        Assert.All(m.Colors!, c => Assert.Equal(Color.Green, c));
    }

    [Fact]
    public void Combine_appends_parts_with_offset_indices()
    {
        using var t = new TestEngine();
        var box = Mesh.CreateBox(Vector3.One);
        var quad = Mesh.CreateQuad(1, 1);
        var m = Mesh.Combine([(box, Matrix4x4.Identity), (quad, Matrix4x4.CreateTranslation(0, 0, 10)), (box, Matrix4x4.CreateTranslation(-3, 0, 0))]);
        Assert.Equal(24 + 4 + 24, m.VertexCount);
        Assert.Equal(12 + 2 + 12, m.TriangleCount);
        Assert.Null(m.Colors);
        // The quad's indices point at its own vertices, after the first box's.
        for (int i = 36; i < 42; i++) Assert.InRange(m.Triangles[i], 24, 27);
        for (int i = 42; i < m.Triangles.Length; i++) Assert.InRange(m.Triangles[i], 28, 51);
        Near(new Vector3(-3.5f, -0.5f, -0.5f), m.Bounds.Min, 1e-5f);
        Near(new Vector3(0.5f, 0.5f, 10f), m.Bounds.Max, 1e-5f);
        // The quad's first corner lies at (-0.5, -0.5, 0) before the move, so removing it leaves
        // the pure translation.
        Near(new Vector3(0, 0, 10), m.Vertices[24] - new Vector3(-0.5f, -0.5f, 0), 1e-5f);
    }

    [Fact]
    public void Bounds_encapsulate_intersect_and_take_rays()
    {
        var b = new Bounds(Vector3.Zero, new Vector3(2, 2, 2));
        b.Encapsulate(new Vector3(3, 0, 0));
        Assert.Equal(new Vector3(-1, -1, -1), b.Min);
        Assert.Equal(new Vector3(3, 1, 1), b.Max);
        b.Encapsulate(new Bounds(new Vector3(0, 5, 0), Vector3.One));
        Assert.Equal(new Vector3(3, 5.5f, 1), b.Max);
        Assert.True(b.Contains(new Vector3(2, 4, 0)));
        Assert.False(b.Contains(new Vector3(2, 4, 2)));
        // The box starts at 3.4 - 0.5 = 2.9, inside the maximum of 3; the next one starts at 3.1
        // and misses.
        Assert.True(b.Intersects(new Bounds(new Vector3(3.4f, 0, 0), Vector3.One)));
        Assert.False(b.Intersects(new Bounds(new Vector3(3.6f, 0, 0), Vector3.One)));

        var box = new Bounds(Vector3.Zero, Vector3.One);
        Assert.True(box.IntersectRay(new Ray(new Vector3(0, 0, -3), Vector3.UnitZ), out float d));
        Near(2.5f, d, 1e-6f);
        // A ray that starts inside counts as a hit at distance 0, while a box behind the origin,
        // as checked below, does not count.
        Assert.True(box.IntersectRay(new Ray(Vector3.Zero, Vector3.UnitX), out d));
        Assert.Equal(0f, d);
        Assert.False(box.IntersectRay(new Ray(new Vector3(0, 0, -3), -Vector3.UnitZ), out _));
        Assert.False(box.IntersectRay(new Ray(new Vector3(0, 0.6f, -3), Vector3.UnitZ), out _));

        var moved = box.Transformed(Matrix4x4.CreateRotationY(MathF.PI / 4) * Matrix4x4.CreateTranslation(1, 2, 3));
        Near(new Vector3(1, 2, 3), moved.Center, 1e-5f);
        // The result is still aligned to the axes, so it must grow to hold the turned box: 0.5 *
        // (cos 45° + sin 45°) = 0.707 in x and z, while y stays 0.5.
        Near(new Vector3(MathF.Sqrt(0.5f), 0.5f, MathF.Sqrt(0.5f)), moved.Extents, 1e-5f);
    }
}
