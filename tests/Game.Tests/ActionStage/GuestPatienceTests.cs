/*
 * Checks how a guest's waiting time becomes a like band and how that band is settled. BandOf maps
 * a time to a band, StartWaitForService clears the timer, and WaitForService is called once per
 * frame to report the current band. EndWaitForService then books likes and money, lets a WaitEnded
 * listener set a reaction length, and waits that long. Several tests set the band directly and
 * skip the waiting, so that only the settlement is under test.
 */
using Engine;
using Larkmoor.ActionStage;
using static Larkmoor.ActionStage.Guest;

namespace Game.Tests.ActionStage;

/// <summary>The patience bands of a wait and how a settled wait pays and changes likes.</summary>
public sealed class GuestPatienceTests
{
    // Band lengths 1, 2, 3, 4: edges at 1, 3, 6 and 10 seconds, each edge already in the later band.
    [Theory]
    [InlineData(0.0001f, ELike.DoubleLike)]
    [InlineData(0.9999f, ELike.DoubleLike)]
    [InlineData(1f, ELike.Like)]
    [InlineData(2.9999f, ELike.Like)]
    [InlineData(3f, ELike.NoLike)]
    [InlineData(5.9999f, ELike.NoLike)]
    [InlineData(6f, ELike.Dislike)]
    [InlineData(9.9999f, ELike.Dislike)]
    [InlineData(10f, ELike.Timeout)]
    [InlineData(1000f, ELike.Timeout)]
    public void A_timer_falls_into_its_band_and_every_edge_belongs_to_the_later_band(float timer, ELike band) =>
        Assert.Equal(band, BandOf(timer, 1f, 2f, 3f, 4f));

    [Fact]
    public void Ticks_add_scaled_time_so_a_stopped_clock_freezes_patience_and_the_reset_starts_it_over()
    {
        using var f = new HotelFixture();
        var guest = GuestKit.Idle(f);
        // Four bands of 0.5 s put the edges at 0.5, 1, 1.5 and 2 s.
        GuestKit.Bands(guest, 0.5f, 0.5f, 0.5f, 0.5f);
        guest.StartWaitForService();
        Assert.Equal((0f, ELike.None), (guest.LikeTimer, guest.WaitServiceLikeState));

        var bands = new List<ELike>();
        for (int i = 0; i < 150; i++)
        {
            bands.Add(guest.WaitForService());
            f.Step(1, 1f / 60f);
        }
        // Distinct keeps the order of first appearance, so this checks the sequence as well as the
        // set. At 60 frames a second the 2 s of patience fill 120 of the 150 calls, and the other
        // 30 report Timeout.
        Assert.Equal([ELike.DoubleLike, ELike.Like, ELike.NoLike, ELike.Dislike, ELike.Timeout], bands.Distinct());
        Assert.Equal(120, bands.Count(b => b != ELike.Timeout));

        // After a fresh start 0.7 s lies between 0.5 and 1, the Like band, so nothing of the
        // earlier timeout may remain.
        guest.StartWaitForService();
        f.Step(1, 0.7f);
        Assert.Equal(ELike.Like, guest.WaitForService());
        Time.TimeScale = 0f;
        // The time scale is static, so it is restored even when an assertion fails. Otherwise
        // later tests would run on a stopped clock.
        try
        {
            f.Step(30);
            Assert.Equal(ELike.Like, guest.WaitForService());
            Assert.Equal(0.7f, guest.LikeTimer, 4);
        }
        finally
        {
            Time.TimeScale = 1f;
        }

        // The frozen 0.7 s plus 1 s makes 1.7 s, which lies between 1.5 and 2 and is therefore
        // Dislike.
        f.Step(1, 1.0f);
        Assert.Equal(ELike.Dislike, guest.WaitForService());
        guest.DebugResetWaitForService();
        Assert.Equal((0f, ELike.None), (guest.LikeTimer, guest.WaitServiceLikeState));
        f.Step(1, 0.1f);
        Assert.Equal(ELike.DoubleLike, guest.WaitForService());
    }

    [Fact]
    public void The_reset_does_nothing_without_a_running_timer()
    {
        using var f = new HotelFixture();
        var guest = GuestKit.Idle(f);
        // No wait was started, so the timer is 0 while the band is set. The reset must go by the
        // timer and leave the band alone.
        guest.WaitServiceLikeState = ELike.Like;
        guest.DebugResetWaitForService();
        Assert.Equal(ELike.Like, guest.WaitServiceLikeState);
    }

