/*
 * Checks a Room on its own: how dirt is made, worked off and removed, when a dirty room counts as
 * having no guest, and what happens to its door when the item is disabled. Cleaning runs as a task
 * that the test starts and then drives by stepping frames. Tests that need special settings build
 * their rooms with rooms: 0, the others take the fixture's first room.
 */
using System.Numerics;
using Engine;
using Larkmoor.ActionStage;

namespace Game.Tests.ActionStage;

/// <summary>Rooms: dirt and cleaning, the dirty-without-guest mark, the door found and kept, the text form.</summary>
public sealed class RoomTests
{
    // Dirt 2 cleaned at the power; the cleaning is cancelled after `cancelAt` seconds (0: never). The loop ends in
    // the frame after the dirt ran out, so 2 seconds of work finish within a frame more.
    [Theory]
    [InlineData(1f, 0f, 1.875f, false)]
    [InlineData(1f, 0f, 2.125f, true)]
    [InlineData(4f, 0f, 0.375f, false)]
    [InlineData(4f, 0f, 0.625f, true)]
    [InlineData(1f, 1f, 1f, true)]
    public void A_room_is_cleaned_at_the_cleaning_power_and_left_clean_when_cancelled(float power, float cancelAt, float seconds, bool done)
    {
        // With power 4 the dirt of 2 takes 2 / 4 = 0.5 s, so it is unfinished at 0.375 s and done
        // at 0.625 s.
        using var f = new HotelFixture();
        var room = f.Rooms[0];
        room.MakeDirty();
        Assert.True(room.IsDirty);
        room.IsQueued = true;
        using var cancel = new CancellationTokenSource();

        // The cleaning mark is set and the queued mark cleared before the first frame, as the
        // checks below need no step.
        var clean = room.Clean(power, cancel.Token);
        Assert.True(room.IsCleaning);
        Assert.False(room.IsQueued);
        if (cancelAt > 0f)
        {
            ItemKit.Seconds(f, cancelAt);
            cancel.Cancel();
            // The cancelled wait ends when frames are pumped, so one frame has to pass before the
            // task reads as cancelled.
            ItemKit.Frames(f, 1);
            Assert.True(clean.IsCanceled);
        }
        else ItemKit.Seconds(f, seconds);

        // A cancelled task counts as completed too. In the cancel row half the dirt is left after
        // 1 s, yet the room must end up clean.
        Assert.Equal(done, clean.IsCompleted);
        Assert.Equal(!done, room.IsDirty);
        Assert.Equal(!done, room.IsCleaning);
    }

    [Fact]
    public void Dirt_comes_from_the_room_setting_and_force_clean_removes_it_and_the_queued_mark()
    {
        Room room = null!;
        using var f = new HotelFixture(build: x => room = HotelItems.Room(x, "Suite", 10), rooms: 0);
        // Set before MakeDirty, which takes the current dirt from this amount.
        room.DirtyAmount = 0.25f;
        room.MakeDirty();
        Assert.Equal(0.25f, room.CurrentDirt);
        var clean = room.Clean(1f, CancellationToken.None);
        // Dirt 0.25 at power 1 is a quarter of a second of work, which three frames cover.
        ItemKit.Frames(f, 3);
        Assert.True(clean.IsCompletedSuccessfully);

        room.MakeDirty();
        room.IsQueued = true;
        room.ForceClean();
        Assert.False(room.IsDirty);
        Assert.False(room.IsQueued);
    }

    [Theory]
    [InlineData(false, null, false)]
    [InlineData(true, null, true)]
    [InlineData(true, Guest.EState.Wishes, false)]
    [InlineData(true, Guest.EState.Leaving, true)]
    [InlineData(true, Guest.EState.Arriving, false)]
    public void A_dirty_room_is_dirty_without_guest_when_nobody_lives_there_or_its_guest_is_leaving(
        bool dirty, Guest.EState? guest, bool expected)
    {
        using var f = new HotelFixture();
        var room = f.Rooms[0];
        if (dirty) room.MakeDirty();
        if (guest is { } state) room.AssignedGuest = f.Add("Guest", new Guest { State = state });
        // An arriving guest already counts as living there; only a leaving one is treated like no
        // guest. A clean room is never marked.
        Assert.Equal(expected, room.IsDirtyWithoutGuest);
    }

    [Fact]
    public void A_room_finds_its_door_and_keeps_it_in_the_scene_when_hidden_unless_it_replaces_a_variant()
    {
        Room plain = null!, upgrade = null!;
        using var f = new HotelFixture(build: x =>
        {
            plain = HotelItems.Room(x, "Plain", 0);
            upgrade = HotelItems.Room(x, "Upgrade", 4);
            upgrade.ReplaceLowLevelItem = true;
        }, rooms: 0);
        Assert.NotNull(plain.Door);
        Assert.True(plain.Door!.Transform.IsChildOf(plain.Transform));

        // Called by hand before the room is hidden. The plain room's door must leave its parent
        // first, or hiding the room would hide the door with it. The upgrade's door stays its
        // child because ReplaceLowLevelItem is set.
        plain.OnItemDisabled();
        upgrade.OnItemDisabled();
        plain.SceneObject.SetActive(false);
        Assert.Null(plain.Door.Transform.Parent);
        Assert.True(plain.Door.SceneObject.ActiveInHierarchy);
        Assert.Same(upgrade.Transform, upgrade.Door!.Transform.Parent);
    }

    [Fact]
    public void A_room_reads_as_its_name_and_guest_and_knows_its_points()
    {
        using var f = new HotelFixture();
        var room = f.Rooms[0];
        Assert.Equal("Room Room0, guest null", room.ToString());
        room.AssignedGuest = f.Add("Mia", new Guest());
        Assert.Equal("Room Room0, guest Mia", room.ToString());
        Assert.Equal(new Vector3(0, 0, 2), room.GuestPositionInside);
        Assert.Equal(new Vector3(1, 0, 2), room.WorkerPosition.Position);
        // Wishes are placed at the room's own position, not at the point where the guest stands
        // inside.
        Assert.Equal(room.Transform.Position, room.WishPosition);
    }
}
