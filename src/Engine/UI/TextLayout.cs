/*
 * Turns text into positioned glyphs and line records, ready to draw. Layout runs a fixed chain:
 * Decode turns characters and tags into items, Measure gives each item a size, advance and
 * kerning, BreakLines groups items into spans, PlaceLines sets their baselines, and Emit writes
 * out the shown lines. The steps pass data through the instance's buffers, so each relies on the
 * one before having run for the same text and size. Best fit repeats the middle three steps for
 * each size it tries. Glyphs and Lines are views of these buffers, so the next Layout call
 * overwrites what they show.
 */
using System.Globalization;
using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Lays text out in a rect: rich-text tags, line breaks, wrapping, alignment, truncation and best fit. One instance
/// keeps its buffers between calls, so laying out again allocates nothing once the buffers are big enough.
/// </summary>
public sealed class TextLayout
{
    /// <summary>
    /// Slack in pixels for rounding in summed advances: a line that adds up to 100.0005 still fits
    /// a rect 100 wide.
    /// </summary>
    private const float Epsilon = 1e-3f;
    /// <summary>
    /// Counts both angle brackets. A longer tag is shown as plain text, and the limit keeps the
    /// search for '&gt;' short.
    /// </summary>
    private const int MaxTagLength = 32;
    /// <summary>
    /// A tab is as wide as this many spaces wherever it stands; there are no tab stops.
    /// </summary>
    private const int TabSpaces = 4;

    /// <summary>
    /// Flags combine: a tab is Tab, Space and Invisible at once. Visible is 0, so code tests for
    /// the absence of Invisible instead.
    /// </summary>
    [Flags]
    private enum CharKind : byte
    {
        Visible = 0,
        Invisible = 1,   // takes space but draws nothing
        Space = 2,       // break opportunity; dropped at the start of a wrapped line, not counted at a line's end
        BreakAfter = 4,  // a line may end after it ('-')
        Newline = 8,
        Tab = 16,
        ZeroWidth = 32,
    }

    private struct Item
    {
        public int Codepoint;  // as drawn ('?' for missing glyphs)
        public int Glyph;
        /// <summary>
        /// Index of the item's first char in the source text. SourceLength is 2 for a surrogate
        /// pair or "\r\n", otherwise 1; tags belong to no item.
        /// </summary>
        public int Source;
        public int SourceLength;
        public float TagSize;  // size from a size tag, 0 = the base size
        public Color Color;
        public CharKind Kind;
    }

    private struct LineSpan
    {
        public int RawStart, Start, End, Next; // Start..End are shown; RawStart..Next is everything the line consumed
        public float Width, Size, Baseline, Bottom;
    }

    /// <summary>
    /// These four arrays share one index and must keep equal lengths, which is why GrowItems
    /// resizes them together. Only the first _itemCount entries belong to the current text.
    /// </summary>
    private Item[] _items = new Item[64];
    private float[] _advance = new float[64];
    private float[] _kern = new float[64];
    private float[] _sizes = new float[64];
    private int _itemCount;
    /// <summary>
    /// Base size the three float arrays were last filled for. -1 equals no real size, so it forces
    /// the next Measure to run.
    /// </summary>
    private float _measuredSize = -1f;

    private LineSpan[] _spans = new LineSpan[8];
    /// <summary>
    /// Values of the color tags still open, innermost last. An unclosed tag stays in force to the
    /// end of the text, and Decode empties both stacks by resetting their depths.
    /// </summary>
    private Color[] _colorStack = new Color[4];
    private float[] _sizeStack = new float[4];
    private int _colorDepth, _sizeDepth;

    private PositionedGlyph[] _glyphs = new PositionedGlyph[64];
    private int _glyphCount;
    private TextLine[] _lines = new TextLine[8];
    private int _lineCount;

