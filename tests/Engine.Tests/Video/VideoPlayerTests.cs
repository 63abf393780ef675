/*
 * Checks video clips that are a JSON file listing image frames, and the player that shows them.
 * WriteClip puts small generated clips into a sandboxed content folder; VideoClip.Open is tested
 * directly for refusals, and the other tests go through VideoPlayer. Play is only a request: the
 * player loads the clip over the following engine steps, then shows its frames through a RawImage
 * found below its object. The tests therefore step the engine and look for that RawImage to learn
 * what is on screen. Its absence means the picture has been taken off.
 */
using Engine.Rendering;
using Engine.Storage;
using Engine.Tests.Storage;
using Engine.UI;
using Engine.Video;

namespace Engine.Tests.Video;

public sealed class VideoPlayerTests
{
    /// <summary>
    /// Frames are 4 x 2 pixels, which gives the clip its 2:1 shape, and opaque, with red rising by
    /// 20 per frame. The byte cast would wrap from frame 13 on; the clips here have at most 6.
    /// </summary>
    private static void WriteClip(StorageSandbox box, string folder, int frames, float rate)
    {
        var names = new List<string>();
        for (int i = 0; i < frames; i++)
        {
            var rgba = new byte[4 * 2 * 4];
            for (int p = 0; p < rgba.Length; p += 4) { rgba[p] = (byte)(i * 20); rgba[p + 3] = 255; }
            box.WriteContent($"{folder}/f{i}.png", TestMedia.Png(4, 2, rgba));
            names.Add($"\"f{i}.png\"");
        }
        box.WriteContent($"{folder}/clip.json", $$"""{ "FrameRate": {{rate}}, "Frames": [{{string.Join(",", names)}}] }""");
    }

    /// <summary>
    /// The second argument is a piece of text the error must contain, so a clip refused for another
    /// reason fails the test. The last row is JSON that breaks off in the middle.
    /// </summary>
    [Theory]
    [InlineData("""{ "FrameRate": 0, "Frames": ["a.png"] }""", "FrameRate")]
    [InlineData("""{ "FrameRate": 500, "Frames": ["a.png"] }""", "FrameRate")]
    [InlineData("""{ "FrameRate": 12, "Frames": [] }""", "Frames")]
    [InlineData("""{ "FrameRate": 12, "Frames": [3] }""", "Frames")]
    [InlineData("""[ 1 ]""", "JSON object")]
    [InlineData("""{ "FrameRate": 12, """, "bad clip")]
    public void Malformed_clips_are_refused_with_the_reason(string json, string reason)
    {
        using var box = new StorageSandbox();
        box.WriteContent("clip.json", json);
        var e = Assert.Throws<InvalidDataException>(() => VideoClip.Open("clip.json"));
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void Frame_paths_stay_in_the_content_folder()
    {
        using var box = new StorageSandbox();
        // The frame path climbs three levels from a folder one level deep, so it leaves the
        // content folder. The second check tries the same with the path of the clip file itself.
        box.WriteContent("clips/clip.json", """{ "FrameRate": 12, "Frames": ["../../../secret.png"] }""");
        Assert.Throws<UnauthorizedAccessException>(() => VideoClip.Open("clips/clip.json"));
        Assert.Throws<UnauthorizedAccessException>(() => VideoClip.Open("../clip.json"));
    }

    [Fact]
    public void A_player_prepares_frame_by_frame_plays_in_real_time_over_everything_and_stops_at_the_end()
    {
        using var box = new StorageSandbox();
        WriteClip(box, "intro", frames: 6, rate: 12);
        using var t = new TestEngine();
        var cam = new SceneObject("Camera").Add(new Camera());
        var player = cam.SceneObject.Add(new VideoPlayer { Url = "intro/clip.json", TargetCamera = cam });
        player.Play();
        Assert.False(player.IsPrepared);

        int frames = 0;
        var shown = new List<int>();
        // Two waits in one loop: first until the clip is prepared, then until playing has ended.
        while (!player.IsPrepared || player.IsPlaying)
        {
            t.Step();
            frames++;
            var picture = cam.GetComponentInChildren<RawImage>();
            if (picture?.Texture != null)
            {
                // The texture on screen is turned back into its frame index, and an index is noted
                // when it differs from the last. A frame held for several steps counts once, while
                // a skipped or repeated frame would break the expected 0 to 5.
                int index = Array.IndexOf(player.Clip!.Frames, picture.Texture);
                if (shown.Count == 0 || shown[^1] != index) shown.Add(index);
                Assert.Equal(VideoPlayer.SurfaceSortingOrder, picture.GetComponentInParent<Canvas>()!.SortingOrder);
            }
            // Bounds the loop, so a player that never finishes fails the test instead of hanging
            // it.
            Assert.True(frames < 200);
        }
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5 }, shown);
        // Preparing takes about one step for each of the 6 frames. Six frames at 12 per second
        // then last 0.5 s, around 30 steps, with a few steps of tolerance.
        Assert.InRange(frames, 6 + 28, 6 + 33);
        Assert.Equal(0.5f, player.Clip!.Length);
        t.Step();
        Assert.Null(cam.GetComponentInChildren<RawImage>());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_letterboxed_clip_shows_black_bars_or_its_own_edges_stretched_over_them(bool extend)
    {
        using var box = new StorageSandbox();
        WriteClip(box, "wide", frames: 2, rate: 1);
        using var t = new TestEngine();
        var cam = new SceneObject("Camera").Add(new Camera());
        // Looping keeps the short clip playing, so the picture cannot vanish before it is
        // examined.
        var player = cam.SceneObject.Add(new VideoPlayer { Url = "wide/clip.json", TargetCamera = cam, ExtendEdges = extend, IsLooping = true });
        player.Play();
        for (int i = 0; i < 10 && !player.IsPlaying; i++) t.Step();
        t.Step();
        var picture = cam.GetComponentInChildren<RawImage>()!;
        var rt = picture.RectTransform!;
        // A 2:1 clip on a 16:9 screen: the largest 2:1 box that fits is the screen's width.
        var letterbox = new System.Numerics.Vector2(Screen.Width, Screen.Width / 2f);
        if (extend)
        {
            // With extended edges the rect covers the whole screen and ContentSize carries the
            // letterbox; on 1280 x 720 that would be 1280 x 640. X and Y are zeroed because just
            // the size is compared.
            Assert.Equal(letterbox, picture.ContentSize);
            Assert.Equal(new Rect(0, 0, Screen.Width, Screen.Height), rt.CurrentRect with { X = 0, Y = 0 });
        }
        else
        {
            Assert.Null(picture.ContentSize);
            // Without them the rect itself shrinks to the letterbox and no content size is set.
            Assert.Equal(letterbox, rt.SizeDelta);
        }
    }

