using System.Numerics;
using Engine;
using Engine.EventSystems;
using Engine.UI;

namespace Corvel.UI
{
    /// <summary>
    /// The framework's scroll view: the engine's scrolling (drag, wheel, inertia, elastic or clamped range,
    /// scrollbars, normalized position) plus items. The content's direct children are the items: the one under
    /// the alignment point is the selected item, the view can centre on an item when it comes to rest or on a
    /// requested item or position, items can be scaled and faded by their distance from the alignment point, the
    /// content's horizontal group can be padded so the end items reach that point, only the selected item may
    /// take pointer input, and a disabled axis stays pinned where it first was.
    /// </summary>
    public class CustomScrollRect : ScrollRect
    {
        public enum EAlignment { Left = 0, Center = 1, Right = 2 }

        private bool _autoCentring;
        private bool _centringTargetFind;
        private int _centeringItem;
        private Vector2 _centringTarget;
        private int _currentSelectedItem;
        private HorizontalLayoutGroup? _horizontalLayoutContent;
        private Vector3? _contentStartLocalPosition;

        /// <summary>Raised by the late-frame step with the new selected item.</summary>
        public UIEvent<int> onSelectedItemChange { get; } = new();

        /// <summary>A press that may start a drag.</summary>
        public UIEvent onInitializePotentialDrag { get; } = new();

        public Action? onBeginDrag { get; set; }

        /// <summary>Called at a drag's end with whether a drag was in progress.</summary>
        public Action<bool>? onEndDrag { get; set; }

        public bool SizeScaling { get; set; }
        public bool IgnoreX { get; set; }
        public bool IgnoreY { get; set; }
        /// <summary>Item scale by distance from the alignment point (in half view widths).</summary>
        public Func<float, float>? CurveScaling { get; set; }
        public bool Fade { get; set; }
        /// <summary>Item opacity by distance from the alignment point.</summary>
        public Func<float, float>? CurveFade { get; set; }
        /// <summary>Items kept off each end when jumping to an item and padding the layout.</summary>
        public int ElementsOffset { get; set; }
        /// <summary>Centre on an item when the view comes to rest.</summary>
        public bool Centring { get; set; }
        public EAlignment Alignment { get; set; } = EAlignment.Center;
        /// <summary>Shift of the Left and Right alignment points.</summary>
        public Vector2 AlignmentOffset { get; set; }
        /// <summary>Share of the remaining distance covered per 1/60 s of scaled time while centring.</summary>
        public float CentringSpeed { get; set; } = 0.08f;
        /// <summary>Speed below which auto-centring picks its target.</summary>
        public float CentringTriggerVelocity { get; set; } = 550f;
        public bool DynamicLayoutPadding { get; set; }
        public bool BlockRaycastUnselected { get; set; }

        /// <summary>The content's horizontal layout group, looked up while unset.</summary>
        public HorizontalLayoutGroup? horizontalLayoutContent
        {
            get
            {
                if (_horizontalLayoutContent == null && Content != null && Content.IsAlive)
                    _horizontalLayoutContent = Content.SceneObject.GetComponent<HorizontalLayoutGroup>();
                return _horizontalLayoutContent;
            }
        }

        /// <summary>Whether a centring target is set and the view eases toward it.</summary>
        public bool HasCentringTarget => _centringTargetFind;

        /// <summary>The target of the centring, as a normalized position.</summary>
        public Vector2 CentringTarget => _centringTarget;

        private int ItemCount => Content != null && Content.IsAlive ? Content.Children.Count : 0;

        private RectTransform? Item(int index) => Content!.Children[index] as RectTransform;

        // ----- selection -----

