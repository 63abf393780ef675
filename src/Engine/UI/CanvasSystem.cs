using System.Numerics;
using Engine.EventSystems;

namespace Engine.UI;

/// <summary>
/// The canvases of one engine: lays them out, orders their graphics for drawing and hit testing, and builds the
/// draw list before rendering. One walk of the canvas trees per preparation; nothing is allocated once warm.
/// </summary>
internal sealed class CanvasSystem : IFrameSystem
{
    private readonly EngineRuntime _engine;
    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _units = new();
    private DrawItem[] _items = new DrawItem[64];
    private int _itemCount;
    private bool _prepared;

    internal CanvasSystem(EngineRuntime engine) => _engine = engine;

    public static CanvasSystem Of(EngineRuntime engine) => engine.Canvases;

    public UIDrawList DrawList { get; } = new();

    internal int ItemCount => _itemCount;

    // Raised by whatever can change what a canvas draws or where: rect transforms, activation and enabling,
    // graphics, groups, canvases, layout marks, creation and destruction. Equal stamps and an equal screen mean
    // the last walk and draw list still hold.
    private static long _changes;
    private long _preparedStamp = -1, _builtStamp = -1;
    private Vector2 _preparedScreen, _builtScreen;

    /// <summary>Changes whenever something a canvas draws or hit-tests may have changed.</summary>
    internal static long ChangeStamp => _changes;

    /// <summary>Notes that something a canvas draws may have changed.</summary>
    internal static void MarkChanged() => _changes++;

