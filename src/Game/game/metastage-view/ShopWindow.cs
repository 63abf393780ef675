using System.Buffers;
using System.Text.Json;
using Corvel.Gdi;
using Corvel.UI;
using Corvel.UI.Bindings;
using Engine;
using Larkmoor.Common.View;
using Larkmoor.Gdi;
using Larkmoor.Gdi.Matches;
using Larkmoor.MetaStage.Profile;
using static Corvel.UI.UIManager;
using Debug = Corvel.Utils.Logger.Debug;

namespace Larkmoor.MetaStage.View.UI
{
    /// <summary>
    /// The shop of the hotel the player's level calls for: the upgrade rows of its current star grade, that grade's
    /// star-up apart, and the next hotel once the level calls for it. Opened for a day with a mandatory item, it holds
    /// the player until that item is bought, as long as the item can be bought at all. The result is true when the
    /// shop was left by back (no day follows) and false when it was left by OK.
    /// </summary>
    public class ShopWindow : UIWindowEx, IUIWindowWithResult<bool>
    {
        /// <summary>The highest level of each hotel but the last: hotel 1 up to 20, hotel 2 up to 50, hotel 3 after.</summary>
        public static readonly int[] HotelLastLevels = [20, 50];
        public const int HotelCount = 3;

        private Sprite? _debugBackground;
        private Sprite? _debugGoodsIcon;
        private Collection _items;
        private PlayerProfile? _profile;
        private int _hotelIndex;
        private HotelInfo? _currentHotelInfo;
        private EntityType _currentHotelType;
        private byte? _mandatoryItemId;
        private EntityType _launchingMatchInfo;
        private HotelInfo.UpgradeItem _starUpItem;
        private bool _needBuy;
        private bool _isGoBack;
        private HotelsItems? _hotelsItemsData;
        private bool _bandsChecked;
        private Action<HotelInfo.UpgradeItem>? _onBuy;

        public Sprite? DebugBackground { get => _debugBackground; set => _debugBackground = value; }
        public Sprite? DebugGoodsIcon { get => _debugGoodsIcon; set => _debugGoodsIcon = value; }

        public int ShownHotelIndex => _hotelIndex;
        public EntityType CurrentHotelType => _currentHotelType;
        public byte? MandatoryItemId => _mandatoryItemId;
        public EntityType LaunchingMatch => _launchingMatchInfo;
        public HotelInfo.UpgradeItem StarUpItem => _starUpItem;

        /// <summary>The marks, read from the store on first use.</summary>
        public HotelsItems HotelsItemsData => _hotelsItemsData ??= HotelsItems.Read();

        public override void Show(bool fromHistory)
        {
            base.Show(fromHistory);
            (_mandatoryItemId, _launchingMatchInfo) = HistoryData switch
            {
                null => ((byte?)null, EntityType.None),
                ValueTuple<byte?, EntityType> data => data,
                _ => throw new InvalidCastException($"[ShopWindow] - Show: the data {HistoryData} is not a (mandatory item, day) pair"),
            };
            _isGoBack = false;
            _profile = Game.ProfileCache;
            var info = Game.Info;
            if (!_bandsChecked)
            {
                _bandsChecked = true;
                foreach (var problem in CheckHotelBands(info)) Log.Error(problem, this);
            }

            _hotelIndex = HotelNumberForLevel(_profile.Level) - 1;
            _needBuy = !_profile.Hotels[_hotelIndex].IsHotelBought && _hotelIndex > 0;
            if (_needBuy) _hotelIndex--;
            _currentHotelType = new EntityType(EEntity.World, 2, (byte)(_hotelIndex + 1));
            _currentHotelInfo = info.Hotels[(byte)(_hotelIndex + 1)]
                ?? throw new InvalidOperationException("[ShopWindow] - Show: the design data has no hotel " + _currentHotelType);

            byte grade = Hotel.StarGrade;
            var candidates = new List<HotelInfo.UpgradeItem>();
            foreach (var item in _currentHotelInfo.UpgradeItems)
                if (item.GradeLock == grade) candidates.Add(item);
            _starUpItem = default;
            if (candidates.Count > 0 && candidates[^1].IsUpGrade)
            {
                _starUpItem = candidates[^1];
                candidates.RemoveAt(candidates.Count - 1);
            }
            var rows = new List<object>(candidates.Count);
            foreach (var item in candidates)
                if (!item.IsUpGrade) rows.Add(item);
            _items = new Collection(rows, SetupRow);
            MakeBindReadyAndRebindAll();

            // The rows shown as new are marked now; their next set-up reads them as seen. Rows of the grade or hotel
            // shown before are still there until the frame ends, and are no part of this showing.
            foreach (var view in GetComponentsInChildren<ShopItemView>())
                if (view.IsNewUnlocked && view.Item != null && rows.Contains(view.Item.UpgradeItem)) MarkSeen(view.Item.ItemId);
        }

