/*
 * Pins down the exact results of the shared helpers: checksums, TSV parsing, pooled lists, ranges,
 * comparisons, clamping, sums and random picks. The tests call the helpers directly, mostly with
 * literal inputs and results, so a changed edge case fails here even when ordinary input still
 * works. Two things need care after use: the random generator is shared and must be reset once it
 * was seeded, and rented lists are given back with Dispose. TrackingSequence is a source that
 * records whether its enumerator was disposed.
 */
using Corvel.Utils;
using Corvel.Utils.Extensions;
using Corvel.Utils.Pooling;
using Corvel.Utils.Runtime;
using Engine;
using Xunit;

namespace Game.Tests.Utils;

public class UtilsTests
{
    /// <summary>
    /// The length goes in from bit 16 up and the characters feed the low part: "a" is 1 * 65536 +
    /// 97 and "abc" is 3 * 65536 + 297. Null gives the same 0 as empty text.
    /// </summary>
    [Theory]
    [InlineData(null, 0)]
    [InlineData("", 0)]
    [InlineData("abc", 196905)]
    [InlineData("a", 65633)]
    public void Checksum_has_its_fixed_values(string? text, int expected) => Assert.Equal(expected, text.GetChecksum());

    [Fact]
    public void Checksum_keeps_only_sixteen_bits_of_the_length()
    {
        // Zero characters add nothing here, so only the length shows: 32768 << 16 is the sign bit
        // alone, 65536 << 16 is shifted out to 0, and 65537 looks the same as 1.
        Assert.Equal(int.MinValue, new string('\0', 32768).GetChecksum());
        Assert.Equal(0, new string('\0', 65536).GetChecksum());
        Assert.Equal(new string('\0', 1).GetChecksum(), new string('\0', 65537).GetChecksum());
    }

    [Fact]
    public void Tsv_drops_empty_lines_and_keeps_empty_cells()
    {
        // Splits into "a\tb", "" and "c\t". The middle line is dropped, but the tab ending the
        // last one still yields a second, empty cell.
        var rows = TSV.Parse("a\tb\r\n\r\nc\t", "\r\n");
        Assert.Equal(2, rows.Length);
        Assert.Equal(new[] { "a", "b" }, rows[0]);
        Assert.Equal(new[] { "c", "" }, rows[1]);
    }

    [Fact]
    public void TempList_grows_from_zero_and_enumerates_a_snapshot()
    {
        var list = TempList<int>.Rent(0);
        list.Add(1);
        list.Add(2);
        list.Add(3);
        // The enumerator fixes its extent here, so the 4 added next is in the list but not in the
        // loop.
        var e = list.GetEnumerator();
        list.Add(4);
        var seen = new List<int>();
        while (e.MoveNext()) seen.Add(e.Current);
        Assert.Equal(new[] { 1, 2, 3 }, seen);
        Assert.Equal(4, list.Count);
        Assert.Equal(4, list[3]);
        Assert.Throws<NotSupportedException>(() => e.Reset());
        // Count is 4, so 4 is the first index past the end.
        var ex = Assert.Throws<ArgumentOutOfRangeException>(() => list[4]);
        Assert.Equal("index", ex.ParamName);
        Assert.Throws<ArgumentOutOfRangeException>(() => list[-1]);
        list.Dispose();
        // A second Dispose must not throw.
        list.Dispose();
    }

    [Fact]
    public void TempList_growth_keeps_every_element()
    {
        var list = TempList<string>.Rent(2);
        for (int i = 0; i < 100; i++) list.Add("v" + i);
        int n = 0;
        foreach (var v in list) Assert.Equal("v" + n++, v);
        Assert.Equal(100, n);
        list.Dispose();
    }

    [Fact]
    public void Reversed_range_is_logged_once_and_repaired()
    {
        using var log = new LogCapture();
        // The minimum is pulled down to the maximum; the two are not swapped, so 5..3 becomes
        // 3..3.
        var r = new RangeInt(5, 3);
        Assert.Equal(3, r.Min);
        Assert.Equal(3, r.Max);
        Assert.Equal("3..3", r.ToString());
        Assert.Single(log.Errors, m => m.Contains("[RangeInt] - RangeInt: Incorrect Range min must be less then max"));
        Assert.Equal("2..4", new RangeInt(2, 4).ToString());
        // Still one error, so the valid range 2..4 logged nothing.
        Assert.Single(log.Errors);
    }

    /// <summary>
    /// Ordering is exact, so 1.000001 is both equal to 1 and more than 1. Equal and NotEqual are
    /// not opposites: for 0 and 0.00001 both give false. A value outside the enum gives false too.
    /// </summary>
    [Theory]
    [InlineData(ECompareType.Equal, 1f, 1.000001f, true)]
    [InlineData(ECompareType.MoreThan, 1.000001f, 1f, true)]
    [InlineData(ECompareType.NotEqual, 1f, 1.000001f, false)]
    [InlineData(ECompareType.Equal, 0f, 1e-5f, false)]
    [InlineData(ECompareType.NotEqual, 0f, 1e-5f, false)]
    [InlineData(ECompareType.EqualAndLess, 2f, 2f, true)]
    [InlineData((ECompareType)9, 2f, 2f, false)]
    public void Float_compare_uses_the_tolerance_only_for_equality(ECompareType type, float a, float b, bool expected) =>
        Assert.Equal(expected, type.Compare(a, b));

