/*
 * Checks single boot steps and the client view by stepping a sandboxed engine until the step's
 * task ends. A test writes its images or clip through BootFixture, builds a step with a small
 * helper, and lets the fixture run it and return the frame count. Those counts stand in for time:
 * the ranges fit about 60 frames a second, so 0.5 s is near 30. What happens in between is sampled
 * by handlers on InputPolled, which must be attached before the run starts. Skipped content is
 * checked through LogCapture, hard failures through the exception that leaves the run.
 */
using Corvel.AssetRefs;
using Corvel.Boot;
using Corvel.Boot.View;
using Corvel.GameWorld;
using Engine;
using Engine.Rendering;
using Engine.Tasks;
using Engine.UI;
using Engine.Video;

namespace Game.Tests.Boot;

public sealed class BootStepsTests
{
    /// <summary>
    /// The step is returned on an inactive object, and BootFixture.Run switches it on before
    /// executing. The RawImage and the optional fitter sit on the same object as the step, which is
    /// where the tests look them up again.
    /// </summary>
    private static ShowImageStep ImageStep(float showTime = 2f, string? node = "Splash", bool fitter = false)
    {
        var o = UIObject.Create("Splash");
        o.Add(new RawImage());
        if (fitter) o.Add(new AspectRatioFitter { AspectMode = AspectMode.FitInParent });
        var step = o.Add(new ShowImageStep { ShowTime = showTime, ConfigFileNodeName = node });
        o.SetActive(false);
        return step;
    }

    [Fact]
    public void Configured_images_show_in_turn_a_missing_one_is_logged_and_the_first_time_holds_for_the_rest()
    {
        using var f = new BootFixture();
        f.WriteContent("a.png", TestPng.Solid(4, 2));
        f.WriteContent("c.png", TestPng.Solid(16, 8));
        var step = ImageStep();
        var shown = new List<int>();
        // Samples the picture once per polled frame as its texture width, with 0 for a disabled or
        // empty image, and adds a value only when it changes. The expected 4, 16 therefore also
        // proves that no sampled frame was blank before, between or after the two images.
        f.Sandbox.Engine.InputPolled += _ =>
        {
            var raw = step.GetComponent<RawImage>()!;
            int w = raw.Enabled && raw.Texture != null ? raw.Texture.Width : 0;
            if (shown.Count == 0 || shown[^1] != w) shown.Add(w);
        };
        using var log = new LogCapture();

        // The first image sets 0.5 s and the last names no time, so it takes 0.5 s too: 30 + 30
        // frames, within 58 to 63. Had the last one used the step's own 2 s, the run would take
        // about 150. The missing b.png and the bare number 7 add no waiting.
        int frames = f.Run(step, BootFixture.Config("""
            { "Splash": [ { "TexturePath": "a.png", "ShowTime": 0.5 }, { "TexturePath": "b.png" }, 7, { "TexturePath": "c.png" } ] }
            """));

        Assert.Equal(new[] { 4, 16 }, shown);
        Assert.InRange(frames, 58, 63);
        // Single also shows that the entry 7, which is not an object, is passed over without a log
        // line; the one error belongs to b.png.
        var skip = Assert.Single(log.Errors);
        Assert.StartsWith("[ShowImageStep] Exception while showing external splash image {\"TexturePath\":\"b.png\"}, skip image:\n", skip);
        // The rectangle ends at the pixel size of the last image shown, 16 by 8.
        Assert.Equal(new System.Numerics.Vector2(16, 8), step.GetComponent<RawImage>()!.RectTransform!.SizeDelta);
    }

    [Fact]
    public void An_aspect_ratio_fitter_beside_the_image_takes_each_images_width_over_height()
    {
        using var f = new BootFixture();
        f.WriteContent("wide.png", TestPng.Solid(6, 2));
        f.WriteContent("tall.png", TestPng.Solid(2, 8));
        var step = ImageStep(fitter: true);
        var ratios = new List<float>();
        // Collects the fitter's ratio while a picture is visible, one entry per change: 6 / 2
        // gives 3 and 2 / 8 gives 0.25. Sampling is needed because the second image overwrites the
        // first ratio.
        f.Sandbox.Engine.InputPolled += _ =>
        {
            var raw = step.GetComponent<RawImage>()!;
            float r = step.GetComponent<AspectRatioFitter>()!.AspectRatio;
            if (raw.Enabled && raw.Texture != null && (ratios.Count == 0 || ratios[^1] != r)) ratios.Add(r);
        };

        f.Run(step, BootFixture.Config("""
            { "Splash": [ { "TexturePath": "wide.png", "ShowTime": 0.2 }, { "TexturePath": "tall.png" } ] }
            """));

        Assert.Equal(new[] { 3f, 0.25f }, ratios);
    }

