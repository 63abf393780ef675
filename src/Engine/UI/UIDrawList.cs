using System.Numerics;

namespace Engine.UI;

/// <summary>A vertex of the canvas draw list.</summary>
public struct UIVertex
{
    /// <summary>Screen pixels, origin at the bottom-left.</summary>
    public Vector2 Position;
    /// <summary>Texture coordinates 0..1, v = 0 at the texture's bottom.</summary>
    public Vector2 UV;
    public Color Color;

    public UIVertex(Vector2 position, Vector2 uv, Color color)
    {
        Position = position;
        UV = uv;
        Color = color;
    }
}

public enum UIBatchKind { Geometry, Text }

/// <summary>
/// A run of the draw list with one texture (or font) and one clip. Geometry batches draw indexed triangles
/// (counter-clockwise in screen space; draw without culling anyway); text batches draw glyphs.
/// </summary>
public struct UIBatch
{
    public UIBatchKind Kind;
    /// <summary>The texture of a geometry batch; null draws vertex colours only.</summary>
    public Texture2D? Texture;
    public int IndexStart, IndexCount;
    /// <summary>The vertices added with the batch's indices.</summary>
    public int VertexStart, VertexCount;
    public Font? Font;
    public int GlyphStart, GlyphCount;
    /// <summary>Scissor rect in screen pixels (bottom-left origin), or null for none.</summary>
    public Rect? Clip;
}

/// <summary>One glyph to draw.</summary>
public struct UIGlyph
{
    public int Codepoint;
    /// <summary>Screen pixels of the glyph's baseline-left point, bottom-left origin.</summary>
    public Vector2 Position;
    /// <summary>Pixel size after canvas scaling.</summary>
    public float Size;
    public Color Color;
}

/// <summary>
/// Everything the canvases draw this frame, back to front across all canvases (sorted by sorting order, then
/// hierarchy order). Rebuilt before rendering each frame; the renderer only reads it.
/// </summary>
public sealed class UIDrawList
{
    private UIVertex[] _vertices;
    private int[] _indices;
    private UIGlyph[] _glyphs;
    private UIBatch[] _batches;
    private int _vertexCount, _indexCount, _glyphCount, _batchCount;

    public UIDrawList() : this(256) { }

    // A small list holds one graphic's output; it grows on first use.
    internal UIDrawList(int capacity)
    {
        _vertices = new UIVertex[capacity];
        _indices = new int[capacity * 3 / 2];
        _glyphs = new UIGlyph[capacity];
        _batches = new UIBatch[Math.Max(1, capacity / 8)];
    }

    public static UIDrawList Of(EngineRuntime engine) => CanvasSystem.Of(engine).DrawList;

    public ReadOnlySpan<UIVertex> Vertices => _vertices.AsSpan(0, _vertexCount);
    public ReadOnlySpan<int> Indices => _indices.AsSpan(0, _indexCount);
    public ReadOnlySpan<UIGlyph> Glyphs => _glyphs.AsSpan(0, _glyphCount);
    public ReadOnlySpan<UIBatch> Batches => _batches.AsSpan(0, _batchCount);

    /// <summary>The frame this list was built in.</summary>
    public int Frame { get; internal set; }

    /// <summary>Changes whenever the content changes; a list kept as it was keeps its version.</summary>
    public int Version { get; internal set; }

    internal void Clear()
    {
        _vertexCount = _indexCount = _glyphCount = _batchCount = 0;
    }

    internal int VertexCount => _vertexCount;
    internal int IndexCount => _indexCount;
    internal int GlyphCount => _glyphCount;

    /// <summary>One batch's kind, source, clip and counts: what decides where its output lands in a list it is appended to.</summary>
    internal readonly record struct BatchShape(UIBatchKind Kind, Texture2D? Texture, Font? Font, Rect? Clip, int VertexCount, int IndexCount, int GlyphCount);

