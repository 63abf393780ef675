using Corvel.Audio;
using Corvel.GameWorld;
using Corvel.GameWorld.Action;
using Corvel.Gdi;
using Engine;
using Larkmoor.Gdi;
using Larkmoor.Gdi.Matches;
using Larkmoor.MetaStage.Profile;
using Debug = Corvel.Utils.Logger.Debug;

namespace Larkmoor.ActionStage
{
    /// <summary>The game's action stage state; the framework's base does the work.</summary>
    public class LM_ActionStage : ActionStageBase
    {
        public LM_ActionStage() { }
    }

    /// <summary>
    /// The match controller of one hotel day: its state machine, the day clock on scaled game time, the money with
    /// the popularity multiplier and the like bonus, the likes total, the per-frame outline of wanted stations and
    /// the lookups guests and workers call. Exactly one lives in a hotel's item scene.
    /// </summary>
    [ExecutionOrder(-1)]
    public partial class Hotel : Component
    {
        public enum EState
        {
            Awake = 0,
            Intro = 1,
            Ready = 2,
            Run = 3,
            Closed = 4,
            LastGuestLeaved = 5,
            Win = 6,
            Lose = 7,
            Outro = 8,
        }

        private const int MoneyCap = int.MaxValue;

        // ----- editor-set -----
        private EntityType _matchType = new(EEntity.Match, 1, 1);
        private bool _isSpawnGuests;
        private EntityType _checkinService;
        private EntityType _checkoutService;
        private EntityType _cleaningService;
        private EntityType _repairClothesService;
        private EntityType _repairNotebookService;
        private EntityType _linenService;
        private EntityType _plaidService;
        private AudioItem _wishMissclickSfx;
        private Template[] _guestPrefabsSet = Array.Empty<Template>();

        // ----- private state -----
        private Admin? _admin;
        private Cleaner? _cleaner;
        private Bellboy? _bellboy;
        private Room[] _rooms = Array.Empty<Room>();
        private Item[] _items = Array.Empty<Item>();
        private EGuestWishes _selectedWish = 0;
        private readonly Dictionary<EGuestWishes, Item?> _itemForWishCache = new();
        private double _startTime;
        private double _lastGuestLeavedTime;
        private int _likesFromLeavedGuests;
        private int _bonusMoney;
        private int _rawMoney;
        private int _servedGuests;
        private EState _state = EState.Awake;
        private float _popularityToMoneyMult = 1f;
        private GameWorldBase? _world;
        private PlayerProfile? _profile;
        private MatchInfo? _match;
        private readonly HashSet<Item> _newEnabledItems = new();

        // Reused scratch lists, so the per-frame pass and the likes read allocate nothing.
        private readonly List<Guest> _frameGuests = new();
        private readonly List<Guest> _likeGuests = new();
        private readonly List<Plant> _plants = new();
        private readonly List<Room> _sceneRooms = new();

        public event Action<EState, EState>? StateChanged;
        public event Action<Transform?, int, int>? MoneyChanged;
        public event Action<Component, int>? LikesChanged;

        // ----- editor-set properties -----

        /// <summary>The day being played.</summary>
        public EntityType MatchType { get => _matchType; set => _matchType = value; }

        /// <summary>The spawner creates guests only while this is set.</summary>
        public bool IsSpawnGuests { get => _isSpawnGuests; set => _isSpawnGuests = value; }

        public EntityType CheckinService { get => _checkinService; set => _checkinService = value; }
        public EntityType CheckoutService { get => _checkoutService; set => _checkoutService = value; }
        public EntityType CleaningService { get => _cleaningService; set => _cleaningService = value; }
        public EntityType RepairClothesService { get => _repairClothesService; set => _repairClothesService = value; }
        public EntityType RepairNotebookService { get => _repairNotebookService; set => _repairNotebookService = value; }
        public EntityType LinenService { get => _linenService; set => _linenService = value; }
        public EntityType PlaidService { get => _plaidService; set => _plaidService = value; }

        /// <summary>The miss sound of a click that serves nothing.</summary>
        public AudioItem WishMissclickSfx { get => _wishMissclickSfx; set => _wishMissclickSfx = value; }

