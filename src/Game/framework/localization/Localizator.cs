using System.Diagnostics.CodeAnalysis;
using Engine;
using Engine.Storage;
using LoggerDebug = Corvel.Utils.Logger.Debug;

namespace Corvel.Localization
{
    /// <summary>
    /// The translation table of one language, read from its tab-separated file (key, TAB, translation per line;
    /// keys ignore case). Misses fall back to a second language's table, made on the first miss. Owns the images
    /// it loads for image entries.
    /// </summary>
    public class Localizator : IDisposable
    {
        /// <summary>One line of a table: a trimmed, non-blank key and its translation as written.</summary>
        public readonly struct Pair : IEquatable<Pair>
        {
            public static readonly Pair Empty = default;

            public Pair(string key, string translation)
            {
                var trimmed = key?.Trim();
                if (string.IsNullOrEmpty(trimmed)) throw new ArgumentException("Value cannot be null or empty.", nameof(key));
                Key = trimmed;
                Translation = translation;
            }

            public string Key { get; }
            public string Translation { get; }

            public bool Equals(Pair other) =>
                string.Equals(Key, other.Key, StringComparison.OrdinalIgnoreCase) &&
                string.Equals(Translation, other.Translation, StringComparison.OrdinalIgnoreCase);

            public override bool Equals(object? obj) => obj is Pair p && Equals(p);

            public override int GetHashCode() => (Language.IgnoreCaseHash(Key) * 397) ^ Language.IgnoreCaseHash(Translation);

            public static bool operator ==(Pair a, Pair b) => a.Equals(b);
            public static bool operator !=(Pair a, Pair b) => !a.Equals(b);
        }

        private readonly Dictionary<string, string> _translations = new(StringComparer.OrdinalIgnoreCase);
        private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.OrdinalIgnoreCase);
        private readonly Language _fallbackLanguage;
        private Localizator? _fallbackLocalizator;
        private bool _disposed;

        /// <summary>Loads <paramref name="language"/>'s table; misses go to <paramref name="fallback"/>'s, when given.</summary>
        public Localizator(Language language, Language fallback = default)
        {
            if (language == Language.None) throw new ArgumentNullException(nameof(language));
            _fallbackLanguage = fallback;
            SelectLanguage(language);
        }

        public Language Language { get; private set; }

        /// <summary>Raised with (old, new) after the table switched to another language.</summary>
        public event Action<Language, Language>? LanguageChanged;

        /// <summary>Entries in the current table (header lines included).</summary>
        public int Count => _translations.Count;

        /// <summary>The keys of the current table.</summary>
        public IEnumerable<string> Keys => _translations.Keys;

        /// <summary>
        /// True only when the current language has a non-empty text for the key. <paramref name="value"/> is always
        /// the best text there is: the current language's, else the fallback language's, else the key itself.
        /// </summary>
        public bool TryGetString(string? key, [NotNullIfNotNull(nameof(key))] out string? value)
        {
            if (string.IsNullOrEmpty(key))
            {
                value = key;
                return false;
            }
            if (_translations.TryGetValue(key, out var text) && text.Length > 0)
            {
                value = text;
                return true;
            }
            var fallback = FallbackTable();
            if (fallback != this && fallback != null && fallback.TryGetString(key, out var other) && other.Length > 0)
            {
                value = other;
                return false;
            }
            value = key;
            return false;
        }

        /// <summary>
        /// The image whose packaged path is the key's translation; each key is decoded once per language (misses
        /// too). Images have no fallback language.
        /// </summary>
        public bool TryGetTexture(string? key, out Texture2D? texture)
        {
            texture = null;
            if (string.IsNullOrEmpty(key)) return false;
            if (_textures.TryGetValue(key, out var cached))
            {
                texture = cached;
                return cached.IsAlive();
            }
            if (_translations.TryGetValue(key, out var path) && path.Length > 0)
            {
                texture = FileTools.LoadPackagedTexture(path);
                _textures[key] = texture;
                return texture != null;
            }
            _textures[key] = null;
            return false;
        }

