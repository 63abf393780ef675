/*
 * Runs the workers' command loops in a WorkerHotel, mostly with Probe commands that log their
 * start, end, cancellation and cleanup. A test queues commands, steps frames and compares that log
 * with the expected order, while Watch notes which commands were current from frame to frame.
 * Commands wait in the queue until WorkerHotel.Run starts the day, and the loop puts in a parking
 * command when nothing else is left. The later tests use the real commands to check the end of the
 * day, the destruction of a worker and where each worker goes when idle.
 */
using System.Numerics;
using Engine;
using Engine.Tasks;
using Larkmoor.ActionStage;
using Larkmoor.Gdi;
using Larkmoor.Tests;

namespace Game.Tests.ActionStage;

/// <summary>The worker's command loop: order, one at a time, parking, the failure watcher and the end of the day.</summary>
public sealed class WorkerLoopTests
{
    /// <summary>A command that runs for some frames and writes what happens to it into a shared log.</summary>
    private sealed class Probe(Worker worker, List<string> log, string name, int frames = 3) : Command(worker)
    {
        /// <summary>
        /// Read at every failure test, so a test can make the command fail before it starts or in
        /// the middle of its run.
        /// </summary>
        public bool Failed;
        /// <summary>
        /// Thrown after the wait, so a failing probe logs its start but no end.
        /// </summary>
        public Exception? Throws;
        /// <summary>
        /// Counts the failure tests, which shows whether the watcher has looked at the command
        /// besides the test at the head.
        /// </summary>
        public int Tests;
        public int Cleanups;
        public bool Ran;

        protected override async ValueTask DoInternal(CancellationToken token)
        {
            Ran = true;
            log.Add(name + " start");
            try
            {
                // With 0 frames there is no wait at all, and the command ends in the same call
                // that started it.
                if (frames > 0) await FrameTask.DelayFrames(frames, token);
            }
            catch (OperationCanceledException)
            {
                // Logged and thrown on, so the loop still sees the cancellation.
                log.Add(name + " cancelled");
                throw;
            }
            if (Throws != null) throw Throws;
            log.Add(name + " end");
        }

        public override bool IsCommandFailed(IEnumerable<Command> commandsQueue)
        {
            Tests++;
            return Failed;
        }

        public override void Cleanup()
        {
            Cleanups++;
            log.Add(name + " cleanup");
        }
    }

    // Every distinct command the worker ran for a frame or more, in order (parking ones with their previous command).
    private static void Watch(WorkerHotel h, Worker worker, List<string> ran)
    {
        // Kept between frames, so a command that runs for many frames is noted once. It isn't
        // reset when the worker has no command.
        Command? last = null;
        h.F.Add("Watcher", new EachFrame(() =>
        {
            var now = worker.CurrentCommand;
            // Reads the current command once a frame, so one that starts and ends between two
            // reads is never noted.
            if (now == null || now == last) return;
            last = now;
            ran.Add(now is ParkCommand park ? now.GetType().Name + "(" + (park.PrevCommand is Probe p ? "probe" : park.PrevCommand?.GetType().Name ?? "none") + ")" : "probe");
        }));
    }

    [Fact]
    public void Commands_run_first_in_first_out_one_at_a_time_with_one_parking_command_after_the_last()
    {
        using var h = new WorkerHotel();
        var ran = new List<string>();
        // Has to be in place before Run, or the first commands of the day would be missed.
        Watch(h, h.Admin, ran);
        var log = new List<string>();
        var a = new Probe(h.Admin, log, "a", 5);
        var c = new Probe(h.Admin, log, "c", 0);
        h.Admin.AddCommand(a);
        h.Admin.AddCommand(new Probe(h.Admin, log, "b", 2));
        h.Admin.AddCommand(c);
        // The day hasn't started, so all three commands just wait in the queue.
        h.Step(10);
        Assert.Equal(3, h.Admin.QueueCount);
        Assert.False(a.Ran);

        h.Run();
        h.StepUntil(() => h.Admin.CurrentCommand is ParkAdminCommand);
        // Kept now, because CurrentCommand turns null once the parking is over.
        var park = (ParkAdminCommand)h.Admin.CurrentCommand!;
        h.StepUntil(() => h.Admin.CurrentCommand == null);
        // A long idle time, to show that no second parking command follows the first.
        h.Step(600);

        Assert.Equal("a start,a end,a cleanup,b start,b end,b cleanup,c start,c end,c cleanup", string.Join(",", log));
        Assert.Same(c, park.PrevCommand);
        // Only two probes appear: c takes 0 frames and is gone before the watcher reads it. The
        // log above and PrevCommand prove that it ran.
        Assert.Equal(new[] { "probe", "probe", "ParkAdminCommand(probe)" }, ran);
        Assert.Null(h.Admin.CurrentCommand);
    }

