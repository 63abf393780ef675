/*
 * Extracts from a TrueType file the numbers needed to measure text: vertical metrics, glyph
 * advances, the character map and kerning pairs. Parse checks the signature, locates each table
 * through FindTable and reads them in an order that matters, since advances and the character map
 * need the glyph count first. ReadCmap picks one subtable and passes it to the reader for its
 * format. Tables are read through a Reader confined to their own bytes, and malformed data it
 * detects raises InvalidDataException. Nothing is kept between calls, and the Result holds copies,
 * not views of the input.
 */
using System.Buffers.Binary;

namespace Engine.UI;

/// <summary>Reads the metric tables of a TrueType file (head, hhea, maxp, hmtx, cmap, kern).</summary>
internal static class TrueTypeParser
{
    /// <summary>A run of consecutive codepoints mapped to consecutive glyphs.</summary>
    internal readonly record struct CmapRange(int Start, int End, long StartGlyph);

    /// <summary>
    /// Metrics are in font units, unscaled; dividing by UnitsPerEm and multiplying by a size gives
    /// pixels.
    /// </summary>
    internal sealed class Result
    {
        public int UnitsPerEm;
        public int NumGlyphs;
        public short Ascender, Descender, LineGap;
        /// <summary>
        /// Indexed directly by codepoint up to U+FFFF; 0 means the font has no glyph for it.
        /// </summary>
        public ushort[] BmpGlyphs = [];
        /// <summary>
        /// Runs from U+10000 up, sorted by start. Only a format 12 map fills this.
        /// </summary>
        public CmapRange[] Supplementary = [];
        public ushort[] Advances = [];
        /// <summary>
        /// Keyed by the left glyph in the high 16 bits and the right glyph in the low 16; null when
        /// no usable pair was found.
        /// </summary>
        public Dictionary<uint, short>? Kerning;
    }

    private const uint TagTrue = 0x74727565;  // 'true', old Apple TrueType
    private const uint TagOtto = 0x4F54544F;  // 'OTTO', CFF outlines
    private const uint TagTtcf = 0x74746366;  // 'ttcf', a collection
    private const uint HeadMagic = 0x5F0F3CF5;

    public static Result Parse(ReadOnlySpan<byte> data)
    {
        var file = new Reader(data, 0, data.Length, "file header");
        if (data.Length < 12) throw new InvalidDataException($"Not a TrueType font: only {data.Length} bytes.");
        uint version = file.U32(0);
        if (version == TagOtto) throw new InvalidDataException("Not a TrueType font: OpenType with CFF outlines.");
        if (version == TagTtcf) throw new InvalidDataException("Not a TrueType font: a font collection (.ttc).");
        if (version != 0x00010000 && version != TagTrue)
            throw new InvalidDataException($"Not a TrueType font: unknown signature 0x{version:X8}.");

        int numTables = file.U16(4);
        // The directory is a 12-byte header plus 16 bytes per table. Checking it whole here lets
        // FindTable read records without bounds tests of its own.
        if (12 + 16 * numTables > data.Length)
            throw new InvalidDataException("Truncated TrueType font: the table directory runs past the end of the file.");

        var r = new Result();
        var head = FindTable(data, numTables, "head", required: true);
        var maxp = FindTable(data, numTables, "maxp", required: true);
        var hhea = FindTable(data, numTables, "hhea", required: true);
        var hmtx = FindTable(data, numTables, "hmtx", required: true);
        var cmap = FindTable(data, numTables, "cmap", required: true);
        // A missing kern table comes back as an empty Reader, which the length test further down
        // treats as no kerning.
        var kern = FindTable(data, numTables, "kern", required: false);

        if (head.U32(12) != HeadMagic) throw new InvalidDataException("Not a TrueType font: bad 'head' magic number.");
        r.UnitsPerEm = head.U16(18);
        // The lower bound also rules out zero, which would break any scaling that divides by this
        // value.
        if (r.UnitsPerEm < 16 || r.UnitsPerEm > 16384)
            throw new InvalidDataException($"Invalid TrueType font: unitsPerEm {r.UnitsPerEm} is out of range.");

        r.NumGlyphs = maxp.U16(4);
        if (r.NumGlyphs == 0) throw new InvalidDataException("Invalid TrueType font: no glyphs.");

        r.Ascender = hhea.S16(4);
        r.Descender = hhea.S16(6);
        r.LineGap = hhea.S16(8);
        int numHMetrics = hhea.U16(34);
        // Zero would make the fill below read index -1, and more metrics than glyphs would write
        // past the end of Advances.
        if (numHMetrics == 0 || numHMetrics > r.NumGlyphs)
            throw new InvalidDataException($"Invalid TrueType font: numberOfHMetrics {numHMetrics} for {r.NumGlyphs} glyphs.");

        // Glyphs past the last long metric repeat its advance.
        r.Advances = new ushort[r.NumGlyphs];
        // Each record is 4 bytes, an advance and then a side bearing that is skipped. With 3
        // records and 5 glyphs, glyphs 3 and 4 repeat the advance of glyph 2.
        for (int g = 0; g < numHMetrics; g++) r.Advances[g] = (ushort)hmtx.U16(g * 4);
        for (int g = numHMetrics; g < r.NumGlyphs; g++) r.Advances[g] = r.Advances[numHMetrics - 1];

        ReadCmap(cmap, r);
        if (kern.Length > 0) r.Kerning = ReadKern(kern);
        return r;
    }

