/*
 * Drives simulated hotel days to check the guest pool: how many guests a run makes ahead, what
 * leaving, destroying and closing do to them, and whether a reused guest equals a new one and
 * costs no memory. The short tests build a fixture, call Bind and Run, and step it until the
 * spawner has acted, often through FirstGuestIn. The two long ones play a bot-driven day through
 * PlayedDay, whose constructor loads the scene and starts the match before Step may be called.
 * Guests are looked up in the scene at each question, so a result holds only until the next step
 * or spawn.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Navigation;
using Engine.Rendering;
using Larkmoor.ActionStage;
using Larkmoor.ActionStage.UI;
using Larkmoor.Scenes.Hotel;
using Xunit.Abstractions;

namespace Game.Tests.ActionStage;

/// <summary>Guests that leave go back to the hotel's pool and come again as new visitors.</summary>
public sealed class GuestPoolTests(ITestOutputHelper output)
{
    private const float Dt = 1f / 30f;

    private static readonly Vector3 ExitPoint = HotelSpawnTests.ExitPoint;

    private static HotelFixture SpawningDay(int rooms, int templates) => HotelSpawnTests.SpawningDay(rooms, templates: templates);

    // A running day whose spawner has sent its first guest.
    private static (HotelFixture Day, Guest Guest) FirstGuestIn(HotelFixture f)
    {
        // Bind must come before Run, and the guest appears only while the day is stepped. The
        // limit is 90 frames of 1/30 s, so the spawner has three seconds to send one.
        f.Bind();
        f.Run();
        f.StepUntil(() => ActiveGuests().Length == 1, 30 * 3, Dt);
        return (f, ActiveGuests()[0]);
    }

    /// <summary>
    /// Pooled guests are inactive and so fall out of this search; AllGuests asks for them as well.
    /// Both leave out objects already marked for destruction, which the scene can still return
    /// until the engine removes them.
    /// </summary>
    private static Guest[] ActiveGuests() => SceneObject.FindObjectsOfType<Guest>().Where(g => !g.SceneObject.IsDestroyPending).ToArray();

    private static Guest[] AllGuests() =>
        SceneObject.FindObjectsOfType<Guest>(includeInactive: true).Where(g => !g.SceneObject.IsDestroyPending).ToArray();

    /// <summary>
    /// The expected count is templates × (rooms / templates rounded up, plus one): 1 × (1 + 1) = 2,
    /// 3 × (2 + 1) = 9 and 5 × (1 + 1) = 10.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 2)]
    [InlineData(4, 3, 9)] // the even share of two, and one more for a guest that meets the next of its template
    [InlineData(2, 5, 10)]
    public void The_run_fills_the_pool_with_each_templates_share_of_the_rooms_out_of_sight(int rooms, int templates, int pooled)
    {
        using var f = SpawningDay(rooms, templates);
        f.Bind();
        f.Run();

        Assert.Equal(pooled, f.Hotel.PooledGuests);
        Assert.Equal(pooled, AllGuests().Length);
        Assert.Empty(ActiveGuests());
        // Filling the pool must not use up spawn numbers, or the first visitor would not be "Guest
        // 0".
        Assert.Equal(0, f.Hotel.SpawnedGuests);
    }

    [Fact]
    public void A_guest_that_leaves_waits_in_the_pool_out_of_every_query_and_the_next_spawn_of_its_template_brings_it_back()
    {
        var (f, guest) = FirstGuestIn(SpawningDay(rooms: 1, templates: 1));
        // A deconstructed tuple cannot be declared with using, so this second variable is what
        // disposes the fixture at the end of the test.
        using var _ = f;
        Assert.Equal("Guest 0", guest.SceneObject.Name);
        guest.Likes = 3;
        // The counter is attached after the three likes are given, so it starts at zero and would
        // catch a change raised by the reset on leaving.
        int likesChanged = 0;
        f.Hotel.LikesChanged += (_, _) => likesChanged++;

        guest.Leave();

        // No step lies between Leave and these checks: the return to the pool is complete when the
        // call comes back. One room and one template make a pool of two, so a count of two means
        // that the visitor is in it again.
        Assert.True(guest.IsAlive());
        Assert.False(guest.SceneObject.ActiveSelf);
        Assert.Empty(ActiveGuests());
        Assert.Equal(2, f.Hotel.PooledGuests);
        Assert.Equal(0, guest.Likes);
        Assert.Equal(3, f.Hotel.Likes); // the leaver's likes are kept; its reset is no change of likes
        Assert.Equal(0, likesChanged);

        f.StepUntil(() => ActiveGuests().Length == 1, 30 * 20, Dt);
        Assert.Same(guest, ActiveGuests()[0]);
        // The object is the same but the name follows the spawn number, which has moved on from 0
        // to 1.
        Assert.Equal("Guest 1", guest.SceneObject.Name);
        Assert.Equal(ExitPoint, guest.Transform.Position);
        Assert.Equal(1, f.Hotel.PooledGuests);
        // The hotel listens to the reused guest once, as to a new one.
        guest.Likes = 1;
        // A second subscription left over from the first visit would make this two. The total
        // below is the three likes kept from that visit plus this one.
        Assert.Equal(1, likesChanged);
        Assert.Equal(4, f.Hotel.Likes);
    }

    [Fact]
    public void A_leaver_gives_back_its_room_and_its_rest_point()
    {
        // Filled in by the build callback below, which has run by the time the point is used.
        HallRestPoint point = null!;
        using var f = new HotelFixture(build: x =>
        {
            x.Add("Exit", new Exit(), ExitPoint);
            point = x.Add("Sofa", new HallRestPoint(), new Vector3(2, 0, 2));
            x.Hotel.IsSpawnGuests = true;
            x.Hotel.GuestPrefabs = new[] { HotelSpawnTests.GuestTemplate("Template") };
        }, rooms: 1);
        var (_, guest) = FirstGuestIn(f);
        var room = f.Rooms[0];
        guest.AssignRoom(room);
        // Room and rest point are taken by hand, so the test does not depend on how far the
        // guest's own visit has come.
        point.OccupiedBy = guest;

        guest.Leave();

        Assert.Null(room.AssignedGuest);
        Assert.Null(guest.AssignedRoom);
        Assert.Null(point.OccupiedBy);
        // The hotel has one room, so getting it here shows that it counts as free again, not
        // merely that its guest field is empty.
        Assert.Same(room, f.Hotel.GetFreeRoom());
    }

    [Fact]
    public void Check_in_names_come_from_the_days_table_made_once_per_spawn_number_and_room()
    {
        using var f = SpawningDay(rooms: 2, templates: 1);
        f.Bind();
        f.Run();
        var room = f.Rooms[1];

        var name = f.Hotel.CheckedInGuestName(3, room);

        Assert.Equal("Guest 3 (" + room.Name + ")", name);
        // Same compares references: a repeated request must hand back the stored string, since
        // building an equal one would allocate during play.
        Assert.Same(name, f.Hotel.CheckedInGuestName(3, room));
        Assert.Equal("Guest 3 (" + f.Rooms[0].Name + ")", f.Hotel.CheckedInGuestName(3, f.Rooms[0]));
        // A room added after the run started has no entry in the table, and the answer for it is
        // null, not a name made on the spot.
        var elsewhere = f.Add("Annex", new Room());
        Assert.Null(f.Hotel.CheckedInGuestName(3, elsewhere));
    }

    [Fact]
    public void A_guest_removed_from_outside_is_destroyed_and_a_second_remove_of_a_pooled_one_keeps_it_pooled()
    {
        var (f, removed) = FirstGuestIn(SpawningDay(rooms: 2, templates: 1));
        using var _ = f;
        // The spawner is stopped before the pool is counted; otherwise it could take a guest out
        // during the step below and change the number being compared.
        f.Hotel.IsSpawnGuests = false;
        var waiting = AllGuests().First(g => g != removed);
        int pooled = f.Hotel.PooledGuests;

        f.Hotel.DestroyGuest(removed);
        f.Hotel.DestroyGuest(waiting);
        // Destruction is completed by the engine's step, so the guests are checked after it.
        f.Step();

        Assert.False(removed.IsAlive());
        Assert.True(waiting.IsAlive());
        Assert.Equal(pooled, f.Hotel.PooledGuests);
    }

    [Fact]
    public void When_no_guest_comes_any_more_the_pool_is_destroyed_and_later_leavers_are_destroyed()
    {
        var (f, inside) = FirstGuestIn(SpawningDay(rooms: 2, templates: 1));
        using var _ = f;
        // Two rooms and one template give a pool of three; one guest is inside, so two are kept
        // here to be checked after the pool has gone.
        var waiting = AllGuests().Where(g => g != inside).ToArray();

        f.Hotel.CloseMatch();
        f.StepUntil(() => f.Hotel.PooledGuests == 0, 30 * 10, Dt);
        f.Step();

        // Assert.All passes on an empty array, so this check keeps the next one from succeeding
        // with nothing to look at.
        Assert.NotEmpty(waiting);
        Assert.All(waiting, g => Assert.False(g.IsAlive()));
        inside.Leave();
        f.Step();
        Assert.False(inside.IsAlive());
        Assert.Empty(AllGuests());
    }

    [Fact]
    public void A_visit_runs_on_a_token_of_its_own_reset_for_the_next_visit_when_it_walks_out_and_cancelled_when_it_is_ended_from_outside()
    {
        using var rig = new VisitRig();
        var template = new Template("Walker", _ => HotelMobs.Mob<Guest>("Walker", rig.ExitPoint.Transform.Position).SceneObject);
        rig.F.Hotel.IsSpawnGuests = true;
        rig.F.Hotel.GuestPrefabs = new[] { template };
        // Two guests are made. One is spawned, walks out and is spawned again, while the other
        // stays behind and is the one counted at the end.
        rig.F.Hotel.FillGuestPool();
        rig.F.Hotel.IsSpawnGuests = false; // the day's spawner stays out of it
        var guest = rig.F.Hotel.SpawnGuest()!;
        var token = guest.VisitToken;
        Assert.True(token.CanBeCanceled);

        // The day's records give no patience: the guest gives up at the desk at once and walks out by itself.
        rig.F.StepUntil(() => !guest.SceneObject.ActiveSelf, 30 * 20);
        Assert.False(guest.SceneObject.ActiveSelf);
        // A cancelled token source cannot be used again, so a guest that walks out by itself must
        // leave its token uncancelled for the next visit.
        Assert.False(token.IsCancellationRequested);

        Assert.Same(guest, rig.F.Hotel.SpawnGuest());
        // Tokens are equal when they come from the same source, so this shows that the second
        // visit reuses the first one's source. It is also why the copy taken during the first
        // visit reports the cancellation below.
        Assert.Equal(token, guest.VisitToken);
        rig.F.Step(10);
        Assert.True(guest.IsMoving);
        Assert.Equal(Guest.EState.Arriving, guest.State);

        rig.F.Hotel.DestroyGuest(guest);
        rig.F.Step();
        Assert.True(token.IsCancellationRequested);
        Assert.False(guest.IsAlive());
        Assert.Equal(1, rig.F.Hotel.PooledGuests); // the other figure the pool was filled with
    }

    // ----- a whole day in the first hotel -----

    // The fixed-upgrade day of index 19 of the first hotel, which opens most rooms, played by the bot; the items
    // scene is loaded afresh for every day.
    private sealed class PlayedDay
    {
        public PlayedDay(BotHotel world, int seed)
        {
            World = world;
            var scenes = world.Sandbox.Engine.Scenes;
            // There is no old scene on the first day. On later days it has to be gone before the
            // new one loads, or the lookups by type below could find the previous day's hotel.
            if (scenes.GetSceneByName(Hotel1ItemsScene.Name) is { } old)
            {
                var unload = scenes.UnloadSceneAsync(old)!;
                world.Sandbox.StepUntil(() => unload.IsDone, 100, HotelBot.Step);
            }
            // Seeded after the unload and before the load, so random draws made while the scene
            // loads already belong to the repeatable day.
            Rng.InitState(seed);
            var load = world.World.LoadSceneAsync(Hotel1ItemsScene.Name);
            world.Sandbox.StepUntil(() => load.IsCompleted, 200, HotelBot.Step);
            world.Sandbox.Step(2, HotelBot.Step);
            Hotel = SceneObject.FindObjectOfType<Hotel>()!;
            // The match goes through init, ready and run in this order, and the bot is made last,
            // for a hotel that is already running.
            Hotel.InitMatch(new Corvel.Gdi.EntityType(Corvel.Gdi.EEntity.Match, 1, 20));
            Hotel.ReadyMatch();
            Hotel.RunMatch();
            Bot = new HotelBot(Hotel, BotSkill.Full);
        }

        public BotHotel World { get; }
        public Hotel Hotel { get; }
        public HotelBot Bot { get; }
        public EngineRuntime Engine => World.Sandbox.Engine;
        /// <summary>
        /// Counts only steps made through Step, not those spent on loading. The tests use it for
        /// their time limits and for the spawn rhythm.
        /// </summary>
        public int Frame { get; private set; }

        public void Step()
        {
            // The bot decides before the engine moves, starting with frame 0, so its orders take
            // effect within the same step.
            if (Frame % HotelBot.FramesPerDecision == 0) Bot.Decide();
            Engine.Step(HotelBot.Step);
            Frame++;
        }
    }

    /// <summary>
    /// Each row is a label and a reader, and the values are compared with Equals, so numbers must
    /// match exactly. Collections compare by reference and are therefore reduced to a count or a
    /// joined string. State that a guest carries from one visit to the next needs a row here, or a
    /// leftover of it goes unnoticed.
    /// </summary>
    private static readonly (string Name, Func<Guest, object?> Read)[] GuestState =
    {
        ("active", g => g.SceneObject.ActiveInHierarchy),
        ("position", g => g.Transform.Position),
        ("rotation", g => g.Transform.Rotation),
        ("state", g => g.State),
        ("wish", g => g.Wish),
        ("likes", g => g.Likes),
        ("like timer", g => g.LikeTimer),
        ("like band", g => g.WaitServiceLikeState),
        ("queued", g => g.IsQueued),
        ("missing baggage", g => g.MissingBaggage),
        ("room", g => g.AssignedRoom),
        ("item", g => g.Item),
        ("highlighted", g => g.IsHighlighted),
        ("sitting", g => g.IsSitting),
        ("seat", g => g.SitItem),
        ("patience", g => g.TotalPatience),
        ("wishes offered", g => g.Wishes.Count),
        ("day record", g => g.MatchInfo),
        ("moving", g => g.IsMoving),
        ("speed", g => g.MoveSpeedHorizontal),
        ("cheat speed", g => g.DebugMoveSpeedHorizontal),
        ("reward multiplier", g => g.RewardMultiplier),
        ("spawn number", g => g.SpawnIndex),
        ("visit cancelled", g => g.VisitToken.IsCancellationRequested),
        ("rooms held", g => Hotel(g).Rooms.Count(r => r.AssignedGuest == g)),
        ("rest points held", g => SceneObject.FindObjectsOfType<HallRestPoint>().Count(p => p.OccupiedBy == g)),
        ("agent on", g => g.Agent!.Enabled),
        ("agent speed", g => g.Agent!.Speed),
        ("agent stop distance", g => g.Agent!.StoppingDistance),
        ("agent stopped", g => g.Agent!.IsStopped),
        ("agent velocity", g => g.Agent!.Velocity),
        ("agent path", g => g.Agent!.HasPath),
        ("agent on mesh", g => g.Agent!.IsOnNavMesh),
        ("animation state", g => Animator(g).State),
        ("idle count", g => Animator(g).Count),
        ("animation started", g => Animator(g).StartedState),
        ("clip playing", g => Animator(g).Player!.CurrentState?.Transition.Clip?.Name),
        ("clip time", g => Animator(g).Player!.CurrentState?.Time),
        ("clip weights", g => string.Join(",", Animator(g).Player!.States.Select(s => s.Weight))),
        ("clip states", g => Animator(g).Player!.States.Count),
        ("view wish", g => View(g).Wish),
        ("view waiting", g => View(g).IsWaitingForWishExecution),
        ("UI anchor", g => View(g).GuestUITransform!.LocalPosition),
        ("wish anchor", g => View(g).WishTransform!.LocalPosition),
        ("queue anchor", g => View(g).QueueMarkTransform!.LocalPosition),
        ("emotion particles", g => g.SceneObject.GetComponentsInChildren<ParticleSystem>(true).Sum(p => p.ParticleCount)),
        ("emotions playing", g => g.SceneObject.GetComponentsInChildren<ParticleSystem>(true).Count(p => p.IsPlaying)),
        ("UI keepers on", g => g.SceneObject.GetComponentsInChildren<ConstrainMobUI>(true).Count(c => c.Enabled)),
    };

    /// <summary>
    /// The guest is not used: the scene holds one hotel, and the parameter only gives this helper
    /// the same shape as the two below.
    /// </summary>
    private static Hotel Hotel(Guest g) => SceneObject.FindObjectOfType<Hotel>()!;

    private static MobAnimationController Animator(Guest g) => g.GetComponentInChildren<MobAnimationController>()!;

    private static GuestView View(Guest g) => g.GetComponent<GuestView>()!;

    [Fact]
    public void A_guest_the_pool_hands_out_after_a_whole_visit_carries_the_state_of_a_new_one()
    {
        using var world = new BotHotel();
        var day = new PlayedDay(world, seed: 20);
        day.Hotel.DebugChangeTimer(300); // long enough for a guest to leave while guests still come
        var checkedIn = new HashSet<Guest>();
        Guest? leaver = null;
        while (leaver == null && day.Frame < 30 * 600)
        {
            day.Step();
            foreach (var g in SceneObject.FindObjectsOfType<Guest>())
                if (g.AssignedRoom != null && g.Likes != 0) checkedIn.Add(g);
            // Alive but inactive means that the guest has gone back to the pool; a destroyed one
            // would not do for the comparison.
            leaver = checkedIn.FirstOrDefault(g => g.IsAlive() && !g.SceneObject.ActiveSelf);
        }
        Assert.NotNull(leaver);
        var template = leaver.PoolTemplate!;
        var exit = SceneObject.FindObjectOfType<Exit>()!.Transform.Position;

        var pooled = day.Hotel.TakePooledGuest(template, exit);
        // Taken and built at the same point with no step between, so clocks, movement and
        // animation have had no chance to drift apart.
        var fresh = day.Hotel.BuildGuest(template, exit)!;

        // The comparison proves something only if the pool handed out the guest that made the
        // visit, not one that was never used.
        Assert.Same(leaver, pooled);
        var differences = GuestState
            .Select(p => (p.Name, Pooled: p.Read(pooled!), Fresh: p.Read(fresh)))
            .Where(d => !Equals(d.Pooled, d.Fresh))
            .Select(d => $"{d.Name}: pooled {d.Pooled}, new {d.Fresh}")
            .ToList();
        foreach (var d in differences) output.WriteLine(d);
        Assert.Empty(differences);
    }

    // One day with the spawns made by the test, so it measures the spawn and nothing else of the frame: one
    // every three seconds while a room is free, on a day made long enough for guests to come back from the pool.
    private static (List<long> Bytes, int Built, int Reused) SpawnThroughADay(BotHotel world)
    {
        var day = new PlayedDay(world, seed: 20);
        day.Hotel.DebugChangeTimer(300);
        day.Hotel.IsSpawnGuests = false;
        int rooms = day.Hotel.Rooms.Count;
        var bytes = new List<long>();
        var seen = new HashSet<Guest>();
        int built = 0, reused = 0;
        // The full name is needed because Hotel alone means the helper method of this class here.
        while (day.Hotel.State == Larkmoor.ActionStage.Hotel.EState.Run && day.Frame < 30 * 600)
        {
            day.Step();
            // Tries on each 90th frame. The search finds active guests only, so those waiting in
            // the pool do not count against the rooms.
            if (day.Frame % 90 != 0 || SceneObject.FindObjectsOfType<Guest>().Length >= rooms) continue;
            int pooledBefore = day.Hotel.PooledGuests;
            long before = GC.GetAllocatedBytesForCurrentThread();
            var guest = day.Hotel.SpawnGuest();
            // Its Start would begin the visit later in the frame; begun here, the measure takes it in.
            guest?.BeginVisit();
            long after = GC.GetAllocatedBytesForCurrentThread();
            Assert.NotNull(guest);
            // An unchanged pool count means that the guest was built anew. Its bytes are left out
            // of the list, so a caller must check the built count as well.
            if (day.Hotel.PooledGuests == pooledBefore) built++;
            else bytes.Add(after - before);
            // Add returns false for a guest spawned earlier in the day, so this counts returning
            // visitors and not first uses of a pooled figure.
            if (!seen.Add(guest)) reused++;
        }
        // The guests inside finish their visits, so their flows go back to the engine's pools.
        while (!day.Hotel.IsFinished && day.Frame < 30 * 1200) day.Step();
        return (bytes, built, reused);
    }

    [Fact]
    public void A_days_guest_spawns_allocate_nothing_once_the_pool_is_filled()
    {
        using var world = new BotHotel();
        // The first day also grows the engine's shared pools of running flows to the day's crowd, and gets them
        // back as its last guests leave; the same day again finds them grown, as every later day of a game does.
        var first = SpawnThroughADay(world);
        var again = SpawnThroughADay(world);

        output.WriteLine($"first day: {first.Bytes.Count} spawns from the pool, {first.Built} built, {first.Bytes.Sum()} B in all; "
            + $"again: {again.Bytes.Count} spawns from the pool ({again.Reused} of a guest back from a visit), {again.Built} built, "
            + $"bytes per spawn: {string.Join(" ", again.Bytes)}");
        // Built guests leave no entry among the measured bytes, so without this check a day that
        // built them all would pass the last one.
        Assert.Equal(0, again.Built);
        Assert.True(again.Reused > 0, "no guest came twice");
        Assert.All(again.Bytes, b => Assert.Equal(0, b));
    }
}
