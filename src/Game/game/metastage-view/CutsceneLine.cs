using Corvel.Localization;
using Engine;
using Engine.Sequencing;
using Engine.UI;

namespace Larkmoor.MetaStage.View
{
    /// <summary>
    /// The target of a cutscene's text track: the clips hold translation keys; this shows each key's text in the
    /// current language, typed by the <see cref="Typewriter"/> on the same object when there is one, else on the
    /// object's <see cref="Text"/> at once. A change of language shows the current line again, complete.
    /// </summary>
    public sealed class CutsceneLine : Component, ISequenceTextReceiver
    {
        private LocalizationService? _service;
        private string _key = "";

        /// <summary>The key of the line shown ("" when none).</summary>
        public string Key => _key;

        protected override void Awake()
        {
            _service = LocalizedText.ServiceLookup?.Invoke(this) ?? SceneObject.Scene.FindObjectsOfType<LocalizationService>(includeInactive: true).FirstOrDefault();
            if (_service.IsAlive()) _service!.LanguageChanged += OnLanguageChanged;
        }

        protected override void OnDestroy()
        {
            if (_service.IsAlive()) _service!.LanguageChanged -= OnLanguageChanged;
        }

        public void ShowText(string key)
        {
            _key = key ?? "";
            var text = Translate(_key);
            if (GetComponent<Typewriter>() is { } writer) writer.Show(text);
            else if (GetComponent<Text>() is { } label) label.Value = text;
        }

        private void OnLanguageChanged(Language old, Language now)
        {
            if (_key.Length == 0) return;
            var text = Translate(_key);
            if (GetComponent<Text>() is { } label) label.Value = text;
            GetComponent<Typewriter>()?.SkipToEnd();
        }

        private string Translate(string key)
        {
            if (key.Length == 0) return "";
            if (_service.IsAlive() && _service!.TryGetString(key, out var value)) return value;
            Log.Error("[CutsceneLine] - no text for key " + key, this);
            return key;
        }
    }
}
