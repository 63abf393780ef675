using System.Collections;
using System.Numerics;
using Corvel.GameWorld.View;
using Engine;
using Engine.EventSystems;
using Engine.Rendering;
using Engine.Tasks;
using Engine.Tweens;
using Engine.UI;

/// <summary>An event with one scene-object argument, listeners called in the order they were added.</summary>
public sealed class SceneObjectEvent
{
    private readonly UIEvent<SceneObject> _event = new();

    public int ListenerCount => _event.ListenerCount;

    public void AddListener(Action<SceneObject> listener) => _event.AddListener(listener);

    public void RemoveListener(Action<SceneObject> listener) => _event.RemoveListener(listener);

    public void Invoke(SceneObject value) => _event.Invoke(value);
}

/// <summary>Pulses a transform's scale to a target and back without end while enabled.</summary>
public class TweenPulseAnim : Component
{
    private Transform? _transformForAnim;
    private float _targetValue;
    private float _duration;
    private float _safeTransformScale;

    public Transform? TransformForAnim { get => _transformForAnim; set => _transformForAnim = value; }
    public float TargetValue { get => _targetValue; set => _targetValue = value; }
    public float Duration { get => _duration; set => _duration = value; }

    protected override void OnEnable()
    {
        if (_transformForAnim is not { } t) return;
        _safeTransformScale = t.LocalScale.X;
        t.TweenScale(_targetValue, _duration).SetLoops(-1, LoopType.Yoyo);
    }

    protected override void OnDisable()
    {
        if (_transformForAnim is not { } t || !t.IsAlive()) return;
        Tween.Kill(t);
        t.LocalScale = new Vector3(_safeTransformScale);
    }
}

/// <summary>A rectangle that follows drags and reports when a drag starts on it and when something is dropped on it.</summary>
public class DragAndDropRect : Component, IInitializePotentialDragHandler, IDragHandler, IDropHandler
{
    public SceneObjectEvent SelectEvent { get; } = new();

    public SceneObjectEvent Drop { get; } = new();

    public void OnInitializePotentialDrag(PointerEventData e) => SelectEvent.Invoke(SceneObject);

    public void OnDrag(PointerEventData e) => Transform.LocalPosition += new Vector3(e.Delta.X, e.Delta.Y, 0f);

    public void OnDrop(PointerEventData e) => Drop.Invoke(SceneObject);
}

