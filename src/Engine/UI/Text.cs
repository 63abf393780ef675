using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Draws text with a font. The text is kept in a private char buffer: <see cref="SetText(char[], int)"/> copies
/// from a caller's reused buffer without allocating, and the layout is redone only when the characters, a
/// setting or the rect size changed. (The string property is <see cref="Value"/>: a member cannot share the
/// class's name.)
/// </summary>
public sealed class Text : Graphic
{
    private Font? _font;
    private float _fontSize = 14f;
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private HorizontalWrapMode _horizontalOverflow = HorizontalWrapMode.Wrap;
    private VerticalWrapMode _verticalOverflow = VerticalWrapMode.Truncate;
    private bool _richText = true;
    private float _lineSpacing = 1f;
    private bool _bestFit;
    private float _minSize = 10f;
    private float _maxSize = 40f;

    private char[] _chars = System.Array.Empty<char>();
    private int _length;
    private string? _string = "";

    private readonly TextLayout _layout = new();
    private Font? _layoutFont;
    private Vector2 _layoutRectSize = new(float.NaN);
    private Color _layoutColor;

    private int _maxVisibleGlyphs = int.MaxValue;

    /// <summary>Layouts done so far (tests watch it to see that unchanged text is not laid out again).</summary>
    internal int LayoutCount { get; private set; }

    /// <summary>The font; <see cref="Font.Default"/> when none is set.</summary>
    public Font? Font { get => _font ?? Font.Default; set { if (_font == value) return; _font = value; SetDirty(); } }

    public float FontSize { get => _fontSize; set { if (_fontSize == value) return; _fontSize = value; SetDirty(); SetLayoutDirty(); } }
    public TextAnchor Alignment { get => _alignment; set { if (_alignment == value) return; _alignment = value; SetDirty(); } }
    public HorizontalWrapMode HorizontalOverflow { get => _horizontalOverflow; set { if (_horizontalOverflow == value) return; _horizontalOverflow = value; SetDirty(); } }
    public VerticalWrapMode VerticalOverflow { get => _verticalOverflow; set { if (_verticalOverflow == value) return; _verticalOverflow = value; SetDirty(); } }

    /// <summary>Whether tags such as &lt;color=#RRGGBB&gt; are read as markup.</summary>
    public bool RichText { get => _richText; set { if (_richText == value) return; _richText = value; SetDirty(); } }

    public float LineSpacing { get => _lineSpacing; set { if (_lineSpacing == value) return; _lineSpacing = value; SetDirty(); } }

    /// <summary>Shrinks or grows the size between <see cref="MinSize"/> and <see cref="MaxSize"/> to fit the rect.</summary>
    public bool BestFit { get => _bestFit; set { if (_bestFit == value) return; _bestFit = value; SetDirty(); } }

    public float MinSize { get => _minSize; set { if (_minSize == value) return; _minSize = value; SetDirty(); } }
    public float MaxSize { get => _maxSize; set { if (_maxSize == value) return; _maxSize = value; SetDirty(); } }

    /// <summary>
    /// Draws only the first this many glyphs of the layout (a text reveal); the layout itself stays whole, so the
    /// shown letters do not move as more appear. Negative values count as 0.
    /// </summary>
    public int MaxVisibleGlyphs { get => _maxVisibleGlyphs; set => CanvasSystem.Set(ref _maxVisibleGlyphs, Math.Max(0, value)); }

    /// <summary>The text as a string (made on first read after a <see cref="SetText(char[], int)"/>).</summary>
    public string Value
    {
        get => _string ??= new string(_chars, 0, _length);
        set
        {
            value ??= "";
            if (SetChars(value)) _string = value;
            else if (_string == null) _string = value;
        }
    }

    /// <summary>The characters as they are drawn, without making a string.</summary>
    public ReadOnlySpan<char> Chars => _chars.AsSpan(0, _length);

