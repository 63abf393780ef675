/*
 * Checks that UI binders follow the bound members of items, rooms, doors and plants as these
 * change. Shown ties a marker object to one member of a component, and a test reads the marker's
 * ActiveSelf instead of the member. Most changes are checked without stepping a frame, which
 * proves that the binder is told at once and does not poll. Where work takes time, ItemKit steps
 * frames of an eighth of a second.
 */
using Corvel.UI.Bindings;
using Engine;
using Larkmoor.ActionStage;

namespace Game.Tests.ActionStage;

/// <summary>The bound members of items and doors drive the scene's binders as they change.</summary>
public sealed class ItemBindingTests
{
    /// <summary>A marker object shown by a binder of the member while it reads true (or the given state).</summary>
    private static SceneObject Shown(Component source, string member, int? state = null)
    {
        // The marker is an object apart from the one holding the binder, so switching the marker
        // off does not switch off the binder that has to turn it on again.
        var marker = new SceneObject(member + " shown");
        var binderObject = new SceneObject(member + " binder", null, source.Transform);
        var at = new ABinder.BindSource(source, member);
        // The source is set in the initialiser: outside a scene build, Add runs the binder's Awake at once.
        if (state is { } s) binderObject.Add(new SceneObjectEnumBinder { Source = at, StateObjects = [new(s, marker)] });
        else binderObject.Add(new SceneObjectBooleanBinder { Source = at, True = marker });
        return marker;
    }

    [Fact]
    public void Queued_marks_and_station_states_reach_their_binders_when_they_change()
    {
        SnackStation snack = null!;
        CoffeeMachine coffee = null!;
        SceneObject queued = null!, empty = null!, boiling = null!;
        using var f = new HotelFixture(build: x =>
        {
            snack = x.Add("Snack", new SnackStation());
            coffee = x.Add("Coffee", new CoffeeMachine());
            queued = Shown(snack, nameof(Item.IsQueued));
            empty = Shown(snack, nameof(SnackStation.State), (int)SnackStation.EState.NoSandwich);
            boiling = Shown(coffee, nameof(CoffeeMachine.State), (int)CoffeeMachine.EState.Boil);
        });
        // Nothing is queued and the tray is full, so the binders must already have hidden their
        // markers by the end of the build.
        Assert.False(queued.ActiveSelf);
        Assert.False(empty.ActiveSelf);

        snack.IsQueued = true;
        Assert.True(queued.ActiveSelf);
        _ = snack.Make(CancellationToken.None);
        _ = coffee.Make(CancellationToken.None);
        // Make clears the queue mark and sets Boil before its first wait, so both markers change
        // without a frame being stepped.
        Assert.False(queued.ActiveSelf);
        Assert.True(boiling.ActiveSelf);
        ItemKit.Seconds(f, 1f);
        Assert.False(boiling.ActiveSelf);
        // The tray was empty for the frame's continuation, then turned idle again in its update: no admin holds the snack.
        Assert.False(empty.ActiveSelf);
    }

    [Fact]
    public void Dirt_cleaning_work_and_desk_states_reach_their_binders()
    {
        Room room = null!;
        BoardGame game = null!;
        CheckinTable desk = null!;
        SceneObject dirty = null!, cleaning = null!, vacant = null!, working = null!, checkin = null!, sign = null!;
        // With no rooms from the fixture, the Suite built here is the only one.
        using var f = new HotelFixture(build: x =>
        {
            room = HotelItems.Room(x, "Suite", 0);
            // With no enabling time the game is on as soon as TurnOn is called, and its one second
            // of work ends after eight frames.
            game = x.Add("Game", new BoardGame { EnablingTime = 0f, WorkTime = 1f });
            desk = x.Add("Desk", new CheckinTable { GuestPositions = [x.Spot("Spot", default)] });
            dirty = Shown(room, nameof(Room.IsDirty));
            cleaning = Shown(room, nameof(Room.IsCleaning));
            vacant = Shown(room, nameof(Room.IsDirtyWithoutGuest));
            working = Shown(game, nameof(SwitchItem.IsEnabled));
            checkin = Shown(desk, nameof(CheckinTable.State), (int)CheckinTable.EState.Checkin);
        }, rooms: 0);
        // The room finds its door at creation, so the sign's binder is added once the scene is up.
        sign = Shown(room.Door!, nameof(Door.State), (int)Door.EState.Free);
        Assert.False(sign.ActiveSelf);

        room.MakeDirty();
        Assert.True(dirty.ActiveSelf);
        // The room holds no guest, so plain dirt also counts as dirty without a guest.
        Assert.True(vacant.ActiveSelf);
        var clean = room.Clean(10f, CancellationToken.None);
        Assert.True(cleaning.ActiveSelf);
        // Three frames, 0.375 s, are enough for this clean to complete, and all three marks go out
        // with it.
        ItemKit.Frames(f, 3);
        Assert.True(clean.IsCompleted);
        Assert.False(dirty.ActiveSelf);
        Assert.False(cleaning.ActiveSelf);
        Assert.False(vacant.ActiveSelf);

        _ = game.TurnOn();
        Assert.True(working.ActiveSelf);
        ItemKit.Seconds(f, 1f);
        Assert.False(working.ActiveSelf);

        _ = desk.Checkin();
        Assert.True(checkin.ActiveSelf);
        ItemKit.Seconds(f, 1f);
        Assert.False(checkin.ActiveSelf);

        room.Door!.FreeRoom();
        Assert.True(sign.ActiveSelf);
        // Freeing and occupying both reach the sign without a frame in between.
        room.Door.OccupyRoom();
        Assert.False(sign.ActiveSelf);
    }

    [Fact]
    public void A_plant_s_state_reaches_its_binder_at_each_step_and_after_watering()
    {
        Plant plant = null!;
        SceneObject dry = null!;
        using var f = new HotelFixture(build: x =>
        {
            // Ranges with equal ends make the random waits exact. The plant is dry after 0.5 s,
            // four frames, and the 5 s of dry time keep it in that state while it is checked.
            plant = x.Add("Fern", new Plant { FreshTime = new FloatRange(0.5f, 0.5f), DryTime = new FloatRange(5f, 5f) });
            dry = Shown(plant, nameof(Plant.State), (int)Plant.EState.Dry);
        });
        f.Bind();
        f.Run();
        ItemKit.Seconds(f, 0.5f);
        Assert.True(dry.ActiveSelf);
        plant.RefreshPlant();
        Assert.False(dry.ActiveSelf);
    }
}