    [Fact]
    public void The_first_command_of_the_day_parks_and_a_command_added_while_parking_cancels_the_park_within_a_frame()
    {
        using var h = new WorkerHotel();
        var ran = new List<string>();
        Watch(h, h.Admin, ran);
        h.Run();
        var park = Assert.IsType<ParkAdminCommand>(h.Admin.CurrentCommand);
        // Nothing ran before this one, so it has no previous command.
        Assert.Null(park.PrevCommand);
        h.Step(30);
        Assert.Same(park, h.Admin.CurrentCommand);

        var log = new List<string>();
        var probe = new Probe(h.Admin, log, "p");
        h.Admin.AddCommand(probe);
        // Two frames are enough for the park to be cancelled and the probe to start.
        h.Step(2);

        Assert.False(park.IsExecuting);
        Assert.True(probe.Ran);
        h.StepUntilIdle(h.Admin);
        Assert.Equal(new[] { "ParkAdminCommand(none)", "probe", "ParkAdminCommand(probe)" }, ran);
    }

    [Fact]
    public void A_command_failed_when_it_reaches_the_head_is_only_cleaned_up_and_counts_as_the_previous_command()
    {
        using var h = new WorkerHotel();
        h.Run();
        var log = new List<string>();
        // Failed is set before the command is queued, so the test at the head already turns it
        // down: it is cleaned up without a start.
        var skipped = new Probe(h.Admin, log, "s") { Failed = true };
        h.Admin.AddCommand(skipped);
        h.Step(3);

        Assert.False(skipped.Ran);
        Assert.Equal(new[] { "s cleanup" }, log);
        var park = Assert.IsType<ParkAdminCommand>(h.Admin.CurrentCommand);
        // Though it never ran, the skipped command is handed to the new parking command as the
        // previous one.
        Assert.Same(skipped, park.PrevCommand);
    }

    [Fact]
    public void The_watcher_cancels_a_running_command_the_frame_after_its_failure_test_turns_true()
    {
        using var h = new WorkerHotel();
        h.Run();
        var log = new List<string>();
        // A thousand frames outlast the test, so only a cancellation can end this command in time.
        var slow = new Probe(h.Bellboy, log, "slow", 1000);
        var next = new Probe(h.Bellboy, log, "next", 1);
        h.Bellboy.AddCommand(slow);
        h.Bellboy.AddCommand(next);
        h.StepUntil(() => slow.Ran);
        // Shows that the watcher leaves the command alone as long as its failure test is false.
        h.Step(10);
        Assert.True(slow.IsExecuting);

        slow.Failed = true;
        // The watcher cancels in the next frame; the cancelled wait ends at the pump after it.
        h.Step(2);
        Assert.False(slow.IsExecuting);
        // The next command has started within the same two frames, so a cancellation costs the
        // queue no idle time.
        Assert.Equal(new[] { "slow start", "slow cancelled", "slow cleanup", "next start" }, log);
        h.StepUntilIdle(h.Bellboy);
        Assert.Equal(1, slow.Cleanups);
    }

    [Fact]
    public void A_command_that_ends_in_its_first_frame_is_tested_only_at_the_head()
    {
        using var h = new WorkerHotel();
        h.Run();
        var quick = new Probe(h.Bellboy, new List<string>(), "q", 0);
        h.Bellboy.AddCommand(quick);
        h.StepUntilIdle(h.Bellboy);
        h.Step(5);
        // One test only: the command was over before the watcher could test it again.
        Assert.Equal((true, 1, 1), (quick.Ran, quick.Tests, quick.Cleanups));
    }

