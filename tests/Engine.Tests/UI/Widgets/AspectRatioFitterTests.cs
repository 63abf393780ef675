/*
 * Checks that AspectRatioFitter keeps a rect at its ratio in each mode, both right after a
 * property is set and after a parent resize followed by a frame. Each test puts a fitted child
 * under a panel of known size and compares the resulting rect, or the drawn vertices, with sizes
 * worked out by hand.
 */
using System.Numerics;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI.Widgets;

public class AspectRatioFitterTests
{
    /// <summary>
    /// The panel is 400 by 200. Fitting ratio 1 is bound by the height (200 by 200) and ratio 4 by
    /// the width (400 by 100); enveloping takes the other bound, 400 by 400 and 800 by 200. The two
    /// control modes keep one side of the initial 100 by 10.
    /// </summary>
    [Theory]
    [InlineData(AspectMode.None, 2f, 100f, 10f)]
    [InlineData(AspectMode.WidthControlsHeight, 2f, 100f, 50f)]
    [InlineData(AspectMode.HeightControlsWidth, 2f, 20f, 10f)]
    [InlineData(AspectMode.FitInParent, 1f, 200f, 200f)]
    [InlineData(AspectMode.FitInParent, 4f, 400f, 100f)]
    [InlineData(AspectMode.EnvelopeParent, 1f, 400f, 400f)]
    [InlineData(AspectMode.EnvelopeParent, 4f, 800f, 200f)]
    public void Modes_size_the_rect_to_the_ratio(AspectMode mode, float ratio, float width, float height)
    {
        using var ui = new UIFixture();
        var panel = ui.AddImage("Panel", 100, 100, 400, 200);
        var child = UIObject.Create("Picture", panel.Transform);
        var rt = child.RectTransform();
        rt.SizeDelta = new Vector2(100, 10);
        child.Add(new AspectRatioFitter { AspectMode = mode, AspectRatio = ratio });

        Assert.Equal(new Vector2(width, height), rt.Rect.Size);
        if (mode is AspectMode.FitInParent or AspectMode.EnvelopeParent)
        {
            // Centred on the parent.
            var bounds = RectTransformUtility.GetScreenRect(rt);
            // The panel starts at (100, 100), so its centre is (100 + 200, 100 + 100).
            Assert.Equal(new Vector2(300, 200), bounds.Center);
        }
    }

    [Fact]
    public void A_parent_resize_is_applied_before_the_frame_is_drawn()
    {
        using var ui = new UIFixture();
        var panel = ui.AddImage("Panel", 0, 0, 400, 200);
        var picture = UIObject.Create("Picture", panel.Transform);
        picture.Add(new Image());
        var fitter = picture.Add(new AspectRatioFitter { AspectMode = AspectMode.FitInParent, AspectRatio = 1f });
        ui.Step();

        panel.RectTransform!.SizeDelta = new Vector2(100, 300);
        ui.Step();
        var rt = picture.RectTransform();
        Assert.Equal(new Vector2(100, 100), rt.Rect.Size);
        // The picture's quad in this frame's draw list already has the new size (the panel's quad comes first).
        var v = ui.DrawList.Vertices;
        Assert.Equal(8, v.Length);
        // Vertices 4 and 6 are opposite corners of the picture's quad. A 100 square centred in a
        // 100 by 300 panel spans y 100..200.
        Assert.Equal(new Vector2(0, 100), v[4].Position);
        Assert.Equal(new Vector2(100, 200), v[6].Position);

        // A stretched child of a fitted rect follows; a fitter that width-controls follows its own width.
        fitter.AspectMode = AspectMode.WidthControlsHeight;
        fitter.AspectRatio = 0.5f;
        // Height is width over ratio: 100 / 0.5 = 200 here, and 50 / 0.5 = 100 once the panel
        // narrows.
        Assert.Equal(new Vector2(100, 200), rt.Rect.Size);
        panel.RectTransform.SizeDelta = new Vector2(50, 300); // the picture is stretched: its width halves
        ui.Step();
        Assert.Equal(new Vector2(50, 100), rt.Rect.Size);
    }

    [Fact]
    public void Disabled_fitters_leave_the_rect_alone()
    {
        using var ui = new UIFixture();
        var panel = ui.AddImage("Panel", 0, 0, 400, 200);
        var picture = UIObject.Create("Picture", panel.Transform);
        var fitter = picture.Add(new AspectRatioFitter { AspectMode = AspectMode.EnvelopeParent, AspectRatio = 1f });
        var rt = picture.RectTransform();
        Assert.Equal(new Vector2(400, 400), rt.Rect.Size);

        fitter.Enabled = false;
        panel.RectTransform!.SizeDelta = new Vector2(600, 200);
        ui.Step();
        // The last fit left the picture 0 wider and 200 taller than its parent, and those
        // differences persist: 600 + 0 by 200 + 200.
        Assert.Equal(new Vector2(600, 400), rt.Rect.Size); // stretched with the parent, ratio not kept
        fitter.Enabled = true;
        // Enabling refits at once, with no step in between.
        Assert.Equal(new Vector2(600, 600), rt.Rect.Size);
    }
}
