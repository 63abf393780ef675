using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Rendering;

namespace Engine.Desktop;

/// <summary>One vertex as the GPU reads it: position, normal, texture coordinate and an RGBA8 colour (36 bytes).</summary>
[StructLayout(LayoutKind.Sequential, Pack = 4)]
internal struct PackedVertex
{
    public Vector3 Position;
    public Vector3 Normal;
    public Vector2 UV;
    public uint Color;

    public const int Size = 36;
    public const int NormalOffset = 12;
    public const int UVOffset = 24;
    public const int ColorOffset = 32;
}

/// <summary>A run of <see cref="MeshPacker.Vertices"/> and <see cref="MeshPacker.Indices"/> drawn as one call.</summary>
internal readonly record struct PackedPart(int VertexStart, int VertexCount, int IndexStart, int IndexCount);

/// <summary>
/// Turns an engine mesh into interleaved vertices and 16-bit indices. Missing or mismatched normals are made
/// from the faces, missing UVs are zero and missing colours white. A mesh of more than
/// <see cref="MaxPartVertices"/> vertices is split into parts, each with its own vertices, so every index fits
/// in 16 bits. The buffers are reused from one mesh to the next.
/// </summary>
internal sealed class MeshPacker
{
    /// <summary>Vertices per part: 16-bit indices, with 0xFFFF left unused.</summary>
    public const int MaxPartVertices = 65535;

    private PackedVertex[] _source = [];
    private PackedVertex[] _vertices = [];
    private ushort[] _indices = [];
    private Vector3[] _normals = [];
    private int[] _remap = [];
    private int[] _remapStamp = [];
    private readonly List<PackedPart> _parts = new();

    public ReadOnlySpan<PackedVertex> Vertices => new(_vertices, 0, VertexCount);
    public ReadOnlySpan<ushort> Indices => new(_indices, 0, IndexCount);
    public IReadOnlyList<PackedPart> Parts => _parts;
    public int VertexCount { get; private set; }
    public int IndexCount { get; private set; }

    internal PackedVertex[] VertexArray => _vertices;
    internal ushort[] IndexArray => _indices;

    /// <summary>Packs the mesh; on failure returns false with the reason and leaves no parts.</summary>
    public bool Pack(Mesh mesh, out string? error)
    {
        _parts.Clear();
        VertexCount = 0;
        IndexCount = 0;
        var positions = mesh.Vertices;
        var triangles = mesh.Triangles;
        int vertexCount = positions.Length;
        int indexCount = triangles.Length / 3 * 3;
        for (int i = 0; i < indexCount; i++)
        {
            if ((uint)triangles[i] >= (uint)vertexCount)
            {
                error = $"Mesh '{mesh.Name}' has triangle index {triangles[i]} at {i}, outside its {vertexCount} vertices; it is not drawn.";
                return false;
            }
        }
        error = null;
        if (indexCount == 0) return true;

        var source = vertexCount <= MaxPartVertices ? Grow(ref _vertices, vertexCount) : Grow(ref _source, vertexCount);
        FillVertices(mesh, source, indexCount);

        if (vertexCount <= MaxPartVertices)
        {
            var indices = Grow(ref _indices, indexCount);
            for (int i = 0; i < indexCount; i++) indices[i] = (ushort)triangles[i];
            VertexCount = vertexCount;
            IndexCount = indexCount;
            _parts.Add(new PackedPart(0, vertexCount, 0, indexCount));
            return true;
        }
        Split(source, triangles, vertexCount, indexCount);
        return true;
    }

    private void FillVertices(Mesh mesh, PackedVertex[] into, int indexCount)
    {
        var positions = mesh.Vertices;
        int n = positions.Length;
        var normals = mesh.Normals.Length == n ? mesh.Normals : FaceNormals(positions, mesh.Triangles, indexCount);
        var uv = mesh.UV.Length == n ? mesh.UV : null;
        var colors = mesh.Colors is { } c && c.Length == n ? c : null;
        for (int i = 0; i < n; i++)
        {
            ref var v = ref into[i];
            v.Position = positions[i];
            var normal = normals[i];
            v.Normal = normal.LengthSquared() > 1e-20f ? normal : Vector3.UnitY;
            v.UV = uv != null ? uv[i] : default;
            v.Color = colors != null ? Pack(colors[i]) : 0xFFFFFFFFu;
        }
    }

    // Area-weighted normals, for meshes that come without (matching) normals.
    private Vector3[] FaceNormals(Vector3[] positions, int[] triangles, int indexCount)
    {
        var n = Grow(ref _normals, positions.Length);
        System.Array.Clear(n, 0, positions.Length);
        for (int i = 0; i < indexCount; i += 3)
        {
            int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            var face = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
            n[a] += face; n[b] += face; n[c] += face;
        }
        for (int i = 0; i < positions.Length; i++)
        {
            float len = n[i].Length();
            n[i] = len > 1e-20f ? n[i] / len : Vector3.UnitY;
        }
        return n;
    }

    // Greedy split: triangles in order, a new part whenever the next triangle would take one past the limit.
    private void Split(PackedVertex[] source, int[] triangles, int vertexCount, int indexCount)
    {
        var remap = Grow(ref _remap, vertexCount);
        var stamp = Grow(ref _remapStamp, vertexCount);
        System.Array.Clear(stamp, 0, vertexCount);
        // Every source vertex appears at most once per part, and parts overlap only where triangles share vertices.
        var vertices = Grow(ref _vertices, vertexCount + vertexCount / 2 + 3);
        var indices = Grow(ref _indices, indexCount);
        int part = 1, partVertexStart = 0, partIndexStart = 0, outVertices = 0;
        for (int i = 0; i < indexCount; i += 3)
        {
            int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            int fresh = (stamp[a] != part ? 1 : 0) + (b != a && stamp[b] != part ? 1 : 0)
                + (c != a && c != b && stamp[c] != part ? 1 : 0);
            if (outVertices - partVertexStart + fresh > MaxPartVertices)
            {
                _parts.Add(new PackedPart(partVertexStart, outVertices - partVertexStart, partIndexStart, i - partIndexStart));
                part++;
                partVertexStart = outVertices;
                partIndexStart = i;
            }
            for (int k = 0; k < 3; k++)
            {
                int s = triangles[i + k];
                if (stamp[s] != part)
                {
                    stamp[s] = part;
                    remap[s] = outVertices - partVertexStart;
                    if (outVertices == vertices.Length) System.Array.Resize(ref _vertices, vertices.Length * 2);
                    vertices = _vertices;
                    vertices[outVertices++] = source[s];
                }
                indices[i + k] = (ushort)remap[s];
            }
        }
        _parts.Add(new PackedPart(partVertexStart, outVertices - partVertexStart, partIndexStart, indexCount - partIndexStart));
        VertexCount = outVertices;
        IndexCount = indexCount;
    }

    private static uint Pack(Color c) => c.R8 | (uint)c.G8 << 8 | (uint)c.B8 << 16 | (uint)c.A8 << 24;

    private static T[] Grow<T>(ref T[] buffer, int size)
    {
        if (buffer.Length < size) buffer = new T[Math.Max(size, buffer.Length * 2)];
        return buffer;
    }
}
