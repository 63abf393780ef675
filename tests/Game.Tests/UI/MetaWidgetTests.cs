/*
 * Drives the menu widgets of Corvel.UI without real input: scaler, carousel, orbit panel, pulse,
 * redirectors, billboard, rotators, slider parts and layout helper. A test opens a TestEngine,
 * builds a few scene objects, calls the pointer handlers directly with made-up event data, and
 * advances time with t.Step before it checks transforms or recorded calls. Where a check follows a
 * call with no step between them, the effect has to be immediate. Receiver records forwarded
 * events for the redirector tests, and Vector3Comparer allows for rounding in positions and
 * directions.
 */
using System.Numerics;
using Corvel.UI;
using Engine;
using Engine.EventSystems;
using Engine.Rendering;
using Engine.UI;

namespace Game.Tests.UI;

public sealed class MetaWidgetTests
{
    /// <summary>
    /// Position is zero unless given, so a test states only the input its widget reads: a movement
    /// for the panels, a pointer position for the circle.
    /// </summary>
    private static PointerEventData Drag(float dx, float dy = 0f, Vector2? at = null) =>
        new() { Delta = new Vector2(dx, dy), Position = at ?? Vector2.Zero };

    [Theory]
    [InlineData(1920, 1080, 1024, 768, 0f)]  // 4:3 is narrower than the reference: match width
    [InlineData(1920, 1080, 2520, 1080, 1f)] // 21:9 is wider: match height
    [InlineData(1920, 1080, 1280, 720, 1f)]  // the same aspect: height
    public void The_scaler_matches_the_side_that_keeps_the_reference_on_screen(int rw, int rh, int sw, int sh, float match)
    {
        // Tests the pure calculation first; the rest of the method checks that the component
        // applies the same result to a live scaler.
        Assert.Equal(match, CanvasScalerViewport.MatchFor(new Vector2(rw, rh), new Vector2(sw, sh)));

        using var t = new TestEngine();
        ((HeadlessPlatform)t.Engine.Platform).ScreenWidth = sw;
        ((HeadlessPlatform)t.Engine.Platform).ScreenHeight = sh;
        var canvas = UIObject.CreateCanvas("Canvas");
        var scaler = canvas.GetComponent<CanvasScaler>()!;
        scaler.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(rw, rh);
        // Starts at a value that is never an expected result, so the last assertion can pass only
        // if the component has written to the scaler.
        scaler.MatchWidthOrHeight = 0.5f;
        canvas.SceneObject.Add(new CanvasScalerViewport());
        t.Step();
        Assert.Equal(match, scaler.MatchWidthOrHeight);
    }

    /// <summary>
    /// Makes the items children of the panel, so their LocalPosition is measured from it. The array
    /// handed out keeps the same order as the panel's list, so index i means the same item in both.
    /// </summary>
    private static ParabolaDragPanel Carousel(int items, out Transform[] transforms)
    {
        var panel = new SceneObject("Carousel").Add(new ParabolaDragPanel());
        transforms = Enumerable.Range(0, items).Select(i => new SceneObject("Item" + i, null, panel.Transform).Transform).ToArray();
        panel.Transforms = transforms.ToList();
        return panel;
    }

    [Fact]
    public void The_carousel_lays_items_on_a_parabola_and_clamps_its_offset_to_the_items()
    {
        using var t = new TestEngine();
        var panel = Carousel(5, out var items);
        var indices = new List<byte>();
        panel.OnIndexChange += indices.Add;

        // Items stand 140 apart and z is x * x / 75. With index 1 centred, item 0 is at x = -140
        // with z of about 261.3, and item 3 at x = 2 * 140 = 280 with z of about 1045.3.
        panel.SetPositionIndex(1);
        Assert.Equal(new Vector3(-140f, 0f, 140f * 140f / 75f), items[0].LocalPosition);
        Assert.Equal(Vector3.Zero, items[1].LocalPosition);
        Assert.Equal(new Vector3(280f, 0f, 280f * 280f / 75f), items[3].LocalPosition);

        // A drag far past the end stops at the last of the five items: -4 * 140 = -560. The
        // opposite drag stops at 0, the first item.
        panel.OnDrag(Drag(-100000f));
        t.Step();
        Assert.Equal(-560f, panel.Offset);
        panel.OnDrag(Drag(100000f));
        t.Step();
        Assert.Equal(0f, panel.Offset);
        // The handler was attached before SetPositionIndex(1), yet 1 is missing: setting the index
        // directly raises no event. Items skipped during a long drag are not reported either.
        Assert.Equal(new byte[] { 4, 0 }, indices);
    }

