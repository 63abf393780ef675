/*
 * Checks binders between a FormModel and toggles, text fields, sliders and the property bar, most
 * of them in both directions. Make builds the widget, runs its setup and then adds the binder,
 * which binds at once when the model is ready. The test then changes either the model, followed by
 * a rebind, or the widget, as a player would, and inspects the other side. Some model setters also
 * record into Writes, which reveals unwanted echoes of a bind. Bar assembles the several widgets
 * of the property bar, and its tests compare the drawn values, colours and label texts.
 */
using Corvel.UI.Bindings;
using Engine;
using Engine.UI;

namespace Larkmoor.Tests.Bindings;

/// <summary>
/// Each named perk is a single bit, so a toggle can set or clear one without touching the others.
/// </summary>
[Flags]
public enum Perks { None = 0, Fast = 1, Kind = 2, Tidy = 4 }

public sealed class FormModel : APropertyBindableBehaviour
{
    [Bindable] public bool Music { get; set; }
    [Bindable] public Perks Perks { get; set; }
    /// <summary>
    /// Has no storage of its own: reading and writing go to Perks, so both properties always agree.
    /// </summary>
    [Bindable] public int PerkBits { get => (int)Perks; set => Perks = (Perks)value; }
    [Bindable] public string? Nick { get; set; } = "";
    [Bindable] public float Volume { get; set; }
    [Bindable] public int Level { get; set; }
    [Bindable] public float Max { get; set; } = 1f;
    [Bindable] public int MaxInt { get; set; } = 10;
    [Bindable] public DeltaProp Bar { get; set; }
    /// <summary>
    /// Receives each value assigned to Loud, Steps and Level01, whether by a binder or by the test
    /// itself. Tests therefore clear it after their own assignments and before the action they
    /// measure.
    /// </summary>
    public List<object> Writes { get; } = new();

    [Bindable] public bool Loud { get => _loud; set { _loud = value; Writes.Add(value); } }
    private bool _loud;
    [Bindable] public int Steps { get => _steps; set { _steps = value; Writes.Add(value); } }
    private int _steps;
    [Bindable] public float Level01 { get => _level01; set { _level01 = value; Writes.Add(value); } }
    private float _level01;

    public void Rebind(string name) => RebindProperty(name);
}

public class InputWidgetBinderTests
{
    /// <summary>
    /// The order matters: setup must run before the binder is added, so that slider limits are in
    /// place when the first value arrives, and Source must be set before Add because Add may bind
    /// immediately.
    /// </summary>
    private static (TWidget Widget, TBinder Binder) Make<TWidget, TBinder>(FormModel vm, string member, TBinder binder, Action<TWidget>? setup = null)
        where TWidget : Component, new() where TBinder : ABinder
    {
        var o = BindingFixture.Ui(member);
        var w = o.Add(new TWidget());
        setup?.Invoke(w);
        binder.Source = new ABinder.BindSource(vm, member);
        return (w, o.Add(binder));
    }

    [Fact]
    public void Toggles_show_the_value_and_write_the_players_changes_back()
    {
        using var f = new BindingFixture();
        var vm = f.Source<FormModel>();
        vm.MakeBindUnready();
        // Revert applies in both directions: Music = true shows the toggle off, and switching the
        // toggle on writes false back.
        var (toggle, _) = Make<Toggle, ToggleBooleanBinder>(vm, "Music", new ToggleBooleanBinder { Revert = true });
        vm.Music = true;
        vm.MakeBindReadyAndRebindAll();
        Assert.False(toggle.IsOn);
        toggle.IsOn = true;
        Assert.False(vm.Music);
        vm.Music = true;
        vm.Rebind("Music");
        Assert.False(toggle.IsOn);
        vm.Music = false;
        vm.RebindAll();
        Assert.True(toggle.IsOn);
    }

    /// <summary>
    /// Turning on ORs the bits in: 3 | 4 = 7. Turning off masks them out: 7 &amp; ~4 = 3. With no
    /// bits to test, the toggle shows on, and turning it off leaves 7 as it was.
    /// </summary>
    [Theory]
    [InlineData(3, 4, false, true, 7)]
    [InlineData(7, 4, true, false, 3)]
    [InlineData(7, 0, true, false, 7)]
    public void Flag_toggles_set_and_clear_their_bits(int flags, int bits, bool shownOn, bool turnOn, int written)
    {
        using var f = new BindingFixture();
        var vm = f.Source<FormModel>();
        vm.PerkBits = flags;
        var (toggle, _) = Make<Toggle, ToggleEnumFlagBinder>(vm, "PerkBits", new ToggleEnumFlagBinder { Value = bits });
        Assert.Equal(shownOn, toggle.IsOn);
        toggle.IsOn = turnOn;
        Assert.Equal(written, vm.PerkBits);
    }

