using System.Globalization;
using System.Numerics;
using Corvel.Audio;
using Corvel.UI.Bindings;
using Engine;
using Engine.Rendering;
using Engine.Tweens;
using Engine.UI;

namespace Larkmoor
{
    /// <summary>
    /// A rising money label. A payment is written into its <see cref="Label"/> from a buffer it keeps, so an amount
    /// never shown before makes no text; <see cref="Text"/> reads it back. Without a label the text is for binders.
    /// </summary>
    public class FloatingMoney : APropertyBindableBehaviour
    {
        private readonly char[] _chars = new char[ActionStage.UI.FloatingItemManager.MoneyChars];
        private int _length;
        private string? _text = "";
        private Text? _label;

        /// <summary>The text component payments are written into.</summary>
        public Text? Label { get => _label; set => _label = value; }

        [Bindable]
        public string Text
        {
            get => _text ??= new string(_chars, 0, _length);
            set
            {
                _text = value ?? "";
                if (_label.IsAlive()) _label!.Value = _text;
            }
        }

        /// <summary>Shows a payment as <see cref="FloatingItemManager.MoneyText"/> writes it, without making a string.</summary>
        public void ShowAmount(int raw, int bonus)
        {
            _length = ActionStage.UI.FloatingItemManager.WriteMoney(_chars, raw, bonus);
            _text = null;
            if (_label.IsAlive()) _label!.SetText(_chars.AsSpan(0, _length));
        }
    }
}

namespace Larkmoor.ActionStage.UI
{
    /// <summary>
    /// Feedback over the hotel on the screen-space UI: money labels rise from the guest who paid, a like flies in
    /// an arc from above the guest into the HUD's like meter with its trail, a dislike drops out of the meter, and
    /// a wilting plant floats an unhappy mark. Every effect runs on scaled time, so a paused game freezes them.
    /// Items are kept in a pool per template and moved by this component each frame, so a running effect costs no
    /// allocation.
    /// </summary>
    [ExecutionOrder(1000)]
    public class FloatingItemManager : Component
    {
        /// <summary>Room for a payment's label: two whole numbers and the plus between them.</summary>
        public const int MoneyChars = 23;
        public const int MoneyTextsKept = 256;
        public static readonly Vector3 SourceOffset = new(0f, 1f, 0f);

        /// <summary>A rise: an item moved up from its start over a time, eased like the tween library's default.</summary>
        private struct Rise
        {
            public SceneObject Item;
            public Template Template;
            public Vector2 From;
            public float Distance;
            public float Time;
            public float Elapsed;
        }

        /// <summary>A ballistic flight of one item under gravity into its end point.</summary>
        private struct Arc
        {
            public SceneObject Item;
            public Template Template;
            public Image? Image;
            public Vector2 Start;
            public Vector2 End;
            public float Alpha;
            public float Time;
            public float Elapsed;
            public int Id;
        }

        /// <summary>One flight: the main item, then its trail items one delay apart, then the finish sound.</summary>
        private struct Flight
        {
            public Vector2 Start;
            public Vector2 End;
            public Template Trail;
            public float Time;
            public AudioItem Finish;
            public int Launched;
            public float NextLaunch;
            public int LastArc;
        }

        private float _moneyFloatTime = 0.75f;
        private float _moneyFloatDistance = 50f;
        private Template? _floatingMoneyPrefab;
        private Template? _floatingLikePrefab;
        private Template? _floatingLikeTrailPrefab;
        private Template? _floatingDislikePrefab;
        private RectTransform? _floatingLikeDestination;
        private float _floatingLikeG = 3000f;
        private float _floatingLikeTime = 1f;
        private float _floatingDisLikeTime = 0.5f;
        private float _floatingLikeTrailDelay = 0.2f;
        private int _floatingLikeTrailCount = 1;
        private Template? _floatingUnhappyPrefab;
        private float _floatingUnhappyDistance = 50f;
        private float _floatingUnhappyTime = 1f;
        private Camera? _camera;
        private RectTransform? _myRectTransform;
        private Hotel? _hotel;

