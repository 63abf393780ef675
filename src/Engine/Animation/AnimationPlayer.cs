namespace Engine.Animation;

/// <summary>
/// Plays clips onto a rig with fades. <see cref="Play(AnimationTransition)"/> makes a transition's clip the
/// current one: its weight rises to 1 over the transition's fade while every other playing clip's weight falls
/// to 0 at the same moment. Asking for the clip that is already current continues it (its time, its passes);
/// a clip still fading out when asked for again fades back in from where it was.
/// <para>
/// Each frame (after Update, on scaled time unless <see cref="UpdateMode"/> says otherwise, times
/// <see cref="Speed"/>) the player advances every clip with weight, runs the current transition's
/// <see cref="AnimationTransition.OnEnd"/> and <see cref="Ended"/> at each end of a pass, then blends the clips'
/// poses by weight onto <see cref="Rig"/>. A player without a rig keeps time and events only.
/// </para>
/// </summary>
public sealed class AnimationPlayer : Component
{
    private readonly List<AnimationState> _states = new();
    private readonly Dictionary<string, AnimationTransition> _named = new(StringComparer.Ordinal);
    private AnimationState? _current;
    private AnimationRig? _rig;
    private Pose? _blend;
    private Pose? _scratch;
    private float _speed = 1f;
    private AnimationPlayerSystem? _system;

    /// <summary>The parts the clips move; null plays without posing anything.</summary>
    public AnimationRig? Rig
    {
        get => _rig;
        set
        {
            _rig = value;
            _blend = _scratch = null;
            SizePoses();
        }
    }

