using System.Runtime.CompilerServices;
using System.Numerics;
using Corvel.UI.Bindings;
using Engine;
using Engine.Tasks;

namespace Larkmoor.ActionStage;

/// <summary>A guest room: where its guest and a worker stand, its door, and the dirt a cleaner removes.</summary>
public class Room : Item
{
    private static readonly string[] DirtNames = { nameof(IsDirty), nameof(IsDirtyWithoutGuest) };

    // Its statics are made with the first room, not when a day's first room gets dirty.
    static Room() { }

    private Transform? _guestPosition;
    private Transform? _workerPosition;
    private Transform? _wishPosition;
    private Transform? _queueMarkPosition;
    private float _defaultDirtyAmount = 2f;
    private bool _isCleaning;
    private Door? _door;
    private Guest? _assignedGuest;
    private float _dirtyAmount;

    /// <summary>Where the guest stands inside the room.</summary>
    public Transform? GuestPosition { get => _guestPosition; set => _guestPosition = value; }

    /// <summary>Where a worker stands to serve or clean; the room itself when not set.</summary>
    public Transform WorkerPosition { get => _workerPosition ?? Transform; set => _workerPosition = value; }

    /// <summary>The point above which the guest's wish bubble shows (editor-set).</summary>
    public Transform? WishPositionTransform { get => _wishPosition; set => _wishPosition = value; }

    /// <summary>The point at which the queued mark shows (editor-set).</summary>
    public Transform? QueueMarkPositionTransform { get => _queueMarkPosition; set => _queueMarkPosition = value; }

    /// <summary>The dirt the room gets when it becomes dirty.</summary>
    public float DirtyAmount { get => _defaultDirtyAmount; set => _defaultDirtyAmount = value; }

    /// <summary>The dirt left now.</summary>
    public float CurrentDirt => _dirtyAmount;

    [Bindable]
    public bool IsCleaning
    {
        get => _isCleaning;
        set
        {
            if (_isCleaning == value) return;
            _isCleaning = value;
            RebindProperty(nameof(IsCleaning));
        }
    }

    /// <summary>The room's door, found among its children at creation.</summary>
    public Door? Door { get => _door; set => _door = value; }

    public Guest? AssignedGuest
    {
        get => _assignedGuest;
        set
        {
            if (ReferenceEquals(_assignedGuest, value)) return;
            _assignedGuest = value;
            RebindProperty(nameof(IsDirtyWithoutGuest));
        }
    }

    [Bindable]
    public bool IsDirty => _dirtyAmount > 0f;

    /// <summary>Dirty, and nobody lives here any more (no guest, or the guest is leaving).</summary>
    [Bindable]
    public bool IsDirtyWithoutGuest =>
        IsDirty && (!_assignedGuest.IsAlive() || _assignedGuest!.State == Guest.EState.Leaving);

    public Vector3 GuestPositionInside => (_guestPosition ?? Transform).Position;

    public Vector3 WishPosition => (_wishPosition ?? Transform).Position;

    public Vector3 QueueMarkPosition => (_queueMarkPosition ?? Transform).Position;

    protected override void Awake()
    {
        base.Awake();
        _door = GetComponentInChildren<Door>(true);
    }

    public override void OnItemDisabled()
    {
        // The door stays in the scene when its room is hidden, unless this room only replaces a lower variant.
        if (!ReplaceLowLevelItem && _door != null) _door.Transform.SetParent(null);
    }

    public void MakeDirty() => SetDirt(_defaultDirtyAmount);

    public void ForceClean()
    {
        IsQueued = false;
        SetDirt(0f);
    }

    /// <summary>
    /// Removes <paramref name="cleaningPower"/> dirt per second of game time until the room is clean. However it
    /// ends, cancelled included, the room is left clean; the cancellation still reaches the caller.
    /// </summary>
    [AsyncMethodBuilder(typeof(PooledFlowBuilder))]
    public async ValueTask Clean(float cleaningPower, CancellationToken cancel)
    {
        if (!await TryClean(cleaningPower, cancel)) throw FrameTask.CancellationError(cancel);
    }

    /// <summary>The cleaning of <see cref="Clean"/>; false when cancelled (the room is left clean all the same).</summary>
    [AsyncMethodBuilder(typeof(PooledFlowBuilder<>))]
    public async ValueTask<bool> TryClean(float cleaningPower, CancellationToken cancel)
    {
        IsQueued = false;
        IsCleaning = true;
        LogCleaning(cleaningPower);
        try
        {
            while (_dirtyAmount > 0f)
            {
                SetDirt(_dirtyAmount - cleaningPower * Time.DeltaTime);
                if (await FrameTask.NextFrame(cancel).WasCanceled()) return false;
            }
            return true;
        }
        finally
        {
            IsCleaning = false;
            SetDirt(0f);
            LogCleaning(cleaningPower);
        }
    }

    private void LogCleaning(float power)
    {
        if (Application.IsEditor)
            if (Log.IsEnabled(LogLevel.Info)) Log.Info(string.Format("[Room]-[Clean] Start cleaning room {0}, cleaning power {1}", SceneObject.Name, power), this);
    }

    private void SetDirt(float amount)
    {
        bool was = IsDirty;
        _dirtyAmount = amount;
        if (was != IsDirty) RebindProperty(DirtNames);
    }

    public override string ToString() => "Room " + SceneObject.Name + ", guest " + (_assignedGuest.IsAlive() ? _assignedGuest!.SceneObject.Name : "null");
}
