/*
 * Describes shop offers and the rewards they grant as plain data: a ShopLootBoxInfo record holds a
 * Price, a LootItem and the layouts the shop uses to show them. The enums carry explicit numbers
 * that the code relies on. A currency becomes a resource by casting its number, layouts are
 * classed by numeric band, and the number of a reward kind goes into the packed form of a
 * LootItem. Translation keys come from one switch over resource numbers, which currencies reuse
 * through that cast, so renumbering a member changes behaviour outside its enum.
 */
using System.Runtime.InteropServices;
using Corvel.Gdi;
using Corvel.Utils;
using Engine;

namespace Corvel.Gdi.Loot
{
    /// <summary>One shop offer: its price, what it grants and how the shop lays it out.</summary>
    public class ShopLootBoxInfo : TypeInfo
    {
        public byte RewardsCount = 1;
        /// <summary>
        /// Null, empty or whitespace text makes IsInApp false; other text marks the offer as paid
        /// with real money, whatever currency Price holds.
        /// </summary>
        public string? StoreKey;
        [PriceFilter(ECurrency.MoneyHard, ECurrency.MoneyBrassel, ECurrency.MoneySoft)] public Price Price;
        public Grimspire.GDI.Loot.LootItem PurchaseType;
        [Units(UnitKind.Percent)] public ushort Discount;
        public EShopLootView ShopView = EShopLootView.Mini;
        public EShopLootView PopupView = EShopLootView.Mini;
        public ERarity RarityBG = ERarity.Common;
        public EShopOfferSign OfferSign = EShopOfferSign.Nothing;
        public bool ShowDescription;
        public bool ShowContentList = true;
        public string? Tag;
        public RangeInt PlayerLevel = new(0, 100);
        public EShopLootBoxType ShopLootBoxType = EShopLootBoxType.Bundle;

        /// <summary>Paid with real money: the offer has a store key.</summary>
        public bool IsInApp => !string.IsNullOrWhiteSpace(StoreKey);
    }

    /// <summary>An amount of one currency.</summary>
    [Serializable]
    public struct Price
    {
        /// <summary>
        /// Private but serialised, so design data can fill it while code sets it through the
        /// constructor and reads it through Curr. A default Price is 0 MoneySoft, because MoneySoft
        /// has number 0.
        /// </summary>
        [SerializeField] private ECurrency Currency;
        public uint Amount;

        public Price(ECurrency currency, uint amount)
        {
            Currency = currency;
            Amount = amount;
        }

        public readonly ECurrency Curr => Currency;

        public override readonly string ToString() => $"{Amount} {Currency}";
    }

    /// <summary>
    /// Members that also exist in EResource must keep the same number there, because
    /// GetLocalizationKey casts one enum to the other. RealMoney (3) has no counterpart.
    /// </summary>
    public enum ECurrency : byte
    {
        MoneySoft = 0,
        MoneyHard = 1,
        MoneyBrassel = 2,
        RealMoney = 3,
        PointsQuality = 10,
        PointsPerk = 11,
        PointsTech = 12,
        CardsWeapon = 16,
        CardsSkin = 17,
    }

    public enum EResource : byte
    {
        MoneySoft = 0,
        MoneyHard = 1,
        MoneyBrassel = 2,
        PointsQuality = 10,
        PointsPerk = 11,
        PointsTech = 12,
        CardsWeapon = 16,
        CardsSkin = 17,
        ConsumableMedKit = 20,
        ConsumablePiercingAmmo = 22,
        ConsumableDrones = 23,
        SkinWeapon = 30,
        SkinCharacter = 31,
    }

    public enum ERarity : byte
    {
        Common = 0,
        Uncommon = 1,
        Rare = 2,
        Epic = 3,
        Legendary = 4,
        Relic = 5,
    }

    public enum EShopLootBoxType
    {
        Bundle = 0,
        SpecialOffer = 1,
    }

    /// <summary>Tile layouts, in bands of 30 (see <see cref="EShopLootViewTypeExtensions"/>).</summary>
    public enum EShopLootView : byte
    {
        /// <summary>
        /// A new layout takes a free number inside its band: 31 would count as a square and 61 as
        /// horizontal without a change to the extension methods.
        /// </summary>
        Mini = 0,
        SmallSquare = 1,
        Square = 30,
        Horizontal = 60,
        Vertical = 90,
        Billboard = 120,
        PopupBillboard = 150,
        PopupBillboardSkinPack = 151,
    }

    public enum EShopOfferSign : byte
    {
        Nothing = 0,
        Special = 1,
        Discount = 2,
        Hot = 3,
    }

