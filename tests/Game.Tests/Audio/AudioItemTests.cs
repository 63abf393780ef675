/*
 * Checks how an audio item starts, pauses, fades and stops its sound, and how its library lends
 * out pooled sources. One-shots are counted on the library's main source, while PlaySimple and
 * PlayLooped take a pooled source that the item keeps in Source. The playback tests build the
 * engine first and the rig second, then move time by hand with StepSeconds. Their waits are chosen
 * against the rig's clip lengths: click 0.1 s, bell 1 s, long 5 s.
 */
using System.Numerics;
using Corvel.Audio;
using Engine;
using static Larkmoor.Tests.Audio.AudioRig;

namespace Larkmoor.Tests.Audio;

public class AudioItemTests
{
    [Fact]
    public void Playing_without_a_ready_library_logs_why_and_plays_nothing()
    {
        using var t = new SandboxEngine();
        // Without Init the library has its clips but no main source to play through.
        var rig = new AudioRig(init: false);
        var caller = new SceneObject("Caller").Add(new AudioPlaylist());
        var unset = new AudioItem(null, 1);
        var notReady = new AudioItem(rig.Sfx, Click);
        unset.PlayOneShot(caller);
        unset.PlaySimple(caller);
        notReady.PlayOneShot(caller);
        notReady.PlayLooped(caller);
        // The whole list is compared, so both count and order matter: four calls give four
        // messages, and the "dont set" text comes once although two calls go to the item with no
        // library.
        Assert.Equal(
            ["[AudioItem] - Library dont set.", "[AudioItem] - Library doesnt inited, Audio Manager is not inited",
             "[AudioItem] - Library doesnt inited, Audio Manager is not inited", "[AudioItem] - Library doesnt inited, Audio Manager is not inited"],
            t.Log.Errors);
        Assert.Equal(0, Engine.Audio.AudioSystem.Current.VoiceCount);
    }

    [Fact]
    public void One_shots_overlap_but_a_simple_play_does_not_restart_while_it_plays()
    {
        using var t = new SandboxEngine();
        var rig = new AudioRig();
        var click = new AudioItem(rig.Sfx, Bell, 0.5f);
        click.PlayOneShot(null);
        click.PlayOneShot(null);
        Assert.Equal(2, rig.SfxSource.OneShotCount);

        var bell = new AudioItem(rig.Sfx, Bell);
        bell.PlaySimple(null);
        var first = bell.Source;
        bell.PlaySimple(null);
        Assert.Same(first, bell.Source);
        // Two one-shots plus one simple play; the second PlaySimple added no voice.
        Assert.Equal(3, Playing("bell"));
        Assert.True(bell.IsPlaying);
        // Just longer than the 1 s bell, so the clip runs out by itself.
        t.StepSeconds(1.1f);
        Assert.False(bell.IsPlaying);
        bell.PlaySimple(null);
        Assert.Same(first, bell.Source); // the pooled source is free again
    }

    [Fact]
    public void A_looped_sound_fades_in_on_unscaled_time_and_keeps_going()
    {
        using var t = new SandboxEngine();
        t.Engine.Time.TimeScale = 0.00001f; // the pause window's time scale
        var rig = new AudioRig();
        var music = new AudioItem(rig.Sfx, Bell, 0.8f);
        music.PlayLooped(null);
        var source = music.Source!;
        Assert.True(source.Loop);
        Assert.Equal(0f, source.Volume);
        t.StepSeconds(0.15f);
        // A linear fade to 0.8 would stand at 0.4 here, outside this range.
        Assert.InRange(source.Volume, 0.001f, 0.2f); // an exponential ease-in is still low halfway
        t.StepSeconds(0.2f);
        Assert.Equal(0.8f, source.Volume, 3);
        // Far past the 1 s clip, so only looping can keep it playing.
        t.StepSeconds(2.5f);
        Assert.True(music.IsPlaying);
        music.PlayLooped(null);
        Assert.Equal(1, Playing("bell"));
    }

