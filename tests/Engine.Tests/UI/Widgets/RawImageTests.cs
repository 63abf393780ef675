/*
 * Checks through the draw list how a RawImage's texture and UV rect reach the renderer. The
 * texture decides the batch, the UV rect decides the vertex coordinates, and each change is
 * followed by a step because the list is read per frame.
 */
using System.Numerics;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI.Widgets;

public class RawImageTests
{
    [Fact]
    public void Swapping_the_texture_changes_the_batch_and_keeps_the_quad()
    {
        using var ui = new UIFixture();
        var first = new Texture2D(2, 2, name: "first");
        var second = new Texture2D(4, 4, name: "second");
        var o = UIObject.Create("Photo", ui.Root);
        UIFixture.Place(o, 10, 20, 64, 32);
        var raw = o.Add(new RawImage { Texture = first, UvRect = new Rect(0, 0, 0.5f, 1) });
        ui.AddImage("Frame", 100, 20, 10, 10); // an untextured neighbour drawn after it

        ui.Step();
        var batches = ui.DrawList.Batches;
        // One batch for the textured photo and one for the untextured frame.
        Assert.Equal(2, batches.Length);
        Assert.Same(first, batches[0].Texture);
        var before = ui.DrawList.Vertices.ToArray();

        raw.Texture = second;
        ui.Step();
        Assert.Same(second, ui.DrawList.Batches[0].Texture);
        // The textures differ in size, yet the vertices match: UVs are fractions of the texture,
        // not pixels.
        Assert.Equal(before, ui.DrawList.Vertices.ToArray());

        // No texture: drawn with vertex colours, and now it merges with the untextured neighbour.
        raw.Texture = null;
        ui.Step();
        Assert.Single(ui.DrawList.Batches.ToArray());
        Assert.Null(ui.DrawList.Batches[0].Texture);

        raw.Texture = second;
        raw.UvRect = new Rect(0.5f, 0, 0.5f, 1);
        ui.Step();
        Assert.Same(second, ui.DrawList.Batches[0].Texture);
        // Vertices 0 and 2 are opposite corners, so together they give the whole UV rect.
        Assert.Equal(new Vector2(0.5f, 0), ui.DrawList.Vertices[0].UV);
        Assert.Equal(new Vector2(1, 1), ui.DrawList.Vertices[2].UV);
    }
}