        /// <summary>The guest templates the spawner draws from.</summary>
        public Template[] GuestPrefabs
        {
            get => _guestPrefabsSet;
            set => _guestPrefabsSet = value ?? Array.Empty<Template>();
        }

        // ----- stored properties -----

        public int TotalUpgradeIndex { get; set; }

        /// <summary>The name of the scene the hotel belongs to.</summary>
        public string LevelName { get; private set; } = "";

        public GDInfo? GDInfo { get; private set; }

        public HotelInfo? HotelInfo { get; private set; }

        public PlayerProfile? Profile => _profile;

        // ----- read-only properties -----

        public EState State
        {
            get => _state;
            private set
            {
                if (value == _state) return;
                var old = _state;
                _state = value;
                StateChanged?.Invoke(old, value);
                if (Log.IsEnabled(LogLevel.Info)) Log.Info(string.Format("[Match]-State changed from {0} to {1}", old, value));
            }
        }

        public bool IsRunning => _state is EState.Run or EState.Closed or EState.LastGuestLeaved;
        public bool IsClosed => _state > EState.Run;
        public bool IsFinished => _state > EState.LastGuestLeaved;

        public TimeSpan TimeLeft => _state switch
        {
            EState.Awake or EState.Intro or EState.Ready => MatchLength,
            EState.Run => MatchLength + TimeSpan.FromSeconds(_startTime - Time.ScaledTimeAsDouble),
            _ => TimeSpan.Zero,
        };

        public TimeSpan MatchLength => Match.MatchLength;

        /// <summary>The shown day number: 50 or 20 ahead for the third and second hotel, plus the day's element.</summary>
        public int MatchDay
        {
            get
            {
                var id = Match.Id;
                int offset = id.SubCategory switch { 3 => 50, 2 => 20, _ => 0 };
                return offset + id.Element;
            }
        }

        public int Money => (int)Math.Min((long)_bonusMoney + _rawMoney, MoneyCap);

        public int RawMoney { get => _rawMoney; set => _rawMoney = Math.Clamp(value, 0, MoneyCap); }

        public int BonusMoney { get => _bonusMoney; set => _bonusMoney = Math.Clamp(value, 0, MoneyCap); }

        public uint GoalMoney => Match.GoalMoney;

        public int GoalGuests => Match.GoalGuestsToServe;

        public int ServedGuests => _servedGuests;

        public int MaxLikes => Match.MaxLikes;

        /// <summary>Likes of the guests here and gone and of the plants, within plus and minus the day's maximum.</summary>
        public int Likes
        {
            get
            {
                int max = MaxLikes;
                long sum = _likesFromLeavedGuests;
                CollectActiveGuests(_likeGuests);
                foreach (var guest in _likeGuests) sum += guest.Likes;
                EngineRuntime.Current.Scenes.CollectObjectsOfType(_plants);
                foreach (var plant in _plants) sum += plant.PlantLike;
                _likeGuests.Clear();
                _plants.Clear();
                return (int)Math.Clamp(sum, -max, max);
            }
        }

        /// <summary>The like bonus one payment would earn now; negative likes earn nothing.</summary>
        public int Bonus
        {
            get
            {
                int likes = Math.Clamp(Likes, 0, MaxLikes);
                return RoundToEven(likes * Match.LikeToMoneyMult);
            }
        }

        public EGuestWishes SelectedWish => _selectedWish;

        public bool IsCleanerSelected => _cleaner != null && !_cleaner.IsParked;

        public int TotalMoney => _profile == null ? 0 : (int)Math.Min(_profile.Money, (uint)MoneyCap);

        public IReadOnlyList<Room> Rooms => _rooms;

        public IReadOnlyList<Item> Items => _items;

        public IReadOnlySet<Item> NewEnabledItems => _newEnabledItems;

