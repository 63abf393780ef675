/*
 * Exercises GdiImporter, which turns the JSON text of a design record into an object: !type picks
 * the class, !guid identifies the record and the other members are matched to fields by name.
 * Value tests go through Probe, which wraps a few members into a ProbeRecord document, and error
 * tests through Failure, which unwraps the cause. The later tests cover DeserializeAll over a
 * document's Data array and the walk up a class's base types in ServerSettingsImporter.
 */
using System.Text.Json;
using Corvel.Gdi;
using Larkmoor.Gdi;
using Larkmoor.Gdi.Matches;
using Xunit;

namespace Game.Tests.Gdi;

public class GdiImporterTests
{
    private const string Guid1 = "0F8FAD5B-D9CB-469F-A165-70867728950E";

    /// <summary>
    /// Two braces open and close an inserted value in this string, so the first two of the last
    /// three end the insertion and the third closes the JSON object. The comma is added only with
    /// members, which keeps the empty case valid JSON.
    /// </summary>
    private static string ProbeJson(string members) =>
        $$"""{"!type": "Game.Tests.Gdi.ProbeRecord", "!guid": "{{Guid1}}"{{(members.Length > 0 ? ", " + members : "")}}}""";

    private static ProbeRecord Probe(string members) => (ProbeRecord)GdiImporter.Deserialize(ProbeJson(members));

    /// <summary>The inner failure of a record that does not load.</summary>
    private static Exception Failure(string recordJson)
    {
        // Throws demands exactly ApplicationException, the wrapper around the real cause. The text
        // between the fixed start and end is not checked.
        var ex = Assert.Throws<ApplicationException>(() => GdiImporter.Deserialize(recordJson));
        Assert.StartsWith("Game settings parse error, data ", ex.Message);
        Assert.EndsWith(". Please re-export settings ", ex.Message);
        return ex.InnerException!;
    }

    [Fact]
    public void A_service_record_loads_by_field_name()
    {
        var record = GdiImporter.Deserialize(
            """{"!type": "Larkmoor.Gdi.ServiceInfo", "!guid": "{0F8FAD5B-D9CB-469F-A165-70867728950E}", "_id": 1025, "_name": "Service_Checkin", "_cost": 50}""");
        var service = Assert.IsType<ServiceInfo>(record);
        // 1025 is 4 * 256 + 1, so the low byte is element 1, the bits above it are subcategory 4
        // and the category bits are zero, which is World.
        Assert.Equal(new EntityType(EEntity.World, 4, 1), service.Id);
        Assert.Equal(50, service.Cost);
        Assert.Equal("0f8fad5bd9cb469fa16570867728950e", service.Guid);
        Assert.Equal("Service_Checkin", service.Name);
        // Name is read through the base type too, so the value must reach the engine object's own
        // name and not just the record's.
        Assert.Equal("Service_Checkin", ((Engine.EngineObject)service).Name);
        Assert.Empty(service.Components);
    }

    [Fact]
    public void Short_type_name_loads_and_says_so()
    {
        using var log = new LogCapture();
        var record = GdiImporter.Deserialize($$"""{"!type": "ServiceInfo", "!guid": "{{Guid1}}", "_cost": 5}""");
        Assert.IsType<ServiceInfo>(record);
        Assert.Contains("[GdiImporter] - ReadType: Can not find by FULL type name: ServiceInfo but found by SHORT one: Larkmoor.Gdi.ServiceInfo", log.Infos);
    }

    [Fact]
    public void Absent_and_null_members_reset_fields_whatever_the_class_defaults()
    {
        // A missing member counts as zero, not as a wish to keep the class default. For
        // LockMatchItemId that matters: 0 is not one of the negative numbers that
        // ShippedDesignDataTests skips as no mandatory item.
        var day = (MatchInfo)GdiImporter.Deserialize($$"""{"!type": "Larkmoor.Gdi.Matches.MatchInfo", "!guid": "{{Guid1}}", "_likeToMoneyMult": null}""");
        Assert.Equal(0u, day.GoalMoney);
        Assert.Equal(0, day.LikeToMoneyMult);
        Assert.Equal(0, day.LockMatchItemId);
        Assert.Equal(0, day.MinMaxWishes.Max);

        // With no members at all, the 99, the default text and the serialized private 5 are
        // cleared, while the unmarked private 7 and the NonSerialized 9 survive because the
        // importer does not touch those fields.
        var probe = Probe("");
        Assert.Equal(0, probe.Int);
        Assert.Null(probe.Text);
        Assert.Equal(0, probe.Hidden);
        Assert.Equal(7, probe.Unmarked);
        Assert.Equal(9, probe.Skipped);
    }

