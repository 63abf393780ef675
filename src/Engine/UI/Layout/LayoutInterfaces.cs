namespace Engine.UI;

/// <summary>
/// Something with a layout size: a minimum, a preferred and a flexible size per axis (a negative value means
/// "no opinion"), and a priority deciding between several elements on one object. The layout system calls the
/// two calculate steps, children before parents, before it reads the sizes.
/// </summary>
public interface ILayoutElement
{
    void CalculateLayoutInputHorizontal();
    void CalculateLayoutInputVertical();
    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }
    /// <summary>Among the elements of one object, the highest priority with a value of at least 0 wins.</summary>
    int LayoutPriority { get; }
}

/// <summary>Sets rects during a layout pass: horizontally first (parents before children), then vertically.</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}

/// <summary>A controller that places its children's rects.</summary>
public interface ILayoutGroup : ILayoutController;

/// <summary>A controller that sizes its own rect; runs before the groups on the same object.</summary>
public interface ILayoutSelfController : ILayoutController;

/// <summary>An object whose element says so is left out of its parent group's layout.</summary>
public interface ILayoutIgnorer
{
    bool IgnoreLayout { get; }
}

/// <summary>Told by its rect transform when the rect's size changes or its children change.</summary>
public interface IRectTransformListener
{
    void OnRectTransformDimensionsChange();
    void OnTransformChildrenChanged() { }
}

/// <summary>The stages of the canvas update, run once per frame before drawing (and by a forced update).</summary>
public enum CanvasUpdate
{
    /// <summary>Before any layout: refresh cached data.</summary>
    Prelayout = 0,
    /// <summary>The layout rebuilders run here.</summary>
    Layout = 1,
    /// <summary>After every rebuilder of the pass: read the final rects.</summary>
    PostLayout = 2,
    /// <summary>Before drawing: graphics update.</summary>
    PreRender = 3,
    /// <summary>After the pre-render stage of every element.</summary>
    LatePreRender = 4,
}

/// <summary>Something rebuilt by the canvas update: layout stages first, then the graphic stages.</summary>
public interface ICanvasElement
{
    /// <summary>The transform the element belongs to; parents rebuild before children.</summary>
    Transform Transform { get; }
    void Rebuild(CanvasUpdate stage);
    /// <summary>After all layout stages of the pass.</summary>
    void LayoutComplete();
    /// <summary>After all graphic stages of the pass.</summary>
    void GraphicUpdateComplete();
    /// <summary>A destroyed element is dropped from the queues.</summary>
    bool IsAlive { get; }
}

/// <summary>Padding in canvas units: left, right, top, bottom.</summary>
public readonly record struct RectOffset(int Left, int Right, int Top, int Bottom)
{
    public int Horizontal => Left + Right;
    public int Vertical => Top + Bottom;
}

/// <summary>Properties of a rect transform that a layout driver has taken over.</summary>
[Flags]
public enum DrivenTransformProperties
{
    None = 0,
    AnchoredPositionX = 1 << 1,
    AnchoredPositionY = 1 << 2,
    AnchorMinX = 1 << 3,
    AnchorMinY = 1 << 4,
    AnchorMaxX = 1 << 5,
    AnchorMaxY = 1 << 6,
    SizeDeltaX = 1 << 7,
    SizeDeltaY = 1 << 8,
    PivotX = 1 << 9,
    PivotY = 1 << 10,
    Scale = 1 << 11,
    AnchoredPosition = AnchoredPositionX | AnchoredPositionY,
    AnchorMin = AnchorMinX | AnchorMinY,
    AnchorMax = AnchorMaxX | AnchorMaxY,
    Anchors = AnchorMin | AnchorMax,
    SizeDelta = SizeDeltaX | SizeDeltaY,
    Pivot = PivotX | PivotY,
}

/// <summary>
/// The rects a layout component drives, so tools can tell a driven value from an authored one. Clearing gives
/// the properties back; the values themselves stay where the driver left them.
/// </summary>
public sealed class DrivenRectTransformTracker
{
    private readonly List<(RectTransform Rect, DrivenTransformProperties Properties)> _driven = new();

    public int Count => _driven.Count;

    public void Add(Component driver, RectTransform rect, DrivenTransformProperties properties)
    {
        ArgumentNullException.ThrowIfNull(rect);
        _driven.Add((rect, properties));
        rect.DrivenProperties |= properties;
        rect.Driver = driver;
    }

    public bool Drives(RectTransform rect, DrivenTransformProperties properties)
    {
        foreach (var (r, p) in _driven)
            if (r == rect && (p & properties) == properties) return true;
        return false;
    }

    public void Clear()
    {
        foreach (var (r, _) in _driven)
        {
            r.DrivenProperties = DrivenTransformProperties.None;
            r.Driver = null;
        }
        _driven.Clear();
    }
}
