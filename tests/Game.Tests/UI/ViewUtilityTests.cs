/*
 * Tests camera helpers, timed show and hide components, the nickname filter and the screenshot
 * code on a test engine. Most tests set a screen size or component values, step whole frames and
 * then read what the component wrote to its camera or object. A step is a sixtieth of a second, so
 * waits of one second are checked with a few frames to spare on either side. The screenshot test
 * replaces the engine's renderer with a fake whose pixels are known in advance.
 */
using System.Numerics;
using Corvel.GameWorld.Common.View;
using CorvelGame.StageMeta.View;
using Engine;
using Engine.Rendering;
using Engine.Storage;

namespace Game.Tests.UI;

public sealed class ViewUtilityTests
{
    private static void SetScreen(TestEngine t, int w, int h)
    {
        // The cast holds only while the test engine runs on the headless platform, whose screen
        // size can be written.
        var p = (HeadlessPlatform)t.Engine.Platform;
        p.ScreenWidth = w;
        p.ScreenHeight = h;
    }

    [Theory]
    [InlineData(1024, 768, true)]   // 4:3, narrower than 16:9: the vertical view widens
    [InlineData(2520, 1080, false)] // 21:9: the vertical view stays
    [InlineData(1920, 1080, false)]
    public void The_fov_scaler_keeps_the_horizontal_view_on_narrow_screens(int w, int h, bool widens)
    {
        using var t = new TestEngine();
        SetScreen(t, w, h);
        var obj = new SceneObject("Camera");
        var cam = obj.Add(new Camera { FieldOfView = 40f });
        obj.Add(new CameraFovScaler { ReferenceAspect = 16f / 9f });
        t.Step();

        if (!widens)
        {
            Assert.Equal(40f, cam.FieldOfView);
            return;
        }
        Assert.True(cam.FieldOfView > 40f);
        // Compares horizontal angles rather than a fixed vertical one. 40 degrees at 16:9 is about
        // 65.8 across; at 4:3 the same width needs a vertical angle of about 51.8.
        float horizontal = FieldOfView.Horizontal(cam.FieldOfView, (float)w / h);
        Assert.Equal(FieldOfView.Horizontal(40f, 16f / 9f), horizontal, 3);
    }

    [Fact]
    public void Keeping_the_horizontal_view_sets_the_vertical_one_for_the_screen()
    {
        using var t = new TestEngine();
        SetScreen(t, 1000, 1000);
        var obj = new SceneObject("Camera");
        var cam = obj.Add(new Camera());
        obj.Add(new CameraKeepHorizontalFov { HorizontalFov = 90f });
        t.Step();
        Assert.Equal(90f, cam.FieldOfView, 3); // square screen: both views agree
        // The screen changes under a running component, so it has to recompute in a later frame
        // and not just at its start. At aspect 2 the vertical angle becomes 2 * atan(0.5), about
        // 53.1 degrees.
        SetScreen(t, 2000, 1000);
        t.Step();
        Assert.Equal(90f, FieldOfView.Horizontal(cam.FieldOfView, 2f), 3);
    }

    [Fact]
    public void The_size_scaler_takes_the_cameras_size_once_and_grows_it_on_narrow_screens()
    {
        using var t = new TestEngine();
        SetScreen(t, 1920, 1080);
        var obj = new SceneObject("Camera");
        var cam = obj.Add(new Camera { Orthographic = true, OrthographicSize = 5f });
        var scaler = obj.Add(new CameraSizeScaler { ReferenceAspect = 16f / 9f });
        // VerticalSize was not set here; the first frame takes it from the camera's 5.
        t.Step();
        Assert.Equal(5f, scaler.VerticalSize);
        Assert.Equal(5f, cam.OrthographicSize, 3);

        SetScreen(t, 1024, 768);
        t.Step();
        // Width is kept, so the size grows by the ratio of the aspects: 5 * 1.778 / 1.333 is about
        // 6.67.
        Assert.Equal(5f * (16f / 9f) / (4f / 3f), cam.OrthographicSize, 3);

        // Enabled again after the size changed: the first size stands.
        scaler.Enabled = false;
        scaler.Enabled = true;
        // The camera itself stands at about 6.67 now, so reading its size a second time would show
        // up here.
        Assert.Equal(5f, scaler.VerticalSize);
    }

