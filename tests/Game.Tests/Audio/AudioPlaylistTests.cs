/*
 * Tests the playlist loop, which picks a random sound, waits until it is over and picks the next,
 * and the controls that act on the current sound. PlayPlaylist starts the first sound at once;
 * later ones need engine steps, because the loop checks once per frame. Most songs come from the
 * rig's music library and last 0.2 s, so a few steps cover several of them. Record turns such a
 * run into a list of keys.
 */
using Corvel.Audio;
using Engine;
using Engine.Audio;
using static Larkmoor.Tests.Audio.AudioRig;

namespace Larkmoor.Tests.Audio;

public class AudioPlaylistTests
{
    private static AudioPlaylist Playlist(AudioRig rig, params int[] songs) =>
        rig.Root.Add(new AudioPlaylist { AudioItems = songs.Select(k => new AudioItem(rig.Music, k, 0.5f)).ToList() });

    /// <summary>Steps until <paramref name="count"/> sounds have started, writing down each one's key.</summary>
    private static List<int> Record(SandboxEngine t, AudioPlaylist playlist, int count)
    {
        // A start is seen as a change from silent to playing, since a key alone could not show a
        // repeat of the same song. This relies on at least one silent frame between songs. The
        // frame limit ends the run if the loop stalls, and the list is then shorter than asked
        // for.
        var order = new List<int>();
        bool wasPlaying = false;
        for (int frame = 0; frame < count * 40 && order.Count < count; frame++)
        {
            bool playing = playlist.IsPlaying;
            if (playing && !wasPlaying) order.Add(playlist.CurrentPlayed.Clip);
            wasPlaying = playing;
            t.Step();
        }
        return order;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Every_sound_plays_once_per_round_and_a_round_never_starts_with_the_last_sound(int seed)
    {
        using var t = new SandboxEngine();
        // Fixes the random order for each seed; it must come before PlayPlaylist, which makes the
        // first pick.
        Rng.InitState(seed);
        var rig = new AudioRig();
        // SongB is listed twice but gets one turn per round, because items with the same library
        // and key are equal.
        var playlist = Playlist(rig, SongA, SongB, SongC, SongB);
        playlist.PlayPlaylist();
        var order = Record(t, playlist, 12);
        Assert.Equal(12, order.Count);
        // The first round plays all three; each later round starts from the sound that ended the one before
        // (it counts as played) and plays the other two.
        for (int start = 0; start + 3 <= order.Count; start += 2)
            Assert.Equal([SongA, SongB, SongC], order.Skip(start).Take(3).Order());
        for (int i = 1; i < order.Count; i++) Assert.NotEqual(order[i - 1], order[i]);
        Assert.Empty(t.Log.Problems);
    }

    [Fact]
    public void A_playlist_of_one_sound_repeats_it()
    {
        using var t = new SandboxEngine();
        var rig = new AudioRig();
        // With a single sound, the rule against playing the same one twice in a row has to give
        // way.
        var playlist = Playlist(rig, SongB);
        playlist.PlayPlaylist();
        Assert.Equal([SongB, SongB, SongB], Record(t, playlist, 3));
    }

    [Fact]
    public void Stopping_the_playlist_silences_it_at_once_and_ends_the_loop()
    {
        using var t = new SandboxEngine();
        var rig = new AudioRig();
        var playlist = Playlist(rig, SongA, SongB);
        playlist.PlayPlaylist();
        t.Step(3);
        var source = playlist.CurrentPlayed.Source!;
        playlist.StopPlaylist();
        Assert.False(source.IsPlaying);
        // Long enough for a loop that was still alive to start another song.
        t.Step(60);
        Assert.Equal(0, AudioSystem.Current.VoiceCount);
    }

    [Fact]
    public void A_new_sound_starts_at_once_while_the_old_one_fades_out_over_0_3_seconds()
    {
        using var t = new SandboxEngine();
        var rig = new AudioRig();
        // The playlist has no songs of its own; Play is given its items directly.
        var playlist = Playlist(rig);
        var longSong = new AudioItem(rig.Sfx, Long, 0.5f);
        var other = new AudioItem(rig.Sfx, Bell, 0.5f);
        playlist.Play(longSong, null, isLooped: false);
        t.Step();
        // Kept here because CurrentPlayed refers to the new sound after the next call.
        var old = playlist.CurrentPlayed.Source!;
        playlist.Play(other, null, isLooped: false);
        Assert.True(playlist.CurrentPlayed.IsPlaying);
        Assert.NotSame(old, playlist.CurrentPlayed.Source);
        t.StepSeconds(0.15f);
        Assert.True(old.IsPlaying);
        Assert.InRange(old.Volume, 0.01f, 0.45f);
        t.StepSeconds(0.2f);
        // 0.35 s in all, past the fade. The old clip runs for 5 s, so only the fade can have ended
        // it.
        Assert.False(old.IsPlaying);
        Assert.Equal([longSong, other], playlist.PlayedItems);
    }

    [Fact]
    public void An_empty_playlist_reports_once_per_frame_and_never_spins()
    {
        using var t = new SandboxEngine();
        var rig = new AudioRig();
        var playlist = Playlist(rig);
        playlist.PlayPlaylist();
        t.Step(4);
        // One report from PlayPlaylist itself and one for each of the four steps. The loop must
        // wait a frame even when it finds nothing to play, or it would never return.
        Assert.Equal(5, t.Log.Errors.Count(m => m == "[AudioPlaylist] - PlayRandom: playlist no one sound is set, "));
    }

    [Fact]
    public void A_sound_that_ends_while_the_app_is_in_the_background_is_followed_when_the_focus_returns()
    {
        using var t = new SandboxEngine();
        var rig = new AudioRig();
        var playlist = Playlist(rig, SongA, SongB);
        playlist.PlayPlaylist();
        t.Step();
        Application.NotifyFocus(false);
        // The 0.2 s song ends during this second, and no other may follow while the focus is away.
        t.StepSeconds(1f);
        Assert.False(playlist.IsPlaying);
        Application.NotifyFocus(true);
        t.Step(2);
        Assert.True(playlist.IsPlaying);
    }

    [Fact]
    public void The_loop_ends_with_its_component()
    {
        using var t = new SandboxEngine();
        var rig = new AudioRig();
        var holder = new SceneObject("Holder");
        var playlist = holder.Add(new AudioPlaylist { AudioItems = [new AudioItem(rig.Music, SongA)] });
        playlist.PlayPlaylist();
        t.Step();
        EngineObject.Destroy(holder);
        // Gives Destroy time to take effect and outlasts the song, so a loop that outlived its
        // component would have started another.
        t.StepSeconds(1f);
        Assert.Equal(0, AudioSystem.Current.VoiceCount);
        Assert.Empty(t.Log.Problems);
    }

    [Fact]
    public void Controls_act_on_the_current_sound_and_a_stopped_sound_lets_the_loop_move_on()
    {
        using var t = new SandboxEngine();
        var rig = new AudioRig();
        // The clips last 5 s and 1 s, so within these few frames a sound ends only when it is told
        // to.
        var playlist = rig.Root.Add(new AudioPlaylist { AudioItems = [new AudioItem(rig.Sfx, Long, 0.5f), new AudioItem(rig.Sfx, Bell, 0.5f)] });
        playlist.PlayPlaylist();
        playlist.SetVolume(0.25f);
        Assert.Equal(0.25f, playlist.GetVolume());
        playlist.Pause();
        Assert.False(playlist.IsPlaying);
        playlist.UnPause();
        Assert.True(playlist.IsPlaying);
        var first = playlist.CurrentPlayed;
        playlist.Stop();
        t.Step(2);
        Assert.True(playlist.IsPlaying);
        // With two sounds, the one just stopped counts as played, which leaves only the other to
        // pick.
        Assert.NotEqual(first, playlist.CurrentPlayed);
    }
}
