using System.Numerics;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI;

public class DebugGuiTests
{
    /// <summary>A developer window with a draggable frame, two buttons on their own lines and a row of two.</summary>
    private sealed class Panel : IDebugGuiDrawer
    {
        public Rect Window = new(20, 20, 200, 150);
        public float Scale = 1f;
        public readonly List<string> Clicks = new();

        public void OnDebugGui(DebugGui gui)
        {
            gui.Scale = Scale;
            Window = gui.BeginWindow(7, Window, "Cheats");
            if (gui.Button("First")) Clicks.Add("First");   // GUI (24, 44, 192, 20)
            if (gui.Button("Second")) Clicks.Add("Second"); // GUI (24, 67, 192, 20)
            gui.BeginHorizontal();
            if (gui.Button("A")) Clicks.Add("A");
            if (gui.Button("B")) Clicks.Add("B");
            gui.EndHorizontal();
            if (gui.Button(new Rect(Window.Width - 23, 3, 20, 20), "x")) Clicks.Add("x");
            gui.DragWindow();
            gui.EndWindow();
        }
    }

    private static (UIFixture Ui, Panel Panel) Setup(float scale = 1f)
    {
        var ui = new UIFixture();
        var panel = new Panel { Scale = scale };
        ui.Engine.DebugGui.Register(panel);
        ui.Step();
        return (ui, panel);
    }

    /// <summary>A GUI point (top-left origin, GUI units) as a screen pixel (bottom-left origin).</summary>
    private static Vector2 Px(float x, float y, float scale = 1f) => new(x * scale, 720 - y * scale);

    private static void Click(UIFixture ui, Vector2 p) => ui.Click(p.X, p.Y);

    [Theory]
    [InlineData(50f, 54f, 1f, "First")]
    [InlineData(200f, 76f, 1f, "Second")]
    [InlineData(30f, 99f, 1f, "A")]          // the row: "A" is 7.15 + 16 wide from x 24, then 3 apart
    [InlineData(55f, 99f, 1f, "B")]
    [InlineData(207f, 30f, 1f, "x")]         // placed by a rect relative to the window
    [InlineData(50f, 54f, 2f, "First")]      // scaled: the same GUI point lands at twice the pixels
    public void Buttons_answer_true_once_in_the_frame_they_are_clicked(float x, float y, float scale, string expected)
    {
        var (ui, panel) = Setup(scale);
        using var _ = ui;
        var p = Px(x, y, scale);
        ui.Press(p.X, p.Y);
        Assert.Empty(panel.Clicks);
        ui.Release(p.X, p.Y);
        Assert.Equal([expected], panel.Clicks);
        ui.Step(2);
        Assert.Single(panel.Clicks);
    }

    [Fact]
    public void A_press_that_leaves_the_button_before_release_is_no_click()
    {
        var (ui, panel) = Setup();
        using var _ = ui;
        var p = Px(50, 54);
        ui.Press(p.X, p.Y);
        var q = Px(50, 200);
        ui.Release(q.X, q.Y);
        Assert.Empty(panel.Clicks);
        // Pressed outside, released on the button: not a click either.
        ui.Press(q.X, q.Y);
        ui.Release(p.X, p.Y);
        Assert.Empty(panel.Clicks);
    }

    [Fact]
    public void Dragging_the_window_moves_it_and_a_press_on_a_button_does_not()
    {
        var (ui, panel) = Setup();
        using var _ = ui;
        var start = Px(100, 30);     // the title bar
        ui.Press(start.X, start.Y);
        var to = Px(300, 130);
        ui.MoveTo(to.X, to.Y);
        Assert.Equal(new Rect(220, 120, 200, 150), panel.Window);
        ui.Release(to.X, to.Y);
        ui.MoveTo(0, 0);
        Assert.Equal(new Rect(220, 120, 200, 150), panel.Window);   // stays where it was dropped

        var button = Px(250, 154);   // "First" in the moved window
        ui.Press(button.X, button.Y);
        ui.MoveTo(button.X + 50, button.Y);
        ui.Release(button.X + 50, button.Y);
        Assert.Equal(new Rect(220, 120, 200, 150), panel.Window);
    }

    [Fact]
    public void Windows_draw_in_screen_pixels_headless_and_the_scale_applies()
    {
        var (ui, _) = Setup(scale: 2f);
        using var __ = ui;
        var v = ui.Engine.DebugGui.DrawList.Vertices;
        // The window's background is the first quad: GUI (20, 20)-(220, 170) at scale 2.
        Assert.Equal(new Vector2(40, 720 - 340), v[0].Position);
        Assert.Equal(new Vector2(440, 720 - 40), v[2].Position);
        Assert.True(ui.Engine.DebugGui.IsPointerOverWindow == false);
    }

    private sealed class LongList : IDebugGuiDrawer
    {
        public Vector2 Scroll;
        public readonly List<int> Clicks = new();

        public void OnDebugGui(DebugGui gui)
        {
            gui.BeginWindow(1, new Rect(0, 0, 200, 100), "List");
            // The area: GUI y 24..96 (72 high); ten lines of 20 + 3.
            Scroll = gui.BeginScrollArea(Scroll);
            for (int i = 0; i < 10; i++)
                if (gui.Button($"Item {i}")) Clicks.Add(i);
            gui.EndScrollArea();
            gui.EndWindow();
        }
    }

    [Fact]
    public void A_scroll_area_scrolls_by_the_wheel_within_its_content_and_clips_what_is_outside()
    {
        using var ui = new UIFixture();
        var list = new LongList();
        ui.Engine.DebugGui.Register(list);
        var input = new ScriptedInput();
        ui.Engine.InputSource = input;
        ui.Input.SetMousePosition(Px(100, 50));
        ui.Step();

        input.Next = s => s.AddScroll(new Vector2(0, -1));
        ui.Step();
        Assert.Equal(20f, list.Scroll.Y);
        input.Next = s => s.AddScroll(new Vector2(0, -50));
        ui.Step();
        Assert.Equal(230f - 72f, list.Scroll.Y);   // content 10 x 23, less the view
        input.Next = s => s.AddScroll(new Vector2(0, 100));
        ui.Step();
        Assert.Equal(0f, list.Scroll.Y);

        // Item 4 sits at GUI y 24 + 4 x 23 = 116, below the area: a click there does nothing.
        var hidden = Px(100, 120);
        Click(ui, hidden);
        Assert.Empty(list.Clicks);
        ui.Input.SetMousePosition(Px(100, 60));
        input.Next = s => s.AddScroll(new Vector2(0, -3)); // 60 down: item 4 now at 56
        ui.Step();
        Click(ui, Px(100, 60));
        Assert.Equal([4], list.Clicks);
    }

    [Fact]
    public void A_drawer_that_throws_is_logged_and_the_next_still_draws()
    {
        using var ui = new UIFixture();
        var broken = new Broken();
        var panel = new Panel();
        ui.Engine.DebugGui.Register(broken);
        ui.Engine.DebugGui.Register(panel);
        using var log = new LogCapture();
        ui.Step();
        Assert.Contains(log.Entries, e => e.Exception is InvalidOperationException);
        Click(ui, Px(50, 54));
        Assert.Equal(["First"], panel.Clicks);
        ui.Engine.DebugGui.Unregister(broken);
    }

    private sealed class Broken : IDebugGuiDrawer
    {
        public void OnDebugGui(DebugGui gui)
        {
            gui.BeginWindow(2, new Rect(600, 20, 100, 100), "Broken");
            throw new InvalidOperationException("cheat failed");
        }
    }
}
