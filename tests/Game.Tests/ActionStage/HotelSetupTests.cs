/*
 * Checks what InitMatch does to a hotel scene and how the day's end is passed on. SetupHotel loads
 * the design data, lets the test buy upgrades in the profile, and then builds the scene, so
 * purchases are in place before InitMatch decides which items are active. The tests compare the
 * active item ids, the new-item list, the seen keys in Prefs and the untouched profile. Later
 * tests cover the set-up errors and the calls that reach the recording meta stage.
 */
using Engine;
using Larkmoor.ActionStage;
using Larkmoor.MetaStage.Profile;

namespace Game.Tests.ActionStage;

/// <summary>The day's set-up: enabled upgrades (bought or fixed), replacement variants, new items and their seen keys,
/// the zero-rooms and no-template errors, and the hand-over of the day's end to the meta stage.</summary>
public sealed class HotelSetupTests
{
    /// <summary>
    /// Purchases go to the first hotel in the profile, the one SetupHotel fills with upgrade ids
    /// from 1 upwards, so an id has to lie within its upgrades count.
    /// </summary>
    private static void Buy(PlayerProfile profile, params byte[] ids)
    {
        foreach (var id in ids) profile.Hotels[0].Upgrade(id);
    }

    // 26 decorations with ids 1..26 and one always-present room.
    private static SetupHotel TwentySixDecor(List<Decor> decor, Action<PlayerProfile>? profile = null) => new(_ =>
    {
        // The id -1 marks a room that needs no purchase. Without an active room InitMatch throws,
        // so nearly all scenes here include one.
        SetupHotel.Room("Room", -1);
        for (int id = 1; id <= 26; id++) decor.Add(SetupHotel.Item<Decor>("Decor" + id, id));
    }, profile: profile);

    /// <summary>
    /// Reads each object's own active flag, which the set-up switches. Sorting makes the result
    /// independent of the order in which the items were built.
    /// </summary>
    private static int[] ActiveIds(IEnumerable<Item> items) =>
        items.Where(i => i.SceneObject.ActiveSelf).Select(i => i.ItemId).OrderBy(i => i).ToArray();

    /// <summary>
    /// Day k has group index k - 1, so days 10, 20 and 30 are the fixed ones. On them the table
    /// replaces the purchases completely: day 10 shows 1 to 8, and the bought item 20 is hidden.
    /// </summary>
    [Theory]
    [InlineData(1, "2,20", 0)]    // an ordinary day shows what was bought
    [InlineData(9, "2,20", 0)]
    [InlineData(10, "1-8", 0)]    // group index 9: the first 8, star grade 0
    [InlineData(11, "2,20", 0)]
    [InlineData(20, "1-17", 1)]   // group index 19: the first 17, star grade 1
    [InlineData(30, "1-26", 2)]   // group index 29: all, star grade 2
    public void Fixed_upgrade_days_replace_the_bought_items_without_touching_the_profile(int day, string expected, int upgradeIndex)
    {
        var decor = new List<Decor>();
        using var h = TwentySixDecor(decor, p => Buy(p, 2, 20));
        // A copy is taken before the set-up, so the later comparison would reveal purchases that a
        // fixed day wrote into the profile.
        var before = h.Profile.Hotels[0].Upgrades.ToArray();

        h.Hotel.InitMatch(SetupHotel.Day(day));

        // Expected ids come either as a range from 1, where "1-8" means 1 to 8, or as a plain list
        // such as "2,20".
        int[] want = expected.Contains('-')
            ? Enumerable.Range(1, int.Parse(expected.Split('-')[1])).ToArray()
            : expected.Split(',').Select(int.Parse).ToArray();
        Assert.Equal(want, ActiveIds(decor));
        Assert.Equal(upgradeIndex, h.Hotel.TotalUpgradeIndex);
        Assert.Equal(before, h.Profile.Hotels[0].Upgrades);
        // The fixed star grade applies to this day's hotel only. Day 30 gives TotalUpgradeIndex 2,
        // yet the profile keeps grade 1.
        Assert.Equal(1, h.Profile.Hotels[0].StarGradeInternal);
    }

