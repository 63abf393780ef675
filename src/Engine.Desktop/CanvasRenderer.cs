using System.Numerics;
using Engine.UI;
using Raylib_cs;
using EngineTexture = Engine.Texture2D;
using EngineFont = Engine.UI.Font;
using RlTexture = Raylib_cs.Texture2D;

namespace Engine.Desktop;

/// <summary>
/// Draws the canvases' draw list over the scene, back to front: geometry batches as textured quads, text batches
/// glyph by glyph from font atlases, each batch scissored to its clip. The list is packed into triangles only when
/// its version changes, kept in a GPU vertex buffer that takes only the blocks that changed, and drawn with one
/// call per run of one texture and clip (see <see cref="CanvasBuffer"/>); without vertex arrays or the pass's
/// shader it goes through the drawing library's own batch. UI textures go through the texture cache the renderer
/// shares with the scene pass, clamped at their edges; font atlases are made on first use. Both are freed when the
/// window closes (through <see cref="DesktopRenderer"/>) or on <see cref="Dispose"/>.
/// Main thread, inside a frame; allocation-free once everything on screen is uploaded.
/// </summary>
public sealed class CanvasRenderer : IDisposable
{
    /// <summary>Em height in pixels of the small glyph atlas, used for text up to <see cref="SmallAtlasLimit"/> pixels.</summary>
    public const int SmallAtlasEm = 24;
    /// <summary>Em height in pixels of the large glyph atlas, used above <see cref="SmallAtlasLimit"/>.</summary>
    public const int LargeAtlasEm = 64;
    /// <summary>Largest text size drawn from the small atlas (a mild enlargement beats a 2x reduction).</summary>
    public const float SmallAtlasLimit = 32f;

    private const int GlyphPadding = 4;
    // Quads per Begin/End run; the room is checked once per run so a run never splits inside rlgl's buffer.
    private const int RunQuads = 2048;

    private readonly GpuTextureCache _textures;
    private readonly FontAtlasCache _fonts = new();
    // The canvases' list and the developer windows' list, each packed and kept on the GPU.
    private readonly CanvasBuffer _canvasBuffer = new(), _debugBuffer = new();
    private CanvasShader? _shader;
    private bool _shaderFailed;
    // What the packing in progress adds to: its buffer, texture and clip.
    private CanvasBuffer _packing = null!;
    private object? _packTexture;
    private Rect? _packClip;

    // The open run of quads.
    private bool _runOpen;
    private int _runRoom;
    private uint _runTexture;

    // The scissor in force.
    private bool _clipKnown;
    private Rect? _clip;
    private int _screenWidth, _screenHeight;
    // Drawing into an off-screen target: its size in pixels (0 when drawing to the window).
    private int _targetWidth, _targetHeight;

    internal CanvasRenderer(GpuTextureCache textures) => _textures = textures;

