using Engine.Audio;

namespace Engine.Tests.Audio;

/// <summary>A backend that writes down every call, so tests see what a device would be told.</summary>
public sealed class RecordingBackend : IAudioBackend
{
    public List<string> Calls { get; } = new();
    /// <summary>The volume each voice was last given (at its start or by a change).</summary>
    public Dictionary<AudioVoice, float> Volumes { get; } = new();
    public int Updates { get; private set; }
    public bool Disposed { get; private set; }
    public Action<string>? Throw { get; set; }

    public void Start(AudioVoice voice)
    {
        Record($"start {voice.Clip.Name} at {voice.Position:0.00} vol {voice.Volume:0.###}{(voice.Loop ? " loop" : "")}");
        Volumes[voice] = voice.Volume;
    }

    public void Stop(AudioVoice voice)
    {
        Record($"stop {voice.Clip.Name}");
        Volumes.Remove(voice);
    }

    public void SetPaused(AudioVoice voice, bool paused) => Record($"{(paused ? "pause" : "resume")} {voice.Clip.Name}");

    public void SetVolume(AudioVoice voice, float volume)
    {
        Record($"volume {voice.Clip.Name} {volume:0.###}");
        Volumes[voice] = volume;
    }

    public void SetPitch(AudioVoice voice, float pitch) => Record($"pitch {voice.Clip.Name} {pitch:0.##}");
    public void SetLoop(AudioVoice voice, bool loop) => Record($"loop {voice.Clip.Name} {loop}");
    public void Seek(AudioVoice voice, float seconds) => Record($"seek {voice.Clip.Name} {seconds:0.00}");
    public void Update() => Updates++;
    public void Dispose() => Disposed = true;

    private void Record(string call)
    {
        Throw?.Invoke(call);
        Calls.Add(call);
    }
}

public static class AudioTestKit
{
    /// <summary>A silent mono clip of the given length at 100 samples per second.</summary>
    public static AudioClip Clip(string name, float seconds) => new(name, 1, 100, new float[(int)MathF.Round(seconds * 100)]);

    public static AudioSource Source(string name = "Speaker", AudioClip? clip = null)
    {
        var obj = new SceneObject(name);
        return obj.Add(new AudioSource { Clip = clip });
    }
}
