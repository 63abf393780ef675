/*
 * Scripts one guest and one admin through a four-second day on a small mesh, a hall with one room
 * joined to it, and checks the hotel's state order, the door and the takings. The Visit task
 * issues the moves while StepUntil advances the frames. Both must run together: the moves need
 * frames, and the day cannot finish until Visit destroys the guest.
 */
using System.Numerics;
using Engine;
using Engine.Navigation;
using Engine.Physics;
using Larkmoor.ActionStage;

namespace Game.Tests.ActionStage;

/// <summary>A short day played headless: a guest walks in, takes a room, pays and leaves while the clock runs out.</summary>
public sealed class HotelDayTests
{
    [Fact]
    public void A_guest_walks_to_its_room_and_out_while_a_worker_serves_it_and_the_day_ends_once_the_guest_is_gone()
    {
        Guest guest = null!;
        Admin admin = null!;
        Transform exit = null!, desk = null!;
        using var f = new HotelFixture(new DaySpec(MatchTime: 4, GoalMoney: 15, MaxLikes: 5, LikeToMoneyMult: 1f), x =>
        {
            HotelMobs.Floor(new NavRect(-12, 0, 12, 2), new NavRect(2, 2, 6, 8));
            var room = HotelItems.Room(x, "Room", 4, guest: new Vector3(4, 0, 6), worker: new Vector3(5, 0, 5));
            room.SceneObject.Layer = Mob.DoorTriggerLayer;
            // The box is local to the room at x 4, so it spans x 2.5 to 5.5 and z 2 to 3, just
            // inside the edge where hall and room meet.
            room.SceneObject.Add(new BoxCollider { IsTrigger = true, Center = new Vector3(0, 1, 2.5f), Size = new Vector3(3, 2, 1) });
            exit = x.Spot("Exit", new Vector3(-11, 0, 1));
            desk = x.Spot("Desk", new Vector3(-4, 0, 1));
            guest = HotelMobs.Mob<Guest>("Guest", exit.Position);
            guest.RunsVisit = false;
            admin = HotelMobs.Mob<Admin>("Admin", new Vector3(-4, 0, 0.5f));
        }, rooms: 0);
        f.Bind(1.5f);
        f.Hotel.TrackGuest(guest);
        var room = f.Hotel.Rooms[0];
        var doorSeen = new List<bool>();
        var states = new List<Hotel.EState>();
        f.Hotel.StateChanged += (_, n) => states.Add(n);
        f.Hotel.ReadyMatch();
        f.Hotel.RunMatch();

        var visit = Visit();
        f.StepUntil(() =>
        {
            // Only changes are stored, so each true is one opening. Guest and admin passing
            // together share one, which gives 2 for in and out; passing apart gives up to 4.
            if (doorSeen.Count == 0 || doorSeen[^1] != room.Door!.IsDoorOpened) doorSeen.Add(room.Door!.IsDoorOpened);
            return f.Hotel.IsFinished;
        }, 1800);

        // Rethrows an assertion that failed inside Visit, which would otherwise stay hidden in the
        // task.
        visit.GetAwaiter().GetResult();
        Assert.Equal("Ready Run Closed LastGuestLeaved Win", string.Join(" ", states));
        // The doorway opens for every pass through it (in and out) and is shut once everybody is through.
        Assert.InRange(doorSeen.Count(open => open), 2, 4);
        Assert.False(doorSeen[^1]);
        // The 10 paid times the bound multiplier 1.5 is 15 raw; 1 like times LikeToMoneyMult 1
        // adds 1, so 16 against a goal of 15.
        Assert.Equal((15, 1, 16, 1), (f.Hotel.RawMoney, f.Hotel.BonusMoney, f.Hotel.Money, f.Hotel.Likes));
        Assert.True(HotelMobs.OnMesh(admin.Position));

        async Task Visit()
        {
            var ct = guest.DestroyCancellationToken;
            await guest.MoveTo(desk.Position + new Vector3(0, 0, 0.5f), ct);
            guest.AssignRoom(f.Hotel.GetFreeRoom()!);
            Assert.Null(f.Hotel.GetFreeRoom());
            var serve = admin.MoveTo(room.WorkerPosition, admin.DestroyCancellationToken);
            await guest.MoveTo(guest.AssignedRoom!.GuestPosition!.Position, ct);
            Assert.Same(room, guest.GetInsideRoom());
            await serve;
            guest.Likes += 1;
            f.Hotel.AddMoney(guest.Transform, 10);
            guest.UnassignRoom();
            await guest.MoveTo(exit.Position, ct);
            // The admin walks out before the guest is destroyed, since that lets the day finish
            // and ends the stepping, perhaps with the door still open.
            await admin.MoveTo(desk.Position, admin.DestroyCancellationToken);
            f.Hotel.DestroyGuest(guest);
        }
    }
}
