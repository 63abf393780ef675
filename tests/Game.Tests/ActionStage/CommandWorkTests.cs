/*
 * Drives the check-in, check-out, baggage, cleaning, watering, repair and linen jobs from start to
 * end in a simulated hotel. Jobs are given either through the worker's own methods, such as
 * Checkin or CleanRoom, or as commands built by the test, which then steps frames until the hotel
 * reaches the state it waits for. Positions, items, prices and measured times show that the steps
 * happened in the right place and order. Nearly all tests end by checking that no guest, room or
 * station is still marked as queued.
 */
using System.Numerics;
using Engine;
using Larkmoor.ActionStage;
using Larkmoor.Gdi;

namespace Game.Tests.ActionStage;

/// <summary>Check-in, check-out, baggage and the cleaner's jobs, each through its steps.</summary>
public sealed class CommandWorkTests
{
    [Fact]
    public void Check_in_walks_to_the_desk_gives_a_free_clean_room_and_shuts_the_other_free_doors()
    {
        using var h = new WorkerHotel(rooms: 3);
        h.Run();
        h.Rooms[0].MakeDirty();
        // With the doors all open, a shut one can only be the work of the check-in.
        foreach (var room in h.Rooms) room.Door!.Open();
        // Away from the desk and with coffee in hand, she has to walk there and let go of the
        // coffee first.
        h.Admin.Warp(new Vector3(0, 0, 4));
        h.Admin.Item = new Worker.ItemData(EItem.Coffee, 0, 1);
        var guest = h.Guest("G", EGuestWishes.WantCheckin);
        h.Admin.Checkin(guest);
        Assert.True(guest.IsQueued);
        Assert.True(h.Desk.IsQueued);

        h.StepUntil(() => h.Desk.State == CheckinTable.EState.Checkin);
        Assert.Equal(EItem.Empty, h.Admin.Item.Type);
        Assert.True(WorkerHotel.Near(h.Admin, WorkerHotel.AdminSpot));
        var given = guest.AssignedRoom;
        Assert.NotNull(given);
        Assert.NotSame(h.Rooms[0], given);
        Assert.Same(guest, given!.AssignedGuest);
        h.Step(40);
        // Compares room by room: a door is open exactly where the room was given. If the second
        // room was given, both sides read false, true, false; the dirty room's door is shut as
        // well.
        Assert.Equal(h.Rooms.Select(r => r == given), h.Rooms.Select(r => r.Door!.IsDoorOpened));
        Assert.Empty(h.QueuedMarks());
    }

    [Fact]
    public void Check_in_without_a_free_clean_room_ends_at_the_desk_and_the_guest_keeps_its_wish()
    {
        using var h = new WorkerHotel(rooms: 2);
        h.Run();
        // One room is dirty and the other taken, so neither can be given.
        h.Rooms[0].MakeDirty();
        h.Guest("Other", EGuestWishes.RestInRoom, h.Rooms[1]);
        var guest = h.Guest("G", EGuestWishes.WantCheckin);
        h.RunThrough(h.Admin, new CheckinCommand(h.Admin, guest));

        Assert.Null(guest.AssignedRoom);
        Assert.Equal(EGuestWishes.WantCheckin, guest.Wish);
        Assert.Equal(CheckinTable.EState.Idle, h.Desk.State);
        Assert.Empty(h.QueuedMarks());
    }

    [Fact]
    public void Check_out_frees_the_guests_room_at_the_desk()
    {
        using var h = new WorkerHotel();
        h.Run();
        var guest = h.Guest("G", EGuestWishes.WantCheckout, h.Rooms[0], at: new Vector3(-6, 0, 3));
        h.Admin.Checkout(guest);
        h.StepUntil(() => h.Desk.State == CheckinTable.EState.Paid);
        // The link between guest and room is held on both sides, and both have to be cleared.
        Assert.Null(guest.AssignedRoom);
        Assert.Null(h.Rooms[0].AssignedGuest);
        Assert.Empty(h.QueuedMarks());
    }