    [Fact]
    public void Enumeration_flags_bind_to_the_flag_toggle_through_their_int_form()
    {
        using var f = new BindingFixture();
        var vm = f.Source<FormModel>();
        vm.Perks = Perks.Fast | Perks.Tidy;
        // The enumeration property reads as an int, and its setter takes an int through the underlying type.
        var (toggle, _) = Make<Toggle, ToggleEnumFlagBinder>(vm, "Perks", new ToggleEnumFlagBinder { Value = (int)Perks.Tidy });
        Assert.True(toggle.IsOn);
        // The flags hold 1 + 4 = 5; removing Tidy leaves 1, which is Fast.
        toggle.IsOn = false;
        Assert.Equal(Perks.Fast, vm.Perks);
    }

    [Fact]
    public void Text_fields_pass_typing_to_the_setter_but_not_their_own_binds()
    {
        using var f = new BindingFixture();
        var vm = f.Source<FormModel>();
        vm.Nick = "ann";
        var (field, _) = Make<InputField, InputBinder>(vm, "Nick", new InputBinder());
        Assert.Equal("ann", field.Value);
        var writes = new List<string>();
        // Attached after the first bind, so "ann" is not recorded. The "bo" in the expected list
        // shows that a later bind does raise the field's change event, which other listeners will
        // see.
        field.OnValueChanged.AddListener(writes.Add);
        vm.Nick = "bo";
        vm.RebindAll();
        Assert.Equal("bo", field.Value);
        field.Value = "b";
        field.Value = "bob";
        Assert.Equal("bob", vm.Nick);
        Assert.Equal(new[] { "bo", "b", "bob" }, writes);
    }

    [Fact]
    public void Sliders_set_directly_without_echo_and_animate_with_each_step_written_back()
    {
        using var f = new BindingFixture();
        var vm = f.Source<FormModel>();
        var (slider, binder) = Make<Slider, SliderBinder>(vm, "Level01", new SliderBinder { UseTween = true, TweenTime = 0.5f, TweenEaseType = Engine.Tweens.Ease.Linear });
        Assert.Empty(vm.Writes); // 0 to 0: nothing to do

        vm.Level01 = 0.0005f; // a tiny change is set at once and not echoed
        // The assignment above has recorded itself; without clearing, it would look like an echo
        // from the slider.
        vm.Writes.Clear();
        vm.RebindAll();
        Assert.Equal(0.0005f, slider.Value);
        Assert.Empty(vm.Writes);

        vm.Level01 = 0.5f;
        vm.Writes.Clear();
        vm.RebindAll();
        // Fifteen steps of 1/60 s are 0.25 s, half of the tween time. With linear easing the
        // slider should be near 0.25, and the range allows for a frame more or less.
        f.Step(15, 1f / 60f);
        Assert.InRange(slider.Value, 0.2f, 0.3f);
        vm.RebindAll(); // the written-back steps do not restart the animation
        // Brings the total to 35 steps, about 0.58 s, which is past the 0.5 s the animation needs.
        f.Step(20, 1f / 60f);
        Assert.Equal(0.5f, slider.Value, 5);
        Assert.True(vm.Writes.Count > 5);
        Assert.False(binder.IsAnimating);

        slider.Value = 0.9f; // the player
        // With the animation over, a change of the slider counts as the player's and reaches the
        // model.
        Assert.Equal(0.9f, vm.Level01);
    }

    [Fact]
    public void A_new_slider_animation_stops_the_running_one()
    {
        using var f = new BindingFixture();
        var vm = f.Source<FormModel>();
        var (slider, _) = Make<Slider, SliderBinder>(vm, "Volume", new SliderBinder { UseTween = true, TweenTime = 1f });
        vm.Volume = 1f;
        vm.RebindAll();
        f.Step(10);
        // Changes the target while the first animation is still on its way to 1. If that one kept
        // running, both would write to the slider and it might not settle at 0.2.
        vm.Volume = 0.2f;
        vm.RebindAll();
        f.Step(120);
        Assert.Equal(0.2f, slider.Value, 5);
    }

