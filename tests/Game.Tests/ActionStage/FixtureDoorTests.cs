/*
 * Checks how room doors, two-wing doors and the entrance swing, which sounds they make and that
 * the door sign is separate from the wing. A door exposes its current angle, and a binder on each
 * wing object copies that angle to the wing's rotation, so the tests can read both. DoorRig sets
 * up a single room door with audio inside a running HotelFixture; the other tests build their
 * doors in the fixture's build callback. Swings advance only as frames are stepped, so each call
 * is followed by enough frames or seconds before the result is read. Two tests also measure that
 * swings allocate no memory.
 */
using System.Numerics;
using Corvel.Audio;
using Corvel.UI.Bindings;
using Engine;
using Larkmoor.ActionStage;
using Larkmoor.Tests.Audio;

namespace Game.Tests.ActionStage;

/// <summary>Room doors, two-wing doors and the entrance: swings on open and close, their sounds, and the door sign.</summary>
public sealed class FixtureDoorTests
{
    /// <summary>
    /// Yaw in degrees, read as 0 to 360 in these tests: a wing turned by -45 gives 315.
    /// </summary>
    private static float Yaw(Quaternion q) => MathUtil.ToEulerDegrees(q).Y;

    /// <summary>A wing object under the door with a binder that turns it to the door's bound angle.</summary>
    private static Transform Wing(SceneObject door, string name, float yaw, Func<Component> source, string member)
    {
        // The source is called right here, so the door component must already have been created,
        // though it may be added to its object later.
        var wing = new SceneObject(name, null, door.Transform);
        wing.Transform.LocalRotation = MathUtil.FromEulerDegrees(0, yaw, 0);
        wing.Add(new TransformLocalRotationBinder { Source = new ABinder.BindSource(source(), member) });
        return wing.Transform;
    }

    /// <summary>
    /// One room door with its wing and audio in a hotel without rooms; disposing the rig disposes
    /// the fixture.
    /// </summary>
    private sealed class DoorRig : IDisposable
    {
        public DoorRig(float closedYaw = 0f, float openAngle = 45f)
        {
            F = new HotelFixture(build: x =>
            {
                // Must come first, because AddDoor takes the door's sound from it.
                Audio = new AudioRig();
                (Door, WingT) = AddDoor(closedYaw, openAngle);
            }, rooms: 0);
        }

        /// <summary>A room door with its wing, in the running scene.</summary>
        public (Door Door, Transform Wing) AddDoor(float closedYaw = 0f, float openAngle = 45f)
        {
            var o = new SceneObject("Door");
            var door = new Door { OpenAngle = openAngle, DoorOpen = new AudioItem(Audio.Sfx, AudioRig.Long) };
            var wing = new SceneObject("Wing", null, o.Transform);
            // The closed yaw reaches the door only through the wing, so it has to be in place
            // before the door is added to the scene.
            wing.Transform.LocalRotation = MathUtil.FromEulerDegrees(0, closedYaw, 0);
            door.MovablePart = wing.Transform;
            o.Add(door);
            // Without this binder the door's angle would change but the wing object read by the
            // tests would stay put.
            wing.Add(new TransformLocalRotationBinder { Source = new ABinder.BindSource(door, nameof(Door.Angle)) });
            return (door, wing.Transform);
        }

        public HotelFixture F { get; }
        public AudioRig Audio { get; private set; } = null!;
        public Door Door { get; private set; } = null!;
        public Transform WingT { get; private set; } = null!;
        /// <summary>
        /// The clip is long, so one-shots from earlier swings are still counted when a test reads
        /// this.
        /// </summary>
        public int Sounds => Audio.SfxSource.OneShotCount;
        public void Dispose() => F.Dispose();
    }

