namespace Engine.Audio;

/// <summary>
/// Plays a clip (once or looped) and one-shots over it. Sounds are not placed in space. The heard volume is
/// <see cref="Volume"/> (times the one-shot's scale) times the gain of <see cref="OutputMixerGroup"/>, and 0 while
/// <see cref="Mute"/> is set (a muted source keeps playing). Disabling the source or deactivating its object
/// stops it. Time runs on the unscaled clock, so sounds go on while the game's time scale is 0.
/// </summary>
public sealed class AudioSource : Component
{
    private AudioClip? _clip;
    private float _volume = 1f;
    private float _pitch = 1f;
    private AudioVoice? _main;
    private List<AudioVoice>? _oneShots;
    private bool _paused;

    /// <summary>The source's own clip. Changing it stops what the clip was playing.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (_clip == value) return;
            StopMain();
            _clip = value;
        }
    }

    /// <summary>0..1; values outside are clamped.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Playback speed, 0..3 (1 is normal); it changes the length of a play, not just the tone.</summary>
    public float Pitch
    {
        get => _pitch;
        set => _pitch = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 3f);
    }

    public bool Loop { get; set; }

    /// <summary>Plays the clip whenever the source becomes enabled and active.</summary>
    public bool PlayOnAwake { get; set; }

    public bool Mute { get; set; }

    /// <summary>The mixer group whose gain applies; none plays at the source's own volume.</summary>
    public AudioMixerGroup? OutputMixerGroup { get; set; }

    /// <summary>True while the clip plays (not paused, not ended). One-shots do not count.</summary>
    public bool IsPlaying => _main != null && !_paused;

    /// <summary>True after <see cref="Pause"/> until <see cref="UnPause"/>, <see cref="Play"/> or <see cref="Stop"/>.</summary>
    public bool IsPaused => _paused;

    /// <summary>One-shots still sounding.</summary>
    public int OneShotCount => _oneShots?.Count ?? 0;

    /// <summary>Seconds into the clip; 0 when it is not playing. Setting it seeks a playing clip.</summary>
    public float Time
    {
        get => _main?.Position ?? 0f;
        set
        {
            if (_main != null && !float.IsNaN(value)) AudioSystem.Current.Seek(_main, value);
        }
    }

    /// <summary>Plays the clip from the start (again, if it was playing). Nothing happens without a clip or while inactive.</summary>
    public void Play()
    {
        if (_clip == null || !CanPlay(nameof(Play))) return;
        StopMain();
        _paused = false;
        ResumeOneShots();
        _main = AudioSystem.Current.Start(this, _clip, oneShot: false, 1f);
    }

    /// <summary>Plays a clip once over whatever the source plays, at <see cref="Volume"/> times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null || !CanPlay(nameof(PlayOneShot))) return;
        var voice = AudioSystem.Current.Start(this, clip, oneShot: true, float.IsNaN(volumeScale) ? 0f : Math.Max(volumeScale, 0f));
        if (_paused) AudioSystem.Current.SetPaused(voice, true);
        (_oneShots ??= new List<AudioVoice>(2)).Add(voice);
    }

    /// <summary>Holds the clip and the one-shots where they are.</summary>
    public void Pause()
    {
        if (_paused || (_main == null && OneShotCount == 0)) return;
        _paused = true;
        var system = AudioSystem.Current;
        if (_main != null) system.SetPaused(_main, true);
        if (_oneShots != null) foreach (var v in _oneShots) system.SetPaused(v, true);
    }

    /// <summary>Goes on from where <see cref="Pause"/> held.</summary>
    public void UnPause()
    {
        if (!_paused) return;
        _paused = false;
        if (_main != null) AudioSystem.Current.SetPaused(_main, false);
        ResumeOneShots();
    }

    /// <summary>Stops the clip and every one-shot.</summary>
    public void Stop()
    {
        _paused = false;
        StopMain();
        if (_oneShots == null || _oneShots.Count == 0) return;
        var system = AudioSystem.Current;
        for (int i = _oneShots.Count - 1; i >= 0; i--) system.Stop(_oneShots[i]);
        _oneShots.Clear();
    }

    protected override void OnEnable()
    {
        if (PlayOnAwake && _clip != null) Play();
    }

    protected override void OnDisable() => Stop();

    internal float EffectiveVolume(float scale)
    {
        if (Mute) return 0f;
        float gain = OutputMixerGroup is { } g ? g.Gain : 1f;
        return _volume * scale * gain;
    }

    internal void OnVoiceEnded(AudioVoice voice)
    {
        if (voice == _main)
        {
            _main = null;
            _paused = false;
        }
        else _oneShots?.Remove(voice);
        AudioSystem.Current.Stop(voice);
    }

    private void StopMain()
    {
        if (_main == null) return;
        var v = _main;
        _main = null;
        AudioSystem.Current.Stop(v);
    }

    private void ResumeOneShots()
    {
        if (_oneShots == null) return;
        var system = AudioSystem.Current;
        foreach (var v in _oneShots) system.SetPaused(v, false);
    }

    private bool CanPlay(string what)
    {
        if (IsActiveAndEnabled) return true;
        Log.Warning($"AudioSource.{what}: the source is disabled or its object is inactive; nothing plays.", this);
        return false;
    }
}
