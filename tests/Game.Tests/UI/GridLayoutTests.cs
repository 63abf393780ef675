/*
 * Checks the layout helpers by laying out small hierarchies and comparing positions, sizes and
 * scales with values worked out by hand. The CustomGridLayoutGroup tests that need a layout go
 * through the Grid fixture, which configures the group, runs one frame and reports each cell's
 * top-left corner with y pointing down. The remaining tests build their own objects for a
 * preferred size taken from a sprite, a scale fitted to the parent, and an image's alpha
 * threshold. Where a component reacts only during a frame, the test steps the engine before it
 * reads the result.
 */
using System.Numerics;
using Corvel.UI;
using Engine;
using Engine.UI;
using Corner = Corvel.UI.CustomGridLayoutGroup.Corner;
using GridAxis = Corvel.UI.CustomGridLayoutGroup.Axis;

namespace Game.Tests.UI;

public sealed class GridLayoutTests
{
    /// <summary>A grid of 100 x 100 cells in a group of the given size with n children, laid out by one frame.</summary>
    private sealed class Grid : IDisposable
    {
        public readonly TestEngine T = new();
        public readonly CustomGridLayoutGroup Group;
        public readonly List<RectTransform> Children = new();

        /// <summary>
        /// The children exist and the group is configured before it is added, so the single frame
        /// at the end lays out the final arrangement.
        /// </summary>
        public Grid(int n, float width, float height, Action<CustomGridLayoutGroup> setup)
        {
            var canvas = UIObject.CreateCanvas("Canvas");
            var obj = UIObject.Create("Grid", canvas.Transform);
            obj.RectTransform().SizeDelta = new Vector2(width, height);
            for (int i = 0; i < n; i++) Children.Add(UIObject.Create("Cell" + i, obj.Transform).RectTransform());
            Group = new CustomGridLayoutGroup();
            setup(Group);
            obj.Add(Group);
            T.Step();
        }

        /// <summary>A child's top-left corner from the group's top-left corner, y down.</summary>
        public (float X, float Y) At(int i)
        {
            var c = Children[i];
            var r = c.Rect;
            // Rect is relative to the pivot, so adding XMin gives the left edge and adding YMax
            // the top one. The sign flip turns y downward. A 100 x 100 cell with a centre pivot at
            // (150, -50) gives (150 - 50, -(-50 + 50)) = (100, 0). The result is measured from the
            // group's corner only while the cells are anchored there.
            return (MathF.Round(c.AnchoredPosition.X + r.XMin, 2), MathF.Round(-(c.AnchoredPosition.Y + r.YMax), 2));
        }

        public void Dispose() => T.Dispose();
    }

    [Theory]
    // Four cells in two columns from each corner: where cells 0, 1 and 2 land.
    [InlineData(Corner.UpperLeft, GridAxis.Horizontal, 0, 0, 100, 0, 0, 100)]
    [InlineData(Corner.UpperRight, GridAxis.Horizontal, 100, 0, 0, 0, 100, 100)]
    [InlineData(Corner.LowerLeft, GridAxis.Horizontal, 0, 100, 100, 100, 0, 0)]
    [InlineData(Corner.LowerRight, GridAxis.Horizontal, 100, 100, 0, 100, 100, 0)]
    [InlineData(Corner.UpperLeft, GridAxis.Vertical, 0, 0, 0, 100, 100, 0)]
    [InlineData(Corner.LowerRight, GridAxis.Vertical, 100, 100, 100, 0, 0, 100)]
    public void Cells_fill_from_the_start_corner_along_the_start_axis(Corner corner, GridAxis axis,
        float x0, float y0, float x1, float y1, float x2, float y2)
    {
        // The group holds exactly two columns and two rows, so each coordinate is 0 or 100. With
        // LowerRight and a vertical axis, cell 0 lands at (100, 100), cell 1 goes up to (100, 0),
        // and cell 2 starts the next column at (0, 100).
        using var g = new Grid(4, 200, 200, grid =>
        {
            grid.startCorner = corner;
            grid.startAxis = axis;
            grid.constraint = CustomGridLayoutGroup.Constraint.FixedColumnCount;
            grid.constraintCount = 2;
        });
        Assert.Equal((x0, y0), g.At(0));
        Assert.Equal((x1, y1), g.At(1));
        Assert.Equal((x2, y2), g.At(2));
        Assert.Equal(new Vector2(100, 100), g.Children[3].Rect.Size);
    }

