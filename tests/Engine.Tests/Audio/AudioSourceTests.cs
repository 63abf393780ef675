/*
 * Checks AudioSource playback as game code sees it: position, looping, pausing, one-shots, seeking
 * and the ways a sound ends. Play and Stop change the source's state at once, while the position
 * moves only when the engine steps. The frame that starts a voice leaves it at 0, hence the step
 * counts written as 1 + n, where n frames of 1/60 s give the position.
 */
using Engine.Audio;
using Engine.Tests.Storage;
using static Engine.Tests.Audio.AudioTestKit;

namespace Engine.Tests.Audio;

public class AudioSourceTests
{
    [Fact]
    public void A_clip_plays_to_its_end_on_the_unscaled_clock_even_at_time_scale_zero()
    {
        using var t = new TestEngine();
        // A time scale of 0 freezes scaled time, so progress below can only come from the unscaled
        // clock.
        t.Engine.Time.TimeScale = 0f;
        var source = Source(clip: Clip("bell", 0.5f));
        source.Play();
        Assert.True(source.IsPlaying);
        t.Step();
        Assert.Equal(0f, source.Time); // starts in the frame it was asked for
        t.Step(15);
        Assert.Equal(0.25f, source.Time, 3);
        // Now 28 frames have advanced the clip, 0.467 s of 0.5, so it still plays; four more make
        // 0.533 s and end it.
        t.Step(13);
        Assert.True(source.IsPlaying);
        t.Step(4);
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Time);
        Assert.Equal(0, AudioSystem.Current.VoiceCount);
    }

    [Fact]
    public void A_looped_clip_wraps_and_goes_on_until_stopped()
    {
        using var t = new TestEngine();
        var source = Source(clip: Clip("music", 0.5f));
        source.Loop = true;
        source.Play();
        t.Step(1 + 45);
        Assert.True(source.IsPlaying);
        // 45 frames are 0.75 s, which wraps to 0.25 in a 0.5 s clip.
        Assert.Equal(0.25f, source.Time, 3);
        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.Equal(0, AudioSystem.Current.VoiceCount);
    }

    [Fact]
    public void Pause_holds_the_position_and_UnPause_goes_on_from_it()
    {
        using var t = new TestEngine();
        var source = Source(clip: Clip("voice", 1f));
        source.Play();
        t.Step(1 + 30);
        source.Pause();
        Assert.False(source.IsPlaying);
        Assert.True(source.IsPaused);
        // Two seconds is longer than the clip, so a position that ran on during the pause would
        // have ended it.
        t.Step(120);
        Assert.Equal(0.5f, source.Time, 3);
        source.UnPause();
        Assert.True(source.IsPlaying);
        t.Step(15);
        Assert.Equal(0.75f, source.Time, 3);
    }

    [Fact]
    public void One_shots_overlap_each_other_and_the_clip_and_do_not_count_as_playing()
    {
        using var t = new TestEngine();
        var source = Source(clip: Clip("loop", 1f));
        var click = Clip("click", 0.1f);
        source.PlayOneShot(click);
        // The same clip gets a second voice of its own instead of restarting the first. IsPlaying
        // looks only at the voice begun by Play.
        source.PlayOneShot(click, 0.5f);
        Assert.Equal(2, source.OneShotCount);
        Assert.False(source.IsPlaying);
        source.Play();
        Assert.Equal(3, AudioSystem.Current.VoiceCount);
        // Eight frames are 0.133 s, past the 0.1 s clicks but well inside the 1 s clip.
        t.Step(1 + 8);
        Assert.Equal(0, source.OneShotCount);
        Assert.True(source.IsPlaying);

        source.PlayOneShot(click);
        // Stop ends the one-shots too, not just the clip.
        source.Stop();
        Assert.Equal(0, source.OneShotCount);
        Assert.Equal(0, AudioSystem.Current.VoiceCount);
    }

    [Fact]
    public void An_inactive_source_refuses_to_play_and_deactivating_one_stops_it()
    {
        using var t = new TestEngine();
        using var log = new LogCapture();
        var source = Source(clip: Clip("door", 1f));
        source.Play();
        source.PlayOneShot(Clip("click", 1f));
        // Deactivating stops the clip and the one-shot at once, without a step.
        source.SceneObject.SetActive(false);
        Assert.False(source.IsPlaying);
        Assert.Equal(0, AudioSystem.Current.VoiceCount);

        source.Play();
        Assert.False(source.IsPlaying);
        Assert.Contains(log.Of(LogLevel.Warning), m => m.Contains("AudioSource.Play") && m.Contains("inactive"));
    }

    [Fact]
    public void Play_on_awake_starts_the_clip_each_time_the_source_is_enabled()
    {
        using var t = new TestEngine();
        var obj = new SceneObject("Ambience");
        // The properties are set before Add because Add on an active object enables the component
        // at once, and that is when PlayOnAwake takes effect.
        var source = obj.Add(new AudioSource { Clip = Clip("wind", 2f), PlayOnAwake = true, Loop = true });
        Assert.True(source.IsPlaying);
        source.Enabled = false;
        Assert.False(source.IsPlaying);
        source.Enabled = true;
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void Changing_the_clip_stops_the_old_one_and_Play_restarts_from_the_top()
    {
        using var t = new TestEngine();
        var source = Source(clip: Clip("a", 1f));
        source.Play();
        t.Step(1 + 30);
        // Play on a source that is already playing starts over from 0 instead of being ignored.
        source.Play();
        Assert.Equal(0f, source.Time);
        // Assigning a clip stops the old voice but does not start the new clip.
        source.Clip = Clip("b", 1f);
        Assert.False(source.IsPlaying);
        Assert.Equal(0, AudioSystem.Current.VoiceCount);
    }

    [Fact]
    public void Setting_Time_seeks_the_playing_clip_within_its_length()
    {
        using var t = new TestEngine();
        var backend = new RecordingBackend();
        AudioSystem.Current.Backend = backend;
        var source = Source(clip: Clip("song", 2f));
        source.Time = 1f; // not playing: ignored
        source.Play();
        t.Step();
        source.Time = 1.5f;
        Assert.Equal(1.5f, source.Time);
        source.Time = 9f;
        Assert.Equal(2f, source.Time);
        // No step has run since the seeks, so a seek goes to the device directly, unlike volume or
        // pitch changes, which wait for the audio step.
        Assert.Contains("seek song 1.50", backend.Calls);
    }
}
