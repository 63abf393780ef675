using System.Diagnostics.CodeAnalysis;
using Engine;
using Engine.Storage;
using LoggerDebug = Corvel.Utils.Logger.Debug;

namespace Corvel.Localization
{
    /// <summary>Device languages by number, as the language table of <see cref="LocalizationService.SystemLanguageToISO"/> lists them.</summary>
    public enum SystemLanguage
    {
        Afrikaans, Arabic, Basque, Belarusian, Bulgarian, Catalan, Chinese, Czech, Danish, Dutch, English, Estonian,
        Faroese, Finnish, French, German, Greek, Hebrew, Hungarian, Icelandic, Indonesian, Italian, Japanese, Korean,
        Latvian, Lithuanian, Norwegian, Polish, Portuguese, Romanian, Russian, SerboCroatian, Slovak, Slovenian,
        Spanish, Swedish, Thai, Turkish, Ukrainian, Vietnamese, ChineseSimplified, ChineseTraditional, Unknown,
    }

    /// <summary>
    /// The game's languages: finds every translation table among the packaged files, chooses one (the stored
    /// choice, else the device's language, else English "En", which is also the fallback), and answers texts and
    /// images by key. Created before every other component of its scene; its lookups also make it ready when a
    /// component created earlier asks first.
    /// </summary>
    [ExecutionOrder(-32768)]
    public class LocalizationService : Component
    {
        public const string SelectedLanguageCodeKey = "SelectedLanguageCode";
        public const string FallbackLanguageCode = "En";
        private const string LanguageNameKey = "LanguageName";
        private const string LanguageCodeKey = "LanguageCode";
        private const string LanguageFlagKey = "LanguageFlag";

        private static readonly string[] IsoCodes =
        [
            "AF", "AR", "EU", "BY", "BG", "CA", "ZH", "CS", "DA", "NL", "EN", "ET", "FO", "FI", "FR", "DE", "EL", "IW",
            "HU", "IS", "IN", "IT", "JA", "KO", "LV", "LT", "NO", "PL", "PT", "RO", "RU", "SH", "SK", "SL", "ES", "SV",
            "TH", "TR", "UK", "VI", "ZH", "ZH", "EN",
        ];

        private static Texture2D? _missingTexture;
        private List<Language> _languages = new();
        private Localizator? _localizator;
        private bool _created;

        /// <summary>The languages found, in the order their files are listed.</summary>
        public IReadOnlyList<Language> Languages
        {
            get
            {
                EnsureCreated();
                return _languages;
            }
        }

        /// <summary>Raised with (old, new) after every real change of language; not at creation.</summary>
        public event Action<Language, Language>? LanguageChanged;

        public bool IsInited
        {
            get
            {
                EnsureCreated();
                return _localizator != null;
            }
        }

        /// <summary>The table's language; <see cref="Language.None"/> without a table.</summary>
        public Language CurrentLanguage
        {
            get
            {
                EnsureCreated();
                return _localizator?.Language ?? Language.None;
            }
        }

        /// <summary>See <see cref="Localizator.TryGetString"/>; without a table the value is the key and the result false.</summary>
        public bool TryGetString(string? key, [NotNullIfNotNull(nameof(key))] out string? value)
        {
            EnsureCreated();
            if (_localizator != null) return _localizator.TryGetString(key, out value);
            value = key;
            return false;
        }

        public bool TryGetString(LocalizationKey key, out string? value) => TryGetString(key.Key, out value);

        /// <summary>See <see cref="Localizator.TryGetTexture"/>; without a table a plain red texture and false.</summary>
        public bool TryGetTexture(string? key, out Texture2D? texture)
        {
            EnsureCreated();
            if (_localizator != null) return _localizator.TryGetTexture(key, out texture);
            texture = _missingTexture ??= new Texture2D(1, 1, [255, 0, 0, 255], "Missing");
            return false;
        }

        /// <summary>Switches the table to the language (when there is a table) and stores its code as the player's choice.</summary>
        public void SelectLanguage(Language language)
        {
            EnsureCreated();
            _localizator?.SelectLanguage(language);
            // An absent language has no code worth keeping: storing "" would only hide the device language later.
            if (!string.IsNullOrEmpty(language.Code)) SaveSelectedLanguageCode(language.Code);
        }

        /// <summary>
        /// Every packaged file "*.{extension}" whose first three lines name a language ("LanguageName" and
        /// "LanguageCode", optionally "LanguageFlag"), in listing order; other files are skipped silently.
        /// </summary>
        public static List<Language> FindLanguages(string extension)
        {
            var result = new List<Language>();
            foreach (var path in FileTools.FindPackagedFiles("/", extension))
            {
                string? name = null, code = null, flagPath = null;
                int n = 0;
                IEnumerable<string> lines;
                try { lines = ReadHeaderLines(path); }
                catch (IOException e)
                {
                    // One unreadable file must not take the other languages with it.
                    LoggerDebug.LogError($"[LocalizationService]-[FindLanguages] {path} could not be read, skipped: {e.Message}");
                    continue;
                }
                foreach (var line in lines)
                {
                    if (n >= 3) break;
                    var pair = Localizator.ParseLine(line, out bool blank);
                    if (blank)
                        LoggerDebug.LogError(string.Format("[{0}]-[{1}] Line {2} of {3} has a blank key, skipped:\n{4}", "LocalizationService", "FindLanguages", n, path, line));
                    n++;
                    if (pair == Localizator.Pair.Empty) continue;
                    if (pair.Key.Equals(LanguageNameKey, StringComparison.OrdinalIgnoreCase)) name = pair.Translation;
                    else if (pair.Key.Equals(LanguageCodeKey, StringComparison.OrdinalIgnoreCase)) code = pair.Translation.Trim(' ', '\u00A0');
                    else if (pair.Key.Equals(LanguageFlagKey, StringComparison.OrdinalIgnoreCase)) flagPath = pair.Translation;
                    if (!string.IsNullOrEmpty(name) && !string.IsNullOrEmpty(code) && flagPath != null) break;
                }
                if (string.IsNullOrEmpty(name) || string.IsNullOrEmpty(code)) continue;
                var flag = string.IsNullOrEmpty(flagPath) ? null : FileTools.LoadPackagedTexture(flagPath);
                result.Add(new Language(name, code, path, flag));
            }
            return result;
        }

