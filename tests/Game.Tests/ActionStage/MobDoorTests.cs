/*
 * Checks that doors follow mobs through physics triggers: a box on the door layer opens its door
 * while a mob is inside and closes it afterwards. Volume puts that box on a room or an entrance
 * object, and the tests step the fixture while a mob walks through, stops inside or is destroyed
 * there. The floor is laid before the mob is placed, so that its agent has a mesh to stand on.
 */
using System.Numerics;
using Engine;
using Engine.Navigation;
using Engine.Physics;
using Larkmoor.ActionStage;

namespace Game.Tests.ActionStage;

/// <summary>Doors open while a mob stands in their trigger volume on the door layer.</summary>
public sealed class MobDoorTests
{
    private static BoxCollider Volume(SceneObject o, int layer)
    {
        o.Layer = layer;
        // For an object at the origin the box spans x -1 to 1, y 0 to 2 and z 0 to 2. That is the
        // full depth of the floor laid in these tests, so a mob walking along z = 1 passes through
        // it.
        return o.Add(new BoxCollider { IsTrigger = true, Center = new Vector3(0, 1, 1), Size = new Vector3(2, 2, 2) });
    }

    [Theory]
    [InlineData(Mob.DoorTriggerLayer, true)]
    [InlineData(0, false)]
    [InlineData(9, false)]
    public void A_walking_mob_opens_a_rooms_door_on_entering_its_volume_and_closes_it_on_leaving(int layer, bool reacts)
    {
        Room room = null!;
        Guest guest = null!;
        using var f = new HotelFixture(build: x =>
        {
            HotelMobs.Floor(new NavRect(-10, 0, 10, 2));
            room = HotelItems.Room(x, "Room", 0);
            Volume(room.SceneObject, layer);
            guest = HotelMobs.Mob<Guest>("Guest", new Vector3(-8, 0, 1));
        }, rooms: 0);
        var door = room.Door!;
        var seen = new List<bool>();

        var walk = guest.MoveTo(new Vector3(8, 0, 1), guest.DestroyCancellationToken);
        f.StepUntil(() =>
        {
            bool open = HotelItems.IsDoorOpen(door);
            // Only changes are recorded, so a full pass gives closed, open, closed however many
            // frames each phase lasts, and a volume on another layer gives a single false.
            if (seen.Count == 0 || seen[^1] != open) seen.Add(open);
            return walk.IsCompleted;
        }, 600);

        Assert.Equal(reacts ? new[] { false, true, false } : new[] { false }, seen);
    }

    [Fact]
    public void A_character_figure_carrying_the_mob_on_its_root_opens_doors_with_its_own_collider()
    {
        Room room = null!;
        Cleaner cleaner = null!;
        using var f = new HotelFixture(build: x =>
        {
            HotelMobs.Floor(new NavRect(-10, 0, 10, 2));
            room = HotelItems.Room(x, "Room", 0);
            Volume(room.SceneObject, Mob.DoorTriggerLayer);
            // No collider is added to the figure here, so the volume can react only to the one it
            // was built with.
            var figure = Larkmoor.Scenes.CharacterFigures.BuildCleaner(null).SceneObject;
            figure.Transform.Position = new Vector3(-6, 0, 1);
            figure.Add(new NavMeshAgent());
            cleaner = figure.Add(new Cleaner());
        }, rooms: 0);

        var walk = cleaner.MoveTo(new Vector3(0, 0, 1), cleaner.DestroyCancellationToken);
        f.StepUntil(() => walk.IsCompleted, 600);
        Assert.True(room.Door!.IsDoorOpened);

        walk = cleaner.MoveTo(new Vector3(-6, 0, 1), cleaner.DestroyCancellationToken);
        f.StepUntil(() => walk.IsCompleted, 600);
        Assert.False(room.Door.IsDoorOpened);
    }

    [Fact]
    public void The_entrance_door_opens_when_the_volume_carries_no_room_and_a_mob_destroyed_inside_closes_it()
    {
        MainDoor entrance = null!;
        Guest guest = null!;
        using var f = new HotelFixture(build: x =>
        {
            HotelMobs.Floor(new NavRect(-10, 0, 10, 2));
            var o = new SceneObject("Entrance");
            Volume(o, Mob.DoorTriggerLayer);
            var left = new SceneObject("Left wing", null, o.Transform);
            var right = new SceneObject("Right wing", null, o.Transform);
            entrance = o.Add(new MainDoor { MovablePart1 = left.Transform, MovablePart2 = right.Transform });
            guest = HotelMobs.Mob<Guest>("Guest", new Vector3(0, 0, 1));
        });
        var closed = entrance.Angle1;
        f.Step(40);
        // The absolute value treats q and -q as the same rotation. Below 0.99 the wing has turned
        // by more than about 16 degrees; above 0.9999, as checked after the guest is destroyed, it
        // is back within about 2 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(closed, entrance.Angle1)) < 0.99f, "the entrance did not open");

        EngineObject.Destroy(guest.SceneObject);
        f.Step(40);
        Assert.True(MathF.Abs(Quaternion.Dot(closed, entrance.Angle1)) > 0.9999f, "the entrance stayed open");
    }
}
