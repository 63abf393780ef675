namespace Engine.Sequencing;

/// <summary>A named point of a sequence; a player that passes it notifies its receivers.</summary>
public sealed class SequenceMarker
{
    internal SequenceMarker(double time, string name)
    {
        Time = time;
        Name = name;
    }

    /// <summary>Seconds from the sequence's start.</summary>
    public double Time { get; }

    public string Name { get; }
}

/// <summary>
/// A sequence: tracks of clips plus markers. It holds no playing state; a <see cref="SequencePlayer"/> makes a
/// <see cref="SequenceGraph"/> from it to play it, so one asset can play on several players at once.
/// </summary>
public sealed class SequenceAsset
{
    private readonly List<SequenceTrack> _tracks = new();
    private readonly List<SequenceMarker> _markers = new();
    private double? _duration;

    public SequenceAsset(string name = "Sequence") => Name = name ?? "";

    public string Name { get; set; }

    /// <summary>The tracks (the sequence's outputs), in the order they are evaluated.</summary>
    public IReadOnlyList<SequenceTrack> Tracks => _tracks;

    /// <summary>The markers, by time (markers at the same time in the order they were added).</summary>
    public IReadOnlyList<SequenceMarker> Markers => _markers;

    /// <summary>Seconds the sequence lasts: set, or else the end of its last clip or marker.</summary>
    public double Duration
    {
        get
        {
            if (_duration is { } d) return d;
            double end = 0;
            foreach (var t in _tracks) end = Math.Max(end, t.End);
            if (_markers.Count > 0) end = Math.Max(end, _markers[^1].Time);
            return end;
        }
        set
        {
            if (!(value >= 0) || double.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), "A duration must be zero or more.");
            _duration = value;
        }
    }

    public T AddTrack<T>(T track) where T : SequenceTrack
    {
        ArgumentNullException.ThrowIfNull(track);
        if (track.Asset != null) throw new InvalidOperationException("The track already belongs to a sequence.");
        track.Asset = this;
        _tracks.Add(track);
        return track;
    }

    public SequenceMarker AddMarker(double time, string name)
    {
        if (!(time >= 0) || double.IsInfinity(time)) throw new ArgumentOutOfRangeException(nameof(time), "A marker's time must be zero or more.");
        ArgumentNullException.ThrowIfNull(name);
        var marker = new SequenceMarker(time, name);
        int i = _markers.Count;
        while (i > 0 && _markers[i - 1].Time > time) i--;
        _markers.Insert(i, marker);
        return marker;
    }
}

/// <summary>
/// A track of clips, bound on each player to a target (see <see cref="SequencePlayer.SetBinding"/>). Each frame the
/// graph weighs the track's clips at the playhead (the mixer's inputs) and hands them to the track's mixer.
/// Custom tracks derive from this and override <see cref="CreateTrackMixer"/>.
/// </summary>
public abstract class SequenceTrack
{
    private readonly List<SequenceClip> _clips = new();

    protected SequenceTrack(string name) => Name = name ?? "";

    public string Name { get; set; }

    /// <summary>A muted track is not evaluated.</summary>
    public bool Muted { get; set; }

    public SequenceAsset? Asset { get; internal set; }

    /// <summary>The clips in the order they were added (the mixer's input order).</summary>
    public IReadOnlyList<SequenceClip> Clips => _clips;

    /// <summary>What the binding must be (null: anything); a player refuses other bindings.</summary>
    public virtual Type? BindingType => null;

    /// <summary>Where the track's last clip ends.</summary>
    public double End
    {
        get
        {
            double end = 0;
            foreach (var c in _clips) end = Math.Max(end, c.End);
            return end;
        }
    }

    public SequenceClip AddClip(double start, double duration, SequenceClipAsset asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        if (!(start >= 0) || double.IsInfinity(start)) throw new ArgumentOutOfRangeException(nameof(start), "A clip starts at zero or later.");
        if (!(duration > 0) || double.IsInfinity(duration)) throw new ArgumentOutOfRangeException(nameof(duration), "A clip lasts more than zero seconds.");
        var clip = new SequenceClip(this, start, duration, asset);
        _clips.Add(clip);
        return clip;
    }

    /// <summary>
    /// Makes the mixer of this track for a graph, with one input per clip. The default mixer hands each clip
    /// under the playhead its frame.
    /// </summary>
    protected internal virtual TrackMixer CreateTrackMixer(SequenceGraph graph, SequencePlayer owner, int inputCount) => new();
}

/// <summary>One clip of a track: a time span and the asset that makes its behaviour in each graph.</summary>
public sealed class SequenceClip
{
    private double _easeIn, _easeOut;

    internal SequenceClip(SequenceTrack track, double start, double duration, SequenceClipAsset asset)
    {
        Track = track;
        Start = start;
        Duration = duration;
        Asset = asset;
        DisplayName = asset.GetType().Name;
    }

    public SequenceTrack Track { get; }
    public double Start { get; }
    public double Duration { get; }
    public double End => Start + Duration;
    public SequenceClipAsset Asset { get; }

    /// <summary>The clip's caption (what an editor would show on it).</summary>
    public string DisplayName { get; set; }