    /// <summary>
    /// Fractions round to the nearest whole number with halves going to the even one, so 2.5 gives
    /// 2 and 3.5 gives 4. The Long case is 2 to the power 53 plus 1, which a double cannot hold, so
    /// integers must not pass through one. Enums are read by name or by number, the number also as
    /// text.
    /// </summary>
    [Theory]
    [InlineData("\"Int\": 5", "Int", 5)]
    [InlineData("\"Int\": 2.5", "Int", 2)]
    [InlineData("\"Int\": 3.5", "Int", 4)]
    [InlineData("\"Int\": \"-42\"", "Int", -42)]
    [InlineData("\"Byte\": 255", "Byte", (byte)255)]
    [InlineData("\"UShort\": 65535", "UShort", (ushort)65535)]
    [InlineData("\"Long\": 9007199254740993", "Long", 9007199254740993L)]
    [InlineData("\"Float\": 1.25", "Float", 1.25f)]
    [InlineData("\"Float\": \"0.5\"", "Float", 0.5f)]
    [InlineData("\"Double\": 1e-3", "Double", 0.001)]
    [InlineData("\"Bool\": true", "Bool", true)]
    [InlineData("\"Bool\": \"True\"", "Bool", true)]
    [InlineData("\"Text\": \"abc\"", "Text", "abc")]
    [InlineData("\"Text\": 12", "Text", "12")]
    [InlineData("\"Char\": \"x\"", "Char", 'x')]
    [InlineData("\"Kind\": \"Loop\"", "Kind", ProbeKind.Loop)]
    [InlineData("\"Kind\": 5", "Kind", ProbeKind.Stop)]
    [InlineData("\"Kind\": \"5\"", "Kind", ProbeKind.Stop)]
    [InlineData("\"Flags\": \"A, C\"", "Flags", ProbeFlags.A | ProbeFlags.C)]
    [InlineData("\"_hidden\": 3", "Hidden", 3)]
    public void Primitive_and_enum_values_convert(string member, string name, object expected)
    {
        var probe = Probe(member);
        var actual = typeof(ProbeRecord).GetField(name)?.GetValue(probe) ?? typeof(ProbeRecord).GetProperty(name)!.GetValue(probe);
        Assert.Equal(expected, actual);
    }

    /// <summary>
    /// The refused values mark the limits: a byte stops at 255 and an entity id at 65535, a
    /// fraction in quotes is not rounded as a bare one is, enum names are case-sensitive, and the
    /// printed form Match:1:1 cannot be read back.
    /// </summary>
    [Theory]
    [InlineData("\"Byte\": 256")]
    [InlineData("\"Byte\": -1")]
    [InlineData("\"Int\": \"2.5\"")]
    [InlineData("\"Int\": [1]")]
    [InlineData("\"Kind\": \"Jump\"")]
    [InlineData("\"Kind\": \"loop\"")]
    [InlineData("\"Char\": \"xy\"")]
    [InlineData("\"Target\": 65536")]
    [InlineData("\"Target\": -1")]
    [InlineData("\"Target\": \"Match:1:1\"")]
    [InlineData("\"Numbers\": 3")]
    [InlineData("\"Range\": [1, 2]")]
    public void A_value_that_does_not_convert_fails_the_record(string member) => Failure(ProbeJson(member));

    [Fact]
    public void Composite_values()
    {
        // 49409 is 12 * 4096 + 1 * 256 + 1: category 12, which is Match, then 1 and 1. The nested
        // class objects name their class in !type, in full or short form, while Range, Point and
        // Curve carry none.
        var probe = Probe("""
            "Key": "(0f8fad5b-d9cb-469f-a165-70867728950e)",
            "Target": 49409,
            "Range": {"_min": 5, "_max": 3},
            "Numbers": [1, 2, 3],
            "Names": ["a", null],
            "Ids": [513, 49409],
            "Point": {"X": 4, "_y": 6, "Owner": 514},
            "Ref": "0F8FAD5BD9CB469FA16570867728950E",
            "TypedRef": "",
            "Nested": {"!type": "Game.Tests.Gdi.ProbeSubClass", "Depth": 1, "Label": "deep", "Child": {"!type": "ProbeClass", "Depth": 2}},
            "Curve": {"keys": [{"m_Time": 0, "m_Value": 1, "m_InTangent": 0, "m_OutTangent": 0, "m_InWeight": 0.3, "m_OutWeight": 0.3, "m_WeightedMode": 0}], "preWrapMode": "Clamp", "postWrapMode": "PingPong"}
            """);
        Assert.Equal(System.Guid.Parse(Guid1), probe.Key);
        Assert.Equal("Match:1:1", probe.Target.ToString());
        Assert.Equal((5, 3), (probe.Range.Min, probe.Range.Max));
        Assert.Equal(new[] { 1, 2, 3 }, probe.Numbers);
        Assert.Equal(new[] { "a", null }, probe.Names);
        Assert.Equal(new[] { EntityType.FromUid(513), EntityType.FromUid(49409) }, probe.Ids);
        Assert.Equal((4, 6, 514), (probe.Point.X, probe.Point.Y, (int)probe.Point.Owner.RawUid));
        Assert.Equal("0f8fad5bd9cb469fa16570867728950e", probe.Ref.ReferenceId);
        // Deserializing alone leaves the reference unresolved: the id is kept and Ref stays null.
        Assert.Null(probe.Ref.Ref);
        Assert.Null(probe.TypedRef.ReferenceId);
        var nested = Assert.IsType<ProbeSubClass>(probe.Nested);
        Assert.Equal((1, "deep", 2), (nested.Depth, nested.Label, nested.Child!.Depth));
        // The text Clamp compares equal to Once, so the two names stand for one value.
        Assert.Equal(GdiWrapMode.Once, probe.Curve!.Pre);
        Assert.Equal(GdiWrapMode.PingPong, probe.Curve.Post);
        Assert.Equal(0.3f, Assert.Single(probe.Curve.Keys).InWeight);
    }

