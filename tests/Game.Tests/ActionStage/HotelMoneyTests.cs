/*
 * Checks how the hotel adds up likes and money. Likes come from present guests, departed guests
 * and plants, limited to the day's maximum in both directions; a payment multiplies its price by
 * the popularity multiplier and adds a bonus worked out from the likes at that moment. The tests
 * set Likes directly, call AddMoney, and compare the totals with what MoneyChanged and
 * LikesChanged report. HotelFixture supplies the day's limits through DaySpec, and Bind takes the
 * money multiplier.
 */
using Engine;
using Larkmoor.ActionStage;
using Larkmoor.Tests;

namespace Game.Tests.ActionStage;

/// <summary>Likes within the day's maximum, the like bonus, and money with the popularity multiplier.</summary>
public sealed class HotelMoneyTests
{
    /// <summary>
    /// The limit applies to the whole sum: guests 2, plant 3 and a departed guest's 4 give 9, while
    /// 6 + 6 is cut to 10 and a lone -30 with a maximum of 5 becomes -5. A maximum of 0 forces the
    /// result to 0.
    /// </summary>
    [Theory]
    [InlineData(new[] { 3, 4 }, 0, 0, 10, 7)]
    [InlineData(new[] { 6, 6 }, 0, 0, 10, 10)]
    [InlineData(new[] { -6, -6 }, 0, 0, 10, -10)]
    [InlineData(new[] { 2 }, 3, 4, 10, 9)]
    [InlineData(new[] { 2 }, -1, 4, 10, 5)]
    [InlineData(new int[0], 0, -30, 5, -5)]
    [InlineData(new[] { 8 }, 2, 0, 0, 0)]
    public void Likes_sum_guests_here_and_gone_and_plants_within_the_maximum(int[] guestLikes, int plantLike, int leftLikes, int maxLikes, int expected)
    {
        var guests = new List<Guest>();
        using var f = new HotelFixture(new DaySpec(MaxLikes: maxLikes), x =>
        {
            foreach (var _ in guestLikes) guests.Add(x.Add("Guest", new Guest()));
            if (plantLike != 0) HotelItems.Plant(x, "Plant", plantLike);
        });
        f.Bind();
        for (int i = 0; i < guestLikes.Length; i++) guests[i].Likes = guestLikes[i];
        if (leftLikes != 0)
        {
            var leaver = f.Add("Leaver", new Guest());
            leaver.Likes = leftLikes;
            // The departed guest's likes must outlive the guest, so they are set before
            // DestroyGuest takes it away.
            f.Hotel.DestroyGuest(leaver);
        }

        Assert.Equal(expected, f.Hotel.Likes);
        // Read again after a frame, the sum must be unchanged: the leaver's likes may be neither
        // lost nor counted twice once its object is gone.
        f.Step();
        Assert.Equal(expected, f.Hotel.Likes);
    }

    /// <summary>
    /// Likes may be negative but the bonus may not: -4 gives 0, and 25 with a maximum of 10 gives
    /// 10. Rounding comes after the factor, so 3 x 0.3 = 0.9 becomes 1.
    /// </summary>
    [Theory]
    [InlineData(4, 10, 1.0f, 4)]
    [InlineData(-4, 10, 1.0f, 0)]
    [InlineData(-10, 10, 3.0f, 0)]
    [InlineData(25, 10, 1.0f, 10)]
    [InlineData(5, 10, 0.5f, 2)]   // 2.5 goes to the even 2
    [InlineData(3, 10, 0.5f, 2)]   // 1.5 goes to the even 2
    [InlineData(7, 10, 0.5f, 4)]   // 3.5 goes to 4
    [InlineData(3, 10, 0.3f, 1)]
    public void The_like_bonus_is_the_clamped_likes_times_the_day_factor_rounded_half_to_even(int likes, int maxLikes, float mult, int bonus)
    {
        Guest guest = null!;
        using var f = new HotelFixture(new DaySpec(MaxLikes: maxLikes, LikeToMoneyMult: mult), x => guest = x.Add("Guest", new Guest()));
        f.Bind();
        guest.Likes = likes;
        Assert.Equal(bonus, f.Hotel.Bonus);
    }

    /// <summary>
    /// The multiplier is 1 + popularity / 100 x the hotel's factor, so popularity 150 with 0.5
    /// gives 1.75 and popularity 0 leaves the price as it is.
    /// </summary>
    [Theory]
    [InlineData(150, 0.5f, 30, 52)]  // 30 x 1.75 = 52.5 -> 52
    [InlineData(150, 0.5f, 10, 18)]  // 17.5 -> 18
    [InlineData(100, 0.5f, 10, 15)]
    [InlineData(0, 0.5f, 7, 7)]
    [InlineData(200, 0.25f, 5, 8)]   // 7.5 -> 8
    public void Money_is_the_price_times_the_popularity_multiplier_rounded_half_to_even(int popularity, float hotelMult, int price, int raw)
    {
        // A maximum of 0 likes keeps the bonus at 0, so Money equals RawMoney and only the
        // multiplier is under test.
        using var f = new HotelFixture(new DaySpec(MaxLikes: 0));
        f.Bind(Hotel.PopularityToMoneyMultiplier(popularity, hotelMult));
        var events = new List<(Transform?, int, int)>();
        f.Hotel.MoneyChanged += (s, r, b) => events.Add((s, r, b));

        f.Hotel.AddMoney(f.Hotel.Transform, price);

        Assert.Equal(raw, f.Hotel.RawMoney);
        Assert.Equal(raw, f.Hotel.Money);
        Assert.Equal(new[] { ((Transform?)f.Hotel.Transform, raw, 0) }, events);
    }

