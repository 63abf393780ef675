/*
 * Checks Resources end to end: files written to a StorageSandbox are loaded as textures, sprites,
 * text, audio and custom types while a TestEngine is alive. Resources is static but serves the
 * store of a current engine, so a test creates the sandbox and the engine before its first load.
 * Synchronous loads return the asset, or null when it is missing or malformed, and only the
 * malformed case logs an error. Requests from LoadAsync stay pending until t.Step() runs a frame,
 * and the Await helper at the end turns them into tasks whose state can be inspected.
 */
using System.Numerics;
using System.Text;
using Engine.Audio;
using Xunit;

namespace Engine.Tests.Storage;

public class ResourcesTests
{
    /// <summary>
    /// Four bytes per pixel for a 2 by 1 picture. Texture2D.Pixels must give back exactly these
    /// bytes after the PNG round trip.
    /// </summary>
    private static readonly byte[] RedBlue = [255, 0, 0, 255, 0, 0, 255, 255];

    /// <summary>
    /// No loader is registered for this type, so an instance can come only from RegisterAsset.
    /// </summary>
    private sealed class HotelData
    {
        public int Rooms { get; init; }
    }

    /// <summary>
    /// Built by a loader registered in a test; Source records the path that loader received and the
    /// text it read.
    /// </summary>
    private sealed class Level
    {
        public required string Source { get; init; }
    }

    [Fact]
    public void Textures_load_with_or_without_extension_as_one_cached_instance()
    {
        using var box = new StorageSandbox();
        using var t = new TestEngine();
        box.WriteContent("Wallpapers/wallpaper1.png", TestMedia.Png(2, 1, RedBlue));

        var texture = Resources.Load<Texture2D>("/Wallpapers/wallpaper1.png");
        Assert.NotNull(texture);
        Assert.Equal(("wallpaper1", 2, 1), (texture.Name, texture.Width, texture.Height));
        Assert.Equal(RedBlue, texture.Pixels);
        // Assert.Same, not Equal: the spelling without an extension and the one with ".." must
        // both lead to the cached instance instead of decoding the file again.
        Assert.Same(texture, Resources.Load<Texture2D>("Wallpapers/wallpaper1"));
        Assert.Same(texture, Resources.Load<Texture2D>("Wallpapers\\..\\Wallpapers\\wallpaper1.png"));

        // The file is read once: changing it does not change the cached asset.
        File.Delete(Path.Combine(box.Content, "Wallpapers", "wallpaper1.png"));
        Assert.Same(texture, Resources.Load<Texture2D>("Wallpapers/wallpaper1"));

        // Each engine has its own store.
        using var other = new TestEngine();
        // The newest engine is now the current one. Its store starts empty and the file is already
        // deleted, so null shows that nothing leaks over from the first engine's cache.
        Assert.Null(Resources.Load<Texture2D>("Wallpapers/wallpaper1"));
    }

    [Fact]
    public void Sprites_share_the_texture_and_read_border_and_pivot_from_the_sidecar()
    {
        using var box = new StorageSandbox();
        using var t = new TestEngine();
        box.WriteContent("UI/panel.png", TestMedia.Png(8, 8, new byte[8 * 8 * 4]));
        // The sidecar is named after the full picture file name, extension included, with
        // ".sprite.json" added. Without one, as for icon.png below, the sprite has no border and
        // its pivot is the centre, (0.5, 0.5).
        box.WriteContent("UI/panel.png.sprite.json", "{ \"border\": [1, 2, 3, 4], \"pivot\": [0, 1] }");
        box.WriteContent("UI/icon.png", TestMedia.Png(2, 1, RedBlue));

        var panel = Resources.Load<Sprite>("UI/panel");
        Assert.NotNull(panel);
        Assert.Equal(new Vector4(1, 2, 3, 4), panel.Border);
        Assert.Equal(new Vector2(0, 1), panel.Pivot);
        Assert.Equal(new Rect(0, 0, 8, 8), panel.Rect);
        // The sprite was loaded first, yet asking for the texture afterwards gives the same
        // instance, so both kinds of load go through one texture cache.
        Assert.Same(Resources.Load<Texture2D>("UI/panel"), panel.Texture);

        var icon = Resources.Load<Sprite>("UI/icon.png");
        Assert.NotNull(icon);
        Assert.False(icon.HasBorder);
        Assert.Equal(new Vector2(0.5f, 0.5f), icon.Pivot);
        Assert.Equal("icon", icon.Name);
    }

