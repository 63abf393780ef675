/*
 * Runs a busy UI scene for 240 frames and requires that the second half allocates no managed
 * memory on the test thread. The scene has a slider, a text field, a fitted picture in a resizing
 * panel and 20 animators, and the local function Frame drives all of them for one step. The first
 * 120 frames let buffers and caches reach their final size before the byte counter is read. The
 * last two asserts make sure the slider and the field really were active, as an idle scene would
 * pass for nothing.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Tests.UI.Typography;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI.Widgets;

public class WidgetAllocationTests
{
    [Fact]
    public void Dragging_a_slider_with_a_focused_field_fitters_and_animators_allocates_nothing_after_warm_up()
    {
        using var ui = new UIFixture();

        var track = ui.AddImage("Slider", 100, 100, 400, 20);
        var fill = UIObject.CreateStretched("Fill", track.Transform);
        fill.Add(new Image());
        var slider = track.SceneObject.Add(new Slider { FillRect = fill.RectTransform(), MaxValue = 100, WholeNumbers = true });
        float last = 0;
        slider.OnValueChanged.AddListener(v => last = v);

        var box = ui.AddImage("Field", 100, 300, 300, 40);
        var text = UIObject.CreateStretched("Text", box.Transform).Add(new Text { Font = TestFonts.Regular, FontSize = 20 });
        var field = box.SceneObject.Add(new InputField { TextComponent = text, Value = "Rose" });
        field.ActivateInputField();

        var panel = ui.AddImage("Panel", 600, 100, 300, 200);
        var picture = UIObject.Create("Picture", panel.Transform);
        picture.Add(new Image());
        picture.Add(new AspectRatioFitter { AspectMode = AspectMode.FitInParent, AspectRatio = 1.5f });

        var animators = new List<Animator>();
        for (int i = 0; i < 20; i++)
        {
            var a = new SceneObject($"Guest{i}").Add(new Animator());
            a.AddParameter("Walking", AnimatorParameterType.Bool);
            a.AddParameter("Wave", AnimatorParameterType.Trigger);
            a.AddState("Idle", 0.5f, loop: true);
            a.AddState("Walk", 0.5f, loop: true);
            a.AddState("Wave", 0.25f, loop: false);
            a.AddTransition("Idle", "Walk", [new("Walking", AnimatorConditionMode.If)]);
            a.AddTransition("Walk", "Idle", [new("Walking", AnimatorConditionMode.IfNot)], duration: 0.1f);
            a.AddTransition("Wave", "Idle", hasExitTime: true);
            a.AddAnyStateTransition("Wave", [new("Wave", AnimatorConditionMode.If)]);
            animators.Add(a);
        }

        int frame = 0, focusedFrames = 0;
        // One frame of the script. Input and parameters are set before ui.Step, so that the step
        // processes them.
        void Frame()
        {
            frame++;
            // Press on the track and drag along it for 20 frames (the slider takes the selection), then edit
            // in the field again for 20 frames with its caret blinking.
            int phase = frame % 40;
            // The pointer runs from x = 110 to 452 over phases 0 to 19 with the button down, then
            // from 470 back to 128 with it up. Both stay within the track, which spans 100 to 500.
            ui.Input.SetMousePosition(new Vector2(110 + (phase < 20 ? phase : 40 - phase) * 18, 110));
            ui.Input.SetMouseButton(MouseButton.Left, phase < 20);
            if (phase == 21) field.ActivateInputField();
            if (field.IsFocused) focusedFrames++;
            // The width cycles through 300 to 306, so the parent's size changes from frame to
            // frame and the fitter cannot rest on an old result.
            panel.RectTransform!.SizeDelta = new Vector2(300 + frame % 7, 200);
            for (int i = 0; i < animators.Count; i++)
            {
                // Adding i staggers the animators: they switch between walking and idle at
                // different frames, and transitions overlap.
                animators[i].SetBool("Walking", (frame + i) % 30 < 15);
                if ((frame + i) % 45 == 0) animators[i].SetTrigger("Wave");
            }
            ui.Step();
        }

        // 120 frames are three full rounds of the 40-frame input script, so the measured half
        // repeats input the warm-up has already seen.
        for (int i = 0; i < 120; i++) Frame();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 120; i++) Frame();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.True(last > 0);
        // The field holds the focus for roughly 19 of the 40 frames in a round, about 114 over the
        // six rounds.
        Assert.True(focusedFrames > 100);
    }
}
