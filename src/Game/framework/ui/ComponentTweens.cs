using System.Numerics;
using Engine;
using Engine.Tasks;
using Engine.Tweens;
using Engine.UI;

namespace _Code.Corvel
{
    /// <summary>
    /// Animates one property of its object away from its resting value by an offset and back again, once or in a
    /// loop, optionally starting by itself when enabled. A new <see cref="Do"/> cancels the running run and waits
    /// until it has cleaned up; disabling cancels the run, which puts the value back to rest.
    /// </summary>
    public abstract class TweenBase : Component
    {
        private float _timeToOffset = 1f;
        private Ease? _easeToOffset;
        private float _timeToBase = 1f;
        private Ease? _easeToBase;
        private bool _loop;
        private bool _onEnable;
        private float _onEnableDelayStart;
        private CancellationTokenSource? _cancellationSource;
        private bool _isDoing;

        /// <summary>Seconds of the leg from rest to rest + offset; 0 jumps.</summary>
        public float TimeToOffset { get => _timeToOffset; set => _timeToOffset = value; }

        /// <summary>Easing of the leg out; null keeps the tween library's default.</summary>
        public Ease? EaseToOffset { get => _easeToOffset; set => _easeToOffset = value; }

        /// <summary>Seconds of the leg back to rest; 0 jumps.</summary>
        public float TimeToBase { get => _timeToBase; set => _timeToBase = value; }

        /// <summary>Easing of the way back; null keeps the tween library's default.</summary>
        public Ease? EaseToBase { get => _easeToBase; set => _easeToBase = value; }

        /// <summary>Start again after a completed run.</summary>
        public bool Loop { get => _loop; set => _loop = value; }

        /// <summary>Start by itself when enabled.</summary>
        public bool OnEnableStart { get => _onEnable; set => _onEnable = value; }

        /// <summary>Seconds of scaled time before the start on enable.</summary>
        public float OnEnableDelayStart { get => _onEnableDelayStart; set => _onEnableDelayStart = value; }

        /// <summary>True while a run is in progress.</summary>
        public bool IsDoing => _isDoing;

        protected override void OnEnable()
        {
            if (_onEnable) Do(_onEnableDelayStart).Forget(e => Log.Exception(e, this));
        }

        protected override void OnDisable() => _cancellationSource?.Cancel();

        /// <summary>Starts a run after <paramref name="timeOut"/> seconds of scaled time; completes when the run ends.</summary>
        public async Task Do(float timeOut)
        {
            if (timeOut > 0f) await FrameTask.Delay(timeOut, false, DestroyCancellationToken);
            _cancellationSource?.Cancel();
            await FrameTask.WaitWhile(() => _isDoing, DestroyCancellationToken);
            // The run also ends when the object is destroyed.
            var source = CancellationTokenSource.CreateLinkedTokenSource(DestroyCancellationToken);
            _cancellationSource = source;
            _isDoing = true;
            try
            {
                await DoInternal(source.Token);
            }
            catch (OperationCanceledException)
            {
                // Cancellation is how a run stops early.
            }
            finally
            {
                _isDoing = false;
            }
            bool cancelled = source.IsCancellationRequested;
            // A looping run makes a source every time; each is let go, so none stays linked to the destroy token.
            if (_cancellationSource == source) _cancellationSource = null;
            source.Dispose();
            if (!cancelled && _loop && this.IsAlive()) Do(0f).Forget(e => Log.Exception(e, this));
        }

        /// <summary>One run of the two legs; the base's completes at once.</summary>
        protected virtual Task DoInternal(CancellationToken token) => Task.CompletedTask;

        /// <summary>One leg: the value moves to <paramref name="end"/>, or jumps there when the time is 0.</summary>
        protected async Task Leg<T>(Func<T> get, Action<T> set, T end, float time, Ease? ease, CancellationToken token)
            where T : struct
        {
            token.ThrowIfCancellationRequested();
            if (time <= 0f)
            {
                set(end);
                return;
            }
            var tween = Make(get, set, end, time).SetTarget(this).SetLink(this);
            if (ease is { } e) tween.SetEase(e);
            using (token.Register(static t => ((Tween)t!).Kill(), tween))
                await tween.AwaitCompletion();
            token.ThrowIfCancellationRequested();
        }

        private static Tween Make<T>(Func<T> get, Action<T> set, T end, float time) where T : struct => (get, set, end) switch
        {
            (Func<float> g, Action<float> s, float v) => Tween.To(g, s, v, time),
            (Func<Vector2> g, Action<Vector2> s, Vector2 v) => Tween.To(g, s, v, time),
            _ => throw new NotSupportedException("Leg tweens floats and 2-vectors."),
        };

        /// <summary>The two legs of a vector property: to the current value + offset, then back to rest.</summary>
        protected async Task OutAndBack(Func<Vector2> get, Action<Vector2> set, Vector2 offset, Vector2 rest, CancellationToken token)
        {
            try
            {
                await Leg(get, set, get() + offset, _timeToOffset, _easeToOffset, token);
                await Leg(get, set, rest, _timeToBase, _easeToBase, token);
            }
            finally
            {
                set(rest);
            }
        }
    }

