using Engine;
using Larkmoor.Gdi;

namespace Larkmoor.ActionStage;

/// <summary>The administrator: check-in and checkout at the desk, serving station items, switching items on.</summary>
public class Admin : Worker
{
    /// <summary>True while she hands an item to a guest.</summary>
    public bool IsGivingItem { get; set; }

    /// <summary>True while a station makes an item for her or while she switches an item on.</summary>
    public bool IsInteractingWithObject { get; set; }

    /// <summary>She starts the day at the desk's admin spot.</summary>
    protected override void Start()
    {
        base.Start();
        var desk = SceneObject.FindObjectOfType<CheckinTable>();
        if (desk == null) return;
        Warp(desk.AdminPosition.Position, desk.AdminPosition.Rotation);
    }

    public override Command GetParkingCommand(Command? prevCommand) =>
        RentCommand(static w => new ParkAdminCommand(w, null)).After(prevCommand);

    // A null guest fetches the item ahead of the guest's tap.
    public void ServeCoffee(Guest? guest) => Serve(guest, EItem.Coffee, EGuestWishes.WantCoffee);
    public void ServeSnack(Guest? guest) => Serve(guest, EItem.Snack, EGuestWishes.WantSnack);
    public void ServeWifiPassword(Guest? guest) => Serve(guest, EItem.WifiPassword, EGuestWishes.WantWifi);
    public void ServeWater(Guest? guest) => Serve(guest, EItem.Water, EGuestWishes.WantWater);
    public void ServeCocktail(Guest? guest) => Serve(guest, EItem.Cocktail, EGuestWishes.WantCocktail);
    public void ServeSweets(Guest? guest) => Serve(guest, EItem.Sweets, EGuestWishes.WantBuffetSweets);
    public void ServeIcecream(Guest? guest) => Serve(guest, EItem.Icecream, EGuestWishes.WantIcecream);

    public void EnableSwitchItem(SwitchItem item, EGuestWishes wish) => AddCommand(RentCommand(static w => new EnableItemCommand(w)).For(item, wish));

    public void Checkin(Guest guest) => AddCommand(RentCommand(static w => new CheckinCommand(w)).For(guest));

    public void Checkout(Guest guest) => AddCommand(RentCommand(static w => new CheckoutCommand(w)).For(guest));

    private void Serve(Guest? guest, EItem item, EGuestWishes wish) => AddCommand(RentCommand(static w => new ServeCommand(w)).For(guest, item, wish, _hotel));
}
