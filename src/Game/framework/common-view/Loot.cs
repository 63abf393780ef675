using System.Globalization;
using Corvel.Gdi;
using Corvel.Gdi.Loot;
using Corvel.GameWorld.View;
using Corvel.UI;
using Corvel.UI.Bindings;
using Engine;
using Grimspire.GDI.Loot;

namespace CorvelGame.StageMeta.View.UI
{
    using Corvel.GameWorld.Common.View.Loot;

    /// <summary>
    /// Maps loot ids, rarities and tile layouts to pictures and tile templates. Each lookup takes the first row
    /// with the key and falls back to a fixed row (the last, or the first for templates); in an empty table it
    /// finds nothing.
    /// </summary>
    public sealed class LootUIInfo : EngineObject
    {
        private List<LootBoxIconAsset> _lootBoxIcons = new();
        private List<ShopLootIconAsset> _shopLootIconAssets = new();
        private List<ShopLootRarityAsset> _shopLootRarityAssets = new();
        private List<ShopLootViewAsset> _shopLootView = new();

        public LootUIInfo(string? name = null) : base(name ?? nameof(LootUIInfo)) { }

        public sealed class LootBoxIconAsset
        {
            public EntityType Icon;
            public Sprite? ClosedIcon;
            public Sprite? OpenedIcon;
        }

        public sealed class ShopLootIconAsset
        {
            public EntityType Icon;
            public Sprite? Sprite;
        }

        public sealed class ShopLootRarityAsset
        {
            public ERarity Rarity;
            public Sprite? MiniBack;
            public Sprite? SmallSquareBack;
            public Sprite? SquareBack;
            public Sprite? VerticalBack;
            public Sprite? HorizontalBack;
            public Sprite? BillboardBack;
            public Sprite? PopupBack;
        }

        public sealed class ShopLootViewAsset
        {
            public EShopLootView Type;
            public ShopItemViewModel? Prefab;
        }

        public List<LootBoxIconAsset> LootBoxIcons { get => _lootBoxIcons; set => _lootBoxIcons = value ?? new(); }
        public List<ShopLootIconAsset> ShopLootIconAssets { get => _shopLootIconAssets; set => _shopLootIconAssets = value ?? new(); }
        public List<ShopLootRarityAsset> ShopLootRarityAssets { get => _shopLootRarityAssets; set => _shopLootRarityAssets = value ?? new(); }
        public List<ShopLootViewAsset> ShopLootView { get => _shopLootView; set => _shopLootView = value ?? new(); }

        public Sprite? GetShopLootIcon(EntityType type) => Find(_shopLootIconAssets, r => r.Icon == type, last: true)?.Sprite;

        public Sprite? GetLootIcon(EntityType type) => Find(_lootBoxIcons, r => r.Icon == type, last: true)?.ClosedIcon;

        public Sprite? GetGainedLootIcon(EntityType type) => Find(_lootBoxIcons, r => r.Icon == type, last: true)?.OpenedIcon;

        /// <summary>The rarity's background for the tile layout, tested band by band.</summary>
        public Sprite? GetShopLootRarityBb(ERarity rarity, EShopLootView view)
        {
            var row = Find(_shopLootRarityAssets, r => r.Rarity == rarity, last: true);
            if (row == null) return null;
            if (view.IsMini()) return row.MiniBack;
            if (view.IsSmallSquare()) return row.SmallSquareBack;
            if (view.IsSquare()) return row.SquareBack;
            if (view.IsVertical()) return row.VerticalBack;
            if (view.IsHorizontal()) return row.HorizontalBack;
            if (view.IsBillboard()) return row.BillboardBack;
            if (view.IsPopupBillboard()) return row.PopupBack;
            return row.SquareBack;
        }

        public ShopItemViewModel? GetShopLootViewPrefab(EShopLootView view) => Find(_shopLootView, r => r.Type == view, last: false)?.Prefab;

        private static T? Find<T>(List<T> rows, Predicate<T> match, bool last) where T : class
        {
            foreach (var row in rows)
                if (row != null && match(row)) return row;
            if (rows.Count == 0) return null;
            return last ? rows[^1] : rows[0];
        }
    }
}

namespace Corvel.GameWorld.Common.View.Loot
{
    /// <summary>The bindable view of one reward.</summary>
    public class RewardViewModel : APropertyBindableBehaviour
    {
        private LootItem _lootItem;
        // An opened reward would be shown instead; nothing sets it, so the item itself is shown.
        private readonly LootItem _extractedLootReward = default;

        /// <summary>Raised by <see cref="OpenInfo"/> with the reward to explain.</summary>
        public event Action<LootItem>? ShowInfo;

        public LootItem LootItem => _lootItem;

        [Bindable] public EReward Type => _lootItem.Reward;

        [Bindable] public EResource Resource => _lootItem.Resource;

        [Bindable] public string Value => _lootItem.Value.ToString(CultureInfo.InvariantCulture);

        [Bindable] public string Count => Value;

        [Bindable] public string xCount => "x" + Value;

        [Bindable] public bool NotUseXCount => _lootItem.Reward is EReward.Resource or EReward.HealthPoints;

        [Bindable]
        public bool ShowValue => _lootItem.Reward is EReward.Resource or EReward.HealthPoints or EReward.WeaponCard or EReward.SkinCard;

        [Bindable] public int EquipmentLevel => _lootItem.Value;

