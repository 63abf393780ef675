/*
 * Checks the binders that turn clicks, presses and pointer events into calls of methods found by
 * name on a target component. CommandModel offers methods that can and cannot be bound and writes
 * each call to its Log, which the tests read. MakeButton puts a button and its click binder on one
 * object; the pointer binders are driven by direct handler calls or through ExecuteEvents. Time
 * matters in many tests, because clicks are refused shortly after enable and again shortly after
 * an accepted click, so frames are stepped before a click that should count. Tests that subscribe
 * to static events remove their handlers in a finally block.
 */
using Corvel.GameWorld.Core;
using Corvel.UI.Bindings;
using Engine;
using Engine.EventSystems;
using Engine.Tasks;
using Engine.UI;

namespace Larkmoor.Tests.Bindings;

/// <summary>
/// The byte base and the gap at 2 matter to the tests: "3" selects Back, and "256" does not fit the
/// underlying type.
/// </summary>
public enum Door : byte { Front = 1, Back = 3 }

/// <summary>
/// Exists so that CommandModel can override a marked method, which a lookup by name could otherwise
/// find twice.
/// </summary>
public class CommandBase : APropertyBindableBehaviour
{
    public List<string> Log { get; } = new();

    [Callable] public virtual void Open() => Log.Add("base open");
}

/// <summary>
/// The order of the overloads is part of the test data: the unmarked Pick and the First that cannot
/// be bound are declared ahead of the ones they compete with.
/// </summary>
public sealed class CommandModel : CommandBase
{
    [Callable] public override void Open() => Log.Add("open");
    public void Pick() => Log.Add("unmarked pick");
    [Callable] public void Pick(int slot) => Log.Add("pick " + slot);
    [Callable] public void Choose(Door door) => Log.Add("door " + door);
    [Callable] public void Say(string text) => Log.Add("say '" + text + "'");
    /// <summary>
    /// With an empty context the argument is the object that carries the binder, not the target.
    /// </summary>
    [Callable] public void Own(SceneObject o) => Log.Add("own " + o.Name);
    [Callable] public void Twice(int a, int b) => Log.Add("twice");
    /// <summary>
    /// A Color cannot be read from the context, so choosing this overload makes the whole bind
    /// fail.
    /// </summary>
    [Callable] public void First(Color c) => Log.Add("first");
    [Callable] public void First() => Log.Add("second");
    /// <summary>
    /// Awaiting a completed task continues at once, so the method has already failed when it
    /// returns. The exception sits in the task and is not thrown at the caller.
    /// </summary>
    [Callable] public async Task Fail() { await Task.CompletedTask; throw new InvalidOperationException("async boom"); }
    [Callable] public int Returns() => 1;
}

public class CommandBinderTests
{
    /// <summary>
    /// Target, method and context are set before Add, because the command is looked up when the
    /// binder is created.
    /// </summary>
    private static (ButtonClickBinder Binder, Button Button) MakeButton(Component target, string method, string context = "", string name = "PlayButton", bool doubleClick = false)
    {
        var o = BindingFixture.Ui(name);
        var button = o.Add(new Button());
        var binder = o.Add(new ButtonClickBinder { Target = target, MethodName = method, Context = context, DoubleClickMode = doubleClick });
        return (binder, button);
    }

    /// <summary>
    /// The columns are method, context and expected log entry. A null entry means that the bind
    /// fails with a warning and the command does nothing.
    /// </summary>
    public static TheoryData<string, string, string?> Commands => new()
    {
        { "Open", "", "open" },            // the override is listed once
        { "Pick", "3", "pick 3" },         // the unmarked overload is passed over
        { "Pick", " -2 ", "pick -2" },
        { "Pick", "", null },
        { "Pick", "2.5", null },
        { "Choose", "3", "door Back" },
        { "Say", "", "say ''" },
        { "Say", "hi", "say 'hi'" },
        { "Own", "", "own PlayButton" },
        { "Twice", "1", null },
        { "First", "", null },             // the first marked overload wins even though it cannot be bound
        { "Missing", "", null },
    };

