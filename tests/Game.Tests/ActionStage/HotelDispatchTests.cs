using System.Numerics;
using Engine;
using Engine.Navigation;
using Larkmoor.ActionStage;
using Larkmoor.Gdi;

namespace Game.Tests.ActionStage;

/// <summary>
/// A bound day (still before Run, so the workers only queue) with the desk, stations, switch items, the baggage
/// cart, a plant, two rooms, the three workers and guest markers whose wishes the test sets.
/// </summary>
public sealed class TapHotel : IDisposable
{
    public TapHotel(string guests)
    {
        F = new HotelFixture(build: x =>
        {
            HotelMobs.Floor(new NavRect(-16, -4, 16, 12));
            // stations carry an outline mark, as in the scene
            Taps["Desk"] = HotelItems.Station(x, typeof(CheckinTable), true).SceneObject;
            Taps["Coffee"] = HotelItems.Station(x, typeof(CoffeeMachine), true).SceneObject;
            Taps["Snack"] = HotelItems.Station(x, typeof(SnackStation), true).SceneObject;
            Taps["Piano"] = HotelItems.Station(x, typeof(Piano), true).SceneObject;
            Taps["Board"] = HotelItems.Station(x, typeof(BoardGame), true).SceneObject;
            Taps["Cart"] = HotelItems.Station(x, typeof(BaggageCart), true).SceneObject;
            Plant = x.Add("Plant", new Plant { FreshTime = new FloatRange(0, 0) });
            Taps["Plant"] = Plant.SceneObject;
            Taps["Decor"] = x.Add("Decor", new Decor()).SceneObject;
            Taps["none"] = new SceneObject("Bare wall");
            for (int i = 0; i < 2; i++)
            {
                Rooms.Add(HotelItems.Room(x, "Room" + i, 4 * i));
                Taps["Room" + i] = Rooms[i].SceneObject;
            }
            Admin = HotelMobs.Mob<Admin>("Admin", new Vector3(-6, 0, 1));
            Bellboy = HotelMobs.Mob<Bellboy>("Bellboy", new Vector3(-10, 0, 3));
            Cleaner = HotelMobs.Mob<Cleaner>("Cleaner", new Vector3(12, 0, -2));
            Taps["Admin"] = Admin.SceneObject;
        }, rooms: 0);
        F.Bind();
        var specs = guests.Length == 0 ? Array.Empty<string>() : guests.Split(',');
        for (int i = 0; i < specs.Length; i++) AddGuest("g" + i, specs[i]);
    }

    public HotelFixture F { get; }
    public Hotel Hotel => F.Hotel;
    public Dictionary<string, SceneObject> Taps { get; } = new();
    public List<Room> Rooms { get; } = new();
    public List<Guest> Guests { get; } = new();
    public Plant Plant { get; private set; } = null!;
    public Admin Admin { get; private set; } = null!;
    public Bellboy Bellboy { get; private set; } = null!;
    public Cleaner Cleaner { get; private set; } = null!;

    /// <summary>
    /// A guest by a spec: the wish without its "Want" ("Coffee"), then marks: "@" in its room (guest i in room i),
    /// "~" not waiting, "^" already queued, "!" leaving.
    /// </summary>
    public Guest AddGuest(string name, string spec)
    {
        var guest = F.Add(name, new Guest());
        string wish = spec.TrimEnd('@', '~', '^', '!');
        guest.Wish = Enum.Parse<EGuestWishes>("Want" + wish);
        guest.LikeTimer = spec.Contains('~') ? 0f : 3f;
        guest.IsQueued = spec.Contains('^');
        if (spec.Contains('@')) guest.AssignRoom(Rooms[Guests.Count]);
        if (spec.Contains('!')) guest.State = Guest.EState.Leaving;
        Taps[name] = guest.SceneObject;
        Guests.Add(guest);
        return guest;
    }

    public void Tap(string taps)
    {
        foreach (var t in taps.Split(',')) Hotel.ItemOnClicked(Taps[t]);
    }

