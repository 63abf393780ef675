/*
 * Calls the entry points of Admin, Bellboy and Cleaner and looks at the command each one adds to
 * its worker's queue. The first test goes through the table in Entries by name and compares the
 * command type and the queued marks; the second checks item and wish of the serve commands.
 * WorkerHotel.Run is never called here, so the commands stay in the queue and can be inspected.
 */
using Larkmoor.ActionStage;
using Larkmoor.Gdi;

namespace Game.Tests.ActionStage;

/// <summary>Each worker entry point appends exactly one command of its kind and sets the marks its constructor owns.</summary>
public sealed class WorkerEntryTests
{
    /// <summary>
    /// The marks must be written in the order g, d, r, p, i, because the test joins them in that
    /// order and compares the text: "gd" matches, "dg" would not.
    /// </summary>
    public static TheoryData<string, Type, string> Entries => new()
    {
        // entry point, the command it appends, the marks set (g guest, d desk, r room, p plant, i piano)
        { "ServeCoffee", typeof(ServeCommand), "g" },
        { "ServeSnack", typeof(ServeCommand), "g" },
        { "ServeWifiPassword", typeof(ServeCommand), "g" },
        { "ServeWater", typeof(ServeCommand), "g" },
        { "ServeCocktail", typeof(ServeCommand), "g" },
        { "ServeSweets", typeof(ServeCommand), "g" },
        { "ServeIcecream", typeof(ServeCommand), "g" },
        { "ServeCoffee(no guest)", typeof(ServeCommand), "" },
        { "EnableSwitchItem", typeof(EnableItemCommand), "i" },
        { "Checkin", typeof(CheckinCommand), "gd" },
        { "Checkout", typeof(CheckoutCommand), "gd" },
        { "BringBaggage", typeof(BringBaggageCommand), "" },
        { "GoToHall", typeof(MoveCleanerToHallCommand), "" },
        { "CleanRoom(room)", typeof(CleanRoomCommand), "r" },
        { "CleanRoom(guest)", typeof(CleanRoomCommand), "g" },
        { "WaterPlant", typeof(WaterPlantCommand), "p" },
        { "RepairClothes", typeof(RepairClothesCommand), "g" },
        { "RepairNotebook", typeof(RepairNotebookCommand), "g" },
        { "BringLinen", typeof(BringFromCleanerRoomCommand), "g" },
        { "BringPlaid", typeof(BringFromCleanerRoomCommand), "g" },
    };

    [Theory]
    [MemberData(nameof(Entries))]
    public void An_entry_point_appends_one_command_and_sets_its_marks(string entry, Type command, string marks)
    {
        using var h = new WorkerHotel();
        // The same guest with a coffee wish serves all entries, even check-in and repairs, since
        // the test looks at queueing and not at whether the command could succeed.
        var guest = h.Guest("G", EGuestWishes.WantCoffee, h.Rooms[0]);
        // Names the worker whose queue should grow. Entries not listed fall to the administrator,
        // so a new row for the cleaner or the bellboy needs an arm here as well as a case below.
        Worker worker = entry switch
        {
            "BringBaggage" => h.Bellboy,
            "GoToHall" or "WaterPlant" or "RepairClothes" or "RepairNotebook" or "BringLinen" or "BringPlaid" => h.Cleaner,
            _ when entry.StartsWith("CleanRoom") => h.Cleaner,
            _ => h.Admin,
        };
        int before = worker.QueueCount;
        // An entry without a case would queue nothing and fail at the count check below.
        switch (entry)
        {
            case "ServeCoffee": h.Admin.ServeCoffee(guest); break;
            case "ServeSnack": h.Admin.ServeSnack(guest); break;
            case "ServeWifiPassword": h.Admin.ServeWifiPassword(guest); break;
            case "ServeWater": h.Admin.ServeWater(guest); break;
            case "ServeCocktail": h.Admin.ServeCocktail(guest); break;
            case "ServeSweets": h.Admin.ServeSweets(guest); break;
            case "ServeIcecream": h.Admin.ServeIcecream(guest); break;
            case "ServeCoffee(no guest)": h.Admin.ServeCoffee(null); break;
            case "EnableSwitchItem": h.Admin.EnableSwitchItem(h.Piano, EGuestWishes.WantPiano); break;
            case "Checkin": h.Admin.Checkin(guest); break;
            case "Checkout": h.Admin.Checkout(guest); break;
            case "BringBaggage": h.Bellboy.BringBaggage(guest); break;
            case "GoToHall": h.Cleaner.GoToHall(); break;
            // Uses the room nobody lives in, which is also the room read for the "r" mark. The
            // guest form marks the guest instead.
            case "CleanRoom(room)": h.Cleaner.CleanRoom(h.Rooms[1]); break;
            case "CleanRoom(guest)": h.Cleaner.CleanRoom(guest); break;
            case "WaterPlant": h.Cleaner.WaterPlant(h.Plant); break;
            case "RepairClothes": h.Cleaner.RepairClothes(guest); break;
            case "RepairNotebook": h.Cleaner.RepairNotebook(guest); break;
            case "BringLinen": h.Cleaner.BringLinen(guest); break;
            case "BringPlaid": h.Cleaner.BringPlaid(guest); break;
        }

        Assert.Equal(before + 1, worker.QueueCount);
        // New commands go to the end of the queue, so the last one is the one just added.
        var added = worker.AllCommands.Last();
        // IsType asks for exactly this type; a derived command would fail.
        Assert.IsType(command, added);
        Assert.Same(worker, added.Worker);
        var set = string.Concat(
            guest.IsQueued ? "g" : "", h.Desk.IsQueued ? "d" : "", h.Rooms[1].IsQueued ? "r" : "", h.Plant.IsQueued ? "p" : "", h.Piano.IsQueued ? "i" : "");
        Assert.Equal(marks, set);
    }

    [Theory]
    [InlineData("ServeCoffee", EItem.Coffee, EGuestWishes.WantCoffee)]
    [InlineData("ServeSnack", EItem.Snack, EGuestWishes.WantSnack)]
    [InlineData("ServeWifiPassword", EItem.WifiPassword, EGuestWishes.WantWifi)]
    [InlineData("ServeWater", EItem.Water, EGuestWishes.WantWater)]
    [InlineData("ServeCocktail", EItem.Cocktail, EGuestWishes.WantCocktail)]
    [InlineData("ServeSweets", EItem.Sweets, EGuestWishes.WantBuffetSweets)]
    [InlineData("ServeIcecream", EItem.Icecream, EGuestWishes.WantIcecream)]
    public void Each_serve_entry_point_brings_its_item_for_its_wish(string entry, EItem item, EGuestWishes wish)
    {
        using var h = new WorkerHotel();
        var guest = h.Guest("G", wish, h.Rooms[0]);
        // The method is found by its name alone, so it must stay public and without overloads; a
        // second overload would make GetMethod throw.
        typeof(Admin).GetMethod(entry)!.Invoke(h.Admin, new object?[] { guest });
        var serve = Assert.IsType<ServeCommand>(h.Admin.AllCommands.Last());
        Assert.Equal(item, serve.ServeItem);
        Assert.False(serve.IsCommandFailed(h.Admin.AllCommands));
        // The new wish must differ from the served one: coffee turns into snack and all others
        // turn into coffee. The queued command then counts as failed, because the guest no longer
        // wants what it brings.
        guest.Wish = wish == EGuestWishes.WantCoffee ? EGuestWishes.WantSnack : EGuestWishes.WantCoffee;
        Assert.True(serve.IsCommandFailed(h.Admin.AllCommands));
    }
}
