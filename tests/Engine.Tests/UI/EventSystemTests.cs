/*
 * Simulates a mouse over a small canvas and checks which UI handlers fire, and in what order. A
 * UIFixture supplies the engine, the canvas root and the pointer moves, and events are dispatched
 * as it steps frames. Targets are Buttons, whose OnClick listeners bump a local counter, or
 * EventRecorders, which write "name:event" entries into a journal list owned by the test.
 * Recorders in one test share that list, so its order is the order of events across objects.
 * Entries pile up until the test clears them, so most checks follow a Clear that drops the events
 * of the setup.
 */
using System.Numerics;
using Engine.EventSystems;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI;

public class EventSystemTests
{
    /// <summary>
    /// The Button goes on the image's own object, so the image is the graphic the pointer hits.
    /// Coordinates give the lower-left corner and are relative to the parent when there is one.
    /// </summary>
    private static Button AddButton(UIFixture ui, string name, float x, float y, float w, float h, Transform? parent = null)
    {
        var img = ui.AddImage(name, x, y, w, h, parent);
        return img.SceneObject.Add(new Button());
    }

    /// <summary>
    /// Recorders given the same journal write to one list, which lets a test compare the order of
    /// events between objects and not just within one.
    /// </summary>
    private static EventRecorder AddRecorder(UIFixture ui, List<string> journal, string name, float x, float y, float w, float h, Transform? parent = null)
    {
        var img = ui.AddImage(name, x, y, w, h, parent);
        return img.SceneObject.Add(new EventRecorder { Journal = journal });
    }

    [Fact]
    public void Click_needs_press_and_release_over_the_same_button()
    {
        using var ui = new UIFixture();
        // The button spans (100, 100) to (300, 160). The label's offset is relative to it, so the
        // point (120, 115) falls on the label and the click has to bubble up to reach the button.
        var button = AddButton(ui, "Ok", 100, 100, 200, 60);
        ui.AddImage("Label", 10, 10, 50, 20, button.Transform); // a child graphic bubbles up to the button
        ui.AddImage("Elsewhere", 600, 100, 100, 100);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        ui.Click(150, 130);
        Assert.Equal(1, clicks);
        ui.Click(120, 115); // on the label
        Assert.Equal(2, clicks);

        // Press and release on different objects make no click, whichever of the two is the
        // button. Both directions are tried because a check of just the press target or just the
        // release target would pass one of them.
        ui.Press(150, 130);
        ui.Release(650, 150);
        Assert.Equal(2, clicks);

        ui.Press(650, 150);
        ui.Release(150, 130);
        Assert.Equal(2, clicks);

        // Holding the button down across frames clicks once, on release.
        ui.Press(150, 130);
        ui.Step(5);
        Assert.Equal(2, clicks);
        ui.Release(150, 130);
        Assert.Equal(3, clicks);
    }

    [Fact]
    public void Right_button_and_non_interactable_buttons_do_not_click()
    {
        using var ui = new UIFixture();
        var button = AddButton(ui, "Ok", 100, 100, 200, 60);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        // The right button is set by hand with a frame after each change, so the event system sees
        // the press and the release as separate transitions.
        ui.Input.SetMousePosition(new Vector2(150, 130));
        ui.Input.SetMouseButton(MouseButton.Right, true);
        ui.Step();
        ui.Input.SetMouseButton(MouseButton.Right, false);
        ui.Step();
        Assert.Equal(0, clicks);

        button.Interactable = false;
        ui.Click(150, 130);
        Assert.Equal(0, clicks);
        ui.Step();
        Assert.Equal(Selectable.State.Disabled, button.CurrentState);
    }