        public ushort CheckinPrice => PriceOf(_checkinService);
        public ushort CheckoutPrice => PriceOf(_checkoutService);
        public ushort CleaningPrice => PriceOf(_cleaningService);
        public ushort RepairClothesPrice => PriceOf(_repairClothesService);
        public ushort RepairNotebookPrice => PriceOf(_repairNotebookService);
        public ushort LinenPrice => PriceOf(_linenService);
        public ushort PlaidPrice => PriceOf(_plaidService);

        /// <summary>The money multiplier of the day.</summary>
        public float PopularityToMoneyMult => _popularityToMoneyMult;

        // ----- lifecycle -----

        protected override void Awake()
        {
            LevelName = SceneObject.Scene.Name;
            _world = this.GetGameWorld();
            if (_world != null)
            {
                _profile = _world.GetService<PlayerProfile>();
                GDInfo = _world.GetService<GDInfo>();
            }
            else
            {
                Debug.LogError("[Match]-[Awake] No GameWorld found, so its a debug run from scene");
                // Only the editor's asset folder serves this load; a built game refuses it, so creation stops here.
                var info = new GDInfo();
                info.Init(GDInfoBase.DefaultPath, GDInfoBase.ELoadSource.Assets);
                GDInfo = info;
                _profile = new PlayerProfile(info);
                _profile.Load();
            }
            SubscribeClickables();
            _admin = SceneObject.FindObjectOfType<Admin>();
            _cleaner = SceneObject.FindObjectOfType<Cleaner>();
            _bellboy = SceneObject.FindObjectOfType<Bellboy>();
        }

        protected override void Start() => State = EState.Intro;

        protected override void Update()
        {
            if (_state == EState.Run && TimeLeft <= TimeSpan.Zero) CloseMatch();

            CollectActiveGuests(_frameGuests);

            if (_state == EState.Closed && _frameGuests.Count == 0)
            {
                _lastGuestLeavedTime = Time.ScaledTimeAsDouble;
                State = EState.LastGuestLeaved;
            }

            if (_state == EState.LastGuestLeaved && IsMatchCanBeFinished())
            {
                if (Money < GoalMoney) LoseMatch();
                else WinMatch();
            }

            OutlineWantedItems(_frameGuests);
            _frameGuests.Clear();
        }

        // ----- state operations -----

        public void CloseMatch()
        {
            State = EState.Closed;
            Log.Info("[Match]-CloseMatch");
        }

        public void WinMatch()
        {
            State = EState.Win;
            Log.Info("[Match]-WinMatch");
        }

        public void LoseMatch()
        {
            State = EState.Lose;
            Log.Info(string.Format("[Match]-LoseMatch match length {0} seconds", Time.ScaledTimeAsDouble - _startTime));
        }

        public void Outro() => State = EState.Outro;

        /// <summary>The intro is over: state Ready.</summary>
        public void ReadyMatch() => State = EState.Ready;

        /// <summary>Starts the day: state Run (its subscribers run first), then the clock's start time, then the spawner.</summary>
        public void RunMatch()
        {
            State = EState.Run;
            _startTime = Time.ScaledTimeAsDouble;
            FillGuestPool();
            ReserveDayFlows();
            StartSpawner();
            Log.Info("[Match]-RunMatch match started");
        }

        internal void SetState(EState state) => State = state;

        // ----- money and likes -----

        /// <summary>Books one paid wish end: the multiplied price and the like bonus of this moment.</summary>
        public void AddMoney(Transform? source, int money)
        {
            _servedGuests++;
            if (money == 0) return;
            int raw = RoundToEven(money * _popularityToMoneyMult);
            int bonus = Bonus;
            _rawMoney = (int)Math.Clamp((long)_rawMoney + raw, 0, MoneyCap);
            _bonusMoney = (int)Math.Clamp((long)_bonusMoney + bonus, 0, MoneyCap);
            MoneyChanged?.Invoke(source, raw, bonus);
            if (Log.IsEnabled(LogLevel.Info)) Log.Info(string.Format("[Match]-AddMoney added {0}, new value {1}", (long)raw + bonus, Money));
        }

