/*
 * Checks scrolling through the normalized position, pointer drags, the wheel, inertia, the elastic
 * spring and scrollbars. The nested View builds a scroll view in its own fixture and steps it
 * once, so tests start from settled layout; AddScrollbar attaches a bar that needs further steps
 * before its state is read. Tests then inject input or set position and speed, advance frames, and
 * read the content's anchored position. In the default view the content is 1000 high in a view of
 * 300, so Y runs from 0 at the top to 700 at the bottom.
 */
using System.Numerics;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI.Layout;

public class ScrollRectTests
{
    /// <summary>
    /// A vertical scroll view at x 100..300, y 100..400 (view 200 x 300) over a column of rows laid out by a
    /// vertical group and sized by a content size fitter; the content's top edge starts at the view's top edge.
    /// </summary>
    private sealed class View : IDisposable
    {
        public readonly UIFixture Ui = new();
        public readonly ScrollRect Scroll;
        public readonly RectTransform Content;
        public readonly VerticalLayoutGroup Column;

        public View(int rows = 20, float rowHeight = 50, ScrollRect.MovementType movement = ScrollRect.MovementType.Elastic,
            bool horizontal = false)
        {
            var root = Ui.AddImage("Scroll View", 100, 100, 200, 300);
            Scroll = root.SceneObject.Add(new ScrollRect { Horizontal = horizontal, Vertical = !horizontal, Movement = movement });
            var viewport = UIObject.CreateStretched("Viewport", root.Transform);
            viewport.Add(new RectMask2D());
            viewport.Add(new Image());
            var content = UIObject.Create("Content", viewport.Transform);
            Content = content.RectTransform();
            // Anchors and pivot on the top edge make the content grow downwards as rows are added,
            // and make AnchoredPosition.Y the distance scrolled down. In the vertical view the
            // anchors also span the viewport's width, so a SizeDelta of zero means exactly as wide
            // as the viewport.
            Content.AnchorMin = new Vector2(0, 1);
            Content.AnchorMax = horizontal ? new Vector2(0, 1) : Vector2.One;
            Content.Pivot = new Vector2(0, 1);
            Content.SizeDelta = horizontal ? new Vector2(0, 300) : Vector2.Zero;
            Content.AnchoredPosition = Vector2.Zero;
            Column = content.Add(new VerticalLayoutGroup { ChildForceExpandHeight = false });
            content.Add(new ContentSizeFitter { VerticalFit = ContentSizeFitter.FitMode.PreferredSize });
            for (int i = 0; i < rows; i++) AddRow(rowHeight);
            if (horizontal)
            {
                // A wide strip: the fitter sizes the width instead.
                content.GetComponent<ContentSizeFitter>()!.VerticalFit = ContentSizeFitter.FitMode.Unconstrained;
                // With the vertical fit off, this assignment supplies both sizes. A width of 1000
                // in a view of 200 leaves 800 to scroll sideways.
                Content.SizeDelta = new Vector2(1000, 300);
            }
            Scroll.Content = Content;
            Scroll.Viewport = viewport.RectTransform();
            // Runs the first layout, so the content has its height before a test reads or sets a
            // position.
            Ui.Step();
        }

        public void AddRow(float height)
        {
            var row = UIObject.Create("Row", Content);
            row.Add(new Image());
            row.Add(new LayoutElement { PreferredHeight = height });
        }

        public float Y => Content.AnchoredPosition.Y;
        public float X => Content.AnchoredPosition.X;

        /// <summary>
        /// Leaves the button down, so the caller releases it. The pointer ends 20 beyond the
        /// requested travel: Drag(200, 150, 0, 200) finishes at y 370. The extra move follows the
        /// sign of dy only, so a purely horizontal drag would get no such lead.
        /// </summary>
        public void Drag(float x, float y, float dx, float dy, int steps = 10)
        {
            Ui.Press(x, y);
            // Past the drag threshold first, so the drag's own travel is exactly (dx, dy).
            Ui.MoveTo(x, y + MathF.Sign(dy) * 20);
            for (int i = 1; i <= steps; i++) Ui.MoveTo(x + dx * i / steps, y + MathF.Sign(dy) * 20 + dy * i / steps);
        }

        public void Dispose() => Ui.Dispose();
    }

