using Engine;

namespace Larkmoor.ActionStage;

/// <summary>The bellboy: brings forgotten baggage.</summary>
public class Bellboy : Worker
{
    public override Command GetParkingCommand(Command? prevCommand) => new ParkBellboyCommand(this, prevCommand);

    public void BringBaggage(Guest guest) => AddCommand(new BringBaggageCommand(this, guest));
}

/// <summary>Where the idle bellboy stands.</summary>
public class BellboyDefaultPlace : Component
{
}
