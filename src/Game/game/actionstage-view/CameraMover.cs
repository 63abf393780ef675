using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Tasks;
using Corvel.UI;

namespace Larkmoor.ActionStage
{
    /// <summary>
    /// The hotel's side camera: keeps a target x inside the hotel's extent, follows finger drags with a fling,
    /// the mouse wheel and the HUD's edge panning, and flies over the hotel before a day. Everything but edge
    /// panning runs on unscaled time, so the view works while the game is paused or slowed.
    /// </summary>
    public class CameraMover : Component
    {
        private const float MaxSpeed = 20f;
        /// <summary>A fling slower than this (units per second) has ended; the smoothing alone only nears 0.</summary>
        private const float FlingRest = 1e-3f;
        public const float PresentHotelTarget = 99f;
        public const float PresentationLegSeconds = 3f;

        private float _moveSpeed = 6f;
        private float _smoothTime = 0.25f;
        private float _dragVelocitySmoothTime = 0.2f;
        private float _startCameraFlySmoothTime = 1.2f;
        private Transform? _minAnchor;
        private Transform? _maxAnchor;
        private HudDragPanel? _dragPanel;
        private Camera? _cam;
        private float _velocity;
        private float _target;
        private float _lastCamSize;
        private float _cameraViewWidth;
        private int _lastScreenWidth;
        private int _lastScreenHeight;
        private float _posMin;
        private float _posMax;
        private float _dragStartPos;
        private float _dragStartTarget;
        private float _dragVelocity;
        private float _dragVelocityAvg;
        private float _dragVelocitySmooth;
        private float _latestVelocities_01;
        private float _latestVelocities_02;

        public float MoveSpeed { get => _moveSpeed; set => _moveSpeed = value; }
        public float SmoothTime { get => _smoothTime; set => _smoothTime = value; }
        public float DragVelocitySmoothTime { get => _dragVelocitySmoothTime; set => _dragVelocitySmoothTime = value; }
        public float StartCameraFlySmoothTime { get => _startCameraFlySmoothTime; set => _startCameraFlySmoothTime = value; }
        /// <summary>The hotel's far end: its x is the upper bound of the camera's x.</summary>
        public Transform? MinAnchor { get => _minAnchor; set => _minAnchor = value; }
        /// <summary>The hotel's near end: its x is the lower bound of the camera's x.</summary>
        public Transform? MaxAnchor { get => _maxAnchor; set => _maxAnchor = value; }
        public HudDragPanel? DragPanel { get => _dragPanel; set => _dragPanel = value; }

        /// <summary>The view's width in world units, measured at the min anchor's depth.</summary>
        public float ViewWidth => _cameraViewWidth;
        /// <summary>The current fling speed in units per second; 0 when no fling runs.</summary>
        public float FlingVelocity => _dragVelocityAvg;
        public float PosMin => _posMin;
        public float PosMax => _posMax;

        /// <summary>The camera's goal x, kept inside the hotel (a hotel narrower than the view is centred).</summary>
        public float Target
        {
            get => _target;
            set
            {
                float width = _cameraViewWidth;
                if (_posMax - _posMin < width) _target = (_posMin + _posMax) * 0.5f;
                else _target = Math.Clamp(value, _posMin + width * 0.5f, _posMax - width * 0.5f);
            }
        }

        protected override void Awake()
        {
            _cam = GetComponent<Camera>();
            _target = Transform.LocalPosition.X;
            _posMin = _maxAnchor != null ? _maxAnchor.Position.X : _target;
            _posMax = _minAnchor != null ? _minAnchor.Position.X : _target;
            InitCameraViewWidth();
            SetLocalX(_target);
            if (_dragPanel != null)
            {
                _dragPanel.Transform.SetParent(null);
                _dragPanel.OnFingerDown += DragFingetDown;
                _dragPanel.OnFingerDragBegin += DragBegin;
                _dragPanel.OnFingerDragMove += DragMove;
                _dragPanel.OnFingerDragEnd += DragEnd;
            }
        }

        protected override void OnDestroy()
        {
            if (_dragPanel == null) return;
            _dragPanel.OnFingerDown -= DragFingetDown;
            _dragPanel.OnFingerDragBegin -= DragBegin;
            _dragPanel.OnFingerDragMove -= DragMove;
            _dragPanel.OnFingerDragEnd -= DragEnd;
        }

        public void MoveRight() => Target = Target + _moveSpeed * Time.DeltaTime;

