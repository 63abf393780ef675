using System.Runtime.CompilerServices;
using System.Numerics;
using Engine;
using Engine.Tasks;

namespace Larkmoor.ActionStage;

/// <summary>What a worker does when it falls idle; it gives way as soon as any command is queued.</summary>
public abstract class ParkCommand : Command
{
    protected Command? _prevCommand;

    protected ParkCommand(Worker worker, Command? prevCommand) : base(worker) => _prevCommand = prevCommand;

    /// <summary>A reused command's job: parks after <paramref name="prevCommand"/>.</summary>
    internal ParkCommand After(Command? prevCommand)
    {
        _prevCommand = prevCommand;
        return this;
    }

    /// <summary>The command the worker ran before it fell idle, or null.</summary>
    public Command? PrevCommand => _prevCommand;

    public override bool IsCommandFailed(IEnumerable<Command> commandsQueue) => _worker.QueueCount > 0;

    public override void Cleanup() { }
}

/// <summary>
/// The idle administrator leaves any room she stands in, waits 5 seconds (holding an item fetched ahead of a guest)
/// and goes back to the desk empty-handed.
/// </summary>
public class ParkAdminCommand(Worker worker, Command? prevCommand) : ParkCommand(worker, prevCommand)
{
    public const float IdleSeconds = 5f;
    private const float DeskNearDistance = 1f;

    [AsyncMethodBuilder(typeof(PooledFlowBuilder))]
    protected override async ValueTask DoInternal(CancellationToken token)
    {
        if (_prevCommand is not ServeCommand { Guest: null }) _worker.Item = default;

        var room = _worker.GetInsideRoom();
        if (room != null && !await _worker.TryMoveTo(room.Transform.Position + 2f * room.Transform.Forward, token)) return;

        var desk = SceneObject.FindObjectOfType<CheckinTable>();
        if (desk != null && Vector3.Distance(_worker.Position, desk.AdminPosition.Position) > DeskNearDistance)
            _worker.Transform.Rotation = Quaternion.Identity;

        if (await FrameTask.Delay(IdleSeconds, ct: token).WasCanceled()) return;
        _worker.Item = default;
        if (desk != null) await _worker.TryMoveTo(desk.AdminPosition, token);
    }
}

/// <summary>The idle bellboy drops what he carries and walks to his default place, if the scene has one.</summary>
public class ParkBellboyCommand(Worker worker, Command? prevCommand) : ParkCommand(worker, prevCommand)
{
    [AsyncMethodBuilder(typeof(PooledFlowBuilder))]
    protected override async ValueTask DoInternal(CancellationToken token)
    {
        _worker.Item = default;
        var place = SceneObject.FindObjectOfType<BellboyDefaultPlace>();
        if (place == null) return;
        await _worker.TryMoveTo(place.Transform, token);
    }
}

/// <summary>The idle cleaner, when out of her room, waits 3 seconds in the hall and goes back in: parked again.</summary>
public class ParkCleanerCommand : ParkCommand
{
    public const float HallSeconds = 3f;
    private readonly Cleaner _cleaner;

    public ParkCleanerCommand(Worker worker, Command? prevCommand) : base(worker, prevCommand) =>
        _cleaner = CommandWalks.AsCleaner(worker, this);

    [AsyncMethodBuilder(typeof(PooledFlowBuilder))]
    protected override async ValueTask DoInternal(CancellationToken token)
    {
        _cleaner.Item = default;
        if (_cleaner.IsParked) return;
        if (!await _cleaner.TryMoveToHall(token)) return;
        if (await FrameTask.Delay(HallSeconds, ct: token).WasCanceled()) return;
        if (!await _cleaner.TryMoveToCleanerRoom(token)) return;
        _cleaner.IsParked = true;
    }
}
