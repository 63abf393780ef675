/*
 * Checks which animation state the admin, bellboy and cleaner views choose, plus the cleaner's
 * sounds and the admin's upgrade level. A test builds its own hotel, lets Animate attach a
 * controller and a view to one worker, sets that worker's item and flags, and steps frames so the
 * view can react. Walk comes after the flags and before the last step, because the view must see a
 * worker that is still under way when the state is read.
 */
using System.Numerics;
using Corvel.Audio;
using Engine;
using Engine.Tasks;
using Larkmoor.ActionStage;
using Larkmoor.Tests;
using S = Larkmoor.ActionStage.MobAnimationController.EState;

namespace Game.Tests.ActionStage;

/// <summary>The three worker views pick the animation state from the worker's flags, walk and carried item.</summary>
public sealed class WorkerViewTests
{
    /// <summary>
    /// The controller goes on a child of the worker and the view on the worker itself. The test
    /// passes no reference between the two, and the controller is in place before the view is
    /// added.
    /// </summary>
    private static MobAnimationController Animate(Worker worker, MobView view)
    {
        var figure = new SceneObject(worker.Name + " figure");
        figure.Transform.SetParent(worker.Transform, false);
        var animator = figure.Add(new MobAnimationController());
        worker.SceneObject.Add(view);
        return animator;
    }

    /// <summary>
    /// The target is 8 units away and the move is not awaited, so the worker is still walking after
    /// two steps. The assert stops a moving case from passing with a worker that stands still.
    /// </summary>
    private static void Walk(WorkerHotel h, Worker worker, bool moving)
    {
        if (!moving) return;
        worker.MoveTo(worker.Position + new Vector3(0, 0, 8), worker.DestroyCancellationToken).Forget();
        h.Step(2);
        Assert.True(worker.IsMoving);
    }

    /// <summary>
    /// The rows fix the order of precedence. Row two has both flags on and still expects Move, so
    /// walking outranks them; row three stands with coffee and both flags, and giving wins over
    /// interacting and carrying.
    /// </summary>
    [Theory]
    [InlineData(true, EItem.Coffee, false, false, S.Carry1)]
    [InlineData(true, EItem.Empty, true, true, S.Move)]
    [InlineData(false, EItem.Coffee, true, true, S.Offer)]
    [InlineData(false, EItem.Empty, false, true, S.Interaction)]
    [InlineData(false, EItem.Snack, false, false, S.IdleCarry)]
    [InlineData(false, EItem.Empty, false, false, S.Idle)]
    public void The_admin_view_shows_the_first_state_its_walk_item_and_flags_call_for(bool moving, EItem item, bool giving, bool interacting, S expected)
    {
        using var h = new WorkerHotel();
        var animator = Animate(h.Admin, new AdminView());
        h.Admin.Item = new Worker.ItemData(item, 0, 0);
        h.Admin.IsGivingItem = giving;
        h.Admin.IsInteractingWithObject = interacting;
        Walk(h, h.Admin, moving);
        h.Step();
        Assert.Equal(expected, animator.State);
    }

    /// <summary>
    /// Baggage picks the two-handed carry only on the move: the last row stands still with it and
    /// expects plain Idle.
    /// </summary>
    [Theory]
    [InlineData(true, EItem.Baggage, S.Carry2)]
    [InlineData(true, EItem.Coffee, S.Carry1)]
    [InlineData(true, EItem.Empty, S.Move)]
    [InlineData(false, EItem.Baggage, S.Idle)]
    public void The_bellboy_view_carries_baggage_with_both_hands(bool moving, EItem item, S expected)
    {
        using var h = new WorkerHotel();
        var animator = Animate(h.Bellboy, new BellboyView());
        h.Bellboy.Item = new Worker.ItemData(item, 0, 0);
        Walk(h, h.Bellboy, moving);
        h.Step();
        Assert.Equal(expected, animator.State);
    }

