/*
 * Drives a guest through a hotel visit and checks what the visit leaves behind: the wishes voiced,
 * likes, money, the room and its door. Each test builds a VisitRig, spawns a guest and steps the
 * hotel until a condition holds. Where the guest is to be served, Serve is called from inside that
 * condition, so service and game time advance together. Record listens to WishChanged and has to
 * be attached before stepping, since it misses whatever was voiced earlier.
 */
using Engine;
using Larkmoor.Tests;
using Larkmoor.ActionStage;
using Larkmoor.Gdi;
using static Larkmoor.Gdi.EGuestWishes;

namespace Game.Tests.ActionStage;

/// <summary>
/// A guest's whole visit in a small hotel, served by stand-in taps that do what the workers' commands do: assign
/// the room, hand over the baggage, the coffee and the linen, take the room back at checkout.
/// </summary>
public sealed class GuestVisitTests
{
    /// <summary>
    /// No two combinations of these prices give the same sum (4, 5, 7, 9, 11, 12, 16), so a
    /// hand-over that went unpaid shows up in the money total.
    /// </summary>
    private const ushort BaggagePrice = 7, CoffeePrice = 5, LinenPrice = 4;

    private sealed class Taps
    {
        /// <summary>
        /// Setting a flag to false makes its case in Serve fail the guard and fall to the default,
        /// which returns before IsQueued is set; the wait then keeps running until it expires.
        /// </summary>
        public bool Checkout = true;
        public bool Checkin = true;
        public int Served;
    }

    // One frame of the stand-in workers: each running, unqueued wait is served at once.
    private static void Serve(Guest guest, Room room, Taps taps)
    {
        // IsQueued limits service to once per wait: it is set below after serving, and the guest
        // clears it when it chooses its next real wish. Without this check the same wait would be
        // served again on the next call.
        if (!guest.IsAlive() || guest.LikeTimer <= 0f || guest.IsQueued) return;
        switch (guest.Wish)
        {
            case WantCheckin when taps.Checkin: guest.AssignRoom(room); break;
            case WantBaggage: guest.Item = new Worker.ItemData(EItem.Baggage, 0, BaggagePrice); break;
            case WantCoffee: _ = guest.TakeItem(new Worker.ItemData(EItem.Coffee, 0, CoffeePrice)); break;
            case WantLinen: guest.Item = new Worker.ItemData(EItem.Linen, 0, LinenPrice); break;
            case WantCheckout when taps.Checkout: guest.UnassignRoom(); break;
            default: return;
        }
        guest.IsQueued = true;
        taps.Served++;
    }

    private static (List<EGuestWishes> Wishes, List<Guest.EState> States) Record(Guest guest)
    {
        var wishes = new List<EGuestWishes>();
        var states = new List<Guest.EState>();
        // The state is sampled only when a wish is announced, and consecutive repeats are
        // collapsed, so a state during which no wish is announced would not appear in the list.
        guest.WishChanged += (g, _, n) => { wishes.Add(n); if (states.Count == 0 || states[^1] != g.State) states.Add(g.State); };
        return (wishes, states);
    }