        [Bindable] public bool IsRewardType(EReward type) => _lootItem.Reward == type;

        [Bindable] public long PackedReward => _lootItem.Pack();

        [Callable]
        public void OpenInfo() => ShowInfo?.Invoke(_extractedLootReward.EntityType != EntityType.None ? _extractedLootReward : _lootItem);

        /// <summary>Shows the reward; a kind other than a resource is reported and shown all the same.</summary>
        public void Setup(LootItem item)
        {
            _lootItem = item;
            if (item.Reward != EReward.Resource)
                Log.Error(string.Format("[RewardViewModel] - Setup: Unsupported LootItem state {0}", item), this);
            MakeBindReadyAndRebindAll();
        }
    }

    /// <summary>The bindable tile of one shop offer priced in game currency, with its list of reward views.</summary>
    public class ShopItemViewModel : APropertyBindableBehaviour
    {
        private Transform? _rewardsContainer;
        private RewardViewModel? _rewardPrefab;
        private ShopLootBoxInfo? _info;
        private System.Action<ShopLootBoxInfo>? _onClick;
        private System.Action? _onTimeOver;
        private List<LootItem>? _lootItems;
        private Sprite? _icon;
        private Sprite? _background;

        /// <summary>Raised by <see cref="OpenInfo"/> with the offer's id.</summary>
        public event Action<EntityType>? ShowInfo;

        public Transform? RewardsContainer { get => _rewardsContainer; set => _rewardsContainer = value; }

        /// <summary>The reward view copied once per reward.</summary>
        public RewardViewModel? RewardPrefab { get => _rewardPrefab; set => _rewardPrefab = value; }

        public ShopLootBoxInfo? Info => _info;

        /// <summary>Kept for a timed offer; nothing calls it.</summary>
        public System.Action? OnTimeOver => _onTimeOver;

        /// <summary>The offer's translated name (the object keeps its own name through the base).</summary>
        [Bindable] public new string Name => _info == null ? "" : GameWorldViewBase.LocalizerFunc(_info.Id.LocalizeNameKey);

        [Bindable] public bool IsShowDesc => _info?.ShowDescription ?? false;

        [Bindable] public string Description => _info == null ? "" : GameWorldViewBase.LocalizerFunc(_info.Id.LocalizeDescriptionKey);

        [Bindable] public Sprite? Icon => _icon;

        [Bindable] public Sprite? ShopBackground => _background;

        [Bindable] public Sprite? MiniBackground => _background;

        [Bindable] public Sprite? PopupBackground => _background;

        [Bindable] public int DiscountValue => _info?.Discount ?? 0;

        /// <summary>The amount followed by a rich-text sprite tag naming the currency's icon.</summary>
        [Bindable]
        public string FormattedPrice => _info == null
            ? ""
            : string.Format(CultureInfo.InvariantCulture, "{0}<sprite=\"currency\" name=\"{1}\">", _info.Price.Amount, _info.Price.Curr.GetLocalizationKey());

        /// <summary>The price before the discount, rounded half to even; an offer of 100 percent or more shows its price.</summary>
        [Bindable]
        public string DiscountFormattedPrice
        {
            get
            {
                if (_info == null) return "";
                uint amount = _info.Price.Amount;
                int discount = _info.Discount;
                if (discount >= 100) return amount.ToString(CultureInfo.InvariantCulture);
                float before = amount * 100f / (100 - discount);
                return ((long)MathF.Round(before, MidpointRounding.ToEven)).ToString(CultureInfo.InvariantCulture);
            }
        }

        [Bindable] public bool IsSpecialOfferBoxStore => false;

        [Bindable] public string OfferAvailableTimeLeft => "";

        [Bindable] public EShopOfferSign ShopOfferSign => _info?.OfferSign ?? EShopOfferSign.Nothing;

        [Bindable] public int RewardsListCount => _lootItems?.Count ?? 0;

        [Callable]
        public void OpenInfo()
        {
            if (_info != null) ShowInfo?.Invoke(_info.Id);
        }

        [Callable]
        public void OnClickBuy()
        {
            if (_info != null) _onClick?.Invoke(_info);
        }

        public void Setup(ShopLootBoxInfo offer, System.Action<ShopLootBoxInfo>? onClick, System.Action? onTimeOver, Sprite? icon, Sprite? background)
        {
            ArgumentNullException.ThrowIfNull(offer);
            _info = offer;
            _onClick = onClick;
            _onTimeOver = onTimeOver;
            _icon = icon;
            _background = background;
            _lootItems = new List<LootItem> { offer.PurchaseType };
            MakeBindReadyAndRebindAll();
        }

        /// <summary>Rebinds, then rebuilds the reward list (or clears it when the offer hides its contents).</summary>
        public override void MakeBindReadyAndRebindAll()
        {
            base.MakeBindReadyAndRebindAll();
            if (_info == null || _rewardsContainer == null) return;
            if (!_info.ShowContentList)
            {
                AnItemsPanel.ClearContainer(_rewardsContainer);
                return;
            }
            if (_rewardPrefab == null)
            {
                Log.Error("[ShopItemViewModel] '" + SceneObject.Name + "' has no reward template", this);
                return;
            }
            AnItemsPanel.RefillItems(_rewardsContainer, _rewardPrefab, _lootItems ?? new List<LootItem>(),
                static (view, item) => view.Setup(item), null, -1);
        }
    }
}