        private readonly List<Rise> _rises = new(16);
        private readonly List<Arc> _arcs = new(32);
        private readonly List<Flight> _flights = new(16);
        private readonly Dictionary<Template, Stack<SceneObject>> _pool = new();
        private readonly List<Image> _images = new(4);
        private readonly Dictionary<long, string> _moneyTexts = new();
        private int _nextArcId;

        public float MoneyFloatTime { get => _moneyFloatTime; set => _moneyFloatTime = value; }
        public float MoneyFloatDistance { get => _moneyFloatDistance; set => _moneyFloatDistance = value; }
        public Template? FloatingMoneyPrefab { get => _floatingMoneyPrefab; set => _floatingMoneyPrefab = value; }
        public Template? FloatingLikePrefab { get => _floatingLikePrefab; set => _floatingLikePrefab = value; }
        public Template? FloatingLikeTrailPrefab { get => _floatingLikeTrailPrefab; set => _floatingLikeTrailPrefab = value; }
        public Template? FloatingDislikePrefab { get => _floatingDislikePrefab; set => _floatingDislikePrefab = value; }
        /// <summary>The HUD's like meter.</summary>
        public RectTransform? FloatingLikeDestination { get => _floatingLikeDestination; set => _floatingLikeDestination = value; }
        public float FloatingLikeG { get => _floatingLikeG; set => _floatingLikeG = value; }
        public float FloatingLikeTime { get => _floatingLikeTime; set => _floatingLikeTime = NotNegative(value); }
        public float FloatingDisLikeTime { get => _floatingDisLikeTime; set => _floatingDisLikeTime = NotNegative(value); }
        public float FloatingLikeTrailDelay { get => _floatingLikeTrailDelay; set => _floatingLikeTrailDelay = NotNegative(value); }
        public int FloatingLikeTrailCount { get => _floatingLikeTrailCount; set => _floatingLikeTrailCount = Math.Max(0, value); }
        public Template? FloatingUnhappyPrefab { get => _floatingUnhappyPrefab; set => _floatingUnhappyPrefab = value; }
        public float FloatingUnhappyDistance { get => _floatingUnhappyDistance; set => _floatingUnhappyDistance = NotNegative(value); }
        public float FloatingUnhappyTime { get => _floatingUnhappyTime; set => _floatingUnhappyTime = NotNegative(value); }
        public AudioItem FlyLikesStart { get; set; }
        public AudioItem FlyLikesReceived { get; set; }
        public AudioItem FlyLikesFinish { get; set; }

        /// <summary>Rises, arcs and flights under way.</summary>
        public int RunningRises => _rises.Count;
        public int RunningArcs => _arcs.Count;
        public int RunningFlights => _flights.Count;

        private static float NotNegative(float v) => v < 0f ? 0f : v;

        // A dislike's flight has no sounds on purpose: an unset sound is silent, not an error.
        private void Play(AudioItem sound)
        {
            if (sound.HasValue) sound.PlayOneShot(this);
        }

        protected override void Start()
        {
            _camera = Camera.Main;
            _myRectTransform = Transform as RectTransform;
            _hotel = SceneObject.FindObjectOfType<Hotel>();
            PrepareItems();
            if (_hotel == null) return;
            _hotel.MoneyChanged += HotelOnMoneyChanged;
            _hotel.LikesChanged += HotelOnLikesChanged;
        }

        protected override void OnDestroy()
        {
            if (_hotel == null) return;
            _hotel.MoneyChanged -= HotelOnMoneyChanged;
            _hotel.LikesChanged -= HotelOnLikesChanged;
        }

        /// <summary>Items of each template made before the day, as many as it shows at once; more are made when needed.</summary>
        public const int PreparedItems = 4;

        /// <summary>The items of a template waiting in the pool.</summary>
        public int PooledCount(Template template) => _pool.TryGetValue(template, out var stack) ? stack.Count : 0;

        /// <summary>A label's text while it is pre-made: as wide as a payment's, so its text buffers need not grow later.</summary>
        public const string PreparedText = "00000+0000";

        // Where pre-made items are drawn once, outside any screen, before they go to the pool.
        private static readonly Vector3 PreparedPosition = new(-100000f, -100000f, 0f);

