/*
 * Checks what a guest's view shows and plays: animation, emotion particles, the placement of its
 * UI, the wish bubble with its patience ring, and sounds. Rig sets up a running one-room hotel
 * with a guest that makes no visit by itself. A test then sets wish, band, timer, seat or item by
 * hand, steps the fixture where the view needs a frame, and reads the result. Patience is four
 * bands of one second, so a timer divided by four is the share used. Steps of 1e-4 s let a frame
 * pass while the timer hardly moves.
 */
using System.Numerics;
using Engine;
using Engine.Navigation;
using Engine.UI;
using Larkmoor.ActionStage;
using Larkmoor.ActionStage.UI;
using Larkmoor.Scenes;
using Corvel.Audio;
using Larkmoor.Tests.Audio;
using Larkmoor.Gdi;
using static Larkmoor.Gdi.EGuestWishes;
using ELike = Larkmoor.ActionStage.Guest.ELike;
using EState = Larkmoor.ActionStage.MobAnimationController.EState;

namespace Game.Tests.ActionStage;

/// <summary>The guest view's animation, reactions and UI placement, and the wish bubble's binders.</summary>
public sealed class GuestViewTests
{
    private sealed class Rig : IDisposable
    {
        public Rig(bool sounds = false)
        {
            F = new HotelFixture(new DaySpec(LikeToMoneyMult: 0f), x =>
            {
                // The callback also fills Chair and Bar, which is why these have setters and start
                // as null! in their declarations.
                HotelMobs.Floor(new NavRect(-12, 0, 12, 2), new NavRect(2, 2, 6, 8));
                Chair = x.Add("Chair", new Chair { SitPoint = x.Spot("Chair seat", new Vector3(-2, 0, 1)) });
                Bar = x.Add("Bar chair", new BarChair { SitPoint = x.Spot("Bar seat", new Vector3(-1, 0, 1)) });
            }, rooms: 1);
            F.Rooms[0].WishPositionTransform = F.Spot("Room wish", new Vector3(0, 3, 0));
            F.Rooms[0].QueueMarkPositionTransform = F.Spot("Room mark", new Vector3(1, 3, 0));
            F.Bind();
            F.Run();
            var figure = CharacterFigures.BuildGuest(null, 0);
            figure.SceneObject.Transform.Position = new Vector3(-6, 0, 1);
            figure.SceneObject.Add(new NavMeshAgent());
            // With RunsVisit off no visit flow changes the guest's state, so whatever the view
            // reacts to comes from the test.
            Guest = figure.SceneObject.Add(new Guest { RunsVisit = false });
            // Left at default unless a test asks for sounds; then greeting, new wish and clothes
            // each get a clip of their own, so a test can tell by the clip which one played.
            var voices = default(GuestUI.Sounds);
            if (sounds)
            {
                Audio = new AudioRig();
                var click = new AudioItem(Audio.Sfx, AudioRig.Click);
                var bell = new AudioItem(Audio.Sfx, AudioRig.Bell);
                var gift = new AudioItem(Audio.Sfx, AudioRig.Long);
                voices = new GuestUI.Sounds(SayHello: click, NewWish: bell, GetCloses: gift, GetLinen: default, GetNotebook: default, GetPlaid: default);
            }
            View = GuestUI.AddView(figure.SceneObject, voices);
            Animator = figure.Controller;
            F.Step(2);
            // Four bands of one second make a patience of 4 s, the number behind the shares
            // expected below: a timer of 2.5 gives 2.5 / 4 = 0.625.
            GuestKit.Bands(Guest, 1f, 1f, 1f, 1f);
        }

        public HotelFixture F { get; }
        public AudioRig? Audio { get; private set; }
        public Guest Guest { get; }
        public GuestView View { get; }
        public MobAnimationController Animator { get; }
        public Chair Chair { get; private set; } = null!;
        public BarChair Bar { get; private set; } = null!;

        /// <summary>
        /// Any other word, such as the empty string in the test rows, gives null, and the guest
        /// stays standing.
        /// </summary>
        public SitRestPoint? Seat(string kind) => kind switch { "chair" => Chair, "bar" => Bar, _ => null };

