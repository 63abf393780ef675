/*
 * Tests the player's profile: money, progress through the days, popularity, upgrades, buying
 * hotels, and the save file with its failures. A profile is built over the small design data and a
 * function that gives the save directory; changes go in through ApplyMatchResult, UpgradeHotel and
 * BuyNextHotel, and a second profile over the same directory reads back what the first one wrote.
 * Hotel(n) and the design data count hotels from 1, while the profile's Hotels list counts from 0,
 * so Hotel(1), _db.Hotels[1] and p.Hotels[0] are the same hotel.
 */
using System.Text.Json;
using Corvel.GameWorld;
using Corvel.Gdi;
using Larkmoor.Gdi;
using Larkmoor.MetaStage.Profile;
using Xunit;
using static Game.Tests.DesignDoc;

namespace Game.Tests.Profile;

public sealed class PlayerProfileTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for every test case, so each one has its own
    /// directory and its own design data.
    /// </summary>
    private readonly TempDir _dir = new();
    private readonly GDInfo _db = Load(Small());

    /// <summary>
    /// Names one day by hotel and day number, so Day(1, 5) is the fifth day of hotel 1. Both
    /// numbers must fit a byte.
    /// </summary>
    private static EntityType Day(int hotel, int k) => new(EEntity.Match, (byte)hotel, (byte)k);
    private static EntityType Hotel(int n) => new(EEntity.World, 2, (byte)n);

    private string SavePath => Path.Combine(_dir.Path, "cache.cfg");

    /// <summary>
    /// Profiles made in one test share the directory and the design data, which lets a second
    /// profile stand for the next start of the game.
    /// </summary>
    private PlayerProfile NewProfile() => new(_db, () => _dir.Path);

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void A_fresh_profile()
    {
        var p = NewProfile();
        Assert.Equal(200u, p.Money);
        Assert.True(p.Hotels[0].IsHotelBought);
        Assert.Equal(0, p.Hotels[0].StarGrade);
        Assert.False(p.Hotels[1].IsHotelBought);
        Assert.False(p.Hotels[2].IsHotelBought);
        // The level is the number of days passed in all hotels plus one.
        Assert.Equal(1, p.Level);
        Assert.Equal(EntityType.None, p.LatestMatchPlayed);
        Assert.Equal(10, p.GetTotalPopularity());
        // Hotel 1 gets its 1 from its star-up. Hotel 2 has no star-up, but one of its items asks
        // for grade 1; hotel 3 has neither.
        Assert.Equal(new byte[] { 1, 1, 0 }, p.Hotels.Select(h => h.MaxStarGrade));
        // Making a profile writes nothing; the file comes with Load or the first change.
        Assert.False(File.Exists(SavePath));
    }

    [Fact]
    public void Load_without_a_save_writes_a_fresh_one()
    {
        var p = NewProfile();
        // False means that no save was read, even though the fresh profile has just been written.
        // The next profile finds that file and gets true.
        Assert.False(p.Load());
        Assert.True(File.Exists(SavePath));
        Assert.True(NewProfile().Load());
    }

    [Fact]
    public void Won_days_add_money_and_progress_and_replays_only_money()
    {
        var p = NewProfile();
        int saves = 0;
        p.Saved += sender => { Assert.Same(p, sender); saves++; };

        p.ApplyMatchResult(Day(1, 5), 120);
        Assert.Equal(320u, p.Money);
        Assert.Equal(5, p.Hotels[0].MatchesPassed);
        Assert.Equal(Day(1, 5), p.LatestMatchPlayed);
        Assert.Equal(6, p.Level);

        // Day 3 lies before day 5, which is already passed, so 320 + 80 gives 400 while progress
        // stays at 5. The replay is still saved, hence two Saved events.
        p.ApplyMatchResult(Day(1, 3), 80);
        Assert.Equal(400u, p.Money);
        Assert.Equal(5, p.Hotels[0].MatchesPassed);
        Assert.Equal(Day(1, 5), p.LatestMatchPlayed);
        Assert.Equal(2, saves);
        Assert.True(File.Exists(SavePath));
    }

    [Fact]
    public void Money_stops_at_the_top()
    {
        var p = NewProfile();
        // 200 plus this amount is 100 above the largest uint. Plain unsigned addition would wrap
        // round to 99, so the sum has to be capped.
        p.ApplyMatchResult(Day(1, 1), uint.MaxValue - 100);
        Assert.Equal(uint.MaxValue, p.Money);
    }

    [Theory]
    [InlineData(0, 0, 10)]
    [InlineData(1, 3, 10 + 3)]
    [InlineData(2, 1, 20 + 7)]
    [InlineData(3, 1, 30 + 9)]
    public void Popularity_follows_the_hotel_of_the_latest_day(int hotel, int day, int expected)
    {
        var p = NewProfile();
        // Hotel 0 stands for no day played, where hotel 1's own 10 applies. The other expectations
        // are written as the hotel's own popularity plus what the day adds.
        if (hotel > 0) p.ApplyMatchResult(Day(hotel, day), 1);
        Assert.Equal(expected, p.GetTotalPopularity());
    }

    [Fact]
    public void Days_of_later_hotels_pass_the_earlier_ones()
    {
        var p = NewProfile();
        p.ApplyMatchResult(Day(2, 1), 1);
        // Hotel 1's day comes second but belongs to an earlier hotel, so it adds progress without
        // taking the latest day back.
        p.ApplyMatchResult(Day(1, 5), 1);
        Assert.Equal(Day(2, 1), p.LatestMatchPlayed);
        // Five days of hotel 1, one day of hotel 2, and the one that a fresh profile starts with.
        Assert.Equal(5 + 1 + 1, p.Level);
        Assert.Equal(20 + 7, p.GetTotalPopularity());
    }

    [Fact]
    public void Bought_upgrades_raise_the_hotels_popularity()
    {
        var p = NewProfile();
        var item = _db.Hotels[1]!.GetUpgradeItem(1);
        Assert.True(p.UpgradeHotel(Hotel(1), item));
        Assert.Equal(100u, p.Money);
        Assert.True(p.Hotels[0].IsUpgraded(1));
        // The hotel's own 10 plus 5 from the item; no day has been played to add more.
        Assert.Equal(15, p.GetTotalPopularity());
    }

    [Fact]
    public void A_star_up_raises_the_grade_once()
    {
        var p = NewProfile();
        var hotel = _db.Hotels[1]!;
        // Item 1 must come first: it lifts popularity from 10 to 15, which just meets the lock on
        // the star-up, item 2.
        Assert.True(p.UpgradeHotel(Hotel(1), hotel.GetUpgradeItem(1)));
        Assert.True(p.UpgradeHotel(Hotel(1), hotel.GetUpgradeItem(2)));
        Assert.Equal(1, p.Hotels[0].StarGrade);
        Assert.Equal(50u, p.Money);
        // The 50 left would pay for item 2 again (100 - 50 = 50), so it is not a lack of money
        // that refuses the second purchase.
        Assert.False(p.UpgradeHotel(Hotel(1), hotel.GetUpgradeItem(2)));
        Assert.Equal(50u, p.Money);
        Assert.Equal(1, p.Hotels[0].StarGrade);
    }

    /// <summary>
    /// Each row breaks one condition and leaves enough of the others: 1000 covers the cost where
    /// popularity or grade is the obstacle, and item 1 has no such obstacle where money is short by
    /// one.
    /// </summary>
    public static TheoryData<string, uint, int> Refusals() => new()
    {
        // item: popularity lock 15 above the 10 in force
        { "popularity", 1000u, 2 },
        // item of grade 1 while the hotel has no star
        { "grade", 1000u, 3 },
        // money below the cost
        { "money", 99u, 1 },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_refused_upgrade_changes_nothing_and_saves_nothing(string reason, uint money, int itemId)
    {
        var p = NewProfile();
        p.Money = money;
        int saves = 0;
        p.Saved += _ => saves++;
        // The reason only labels the failure message, to tell which row broke.
        Assert.False(p.UpgradeHotel(Hotel(1), _db.Hotels[1]!.GetUpgradeItem((byte)itemId)), reason);
        Assert.Equal(money, p.Money);
        Assert.All(p.Hotels[0].Upgrades, u => Assert.Equal(0, u));
        Assert.Equal(0, saves);
        Assert.False(File.Exists(SavePath));
    }

    [Fact]
    public void An_item_bought_already_is_refused_and_money_equal_to_the_cost_is_enough()
    {
        var p = NewProfile();
        p.Money = 100;
        var item = _db.Hotels[1]!.GetUpgradeItem(1);
        Assert.True(p.UpgradeHotel(Hotel(1), item));
        Assert.Equal(0u, p.Money);
        // Money is topped up well above the cost, so that only the earlier purchase can be the
        // reason for the refusal.
        p.Money = 500;
        Assert.False(p.UpgradeHotel(Hotel(1), item));
        Assert.Equal(500u, p.Money);
    }

    [Fact]
    public void Popularity_lock_reads_the_popularity_in_force_not_the_hotels_own()
    {
        var p = NewProfile();
        // Hotel 2's latest day gives 27, above the star-up's lock of 15, though hotel 1's own is 10.
        p.ApplyMatchResult(Day(2, 1), 0);
        var hotel = _db.Hotels[1]!;
        Assert.True(p.UpgradeHotel(Hotel(1), hotel.GetUpgradeItem(1)));
        Assert.True(p.UpgradeHotel(Hotel(1), hotel.GetUpgradeItem(2)));
    }

    [Fact]
    public void Buying_the_next_hotel()
    {
        var p = NewProfile();
        // The argument is the hotel the player has now, not the one to buy: Hotel(1) buys hotel 2.
        // Hotel 3 is the last, so it has no next one and the call throws.
        Assert.True(p.BuyNextHotel(Hotel(1)));
        Assert.True(p.Hotels[1].IsHotelBought);
        Assert.Equal(0, p.Hotels[1].StarGrade);
        // StarGradeInternal is one more than StarGrade: 0 is a hotel not bought, 1 a bought one
        // without a star, 2 one star. Buying hotel 2 leaves hotel 1 at 1.
        Assert.Equal(1, p.Hotels[0].StarGradeInternal);
        Assert.Equal(200u, p.Money);
        Assert.Throws<ArgumentOutOfRangeException>(() => p.BuyNextHotel(Hotel(3)));
        Assert.Throws<ArgumentOutOfRangeException>(() => p.GetHotel(Hotel(0)));
        Assert.Throws<ArgumentOutOfRangeException>(() => p.GetHotel(Hotel(4)));
    }

    [Fact]
    public void Save_and_load_round_trip()
    {
        var p = NewProfile();
        // These calls give each saved part a value of its own: progress and a latest day in hotel
        // 2, an upgrade in hotel 1, a changed star grade in hotel 2, and money of 200 + 400 - 100
        // = 500.
        p.ApplyMatchResult(Day(2, 2), 400);
        p.UpgradeHotel(Hotel(1), _db.Hotels[1]!.GetUpgradeItem(1));
        p.BuyNextHotel(Hotel(1));

        var q = NewProfile();
        Assert.True(q.Load());
        Assert.Equal(p.Money, q.Money);
        Assert.Equal(p.LatestMatchPlayed, q.LatestMatchPlayed);
        Assert.Equal(Engine.Application.Version, q.Version);
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(p.Hotels[i].MatchesPassed, q.Hotels[i].MatchesPassed);
            Assert.Equal(p.Hotels[i].StarGradeInternal, q.Hotels[i].StarGradeInternal);
            Assert.Equal(p.Hotels[i].Upgrades, q.Hotels[i].Upgrades);
            // Info is not in the file. Both profiles take it from the one design data they share,
            // hence the same object.
            Assert.Same(p.Hotels[i].Info, q.Hotels[i].Info);
        }
        // A save goes through a temporary file beside the target, which must be gone once the save
        // is done.
        Assert.False(File.Exists(SavePath + ".tmp"));
    }

    [Fact]
    public void The_file_has_its_members_in_order()
    {
        var p = NewProfile();
        p.ApplyMatchResult(Day(1, 2), 5);
        using var doc = JsonDocument.Parse(File.ReadAllText(SavePath));
        // The names and their order are the file format. Renaming or moving a member of the saved
        // data breaks this test, and a renamed member would also miss its value in existing saves.
        Assert.Equal(new[] { "Version", "Money", "Hotels", "LatestMatchPlayed" }, doc.RootElement.EnumerateObject().Select(m => m.Name));
        var hotel = doc.RootElement.GetProperty("Hotels")[0];
        Assert.Equal(new[] { "MatchesPassed", "StarGradeInternal", "Upgrades" }, hotel.EnumerateObject().Select(m => m.Name));
        Assert.Equal(3, doc.RootElement.GetProperty("Hotels").GetArrayLength());
        Assert.Equal(DayId(1, 2), doc.RootElement.GetProperty("LatestMatchPlayed").GetProperty("_uid").GetInt32());
        // The line break shows that the JSON is written indented.
        Assert.Contains("\n", File.ReadAllText(SavePath));
    }

    [Fact]
    public void Older_saves_load_with_their_gaps_kept_fresh()
    {
        // Version and LatestMatchPlayed are absent, Extra is unknown and ignored, and the second
        // hotel uses the member name StarGrade. That value is read as the internal grade, so 2
        // means one star.
        File.WriteAllText(SavePath, """
            {"Money": 77, "Extra": true,
             "Hotels": [{"MatchesPassed": 4, "Upgrades": [1]}, {"StarGrade": 2}, {}]}
            """);
        var p = NewProfile();
        Assert.True(p.Load());
        Assert.Equal(77u, p.Money);
        Assert.Equal(EntityType.None, p.LatestMatchPlayed);
        Assert.Equal(4, p.Hotels[0].MatchesPassed);
        Assert.Equal(1, p.Hotels[0].StarGradeInternal);
        Assert.Equal(2, p.Hotels[1].StarGradeInternal);
        Assert.Equal(1, p.Hotels[1].StarGrade);
        Assert.True(p.Hotels[0].IsUpgraded(1));
        Assert.False(p.Hotels[0].IsUpgraded(2));

        p.Money = 1000;
        // The day in hotel 2 brings the popularity in force to 27, above the star-up's lock of 15.
        p.ApplyMatchResult(Day(2, 1), 0);
        Assert.True(p.UpgradeHotel(Hotel(1), _db.Hotels[1]!.GetUpgradeItem(2)));
        // The loaded list had one entry. It is not padded to the hotel's three items but grows as
        // far as the bought item needs, here to two.
        Assert.Equal(new byte[] { 1, 1 }, p.Hotels[0].Upgrades);
    }

    [Theory]
    [InlineData("{\"Money\": 12, \"Hotels\": [{\"MatchesPa")]
    [InlineData("")]
    [InlineData("not json at all")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"Money\": \"lots\"}")]
    [InlineData("{\"Money\": -5}")]
    [InlineData("{\"Hotels\": 5}")]
    [InlineData("{\"Hotels\": [{\"Upgrades\": [300]}]}")]
    [InlineData("{\"LatestMatchPlayed\": {\"_uid\": 70000}}")]
    public void A_save_that_cannot_be_read_is_kept_aside_and_a_fresh_profile_starts(string content)
    {
        // The rows cover a file cut off in the middle, an empty one, text that is not JSON, a
        // wrong root type, and values of a wrong type or beyond what their member can hold. One
        // bad value rejects the whole file.
        File.WriteAllText(SavePath, content);
        using var log = new LogCapture();

        var p = NewProfile();
        Assert.False(p.Load());

        Assert.Equal(200u, p.Money);
        Assert.Equal(1, p.Level);
        // The unreadable file is moved to a new name with its content unchanged, and a fresh save
        // takes its place, which is why the next Load succeeds. The error names the kept file so
        // that it can be found.
        var kept = Assert.Single(Directory.GetFiles(_dir.Path, "cache.cfg.bad-*"));
        Assert.Equal(content, File.ReadAllText(kept));
        Assert.True(NewProfile().Load());
        var error = Assert.Single(log.Errors);
        Assert.Contains("cannot be read", error);
        Assert.Contains(kept, error);
    }

    /// <summary>
    /// Gives one hotel as passed days, internal star grade and upgrades, so a bought hotel 1
    /// without progress reads "0 1 [0,0,0]".
    /// </summary>
    private static string Describe(PlayerProfile.HotelData h) =>
        $"{h.MatchesPassed} {h.StarGradeInternal} [{string.Join(",", h.Upgrades)}]";

    // The small data: hotel 1 has days 1-5, one star-up and three items; hotel 2 days 1-2, no star-up, two items
    // of which the last asks for grade 1; hotel 3 day 1 and one item.
    [Theory]
    [InlineData("[{\"MatchesPassed\": 5, \"StarGradeInternal\": 2, \"Upgrades\": [1, 1, 1]}, {\"MatchesPassed\": 2, \"StarGradeInternal\": 2}, {\"StarGradeInternal\": 1}]",
        "5 2 [1,1,1]|2 2 [0,0]|0 1 [0]", 0)]
    [InlineData("[{\"MatchesPassed\": 200}]", "5 1 [0,0,0]", 1)]
    [InlineData("[{}, {\"MatchesPassed\": 255, \"StarGradeInternal\": 3}]", "0 1 [0,0,0]|2 2 [0,0]", 2)]
    [InlineData("[{\"StarGradeInternal\": 9}]", "0 2 [0,0,0]", 1)]
    [InlineData("[{}, {}, {\"StarGrade\": 5}]", "0 1 [0,0,0]|0 0 [0,0]|0 1 [0]", 1)]
    [InlineData("[{\"Upgrades\": [1, 0, 1, 1, 1, 1, 999]}]", "0 1 [1,0,1]", 1)]
    [InlineData("[{}, {}, {}, {\"MatchesPassed\": 1}, \"not even a hotel\"]", "0 1 [0,0,0]|0 0 [0,0]|0 0 [0]", 1)]
    public void Out_of_range_values_are_brought_into_range_with_one_warning_each(string hotels, string expected, int warnings)
    {
        // Each value is clamped by itself and the rest of the save is kept: 200 days become 5, and
        // an internal grade of 9 becomes 2, one above the hotel's highest grade. A list that is
        // too long costs one warning however much is cut, and entries beyond the end are not read
        // as values, so neither 999 nor the text in place of a hotel makes the load fail.
        File.WriteAllText(SavePath, "{\"Money\": 5, \"Hotels\": " + hotels + "}");
        using var log = new LogCapture();

        var p = NewProfile();
        Assert.True(p.Load());

        // A row may describe fewer than three hotels; only those it names are compared.
        var described = expected.Split('|');
        Assert.Equal(described, p.Hotels.Take(described.Length).Select(Describe));
        Assert.Equal(5u, p.Money);
        Assert.Equal(warnings, log.Entries.Count(e => e.Level == Engine.LogLevel.Warning));
        Assert.Empty(log.Errors);
        Assert.All(log.Entries, e => Assert.Contains("out of range", e.Message));
        // Nothing is set aside, because a save that could be brought into range counts as read.
        Assert.Empty(Directory.GetFiles(_dir.Path, "cache.cfg.bad-*"));
    }

    [Theory]
    [InlineData(20_000, true)]
    [InlineData(40_000, false)]
    public void A_huge_upgrade_list_is_cut_to_the_items_or_refused_when_the_file_is_too_big(int entries, bool loads)
    {
        // 20,000 entries make a file of about 40 KB, and 40,000 one of about 80 KB.
        var list = string.Join(",", Enumerable.Repeat("1", entries));
        File.WriteAllText(SavePath, "{\"Money\": 5, \"Hotels\": [{\"Upgrades\": [" + list + "]}]}");
        // Checks the test's own premise that the size limit lies between the two files, so a
        // changed MaxSaveBytes shows up here first.
        Assert.Equal(loads, new FileInfo(SavePath).Length <= PlayerProfile.MaxSaveBytes);
        using var log = new LogCapture();

        var p = NewProfile();
        Assert.Equal(loads, p.Load());

        // Below the limit the list is cut to hotel 1's three items. Above it nothing is taken from
        // the file and the hotel is fresh.
        Assert.Equal(loads ? "0 1 [1,1,1]" : "0 1 [0,0,0]", Describe(p.Hotels[0]));
        Assert.Single(log.Entries, e => e.Level is Engine.LogLevel.Warning or Engine.LogLevel.Error);
        if (!loads)
        {
            Assert.Contains("more than", Assert.Single(log.Errors));
            Assert.Single(Directory.GetFiles(_dir.Path, "cache.cfg.bad-*"));
        }
    }

    [Fact]
    public void A_directory_in_place_of_the_save_is_reported_once_and_no_save_throws()
    {
        // A directory at the save path can be neither read nor replaced by a file, so every load
        // and save in this part of the test fails.
        Directory.CreateDirectory(SavePath);
        using var log = new LogCapture();
        var p = NewProfile();
        int saves = 0;
        p.Saved += _ => saves++;

        Assert.False(p.Load());
        p.ApplyMatchResult(Day(1, 1), 10);
        p.ApplyMatchResult(Day(1, 2), 10);

        Assert.Equal(220u, p.Money);
        // Saved is raised for each result although nothing reaches the disk. Load adds no event
        // here, because with a directory in the way it does not try to write a fresh save.
        Assert.Equal(2, saves);
        Assert.Contains("is a directory", Assert.Single(log.Errors));
        // The directory stays where it is: it is not moved aside, nothing is put into it, and no
        // temporary file is left beside it.
        Assert.Equal(new[] { SavePath }, Directory.GetFileSystemEntries(_dir.Path));
        Assert.Empty(Directory.GetFiles(SavePath));

        // Once the path is free the next change is written; a new failure after that is reported again.
        Directory.Delete(SavePath);
        p.ApplyMatchResult(Day(1, 3), 10);
        var again = NewProfile();
        Assert.True(again.Load());
        Assert.Equal(3, again.Hotels[0].MatchesPassed);
        // The successful write above ended the first run of failures. The two results below fail
        // again and add one error between them, which makes two in all.
        File.Delete(SavePath);
        Directory.CreateDirectory(SavePath);
        p.ApplyMatchResult(Day(1, 4), 10);
        p.ApplyMatchResult(Day(1, 5), 10);
        Assert.Equal(2, log.Errors.Count());
        Assert.Contains("cannot be written", log.Errors.Last());
        Assert.False(File.Exists(SavePath + ".tmp"));
    }

    [Fact]
    public void A_profile_made_without_a_provider_saves_in_the_worlds_save_directory()
    {
        // SaveDir is static, so the old value is put back in the finally block for other tests.
        var old = GameWorldBase.SaveDir;
        try
        {
            GameWorldBase.SaveDir = null;
            var p = new PlayerProfile(_db);
            Assert.Null(p.SaveFileName);
            // The directory is set after the profile was made, so the profile has to look it up at
            // each use and not keep what it saw in the constructor. Until then the file name is
            // null.
            GameWorldBase.SaveDir = _dir.Path;
            Assert.Equal(_dir.Path + "/cache.cfg", p.SaveFileName);
            Assert.False(p.Load());
            Assert.True(File.Exists(SavePath));
        }
        finally
        {
            GameWorldBase.SaveDir = old;
        }
    }

    [Fact]
    public void A_second_bad_save_does_not_overwrite_the_first_one_kept()
    {
        File.WriteAllText(SavePath, "{");
        NewProfile().Load();
        // The first Load left a fresh save at this path; overwriting it makes a second bad file.
        // The two loads can follow each other at once, so the kept name must differ even then.
        File.WriteAllText(SavePath, "{{");
        NewProfile().Load();
        var kept = Directory.GetFiles(_dir.Path, "cache.cfg.bad-*").Select(File.ReadAllText).OrderBy(s => s);
        Assert.Equal(new[] { "{", "{{" }, kept);
    }

    [Fact]
    public void Nothing_is_written_while_the_save_directory_is_unknown()
    {
        string? dir = null;
        // The function reads the local variable at each call, so setting dir further down is
        // enough to give the profile a place to save.
        var p = new PlayerProfile(_db, () => dir);
        int saves = 0;
        p.Saved += _ => saves++;
        using var log = new LogCapture();

        Assert.False(p.Load());
        p.ApplyMatchResult(Day(1, 1), 10);
        Assert.Equal(210u, p.Money);
        // One event from Load, which saves a fresh profile when it finds none, and one from the
        // result. Both are raised without a file, and the missing directory is warned about only
        // once.
        Assert.Equal(2, saves);
        Assert.Null(p.SaveFileName);
        Assert.Single(log.Entries, e => e.Level == Engine.LogLevel.Warning);
        Assert.Empty(Directory.GetFiles(_dir.Path));

        dir = _dir.Path;
        p.Save();
        Assert.True(File.Exists(SavePath));
    }

    [Fact]
    public void A_stale_temporary_file_does_not_stop_a_save()
    {
        // Stands for a save that was interrupted. The next one must write over the leftover and
        // not stop at it or read from it.
        File.WriteAllText(SavePath + ".tmp", "half a save");
        var p = NewProfile();
        p.Save();
        Assert.True(NewProfile().Load());
        Assert.False(File.Exists(SavePath + ".tmp"));
    }

    [Fact]
    public void A_day_the_data_lacks_keeps_its_money_only()
    {
        var p = NewProfile();
        using var log = new LogCapture();
        // Hotel 1 has five days, so day 9 is not in the data. The money is added all the same, 200
        // + 30, while progress and the latest day stay untouched and two errors are logged.
        p.ApplyMatchResult(Day(1, 9), 30);
        Assert.Equal(230u, p.Money);
        Assert.Equal(EntityType.None, p.LatestMatchPlayed);
        Assert.Equal(0, p.MatchesPassed);
        Assert.Equal(2, log.Errors.Count());
    }
}