        /// <summary>Switches to another language: reloads the table, then raises <see cref="LanguageChanged"/>.</summary>
        public void SelectLanguage(Language language)
        {
            if (language == Language || language == Language.None) return;
            var old = Language;
            Language = language;
            LoadTranslations(language);
            RaiseLanguageChanged(LanguageChanged, old, language);
        }

        /// <summary>
        /// One line as a pair: <see cref="Pair.Empty"/> for an empty line, one without a TAB or one that starts with
        /// it; a key that is blank after trimming is refused by the pair (<see cref="ArgumentException"/>).
        /// </summary>
        public static Pair ParseLine(string? line)
        {
            if (string.IsNullOrEmpty(line)) return Pair.Empty;
            int tab = line.IndexOf('\t');
            if (tab < 1) return Pair.Empty;
            return new Pair(line[..tab], line[(tab + 1)..]);
        }

        /// <summary>
        /// <see cref="ParseLine"/> without the exception: a blank key gives <see cref="Pair.Empty"/> and
        /// <paramref name="blankKey"/> true.
        /// </summary>
        internal static Pair ParseLine(string? line, out bool blankKey)
        {
            blankKey = false;
            if (string.IsNullOrEmpty(line)) return Pair.Empty;
            int tab = line.IndexOf('\t');
            if (tab < 1) return Pair.Empty;
            if (line.AsSpan(0, tab).IsWhiteSpace())
            {
                blankKey = true;
                return Pair.Empty;
            }
            return new Pair(line[..tab], line[(tab + 1)..]);
        }

        /// <summary>Reads the language's file into the table (the old entries go first).</summary>
        protected virtual void LoadTranslations(Language language)
        {
            ClearTranslations();
            int n = 0;
            // File.ReadLines closes the file when the loop ends, also on an exception.
            foreach (var line in PackagedFiles.ReadLines(language.Path))
            {
                var pair = ParseLine(line, out bool blank);
                if (blank)
                    LoggerDebug.LogError(string.Format("[{0}]-[{1}] Line {2} of {3} has a blank key, skipped:\n{4}", "Localizator", "SelectLanguage", n, language.Path, line));
                else if (pair == Pair.Empty)
                    LoggerDebug.LogError(string.Format("[{0}]-[{1}] Line {2} of {3} is incorrect, skipped:\n{4}", "Localizator", "SelectLanguage", n, language.Path, line));
                else if (!_translations.TryAdd(pair.Key, pair.Translation))
                    LoggerDebug.LogError(string.Format("[{0}]-[{1}] Line {2} of {3} has duplicate key {4}, skipped", "Localizator", "SelectLanguage", n, language.Path, pair.Key));
                n++;
            }
        }

        /// <summary>Empties the table and destroys the images it loaded.</summary>
        public void ClearTranslations()
        {
            _translations.Clear();
            if (EngineRuntime.CurrentOrNull != null)
                foreach (var t in _textures.Values)
                    if (t.IsAlive()) EngineObject.Destroy(t);
            _textures.Clear();
        }

        /// <summary>Releases the current language's flag and the loaded images; the table is left without a language.</summary>
        public void Dispose()
        {
            if (_disposed) return;
            _disposed = true;
            Language.Dispose();
            Language = Language.None;
            ClearTranslations();
            if (_fallbackLocalizator != this) _fallbackLocalizator?.Dispose();
            _fallbackLocalizator = null;
        }

        private Localizator? FallbackTable()
        {
            if (_fallbackLocalizator == null && !_disposed)
                _fallbackLocalizator = _fallbackLanguage == Language.None ? this : new Localizator(_fallbackLanguage);
            return _fallbackLocalizator;
        }

        /// <summary>Calls each handler in turn; one that throws is logged and the rest still run.</summary>
        internal static void RaiseLanguageChanged(Action<Language, Language>? handlers, Language old, Language now)
        {
            if (handlers == null) return;
            foreach (var d in handlers.GetInvocationList())
            {
                try { ((Action<Language, Language>)d)(old, now); }
                catch (Exception e) { LoggerDebug.LogException(e); }
            }
        }
    }
}
