/*
 * Exercises Mob.MoveTo and the position queries around it on a small mesh of rectangles. The Hotel
 * helper lays the floors and one room before it runs a test's own build step, so mobs are placed
 * on a finished mesh. A test then starts a walk, usually turns it into a Task, and either passes
 * it to Walk, which steps frames until the task ends, or steps by hand to cancel, block or measure
 * it. Speeds, turning, arrival, the time limit and the room and occupancy tests are checked
 * through the mob's position, its agent and the recorded log.
 */
using System.Numerics;
using Engine;
using Engine.Navigation;
using Engine.Physics;
using Larkmoor.ActionStage;
using Larkmoor.ActionStage.Navigation;

namespace Game.Tests.ActionStage;

/// <summary>Guests and workers walking on a navigation mesh built from floor rectangles.</summary>
public sealed class MobMovementTests
{
    // A lobby corridor along x, a room behind it, and an island nobody can walk to.
    private static readonly NavRect Lobby = new(-10, 0, 10, 2);
    /// <summary>
    /// Shares the edge z = 2 with the lobby from x = 2 to 6, which is the only way into the room.
    /// </summary>
    private static readonly NavRect RoomFloor = new(2, 2, 6, 8);
    /// <summary>
    /// Starts at x = 20 while the lobby ends at x = 10, so no path crosses the gap of 10 units.
    /// </summary>
    private static readonly NavRect Island = new(20, 0, 24, 4);

    private static readonly Vector3 Entrance = new(-8, 0, 1);
    private static readonly Vector3 InRoom = new(4, 0, 6);

    /// <summary>
    /// Passes rooms: 0 and adds its own room, whose guest spot is InRoom. The optional build action
    /// runs last and may rely on the floors and the room being there.
    /// </summary>
    private static HotelFixture Hotel(Action<HotelFixture>? build = null) =>
        new(build: x =>
        {
            HotelMobs.Floor(Lobby, RoomFloor, Island);
            HotelItems.Room(x, "Room", 4, guest: InRoom, worker: new Vector3(5, 0, 5));
            build?.Invoke(x);
        }, rooms: 0);

    /// <summary>Runs the walk to its end, checking every frame that the mob stays on the mesh.</summary>
    private static int Walk(HotelFixture f, Mob mob, Task walk, int maxFrames = 1200)
    {
        // Returns the number of frames stepped, which is 0 for a walk that has already completed;
        // such a walk skips the checks inside the loop. The caller passes a Task because the walk
        // is polled repeatedly and then read for its result, which a ValueTask does not generally
        // allow.
        int frames = 0;
        while (!walk.IsCompleted)
        {
            Assert.True(frames++ < maxFrames, "the walk did not end");
            Assert.True(mob.IsMoving);
            f.Step();
            Assert.True(HotelMobs.OnMesh(mob.Position), $"left the mesh at {mob.Position}");
        }
        // Rethrows if the walk was cancelled or failed, so a test that gets past this call had a
        // walk that ended normally.
        walk.GetAwaiter().GetResult();
        Assert.False(mob.IsMoving);
        return frames;
    }

    public static TheoryData<string> Walkers => new() { "guest", "admin", "cleaner" };

    /// <summary>
    /// Any kind other than "guest" and "admin" yields a Cleaner, so a new entry in Walkers needs
    /// its own arm here or it will silently test the cleaner again.
    /// </summary>
    private static Mob MakeWalker(string kind, Vector3 at) => kind switch
    {
        "guest" => HotelMobs.Mob<Guest>("Guest", at),
        "admin" => HotelMobs.Mob<Admin>("Admin", at),
        _ => HotelMobs.Mob<Cleaner>("Cleaner", at),
    };