    [Fact]
    public void Bool_and_int_sliders_write_back_only_after_the_first_bind()
    {
        using var f = new BindingFixture();
        var vm = f.Source<FormModel>();
        vm.Loud = true;
        vm.Writes.Clear();
        var (boolSlider, _) = Make<Slider, SliderBooleanBinder>(vm, "Loud", new SliderBooleanBinder());
        Assert.Equal(1f, boolSlider.Value);
        Assert.Empty(vm.Writes);
        // The limit is exclusive: exactly 0.5 still writes false, and only a value above it writes
        // true.
        boolSlider.Value = 0.5f;
        boolSlider.Value = 0.51f;
        Assert.Equal(new object[] { false, true }, vm.Writes);

        vm.Writes.Clear();
        vm.Steps = 3;
        vm.Writes.Clear();
        // The range reaches below zero so that rounding of negative values can be checked too.
        var (intSlider, _) = Make<Slider, SliderInt32Binder>(vm, "Steps", new SliderInt32Binder(), s => { s.MinValue = -5; s.MaxValue = 5; });
        Assert.Equal(3f, intSlider.Value);
        Assert.Empty(vm.Writes);
        intSlider.Value = 2.9f;
        // Conversion drops the fraction towards zero, so -2.9 gives -2; rounding down would have
        // given -3.
        intSlider.Value = -2.9f;
        Assert.Equal(new object[] { 2, -2 }, vm.Writes);

        vm.Writes.Clear();
        var (readonlySlider, _) = Make<Slider, SliderInt32Binder>(vm, "Steps", new SliderInt32Binder { Readonly = true }, s => s.MaxValue = 10);
        readonlySlider.Value = 7f;
        Assert.Empty(vm.Writes);
        // A read-only binder does not subscribe to the slider at all, as opposed to subscribing
        // and ignoring the events.
        Assert.Equal(0, readonlySlider.OnValueChanged.ListenerCount);
    }

    [Fact]
    public void Slider_limits_follow_their_bound_values()
    {
        using var f = new BindingFixture();
        var vm = f.Source<FormModel>();
        vm.Level = 2;
        vm.Max = 4f;
        var o = BindingFixture.Ui("Slider");
        var slider = o.Add(new Slider());
        // Both limit binders sit on the slider's own object and take different model properties;
        // the int Level arrives as the float 2.
        o.Add(new SliderMaxValueBinder { Source = new(vm, "Max") });
        o.Add(new SliderMinValueInt32Binder { Source = new(vm, "Level") });
        Assert.Equal((2f, 4f), (slider.MinValue, slider.MaxValue));
        var o2 = BindingFixture.Ui("Slider2");
        var slider2 = o2.Add(new Slider());
        o2.Add(new SliderMaxValueInt32Binder { Source = new(vm, "MaxInt") });
        Assert.Equal(10f, slider2.MaxValue);
        vm.MaxInt = 20;
        vm.RebindAll();
        Assert.Equal(20f, slider2.MaxValue);
    }

    /// <summary>
    /// Collects the widgets of one bar so that a test can read them after binding. The fields start
    /// as null and are filled by Bar before it returns the object.
    /// </summary>
    private sealed class BarFixture
    {
        public Slider Top = null!, Bottom = null!, Max = null!;
        public Image Fill = null!;
        public Text MinMax = null!, Value = null!, Delta = null!;
        public PropertyBarSliderBinder Binder = null!;
    }

    /// <summary>
    /// Pure green and red make the label markup easy to predict: 00FF00 for More and FF0000 for
    /// Less.
    /// </summary>
    private static readonly Color More = new(0, 1, 0);
    private static readonly Color Less = new(1, 0, 0);

