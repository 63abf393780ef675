/*
 * Checks on plain arrays that MeshPacker turns a mesh into vertices, indices and a list of parts
 * small enough for 16-bit indices. Each test builds its own mesh, calls Pack, and only then reads
 * Parts, Vertices and Indices, which hold that call's result. An index counts from the start of
 * its part, so its vertex sits at the part's VertexStart plus the index.
 */
using System.Numerics;
using Engine;
using Engine.Desktop;
using Engine.Rendering;
using Xunit;

namespace Desktop.Tests;

/// <summary>How meshes become GPU vertices and 16-bit indices, without a window.</summary>
public class MeshPackerTests
{
    [Fact]
    public void A_small_mesh_packs_as_one_part_with_defaults_for_what_it_lacks()
    {
        // A quad in the xy plane, wound clockwise seen from -z, with no normals, no UVs and no colours.
        var mesh = new Mesh("Bare")
        {
            Vertices = [new(0, 0, 0), new(0, 1, 0), new(1, 1, 0), new(1, 0, 0)],
            Triangles = [0, 1, 2, 0, 2, 3],
        };
        var packer = new MeshPacker();
        Assert.True(packer.Pack(mesh, out var error), error);

        // The single part starts at vertex 0 with 4 vertices and at index 0 with 6 indices, which
        // is two triangles.
        Assert.Equal([new PackedPart(0, 4, 0, 6)], packer.Parts);
        Assert.Equal(new ushort[] { 0, 1, 2, 0, 2, 3 }, packer.Indices.ToArray());
        foreach (var v in packer.Vertices.ToArray())
        {
            // The missing normal follows from the winding: edges (0, 1, 0) and (1, 1, 0) of the
            // first triangle cross to (0, 0, -1). The tolerance leaves room for float rounding.
            Assert.True(Vector3.Distance(-Vector3.UnitZ, v.Normal) < 1e-5f, $"normal {v.Normal}");
            Assert.Equal(Vector2.Zero, v.UV);
            Assert.Equal(0xFFFFFFFFu, v.Color);
        }
    }

    [Fact]
    public void Vertex_colours_pack_as_rgba_bytes_and_given_normals_and_uvs_pass_through()
    {
        var mesh = Mesh.CreateQuad(1, 1).Clone();
        mesh.Colors = [new Color(1, 0, 0), new Color(0, 1, 0), new Color(0, 0, 1, 0), Color.FromBytes(0x12, 0x34, 0x56, 0x78)];
        var packer = new MeshPacker();
        Assert.True(packer.Pack(mesh, out _));
        var v = packer.Vertices.ToArray();
        // In memory R, G, B, A: the little-endian word reads A B G R from the top byte.
        Assert.Equal(new uint[] { 0xFF0000FF, 0xFF00FF00, 0x00FF0000, 0x78563412 }, v.Select(x => x.Color).ToArray());
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal(mesh.Normals[i], v[i].Normal);
            Assert.Equal(mesh.UV[i], v[i].UV);
            Assert.Equal(mesh.Vertices[i], v[i].Position);
        }
        // 12 bytes of position, 12 of normal, 8 of UV and 4 of colour, with no padding.
        Assert.Equal(36, System.Runtime.InteropServices.Marshal.SizeOf<PackedVertex>());
    }

    [Theory]
    [InlineData(65535, 1)]
    [InlineData(65536, 2)]
    [InlineData(150000, 3)]
    public void Meshes_past_the_16_bit_limit_split_into_parts_that_keep_every_triangle(int vertexCount, int expectedParts)
    {
        var positions = new Vector3[vertexCount];
        // X equals the vertex number, so no two positions match and comparing positions below
        // tells which source vertex was packed.
        for (int i = 0; i < vertexCount; i++) positions[i] = new Vector3(i, i % 7, i % 3);
        // A strip sharing vertices with its neighbours, plus triangles reaching back to the first vertices,
        // so parts have to repeat vertices they share.
        var triangles = new List<int>();
        for (int i = 0; i + 2 < vertexCount; i++) triangles.AddRange([i, i + 1, i + 2]);
        for (int i = 0; i + 1 < vertexCount; i += 5000) triangles.AddRange([0, i + 1, vertexCount - 1]);
        var mesh = new Mesh("Big") { Vertices = positions, Triangles = triangles.ToArray() };

        var packer = new MeshPacker();
        Assert.True(packer.Pack(mesh, out var error), error);
        Assert.Equal(expectedParts, packer.Parts.Count);

        var vertices = packer.Vertices;
        var indices = packer.Indices;
        int nextIndex = 0;
        foreach (var part in packer.Parts)
        {
            Assert.InRange(part.VertexCount, 3, MeshPacker.MaxPartVertices);
            Assert.Equal(nextIndex, part.IndexStart);
            Assert.Equal(0, part.IndexCount % 3);
            nextIndex += part.IndexCount;
            for (int k = part.IndexStart; k < part.IndexStart + part.IndexCount; k++)
            {
                Assert.True(indices[k] < part.VertexCount);
                var packed = vertices[part.VertexStart + indices[k]].Position;
                // k runs on across the parts and also picks the source entry, so this passes only
                // if the triangles keep their order as well as their corners.
                if (packed != positions[triangles[k]]) Assert.Fail($"index {k}: {packed} instead of {positions[triangles[k]]}");
            }
        }
        // For 65535 vertices the total is 65533 strip triangles plus 14 long ones, or 196641
        // indices.
        Assert.Equal(triangles.Count, nextIndex);
    }

    [Theory]
    [InlineData(new[] { 0, 1, 4 })]
    [InlineData(new[] { 0, -1, 2 })]
    public void Indices_outside_the_vertices_are_refused_with_the_mesh_named(int[] triangles)
    {
        // Four vertices allow indices 0 to 3, so 4 is the first one too high and -1 lies below the
        // range.
        var mesh = new Mesh("Broken") { Vertices = [Vector3.Zero, Vector3.UnitY, Vector3.UnitX, Vector3.One], Triangles = triangles };
        var packer = new MeshPacker();
        Assert.False(packer.Pack(mesh, out var error));
        Assert.Contains("'Broken'", error);
        Assert.Empty(packer.Parts);
    }
}