        /// <summary>The item under the alignment point; writing jumps to an item at once.</summary>
        public int CurrentSelectedItem
        {
            get
            {
                int count = ItemCount;
                if (count == 0) return 0;
                UpdateBounds();
                var view = ViewBounds;
                var content = ContentBounds;
                if (Horizontal)
                {
                    float h = HorizontalNormalizedPosition;
                    if (h <= 0f) return 0;
                    if (h >= 1f) return count - 1;
                    int found = FirstPast(0, view.Center.X - content.XMin);
                    if (found >= 0) return found;
                }
                if (Vertical)
                {
                    int found = FirstPast(1, view.Center.Y - content.YMin);
                    if (found >= 0) return found;
                }
                return 0;
            }
            set
            {
                if (value < 0) throw new ArgumentOutOfRangeException(nameof(value), value, "An item index is never negative.");
                if (Content == null || !Content.IsAlive) return;
                LayoutRebuilder.ForceRebuildLayoutImmediate(Content);
                UpdateBounds();
                int count = ItemCount;
                int index = Math.Clamp(value, ElementsOffset, Math.Max(0, count - 1 - ElementsOffset));
                float vertical = VerticalNormalizedPosition;
                var target = GetItemNormalizedPosition(index);
                if (Horizontal)
                {
                    HorizontalNormalizedPosition = target.X;
                    VerticalNormalizedPosition = vertical;
                }
                else VerticalNormalizedPosition = target.Y;
                Rebuild(CanvasUpdate.PostLayout);
                if (Horizontal)
                {
                    LayoutRebuilder.ForceRebuildLayoutImmediate(Content);
                    UpdateBounds();
                    vertical = VerticalNormalizedPosition;
                    HorizontalNormalizedPosition = GetItemNormalizedPosition(index).X;
                    VerticalNormalizedPosition = vertical;
                }
                _centeringItem = value;
                _centringTarget = GetItemNormalizedPosition(value);
            }
        }

        /// <summary>The centring target's item while one is set, else the selected item.</summary>
        public int CurrentItem => _centringTargetFind ? _centeringItem : CurrentSelectedItem;

        /// <summary>The first item reaching past the view's centre, if any.</summary>
        public RectTransform? CurrentItemTransform
        {
            get
            {
                if (ItemCount == 0) return null;
                int found = FirstPast(0, ViewBounds.Center.X - ContentBounds.XMin);
                return found >= 0 ? Item(found) : null;
            }
        }

        // The first item whose far half edge on the axis lies beyond the mark.
        private int FirstPast(int axis, float mark)
        {
            var items = Content!.Children;
            for (int i = 0; i < items.Count; i++)
            {
                if (items[i] is not RectTransform rt) continue;
                float half = axis == 0 ? rt.Rect.Width * 0.5f * rt.LocalScale.X : rt.Rect.Height * 0.5f * rt.LocalScale.Y;
                float at = axis == 0 ? rt.AnchoredPosition.X : rt.AnchoredPosition.Y;
                if (at + half > mark) return i;
            }
            return -1;
        }

        public int GetCountActiveItems()
        {
            int n = 0, count = ItemCount;
            for (int i = 0; i < count; i++)
                if (Content!.Children[i].SceneObject.ActiveInHierarchy) n++;
            return n;
        }

        /// <summary>The normalized position that brings an item to the alignment point (x clamped to 0..1).</summary>
        public Vector2 GetItemNormalizedPosition(int index)
        {
            if (index < 0) throw new ArgumentOutOfRangeException(nameof(index), index, "An item index is never negative.");
            if (index >= ItemCount || Item(index) is not { } item) return Vector2.Zero;
            var p = item.AnchoredPosition;
            var s = item.SizeDelta;
            var view = ViewBounds;
            var content = ContentBounds;
            var o = AlignmentOffset;
            float a, b;
            switch (Alignment)
            {
                case EAlignment.Left when Horizontal:
                    a = p.X - view.XMin - s.X / 2 - o.X; b = p.Y - view.YMin - o.Y; break;
                case EAlignment.Left:
                    a = p.X - view.XMin - o.X; b = p.Y - view.YMin - s.Y / 2 - o.Y; break;
                case EAlignment.Center:
                    a = p.X - view.Center.X; b = p.Y - view.Center.Y; break;
                case EAlignment.Right when Horizontal:
                    a = p.X - view.XMax + s.X / 2 - o.X; b = p.Y - view.YMax - o.Y; break;
                case EAlignment.Right:
                    a = p.X - view.XMax - o.X; b = p.Y - view.YMax + s.Y / 2 - o.Y; break;
                default:
                    a = b = 0; break;
            }
            return new Vector2(MathUtil.Clamp01(a / (content.Width - view.Width)), b / (content.Height - view.Height));
        }

        // ----- centring -----

        /// <summary>Centres on an item, or the nearest one toward the view that may be centred on.</summary>
        public void SetCenteringTarget(int index) => SetCenteringTargetInternal(index, 0);

