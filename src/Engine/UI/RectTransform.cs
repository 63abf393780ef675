using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A transform laid out as a rectangle inside its parent's rectangle: anchors (fractions of the parent rect),
/// a pivot (fraction of its own rect), the pivot's offset from the anchor reference point and a size delta.
/// The local position's x and y always follow from these; setting the local position directly moves the
/// anchored position with it. Units are canvas units, y up. A rect transform whose parent is not one is laid out
/// inside the screen (pixels); a root canvas drives its own rect to cover the screen.
/// </summary>
public sealed class RectTransform : Transform
{
    /// <summary>An axis of the rect.</summary>
    public enum Axis { Horizontal = 0, Vertical = 1 }

    /// <summary>An edge of the parent rect.</summary>
    public enum Edge { Left, Right, Top, Bottom }

    private Vector2 _anchorMin = new(0.5f);
    private Vector2 _anchorMax = new(0.5f);
    private Vector2 _pivot = new(0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100f);
    private Rect _rect;
    private Vector2 _writtenLocal;
    private bool _hasWritten;
    private bool _dirty = true;
    private bool _applying;
    private Vector2 _screenSize;

    /// <summary>The root canvas that sizes this rect to the screen, if any.</summary>
    internal Canvas? DrivingCanvas;

    /// <summary>Increases whenever the rect (size or pivot placement) changes.</summary>
    public int RectVersion { get; private set; }

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set { EnsureLayout(); _anchorMin = value; Apply(); }
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set { EnsureLayout(); _anchorMax = value; Apply(); }
    }

    /// <summary>The point the rect is placed and scaled around, as a fraction of its size (0,0 bottom-left).</summary>
    public Vector2 Pivot
    {
        get => _pivot;
        set { EnsureLayout(); _pivot = value; Apply(); }
    }

    /// <summary>The pivot's offset from the anchor reference point (the point of the anchor rect at the pivot's fraction).</summary>
    public Vector2 AnchoredPosition
    {
        get { EnsureLayout(); return _anchoredPosition; }
        set { EnsureLayout(); _anchoredPosition = value; Apply(); }
    }

    /// <summary>The rect's size minus the size of the anchor rect.</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set { EnsureLayout(); _sizeDelta = value; Apply(); }
    }

    /// <summary>Offset of the rect's lower-left corner from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get { EnsureLayout(); return _anchoredPosition - _sizeDelta * _pivot; }
        set
        {
            EnsureLayout();
            var delta = value - (_anchoredPosition - _sizeDelta * _pivot);
            _sizeDelta -= delta;
            _anchoredPosition += delta * (Vector2.One - _pivot);
            Apply();
        }
    }

    /// <summary>Offset of the rect's upper-right corner from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get { EnsureLayout(); return _anchoredPosition + _sizeDelta * (Vector2.One - _pivot); }
        set
        {
            EnsureLayout();
            var delta = value - (_anchoredPosition + _sizeDelta * (Vector2.One - _pivot));
            _sizeDelta += delta;
            _anchoredPosition += delta * _pivot;
            Apply();
        }
    }

    /// <summary>The rect in local space, relative to the pivot.</summary>
    public Rect Rect
    {
        get { EnsureLayout(); return _rect; }
    }

    /// <summary>Sets the size along one axis, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        EnsureLayout();
        var parentSize = ParentRect().Size;
        int i = (int)axis;
        var sd = _sizeDelta;
        float stretch = (Get(_anchorMax, i) - Get(_anchorMin, i)) * Get(parentSize, i);
        _sizeDelta = With(sd, i, size - stretch);
        Apply();
    }

    /// <summary>Anchors the rect to one parent edge at the given inset, with the given size along that axis.</summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        EnsureLayout();
        int i = edge is Edge.Top or Edge.Bottom ? 1 : 0;
        bool far = edge is Edge.Top or Edge.Right;
        float anchor = far ? 1f : 0f;
        _anchorMin = With(_anchorMin, i, anchor);
        _anchorMax = With(_anchorMax, i, anchor);
        _sizeDelta = With(_sizeDelta, i, size);
        float p = Get(_pivot, i);
        _anchoredPosition = With(_anchoredPosition, i, far ? -inset - size * (1f - p) : inset + size * p);
        Apply();
    }

    /// <summary>Corners in local space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetLocalCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Four corners are needed.", nameof(corners));
        var r = Rect;
        corners[0] = new Vector3(r.XMin, r.YMin, 0);
        corners[1] = new Vector3(r.XMin, r.YMax, 0);
        corners[2] = new Vector3(r.XMax, r.YMax, 0);
        corners[3] = new Vector3(r.XMax, r.YMin, 0);
    }

    /// <summary>Corners in world space (screen pixels for overlay canvases): bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        GetLocalCorners(corners);
        var m = LocalToWorldMatrix;
        for (int i = 0; i < 4; i++) corners[i] = Vector3.Transform(corners[i], m);
    }

    /// <summary>Brings this rect and its ancestors' up to date now.</summary>
    public void ForceUpdateRectTransforms()
    {
        EnsureLayout();
        LayoutChildren(this);
    }

    // ----- layout -----

    /// <summary>Makes sure this rect and every rect above it are current.</summary>
    internal void EnsureLayout()
    {
        if (Parent is RectTransform p) p.EnsureLayout();
        else CheckScreen();
        if (_dirty) Recompute();
    }

    /// <summary>Like <see cref="EnsureLayout"/> when the parent is known to be current (top-down walks).</summary>
    internal void EnsureLayoutFromParent()
    {
        if (Parent is not RectTransform) CheckScreen();
        if (_dirty) Recompute();
    }

    /// <summary>The local rect without a layout pass; valid after one of the Ensure calls.</summary>
    internal Rect CurrentRect => _rect;

    private void CheckScreen()
    {
        var platform = EngineRuntime.Current.Platform;
        var screen = new Vector2(platform.ScreenWidth, platform.ScreenHeight);
        if (screen != _screenSize)
        {
            _screenSize = screen;
            _dirty = true;
        }
        DrivingCanvas?.SyncRoot(screen);
    }

    private Rect ParentRect()
    {
        if (Parent is RectTransform p) return p._rect;
        return new Rect(0, 0, _screenSize.X, _screenSize.Y);
    }

    private void Apply()
    {
        Recompute();
        LayoutChildren(this);
    }

    private static void LayoutChildren(Transform t)
    {
        var children = t.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (c is RectTransform rc) rc.EnsureLayoutFromParent();
            LayoutChildren(c);
        }
    }

    private void Recompute()
    {
        var parent = ParentRect();
        var aMin = parent.Min + _anchorMin * parent.Size;
        var aMax = parent.Min + _anchorMax * parent.Size;
        var size = aMax - aMin + _sizeDelta;
        var reference = aMin + (aMax - aMin) * _pivot;

        var lp = LocalPosition;
        // Someone moved the transform itself since the last layout: the anchored position follows it.
        if (_hasWritten && (lp.X != _writtenLocal.X || lp.Y != _writtenLocal.Y))
            _anchoredPosition = new Vector2(lp.X, lp.Y) - reference;

        var target = reference + _anchoredPosition;
        var rect = new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        bool rectChanged = rect != _rect;
        _rect = rect;
        _dirty = false;
        _writtenLocal = target;
        _hasWritten = true;
        if (rectChanged)
        {
            RectVersion++;
            CanvasSystem.MarkChanged();
        }
        if (rectChanged) NotifyDimensionsChanged();

        if (lp.X != target.X || lp.Y != target.Y)
        {
            _applying = true;
            try { LocalPosition = new Vector3(target.X, target.Y, lp.Z); }
            finally { _applying = false; }
        }
        else if (rectChanged)
        {
            var children = ChildList;
            for (int i = 0; i < children.Count; i++)
                if (children[i] is RectTransform rc) rc._dirty = true;
        }
    }

    /// <summary>Called by a root canvas: cover the screen at the given scale, centred on it.</summary>
    internal void DriveAsRoot(Vector2 screen, float scale)
    {
        var size = screen / scale;
        var position = screen * 0.5f;
        var scale3 = new Vector3(scale, scale, 1f);
        var lp = LocalPosition;
        bool moved = _hasWritten && (lp.X != _writtenLocal.X || lp.Y != _writtenLocal.Y);
        if (!moved && _anchorMin == Vector2.Zero && _anchorMax == Vector2.Zero && _pivot == new Vector2(0.5f)
            && _sizeDelta == size && _anchoredPosition == position && LocalScale == scale3)
            return;
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.Zero;
        _pivot = new Vector2(0.5f);
        _sizeDelta = size;
        _anchoredPosition = position;
        _hasWritten = false;
        _dirty = true;
        if (LocalScale != scale3)
        {
            _applying = true;
            try { LocalScale = scale3; }
            finally { _applying = false; }
        }
    }

    /// <summary>What a layout driver has taken over (set through <see cref="DrivenRectTransformTracker"/>).</summary>
    public DrivenTransformProperties DrivenProperties { get; internal set; }

    /// <summary>The component that drives <see cref="DrivenProperties"/>, if any.</summary>
    public Component? Driver { get; internal set; }

    private void NotifyDimensionsChanged() => NotifyListeners(children: false);

    protected override void OnChildrenChanged() => NotifyListeners(children: true);

    private void NotifyListeners(bool children)
    {
        var obj = SceneObject;
        if (obj == null || obj.IsDestroyed) return;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is IRectTransformListener l && comps[i].IsActiveAndEnabled)
            {
                try
                {
                    if (children) l.OnTransformChildrenChanged();
                    else l.OnRectTransformDimensionsChange();
                }
                catch (Exception e) { Log.Exception(e, comps[i]); }
            }
    }

    protected override void OnTransformChanged()
    {
        if (!_applying) _dirty = true;
        CanvasSystem.MarkChanged();
    }

    protected override void OnParentChanged()
    {
        _dirty = true;
        // SetParent is not inside a change walk here, so laying out at once is safe.
        EnsureLayout();
        LayoutChildren(this);
    }

    private static float Get(Vector2 v, int i) => i == 0 ? v.X : v.Y;
    private static Vector2 With(Vector2 v, int i, float value) => i == 0 ? new Vector2(value, v.Y) : new Vector2(v.X, value);
}
