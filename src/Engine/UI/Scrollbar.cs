using System.Numerics;
using Engine.EventSystems;

namespace Engine.UI;

/// <summary>Which way a scrollbar's value grows.</summary>
public enum ScrollbarDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A handle that slides inside its parent rect (the sliding area): <see cref="Size"/> is the handle's share of
/// the area, <see cref="Value"/> its position, 0..1. Dragging the handle moves it under the pointer; a press on the
/// area beside the handle moves one handle size towards the press. The handle's anchors are driven.
/// </summary>
public class Scrollbar : Selectable, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler
{
    private float _value;
    private float _size = 0.2f;
    private int _numberOfSteps;
    private ScrollbarDirection _direction = ScrollbarDirection.LeftToRight;
    private RectTransform? _handleRect;
    private readonly DrivenRectTransformTracker _tracker = new();
    // Where on the handle the press landed, from the handle's centre along the axis.
    private float _grabOffset;
    private bool _dragging;

    /// <summary>Raised with the new value when <see cref="Value"/> changes.</summary>
    public UIEvent<float> OnValueChanged { get; } = new();

    /// <summary>0..1; with <see cref="NumberOfSteps"/> above 1 it snaps to the steps.</summary>
    public float Value
    {
        get
        {
            float v = _value;
            if (_numberOfSteps > 1) v = MathF.Round(v * (_numberOfSteps - 1)) / (_numberOfSteps - 1);
            return v;
        }
        set => Set(value, notify: true);
    }

    /// <summary>The handle's share of the sliding area, 0..1.</summary>
    public float Size
    {
        get => _size;
        set
        {
            value = float.IsNaN(value) ? 0f : MathUtil.Clamp01(value);
            if (_size == value) return;
            _size = value;
            UpdateVisuals();
        }
    }

    /// <summary>Distinct values the scrollbar snaps to; 0 or 1 for a continuous value.</summary>
    public int NumberOfSteps
    {
        get => _numberOfSteps;
        set
        {
            value = Math.Max(0, value);
            if (_numberOfSteps == value) return;
            _numberOfSteps = value;
            Set(_value, notify: true);
            UpdateVisuals();
        }
    }

    public ScrollbarDirection Direction
    {
        get => _direction;
        set
        {
            if (_direction == value) return;
            _direction = value;
            UpdateVisuals();
        }
    }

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

    private int Axis => _direction is ScrollbarDirection.LeftToRight or ScrollbarDirection.RightToLeft ? 0 : 1;
    private bool Reversed => _direction is ScrollbarDirection.RightToLeft or ScrollbarDirection.TopToBottom;

    private void Set(float value, bool notify)
    {
        float before = Value;
        _value = float.IsNaN(value) ? 0f : MathUtil.Clamp01(value);
        float now = Value;
        if (before == now) return;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(now);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    protected override void OnDisable()
    {
        _tracker.Clear();
        base.OnDisable();
    }

    private void UpdateVisuals()
    {
        if (_handleRect == null || !_handleRect.IsAlive) return;
        _tracker.Clear();
        _tracker.Add(this, _handleRect, DrivenTransformProperties.Anchors);
        float movement = MathUtil.Clamp01(Value) * (1f - _size);
        float lo = Reversed ? 1f - movement - _size : movement;
        float hi = Reversed ? 1f - movement : movement + _size;
        int axis = Axis;
        var min = axis == 0 ? new Vector2(lo, 0f) : new Vector2(0f, lo);
        var max = axis == 0 ? new Vector2(hi, 1f) : new Vector2(1f, hi);
        if (_handleRect.AnchorMin != min) _handleRect.AnchorMin = min;
        if (_handleRect.AnchorMax != max) _handleRect.AnchorMax = max;
    }

    private RectTransform? Area => _handleRect?.Parent as RectTransform;

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (e.Button != MouseButton.Left || !IsActiveAndEnabled || !IsInteractable()) return;
        _grabOffset = 0f;
        if (_handleRect == null || Area is not { } area
            || !RectTransformUtility.ScreenPointToLocalPointInRectangle(area, e.Position, out var pointer)) return;
        int axis = Axis;
        float along = axis == 0 ? pointer.X : pointer.Y;
        var handleLocal = HandleSpan(area);
        if (RectTransformUtility.RectangleContainsScreenPoint(_handleRect, e.Position))
        {
            _grabOffset = along - (handleLocal.Lo + handleLocal.Hi) * 0.5f;
            return;
        }
        // A press beside the handle pages one handle size towards the press.
        bool towardsHigh = along > handleLocal.Hi;
        float step = (_size > 0f ? _size : 0.1f) * (towardsHigh != Reversed ? 1f : -1f);
        Value = MathUtil.Clamp01(_value + step);
    }

    /// <summary>The handle's extent along the axis, in the area's local space.</summary>
    private (float Lo, float Hi) HandleSpan(RectTransform area)
    {
        var r = area.Rect;
        float movement = MathUtil.Clamp01(Value) * (1f - _size);
        float lo = Reversed ? 1f - movement - _size : movement;
        return Axis == 0
            ? (r.XMin + lo * r.Width, r.XMin + (lo + _size) * r.Width)
            : (r.YMin + lo * r.Height, r.YMin + (lo + _size) * r.Height);
    }

    public void OnInitializePotentialDrag(PointerEventData e) => e.UseDragThreshold = false;

    public void OnBeginDrag(PointerEventData e)
    {
        _dragging = e.Button == MouseButton.Left && _handleRect != null && IsInteractable()
            && RectTransformUtility.RectangleContainsScreenPoint(_handleRect, e.PressPosition);
    }

    public virtual void OnDrag(PointerEventData e)
    {
        if (!_dragging || e.Button != MouseButton.Left || !IsActiveAndEnabled || !IsInteractable()) return;
        if (Area is not { } area || !RectTransformUtility.ScreenPointToLocalPointInRectangle(area, e.Position, out var pointer)) return;
        var r = area.Rect;
        int axis = Axis;
        float length = axis == 0 ? r.Width : r.Height;
        float start = axis == 0 ? r.XMin : r.YMin;
        float handle = length * _size;
        float room = length - handle;
        if (room <= 0f) return;
        float centre = (axis == 0 ? pointer.X : pointer.Y) - _grabOffset;
        float n = MathUtil.Clamp01((centre - start - handle * 0.5f) / room);
        Value = Reversed ? 1f - n : n;
    }
}