    /// <summary>
    /// The item count is the smaller of the table's 8, 17 or 26 and what the hotel has, while the
    /// grade depends on the group index alone: index 19 with no items still gives grade 2. From
    /// index 29 on the values stay at 26 and 3.
    /// </summary>
    [Theory]
    [InlineData(9, 26, 8, 1)]
    [InlineData(19, 26, 17, 2)]
    [InlineData(29, 26, 26, 3)]
    [InlineData(39, 26, 26, 3)]
    [InlineData(9, 5, 5, 1)]     // a hotel with fewer items than the table: only its own
    [InlineData(29, 40, 26, 3)]  // more items than the table: the table's 26 at most
    [InlineData(19, 0, 0, 2)]
    public void The_fixed_table_covers_at_most_the_hotels_items(int groupIndex, int items, int on, byte grade)
    {
        Assert.True(Hotel.IsFixedUpgradeDay(groupIndex));
        Assert.Equal((on, grade), Hotel.FixedUpgrades(groupIndex, items));
    }

    /// <summary>
    /// Indexes 8 and 10 lie directly beside the fixed index 9, so a test that is off by one day
    /// fails here.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(8)]
    [InlineData(10)]
    [InlineData(98)]
    public void Other_days_are_no_fixed_upgrade_days(int groupIndex) => Assert.False(Hotel.IsFixedUpgradeDay(groupIndex));

