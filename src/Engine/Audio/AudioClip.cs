namespace Engine.Audio;

/// <summary>
/// Decoded sound: interleaved float samples in -1..1. The desktop audio layer keeps its own upload of the clip in
/// <see cref="NativeHandle"/>.
/// </summary>
public sealed class AudioClip : EngineObject
{
    public AudioClip(string name, int channels, int sampleRate, float[] samples, string? sourcePath = null) : base(name)
    {
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), "A clip has one or two channels.");
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), "The sample rate must be positive.");
        ArgumentNullException.ThrowIfNull(samples);
        if (samples.Length % channels != 0) throw new ArgumentException("Interleaved samples must fill whole frames.", nameof(samples));
        Channels = channels;
        SampleRate = sampleRate;
        Samples = samples;
        SourcePath = sourcePath;
    }

    public int Channels { get; }
    public int SampleRate { get; }
    /// <summary>Interleaved samples (left, right, left, ... for stereo).</summary>
    public float[] Samples { get; }
    /// <summary>Samples per channel.</summary>
    public int FrameCount => Samples.Length / Channels;
    public float LengthSeconds => (float)FrameCount / SampleRate;
    /// <summary>Content-relative path the clip was loaded from, or null for a clip made in code.</summary>
    public string? SourcePath { get; }
    public object? NativeHandle { get; set; }
}
