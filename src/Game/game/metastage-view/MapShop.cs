using Corvel.Gdi;
using Larkmoor.Gdi;
using Larkmoor.MetaStage.Profile;

namespace Larkmoor.MetaStage.View.UI
{
    /// <summary>The level map's way into the shop window of the meta stage view.</summary>
    public sealed class MapShop : IMapShop
    {
        public bool CanBuyAnything(HotelInfo hotel, PlayerProfile profile)
        {
            foreach (var item in hotel.UpgradeItems)
                if (new ShopItem(hotel, profile, item).State == ShopItem.EState.Unlocked)
                    return true;
            return false;
        }

        public Task<bool> Open(MetaStageView meta, byte? mandatoryItemId, EntityType matchId) =>
            meta.OpenShop(mandatoryItemId, matchId).WaitResult();
    }
}