    /// <summary>
    /// The content extends 1000 - 300 = 700 beyond the view, and the position counts from the
    /// bottom: Y = (1 - normalized) x 700, so 0.25 gives 525.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0.25f, 525f)]
    [InlineData(0f, 700f)]
    public void Normalized_position_maps_the_range_of_the_content_beyond_the_view(float normalized, float contentY)
    {
        using var v = new View();
        Assert.Equal(1f, v.Scroll.VerticalNormalizedPosition);  // top at the top
        Assert.Equal(1000f, v.Content.Rect.Height);

        v.Scroll.VerticalNormalizedPosition = normalized;
        Assert.Equal(contentY, v.Y, 2);
        Assert.Equal(normalized, v.Scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void Normalized_position_ignores_a_disabled_axis_and_a_move_under_a_hundredth()
    {
        using var v = new View();
        // The default view scrolls vertically only, so setting the other axis must leave X alone.
        v.Scroll.HorizontalNormalizedPosition = 0.5f;
        Assert.Equal(0f, v.X);
        v.Scroll.Velocity = new Vector2(0, 50);
        // Asks for a move of 0.005 units, half the threshold: 1 / 700 of the normalized range is
        // one unit.
        v.Scroll.VerticalNormalizedPosition = 1f - 0.005f / 700f;
        Assert.Equal(0f, v.Y);
        Assert.Equal(50f, v.Scroll.Velocity.Y);   // a skipped move keeps the speed
        v.Scroll.VerticalNormalizedPosition = 0.5f;
        Assert.Equal(0f, v.Scroll.Velocity.Y);    // a real move stops it
    }

    [Fact]
    public void Content_smaller_than_the_view_reports_the_end_it_sits_at()
    {
        // Three rows of 50 fill half of the 300 high view, so there is nothing to scroll.
        using var v = new View(rows: 3);
        Assert.Equal(150f, v.Content.Rect.Height);
        Assert.Equal(0f, v.Scroll.VerticalNormalizedPosition);   // widened box: its bottom at the view's bottom
        // A zero offset means the content counts as in range, so an elastic view has nothing to
        // pull back.
        Assert.Equal(Vector2.Zero, v.Scroll.CalculateOffset(Vector2.Zero));
    }

    [Theory]
    // Dragging up by 100 inside the range moves the content with the pointer.
    [InlineData(ScrollRect.MovementType.Elastic, 100f, 100f)]
    // Dragging down by one view size past the top: elastic gives (1 - 1/1.55) of it, clamped none, free all.
    [InlineData(ScrollRect.MovementType.Elastic, -300f, -106.452f)]
    [InlineData(ScrollRect.MovementType.Clamped, -300f, 0f)]
    [InlineData(ScrollRect.MovementType.Unrestricted, -300f, -300f)]
    public void Drag_moves_the_content_with_the_pointer_within_the_movement_type(ScrollRect.MovementType movement, float dy, float expectedY)
    {
        using var v = new View(movement: movement);
        v.Scroll.Inertia = false;
        // The elastic case works out as 1 - 1 / 1.55 = 0.355, and 0.355 x 300 = 106.45. It is
        // negative because the content is pulled down past its top position.
        v.Drag(200, 250, 0, dy);
        Assert.True(v.Scroll.IsDragging);
        Assert.Equal(expectedY, v.Y, 1);
        v.Ui.Release(200, 250 + dy);
        Assert.False(v.Scroll.IsDragging);
    }

    [Fact]
    public void An_elastic_overdrag_springs_back_after_release_on_unscaled_time()
    {
        using var v = new View();
        v.Drag(200, 250, 0, -300);
        v.Ui.Release(200, -50);
        // Scaled time almost stands still from here on, so the content can only return within the
        // 60 steps if the spring runs on unscaled time.
        v.Ui.Engine.Time.TimeScale = 0.00001f;   // a paused game does not slow the spring
        v.Ui.Step(60);
        Assert.InRange(v.Y, -0.5f, 0f);
        // Exactly zero, not merely small: the spring has come to rest.
        Assert.Equal(Vector2.Zero, v.Scroll.Velocity);
    }

    /// <summary>
    /// The content moves by minus the wheel's y times 40, so 2 gives -80, which elastic movement
    /// lets past the top. Clamped movement cuts 690 + 40 = 730 back to 700. In the sideways case a
    /// wheel x of 1 acts like a y of -1.
    /// </summary>
    [Theory]
    // Wheel towards the user (y -1) scrolls down the list: the content moves up by the sensitivity.
    [InlineData(ScrollRect.MovementType.Elastic, 0f, -1f, 40f)]
    [InlineData(ScrollRect.MovementType.Elastic, 0f, 2f, -80f)]
    [InlineData(ScrollRect.MovementType.Clamped, 0f, 2f, 0f)]
    [InlineData(ScrollRect.MovementType.Clamped, 690f, -1f, 700f)]
    // A sideways wheel on a vertical-only view scrolls vertically when it dominates.
    [InlineData(ScrollRect.MovementType.Elastic, 0f, 0f, 40f, 1f)]
    public void Wheel_scrolls_by_the_sensitivity(ScrollRect.MovementType movement, float startY, float wheelY, float expectedY, float wheelX = 0f)
    {
        using var v = new View(movement: movement);
        v.Scroll.ScrollSensitivity = 40;
        v.Content.AnchoredPosition = new Vector2(0, startY);
        var input = new ScriptedInput();
        v.Ui.Engine.InputSource = input;
        // The pointer must be over the view for the wheel to reach it.
        v.Ui.Input.SetMousePosition(new Vector2(200, 250));
        input.Next = s => s.AddScroll(new Vector2(wheelX, wheelY));
        // Zero time also keeps the spring from pulling the -80 case back before it is read.
        v.Ui.Engine.Step(0f); // a frame without time: the wheel acts, nothing else moves
        Assert.Equal(expectedY, v.Y, 2);
    }

    [Fact]
    public void A_vertical_wheel_on_a_horizontal_view_scrolls_sideways()
    {
        using var v = new View(horizontal: true);
        v.Scroll.ScrollSensitivity = 10;
        var input = new ScriptedInput();
        v.Ui.Engine.InputSource = input;
        v.Ui.Input.SetMousePosition(new Vector2(200, 250));
        input.Next = s => s.AddScroll(new Vector2(0, -3));
        v.Ui.Engine.Step(0f);
        // A wheel of -3 times the sensitivity of 10 moves the content by +30 on x, and the
        // disabled vertical axis stays at 0.
        Assert.Equal(30f, v.X, 2);
        Assert.Equal(0f, v.Y);
    }

    [Fact]
    public void Inertia_decelerates_to_the_rate_per_second_and_stops_under_one_unit_per_second()
    {
        // 200 rows make the content 10000 high, so a coast starting at 1000 comes near neither
        // end, and unrestricted movement adds no clamp or spring.
        using var v = new View(rows: 200, movement: ScrollRect.MovementType.Unrestricted);
        v.Content.AnchoredPosition = new Vector2(0, 1000);
        v.Scroll.Velocity = new Vector2(0, 600);
        v.Ui.Step(60);
        // Sixty steps make one second, after which the speed is down to 0.135 of its start: 600
        // becomes 81. The distance covered is about 600 x 0.865 / 2.0 = 259, inside the range
        // checked next.
        Assert.Equal(600 * 0.135f, v.Scroll.Velocity.Y, 0);
        Assert.InRange(v.Y, 1000 + 200, 1000 + 300);   // coasted, less than a second at full speed

        // Below one unit per second the speed is zeroed before it moves the content, so the
        // position stays exactly the same.
        v.Scroll.Velocity = new Vector2(0, 0.9f);
        float y = v.Y;
        v.Ui.Step();
        Assert.Equal(0f, v.Scroll.Velocity.Y);
        Assert.Equal(y, v.Y);
    }

    [Fact]
    public void A_fling_keeps_moving_after_release_and_without_inertia_it_stops()
    {
        // 100 rows leave 4700 to scroll, so neither the drag nor the fling reaches the end.
        using var v = new View(rows: 100);
        v.Drag(200, 150, 0, 200, steps: 5);
        v.Ui.Release(200, 370);
        Assert.True(v.Scroll.Velocity.Y > 100, $"release speed {v.Scroll.Velocity.Y}");
        float released = v.Y;
        v.Ui.Step(5);
        Assert.True(v.Y > released);

        v.Scroll.Inertia = false;
        v.Scroll.Velocity = new Vector2(0, 500);
        v.Ui.Step();
        // Read after one step without inertia: what is checked is that a leftover speed of 500
        // moves nothing from then on.
        float stopped = v.Y;
        v.Ui.Step(3);
        Assert.Equal(stopped, v.Y);
    }

    [Fact]
    public void Clamped_inertia_stops_at_the_end_and_loses_its_speed()
    {
        using var v = new View(movement: ScrollRect.MovementType.Clamped);
        v.Content.AnchoredPosition = new Vector2(0, 650);
        // At 3000 units a second the remaining 50 take about one frame, so ten steps would run far
        // past the end without the clamp. Deceleration alone could not bring the speed to exactly
        // zero in that time.
        v.Scroll.Velocity = new Vector2(0, 3000);
        v.Ui.Step(10);
        Assert.Equal(700f, v.Y, 2);
        Assert.Equal(0f, v.Scroll.Velocity.Y);
    }

    [Fact]
    public void A_frame_with_zero_delta_time_leaves_speed_and_position_finite_and_unchanged()
    {
        using var v = new View();
        v.Content.AnchoredPosition = new Vector2(0, -50);  // out of range: the spring would act
        v.Scroll.Velocity = new Vector2(0, 123);
        // The normal step lets the spring change speed and position first; the values read after
        // it are the ones the zero-time frame must keep.
        v.Ui.Step();
        var speed = v.Scroll.Velocity;
        float y = v.Y;
        v.Ui.Engine.Step(0f);
        Assert.Equal(speed, v.Scroll.Velocity);
        Assert.Equal(y, v.Y);
        Assert.True(float.IsFinite(v.Scroll.Velocity.Y) && float.IsFinite(v.Y));

        // Mid-drag, a zero-time frame that moves the content measures no speed from it.
        v.Drag(200, 250, 0, 40, steps: 2);
        speed = v.Scroll.Velocity;
        // The drag ended at y 310, so this moves the pointer 20 further. Dividing that movement by
        // a frame time of zero would give an infinite speed.
        v.Ui.Input.SetMousePosition(new Vector2(200, 330));
        v.Ui.Engine.Step(0f);
        Assert.Equal(speed, v.Scroll.Velocity);
        Assert.True(float.IsFinite(v.Scroll.Velocity.Y));
    }

    [Fact]
    public void Value_changed_reports_the_normalized_position_when_the_content_moves()
    {
        using var v = new View();
        var seen = new List<Vector2>();
        v.Scroll.OnValueChanged.AddListener(seen.Add);
        // The listener was added after the first layout, so a step without movement must report
        // nothing.
        v.Ui.Step();
        Assert.Empty(seen);
        // Setting the position directly raises the event on the next step, once, with 1 - 350 /
        // 700 = 0.5.
        v.Content.AnchoredPosition = new Vector2(0, 350);
        v.Ui.Step();
        Assert.Single(seen);
        Assert.Equal(0.5f, seen[0].Y, 3);
    }

    /// <summary>
    /// Attaches a bar 20 wide along the right edge, at x 280..300. It is a child of the scroll view
    /// and not of the viewport, so the mask does not clip it and a narrower viewport does not move
    /// it. Nothing is stepped here: callers run Step before they read the bar or the viewport.
    /// </summary>
    private static Scrollbar AddScrollbar(View v, ScrollRect.ScrollbarVisibility mode)
    {
        var bar = UIObject.Create("Scrollbar", v.Scroll.Transform);
        var rt = bar.RectTransform();
        rt.AnchorMin = new Vector2(1, 0);
        rt.AnchorMax = Vector2.One;
        rt.Pivot = new Vector2(1, 1);
        rt.SizeDelta = new Vector2(20, 0);
        rt.AnchoredPosition = Vector2.Zero;
        bar.Add(new Image());
        var area = UIObject.CreateStretched("Sliding Area", bar.Transform);
        var handle = UIObject.CreateStretched("Handle", area.Transform);
        handle.Add(new Image());
        // BottomToTop puts value 1 at the top, the same sense as the vertical normalized position.
        var scrollbar = bar.Add(new Scrollbar { Direction = ScrollbarDirection.BottomToTop, HandleRect = handle.RectTransform() });
        v.Scroll.VerticalScrollbar = scrollbar;
        v.Scroll.VerticalScrollbarVisibility = mode;
        v.Scroll.VerticalScrollbarSpacing = 4;
        return scrollbar;
    }

    /// <summary>
    /// Only the expanding mode gives up room for a visible bar: 200 - 20 - 4 of spacing = 176. In
    /// the other modes the bar lies over a viewport that stays 200 wide. Three rows (150) fit the
    /// view, twenty (1000) do not.
    /// </summary>
    [Theory]
    // rows, mode, bar shown, viewport width
    [InlineData(20, ScrollRect.ScrollbarVisibility.Permanent, true, 200f)]
    [InlineData(3, ScrollRect.ScrollbarVisibility.Permanent, true, 200f)]
    [InlineData(20, ScrollRect.ScrollbarVisibility.AutoHide, true, 200f)]
    [InlineData(3, ScrollRect.ScrollbarVisibility.AutoHide, false, 200f)]
    [InlineData(20, ScrollRect.ScrollbarVisibility.AutoHideAndExpandViewport, true, 176f)]
    [InlineData(3, ScrollRect.ScrollbarVisibility.AutoHideAndExpandViewport, false, 200f)]
    public void Scrollbar_visibility_modes_show_the_bar_and_size_the_viewport(int rows, ScrollRect.ScrollbarVisibility mode, bool shown, float viewWidth)
    {
        using var v = new View(rows);
        var bar = AddScrollbar(v, mode);
        v.Ui.Step(2);
        Assert.Equal(shown, bar.SceneObject.ActiveSelf);
        Assert.Equal(viewWidth, v.Scroll.ViewRect.Rect.Width);
        Assert.Equal(viewWidth, v.Content.Rect.Width);   // the content follows the viewport
    }

    [Fact]
    public void An_auto_hidden_bar_appears_when_the_content_outgrows_the_view()
    {
        using var v = new View(rows: 3);
        var bar = AddScrollbar(v, ScrollRect.ScrollbarVisibility.AutoHideAndExpandViewport);
        v.Ui.Step(2);
        Assert.False(bar.SceneObject.ActiveSelf);
        // Thirteen rows make 650, more than the view's 300, so the bar is needed and the viewport
        // narrows to 176.
        for (int i = 0; i < 10; i++) v.AddRow(50);
        v.Ui.Step(3);
        Assert.True(bar.SceneObject.ActiveSelf);
        Assert.Equal(176f, v.Scroll.ViewRect.Rect.Width);
    }

    [Fact]
    public void Scrollbar_follows_the_content_and_moves_it()
    {
        using var v = new View();
        var bar = AddScrollbar(v, ScrollRect.ScrollbarVisibility.Permanent);
        v.Ui.Step(2);
        Assert.Equal(0.3f, bar.Size, 3);    // 300 of 1000
        Assert.Equal(1f, bar.Value);

        v.Content.AnchoredPosition = new Vector2(0, 350);
        v.Ui.Step();
        Assert.Equal(0.5f, bar.Value, 3);

        // Moves the content during the assignment: the new position is read without a Step in
        // between.
        bar.Value = 0f;
        Assert.Equal(700f, v.Y, 2);
        Assert.Equal(0f, v.Scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void Dragging_the_scrollbar_handle_scrolls_the_view()
    {
        using var v = new View();
        var bar = AddScrollbar(v, ScrollRect.ScrollbarVisibility.Permanent);
        v.Ui.Step(2);
        // The bar covers x 280..300, y 100..400; the handle (90 high) sits at the top, y 310..400.
        v.Ui.Press(290, 355);
        v.Ui.MoveTo(290, 340);
        // The handle can travel 300 - 90 = 210, which is exactly 355 - 145, so the value goes from
        // 1 to 0.
        v.Ui.MoveTo(290, 145);     // handle centre from 355 down to 145: the bottom
        v.Ui.Release(290, 145);
        Assert.Equal(0f, bar.Value, 3);
        Assert.Equal(700f, v.Y, 1);

        // The handle now covers y 100..190. A page equals the bar's size, 0.3, so the value goes
        // from 0 to 0.3.
        v.Ui.Click(290, 390);      // beside the handle, above it: one page up
        Assert.Equal(0.3f, bar.Value, 3);
    }

    [Fact]
    public void Dragging_flinging_and_relaying_out_a_scroll_view_allocates_nothing_after_warm_up()
    {
        using var v = new View(rows: 60);
        AddScrollbar(v, ScrollRect.ScrollbarVisibility.AutoHideAndExpandViewport);
        var first = v.Content.GetChild(0).SceneObject.GetComponent<LayoutElement>()!;
        int frame = 0;
        // Called directly and never turned into a delegate, so the captured variables need no
        // closure object that would count as an allocation.
        void Frame()
        {
            frame++;
            // A drag of 20 frames, a fling of 20, and a row that changes height every frame (a rebuild each time).
            int phase = frame % 40;
            v.Ui.Input.SetMousePosition(new Vector2(200, 150 + (phase < 20 ? phase * 12 : 240)));
            v.Ui.Input.SetMouseButton(MouseButton.Left, phase < 20);
            // Cycles through 50, 51 and 52, so the value differs from the frame before and the
            // layout is marked again.
            first.PreferredHeight = 50 + frame % 3;
            v.Ui.Step();
        }
        // Five full cycles of drag and fling let buffers reach their working size before anything
        // is measured.
        for (int i = 0; i < 200; i++) Frame();
        // Every row has been on screen once (a graphic's mesh is made the first time it is drawn).
        for (int i = 0; i <= 60; i++)
        {
            // Sixty rows leave about 2700 to scroll, so a step is about 45, less than a row's
            // height, and no row is skipped.
            v.Scroll.VerticalNormalizedPosition = 1f - i / 60f;
            v.Ui.Step();
        }
        // Counts this thread's allocations only, and is read after both warm-up loops so that
        // their one-time costs stay out of the difference.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 400; i++) Frame();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(v.Y > 0);
    }
}