        private readonly List<(Template Template, SceneObject Item)> _preparing = new();
        private int _preparedFrame;

        // The pool is filled up front: each item is drawn once off screen (its meshes made) with its label's
        // bindings resolved, and goes to the pool on the next update, so a day's first rewards make nothing.
        private void PrepareItems()
        {
            _preparedFrame = Time.FrameCount;
            Prepare(_floatingMoneyPrefab, PreparedItems);
            Prepare(_floatingLikePrefab, PreparedItems);
            Prepare(_floatingLikeTrailPrefab, PreparedItems * Math.Max(1, _floatingLikeTrailCount));
            Prepare(_floatingDislikePrefab, PreparedItems * (1 + _floatingLikeTrailCount));
            Prepare(_floatingUnhappyPrefab, PreparedItems);
        }

        private void Prepare(Template? template, int count)
        {
            if (template == null) return;
            int made = PooledCount(template);
            foreach (var preparing in _preparing)
                if (preparing.Template == template) made++;
            for (int i = made; i < count; i++)
            {
                var item = SceneObject.Instantiate(template, Transform);
                item.Transform.LocalPosition = PreparedPosition;
                item.SetActive(true);
                var label = item.GetComponent<FloatingMoney>();
                if (label != null)
                {
                    label.Text = PreparedText;
                    label.MakeBindReadyAndRebindAll();
                }
                _preparing.Add((template, item));
            }
        }

        private void PoolPreparedItems()
        {
            foreach (var (template, item) in _preparing) Give(template, item);
            _preparing.Clear();
        }

        // ----- events -----

        public void HotelOnMoneyChanged(Transform? source, int raw, int bonus)
        {
            if (raw == 0 || source == null || _floatingMoneyPrefab == null) return;
            var item = FloatUpItem(_floatingMoneyPrefab, source.Position + SourceOffset, _moneyFloatDistance, _moneyFloatTime);
            var label = item?.GetComponent<FloatingMoney>();
            if (label == null) return;
            if (label.Label.IsAlive())
            {
                label.ShowAmount(raw, bonus);
                return;
            }
            label.Text = MoneyText(raw, bonus);
            label.MakeBindReadyAndRebindAll();
        }

        /// <summary>A payment's label: the raw money, with the bonus after a plus when there is one. The texts of amounts
        /// paid before are kept (up to <see cref="MoneyTextsKept"/>), so a repeated amount allocates nothing.</summary>
        public string MoneyText(int raw, int bonus)
        {
            if (bonus < 0) bonus = 0;
            long key = ((long)raw << 32) | (uint)bonus;
            if (_moneyTexts.TryGetValue(key, out var text)) return text;
            Span<char> chars = stackalloc char[MoneyChars];
            text = new string(chars[..WriteMoney(chars, raw, bonus)]);
            if (_moneyTexts.Count < MoneyTextsKept) _moneyTexts.Add(key, text);
            return text;
        }

        /// <summary>
        /// Writes a payment's label into <paramref name="into"/> (<see cref="MoneyChars"/> long at least): the raw
        /// money, with the bonus after a plus when it is above zero; answers its length.
        /// </summary>
        public static int WriteMoney(Span<char> into, int raw, int bonus)
        {
            raw.TryFormat(into, out int length, default, CultureInfo.InvariantCulture);
            if (bonus <= 0) return length;
            into[length++] = '+';
            bonus.TryFormat(into[length..], out int written, default, CultureInfo.InvariantCulture);
            return length + written;
        }

        public void HotelOnLikesChanged(Component source, int difference)
        {
            if (difference == 0 || _floatingLikeDestination == null || source == null) return;
            if (difference > 0)
            {
                if (_floatingLikePrefab == null || _floatingLikeTrailPrefab == null) return;
                if (!TryMap(source.Transform.Position + SourceOffset, out var start)) return;
                FloatingLike(start, MeterPoint(), FlyLikesStart, FlyLikesFinish, _floatingLikePrefab, _floatingLikeTrailPrefab, _floatingLikeTime);
                return;
            }
            if (_floatingDislikePrefab != null)
            {
                var meter = _floatingLikeDestination;
                var start = MeterPoint();
                var moved = meter.LocalPosition + new Vector3(Rng.Range(-300f, -100f), -100f, 0f);
                var world = meter.Parent != null ? meter.Parent.TransformPoint(moved) : moved;
                var end = ToLocal(world);
                FloatingLike(start, end, default, default, _floatingDislikePrefab, _floatingDislikePrefab, _floatingDisLikeTime);
            }
            if (source is Plant && _floatingUnhappyPrefab != null)
                FloatUpItem(_floatingUnhappyPrefab, source.Transform.Position + SourceOffset, _floatingUnhappyDistance, _floatingUnhappyTime);
        }

