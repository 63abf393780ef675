using System.Runtime.CompilerServices;
using Engine;
using Engine.EventSystems;
using Engine.Physics;
using Engine.Tasks;
using Larkmoor.Gdi;
using Larkmoor.Gdi.Matches;

namespace Larkmoor.ActionStage
{
    /// <summary>
    /// The guest's visit: queue and check-in at the desk, the room, the baggage, a random number of wishes with
    /// rests between them, checkout and the walk out, where the hotel removes it. A failure anywhere in the visit
    /// is logged and the guest still walks out and is removed, so no day waits on a broken guest.
    /// </summary>
    public partial class Guest : IPointerEnterHandler, IPointerExitHandler
    {
        /// <summary>How long a guest takes to receive a handed item.</summary>
        public const float TakeItemSeconds = 1.8f;

        private const float PlaceTakenDistance = 1f;
        private const float MinHallStay = 1f;
        private const float MaxHallStay = 2f;
        private const float MinRepairLimit = 30f;
        private const float DeskQueueSeconds = 8f;

        // The station kinds a guest may wish for, in the order its wishes are offered.
        private static readonly (Type Station, EGuestWishes Wish)[] StationWishes =
        {
            (typeof(WifiRouter), EGuestWishes.WantWifi),
            (typeof(WaterCooler), EGuestWishes.WantWater),
            (typeof(SnackStation), EGuestWishes.WantSnack),
            (typeof(CocktailBar), EGuestWishes.WantCocktail),
            (typeof(BoardGame), EGuestWishes.WantBoardGame),
            (typeof(Piano), EGuestWishes.WantPiano),
            (typeof(CoffeeMachine), EGuestWishes.WantCoffee),
            (typeof(Icecream), EGuestWishes.WantIcecream),
            (typeof(Buffet), EGuestWishes.WantBuffetSweets),
        };

        private Collider? _standCollider;
        private Collider? _sitCollider;
        private SitRestPoint? _sitItem;
        // Room for every wish there is, so a figure made ahead of the day fills its lists without growing them.
        private static readonly int WishCapacity = Enum.GetValues<EGuestWishes>().Length;
        private readonly List<EGuestWishes> _wishes = new(WishCapacity);
        private BoardGame? _boardGame;
        private Piano? _piano;
        private MatchInfo? _matchInfo;
        private HotelInfo? _hotelInfo;

        // Scratch of the wish choice, reused from wish to wish.
        private readonly List<EGuestWishes> _candidates = new(WishCapacity);
        private readonly List<EGuestWishes> _othersWishes = new(WishCapacity);

        /// <summary>True when the guest sits down, false when it stands up.</summary>
        public event Action<bool>? SitStateChanged;

        /// <summary>Tap volume of the standing guest.</summary>
        public Collider? StandCollider { get => _standCollider; set => _standCollider = value; }

        /// <summary>Tap volume of the seated guest.</summary>
        public Collider? SitCollider { get => _sitCollider; set => _sitCollider = value; }

        /// <summary>The seat the guest sits on, or null.</summary>
        public SitRestPoint? SitItem => _sitItem;

        /// <summary>The wishes this guest can voice, filled when it starts.</summary>
        public IReadOnlyList<EGuestWishes> Wishes => _wishes;

        /// <summary>The day's record the guest lives by; null until the hotel has its day.</summary>
        public MatchInfo? MatchInfo => _matchInfo;

        // ----- lifecycle -----

        /// <summary>Off for a guest that a test walks by hand; the visit then never starts.</summary>
        internal bool RunsVisit { get; set; } = true;

        // A pooled guest starts again, in the same place of its frame as a new one; a test may begin it before.
        protected override void Start()
        {
            if (!_visitBegun) BeginVisit();
        }

        protected override void Update()
        {
            bool waiting = _likeTimer > 0f;
            SetEnabled(_sitCollider, waiting && IsSitting);
            SetEnabled(_standCollider, waiting && !IsSitting);
        }

        public void OnPointerEnter(PointerEventData e) => IsHighlighted = true;

        public void OnPointerExit(PointerEventData e) => IsHighlighted = false;

        private static void SetEnabled(Collider? collider, bool enabled)
        {
            if (collider != null && collider.Enabled != enabled) collider.Enabled = enabled;
        }