/// <summary>Rotates an orbit by drags (yaw freely, pitch within a range), easing towards the dragged angles.</summary>
public class OrbitRotateDragPanel : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private Transform? _orbiTransform;
    private float _staticYRotationSpeed;
    private float _touchSensivityYaw = 0.3f;
    private float _touchSensivityZaw = 0.3f;
    private float _lerpSmooth = 10f;
    private Vector2 _rangeZ = new(-15f, 15f);
    private Vector3? _defaultRotation;
    private float _targetY, _targetZ, _currentY, _currentZ;
    private bool _isDragging;

    public Transform? OrbitTransform { get => _orbiTransform; set => _orbiTransform = value; }
    /// <summary>Degrees per frame of idle yaw; 0 keeps still.</summary>
    public float StaticYRotationSpeed { get => _staticYRotationSpeed; set => _staticYRotationSpeed = value; }
    public float TouchSensivityYaw { get => _touchSensivityYaw; set => _touchSensivityYaw = value; }
    public float TouchSensivityZaw { get => _touchSensivityZaw; set => _touchSensivityZaw = value; }
    public float LerpSmooth { get => _lerpSmooth; set => _lerpSmooth = value; }
    public Vector2 RangeZ { get => _rangeZ; set => _rangeZ = value; }
    /// <summary>The angles to return to; recorded from the orbit on the first reset when empty.</summary>
    public Vector3? DefaultRotation { get => _defaultRotation; set => _defaultRotation = value; }

    public float TargetY => _targetY;
    public float TargetZ => _targetZ;
    public float CurrentY => _currentY;
    public float CurrentZ => _currentZ;

    protected override void Awake() => ResetRotationToDefault();

    public void ResetRotationToDefault()
    {
        if (_orbiTransform is not { } orbit) return;
        _defaultRotation ??= orbit.LocalEulerAngles;
        orbit.LocalEulerAngles = _defaultRotation.Value;
        var e = orbit.LocalEulerAngles;
        _targetY = _currentY = e.Y;
        _targetZ = _currentZ = e.Z;
    }

    public void OnBeginDrag(PointerEventData e) => _isDragging = true;

    public void OnEndDrag(PointerEventData e) => _isDragging = false;

    public void OnDrag(PointerEventData e)
    {
        if (_orbiTransform is not { } orbit) return;
        _targetY -= e.Delta.X * _touchSensivityYaw;
        float sign = orbit.LocalEulerAngles.Y > 180f ? -1f : 1f;
        _targetZ = Math.Clamp(_targetZ + _touchSensivityZaw * e.Delta.Y * sign, _rangeZ.X, Math.Max(_rangeZ.X, _rangeZ.Y));
    }

    protected override void Update()
    {
        if (_orbiTransform is not { } orbit) return;
        if (!_isDragging && _staticYRotationSpeed > 0f)
        {
            _targetZ = 0f;
            _targetY += _staticYRotationSpeed;
        }
        if (_targetY > 720f)
        {
            _targetY = 0f;
            _currentY -= 720f;
        }
        float k = Time.DeltaTime * _lerpSmooth;
        _currentY = MathUtil.Lerp(_currentY, _targetY, k);
        _currentZ = MathUtil.Lerp(_currentZ, _targetZ, k);
        orbit.LocalEulerAngles = new Vector3(orbit.LocalEulerAngles.X, _currentY, _currentZ);
    }
}

/// <summary>Makes its layout element's preferred size that of another rectangle, every frame.</summary>
public class LayoutWidthController : Component
{
    private RectTransform? _rootRect;
    private bool _useWidth = true;
    private bool _useHeight = true;
    private LayoutElement? _layoutElement;

    public RectTransform? RootRect { get => _rootRect; set => _rootRect = value; }
    public bool UseWidth { get => _useWidth; set => _useWidth = value; }
    public bool UseHeight { get => _useHeight; set => _useHeight = value; }

    protected override void Awake()
    {
        _layoutElement = GetComponent<LayoutElement>() ?? SceneObject.Add(new LayoutElement());
        Apply();
    }

    protected override void Update() => Apply();

    private void Apply()
    {
        if (!_rootRect.IsAlive() || _layoutElement is not { } element) return;
        var rect = _rootRect!.Rect;
        if (_useHeight) element.PreferredHeight = rect.Height;
        if (_useWidth) element.PreferredWidth = rect.Width;
    }
}

/// <summary>Colours a slider's fill image by a gradient at the slider's normalised value.</summary>
public class SliderGradientFill : Component
{
    private Gradient _gradient = new();
    private Slider? _slider;
    private Image? _fillImage;

    public Gradient Gradient { get => _gradient; set => _gradient = value ?? new Gradient(); }

    protected override void Start()
    {
        _slider = GetComponent<Slider>();
        _fillImage = _slider?.FillRect?.SceneObject.GetComponent<Image>();
    }

    protected override void Update()
    {
        if (_slider is { } slider && _fillImage is { } fill) fill.Color = _gradient.Evaluate(slider.NormalizedValue);
    }
}

namespace Corvel.UI
{
    /// <summary>
    /// Chooses the canvas scaler's match for the screen: width when the reference resolution is wider than the
    /// screen, else height, so the reference area always fits. Set before each frame's layout.
    /// </summary>
    public class CanvasScalerViewport : Component
    {
        private Canvas? _canvas;
        private CanvasScaler? _scaler;

        public Canvas? Canvas => _canvas;