        // ----- effects -----

        /// <summary>Starts a rise of a new item from the world point; none when the point does not map.</summary>
        public SceneObject? FloatUpItem(Template template, Vector3 world, float distance, float time)
        {
            if (!TryMap(world, out var at)) return null;
            var item = Take(template, at);
            _rises.Add(new Rise { Item = item, Template = template, From = at, Distance = distance, Time = time });
            return item;
        }

        /// <summary>Starts a flight: the start sound, the main item, then the trail items one delay apart.</summary>
        public void FloatingLike(Vector2 start, Vector2 end, AudioItem startSfx, AudioItem finishSfx, Template main, Template trail, float time)
        {
            Play(startSfx);
            int id = LaunchArc(main, start, end, 1f, time);
            _flights.Add(new Flight
            {
                Start = start, End = end, Trail = trail, Time = time, Finish = finishSfx,
                NextLaunch = _floatingLikeTrailDelay, LastArc = id,
            });
            // A flight without trail is due at once: its finish waits for the main item only.
            if (_floatingLikeTrailCount == 0) StepFlights(0f);
        }

        /// <summary>The alpha of trail item i of n: 1 for the first, down to 0.2 for the last.</summary>
        public static float TrailAlpha(int i, int count) => Lerp(1f, 0.2f, i / (float)Math.Max(count - 1, 1));

        /// <summary>The image alpha of an arc at progress p: in from 0.2 over the first 20 %, out to 0.2 over the last 10 %.</summary>
        public static float ArcAlpha(float p, float alpha)
        {
            if (p < 0.2f) return Lerp(0.2f, alpha, p / 0.2f);
            if (p <= 0.9f) return alpha;
            return Lerp(alpha, 0.2f, (p - 0.9f) / 0.1f);
        }

        /// <summary>Where an arc from s to e over time T under gravity g stands at t.</summary>
        public static Vector2 ArcPosition(Vector2 s, Vector2 e, float g, float T, float t)
        {
            float dY = s.Y - e.Y;
            float vX = (e.X - s.X) / T;
            float vY = (g * T * T / 2f - dY) / T;
            return new Vector2(s.X + vX * t, e.Y + dY + vY * t - g * t * t / 2f);
        }

        private static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

        private int LaunchArc(Template template, Vector2 start, Vector2 end, float alpha, float time)
        {
            var item = Take(template, start);
            _images.Clear();
            item.GetComponentsInChildren(false, _images);
            var image = _images.Count > 0 ? _images[0] : null;
            int id = ++_nextArcId;
            var arc = new Arc { Item = item, Template = template, Image = image, Start = start, End = end, Alpha = alpha, Time = time, Id = id };
            Place(ref arc);
            _arcs.Add(arc);
            return id;
        }

        protected override void Update()
        {
            if (_preparing.Count > 0 && Time.FrameCount > _preparedFrame) PoolPreparedItems();
            float dt = Time.DeltaTime;
            StepRises(dt);
            StepArcs(dt);
            StepFlights(dt);
        }

        private void StepRises(float dt)
        {
            for (int i = _rises.Count - 1; i >= 0; i--)
            {
                var r = _rises[i];
                r.Elapsed += dt;
                float p = r.Time > 0f ? Math.Min(1f, r.Elapsed / r.Time) : 1f;
                if (r.Item.IsAlive())
                    r.Item.Transform.LocalPosition = new Vector3(r.From.X, r.From.Y + r.Distance * Easing.Evaluate(Ease.OutQuad, p), 0f);
                if (p >= 1f)
                {
                    _rises.RemoveAt(i);
                    Give(r.Template, r.Item);
                    continue;
                }
                _rises[i] = r;
            }
        }