    [Fact]
    public void The_culling_override_widens_culling_only_while_enabled()
    {
        using var t = new TestEngine();
        var obj = new SceneObject("Camera");
        var cam = obj.Add(new Camera { FieldOfView = 30f });
        var culling = obj.Add(new OverrideFrustrumCulling { NewFov = 90f });
        t.Step();
        // Built with the same factors in the same order as the camera's own matrix, with only the
        // angle changed, because the comparison below is exact.
        var wide = cam.ViewMatrix * Camera.CreatePerspective(90f, cam.Aspect, cam.NearClip, cam.FarClip);
        Assert.Equal(wide, cam.CullingMatrix);
        Assert.NotEqual(cam.ViewProjection, cam.CullingMatrix);

        culling.Enabled = false;
        // Checked before any step: disabling must restore normal culling at once, not in the next
        // frame. The check after the step shows that the override does not come back.
        Assert.Equal(cam.ViewProjection, cam.CullingMatrix);
        t.Step();
        Assert.Equal(cam.ViewProjection, cam.CullingMatrix);
        culling.Enabled = true;
        t.Step();
        Assert.Equal(wide, cam.CullingMatrix);
    }

    [Fact]
    public void A_timed_show_hides_after_its_duration_and_a_plain_activation_hides_at_once()
    {
        using var t = new TestEngine();
        var obj = new SceneObject("Banner");
        // The object is already active and Activate was not called, so this counts as a plain
        // activation and the first frame hides it.
        var timeout = obj.Add(new DisableTimeout { Duration = 1f });
        t.Step();
        Assert.False(obj.ActiveSelf);

        timeout.Activate();
        // 55 frames are about 0.92 seconds, still inside the duration; the next 10 bring it to
        // about 1.08, past it.
        t.Step(55);
        Assert.True(obj.ActiveSelf);
        t.Step(10);
        Assert.False(obj.ActiveSelf);
    }

    [Fact]
    public void Frames_appear_one_after_another_and_all_hide_when_disabled()
    {
        using var t = new TestEngine();
        var frames = Enumerable.Range(1, 3).Select(i => new SceneObject("Frame" + i)).ToArray();
        var show = new SceneObject("Show").Add(new ShowGoTimeout { Frames = frames, Delay = 1f });
        int Shown() => frames.Count(f => f.ActiveSelf);

        t.Step();
        Assert.Equal(0, Shown());
        // 63 frames are 1.05 seconds, one delay and a small margin. The margins add up to 9 frames
        // over the three rounds, too few to reach a further delay.
        t.Step(63);
        Assert.Equal(1, Shown());
        t.Step(63);
        Assert.Equal(2, Shown());
        t.Step(63);
        Assert.Equal(3, Shown());
        Assert.True(frames[0].ActiveSelf);

        // Hiding is expected straight from the disable, with no frame between.
        show.Enabled = false;
        Assert.Equal(0, Shown());
    }

    /// <summary>
    /// The text already holds index characters and the new one goes at its end. A refused character
    /// comes back as '\0'. Index 17 is the 18th and last place, so index 18 is refused even for a
    /// plain letter.
    /// </summary>
    [Theory]
    [InlineData('a', 0, true)]
    [InlineData('Z', 5, true)]
    [InlineData('7', 17, true)]
    [InlineData('_', 3, true)]
    [InlineData('\u2019', 3, true)]
    [InlineData('*', 3, true)]
    [InlineData(' ', 3, false)]
    [InlineData('é', 3, false)]
    [InlineData('Я', 3, false)]
    [InlineData('.', 3, false)]
    [InlineData('a', 18, false)] // a 19th character
    public void The_nickname_filter_takes_ascii_letters_digits_and_a_few_signs(char c, int index, bool accepted) =>
        Assert.Equal(accepted ? c : '\0', InputFieldNicknameValidator.ValidateInput(new string('x', index), index, c));

    [Fact]
    public void The_nickname_filter_is_installed_on_its_input_field()
    {
        using var t = new TestEngine();
        var obj = Engine.UI.UIObject.Create("Nickname");
        var field = obj.Add(new Engine.UI.InputField());
        obj.Add(new InputFieldNicknameValidator());
        field.Value = "Ann é_Lee-99! #1 and more letters";
        // Spaces and the accented letter drop out without using up a place, and the rest is cut at
        // 18 characters, in the middle of "more".
        Assert.Equal("Ann_Lee-99!#1andmo", field.Value);
    }

    /// <summary>A renderer that draws every pixel in the main camera's clear colour, except a half-covered red one.</summary>
    private sealed class FakeCapture : IRenderer, Engine.UI.IFrameCapture
    {
        public readonly List<Color> Clears = new();