    // Likes change before the payment; None and Timeout pay nothing, every other band pays, a price of 0 included.
    [Theory]
    [InlineData(ELike.None, 10, 1f, 0, 0, 0)]
    [InlineData(ELike.DoubleLike, 10, 1f, 2, 10, 1)]
    [InlineData(ELike.Like, 10, 1f, 1, 10, 1)]
    [InlineData(ELike.NoLike, 10, 1f, 0, 10, 1)]
    [InlineData(ELike.Dislike, 10, 1f, -2, 10, 1)]
    [InlineData(ELike.Timeout, 10, 1f, -2, 0, 0)]
    [InlineData(ELike.Like, 0, 1f, 1, 0, 1)]
    [InlineData(ELike.Dislike, 0, 1f, -2, 0, 1)]
    [InlineData(ELike.NoLike, 5, 1.5f, 0, 8, 1)] // 7.5 goes to the even 8
    [InlineData(ELike.NoLike, 3, 1.5f, 0, 4, 1)] // 4.5 goes to the even 4
    public void A_settled_wait_changes_likes_and_pays_by_its_band(ELike band, int price, float multiplier, int likes, int money, int served)
    {
        using var f = new HotelFixture(new DaySpec(LikeToMoneyMult: 0f));
        f.Bind();
        var guest = GuestKit.Idle(f);
        guest.RewardMultiplier = multiplier;
        var changes = new List<int>();
        var events = new List<string>();
        // Both handlers write to one list, which makes the order of the likes change and the
        // payment visible.
        guest.LikesChanged += (_, d) => { changes.Add(d); events.Add("likes"); };
        f.Hotel.MoneyChanged += (_, _, _) => events.Add("money");
        // Timer, band and queue flag all get values other than their defaults, so the last
        // assertion can show that the settlement clears each of them.
        guest.LikeTimer = 1f;
        guest.WaitServiceLikeState = band;
        guest.IsQueued = true;

        var outcome = GuestKit.Await(f, guest.EndWaitForService(price, CancellationToken.None).AsTask());

        Assert.Equal(band, outcome);
        Assert.Equal(likes, guest.Likes);
        // A change of 0 must raise no event at all, not an event with 0.
        Assert.Equal(likes == 0 ? [] : new[] { likes }, changes);
        Assert.Equal((money, served), (f.Hotel.RawMoney, f.Hotel.ServedGuests));
        // The order can be compared only in the cases where both likes and money change.
        if (likes != 0 && money != 0) Assert.Equal(["likes", "money"], events);
        Assert.Equal((0f, ELike.None, false), (guest.LikeTimer, guest.WaitServiceLikeState, guest.IsQueued));
    }

    [Fact]
    public void A_band_outside_the_enumeration_fails_the_settlement()
    {
        using var f = new HotelFixture();
        var guest = GuestKit.Idle(f);
        guest.WaitServiceLikeState = (ELike)9;
        var task = guest.EndWaitForService(5, CancellationToken.None);
        // No frame is stepped, so the failure has to occur before the settlement waits for
        // anything.
        Assert.Throws<ArgumentOutOfRangeException>(() => task.GetAwaiter().GetResult());
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    public void The_settlement_waits_out_the_reaction_length_its_listener_reports(float length)
    {
        using var f = new HotelFixture();
        f.Bind();
        var guest = GuestKit.Idle(f);
        var seen = new List<ELike>();
        // The listener answers through the ref parameter: the value it writes is how long the
        // settlement then waits.
        guest.WaitEnded += (ELike result, ref float l) => { seen.Add(result); l = length; };
        guest.WaitServiceLikeState = ELike.NoLike;

        float start = Time.ScaledTime;
        var task = guest.EndWaitForService(0, CancellationToken.None).AsTask();
        // With a length of 0 the settlement has to finish within the call itself, without costing
        // a frame.
        if (length == 0f) Assert.True(task.IsCompleted);
        GuestKit.Await(f, task);
        // A wait can end only on a frame, so it may overrun the length slightly, but it must never
        // fall short of it.
        Assert.InRange(Time.ScaledTime - start, length, length + 0.05f);
        Assert.Equal([ELike.NoLike], seen);
    }

    [Fact]
    public void Destroying_the_guest_cancels_the_reaction_wait_after_likes_and_money_are_booked()
    {
        using var f = new HotelFixture(new DaySpec(LikeToMoneyMult: 0f));
        f.Bind();
        var guest = GuestKit.Idle(f);
        guest.WaitEnded += (ELike _, ref float l) => l = 5f;
        guest.WaitServiceLikeState = ELike.Like;
        var task = guest.EndWaitForService(7, guest.DestroyCancellationToken);
        // Ten frames are meant to leave the flow inside its 5 s reaction wait, so the destruction
        // interrupts that wait and not the booking.
        f.Step(10);
        f.Hotel.DestroyGuest(guest);
        f.StepUntil(() => task.IsCompleted, 10);
        Assert.True(task.IsCanceled);
        // The price of 7 and the one like of the Like band remain with the hotel although the task
        // itself ends as cancelled.
        Assert.Equal((7, 1), (f.Hotel.RawMoney, f.Hotel.Likes));
    }
}