    // Calls, each followed by a finished swing: o = Open, c = Close. Expected: sounds, last swing open, wing yaw.
    [Theory]
    [InlineData("o", 1, true, 45f)]
    [InlineData("c", 0, false, 0f)]
    [InlineData("o,o", 1, true, 45f)]
    [InlineData("o,c", 2, false, 0f)]
    [InlineData("o,c,c", 2, false, 0f)]
    [InlineData("o,c,o", 3, true, 45f)]
    public void A_door_swings_only_when_its_state_changes_with_one_sound_a_swing(string calls, int sounds, bool open, float yaw)
    {
        using var r = new DoorRig();
        foreach (var call in calls.Split(','))
        {
            if (call == "o") r.Door.Open(); else r.Door.Close();
            // Half a second outlasts a swing, so the next call meets a door at rest. In "o,o" the
            // second call finds it open and adds neither swing nor sound; in "o,c,o" each call
            // changes the state, giving three sounds.
            ItemKit.Seconds(r.F, 0.5f);
        }
        Assert.Equal(sounds, r.Sounds);
        Assert.Equal(open, r.Door.IsDoorOpened);
        Assert.Equal(yaw, Yaw(r.Door.Angle), 2);
        Assert.Equal(yaw, Yaw(r.WingT.LocalRotation), 2);
    }

    /// <summary>
    /// The angles add up with their signs: 90 + 45 = 135, and 180 - 60 = 120.
    /// </summary>
    [Theory]
    [InlineData(0f, 45f, 45f)]
    [InlineData(90f, 45f, 135f)]
    [InlineData(180f, -60f, 120f)]
    public void The_open_rotation_adds_the_open_angle_to_the_closed_yaw_over_the_swing_time(float closed, float angle, float opened)
    {
        using var r = new DoorRig(closed, angle);
        Assert.Equal(closed, Yaw(r.Door.Angle), 2);

        r.Door.Open();
        ItemKit.Frames(r.F, 2);
        float mid = Yaw(r.WingT.LocalRotation);
        // Two frames in, the wing must be at least one degree away from both ends, so it neither
        // waits nor jumps. For the -60 row the range is 1 to 59; two frames later it must have
        // arrived.
        Assert.InRange(MathF.Abs(Fish.AngleBetween(r.WingT.LocalRotation, r.Door.ClosedAngle)), 1f, MathF.Abs(angle) - 1f);
        ItemKit.Frames(r.F, 2);
        Assert.Equal(opened, Yaw(r.WingT.LocalRotation), 2);
        Assert.NotEqual(mid, opened);

        r.Door.Close();
        ItemKit.Seconds(r.F, 0.5f);
        Assert.Equal(closed, Yaw(r.WingT.LocalRotation), 2);
    }

    // Open and close calls by frame, overlapping swings included, a little shifted each round: later rounds reuse
    // tweens that have ended, from other start angles than those they had.
    private static readonly (int Frame, bool Open)[][] SwingCalls = Enumerable.Range(0, 4)
        .Select(round => new[] { (0, true), (8 + 3 * round, false), (13 + 4 * round, true), (45, false), (52 + round, true), (56 + 2 * round, false) })
        .ToArray();