    /// <summary>Shows the first <paramref name="length"/> characters of a buffer the caller reuses; copies, never keeps it.</summary>
    public void SetText(char[] buffer, int length)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        if ((uint)length > (uint)buffer.Length) throw new ArgumentOutOfRangeException(nameof(length));
        SetText(buffer.AsSpan(0, length));
    }

    /// <summary>Shows these characters; nothing happens when they equal the current text.</summary>
    public void SetText(ReadOnlySpan<char> text)
    {
        if (SetChars(text)) _string = null;
    }

    /// <summary>Width the text needs on one line per paragraph, in canvas units.</summary>
    public override float PreferredWidth => EnsureTextLayout() ? _layout.PreferredWidth : 0f;

    /// <summary>Height the text needs at the current width, in canvas units.</summary>
    public override float PreferredHeight => EnsureTextLayout() ? _layout.PreferredHeight : 0f;

    /// <summary>The layout as last made (glyphs relative to the rect's top-left, y down).</summary>
    public TextLayout Layout
    {
        get
        {
            EnsureTextLayout();
            return _layout;
        }
    }

    private bool SetChars(ReadOnlySpan<char> text)
    {
        if (text.SequenceEqual(_chars.AsSpan(0, _length))) return false;
        if (_chars.Length < text.Length) _chars = new char[Math.Max(text.Length, Math.Max(16, _chars.Length * 2))];
        text.CopyTo(_chars);
        _length = text.Length;
        SetDirty();
        SetLayoutDirty();
        return true;
    }

    protected override void OnPopulateMesh(UIMesh mesh, Rect rect) { }

    private bool EnsureTextLayout()
    {
        var font = Font;
        if (font == null) return false;
        if (RectTransform is { } rt) rt.EnsureLayout();
        return Relayout(font);
    }

    private bool Relayout(Font font)
    {
        var size = RectTransform?.CurrentRect.Size ?? Vector2.Zero;
        if (!IsDirty && font == _layoutFont && size == _layoutRectSize && Color == _layoutColor) return true;
        var settings = new TextSettings
        {
            Font = font,
            FontSize = _fontSize,
            Color = Color,
            Alignment = _alignment,
            HorizontalOverflow = _horizontalOverflow,
            VerticalOverflow = _verticalOverflow,
            RichText = _richText,
            LineSpacing = _lineSpacing,
            BestFit = _bestFit,
            MinSize = _minSize,
            MaxSize = _maxSize,
            RectSize = size,
        };
        _layout.Layout(_chars.AsSpan(0, _length), settings);
        LayoutCount++;
        _layoutFont = font;
        _layoutRectSize = size;
        _layoutColor = Color;
        ClearDirty();
        return true;
    }

    // A text is drawn as before while it needs no new layout and shows as many glyphs.
    internal override long DrawStamp => IsDirty ? -1 : ((long)LayoutCount << 32) | (uint)_maxVisibleGlyphs;

    internal override object? DrawSource => Font;

    internal override void Emit(UIDrawList list, float alpha, Rect? clip)
    {
        if (RectTransform is not { } rt || _length == 0) return;
        var font = Font;
        if (font == null) return;
        var tint = TintColor;
        if (Color.A * tint.A * alpha <= 0f) return;
        if (clip is { } c && !RectTransformUtility.ScreenBounds(rt).Overlaps(c)) return;
        Relayout(font);
        var glyphs = _layout.Glyphs;
        // Room for the whole text at once, so a reveal letter by letter grows no buffer.
        list.ReserveGlyphs(glyphs.Length);
        if (glyphs.Length > _maxVisibleGlyphs) glyphs = glyphs[.._maxVisibleGlyphs];
        if (glyphs.Length == 0) return;

        var rect = rt.CurrentRect;
        var m = rt.LocalToWorldMatrix;
        // Glyph sizes scale with the transformed y axis (the canvas scale).
        float scale = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22 + m.M23 * m.M23);
        var multiply = tint with { A = tint.A * alpha };
        var dest = list.AddGlyphs(font, clip, glyphs.Length);
        int n = 0;
        for (int i = 0; i < glyphs.Length; i++)
        {
            ref readonly var g = ref glyphs[i];
            var color = g.Color * multiply;
            if (color.A <= 0f) continue;
            float x = rect.XMin + g.X, y = rect.YMax - g.Y;
            dest[n++] = new UIGlyph
            {
                Codepoint = g.Codepoint,
                Position = new Vector2(x * m.M11 + y * m.M21 + m.M41, x * m.M12 + y * m.M22 + m.M42),
                Size = g.Size * scale,
                Color = color,
            };
        }
        list.TrimGlyphs(glyphs.Length - n);
    }
}
