using Engine;

namespace Larkmoor.ActionStage
{
    /// <summary>
    /// Base of the administrator, the bellboy and the cleaner: a walking mob with the item it carries and a
    /// first-in-first-out queue of commands.
    /// </summary>
    public abstract partial class Worker : Mob
    {
        private readonly List<Command> _commands = new();
        private ItemData _item;
        private AllCommandsView? _allCommands;

        protected Worker()
        {
            MoveSpeedHorizontal = 2.5f;
            KMoveSpeedVertical = 2.5f;
        }

        /// <summary>Raised by every assignment to <see cref="Item"/>: the worker, the old and the new item.</summary>
        public event Action<Worker, ItemData, ItemData>? ItemChanged;

        public string? StateString { get; set; }

        /// <summary>The command being run; null between commands.</summary>
        public Command? CurrentCommand { get; set; }

        /// <summary>Commands waiting, the current one not counted.</summary>
        public int QueueCount => _commands.Count;

        /// <summary>
        /// The current command first, if any, then the queue in order; a live view, read anew on each use. It is also
        /// an <see cref="IReadOnlyList{T}"/>, so the failure tests that run every frame read it without allocating.
        /// </summary>
        public IEnumerable<Command> AllCommands => _allCommands ??= new AllCommandsView(this);

        /// <summary>What the worker carries; replacing an unused item tells the hotel first.</summary>
        public ItemData Item
        {
            get => _item;
            set
            {
                var old = _item;
                if (old.UseCount == 0) _hotel?.IncreaseItemDropCount();
                _item = value;
                ItemChanged?.Invoke(this, old, value);
            }
        }

        /// <summary>Appends a command to the queue; no checks, no deduplication.</summary>
        public void AddCommand(Command cmd) => _commands.Add(cmd);

        // Commands this worker made before and its loop is past, every kind in one list made with the worker; jobs
        // reuse them instead of new ones, the last freed of a kind first.
        private readonly List<Command> _freeCommands = new(32);

        /// <summary>A free command of the kind, made by <paramref name="make"/> when none is left; the caller sets its job.</summary>
        protected T RentCommand<T>(Func<Worker, T> make) where T : Command
        {
            for (int i = _freeCommands.Count - 1; i >= 0; i--)
            {
                var reused = _freeCommands[i];
                if (reused.GetType() != typeof(T)) continue;
                _freeCommands.RemoveAt(i);
                reused.IsFree = false;
                return (T)reused;
            }
            var made = make(this);
            made.IsPooled = true;
            return made;
        }

        // A rented command goes back once nothing runs or watches it; one made with new is left alone.
        private void ReturnCommand(Command? command)
        {
            if (command == null || !command.IsPooled || command.IsFree || command.IsExecuting) return;
            command.IsFree = true;
            _freeCommands.Add(command);
        }

        private sealed class AllCommandsView(Worker worker) : IReadOnlyList<Command>
        {
            public int Count => (worker.CurrentCommand != null ? 1 : 0) + worker._commands.Count;

            public Command this[int index]
            {
                get
                {
                    var current = worker.CurrentCommand;
                    if (current == null) return worker._commands[index];
                    return index == 0 ? current : worker._commands[index - 1];
                }
            }

            public IEnumerator<Command> GetEnumerator()
            {
                for (int i = 0; i < Count; i++) yield return this[i];
            }

            System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
        }

        protected override void OnDestroy()
        {
            DropQueuedCommands();
            base.OnDestroy();
        }
    }
}
