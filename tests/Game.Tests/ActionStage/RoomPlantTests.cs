/*
 * Ages a Plant by stepping a hotel's running day and checks its state, its like value, the changes
 * it raises and its sounds. Rig holds the shared setup: it builds the plant with fixed wilting
 * times, records each LikesChanged event and starts the day only when Run is called, so a test can
 * also look at the time before. The last test needs no Rig and checks a BaggageCart against a
 * guest and a bellboy.
 */
using Engine;
using Larkmoor.ActionStage;
using Larkmoor.Tests.Audio;

namespace Game.Tests.ActionStage;

/// <summary>Plants wilting through the running day with their likes and sound, watering, and the baggage cart.</summary>
public sealed class RoomPlantTests
{
    /// <summary>
    /// One plant with known times and a record of its like changes. Its day stands still until Run
    /// is called.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        /// <summary>
        /// Both ends of each range are equal, so the drawn time is known and the tests can name the
        /// exact moment of a change.
        /// </summary>
        public Rig(float fresh, float dry, int freshLike = 1, int dryLike = 0, int deadLike = -1)
        {
            F = new HotelFixture(build: x =>
            {
                // Audio has to exist before the plant, whose initializer takes the sound source
                // from it.
                Audio = new AudioRig();
                Plant = x.Add("Fern", new Plant
                {
                    FreshTime = new FloatRange(fresh, fresh),
                    DryTime = new FloatRange(dry, dry),
                    FreshLike = freshLike,
                    DryLike = dryLike,
                    DeadLike = deadLike,
                    StartDried = new Corvel.Audio.AudioItem(Audio.Sfx, AudioRig.Long),
                    ServiceItem = ItemKit.PricedService,
                });
            });
            // Subscribed before the day starts, so the first change can't be missed.
            Plant.LikesChanged += (p, d) => Changes.Add((p, d));
        }

        public HotelFixture F { get; }
        public AudioRig Audio { get; private set; } = null!;
        public Plant Plant { get; private set; } = null!;
        public List<(Plant Plant, int Delta)> Changes { get; } = new();
        public int Sounds => Audio.SfxSource.OneShotCount;

        public void Run()
        {
            F.Bind();
            F.Run();
        }

