using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.UI;
using Raylib_cs;
using EngineTexture = Engine.Texture2D;
using EngineFont = Engine.UI.Font;
using RlTexture = Raylib_cs.Texture2D;

namespace Engine.Desktop;

/// <summary>
/// Draws the canvases' draw list over the scene, back to front: geometry batches as textured quads, text batches
/// glyph by glyph from font atlases, each batch scissored to its clip. UI textures and fonts are uploaded on first
/// use (textures again when their version changes) and freed when the app quits or on <see cref="Dispose"/>.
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
    private const int SweepFrames = 600;
    // Scratch rows for flipping uploads are kept up to this size; bigger ones are dropped after use.
    private const int KeepScratchBytes = 1 << 20;

    private static readonly ConditionalWeakTable<DesktopRenderer, CanvasRenderer> ByRenderer = new();

    private readonly List<UploadedTexture> _textures = new();
    private readonly List<FontAtlas> _fonts = new();
    // Assets whose native handle already holds another renderer's record keep ours here instead.
    private Dictionary<EngineTexture, UploadedTexture>? _textureSide;
    private Dictionary<EngineFont, FontAtlas>? _fontSide;
    private readonly Action _onQuitting;
    private bool _hooked;
    private byte[] _scratch = System.Array.Empty<byte>();
    private double _lastTime;
    private nint _window;
    private int _framesSinceSweep;

    // The open run of quads.
    private bool _runOpen;
    private int _runRoom;
    private uint _runTexture;

    // The scissor in force.
    private bool _clipKnown;
    private Rect? _clip;
    private int _screenWidth, _screenHeight;

    public CanvasRenderer() => _onQuitting = Release;

    /// <summary>The canvas renderer that belongs to a desktop renderer.</summary>
    public static CanvasRenderer For(DesktopRenderer renderer)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        return ByRenderer.GetValue(renderer, static _ => new CanvasRenderer());
    }

    /// <summary>Textures uploaded and held now.</summary>
    public int TextureCount => _textures.Count + (_textureSide?.Count ?? 0);

    /// <summary>Fonts with atlases held now.</summary>
    public int FontCount => _fonts.Count + (_fontSide?.Count ?? 0);

    /// <summary>Draws the engine's canvas draw list into the current frame. Does nothing without a window.</summary>
    public void Draw(EngineRuntime engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (!Raylib.IsWindowReady()) return;
        DropIfNewWindow();
        if (++_framesSinceSweep >= SweepFrames) Sweep();

        var list = UIDrawList.Of(engine);
        var batches = list.Batches;
        if (batches.Length == 0) return;

        _screenWidth = Raylib.GetRenderWidth();
        _screenHeight = Raylib.GetRenderHeight();
        if (_screenWidth <= 0 || _screenHeight <= 0) return;

        // Whatever was queued before draws with its own matrices; then the canvas space: screen pixels, y up.
        Rlgl.DrawRenderBatchActive();
        var projection = Rlgl.GetMatrixProjection();
        var modelView = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(Raymath.MatrixOrtho(0, _screenWidth, 0, _screenHeight, 0, 1));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        _clipKnown = false;
        try
        {
            for (int i = 0; i < batches.Length; i++)
            {
                ref readonly var batch = ref batches[i];
                SetClip(batch.Clip);
                if (batch.Kind == UIBatchKind.Geometry) DrawGeometry(list, in batch);
                else DrawText(list, in batch);
            }
        }
        finally
        {
            CloseRun();
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetTexture(0);
            if (_clipKnown && _clip != null) Rlgl.DisableScissorTest();
            Rlgl.SetMatrixProjection(projection);
            Rlgl.SetMatrixModelView(modelView);
            Rlgl.EnableBackfaceCulling();
        }
    }

    // ----- batches -----

    private void DrawGeometry(UIDrawList list, in UIBatch batch)
    {
        var vertices = list.Vertices;
        var indices = list.Indices.Slice(batch.IndexStart, batch.IndexCount);
        UseTexture(batch.Texture == null ? Rlgl.GetTextureIdDefault() : TextureId(batch.Texture));
        int n = indices.Length - indices.Length % 3;
        int i = 0;
        while (i < n)
        {
            int a = indices[i], b = indices[i + 1], c = indices[i + 2];
            ReserveQuad();
            // Two triangles (a, b, c) and (c, d, a) are one quad; rlgl splits a quad as (0, 1, 2) and (0, 2, 3).
            if (i + 6 <= n && indices[i + 3] == c && indices[i + 5] == a)
            {
                Emit(in vertices[a]);
                Emit(in vertices[b]);
                Emit(in vertices[c]);
                Emit(in vertices[indices[i + 4]]);
                i += 6;
            }
            else
            {
                // A lone triangle as a quad with its last corner twice.
                Emit(in vertices[a]);
                Emit(in vertices[b]);
                Emit(in vertices[c]);
                Emit(in vertices[c]);
                i += 3;
            }
        }
    }

    private static void Emit(in UIVertex v)
    {
        var c = v.Color;
        Rlgl.TexCoord2f(v.UV.X, v.UV.Y);
        Rlgl.Color4ub(c.R8, c.G8, c.B8, c.A8);
        Rlgl.Vertex2f(v.Position.X, v.Position.Y);
    }

    private void DrawText(UIDrawList list, in UIBatch batch)
    {
        if (batch.Font is not { } font) return;
        var atlas = AtlasFor(font);
        if (atlas == null || atlas.Small == null || atlas.Large == null) return;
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
            UseTexture(sheet.Texture.Id);
            ReserveQuad();
            var c = g.Color;
            Rlgl.Color4ub(c.R8, c.G8, c.B8, c.A8);
            // Atlas rows run from the top, as the atlas image was uploaded.
            Rlgl.TexCoord2f(q.U0, q.V0); Rlgl.Vertex2f(box.XMin, box.YMax);
            Rlgl.TexCoord2f(q.U0, q.V1); Rlgl.Vertex2f(box.XMin, box.YMin);
            Rlgl.TexCoord2f(q.U1, q.V1); Rlgl.Vertex2f(box.XMax, box.YMin);
            Rlgl.TexCoord2f(q.U1, q.V0); Rlgl.Vertex2f(box.XMax, box.YMax);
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

    private void SetClip(Rect? clip)
    {
        if (_clipKnown && clip == _clip) return;
        CloseRun();
        // The scissor applies when the batch is drawn, so what is queued goes out under the old one.
        Rlgl.DrawRenderBatchActive();
        if (clip is { } c)
        {
            var s = ScissorFor(c, _screenWidth, _screenHeight);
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

    private sealed class UploadedTexture
    {
        public required CanvasRenderer Owner;
        public required WeakReference<EngineTexture> Source;
        public uint Id;
        public int Version;
        public FilterMode Filter;
        public int Width, Height;
        public bool Mipmaps;
    }

    private uint TextureId(EngineTexture texture)
    {
        var record = texture.NativeHandle as UploadedTexture;
        if (record == null || record.Owner != this)
        {
            record = null;
            if (texture.NativeHandle != null) _textureSide?.TryGetValue(texture, out record);
            record ??= Upload(texture);
        }
        else if (record.Version != texture.Version || record.Filter != texture.FilterMode)
        {
            Refresh(record, texture);
        }
        return record.Id != 0 ? record.Id : Rlgl.GetTextureIdDefault();
    }

    private unsafe UploadedTexture Upload(EngineTexture texture)
    {
        Hook();
        var record = new UploadedTexture
        {
            Owner = this,
            Source = new WeakReference<EngineTexture>(texture),
            Version = texture.Version,
            Filter = texture.FilterMode,
            Width = texture.Width,
            Height = texture.Height,
        };
        var rows = FlippedRows(texture);
        fixed (byte* p = rows)
            record.Id = Rlgl.LoadTexture(p, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, 1);
        ReleaseScratchIfLarge();
        if (record.Id == 0) Log.Warning($"UI texture '{texture.Name}' ({texture.Width}x{texture.Height}) could not be uploaded; it draws white.");
        else ApplySampling(record);

        if (texture.NativeHandle == null) texture.NativeHandle = record;
        else (_textureSide ??= new Dictionary<EngineTexture, UploadedTexture>(ReferenceEqualityComparer.Instance)).Add(texture, record);
        _textures.Add(record);
        return record;
    }

    private unsafe void Refresh(UploadedTexture record, EngineTexture texture)
    {
        if (record.Id != 0 && record.Version != texture.Version)
        {
            var rows = FlippedRows(texture);
            fixed (byte* p = rows)
                Rlgl.UpdateTexture(record.Id, 0, 0, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, p);
            ReleaseScratchIfLarge();
            record.Mipmaps = false;
        }
        record.Version = texture.Version;
        record.Filter = texture.FilterMode;
        if (record.Id != 0) ApplySampling(record);
    }

    private static void ApplySampling(UploadedTexture record)
    {
        var native = new RlTexture
        {
            Id = record.Id,
            Width = record.Width,
            Height = record.Height,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        var filter = TextureFilter.Bilinear;
        if (record.Filter == FilterMode.Point) filter = TextureFilter.Point;
        else if (record.Filter == FilterMode.Trilinear)
        {
            if (!record.Mipmaps)
            {
                Raylib.GenTextureMipmaps(ref native);
                record.Mipmaps = native.Mipmaps > 1;
            }
            // Raylib picks the mipmapped filter only when the texture says it has levels.
            if (record.Mipmaps)
            {
                native.Mipmaps = 2;
                filter = TextureFilter.Trilinear;
            }
        }
        Raylib.SetTextureFilter(native, filter);
        // UI art stops at its edges: bilinear sampling must not pull in the opposite side.
        Raylib.SetTextureWrap(native, TextureWrap.Clamp);
    }

    /// <summary>The texture's rows bottom row first, so v = 0 is the bottom as the draw list's UVs expect.</summary>
    private byte[] FlippedRows(EngineTexture texture)
    {
        int row = texture.Width * 4, h = texture.Height;
        int size = row * h;
        if (_scratch.Length < size) _scratch = new byte[size];
        var src = texture.Pixels;
        for (int y = 0; y < h; y++) Buffer.BlockCopy(src, (h - 1 - y) * row, _scratch, y * row, row);
        return _scratch;
    }

    private void ReleaseScratchIfLarge()
    {
        if (_scratch.Length > KeepScratchBytes) _scratch = System.Array.Empty<byte>();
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

    private sealed class FontAtlas
    {
        public required CanvasRenderer Owner;
        public required WeakReference<EngineFont> Source;
        public GlyphSheet? Small, Large;
        // Slot + 1 per codepoint below the table's end; 0 = not in the atlas.
        public ushort[] Slots = System.Array.Empty<ushort>();

        public int SlotOf(int codepoint) => (uint)codepoint < (uint)Slots.Length ? Slots[codepoint] - 1 : -1;
    }

    private FontAtlas? AtlasFor(EngineFont font)
    {
        var atlas = font.NativeHandle as FontAtlas;
        if (atlas != null && atlas.Owner == this) return atlas;
        atlas = null;
        if (font.NativeHandle != null && _fontSide != null && _fontSide.TryGetValue(font, out atlas)) return atlas;
        return LoadAtlas(font);
    }

    private FontAtlas LoadAtlas(EngineFont font)
    {
        Hook();
        var atlas = new FontAtlas { Owner = this, Source = new WeakReference<EngineFont>(font) };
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

        if (font.NativeHandle == null) font.NativeHandle = atlas;
        else (_fontSide ??= new Dictionary<EngineFont, FontAtlas>(ReferenceEqualityComparer.Instance)).Add(font, atlas);
        _fonts.Add(atlas);
        return atlas;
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

    // ----- lifetime -----

    private void Hook()
    {
        if (_hooked) return;
        Application.Quitting += _onQuitting;
        _hooked = true;
        _window = WindowHandle();
        _lastTime = Raylib.GetTime();
    }

    private static unsafe nint WindowHandle() => (nint)Raylib.GetWindowHandle();

    /// <summary>A new window (its clock restarted or its handle changed) has none of the old window's uploads.</summary>
    private void DropIfNewWindow()
    {
        double now = Raylib.GetTime();
        if (_textures.Count + _fonts.Count > 0 && (now < _lastTime || WindowHandle() != _window))
            Forget(gpu: false);
        _lastTime = now;
        _window = WindowHandle();
    }

    /// <summary>Frees what belongs to textures and fonts that are gone.</summary>
    private void Sweep()
    {
        _framesSinceSweep = 0;
        bool gpu = Raylib.IsWindowReady();
        for (int i = _textures.Count - 1; i >= 0; i--)
        {
            var r = _textures[i];
            if (r.Source.TryGetTarget(out var t) && t.IsAlive) continue;
            if (gpu && r.Id != 0) Rlgl.UnloadTexture(r.Id);
            if (t != null) Detach(t, r);
            _textures.RemoveAt(i);
        }
        for (int i = _fonts.Count - 1; i >= 0; i--)
        {
            var a = _fonts[i];
            if (a.Source.TryGetTarget(out var f) && f.IsAlive) continue;
            UnloadSheets(a, gpu);
            if (f != null) Detach(f, a);
            _fonts.RemoveAt(i);
        }
    }

    private void Detach(EngineTexture t, UploadedTexture r)
    {
        if (t.NativeHandle == r) t.NativeHandle = null;
        _textureSide?.Remove(t);
    }

    private void Detach(EngineFont f, FontAtlas a)
    {
        if (f.NativeHandle == a) f.NativeHandle = null;
        _fontSide?.Remove(f);
    }

    private static void UnloadSheets(FontAtlas atlas, bool gpu)
    {
        if (gpu && atlas.Small != null) Raylib.UnloadTexture(atlas.Small.Texture);
        if (gpu && atlas.Large != null) Raylib.UnloadTexture(atlas.Large.Texture);
        atlas.Small = atlas.Large = null;
    }

    /// <summary>Frees every upload and atlas (while the window is open) and forgets them; later draws upload again.</summary>
    public void Release() => Forget(gpu: Raylib.IsWindowReady());

    public void Dispose() => Release();

    private void Forget(bool gpu)
    {
        if (gpu) CloseRun();
        foreach (var r in _textures)
        {
            if (gpu && r.Id != 0) Rlgl.UnloadTexture(r.Id);
            if (r.Source.TryGetTarget(out var t) && t.NativeHandle == r) t.NativeHandle = null;
        }
        foreach (var a in _fonts)
        {
            UnloadSheets(a, gpu);
            if (a.Source.TryGetTarget(out var f) && f.NativeHandle == a) f.NativeHandle = null;
        }
        _textures.Clear();
        _fonts.Clear();
        _textureSide = null;
        _fontSide = null;
        _scratch = System.Array.Empty<byte>();
        if (_hooked)
        {
            Application.Quitting -= _onQuitting;
            _hooked = false;
        }
    }
}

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
