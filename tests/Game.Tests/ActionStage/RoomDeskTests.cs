/*
 * Steps a CheckinTable through frames in a HotelFixture and checks what it shows and where it
 * sends guests. Desk() builds the table inside the fixture's build callback, and each test keeps
 * it in a captured local. The desk's tasks are held rather than awaited, because the test itself
 * has to step the frames that finish them. The last test builds its own rooms and guests, since
 * the keys depend on the hotel as well as on the desk.
 */
using System.Numerics;
using Engine;
using Larkmoor.ActionStage;
using Larkmoor.Gdi;

namespace Game.Tests.ActionStage;

/// <summary>The check-in desk: its states over time, the queue spots guests are sent to, and the keys.</summary>
public sealed class RoomDeskTests
{
    /// <summary>
    /// Puts the spots at x = 0, 3, 6 and so on with z = 5, as children of the desk. Zero spots give
    /// an empty array, not null, which the test of a desk without spots relies on.
    /// </summary>
    private static CheckinTable Desk(HotelFixture f, int spots)
    {
        var o = new SceneObject("Desk");
        var positions = new Transform[spots];
        for (int i = 0; i < spots; i++) positions[i] = f.Spot("Spot" + i, new Vector3(i * 3, 0, 5), o.Transform);
        return o.Add(new CheckinTable { GuestPositions = positions });
    }

    [Theory]
    [InlineData(true, CheckinTable.EState.Checkin)]
    [InlineData(false, CheckinTable.EState.Paid)]
    public void Check_in_and_checkout_show_their_state_for_a_second(bool checkin, CheckinTable.EState during)
    {
        CheckinTable desk = null!;
        using var f = new HotelFixture(build: x => desk = Desk(x, 1));
        desk.IsQueued = true;

        // The call runs up to its first wait before it returns, so the queued mark is gone and the
        // state is set before any frame is stepped.
        var task = checkin ? desk.Checkin() : desk.Checkout();
        Assert.False(desk.IsQueued);
        Assert.Equal(during, desk.State);
        // Seven frames keep the state and the eighth ends it, so both sides of the limit are
        // checked.
        ItemKit.Frames(f, 7);
        Assert.Equal(during, desk.State);
        ItemKit.Frames(f, 1);
        Assert.True(task.IsCompletedSuccessfully);
        Assert.Equal(CheckinTable.EState.Idle, desk.State);
    }

    [Fact]
    public void The_paid_state_set_at_an_idle_desk_lasts_until_the_next_desk_action_ends()
    {
        CheckinTable desk = null!;
        using var f = new HotelFixture(build: x => desk = Desk(x, 1));
        desk.SetPaidState();
        Assert.Equal(CheckinTable.EState.Paid, desk.State);
        ItemKit.Seconds(f, 3f);
        Assert.Equal(CheckinTable.EState.Paid, desk.State);

        var checkin = desk.Checkin();
        // Setting the paid state during a check-in changes nothing: the desk stays in Checkin and
        // ends in Idle, not Paid.
        desk.SetPaidState();
        Assert.Equal(CheckinTable.EState.Checkin, desk.State);
        ItemKit.Seconds(f, 1f);
        Assert.Equal(CheckinTable.EState.Idle, desk.State);
    }

    // Guests stand at the given spot indexes (or at a distance of 1 unit from spot 0, "near"); the desk has 3 spots.
    [Theory]
    [InlineData("", "0,1,2")]
    [InlineData("0", "1,2")]
    [InlineData("0,2", "1")]
    [InlineData("0,1,2", "0,1,2")]
    [InlineData("near", "1,2")]
    public void A_guest_is_sent_to_a_free_spot_or_to_any_spot_when_all_are_taken(string taken, string expected)
    {
        CheckinTable desk = null!;
        using var f = new HotelFixture(build: x => desk = Desk(x, 3));
        // An empty list must give no guests. Without RemoveEmptyEntries it would split into one
        // empty text, and int.Parse would throw on it.
        foreach (var t in taken.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            // A guest needn't stand exactly on a spot to take it: half a unit beside it, or one
            // unit for "near", is enough. Spots are 3 units apart, so one guest takes one spot.
            var at = t == "near" ? new Vector3(0, 0, 6) : desk.GuestPositions[int.Parse(t)].Position + new Vector3(0.5f, 0, 0);
            f.Add("Guest" + t, new Guest(), at);
        }

        var picked = new HashSet<int>();
        // The pick varies between calls, so many draws are collected to see every spot that can
        // come up. A transform outside the array would add -1 and fail the comparison.
        for (int n = 0; n < 300; n++) picked.Add(Array.IndexOf(desk.GuestPositions, desk.GetGuestPosition()));
        Assert.Equal(expected.Split(',').Select(int.Parse).ToHashSet(), picked);
    }

    [Fact]
    public void A_desk_without_spots_logs_it_and_sends_the_guest_to_the_desk()
    {
        CheckinTable desk = null!;
        using var log = new Larkmoor.Tests.LogRecorder();
        using var f = new HotelFixture(build: x => desk = Desk(x, 0));
        Assert.Same(desk.Transform, desk.GetGuestPosition());
        Assert.Contains(log.Errors, e => e.Contains("has no guest positions"));
    }

    // rooms: "g" has a guest, "-" is free. queued: the desk is queued; armed: the hotel's armed wish is check-in;
    // waiting: some guest wants check-in.
    [Theory]
    [InlineData("g,-", false, false, false, true)]
    [InlineData("g,g", false, false, false, false)]
    [InlineData("g,-", true, true, true, false)]
    [InlineData("g,-", true, true, false, true)]
    [InlineData("g,-", true, false, true, true)]
    [InlineData("g,-", false, true, true, true)]
    public void The_keys_show_while_a_room_is_free_and_check_in_is_not_armed_for_a_waiting_guest(
        string rooms, bool queued, bool armed, bool waiting, bool visible)
    {
        CheckinTable desk = null!;
        var kinds = rooms.Split(',');
        var built = new List<Room>();
        // The fixture's own rooms are turned off with rooms: 0, because one more free room would
        // show the keys in the "g,g" case.
        using var f = new HotelFixture(build: x =>
        {
            desk = Desk(x, 1);
            for (int i = 0; i < kinds.Length; i++) built.Add(HotelItems.Room(x, "Room" + i, 4 * i));
        }, rooms: 0);
        f.Bind();
        for (int i = 0; i < kinds.Length; i++)
            if (kinds[i] == "g") f.Add("Resident" + i, new Guest()).AssignRoom(built[i]);
        if (waiting) f.Add("Newcomer", new Guest()).Wish = EGuestWishes.WantCheckin;
        if (armed) ItemKit.ArmWish(f.Hotel, EGuestWishes.WantCheckin);
        desk.IsQueued = queued;

        // The keys hide in two ways. With "g,g" no room is free. With "g,-" a room is free, but
        // the desk is queued, check-in is armed and a guest waits for it; the last three rows drop
        // one of these conditions each, and the keys show again.
        Assert.Equal(visible, desk.IsKeysVisible);
    }
}
