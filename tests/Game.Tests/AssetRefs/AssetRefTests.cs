/*
 * Checks how an AssetRef turns an address string into an asset. The prefix picks a resolver, with
 * PkgResolver as the fallback, and PkgResolver looks up a record under "AssetRefs/" plus the
 * identifier; the record leads to a texture, text, scene object or template. The tests place
 * records with Resources.RegisterAsset or as JSON files, then load them through LoadAssetSync and
 * LoadAssetAsync, which don't fail alike. PassFirstScene has to run first where the http, raw and
 * gdi resolvers are needed, because they register only then.
 */
using Corvel.AssetRefs;
using Corvel.Gdi;
using Engine;
using Engine.Storage;

namespace Game.Tests.AssetRefs;

public sealed class AssetRefTests
{
    /// <summary>
    /// Holds zeros, so replacing them gives a second identifier of the same length that differs
    /// from this one.
    /// </summary>
    private const string Id = "0123456789abcdef0123456789abcdef";

    private sealed class Marker : Component { }

    /// <summary>
    /// Null, empty and two-character addresses give no resolver. Matching is case-sensitive, so
    /// "HTTP:" isn't seen as http and ends at the fallback, as unknown prefixes do.
    /// </summary>
    [Theory]
    [InlineData(null, null)]
    [InlineData("", null)]
    [InlineData("ab", null)]
    [InlineData("gdi:" + Id + "/x", typeof(GdiResolver))]
    [InlineData("raw:" + Id + "/x", typeof(RawResolver))]
    [InlineData("http://example.invalid/a.png", typeof(HttpResolver))]
    [InlineData("HTTP://example.invalid/a.png", typeof(PkgResolver))]
    [InlineData("pkg:" + Id + "/x", typeof(PkgResolver))]
    [InlineData("scn:" + Id + "/x", typeof(PkgResolver))]
    [InlineData("zzz:" + Id + "/x", typeof(PkgResolver))]
    public void The_prefix_picks_the_resolver(string? address, Type? resolver)
    {
        using var s = new GameSandbox();
        s.PassFirstScene();
        Assert.Equal(resolver, AssetRef.GetResolver(address)?.GetType());
    }

    [Fact]
    public void Resolvers_register_after_the_first_scene_and_a_repeated_prefix_never_wins()
    {
        using var s = new GameSandbox();
        Assert.Empty(AssetRef.RegisteredPrefixes);
        // Before registration even a gdi address ends at the package fallback.
        Assert.IsType<PkgResolver>(AssetRef.GetResolver("gdi:" + Id + "/x"));
        Assert.Throws<IndexOutOfRangeException>(() => AssetRef.GetResolver("abc"));
        using var log = new LogCapture();
        s.PassFirstScene();
        Assert.Equal(new[] { "http", "raw", "gdi" }, AssetRef.RegisteredPrefixes);
        Assert.Equal(3, log.Infos.Count(l => l.StartsWith("[AssetRef] - RegisterResolver: ")));
        Assert.Contains("[AssetRef] - RegisterResolver: Corvel.Gdi.GdiResolver", log.Infos);
        AssetRef.RegisterResolver(new GdiResolver());
        Assert.Same(AssetRef.GetResolver("gdi:" + Id), AssetRef.GetResolver("gdi:" + Id + "/other"));
        // The repeated prefix is kept in the list, 3 + 1 = 4, rather than refused or replaced.
        Assert.Equal(4, AssetRef.RegisteredPrefixes.Count);
    }

    [Fact]
    public void Package_addresses_load_their_record_by_identifier_in_both_loads()
    {
        using var s = new GameSandbox();
        var texture = new Texture2D(8, 4, null, "bell");
        var text = new TextAsset("words", "hello");
        Resources.RegisterAsset("AssetRefs/" + Id, new ResourceRef(texture));
        Resources.RegisterAsset("AssetRefs/" + Id.Replace('0', 'f'), new ResourceRef(text));

        // The name after the identifier is never read.
        var sprite = new AssetRef<Sprite>("pkg:" + Id + "#anything at all").LoadAssetSync()!;
        Assert.Same(texture, sprite.Texture);
        // A texture record asked for as a sprite is wrapped: the rectangle covers the whole 8 x 4
        // texture and the pivot is its centre.
        Assert.Equal((new Rect(0, 0, 8, 4), new System.Numerics.Vector2(0.5f)), (sprite.Rect, sprite.Pivot));

        var asyncSprite = Await(s, new AssetRef<Sprite>("pkg:" + Id + "/bell").LoadAssetAsync());
        Assert.Same(texture, asyncSprite!.Texture);
        Assert.Same(texture, Await(s, new AssetRef<Texture2D>("pkg:" + Id + "/bell").LoadAssetAsync()));

        // Another type: the synchronous load answers null, the asynchronous one fails.
        var wrong = new AssetRef<Texture2D>("pkg:" + Id.Replace('0', 'f') + "/words");
        Assert.Null(wrong.LoadAssetSync());
        var cast = Assert.Throws<InvalidCastException>(() => Await(s, wrong.LoadAssetAsync()));
        Assert.Equal("asset words is Engine.TextAsset, can not cast to Engine.Texture2D", cast.Message);
        // Asking for a component of a texture throws even in the synchronous load, unlike the
        // plain type mismatch above.
        Assert.Throws<InvalidCastException>(() => new AssetRef<Marker>("pkg:" + Id + "/bell").LoadAssetSync());
    }