    [Theory]
    [MemberData(nameof(Commands))]
    public void Commands_resolve_by_name_with_their_constant_argument(string method, string context, string? expected)
    {
        using var f = new BindingFixture();
        var vm = f.Source<CommandModel>("Model");
        var (binder, _) = MakeButton(vm, method, context);
        // Sixty frames of 1/60 s make one second, so the refusal of clicks just after enable
        // cannot be what keeps a command from running.
        f.Step(60);
        binder.Do();
        Assert.Equal(expected == null ? Array.Empty<string>() : new[] { expected }, vm.Log);
        var warning = "[CallBinder] - Bind Init Fail: source object PlayButton, target Model -> " + method;
        Assert.Equal(expected == null, f.Log.Entries.Any(e => e.Level == LogLevel.Warning && e.Message == warning));
    }

    /// <summary>
    /// An enumeration argument must be a number that fits its type, so the name "Front" and the
    /// value 256 are both rejected. Returns is rejected for its int result, whatever the context.
    /// </summary>
    [Theory]
    [InlineData("Choose", "Front")]
    [InlineData("Choose", "256")]
    [InlineData("Returns", "")]
    public void Unreadable_enumeration_arguments_and_results_fail_at_creation(string method, string context)
    {
        using var f = new BindingFixture();
        var vm = f.Source<CommandModel>("Model");
        var (binder, _) = MakeButton(vm, method, context);
        // Checked before the first call of Do: the failure belongs to creation and is logged as an
        // exception, unlike the warning for a command that cannot be resolved.
        Assert.Contains(f.Log.Entries, e => e.Level == LogLevel.Exception);
        f.Step(60);
        binder.Do();
        Assert.Empty(vm.Log);
    }

    [Fact]
    public void An_async_command_is_started_and_its_failure_goes_to_the_unobserved_report()
    {
        using var f = new BindingFixture();
        var vm = f.Source<CommandModel>("Model");
        var (binder, _) = MakeButton(vm, "Fail");
        var seen = new List<Exception>();
        void Handler(Exception e) => seen.Add(e);
        // The event is static, so a handler left behind would also collect failures from later
        // tests.
        FrameTask.UnobservedException += Handler;
        try
        {
            f.Step(60);
            binder.Do();
            // Read with no frame stepped in between: the task had already failed when Do got it
            // back, so the report comes at once.
            Assert.Equal("async boom", Assert.Single(seen).Message);
        }
        finally
        {
            FrameTask.UnobservedException -= Handler;
        }
    }

