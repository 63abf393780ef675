/*
 * Checks the Slider's value rules, the layout of its fill and handle, and its response to the
 * pointer. AddSlider builds the hierarchy under a UIFixture canvas, and the tests then either set
 * properties and read the result at once, or press and move the pointer at positions whose value
 * can be worked out from the track.
 */
using System.Numerics;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI.Widgets;

public class SliderTests
{
    /// <summary>
    /// A slider over x 100..300, y 100..120 with a fill area and a handle slide area stretched over it, as a
    /// builder would lay it out.
    /// </summary>
    private static Slider AddSlider(UIFixture ui, SliderDirection direction = SliderDirection.LeftToRight, float width = 200, float height = 20)
    {
        var background = ui.AddImage("Slider", 100, 100, width, height);
        var fillArea = UIObject.CreateStretched("Fill Area", background.Transform);
        var fill = UIObject.CreateStretched("Fill", fillArea.Transform);
        fill.Add(new Image());
        var slideArea = UIObject.CreateStretched("Handle Slide Area", background.Transform);
        var handle = UIObject.Create("Handle", slideArea.Transform);
        var handleRect = handle.RectTransform();
        // The handle is 10 thick along the slider's axis. Across it the delta is 0, because the
        // slider stretches the handle's anchors from 0 to 1 there.
        handleRect.SizeDelta = direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? new Vector2(10, 0) : new Vector2(0, 10);
        handle.Add(new Image());
        return background.SceneObject.Add(new Slider
        {
            Direction = direction,
            FillRect = fill.RectTransform(),
            HandleRect = handleRect,
        });
    }

    [Fact]
    public void Value_is_clamped_rounded_and_notified_only_on_change()
    {
        using var ui = new UIFixture();
        var slider = AddSlider(ui);
        var seen = new List<float>();
        slider.OnValueChanged.AddListener(seen.Add);
        // The maximum goes first, so that the range is never upside down when the minimum rises to
        // 10.
        slider.MaxValue = 20;
        slider.MinValue = 10;
        Assert.Equal(10, slider.Value); // raising the minimum dragged the value along

        slider.Value = 25;
        Assert.Equal(20, slider.Value);
        slider.Value = 30; // still the maximum: silent
        // A quarter of the range 10..20 is 10 + 0.25 * 10 = 12.5.
        slider.NormalizedValue = 0.25f;
        Assert.Equal(12.5f, slider.Value);
        Assert.Equal(0.25f, slider.NormalizedValue);

        slider.WholeNumbers = true;
        Assert.Equal(12f, slider.Value); // round half to even
        slider.Value = 13.6f;
        Assert.Equal(14f, slider.Value);

        slider.SetValueWithoutNotify(11);
        Assert.Equal(11, slider.Value);
        // Missing from the list are the 30 that clamped to an unchanged 20, and the 11 set without
        // notifying.
        Assert.Equal([10f, 20f, 12.5f, 12f, 14f], seen);

        // Lowering the maximum below the value pulls it down.
        slider.MaxValue = 10;
        // Minimum and maximum are now both 10, so there is no range to divide by and the
        // normalised value is 0.
        Assert.Equal(10, slider.Value);
        Assert.Equal(0f, slider.NormalizedValue); // empty range
    }

    /// <summary>
    /// The fill runs from the slider's starting side to the value and the handle sits at the fill's
    /// moving edge. In the two reversed directions that edge is at 1 - 0.3 = 0.7.
    /// </summary>
    [Theory]
    [InlineData(SliderDirection.LeftToRight, 0f, 0f, 0.3f, 1f, 0.3f, 0f)]
    [InlineData(SliderDirection.RightToLeft, 0.7f, 0f, 1f, 1f, 0.7f, 0f)]
    [InlineData(SliderDirection.BottomToTop, 0f, 0f, 1f, 0.3f, 0f, 0.3f)]
    [InlineData(SliderDirection.TopToBottom, 0f, 0.7f, 1f, 1f, 0f, 0.7f)]
    public void Fill_and_handle_anchors_follow_the_value(SliderDirection direction,
        float minX, float minY, float maxX, float maxY, float handleX, float handleY)
    {
        using var ui = new UIFixture();
        var slider = AddSlider(ui, direction);
        slider.Value = 0.3f;

        AssertNear(new Vector2(minX, minY), slider.FillRect!.AnchorMin);
        AssertNear(new Vector2(maxX, maxY), slider.FillRect.AnchorMax);
        var handle = slider.HandleRect!;
        bool horizontal = direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        AssertNear(horizontal ? new Vector2(handleX, 0) : new Vector2(0, handleY), handle.AnchorMin);
        AssertNear(horizontal ? new Vector2(handleX, 1) : new Vector2(1, handleY), handle.AnchorMax);
    }