    private static Reader FindTable(ReadOnlySpan<byte> data, int numTables, string tag, bool required)
    {
        // Packs the four letters in file order, so "head" becomes 0x68656164 and compares as a
        // single number.
        uint want = (uint)(tag[0] << 24 | tag[1] << 16 | tag[2] << 8 | tag[3]);
        for (int i = 0; i < numTables; i++)
        {
            int rec = 12 + 16 * i;
            if (BinaryPrimitives.ReadUInt32BigEndian(data[rec..]) != want) continue;
            uint offset = BinaryPrimitives.ReadUInt32BigEndian(data[(rec + 8)..]);
            uint length = BinaryPrimitives.ReadUInt32BigEndian(data[(rec + 12)..]);
            // Added as 64-bit values, because two large 32-bit numbers could wrap to a small sum
            // and pass. Once this holds, both casts to int fit.
            if ((ulong)offset + length > (ulong)data.Length)
                throw new InvalidDataException($"Truncated TrueType font: table '{tag}' runs past the end of the file.");
            return new Reader(data, (int)offset, (int)length, tag);
        }
        if (required) throw new InvalidDataException($"Invalid TrueType font: the '{tag}' table is missing.");
        return default;
    }

    private static void ReadCmap(Reader cmap, Result r)
    {
        // Best Unicode subtable: full-range format 12 first, then BMP format 4.
        int numSub = cmap.U16(2);
        int bestOffset = -1, bestScore = 0;
        for (int i = 0; i < numSub; i++)
        {
            int platform = cmap.U16(4 + 8 * i), encoding = cmap.U16(6 + 8 * i);
            uint offset = cmap.U32(8 + 8 * i);
            // Checked as unsigned before the cast, so a huge offset can't turn into a negative
            // position.
            if (offset >= (uint)cmap.Length) throw new InvalidDataException("Truncated TrueType font: a 'cmap' subtable lies outside the table.");
            int format = cmap.U16((int)offset);
            // Platform 0 is Unicode; platform 3 is Windows, where encoding 1 covers the BMP and 10
            // the full range.
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode) continue;
            // Format outranks platform: 5 and 4 for format 12, 3 and 2 for format 4. Other formats
            // score 0 and can't win, and on a tie the earlier subtable stays.
            int score = format switch { 12 => platform == 3 ? 5 : 4, 4 => platform == 3 ? 3 : 2, _ => 0 };
            if (score > bestScore) { bestScore = score; bestOffset = (int)offset; }
        }
        if (bestOffset < 0) throw new InvalidDataException("Unsupported TrueType font: no Unicode character map (format 4 or 12).");

