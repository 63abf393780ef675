using Corvel.Audio;
using Corvel.UI.Bindings;
using Engine;
using Larkmoor.Common.View;
using Larkmoor.Gdi;

namespace Larkmoor.MetaStage.View.UI
{
    /// <summary>One row of the shop: an upgrade item's icon, name, price, popularity gain and lock state, and its buy button.</summary>
    public class ShopItemView : ControlEx
    {
        /// <summary>Prefix of the translation key of an item's name (the key ends with the item's design-data name).</summary>
        public const string NameKeyPrefix = "Meta/Shop/Item/";

        private AudioItem _buySfx;
        private AudioItem _failureSfx;
        private ShopItem? _item;
        private bool _isNewUnlocked;
        private Sprite? _icon;
        private string? _iconAddress;

        public AudioItem BuySfx { get => _buySfx; set => _buySfx = value; }
        public AudioItem FailureSfx { get => _failureSfx; set => _failureSfx = value; }

        public ShopItem? Item => _item;

        [Bindable] public bool IsNewUnlocked => _isNewUnlocked;

        /// <summary>Raised by a click on a buyable row, with the row's item.</summary>
        public event Action<HotelInfo.UpgradeItem>? BuyClicked;

        public void Setup(ShopItem item, bool isNewUnlocked)
        {
            _item = item ?? throw new ArgumentNullException(nameof(item));
            _isNewUnlocked = isNewUnlocked;
            MakeBindReadyAndRebindAll();
        }

        [Bindable] public new string Name => _item?.UpgradeItem.Name ?? "";

        /// <summary>The translation key of <see cref="Name"/>.</summary>
        [Bindable] public string NameKey => NameKeyPrefix + Name;

        /// <summary>The item's picture, loaded once per reference; none when the reference cannot be loaded (logged).</summary>
        [Bindable]
        public Sprite? Icon
        {
            get
            {
                if (_item == null) return null;
                var reference = _item.UpgradeItem.Icon;
                if (_iconAddress == reference.RefAddress && _icon.IsAlive()) return _icon;
                _iconAddress = reference.RefAddress;
                _icon = null;
                if (reference.IsNone) return null;
                try { _icon = reference.LoadAssetSync(); }
                catch (Exception e) { Log.Exception(e, this); }
                return _icon;
            }
        }

        [Bindable] public int Price => (int)Math.Min(int.MaxValue, _item?.UpgradeItem.Cost ?? 0);
        [Bindable] public int PopularityPrice => _item?.UpgradeItem.PopularityLock ?? 0;
        [Bindable] public int PopularityGain => _item?.UpgradeItem.Popularity ?? 0;
        [Bindable] public bool IsBought => _item?.IsBought ?? false;
        [Bindable] public ShopItem.EState State => _item?.State ?? ShopItem.EState.LevelLock;
        [Bindable] public bool IsUnlocked => _item != null && _item.State == ShopItem.EState.Unlocked;

        [Callable]
        public void Click()
        {
            if (IsUnlocked)
            {
                if (_buySfx.HasValue) _buySfx.PlayOneShot(this);
                BuyClicked?.Invoke(_item!.UpgradeItem);
            }
            else if (_failureSfx.HasValue) _failureSfx.PlayOneShot(this);
        }
    }
}