    /// <summary>
    /// In single mode 1.25 is refused and does not restart the timeout, so 1.5 is accepted exactly
    /// 0.5 s after 1.0, while 1.875 comes only 0.375 s after 1.5. In double mode the window runs
    /// from the arming click at 10.0 and accepted clicks do not move it: 10.5 lies on its edge, and
    /// 11.0 is outside and arms again.
    /// </summary>
    [Theory]
    // Single mode, timeout 0.5 s, enabled long before.
    [InlineData(false, new[] { 1.0f, 1.25f, 1.5f, 1.875f }, "+-+-")]
    // Double mode: arm, accept inside the window (its edge included), arm again after it.
    [InlineData(true, new[] { 10.0f, 10.25f, 10.5f, 11.0f }, "-++-")]
    public void The_click_guard_accepts_by_unscaled_time(bool doubleClick, float[] clicks, string expected)
    {
        using var f = new BindingFixture();
        var vm = f.Source<CommandModel>("Model");
        var (binder, button) = MakeButton(vm, "Open", doubleClick: doubleClick);
        Time.TimeScale = 0.00001f; // the pause: the guard does not slow down with the game
        var result = "";
        // The click times are multiples of 0.125, which binary fractions hold exactly, so the
        // clock lands on them and the edge at 0.5 s is not blurred by rounding.
        foreach (var at in clicks)
        {
            while (Time.UnscaledTime < at) f.Step(1, 0.125f);
            int before = vm.Log.Count;
            button.OnClick.Invoke();
            // A click counts as accepted if the command has written to the log, so an arming click
            // shows as "-".
            result += vm.Log.Count > before ? "+" : "-";
        }
        Assert.Equal(expected, result);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Clicks_right_after_enable_are_refused_without_touching_the_click_time(bool doubleClick)
    {
        using var f = new BindingFixture();
        var vm = f.Source<CommandModel>("Model");
        var (binder, button) = MakeButton(vm, "Open", doubleClick: doubleClick);
        // Five seconds pass first, so the refusal below can come only from the new enable.
        f.Step(40, 0.125f);
        binder.Enabled = false;
        binder.Enabled = true;
        f.Step(1, 0.125f);
        // Comes 0.125 s after the enable and must leave no trace. If its time were kept, the next
        // click would be refused in single mode, and in double mode both later clicks would be
        // accepted.
        button.OnClick.Invoke();
        Assert.Empty(vm.Log);
        f.Step(1, 0.125f);
        button.OnClick.Invoke(); // 0.25 s after the enable: accepted (single) or arming (double)
        button.OnClick.Invoke();
        // Both modes end at one call: single mode accepts the first click and refuses the second,
        // double mode arms on the first and accepts the second.
        Assert.Single(vm.Log);
    }

    [Fact]
    public void Accepted_clicks_report_the_buttons_nice_name_even_without_a_command()
    {
        using var f = new BindingFixture();
        var events = new List<(string Name, string? Str1, string? Str2)>();
        void Handler(string name, double v1, double v2, string? s1, string? s2, Dictionary<string, object>? data) => events.Add((name, s1, s2));
        Analytics.RaiseEvent += Handler;
        try
        {
            // "Missing" resolves to no command, so the event can come only from the click itself.
            var (binder, button) = MakeButton(f.Source<CommandModel>(), "Missing", name: "ShopButton");
            f.Step(60);
            button.OnClick.Invoke();
            button.OnClick.Invoke(); // refused: nothing reported
            // The reported name is "Shop", the object name "ShopButton" without its suffix.
            Assert.Equal(new[] { ("UIAction", (string?)"Shop", (string?)"") }, events);
        }
        finally
        {
            Analytics.RaiseEvent -= Handler;
        }
    }

    /// <summary>
    /// The word "Button" is cut from the end of the name. If nothing is left, the parent's name is
    /// used, where it is cut from the front as well: "ButtonBack" gives "Back". A lower-case
    /// "button" standing alone also falls back to the parent, but "button_ok" stays whole. Without
    /// a parent the result is empty.
    /// </summary>
    [Theory]
    [InlineData("PlayButton", null, "Play")]
    [InlineData("CloseButton", null, "Close")]
    [InlineData("button", "Shop", "Shop")]
    [InlineData("Button", "ButtonBack", "Back")]
    [InlineData("button_ok", null, "button_ok")]
    [InlineData("Button", null, "")]
    public void Nice_names(string name, string? parent, string expected)
    {
        using var f = new BindingFixture();
        var p = parent == null ? null : new SceneObject(parent);
        var o = new SceneObject(name, null, p?.Transform);
        Assert.Equal(expected, ButtonClickBinder.GetButtonNiceName(o.Transform));
    }

    [Fact]
    public void A_destroyed_click_binder_leaves_the_button()
    {
        using var f = new BindingFixture();
        var (binder, button) = MakeButton(f.Source<CommandModel>(), "Open");
        Assert.Equal(1, button.OnClick.ListenerCount);
        // DestroyImmediate takes effect during the call, so the listener count can be read without
        // stepping a frame.
        EngineObject.DestroyImmediate(binder);
        Assert.Equal(0, button.OnClick.ListenerCount);
    }

    /// <summary>
    /// Shared by the press and click tests, which only pass it on.
    /// </summary>
    private static readonly PointerEventData Pointer = new() { Button = MouseButton.Left };

    [Theory]
    [InlineData(0.25f, false, 1)]   // a short tap runs on release
    [InlineData(2f, false, 1)]      // a long hold runs once, after the delay, not again on release
    [InlineData(0.125f, true, 0)]   // a drag cancels
    public void Press_commands_run_once_per_press(float hold, bool drag, int expected)
    {
        using var f = new BindingFixture();
        var vm = f.Source<CommandModel>();
        var binder = new SceneObject("Hold").Add(new PointerDownBinder { Target = vm, MethodName = "Open", DelaySeconds = 0.5f });
        binder.OnPointerDown(Pointer);
        // Steps of 0.125 s add up exactly: a hold of 0.25 s is two frames and stays under the
        // delay of 0.5 s, while a hold of 2 s is sixteen frames and passes it.
        for (float t = 0; t < hold; t += 0.125f) f.Step(1, 0.125f);
        if (drag) binder.OnBeginDrag(Pointer);
        // Taken before the release, to tell a run caused by the delay from one caused by letting
        // go.
        int atRelease = vm.Log.Count;
        binder.OnPointerUp(Pointer);
        // More than the delay passes after the release, so a command still waiting from a tap or a
        // cancelled press would show up in the count.
        f.Step(10, 0.125f);
        Assert.Equal(expected, vm.Log.Count);
        if (hold > 1f) Assert.Equal(1, atRelease);
    }

    /// <summary>
    /// The count is press, repeats and release together. Holding 1 s without delay gives 1 + 4 + 1
    /// = 6. With a delay the press itself runs nothing, and the first run comes when the delay
    /// ends.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, false, 2)]           // tap: press and release
    [InlineData(1f, 0f, false, 6)]           // press, every 0.25 s of the hold, release
    [InlineData(1f, 0.5f, false, 4)]         // after the delay: at 0.5 and 0.75 and 1.0, then release
    [InlineData(0.25f, 0.5f, true, 0)]       // a drag inside the delay cancels everything
    [InlineData(0.75f, 0.5f, true, 4)]       // a later drag changes nothing: 0.5, 0.75, 1.0 and release
    public void Held_presses_repeat_their_command(float hold, float delay, bool dragAtEnd, int expected)
    {
        using var f = new BindingFixture();
        var vm = f.Source<CommandModel>();
        var binder = new SceneObject("Repeat").Add(new PointerDownPeriodicalBinder
        {
            Target = vm, MethodName = "Open", Period = 0.25f, DelaySeconds = delay,
        });
        binder.OnPointerDown(Pointer);
        // A period of 0.25 s is exactly 16 of these frames, so a repeat due at the end of the hold
        // still falls inside the loop.
        for (float t = 0; t < hold; t += 1f / 64f) f.Step(1, 1f / 64f);
        if (dragAtEnd)
        {
            binder.OnBeginDrag(Pointer);
            if (hold > delay) f.Step(16, 1f / 64f); // repeats go on after a late drag
        }
        binder.OnPointerUp(Pointer);
        Assert.Equal(expected, vm.Log.Count);
    }

    [Fact]
    public void Pointer_click_and_release_binders_run_their_commands()
    {
        using var f = new BindingFixture();
        var vm = f.Source<CommandModel>();
        var o = new SceneObject("Target");
        var click = o.Add(new PointerClickBinder { Target = vm, MethodName = "Pick", Context = "1" });
        var up = o.Add(new PointerUpBinder { Target = vm, MethodName = "Pick", Context = "2" });
        // Both binders sit on one object, so the log also shows that neither answers the other's
        // event.
        ExecuteEvents.Execute(o, Pointer, ExecuteEvents.PointerClick);
        ExecuteEvents.Execute(o, Pointer, ExecuteEvents.PointerUp);
        Assert.Equal(new[] { "pick 1", "pick 2" }, vm.Log);
    }

    /// <summary>
    /// The button is interactable when value and revert differ: true with revert gives false, and
    /// false with revert gives true.
    /// </summary>
    [Theory]
    [InlineData(true, false, true)]
    [InlineData(true, true, false)]
    [InlineData(false, true, true)]
    public void Button_enabled_binder_follows_its_bool(bool value, bool revert, bool interactable)
    {
        using var f = new BindingFixture();
        var store = f.Source<BindableDataStore>();
        store.SetValue("on", value);
        var o = BindingFixture.Ui("Btn");
        var button = o.Add(new Button());
        // The third argument is the key handed to GetBoolean, so the binder follows one entry of
        // the store.
        o.Add(new ButtonEnabledBinder { Source = new(store, "GetBoolean", "on"), Revert = revert });
        Assert.Equal(interactable, button.Interactable);
        store.SetValue("on", !value);
        store.RebindAll();
        Assert.Equal(!interactable, button.Interactable);
    }

    [Fact]
    public void The_data_store_toggler_flips_its_key_and_rebinds_the_store()
    {
        using var f = new BindingFixture();
        var store = f.Source<BindableDataStore>();
        var shown = new SceneObject("Shown").Add(new Probe<bool> { Source = new(store, "GetBoolean", "sound") });
        var o = BindingFixture.Ui("Toggle");
        var button = o.Add(new Button());
        o.Add(new ButtonClickDataStoreBooleanToggler { Store = store, KeyToBoolean = "sound" });
        // The key has not been set yet and counts as false, so the first click makes it true.
        button.OnClick.Invoke();
        Assert.True(shown.Value);
        // A number is read as a truth value: 5 counts as true, so the next click turns it to
        // false.
        store.SetValue("sound", 5);
        button.OnClick.Invoke();
        Assert.False(shown.Value);
    }

    /// <summary>
    /// Implements both receiver interfaces, so one list shows how drag and drop events follow each
    /// other.
    /// </summary>
    private sealed class DropReceiver : Component, IDropEventsReceiver, IDragEventsReceiver
    {
        public List<string> Seen { get; } = new();
        public void OnDrop(DropEventsRedirector r, PointerEventData e) => Seen.Add("drop");
        public void OnDragEnter(DropEventsRedirector r, PointerEventData e) => Seen.Add("enter");
        public void OnDragExit(DropEventsRedirector r, PointerEventData e) => Seen.Add("exit");
        public void OnBeginDrag(DragEventsRedirector r, PointerEventData e) => Seen.Add("begin");
        public void OnDrag(DragEventsRedirector r, PointerEventData e) => Seen.Add("drag");
        public void OnEndDrag(DragEventsRedirector r, PointerEventData e) => Seen.Add("end");
    }

    [Fact]
    public void Redirectors_pass_drag_and_drop_events_to_their_receiver()
    {
        using var f = new BindingFixture();
        var receiver = new SceneObject("Receiver").Add(new DropReceiver());
        var slot = new SceneObject("Slot").Add(new DropEventsRedirector { Receiver = receiver });
        var card = new SceneObject("Card").Add(new DragEventsRedirector { Receiver = receiver });
        // Hovering is passed on only while something is dragged. Of the eight calls below, the
        // enter and the exit made with this idle event leave no entry, so six remain.
        var idle = new PointerEventData();
        var dragging = new PointerEventData { IsDragging = true, PointerDrag = card.SceneObject };

        slot.OnPointerEnter(idle);
        card.OnBeginDrag(dragging);
        card.OnDrag(dragging);
        slot.OnPointerEnter(dragging);
        slot.OnDrop(dragging);
        slot.OnPointerExit(dragging);
        card.OnEndDrag(dragging);
        slot.OnPointerExit(idle);
        Assert.Equal(new[] { "begin", "drag", "enter", "drop", "exit", "end" }, receiver.Seen);

        // The receiver here is the card's redirector and not a DropReceiver. The drop must end
        // quietly, and the first receiver must not hear of it.
        var deaf = new SceneObject("Deaf").Add(new DropEventsRedirector { Receiver = card });
        deaf.OnDrop(dragging);
        Assert.Equal(6, receiver.Seen.Count);
    }
}
