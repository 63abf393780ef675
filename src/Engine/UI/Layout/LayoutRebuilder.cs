/*
 * Works out the sizes and positions of UI rects from the layout components on them, and answers
 * size queries about a single rect. A change enters through MarkLayoutForRebuild, which registers
 * a rebuilder with the current canvas update registry, while a forced rebuild skips the queue;
 * both end in RebuildNow. Both also publish their root in the registry's RebuildingRoot while they
 * run, and marking reads it to drop requests for that same root. On each axis Calculate has to
 * come before Control, so that controllers place rects from fresh inputs. LayoutUtility keeps no
 * state and reads whatever the elements report at the time of the call.
 */
namespace Engine.UI;

/// <summary>
/// Rebuilds the layout under one root rect: every element's horizontal input (children first), every
/// controller's horizontal placement (parents first, self-sizing controllers before groups on one object), then
/// the same vertically. <see cref="MarkLayoutForRebuild"/> queues the outermost layout group above a rect for
/// the next canvas update; <see cref="ForceRebuildLayoutImmediate"/> rebuilds under a rect at once.
/// </summary>
public sealed class LayoutRebuilder : ICanvasElement
{
    private readonly RectTransform _root;

    internal LayoutRebuilder(RectTransform root) => _root = root;

    public Transform Transform => _root;
    public bool IsAlive => _root.IsAlive && _root.SceneObject is { IsDestroyed: false };

    public void Rebuild(CanvasUpdate stage)
    {
        // Sizes are computed only in the Layout stage; calls for the other stages do nothing.
        if (stage != CanvasUpdate.Layout) return;
        var registry = CanvasUpdateRegistry.Current;
        // Rebuilds can nest, for instance when a component forces one during a pass. The previous
        // root is put back in the finally block, even after an exception, so marks for the outer
        // root are still recognised and later marks for this one are not dropped.
        var outer = registry.RebuildingRoot;
        registry.RebuildingRoot = _root;
        try { RebuildNow(_root); }
        finally { registry.RebuildingRoot = outer; }
    }

    public void LayoutComplete() { }
    public void GraphicUpdateComplete() { }

    /// <summary>Queues the layout that contains <paramref name="rect"/> for the next canvas update.</summary>
    public static void MarkLayoutForRebuild(RectTransform? rect)
    {
        // Runs ahead of the early returns, so even a null or inactive rect flags the canvas as
        // changed.
        CanvasSystem.MarkChanged();
        if (rect == null || rect.SceneObject is not { IsDestroyed: false } obj) return;
        if (!obj.ActiveInHierarchy)
        {
            // Something that just went away still changes the group it sat in.
            if (rect.Parent is RectTransform p0 && p0.SceneObject.ActiveInHierarchy && HasActive<ILayoutGroup>(p0)) rect = p0;
            else return;
        }
        var root = rect;
        // Climbs only while the direct parent has an active group. For a text in group B in group
        // A the root becomes A; if B has no active group, the climb ends at the text, whatever A
        // holds.
        for (var p = rect.Parent as RectTransform; p != null && HasActive<ILayoutGroup>(p); p = p.Parent as RectTransform)
            root = p;
        // With no group above and no controller on the rect itself, nothing would set a size, so
        // nothing is queued.
        if (root == rect && !HasActive<ILayoutController>(rect)) return;
        var registry = CanvasUpdateRegistry.Current;
        // The root being rebuilt right now sees the change already (its children are set inside the pass).
        if (registry.RebuildingRoot == root) return;
        registry.RegisterCanvasElementForLayoutRebuild(registry.RebuilderFor(root));
    }

