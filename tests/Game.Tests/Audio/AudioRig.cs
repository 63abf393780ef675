using Corvel.Audio;
using Engine;
using Engine.Audio;

namespace Larkmoor.Tests.Audio;

/// <summary>
/// An audio manager as a scene would set it up: a sound and a music library, each with its main source routed
/// to its mixer. Clips are silent, 100 samples per second, so their lengths are exact.
/// </summary>
public sealed class AudioRig
{
    public const int Click = 1, Bell = 2, Long = 3;
    public const int SongA = 1, SongB = 2, SongC = 3;

    public AudioRig(bool init = true)
    {
        SfxMixer = new AudioMixer("Sfx");
        MusicMixer = new AudioMixer("Music");
        Sfx = new AudioLibrary("Sfx",
            new AudioLibrary.AudioClipInfo(Click, Clip("click", 0.1f)),
            new AudioLibrary.AudioClipInfo(Bell, Clip("bell", 1f)),
            new AudioLibrary.AudioClipInfo(Long, Clip("long", 5f)));
        Music = new AudioLibrary("Music",
            new AudioLibrary.AudioClipInfo(SongA, Clip("a", 0.2f)),
            new AudioLibrary.AudioClipInfo(SongB, Clip("b", 0.2f)),
            new AudioLibrary.AudioClipInfo(SongC, Clip("c", 0.2f)));
        Root = new SceneObject("Audio");
        SfxSource = Source("SfxSource", SfxMixer);
        MusicSource = Source("MusicSource", MusicMixer);
        Manager = Root.Add(new AudioManager
        {
            Sound = SfxMixer,
            Music = MusicMixer,
            Libs = [new(Sfx, SfxSource), new(Music, MusicSource)],
        });
        if (init) Manager.Init();
    }

    public SceneObject Root { get; }
    public AudioMixer SfxMixer { get; }
    public AudioMixer MusicMixer { get; }
    public AudioLibrary Sfx { get; }
    public AudioLibrary Music { get; }
    public AudioSource SfxSource { get; }
    public AudioSource MusicSource { get; }
    public AudioManager Manager { get; }

    public static AudioClip Clip(string name, float seconds) => new(name, 1, 100, new float[(int)MathF.Round(seconds * 100)]);

    public static float Db(AudioMixer mixer) => mixer.GetFloat("Volume", out var db) ? db : float.NaN;

    /// <summary>Voices now playing a clip of this name.</summary>
    public static int Playing(string clip) => AudioSystem.Current.Voices.Count(v => v.Clip.Name == clip && !v.IsPaused);

    private AudioSource Source(string name, AudioMixer mixer)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(Root.Transform, false);
        return obj.Add(new AudioSource { OutputMixerGroup = mixer.MasterGroup });
    }
}
