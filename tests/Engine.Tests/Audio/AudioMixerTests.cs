/*
 * Checks AudioMixer's decibel parameters and how their gain reaches the device. The first tests
 * use a mixer alone; the later ones route an AudioSource through a mixer group and read from a
 * RecordingBackend the volume its voice was last given. That volume is the product of source
 * volume, one-shot scale and group gain, worked out anew in the audio step.
 */
using Engine.Audio;
using static Engine.Tests.Audio.AudioTestKit;

namespace Engine.Tests.Audio;

public class AudioMixerTests
{
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-6.0206f, 0.5f)]
    [InlineData(-20f, 0.1f)]
    [InlineData(6.0206f, 2f)]
    [InlineData(-80f, 0f)]
    [InlineData(-200f, 0f)]
    public void The_volume_parameter_in_decibels_sets_the_mixer_gain(float db, float gain)
    {
        // Gain is 10^(dB/20), so -20 gives 0.1. At -80 the formula would give 0.0001, but the
        // floor counts as silence and the gain is 0.
        var mixer = new AudioMixer("Music");
        Assert.True(mixer.SetFloat(AudioMixer.VolumeParameter, db));
        Assert.Equal(gain, mixer.Gain, 4);
        Assert.Equal(gain, mixer.MasterGroup.Gain, 4);
        Assert.True(mixer.GetFloat("Volume", out var stored));
        // A value below the floor is stored as the floor, so -200 does not read back as -200,
        // while 6.0206 is kept and amplifies.
        Assert.Equal(Math.Max(db, AudioMixer.MinVolumeDb), stored, 4);
    }

    [Fact]
    public void Only_exposed_parameters_can_be_set_or_read()
    {
        var mixer = new AudioMixer("Sfx", "Reverb");
        Assert.True(mixer.SetFloat("Reverb", 3f));
        Assert.True(mixer.GetFloat("Reverb", out var reverb));
        Assert.Equal(3f, reverb);
        Assert.False(mixer.SetFloat("Pitch", 1f));
        Assert.False(mixer.GetFloat("Pitch", out _));
        // NaN is refused even though Volume is exposed, and the gain keeps its old value of 1.
        Assert.False(mixer.SetFloat("Volume", float.NaN));
        Assert.Equal(1f, mixer.Gain);
    }

    /// <summary>
    /// The conversion is 20*log10(linear): 0.6 gives -4.437. Zero would give minus infinity, which
    /// the floor turns into -80.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0.5f, -6.0206f)]
    [InlineData(0.6f, -4.437f)]
    [InlineData(0.0001f, -80f)]
    [InlineData(0f, -80f)]
    public void Linear_volumes_convert_to_decibels_with_a_floor(float linear, float db) =>
        Assert.Equal(db, AudioMixer.LinearToDecibels(linear), 3);

    [Fact]
    public void The_device_hears_source_volume_times_the_group_gain_and_follows_later_changes()
    {
        using var t = new TestEngine();
        var backend = new RecordingBackend();
        AudioSystem.Current.Backend = backend;
        var music = new AudioMixer("Music");
        var source = Source(clip: Clip("theme", 10f));
        source.OutputMixerGroup = music.MasterGroup;
        source.Volume = 0.8f;
        source.Play();
        music.SetFloat("Volume", -6.0206f);
        t.Step();
        // -6.0206 dB is a gain of 0.5, so 0.8 * 0.5 = 0.4.
        Assert.Equal(0.4f, Volume(backend, source), 3);

        music.SetFloat("Volume", 0f);
        t.Step();
        Assert.Equal(0.8f, Volume(backend, source), 3);

        source.Mute = true;
        t.Step();
        Assert.Equal(0f, Volume(backend, source));
        // Mute only zeroes what the device hears; the voice keeps running.
        Assert.True(source.IsPlaying);

        source.Mute = false;
        music.SetFloat("Volume", -80f);
        t.Step();
        Assert.Equal(0f, Volume(backend, source));
    }

    [Fact]
    public void A_one_shot_is_heard_at_its_scale_of_the_source_volume()
    {
        using var t = new TestEngine();
        var backend = new RecordingBackend();
        AudioSystem.Current.Backend = backend;
        var group = new AudioMixer("Sfx").CreateGroup("Ui");
        var source = Source();
        source.OutputMixerGroup = group;
        source.Volume = 0.5f;
        source.PlayOneShot(Clip("click", 1f), 0.5f);
        t.Step();
        // Source volume 0.5 times scale 0.5 is 0.25; the new group leaves it unchanged.
        Assert.Equal("start click at 0.00 vol 0.25", Assert.Single(backend.Calls));
    }

    /// <summary>
    /// Returns the volume last sent for the source's clip voice, skipping one-shots because they
    /// share the source. It throws when there is no voice, so a missing voice can't pass for a
    /// volume of 0.
    /// </summary>
    private static float Volume(RecordingBackend backend, AudioSource source)
    {
        foreach (var (voice, volume) in backend.Volumes)
            if (voice.Source == source && !voice.IsOneShot) return volume;
        throw new InvalidOperationException("the source has no voice on the backend");
    }
}