    // W stands for the wish voiced, R for RestInRoom, 0 for none.
    [Theory]
    [InlineData(false, "WantCheckin 0 R R W R R R W R R R WantCheckout 0")]
    [InlineData(true, "WantCheckin 0 R WantBaggage W R R W R R R WantCheckout 0")]
    public void A_served_guest_queues_checks_in_stays_voices_its_wishes_checks_out_and_leaves(bool missingBaggage, string expected)
    {
        // The extra linen wish is needed for two real wishes: coffee cannot follow itself, so with
        // coffee alone the second choice would end in rest.
        using var rig = new VisitRig(wishes: 2, extra: WantLinen);
        var guest = rig.Spawn(missingBaggage);
        var (wishes, states) = Record(guest);
        var taps = new Taps();
        var door = rig.Room.Door!;
        Door.EState? signDuringStay = null;

        rig.F.StepUntil(() =>
        {
            Serve(guest, rig.Room, taps);
            // The pattern covers both wishes, so the alive check applies to coffee and linen
            // alike. Later samples overwrite earlier ones, and the last one is what gets compared
            // with Occupied.
            if (guest.IsAlive() && guest.Wish is WantCoffee or WantLinen) signDuringStay = door.State;
            return !guest.IsAlive();
        }, 6000);

        // Coffee and linen may come in either order, so both are reduced to W to keep the expected
        // text fixed. Repeated R entries are kept, because the guest announces RestInRoom several
        // times in a row.
        string shape = string.Join(" ", wishes.Select(w => w switch
        {
            RestInRoom => "R",
            0 => "0",
            WantCoffee or WantLinen => "W",
            _ => w.ToString(),
        }));
        Assert.Equal(expected, shape);
        // Sorting by enum value removes the random order and proves that the two W entries were
        // one of each, not the same wish twice.
        Assert.Equal([WantLinen, WantCoffee], wishes.Where(w => w is WantCoffee or WantLinen).Order());
        Assert.Equal([Guest.EState.Arriving, Guest.EState.Wishes, Guest.EState.Leaving], states);

        // Every wait was served in its first band: two likes and one payment each.
        int waits = missingBaggage ? 5 : 4;
        // With missing baggage there are five waits (check-in, baggage, two wishes, checkout) and
        // so 10 likes; without it four waits and 8 likes, and the baggage price drops out of the
        // sum.
        int money = HotelFixture.CheckinCost + CoffeePrice + LinenPrice + HotelFixture.CheckoutCost + (missingBaggage ? BaggagePrice : 0);
        Assert.Equal((waits, money, 2 * waits), (rig.F.Hotel.ServedGuests, rig.F.Hotel.RawMoney, rig.F.Hotel.Likes));
        Assert.Equal(Door.EState.Occupied, signDuringStay);
        Assert.Equal(Door.EState.Free, door.State);
        Assert.True(rig.Room.IsDirty);
        Assert.False(rig.Room.AssignedGuest.IsAlive());
    }

    [Fact]
    public void At_a_desk_whose_only_spot_is_taken_the_guest_stops_looking_after_a_while_and_waits_where_it_stands()
    {
        using var rig = new VisitRig();
        // An idle guest is placed on the desk's first position to occupy it, so the arriving guest
        // cannot take that spot.
        GuestKit.Idle(rig.F, "Standing", rig.Desk!.GuestPositions[0].Position);
        var guest = rig.Spawn();
        float start = Time.ScaledTime;
        rig.F.StepUntil(() => guest.Wish == WantCheckin, 1500);
        // About three seconds of walking, then eight of looking for another spot.
        Assert.InRange(Time.ScaledTime - start, 9f, 13f);
        Assert.True(guest.Position.X < rig.Desk.GuestPositions[0].Position.X + 1.5f);
    }

    [Fact]
    public void A_check_in_that_runs_out_sends_the_guest_straight_out_and_shuts_the_free_rooms()
    {
        using var rig = new VisitRig();
        var guest = rig.Spawn();
        // Short bands let the check-in expire quickly; nothing in this test serves the guest.
        GuestKit.Bands(guest, 0.2f, 0.2f, 0.2f, 0.2f);
        var (wishes, _) = Record(guest);
        // The door is opened beforehand so that finding it shut at the end shows the failed
        // check-in closed it.
        rig.Room.Door!.Open();

        rig.F.StepUntil(() => !guest.IsAlive(), 3000);

        Assert.Equal([WantCheckin, 0], wishes);
        Assert.False(rig.Room.Door.IsDoorOpened);
        Assert.Equal((-2, 0, 0), (rig.F.Hotel.Likes, rig.F.Hotel.RawMoney, rig.F.Hotel.ServedGuests));
    }

