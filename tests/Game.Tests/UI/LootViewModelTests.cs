/*
 * Checks the shop and loot UI in three layers: the picture and template lookups of LootUIInfo, the
 * single reward shown by RewardViewModel, and the shop tile built by ShopItemViewModel. The lookup
 * tests work on a small table whose sprite names tell which row and column was picked. The view
 * tests open a TestEngine before they create scene objects, call Setup with hand-made data, then
 * read the view's properties and fire its actions. Tests of the full tile share the Shop rig,
 * which also replaces the static GameWorldViewBase.LocalizerFunc and must be disposed to put it
 * back.
 */
using Corvel.Gdi;
using Corvel.Gdi.Loot;
using Corvel.GameWorld.Common.View.Loot;
using Corvel.GameWorld.View;
using Corvel.UI.Bindings;
using CorvelGame.StageMeta.View.UI;
using Engine;
using Engine.UI;
using Grimspire.GDI.Loot;

namespace Game.Tests.UI;

public sealed class LootViewModelTests
{
    /// <summary>
    /// Derives from ShopLootBoxInfo only to write the inherited _id, which the object initializers
    /// in these tests do not set. Price, discount and the rest are filled in per test.
    /// </summary>
    private sealed class Offer : ShopLootBoxInfo
    {
        public Offer(EntityType id) => _id = id;
    }

    private static readonly EntityType OfferId = new(EEntity.Loot, 2, 7);

    /// <summary>
    /// The texture is a dummy of one pixel. The name is what matters, since the lookup tests
    /// compare names and not sprite instances.
    /// </summary>
    private static Sprite Pic(string name) => new(new Texture2D(1, 1), name: name);

    /// <summary>
    /// Builds a resource reward whose last id part is the EResource value, so the id and the reward
    /// kind agree. Only the amount varies between tests.
    /// </summary>
    private static LootItem Soft(int value) => new() { Reward = EReward.Resource, EntityType = new EntityType(EEntity.Loot, 0, (byte)EResource.MoneySoft), Value = value };

    // ----- picture table -----

    private static LootUIInfo Table()
    {
        // The two ids differ only in their last part, so a lookup has to compare that part to tell
        // the rows apart. Row order matters too: b stands last and is what an unknown id falls
        // back to, as Epic is for an unknown rarity.
        var a = new EntityType(EEntity.Loot, 1, 1);
        var b = new EntityType(EEntity.Loot, 1, 2);
        return new LootUIInfo
        {
            ShopLootIconAssets = { new() { Icon = a, Sprite = Pic("iconA") }, new() { Icon = b, Sprite = Pic("iconB") } },
            LootBoxIcons = { new() { Icon = a, ClosedIcon = Pic("closedA"), OpenedIcon = Pic("openA") }, new() { Icon = b, ClosedIcon = Pic("closedB"), OpenedIcon = Pic("openB") } },
            ShopLootRarityAssets =
            {
                Rarity(ERarity.Common, "common"),
                Rarity(ERarity.Epic, "epic"),
            },
        };
    }

    /// <summary>
    /// Fills one picture per layout, named tag-layout. A result such as "epic-vertical" therefore
    /// proves both that the rarity row and that the layout column were chosen correctly.
    /// </summary>
    private static LootUIInfo.ShopLootRarityAsset Rarity(ERarity rarity, string tag) => new()
    {
        Rarity = rarity,
        MiniBack = Pic(tag + "-mini"), SmallSquareBack = Pic(tag + "-smallsquare"), SquareBack = Pic(tag + "-square"),
        VerticalBack = Pic(tag + "-vertical"), HorizontalBack = Pic(tag + "-horizontal"), BillboardBack = Pic(tag + "-billboard"),
        PopupBack = Pic(tag + "-popup"),
    };