    [Theory]
    [InlineData(typeof(InvalidOperationException))]
    [InlineData(typeof(NullReferenceException))]
    public void A_command_that_fails_is_logged_cleaned_up_and_the_next_command_runs(Type failure)
    {
        using var log = new LogRecorder();
        using var h = new WorkerHotel();
        h.Run();
        var lines = new List<string>();
        // Throws after two frames, so the failure comes from inside the wait and not from the call
        // that starts the command.
        var broken = new Probe(h.Bellboy, lines, "broken", 2) { Throws = (Exception)Activator.CreateInstance(failure, "broken on purpose")! };
        var next = new Probe(h.Bellboy, lines, "next", 1);
        h.Bellboy.AddCommand(broken);
        h.Bellboy.AddCommand(next);
        h.StepUntilIdle(h.Bellboy);

        // There is no "broken end", but the cleanup still runs, and it runs before the next
        // command starts.
        Assert.Equal(new[] { "broken start", "broken cleanup", "next start", "next end", "next cleanup" }, lines);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Exception && e.Exception?.GetType() == failure);
    }

    [Theory]
    [InlineData(Hotel.EState.Win)]
    [InlineData(Hotel.EState.Lose)]
    [InlineData(Hotel.EState.Outro)]
    public void At_the_end_of_the_day_workers_drop_items_forget_their_queues_and_cancel_their_commands_leaving_no_marks(Hotel.EState end)
    {
        using var h = new WorkerHotel();
        h.Run();
        var a = h.Guest("A", EGuestWishes.WantCheckin);
        var b = h.Guest("B", EGuestWishes.WantCoffee, h.Rooms[0]);
        var lines = new List<string>();
        // Holds the head of the queue for longer than the test lasts, so the two commands behind
        // it are still waiting, with their marks set, when the day ends.
        var running = new Probe(h.Admin, lines, "running", 1000);
        h.Admin.AddCommand(running);
        h.Admin.AddCommand(new CheckinCommand(h.Admin, a));
        h.Admin.AddCommand(new ServeCommand(h.Admin, b, EItem.Coffee, EGuestWishes.WantCoffee, h.Hotel));
        var cleaning = new WaterPlantCommand(h.Cleaner, h.Plant);
        h.Cleaner.AddCommand(cleaning);
        h.StepUntil(() => running.Ran);
        // Item and flags are set by hand to give the end of the day something to clear.
        h.Admin.Item = new Worker.ItemData(EItem.Coffee, 0, 10);
        h.Cleaner.IsCleaning = true;
        h.Cleaner.IsWatering = true;
        // Without this check the empty list of marks at the end would prove nothing.
        Assert.NotEmpty(h.QueuedMarks());

        h.Hotel.SetState(end);
        h.Step(2);

        Assert.Equal(EItem.Empty, h.Admin.Item.Type);
        Assert.Equal((0, 0), (h.Admin.QueueCount, h.Cleaner.QueueCount));
        // The running command is cancelled and cleaned up once. The waiting ones never start, but
        // their marks must go too.
        Assert.Equal(new[] { "running start", "running cancelled", "running cleanup" }, lines);
        // Compared as text, so a failure prints the names that still carry a mark.
        Assert.Equal("", string.Join(",", h.QueuedMarks()));
        Assert.Empty(h.WorkerFlags());

        // The loop has ended: nothing added later runs.
        var late = new Probe(h.Admin, lines, "late", 0);
        h.Admin.AddCommand(late);
        h.Step(30);
        Assert.False(late.Ran);
    }

    [Fact]
    public void Destroying_a_worker_while_it_walks_ends_the_walk_and_the_loop_without_a_log_line_and_releases_queued_marks()
    {
        using var log = new LogRecorder();
        using var h = new WorkerHotel();
        h.Run();
        var guest = h.Guest("G", EGuestWishes.WantCheckin);
        // A serve command without a guest is enough to send the administrator walking to the
        // coffee machine.
        h.Admin.AddCommand(new ServeCommand(h.Admin, null, EItem.Coffee, EGuestWishes.WantCoffee, h.Hotel));
        h.StepUntil(() => h.Admin.IsMoving);
        h.Admin.AddCommand(new CheckinCommand(h.Admin, guest));
        // Two commands for the same guest, so both share the marks that must be gone after the
        // worker is destroyed.
        h.Admin.AddCommand(new CheckinCommand(h.Admin, guest));
        // Drops the lines logged so far, so the check covers only what the destruction causes.
        log.Clear();

        SceneObject.Destroy(h.Admin.SceneObject);
        h.Step(5);

        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Warning);
        Assert.Empty(h.QueuedMarks());
    }

    [Fact]
    public void The_cleaner_starts_parked_is_called_out_and_parks_again_after_three_seconds_in_the_hall()
    {
        using var h = new WorkerHotel();
        h.Run();
        Assert.True(h.Cleaner.IsParked);
        // The cleaner begins the day in her room and has no parking left to do, unlike the
        // administrator, whose first command is still running at this point.
        Assert.Null(h.Cleaner.CurrentCommand);
        Assert.True(WorkerHotel.Near(h.Cleaner, WorkerHotel.CleanerRoomSpot));

        h.Cleaner.AddCommand(new MoveCleanerToHallCommand(h.Cleaner));
        h.Step(2);
        Assert.False(h.Cleaner.IsParked);
        Assert.True(h.Hotel.IsCleanerSelected);
        h.StepUntil(() => h.Cleaner.CurrentCommand is ParkCleanerCommand);
        Assert.True(WorkerHotel.Near(h.Cleaner, WorkerHotel.HallSpot));
        // Taken when the parking command begins, with the cleaner already in the hall.
        float inHall = Time.ScaledTime;
        h.StepUntil(() => h.Cleaner.IsParked);

        // IsParked turns true only after the walk back, so up to two seconds are allowed on top of
        // the wait for the 4 units to her room.
        Assert.InRange(Time.ScaledTime - inHall, ParkCleanerCommand.HallSeconds, ParkCleanerCommand.HallSeconds + 2f);
        Assert.True(WorkerHotel.Near(h.Cleaner, WorkerHotel.CleanerRoomSpot));
        Assert.False(h.Hotel.IsCleanerSelected);
    }

    [Fact]
    public void The_idle_administrator_holds_a_fetched_item_five_seconds_then_drops_it_and_goes_back_to_the_desk()
    {
        using var h = new WorkerHotel();
        h.Run();
        // With no guest the command only fetches: it ends at the machine with the coffee still in
        // hand.
        var fetch = new ServeCommand(h.Admin, null, EItem.Coffee, EGuestWishes.WantCoffee, h.Hotel);
        h.Admin.AddCommand(fetch);
        h.StepUntil(() => h.Admin.CurrentCommand is ParkAdminCommand park && park.PrevCommand == fetch);
        Assert.Equal(EItem.Coffee, h.Admin.Item.Type);
        Assert.True(WorkerHotel.Near(h.Admin, WorkerHotel.CoffeeSpot));
        Assert.Equal(Quaternion.Identity, h.Admin.Transform.Rotation);
        // Starts with the parking command that follows the fetch, which is where the holding time
        // begins.
        float idle = Time.ScaledTime;

        h.StepUntil(() => h.Admin.Item.Type == EItem.Empty);
        Assert.InRange(Time.ScaledTime - idle, ParkAdminCommand.IdleSeconds - 0.05f, ParkAdminCommand.IdleSeconds + 0.05f);
        h.StepUntilIdle(h.Admin);
        // StepUntilIdle is already content while a parking command runs. This second wait lets the
        // walk to the desk finish.
        h.StepUntil(() => h.Admin.CurrentCommand == null);
        Assert.True(WorkerHotel.Near(h.Admin, WorkerHotel.AdminSpot));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_idle_bellboy_drops_his_item_and_walks_to_his_place_or_stays_where_he_is_without_one(bool place)
    {
        using var h = new WorkerHotel(bellboyPlace: place);
        // Ten units away from his place, so staying put and walking home can't be mistaken for
        // each other.
        h.Bellboy.Warp(new Vector3(0, 0, 3));
        // Given before the day starts, so the very first parking command has an item to drop.
        h.Bellboy.Item = new Worker.ItemData(EItem.Baggage, 0, 5);
        h.Run();
        h.StepUntil(() => h.Bellboy.CurrentCommand == null);
        Assert.Equal(EItem.Empty, h.Bellboy.Item.Type);
        // Without a place he still drops the item, and his parking ends where he stands.
        Assert.True(WorkerHotel.Near(h.Bellboy, place ? WorkerHotel.BellboySpot : new Vector3(0, 0, 3)));
    }
}
