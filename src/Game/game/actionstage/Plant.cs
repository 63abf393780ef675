using System.Runtime.CompilerServices;
using Corvel.Audio;
using Corvel.UI.Bindings;
using Engine;
using Engine.Tasks;

namespace Larkmoor.ActionStage;

/// <summary>
/// A decor plant: fresh, then dry, then dead as the running day goes on; watering starts a fresh cycle with
/// newly drawn times. Each state adds its like value to the hotel's likes.
/// </summary>
public class Plant : OperationItem
{
    public enum EState { Fresh = 0, Dry = 1, Dead = 2 }

    public const float WaterSeconds = 4.467f;

    private FloatRange _freshTimeRange = new(10f, 15f);
    private FloatRange _dryTimeRange = new(10f, 15f);
    private int _freshLike = 1;
    private int _dryLike;
    private int _deadLike = -1;
    private AudioItem _startDried;
    private float _freshTime;
    private float _dryTime;
    private float _lifeTime;

    /// <summary>Seconds a plant stays fresh, drawn per watering.</summary>
    public FloatRange FreshTime { get => _freshTimeRange; set => _freshTimeRange = value; }

    /// <summary>Seconds it then stays dry before it is dead, drawn per watering.</summary>
    public FloatRange DryTime { get => _dryTimeRange; set => _dryTimeRange = value; }

    public int FreshLike { get => _freshLike; set => _freshLike = value; }
    public int DryLike { get => _dryLike; set => _dryLike = value; }
    public int DeadLike { get => _deadLike; set => _deadLike = value; }

    /// <summary>The sound of a state step.</summary>
    public AudioItem StartDried { get => _startDried; set => _startDried = value; }

    /// <summary>Raised on a state step with the change of the plant's like value.</summary>
    public event Action<Plant, int>? LikesChanged;

    public float LifeTime => _lifeTime;
    public float CurrentFreshTime => _freshTime;
    public float CurrentDryTime => _dryTime;

    [Bindable]
    public EState State => StateAt(_lifeTime);

    public bool IsFresh => _lifeTime < _freshTime;

    /// <summary>The like value of the current state.</summary>
    public int PlantLike => LikeOf(State);

    protected override void Start()
    {
        base.Start();
        RefreshPlant();
    }

    protected override void Update()
    {
        if (_hotel == null || !_hotel.IsRunning) return;
        var before = State;
        int likeBefore = LikeOf(before);
        _lifeTime += Time.DeltaTime;
        var now = State;
        if (now <= before) return;
        RebindProperty(nameof(State));
        _startDried.PlayOneShot(this);
        LikesChanged?.Invoke(this, LikeOf(now) - likeBefore);
    }

    /// <summary>Waters the plant: after the watering time (not cancellable) it starts a fresh cycle.</summary>
    [AsyncMethodBuilder(typeof(PooledFlowBuilder))]
    public async ValueTask Water()
    {
        IsQueued = false;
        await FrameTask.Delay(WaterSeconds);
        RefreshPlant();
    }

    public void RefreshPlant()
    {
        var before = State;
        _freshTime = _freshTimeRange.Random();
        _dryTime = _dryTimeRange.Random();
        _lifeTime = 0f;
        if (State != before) RebindProperty(nameof(State));
    }

    private EState StateAt(float lifeTime) =>
        lifeTime < _freshTime ? EState.Fresh : lifeTime < _freshTime + _dryTime ? EState.Dry : EState.Dead;

    private int LikeOf(EState state) => state switch
    {
        EState.Fresh => _freshLike,
        EState.Dry => _dryLike,
        _ => _deadLike,
    };
}