    [Fact]
    public void Pause_and_resume_act_on_the_kept_source_and_resume_needs_one()
    {
        using var t = new SandboxEngine();
        var rig = new AudioRig();
        var never = new AudioItem(rig.Sfx, Long);
        // An item that was never played has no source to resume, and UnPause must not start one.
        never.UnPause(null);
        Assert.Equal(0, Engine.Audio.AudioSystem.Current.VoiceCount);

        var item = new AudioItem(rig.Sfx, Long);
        item.PlaySimple(null);
        t.StepSeconds(1f);
        item.Pause(null);
        Assert.False(item.IsPlaying);
        t.StepSeconds(2f);
        item.UnPause(null);
        Assert.True(item.IsPlaying);
        // One second was played before the pause; the two seconds spent paused must not move the
        // position.
        Assert.Equal(1f, item.Source!.Time, 1);
    }

    [Fact]
    public void Stop_ends_the_sound_clears_the_clip_and_forgets_the_source()
    {
        using var t = new SandboxEngine();
        var rig = new AudioRig();
        var item = new AudioItem(rig.Sfx, Long);
        item.PlayLooped(null);
        // Taken before Stop, which sets the item's Source to null.
        var source = item.Source!;
        item.Stop(null);
        Assert.Null(item.Source);
        Assert.False(source.IsPlaying);
        Assert.Null(source.Clip);
        Assert.Equal(0, Engine.Audio.AudioSystem.Current.VoiceCount);
    }

    [Fact]
    public void A_fade_out_returns_at_once_lowers_the_volume_on_unscaled_time_then_stops_and_leaves_the_item_as_it_was()
    {
        using var t = new SandboxEngine();
        // At a time scale of zero, only a fade on unscaled time can make progress.
        t.Engine.Time.TimeScale = 0f;
        var rig = new AudioRig();
        var item = new AudioItem(rig.Sfx, Long, 0.6f);
        item.PlaySimple(null);
        var source = item.Source!;
        item.StopWithFadeOut(null);
        Assert.Same(source, item.Source);
        Assert.True(item.IsPlaying);
        t.StepSeconds(0.15f);
        Assert.InRange(source.Volume, 0.05f, 0.55f);
        Assert.True(source.IsPlaying);
        // Brings the total to 0.4 s, past the end of the fade. The clip lasts 5 s, so the silence
        // comes from the fade and not from the clip ending.
        t.StepSeconds(0.25f);
        Assert.False(source.IsPlaying);
        Assert.Null(source.Clip);
        // Unlike Stop, a finished fade-out leaves Source set on the item, so a caller must use
        // IsPlaying and not a null check to tell that the sound is over.
        Assert.Same(source, item.Source);
        Assert.False(item.IsPlaying);
    }

    [Fact]
    public void A_key_that_the_library_lacks_is_reported_and_nothing_is_kept()
    {
        using var t = new SandboxEngine();
        var rig = new AudioRig();
        // The rig's sound library holds keys 1 to 3 only.
        var item = new AudioItem(rig.Sfx, 9);
        item.PlayLooped(null);
        item.PlayOneShot(null);
        Assert.Null(item.Source);
        Assert.Equal(2, t.Log.Errors.Count(m => m == "[AudioLibrary] - GetClip: there is no key 9 in library Sfx"));
        Assert.Equal(0, Engine.Audio.AudioSystem.Current.VoiceCount);
    }

    [Fact]
    public void Pooled_sources_grow_only_while_all_are_busy_and_sit_under_the_main_source()
    {
        using var t = new SandboxEngine();
        var rig = new AudioRig();
        // Values other than the defaults, so the checks below can tell that a pooled source
        // matches its main source.
        rig.SfxSource.Transform.Position = new Vector3(3, 1, 0);
        rig.SfxSource.Pitch = 1.5f;
        var a = new AudioItem(rig.Sfx, Click);
        var b = new AudioItem(rig.Sfx, Click);
        a.PlaySimple(null);
        // The first click is still playing, so the pool has to supply a second source.
        b.PlaySimple(null);
        Assert.Equal(2, rig.Sfx.PoolSize);
        Assert.NotSame(a.Source, b.Source);
        var pooled = a.Source!;
        Assert.Equal("Source", pooled.SceneObject.Name);
        Assert.Same(rig.SfxSource.Transform, pooled.Transform.Parent);
        Assert.Same(rig.SfxMixer.MasterGroup, pooled.OutputMixerGroup);
        Assert.Equal(new Vector3(3, 1, 0), pooled.Transform.Position);
        Assert.Equal(1.5f, pooled.Pitch);

        // Outlasts both 0.1 s clicks; the bell then reuses a free source and the pool stays at
        // two.
        t.StepSeconds(0.2f);
        var c = new AudioItem(rig.Sfx, Bell);
        c.PlaySimple(null);
        Assert.Equal(2, rig.Sfx.PoolSize);
    }