    /// <summary>Writes a field of something a canvas draws, noting a change when the value differs.</summary>
    internal static void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        _changes++;
    }

    /// <summary>Walks of the canvas trees so far (tests watch it to see that a still canvas is not walked).</summary>
    internal int WalkCount { get; private set; }

    public void Tick(EngineRuntime engine)
    {
        var screen = Screen();
        if (_prepared && _builtStamp == _changes && _builtScreen == screen)
        {
            DrawList.Frame = _engine.Time.FrameCount;
            return;
        }
        EnsurePrepared();
        Build();
        _builtStamp = _preparedStamp = _changes;
        _builtScreen = _preparedScreen = screen;
    }

    public void Register(Canvas canvas)
    {
        if (!_canvases.Contains(canvas)) _canvases.Add(canvas);
        _prepared = false;
    }

    public void Unregister(Canvas canvas)
    {
        _canvases.Remove(canvas);
        _prepared = false;
    }

    /// <summary>Forgets the current order; the next use walks the canvases again.</summary>
    public void Invalidate() => _prepared = false;

    public void EnsurePrepared()
    {
        var screen = Screen();
        if (_prepared && _preparedStamp == _changes && _preparedScreen == screen) return;
        Prepare();
        WalkCount++;
        _prepared = true;
        _preparedStamp = _changes;
        _preparedScreen = screen;
        _builtStamp = -1; // a new order is built into the list
    }

    private Vector2 Screen() => new(_engine.Platform.ScreenWidth, _engine.Platform.ScreenHeight);

    // ----- preparation -----

    private struct VisitState
    {
        public float Alpha;
        public bool BlocksRaycasts;
        public bool HasClip;
        public Rect Clip;
        public GraphicRaycaster? Raycaster;
    }

    internal struct DrawItem
    {
        public Graphic Graphic;
        public int SortingOrder;
        public float Alpha;
        public bool BlocksRaycasts;
        public bool HasClip;
        public Rect Clip;
        public GraphicRaycaster? Raycaster;
        // The graphic's screen bounds, taken at the first hit test after a walk (a walk follows every move).
        public bool HasBounds;
        public Rect Bounds;
    }

    private void Prepare()
    {
        for (int i = 0; i < _itemCount; i++) _items[i] = default;
        _itemCount = 0;
        _units.Clear();
        for (int i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            if (!canvas.IsActiveAndEnabled) continue;
            canvas.RefreshRootState();
            if (canvas.OverrideSorting || canvas.ParentCanvas == null) _units.Add(canvas);
        }
        SortUnits();
        for (int i = 0; i < _units.Count; i++)
        {
            var unit = _units[i];
            if (unit.RectTransform is { } rt) rt.EnsureLayout();
            var state = Inherited(unit.Transform.Parent);
            Visit(unit.Transform, state, unit.SortingOrder, true);
        }
    }

    /// <summary>What the groups, masks and raycasters above a nested canvas pass down to it.</summary>
    private static VisitState Inherited(Transform? from)
    {
        var s = new VisitState { Alpha = 1f, BlocksRaycasts = true };
        bool groupsDone = false;
        for (var t = from; t != null; t = t.Parent)
        {
            var obj = t.SceneObject;
            var comps = obj.Components;
            Canvas? canvas = null;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Canvas c && c.Enabled) canvas = c;
            for (int i = 0; i < comps.Count; i++)
            {
                switch (comps[i])
                {
                    case CanvasGroup g when g.Enabled && !groupsDone:
                        s.Alpha *= g.Alpha;
                        s.BlocksRaycasts &= g.BlocksRaycasts;
                        if (g.IgnoreParentGroups) groupsDone = true;
                        break;
                    case RectMask2D m when m.Enabled && t is RectTransform mrt:
                        var r = RectTransformUtility.ScreenBounds(mrt);
                        s.Clip = s.HasClip ? RectTransformUtility.Intersect(s.Clip, r) : r;
                        s.HasClip = true;
                        break;
                    case GraphicRaycaster gr when gr.Enabled && canvas != null && s.Raycaster == null:
                        s.Raycaster = gr;
                        break;
                }
            }
        }
        return s;
    }

    private void Visit(Transform t, VisitState s, int sortingOrder, bool unitRoot)
    {
        var obj = t.SceneObject;
        if (!obj.ActiveInHierarchy || obj.IsDestroyed) return;
        if (t is RectTransform rt)
        {
            if (unitRoot) rt.EnsureLayout();
            else rt.EnsureLayoutFromParent();
        }

        var comps = obj.Components;
        Canvas? canvas = null;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Canvas c) canvas = c;
        if (canvas != null && !unitRoot)
        {
            // A disabled canvas hides its subtree; an overriding one is drawn as its own unit.
            if (!canvas.Enabled || canvas.OverrideSorting) return;
        }

        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case CanvasGroup g when g.Enabled:
                    if (g.IgnoreParentGroups)
                    {
                        s.Alpha = g.Alpha;
                        s.BlocksRaycasts = g.BlocksRaycasts;
                    }
                    else
                    {
                        s.Alpha *= g.Alpha;
                        s.BlocksRaycasts &= g.BlocksRaycasts;
                    }
                    break;
                case RectMask2D m when m.Enabled && t is RectTransform mrt:
                    var r = RectTransformUtility.ScreenBounds(mrt);
                    s.Clip = s.HasClip ? RectTransformUtility.Intersect(s.Clip, r) : r;
                    s.HasClip = true;
                    break;
                case GraphicRaycaster gr when gr.Enabled && canvas is { Enabled: true }:
                    s.Raycaster = gr;
                    break;
            }
        }

        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Graphic g || !g.IsActiveAndEnabled || g.RectTransform == null) continue;
            if (_itemCount == _items.Length) System.Array.Resize(ref _items, _items.Length * 2);
            g.Depth = _itemCount;
            _items[_itemCount++] = new DrawItem
            {
                Graphic = g,
                SortingOrder = sortingOrder,
                Alpha = s.Alpha,
                BlocksRaycasts = s.BlocksRaycasts,
                HasClip = s.HasClip,
                Clip = s.Clip,
                Raycaster = s.Raycaster,
            };
        }

        var children = t.ChildList;
        for (int i = 0; i < children.Count; i++) Visit(children[i], s, sortingOrder, false);
    }

    private void SortUnits()
    {
        // Insertion sort: stable, allocation-free and linear when the order did not change.
        for (int i = 1; i < _units.Count; i++)
        {
            var c = _units[i];
            int j = i - 1;
            while (j >= 0 && CompareUnits(_units[j], c) > 0)
            {
                _units[j + 1] = _units[j];
                j--;
            }
            _units[j + 1] = c;
        }
    }

    private int CompareUnits(Canvas a, Canvas b)
    {
        int c = a.SortingOrder.CompareTo(b.SortingOrder);
        return c != 0 ? c : CompareHierarchy(a.Transform, b.Transform);
    }

    /// <summary>Depth-first hierarchy order across scenes (scene load order, then root order).</summary>
    internal int CompareHierarchy(Transform a, Transform b) => HierarchyOrder.Compare(a, b, _engine.Scenes);

    // ----- drawing and hit testing -----

    private void Build()
    {
        var list = DrawList;
        list.Frame = _engine.Time.FrameCount;
        // The same graphics in the same places: each changed one is written over its old place, or, when one's
        // output no longer fits its place, the list is built again.
        if (SameItemsAsBuilt() && TryRedrawChanged(list, out bool changed))
        {
            if (changed) list.Version++;
            return;
        }
        list.Clear();
        list.Version++;
        if (_built.Length < _itemCount)
        {
            _built = new BuiltItem[_items.Length];
            _ranges = new BuiltRange[_items.Length];
        }
        _shapeCount = 0;
        for (int i = 0; i < _itemCount; i++)
        {
            ref var item = ref _items[i];
            Rect? clip = item.HasClip ? item.Clip : null;
            _built[i] = new BuiltItem(item.Graphic, item.Alpha, clip);
            ref var range = ref _ranges[i];
            range = new BuiltRange { Vertex = list.VertexCount, Index = list.IndexCount, Glyph = list.GlyphCount, ShapeStart = _shapeCount };
            try
            {
                if (item.Graphic.DrawOwn(item.Alpha, clip) is not { } own) continue;
                list.Append(own);
                range.ShapeCount = own.CopyShapes(ref _shapes, _shapeCount);
                _shapeCount += range.ShapeCount;
            }
            catch (Exception e)
            {
                Log.Exception(e, item.Graphic);
                range.Failed = true;
            }
        }
        for (int i = _itemCount; i < _builtCount; i++) _built[i] = default;
        _builtCount = _itemCount;
    }

    private readonly record struct BuiltItem(Graphic? Graphic, float Alpha, Rect? Clip);

    /// <summary>Where one graphic's output starts in the draw list, and its batch shapes (in <see cref="_shapes"/>).</summary>
    private struct BuiltRange
    {
        public int Vertex, Index, Glyph, ShapeStart, ShapeCount;
        public bool Failed;
    }

    private BuiltItem[] _built = [];
    private BuiltRange[] _ranges = [];
    private UIDrawList.BatchShape[] _shapes = new UIDrawList.BatchShape[64];
    private int _shapeCount;
    private int _builtCount = -1;

    private bool SameItemsAsBuilt()
    {
        if (_builtCount != _itemCount) return false;
        for (int i = 0; i < _itemCount; i++)
        {
            ref var item = ref _items[i];
            ref var built = ref _built[i];
            Rect? clip = item.HasClip ? item.Clip : null;
            if (built.Graphic != item.Graphic || built.Alpha != item.Alpha || built.Clip != clip) return false;
        }
        return true;
    }

    private bool TryRedrawChanged(UIDrawList list, out bool changed)
    {
        changed = false;
        for (int i = 0; i < _itemCount; i++)
        {
            ref var item = ref _items[i];
            ref var range = ref _ranges[i];
            if (range.Failed) return false; // the build reports it again
            Rect? clip = item.HasClip ? item.Clip : null;
            try
            {
                var g = item.Graphic;
                int emits = g.EmitCount;
                var own = g.DrawOwn(item.Alpha, clip);
                if (g.EmitCount == emits) continue; // drawn as before: its place holds
                if (own == null)
                {
                    if (range.ShapeCount == 0) continue;
                    return false;
                }
                if (!own.HasShapes(_shapes.AsSpan(range.ShapeStart, range.ShapeCount))) return false;
                list.Overwrite(range.Vertex, range.Index, range.Glyph, own);
                changed = true;
            }
            catch (Exception)
            {
                return false; // the build reports it
            }
        }
        return true;
    }

    /// <summary>Forgets the list as built, so the next build lays it out from scratch (tests compare both ways).</summary>
    internal void ForgetBuilt()
    {
        _builtCount = -1;
        _builtStamp = -1;
    }

    private const float BoundsPad = 0.01f;

    /// <summary>Appends the graphics of one raycaster under a screen point, in draw order.</summary>
    public void Raycast(GraphicRaycaster raycaster, Vector2 point, List<RaycastResult> results)
    {
        EnsurePrepared();
        for (int i = 0; i < _itemCount; i++)
        {
            ref var item = ref _items[i];
            if (item.Raycaster != raycaster || !item.BlocksRaycasts) continue;
            var g = item.Graphic;
            if (!g.RaycastTarget || !g.IsActiveAndEnabled) continue;
            if (item.HasClip && !item.Clip.Contains(point)) continue;
            if (!item.HasBounds)
            {
                var b = RectTransformUtility.ScreenBounds(g.RectTransform!);
                // A hair wider than the corners, so a point on an edge still reaches the exact test.
                item.Bounds = new Rect(b.X - BoundsPad, b.Y - BoundsPad, b.Width + 2 * BoundsPad, b.Height + 2 * BoundsPad);
                item.HasBounds = true;
            }
            if (!item.Bounds.Contains(point) || !g.IsRaycastHit(point)) continue;
            results.Add(new RaycastResult
            {
                SceneObject = g.SceneObject,
                Raycaster = raycaster,
                SortingOrder = item.SortingOrder,
                Depth = i,
                Distance = 0f,
                ScreenPosition = point,
                WorldPosition = new System.Numerics.Vector3(point.X, point.Y, 0f),
                WorldNormal = -System.Numerics.Vector3.UnitZ,
            });
        }
    }
}