    /// <summary>
    /// Pairs a configuration with the start of the one error it must log, or null when the log must
    /// stay free of errors. The ShowTime of 5 would cost about 300 frames, so a result of 0 frames
    /// proves that the wait was skipped as well as the image.
    /// </summary>
    public static TheoryData<string, string?> Odd => new()
    {
        // An image that cannot be decoded is skipped quietly and without its wait.
        { """{ "Splash": [ { "TexturePath": "broken.png", "ShowTime": 5 } ] }""", null },
        // Paths are read in the content folder only.
        { """{ "Splash": [ { "TexturePath": "../outside.png", "ShowTime": 5 } ] }""", "[ShowImageStep] Exception while showing external splash image" },
        // No such node: nothing to show.
        { """{ "Other": [] }""", null },
    };

    [Theory]
    [MemberData(nameof(Odd))]
    public void Images_that_cannot_be_shown_end_at_once(string config, string? error)
    {
        using var f = new BootFixture();
        f.WriteContent("broken.png", "not a png");
        // A valid image really exists one level above the content folder, so the logged error
        // comes from the path leaving that folder and not from an absent or broken file.
        File.WriteAllBytes(Path.Combine(f.ContentPath, "..", "outside.png"), TestPng.Solid(2, 2));
        using var log = new LogCapture();
        int frames = f.Run(ImageStep(), BootFixture.Config(config));
        Assert.Equal(0, frames);
        if (error == null) Assert.Empty(log.Errors);
        else Assert.StartsWith(error, Assert.Single(log.Errors));
    }

    [Fact]
    public void Splash_steps_wait_their_time_or_fail_without_the_configuration_they_name()
    {
        using var f = new BootFixture();
        // Without a node name the step reads no configuration and just waits its own ShowTime: 0
        // ends at once, 0.25 s is about 15 frames.
        Assert.Equal(0, f.Run(ImageStep(showTime: 0, node: null)));
        Assert.InRange(f.Run(ImageStep(showTime: 0.25f, node: null)), 14, 17);
        // A named node makes the configuration mandatory: running without a configuration file
        // throws, and so does a node that is an object where a list is expected. A node that is
        // merely absent ends quietly instead, as the Odd cases show.
        Assert.Throws<InvalidOperationException>(() => f.Run(ImageStep(node: "Splash")));
        Assert.Throws<InvalidOperationException>(() => f.Run(ImageStep(), BootFixture.Config("""{ "Splash": { "TexturePath": "a.png" } }""")));

        // One step serves all four runs, since Run switches its object on again and passes new
        // settings. Enabled has to be present and true for the 0.5 s wait (about 30 frames); false
        // or absent costs no frame, and a missing configuration throws.
        var animated = new SceneObject("Animated").Add(new ShowAnimatedSplashscreen { ShowTime = 0.5f, ConfigFileNodeName = "Anim" });
        Assert.Equal(0, f.Run(animated, BootFixture.Config("""{ "Anim": { "Enabled": false } }""")));
        Assert.Equal(0, f.Run(animated, BootFixture.Config("""{ "Anim": { } }""")));
        Assert.InRange(f.Run(animated, BootFixture.Config("""{ "Anim": { "Enabled": true } }""")), 29, 32);
        Assert.Throws<InvalidOperationException>(() => f.Run(animated));
    }

    /// <summary>
    /// Writes numbered images and a clip.json that lists them by bare name, so the images must lie
    /// in the same folder as the list. The last argument of Solid changes by 10 per image; the byte
    /// cast wraps at image 26 (260 becomes 4), and neighbouring images still differ.
    /// </summary>
    private static void WriteClip(BootFixture f, int frames, float rate = 12)
    {
        var names = new List<string>();
        for (int i = 0; i < frames; i++)
        {
            f.WriteContent($"clip/f{i}.png", TestPng.Solid(8, 4, (byte)(i * 10)));
            names.Add($"\"f{i}.png\"");
        }
        f.WriteContent("clip/clip.json", $$"""{ "FrameRate": {{rate}}, "Frames": [{{string.Join(",", names)}}] }""");
    }

    /// <summary>
    /// Adds a camera tagged MainCamera along with the step, so a second call in one test leaves two
    /// of them. As in ImageStep, the step's object stays inactive until Run.
    /// </summary>
    private static PlayVideoStep VideoStep(string url = "clip/clip.json", bool playOnce = true)
    {
        new SceneObject("Main Camera") { Tag = "MainCamera" }.Add(new Camera());
        var o = new SceneObject("Video");
        var step = o.Add(new PlayVideoStep { Url = url, PlayOnce = playOnce });
        o.SetActive(false);
        return step;
    }

