/*
 * Checks the shop at three levels: the lock state of a single item, the stored marks for rows
 * already seen as new, and the shop window in a booted meta stage. The item and mark tests work on
 * plain objects, while the window tests prepare the profile through Booted, open the shop and then
 * click rows or call its commands. The profile must be set before Open, because the window works
 * out its hotel, grade and rows from it. What a purchase saved is checked by loading a second
 * profile from the same directory.
 */
using System.Text.Json.Nodes;
using Corvel.Gdi;
using Corvel.GameWorld;
using Corvel.GameWorld.View;
using Corvel.UI;
using Engine;
using Larkmoor.Common.View;
using Larkmoor.Gdi;
using Larkmoor.MetaStage;
using Larkmoor.MetaStage.Profile;
using Larkmoor.MetaStage.View;
using Larkmoor.MetaStage.View.UI;
using Larkmoor.Scenes;
using Xunit;

namespace Game.Tests.View;

/// <summary>The shop over the shipped design data: item locks, its marks, and the window in a booted meta stage.</summary>
public class ShopTests
{
    private static readonly EntityType Hotel1 = new(EEntity.World, 2, 1);
    /// <summary>
    /// Loads a new copy on each call, so a test can never see changes made to another test's data.
    /// </summary>
    private static GDInfo Shipped() => DesignDoc.Load(File.ReadAllText(DesignDoc.ShippedPath));

    /// <summary>A booted world on the meta stage's welcome desk, with the shop opened through the stage view.</summary>
    private sealed class Booted : IDisposable
    {
        public readonly WorldFixture F;
        public LM_MetaStage Meta = null!;
        public GDInfo Info = null!;

        /// <summary>
        /// Info and Meta are filled in by the boot callback, with the design data set as a service
        /// before Meta.Init. The steps afterwards bring up the stage view that Stage casts to.
        /// </summary>
        public Booted()
        {
            F = new WorldFixture(makeView: () => new GameWorldViewCommon(), onBoot: async w =>
            {
                var engine = EngineRuntime.Current;
                ConfirmWindowTemplate.RegisterAll(engine);
                SharedWindowTemplates.RegisterAll(engine);
                engine.Scenes.Register(MetaStageScene.Name, MetaStageScene.Build);
                Info = Shipped();
                w.SetService<GDInfoBase>(Info);
                Meta = new LM_MetaStage();
                await Meta.Init(w, new BootSettings());
            });
            F.Step(3);
        }

        public MetaStageView Stage => (MetaStageView)((GameWorldViewBase)F.View).MetaStage!;
        public PlayerProfile Profile => Meta.ProfileCache;
        /// <summary>
        /// Null when another window is on top, which is how the tests see that the shop has closed.
        /// </summary>
        public ShopWindow? Shop => Stage.CurrentWindow as ShopWindow;

        /// <summary>
        /// Opens the shop for day 3 of hotel 1, with an optional item id that must be bought first.
        /// The handle's result stays open until the shop closes.
        /// </summary>
        public ResultWindowHandle<bool> Open(byte? mandatory = null)
        {
            var handle = Stage.OpenShop(mandatory, new EntityType(EEntity.Match, 1, 3));
            F.Step(3);
            Assert.NotNull(Shop);
            return handle;
        }

        /// <summary>
        /// Looked up anew on each use, so the rows are the current ones even after a purchase has
        /// changed the list.
        /// </summary>
        public ShopItemView[] Rows => Shop!.GetComponentsInChildren<ShopItemView>();

        /// <summary>
        /// Throws unless exactly one row has the id; a grade's star-up item is not among the rows.
        /// </summary>
        public ShopItemView Row(byte id) => Rows.Single(r => r.Item!.ItemId == id);

        public void Dispose() => F.Dispose();
    }

    /// <summary>
    /// Sets the upgrades directly, without locks or payment. The hotel counts from 1 but the
    /// indices from 0, so in hotel 1 index 0 is item 1 and index 7 is item 8.
    /// </summary>
    private static void Buy(PlayerProfile p, int hotel, params int[] indices)
    {
        foreach (int i in indices) p.Hotels[hotel - 1].Upgrades[i] = 1;
    }

