/*
 * Interrupts hotel workers' commands at chosen points and checks that nothing of the job is left
 * over. Reach builds the situation in a WorkerHotel and steps until the command stands in the
 * named step; End then applies the cause, which is the day's end, the guest's wish being cleared,
 * or a new command for the worker. The tests step on and examine queued marks, job flags, carried
 * items, positions and exceptions. Awaits and Cut supply the combinations, and their strings must
 * match the cases in Reach and End. A last test measures that repeated cancellation allocates no
 * memory.
 */
using System.Numerics;
using Engine;
using Engine.Tests.Tasks;
using Larkmoor.ActionStage;
using Larkmoor.Gdi;

namespace Game.Tests.ActionStage;

/// <summary>
/// Every command ended at every await it makes, by the end of the day, by its guest leaving the wish, or by the worker
/// being given other work: it stops at once where the await takes a token (after the step otherwise), and leaves no
/// queued mark and no job flag behind.
/// </summary>
public sealed class CommandCancelTests
{
    /// <summary>
    /// Other work for a worker in its smallest form: it completes at once and has nothing to clean
    /// up, so marks or flags found later stem from the command it displaced.
    /// </summary>
    private sealed class Noop(Worker worker) : Command(worker)
    {
        protected override ValueTask DoInternal(CancellationToken token) => ValueTask.CompletedTask;
        public override bool IsCommandFailed(IEnumerable<Command> commandsQueue) => false;
        public override void Cleanup() { }
    }

    private const string DayEnd = "day end", GuestLeaves = "guest leaves", Reassigned = "reassigned";

    /// <summary>
    /// The last column is true where the command must stop within three steps. Where it is false
    /// the step may run to its end first, as with a hand-over, or the job may go on without its
    /// guest, as with cleaning. Step names that Reach does not list fall into its default arm, so a
    /// misspelt name would test the wrong step without an error.
    /// </summary>
    public static TheoryData<string, string, string, bool> Awaits => new()
    {
        // command, the await it stands in, what ends it, whether the await itself is cut short
        { "serve", "walk to the station", DayEnd, true },
        { "serve", "walk to the station", GuestLeaves, true },
        { "serve", "making", DayEnd, true },
        { "serve", "making", GuestLeaves, true },
        { "serve", "walk to the guest", DayEnd, true },
        { "serve", "walk to the guest", GuestLeaves, true },
        { "serve", "hand-over", DayEnd, false },
        { "serve", "hand-over", GuestLeaves, false },
        { "fetch", "walk to the station", Reassigned, true },
        { "fetch", "making", Reassigned, true },
        { "fetch", "making", DayEnd, true },
        { "switch on", "walk", DayEnd, true },
        { "switch on", "walk", GuestLeaves, true },
        { "switch on", "switching on", GuestLeaves, false },
        { "check-in", "walk", DayEnd, true },
        { "check-in", "walk", GuestLeaves, true },
        { "check-in", "desk", DayEnd, false },
        { "check-out", "walk", DayEnd, true },
        { "check-out", "walk", GuestLeaves, true },
        { "check-out", "desk", DayEnd, false },
        { "baggage", "walk to the cart", DayEnd, true },
        { "baggage", "walk to the cart", GuestLeaves, true },
        { "baggage", "walk to the room", GuestLeaves, true },
        { "cleaning", "walk", DayEnd, true },
        { "cleaning", "walk", GuestLeaves, false },
        { "cleaning", "vacuuming", DayEnd, true },
        { "cleaning", "vacuuming", GuestLeaves, false },
        { "watering", "walk", DayEnd, true },
        { "watering", "watering", DayEnd, false },
        { "repair", "walk to the guest", GuestLeaves, true },
        { "repair", "walk to the cleaner room", GuestLeaves, true },
        { "repair", "repairing", DayEnd, true },
        { "repair", "repairing", GuestLeaves, true },
        { "repair", "walk to the room", GuestLeaves, true },
        { "linen", "walk to the cleaner room", DayEnd, true },
        { "linen", "walk to the cleaner room", GuestLeaves, true },
        { "linen", "walk to the room", GuestLeaves, true },
        { "call-out", "walk to the hall", Reassigned, true },
        { "call-out", "walk to the hall", DayEnd, true },
        { "admin park", "walk out of the room", Reassigned, true },
        { "admin park", "wait", Reassigned, true },
        { "admin park", "walk to the desk", Reassigned, true },
        { "admin park", "wait", DayEnd, true },
        { "cleaner park", "walk to the hall", Reassigned, true },
        { "cleaner park", "wait", Reassigned, true },
        { "cleaner park", "walk in", DayEnd, true },
    };

