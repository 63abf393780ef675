/*
 * Checks how a hotel's stations and the day's extra wishes become the list a guest chooses from,
 * and how ChooseNextWish narrows that list. Most tests arrange stations in a HotelFixture, set the
 * day's wishes, bind, and question an idle guest directly without playing a visit. Others adds
 * guests with wishes of their own, which feed the rule that drops the commonest wish. Since
 * choices are random, results are gathered over many draws and compared as sets or ranges; the
 * last test plays whole visits to count wishes.
 */
using Engine;
using Larkmoor.ActionStage;
using Larkmoor.Gdi;
using Larkmoor.Tests;
using static Larkmoor.Gdi.EGuestWishes;

namespace Game.Tests.ActionStage;

/// <summary>Which wishes a hotel offers its guests, and which of them a guest may choose next.</summary>
public sealed class GuestWishTests
{
    [Fact]
    public void The_offered_wishes_follow_the_fixed_station_order_then_the_days_extra_wishes_without_duplicates()
    {
        // Created in a scrambled order, one of them twice.
        Type[] stations = { typeof(Buffet), typeof(CoffeeMachine), typeof(WifiRouter), typeof(Piano), typeof(SnackStation),
            typeof(Icecream), typeof(BoardGame), typeof(CocktailBar), typeof(WaterCooler), typeof(CoffeeMachine) };
        // Ten stations of nine types are created, so the second coffee machine must not add a
        // second coffee wish.
        using var f = new HotelFixture(build: x =>
        {
            foreach (var t in stations) HotelItems.Station(x, t, active: true);
        });
        // WantCoffee is already offered by a station, so it keeps its station place and is not
        // repeated among the extras: nine station wishes plus three new extras make twelve.
        GuestKit.SetWishes(f.Day, 1, 1, extra: [WantCleaning, WantPlaid, WantCoffee, WantRepairClothes]);
        f.Bind();
        var guest = GuestKit.Idle(f);

        Assert.Equal([WantWifi, WantWater, WantSnack, WantCocktail, WantBoardGame, WantPiano, WantCoffee, WantIcecream,
            WantBuffetSweets, WantCleaning, WantPlaid, WantRepairClothes], guest.Wishes);
        Assert.Equal(guest.Wishes, guest.GetWishesList());
    }

    [Fact]
    public void Inactive_stations_offer_nothing_and_a_day_without_extras_offers_only_its_stations()
    {
        using var f = new HotelFixture(build: x =>
        {
            HotelItems.Station(x, typeof(SnackStation), active: false);
            HotelItems.Station(x, typeof(WaterCooler), active: true);
        });
        GuestKit.SetWishes(f.Day, 1, 1);
        f.Bind();
        Assert.Equal([WantWater], GuestKit.Idle(f).Wishes);
    }

    /// <summary>
    /// Public because the public theory method takes it as a parameter.
    /// </summary>
    public enum Scene { Plain, BoardGameWorks, ChairsTaken, PianoPlays, OthersWantCoffeeAndSnack, OthersWantCoffee }

