/*
 * Counts clicks on the button beside it and flips the develop mode setting once enough fall within
 * one time window. Awake hooks up OnClick, which keeps the count and the window's start between
 * clicks.
 */
using Corvel.GameWorld;
using Corvel.GameWorld.Common.View;
using Corvel.GameWorld.View;
using Engine;
using Engine.UI;

namespace Larkmoor.Common.View
{
    /// <summary>
    /// A hidden button that flips the developer mode after <see cref="TapsCount"/> taps within
    /// <see cref="TapsTime"/> seconds of the first; in a shipped build it does nothing.
    /// </summary>
    public class CheatEnableButton : Component
    {
        private int _tapsCount = 5;
        private float _tapsTime = 3f;
        private float _tapsStartTime;
        private float _tapsCounter;

        public int TapsCount { get => _tapsCount; set => _tapsCount = value; }
        public float TapsTime { get => _tapsTime; set => _tapsTime = value; }

        protected override void Awake()
        {
            if (GetComponent<Button>() is { } button) button.OnClick.AddListener(OnClick);
        }

        public void OnClick()
        {
            if (!DevelopmentGate.IsOpen) return;
            float now = Time.ScaledTime;
            // Later taps don't extend the window: with 5 taps in 3 seconds, taps at 0, 1, 2 and
            // 3.5 leave the count at 1.
            if (_tapsCounter > 0 && now - _tapsStartTime <= _tapsTime) _tapsCounter++;
            else
            {
                _tapsStartTime = now;
                _tapsCounter = 1;
            }
            if (_tapsCounter < _tapsCount) return;
            var settings = this.GetService<GameWorldViewBase>()?.Settings;
            if (settings == null) return;
            // Cleared only after the settings are found, so without them the next tap inside the
            // window tries again.
            _tapsCounter = 0;
            settings.DevelopMode.Set(!settings.DevelopMode.Get());
            Log.Info(string.Format("[CheatEnableButton] - Develop mode status {0}", settings.DevelopMode.Get()), this);
        }
    }
}
