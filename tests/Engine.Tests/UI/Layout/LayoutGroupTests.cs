/*
 * Checks how layout groups, layout elements and content size fitters turn children's minimum,
 * preferred and flexible sizes into rectangles. Most tests build a group and its children with
 * LayoutKit, run a frame with Step so that the pending layout is done, and compare boxes measured
 * from the parent's top-left corner. Expected numbers follow from padding, spacing and the free
 * space left over. Properties set after a Step only show in the boxes after another Step or a
 * forced rebuild.
 */
using System.Numerics;
using Engine.UI;
using Xunit;
using static Engine.Tests.UI.Layout.LayoutKit;

namespace Engine.Tests.UI.Layout;

public class LayoutGroupTests
{
    /// <summary>
    /// The order is left, right, top, bottom: the padding takes 30 across and 70 down.
    /// </summary>
    private static readonly RectOffset Pad = new(10, 20, 30, 40);

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.UpperCenter, 0.5f, 0f)]
    [InlineData(TextAnchor.UpperRight, 1f, 0f)]
    [InlineData(TextAnchor.MiddleLeft, 0f, 0.5f)]
    [InlineData(TextAnchor.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(TextAnchor.MiddleRight, 1f, 0.5f)]
    [InlineData(TextAnchor.LowerLeft, 0f, 1f)]
    [InlineData(TextAnchor.LowerCenter, 0.5f, 1f)]
    [InlineData(TextAnchor.LowerRight, 1f, 1f)]
    public void Vertical_group_places_fixed_size_children_by_alignment_inside_the_padding(TextAnchor alignment, float fx, float fy)
    {
        using var ui = new UIFixture();
        var group = AddGroup<VerticalLayoutGroup>(ui, 300, 200, Pad, spacing: 5, alignment);
        // With control off the children keep their own 50 x 20, and with expansion off the spare
        // space stays in one piece for the alignment to place.
        group.ChildControlWidth = group.ChildControlHeight = false;
        group.ChildForceExpandWidth = group.ChildForceExpandHeight = false;
        var a = AddChild(group.Transform, w: 50, h: 20);
        var b = AddChild(group.Transform, w: 50, h: 20);
        ui.Step();

        // Free space: 300 - 50 - 30 across, 200 - (20 + 5 + 20) - 70 down.
        float left = 10 + 220 * fx, top = 30 + 85 * fy;
        Assert.Equal((left, top, 50f, 20f), Box(a));
        Assert.Equal((left, top + 25, 50f, 20f), Box(b));
    }

    /// <summary>
    /// The two gaps of 10 leave 380 of a width of 400. In the first case the minimums take 150 and
    /// the preferred sizes want 450, so the share is (380 - 150) / 300 = 0.767 and a child gets 50
    /// + 76.67 = 126.67. With force expand the surplus of 80 splits three ways, 26.67 on top of
    /// 100.
    /// </summary>
    [Theory]
    // Between min and preferred: all grow together from min (50) towards preferred (150) by the same share.
    [InlineData(400f, false, TextAnchor.UpperLeft, new[] { 50f, 50f, 50f }, new[] { 150f, 150f, 150f }, new[] { -1f, -1f, -1f },
        new[] { 0f, 136.67f, 273.33f }, new[] { 126.67f, 126.67f, 126.67f })]
    // Below the minimum sizes children keep their minimum and overflow.
    [InlineData(100f, false, TextAnchor.UpperLeft, new[] { 50f, 50f, 50f }, new[] { 150f, 150f, 150f }, new[] { -1f, -1f, -1f },
        new[] { 0f, 60f, 120f }, new[] { 50f, 50f, 50f })]
    // Above preferred the surplus (80) goes by flexible share: 1 : 0 : 3.
    [InlineData(400f, false, TextAnchor.UpperLeft, new[] { 0f, 0f, 0f }, new[] { 100f, 100f, 100f }, new[] { 1f, 0f, 3f },
        new[] { 0f, 130f, 240f }, new[] { 120f, 100f, 160f })]
    // Force expand gives every child a flexible share of at least 1.
    [InlineData(400f, true, TextAnchor.UpperLeft, new[] { 0f, 0f, 0f }, new[] { 100f, 100f, 100f }, new[] { -1f, -1f, -1f },
        new[] { 0f, 136.67f, 273.33f }, new[] { 126.67f, 126.67f, 126.67f })]
    // No flexible child: preferred sizes, the row placed by the alignment.
    [InlineData(400f, false, TextAnchor.MiddleCenter, new[] { 0f, 0f, 0f }, new[] { 100f, 100f, 100f }, new[] { -1f, -1f, -1f },
        new[] { 40f, 150f, 260f }, new[] { 100f, 100f, 100f })]
    [InlineData(400f, false, TextAnchor.UpperRight, new[] { 0f, 0f, 0f }, new[] { 100f, 100f, 100f }, new[] { -1f, -1f, -1f },
        new[] { 80f, 190f, 300f }, new[] { 100f, 100f, 100f })]
    public void Horizontal_group_shares_width_by_min_preferred_and_flexible_sizes(float width, bool expand, TextAnchor alignment,
        float[] mins, float[] prefs, float[] flexes, float[] lefts, float[] widths)
    {
        using var ui = new UIFixture();
        var group = AddGroup<HorizontalLayoutGroup>(ui, width, 50, spacing: 10, alignment: alignment);
        // Set in each case, because expansion would hand the surplus to the children and leave the
        // alignment nothing to place.
        group.ChildForceExpandWidth = expand;
        var children = new RectTransform[3];
        for (int i = 0; i < 3; i++) children[i] = AddChild(group.Transform, mins[i], prefs[i], flexes[i]);
        ui.Step();

        for (int i = 0; i < 3; i++)
        {
            var box = Box(children[i]);
            // Compared to one decimal, since thirds such as 136.67 are not exact.
            Assert.Equal(lefts[i], box.Left, 1);
            Assert.Equal(widths[i], box.Width, 1);
        }
        // The group's own sizes add the two gaps (20) to the children's sums and do not depend on
        // the width it was given. The 100 wide case still reports a minimum of 170, which is why
        // its row overflows.
        Assert.Equal(mins.Sum() + 20, group.MinWidth);
        Assert.Equal(Math.Max(mins.Sum(), prefs.Sum()) + 20, group.PreferredWidth);
    }

    [Theory]
    // Controlled and expanded: the child fills the inner height.
    [InlineData(true, true, TextAnchor.UpperLeft, 5f, 50f)]
    // Controlled, not expanded: its preferred height (20), placed by the alignment in the inner height (50).
    [InlineData(true, false, TextAnchor.UpperLeft, 5f, 20f)]
    [InlineData(true, false, TextAnchor.MiddleLeft, 20f, 20f)]
    [InlineData(true, false, TextAnchor.LowerLeft, 35f, 20f)]
    // Not controlled: the child's own height (30) is kept and only placed.
    [InlineData(false, true, TextAnchor.LowerLeft, 25f, 30f)]
    [InlineData(false, false, TextAnchor.MiddleLeft, 15f, 30f)]
    public void Horizontal_group_sizes_across_by_control_and_expand(bool control, bool expand, TextAnchor alignment, float top, float height)
    {
        using var ui = new UIFixture();
        // Padding of 5 above and below leaves 50 of the 60. LowerLeft with a preferred height of
        // 20 gives 5 + (50 - 20) = 35, and with the child's own 30 it gives 5 + (50 - 30) = 25.
        var group = AddGroup<HorizontalLayoutGroup>(ui, 200, 60, new RectOffset(0, 0, 5, 5), alignment: alignment);
        group.ChildControlHeight = control;
        group.ChildForceExpandHeight = expand;
        // The preferred height (20) and the rect's own height (30) differ, so the result shows
        // which of the two the group used.
        var child = AddChild(group.Transform, preferred: 40, preferredH: 20, h: 30);
        ui.Step();

        var box = Box(child);
        Assert.Equal(top, box.Top);
        Assert.Equal(height, box.Height);
    }

    [Fact]
    public void Layout_sizes_come_from_the_highest_priority_element_that_has_one()
    {
        using var ui = new UIFixture();
        var o = UIObject.Create("Icon", ui.Root);
        var image = o.Add(new Image { Sprite = new Sprite(new Texture2D(32, 16)) });
        var element = o.Add(new LayoutElement { PreferredWidth = 80 });
        var rt = o.RectTransform();

        Assert.Equal(80, LayoutUtility.GetPreferredWidth(rt));   // the element (priority 1) over the image (0)
        Assert.Equal(16, LayoutUtility.GetPreferredHeight(rt));  // the element has no height: the image's
        // A negative value counts as not set, so the lookup falls through to the image's 32.
        element.PreferredWidth = -1;
        Assert.Equal(32, LayoutUtility.GetPreferredWidth(rt));
        element.MinWidth = 50;
        Assert.Equal(50, LayoutUtility.GetPreferredWidth(rt));   // preferred never below the minimum
        // A disabled element no longer takes part. The minimum drops from 50 to 0 because the
        // image offers none.
        element.Enabled = false;
        Assert.Equal(0, LayoutUtility.GetMinWidth(rt));
        Assert.Equal(0, LayoutUtility.GetFlexibleWidth(rt));
        Assert.NotNull(image);
    }

    [Fact]
    public void Ignored_and_inactive_children_are_left_out_and_keep_their_rects()
    {
        using var ui = new UIFixture();
        var group = AddGroup<VerticalLayoutGroup>(ui, 100, 300, spacing: 0);
        group.ChildForceExpandHeight = false;
        var a = AddChild(group.Transform, preferredH: 40);
        var ignored = AddChild(group.Transform, preferredH: 40, w: 30, h: 30);
        // Set before the first Step, so the group never lays this child out and its 30 x 30 rect
        // survives.
        ignored.SceneObject.GetComponent<LayoutElement>()!.IgnoreLayout = true;
        var hidden = AddChild(group.Transform, preferredH: 40);
        hidden.SceneObject.SetActive(false);
        var b = AddChild(group.Transform, preferredH: 40);
        ui.Step();

        Assert.Equal(0, Box(a).Top);
        Assert.Equal(40, Box(b).Top);
        Assert.Equal(30, Box(ignored).Width);
        // A group marks the properties it drives on a child and names itself as the driver; a
        // child it leaves out carries no such mark.
        Assert.Equal(DrivenTransformProperties.None, ignored.DrivenProperties);
        Assert.True(a.DrivenProperties.HasFlag(DrivenTransformProperties.SizeDeltaY));
        Assert.Same(group, a.Driver);

        // Activation alone is enough to queue a rebuild. The child returns at its sibling position
        // between a and b, which pushes b from 40 to 80.
        hidden.SceneObject.SetActive(true);
        ui.Step();
        Assert.Equal(40, Box(hidden).Top);
        Assert.Equal(80, Box(b).Top);
    }

    [Fact]
    public void Changes_are_applied_at_the_next_canvas_update_and_immediately_on_a_forced_rebuild()
    {
        using var ui = new UIFixture();
        var group = AddGroup<VerticalLayoutGroup>(ui, 100, 300);
        group.ChildForceExpandHeight = false;
        var a = AddChild(group.Transform, preferredH: 40);
        var b = AddChild(group.Transform, preferredH: 40);
        ui.Step();
        Assert.Equal(40, Box(b).Top);

        a.SceneObject.GetComponent<LayoutElement>()!.PreferredHeight = 70;
        Assert.Equal(40, Box(b).Top);                      // marked, not yet rebuilt
        // The change in the child queues one rebuild, and the frame's canvas update empties the
        // queue.
        Assert.Equal(1, ui.Engine.CanvasUpdates.PendingLayoutCount);
        ui.Step();
        Assert.Equal(70, Box(b).Top);
        Assert.Equal(0, ui.Engine.CanvasUpdates.PendingLayoutCount);

        group.Spacing = 5;
        // Lays the group out during the call, so the new spacing shows without a Step: 70 + 5 =
        // 75.
        LayoutRebuilder.ForceRebuildLayoutImmediate(group.RectTransform);
        Assert.Equal(75, Box(b).Top);

        // It lands after a, b and two gaps: 70 + 5 + 40 + 5 = 120.
        var c = AddChild(group.Transform, preferredH: 10);  // a new child dirties its group
        ui.Step();
        Assert.Equal(120, Box(c).Top);

        // Only b and c remain, so b moves to the top and c follows at 40 + 5 = 45.
        EngineObject.Destroy(a.SceneObject);                 // so does one going away
        ui.Step();
        Assert.Equal(0, Box(b).Top);
        Assert.Equal(45, Box(c).Top);
    }

    /// <summary>
    /// Two gaps of 4 and padding of 12 add 20 to the children: 3 x 30 + 20 = 110 preferred and 3 x
    /// 10 + 20 = 50 minimum. Unconstrained leaves the 500 the group was built with.
    /// </summary>
    [Theory]
    [InlineData(ContentSizeFitter.FitMode.PreferredSize, 110f)]
    [InlineData(ContentSizeFitter.FitMode.MinSize, 50f)]
    [InlineData(ContentSizeFitter.FitMode.Unconstrained, 500f)]
    public void Content_size_fitter_sizes_the_group_to_its_children(ContentSizeFitter.FitMode mode, float height)
    {
        using var ui = new UIFixture();
        var group = AddGroup<VerticalLayoutGroup>(ui, 100, 500, new RectOffset(0, 0, 6, 6), spacing: 4);
        group.ChildForceExpandHeight = false;
        for (int i = 0; i < 3; i++) AddChild(group.Transform, minH: 10, preferredH: 30);
        group.SceneObject.Add(new ContentSizeFitter { VerticalFit = mode });
        ui.Step();

        Assert.Equal(height, group.RectTransform.Rect.Height);
        // Only the vertical fit is set, so the width stays as built.
        Assert.Equal(100, group.RectTransform.Rect.Width);
    }

    [Fact]
    public void Nested_groups_rebuild_from_the_outermost_when_a_grandchild_changes()
    {
        using var ui = new UIFixture();
        // The height of 10 is only a start value: the fitter added below replaces it with the
        // preferred height of the two rows.
        var outer = AddGroup<VerticalLayoutGroup>(ui, 200, 10, spacing: 2);
        outer.ChildForceExpandHeight = false;
        outer.SceneObject.Add(new ContentSizeFitter { VerticalFit = ContentSizeFitter.FitMode.PreferredSize });
        var rows = new HorizontalLayoutGroup[2];
        var cells = new RectTransform[2];
        for (int i = 0; i < 2; i++)
        {
            var row = UIObject.Create($"Row{i}", outer.Transform);
            rows[i] = row.Add(new HorizontalLayoutGroup { ChildForceExpandHeight = false });
            cells[i] = AddChild(row.Transform, preferred: 50, preferredH: 20, name: $"Cell{i}");
            // The taller side cell decides the row's preferred height, max(20, 30) = 30, until the
            // test raises the first cell to 60.
            AddChild(row.Transform, preferred: 50, preferredH: 30, name: $"Side{i}");
        }
        ui.Step();
        Assert.Equal(30 + 2 + 30, outer.RectTransform.Rect.Height);
        Assert.Equal((0f, 32f, 200f, 30f), Box(rows[1].RectTransform));
        // The cell keeps its preferred height of 20 in a row 30 high, because the rows do not
        // force expansion down.
        Assert.Equal((0f, 0f, 100f, 20f), Box(cells[1]));   // expand width shares 200 between two 50s

        // The change sits two levels below the fitter. Rebuilding only the cell's row would leave
        // the outer height at 62 and the second row at 32; both must move, to 92 and 62.
        cells[0].SceneObject.GetComponent<LayoutElement>()!.PreferredHeight = 60;
        ui.Step();
        Assert.Equal(60 + 2 + 30, outer.RectTransform.Rect.Height);
        Assert.Equal(62, Box(rows[1].RectTransform).Top);
        Assert.Equal(60, Box(cells[0]).Height);
    }
}
