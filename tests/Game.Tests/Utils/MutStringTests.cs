/*
 * Checks a string that is rewritten inside one fixed character buffer. SetValue starts over,
 * AppendValue goes on at the cursor, and the visible text ends at the first NUL, so the tests look
 * at text, cursor and buffer together.
 */
using Corvel.Utils;
using Xunit;

namespace Game.Tests.Utils;

public class MutStringTests
{
    private static string Visible(MutString s) => new(s.Buffer, 0, s.Length);

    /// <summary>
    /// A number too long for the buffer loses its leading digits but keeps its sign: -123456 in
    /// four characters becomes "-456". A minSize pads with zeros and doesn't count the sign, so -7
    /// with 2 is "-07".
    /// </summary>
    [Theory]
    [InlineData(8, 5, 3, "005")]
    [InlineData(8, 0, 2, "00")]
    [InlineData(8, 0, 0, "0")]
    [InlineData(8, -7, 2, "-07")]
    [InlineData(3, 12345, 0, "345")]
    [InlineData(16, int.MinValue, 0, "-2147483648")]
    [InlineData(16, int.MaxValue, 12, "002147483647")]
    [InlineData(4, -123456, 0, "-456")]
    public void SetValue_writes_the_digits_in_place(int capacity, int value, int minSize, string expected)
    {
        var s = new MutString(capacity);
        s.SetValue(value, minSize);
        Assert.Equal(expected, Visible(s));
        Assert.Equal(expected.Length, s.Cursor);
        for (int i = s.Cursor; i < capacity; i++) Assert.Equal('\0', s.Buffer[i]);
    }

    /// <summary>
    /// Halves go to the even neighbour, so 2.5 gives "2" and 3.5 gives "4". In the last case "1.00"
    /// needs four characters and finds three, so nothing is written.
    /// </summary>
    [Theory]
    [InlineData(8, 0.125f, 2, "0.12")]
    [InlineData(8, -1.5f, 1, "-1.5")]
    [InlineData(8, 7f, 0, "7")]
    [InlineData(8, 2.5f, 0, "2")]
    [InlineData(8, 3.5f, 0, "4")]
    [InlineData(8, 0.05f, 2, "0.05")]
    [InlineData(8, -0f, 1, "0.0")]
    [InlineData(8, 12.3f, 3, "12.300")]
    [InlineData(3, 1f, 2, "")]
    public void Fixed_point_writer_rounds_half_to_even_and_needs_room(int capacity, float value, int pointDigits, string expected)
    {
        var s = new MutString(capacity);
        s.AppendValue(value, pointDigits);
        Assert.Equal(expected, Visible(s));
        Assert.Equal(expected.Length, s.Cursor);
    }

    [Fact]
    public void Text_is_written_whole_or_not_at_all()
    {
        var s = new MutString(4);
        s.AppendValue("ab");
        s.AppendValue(1, 0);
        // Three of the four characters are taken, so "cd" doesn't fit and not even its "c" is
        // written.
        s.AppendValue("cd");
        Assert.Equal("ab1", Visible(s));
        Assert.Equal(3, s.Cursor);
        Assert.Throws<ArgumentNullException>(() => s.AppendValue(null!));
    }

    [Fact]
    public void A_rewrite_keeps_the_same_buffer_and_allocates_nothing()
    {
        var s = new MutString(16);
        var buffer = s.Buffer;
        // Runs both number writers once before measuring, so that first-use allocations aren't
        // counted.
        s.SetValue(1, 0);
        s.AppendValue(1.5f, 1);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
        {
            s.Clear('\0');
            s.AppendValue("$");
            s.AppendValue(i * 37, 3);
            s.AppendValue(i * 0.25f, 2);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.Same(buffer, s.Buffer);
        // The last round has i = 999: 999 * 37 is 36963 and 999 * 0.25 is 249.75.
        Assert.Equal("$36963249.75", Visible(s));
    }

    [Fact]
    public void Visible_length_ends_at_the_first_nul()
    {
        var s = new MutString(5);
        s.Clear('x');
        // With no NUL in the buffer the length is the whole capacity, although the cursor is back
        // at 0.
        Assert.Equal(5, s.Length);
        Assert.Equal(0, s.Cursor);
        s.SetValue(42, 0);
        Assert.Equal(2, s.Length);
        Assert.Equal("42", s.ToString());
    }
}
