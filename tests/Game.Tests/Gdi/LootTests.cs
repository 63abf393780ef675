/*
 * Tests the loot types: the currency and resource keys, the number bands of shop views, the 8-byte
 * form of a loot item and a shop offer read from JSON. The tests are independent and share no
 * state; only the last goes through GdiImporter, and the others work on values made in place.
 */
using Corvel.Gdi;
using Corvel.Gdi.Loot;
using Grimspire.GDI.Loot;
using Xunit;

namespace Game.Tests.Gdi;

public class LootTests
{
    [Theory]
    [InlineData(ECurrency.MoneySoft, "soft")]
    [InlineData(ECurrency.MoneyBrassel, "brassel")]
    [InlineData(ECurrency.PointsTech, "tech")]
    [InlineData(ECurrency.RealMoney, "")]
    [InlineData(ECurrency.CardsSkin, "")]
    public void Currency_keys_match_the_resource_of_the_same_number(ECurrency currency, string key)
    {
        Assert.Equal(key, currency.GetLocalizationKey());
        // The cast goes through byte, so the two enums have to keep equal numbers for the same
        // resource; renumbering one alone would break this.
        Assert.Equal(key, ((EResource)(byte)currency).GetLocalizationKey());
    }

    /// <summary>
    /// Bands go by number, so 89 counts as horizontal. They can overlap, as Mini is also a small
    /// square, and a value outside them, such as 255, gives no band.
    /// </summary>
    [Theory]
    [InlineData(EShopLootView.Mini, "mini smallsquare")]
    [InlineData(EShopLootView.SmallSquare, "smallsquare")]
    [InlineData(EShopLootView.Square, "square")]
    [InlineData((EShopLootView)89, "horizontal")]
    [InlineData(EShopLootView.Billboard, "billboard")]
    [InlineData(EShopLootView.PopupBillboardSkinPack, "popup")]
    [InlineData((EShopLootView)255, "")]
    public void View_bands(EShopLootView view, string bands)
    {
        var found = new List<string>();
        if (view.IsMini()) found.Add("mini");
        if (view.IsSmallSquare()) found.Add("smallsquare");
        if (view.IsSquare()) found.Add("square");
        if (view.IsHorizontal()) found.Add("horizontal");
        if (view.IsVertical()) found.Add("vertical");
        if (view.IsBillboard()) found.Add("billboard");
        if (view.IsPopupBillboard()) found.Add("popup");
        Assert.Equal(bands, string.Join(" ", found));
    }

    [Fact]
    public void Loot_item_packs_little_endian_and_prints_by_reward()
    {
        var item = new LootItem { Value = 5, EntityType = EntityType.FromUid(258), Reward = EReward.Resource, Weight = 7 };
        // The low bytes come first: Value 5 fills four, EntityType 258 is 1 * 256 + 2 and gives 2
        // then 1, and Reward and Weight take one byte each, eight in all.
        Assert.Equal(new byte[] { 5, 0, 0, 0, 2, 1, 1, 7 }, BitConverter.GetBytes(item.Pack()));
        Assert.Equal(EResource.MoneyBrassel, item.Resource);
        Assert.Equal("MoneyBrassel:5", item.ToString());
        Assert.Equal(8, System.Runtime.InteropServices.Marshal.SizeOf<LootItem>());

        // The same id reads differently by reward: as equipment whose level is Value, or as a
        // lootbox, while HealthPoints prints None.
        Assert.Equal("None", (item with { Reward = EReward.HealthPoints }).ToString());
        Assert.Equal("Equipment: World:1:2, level 5", (item with { Reward = EReward.Equipment }).ToString());
        Assert.Equal("Lootbox World:1:2", (item with { Reward = EReward.Lootbox }).ToString());
    }

    [Fact]
    public void Shop_offer_loads_from_design_data()
    {
        var offer = (ShopLootBoxInfo)GdiImporter.Deserialize("""
            {"!type": "Corvel.Gdi.Loot.ShopLootBoxInfo", "!guid": "0f8fad5bd9cb469fa16570867728950e",
             "_id": 45057, "StoreKey": "   ", "Price": {"Currency": "MoneyHard", "Amount": 40},
             "PurchaseType": {"Value": 3, "EntityType": 258, "Reward": "Resource", "Weight": 1},
             "PlayerLevel": {"_min": 2, "_max": 9}, "ShopView": "Square"}
            """);
        // A store key made only of blanks counts as no key, so the offer is not an in-app one.
        Assert.False(offer.IsInApp);
        Assert.Equal("40 MoneyHard", offer.Price.ToString());
        Assert.Equal(ECurrency.MoneyHard, offer.Price.Curr);
        Assert.Equal("MoneyBrassel:3", offer.PurchaseType.ToString());
        Assert.Equal("2..9", offer.PlayerLevel.ToString());
        Assert.Equal(EShopLootView.Square, offer.ShopView);
        Assert.Equal(0, offer.RewardsCount);
        Assert.True(new ShopLootBoxInfo { StoreKey = "com.offer" }.IsInApp);
    }
}
