/*
 * Checks how the hotel finds things: a free room, the station that serves a wish, a service price
 * and the stations to outline. Each test builds its scene through HotelFixture's build callback,
 * then in most cases calls Bind so the hotel picks up rooms and stations, and only then changes
 * guests or rooms. Step runs a frame where a result depends on one, as outlines do. Lookups that
 * find nothing return null, while a day with no active room or a price without its record throws.
 */
using Engine;
using Larkmoor.ActionStage;
using Larkmoor.Gdi;

namespace Game.Tests.ActionStage;

/// <summary>Free rooms, the station for a wish, service prices and the per-frame outline of wanted stations.</summary>
public sealed class HotelLookupTests
{
    /// <summary>
    /// Each state word sets up one room by position: "dirty" blocks it, "guest" occupies it, and
    /// "gone" occupies it with a guest who is then destroyed. A room whose guest is gone counts as
    /// free again, so "gone,free" yields both 0 and 1.
    /// </summary>
    [Theory]
    [InlineData("free,free,free", "0,1,2")]
    [InlineData("guest,free,dirty", "1")]
    [InlineData("guest,dirty,guest", "")]
    [InlineData("dirty,free,free", "1,2")]
    [InlineData("gone,free", "0,1")]
    public void A_free_room_is_one_of_the_clean_rooms_without_a_guest(string states, string expected)
    {
        var kinds = states.Split(',');
        var rooms = new List<Room>();
        using var f = new HotelFixture(build: x =>
        {
            for (int i = 0; i < kinds.Length; i++) rooms.Add(HotelItems.Room(x, "Room" + i, i * 4));
        }, rooms: 0);
        f.Bind();
        for (int i = 0; i < kinds.Length; i++)
        {
            if (kinds[i] == "dirty") rooms[i].MakeDirty();
            if (kinds[i] is "guest" or "gone") f.Add("Guest" + i, new Guest()).AssignRoom(rooms[i]);
            if (kinds[i] == "gone") EngineObject.Destroy(rooms[i].AssignedGuest!.SceneObject);
        }
        // A frame passes between destroying the "gone" guests and asking for rooms, so the lookup
        // sees the hotel after their removal.
        f.Step();

        var picked = new HashSet<int>();
        // One call returns just one of the free rooms, so the set of possible answers is collected
        // over many draws. With three equally likely rooms, missing one in 200 draws is
        // practically impossible. A null result is recorded as -1.
        for (int n = 0; n < 200; n++)
        {
            var room = f.Hotel.GetFreeRoom();
            if (room != null) picked.Add(rooms.IndexOf(room));
            else picked.Add(-1);
        }
        // An empty expectation becomes the set holding only -1, so null must be the sole answer.
        // In the other rows a single null among the draws would add -1 and fail the comparison.
        var want = expected.Length == 0 ? new HashSet<int> { -1 } : expected.Split(',').Select(int.Parse).ToHashSet();
        Assert.Equal(want, picked);
    }

    [Fact]
    public void Free_rooms_are_picked_about_equally_often()
    {
        var rooms = new List<Room>();
        using var f = new HotelFixture(build: x =>
        {
            for (int i = 0; i < 4; i++) rooms.Add(HotelItems.Room(x, "Room" + i, i * 4));
        }, rooms: 0);
        f.Bind();
        var counts = new int[4];
        // A null room would give index -1 and throw here, so the loop also demands a room on each
        // draw.
        for (int n = 0; n < 4000; n++) counts[rooms.IndexOf(f.Hotel.GetFreeRoom()!)]++;
        // The mean is 1000 per room with a standard deviation of about 27, so a margin of 150 lets
        // a fair random pick pass reliably while a clear bias fails.
        Assert.All(counts, c => Assert.InRange(c, 850, 1150));
    }

    [Theory]
    [InlineData(EGuestWishes.WantCheckin, typeof(CheckinTable))]
    [InlineData(EGuestWishes.WantCheckout, typeof(CheckinTable))]
    [InlineData(EGuestWishes.WantSnack, typeof(SnackStation))]
    [InlineData(EGuestWishes.WantWifi, typeof(WifiRouter))]
    [InlineData(EGuestWishes.WantBaggage, typeof(BaggageCart))]
    [InlineData(EGuestWishes.WantCocktail, typeof(CocktailBar))]
    [InlineData(EGuestWishes.WantCoffee, typeof(CoffeeMachine))]
    [InlineData(EGuestWishes.WantPiano, typeof(Piano))]
    [InlineData(EGuestWishes.WantWater, typeof(WaterCooler))]
    [InlineData(EGuestWishes.WantBoardGame, typeof(BoardGame))]
    [InlineData(EGuestWishes.WantIcecream, typeof(Icecream))]
    [InlineData(EGuestWishes.WantBuffetSweets, typeof(Buffet))]
    public void Each_wish_is_served_by_the_active_station_of_its_kind(EGuestWishes wish, Type station)
    {
        using var f = new HotelFixture(build: x =>
        {
            // All station types are active together, so the lookup has to choose by kind and
            // cannot pass by returning the only station there is. No guest is needed for these
            // wishes, hence the null argument.
            foreach (var type in HotelItems.StationTypes) HotelItems.Station(x, type, active: true);
        });
        f.Bind();
        Assert.IsType(station, f.Hotel.GetItemForWish(wish, null));
    }