        /// <summary>Keeps the guest's likes and removes the guest: back to the pool while the day pools guests, else destroyed.</summary>
        public void DestroyGuest(Guest guest)
        {
            ArgumentNullException.ThrowIfNull(guest);
            _likesFromLeavedGuests += guest.Likes;
            if (!TryPoolGuest(guest)) Destroy(guest.SceneObject);
        }

        /// <summary>Forwards a spawned guest's like changes to <see cref="LikesChanged"/>.</summary>
        internal void TrackGuest(Guest guest)
        {
            ArgumentNullException.ThrowIfNull(guest);
            guest.LikesChanged += GuestOnLikesChanged;
        }

        private void GuestOnLikesChanged(Guest guest, int difference) => LikesChanged?.Invoke(guest, difference);

        private void PlantOnLikesChanged(Plant plant, int difference) => LikesChanged?.Invoke(plant, difference);

        // ----- services for guests and workers -----

        /// <summary>A random room with no guest that is clean, or null.</summary>
        public Room? GetFreeRoom()
        {
            int free = 0;
            foreach (var room in _rooms)
                if (IsFree(room)) free++;
            if (free == 0) return null;
            int pick = Rng.Range(0, free);
            foreach (var room in _rooms)
            {
                if (!IsFree(room)) continue;
                if (pick-- == 0) return room;
            }
            return null;
        }

        private static bool IsFree(Room room) => room.IsAlive() && !room.AssignedGuest.IsAlive() && !room.IsDirty;

        /// <summary>The guest's room for a cleaning wish, else the station that serves the wish, or null.</summary>
        public Item? GetItemForWish(EGuestWishes wish, Guest? guest)
        {
            if (wish == EGuestWishes.WantCleaning) return guest?.AssignedRoom;
            return _itemForWishCache.TryGetValue(wish, out var item) ? item : null;
        }

        /// <summary>Called when a worker replaces an unused carried item; nothing is counted.</summary>
        public void IncreaseItemDropCount() { }

        /// <summary>The editor's light-probe rebuild; our renderer has no light probes, so nothing happens.</summary>
        public void Tetrahedralize() { }

        // ----- debug -----

        public void DebugWinMatch()
        {
            _bonusMoney = (int)(GoalMoney * 0.24f);
            _rawMoney = (int)(GoalMoney * 0.93f);
            _servedGuests = GoalGuests * 2;
            WinMatch();
        }

        public void DebugLoseMatch() => LoseMatch();

        /// <summary>Moves the start time by the seconds, so positive values lengthen the remaining time.</summary>
        public void DebugChangeTimer(int seconds) => _startTime += seconds;

        // ----- day binding -----

        /// <summary>
        /// Binds the day: its records and money multiplier, the scene's active rooms and items, the wish-to-station
        /// map and the plants' like forwarding. The day set-up calls it once it has chosen the day's items.
        /// </summary>
        internal void BindDay(MatchInfo match, HotelInfo hotel, float popularityToMoneyMult)
        {
            ArgumentNullException.ThrowIfNull(match);
            ArgumentNullException.ThrowIfNull(hotel);
            _matchType = match.Id;
            _match = match;
            HotelInfo = hotel;
            _popularityToMoneyMult = popularityToMoneyMult;
            _rooms = SceneObject.FindObjectsOfType<Room>();
            if (_rooms.Length == 0)
                throw new InvalidOperationException("[Hotel]-[InitMatch] Zero rooms found, guest spawn is not possible, match init failed");
            _items = SceneObject.FindObjectsOfType<Item>();
            FillItemForWishCache();
            // A second binding forwards each plant once.
            foreach (var item in _items)
            {
                if (item is not Plant plant) continue;
                plant.LikesChanged -= PlantOnLikesChanged;
                plant.LikesChanged += PlantOnLikesChanged;
            }
        }

