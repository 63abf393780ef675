namespace Engine.Sequencing;

/// <summary>What a player does when its playhead reaches the sequence's end.</summary>
public enum SequenceWrapMode
{
    /// <summary>Stays on the last moment, still playing, until stopped.</summary>
    Hold,
    /// <summary>Stops (the graph is dropped and <see cref="SequencePlayer.Stopped"/> raised).</summary>
    None,
    /// <summary>Starts again from 0.</summary>
    Loop,
}

public enum SequencePlayState { Stopped, Playing, Paused }

/// <summary>Notified of every marker a player passes (components on the player's object).</summary>
public interface ISequenceMarkerReceiver
{
    void OnMarker(SequencePlayer player, SequenceMarker marker);
}

/// <summary>
/// Plays one <see cref="SequenceAsset"/>. Each frame (after Update, on scaled time unless
/// <see cref="UnscaledTime"/>) the playhead advances, the graph evaluates every track at it, and the markers
/// passed since the last frame notify, once each and in time order, the player's <see cref="MarkerReached"/> and
/// the <see cref="ISequenceMarkerReceiver"/> components on its object. Setting <see cref="Time"/> moves the
/// playhead without passing the markers in between; the next frame advances from there (a marker at exactly the
/// new time is passed). The first frame after <see cref="Play"/> evaluates the playhead where it stands.
/// Disabling the player stops it.
/// </summary>
public sealed class SequencePlayer : Component
{
    private readonly Dictionary<SequenceTrack, object?> _bindings = new();
    private readonly List<ISequenceMarkerReceiver> _receivers = new();
    private SequenceAsset? _asset;
    private SequenceGraph? _graph;
    private SequencerSystem? _system;
    private double _time;
    private bool _timeSet;
    private bool _fresh;

    /// <summary>The sequence; changing it stops the player.</summary>
    public SequenceAsset? Asset
    {
        get => _asset;
        set
        {
            if (_asset == value) return;
            Stop();
            _asset = value;
        }
    }

    /// <summary>Plays when the component is created.</summary>
    public bool PlayOnAwake { get; set; }

    public SequenceWrapMode WrapMode { get; set; } = SequenceWrapMode.None;

    /// <summary>Advances by unscaled time (unaffected by the time scale).</summary>
    public bool UnscaledTime { get; set; }

    public SequencePlayState State { get; private set; }

    public bool IsPlaying => State == SequencePlayState.Playing;

    /// <summary>The graph being played; null while stopped.</summary>
    public SequenceGraph? Graph => _graph;

    public double Duration => _asset?.Duration ?? 0;