        /// <summary>0 (match width) when the reference is wider than the screen, else 1 (match height).</summary>
        public static float MatchFor(Vector2 reference, Vector2 screen)
        {
            if (reference.Y <= 0f || screen.Y <= 0f) return 1f;
            return reference.X / reference.Y > screen.X / screen.Y ? 0f : 1f;
        }

        protected override void OnEnable()
        {
            _canvas = GetComponent<Canvas>();
            _scaler = GetComponent<CanvasScaler>();
            Apply();
        }

        protected override void LateUpdate() => Apply();

        private void Apply()
        {
            if (!_scaler.IsAlive() || _scaler!.ScaleMode != CanvasScaleMode.ScaleWithScreenSize) return;
            // One display: the canvas renders at the screen's size.
            var screen = new Vector2(Screen.Width, Screen.Height);
            _scaler.MatchWidthOrHeight = MatchFor(_scaler.ReferenceResolution, screen);
        }
    }

    /// <summary>Turns its object towards the main camera (or its plane) every late frame.</summary>
    public class FaceCamera : Component
    {
        private Camera? _camera;

        /// <summary>Look away from the camera instead.</summary>
        public bool Inverted { get; set; }

        /// <summary>Face the camera's plane (all such objects parallel) rather than its position.</summary>
        public bool FaceCameraPlane { get; set; }

        protected override void LateUpdate()
        {
            if (!_camera.IsAlive()) _camera = Camera.Main;
            if (_camera is not { } cam || !cam.IsAlive()) return;
            var camTransform = cam.Transform;
            var own = Transform.Position;
            var target = camTransform.Position;
            if (FaceCameraPlane)
            {
                var normal = camTransform.Forward;
                target = own - Vector3.Dot(own - target, normal) * normal;
            }
            if (Inverted) target = 2f * own - target;
            Transform.LookAt(target);
        }
    }

    /// <summary>
    /// A carousel: item k stands at x = offset + k × step, z = x² ÷ devide. Drags move the offset; at the drag's end
    /// it settles on the nearest item and reports the item index when it changes.
    /// </summary>
    public class ParabolaDragPanel : Component, IDragHandler, IEndDragHandler
    {
        private float _step = 140f;
        private float _sensitive = 0.1f;
        private float _devide = 75f;
        private float _smoothTime = 0.5f;
        private List<Transform> _transforms = new();
        private float _offset = -100f;
        private float _targetPosition;
        private bool _autoPosition;
        private float _smoothVelocity;
        private byte _prevIndex;

        public float Step { get => _step; set => _step = value; }
        public float Sensitive { get => _sensitive; set => _sensitive = value; }
        public float Devide { get => _devide; set => _devide = value; }
        public float SmoothTime { get => _smoothTime; set => _smoothTime = value; }
        public List<Transform> Transforms { get => _transforms; set => _transforms = value ?? new(); }
        public float Offset { get => _offset; set => _offset = value; }
        public float TargetPosition => _targetPosition;
        public bool AutoPosition => _autoPosition;

        public event Action<byte>? OnIndexChange;

        public void SetPositionIndex(byte index)
        {
            _offset = -(_step * index);
            Layout();
        }

        public void OnDrag(PointerEventData e)
        {
            _autoPosition = false;
            _offset += e.Delta.X * _sensitive;
        }

        public void OnEndDrag(PointerEventData e)
        {
            _autoPosition = true;
            _targetPosition = MathF.Round(_offset / _step, MidpointRounding.ToEven) * _step;
        }

        protected override void Update()
        {
            if (_autoPosition)
                _offset = UINotificationQueue.SmoothDamp(_offset, _targetPosition, ref _smoothVelocity, _smoothTime, float.MaxValue, Time.DeltaTime);
            // With one item or none the only place is 0.
            _offset = Math.Clamp(_offset, MathF.Min(-(_step * (_transforms.Count - 1)), 0f), 0f);
            Layout();
            var index = (byte)MathF.Abs(MathF.Round(_offset / _step, MidpointRounding.ToEven));
            if (index != _prevIndex)
            {
                _prevIndex = index;
                try { OnIndexChange?.Invoke(index); }
                catch (Exception ex) { Log.Exception(ex, this); }
            }
        }

