using Engine;

namespace Corvel.Localization
{
    /// <summary>
    /// A language the game can show: display name, code, the path of its translation table and an optional flag.
    /// Two languages are the same when code and path match, ignoring case.
    /// </summary>
    public readonly struct Language : IEquatable<Language>, IDisposable
    {
        /// <summary>No language: every field absent.</summary>
        public static readonly Language None = default;

        public Language(string name, string code, string path, Texture2D? flag)
        {
            ArgumentNullException.ThrowIfNull(name);
            ArgumentNullException.ThrowIfNull(code);
            ArgumentNullException.ThrowIfNull(path);
            Name = name;
            Code = code;
            Path = path;
            Flag = flag;
        }

        public string Name { get; }
        public string Code { get; }
        /// <summary>The translation table's path among the packaged files.</summary>
        public string Path { get; }
        public Texture2D? Flag { get; }

        public bool Equals(Language other) =>
            string.Equals(Code, other.Code, StringComparison.OrdinalIgnoreCase) &&
            string.Equals(Path, other.Path, StringComparison.OrdinalIgnoreCase);

        public override bool Equals(object? obj) => obj is Language other && Equals(other);

        public override int GetHashCode() => (IgnoreCaseHash(Code) * 397) ^ IgnoreCaseHash(Path);

        public static bool operator ==(Language a, Language b) => a.Equals(b);
        public static bool operator !=(Language a, Language b) => !a.Equals(b);

        /// <summary>Releases the flag image.</summary>
        public void Dispose()
        {
            if (Flag.IsAlive() && EngineRuntime.CurrentOrNull != null) EngineObject.Destroy(Flag);
        }

        public override string ToString() => Code == null ? "None" : $"{Name} ({Code}, {Path})";

        internal static int IgnoreCaseHash(string? s) => s == null ? 0 : StringComparer.OrdinalIgnoreCase.GetHashCode(s);
    }

    /// <summary>A translation key held by a component field.</summary>
    [Serializable]
    public struct LocalizationKey
    {
        private string? _key;

        public LocalizationKey(string? key) => _key = key;

        public readonly string? Key => _key;

        public override readonly string ToString() => _key ?? "";
    }
}
