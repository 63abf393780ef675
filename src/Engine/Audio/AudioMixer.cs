namespace Engine.Audio;

/// <summary>
/// A mix bus with named float parameters that code may set ("exposed" parameters). Every mixer exposes
/// <see cref="VolumeParameter"/>, its volume in decibels (0 dB is unchanged, -80 dB and below is silence), which
/// scales every source routed to one of its groups.
/// </summary>
public sealed class AudioMixer : EngineObject
{
    public const string VolumeParameter = "Volume";
    public const float MinVolumeDb = -80f;
    public const float MaxVolumeDb = 20f;

    private readonly Dictionary<string, float> _parameters = new(StringComparer.Ordinal);
    private readonly List<AudioMixerGroup> _groups = new();

    /// <summary>A mixer with a "Master" group and the volume parameter, plus any further exposed parameters (all 0).</summary>
    public AudioMixer(string? name = null, params string[] exposedParameters) : base(name ?? "Mixer")
    {
        ArgumentNullException.ThrowIfNull(exposedParameters);
        _parameters[VolumeParameter] = 0f;
        foreach (var p in exposedParameters)
        {
            ArgumentException.ThrowIfNullOrEmpty(p, nameof(exposedParameters));
            _parameters[p] = 0f;
        }
        MasterGroup = new AudioMixerGroup(this, "Master");
        _groups.Add(MasterGroup);
    }

    public AudioMixerGroup MasterGroup { get; }

    public IReadOnlyList<AudioMixerGroup> Groups => _groups;

    /// <summary>The linear factor of the volume parameter: 10^(dB/20), and 0 at <see cref="MinVolumeDb"/> or below.</summary>
    public float Gain { get; private set; } = 1f;

    /// <summary>Adds a group that routes into this mixer.</summary>
    public AudioMixerGroup CreateGroup(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var g = new AudioMixerGroup(this, name);
        _groups.Add(g);
        return g;
    }

    /// <summary>The first group with this name, or null.</summary>
    public AudioMixerGroup? FindGroup(string name)
    {
        foreach (var g in _groups) if (g.Name == name) return g;
        return null;
    }

    /// <summary>
    /// Sets an exposed parameter; false (and nothing changes) for a name that is not exposed or a value that is
    /// not a number. The volume is kept within <see cref="MinVolumeDb"/>..<see cref="MaxVolumeDb"/>.
    /// </summary>
    public bool SetFloat(string name, float value)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!_parameters.ContainsKey(name) || float.IsNaN(value)) return false;
        if (name == VolumeParameter)
        {
            value = Math.Clamp(value, MinVolumeDb, MaxVolumeDb);
            Gain = DecibelsToLinear(value);
        }
        _parameters[name] = value;
        return true;
    }

    /// <summary>Reads an exposed parameter; false for a name that is not exposed.</summary>
    public bool GetFloat(string name, out float value)
    {
        ArgumentNullException.ThrowIfNull(name);
        return _parameters.TryGetValue(name, out value);
    }

    /// <summary>10^(dB/20); 0 at <see cref="MinVolumeDb"/> or below.</summary>
    public static float DecibelsToLinear(float db) => db <= MinVolumeDb ? 0f : MathF.Pow(10f, db / 20f);

    /// <summary>20·log10(v), and <see cref="MinVolumeDb"/> for v at or below 0.0001.</summary>
    public static float LinearToDecibels(float linear) => linear <= 0.0001f ? MinVolumeDb : 20f * MathF.Log10(linear);
}

/// <summary>A group of a mixer that audio sources route their output to.</summary>
public sealed class AudioMixerGroup : EngineObject
{
    internal AudioMixerGroup(AudioMixer mixer, string name) : base(name) => Mixer = mixer;

    public AudioMixer Mixer { get; }

    /// <summary>The factor this group applies to its sources (its mixer's volume).</summary>
    public float Gain => Mixer.IsAlive ? Mixer.Gain : 1f;
}