    [Theory]
    [MemberData(nameof(Walkers))]
    public void A_mob_walks_to_its_room_and_back_staying_on_the_mesh(string kind)
    {
        Mob mob = null!;
        using var f = Hotel(_ => mob = MakeWalker(kind, Entrance));
        f.Bind();
        var room = f.Hotel.Rooms[0];
        var ct = mob.DestroyCancellationToken;

        Walk(f, mob, mob.MoveTo(room.GuestPosition!.Position, ct).AsTask());
        Assert.True(Vector3.Distance(room.GuestPosition.Position, mob.Position) < 1e-3f, $"stopped at {mob.Position}");
        Assert.Same(room, mob.GetInsideRoom());

        Walk(f, mob, mob.MoveTo(Entrance, ct).AsTask());
        Assert.True(Vector3.Distance(Entrance, mob.Position) < 1e-3f, $"stopped at {mob.Position}");
        // The entrance is more than 12 units from both spots of the room, so the mob no longer
        // counts as inside.
        Assert.Null(mob.GetInsideRoom());
        Assert.False(mob.Agent!.HasPath);
    }

    [Fact]
    public void An_unreachable_target_ends_the_walk_at_the_nearest_reachable_point_without_jumping_the_gap()
    {
        Guest guest = null!;
        using var f = Hotel(_ => guest = HotelMobs.Mob<Guest>("Guest", Entrance));
        var target = new Vector3(22, 0, 2);

        int frames = Walk(f, guest, guest.MoveTo(target, guest.DestroyCancellationToken).AsTask());

        Assert.InRange(frames, 1, 600);
        // The lobby point closest to (22, 0, 2) is its corner (10, 0, 2). The island is floor too,
        // so this end position, rather than the mesh check in Walk, shows that the gap was not
        // jumped.
        Assert.True(Vector3.Distance(new Vector3(10, 0, 2), guest.Position) < 0.05f, $"stopped at {guest.Position}");
    }

    [Theory]
    [InlineData(0f, 0f, 1.5f, 0f, 1.5f)]       // on the mesh: exactly there
    [InlineData(0f, 0f, 2.6f, 0f, 2f)]         // 0.6 off the mesh: snapped onto its edge
    [InlineData(0.5f, 0f, 1.5f, -1.5f, 1.5f)]  // stop distance 0.5: left where the agent stopped
    public void Arrival_snaps_onto_the_mesh_only_for_a_stop_distance_of_zero(float stop, float x, float z, float endX, float endZ)
    {
        Guest guest = null!;
        using var f = Hotel(_ => guest = HotelMobs.Mob<Guest>("Guest", new Vector3(-5, 0, 1.5f)));
        var target = new Vector3(x, 0, z);

        Walk(f, guest, guest.MoveTo(target, guest.DestroyCancellationToken, stop).AsTask());

        // An endX of -1.5 is a marker, not a coordinate: it selects x - stop. With target x = 0
        // and stop = 0.5 the guest, coming from x = -5, is expected at x = -0.5, half a unit
        // short.
        var expected = new Vector3(endX == -1.5f ? x - stop : endX, 0, endZ);
        Assert.True(Vector3.Distance(expected, guest.Position) < 0.06f, $"stopped at {guest.Position}, expected about {expected}");
        Assert.True(HotelMobs.OnMesh(guest.Position));
    }

    [Fact]
    public void Cancelling_ends_the_walk_at_once_where_the_mob_stands_with_no_path_left()
    {
        Admin admin = null!;
        using var f = Hotel(_ => admin = HotelMobs.Mob<Admin>("Admin", Entrance));
        using var cts = new CancellationTokenSource();
        var walk = admin.MoveTo(InRoom, cts.Token).AsTask();
        f.Step(20);
        Assert.True(admin.IsMoving);

        cts.Cancel();
        // One frame is stepped after the cancel before the task, the moving flag and the path are
        // checked.
        f.Step();
        var stoppedAt = admin.Position;

        Assert.True(walk.IsCanceled, walk.Status.ToString());
        Assert.False(admin.IsMoving);
        Assert.False(admin.Agent!.HasPath);
        f.Step(30);
        // Two bounds work together: less than 0.15 of drift over 30 more frames shows that the
        // walk really ended, and more than 0.3 from the entrance shows that it had begun and that
        // the mob was not put back.
        Assert.True(Vector3.Distance(stoppedAt, admin.Position) < 0.15f, $"walked on from {stoppedAt} to {admin.Position}");
        Assert.True(Vector3.Distance(Entrance, admin.Position) > 0.3f, $"still at {admin.Position}");
    }

