using Engine;
using Engine.Animation;

namespace Larkmoor.ActionStage;

/// <summary>
/// Turns a character's requested <see cref="State"/> into the playing animation of its
/// <see cref="AnimationPlayer"/>: the matching transition starts once per change, and the idle variants cycle
/// (idle twice, idle-to-idle2, idle2 twice, idle2-to-idle, again). Runs after the views that set the state.
/// </summary>
[ExecutionOrder(1000)]
public sealed class MobAnimationController : Component
{
    /// <summary>The animation states; there is no 25.</summary>
    public enum EState
    {
        Idle = 0,
        Move = 1,
        Carry1 = 2,
        Carry2 = 3,
        Offer = 4,
        Push = 5,
        Welcome = 6,
        End = 7,
        Interaction = 8,
        Cleaning = 9,
        IdleSit = 10,
        PlayPiano = 11,
        Sings = 12,
        Need = 13,
        Okay = 14,
        Discontent = 15,
        LooksOut = 16,
        Idle2 = 17,
        IdleTransition = 18,
        Idle2Transition = 19,
        WateringPlant = 20,
        IdleSitBar = 21,
        IdleCarry = 22,
        IdleSitOkay = 23,
        IdleSitDiscontent = 24,
        IdleSitBarOkay = 26,
        IdleSitBarDiscontent = 27,
    }

    private AnimationPlayer? _player;
    private AnimationTransition? _Idle, _Idle2, _IdleCarry, _Move, _Carry1, _Carry2, _Offer, _Push, _Welcome, _End,
        _Interaction, _Cleaning, _IdleSit, _IdleSitOkay, _IdleSitDiscontent, _IdleSitBar, _IdleSitBarOkay,
        _IdleSitBarDiscontent, _PlayPiano, _Sings, _Need, _Okay, _Discontent, _LooksOut, _IdleTransition,
        _Idle2Transition, _WateringPlant;
    private int _Count;
    private EState _state;
    private Action? _onActionEnd;

    /// <summary>The character's animation playback component.</summary>
    public AnimationPlayer? Player { get => _player; set => _player = value; }

    public AnimationTransition? Idle { get => _Idle; set => _Idle = value; }
    public AnimationTransition? Idle2 { get => _Idle2; set => _Idle2 = value; }
    public AnimationTransition? IdleCarry { get => _IdleCarry; set => _IdleCarry = value; }
    public AnimationTransition? Move { get => _Move; set => _Move = value; }
    public AnimationTransition? Carry1 { get => _Carry1; set => _Carry1 = value; }
    public AnimationTransition? Carry2 { get => _Carry2; set => _Carry2 = value; }
    public AnimationTransition? Offer { get => _Offer; set => _Offer = value; }
    public AnimationTransition? Push { get => _Push; set => _Push = value; }
    public AnimationTransition? Welcome { get => _Welcome; set => _Welcome = value; }
    public AnimationTransition? End { get => _End; set => _End = value; }
    public AnimationTransition? Interaction { get => _Interaction; set => _Interaction = value; }
    public AnimationTransition? Cleaning { get => _Cleaning; set => _Cleaning = value; }
    public AnimationTransition? IdleSit { get => _IdleSit; set => _IdleSit = value; }
    public AnimationTransition? IdleSitOkay { get => _IdleSitOkay; set => _IdleSitOkay = value; }
    public AnimationTransition? IdleSitDiscontent { get => _IdleSitDiscontent; set => _IdleSitDiscontent = value; }
    public AnimationTransition? IdleSitBar { get => _IdleSitBar; set => _IdleSitBar = value; }
    public AnimationTransition? IdleSitBarOkay { get => _IdleSitBarOkay; set => _IdleSitBarOkay = value; }
    public AnimationTransition? IdleSitBarDiscontent { get => _IdleSitBarDiscontent; set => _IdleSitBarDiscontent = value; }
    public AnimationTransition? PlayPiano { get => _PlayPiano; set => _PlayPiano = value; }
    public AnimationTransition? Sings { get => _Sings; set => _Sings = value; }
    public AnimationTransition? Need { get => _Need; set => _Need = value; }
    public AnimationTransition? Okay { get => _Okay; set => _Okay = value; }
    public AnimationTransition? Discontent { get => _Discontent; set => _Discontent = value; }
    public AnimationTransition? LooksOut { get => _LooksOut; set => _LooksOut = value; }
    public AnimationTransition? IdleTransition { get => _IdleTransition; set => _IdleTransition = value; }
    public AnimationTransition? Idle2Transition { get => _Idle2Transition; set => _Idle2Transition = value; }
    public AnimationTransition? WateringPlant { get => _WateringPlant; set => _WateringPlant = value; }

    /// <summary>The requested animation state; Idle at construction.</summary>
    public EState State { get; set; } = EState.Idle;

    /// <summary>How many times the current idle variant has ended.</summary>
    internal int Count => _Count;

    /// <summary>The state whose animation was last started.</summary>
    internal EState StartedState => _state;

