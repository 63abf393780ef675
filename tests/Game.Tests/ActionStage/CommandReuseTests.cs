using Engine;
using Larkmoor.ActionStage;
using Larkmoor.Gdi;

namespace Game.Tests.ActionStage;

/// <summary>
/// Workers take their jobs' commands from the ones they ran before, once the loop is two commands past them; a
/// reused command does its new job, is watched and cancelled like a new one, and a job given to a worker with a
/// free command allocates nothing, from the player's tap through the dispatch until the worker has started it.
/// </summary>
public sealed class CommandReuseTests
{
    [Theory]
    // the first check-in made by the caller (never reused), the third guest leaves while the admin walks to the desk
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_check_in_reuses_the_command_two_commands_back_and_does_its_own_job(bool madeByCaller, bool thirdLeaves)
    {
        using var h = new WorkerHotel(rooms: 3);
        h.Run();
        var guests = new[] { "A", "B", "C" }.Select(n => h.Guest(n, EGuestWishes.WantCheckin)).ToArray();
        var ran = new List<Command>();
        for (int i = 0; i < guests.Length; i++)
        {
            var guest = guests[i];
            // Far from the desk, the admin's walk there is the await a leaving guest cuts short.
            if (i == 2 && thirdLeaves) h.Admin.Warp(new System.Numerics.Vector3(10, 0, 8));
            if (i == 0 && madeByCaller) h.Admin.AddCommand(new CheckinCommand(h.Admin, guest));
            else h.Admin.Checkin(guest);
            h.StepUntil(() => h.Admin.CurrentCommand is CheckinCommand c && c.Guest == guest);
            ran.Add(h.Admin.CurrentCommand!);
            if (i == 2 && thirdLeaves)
            {
                h.Step(2);
                guest.Wish = 0;
                h.Step(3);
                Assert.False(ran[2].IsExecuting, "the reused check-in went on after its guest left");
            }
            h.StepUntilIdle(h.Admin);
        }

        // By the third check-in the first one's park and the second check-in have ended: the first is free again.
        Assert.NotSame(ran[0], ran[1]);
        Assert.Equal(!madeByCaller, ReferenceEquals(ran[0], ran[2]));
        Assert.All(ran, c => Assert.False(c.IsExecuting));
        Assert.Equal(thirdLeaves ? 2 : 3, guests.Count(g => g.AssignedRoom != null));
        Assert.Equal(guests.Length, guests.Select(g => g.AssignedRoom?.Name ?? g.Name).Distinct().Count());
        Assert.Empty(h.QueuedMarks());
    }

    public static TheoryData<string> Jobs => new() { "fetch coffee", "call the cleaner out", "switch the piano on", "bring baggage" };

    [Theory]
    [MemberData(nameof(Jobs))]
    public void A_job_given_to_a_worker_with_a_free_command_of_its_kind_allocates_nothing(string job)
    {
        using var h = new WorkerHotel();
        h.Run();
        var guest = h.Guest("G", EGuestWishes.WantBaggage, h.Rooms[0]);
        (Worker worker, Action give) = job switch
        {
            "fetch coffee" => ((Worker)h.Admin, (Action)(() => h.Admin.ServeCoffee(null))),
            "call the cleaner out" => (h.Cleaner, () => h.Cleaner.GoToHall()),
            "switch the piano on" => (h.Admin, () => h.Admin.EnableSwitchItem(h.Piano, EGuestWishes.WantPiano)),
            _ => (h.Bellboy, () => h.Bellboy.BringBaggage(guest)),
        };
        // Each job ends and the worker parks, so every kind it uses has been made and handed back.
        for (int i = 0; i < 4; i++)
        {
            give();
            h.Step();
            h.StepUntilIdle(worker);
            guest.Item = default;
            h.Step(3);
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        give();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(1, worker.QueueCount);
        Assert.Equal(0, bytes);
        h.StepUntilIdle(worker);
        Assert.Empty(h.QueuedMarks());
    }

    // the taps, the command the worker starts
    public static TheoryData<string, string> Taps => new()
    {
        { "Coffee", nameof(ServeCommand) }, // fetched ahead of the guest
        { "Coffee,G", nameof(ServeCommand) },
        { "Piano", nameof(EnableItemCommand) },
        { "Cart,G", nameof(BringBaggageCommand) },
        { "cleaner out,dirty room", nameof(CleanRoomCommand) },
        { "parking:Coffee,G", nameof(ServeCommand) }, // the tap cuts the admin's walk back to the desk short
    };

    // The player's taps, through the hotel's dispatch and the worker's queue, until the worker's loop has started the
    // job: once the worker has done the job before and has gone idle again, none of it allocates.
    [Theory]
    [MemberData(nameof(Taps))]
    public void A_tapped_job_allocates_nothing_from_the_tap_until_the_idle_worker_has_started_it(string taps, string job)
    {
        using var h = new WorkerHotel();
        h.Run();
        var guest = h.Guest("G", EGuestWishes.WantCoffee, h.Rooms[0]);
        var dirty = h.Rooms[1];
        var wish = taps switch
        {
            "Piano" => EGuestWishes.WantPiano,
            "Cart,G" => EGuestWishes.WantBaggage,
            _ => EGuestWishes.WantCoffee,
        };
        Worker worker = taps switch
        {
            "Cart,G" => h.Bellboy,
            "cleaner out,dirty room" => h.Cleaner,
            _ => h.Admin,
        };
        var objects = new Dictionary<string, SceneObject>
        {
            ["Coffee"] = h.Coffee.SceneObject, ["Piano"] = h.Piano.SceneObject, ["Cart"] = h.Cart.SceneObject,
            ["G"] = guest.SceneObject, ["dirty room"] = dirty.SceneObject,
        };
        void Ready()
        {
            guest.Item = default;
            guest.IsQueued = false;
            guest.Wish = wish;
            guest.LikeTimer = 3f;
            dirty.MakeDirty();
            h.Cleaner.IsParked = false;
        }
        bool whileParking = taps.StartsWith("parking:", StringComparison.Ordinal);
        Func<bool> parking = () => worker.CurrentCommand is ParkCommand { IsExecuting: true } && worker.IsMoving;
        var targets = taps.Replace("parking:", "").Split(',').Where(objects.ContainsKey).Select(t => objects[t]).ToArray();
        void Tap()
        {
            foreach (var target in targets) h.Hotel.ItemOnClicked(target);
        }
        Func<bool> started = () => worker.CurrentCommand is { IsExecuting: true } command && command is not ParkCommand;
        // Done a few times, each time to its end and the worker's parking after it, so the worker is idle.
        for (int i = 0; i < 4; i++)
        {
            Ready();
            if (whileParking && i > 0) Assert.True(h.StepUntil(parking, 3000) < 3000, worker.Name + " did not walk back to park");
            Tap();
            Assert.True(h.StepUntil(started, 10) < 10, "the job did not start");
            h.StepUntilIdle(worker);
            if (!whileParking) Assert.True(h.StepUntil(() => worker.CurrentCommand == null, 3000) < 3000, worker.Name + " kept parking");
        }

        Ready();
        if (whileParking) Assert.True(h.StepUntil(parking, 3000) < 3000, worker.Name + " did not walk back to park");
        long before = GC.GetAllocatedBytesForCurrentThread();
        Tap();
        int frames = h.StepUntil(started, 10);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(frames < 10, "the job did not start");
        Assert.Equal(job, worker.CurrentCommand!.GetType().Name);
        Assert.Equal(0, bytes);
        h.StepUntilIdle(worker);
    }
}
