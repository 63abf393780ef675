using Corvel.Gdi;
using Engine;
using Larkmoor.ActionStage;
using Larkmoor.Gdi;

// Shared with the bench, which compiles this file too.
namespace Game.Tests.ActionStage;

/// <summary>How the bot plays: every wish, every other wish, or no tap at all.</summary>
public enum BotSkill { Full, Half, Idle }

/// <summary>One day's outcome as the bot saw it.</summary>
public sealed record BotDayResult(EntityType Day, uint Goal, int Money, int Likes, int Served, Hotel.EState End, float Seconds)
{
    public bool Won => End == Hotel.EState.Win;

    public int Margin => Money - (int)Goal;

    public override string ToString() =>
        $"{Day,-12} goal {Goal,5}  money {Money,5}  likes {Likes,4}  served {Served,3}  margin {Margin,6}  {End} after {Seconds:0}s";
}

/// <summary>
/// Plays hotel days headless the way a player's taps reach the hotel: a tap is a click on the target's
/// <see cref="Clickable"/>. Every few frames it picks the most pressing job (checkouts first, then the desk, the
/// stations, the bellboy and the cleaner), skips targets already queued and calls the cleaner out when she is
/// needed. The clock steps 1/30 s; the shared generator is seeded once per day.
/// </summary>
public sealed class HotelBot
{
    public const float Step = 1f / 30f;

    /// <summary>Frames between two decisions: a quick but human pace.</summary>
    public const int FramesPerDecision = 8;

    private readonly Hotel _hotel;
    private readonly BotSkill _skill;
    private readonly List<Guest> _guests = new();
    private readonly HashSet<Guest> _skipped = new();
    private int _wishCount;

    public HotelBot(Hotel hotel, BotSkill skill)
    {
        _hotel = hotel;
        _skill = skill;
    }

    /// <summary>Guests the bot leaves waiting for now, as a player who overlooks one; none when unset.</summary>
    public Predicate<Guest>? Overlook { get; set; }

    /// <summary>Taps made so far.</summary>
    public int Taps { get; private set; }

    /// <summary>One decision: at most one job's taps.</summary>
    public void Decide()
    {
        if (_skill == BotSkill.Idle || !_hotel.IsRunning) return;
        _guests.Clear();
        EngineRuntime.Current.Scenes.CollectObjectsOfType(_guests);
        _guests.RemoveAll(static g => g.SceneObject.IsDestroyPending);

        if (NeedsCleaner() && !_hotel.IsCleanerSelected)
        {
            _hotel.SelectCleaner();
            return;
        }

        // Checkouts before everything: they end a visit and free a room.
        foreach (var wish in Priorities)
        {
            foreach (var guest in _guests)
            {
                if (guest.Wish != wish || !guest.IsWaitingForWishExecution || guest.IsQueued) continue;
                if (Overlook?.Invoke(guest) == true) continue;
                if (_skill == BotSkill.Half && Skip(guest)) continue;
                if (Serve(guest)) return;
            }
        }

        if (!_hotel.IsCleanerSelected) return;
        var rooms = _hotel.Rooms;
        for (int i = 0; i < rooms.Count; i++)
        {
            var room = rooms[i];
            if (room.IsDirty && !room.IsQueued && !room.AssignedGuest.IsAlive())
            {
                Tap(room);
                return;
            }
        }
        var items = _hotel.Items;
        for (int i = 0; i < items.Count; i++)
        {
            if (items[i] is Plant { IsFresh: false, IsQueued: false } plant)
            {
                Tap(plant);
                return;
            }
        }
    }

    private static readonly EGuestWishes[] Priorities =
    {
        EGuestWishes.WantCheckout, EGuestWishes.WantCheckin, EGuestWishes.WantBaggage, EGuestWishes.WantCoffee,
        EGuestWishes.WantSnack, EGuestWishes.WantWater, EGuestWishes.WantWifi, EGuestWishes.WantCocktail,
        EGuestWishes.WantIcecream, EGuestWishes.WantBuffetSweets, EGuestWishes.WantPiano, EGuestWishes.WantBoardGame,
        EGuestWishes.WantCleaning, EGuestWishes.WantRepairClothes, EGuestWishes.WantRepairNotebook,
        EGuestWishes.WantLinen, EGuestWishes.WantPlaid,
    };

    // A half-hearted player lets every other wish go (decided once per guest and wish).
    private bool Skip(Guest guest)
    {
        if (_skipped.Contains(guest)) return true;
        if (_wishCount++ % 2 == 1)
        {
            _skipped.Add(guest);
            guest.WishChanged += OnSkippedWishChanged;
            return true;
        }
        return false;
    }

    private void OnSkippedWishChanged(Guest guest, EGuestWishes old, EGuestWishes now)
    {
        guest.WishChanged -= OnSkippedWishChanged;
        _skipped.Remove(guest);
    }

    private bool Serve(Guest guest)
    {
        var wish = guest.Wish;
        if (wish.IsCleanerWish())
        {
            if (!_hotel.IsCleanerSelected) return false;
            Tap(guest);
            return true;
        }
        var station = _hotel.GetItemForWish(wish, guest);
        if (station == null) return false;
        switch (wish)
        {
            case EGuestWishes.WantCheckout:
                // The desk tap alone queues the checkout (the desk may still be marked for a check-in).
                Tap(station);
                return true;
            case EGuestWishes.WantPiano:
            case EGuestWishes.WantBoardGame:
                // The tap alone queues the switching; a switch item already queued is skipped.
                if (station.IsQueued) return false;
                Tap(station);
                return true;
            default:
                if (_hotel.SelectedWish != wish || !IsSelected(station)) Tap(station);
                Tap(guest);
                return true;
        }
    }

    private bool IsSelected(Item station) =>
        ReferenceEquals(_hotel.OutlinedItem, station) &&
        (station is BaggageCart ? _hotel.SelectedWorker is Bellboy : _hotel.SelectedWorker is Admin);

    private void Tap(Component target)
    {
        var clickable = target.GetComponent<Clickable>() ?? target.GetComponentInChildren<Clickable>(true);
        Taps++;
        if (clickable != null) clickable.OnPointerClick(null!);
        else _hotel.ItemOnClicked(target.SceneObject);
    }

    private bool NeedsCleaner()
    {
        var rooms = _hotel.Rooms;
        for (int i = 0; i < rooms.Count; i++)
            if (rooms[i].IsDirty) return true;
        var items = _hotel.Items;
        for (int i = 0; i < items.Count; i++)
            if (items[i] is Plant { IsFresh: false }) return true;
        foreach (var guest in _guests)
            if (guest.Wish.IsCleanerWish() && guest.IsWaitingForWishExecution) return true;
        return false;
    }
}

