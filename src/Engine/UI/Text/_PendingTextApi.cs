// Stand-in for the font metrics and text layout until the real ones are merged; same signatures, crude metrics.
// Delete this file when src/Engine/UI/Text/ arrives.
using System.Numerics;

namespace Engine.UI;

/// <summary>A TTF font (stand-in: fixed-width metrics).</summary>
public sealed class Font : EngineObject
{
    private Font(byte[] bytes, string name) : base(name) => Bytes = bytes;

    /// <summary>
    /// Text falls back to this when it has no font of its own. While both are null, Text reports
    /// preferred sizes of 0 and draws nothing.
    /// </summary>
    public static Font? Default { get; set; }
    public byte[] Bytes { get; }
    public float Ascender(float size) => size * 0.8f;
    /// <summary>
    /// Negative because it lies below the baseline: at size 10 the ascender is 8, the descender -2
    /// and the line height 12, which leaves 2 between lines.
    /// </summary>
    public float Descender(float size) => -size * 0.2f;
    public float LineHeight(float size) => size * 1.2f;
    public bool HasGlyph(int cp) => cp >= 32;
    public float GetAdvance(int cp, float size) => size * 0.5f;
    public object? NativeHandle { get; set; }
    public static Font FromBytes(byte[] ttf, string name) => new(ttf, name);
    public static Font LoadFile(string fullPath) => FromBytes(File.ReadAllBytes(fullPath), Path.GetFileNameWithoutExtension(fullPath));
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }
public enum HorizontalWrapMode { Wrap, Overflow }
public enum VerticalWrapMode { Truncate, Overflow }

public struct TextSettings
{
    public Font Font; public float FontSize; public Color Color; public TextAnchor Alignment;
    public HorizontalWrapMode HorizontalOverflow; public VerticalWrapMode VerticalOverflow; public bool RichText;
    public float LineSpacing; public bool BestFit; public float MinSize; public float MaxSize; public Vector2 RectSize;
}

public struct PositionedGlyph { public int Codepoint; public float X; public float Y; public float Size; public Color Color; }

/// <summary>Lays text out into positioned glyphs (stand-in: one glyph per non-space char, no wrapping).</summary>
public sealed class TextLayout
{
    /// <summary>
    /// Kept between layouts and only ever grown, so laying out again allocates nothing unless the
    /// text needs more glyphs than before.
    /// </summary>
    private PositionedGlyph[] _glyphs = new PositionedGlyph[16];
    private int _count;

    /// <summary>
    /// Overwrites the previous result. The font must not be null, even for empty text, which still
    /// counts as one line high.
    /// </summary>
    public void Layout(ReadOnlySpan<char> text, in TextSettings settings)
    {
        _count = 0;
        var font = settings.Font;
        float size = settings.FontSize;
        // Y is the baseline measured down from the top, so the first line starts one ascender
        // below it.
        float x = 0, y = font.Ascender(size), width = 0;
        int lines = 1;
        foreach (var ch in text)
        {
            if (ch == '\n') { x = 0; y += font.LineHeight(size) * settings.LineSpacing; lines++; continue; }
            // A space makes no glyph but still advances x: "a b" at size 10 gives two glyphs, at X
            // 0 and 10, and a width of 15.
            if (ch != ' ')
            {
                if (_count == _glyphs.Length) System.Array.Resize(ref _glyphs, _count * 2);
                _glyphs[_count++] = new PositionedGlyph { Codepoint = ch, X = x, Y = y, Size = size, Color = settings.Color };
            }
            x += font.GetAdvance(ch, size);
            // Keeps the widest line, since x returns to 0 at each line break.
            width = MathF.Max(width, x);
        }
        LineCount = lines;
        UsedFontSize = size;
        PreferredWidth = width;
        PreferredHeight = lines * font.LineHeight(size);
        TextSize = new Vector2(width, PreferredHeight);
    }

    /// <summary>
    /// A view into the reused array, so read it before the next Layout call overwrites the entries.
    /// </summary>
    public ReadOnlySpan<PositionedGlyph> Glyphs => _glyphs.AsSpan(0, _count);
    public int LineCount { get; private set; }
    public float UsedFontSize { get; private set; }
    public float PreferredWidth { get; private set; }
    public float PreferredHeight { get; private set; }
    public Vector2 TextSize { get; private set; }

    /// <summary>
    /// Adds one advance per char without making glyphs: "abc" at size 10 gives 15.
    /// </summary>
    public static float MeasureWidth(ReadOnlySpan<char> text, Font font, float size, bool richText)
    {
        float w = 0;
        foreach (var ch in text) w += font.GetAdvance(ch, size);
        return w;
    }
}
