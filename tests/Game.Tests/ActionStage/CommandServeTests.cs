/*
 * Runs the administrator's serve and switch-on commands frame by frame in a small simulated hotel
 * and checks what she does and what she leaves behind. Each test builds a WorkerHotel, starts it
 * with Run, places guests with their wishes, queues commands on the admin and steps until a
 * condition holds. Creating a command already marks its guest or attraction as queued, so the
 * tests also check that ended, skipped and cancelled commands leave no mark. Where the order of
 * steps matters, a phase recorder is started first and its list is compared once the command has
 * ended.
 */
using System.Numerics;
using Engine;
using Larkmoor.ActionStage;
using Larkmoor.Gdi;

namespace Game.Tests.ActionStage;

/// <summary>The administrator's item commands: serving a station's item and switching an attraction on.</summary>
public sealed class CommandServeTests
{
    /// <summary>
    /// Only builds the command; the caller still has to queue it with AddCommand. A null guest
    /// makes it a fetch: she makes the coffee and keeps holding it.
    /// </summary>
    private static ServeCommand Serve(WorkerHotel h, Guest? guest) =>
        new(h.Admin, guest, EItem.Coffee, EGuestWishes.WantCoffee, h.Hotel);

    [Fact]
    public void Serving_a_guest_in_its_room_walks_to_the_station_makes_the_item_walks_to_the_room_and_hands_it_over()
    {
        using var h = new WorkerHotel();
        h.Run();
        var guest = h.Guest("G", EGuestWishes.WantCoffee, h.Rooms[1]);
        // Set by hand, because the command is built directly here. The check below shows that the
        // mark is gone by the time she works at the station.
        h.Coffee.IsQueued = true;
        // Started before the command is queued, so that the first entry is her standing still.
        var phases = h.Phases(h.AdminPhase);
        float makeStart = 0, makeEnd = 0, giveStart = 0, giveEnd = 0;
        h.F.Add("Clock", new EachFrame(() =>
        {
            // Zero means not seen yet, so the start is kept from the first frame with the flag
            // while the end moves on with each later one.
            if (h.Admin.IsInteractingWithObject) { if (makeStart == 0) makeStart = Time.ScaledTime; makeEnd = Time.ScaledTime; }
            if (h.Admin.IsGivingItem) { if (giveStart == 0) giveStart = Time.ScaledTime; giveEnd = Time.ScaledTime; }
        }));
        var serve = Serve(h, guest);
        Assert.True(guest.IsQueued);
        Assert.Same(h.Coffee, serve.HotelItem);

        h.Admin.AddCommand(serve);
        h.StepUntil(() => h.Admin.IsInteractingWithObject);
        Assert.True(WorkerHotel.Near(h.Admin, WorkerHotel.CoffeeSpot));
        Assert.False(h.Coffee.IsQueued);
        h.StepUntil(() => !serve.IsExecuting);

        // Her parking starts in the same frame: it drops the coffee and walks her out of the room.
        Assert.Equal("stand walk work carry give walk", string.Join(" ", phases));
        // The end is the last frame in which the flag was seen, so the span can fall a little
        // short of the real time; the range therefore allows more below than above.
        Assert.InRange(makeEnd - makeStart, WorkerHotel.CoffeeSeconds - 0.1f, WorkerHotel.CoffeeSeconds + 0.05f);
        Assert.InRange(giveEnd - giveStart, Guest.TakeItemSeconds - 0.1f, Guest.TakeItemSeconds + 0.05f);
        Assert.True(WorkerHotel.Near(h.Admin, h.Rooms[1].WorkerPosition.Position));
        Assert.Equal((EItem.Coffee, (ushort)HotelFixture.CheckinCost), (guest.Item.Type, guest.Item.Price));
        Assert.Empty(h.QueuedMarks());
    }

    [Fact]
    public void A_guest_outside_a_room_is_served_from_one_unit_away()
    {
        using var h = new WorkerHotel();
        h.Run();
        var guest = h.Guest("G", EGuestWishes.WantCoffee, at: new Vector3(4, 0, 5));
        var serve = Serve(h, guest);
        h.Admin.AddCommand(serve);
        h.StepUntil(() => h.Admin.IsGivingItem);
        // Heights are flattened, so only the distance across the floor counts.
        var d = Vector3.Distance(h.Admin.Position with { Y = 0 }, guest.Position with { Y = 0 });
        Assert.InRange(d, 0.8f, 1.2f);
    }

    [Fact]
    public void Two_guests_with_the_same_wish_back_to_back_the_second_is_served_from_her_hands_without_the_station()
    {
        using var h = new WorkerHotel();
        h.Run();
        var a = h.Guest("A", EGuestWishes.WantCoffee, h.Rooms[0]);
        var b = h.Guest("B", EGuestWishes.WantCoffee, h.Rooms[1]);
        var first = Serve(h, a);
        var second = Serve(h, b);
        h.Admin.AddCommand(first);
        h.Admin.AddCommand(second);
        h.StepUntil(() => second.IsExecuting);
        // Recording starts only when the second serve runs. With no work phase in the list, the
        // coffee can't have been made for this guest; the last walk is her parking.
        var phases = h.Phases(h.AdminPhase);
        h.StepUntil(() => !second.IsExecuting);

        Assert.Equal("carry give walk", string.Join(" ", phases));
        Assert.Equal((EItem.Coffee, EItem.Coffee), (a.Item.Type, b.Item.Type));
    }

