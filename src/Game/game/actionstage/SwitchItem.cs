using System.Runtime.CompilerServices;
using Corvel.Audio;
using Corvel.UI.Bindings;
using Engine;
using Engine.Tasks;

namespace Larkmoor.ActionStage;

/// <summary>
/// An item a worker switches on for a while (piano, board game). Its work timer runs from the start of
/// <see cref="TurnOn"/>, the enabling delay included, so it is on for <see cref="WorkTime"/> seconds in all.
/// </summary>
public class SwitchItem : OperationItem
{
    private float _enablingTime = 2f;
    private float _workTime = 5f;
    private AudioItem _enableSfx;
    private float _workTimer;

    public float EnablingTime { get => _enablingTime; set => _enablingTime = value; }

    public float WorkTime { get => _workTime; set => _workTime = value; }

    public AudioItem EnableSfx { get => _enableSfx; set => _enableSfx = value; }

    /// <summary>Seconds of work left.</summary>
    public float WorkTimer => _workTimer;

    /// <summary>The item works: a guest that wants it waits for this.</summary>
    [Bindable]
    public bool IsEnabled => _workTimer > 0f;

    /// <summary>Starts the work timer and completes after the enabling time (not cancellable).</summary>
    [AsyncMethodBuilder(typeof(PooledFlowBuilder))]
    public async ValueTask TurnOn()
    {
        _enableSfx.PlayOneShot(this);
        IsQueued = false;
        bool was = IsEnabled;
        _workTimer = _workTime;
        if (was != IsEnabled) RebindProperty(nameof(IsEnabled));
        await FrameTask.Delay(Math.Max(0f, _enablingTime));
        DoTurnOn();
    }

    protected override void Update()
    {
        if (_workTimer <= 0f) return;
        _workTimer -= Time.DeltaTime;
        if (_workTimer > 0f) return;
        _workTimer = 0f;
        RebindProperty(nameof(IsEnabled));
        DoTurnOff();
    }

    protected virtual void DoTurnOn() { }

    protected virtual void DoTurnOff() { }
}

/// <summary>The piano: the pianist plays while it is switched on.</summary>
public class Piano : SwitchItem
{
    private MobAnimationController? _pianistController;

    public MobAnimationController? PianistController { get => _pianistController; set => _pianistController = value; }

    protected override void DoTurnOn()
    {
        if (_pianistController != null) _pianistController.State = MobAnimationController.EState.PlayPiano;
    }

    protected override void DoTurnOff()
    {
        if (_pianistController != null) _pianistController.State = MobAnimationController.EState.IdleSit;
    }
}

public class BoardGame : SwitchItem { }
