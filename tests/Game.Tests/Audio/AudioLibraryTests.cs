/*
 * Covers how a library repairs its clip keys, how it is tied to a main source, and how the
 * manager's volumes and mute reach the mixers. The key tests build small libraries through the
 * Library helper and compare the table after construction. The manager tests use the full rig and
 * read the result either as decibels on a mixer or, through Heard, as the final volume of a voice.
 */
using Corvel.Audio;
using Engine;
using Engine.Audio;
using static Larkmoor.Tests.Audio.AudioRig;

namespace Larkmoor.Tests.Audio;

public class AudioLibraryTests
{
    /// <summary>
    /// Clips are named by their place in the table, so a name still tells which row a key leads to
    /// after renumbering.
    /// </summary>
    private static AudioLibrary Library(params int[] keys) =>
        new("Lib", keys.Select((k, i) => new AudioLibrary.AudioClipInfo(k, Clip("clip" + i, 0.1f))).ToArray());

    private static int[] Keys(AudioLibrary lib) => lib.Clips.Select(c => c.Key).ToArray();

    /// <summary>
    /// Usable keys run from 1 to 255, and the first row to hold one keeps it. The other rows take
    /// the lowest free key in table order: in 0, 5, 5, 300 the first 5 stays, and the rest become
    /// 1, 2 and 3. Keys of later rows are reserved first, so -4, 256, 1 gives 2, 3, 1.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 5, 5, 300 }, new[] { 1, 5, 2, 3 })]
    [InlineData(new[] { 0, 1, 2, 255 }, new[] { 3, 1, 2, 255 })]   // usable keys later in the table never move
    [InlineData(new[] { 7, 7, 7 }, new[] { 7, 1, 2 })]
    [InlineData(new[] { -4, 256, 1 }, new[] { 2, 3, 1 })]
    [InlineData(new[] { 4, 2 }, new[] { 4, 2 })]
    public void Unusable_or_repeated_keys_get_the_lowest_free_keys_and_usable_ones_stay(int[] keys, int[] expected)
    {
        using var t = new SandboxEngine();
        var lib = Library(keys);
        Assert.Equal(expected, Keys(lib));
        for (int i = 0; i < expected.Length; i++) Assert.Equal("clip" + i, lib[expected[i]]!.Name);
        Assert.Equal(expected, Keys(Library(keys))); // the same keys on every load
        Assert.Empty(t.Log.Errors);
    }

    [Fact]
    public void When_the_keys_run_out_the_extra_clips_are_reported_and_every_valid_clip_keeps_its_key()
    {
        using var t = new SandboxEngine();
        // Every key from 1 to 255 is taken, so neither the 0 nor the repeated 42 can be given a
        // new one.
        var keys = Enumerable.Range(1, 255).Concat([0, 42]).ToArray();
        var lib = Library(keys);
        for (int k = 1; k <= 255; k++) Assert.Equal("clip" + (k - 1), lib[k]!.Name);
        Assert.Equal(2, t.Log.Errors.Count(m => m.Contains("no free key left")));

        t.Log.Clear();
        var crowd = Library(Enumerable.Repeat(0, 300).ToArray());
        Assert.Equal(Enumerable.Range(1, 254), Keys(crowd).Take(254));
        // 300 rows less the 254 numbered above. Key 255 is kept when a row already has it, but is
        // not handed out here.
        Assert.Equal(46, t.Log.Errors.Count(m => m.Contains("no free key left")));
    }

    [Fact]
    public void A_library_needs_a_live_main_source_and_the_manager_stops_at_the_first_missing_one()
    {
        using var t = new SandboxEngine();
        var a = Library(1);
        var b = Library(1);
        var c = Library(1);
        var live = new SceneObject("A").Add(new AudioSource());
        var dead = new SceneObject("B").Add(new AudioSource());
        // The reference to the source is still not null in C#, but its object is destroyed, and
        // Init must treat that as missing.
        EngineObject.DestroyImmediate(dead.SceneObject);
        // The dead source sits in the middle, and c shares the live one, so c stays uninited only
        // because Init stopped at b.
        var manager = new SceneObject("Manager").Add(new AudioManager { Libs = [new(a, live), new(b, dead), new(c, live)] });
        var e = Assert.Throws<ArgumentNullException>(manager.Init);
        Assert.Equal("source", e.ParamName);
        Assert.True(a.IsInited);
        Assert.False(b.IsInited);
        Assert.False(c.IsInited);
        // The instance is set even though Init threw, and the library before the failure stays
        // tied to it.
        Assert.Same(manager, AudioManager.Instance);
        Assert.Same(manager, a.Manager);
    }