    /// <summary>
    /// Here the kind of item picks the carry state, not the walk: Plaid while standing and Linen
    /// while walking both give Carry1. The first row has every condition on at once, and cleaning
    /// wins.
    /// </summary>
    [Theory]
    [InlineData(true, true, true, EItem.Linen, S.Cleaning)]
    [InlineData(true, false, true, EItem.Linen, S.WateringPlant)]
    [InlineData(true, false, false, EItem.Empty, S.Move)]
    [InlineData(false, false, false, EItem.Empty, S.Idle)]
    [InlineData(false, false, false, EItem.Plaid, S.Carry1)]
    [InlineData(true, false, false, EItem.Linen, S.Carry1)]
    [InlineData(false, false, false, EItem.Clothes, S.Carry2)]
    [InlineData(true, false, false, EItem.Notebook, S.Carry2)]
    public void The_cleaner_view_puts_cleaning_and_watering_before_carrying(bool moving, bool cleaning, bool watering, EItem item, S expected)
    {
        using var h = new WorkerHotel();
        var animator = Animate(h.Cleaner, new CleanerView());
        h.Cleaner.Item = new Worker.ItemData(item, 0, 0);
        h.Cleaner.IsCleaning = cleaning;
        h.Cleaner.IsWatering = watering;
        Walk(h, h.Cleaner, moving);
        h.Step();
        Assert.Equal(expected, animator.State);
    }

    [Fact]
    public void Once_the_day_is_decided_the_views_leave_the_end_pose_alone()
    {
        using var h = new WorkerHotel();
        var animator = Animate(h.Admin, new AdminView());
        h.Run();
        h.Hotel.SetState(Hotel.EState.Win);
        // In a running day this flag would give a standing, empty-handed admin the Interaction
        // state, so End shows that the view no longer writes to the controller.
        h.Admin.IsInteractingWithObject = true;
        h.Step(2);
        Assert.Equal(S.End, animator.State);
    }

    [Fact]
    public void The_cleaner_view_plays_each_sound_once_when_its_flag_turns_on()
    {
        using var log = new LogRecorder();
        using var h = new WorkerHotel();
        var view = new CleanerView();
        Animate(h.Cleaner, view);
        h.Step(2);
        // Neither sound has a library here, so each play is one "library not set" line.
        int Plays() => log.Entries.Count(e => e.Message == AudioItem.AudioLibraryNotSetMessage);
        // Taken after two settling steps, so lines logged during the set-up are not counted as
        // plays.
        int before = Plays();

        h.Cleaner.IsCleaning = true;
        h.Step(5);
        Assert.Equal(before + 1, Plays());
        h.Cleaner.IsWatering = true;
        h.Step(5);
        Assert.Equal(before + 2, Plays());
        // Switching both flags off must play nothing: the count three steps after cleaning resumes
        // is only one higher than before.
        h.Cleaner.IsCleaning = false;
        h.Cleaner.IsWatering = false;
        h.Step(3);
        h.Cleaner.IsCleaning = true;
        h.Step(3);
        Assert.Equal(before + 3, Plays());
        Assert.Equal((true, false, false), (view.IsCleaning, view.IsWatering, view.ShowCleaningCart));
        Assert.Same(h.Cleaner, view.Cleaner);
    }

    [Fact]
    public void The_admin_view_takes_the_hotels_upgrade_level_when_the_day_is_ready()
    {
        using var h = new WorkerHotel();
        var view = new AdminView();
        Animate(h.Admin, view);
        h.Hotel.TotalUpgradeIndex = 7;
        h.Step(2);
        // The level was set two steps ago and the view still holds 0, so it does not follow the
        // hotel's value until ReadyMatch.
        Assert.Equal(0, view.HotelUpgradeIndex);
        h.Hotel.ReadyMatch();
        h.Step(2);
        Assert.Equal(7, view.HotelUpgradeIndex);
    }
}