        // The day's records and the attractions. A guest made with the scene, before the day is set up, reads them
        // once the day runs.
        private void ReadDayRecords()
        {
            var hotel = _hotel;
            if (hotel == null || hotel.HotelInfo == null || hotel.GDInfo == null) return;
            _matchInfo = hotel.GDInfo.Get<MatchInfo>(hotel.MatchType);
            _hotelInfo = hotel.HotelInfo;
            DoubleLikeTime = _hotelInfo.DoubleLikeTime;
            LikeTime = _hotelInfo.LikeTime;
            NoLikeTime = _hotelInfo.NoLikeTime;
            DislikeLikeTime = _hotelInfo.DislikeLikeTime;
            _boardGame = null;
            _piano = null;
            var items = hotel.Items;
            for (int i = 0; i < items.Count; i++)
            {
                var item = items[i];
                if (_boardGame == null && item is BoardGame boardGame) _boardGame = boardGame;
                if (_piano == null && item is Piano piano) _piano = piano;
            }
        }

        // ----- wishes offered -----

        /// <summary>A new list of the wishes this hotel offers: its stations' wishes, then the day's extra wishes.</summary>
        public List<EGuestWishes> GetWishesList()
        {
            var result = new List<EGuestWishes>();
            AddWishes(result);
            return result;
        }

        // Indexed loops: the hotel's lists are read through interfaces, whose enumerators would be boxed.
        private void AddWishes(List<EGuestWishes> result)
        {
            var items = _hotel != null ? _hotel.Items : Array.Empty<Item>();
            foreach (var (station, wish) in StationWishes)
            {
                for (int i = 0; i < items.Count; i++)
                {
                    var item = items[i];
                    if (item.IsAlive() && station.IsInstanceOfType(item))
                    {
                        result.Add(wish);
                        break;
                    }
                }
            }
            if (_matchInfo == null) return;
            var additional = _matchInfo.GetAdditionalWishesList();
            for (int i = 0; i < additional.Count; i++)
                if (!result.Contains(additional[i])) result.Add(additional[i]);
        }

        // ----- the visit -----

        /// <summary>The whole visit; destroying the guest, or ending its visit from outside, cancels it.</summary>
        [AsyncMethodBuilder(typeof(PooledFlowBuilder))]
        public async ValueTask Lifetime(CancellationToken cancellationToken)
        {
            try
            {
                await Visit(cancellationToken);
            }
            catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested)
            {
                throw;
            }
            catch (Exception e)
            {
                Log.Exception(e, this);
                Log.Error("[Guest] " + Name + " failed its visit; it walks out and is removed", this);
                await LeaveAfterFailure(cancellationToken);
            }
        }

        [AsyncMethodBuilder(typeof(PooledFlowBuilder))]
        private async ValueTask Visit(CancellationToken ct)
        {
            while (_hotel == null || _hotel.State != Hotel.EState.Run) await FrameTask.NextFrame(ct);
            if (_matchInfo == null)
            {
                ReadDayRecords();
                _wishes.Clear();
                AddWishes(_wishes);
            }
            var day = _matchInfo ?? throw new InvalidOperationException("[Guest] " + Name + " found no day record");
            int wishCount = Rng.Range(day.MinMaxWishes.Min, day.MinMaxWishes.Max + 1);

            if (await WaitingForCheckin(ct) != ELike.Timeout)
            {
                var room = _assignedRoom ?? throw new InvalidOperationException("[Guest] " + Name + " checked in without a room");
                State = EState.Wishes;
                Wish = EGuestWishes.RestInRoom;
                await MoveTo(room.GuestPositionInside, ct);
                room.Door?.Close();
                room.Door?.OccupyRoom();

                bool cameWithoutBaggage = MissingBaggage;
                if (cameWithoutBaggage) await WantBaggage(ct);

                EGuestWishes previous = 0;
                for (int i = 0; i < wishCount; i++)
                {
                    if (!cameWithoutBaggage) await RestInRoom(ct);
                    var (wish, inHall) = ChooseNextWish(previous);
                    if (wish != 0)
                    {
                        await RunWish(wish, inHall, ct);
                        if (Log.IsEnabled(LogLevel.Info)) Log.Info(string.Format("[Guest] {0} Finished wish {1}, in hall {2}...", Name, wish, inHall), this);
                        previous = wish;
                    }
                    if (Log.IsEnabled(LogLevel.Info)) Log.Info("[Guest] " + Name + " starting delay Rest in Room...", this);
                    await RestInRoom(ct);
                    if (Log.IsEnabled(LogLevel.Info)) Log.Info("[Guest] " + Name + " finished delay Rest in Room", this);
                }

                Wish = EGuestWishes.RestInRoom;
                State = EState.Leaving;
                room.MakeDirty();
                room.Door?.FreeRoom();
                room.Door?.Open();
                await WaitingForCheckout(ct);
            }

            State = EState.Leaving;
            await WalkToExit(ct);
            Leave();
        }