        private void Layout()
        {
            float x = _offset;
            foreach (var t in _transforms)
            {
                if (t.IsAlive()) t.LocalPosition = new Vector3(x, 0f, x * x / _devide);
                x += _step;
            }
        }
    }

    /// <summary>Turns a handle around z by a slider's value over a range of degrees.</summary>
    public class RadialSliderHandle : Component
    {
        private float _rangeAngle = 90f;
        private Vector3 _defaultAngle = new(180f, 0f, 0f);
        private bool _invertValue;

        public float RangeAngle { get => _rangeAngle; set => _rangeAngle = value; }
        public Vector3 DefaultAngle { get => _defaultAngle; set => _defaultAngle = value; }
        public bool InvertValue { get => _invertValue; set => _invertValue = value; }

        /// <summary>Wired to a slider's value-changed event.</summary>
        public void OnSliderValueChange(float value)
        {
            float v = _invertValue ? 1f - value : value;
            Transform.LocalEulerAngles = new Vector3(_defaultAngle.X, _defaultAngle.Y, _defaultAngle.Z + _rangeAngle * v);
        }
    }

    /// <summary>Spins about an axis at a speed in degrees per second of game time.</summary>
    public class Rotator : Component
    {
        public Vector3 Axis { get; set; }

        public float Speed { get; set; }

