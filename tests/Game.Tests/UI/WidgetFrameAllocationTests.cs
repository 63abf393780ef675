/*
 * Guards the per-frame code of many widgets against garbage. One scene holds cameras, canvas
 * scalers, drag panels, rotators, a slider, a layout controller and looping tweens, all running
 * together. After a warm-up the test compares the thread's allocation counter before and after a
 * run of frames, and the difference must be exactly zero.
 */
using System.Numerics;
using _Code.Corvel;
using Corvel.GameWorld.Common.View;
using Corvel.UI;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Game.Tests.UI;

public sealed class WidgetFrameAllocationTests
{
    [Fact]
    public void Frames_of_running_widgets_tweens_and_fitters_allocate_nothing_once_warm()
    {
        using var t = new TestEngine();
        var cam = new SceneObject("Camera") { Tag = "MainCamera" };
        cam.Add(new Camera());
        cam.Add(new CameraFovScaler());
        cam.Transform.Position = new Vector3(0, 0, -10);

        var canvas = UIObject.CreateCanvas("Canvas");
        canvas.GetComponent<CanvasScaler>()!.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        canvas.SceneObject.Add(new CanvasScalerViewport());
        var carousel = new SceneObject("Carousel").Add(new ParabolaDragPanel());
        for (int i = 0; i < 6; i++) carousel.Transforms.Add(new SceneObject("Item" + i, null, carousel.Transform).Transform);
        var orbit = new SceneObject("Orbit");
        new SceneObject("Panel").Add(new OrbitRotateDragPanel { OrbitTransform = orbit.Transform, StaticYRotationSpeed = 0.5f });
        new SceneObject("Spin").Add(new Rotator { Axis = Vector3.UnitY, Speed = 45f });
        new SceneObject("UISpin").Add(new SimpleUIRotator { RotateSpeed = new Vector3(0, 0, 1) });
        new SceneObject("Board").Add(new FaceCamera());

        var sliderObj = UIObject.Create("Slider", canvas.Transform);
        var fill = UIObject.Create("Fill", sliderObj.Transform);
        fill.Add(new Image());
        sliderObj.Add(new Slider { FillRect = fill.RectTransform(), Value = 0.4f });
        sliderObj.Add(new SliderGradientFill());
        var root = UIObject.Create("Root", canvas.Transform);
        UIObject.Create("Row", canvas.Transform).Add(new LayoutWidthController { RootRect = root.RectTransform() });

        var pulsing = UIObject.Create("Pulse", canvas.Transform);
        // Each leg lasts 5 seconds, or 300 frames. Warm-up and measurement take 180 together, so
        // both tweens are still on their first leg at the end; shorter times would bring a turn
        // into the measured frames.
        pulsing.Add(new TweenScale { Loop = true, OnEnableStart = true, TimeToOffset = 5f, TimeToBase = 5f });
        pulsing.Add(new Image());
        pulsing.Add(new TweenColorAlpha { OffsetAlpha = -0.5f, Loop = true, OnEnableStart = true, TimeToOffset = 5f, TimeToBase = 5f });

        // Lets first-time work such as start-up calls, caches and compilation happen before
        // counting.
        t.Step(60);
        // The counter covers the current thread alone, so work on other threads does not disturb
        // the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        t.Step(120); // inside the legs out: no run starts or ends
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, bytes);
    }
}