        /// <summary>The hotel (1 to 3) a level calls for.</summary>
        public static int HotelNumberForLevel(int level)
        {
            for (int i = 0; i < HotelLastLevels.Length; i++)
                if (level <= HotelLastLevels[i]) return i + 1;
            return HotelCount;
        }

        /// <summary>
        /// Where the level bands of the hotels differ from the design data's day groups (a hotel's band holds as many
        /// levels as its group has days): one line per difference, none when they agree.
        /// </summary>
        public static List<string> CheckHotelBands(GDInfo info)
        {
            var problems = new List<string>();
            int first = 1;
            for (int hotel = 1; hotel <= HotelLastLevels.Length; hotel++)
            {
                int days = -1;
                foreach (var record in info.GetAll())
                    if (record is MatchGroupInfo group && group.Hotel == new EntityType(EEntity.World, 2, (byte)hotel))
                        days = group.Matches.Count;
                int last = HotelLastLevels[hotel - 1];
                if (days < 0)
                    problems.Add($"[ShopWindow] - the design data has no day group for hotel {hotel}; the shop gives it levels {first} to {last}");
                else if (first + days - 1 != last)
                    problems.Add($"[ShopWindow] - the shop gives hotel {hotel} levels {first} to {last}, but its day group has {days} days (levels {first} to {first + days - 1})");
                first = last + 1;
            }
            return problems;
        }

        private PlayerProfile.HotelData Hotel => _profile!.GetHotel(_currentHotelType);

        private void SetupRow(SceneObject row, object data, bool isNew, int index)
        {
            var view = row.GetComponent<ShopItemView>();
            if (view == null || _profile == null || _currentHotelInfo == null) return;
            var item = new ShopItem(_currentHotelInfo, _profile, (HotelInfo.UpgradeItem)data);
            bool fresh = item.State == ShopItem.EState.Unlocked && !HotelsItemsData.IsMarked(_currentHotelType, item.ItemId);
            view.Setup(item, fresh);
            // A pooled row keeps one subscription.
            _onBuy ??= OnBuy;
            view.BuyClicked -= _onBuy;
            view.BuyClicked += _onBuy;
        }

        private void OnBuy(HotelInfo.UpgradeItem item)
        {
            if (_profile == null) return;
            _profile.UpgradeHotel(_currentHotelType, item);
            RebindAll();
            // The header's money and popularity read the profile too; the rows were set up again by the rebind.
            foreach (var source in GetComponentsInChildren<APropertyBindableBehaviour>())
                if (source != this && source is not ShopItemView) source.RebindAll();
        }

        private void MarkSeen(byte itemId) => HotelsItemsData.Mark(_currentHotelType, itemId, true);

        private ShopItem.EState StarUpState =>
            _profile == null || _currentHotelInfo == null ? ShopItem.EState.LevelLock : new ShopItem(_currentHotelInfo, _profile, _starUpItem).State;

        private bool GradesDone => _currentHotelInfo != null && Hotel.StarGrade >= _currentHotelInfo.GetGradesCount();

        /// <summary>The mandatory item is set and the shown hotel has not bought it.</summary>
        public bool MandatoryMissing => _mandatoryItemId is { } id && _profile != null && !Hotel.IsUpgraded(id);

