/*
 * Checks TextLayout, which turns a string and TextSettings into positioned glyphs and lines:
 * wrapping, breaks, alignment, truncation, best fit, rich text tags and odd characters. Most tests
 * build settings with Settings, run them through Lay, and compare the result as strings made by
 * Lines or GlyphText. Expected positions are computed from the font's own metrics, with Y growing
 * downwards from the top of the rect. Some tests reuse one layout on purpose, to show that nothing
 * of an earlier text remains and that a repeated layout allocates nothing.
 */
using System.Numerics;
using System.Text;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI.Typography;

public class TextLayoutTests
{
    private const float Size = 20f;
    /// <summary>
    /// Slack for float rounding where a width or edge is compared with a limit; the equality checks
    /// round to decimals instead.
    /// </summary>
    private const float Tol = 1e-3f;
    private static Font F => TestFonts.Regular;

    /// <summary>
    /// The default rect is large enough that short texts neither wrap nor get cut, so a test sets
    /// only the limit it is about.
    /// </summary>
    private static TextSettings Settings(float width = 1000, float height = 1000) =>
        TextSettings.Create(F, Size, new Vector2(width, height));

    private static TextLayout Lay(string text, TextSettings s)
    {
        var layout = new TextLayout();
        layout.Layout(text, s);
        return layout;
    }

    /// <summary>The source text of each line, without trailing spaces.</summary>
    private static string Lines(TextLayout layout, string text)
    {
        // The ranges index the source string, so tags would show up here. A blank line gives an
        // empty entry: "a\n\nb" becomes "a||b".
        var parts = new List<string>();
        foreach (var line in layout.Lines) parts.Add(text[line.SourceStart..line.SourceEnd].TrimEnd());
        return string.Join("|", parts);
    }

    private static string GlyphText(TextLayout layout)
    {
        // Spaces, tabs and line breaks have no glyphs, so the result holds visible characters
        // only. ConvertFromUtf32 turns a codepoint above U+FFFF back into its two chars.
        var sb = new StringBuilder();
        foreach (var g in layout.Glyphs) sb.Append(char.ConvertFromUtf32(g.Codepoint));
        return sb.ToString();
    }

    /// <summary>
    /// Measured with rich text off, so tags in the string count as plain characters.
    /// </summary>
    private static float Width(string s) => TextLayout.MeasureWidth(s, F, Size, false);

    // ---- wrapping ----

    [Theory]
    [InlineData("abc abc abc", "abc abc", 0.5f, "abc abc|abc")]
    [InlineData("abc abc abc", "abc abc", -0.5f, "abc|abc|abc")]
    [InlineData("abc   abc", "abc", 0.5f, "abc|abc")]                 // spaces at the wrap are dropped
    [InlineData("well-known fact", "well-kno", 0f, "well-|known|fact")] // break after a hyphen
    [InlineData("abcdefgh", "abc", 0.5f, "abc|def|gh")]               // a word longer than the line
    [InlineData("ab cdefghij", "abc", 0.5f, "ab|cde|fgh|ij")]
    [InlineData("one two\nthree four", "one two", 0.5f, "one two|three|four")]
    [InlineData("fits exactly", "fits exactly", 0f, "fits exactly")]
    public void Wrapping_breaks_at_spaces_hyphens_then_characters(string text, string fit, float slack, string expected)
    {
        // The width comes from a piece of text, so the cases hold for whatever metrics the font
        // has. Half a pixel more lets "abc abc" stay together, half a pixel less splits it. With
        // slack 0 "fits exactly" must be accepted at precisely its own width.
        var layout = Lay(text, Settings(Width(fit) + slack));
        Assert.Equal(expected, Lines(layout, text));
        Assert.Equal(expected.Split('|').Length, layout.LineCount);
    }

