/*
 * Covers a worker's item event and command list, and the way a Command runs and is cancelled.
 * WaitCommand stands in for real work: it waits far longer than the tests step, so it ends only
 * through cancellation, and it records that the cancellation reached it. The remaining tests
 * assign items, queue commands or set a guest's wish and read the outcome back without stepping a
 * frame.
 */
using Engine;
using Engine.Tasks;
using Larkmoor.ActionStage;
using Larkmoor.Gdi;

namespace Game.Tests.ActionStage;

/// <summary>The worker's carried item and command queue, and the command base's run and cancellation.</summary>
public sealed class MobWorkerTests
{
    private sealed class WaitCommand(Worker worker) : Command(worker)
    {
        public bool SawCancel;

        public Hotel? Hotel => _hotel;

        protected override async ValueTask DoInternal(CancellationToken token)
        {
            try
            {
                await FrameTask.Delay(100f, ct: token);
            }
            catch (OperationCanceledException)
            {
                SawCancel = true;
                // Rethrowing is what makes the run end as cancelled; if the exception were
                // swallowed here, the task would complete as a success and the IsCanceled check
                // would fail.
                throw;
            }
        }

        public override bool IsCommandFailed(IEnumerable<Command> commandsQueue) => false;

        public override void Cleanup() { }
    }

    [Fact]
    public void Every_item_assignment_is_reported_with_the_old_and_new_item()
    {
        Bellboy bellboy = null!;
        using var f = new HotelFixture(build: x => bellboy = x.Add("Bellboy", new Bellboy()));
        var seen = new List<(Worker, EItem, EItem)>();
        bellboy.ItemChanged += (w, o, n) => seen.Add((w, o.Type, n.Type));

        bellboy.Item = new Worker.ItemData { Type = EItem.Baggage, Price = 12 };
        // Assigning the same item again must still raise the event, with Baggage as both old and
        // new, so listeners cannot take a call as proof of a change.
        bellboy.Item = bellboy.Item;
        bellboy.Item = default;

        Assert.Equal(new[] { (bellboy, EItem.Empty, EItem.Baggage), (bellboy, EItem.Baggage, EItem.Baggage), (bellboy, EItem.Baggage, EItem.Empty) },
            seen.Select(s => ((Bellboy)s.Item1, s.Item2, s.Item3)));
        Assert.Equal((2.5f, 6.25f), (bellboy.MoveSpeedHorizontal, bellboy.MoveSpeedVertical));
    }

    [Fact]
    public void All_commands_lists_the_running_one_first_then_the_queue_in_order()
    {
        Admin admin = null!;
        using var f = new HotelFixture(build: x => admin = x.Add("Admin", new Admin()));
        var a = new WaitCommand(admin);
        var b = new WaitCommand(admin);
        var c = new WaitCommand(admin);
        admin.AddCommand(b);
        admin.AddCommand(c);
        // Fetched once and compared twice: the second check sees the command set as current in
        // between, so AllCommands has to be a live view and not a snapshot. QueueCount leaves the
        // running command out.
        var all = admin.AllCommands;
        Assert.Equal(new Command[] { b, c }, all);

        admin.CurrentCommand = a;
        Assert.Equal(new Command[] { a, b, c }, all);
        Assert.Equal(2, admin.QueueCount);
    }

    [Theory]
    [InlineData("own cancel")]
    [InlineData("worker token")]
    public void A_running_command_is_executing_until_it_is_cancelled_and_passes_the_cancellation_on(string how)
    {
        Cleaner cleaner = null!;
        using var f = new HotelFixture(build: x => cleaner = x.Add("Cleaner", new Cleaner()));
        using var loop = new CancellationTokenSource();
        var cmd = new WaitCommand(cleaner);
        // Cancelling a command that has not started must do no harm: the run below still begins
        // and stays executing for its three frames.
        cmd.Cancel();
        Assert.False(cmd.IsExecuting);

        var run = cmd.Do(loop.Token);
        f.Step(3);
        Assert.True(cmd.IsExecuting);

        if (how == "own cancel") cmd.Cancel();
        else loop.Cancel();
        f.Step();

        Assert.True(run.IsCanceled);
        Assert.True(cmd.SawCancel);
        Assert.False(cmd.IsExecuting);
        Assert.Same(f.Hotel, cmd.Hotel);
    }

    [Fact]
    public void A_command_knows_whether_some_guest_has_a_wish()
    {
        Guest guest = null!;
        using var f = new HotelFixture(build: x => guest = x.Add("Guest", new Guest()));
        guest.Wish = EGuestWishes.WantPiano;
        // The method is static and gets only the wish, so it has to find the guests by itself
        // through shared state; the fixture must be alive when it is called.
        Assert.True(Command.IsAnyGuestWant(EGuestWishes.WantPiano));
        Assert.False(Command.IsAnyGuestWant(EGuestWishes.WantBoardGame));
    }
}
