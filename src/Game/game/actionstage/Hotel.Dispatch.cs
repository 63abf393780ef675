/*
 * Turns each tap into work for the admin, the bellboy or the cleaner. ItemOnClicked finds the mob
 * or item behind the tapped object, lets WorkerFor change the selected worker, runs that worker's
 * phase, and passes the phase's resulting target to CleanerPhase. Serving usually takes two taps,
 * so the selected worker, _selectedWish and the outlined station carry over between them. Taps
 * arrive through SubscribeClickables, which has to run before any clickable can reach the handler.
 * A guest marked IsQueued no longer counts as wanting, which keeps one wish from being armed
 * twice.
 */
using Engine;
using Larkmoor.Gdi;

namespace Larkmoor.ActionStage
{
    // The player's taps: a station tap selects a worker and arms its wish, a guest or room tap hands the armed
    // worker the job, and the cleaner, once out of her room, takes rooms, plants and cleaner wishes.
    public partial class Hotel
    {
        /// <summary>
        /// Kept after the job is handed over, so later guest and room taps still go to this worker
        /// until a station of the other one is tapped.
        /// </summary>
        private Worker? _selectedWorker;
        private Item? _outlinedItem;
        /// <summary>
        /// Scratch list shared by IsAnyGuestWant and ArmSwitchItem. Each clears it when done, so
        /// neither may be called while the other is still looping over it.
        /// </summary>
        private readonly List<Guest> _dispatchGuests = new();

        /// <summary>The worker the last station tap selected, or null.</summary>
        public Worker? SelectedWorker => _selectedWorker;

        /// <summary>The station outlined as the armed one, or null.</summary>
        public Item? OutlinedItem => _outlinedItem;

        /// <summary>Miss sounds played this day; the sound itself may be silent.</summary>
        internal int MissSoundsPlayed { get; private set; }

        /// <summary>The HUD's cleaner button: a parked cleaner is called out into the hall.</summary>
        public void SelectCleaner()
        {
            if (_cleaner != null && _cleaner.IsParked) _cleaner.GoToHall();
        }

        /// <summary>Subscribes <see cref="ItemOnClicked"/> to every clickable of the scene, inactive ones included.</summary>
        internal void SubscribeClickables()
        {
            foreach (var clickable in SceneObject.FindObjectsOfType<Clickable>(true))
            {
                // Removing first keeps one subscription per clickable when this runs again;
                // removing a handler that was not added does nothing.
                clickable.Clicked -= ItemOnClicked;
                clickable.Clicked += ItemOnClicked;
            }
        }

        /// <summary>The handler of every clickable of the day: worker selection, then the worker's job, then the cleaner's.</summary>
        public void ItemOnClicked(SceneObject sender)
        {
            Component? target = null;
            // A mob wins over an item on the same object. A destroyed sender leaves the target
            // null, and the phases still run with it.
            if (sender.IsAlive()) target = (Component?)sender.GetComponent<Mob>() ?? sender.GetComponent<Item>();

            var selected = WorkerFor(target);
            // Guests, rooms and plants map to no worker, so tapping them keeps the earlier choice.
            // That is what lets the second tap reach the worker armed by the first.
            if (selected != null) _selectedWorker = selected;

            // The phase may swap a tapped room for its guest, and CleanerPhase then sees the guest
            // instead of the room.
            if (_selectedWorker is Admin admin) target = AdminPhase(admin, target);
            else if (_selectedWorker is Bellboy bellboy) target = BellboyPhase(bellboy, target);

            CleanerPhase(target);
        }

        /// <summary>
        /// The piano and the board game are covered by SwitchItem.
        /// </summary>
        private Worker? WorkerFor(Component? target) => target switch
        {
            CheckinTable or CoffeeMachine or WaterCooler or CocktailBar or SnackStation or WifiRouter or Buffet
                or Icecream or SwitchItem => _admin,
            BaggageCart => _bellboy,
            _ => null,
        };

