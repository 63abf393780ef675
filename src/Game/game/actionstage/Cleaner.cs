using Engine;
using Larkmoor.Gdi;

namespace Larkmoor.ActionStage;

/// <summary>The cleaner: rooms, plants, repairs, linen and plaids; she waits in her room while parked.</summary>
public class Cleaner : Worker
{
    private float _repairPower = 1f;
    private CleanerRoom? _cleanerRoom;
    private CleanerCart? _cart;

    /// <summary>A repair takes 1 / RepairPower seconds of game time.</summary>
    public float RepairPower { get => _repairPower; set => _repairPower = value; }

    public bool IsCleaning { get; set; }

    public bool IsWatering { get; set; }

    /// <summary>She is inside the cleaner room; the hotel sends her no work then.</summary>
    public bool IsParked { get; set; } = true;

    /// <summary>The cleaning power of the scene's cleaner cart, read anew each time.</summary>
    public float CleaningPower
    {
        get
        {
            if (!_cart.IsAlive()) _cart = SceneObject.FindObjectOfType<CleanerCart>();
            return _cart != null ? _cart.CleaningPower : 0f;
        }
    }

    protected override void Start()
    {
        base.Start();
        _cleanerRoom = SceneObject.FindObjectOfType<CleanerRoom>();
    }

    public override Command GetParkingCommand(Command? prevCommand) =>
        RentCommand(static w => new ParkCleanerCommand(w, null)).After(prevCommand);

    public override void HotelOnStateChanged(Hotel.EState oldState, Hotel.EState newState)
    {
        base.HotelOnStateChanged(oldState, newState);
        if (newState < Hotel.EState.Win) return;
        IsCleaning = false;
        IsWatering = false;
    }

    /// <summary>Walks into the cleaner room; false when cancelled.</summary>
    public ValueTask<bool> TryMoveToCleanerRoom(CancellationToken token) => TryMoveTo(CleanerRoomOrThrow().Transform.Position, token);

    /// <summary>Walks to the hall point in front of the cleaner room and takes its facing; false when cancelled.</summary>
    public ValueTask<bool> TryMoveToHall(CancellationToken token)
    {
        var room = CleanerRoomOrThrow();
        var hall = room.HallPoint ?? throw new InvalidOperationException("[Cleaner] The cleaner room " + room.Name + " has no hall point");
        return TryMoveTo(hall, token);
    }

    public void GoToHall() => AddCommand(RentCommand(static w => new MoveCleanerToHallCommand(w)));

    public void CleanRoom(Room room) => AddCommand(RentCommand(static w => new CleanRoomCommand(w)).For(room));

    public void CleanRoom(Guest guest) => AddCommand(RentCommand(static w => new CleanRoomCommand(w)).For(guest));

    public void WaterPlant(Plant plant) => AddCommand(RentCommand(static w => new WaterPlantCommand(w)).For(plant));

    public void RepairClothes(Guest guest) => AddCommand(RentCommand(static w => new RepairClothesCommand(w)).For(guest));

    public void RepairNotebook(Guest guest) => AddCommand(RentCommand(static w => new RepairNotebookCommand(w)).For(guest));

    public void BringLinen(Guest guest) => AddCommand(RentCommand(static w => new BringFromCleanerRoomCommand(w)).For(guest, EItem.Linen, EGuestWishes.WantLinen));

    public void BringPlaid(Guest guest) => AddCommand(RentCommand(static w => new BringFromCleanerRoomCommand(w)).For(guest, EItem.Plaid, EGuestWishes.WantPlaid));

    private CleanerRoom CleanerRoomOrThrow()
    {
        if (!_cleanerRoom.IsAlive()) _cleanerRoom = SceneObject.FindObjectOfType<CleanerRoom>();
        return _cleanerRoom ?? throw new InvalidOperationException("[Cleaner] The scene has no cleaner room");
    }
}