    [Fact]
    public void Padding_and_spacing_offset_every_cell()
    {
        // The size leaves room for exactly two cells each way: 10 + 100 + 5 + 100 + 20 = 235 and
        // 30 + 100 + 6 + 100 + 40 = 276. The second column therefore starts at 10 + 100 + 5 = 115
        // and the second row at 30 + 100 + 6 = 136.
        using var g = new Grid(4, 235, 276, grid =>
        {
            grid.Padding = new RectOffset(10, 20, 30, 40);
            grid.spacing = new Vector2(5, 6);
        });
        Assert.Equal((10f, 30f), g.At(0));
        Assert.Equal((115f, 30f), g.At(1));
        Assert.Equal((10f, 136f), g.At(2));
        Assert.Equal((115f, 136f), g.At(3));
    }

    [Theory]
    [InlineData(Corner.UpperLeft, 10f, 10f)]
    // Centred: the last cell moves one cell step right of its place under UpperLeft (half of two missing cells),
    // and the left padding counts once.
    [InlineData(Corner.UpperCenter, 110f, 10f)]
    [InlineData(Corner.LowerCenter, 110f, 10f)]
    public void A_centre_corner_centres_the_incomplete_last_row(Corner corner, float lastX, float firstX)
    {
        // Inside the padding 300 units remain, which is three columns, so seven cells leave one in
        // the last row. Two cells are missing there, and half of their width, 100, moves it from
        // 10 to 110.
        using var g = new Grid(7, 320, 320, grid =>
        {
            grid.startCorner = corner;
            grid.Padding = new RectOffset(10, 10, 10, 10);
        });
        Assert.Equal(lastX, g.At(6).X);
        // Cell 3 opens the full second row and must not move, since only the incomplete row is
        // centred.
        Assert.Equal(firstX, g.At(3).X);
        // From a lower corner the rows build upward, so the last one ends at the top, at 10
        // instead of 210.
        Assert.Equal(corner == Corner.LowerCenter ? 10f : 210f, g.At(6).Y);
    }

    [Theory]
    // Three cells in 500: without border spacing four gaps of 50 (the first cell at 50), with it two of 100.
    [InlineData(false, 50f, 200f)]
    [InlineData(true, 0f, 200f)]
    public void Stretched_spacing_fills_the_width(bool borderSpacing, float first, float second)
    {
        // The cells take 300 and leave 200 to share. Four gaps of 50 put the second cell at 50 +
        // 100 + 50 = 200, and two gaps of 100 put it at 0 + 100 + 100 = 200. That position is the
        // same in both cases, so only the first cell tells the modes apart.
        using var g = new Grid(3, 500, 100, grid =>
        {
            grid.StretchX = true;
            grid.BorderSpacing = borderSpacing;
            grid.constraint = CustomGridLayoutGroup.Constraint.FixedColumnCount;
            grid.constraintCount = 3;
        });
        Assert.Equal(first, g.At(0).X);
        Assert.Equal(second, g.At(1).X);
    }

    [Fact]
    public void A_single_stretched_row_with_border_spacing_starts_at_the_top_padding()
    {
        // One row with nothing above or below it has zero gaps to divide the free height among.
        // The row must then stay at the padding of 25, not at an infinite or undefined position.
        using var g = new Grid(3, 300, 400, grid =>
        {
            grid.StretchY = true;
            grid.BorderSpacing = true;
            grid.Padding = new RectOffset(0, 0, 25, 0);
        });
        Assert.Equal(25f, g.At(0).Y);
        Assert.Equal(25f, g.At(2).Y);
    }

    [Theory]
    [InlineData(CustomGridLayoutGroup.Constraint.Flexible, 7, 100f, 300f)]
    [InlineData(CustomGridLayoutGroup.Constraint.FixedColumnCount, 7, 200f, 200f)]
    [InlineData(CustomGridLayoutGroup.Constraint.FixedRowCount, 7, 400f, 400f)]
    public void The_grid_reports_its_width_from_the_constraint(CustomGridLayoutGroup.Constraint constraint, int n,
        float minWidth, float preferredWidth)
    {
        // The count of 2 matters only to the fixed constraints. Two columns give 200 for both
        // widths, while two rows need four columns for seven cells, hence 400. The flexible grid
        // can shrink to one column of 100 but prefers three.
        using var g = new Grid(n, 320, 400, grid => { grid.constraint = constraint; grid.constraintCount = 2; });
        Assert.Equal(minWidth, g.Group.MinWidth);
        Assert.Equal(preferredWidth, g.Group.PreferredWidth);
        // Height: rows of the fixed columns, the fixed rows, or what fits the width (3 columns of 320).
        float rows = constraint switch
        {
            CustomGridLayoutGroup.Constraint.FixedColumnCount => 4,
            CustomGridLayoutGroup.Constraint.FixedRowCount => 2,
            _ => 3,
        };
        Assert.Equal(rows * 100f, g.Group.PreferredHeight);
    }