        private void FillItemForWishCache()
        {
            _itemForWishCache.Clear();
            _itemForWishCache[EGuestWishes.WantCheckin] = FirstItem<CheckinTable>();
            _itemForWishCache[EGuestWishes.WantCheckout] = FirstItem<CheckinTable>();
            _itemForWishCache[EGuestWishes.WantSnack] = FirstItem<SnackStation>();
            _itemForWishCache[EGuestWishes.WantWifi] = FirstItem<WifiRouter>();
            _itemForWishCache[EGuestWishes.WantBaggage] = FirstItem<BaggageCart>();
            _itemForWishCache[EGuestWishes.WantCocktail] = FirstItem<CocktailBar>();
            _itemForWishCache[EGuestWishes.WantCoffee] = FirstItem<CoffeeMachine>();
            _itemForWishCache[EGuestWishes.WantPiano] = FirstItem<Piano>();
            _itemForWishCache[EGuestWishes.WantWater] = FirstItem<WaterCooler>();
            _itemForWishCache[EGuestWishes.WantBoardGame] = FirstItem<BoardGame>();
            _itemForWishCache[EGuestWishes.WantIcecream] = FirstItem<Icecream>();
            _itemForWishCache[EGuestWishes.WantBuffetSweets] = FirstItem<Buffet>();
        }

        private Item? FirstItem<T>() where T : Item
        {
            foreach (var item in _items)
                if (item is T) return item;
            return null;
        }

        // ----- per-frame helpers -----

        private MatchInfo Match =>
            _match ?? throw new InvalidOperationException("[Match] The day's record is not set; the day set-up has not run");

        // Guests whose object is being destroyed have left: their likes are already kept.
        private static void CollectActiveGuests(List<Guest> results)
        {
            EngineRuntime.Current.Scenes.CollectObjectsOfType(results);
            for (int i = results.Count - 1; i >= 0; i--)
                if (results[i].SceneObject.IsDestroyPending) results.RemoveAt(i);
        }

        private bool IsMatchCanBeFinished()
        {
            if (_state != EState.LastGuestLeaved) return false;
            if (Time.ScaledTimeAsDouble - _lastGuestLeavedTime > Match.FinishMatchTime) return true;
            var scenes = EngineRuntime.Current.Scenes;
            scenes.CollectObjectsOfType(_plants);
            bool tidy = true;
            foreach (var plant in _plants)
                if (!plant.IsFresh) { tidy = false; break; }
            _plants.Clear();
            if (!tidy) return false;
            scenes.CollectObjectsOfType(_sceneRooms);
            foreach (var room in _sceneRooms)
                if (room.IsDirty) { tidy = false; break; }
            _sceneRooms.Clear();
            return tidy;
        }

        private void OutlineWantedItems(List<Guest> guests)
        {
            // The items waited for, looked up once per guest rather than once per guest and item.
            var wantedItems = _wantedItems;
            foreach (var guest in guests)
                if (guest.LikeTimer > 0 && GetItemForWish(guest.Wish, guest) is { } wantedItem) wantedItems.Add(wantedItem);
            foreach (var item in _items)
            {
                if (!item.IsAlive()) continue;
                bool wanted = false;
                for (int i = 0; i < wantedItems.Count; i++)
                {
                    if (wantedItems[i] != item) continue;
                    wanted = true;
                    break;
                }
                if (!wanted) item.DisableOutline();
                else if (item.IsOutlined == Item.EOutlineMode.None) item.EnableOutline(Item.EOutlineMode.NewWish);
            }
            wantedItems.Clear();
        }

        private readonly List<Item> _wantedItems = new();

        private ushort PriceOf(EntityType service)
        {
            var info = GDInfo ?? throw new InvalidOperationException("[Match] No design data");
            var record = info.Get<ServiceInfo>(service)
                ?? throw new InvalidOperationException(string.Format("[Match] Service {0} has no service record", service));
            return record.Cost;
        }

        /// <summary>The day's money multiplier: popularity / 100 times the hotel's factor, plus 1.</summary>
        public static float PopularityToMoneyMultiplier(int popularity, float popularity100ToMoneyMult) =>
            popularity / 100f * popularity100ToMoneyMult + 1f;

        /// <summary>A product taken to the nearest integer, halves to the even neighbour, within the int range.</summary>
        internal static int RoundToEven(float value)
        {
            double rounded = Math.Round((double)value, MidpointRounding.ToEven);
            return (int)Math.Clamp(rounded, int.MinValue, int.MaxValue);
        }
    }
}