        /// <summary>
        /// The shop holds the player: the mandatory item is missing and can be bought now. An item that cannot be
        /// bought (locked, too dear, not in the shown hotel) does not hold the player in a shop with no way out.
        /// </summary>
        public bool HoldsForMandatory
        {
            get
            {
                if (!MandatoryMissing || _currentHotelInfo == null) return false;
                var item = _currentHotelInfo.GetUpgradeItem(_mandatoryItemId!.Value);
                return item.Id != 0 && new ShopItem(_currentHotelInfo, _profile!, item).State == ShopItem.EState.Unlocked;
            }
        }

        [Bindable] public Collection Items => _items;
        [Bindable] public int Money => (int)Math.Min(int.MaxValue, _profile?.Money ?? 0);
        [Bindable] public int Popularity => _profile?.GetTotalPopularity() ?? 0;
        [Bindable] public bool StarUpLocked => StarUpState != ShopItem.EState.Unlocked;
        [Bindable] public bool StarUpLockedPopularity => StarUpState == ShopItem.EState.PopularityLock;
        [Bindable] public int StarUpPrice => (int)Math.Min(int.MaxValue, _starUpItem.Cost);
        [Bindable] public int StarUpPopularityLock => _starUpItem.PopularityLock;

        /// <summary>Whether the grade shown has a star-up item.</summary>
        [Bindable] public bool HasStarUp => _starUpItem.Id != 0;

        [Bindable]
        public Sprite? HotelIcon
        {
            get
            {
                if (_currentHotelInfo == null || _profile == null) return null;
                try { return _currentHotelInfo.GetHotelIconForGrade(Math.Min(Hotel.StarGrade, (byte)2)); }
                catch (Exception e)
                {
                    Log.Exception(e, this);
                    return null;
                }
            }
        }

        [Bindable] public int HotelIndex => _hotelIndex;
        [Bindable] public int BuyHotelIndex => _hotelIndex;
        [Bindable] public bool NewHotelLocked => !_needBuy;
        [Bindable] public bool NeedBuy => _needBuy || GradesDone;
        [Bindable] public bool LastHotel => _hotelIndex == HotelCount - 1 && GradesDone;
        [Bindable] public bool OkLocked => NeedBuy ? _needBuy : !StarUpLocked;

        /// <summary>The translation key of the shown hotel's name.</summary>
        [Bindable] public string HotelNameKey => _currentHotelType.LocalizeNameKey;

        [Bindable] public bool HasGrade(int grade) => _profile != null && _currentHotelInfo != null && Hotel.StarGrade >= grade;

        [Callable]
        public void StarUpHotel()
        {
            if (_starUpItem.Id == 0 || _profile == null) return;
            _profile.UpgradeHotel(_currentHotelType, _starUpItem);
            Show(false);
        }

        [Callable]
        public void BuyHotel()
        {
            if (_profile == null) return;
            if (_hotelIndex + 1 >= HotelCount)
            {
                Log.Warning("[ShopWindow] - BuyHotel: " + _currentHotelType + " is the last hotel", this);
                return;
            }
            _profile.BuyNextHotel(_currentHotelType);
            Show(false);
        }

        /// <summary>OK: leaves for the day, unless its mandatory item is still missing.</summary>
        [Callable]
        public void CloseShop()
        {
            if (MandatoryMissing)
            {
                Log.Info(string.Format("[ShopWindow] - Mandatory item {0} not bought, cancel", _mandatoryItemId), this);
                return;
            }
            Log.Info("[ShopWindow] - GoBack: next match on map", this);
            Close();
        }

        public override bool TryGoBack()
        {
            if (HoldsForMandatory) return false;
            _isGoBack = true;
            return true;
        }

        public bool GetResult() => _isGoBack;

        /// <summary>The shop's opener: the data is the pair (mandatory item, day).</summary>
        public class Opener : OpenerBase<ShopWindow>
        {
            public Opener() { }

            public Opener(ShopWindow window) : base(window) { }

            public Opener(Template template) : base(template) { }

            public ResultWindowHandle<bool> Open(byte? mandatoryItemId, EntityType matchId, EOpenType openType) =>
                new(Open((mandatoryItemId, matchId), openType));
        }

