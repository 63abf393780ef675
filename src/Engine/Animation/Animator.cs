
namespace Engine.Animation;

/// <summary>
/// Named parameters and a small state machine of named, timed states. Parameters are declared up front with
/// <see cref="AddParameter(string, AnimatorParameterType, float)"/>; setting or reading an undeclared one (or one
/// of another kind) logs a warning with the animator as context and does nothing. A trigger stays set until a
/// transition that tests it fires (which resets it) or <see cref="ResetTrigger"/> clears it.
/// <para>
/// The first state added is the default; the machine enters it on its first tick. Each tick (after Update, in
/// scaled or unscaled time by <see cref="UpdateMode"/>, times <see cref="Speed"/>) advances the current state,
/// then checks the transitions from any state, then the current state's own, in the order they were added; the
/// first that holds fires. A transition with a duration (and <see cref="CrossFade"/>) keeps the current state
/// until the duration has passed, then switches; no other transition is checked meanwhile. A tick of zero time
/// (a paused game in scaled mode) changes nothing.
/// </para>
/// </summary>
public sealed class Animator : Component
{
    private const float FreshEntry = 1e-5f;

    private struct Slot
    {
        public float Float;
        public int Int;
        public bool Bool;
    }

    private readonly List<AnimatorParameter> _parameters = new();
    private readonly Dictionary<string, int> _parameterIndex = new(StringComparer.Ordinal);
    private Slot[] _values = new Slot[4];
    private readonly List<AnimatorState> _states = new();
    private readonly Dictionary<string, AnimatorState> _stateByName = new(StringComparer.Ordinal);
    private readonly List<AnimatorTransition> _anyTransitions = new();
    private AnimatorState? _default;
    private AnimatorState? _current;
    private AnimatorState? _next;
    private float _time;
    private float _nextTime;
    private float _fadeElapsed;
    private float _fadeDuration;
    private float _previousNormalized;
    private bool _started;
    private float _speed = 1f;

    /// <summary>Raised with a state's name when it becomes the current state.</summary>
    public event Action<string>? StateEntered;

    /// <summary>Raised with a state's name when it stops being the current state.</summary>
    public event Action<string>? StateExited;

    /// <summary>Raised with a non-looping state's name when it reaches its end (normalized time 1).</summary>
    public event Action<string>? StateFinished;

