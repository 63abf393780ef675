using System.Runtime.CompilerServices;
using Engine;
using Engine.Tasks;

namespace Larkmoor.ActionStage;

// The worker's command loop: one command at a time, a parking command whenever the worker falls idle, a watcher
// that cancels a command as soon as it no longer makes sense, and the clean-up at the end of the day.
public abstract partial class Worker
{
    private bool _loopStarted;

    // The loop waits for the day to run; it is started once the hotel runs, so a hotel scene that never runs a day
    // (a preview, a scene check) keeps no flow waiting for the whole life of the scene.
    protected override void Start()
    {
        if (_hotel == null)
        {
            Log.Warning("[Worker] " + Name + " found no hotel; its command loop does not run", this);
            return;
        }
        _hotel.StateChanged += HotelOnStateChanged;
        _hotel.StateChanged += StartLoopOnRun;
        if (_hotel.State == Hotel.EState.Run) StartLoop();
    }

    private void StartLoopOnRun(Hotel.EState oldState, Hotel.EState newState)
    {
        if (newState == Hotel.EState.Run) StartLoop();
    }

    private void StartLoop()
    {
        if (_loopStarted || !this.IsAlive()) return;
        _loopStarted = true;
        Detach(ProcessCommands(DestroyCancellationToken));
    }

    /// <summary>The command this worker runs when it falls idle after <paramref name="prevCommand"/>.</summary>
    public abstract Command GetParkingCommand(Command? prevCommand);

    /// <summary>
    /// Runs the queue once the hotel runs, until the day is finished or <paramref name="token"/> is cancelled.
    /// A command that fails is logged and cleaned up like one that finishes or is cancelled.
    /// </summary>
    public async Task ProcessCommands(CancellationToken token)
    {
        try
        {
            var hotel = _hotel ?? throw new InvalidOperationException("[Worker] " + Name + " found no hotel; its command loop does not run");
            do await FrameTask.NextFrame(token);
            while (hotel.State < Hotel.EState.Run);

            Command? prevCommand = null, retiring = null;
            while (!hotel.IsFinished)
            {
                if (_commands.Count == 0 && prevCommand is not ParkCommand) _commands.Add(GetParkingCommand(prevCommand));
                while (_commands.Count == 0) await FrameTask.NextFrame(token);

                var command = _commands[0];
                _commands.RemoveAt(0);
                CurrentCommand = command;
                if (!command.IsCommandFailed(AllCommands))
                {
                    Detach(ProcessCommandPredicate(command));
                    try
                    {
                        await command.Do(token);
                    }
                    catch (OperationCanceledException)
                    {
                    }
                    catch (Exception e)
                    {
                        Log.Exception(e, this);
                    }
                }
                command.Cleanup();
                // A finished command is reused once two more have ended after it: its parking successor has read it,
                // and whoever held it as the current command has seen it end rather than start again.
                ReturnCommand(retiring);
                retiring = prevCommand;
                prevCommand = command;
                CurrentCommand = null;
                token.ThrowIfCancellationRequested();
            }
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
        }
        catch (NullReferenceException e)
        {
            // An object the loop relies on is gone (the scene is being torn down): the loop ends, with a trace.
            Log.Exception(e, this);
        }
        finally
        {
            CurrentCommand = null;
            DropQueuedCommands();
        }
    }

    /// <summary>Cancels the command once, the first frame after it started in which its failure test is true.</summary>
    [AsyncMethodBuilder(typeof(PooledFlowBuilder))]
    public async ValueTask ProcessCommandPredicate(Command command)
    {
        // Watched before its run starts (the loop's order) or while it runs; a later run of a reused command is not this one.
        int run = command.IsExecuting ? command.Runs : command.Runs + 1;
        while (true)
        {
            await FrameTask.NextFrame();
            if (command.Runs != run) return;
            if (command.IsExecuting && command.IsCommandFailed(AllCommands))
            {
                command.Cancel();
                return;
            }
            if (!command.IsExecuting) return;
        }
    }

    /// <summary>At the end of the day the worker drops its item, forgets its queue and cancels its command.</summary>
    public virtual void HotelOnStateChanged(Hotel.EState oldState, Hotel.EState newState)
    {
        if (newState < Hotel.EState.Win) return;
        Item = default;
        DropQueuedCommands();
        CurrentCommand?.Cancel();
    }

    // A flow nobody awaits: its failures go to the log. A continuation rather than an async void observer, so a test
    // host that waits for every async void of a test does not wait for a loop that lives as long as its scene.
    private void Detach(Task flow)
    {
        flow.ContinueWith(static (t, worker) => Log.Exception(t.Exception!.GetBaseException(), worker), this,
            CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    // The per-command watcher: observed without a Task, through one handler kept for the worker's life.
    private void Detach(ValueTask flow) => flow.Forget(_logFailure ??= e => Log.Exception(e, this));

    private Action<Exception>? _logFailure;

    // Waiting commands that will never run still release the marks their constructors set.
    private void DropQueuedCommands()
    {
        if (_commands.Count == 0) return;
        var dropped = _commands.ToArray();
        _commands.Clear();
        foreach (var command in dropped)
        {
            try
            {
                command.Cleanup();
            }
            catch (Exception e)
            {
                Log.Exception(e, this);
            }
            ReturnCommand(command);
        }
    }
}
