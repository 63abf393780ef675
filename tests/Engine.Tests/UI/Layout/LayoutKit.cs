/*
 * Builds layout groups and children for the layout tests and measures the results. AddGroup places
 * a group under the fixture's root, AddChild gives it sized children, and Box reads a child back
 * once the test has run a layout.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI.Layout;

/// <summary>Builders and measures for layout tests: boxes are (left, top, width, height) from the parent's top-left, y down.</summary>
internal static class LayoutKit
{
    public static T AddGroup<T>(UIFixture ui, float w, float h, RectOffset padding = default, float spacing = 0f,
        TextAnchor alignment = TextAnchor.UpperLeft) where T : HorizontalOrVerticalLayoutGroup, new()
    {
        var o = UIObject.Create("Group", ui.Root);
        UIFixture.Place(o, 100, 100, w, h);
        return o.Add(new T { Padding = padding, Spacing = spacing, ChildAlignment = alignment });
    }

    /// <summary>
    /// A size of -1 leaves that layout property unset, while w and h set the rect itself, which
    /// matters where the group does not control the size.
    /// </summary>
    public static RectTransform AddChild(Transform parent, float min = -1, float preferred = -1, float flexible = -1,
        string name = "Child", float w = 100, float h = 100, float minH = -1, float preferredH = -1, float flexibleH = -1)
    {
        var o = UIObject.Create(name, parent);
        var rt = o.RectTransform();
        rt.SizeDelta = new Vector2(w, h);
        o.Add(new LayoutElement
        {
            MinWidth = min, PreferredWidth = preferred, FlexibleWidth = flexible,
            MinHeight = minH, PreferredHeight = preferredH, FlexibleHeight = flexibleH,
        });
        return rt;
    }

    /// <summary>
    /// Corners run bottom-left, top-left, top-right, with world y up, so Top is the parent's top
    /// minus the child's. The subtraction assumes rects that are not rotated, and the child must
    /// have a RectTransform as parent.
    /// </summary>
    public static (float Left, float Top, float Width, float Height) Box(RectTransform child)
    {
        var parent = (RectTransform)child.Parent!;
        Span<Vector3> c = stackalloc Vector3[4];
        Span<Vector3> p = stackalloc Vector3[4];
        child.GetWorldCorners(c);
        parent.GetWorldCorners(p);
        return (Round(c[0].X - p[1].X), Round(p[1].Y - c[1].Y), Round(c[2].X - c[0].X), Round(c[1].Y - c[0].Y));
    }

    /// <summary>
    /// Two decimals absorb float noise, so tests can compare whole tuples exactly.
    /// </summary>
    private static float Round(float v) => MathF.Round(v, 2);
}