        private void StepArcs(float dt)
        {
            for (int i = _arcs.Count - 1; i >= 0; i--)
            {
                var a = _arcs[i];
                a.Elapsed += dt;
                if (a.Elapsed >= a.Time)
                {
                    _arcs.RemoveAt(i);
                    Give(a.Template, a.Item);
                    Play(FlyLikesReceived);
                    continue;
                }
                Place(ref a);
                _arcs[i] = a;
            }
        }

        private void Place(ref Arc a)
        {
            if (!a.Item.IsAlive()) return;
            var p = a.Time > 0f ? ArcPosition(a.Start, a.End, _floatingLikeG, a.Time, a.Elapsed) : a.End;
            a.Item.Transform.LocalPosition = new Vector3(p.X, p.Y, 0f);
            if (a.Image.IsAlive())
            {
                var c = a.Image!.Color;
                a.Image.Color = c with { A = ArcAlpha(a.Time > 0f ? a.Elapsed / a.Time : 1f, a.Alpha) };
            }
        }

        private void StepFlights(float dt)
        {
            int count = _floatingLikeTrailCount;
            for (int i = _flights.Count - 1; i >= 0; i--)
            {
                var f = _flights[i];
                if (f.Launched < count)
                {
                    f.NextLaunch -= dt;
                    while (f.Launched < count && f.NextLaunch <= 0f)
                    {
                        f.LastArc = LaunchArc(f.Trail, f.Start, f.End, TrailAlpha(f.Launched, count), f.Time);
                        f.Launched++;
                        if (f.Launched < count) f.NextLaunch += _floatingLikeTrailDelay;
                    }
                }
                if (f.Launched >= count && !IsFlying(f.LastArc))
                {
                    _flights.RemoveAt(i);
                    Play(f.Finish);
                    continue;
                }
                _flights[i] = f;
            }
        }

        private bool IsFlying(int id)
        {
            for (int i = 0; i < _arcs.Count; i++)
                if (_arcs[i].Id == id) return true;
            return false;
        }

        // ----- mapping and the pool -----

        private Vector2 MeterPoint() => ToLocal(_floatingLikeDestination!.Position);

        private Vector2 ToLocal(Vector3 world)
        {
            if (_myRectTransform == null) return new Vector2(world.X, world.Y);
            var local = _myRectTransform.InverseTransformPoint(world);
            return new Vector2(local.X, local.Y);
        }

        /// <summary>A world point of the hotel as a point of the manager's rectangle; false when it cannot be mapped.</summary>
        public bool TryMap(Vector3 world, out Vector2 local)
        {
            local = default;
            var camera = _camera.IsAlive() ? _camera : (_camera = Camera.Main);
            if (camera == null || _myRectTransform == null) return false;
            var screen = camera.WorldToScreenPoint(world);
            if (screen.Z < 0f || !float.IsFinite(screen.X) || !float.IsFinite(screen.Y)) return false;
            return RectTransformUtility.ScreenPointToLocalPointInRectangle(_myRectTransform, new Vector2(screen.X, screen.Y), out local);
        }

        private SceneObject Take(Template template, Vector2 at)
        {
            // A reward in the very frame the items are made takes a pooled one, not one still being drawn off screen.
            if (_preparing.Count > 0) PoolPreparedItems();
            SceneObject? item = null;
            if (_pool.TryGetValue(template, out var stack))
                while (item == null && stack.Count > 0)
                {
                    var o = stack.Pop();
                    if (o.IsAlive()) item = o;
                }
            if (item == null)
            {
                item = SceneObject.Instantiate(template, Transform);
            }
            item.Transform.LocalPosition = new Vector3(at.X, at.Y, 0f);
            item.SetActive(true);
            item.Transform.SetAsLastSibling();
            return item;
        }

        private void Give(Template template, SceneObject item)
        {
            if (!item.IsAlive()) return;
            item.SetActive(false);
            if (!_pool.TryGetValue(template, out var stack)) _pool[template] = stack = new Stack<SceneObject>(8);
            stack.Push(item);
        }
    }
}