    public static string Queue(Worker w) => string.Join(",", w.AllCommands.Select(c => c.GetType().Name.Replace("Command", "")));

    public void Dispose() => F.Dispose();
}

/// <summary>The tap dispatch: worker selection, the admin's and the bellboy's phase, then the cleaner's.</summary>
public sealed class HotelDispatchTests
{
    [Theory]
    // no station tapped yet: a guest tap selects nobody and queues nothing
    [InlineData("Coffee@", "g0", false, "", "", "", 0, "")]
    // a station arms its wish and fetches ahead; the guest tap then serves that guest
    [InlineData("Coffee@", "Coffee,g0", false, "Serve,Serve", "", "", 0, "Coffee")]
    [InlineData("Coffee@", "Coffee,Room0", false, "Serve,Serve", "", "", 0, "Coffee")]
    // nobody wants coffee: one miss, the admin is selected, nothing armed
    [InlineData("", "Coffee", false, "", "", "", 1, "")]
    [InlineData("Coffee^", "Coffee", false, "", "", "", 1, "")]
    [InlineData("Coffee~", "Coffee", false, "", "", "", 1, "")]
    // the desk tests checkout before check-in; with nobody waiting it sounds twice
    [InlineData("Checkout@,Checkin", "Desk", false, "Checkout", "", "", 0, "Checkout")]
    [InlineData("Checkin", "Desk", false, "", "", "", 0, "Checkin")]
    [InlineData("Checkin", "Desk,g0", false, "Checkin", "", "", 0, "Checkin")]
    [InlineData("", "Desk", false, "", "", "", 2, "")]
    // a guest whose wish is not the armed one: a miss, unless it is a cleaner wish
    [InlineData("Coffee,Snack", "Coffee,g1", false, "Serve", "", "", 1, "Coffee")]
    [InlineData("Coffee,RepairClothes", "Coffee,g1", false, "Serve", "", "", 0, "Coffee")]
    [InlineData("Coffee,RepairClothes", "Coffee,g1", true, "Serve", "", "RepairClothes", 0, "Coffee")]
    // switch items queue their switching and mark every waiting guest; they arm no wish
    [InlineData("Piano,Piano", "Piano", false, "EnableItem", "", "", 0, "")]
    [InlineData("Coffee", "Board", false, "", "", "", 1, "")]
    // the bellboy: the cart arms baggage (and still sounds the miss), the guest or its room gets the baggage
    [InlineData("Baggage@", "Cart,g0", false, "", "BringBaggage", "", 1, "Baggage")]
    [InlineData("Baggage@", "Cart,Room0", false, "", "BringBaggage", "", 1, "Baggage")]
    [InlineData("Baggage@!", "Cart,Room0", false, "", "BringBaggage", "", 1, "Baggage")]
    [InlineData("", "Cart", false, "", "", "", 1, "")]
    [InlineData("", "Cart,none", false, "", "", "", 2, "")]
    [InlineData("Baggage@", "Cart,Decor", false, "", "", "", 2, "Baggage")]
    // the cleaner, once out, takes cleaner wishes whatever worker is selected; parked she takes nothing
    [InlineData("Cleaning@", "g0", true, "", "", "CleanRoom", 0, "")]
    [InlineData("Cleaning@", "g0", false, "", "", "", 0, "")]
    [InlineData("Linen@", "Cart,Room0", true, "", "", "BringFromCleanerRoom", 2, "")]
    [InlineData("Plaid", "Coffee,g0", true, "", "", "BringFromCleanerRoom", 1, "")]
    [InlineData("", "Plant", true, "", "", "WaterPlant", 0, "")]
    [InlineData("", "Plant", false, "", "", "", 0, "")]
    public void A_tap_runs_the_workers_phase_then_the_cleaners(
        string guests, string taps, bool cleanerOut, string admin, string bellboy, string cleaner, int misses, string armed)
    {
        using var h = new TapHotel(guests);
        h.Cleaner.IsParked = !cleanerOut;

        h.Tap(taps);

        Assert.Equal(admin, TapHotel.Queue(h.Admin));
        Assert.Equal(bellboy, TapHotel.Queue(h.Bellboy));
        Assert.Equal(cleaner, TapHotel.Queue(h.Cleaner));
        Assert.Equal(misses, h.Hotel.MissSoundsPlayed);
        Assert.Equal(armed.Length == 0 ? (EGuestWishes)0 : Enum.Parse<EGuestWishes>("Want" + armed), h.Hotel.SelectedWish);
    }