    // Offered: coffee, snack, water, board game, piano (station order: water, snack, board game, piano, coffee).
    [Theory]
    [InlineData(Scene.Plain, (EGuestWishes)0, "WantWater WantSnack WantBoardGame WantPiano WantCoffee")]
    [InlineData(Scene.Plain, WantSnack, "WantWater WantBoardGame WantPiano WantCoffee")]
    [InlineData(Scene.BoardGameWorks, WantCoffee, "WantWater WantSnack WantPiano")]
    [InlineData(Scene.ChairsTaken, WantCoffee, "WantWater WantSnack WantPiano")]
    [InlineData(Scene.PianoPlays, WantCoffee, "WantWater WantSnack WantBoardGame")]
    // Coffee and snacks are each wanted twice, coffee first: the tie goes to snacks, which are dropped.
    [InlineData(Scene.OthersWantCoffeeAndSnack, WantPiano, "WantWater WantBoardGame WantCoffee")]
    [InlineData(Scene.OthersWantCoffee, WantPiano, "WantWater WantSnack WantBoardGame")]
    public void The_next_wish_is_drawn_from_the_offered_ones_less_the_excluded(Scene scene, EGuestWishes previous, string expected)
    {
        // Filled in by the build callback below, which has to run before the scene switch uses
        // them.
        Piano piano = null!;
        BoardGame boardGame = null!;
        var chairs = new List<BoardGameChair>();
        using var f = new HotelFixture(build: x =>
        {
            foreach (var t in new[] { typeof(CoffeeMachine), typeof(SnackStation), typeof(WaterCooler) }) HotelItems.Station(x, t, active: true);
            boardGame = x.Add("Board game", new BoardGame());
            piano = x.Add("Piano", new Piano());
            for (int i = 0; i < 2; i++) chairs.Add(x.Add("Chair" + i, new BoardGameChair()));
        });
        GuestKit.SetWishes(f.Day, 1, 1);
        f.Bind();
        var guest = GuestKit.Idle(f);
        switch (scene)
        {
            case Scene.BoardGameWorks: _ = boardGame.TurnOn(); break;
            case Scene.PianoPlays: _ = piano.TurnOn(); break;
            // Both chairs are taken, which rules out the board game although it is not running.
            // The sitters are idle guests and voice no wish that could affect the draw.
            case Scene.ChairsTaken: foreach (var c in chairs) c.OccupiedBy = GuestKit.Idle(f, "Sitter"); break;
            case Scene.OthersWantCoffeeAndSnack: Others(f, WantCoffee, WantSnack, WantCoffee, WantSnack); break;
            case Scene.OthersWantCoffee: Others(f, WantCoffee); break;
        }
        f.Step();

        var chosen = new HashSet<EGuestWishes>();
        // The same previous wish is passed on each draw, so the exclusions stay put. With at most
        // five candidates drawn evenly, 300 draws leave practically no chance of missing one.
        for (int i = 0; i < 300; i++) chosen.Add(guest.ChooseNextWish(previous).Wish);

        // A HashSet promises no order, so the chosen wishes are listed in the order the guest
        // offers them.
        Assert.Equal(expected, string.Join(" ", guest.Wishes.Where(chosen.Contains)));
        // The line above looks only at offered wishes and would hide a chosen one from outside the
        // list, such as 0; comparing the counts exposes it.
        Assert.Equal(chosen.Count, expected.Split(' ').Length);
    }

    [Fact]
    public void With_a_single_candidate_the_other_guests_wishes_are_not_consulted()
    {
        using var f = new HotelFixture(build: x =>
        {
            HotelItems.Station(x, typeof(CoffeeMachine), active: true);
            HotelItems.Station(x, typeof(SnackStation), active: true);
        });
        GuestKit.SetWishes(f.Day, 1, 1);
        f.Bind();
        var guest = GuestKit.Idle(f);
        // Two guests want coffee, which would normally drop it. Excluding the previous snack
        // leaves coffee as the sole candidate, so it must still be chosen every time.
        Others(f, WantCoffee, WantCoffee);
        for (int i = 0; i < 20; i++) Assert.Equal(WantCoffee, guest.ChooseNextWish(WantSnack).Wish);
    }

    [Fact]
    public void A_guest_with_nothing_left_to_choose_gets_no_wish_and_a_warning()
    {
        using var f = new HotelFixture(build: x => x.Add("Piano", new Piano()));
        GuestKit.SetWishes(f.Day, 1, 1);
        f.Bind();
        var guest = GuestKit.Idle(f);
        using var log = new LogRecorder();
        // Set beforehand so that the test can tell a choice that clears the flag from one that
        // leaves it alone.
        guest.IsQueued = true;
        Assert.Equal(((EGuestWishes)0, false), guest.ChooseNextWish(WantPiano));
        Assert.Single(log.Of(LogLevel.Warning));
        // A real choice clears the queued flag; no choice leaves it.
        Assert.True(guest.IsQueued);
        // A previous wish of 0 excludes nothing, so the piano becomes available again.
        Assert.Equal(WantPiano, guest.ChooseNextWish(0).Wish);
        Assert.False(guest.IsQueued);
    }

    [Fact]
    public void About_half_the_served_wishes_may_be_waited_for_in_the_hall()
    {
        using var f = new HotelFixture(build: x => HotelItems.Station(x, typeof(CoffeeMachine), active: true));
        GuestKit.SetWishes(f.Day, 1, 1);
        f.Bind();
        var guest = GuestKit.Idle(f);
        int inHall = Enumerable.Range(0, 400).Count(_ => guest.ChooseNextWish(0).InHall);
        // A fair draw gives about 200 of 400 with a standard deviation of 10, so the limits lie
        // six deviations out and chance alone should not fail the test.
        Assert.InRange(inHall, 140, 260);
    }