        private static List<string> ReadHeaderLines(string path)
        {
            var lines = new List<string>(3);
            foreach (var line in PackagedFiles.ReadLines(path))
            {
                lines.Add(line);
                if (lines.Count == 3) break;
            }
            return lines;
        }

        /// <summary>The content root the tables are read from.</summary>
        public static string GetLocalizationDataPath() => PackagedFiles.Root;

        /// <summary>The stored choice, else the device language's code.</summary>
        public static string LoadSelectedLanguageCode(SystemLanguage systemLanguage) =>
            Prefs.HasKey(SelectedLanguageCodeKey) ? Prefs.GetString(SelectedLanguageCodeKey) : SystemLanguageToISO(systemLanguage);

        public static void SaveSelectedLanguageCode(string code) => Prefs.SetString(SelectedLanguageCodeKey, code);

        /// <summary>The upper-case code of a device language; "EN" for any number past the table.</summary>
        public static string SystemLanguageToISO(SystemLanguage systemLanguage)
        {
            int n = (int)systemLanguage;
            return n >= 0 && n < IsoCodes.Length ? IsoCodes[n] : "EN";
        }

        /// <summary>
        /// The device language from the engine's English language name ("German", "Chinese (Simplified)",
        /// "Norwegian Bokmål"); <see cref="SystemLanguage.Unknown"/> for anything else.
        /// </summary>
        public static SystemLanguage ParseSystemLanguage(string? englishName)
        {
            if (string.IsNullOrWhiteSpace(englishName)) return SystemLanguage.Unknown;
            var name = englishName.Trim();
            if (name.StartsWith("Chinese (Simplified", StringComparison.OrdinalIgnoreCase)) return SystemLanguage.ChineseSimplified;
            if (name.StartsWith("Chinese (Traditional", StringComparison.OrdinalIgnoreCase)) return SystemLanguage.ChineseTraditional;
            int cut = name.IndexOfAny([' ', '(']);
            var word = (cut < 0 ? name : name[..cut]).Replace("-", "");
            if (word.Equals("Serbian", StringComparison.OrdinalIgnoreCase) || word.Equals("Croatian", StringComparison.OrdinalIgnoreCase) ||
                word.Equals("Bosnian", StringComparison.OrdinalIgnoreCase))
                return SystemLanguage.SerboCroatian;
            return Enum.TryParse<SystemLanguage>(word, ignoreCase: true, out var lang) && !int.TryParse(word, out _) && lang != SystemLanguage.Unknown
                ? lang
                : SystemLanguage.Unknown;
        }

        private Func<string, string>? _localizer;

        protected override void Awake()
        {
            EnsureCreated();
            // Bound texts translate through the binders' static key-to-text function: this service provides it.
            _localizer ??= key => TryGetString(key, out var value) ? value : value ?? key;
            Corvel.UI.Bindings.ABinder.LocalizerFunc = _localizer;
        }

        protected override void OnDestroy()
        {
            if (Corvel.UI.Bindings.ABinder.LocalizerFunc == _localizer) Corvel.UI.Bindings.ABinder.LocalizerFunc = null;
            _localizator?.Dispose();
            _localizator = null;
            foreach (var l in _languages) l.Dispose();
        }

        private void EnsureCreated()
        {
            if (_created) return;
            _created = true;
            try { Create(); }
            catch (Exception e) { Log.Exception(e, this); }
        }

        private void Create()
        {
            _languages = FindLanguages("tsv");
            if (_languages.Count == 0)
                LoggerDebug.LogError("[LocalizationService] There are no languages in " + GetLocalizationDataPath() + ", localization will be disabled");
            var fallback = Find(FallbackLanguageCode);
            var wanted = LoadSelectedLanguageCode(ParseSystemLanguage(Application.SystemLanguage));
            var chosen = Find(wanted);
            if (chosen == Language.None) chosen = fallback;
            var table = new Localizator(chosen, fallback);
            _localizator = table;
            table.LanguageChanged += (old, now) => Localizator.RaiseLanguageChanged(LanguageChanged, old, now);
            if (table.Language != Language.None) SaveSelectedLanguageCode(table.Language.Code);
        }

        private Language Find(string? code)
        {
            foreach (var l in _languages)
                if (string.Equals(l.Code, code, StringComparison.OrdinalIgnoreCase)) return l;
            return Language.None;
        }
    }
}
