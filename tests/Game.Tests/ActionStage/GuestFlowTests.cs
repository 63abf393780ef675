/*
 * Drives a guest's wish flows one at a time in a running hotel day. Day supplies a guest with a
 * room and four patience bands of 1 s each. A test starts a flow, which moves on only while the
 * fixture steps frames, then plays the worker by changing the guest's item or switching a device
 * on, or lets the patience run out. The outcome is read from the guest's likes and wish, the
 * hotel's money and the occupant of the seat. The last test instead measures that a burst of first
 * waits allocates no memory.
 */
using System.Numerics;
using Engine;
using Engine.Tasks;
using Larkmoor.ActionStage;
using static Larkmoor.ActionStage.Guest;
using static Larkmoor.Gdi.EGuestWishes;

namespace Game.Tests.ActionStage;

/// <summary>The wish flows one by one, on a guest without an agent (its walks end at once) in a running day.</summary>
public sealed class GuestFlowTests
{
    /// <summary>
    /// The caller owns the returned fixture and has to dispose it, which the tests do with "using
    /// var day = f". The build callback runs inside the fixture's constructor, so extra objects
    /// exist before the day is bound and run. The four bands add up to 4 s of patience.
    /// </summary>
    private static (HotelFixture F, Guest Guest) Day(Action<HotelFixture>? build = null)
    {
        var f = new HotelFixture(new DaySpec(LikeToMoneyMult: 0f, MaxLikes: 50), build);
        f.Bind();
        f.Run();
        var guest = GuestKit.Idle(f);
        GuestKit.Bands(guest, 1f, 1f, 1f, 1f);
        guest.AssignRoom(f.Rooms[0]);
        return (f, guest);
    }

    [Fact]
    public void A_repair_wish_keeps_the_band_of_the_moment_the_cleaner_takes_the_broken_thing()
    {
        var (f, guest) = Day();
        using var day = f;
        var flow = guest.WantRepairItem(WantRepairClothes, EItem.Clothes, CancellationToken.None).AsTask();
        // Item and wish are checked before any frame is stepped, so the flow has to set both
        // before its first wait.
        Assert.Equal((EItem.Clothes, WantRepairClothes), (guest.Item.Type, guest.Wish));
        f.Step(20);
        // Emptying the item stands for the cleaner taking it away. From here the band must stay at
        // the one reached after 20 frames.
        guest.Item = new Worker.ItemData(EItem.Empty, 0, 0);
        f.Step(400); // far past the whole patience
        Assert.Equal(ELike.DoubleLike, guest.WaitServiceLikeState);
        guest.Item = new Worker.ItemData(EItem.Clothes, 1, 6);
        GuestKit.Await(f, flow);
        // The frozen DoubleLike band gives 2 likes, and the returned item carries the price of 6
        // that is paid.
        Assert.Equal((2, 6), (guest.Likes, f.Hotel.RawMoney));
    }

    [Fact]
    public void A_broken_thing_that_never_comes_back_times_the_wish_out_after_twice_the_limit_and_the_guest_goes_on()
    {
        var (f, guest) = Day();
        using var day = f;
        using var log = new Larkmoor.Tests.LogRecorder();
        var flow = guest.WantRepairItem(WantRepairClothes, EItem.Clothes, CancellationToken.None).AsTask();
        f.Step(10);
        guest.Item = new Worker.ItemData(EItem.Empty, 0, 0);
        // The limit runs from the moment the thing is taken, not from the start of the wish, so
        // the clock is read here. Twice the 4 s patience would be only 8 s.
        float taken = Time.ScaledTime;
        GuestKit.Await(f, flow, 3000);
        // Patience is 4 s here, so the floor of 30 s applies.
        Assert.InRange(Time.ScaledTime - taken, 30f, 30.1f);
        Assert.Equal((-2, 0, RestInRoom), (guest.Likes, f.Hotel.RawMoney, guest.Wish));
        Assert.Single(log.Of(LogLevel.Warning), m => m.Contains("never got its Clothes back"));
    }

    [Fact]
    public void A_repair_wish_that_runs_out_costs_two_likes_and_pays_nothing()
    {
        var (f, guest) = Day();
        using var day = f;
        // Nobody touches the item, so the flow passes through all four bands while Await steps the
        // frames.
        GuestKit.Await(f, guest.WantRepairItem(WantRepairNotebook, EItem.Notebook, CancellationToken.None).AsTask());
        Assert.Equal((-2, 0, RestInRoom), (guest.Likes, f.Hotel.RawMoney, guest.Wish));
    }