    /// <summary>
    /// For two coffees followed by two snacks the counts tie at 2, and snack wins because its first
    /// appearance comes later. In the alternating case snack appears first, so coffee wins. An
    /// empty scan gives 0.
    /// </summary>
    [Theory]
    [InlineData("", (EGuestWishes)0)]
    [InlineData("WantCoffee", WantCoffee)]
    [InlineData("WantCoffee WantSnack WantSnack", WantSnack)]
    [InlineData("WantCoffee WantCoffee WantSnack WantSnack", WantSnack)]
    [InlineData("WantSnack WantCoffee WantSnack WantCoffee", WantCoffee)]
    [InlineData("WantWater WantCoffee WantSnack", WantSnack)]
    [InlineData("WantCheckin WantCheckin WantCoffee", WantCheckin)]
    public void The_commonest_wish_wins_and_a_tie_goes_to_the_one_first_seen_last(string scan, EGuestWishes expected)
    {
        // Removing empty entries turns the empty text into an empty list; otherwise Enum.Parse
        // would throw on it.
        var wishes = scan.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(Enum.Parse<EGuestWishes>).ToList();
        Assert.Equal(expected, Guest.MostFrequent(wishes));
    }

    [Fact]
    public void The_wish_count_is_drawn_from_the_days_range_with_both_ends_included()
    {
        var counts = new Dictionary<int, int>();
        for (int seed = 0; seed < 60; seed++)
        {
            using var rig = new VisitRig(wishes: 0);
            // The rig starts with zero wishes, and the 0 to 2 range replaces that before the guest
            // is spawned. Linen is added because coffee cannot be chosen twice in a row, so with
            // coffee alone a count of 2 could not be reached.
            GuestKit.SetWishes(rig.F.Day, 0, 2, extra: WantLinen);
            var guest = rig.Spawn();
            int voiced = 0;
            guest.WishChanged += (_, _, n) => { if (n is WantCoffee or WantLinen) voiced++; };
            rig.F.StepUntil(() =>
            {
                if (guest.IsAlive() && guest.LikeTimer > 0f && !guest.IsQueued)
                {
                    // Each wait is answered at once, so the visit runs through to checkout. The
                    // item price of 1 plays no part in the count.
                    if (guest.Wish == WantCheckin) guest.AssignRoom(rig.Room);
                    else if (guest.Wish == WantCheckout) guest.UnassignRoom();
                    else if (guest.Wish == WantCoffee) _ = guest.TakeItem(new Worker.ItemData(EItem.Coffee, 0, 1));
                    else if (guest.Wish == WantLinen) guest.Item = new Worker.ItemData(EItem.Linen, 0, 1);
                    guest.IsQueued = true;
                }
                return !guest.IsAlive();
            }, 6000);
            counts[voiced] = counts.GetValueOrDefault(voiced) + 1;
        }
        Assert.Equal([0, 1, 2], counts.Keys.Order());
        // Three equally likely counts over 60 visits average 20 each; the wide limits allow for
        // chance while still catching a strongly lopsided draw.
        Assert.All(counts.Values, c => Assert.InRange(c, 8, 40));
    }

    /// <summary>
    /// Adds one guest per listed wish, in order, which matters because ties depend on which wish is
    /// seen first. State must be Wishes for a guest to be counted.
    /// </summary>
    private static void Others(HotelFixture f, params EGuestWishes[] wishes)
    {
        for (int i = 0; i < wishes.Length; i++)
        {
            var other = GuestKit.Idle(f, "Other" + i);
            other.State = Guest.EState.Wishes;
            other.Wish = wishes[i];
        }
        // Resting and arriving guests do not count.
        var resting = GuestKit.Idle(f, "Resting");
        resting.State = Guest.EState.Wishes;
        resting.Wish = RestInRoom;
        var arriving = GuestKit.Idle(f, "Arriving");
        // Acts as a decoy. If the resting and arriving guests counted, a single coffee would tie
        // with them at 1 and lose to a wish seen later, so coffee would wrongly stay available.
        arriving.Wish = WantBuffetSweets;
    }
}
