/*
 * Exercises CustomScrollRect by calling its pointer handlers directly and stepping a test engine
 * frame by frame, then reading the content's position, speed and selection. Most tests build a
 * Strip, whose constructor makes the view, fits the content to its items and runs one frame, so a
 * test starts from a finished layout with the content at x = 0. Options that must hold from the
 * first frame go through the setup callback, which runs before the component is added. Expected
 * values are mostly worked out from the strip's geometry: 1000 of content in a view of 400. The
 * slider bar test builds its own objects around the engine's ScrollRect instead.
 */
using System.Numerics;
using Corvel.UI;
using Engine;
using Engine.EventSystems;
using Engine.UI;

namespace Game.Tests.UI;

public sealed class CustomScrollRectTests
{
    /// <summary>
    /// A horizontal strip: a view 400 x 200 with its pivot on its left edge, over a row of 100-wide items laid out
    /// by a horizontal group and sized by a content size fitter; the content's left edge starts at the view's.
    /// With ten items the hidden width is 600, and item i's centre sits at 50 + 100 i.
    /// </summary>
    private sealed class Strip : IDisposable
    {
        public readonly TestEngine T = new();
        public readonly CustomScrollRect Scroll;
        public readonly RectTransform Content;
        public readonly HorizontalLayoutGroup Row;

        /// <summary>
        /// The setup callback runs before the component joins the view, so its settings are already
        /// there when the first frame lays out the strip. Listeners added after the constructor
        /// miss whatever that frame raised.
        /// </summary>
        public Strip(int items = 10, float viewWidth = 400, Action<CustomScrollRect>? setup = null, bool addNow = true)
        {
            var canvas = UIObject.CreateCanvas("Canvas");
            var view = UIObject.Create("View", canvas.Transform);
            var vr = view.RectTransform();
            vr.Pivot = new Vector2(0f, 0.5f);
            vr.SizeDelta = new Vector2(viewWidth, 200);
            // With the pivot on the left edge, moving the view left by half its width centres it
            // on its anchor: for 400 the edges lie at -200 and +200.
            vr.AnchoredPosition = new Vector2(-viewWidth / 2, 0);
            var content = UIObject.Create("Content", view.Transform);
            Content = content.RectTransform();
            // Both anchors sit on the view's left edge, as does the content's pivot, so
            // AnchoredPosition.X is the distance between the two left edges: 0 at the start, -600
            // at the end with ten items.
            Content.AnchorMin = Content.AnchorMax = new Vector2(0f, 0.5f);
            Content.Pivot = new Vector2(0f, 0.5f);
            // The width is left at 0 because the fitter sets it from the row's preferred width:
            // ten items of 100 give 1000. The height stays as set here.
            Content.SizeDelta = new Vector2(0, 100);
            Row = content.Add(new HorizontalLayoutGroup { ChildForceExpandWidth = false, ChildForceExpandHeight = false });
            content.Add(new ContentSizeFitter { HorizontalFit = ContentSizeFitter.FitMode.PreferredSize });
            for (int i = 0; i < items; i++)
            {
                var item = UIObject.Create("Item" + i, Content);
                item.Add(new Image());
                item.Add(new LayoutElement { PreferredWidth = 100, PreferredHeight = 100 });
            }
            Scroll = new CustomScrollRect { Vertical = false, Content = Content };
            setup?.Invoke(Scroll);
            view.Add(Scroll);
            T.Step();
        }

        public float H => Scroll.HorizontalNormalizedPosition;

        public RectTransform Item(int i) => (RectTransform)Content.Children[i];

        public static PointerEventData Pointer(float x, float y = 360f) => new() { Button = MouseButton.Left, Position = new Vector2(x, y) };

