using Corvel.AssetRefs;
using Corvel.Gdi;
using Engine;

// Serialised fields are filled by the design-data importer.
#pragma warning disable CS0649

namespace Larkmoor.Gdi
{
    /// <summary>A hotel: its shop upgrades, popularity, like times, scenes and icons.</summary>
    [EntityTypeFilter(EEntity.World, 2)]
    public class HotelInfo : TypeInfo
    {
        [SerializeField] private UpgradeItem[]? _upgradeItems;
        [SerializeField] private ushort _popularity;
        [SerializeField] private float _popularity100ToMoneyMult;
        [SerializeField] private AssetRef_Scene _environmentUpgrade0Scene;
        [SerializeField] private AssetRef_Scene _environmentUpgrade1Scene;
        [SerializeField] private AssetRef_Scene _environmentUpgrade2Scene;
        [SerializeField] private AssetRef_Scene _itemsScene;
        [SerializeField] private float _doubleLikeTime = 10;
        [SerializeField] private float _likeTime = 10;
        [SerializeField] private float _noLikeTime = 10;
        [SerializeField] private float _dislikeLikeTime = 10;

        public AssetRef<Sprite> HotelIconGrade_0;
        public AssetRef<Sprite> HotelIconGrade_1;
        public AssetRef<Sprite> HotelIconGrade_2;

        /// <summary>The shop upgrades in shop order.</summary>
        public IReadOnlyList<UpgradeItem> UpgradeItems => _upgradeItems ?? Array.Empty<UpgradeItem>();

        /// <summary>Popularity before any upgrade.</summary>
        public ushort StartPopularity => _popularity;

        /// <summary>Money factor per 100 popularity: a day pays 1 + popularity / 100 x this.</summary>
        public float Popularity100ToMoneyMult => _popularity100ToMoneyMult;

        public string? EnvironmentUpgrade0Scene => _environmentUpgrade0Scene.SceneName;
        public string? EnvironmentUpgrade1Scene => _environmentUpgrade1Scene.SceneName;
        public string? EnvironmentUpgrade2Scene => _environmentUpgrade2Scene.SceneName;
        public string? ItemsScene => _itemsScene.SceneName;

        public float DoubleLikeTime => _doubleLikeTime;
        public float LikeTime => _likeTime;
        public float NoLikeTime => _noLikeTime;
        public float DislikeLikeTime => _dislikeLikeTime;

        public Sprite? GetHotelIconForGrade(byte grade) => grade switch
        {
            0 => HotelIconGrade_0.LoadAssetSync(),
            1 => HotelIconGrade_1.LoadAssetSync(),
            2 => HotelIconGrade_2.LoadAssetSync(),
            _ => throw new InvalidOperationException(),
        };

        /// <summary>The first item with this id, or an item with every field zero.</summary>
        public UpgradeItem GetUpgradeItem(byte itemId)
        {
            foreach (var item in UpgradeItems)
                if (item.Id == itemId) return item;
            return default;
        }

        /// <summary>The environment scene name for star grade 0, 1 or 2.</summary>
        public string? GetEnvironmentScene(int hotelUpgradeLevel) => hotelUpgradeLevel switch
        {
            0 => EnvironmentUpgrade0Scene,
            1 => EnvironmentUpgrade1Scene,
            2 => EnvironmentUpgrade2Scene,
            _ => throw new ArgumentOutOfRangeException(nameof(hotelUpgradeLevel), hotelUpgradeLevel, null),
        };

        /// <summary>The number of star-up items: the star grades the hotel can gain.</summary>
        public int GetGradesCount()
        {
            int count = 0;
            foreach (var item in UpgradeItems)
                if (item.IsUpGrade) count++;
            return count;
        }

        /// <summary>One shop upgrade; its id is also the number of the hotel-scene item it brings in.</summary>
        [Serializable]
        public struct UpgradeItem
        {
            public byte Id;
            /// <summary>Star grade the hotel needs first.</summary>
            public byte GradeLock;
            /// <summary>Level the player needs; 0 means none.</summary>
            public byte LevelLock;
            /// <summary>Buying it raises the hotel's star grade.</summary>
            public bool IsUpGrade;
            /// <summary>Total popularity the player needs.</summary>
            public ushort PopularityLock;
            /// <summary>Popularity it adds to its hotel once bought.</summary>
            public ushort Popularity;
            public uint Cost;
            public string? Name;
            public AssetRef<Sprite> Icon;
        }
    }

    /// <summary>A hotel service and the price a guest pays for it before the money factor.</summary>
    [EntityTypeFilter(EEntity.World, 4)]
    public class ServiceInfo : TypeInfo
    {
        [SerializeField] private ushort _cost = 30;

        public ushort Cost => _cost;
    }

    /// <summary>The values of a new profile.</summary>
    public class ProfileFreshData : GdiObject
    {
        public uint Money;
        /// <summary>Kept for the data's sake; nothing reads it.</summary>
        public byte MatchesUnlocked;
    }

    /// <summary>Ad pacing; read by nothing in this game.</summary>
    public class AdvertisementSettings : GdiObject
    {
        public int HideIntermediateAdsBeforeLevel = 10;
        public int ShowInterLevelsAdsEveryNWins = 5;
    }

    /// <summary>Vibration patterns; read by nothing in this game.</summary>
    public class DeviceVibrationSettings : GdiObject
    {
        public List<DeviceVibrationData>? ShootVibratePattern;
        public List<DeviceVibrationData>? HitVibratePattern;
        public List<DeviceVibrationData>? LowHpVibratePattern;
    }

    [Serializable]
    public struct DeviceVibrationData
    {
        public DeviceVibrationType Type;
        public int TimeMsec;
    }

    public enum DeviceVibrationType
    {
        None = 0,
        Week50 = 1,
        Mid100 = 2,
        Strong400 = 3,
    }

    /// <summary>A guest's wish; the cleaner serves the wishes from 256 to 4096.</summary>
    [Flags]
    public enum EGuestWishes
    {
        WantCheckin = 1,
        WantCheckout = 2,
        RestInRoom = 4,
        WantBaggage = 8,
        WantCleaning = 256,
        WantRepairClothes = 512,
        WantRepairNotebook = 1024,
        WantLinen = 2048,
        WantPlaid = 4096,
        WantCoffee = 65536,
        WantSnack = 131072,
        WantWater = 262144,
        WantWifi = 524288,
        WantBoardGame = 1048576,
        WantPiano = 2097152,
        WantCocktail = 4194304,
        WantIcecream = 8388608,
        WantBuffetSweets = 16777216,
    }

    public static class EGuestWishesExtensions
    {
        public static bool IsCleanerWish(this EGuestWishes wish) => (int)wish is >= 256 and <= 4096;
    }
}