    [Theory]
    [InlineData(1, "iconA", "closedA", "openA")]
    [InlineData(2, "iconB", "closedB", "openB")]
    [InlineData(9, "iconB", "closedB", "openB")] // no row: the last row's
    public void Icons_come_from_the_row_of_the_id_or_the_last_row(byte element, string shop, string closed, string opened)
    {
        // The shop icon comes from ShopLootIconAssets, the closed and opened ones from
        // LootBoxIcons, so the fallback to the last row is checked for both lists.
        var table = Table();
        var id = new EntityType(EEntity.Loot, 1, element);
        Assert.Equal(shop, table.GetShopLootIcon(id)!.Name);
        Assert.Equal(closed, table.GetLootIcon(id)!.Name);
        Assert.Equal(opened, table.GetGainedLootIcon(id)!.Name);
    }

    /// <summary>
    /// Rarity picks the row first and the layout then picks the picture within it, so the fallback
    /// for Legendary still honours Vertical. The cast value 255 shows that a layout matching none
    /// of the other pictures gets the square one.
    /// </summary>
    [Theory]
    [InlineData(ERarity.Common, EShopLootView.Mini, "common-mini")]
    [InlineData(ERarity.Common, EShopLootView.SmallSquare, "common-smallsquare")]
    [InlineData(ERarity.Common, EShopLootView.Square, "common-square")]
    [InlineData(ERarity.Epic, EShopLootView.Horizontal, "epic-horizontal")]
    [InlineData(ERarity.Epic, EShopLootView.Vertical, "epic-vertical")]
    [InlineData(ERarity.Epic, EShopLootView.Billboard, "epic-billboard")]
    [InlineData(ERarity.Epic, EShopLootView.PopupBillboardSkinPack, "epic-popup")]
    [InlineData(ERarity.Epic, (EShopLootView)255, "epic-square")]
    [InlineData(ERarity.Legendary, EShopLootView.Vertical, "epic-vertical")] // missing rarity: the last row
    public void Backgrounds_follow_the_rarity_and_the_layout_band(ERarity rarity, EShopLootView view, string expected) =>
        Assert.Equal(expected, Table().GetShopLootRarityBb(rarity, view)!.Name);

    /// <summary>
    /// Templates fall back to the first row, unlike icons and backgrounds, which use the last.
    /// Square is listed first here, so Billboard, which has no row, yields it.
    /// </summary>
    [Fact]
    public void Tile_templates_fall_back_to_the_first_row_and_an_empty_table_finds_nothing()
    {
        using var t = new TestEngine();
        var square = new SceneObject("Square").AddComponent<ShopItemViewModel>();
        var mini = new SceneObject("Mini").AddComponent<ShopItemViewModel>();
        var table = new LootUIInfo { ShopLootView = { new() { Type = EShopLootView.Square, Prefab = square }, new() { Type = EShopLootView.Mini, Prefab = mini } } };
        Assert.Same(mini, table.GetShopLootViewPrefab(EShopLootView.Mini));
        Assert.Same(square, table.GetShopLootViewPrefab(EShopLootView.Billboard));

        // With no rows there is nothing to fall back to, so the lookups return null instead of
        // throwing.
        var empty = new LootUIInfo();
        Assert.Null(empty.GetShopLootViewPrefab(EShopLootView.Mini));
        Assert.Null(empty.GetShopLootIcon(OfferId));
        Assert.Null(empty.GetShopLootRarityBb(ERarity.Common, EShopLootView.Mini));
    }

    // ----- reward view -----

