namespace Engine.UI;

/// <summary>
/// A TrueType font's metrics: vertical metrics, character map, advance widths and pair kerning, read from the
/// file's own tables. Sizes are the pixel height of the em: one font unit is <c>size / UnitsPerEm</c> pixels.
/// </summary>
public sealed class Font : EngineObject
{
    private const int BmpSize = 0x10000;

    private readonly ushort[] _bmpGlyphs;              // glyph index per BMP codepoint, 0 = missing
    private readonly TrueTypeParser.CmapRange[] _supplementary; // sorted ranges above U+FFFF
    private readonly ushort[] _advances;               // advance width per glyph, font units
    private readonly Dictionary<uint, short>? _kerning; // (left glyph << 16 | right glyph) -> font units
    private readonly ushort _fallbackGlyph;            // the glyph of '?', drawn for missing codepoints
    private readonly short _ascender, _descender, _lineGap;
    private int[]? _supported;

    private Font(byte[] bytes, string name, TrueTypeParser.Result r) : base(name)
    {
        Bytes = bytes;
        UnitsPerEm = r.UnitsPerEm;
        GlyphCount = r.NumGlyphs;
        _ascender = r.Ascender;
        _descender = r.Descender;
        _lineGap = r.LineGap;
        _bmpGlyphs = r.BmpGlyphs;
        _supplementary = r.Supplementary;
        _advances = r.Advances;
        _kerning = r.Kerning;
        _fallbackGlyph = _bmpGlyphs['?'];
    }

    /// <summary>The font the UI uses when a text names none; set by the app at start-up.</summary>
    public static Font? Default
    {
        get => _default;
        set
        {
            _default = value;
            CanvasSystem.MarkChanged();
        }
    }

    private static Font? _default;

    /// <summary>Parses TrueType bytes. The array is kept as <see cref="Bytes"/>, not copied.</summary>
    /// <exception cref="InvalidDataException">The bytes are not a complete TrueType font.</exception>
    public static Font FromBytes(byte[] ttf, string name)
    {
        ArgumentNullException.ThrowIfNull(ttf);
        return new Font(ttf, name, TrueTypeParser.Parse(ttf));
    }

    /// <summary>Reads and parses a .ttf file; the font is named after the file.</summary>
    public static Font LoadFile(string fullPath)
    {
        var bytes = File.ReadAllBytes(fullPath);
        try
        {
            return FromBytes(bytes, Path.GetFileNameWithoutExtension(fullPath));
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"'{fullPath}': {e.Message}", e);
        }
    }

    /// <summary>The file's bytes, for renderers that rasterise the same font.</summary>
    public byte[] Bytes { get; }

    public float UnitsPerEm { get; }

    public int GlyphCount { get; }

    /// <summary>The renderer's own record of this font (atlas, native font).</summary>
    public object? NativeHandle { get; set; }

    /// <summary>Height of the ascender above the baseline, in pixels (positive).</summary>
    public float Ascender(float size) => _ascender * size / UnitsPerEm;

    /// <summary>Depth of the descender, in pixels: negative below the baseline.</summary>
    public float Descender(float size) => _descender * size / UnitsPerEm;

    /// <summary>Distance between baselines of consecutive lines: ascender - descender + line gap.</summary>
    public float LineHeight(float size) => (_ascender - _descender + _lineGap) * size / UnitsPerEm;

    /// <summary>
    /// The pixel height to ask of a rasteriser that scales the ascender-to-descender span (rather than the em)
    /// to the requested height, so its glyphs come out at this font's <paramref name="size"/>.
    /// </summary>
    public float RasterPixelHeight(float size) => (_ascender - _descender) * size / UnitsPerEm;

    public bool HasGlyph(int codepoint) => GlyphIndex(codepoint) != 0;

    /// <summary>Horizontal advance in pixels; a missing glyph advances like '?'.</summary>
    public float GetAdvance(int codepoint, float size) => AdvanceUnits(LayoutGlyph(codepoint)) * size / UnitsPerEm;

    /// <summary>Pair kerning in pixels (negative pulls the right character closer), 0 when the pair has none.</summary>
    public float GetKerning(int left, int right, float size) =>
        KerningUnits(LayoutGlyph(left), LayoutGlyph(right)) * size / UnitsPerEm;

    /// <summary>Every codepoint the character map covers, ascending. Built on first use.</summary>
    public IReadOnlyList<int> SupportedCodepoints => _supported ??= BuildSupported();

    /// <summary>The glyph index for a codepoint, 0 when the font lacks it.</summary>
    internal int GlyphIndex(int codepoint)
    {
        if ((uint)codepoint < BmpSize) return _bmpGlyphs[codepoint];
        if (codepoint > 0x10FFFF) return 0;
        var ranges = _supplementary;
        int lo = 0, hi = ranges.Length - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            ref readonly var r = ref ranges[mid];
            if (codepoint < r.Start) hi = mid - 1;
            else if (codepoint > r.End) lo = mid + 1;
            else
            {
                long g = r.StartGlyph + (codepoint - r.Start);
                return g < GlyphCount ? (int)g : 0;
            }
        }
        return 0;
    }

    /// <summary>The glyph laid out for a codepoint: its own, else '?', else the font's missing-glyph box.</summary>
    internal int LayoutGlyph(int codepoint)
    {
        int g = GlyphIndex(codepoint);
        return g != 0 ? g : _fallbackGlyph;
    }

    /// <summary>The codepoint a renderer should draw for <paramref name="codepoint"/>: itself, or '?' when missing.</summary>
    internal int DisplayCodepoint(int codepoint) =>
        GlyphIndex(codepoint) != 0 || _fallbackGlyph == 0 ? codepoint : '?';

    internal int AdvanceUnits(int glyph) => (uint)glyph < (uint)_advances.Length ? _advances[glyph] : 0;

    internal int KerningUnits(int leftGlyph, int rightGlyph)
    {
        if (_kerning == null) return 0;
        return _kerning.TryGetValue(((uint)leftGlyph << 16) | (uint)rightGlyph, out short v) ? v : 0;
    }

    internal bool HasKerning => _kerning is { Count: > 0 };

    private int[] BuildSupported()
    {
        var list = new List<int>();
        for (int c = 0; c < BmpSize; c++)
            if (_bmpGlyphs[c] != 0) list.Add(c);
        foreach (var r in _supplementary)
            for (int c = r.Start; c <= r.End; c++)
                if (GlyphIndex(c) != 0) list.Add(c);
        return list.ToArray();
    }
}
