/*
 * Scrolls a content rect within a view by keeping two boxes, view and content, both in the view's
 * local space, and deriving limits, bar sizes and normalized positions from them. Pointer and
 * wheel handlers refresh the boxes and write the content's anchored position; LateUpdate then adds
 * coasting and spring motion and publishes the change to the scrollbars and listeners. Layout runs
 * apart from this: Rebuild caches bar facts before layout, the two SetLayout passes fit the
 * viewport and bars, and Rebuild takes a fresh baseline afterwards. UpdateBounds has to run before
 * anything reads the boxes, because they are plain snapshots that nothing else keeps current.
 */
using System.Numerics;
using Engine.EventSystems;

namespace Engine.UI;

/// <summary>
/// Moves a content rect inside a view rect (<see cref="Viewport"/>, else its own rect) by dragging, by the wheel,
/// by inertia after a fling and, when elastic, by a spring back into range; keeps an optional scrollbar per axis
/// in step (and can hide it, or widen the viewport into its place, when nothing needs scrolling); reports the
/// position normalized to 0..1 per axis (0 is the content's left or bottom edge at the view's). Inertia and the
/// spring run on unscaled time, after the frame's LateUpdate.
/// </summary>
[DisallowMultiple]
public class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler,
    IEndDragHandler, IScrollHandler, ICanvasElement, ILayoutElement, ILayoutGroup, IRectTransformListener
{
    /// <summary>
    /// Unrestricted makes CalculateOffset return zero, so there are no ends. Elastic lets content
    /// pass an end with growing resistance and springs it back in LateUpdate. Clamped corrects each
    /// drag, wheel or inertia step so it stops at the end.
    /// </summary>
    public enum MovementType { Unrestricted, Elastic, Clamped }

    /// <summary>
    /// Permanent shows the bar whenever its axis is enabled, while the other two modes show it only
    /// when content exceeds the view. The last one also shrinks the viewport beside a visible bar,
    /// but only under the hierarchy conditions checked in UpdateCachedData.
    /// </summary>
    public enum ScrollbarVisibility { Permanent, AutoHide, AutoHideAndExpandViewport }

    private RectTransform? _content;
    private RectTransform? _viewport;
    private Scrollbar? _horizontalScrollbar, _verticalScrollbar;
    private ScrollbarVisibility _horizontalVisibility, _verticalVisibility;
    private float _horizontalSpacing, _verticalSpacing;

    /// <summary>
    /// The _prev boxes and _prevPosition hold the state last published by LateUpdate or taken after
    /// layout; the difference from them decides whether OnValueChanged is raised.
    /// </summary>
    private Box _viewBounds, _contentBounds, _prevViewBounds, _prevContentBounds;
    /// <summary>
    /// _pointerStartLocal and _contentStartPosition are a pair taken in OnBeginDrag and mean
    /// something only while _dragging is set.
    /// </summary>
    private Vector2 _velocity, _prevPosition, _pointerStartLocal, _contentStartPosition;
    private bool _dragging, _hasRebuiltLayout;
    /// <summary>
    /// These flags and the two sizes below are set only by UpdateCachedData, in the Prelayout
    /// stage, and read by the layout passes after it.
    /// </summary>
    private bool _hSliderExpand, _vSliderExpand;
    private float _hSliderHeight, _vSliderWidth;
    /// <summary>
    /// Scratch buffer that GetBounds refills on each call, so measuring does not allocate every
    /// frame.
    /// </summary>
    private readonly Vector3[] _corners = new Vector3[4];
    private readonly DrivenRectTransformTracker _tracker = new();
    /// <summary>
    /// One delegate per axis, created once, so the same instance is passed when a listener is added
    /// and when it is removed.
    /// </summary>
    private readonly Action<float> _setHorizontal, _setVertical;

    public ScrollRect()
    {
        _setHorizontal = SetHorizontalNormalizedPosition;
        _setVertical = SetVerticalNormalizedPosition;
    }

    /// <summary>A box in the view's local space.</summary>
    private struct Box
    {
        public Vector2 Min, Max;
        public readonly Vector2 Size => Max - Min;
        public readonly Vector2 Center => (Min + Max) * 0.5f;
        public static Box FromCenterSize(Vector2 c, Vector2 s) => new() { Min = c - s * 0.5f, Max = c + s * 0.5f };
    }

    public RectTransform? Content { get => _content; set => _content = value; }
    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public MovementType Movement { get; set; } = MovementType.Elastic;
    /// <summary>Smooth time in seconds of the spring back into range.</summary>
    public float Elasticity { get; set; } = 0.1f;
    public bool Inertia { get; set; } = true;
    /// <summary>Share of the speed left after one second of coasting.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    /// <summary>Canvas units per wheel step.</summary>
    public float ScrollSensitivity { get; set; } = 1f;
    /// <summary>Multiplier of the pointer's travel while dragging.</summary>
    public float SlideSensitivity { get; set; } = 1f;

    /// <summary>Raised with the normalized position whenever the content or the boxes moved.</summary>
    public UIEvent<Vector2> OnValueChanged { get; } = new();

    public RectTransform? Viewport
    {
        get => _viewport;
        // A different viewport can change whether the bars may expand, so this takes the caching
        // path and not just a layout mark.
        set { _viewport = value; SetDirtyCaching(); }
    }

    public Scrollbar? HorizontalScrollbar
    {
        get => _horizontalScrollbar;
        set
        {
            // The old bar is released before the new one is stored; otherwise it would go on
            // moving this content. A bar assigned while the component is inactive gets its
            // listener in OnEnable.
            _horizontalScrollbar?.OnValueChanged.RemoveListener(_setHorizontal);
            _horizontalScrollbar = value;
            if (IsActive && value != null) value.OnValueChanged.AddListener(_setHorizontal);
            SetDirtyCaching();
        }
    }

    public Scrollbar? VerticalScrollbar
    {
        get => _verticalScrollbar;
        set
        {
            _verticalScrollbar?.OnValueChanged.RemoveListener(_setVertical);
            _verticalScrollbar = value;
            if (IsActive && value != null) value.OnValueChanged.AddListener(_setVertical);
            SetDirtyCaching();
        }
    }

    public ScrollbarVisibility HorizontalScrollbarVisibility { get => _horizontalVisibility; set { _horizontalVisibility = value; SetDirtyCaching(); } }
    public ScrollbarVisibility VerticalScrollbarVisibility { get => _verticalVisibility; set { _verticalVisibility = value; SetDirtyCaching(); } }
    /// <summary>Gap between an expanding viewport and the horizontal scrollbar.</summary>
    public float HorizontalScrollbarSpacing { get => _horizontalSpacing; set { _horizontalSpacing = value; SetDirty(); } }
    public float VerticalScrollbarSpacing { get => _verticalSpacing; set { _verticalSpacing = value; SetDirty(); } }

    /// <summary>Content speed in canvas units per second.</summary>
    public Vector2 Velocity { get => _velocity; set => _velocity = value; }

    public bool IsDragging => _dragging;

    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>The rect the content is seen through.</summary>
    public RectTransform ViewRect => _viewport != null && _viewport.IsAlive ? _viewport : RectTransform;

    /// <summary>The view in its own local space.</summary>
    public Rect ViewBounds => Rect.FromMinMax(_viewBounds.Min, _viewBounds.Max);

    /// <summary>The content in the view's local space (widened to the view when smaller).</summary>
    public Rect ContentBounds => Rect.FromMinMax(_contentBounds.Min, _contentBounds.Max);

    /// <summary>Enabled on an active object and with content set.</summary>
    public bool IsActive => IsActiveAndEnabled && _content != null && _content.IsAlive;

    public Vector2 NormalizedPosition
    {
        // Each part refreshes the boxes before reading them. The setter treats the axes
        // separately, so a disabled axis ignores its value.
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalizedPosition(value.X, 0);
            SetNormalizedPosition(value.Y, 1);
        }
    }

    public float HorizontalNormalizedPosition
    {
        get { UpdateBounds(); return NormalizedOn(0); }
        set => SetNormalizedPosition(value, 0);
    }

    public float VerticalNormalizedPosition
    {
        get { UpdateBounds(); return NormalizedOn(1); }
        set => SetNormalizedPosition(value, 1);
    }

    public void SetHorizontalNormalizedPosition(float value) => SetNormalizedPosition(value, 0);
    public void SetVerticalNormalizedPosition(float value) => SetNormalizedPosition(value, 1);

    public void StopMovement() => _velocity = Vector2.Zero;

    private float NormalizedOn(int axis)
    {
        float contentSize = Get(_contentBounds.Size, axis), viewSize = Get(_viewBounds.Size, axis);
        float contentMin = Get(_contentBounds.Min, axis), viewMin = Get(_viewBounds.Min, axis);
        // Content that fits has no range to divide by, so the answer is one of the two ends.
        // Otherwise it is the hidden part before the view over the whole hidden part: a view of
        // 0..100 and content from -50 with size 300 give 50 / 200 = 0.25.
        if (contentSize <= viewSize) return viewMin > contentMin ? 1f : 0f;
        return (viewMin - contentMin) / (contentSize - viewSize);
    }

    /// <summary>Moves the content so the axis shows <paramref name="value"/>; a move under 0.01 units is skipped.</summary>
    protected virtual void SetNormalizedPosition(float value, int axis)
    {
        // The value is not clamped to 0..1, so a value outside that range places the content past
        // its end.
        if (_content == null || (axis == 0 && !Horizontal) || (axis == 1 && !Vertical)) return;
        EnsureLayoutHasRebuilt();
        UpdateBounds();
        float hidden = Get(_contentBounds.Size, axis) - Get(_viewBounds.Size, axis);
        // Inverse of NormalizedOn: with a view from 0 to 100, content of size 300 and value 0.25,
        // the hidden size is 200 and the content's low edge belongs at -50. The distance from its
        // present edge is then added to the local position.
        float targetMin = Get(_viewBounds.Min, axis) - value * hidden;
        var local = _content.LocalPosition;
        float current = axis == 0 ? local.X : local.Y;
        float next = current + targetMin - Get(_contentBounds.Min, axis);
        // Written as a negated comparison so that a NaN also returns here and never reaches the
        // transform. Returning early also keeps the velocity, so a scrollbar echoing the position
        // it was just given does not stop a coasting content.
        if (!(MathF.Abs(next - current) > 0.01f)) return;
        _content.LocalPosition = axis == 0 ? local with { X = next } : local with { Y = next };
        // A position set explicitly ends coasting on this axis; otherwise inertia would carry the
        // content away from it in the next LateUpdate.
        _velocity = With(_velocity, axis, 0f);
        UpdateBounds();
    }

    // ----- pointer -----

    public virtual void OnInitializePotentialDrag(PointerEventData e)
    {
        if (e.Button != MouseButton.Left) return;
        // Pressing on coasting content stops it at once, before any drag has begun.
        _velocity = Vector2.Zero;
    }

    public virtual void OnBeginDrag(PointerEventData e)
    {
        if (e.Button != MouseButton.Left || !IsActive) return;
        UpdateBounds();
        // The pointer is measured in the view's space, not the content's, because the content
        // moves during the drag and would shift its own reference.
        RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, e.Position, out _pointerStartLocal);
        _contentStartPosition = _content!.AnchoredPosition;
        _dragging = true;
    }

    public virtual void OnEndDrag(PointerEventData e)
    {
        if (e.Button != MouseButton.Left) return;
        // The velocity is left as LateUpdate measured it during the drag, and that is what
        // produces the fling. There is no IsActive test, so the flag is cleared even if the
        // content has gone.
        _dragging = false;
    }

    public virtual void OnDrag(PointerEventData e)
    {
        if (!_dragging || e.Button != MouseButton.Left || !IsActive) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, e.Position, out var pointer)) return;
        UpdateBounds();
        // Computed from the drag's start and not from the last event, so rounding and end
        // corrections do not build up, and a pointer returning to its start brings the content
        // back with it.
        var position = _contentStartPosition + (pointer - _pointerStartLocal) * SlideSensitivity;
        // The offset is for the proposed position, so the present position is subtracted to get
        // the move still to be made. Adding it puts the content exactly at the end, which is the
        // final answer for Clamped.
        var offset = CalculateOffset(position - _content!.AnchoredPosition);
        position += offset;
        if (Movement == MovementType.Elastic)
        {
            // Gives back part of the correction so the content passes the end by a damped amount.
            // With a view of 200 and an offset of -100, RubberDelta is about -43, so a pull 100
            // too far shows as 43. Zero offsets are skipped since nothing is stretched.
            if (offset.X != 0) position.X -= RubberDelta(offset.X, _viewBounds.Size.X);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, _viewBounds.Size.Y);
        }
        SetContentAnchoredPosition(position);
    }

    public virtual void OnScroll(PointerEventData e)
    {
        if (!IsActive) return;
        EnsureLayoutHasRebuilt();
        UpdateBounds();
        var delta = e.ScrollDelta;
        // Wheel up shows what lies above: the content moves down.
        delta.Y *= -1;
        if (Vertical && !Horizontal)
        {
            // With one enabled axis, the stronger wheel direction drives it, so a sideways wheel
            // still scrolls a vertical list. The comparison comes after the Y sign flip, which
            // does not affect it because magnitudes are compared.
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X;
            delta.X = 0;
        }
        if (Horizontal && !Vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y;
            delta.Y = 0;
        }
        var position = _content!.AnchoredPosition + delta * ScrollSensitivity;
        // Only Clamped is corrected here. An Elastic content may be wheeled past its end, and
        // LateUpdate springs it back.
        if (Movement == MovementType.Clamped) position += CalculateOffset(position - _content.AnchoredPosition);
        SetContentAnchoredPosition(position);
        UpdateBounds();
    }

    /// <summary>Sets the content's anchored position on the enabled axes.</summary>
    protected virtual void SetContentAnchoredPosition(Vector2 position)
    {
        var current = _content!.AnchoredPosition;
        if (!Horizontal) position.X = current.X;
        if (!Vertical) position.Y = current.Y;
        // Steps shorter than about 0.00001 units are dropped, so the transform is not written for
        // no visible move.
        if ((position - current).LengthSquared() < 1e-10f) return;
        _content.AnchoredPosition = position;
        UpdateBounds();
    }

    // ----- per frame -----

    protected override void LateUpdate()
    {
        if (_content == null || !_content.IsAlive || _content.ChildCount == 0) return;
        EnsureLayoutHasRebuilt();
        UpdateBounds();
        UpdateScrollbarVisibility();
        float dt = EngineRuntime.Current.Time.UnscaledDeltaTime;
        // Zero delta asks how far out of range the content is right now; the spring uses this as
        // its distance to travel.
        var offset = CalculateOffset(Vector2.Zero);
        // A frame without time moves nothing and leaves the speed alone (no division by zero).
        if (dt > 0f)
        {
            if (!_dragging && (offset.LengthSquared() >= 1e-10f || _velocity.LengthSquared() >= 1e-10f))
            {
                var position = _content.AnchoredPosition;
                for (int axis = 0; axis < 2; axis++)
                {
                    float off = Get(offset, axis);
                    if (Movement == MovementType.Elastic && off != 0)
                    {
                        float speed = Get(_velocity, axis);
                        float p = Get(position, axis);
                        // The spring aims at the in-range position and carries the axis's current
                        // speed in and out, so a fling that crosses the end slows down smoothly
                        // instead of jumping.
                        float next = MathUtil.SmoothDamp(p, p + off, ref speed, Elasticity, float.PositiveInfinity, dt);
                        if (MathF.Abs(speed) < 1) speed = 0;
                        position = With(position, axis, next);
                        _velocity = With(_velocity, axis, speed);
                    }
                    else if (Inertia)
                    {
                        // The power of dt makes the decay independent of the frame rate. At the
                        // default 0.135 and a dt of 0.1, a speed of 1000 falls to about 818,
                        // moving the content about 82 units. Speeds under 1 are cut to zero, as
                        // the decay alone would never reach it.
                        float speed = Get(_velocity, axis) * MathF.Pow(DecelerationRate, dt);
                        if (MathF.Abs(speed) < 1) speed = 0;
                        _velocity = With(_velocity, axis, speed);
                        position = With(position, axis, Get(position, axis) + speed * dt);
                    }
                    else _velocity = With(_velocity, axis, 0f);
                }
                // The new position is written only while some axis still has speed; once both are
                // cut to zero the content rests where it is.
                if (_velocity.LengthSquared() >= 1e-10f)
                {
                    if (Movement == MovementType.Clamped)
                    {
                        offset = CalculateOffset(position - _content.AnchoredPosition);
                        // An axis that needed more than 0.1 units of correction has hit its end,
                        // so its speed is dropped instead of pushing against the end each frame.
                        if (MathF.Abs(offset.X) > 0.1f) _velocity.X = 0;
                        if (MathF.Abs(offset.Y) > 0.1f) _velocity.Y = 0;
                        position += offset;
                    }
                    SetContentAnchoredPosition(position);
                }
            }
            if (_dragging && Inertia)
            {
                // Speed while dragging is the travel since the last baseline over the frame time,
                // blended in by dt * 10: a frame of 0.02 s counts for 20%, and one of 0.1 s or
                // more replaces the old value. This evens out jittery pointer input before a
                // fling.
                var measured = (_content.AnchoredPosition - _prevPosition) / dt;
                _velocity = Vector2.Lerp(_velocity, measured, MathUtil.Clamp01(dt * 10));
            }
        }

        if (!SameBox(_viewBounds, _prevViewBounds) || !SameBox(_contentBounds, _prevContentBounds)
            || (_content.AnchoredPosition - _prevPosition).LengthSquared() >= 1e-10f)
        {
            // The baseline is taken after the listeners run, so a move they make through the
            // normalized setters becomes part of it and is not reported again next frame.
            UpdateScrollbars(offset);
            OnValueChanged.Invoke(NormalizedPosition);
            UpdatePrevData();
        }
    }

    private static bool SameBox(Box a, Box b) => a.Min == b.Min && a.Max == b.Max;

    private void UpdatePrevData()
    {
        _prevPosition = _content != null ? _content.AnchoredPosition : Vector2.Zero;
        _prevViewBounds = _viewBounds;
        _prevContentBounds = _contentBounds;
    }

    // ----- bounds -----

    /// <summary>The correction that would bring the content, moved by <paramref name="delta"/>, back into range.</summary>
    public Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (Movement == MovementType.Unrestricted) return offset;
        var min = _contentBounds.Min + delta;
        var max = _contentBounds.Max + delta;
        if (Horizontal)
        {
            // For a view of 0..100 and content at 20..320, the gap on the left gives -20.
            // UpdateBounds makes the content box at least as large as the view, so with those
            // boxes only one side of an axis can show a gap.
            if (_viewBounds.Min.X < min.X) offset.X = _viewBounds.Min.X - min.X;
            else if (_viewBounds.Max.X > max.X) offset.X = _viewBounds.Max.X - max.X;
        }
        if (Vertical)
        {
            if (_viewBounds.Max.Y > max.Y) offset.Y = _viewBounds.Max.Y - max.Y;
            else if (_viewBounds.Min.Y < min.Y) offset.Y = _viewBounds.Min.Y - min.Y;
        }
        return offset;
    }

    /// <summary>How far an elastic drag <paramref name="overStretching"/> past the end really moves: under one view size.</summary>
    public static float RubberDelta(float overStretching, float viewSize) =>
        (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    protected void UpdateBounds()
    {
        var view = ViewRect.Rect;
        _viewBounds = new Box { Min = view.Min, Max = view.Max };
        _contentBounds = GetBounds();
        if (_content == null) return;
        var contentSize = _contentBounds.Size;
        var contentPos = _contentBounds.Center;
        var pivot = _content.Pivot;
        var excess = _viewBounds.Size - contentSize;
        // Content smaller than the view is treated as filling it, growing away from its pivot.
        // With a view of 0..100, content at 0..60 and pivot 0, the centre moves from 30 to 50 and
        // the box becomes 0..100, so content resting on its pivot side has no offset.
        if (excess.X > 0)
        {
            contentPos.X -= excess.X * (pivot.X - 0.5f);
            contentSize.X = _viewBounds.Size.X;
        }
        if (excess.Y > 0)
        {
            contentPos.Y -= excess.Y * (pivot.Y - 0.5f);
            contentSize.Y = _viewBounds.Size.Y;
        }
        _contentBounds = Box.FromCenterSize(contentPos, contentSize);
    }

    private Box GetBounds()
    {
        // Without live content the box is empty at the origin, so neither axis counts as needing
        // scrolling.
        if (_content == null || !_content.IsAlive) return default;
        _content.GetWorldCorners(_corners);
        var view = ViewRect;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int i = 0; i < 4; i++)
        {
            // All four corners are converted and enclosed, so rotated or scaled content still
            // gives an upright box in the view's space.
            var p = view.InverseTransformPoint(_corners[i]);
            var v = new Vector2(p.X, p.Y);
            min = Vector2.Min(min, v);
            max = Vector2.Max(max, v);
        }
        return new Box { Min = min, Max = max };
    }

    // ----- scrollbars -----

    private bool HScrollingNeeded => _contentBounds.Size.X > _viewBounds.Size.X + 0.01f;
    /// <summary>
    /// The 0.01 margin keeps rounding from making bars flicker, and content that UpdateBounds
    /// widened to the view's size counts as fitting.
    /// </summary>
    private bool VScrollingNeeded => _contentBounds.Size.Y > _viewBounds.Size.Y + 0.01f;

    private void UpdateScrollbars(Vector2 offset)
    {
        if (_horizontalScrollbar != null)
        {
            // The handle shows the visible share and shrinks while overstretched: a view of 100
            // over content of 400 gives 0.25, and with an offset of 20 it gives 0.2.
            _horizontalScrollbar.Size = _contentBounds.Size.X > 0
                ? MathUtil.Clamp01((_viewBounds.Size.X - MathF.Abs(offset.X)) / _contentBounds.Size.X) : 1f;
            _horizontalScrollbar.Value = HorizontalNormalizedPosition;
        }
        if (_verticalScrollbar != null)
        {
            _verticalScrollbar.Size = _contentBounds.Size.Y > 0
                ? MathUtil.Clamp01((_viewBounds.Size.Y - MathF.Abs(offset.Y)) / _contentBounds.Size.Y) : 1f;
            _verticalScrollbar.Value = VerticalNormalizedPosition;
        }
    }

    private void UpdateScrollbarVisibility()
    {
        Show(_verticalScrollbar, _verticalVisibility, Vertical, VScrollingNeeded);
        Show(_horizontalScrollbar, _horizontalVisibility, Horizontal, HScrollingNeeded);
        // The content grew or shrank past the view: an expanding bar's room in the viewport changes.
        if ((_vSliderExpand && VScrollingNeeded != _laidOutVNeeded) || (_hSliderExpand && HScrollingNeeded != _laidOutHNeeded))
            SetDirty();
    }

    // Whether scrolling was needed when the viewport was last sized for the expanding bars.
    private bool _laidOutVNeeded, _laidOutHNeeded;

    private static void Show(Scrollbar? bar, ScrollbarVisibility mode, bool axisEnabled, bool needed)
    {
        if (bar == null || !bar.IsAlive) return;
        bool active = mode == ScrollbarVisibility.Permanent ? axisEnabled : needed;
        // The state is compared first so SetActive runs only on a real change, although this is
        // called every frame.
        if (bar.SceneObject.ActiveSelf != active) bar.SceneObject.SetActive(active);
    }

    // ----- canvas update and layout -----

    public virtual void Rebuild(CanvasUpdate stage)
    {
        // The expand flags have to be ready before SetLayoutHorizontal reads them, which is why
        // this belongs to the stage before layout.
        if (stage == CanvasUpdate.Prelayout) UpdateCachedData();
        if (stage == CanvasUpdate.PostLayout)
        {
            UpdateBounds();
            UpdateScrollbars(Vector2.Zero);
            // Taking the baseline here means that a change already made by this layout pass is not
            // reported as scrolling by the next LateUpdate.
            UpdatePrevData();
            _hasRebuiltLayout = true;
        }
    }

    public void LayoutComplete() { }
    public void GraphicUpdateComplete() { }

    private void UpdateCachedData()
    {
        var own = Transform;
        var hRect = _horizontalScrollbar?.Transform as RectTransform;
        var vRect = _verticalScrollbar?.Transform as RectTransform;
        bool viewIsChild = ViewRect.Parent == own;
        bool hIsChild = hRect == null || hRect.Parent == own;
        bool vIsChild = vRect == null || vRect.Parent == own;
        // Expansion sizes the view and bars against this rect, so all of them must be its direct
        // children; a missing bar does not count against this. With no viewport set, ViewRect is
        // this component's own rect, the test fails, and its own rect is never resized.
        bool allChildren = viewIsChild && hIsChild && vIsChild;
        _hSliderExpand = allChildren && hRect != null && _horizontalVisibility == ScrollbarVisibility.AutoHideAndExpandViewport;
        _vSliderExpand = allChildren && vRect != null && _verticalVisibility == ScrollbarVisibility.AutoHideAndExpandViewport;
        _hSliderHeight = hRect?.Rect.Height ?? 0f;
        _vSliderWidth = vRect?.Rect.Width ?? 0f;
    }

    private void EnsureLayoutHasRebuilt()
    {
        // Positions read before the first layout would rest on unsized content, so a canvas update
        // is forced once. It is skipped while layout is running, since that would start a rebuild
        // inside a rebuild.
        if (!_hasRebuiltLayout && !CanvasUpdateRegistry.Current.IsRebuildingLayout) Canvas.ForceUpdateCanvases();
    }

    public virtual void CalculateLayoutInputHorizontal() { }
    public virtual void CalculateLayoutInputVertical() { }
    public float MinWidth => -1;
    public float PreferredWidth => -1;
    public float FlexibleWidth => -1;
    public float MinHeight => -1;
    public float PreferredHeight => -1;
    public float FlexibleHeight => -1;
    public int LayoutPriority => -1;

    public virtual void SetLayoutHorizontal()
    {
        // Clearing comes before the early return, so rects driven in an earlier pass are released
        // when expansion is turned off.
        _tracker.Clear();
        if (!_hSliderExpand && !_vSliderExpand) return;
        var view = ViewRect;
        _tracker.Add(this, view, DrivenTransformProperties.Anchors | DrivenTransformProperties.SizeDelta | DrivenTransformProperties.AnchoredPosition);
        // The view is first stretched over the whole parent, so the need for bars is judged
        // without room already given to them.
        view.AnchorMin = Vector2.Zero;
        view.AnchorMax = Vector2.One;
        view.SizeDelta = Vector2.Zero;
        view.AnchoredPosition = Vector2.Zero;
        RebuildContent();
        if (_vSliderExpand && VScrollingNeeded)
        {
            // With stretched anchors a negative size delta is an inset: a bar of 20 and a spacing
            // of 4 give -24. The content is laid out again because a narrower view can change its
            // height.
            view.SizeDelta = new Vector2(-(_vSliderWidth + _verticalSpacing), view.SizeDelta.Y);
            RebuildContent();
        }
        if (_hSliderExpand && HScrollingNeeded)
        {
            view.SizeDelta = new Vector2(view.SizeDelta.X, -(_hSliderHeight + _horizontalSpacing));
            _viewBounds = new Box { Min = view.Rect.Min, Max = view.Rect.Max };
            _contentBounds = GetBounds();
        }
        // The horizontal bar may have made vertical scrolling needed after all.
        if (_vSliderExpand && VScrollingNeeded && view.SizeDelta.X == 0 && view.SizeDelta.Y < 0)
            view.SizeDelta = new Vector2(-(_vSliderWidth + _verticalSpacing), view.SizeDelta.Y);
        // Remembers the need this layout was made for; UpdateScrollbarVisibility asks for a new
        // layout when the live answer differs.
        _laidOutVNeeded = VScrollingNeeded;
        _laidOutHNeeded = HScrollingNeeded;
    }

    private void RebuildContent()
    {
        if (_content != null) LayoutRebuilder.ForceRebuildLayoutImmediate(_content);
        var view = ViewRect;
        _viewBounds = new Box { Min = view.Rect.Min, Max = view.Rect.Max };
        // Uses the raw bounds, not the widened ones of UpdateBounds, because the layout passes
        // compare the content's real size with the view.
        _contentBounds = GetBounds();
    }

    public virtual void SetLayoutVertical()
    {
        // Runs before the boxes are measured again, so the bars are fitted to the same scrolling
        // need that the horizontal pass settled on.
        UpdateScrollbarLayout();
        var view = ViewRect;
        _viewBounds = new Box { Min = view.Rect.Min, Max = view.Rect.Max };
        _contentBounds = GetBounds();
    }

    private void UpdateScrollbarLayout()
    {
        if (_vSliderExpand && _horizontalScrollbar?.Transform is RectTransform h)
        {
            _tracker.Add(this, h, DrivenTransformProperties.AnchorMinX | DrivenTransformProperties.AnchorMaxX
                | DrivenTransformProperties.SizeDeltaX | DrivenTransformProperties.AnchoredPositionX);
            h.AnchorMin = new Vector2(0, h.AnchorMin.Y);
            h.AnchorMax = new Vector2(1, h.AnchorMax.Y);
            h.AnchoredPosition = new Vector2(0, h.AnchoredPosition.Y);
            // The horizontal bar gives up the width of the vertical one when that is needed, so
            // the two do not overlap in the corner; otherwise it spans the full width. The block
            // below does the same for the other axis.
            h.SizeDelta = new Vector2(VScrollingNeeded ? -(_vSliderWidth + _verticalSpacing) : 0, h.SizeDelta.Y);
        }
        if (_hSliderExpand && _verticalScrollbar?.Transform is RectTransform v)
        {
            _tracker.Add(this, v, DrivenTransformProperties.AnchorMinY | DrivenTransformProperties.AnchorMaxY
                | DrivenTransformProperties.SizeDeltaY | DrivenTransformProperties.AnchoredPositionY);
            v.AnchorMin = new Vector2(v.AnchorMin.X, 0);
            v.AnchorMax = new Vector2(v.AnchorMax.X, 1);
            v.AnchoredPosition = new Vector2(v.AnchoredPosition.X, 0);
            v.SizeDelta = new Vector2(v.SizeDelta.X, HScrollingNeeded ? -(_hSliderHeight + _horizontalSpacing) : 0);
        }
    }

    // ----- lifecycle -----

    protected override void OnEnable()
    {
        _horizontalScrollbar?.OnValueChanged.AddListener(_setHorizontal);
        _verticalScrollbar?.OnValueChanged.AddListener(_setVertical);
        // Registering brings the Rebuild stages, which fill the cached flags and set
        // _hasRebuiltLayout; SetDirty only marks the rect for layout.
        CanvasUpdateRegistry.Current.RegisterCanvasElementForLayoutRebuild(this);
        SetDirty();
    }

    protected override void OnDisable()
    {
        CanvasUpdateRegistry.Current.UnregisterCanvasElementForRebuild(this);
        _horizontalScrollbar?.OnValueChanged.RemoveListener(_setHorizontal);
        _verticalScrollbar?.OnValueChanged.RemoveListener(_setVertical);
        _dragging = false;
        // Forces a fresh layout before the first scroll after the component is enabled again, as
        // sizes may have changed meanwhile.
        _hasRebuiltLayout = false;
        _tracker.Clear();
        _velocity = Vector2.Zero;
        // Called directly because SetDirty does nothing unless IsActive holds, and the layout must
        // be redone without the released rects either way.
        LayoutRebuilder.MarkLayoutForRebuild(RectTransform);
    }

    public void OnRectTransformDimensionsChange() => SetDirty();

    private void SetDirty()
    {
        if (IsActive) LayoutRebuilder.MarkLayoutForRebuild(RectTransform);
    }

    /// <summary>
    /// For changes that affect the cached flags or bar sizes: besides the layout mark it registers
    /// for Rebuild, whose Prelayout stage reads them again. SetDirty is enough when only a spacing
    /// or the rect's size changed.
    /// </summary>
    private void SetDirtyCaching()
    {
        if (!IsActive) return;
        CanvasUpdateRegistry.Current.RegisterCanvasElementForLayoutRebuild(this);
        LayoutRebuilder.MarkLayoutForRebuild(RectTransform);
    }

    /// <summary>
    /// Get and With let the per-axis code be written once; axis 0 is X and any other value means Y.
    /// </summary>
    private static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;
    private static Vector2 With(Vector2 v, int axis, float value) => axis == 0 ? new Vector2(value, v.Y) : new Vector2(v.X, value);
}
