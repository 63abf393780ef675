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

        /// <summary>The current command first, if any, then the queue in order; evaluated on each enumeration.</summary>
        public IEnumerable<Command> AllCommands
        {
            get
            {
                var current = CurrentCommand;
                if (current != null) yield return current;
                for (int i = 0; i < _commands.Count; i++) yield return _commands[i];
            }
        }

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

        protected override void OnDestroy()
        {
            _commands.Clear();
            base.OnDestroy();
        }
    }

    /// <summary>The administrator: check-in and checkout at the desk, serving station items, switching items on.</summary>
    public class Admin : Worker
    {
        /// <summary>True while she hands an item to a guest.</summary>
        public bool IsGivingItem { get; set; }

        /// <summary>True while a station makes an item for her or while she switches an item on.</summary>
        public bool IsInteractingWithObject { get; set; }
    }

    /// <summary>The bellboy: brings forgotten baggage.</summary>
    public class Bellboy : Worker
    {
    }

    /// <summary>Where the idle bellboy stands.</summary>
    public class BellboyDefaultPlace : Component
    {
    }

    /// <summary>The cleaner: rooms, plants, repairs, linen and plaids; she waits in her room while parked.</summary>
    public class Cleaner : Worker
    {
        private float _repairPower = 1f;
        private CleanerCart? _cart;

        /// <summary>A repair takes 1 / RepairPower seconds of game time.</summary>
        public float RepairPower { get => _repairPower; set => _repairPower = value; }

        public bool IsCleaning { get; set; }

        public bool IsWatering { get; set; }

        /// <summary>She is inside the cleaner room; the hotel sends her no work then.</summary>
        public bool IsParked { get; set; } = true;

        /// <summary>The cleaning power of the scene's cleaner cart, read anew each time.</summary>
        public float CleaningPower
        {
            get
            {
                if (!_cart.IsAlive()) _cart = SceneObject.FindObjectOfType<CleanerCart>();
                return _cart != null ? _cart.CleaningPower : 0f;
            }
        }
    }
}