    [Fact]
    public void The_intro_clip_plays_once_over_everything_then_its_player_goes()
    {
        using var f = new BootFixture();
        WriteClip(f, frames: 6, rate: 12);
        var step = VideoStep();
        // Becomes true once a video player and a textured RawImage exist in the same frame. It has
        // to be caught during the run, because the player is gone by the time the step ends.
        bool surfaceSeen = false;
        f.Sandbox.Engine.InputPolled += _ =>
        {
            if (SceneObject.FindObjectOfType<VideoPlayer>() != null && SceneObject.FindObjectOfType<RawImage>()?.Texture != null) surfaceSeen = true;
        };

        int frames = f.Run(step);
        Assert.True(surfaceSeen);
        // Six images at 12 per second last 0.5 s, about 30 frames; the room up to 45 covers the
        // step's work around the playback.
        Assert.InRange(frames, 30, 45);
        Assert.True(PlayVideoStep.IsVideoWasPlayed);
        Assert.Null(SceneObject.FindObjectOfType<VideoPlayer>());

        // Played once: the next launch goes straight on; a step that plays every launch plays again.
        Assert.Equal(0, f.Run(step));
        // A step with PlayOnce off ignores the mark left by the first run. The clip takes about 30
        // frames, so more than 20 means that it was really played.
        Assert.True(f.Run(VideoStep(playOnce: false)) > 20);
    }

    [Fact]
    public void Any_key_skips_the_clip()
    {
        using var f = new BootFixture();
        WriteClip(f, frames: 24, rate: 12);
        var step = VideoStep();
        // Space is held only while the clip is playing past 0.2 s, and is released in the other
        // frames. The key state follows the player, so the press cannot come before there is
        // something to skip.
        f.Sandbox.Engine.InputPolled += e =>
        {
            var player = step.Player;
            e.Input.SetKey(Key.Space, player != null && player.IsPlaying && player.Time > 0.2);
        };
        // The whole clip, 24 images at 12 per second, would need about 120 frames, so ending by
        // frame 50 is possible only through the skip.
        Assert.InRange(f.Run(step), 30, 50);
    }

    [Theory]
    [InlineData("clip/none.json", "[PlayVideoStep] Video clip/none.json could not be played, skipped:")]
    [InlineData("clip/clip.json", "[PlayVideoStep] Video clip/clip.json was not ready within 0.1 s, skipped")]
    public void A_clip_that_is_missing_or_never_ready_is_logged_and_the_step_ends(string url, string error)
    {
        using var f = new BootFixture();
        // Thirty images at 12 per second would play for 2.5 s, about 150 frames. The limit of 20
        // frames below thus shows that the clip was given up and not played.
        WriteClip(f, frames: 30);
        var step = VideoStep(url);
        // About 6 frames, too short for the existing clip to become ready, which yields the second
        // case's message. The missing clip fails with its own message.
        step.PrepareTimeLimit = 0.1f;
        using var log = new LogCapture();
        Assert.InRange(f.Run(step), 0, 20);
        Assert.StartsWith(error, Assert.Single(log.Errors));
        Assert.Null(SceneObject.FindObjectOfType<VideoPlayer>());
    }

    /// <summary>
    /// Reports its value once at the start and then only waits. Later movement of the displayed
    /// progress during this step must therefore come from the view's smoothing and not from new
    /// reports.
    /// </summary>
    private sealed class ReportingStep : BootStepBase
    {
        public float Value { get; set; } = 0.5f;
        public int Frames { get; set; } = 120;

        public override async Task Execute(BootSettings config, IProgress<float> stepProgress)
        {
            stepProgress.Report(Value);
            await FrameTask.DelayFrames(Frames);
        }
    }

    [Fact]
    public void The_client_view_smooths_a_step_progress_up_to_and_never_past_what_it_reported()
    {
        using var f = new BootFixture();
        var viewObj = new SceneObject("View");
        // Two child steps, so each is worth half of the total. The first stays at 0.5 for 120
        // frames, which leaves the smoothing time to catch up; the second throws.
        new SceneObject("Step", null, viewObj.Transform).Add(new ReportingStep());
        new SceneObject("Broken", null, viewObj.Transform).Add(new ProbeStep { Fail = true });
        var view = viewObj.Add(new BootClientView());
        var seen = new List<float>();
        f.Sandbox.Engine.InputPolled += _ => seen.Add(view.StepProgressPercent);
        using var log = new LogCapture();

        var task = view.ExecuteBootClientViewSteps(new BootSettings());
        f.Sandbox.StepUntil(() => task.IsCompleted, 400);

        // The first 120 samples fall in the reporting step; later ones belong to the failing step
        // and could break the rising order. A report of 0.5 is 50 percent, so the samples must
        // climb without falling back, get to 45 or more and stay at or below 50.
        var during = seen.Take(120).ToList();
        Assert.All(during, p => Assert.InRange(p, 0f, 50f));
        Assert.True(during[^1] >= 45f, $"the bar got to {during[^1]}");
        for (int i = 1; i < during.Count; i++) Assert.True(during[i] >= during[i - 1]);
        // One of two steps completed gives 0.5: the failed step does not raise the value. The log
        // counts steps from zero, so the second child is step 1.
        Assert.Equal(0.5f, view.StepsCompleted);
        Assert.StartsWith("[BootClientView]-[Boot] Exception on boot step 1 (ProbeStep), step skipped:", Assert.Single(log.Errors));
    }