    /// <summary>Multiplies the time the player advances by; 0 freezes it.</summary>
    public float Speed
    {
        get => _speed;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), "A player's speed must be zero or more.");
            _speed = value;
        }
    }

    public AnimatorUpdateMode UpdateMode { get; set; } = AnimatorUpdateMode.Normal;

    /// <summary>Raised after the current transition's own end callback, with its state.</summary>
    public event Action<AnimationState>? Ended;

    /// <summary>The state of the clip last asked for (fading in or playing), or null.</summary>
    public AnimationState? CurrentState => _current;

    public AnimationTransition? CurrentTransition => _current?.Transition;

    /// <summary>Every state this player has made, playing or not.</summary>
    public IReadOnlyList<AnimationState> States => _states;

    /// <summary>Names a transition so <see cref="Play(string)"/> can find it.</summary>
    public void AddState(string name, AnimationTransition transition)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(transition);
        if (!_named.TryAdd(name, transition)) throw new ArgumentException($"The player already has a state '{name}'.", nameof(name));
    }

    /// <summary>The transition named <paramref name="name"/>, or null.</summary>
    public AnimationTransition? GetTransition(string name) => name != null && _named.TryGetValue(name, out var t) ? t : null;

    /// <summary>Plays a named state with its own fade; an unknown name logs a warning and returns null.</summary>
    public AnimationState? Play(string name) => Play(name, null);

    /// <summary>Plays a named state with the given fade in place of its own; an unknown name logs a warning.</summary>
    public AnimationState? Play(string name, float? fadeDuration)
    {
        var t = GetTransition(name);
        if (t == null)
        {
            Log.Warning($"Animation player has no state '{name}'.", this);
            return null;
        }
        return Play(t, fadeDuration ?? t.FadeDuration);
    }

    /// <summary>Makes the transition's clip the current one, fading over the transition's fade duration.</summary>
    public AnimationState Play(AnimationTransition transition)
    {
        ArgumentNullException.ThrowIfNull(transition);
        return Play(transition, transition.FadeDuration);
    }

    private AnimationState Play(AnimationTransition transition, float fadeDuration)
    {
        if (transition.Clip == null)
            throw new InvalidOperationException("An animation transition without a clip cannot be played.");
        var state = StateOf(transition);
        if (state == _current) return state;

        if (!(state.Weight > 0f)) state.Restart();
        _current = state;
        bool anyWeight = false;
        for (int i = 0; i < _states.Count; i++)
            if (_states[i] != state && _states[i].Weight > 0f) anyWeight = true;

        if (!(fadeDuration > 0f) || !anyWeight)
        {
            for (int i = 0; i < _states.Count; i++)
            {
                var s = _states[i];
                s.Weight = s == state ? 1f : 0f;
                s.FadeRate = 0f;
            }
            return state;
        }
        // Every weight reaches its target at the same moment, so they keep summing to 1.
        for (int i = 0; i < _states.Count; i++)
        {
            var s = _states[i];
            float target = s == state ? 1f : 0f;
            s.FadeRate = (target - s.Weight) / fadeDuration;
        }
        return state;
    }

    /// <summary>Whether the transition's clip is the current one.</summary>
    public bool IsPlaying(AnimationTransition transition) => _current != null && _current.Transition == transition;

    /// <summary>The state made for a transition, or null when it was never played.</summary>
    public AnimationState? GetState(AnimationTransition transition)
    {
        for (int i = 0; i < _states.Count; i++)
            if (_states[i].Transition == transition) return _states[i];
        return null;
    }

    /// <summary>Stops every clip at once and puts the rig back at rest.</summary>
    public void Stop()
    {
        _current = null;
        for (int i = 0; i < _states.Count; i++)
        {
            _states[i].Weight = 0f;
            _states[i].FadeRate = 0f;
        }
        _rig?.ResetToRest();
    }

    /// <summary>
    /// Makes the transition's state now, at rest and unplayed, so its first <see cref="Play(AnimationTransition)"/>
    /// allocates nothing (nor the first pose); returns the state (an existing one is kept).
    /// </summary>
    public AnimationState Prepare(AnimationTransition transition)
    {
        ArgumentNullException.ThrowIfNull(transition);
        SizePoses();
        return StateOf(transition);
    }

    // The blend buffers, one pose per bone of the rig: made with the rig and again when its bones change, so a
    // figure made ahead of its first frame poses that frame without allocating.
    private void SizePoses()
    {
        var rig = _rig;
        if (rig == null || (_blend != null && _blend.Count == rig.BoneCount)) return;
        _blend = new Pose(rig.BoneCount);
        _scratch = new Pose(rig.BoneCount);
    }

    private AnimationState StateOf(AnimationTransition transition)
    {
        var s = GetState(transition);
        if (s != null) return s;
        s = new AnimationState(this, transition);
        _states.Add(s);
        return s;
    }

    /// <summary>Advances every clip by <paramref name="deltaTime"/> seconds (already scaled by <see cref="Speed"/>) and poses the rig.</summary>
    internal void Advance(float deltaTime)
    {
        if (!(deltaTime > 0f)) return;
        for (int i = 0; i < _states.Count; i++)
        {
            var s = _states[i];
            if (s != _current && !(s.Weight > 0f)) continue;
            s.Time += deltaTime * s.Transition.Speed;
            if (s.FadeRate != 0f)
            {
                s.Weight += s.FadeRate * deltaTime;
                if (s.FadeRate > 0f && s.Weight >= 1f) { s.Weight = 1f; s.FadeRate = 0f; }
                else if (s.FadeRate < 0f && s.Weight <= 0f) { s.Weight = 0f; s.FadeRate = 0f; }
            }
        }
        RaiseEnds();
        ApplyPose();
    }

    private void RaiseEnds()
    {
        var state = _current;
        if (state == null) return;
        var t = state.Transition;
        var clip = t.Clip;
        if (clip == null) return;
        float end = clip.Length * t.NormalizedEndTime;
        // A looping clip ends a pass at every multiple of its end time; a one-shot clip ends once.
        int passes = (int)MathF.Floor(state.Time / end);
        if (!clip.Loop && passes > 1) passes = 1;
        while (state.PassesEnded < passes && _current == state)
        {
            state.PassesEnded++;
            try { t.OnEnd?.Invoke(); }
            catch (Exception e) { Log.Exception(e, this); }
            if (Ended == null) continue;
            try { Ended(state); }
            catch (Exception e) { Log.Exception(e, this); }
        }
    }

    private void ApplyPose()
    {
        var rig = _rig;
        if (rig == null) return;
        SizePoses();
        var blend = _blend!;
        var scratch = _scratch!;
        blend.Reset();
        float total = 0f;
        bool first = true;
        for (int i = 0; i < _states.Count; i++)
        {
            var s = _states[i];
            if (!(s.Weight > 0f) || s.Transition.Clip == null) continue;
            total += s.Weight;
            if (first)
            {
                first = false;
                // The first clip blends in with its whole share: its pose is the blend so far.
                s.Transition.Clip.Sample(blend, s.Time);
                continue;
            }
            scratch.Reset();
            s.Transition.Clip.Sample(scratch, s.Time);
            blend.BlendTowards(scratch, s.Weight / total);
        }
        rig.Apply(blend);
    }

    protected override void OnEnable()
    {
        _system = EngineRuntime.Current.AnimationPlayers;
        _system?.Register(this);
    }

    protected override void OnDisable()
    {
        _system?.Unregister(this);
        _system = null;
    }
}