    [Fact]
    public void A_checkout_that_runs_out_frees_the_room_itself_and_the_guest_still_leaves()
    {
        using var rig = new VisitRig(wishes: 1);
        var guest = rig.Spawn();
        var taps = new Taps { Checkout = false };
        rig.F.StepUntil(() =>
        {
            Serve(guest, rig.Room, taps);
            // Bands are shortened only once checkout is voiced, so check-in and coffee are still
            // served under their normal timing and earn their likes.
            if (guest.IsAlive() && guest.Wish == WantCheckout) GuestKit.Bands(guest, 0.1f, 0.1f, 0.1f, 0.1f);
            return !guest.IsAlive();
        }, 6000);

        Assert.Null(rig.Room.AssignedGuest);
        // Check-in and coffee gave 2 each; the checkout cost 2 and paid nothing.
        Assert.Equal((2, HotelFixture.CheckinCost + CoffeePrice), (rig.F.Hotel.Likes, rig.F.Hotel.RawMoney));
    }

    [Fact]
    public void A_guest_with_no_other_wish_to_choose_rests_instead_and_the_visit_goes_on_to_checkout()
    {
        // Three wishes are asked for, but only the first can be coffee. The rest that replaces the
        // second does not make coffee available again for the third, hence two warnings.
        using var rig = new VisitRig(wishes: 3);
        using var log = new LogRecorder();
        var guest = rig.Spawn();
        var (wishes, _) = Record(guest);
        var taps = new Taps();
        rig.F.StepUntil(() => { Serve(guest, rig.Room, taps); return !guest.IsAlive(); }, 6000);

        // Only coffee is offered and it cannot come twice in a row: the two later choices find nothing and the guest rests.
        Assert.Equal(1, wishes.Count(w => w == WantCoffee));
        Assert.Contains(WantCheckout, wishes);
        Assert.Equal(2, log.Of(LogLevel.Warning).Count(m => m.Contains("has no wish left to choose")));
    }

    [Fact]
    public void A_visit_that_fails_is_logged_and_the_guest_still_walks_out_and_is_removed()
    {
        using var rig = new VisitRig(desk: false);
        using var log = new LogRecorder();
        var guest = rig.Spawn(at: new System.Numerics.Vector3(0, 0, 1));
        float exitX = rig.ExitPoint.Transform.Position.X;
        // Starts at the largest float so that the first sampled position replaces it.
        float leftmost = float.MaxValue;

        rig.F.StepUntil(() =>
        {
            if (guest.IsAlive()) leftmost = MathF.Min(leftmost, guest.Position.X);
            return !guest.IsAlive();
        }, 3000);

        // The two-sided range shows both that the guest got as far as the exit point and that it
        // did not walk past it.
        Assert.InRange(leftmost, exitX - 0.2f, exitX + 0.2f);

        Assert.Contains(log.Errors, m => m.Contains("failed its visit"));
        // The reason is carried by the logged exception rather than the message, so the two are
        // checked separately.
        Assert.Contains(log.Entries, e => e.Exception?.Message.Contains("found no reception desk") == true);
        Assert.Equal(0, rig.F.Hotel.Likes);
    }

    [Fact]
    public void A_guest_can_be_tapped_only_while_it_waits_and_on_the_seated_volume_while_it_sits()
    {
        using var rig = new VisitRig();
        var guest = rig.Spawn();
        var stand = guest.SceneObject.Add(new Engine.Physics.BoxCollider());
        var sit = guest.SceneObject.Add(new Engine.Physics.BoxCollider());
        guest.StandCollider = stand;
        guest.SitCollider = sit;
        rig.F.Step();
        Assert.False(stand.Enabled || sit.Enabled);

        // The wish alone is not enough: the guest becomes tappable when its wait is running, which
        // LikeTimer above zero shows. The extra step afterwards lets the guest update its
        // colliders.
        rig.F.StepUntil(() => guest.Wish == WantCheckin && guest.LikeTimer > 0f, 3000);
        rig.F.Step();
        Assert.Equal((true, false), (stand.Enabled, sit.Enabled));
        guest.IsSitting = true;
        rig.F.Step();
        Assert.Equal((false, true), (stand.Enabled, sit.Enabled));
        guest.IsSitting = false;
        guest.AssignRoom(rig.Room);
        // Assigning the room ends the check-in wait; once the timer is back at exactly zero, both
        // volumes must be off again.
        rig.F.StepUntil(() => guest.LikeTimer == 0f, 100);
        rig.F.Step();
        Assert.False(stand.Enabled || sit.Enabled);
    }
}
