/*
 * Feeds a built-in and a downloaded copy of the design data to HotelGDInfoServiceProvider and
 * checks which one the world ends up serving, and what is logged about it. WithVersion derives
 * copies from the shipped document, Break spoils one in a named way, and Provide puts both in
 * place, runs the provider and returns the GDInfo in use. The remaining tests cover the version
 * reader and the hooks run on records as they load.
 */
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
    /// <summary>The shipped document with its meta record's version set, and whatever else <paramref name="edit"/> changes.</summary>
    private static string WithVersion(int version, Action<JsonArray>? edit = null)
    {
        // Parsed anew on each call, so an edit made for one copy cannot show up in another.
        var doc = JsonNode.Parse(File.ReadAllText(ShippedPath))!.AsObject();
        var data = doc["Data"]!.AsArray();
        // Single throws unless the document has exactly one meta record, so the version set here
        // is the only candidate among them.
        Of(data, "Corvel.Gdi.MetaGDInfo").Single()["Version"] = version;
        edit?.Invoke(data);
        return doc.ToJsonString();
    }

    /// <summary>
    /// Lazy: the array is walked while the result is enumerated, so a caller that changes the array
    /// has to copy the result first.
    /// </summary>
    private static IEnumerable<JsonObject> Of(JsonArray data, string type) =>
        data.Select(r => r!.AsObject()).Where(r => (string?)r["!type"] == type);

    private static JsonObject FirstDay(JsonArray data) => Of(data, "Larkmoor.Gdi.Matches.MatchInfo").First();

    private static JsonObject FirstHotel(JsonArray data) => Of(data, "Larkmoor.Gdi.HotelInfo").First();

    private static void Remove(JsonArray data, string type)
    {
        // ToList finishes the walk before the first removal; removing during it would throw.
        foreach (var r in Of(data, type).ToList()) data.Remove(r);
    }

    /// <summary>
    /// A null argument leaves that copy out. Both copies must be in place before ProvideServices
    /// runs, since that is where they are read.
    /// </summary>
    private static GDInfo Provide(GameSandbox s, string? builtIn, string? downloaded)
    {
        if (builtIn != null) Resources.RegisterAsset("_GDInfo", new TextAsset("_GDInfo", builtIn));
        if (downloaded != null) File.WriteAllText(Path.Combine(s.DataPath, "_GDInfo.json"), downloaded);
        s.PassFirstScene();
        TestWorld? world = null;
        // The world is made inside the build callback so that it belongs to the loaded scene; Load
        // steps until loading is done, so the variable is set afterwards.
        s.Load("World", _ => world = new SceneObject("World").Add(new TestWorld()));
        new HotelGDInfoServiceProvider().ProvideServices(world!, new BootSettings());
        // The data is offered under its own type and its base type, and both must give the same
        // instance.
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

    /// <summary>
    /// Text that does not parse, a record of an unknown type, and a lone meta record without any
    /// hotels. Each claims version 99, above the built-in 12, so the fallback has to come from the
    /// content and not from comparing versions.
    /// </summary>
    [Theory]
    [InlineData("{ not json \"Version\": 99")]
    [InlineData("{\"Version\": 99, \"Data\": [ { \"!type\": \"No.Such.Record\", \"!guid\": \"00000000-0000-0000-0000-000000000001\" } ]}")]
    [InlineData("{\"Data\": [ { \"!type\": \"Corvel.Gdi.MetaGDInfo\", \"!guid\": \"00000000-0000-0000-0000-000000000001\", \"Version\": 99 } ]}")]
    public void A_broken_downloaded_copy_falls_back_to_the_built_in_data_with_an_error_line(string downloaded)
    {
        using var s = new GameSandbox();
        using var log = new LogCapture();
        var info = Provide(s, WithVersion(12), downloaded);
        Assert.Equal(12, info.Version);
        Assert.NotNull(info.Hotels[1]);
        var error = Assert.Single(log.Errors);
        Assert.Contains("[GameWorldBase] - LoadGdInfo:", error);
        Assert.Contains("the built-in data is used", error);
    }

    /// <summary>
    /// The first string picks the case in Break, the second is a piece of the reason expected in
    /// the error line. A new row needs a matching case there, or Break throws.
    /// </summary>
    public static TheoryData<string, string> BadCopies() => new()
    {
        { "fresh", "no ProfileFreshData record" },
        { "hotels", "no hotel World:2:1" },
        { "groups", "has no days" },
        { "services", "no service World:4:1" },
        { "goal 0", "money goal of 0" },
        { "item cost 0", "costs 0" },
        { "wishes 5..0", "5..0 wishes" },
        { "multiplier 1e30", "like-to-money multiplier is 1E+30" },
        { "probability 7.5", "baggage probability is 7.5" },
        { "delay 9..2", "delay between guests is 9..2" },
        { "money multiplier 0", "popularity-to-money multiplier is 0" },
        { "lock item 250", "needs upgrade item 250" },
        { "day without group", "is in no day group" },
    };

    private static void Break(JsonArray data, string how)
    {
        switch (how)
        {
            case "fresh": Remove(data, "Larkmoor.Gdi.ProfileFreshData"); break;
            case "hotels": Remove(data, "Larkmoor.Gdi.HotelInfo"); break;
            case "groups": Remove(data, "Larkmoor.Gdi.Matches.MatchGroupInfo"); break;
            case "services": Remove(data, "Larkmoor.Gdi.ServiceInfo"); break;
            case "goal 0": FirstDay(data)["_goalMoney"] = 0; break;
            case "item cost 0": FirstHotel(data)["_upgradeItems"]![0]!["Cost"] = 0; break;
            // The minimum lies above the maximum, so no count fits the range.
            case "wishes 5..0": FirstDay(data)["_minMaxWishes"] = new JsonObject { ["_min"] = 5, ["_max"] = 0 }; break;
            case "multiplier 1e30": FirstDay(data)["_likeToMoneyMult"] = 1e30; break;
            case "probability 7.5": FirstDay(data)["_baggageProbability"] = 7.5; break;
            case "delay 9..2": FirstDay(data)["_delayBetweenGuests"] = new JsonObject { ["_min"] = 9, ["_max"] = 2 }; break;
            case "money multiplier 0": FirstHotel(data)["_popularity100ToMoneyMult"] = 0; break;
            case "lock item 250": FirstDay(data)["_lockMatchItemId"] = 250; break;
            case "day without group":
                // Cloned because a node already in the array cannot be added again. The new guid
                // and id keep it from clashing with the day it copies, which leaves the missing
                // group as the thing to refuse.
                var day = FirstDay(data).DeepClone().AsObject();
                day["!guid"] = GuidFor("stray day");
                day["_id"] = DayId(1, 99);
                data.Add(day);
                break;
            default: throw new ArgumentException(how);
        }
    }

    [Theory]
    [MemberData(nameof(BadCopies))]
    public void A_newer_copy_with_missing_records_or_absurd_values_is_refused_with_one_error_line(string how, string reason)
    {
        using var s = new GameSandbox();
        using var log = new LogCapture();
        // 13 beats 12, so without the damage the downloaded copy would be used.
        var info = Provide(s, WithVersion(12), WithVersion(13, data => Break(data, how)));

        Assert.Equal(12, info.Version);
        // The built-in copy has to pass the same validation, so each reason below stems from the
        // damage alone.
        Assert.Empty(info.Validate());
        var error = Assert.Single(log.Errors);
        Assert.Contains("the built-in data is used", error);
        Assert.Contains(reason, error);
        Assert.Contains(log.Infos, i => i.Contains("from the built-in resource \"_GDInfo\"") && i.Contains(s.DataPath));
    }

    [Fact]
    public void The_log_names_the_copy_in_use_and_the_data_folder()
    {
        using var s = new GameSandbox();
        using var log = new LogCapture();
        var info = Provide(s, WithVersion(12), WithVersion(13));
        Assert.Equal(13, info.Version);
        Assert.Empty(log.Errors);
        var copy = Path.Combine(s.DataPath, "_GDInfo.json");
        // The log gives the full path of the downloaded file, where the built-in copy is named as
        // a resource.
        Assert.Contains(log.Infos, i => i.Contains("design data version 13 from " + copy) && i.Contains("data folder " + s.DataPath));
    }

    [Fact]
    public void The_shipped_design_data_is_loaded_from_the_content_folder()
    {
        using var s = new GameSandbox();
        // With neither copy supplied, the data can come only from the shipped content.
        var info = Provide(s, null, null);
        Assert.True(info.Version > 0);
        Assert.NotNull(info.Hotels[1]);
        Assert.Same(info, GDInfoBase.Instance);
    }

    /// <summary>
    /// First means first in the text: the nested 7 comes before the outer 9 and wins. A number in
    /// quotes counts, while null, empty text and "Version" as a mere value give 0.
    /// </summary>
    [Theory]
    [InlineData(null, 0)]
    [InlineData("", 0)]
    [InlineData("{\"a\": {\"b\": [1, {\"Version\": 7}]}, \"Version\": 9}", 7)]
    [InlineData("{\"Version\": \"13\"}", 13)]
    [InlineData("{\"Version\": null}", 0)]
    [InlineData("{\"name\": \"Version\"}", 0)]
    public void The_version_is_the_first_version_property_at_any_depth(string? json, int version) =>
        Assert.Equal(version, GDInfoServiceProvider<GDInfo>.GetGdInfoVersionFromJson(json));

    /// <summary>
    /// ThrowsAny accepts subclasses, which matters because the JSON reader throws a type derived
    /// from JsonException.
    /// </summary>
    [Fact]
    public void Malformed_text_fails_the_version_reading() =>
        Assert.ThrowsAny<JsonException>(() => GDInfoServiceProvider<GDInfo>.GetGdInfoVersionFromJson("{ \"a\": [ }"));

    /// <summary>
    /// The hooks are private and nothing here calls them, so they show up in Calls only if the
    /// loader finds them by name.
    /// </summary>
    public sealed class HookedRecord : GdiObject
    {
        /// <summary>
        /// Static and shared with HookedRecordBase, so the test clears it before loading.
        /// </summary>
        public static readonly List<string> Calls = new();
        private void Awake() => Calls.Add("awake");
        private void OnEnable() => Calls.Add("enable");
    }

    public sealed class InheritsHooks : HookedRecordBase { }

    public class HookedRecordBase : GdiObject
    {
        /// <summary>
        /// Protected, because reflection on a derived type does not return a base class's private
        /// methods.
        /// </summary>
        protected void Awake() => HookedRecord.Calls.Add("base awake");
    }

    [Fact]
    public void Records_get_their_creation_and_enable_hooks_once_each_from_the_nearest_class()
    {
        using var s = new GameSandbox();
        HookedRecord.Calls.Clear();
        // The plus sign is how reflection names a nested type. The order of the records sets the
        // order of the calls expected below.
        var doc = DesignDoc.Document(
            Record("Game.Tests.GameWorld.DesignDataProviderTests+HookedRecord", "hooked"),
            Record("Game.Tests.GameWorld.DesignDataProviderTests+InheritsHooks", "inherits"),
            Record("Corvel.Gdi.MetaGDInfo", "meta", new JsonObject { ["Version"] = 1 }));
        Provide(s, doc, null);
        // InheritsHooks declares no hook of its own, so its one entry comes from the base class.
        Assert.Equal(new[] { "awake", "enable", "base awake" }, HookedRecord.Calls);
    }
}