/// <summary>One clip's playback in an <see cref="AnimationPlayer"/>: its time, passes and weight.</summary>
public sealed class AnimationState
{
    internal AnimationState(AnimationPlayer player, AnimationTransition transition)
    {
        Player = player;
        Transition = transition;
    }

    public AnimationPlayer Player { get; }

    public AnimationTransition Transition { get; }

    /// <summary>Seconds of clip time since it started (at the transition's speed; not wrapped).</summary>
    public float Time { get; internal set; }

    /// <summary>The time in passes up to the end time: 1 at the first end, 2.5 halfway through a third pass.</summary>
    public float NormalizedTime
    {
        get
        {
            var clip = Transition.Clip;
            return clip == null ? 0f : Time / (clip.Length * Transition.NormalizedEndTime);
        }
    }

    /// <summary>How much of the pose this clip makes, 0..1.</summary>
    public float Weight { get; internal set; }

    /// <summary>Weight change per second while fading; 0 when settled.</summary>
    internal float FadeRate { get; set; }

    /// <summary>How many ends of a pass have been reported.</summary>
    public int PassesEnded { get; internal set; }

    /// <summary>Whether this is the player's current clip.</summary>
    public bool IsCurrent => Player.CurrentState == this;

    internal void Restart()
    {
        Time = 0f;
        PassesEnded = 0;
    }
}

/// <summary>Advances the enabled animation players of one engine after Update (after the animators).</summary>
internal sealed class AnimationPlayerSystem : IFrameSystem
{
    private readonly List<AnimationPlayer> _players = new();
    private AnimationPlayer[] _snapshot = new AnimationPlayer[16];

    internal int Count => _players.Count;

    public void Register(AnimationPlayer player)
    {
        if (!_players.Contains(player)) _players.Add(player);
    }

    public void Unregister(AnimationPlayer player) => _players.Remove(player);

    public void Tick(EngineRuntime engine)
    {
        int n = _players.Count;
        if (n == 0) return;
        if (_snapshot.Length < n) _snapshot = new AnimationPlayer[Math.Max(n, _snapshot.Length * 2)];
        _players.CopyTo(_snapshot);
        var time = engine.Time;
        for (int i = 0; i < n; i++)
        {
            var p = _snapshot[i];
            if (!p.IsActiveAndEnabled) continue;
            float dt = p.UpdateMode == AnimatorUpdateMode.UnscaledTime ? time.UnscaledDeltaTime : time.DeltaTime;
            try { p.Advance(dt * p.Speed); }
            catch (Exception e) { Log.Exception(e, p); }
        }
        System.Array.Clear(_snapshot, 0, n);
    }
}
