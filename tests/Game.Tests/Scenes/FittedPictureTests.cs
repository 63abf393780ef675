/*
 * Checks how a picture of fixed shape is fitted to screens of other shapes and how its edges fill
 * what is left. Screen sets up an engine with a headless platform of the wanted size and a canvas
 * on it; the tests hang their objects under Root and step the engine so that the components can
 * react.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Larkmoor.Scenes;
using Xunit;

namespace Game.Tests.Scenes;

/// <summary>A picture fitted inside a screen of another shape: its texts scale with it and its edges fill the rest.</summary>
public class FittedPictureTests
{
    /// <summary>
    /// The platform is replaced before the canvas is created, so the canvas starts out with the
    /// wanted screen size. Disposing the screen disposes its engine.
    /// </summary>
    private sealed class Screen : IDisposable
    {
        public Screen(int width, int height)
        {
            Engine = new TestEngine();
            Engine.Engine.Platform = new HeadlessPlatform { ScreenWidth = width, ScreenHeight = height };
            Root = UIObject.CreateCanvas("Canvas").Transform;
        }

        public TestEngine Engine { get; }
        public Transform Root { get; }

        public void Dispose() => Engine.Dispose();
    }

    /// <summary>
    /// The scale is the smaller of the two ratios to the 1280 by 720 design. For 800 by 1200 these
    /// are 0.625 and 1.67, so 0.625 is used on both axes and the shape is kept.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(640, 360, 0.5f)]
    [InlineData(800, 1200, 0.625f)] // narrower: the width decides
    [InlineData(2560, 720, 1f)]     // wider: the height decides
    public void A_box_designed_at_one_size_scales_with_its_parent_keeping_its_shape(int width, int height, float scale)
    {
        using var screen = new Screen(width, height);
        var parent = UIObject.CreateStretched("Parent", screen.Root);
        var box = Ui.At("Box", parent.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1280, 720));
        box.Add(new ScaleToParent { DesignSize = new Vector2(1280, 720) });
        screen.Engine.Step(2);
        Assert.Equal(new Vector3(scale, scale, 1f), box.Transform.LocalScale);
    }

    [Fact]
    public void The_edges_follow_the_pictures_texture_size_and_visibility()
    {
        using var screen = new Screen(800, 1200);
        var edgesObject = UIObject.CreateStretched("Edges", screen.Root);
        var pictureObject = Ui.At("Picture", screen.Root, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(800, 450));
        var picture = pictureObject.Add(new RawImage { Enabled = false });
        var edges = edgesObject.Add(new RawImage());
        edgesObject.Add(new PictureEdges { Picture = picture });

        screen.Engine.Step();
        Assert.False(edges.Enabled); // nothing shown yet

        var texture = new Texture2D(16, 9);
        picture.Texture = texture;
        picture.Enabled = true;
        screen.Engine.Step();
        Assert.True(edges.Enabled);
        Assert.Same(texture, edges.Texture);
        // The size comes from the picture's 800 by 450 box and not from the 16 by 9 texture.
        Assert.Equal(new Vector2(800, 450), edges.ContentSize);

        // The picture stays enabled here, so this shows that a missing texture alone is enough to
        // hide the edges.
        picture.Texture = null;
        screen.Engine.Step();
        Assert.False(edges.Enabled);
    }
}
