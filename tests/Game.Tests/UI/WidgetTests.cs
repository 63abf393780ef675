/*
 * Tests the touch panel, the choice popup, the toggles with their groups and binders, and the
 * smart slider. Events are written into lists and compared whole, so a missing, extra or misplaced
 * event fails a test as surely as a wrong value. Bound widgets work against a small view model: a
 * binder or group reads one of its properties by name, shows it, and writes it back after a click
 * or switch. The tests call pointer handlers directly and step frames only where a component works
 * per frame.
 */
using System.Numerics;
using Corvel.UI;
using Corvel.UI.Bindings;
using Engine;
using Engine.EventSystems;
using Engine.UI;

namespace Game.Tests.UI;

public sealed class WidgetTests
{
    /// <summary>A touch panel with every event written down as text.</summary>
    private sealed class Panel : IDisposable
    {
        public readonly TestEngine T = new();
        public readonly HudDragPanel Drag;
        public readonly List<string> Seen = new();
        /// <summary>
        /// Held times sit apart from the event texts, so that Seen can be compared exactly while
        /// times are compared with a tolerance.
        /// </summary>
        public readonly List<float> Held = new();

        public Panel()
        {
            Drag = UIObject.Create("Touch", UIObject.CreateCanvas("Canvas").Transform).Add(new HudDragPanel());
            Drag.OnFingerDown += (id, _) => Seen.Add("down " + id);
            Drag.OnFingerUp += (id, _, held) => { Seen.Add("up " + id); Held.Add(held); };
            Drag.OnFingerStationary += (id, _, _) => Seen.Add("held " + id);
            Drag.OnFingerDragBegin += (id, _) => Seen.Add("begin " + id);
            Drag.OnFingerDragMove += (id, _, _) => Seen.Add("move " + id);
            Drag.OnFingerDragEnd += (id, _) => Seen.Add("end " + id);
            // The invariant culture keeps the decimal sign the same on every machine.
            Drag.OnPinch += d => Seen.Add("pinch " + d.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture));
            Drag.OnReleaseAllFingers += () => Seen.Add("release");
        }

        /// <summary>A finger down on the device and on the panel.</summary>
        public PointerEventData Finger(int id, float x, float y)
        {
            // The device needs the touch as well as the panel: with no touches on the device, the
            // panel lets go of its pointers in the next frame. PressTime uses the unscaled clock,
            // which the held time is measured against.
            T.Engine.Input.SetTouch(id, new Vector2(x, y));
            var e = new PointerEventData { PointerId = id, Position = new Vector2(x, y), PressTime = Time.UnscaledTime };
            Drag.OnPointerDown(e);
            return e;
        }

        public static void Move(PointerEventData e, float dx, float dy)
        {
            // Changes the event data only; the panel learns of it when the test passes the data to
            // a drag handler. Delta keeps its value until it is set again.
            e.Delta = new Vector2(dx, dy);
            e.Position += e.Delta;
        }