    [Fact]
    public void A_looping_player_wraps_and_stop_takes_the_picture_off()
    {
        using var box = new StorageSandbox();
        WriteClip(box, "loop", frames: 3, rate: 30);
        using var t = new TestEngine();
        var player = new SceneObject("Player").Add(new VideoPlayer { Url = "loop/clip.json", IsLooping = true });
        player.Play();
        // Three frames at 30 per second last 0.1 s, far less than 60 steps, so the clip must have
        // wrapped to be still playing with a time inside its length.
        t.Step(60);
        Assert.True(player.IsPlaying);
        Assert.InRange(player.Time, 0, player.Clip!.Length);
        player.Stop();
        t.Step();
        Assert.False(player.IsPlaying);
        Assert.Null(player.GetComponentInChildren<RawImage>());
    }

    [Fact]
    public void A_missing_or_broken_frame_is_an_error_not_a_hang()
    {
        using var box = new StorageSandbox();
        // The first frame exists but is no image, and the second is never written.
        box.WriteContent("bad/clip.json", """{ "FrameRate": 12, "Frames": ["f0.png", "f1.png"] }""");
        box.WriteContent("bad/f0.png", "not an image");
        using var t = new TestEngine();
        var errors = new List<string>();
        var missing = new SceneObject("Missing").Add(new VideoPlayer { Url = "none/clip.json" });
        // Attached before Play, so an error raised at once would be caught too. Just this player
        // has a listener, which is why one entry is expected although both players fail.
        missing.ErrorReceived += (_, reason) => errors.Add(reason);
        missing.Play();
        var broken = new SceneObject("Broken").Add(new VideoPlayer { Url = "bad/clip.json" });
        broken.Play();
        t.Step(5);

        Assert.Single(errors);
        Assert.NotNull(missing.Error);
        Assert.Contains("could not be decoded", broken.Error);
        Assert.False(broken.IsPrepared || broken.IsPlaying);
    }
}