    /// <summary>
    /// First row: he fetches baggage and hands it over. Second: he already carries some, priced 7,
    /// and skips the cart. Third: he still goes to the cart, but the guest holds coffee and keeps
    /// it.
    /// </summary>
    [Theory]
    [InlineData(EItem.Empty, EItem.Empty, true, EItem.Baggage)]
    [InlineData(EItem.Baggage, EItem.Empty, false, EItem.Baggage)]
    [InlineData(EItem.Empty, EItem.Coffee, true, EItem.Coffee)]
    public void Baggage_is_taken_from_the_cart_unless_he_carries_some_and_given_only_to_an_empty_handed_guest(
        EItem carried, EItem guestHolds, bool visitsCart, EItem guestGets)
    {
        using var h = new WorkerHotel();
        h.Run();
        var guest = h.Guest("G", EGuestWishes.WantBaggage, h.Rooms[1]);
        guest.Item = new Worker.ItemData(guestHolds, 0, 0);
        if (carried != EItem.Empty) h.Bellboy.Item = new Worker.ItemData(carried, 0, 7);
        // Both marks are set by hand and must be gone at the end, even in the row where he never
        // visits the cart.
        h.Cart.IsQueued = true;
        guest.IsQueued = true;
        bool atCart = false;
        h.F.Add("Cart watch", new EachFrame(() => atCart |= WorkerHotel.Near(h.Bellboy, WorkerHotel.CartSpot, 0.6f)));
        // The start must lie more than 0.6 from the cart spot, or the watch would count a visit in
        // the row that expects none.
        h.Bellboy.Warp(new Vector3(-4, 0, 3));
        h.RunThrough(h.Bellboy, new BringBaggageCommand(h.Bellboy, guest));

        Assert.Equal(visitsCart, atCart);
        Assert.Equal(guestGets, guest.Item.Type);
        if (guestGets == EItem.Baggage)
            Assert.Equal(carried == EItem.Empty ? HotelFixture.CheckoutCost : (ushort)7, guest.Item.Price);
        Assert.Empty(h.QueuedMarks());
    }

    [Fact]
    public void Cleaning_a_room_vacuums_it_from_the_worker_spot_and_a_second_tap_on_the_same_room_is_skipped()
    {
        using var h = new WorkerHotel();
        h.Run();
        var room = h.Rooms[0];
        room.MakeDirty();
        // Puts her in the state that a call to the hall leaves her in, so the test needn't play
        // the walk out first.
        h.Cleaner.IsParked = false;
        h.Cleaner.CleanRoom(room);
        // Queued while the room is still dirty. By its turn the first command has cleaned the
        // room, so it has nothing to do but must still release its mark.
        var second = new CleanRoomCommand(h.Cleaner, room);
        h.Cleaner.AddCommand(second);
        Assert.True(room.IsQueued);

        h.StepUntil(() => h.Cleaner.IsCleaning);
        Assert.True(WorkerHotel.Near(h.Cleaner, room.WorkerPosition.Position));
        Assert.True(room.IsCleaning);
        float start = Time.ScaledTime;
        h.StepUntil(() => !room.IsDirty);
        // Dirt 2 at the cart's power 2: about a second.
        Assert.InRange(Time.ScaledTime - start, 0.9f, 1.1f);
        h.Step(2);
        Assert.False(h.Cleaner.IsCleaning);
        Assert.False(second.IsExecuting);
        Assert.Empty(h.QueuedMarks());
    }

