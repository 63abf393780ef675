namespace Engine.Animation;

/// <summary>The kind of an animator parameter.</summary>
public enum AnimatorParameterType { Float, Int, Bool, Trigger }

/// <summary>A declared parameter: its name and kind.</summary>
public readonly record struct AnimatorParameter(string Name, AnimatorParameterType Type);

/// <summary>How a condition tests its parameter.</summary>
public enum AnimatorConditionMode
{
    /// <summary>A bool or trigger is set.</summary>
    If,
    /// <summary>A bool or trigger is not set.</summary>
    IfNot,
    /// <summary>A float or int is above the threshold.</summary>
    Greater,
    /// <summary>A float or int is below the threshold.</summary>
    Less,
    /// <summary>An int (or float) equals the threshold.</summary>
    Equals,
    /// <summary>An int (or float) differs from the threshold.</summary>
    NotEqual,
}

/// <summary>One test of a transition: every condition of a transition must hold for it to fire.</summary>
public readonly record struct AnimatorCondition(string Parameter, AnimatorConditionMode Mode, float Threshold = 0f);

/// <summary>Which clock drives an animator.</summary>
public enum AnimatorUpdateMode
{
    /// <summary>Scaled time: stops at a time scale of 0.</summary>
    Normal,
    /// <summary>Unscaled time: runs through pauses (menus, pop-ups).</summary>
    UnscaledTime,
}

/// <summary>A named state of an animator's state machine with its length in seconds.</summary>
public sealed class AnimatorState
{
    private readonly List<AnimatorTransition> _transitions = new();

    internal AnimatorState(string name, float length, bool loop, int index)
    {
        Name = name;
        Length = length;
        Loop = loop;
        Index = index;
    }

    public string Name { get; }

    /// <summary>Seconds one pass of the state lasts at speed 1; 0 makes it finish at once.</summary>
    public float Length { get; }

    /// <summary>A looping state starts over at its end; a non-looping one stays at its end.</summary>
    public bool Loop { get; }

    /// <summary>Multiplies the animator's speed while this state plays.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Transitions out of this state, checked in the order they were added.</summary>
    public IReadOnlyList<AnimatorTransition> Transitions => _transitions;

    internal int Index { get; }

    internal List<AnimatorTransition> TransitionList => _transitions;
}

/// <summary>
/// A transition to <see cref="Destination"/>: it fires when every condition holds and, with an exit time, once
/// the source state's normalized time reaches <see cref="ExitTime"/>. It then takes <see cref="Duration"/>
/// seconds to complete the switch.
/// </summary>
public sealed class AnimatorTransition
{
    internal AnimatorTransition(AnimatorState? source, AnimatorState destination, AnimatorCondition[] conditions,
        int[] parameterIndices, bool hasExitTime, float exitTime, float duration, bool canTransitionToSelf)
    {
        CanTransitionToSelf = canTransitionToSelf;
        Source = source;
        Destination = destination;
        Conditions = conditions;
        ConditionArray = conditions;
        ParameterIndices = parameterIndices;
        HasExitTime = hasExitTime;
        ExitTime = exitTime;
        Duration = duration;
    }

    /// <summary>The state it leaves, or null for a transition from any state.</summary>
    public AnimatorState? Source { get; }

    public AnimatorState Destination { get; }

    public IReadOnlyList<AnimatorCondition> Conditions { get; }

    public bool HasExitTime { get; }

    /// <summary>Normalized time of the source state at which the transition may fire (1 = the end of one pass).</summary>
    public float ExitTime { get; }

    /// <summary>Seconds from firing until the destination becomes the current state.</summary>
    public float Duration { get; }

    /// <summary>For a transition from any state: whether it may fire while its destination is already playing.</summary>
    public bool CanTransitionToSelf { get; }

    internal AnimatorCondition[] ConditionArray { get; }

    /// <summary>The declared parameter each condition tests, by index.</summary>
    internal int[] ParameterIndices { get; }
}
