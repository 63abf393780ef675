using System.Numerics;
using Corvel.UI;
using Corvel.UI.Bindings;
using Engine;
using Engine.Tasks;
using Engine.Tweens;
using Engine.UI;
using Larkmoor.Common.View;

namespace Larkmoor.ActionStage.UI
{
    /// <summary>
    /// The window over the hotel while a day is played: money against the goal, the like meter, the day, the clock
    /// hand, the cleaner and pause buttons, the frame rate when switched on, and the day's start and end banners.
    /// Once the hotel is ready it follows it frame by frame.
    /// </summary>
    [ExecutionOrder(1000)]
    public class Hud : UIWindowEx
    {
        public const string DayKey = "ActionStage/Hud/Day";
        public const float EdgeBand = 25f;
        public const float FadeSeconds = 0.5f;

        private Hotel? _hotel;
        private Vector2 _appliedOffset;

        public Transform? ClockFace { get; set; }
        public RectTransform? CanvasRect { get; set; }
        public CanvasGroup? TextBack { get; set; }
        public SceneObject? GetReady { get; set; }
        public SceneObject? Go { get; set; }
        public SceneObject? LevelCompleted { get; set; }
        public SceneObject? GoodTry { get; set; }
        /// <summary>The scene's letterbox bars, sized by the HUD every frame.</summary>
        public RectTransform? BlackLines { get; set; }
        /// <summary>Whether the device reports display cutouts.</summary>
        public bool HasCutouts { get; set; }
        /// <summary>The pause window's opener, handed over by the stage view.</summary>
        public SimpleOpenUIWindow<PauseWindow>.Opener? PauseWindow { get; set; }
        /// <summary>Moves the camera target by a signed screen-edge direction; none means no edge panning.</summary>
        public Action<int>? EdgePan { get; set; }

        public Hotel? Hotel { get => _hotel; set => Attach(value); }

        [Bindable] public int Bonus => _hotel?.Bonus ?? 0;
        [Bindable] public float LikesNormalized => _hotel == null ? 0.5f : HudLayout.LikesNormalized(_hotel.Likes, _hotel.MaxLikes);
        [Bindable] public int Money => _hotel == null ? 0 : (int)Math.Min((long)_hotel.BonusMoney + _hotel.RawMoney, int.MaxValue);
        [Bindable] public int Goal => _hotel == null ? 0 : (int)Math.Min(_hotel.GoalMoney, int.MaxValue);
        [Bindable] public int Day => _hotel?.MatchDay ?? 0;
        /// <summary>The translation key of the day's template ("Day\n{0}" in English), filled with <see cref="Day"/> by its binder.</summary>
        [Bindable] public string DayString => DayKey;
        [Bindable] public Quaternion ClockRotation => Quaternion.CreateFromAxisAngle(Vector3.UnitZ,
            MathF.PI / 180f * (_hotel == null ? 360f : HudLayout.ClockDegrees(_hotel.TimeLeft, _hotel.MatchLength)));
        [Bindable] public float ClockDegrees => _hotel == null ? 360f : HudLayout.ClockDegrees(_hotel.TimeLeft, _hotel.MatchLength);
        [Bindable] public bool IsCleanerSelected => _hotel?.IsCleanerSelected ?? false;
        [Bindable] public bool ShowFPS => Game.IsAlive && Game.Settings.ShowFps;
        [Bindable] public bool IsHotelClosed => _hotel != null && _hotel.State > Hotel.EState.Run;
        [Bindable] public int FPS => Game.IsAlive ? Game.FPS : 0;

        protected override void Awake()
        {
            base.Awake();
            Attach(_hotel ?? SceneObject.FindObjectOfType<Hotel>());
        }

        private void Attach(Hotel? hotel)
        {
            if (_hotel == hotel) return;
            if (_hotel != null) _hotel.StateChanged -= OnStateChanged;
            _hotel = hotel;
            if (_hotel != null) _hotel.StateChanged += OnStateChanged;
        }

