/*
 * Checks the pixel side of screen capture: working out transparency from two renders, refusing bad
 * requests, PNG encoding, and pointer hits tested against a sprite's alpha. The combining and
 * encoding tests work on plain byte arrays and textures, so they need no window. The hit test
 * places an image through the UI fixture and queries it directly, without stepping a frame.
 */
using System.Numerics;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI;

public class ScreenCaptureTests
{
    [Theory]
    // over black, over white -> result
    [InlineData(new byte[] { 255, 0, 0 }, new byte[] { 255, 0, 0 }, new byte[] { 255, 0, 0, 255 })]     // opaque red
    [InlineData(new byte[] { 0, 0, 0 }, new byte[] { 255, 255, 255 }, new byte[] { 0, 0, 0, 0 })]       // background only
    [InlineData(new byte[] { 100, 50, 0 }, new byte[] { 228, 178, 128 }, new byte[] { 201, 100, 0, 127 })] // half-covered orange
    public void Transparent_capture_takes_alpha_from_the_black_and_white_renders(byte[] black, byte[] white, byte[] expected)
    {
        // Alpha is 255 minus the difference between the renders, and the colour is the black
        // render divided by that alpha. For the orange, 228 - 100 = 128 gives alpha 127, and 100 *
        // 255 / 127 rounds to 201.
        var result = ScreenCapture.CombineTransparent([.. black, 255], [.. white, 255]);
        Assert.Equal(expected, result);
    }

    [Fact]
    public void Capturing_headless_is_refused_and_mismatched_renders_are_rejected()
    {
        using var t = new TestEngine();
        Assert.Null(ScreenCapture.Of(t.Engine));
        Assert.Throws<InvalidOperationException>(() => ScreenCapture.CaptureTransparent(t.Engine, 4, 4));
        // A zero width is reported as a bad argument even on this headless engine.
        Assert.Throws<ArgumentOutOfRangeException>(() => ScreenCapture.Capture(t.Engine, 0, 4, Color.Black));
        Assert.Throws<ArgumentException>(() => ScreenCapture.CombineTransparent(new byte[8], new byte[4]));
    }

    [Fact]
    public void Png_encoding_round_trips_through_the_decoder()
    {
        var texture = new Texture2D(3, 2);
        texture.SetPixel(0, 0, Color.FromBytes(255, 0, 0, 255));
        texture.SetPixel(2, 0, Color.FromBytes(0, 128, 255, 64));
        // The colour under zero alpha must survive the round trip as well.
        texture.SetPixel(1, 1, Color.FromBytes(10, 20, 30, 0));
        var png = PngEncoder.Encode(texture);
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);
        var back = Texture2D.Decode(png);
        Assert.Equal((3, 2), (back.Width, back.Height));
        Assert.Equal(texture.Pixels, back.Pixels);
        // A 3x2 image needs 24 bytes, four per pixel.
        Assert.Throws<ArgumentException>(() => PngEncoder.Encode(new byte[10], 3, 2));
    }

    [Fact]
    public void An_alpha_hit_threshold_lets_pointer_hits_through_transparent_pixels()
    {
        using var ui = new UIFixture();
        // Left half transparent, right half opaque (one row of two pixels).
        var texture = new Texture2D(2, 1, [0, 0, 0, 0, 255, 255, 255, 255]);
        // The image spans x 100 to 200, so the texture's two pixels meet at x 150.
        var image = ui.AddImage("Icon", 100, 100, 100, 50);
        image.Sprite = new Sprite(texture);
        Assert.True(image.IsRaycastHit(new Vector2(120, 125)));  // no threshold: the whole rect
        image.AlphaHitTestMinimumThreshold = 0.5f;
        Assert.False(image.IsRaycastHit(new Vector2(120, 125)));
        Assert.True(image.IsRaycastHit(new Vector2(180, 125)));
        Assert.False(image.IsRaycastHit(new Vector2(250, 125))); // outside the rect still misses
        image.PreserveAspect = true;                              // the 2:1 sprite now fills 100 x 50 exactly
        Assert.True(image.IsRaycastHit(new Vector2(151, 101)));
    }
}
