/*
 * Moves a simulated pointer over a small 3D scene and checks which handler gets the events.
 * BuildScene sets up an orthographic camera with a PhysicsRaycaster and a box collider whose
 * handler sits on the parent object. Each test turns the box's world position into a screen point
 * and presses there, once with the view free and once with a canvas panel in the way.
 */
using System.Numerics;
using Engine.EventSystems;
using Engine.Physics;
using Engine.Rendering;
using Engine.Tests.UI;
using Engine.UI;

namespace Engine.Tests.EventSystems;

/// <summary>Clicks on 3D objects arrive through the same event system as clicks on the canvas.</summary>
public class ScenePickingTests
{
    private sealed class Station : Component, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler
    {
        public List<string> Events { get; } = new();
        public void OnPointerClick(PointerEventData e) => Events.Add("click");
        public void OnPointerEnter(PointerEventData e) => Events.Add("enter");
        public void OnPointerExit(PointerEventData e) => Events.Add("exit");
    }

    private static (Camera camera, Station station) BuildScene()
    {
        var cam = new SceneObject("Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0, 0, -10);
        var camera = cam.Add(new Camera { Orthographic = true, OrthographicSize = 5 });
        cam.Add(new PhysicsRaycaster());

        var box = new SceneObject("Coffee Machine");
        box.Transform.Position = new Vector3(2, 0, 0);
        box.Add(new BoxCollider { Size = Vector3.One });
        // The handler sits on a parent, as a station's click component would on the station root.
        var root = new SceneObject("Station");
        // The new root stands at the origin, so the box stays at (2, 0, 0), where the tests aim.
        box.Transform.SetParent(root.Transform);
        return (camera, root.Add(new Station()));
    }

    [Fact]
    public void A_click_on_a_collider_reaches_the_nearest_handler_with_hover_before_it()
    {
        using var ui = new UIFixture();
        var (camera, station) = BuildScene();
        var onScreen = camera.WorldToScreenPoint(new Vector3(2, 0, 0));
        // The move comes before the press so that "enter" is logged ahead of "click"; the last
        // move, to (10, 10), leaves the box and brings "exit".
        ui.MoveTo(onScreen.X, onScreen.Y);
        ui.Press(onScreen.X, onScreen.Y);
        ui.Release(onScreen.X, onScreen.Y);
        ui.MoveTo(10, 10);
        Assert.Equal(["enter", "click", "exit"], station.Events);
    }

    [Fact]
    public void A_canvas_graphic_over_the_object_takes_the_click()
    {
        using var ui = new UIFixture();
        var (camera, station) = BuildScene();
        var onScreen = camera.WorldToScreenPoint(new Vector3(2, 0, 0));
        // Half the panel's size is taken off each coordinate, so the pressed point falls inside
        // the panel and over the box at once.
        var panel = ui.AddImage("Panel", onScreen.X - 50, onScreen.Y - 50, 100, 100);
        bool panelClicked = false;
        panel.SceneObject.Add(new Button()).OnClick.AddListener(() => panelClicked = true);
        ui.Press(onScreen.X, onScreen.Y);
        ui.Release(onScreen.X, onScreen.Y);
        Assert.True(panelClicked);
        // Only the click is ruled out; whether the station sees hover events is not checked here.
        Assert.DoesNotContain("click", station.Events);
    }
}