        /// <summary>
        /// Inactive pieces are included because the bubble's parts start hidden. Single throws when
        /// a name occurs twice, so this works only while the scene holds one guest; with more, use
        /// Bubble.
        /// </summary>
        public T Ui<T>(string name) where T : Component =>
            SceneObject.FindObjectsOfType<T>(true).Single(c => c.SceneObject.Name == name);

        public void Dispose() => F.Dispose();
    }

    [Fact]
    public void The_animation_follows_walking_and_sitting_and_is_written_only_on_a_change()
    {
        using var r = new Rig();
        var walk = r.Guest.MoveTo(new Vector3(4, 0, 1), CancellationToken.None).AsTask();
        r.F.Step();
        Assert.Equal(EState.Move, r.Animator.State);
        GuestKit.Await(r.F, walk);
        // One more step after arrival lets the view see that the guest has stopped and write the
        // idle state.
        r.F.Step();
        Assert.Equal(EState.Idle, r.Animator.State);

        r.Animator.State = EState.Okay; // a reaction stays while nothing changes
        r.F.Step(5);
        Assert.Equal(EState.Okay, r.Animator.State);

        r.Guest.SitDown(r.Bar);
        r.F.Step();
        Assert.Equal(EState.IdleSitBar, r.Animator.State);
        // Standing up and sitting down again both fall between two steps, so the view compares
        // seated with seated and has nothing to write.
        r.Guest.StandUp(r.Bar);
        r.Guest.SitDown(r.Chair);
        r.F.Step();
        // Still seated: the pair did not change, so the bar pose stays until the guest stands.
        Assert.Equal(EState.IdleSitBar, r.Animator.State);
        r.Guest.StandUp(r.Chair);
        r.F.Step();
        Assert.Equal(EState.Idle, r.Animator.State);
    }

    /// <summary>
    /// The last column names the clip whose length the guest must wait. Chair and bar have their
    /// own states but share the two sitting lengths, and outcomes without a reaction keep the
    /// current pose and wait for nothing.
    /// </summary>
    [Theory]
    [InlineData(ELike.DoubleLike, "", EState.Okay, "okay stand")]
    [InlineData(ELike.Like, "", EState.Okay, "okay stand")]
    [InlineData(ELike.Dislike, "", EState.Discontent, "discontent stand")]
    [InlineData(ELike.Timeout, "", EState.Discontent, "discontent stand")]
    [InlineData(ELike.Like, "chair", EState.IdleSitOkay, "okay sit")]
    [InlineData(ELike.Timeout, "chair", EState.IdleSitDiscontent, "discontent sit")]
    [InlineData(ELike.DoubleLike, "bar", EState.IdleSitBarOkay, "okay sit")]
    [InlineData(ELike.Dislike, "bar", EState.IdleSitBarDiscontent, "discontent sit")]
    [InlineData(ELike.NoLike, "", EState.Idle, "none")]
    [InlineData(ELike.None, "bar", EState.IdleSitBar, "none")]
    public void A_settled_wait_plays_its_reaction_and_the_guest_waits_its_length(ELike outcome, string seat, EState state, string clip)
    {
        using var r = new Rig();
        if (r.Seat(seat) is { } s) r.Guest.SitDown(s);
        r.F.Step();
        float expected = clip switch
        {
            "okay stand" => r.Animator.OkayStandLength,
            "discontent stand" => r.Animator.DiscontentStandLength,
            "okay sit" => r.Animator.OkaySitLength,
            "discontent sit" => r.Animator.DiscontentSitLength,
            _ => 0f,
        };
        // Starts at -1, which no clip length equals, so the rows that expect 0 also fail if the
        // event is never raised.
        float reported = -1f;
        // The length is passed by ref and this handler is added after the view was set up, so it
        // reads what the view has put in.
        r.Guest.WaitEnded += (ELike _, ref float l) => reported = l;
        r.Guest.WaitServiceLikeState = outcome;

        float start = Time.ScaledTime;
        GuestKit.Await(r.F, r.Guest.EndWaitForService(0, CancellationToken.None).AsTask());

        Assert.Equal(state, r.Animator.State);
        Assert.Equal(expected, reported);
        // The wait ends on a whole step, so it may overshoot the clip by a little; the small
        // margin below allows for rounding.
        Assert.InRange(Time.ScaledTime - start, expected - 0.01f, expected + 0.05f);
        // If the clip lengths were zero, the comparisons above would hold without a wait, so a
        // reaction must last a noticeable time.
        if (expected > 0f) Assert.True(expected > 0.2f);
    }