    /// <summary>The playhead in seconds. Set: moves it (within 0 and the duration) without passing markers.</summary>
    public double Time
    {
        get => _time;
        set
        {
            if (double.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), "A playhead time is a number.");
            _time = Math.Clamp(value, 0, Duration);
            _timeSet = true;
        }
    }

    /// <summary>Raised when <see cref="Play"/> starts or resumes playing.</summary>
    public event Action<SequencePlayer>? Played;

    /// <summary>Raised when the player stops (by <see cref="Stop"/>, at the end, or when disabled).</summary>
    public event Action<SequencePlayer>? Stopped;

    public event Action<SequencePlayer, SequenceMarker>? MarkerReached;

    /// <summary>Binds a track of the asset to its target (a component or scene object).</summary>
    public void SetBinding(SequenceTrack track, object? target)
    {
        ArgumentNullException.ThrowIfNull(track);
        if (target != null && track.BindingType is { } type && !type.IsInstanceOfType(target))
            throw new ArgumentException($"Track '{track.Name}' binds a {type.Name}, not a {target.GetType().Name}.", nameof(target));
        _bindings[track] = target;
    }

    /// <summary>The track's target, or null when it has none (or it was destroyed).</summary>
    public object? GetBinding(SequenceTrack track)
    {
        if (!_bindings.TryGetValue(track, out var target)) return null;
        return target is EngineObject o && !o.IsAlive() ? null : target;
    }

    /// <summary>Starts playing from the playhead (resumes when paused). Without an asset it logs and does nothing.</summary>
    public void Play()
    {
        if (_asset == null)
        {
            Log.Warning($"Sequence player '{Name}' has no sequence to play.", this);
            return;
        }
        if (State == SequencePlayState.Playing) return;
        if (_graph == null)
        {
            _fresh = true;
            _receivers.Clear();
            SceneObject.GetComponents(_receivers);
            _graph = new SequenceGraph(this, _asset);
        }
        State = SequencePlayState.Playing;
        Register();
        Played?.Invoke(this);
    }

    /// <summary>Holds the playhead and the graph; <see cref="Play"/> goes on from there.</summary>
    public void Pause()
    {
        if (State != SequencePlayState.Playing) return;
        State = SequencePlayState.Paused;
    }

    /// <summary>Ends the clips under the playhead, drops the graph and puts the playhead back at 0.</summary>
    public void Stop()
    {
        if (State == SequencePlayState.Stopped && _graph == null) return;
        var graph = _graph;
        _graph = null;
        State = SequencePlayState.Stopped;
        Unregister();
        graph?.Stop(_time);
        _time = 0;
        _timeSet = false;
        Stopped?.Invoke(this);
    }

    /// <summary>Evaluates the graph at the playhead now, without advancing or passing markers (builds none).</summary>
    public void Evaluate() => _graph?.Evaluate(_time, 0f);

    protected override void Awake()
    {
        if (PlayOnAwake) Play();
    }

    protected override void OnEnable()
    {
        if (State == SequencePlayState.Playing) Register();
    }

    protected override void OnDisable() => Stop();

    private void Register()
    {
        if (_system != null) return;
        _system = EngineRuntime.Current.Sequencer;
        _system.Register(this);
    }

    private void Unregister()
    {
        _system?.Unregister(this);
        _system = null;
    }

    internal void Advance(TimeState time)
    {
        if (State != SequencePlayState.Playing || _graph is not { } graph) return;
        float dt = _fresh ? 0f : UnscaledTime ? time.UnscaledDeltaTime : time.DeltaTime;
        // The markers passed this frame: after the playhead (or from it, on the first frame or after a jump).
        bool fromIncluded = _fresh || _timeSet;
        _fresh = false;
        _timeSet = false;
        double from = _time;
        double to = from + dt;
        double duration = Duration;

        if (to < duration)
        {
            _time = to;
            graph.Evaluate(to, dt);
            PassMarkers(from, to, fromIncluded);
            return;
        }

        switch (WrapMode)
        {
            case SequenceWrapMode.Loop when duration > 0:
                double wrapped = (to - duration) % duration;
                _time = duration;
                PassMarkers(from, duration, fromIncluded);
                if (_graph != graph || State != SequencePlayState.Playing) return;
                _time = wrapped;
                graph.Evaluate(wrapped, dt);
                PassMarkers(0, wrapped, true);
                break;
            case SequenceWrapMode.Hold:
            case SequenceWrapMode.Loop:
                _time = duration;
                graph.Evaluate(duration, dt);
                PassMarkers(from, duration, fromIncluded);
                break;
            default:
                _time = duration;
                graph.Evaluate(duration, dt);
                PassMarkers(from, duration, fromIncluded);
                // A marker's receiver may have moved the playhead back: then the sequence goes on.
                if (_timeSet && _time < duration || _graph != graph) return;
                Stop();
                break;
        }
    }

    private void PassMarkers(double from, double to, bool fromIncluded)
    {
        var markers = _asset!.Markers;
        var graph = _graph;
        for (int i = 0; i < markers.Count; i++)
        {
            var m = markers[i];
            if (m.Time > to) break;
            if (m.Time < from || (m.Time == from && !fromIncluded)) continue;
            MarkerReached?.Invoke(this, m);
            for (int r = 0; r < _receivers.Count; r++)
            {
                try { _receivers[r].OnMarker(this, m); }
                catch (Exception e) { Log.Exception(e, this); }
            }
            if (_graph != graph) return; // stopped by a receiver
        }
    }
}

/// <summary>Advances the playing sequence players, after Update and the tweens, before the animators.</summary>
public sealed class SequencerSystem : IFrameSystem
{
    private readonly List<SequencePlayer> _players = new();
    private SequencePlayer[] _snapshot = new SequencePlayer[8];

    public int Count => _players.Count;

    internal void Register(SequencePlayer player)
    {
        if (!_players.Contains(player)) _players.Add(player);
    }

    internal void Unregister(SequencePlayer player) => _players.Remove(player);

    public void Tick(EngineRuntime engine)
    {
        int n = _players.Count;
        if (n == 0) return;
        if (_snapshot.Length < n) _snapshot = new SequencePlayer[Math.Max(n, _snapshot.Length * 2)];
        _players.CopyTo(_snapshot);
        for (int i = 0; i < n; i++)
        {
            var p = _snapshot[i];
            if (!p.IsActiveAndEnabled) continue;
            try { p.Advance(engine.Time); }
            catch (Exception e) { Log.Exception(e, p); }
        }
        System.Array.Clear(_snapshot, 0, n);
    }
}
