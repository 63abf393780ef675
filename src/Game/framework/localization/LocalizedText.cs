using Engine;
using Engine.UI;

namespace Corvel.Localization
{
    /// <summary>Gives the localized texts below it a key prefix: its name and "/", or "Common/".</summary>
    public class LocalizedRoot : Component
    {
        /// <summary>The key prefix (hides the object name on purpose: this is the root's own name).</summary>
        public new string Name { get; set; } = "";

        /// <summary>Use the shared "Common/" prefix instead of the name.</summary>
        public bool CommonPart { get; set; }
    }

    /// <summary>
    /// Shows the translation of its key on the text component of its object, and again after every change of
    /// language. The full key is the key with the prefix that <see cref="KeyParentMode"/> picks.
    /// </summary>
    [ExecutionOrder(-1)]
    public class LocalizedText : Component
    {
        public enum EKeyParentMode
        {
            /// <summary>The prefix of the nearest <see cref="LocalizedRoot"/>.</summary>
            Parent = 0,
            /// <summary>"Common/".</summary>
            Common = 1,
            /// <summary>No prefix.</summary>
            IgnoreParent = 2,
        }

        public const string CommonPrefix = "Common/";

        private string _key = "";
        private EKeyParentMode _keyParentMode = EKeyParentMode.Parent;
        private LocalizationService? _service;

        /// <summary>
        /// How a localized text finds its service until the game world provides it; null looks for a
        /// <see cref="LocalizationService"/> in the component's scene, then in every loaded scene.
        /// </summary>
        public static Func<Component, LocalizationService?>? ServiceLookup { get; set; }

        /// <summary>The key without its prefix.</summary>
        public string Key { get => _key; init => _key = value ?? ""; }

        public EKeyParentMode KeyParentMode { get => _keyParentMode; init => _keyParentMode = value; }

        protected LocalizationService? Service => _service;

        protected override void Awake()
        {
            if (string.IsNullOrEmpty(_key))
            {
                Log.Error("[LocalizedText]-Awake: Key is not defined, component disabled", this);
                Enabled = false;
                return;
            }
            _service = FindService(this);
            if (!_service.IsAlive())
            {
                _service = null;
                Log.Error("[LocalizedText]-Awake: LocalizationService is not found, component disabled", this);
                Enabled = false;
                return;
            }
            _service!.LanguageChanged += ServiceOnLanguageChanged;
            Localize();
        }

        protected override void OnDestroy()
        {
            if (_service.IsAlive()) _service!.LanguageChanged -= ServiceOnLanguageChanged;
        }

        /// <summary>Shows the current translation (the fallback text or the key when there is none).</summary>
        public virtual void Localize()
        {
            if (!Enabled || _service == null) return;
            var full = GetFullKey();
            bool found = _service.TryGetString(full, out var value);
            LocalizeInternal(value);
            if (!found && (Application.IsEditor || Application.IsDevelopmentBuild))
                Log.Error(MissedKeyLine(full), this);
        }

        /// <summary>Changes a translation before it is shown; the base shows it as it is.</summary>
        public virtual string TextPostProcess(string value) => value;

        public string GetFullKey()
        {
            if (string.IsNullOrEmpty(_key)) return "";
            return _keyParentMode switch
            {
                EKeyParentMode.IgnoreParent => _key,
                EKeyParentMode.Common => CommonPrefix + _key,
                _ => GetParentKey() + _key,
            };
        }

        /// <summary>The prefix of the nearest <see cref="LocalizedRoot"/> on this object or above it; roots do not chain.</summary>
        public string GetParentKey()
        {
            var root = SceneObject.GetComponentInParent<LocalizedRoot>(includeInactive: true);
            if (!root.IsAlive()) return "";
            if (root!.CommonPart) return CommonPrefix;
            return string.IsNullOrEmpty(root.Name) ? "" : root.Name + "/";
        }

        public void LocalizeInternal(string? value)
        {
            var text = TextPostProcess(value ?? "");
            if (SceneObject.GetComponent<Text>() is { } label) label.Value = text;
        }

        public void ServiceOnLanguageChanged(Language old, Language now) => Localize();

        private protected string MissedKeyLine(string full) =>
            "[LocalizedText] - [Localize] Missed key error, locale " + _service?.CurrentLanguage.Code + ", missing key " + full +
            " on go " + Corvel.Utils.Engine.TransformExtensions.GetHierarchyName(Transform, 99);

        private static LocalizationService? FindService(Component component)
        {
            if (ServiceLookup != null) return ServiceLookup(component);
            var inScene = component.SceneObject.Scene.FindObjectsOfType<LocalizationService>(includeInactive: true);
            foreach (var s in inScene) if (s.IsAlive()) return s;
            return SceneObject.FindObjectOfType<LocalizationService>(includeInactive: true);
        }
    }

    /// <summary>A localized text that can turn the two characters backslash and "n" into line breaks.</summary>
    public class LocalizedTextExt : LocalizedText
    {
        public bool ProcessEscapeCharacters { get; set; }

        public override string TextPostProcess(string value) =>
            ProcessEscapeCharacters ? value.Replace("\\n", "\n", StringComparison.Ordinal) : value;
    }

    /// <summary>Shows the image whose packaged path is its key's translation on the raw image of its object.</summary>
    public class LocalizedTexture : LocalizedText
    {
        public override void Localize()
        {
            if (!Enabled || Service == null) return;
            var full = GetFullKey();
            if (Service.TryGetTexture(full, out var texture))
            {
                if (SceneObject.GetComponent<RawImage>() is { } image) image.Texture = texture;
                return;
            }
            Log.Warning(MissedKeyLine(full), this);
        }
    }
}