    [Fact]
    public void A_fixed_day_of_a_hotel_with_few_items_enables_them_all_and_no_more()
    {
        var decor = new List<Decor>();
        using var h = new SetupHotel(_ =>
        {
            SetupHotel.Room("Room", -1);
            for (int id = 1; id <= 5; id++) decor.Add(SetupHotel.Item<Decor>("Decor" + id, id));
        }, upgrades: 5);
        // The table allows 26 items on this day but the hotel owns five. None was bought, so all
        // five are active purely because of the fixed day.
        h.Hotel.InitMatch(SetupHotel.Day(30));
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, ActiveIds(decor));
    }

    /// <summary>
    /// A layout lists items as class:id. A trailing * makes the item a replacer of lower ids in its
    /// own class, and &gt; names the exact item it replaces. In the first row 3, 5 and 7 are
    /// bought, Decor 7 hides Decor 3, and Decor1 5 stays because its class differs.
    /// </summary>
    [Theory]
    // the replacer finds the lower variants of its own class; another class with a lower id is untouched
    [InlineData("Decor:3,Decor:7*,Decor1:5", "3,5,7", "5,7")]
    // an upgrade not bought is hidden; the replacer then has nothing lower of its class to hide
    [InlineData("Decor:3,Decor:7*,Decor1:5", "7,5", "5,7")]
    // a named replaced item goes, whatever its class, and the same class's lower variants stay
    [InlineData("Decor:3,Decor:7>Decor1:5,Decor1:5", "3,5,7", "3,7")]
    // always-present items stay unless replaced
    [InlineData("Decor:-1,Decor:4*", "4", "4")]
    [InlineData("Decor:-1,Decor:4", "", "-1")]
    public void Replacement_variants_hide_the_lower_level_items(string layout, string bought, string expectedActive)
    {
        var items = new List<Item>();
        using var h = new SetupHotel(_ =>
        {
            SetupHotel.Room("Room", -1);
            var byKey = new Dictionary<string, Item>();
            // Items are built from last to first because a named target must already be in byKey
            // when its replacer is made. A layout therefore has to list the target after the
            // replacer.
            foreach (var spec in layout.Split(',').Reverse())
            {
                var parts = spec.Split('>');
                var (cls, idText) = (parts[0].Split(':')[0], parts[0].Split(':')[1]);
                bool replacer = idText.EndsWith('*');
                int id = int.Parse(idText.TrimEnd('*'));
                Item? replaced = parts.Length > 1 ? byKey[parts[1]] : null;
                // A named target also switches ReplaceLowLevelItem on. The row expecting "3,7"
                // shows that the name then takes precedence: Decor1 5 goes, and Decor 3 stays
                // although it is lower and of the same class.
                Action<Item> set = i => { i.ReplaceLowLevelItem = replacer || replaced != null; i.ReplaceItem = replaced; };
                Item item = cls == "Decor"
                    ? SetupHotel.Item<Decor>(parts[0], id, set: set)
                    : SetupHotel.Item<Decor1>(parts[0], id, set: set);
                byKey[parts[0]] = item;
                items.Add(item);
            }
        }, profile: p => Buy(p, bought.Length == 0 ? Array.Empty<byte>() : bought.Split(',').Select(byte.Parse).ToArray()));

        h.Hotel.InitMatch(SetupHotel.Day(1));

        Assert.Equal(expectedActive.Split(',').Select(int.Parse).OrderBy(i => i).ToArray(), ActiveIds(items));
    }

    [Fact]
    public void An_item_is_new_only_in_the_first_day_that_shows_it_and_its_seen_key_is_written_at_once()
    {
        var decor = new List<Decor>();
        var always = new List<Decor>();
        using var h = new SetupHotel(_ =>
        {
            SetupHotel.Room("Room", -1);
            always.Add(SetupHotel.Item<Decor>("Always", -1));
            for (int id = 1; id <= 4; id++) decor.Add(SetupHotel.Item<Decor>("Decor" + id, id));
        }, upgrades: 4, profile: p => Buy(p, 1, 2, 3));
        // Item 2 is marked as seen before the first set-up, so it is bought and shown but must not
        // be reported as new.
        Prefs.SetInt("HotelEnabledItem_Seen_2", 1);

        h.Hotel.InitMatch(SetupHotel.Day(1));

        // Of the bought 1, 2 and 3, only 1 and 3 are unseen. Item 4 is not bought and the
        // always-present item is no upgrade, so neither is listed and neither gets a key.
        Assert.Equal(new[] { 1, 3 }, h.Hotel.NewEnabledItems.Select(i => i.ItemId).OrderBy(i => i));
        Assert.Equal(1, Prefs.GetInt("HotelEnabledItem_Seen_1"));
        Assert.Equal(1, Prefs.GetInt("HotelEnabledItem_Seen_3"));
        Assert.Equal(0, Prefs.GetInt("HotelEnabledItem_Seen_4"));
        Assert.Equal(0, Prefs.GetInt("HotelEnabledItem_Seen_-1"));

        // The same hotel set up again (the day replayed without a reload) finds nothing new and does not throw.
        h.Profile.Hotels[0].Upgrade(4);
        h.Hotel.InitMatch(SetupHotel.Day(2));
        // The list is rebuilt on each set-up, not extended: 1 and 3 now have seen keys, which
        // leaves only the newly bought 4.
        Assert.Equal(new[] { 4 }, h.Hotel.NewEnabledItems.Select(i => i.ItemId));
        Assert.Equal(new[] { 1, 2, 3, 4 }, ActiveIds(decor));
    }

    [Fact]
    public void A_second_set_up_keeps_one_station_per_wish_and_forwards_each_plant_once()
    {
        Plant plant = null!;
        using var h = new SetupHotel(_ =>
        {
            SetupHotel.Room("Room", -1);
            SetupHotel.Item<CoffeeMachine>("Coffee", -1);
            plant = SetupHotel.Item<Plant>("Plant", -1);
        });
        h.Hotel.InitMatch(SetupHotel.Day(1));
        // Repeating the set-up on the same scene must replace what the first one collected.
        // Leftovers would show up below as a second room or a doubled plant event.
        h.Hotel.InitMatch(SetupHotel.Day(1));

        var changes = new List<int>();
        h.Hotel.LikesChanged += (_, d) => changes.Add(d);
        HotelItems.WiltSoon(plant);
        // The plant's change is only expected once the match runs, so the hotel goes through
        // ReadyMatch and RunMatch before the frames are stepped.
        h.Hotel.ReadyMatch();
        h.Hotel.RunMatch();
        h.Step(5);
        Assert.IsType<CoffeeMachine>(h.Hotel.GetItemForWish(Larkmoor.Gdi.EGuestWishes.WantCoffee, null));
        Assert.Equal(new[] { -1 }, changes);
        Assert.Single(h.Hotel.Rooms);
    }

    [Fact]
    public void With_no_room_left_the_set_up_fails_before_any_item_or_seen_key_changes()
    {
        Decor shown = null!, hidden = null!;
        using var h = new SetupHotel(_ =>
        {
            // The only room is an upgrade nobody bought, so the set-up would hide it and leave no
            // room for guests.
            SetupHotel.Room("Upgrade room", 5);
            // Both decorations start in the opposite of their proper state, so a successful set-up
            // would flip each of them. Finding them unchanged proves that the room check comes
            // before items are switched.
            shown = SetupHotel.Item<Decor>("Bought", 2, active: false);
            hidden = SetupHotel.Item<Decor>("Not bought", 3);
        }, upgrades: 5, profile: p => Buy(p, 2));

        var e = Assert.Throws<InvalidOperationException>(() => h.Hotel.InitMatch(SetupHotel.Day(1)));

        Assert.Equal("[Hotel]-[InitMatch] Zero rooms found, guest spawn is not possible, match init failed", e.Message);
        Assert.False(shown.SceneObject.ActiveSelf);
        Assert.True(hidden.SceneObject.ActiveSelf);
        Assert.Equal(0, Prefs.GetInt("HotelEnabledItem_Seen_2"));
        Assert.Empty(h.Hotel.NewEnabledItems);
    }

    [Fact]
    public void A_spawning_hotel_without_guest_templates_fails_at_set_up()
    {
        using var h = new SetupHotel(x =>
        {
            // With a room present the zero-rooms error cannot occur, so the exception below has to
            // come from the missing templates.
            SetupHotel.Room("Room", -1);
            // SetupHotel creates the hotel before it runs this callback, so the flag can be set
            // here, ahead of InitMatch.
            x.Hotel.IsSpawnGuests = true;
        });
        var e = Assert.Throws<InvalidOperationException>(() => h.Hotel.InitMatch(SetupHotel.Day(1)));
        Assert.Contains("No guest templates", e.Message);
    }

    [Fact]
    public void The_set_up_frees_the_rooms_and_takes_the_profiles_popularity_into_the_money_multiplier()
    {
        Room room = null!;
        using var h = new SetupHotel(_ => room = SetupHotel.Room("Room", -1), upgrades: 4, profile: p => Buy(p, 1, 3));

        // The day's own record has popularity 3, but the multiplier uses the profile's 12: 12 /
        // 100 x 0.5 + 1 = 1.06.
        h.Hotel.InitMatch(SetupHotel.Day(3));

        // Start popularity 10 plus two bought items of 1 each; the hotel's factor is 0.5.
        Assert.Equal(12 / 100f * 0.5f + 1f, h.Hotel.PopularityToMoneyMult);
        Assert.Equal(Door.EState.Free, room.Door!.State);
        Assert.Equal(SetupHotel.Day(3), h.Hotel.MatchType);
        Assert.Equal(Hotel.EState.Intro, h.Hotel.State);
    }

    [Theory]
    [InlineData("ApplyBattleResults")]
    [InlineData("ToGlobalMap")]
    [InlineData("RestartMatch")]
    [InlineData("StartNextMatch")]
    public void The_days_end_reaches_the_meta_stage_through_its_view(string operation)
    {
        using var h = new SetupHotel(_ => SetupHotel.Room("Room", -1));
        h.Hotel.InitMatch(SetupHotel.Day(4));
        // The two parts are set apart so that the reported 75 shows ApplyBattleResults passing
        // their sum, not the raw money alone.
        h.Hotel.RawMoney = 70;
        h.Hotel.BonusMoney = 5;

        var task = operation switch
        {
            "ApplyBattleResults" => h.Hotel.ApplyBattleResults(),
            "ToGlobalMap" => h.Hotel.ToGlobalMap(),
            "RestartMatch" => h.Hotel.RestartMatch(),
            _ => h.Hotel.StartNextMatch(),
        };

        // The task is already complete when the call returns, so the recorded calls can be checked
        // without waiting or stepping a frame.
        Assert.True(task.IsCompletedSuccessfully);
        string expected = operation switch
        {
            "ApplyBattleResults" => $"ApplyBattleResults {SetupHotel.Day(4).RawUid} 75",
            "ToGlobalMap" => "ActivateStage",
            "RestartMatch" => "LaunchMatch False",
            _ => "LaunchMatch True",
        };
        // The whole call list is compared, so each operation must make exactly one call.
        // StartNextMatch, for example, does not apply the results by itself.
        Assert.Equal(new[] { expected }, h.Meta.Calls);
    }

    [Fact]
    public void A_world_without_a_meta_stage_view_fails_the_returned_task_instead_of_throwing()
    {
        using var h = new SetupHotel(_ => SetupHotel.Room("Room", -1));
        // The set-up itself runs with the view intact. The meta stage is taken away only
        // afterwards, so the failure belongs to the day-end calls, which must return a faulted
        // task that the caller can inspect.
        h.Hotel.InitMatch(SetupHotel.Day(1));
        ((Larkmoor.Common.View.GameWorldViewCommon)h.Hotel.GetGameWorldView()).SetMetaStage(null);
        // Reading each failure observes it, so no unobserved-task report reaches a later test's log.
        Assert.NotNull(h.Hotel.ToGlobalMap().Exception);
        Assert.NotNull(h.Hotel.RestartMatch().Exception);
    }
}

internal static class HotelViewExt
{
    /// <summary>
    /// SetupHotel registers its view under the base type, so the lookup has to use that type as
    /// well, and the caller casts the result to GameWorldViewCommon to reach SetMetaStage.
    /// </summary>
    public static Corvel.GameWorld.View.GameWorldViewBase GetGameWorldView(this Hotel hotel) =>
        Corvel.GameWorld.GameWorldExt.GetService<Corvel.GameWorld.View.GameWorldViewBase>(hotel)!;
}
