using Corvel.UI.Bindings;
using Engine;

namespace Larkmoor.ActionStage;

/// <summary>Where the bellboy picks up missing baggage; its record prices the baggage.</summary>
public class BaggageCart : OperationItem
{
    /// <summary>Some guest misses baggage and the bellboy does not carry it yet.</summary>
    [Bindable]
    public bool IsShowBaggage
    {
        get
        {
            if (_bellboy != null && _bellboy.Item.Type == EItem.Baggage) return false;
            var guests = Guest.CollectGuests();
            bool missing = false;
            foreach (var guest in guests)
            {
                if (!guest.MissingBaggage) continue;
                missing = true;
                break;
            }
            guests.Clear();
            return missing;
        }
    }
}

/// <summary>The cleaner's cart: how fast she cleans.</summary>
public class CleanerCart : Item
{
    private float _cleaningPower = 1f;

    /// <summary>Dirt removed per second.</summary>
    public float CleaningPower { get => _cleaningPower; set => _cleaningPower = value; }
}

/// <summary>The cleaner's room, with the spot in the hall she goes to when sent out.</summary>
public class CleanerRoom : Component
{
    private Transform? _hallPoint;

    public Transform? HallPoint { get => _hallPoint; set => _hallPoint = value; }
}

/// <summary>A spot in the hall where a guest rests between wishes.</summary>
public class HallRestPoint : Item
{
    private Guest? _occupiedBy;

    /// <summary>The guest resting here, or none.</summary>
    public Guest? OccupiedBy { get => _occupiedBy; set => _occupiedBy = value; }
}

/// <summary>A seat: the guest walks to the stand point, then sits at the sit point.</summary>
public class SitRestPoint : HallRestPoint
{
    private Transform? _standPoint;
    private Transform? _sitPoint;

    public Transform StandPoint { get => _standPoint ?? Transform; set => _standPoint = value; }
    public Transform SitPoint { get => _sitPoint ?? Transform; set => _sitPoint = value; }
}

public class StandRestPoint : HallRestPoint { }

public class Chair : SitRestPoint { }
public class Chair1 : Chair { }
public class Chair2 : Chair { }
public class Chair3 : Chair { }
public class Chair4 : Chair { }
/// <summary>A seat at the board game; a board-game wish needs a free one.</summary>
public class BoardGameChair : Chair { }

public class BarChair : SitRestPoint { }
public class BarChair1 : BarChair { }
public class BarChair2 : BarChair { }
public class BarChair3 : BarChair { }
public class BarChair4 : BarChair { }

/// <summary>A decoration: never outlined. Its own subclasses keep upgrades from hiding other decorations.</summary>
public class BaseDecor : Item
{
    protected override void Awake()
    {
        base.Awake();
        DropOutline();
    }
}

public class Decor : BaseDecor { }
public class Decor1 : BaseDecor { }
public class Decor2 : BaseDecor { }
public class Decor3 : BaseDecor { }
public class Decor4 : BaseDecor { }
public class Decor5 : BaseDecor { }
public class Decor6 : BaseDecor { }
public class Decor7 : BaseDecor { }
public class Decor8 : BaseDecor { }
public class Decor9 : BaseDecor { }
public class Decor10 : BaseDecor { }
public class Decor11 : BaseDecor { }
public class Decor12 : BaseDecor { }
public class Decor13 : BaseDecor { }
public class Decor14 : BaseDecor { }
public class Decor15 : BaseDecor { }

/// <summary>Marks where guests appear and leave.</summary>
public class Exit : Component { }
