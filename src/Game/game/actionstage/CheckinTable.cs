using System.Runtime.CompilerServices;
using Corvel.Audio;
using Corvel.UI.Bindings;
using Engine;
using Engine.Tasks;
using Larkmoor.Gdi;

namespace Larkmoor.ActionStage;

/// <summary>The reception desk: the admin's place, the guests' queue spots, the keys and the check-in and paid states.</summary>
public class CheckinTable : Item
{
    public enum EState { Idle = 0, Checkin = 1, Paid = 2 }

    /// <summary>How close another guest may stand before a queue spot counts as taken.</summary>
    public const float SpotTakenDistance = 1f;
    public const float DeskActionSeconds = 1f;

    private Transform? _adminPosition;
    private Transform[] _guestPositions = Array.Empty<Transform>();
    private AudioItem _checkinSFX;
    private AudioItem _checkoutSFX;
    private AudioItem _getKeysSFX;
    private EState _state;
    private readonly List<Transform> _freeSpots = new(8);
    // Sized for a full hotel, so the day's first guests at the desk grow nothing.
    private readonly List<Guest> _spotGuests = new(32);

    public Transform AdminPosition { get => _adminPosition ?? Transform; set => _adminPosition = value; }

    public Transform[] GuestPositions { get => _guestPositions; set => _guestPositions = value ?? Array.Empty<Transform>(); }

    public AudioItem CheckinSFX { get => _checkinSFX; set => _checkinSFX = value; }
    public AudioItem CheckoutSFX { get => _checkoutSFX; set => _checkoutSFX = value; }
    public AudioItem GetKeysSFX { get => _getKeysSFX; set => _getKeysSFX = value; }

    [Bindable]
    public EState State
    {
        get => _state;
        set
        {
            if (_state == value) return;
            _state = value;
            RebindProperty(nameof(State));
        }
    }

    /// <summary>
    /// The keys show while a room is free, except while check-in is armed at the queued desk and a guest waits
    /// for it (the admin then holds the keys).
    /// </summary>
    [Bindable]
    public bool IsKeysVisible
    {
        get
        {
            var hotel = _hotel;
            if (hotel == null) return true;
            bool anyFree = false;
            foreach (var room in hotel.Rooms)
            {
                if (!room.AssignedGuest.IsAlive()) { anyFree = true; break; }
            }
            if (!anyFree) return false;
            if (IsQueued && hotel.SelectedWish == EGuestWishes.WantCheckin && Command.IsAnyGuestWant(EGuestWishes.WantCheckin)) return false;
            return true;
        }
    }

    /// <summary>
    /// A queue spot with no active guest within a unit, drawn at random; any spot when all are taken. A desk
    /// without spots logs an error and sends the guest to the desk itself.
    /// </summary>
    public Transform GetGuestPosition()
    {
        if (_guestPositions.Length == 0)
        {
            Log.Error("[CheckinTable]-[GetGuestPosition] The desk " + SceneObject.Name + " has no guest positions", this);
            return Transform;
        }
        var guests = _spotGuests;
        EngineRuntime.Current.Scenes.CollectObjectsOfType(guests);
        _freeSpots.Clear();
        foreach (var spot in _guestPositions)
        {
            if (spot == null) continue;
            bool taken = false;
            var p = spot.Position;
            foreach (var guest in guests)
            {
                if (System.Numerics.Vector3.Distance(guest.Transform.Position, p) <= SpotTakenDistance) { taken = true; break; }
            }
            if (!taken) _freeSpots.Add(spot);
        }
        guests.Clear();
        if (_freeSpots.Count > 0) return _freeSpots[Rng.Range(0, _freeSpots.Count)];
        return _guestPositions[Rng.Range(0, _guestPositions.Length)];
    }

    [AsyncMethodBuilder(typeof(PooledFlowBuilder))]
    public async ValueTask Checkin()
    {
        if (_checkinSFX.HasValue) _checkinSFX.PlayOneShot(this);
        IsQueued = false;
        State = EState.Checkin;
        await FrameTask.Delay(DeskActionSeconds);
        State = EState.Idle;
    }

    [AsyncMethodBuilder(typeof(PooledFlowBuilder))]
    public async ValueTask Checkout()
    {
        _checkoutSFX.PlayOneShot(this);
        IsQueued = false;
        State = EState.Paid;
        await FrameTask.Delay(DeskActionSeconds);
        State = EState.Idle;
    }

    /// <summary>A leaving guest has arrived at the desk: it shows paid until the next check-in or checkout ends.</summary>
    public void SetPaidState()
    {
        if (_state == EState.Idle) State = EState.Paid;
    }

    public void GetKeys() => _getKeysSFX.PlayOneShot(this);
}