    [Fact]
    public void Repeated_and_overlapping_swings_follow_the_path_of_fresh_swings_and_once_warm_allocate_nothing()
    {
        using var r = new DoorRig();
        // The reference makes a new tween for every swing, as a wing without kept tweens would.
        var reference = r.Door.ClosedAngle;
        // Moves the door and the reference by the same call. The calls must alternate between open
        // and close, also from one round to the next: a door that is already open ignores Open,
        // while the reference would start a tween either way.
        void Call(bool open)
        {
            if (open) r.Door.Open(); else r.Door.Close();
            // The tween starts from where the reference stands now, so a call in mid-swing turns
            // back from there and not from an end position.
            Engine.Tweens.Tween.To(() => reference, v => reference = v, open ? r.Door.OpenedAngle : r.Door.ClosedAngle, r.Door.Time);
        }
        float worst = 0f;
        for (int round = 0; round < 4; round++)
        {
            var calls = SwingCalls[round];
            int next = 0;
            for (int frame = 0; frame < 100; frame++)
            {
                while (next < calls.Length && calls[next].Frame == frame) Call(calls[next++].Open);
                ItemKit.Frames(r.F, 1);
                // Compared after each frame, so a wrong path shows up even if the swing ends at
                // the right angle.
                worst = MathF.Max(worst, Fish.AngleBetween(r.Door.Angle, reference));
            }
            r.Audio.SfxSource.Stop(); // the rig's long sound would pile up one-shots
        }
        Assert.True(worst < 1e-3f, $"the wing strayed {worst} degrees from fresh swings");

        // The same rounds again with the door alone, since the reference's new tweens would count
        // as allocations. Stepping the frames is inside the measured span too, so updating the
        // swings must be free as well.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int round = 0; round < 4; round++)
        {
            var calls = SwingCalls[round];
            int next = 0;
            for (int frame = 0; frame < 100; frame++)
            {
                while (next < calls.Length && calls[next].Frame == frame)
                    if (calls[next++].Open) r.Door.Open(); else r.Door.Close();
                ItemKit.Frames(r.F, 1);
            }
            r.Audio.SfxSource.Stop();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(0f, Yaw(r.WingT.LocalRotation), 2);
    }

    [Fact]
    public void A_new_doors_overlapping_swings_allocate_nothing_from_its_first_swing()
    {
        using var r = new DoorRig();
        // Takes the door as a parameter so that the same calls can first warm up the shared code
        // on one door and then be measured on another.
        void Rounds(Door door)
        {
            for (int round = 0; round < 4; round++)
            {
                var calls = SwingCalls[round];
                int next = 0;
                for (int frame = 0; frame < 100; frame++)
                {
                    while (next < calls.Length && calls[next].Frame == frame)
                        if (calls[next++].Open) door.Open(); else door.Close();
                    ItemKit.Frames(r.F, 1);
                }
                r.Audio.SfxSource.Stop();
            }
        }
        Rounds(r.Door); // the swing paths of the game run once
        var (door, wing) = r.AddDoor();
        // Building the door allocates, so it gets its first frame in the scene before the
        // measuring starts.
        ItemKit.Frames(r.F, 1);

        long before = GC.GetAllocatedBytesForCurrentThread();
        Rounds(door);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Each round ends with a close and enough frames to finish it, so the wing must be back at
        // its closed yaw.
        Assert.Equal(0f, Yaw(wing.LocalRotation), 2);
    }

    [Fact]
    public void A_guest_walking_through_a_room_s_door_volume_swings_the_wing_open_and_shut()
    {
        Room room = null!;
        Guest guest = null!;
        Transform wing = null!;
        using var f = new HotelFixture(build: x =>
        {
            HotelMobs.Floor(new Engine.Navigation.NavRect(-10, 0, 10, 2));
            room = HotelItems.Room(x, "Room", 0);
            room.SceneObject.Layer = Mob.DoorTriggerLayer;
            // Around the room's origin the volume covers x from -1 to 1 and z from 0 to 2. The
            // guest starts at x = -8, stops inside it at 0 and later leaves it for 8.
            room.SceneObject.Add(new Engine.Physics.BoxCollider { IsTrigger = true, Center = new Vector3(0, 1, 1), Size = new Vector3(2, 2, 2) });
            guest = HotelMobs.Mob<Guest>("Guest", new Vector3(-8, 0, 1));
        }, rooms: 0);
        var door = room.Door!;
        wing = door.MovablePart!;
        // The angle is read from the wing, so the wing needs a binder to follow the door.
        wing.SceneObject.Add(new TransformLocalRotationBinder { Source = new ABinder.BindSource(door, nameof(Door.Angle)) });

        // The walk is polled, not awaited: it gets on only while this test steps the frames.
        var walkIn = guest.MoveTo(new Vector3(0, 0, 1), guest.DestroyCancellationToken);
        f.StepUntil(() => walkIn.IsCompleted, 600);
        ItemKit.Seconds(f, 0.5f);
        Assert.Equal(45f, Yaw(wing.LocalRotation), 2);

        var walkOut = guest.MoveTo(new Vector3(8, 0, 1), guest.DestroyCancellationToken);
        f.StepUntil(() => walkOut.IsCompleted, 600);
        ItemKit.Seconds(f, 0.5f);
        Assert.Equal(0f, Yaw(wing.LocalRotation), 2);
    }

    [Fact]
    public void The_door_sign_changes_without_moving_the_wing()
    {
        using var r = new DoorRig();
        Assert.Equal(Door.EState.Closed, r.Door.State);
        // FreeRoom and OccupyRoom change only the sign; the second that follows would give a
        // wrongly started swing time to show.
        r.Door.FreeRoom();
        Assert.Equal(Door.EState.Free, r.Door.State);
        r.Door.OccupyRoom();
        ItemKit.Seconds(r.F, 1f);
        Assert.Equal(Door.EState.Occupied, r.Door.State);
        Assert.False(r.Door.IsDoorOpened);
        Assert.Equal(0f, Yaw(r.WingT.LocalRotation), 2);
        Assert.Equal(0, r.Sounds);

        // The other way round: the wing opens and the sign keeps saying occupied.
        r.Door.DebugOpenDoor();
        ItemKit.Seconds(r.F, 0.5f);
        Assert.Equal(Door.EState.Occupied, r.Door.State);
        Assert.True(r.Door.IsDoorOpened);
    }

    [Fact]
    public void A_two_wing_door_swings_both_wings_each_by_its_own_angle()
    {
        Door2Wings door = null!;
        Transform w1 = null!, w2 = null!;
        using var f = new HotelFixture(build: x =>
        {
            var o = new SceneObject("Double");
            // Only the second wing's angle is set; the first keeps the door's default, which the
            // check below expects to be 45.
            door = new Door2Wings { OpenAngle2 = -80f };
            w1 = Wing(o, "Left", 0f, () => door, nameof(Door.Angle));
            w2 = Wing(o, "Right", 180f, () => door, nameof(Door2Wings.Angle2));
            door.MovablePart = w1;
            door.MovablePart2 = w2;
            o.Add(door);
        }, rooms: 0);

        door.Open();
        ItemKit.Seconds(f, 0.5f);
        Assert.Equal(45f, Yaw(w1.LocalRotation), 2);
        // The second wing is closed at 180 and opens by -80, which gives 100.
        Assert.Equal(100f, Yaw(w2.LocalRotation), 2);
        door.Close();
        ItemKit.Seconds(f, 0.5f);
        Assert.Equal(0f, Yaw(w1.LocalRotation), 2);
        Assert.Equal(180f, Yaw(w2.LocalRotation), 2);
    }

    [Fact]
    public void The_entrance_swings_on_every_call_and_rings_on_every_opening()
    {
        MainDoor door = null!;
        AudioRig audio = null!;
        Transform w1 = null!, w2 = null!;
        using var f = new HotelFixture(build: x =>
        {
            audio = new AudioRig();
            var o = new SceneObject("Entrance");
            door = new MainDoor { MainDoorBell = new AudioItem(audio.Sfx, AudioRig.Long) };
            w1 = Wing(o, "Left", 0f, () => door, nameof(MainDoor.Angle1));
            w2 = Wing(o, "Right", 0f, () => door, nameof(MainDoor.Angle2));
            door.MovablePart1 = w1;
            door.MovablePart2 = w2;
            o.Add(door);
        }, rooms: 0);

        door.Open();
        ItemKit.Frames(f, 1);
        // Called while the first swing is still under way. Unlike a room door, the entrance
        // doesn't ignore a repeated call: the bell rings again, and the wings still end at the
        // same open angles.
        door.Open();
        Assert.Equal(2, audio.SfxSource.OneShotCount);
        ItemKit.Seconds(f, 0.5f);
        // The wings open in opposite directions: -45, read as 315, on the left and 45 on the
        // right.
        Assert.Equal(315f, Yaw(w1.LocalRotation), 2);
        Assert.Equal(45f, Yaw(w2.LocalRotation), 2);

        door.Close();
        ItemKit.Seconds(f, 0.5f);
        Assert.Equal(0f, Yaw(door.Angle1), 2);
        Assert.Equal(0f, Yaw(w2.LocalRotation), 2);
        // Still the two rings from the openings; closing is silent.
        Assert.Equal(2, audio.SfxSource.OneShotCount);
    }
}