        [AsyncMethodBuilder(typeof(PooledFlowBuilder))]
        private async ValueTask LeaveAfterFailure(CancellationToken ct)
        {
            try
            {
                if (IsSitting && _sitItem != null) StandUp(_sitItem);
                ReleaseRestPoints();
                State = EState.Leaving;
                await WalkToExit(ct);
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested)
            {
                throw;
            }
            catch (Exception e)
            {
                Log.Exception(e, this);
            }
            Leave();
        }

        [AsyncMethodBuilder(typeof(PooledFlowBuilder))]
        private async ValueTask WalkToExit(CancellationToken ct)
        {
            var exit = SceneObject.FindObjectOfType<Exit>();
            if (exit == null)
            {
                Log.Error("[Guest] " + Name + " found no exit in the scene; it is removed where it stands", this);
                return;
            }
            await MoveTo(exit.Transform.Position, ct);
        }

        /// <summary>The visit's end: the guest leaves the day by itself (to the hotel's pool, or destroyed).</summary>
        internal void Leave()
        {
            _leavesByItself = true;
            if (_hotel != null) _hotel.DestroyGuest(this);
            else Destroy(SceneObject);
        }

        // A failed guest gives back whatever rest point it claimed.
        private void ReleaseRestPoints()
        {
            var points = RestPoints<HallRestPoint>.Collect();
            foreach (var point in points)
                if (ReferenceEquals(point.OccupiedBy, this)) point.OccupiedBy = null;
            points.Clear();
        }

        /// <summary>Rests on the room's guest spot for the day's delay between wishes.</summary>
        [AsyncMethodBuilder(typeof(PooledFlowBuilder))]
        private async ValueTask RestInRoom(CancellationToken ct)
        {
            Wish = EGuestWishes.RestInRoom;
            if (_assignedRoom != null) await MoveTo(_assignedRoom.GuestPositionInside, ct);
            var delay = _matchInfo?.DelayBetweenWishes ?? default;
            float seconds = Rng.Range((float)delay.Min, (float)delay.Max);
            if (seconds > 0f) await FrameTask.Delay(seconds, false, ct);
        }

        // ----- wish choice -----

        /// <summary>
        /// The next wish and whether it may be waited for in the hall; wish 0 when nothing is left to choose
        /// (every other wish excluded), and the guest goes on with its rest.
        /// </summary>
        public (EGuestWishes Wish, bool InHall) ChooseNextWish(EGuestWishes previous)
        {
            _candidates.Clear();
            _candidates.AddRange(_wishes);
            _candidates.Remove(previous);
            if (_boardGame.IsAlive() && (_boardGame!.WorkTimer > 0f || !AnyFree<BoardGameChair>()))
                _candidates.Remove(EGuestWishes.WantBoardGame);
            if (_piano.IsAlive() && _piano!.WorkTimer > 0f)
                _candidates.Remove(EGuestWishes.WantPiano);
            if (_candidates.Count >= 2)
            {
                CollectOthersWishes(_othersWishes);
                if (_othersWishes.Count > 0) _candidates.Remove(MostFrequent(_othersWishes));
                _othersWishes.Clear();
            }

            if (_candidates.Count == 0)
            {
                Log.Warning("[Guest] " + Name + " has no wish left to choose after " + previous + "; it rests instead", this);
                return (0, false);
            }
            var wish = _candidates[Rng.Range(0, _candidates.Count)];
            bool inHall = Rng.Value < 0.5f;
            if (Log.IsEnabled(LogLevel.Info)) Log.Info(string.Format("[Guest] {0} starting wish {1}, in hall {2}...", Name, wish, inHall), this);
            IsQueued = false;
            return (wish, inHall);
        }

