namespace Engine.Audio;

/// <summary>
/// What plays sound on a device. The engine keeps the playback state itself (on the unscaled clock) and tells
/// the backend what changed; a backend only mirrors it. Calls come from the main thread. A backend that throws is
/// logged once and replaced by silence.
/// </summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>Starts a voice at its <see cref="AudioVoice.Position"/> with its volume, pitch and looping.</summary>
    void Start(AudioVoice voice);
    void Stop(AudioVoice voice);
    void SetPaused(AudioVoice voice, bool paused);
    /// <summary>The voice's final linear volume (source volume, scale, mixer gain and mute applied).</summary>
    void SetVolume(AudioVoice voice, float volume);
    void SetPitch(AudioVoice voice, float pitch);
    void SetLoop(AudioVoice voice, bool loop);
    void Seek(AudioVoice voice, float seconds);
    /// <summary>Once per frame, after the voices were brought up to date.</summary>
    void Update();
}

/// <summary>The backend without a device: every call does nothing.</summary>
public sealed class NullAudioBackend : IAudioBackend
{
    public static readonly NullAudioBackend Instance = new();

    private NullAudioBackend() { }

    public void Start(AudioVoice voice) { }
    public void Stop(AudioVoice voice) { }
    public void SetPaused(AudioVoice voice, bool paused) { }
    public void SetVolume(AudioVoice voice, float volume) { }
    public void SetPitch(AudioVoice voice, float pitch) { }
    public void SetLoop(AudioVoice voice, bool loop) { }
    public void Seek(AudioVoice voice, float seconds) { }
    public void Update() { }
    public void Dispose() { }
}

/// <summary>One sound playing on a source: its clip or a one-shot. Read by backends; changed by the engine only.</summary>
public sealed class AudioVoice
{
    internal AudioVoice() { }

    public AudioSource Source { get; internal set; } = null!;
    public AudioClip Clip { get; internal set; } = null!;
    public bool IsOneShot { get; internal set; }
    /// <summary>The one-shot's volume scale (1 for the source's own clip).</summary>
    public float VolumeScale { get; internal set; } = 1f;
    public bool Loop { get; internal set; }
    public float Pitch { get; internal set; } = 1f;
    /// <summary>The final linear volume last given to the backend.</summary>
    public float Volume { get; internal set; }
    /// <summary>Seconds into the clip.</summary>
    public float Position { get; internal set; }
    public bool IsPaused { get; internal set; }
    /// <summary>Whether the backend has been told to start it (voices start in the frame's audio step).</summary>
    public bool IsStarted { get; internal set; }
    /// <summary>The backend's own record of the voice.</summary>
    public object? BackendData { get; set; }

    internal bool Active;

    internal void Reset()
    {
        Source = null!;
        Clip = null!;
        IsOneShot = false;
        VolumeScale = 1f;
        Loop = false;
        Pitch = 1f;
        Volume = 0f;
        Position = 0f;
        IsPaused = false;
        IsStarted = false;
        BackendData = null;
        Active = false;
    }
}

/// <summary>
/// The sounds of one engine: voices of the audio sources, advanced on the unscaled clock in the frame's last
/// step before rendering (so volumes set by Update and tweens in the same frame are what the device hears), and
/// mirrored to the <see cref="Backend"/>. Without a device the backend is <see cref="NullAudioBackend"/> and
/// everything still plays on the engine's clock, silently.
/// </summary>
public sealed class AudioSystem : IFrameSystem, IDisposable
{
    private readonly List<AudioVoice> _voices = new();
    private readonly Stack<AudioVoice> _free = new();
    private IAudioBackend _backend = NullAudioBackend.Instance;
    private bool _disposed;

    internal AudioSystem() { }

    public static AudioSystem Of(EngineRuntime engine) => engine.Audio;

    public static AudioSystem Current => Of(EngineRuntime.Current);

    /// <summary>
    /// The device side. Setting it disposes the previous one and starts the playing voices on the new one; null
    /// means no device.
    /// </summary>
    public IAudioBackend Backend
    {
        get => _backend;
        set
        {
            var next = value ?? NullAudioBackend.Instance;
            if (next == _backend) return;
            var old = _backend;
            _backend = NullAudioBackend.Instance;
            foreach (var v in _voices) v.IsStarted = false;
            try { old.Dispose(); }
            catch (Exception e) { Log.Exception(e); }
            _backend = next;
        }
    }