    /// <summary>Appends this list's batch shapes to <paramref name="shapes"/> from <paramref name="at"/>; returns how many.</summary>
    internal int CopyShapes(ref BatchShape[] shapes, int at)
    {
        Ensure(ref shapes, at + _batchCount);
        for (int b = 0; b < _batchCount; b++)
        {
            ref readonly var x = ref _batches[b];
            shapes[at + b] = new BatchShape(x.Kind, x.Texture, x.Font, x.Clip, x.VertexCount, x.IndexCount, x.GlyphCount);
        }
        return _batchCount;
    }

    /// <summary>Whether this list's batches have exactly these shapes.</summary>
    internal bool HasShapes(ReadOnlySpan<BatchShape> shapes)
    {
        if (shapes.Length != _batchCount) return false;
        for (int b = 0; b < _batchCount; b++)
        {
            ref readonly var x = ref _batches[b];
            if (shapes[b] != new BatchShape(x.Kind, x.Texture, x.Font, x.Clip, x.VertexCount, x.IndexCount, x.GlyphCount)) return false;
        }
        return true;
    }

    /// <summary>
    /// Writes another list's content over the place an earlier append of the same shape took, from the given
    /// vertex, index and glyph positions; the batches stand as they are.
    /// </summary>
    internal void Overwrite(int vertexStart, int indexStart, int glyphStart, UIDrawList from)
    {
        from._vertices.AsSpan(0, from._vertexCount).CopyTo(_vertices.AsSpan(vertexStart));
        var idx = from._indices.AsSpan(0, from._indexCount);
        var dst = _indices.AsSpan(indexStart, idx.Length);
        for (int i = 0; i < idx.Length; i++) dst[i] = idx[i] + vertexStart;
        from._glyphs.AsSpan(0, from._glyphCount).CopyTo(_glyphs.AsSpan(glyphStart));
    }

    /// <summary>Appends a mesh given in a graphic's local space, transformed to the screen.</summary>
    internal void AddMesh(UIMesh mesh, in Matrix4x4 m, Color multiply, Texture2D? texture, Rect? clip)
    {
        int vc = mesh.VertexCount, ic = mesh.IndexCount;
        if (vc == 0 || ic == 0) return;
        OpenBatch(UIBatchKind.Geometry, texture, null, clip);
        Ensure(ref _vertices, _vertexCount + vc);
        Ensure(ref _indices, _indexCount + ic);
        int baseVertex = _vertexCount;
        var src = mesh.VertexSpan;
        for (int i = 0; i < vc; i++)
        {
            ref readonly var v = ref src[i];
            var p = v.Position;
            _vertices[baseVertex + i] = new UIVertex(
                new Vector2(p.X * m.M11 + p.Y * m.M21 + m.M41, p.X * m.M12 + p.Y * m.M22 + m.M42),
                v.UV, v.Color * multiply);
        }
        _vertexCount += vc;
        var idx = mesh.IndexSpan;
        for (int i = 0; i < ic; i++) _indices[_indexCount + i] = idx[i] + baseVertex;
        _indexCount += ic;
        _batches[_batchCount - 1].IndexCount += ic;
        _batches[_batchCount - 1].VertexCount += vc;
    }

    /// <summary>Appends everything another list holds, batch by batch, as if it had been emitted here.</summary>
    internal void Append(UIDrawList from)
    {
        for (int b = 0; b < from._batchCount; b++)
        {
            ref readonly var src = ref from._batches[b];
            OpenBatch(src.Kind, src.Texture, src.Font, src.Clip);
            ref var dst = ref _batches[_batchCount - 1];
            if (src.IndexCount > 0 || src.VertexCount > 0)
            {
                Ensure(ref _vertices, _vertexCount + src.VertexCount);
                Ensure(ref _indices, _indexCount + src.IndexCount);
                from._vertices.AsSpan(src.VertexStart, src.VertexCount).CopyTo(_vertices.AsSpan(_vertexCount));
                int shift = _vertexCount - src.VertexStart;
                var idx = from._indices.AsSpan(src.IndexStart, src.IndexCount);
                for (int i = 0; i < idx.Length; i++) _indices[_indexCount + i] = idx[i] + shift;
                _vertexCount += src.VertexCount;
                _indexCount += src.IndexCount;
                dst.IndexCount += src.IndexCount;
                dst.VertexCount += src.VertexCount;
            }
            if (src.GlyphCount > 0)
            {
                Ensure(ref _glyphs, _glyphCount + src.GlyphCount);
                from._glyphs.AsSpan(src.GlyphStart, src.GlyphCount).CopyTo(_glyphs.AsSpan(_glyphCount));
                _glyphCount += src.GlyphCount;
                dst.GlyphCount += src.GlyphCount;
            }
        }
    }