        private void SetCenteringTargetInternal(int index, int attempt)
        {
            int count = ItemCount;
            while (index >= 0 && index < count && attempt < count)
            {
                if (Item(index) is { } item && item.SceneObject.GetComponent<IgnoreScrollRectCentring>() == null)
                {
                    index = Math.Clamp(index, 0, count - 1);
                    _centeringItem = index;
                    _centringTarget = GetItemNormalizedPosition(index);
                    _centringTargetFind = true;
                    return;
                }
                int step;
                if (HorizontalNormalizedPosition < GetItemNormalizedPosition(index).X) step = index == 0 ? 1 : -1;
                else step = index == count - 1 ? -1 : 1;
                index += step;
                attempt++;
            }
        }

        /// <summary>Eases toward an offset in content units along x (as a share of the hidden width).</summary>
        public void ScrollToPositionX(Vector2 pos, bool clamp)
        {
            UpdateBounds();
            var target = pos / (ContentBounds.Width - ViewBounds.Width);
            if (clamp) target = Vector2.Clamp(target, Vector2.Zero, Vector2.One);
            ScrollTo(target);
        }

        /// <summary>Eases toward an offset in content units along y (as a share of the hidden height).</summary>
        public void ScrollToPositionY(Vector2 pos)
        {
            UpdateBounds();
            ScrollTo(pos / (ContentBounds.Height - ViewBounds.Height));
        }

        public void ScrollToNormalizedPosition(Vector2 pos) => ScrollTo(pos);

        private void ScrollTo(Vector2 target)
        {
            _autoCentring = true;
            _centringTargetFind = true;
            _centringTarget = target;
        }

        // ----- pointer -----

        public override void OnInitializePotentialDrag(PointerEventData e)
        {
            if (e.Button != MouseButton.Left) return;
            onInitializePotentialDrag.Invoke();
            base.OnInitializePotentialDrag(e);
            _autoCentring = false;
            _centringTargetFind = false;
        }

        public override void OnBeginDrag(PointerEventData e)
        {
            if (e.Button != MouseButton.Left || !IsActive) return;
            // A drag takes over from any scroll-to in progress.
            _autoCentring = false;
            _centringTargetFind = false;
            try { onBeginDrag?.Invoke(); }
            catch (Exception ex) { Log.Exception(ex, this); }
            base.OnBeginDrag(e);
        }

        public override void OnEndDrag(PointerEventData e)
        {
            if (e.Button != MouseButton.Left) return;
            try { onEndDrag?.Invoke(IsDragging); }
            catch (Exception ex) { Log.Exception(ex, this); }
            base.OnEndDrag(e);
            _autoCentring = Centring;
        }

        public override void OnScroll(PointerEventData e)
        {
            if (!IsActive) return;
            // The wheel takes over from a scroll-to or centring target, so the two never pull against each other.
            _autoCentring = false;
            _centringTargetFind = false;
            base.OnScroll(e);
            UpdateItems();
        }

        // ----- per frame -----

        protected override void LateUpdate()
        {
            base.LateUpdate();
            if (Content == null || !Content.IsAlive || Content.ChildCount == 0) return;

            if (IsDragging) UpdateItems(raycasts: true);
            else
            {
                if (_autoCentring && !_centringTargetFind && CentringTriggerVelocity > Velocity.Length())
                    SetCenteringTargetInternal(CurrentSelectedItem, 0);
                if (_centringTargetFind)
                {
                    float k = MathUtil.Clamp01(CentringSpeed * 60f * EngineRuntime.Current.Time.DeltaTime);
                    float h = HorizontalNormalizedPosition;
                    HorizontalNormalizedPosition = h + (_centringTarget.X - h) * k;
                    float v = VerticalNormalizedPosition;
                    VerticalNormalizedPosition = v + (_centringTarget.Y - v) * k;
                }
                if (Velocity != Vector2.Zero || _centringTargetFind) UpdateItems(raycasts: true);
            }

            int selected = CurrentSelectedItem;
            if (_currentSelectedItem != selected)
            {
                _currentSelectedItem = selected;
                onSelectedItemChange.Invoke(selected);
            }

            _contentStartLocalPosition ??= Content.LocalPosition;
            var start = _contentStartLocalPosition.Value;
            var local = Content.LocalPosition;
            var pinned = new Vector3(Horizontal ? local.X : start.X, Vertical ? local.Y : start.Y, 0f);
            if (pinned != local) Content.LocalPosition = pinned;
        }

