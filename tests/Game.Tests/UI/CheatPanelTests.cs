/*
 * Tests the cheat panel from the outside: how it lists the cheats of a receiver, how it stores its
 * layout in the preferences and what clicks on it do. Receiver supplies the cheats and records
 * their calls, Host draws the panel each frame and Click feeds mouse input through the engine. The
 * last tests cover the development flag, which is shared by the whole process and so is put back
 * after use.
 */
using System.Numerics;
using Corvel.GameWorld;
using Corvel.GameWorld.Common.View;
using Corvel.UI.Bindings;
using Engine;
using Engine.UI;
using Corvel.Utils;
using Game.Tests.View;
using Larkmoor.Common.View;

namespace Game.Tests.UI;

public class CheatPanelTests
{
    /// <summary>
    /// Mixes public and private cheats, groups that differ only in case, a list of amounts and a
    /// text parameter. The order of the methods matters, because the listing test expects groups
    /// and entries in that order.
    /// </summary>
    public sealed class Receiver : ICheatReceiver
    {
        public readonly List<string> Calls = new();

        [Cheat("Day")] public void DayWin() => Calls.Add("win");
        [Cheat("Money", 0, 30, -240, 1500, 2500000)] private void MoneyAdd(int amount) => Calls.Add("add " + amount);
        [Cheat("Day")] private void DayLose() => Calls.Add("lose");
        [Cheat("Speed")] public void Speed(string how) => Calls.Add(how);
        [Cheat("money")] public void MoneyReset() => Calls.Add("reset");
        /// <summary>
        /// Throws on purpose, for the test of a failing cheat.
        /// </summary>
        [Cheat("Day")] public void Boom() => throw new InvalidOperationException("boom");
        public void NotACheat() { }
    }

    /// <summary>Draws one panel in player mode every frame and records what it answered.</summary>
    private sealed class Host(CheatPanel panel) : IDebugGuiDrawer
    {
        /// <summary>
        /// Holds the answer of the latest draw; false means the panel asked to be closed.
        /// </summary>
        public bool Open = true;

        public void OnDebugGui(DebugGui gui) => Open = panel.OnGUI(gui, isPlayerMode: true);
    }

    /// <summary>A model whose one binder counts how often it was read.</summary>
    private sealed class Model : APropertyBindableBehaviour
    {
        public int Reads;
        /// <summary>
        /// The value never changes, so a rise in Reads shows a fresh read and not a changed result.
        /// </summary>
        [Bindable] public bool Flag { get { Reads++; return true; } }
    }

    /// <summary>
    /// The panel is laid out 1000 units wide on a screen of 1280 pixels, so one unit is 1.28
    /// pixels.
    /// </summary>
    private static readonly float Scale = 1280 / 1000f;

    private static void Click(GameSandbox sandbox, float guiX, float guiY)
    {
        // Panel coordinates run down from the top and the mouse runs up from the bottom of the 720
        // pixels, so y is flipped: (30, 77) becomes about (38.4, 621.4).
        var p = new Vector2(guiX * Scale, 720 - guiY * Scale);
        // A click takes three frames: pointer in place, button down, button up. Feed captures this
        // variable, so each poll sends its current state.
        bool down = false;
        void Feed(EngineRuntime e)
        {
            e.Input.SetMousePosition(p);
            e.Input.SetMouseButton(MouseButton.Left, down);
        }
        sandbox.Engine.InputPolled += Feed;
        sandbox.Step();
        down = true;
        sandbox.Step();
        down = false;
        sandbox.Step();
        // Without this, each later click would add one more feeder, and the old ones would go on
        // moving the mouse.
        sandbox.Engine.InputPolled -= Feed;
    }

    [Fact]
    public void Cheats_are_grouped_in_order_of_first_use_with_the_group_cut_from_their_names()
    {
        using var sandbox = new GameSandbox();
        var panel = new CheatPanel(new Receiver(), new Vector2(300, 200));
        // A question mark marks an entry that is not shown. Speed has the same name as its group,
        // so nothing is left of its text.
        var listing = panel.Groups.Select(g => g.Group + ":" + string.Join(",", g.Entries.Select(e => e.Text + (e.Shown ? "" : "?")))).ToArray();
        // Group texts compare exactly; the cut from the name ignores case.
        Assert.Equal(new[] { "Day:Win,Lose,Boom", "Money:Add", "Speed:?", "money:Reset" }, listing);
        // The values come from the attribute of MoneyAdd in their given order, with 0 read as a
        // wipe.
        Assert.Equal(new[] { "Wipe", "+30", "-240", "+1K", "+2M" }, panel.Groups[1].Entries[0].ValueTexts);
        Assert.Equal(typeof(Receiver).FullName.GetChecksum(), panel.WindowId);
    }

