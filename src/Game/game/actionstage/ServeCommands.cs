using System.Runtime.CompilerServices;
using Engine;
using Engine.Tasks;
using Larkmoor.Gdi;

namespace Larkmoor.ActionStage;

/// <summary>
/// The administrator brings a station's item to a guest, or, without a guest, fetches it ahead of the guest's tap
/// and holds it.
/// </summary>
public class ServeCommand : Command
{
    private EItem _serveItem;
    private EGuestWishes _guestWish;
    private readonly Admin _admin;

    public ServeCommand(Worker worker, Guest? guest, EItem serveItem, EGuestWishes guestWish, Hotel? hotel) : this(worker) =>
        For(guest, serveItem, guestWish, hotel);

    internal ServeCommand(Worker worker) : base(worker) =>
        _admin = worker as Admin ?? throw new ArgumentException("[ServeCommand] Only the administrator serves", nameof(worker));

    /// <summary>A reused command's job: marks the guest and finds the station.</summary>
    internal ServeCommand For(Guest? guest, EItem serveItem, EGuestWishes guestWish, Hotel? hotel)
    {
        Guest = guest;
        _serveItem = serveItem;
        _guestWish = guestWish;
        if (guest != null) guest.IsQueued = true;
        HotelItem = (hotel ?? _hotel)?.GetItemForWish(guestWish, guest) as ServeItem;
        return this;
    }

    /// <summary>The guest to serve; null for a fetch ahead of the guest.</summary>
    public Guest? Guest { get; private set; }

    /// <summary>The station that makes the item.</summary>
    public ServeItem? HotelItem { get; private set; }

    public EItem ServeItem => _serveItem;

    [AsyncMethodBuilder(typeof(PooledFlowBuilder))]
    protected override async ValueTask DoInternal(CancellationToken token)
    {
        var station = HotelItem;
        if (_admin.Item.Type == _serveItem)
        {
            if (station != null) station.IsQueued = false;
        }
        else
        {
            if (station == null)
                throw new InvalidOperationException(string.Format("[ServeCommand] No station serves {0} for {1}", _guestWish, _serveItem));
            _admin.Item = default;
            if (!await _admin.TryMoveTo(station.GetOperationTransform(), token)) return;
            station.IsQueued = false;
            _admin.IsInteractingWithObject = true;
            try
            {
                var made = await station.TryMake(token);
                if (made == null) return;
                _admin.Item = made.Value;
            }
            finally
            {
                _admin.IsInteractingWithObject = false;
            }
        }

        var guest = Guest;
        if (guest == null) return;

        var room = guest.GetInsideRoom();
        bool walked = room != null
            ? await _admin.TryMoveTo(room.WorkerPosition, token)
            : await _admin.TryMoveTo(guest.Position, token, 1f);
        if (!walked) return;

        _admin.IsGivingItem = true;
        try
        {
            await guest.TakeItem(_admin.Item);
        }
        finally
        {
            _admin.IsGivingItem = false;
        }
    }

    /// <summary>With a guest: its wish moved on. Without: another command waits behind this fetch.</summary>
    public override bool IsCommandFailed(IEnumerable<Command> commandsQueue)
    {
        var guest = Guest;
        if (guest != null) return guest.Wish != _guestWish;
        return !CommandWalks.IsLast(this, commandsQueue);
    }

    public override void Cleanup()
    {
        if (HotelItem != null) HotelItem.IsQueued = false;
        if (Guest != null) Guest.IsQueued = false;
    }
}

/// <summary>The administrator switches on the piano or the board game for the guests who want it.</summary>
public class EnableItemCommand : Command
{
    private EGuestWishes _enableItemWish;
    private readonly Admin _admin;

    public EnableItemCommand(Worker worker, SwitchItem item, EGuestWishes wish) : this(worker) => For(item, wish);

    internal EnableItemCommand(Worker worker) : base(worker) =>
        _admin = worker as Admin ?? throw new ArgumentException("[EnableItemCommand] Only the administrator switches items on", nameof(worker));

    /// <summary>A reused command's job: marks the item.</summary>
    internal EnableItemCommand For(SwitchItem item, EGuestWishes wish)
    {
        Item = item ?? throw new ArgumentNullException(nameof(item));
        _enableItemWish = wish;
        item.IsQueued = true;
        return this;
    }

    /// <summary>The piano or the board game.</summary>
    public SwitchItem Item { get; private set; } = null!;

    [AsyncMethodBuilder(typeof(PooledFlowBuilder))]
    protected override async ValueTask DoInternal(CancellationToken token)
    {
        _admin.Item = default;
        if (!(Item.WorkTimer > 0f))
        {
            bool walked = Item.OperationTransform != null
                ? await _admin.TryMoveTo(Item.OperationTransform, token)
                : await _admin.TryMoveTo(Item.Transform.Position, token);
            if (!walked) return;
        }
        Item.IsQueued = false;
        _admin.IsInteractingWithObject = true;
        try
        {
            await Item.TurnOn();
        }
        finally
        {
            _admin.IsInteractingWithObject = false;
        }
    }

    public override bool IsCommandFailed(IEnumerable<Command> commandsQueue) => !IsAnyGuestWant(_enableItemWish);

    public override void Cleanup() => Item.IsQueued = false;
}