        public override void Rebuild(CanvasUpdate stage)
        {
            base.Rebuild(stage);
            if (stage == CanvasUpdate.PostLayout) UpdateItems();
        }

        protected override void OnEnable()
        {
            base.OnEnable();
            _autoCentring = Centring;
        }

        private void UpdateItems(bool raycasts = false)
        {
            if (Content == null || !Content.IsAlive) return;
            UpdateScalingAndFade();
            UpdatePaddingHorizontalLayout();
            if (raycasts) UpdateBlockRaycast();
        }

        // Distance of an item from the alignment point, in shares of the view box's centre x.
        private float DistanceOf(int index, float hidden) =>
            MathF.Abs(HorizontalNormalizedPosition - GetItemNormalizedPosition(index).X) / (ViewBounds.Center.X / hidden);

        // Scale and opacity of every item by its distance; both skipped while the content is no wider than the view.
        private void UpdateScalingAndFade()
        {
            var scaling = SizeScaling ? CurveScaling : null;
            var fade = Fade ? CurveFade : null;
            if (scaling == null && fade == null) return;
            float hidden = ContentBounds.Width - ViewBounds.Width;
            if (!(hidden > 0f)) return;
            int count = ItemCount;
            for (int i = 0; i < count; i++)
            {
                float t = DistanceOf(i, hidden);
                if (scaling != null && Item(i) is { } item)
                {
                    float c = scaling(t);
                    var old = item.LocalScale;
                    var scale = new Vector3(IgnoreX ? old.X : c, IgnoreY ? old.Y : c, 1f);
                    if (scale != old) item.LocalScale = scale;
                }
                if (fade != null) GroupOf(i).Alpha = fade(t);
            }
            if (scaling != null) LayoutRebuilder.MarkLayoutForRebuild(Content);
        }

        private void UpdatePaddingHorizontalLayout()
        {
            if (!DynamicLayoutPadding || ItemCount == 0 || horizontalLayoutContent is not { } group) return;
            RectTransform? first = null, last = null;
            var items = Content!.Children;
            for (int i = 0; i < items.Count; i++)
            {
                if (items[i] is not RectTransform rt || !rt.SceneObject.ActiveInHierarchy) continue;
                first ??= rt;
                last = rt;
            }
            if (first == null || last == null) return;
            group.Padding = group.Padding with { Left = EndPadding(first, group), Right = EndPadding(last, group) };
        }

        private int EndPadding(RectTransform item, HorizontalLayoutGroup group)
        {
            float w = item.Rect.Width * item.LocalScale.X;
            return (int)((ViewRect.Rect.Width - w) * 0.5f - (w + group.Spacing) * ElementsOffset) + 1;
        }

        private void UpdateBlockRaycast()
        {
            if (!BlockRaycastUnselected) return;
            int selected = CurrentSelectedItem;
            int count = ItemCount;
            for (int i = 0; i < count; i++) GroupOf(i).BlocksRaycasts = i == selected;
        }

        private CanvasGroup GroupOf(int index)
        {
            var obj = Content!.Children[index].SceneObject;
            return obj.GetComponent<CanvasGroup>() ?? obj.Add(new CanvasGroup());
        }
    }

    /// <summary>Marks an item a scroll view never centres on.</summary>
    public sealed class IgnoreScrollRectCentring : Component
    {
    }

    /// <summary>Keeps a slider and the engine's scroll view on its object in step, both ways.</summary>
    public sealed class ScrollRectSliderBar : Component
    {
        public enum EOrientation { Vertical = 0, Horizontal = 1 }

        private ScrollRect? _scrollRect;

        public Slider? SliderBar { get; set; }
        public EOrientation Orientation { get; set; }

        protected override void Awake()
        {
            _scrollRect = SceneObject.GetComponent<ScrollRect>();
            if (_scrollRect == null) return;
            _scrollRect.OnValueChanged.AddListener(OnScrollChanged);
            SliderBar?.OnValueChanged.AddListener(OnSliderChanged);
        }

        private void OnScrollChanged(Vector2 position)
        {
            if (SliderBar == null) return;
            SliderBar.Value = Orientation == EOrientation.Horizontal ? position.X : position.Y;
        }

        private void OnSliderChanged(float value)
        {
            if (_scrollRect == null) return;
            if (Orientation == EOrientation.Horizontal) _scrollRect.HorizontalNormalizedPosition = value;
            else _scrollRect.VerticalNormalizedPosition = value;
        }
    }
}
