using System.Runtime.CompilerServices;
using Engine;
using Engine.Tasks;
using Larkmoor.Gdi;

namespace Larkmoor.ActionStage;

/// <summary>The cleaner cleans a dirty room, tapped itself or through its guest's cleaning wish.</summary>
public class CleanRoomCommand : Command
{
    private readonly Cleaner _cleaner;
    private Room? _room;
    // The guest whose wish queued the cleaning: its mark is released even if it has left the room meanwhile.
    private Guest? _guest;

    public CleanRoomCommand(Worker worker, Room room) : this(worker) => For(room);

    public CleanRoomCommand(Worker worker, Guest guest) : this(worker) => For(guest);

    internal CleanRoomCommand(Worker worker) : base(worker) => _cleaner = CommandWalks.AsCleaner(worker, this);

    /// <summary>A reused command's job: a tapped room, marked.</summary>
    internal CleanRoomCommand For(Room room)
    {
        _room = room ?? throw new ArgumentNullException(nameof(room));
        _guest = null;
        room.IsQueued = true;
        return this;
    }

    /// <summary>A reused command's job: the room of a guest who wants it cleaned; the guest is marked.</summary>
    internal CleanRoomCommand For(Guest guest)
    {
        _guest = guest ?? throw new ArgumentNullException(nameof(guest));
        _room = guest.AssignedRoom;
        guest.IsQueued = true;
        return this;
    }

    public Room? Room => _room;

    [AsyncMethodBuilder(typeof(PooledFlowBuilder))]
    protected override async ValueTask DoInternal(CancellationToken token)
    {
        var room = _room ?? throw new InvalidOperationException("[CleanRoomCommand] No room to clean");
        if (!await _cleaner.TryMoveTo(room.WorkerPosition, token)) return;
        _cleaner.IsCleaning = true;
        // Cancelled or not, the room ends clean; nothing follows.
        await room.TryClean(_cleaner.CleaningPower, token);
    }

    /// <summary>True once the room is clean (or when there was no room to clean).</summary>
    public override bool IsCommandFailed(IEnumerable<Command> commandsQueue) => _room == null || !_room.IsDirty;

    public override void Cleanup()
    {
        _cleaner.IsCleaning = false;
        if (_guest != null) _guest.IsQueued = false;
        if (_room == null) return;
        _room.IsQueued = false;
        var assigned = _room.AssignedGuest;
        if (assigned != null) assigned.IsQueued = false;
    }
}

/// <summary>The cleaner waters a wilting plant.</summary>
public class WaterPlantCommand : Command
{
    private readonly Cleaner _cleaner;

    public WaterPlantCommand(Worker worker, Plant plant) : this(worker) => For(plant);

    internal WaterPlantCommand(Worker worker) : base(worker) => _cleaner = CommandWalks.AsCleaner(worker, this);

    /// <summary>A reused command's job: marks the plant.</summary>
    internal WaterPlantCommand For(Plant plant)
    {
        Item = plant ?? throw new ArgumentNullException(nameof(plant));
        plant.IsQueued = true;
        return this;
    }

    public Plant Item { get; private set; } = null!;

    [AsyncMethodBuilder(typeof(PooledFlowBuilder))]
    protected override async ValueTask DoInternal(CancellationToken token)
    {
        if (!await _cleaner.TryMoveTo(Item.GetOperationTransform(), token)) return;
        _cleaner.IsWatering = true;
        try
        {
            await Item.Water();
        }
        finally
        {
            _cleaner.IsWatering = false;
        }
    }

    /// <summary>True while the plant is fresh.</summary>
    public override bool IsCommandFailed(IEnumerable<Command> commandsQueue) => Item.LifeTime < Item.CurrentFreshTime;

    public override void Cleanup() => Item.IsQueued = false;
}

/// <summary>
/// The cleaner takes a guest's broken item to her room, repairs it and brings it back to the guest's room, where the
/// guest pays the repair price.
/// </summary>
public abstract class RepairCommand : Command
{
    private readonly Cleaner _cleaner;
    private Guest _guest = null!;
    private Room? _room;

    // Made without a job: the caller sets it (a command made for reuse).
    protected RepairCommand(Worker worker) : base(worker) => _cleaner = CommandWalks.AsCleaner(worker, this);

    /// <summary>Takes the job for <paramref name="guest"/>: marks the guest.</summary>
    internal RepairCommand For(Guest guest)
    {
        _guest = guest ?? throw new ArgumentNullException(nameof(guest));
        _room = guest.AssignedRoom;
        guest.IsQueued = true;
        return this;
    }

    public Guest Guest => _guest;

    /// <summary>The broken item the guest holds.</summary>
    protected abstract EItem RepairedItem { get; }

    protected abstract EGuestWishes RepairWish { get; }

    protected abstract ushort RepairPrice { get; }