    [Theory]
    [InlineData(-210f, -280f)] // -1.5 steps go to the even -2
    [InlineData(-70f, 0f)]     // -0.5 to 0
    [InlineData(-300f, -280f)]
    public void A_released_carousel_settles_on_the_nearest_item(float offset, float target)
    {
        using var t = new TestEngine();
        var panel = Carousel(5, out _);
        // Sets the offset directly, so the release alone decides the target. The target is the
        // offset in steps of 140, rounded and scaled back: -300 / 140 is about -2.14, which goes
        // to -2 and so to -280.
        panel.Offset = offset;
        panel.OnEndDrag(Drag(0f));
        Assert.Equal(target, panel.TargetPosition);
        // The target is fixed at release, but the offset only moves there over time, so the test
        // lets it run and compares to one decimal.
        t.Step(180);
        Assert.Equal(target, panel.Offset, 1);
    }

    [Fact]
    public void The_orbit_yaws_with_drags_and_pitches_within_its_range()
    {
        using var t = new TestEngine();
        var orbit = new SceneObject("Orbit");
        // Must be set before the panel is added, because the panel takes its starting angles from
        // the orbit. They show up as TargetY and are what the reset returns to.
        orbit.Transform.LocalEulerAngles = new Vector3(10f, 30f, 0f);
        var panel = new SceneObject("Panel").Add(new OrbitRotateDragPanel { OrbitTransform = orbit.Transform });
        Assert.Equal(30f, panel.TargetY, 3);

        panel.OnBeginDrag(Drag(0f));
        panel.OnDrag(Drag(100f, 200f));
        Assert.Equal(0f, panel.TargetY, 3);   // 30 - 100 * 0.3
        Assert.Equal(15f, panel.TargetZ, 3);  // 200 * 0.3 = 60, clamped to 15
        // A drag changes only the targets; the current angles follow over the next steps. The
        // orbit's own X angle stays at its starting 10 while CurrentZ reaches 15.
        t.Step(120);
        Assert.Equal(0f, panel.CurrentY, 1);
        Assert.Equal(15f, panel.CurrentZ, 1);
        Assert.Equal(10f, orbit.Transform.LocalEulerAngles.X, 1);

        // Restores the starting angles at once, without a step.
        panel.ResetRotationToDefault();
        Assert.Equal(new Vector3(10f, 30f, 0f), orbit.Transform.LocalEulerAngles, new Vector3Comparer(1e-3f));
    }

    /// <summary>
    /// The angle is the value times 90 degrees, and inverting uses 1 - value: for 0.25 that is 0.75
    /// * 90 = 67.5.
    /// </summary>
    [Theory]
    [InlineData(0f, false, 0f)]
    [InlineData(0.5f, false, 45f)]
    [InlineData(0.25f, true, 67.5f)]
    public void The_radial_handle_turns_by_the_slider_value(float value, bool invert, float z)
    {
        using var t = new TestEngine();
        var handle = new SceneObject("Handle").Add(new RadialSliderHandle { DefaultAngle = Vector3.Zero, InvertValue = invert });
        handle.OnSliderValueChange(value);
        Assert.Equal(z, handle.Transform.LocalEulerAngles.Z, 2);
    }