    [Theory]
    [InlineData(false, 2)]
    [InlineData(true, -2)]
    public void A_bring_wish_settles_with_the_brought_items_price_or_times_out(bool timesOut, int likes)
    {
        var (f, guest) = Day();
        using var day = f;
        var flow = guest.WantBringSomethingFromCleanerRoom(WantPlaid, EItem.Plaid, CancellationToken.None).AsTask();
        Assert.Equal(WantPlaid, guest.Wish);
        if (!timesOut)
        {
            // A few frames keep the guest in its first band, so the delivery earns the full 2
            // likes and the price of 9. In the other case nothing arrives and the wait costs 2
            // likes.
            f.Step(5);
            guest.Item = new Worker.ItemData(EItem.Plaid, 0, 9);
        }
        GuestKit.Await(f, flow);
        Assert.Equal((likes, timesOut ? 0 : 9, RestInRoom), (guest.Likes, f.Hotel.RawMoney, guest.Wish));
    }

    [Fact]
    public void A_served_guest_in_the_hall_sits_on_a_free_seat_stays_a_moment_after_paying_then_leaves_it()
    {
        BarChair chair = null!;
        var (f, guest) = Day(x =>
        {
            var seat = x.Spot("Seat", new Vector3(2, 0, 1));
            var stand = x.Spot("Stand", new Vector3(2, 0, 0.5f));
            chair = x.Add("Bar chair", new BarChair { SitPoint = seat, StandPoint = stand });
        });
        using var day = f;
        var sits = new List<bool>();
        guest.SitStateChanged += sits.Add;

        var flow = guest.WantServe(WantCocktail, EItem.Cocktail, inHall: true, CancellationToken.None).AsTask();
        // The guest has no agent, so its walk ends at once and a few frames are enough for it to
        // be seated.
        f.Step(3);
        Assert.Equal((true, (SitRestPoint)chair, guest), (guest.IsSitting, guest.SitItem, chair.OccupiedBy));
        Assert.Equal(chair.SitPoint.Position, guest.Position);

        _ = guest.TakeItem(new Worker.ItemData(EItem.Cocktail, 0, 12));
        // The band going back to None marks the settlement. The stay on the seat is timed from
        // there, not from the handover of the drink.
        f.StepUntil(() => guest.WaitServiceLikeState == ELike.None, 10);
        float paid = Time.ScaledTime;
        f.StepUntil(() => !guest.IsSitting, 200);
        Assert.InRange(Time.ScaledTime - paid, 1f, 2.05f);
        GuestKit.Await(f, flow);
        Assert.Null(chair.OccupiedBy);
        // Exactly one change to sitting and one back shows that the guest did not get up and sit
        // down again while waiting.
        Assert.Equal([true, false], sits);
        Assert.Equal((2, 12, RestInRoom), (guest.Likes, f.Hotel.RawMoney, guest.Wish));
    }

    [Fact]
    public void With_no_free_rest_point_a_hall_wish_is_waited_for_in_the_room_and_a_timeout_leaves_at_once()
    {
        var (f, guest) = Day(x => x.Add("Taken", new StandRestPoint()));
        using var day = f;
        var other = GuestKit.Idle(f, "Other");
        // The only rest point is held by another living guest, so the search for a place finds
        // nothing.
        SceneObject.FindObjectOfType<StandRestPoint>()!.OccupiedBy = other;
        var start = guest.Position;

        float begun = Time.ScaledTime;
        GuestKit.Await(f, guest.WantServe(WantWater, EItem.Water, inHall: true, CancellationToken.None).AsTask());

        Assert.InRange(Time.ScaledTime - begun, 3.95f, 4.1f); // the whole patience, no stay afterwards
        Assert.Equal(start, guest.Position);
        Assert.False(guest.IsSitting);
        Assert.Equal(-2, guest.Likes);
    }

    [Fact]
    public void A_board_game_wish_takes_only_a_board_game_chair_and_waits_while_the_game_runs()
    {
        BoardGame game = null!;
        BoardGameChair gameChair = null!;
        var (f, guest) = Day(x =>
        {
            game = x.Add("Board game", new BoardGame { EnablingTime = 0.5f, WorkTime = 3f });
            // The ordinary bar chair is a decoy: it is free and added first, so a search that
            // ignored the kind of chair could pick it.
            x.Add("Bar chair", new BarChair());
            gameChair = x.Add("Game chair", new BoardGameChair());
        });
        using var day = f;
        var flow = guest.WantSwitchableItem(WantBoardGame, game, inHall: true, CancellationToken.None);
        f.Step(2);
        Assert.Same(gameChair, guest.SitItem);
        // The flag is set by hand to show that settling the wait clears it.
        guest.IsQueued = true;
        _ = game.TurnOn();
        f.StepUntil(() => guest.WaitServiceLikeState == ELike.None, 10);
        Assert.False(guest.IsQueued);
        Assert.Equal(RestInRoom, guest.Wish);
        // Settling the wish and ending the flow are separate moments: the guest is already paid
        // off but keeps its chair until the game switches itself off.
        Assert.False(flow.IsCompleted);
        f.StepUntil(() => flow.IsCompleted, 400);
        Assert.False(game.IsEnabled);
        Assert.Null(gameChair.OccupiedBy);
        Assert.Equal(2, guest.Likes);
    }