        /// <summary>
        /// The commonest wish of the list; among equally common ones the one whose first occurrence comes last.
        /// </summary>
        public static EGuestWishes MostFrequent(IReadOnlyList<EGuestWishes> wishes)
        {
            EGuestWishes best = 0;
            int bestCount = 0;
            for (int i = 0; i < wishes.Count; i++)
            {
                var wish = wishes[i];
                if (IndexOf(wishes, wish) != i) continue; // counted at its first occurrence
                int count = 0;
                for (int j = i; j < wishes.Count; j++)
                    if (wishes[j] == wish) count++;
                if (count >= bestCount)
                {
                    best = wish;
                    bestCount = count;
                }
            }
            return best;
        }

        private static int IndexOf(IReadOnlyList<EGuestWishes> list, EGuestWishes value)
        {
            for (int i = 0; i < list.Count; i++)
                if (list[i] == value) return i;
            return -1;
        }

        // The current wishes of the scene's guests that are voicing one, this guest included.
        private static void CollectOthersWishes(List<EGuestWishes> results)
        {
            var guests = CollectGuests();
            foreach (var guest in guests)
            {
                if (guest.SceneObject.IsDestroyPending) continue;
                if (guest.State == EState.Wishes && guest.Wish != EGuestWishes.RestInRoom) results.Add(guest.Wish);
            }
            guests.Clear();
        }

        /// <summary>The scene's guests in hierarchy order, in one list kept for short reads: read it at once, then clear it.</summary>
        internal static List<Guest> CollectGuests()
        {
            EngineRuntime.Current.Scenes.CollectObjectsOfType(GuestScratch);
            return GuestScratch;
        }

        private static readonly List<Guest> GuestScratch = new();

        /// <summary>Sizes the shared lists of the guests' scene queries for this many guests and the scene's rest points.</summary>
        internal static void ReserveQueryLists(int guests)
        {
            GuestScratch.EnsureCapacity(guests);
            RestPoints<HallRestPoint>.Collect().Clear();
            RestPoints<BoardGameChair>.Collect().Clear();
        }

        private static bool AnyFree<T>() where T : HallRestPoint
        {
            var points = RestPoints<T>.Collect();
            bool any = false;
            foreach (var point in points)
            {
                if (!IsFree(point)) continue;
                any = true;
                break;
            }
            points.Clear();
            return any;
        }

        // The scene's rest points of one kind, gathered into a list kept for the purpose; read at once, then cleared.
        private static class RestPoints<T> where T : HallRestPoint
        {
            private static readonly List<T> Scratch = new();

            public static List<T> Collect()
            {
                EngineRuntime.Current.Scenes.CollectObjectsOfType(Scratch);
                return Scratch;
            }
        }

        private static bool IsFree(HallRestPoint point) =>
            !point.OccupiedBy.IsAlive() || point.OccupiedBy!.SceneObject.IsDestroyPending;

        private ValueTask RunWish(EGuestWishes wish, bool inHall, CancellationToken ct) => wish switch
        {
            EGuestWishes.WantCleaning => WantCleaning(ct),
            EGuestWishes.WantRepairClothes => WantRepairItem(wish, EItem.Clothes, ct),
            EGuestWishes.WantRepairNotebook => WantRepairItem(wish, EItem.Notebook, ct),
            EGuestWishes.WantLinen => WantBringSomethingFromCleanerRoom(wish, EItem.Linen, ct),
            EGuestWishes.WantPlaid => WantBringSomethingFromCleanerRoom(wish, EItem.Plaid, ct),
            EGuestWishes.WantCoffee => WantServe(wish, EItem.Coffee, inHall, ct),
            EGuestWishes.WantSnack => WantServe(wish, EItem.Snack, inHall, ct),
            EGuestWishes.WantWater => WantServe(wish, EItem.Water, inHall, ct),
            EGuestWishes.WantWifi => WantServe(wish, EItem.WifiPassword, inHall, ct),
            EGuestWishes.WantCocktail => WantServe(wish, EItem.Cocktail, inHall, ct),
            EGuestWishes.WantIcecream => WantServe(wish, EItem.Icecream, inHall, ct),
            EGuestWishes.WantBuffetSweets => WantServe(wish, EItem.Sweets, inHall, ct),
            EGuestWishes.WantBoardGame => WantSwitchableItem(wish, _boardGame ?? throw Missing(wish), true, ct),
            EGuestWishes.WantPiano => WantSwitchableItem(wish, _piano ?? throw Missing(wish), true, ct),
            _ => throw new ArgumentOutOfRangeException(nameof(wish), wish, "[Guest] No flow for the wish"),
        };