    /// <summary>
    /// Amounts are cut toward zero, not rounded: 1500 gives +1K and -999999 gives -999K. The
    /// smallest int is included because its positive counterpart does not fit in an int.
    /// </summary>
    [Theory]
    [InlineData(0, "Wipe")]
    [InlineData(30, "+30")]
    [InlineData(-240, "-240")]
    [InlineData(999, "+999")]
    [InlineData(1000, "+1K")]
    [InlineData(1500, "+1K")]
    [InlineData(-999999, "-999K")]
    [InlineData(1000000, "+1M")]
    [InlineData(2500000, "+2M")]
    [InlineData(int.MinValue, "-2147M")]
    public void Values_read_as_short_signed_amounts(int value, string text) => Assert.Equal(text, CheatPanel.Stringify(value));

    [Fact]
    public void A_fresh_layout_takes_the_preferred_size_is_saved_on_first_draw_and_read_back_on_the_next_run()
    {
        using var sandbox = new GameSandbox();
        var panel = new CheatPanel(new Receiver(), new Vector2(300, 200));
        Assert.Equal(new Rect(20, 20, 300, 200), panel.Layout.ExpandedWindow);
        // Building the panel alone must not write anything; the key appears with the first draw.
        Assert.False(Prefs.HasKey(panel.StoreKey));
        var host = new Host(panel);
        sandbox.Engine.DebugGui.Register(host);
        sandbox.Step();
        Assert.True(Prefs.HasKey(panel.StoreKey));

        // "-" collapses at the expanded window's place.
        Click(sandbox, 20 + 300 - 46 + 10, 20 + 3 + 10);
        // The click was at (284, 33): the button starts 46 units left of the window's right edge
        // at 320, and 10 more lands inside it.
        Assert.False(panel.Layout.IsExpanded);
        var stored = Prefs.GetString(panel.StoreKey);
        Assert.Contains("\"IsExpanded\":false", stored);
        // The expanded size is stored even while the panel is collapsed, so expanding it later can
        // bring it back.
        Assert.Contains("\"width\":300", stored);

        // Asks for another size on purpose: the stored 300 by 200 must win over the preferred 500
        // by 500.
        var again = new CheatPanel(new Receiver(), new Vector2(500, 500));
        Assert.False(again.Layout.IsExpanded);
        Assert.Equal(new Rect(20, 20, 300, 200), again.Layout.ExpandedWindow);
        // A layout just read from the store does not count as changed.
        Assert.False(again.Layout.CheckForChange());
    }

    [Fact]
    public void A_button_runs_its_cheat_and_rebinds_every_view_model_and_x_closes_the_panel()
    {
        using var sandbox = new GameSandbox();
        var receiver = new Receiver();
        var panel = new CheatPanel(receiver, new Vector2(300, 200));
        var host = new Host(panel);
        var model = new SceneObject("Model").Add(new Model());
        model.SceneObject.Add(new SceneObjectBooleanBinder { Source = new ABinder.BindSource(model, nameof(Model.Flag)) });
        sandbox.Engine.DebugGui.Register(host);
        sandbox.Step();
        // Taken after the first frame, so reads made while the binder starts up are not counted.
        int reads = model.Reads;

        // The first group's heading fills the first line; its first button starts the next one.
        Click(sandbox, 30, 77);
        Assert.Equal(new[] { "win" }, receiver.Calls);
        // Exactly one more read over the three frames of the click, so the cheat causes the rebind
        // and not the drawing.
        Assert.Equal(reads + 1, model.Reads);

        // The closing button starts 23 units from the right edge, so this hits (307, 33).
        Click(sandbox, 20 + 300 - 23 + 10, 20 + 3 + 10);
        Assert.False(host.Open);
    }

