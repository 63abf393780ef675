using System.Runtime.CompilerServices;
using Engine;
using Larkmoor.Gdi;
using Engine.Tasks;

namespace Larkmoor.ActionStage;

/// <summary>A job of the administrator for one guest at the desk; it marks both while it waits.</summary>
public abstract class DeskCommand : Command
{
    protected Guest _guest = null!;
    private readonly EGuestWishes _wish;

    // Made without a job: the caller sets it (a command made for reuse).
    protected DeskCommand(Worker worker, EGuestWishes wish) : base(worker)
    {
        _wish = wish;
        CheckinTable = SceneObject.FindObjectOfType<CheckinTable>();
    }

    /// <summary>Takes the job for <paramref name="guest"/> (a reused command's too): marks the guest and the desk.</summary>
    internal DeskCommand For(Guest guest)
    {
        _guest = guest ?? throw new ArgumentNullException(nameof(guest));
        _guest.IsQueued = true;
        if (CheckinTable != null) CheckinTable.IsQueued = true;
        return this;
    }

    /// <summary>The scene's desk.</summary>
    public CheckinTable? CheckinTable { get; }

    public Guest Guest => _guest;

    /// <summary>The scene's desk, which the job needs.</summary>
    protected CheckinTable Desk => CheckinTable ?? throw new InvalidOperationException("[" + GetType().Name + "] The scene has no check-in desk");

    /// <summary>Drops her item and walks to the desk's admin spot; false when cancelled.</summary>
    protected ValueTask<bool> TryWalkToDesk(CancellationToken token)
    {
        var desk = Desk;
        _worker.Item = default;
        return _worker.TryMoveTo(desk.AdminPosition, token);
    }

    public override bool IsCommandFailed(IEnumerable<Command> commandsQueue) => _guest.Wish != _wish;

    public override void Cleanup()
    {
        if (CheckinTable != null) CheckinTable.IsQueued = false;
        _guest.IsQueued = false;
    }
}

/// <summary>The administrator checks a guest in at the desk and gives it a free clean room.</summary>
public class CheckinCommand : DeskCommand
{
    public CheckinCommand(Worker worker, Guest guest) : this(worker) => For(guest);

    internal CheckinCommand(Worker worker) : base(worker, EGuestWishes.WantCheckin) { }

    [AsyncMethodBuilder(typeof(PooledFlowBuilder))]
    protected override async ValueTask DoInternal(CancellationToken token)
    {
        if (!await TryWalkToDesk(token)) return;
        var desk = Desk;
        var hotel = _hotel ?? throw new InvalidOperationException("[CheckinCommand] No hotel");
        var room = hotel.GetFreeRoom();
        if (room == null) return;
        desk.IsQueued = false;
        _guest.AssignRoom(room);
        // The tap on the desk opened every free room's door; only the chosen one stays open.
        hotel.SetFreeRoomDoors(open: false);
        _guest.IsQueued = false;
        await desk.Checkin();
    }
}

/// <summary>The administrator checks a guest out at the desk and frees its room.</summary>
public class CheckoutCommand : DeskCommand
{
    public CheckoutCommand(Worker worker, Guest guest) : this(worker) => For(guest);

    internal CheckoutCommand(Worker worker) : base(worker, EGuestWishes.WantCheckout) { }

    [AsyncMethodBuilder(typeof(PooledFlowBuilder))]
    protected override async ValueTask DoInternal(CancellationToken token)
    {
        if (!await TryWalkToDesk(token)) return;
        var desk = Desk;
        _guest.UnassignRoom();
        _guest.IsQueued = false;
        await desk.Checkout();
    }
}

/// <summary>The bellboy takes baggage from the cart (unless he still carries some) to the guest's room.</summary>
public class BringBaggageCommand : Command
{
    private readonly BaggageCart? _baggage;
    private Guest _guest = null!;

    public BringBaggageCommand(Worker worker, Guest guest) : this(worker) => For(guest);

    internal BringBaggageCommand(Worker worker) : base(worker) => _baggage = SceneObject.FindObjectOfType<BaggageCart>();

    /// <summary>A reused command's job.</summary>
    internal BringBaggageCommand For(Guest guest)
    {
        _guest = guest ?? throw new ArgumentNullException(nameof(guest));
        return this;
    }

    public Guest Guest => _guest;

    [AsyncMethodBuilder(typeof(PooledFlowBuilder))]
    protected override async ValueTask DoInternal(CancellationToken token)
    {
        if (_worker.Item.Type != EItem.Baggage)
        {
            var cart = _baggage ?? throw new InvalidOperationException("[BringBaggageCommand] The scene has no baggage cart");
            if (!await _worker.TryMoveTo(cart.Transform.Position, token)) return;
            _worker.Item = cart.GetItemData(EItem.Baggage);
            cart.IsQueued = false;
        }
        if (!await _worker.TryMoveTo(CommandWalks.RoomOf(_guest, this).WorkerPosition, token)) return;
        if (_guest.Item.Type == EItem.Empty) _guest.Item = _worker.Item;
    }

    public override bool IsCommandFailed(IEnumerable<Command> commandsQueue) => _guest.Wish != EGuestWishes.WantBaggage;

    public override void Cleanup()
    {
        _guest.IsQueued = false;
        if (_baggage != null) _baggage.IsQueued = false;
    }
}

/// <summary>Small shared steps of the commands.</summary>
internal static class CommandWalks
{
    /// <summary>The guest's room now; a guest without one cannot be walked to.</summary>
    public static Room RoomOf(Guest guest, Command command) =>
        guest.AssignedRoom ?? throw new InvalidOperationException(string.Format("[{0}] {1} has no room", command.GetType().Name, guest.Name));

    public static Cleaner AsCleaner(Worker worker, Command command) =>
        worker as Cleaner ?? throw new ArgumentException(string.Format("[{0}] Only the cleaner does this job", command.GetType().Name), nameof(worker));

    /// <summary>True when <paramref name="command"/> is the last of the worker's commands (nothing waits behind it).</summary>
    public static bool IsLast(Command command, IEnumerable<Command> commandsQueue)
    {
        if (commandsQueue is IReadOnlyList<Command> list) return list.Count > 0 && list[list.Count - 1] == command;
        Command? last = null;
        foreach (var c in commandsQueue) last = c;
        return last == command;
    }
}