        protected override void Update()
        {
            var axis = Axis;
            if (axis.LengthSquared() < 1e-12f) return;
            float radians = Speed * Time.DeltaTime * MathF.PI / 180f;
            Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), radians);
        }
    }

    /// <summary>Rotates by Euler degrees every late frame around its own axes, whatever the frame time.</summary>
    public class SimpleUIRotator : Component
    {
        public Vector3 RotateSpeed { get; set; }

        protected override void LateUpdate() => Transform.Rotate(RotateSpeed);
    }

    /// <summary>Forwards click, enter and exit to a receiver that handles them.</summary>
    public class UIClickRedirector : Component, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler
    {
        private Component? _dragReceiver;

        public Component? DragReceiver { get => _dragReceiver; set => _dragReceiver = value; }

        public void OnPointerClick(PointerEventData e) => Redirect.To<IPointerClickHandler>(_dragReceiver, h => h.OnPointerClick(e));
        public void OnPointerEnter(PointerEventData e) => Redirect.To<IPointerEnterHandler>(_dragReceiver, h => h.OnPointerEnter(e));
        public void OnPointerExit(PointerEventData e) => Redirect.To<IPointerExitHandler>(_dragReceiver, h => h.OnPointerExit(e));
    }

    /// <summary>Forwards the drag family and presses to a receiver that handles them.</summary>
    public class UIDragRedirector : Component, IDragHandler, IBeginDragHandler, IEndDragHandler, IPointerDownHandler,
        IPointerUpHandler, IInitializePotentialDragHandler
    {
        private Component? _dragReceiver;

        public Component? DragReceiver { get => _dragReceiver; set => _dragReceiver = value; }

        public void OnDrag(PointerEventData e) => Redirect.To<IDragHandler>(_dragReceiver, h => h.OnDrag(e));
        public void OnBeginDrag(PointerEventData e) => Redirect.To<IBeginDragHandler>(_dragReceiver, h => h.OnBeginDrag(e));
        public void OnEndDrag(PointerEventData e) => Redirect.To<IEndDragHandler>(_dragReceiver, h => h.OnEndDrag(e));
        public void OnPointerDown(PointerEventData e) => Redirect.To<IPointerDownHandler>(_dragReceiver, h => h.OnPointerDown(e));
        public void OnPointerUp(PointerEventData e) => Redirect.To<IPointerUpHandler>(_dragReceiver, h => h.OnPointerUp(e));
        public void OnInitializePotentialDrag(PointerEventData e) =>
            Redirect.To<IInitializePotentialDragHandler>(_dragReceiver, h => h.OnInitializePotentialDrag(e));
    }

    /// <summary>
    /// A press that rests on this object for the delay hands the following drag to the active receiver; a
    /// shorter press, or one that slid off, drags the default receiver.
    /// </summary>
    public class UIDelayDragRedirector : Component, IPointerDownHandler, IBeginDragHandler, IDragHandler
    {
        private static readonly List<RaycastResult> Hits = new();
        private float _delay = 0.08f;
        private Component? _defaultDragReceiver;
        private Component? _activeDragReceiver;
        private PointerEventData? _beginDragEventData;
        private Component? _currentDragReceiver;
        private Coroutine? _wait;

        public float Delay { get => _delay; set => _delay = value; }
        public Component? DefaultDragReceiver { get => _defaultDragReceiver; set => _defaultDragReceiver = value; }
        public Component? ActiveDragReceiver { get => _activeDragReceiver; set => _activeDragReceiver = value; }
        public Component? CurrentDragReceiver => _currentDragReceiver;

        public void OnPointerDown(PointerEventData e)
        {
            _beginDragEventData = e;
            if (_delay <= 0f)
            {
                _currentDragReceiver = _activeDragReceiver;
                return;
            }
            _currentDragReceiver = _defaultDragReceiver;
            if (_wait != null) StopCoroutine(_wait);
            _wait = StartCoroutine(WaitAndCheck());
        }

        private IEnumerator WaitAndCheck()
        {
            yield return new WaitForSeconds(_delay);
            _wait = null;
            if (_beginDragEventData is not { } data) yield break;
            // The kept event data follows the pointer, so this casts at where the pointer is now.
            Hits.Clear();
            EventSystem.Current.RaycastAll(data, Hits);
            bool onSelf = Hits.Count > 0 && Hits[0].SceneObject == SceneObject;
            Hits.Clear();
            if (onSelf) _currentDragReceiver = _activeDragReceiver;
        }

        public void OnBeginDrag(PointerEventData e) => Redirect.To<IBeginDragHandler>(_currentDragReceiver, h => h.OnBeginDrag(e));

        public void OnDrag(PointerEventData e) => Redirect.To<IDragHandler>(_currentDragReceiver, h => h.OnDrag(e));
    }

    /// <summary>A circle dragged inside its parent rectangle that springs back at the drag's end, keeping the drag's extent.</summary>
    public class UIDraggableCircle : Component, IDragHandler, IBeginDragHandler, IEndDragHandler, IPointerDownHandler,
        IPointerUpHandler, IInitializePotentialDragHandler
    {
        private Vector3 _startPosition;
        private Vector3 _endPosition;

        public Vector2 StartPosition => new(_startPosition.X, _startPosition.Y);
        public Vector2 EndPosition => new(_endPosition.X, _endPosition.Y);
        public Vector2 DragDelta => EndPosition - StartPosition;

        protected override void Start() => _startPosition = Transform.LocalPosition;

        public void OnDrag(PointerEventData e)
        {
            if (Transform.Parent is not RectTransform parent) return;
            if (RectTransformUtility.ScreenPointToLocalPointInRectangle(parent, e.Position, out var local))
                Transform.LocalPosition = new Vector3(local.X, local.Y, 0f);
        }

        public void OnEndDrag(PointerEventData e)
        {
            _endPosition = Transform.LocalPosition;
            Transform.LocalPosition = _startPosition;
        }

        // Declared so that the object receives the whole press and drag family.
        public void OnBeginDrag(PointerEventData e) { }
        public void OnPointerDown(PointerEventData e) { }
        public void OnPointerUp(PointerEventData e) { }
        public void OnInitializePotentialDrag(PointerEventData e) { }
    }

    /// <summary>Hands an event to a receiver component when it handles that kind of event.</summary>
    internal static class Redirect
    {
        public static void To<T>(Component? receiver, Action<T> call) where T : class, IEventSystemHandler
        {
            if (receiver.IsAlive() && receiver!.IsActiveAndEnabled && receiver is T handler) call(handler);
        }
    }
}
