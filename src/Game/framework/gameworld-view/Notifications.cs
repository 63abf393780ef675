using System.Numerics;
using Corvel.Audio;
using Corvel.Localization;
using Corvel.UI.Bindings;
using Engine;
using Engine.Tasks;
using Engine.UI;
using Debug = Corvel.Utils.Logger.Debug;
using ENotification = Corvel.GameWorld.View.GameNotificationType;

namespace Corvel.GameWorld.View
{
    /// <summary>The severity of a message posted through the world view's <see cref="GameWorldViewBase.GameLog"/>.</summary>
    public enum GameNotificationType
    {
        Info = 0,
        Warning = 1,
        Error = 2,
    }

    /// <summary>
    /// A sliding banner that shows one short message at a time from a queue: it slides in from above the screen's
    /// top edge with a sound, stays a while, and slides out. Messages are localization keys; equal messages that
    /// are still waiting are queued once.
    /// </summary>
    public class UINotificationQueue : APropertyBindableBehaviour
    {
        /// <summary>One queued message: its severity and its key.</summary>
        public struct DataView
        {
            public int Type;
            public string Message;
        }

        private const float CloseEnough = 0.1f;

        private float _timeShow = 2.5f;
        private bool _useBackAnimationJustOnLast;
        private AudioItem _audioIn;
        private float _smoothTime = 0.15f;
        private RectTransform? _notificationRect;
        private Queue<DataView> _qData = new();
        private bool _isShow;
        private DataView _currentData;
        private float _notificationShowPos;
        private float _notificationHidePos;
        private float _target;
        private float _velocity;

        public float TimeShow { get => _timeShow; set => _timeShow = value; }
        public bool UseBackAnimationJustOnLast { get => _useBackAnimationJustOnLast; set => _useBackAnimationJustOnLast = value; }
        /// <summary>The "new message" sound, played as each message comes on screen.</summary>
        public AudioItem AudioIn { get => _audioIn; set => _audioIn = value; }
        public float SmoothTime { get => _smoothTime; set => _smoothTime = value; }
        public RectTransform? NotificationRect { get => _notificationRect; set => _notificationRect = value; }

        /// <summary>The severity of the message on screen, as its number.</summary>
        [Bindable]
        public int GameNotificationType => _currentData.Type;

        /// <summary>The translation of the message on screen (the key itself without a translation).</summary>
        [Bindable]
        public string Message
        {
            get
            {
                var key = _currentData.Message;
                if (string.IsNullOrEmpty(key)) return string.Empty;
                var texts = this.GetService<LocalizationService>();
                if (texts == null) return key;
                texts.TryGetString(key, out var text);
                return text ?? key;
            }
        }

        /// <summary>A message is on screen (or sliding).</summary>
        public bool IsShowing => _isShow;

        public int WaitingCount => _qData.Count;

        /// <summary>The banner's vertical position when shown and when hidden.</summary>
        public float ShowPosition => _notificationShowPos;
        public float HidePosition => _notificationHidePos;

        protected override void Awake()
        {
            if (_notificationRect == null) return;
            _notificationShowPos = _notificationRect.AnchoredPosition.Y;
            _notificationHidePos = _notificationRect.Rect.Height + 10f;
            _notificationRect.AnchoredPosition = new Vector2(0f, _notificationHidePos);
        }

        protected override void OnEnable()
        {
            _qData = new Queue<DataView>();
            _isShow = false;
        }

        /// <summary>Queues a message unless an equal one (same type, same text) is already waiting; logs it once.</summary>
        public void AddInQ(ENotification type, string message)
        {
            foreach (var waiting in _qData)
                if (waiting.Type == (int)type && string.Equals(waiting.Message, message, StringComparison.Ordinal)) return;
            _qData.Enqueue(new DataView { Type = (int)type, Message = message });
            var line = "[UINotificationQueue] - AddInQ: " + message;
            switch (type)
            {
                case ENotification.Error: Log.Error(line, this); break;
                case ENotification.Warning: Log.Warning(line, this); break;
                default: Log.Info(line, this); break;
            }
        }

        /// <summary>Queues an information message without the duplicate test or a log line.</summary>
        public void AddInQ(string message) => _qData.Enqueue(new DataView { Type = (int)ENotification.Info, Message = message });

        protected override void Update()
        {
            if (_isShow || _qData.Count == 0) return;
            _currentData = _qData.Dequeue();
            // Marked first: a flow that ends at once (an already shown banner, no time) must be able to clear it.
            _isShow = true;
            ShowFlow().Forget(Debug.LogException);
            MakeBindReadyAndRebindAll();
        }

        private async Task ShowFlow()
        {
            var ct = DestroyCancellationToken;
            try
            {
                if (_audioIn.HasValue) _audioIn.PlayOneShot(this);
                await Slide(_notificationShowPos, ct);
                await FrameTask.Delay(_timeShow, unscaled: true, ct);
                if (_useBackAnimationJustOnLast && _qData.Count > 0) return;
                await Slide(_notificationHidePos, ct);
                await FrameTask.Delay(0.5f, unscaled: false, ct);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                // A message that breaks the banner must not stop the ones after it.
                Log.Error("[UINotificationQueue] - ShowFlow: the message '" + _currentData.Message + "' could not be shown, the queue goes on", this);
                Debug.LogException(e);
                if (_notificationRect != null && IsAlive) _notificationRect.AnchoredPosition = new Vector2(0f, _notificationHidePos);
            }
            finally
            {
                _isShow = false;
            }
        }

        private async Task Slide(float target, CancellationToken ct)
        {
            var rect = _notificationRect;
            if (rect == null) return;
            _target = target;
            float y = rect.AnchoredPosition.Y;
            while (MathF.Abs(y - target) > CloseEnough)
            {
                y = SmoothDamp(y, target, ref _velocity, _smoothTime, float.MaxValue, Time.UnscaledDeltaTime);
                rect.AnchoredPosition = new Vector2(0f, y);
                await FrameTask.NextFrame(ct);
            }
        }

        /// <summary>A critically damped spring step towards <paramref name="target"/> that never overshoots it.</summary>
        public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float maxSpeed, float deltaTime)
        {
            if (!(deltaTime > 0f)) return current;
            smoothTime = MathF.Max(0.0001f, smoothTime);
            float omega = 2f / smoothTime;
            float x = omega * deltaTime;
            float decay = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
            float change = current - target;
            float goal = target;
            float maxChange = maxSpeed * smoothTime;
            change = Math.Clamp(change, -maxChange, maxChange);
            target = current - change;
            float temp = (velocity + omega * change) * deltaTime;
            velocity = (velocity - omega * temp) * decay;
            float next = target + (change + temp) * decay;
            if (goal - current > 0f == next > goal)
            {
                next = goal;
                velocity = 0f;
            }
            return next;
        }
    }
}