        /// <summary>The marks of the items once shown as newly affordable, per hotel, kept in the key-value store.</summary>
        public class HotelsItems
        {
            public const string Key = "ShowWindow.HotelItems";

            public List<HotelItems> Hotels = new();

            public class HotelItems
            {
                public EntityType Hotel;
                public List<ItemData> Items = new();
            }

            public class ItemData
            {
                public byte ItemId;
                public bool IsUnlocked;
            }

            /// <summary>The stored marks; empty when there are none or they cannot be read (logged).</summary>
            public static HotelsItems Read()
            {
                string text = Prefs.GetString(Key, "");
                if (string.IsNullOrEmpty(text)) return new HotelsItems();
                try { return Parse(text); }
                catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or OverflowException)
                {
                    Debug.LogException(e);
                    return new HotelsItems();
                }
            }

            public static HotelsItems Parse(string text)
            {
                using var doc = JsonDocument.Parse(text);
                var root = doc.RootElement;
                if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the shop marks are not a JSON object");
                var marks = new HotelsItems();
                if (!root.TryGetProperty(nameof(Hotels), out var hotels) || hotels.ValueKind == JsonValueKind.Null) return marks;
                foreach (var h in hotels.EnumerateArray())
                {
                    var record = new HotelItems();
                    if (h.TryGetProperty(nameof(HotelItems.Hotel), out var id) && id.TryGetProperty("_uid", out var uid))
                        record.Hotel = EntityType.FromUid(uid.GetUInt16());
                    if (h.TryGetProperty(nameof(HotelItems.Items), out var items) && items.ValueKind != JsonValueKind.Null)
                        foreach (var i in items.EnumerateArray())
                            record.Items.Add(new ItemData
                            {
                                ItemId = i.TryGetProperty(nameof(ItemData.ItemId), out var item) ? item.GetByte() : (byte)0,
                                IsUnlocked = i.TryGetProperty(nameof(ItemData.IsUnlocked), out var unlocked) && unlocked.GetBoolean(),
                            });
                    marks.Hotels.Add(record);
                }
                return marks;
            }

            /// <summary>The compact JSON text of the marks.</summary>
            public string ToJson()
            {
                var buffer = new ArrayBufferWriter<byte>(256);
                using (var w = new Utf8JsonWriter(buffer))
                {
                    w.WriteStartObject();
                    w.WriteStartArray(nameof(Hotels));
                    foreach (var h in Hotels)
                    {
                        w.WriteStartObject();
                        w.WriteStartObject(nameof(HotelItems.Hotel));
                        w.WriteNumber("_uid", h.Hotel.RawUid);
                        w.WriteEndObject();
                        w.WriteStartArray(nameof(HotelItems.Items));
                        foreach (var i in h.Items)
                        {
                            w.WriteStartObject();
                            w.WriteNumber(nameof(ItemData.ItemId), i.ItemId);
                            w.WriteBoolean(nameof(ItemData.IsUnlocked), i.IsUnlocked);
                            w.WriteEndObject();
                        }
                        w.WriteEndArray();
                        w.WriteEndObject();
                    }
                    w.WriteEndArray();
                    w.WriteEndObject();
                }
                return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
            }

            /// <summary>The mark of (hotel, item); a missing one reads as not marked.</summary>
            public bool IsMarked(EntityType hotel, byte itemId) => Find(hotel, itemId)?.IsUnlocked ?? false;

            /// <summary>Sets a mark and writes all the marks back under <see cref="Key"/>.</summary>
            public void Mark(EntityType hotel, byte itemId, bool isUnlocked)
            {
                var record = Hotels.Find(h => h.Hotel == hotel);
                if (record == null) Hotels.Add(record = new HotelItems { Hotel = hotel });
                var item = record.Items.Find(i => i.ItemId == itemId);
                if (item == null) record.Items.Add(item = new ItemData { ItemId = itemId });
                item.IsUnlocked = isUnlocked;
                Prefs.SetString(Key, ToJson());
            }

            private ItemData? Find(EntityType hotel, byte itemId) =>
                Hotels.Find(h => h.Hotel == hotel)?.Items.Find(i => i.ItemId == itemId);
        }
    }
}
