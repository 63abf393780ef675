/*
 * Checks Font against DejaVu Sans: metrics, advances, kerning, codepoint coverage, and the refusal
 * of damaged files. Expected values are in font units, and asking for size 2048, the units per em,
 * makes one unit one pixel. The broken files are made in memory by Patch, which alters a copy of
 * the good file at a place found by TableRecord or TableOffset.
 */
using System.Buffers.Binary;
using System.Text;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI.Typography;

public class FontTests
{
    private static Font F => TestFonts.Regular;

    [Fact]
    public void Vertical_metrics_come_from_head_and_hhea()
    {
        Assert.Equal(2048f, F.UnitsPerEm);
        Assert.Equal("DejaVuSans", F.Name);
        // hhea of DejaVu Sans: ascender 1901, descender -483, line gap 0; one unit per pixel at size 2048.
        Assert.Equal(1901f, F.Ascender(2048), 3);
        // The descender is negative, so the line height is ascender minus descender plus gap: 1901
        // + 483 + 0 = 2384.
        Assert.Equal(-483f, F.Descender(2048), 3);
        Assert.Equal(2384f, F.LineHeight(2048), 3);
        Assert.Equal(1901f * 20 / 2048, F.Ascender(20), 4);
        Assert.True(F.Descender(20) < 0);
        Assert.Equal(F.Ascender(20) - F.Descender(20), F.LineHeight(20), 4);
        // The raster height spans ascender to descender, not the em: at size 20 it is 20 * 2384 /
        // 2048, about 23.28 pixels.
        Assert.Equal(20f * 2384 / 2048, F.RasterPixelHeight(20), 4);
    }

    [Theory]
    [InlineData(' ', 651)]
    [InlineData('A', 1401)]
    [InlineData('M', 1767)]
    [InlineData('a', 1255)]
    [InlineData('é', 1260)]
    [InlineData('Ж', 2206)]
    public void Advances_are_read_through_cmap_and_hmtx(char c, int units)
    {
        Assert.Equal(units, F.GetAdvance(c, 2048), 3);
        // Advances scale linearly with size: 'A' at 16 is 1401 * 16 / 2048, about 10.95 pixels.
        Assert.Equal(units * 16f / 2048, F.GetAdvance(c, 16), 4);
    }

    [Theory]
    [InlineData('A', 'V', -131)]
    [InlineData('T', 'o', -348)]
    [InlineData('L', 'T', -282)]
    [InlineData('A', 'A', 57)]
    [InlineData('o', 'o', 0)]
    public void Kerning_pairs_come_from_the_kern_table(char left, char right, int units)
    {
        // A negative value pulls the right letter closer and a positive one, as for "AA", pushes
        // it away; "oo" gives zero.
        Assert.Equal(units, F.GetKerning(left, right, 2048), 3);
    }

    public static TheoryData<string, string> Languages => new()
    {
        { "ASCII", AsciiPrintable() },
        { "Latin-1", Latin1Printable() },
        { "German", "Größenänderung: Übermäßig viele Äpfel, Öl und Straßen – „Grüße“!" },
        { "French", "Ça a été déjà vu où l’œil voit Noël, naïve, cœur, garçon, « très » ÂÊÎÔÛ ÀÈÙ Ÿ" },
        { "Spanish", "¿Dónde está el niño? ¡Olé! Añadir, pingüino, acción, ÁÉÍÓÚÑÜ" },
        { "Russian", "Съешь же ещё этих мягких французских булок, да выпей чаю. ЁЖЫЪЭЮЯ №" },
    };

    [Theory]
    [MemberData(nameof(Languages))]
    public void Regular_and_bold_cover_the_game_languages(string language, string text)
    {
        // Runes, not chars, are walked, so a surrogate pair would be checked as one codepoint.
        // Both weights must cover each text, since either may be asked to show it.
        foreach (var font in new[] { TestFonts.Regular, TestFonts.Bold })
            foreach (var rune in text.EnumerateRunes())
                Assert.True(font.HasGlyph(rune.Value), $"{font.Name} lacks U+{rune.Value:X4} '{rune}' ({language})");
    }