    [AsyncMethodBuilder(typeof(PooledFlowBuilder))]
    protected override async ValueTask DoInternal(CancellationToken token)
    {
        if (!await _cleaner.TryMoveTo(_guest.Position, token)) return;
        if (_guest.Item.Type != RepairedItem) return;
        _cleaner.Item = _guest.Item;
        _guest.Item = default;
        if (!await _cleaner.TryMoveToCleanerRoom(token)) return;
        if (await FrameTask.Delay(RepairSeconds(), ct: token).WasCanceled()) return;
        if (!await _cleaner.TryMoveTo(CommandWalks.RoomOf(_guest, this).WorkerPosition, token)) return;
        _guest.Item = new Worker.ItemData(_cleaner.Item.Type, 0, RepairPrice);
    }

    private float RepairSeconds()
    {
        float power = _cleaner.RepairPower;
        if (power > 0f && float.IsFinite(power)) return 1f / power;
        Log.Error(string.Format("[{0}] {1} has repair power {2}; the repair takes no time", GetType().Name, _cleaner.Name, power), _cleaner);
        return 0f;
    }

    public override bool IsCommandFailed(IEnumerable<Command> commandsQueue) => _guest.Wish != RepairWish;

    public override void Cleanup()
    {
        _cleaner.Item = default;
        if (_room != null) _room.IsQueued = false;
        _guest.IsQueued = false;
    }
}

/// <summary>Repairs a guest's clothes.</summary>
public class RepairClothesCommand : RepairCommand
{
    public RepairClothesCommand(Worker worker, Guest guest) : this(worker) => For(guest);

    internal RepairClothesCommand(Worker worker) : base(worker) { }

    protected override EItem RepairedItem => EItem.Clothes;
    protected override EGuestWishes RepairWish => EGuestWishes.WantRepairClothes;
    protected override ushort RepairPrice => _hotel?.RepairClothesPrice ?? 0;
}

/// <summary>Repairs a guest's notebook.</summary>
public class RepairNotebookCommand : RepairCommand
{
    public RepairNotebookCommand(Worker worker, Guest guest) : this(worker) => For(guest);

    internal RepairNotebookCommand(Worker worker) : base(worker) { }

    protected override EItem RepairedItem => EItem.Notebook;
    protected override EGuestWishes RepairWish => EGuestWishes.WantRepairNotebook;
    protected override ushort RepairPrice => _hotel?.RepairNotebookPrice ?? 0;
}

/// <summary>The cleaner fetches linen or a plaid from her room (unless she carries one) and brings it to the guest's room.</summary>
public class BringFromCleanerRoomCommand : Command
{
    private readonly Cleaner _cleaner;
    private Guest _guest = null!;
    private EItem _item;
    private EGuestWishes _wish;
    private Room? _room;

    public BringFromCleanerRoomCommand(Worker worker, Guest guest, EItem item, EGuestWishes wish) : this(worker) =>
        For(guest, item, wish);

    internal BringFromCleanerRoomCommand(Worker worker) : base(worker) => _cleaner = CommandWalks.AsCleaner(worker, this);

    /// <summary>A reused command's job: marks the guest.</summary>
    internal BringFromCleanerRoomCommand For(Guest guest, EItem item, EGuestWishes wish)
    {
        _guest = guest ?? throw new ArgumentNullException(nameof(guest));
        _item = item;
        _wish = wish;
        _room = guest.AssignedRoom;
        guest.IsQueued = true;
        return this;
    }

    public Guest Guest => _guest;

    /// <summary>The price the guest pays for a fetched item: the hotel's plaid or linen price, 0 for anything else.</summary>
    public ushort GetPrice(EItem item) => item switch
    {
        EItem.Plaid => _hotel?.PlaidPrice ?? 0,
        EItem.Linen => _hotel?.LinenPrice ?? 0,
        _ => 0,
    };

    [AsyncMethodBuilder(typeof(PooledFlowBuilder))]
    protected override async ValueTask DoInternal(CancellationToken token)
    {
        if (_cleaner.Item.Type != _item)
        {
            _cleaner.Item = default;
            if (!await _cleaner.TryMoveToCleanerRoom(token)) return;
            _cleaner.Item = new Worker.ItemData(_item, 0, GetPrice(_item));
        }
        if (!await _cleaner.TryMoveTo(CommandWalks.RoomOf(_guest, this).WorkerPosition, token)) return;
        _guest.Item = _cleaner.Item;
    }

    public override bool IsCommandFailed(IEnumerable<Command> commandsQueue) => _guest.Wish != _wish;

    public override void Cleanup()
    {
        _cleaner.Item = default;
        if (_room != null) _room.IsQueued = false;
        _guest.IsQueued = false;
    }
}

/// <summary>Calls the cleaner out of her room into the hall; from then the hotel sends her work.</summary>
public class MoveCleanerToHallCommand : Command
{
    private readonly Cleaner _cleaner;

    public MoveCleanerToHallCommand(Worker worker) : base(worker) => _cleaner = CommandWalks.AsCleaner(worker, this);

    [AsyncMethodBuilder(typeof(PooledFlowBuilder))]
    protected override async ValueTask DoInternal(CancellationToken token)
    {
        _cleaner.Item = default;
        _cleaner.IsParked = false;
        await _cleaner.TryMoveToHall(token);
    }

    /// <summary>True as soon as another command waits behind the call-out.</summary>
    public override bool IsCommandFailed(IEnumerable<Command> commandsQueue) => !CommandWalks.IsLast(this, commandsQueue);

    public override void Cleanup() { }
}
