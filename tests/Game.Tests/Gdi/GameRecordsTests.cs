/*
 * Checks how design records behave once they are linked and queried: groups and their days, hotels
 * and their upgrade items, guest wishes, and asset references. Tests about links build a small
 * document with the DesignDoc helpers and pass it through Load or GDInfo.Init, because Group and
 * GroupIndex depend on other records. Tests about a single hotel deserialize one record through
 * GdiImporter and need no database, and the scene tests construct their reference directly from an
 * address.
 */
using System.Text.Json.Nodes;
using Corvel.AssetRefs;
using Corvel.Gdi;
using Engine;
using Larkmoor.Gdi;
using Larkmoor.Gdi.Matches;
using Xunit;
using static Game.Tests.DesignDoc;

namespace Game.Tests.Gdi;

public class GameRecordsTests
{
    [Fact]
    public void Groups_keep_their_own_hotels_days_in_list_order()
    {
        using var log = new LogCapture();
        var db = Load(Document(
            Group(1, DayId(1, 1), DayId(1, 2), DayId(1, 3)),
            Group(2, DayId(2, 1), DayId(1, 3), DayId(2, 9), DayId(2, 2)),
            Day(1, 1), Day(1, 2), Day(1, 3), Day(2, 1), Day(2, 2)));

        var g2 = db.Get<MatchGroupInfo>(EntityType.FromUid((ushort)GroupId(2)))!;
        Assert.Equal(new[] { "Match:2:1", "Match:2:2" }, g2.Matches.Select(m => m!.Id.ToString()));
        // Index 1 counts the days kept, not positions in the written list: 1:3 belongs to hotel 1
        // and 2:9 has no record, so 2:2, written fourth, becomes second.
        Assert.Equal(1, db.Matches[2, 2]!.GroupIndex);
        Assert.Same(g2, db.Matches[2, 1]!.Group);

        var day13 = db.Matches[1, 3]!;
        Assert.Equal(GroupId(1), day13.Group!.Id.RawUid);
        Assert.Equal(2, day13.GroupIndex);
        Assert.Contains("Undefined: [GDInfo2] - [Get]: type id Match:2:9 not found! return null", log.Errors);
    }

    [Fact]
    public void Next_day_of_a_group()
    {
        var db = Load(Document(Group(1, DayId(1, 1), DayId(1, 2), DayId(1, 3)), Day(1, 1), Day(1, 2), Day(1, 3)));
        var group = db.Matches[1, 1]!.Group!;
        Assert.Same(db.Matches[1, 2], group.GetNextMatch(db.Matches[1, 1]!));
        Assert.Null(group.GetNextMatch(db.Matches[1, 3]!));
    }

    [Fact]
    public void A_day_listed_by_two_groups_takes_the_later_group()
    {
        var db = Load(Document(
            Group(1, DayId(1, 1), DayId(1, 2)),
            Record("Larkmoor.Gdi.Matches.MatchGroupInfo", "second", new JsonObject
            {
                ["_id"] = Raw(EEntity.Match, 1, 200), ["_hotel"] = HotelId(1), ["_matchList"] = new JsonArray(DayId(1, 2)),
            }),
            Day(1, 1), Day(1, 2)));
        // The day is second in the first group but first in the one with element 200, so index 0
        // shows that group and index are replaced together.
        var day = db.Matches[1, 2]!;
        Assert.Equal(200, day.Group!.Id.Element);
        Assert.Equal(0, day.GroupIndex);
    }

    [Fact]
    public void A_group_listing_a_record_that_is_no_day_fails_the_load()
    {
        var db = new GDInfo();
        // The hotel record must be in the document: an id with no record is only logged and
        // dropped, while one that resolves to another class fails the cast.
        Assert.Throws<InvalidCastException>(() => db.Init(Document(Hotel(1, 0, Item(1, 0, 1, 1)), Group(1, HotelId(1)))));
    }

    [Theory]
    [InlineData(true, true, true, true, true, new[] { EGuestWishes.WantCleaning, EGuestWishes.WantRepairNotebook, EGuestWishes.WantRepairClothes, EGuestWishes.WantLinen, EGuestWishes.WantPlaid })]
    [InlineData(false, false, false, false, false, new EGuestWishes[0])]
    [InlineData(false, true, false, false, true, new[] { EGuestWishes.WantRepairNotebook, EGuestWishes.WantPlaid })]
    public void Additional_wishes_follow_the_flags_in_fixed_order(bool clean, bool notebook, bool clothes, bool linen, bool plaid, EGuestWishes[] expected)
    {
        // The member names must match the record's field names exactly, odd spelling included,
        // since an absent member leaves its flag false.
        var db = Load(Document(Day(1, 1, extra: new JsonObject
        {
            ["_cleanRoomWish"] = clean, ["_repairNotebookWish"] = notebook, ["_repairClothesWish"] = clothes,
            ["_bringLinesWish"] = linen, ["_bringPlaidWish"] = plaid, ["_matchTime"] = 90,
        })));
        var day = db.Matches[1, 1]!;
        Assert.Equal(expected, day.GetAdditionalWishesList());
        Assert.Equal(TimeSpan.FromSeconds(90), day.MatchLength);
    }