    // ----- item states -----

    public enum Others { Unbought, Bought }

    /// <summary>Hotel 1 at grade 0 with its start popularity of 10; a made-up item of grade 0 tried against the profile.</summary>
    [Theory]
    // grade first, then popularity, money, level
    [InlineData((byte)1, (ushort)999, 999999u, (byte)0, false, 0, 1000u, Others.Unbought, ShopItem.EState.GradeLock)]
    [InlineData((byte)0, (ushort)999, 999999u, (byte)0, false, 0, 1000u, Others.Unbought, ShopItem.EState.PopularityLock)]
    [InlineData((byte)0, (ushort)10, 999999u, (byte)50, false, 0, 1000u, Others.Unbought, ShopItem.EState.MoneyLock)]
    [InlineData((byte)0, (ushort)0, 100u, (byte)5, false, 3, 1000u, Others.Unbought, ShopItem.EState.LevelLock)]
    [InlineData((byte)0, (ushort)0, 100u, (byte)5, false, 4, 1000u, Others.Unbought, ShopItem.EState.Unlocked)]
    [InlineData((byte)0, (ushort)0, 100u, (byte)0, false, 0, 100u, Others.Unbought, ShopItem.EState.Unlocked)]
    [InlineData((byte)0, (ushort)0, 101u, (byte)0, false, 0, 100u, Others.Unbought, ShopItem.EState.MoneyLock)]
    // a star-up waits for the other items of its grade, reading as level-locked
    [InlineData((byte)0, (ushort)0, 100u, (byte)0, true, 9, 1000u, Others.Unbought, ShopItem.EState.LevelLock)]
    [InlineData((byte)0, (ushort)0, 100u, (byte)0, true, 9, 1000u, Others.Bought, ShopItem.EState.Unlocked)]
    public void An_items_state_is_the_first_lock_that_holds(byte gradeLock, ushort popularityLock, uint cost, byte levelLock, bool starUp,
        int passed, uint money, Others others, ShopItem.EState expected)
    {
        var info = Shipped();
        // Without a save directory the profile lives in memory only.
        var profile = new PlayerProfile(info, () => null) { Money = money };
        profile.Hotels[0].MatchesPassed = (byte)passed;
        // Indices 0 to 7 are items 1 to 8, the whole of grade 0.
        if (others == Others.Bought) Buy(profile, 1, 0, 1, 2, 3, 4, 5, 6, 7);
        var item = new HotelInfo.UpgradeItem
        {
            Id = 200, GradeLock = gradeLock, PopularityLock = popularityLock, Cost = cost, LevelLock = levelLock, IsUpGrade = starUp,
        };
        // Limits are met at equality: money 100 pays a cost of 100, and popularity 10 meets a lock
        // of 10. The level is the passed days plus one, so a lock of 5 holds after 3 days and
        // opens after 4.
        Assert.Equal(expected, new ShopItem(info.Hotels[1]!, profile, item).State);
    }

    [Fact]
    public void A_bought_item_reads_bought_before_any_lock_and_a_star_up_counts_only_the_other_items_of_its_grade()
    {
        var info = Shipped();
        var hotel = info.Hotels[1]!;
        // With no money the item would read as money-locked if the bought check did not come
        // first.
        var profile = new PlayerProfile(info, () => null) { Money = 0 };
        var starUp = hotel.GetUpgradeItem(8);
        Buy(profile, 1, 7);
        Assert.Equal(ShopItem.EState.Bought, new ShopItem(hotel, profile, starUp).State);

        // The star-up itself and the items of other grades do not count.
        profile.Hotels[0].Upgrades[7] = 0;
        // Items 1 to 7 are bought and the star-up, item 8, is not, yet all others count as bought.
        // Taking back item 4 is enough to turn that around.
        Buy(profile, 1, 0, 1, 2, 3, 4, 5, 6);
        Assert.True(new ShopItem(hotel, profile, starUp).IsAllItemsBought(starUp));
        profile.Hotels[0].Upgrades[3] = 0;
        Assert.False(new ShopItem(hotel, profile, starUp).IsAllItemsBought(starUp));
    }