    [Fact]
    public void Stop_silences_the_pool_and_the_main_source()
    {
        using var t = new SandboxEngine();
        var rig = new AudioRig();
        new AudioItem(rig.Sfx, Long).PlaySimple(null);
        new AudioItem(rig.Sfx, Long).PlayLooped(null);
        new AudioItem(rig.Sfx, Long).PlayOneShot(null);
        // Two voices on pooled sources and a one-shot on the main source, so Stop has to reach
        // both kinds.
        Assert.Equal(3, AudioSystem.Current.VoiceCount);
        rig.Sfx.Stop();
        Assert.Equal(0, AudioSystem.Current.VoiceCount);
    }
}

public class AudioManagerTests
{
    /// <summary>
    /// Decibels are 20 * log10(volume): 0.5 gives about -6.02. The floor of 0.0001 gives -80 and
    /// keeps zero and negative input away from a logarithm that has no finite result.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 0f)]
    [InlineData(0.6f, 0.6f, -4.437f)]
    [InlineData(0.5f, 0.5f, -6.0206f)]
    [InlineData(0f, 0.0001f, -80f)]
    [InlineData(-3f, 0.0001f, -80f)]
    public void Volumes_are_stored_with_a_floor_and_reach_the_mixers_in_decibels(float set, float stored, float db)
    {
        using var t = new SandboxEngine();
        var rig = new AudioRig();
        rig.Manager.SetMusicVolume(set);
        rig.Manager.SetSfxVolume(set);
        Assert.Equal(stored, rig.Manager.MusicVolume);
        Assert.Equal(stored, rig.Manager.SfxVolume);
        Assert.Equal(db, Db(rig.MusicMixer), 3);
        Assert.Equal(db, Db(rig.SfxMixer), 3);
    }

    [Fact]
    public void The_defaults_are_music_at_0_6_and_sound_at_full_volume()
    {
        using var t = new SandboxEngine();
        var rig = new AudioRig();
        Assert.Equal(0.6f, rig.Manager.MusicVolume);
        Assert.Equal(1f, rig.Manager.SfxVolume);
        Assert.False(rig.Manager.IsMuted);
    }

    [Fact]
    public void Muting_silences_both_mixers_holds_later_changes_back_and_lifting_it_applies_them()
    {
        using var t = new SandboxEngine();
        var rig = new AudioRig();
        rig.Manager.SetMusicVolume(1f);
        rig.Manager.Mute = true;
        Assert.True(rig.Manager.IsMuted);
        Assert.Equal(-80f, Db(rig.MusicMixer));
        Assert.Equal(-80f, Db(rig.SfxMixer));
        // While muted, a new volume is stored but not sent to the mixer. Lifting the mute then
        // applies 0.5, not the 1 set before it.
        rig.Manager.SetMusicVolume(0.5f);
        rig.Manager.SetSfxVolume(1f);
        Assert.Equal(-80f, Db(rig.MusicMixer));
        Assert.Equal(0.5f, rig.Manager.MusicVolume);
        rig.Manager.Mute = false;
        Assert.Equal(-6.0206f, Db(rig.MusicMixer), 3);
        Assert.Equal(0f, Db(rig.SfxMixer), 3);
    }

    [Fact]
    public void The_mixer_volumes_reach_the_sounds_on_their_sources()
    {
        using var t = new SandboxEngine();
        var rig = new AudioRig();
        var song = new AudioItem(rig.Music, SongA, 0.8f);
        var bell = new AudioItem(rig.Sfx, Long, 0.5f);
        song.PlaySimple(null);
        bell.PlaySimple(null);
        rig.Manager.SetMusicVolume(0.5f);
        rig.Manager.SetSfxVolume(1f);
        t.Step();
        // Item volume times mixer volume: 0.8 * 0.5 = 0.4 for the song and 0.5 * 1 = 0.5 for the
        // bell.
        Assert.Equal(0.4f, Heard(song.Source!), 3);
        Assert.Equal(0.5f, Heard(bell.Source!), 3);
        rig.Manager.Mute = true;
        t.Step();
        // Exactly zero, although -80 dB as a plain factor would leave 0.00005. The sound itself
        // runs on while muted.
        Assert.Equal(0f, Heard(bell.Source!));
        Assert.True(bell.IsPlaying);
    }

    [Fact]
    public void Disabling_the_manager_stops_every_sound()
    {
        using var t = new SandboxEngine();
        var rig = new AudioRig();
        new AudioItem(rig.Music, SongA).PlaySimple(null);
        new AudioItem(rig.Sfx, Long).PlayLooped(null);
        Assert.Equal(2, AudioSystem.Current.VoiceCount);
        rig.Manager.Enabled = false;
        Assert.Equal(0, AudioSystem.Current.VoiceCount);
    }

    /// <summary>
    /// Single throws unless the source has exactly one voice, so use this only for a source with
    /// one sound on it.
    /// </summary>
    private static float Heard(AudioSource source) => AudioSystem.Current.Voices.Single(v => v.Source == source).Volume;
}