    /// <summary>Fades a canvas group's alpha, else a graphic's colour alpha (red, green and blue kept).</summary>
    public class TweenColorAlpha : TweenBase
    {
        private float _offsetAlpha;
        private Graphic? _graphic;
        private CanvasGroup? _canvasGroup;
        private float _originalAlpha;
        private float _targetAlpha;

        /// <summary>The change of alpha at the far end of the run (-1 to 1).</summary>
        public float OffsetAlpha { get => _offsetAlpha; set => _offsetAlpha = Math.Clamp(value, -1f, 1f); }

        public float OriginalAlpha => _originalAlpha;

        protected override void Awake()
        {
            _graphic = GetComponent<Graphic>();
            _canvasGroup = GetComponent<CanvasGroup>();
            _originalAlpha = ReadAlpha();
        }

        protected override void OnEnable()
        {
            _originalAlpha = ReadAlpha();
            base.OnEnable();
        }

        private float ReadAlpha()
        {
            if (_canvasGroup.IsAlive()) return _canvasGroup!.Alpha;
            if (_graphic.IsAlive()) return _graphic!.Color.A;
            throw new InvalidOperationException("[TweenColorAlpha] - DoInternal: Visual component not found");
        }

        protected override async Task DoInternal(CancellationToken token)
        {
            Func<float> get;
            Action<float> set;
            if (_canvasGroup.IsAlive() || (_canvasGroup = GetComponent<CanvasGroup>()) != null)
            {
                var group = _canvasGroup!;
                get = () => group.Alpha;
                set = a => group.Alpha = a;
            }
            else if (_graphic.IsAlive() || (_graphic = GetComponent<Graphic>()) != null)
            {
                var graphic = _graphic!;
                get = () => graphic.Color.A;
                set = a => graphic.Color = graphic.Color with { A = a };
            }
            else
            {
                Log.Error("[TweenColorAlpha] - DoInternal: Visual component not found: " + SceneObject.Name + ",", this);
                return;
            }
            _targetAlpha = _originalAlpha + _offsetAlpha;
            try
            {
                await Leg(get, set, _targetAlpha, TimeToOffset, EaseToOffset, token);
                // The way back starts from the target, also after a jump.
                set(_targetAlpha);
                await Leg(get, set, _originalAlpha, TimeToBase, EaseToBase, token);
            }
            finally
            {
                set(_originalAlpha);
            }
        }
    }

    /// <summary>
    /// Moves x and y of a transform vector (position or scale) by the offset and back; z stays at the value
    /// recorded at creation, in the legs and in the final restore.
    /// </summary>
    public abstract class TweenTransformXY : TweenBase
    {
        private Vector2 _offset = Vector2.One;
        private Vector3 _original;

        public Vector2 Offset { get => _offset; set => _offset = value; }

        protected Vector3 Original => _original;

        protected abstract Vector3 Value { get; set; }

        protected override void Awake() => _original = Value;

        protected override Task DoInternal(CancellationToken token) => OutAndBack(
            () => new Vector2(Value.X, Value.Y),
            v => Value = new Vector3(v.X, v.Y, _original.Z),
            _offset, new Vector2(_original.X, _original.Y), token);
    }

    /// <summary>Moves the local position's x and y by the offset and back; z stays at its recorded value.</summary>
    public class TweenPosition : TweenTransformXY
    {
        public Vector3 OriginalPosition => Original;

        protected override Vector3 Value { get => Transform.LocalPosition; set => Transform.LocalPosition = value; }
    }

    /// <summary>Grows the rectangle's size delta by the offset and back.</summary>
    public class TweenRectSize : TweenBase
    {
        private Vector2 _offset = Vector2.One;
        private RectTransform? _rectTransform;
        private Vector2 _originalSize;

        public Vector2 Offset { get => _offset; set => _offset = value; }

        public Vector2 OriginalSize => _originalSize;

        protected override void Awake()
        {
            _rectTransform = Transform as RectTransform;
            if (_rectTransform == null) Log.Error("[TweenRectSize] needs a RectTransform on '" + SceneObject.Name + "'", this);
            else _originalSize = _rectTransform.SizeDelta;
        }

        protected override Task DoInternal(CancellationToken token)
        {
            if (_rectTransform is not { } rt) return Task.CompletedTask;
            return OutAndBack(() => rt.SizeDelta, v => rt.SizeDelta = v, _offset, _originalSize, token);
        }
    }

    /// <summary>Scales the local scale's x and y by the offset and back; z stays at its recorded value.</summary>
    public class TweenScale : TweenTransformXY
    {
        public Vector3 OriginalScale => Original;

        protected override Vector3 Value { get => Transform.LocalScale; set => Transform.LocalScale = value; }
    }
}
