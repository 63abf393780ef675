using Engine;

namespace Corvel.GameWorld
{
    /// <summary>The languages the device may report; stored as their numbers, so values are never reused.</summary>
    public enum ESystemLanguage
    {
        Unknown = 0,
        English = 1,
        German = 2,
        Russian = 3,
        French = 4,
        Spanish = 5,
        Italian = 6,
        Portuguese = 7,
        Polish = 8,
        Turkish = 9,
        Ukrainian = 10,
        Dutch = 11,
        Swedish = 12,
        Norwegian = 13,
        Danish = 14,
        Finnish = 15,
        Czech = 16,
        Hungarian = 17,
        Romanian = 18,
        Greek = 19,
        Japanese = 20,
        Korean = 21,
        ChineseSimplified = 22,
        ChineseTraditional = 23,
        Arabic = 24,
        Hebrew = 25,
        Thai = 26,
        Vietnamese = 27,
        Indonesian = 28,
    }

    public static class SystemLanguages
    {
        /// <summary>The engine's language name ("English", "Chinese (Simplified)") as a value; Unknown when not listed.</summary>
        public static ESystemLanguage Parse(string? name)
        {
            if (string.IsNullOrWhiteSpace(name)) return ESystemLanguage.Unknown;
            Span<char> letters = stackalloc char[Math.Min(name.Length, 64)];
            int n = 0;
            foreach (var ch in name)
                if (char.IsAsciiLetter(ch) && n < letters.Length) letters[n++] = ch;
            return Enum.TryParse<ESystemLanguage>(letters[..n], ignoreCase: true, out var value) && Enum.IsDefined(value)
                ? value
                : ESystemLanguage.Unknown;
        }

        /// <summary>The current engine's system language.</summary>
        public static ESystemLanguage Current => Parse(Application.SystemLanguage);
    }
}