        public void MoveLeft() => Target = Target - _moveSpeed * Time.DeltaTime;

        /// <summary>Measures the view width at the min anchor's depth and re-clamps the target.</summary>
        public void InitCameraViewWidth()
        {
            _lastScreenWidth = Screen.Width;
            _lastScreenHeight = Screen.Height;
            if (_cam != null)
            {
                _lastCamSize = _cam.OrthographicSize;
                float d = _cam.WorldToViewportPoint(_minAnchor != null ? _minAnchor.Position : Transform.Position).Z;
                _cameraViewWidth = Vector3.Distance(_cam.ViewportToWorldPoint(new Vector3(1f, 0f, d)),
                    _cam.ViewportToWorldPoint(new Vector3(0f, 0f, d)));
            }
            Target = _target;
        }

        protected override void LateUpdate()
        {
            _latestVelocities_01 = _latestVelocities_02;
            _latestVelocities_02 = _dragVelocity;
            if (Screen.Width != _lastScreenWidth || Screen.Height != _lastScreenHeight
                || (_cam != null && _cam.OrthographicSize != _lastCamSize))
                InitCameraViewWidth();

            var wheel = Input.MouseScrollDelta;
            if (wheel.X != 0f || wheel.Y != 0f) Target = Target + wheel.Y + wheel.X;

            float dt = Time.UnscaledDeltaTime;
            float x;
            if (_dragVelocityAvg != 0f)
            {
                Target = Target + _dragVelocityAvg * dt;
                _dragVelocityAvg = MathUtil.SmoothDamp(_dragVelocityAvg, 0f, ref _dragVelocitySmooth, _dragVelocitySmoothTime, MaxSpeed, dt);
                if (MathF.Abs(_dragVelocityAvg) < FlingRest) _dragVelocityAvg = _dragVelocitySmooth = 0f;
                x = MathUtil.SmoothDamp(Target, Target, ref _velocity, _smoothTime, MaxSpeed, dt);
            }
            else
            {
                x = MathUtil.SmoothDamp(Transform.LocalPosition.X, Target, ref _velocity, _smoothTime, MaxSpeed, dt);
            }
            SetLocalX(x);
        }

        public void DragFingetDown(int fingerId, Vector2 position)
        {
            _dragVelocityAvg = 0f;
            _dragVelocitySmooth = 0f;
            _dragVelocity = 0f;
        }

        public void DragBegin(int fingerId, Vector2 position)
        {
            _dragStartPos = position.X;
            _dragStartTarget = Target;
            _dragVelocity = 0f;
            _dragVelocityAvg = 0f;
            _dragVelocitySmooth = 0f;
        }

        public void DragMove(int fingerId, Vector2 position, Vector2 delta)
        {
            float old = Target;
            int screenWidth = Math.Max(1, Screen.Width);
            // The world stays under the finger: the hotel runs along +x to the screen's right, so the camera
            // moves against the finger, one view width per screen width of travel.
            Target = _dragStartTarget - _cameraViewWidth * (position.X - _dragStartPos) / screenWidth;
            // A frame without time gives no speed; the last measured one stands.
            float dt = Time.UnscaledDeltaTime;
            if (dt > 0f) _dragVelocity = (Target - old) / dt;
            SetLocalX(Target);
        }

        public void DragEnd(int fingerId, Vector2 position)
        {
            _dragVelocity = 0f;
            _dragVelocityAvg = (_latestVelocities_01 + _latestVelocities_02) * 0.5f;
        }

        /// <summary>Flies to the hotel's far end and back to its start, slower than the usual follow.</summary>
        public Task PresentHotel() => Present(_posMax);

        /// <summary>Flies to the item (or its presentation pivot) and back to the hotel's start.</summary>
        public Task PresentNewItem(Item item)
        {
            var pivot = item.GetComponent<ItemPresentTransform>()?.PresentationPivotOverride;
            return Present((pivot ?? item.Transform).Position.X);
        }

        private async Task Present(float first)
        {
            float saved = _smoothTime;
            _smoothTime = _startCameraFlySmoothTime;
            try
            {
                Target = first;
                await FrameTask.Delay(PresentationLegSeconds, unscaled: true);
                Target = _posMin;
                await FrameTask.Delay(PresentationLegSeconds, unscaled: true);
            }
            finally
            {
                _smoothTime = saved;
            }
        }

        private void SetLocalX(float x)
        {
            var p = Transform.LocalPosition;
            Transform.LocalPosition = new Vector3(x, p.Y, p.Z);
        }
    }
}