    [Fact]
    public void A_guest_cleaning_wish_releases_the_guests_mark_even_after_the_guest_has_left_its_room()
    {
        using var h = new WorkerHotel();
        h.Run();
        var room = h.Rooms[0];
        room.MakeDirty();
        var guest = h.Guest("G", EGuestWishes.WantCleaning, room);
        h.Cleaner.IsParked = false;
        // Built from the guest instead of the room: the command takes the room from the guest's
        // assignment now and marks the guest.
        var clean = new CleanRoomCommand(h.Cleaner, guest);
        Assert.Same(room, clean.Room);
        Assert.True(guest.IsQueued);
        h.Cleaner.AddCommand(clean);
        h.StepUntil(() => h.Cleaner.IsMoving);
        // From here on the room no longer leads to the guest, so the mark can be released only if
        // the command remembers the guest itself.
        guest.UnassignRoom();
        h.StepUntil(() => !room.IsDirty);
        h.Step(2);
        Assert.Empty(h.QueuedMarks());
    }

    [Fact]
    public void Watering_a_wilted_plant_takes_the_watering_time_and_a_second_tap_finds_it_fresh()
    {
        using var h = new WorkerHotel();
        HotelItems.WiltSoon(h.Plant);
        h.Run();
        h.Step(3);
        Assert.False(h.Plant.IsFresh);
        // Keeps the plant fresh for the rest of the test once it is watered. With the short time
        // set up for the first wilting it could wilt again and give the second command real work.
        h.Plant.FreshTime = new FloatRange(100, 100);
        h.Cleaner.IsParked = false;
        h.Cleaner.WaterPlant(h.Plant);
        var second = new WaterPlantCommand(h.Cleaner, h.Plant);
        h.Cleaner.AddCommand(second);

        h.StepUntil(() => h.Cleaner.IsWatering);
        Assert.True(WorkerHotel.Near(h.Cleaner, h.Plant.GetOperationTransform().Position));
        float start = Time.ScaledTime;
        h.StepUntil(() => !h.Cleaner.IsWatering);
        Assert.InRange(Time.ScaledTime - start, Plant.WaterSeconds - 0.05f, Plant.WaterSeconds + 0.05f);
        Assert.True(h.Plant.IsFresh);
        h.Step(2);
        Assert.False(second.IsExecuting);
        Assert.Empty(h.QueuedMarks());
    }

    [Theory]
    [InlineData(EItem.Clothes, EGuestWishes.WantRepairClothes, HotelFixture.CheckinCost)]
    [InlineData(EItem.Notebook, EGuestWishes.WantRepairNotebook, HotelFixture.CheckoutCost)]
    public void A_repair_takes_the_item_to_the_cleaner_room_and_brings_it_back_at_the_repair_price(EItem item, EGuestWishes wish, ushort price)
    {
        using var h = new WorkerHotel();
        h.Run();
        var guest = h.Guest("G", wish, h.Rooms[1]);
        guest.Item = new Worker.ItemData(item, 0, 0);
        h.Cleaner.IsParked = false;
        // At this power the stay in the cleaner room, measured below, comes to about two seconds.
        h.Cleaner.RepairPower = 0.5f;
        if (item == EItem.Clothes) h.Cleaner.RepairClothes(guest);
        else h.Cleaner.RepairNotebook(guest);

        h.StepUntil(() => h.Cleaner.Item.Type == item);
        Assert.Equal(EItem.Empty, guest.Item.Type);
        Assert.InRange(Vector3.Distance(h.Cleaner.Position, guest.Position), 0, 0.5f);
        // Being near the spot isn't enough, since she is near it while still walking in; the clock
        // starts when she has stopped.
        h.StepUntil(() => WorkerHotel.Near(h.Cleaner, WorkerHotel.CleanerRoomSpot) && !h.Cleaner.IsMoving);
        float inRoom = Time.ScaledTime;
        h.StepUntil(() => h.Cleaner.IsMoving);
        Assert.InRange(Time.ScaledTime - inRoom, 1.95f, 2.1f);
        h.StepUntil(() => guest.Item.Type == item);

        Assert.Equal(price, guest.Item.Price);
        // She took the item right beside the guest, but hands it back from the room's worker spot.
        Assert.True(WorkerHotel.Near(h.Cleaner, h.Rooms[1].WorkerPosition.Position));
        h.Step(2);
        Assert.Equal(EItem.Empty, h.Cleaner.Item.Type);
        Assert.Empty(h.QueuedMarks());
    }