        public void Render(EngineRuntime engine) { }

        public byte[] RenderToPixels(int width, int height, Color background)
        {
            // Reads the main camera at the moment of the call and ignores the background argument,
            // so Clears records the colours the capture code really put on the camera, in order.
            var clear = Camera.Main!.ClearColor;
            Clears.Add(clear);
            var pixels = new byte[width * height * 4];
            for (int i = 0; i < pixels.Length; i += 4)
            {
                pixels[i] = clear.R8; pixels[i + 1] = clear.G8; pixels[i + 2] = clear.B8; pixels[i + 3] = 255;
            }
            // Pixel 0 is red at half cover: over black (128, 0, 0), over white (255, 127, 127).
            pixels[0] = clear.R8 == 0 ? (byte)128 : (byte)255;
            pixels[1] = pixels[2] = clear.R8 == 0 ? (byte)0 : (byte)127;
            return pixels;
        }
    }

    [Fact]
    public void The_transparent_screenshot_renders_on_black_and_white_and_writes_the_png_into_the_folder()
    {
        using var t = new TestEngine();
        var obj = new SceneObject("Camera");
        var cam = obj.Add(new Camera { ClearFlags = CameraClearFlags.DepthOnly, ClearColor = new Color(0.2f, 0.3f, 0.4f) });
        // No renderer that can capture frames is installed yet, so the call must fail instead of
        // writing a file.
        Assert.Throws<InvalidOperationException>(() => CaptureScreenshot.CaptureTransparentScreenshot(cam, 4, 2, "headless.png"));

        var fake = new FakeCapture();
        t.Engine.Renderer = fake;
        var capturer = obj.Add(new ScreenCapturer { Width = 4, Height = 2 });
        var file = capturer.Capture();

        Assert.Equal(new[] { Color.Black, Color.White }, fake.Clears);
        // The capture changes the clear settings for its two passes; these two checks make sure
        // the camera gets its old ones back.
        Assert.Equal(CameraClearFlags.DepthOnly, cam.ClearFlags);
        Assert.Equal(new Color(0.2f, 0.3f, 0.4f), cam.ClearColor);
        Assert.Equal(CaptureScreenshot.Folder, Path.GetDirectoryName(file));
        Assert.Matches(@"^capture_\d{4}-\d{2}-\d{2}_\d{2}-\d{2}-\d{2}-\d{3}\.png$", Path.GetFileName(file));
        var png = Texture2D.Decode(File.ReadAllBytes(file));
        Assert.Equal((4, 2), (png.Width, png.Height));
        // Cover follows from the two passes: red differs by 255 - 128 = 127, which leaves 255 -
        // 127 = 128 as alpha. Dividing the black pass by that cover brings red back from 128 to
        // 255.
        Assert.Equal(new byte[] { 255, 0, 0, 128 }, png.Pixels[..4]);
        // Background pixels differ by the full 255 between black and white, which gives alpha 0.
        Assert.All(Enumerable.Range(1, 7), i => Assert.Equal(0, png.Pixels[i * 4 + 3])); // the background is clear
        // No temporary file may stay behind beside the finished picture.
        Assert.Empty(Directory.GetFiles(CaptureScreenshot.Folder, "*.tmp"));
        File.Delete(file);
    }

    [Fact]
    public void Screenshots_go_to_the_data_folder_under_a_generated_name()
    {
        // Single digits are padded, and the milliseconds to three places: 89 becomes 089.
        Assert.Equal("capture_2026-12-26_09-05-07-089.png", ScreenCapturer.FileNameFor(new DateTime(2026, 12, 26, 9, 5, 7, 89)));
        var folder = Path.Combine(DataFolder.Path, "Screenshots");
        Assert.Equal(folder, CaptureScreenshot.Folder);
        Assert.Equal(Path.Combine(folder, "capture_x.png"), CaptureScreenshot.ResolveTarget("capture_x.png"));

        // A climb out of the folder, an absolute path, a climb hidden behind a subfolder and an
        // empty name are all refused.
        foreach (var outside in new[] { "../store.json", "/tmp/shot.png", "a/../../b.png", "" })
            Assert.Throws<ArgumentException>(() => CaptureScreenshot.ResolveTarget(outside));
        // Null is tested apart because Assert.Throws wants the exact exception type and does not
        // accept a derived one.
        var none = Assert.Throws<ArgumentNullException>(() => CaptureScreenshot.ResolveTarget(null!));
        Assert.Equal("screengrabfile_path", none.ParamName);
    }
}