        public void Dispose() => T.Dispose();
    }

    [Fact]
    public void A_mouse_press_without_touches_is_released_at_the_next_frame_without_held_events()
    {
        using var p = new Panel();
        // No touch is set on the device, which is what makes the panel drop this pointer.
        p.Drag.OnPointerDown(new PointerEventData { PointerId = -1, Position = new Vector2(10, 10) });
        p.T.Step(3);
        // Three frames were stepped, yet the release is reported once and without an "up".
        Assert.Equal(["down -1", "release"], p.Seen);
        Assert.Equal(0, p.Drag.PointerCount);
    }

    [Fact]
    public void Held_fingers_report_every_frame_and_the_held_time_is_unscaled()
    {
        using var p = new Panel();
        // Close to a standstill: on the scaled clock 120 frames would last about 0.00002 seconds,
        // so a held time of 2 can come only from unscaled time.
        Time.TimeScale = 0.00001f;
        var a = p.Finger(0, 100, 100);
        p.Finger(3, 200, 100);
        // Pressing finger 0 again moves it to the end of the press order.
        p.Drag.OnPointerDown(a);
        p.T.Step(120);
        // Two fingers times 120 frames. The second press of finger 0 must not register it twice,
        // or this would be 360.
        Assert.Equal(240, p.Seen.Count(s => s.StartsWith("held")));
        Assert.Equal("held 0", p.Seen[^1]);
        p.Drag.OnPointerUp(a);
        Assert.Equal(2f, p.Held[0], 2);
        Assert.Equal(1, p.Drag.PointerCount);
    }

    [Fact]
    public void Two_dragging_fingers_pinch_and_a_third_makes_drags_moves_again()
    {
        using var p = new Panel();
        var a = p.Finger(0, 100, 100);
        var b = p.Finger(1, 300, 100);
        // Only finger 0 begins its drag formally. Finger 1 goes straight to OnDrag and still takes
        // part in the pinch.
        p.Drag.OnBeginDrag(a);
        // The fingers start 200 apart. Moving the left one by 50 leaves 150, a pinch of 50; a
        // positive value means they came closer.
        Panel.Move(a, 50, 0);
        p.Drag.OnDrag(a);
        a.Delta = Vector2.Zero;   // a new frame: only b moves
        // The right finger goes from 300 to 330, so the gap grows from 150 to 180 and the pinch is
        // -30.
        Panel.Move(b, 30, 0);
        p.Drag.OnDrag(b);
        var c = p.Finger(2, 500, 500);
        Panel.Move(c, 5, 5);
        p.Drag.OnDrag(c);
        p.Drag.OnEndDrag(a);
        // Closer by 50, then apart by 30; with three fingers the drag is a plain move.
        Assert.Equal(["down 0", "down 1", "begin 0", "pinch 50", "pinch -30", "down 2", "move 2", "end 0"], p.Seen);
    }

    /// <summary>
    /// Missing parameters turn into empty text and surplus ones are ignored. A null array is a
    /// different case from a short one: the template then comes back unformatted, placeholders
    /// included.
    /// </summary>
    [Theory]
    [InlineData("{0} and {1}", new[] { "a" }, "a and ")]
    [InlineData("plain", new[] { "a" }, "plain")]
    [InlineData("{0}", new[] { "a", "b" }, "a")]
    [InlineData("{1}-{0}", new[] { "a", "b" }, "b-a")]
    [InlineData("{0}", null, "{0}")]
    public void Popup_texts_format_with_missing_parameters_as_empty(string template, string[]? parameters, string expected) =>
        Assert.Equal(expected, ChoosePopupView.FormatPadded(template, parameters));

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void A_popup_choice_calls_its_handler_and_closes_unless_kept(bool keep, bool openAfter)
    {
        using var t = new TestEngine();
        var popup = UIObject.Create("Popup", UIObject.CreateCanvas("Canvas").Transform).Add(new ChoosePopupView());
        // Starts hidden, so that the active check after Open proves that Open shows it.
        popup.SceneObject.SetActive(false);
        var chosen = new List<string>();
        popup.Open(new ChoosePopupView.Data
        {
            TitleParams = ["Ann"],
            CustomData = 7,
            KeepViewOnChoice = keep,
            OnLeftСhoiceClick = v => chosen.Add("left " + v.CustomData),
            OnRightСhoiceClick = v => chosen.Add("right"),
        });
        Assert.True(popup.SceneObject.ActiveSelf);
        // One parameter for two placeholders: the second becomes empty and the space before it
        // stays.
        Assert.Equal("Hi Ann ", popup.Title("Hi {0} {1}"));
        popup.LeftСhoice();
        // The handler receives the popup and can read the CustomData given to Open. The right
        // handler must stay silent.
        Assert.Equal(["left 7"], chosen);
        Assert.Equal(openAfter, popup.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_popup_closes_itself_when_its_condition_turns_true()
    {
        using var t = new TestEngine();
        var popup = UIObject.Create("Popup", UIObject.CreateCanvas("Canvas").Transform).Add(new ChoosePopupView());
        bool done = false;
        int asked = 0;
        popup.Open(new ChoosePopupView.Data { AutoCloseCondition = () => done, PeriodicMessageParams = () => [++asked] });
        t.Step(2);
        Assert.True(popup.SceneObject.ActiveSelf);
        // Changing the flag closes nothing by itself; the popup asks its condition as frames run,
        // so one step has to follow.
        done = true;
        t.Step();
        Assert.False(popup.SceneObject.ActiveSelf);
    }

    /// <summary>A view model with a bound tab index and flag; a tab of 99 is refused.</summary>
    private sealed class Source : APropertyBindableBehaviour
    {
        private int _tab;

        [Bindable]
        public int Tab
        {
            get => _tab;
            // The throw comes before the assignment, so a refused 99 leaves the previous index in
            // place.
            set => _tab = value == 99 ? throw new InvalidOperationException("no such tab") : value;
        }

        [Bindable] public bool Flag { get; set; }
    }

    /// <summary>
    /// Builds a model, a group bound to its Tab and three toggles with indexes 0 to 2. Events
    /// receives the changes of toggle 0 alone. The caller must have a test engine running first.
    /// </summary>
    private static (Source Source, GoToggleGroup Group, List<GoToggle> Toggles, List<bool> Events) ToggleRow(int initialTab)
    {
        var canvas = UIObject.CreateCanvas("Canvas");
        var source = UIObject.Create("Model", canvas.Transform).Add(new Source { Tab = initialTab });
        var groupObj = UIObject.Create("Tabs", canvas.Transform);
        var group = groupObj.Add(new GoToggleGroup { Source = new ABinder.BindSource(source, nameof(Source.Tab)) });
        var toggles = new List<GoToggle>();
        var events = new List<bool>();
        for (int i = 0; i < 3; i++)
        {
            var o = UIObject.Create("Tab" + i, groupObj.Transform);
            var engineToggle = o.Add(new Toggle());
            // Attached before the GoToggle is added, so events raised while that one starts up
            // would be recorded too.
            if (i == 0) engineToggle.OnValueChanged.AddListener(events.Add);
            toggles.Add(o.Add(new GoToggle { ToggleGroup = group, ToggleGroupIndex = i }));
        }
        return (source, group, toggles, events);
    }

    [Fact]
    public void Setting_a_toggle_state_raises_one_event_unchanged_and_two_changed()
    {
        using var t = new TestEngine();
        var (_, _, toggles, events) = ToggleRow(1);
        // Already off, so this is the unchanged case: the event is still raised once. Switching on
        // afterwards adds two events, both with the new value.
        toggles[0].SetState(false);
        Assert.Equal([false], events);
        toggles[0].SetState(true);
        Assert.Equal([false, true, true], events);
    }

    [Fact]
    public void A_group_switches_exactly_one_toggle_on_and_writes_the_index_back()
    {
        using var t = new TestEngine();
        var (source, group, toggles, _) = ToggleRow(2);
        // The toggles were created after the group, so the model's index is applied again now that
        // they exist.
        group.Rebind();
        Assert.Equal([false, false, true], toggles.Select(x => x.State));

        // A click on one member switches the others off and carries its index to the model.
        toggles[0].OnPointerClick(new PointerEventData());
        Assert.Equal([true, false, false], toggles.Select(x => x.State));
        Assert.Equal(0, source.Tab);

        // An index no toggle has turns all off and still calls the setter.
        group.SwitchTo(5);
        Assert.All(toggles, x => Assert.False(x.State));
        Assert.Equal(5, source.Tab);

        // An exception from the model's setter has to end in the log and not come out of SwitchTo,
        // so the call below stands without a catch.
        using var log = new LogCapture();
        group.SwitchTo(99);
        Assert.Single(log.Entries, e => e.Exception is InvalidOperationException);
        Assert.Equal(5, source.Tab);

        // A disabled toggle leaves the group.
        toggles[1].Enabled = false;
        // Index 1 belongs to the toggle just disabled, which must no longer react.
        group.SwitchTo(1);
        Assert.False(toggles[1].State);
    }

    [Fact]
    public void A_toggle_without_a_group_flips_on_click()
    {
        using var t = new TestEngine();
        var o = UIObject.Create("Check", UIObject.CreateCanvas("Canvas").Transform);
        var engineToggle = o.Add(new Toggle());
        var toggle = o.Add(new GoToggle());
        toggle.OnPointerClick(new PointerEventData());
        Assert.True(toggle.State);
        // The component's state and the engine toggle beside it have to move together.
        Assert.True(engineToggle.IsOn);
        toggle.OnPointerClick(new PointerEventData());
        Assert.False(engineToggle.IsOn);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_boolean_toggle_binder_shows_and_writes_the_flag_reversed_when_asked(bool revert)
    {
        using var t = new TestEngine();
        var canvas = UIObject.CreateCanvas("Canvas");
        var source = UIObject.Create("Model", canvas.Transform).Add(new Source { Flag = true });
        var o = UIObject.Create("Check", canvas.Transform);
        o.Add(new Toggle());
        var toggle = o.Add(new GoToggle());
        o.Add(new GoToggleBooleanBinder { Source = new ABinder.BindSource(source, nameof(Source.Flag)), Revert = revert });
        // The flag starts true, so the toggle shows true normally and false when reversed.
        Assert.Equal(!revert, toggle.State);

        toggle.OnPointerClick(new PointerEventData());
        Assert.Equal(revert, toggle.State);
        // False in both cases: normally the click turns the toggle off and that is written as it
        // is; reversed, it turns the toggle on and the opposite is written.
        Assert.False(source.Flag);
    }

    [Fact]
    public void A_toggle_group_binder_turns_on_the_child_at_the_index_and_reports_the_one_turned_on()
    {
        using var t = new TestEngine();
        var canvas = UIObject.CreateCanvas("Canvas");
        var source = UIObject.Create("Model", canvas.Transform).Add(new Source { Tab = 1 });
        var groupObj = UIObject.Create("Choices", canvas.Transform);
        var engineGroup = groupObj.Add(new ToggleGroup());
        var toggles = new List<Toggle>();
        for (int i = 0; i < 3; i++) toggles.Add(UIObject.Create("Choice" + i, groupObj.Transform).Add(new Toggle()));
        // Added last, when the choices already exist. It shows index 1 at once, without a Rebind.
        var binder = groupObj.Add(new ToggleGroupBinder { Source = new ABinder.BindSource(source, nameof(Source.Tab)) });
        Assert.Equal([false, true, false], toggles.Select(x => x.IsOn));

        // The engine's group turns the old choice off, while the binder reports the index of the
        // new one to the model.
        toggles[2].IsOn = true;
        Assert.Equal(2, source.Tab);
        Assert.False(toggles[1].IsOn);
        source.Tab = 0;
        // Tab is a plain property that announces nothing, so the test asks for the new value to be
        // shown.
        binder.Rebind();
        Assert.Equal([true, false, false], toggles.Select(x => x.IsOn));
    }

    [Fact]
    public void A_smart_slider_clamps_steps_and_parses_its_value()
    {
        using var t = new TestEngine();
        var obj = UIObject.Create("Amount", UIObject.CreateCanvas("Canvas").Transform);
        var slider = UIObject.Create("Slider", obj.Transform).Add(new Slider());
        var smart = obj.Add(new SmartSlider());
        var changes = new List<(ulong, long)>();
        smart.OnValueChanged += (v, d, _) => changes.Add((v, d));

        // The wanted value 50 lies above the maximum 10 and is clamped to it; 2 is the minimum.
        smart.Init(10, 2, 50);
        Assert.Equal(10ul, smart.Value);
        Assert.Equal((2f, 10f), (slider.MinValue, slider.MaxValue));
        Assert.False(smart.CanIncrease);
        // At the maximum this does nothing and raises no event. The Decrease after it goes from 10
        // to 9.
        smart.Increase();
        smart.Decrease();
        Assert.Equal("9", smart.ValueText);
        // A fraction is cut off, not rounded: 3.7 gives 3.
        smart.SliderProgress = 3.7f;
        Assert.Equal(3ul, smart.Value);
        // Text is clamped like the other inputs, so 0 becomes the minimum 2. The negative text
        // further down is no valid number for an unsigned value and throws, leaving 2 in place.
        smart.ValueText = "0";
        Assert.Equal(2ul, smart.Value);
        Assert.False(smart.CanDecrease);
        smart.Decrease();
        Assert.Throws<FormatException>(() => smart.ValueText = "-4");
        Assert.Equal(2ul, smart.Value);
        smart.ValueText = "2";   // unchanged: no event
        // Each pair holds the new value and its difference from the one before, starting from 0.
        // The differences add up to the final value: 10 - 1 - 6 - 1 = 2.
        Assert.Equal([(10ul, 10L), (9ul, -1L), (3ul, -6L), (2ul, -1L)], changes);

        // A direct write bypasses the clamp and the event.
        smart.Value = 400;
        Assert.Equal("10", smart.MaxValueText);
        Assert.Equal(4, changes.Count);
    }
}