    [Fact]
    public void Emotion_particles_play_for_good_and_bad_outcomes_only()
    {
        using var r = new Rig();
        var good = r.View.GoodEmotionVFX!.GetComponent<Engine.Rendering.ParticleSystem>()!;
        var bad = r.View.BadEmotionVFX!.GetComponent<Engine.Rendering.ParticleSystem>()!;
        foreach (var (band, g, b) in new[] { (ELike.NoLike, false, false), (ELike.Like, true, false), (ELike.Timeout, false, true) })
        {
            r.Guest.WaitServiceLikeState = band;
            var settle = r.Guest.EndWaitForService(0, CancellationToken.None).AsTask();
            // Read before any step: the particles start within the call that settles the wait, not
            // on the next frame.
            Assert.Equal((g, b), (good.IsPlaying, bad.IsPlaying));
            GuestKit.Await(r.F, settle);
            // Long enough for the particles to finish, so that those of one outcome are not still
            // playing when the next one is checked.
            r.F.Step(120);
        }
    }

    [Theory]
    [InlineData("", 0f)]
    [InlineData("chair", -0.25f)]
    [InlineData("bar", -0.4f)]
    public void The_ui_anchor_moves_back_while_the_guest_sits_and_returns_when_it_stands(string seat, float dz)
    {
        using var r = new Rig();
        var anchor = r.View.GuestUITransform!;
        // Taken before the guest sits. The offset is applied to this local position, and standing
        // up must restore it exactly, without a remainder that would add up over several seats.
        var rest = anchor.LocalPosition;
        if (r.Seat(seat) is { } s) r.Guest.SitDown(s);
        r.F.Step();
        Assert.Equal(rest + new Vector3(0, 0, dz), anchor.LocalPosition);
        if (r.Seat(seat) is { } t) r.Guest.StandUp(t);
        r.F.Step();
        Assert.Equal(rest, anchor.LocalPosition);
    }

    [Fact]
    public void Inside_its_room_the_bubble_and_mark_stand_at_the_rooms_spots_and_the_screen_keepers_rest()
    {
        using var r = new Rig();
        var room = r.F.Rooms[0];
        var keepers = r.View.SceneObject.GetComponentsInChildren<ConstrainMobUI>(true);
        Assert.Equal(2, keepers.Length);
        // Local, because outside the room the bubble moves with the guest; inside, the checks use
        // world positions, as the room's spots stay where they are.
        var wishLocal = r.View.WishTransform!.LocalPosition;

        r.Guest.Warp(room.GuestPositionInside);
        r.F.Step();
        Assert.Equal(room.WishPosition, r.View.WishTransform.Position);
        Assert.Equal(room.QueueMarkPosition, r.View.QueueMarkTransform!.Position);
        Assert.All(keepers, k => Assert.False(k.Enabled));

        r.Guest.Warp(new Vector3(-8, 0, 1));
        r.F.Step();
        Assert.Equal(wishLocal, r.View.WishTransform.LocalPosition);
        // The keepers must come on again once the guest is outside, or its bubble would no longer
        // be held on the screen.
        Assert.All(keepers, k => Assert.True(k.Enabled));
    }

    [Fact]
    public void The_view_reports_the_wish_and_the_waiting_flag_as_bound_values()
    {
        using var r = new Rig();
        r.Guest.Wish = Larkmoor.Gdi.EGuestWishes.WantCoffee;
        // The wish is reported as its number, which for coffee is 65536. The timer is still at
        // zero, so the waiting flag is off, and both texts are empty rather than null.
        Assert.Equal((65536, false, "", ""), (r.View.Wish, r.View.IsWaitingForWishExecution, r.View.WishString, r.View.LikesString));
        r.Guest.LikeTimer = 0.1f;
        Assert.True(r.View.IsWaitingForWishExecution);
    }