    /// <summary>Rebuilds the layout under <paramref name="root"/> now.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var registry = CanvasUpdateRegistry.Current;
        var outer = registry.RebuildingRoot;
        registry.RebuildingRoot = root;
        try { RebuildNow(root); }
        finally { registry.RebuildingRoot = outer; }
    }

    private static void RebuildNow(RectTransform root)
    {
        if (!root.SceneObject.ActiveInHierarchy) return;
        // Controllers start from the root's current rect, so it and its ancestors are brought up
        // to date first.
        root.EnsureLayout();
        Calculate(root, 0);
        Control(root, 0);
        // Widths are already final here, so an element can derive its height from its width, as
        // wrapped text does.
        Calculate(root, 1);
        Control(root, 1);
    }

    private static void Calculate(RectTransform rect, int axis)
    {
        var obj = rect.SceneObject;
        if (!obj.ActiveInHierarchy) return;
        // Children go first so that a group can combine their fresh inputs into its own. Without
        // an active group the walk stops here, but this object's own elements are still
        // calculated.
        if (HasActive<ILayoutGroup>(rect))
        {
            var children = rect.ChildList;
            for (int i = 0; i < children.Count; i++)
                if (children[i] is RectTransform c) Calculate(c, axis);
        }
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ILayoutElement e || !comps[i].IsActiveAndEnabled) continue;
            // Failures are caught per component, so one throwing element is logged and the rest of
            // the walk goes on.
            try
            {
                if (axis == 0) e.CalculateLayoutInputHorizontal();
                else e.CalculateLayoutInputVertical();
            }
            catch (Exception ex) { Log.Exception(ex, comps[i]); }
        }
    }

    private static void Control(RectTransform rect, int axis)
    {
        var obj = rect.SceneObject;
        // The descent ends at the first rect without an active controller, so a group below a
        // plain rect is not reached from this root.
        if (!obj.ActiveInHierarchy || !HasActive<ILayoutController>(rect)) return;
        var comps = obj.Components;
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not ILayoutController c || !comps[i].IsActiveAndEnabled) continue;
                // Pass 0 takes the self-sizing controllers and pass 1 the others, so a group
                // divides the size its own object has just been given. A component that is both
                // runs only in pass 0.
                if ((c is ILayoutSelfController) != (pass == 0)) continue;
                try
                {
                    if (axis == 0) c.SetLayoutHorizontal();
                    else c.SetLayoutVertical();
                }
                catch (Exception ex) { Log.Exception(ex, comps[i]); }
            }
        var children = rect.ChildList;
        for (int i = 0; i < children.Count; i++)
            if (children[i] is RectTransform child) Control(child, axis);
    }

    internal static bool HasActive<T>(Transform t) where T : class
    {
        var comps = t.SceneObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T && comps[i].IsActiveAndEnabled) return true;
        return false;
    }
}

/// <summary>Reads the layout sizes of a rect from the elements on its object.</summary>
public static class LayoutUtility
{
    private enum Property { MinWidth, PreferredWidth, FlexibleWidth, MinHeight, PreferredHeight, FlexibleHeight }

    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);
    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);
    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    public static float GetMinWidth(RectTransform rect) => Get(rect, Property.MinWidth, 0f);
    public static float GetMinHeight(RectTransform rect) => Get(rect, Property.MinHeight, 0f);
    /// <summary>The preferred width, never below the minimum.</summary>
    public static float GetPreferredWidth(RectTransform rect) => MathF.Max(GetMinWidth(rect), Get(rect, Property.PreferredWidth, 0f));
    /// <summary>
    /// Minimum and preferred are resolved separately and may come from different components: a
    /// minimum of 50 and a preferred height of 30 give 50.
    /// </summary>
    public static float GetPreferredHeight(RectTransform rect) => MathF.Max(GetMinHeight(rect), Get(rect, Property.PreferredHeight, 0f));
    public static float GetFlexibleWidth(RectTransform rect) => Get(rect, Property.FlexibleWidth, 0f);
    public static float GetFlexibleHeight(RectTransform rect) => Get(rect, Property.FlexibleHeight, 0f);

    /// <summary>Whether an element on the object asks to be left out of its parent group.</summary>
    public static bool IgnoresLayout(RectTransform rect)
    {
        var comps = rect.SceneObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ILayoutIgnorer { IgnoreLayout: true } && comps[i].IsActiveAndEnabled) return true;
        return false;
    }

    /// <summary>
    /// Priority is settled per property. With minimum widths of -1 at priority 1, and 40 and 60 at
    /// priority 0, the -1 is passed over without raising bestPriority, 40 is taken, and 60 wins the
    /// tie. If no element has an opinion, the fallback is returned.
    /// </summary>
    private static float Get(RectTransform rect, Property property, float fallback)
    {
        float best = fallback;
        int bestPriority = int.MinValue;
        var comps = rect.SceneObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ILayoutElement e || !comps[i].IsActiveAndEnabled) continue;
            int priority = e.LayoutPriority;
            if (priority < bestPriority) continue;
            float v = property switch
            {
                Property.MinWidth => e.MinWidth,
                Property.PreferredWidth => e.PreferredWidth,
                Property.FlexibleWidth => e.FlexibleWidth,
                Property.MinHeight => e.MinHeight,
                Property.PreferredHeight => e.PreferredHeight,
                _ => e.FlexibleHeight,
            };
            // Written as a negation so that NaN is skipped along with negative values.
            if (!(v >= 0f)) continue;
            if (priority > bestPriority)
            {
                // A higher priority replaces the value even when it is smaller: 10 at priority 2
                // beats 80 at priority 0.
                best = v;
                bestPriority = priority;
            }
            else if (v > best) best = v;
        }
        return best;
    }
}
