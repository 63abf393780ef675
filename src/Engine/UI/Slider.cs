using System.Numerics;
using Engine.EventSystems;

namespace Engine.UI;

/// <summary>Which way a slider's value grows.</summary>
public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> picked by pressing or dragging along the
/// slider. The fill rect's anchors cover the part up to the value (a filled image takes the value as its fill
/// amount instead) and the handle rect's anchors sit at the value. The pointer is measured against the handle's
/// parent rect (the slide area), else the fill's parent rect, else the slider's own rect.
/// </summary>
public class Slider : Selectable, IInitializePotentialDragHandler, IDragHandler
{
    private float _minValue;
    private float _maxValue = 1f;
    private bool _wholeNumbers;
    private float _value;
    private SliderDirection _direction = SliderDirection.LeftToRight;
    private RectTransform? _fillRect;
    private RectTransform? _handleRect;
    private Image? _fillImage;
    // Where inside the handle the press landed, so grabbing the handle does not make it jump.
    private float _grabOffset;

    /// <summary>Raised with the new value when <see cref="Value"/> changes.</summary>
    public UIEvent<float> OnValueChanged { get; } = new();

    public float MinValue
    {
        get => _minValue;
        set
        {
            if (_minValue == value) return;
            _minValue = value;
            Set(_value, notify: true);
            UpdateVisuals();
        }
    }

    public float MaxValue
    {
        get => _maxValue;
        set
        {
            if (_maxValue == value) return;
            _maxValue = value;
            Set(_value, notify: true);
            UpdateVisuals();
        }
    }

    /// <summary>Rounds the value to whole numbers.</summary>
    public bool WholeNumbers
    {
        get => _wholeNumbers;
        set
        {
            if (_wholeNumbers == value) return;
            _wholeNumbers = value;
            Set(_value, notify: true);
            UpdateVisuals();
        }
    }

    /// <summary>The value, clamped to the range (and rounded with <see cref="WholeNumbers"/>).</summary>
    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as a fraction of the range, 0..1.</summary>
    public float NormalizedValue
    {
        get => _minValue == _maxValue ? 0f : MathUtil.InverseLerp(_minValue, _maxValue, _value);
        set => Value = MathUtil.Lerp(_minValue, _maxValue, value);
    }

    public SliderDirection Direction
    {
        get => _direction;
        set
        {
            if (_direction == value) return;
            _direction = value;
            UpdateVisuals();
        }
    }

    /// <summary>The rect stretched from the start up to the value.</summary>
    public RectTransform? FillRect
    {
        get => _fillRect;
        set
        {
            _fillRect = value;
            _fillImage = null;
            UpdateVisuals();
        }
    }

    /// <summary>The rect placed at the value.</summary>
    public RectTransform? HandleRect
    {
        get => _handleRect;
        set
        {
            _handleRect = value;
            UpdateVisuals();
        }
    }

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    private bool Horizontal => _direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
    private bool Reversed => _direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
    private int Axis => Horizontal ? 0 : 1;

    private float Clamp(float v)
    {
        float lo = MathF.Min(_minValue, _maxValue), hi = MathF.Max(_minValue, _maxValue);
        if (float.IsNaN(v)) v = lo;
        v = v < lo ? lo : v > hi ? hi : v;
        return _wholeNumbers ? MathF.Round(v) : v;
    }

    private void Set(float value, bool notify)
    {
        value = Clamp(value);
        if (_value == value) return;
        _value = value;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(value);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        _value = Clamp(_value);
        UpdateVisuals();
    }

    /// <summary>Puts the fill and handle anchors (or the fill amount) where the value is.</summary>
    private void UpdateVisuals()
    {
        float n = NormalizedValue;
        int axis = Axis;
        if (_fillRect != null && _fillRect.IsAlive)
        {
            _fillImage ??= _fillRect.SceneObject.GetComponent<Image>();
            var min = Vector2.Zero;
            var max = Vector2.One;
            if (_fillImage is { Type: ImageType.Filled } image)
                image.FillAmount = n;
            else if (Reversed)
                min = With(min, axis, 1f - n);
            else
                max = With(max, axis, n);
            SetAnchors(_fillRect, min, max);
        }
        if (_handleRect != null && _handleRect.IsAlive)
        {
            float at = Reversed ? 1f - n : n;
            SetAnchors(_handleRect, With(Vector2.Zero, axis, at), With(Vector2.One, axis, at));
        }
    }

    private static void SetAnchors(RectTransform rt, Vector2 min, Vector2 max)
    {
        if (rt.AnchorMin != min) rt.AnchorMin = min;
        if (rt.AnchorMax != max) rt.AnchorMax = max;
    }

    private RectTransform? ClickRect =>
        _handleRect?.Parent as RectTransform ?? _fillRect?.Parent as RectTransform ?? RectTransform;

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (e.Button != MouseButton.Left || !IsActiveAndEnabled || !IsInteractable()) return;
        _grabOffset = 0f;
        if (_handleRect != null && _handleRect.IsAlive && RectTransformUtility.RectangleContainsScreenPoint(_handleRect, e.Position)
            && ClickRect is { } area
            && RectTransformUtility.ScreenPointToLocalPointInRectangle(area, e.Position, out var pointer))
        {
            // Offset from the handle's centre, measured in the slide area.
            var centre = area.InverseTransformPoint(_handleRect.TransformPoint(new Vector3(_handleRect.Rect.Center, 0f)));
            _grabOffset = Axis == 0 ? pointer.X - centre.X : pointer.Y - centre.Y;
        }
        else
        {
            MoveTo(e.Position);
        }
    }

    public void OnInitializePotentialDrag(PointerEventData e) => e.UseDragThreshold = false;

    public virtual void OnDrag(PointerEventData e)
    {
        if (e.Button != MouseButton.Left || !IsActiveAndEnabled || !IsInteractable()) return;
        MoveTo(e.Position);
    }

    private void MoveTo(Vector2 screenPoint)
    {
        var area = ClickRect;
        if (area == null || !RectTransformUtility.ScreenPointToLocalPointInRectangle(area, screenPoint, out var local)) return;
        var rect = area.Rect;
        int axis = Axis;
        float size = axis == 0 ? rect.Width : rect.Height;
        if (size <= 0f) return;
        float p = (axis == 0 ? local.X - rect.XMin : local.Y - rect.YMin) - _grabOffset;
        float n = MathUtil.Clamp01(p / size);
        NormalizedValue = Reversed ? 1f - n : n;
    }

    private static Vector2 With(Vector2 v, int axis, float value) => axis == 0 ? new Vector2(value, v.Y) : new Vector2(v.X, value);
}
