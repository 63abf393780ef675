namespace Engine.Sequencing;

/// <summary>
/// One sequence as one player plays it: a mixer per track and a behaviour per clip, made when the player starts
/// and dropped when it stops. Evaluating weighs every clip at the playhead, calls the clips' start and end, then
/// each track's mixer, in track order.
/// </summary>
public sealed class SequenceGraph
{
    private readonly TrackRun[] _runs;
    private bool _stopped;

    private sealed class TrackRun(SequenceTrack track, TrackMixer mixer, ClipBehaviour[] inputs, float[] weights)
    {
        public readonly SequenceTrack Track = track;
        public readonly TrackMixer Mixer = mixer;
        public readonly ClipBehaviour[] Inputs = inputs;
        public readonly float[] Weights = weights;
        public readonly float[] Previous = new float[inputs.Length];
    }

    internal SequenceGraph(SequencePlayer player, SequenceAsset asset)
    {
        Player = player;
        Asset = asset;
        var runs = new List<TrackRun>(asset.Tracks.Count);
        foreach (var track in asset.Tracks)
        {
            var clips = track.Clips;
            var inputs = new ClipBehaviour[clips.Count];
            var mixer = track.CreateTrackMixer(this, player, clips.Count)
                ?? throw new InvalidOperationException($"Track '{track.Name}' made no mixer.");
            for (int i = 0; i < clips.Count; i++)
            {
                var b = clips[i].Asset.CreatePlayable(this, player)
                    ?? throw new InvalidOperationException($"A clip of track '{track.Name}' made no behaviour.");
                b.Clip = clips[i];
                inputs[i] = b;
            }
            var weights = new float[clips.Count];
            mixer.Attach(this, track, inputs, weights);
            runs.Add(new TrackRun(track, mixer, inputs, weights));
        }
        _runs = runs.ToArray();
        foreach (var run in _runs) Guard(run.Track, () => run.Mixer.OnGraphStart(player.GetBinding(run.Track)));
    }

    /// <summary>The player that owns the graph (the resolver of its bindings).</summary>
    public SequencePlayer Player { get; }

    public SequenceAsset Asset { get; }

    /// <summary>The mixer made for a track of the asset, or null.</summary>
    public TrackMixer? MixerOf(SequenceTrack track)
    {
        foreach (var run in _runs)
            if (run.Track == track) return run.Mixer;
        return null;
    }

    internal void Evaluate(double time, float deltaTime)
    {
        if (_stopped) return;
        for (int r = 0; r < _runs.Length; r++)
        {
            var run = _runs[r];
            if (run.Track.Muted) continue;
            var binding = Player.GetBinding(run.Track);
            var clips = run.Track.Clips;
            for (int i = 0; i < run.Inputs.Length; i++)
            {
                run.Previous[i] = run.Weights[i];
                run.Weights[i] = clips[i].WeightAt(time);
            }
            // Ends before starts, so a clip that follows another on the same target takes over cleanly.
            for (int i = 0; i < run.Inputs.Length; i++)
                if (run.Previous[i] > 0f && !(run.Weights[i] > 0f))
                    ClipCall(run, i, time, deltaTime, binding, start: false);
            for (int i = 0; i < run.Inputs.Length; i++)
                if (!(run.Previous[i] > 0f) && run.Weights[i] > 0f)
                    ClipCall(run, i, time, deltaTime, binding, start: true);
            try { run.Mixer.ProcessFrame(new SequenceFrame(Player, time, deltaTime, 1f, time), binding); }
            catch (Exception e) { Log.Exception(e, Player); }
        }
    }

    /// <summary>Ends every clip still under the playhead and tells each mixer; the graph evaluates no more.</summary>
    internal void Stop(double time)
    {
        if (_stopped) return;
        _stopped = true;
        foreach (var run in _runs)
        {
            var binding = Player.GetBinding(run.Track);
            for (int i = 0; i < run.Inputs.Length; i++)
            {
                if (!(run.Weights[i] > 0f)) continue;
                run.Weights[i] = 0f;
                ClipCall(run, i, time, 0f, binding, start: false);
            }
            Guard(run.Track, () => run.Mixer.OnGraphStop(binding));
        }
    }

    private void ClipCall(TrackRun run, int i, double time, float dt, object? binding, bool start)
    {
        var b = run.Inputs[i];
        var frame = new SequenceFrame(Player, time, dt, run.Weights[i], time - b.Clip.Start);
        try
        {
            if (start) b.OnClipStart(frame, binding);
            else b.OnClipEnd(frame, binding);
        }
        catch (Exception e) { Log.Exception(e, Player); }
    }

    private void Guard(SequenceTrack track, Action action)
    {
        try { action(); }
        catch (Exception e) { Log.Exception(new InvalidOperationException($"Track '{track.Name}': {e.Message}", e), Player); }
    }
}