    [Theory]
    [InlineData(ECompareType.Equal, 3, 3, true)]
    [InlineData(ECompareType.NotEqual, 3, 3, false)]
    [InlineData(ECompareType.MoreThan, 4, 3, true)]
    [InlineData(ECompareType.LessThan, 3, 3, false)]
    [InlineData(ECompareType.EqualAndMore, 3, 3, true)]
    [InlineData(ECompareType.EqualAndLess, 4, 3, false)]
    [InlineData((ECompareType)(-1), 3, 3, false)]
    public void Integer_compare(ECompareType type, int a, int b, bool expected) => Assert.Equal(expected, type.Compare(a, b));

    [Fact]
    public void Clamp_and_its_reversed_bounds()
    {
        // Equal bounds are allowed and force their value; a maximum below the minimum throws.
        Assert.Equal(7, MathUtils.Clamp(5, 7, 7));
        Assert.Equal(5, MathUtils.Clamp(5, 1, 9));
        Assert.Equal(9, MathUtils.Clamp(12, 1, 9));
        var ex = Assert.Throws<ArgumentException>(() => MathUtils.Clamp(5, 8, 7));
        // The whole message is compared, so the exception must carry no parameter name, which
        // ArgumentException would append.
        Assert.Equal("<max> must be greater of <min>!", ex.Message);
    }

    [Theory]
    [InlineData(4294967290u, 10u, 4294967295u)]
    [InlineData(5u, 10u, 15u)]
    [InlineData(4294967295u, 1u, 4294967295u)]
    public void SafeIncrease_stops_at_the_top(uint value, uint delta, uint expected)
    {
        // Changes the variable itself. 4294967290 + 10 would wrap to 4, so the result stays at the
        // largest uint.
        value.SafeIncrease(delta);
        Assert.Equal(expected, value);
    }

    [Fact]
    public void SumInt32_wraps_and_disposes_when_the_selector_throws()
    {
        Assert.Equal(int.MinValue, new[] { int.MaxValue, 1 }.SumInt32(x => x));
        var source = new TrackingSequence();
        // The selector throws on the second element, while the iterator is suspended inside its
        // try block.
        Assert.Throws<InvalidOperationException>(() => source.SumInt32(x => x == 2 ? throw new InvalidOperationException() : x));
        Assert.True(source.Disposed);
    }

    [Fact]
    public void Shared_random_generator_replays_when_seeded()
    {
        // The generator is shared state, so the finally block resets it even when an assertion
        // fails; otherwise later users would draw from the seeded sequence.
        try
        {
            Rng.InitState(1234);
            var first = Enumerable.Range(0, 20).Select(_ => RandomManager.Next(1000)).ToArray();
            Rng.InitState(1234);
            var second = Enumerable.Range(0, 20).Select(_ => RandomManager.Next(1000)).ToArray();
            Assert.Equal(first, second);
            Assert.All(first, v => Assert.InRange(v, 0, 999));
            // A bound of 0 is accepted and gives 0, while a negative one throws.
            Assert.Equal(0, RandomManager.Next(0));
            Assert.Throws<ArgumentOutOfRangeException>(() => RandomManager.Next(-1));

            Rng.InitState(7);
            var picks = Enumerable.Range(0, 10).Select(_ => new[] { "a", "b", "c" }.Random()).ToArray();
            Rng.InitState(7);
            Assert.Equal(picks, Enumerable.Range(0, 10).Select(_ => new[] { "a", "b", "c" }.Random()).ToArray());
            Assert.Null(Array.Empty<string>().Random());
        }
        finally
        {
            Rng.Reset();
        }
    }

    [Fact]
    public void Small_helpers()
    {
        Assert.True(1f.Near(1.5f, 0.5f));
        // The tolerance is inclusive: a difference of 0.5 passes with 0.5 and fails with 0.49.
        Assert.False(1f.Near(1.5f, 0.49f));
        Assert.Equal("0", StringExtensions.IndexNames[0]);
        Assert.Equal("511", StringExtensions.IndexNames[511]);
        Assert.Equal(512, StringExtensions.IndexNames.Length);
        Assert.True(((string?)null).IsNullOrEmpty());
        IList<int> list = new List<int> { 4 };
        Assert.True(list.TryGetElement(0, out var found));
        Assert.Equal(4, found);
        // A miss overwrites the out value with the default, so the 4 found before becomes 0. A
        // negative index throws instead of returning false.
        Assert.False(list.TryGetElement(1, out found));
        Assert.Equal(0, found);
        Assert.Throws<ArgumentOutOfRangeException>(() => list.TryGetElement(-1, out _));
    }

    private sealed class TrackingSequence : IEnumerable<int>
    {
        public bool Disposed;

        public IEnumerator<int> GetEnumerator()
        {
            try
            {
                yield return 1;
                yield return 2;
                yield return 3;
            }
            finally
            {
                // An iterator left early reaches its finally block only through Dispose, so this
                // flag proves that the consumer disposed the enumerator.
                Disposed = true;
            }
        }

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