    // Patience 4 s: the timer is the share of it used; the gauge is off without a running band.
    [Theory]
    [InlineData(ELike.None, 0f, false, 0f)]
    [InlineData(ELike.DoubleLike, 0.5f, true, 0.125f)]
    [InlineData(ELike.Like, 1.5f, true, 0.375f)]
    [InlineData(ELike.NoLike, 2.5f, true, 0.625f)]
    [InlineData(ELike.Dislike, 3.5f, true, 0.875f)]
    [InlineData(ELike.Timeout, 4f, false, 1f)]
    public void The_wish_timer_shows_the_running_band_and_the_share_of_patience_used(ELike band, float timer, bool enabled, float anger)
    {
        using var r = new Rig();
        var wishTimer = r.Ui<WishTimer>("Wish bubble of " + r.Guest.Name);
        r.Guest.WaitServiceLikeState = band;
        r.Guest.LikeTimer = timer;
        // Read without a step, so both values follow the guest's fields at once. After the timeout
        // the gauge is off but its share stays at 4 / 4 = 1.
        Assert.Equal((enabled, anger), (wishTimer.IsTimerEnabled, wishTimer.AngerAmount));
    }

    [Fact]
    public void A_guest_with_no_patience_read_yet_shows_an_empty_gauge_and_only_a_running_wait_complains()
    {
        using var r = new Rig();
        var wishTimer = r.Ui<WishTimer>("Wish bubble of " + r.Guest.Name);
        // With no patience the share would be a division by zero, so the view needs a fixed
        // answer: 0 while no wait runs and 1 while one does.
        GuestKit.Bands(r.Guest, 0f, 0f, 0f, 0f);
        using var log = new LogCapture();
        r.Guest.WaitServiceLikeState = ELike.None;
        r.Guest.LikeTimer = 0f;
        Assert.Equal(0f, wishTimer.AngerAmount);
        Assert.DoesNotContain(log.Entries, e => e.Level == Engine.LogLevel.Error);

        r.Guest.WaitServiceLikeState = ELike.DoubleLike;
        r.Guest.LikeTimer = 0.5f;
        Assert.Equal(1f, wishTimer.AngerAmount);
        // Read a second time on purpose: the gauge is read repeatedly, and the error below must
        // still be logged only once.
        Assert.Equal(1f, wishTimer.AngerAmount);
        Assert.Single(log.Entries, e => e.Level == Engine.LogLevel.Error && e.Message.Contains("has no patience"));
    }

    [Fact]
    public void The_bubble_shows_while_a_wait_runs_with_the_wishs_icon_and_a_ring_that_empties_and_reddens()
    {
        using var r = new Rig();
        var face = r.Ui<RectTransform>("Face").SceneObject;
        var ring = r.Ui<Image>("Patience");
        var icon = r.Ui<Image>("Icon");
        var mark = r.Ui<RectTransform>("Mark").SceneObject;
        r.F.Step();
        Assert.False(face.ActiveSelf);
        Assert.False(mark.ActiveSelf);

        r.Guest.Wish = Larkmoor.Gdi.EGuestWishes.WantSnack;
        r.Guest.StartWaitForService();
        var colours = new List<Color>();
        for (int i = 0; i < 4; i++)
        {
            // Puts one moment in each band: 0.2, 1.2, 2.2 and 3.2 s, for which the ring should be
            // filled to 0.95, 0.7, 0.45 and 0.2.
            r.Guest.LikeTimer = 0.2f + i;
            r.Guest.WaitForService();
            r.F.Step(1, 1e-4f);
            Assert.True(face.ActiveSelf);
            Assert.Equal(1f - r.Guest.LikeTimer / 4f, ring.FillAmount, 3);
            colours.Add(ring.Color);
        }
        Assert.Equal("snack", icon.Sprite!.Texture.Name.Split('/')[^1].Replace(".png", ""));
        // Green at the start, red at the end, and never greener as the wait goes on.
        Assert.True(colours[0].G > colours[0].R);
        Assert.True(colours[3].R > colours[3].G * 1.5f);
        // Green may stay level or fall from one band to the next; the small margin only takes up
        // rounding.
        for (int i = 1; i < 4; i++) Assert.True(colours[i].G <= colours[i - 1].G + 1e-4f);

        r.Guest.IsQueued = true;
        r.F.Step();
        Assert.True(mark.ActiveSelf);
    }