    [Fact]
    public void Each_payment_adds_the_bonus_of_its_moment_and_reports_raw_and_bonus_apart()
    {
        Guest guest = null!;
        using var log = new LogRecorder();
        using var f = new HotelFixture(new DaySpec(MaxLikes: 5, LikeToMoneyMult: 2f), x => guest = x.Add("Guest", new Guest()));
        f.Bind(1.5f);
        var events = new List<(Transform?, int, int)>();
        f.Hotel.MoneyChanged += (s, r, b) => events.Add((s, r, b));

        // With multiplier 1.5 and like factor 2, the first payment gives 10 x 1.5 = 15 plus 2 x 2
        // = 4. Next, 9 likes are cut to 5, giving 6 plus 10; then negative likes give 6 plus 0.
        // Earlier bonuses are not recalculated, so the totals are 27 + 14 = 41.
        guest.Likes = 2;
        f.Hotel.AddMoney(guest.Transform, 10);
        guest.Likes = 9;
        f.Hotel.AddMoney(guest.Transform, 4);
        guest.Likes = -3;
        f.Hotel.AddMoney(guest.Transform, 4);

        Assert.Equal(new[] { ((Transform?)guest.Transform, 15, 4), (guest.Transform, 6, 10), (guest.Transform, 6, 0) }, events);
        Assert.Equal((27, 14, 41, 3), (f.Hotel.RawMoney, f.Hotel.BonusMoney, f.Hotel.Money, f.Hotel.ServedGuests));
        Assert.Contains("[Match]-AddMoney added 6, new value 41", log.Of(LogLevel.Info));
    }

    [Fact]
    public void A_free_service_counts_as_served_but_raises_and_logs_nothing()
    {
        using var f = new HotelFixture();
        f.Bind(2f);
        // Recording starts after Bind, so only messages from the payments below are examined.
        using var log = new LogRecorder();
        int events = 0;
        f.Hotel.MoneyChanged += (_, _, _) => events++;

        f.Hotel.AddMoney(null, 0);
        f.Hotel.AddMoney(null, 0);

        Assert.Equal((2, 0, 0), (f.Hotel.ServedGuests, f.Hotel.Money, events));
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains("AddMoney"));
    }

    [Fact]
    public void Money_totals_stop_at_the_int_range_and_never_go_below_zero()
    {
        using var f = new HotelFixture(new DaySpec(MaxLikes: 0));
        f.Bind(1000f);
        f.Hotel.RawMoney = int.MaxValue - 10;
        // The price times 1000 is far beyond int, so both the product and the sum must stop at
        // int.MaxValue instead of wrapping to a negative total.
        f.Hotel.AddMoney(null, int.MaxValue);
        Assert.Equal(int.MaxValue, f.Hotel.RawMoney);
        f.Hotel.BonusMoney = 5;
        // Money is raw plus bonus, and this sum has to stop at the limit as well: int.MaxValue + 5
        // stays int.MaxValue.
        Assert.Equal(int.MaxValue, f.Hotel.Money);

        // Zero is the floor for a direct assignment and for a negative payment alike.
        f.Hotel.RawMoney = -4;
        Assert.Equal(0, f.Hotel.RawMoney);
        f.Hotel.AddMoney(null, -3);
        Assert.Equal(0, f.Hotel.RawMoney);
    }

    [Fact]
    public void Likes_changes_of_tracked_guests_and_of_plants_reach_the_hotel_with_their_sender()
    {
        Guest guest = null!;
        Plant plant = null!;
        using var f = new HotelFixture(build: x =>
        {
            guest = x.Add("Guest", new Guest());
            plant = HotelItems.Plant(x, "Plant", 1);
        });
        f.Bind();
        // Guest changes are forwarded after TrackGuest, whereas the plant needs no such call
        // because Bind picks it up.
        f.Hotel.TrackGuest(guest);
        var seen = new List<(Component, int)>();
        f.Hotel.LikesChanged += (s, d) => seen.Add((s, d));

        guest.Likes += 2;
        guest.Likes -= 5;
        HotelItems.WiltSoon(plant);
        f.Run();
        f.Step(3);

        // The event carries the change and not the new total, so +2 and -5 arrive as separate
        // entries. The plant reports the difference between its dry and fresh likes.
        Assert.Equal(new (Component, int)[] { (guest, 2), (guest, -5), (plant, plant.DryLike - plant.FreshLike) }, seen);
    }

    [Fact]
    public void Binding_the_day_again_forwards_each_plant_once()
    {
        Plant plant = null!;
        using var f = new HotelFixture(build: x => plant = HotelItems.Plant(x, "Plant", 1));
        f.Bind();
        // A second Bind that subscribed to the plant again would deliver its one wilting twice.
        f.Bind();
        var seen = new List<(Component, int)>();
        f.Hotel.LikesChanged += (s, d) => seen.Add((s, d));

        HotelItems.WiltSoon(plant);
        f.Run();
        f.Step(3);

        Assert.Single(seen);
    }

    [Fact]
    public void A_gone_guest_is_counted_once_in_the_frame_of_its_removal()
    {
        Guest guest = null!;
        using var f = new HotelFixture(build: x => guest = x.Add("Guest", new Guest()));
        f.Bind();
        guest.Likes = 3;
        f.Hotel.DestroyGuest(guest);
        // The likes are read on both sides of the frame that removes the guest. Counting it as
        // both present and departed would give 6, and dropping it too early would give 0.
        Assert.Equal(3, f.Hotel.Likes);
        f.Step();
        Assert.False(guest.IsAlive);
        Assert.Equal(3, f.Hotel.Likes);
    }
}