        /// <summary>
        /// The switch handles station taps. Guest and room taps match no case there and are served
        /// by the checks after it.
        /// </summary>
        private Component? AdminPhase(Admin admin, Component? target)
        {
            if (target == null) return null;
            switch (target)
            {
                case Piano piano:
                    ArmSwitchItem(admin, piano, EGuestWishes.WantPiano);
                    break;
                case BoardGame boardGame:
                    ArmSwitchItem(admin, boardGame, EGuestWishes.WantBoardGame);
                    break;
                case CheckinTable desk:
                    // Checkout is tested first, so with both kinds of guest waiting the desk tap
                    // serves the leaving one. Checkout starts at once with the guest found, while
                    // check-in is only armed here and waits for a tap on a guest.
                    if (IsAnyGuestWantAndShowMessage(EGuestWishes.WantCheckout, out var leaving))
                    {
                        _selectedWish = EGuestWishes.WantCheckout;
                        admin.Checkout(leaving!);
                        desk.IsQueued = true;
                        OutlineActiveItem(desk);
                    }
                    else if (IsAnyGuestWantAndShowMessage(EGuestWishes.WantCheckin))
                    {
                        SetFreeRoomDoors(open: true);
                        _selectedWish = EGuestWishes.WantCheckin;
                        desk.IsQueued = true;
                        desk.GetKeysSFX.PlayOneShot(desk);
                        OutlineActiveItem(desk);
                    }
                    break;
                case CoffeeMachine:
                    ArmStation(admin, (Item)target, EGuestWishes.WantCoffee);
                    break;
                case SnackStation:
                    ArmStation(admin, (Item)target, EGuestWishes.WantSnack);
                    break;
                case CocktailBar:
                    ArmStation(admin, (Item)target, EGuestWishes.WantCocktail);
                    break;
                case WaterCooler:
                    ArmStation(admin, (Item)target, EGuestWishes.WantWater);
                    break;
                case Buffet:
                    ArmStation(admin, (Item)target, EGuestWishes.WantBuffetSweets);
                    break;
                case Icecream:
                    ArmStation(admin, (Item)target, EGuestWishes.WantIcecream);
                    break;
                case WifiRouter:
                    ArmStation(admin, (Item)target, EGuestWishes.WantWifi);
                    break;
            }

            // A guest who is leaving does not stand for the room, so the target stays the room and
            // CleanerPhase can still clean it if it is dirty.
            if (target is Room { AssignedGuest: { } roomGuest } && roomGuest.IsAlive() && roomGuest.State != Guest.EState.Leaving)
                target = roomGuest;
            if (target is Guest guest)
            {
                // A cleaner wish makes no miss sound here because CleanerPhase gets the same guest
                // next.
                if (guest.Wish == _selectedWish) ServeArmedWish(admin, guest);
                else if (!guest.Wish.IsCleanerWish()) PlayMiss();
            }
            return target;
        }

        /// <summary>
        /// One tap serves all guests wanting this item, so no guest tap follows and _selectedWish
        /// is left alone. Marking them queued means a second tap finds none of them and sounds the
        /// miss.
        /// </summary>
        private void ArmSwitchItem(Admin admin, SwitchItem item, EGuestWishes wish)
        {
            if (!IsAnyGuestWantAndShowMessage(wish)) return;
            admin.EnableSwitchItem(item, wish);
            CollectActiveGuests(_dispatchGuests);
            foreach (var g in _dispatchGuests)
                if (IsWanting(g, wish)) g.IsQueued = true;
            _dispatchGuests.Clear();
            OutlineActiveItem(item);
        }

        /// <summary>
        /// With a guest waiting for coffee, the machine tap sets _selectedWish to WantCoffee and
        /// calls ServeCoffee(null); tapping that guest then matches the wish and calls
        /// ServeCoffee(guest). When nobody wants the wish, the earlier armed wish and outline stay.
        /// </summary>
        private void ArmStation(Admin admin, Item station, EGuestWishes wish)
        {
            if (!IsAnyGuestWantAndShowMessage(wish)) return;
            _selectedWish = wish;
            station.IsQueued = true;
            Prepare(admin, wish, null);
            OutlineActiveItem(station);
        }

        private void ServeArmedWish(Admin admin, Guest guest)
        {
            // Check-in has no case in Prepare, so it is sent to the admin here.
            if (guest.Wish == EGuestWishes.WantCheckin) admin.Checkin(guest);
            else Prepare(admin, guest.Wish, guest);
        }

        // The serve entry point for the wish; with no guest the item is fetched ahead of the guest's tap.
        private static void Prepare(Admin admin, EGuestWishes wish, Guest? guest)
        {
            // Wishes without a case do nothing. A tap on a guest whose checkout is armed ends
            // here, as the desk tap already started that checkout.
            switch (wish)
            {
                case EGuestWishes.WantCoffee: admin.ServeCoffee(guest); break;
                case EGuestWishes.WantSnack: admin.ServeSnack(guest); break;
                case EGuestWishes.WantWater: admin.ServeWater(guest); break;
                case EGuestWishes.WantWifi: admin.ServeWifiPassword(guest); break;
                case EGuestWishes.WantCocktail: admin.ServeCocktail(guest); break;
                case EGuestWishes.WantIcecream: admin.ServeIcecream(guest); break;
                case EGuestWishes.WantBuffetSweets: admin.ServeSweets(guest); break;
            }
        }