    /// <summary>Seconds the stand-up "okay" reaction lasts.</summary>
    public float OkayStandLength => Require(_Okay, nameof(Okay)).MaximumDuration;

    /// <summary>Seconds the stand-up "discontent" reaction lasts.</summary>
    public float DiscontentStandLength => Require(_Discontent, nameof(Discontent)).MaximumDuration;

    /// <summary>Seconds the seated "okay" reaction lasts.</summary>
    public float OkaySitLength => Require(_IdleSitOkay, nameof(IdleSitOkay)).MaximumDuration;

    /// <summary>Seconds the seated "discontent" reaction lasts.</summary>
    public float DiscontentSitLength => Require(_IdleSitDiscontent, nameof(IdleSitDiscontent)).MaximumDuration;

    private static readonly EState[] AllStates = (EState[])Enum.GetValues(typeof(EState));

    // Every transition's playback state is made with the figure, so no first transition allocates one mid-day.
    protected override void Awake()
    {
        if (_player == null) return;
        foreach (var state in AllStates)
            if (TransitionOf(state) is { Clip: not null } transition) _player.Prepare(transition);
    }

    /// <summary>Puts the animation back as built for a reused figure: state Idle, idle cycle at its start, the rig at rest.</summary>
    public void ResetForReuse()
    {
        State = EState.Idle;
        _Count = 0;
        _player?.Stop();
    }

    protected override void OnEnable()
    {
        _state = (EState)(-1);
        _onActionEnd ??= OnActionEnd;
        Require(_Idle, nameof(Idle)).OnEnd = _onActionEnd;
        Require(_IdleTransition, nameof(IdleTransition)).OnEnd = _onActionEnd;
        Require(_Idle2, nameof(Idle2)).OnEnd = _onActionEnd;
        Require(_Idle2Transition, nameof(Idle2Transition)).OnEnd = _onActionEnd;
        Play(_Idle);
    }

    protected override void Update()
    {
        if (State == _state) return;
        _state = State;
        // A state outside the table fails here, once: _state already holds it, the previous animation plays on.
        Play(TransitionOf(_state));
    }

    /// <summary>The end handler of the four idle animations: cycles the idle variants.</summary>
    public void OnActionEnd()
    {
        if ((int)State > (int)EState.IdleCarry) return;
        switch (State)
        {
            case EState.Idle:
                CycleIdle(_Idle, _IdleTransition, EState.IdleTransition);
                break;
            case EState.Idle2:
                CycleIdle(_Idle2, _Idle2Transition, EState.Idle2Transition);
                break;
            case EState.IdleTransition:
                Play(_Idle2);
                State = EState.Idle2;
                break;
            case EState.WateringPlant:
                break;
            case EState.IdleCarry:
                Play(_IdleCarry);
                break;
            default:
                Play(_Idle);
                State = EState.Idle;
                break;
        }
    }

    private void CycleIdle(AnimationTransition? idle, AnimationTransition? transition, EState transitionState)
    {
        if (_Count > 0)
        {
            Play(transition);
            State = transitionState;
            _Count = 0;
        }
        else
        {
            Play(idle);
            _Count++;
        }
    }

    /// <summary>The transition a state plays; a value outside the table is out of range.</summary>
    public AnimationTransition? TransitionOf(EState state) => state switch
    {
        EState.Idle => _Idle,
        EState.Move => _Move,
        EState.Carry1 => _Carry1,
        EState.Carry2 => _Carry2,
        EState.Offer => _Offer,
        EState.Push => _Push,
        EState.Welcome => _Welcome,
        EState.End => _End,
        EState.Interaction => _Interaction,
        EState.Cleaning => _Cleaning,
        EState.IdleSit => _IdleSit,
        EState.PlayPiano => _PlayPiano,
        EState.Sings => _Sings,
        EState.Need => _Need,
        EState.Okay => _Okay,
        EState.Discontent => _Discontent,
        EState.LooksOut => _LooksOut,
        EState.Idle2 => _Idle2,
        EState.IdleTransition => _IdleTransition,
        EState.Idle2Transition => _Idle2Transition,
        EState.WateringPlant => _WateringPlant,
        EState.IdleSitBar => _IdleSitBar,
        EState.IdleCarry => _IdleCarry,
        EState.IdleSitOkay => _IdleSitOkay,
        EState.IdleSitDiscontent => _IdleSitDiscontent,
        EState.IdleSitBarOkay => _IdleSitBarOkay,
        EState.IdleSitBarDiscontent => _IdleSitBarDiscontent,
        _ => throw new ArgumentOutOfRangeException(nameof(state), (int)state, "No animation transition for this state."),
    };

    private void Play(AnimationTransition? transition)
    {
        var player = _player ?? throw new InvalidOperationException($"The animation controller of '{SceneObject.Name}' has no animation player.");
        player.Play(transition ?? throw new InvalidOperationException($"The animation controller of '{SceneObject.Name}' lacks a transition."));
    }

    private AnimationTransition Require(AnimationTransition? transition, string name) =>
        transition ?? throw new InvalidOperationException($"The animation controller of '{SceneObject.Name}' has no '{name}' transition.");
}