        r.BmpGlyphs = new ushort[0x10000];
        if (cmap.U16(bestOffset) == 12) ReadFormat12(cmap, bestOffset, r);
        else ReadFormat4(cmap, bestOffset, r);
    }

    private static void ReadFormat4(Reader cmap, int s, Result r)
    {
        // The file stores twice the segment count.
        int segCount = cmap.U16(s + 6) / 2;
        // The extra 2 skips a padding field between the end codes and the start codes.
        int endCodes = s + 14, startCodes = endCodes + 2 * segCount + 2;
        int deltas = startCodes + 2 * segCount, rangeOffsets = deltas + 2 * segCount;
        cmap.Require(rangeOffsets + 2 * segCount);
        for (int i = 0; i < segCount; i++)
        {
            int end = cmap.U16(endCodes + 2 * i), start = cmap.U16(startCodes + 2 * i);
            int delta = cmap.U16(deltas + 2 * i);
            int rangeOffsetPos = rangeOffsets + 2 * i;
            int rangeOffset = cmap.U16(rangeOffsetPos);
            // U+FFFF is left out because the format uses it to mark the closing segment.
            for (int c = start; c <= end && c < 0xFFFF; c++)
            {
                int g;
                // The sum wraps at 16 bits, which is how a delta acts as negative: 0x41 plus
                // 0xFFE3 gives glyph 0x24.
                if (rangeOffset == 0) g = (c + delta) & 0xFFFF;
                else
                {
                    // The offset counts from the position of its own entry in the file, not from
                    // the start of the subtable.
                    g = cmap.U16(rangeOffsetPos + rangeOffset + 2 * (c - start));
                    // A stored 0 means no glyph and must stay 0, so the delta isn't added to it.
                    if (g != 0) g = (g + delta) & 0xFFFF;
                }
                // Glyph numbers beyond the font's count are dropped, leaving the character
                // unmapped.
                if (g < r.NumGlyphs) r.BmpGlyphs[c] = (ushort)g;
            }
        }
    }

    private static void ReadFormat12(Reader cmap, int s, Result r)
    {
        uint numGroups = cmap.U32(s + 12);
        // Computed in 64 bits so a huge group count can't wrap. Passing it also means the count
        // fits the int loop below.
        if ((ulong)s + 16 + 12UL * numGroups > (ulong)cmap.Length)
            throw new InvalidDataException("Truncated TrueType font: 'cmap' format 12 groups run past the table.");
        var supplementary = new List<CmapRange>();
        for (int i = 0; i < (int)numGroups; i++)
        {
            int p = s + 16 + 12 * i;
            // Clamping the end to the last Unicode codepoint keeps the range within int.
            uint start = cmap.U32(p), end = Math.Min(cmap.U32(p + 4), 0x10FFFFu), glyph = cmap.U32(p + 8);
            if (start > end) continue;
            for (uint c = start; c <= end && c < 0x10000; c++)
            {
                long g = glyph + (long)(c - start);
                if (g < r.NumGlyphs) r.BmpGlyphs[c] = (ushort)g;
            }
            if (end >= 0x10000)
            {
                // A group may cross the boundary. One from U+FFF0 to U+1000F starting at glyph 100
                // puts glyphs 100 to 115 in the BMP table, and its supplementary run starts at
                // glyph 116.
                uint from = Math.Max(start, 0x10000u);
                supplementary.Add(new CmapRange((int)from, (int)end, glyph + (long)(from - start)));
            }
        }
        supplementary.Sort((a, b) => a.Start.CompareTo(b.Start));
        r.Supplementary = supplementary.ToArray();
    }

    private static Dictionary<uint, short>? ReadKern(Reader kern)
    {
        // Only the classic (version 0) table; Apple's version 1 layout is skipped.
        if (kern.Length < 4 || kern.U16(0) != 0) return null;
        int numSub = kern.U16(2);
        var pairs = new Dictionary<uint, short>();
        int p = 4;
        for (int i = 0; i < numSub; i++)
        {
            int length = kern.U16(p + 2), coverage = kern.U16(p + 4);
            // The high byte of coverage is the format; the low bits are flags.
            int format = coverage >> 8;
            bool horizontal = (coverage & 1) != 0, minimum = (coverage & 2) != 0, cross = (coverage & 4) != 0;
            bool replace = (coverage & 8) != 0;
            if (format != 0)
            {
                // A length shorter than the 6-byte subtable header can't be stepped over, and 0
                // would never advance, so reading stops and the pairs found so far are kept.
                if (length < 6) break;
                p += length;
                continue;
            }
            int nPairs = kern.U16(p + 6);
            // Skips the 6-byte header and 8 bytes holding the pair count and search fields.
            int first = p + 14;
            kern.Require(first + 6 * nPairs);
            // Vertical, minimum and cross-stream subtables are passed over without adding pairs.
            if (horizontal && !minimum && !cross)
            {
                for (int k = 0; k < nPairs; k++)
                {
                    int q = first + 6 * k;
                    uint key = (uint)kern.U16(q) << 16 | (uint)kern.U16(q + 2);
                    short value = kern.S16(q + 4);
                    // Values for the same pair add up across subtables unless the replace flag is
                    // set. The sum is clamped, so 30000 plus 10000 is stored as 32767.
                    if (!replace && pairs.TryGetValue(key, out short old)) value = (short)Math.Clamp(old + value, short.MinValue, short.MaxValue);
                    pairs[key] = value;
                }
            }
            // The 16-bit length overflows for big subtables, so step by the pair count.
            p = first + 6 * nPairs;
        }
        return pairs.Count > 0 ? pairs : null;
    }

    /// <summary>Big-endian reads inside one table; any read past its end means a truncated file.</summary>
    private readonly ref struct Reader
    {
        /// <summary>
        /// Holding a span makes this a ref struct, so it can't be stored in a class field or
        /// outlive the caller's data.
        /// </summary>
        private readonly ReadOnlySpan<byte> _table;
        private readonly string _tag;

        public Reader(ReadOnlySpan<byte> data, int offset, int length, string tag)
        {
            _table = data.Slice(offset, length);
            _tag = tag;
        }

        public int Length => _table.Length;

        public void Require(int end)
        {
            // The negative test catches positions that overflowed int on the way here.
            if (end > _table.Length || end < 0)
                throw new InvalidDataException($"Truncated TrueType font: table '{_tag}' is too short.");
        }

        public int U16(int at)
        {
            Require(at + 2);
            return BinaryPrimitives.ReadUInt16BigEndian(_table[at..]);
        }

        public short S16(int at)
        {
            Require(at + 2);
            return BinaryPrimitives.ReadInt16BigEndian(_table[at..]);
        }

        public uint U32(int at)
        {
            Require(at + 4);
            return BinaryPrimitives.ReadUInt32BigEndian(_table[at..]);
        }
    }
}
