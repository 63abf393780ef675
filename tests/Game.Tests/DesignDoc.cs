/*
 * Turns C# calls into the JSON text that GDInfo.Init reads, so a test can state just the records
 * it needs. Hotel, Group, Day and Fresh fill in a field object and hand it to Record, which adds a
 * type name and a guid; Document wraps the records in a "Data" array and Load feeds the text to a
 * new GDInfo. Records refer to each other by raw integer ids, so a group finds its days only when
 * both sides use the same id helpers.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Corvel.Gdi;
using Larkmoor.Gdi;

namespace Game.Tests;

/// <summary>Builds small design documents in the importer's format.</summary>
public static class DesignDoc
{
    /// <summary>
    /// The byte casts are unchecked by default, so 256 wraps to 0.
    /// </summary>
    public static int Raw(EEntity category, int sub, int element) => new EntityType(category, (byte)sub, (byte)element).RawUid;

    public static int HotelId(int n) => Raw(EEntity.World, 2, n);
    public static int DayId(int hotel, int k) => Raw(EEntity.Match, hotel, k);
    /// <summary>
    /// Element 0 is the group itself, so days count from 1.
    /// </summary>
    public static int GroupId(int hotel) => Raw(EEntity.Match, hotel, 0);

    /// <summary>A stable guid for a key, in the hyphenated form.</summary>
    public static string GuidFor(string key) => new Guid(MD5.HashData(Encoding.UTF8.GetBytes(key))).ToString("D");

    /// <summary>
    /// Moves the fields out of the caller's object, which ends up empty and cannot serve a second
    /// record. The guid depends on the key alone, so two records in one document need different
    /// keys.
    /// </summary>
    public static JsonObject Record(string type, string key, JsonObject? fields = null)
    {
        var r = new JsonObject { ["!type"] = type, ["!guid"] = GuidFor(key) };
        if (fields != null)
            foreach (var (name, value) in fields.ToArray())
            {
                // A JsonNode can have one parent, so it is detached before it joins the new
                // record; the loop walks a snapshot because the object shrinks meanwhile.
                fields.Remove(name);
                r[name] = value;
            }
        return r;
    }

    public static string Document(params JsonObject[] records) =>
        new JsonObject { ["Data"] = new JsonArray(records.Select(r => (JsonNode)r).ToArray()) }.ToJsonString();

    public static JsonObject Item(int id, int grade, uint cost, int popularity, bool star = false, int popularityLock = 0, int levelLock = 0) =>
        new()
        {
            ["Id"] = id, ["GradeLock"] = grade, ["LevelLock"] = levelLock, ["IsUpGrade"] = star,
            ["PopularityLock"] = popularityLock, ["Popularity"] = popularity, ["Cost"] = cost, ["Name"] = "Item " + id,
        };

    public static JsonObject Hotel(int n, int startPopularity, params JsonObject[] items) =>
        Record("Larkmoor.Gdi.HotelInfo", "hotel" + n, new JsonObject
        {
            ["_id"] = HotelId(n), ["_name"] = "Hotel_" + n, ["_popularity"] = startPopularity,
            ["_popularity100ToMoneyMult"] = 0.5,
            ["_upgradeItems"] = new JsonArray(items.Select(i => (JsonNode)i).ToArray()),
        });

    /// <summary>
    /// The day ids are part of the key, so two groups of one hotel with different days get
    /// different guids although they share an _id.
    /// </summary>
    public static JsonObject Group(int hotel, params int[] rawDayIds) =>
        Record("Larkmoor.Gdi.Matches.MatchGroupInfo", "group" + hotel + "-" + string.Join(",", rawDayIds), new JsonObject
        {
            ["_id"] = GroupId(hotel), ["_name"] = "Days_" + hotel, ["_hotel"] = HotelId(hotel),
            ["_matchList"] = new JsonArray(rawDayIds.Select(r => (JsonNode)r).ToArray()),
        });

    /// <summary>
    /// Entries in extra win over the defaults, so an extra _goalMoney of 0 replaces the 100. Like
    /// Record, this empties the object passed in.
    /// </summary>
    public static JsonObject Day(int hotel, int k, int popularity = 0, JsonObject? extra = null)
    {
        var fields = new JsonObject
        {
            ["_id"] = DayId(hotel, k), ["_name"] = $"Day_{hotel}_{k}", ["_goalMoney"] = 100, ["_popularity"] = popularity,
        };
        if (extra != null)
            foreach (var (name, value) in extra.ToArray())
            {
                extra.Remove(name);
                fields[name] = value;
            }
        return Record("Larkmoor.Gdi.Matches.MatchInfo", $"day{hotel}:{k}", fields);
    }

    public static JsonObject Fresh(uint money) =>
        Record("Larkmoor.Gdi.ProfileFreshData", "fresh", new JsonObject { ["Money"] = money, ["MatchesUnlocked"] = 1 });

    /// <summary>
    /// Three hotels (start popularity 10, 20, 30), hotel 1 with a plain item, a star-up and a grade-1 item;
    /// days 1:1-1:5 (popularity = k), 2:1-2:2 (popularity 7, 8) and 3:1; fresh money 200.
    /// </summary>
    public static string Small() => Document(
        Fresh(200),
        Hotel(1, 10,
            Item(1, 0, cost: 100, popularity: 5),
            Item(2, 0, cost: 50, popularity: 10, star: true, popularityLock: 15),
            Item(3, 1, cost: 10, popularity: 4)),
        Hotel(2, 20, Item(51, 0, cost: 30, popularity: 6), Item(52, 1, cost: 30, popularity: 6)),
        Hotel(3, 30, Item(101, 0, cost: 30, popularity: 6)),
        Group(1, DayId(1, 1), DayId(1, 2), DayId(1, 3), DayId(1, 4), DayId(1, 5)),
        Day(1, 1, 1), Day(1, 2, 2), Day(1, 3, 3), Day(1, 4, 4), Day(1, 5, 5),
        Group(2, DayId(2, 1), DayId(2, 2)),
        Day(2, 1, 7), Day(2, 2, 8),
        Group(3, DayId(3, 1)),
        Day(3, 1, 9));

    public static GDInfo Load(string json)
    {
        var db = new GDInfo();
        db.Init(json);
        return db;
    }

    /// <summary>
    /// Resolved against the test binaries, so the folder a run is started from does not matter.
    /// </summary>
    public static string ShippedPath => Path.Combine(AppContext.BaseDirectory, "content", "_GDInfo.json");
}
