/*
 * Checks the vertices, UVs, indices and batches that Image and RawImage put into the UI draw list.
 * Each drawing test places a graphic at known coordinates, steps the fixture so that the list is
 * rebuilt, and then reads it back. Exact corners are compared where the layout is fixed. Elsewhere
 * Area checks winding and coverage, and UvsFollowPositions checks that the texture stays in place.
 * Sprites are cut from one shared 64x32 atlas, so the expected UVs are pixel positions divided by
 * 64 and 32.
 */
using System.Numerics;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI;

public class ImageGeometryTests
{
    private static readonly Texture2D Atlas = new(64, 32, name: "Atlas");

    // A 32x16 region at (16, 8) of a 64x32 texture with a nine-slice border of left 4, bottom 2, right 6, top 3.
    private static Sprite SlicedSprite() => new(Atlas, new Rect(16, 8, 32, 16), new Vector4(4, 2, 6, 3));

    /// <summary>
    /// The comparison is strict, and a NaN fails it because any comparison with NaN is false.
    /// </summary>
    private static void Near(float expected, float actual, float eps = 1e-4f) =>
        Assert.True(MathF.Abs(expected - actual) < eps, $"expected {expected}, got {actual}");

    private static void Near(Vector2 expected, Vector2 actual, float eps = 1e-4f) =>
        Assert.True(Vector2.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    /// <summary>Sum of the triangles' signed areas; each must be counter-clockwise.</summary>
    private static float Area(UIDrawList list)
    {
        // Each triangle's area is half the cross product of two of its edges, positive when
        // counter-clockwise with y pointing up. The small negative allowance lets degenerate
        // triangles through despite rounding. A gap lowers the total and an overlap raises it, so
        // callers compare it with the expected area.
        var v = list.Vertices;
        var idx = list.Indices;
        float total = 0;
        for (int i = 0; i < idx.Length; i += 3)
        {
            var a = v[idx[i]].Position; var b = v[idx[i + 1]].Position; var c = v[idx[i + 2]].Position;
            float area = ((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) * 0.5f;
            Assert.True(area >= -1e-3f, $"triangle {i / 3} is clockwise");
            total += area;
        }
        return total;
    }

    /// <summary>Every vertex's UV is the linear map of its position over the rect onto the UV rect.</summary>
    private static void UvsFollowPositions(UIDrawList list, Rect rect, Vector2 uvMin, Vector2 uvMax)
    {
        foreach (var v in list.Vertices)
        {
            // The position as a fraction of the rect, from 0 to 1 on each axis. The rect needs a
            // non-zero width and height.
            var f = (v.Position - rect.Min) / rect.Size;
            Near(uvMin + f * (uvMax - uvMin), v.UV);
        }
    }

    [Fact]
    public void Simple_image_is_one_quad_with_the_sprite_uvs()
    {
        using var ui = new UIFixture();
        var img = ui.AddImage("Img", 100, 200, 200, 100);
        img.Sprite = new Sprite(Atlas, new Rect(16, 8, 32, 16));
        img.Color = new Color(1, 0.5f, 0.25f, 0.8f);
        ui.Step();

        var list = ui.DrawList;
        Assert.Equal(4, list.Vertices.Length);
        Assert.Equal(6, list.Indices.Length);
        // The quad's corners come in the order bottom-left, top-left, top-right, bottom-right.
        // Other tests rely on this when they read vertices 0 and 2 as the minimum and maximum
        // corners.
        Near(new Vector2(100, 200), list.Vertices[0].Position);
        Near(new Vector2(100, 300), list.Vertices[1].Position);
        Near(new Vector2(300, 300), list.Vertices[2].Position);
        Near(new Vector2(300, 200), list.Vertices[3].Position);
        // The region starts at pixel (16, 8) and ends at (48, 24), so its UVs are 16/64 and 8/32,
        // then 48/64 and 24/32.
        Near(new Vector2(0.25f, 0.25f), list.Vertices[0].UV);
        Near(new Vector2(0.75f, 0.75f), list.Vertices[2].UV);
        Assert.Equal(new Color(1, 0.5f, 0.25f, 0.8f), list.Vertices[0].Color);
        Near(200 * 100, Area(list));

        var batch = Assert.Single(list.Batches.ToArray());
        Assert.Equal(UIBatchKind.Geometry, batch.Kind);
        Assert.Same(Atlas, batch.Texture);
        Assert.Equal(0, batch.IndexStart);
        Assert.Equal(6, batch.IndexCount);
        Assert.Null(batch.Clip);
    }

    [Fact]
    public void Image_without_sprite_is_an_untextured_quad_and_preserve_aspect_fits_by_the_pivot()
    {
        using var ui = new UIFixture();
        var plain = ui.AddImage("Plain", 0, 0, 10, 10);
        ui.Step();
        Assert.Null(ui.DrawList.Batches[0].Texture);
        Near(new Vector2(0, 0), ui.DrawList.Vertices[0].UV);
        Near(new Vector2(1, 1), ui.DrawList.Vertices[2].UV);
        // Takes the plain image out of the draw list, so the vertices read below belong to the
        // second image alone.
        plain.Enabled = false;

        // A 2:1 sprite in a square rect with its pivot at the top centre: full width, half height, at the top.
        var img = ui.AddImage("Img", 100, 200, 200, 200);
        img.Sprite = new Sprite(Atlas, new Rect(16, 8, 32, 16));
        img.PreserveAspect = true;
        var rt = img.RectTransform!;
        // Changing the pivot would shift the rect, so the position is set to the new pivot point.
        // The rect stays at (100, 200) to (300, 400).
        rt.Pivot = new Vector2(0.5f, 1f);
        rt.AnchoredPosition = new Vector2(200, 400);
        ui.Step();
        var v = ui.DrawList.Vertices;
        Assert.Equal(4, v.Length);
        // A 2:1 sprite at the full width of 200 is 100 high. The pivot at the top keeps it against
        // y 400, so it starts at y 300.
        Near(new Vector2(100, 300), v[0].Position);
        Near(new Vector2(300, 400), v[2].Position);
    }

    [Fact]
    public void Sliced_image_is_nine_quads_on_the_exact_border_lines()
    {
        using var ui = new UIFixture();
        var img = ui.AddImage("Panel", 100, 200, 200, 100);
        img.Sprite = SlicedSprite();
        img.Type = ImageType.Sliced;
        ui.Step();

        var list = ui.DrawList;
        // The cells share their corners: a 4x4 grid of vertices serves nine quads of six indices
        // each.
        Assert.Equal(16, list.Vertices.Length);
        Assert.Equal(9 * 6, list.Indices.Length);
        // The borders are 4 left, 6 right, 2 bottom and 3 top. On screen that gives 100 + 4, 300 -
        // 6, 200 + 2 and 300 - 3, and in the atlas 16 + 4, 48 - 6, 8 + 2 and 24 - 3.
        float[] xs = [100, 104, 294, 300], ys = [200, 202, 297, 300];
        float[] us = [16 / 64f, 20 / 64f, 42 / 64f, 48 / 64f], vs = [8 / 32f, 10 / 32f, 21 / 32f, 24 / 32f];
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++)
            {
                // Vertices run row by row from the bottom, left to right within a row.
                var vert = list.Vertices[y * 4 + x];
                Assert.Equal(new Vector2(xs[x], ys[y]), vert.Position); // exact, not merely close
                Assert.Equal(new Vector2(us[x], vs[y]), vert.UV);
            }
        // The nine cells tile the rect without gaps or overlaps.
        Near(200 * 100, Area(list));

        // Without the centre eight cells remain, and the hole measures 200 - 4 - 6 = 190 by 100 -
        // 2 - 3 = 95.
        img.FillCenter = false;
        ui.Step();
        Assert.Equal(8 * 6, ui.DrawList.Indices.Length);
        Near(200 * 100 - 190 * 95, Area(ui.DrawList));
    }

    [Theory]
    [InlineData(8f, 100f, 1f, 3.2f, 4.8f)]   // narrower than both borders: they shrink in proportion
    [InlineData(200f, 100f, 2f, 2f, 3f)]     // two sprite pixels per unit: half-size borders
    public void Sliced_borders_scale_when_the_rect_is_small_or_the_density_changes(float w, float h, float ppu, float left, float right)
    {
        using var ui = new UIFixture();
        var img = ui.AddImage("Panel", 100, 200, w, h);
        img.Sprite = SlicedSprite();
        img.Type = ImageType.Sliced;
        img.PixelsPerUnitMultiplier = ppu;
        ui.Step();
        // A width of 8 cannot hold borders of 4 + 6 = 10, so both are scaled by 0.8 to 3.2 and 4.8
        // and meet in the middle. With a multiplier of 2 the borders are halved to 2 and 3.
        var v = ui.DrawList.Vertices;
        Near(100 + left, v[1].Position.X);
        Near(100 + w - right, v[2].Position.X);
        Near(20 / 64f, v[1].UV.X); // UVs stay on the sprite's border lines
        Near(42 / 64f, v[2].UV.X);
        Near(w * h, Area(ui.DrawList), 1e-2f);
    }

    [Fact]
    public void Sliced_image_without_a_border_draws_like_a_simple_one()
    {
        using var ui = new UIFixture();
        var img = ui.AddImage("Panel", 0, 0, 50, 50);
        // This sprite has no border, so there is nothing to slice and a single quad is expected,
        // not a grid of 16 vertices.
        img.Sprite = new Sprite(Atlas);
        img.Type = ImageType.Sliced;
        ui.Step();
        Assert.Equal(4, ui.DrawList.Vertices.Length);
    }

    [Theory]
    [InlineData(FillMethod.Horizontal, (int)Image.OriginHorizontal.Left, 0.25f, 100f, 200f, 150f, 300f)]
    [InlineData(FillMethod.Horizontal, (int)Image.OriginHorizontal.Right, 0.25f, 250f, 200f, 300f, 300f)]
    [InlineData(FillMethod.Vertical, (int)Image.OriginVertical.Bottom, 0.5f, 100f, 200f, 300f, 250f)]
    [InlineData(FillMethod.Vertical, (int)Image.OriginVertical.Top, 0.3f, 100f, 270f, 300f, 300f)]
    public void Linear_fill_cuts_the_quad_and_its_uvs(FillMethod method, int origin, float amount, float x0, float y0, float x1, float y1)
    {
        using var ui = new UIFixture();
        var img = ui.AddImage("Bar", 100, 200, 200, 100);
        img.Sprite = SlicedSprite();
        img.Type = ImageType.Filled;
        img.FillMethod = method;
        img.FillOrigin = origin;
        img.FillAmount = amount;
        ui.Step();

        var v = ui.DrawList.Vertices;
        Assert.Equal(4, v.Length);
        // The cut runs from the origin side: 0.25 from the right of a 200 wide rect leaves x 250
        // to 300, and 0.3 from the top of a 100 high one leaves y 270 to 300.
        Near(new Vector2(x0, y0), v[0].Position, 1e-3f);
        Near(new Vector2(x1, y1), v[2].Position, 1e-3f);
        // UVs are measured against the whole rect, not the cut quad, so the texture is cropped and
        // not squeezed. A quarter filled from the left ends at u 0.25 + 0.25 * 0.5 = 0.375.
        UvsFollowPositions(ui.DrawList, new Rect(100, 200, 200, 100), new Vector2(0.25f, 0.25f), new Vector2(0.75f, 0.75f));
    }

    [Theory]
    [InlineData(0.125f, true, 0)]
    [InlineData(0.25f, true, 2)]
    [InlineData(0.375f, false, 3)]
    [InlineData(0.5f, true, 1)]
    [InlineData(0.75f, false, 0)]
    [InlineData(1f, true, 2)]
    public void Radial_fill_is_a_fan_covering_the_filled_share_of_the_rect(float amount, bool clockwise, int origin)
    {
        using var ui = new UIFixture();
        var img = ui.AddImage("Ring", 100, 100, 100, 60);
        img.Sprite = SlicedSprite();
        img.Type = ImageType.Filled;
        img.FillMethod = FillMethod.Radial360;
        img.FillOrigin = origin;
        img.FillClockwise = clockwise;
        img.FillAmount = amount;
        ui.Step();

        var list = ui.DrawList;
        // At multiples of 45 degrees the swept share of the rect equals the fill amount.
        Near(amount * 100 * 60, Area(list), 1e-2f);
        Near(new Vector2(150, 130), list.Vertices[0].Position); // the fan's centre
        // A fan with n vertices, centre included, has n - 2 triangles when its last rim point is
        // not joined back to the first by an extra one.
        Assert.Equal((list.Vertices.Length - 2) * 3, list.Indices.Length);
        UvsFollowPositions(list, new Rect(100, 100, 100, 60), new Vector2(0.25f, 0.25f), new Vector2(0.75f, 0.75f));
    }

    [Fact]
    public void Radial_quarter_from_the_top_clockwise_reaches_the_right_edge()
    {
        using var ui = new UIFixture();
        var img = ui.AddImage("Ring", 100, 100, 100, 100);
        img.Type = ImageType.Filled;
        img.FillMethod = FillMethod.Radial360;
        img.FillOrigin = (int)Image.Origin360.Top;
        img.FillAmount = 0.25f;
        ui.Step();
        var v = ui.DrawList.Vertices.ToArray().Select(x => x.Position).ToArray();
        // The fan starts at the centre and follows the outline: top middle, top-right corner,
        // right middle. The corner needs its own vertex, or the fill would cut straight across it.
        Assert.Equal([new(150, 150), new(150, 200), new(200, 200), new(200, 150)], v);

        // An empty fill must emit no vertices at all, not a fan with no area.
        img.FillAmount = 0f;
        ui.Step();
        Assert.Empty(ui.DrawList.Vertices.ToArray());
    }

    [Fact]
    public void Raw_image_maps_its_uv_rect()
    {
        using var ui = new UIFixture();
        var o = UIObject.Create("Raw", ui.Root);
        UIFixture.Place(o, 10, 10, 40, 20);
        var tex = new Texture2D(8, 8);
        o.Add(new RawImage { Texture = tex, UvRect = new Rect(0.5f, 0, 0.5f, 0.25f) });
        ui.Step();
        var list = ui.DrawList;
        Assert.Same(tex, list.Batches[0].Texture);
        // The UV rect is given as position and size, so it ends at u 0.5 + 0.5 = 1 and v 0 + 0.25.
        UvsFollowPositions(list, new Rect(10, 10, 40, 20), new Vector2(0.5f, 0), new Vector2(1f, 0.25f));
    }

    [Theory]
    // rect 40x20 at (10, 10); the content box is centred in it
    [InlineData(40f, 10f, 0f, 0f, 1f, 1f, 0f, -0.5f, 1f, 1.5f)]     // wide content: bands above and below
    [InlineData(20f, 20f, 0f, 0f, 1f, 1f, -0.5f, 0f, 1.5f, 1f)]     // tall content: bands left and right
    [InlineData(40f, 20f, 0f, 0f, 1f, 1f, 0f, 0f, 1f, 1f)]          // the same shape: the plain mapping
    [InlineData(80f, 40f, 0f, 0f, 1f, 1f, 0.25f, 0.25f, 0.75f, 0.75f)] // larger than the rect: cropped
    [InlineData(40f, 10f, 0.5f, 0f, 0.5f, 0.5f, 0.5f, -0.25f, 1f, 0.75f)] // a UV sub-rect keeps its share
    public void A_raw_image_with_a_content_size_centres_it_and_stretches_the_texture_edges_beyond(
        float cw, float ch, float ux, float uy, float uw, float uh, float u0, float v0, float u1, float v1)
    {
        using var ui = new UIFixture();
        var o = UIObject.Create("Raw", ui.Root);
        UIFixture.Place(o, 10, 10, 40, 20);
        o.Add(new RawImage { Texture = new Texture2D(8, 8), UvRect = new Rect(ux, uy, uw, uh), ContentSize = new Vector2(cw, ch) });
        ui.Step();
        // The UV range grows by the ratio of rect to content around the centre. Content 10 high in
        // a rect 20 high covers its middle half, so v runs from -0.5 to 1.5. With a UV rect half
        // as high, that range is halved to -0.25 to 0.75.
        UvsFollowPositions(ui.DrawList, new Rect(10, 10, 40, 20), new Vector2(u0, v0), new Vector2(u1, v1));
    }

    [Theory]
    [InlineData(0f, 10f)]
    [InlineData(10f, -1f)]
    [InlineData(float.NaN, 10f)]
    [InlineData(float.PositiveInfinity, 10f)]
    public void A_content_size_must_be_positive_and_finite(float w, float h)
    {
        // The property setter itself must throw. NaN has its own case because it compares false
        // with every number, so a test for "zero or less" would not catch it.
        Assert.Throws<ArgumentOutOfRangeException>(() => new RawImage { ContentSize = new Vector2(w, h) });
    }

    [Fact]
    public void An_override_sprite_is_drawn_instead_of_the_own_sprite_until_cleared()
    {
        using var ui = new UIFixture();
        var img = ui.AddImage("Img", 0, 0, 100, 100);
        img.Sprite = new Sprite(Atlas, new Rect(0, 0, 32, 32));
        img.OverrideSprite = new Sprite(Atlas, new Rect(32, 0, 32, 32));
        ui.Step();
        // The override starts at pixel 32 of 64, so u is 0.5, while the image's own sprite starts
        // at 0. The first vertex is enough to tell which one was drawn.
        Near(new Vector2(0.5f, 0f), ui.DrawList.Vertices[0].UV);
        Assert.Same(img.OverrideSprite, img.ActiveSprite);

        img.OverrideSprite = null;
        ui.Step();
        Near(Vector2.Zero, ui.DrawList.Vertices[0].UV);
    }
}