    /// <summary>Multiplies the time the animator advances by; 0 freezes it.</summary>
    public float Speed
    {
        get => _speed;
        set
        {
            if (value < 0 || float.IsNaN(value) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), "An animator's speed must be zero or more.");
            _speed = value;
        }
    }

    public AnimatorUpdateMode UpdateMode { get; set; } = AnimatorUpdateMode.Normal;

    /// <summary>
    /// Poses for the states: when set, each state the machine enters or fades to is played on this player under
    /// the same name (if the player has it), with the machine's fade duration.
    /// </summary>
    public AnimationPlayer? Player { get; set; }

    // ----- parameters -----

    /// <summary>The declared parameters in declaration order.</summary>
    public IReadOnlyList<AnimatorParameter> Parameters => _parameters;

    /// <summary>Declares a parameter. For a bool or trigger a non-zero default means set; an int rounds it.</summary>
    public void AddParameter(string name, AnimatorParameterType type, float defaultValue = 0f) =>
        Declare(name, type, new Slot { Float = defaultValue, Int = (int)MathF.Round(defaultValue), Bool = defaultValue != 0f });

    public void AddParameter(string name, AnimatorParameterType type, bool defaultValue) =>
        Declare(name, type, new Slot { Float = defaultValue ? 1f : 0f, Int = defaultValue ? 1 : 0, Bool = defaultValue });

    public void AddParameter(string name, AnimatorParameterType type, int defaultValue) =>
        Declare(name, type, new Slot { Float = defaultValue, Int = defaultValue, Bool = defaultValue != 0 });

    private void Declare(string name, AnimatorParameterType type, Slot value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!Enum.IsDefined(type)) throw new ArgumentOutOfRangeException(nameof(type));
        if (_parameterIndex.ContainsKey(name)) throw new ArgumentException($"The animator already has a parameter '{name}'.", nameof(name));
        int index = _parameters.Count;
        if (index == _values.Length) System.Array.Resize(ref _values, index * 2);
        _values[index] = value;
        _parameters.Add(new AnimatorParameter(name, type));
        _parameterIndex.Add(name, index);
    }

    public bool HasParameter(string name, AnimatorParameterType type) =>
        name != null && _parameterIndex.TryGetValue(name, out int i) && _parameters[i].Type == type;

    public void SetFloat(string name, float value)
    {
        if (Find(name, AnimatorParameterType.Float, out int i)) _values[i].Float = value;
    }

    public float GetFloat(string name) => Find(name, AnimatorParameterType.Float, out int i) ? _values[i].Float : 0f;

    public void SetInteger(string name, int value)
    {
        if (Find(name, AnimatorParameterType.Int, out int i)) _values[i].Int = value;
    }

    public int GetInteger(string name) => Find(name, AnimatorParameterType.Int, out int i) ? _values[i].Int : 0;

    public void SetBool(string name, bool value)
    {
        if (Find(name, AnimatorParameterType.Bool, out int i)) _values[i].Bool = value;
    }

    public bool GetBool(string name) => Find(name, AnimatorParameterType.Bool, out int i) && _values[i].Bool;

    /// <summary>Sets a trigger; it stays set until a transition testing it fires or it is reset.</summary>
    public void SetTrigger(string name)
    {
        if (Find(name, AnimatorParameterType.Trigger, out int i)) _values[i].Bool = true;
    }

    public void ResetTrigger(string name)
    {
        if (Find(name, AnimatorParameterType.Trigger, out int i)) _values[i].Bool = false;
    }

    public bool GetTrigger(string name) => Find(name, AnimatorParameterType.Trigger, out int i) && _values[i].Bool;

    private bool Find(string name, AnimatorParameterType type, out int index)
    {
        if (name == null || !_parameterIndex.TryGetValue(name, out index))
        {
            Log.Warning($"Animator has no parameter '{name}'.", this);
            index = -1;
            return false;
        }
        var declared = _parameters[index].Type;
        if (declared != type)
        {
            Log.Warning($"Animator parameter '{name}' is of type {declared}, not {type}.", this);
            return false;
        }
        return true;
    }

    // ----- states and transitions -----

    /// <summary>The states in the order they were added.</summary>
    public IReadOnlyList<AnimatorState> States => _states;

    /// <summary>Transitions from any state, checked before the current state's own.</summary>
    public IReadOnlyList<AnimatorTransition> AnyStateTransitions => _anyTransitions;

    /// <summary>Adds a state; the first one added is the default state.</summary>
    public AnimatorState AddState(string name, float length, bool loop)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!(length >= 0) || float.IsInfinity(length)) throw new ArgumentOutOfRangeException(nameof(length), "A state's length must be zero or more seconds.");
        if (_stateByName.ContainsKey(name)) throw new ArgumentException($"The animator already has a state '{name}'.", nameof(name));
        var state = new AnimatorState(name, length, loop, _states.Count);
        _states.Add(state);
        _stateByName.Add(name, state);
        _default ??= state;
        return state;
    }

    public AnimatorState? GetState(string name) => name != null && _stateByName.TryGetValue(name, out var s) ? s : null;

    /// <summary>The state entered on the first tick; the first state added unless set.</summary>
    public string? DefaultState
    {
        get => _default?.Name;
        set => _default = value == null ? null : RequireState(value, nameof(value));
    }

    /// <summary>
    /// Adds a transition between two states. Conditions must name declared parameters with a mode that suits
    /// their kind (If/IfNot for bools and triggers, the comparisons for floats and ints).
    /// </summary>
    public AnimatorTransition AddTransition(string from, string to, ReadOnlySpan<AnimatorCondition> conditions = default,
        bool hasExitTime = false, float exitTime = 1f, float duration = 0f)
    {
        var source = RequireState(from, nameof(from));
        var t = MakeTransition(source, to, conditions, hasExitTime, exitTime, duration, false);
        source.TransitionList.Add(t);
        return t;
    }

    /// <summary>Adds a transition that may fire from whichever state is current.</summary>
    public AnimatorTransition AddAnyStateTransition(string to, ReadOnlySpan<AnimatorCondition> conditions = default,
        float duration = 0f, bool canTransitionToSelf = false)
    {
        var t = MakeTransition(null, to, conditions, false, 0f, duration, canTransitionToSelf);
        _anyTransitions.Add(t);
        return t;
    }

    private AnimatorTransition MakeTransition(AnimatorState? source, string to, ReadOnlySpan<AnimatorCondition> conditions,
        bool hasExitTime, float exitTime, float duration, bool canTransitionToSelf)
    {
        var destination = RequireState(to, nameof(to));
        if (!(exitTime >= 0) || float.IsInfinity(exitTime)) throw new ArgumentOutOfRangeException(nameof(exitTime));
        if (!(duration >= 0) || float.IsInfinity(duration)) throw new ArgumentOutOfRangeException(nameof(duration));
        var copy = conditions.ToArray();
        var indices = new int[copy.Length];
        for (int i = 0; i < copy.Length; i++)
        {
            var c = copy[i];
            if (c.Parameter == null || !_parameterIndex.TryGetValue(c.Parameter, out int p))
                throw new ArgumentException($"The condition names an undeclared parameter '{c.Parameter}'.", nameof(conditions));
            var type = _parameters[p].Type;
            bool flag = type is AnimatorParameterType.Bool or AnimatorParameterType.Trigger;
            bool test = c.Mode is AnimatorConditionMode.If or AnimatorConditionMode.IfNot;
            if (!Enum.IsDefined(c.Mode) || flag != test)
                throw new ArgumentException($"Mode {c.Mode} does not suit the {type} parameter '{c.Parameter}'.", nameof(conditions));
            indices[i] = p;
        }
        return new AnimatorTransition(source, destination, copy, indices, hasExitTime, exitTime, duration, canTransitionToSelf);
    }

    private AnimatorState RequireState(string name, string paramName) =>
        GetState(name) ?? throw new ArgumentException($"The animator has no state '{name}'.", paramName);

    // ----- playback -----

    public AnimatorState? CurrentState => _started ? _current : _default;

    /// <summary>The current state's name (the default state's before the first tick); null without states.</summary>
    public string? CurrentStateName => CurrentState?.Name;

    /// <summary>Seconds spent in the current state (at the state's speed).</summary>
    public float StateTime => _started ? _time : 0f;

    /// <summary>The current state's time in passes: 0 at entry, 1 at the end of one pass, 2.5 halfway through a third loop.</summary>
    public float NormalizedTime => _started && _current != null ? Normalize(_current, _time) : 0f;

    /// <summary>Whether a transition or cross-fade is under way.</summary>
    public bool IsInTransition => _next != null;

    /// <summary>The state being faded to, or null.</summary>
    public string? NextStateName => _next?.Name;

    /// <summary>The next state's normalized time while fading to it (it plays during the fade).</summary>
    public float NextStateNormalizedTime => _next != null ? Normalize(_next, _nextTime) : 0f;

    /// <summary>How far the fade has come, 0..1; 0 when not fading.</summary>
    public float TransitionProgress => _next != null && _fadeDuration > 0 ? Math.Min(1f, _fadeElapsed / _fadeDuration) : 0f;

    /// <summary>Switches to a state now, at a normalized time; an unknown name logs a warning.</summary>
    public void Play(string stateName, float normalizedTime = 0f)
    {
        var state = GetState(stateName);
        if (state == null)
        {
            Log.Warning($"Animator has no state '{stateName}'.", this);
            return;
        }
        _started = true;
        Switch(state, MathF.Max(0f, normalizedTime) * state.Length);
    }

    /// <summary>Fades to a state over <paramref name="duration"/> seconds (for now: switches when it has passed).</summary>
    public void CrossFade(string stateName, float duration)
    {
        if (!(duration > 0f))
        {
            Play(stateName);
            return;
        }
        var state = GetState(stateName);
        if (state == null)
        {
            Log.Warning($"Animator has no state '{stateName}'.", this);
            return;
        }
        EnsureStarted();
        if (_current == null)
        {
            Switch(state, 0f);
            return;
        }
        BeginFade(state, duration);
    }

    /// <summary>Advances the machine by <paramref name="deltaTime"/> seconds (already scaled by <see cref="Speed"/>).</summary>
    internal void Advance(float deltaTime)
    {
        EnsureStarted();
        var current = _current;
        if (current == null || !(deltaTime > 0f)) return;

        if (_next != null)
        {
            _time += deltaTime * current.Speed;
            _nextTime += deltaTime * _next.Speed;
            _fadeElapsed += deltaTime;
            if (_fadeElapsed >= _fadeDuration) Switch(_next, _nextTime);
            return;
        }

        float previous = _previousNormalized;
        _time += deltaTime * current.Speed;
        float now = Normalize(current, _time);
        _previousNormalized = now;
        if (!current.Loop && previous < 1f && now >= 1f) Raise(StateFinished, current.Name);
        if (_current != current || _next != null) return; // a handler played something

        for (int i = 0; i < _anyTransitions.Count; i++)
        {
            var t = _anyTransitions[i];
            if (t.Destination == current && !t.CanTransitionToSelf) continue;
            if (!ConditionsHold(t)) continue;
            Fire(t);
            return;
        }
        var own = current.TransitionList;
        for (int i = 0; i < own.Count; i++)
        {
            var t = own[i];
            if (t.HasExitTime && !ExitReached(previous, now, t.ExitTime, current.Loop)) continue;
            if (!ConditionsHold(t)) continue;
            Fire(t);
            return;
        }
    }

    private static float Normalize(AnimatorState state, float time) => state.Length > 0f ? time / state.Length : 1f;

    /// <summary>
    /// Whether the exit time has been reached this tick. A looping state with an exit time inside one pass
    /// offers it once per pass, at the crossing; otherwise it holds from the moment it is reached.
    /// </summary>
    private static bool ExitReached(float previous, float now, float exitTime, bool loop)
    {
        if (!loop || exitTime >= 1f) return now >= exitTime;
        return MathF.Floor(now - exitTime) > MathF.Floor(previous - exitTime);
    }

    private bool ConditionsHold(AnimatorTransition t)
    {
        var conditions = t.ConditionArray;
        var indices = t.ParameterIndices;
        for (int i = 0; i < conditions.Length; i++)
        {
            ref readonly var c = ref conditions[i];
            ref readonly var v = ref _values[indices[i]];
            bool isInt = _parameters[indices[i]].Type == AnimatorParameterType.Int;
            bool holds = c.Mode switch
            {
                AnimatorConditionMode.If => v.Bool,
                AnimatorConditionMode.IfNot => !v.Bool,
                AnimatorConditionMode.Greater => isInt ? v.Int > c.Threshold : v.Float > c.Threshold,
                AnimatorConditionMode.Less => isInt ? v.Int < c.Threshold : v.Float < c.Threshold,
                AnimatorConditionMode.Equals => isInt ? v.Int == (int)MathF.Round(c.Threshold) : v.Float == c.Threshold,
                _ => isInt ? v.Int != (int)MathF.Round(c.Threshold) : v.Float != c.Threshold,
            };
            if (!holds) return false;
        }
        return true;
    }

    private void Fire(AnimatorTransition t)
    {
        // The triggers this transition tested are used up.
        var indices = t.ParameterIndices;
        for (int i = 0; i < indices.Length; i++)
            if (_parameters[indices[i]].Type == AnimatorParameterType.Trigger) _values[indices[i]].Bool = false;
        if (t.Duration > 0f) BeginFade(t.Destination, t.Duration);
        else Switch(t.Destination, 0f);
    }

    private void BeginFade(AnimatorState state, float duration)
    {
        PlayPose(state, duration);
        _next = state;
        _nextTime = 0f;
        _fadeElapsed = 0f;
        _fadeDuration = duration;
    }

    private void EnsureStarted()
    {
        if (_started) return;
        _started = true;
        if (_default != null) Switch(_default, 0f);
    }

    private void Switch(AnimatorState state, float time)
    {
        var old = _current;
        _next = null;
        _fadeElapsed = _fadeDuration = 0f;
        _current = state;
        _time = time;
        PlayPose(state, 0f);
        // Just before the entry time, so an exit time of 0 counts as crossed on the first tick.
        _previousNormalized = Normalize(state, time) - FreshEntry;
        if (old != null) Raise(StateExited, old.Name);
        Raise(StateEntered, state.Name);
    }

    private void PlayPose(AnimatorState state, float fade)
    {
        var player = Player;
        if (player == null || player.GetTransition(state.Name) == null) return;
        // A state already fading in on the player continues there.
        player.Play(state.Name, fade);
    }

    private void Raise(Action<string>? handlers, string name)
    {
        if (handlers == null) return;
        try { handlers(name); }
        catch (Exception e) { Log.Exception(e, this); }
    }

    protected override void OnEnable() => AnimatorSystem.Of(EngineRuntime.Current).Register(this);

    protected override void OnDisable() => AnimatorSystem.Of(EngineRuntime.Current).Unregister(this);
}