    [Theory]
    [InlineData(EReward.Resource, true, true)]
    [InlineData(EReward.HealthPoints, true, true)]
    [InlineData(EReward.WeaponCard, false, true)]
    [InlineData(EReward.SkinCard, false, true)]
    [InlineData(EReward.Lootbox, false, false)]
    [InlineData(EReward.Equipment, false, false)]
    public void A_reward_shows_its_value_and_count_by_kind(EReward kind, bool notUseXCount, bool showValue)
    {
        using var t = new TestEngine();
        // Has to be listening before Setup runs, because the error line is written during that
        // call.
        using var log = new LogCapture();
        var view = new SceneObject("Reward").AddComponent<RewardViewModel>();
        var item = new LootItem { Reward = kind, Value = 75, EntityType = new EntityType(EEntity.Loot, 3, 4), Weight = 2 };
        view.Setup(item);

        Assert.Equal(kind, view.Type);
        Assert.Equal(notUseXCount, view.NotUseXCount);
        Assert.Equal(showValue, view.ShowValue);
        // The number 75 is exposed in several forms whatever the kind: plain text, text with an
        // "x" prefix, and a number. NotUseXCount and ShowValue only say which form to display.
        Assert.Equal("75", view.Value);
        Assert.Equal("75", view.Count);
        Assert.Equal("x75", view.xCount);
        Assert.Equal(75, view.EquipmentLevel);
        Assert.Equal(item.Pack(), view.PackedReward);
        Assert.True(view.IsRewardType(kind));
        // Skin is not among the kinds in the test data, so this must be false in each run.
        Assert.False(view.IsRewardType(EReward.Skin));
        // Only resources are supported; anything else is still shown, after one error line.
        var expected = kind == EReward.Resource ? 0 : 1;
        // Compares the whole message, including the item's own text, so a change to either the
        // wording or the item's ToString shows up here.
        Assert.Equal(expected, log.Errors.Count(e => e == "[RewardViewModel] - Setup: Unsupported LootItem state " + item));

        LootItem? shown = null;
        view.ShowInfo += i => shown = i;
        view.OpenInfo();
        Assert.Equal(item, shown);
    }

    // ----- shop tile -----

    [Theory]
    [InlineData(75u, (ushort)25, "100")]
    [InlineData(10u, (ushort)0, "10")]
    [InlineData(99u, (ushort)50, "198")]
    [InlineData(1u, (ushort)60, "2")]  // 2.5 goes to the even neighbour
    [InlineData(3u, (ushort)40, "5")]
    [InlineData(7u, (ushort)100, "7")] // a full discount shows the price itself
    public void The_price_before_the_discount_is_rounded_half_to_even(uint amount, ushort discount, string expected)
    {
        // The shown price is amount / (1 - discount / 100): 75 at 25% gives 75 / 0.75 = 100, and 1
        // at 60% gives 1 / 0.4 = 2.5, shown as 2. At 100% the divisor would be zero, hence the
        // special case.
        using var t = new TestEngine();
        var tile = new SceneObject("Tile").AddComponent<ShopItemViewModel>();
        // This tile has no rewards container or reward prefab, so the offer turns its content list
        // off.
        tile.Setup(new Offer(OfferId) { Price = new Price(ECurrency.MoneySoft, amount), Discount = discount, ShowContentList = false }, null, null, null, null);
        Assert.Equal(expected, tile.DiscountFormattedPrice);
        Assert.Equal(discount, tile.DiscountValue);
    }

    /// <summary>
    /// Holds a complete tile with a reward template and a container for the list. Use it in a using
    /// statement, as Dispose undoes the static change made by the constructor.
    /// </summary>
    private sealed class Shop : IDisposable
    {
        public readonly TestEngine Engine = new();
        public readonly Transform Rewards;
        public readonly ShopItemViewModel Tile;
        /// <summary>
        /// Field initializers run before the constructor body, so this captures the previous
        /// localizer before it is replaced.
        /// </summary>
        private readonly Func<string, string> _localizer = GameWorldViewBase.LocalizerFunc;

        public Shop()
        {
            // Answers by the ending of the key, so the tests need not know the full key the tile
            // builds. Other keys come back unchanged.
            GameWorldViewBase.LocalizerFunc = key => key.EndsWith("/Name") ? "Starter pack" : key.EndsWith("/Description") ? "Coins for a start" : key;
            var rewardTemplate = new Template("Reward", parent =>
            {
                var o = UIObject.Create("Reward", parent);
                var vm = o.Add(new RewardViewModel());
                var label = UIObject.Create("Count", o.Transform);
                label.Add(new Text());
                // Binds the label to xCount, so Counts reads the text that is displayed and not
                // the view model's property.
                label.Add(new RichTextBinder { Source = new ABinder.BindSource(vm, nameof(RewardViewModel.xCount)) });
                return o;
            });
            var root = UIObject.Create("Tile");
            Rewards = UIObject.Create("Rewards", root.Transform).Transform;
            // The prefab hangs under the root and not under Rewards, so it is not counted as a
            // list entry. It is inactive so that the template itself does not show.
            var prefab = SceneObject.Instantiate(rewardTemplate, root.Transform);
            prefab.SetActive(false);
            Tile = root.Add(new ShopItemViewModel { RewardsContainer = Rewards, RewardPrefab = prefab.GetComponent<RewardViewModel>() });
        }