    // The bubble's parts of one guest, found under its own screen pieces (names repeat between guests).
    private static (SceneObject Face, Image Ring, Image Icon, SceneObject Mark) Bubble(GuestView view)
    {
        // Relies on the order of the view's screen pieces: the bubble comes first and the queue
        // mark second.
        var bubble = view.ScreenUI[0].Transform;
        var face = bubble.Find("Face")!.SceneObject;
        return (face, face.Transform.Find("Patience")!.SceneObject.GetComponent<Image>()!,
            face.Transform.Find("Icon")!.SceneObject.GetComponent<Image>()!, view.ScreenUI[1].Transform.Find("Mark")!.SceneObject);
    }

    /// <summary>
    /// The texture is named by its path, so the last part without its ending is the icon's short
    /// name.
    /// </summary>
    private static string IconName(Image icon) => icon.Sprite!.Texture.Name.Split('/')[^1].Replace(".png", "");

    private static void Wait(Guest guest, EGuestWishes wish, float timer, bool queued)
    {
        guest.Wish = wish;
        guest.StartWaitForService();
        // Set between the start of the wait and its update, so that the update already works with
        // the given time.
        guest.LikeTimer = timer;
        guest.WaitForService();
        guest.IsQueued = queued;
    }

    // A guest made ahead of the day, as the pool makes them, after one whose bubble has shown and gone.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_prepared_guests_first_bubble_and_mark_show_without_allocating(bool prepared)
    {
        using var r = new Rig();
        // The first guest shows and hides a bubble and a mark before anything is measured, so
        // costs that come only once for all guests are not charged to the second one.
        Wait(r.Guest, WantSnack, 0.5f, queued: true);
        r.F.Step(2, 1e-4f);
        r.Guest.WaitServiceLikeState = ELike.None;
        r.Guest.IsQueued = false;
        r.F.Step(2, 1e-4f);
        var figure = CharacterFigures.BuildGuest(null, 1);
        figure.SceneObject.Transform.Position = new Vector3(-4, 0, 1);
        figure.SceneObject.Add(new NavMeshAgent());
        var guest = figure.SceneObject.Add(new Guest { RunsVisit = false });
        var view = GuestUI.AddView(figure.SceneObject);
        // The only difference between the two rows. The call has to come before the measured
        // frame, since it does ahead of time the building that the first showing would otherwise
        // do.
        if (prepared) view.PrepareScreenUI();
        r.F.Step(2);
        GuestKit.Bands(guest, 1f, 1f, 1f, 1f);
        Wait(guest, WantCoffee, 0.5f, queued: true);

        long before = GC.GetAllocatedBytesForCurrentThread();
        // The whole frame is measured, not just the bubble, so nothing else that runs on this
        // thread during the step may allocate either.
        r.F.Step(1, 1e-4f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        if (prepared) Assert.Equal(0, allocated);
        else Assert.True(allocated > 0, "an unprepared first showing builds nothing here");
        var (face, ring, icon, mark) = Bubble(view);
        Assert.True(face.ActiveSelf && mark.ActiveSelf);
        Assert.Equal("coffee", IconName(icon));
        Assert.Equal(1f - guest.LikeTimer / 4f, ring.FillAmount, 3);
    }

    // A guest back from the pool shows its own wish and patience from its bubble's first frame, and no mark.
    [Theory]
    [InlineData(WantSnack, 3f, true, WantCoffee, 0.2f)]
    [InlineData(WantCoffee, 0.3f, true, WantSnack, 2.6f)]
    [InlineData(WantWater, 1.5f, false, WantWater, 3.5f)]
    public void A_reused_guests_bubble_shows_its_own_wish_and_patience_not_the_last_visitors(
        EGuestWishes firstWish, float firstTimer, bool firstQueued, EGuestWishes wish, float timer)
    {
        using var r = new Rig();
        // The pieces are fetched once and kept, so the checks after the reuse look at the very
        // objects that the first visit used.
        var (face, ring, icon, mark) = Bubble(r.View);
        r.View.PrepareScreenUI();
        Wait(r.Guest, firstWish, firstTimer, firstQueued);
        r.F.Step(1, 1e-4f);
        Assert.True(face.ActiveSelf);
        Assert.Equal(firstQueued, mark.ActiveSelf);

        r.Guest.ReturnToPool();
        r.F.Step(2, 1e-4f);
        Assert.False(face.ActiveSelf);
        Assert.False(mark.ActiveSelf);
        // Switching the object on is what brings the guest back here. The step after it must show
        // no bubble, since no new wait has begun.
        r.Guest.SceneObject.SetActive(true);
        r.F.Step(1, 1e-4f);
        Assert.False(face.ActiveSelf);
        // The bands are given again for the second visit, so that its patience is 4 s and the
        // expected shares hold.
        GuestKit.Bands(r.Guest, 1f, 1f, 1f, 1f);
        Wait(r.Guest, wish, timer, queued: false);
        r.F.Step(1, 1e-4f);

        Assert.True(face.ActiveSelf);
        Assert.False(mark.ActiveSelf);
        Assert.Equal(GuestUI.WishIcons.Single(w => w.Wish == wish).Path.Split('/')[^1].Replace(".png", ""), IconName(icon));
        Assert.Equal(1f - timer / 4f, ring.FillAmount, 3);
        var colour = PatienceRingBinder.ColorAt(timer / 4f);
        // Compared in 8-bit channels because the step moves the timer by up to 0.0001 s, about
        // 0.000025 of the patience, which changes the exact colour slightly.
        Assert.Equal((colour.R8, colour.G8, colour.B8), (ring.Color.R8, ring.Color.G8, ring.Color.B8));
    }

    // Greeting "click", new wish "bell", clothes received "long".
    [Theory]
    [InlineData(WantCheckin, "click")]
    [InlineData(WantBaggage, "bell")]
    [InlineData(WantCheckout, "bell")]
    [InlineData(WantCleaning, "bell")]
    [InlineData(WantCoffee, "bell")]
    [InlineData(RestInRoom, "")]
    [InlineData((EGuestWishes)0, "")]
    public void Each_new_wish_plays_its_sound_also_when_set_twice(EGuestWishes wish, string clip)
    {
        using var r = new Rig(sounds: true);
        // For a wish that should be silent both clips are counted together, so either of them
        // would be noticed.
        int Heard() => clip == "" ? AudioRig.Playing("click") + AudioRig.Playing("bell") : AudioRig.Playing(clip);
        int before = Heard();
        r.Guest.Wish = wish;
        r.Guest.Wish = wish;
        // Two, because setting the same wish again is a new request and must be heard again; the
        // setter may not skip an unchanged value.
        Assert.Equal(clip == "" ? 0 : 2, Heard() - before);
    }

    [Fact]
    public void Receiving_clothes_plays_its_sound_and_baggage_plays_none()
    {
        using var r = new Rig(sounds: true);
        // Baggage goes first, so the count of one after the clothes can only come from them.
        r.Guest.Item = new Worker.ItemData(EItem.Baggage, 0, 1);
        Assert.Equal(0, AudioRig.Playing("long"));
        r.Guest.Item = new Worker.ItemData(EItem.Clothes, 0, 1);
        Assert.Equal(1, AudioRig.Playing("long"));
    }

    /// <summary>
    /// Values outside 0 to 1 take the colour of the nearer end: -1 gives the green of 0, and 2 the
    /// red of 1.
    /// </summary>
    [Theory]
    [InlineData(0f, "#6CC551")]
    [InlineData(0.5f, "#F2B134")]
    [InlineData(1f, "#E5534B")]
    [InlineData(-1f, "#6CC551")]
    [InlineData(2f, "#E5534B")]
    public void The_ring_runs_from_green_through_yellow_to_red(float anger, string hex)
    {
        var c = PatienceRingBinder.ColorAt(anger);
        var e = Color.Hex(hex);
        Assert.Equal((e.R, e.G, e.B), (c.R, c.G, c.B));
    }
}
