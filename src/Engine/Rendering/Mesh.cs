using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Triangle geometry: per-vertex positions, normals, texture coordinates and optional colours, and an index list
/// of three per triangle. A front face is wound clockwise seen from outside, so the outward normal of triangle
/// (a, b, c) is cross(b - a, c - a). UV (0, 0) is the bottom-left of a texture. A renderer uploads the mesh on
/// first use and again whenever <see cref="Version"/> changes; <see cref="NativeHandle"/> is its own record of
/// the upload. Meshes from the Create* primitives are shared per engine: copy one with <see cref="Clone"/>
/// before editing it.
/// </summary>
public sealed partial class Mesh : EngineObject
{
    private static int _nextId;
    private Vector3[] _vertices = [];
    private Vector3[] _normals = [];
    private Vector2[] _uv = [];
    private Color[]? _colors;
    private int[] _triangles = [];
    private BoneWeight[]? _boneWeights;
    private Matrix4x4[]? _bindPoses;

    public Mesh(string? name = null) : base(name ?? "Mesh") => Id = Interlocked.Increment(ref _nextId);

    /// <summary>Unique per mesh in the process; renderers sort by it.</summary>
    public int Id { get; }

    /// <summary>Assigning recalculates <see cref="Bounds"/>.</summary>
    public Vector3[] Vertices
    {
        get => _vertices;
        set { _vertices = value ?? []; RecalculateBounds(); }
    }

    public Vector3[] Normals
    {
        get => _normals;
        set { _normals = value ?? []; Version++; }
    }

    public Vector2[] UV
    {
        get => _uv;
        set { _uv = value ?? []; Version++; }
    }

    /// <summary>Per-vertex colours multiplied into the material colour; null for none.</summary>
    public Color[]? Colors
    {
        get => _colors;
        set { _colors = value; Version++; }
    }

    /// <summary>Three vertex indices per triangle, front faces clockwise seen from outside.</summary>
    public int[] Triangles
    {
        get => _triangles;
        set { _triangles = value ?? []; Version++; }
    }

    /// <summary>Per-vertex bone influences for a <see cref="SkinnedMeshRenderer"/>; null for a rigid mesh.</summary>
    public BoneWeight[]? BoneWeights
    {
        get => _boneWeights;
        set { _boneWeights = value; Version++; }
    }

    /// <summary>Per bone, the matrix from the mesh's space into the bone's space at bind time (row vectors).</summary>
    public Matrix4x4[]? BindPoses
    {
        get => _bindPoses;
        set { _bindPoses = value; Version++; }
    }

    public int VertexCount => _vertices.Length;
    public int TriangleCount => _triangles.Length / 3;

    /// <summary>Local-space box around the vertices.</summary>
    public Bounds Bounds { get; set; }

    /// <summary>Increases on every change, so renderers and colliders know to refresh what they derived.</summary>
    public int Version { get; private set; }

    public object? NativeHandle { get; set; }

    /// <summary>Call after editing the arrays in place: bumps <see cref="Version"/> and recalculates the bounds.</summary>
    public void MarkChanged() => RecalculateBounds();

    public void RecalculateBounds()
    {
        var v = _vertices;
        if (v.Length == 0)
        {
            Bounds = default;
        }
        else
        {
            Vector3 min = v[0], max = v[0];
            for (int i = 1; i < v.Length; i++)
            {
                min = Vector3.Min(min, v[i]);
                max = Vector3.Max(max, v[i]);
            }
            Bounds = Bounds.FromMinMax(min, max);
        }
        Version++;
    }

    /// <summary>Smooth normals from the triangles (area-weighted over the faces sharing each vertex).</summary>
    public void RecalculateNormals()
    {
        var v = _vertices;
        var old = _normals;
        var n = new Vector3[v.Length];
        var t = _triangles;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            int a = t[i], b = t[i + 1], c = t[i + 2];
            var face = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            n[a] += face; n[b] += face; n[c] += face;
        }
        for (int i = 0; i < n.Length; i++)
        {
            float len = n[i].Length();
            // A vertex no triangle uses keeps the normal it had.
            n[i] = len > 1e-20f ? n[i] / len : i < old.Length ? old[i] : Vector3.UnitY;
        }
        _normals = n;
        Version++;
    }

    /// <summary>A deep copy with its own arrays and no native handle.</summary>
    public Mesh Clone(string? name = null)
    {
        var m = new Mesh(name ?? Name)
        {
            _vertices = (Vector3[])_vertices.Clone(),
            _normals = (Vector3[])_normals.Clone(),
            _uv = (Vector2[])_uv.Clone(),
            _colors = (Color[]?)_colors?.Clone(),
            _triangles = (int[])_triangles.Clone(),
            _boneWeights = (BoneWeight[]?)_boneWeights?.Clone(),
            _bindPoses = (Matrix4x4[]?)_bindPoses?.Clone(),
            Bounds = Bounds,
        };
        return m;
    }

    /// <summary>One mesh from several, each placed by its matrix (row vectors, local * transform).</summary>
    public static Mesh Combine(IEnumerable<(Mesh mesh, Matrix4x4 transform)> parts, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(parts);
        var b = new MeshBuilder();
        foreach (var (mesh, transform) in parts) b.AddMesh(mesh, transform);
        return b.ToMesh(name ?? "Combined");
    }
}

/// <summary>Up to four bones that move a vertex, with weights that add up to 1.</summary>
public record struct BoneWeight(int BoneIndex0, float Weight0, int BoneIndex1 = 0, float Weight1 = 0f,
    int BoneIndex2 = 0, float Weight2 = 0f, int BoneIndex3 = 0, float Weight3 = 0f)
{
    /// <summary>The vertex follows one bone entirely.</summary>
    public static BoneWeight Single(int boneIndex) => new(boneIndex, 1f);
}
