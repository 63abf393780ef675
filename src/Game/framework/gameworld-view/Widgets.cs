using System.Numerics;
using Engine;
using Engine.UI;

namespace Corvel.GameWorld.View
{
    /// <summary>
    /// Drives a loading screen from code: a progress bar (the fill's right anchor follows the progress), the
    /// progress in percent, a press-any-key line and a rotating tip line. The values come from the functions the
    /// screen is given, read every frame; nothing is allocated while the values stay the same.
    /// </summary>
    public class LoaderScreen : Component
    {
        private Func<float>? _progress;
        private Func<bool>? _showPressAnyKey;
        private RectTransform? _progressFill;
        private Text? _percentText;
        private SceneObject? _pressAnyKey;
        private Text? _tipText;
        private string[] _tips = Array.Empty<string>();
        private float _tipInterval = 5f;
        private float _fillSpeed = 1.5f;

        private readonly char[] _percent = new char[8];
        private int _shownPercent = -1;
        private float _shown = -1f;
        private int _tipIndex = -1;
        private float _nextTipTime;

        /// <summary>The progress to show, 0..1.</summary>
        public Func<float>? Progress { get => _progress; set => _progress = value; }
        public Func<bool>? ShowPressAnyKey { get => _showPressAnyKey; set => _showPressAnyKey = value; }
        public RectTransform? ProgressFill { get => _progressFill; set => _progressFill = value; }
        public Text? PercentText { get => _percentText; set => _percentText = value; }
        public SceneObject? PressAnyKey { get => _pressAnyKey; set => _pressAnyKey = value; }
        public Text? TipText { get => _tipText; set => _tipText = value; }
        public string[] Tips { get => _tips; set => _tips = value ?? Array.Empty<string>(); }
        public float TipInterval { get => _tipInterval; set => _tipInterval = value; }
        /// <summary>How fast the bar catches up, in progress per second; 0 shows the value as it is.</summary>
        public float FillSpeed { get => _fillSpeed; set => _fillSpeed = value; }

        /// <summary>The progress the bar shows now.</summary>
        public float ShownProgress => Math.Max(_shown, 0f);

        protected override void OnEnable()
        {
            _shown = -1f;
            _nextTipTime = 0f;
        }

        protected override void LateUpdate()
        {
            float target = Math.Clamp(_progress?.Invoke() ?? 0f, 0f, 1f);
            if (_shown < 0f || target < _shown || _fillSpeed <= 0f) _shown = target;
            else _shown = Math.Min(target, _shown + _fillSpeed * Time.UnscaledDeltaTime);

            if (_progressFill != null)
            {
                var max = _progressFill.AnchorMax;
                if (max.X != _shown) _progressFill.AnchorMax = new Vector2(_shown, max.Y);
            }
            int percent = (int)MathF.Floor(_shown * 100f + 0.0001f);
            if (_percentText != null && percent != _shownPercent)
            {
                _shownPercent = percent;
                percent.TryFormat(_percent, out int n, default, System.Globalization.CultureInfo.InvariantCulture);
                _percent[n++] = '%';
                _percentText.SetText(_percent.AsSpan(0, n));
            }
            if (_pressAnyKey != null)
            {
                bool show = _showPressAnyKey?.Invoke() ?? false;
                if (_pressAnyKey.ActiveSelf != show) _pressAnyKey.SetActive(show);
            }
            if (_tipText != null && _tips.Length > 0 && Time.UnscaledTime >= _nextTipTime)
            {
                _nextTipTime = Time.UnscaledTime + _tipInterval;
                _tipIndex = (_tipIndex + 1) % _tips.Length;
                _tipText.Value = _tips[_tipIndex];
            }
        }
    }

    /// <summary>Shows the notification queue's current message and colours the banner by its severity.</summary>
    public class NotificationBanner : Component
    {
        private UINotificationQueue? _queue;
        private Text? _messageText;
        private Image? _background;
        private Color _infoColor = Color.Hex("#1F6F78");
        private Color _warningColor = Color.Hex("#F2B134");
        private Color _errorColor = Color.Hex("#E5534B");
        private string? _shownMessage;
        private int _shownType = -1;

        public UINotificationQueue? Queue { get => _queue; set => _queue = value; }
        public Text? MessageText { get => _messageText; set => _messageText = value; }
        public Image? Background { get => _background; set => _background = value; }
        public Color InfoColor { get => _infoColor; set => _infoColor = value; }
        public Color WarningColor { get => _warningColor; set => _warningColor = value; }
        public Color ErrorColor { get => _errorColor; set => _errorColor = value; }

        protected override void LateUpdate()
        {
            if (_queue == null) return;
            int type = _queue.GameNotificationType;
            if (type != _shownType && _background != null)
            {
                _shownType = type;
                _background.Color = type switch
                {
                    (int)GameNotificationType.Error => _errorColor,
                    (int)GameNotificationType.Warning => _warningColor,
                    _ => _infoColor,
                };
            }
            var message = _queue.Message;
            if (!ReferenceEquals(message, _shownMessage) && _messageText != null)
            {
                _shownMessage = message;
                _messageText.Value = message;
            }
        }
    }

    /// <summary>Fills the error popup's texts when it opens.</summary>
    public class ErrorPopupWidget : Component
    {
        private ErrorPopupView? _popup;
        private Text? _titleText;
        private Text? _codeText;

        public ErrorPopupView? Popup { get => _popup; set => _popup = value; }
        public Text? TitleText { get => _titleText; set => _titleText = value; }
        public Text? CodeText { get => _codeText; set => _codeText = value; }

        protected override void OnEnable()
        {
            if (_popup == null) return;
            if (_titleText != null)
                _titleText.Value = _popup.ErrorType switch
                {
                    GameErrorType.OutdatedVersion => "A newer version of the game is needed",
                    GameErrorType.ServerMaintenance => "The game is being looked after, back soon",
                    _ => "Something went wrong",
                };
            if (_codeText != null) _codeText.Value = "Code " + _popup.Code;
        }
    }
}