    /// <summary>
    /// An empty object becomes null instead of failing for its missing !type; once it has a member
    /// such as Depth, the type is required, as a row in Errors shows.
    /// </summary>
    [Fact]
    public void A_class_value_without_members_is_null()
    {
        Assert.Null(Probe("\"Nested\": {}").Nested);
        Assert.Null(Probe("\"Nested\": null").Nested);
    }

    /// <summary>
    /// The empty object in the middle is skipped, not kept as a null entry, so two components
    /// remain from three elements.
    /// </summary>
    [Fact]
    public void Components_are_appended_in_order()
    {
        var record = GdiImporter.Deserialize($$"""
            {"!type": "Larkmoor.Gdi.ServiceInfo", "!guid": "{{Guid1}}",
             "!components": [{"!type": "Game.Tests.Gdi.ProbeComponent", "Power": 3}, {}, {"!type": "ProbeComponent", "Power": 4}]}
            """);
        Assert.Equal(new[] { 3, 4 }, record.Components.Cast<ProbeComponent>().Select(c => c.Power));
        Assert.Empty(GdiImporter.Deserialize($$"""{"!type": "ServiceInfo", "!guid": "{{Guid1}}", "!components": []}""").Components);
    }

    /// <summary>
    /// Each row gives the record, the exact type of the cause and its whole message. Some messages
    /// quote the raw text, so spacing in both strings must stay identical. The first row lacks both
    /// !guid and !type and reports the guid, which shows that it is checked first. BadRefProbe and
    /// UnsupportedProbe fail with no value supplied, since the fields of the class are examined
    /// even when their members are absent.
    /// </summary>
    public static TheoryData<string, Type, string> Errors() => new()
    {
        { """{"_id": 1}""", typeof(InvalidOperationException),
            """[GdiImporter]-[DeserializeFieldsRecursive] cannot find field !guid loading from {"_id": 1}""" },
        { """{"!type": "ServiceInfo", "!guid": "xyz"}""", typeof(InvalidOperationException),
            """[GdiImporter]-[DeserializeFieldsRecursive] !guid xyz is corrupt loading {"!type": "ServiceInfo", "!guid": "xyz"}""" },
        { $$"""{"!guid": "{{Guid1}}", "_cost": 1}""", typeof(InvalidOperationException),
            $$"""Cannot find type field in gdi object {"!guid": "{{Guid1}}", "_cost": 1}""" },
        { $$"""{"!type": "Nope.Missing", "!guid": "{{Guid1}}"}""", typeof(InvalidOperationException), "Cannot load type Nope.Missing" },
        { $$"""{"!type": "ProbeComponent", "!guid": "{{Guid1}}"}""", typeof(InvalidOperationException),
            "[GdiImporter]-[DeserializeGdiObject] Object Game.Tests.Gdi.ProbeComponent is not GdiObject type" },
        { $$"""{"!type": "BadRefProbe", "!guid": "{{Guid1}}"}""", typeof(InvalidOperationException),
            "GdiObject references is not supported, use GdiObjectRef in object Game.Tests.Gdi.BadRefProbe" },
        { $$"""{"!type": "UnsupportedProbe", "!guid": "{{Guid1}}"}""", typeof(ArgumentException), "Unsupported type System.IComparable" },
        { $$"""{"!type": "Corvel.Gdi.TypeInfo", "!guid": "{{Guid1}}"}""", typeof(InvalidOperationException),
            "Cannot create instance of Corvel.Gdi.TypeInfo" },
        { $$"""{"!type": "ThrowingProbe", "!guid": "{{Guid1}}"}""", typeof(InvalidOperationException),
            "Cannot create instance of Game.Tests.Gdi.ThrowingProbe" },
        { ProbeJson("\"Ref\": \"00000000-0000-0000-0000-000000000000\""), typeof(InvalidOperationException),
            "[GdiImporter]-[DeserializeReference] reference guid is empty loading type Corvel.Gdi.GdiObjectRef" },
        { ProbeJson("\"Ref\": \"zz\""), typeof(InvalidOperationException),
            "[GdiImporter]-[DeserializeReference] reference guid zz is corrupt loading type Corvel.Gdi.GdiObjectRef" },
        { ProbeJson("\"Nested\": {\"Depth\": 1}"), typeof(InvalidOperationException),
            "Cannot find type field in gdi object {\"Depth\": 1}" },
        { ProbeJson("\"Nested\": {\"!type\": \"NoSuchClass\"}"), typeof(InvalidOperationException), "Cannot load type NoSuchClass" },
    };