    [Fact]
    public void A_missing_or_inactive_station_serves_nothing_and_cleaning_is_served_by_the_guests_room()
    {
        Room room = null!;
        using var f = new HotelFixture(build: x =>
        {
            room = HotelItems.Room(x, "Room", 0);
            HotelItems.Station(x, typeof(CoffeeMachine), active: false);
        }, rooms: 0);
        f.Bind();
        var guest = f.Add("Guest", new Guest());

        // Three different reasons lead to null: the coffee machine exists but is inactive,
        // RestInRoom has no station, and cleaning depends on a room this guest does not have yet.
        Assert.Null(f.Hotel.GetItemForWish(EGuestWishes.WantCoffee, guest));
        Assert.Null(f.Hotel.GetItemForWish(EGuestWishes.RestInRoom, guest));
        Assert.Null(f.Hotel.GetItemForWish(EGuestWishes.WantCleaning, guest));
        guest.AssignRoom(room);
        // The same cleaning wish now resolves through the guest's AssignedRoom, not through a
        // station, so the answer changes as soon as the link is made.
        Assert.Same(room, f.Hotel.GetItemForWish(EGuestWishes.WantCleaning, guest));
        Assert.Equal(new[] { room }, f.Hotel.Rooms);
    }

    [Fact]
    public void A_day_without_an_active_room_cannot_be_bound()
    {
        using var f = new HotelFixture(rooms: 0);
        var e = Assert.Throws<InvalidOperationException>(() => f.Bind());
        Assert.Equal("[Hotel]-[InitMatch] Zero rooms found, guest spawn is not possible, match init failed", e.Message);
    }

    [Fact]
    public void Prices_are_read_from_the_service_records_and_a_missing_record_is_an_error()
    {
        using var f = new HotelFixture();
        Assert.Equal(HotelFixture.CheckinCost, f.Hotel.CheckinPrice);
        Assert.Equal(HotelFixture.CheckoutCost, f.Hotel.CheckoutPrice);
        // The fixture's data has no cleaning record, and the getter throws instead of returning a
        // price of zero that would make the service free.
        Assert.Throws<InvalidOperationException>(() => f.Hotel.CleaningPrice);
    }

    [Fact]
    public void Stations_a_waiting_guest_wants_are_outlined_and_lose_the_outline_when_nobody_waits()
    {
        Item coffee = null!, snack = null!;
        Guest guest = null!;
        using var f = new HotelFixture(build: x =>
        {
            coffee = HotelItems.Station(x, typeof(CoffeeMachine), active: true);
            snack = HotelItems.Station(x, typeof(SnackStation), active: true);
            guest = x.Add("Guest", new Guest());
        });
        f.Bind();
        // A wish alone outlines nothing. The guest counts as waiting only once LikeTimer is above
        // zero, which the next step sets.
        guest.Wish = EGuestWishes.WantCoffee;
        f.Step();
        Assert.Equal(Item.EOutlineMode.None, coffee.IsOutlined);

        guest.LikeTimer = 0.5f;
        f.Step();
        Assert.Equal((Item.EOutlineMode.NewWish, Item.EOutlineMode.None), (coffee.IsOutlined, snack.IsOutlined));

        // The per-frame pass must not downgrade a station already marked CurrentWish to NewWish
        // while a guest still wants it.
        coffee.EnableOutline(Item.EOutlineMode.CurrentWish);
        f.Step();
        Assert.Equal(Item.EOutlineMode.CurrentWish, coffee.IsOutlined);

        // When the wish moves on, the coffee machine loses its outline although it was
        // CurrentWish, and the snack station gains NewWish in the same frame.
        guest.Wish = EGuestWishes.WantSnack;
        f.Step();
        Assert.Equal((Item.EOutlineMode.None, Item.EOutlineMode.NewWish), (coffee.IsOutlined, snack.IsOutlined));

        guest.LikeTimer = 0;
        f.Step();
        Assert.Equal(Item.EOutlineMode.None, snack.IsOutlined);
    }

    [Fact]
    public void Room_assignment_links_both_ways_and_refuses_a_second_link()
    {
        Room a = null!, b = null!;
        using var f = new HotelFixture(build: x =>
        {
            a = HotelItems.Room(x, "A", 0);
            b = HotelItems.Room(x, "B", 4);
        }, rooms: 0);
        var g1 = f.Add("G1", new Guest());
        var g2 = f.Add("G2", new Guest());

        g1.AssignRoom(a);
        Assert.Equal((a, g1), (g1.AssignedRoom, a.AssignedGuest));
        // Each refusal has its own exception type, and Assert.Throws accepts only the exact type:
        // the guest already has a room, the room already has a guest, or the room is null.
        Assert.Throws<InvalidOperationException>(() => g1.AssignRoom(b));
        Assert.Throws<ArgumentException>(() => g2.AssignRoom(a));
        Assert.Throws<ArgumentNullException>(() => g2.AssignRoom(null!));

        g1.UnassignRoom();
        // Unassigning from the guest's side must clear the room's side too, otherwise the room
        // would stay occupied. A second unassign has no link to remove and throws.
        Assert.Equal((null, null), (g1.AssignedRoom, a.AssignedGuest));
        Assert.Throws<InvalidOperationException>(() => g1.UnassignRoom());
    }
}