    [Fact]
    public void Codepoints_beyond_the_basic_plane_map_through_format_12()
    {
        Assert.True(F.HasGlyph(0x1F600));
        Assert.True(F.HasGlyph(0x10300));
        Assert.True(F.GetAdvance(0x1F600, 20) > 0);
        // 0x10FFFF is the last valid codepoint and has no glyph here; 0x110000 and -1 lie outside
        // the range and must answer false instead of throwing.
        Assert.False(F.HasGlyph(0x10FFFF));
        Assert.False(F.HasGlyph(0x110000));
        Assert.False(F.HasGlyph(-1));
    }

    [Theory]
    [InlineData(0x4E2D)]  // CJK, not in the font
    [InlineData(0xE000)]  // private use
    [InlineData(0x110000)] // not a codepoint
    public void Missing_glyphs_advance_like_a_question_mark(int codepoint)
    {
        Assert.False(F.HasGlyph(codepoint));
        Assert.Equal(F.GetAdvance('?', 18), F.GetAdvance(codepoint, 18));
        // Kerning uses the same substitute as the advance, so a missing character spaces exactly
        // like the question mark.
        Assert.Equal(F.GetKerning('?', 'A', 18), F.GetKerning(codepoint, 'A', 18));
    }

    [Fact]
    public void Supported_codepoints_are_sorted_and_match_HasGlyph()
    {
        var list = F.SupportedCodepoints;
        Assert.True(list.Count > 5000);
        // Strictly less, so the list holds no duplicates as well as being sorted.
        for (int i = 1; i < list.Count; i++) Assert.True(list[i - 1] < list[i]);
        Assert.Contains('A', list);
        Assert.Contains(0x1F600, list);
        Assert.DoesNotContain(0x4E2D, list);
        foreach (int cp in list) Assert.True(F.HasGlyph(cp));
    }

    [Fact]
    public void Bold_is_its_own_font()
    {
        Assert.Equal(2048f, TestFonts.Bold.UnitsPerEm);
        Assert.True(TestFonts.Bold.GetAdvance('a', 20) > F.GetAdvance('a', 20));
        // Compares references: each weight must hold its own array.
        Assert.NotSame(F.Bytes, TestFonts.Bold.Bytes);
    }

    [Fact]
    public void Bytes_are_the_file()
    {
        var bytes = File.ReadAllBytes(TestFonts.PathOf("DejaVuSans.ttf"));
        var font = Font.FromBytes(bytes, "copy");
        // The font keeps the very array it was given, so a caller that changes the array later
        // changes the font's bytes too.
        Assert.Same(bytes, font.Bytes);
        Assert.Equal("copy", font.Name);
        Assert.Equal(bytes, F.Bytes);
    }

    [Fact]
    public void Default_font_is_settable()
    {
        // The default is static and outlives this test, so it is put back even when the assertion
        // fails.
        var before = Font.Default;
        try
        {
            Font.Default = F;
            Assert.Same(F, Font.Default);
        }
        finally { Font.Default = before; }
    }