    [Fact]
    public void Bad_addresses_and_missing_records_fail()
    {
        using var s = new GameSandbox();
        s.PassFirstScene();
        // The text after the prefix is too short to hold a 32-character identifier.
        Assert.Throws<ArgumentOutOfRangeException>(() => new AssetRef<Sprite>("pkg:short").LoadAssetSync());
        Assert.Throws<InvalidOperationException>(() => new AssetRef<Sprite>("pkg:" + Id + "/none").LoadAssetSync());
        Assert.Throws<InvalidOperationException>(() => Await(s, new AssetRef<Sprite>("pkg:" + Id + "/none").LoadAssetAsync()));
        // A null address picks no resolver, and the load throws for that instead of returning
        // null.
        Assert.Throws<InvalidOperationException>(() => new AssetRef<Sprite>(null).LoadAssetSync());
        Assert.Throws<NotImplementedException>(() => new AssetRef<Sprite>("raw:" + Id + "/x").LoadAssetSync());
        Assert.Throws<NotImplementedException>(() => Await(s, new AssetRef<Sprite>("http://x.invalid/a.png").LoadAssetAsync()));
        // The gdi resolver gives null to the synchronous load, but the asynchronous one fails on
        // the cast.
        Assert.Null(new AssetRef<Sprite>("gdi:" + Id + "/x").LoadAssetSync());
        Assert.Throws<InvalidCastException>(() => Await(s, new AssetRef<Sprite>("gdi:" + Id + "/x").LoadAssetAsync()));
        Assert.True(new GdiResolver().CanHandleAsset(typeof(GdiObject), ""));
        Assert.False(new GdiResolver().CanHandleAsset(typeof(MetaGDInfo), ""));
    }

    [Fact]
    public void A_record_file_in_the_content_folder_names_a_packaged_asset()
    {
        using var content = new TempDir();
        // The root is global state, so it is set before the sandbox starts and put back in the
        // finally block, which runs after the sandbox is disposed and before the temporary folder
        // is.
        PackagedFiles.SetRoot(content.Path);
        try
        {
            using var s = new GameSandbox();
            Directory.CreateDirectory(Path.Combine(content.Path, "AssetRefs"));
            Directory.CreateDirectory(Path.Combine(content.Path, "icons"));
            File.WriteAllBytes(Path.Combine(content.Path, "icons", "bell.png"), TestPng.Solid(6, 3));
            File.WriteAllText(Path.Combine(content.Path, "AssetRefs", Id + ".json"), """{ "Type": "Texture2D", "Path": "icons/bell.png" }""");
            // "Script" isn't an accepted record type: the load logs an error about "Type" and then
            // fails with the same exception as a missing record.
            File.WriteAllText(Path.Combine(content.Path, "AssetRefs", Id.Replace('0', 'e') + ".json"), """{ "Type": "Script", "Path": "x" }""");

            var sprite = new AssetRef<Sprite>("pkg:" + Id + "/bell").LoadAssetSync()!;
            Assert.Equal((6, 3), (sprite.Texture.Width, sprite.Texture.Height));
            using var log = new LogCapture();
            Assert.Throws<InvalidOperationException>(() => new AssetRef<Sprite>("pkg:" + Id.Replace('0', 'e') + "/x").LoadAssetSync());
            Assert.Contains(log.Errors, e => e.Contains("\"Type\" must be one of"));
        }
        finally
        {
            PackagedFiles.SetRoot(null);
        }
    }

    [Fact]
    public void A_component_reference_reads_the_component_off_the_object()
    {
        using var s = new GameSandbox();
        var obj = new SceneObject("Holder");
        var marker = obj.Add(new Marker());
        // The record holds the whole object; asking for Marker returns the very instance on it,
        // with nothing built or copied.
        Resources.RegisterAsset("AssetRefs/" + Id, new ResourceRef(obj));
        Assert.Same(marker, new AssetRef<Marker>("pkg:" + Id + "/holder").LoadAssetSync());
        Assert.Same(marker, Await(s, new AssetRef<Marker>("pkg:" + Id + "/holder").LoadAssetAsync()));
    }

    [Fact]
    public void A_component_reference_to_a_template_builds_a_fresh_instance_per_load_and_a_template_reference_gives_the_template()
    {
        using var s = new GameSandbox();
        int built = 0;
        // The counter shows when the template's builder runs: once per component load, and not at
        // all when the template itself is loaded.
        var template = s.Engine.Templates.Register("Window", _ =>
        {
            built++;
            var root = new SceneObject("Window");
            root.Add(new Marker());
            return root;
        });
        Resources.RegisterAsset("AssetRefs/" + Id, new ResourceRef(template));
        var address = "pkg:" + Id + "/window";

        var first = new AssetRef<Marker>(address).LoadAssetSync()!;
        var second = Await(s, new AssetRef<Marker>(address).LoadAssetAsync())!;
        Assert.NotSame(first, second);
        Assert.True(first.IsActiveAndEnabled && second.IsActiveAndEnabled);
        Assert.Equal(2, built);

        Assert.Same(template, new AssetRef<Template>(address).LoadAssetSync());
        Assert.Equal(2, built);

        // A template without the component leaves nothing behind.
        var absent = new AssetRef<OtherMarker>(address).LoadAssetSync();
        Assert.Null(absent);
        // The two windows loaded above are what remains; a root left over from the failed load
        // would add a third Marker.
        s.Engine.StepFrames(1);
        Assert.Equal(2, SceneObject.FindObjectsOfType<Marker>().Length);
    }

    private sealed class OtherMarker : Component { }

    private static T Await<T>(GameSandbox s, Task<T> task)
    {
        s.StepUntil(() => task.IsCompleted, 10);
        // GetResult rethrows the task's own exception, where Result would wrap it in an
        // AggregateException and break the Assert.Throws checks.
        return task.GetAwaiter().GetResult();
    }
}