    [Theory]
    [InlineData("Coffee", typeof(Admin))]
    [InlineData("Desk", typeof(Admin))]
    [InlineData("Piano", typeof(Admin))]
    [InlineData("Cart", typeof(Bellboy))]
    public void A_station_selects_its_worker_whether_or_not_anyone_wants_it(string tap, Type worker)
    {
        using var h = new TapHotel("");
        h.Tap(tap);
        Assert.IsType(worker, h.Hotel.SelectedWorker);
        // guests, rooms, plants and workers keep the selection
        foreach (var other in new[] { "Room0", "Plant", "Admin", "Decor", "none" })
        {
            h.Tap(other);
            Assert.IsType(worker, h.Hotel.SelectedWorker);
        }
    }

    [Fact]
    public void A_dirty_room_whose_guest_is_leaving_goes_to_the_cleaner_with_the_admin_selected()
    {
        using var h = new TapHotel("Coffee@!");
        h.Cleaner.IsParked = false;
        h.Rooms[0].MakeDirty();
        h.Tap("Coffee,Room0");
        Assert.Equal("Serve", TapHotel.Queue(h.Admin));
        Assert.Equal("CleanRoom", TapHotel.Queue(h.Cleaner));
    }

    [Fact]
    public void The_armed_station_is_outlined_and_queued_and_the_outline_moves_with_the_next_arming()
    {
        using var h = new TapHotel("Coffee,Snack,Checkin");
        var coffee = h.Taps["Coffee"].GetComponent<Item>()!;
        var snack = h.Taps["Snack"].GetComponent<Item>()!;
        var desk = h.Taps["Desk"].GetComponent<CheckinTable>()!;

        h.Tap("Coffee");
        Assert.Same(coffee, h.Hotel.OutlinedItem);
        Assert.True(coffee.IsQueued);
        Assert.Equal(Item.EOutlineMode.CurrentWish, coffee.IsOutlined);

        h.Tap("Snack");
        Assert.Same(snack, h.Hotel.OutlinedItem);
        Assert.Equal(Item.EOutlineMode.None, coffee.IsOutlined);
        Assert.Equal(Item.EOutlineMode.CurrentWish, snack.IsOutlined);

        // the desk's check-in opens the doors of the rooms without a guest
        h.Rooms[1].AssignedGuest = h.Guests[0];
        h.Tap("Desk");
        Assert.True(desk.IsQueued);
        Assert.True(HotelItems.IsDoorOpen(h.Rooms[0].Door!));
        Assert.False(HotelItems.IsDoorOpen(h.Rooms[1].Door!));
    }

    [Fact]
    public void A_switch_item_tap_marks_only_the_waiting_unqueued_guests_of_its_wish()
    {
        using var h = new TapHotel("Piano,Piano~,Coffee,BoardGame");
        h.Tap("Piano");
        Assert.Equal(new[] { true, false, false, false }, h.Guests.Select(g => g.IsQueued));
        Assert.Same(h.Taps["Piano"].GetComponent<Item>(), h.Hotel.OutlinedItem);
    }

    [Fact]
    public void The_cleaner_button_calls_a_parked_cleaner_out_once()
    {
        using var h = new TapHotel("");
        h.Hotel.SelectCleaner();
        Assert.Equal("MoveCleanerToHall", TapHotel.Queue(h.Cleaner));
        h.Cleaner.IsParked = false;
        h.Hotel.SelectCleaner();
        Assert.Equal("MoveCleanerToHall", TapHotel.Queue(h.Cleaner));
    }
}