    public static TheoryData<string> Paragraphs => new()
    {
        "The quick brown fox jumps over the lazy dog. Pack my box with five dozen liquor jugs!",
        "Größenänderung der Übermäßigkeit: Straßenbahnhaltestelle, Donaudampfschifffahrtsgesellschaft.",
        "Ça a été déjà vu où l’œil voit Noël — naïve, cœur, garçon; «très» ¿Dónde está el niño? ¡Olé!",
        "Съешь же ещё этих мягких французских булок, да выпей чаю. Достопримечательности.",
        "AV To LT well-known state-of-the-art tab\there  many    spaces",
    };

    [Theory]
    [MemberData(nameof(Paragraphs))]
    public void Wrapped_lines_never_exceed_the_width_and_keep_every_character(string text)
    {
        string visible = new string(text.Where(c => !char.IsWhiteSpace(c)).ToArray());
        // One layout serves all widths, so anything left over from a wider or narrower pass would
        // show up.
        var layout = new TextLayout();
        // Runs from 8 to 400 in steps of 7, 57 widths, from about one letter per line up to
        // several words.
        for (float width = 8; width <= 400; width += 7)
        {
            var s = Settings(width);
            // Narrow widths need many lines; truncation would drop the lower ones and break the
            // check that every character is kept.
            s.VerticalOverflow = VerticalWrapMode.Overflow;
            layout.Layout(text, s);
            Assert.Equal(visible, GlyphText(layout));
            foreach (var line in layout.Lines)
            {
                // A line refers to its glyphs by start and count within the layout's single glyph
                // list.
                var glyphs = layout.Glyphs.Slice(line.FirstGlyph, line.GlyphCount);
                if (glyphs.Length <= 1) continue; // a lone character may be wider than the line
                var last = glyphs[^1];
                Assert.True(line.Width <= width + Tol, $"line {line.Width} > {width}");
                // The line's reported width and the end of its last glyph are checked apart, as
                // one could be right while the other is not.
                Assert.True(last.X + last.Advance <= width + Tol, $"glyph ends at {last.X + last.Advance} > {width}");
                Assert.True(glyphs[0].X >= -Tol);
            }
        }
    }

    [Fact]
    public void Overflow_keeps_one_line_and_reports_the_preferred_width()
    {
        const string text = "a long line that would wrap";
        var s = Settings(50);
        s.HorizontalOverflow = HorizontalWrapMode.Overflow;
        var layout = Lay(text, s);
        // With horizontal overflow the width of 50 no longer breaks the line, and TextSize reports
        // the full width beyond the rect.
        Assert.Equal(1, layout.LineCount);
        Assert.Equal(Width(text), layout.PreferredWidth, 3);
        Assert.Equal(Width(text), layout.TextSize.X, 3);

        // Wrapped, the preferred width is still the unwrapped one.
        var wrapped = Lay(text, Settings(50));
        Assert.True(wrapped.LineCount > 1);
        Assert.Equal(Width(text), wrapped.PreferredWidth, 3);
        Assert.True(wrapped.TextSize.X <= 50 + Tol);
    }

    // ---- line breaks and vertical metrics ----

    [Theory]
    [InlineData("a\nb", "a|b")]
    [InlineData("a\r\nb", "a|b")]
    [InlineData("a\rb", "a|b")]
    [InlineData("a\n\nb", "a||b")]
    [InlineData("a\n", "a|")]
    [InlineData("\n", "|")]
    [InlineData("a\u2028b", "a|b")]
    public void Explicit_breaks_start_new_lines(string text, string expected)
    {
        var layout = Lay(text, Settings());
        // "\r\n" counts as one break, and a break at the end opens an empty last line, so "a\n"
        // has two lines.
        Assert.Equal(expected, Lines(layout, text));
        Assert.Equal(text.Replace("\r", "").Replace("\n", "").Replace("\u2028", ""), GlyphText(layout));
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(1.5f)]
    [InlineData(0.8f)]
    public void Baselines_start_at_the_ascender_and_step_by_line_height(float spacing)
    {
        var s = Settings();
        s.LineSpacing = spacing;
        var layout = Lay("A\nB\n\nC", s);
        Assert.Equal(4, layout.LineCount);
        // Spacing scales only the step between baselines; the first baseline stays one ascender
        // below the top.
        float asc = F.Ascender(Size), step = F.LineHeight(Size) * spacing;
        for (int k = 0; k < 4; k++) Assert.Equal(asc + k * step, layout.Lines[k].Baseline, 3);
        Assert.Equal(asc, layout.Glyphs[0].Y, 3);
        // The blank third line has no glyph, so index 2 is the C, on the fourth line.
        Assert.Equal(asc + 3 * step, layout.Glyphs[2].Y, 3);
        // Neither the first ascender nor the last descender is scaled. At spacing 1.5 the step is
        // about 34.92, so the height is 18.56 + 3 * 34.92 + 4.72, about 128.05.
        float height = asc + 3 * step - F.Descender(Size);
        Assert.Equal(height, layout.PreferredHeight, 3);
        Assert.Equal(height, layout.TextSize.Y, 3);
    }

