/*
 * Tests the side camera's movement: clamping to the hotel, smooth following, drags and flings,
 * wheel and edge panning, and the presentation flights. CameraRig builds a camera with its mover,
 * two anchors and a touch panel. Most tests call the mover directly and step the engine between
 * calls, since speeds are measured per frame; the touch panel tests send a ScriptedMouse through
 * the event system instead. Target is where the camera is heading and the rig's X is where it is,
 * so the two differ while smoothing runs. The last class covers the drag threshold that separates
 * a click from a drag.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Tasks;
using Larkmoor;
using Larkmoor.ActionStage;
using Xunit;

namespace Game.Tests.ActionStageView;

/// <summary>A side camera between two anchors: 1280 x 720 headless, orthographic size 5, so the view is 17.78 wide.</summary>
internal sealed class CameraRig : IDisposable
{
    /// <summary>
    /// Orthographic size is half the view's height, so the width is 2 x 5 x 1280 / 720. It holds
    /// only until a test changes the camera's size or the screen.
    /// </summary>
    public const float ViewWidth = 2f * 5f * 1280f / 720f;
    /// <summary>
    /// Created by a field initializer, so the engine exists before the constructor body makes its
    /// first scene object.
    /// </summary>
    public readonly TestEngine T = new();
    public readonly CameraMover Mover;
    public readonly Camera Camera;
    public readonly Corvel.UI.HudDragPanel Drag;

    /// <summary>
    /// The hotel's start, the lower x, goes to MaxAnchor and its end to MinAnchor; swapping them to
    /// match the names would reverse the range. startX may lie outside the hotel, to test the
    /// clamping at the start.
    /// </summary>
    public CameraRig(float hotelStart = 0f, float hotelEnd = 70f, float startX = 20f)
    {
        var anchors = new SceneObject("Anchors");
        var max = new SceneObject("Max Anchor", null, anchors.Transform);
        max.Transform.Position = new Vector3(hotelStart, 0, 0);
        var min = new SceneObject("Min Anchor", null, anchors.Transform);
        min.Transform.Position = new Vector3(hotelEnd, 0, 0);
        var cam = new SceneObject("Camera");
        cam.Transform.Position = new Vector3(startX, 3f, -20f);
        Camera = cam.Add(new Camera { Orthographic = true, OrthographicSize = 5f, NearClip = 1f, FarClip = 100f });
        Drag = Larkmoor.ActionStage.UI.ActionStageTemplates.BuildTouchPanel();
        Mover = cam.Add(new CameraMover
        {
            SmoothTime = 0.3f, MoveSpeed = 8f, MaxAnchor = max.Transform, MinAnchor = min.Transform, DragPanel = Drag,
        });
    }

    public float X => Mover.Transform.LocalPosition.X;

    public void Dispose() => T.Dispose();
}

public class CameraMoverTests
{
    /// <summary>
    /// About 8.89 units, the nearest the camera's centre may come to either end without showing
    /// what lies beyond.
    /// </summary>
    private const float HalfView = CameraRig.ViewWidth / 2f;

    /// <summary>
    /// With a hotel from 0 to 70 the target may run from 8.89 to 61.11, so -5 and 99 land on those
    /// limits. A hotel of 10 units is narrower than the 17.78 view and leaves no such range, so its
    /// middle is used.
    /// </summary>
    [Theory]
    // hotel start and end, value set, target kept
    [InlineData(0f, 70f, 30f, 30f)]
    [InlineData(0f, 70f, -5f, HalfView)]
    [InlineData(0f, 70f, 99f, 70f - HalfView)]
    [InlineData(-40f, -10f, 0f, -10f - HalfView)]
    [InlineData(0f, 10f, 99f, 5f)]      // narrower than the view: centred, whatever is asked
    [InlineData(0f, 10f, -99f, 5f)]
    [InlineData(20f, 30f, 0f, 25f)]
    public void The_target_stays_inside_the_hotel_and_a_narrow_hotel_is_centred(float start, float end, float value, float expected)
    {
        // No frame is stepped in this test: the view's width and the clamping must work as soon as
        // the mover has been added.
        using var rig = new CameraRig(start, end);
        Assert.Equal(CameraRig.ViewWidth, rig.Mover.ViewWidth, 3);
        rig.Mover.Target = value;
        Assert.Equal(expected, rig.Mover.Target, 3);
    }

    [Fact]
    public void The_camera_starts_clamped_and_follows_the_target_smoothly_without_overshoot()
    {
        using var rig = new CameraRig(startX: -30f);
        // Asked to start at -30, the camera is already at the limit before the first step, with no
        // glide in from outside.
        Assert.Equal(HalfView, rig.X, 3);
        rig.Mover.Target = 40f;
        rig.T.Step();
        float first = rig.X;
        Assert.InRange(first, HalfView + 0.01f, 40f);
        float last = first;
        for (int i = 0; i < 600; i++)
        {
            rig.T.Step();
            // Checks each frame for two things, never moving back and never passing 40; the 1e-4
            // allows for float rounding.
            Assert.True(rig.X >= last - 1e-4f && rig.X <= 40f + 1e-4f);
            last = rig.X;
        }
        Assert.Equal(40f, rig.X, 2);
    }

    [Fact]
    public void A_drag_follows_the_finger_exactly_and_stops_at_the_ends()
    {
        using var rig = new CameraRig();
        rig.T.Step();
        float start = rig.Mover.Target;
        rig.Mover.DragBegin(0, new Vector2(640, 300));
        rig.T.Step();
        // 128 of 1280 pixels is a tenth of the view, 1.78 units. The finger goes right, so the
        // camera goes left, from 20 to about 18.22.
        rig.Mover.DragMove(0, new Vector2(640 + 128, 300), Vector2.Zero); // a tenth of the screen to the right
        Assert.Equal(start - CameraRig.ViewWidth / 10f, rig.Mover.Target, 3); // the view slides with the finger
        Assert.Equal(rig.Mover.Target, rig.X, 3);

        // Far more than the hotel's length, so the camera must stop at the start. The second drag
        // pushes the same way from there and must not move it.
        rig.Mover.DragMove(0, new Vector2(640 + 10_000, 300), Vector2.Zero);
        Assert.Equal(HalfView, rig.X, 3);
        rig.Mover.DragEnd(0, new Vector2(0, 300));
        rig.Mover.DragBegin(0, new Vector2(100, 300));
        rig.Mover.DragMove(0, new Vector2(700, 300), Vector2.Zero);
        Assert.Equal(HalfView, rig.Mover.Target, 3);
    }

    /// <summary>
    /// Row one: 64 pixels is 0.89 units, and at 60 frames a second that is a speed of 53.3. Row two
    /// averages 0 and 128 to the same speed, its first step having dropped out. A finger moving
    /// left gives a positive fling.
    /// </summary>
    [Theory]
    // pixels moved in each of the last frames of the drag, fling speed at release (view units per second)
    [InlineData(new[] { 0f, -64f, -64f }, 64f / 1280f * CameraRig.ViewWidth * 60f)]
    [InlineData(new[] { -64f, 0f, -128f }, (0f + 128f) / 2f / 1280f * CameraRig.ViewWidth * 60f)]
    [InlineData(new[] { 32f, 96f }, (-32f - 96f) / 2f / 1280f * CameraRig.ViewWidth * 60f)]
    [InlineData(new[] { 64f, 0f, 0f }, 0f)]  // held still before release: no fling
    public void A_fling_carries_the_mean_of_the_last_two_drag_speeds_and_decays_to_rest(float[] steps, float fling)
    {
        using var rig = new CameraRig(startX: 35f);
        rig.T.Step();
        float x = 640;
        rig.Mover.DragBegin(0, new Vector2(x, 0));
        foreach (var s in steps)
        {
            // A frame passes before each move, so each move has its own time span to be measured
            // over.
            rig.T.Step();
            x += s;
            rig.Mover.DragMove(0, new Vector2(x, 0), Vector2.Zero);
        }
        // This frame has no move, yet it must not count as a zero speed: row one still expects the
        // full 53.3, not half of it.
        rig.T.Step();
        rig.Mover.DragEnd(0, new Vector2(x, 0));
        Assert.Equal(fling, rig.Mover.FlingVelocity, 1);
        // The rest of the test watches a fling run out, so a release at rest ends here.
        if (fling == 0f) return;

        float before = rig.Mover.Target;
        rig.T.Step();
        Assert.Equal(Math.Sign(fling), Math.Sign(rig.Mover.Target - before));
        Assert.Equal(rig.Mover.Target, rig.X, 3); // during a fling the camera sits on the target
        rig.T.Step(600);
        Assert.Equal(0f, rig.Mover.FlingVelocity);
        // Once at rest the camera follows with its smoothing again instead of sitting on the target.
        float rest = rig.X;
        rig.Mover.Target = 35f;
        rig.T.Step();
        Assert.NotEqual(rest, rig.X);
        Assert.True(MathF.Abs(35f - rig.X) > 0.5f);
    }

    /// <summary>
    /// After three moves of 40 pixels the release leaves a fling. The finger going down is enough
    /// to end it, with no new drag begun, and the target then stays put for five frames.
    /// </summary>
    [Fact]
    public void A_touch_stops_a_running_fling_at_once()
    {
        using var rig = new CameraRig(startX: 35f);
        rig.T.Step();
        rig.Mover.DragBegin(0, new Vector2(640, 0));
        for (int i = 1; i <= 3; i++)
        {
            rig.T.Step();
            rig.Mover.DragMove(0, new Vector2(640 + 40 * i, 0), Vector2.Zero);
        }
        rig.T.Step();
        rig.Mover.DragEnd(0, default);
        Assert.NotEqual(0f, rig.Mover.FlingVelocity);
        rig.Mover.DragFingetDown(0, default);
        Assert.Equal(0f, rig.Mover.FlingVelocity);
        float target = rig.Mover.Target;
        rig.T.Step(5);
        Assert.Equal(target, rig.Mover.Target);
    }

    [Fact]
    public void A_frame_without_time_changes_no_velocity_and_moves_nothing()
    {
        using var rig = new CameraRig(startX: 35f);
        rig.T.Step();
        rig.Mover.DragBegin(0, new Vector2(640, 0));
        rig.T.Step();
        rig.Mover.DragMove(0, new Vector2(580, 0), Vector2.Zero);
        // A frame of zero length: a speed taken over it would divide by zero.
        rig.T.Step(1, 0f);
        rig.Mover.DragMove(0, new Vector2(520, 0), Vector2.Zero); // no time passed: no speed measured
        rig.T.Step();
        rig.Mover.DragEnd(0, default);
        float fling = rig.Mover.FlingVelocity;
        Assert.True(float.IsFinite(fling));
        // 60 pixels in one frame is 0.83 units, a speed of 50. The move without time is left out
        // of the mean altogether; counted as zero, it would bring the result down to 25.
        Assert.Equal(60f / 1280f * CameraRig.ViewWidth * 60f, fling, 2);

        float x = rig.X, target = rig.Mover.Target;
        // Frames without time must not wear the fling down either, so its speed is compared
        // exactly.
        rig.T.Step(3, 0f);
        Assert.Equal(x, rig.X);
        Assert.Equal(target, rig.Mover.Target);
        Assert.Equal(fling, rig.Mover.FlingVelocity);
    }

    [Fact]
    public void Wheel_drag_and_follow_run_at_full_speed_while_paused_but_edge_panning_hardly_moves()
    {
        using var rig = new CameraRig(startX: 30f);
        rig.T.Step();
        using var pause = Time.Scales.PushPause(0.00001f);
        rig.T.Step();
        // Edge panning uses scaled time: at a scale of 0.00001 two calls move far less than the
        // three decimals compared.
        rig.Mover.MoveRight();
        rig.Mover.MoveRight();
        Assert.Equal(30f, rig.Mover.Target, 3);

        // The target moves by 2.5, which is both wheel axes added together, and the pause does not
        // reduce it.
        var mouse = new ScriptedMouse { Scroll = new Vector2(0.5f, 2f) };
        rig.T.Engine.InputSource = mouse;
        rig.T.Step();
        Assert.Equal(32.5f, rig.Mover.Target, 3);
        rig.T.Step(120);
        Assert.Equal(32.5f, rig.X, 2);

        pause.Dispose();
        // One frame at normal scale has to pass before MoveLeft, so that it pans by a full frame's
        // share of the speed 8.
        rig.T.Step();
        rig.Mover.MoveLeft();
        Assert.Equal(32.5f - 8f * TestEngine.Dt, rig.Mover.Target, 3);
    }

    [Fact]
    public void A_new_orthographic_size_or_screen_is_measured_in_that_frame_and_re_clamps()
    {
        using var rig = new CameraRig(startX: 60f);
        rig.T.Step();
        Assert.Equal(60f, rig.Mover.Target, 3);
        // Doubling the size doubles the view to 35.56, so half of it is now the rig's ViewWidth.
        // The right limit drops from 61.11 to 52.22 and pulls the target in from 60.
        rig.Camera.OrthographicSize = 10f;
        rig.T.Step();
        Assert.Equal(CameraRig.ViewWidth * 2f, rig.Mover.ViewWidth, 3);
        Assert.Equal(70f - CameraRig.ViewWidth, rig.Mover.Target, 3);

        ((HeadlessPlatform)rig.T.Engine.Platform).ScreenWidth = 720; // a portrait screen
        ((HeadlessPlatform)rig.T.Engine.Platform).ScreenHeight = 1280;
        rig.T.Step();
        // The size stays 10 and only the aspect changes, so the width is 20 x 720 / 1280 = 11.25.
        Assert.Equal(2f * 10f * 720f / 1280f, rig.Mover.ViewWidth, 3);
    }

    /// <summary>
    /// In the first row the flight aims at 61.11 and then at 8.89, the two limits of the clamped
    /// range. The last hotel is 12 wide, less than the view, so both targets are its middle.
    /// </summary>
    [Theory]
    // hotel start and end; the presentation's first target; its last
    [InlineData(0f, 70f, 70f - HalfView, HalfView)]
    [InlineData(0f, 150f, 150f - HalfView, HalfView)]   // longer than 99: still its far end
    [InlineData(-60f, -5f, -5f - HalfView, -60f + HalfView)]
    [InlineData(0f, 12f, 6f, 6f)]                        // narrower than the view: centred throughout
    public void Presenting_the_hotel_flies_to_its_far_end_then_back_to_its_start_on_unscaled_time(float start, float end, float far, float back)
    {
        using var rig = new CameraRig(start, end, startX: start);
        rig.T.Step();
        using var pause = Time.Scales.PushPause(0.00001f); // the presentation runs even while the game stands still
        var flight = rig.Mover.PresentHotel();
        // The flight uses a slower smoothing of its own and must put back the configured 0.3 when
        // it completes, or the camera would stay sluggish afterwards.
        Assert.Equal(1.2f, rig.Mover.SmoothTime);
        Assert.Equal(far, rig.Mover.Target, 3);
        // The turn back is pinned between frames 170 and 190, and completion between 190 and 375,
        // so small changes in timing are tolerated.
        rig.T.Step(170);
        Assert.Equal(far, rig.Mover.Target, 3);
        rig.T.Step(20);
        Assert.Equal(back, rig.Mover.Target, 3);
        Assert.False(flight.IsCompleted);
        rig.T.Step(185);
        Assert.True(flight.IsCompleted);
        Assert.Equal(0.3f, rig.Mover.SmoothTime);
        // The task completes on time, not on arrival, so the camera gets 120 more frames to settle
        // on the target.
        rig.T.Step(120);
        Assert.Equal(back, rig.X, 1);
    }

    /// <summary>
    /// Both positions lie between 8.89 and 61.11, so clamping does not alter the expected values.
    /// </summary>
    [Theory]
    [InlineData(false, 40f)]
    [InlineData(true, 47f)] // the item's presentation pivot wins over its own position
    public void Presenting_a_new_item_aims_at_the_item_or_its_pivot(bool withPivot, float expected)
    {
        using var rig = new CameraRig();
        var obj = new SceneObject("Plant");
        obj.Transform.Position = new Vector3(40f, 0, 0);
        var item = obj.Add(new Plant());
        if (withPivot)
        {
            var pivot = new SceneObject("Pivot", null, obj.Transform);
            pivot.Transform.Position = new Vector3(47f, 0, 0);
            obj.Add(new ItemPresentTransform { PresentationPivotOverride = pivot.Transform });
        }
        rig.T.Step();
        // The task is not awaited and no frame is stepped, so the target must be set before the
        // method first waits.
        _ = rig.Mover.PresentNewItem(item);
        Assert.Equal(expected, rig.Mover.Target, 3);
    }
}

/// <summary>The mouse as a test moves it; a wheel turn is reported in one frame.</summary>
internal sealed class ScriptedMouse : IInputSource
{
    /// <summary>
    /// Position and Down keep their values from frame to frame, so a click takes a step with Down
    /// set and another with it cleared.
    /// </summary>
    public Vector2 Position;
    public bool Down;
    public Vector2 Scroll;

    public void Poll(InputState state)
    {
        state.SetMousePosition(Position);
        state.SetMouseButton(MouseButton.Left, Down);
        state.AddScroll(Scroll);
        // Without this reset a wheel turn would be added again at every poll, and the 120 steps of
        // the wheel test would carry the target on past 32.5.
        Scroll = default;
    }
}

public class CameraTouchPanelTests
{
    [Fact]
    public void A_mouse_drag_over_the_touch_panel_pans_the_camera_and_a_click_does_not()
    {
        using var rig = new CameraRig(startX: 30f);
        int begun = 0, ended = 0;
        rig.Drag.OnFingerDragBegin += (_, _) => begun++;
        rig.Drag.OnFingerDragEnd += (_, _) => ended++;
        var mouse = new ScriptedMouse { Position = new Vector2(640, 360) };
        rig.T.Engine.InputSource = mouse;
        // One frame with the button up puts the pointer in place, so the press that follows is not
        // also a move.
        rig.T.Step();

        mouse.Down = true;
        rig.T.Step();
        mouse.Position += new Vector2(3, 0); // within the drag threshold: still a click
        rig.T.Step();
        mouse.Down = false;
        rig.T.Step();
        Assert.Equal(0, begun);
        Assert.Equal(30f, rig.Mover.Target, 3);

        mouse.Position = new Vector2(640, 360);
        mouse.Down = true;
        rig.T.Step();
        for (int i = 0; i < 8; i++)
        {
            mouse.Position -= new Vector2(32, 0);
            rig.T.Step();
        }
        Assert.Equal(1, begun);
        // The drag begins past the threshold; from there the world follows the pointer.
        float travelled = 256f - rig.T.Engine.EventSystem.PixelDragThreshold;
        // Eight moves of 32 pixels make 256. The upper bound is all of them, 3.56 units; the lower
        // bound leaves out the threshold and one more move, because the drag starts part of the
        // way through.
        Assert.InRange(rig.Mover.Target, 30f + CameraRig.ViewWidth * (travelled - 32f) / 1280f, 30f + CameraRig.ViewWidth * 256f / 1280f + 0.01f);
        mouse.Down = false;
        rig.T.Step();
        Assert.Equal(1, ended);
        // The pointer was moving left at release, so the camera flings to the right.
        Assert.True(rig.Mover.FlingVelocity > 0f);
    }

    [Fact]
    public void A_press_on_a_hotel_item_goes_to_the_item_and_never_drags_the_camera()
    {
        using var rig = new CameraRig(startX: 30f);
        // Lets pointer events hit colliders in the scene, not just the touch panel. The item sits
        // at the camera's own x and y, so the screen's centre, 640 by 360, falls on it.
        rig.Camera.SceneObject.Add(new Engine.Physics.PhysicsRaycaster());
        var item = new SceneObject("Item");
        item.Transform.Position = new Vector3(30f, 3f, 0f);
        item.Add(new Engine.Physics.BoxCollider { Size = new Vector3(4f, 4f, 4f) });
        var clicks = item.Add(new ClickCounter());
        int begun = 0;
        rig.Drag.OnFingerDragBegin += (_, _) => begun++;
        var mouse = new ScriptedMouse { Position = new Vector2(640, 360) };
        rig.T.Engine.InputSource = mouse;
        rig.T.Step();
        mouse.Down = true;
        rig.T.Step();
        mouse.Down = false;
        rig.T.Step();
        Assert.Equal(1, clicks.Clicks);

        // The click above proved that the item is hit. This repeats the 256 pixel drag that pans
        // the camera over the bare panel, and here it must begin no drag there.
        mouse.Down = true;
        rig.T.Step();
        for (int i = 0; i < 8; i++)
        {
            mouse.Position -= new Vector2(32, 0);
            rig.T.Step();
        }
        mouse.Down = false;
        rig.T.Step();
        Assert.Equal(0, begun);
        Assert.Equal(30f, rig.Mover.Target, 3);
    }

    /// <summary>
    /// Handles clicks and no drag events, so the item holds the drag back from the panel without
    /// handling it.
    /// </summary>
    private sealed class ClickCounter : Component, Engine.EventSystems.IPointerClickHandler
    {
        public int Clicks;

        public void OnPointerClick(Engine.EventSystems.PointerEventData e) => Clicks++;
    }
}

public class DragThresholdUtilTests
{
    /// <summary>
    /// The factor of four comes before rounding: 326 dpi gives 16.3 and so 16, but 65.2 and so 65
    /// under a finger, not 64. A reading of 9 gives the same 20 as 100 dpi, so very low values are
    /// treated like an unknown one.
    /// </summary>
    [Theory]
    // screen dpi, a finger on the screen, threshold in pixels
    [InlineData(100f, false, 5)]
    [InlineData(100f, true, 20)]
    [InlineData(0f, false, 5)]    // unknown dpi: the default 100
    [InlineData(9f, true, 20)]
    [InlineData(96f, false, 5)]   // 4.8 rounds up
    [InlineData(326f, false, 16)]
    [InlineData(326f, true, 65)]
    public void The_threshold_is_a_twentieth_of_an_inch_four_times_wider_under_a_finger(float dpi, bool touched, int pixels)
    {
        using var t = new TestEngine();
        var util = new SceneObject("Events").Add(new DragThresholdUtil());
        Assert.Equal(pixels, util.ThresholdPixels(dpi, touched));
    }

    [Fact]
    public void The_engines_event_system_gets_the_threshold_of_the_platforms_dpi_and_touches()
    {
        using var t = new TestEngine();
        ((HeadlessPlatform)t.Engine.Platform).Dpi = 200f;
        new SceneObject("Events").Add(new DragThresholdUtil());
        // The threshold reaches the event system during a step: 200 / 20 = 10 pixels, and 40 in
        // the first step after a touch is down.
        t.Step();
        Assert.Equal(10, t.Engine.EventSystem.PixelDragThreshold);
        t.Engine.Input.SetTouch(0, new Vector2(10, 10));
        t.Step();
        Assert.Equal(40, t.Engine.EventSystem.PixelDragThreshold);
    }
}