        /// <summary>Press, begin a drag and move the pointer by dx in steps of frames; the drag stays open.</summary>
        public PointerEventData DragBy(float dx, int steps = 5)
        {
            // One event object serves the whole gesture and is returned, so the caller can hand
            // the same pointer to OnEndDrag.
            var e = Pointer(640);
            Scroll.OnInitializePotentialDrag(e);
            Scroll.OnBeginDrag(e);
            for (int i = 1; i <= steps; i++)
            {
                // The position is computed from the press point rather than added up, so the last
                // step lands exactly on 640 + dx. For dx = -100 in five steps the pointer visits
                // 620, 600, 580, 560 and 540.
                e.Position = new Vector2(640 + dx * i / steps, 360);
                Scroll.OnDrag(e);
                T.Step();
            }
            return e;
        }

        public void Dispose() => T.Dispose();
    }

    [Theory]
    [InlineData(1f, -100f)]
    [InlineData(2f, -200f)]
    [InlineData(0.5f, -50f)]
    public void A_drag_moves_the_content_by_the_pointer_travel_times_the_slide_sensitivity(float sensitivity, float expectedX)
    {
        var calls = new List<string>();
        using var s = new Strip(setup: r =>
        {
            r.SlideSensitivity = sensitivity;
            // Without inertia the position depends on pointer travel alone: 100 units to the left
            // times a sensitivity of 2 gives -200.
            r.Inertia = false;
            r.onBeginDrag = () => calls.Add("begin");
            r.onEndDrag = dragging => calls.Add("end " + dragging);
        });
        s.Scroll.onInitializePotentialDrag.AddListener(() => calls.Add("press"));

        var e = s.DragBy(-100);
        Assert.Equal(expectedX, s.Content.AnchoredPosition.X, 2);
        s.Scroll.OnEndDrag(e);
        // The second release comes with no drag open. The callback still runs but receives False,
        // so its argument tells whether a drag was really ended.
        s.Scroll.OnEndDrag(e);
        Assert.Equal(["press", "begin", "end True", "end False"], calls);

        // Other buttons are ignored by every drag handler.
        var right = Strip.Pointer(0);
        right.Button = MouseButton.Right;
        s.Scroll.OnBeginDrag(right);
        // The drag above is already closed, so only the right-button call could have turned
        // IsDragging on.
        Assert.False(s.Scroll.IsDragging);
    }