    [Fact]
    public void A_failing_cheat_is_logged_and_the_panel_draws_again()
    {
        using var sandbox = new GameSandbox();
        using var log = new LogCapture();
        var receiver = new Receiver();
        var panel = new CheatPanel(receiver, new Vector2(300, 200));
        var host = new Host(panel);
        sandbox.Engine.DebugGui.Register(host);
        sandbox.Step();
        // Win and Lose are about 40 units wide each; Boom follows them on the same line.
        float boomX = 24 + sandbox.Engine.DebugGui.MeasureText("Win") + 16 + 3 + sandbox.Engine.DebugGui.MeasureText("Lose") + 16 + 3 + 5;
        // From x = 24 each button takes its text width plus 16 and a gap of 3; the last 5 units
        // reach into Boom.
        Click(sandbox, boomX, 77);
        // The logged exception must be the cheat's own, not a reflection wrapper around it.
        Assert.Contains(log.Entries, e => e.Exception is InvalidOperationException { Message: "boom" });
        Click(sandbox, 30, 77);
        Assert.Equal(new[] { "win" }, receiver.Calls);
    }

    [Fact]
    public void Unreadable_stored_layout_fails_the_panel()
    {
        using var sandbox = new GameSandbox();
        // The key is built from the receiver's type name just as the panel does it, and must be
        // filled before the constructor reads it.
        Prefs.SetString(string.Format(CheatPanel.StoreKeyFormat, typeof(Receiver).FullName.GetChecksum()), "{ broken");
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => new CheatPanel(new Receiver(), new Vector2(300, 200)));
    }

    /// <summary>
    /// Either the build flag or the environment text "1" opens the tools; "yes" does not count.
    /// </summary>
    [Theory]
    [InlineData(false, "", false)]
    [InlineData(false, "1", true)]
    [InlineData(false, "yes", false)]
    [InlineData(true, "", true)]
    public void Developer_tools_open_only_in_a_development_build(bool built, string environment, bool open)
    {
        bool was = Application.IsDevelopmentBuild;
        try
        {
            Application.IsDevelopmentBuild = built || DevelopmentGate.AsksForDevelopment(environment);
            using var sandbox = new GameSandbox();
            Assert.Equal(open, DevelopmentGate.IsOpen);
            // Behind a closed gate TryCreate gives null instead of a panel.
            Assert.Equal(open, CheatPanel.TryCreate(new Receiver(), new Vector2(300, 200)) != null);
        }
        finally
        {
            Application.IsDevelopmentBuild = was;
        }
    }

    /// <summary>
    /// Five taps must fall within 2 seconds of the first of their series. In the fourth row the tap
    /// at 0 has expired by 2.5, and the five from 2.5 to 2.9 form a series of their own.
    /// </summary>
    [Theory]
    [InlineData(true, new float[] { 0, 0.5f, 1, 1.5f, 1.9f }, true)]
    [InlineData(true, new float[] { 0, 0.5f, 1, 1.5f }, false)]
    [InlineData(true, new float[] { 0, 1, 1.9f, 2.5f, 3, 3.5f }, false)] // the series restarts at 2.5 and holds three taps
    [InlineData(true, new float[] { 0, 2.5f, 2.6f, 2.7f, 2.8f, 2.9f }, true)]
    [InlineData(false, new float[] { 0, 0.5f, 1, 1.5f, 1.9f }, false)]
    public void Taps_within_the_window_flip_the_developer_mode_in_a_development_build(bool development, float[] taps, bool flipped)
    {
        bool was = Application.IsDevelopmentBuild;
        Application.IsDevelopmentBuild = development;
        try
        {
            using var f = new WorldFixture();
            var button = new SceneObject("Cheat Enable", null, f.View.Transform);
            button.Add(new Button());
            var gesture = button.Add(new CheatEnableButton { TapsCount = 5, TapsTime = 2f });
            float start = Time.ScaledTime;
            foreach (var at in taps)
            {
                // Tap times are relative to the start, and the small allowance keeps float error
                // from delaying a tap by a frame.
                f.Sandbox.StepUntil(() => Time.ScaledTime >= start + at - 0.001f);
                button.GetComponent<Button>()!.OnClick.Invoke();
            }
            Assert.Equal(flipped, f.View.Settings!.DevelopMode.Get());
        }
        finally
        {
            Application.IsDevelopmentBuild = was;
        }
    }
}