    /// <summary>Seconds over which the weight rises from 0 to 1 after the start.</summary>
    public double EaseInDuration { get => _easeIn; set => _easeIn = Math.Clamp(value, 0, Duration); }

    /// <summary>Seconds over which the weight falls from 1 to 0 before the end.</summary>
    public double EaseOutDuration { get => _easeOut; set => _easeOut = Math.Clamp(value, 0, Duration); }

    /// <summary>Whether the playhead is on the clip: from its start up to, not including, its end.</summary>
    public bool Contains(double time) => time >= Start && time < End;

    /// <summary>
    /// The clip's mixer weight at a sequence time: 0 off the clip, else the eases' ramp, never quite 0 on the
    /// clip (so a clip under the playhead always counts as playing).
    /// </summary>
    public float WeightAt(double time)
    {
        if (!Contains(time)) return 0f;
        double w = 1;
        if (_easeIn > 0) w = Math.Min(w, (time - Start) / _easeIn);
        if (_easeOut > 0) w = Math.Min(w, (End - time) / _easeOut);
        return (float)Math.Clamp(w, 1e-4, 1);
    }
}

/// <summary>The data of a clip; it makes the clip's behaviour each time a graph is built.</summary>
public abstract class SequenceClipAsset
{
    /// <summary>Makes the behaviour that plays this clip in <paramref name="graph"/>.</summary>
    protected internal abstract ClipBehaviour CreatePlayable(SequenceGraph graph, SequencePlayer owner);
}

/// <summary>What a clip or a mixer sees of the frame being evaluated.</summary>
public readonly struct SequenceFrame
{
    public SequenceFrame(SequencePlayer player, double time, float deltaTime, float weight, double localTime)
    {
        Player = player;
        Time = time;
        DeltaTime = deltaTime;
        Weight = weight;
        LocalTime = localTime;
    }

    public SequencePlayer Player { get; }
    /// <summary>The playhead, in sequence seconds.</summary>
    public double Time { get; }
    /// <summary>Seconds the playhead advanced this frame (0 on the first frame and after a jump).</summary>
    public float DeltaTime { get; }
    /// <summary>The clip's mixer weight (for a mixer's own frame, 1).</summary>
    public float Weight { get; }
    /// <summary>Seconds into the clip (for a mixer's own frame, the sequence time).</summary>
    public double LocalTime { get; }
}

/// <summary>
/// A clip's state while one graph plays. The graph calls <see cref="OnClipStart"/> when the clip's weight rises
/// above 0, <see cref="OnClipEnd"/> when it falls back to 0 or the graph stops; the track's mixer decides when
/// <see cref="ProcessFrame"/> runs (the default mixer: every frame the clip is under the playhead).
/// </summary>
public abstract class ClipBehaviour
{
    /// <summary>The clip this behaviour plays.</summary>
    public SequenceClip Clip { get; internal set; } = null!;

    public virtual void OnClipStart(in SequenceFrame frame, object? binding) { }
    public virtual void OnClipEnd(in SequenceFrame frame, object? binding) { }
    public virtual void ProcessFrame(in SequenceFrame frame, object? binding) { }
}

/// <summary>A behaviour with no per-frame work of its own (clips whose mixer does the work).</summary>
public sealed class EmptyClipBehaviour : ClipBehaviour;

/// <summary>
/// A track's mixer in one graph: it reads its inputs (one per clip, with weights) every evaluated frame. The
/// default hands each input with weight its frame; custom mixers override <see cref="ProcessFrame"/>.
/// </summary>
public class TrackMixer
{
    private ClipBehaviour[] _inputs = [];
    private float[] _weights = [];

    public SequenceGraph Graph { get; private set; } = null!;
    public SequenceTrack Track { get; private set; } = null!;
    public int InputCount => _inputs.Length;

    public ClipBehaviour GetInput(int index) => _inputs[index];

    /// <summary>Input <paramref name="index"/> as <typeparamref name="T"/>; an invalid-cast error when it is another kind.</summary>
    public T GetInput<T>(int index) where T : ClipBehaviour => (T)_inputs[index];

    /// <summary>The input's weight this frame: above 0 while the playhead is on its clip.</summary>
    public float GetInputWeight(int index) => _weights[index];

    internal void Attach(SequenceGraph graph, SequenceTrack track, ClipBehaviour[] inputs, float[] weights)
    {
        Graph = graph;
        Track = track;
        _inputs = inputs;
        _weights = weights;
    }

    /// <summary>Once, when the graph is built and every input exists.</summary>
    protected internal virtual void OnGraphStart(object? binding) { }

    /// <summary>Once, when the graph is torn down (after the clips' ends).</summary>
    protected internal virtual void OnGraphStop(object? binding) { }

    /// <summary>Every evaluated frame, after the clips' start and end calls of the frame.</summary>
    public virtual void ProcessFrame(in SequenceFrame frame, object? binding)
    {
        for (int i = 0; i < _inputs.Length; i++)
        {
            float w = _weights[i];
            if (!(w > 0f)) continue;
            var clip = _inputs[i].Clip;
            _inputs[i].ProcessFrame(new SequenceFrame(frame.Player, frame.Time, frame.DeltaTime, w, frame.Time - clip.Start), binding);
        }
    }
}
