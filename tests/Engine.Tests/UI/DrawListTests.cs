/*
 * Checks what the canvas writes into its draw list: which items appear, in what order, how they
 * are grouped into batches, and with which clip, colour and position. Each test builds a small
 * hierarchy in its own UIFixture, calls Step to have the list produced, and then reads vertices,
 * indices and batches from it. The list shows a change only after the next Step, so tests that
 * alter the scene step again before they read. BatchColors turns the list into a sequence of
 * colours, which lets the sorting test recognise its images.
 */
using System.Numerics;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI;

public class DrawListTests
{
    /// <summary>The colour of the first vertex of each geometry batch, in draw order.</summary>
    private static List<Color> BatchColors(UIDrawList list)
    {
        var result = new List<Color>();
        // Walking the indices in steps of six takes one colour per quad, so images merged into one
        // batch still show up separately and in order.
        foreach (var b in list.Batches)
            if (b.Kind == UIBatchKind.Geometry)
                for (int i = 0; i < b.IndexCount; i += 6) result.Add(list.Vertices[list.Indices[b.IndexStart + i]].Color);
        return result;
    }

    [Fact]
    public void Inactive_disabled_and_transparent_items_emit_nothing()
    {
        // One image is visible; the other four are each hidden in a different way: inactive
        // parent, disabled component, own alpha of zero, and a group alpha of zero.
        using var ui = new UIFixture();
        var shown = ui.AddImage("Shown", 0, 0, 10, 10);
        var hiddenParent = UIObject.Create("HiddenParent", ui.Root);
        ui.AddImage("UnderInactive", 0, 0, 10, 10, hiddenParent.Transform);
        hiddenParent.SetActive(false);
        ui.AddImage("Disabled", 0, 0, 10, 10).Enabled = false;
        ui.AddImage("Clear", 0, 0, 10, 10).Color = new Color(1, 1, 1, 0);
        var faded = UIObject.Create("Faded", ui.Root);
        faded.Add(new CanvasGroup { Alpha = 0 });
        ui.AddImage("UnderZeroGroup", 0, 0, 10, 10, faded.Transform);
        ui.Step();

        // One quad, from the visible image; a hidden item that still emitted would add four more.
        Assert.Equal(4, ui.DrawList.Vertices.Length);
        Assert.Single(ui.DrawList.Batches.ToArray());

        // With the last visible image gone the list must become empty, not keep what the previous
        // frame drew.
        shown.SceneObject.SetActive(false);
        ui.Step();
        Assert.Empty(ui.DrawList.Batches.ToArray());
        Assert.Empty(ui.DrawList.Vertices.ToArray());
    }

    [Fact]
    public void Canvases_draw_by_sorting_order_then_hierarchy_and_children_over_parents()
    {
        using var ui = new UIFixture();
        var top = UIObject.CreateCanvas("Top", sortingOrder: 5);
        var bottom = UIObject.CreateCanvas("Bottom", sortingOrder: -1);
        // The red channel doubles as the expected rank, so a correctly sorted list reads as
        // ascending reds.
        Image Add(Transform parent, float r)
        {
            var img = ui.AddImage($"I{r}", 0, 0, 10, 10, parent);
            img.Color = new Color(r, 0, 0);
            return img;
        }
        var parentImg = Add(ui.Root, 0.3f);
        Add(parentImg.Transform, 0.4f);           // a child draws over its parent
        Add(ui.Root, 0.5f);                       // a later sibling over both
        Add(top.Transform, 0.9f);
        Add(bottom.Transform, 0.1f);
        // A nested canvas with its own order jumps above canvases of lower order; without, it stays inline.
        var nested = UIObject.Create("Nested", ui.Root);
        nested.Add(new Canvas { OverrideSorting = true, SortingOrder = 10 });
        Add(nested.Transform, 1.0f);
        var inline = UIObject.Create("Inline", bottom.Transform);
        inline.Add(new Canvas());
        Add(inline.Transform, 0.2f);
        ui.Step();

        var reds = BatchColors(ui.DrawList).Select(c => c.R).ToArray();
        // By order: Bottom at -1 gives 0.1 and its inline canvas 0.2, the fixture's canvas gives
        // 0.3 to 0.5, Top at 5 gives 0.9 and the nested canvas at 10 gives 1.0.
        Assert.Equal([0.1f, 0.2f, 0.3f, 0.4f, 0.5f, 0.9f, 1.0f], reds);
        Assert.True(parentImg.Depth >= 0);

        // Same sorting order: hierarchy (creation) order decides.
        top.SortingOrder = 0;
        // Top now ties with the fixture's canvas but was created after it, so the sequence stays
        // as it was.
        ui.Step();
        reds = BatchColors(ui.DrawList).Select(c => c.R).ToArray();
        Assert.Equal([0.1f, 0.2f, 0.3f, 0.4f, 0.5f, 0.9f, 1.0f], reds);
        top.Transform.SetAsFirstSibling();
        ui.Step();
        reds = BatchColors(ui.DrawList).Select(c => c.R).ToArray();
        // As first sibling Top wins the tie and 0.9 moves ahead of 0.3. Bottom and the nested
        // canvas have other sorting orders and keep their places.
        Assert.Equal([0.1f, 0.2f, 0.9f, 0.3f, 0.4f, 0.5f, 1.0f], reds);
    }

