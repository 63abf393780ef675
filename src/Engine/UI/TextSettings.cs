using System.Numerics;

namespace Engine.UI;

/// <summary>Where a block of text sits inside its rect.</summary>
public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>Whether lines wider than the rect wrap onto the next line or run past its edge.</summary>
public enum HorizontalWrapMode { Wrap, Overflow }

/// <summary>Whether lines below the rect's bottom are dropped or drawn anyway.</summary>
public enum VerticalWrapMode { Truncate, Overflow }

/// <summary>Everything <see cref="TextLayout"/> needs besides the characters.</summary>
public struct TextSettings
{
    /// <summary>The font; null falls back to <see cref="Engine.UI.Font.Default"/>.</summary>
    public Font Font;
    /// <summary>Pixel height of the em.</summary>
    public float FontSize;
    public Color Color;
    public TextAnchor Alignment;
    public HorizontalWrapMode HorizontalOverflow;
    public VerticalWrapMode VerticalOverflow;
    /// <summary>Interpret color, size, b and i tags.</summary>
    public bool RichText;
    /// <summary>Multiplier of the font's line height between baselines; 0 or less counts as 1.</summary>
    public float LineSpacing;
    /// <summary>Shrink the font size, from at most <see cref="MaxSize"/> down to <see cref="MinSize"/>, until the text fits.</summary>
    public bool BestFit;
    public float MinSize;
    public float MaxSize;
    /// <summary>Width and height of the box in pixels.</summary>
    public Vector2 RectSize;

    /// <summary>Settings with the usual defaults: white, upper left, wrapping, truncating, rich text, single spacing.</summary>
    public static TextSettings Create(Font font, float fontSize, Vector2 rectSize) => new()
    {
        Font = font,
        FontSize = fontSize,
        Color = Color.White,
        Alignment = TextAnchor.UpperLeft,
        HorizontalOverflow = HorizontalWrapMode.Wrap,
        VerticalOverflow = VerticalWrapMode.Truncate,
        RichText = true,
        LineSpacing = 1f,
        MinSize = 10f,
        MaxSize = 40f,
        RectSize = rectSize,
    };
}

/// <summary>
/// One drawn glyph. <see cref="X"/> is the left edge of its advance box and <see cref="Y"/> its baseline, in pixels
/// from the rect's top-left corner with Y growing downward.
/// </summary>
public struct PositionedGlyph
{
    /// <summary>The character to draw: the text's own, or '?' when the font lacks it.</summary>
    public int Codepoint;
    public float X;
    public float Y;
    /// <summary>Pixel height of the em for this glyph (differs from the base size inside size tags).</summary>
    public float Size;
    public Color Color;
    /// <summary>Advance width in pixels.</summary>
    public float Advance;
    /// <summary>Index of the glyph's first char in the source text.</summary>
    public int SourceIndex;
}

/// <summary>One laid-out line: its glyph range, horizontal start, baseline and extent.</summary>
public struct TextLine
{
    public int FirstGlyph;
    public int GlyphCount;
    /// <summary>Source chars [SourceStart, SourceEnd) the line shows, without its line break.</summary>
    public int SourceStart;
    public int SourceEnd;
    /// <summary>Left edge after alignment, from the rect's left.</summary>
    public float X;
    /// <summary>Baseline from the rect's top, growing downward.</summary>
    public float Baseline;
    /// <summary>Width without trailing spaces.</summary>
    public float Width;
    /// <summary>Ascender (above the baseline) and descender depth (below it) of the line's largest size, both positive.</summary>
    public float Ascent;
    public float Descent;
}
