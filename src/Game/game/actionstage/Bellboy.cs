using Engine;

namespace Larkmoor.ActionStage;

/// <summary>The bellboy: brings forgotten baggage.</summary>
public class Bellboy : Worker
{
    public override Command GetParkingCommand(Command? prevCommand) =>
        RentCommand(static w => new ParkBellboyCommand(w, null)).After(prevCommand);

    public void BringBaggage(Guest guest) => AddCommand(RentCommand(static w => new BringBaggageCommand(w)).For(guest));
}

/// <summary>Where the idle bellboy stands.</summary>
public class BellboyDefaultPlace : Component
{
}
