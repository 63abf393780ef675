/*
 * Pins a UI rect to a scene object and checks where it stands, when it hides and when it is
 * destroyed. SideCamera sets up a projection simple enough to compute screen positions by hand,
 * and Pinned builds the target and the bubble that follows it. The anchor catches up during
 * ui.Step, so a test steps after moving, deactivating or destroying the target and before it looks
 * at the rect. Clicks at computed pixels then confirm that picking agrees with the position.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI;

/// <summary>A rect of a screen canvas pinned to a point of the 3D world.</summary>
public class WorldAnchorTests
{
    // A side-on orthographic camera 10 units tall over a 1280 x 720 screen: 72 pixels per unit, (0, 0) at the centre.
    private static Camera SideCamera()
    {
        var o = new SceneObject("Camera") { Tag = "MainCamera" };
        // From z = -10 the camera looks towards positive z: targets at z = 0 or 4 are in view, one
        // at z = -20 is behind it.
        o.Transform.Position = new Vector3(0, 0, -10);
        return o.Add(new Camera { Orthographic = true, OrthographicSize = 5f, NearClip = 0.1f, FarClip = 100f });
    }

    private static (WorldAnchor Anchor, Image Image, Transform Target) Pinned(UIFixture ui, Vector3 at, Vector3 offset = default)
    {
        var target = new SceneObject("Target").Transform;
        target.Position = at;
        var o = UIObject.Create("Bubble", ui.Root);
        o.RectTransform().SizeDelta = new Vector2(40, 40);
        var anchor = o.Add(new WorldAnchor { Target = target, Offset = offset });
        return (anchor, o.Add(new Image()), target);
    }

    /// <summary>
    /// Expected pixels are 640 + 72x and 360 + 72y. For (2, 1) that gives 640 + 144 = 784 and 360 +
    /// 72 = 432.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 640f, 360f)]
    [InlineData(2f, 1f, 0f, 784f, 432f)]
    [InlineData(-3f, -2f, 4f, 424f, 216f)] // depth does not move an orthographic projection
    public void The_rect_stands_where_the_camera_sees_the_target_plus_its_offset(float x, float y, float z, float sx, float sy)
    {
        using var ui = new UIFixture();
        SideCamera();
        // The target is placed one unit too low and the offset lifts it back, so an ignored offset
        // would show as an error of 72 pixels in y.
        var (anchor, _, target) = Pinned(ui, new Vector3(x, y - 1f, z), new Vector3(0, 1f, 0));
        ui.Step();
        Assert.True(anchor.IsVisible);
        Assert.Equal(sx, anchor.Transform.Position.X, 2);
        Assert.Equal(sy, anchor.Transform.Position.Y, 2);

        target.Position += new Vector3(1, 0, 0);
        ui.Step();
        Assert.Equal(sx + 72f, anchor.Transform.Position.X, 2);
    }

    [Fact]
    public void A_pinned_graphic_is_picked_by_the_event_system_where_it_is_drawn()
    {
        using var ui = new UIFixture();
        SideCamera();
        var (anchor, image, target) = Pinned(ui, new Vector3(2, 1, 0));
        var journal = new List<string>();
        image.SceneObject.Add(new EventRecorder { Journal = journal });
        ui.Step();

        // World point (2, 1) is pixel (784, 432). The second click at (640, 360) is 144 pixels to
        // the left, far outside a bubble 40 wide.
        ui.Click(784, 432);
        Assert.Contains("Bubble:click", journal);
        journal.Clear();
        ui.Click(640, 360);
        Assert.DoesNotContain("Bubble:click", journal);

        // With the target at the origin the bubble moves to the centre, and the point that missed
        // before now hits.
        target.Position = new Vector3(0, 0, 0);
        ui.Step();
        ui.Click(640, 360);
        Assert.Contains("Bubble:click", journal);
    }

    [Fact]
    public void Behind_the_camera_or_with_an_inactive_target_the_rect_is_hidden_and_lets_pointers_through()
    {
        using var ui = new UIFixture();
        SideCamera();
        var (anchor, image, target) = Pinned(ui, new Vector3(0, 0, -20));
        var journal = new List<string>();
        image.SceneObject.Add(new EventRecorder { Journal = journal });
        ui.Step();
        // Hiding goes through the CanvasGroup: alpha 0 stops the drawing and BlocksRaycasts off
        // lets pointers pass, while the object itself stays in place.
        var group = anchor.GetComponent<CanvasGroup>()!;
        Assert.Equal((false, 0f, false), (anchor.IsVisible, group.Alpha, group.BlocksRaycasts));

        target.Position = Vector3.Zero;
        ui.Step();
        Assert.Equal((true, 1f), (anchor.IsVisible, group.Alpha));

        target.SceneObject.SetActive(false);
        ui.Step();
        Assert.False(anchor.IsVisible);
        // The click lands where the bubble stood while it was visible, so an empty journal means
        // that it really lets the pointer through.
        ui.Click(640, 360);
        Assert.Empty(journal);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_destroyed_target_takes_the_pinned_rect_with_it_unless_told_otherwise(bool destroyWithTarget)
    {
        using var ui = new UIFixture();
        SideCamera();
        var (anchor, _, target) = Pinned(ui, Vector3.Zero);
        anchor.DestroyWithTarget = destroyWithTarget;
        ui.Step();
        EngineObject.Destroy(target.SceneObject);
        ui.Step(2);
        Assert.Equal(destroyWithTarget, anchor.SceneObject.IsDestroyed);
        // An anchor that outlives its target has nothing left to follow and must stay hidden.
        if (!destroyWithTarget) Assert.False(anchor.IsVisible);
    }
}