    /// <summary>
    /// The rows are a border with three numbers instead of four, a border too big for the picture
    /// (5 + 5 = 10 against a size of 8), a pivot that is not a number, and JSON with an unquoted
    /// property name.
    /// </summary>
    [Theory]
    [InlineData("{ \"border\": [1, 2, 3] }", "border")]
    [InlineData("{ \"border\": [5, 0, 5, 0] }", "does not fit")]
    [InlineData("{ \"pivot\": [\"left\", 0] }", "sprite.json")]
    [InlineData("{ border: 1 }", "sprite.json")]
    public void A_bad_sidecar_makes_the_sprite_malformed(string sidecar, string mentioned)
    {
        using var box = new StorageSandbox();
        using var t = new TestEngine();
        using var log = new LogCapture();
        box.WriteContent("UI/panel.png", TestMedia.Png(8, 8, new byte[8 * 8 * 4]));
        box.WriteContent("UI/panel.png.sprite.json", sidecar);

        // The picture itself is valid, so null means that a bad sidecar fails the whole sprite
        // rather than falling back to the default border and pivot. Exactly one error may be
        // logged for it, naming the resource and the cause.
        Assert.Null(Resources.Load<Sprite>("UI/panel"));
        var error = Assert.Single(log.Of(LogLevel.Error));
        Assert.Contains("UI/panel", error);
        Assert.Contains(mentioned, error);
    }

    [Fact]
    public void Text_assets_load_from_the_known_extensions()
    {
        using var box = new StorageSandbox();
        using var t = new TestEngine();
        box.WriteContent("Data/notes.txt", [.. Encoding.UTF8.GetPreamble(), .. "Привет"u8.ToArray()]);
        box.WriteContent("Data/design.json", "{\"a\":1}");
        // The byte 255 cannot occur in valid UTF-8, so this passes only if Bytes holds the raw
        // file contents and not text encoded again.
        box.WriteContent("Data/blob.bytes", new byte[] { 0, 1, 2, 255 });
        // An extension outside the ones tried automatically still works when the caller spells out
        // the full file name.
        box.WriteContent("Data/table.v2", "custom extension");

        var notes = Resources.Load<TextAsset>("Data/notes");
        Assert.NotNull(notes);
        Assert.Equal("Привет", notes.Text);
        Assert.Equal("notes", notes.Name);
        Assert.Equal("{\"a\":1}", Resources.Load<TextAsset>("Data/design")?.Text);
        Assert.Equal(new byte[] { 0, 1, 2, 255 }, Resources.Load<TextAsset>("Data/blob")?.Bytes);
        Assert.Equal("custom extension", Resources.Load<TextAsset>("Data/table.v2")?.Text);
    }

    [Fact]
    public void Audio_clips_load_from_wav_files()
    {
        using var box = new StorageSandbox();
        using var t = new TestEngine();
        box.WriteContent("Sounds/bell.wav", TestMedia.Wav(1, 1, 8000, 16, TestMedia.Int16Samples(0, 16384, -16384, 0)));

        var clip = Resources.Load<AudioClip>("Sounds/bell");
        Assert.NotNull(clip);
        // SourcePath holds the file that was found, extension included, although the load left it
        // out.
        Assert.Equal(("bell", 1, 8000, "Sounds/bell.wav"), (clip.Name, clip.Channels, clip.SampleRate, clip.SourcePath));
        // 16-bit samples are scaled by 32768, so 16384 becomes 0.5 and -16384 becomes -0.5. Four
        // samples in one channel at 8000 per second then last 4 / 8000 = 0.0005 seconds.
        Assert.Equal([0f, 0.5f, -0.5f, 0f], clip.Samples);
        Assert.Equal(4f / 8000f, clip.LengthSeconds);
    }

    /// <summary>
    /// Templates come from t.Engine.Templates, so no file is written here.
    /// "Prefabs/Characters/Guest" is not registered under that path and is found by its last
    /// segment, while "\Prefabs\Bellboy" matches a registered path once the slashes are normalized.
    /// </summary>
    [Fact]
    public void Templates_come_from_the_engine_registry_by_name_or_path()
    {
        using var box = new StorageSandbox();
        using var t = new TestEngine();
        var guest = t.Engine.Templates.Register("Guest", parent => new SceneObject("Guest"));
        var staged = t.Engine.Templates.Register("Prefabs/Bellboy", parent => new SceneObject("Bellboy"));

        Assert.Same(guest, Resources.Load<Template>("Guest"));
        Assert.Same(guest, Resources.Load<Template>("Prefabs/Characters/Guest"));
        Assert.Same(staged, Resources.Load<Template>("\\Prefabs\\Bellboy"));
        Assert.Null(Resources.Load<Template>("Cleaner"));

        // Not cached: a re-registered template is the one returned.
        var guest2 = t.Engine.Templates.Register("Guest", parent => new SceneObject("Guest"));
        Assert.Same(guest2, Resources.Load<Template>("Guest"));
    }