    [Fact]
    public void A_repair_whose_guest_holds_nothing_ends_after_the_walk_to_the_guest()
    {
        using var h = new WorkerHotel();
        h.Run();
        var guest = h.Guest("G", EGuestWishes.WantRepairClothes, h.Rooms[1]);
        h.Cleaner.IsParked = false;
        var repair = new RepairClothesCommand(h.Cleaner, guest);
        h.Cleaner.AddCommand(repair);
        // Her parking command taking over is the sign that the repair has ended. She has had no
        // time to walk off, so her place shows how far the repair got.
        h.StepUntil(() => h.Cleaner.CurrentCommand is ParkCleanerCommand);
        Assert.True(WorkerHotel.Near(h.Cleaner, guest.Position, 0.5f));
        Assert.Equal(EItem.Empty, guest.Item.Type);
        Assert.Empty(h.QueuedMarks());
    }

    /// <summary>
    /// In the last row she already carries a plaid priced 3: she goes straight to the guest, and
    /// the price stays 3 instead of being set anew.
    /// </summary>
    [Theory]
    [InlineData(EItem.Linen, EGuestWishes.WantLinen, false, HotelFixture.CheckinCost)]
    [InlineData(EItem.Plaid, EGuestWishes.WantPlaid, false, HotelFixture.CheckoutCost)]
    [InlineData(EItem.Plaid, EGuestWishes.WantPlaid, true, (ushort)3)]
    public void Linen_and_plaids_come_from_the_cleaner_room_unless_she_carries_one(EItem item, EGuestWishes wish, bool carrying, ushort price)
    {
        using var h = new WorkerHotel();
        h.Run();
        var guest = h.Guest("G", wish, h.Rooms[0]);
        h.Cleaner.IsParked = false;
        // Starts her outside the cleaner room; otherwise the watch would see her there even in the
        // row where she has no reason to go.
        h.Cleaner.Warp(new Vector3(2, 0, 4));
        if (carrying) h.Cleaner.Item = new Worker.ItemData(item, 0, 3);
        bool inRoom = false;
        h.F.Add("Room watch", new EachFrame(() => inRoom |= WorkerHotel.Near(h.Cleaner, WorkerHotel.CleanerRoomSpot, 0.5f)));
        if (item == EItem.Linen) h.Cleaner.BringLinen(guest);
        else h.Cleaner.BringPlaid(guest);
        h.StepUntil(() => guest.Item.Type == item);

        Assert.Equal(!carrying, inRoom);
        Assert.Equal(price, guest.Item.Price);
        Assert.True(WorkerHotel.Near(h.Cleaner, h.Rooms[0].WorkerPosition.Position));
        h.Step(2);
        Assert.Empty(h.QueuedMarks());
    }

    [Fact]
    public void A_room_tapped_while_she_walks_out_cancels_the_call_out_and_she_cleans_from_where_she_stands()
    {
        using var h = new WorkerHotel();
        h.Run();
        var room = h.Rooms[1];
        room.MakeDirty();
        h.Cleaner.GoToHall();
        h.StepUntil(() => h.Cleaner.IsMoving);
        h.Step(10);
        // Kept because CurrentCommand will show the cleaning job once that takes over.
        var callOut = h.Cleaner.CurrentCommand;
        Assert.IsType<MoveCleanerToHallCommand>(callOut);
        // She counts as out as soon as the walk has begun, not only on reaching the hall, so the
        // cleaning can start from where she stands.
        Assert.False(h.Cleaner.IsParked);
        h.Cleaner.CleanRoom(room);
        h.Step(2);

        Assert.False(callOut!.IsExecuting);
        Assert.IsType<CleanRoomCommand>(h.Cleaner.CurrentCommand);
        h.StepUntil(() => h.Cleaner.IsCleaning);
        Assert.True(WorkerHotel.Near(h.Cleaner, room.WorkerPosition.Position));
    }
}