    /// <summary>The canvas renderer that belongs to a desktop renderer (its <see cref="DesktopRenderer.Canvas"/>).</summary>
    public static CanvasRenderer For(DesktopRenderer renderer)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        return renderer.Canvas;
    }

    /// <summary>Textures this pass holds on the GPU (some may be shared with the scene pass).</summary>
    public int TextureCount => _textures.CountFor(TexturePass.Canvas);

    /// <summary>Fonts with atlases held now.</summary>
    public int FontCount => _fonts.ResidentCount;

    /// <summary>Draws through the drawing library's own batch instead of the kept buffers (the fallback; tests compare both).</summary>
    internal bool Immediate { get; set; }

    /// <summary>What the last draw of the canvases' list did.</summary>
    internal CanvasFrameStats LastFrame { get; private set; }

    /// <summary>Draws the engine's canvas draw list into the current frame. Does nothing without a window.</summary>
    public void Draw(EngineRuntime engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (!Raylib.IsWindowReady()) return;
        _fonts.Sweep();

        DrawLists(engine);
        _targetWidth = _targetHeight = 0;
    }

    /// <summary>Draws the canvases into the bound off-screen target of that size, the screen stretched over it.</summary>
    internal void DrawInto(EngineRuntime engine, int width, int height)
    {
        _targetWidth = width;
        _targetHeight = height;
        try
        {
            if (!Raylib.IsWindowReady()) return;
            _fonts.Sweep();
            DrawLists(engine);
        }
        finally { _targetWidth = _targetHeight = 0; }
    }

    private void DrawLists(EngineRuntime engine)
    {
        LastFrame = default;
        // A canvas list's version tells when it changed; the developer windows' list is made afresh each frame.
        DrawList(UIDrawList.Of(engine), _canvasBuffer, versioned: true);
        // The developer windows go over every canvas.
        DrawList(engine.DebugGui.DrawList, _debugBuffer, versioned: false);
    }

    /// <summary>Draws one draw list (screen pixels, bottom-left origin) into the current frame.</summary>
    private void DrawList(UIDrawList list, CanvasBuffer buffer, bool versioned)
    {
        var batches = list.Batches;
        if (batches.Length == 0) return;

        _screenWidth = Raylib.GetRenderWidth();
        _screenHeight = Raylib.GetRenderHeight();
        if (_screenWidth <= 0 || _screenHeight <= 0) return;
        if (_targetWidth <= 0) { _targetWidth = _screenWidth; _targetHeight = _screenHeight; }

        bool packed = !versioned || !ReferenceEquals(buffer.Source, list) || buffer.SourceVersion != list.Version
                      || buffer.SourceEpoch != _fonts.Epoch;
        if (packed)
        {
            Pack(list, buffer);
            buffer.Source = list;
            buffer.SourceVersion = list.Version;
            // Packing makes the atlases it needs, so the epoch is read after it.
            buffer.SourceEpoch = _fonts.Epoch;
        }

        // Whatever was queued before draws with its own matrices; then the canvas space: screen pixels, y up.
        Rlgl.DrawRenderBatchActive();
        var projection = Rlgl.GetMatrixProjection();
        var modelView = Rlgl.GetMatrixModelview();
        var ortho = Raymath.MatrixOrtho(0, _screenWidth, 0, _screenHeight, 0, 1);
        Rlgl.SetMatrixProjection(ortho);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        _clipKnown = false;
        try
        {
            _lastUploaded = 0;
            if (!Immediate && EnsureShader() && buffer.Sync(_shader!))
            {
                _lastUploaded = buffer.LastUploaded;
                DrawKept(buffer, ortho);
            }
            else DrawImmediate(buffer);
        }
        finally
        {
            CloseRun();
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetTexture(0);
            Rlgl.SetMatrixProjection(projection);
            Rlgl.SetMatrixModelView(modelView);
            RlglState.RestoreDefaults();
        }
        if (versioned) LastFrame = new CanvasFrameStats(packed, buffer.VertexCount, _lastUploaded, buffer.Runs.Length);
    }

    private int _lastUploaded;

    private bool EnsureShader()
    {
        if (_shader != null) return true;
        if (_shaderFailed) return false;
        _shader = CanvasShader.Load();
        _shaderFailed = _shader == null;
        if (_shaderFailed) Log.Warning("The canvas shader did not compile; canvases draw through the library's batch.");
        return !_shaderFailed;
    }

    /// <summary>The kept buffer, up to date: one draw per run.</summary>
    private unsafe void DrawKept(CanvasBuffer buffer, in Matrix4x4 ortho)
    {
        var shader = _shader!;
        Rlgl.EnableShader(shader.Id);
        Rlgl.SetUniformMatrix(shader.Mvp, ortho);
        int slot = 0;
        Rlgl.SetUniform(shader.Texture, &slot, (int)ShaderUniformDataType.Sampler2D, 1);
        Rlgl.ActiveTextureSlot(0);
        buffer.Bind();
        var runs = buffer.Runs;
        for (int i = 0; i < runs.Length; i++)
        {
            ref readonly var run = ref runs[i];
            SetClip(run.Clip, flush: false);
            Rlgl.EnableTexture(Resolve(run.Texture));
            buffer.DrawRun(in run);
        }
        Rlgl.DisableVertexArray();
    }

    /// <summary>The same triangles through the drawing library's batch, quad by quad.</summary>
    private void DrawImmediate(CanvasBuffer buffer)
    {
        var vertices = buffer.Vertices;
        var runs = buffer.Runs;
        for (int i = 0; i < runs.Length; i++)
        {
            ref readonly var run = ref runs[i];
            SetClip(run.Clip, flush: true);
            UseTexture(Resolve(run.Texture));
            // Each quad was packed as (a, b, c) and (a, c, d).
            for (int k = run.Start; k < run.Start + run.Count; k += 6)
            {
                ReserveQuad();
                Emit(in vertices[k]);
                Emit(in vertices[k + 1]);
                Emit(in vertices[k + 2]);
                Emit(in vertices[k + 5]);
            }
        }
    }

    private uint Resolve(object? texture) => texture switch
    {
        GlyphSheet sheet => sheet.Texture.Id,
        EngineTexture engineTexture => TextureId(engineTexture),
        _ => Rlgl.GetTextureIdDefault(),
    };

    // ----- packing -----

    private void Pack(UIDrawList list, CanvasBuffer buffer)
    {
        buffer.Clear();
        _packing = buffer;
        var batches = list.Batches;
        for (int i = 0; i < batches.Length; i++)
        {
            ref readonly var batch = ref batches[i];
            _packClip = batch.Clip;
            if (batch.Kind == UIBatchKind.Geometry) PackGeometry(list, in batch);
            else PackText(list, in batch);
        }
        _packing = null!;
        _packTexture = null;
    }

    private void PackGeometry(UIDrawList list, in UIBatch batch)
    {
        var vertices = list.Vertices;
        var indices = list.Indices.Slice(batch.IndexStart, batch.IndexCount);
        _packTexture = batch.Texture;
        int n = indices.Length - indices.Length % 3;
        bool feather = CountSlantedEdges(vertices, indices[..n]);
        int i = 0;
        while (i < n)
        {
            int a = indices[i], b = indices[i + 1], c = indices[i + 2];
            // Two triangles (a, b, c) and (c, d, a) are one quad.
            if (IsQuad(indices, i, n))
            {
                int d = indices[i + 4];
                AddQuad(in vertices[a], in vertices[b], in vertices[c], in vertices[d]);
                i += 6;
                if (!feather) continue;
                Feather(vertices, a, b, c);
                Feather(vertices, b, c, a);
                Feather(vertices, c, d, a);
                Feather(vertices, d, a, c);
            }
            else
            {
                // A lone triangle as a quad with its last corner twice.
                AddQuad(in vertices[a], in vertices[b], in vertices[c], in vertices[c]);
                i += 3;
                if (!feather) continue;
                Feather(vertices, a, b, c);
                Feather(vertices, b, c, a);
                Feather(vertices, c, a, b);
            }
        }
    }

    private void AddQuad(in UIVertex a, in UIVertex b, in UIVertex c, in UIVertex d)
    {
        _packing.BeginQuad(_packTexture, _packClip);
        _packing.Quad(Pack(a.Position, a.UV, a.Color), Pack(b.Position, b.UV, b.Color), Pack(c.Position, c.UV, c.Color), Pack(d.Position, d.UV, d.Color));
    }

    private static CanvasVertex Pack(Vector2 position, Vector2 uv, Color color) => new()
    {
        X = position.X, Y = position.Y, U = uv.X, V = uv.Y,
        R = color.R8, G = color.G8, B = color.B8, A = color.A8,
    };

    private static bool IsQuad(ReadOnlySpan<int> indices, int i, int n) =>
        i + 6 <= n && indices[i + 3] == indices[i + 2] && indices[i + 5] == indices[i];

    // ----- edge feathering -----
    // Without multisampling, a turned image's straight edges would be drawn as hard pixel stairs (its texture's
    // soft edges only help where the texture is transparent at its border). Outer edges that are neither
    // horizontal nor vertical get a one-pixel strip outside them that fades the edge's colour to nothing. Edges
    // shared by two triangles of a mesh (a quad's diagonal, the seams of a nine-slice) are inner and get none.

    private const float FeatherWidth = 1f;
    private readonly Dictionary<long, int> _slantedEdges = new();

    /// <summary>Counts the batch's slanted edges by the vertices they join; false when there are none.</summary>
    private bool CountSlantedEdges(ReadOnlySpan<UIVertex> vertices, ReadOnlySpan<int> indices)
    {
        _slantedEdges.Clear();
        bool any = false;
        for (int i = 0; i < indices.Length;)
        {
            int a = indices[i], b = indices[i + 1], c = indices[i + 2];
            if (IsQuad(indices, i, indices.Length))
            {
                // The diagonal is inner by construction; the four sides are what can be outer.
                int d = indices[i + 4];
                any |= CountEdge(vertices, a, b) | CountEdge(vertices, b, c) | CountEdge(vertices, c, d) | CountEdge(vertices, d, a);
                i += 6;
            }
            else
            {
                any |= CountEdge(vertices, a, b) | CountEdge(vertices, b, c) | CountEdge(vertices, c, a);
                i += 3;
            }
        }
        return any;
    }

    private bool CountEdge(ReadOnlySpan<UIVertex> vertices, int a, int b)
    {
        if (!IsSlanted(vertices[a].Position, vertices[b].Position)) return false;
        var key = EdgeKey(a, b);
        _slantedEdges[key] = _slantedEdges.GetValueOrDefault(key) + 1;
        return true;
    }

    internal static bool IsSlanted(Vector2 p, Vector2 q)
    {
        const float straight = 1e-3f;
        return MathF.Abs(q.X - p.X) > straight && MathF.Abs(q.Y - p.Y) > straight;
    }

    private static long EdgeKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    /// <summary>The fading strip outside edge (a, b) of a face whose other corner is <paramref name="inside"/>, when that edge is outer and slanted.</summary>
    private void Feather(ReadOnlySpan<UIVertex> vertices, int a, int b, int inside)
    {
        ref readonly var va = ref vertices[a];
        ref readonly var vb = ref vertices[b];
        if (!IsSlanted(va.Position, vb.Position) || _slantedEdges.GetValueOrDefault(EdgeKey(a, b)) != 1) return;
        var offset = FeatherOffset(va.Position, vb.Position, vertices[inside].Position, FeatherWidth);
        if (offset == Vector2.Zero) return;
        _packing.BeginQuad(_packTexture, _packClip);
        _packing.Quad(Pack(va.Position, va.UV, va.Color), Pack(vb.Position, vb.UV, vb.Color),
            Pack(vb.Position + offset, vb.UV, vb.Color.WithAlpha(0f)), Pack(va.Position + offset, va.UV, va.Color.WithAlpha(0f)));
    }

    /// <summary>The edge's normal of the given length, pointing away from the face's other corner (zero for a degenerate edge).</summary>
    internal static Vector2 FeatherOffset(Vector2 a, Vector2 b, Vector2 inside, float width)
    {
        var edge = b - a;
        float length = edge.Length();
        if (!(length > 1e-6f)) return Vector2.Zero;
        var normal = new Vector2(-edge.Y, edge.X) / length;
        if (Vector2.Dot(normal, inside - a) > 0f) normal = -normal;
        return normal * width;
    }

    private static void Emit(in CanvasVertex v)
    {
        Rlgl.TexCoord2f(v.U, v.V);
        Rlgl.Color4ub(v.R, v.G, v.B, v.A);
        Rlgl.Vertex2f(v.X, v.Y);
    }

    private void PackText(UIDrawList list, in UIBatch batch)
    {
        if (batch.Font is not { } font) return;
        var atlas = _fonts.Get(font);
        if (atlas?.Small == null || atlas.Large == null) return;
        var glyphs = list.Glyphs.Slice(batch.GlyphStart, batch.GlyphCount);
        for (int i = 0; i < glyphs.Length; i++)
        {
            ref readonly var g = ref glyphs[i];
            int slot = atlas.SlotOf(g.Codepoint);
            if (slot < 0 || !(g.Size > 0f)) continue;
            var sheet = g.Size <= SmallAtlasLimit ? atlas.Small : atlas.Large;
            ref readonly var q = ref sheet.Glyphs[slot];
            if (q.Width <= 0) continue;

            var box = GlyphBox(g.Position, g.Size, sheet.EmPixels, q);
            _packing.BeginQuad(sheet, _packClip);
            // Atlas rows run from the top, as the atlas image was uploaded.
            _packing.Quad(Pack(new Vector2(box.XMin, box.YMax), new Vector2(q.U0, q.V0), g.Color),
                Pack(new Vector2(box.XMin, box.YMin), new Vector2(q.U0, q.V1), g.Color),
                Pack(new Vector2(box.XMax, box.YMin), new Vector2(q.U1, q.V1), g.Color),
                Pack(new Vector2(box.XMax, box.YMax), new Vector2(q.U1, q.V0), g.Color));
        }
    }

    /// <summary>
    /// The screen rect (bottom-left origin) of a glyph's atlas cell drawn at <paramref name="size"/> pixels with its
    /// baseline-left point at <paramref name="baseline"/>. The cell is measured in atlas pixels from the baseline
    /// (y down), so it only scales by size over the atlas's em height.
    /// </summary>
    internal static Rect GlyphBox(Vector2 baseline, float size, float atlasEm, in AtlasGlyph q)
    {
        float k = size / atlasEm;
        float left = baseline.X + q.Left * k;
        float top = baseline.Y - q.Top * k;
        return new Rect(left, top - q.Height * k, q.Width * k, q.Height * k);
    }

    // ----- rlgl runs and scissor -----

    private void UseTexture(uint id)
    {
        if (_runOpen && id == _runTexture) return;
        CloseRun();
        _runTexture = id;
    }

    private void ReserveQuad()
    {
        if (_runOpen && _runRoom > 0)
        {
            _runRoom--;
            return;
        }
        CloseRun();
        // Flushes first when the rest of rlgl's vertex buffer could not take a whole run.
        Rlgl.CheckRenderBatchLimit(RunQuads * 4 + 8);
        // Quads, like rlgl's own textured drawing: a new draw call defaults to quads, so the texture set after
        // Begin sticks (Begin with another mode would reset it to the default texture).
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.SetTexture(_runTexture);
        _runOpen = true;
        _runRoom = RunQuads - 1;
    }

    private void CloseRun()
    {
        if (!_runOpen) return;
        Rlgl.End();
        _runOpen = false;
    }

    private void SetClip(Rect? clip, bool flush)
    {
        if (_clipKnown && clip == _clip) return;
        // The scissor applies when the library's batch is drawn, so what is queued goes out under the old one.
        if (flush)
        {
            CloseRun();
            Rlgl.DrawRenderBatchActive();
        }
        if (clip is { } c)
        {
            // Screen pixels to target pixels (the same unless drawing off-screen at another size).
            float kx = _targetWidth / (float)_screenWidth, ky = _targetHeight / (float)_screenHeight;
            var scaled = new Rect(c.X * kx, c.Y * ky, c.Width * kx, c.Height * ky);
            var s = ScissorFor(scaled, _targetWidth, _targetHeight);
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(s.X, s.Y, s.Width, s.Height);
        }
        else
        {
            Rlgl.DisableScissorTest();
        }
        _clip = clip;
        _clipKnown = true;
    }

    /// <summary>
    /// The pixel scissor of a clip rect: the pixels whose centres lie inside, within the screen. Both the engine and
    /// the GL scissor count from the bottom-left, so no flip is needed.
    /// </summary>
    internal static (int X, int Y, int Width, int Height) ScissorFor(Rect clip, int screenWidth, int screenHeight)
    {
        int x0 = Math.Clamp(RoundEdge(clip.XMin), 0, screenWidth);
        int x1 = Math.Clamp(RoundEdge(clip.XMax), 0, screenWidth);
        int y0 = Math.Clamp(RoundEdge(clip.YMin), 0, screenHeight);
        int y1 = Math.Clamp(RoundEdge(clip.YMax), 0, screenHeight);
        return (x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    private static int RoundEdge(float v) => float.IsNaN(v) ? 0 : (int)MathF.Floor(Math.Clamp(v, -1e7f, 1e7f) + 0.5f);

    // ----- textures -----

    private uint TextureId(EngineTexture texture)
    {
        uint id = _textures.Get(texture, TexturePass.Canvas);
        return id != 0 ? id : Rlgl.GetTextureIdDefault();
    }

    // ----- fonts -----

    /// <summary>A glyph's cell in an atlas: padding included, in atlas pixels measured from the baseline, y down.</summary>
    internal struct AtlasGlyph
    {
        public float Left, Top, Width, Height;
        public float U0, V0, U1, V1;
    }

    /// <summary>One raster size of a font: the atlas texture and the cells of every loaded codepoint.</summary>
    private sealed class GlyphSheet
    {
        public RlTexture Texture;
        public required AtlasGlyph[] Glyphs;
        /// <summary>The em height the glyphs were rasterised at, in atlas pixels.</summary>
        public float EmPixels;
    }

    /// <summary>What the canvas pass keeps in <see cref="EngineFont.NativeHandle"/>: a font's two glyph sheets.</summary>
    private sealed class FontAtlas(FontAtlasCache cache, int generation, EngineFont font)
        : GpuRecord<EngineFont>(cache, generation, font)
    {
        public GlyphSheet? Small, Large;
        // Slot + 1 per codepoint below the table's end; 0 = not in the atlas.
        public ushort[] Slots = System.Array.Empty<ushort>();

        public int SlotOf(int codepoint) => (uint)codepoint < (uint)Slots.Length ? Slots[codepoint] - 1 : -1;
    }

    /// <summary>Font atlases, made once per font (a font that cannot be rasterised keeps an empty one).</summary>
    private sealed class FontAtlasCache : GpuCache<EngineFont, FontAtlas>
    {
        /// <summary>Changes whenever an atlas is made or freed: glyphs packed before then may have moved.</summary>
        public int Epoch { get; private set; }

        /// <summary>The font's atlas, made first if needed; null for a destroyed font.</summary>
        public FontAtlas? Get(EngineFont font)
        {
            var atlas = Acquire(font, out bool created);
            if (created)
            {
                LoadAtlas(atlas!, font);
                Epoch++;
            }
            return atlas;
        }

        protected override object? GetHandle(EngineFont asset) => asset.NativeHandle;
        protected override void SetHandle(EngineFont asset, object? handle) => asset.NativeHandle = handle;
        protected override FontAtlas NewRecord(EngineFont asset, int generation) => new(this, generation, asset);

        protected override void Free(FontAtlas atlas, bool gpu)
        {
            UnloadSheets(atlas, gpu);
            Epoch++;
        }
    }

    private static void LoadAtlas(FontAtlas atlas, EngineFont font)
    {
        try
        {
            var metrics = TrueTypeMetrics.Read(font.Bytes);
            var codepoints = AtlasCodepoints(font.HasGlyph);
            if (metrics != null && codepoints.Length > 0)
            {
                atlas.Small = LoadSheet(font.Bytes, codepoints, metrics.Value, SmallAtlasEm);
                atlas.Large = atlas.Small == null ? null : LoadSheet(font.Bytes, codepoints, metrics.Value, LargeAtlasEm);
                var slots = new ushort[codepoints[^1] + 1];
                for (int i = 0; i < codepoints.Length; i++) slots[codepoints[i]] = (ushort)(i + 1);
                atlas.Slots = slots;
            }
            if (atlas.Small == null || atlas.Large == null)
                Log.Warning($"Font '{font.Name}' could not be rasterised; its text is not drawn.");
        }
        catch (Exception e)
        {
            Log.Warning($"Font '{font.Name}' could not be rasterised ({e.Message}); its text is not drawn.");
        }
        if (atlas.Small == null || atlas.Large == null) UnloadSheets(atlas, gpu: true);
    }

    private static unsafe GlyphSheet? LoadSheet(byte[] ttf, int[] codepoints, TrueTypeMetrics m, int em)
    {
        // The rasteriser scales the ascender-to-descender span to the size asked, not the em: ask the span's
        // height for this em, then take back the em it really gives with stb's own arithmetic.
        int span = m.Ascender - m.Descender;
        int pixelHeight = (int)MathF.Ceiling(em * span / (float)m.UnitsPerEm);
        float scale = pixelHeight / (float)span;
        // Each glyph's offsetY comes back from raylib with this many whole pixels of ascent added.
        int ascent = (int)(m.Ascender * scale);
        int count = codepoints.Length;

        GlyphInfo* infos;
        fixed (byte* data = ttf)
        fixed (int* cps = codepoints)
            infos = Raylib.LoadFontData(data, ttf.Length, pixelHeight, cps, count, FontType.Default);
        if (infos == null) return null;
        Rectangle* recs = null;
        try
        {
            var image = Raylib.GenImageFontAtlas(infos, &recs, count, pixelHeight, GlyphPadding, 1);
            RlTexture texture;
            try { texture = Raylib.LoadTextureFromImage(image); }
            finally { Raylib.UnloadImage(image); }
            if (texture.Id == 0 || recs == null) return null;
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(texture, TextureWrap.Clamp);

            var glyphs = new AtlasGlyph[count];
            float w = texture.Width, h = texture.Height;
            for (int i = 0; i < count; i++)
            {
                var r = recs[i];
                ref readonly var info = ref infos[i];
                if (info.Value != codepoints[i] || r.Width <= 0 || r.Height <= 0) continue;
                glyphs[i] = new AtlasGlyph
                {
                    Left = info.OffsetX - GlyphPadding,
                    Top = info.OffsetY - ascent - GlyphPadding,
                    Width = r.Width + 2 * GlyphPadding,
                    Height = r.Height + 2 * GlyphPadding,
                    U0 = (r.X - GlyphPadding) / w,
                    V0 = (r.Y - GlyphPadding) / h,
                    U1 = (r.X + r.Width + GlyphPadding) / w,
                    V1 = (r.Y + r.Height + GlyphPadding) / h,
                };
            }
            return new GlyphSheet { Texture = texture, Glyphs = glyphs, EmPixels = scale * m.UnitsPerEm };
        }
        finally
        {
            Raylib.UnloadFontData(infos, count);
            if (recs != null) Raylib.MemFree(recs);
        }
    }

    /// <summary>
    /// The codepoints put in a font's atlas, ascending: ASCII, Latin-1, Latin Extended-A (and the Romanian
    /// comma letters), Cyrillic, general punctuation, the euro sign and a few arrows and symbols the UI may use,
    /// each only when the font has it. Blank characters are left out (they draw nothing).
    /// </summary>
    internal static int[] AtlasCodepoints(Func<int, bool> fontHas)
    {
        var list = new List<int>(640);
        void Range(int first, int last)
        {
            for (int cp = first; cp <= last; cp++)
                if (!IsBlank(cp) && fontHas(cp)) list.Add(cp);
        }
        Range(0x21, 0x7E);
        Range(0xA1, 0xFF);
        Range(0x100, 0x17F);
        Range(0x218, 0x21B);
        Range(0x400, 0x4FF);
        Range(0x2010, 0x2027);
        Range(0x2030, 0x203A);
        Range(0x20AC, 0x20AC);
        Range(0x2116, 0x2116);
        Range(0x2122, 0x2122);
        Range(0x2190, 0x2199);
        Range(0x2212, 0x2212);
        Range(0x221E, 0x221E);
        Range(0x2264, 0x2265);
        Range(0x25A0, 0x25A1);
        Range(0x25B2, 0x25B2);
        Range(0x25B6, 0x25B6);
        Range(0x25BC, 0x25BC);
        Range(0x25C0, 0x25C0);
        Range(0x25CF, 0x25CF);
        Range(0x2605, 0x2606);
        Range(0x2639, 0x263A);
        Range(0x2665, 0x2665);
        Range(0x266A, 0x266A);
        Range(0x2713, 0x2717);
        return list.ToArray();
    }

    private static bool IsBlank(int cp) => cp <= 0x20 || cp == 0xA0 || cp == 0xAD || (cp >= 0x2000 && cp <= 0x200F) || cp == 0x2028 || cp == 0x2029;

    private static void UnloadSheets(FontAtlas atlas, bool gpu)
    {
        if (gpu && atlas.Small != null) Raylib.UnloadTexture(atlas.Small.Texture);
        if (gpu && atlas.Large != null) Raylib.UnloadTexture(atlas.Large.Texture);
        atlas.Small = atlas.Large = null;
    }

    // ----- lifetime -----

    /// <summary>
    /// Frees the atlases and lets go of the textures this pass used (while the window is open; textures the scene
    /// pass still uses stay); later draws load again.
    /// </summary>
    public void Release() => Release(gpu: Raylib.IsWindowReady());

    public void Dispose() => Release();

    /// <summary>As <see cref="Release()"/>; without <paramref name="gpu"/> everything is only forgotten (its window is gone).</summary>
    internal void Release(bool gpu)
    {
        if (gpu) CloseRun();
        _canvasBuffer.Release(gpu);
        _debugBuffer.Release(gpu);
        if (gpu) _shader?.Unload();
        _shader = null;
        _shaderFailed = false;
        _fonts.ReleaseAll(gpu);
        _textures.Release(TexturePass.Canvas, gpu);
    }
}

/// <summary>What the canvas pass did with the canvases' list in its last frame.</summary>
/// <param name="Packed">The list had changed (or was new) and was packed again.</param>
/// <param name="Vertices">Triangle vertices the list packs into.</param>
/// <param name="Uploaded">Vertices sent to the GPU (only blocks that changed).</param>
/// <param name="Runs">Runs of one texture and clip: one draw call each.</param>
internal readonly record struct CanvasFrameStats(bool Packed, int Vertices, int Uploaded, int Runs);

/// <summary>The vertical metrics stb_truetype scales by: units per em (head) and ascender and descender (hhea).</summary>
internal readonly record struct TrueTypeMetrics(int UnitsPerEm, int Ascender, int Descender)
{
    /// <summary>Reads the two tables; null when the bytes are not a usable TrueType font.</summary>
    public static TrueTypeMetrics? Read(ReadOnlySpan<byte> ttf)
    {
        if (ttf.Length < 12) return null;
        int tables = U16(ttf, 4);
        int head = -1, hhea = -1;
        for (int i = 0; i < tables; i++)
        {
            int entry = 12 + 16 * i;
            if (entry + 16 > ttf.Length) return null;
            var tag = ttf.Slice(entry, 4);
            long offset = U32(ttf, entry + 8), length = U32(ttf, entry + 12);
            if (offset + length > ttf.Length) continue;
            if (tag.SequenceEqual("head"u8) && length >= 54) head = (int)offset;
            else if (tag.SequenceEqual("hhea"u8) && length >= 36) hhea = (int)offset;
        }
        if (head < 0 || hhea < 0) return null;
        int upem = U16(ttf, head + 18);
        int ascender = S16(ttf, hhea + 4), descender = S16(ttf, hhea + 6);
        if (upem <= 0 || ascender - descender <= 0) return null;
        return new TrueTypeMetrics(upem, ascender, descender);
    }

    private static int U16(ReadOnlySpan<byte> b, int at) => (b[at] << 8) | b[at + 1];
    private static int S16(ReadOnlySpan<byte> b, int at) => (short)U16(b, at);
    private static long U32(ReadOnlySpan<byte> b, int at) => ((long)b[at] << 24) | ((long)b[at + 1] << 16) | ((long)b[at + 2] << 8) | b[at + 3];
}