    [Fact]
    public void The_constraint_count_never_falls_below_one()
    {
        // No engine or layout is needed, because the limit is applied when the property is set and
        // shows as soon as it is read back.
        var grid = new CustomGridLayoutGroup { constraintCount = 0 };
        Assert.Equal(1, grid.constraintCount);
    }

    [Fact]
    public void Preferred_size_follows_the_sprite_aspect_and_a_missing_sprite_is_reported_once_per_change()
    {
        using var t = new TestEngine();
        using var log = new LogCapture();
        var canvas = UIObject.CreateCanvas("Canvas");
        var obj = UIObject.Create("Picture", canvas.Transform);
        // The sprite is twice as wide as it is high. By width, 300 gives a preferred height of
        // 150; by height, 60 gives a preferred width of 120.
        obj.RectTransform().SizeDelta = new Vector2(300, 60);
        var image = obj.Add(new Image());
        var element = obj.Add(new LayoutElement());
        var fitter = obj.Add(new LayoutElementImagePreferedSize());
        var sprite = new Sprite(new Texture2D(200, 100));

        // Several frames pass without a sprite, both here and at the end, so an error repeated per
        // frame would push the count past 2.
        t.Step(3);
        image.Sprite = sprite;
        t.Step();
        Assert.Equal(150f, element.PreferredHeight, 3);
        fitter.TypeRatio = LayoutElementImagePreferedSize.EType.ByHeight;
        t.Step();
        Assert.Equal(120f, element.PreferredWidth, 3);
        image.Sprite = null;
        t.Step(3);
        Assert.Equal(2, log.Errors.Count(m => m == "[LayoutElementImagePreferedSize] - Bind: sprite is null"));
    }

    [Theory]
    [InlineData(ScaleParentFitter.EFitParentType.Fit, 2f)]
    [InlineData(ScaleParentFitter.EFitParentType.Envelope, 4f)]
    public void A_parent_fitter_scales_uniformly_to_fit_or_cover_the_parent(ScaleParentFitter.EFitParentType mode, float scale)
    {
        // The child keeps the size it was created with, which the expected scales put at 100 x
        // 100. The ratios to the parent are 400 / 100 = 4 and 200 / 100 = 2: Fit takes the
        // smaller, Envelope the larger.
        using var t = new TestEngine();
        var canvas = UIObject.CreateCanvas("Canvas");
        var parent = UIObject.Create("Frame", canvas.Transform);
        parent.RectTransform().SizeDelta = new Vector2(400, 200);
        var child = UIObject.Create("Picture", parent.Transform);
        child.Add(new ScaleParentFitter { FitMode = mode });
        // No frame has run yet, so the first fit happens as the component is added. Later changes
        // of parent are checked after a frame.
        Assert.Equal(new Vector3(scale), child.Transform.LocalScale);

        // A new parent is fitted anew; no rect parent leaves the scale.
        var other = UIObject.Create("Other", canvas.Transform);
        // A square parent makes both ratios 3, so the two modes share one expected value from here
        // on.
        other.RectTransform().SizeDelta = new Vector2(300, 300);
        child.Transform.SetParent(other.Transform);
        t.Step();
        Assert.Equal(new Vector3(3f), child.Transform.LocalScale);
        var loose = new SceneObject("Loose");
        child.Transform.SetParent(loose.Transform);
        t.Step();
        Assert.Equal(new Vector3(3f), child.Transform.LocalScale);
    }

    [Fact]
    public void The_alpha_hit_threshold_is_set_on_the_image_at_start()
    {
        using var t = new TestEngine();
        var obj = UIObject.Create("Button", UIObject.CreateCanvas("Canvas").Transform);
        var image = obj.Add(new Image());
        obj.Add(new AlphaHitTestMinimumThreshold());
        // The component is added with no settings, so 0.5 is its own default, copied to the image
        // once the frame has run.
        t.Step();
        Assert.Equal(0.5f, image.AlphaHitTestMinimumThreshold);
    }
}