        protected override void OnDestroy()
        {
            Attach(null);
            base.OnDestroy();
        }

        private void OnStateChanged(Hotel.EState old, Hotel.EState state)
        {
            if (state == Hotel.EState.Closed && ClockFace != null)
                ClockFace.PunchScale(new Vector3(0.5f), 1f, 2, 1f);
        }

        protected override void Update()
        {
            if (_hotel == null || _hotel.HotelInfo == null) return;
            int h = _hotel.HotelInfo.Id.Element;
            if (BlackLines != null) BlackLines.SizeDelta = HudLayout.Bars(h);
            var canvas = CanvasRect?.Rect.Size ?? Vector2.Zero;
            var offset = HudLayout.SizeOffset(h, canvas, HasCutouts);
            if (Vector2.DistanceSquared(offset, _appliedOffset) >= 1e-10f && Transform is RectTransform rt)
            {
                rt.SizeDelta = offset;
                _appliedOffset = offset;
            }
            if (_hotel.State < Hotel.EState.Ready) return;
            ReadyForBind = true;
            RebindAll();
            if (EdgePan != null && _hotel.State is Hotel.EState.Ready or Hotel.EState.Run or Hotel.EState.Closed)
            {
                var input = EngineRuntime.Current.Input;
                int dir = EdgeDirection(input.MousePosition, Screen.Width, Screen.Height);
                if (dir != 0) EdgePan(dir);
            }
        }

        /// <summary>+1 at the right edge, -1 at the left, 0 elsewhere or outside the window vertically.</summary>
        public static int EdgeDirection(Vector2 mouse, int width, int height)
        {
            if (mouse.Y <= 0 || mouse.Y >= height) return 0;
            if (MathF.Abs(mouse.X - width) < EdgeBand) return 1;
            if (MathF.Abs(mouse.X) < EdgeBand) return -1;
            return 0;
        }

        /// <summary>The back key opens the pause window once the day is ready; it never closes the HUD.</summary>
        public override bool TryGoBack()
        {
            if (_hotel != null && _hotel.State > Hotel.EState.Intro) Exit();
            return false;
        }

        [Callable]
        public void Exit() => PauseWindow?.Open(UIManager.EOpenType.Open);

        [Callable]
        public void SelectCleaner() => _hotel?.SelectCleaner();

        /// <summary>The get-ready banner, then go: 0.5 + 2 + 0.8 + 0.5 seconds of game time.</summary>
        public async Task ShowReadySetGoAsync()
        {
            await FadeBack(1f);
            GetReady?.SetActive(true);
            await FrameTask.Delay(2f);
            Go?.SetActive(true);
            await FrameTask.Delay(0.8f);
            await FadeBack(0f);
            GetReady?.SetActive(false);
            Go?.SetActive(false);
            TextBack?.SceneObject.SetActive(false);
        }

        /// <summary>The level-complete or good-try banner: 0.5 + 2 + 0.5 seconds of game time.</summary>
        public async Task ShowLevelCompleteAsync(bool won)
        {
            await FadeBack(1f);
            var banner = won ? LevelCompleted : GoodTry;
            banner?.SetActive(true);
            await FrameTask.Delay(2f);
            await FadeBack(0f);
            banner?.SetActive(false);
            TextBack?.SceneObject.SetActive(false);
        }

        private async Task FadeBack(float to)
        {
            var back = TextBack;
            if (back == null)
            {
                await FrameTask.Delay(FadeSeconds);
                return;
            }
            if (to > 0f)
            {
                back.Alpha = 0f;
                back.SceneObject.SetActive(true);
            }
            float from = back.Alpha, t = 0f;
            while (t < FadeSeconds)
            {
                await FrameTask.NextFrame();
                t += Time.DeltaTime;
                back.Alpha = from + (to - from) * MathF.Min(1f, t / FadeSeconds);
            }
        }
    }
}