    [Fact]
    public void A_filled_image_takes_the_value_as_its_fill_amount()
    {
        using var ui = new UIFixture();
        var slider = AddSlider(ui);
        var image = slider.FillRect!.SceneObject.GetComponent<Image>()!;
        image.Type = ImageType.Filled;
        image.FillMethod = FillMethod.Horizontal;
        // Assigning the same rect is not redundant: the image became a filled one after the slider
        // was built. The value then goes to its fill amount while the anchors stay at full
        // stretch.
        slider.FillRect = slider.FillRect; // picks the image up again
        slider.Value = 0.4f;

        Assert.Equal(0.4f, image.FillAmount, 5);
        Assert.Equal(Vector2.Zero, slider.FillRect.AnchorMin);
        Assert.Equal(Vector2.One, slider.FillRect.AnchorMax);
    }

    [Fact]
    public void Pressing_jumps_to_the_pointer_and_dragging_follows_it_past_the_ends()
    {
        using var ui = new UIFixture();
        var slider = AddSlider(ui);
        slider.MaxValue = 10;
        var seen = new List<float>();
        slider.OnValueChanged.AddListener(seen.Add);

        ui.Press(150, 110); // a quarter along the track
        // The track starts at x 100 and is 200 wide, so 150 gives 50 / 200 of 10. The handle is
        // still around x 100, so this press lands on the track and not on the handle.
        Assert.Equal(2.5f, slider.Value, 4);

        ui.MoveTo(250, 140); // drags start at once, and the pointer may leave the slider
        Assert.Equal(7.5f, slider.Value, 4);
        ui.MoveTo(400, 110);
        Assert.Equal(10f, slider.Value);
        ui.Release(400, 110);
        ui.MoveTo(150, 110); // released: no longer follows
        Assert.Equal(10f, slider.Value);
        // The values 2.5, 7.5 and 10 were reported; the release and the move after it add nothing.
        Assert.Equal(3, seen.Count);
    }

    [Fact]
    public void Grabbing_the_handle_off_centre_does_not_make_it_jump()
    {
        using var ui = new UIFixture();
        var slider = AddSlider(ui);
        slider.Value = 0.5f; // handle centred at x 200, 10 wide

        // The handle covers x 195..205, so this press grabs it 3 pixels right of its centre. That
        // offset is kept while dragging: 223 - 3 = 220, which is 120 / 200 = 0.6.
        ui.Press(203, 110);
        Assert.Equal(0.5f, slider.Value, 4);
        ui.MoveTo(223, 110);
        Assert.Equal(0.6f, slider.Value, 4);
        ui.Release(223, 110);
    }

    [Fact]
    public void Reversed_and_vertical_sliders_read_the_pointer_along_their_axis()
    {
        using var ui = new UIFixture();
        var reversed = AddSlider(ui, SliderDirection.RightToLeft);
        ui.Click(150, 110);
        // Counted from the right end: 1 - 50 / 200.
        Assert.Equal(0.75f, reversed.Value, 4);
        // The next slider is placed at the same corner, so this one is removed first, without
        // waiting for a frame.
        EngineObject.DestroyImmediate(reversed.SceneObject);

        var vertical = AddSlider(ui, SliderDirection.TopToBottom, width: 20, height: 200);
        ui.Click(110, 250);
        // The track's top is at y 300, and 50 of 200 pixels down from there is 0.25.
        Assert.Equal(0.25f, vertical.Value, 4);

        vertical.Interactable = false;
        // This position would give 0.75 if the slider still reacted.
        ui.Click(110, 150);
        Assert.Equal(0.25f, vertical.Value, 4);
    }

    private static void AssertNear(Vector2 expected, Vector2 actual)
    {
        // Allows for rounding, since anchors such as 1 - 0.3 need not match the expected float
        // exactly.
        Assert.True(Vector2.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}