    // ----- marks -----

    [Fact]
    public void The_marks_read_and_write_the_stored_compact_form()
    {
        // The exact text matters, as the marks must come out of a read and a write unchanged for
        // stored ones to stay readable.
        const string text = "{\"Hotels\":[{\"Hotel\":{\"_uid\":513},\"Items\":[{\"ItemId\":3,\"IsUnlocked\":true}]}]}";
        var marks = ShopWindow.HotelsItems.Parse(text);
        Assert.True(marks.IsMarked(Hotel1, 3));
        Assert.False(marks.IsMarked(Hotel1, 4));
        Assert.False(marks.IsMarked(new EntityType(EEntity.World, 2, 2), 3));
        Assert.Equal(text, marks.ToJson());
        Assert.Equal("{\"Hotels\":[]}", new ShopWindow.HotelsItems().ToJson());
    }

    [Theory]
    [InlineData("")]
    [InlineData("{not json")]
    [InlineData("[1, 2]")]
    public void Marks_that_cannot_be_read_start_empty_and_are_written_over_by_the_next_mark(string stored)
    {
        using var log = new LogCapture();
        using var b = new Booted();
        // Stored after boot but before the shop opens, since opening the shop is what reads the
        // marks.
        Prefs.SetString(ShopWindow.HotelsItems.Key, stored);
        // Enough money for item 1, so that one row is newly buyable and a mark gets written.
        b.Profile.Money = 260;
        b.Open();
        Assert.True(b.Row(1).IsNewUnlocked);
        // An empty string counts as no marks and logs nothing; the other two inputs cannot be
        // read, which is logged.
        Assert.Equal(stored.Length > 0, log.Entries.Any(e => e.Level == LogLevel.Exception || e.Exception != null));
        Assert.Equal("{\"Hotels\":[{\"Hotel\":{\"_uid\":513},\"Items\":[{\"ItemId\":1,\"IsUnlocked\":true}]}]}",
            Prefs.GetString(ShopWindow.HotelsItems.Key));
    }

    // ----- the window -----

    [Fact]
    public void Early_in_hotel_1_the_shop_lists_grade_0_apart_from_its_star_up_and_marks_the_new_buyable_row_once()
    {
        using var log = new LogCapture();
        using var b = new Booted();
        b.Profile.Money = 260;
        b.Open();
        var shop = b.Shop!;
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains("Bind Init Fail") || e.Level is LogLevel.Error or LogLevel.Exception);

        Assert.Equal([1, 2, 3, 4, 5, 6, 7], b.Rows.Select(r => (int)r.Item!.ItemId));
        Assert.Equal(8, shop.StarUpItem.Id);
        // The star-up is locked with 260 in hand against a price of 420 and items still unbought,
        // so it does not hold back the OK button.
        Assert.Equal((0, false, true, false, 420), (shop.HotelIndex, shop.NeedBuy, shop.StarUpLocked, shop.OkLocked, shop.StarUpPrice));
        Assert.Equal((260, 10), (shop.Money, shop.Popularity));
        Assert.True(shop.HasGrade(0));
        Assert.False(shop.HasGrade(1));
        Assert.Equal(ShopItem.EState.Unlocked, b.Row(1).State);
        Assert.Equal(ShopItem.EState.LevelLock, b.Row(2).State);
        // Only a row that can be bought now is marked as new; the locked rows are left for a later
        // visit.
        Assert.Equal([1], b.Rows.Where(r => r.IsNewUnlocked).Select(r => (int)r.Item!.ItemId));
        Assert.NotNull(b.Row(1).Icon);
        Assert.NotNull(shop.HotelIcon);