        private InvalidOperationException Missing(EGuestWishes wish) =>
            new("[Guest] " + Name + " wants " + wish + " but the hotel has no such attraction");

        // ----- waiting -----

        // The conditions of the waits, over the guest and one argument: made with the type, so a wait allocates no
        // closure, nor its delegate the first time it runs.
        private static readonly Func<Guest, int, bool> RoomReady = static (g, _) => g._assignedRoom != null && !g._assignedRoom.IsDirty;
        private static readonly Func<Guest, int, bool> RoomTakenBack = static (g, _) => g._assignedRoom == null;
        private static readonly Func<Guest, int, bool> HasBaggage = static (g, _) => g._item.Type == EItem.Baggage;
        private static readonly Func<Guest, Room, bool> CleaningBegun = static (_, r) => r.IsCleaning;
        private static readonly Func<Guest, EItem, bool> ItemTaken = static (g, it) => g._item.Type != it;
        private static readonly Func<Guest, EItem, bool> HasItem = static (g, it) => g._item.Type == it;
        private static readonly Func<Guest, SwitchItem, bool> SwitchedOn = static (_, it) => it.IsEnabled;

        // Starts the patience wait and ticks it every frame until the condition holds (true) or it times out (false).
        // Each closed form the guest calls is reserved with the day's flows.
        [AsyncMethodBuilder(typeof(PooledFlowBuilder<>))]
        private async ValueTask<bool> WaitFor<TArg>(Func<Guest, TArg, bool> condition, TArg arg, CancellationToken ct)
        {
            StartWaitForService();
            while (true)
            {
                var band = WaitForService();
                if (condition(this, arg)) return true;
                if (band == ELike.Timeout) return false;
                await FrameTask.NextFrame(ct);
            }
        }

        private Room RequireRoom() =>
            _assignedRoom ?? throw new InvalidOperationException("[Guest] " + Name + " has no room for its wish");

        // ----- desk -----

        /// <summary>Queues at the desk and waits for a clean room; the settled band is the result.</summary>
        [AsyncMethodBuilder(typeof(PooledFlowBuilder<>))]
        public async ValueTask<ELike> WaitingForCheckin(CancellationToken cancellationToken)
        {
            await WalkToDesk(cancellationToken);
            Wish = EGuestWishes.WantCheckin;
            State = EState.Wishes;
            bool served = await WaitFor(RoomReady, 0, cancellationToken);
            if (!served) _hotel?.SetFreeRoomDoors(open: false);
            Wish = 0;
            if (_assignedRoom != null) SceneObject.Name = CheckedInName(_assignedRoom);
            return await EndWaitForService(_hotel?.CheckinPrice ?? 0, cancellationToken);
        }

        /// <summary>Queues at the desk, shows the bill and waits until the room is taken back.</summary>
        [AsyncMethodBuilder(typeof(PooledFlowBuilder))]
        public async ValueTask WaitingForCheckout(CancellationToken cancellationToken)
        {
            var desk = await WalkToDesk(cancellationToken);
            desk.SetPaidState();
            Wish = EGuestWishes.WantCheckout;
            bool served = await WaitFor(RoomTakenBack, 0, cancellationToken);
            if (!served && _assignedRoom != null) UnassignRoom();
            Wish = 0;
            await EndWaitForService(_hotel?.CheckoutPrice ?? 0, cancellationToken);
        }

        // Walks to a desk spot, picking another while someone else stands there.
        [AsyncMethodBuilder(typeof(PooledFlowBuilder<>))]
        private async ValueTask<CheckinTable> WalkToDesk(CancellationToken ct)
        {
            var desk = SceneObject.FindObjectOfType<CheckinTable>()
                ?? throw new InvalidOperationException("[Guest] " + Name + " found no reception desk");
            await MoveTo(desk.GetGuestPosition(), ct);
            // A crowded desk (more guests than spots) must not keep a guest walking from spot to spot for good.
            double giveUp = Time.ScaledTimeAsDouble + DeskQueueSeconds;
            while (IsPlaceOccupied(Position))
            {
                if (Time.ScaledTimeAsDouble > giveUp)
                {
                    Log.Info("[Guest] " + Name + " found no free spot at the desk; it waits where it stands", this);
                    break;
                }
                // A walk to the spot it already stands on ends at once: give the others a frame to move.
                await FrameTask.NextFrame(ct);
                await MoveTo(desk.GetGuestPosition(), ct);
            }
            return desk;
        }

