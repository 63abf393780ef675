/*
 * Checks how a toggle's value, checkmark graphic and change listeners stay in step, alone and
 * inside a group. The tests build toggles through AddToggle in a fresh UIFixture, then change them
 * by simulated clicks, by the IsOn setter and by the silent setter. Listeners append to a list or
 * counter, so the tests can compare which notifications came and in what order. Group tests also
 * read the member list, because membership decides which toggles get switched off when another one
 * turns on.
 */
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI.Widgets;

public class ToggleTests
{
    /// <summary>A 40x40 toggle with a checkmark child, its lower-left corner at (x, 100).</summary>
    private static Toggle AddToggle(UIFixture ui, string name, float x, ToggleGroup? group = null, bool isOn = false)
    {
        // The rect spans x to x + 40 and 100 to 140, so its centre is (x + 20, 120): a click at
        // (220, 120) hits the toggle made with x = 200.
        var background = ui.AddImage(name, x, 100, 40, 40);
        var check = ui.AddImage(name + "Check", 5, 5, 30, 30, background.Transform);
        return background.SceneObject.Add(new Toggle { Graphic = check, Group = group, IsOn = isOn });
    }

    [Fact]
    public void Clicking_flips_the_value_and_the_checkmark_and_notifies_only_on_change()
    {
        using var ui = new UIFixture();
        var toggle = AddToggle(ui, "Sound", 100);
        var seen = new List<bool>();
        toggle.OnValueChanged.AddListener(seen.Add);
        Assert.False(toggle.Graphic!.Enabled);

        ui.Click(120, 120);
        Assert.True(toggle.IsOn);
        Assert.True(toggle.Graphic.Enabled);
        ui.Click(120, 120);
        Assert.False(toggle.IsOn);
        Assert.False(toggle.Graphic.Enabled);

        // Of these three changes just the middle one reaches the listener. With the two clicks
        // before them that makes true, false, true; the silent set still hides the checkmark.
        toggle.IsOn = false; // same value: silent
        toggle.IsOn = true;
        toggle.SetIsOnWithoutNotify(false);
        Assert.False(toggle.Graphic.Enabled);
        Assert.Equal([true, false, true], seen);

        // The checkmark is not drawn while off: only the background's quad is in the list.
        ui.Step();
        // A quad is two triangles, hence 6 indices; a drawn checkmark would add its own.
        Assert.Equal(6, ui.DrawList.Indices.Length);

        toggle.Interactable = false;
        ui.Click(120, 120);
        Assert.False(toggle.IsOn);
    }

    [Fact]
    public void A_group_keeps_one_toggle_on_and_refuses_to_switch_off_the_last()
    {
        using var ui = new UIFixture();
        var group = UIObject.Create("Group", ui.Root).Add(new ToggleGroup());
        var a = AddToggle(ui, "A", 100, group, isOn: true);
        var b = AddToggle(ui, "B", 200, group);
        var c = AddToggle(ui, "C", 300, group);
        var journal = new List<string>();
        a.OnValueChanged.AddListener(v => journal.Add($"A:{v}"));
        b.OnValueChanged.AddListener(v => journal.Add($"B:{v}"));
        c.OnValueChanged.AddListener(v => journal.Add($"C:{v}"));

        ui.Click(220, 120);
        Assert.Equal([false, true, false], new[] { a.IsOn, b.IsOn, c.IsOn });
        // The toggle that loses its place notifies before the one that was clicked, and C, which
        // was off already, stays silent.
        Assert.Equal(["A:False", "B:True"], journal);
        Assert.False(a.Graphic!.Enabled);

        // Neither a click nor the setter switches off the only toggle that is on.
        ui.Click(220, 120);
        b.IsOn = false;
        Assert.True(b.IsOn);

        c.IsOn = true;
        // The list starts with a stale entry to prove that ActiveToggles replaces the contents
        // instead of appending to them.
        var on = new List<Toggle> { a };
        group.ActiveToggles(on);
        Assert.Equal([c], on);
        Assert.True(group.AnyTogglesOn());

        journal.Clear();
        // This call may empty the group although AllowSwitchOff is not set, and the toggle it
        // turns off still notifies.
        group.SetAllTogglesOff();
        Assert.False(group.AnyTogglesOn());
        Assert.Equal(["C:False"], journal);
        Assert.Null(group.GetFirstActiveToggle());
    }

    [Fact]
    public void With_switch_off_allowed_the_last_toggle_turns_off_and_silent_sets_keep_the_others_silent()
    {
        using var ui = new UIFixture();
        var group = UIObject.Create("Group", ui.Root).Add(new ToggleGroup { AllowSwitchOff = true });
        var a = AddToggle(ui, "A", 100, group, isOn: true);
        var b = AddToggle(ui, "B", 200, group);
        int events = 0;
        a.OnValueChanged.AddListener(_ => events++);
        b.OnValueChanged.AddListener(_ => events++);

        // The silence covers the whole exchange: a is switched off as a consequence, and its
        // listener is not called either.
        b.SetIsOnWithoutNotify(true);
        Assert.False(a.IsOn);
        Assert.Equal(0, events);

        // The click turns b off and nothing takes its place, so b's own event is the single one
        // counted.
        ui.Click(220, 120);
        Assert.False(b.IsOn);
        Assert.False(group.AnyTogglesOn());
        Assert.Equal(1, events);
    }

    [Fact]
    public void Membership_follows_the_group_property_and_the_enabled_state()
    {
        using var ui = new UIFixture();
        var group = UIObject.Create("Group", ui.Root).Add(new ToggleGroup());
        var other = UIObject.Create("Other", ui.Root).Add(new ToggleGroup());
        var a = AddToggle(ui, "A", 100, group, isOn: true);
        var b = AddToggle(ui, "B", 200, group);
        Assert.Equal([a, b], group.Toggles);

        // A disabled member is not in the group: turning it on leaves the others alone.
        b.Enabled = false;
        Assert.Equal([a], group.Toggles);
        b.IsOn = true;
        Assert.True(a.IsOn);

        // Coming back on while on, it takes over the group.
        b.Enabled = true;
        Assert.False(a.IsOn);
        Assert.True(b.IsOn);

        // The move happens while a is off. Turning it on afterwards affects just its new group, so
        // b stays on in the old one.
        a.Group = other;
        Assert.Equal([b], group.Toggles);
        Assert.Equal([a], other.Toggles);
        a.IsOn = true;
        Assert.True(b.IsOn);
    }
}
