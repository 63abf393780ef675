/*
 * Checks which pointer id the UI events carry for mouse buttons and for touches, and how the input
 * state reports a touch's phase. The two UI tests start from TwoTargets, which places objects A
 * and B with recorders that write to one shared journal; a test then changes the input, steps a
 * frame and compares the journal with the exact sequence expected. Input changes reach the
 * handlers only through a step, so the journal is read after one and cleared between stages. The
 * last test reads touches straight from the input without any UI.
 */
using System.Numerics;
using Engine.EventSystems;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI;

public class PointerIdTests
{
    /// <summary>Notes "name:event:pointerId" for every pointer event it gets.</summary>
    private sealed class IdRecorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
        IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerEnterHandler, IPointerExitHandler
    {
        public List<string> Journal { get; set; } = new();
        private void Note(string what, PointerEventData e) => Journal.Add($"{Name}:{what}:{e.PointerId}");
        public void OnPointerDown(PointerEventData e) => Note("down", e);
        public void OnPointerUp(PointerEventData e) => Note("up", e);
        public void OnPointerClick(PointerEventData e) => Note("click", e);
        public void OnBeginDrag(PointerEventData e) => Note("begin-drag", e);
        public void OnDrag(PointerEventData e) => Note("drag", e);
        public void OnEndDrag(PointerEventData e) => Note("end-drag", e);
        public void OnPointerEnter(PointerEventData e) => Note("enter", e);
        public void OnPointerExit(PointerEventData e) => Note("exit", e);
    }

    private static (UIFixture Ui, List<string> Journal) TwoTargets()
    {
        var ui = new UIFixture();
        var journal = new List<string>();
        foreach (var (name, x) in new[] { ("A", 0f), ("B", 200f) })
        {
            var image = ui.AddImage(name, x, 0, 100, 100);
            // Both recorders share one list, so the journal also shows the order of events between
            // A and B.
            image.SceneObject.Add(new IdRecorder { Journal = journal });
        }
        // A covers x 0 to 100 and B 200 to 300, so the mouse rests outside both. The step and the
        // clear keep setup events out of the test's journal.
        ui.Input.SetMousePosition(new Vector2(1000, 700));
        ui.Step();
        journal.Clear();
        return (ui, journal);
    }

    [Theory]
    [InlineData(MouseButton.Left, -1)]
    [InlineData(MouseButton.Right, -2)]
    [InlineData(MouseButton.Middle, -3)]
    public void Mouse_buttons_are_pointers_minus_one_to_minus_three(MouseButton button, int id)
    {
        var (ui, journal) = TwoTargets();
        using var _ = ui;
        ui.Input.SetMousePosition(new Vector2(50, 50));
        ui.Input.SetMouseButton(button, true);
        ui.Step();
        ui.Input.SetMouseButton(button, false);
        ui.Step();
        Assert.Equal(id, PointerEventData.MousePointerId(button));
        // The enter event carries -1 whichever button is used; only the press, release and click
        // take the button's own id.
        Assert.Equal(["A:enter:-1", $"A:down:{id}", $"A:up:{id}", $"A:click:{id}"], journal);
    }

    [Fact]
    public void Each_finger_is_its_own_pointer_from_press_to_release()
    {
        var (ui, journal) = TwoTargets();
        using var _ = ui;
        ui.Input.SetTouch(3, new Vector2(50, 50));
        ui.Input.SetTouch(7, new Vector2(250, 50));
        ui.Step();
        // Events come grouped by finger, with enter before down, although both touches began in
        // the same frame.
        Assert.Equal(["A:enter:3", "A:down:3", "B:enter:7", "B:down:7"], journal);
        Assert.Equal(7, ui.Events.GetTouchPointerData(7)!.PointerId);
        journal.Clear();

        // Finger 3 drags past the threshold while finger 7 holds still.
        ui.Input.SetTouch(3, new Vector2(50, 80));
        ui.Step();
        Assert.Equal(["A:begin-drag:3", "A:drag:3"], journal);
        journal.Clear();

        ui.Input.EndTouch(3);
        ui.Step();
        // The finger lifts at (50, 80), still inside A, so a click follows the release even after
        // a drag.
        Assert.Equal(["A:up:3", "A:click:3", "A:end-drag:3", "A:exit:3"], journal);
        Assert.Null(ui.Events.GetTouchPointerData(3));
        Assert.NotNull(ui.Events.GetTouchPointerData(7));
        journal.Clear();

        ui.Input.EndTouch(7);
        ui.Step();
        Assert.Equal(["B:up:7", "B:click:7", "B:exit:7"], journal);
    }

    [Fact]
    public void Touches_report_their_phase_against_the_last_frame_and_the_ones_that_ended()
    {
        using var t = new TestEngine();
        var input = t.Engine.Input;
        input.SetTouch(1, new Vector2(10, 10));
        // GetTouch takes an index, not a finger id: finger 1 sits at index 0.
        Assert.Equal(new Touch(1, new Vector2(10, 10), Vector2.Zero, TouchPhase.Began), input.GetTouch(0));
        t.Step();
        Assert.Equal(TouchPhase.Stationary, input.GetTouch(0).Phase);
        input.SetTouch(1, new Vector2(15, 12));
        Assert.Equal(new Touch(1, new Vector2(15, 12), new Vector2(5, 2), TouchPhase.Moved), input.GetTouch(0));
        t.Step();
        input.EndTouch(1);
        // An ended touch leaves the active list at once, before any step, and is read through
        // GetEndedTouches with its last position.
        Assert.Equal(0, input.TouchCount);
        Span<Touch> ended = stackalloc Touch[InputState.MaxTouches];
        Assert.Equal(1, input.GetEndedTouches(ended));
        Assert.Equal(new Touch(1, new Vector2(15, 12), Vector2.Zero, TouchPhase.Ended), ended[0]);
        Assert.Throws<ArgumentOutOfRangeException>(() => input.GetTouch(0));
    }
}
