using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Builds a mesh in code from triangles, quads, boxes and other meshes. Faces are given clockwise as seen from
/// their front. Reusable: <see cref="Clear"/> keeps the buffers.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _positions = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Vector2> _uv = new();
    private readonly List<Color> _colors = new();
    private readonly List<int> _indices = new();
    private bool _hasColors;

    public int VertexCount => _positions.Count;
    public int TriangleCount => _indices.Count / 3;

    public void Clear()
    {
        _positions.Clear(); _normals.Clear(); _uv.Clear(); _colors.Clear(); _indices.Clear();
        _hasColors = false;
    }

    /// <summary>Adds one vertex and returns its index.</summary>
    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv, Color? color = null)
    {
        _positions.Add(position);
        _normals.Add(normal);
        _uv.Add(uv);
        if (color.HasValue) _hasColors = true;
        _colors.Add(color ?? Color.White);
        return _positions.Count - 1;
    }

    /// <summary>Adds a triangle of existing vertices, clockwise seen from its front.</summary>
    public void AddTriangleIndices(int a, int b, int c)
    {
        int n = _positions.Count;
        if ((uint)a >= (uint)n || (uint)b >= (uint)n || (uint)c >= (uint)n)
            throw new ArgumentOutOfRangeException(nameof(a), "Triangle index outside the vertices added so far.");
        _indices.Add(a); _indices.Add(b); _indices.Add(c);
    }

    /// <summary>A flat-shaded triangle, clockwise seen from its front.</summary>
    public void AddTriangle(Vector3 a, Vector3 b, Vector3 c, Color? color = null)
    {
        var n = FaceNormal(a, b, c);
        int i = AddVertex(a, n, new Vector2(0, 0), color);
        AddVertex(b, n, new Vector2(0, 1), color);
        AddVertex(c, n, new Vector2(1, 0), color);
        AddTriangleIndices(i, i + 1, i + 2);
    }

    /// <summary>
    /// A flat-shaded quad from four corners clockwise seen from its front: bottom-left, top-left, top-right,
    /// bottom-right (UVs 0..1 in that layout).
    /// </summary>
    public void AddQuad(Vector3 bottomLeft, Vector3 topLeft, Vector3 topRight, Vector3 bottomRight, Color? color = null)
    {
        // Both halves' areas count, so a quad with one degenerate half still gets its normal.
        var sum = Vector3.Cross(topLeft - bottomLeft, topRight - bottomLeft) + Vector3.Cross(topRight - bottomLeft, bottomRight - bottomLeft);
        float len = sum.Length();
        var n = len > 1e-20f ? sum / len : Vector3.UnitY;
        int i = AddVertex(bottomLeft, n, new Vector2(0, 0), color);
        AddVertex(topLeft, n, new Vector2(0, 1), color);
        AddVertex(topRight, n, new Vector2(1, 1), color);
        AddVertex(bottomRight, n, new Vector2(1, 0), color);
        AddTriangleIndices(i, i + 1, i + 2);
        AddTriangleIndices(i, i + 2, i + 3);
    }

    /// <summary>An axis-aligned box with flat faces facing out (24 vertices, 12 triangles).</summary>
    public void AddBox(Vector3 center, Vector3 size, Color? color = null)
    {
        var h = size * 0.5f;
        AddBoxFace(center, h, Vector3.UnitX, Vector3.UnitY, color);
        AddBoxFace(center, h, -Vector3.UnitX, Vector3.UnitY, color);
        AddBoxFace(center, h, Vector3.UnitY, Vector3.UnitZ, color);
        AddBoxFace(center, h, -Vector3.UnitY, -Vector3.UnitZ, color);
        AddBoxFace(center, h, Vector3.UnitZ, Vector3.UnitY, color);
        AddBoxFace(center, h, -Vector3.UnitZ, Vector3.UnitY, color);
    }

    private void AddBoxFace(Vector3 center, Vector3 half, Vector3 normal, Vector3 up, Color? color)
    {
        // Seen from outside (looking along -normal) with this up, right is cross(normal, up) in our left-handed axes.
        var right = Vector3.Cross(normal, up);
        var c = center + normal * half;
        var u = right * half;
        var v = up * half;
        AddQuad(c - u - v, c - u + v, c + u + v, c + u - v, color);
    }

    /// <summary>
    /// Appends a mesh placed by a matrix (row vectors: local * transform). Normals follow the inverse transpose;
    /// a mirroring matrix has its triangles rewound so they still face out. A colour given here multiplies the
    /// mesh's own vertex colours.
    /// </summary>
    public void AddMesh(Mesh mesh, Matrix4x4 transform, Color? color = null)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var v = mesh.Vertices; var n = mesh.Normals; var uv = mesh.UV; var col = mesh.Colors; var t = mesh.Triangles;
        if (!Matrix4x4.Invert(transform, out var inv)) inv = Matrix4x4.Identity;
        var normalMatrix = Matrix4x4.Transpose(inv);
        bool mirrored = transform.GetDeterminant() < 0f;
        int start = _positions.Count;
        if (col != null || color.HasValue) _hasColors = true;
        for (int i = 0; i < v.Length; i++)
        {
            _positions.Add(Vector3.Transform(v[i], transform));
            var nn = i < n.Length ? Vector3.TransformNormal(n[i], normalMatrix) : Vector3.Zero;
            float len = nn.Length();
            _normals.Add(len > 1e-20f ? nn / len : Vector3.UnitY);
            _uv.Add(i < uv.Length ? uv[i] : Vector2.Zero);
            var c = col != null && i < col.Length ? col[i] : Color.White;
            _colors.Add(color.HasValue ? c * color.Value : c);
        }
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            if (mirrored) { _indices.Add(start + t[i]); _indices.Add(start + t[i + 2]); _indices.Add(start + t[i + 1]); }
            else { _indices.Add(start + t[i]); _indices.Add(start + t[i + 1]); _indices.Add(start + t[i + 2]); }
        }
    }

    /// <summary>A new mesh of everything added so far, with its bounds; colours only if any were given.</summary>
    public Mesh ToMesh(string? name = null)
    {
        var m = new Mesh(name)
        {
            Vertices = _positions.ToArray(),
            Normals = _normals.ToArray(),
            UV = _uv.ToArray(),
            Colors = _hasColors ? _colors.ToArray() : null,
            Triangles = _indices.ToArray(),
        };
        return m;
    }

    /// <summary>Unit outward normal of a clockwise triangle; +y for a degenerate one.</summary>
    public static Vector3 FaceNormal(Vector3 a, Vector3 b, Vector3 c)
    {
        var n = Vector3.Cross(b - a, c - a);
        float len = n.Length();
        return len > 1e-20f ? n / len : Vector3.UnitY;
    }
}