        public void Dispose() => F.Dispose();
    }

    // The plant's state, like value and the like changes raised so far, sampled after `seconds` of a running day.
    [Theory]
    [InlineData(0.875f, Plant.EState.Fresh, 3, "")]
    [InlineData(1f, Plant.EState.Dry, 1, "-2")]
    [InlineData(2.875f, Plant.EState.Dry, 1, "-2")]
    [InlineData(3f, Plant.EState.Dead, -2, "-2,-3")]
    [InlineData(10f, Plant.EState.Dead, -2, "-2,-3")]
    public void A_plant_wilts_in_its_drawn_times_and_reports_each_step_with_its_like_change(
        float seconds, Plant.EState state, int like, string changes)
    {
        // Dry begins at 1 s and dead at 1 + 2 = 3 s, and reaching the time exactly already counts.
        // The like values 3, 1 and -2 give changes of 1 - 3 = -2 and -2 - 1 = -3.
        using var r = new Rig(fresh: 1f, dry: 2f, freshLike: 3, dryLike: 1, deadLike: -2);
        r.Run();
        ItemKit.Seconds(r.F, seconds);

        Assert.Equal(state, r.Plant.State);
        Assert.Equal(like, r.Plant.PlantLike);
        Assert.Equal(state == Plant.EState.Fresh, r.Plant.IsFresh);
        Assert.Equal(changes, string.Join(",", r.Changes.Select(c => c.Delta)));
        Assert.All(r.Changes, c => Assert.Same(r.Plant, c.Plant));
        // The step sound is a five-second clip, so the ones still playing are the ones started.
        if (seconds < 5f) Assert.Equal(r.Changes.Count, r.Sounds);
    }

    [Fact]
    public void A_plant_that_passes_both_thresholds_in_one_frame_raises_one_change_and_one_sound()
    {
        // Both times add up to 0.1 s, less than one frame. The plant goes straight from fresh (1)
        // to dead (-1), so one change of -2 is raised instead of two of -1.
        using var r = new Rig(fresh: 0.05f, dry: 0.05f);
        r.Run();
        ItemKit.Frames(r.F, 1);
        Assert.Equal(Plant.EState.Dead, r.Plant.State);
        Assert.Equal([-2], r.Changes.Select(c => c.Delta));
        Assert.Equal(1, r.Sounds);
    }

    [Fact]
    public void A_plant_ages_only_while_the_day_runs()
    {
        using var r = new Rig(fresh: 1f, dry: 1f);
        // Time passes here, but the day hasn't been started, so the plant must not age.
        ItemKit.Seconds(r.F, 5f);
        Assert.Equal(0f, r.Plant.LifeTime);

        r.Run();
        r.F.Add("Last guest", new Guest());
        ItemKit.Seconds(r.F, 0.5f);
        // Closing doesn't stop the ageing while a guest is still there: 0.5 s before and 0.25 s
        // after it make 0.75 s. Winning does stop it. As 0.75 s is below the fresh time of 1 s, no
        // change is raised.
        r.F.Hotel.CloseMatch();
        ItemKit.Seconds(r.F, 0.25f);
        Assert.Equal(0.75f, r.Plant.LifeTime);
        r.F.Hotel.WinMatch();
        ItemKit.Seconds(r.F, 5f);
        Assert.Equal(0.75f, r.Plant.LifeTime);
        Assert.Empty(r.Changes);
    }

    [Fact]
    public void Watering_takes_its_time_then_starts_a_fresh_cycle_without_a_like_change()
    {
        using var r = new Rig(fresh: 0.5f, dry: 0.5f);
        r.Run();
        ItemKit.Seconds(r.F, 1f);
        Assert.Equal(Plant.EState.Dead, r.Plant.State);
        // Drops the changes raised by the wilting, so that the check at the end covers the
        // watering alone.
        r.Changes.Clear();
        r.Plant.IsQueued = true;

        var water = r.Plant.Water();
        Assert.False(r.Plant.IsQueued);
        // The plant stays dead while it is being watered. The 36th frame ends the watering and
        // refreshes it.
        ItemKit.Frames(r.F, 35);
        Assert.False(water.IsCompleted);
        Assert.Equal(Plant.EState.Dead, r.Plant.State);
        ItemKit.Frames(r.F, 1);
        Assert.True(water.IsCompletedSuccessfully);
        Assert.Equal(Plant.EState.Fresh, r.Plant.State);
        // The new cycle has aged by the frame that ended the watering.
        Assert.Equal(ItemKit.Dt, r.Plant.LifeTime);
        Assert.Empty(r.Changes);
    }

    [Fact]
    public void Each_cycle_draws_its_times_within_the_ranges()
    {
        using var r = new Rig(fresh: 1f, dry: 1f);
        // The rig's fixed ranges are replaced after the build; RefreshPlant draws from whatever
        // ranges are set when it is called.
        r.Plant.FreshTime = new FloatRange(10f, 15f);
        r.Plant.DryTime = new FloatRange(2f, 3f);
        var fresh = new List<float>();
        for (int i = 0; i < 200; i++)
        {
            r.Plant.RefreshPlant();
            Assert.InRange(r.Plant.CurrentFreshTime, 10f, 15f);
            Assert.InRange(r.Plant.CurrentDryTime, 2f, 3f);
            fresh.Add(r.Plant.CurrentFreshTime);
        }
        // A draw stuck at one value would pass the range checks above, so the 200 draws must also
        // come near both ends.
        Assert.True(fresh.Min() < 11f && fresh.Max() > 14f);
    }

    [Theory]
    [InlineData(false, EItem.Empty, false)]
    [InlineData(true, EItem.Empty, true)]
    [InlineData(true, EItem.Coffee, true)]
    [InlineData(true, EItem.Baggage, false)]
    public void The_cart_shows_baggage_while_a_guest_misses_it_and_the_bellboy_does_not_carry_it(
        bool missing, EItem carried, bool shown)
    {
        BaggageCart cart = null!;
        Bellboy bellboy = null!;
        using var f = new HotelFixture(build: x =>
        {
            cart = x.Add("Cart", new BaggageCart { ServiceItem = ItemKit.PricedService });
            bellboy = x.Add("Bellboy", new Bellboy());
            x.Add("Guest", new Guest { MissingBaggage = missing });
        });
        bellboy.Item = new Worker.ItemData(carried, 0, 0);
        // Only baggage in the bellboy's hands hides it on the cart; with coffee in hand it still
        // shows. If no guest misses baggage, the cart shows none.
        Assert.Equal(shown, cart.IsShowBaggage);
    }
}