    [Fact]
    public void A_walk_that_cannot_progress_is_ended_by_its_time_limit_where_the_mob_stands()
    {
        Guest guest = null!;
        using var f = Hotel(_ => guest = HotelMobs.Mob<Guest>("Guest", Entrance));
        using var log = new Larkmoor.Tests.LogRecorder();
        var walk = guest.MoveTo(InRoom, guest.DestroyCancellationToken).AsTask();
        f.Step(10);
        // Stopping the agent directly leaves the walk pending with no progress. The 30 frames that
        // follow let the guest come to rest, so stuckAt is a stable reference for the check at the
        // end.
        guest.Agent!.IsStopped = true;
        f.Step(30);
        var stuckAt = guest.Position;

        // Walk also requires that the task does not throw, so reaching the time limit counts as a
        // normal end and shows only as a warning in the log. The frames counted here exclude the
        // 40 already stepped.
        int frames = Walk(f, guest, walk);

        Assert.InRange(frames * TestEngine.Dt, 5f, 60f);
        Assert.True(Vector3.Distance(stuckAt, guest.Position) < 0.01f, "the mob was moved at the time limit");
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("did not reach"));
    }

    [Theory]
    [InlineData(2.5f, 2.5f, "no agent")]
    [InlineData(0f, 2.5f, "")]
    [InlineData(2.5f, 0f, "")]
    [InlineData(-1f, 2.5f, "")]
    public void A_mob_that_cannot_walk_ends_the_walk_at_once_with_a_warning(float speed, float k, string agent)
    {
        Guest guest = null!;
        using var f = Hotel(x =>
        {
            // Both speeds are valid in the "no agent" row, so the missing agent alone must stop
            // the walk. The other rows have an agent but a zero or negative speed, or a zero
            // vertical factor.
            if (agent == "no agent") guest = x.Add("Guest", new Guest(), Entrance);
            else guest = HotelMobs.Mob<Guest>("Guest", Entrance);
        });
        guest.MoveSpeedHorizontal = speed;
        guest.KMoveSpeedVertical = k;
        using var log = new Larkmoor.Tests.LogRecorder();

        var walk = guest.MoveTo(InRoom, guest.DestroyCancellationToken);

        // No frame has been stepped since MoveTo, so the walk must be refused inside the call
        // itself, without moving the guest.
        Assert.True(walk.IsCompletedSuccessfully);
        Assert.False(guest.IsMoving);
        Assert.Equal(Entrance, guest.Position);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("cannot walk"));
    }

    [Fact]
    public void Destroying_the_mob_cancels_its_walk()
    {
        Guest guest = null!;
        using var f = Hotel(_ => guest = HotelMobs.Mob<Guest>("Guest", Entrance));
        var walk = guest.MoveTo(InRoom, guest.DestroyCancellationToken);
        f.Step(5);
        // The walk was started with the mob's own destroy token, which is how destroying its
        // object reaches the pending walk and cancels it.
        EngineObject.Destroy(guest.SceneObject);
        f.Step(2);
        Assert.True(walk.IsCanceled);
    }

    [Fact]
    public void A_target_within_reach_completes_at_once_unless_the_final_rotation_differs()
    {
        Guest guest = null!;
        using var f = Hotel(_ => guest = HotelMobs.Mob<Guest>("Guest", Entrance));
        var near = Entrance + new Vector3(0.05f, 0, 0);

        var walk = guest.MoveTo(near, guest.DestroyCancellationToken).AsTask();
        // The target is 0.05 away and no final rotation is given, so the call completes without a
        // path and leaves the guest at the entrance. The later calls in this test rely on that
        // position.
        Assert.True(walk.IsCompletedSuccessfully);
        Assert.False(guest.IsMoving);
        Assert.False(guest.Agent!.HasPath);

        // Half a unit away but within the stop distance of 1, so there is again nothing to walk.
        walk = guest.MoveTo(Entrance + new Vector3(0.5f, 0, 0), guest.DestroyCancellationToken, stopDistance: 1f).AsTask();
        Assert.True(walk.IsCompletedSuccessfully);

        var turn = MathUtil.FromEulerDegrees(0, 90, 0);
        walk = guest.MoveTo(near, turn, guest.DestroyCancellationToken).AsTask();
        // The same near target now comes with a 90 degree turn, so the shortcut does not apply:
        // the guest walks the 0.05 and takes the rotation. The 1e-4 tolerance tells arrival apart
        // from staying put.
        Walk(f, guest, walk);
        Assert.True(Vector3.Distance(near, guest.Position) < 1e-4f, "the walk did not go to the target");
        Assert.True(MathF.Abs(Quaternion.Dot(turn, guest.Transform.Rotation)) > 0.9999f);
    }

    [Fact]
    public void Walking_to_a_transform_ends_with_its_rotation()
    {
        Guest guest = null!;
        Transform spot = null!;
        using var f = Hotel(x =>
        {
            guest = HotelMobs.Mob<Guest>("Guest", Entrance);
            spot = x.Spot("Desk spot", new Vector3(-2, 0, 1));
            spot.Rotation = MathUtil.FromEulerDegrees(0, 180, 0);
        });

        Walk(f, guest, guest.MoveTo(spot, guest.DestroyCancellationToken).AsTask());

        Assert.True(Vector3.Distance(spot.Position, guest.Position) < 1e-3f);
        Assert.True(MathF.Abs(Quaternion.Dot(spot.Rotation, guest.Transform.Rotation)) > 0.9999f);
    }

    [Theory]
    [InlineData(1f, 0f, 2.5f)]   // along x: the horizontal speed
    [InlineData(0f, 1f, 6.25f)]  // along z: horizontal times the factor
    public void The_speed_depends_on_the_heading(float dx, float dz, float speed)
    {
        Guest guest = null!;
        var start = new Vector3(-9, 0, 0.5f);
        using var f = new HotelFixture(build: _ =>
        {
            HotelMobs.Floor(new NavRect(-10, 0, 10, 20));
            // The very high acceleration leaves practically no ramp-up, so the distance covered
            // over frames 21 to 50 reflects the steady speed.
            guest = HotelMobs.Mob<Guest>("Guest", start, acceleration: 1000f);
        });
        // The 18 units fit the floor both ways: x runs from -9 to 9, or z from 0.5 to 18.5. They
        // are also long enough for the guest to be still walking while it is measured.
        var walk = guest.MoveTo(start + new Vector3(dx, 0, dz) * 18f, guest.DestroyCancellationToken).AsTask();
        f.Step(20);
        var from = guest.Position;
        f.Step(30);
        float measured = Vector3.Distance(from, guest.Position) / (30 * TestEngine.Dt);
        Assert.InRange(measured, speed * 0.97f, speed * 1.03f);
        Assert.Equal(speed, guest.Agent!.Speed, 3);
        Walk(f, guest, walk);
    }

    [Fact]
    public void A_mob_from_rest_starts_at_the_vertical_speed()
    {
        Guest guest = null!;
        using var f = Hotel(_ => guest = HotelMobs.Mob<Guest>("Guest", Entrance));
        guest.MoveSpeedHorizontal = 2f;
        guest.KMoveSpeedVertical = 1.5f;
        var walk = guest.MoveTo(new Vector3(8, 0, 1), guest.DestroyCancellationToken).AsTask();
        // Read before any frame is stepped: a mob at rest has no heading yet and gets the vertical
        // speed, 2 * 1.5 = 3. Once it moves along x the agent's speed drops to the horizontal 2
        // and stays there to the end.
        Assert.Equal(3f, guest.Agent!.Speed, 3);
        f.Step(30);
        Assert.Equal(2f, guest.Agent.Speed, 2);
        Walk(f, guest, walk);
        Assert.Equal(2f, guest.Agent.Speed, 2);
    }

    [Theory]
    [InlineData(180f, true)]
    [InlineData(45f, true)]
    [InlineData(20f, false)]
    public void A_turn_above_30_degrees_is_made_at_once_and_a_smaller_one_is_left_to_the_agent(float offDegrees, bool snapped)
    {
        Guest guest = null!;
        using var f = new HotelFixture(build: _ =>
        {
            HotelMobs.Floor(new NavRect(-20, -20, 20, 20));
            guest = HotelMobs.Mob<Guest>("Guest", Vector3.Zero);
        });
        // With no angular speed the agent cannot turn the guest, so any change of facing after the
        // single frame comes from the mob's own snap.
        guest.Agent!.AngularSpeed = 0f;
        guest.Transform.Rotation = MathUtil.FromEulerDegrees(0, 90, 0); // facing +x
        float yaw = (90f + offDegrees) * MathF.PI / 180f;
        // Yaw 0 faces +z and 90 faces +x. An offset of 20 gives yaw 110 and a direction of about
        // (0.94, 0, -0.34); an unturned guest then has a dot product of cos 20, about 0.94, with
        // it.
        var dir = new Vector3(MathF.Sin(yaw), 0, MathF.Cos(yaw));
        _ = guest.MoveTo(dir * 10f, guest.DestroyCancellationToken);
        f.Step();

        float facing = Vector3.Dot(Vector3.Normalize(guest.Transform.Forward with { Y = 0 }), dir);
        if (snapped) Assert.True(facing > 0.999f, $"facing {facing}");
        else Assert.Equal(MathF.Cos(offDegrees * MathF.PI / 180f), facing, 3);
    }

    [Fact]
    public void The_room_test_takes_the_first_room_whose_spot_is_near_and_the_occupancy_test_ignores_the_mob_itself()
    {
        Guest guest = null!, other = null!;
        using var f = new HotelFixture(build: x =>
        {
            HotelMobs.Floor(Lobby);
            HotelItems.Room(x, "A", 0, guest: new Vector3(0, 0, 1), worker: new Vector3(9, 0, 1));
            HotelItems.Room(x, "B", 1, guest: new Vector3(1, 0, 1), worker: new Vector3(9, 0, 1));
            guest = HotelMobs.Mob<Guest>("Guest", new Vector3(0.5f, 0, 1));
            other = HotelMobs.Mob<Guest>("Other", new Vector3(-6, 0, 1));
        }, rooms: 0);
        f.Bind();

        Assert.Equal("A", f.Hotel.Rooms[0].Name);
        // At x = 0.5 the guest is 0.5 from the guest spots of both rooms, so the order of the
        // rooms decides and A wins.
        Assert.Same(f.Hotel.Rooms[0], guest.GetInsideRoom());
        guest.Warp(new Vector3(8.5f, 0, 1));
        // Worker spots count as well: x = 8.5 is 0.5 from the one at x = 9 that both rooms share.
        // At x = 4 the nearest spot is 3 units away, which is too far.
        Assert.Same(f.Hotel.Rooms[0], guest.GetInsideRoom());
        guest.Warp(new Vector3(4, 0, 1));
        Assert.Null(guest.GetInsideRoom());

        Assert.False(guest.IsPlaceOccupied(guest.Position));
        // The other guest stands at x = -6, so this place is 0.5 from it and taken, while x = -7.2
        // is 1.2 away and free. The last check asks the other way round, 0.5 from the warped
        // guest.
        Assert.True(guest.IsPlaceOccupied(new Vector3(-6.5f, 0, 1)));
        Assert.False(guest.IsPlaceOccupied(new Vector3(-7.2f, 0, 1)));
        Assert.True(other.IsPlaceOccupied(new Vector3(4, 0, 1.5f)));
    }

    [Theory]
    [InlineData(0.5f, true)]
    [InlineData(3f, false)]
    public void Way_points_near_the_mesh_are_put_onto_it(float offMesh, bool snapped)
    {
        Transform point = null!;
        var at = new Vector3(0, 0, 2 + offMesh);
        using var f = new HotelFixture(build: _ =>
        {
            HotelMobs.Floor(Lobby);
            var o = new SceneObject("Way point");
            o.Transform.Position = at;
            o.Add(new WayPointNavMeshFix());
            point = o.Transform;
        });
        // The lobby ends at z = 2, so a point at z = 2.5 is pulled back to the edge and one at z =
        // 5 stays. The test steps no frame itself, so the correction must be done once the fixture
        // is built.
        var expected = snapped ? new Vector3(0, 0, 2) : at;
        Assert.True(Vector3.Distance(expected, point.Position) < 1e-4f, $"at {point.Position}");
    }
}