    /// <summary>The worker running the command, stopped in the step, and the guest and room of its job.</summary>
    private sealed record Reached(Worker Worker, Guest? Guest, Room Room, Command Running);

    // Sets up the command and steps until it stands in the step.
    private static Reached Reach(WorkerHotel h, string command, string step)
    {
        var room = h.Rooms[1];
        Guest? guest = null;
        Worker worker = h.Admin;
        // Latches set by per-frame watchers further down. Two walks of one command can look the
        // same at a given moment; what tells them apart is whether the worker has already been
        // somewhere or has already waited.
        bool visited = false, waited = false;
        Func<bool> at;

        // Parking is the first command of the day, so these starting places must be set before
        // Run. The admin begins inside a room to have a walk out of it, and the cleaner begins
        // unparked and away from her place.
        switch (command)
        {
            case "admin park":
                h.Admin.Warp(h.Rooms[0].WorkerPosition.Position);
                break;
            case "cleaner park":
                worker = h.Cleaner;
                h.Cleaner.IsParked = false;
                h.Cleaner.Warp(new Vector3(0, 0, 4));
                break;
        }
        h.Run();

        // The other commands are given to a hotel that is already running. Each case also sets the
        // condition that recognises the wanted step.
        switch (command)
        {
            case "serve":
            case "fetch":
                // A fetch is a serve without a guest. Its rows therefore never use the
                // guest-leaves cause, which needs one.
                guest = command == "serve" ? h.Guest("G", EGuestWishes.WantCoffee, room) : null;
                // The command is built here and added directly, so the queued mark is set by hand.
                // It must be gone at the end.
                h.Coffee.IsQueued = true;
                h.Admin.AddCommand(new ServeCommand(h.Admin, guest, EItem.Coffee, EGuestWishes.WantCoffee, h.Hotel));
                at = step switch
                {
                    "walk to the station" => () => h.AdminPhase() == "walk",
                    "making" => () => h.AdminPhase() == "work",
                    "walk to the guest" => () => h.AdminPhase() == "carry",
                    _ => () => h.AdminPhase() == "give",
                };
                break;
            case "switch on":
                guest = h.Guest("G", EGuestWishes.WantPiano, room);
                h.Admin.EnableSwitchItem(h.Piano, EGuestWishes.WantPiano);
                at = step == "walk" ? () => h.Admin.IsMoving : () => h.Admin.IsInteractingWithObject;
                break;
            case "check-in":
            case "check-out":
                bool checkin = command == "check-in";
                // A guest checking in has no room yet, while one checking out still has it. Guest
                // and admin start far apart in x, so that there is a walk to interrupt.
                guest = h.Guest("G", checkin ? EGuestWishes.WantCheckin : EGuestWishes.WantCheckout, checkin ? null : room, at: new Vector3(-6, 0, 3));
                h.Admin.Warp(new Vector3(6, 0, 4));
                if (checkin) h.Admin.Checkin(guest);
                else h.Admin.Checkout(guest);
                at = step == "walk" ? () => h.Admin.IsMoving : () => h.Desk.State != CheckinTable.EState.Idle;
                break;
            case "baggage":
                worker = h.Bellboy;
                guest = h.Guest("G", EGuestWishes.WantBaggage, room);
                // Guest and cart both carry a queued mark, so the test can see that the
                // interrupted command clears the two of them.
                guest.IsQueued = true;
                h.Cart.IsQueued = true;
                h.Bellboy.Warp(new Vector3(-2, 0, 3));
                h.Bellboy.BringBaggage(guest);
                // Both legs are plain walking; the item in hand tells them apart, empty on the way
                // to the cart and baggage on the way to the room.
                at = step == "walk to the cart"
                    ? () => h.Bellboy.IsMoving && h.Bellboy.Item.Type == EItem.Empty
                    : () => h.Bellboy.IsMoving && h.Bellboy.Item.Type == EItem.Baggage;
                break;
            case "cleaning":
                worker = h.Cleaner;
                room.MakeDirty();
                guest = h.Guest("G", EGuestWishes.WantCleaning, room);
                h.Cleaner.IsParked = false;
                h.Cleaner.CleanRoom(guest);
                at = step == "walk" ? () => h.Cleaner.IsMoving : () => h.Cleaner.IsCleaning;
                break;
            case "watering":
                worker = h.Cleaner;
                // The plant is made to wilt and given three steps to do so before the cleaner is
                // sent to water it.
                HotelItems.WiltSoon(h.Plant);
                h.Step(3);
                h.Cleaner.IsParked = false;
                h.Cleaner.WaterPlant(h.Plant);
                at = step == "walk" ? () => h.Cleaner.IsMoving : () => h.Cleaner.IsWatering;
                break;
            case "repair":
            case "linen":
                worker = h.Cleaner;
                bool repair = command == "repair";
                guest = h.Guest("G", repair ? EGuestWishes.WantRepairClothes : EGuestWishes.WantLinen, room);
                if (repair) guest.Item = new Worker.ItemData(EItem.Clothes, 0, 0);
                h.Cleaner.IsParked = false;
                h.Cleaner.Warp(new Vector3(0, 0, 4));
                if (repair) h.Cleaner.RepairClothes(guest);
                else h.Cleaner.BringLinen(guest);
                // On the way to the cleaner room a repair already carries the guest's clothes,
                // whereas a linen job goes there with empty hands.
                var carried = repair ? EItem.Clothes : EItem.Empty;
                // Once the cleaner has been within 0.3 of the cleaner-room spot the latch stays
                // true, and later movement counts as the walk to the guest's room.
                h.F.Add("Visit watch", new EachFrame(() => visited |= WorkerHotel.Near(h.Cleaner, WorkerHotel.CleanerRoomSpot, 0.3f)));
                at = step switch
                {
                    "walk to the guest" => () => h.Cleaner.IsMoving && h.Cleaner.Item.Type == EItem.Empty,
                    "walk to the cleaner room" => () => h.Cleaner.IsMoving && h.Cleaner.Item.Type == carried && !visited,
                    "repairing" => () => visited && !h.Cleaner.IsMoving,
                    _ => () => h.Cleaner.IsMoving && visited,
                };
                break;
            case "call-out":
                worker = h.Cleaner;
                h.Cleaner.GoToHall();
                at = () => h.Cleaner.IsMoving;
                break;
            default:
                // Parking: the first command of the day.
                var park = worker;
                // Remembers that the worker has stood still during parking, which separates the
                // walk before the wait from the walk after it.
                h.F.Add("Wait watch", new EachFrame(() => waited |= park.CurrentCommand is ParkCommand && !park.IsMoving));
                at = step switch
                {
                    "wait" => () => park.CurrentCommand is ParkCommand && !park.IsMoving,
                    "walk in" or "walk to the desk" => () => park.IsMoving && waited,
                    _ => () => park.IsMoving && !waited,
                };
                break;
        }

        // StepUntil returns the number of steps it took, so reaching the limit means that the
        // condition never held. It stops on the step where the condition turns true, which leaves
        // the command inside the wanted await for End.
        Assert.True(h.StepUntil(at, 1500) < 1500, "never reached the " + step);
        // The command object is kept because the worker's CurrentCommand moves on after the
        // interruption, and the tests must watch this very one.
        var running = worker.CurrentCommand!;
        Assert.True(running.IsExecuting);
        return new Reached(worker, guest, room, running);
    }

