using System.Numerics;

namespace Engine.UI;

/// <summary>Triangles of one graphic in its rect transform's local space; graphics fill it when dirty.</summary>
public sealed class UIMesh
{
    private UIVertex[] _vertices = new UIVertex[4];
    private int[] _indices = new int[6];

    public int VertexCount { get; private set; }
    public int IndexCount { get; private set; }

    public ReadOnlySpan<UIVertex> VertexSpan => _vertices.AsSpan(0, VertexCount);
    public ReadOnlySpan<int> IndexSpan => _indices.AsSpan(0, IndexCount);

    public void Clear()
    {
        VertexCount = 0;
        IndexCount = 0;
    }

    /// <summary>Adds a vertex (local position) and returns its index.</summary>
    public int AddVertex(Vector2 position, Vector2 uv, Color color)
    {
        if (VertexCount == _vertices.Length) System.Array.Resize(ref _vertices, _vertices.Length * 2);
        _vertices[VertexCount] = new UIVertex(position, uv, color);
        return VertexCount++;
    }

    public void AddTriangle(int a, int b, int c)
    {
        if (IndexCount + 3 > _indices.Length) System.Array.Resize(ref _indices, Math.Max(_indices.Length * 2, IndexCount + 3));
        _indices[IndexCount++] = a;
        _indices[IndexCount++] = b;
        _indices[IndexCount++] = c;
    }

    /// <summary>Two counter-clockwise triangles over vertices given bottom-left, top-left, top-right, bottom-right.</summary>
    public void AddQuad(int bl, int tl, int tr, int br)
    {
        AddTriangle(bl, br, tr);
        AddTriangle(tr, tl, bl);
    }

    /// <summary>An axis-aligned quad with a UV rect (uvMin at its bottom-left).</summary>
    public void AddQuad(Rect rect, Vector2 uvMin, Vector2 uvMax, Color color)
    {
        int bl = AddVertex(new Vector2(rect.XMin, rect.YMin), uvMin, color);
        int tl = AddVertex(new Vector2(rect.XMin, rect.YMax), new Vector2(uvMin.X, uvMax.Y), color);
        int tr = AddVertex(new Vector2(rect.XMax, rect.YMax), uvMax, color);
        int br = AddVertex(new Vector2(rect.XMax, rect.YMin), new Vector2(uvMax.X, uvMin.Y), color);
        AddQuad(bl, tl, tr, br);
    }
}