        // The mark is stored: the next showing, and a new reader (a restart), see the row as not new.
        shop.Show(false);
        Assert.False(b.Row(1).IsNewUnlocked);
        Assert.True(ShopWindow.HotelsItems.Read().IsMarked(Hotel1, 1));
    }

    public enum Row { Affordable, TooDear, LevelLocked }

    [Theory]
    [InlineData(Row.Affordable, true)]
    [InlineData(Row.TooDear, false)]
    [InlineData(Row.LevelLocked, false)]
    public void A_click_on_a_row_buys_only_an_unlocked_item_taking_its_cost_adding_its_popularity_and_saving(Row row, bool bought)
    {
        using var b = new Booted();
        // 99 falls just short of the price of item 1, while 500 covers it.
        b.Profile.Money = row == Row.TooDear ? 99u : 500u;
        b.Open();
        byte id = row == Row.LevelLocked ? (byte)2 : (byte)1;
        var item = b.Info.Hotels[1]!.GetUpgradeItem(id);
        // Both values are taken before the click, as the expected results are worked out from
        // them.
        int popularity = b.Profile.GetTotalPopularity();
        uint money = b.Profile.Money;

        b.Row(id).Click();

        Assert.Equal(bought, b.Profile.Hotels[0].IsUpgraded(id));
        Assert.Equal(bought ? money - item.Cost : money, b.Profile.Money);
        Assert.Equal(bought ? popularity + item.Popularity : popularity, b.Profile.GetTotalPopularity());
        Assert.Equal((int)b.Profile.Money, b.Shop!.Money);
        Assert.Equal(bought ? ShopItem.EState.Bought : b.Row(id).State, b.Row(id).State);
        var saved = new PlayerProfile(b.Info, () => GameWorldBase.SaveDir);
        saved.Load();
        Assert.Equal(bought, saved.Hotels[0].IsUpgraded(id));
        // The test set the money in memory only, so the saved amount is compared just when a
        // purchase has caused a save.
        if (bought) Assert.Equal(b.Profile.Money, saved.Money);
    }

    [Fact]
    public void The_star_up_raises_the_grade_and_moves_the_shop_to_the_next_grades_items()
    {
        using var b = new Booted();
        // Buys items 1 to 7, all of grade 0 except its star-up, which is the condition for the
        // star-up to open.
        Buy(b.Profile, 1, 0, 1, 2, 3, 4, 5, 6);
        // Nine passed days put the player at level 10, still within hotel 1.
        b.Profile.Hotels[0].MatchesPassed = 9;
        b.Profile.Money = 900;
        b.Open();
        var shop = b.Shop!;
        Assert.False(shop.StarUpLocked);
        Assert.True(shop.OkLocked, "OK waits while the star-up can be bought");

        shop.StarUpHotel();
        b.F.Step(1);

        Assert.Equal(1, b.Profile.Hotels[0].StarGrade);
        Assert.Equal(900u - 420u, b.Profile.Money);
        Assert.True(shop.HasGrade(1));
        // Grade 1 lists items 9 to 16 and keeps item 17 apart as its star-up, which the popularity
        // reached so far does not yet open.
        Assert.Equal([9, 10, 11, 12, 13, 14, 15, 16], b.Rows.Select(r => (int)r.Item!.ItemId));
        Assert.Equal(17, shop.StarUpItem.Id);
        Assert.True(shop.StarUpLockedPopularity);
    }

    [Fact]
    public void Without_a_star_up_in_the_grade_the_star_up_command_does_nothing_and_the_next_hotel_is_offered()
    {
        using var b = new Booted();
        // Items 1 to 17 cover grades 0 and 1 with both their star-ups.
        Buy(b.Profile, 1, 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16);
        // The internal grade runs one ahead of StarGrade, so 3 reads as grade 2, the top one, as
        // the last assertion shows.
        b.Profile.Hotels[0].StarGradeInternal = 3;
        // 19 passed days mean level 20, the last one that belongs to hotel 1, so the next hotel is
        // offered but stays locked.
        b.Profile.Hotels[0].MatchesPassed = 19;
        b.Profile.Money = 5000;
        b.Open();
        var shop = b.Shop!;
        // An id of 0 stands for a grade that has no star-up item.
        Assert.Equal(0, shop.StarUpItem.Id);
        Assert.Equal([18, 19, 20, 21, 22], b.Rows.Select(r => (int)r.Item!.ItemId));
        Assert.True(shop.NeedBuy, "a hotel at its top grade offers the next hotel");
        Assert.True(shop.NewHotelLocked, "not before the level calls for it");

        shop.StarUpHotel();

        Assert.Equal((2, 5000u), (b.Profile.Hotels[0].StarGrade, b.Profile.Money));
    }

    [Fact]
    public void At_level_21_without_hotel_2_the_shop_shows_hotel_1_and_buys_hotel_2_for_nothing()
    {
        using var log = new LogCapture();
        using var b = new Booted();
        // 20 passed days mean level 21, the first that calls for hotel 2. As that hotel is not
        // bought, the window stays on hotel 1 and blocks OK.
        b.Profile.Hotels[0].MatchesPassed = 20;
        b.Profile.Money = 777;
        b.Open();
        var shop = b.Shop!;
        Assert.Equal((0, true, true, false), (shop.HotelIndex, shop.NeedBuy, shop.OkLocked, shop.NewHotelLocked));

        shop.BuyHotel();
        b.F.Step(1);

        Assert.True(b.Profile.Hotels[1].IsHotelBought);
        Assert.Equal(777u, b.Profile.Money);
        // After the purchase the same window moves on to hotel 2, at index 1, and has nothing more
        // to sell as a hotel.
        Assert.Equal((1, 1, false), (shop.HotelIndex, shop.BuyHotelIndex, shop.NeedBuy));
        Assert.Equal(new EntityType(EEntity.World, 2, 2), shop.CurrentHotelType);
        Assert.Equal([51, 52, 53, 54, 55, 56, 57], b.Rows.Select(r => (int)r.Item!.ItemId));
        var saved = new PlayerProfile(b.Info, () => GameWorldBase.SaveDir);
        saved.Load();
        Assert.True(saved.Hotels[1].IsHotelBought);
        // The next-hotel card's binders, woken only by this state, found their members too.
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains("Bind Init Fail") || e.Level is LogLevel.Error or LogLevel.Exception);
    }

    [Fact]
    public void The_third_hotel_at_its_top_grade_is_the_last_hotel()
    {
        using var log = new LogCapture();
        using var b = new Booted();
        foreach (var h in b.Profile.Hotels) h.StarGradeInternal = 3;
        // 20 and 30 passed days add up to 50, so the player is at level 51 and the shop opens on
        // the third hotel.
        b.Profile.Hotels[0].MatchesPassed = 20;
        b.Profile.Hotels[1].MatchesPassed = 30;
        b.Open();
        var shop = b.Shop!;
        Assert.Equal((2, true, true), (shop.HotelIndex, shop.NeedBuy, shop.LastHotel));
        // With no hotel left to buy, the command only logs a warning and the index stays at 2.
        shop.BuyHotel();
        Assert.Equal(2, shop.HotelIndex);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("is the last hotel"));
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains("Bind Init Fail") || e.Level is LogLevel.Error or LogLevel.Exception);
    }

    public enum Mandatory { Buyable, TooDear, Bought }

    [Theory]
    [InlineData(Mandatory.Buyable, false)]
    [InlineData(Mandatory.TooDear, true)]
    [InlineData(Mandatory.Bought, true)]
    public void Back_leaves_with_true_unless_the_shop_holds_for_a_buyable_mandatory_item(Mandatory state, bool leaves)
    {
        using var b = new Booted();
        // 50 is below the price of item 1 and 260 above it. Back holds the player only while the
        // mandatory item could be bought, so too little money lets the player leave.
        b.Profile.Money = state == Mandatory.TooDear ? 50u : 260u;
        if (state == Mandatory.Bought) Buy(b.Profile, 1, 0);
        // The result is fetched before leaving, so that it can be seen to stay open when the shop
        // refuses to close.
        var result = b.Open(mandatory: 1).WaitResult();

        b.Stage.Back();
        b.F.Step(3);

        Assert.Equal(leaves, b.Shop == null);
        Assert.Equal(leaves, result.IsCompleted);
        // Read only when the shop has closed, as there is no result before that. Back gives true,
        // whereas OK gives false.
        if (leaves) Assert.True(result.Result);
    }

    /// <summary>
    /// OK is stricter than Back: an unbought mandatory item keeps the shop open even if the player
    /// cannot afford it.
    /// </summary>
    [Theory]
    [InlineData(Mandatory.Buyable, false)]
    [InlineData(Mandatory.TooDear, false)]
    [InlineData(Mandatory.Bought, true)]
    public void OK_leaves_for_the_day_with_false_only_once_the_mandatory_item_is_bought(Mandatory state, bool leaves)
    {
        using var log = new LogCapture();
        using var b = new Booted();
        b.Profile.Money = state == Mandatory.TooDear ? 50u : 260u;
        if (state == Mandatory.Bought) Buy(b.Profile, 1, 0);
        var result = b.Open(mandatory: 1).WaitResult();

        b.Shop!.CloseShop();
        b.F.Step(3);

        Assert.Equal(leaves, b.Shop == null);
        Assert.Equal(leaves, result.IsCompleted);
        if (leaves) Assert.False(result.Result);
        else Assert.Contains("[ShopWindow] - Mandatory item 1 not bought, cancel", log.Infos);
    }

    [Fact]
    public void Buying_the_mandatory_item_in_the_shop_lets_the_player_go()
    {
        using var b = new Booted();
        b.Profile.Money = 260;
        var result = b.Open(mandatory: 1).WaitResult();
        // Back is refused first, which shows that the purchase below is what releases the player.
        b.Stage.Back();
        b.F.Step(3);
        Assert.NotNull(b.Shop);

        b.Row(1).Click();
        b.Shop!.CloseShop();
        b.F.Step(3);

        Assert.True(result.IsCompleted);
        Assert.False(result.Result);
    }

    [Fact]
    public void The_level_bands_agree_with_the_shipped_day_groups_and_a_differing_group_is_reported()
    {
        Assert.Empty(ShopWindow.CheckHotelBands(Shipped()));

        var doc = JsonNode.Parse(File.ReadAllText(DesignDoc.ShippedPath))!;
        // Finds the day group of hotel 1 by its stored type name and hotel id; Single fails if the
        // data holds none or several.
        var group = doc["Data"]!.AsArray().Single(r => (string?)r!["!type"] == "Larkmoor.Gdi.Matches.MatchGroupInfo" && (int)r!["_hotel"]! == DesignDoc.HotelId(1))!;
        // Index 19 is the twentieth day. Removing it leaves 19 days against a band of 20 levels,
        // which must give exactly one report.
        group["_matchList"]!.AsArray().RemoveAt(19);
        var problem = Assert.Single(ShopWindow.CheckHotelBands(DesignDoc.Load(doc.ToJsonString())));
        Assert.Contains("hotel 1 levels 1 to 20, but its day group has 19 days", problem);
    }

    /// <summary>
    /// The bands are 1 to 20 for hotel 1, 21 to 50 for hotel 2 and from 51 on for hotel 3. The
    /// cases sit on both sides of each border, and 200 shows that high levels stay with the last
    /// hotel.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(20, 1)]
    [InlineData(21, 2)]
    [InlineData(50, 2)]
    [InlineData(51, 3)]
    [InlineData(200, 3)]
    public void A_level_calls_for_its_hotel(int level, int hotel) => Assert.Equal(hotel, ShopWindow.HotelNumberForLevel(level));
}