    [Fact]
    public void Consecutive_items_of_one_texture_and_clip_share_a_batch()
    {
        using var ui = new UIFixture();
        var texA = new Texture2D(4, 4, name: "A");
        var texB = new Texture2D(4, 4, name: "B");
        var a = new Sprite(texA);
        ui.AddImage("A1", 0, 0, 10, 10).Sprite = a;
        ui.AddImage("A2", 20, 0, 10, 10).Sprite = a;
        ui.AddImage("B1", 40, 0, 10, 10).Sprite = new Sprite(texB);
        ui.AddImage("A3", 60, 0, 10, 10).Sprite = a;
        ui.Step();

        var batches = ui.DrawList.Batches.ToArray();
        Assert.Equal(3, batches.Length);
        // A3 has the texture of the first batch but may not join it, because it would then be
        // drawn before B1.
        Assert.Equal([texA, texB, texA], batches.Select(b => b.Texture));
        // Two quads of six indices share the first batch, so the later ones start at 12 and 18.
        Assert.Equal([12, 6, 6], batches.Select(b => b.IndexCount));
        Assert.Equal([0, 12, 18], batches.Select(b => b.IndexStart));
    }

    [Fact]
    public void Rect_mask_clips_children_and_culls_what_lies_outside()
    {
        using var ui = new UIFixture();
        var viewport = UIObject.Create("Viewport", ui.Root);
        UIFixture.Place(viewport, 100, 100, 200, 100);
        viewport.Add(new RectMask2D());
        ui.AddImage("Visible", 10, 10, 50, 50, viewport.Transform);
        ui.AddImage("Outside", 500, 10, 50, 50, viewport.Transform);
        var inner = UIObject.Create("InnerMask", viewport.Transform);
        UIFixture.Place(inner, 150, 50, 100, 100); // pokes out of the viewport's right edge
        inner.Add(new RectMask2D());
        ui.AddImage("Deep", 0, 0, 50, 50, inner.Transform);
        ui.AddImage("Free", 500, 500, 10, 10);
        ui.Step();

        var batches = ui.DrawList.Batches.ToArray();
        Assert.Equal(3, batches.Length);
        Assert.Equal(new Rect(100, 100, 200, 100), batches[0].Clip);
        Assert.Equal(6, batches[0].IndexCount); // the outside image is culled
        // In canvas units the inner mask spans x 250..350 and y 150..250, the viewport x 100..300
        // and y 100..200; their overlap is 50 by 50 from (250, 150).
        Assert.Equal(new Rect(250, 150, 50, 50), batches[1].Clip); // both masks intersected
        // The image outside both masks must not inherit the clip of the batch before it.
        Assert.Null(batches[2].Clip);
    }

    [Fact]
    public void Group_alpha_and_selectable_tint_multiply_into_vertex_colours()
    {
        using var ui = new UIFixture();
        var outer = UIObject.Create("Outer", ui.Root);
        outer.Add(new CanvasGroup { Alpha = 0.5f });
        var inner = UIObject.Create("Inner", outer.Transform);
        inner.Add(new CanvasGroup { Alpha = 0.5f });
        var img = ui.AddImage("Img", 0, 0, 10, 10, inner.Transform);
        img.Color = new Color(1, 1, 1, 0.8f);
        img.TintColor = new Color(0.5f, 1, 1, 1);
        ui.Step();
        var c = ui.DrawList.Vertices[0].Color;
        // The image's own alpha times both groups: 0.8 x 0.5 x 0.5 = 0.2.
        Assert.Equal(0.2f, c.A, 5);
        Assert.Equal(0.5f, c.R, 5);
        // Inherited alpha covers the groups alone, 0.5 x 0.5, without the image's own 0.8.
        Assert.Equal(0.25f, img.InheritedAlpha, 5);

        inner.GetComponent<CanvasGroup>()!.IgnoreParentGroups = true;
        ui.Step();
        // The outer group drops out, which leaves 0.8 x 0.5.
        Assert.Equal(0.4f, ui.DrawList.Vertices[0].Color.A, 5);
    }

    [Fact]
    public void Draw_list_follows_the_canvas_scale_and_moves_without_rebuilding_meshes()
    {
        using var ui = new UIFixture(1280, 720, scale: 2f);
        var img = ui.AddImage("Img", 10, 20, 30, 40);
        ui.Step();
        Assert.Equal(new Vector2(20, 40), ui.DrawList.Vertices[0].Position);
        // The opposite corner is (10 + 30, 20 + 40) = (40, 60) in canvas units, doubled by the
        // scale.
        Assert.Equal(new Vector2(80, 120), ui.DrawList.Vertices[2].Position);
        var mesh = img.Mesh;
        Assert.False(img.IsDirty);

        img.RectTransform!.AnchoredPosition = new Vector2(100, 100);
        ui.Step();
        Assert.Equal(new Vector2(200, 200), ui.DrawList.Vertices[0].Position);
        // A move alone does not mark the graphic dirty, yet its vertices in the list follow: (100,
        // 100) at scale 2.
        Assert.False(img.IsDirty);

        img.Color = Color.Red;
        // Unlike a move, a new colour marks the graphic dirty at once; the next step clears the
        // mark.
        Assert.True(img.IsDirty);
        ui.Step();
        Assert.False(img.IsDirty);
        Assert.Equal(Color.Red, ui.DrawList.Vertices[0].Color);
    }
}