/// <summary>Ticks the enabled animators of one engine after Update (after the tweens).</summary>
internal sealed class AnimatorSystem : IFrameSystem
{
    private readonly List<Animator> _animators = new();
    private Animator[] _snapshot = new Animator[16];

    public static AnimatorSystem Of(EngineRuntime engine) => engine.Animators;

    internal int Count => _animators.Count;

    public void Register(Animator animator)
    {
        if (!_animators.Contains(animator)) _animators.Add(animator);
    }

    public void Unregister(Animator animator) => _animators.Remove(animator);

    public void Tick(EngineRuntime engine)
    {
        int n = _animators.Count;
        if (n == 0) return;
        if (_snapshot.Length < n) _snapshot = new Animator[Math.Max(n, _snapshot.Length * 2)];
        _animators.CopyTo(_snapshot);
        var time = engine.Time;
        for (int i = 0; i < n; i++)
        {
            var a = _snapshot[i];
            if (!a.IsActiveAndEnabled) continue;
            float dt = a.UpdateMode == AnimatorUpdateMode.UnscaledTime ? time.UnscaledDeltaTime : time.DeltaTime;
            try { a.Advance(dt * a.Speed); }
            catch (Exception e) { Log.Exception(e, a); }
        }
        System.Array.Clear(_snapshot, 0, n);
    }
}
