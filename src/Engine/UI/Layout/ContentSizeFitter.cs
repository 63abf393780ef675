namespace Engine.UI;

/// <summary>
/// Sizes its own rect to the layout size of its object (the minimum or the preferred size of the elements on it,
/// such as a layout group or a text) on each axis it fits, keeping the anchors.
/// </summary>
[DisallowMultiple]
public sealed class ContentSizeFitter : Component, ILayoutSelfController, IRectTransformListener
{
    public enum FitMode { Unconstrained, MinSize, PreferredSize }

    private FitMode _horizontalFit, _verticalFit;
    private readonly DrivenRectTransformTracker _tracker = new();

    public FitMode HorizontalFit { get => _horizontalFit; set { if (_horizontalFit == value) return; _horizontalFit = value; SetDirty(); } }
    public FitMode VerticalFit { get => _verticalFit; set { if (_verticalFit == value) return; _verticalFit = value; SetDirty(); } }

    public RectTransform RectTransform => (RectTransform)Transform;

    public void SetLayoutHorizontal()
    {
        _tracker.Clear();
        Fit(0);
    }

    public void SetLayoutVertical() => Fit(1);

    private void Fit(int axis)
    {
        var mode = axis == 0 ? _horizontalFit : _verticalFit;
        if (mode == FitMode.Unconstrained) return;
        var rt = RectTransform;
        _tracker.Add(this, rt, axis == 0 ? DrivenTransformProperties.SizeDeltaX : DrivenTransformProperties.SizeDeltaY);
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        float current = axis == 0 ? rt.Rect.Width : rt.Rect.Height;
        if (current != size) rt.SetSizeWithCurrentAnchors(axis == 0 ? RectTransform.Axis.Horizontal : RectTransform.Axis.Vertical, size);
    }

    private void SetDirty()
    {
        if (IsActiveAndEnabled) LayoutRebuilder.MarkLayoutForRebuild(RectTransform);
    }

    protected override void OnEnable() => SetDirty();

    protected override void OnDisable()
    {
        _tracker.Clear();
        if (SceneObject.ActiveInHierarchy) LayoutRebuilder.MarkLayoutForRebuild(RectTransform);
    }

    public void OnRectTransformDimensionsChange() => SetDirty();
}