    [Fact]
    public void Assets_and_loaders_registered_in_code_are_used()
    {
        using var box = new StorageSandbox();
        using var t = new TestEngine();
        box.WriteContent("Levels/one.lvl", "level data");
        box.WriteContent("Data/hotel.txt", "a file");
        var hotel = new HotelData { Rooms = 4 };

        // Assets are stored by normalized path and type together: the leading slash does not
        // matter, and the same path asked for as a TextAsset still reads hotel.txt.
        Resources.RegisterAsset("/Data/hotel", hotel);
        Assert.Same(hotel, Resources.Load<HotelData>("Data/hotel"));
        Assert.Equal("a file", Resources.Load<TextAsset>("Data/hotel")?.Text); // other type: the file
        Assert.Null(Resources.Load<HotelData>("Data/other"));

        // The loader is registered for an extension given without its dot, and receives the
        // content path with the extension added, so loading "Levels/one" passes "Levels/one.lvl".
        // Its result is cached like a built-in asset, which the Assert.Same below confirms.
        Resources.RegisterLoader(p => new Level { Source = p + ":" + Engine.Storage.PackagedFiles.ReadAllText(p) }, "lvl");
        var level = Resources.Load<Level>("Levels/one");
        Assert.Equal("Levels/one.lvl:level data", level?.Source);
        Assert.Same(level, Resources.Load<Level>("Levels/one.lvl"));
    }

    [Fact]
    public void Missing_resources_return_null_quietly_and_are_found_once_they_exist()
    {
        using var box = new StorageSandbox();
        using var t = new TestEngine();
        using var log = new LogCapture();

        Assert.Null(Resources.Load<Texture2D>("Icons/coin"));
        Assert.Null(Resources.Load<AudioClip>("Sounds/none.wav"));
        Assert.Null(Resources.Load<TextAsset>("Data"));
        Assert.Null(Resources.Load<Sprite>("Icons/coin"));
        // A missing resource is an ordinary answer, not an error, so not even a warning may be
        // logged.
        Assert.Empty(log.Entries);

        // The same path returned null just above. A miss must therefore not be remembered, or this
        // load would keep failing after the file appears.
        box.WriteContent("Icons/coin.png", TestMedia.Png(2, 1, RedBlue));
        Assert.NotNull(Resources.Load<Sprite>("Icons/coin"));
    }