    [Fact]
    public void A_destroyed_guest_leaves_its_seat_claimed_and_others_treat_it_as_free()
    {
        BarChair chair = null!;
        var (f, guest) = Day(x => chair = x.Add("Bar chair", new BarChair()));
        using var day = f;
        // The flow gets the guest's own destroy token, so destroying the guest is what cancels it.
        var flow = guest.WantServe(WantCoffee, EItem.Coffee, inHall: true, guest.DestroyCancellationToken);
        f.Step(2);
        Assert.Same(guest, chair.OccupiedBy);
        f.Hotel.DestroyGuest(guest);
        f.Step(2);
        Assert.True(flow.IsCanceled);

        // Nothing in this test clears the chair's occupant, so the second guest can sit down only
        // if a destroyed occupant counts as none.
        var next = GuestKit.Idle(f, "Next");
        GuestKit.Bands(next, 1f, 1f, 1f, 1f);
        _ = next.WantServe(WantCoffee, EItem.Coffee, inHall: true, CancellationToken.None);
        f.Step(2);
        Assert.Same(next, chair.OccupiedBy);
    }

    /// <summary>
    /// Each name picks an arm of the switch in the test below. Baggage is the default arm, so a new
    /// name without its own arm would silently measure baggage again.
    /// </summary>
    public static TheoryData<string> Waits => new() { "serve", "repair", "cleaning", "switch item", "baggage" };

    // Each kind of wait a wish starts with: the wait's flow (a generic one closed over the wish's argument) and its
    // condition come from the day's reserve, so a burst of them the first time allocates nothing.
    [Theory]
    [MemberData(nameof(Waits))]
    public void A_burst_of_first_waits_of_one_kind_allocates_nothing(string wait)
    {
        const int Burst = 4;
        Piano piano = null!;
        using var f = new HotelFixture(new DaySpec(), x => piano = x.Add("Piano", new Piano { EnablingTime = 1, WorkTime = 5 }), rooms: Burst);
        f.Bind();
        f.Run();
        var guests = Enumerable.Range(0, Burst).Select(i => GuestKit.Idle(f, "Guest" + i, new Vector3(2 * i, 0, 3))).ToList();
        for (int i = 0; i < Burst; i++)
        {
            guests[i].AssignRoom(f.Rooms[i]);
            // Bands of 10 s keep every wait open through the few frames that are measured.
            GuestKit.Bands(guests[i], 10f, 10f, 10f, 10f);
        }
        Action<Exception> ignore = _ => { };
        // The frame waits and the observers of forgotten flows reach the burst with another flow.
        foreach (var guest in guests.Append(GuestKit.Idle(f, "Other"))) guest.TakeItem(default).Forget(ignore);
        // These frames give the warm-up flows time to finish, so that what they used is available
        // again when the burst begins.
        f.Step(150);

        // The token source is created before the first reading, so its own allocation is not
        // counted.
        using var end = new CancellationTokenSource();
        // The counter covers the current thread only, the one on which the flows are started and
        // the frames are stepped.
        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var guest in guests)
        {
            var flow = wait switch
            {
                "serve" => guest.WantServe(WantCoffee, EItem.Coffee, false, end.Token),
                "repair" => guest.WantRepairItem(WantRepairClothes, EItem.Clothes, end.Token),
                "cleaning" => guest.WantCleaning(end.Token),
                "switch item" => guest.WantSwitchableItem(WantPiano, piano, false, end.Token),
                _ => guest.WantBaggage(end.Token),
            };
            flow.Forget(ignore);
        }
        f.Step(3);
        // The second reading comes before the assertions, because their closure and messages
        // allocate too.
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        // Zero bytes would prove nothing if the flows had ended early, so each guest must still be
        // waiting.
        Assert.All(guests, g => Assert.True(g.IsWaitingForWishExecution, g.Name + " is not waiting"));
        Assert.Equal(0, bytes);
        // Cancelling and stepping twice lets the open flows end while the hotel still exists.
        end.Cancel();
        f.Step(2);
    }
}