    /// <summary>Appends an untextured quad given in screen pixels.</summary>
    internal void AddRect(Rect r, Color color, Rect? clip)
    {
        OpenBatch(UIBatchKind.Geometry, null, null, clip);
        Ensure(ref _vertices, _vertexCount + 4);
        Ensure(ref _indices, _indexCount + 6);
        int v = _vertexCount;
        _vertices[v] = new UIVertex(new Vector2(r.XMin, r.YMin), Vector2.Zero, color);
        _vertices[v + 1] = new UIVertex(new Vector2(r.XMax, r.YMin), new Vector2(1, 0), color);
        _vertices[v + 2] = new UIVertex(new Vector2(r.XMax, r.YMax), Vector2.One, color);
        _vertices[v + 3] = new UIVertex(new Vector2(r.XMin, r.YMax), new Vector2(0, 1), color);
        _vertexCount += 4;
        int i = _indexCount;
        _indices[i] = v; _indices[i + 1] = v + 1; _indices[i + 2] = v + 2;
        _indices[i + 3] = v + 2; _indices[i + 4] = v + 3; _indices[i + 5] = v;
        _indexCount += 6;
        _batches[_batchCount - 1].IndexCount += 6;
        _batches[_batchCount - 1].VertexCount += 4;
    }

    /// <summary>Reserves room for glyphs of one font; the caller fills the returned span.</summary>
    internal Span<UIGlyph> AddGlyphs(Font font, Rect? clip, int count)
    {
        OpenBatch(UIBatchKind.Text, null, font, clip);
        Ensure(ref _glyphs, _glyphCount + count);
        var span = _glyphs.AsSpan(_glyphCount, count);
        _glyphCount += count;
        _batches[_batchCount - 1].GlyphCount += count;
        return span;
    }

    /// <summary>Makes room for this many more glyphs without adding any.</summary>
    internal void ReserveGlyphs(int count) => Ensure(ref _glyphs, _glyphCount + count);

    /// <summary>Gives back glyphs reserved but not used (the last reservation only).</summary>
    internal void TrimGlyphs(int unused)
    {
        if (unused <= 0) return;
        _glyphCount -= unused;
        ref var b = ref _batches[_batchCount - 1];
        b.GlyphCount -= unused;
        if (b.GlyphCount == 0 && b.IndexCount == 0) _batchCount--;
    }

    private void OpenBatch(UIBatchKind kind, Texture2D? texture, Font? font, Rect? clip)
    {
        if (_batchCount > 0)
        {
            ref var last = ref _batches[_batchCount - 1];
            if (last.Kind == kind && last.Texture == texture && last.Font == font && last.Clip == clip) return;
        }
        Ensure(ref _batches, _batchCount + 1);
        _batches[_batchCount++] = new UIBatch
        {
            Kind = kind,
            Texture = texture,
            Font = font,
            Clip = clip,
            IndexStart = _indexCount,
            VertexStart = _vertexCount,
            GlyphStart = _glyphCount,
        };
    }

    private static void Ensure<T>(ref T[] array, int needed)
    {
        if (needed <= array.Length) return;
        System.Array.Resize(ref array, Math.Max(Math.Max(needed, array.Length * 2), 4));
    }
}