    /// <summary>The currencies an editor offers for a price field.</summary>
    [AttributeUsage(AttributeTargets.Field)]
    public sealed class PriceFilterAttribute : Attribute
    {
        public PriceFilterAttribute(params ECurrency[] allowed) => Allowed = allowed;
        public ECurrency[] Allowed { get; }
    }

    public static class EResourceExtensions
    {
        /// <summary>The key part of a resource for the translation tables; empty for resources without one.</summary>
        public static string GetLocalizationKey(this EResource resource) => (byte)resource switch
        {
            0 => "soft",
            1 => "hard",
            2 => "brassel",
            10 => "quality",
            11 => "perk",
            12 => "tech",
            _ => string.Empty,
        };
    }

    /// <summary>
    /// MoneyHard is 1, which casts to EResource.MoneyHard and gives "hard". RealMoney is 3, which
    /// no arm of the resource switch matches, so its key is empty; the card currencies 16 and 17
    /// end the same way.
    /// </summary>
    public static class ECurrencyExtensions
    {
        /// <summary>Shares the key of the resource with the same number.</summary>
        public static string GetLocalizationKey(this ECurrency currency) => ((EResource)(byte)currency).GetLocalizationKey();
    }

    public static class EShopLootViewTypeExtensions
    {
        public static bool IsMini(this EShopLootView view) => (byte)view == 0;
        /// <summary>
        /// Covers the whole band 0 to 29, so it is true for Mini as well; code that treats the two
        /// differently has to test IsMini first.
        /// </summary>
        public static bool IsSmallSquare(this EShopLootView view) => (byte)view < 30;
        public static bool IsSquare(this EShopLootView view) => (byte)view is >= 30 and < 60;
        public static bool IsHorizontal(this EShopLootView view) => (byte)view is >= 60 and < 90;
        public static bool IsVertical(this EShopLootView view) => (byte)view is >= 90 and < 120;
        public static bool IsBillboard(this EShopLootView view) => (byte)view is >= 120 and < 150;
        public static bool IsPopupBillboard(this EShopLootView view) => (byte)view is >= 150 and < 255;
    }
}

namespace Grimspire.GDI.Loot
{
    /// <summary>One reward, packed in 8 bytes: value, id, kind and weight.</summary>
    [Serializable]
    [StructLayout(LayoutKind.Sequential, Pack = 1, Size = 8)]
    public struct LootItem
    {
        /// <summary>
        /// What the number means depends on Reward: an amount for a resource, a level for
        /// equipment. Pack casts it to uint first, so a negative value fills just the low 32 bits
        /// and does not spill into the id. Value 5, raw id 2, reward Resource (1) and weight 3 pack
        /// to 0x0301000200000005.
        /// </summary>
        public int Value;
        public EntityType EntityType;
        public EReward Reward;
        /// <summary>
        /// Takes the top byte of the packed number, so a weight of 128 or more makes the result of
        /// Pack negative.
        /// </summary>
        public byte Weight;

        /// <summary>The id's element read as a resource (for resource rewards).</summary>
        public readonly Corvel.Gdi.Loot.EResource Resource => (Corvel.Gdi.Loot.EResource)EntityType.Element;

        /// <summary>Little-endian: value in bits 0-31, raw id in 32-47, reward in 48-55, weight in 56-63.</summary>
        public readonly long Pack() => unchecked((long)(
            (uint)Value
            | ((ulong)EntityType.RawUid << 32)
            | ((ulong)(byte)Reward << 48)
            | ((ulong)Weight << 56)));

        /// <summary>
        /// Kinds without an arm, such as HealthPoints, Weapon and MatchResource, print "None" just
        /// as EReward.None does.
        /// </summary>
        public override readonly string ToString() => Reward switch
        {
            EReward.Resource => $"{Resource}:{Value}",
            EReward.TempWeapon => $"Temp Weapon {Value}",
            EReward.Lootbox => $"Lootbox {EntityType}",
            EReward.WeaponCard => $"Weapon Card {EntityType}",
            EReward.SkinCard => $"Skin Card {EntityType}",
            EReward.Equipment => $"Equipment: {EntityType}, level {Value}",
            EReward.Skin => $"Skin: {EntityType}",
            EReward.BonusWeapon => $"Bonus Weapon: {EntityType}",
            _ => "None",
        };
    }

    /// <summary>
    /// Pack writes these numbers into bits 48-55, so a changed number changes the packed value of
    /// the same reward.
    /// </summary>
    public enum EReward : byte
    {
        None = 0,
        Resource = 1,
        TempWeapon = 2,
        Lootbox = 3,
        HealthPoints = 4,
        WeaponCard = 5,
        SkinCard = 6,
        Weapon = 7,
        Equipment = 8,
        Skin = 9,
        MatchResource = 10,
        BonusWeapon = 11,
    }
}
