using Larkmoor.Gdi;
using Larkmoor.MetaStage.Profile;

namespace Larkmoor.MetaStage
{
    /// <summary>One upgrade item of one hotel as the player's profile sees it: bought, locked (and by what) or buyable.</summary>
    public class ShopItem
    {
        public enum EState
        {
            Unlocked = 0,
            MoneyLock = 1,
            PopularityLock = 2,
            GradeLock = 3,
            LevelLock = 4,
            Bought = 5,
        }

        private readonly HotelInfo _hotelInfo;
        private readonly PlayerProfile _profile;
        private readonly PlayerProfile.HotelData _actualHotelData;

        public readonly byte ItemId;
        public readonly HotelInfo.UpgradeItem UpgradeItem;

        public ShopItem(HotelInfo hotelInfo, PlayerProfile profile, HotelInfo.UpgradeItem upgradeItem)
        {
            _hotelInfo = hotelInfo ?? throw new ArgumentNullException(nameof(hotelInfo));
            _profile = profile ?? throw new ArgumentNullException(nameof(profile));
            _actualHotelData = profile.GetHotel(hotelInfo.Id);
            UpgradeItem = upgradeItem;
            ItemId = upgradeItem.Id;
        }

        public bool IsBought => _actualHotelData.IsUpgraded(ItemId);

        /// <summary>The first lock that holds, in the order bought, grade, popularity, money, level; a star-up also waits for its grade's other items.</summary>
        public EState State
        {
            get
            {
                var item = UpgradeItem;
                if (IsBought) return EState.Bought;
                if (_actualHotelData.StarGrade < item.GradeLock) return EState.GradeLock;
                if (_profile.GetTotalPopularity() < item.PopularityLock) return EState.PopularityLock;
                if (_profile.Money < item.Cost) return EState.MoneyLock;
                if (item.LevelLock != 0 && _profile.Level < item.LevelLock) return EState.LevelLock;
                if (!item.IsUpGrade) return EState.Unlocked;
                return IsAllItemsBought(item) ? EState.Unlocked : EState.LevelLock;
            }
        }

        /// <summary>Every item of the hotel with the grade lock of <paramref name="starGradeItem"/>, other than that item itself, is bought.</summary>
        public bool IsAllItemsBought(HotelInfo.UpgradeItem starGradeItem)
        {
            foreach (var item in _hotelInfo.UpgradeItems)
            {
                if (item.GradeLock != starGradeItem.GradeLock || SameItem(item, starGradeItem)) continue;
                if (!_actualHotelData.IsUpgraded(item.Id)) return false;
            }
            return true;
        }

        /// <summary>Field-by-field equality of two upgrade items (the icon by its address).</summary>
        public static bool SameItem(in HotelInfo.UpgradeItem a, in HotelInfo.UpgradeItem b) =>
            a.Id == b.Id && a.GradeLock == b.GradeLock && a.LevelLock == b.LevelLock && a.IsUpGrade == b.IsUpGrade
            && a.PopularityLock == b.PopularityLock && a.Popularity == b.Popularity && a.Cost == b.Cost
            && string.Equals(a.Name, b.Name, StringComparison.Ordinal)
            && string.Equals(a.Icon.RefAddress, b.Icon.RefAddress, StringComparison.Ordinal);

        public override string ToString() => $"ShopItem({_hotelInfo.Id}, {ItemId}, {State})";
    }
}