        private Component? BellboyPhase(Bellboy bellboy, Component? target)
        {
            if (target == null)
            {
                PlayMiss();
                return null;
            }
            // Uses the silent test, since the else branch below sounds the miss for this tap.
            if (target is BaggageCart cart && IsAnyGuestWant(EGuestWishes.WantBaggage, out _))
            {
                _selectedWish = EGuestWishes.WantBaggage;
                cart.IsQueued = true;
            }
            // Unlike in AdminPhase, a leaving guest stands for the room here too.
            if (target is Room { AssignedGuest: { } roomGuest } && roomGuest.IsAlive()) target = roomGuest;
            // Both the guest's wish and the armed wish must be baggage, so tapping the guest
            // before the cart only sounds a miss.
            if (target is Guest { Wish: EGuestWishes.WantBaggage } guest && _selectedWish == EGuestWishes.WantBaggage)
            {
                bellboy.BringBaggage(guest);
                // Takes this guest out of the next cart tap's search.
                guest.IsQueued = true;
            }
            else
            {
                // The cart tap that arms the baggage lands here too: it sounds the miss as well.
                PlayMiss();
            }
            return target;
        }

        /// <summary>
        /// Runs after the worker's phase on every tap, whichever worker is selected, so one tap can
        /// concern both.
        /// </summary>
        private void CleanerPhase(Component? target)
        {
            var cleaner = _cleaner;
            if (cleaner == null || cleaner.IsParked) return;
            // Dirt comes before the wish of the room's guest, and the return limits the tap to one
            // cleaner job.
            if (target is Room { IsDirty: true } dirty)
            {
                cleaner.CleanRoom(dirty);
                return;
            }
            if (target is Plant { IsFresh: false } plant)
            {
                cleaner.WaterPlant(plant);
                return;
            }
            // A room can still arrive here as a room, for example before any worker has been
            // selected, so its guest is looked up again.
            Guest? guest = target switch
            {
                Room room => room.AssignedGuest.IsAlive() ? room.AssignedGuest : null,
                Guest g => g,
                _ => null,
            };
            if (guest == null) return;
            switch (guest.Wish)
            {
                case EGuestWishes.WantRepairClothes: cleaner.RepairClothes(guest); break;
                case EGuestWishes.WantRepairNotebook: cleaner.RepairNotebook(guest); break;
                case EGuestWishes.WantLinen: cleaner.BringLinen(guest); break;
                case EGuestWishes.WantPlaid: cleaner.BringPlaid(guest); break;
                case EGuestWishes.WantCleaning: cleaner.CleanRoom(guest); break;
            }
        }

        /// <summary>
        /// The first active guest wanting the wish (current wish, patience running, not queued). With none, the miss
        /// sounds, except for a checkout test while some guest wants check-in.
        /// </summary>
        public bool IsAnyGuestWantAndShowMessage(EGuestWishes wish, out Guest? wishGuest)
        {
            if (IsAnyGuestWant(wish, out wishGuest)) return true;
            // The desk tests check-in right after checkout, so a sound here would mark a miss on a
            // tap that is about to arm the check-in.
            if (wish == EGuestWishes.WantCheckout && IsAnyGuestWant(EGuestWishes.WantCheckin, out _)) return false;
            PlayMiss();
            return false;
        }

        public bool IsAnyGuestWantAndShowMessage(EGuestWishes wish) => IsAnyGuestWantAndShowMessage(wish, out _);

        /// <summary>Opens the door of every room no guest holds (a check-in on offer), or closes them once it is settled.</summary>
        internal void SetFreeRoomDoors(bool open)
        {
            foreach (var room in _rooms)
            {
                // A destroyed guest counts as no guest, so its room is treated as free.
                if (!room.IsAlive() || room.AssignedGuest.IsAlive()) continue;
                if (open) room.Door?.Open();
                else room.Door?.Close();
            }
        }

        /// <summary>Moves the armed station's outline onto <paramref name="item"/>.</summary>
        public void OutlineActiveItem(Item item)
        {
            ArgumentNullException.ThrowIfNull(item);
            // The old outline goes off before the new one comes on, so passing the station already
            // outlined leaves it outlined.
            if (_outlinedItem.IsAlive()) _outlinedItem!.DisableOutline();
            _outlinedItem = item;
            item.EnableOutline(Item.EOutlineMode.CurrentWish);
        }

        /// <summary>
        /// Makes no sound, so callers can probe with it. The guest returned is the first match in
        /// the order CollectActiveGuests gives.
        /// </summary>
        private bool IsAnyGuestWant(EGuestWishes wish, out Guest? wishGuest)
        {
            wishGuest = null;
            CollectActiveGuests(_dispatchGuests);
            foreach (var g in _dispatchGuests)
            {
                if (!IsWanting(g, wish)) continue;
                wishGuest = g;
                break;
            }
            _dispatchGuests.Clear();
            return wishGuest != null;
        }

        private static bool IsWanting(Guest guest, EGuestWishes wish) =>
            guest.Wish == wish && guest.IsWaitingForWishExecution && !guest.IsQueued;

        private void PlayMiss()
        {
            MissSoundsPlayed++;
            _wishMissclickSfx.PlayOneShot(this);
        }
    }
}