    /// <summary>Voices playing or paused now.</summary>
    public int VoiceCount => _voices.Count;

    public IReadOnlyList<AudioVoice> Voices => _voices;

    internal AudioVoice Start(AudioSource source, AudioClip clip, bool oneShot, float volumeScale)
    {
        var v = _free.Count > 0 ? _free.Pop() : new AudioVoice();
        v.Source = source;
        v.Clip = clip;
        v.IsOneShot = oneShot;
        v.VolumeScale = volumeScale;
        v.Loop = !oneShot && source.Loop;
        v.Pitch = source.Pitch;
        v.Position = 0f;
        v.Active = true;
        _voices.Add(v);
        return v;
    }

    internal void Stop(AudioVoice v)
    {
        if (!v.Active) return;
        int i = _voices.IndexOf(v);
        if (i >= 0) _voices.RemoveAt(i);
        if (v.IsStarted) Call(static (b, x) => b.Stop(x), v);
        v.Reset();
        _free.Push(v);
    }

    internal void SetPaused(AudioVoice v, bool paused)
    {
        if (!v.Active || v.IsPaused == paused) return;
        v.IsPaused = paused;
        if (v.IsStarted) Call(paused ? static (b, x) => b.SetPaused(x, true) : static (b, x) => b.SetPaused(x, false), v);
    }

    internal void Seek(AudioVoice v, float seconds)
    {
        if (!v.Active) return;
        v.Position = Math.Clamp(seconds, 0f, v.Clip.LengthSeconds);
        if (v.IsStarted) Call(static (b, x) => b.Seek(x, x.Position), v);
    }

    /// <summary>Advances the voices by the unscaled frame time, ends finished ones and pushes changes to the backend.</summary>
    public void Tick(EngineRuntime engine)
    {
        float dt = engine.Time.UnscaledDeltaTime;
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            if (i >= _voices.Count) continue;
            var v = _voices[i];
            var source = v.Source;
            if (v.IsStarted && !v.IsPaused && !Advance(v, dt))
            {
                source.OnVoiceEnded(v);
                continue;
            }
            bool loop = !v.IsOneShot && source.Loop;
            float pitch = source.Pitch;
            float volume = source.EffectiveVolume(v.VolumeScale);
            if (!v.IsStarted)
            {
                v.Loop = loop;
                v.Pitch = pitch;
                v.Volume = volume;
                v.IsStarted = true;
                Call(static (b, x) => b.Start(x), v);
                if (v.IsPaused) Call(static (b, x) => b.SetPaused(x, true), v);
                continue;
            }
            if (v.Loop != loop)
            {
                v.Loop = loop;
                Call(static (b, x) => b.SetLoop(x, x.Loop), v);
            }
            if (v.Pitch != pitch)
            {
                v.Pitch = pitch;
                Call(static (b, x) => b.SetPitch(x, x.Pitch), v);
            }
            if (v.Volume != volume)
            {
                v.Volume = volume;
                Call(static (b, x) => b.SetVolume(x, x.Volume), v);
            }
        }
        try { _backend.Update(); }
        catch (Exception e) { Fail(e); }
    }

    // False when the voice has played to its end.
    private static bool Advance(AudioVoice v, float dt)
    {
        float length = v.Clip.LengthSeconds;
        if (length <= 0f) return false;
        float pos = v.Position + dt * v.Pitch;
        if (pos >= length)
        {
            if (!v.Loop) return false;
            pos %= length;
        }
        v.Position = pos;
        return true;
    }

    private void Call(Action<IAudioBackend, AudioVoice> call, AudioVoice v)
    {
        try { call(_backend, v); }
        catch (Exception e) { Fail(e); }
    }

    private void Fail(Exception e)
    {
        Log.Exception(e);
        Log.Error("The audio backend failed; the game goes on without sound.");
        var broken = _backend;
        _backend = NullAudioBackend.Instance;
        foreach (var v in _voices) v.BackendData = null;
        try { broken.Dispose(); }
        catch (Exception) { /* already reported */ }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var v in _voices) v.Reset();
        _voices.Clear();
        var b = _backend;
        _backend = NullAudioBackend.Instance;
        try { b.Dispose(); }
        catch (Exception e) { Log.Exception(e); }
    }
}