    /// <summary>
    /// A row holds the file, its contents and a text the logged error must mention, so that the
    /// message tells what was wrong and not only which file failed.
    /// </summary>
    public static TheoryData<string, byte[], string> Malformed => new()
    {
        { "Icons/broken.png", Encoding.ASCII.GetBytes("not a picture"), "Texture2D" },
        { "Sounds/deep.wav", TestMedia.Wav(1, 1, 8000, 24, new byte[6]), "24-bit PCM" },
        { "Sounds/fake.wav", Encoding.ASCII.GetBytes("RIFF"), "RIFF" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Malformed_resources_log_an_error_with_the_path_and_return_null(string file, byte[] contents, string mentioned)
    {
        using var box = new StorageSandbox();
        using var t = new TestEngine();
        using var log = new LogCapture();
        box.WriteContent(file, contents);
        var withoutExtension = file[..file.LastIndexOf('.')];

        // Loaded without the extension, while the error is required to contain it, so the message
        // has to name the file that was actually tried. The variable is an object because the two
        // branches return different asset types.
        object? loaded = file.EndsWith(".png") ? Resources.Load<Texture2D>(withoutExtension) : Resources.Load<AudioClip>(withoutExtension);

        Assert.Null(loaded);
        var error = Assert.Single(log.Of(LogLevel.Error));
        Assert.Contains(file, error);
        Assert.Contains(mentioned, error);
    }

    [Fact]
    public void Paths_outside_the_content_folder_are_refused()
    {
        using var box = new StorageSandbox();
        using var t = new TestEngine();
        File.WriteAllText(Path.Combine(box.Root, "secret.txt"), "outside");
        Assert.Throws<UnauthorizedAccessException>(() => Resources.Load<TextAsset>("../secret.txt"));
        // Refused without an extension too, so the path check does not depend on finding a
        // matching file first.
        Assert.Throws<UnauthorizedAccessException>(() => Resources.Load<TextAsset>("../secret"));
        // An asynchronous load reports a refused path by throwing at the call, not later through
        // the request.
        Assert.Throws<UnauthorizedAccessException>(() => Resources.LoadAsync<TextAsset>("a/../../secret"));
        Assert.Throws<UnauthorizedAccessException>(() => Resources.RegisterAsset("../x", new object()));
        // A leading slash means the content root, so this is a plain miss and gives null, even
        // though secret.txt exists one level outside.
        Assert.Null(Resources.Load<TextAsset>("/secret"));
    }

    [Fact]
    public void Async_loads_complete_on_a_later_frame_even_when_cached()
    {
        using var box = new StorageSandbox();
        using var t = new TestEngine();
        box.WriteContent("Data/notes.txt", "hello");
        var cached = Resources.Load<TextAsset>("Data/notes");

        // The asset is already cached, but the request must still wait for a frame, so callers see
        // the same order of events whether or not the cache was warm.
        var request = Resources.LoadAsync<TextAsset>("Data/notes");
        int raised = 0;
        request.Completed += r => { raised++; Assert.Same(request, r); };
        // Started before the frame so that the task is suspended on the pending request; it has to
        // finish within t.Step(), as nothing below waits for it.
        var awaited = Await(request);

        Assert.False(request.IsDone);
        Assert.Equal(0f, request.Progress);
        Assert.Null(request.Asset);
        Assert.False(awaited.IsCompleted);
        Assert.Equal(0, raised);

        t.Step();

        Assert.True(request.IsDone);
        Assert.Equal(1f, request.Progress);
        Assert.Same(cached, request.Asset);
        Assert.Equal(1, raised);
        Assert.True(awaited.IsCompletedSuccessfully);
        Assert.Same(cached, awaited.Result);

        // After completion: handlers run at once, await does not wait.
        request.Completed += _ => raised++;
        // One call from the first handler during the frame plus one from the late handler makes 2,
        // so adding a handler afterwards does not run the earlier one again.
        Assert.Equal(2, raised);
        Assert.True(Await(request).IsCompletedSuccessfully);
    }

    [Fact]
    public void Async_loads_started_while_completing_wait_for_the_next_frame()
    {
        using var box = new StorageSandbox();
        using var t = new TestEngine();
        box.WriteContent("a.txt", "a");
        box.WriteContent("b.txt", "b");
        ResourceRequest<TextAsset>? second = null;
        var first = Resources.LoadAsync<TextAsset>("a");
        // This handler runs inside the first Step and starts another load there. That request must
        // wait for the next frame; otherwise a chain of loads could finish, or go on without end,
        // within a single frame.
        first.Completed += _ => second = Resources.LoadAsync<TextAsset>("b");

        t.Step();
        Assert.True(first.IsDone);
        Assert.NotNull(second);
        Assert.False(second.IsDone);
        t.Step();
        Assert.Equal("b", second.Asset?.Text);
    }

    /// <summary>
    /// A missing asset counts as a normal completion: the request is done and the awaiting task
    /// succeeds with null, rather than faulting or being cancelled.
    /// </summary>
    [Fact]
    public void Async_load_of_a_missing_resource_completes_with_null()
    {
        using var box = new StorageSandbox();
        using var t = new TestEngine();
        var request = Resources.LoadAsync<AudioClip>("Sounds/none");
        var awaited = Await(request);
        t.Step();
        Assert.True(request.IsDone);
        Assert.True(awaited.IsCompletedSuccessfully);
        Assert.Null(awaited.Result);
    }

    [Fact]
    public void Disposing_the_engine_cancels_waiting_loads()
    {
        using var box = new StorageSandbox();
        box.WriteContent("Data/notes.txt", "hello");
        // Not a using declaration, because disposing the engine is the step under test. No frame
        // runs before it, so the request is still waiting at that point.
        var t = new TestEngine();
        var request = Resources.LoadAsync<TextAsset>("Data/notes");
        bool raised = false;
        request.Completed += _ => raised = true;
        var awaited = Await(request);

        t.Dispose();

        // Cancelled and done are separate outcomes: IsDone stays false and Completed is not
        // raised, so handlers do not run against an engine that is gone. Code that awaits the
        // request sees a cancellation instead of a null asset.
        Assert.True(request.IsCancelled);
        Assert.False(request.IsDone);
        Assert.False(raised);
        Assert.True(awaited.IsCanceled);
    }

    /// <summary>
    /// Wraps the awaitable request in a Task so that tests can read its state without blocking. The
    /// method runs synchronously up to the await, so a request that is already finished gives back
    /// a completed task at once.
    /// </summary>
    private static async Task<T?> Await<T>(ResourceRequest<T> request) where T : class => await request;
}
