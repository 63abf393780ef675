using System.Text.Json;
using System.Text.Json.Nodes;
using Corvel.Gdi;
using Corvel.GameWorld;
using CorvelGame.StageCommon;
using Engine;
using Larkmoor;
using Larkmoor.Gdi;
using static Game.Tests.DesignDoc;

namespace Game.Tests.GameWorld;

public sealed class DesignDataProviderTests
{
    private static string WithVersion(int version, string? marker = null)
    {
        var doc = JsonNode.Parse(Small())!.AsObject();
        var data = doc["Data"]!.AsArray();
        data.Add(Record("Corvel.Gdi.MetaGDInfo", "meta", new JsonObject { ["Version"] = version }));
        if (marker != null) data.Add(Hotel(1, 77).AsObject().DeepClone());
        return doc.ToJsonString();
    }

    private static GDInfo Provide(GameSandbox s, string? builtIn, string? downloaded)
    {
        if (builtIn != null) Resources.RegisterAsset("_GDInfo", new TextAsset("_GDInfo", builtIn));
        if (downloaded != null) File.WriteAllText(Path.Combine(s.DataPath, "_GDInfo.json"), downloaded);
        s.PassFirstScene();
        TestWorld? world = null;
        s.Load("World", _ => world = new SceneObject("World").Add(new TestWorld()));
        new HotelGDInfoServiceProvider().ProvideServices(world!, new BootSettings());
        Assert.Same(world!.GetService<GDInfo>(), world.GetService<GDInfoBase>());
        return world.GetService<GDInfo>()!;
    }

    [Theory]
    [InlineData(12, 12, 12)]
    [InlineData(12, 13, 13)]
    [InlineData(12, 11, 12)]
    public void A_downloaded_copy_counts_only_when_it_is_newer(int builtIn, int downloaded, int used)
    {
        using var s = new GameSandbox();
        var info = Provide(s, WithVersion(builtIn), WithVersion(downloaded));
        Assert.Equal(used, info.Version);
    }

    [Theory]
    [InlineData("{ not json \"Version\": 99")]
    [InlineData("{\"Version\": 99, \"Data\": [ { \"!type\": \"No.Such.Record\", \"!guid\": \"00000000-0000-0000-0000-000000000001\" } ]}")]
    public void A_broken_downloaded_copy_falls_back_to_the_built_in_data_with_an_error_line(string downloaded)
    {
        using var s = new GameSandbox();
        using var log = new LogCapture();
        var info = Provide(s, WithVersion(12), downloaded);
        Assert.Equal(12, info.Version);
        Assert.NotNull(info.Hotels[1]);
        Assert.Contains(log.Errors, e => e.Contains("[GameWorldBase] - LoadGdInfo:") && e.Contains("the built-in data is used"));
    }

    [Fact]
    public void The_shipped_design_data_is_loaded_from_the_content_folder()
    {
        using var s = new GameSandbox();
        var info = Provide(s, null, null);
        Assert.True(info.Version > 0);
        Assert.NotNull(info.Hotels[1]);
        Assert.Same(info, GDInfoBase.Instance);
    }

    [Theory]
    [InlineData(null, 0)]
    [InlineData("", 0)]
    [InlineData("{\"a\": {\"b\": [1, {\"Version\": 7}]}, \"Version\": 9}", 7)]
    [InlineData("{\"Version\": \"13\"}", 13)]
    [InlineData("{\"Version\": null}", 0)]
    [InlineData("{\"name\": \"Version\"}", 0)]
    public void The_version_is_the_first_version_property_at_any_depth(string? json, int version) =>
        Assert.Equal(version, GDInfoServiceProvider<GDInfo>.GetGdInfoVersionFromJson(json));

    [Fact]
    public void Malformed_text_fails_the_version_reading() =>
        Assert.ThrowsAny<JsonException>(() => GDInfoServiceProvider<GDInfo>.GetGdInfoVersionFromJson("{ \"a\": [ }"));

    public sealed class HookedRecord : GdiObject
    {
        public static readonly List<string> Calls = new();
        private void Awake() => Calls.Add("awake");
        private void OnEnable() => Calls.Add("enable");
    }

    public sealed class InheritsHooks : HookedRecordBase { }

    public class HookedRecordBase : GdiObject
    {
        protected void Awake() => HookedRecord.Calls.Add("base awake");
    }

    [Fact]
    public void Records_get_their_creation_and_enable_hooks_once_each_from_the_nearest_class()
    {
        using var s = new GameSandbox();
        HookedRecord.Calls.Clear();
        var doc = DesignDoc.Document(
            Record("Game.Tests.GameWorld.DesignDataProviderTests+HookedRecord", "hooked"),
            Record("Game.Tests.GameWorld.DesignDataProviderTests+InheritsHooks", "inherits"),
            Record("Corvel.Gdi.MetaGDInfo", "meta", new JsonObject { ["Version"] = 1 }));
        Provide(s, doc, null);
        Assert.Equal(new[] { "awake", "enable", "base awake" }, HookedRecord.Calls);
    }
}