    [Fact]
    public void Glyphs_advance_with_kerning_and_tabs()
    {
        var layout = Lay("AVa\tb", Settings());
        var g = layout.Glyphs;
        Assert.Equal("AVab", GlyphText(layout));
        Assert.Equal(0f, g[0].X);
        // Kerning is added to the left letter's advance: (1401 - 131) * 20 / 2048, about 12.40
        // pixels.
        Assert.Equal(F.GetAdvance('A', Size) + F.GetKerning('A', 'V', Size), g[1].X, 3);
        // Makes sure the pair really is kerned, else the check above would pass without any
        // kerning.
        Assert.True(F.GetKerning('A', 'V', Size) < 0);
        // A tab is a fixed advance of four spaces, about 25.43 pixels, wherever it starts; it does
        // not jump to a tab stop.
        float tab = 4 * F.GetAdvance(' ', Size);
        Assert.Equal(g[2].X + F.GetAdvance('a', Size) + tab, g[3].X, 3);
        Assert.Equal(g[3].X + F.GetAdvance('b', Size), layout.Lines[0].Width, 3);
        Assert.Equal(layout.Lines[0].Width, TextLayout.MeasureWidth("AVa\tb", F, Size, false), 3);
    }

    // ---- alignment ----

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.UpperCenter, 0.5f, 0f)]
    [InlineData(TextAnchor.UpperRight, 1f, 0f)]
    [InlineData(TextAnchor.MiddleLeft, 0f, 0.5f)]
    [InlineData(TextAnchor.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(TextAnchor.MiddleRight, 1f, 0.5f)]
    [InlineData(TextAnchor.LowerLeft, 0f, 1f)]
    [InlineData(TextAnchor.LowerCenter, 0.5f, 1f)]
    [InlineData(TextAnchor.LowerRight, 1f, 1f)]
    public void Alignment_places_each_line_and_the_block(TextAnchor anchor, float fx, float fy)
    {
        const float w = 300, h = 200;
        var s = Settings(w, h);
        s.Alignment = anchor;
        var layout = Lay("Hello\nwide world", s);

        float asc = F.Ascender(Size), lh = F.LineHeight(Size);
        // Two lines need the first ascender, one line step and the last descender, about 46.56
        // pixels.
        float blockHeight = asc + lh - F.Descender(Size);
        // The anchor's factor is the share of free height put above the block: 0 for upper, 0.5
        // for middle, 1 for lower. In the middle this is (200 - 46.56) / 2, about 76.72.
        float top = (h - blockHeight) * fy;
        string[] lines = ["Hello", "wide world"];
        for (int k = 0; k < 2; k++)
        {
            var line = layout.Lines[k];
            // Each line is aligned by its own width, not by that of the widest line, so the two
            // start at different places unless they are left-aligned.
            float expectedX = (w - Width(lines[k])) * fx;
            Assert.Equal(expectedX, line.X, 3);
            Assert.Equal(expectedX, layout.Glyphs[line.FirstGlyph].X, 3);
            Assert.Equal(top + asc + k * lh, layout.Glyphs[line.FirstGlyph].Y, 3);
        }
    }

    [Fact]
    public void Trailing_spaces_do_not_shift_right_aligned_lines()
    {
        var s = Settings(200);
        s.Alignment = TextAnchor.UpperRight;
        // If the trailing spaces counted towards the width, the first line would start further
        // left than the second.
        var layout = Lay("end   \nend", s);
        Assert.Equal(layout.Lines[1].X, layout.Lines[0].X, 3);
    }

    // ---- truncation and best fit ----

    [Theory]
    [InlineData(VerticalWrapMode.Truncate, 2, "12")]
    [InlineData(VerticalWrapMode.Overflow, 5, "12345")]
    public void Truncation_drops_lines_below_the_rect(VerticalWrapMode mode, int lines, string glyphs)
    {
        // Room for exactly two lines, with half a pixel so that rounding cannot drop the second; a
        // third would need about 23.28 more.
        float twoLines = F.Ascender(Size) + F.LineHeight(Size) - F.Descender(Size);
        var s = Settings(100, twoLines + 0.5f);
        s.VerticalOverflow = mode;
        var layout = Lay("1\n2\n3\n4\n5", s);
        Assert.Equal(lines, layout.LineCount);
        Assert.Equal(glyphs, GlyphText(layout));
        // The preferred height counts all five lines in both modes, so a caller can still learn
        // how much room the text wants.
        float all = F.Ascender(Size) + 4 * F.LineHeight(Size) - F.Descender(Size);
        Assert.Equal(all, layout.PreferredHeight, 3);
    }

    [Fact]
    public void Truncation_keeps_the_first_line_even_in_a_tiny_rect()
    {
        var s = Settings(100, 1);
        s.Alignment = TextAnchor.LowerLeft;
        // One line needs about 23.28 pixels and the rect has 1, yet the first line stays, so a
        // small box never becomes empty.
        var layout = Lay("first\nsecond", s);
        Assert.Equal(1, layout.LineCount);
        Assert.Equal("first", GlyphText(layout));
        // Bottom-aligned, the block's bottom sits on the rect's bottom.
        Assert.Equal(1f + F.Descender(Size), layout.Glyphs[0].Y, 3);
    }

    public static TheoryData<string, float, float, HorizontalWrapMode> FitCases => new()
    {
        { "A sentence long enough to need several lines in a small box, or a smaller font.", 150, 60, HorizontalWrapMode.Wrap },
        { "Один, два, три: текст по-русски, который надо уменьшить", 120, 80, HorizontalWrapMode.Wrap },
        { "One line that must shrink to fit", 140, 100, HorizontalWrapMode.Overflow },
    };

    [Theory]
    [MemberData(nameof(FitCases))]
    public void Best_fit_picks_the_largest_size_that_fits(string text, float w, float h, HorizontalWrapMode wrap)
    {
        var s = Settings(w, h);
        s.FontSize = 40;
        s.HorizontalOverflow = wrap;
        s.BestFit = true;
        s.MinSize = 6;
        s.MaxSize = 40;
        var layout = Lay(text, s);

        float used = layout.UsedFontSize;
        // Below the requested 40, so each case really had to shrink.
        Assert.InRange(used, 6, 39);
        Assert.True(layout.TextSize.Y <= h + Tol && layout.TextSize.X <= w + Tol);
        // Without size tags, the chosen size applies to each glyph alike.
        Assert.All(layout.Glyphs.ToArray(), g => Assert.Equal(used, g.Size));
        string visible = new string(text.Where(c => !char.IsWhiteSpace(c)).ToArray());
        Assert.Equal(visible, GlyphText(layout)); // nothing truncated

        // One pixel larger no longer fits.
        var bigger = s;
        bigger.BestFit = false;
        bigger.FontSize = used + 1;
        var check = Lay(text, bigger);
        // The preferred height is used because truncation would hide lines that no longer fit. The
        // widest line covers the overflow case, where height is not what limits the size.
        Assert.True(check.PreferredHeight > h || WidestLine(check) > w);
    }

    private static float WidestLine(TextLayout layout)
    {
        // Starts at zero, so a layout without lines gives 0.
        float w = 0;
        foreach (var line in layout.Lines) w = Math.Max(w, line.Width);
        return w;
    }

    [Theory]
    [InlineData(30f, 40f, 30f)]  // fits at the requested size: no growth
    [InlineData(60f, 40f, 40f)]  // capped by the maximum
    public void Best_fit_keeps_a_size_that_already_fits(float fontSize, float maxSize, float expected)
    {
        // The box is far too large to matter, so the result is the smaller of the requested size
        // and the maximum.
        var s = Settings(1000, 1000);
        s.FontSize = fontSize;
        s.BestFit = true;
        s.MinSize = 10;
        s.MaxSize = maxSize;
        var layout = Lay("short", s);
        Assert.Equal(expected, layout.UsedFontSize);
        Assert.Equal(TextLayout.MeasureWidth("short", F, expected, false), layout.PreferredWidth, 3);
    }

    [Fact]
    public void Best_fit_stops_at_the_minimum_size()
    {
        // At the minimum of 12 one line needs 2384 * 12 / 2048, about 13.97 pixels, more than the
        // height of 10, so no allowed size fits.
        var s = Settings(30, 10);
        s.FontSize = 40;
        s.BestFit = true;
        s.MinSize = 12;
        s.MaxSize = 40;
        var layout = Lay("far too much text for this box", s);
        Assert.Equal(12f, layout.UsedFontSize);
        Assert.Equal(1, layout.LineCount); // truncated at the minimum
    }

    // ---- rich text ----

    [Theory]
    [InlineData("<b>bold</b> <i>it</i>", "boldit")]
    [InlineData("<B>caps</B>", "caps")]
    [InlineData("a<color=#FF0000>b</color>c", "abc")]
    [InlineData("<color=\"#FF0000\">q</color>", "q")]
    [InlineData("<foo>x", "<foo>x")]
    [InlineData("<color=red>x", "<color=red>x")]
    [InlineData("<color=#GG0000>x", "<color=#GG0000>x")]
    [InlineData("<color=#FF00>x", "<color=#FF00>x")]
    [InlineData("<color=#FF0000 x", "<color=#FF0000x")]
    [InlineData("</color>x", "</color>x")]
    [InlineData("<size=abc>x", "<size=abc>x")]
    [InlineData("<size=-3>x", "<size=-3>x")]
    [InlineData("1 < 2 > 0", "1<2>0")]
    [InlineData("<<b>>", "<>")]
    [InlineData("<b\n>", "<b>")]
    public void Tags_are_applied_or_shown_literally(string text, string glyphs)
    {
        // A tag is taken only when it is complete and its value can be read; otherwise its
        // characters are shown as typed. In "<<b>>" the inner tag is applied and the outer
        // brackets stay. GlyphText drops spaces and breaks, which is why "<color=#FF0000 x" is
        // expected without its space.
        Assert.Equal(glyphs, GlyphText(Lay(text, Settings())));
    }

    [Fact]
    public void Tags_are_literal_without_rich_text()
    {
        var s = Settings();
        s.RichText = false;
        Assert.Equal("<b>x</b>", GlyphText(Lay("<b>x</b>", s)));
        Assert.Equal(Width("<b>x</b>"), TextLayout.MeasureWidth("<b>x</b>", F, Size, false), 3);
        // Measuring with rich text on skips the tags, and bold adds nothing to the width.
        Assert.Equal(Width("x"), TextLayout.MeasureWidth("<b>x</b>", F, Size, true), 3);
    }

    [Fact]
    public void Colour_tags_nest_replace_rgb_and_multiply_alpha()
    {
        var s = Settings();
        // The base alpha of 0.5 makes it visible that a tag replaces red, green and blue but only
        // scales alpha.
        s.Color = new Color(0.2f, 0.4f, 0.6f, 0.5f);
        var layout = Lay("a<color=#FF0000>b<color=#00FF0080>c</color>d</color>e</color>f", s);
        // Two tags are opened and three closed, so the third closing tag matches nothing and stays
        // in the text.
        Assert.Equal("abcd" + "e</color>f", GlyphText(layout));
        var g = layout.Glyphs;
        Assert.Equal(s.Color, g[0].Color);
        Assert.Equal(new Color(1, 0, 0, 0.5f), g[1].Color);
        // Alpha 80 in hex is 128, so the result is 0.5 * 128 / 255, about 0.251.
        Assert.Equal(new Color(0, 1, 0, 0.5f * (128 / 255f)), g[2].Color);
        // Closing the inner tag returns to the enclosing red, not to the base colour.
        Assert.Equal(new Color(1, 0, 0, 0.5f), g[3].Color);
        Assert.Equal(s.Color, g[4].Color); // unmatched closing tag shows as text in the base colour
    }

    [Fact]
    public void Size_tags_change_glyph_size_and_line_metrics()
    {
        var layout = Lay("a<size=40>B</size>c\nd", Settings());
        var g = layout.Glyphs;
        Assert.Equal([Size, 40f, Size, Size], g.ToArray().Select(x => x.Size));
        // No kerning term is expected between letters of different sizes.
        Assert.Equal(F.GetAdvance('a', Size), g[1].X, 3);
        Assert.Equal(g[1].X + F.GetAdvance('B', 40), g[2].X, 3);
        // The largest size on a line sets its baseline, so the small letters beside the B move
        // down with it.
        Assert.Equal(F.Ascender(40), layout.Lines[0].Baseline, 3);
        // The second line holds only normal text, so the step is its own line height: about 37.13
        // + 23.28 = 60.41.
        Assert.Equal(F.Ascender(40) + F.LineHeight(Size), layout.Lines[1].Baseline, 3);
        Assert.Equal(Width("a") + F.GetAdvance('B', 40) + Width("c"), TextLayout.MeasureWidth("a<size=40>B</size>c", F, Size, true), 3);
    }

    [Fact]
    public void Best_fit_shrinks_tag_sizes_in_proportion()
    {
        var s = Settings(60, 1000);
        s.HorizontalOverflow = HorizontalWrapMode.Overflow;
        s.BestFit = true;
        s.MinSize = 4;
        s.MaxSize = 40;
        var layout = Lay("<size=40>Big</size> small", s);
        float used = layout.UsedFontSize;
        Assert.True(used < Size);
        var g = layout.Glyphs;
        // The tag's 40 is twice the base size of 20 and keeps that ratio: if the base shrinks to
        // 10, "Big" is drawn at 20.
        Assert.Equal(2 * used, g[0].Size, 3);
        Assert.Equal(used, g[^1].Size, 3);
        Assert.True(layout.TextSize.X <= 60 + Tol);
    }

    // ---- characters ----

    [Fact]
    public void Surrogate_pairs_become_one_glyph()
    {
        const string text = "a\U0001F600b";
        var layout = Lay(text, Settings());
        var g = layout.Glyphs;
        Assert.Equal(3, g.Length);
        Assert.Equal(0x1F600, g[1].Codepoint);
        Assert.Equal(1, g[1].SourceIndex);
        // Source indices count UTF-16 units: the emoji takes 1 and 2, so the b is at 3 though it
        // is the third glyph.
        Assert.Equal(3, g[2].SourceIndex);
        Assert.Equal(g[1].X + F.GetAdvance(0x1F600, Size), g[2].X, 3);
    }

    [Theory]
    [InlineData(0xD83D)]  // lone high surrogate
    [InlineData(0xDE00)]  // lone low surrogate
    public void Lone_surrogates_become_the_replacement_character(int unit)
    {
        // The unit comes in as a number because attribute strings are stored as UTF-8, which
        // cannot hold a lone surrogate.
        string text = "a" + (char)unit + "b";
        var g = Lay(text, Settings()).Glyphs;
        Assert.Equal(3, g.Length);
        Assert.Equal(0xFFFD, g[1].Codepoint);
    }

    [Fact]
    public void Missing_glyphs_are_drawn_as_question_marks()
    {
        var layout = Lay("x中y", Settings());
        var g = layout.Glyphs;
        // The glyph carries the substitute's codepoint, so the character that was asked for can
        // only be found through the source text.
        Assert.Equal('?', g[1].Codepoint);
        Assert.Equal(F.GetAdvance('?', Size), g[2].X - g[1].X, 3);
    }

    [Fact]
    public void Empty_text_and_missing_font_lay_out_nothing()
    {
        var layout = Lay("", Settings());
        // Empty text has no lines at all, unlike "\n", which has two; a text of tags alone counts
        // as empty too.
        Assert.Equal(0, layout.LineCount);
        Assert.Equal(0, layout.Glyphs.Length);
        Assert.Equal(Vector2.Zero, layout.TextSize);

        Assert.Equal(0, Lay("<b></b>", Settings()).LineCount);

        var before = Font.Default;
        try
        {
            // With neither a font in the settings nor a default, the layout must come out empty
            // instead of throwing.
            Font.Default = null;
            var s = Settings();
            s.Font = null!;
            layout.Layout("text", s);
            Assert.Equal(0, layout.Glyphs.Length);

            Font.Default = F;
            // The same settings now work, so the default font is looked up when the text is laid
            // out, not when the settings are made.
            layout.Layout("text", s);
            Assert.Equal("text", GlyphText(layout));
        }
        finally { Font.Default = before; }
    }

    [Fact]
    public void A_reused_layout_shows_only_the_latest_text()
    {
        var layout = new TextLayout();
        layout.Layout("a long first text\nwith two lines", Settings(80));
        // The second text is shorter and has fewer lines, so leftovers of the first would show in
        // both checks.
        layout.Layout("hi", Settings(80));
        Assert.Equal("hi", GlyphText(layout));
        Assert.Equal(1, layout.LineCount);
    }

    // ---- allocations ----

    public static TheoryData<string, bool, bool, HorizontalWrapMode> AllocationCases => new()
    {
        { "Plain text that wraps over a few lines of the box", false, false, HorizontalWrapMode.Wrap },
        { "<color=#E5534B>Rich</color> <size=30>text</size> <b>with</b> <color=#6CC551FF>tags\nand</color> breaks 😀", true, false, HorizontalWrapMode.Wrap },
        { "Best fit over a long sentence that needs to shrink quite a bit to fit", true, true, HorizontalWrapMode.Wrap },
        { "Overflowing single line, best fit on", false, true, HorizontalWrapMode.Overflow },
    };

    [Theory]
    [MemberData(nameof(AllocationCases))]
    public void Laying_out_the_same_text_again_allocates_nothing(string text, bool rich, bool bestFit, HorizontalWrapMode wrap)
    {
        var s = Settings(120, 60);
        s.RichText = rich;
        s.BestFit = bestFit;
        s.HorizontalOverflow = wrap;
        s.FontSize = 24;
        var layout = new TextLayout();
        // Both calls read the same char array, so no string or conversion adds to the count.
        char[] buffer = text.ToCharArray();
        // The first round lets the buffers grow to the size this text needs; only the repeat must
        // be free of allocations.
        layout.Layout(buffer, s);
        TextLayout.MeasureWidth(buffer, F, 24, rich);

        // The counter covers this thread only, so tests running in parallel do not disturb it. The
        // assertions wait until it has been read again, since they may allocate themselves.
        long before = GC.GetAllocatedBytesForCurrentThread();
        layout.Layout(buffer, s);
        float w = TextLayout.MeasureWidth(buffer, F, 24, rich);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Guards against a pass that allocates nothing because it laid out nothing.
        Assert.True(layout.Glyphs.Length > 0 && w > 0);
    }
}