    // Decoding state for one call.
    private Font? _font;
    private Color _baseColor;
    /// <summary>
    /// The base size at which a size tag means exactly what it says; Measure scales tags by the
    /// ratio of the current base size to this.
    /// </summary>
    private float _tagBase = 1f;

    /// <summary>
    /// One scratch instance per thread for MeasureWidth. It is created on first use because a field
    /// initializer would run for one thread only.
    /// </summary>
    [ThreadStatic] private static TextLayout? s_measure;

    /// <summary>Visible glyphs only: no spaces, tabs or line breaks.</summary>
    public ReadOnlySpan<PositionedGlyph> Glyphs => new(_glyphs, 0, _glyphCount);

    /// <summary>The lines laid out (after truncation), top to bottom.</summary>
    public ReadOnlySpan<TextLine> Lines => new(_lines, 0, _lineCount);

    public int LineCount => _lineCount;

    /// <summary>The base font size used, after best fit.</summary>
    public float UsedFontSize { get; private set; }

    /// <summary>Widest line without wrapping, at the requested size (before best fit shrinks it).</summary>
    public float PreferredWidth { get; private set; }

    /// <summary>Height of all wrapped lines at <see cref="UsedFontSize"/>, before truncation.</summary>
    public float PreferredHeight { get; private set; }

    /// <summary>Width of the widest shown line and height of the shown block.</summary>
    public Vector2 TextSize { get; private set; }

    /// <summary>
    /// Lays out <paramref name="text"/>. Without a font (none in the settings and no <see cref="Font.Default"/>)
    /// or with a size of 0 or less the result is empty.
    /// </summary>
    public void Layout(ReadOnlySpan<char> text, in TextSettings settings)
    {
        // Results are cleared before any early return, so a call that lays out nothing can't leave
        // the previous text visible.
        _glyphCount = 0;
        _lineCount = 0;
        UsedFontSize = 0;
        PreferredWidth = 0;
        PreferredHeight = 0;
        TextSize = Vector2.Zero;

        var font = settings.Font ?? Font.Default;
        // The negated comparison also turns away NaN, which "FontSize <= 0" would let through.
        if (font == null || !(settings.FontSize > 0)) return;

        // Items don't depend on the base size, so the text is decoded once however many sizes best
        // fit tries.
        Decode(text, font, settings.RichText, settings.Color, settings.FontSize);
        // Empty text, or text made only of tags, yields no lines at all. A lone line break does
        // make an item and so gives two empty lines.
        if (_itemCount == 0)
        {
            UsedFontSize = settings.FontSize;
            return;
        }

        float spacing = settings.LineSpacing > 0 ? settings.LineSpacing : 1f;
        float rectW = settings.RectSize.X, rectH = settings.RectSize.Y;
        // With no positive width there is nothing to wrap against, so lines are left unbroken.
        bool wrap = settings.HorizontalOverflow == HorizontalWrapMode.Wrap && rectW > 0;
        float wrapWidth = wrap ? rectW : float.PositiveInfinity;

        float size = settings.FontSize;
        // The cap applies before PreferredWidth is measured. Decode still got the uncapped size,
        // so with 60 requested and a cap of 40, a size tag of 30 comes out as 20.
        if (settings.BestFit && settings.MaxSize > 0) size = Math.Min(size, settings.MaxSize);

        Measure(size);
        PreferredWidth = WidestLine(BreakLines(float.PositiveInfinity));

        if (settings.BestFit) size = FitSize(size, settings.MinSize, wrapWidth, rectW, rectH, spacing);
        UsedFontSize = size;

        // Best fit leaves the buffers at the last size it tried, which need not be the one it
        // chose, so sizes, spans and baselines are built again.
        Measure(size);
        int count = BreakLines(wrapWidth);
        PlaceLines(count, size, spacing);
        PreferredHeight = _spans[count - 1].Bottom;

        int kept = count;
        if (settings.VerticalOverflow == VerticalWrapMode.Truncate)
        {
            // The first line is kept even when it is taller than the rect, and Emit needs at least
            // one line. Counting stops at the first later line that passes the bottom.
            kept = 1;
            while (kept < count && _spans[kept].Bottom <= rectH + Epsilon) kept++;
        }
        Emit(kept, settings.Alignment, rectW, rectH);
    }