        // ----- the room's wishes -----

        [AsyncMethodBuilder(typeof(PooledFlowBuilder))]
        public async ValueTask WantBaggage(CancellationToken cancellationToken)
        {
            Item = new Worker.ItemData(EItem.Empty, 0, 0);
            Wish = EGuestWishes.WantBaggage;
            if (!await WaitFor(HasBaggage, 0, cancellationToken)) Wish = EGuestWishes.RestInRoom;
            MissingBaggage = false;
            await EndWaitForService(_item.Price, cancellationToken);
        }

        [AsyncMethodBuilder(typeof(PooledFlowBuilder))]
        public async ValueTask WantCleaning(CancellationToken cancellationToken)
        {
            var room = RequireRoom();
            Wish = EGuestWishes.WantCleaning;
            room.MakeDirty();
            bool begun = await WaitFor(CleaningBegun, room, cancellationToken);
            if (!begun)
            {
                Wish = EGuestWishes.RestInRoom;
                room.ForceClean();
            }
            else
            {
                while (room.IsDirty) await FrameTask.NextFrame(cancellationToken);
            }
            await EndWaitForService(_hotel?.CleaningPrice ?? 0, cancellationToken);
        }

        [AsyncMethodBuilder(typeof(PooledFlowBuilder))]
        public async ValueTask WantRepairItem(EGuestWishes wish, EItem item, CancellationToken cancellationToken)
        {
            Wish = wish;
            Item = new Worker.ItemData(item, 0, 0);
            if (!await WaitFor(ItemTaken, item, cancellationToken))
            {
                Wish = EGuestWishes.RestInRoom;
                await EndWaitForService(0, cancellationToken);
                return;
            }
            // The cleaner has the broken thing: the band stays as it was until it comes back repaired. A thing that
            // never comes back (its command failed) must not keep the guest for good: after twice the guest's
            // patience the wish counts as timed out.
            double limit = Time.ScaledTimeAsDouble + MathF.Max(2f * TotalPatience, MinRepairLimit);
            while (_item.Type != item)
            {
                if (Time.ScaledTimeAsDouble > limit)
                {
                    Log.Warning("[Guest] " + Name + " never got its " + item + " back; the wish times out", this);
                    WaitServiceLikeState = ELike.Timeout;
                    Wish = EGuestWishes.RestInRoom;
                    break;
                }
                await FrameTask.NextFrame(cancellationToken);
            }
            await EndWaitForService(_item.Price, cancellationToken);
        }

        [AsyncMethodBuilder(typeof(PooledFlowBuilder))]
        public async ValueTask WantBringSomethingFromCleanerRoom(EGuestWishes wish, EItem item, CancellationToken cancellationToken)
        {
            Wish = wish;
            Item = new Worker.ItemData(EItem.Empty, 0, 0);
            StartWaitForService();
            while (true)
            {
                if (_item.Type == item)
                {
                    Wish = EGuestWishes.RestInRoom;
                    await EndWaitForService(_item.Price, cancellationToken);
                    return;
                }
                if (WaitForService() == ELike.Timeout)
                {
                    Wish = EGuestWishes.RestInRoom;
                    await EndWaitForService(0, cancellationToken);
                    return;
                }
                await FrameTask.NextFrame(cancellationToken);
            }
        }

        // ----- hall wishes -----

        [AsyncMethodBuilder(typeof(PooledFlowBuilder))]
        public async ValueTask WantServe(EGuestWishes wish, EItem item, bool inHall, CancellationToken cancellationToken)
        {
            Item = new Worker.ItemData(EItem.Empty, 0, 0);
            Wish = wish;
            var point = inHall ? await TakeRestPoint(ClaimRestPoint<HallRestPoint>(), cancellationToken) : null;
            await WaitFor(HasItem, item, cancellationToken);
            Wish = EGuestWishes.RestInRoom;
            var outcome = await EndWaitForService(_item.Price, cancellationToken);
            if (outcome != ELike.Timeout) await FrameTask.Delay(Rng.Range(MinHallStay, MaxHallStay), false, cancellationToken);
            if (point != null) await LeaveRestPoint(point, cancellationToken);
        }

