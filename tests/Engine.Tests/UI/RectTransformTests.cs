/*
 * Checks how a rect's anchors, pivot, position and size become world corners, and how canvases
 * scale and convert points. Most tests build rects under the fixture's root canvas, set layout
 * properties and compare WorldBounds with hand-computed corners through Near. World units are
 * screen pixels here, with the origin at the bottom left and y upwards, while sizes inside a
 * scaled canvas are in canvas units. Several tests read the result without stepping a frame, so
 * the layout must be current as soon as it is queried; the canvas scaler tests step first.
 */
using System.Numerics;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI;

public class RectTransformTests
{
    private static Vector2 V(float x, float y) => new(x, y);

    /// <summary>
    /// Takes corner 0 as the bottom left and corner 2 as the top right. That gives true bounds only
    /// for a rect that isn't rotated, so the rotated case below reads the corners itself.
    /// </summary>
    private static (Vector2 Min, Vector2 Max) WorldBounds(RectTransform rt)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        return (new Vector2(c[0].X, c[0].Y), new Vector2(c[2].X, c[2].Y));
    }

    /// <summary>
    /// Compares by straight-line distance, so the tolerance covers both axes together. Tests with a
    /// fractional scale pass a wider one.
    /// </summary>
    private static void Near(Vector2 expected, Vector2 actual, float eps = 1e-3f)
    {
        Assert.True(Vector2.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");
    }

    // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> world min, world max on a 1280x720 canvas.
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Vector2, Vector2> Layouts => new()
    {
        // point anchor at the centre, centred pivot
        { V(.5f, .5f), V(.5f, .5f), V(.5f, .5f), V(0, 0), V(100, 50), V(590, 335), V(690, 385) },
        // bottom-left anchor and pivot, offset
        { V(0, 0), V(0, 0), V(0, 0), V(10, 20), V(100, 50), V(10, 20), V(110, 70) },
        // top-right anchor and pivot, inset from the corner
        { V(1, 1), V(1, 1), V(1, 1), V(-10, -20), V(100, 50), V(1170, 650), V(1270, 700) },
        // pivot at the top-left of a centred anchor
        { V(.5f, .5f), V(.5f, .5f), V(0, 1), V(0, 0), V(100, 50), V(640, 310), V(740, 360) },
        // stretched both ways with a negative size delta: a 10/20 margin
        { V(0, 0), V(1, 1), V(.5f, .5f), V(0, 0), V(-20, -40), V(10, 20), V(1270, 700) },
        // stretched and shifted
        { V(0, 0), V(1, 1), V(.5f, .5f), V(5, -5), V(-20, -40), V(15, 15), V(1275, 695) },
        // stretched horizontally, a bar above the middle with its pivot at its bottom
        { V(0, .5f), V(1, .5f), V(.5f, 0), V(0, 5), V(0, 60), V(0, 365), V(1280, 425) },
        // a quarter of the screen: anchors alone
        { V(.5f, .5f), V(1, 1), V(.5f, .5f), V(0, 0), V(0, 0), V(640, 360), V(1280, 720) },
        // stretch with pivot at a corner: the anchored position is measured from the anchor rect's corner
        { V(.25f, 0), V(.75f, 1), V(1, 0), V(-10, 10), V(-100, -100), V(410, 10), V(950, 630) },
    };

    /// <summary>
    /// The last row traced: the anchors span x 320 to 960 and y 0 to 720, a 640x720 area. The size
    /// delta of -100 leaves 540x620. The pivot (1, 0) picks the area's corner (960, 0), and the
    /// position moves it to (950, 10). The rect then reaches left and up from there, from (410, 10)
    /// to (950, 630).
    /// </summary>
    [Theory]
    [MemberData(nameof(Layouts))]
    public void Anchors_pivot_position_and_size_place_the_rect(Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 pos, Vector2 size, Vector2 min, Vector2 max)
    {
        using var ui = new UIFixture();
        var rt = UIObject.Create("R", ui.Root).RectTransform();
        rt.AnchorMin = aMin;
        rt.AnchorMax = aMax;
        rt.Pivot = pivot;
        rt.SizeDelta = size;
        rt.AnchoredPosition = pos;

        var (wMin, wMax) = WorldBounds(rt);
        Near(min, wMin);
        Near(max, wMax);
        // The local rect sits around the pivot and the transform's position is the pivot.
        Near(max - min, rt.Rect.Size);
        // The local origin is the pivot, so a pivot of (1, 0) on a 540x620 rect puts the local
        // minimum at (-540, 0).
        Near(-pivot * rt.Rect.Size, rt.Rect.Min);
        Near(min + pivot * (max - min), new Vector2(rt.Position.X, rt.Position.Y));
    }

    [Fact]
    public void Offsets_are_the_corners_relative_to_the_anchors_and_round_trip()
    {
        using var ui = new UIFixture();
        var rt = UIObject.Create("R", ui.Root).RectTransform();
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        // With stretched anchors the offsets are margins from the parent's corners: the maximum
        // lands at (1280 - 30, 720 - 40) = (1250, 680).
        rt.OffsetMin = V(10, 20);
        rt.OffsetMax = V(-30, -40);

        var (min, max) = WorldBounds(rt);
        Near(V(10, 20), min);
        Near(V(1250, 680), max);
        // The size delta is OffsetMax minus OffsetMin: (-30 - 10, -40 - 20).
        Near(V(-40, -60), rt.SizeDelta);
        // The anchored position is OffsetMin plus pivot times size delta. With the centred pivot
        // that is (10 - 20, 20 - 30).
        Near(V(-10, -10), rt.AnchoredPosition);
        Near(V(10, 20), rt.OffsetMin);
        Near(V(-30, -40), rt.OffsetMax);

        // Changing the pivot keeps the anchored position, so the offsets move with it.
        rt.Pivot = Vector2.Zero;
        Near(V(-10, -10), rt.AnchoredPosition);
        // With a zero pivot the size delta no longer shifts the minimum corner, so OffsetMin
        // equals the anchored position.
        Near(V(-10, -10), rt.OffsetMin);
    }

    [Fact]
    public void Nested_rects_follow_their_parent_and_its_changes()
    {
        using var ui = new UIFixture();
        var panel = UIObject.Create("Panel", ui.Root).RectTransform();
        panel.SizeDelta = V(400, 200); // centred: (440,260)-(840,460)
        var child = UIObject.Create("Child", panel).RectTransform();
        child.AnchorMin = V(0, 0);
        child.AnchorMax = V(1, 0);
        child.Pivot = V(0.5f, 0);
        child.SizeDelta = V(-20, 30);
        child.AnchoredPosition = V(0, 10);
        var grandchild = UIObject.Create("Grandchild", child).RectTransform();
        grandchild.AnchorMin = V(1, 1);
        grandchild.AnchorMax = V(1, 1);
        grandchild.Pivot = V(1, 1);
        grandchild.SizeDelta = V(10, 10);

        // The child hangs on the panel's bottom edge, x 440 to 840 at y 260. It is 400 - 20 = 380
        // wide around x 640, and starts 10 above the edge with a height of 30.
        var (cMin, cMax) = WorldBounds(child);
        Near(V(450, 270), cMin);
        Near(V(830, 300), cMax);
        // The grandchild's top right is pinned to the child's top right, (830, 300), and it is 10
        // units square.
        Near(V(820, 290), WorldBounds(grandchild).Min);

        // The parent grows and moves: the children keep their anchored layout.
        panel.SizeDelta = V(600, 300);
        // The panel now spans (440, 210) to (1040, 510), so the child is 580 wide around x 740 and
        // starts at y 220. The grandchild follows two levels down without being touched.
        panel.AnchoredPosition = V(100, 0);
        // Read through the plain transform API first: the positions were brought up to date at once.
        Near(V(1030, 250), new Vector2(grandchild.Position.X, grandchild.Position.Y));
        Near(V(450, 220), WorldBounds(child).Min);
        Near(V(1030, 250), WorldBounds(child).Max);
        Near(V(1020, 240), WorldBounds(grandchild).Min);
    }

    [Fact]
    public void Moving_the_transform_moves_the_anchored_position_and_reparenting_keeps_the_layout()
    {
        using var ui = new UIFixture();
        var panel = UIObject.Create("Panel", ui.Root).RectTransform();
        panel.SizeDelta = V(400, 200);
        var item = UIObject.Create("Item", ui.Root).RectTransform();
        item.SizeDelta = V(50, 50);

        // Anchors and pivots are centred here, so the local position and the anchored position are
        // the same numbers.
        item.LocalPosition = new Vector3(10, 20, 0);
        Near(V(10, 20), item.AnchoredPosition);

        // The canvas centre is (640, 360), so the world point (700, 400) lies (60, 40) from the
        // anchor.
        item.Position = new Vector3(700, 400, 0);
        Near(V(60, 40), item.AnchoredPosition);

        // Parented without keeping the world position: the anchored position now counts from the panel.
        item.SetParent(panel, false);
        // The panel is centred on the canvas too, so keeping the anchored position also leaves the
        // world position unchanged.
        Near(V(60, 40), item.AnchoredPosition);
        Near(V(700, 400), new Vector2(item.Position.X, item.Position.Y));
        item.SetParent(ui.Root, true);
        Near(V(700, 400), new Vector2(item.Position.X, item.Position.Y));
        Near(V(60, 40), item.AnchoredPosition);
    }

    [Fact]
    public void Size_helpers_set_the_size_along_one_axis()
    {
        using var ui = new UIFixture();
        var rt = UIObject.Create("R", ui.Root).RectTransform();
        rt.AnchorMin = V(0, 0);
        rt.AnchorMax = V(0.5f, 1);

        rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, 100);
        rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, 80);
        Near(V(100, 80), rt.Rect.Size);
        // The helper sets the final size, so the size delta has to cancel the stretched anchor
        // area of 640x720: 100 - 640 and 80 - 720.
        Near(V(-540, -640), rt.SizeDelta);

        // The inset runs inwards from the named edge: the right side lands at 1280 - 15 = 1265 and
        // the left at 1065; the top lands at 720 - 5 = 715 and the bottom at 675.
        rt.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Right, 15, 200);
        rt.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Top, 5, 40);
        var (min, max) = WorldBounds(rt);
        Near(V(1065, 675), min);
        Near(V(1265, 715), max);

        // Naming the opposite edges replaces the earlier placement on both axes, with nothing left
        // over from the right and top insets.
        rt.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Left, 15, 200);
        rt.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Bottom, 5, 40);
        (min, max) = WorldBounds(rt);
        Near(V(15, 5), min);
        Near(V(215, 45), max);
    }

    [Fact]
    public void Root_canvas_follows_the_screen_size()
    {
        using var ui = new UIFixture();
        var bar = UIObject.Create("Bar", ui.Root).RectTransform();
        bar.AnchorMin = V(0, 1);
        bar.AnchorMax = V(1, 1);
        bar.Pivot = V(0.5f, 1);
        // A zero width delta keeps the bar as wide as the screen, and the top pivot makes its 50
        // units hang down from the top edge.
        bar.SizeDelta = V(0, 50);

        ui.Platform.ScreenWidth = 1920;
        ui.Platform.ScreenHeight = 1080;
        // Read at once, without a frame: the query lays out from the root.
        var (min, max) = WorldBounds(bar);
        Near(V(0, 1030), min);
        Near(V(1920, 1080), max);
        var (cMin, cMax) = WorldBounds(ui.Canvas.RectTransform!);
        Near(V(0, 0), cMin);
        Near(V(1920, 1080), cMax);
    }

    // mode, screen, reference, match -> scale factor
    public static TheoryData<CanvasScaleMode, Vector2, Vector2, float, float> Scalers => new()
    {
        { CanvasScaleMode.ScaleWithScreenSize, V(1280, 720), V(1280, 720), 0f, 1f },
        { CanvasScaleMode.ScaleWithScreenSize, V(1920, 1080), V(1280, 720), 0f, 1.5f },
        { CanvasScaleMode.ScaleWithScreenSize, V(1920, 1080), V(1280, 720), 0.5f, 1.5f },
        { CanvasScaleMode.ScaleWithScreenSize, V(1920, 1080), V(1280, 720), 1f, 1.5f },
        { CanvasScaleMode.ScaleWithScreenSize, V(1280, 1024), V(1280, 720), 0f, 1f },
        { CanvasScaleMode.ScaleWithScreenSize, V(1280, 1024), V(1280, 720), 0.5f, 1.1925696f },
        { CanvasScaleMode.ScaleWithScreenSize, V(1280, 1024), V(1280, 720), 1f, 1.4222222f },
        { CanvasScaleMode.ScaleWithScreenSize, V(2560, 720), V(1280, 720), 0f, 2f },
        { CanvasScaleMode.ScaleWithScreenSize, V(2560, 720), V(1280, 720), 0.5f, 1.4142135f },
        { CanvasScaleMode.ScaleWithScreenSize, V(2560, 720), V(1280, 720), 1f, 1f },
        { CanvasScaleMode.ScaleWithScreenSize, V(800, 600), V(1600, 900), 0.5f, 0.5773503f },
        { CanvasScaleMode.ConstantPixelSize, V(1920, 1080), V(1280, 720), 1f, 2f },
    };

    /// <summary>
    /// The match value blends the width and height ratios as powers, not as a plain average. For
    /// 2560x720 against 1280x720 the ratios are 2 and 1, so a match of 0.5 gives the square root of
    /// 2, about 1.414, not 1.5. A match of 0 takes the width ratio alone and 1 the height ratio
    /// alone.
    /// </summary>
    [Theory]
    [MemberData(nameof(Scalers))]
    public void Canvas_scaler_sets_the_scale_and_the_canvas_covers_the_screen(CanvasScaleMode mode, Vector2 screen, Vector2 reference, float match, float expected)
    {
        using var ui = new UIFixture((int)screen.X, (int)screen.Y);
        var scaler = ui.Canvas.GetComponent<CanvasScaler>()!;
        scaler.ScaleMode = mode;
        // This factor matters only to the constant pixel size row, which expects 2 whatever the
        // reference and match are. The other rows show that it is ignored when scaling with the
        // screen.
        scaler.ScaleFactor = 2f;
        scaler.ReferenceResolution = reference;
        scaler.MatchWidthOrHeight = match;
        ui.Step();

        Assert.Equal(expected, ui.Canvas.ScaleFactor, 4);
        var rt = ui.Canvas.RectTransform!;
        // The canvas's own rect is in canvas units: a 1920 pixel screen at scale 1.5 is 1280 units
        // wide. Its world corners below are still in pixels.
        Near(screen / expected, rt.Rect.Size, 1e-2f);
        var (min, max) = WorldBounds(rt);
        Near(Vector2.Zero, min, 1e-2f);
        Near(screen, max, 1e-2f);

        // A 100-unit box in the top-right corner is 100*scale pixels on screen.
        var box = UIObject.Create("Box", rt).RectTransform();
        box.AnchorMin = box.AnchorMax = box.Pivot = Vector2.One;
        box.SizeDelta = V(100, 100);
        var (bMin, bMax) = WorldBounds(box);
        Near(screen, bMax, 1e-2f);
        Near(screen - new Vector2(100 * expected), bMin, 1e-2f);
    }

    [Fact]
    public void Screen_and_local_points_convert_both_ways_through_scaled_rotated_parents()
    {
        using var ui = new UIFixture(1280, 720, scale: 1.5f);
        var panel = UIObject.Create("Panel", ui.Root).RectTransform();
        panel.SizeDelta = V(300, 200);
        // Rotation, uneven scale and the canvas scale together mean that a conversion which undoes
        // only a shift or a single scale factor would fail here.
        panel.LocalEulerAngles = new Vector3(0, 0, 30);
        panel.LocalScale = new Vector3(2, 0.5f, 1);
        var item = UIObject.Create("Item", panel).RectTransform();
        item.Pivot = V(0, 0);
        item.SizeDelta = V(80, 40);
        item.AnchoredPosition = V(20, -10);

        // The point (-50, 100) lies outside the 80x40 item. The conversion works on the rect's
        // whole plane and still succeeds; only the contains test further down cares about the
        // edges.
        foreach (var local in new[] { V(0, 0), V(10, 5), V(79, 39), V(-50, 100) })
        {
            var world = item.TransformPoint(new Vector3(local, 0));
            var screen = RectTransformUtility.WorldToScreenPoint(world);
            Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(item, screen, out var back));
            Near(local, back, 1e-2f);
        }

        Span<Vector3> corners = stackalloc Vector3[4];
        item.GetWorldCorners(corners);
        // The midpoint of two opposite corners is the rect's centre even when rotated. The outside
        // point goes a tenth of the diagonal past the top right corner.
        var inside = RectTransformUtility.WorldToScreenPoint((corners[0] + corners[2]) * 0.5f);
        var outside = RectTransformUtility.WorldToScreenPoint(corners[2] + (corners[2] - corners[0]) * 0.1f);
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(item, inside));
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(item, outside));

        // A rect seen edge-on has no point under the pointer.
        panel.LocalEulerAngles = new Vector3(0, 90, 0);
        Assert.False(RectTransformUtility.ScreenPointToLocalPointInRectangle(item, inside, out _));
    }

    [Fact]
    public void A_root_canvas_moved_under_another_becomes_a_nested_rect()
    {
        using var ui = new UIFixture(1280, 720, scale: 2f);
        var other = UIObject.CreateCanvas("Other");
        other.GetComponent<CanvasScaler>()!.ScaleFactor = 2f;
        ui.Step();
        // A root canvas carries its scale factor in its own transform, with z left at 1.
        Assert.Equal(new Vector3(2, 2, 1), other.Transform.LocalScale);

        other.Transform.SetParent(ui.Root, false);
        var rt = other.RectTransform!;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        rt.AnchoredPosition = Vector2.Zero;
        ui.Step();
        Assert.False(other.IsRootCanvas);
        // Under a parent that already scales by 2, the nested canvas must drop its own scale, or
        // its contents would be drawn at 4. ScaleFactor still reports the 2 in effect.
        Assert.Equal(Vector3.One, other.Transform.LocalScale);
        Assert.Equal(2f, other.ScaleFactor);
        var (min, max) = WorldBounds(rt);
        Near(Vector2.Zero, min);
        // The parent is 640x360 units at scale 2, so filling it covers the whole 1280x720 screen.
        Near(V(1280, 720), max);
    }

    [Fact]
    public void Rect_transform_outside_any_canvas_is_laid_out_in_the_screen()
    {
        using var t = new TestEngine();
        var rt = UIObject.Create("Loose").RectTransform();
        rt.AnchorMin = Vector2.One;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = V(20, 20);
        // The position is the pivot, which sits on the anchor at the screen's top right corner, so
        // the 20 unit size doesn't enter into it.
        Near(V(1280, 720), new Vector2(rt.Position.X, rt.Position.Y));
    }
}