    /// <summary>Width of the widest line of <paramref name="text"/> without wrapping (line breaks and tags respected).</summary>
    public static float MeasureWidth(ReadOnlySpan<char> text, Font font, float size, bool richText)
    {
        ArgumentNullException.ThrowIfNull(font);
        if (!(size > 0)) return 0;
        // The scratch instance's line and glyph results stay untouched, as only decoding,
        // measuring and breaking run. Passing the size as tag base leaves size tags unscaled.
        var scratch = s_measure ??= new TextLayout();
        scratch.Decode(text, font, richText, Color.White, size);
        if (scratch._itemCount == 0) return 0;
        scratch.Measure(size);
        return scratch.WidestLine(scratch.BreakLines(float.PositiveInfinity));
    }

    // ---- best fit ----

    private float FitSize(float maxSize, float minSize, float wrapWidth, float rectW, float rectH, float spacing)
    {
        // A minimum above the maximum is lowered to it, and a missing one counts as 1. The minimum
        // is also the answer when no size fits, so the text may still overflow.
        float min = minSize > 0 ? Math.Min(minSize, maxSize) : Math.Min(1f, maxSize);
        if (Fits(maxSize, wrapWidth, rectW, rectH, spacing)) return maxSize;

        // Largest whole size in [min, max) that fits; a fit is near enough monotonic for a binary search.
        float best = min;
        // The maximum has already failed, so a whole maximum is left out of the search. From 10 to
        // 24 with 18 as the largest fit, the sizes tried are 16, 20, 18 and 19, and 18 is
        // returned.
        int lo = (int)MathF.Ceiling(min), hi = (int)MathF.Floor(maxSize);
        if (hi >= maxSize) hi--;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            if (Fits(mid, wrapWidth, rectW, rectH, spacing)) { best = mid; lo = mid + 1; }
            else hi = mid - 1;
        }
        return best;
    }

    private bool Fits(float size, float wrapWidth, float rectW, float rectH, float spacing)
    {
        // Overwrites the measured arrays and the spans, so callers must rebuild them for the size
        // they settle on.
        Measure(size);
        int count = BreakLines(wrapWidth);
        PlaceLines(count, size, spacing);
        // Width is checked even when wrapping, because the first non-space item of a line is
        // accepted however wide it is.
        return _spans[count - 1].Bottom <= rectH + Epsilon && WidestLine(count) <= rectW + Epsilon;
    }

    // ---- decoding: chars and tags to items ----

    private void Decode(ReadOnlySpan<char> text, Font font, bool richText, Color color, float tagBase)
    {
        _font = font;
        _baseColor = color;
        _tagBase = tagBase;
        _itemCount = 0;
        _colorDepth = 0;
        _sizeDepth = 0;
        // Without this reset, Measure would skip its work for a new text or font at the same size
        // and leave the old text's advances in place.
        _measuredSize = -1f;

        int i = 0;
        while (i < text.Length)
        {
            char c = text[i];
            // TryTag has already changed the color or size stack when it returns true. When it
            // returns false, the '<' falls through and becomes an ordinary character.
            if (richText && c == '<' && TryTag(text, i, out int tagLength))
            {
                i += tagLength;
                continue;
            }

            // A surrogate pair becomes one item, a lone surrogate becomes U+FFFD, and "\r\n"
            // becomes a single line break instead of two.
            int cp = c, length = 1;
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(c, text[i + 1]);
                length = 2;
            }
            else if (char.IsSurrogate(c)) cp = 0xFFFD;
            else if (c == '\r' && i + 1 < text.Length && text[i + 1] == '\n') length = 2;

            var kind = Classify(cp, out bool skip);
            // Skipped characters leave no item, yet later items keep their true source index
            // because i still moves on.
            if (!skip) AddItem(cp, i, length, kind);
            i += length;
        }
    }

    private static CharKind Classify(int cp, out bool skip)
    {
        skip = false;
        switch (cp)
        {
            case '\n': case '\r': case 0x85: case 0x2028: case 0x2029:
                return CharKind.Newline | CharKind.Invisible;
            case '\t':
                return CharKind.Tab | CharKind.Space | CharKind.Invisible;
            case ' ': case 0x1680: case 0x3000:
                return CharKind.Space | CharKind.Invisible;
            case 0xA0: case 0x2007: case 0x202F:
                return CharKind.Invisible;  // non-breaking spaces
            // Zero-width space: it allows a line to break here but adds no width.
            case 0x200B:
                return CharKind.Space | CharKind.Invisible | CharKind.ZeroWidth;
            case '-': case 0x2010:
                return CharKind.BreakAfter;
        }
        // U+2007 lies in this range too, but the switch has already returned it as non-breaking.
        if (cp >= 0x2000 && cp <= 0x200A) return CharKind.Space | CharKind.Invisible;
        // Line breaks, the tab and U+0085 also fall in these ranges; they survive because the
        // switch handles them first.
        if (cp < 0x20 || (cp >= 0x7F && cp < 0xA0) || cp == 0xFEFF || cp == 0x200C || cp == 0x200D || cp == 0x2060)
            skip = true;  // controls and joiners take no room
        return CharKind.Visible;
    }

    private void AddItem(int cp, int source, int sourceLength, CharKind kind)
    {
        if (_itemCount == _items.Length) GrowItems();
        var font = _font!;
        ref var item = ref _items[_itemCount++];
        item.Kind = kind;
        item.Source = source;
        item.SourceLength = sourceLength;
        // Only drawn characters go through the font's substitution; spaces and breaks keep their
        // own codepoint.
        item.Codepoint = (kind & CharKind.Invisible) != 0 ? cp : font.DisplayCodepoint(cp);
        // Glyph 0 on breaks and zero-width items keeps them out of kerning. A tab borrows the
        // space glyph so that Measure can multiply its advance.
        item.Glyph = (kind & (CharKind.Newline | CharKind.ZeroWidth)) != 0 ? 0
            : (kind & CharKind.Tab) != 0 ? font.LayoutGlyph(' ')
            : font.LayoutGlyph(cp);
        item.TagSize = _sizeDepth > 0 ? _sizeStack[_sizeDepth - 1] : 0f;
        if (_colorDepth > 0)
        {
            // The tag replaces the color, but its alpha is multiplied by the base alpha, so fading
            // the whole text fades tagged parts as well.
            var tag = _colorStack[_colorDepth - 1];
            item.Color = new Color(tag.R, tag.G, tag.B, _baseColor.A * tag.A);
        }
        else item.Color = _baseColor;
    }

    private void GrowItems()
    {
        int n = _items.Length * 2;
        Array.Resize(ref _items, n);
        Array.Resize(ref _advance, n);
        Array.Resize(ref _kern, n);
        Array.Resize(ref _sizes, n);
    }

    /// <summary>Applies the tag starting at '&lt;' at <paramref name="at"/>; false when it is not a known, well-formed tag.</summary>
    private bool TryTag(ReadOnlySpan<char> text, int at, out int length)
    {
        length = 0;
        // The scan covers at most MaxTagLength chars counted from '<', so the closing '>' may be
        // the last of them.
        int limit = Math.Min(text.Length, at + MaxTagLength);
        int close = -1;
        for (int j = at + 1; j < limit; j++)
        {
            char ch = text[j];
            if (ch == '>') { close = j; break; }
            // A second '<' ends the attempt, so in "a < b <b>" the first bracket is shown as text
            // and the real tag is still recognized.
            if (ch == '<' || ch == '\n' || ch == '\r') return false;
        }
        if (close < 0) return false;
        var body = text[(at + 1)..close];
        length = close - at + 1;

        // These tags are removed from the text but change nothing on the items.
        if (Is(body, "b") || Is(body, "/b") || Is(body, "i") || Is(body, "/i")) return true;

        if (Is(body, "/color"))
        {
            // A closing tag with nothing open is shown as text. Colors and sizes have separate
            // stacks, so the two kinds of tag may overlap without nesting.
            if (_colorDepth == 0) return false;
            _colorDepth--;
            return true;
        }
        if (Is(body, "/size"))
        {
            if (_sizeDepth == 0) return false;
            _sizeDepth--;
            return true;
        }
        if (body.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
        {
            var value = Unquote(body[6..]);
            // Only hex values are taken; a color name makes the whole tag appear as text.
            if (!IsHexColour(value) || !Color.TryParseHex(value, out var colour)) return false;
            if (_colorDepth == _colorStack.Length) Array.Resize(ref _colorStack, _colorDepth * 2);
            _colorStack[_colorDepth++] = colour;
            return true;
        }
        if (body.StartsWith("size=", StringComparison.OrdinalIgnoreCase))
        {
            var value = Unquote(body[5..]);
            if (value.EndsWith("px", StringComparison.OrdinalIgnoreCase)) value = value[..^2];
            // The test on the first character rejects words such as "NaN" and "Infinity", which
            // float parsing can accept whatever the number style. It also covers a value that was
            // nothing but "px".
            if (value.Length == 0 || !char.IsAsciiDigit(value[0]) && value[0] != '.') return false;
            // The invariant culture makes "12.5" mean the same on every machine; signs, spaces and
            // exponents are refused.
            if (!float.TryParse(value, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out float size)) return false;
            if (!(size > 0) || size > 4096) return false;
            // Tag sizes scale with the base size when best fit shrinks it.
            if (_sizeDepth == _sizeStack.Length) Array.Resize(ref _sizeStack, _sizeDepth * 2);
            _sizeStack[_sizeDepth++] = size;
            return true;
        }
        return false;
    }

    private static bool Is(ReadOnlySpan<char> body, string name) => body.Equals(name, StringComparison.OrdinalIgnoreCase);

    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v)
    {
        // Quotes are stripped only as a matching pair. The length test keeps a single quote mark
        // from counting as both ends.
        if (v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0]) return v[1..^1];
        return v;
    }

    /// <summary>"#RRGGBB" or "#RRGGBBAA", digits only (the hex parser alone would accept padding spaces).</summary>
    private static bool IsHexColour(ReadOnlySpan<char> v)
    {
        // The length is tested first, so an empty value is never indexed.
        if (v.Length != 7 && v.Length != 9 || v[0] != '#') return false;
        for (int k = 1; k < v.Length; k++)
            if (!char.IsAsciiHexDigit(v[k])) return false;
        return true;
    }

    // ---- measuring and breaking ----

    /// <summary>Fills advances, kerning and sizes for a base size.</summary>
    private void Measure(float baseSize)
    {
        // Relies on Decode resetting _measuredSize; the items alone give no sign that the text has
        // changed.
        if (_measuredSize == baseSize) return;
        _measuredSize = baseSize;
        var font = _font!;
        float perUnit = 1f / font.UnitsPerEm;
        // With a requested size of 20 shrunk to 10, the scale is 0.5 and a size tag of 30 measures
        // as 15.
        float tagScale = baseSize / _tagBase;
        bool kerning = font.HasKerning;
        for (int i = 0; i < _itemCount; i++)
        {
            ref readonly var item = ref _items[i];
            float s = item.TagSize > 0 ? item.TagSize * tagScale : baseSize;
            _sizes[i] = s;
            float units = (item.Kind & (CharKind.Newline | CharKind.ZeroWidth)) != 0 ? 0
                : font.AdvanceUnits(item.Glyph) * ((item.Kind & CharKind.Tab) != 0 ? TabSpaces : 1);
            _advance[i] = units * s * perUnit;

            float kern = 0;
            // Kerning applies only between two real glyphs of equal size with no tab or break
            // between them. _kern[i] is the gap before item i, so item 0 has none.
            if (kerning && i > 0 && item.Glyph != 0 && _items[i - 1].Glyph != 0 && _sizes[i - 1] == s
                && ((item.Kind | _items[i - 1].Kind) & (CharKind.Tab | CharKind.Newline)) == 0)
                kern = font.KerningUnits(_items[i - 1].Glyph, item.Glyph) * s * perUnit;
            _kern[i] = kern;
        }
    }

    /// <summary>Greedy line breaking into <see cref="_spans"/>; returns the line count (at least 1).</summary>
    private int BreakLines(float maxWidth)
    {
        int n = _itemCount, count = 0, i = 0;
        bool wrapped = false;
        while (true)
        {
            int rawStart = i;
            // Leading spaces are dropped only after a wrap; after a line break in the text they
            // stay as indentation.
            if (wrapped)
                while (i < n && (_items[i].Kind & CharKind.Space) != 0) i++;
            int start = i, end, next;
            // pen includes every space passed so far, width stops at the last non-space item, and
            // breakWidth is the width at the latest break opportunity.
            float pen = 0, width = 0, breakWidth = 0;
            int breakAt = -1;
            bool hasContent = false, endOfText = false;
            wrapped = false;

            for (; ; i++)
            {
                // Text ending in a line break comes here at once with start equal to n, which adds
                // a final empty line.
                if (i >= n) { end = next = n; endOfText = true; break; }
                var kind = _items[i].Kind;
                // The break is consumed through Next but left out of End, so it isn't part of the
                // shown range.
                if ((kind & CharKind.Newline) != 0) { end = i; next = i + 1; break; }

                // The first item on a line takes no kerning, since its left neighbor is on another
                // line. Emit repeats this rule, and the two must agree.
                float step = _advance[i] + (i > start ? _kern[i] : 0);
                if ((kind & CharKind.Space) != 0)
                {
                    pen += step;
                    if (hasContent) { breakAt = i + 1; breakWidth = width; }
                    continue;
                }
                // Requiring content first means each line takes at least one non-space item, so
                // the loop advances even in a very narrow rect. With advances of 10 and a limit of
                // 35, "ab cd" reaches 40 at 'c' and breaks after the space, giving width 20.
                if (hasContent && pen + step > maxWidth + Epsilon)
                {
                    if (breakAt > start) { end = next = breakAt; width = breakWidth; }
                    else end = next = i;  // one long word: break between characters
                    wrapped = true;
                    break;
                }
                pen += step;
                width = pen;
                hasContent = true;
                if ((kind & CharKind.BreakAfter) != 0) { breakAt = i + 1; breakWidth = width; }
            }

            if (count == _spans.Length) Array.Resize(ref _spans, count * 2);
            // Taken after the resize, because a reference into the old array would write to a
            // discarded copy.
            ref var span = ref _spans[count++];
            span.RawStart = rawStart;
            span.Start = start;
            span.End = end;
            span.Next = next;
            span.Width = width;
            // Measured over everything consumed, so an empty line gets its height from its own
            // line break.
            span.Size = LineSize(rawStart, next);

            if (endOfText) return count;
            i = next;
        }
    }

    private float LineSize(int from, int to)
    {
        // Nothing consumed happens on the empty line after a final line break; it takes the size
        // of the item before it.
        if (from >= to) return from > 0 ? _sizes[from - 1] : _measuredSize;
        float max = 0;
        for (int k = from; k < to; k++) max = Math.Max(max, _sizes[k]);
        return max;
    }

    private float WidestLine(int count)
    {
        float w = 0;
        for (int k = 0; k < count; k++) w = Math.Max(w, _spans[k].Width);
        return w;
    }

    /// <summary>Baselines and bottoms from the top of the block.</summary>
    private void PlaceLines(int count, float baseSize, float spacing)
    {
        var font = _font!;
        float baseline = 0;
        for (int k = 0; k < count; k++)
        {
            ref var span = ref _spans[k];
            // Spacing stretches only the step between baselines, not the first line. With ascender
            // 16, line height 24 and spacing 1.5, the baselines are 16 and 52.
            baseline = k == 0 ? font.Ascender(span.Size) : baseline + font.LineHeight(span.Size) * spacing;
            span.Baseline = baseline;
            // The descender is negative below the baseline, so subtracting it moves down.
            span.Bottom = baseline - font.Descender(span.Size);
        }
    }

    // ---- output ----

    private void Emit(int lineCount, TextAnchor alignment, float rectW, float rectH)
    {
        var font = _font!;
        float blockHeight = _spans[lineCount - 1].Bottom;
        // Depends on the order of TextAnchor's members: LowerCenter is 7, giving column 1 and row
        // 2.
        int column = (int)alignment % 3, row = (int)alignment / 3;
        // A block taller than the rect gets a negative top here, so it sticks out above in the
        // lower rows and at both ends in the middle ones.
        float top = row switch { 0 => 0, 1 => (rectH - blockHeight) * 0.5f, _ => rectH - blockHeight };

        if (_lines.Length < lineCount) Array.Resize(ref _lines, Math.Max(lineCount, _lines.Length * 2));
        float widest = 0;
        for (int k = 0; k < lineCount; k++)
        {
            ref readonly var span = ref _spans[k];
            float x = column switch { 0 => 0, 1 => (rectW - span.Width) * 0.5f, _ => rectW - span.Width };
            float y = top + span.Baseline;
            widest = Math.Max(widest, span.Width);

            ref var line = ref _lines[k];
            line.FirstGlyph = _glyphCount;
            line.X = x;
            line.Baseline = y;
            line.Width = span.Width;
            line.Ascent = font.Ascender(span.Size);
            line.Descent = -font.Descender(span.Size);
            // An empty last line has no item at Start, so it begins where the source of the last
            // item ends.
            line.SourceStart = span.Start < _itemCount ? _items[span.Start].Source : SourceEndOf(span.Start);
            line.SourceEnd = SourceEndOf(span.End);

            float pen = 0;
            for (int i = span.Start; i < span.End; i++)
            {
                if (i > span.Start) pen += _kern[i];
                ref readonly var item = ref _items[i];
                // Invisible items move the pen without producing a glyph, so glyph indexes and
                // item indexes differ.
                if ((item.Kind & CharKind.Invisible) == 0)
                {
                    if (_glyphCount == _glyphs.Length) Array.Resize(ref _glyphs, _glyphs.Length * 2);
                    ref var g = ref _glyphs[_glyphCount++];
                    g.Codepoint = item.Codepoint;
                    g.X = x + pen;
                    g.Y = y;
                    g.Size = _sizes[i];
                    g.Color = item.Color;
                    g.Advance = _advance[i];
                    g.SourceIndex = item.Source;
                }
                pen += _advance[i];
            }
            line.GlyphCount = _glyphCount - line.FirstGlyph;
        }
        _lineCount = lineCount;
        TextSize = new Vector2(widest, blockHeight);
    }

    /// <summary>The source index just past item <paramref name="itemEnd"/> - 1 (0 for the first).</summary>
    private int SourceEndOf(int itemEnd)
    {
        if (itemEnd <= 0) return 0;
        ref readonly var last = ref _items[itemEnd - 1];
        return last.Source + last.SourceLength;
    }
}