    [Theory]
    [MemberData(nameof(Errors))]
    public void Every_error_in_its_own_words(string recordJson, Type kind, string message)
    {
        var inner = Failure(recordJson);
        Assert.IsType(kind, inner);
        Assert.Equal(message, inner.Message);
    }

    [Fact]
    public void A_class_that_cannot_be_made_is_logged_with_its_cause()
    {
        using var log = new LogCapture();
        Failure($$"""{"!type": "ThrowingProbe", "!guid": "{{Guid1}}"}""");
        // The importer's exception names only the class that could not be made, so the reason
        // given by its constructor has to be found in the log. Single also holds it to one error
        // line.
        var line = Assert.Single(log.Errors);
        Assert.StartsWith("Undefined: Error while instantiating object of type ThrowingProbe, exception:\n", line);
        Assert.Contains("probe refuses to be made", line);
    }

    [Fact]
    public void A_collection_of_another_kind_is_not_implemented()
    {
        var inner = Failure($$"""{"!type": "BadCollectionProbe", "!guid": "{{Guid1}}", "Set": [1]}""");
        Assert.IsType<NotImplementedException>(inner);
        Assert.StartsWith("[GdiImporter]-[DeserializeCollection] error loading collection type System.Collections.Generic.HashSet`1", inner.Message);
        Assert.EndsWith(" from [1]", inner.Message);
    }

    [Fact]
    public void The_document_needs_a_data_array()
    {
        // ThrowsAny is used because the parser throws a class derived from JsonException, which
        // Throws would refuse.
        Assert.ThrowsAny<JsonException>(() => GdiImporter.DeserializeAll("{\"Data\": ["));
        Assert.Throws<InvalidOperationException>(() => GdiImporter.DeserializeAll("{\"Records\": []}"));
        Assert.Throws<InvalidOperationException>(() => GdiImporter.DeserializeAll("{\"Data\": {}}"));
        Assert.Empty(GdiImporter.DeserializeAll("{\"Version\": 3, \"Data\": []}"));
    }

    [Fact]
    public void Records_come_back_in_document_order()
    {
        // Day 1:2 is written before day 1:1 and stays first, so records are not sorted by id.
        var all = GdiImporter.DeserializeAll(DesignDoc.Document(
            DesignDoc.Fresh(5), DesignDoc.Day(1, 2), DesignDoc.Day(1, 1)));
        Assert.Equal(new[] { typeof(ProfileFreshData), typeof(MatchInfo), typeof(MatchInfo) }, all.Select(r => r.GetType()));
        Assert.Equal("Day_1_2", ((MatchInfo)all[1]).Name);
    }

    [Fact]
    public void Class_chain_is_walked_lazily_up_to_the_root()
    {
        Assert.Equal(
            new[] { typeof(MatchInfo), typeof(TypeInfo), typeof(GdiObject), typeof(Engine.EngineObject), typeof(object) },
            ServerSettingsImporter.EnumerateTypesUp(typeof(MatchInfo)));
        // The call itself returns even for null; the argument error comes only with the first
        // MoveNext.
        var lazy = ServerSettingsImporter.EnumerateTypesUp(null!);
        Assert.Throws<ArgumentNullException>(() => lazy.GetEnumerator().MoveNext());
        var chain = ServerSettingsImporter.EnumerateTypesUp(typeof(ServiceInfo));
        // Counting twice gives the same number because each pass starts a new walk; going back
        // within one pass through Reset is refused.
        Assert.Equal(chain.Count(), chain.Count());
        var e = chain.GetEnumerator();
        Assert.Throws<NotSupportedException>(() => e.Reset());
    }
}