    [Fact]
    public void A_fetch_followed_in_its_first_frame_by_a_guest_tap_is_cancelled_and_the_serve_makes_the_item_itself()
    {
        using var h = new WorkerHotel();
        h.Run();
        var guest = h.Guest("G", EGuestWishes.WantCoffee, h.Rooms[0]);
        // With no guest this is a fetch. The serve queued right after it starts must end it before
        // any coffee is made, which is why the work phase has to show up again under the serve.
        var fetch = Serve(h, null);
        h.Admin.AddCommand(fetch);
        h.StepUntil(() => fetch.IsExecuting);
        var serve = Serve(h, guest);
        h.Admin.AddCommand(serve);
        h.Step(2);
        Assert.False(fetch.IsExecuting);
        Assert.True(serve.IsExecuting);

        var phases = h.Phases(h.AdminPhase);
        h.StepUntil(() => !serve.IsExecuting);
        Assert.Contains("work", phases);
        Assert.Equal(EItem.Coffee, guest.Item.Type);
    }

    [Fact]
    public void A_guest_tapped_while_she_holds_a_fetched_item_cancels_her_park_and_is_served_from_her_hands()
    {
        using var h = new WorkerHotel();
        h.Run();
        var fetch = Serve(h, null);
        h.Admin.AddCommand(fetch);
        // Waits for the park that follows this very fetch. Unlike the park after a serve, it
        // leaves the coffee in her hands, still there 60 frames later.
        h.StepUntil(() => h.Admin.CurrentCommand is ParkAdminCommand p && p.PrevCommand == fetch);
        h.Step(60);
        Assert.Equal(EItem.Coffee, h.Admin.Item.Type);

        var guest = h.Guest("G", EGuestWishes.WantCoffee, h.Rooms[1]);
        var serve = Serve(h, guest);
        h.Admin.AddCommand(serve);
        // Three frames at most for the serve to take over from the park, so the recording begins
        // with her already carrying.
        h.StepUntil(() => serve.IsExecuting, 3);
        var phases = h.Phases(h.AdminPhase);
        h.StepUntil(() => !serve.IsExecuting);

        Assert.Equal("carry give walk", string.Join(" ", phases));
        Assert.Equal(EItem.Coffee, guest.Item.Type);
    }

    [Fact]
    public void Switching_on_a_piano_walks_to_it_unless_it_already_plays_and_restarts_its_work_time()
    {
        using var h = new WorkerHotel();
        h.Run();
        // Someone has to want the piano, or the command would be skipped as in the next test.
        h.Guest("G", EGuestWishes.WantPiano, h.Rooms[0]);
        // Something to let go of: her hands must be empty by the time she works at the piano.
        h.Admin.Item = new Worker.ItemData(EItem.Coffee, 0, 1);
        var on = new EnableItemCommand(h.Admin, h.Piano, EGuestWishes.WantPiano);
        Assert.True(h.Piano.IsQueued);
        h.Admin.AddCommand(on);
        h.StepUntil(() => h.Admin.IsInteractingWithObject);
        Assert.Equal(EItem.Empty, h.Admin.Item.Type);
        Assert.True(WorkerHotel.Near(h.Admin, WorkerHotel.PianoSpot));
        Assert.False(h.Piano.IsQueued);
        h.StepUntil(() => !on.IsExecuting);
        Assert.True(h.Piano.IsEnabled);
        Assert.False(h.Admin.IsInteractingWithObject);

        // Already playing: she switches it on again from wherever she stands.
        h.Admin.Warp(new Vector3(-8, 0, 4));
        // Lets the piano play for a while, so that a restarted work time shows as a higher
        // WorkTimer than the one read here.
        h.Step(60);
        float before = h.Piano.WorkTimer;
        var again = new EnableItemCommand(h.Admin, h.Piano, EGuestWishes.WantPiano);
        h.Admin.AddCommand(again);
        h.StepUntil(() => h.Admin.IsInteractingWithObject, 5);
        Assert.True(h.Piano.WorkTimer > before);
        Assert.True(WorkerHotel.Near(h.Admin, new Vector3(-8, 0, 4)));
    }

    [Fact]
    public void A_switch_on_nobody_wants_any_more_is_skipped_and_its_mark_cleared()
    {
        using var h = new WorkerHotel();
        h.Run();
        // No guest is in the hotel, so nobody has the wish. Creating the command still marks the
        // piano, and skipping it has to take the mark off again.
        var on = new EnableItemCommand(h.Admin, h.Piano, EGuestWishes.WantPiano);
        h.Admin.AddCommand(on);
        h.Step(3);
        Assert.False(h.Piano.IsQueued);
        Assert.False(h.Piano.IsEnabled);
        Assert.True(WorkerHotel.Near(h.Admin, WorkerHotel.AdminSpot));
    }

    [Theory]
    [InlineData("walk")]
    [InlineData("work")]
    [InlineData("carry")]
    public void A_guest_whose_wish_changes_mid_serve_cancels_it_within_two_frames_and_leaves_no_mark_or_flag(string phase)
    {
        using var h = new WorkerHotel();
        h.Run();
        var guest = h.Guest("G", EGuestWishes.WantCoffee, h.Rooms[1]);
        var serve = Serve(h, guest);
        h.Admin.AddCommand(serve);
        h.StepUntil(() => h.AdminPhase() == phase);
        // The guest still has a wish, only a different one, so the serve has to compare the wish
        // and not just see whether there is one.
        guest.Wish = EGuestWishes.WantSnack;
        h.Step(2);

        Assert.False(serve.IsExecuting);
        Assert.Equal(EItem.Empty, guest.Item.Type);
        Assert.Empty(h.QueuedMarks());
        Assert.Empty(h.WorkerFlags());
    }
}