        [AsyncMethodBuilder(typeof(PooledFlowBuilder))]
        public async ValueTask WantSwitchableItem(EGuestWishes wish, SwitchItem item, bool inHall, CancellationToken cancellationToken)
        {
            ArgumentNullException.ThrowIfNull(item);
            Wish = wish;
            HallRestPoint? point = null;
            if (inHall)
            {
                var claimed = item is BoardGame ? ClaimRestPoint<BoardGameChair>() : ClaimRestPoint<HallRestPoint>();
                point = await TakeRestPoint(claimed, cancellationToken);
            }
            await WaitFor(SwitchedOn, item, cancellationToken);
            Wish = EGuestWishes.RestInRoom;
            IsQueued = false;
            var outcome = await EndWaitForService(item.GetItemData(EItem.Empty).Price, cancellationToken);
            if (outcome != ELike.Timeout)
                while (item.IsAlive() && item.WorkTimer > 0f) await FrameTask.NextFrame(cancellationToken);
            if (point != null) await LeaveRestPoint(point, cancellationToken);
        }

        // Claims a free point of the kind at random; null when none is free.
        private HallRestPoint? ClaimRestPoint<T>() where T : HallRestPoint
        {
            var points = RestPoints<T>.Collect();
            try
            {
                int free = 0;
                foreach (var p in points)
                    if (IsFree(p)) free++;
                if (free == 0) return null;
                int pick = Rng.Range(0, free);
                HallRestPoint? point = null;
                foreach (var p in points)
                {
                    if (!IsFree(p)) continue;
                    if (pick-- == 0) { point = p; break; }
                }
                point!.OccupiedBy = this;
                return point;
            }
            finally
            {
                points.Clear();
            }
        }

        // Goes to the claimed point (sitting down on a seat); null when none was claimed.
        [AsyncMethodBuilder(typeof(PooledFlowBuilder<>))]
        private async ValueTask<HallRestPoint?> TakeRestPoint(HallRestPoint? point, CancellationToken ct)
        {
            if (point == null) return null;
            if (point is SitRestPoint seat)
            {
                await MoveTo(seat.StandPoint, ct);
                SitDown(seat);
            }
            else
            {
                await MoveTo(point.Transform, ct);
            }
            return point;
        }

        [AsyncMethodBuilder(typeof(PooledFlowBuilder))]
        private async ValueTask LeaveRestPoint(HallRestPoint point, CancellationToken ct)
        {
            point.OccupiedBy = null;
            if (point is SitRestPoint seat) StandUp(seat);
            var room = RequireRoom();
            await MoveTo(room.Transform.Position, ct);
        }

        // ----- hand-over and seats -----

        /// <summary>Takes the item and spends the hand-over time on it; no token cancels that wait.</summary>
        [AsyncMethodBuilder(typeof(PooledFlowBuilder))]
        public async ValueTask TakeItem(Worker.ItemData item)
        {
            Item = item;
            await FrameTask.Delay(TakeItemSeconds);
        }

        /// <summary>Puts the guest on the seat, its agent off.</summary>
        public void SitDown(SitRestPoint seat)
        {
            ArgumentNullException.ThrowIfNull(seat);
            if (_agent != null) _agent.Enabled = false;
            var sit = seat.SitPoint;
            Transform.Position = sit.Position;
            Transform.Rotation = sit.Rotation;
            _sitItem = seat;
            IsSitting = true;
            SitStateChanged?.Invoke(true);
        }

        /// <summary>Puts the guest back on the seat's stand point, its agent on.</summary>
        public void StandUp(SitRestPoint seat)
        {
            ArgumentNullException.ThrowIfNull(seat);
            var stand = seat.StandPoint;
            Transform.Position = stand.Position;
            Transform.Rotation = stand.Rotation;
            IsSitting = false;
            if (_agent != null) _agent.Enabled = true;
            _sitItem = null;
            SitStateChanged?.Invoke(false);
        }
    }
}