    /// <summary>
    /// The first string is the name given to the font, the second the key by which the test below
    /// picks the damage.
    /// </summary>
    public static TheoryData<string, string> BrokenFiles => new()
    {
        { "empty", "" },
        { "text", "hello, this is not a font at all" },
        { "cff", "OTTO" },
        { "collection", "ttcf" },
        { "half", "half" },
        { "directory only", "dir" },
        { "no cmap", "nocmap" },
        { "bad head magic", "magic" },
        { "table past end", "pastend" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void Broken_or_foreign_files_are_rejected(string what, string how)
    {
        var good = TestFonts.Regular.Bytes;
        // Each arm breaks one thing. "dir" keeps 12 + 16 * 20 = 332 bytes, the header and room for
        // 20 table records, so table data is missing. "nocmap" renames the tag in the record,
        // "magic" zeroes the four bytes at offset 12 of head, and "pastend" sets the length of
        // hmtx to 0x7F000000. Other keys are themselves the file's text.
        byte[] bytes = how switch
        {
            "" => [],
            "OTTO" or "ttcf" => Patch(good, 0, Encoding.ASCII.GetBytes(how)),
            "half" => good[..(good.Length / 2)],
            "dir" => good[..(12 + 16 * 20)],
            "nocmap" => Patch(good, TableRecord(good, "cmap"), "cmaX"u8.ToArray()),
            "magic" => Patch(good, TableOffset(good, "head") + 12, [0, 0, 0, 0]),
            "pastend" => Patch(good, TableRecord(good, "hmtx") + 12, [0x7F, 0, 0, 0]),
            _ => Encoding.ASCII.GetBytes(how),
        };
        var e = Assert.Throws<InvalidDataException>(() => Font.FromBytes(bytes, what));
        Assert.False(string.IsNullOrWhiteSpace(e.Message));
    }

    [Fact]
    public void LoadFile_names_the_file_in_errors()
    {
        // A fresh GUID keeps parallel runs from writing and deleting the same file.
        var path = Path.Combine(Path.GetTempPath(), $"notafont-{Guid.NewGuid():N}.ttf");
        File.WriteAllText(path, "not a font");
        try
        {
            var e = Assert.Throws<InvalidDataException>(() => Font.LoadFile(path));
            Assert.Contains(path, e.Message);
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void Per_frame_lookups_allocate_nothing()
    {
        const string text = "Größe Съешь 😀 Tokyo AV";
        // The first pass does one-time work, such as loading the font on first use, so that the
        // second measures the lookups alone.
        float sum = Lookups(text);
        long before = GC.GetAllocatedBytesForCurrentThread();
        sum += Lookups(text);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.True(sum > 0);
    }

    private static float Lookups(string text)
    {
        float sum = 0;
        for (int i = 0; i < text.Length; i++)
        {
            // Takes UTF-16 units, so the emoji is looked up as its two surrogate values and not as
            // one codepoint.
            int cp = text[i];
            sum += F.GetAdvance(cp, 20) + (F.HasGlyph(cp) ? 1 : 0);
            if (i > 0) sum += F.GetKerning(text[i - 1], cp, 20);
        }
        return sum;
    }

    private static string AsciiPrintable()
    {
        var sb = new StringBuilder();
        for (char c = ' '; c <= '~'; c++) sb.Append(c);
        return sb.ToString();
    }

    private static string Latin1Printable()
    {
        var sb = new StringBuilder();
        for (char c = '\u00A0'; c <= '\u00FF'; c++) sb.Append(c);
        return sb.ToString();
    }

    private static byte[] Patch(byte[] source, int at, byte[] bytes)
    {
        // The source is the shared array of TestFonts.Regular; writing into it would damage the
        // font for the other tests.
        var copy = (byte[])source.Clone();
        bytes.CopyTo(copy, at);
        return copy;
    }

    /// <summary>
    /// Returns where the table's directory record starts, not the table itself. The table count is
    /// at byte 4, and records of 16 bytes follow the 12-byte header: tag, checksum, offset, length,
    /// four bytes each and big-endian.
    /// </summary>
    private static int TableRecord(byte[] ttf, string tag)
    {
        int n = BinaryPrimitives.ReadUInt16BigEndian(ttf.AsSpan(4));
        for (int i = 0; i < n; i++)
            if (Encoding.ASCII.GetString(ttf, 12 + 16 * i, 4) == tag) return 12 + 16 * i;
        // A mistyped tag fails here instead of patching a wrong place.
        throw new InvalidOperationException(tag);
    }

    /// <summary>
    /// Bytes 8 to 11 of the record hold the table's offset from the start of the file.
    /// </summary>
    private static int TableOffset(byte[] ttf, string tag) =>
        (int)BinaryPrimitives.ReadUInt32BigEndian(ttf.AsSpan(TableRecord(ttf, tag) + 8));
}