    [Fact]
    public void A_paused_sound_keeps_its_pooled_source()
    {
        using var t = new SandboxEngine();
        var rig = new AudioRig();
        var paused = new AudioItem(rig.Sfx, Long);
        paused.PlaySimple(null);
        paused.Pause(null);
        var other = new AudioItem(rig.Sfx, Bell);
        other.PlaySimple(null);
        // A paused source reports that it isn't playing, yet the pool must not count it as free,
        // or the bell would replace the clip that is to be resumed.
        Assert.NotSame(paused.Source, other.Source);
        paused.UnPause(null);
        Assert.Equal("long", paused.Source!.Clip!.Name);
    }

    [Fact]
    public void A_fade_of_a_stopped_sound_never_reaches_the_next_sound_on_its_source()
    {
        using var t = new SandboxEngine();
        var rig = new AudioRig();
        var looped = new AudioItem(rig.Sfx, Long, 1f);
        looped.PlayLooped(null);
        var source = looped.Source;
        // Stops the loop while its fade-in towards 1 is under way. If that fade lived on, it would
        // push the next sound on this source above its own 0.2.
        looped.Stop(null);
        var quiet = new AudioItem(rig.Sfx, Long, 0.2f);
        quiet.PlaySimple(null);
        // Without the same source being reused, the volume check below would prove nothing.
        Assert.Same(source, quiet.Source);
        t.StepSeconds(0.5f);
        Assert.Equal(0.2f, source!.Volume);

        var fading = new AudioItem(rig.Sfx, Bell, 1f);
        fading.PlaySimple(null);
        fading.StopWithFadeOut(null);
        // One frame gets the fade-out going before Stop cuts it short. A fade that survived would
        // lower the next sound to silence and stop it.
        t.Step();
        fading.Stop(null); // the source is free now, mid-fade
        var next = new AudioItem(rig.Sfx, Long, 0.7f);
        next.PlaySimple(null);
        t.StepSeconds(0.5f);
        Assert.True(next.IsPlaying);
        Assert.Equal(0.7f, next.Source!.Volume);
    }

    [Fact]
    public void Items_are_equal_by_library_and_key_only()
    {
        var lib = new AudioLibrary("A");
        var other = new AudioLibrary("B");
        // Volume is left out of equality and of the hash, so the same clip at two volumes counts
        // as one item.
        Assert.Equal(new AudioItem(lib, 3, 0.2f), new AudioItem(lib, 3, 0.9f));
        Assert.Equal(new AudioItem(lib, 3, 0.2f).GetHashCode(), new AudioItem(lib, 3, 0.9f).GetHashCode());
        Assert.NotEqual(new AudioItem(lib, 3), new AudioItem(other, 3));
        Assert.NotEqual(new AudioItem(lib, 3), new AudioItem(lib, 4));
        // With no library, the hash is the key itself.
        Assert.Equal(7, new AudioItem(null, 7).GetHashCode());
        // Key 0 means that no clip is chosen, even when a library is set.
        Assert.False(new AudioItem(lib, 0).HasValue);
        Assert.True(new AudioItem(lib, 1).HasValue);
    }

    [Fact]
    public void An_empty_item_starts_at_full_volume_once_its_data_is_loaded()
    {
        // A default value runs no constructor, so the full volume can only come from
        // OnAfterDeserialize. An item that already has its data must keep its 0.3.
        var empty = default(AudioItem);
        empty.OnAfterDeserialize();
        Assert.Equal(1f, empty.Volume);
        var set = new AudioItem(new AudioLibrary(), 2, 0.3f);
        set.OnAfterDeserialize();
        Assert.Equal(0.3f, set.Volume);
    }
}
