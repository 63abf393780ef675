using Corvel.Utils;

/// <summary>Small list helpers.</summary>
public static class IListExtensions
{
    /// <summary>A random element through the shared generator; the default value for an empty list.</summary>
    public static T? Random<T>(this IReadOnlyList<T> list)
    {
        if (list.Count == 0) return default;
        return list[RandomManager.Next(list.Count)];
    }

    public static bool TryGetElement<T>(this IList<T> list, int index, out T? element)
    {
        if (index < list.Count)
        {
            element = list[index];
            return true;
        }
        element = default;
        return false;
    }
}

/// <summary>Text helpers, and the decimal texts of small indexes.</summary>
public static class StringExtensions
{
    /// <summary>"0" to "511".</summary>
    public static readonly string[] IndexNames = BuildIndexNames();

    public static bool IsNullOrEmpty(this string? text) => string.IsNullOrEmpty(text);

    /// <summary>A cheap, stable checksum; stored window keys depend on its exact values.</summary>
    public static int GetChecksum(this string? text)
    {
        if (string.IsNullOrEmpty(text)) return 0;
        unchecked
        {
            int h = text.Length << 16;
            for (int i = 0; i < text.Length; i++) h ^= text[i] << (i % 16);
            return h;
        }
    }

    private static string[] BuildIndexNames()
    {
        var names = new string[512];
        for (int i = 0; i < names.Length; i++) names[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return names;
    }
}

namespace Corvel.Utils.Extensions
{
    public static class EnumerableExtensions
    {
        /// <summary>Sum with wrapping 32-bit addition.</summary>
        public static int SumInt32<T>(this IEnumerable<T> source, Func<T, int> selector)
        {
            int sum = 0;
            foreach (var item in source) sum = unchecked(sum + selector(item));
            return sum;
        }
    }

    public static class SingleExtensions
    {
        public static bool Near(this float value0, float value1, float epsilon) => MathF.Abs(value0 - value1) <= epsilon;
    }

    public static class UInt32Extensions
    {
        /// <summary>Adds without wrapping: the result stops at 4294967295.</summary>
        public static void SafeIncrease(ref this uint value, uint delta) =>
            value = (uint)Math.Min((ulong)value + delta, uint.MaxValue);
    }
}

namespace Corvel.Utils.Runtime
{
    /// <summary>Tab-separated text.</summary>
    public static class TSV
    {
        /// <summary>Rows split at <paramref name="lineBreak"/> (empty lines dropped), cells at tabs (empty cells kept).</summary>
        public static string[][] Parse(string input, string lineBreak)
        {
            var lines = input.Split(lineBreak, StringSplitOptions.RemoveEmptyEntries);
            var rows = new string[lines.Length][];
            for (int i = 0; i < lines.Length; i++) rows[i] = lines[i].Split('\t');
            return rows;
        }
    }
}
