using Engine;
using Engine.UI;

namespace Corvel.GameWorld.View
{
    /// <summary>
    /// The loader's tip line: shows the next tip every <see cref="TipInterval"/> seconds of unscaled time, starting
    /// over with the first one whenever the line is shown again. Tips are translation keys, shown through the
    /// binders' translator (<see cref="Corvel.UI.Bindings.ABinder.LocalizerFunc"/>) when one is installed; a key
    /// without a translation shows as it is. Nothing is allocated between changes.
    /// </summary>
    public class LoaderTips : Component
    {
        private Text? _tipText;
        private string[] _tips = Array.Empty<string>();
        private float _tipInterval = 5f;
        private int _tipIndex = -1;
        private float _nextTipTime;

        public Text? TipText { get => _tipText; set => _tipText = value; }
        public string[] Tips { get => _tips; set => _tips = value ?? Array.Empty<string>(); }
        public float TipInterval { get => _tipInterval; set => _tipInterval = value; }

        protected override void OnEnable() => _nextTipTime = 0f;

        protected override void LateUpdate()
        {
            if (_tipText == null || _tips.Length == 0 || Time.UnscaledTime < _nextTipTime) return;
            _nextTipTime = Time.UnscaledTime + _tipInterval;
            _tipIndex = (_tipIndex + 1) % _tips.Length;
            var tip = _tips[_tipIndex];
            _tipText.Value = Corvel.UI.Bindings.ABinder.LocalizerFunc is { } translate ? translate(tip) ?? tip : tip;
        }
    }
}
