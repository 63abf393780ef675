using System.Runtime.CompilerServices;
using Engine;
using Larkmoor.Gdi;
using Engine.Tasks;

namespace Larkmoor.ActionStage
{
    /// <summary>
    /// One job of one worker. A run (<see cref="Do"/>) has its own cancellation, so the worker's failure watcher or
    /// the end of the day can abandon it at any await.
    /// </summary>
    public abstract class Command
    {
        protected readonly Worker _worker;
        protected readonly Hotel? _hotel;
        private CancellationTokenSource? _cancelCommand;

        protected Command(Worker worker)
        {
            _worker = worker ?? throw new ArgumentNullException(nameof(worker));
            _hotel = SceneObject.FindObjectOfType<Hotel>();
        }

        /// <summary>True from the start of <see cref="Do"/> until its end.</summary>
        public bool IsExecuting { get; private set; }

        /// <summary>Runs started so far; a watcher of one run tells it from a later run of the same (reused) command.</summary>
        internal int Runs { get; private set; }

        // Rented from its worker (reused once the worker's loop is past it), and whether it waits in the pool now.
        internal bool IsPooled { get; set; }
        internal bool IsFree { get; set; }

        public Worker Worker => _worker;

        /// <summary>Runs the command's steps; cancelling <paramref name="token"/> cancels the command.</summary>
        [AsyncMethodBuilder(typeof(PooledFlowBuilder))]
        public async ValueTask Do(CancellationToken token)
        {
            IsExecuting = true;
            Runs++;
            var source = RentSource();
            _cancelCommand = source;
            var registration = token.UnsafeRegister(static command => ((Command)command!).Cancel(), this);
            try
            {
                await DoInternal(source.Token);
            }
            finally
            {
                _cancelCommand = null;
                IsExecuting = false;
                registration.Dispose();
                ReturnSource(source);
            }
        }

        // A run's cancellation source goes back to a pool when the run ends uncancelled; a cancelled one is dropped.
        [ThreadStatic] private static Stack<CancellationTokenSource>? _sources;

        private static CancellationTokenSource RentSource() =>
            _sources != null && _sources.TryPop(out var source) ? source : new CancellationTokenSource();

        private const int SourcePoolLimit = 32;

        private static void ReturnSource(CancellationTokenSource source)
        {
            var pool = _sources ??= new Stack<CancellationTokenSource>(SourcePoolLimit);
            if (pool.Count < SourcePoolLimit && source.TryReset()) pool.Push(source);
            else source.Dispose();
        }

        /// <summary>Fills this thread's pool of run sources, so runs after a cancelled one take a source made beforehand.</summary>
        internal static void ReserveSources()
        {
            var pool = _sources ??= new Stack<CancellationTokenSource>(SourcePoolLimit);
            while (pool.Count < SourcePoolLimit) pool.Push(new CancellationTokenSource());
        }

        /// <summary>Cancels a running command; does nothing otherwise.</summary>
        public void Cancel()
        {
            if (Application.IsEditor)
                if (Log.IsEnabled(LogLevel.Info)) Log.Info("[Command] Command " + GetType().Name + " of " + _worker.Name + " is cancelling", _worker);
            _cancelCommand?.Cancel();
        }

        /// <summary>True when some guest of the scene has exactly this current wish.</summary>
        public static bool IsAnyGuestWant(EGuestWishes wish)
        {
            // Failure tests run every frame while a command runs: the scan reads the guests' shared list.
            var guests = Guest.CollectGuests();
            bool any = false;
            foreach (var guest in guests)
            {
                if (guest.Wish != wish) continue;
                any = true;
                break;
            }
            guests.Clear();
            return any;
        }

        protected abstract ValueTask DoInternal(CancellationToken token);

        /// <summary>True when the command no longer makes sense, given the worker's commands (the running one first).</summary>
        public abstract bool IsCommandFailed(IEnumerable<Command> commandsQueue);

        /// <summary>Releases the marks the command set.</summary>
        public abstract void Cleanup();
    }
}