    // What ends the command: the day, its guest's wish, or other work for its worker.
    private static void End(WorkerHotel h, string cause, string command, Reached r)
    {
        switch (cause)
        {
            case DayEnd:
                h.Hotel.SetState(Hotel.EState.Win);
                break;
            case GuestLeaves:
                // A cleaning guest gives up the room before the wish is cleared. The cleaning
                // itself refers to the room and, by the table, is not cut short by this.
                if (r.Guest!.AssignedRoom != null && command == "cleaning") r.Guest.UnassignRoom();
                r.Guest.Wish = 0;
                break;
            default:
                // Adding a command is enough to displace the one that is running.
                r.Worker.AddCommand(new Noop(r.Worker));
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Awaits))]
    public void A_command_ended_at_an_await_leaves_no_mark_or_flag(string command, string step, string cause, bool prompt)
    {
        using var h = new WorkerHotel();
        var r = Reach(h, command, step);
        var (worker, running) = (r.Worker, r.Running);
        End(h, cause, command, r);

        // Three steps is the limit for a prompt stop. Rows that are not prompt skip that check but
        // must still finish within the 1500 steps below.
        h.Step(3);
        if (prompt) Assert.False(running.IsExecuting, command + " went on through its " + step);
        // Both conditions are needed: the command has ended, and the worker has let go of it as
        // well.
        Assert.True(h.StepUntil(() => !running.IsExecuting && worker.CurrentCommand != running, 1500) < 1500);
        h.Step();
        Assert.Empty(h.QueuedMarks());
        Assert.Empty(h.WorkerFlags());
        // Just the day's end is required to empty the hands; after the other causes the worker may
        // still hold something.
        if (cause == DayEnd) Assert.Equal(EItem.Empty, worker.Item.Type);
    }

    // What a later step of a command would change.
    private readonly record struct Outcome(EItem GuestItem, Room? GuestRoom, CheckinTable.EState Desk, bool PianoOn, bool Parked, bool Dirty);

    /// <summary>
    /// Without a guest the first two values are Empty and null both times, so the comparison also
    /// works for jobs that have none.
    /// </summary>
    private static Outcome Observe(WorkerHotel h, Reached r) =>
        new(r.Guest?.Item.Type ?? EItem.Empty, r.Guest?.AssignedRoom, h.Desk.State, h.Piano.IsEnabled, h.Cleaner.IsParked, r.Room.IsDirty);

    /// <summary>
    /// These rows repeat combinations that Awaits lists as prompt. Steps that are allowed to finish
    /// first do not belong here, since they would rightly change the outcome.
    /// </summary>
    public static TheoryData<string, string, string> Cut => new()
    {
        // command, the step it is cut in, what ends it
        { "check-in", "walk", GuestLeaves },
        { "check-in", "walk", DayEnd },
        { "check-out", "walk", GuestLeaves },
        { "serve", "walk to the station", GuestLeaves },
        { "serve", "making", DayEnd },
        { "serve", "walk to the guest", GuestLeaves },
        { "fetch", "making", Reassigned },
        { "switch on", "walk", GuestLeaves },
        { "baggage", "walk to the cart", GuestLeaves },
        { "baggage", "walk to the room", GuestLeaves },
        { "cleaning", "walk", DayEnd },
        { "cleaning", "vacuuming", DayEnd },
        { "watering", "walk", DayEnd },
        { "repair", "walk to the guest", GuestLeaves },
        { "repair", "walk to the cleaner room", GuestLeaves },
        { "repair", "repairing", GuestLeaves },
        { "repair", "walk to the room", GuestLeaves },
        { "linen", "walk to the cleaner room", DayEnd },
        { "linen", "walk to the room", GuestLeaves },
        { "call-out", "walk to the hall", Reassigned },
        { "admin park", "walk out of the room", Reassigned },
        { "admin park", "wait", Reassigned },
        { "cleaner park", "wait", Reassigned },
        { "cleaner park", "walk in", DayEnd },
    };

    [Theory]
    [MemberData(nameof(Cut))]
    public void A_cancelled_command_returns_without_a_throw_and_takes_no_later_step(string command, string step, string cause)
    {
        using var h = new WorkerHotel();
        var r = Reach(h, command, step);
        var taken = new List<EItem>();
        // Notes items picked up from here on. Putting one down is part of a proper stop and is not
        // recorded.
        r.Worker.ItemChanged += (_, _, now) => { if (now.Type != EItem.Empty) taken.Add(now.Type); };
        // Created after Reach, so that the count covers the interruption and not the setup.
        using var throws = new CancelThrows();
        End(h, cause, command, r);
        // Taken after End, because the cause may itself change the state. Differences found later
        // then come from the command.
        var before = Observe(h, r);
        var from = r.Worker.Position;

        Assert.True(h.StepUntil(() => !r.Running.IsExecuting, 10) < 10, command + " went on through its " + step);
        var stoppedAt = r.Worker.Position;
        // One step more than the stop itself, to expose a later stage of the job that would still
        // run.
        h.Step();

        Assert.Equal(0, throws.Count);
        Assert.Empty(taken);
        // The worker may drift a little in the steps before the command ends, but 0.3 units is too
        // short for finishing a walk.
        Assert.True(Vector3.Distance(from, stoppedAt) < 0.3f, r.Worker.Name + " walked on from " + from + " to " + stoppedAt);
        // A cleaning cut short leaves the room clean; nothing else of the job happens.
        Assert.Equal(step == "vacuuming" ? before with { Dirty = false } : before, Observe(h, r));
    }

    [Theory]
    [InlineData("walk")] // to the station
    [InlineData("work")] // the making
    [InlineData("carry")] // to the guest
    public void A_warm_cancellation_allocates_nothing(string phase)
    {
        using var h = new WorkerHotel();
        h.Run();
        var guest = h.Guest("G", EGuestWishes.WantCoffee, h.Rooms[1]);
        Command running = null!;
        // Both delegates are made once, before the rounds, so creating them does not count as
        // allocation. The second reads the variable running, which is assigned anew in each round.
        Func<bool> reached = () => h.AdminPhase() == phase, ended = () => !running.IsExecuting;
        using var throws = new CancelThrows();
        long warm = 0;
        // The first round makes the command and warms the pools; the later ones reuse them.
        for (int round = 0; round < 4; round++)
        {
            // Lets the admin finish what the previous round left over, so that each serve starts
            // from the same idle state.
            h.StepUntilIdle(h.Admin);
            guest.Wish = EGuestWishes.WantCoffee;
            h.Admin.ServeCoffee(guest);
            Assert.True(h.StepUntil(reached, 1500) < 1500, "never reached the " + phase);
            running = h.Admin.CurrentCommand!;
            // Clearing the wish triggers the cancellation but happens before the counter is read.
            // What is measured is the command winding down during the following steps.
            guest.Wish = 0;
            long before = GC.GetAllocatedBytesForCurrentThread();
            int frames = h.StepUntil(ended, 10);
            // Read before the assert, whose message is a joined string and would itself allocate.
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.True(frames < 10, "the serve went on through its " + phase);
            // Round 0 is left out as warm-up, so the sum covers rounds 1 to 3.
            if (round > 0) warm += bytes;
        }
        Assert.Equal(0, warm);
        Assert.Equal(0, throws.Count);
    }
}