    [Fact]
    public void The_pulse_scales_while_enabled_and_restores_the_scale_when_disabled()
    {
        using var t = new TestEngine();
        var target = new SceneObject("Button");
        // A starting scale other than 1 shows that disabling restores the captured scale and not a
        // default.
        target.Transform.LocalScale = new Vector3(0.9f);
        // TargetValue is the scale to reach, not a factor: the peak is 1.2 and not 0.9 * 1.2 =
        // 1.08. It takes 30 steps to get there, and the next 15 lead part of the way back.
        var pulse = new SceneObject("Pulse").Add(new TweenPulseAnim { TransformForAnim = target.Transform, TargetValue = 1.2f, Duration = 0.5f });
        t.Step(30);
        Assert.Equal(1.2f, target.Transform.LocalScale.X, 2);
        t.Step(15);
        Assert.InRange(target.Transform.LocalScale.X, 0.91f, 1.19f); // on its way back
        // The scale is restored within the disabling call. The further steps then check that the
        // tween has really stopped and does not write to the target again.
        pulse.Enabled = false;
        Assert.Equal(new Vector3(0.9f), target.Transform.LocalScale);
        t.Step(30);
        Assert.Equal(new Vector3(0.9f), target.Transform.LocalScale);
    }

    /// <summary>
    /// Implements only drag, begin drag and click on purpose. Pointer enter, pointer down and end
    /// drag have no handler here, so forwarding them must have no effect.
    /// </summary>
    private sealed class Receiver : Component, IDragHandler, IBeginDragHandler, IPointerClickHandler
    {
        public readonly List<string> Calls = new();
        public void OnDrag(PointerEventData e) => Calls.Add("drag");
        public void OnBeginDrag(PointerEventData e) => Calls.Add("begin");
        public void OnPointerClick(PointerEventData e) => Calls.Add("click");
    }

    [Fact]
    public void Redirectors_pass_on_what_the_receiver_handles_and_drop_the_rest()
    {
        using var t = new TestEngine();
        var receiver = new SceneObject("Receiver").Add(new Receiver());
        var clicks = new SceneObject("Clicks").Add(new UIClickRedirector { DragReceiver = receiver });
        var drags = new SceneObject("Drags").Add(new UIDragRedirector { DragReceiver = receiver });
        var e = Drag(1f);
        clicks.OnPointerClick(e);
        clicks.OnPointerEnter(e);
        drags.OnBeginDrag(e);
        drags.OnDrag(e);
        drags.OnPointerDown(e);
        drags.OnEndDrag(e);
        // Six events went in and three came out, in the order sent: enter, down and end drag were
        // dropped without an error.
        Assert.Equal(new[] { "click", "begin", "drag" }, receiver.Calls);

        // A disabled receiver is skipped even for an event it handles, so the count stays at
        // three.
        receiver.Enabled = false;
        drags.OnDrag(e);
        Assert.Equal(3, receiver.Calls.Count);
    }

    /// <summary>
    /// Builds a 100 by 100 press area centred on the screen and two receivers, so a test can see
    /// which one got the drag. Names in the result follow the redirector's two receiver fields.
    /// </summary>
    private static (UIDelayDragRedirector Redirector, Receiver Active, Receiver Default) DelayRig(float delay)
    {
        var canvas = UIObject.CreateCanvas("Canvas");
        var obj = UIObject.Create("Press", canvas.Transform);
        obj.RectTransform().SizeDelta = new Vector2(100f, 100f);
        obj.Add(new Image());
        var active = new SceneObject("Active").Add(new Receiver());
        var fallback = new SceneObject("Default").Add(new Receiver());
        var redirector = obj.Add(new UIDelayDragRedirector { Delay = delay, ActiveDragReceiver = active, DefaultDragReceiver = fallback });
        return (redirector, active, fallback);
    }

    [Theory]
    [InlineData(0f, 640f, "active")]     // no delay: always the active receiver
    [InlineData(0.08f, 640f, "active")]  // the press rested on the object
    [InlineData(0.08f, 20f, "default")]  // the pointer slid off before the wait ended
    public void A_press_that_rests_hands_the_drag_to_the_active_receiver(float delay, float pointerXAfterPress, string expected)
    {
        using var t = new TestEngine();
        var (redirector, active, fallback) = DelayRig(delay);
        // Lets the canvas settle before the press, since the outcome depends on where the object
        // lies on screen.
        t.Step();
        var data = new PointerEventData { Position = new Vector2(640f, 360f) };
        redirector.OnPointerDown(data);
        // Moves the pointer in the same event object that the press received. The area reaches 50
        // to each side of x = 640, so 640 is still on it and 20 is well outside.
        data.Position = new Vector2(pointerXAfterPress, 360f);
        // Ten steps outlast the 0.08 second wait, so the choice of receiver is made before the
        // drag begins.
        t.Step(10);
        redirector.OnBeginDrag(data);
        redirector.OnDrag(data);
        var chosen = expected == "active" ? active : fallback;
        var other = expected == "active" ? fallback : active;
        Assert.Equal(new[] { "begin", "drag" }, chosen.Calls);
        // The whole gesture goes to one receiver; a drag must not be split or sent to both.
        Assert.Empty(other.Calls);
    }