    [Fact]
    public void Hotel_items_grades_and_scenes()
    {
        var hotel = (HotelInfo)GdiImporter.Deserialize(Hotel(1, 10,
            Item(1, 0, 5, 1), Item(2, 0, 5, 1, star: true), Item(3, 1, 5, 1), Item(4, 1, 5, 1), Item(5, 1, 5, 1),
            Item(6, 1, 5, 1, star: true), Item(7, 2, 5, 1), Item(8, 2, 5, 1)).ToJsonString());
        Assert.Equal(2, hotel.GetGradesCount());
        Assert.Equal(7, hotel.GetUpgradeItem(7).Id);
        // An unknown id yields an empty item instead of null, so a caller who must know whether
        // the item exists has to look at its contents.
        var missing = hotel.GetUpgradeItem(99);
        Assert.Equal((0u, 0, null), (missing.Cost, (int)missing.Popularity, missing.Name));
        // Grade 0 is in range but has no scene set, which gives null; 3 is past the grade count
        // and throws.
        Assert.Null(hotel.GetEnvironmentScene(0));
        var ex = Assert.Throws<ArgumentOutOfRangeException>(() => hotel.GetEnvironmentScene(3));
        Assert.Equal("hotelUpgradeLevel", ex.ParamName);
        Assert.Equal(3, ex.ActualValue);
        Assert.Throws<InvalidOperationException>(() => hotel.GetHotelIconForGrade(3));
    }

    [Theory]
    [InlineData(EGuestWishes.WantPlaid, true)]
    [InlineData(EGuestWishes.WantCleaning, true)]
    [InlineData(EGuestWishes.WantRepairNotebook, true)]
    [InlineData(EGuestWishes.WantBaggage, false)]
    [InlineData(EGuestWishes.WantCoffee, false)]
    [InlineData(EGuestWishes.RestInRoom, false)]
    public void Cleaner_wishes(EGuestWishes wish, bool expected) => Assert.Equal(expected, wish.IsCleanerWish());

    /// <summary>
    /// Index 37 is the length of what precedes the name: 4 for the prefix scn:, 32 for the id and 1
    /// for the slash. Nothing after the slash gives an empty name, not null.
    /// </summary>
    [Theory]
    [InlineData(null, true, null)]
    [InlineData("", true, null)]
    [InlineData("scn:0123456789abcdef0123456789abcdef/", false, "")]
    [InlineData("scn:0123456789abcdef0123456789abcdef/Hotel1_Items", false, "Hotel1_Items")]
    public void Scene_name_starts_at_index_37(string? address, bool none, string? name)
    {
        var scene = new AssetRef_Scene(address);
        Assert.Equal(none, scene.IsNone);
        Assert.Equal(name, scene.SceneName);
    }

    [Fact]
    public void A_scene_address_too_short_for_its_name_is_an_error() =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new AssetRef_Scene("scn:short").SceneName);

    [Fact]
    public void Icons_load_through_the_resolver_and_a_texture_becomes_a_whole_sprite()
    {
        using var t = new TestEngine();
        var texture = new Texture2D(8, 4);
        // The key holds only the folder and the 32-digit id, so the lookup has to drop both the
        // pkg: prefix and the part after the slash.
        Resources.RegisterAsset(PkgResolver.RecordFolder + "0123456789abcdef0123456789abcdef", new ResourceRef(texture));
        var hotel = (HotelInfo)GdiImporter.Deserialize(Record("Larkmoor.Gdi.HotelInfo", "icons", new JsonObject
        {
            ["HotelIconGrade_1"] = new JsonObject { ["_refAddress"] = "pkg:0123456789abcdef0123456789abcdef/tex" },
        }).ToJsonString());
        var sprite = hotel.GetHotelIconForGrade(1)!;
        Assert.Same(texture, sprite.Texture);
        Assert.Equal(new Rect(0, 0, 8, 4), sprite.Rect);
        Assert.Equal(new System.Numerics.Vector2(0.5f, 0.5f), sprite.Pivot);
        // Grade 0 has no icon in the record, and the next address names an asset that is not
        // registered; both throw instead of returning null.
        Assert.Throws<InvalidOperationException>(() => hotel.GetHotelIconForGrade(0));
        Assert.Throws<InvalidOperationException>(() => new AssetRef<Sprite>("pkg:ffffffffffffffffffffffffffffffff/x").LoadAssetSync());
    }
}