    [Fact]
    public void A_throwing_listener_is_logged_and_the_others_still_run()
    {
        using var ui = new UIFixture();
        using var log = new LogCapture();
        var button = AddButton(ui, "Ok", 100, 100, 200, 60);
        var ran = new List<string>();
        button.OnClick.AddListener(() => ran.Add("first"));
        // The throwing listener sits between two good ones: "third" in the list proves that the
        // invocation goes on after the exception, which ends up in the log instead of escaping
        // from the click.
        button.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        button.OnClick.AddListener(() => ran.Add("third"));

        ui.Click(150, 130);

        Assert.Equal(["first", "third"], ran);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Exception && e.Exception is InvalidOperationException);
    }

    [Fact]
    public void Enter_and_exit_follow_the_hovered_chain()
    {
        using var ui = new UIFixture();
        var journal = new List<string>();
        // A spans x 10 to 110 and B spans x 200 to 300, both as children of P. Hovering either
        // child therefore hovers P as well.
        var panel = AddRecorder(ui, journal, "P", 0, 0, 400, 400);
        AddRecorder(ui, journal, "A", 10, 10, 100, 100, panel.Transform);
        AddRecorder(ui, journal, "B", 200, 10, 100, 100, panel.Transform);

        // Enter runs from the hit object up through its ancestors, so the child is told before the
        // panel.
        ui.MoveTo(50, 50);
        Assert.Equal(["A:enter", "P:enter"], journal);
        journal.Clear();

        ui.MoveTo(60, 60); // still over A: nothing new
        Assert.Empty(journal);

        // P is an ancestor of both the old and the new target, so it stays hovered and hears
        // nothing. The exit from A is sent before the enter to B.
        ui.MoveTo(250, 50);
        Assert.Equal(["A:exit", "B:enter"], journal);
        journal.Clear();

        ui.MoveTo(150, 300); // over the panel only
        Assert.Equal(["B:exit"], journal);
        journal.Clear();

        ui.MoveTo(900, 600);
        Assert.Equal(["P:exit"], journal);
        var hovered = ui.Events.PointerData.Hovered;
        Assert.Empty(hovered);
    }

    // The pointer stays at (50, 50) over frames; only the canvas changes under it.
    [Theory]
    [InlineData("moved under", "A:enter")]
    [InlineData("moved away", "A:exit")]
    [InlineData("grown under", "A:enter")]
    [InlineData("hidden", "")] // an inactive object hears nothing, but leaves the hovered chain
    [InlineData("graphic disabled", "A:exit")]
    [InlineData("raycast target off", "A:exit")]
    [InlineData("group stops blocking", "A:exit")]
    [InlineData("covered by a new one", "A:exit,Top:enter")]
    [InlineData("raised above", "B:exit,A:enter")]
    [InlineData("screen resized", "A:enter")]
    public void A_still_pointer_hears_enter_and_exit_as_the_canvas_changes_under_it(string change, string heard)
    {
        using var ui = new UIFixture();
        var journal = new List<string>();
        // These cases need an A that is already hovered, or hidden beneath B, so A starts at x 0.
        // In the others it starts at x 300, clear of the pointer, and the change has to bring it
        // there.
        bool startsOver = change is "moved away" or "hidden" or "graphic disabled" or "raycast target off" or "group stops blocking"
            or "covered by a new one" or "raised above";
        var a = AddRecorder(ui, journal, "A", startsOver ? 0 : 300, 0, change == "grown under" ? 20 : 100, 100);
        var group = a.SceneObject.Add(new CanvasGroup());
        if (change == "raised above") AddRecorder(ui, journal, "B", 0, 0, 100, 100);
        // A goes below B, so B is the one hovered at first. Raising A to last sibling later must
        // swap the two.
        if (change == "raised above") a.Transform.SetAsFirstSibling();
        if (change == "screen resized")
        {
            // Anchored to the top-right corner: a taller screen brings it down under the pointer.
            var rt = a.SceneObject.RectTransform();
            // Anchor and pivot at (0, 1) hang A's top edge 700 units below the top of the canvas.
            // With a height of 780 that edge lies at y 80, so A spans -20 to 80 and takes in the
            // pointer at y 50.
            rt.AnchorMin = rt.AnchorMax = new Vector2(0f, 1f);
            rt.Pivot = new Vector2(0f, 1f);
            rt.AnchoredPosition = new Vector2(0f, -700f);
        }
        // The extra frames let the first hover settle before the journal is cleared, so what is
        // compared below comes from the change alone.
        ui.MoveTo(50, 50);
        ui.Step(3);
        journal.Clear();

        switch (change)
        {
            case "moved under": UIFixture.Place(a.SceneObject, 0, 0, 100, 100); break;
            case "moved away": UIFixture.Place(a.SceneObject, 300, 0, 100, 100); break;
            case "grown under": UIFixture.Place(a.SceneObject, 0, 0, 100, 100); break;
            case "hidden": a.SceneObject.SetActive(false); break;
            case "graphic disabled": a.GetComponent<Image>()!.Enabled = false; break;
            case "raycast target off": a.GetComponent<Image>()!.RaycastTarget = false; break;
            case "group stops blocking": group.BlocksRaycasts = false; break;
            case "covered by a new one": AddRecorder(ui, journal, "Top", 0, 0, 100, 100); break;
            case "raised above": a.Transform.SetAsLastSibling(); break;
            case "screen resized": ui.Platform.ScreenHeight = 780; break;
        }
        // No pointer move is sent here. The expected events can come about only if the hit under a
        // resting pointer is worked out again as frames pass.
        ui.Step(2);
        // An empty expectation splits into an empty array because empty entries are removed, so
        // "hidden" demands an empty journal.
        Assert.Equal(heard.Split(',', StringSplitOptions.RemoveEmptyEntries), journal);
        // Checks the hovered chain apart from the journal. In the "hidden" case no exit is heard,
        // and this is the line that shows A has left the chain.
        Assert.Equal(heard.EndsWith("A:enter"), ui.Events.PointerData.Hovered.Contains(a.SceneObject));
    }

    [Fact]
    public void Drag_begins_only_past_the_threshold_and_ends_with_a_drop_on_the_target()
    {
        using var ui = new UIFixture();
        var journal = new List<string>();
        AddRecorder(ui, journal, "Card", 0, 0, 100, 100);
        AddRecorder(ui, journal, "Slot", 300, 0, 100, 100);
        // Leaves out enter and exit, which pointer moves also cause, so the asserts list just
        // press, drag and drop events. It reads the journal afresh on each call and so respects a
        // Clear.
        List<string> Actions() => journal.Where(j => !j.EndsWith(":enter") && !j.EndsWith(":exit")).ToList();

        // The press announces a possible drag at once, before any movement. Begin-drag waits for
        // the threshold.
        ui.Press(50, 50);
        Assert.Equal(["Card:down", "Card:init-drag"], Actions());
        journal.Clear();

        ui.MoveTo(59, 50); // 9 px: below the 10 px threshold
        // The distance is measured from the press point and is not summed along the path. This
        // move covers about 12.7 px from the last position, but ends 9 px from (50, 50), so no
        // drag starts.
        ui.MoveTo(50, 59);
        Assert.Empty(Actions());
        Assert.False(ui.Events.PointerData.IsDragging);

        // A distance of exactly 10 px already starts the drag, and the same frame delivers the
        // first drag event after begin-drag.
        ui.MoveTo(60, 50); // 10 px
        Assert.Equal(["Card:begin-drag", "Card:drag"], Actions());
        journal.Clear();

        ui.MoveTo(200, 50);
        ui.Step(); // no movement, no drag event
        Assert.Equal(["Card:drag"], Actions());
        journal.Clear();

        // Releasing at a new place first delivers the movement as a drag. Then the pressed card
        // gets its up, the slot under the pointer gets the drop, and the card's end-drag comes
        // last.
        ui.Release(350, 50);
        Assert.Equal(["Card:drag", "Card:up", "Slot:drop", "Card:end-drag"], Actions());
        Assert.False(ui.Events.PointerData.IsDragging);
        Assert.Null(ui.Events.PointerData.PointerDrag);
    }

    [Fact]
    public void Short_press_on_a_draggable_is_a_click_and_dragging_a_parent_cancels_a_childs_click()
    {
        using var ui = new UIFixture();
        var journal = new List<string>();
        // The item has the list as its parent, so a press on the item can click the item or turn
        // into a drag of the list.
        var list = AddRecorder(ui, journal, "List", 0, 0, 400, 400);
        var item = AddButton(ui, "Item", 10, 10, 100, 50, list.Transform);
        int clicks = 0;
        item.OnClick.AddListener(() => clicks++);

        // The pointer moves by (5, 3), about 5.8 px. That is below the threshold, so the press
        // still counts as a click.
        ui.Press(50, 30);
        ui.MoveTo(55, 33);
        ui.Release(55, 33);
        Assert.Equal(1, clicks);
        Assert.DoesNotContain("List:begin-drag", journal);

        // Dragging the list past the threshold takes the press away from the item.
        ui.Press(50, 30);
        ui.MoveTo(50, 45);
        Assert.Contains("List:begin-drag", journal);
        Assert.False(item.IsPointerDown);
        // Press and release both happen over the item, which would normally click. It does not,
        // because the drag took the press away when it began.
        ui.Release(50, 30);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Scroll_goes_to_the_nearest_scroll_handler_above_the_hit()
    {
        using var ui = new UIFixture();
        var journal = new List<string>();
        var view = AddRecorder(ui, journal, "View", 0, 0, 400, 400);
        // The row has a graphic but no scroll handler, so it takes the hit and the event climbs to
        // the view.
        ui.AddImage("Row", 10, 10, 100, 20, view.Transform);
        var input = new ScriptedInput();
        ui.Engine.InputSource = input;

        ui.MoveTo(20, 15);
        journal.Clear();
        input.Next = s => s.AddScroll(new Vector2(0, -2));
        ui.Step();
        Assert.Equal(["View:scroll"], journal);
        // The delta reaches the handler unchanged, sign included.
        Assert.Equal(new Vector2(0, -2), view.LastScroll);

        ui.Step(); // the wheel is still
        Assert.Equal(["View:scroll"], journal);
    }

    [Fact]
    public void The_topmost_graphic_takes_the_hit()
    {
        using var ui = new UIFixture();
        var journal = new List<string>();
        // The point (100, 100) lies in Under and Over, and (175, 175) lies in those two and the
        // popup, so each click tests a different overlap. Within one canvas the later sibling
        // wins.
        var under = AddRecorder(ui, journal, "Under", 0, 0, 200, 200);
        var over = AddRecorder(ui, journal, "Over", 50, 50, 200, 200);
        var popup = UIObject.CreateCanvas("Popup", sortingOrder: 1);
        popup.Transform.SetAsFirstSibling(); // first in the hierarchy, yet its order puts it on top
        AddRecorder(ui, journal, "Popup", 150, 150, 100, 100, popup.Transform);

        ui.Click(100, 100);
        Assert.Contains("Over:click", journal);
        Assert.DoesNotContain("Under:click", journal);

        journal.Clear();
        ui.Click(175, 175);
        Assert.Contains("Popup:click", journal);
        // Compares the object itself, since the popup canvas and the recorder inside it bear the
        // same name.
        Assert.Equal(popup.SceneObject.Transform.GetChild(0).SceneObject, ui.Events.CurrentRaycast.SceneObject);

        // Not a raycast target: the hit falls through to what lies below.
        journal.Clear();
        over.GetComponent<Image>()!.RaycastTarget = false;
        ui.Click(100, 100);
        Assert.Contains("Under:click", journal);

        // Asks for the full hit list with separate pointer data instead of the live pointer. Hits
        // come topmost first, and Over is missing because it is no longer a raycast target.
        var hits = new List<RaycastResult>();
        ui.Events.RaycastAll(new PointerEventData { Position = new Vector2(175, 175) }, hits);
        Assert.Equal(["Popup", "Under"], hits.Select(h => h.SceneObject!.Name));
        Assert.Equal(1, hits[0].SortingOrder);
        Assert.True(hits[0].Raycaster is GraphicRaycaster);
        _ = under;
    }

    [Fact]
    public void Rect_mask_clips_raycasts()
    {
        using var ui = new UIFixture();
        var journal = new List<string>();
        var viewport = UIObject.Create("Viewport", ui.Root);
        // The viewport spans (100, 100) to (300, 200) and the row spans (100, 150) to (500, 250).
        // Of the row, only the part from y 150 to 200 and up to x 300 can be hit.
        UIFixture.Place(viewport, 100, 100, 200, 100);
        viewport.Add(new RectMask2D());
        AddRecorder(ui, journal, "Row", 0, 50, 400, 100, viewport.Transform); // sticks out above the viewport

        ui.Click(150, 175);
        Assert.Contains("Row:click", journal);
        journal.Clear();

        ui.MoveTo(150, 230); // on the row, but outside the mask
        Assert.False(ui.Events.IsPointerOverGameObject());
        // The journal was cleared while the row was hovered, so leaving the masked area records
        // its exit. The click itself must add nothing.
        ui.Click(150, 230);
        Assert.Equal(["Row:exit"], journal);
    }

    [Fact]
    public void Canvas_groups_gate_raycasts_and_interaction()
    {
        using var ui = new UIFixture();
        var journal = new List<string>();
        // Below is created before the dialog and covers the same area, so it hears the pointer
        // only when the dialog lets raycasts through.
        AddRecorder(ui, journal, "Below", 0, 0, 400, 400);
        var dialog = UIObject.Create("Dialog", ui.Root);
        UIFixture.Place(dialog, 0, 0, 400, 400);
        var group = dialog.Add(new CanvasGroup());
        var inner = UIObject.Create("Inner", dialog.Transform);
        UIFixture.Place(inner, 0, 0, 400, 400);
        var innerGroup = inner.Add(new CanvasGroup());
        var button = AddButton(ui, "Ok", 50, 50, 100, 50, inner.Transform);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        ui.Click(100, 75);
        Assert.Equal(1, clicks);

        // An outer group that is not interactable disables the button although the inner group is
        // still interactable.
        group.Interactable = false;
        Assert.False(button.IsInteractable());
        ui.Click(100, 75);
        Assert.Equal(1, clicks);
        Assert.Equal(Selectable.State.Disabled, button.CurrentState);
        Assert.Empty(journal); // the button still blocked the pointer

        // Ignoring parent groups cuts the chain at the inner group, so the outer group's setting
        // no longer reaches the button.
        innerGroup.IgnoreParentGroups = true;
        Assert.True(button.IsInteractable());
        ui.Click(100, 75);
        Assert.Equal(2, clicks);

        innerGroup.IgnoreParentGroups = false;
        group.Interactable = true;
        // With interaction restored, the outer group stops blocking instead. The button is no
        // longer hit, and the same click lands on Below.
        group.BlocksRaycasts = false;
        ui.Click(100, 75);
        Assert.Equal(2, clicks);
        Assert.Contains("Below:click", journal);

        // The effective values combine the groups above the button: alpha and interactable are at
        // their defaults again, while blocking is off because of the outer group.
        CanvasGroup.GetEffective(button.SceneObject, out var alpha, out var interactable, out var blocks);
        Assert.Equal((1f, true, false), (alpha, interactable, blocks));
    }

    [Fact]
    public void Press_selects_the_pressed_object_and_a_press_on_nothing_clears_it()
    {
        using var ui = new UIFixture();
        var a = AddButton(ui, "A", 0, 0, 100, 100);
        var b = AddButton(ui, "B", 200, 0, 100, 100);

        // Selection follows the pointer press. Pressing another button moves it and tells the old
        // one, and pressing where there is no graphic clears it.
        ui.Click(50, 50);
        Assert.Same(a.SceneObject, ui.Events.CurrentSelected);
        Assert.True(a.HasSelection);

        ui.Click(250, 50);
        Assert.Same(b.SceneObject, ui.Events.CurrentSelected);
        Assert.False(a.HasSelection);
        Assert.True(b.HasSelection);

        ui.Click(800, 500);
        Assert.Null(ui.Events.CurrentSelected);
        Assert.False(b.HasSelection);

        // Selecting from code notifies the button just as a press does, without any pointer event.
        ui.Events.SetSelectedGameObject(a.SceneObject);
        Assert.True(a.HasSelection);
    }

    /// <summary>
    /// Reports its target as a hit wherever the pointer is, so it acts like a scene that fills the
    /// space behind the canvas.
    /// </summary>
    private sealed class FakeSceneRaycaster : IRaycaster
    {
        public SceneObject? Target;
        public int Priority => 0;
        public bool IsActive => true;
        public void Raycast(PointerEventData data, List<RaycastResult> results) =>
            results.Add(new RaycastResult { SceneObject = Target, Distance = 5 });
    }

    [Fact]
    public void Canvas_hits_rank_above_lower_priority_raycasters()
    {
        using var ui = new UIFixture();
        var journal = new List<string>();
        AddRecorder(ui, journal, "Hud", 0, 0, 100, 100);
        // The crate is a plain scene object with no graphic. It can be hit only through the fake
        // raycaster, which has to be registered with this fixture's engine.
        var world = new SceneObject("Crate");
        world.Add(new EventRecorder { Journal = journal });
        var scene = new FakeSceneRaycaster { Target = world };
        RaycasterRegistry.Of(ui.Engine).Register(scene);

        ui.Click(50, 50);
        Assert.Contains("Hud:click", journal);
        Assert.DoesNotContain("Crate:click", journal);
        // Passing the canvas priority leaves out hits from the scene raycaster, which ranks lower.
        // That is how a caller tells "over the UI" from "over anything", as the last two asserts
        // show at (500, 500).
        Assert.True(ui.Events.IsPointerOverGameObject(GraphicRaycaster.DefaultPriority));

        journal.Clear();
        ui.Click(500, 500);
        Assert.Contains("Crate:click", journal);
        Assert.True(ui.Events.IsPointerOverGameObject());
        Assert.False(ui.Events.IsPointerOverGameObject(GraphicRaycaster.DefaultPriority));
    }

    [Fact]
    public void Colour_tint_fades_on_unscaled_time()
    {
        using var ui = new UIFixture();
        var button = AddButton(ui, "Ok", 200, 200, 100, 100);
        var colors = ColorBlock.Default;
        colors.Highlighted = new Color(0.5f, 0.5f, 0.5f);
        colors.FadeDuration = 0.1f;
        button.Colors = colors;
        var graphic = button.TargetGraphic!;
        // A frame passes with the pointer away from the button, which gives the untinted starting
        // point for the fade.
        ui.Step();
        Assert.Equal(Color.White, graphic.TintColor);

        ui.Engine.Time.TimeScale = 0f; // a paused game still animates its buttons
        ui.MoveTo(250, 250);
        Assert.Equal(Selectable.State.Highlighted, button.CurrentState);
        // One frame into the 0.1 s fade the tint must lie strictly between the two colours. An
        // instant jump would fail here, and so would a fade that follows scaled time, which stands
        // still.
        Assert.True(graphic.TintColor.R < 1f && graphic.TintColor.R > 0.5f, $"mid-fade tint {graphic.TintColor}");
        ui.Step(10);
        Assert.Equal(0.5f, graphic.TintColor.R, 4);
        // The tint must also reach the vertices that are drawn, not just the graphic's property.
        Assert.Equal(0.5f, ui.DrawList.Vertices[0].Color.R, 4);
    }
}