    [Fact]
    public void The_draggable_circle_follows_the_pointer_in_its_parent_and_springs_back_keeping_the_extent()
    {
        using var t = new TestEngine();
        var canvas = UIObject.CreateCanvas("Canvas");
        var area = UIObject.Create("Area", canvas.Transform);
        area.RectTransform().SizeDelta = new Vector2(400f, 400f);
        var knob = UIObject.Create("Knob", area.Transform);
        var circle = knob.Add(new UIDraggableCircle());
        t.Step();
        // Read after the step, so it is the resting place once layout has run. The later checks
        // are relative to it.
        var start = knob.Transform.LocalPosition;

        circle.OnDrag(Drag(0f, 0f, new Vector2(690f, 330f)));
        // The parent's centre is at screen point (640, 360), so the pointer at (690, 330) becomes
        // (50, -30) in the parent. The event's Delta is zero, so the knob follows the position
        // alone.
        Assert.Equal(new Vector3(50f, -30f, 0f), knob.Transform.LocalPosition, new Vector3Comparer(1e-3f));
        circle.OnEndDrag(Drag(0f));
        Assert.Equal(start, knob.Transform.LocalPosition);
        // DragDelta outlives the spring back, so a caller can still read how far the knob was
        // pulled after the release.
        Assert.Equal(new Vector2(50f - start.X, -30f - start.Y), circle.DragDelta);
    }

    [Fact]
    public void The_drag_rect_follows_drags_and_reports_selection_and_drops()
    {
        using var t = new TestEngine();
        var rect = new SceneObject("Rect").Add(new DragAndDropRect());
        var events = new List<string>();
        rect.SelectEvent.AddListener(o => events.Add("select " + o.Name));
        rect.Drop.AddListener(o => events.Add("drop " + o.Name));
        // Selection is raised here, before any movement. The two drags add up, (5, -3) + (1, 1) =
        // (6, -2), and raise no event of their own.
        rect.OnInitializePotentialDrag(Drag(0f));
        rect.OnDrag(Drag(5f, -3f));
        rect.OnDrag(Drag(1f, 1f));
        rect.OnDrop(Drag(0f));
        Assert.Equal(new Vector3(6f, -2f, 0f), rect.Transform.LocalPosition);
        Assert.Equal(new[] { "select Rect", "drop Rect" }, events);
    }

    [Theory]
    [InlineData(false, false, 1f)]
    [InlineData(true, false, -1f)]
    [InlineData(false, true, 1f)]
    public void A_billboard_faces_the_camera_or_its_plane(bool inverted, bool plane, float towards)
    {
        using var t = new TestEngine();
        var cam = new SceneObject("Camera");
        cam.Add(new Camera());
        cam.Transform.Position = new Vector3(0f, 0f, -10f);
        var board = new SceneObject("Board").Add(new FaceCamera { Inverted = inverted, FaceCameraPlane = plane });
        // Offset by 4 to the side so the modes differ: towards the camera is about (-0.37, 0,
        // -0.93), while facing its plane is (0, 0, -1). Straight ahead of the camera both would be
        // the same.
        board.Transform.Position = new Vector3(4f, 0f, 0f);
        t.Step();
        var toCamera = Vector3.Normalize(cam.Transform.Position - board.Transform.Position);
        var expected = plane ? new Vector3(0f, 0f, -1f) : toCamera * towards;
        Assert.Equal(expected, board.Transform.Forward, new Vector3Comparer(1e-3f));
    }