    [Fact]
    public void The_boot_loader_bar_and_percent_follow_the_smoothed_progress_every_frame()
    {
        using var f = new BootFixture();
        var viewObj = UIObject.Create("View");
        new SceneObject("Step", null, viewObj.Transform).Add(new ReportingStep());
        var view = viewObj.Add(new BootClientView());
        var parts = Larkmoor.Scenes.LoaderLayout.Build(viewObj, "Loading", Color.White);
        Larkmoor.Scenes.LoaderLayout.BindBoot(parts, view);
        var mismatches = new List<string>();
        f.Sandbox.Engine.InputPolled += _ =>
        {
            // What the widgets show after the previous frame's late pass, against the value the view then had.
            string expected = (int)view.StepProgressPercent + "%";
            // The label drops the fraction, so 45.9 shows as 45%, while the fill keeps it as an
            // anchor of 0.459. The small tolerance only absorbs float rounding.
            if (parts.Percent.Value != expected || MathF.Abs(parts.Fill.AnchorMax.X - view.StepProgressPercent / 100f) > 1e-4f)
                mismatches.Add(parts.Percent.Value + " / " + parts.Fill.AnchorMax.X + " for " + view.StepProgressPercent);
        };

        var task = view.ExecuteBootClientViewSteps(new BootSettings());
        f.Sandbox.StepUntil(() => task.IsCompleted, 200);

        // Makes the empty mismatch list meaningful: a bar stuck at 0 would agree with its label in
        // each frame too.
        Assert.True(view.StepProgressPercent >= 45f, $"the bar got to {view.StepProgressPercent}");
        Assert.Empty(mismatches);
    }

    /// <summary>
    /// German and Russian map to themselves and the other two fall back to English. One of those is
    /// a name with a space and brackets, which could not be an enum member's name.
    /// </summary>
    [Theory]
    [InlineData("French", ESystemLanguage.English)]
    [InlineData("Russian", ESystemLanguage.Russian)]
    [InlineData("German", ESystemLanguage.German)]
    [InlineData("Chinese (Simplified)", ESystemLanguage.English)]
    public void The_client_view_speaks_german_russian_or_english(string system, ESystemLanguage shown)
    {
        using var f = new BootFixture();
        f.Sandbox.Platform.SystemLanguage = system;
        Assert.Equal(shown, new SceneObject("View").Add(new BootClientView()).SystemLanguage);
    }

    [Fact]
    public void The_spawn_step_needs_a_template_with_a_client_view()
    {
        using var f = new BootFixture();
        var good = f.Sandbox.Engine.Templates.Register("Good View", parent =>
        {
            var root = new SceneObject("Good View", null, parent);
            root.Add(new BootClientView());
            new SceneObject("Step", null, root.Transform).Add(new ProbeStep { Journal = f.Journal, Label = "inner" });
            return root;
        });
        var bad = f.Sandbox.Engine.Templates.Register("Bad View", parent => new SceneObject("Bad View", null, parent));
        // The id after AssetRefs/ must equal the id between pkg: and the slash in the references
        // below; that is how a reference reaches its template.
        Resources.RegisterAsset("AssetRefs/0000000000000000000000000000000a", new ResourceRef(good));
        Resources.RegisterAsset("AssetRefs/0000000000000000000000000000000b", new ResourceRef(bad));

        var spawn = new SceneObject("Spawn").Add(new SpawnBootClientViewStep
        {
            BootClientViewAssetRef = new AssetRef<Template>("pkg:0000000000000000000000000000000a/Good View"),
        });
        f.Run(spawn);
        // The journal entry proves that the spawn step also ran the steps inside the view it
        // created, and did not just create it.
        Assert.Equal(new[] { "inner" }, f.Journal);
        Assert.NotNull(spawn.GetComponentInChildren<BootClientView>());
        // The spawned view hangs below the step's own object, so switching that object off after
        // the step would hide the view with it.
        Assert.False(spawn.DisableAfterExecution);

        var broken = new SceneObject("Spawn").Add(new SpawnBootClientViewStep
        {
            BootClientViewAssetRef = new AssetRef<Template>("pkg:0000000000000000000000000000000b/Bad View"),
        });
        Assert.Throws<InvalidOperationException>(() => f.Run(broken));
    }
}