    /// <summary>
    /// Top shares the binder's object and Bottom sits two levels below it. Neither is passed to the
    /// binder, so it has to find them in the hierarchy, and both must exist before it is added. The
    /// remaining widgets live on separate objects and are handed over explicitly.
    /// </summary>
    private static BarFixture Bar(FormModel vm, bool revertBars = false, bool labelCur = false, bool withDelta = true, bool tween = false)
    {
        var o = BindingFixture.Ui("Bar");
        var b = new BarFixture { Top = o.Add(new Slider()) };
        var child = BindingFixture.Ui("Inner", BindingFixture.Ui("Row", o.Transform).Transform);
        b.Bottom = child.Add(new Slider());
        b.Max = BindingFixture.Ui("Max").Add(new Slider());
        b.Fill = BindingFixture.Ui("Fill").Add(new Image());
        b.MinMax = BindingFixture.Ui("MinMax").Add(new Text());
        b.Value = BindingFixture.Ui("Value").Add(new Text());
        b.Delta = BindingFixture.Ui("Delta").Add(new Text());
        b.Binder = o.Add(new PropertyBarSliderBinder
        {
            Source = new(vm, "Bar"), SliderMax = b.Max, SliderBottomFill = b.Fill, LabelMinMax = b.MinMax, LabelValue = b.Value,
            LabelDelta = withDelta ? b.Delta : null, ColorMore = More, ColorLess = Less, RevertBars = revertBars, LabelCurValue = labelCur,
            UseTween = tween, TweenTime = 1f,
        });
        return b;
    }

    /// <summary>
    /// A change from 1000 to 3200, a difference of 2200, against a maximum of 6000.
    /// </summary>
    private static DeltaProp Sample(bool revert = false) => new(1000, 3200, revert) { GlobalMaximum = 6000, MaxValue = 6000 };

    /// <summary>
    /// The first row is the plain case. Labelling the current value changes only the texts, from
    /// 3200 to 1000. Reverted bars draw the distance to the maximum, 6000 - 3200 = 2800 and 6000 -
    /// 1000 = 5000, and turn the sign to minus while keeping the green. A reverted property keeps
    /// the bar positions but turns the change into a loss: red, minus, and 1000 in the labels.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, 1000f, 3200f, true, "+<color=#00FF00>2200", "3200", "3200/6000")]
    [InlineData(false, true, false, 1000f, 3200f, true, "+<color=#00FF00>2200", "1000", "1000/6000")]
    [InlineData(true, false, false, 2800f, 5000f, true, "-<color=#00FF00>2200", "3200", "3200/6000")]
    [InlineData(false, false, true, 1000f, 3200f, false, "-<color=#FF0000>2200", "1000", "1000/6000")]
    public void The_property_bar_draws_a_pending_change(bool revertBars, bool labelCur, bool revertDeltas,
        float top, float bottom, bool more, string delta, string value, string minMax)
    {
        using var f = new BindingFixture();
        var vm = f.Source<FormModel>();
        vm.Bar = Sample(revertDeltas);
        var b = Bar(vm, revertBars, labelCur);
        Assert.Equal((top, bottom), (b.Top.Value, b.Bottom.Value));
        Assert.Equal((6000f, 6000f), (b.Top.MaxValue, b.Max.MaxValue));
        Assert.Equal(more ? More : Less, b.Fill.Color);
        Assert.Equal((delta, value, minMax), (b.Delta.Value, b.Value.Value, b.MinMax.Value));
    }

    [Fact]
    public void The_property_bar_without_a_delta_label_and_without_a_change()
    {
        using var f = new BindingFixture();
        var vm = f.Source<FormModel>();
        // Equal values are not an increase, so the fill takes the Less colour, and the label shows
        // no change part.
        vm.Bar = new DeltaProp(12.5f, 12.5f, false);
        var b = Bar(vm, withDelta: false);
        Assert.Equal(Less, b.Fill.Color);
        Assert.Equal("12", b.MinMax.Value); // 12.5 kept to no decimals, the half going to the even neighbour
        // With no delta label to write to, the difference 12 - 10 = 2 is appended to the min-max
        // label instead.
        vm.Bar = new DeltaProp(10, 12, false);
        vm.RebindAll();
        Assert.Equal("12+<color=#00FF00>2", b.MinMax.Value);
    }

    [Fact]
    public void The_animated_property_bar_grows_from_the_current_value()
    {
        using var f = new BindingFixture();
        var vm = f.Source<FormModel>();
        vm.Bar = Sample();
        var b = Bar(vm, tween: true);
        Assert.Equal(0f, b.Bottom.Value); // nothing is drawn before the first step
        f.Step(1);
        // After one step the bar is already above 1000 and still below 3200, so the animation
        // starts from the current value and not from the 0 shown before.
        Assert.InRange(b.Bottom.Value, 1001f, 3199f);
        // If each rebind restarted the animation, only the ten steps after the last one would
        // count towards its full second.
        for (int i = 0; i < 10; i++) { vm.RebindAll(); f.Step(10); } // unchanged rebinds do not restart it
        Assert.Equal(3200f, b.Bottom.Value, 2);
        Assert.Equal("3200", b.Value.Value);
    }
}