    [Theory]
    // Pulling the content 200 right of its start in a 400-wide view: elastic gives (1 - 1/1.275) x 400 and
    // springs back, clamped never leaves the range, unrestricted stays where it was left.
    [InlineData(ScrollRect.MovementType.Elastic, 86.27f, 0f)]
    [InlineData(ScrollRect.MovementType.Clamped, 0f, 0f)]
    [InlineData(ScrollRect.MovementType.Unrestricted, 200f, 200f)]
    public void A_drag_past_the_start_follows_the_movement_type(ScrollRect.MovementType movement, float during, float after)
    {
        using var s = new Strip(setup: r => { r.Movement = movement; r.Inertia = false; });
        // The elastic row works out as 1 / 1.275 = 0.7843, leaving 0.2157 x 400 = 86.27. The
        // pointer has travelled 200, so the difference is the resistance past the edge.
        var e = s.DragBy(200);
        Assert.Equal(during, s.Content.AnchoredPosition.X, 1);
        // The position is checked while the drag is still open. The spring's return is measured
        // only after this release, and with inertia off no leftover speed mixes into it.
        s.Scroll.OnEndDrag(e);
        s.T.Step(120);
        // The spring rests once its speed falls under one unit a second: within a tenth of a unit.
        Assert.InRange(s.Content.AnchoredPosition.X, after - 0.1f, after + 0.1f);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, -300f)]
    [InlineData(1f, -600f)]
    public void The_normalized_position_spans_the_hidden_width(float h, float x)
    {
        using var s = new Strip();
        // The hidden width is 1000 - 400 = 600 and the content moves left as h grows, so x = -600
        // h. The value takes effect at once, without a frame.
        s.Scroll.HorizontalNormalizedPosition = h;
        Assert.Equal(x, s.Content.AnchoredPosition.X, 2);
        Assert.Equal(h, s.H, 4);
        // The disabled axis ignores a normalized position.
        float y = s.Content.AnchoredPosition.Y;
        // Vertical is off in the strip, so the write must leave Y untouched. The comparison is
        // exact because no arithmetic should have happened.
        s.Scroll.VerticalNormalizedPosition = 0.3f;
        Assert.Equal(y, s.Content.AnchoredPosition.Y);
    }

    [Fact]
    public void A_clamped_fling_stops_at_the_end_and_loses_its_speed()
    {
        using var s = new Strip(setup: r => r.Movement = ScrollRect.MovementType.Clamped);
        // The speed is set directly, without a drag, and points toward the end of the strip, which
        // lies 600 units away.
        s.Scroll.Velocity = new Vector2(-3000, 0);
        s.T.Step(120);
        Assert.Equal(-600f, s.Content.AnchoredPosition.X, 2);
        // Exactly zero is expected: the speed is cancelled at the edge, not merely worn down by
        // deceleration.
        Assert.Equal(0f, s.Scroll.Velocity.X);
        Assert.Equal(1f, s.H, 4);
    }

    [Fact]
    public void A_fling_coasts_without_a_target_until_the_speed_falls_under_the_trigger_then_centres_on_the_item_there()
    {
        using var s = new Strip(setup: r => r.Centring = true);
        // A quick swipe: 20 units a frame for six frames, then release.
        var e = s.DragBy(-120, steps: 6);
        s.Scroll.OnEndDrag(e);
        Assert.False(s.Scroll.HasCentringTarget);
        // The release speed has to be clearly above the trigger of 550, or the loop below would
        // have no coasting phase to observe.
        Assert.True(s.Scroll.Velocity.Length() > 700f);
        int frames = 0;
        // The frames counter equals the steps taken, because the short circuit skips the increment
        // once a target exists. The limit of 300 ends the loop if no target ever appears, and the
        // assert after it then fails instead of the test hanging.
        while (!s.Scroll.HasCentringTarget && frames++ < 300)
        {
            s.T.Step();
            // A target is picked in the very frame the speed drops below 550.
            if (!s.Scroll.HasCentringTarget) Assert.True(s.Scroll.Velocity.Length() >= 550f);
        }
        Assert.True(s.Scroll.HasCentringTarget);
        Assert.InRange(frames, 5, 60);
        // The index is kept from the moment of choice, so the later asserts show that the strip
        // settled on that same item and did not change its mind on the way.
        int target = s.Scroll.CurrentItem;
        Assert.Equal(s.Scroll.GetItemNormalizedPosition(target).X, s.Scroll.CentringTarget.X, 4);

        s.T.Step(240);
        Assert.Equal(s.Scroll.GetItemNormalizedPosition(target).X, s.H, 2);
        // CurrentItem names the item being centred, CurrentSelectedItem the one lying at the
        // alignment point. They must agree once the motion is over.
        Assert.Equal(target, s.Scroll.CurrentSelectedItem);
        // The item's centre is at the view's centre (x 200 of 400).
        Assert.Equal(200f, s.Item(target).AnchoredPosition.X + s.Content.AnchoredPosition.X, 0);
    }

    [Theory]
    // k = speed x 60 x scaled dt: 8 % of the way at 60 frames per second, 16 % at 30, nothing while time stands.
    [InlineData(1f / 60f, 1f, 0.08f)]
    [InlineData(1f / 30f, 1f, 0.16f)]
    [InlineData(1f / 60f, 0f, 0f)]
    public void Centring_eases_a_share_of_the_remaining_distance_per_frame_on_scaled_time(float dt, float timeScale, float share)
    {
        using var s = new Strip();
        Time.TimeScale = timeScale;
        // The strip starts at h = 0 and aims for 1, so after one frame h itself equals the share
        // covered.
        s.Scroll.ScrollToNormalizedPosition(new Vector2(1f, 0f));
        s.T.Step(1, dt);
        Assert.Equal(share, s.H, 3);
        s.T.Step(1, dt);
        // The second frame takes its share of what is left, not of the whole: 0.08 + 0.92 x 0.08 =
        // 0.1536, or 0.16 + 0.84 x 0.16 = 0.2944.
        Assert.Equal(share + (1 - share) * share, s.H, 3);
    }

    [Fact]
    public void At_a_standstill_of_time_inertia_still_coasts_on_unscaled_time()
    {
        using var s = new Strip();
        // With a time scale of 0 the ease toward the target covers nothing, so movement to the
        // left can come only from the velocity set below.
        Time.TimeScale = 0f;
        s.Scroll.ScrollToNormalizedPosition(new Vector2(1f, 0f));
        s.Scroll.Velocity = new Vector2(-600, 0);
        s.T.Step(30);
        Assert.True(s.Content.AnchoredPosition.X < -100f);
    }

    [Theory]
    [InlineData("wheel")]
    [InlineData("drag")]
    [InlineData("press")]
    public void A_scroll_to_target_is_dropped_by_the_wheel_a_drag_and_a_press(string input)
    {
        using var s = new Strip(setup: r => r.Inertia = false);
        s.Scroll.ScrollToNormalizedPosition(new Vector2(1f, 0f));
        // A few frames bring the strip part of the way, so the target is still active when the
        // input arrives.
        s.T.Step(3);
        Assert.True(s.Scroll.HasCentringTarget);
        switch (input)
        {
            case "wheel":
                s.Scroll.OnScroll(new PointerEventData { ScrollDelta = new Vector2(0, -30) });
                break;
            case "drag":
                // The drag begins without a press, so OnBeginDrag has to drop the target by
                // itself. The pointer does not move, which keeps the content where it was.
                var e = Strip.Pointer(640);
                s.Scroll.OnBeginDrag(e);
                s.Scroll.OnEndDrag(e);
                break;
            default:
                s.Scroll.OnInitializePotentialDrag(Strip.Pointer(640));
                break;
        }
        Assert.False(s.Scroll.HasCentringTarget);
        // The position is sampled after the input because the wheel moves the content itself. The
        // frames that follow must add nothing, and with inertia off no coasting hides a target
        // that is still pulling.
        float x = s.Content.AnchoredPosition.X;
        s.T.Step(10);
        Assert.Equal(x, s.Content.AnchoredPosition.X, 3);
    }

    [Fact]
    public void The_wheel_scrolls_a_horizontal_strip_by_the_vertical_wheel()
    {
        using var s = new Strip(setup: r => r.ScrollSensitivity = 2f);
        // The wheel acts inside the call, with no frame needed: 30 x 2 = 60 units to the left.
        s.Scroll.OnScroll(new PointerEventData { ScrollDelta = new Vector2(0, 30) });
        // A wheel turned away from the user moves a horizontal-only view's content left by y x sensitivity.
        Assert.Equal(-60f, s.Content.AnchoredPosition.X, 2);
    }

    [Fact]
    public void A_frame_without_time_keeps_speed_and_position_finite()
    {
        using var s = new Strip(setup: r => r.Centring = true);
        var e = s.DragBy(-120);
        // A frame of zero length would make a speed computed as distance over time infinite or
        // NaN. It is tried once with the drag open and once just after the release.
        s.T.Step(1, 0f);
        s.Scroll.OnEndDrag(e);
        s.T.Step(1, 0f);
        Assert.True(float.IsFinite(s.Scroll.Velocity.X) && float.IsFinite(s.Scroll.Velocity.Y));
        Assert.True(float.IsFinite(s.Content.AnchoredPosition.X));
        // Normal frames follow, because a bad value kept in the speed or the target might reach
        // the position only later.
        s.T.Step(120);
        Assert.True(float.IsFinite(s.H));
    }

    /// <summary>
    /// The view's centre lies over content x = 200 + 600 h. By that alone h = 0 would give 200 and
    /// h = 1 would give 800, far from the outer items, so the two ends are tied to items 0 and 9
    /// instead.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, 9)]
    // Item 4's centre (450) at the view's centre: h = 250 / 600.
    [InlineData(250f / 600f, 4)]
    // The item whose span holds the view's centre: 295 lies in item 2, 305 in item 3.
    [InlineData(95f / 600f, 2)]
    [InlineData(105f / 600f, 3)]
    public void The_selected_item_is_the_one_under_the_alignment_point_with_the_ends_fixed(float h, int expected)
    {
        using var s = new Strip(setup: r => r.Inertia = false);
        var seen = new List<int>();
        s.Scroll.onSelectedItemChange.AddListener(seen.Add);
        s.Scroll.HorizontalNormalizedPosition = h;
        s.T.Step(2);
        Assert.Equal(expected, s.Scroll.CurrentSelectedItem);
        // Item 0 is already selected when the listener is added, so staying there raises nothing.
        // Another item is reported once, although two frames ran.
        Assert.Equal(expected == 0 ? [] : new[] { expected }, seen);
    }

    [Theory]
    [InlineData(300f, true, 0.5f)]
    [InlineData(900f, true, 1f)]
    [InlineData(-60f, true, 0f)]
    [InlineData(900f, false, 1.5f)]
    public void Scroll_to_position_x_takes_content_units_as_a_share_of_the_hidden_width(float x, bool clamp, float expected)
    {
        using var s = new Strip();
        // The target is x / 600: 300 gives 0.5 and 900 gives 1.5, which clamping cuts to 1.
        // Likewise -60 gives -0.1, which becomes 0.
        s.Scroll.ScrollToPositionX(new Vector2(x, 0), clamp);
        Assert.True(s.Scroll.HasCentringTarget);
        Assert.Equal(expected, s.Scroll.CentringTarget.X, 4);
        s.T.Step(200);
        // A target past the end is pulled at while the spring holds the range.
        if (clamp) Assert.Equal(expected, s.H, 2);
        else Assert.True(s.H > 1f);
    }

    /// <summary>
    /// With five items and an offset of 1, the items that may be shown are 1 to 3. A request for 0
    /// moves up to 1, and 4 or 99 moves down to 3.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(2, 2)]
    [InlineData(4, 3)]
    [InlineData(99, 3)]
    public void Jumping_to_an_item_keeps_the_elements_offset_off_both_ends(int asked, int shown)
    {
        using var s = new Strip(items: 5, viewWidth: 200, setup: r => { r.ElementsOffset = 1; r.DynamicLayoutPadding = true; });
        s.Scroll.CurrentSelectedItem = asked;
        // The jump is complete when the setter returns. The frame after it only lets the selection
        // catch up.
        Assert.Equal(s.Scroll.GetItemNormalizedPosition(shown).X, s.H, 3);
        s.T.Step();
        Assert.Equal(shown, s.Scroll.CurrentSelectedItem);
        // An index that is too high is limited to the last allowed item, but a negative one is
        // refused with an exception.
        Assert.Throws<ArgumentOutOfRangeException>(() => s.Scroll.CurrentSelectedItem = -1);
    }

    /// <summary>
    /// The extra 1 puts the wanted item just within reach of the view's centre at 200. With offset
    /// 0, item 0 is centred at 151 + 50 = 201; with offset 1 and spacing 10, item 1 is centred at
    /// 41 + 110 + 50 = 201.
    /// </summary>
    [Theory]
    // Padding = trunc((view - item) / 2 - (item + spacing) x offset) + 1 at each end.
    [InlineData(0, 0f, 151)]
    [InlineData(1, 0f, 51)]
    [InlineData(1, 10f, 41)]
    public void Dynamic_padding_lets_the_end_items_reach_the_centre(int offset, float spacing, int padding)
    {
        using var s = new Strip(setup: r => { r.ElementsOffset = offset; r.DynamicLayoutPadding = true; });
        // Spacing changes after the first layout, so the padding computed at construction is out
        // of date until the scroll view pads again.
        s.Row.Spacing = spacing;
        s.T.Step();
        // A wheel step (here of nothing) pads anew, as do moves and layout rebuilds of the view.
        s.Scroll.OnScroll(new PointerEventData());
        Assert.Equal(padding, s.Row.Padding.Left);
        Assert.Equal(padding, s.Row.Padding.Right);
    }

    [Fact]
    public void Centring_steps_past_items_marked_to_be_ignored_toward_the_view()
    {
        using var s = new Strip(setup: r => r.Inertia = false);
        s.Item(0).SceneObject.Add(new IgnoreScrollRectCentring());
        s.Item(9).SceneObject.Add(new IgnoreScrollRectCentring());
        // At h = 0.5 the view shows content from 300 to 700, so item 0 (0 to 100) is wholly to the
        // left of it and item 9 (900 to 1000) wholly to the right.
        s.Scroll.HorizontalNormalizedPosition = 0.5f;

        // The marked first item lies left of the view: step +1 (the first item only goes forward).
        s.Scroll.SetCenteringTarget(0);
        Assert.Equal(1, s.Scroll.CurrentItem);
        // The marked last item lies right of the view: step -1.
        s.Scroll.SetCenteringTarget(9);
        Assert.Equal(8, s.Scroll.CurrentItem);

        // Every item marked: no target and the view stays.
        using var all = new Strip(items: 6, setup: r => r.Inertia = false);
        // With no unmarked item to find, the search has to end and leave no target.
        for (int i = 0; i < 6; i++) all.Item(i).SceneObject.Add(new IgnoreScrollRectCentring());
        all.Scroll.SetCenteringTarget(3);
        Assert.False(all.Scroll.HasCentringTarget);
    }

    [Fact]
    public void A_disabled_axis_is_pinned_where_the_content_first_was_with_z_reset()
    {
        using var s = new Strip();
        var start = s.Content.LocalPosition;
        // The content is pushed on three axes at once. Only X is enabled, so the -40 survives,
        // while Y returns to its start and Z goes to 0 rather than to an earlier value.
        s.Content.LocalPosition = start + new Vector3(-40, 25, 7);
        s.T.Step();
        Assert.Equal(start.X - 40, s.Content.LocalPosition.X, 3);
        Assert.Equal(start.Y, s.Content.LocalPosition.Y, 3);
        Assert.Equal(0f, s.Content.LocalPosition.Z);
    }

    [Fact]
    public void Moving_items_are_scaled_faded_and_only_the_selected_one_takes_pointer_input()
    {
        using var s = new Strip(setup: r =>
        {
            r.SizeScaling = true;
            r.IgnoreY = true;
            // The curves receive the distance from the view's centre in half view widths. Item 2
            // is centred at 250 against 450, so t = 200 / 200 = 1, giving a scale of 0.9 and an
            // alpha of 0.75.
            r.CurveScaling = t => 1f - 0.1f * t;
            r.Fade = true;
            r.CurveFade = t => 1f - 0.25f * t;
            r.BlockRaycastUnselected = true;
            r.Inertia = false;
        });
        // The drag stays open during the asserts, so they read the effects as the content was last
        // moved. At -250 the view's centre lies over 200 + 250 = 450.
        var e = s.DragBy(-250);
        // Item 4 (centre 450) is at the view's centre; item 2 is 200 units, one half view width, away.
        Assert.Equal(4, s.Scroll.CurrentSelectedItem);
        Assert.Equal(1f, s.Item(4).LocalScale.X, 3);
        Assert.Equal(0.9f, s.Item(2).LocalScale.X, 3);
        Assert.Equal(1f, s.Item(2).LocalScale.Y);
        Assert.Equal(0.75f, s.Item(2).SceneObject.GetComponent<CanvasGroup>()!.Alpha, 3);
        // The strip gives its items no CanvasGroup, so finding one on each shows that the scroll
        // view adds them.
        for (int i = 0; i < 10; i++)
            Assert.Equal(i == 4, s.Item(i).SceneObject.GetComponent<CanvasGroup>()!.BlocksRaycasts);
        s.Scroll.OnEndDrag(e);
    }

    [Fact]
    public void The_slider_bar_and_the_engine_scroll_view_follow_each_other()
    {
        using var t = new TestEngine();
        var canvas = UIObject.CreateCanvas("Canvas");
        var root = UIObject.Create("Scroll", canvas.Transform);
        root.RectTransform().SizeDelta = new Vector2(200, 300);
        var content = UIObject.Create("Content", root.Transform).RectTransform();
        content.Pivot = new Vector2(0.5f, 1f);
        content.AnchorMin = content.AnchorMax = new Vector2(0.5f, 1f);
        content.SizeDelta = new Vector2(200, 1000);
        UIObject.Create("Row", content);
        var scroll = root.Add(new ScrollRect { Horizontal = false, Content = content, Inertia = false });
        var slider = UIObject.Create("Slider", canvas.Transform).Add(new Slider());
        root.Add(new ScrollRectSliderBar { SliderBar = slider, Orientation = ScrollRectSliderBar.EOrientation.Vertical });
        // One frame lets the bar connect the slider and the scroll view before either value is
        // changed.
        t.Step();

        slider.Value = 0.25f;
        Assert.Equal(0.25f, scroll.VerticalNormalizedPosition, 3);
        scroll.VerticalNormalizedPosition = 0.75f;
        // The two directions differ in timing here: the slider's value reaches the scroll view
        // without a frame, while the way back is checked after one.
        t.Step();
        Assert.Equal(0.75f, slider.Value, 3);
    }

    [Fact]
    public void Dragging_and_centring_a_carousel_with_every_item_effect_allocates_nothing_once_warm()
    {
        using var s = new Strip(items: 12, setup: r =>
        {
            r.Centring = true;
            r.SizeScaling = true;
            r.CurveScaling = t => 1f / (1f + t);
            r.Fade = true;
            r.CurveFade = t => 1f - MathF.Min(1f, t * 0.5f);
            r.DynamicLayoutPadding = true;
            r.BlockRaycastUnselected = true;
        });
        int selections = 0;
        // The listener and its closure are created before the measurement, so they do not count
        // toward it.
        s.Scroll.onSelectedItemChange.AddListener(_ => selections++);
        // A single event object is reused, since a new one per cycle would itself be an
        // allocation.
        var e = Strip.Pointer(640);
        void Cycle()
        {
            // A swipe left, a release that centres, then a scroll back to the start.
            e.Position = new Vector2(640, 360);
            s.Scroll.OnInitializePotentialDrag(e);
            s.Scroll.OnBeginDrag(e);
            for (int i = 0; i < 20; i++)
            {
                // Twenty moves of 15 carry the content 300 units, across several items, so the
                // selection changes while memory is being measured.
                e.Position -= new Vector2(15, 0);
                s.Scroll.OnDrag(e);
                s.T.Step();
            }
            s.Scroll.OnEndDrag(e);
            s.T.Step(60);
            s.Scroll.ScrollToNormalizedPosition(Vector2.Zero);
            s.T.Step(60);
        }
        // The first cycles fill whatever is created on first use, such as compiled code,
        // components and buffers. Only the third is measured.
        Cycle();
        Cycle();
        // The counter covers this thread only and includes memory that was already collected, so a
        // garbage collection in between cannot hide an allocation.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Cycle();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Guards against an empty success: zero bytes would prove little if the swipes had never
        // changed the selection.
        Assert.True(selections > 0);
    }
}