    [Fact]
    public void Rotators_turn_by_time_or_by_frame()
    {
        using var t = new TestEngine();
        var timed = new SceneObject("Timed").Add(new Rotator { Axis = Vector3.UnitY, Speed = 90f });
        var framed = new SceneObject("Framed").Add(new SimpleUIRotator { RotateSpeed = new Vector3(0f, 0f, 2f) });
        // Thirty steps of 1/30 second make one second. The timed rotator turns 90 degrees per
        // second and reaches 90; the framed one adds 2 degrees per step whatever its length and
        // reaches 60.
        t.Step(30, 1f / 30f);
        Assert.Equal(90f, timed.Transform.LocalEulerAngles.Y, 1);
        Assert.Equal(60f, framed.Transform.LocalEulerAngles.Z, 1);
    }

    [Theory]
    [InlineData(0f, 0f, 1f)]
    [InlineData(0.5f, 45f, 0.5f)]
    [InlineData(1f, 90f, 0f)]
    public void A_slider_drives_its_radial_handle_and_its_gradient_fill(float value, float angle, float red)
    {
        using var t = new TestEngine();
        var canvas = UIObject.CreateCanvas("Canvas");
        var sliderObj = UIObject.Create("Slider", canvas.Transform);
        var fill = UIObject.Create("Fill", sliderObj.Transform);
        var fillImage = fill.Add(new Image());
        var handle = UIObject.Create("Handle", sliderObj.Transform).Add(new RadialSliderHandle { DefaultAngle = Vector3.Zero });
        var slider = sliderObj.Add(new Slider { FillRect = fill.RectTransform() });
        // The handle has no reference to the slider and turns only through this event.
        slider.OnValueChanged.AddListener(handle.OnSliderValueChange);
        var gradient = new Gradient();
        // The colour runs from red at 0 to blue at 1, so at value v the red part is 1 - v and the
        // blue part is v.
        gradient.SetKeys([new GradientColorKey(Color.Red, 0f), new GradientColorKey(Color.Blue, 1f)], [new GradientAlphaKey(1f, 0f)]);
        sliderObj.Add(new SliderGradientFill { Gradient = gradient });
        // Moves the slider away from the tested values first, so that setting 0 is a real change
        // as well.
        slider.Value = 0.3f;
        t.Step();

        slider.Value = value;
        t.Step();
        Assert.Equal(angle, handle.Transform.LocalEulerAngles.Z, 2);
        Assert.Equal(red, fillImage.Color.R, 2);
        Assert.Equal(1f - red, fillImage.Color.B, 2);
    }

    [Fact]
    public void The_width_controller_copies_its_root_rect_until_the_root_is_gone()
    {
        using var t = new TestEngine();
        var canvas = UIObject.CreateCanvas("Canvas");
        var root = UIObject.Create("Root", canvas.Transform);
        root.RectTransform().SizeDelta = new Vector2(300f, 120f);
        var item = UIObject.Create("Item", canvas.Transform);
        // The item never gets a LayoutElement from the test, so the controller brings it along.
        // The size is copied on adding, before any step.
        var both = item.Add(new LayoutWidthController { RootRect = root.RectTransform() });
        var element = item.GetComponent<LayoutElement>()!;
        Assert.Equal((300f, 120f), (element.PreferredWidth, element.PreferredHeight));

        var heightOnly = UIObject.Create("Row", canvas.Transform);
        heightOnly.Add(new LayoutWidthController { RootRect = root.RectTransform(), UseWidth = false });
        // With UseWidth off the preferred width keeps -1, the layout system's mark for a value
        // that is not set.
        Assert.Equal((-1f, 120f), (heightOnly.GetComponent<LayoutElement>()!.PreferredWidth, heightOnly.GetComponent<LayoutElement>()!.PreferredHeight));

        root.RectTransform().SizeDelta = new Vector2(200f, 80f);
        t.Step();
        Assert.Equal((200f, 80f), (element.PreferredWidth, element.PreferredHeight));

        EngineObject.Destroy(root);
        // Steps let the destruction take effect and the controller run without its root. It must
        // not fail, and the last copied size stays.
        t.Step(2);
        Assert.Equal((200f, 80f), (element.PreferredWidth, element.PreferredHeight));
        _ = both;
    }

    /// <summary>
    /// Treats vectors as equal when they lie within the tolerance of each other. The constant hash
    /// is needed because two nearly equal vectors must not get different hash codes.
    /// </summary>
    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        public int GetHashCode(Vector3 v) => 0;
    }
}