        /// <summary>
        /// Reads the container's present children in order. The tests take no engine step between
        /// Setup and this read, so old entries must leave the container within Setup itself.
        /// </summary>
        public string[] Counts => Rewards.Children.Select(c => c.SceneObject.GetComponentInChildren<Text>()!.Value).ToArray();

        public void Dispose()
        {
            // The localizer is static and outlives this rig; left in place, it would feed these
            // fixed texts to later tests.
            GameWorldViewBase.LocalizerFunc = _localizer;
            Engine.Dispose();
        }
    }

    [Fact]
    public void A_shop_tile_shows_its_offer_and_lists_what_it_grants()
    {
        using var s = new Shop();
        ShopLootBoxInfo? bought = null;
        var icon = Pic("coins");
        var back = Pic("back");
        var offer = new Offer(OfferId)
        {
            Price = new Price(ECurrency.MoneySoft, 75), Discount = 25, OfferSign = EShopOfferSign.Hot, ShowDescription = true,
            PurchaseType = Soft(500),
        };
        s.Tile.Setup(offer, o => bought = o, null, icon, back);

        Assert.Equal("Starter pack", s.Tile.Name);
        Assert.Equal("Coins for a start", s.Tile.Description);
        Assert.True(s.Tile.IsShowDesc);
        // The price is the amount followed by a rich text sprite tag for its currency, while the
        // price before the discount, 75 / 0.75 = 100, is a bare number.
        Assert.Equal("75<sprite=\"currency\" name=\"soft\">", s.Tile.FormattedPrice);
        Assert.Equal("100", s.Tile.DiscountFormattedPrice);
        Assert.Same(icon, s.Tile.Icon);
        // The single background passed to Setup serves all three layouts.
        Assert.All(new[] { s.Tile.ShopBackground, s.Tile.MiniBackground, s.Tile.PopupBackground }, b => Assert.Same(back, b));
        Assert.Equal(EShopOfferSign.Hot, s.Tile.ShopOfferSign);
        Assert.False(s.Tile.IsSpecialOfferBoxStore);
        Assert.Equal("", s.Tile.OfferAvailableTimeLeft);
        Assert.Equal(1, s.Tile.RewardsListCount);
        Assert.Equal(new[] { "x500" }, s.Counts);

        EntityType? info = null;
        // The two actions report different things: OpenInfo raises ShowInfo with the offer's id,
        // while OnClickBuy hands the offer object itself to the callback given to Setup.
        s.Tile.ShowInfo += id => info = id;
        s.Tile.OpenInfo();
        s.Tile.OnClickBuy();
        Assert.Equal(OfferId, info);
        Assert.Same(offer, bought);

        // Setting up again rebuilds the list instead of adding to it.
        s.Tile.Setup(new Offer(OfferId) { PurchaseType = Soft(40) }, null, null, null, null);
        Assert.Equal(new[] { "x40" }, s.Counts);
    }

    [Fact]
    public void A_tile_whose_offer_hides_its_contents_clears_the_list()
    {
        using var s = new Shop();
        s.Tile.Setup(new Offer(OfferId) { PurchaseType = Soft(5) }, null, null, null, null);
        // Proves that an entry existed, so the empty list below comes from clearing and not from a
        // list that was never built.
        Assert.Single(s.Counts);
        s.Tile.Setup(new Offer(OfferId) { PurchaseType = Soft(5), ShowContentList = false }, null, null, null, null);
        Assert.Empty(s.Counts);
    }
}
