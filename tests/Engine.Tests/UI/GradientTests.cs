/*
 * Checks how a Gradient evaluates its colour keys and alpha keys in blend and fixed mode, at times
 * inside and outside the key range. The tests share one three-colour gradient, and the last test
 * covers the default gradient and key validation.
 */
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI;

public class GradientTests
{
    /// <summary>
    /// Colour runs red, green, blue at times 0, 0.5 and 1, while alpha falls from 1 to 0. An alpha
    /// key takes its alpha first, then its time.
    /// </summary>
    private static Gradient RedToBlue(GradientMode mode = GradientMode.Blend)
    {
        var g = new Gradient { Mode = mode };
        // Given out of order on purpose: keys are sorted by time.
        g.SetKeys([new(Color.Blue, 1f), new(Color.Red, 0f), new(Color.Green, 0.5f)], [new(0f, 1f), new(1f, 0f)]);
        return g;
    }

    [Theory]
    [InlineData(-1f, 1f, 0f, 0f, 1f)]
    [InlineData(0f, 1f, 0f, 0f, 1f)]
    [InlineData(0.25f, 0.5f, 0.5f, 0f, 0.75f)]
    [InlineData(0.5f, 0f, 1f, 0f, 0.5f)]
    [InlineData(0.75f, 0f, 0.5f, 0.5f, 0.25f)]
    [InlineData(1f, 0f, 0f, 1f, 0f)]
    [InlineData(2f, 0f, 0f, 1f, 0f)]
    public void Blend_interpolates_colour_and_alpha_keys_apart_and_clamps_time(float t, float r, float g, float b, float a)
    {
        // At 0.25, colour is halfway from red to green, but alpha has just two keys and is a
        // quarter of the way down, 0.75.
        var c = RedToBlue().Evaluate(t);
        Assert.Equal(r, c.R, 4);
        Assert.Equal(g, c.G, 4);
        Assert.Equal(b, c.B, 4);
        Assert.Equal(a, c.A, 4);
    }

    [Theory]
    [InlineData(0f, 1f, 0f, 1f)]
    [InlineData(0.3f, 0f, 1f, 0f)]   // the stretch takes the colour of the key that ends it
    [InlineData(0.5f, 0f, 1f, 0f)]
    [InlineData(0.6f, 0f, 0f, 0f)]
    public void Fixed_mode_steps_at_the_keys(float t, float r, float g, float a)
    {
        var c = RedToBlue(GradientMode.Fixed).Evaluate(t);
        Assert.Equal((r, g, a), (c.R, c.G, c.A));
    }

    [Fact]
    public void A_new_gradient_is_opaque_white_and_needs_keys_of_both_kinds()
    {
        var g = new Gradient();
        Assert.Equal(Color.White, g.Evaluate(0.4f));
        Assert.Throws<ArgumentException>(() => g.SetKeys([], [new(1f, 0f)]));
        Assert.Throws<ArgumentException>(() => g.SetKeys([new(Color.Red, 0f)], []));
        g.SetKeys([new(Color.Red, 0.5f)], [new(0.5f, 0.2f)]);
        Assert.Equal(new Color(1, 0, 0, 0.5f), g.Evaluate(0.9f));   // one key: its value everywhere
    }
}
