/*
 * Checks what AudioSystem tells its backend and when. A test creates a TestEngine, mostly puts a
 * RecordingBackend in AudioSystem.Current.Backend, drives an AudioSource and compares the recorded
 * call strings after Step. Playback state lives in the engine's voices, so it carries on when the
 * backend is absent, replaced or failing.
 */
using Engine.Audio;
using Engine.Tests.Storage;
using static Engine.Tests.Audio.AudioTestKit;

namespace Engine.Tests.Audio;

public class AudioBackendTests
{
    [Fact]
    public void Without_a_device_the_engine_plays_silently_on_the_null_backend()
    {
        using var t = new TestEngine();
        Assert.Same(NullAudioBackend.Instance, AudioSystem.Current.Backend);
        var source = Source(clip: Clip("tune", 0.2f));
        source.Play();
        source.PlayOneShot(Clip("tick", 0.1f));
        source.Pause();
        source.UnPause();
        source.Time = 0.1f;
        // Thirty frames of 1/60 s are 0.5 s, past the end of the 0.2 s clip, so the voice ends by
        // the engine's clock with no device to report it.
        t.Step(30);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Voices_reach_the_device_in_the_frames_audio_step_with_that_frames_settings()
    {
        using var t = new TestEngine();
        var backend = new RecordingBackend();
        AudioSystem.Current.Backend = backend;
        var source = Source(clip: Clip("fade", 1f));
        source.Loop = true;
        source.Play();
        source.Volume = 0f; // a fade-in sets this right after Play: the device must never hear full volume
        Assert.Empty(backend.Calls);
        t.Step();
        // A single start call carries the volume and loop flag as they stand at the audio step,
        // with no separate volume or loop call after it.
        Assert.Equal(["start fade at 0.00 vol 0 loop"], backend.Calls);

        source.Volume = 0.5f;
        source.Pitch = 2f;
        source.Loop = false;
        source.Pause();
        t.Step();
        // Calls accumulates over both frames. The changes arrive as pause, loop, pitch, volume,
        // which is not the order they were assigned in, and the exact comparison pins that order.
        Assert.Equal(["start fade at 0.00 vol 0 loop", "pause fade", "loop fade False", "pitch fade 2", "volume fade 0.5"], backend.Calls);
        Assert.True(backend.Updates >= 2);
    }

    [Fact]
    public void A_sound_started_and_stopped_in_one_frame_never_reaches_the_device()
    {
        using var t = new TestEngine();
        var backend = new RecordingBackend();
        AudioSystem.Current.Backend = backend;
        var source = Source(clip: Clip("blip", 1f));
        source.Play();
        source.Stop();
        t.Step();
        Assert.Empty(backend.Calls);
    }

    [Fact]
    public void A_new_backend_takes_over_the_playing_voices_where_they_are()
    {
        using var t = new TestEngine();
        var first = new RecordingBackend();
        AudioSystem.Current.Backend = first;
        var source = Source(clip: Clip("theme", 2f));
        source.Play();
        // The first frame starts the voice at 0 and the next 30 advance it by 30/60 = 0.5 s, the
        // position the second backend must start from.
        t.Step(1 + 30);
        var second = new RecordingBackend();
        AudioSystem.Current.Backend = second;
        Assert.True(first.Disposed);
        t.Step();
        Assert.Equal("start theme at 0.50 vol 1", Assert.Single(second.Calls));
    }

    [Fact]
    public void A_failing_backend_is_reported_once_and_the_game_goes_on_silently()
    {
        using var t = new TestEngine();
        using var log = new LogCapture();
        var backend = new RecordingBackend { Throw = c => { if (c.StartsWith("start")) throw new InvalidOperationException("device lost"); } };
        AudioSystem.Current.Backend = backend;
        var a = Source("A", Clip("a", 1f));
        var b = Source("B", Clip("b", 1f));
        a.Play();
        b.Play();
        t.Step();
        Assert.Same(NullAudioBackend.Instance, AudioSystem.Current.Backend);
        Assert.True(backend.Disposed);
        // Both starts would throw, yet one exception is logged: the null backend has taken over
        // before a second failure can be reported.
        Assert.Single(log.Of(LogLevel.Exception));
        Assert.Contains(log.Of(LogLevel.Error), m => m.Contains("without sound"));
        t.Step(10);
        Assert.True(a.IsPlaying);
        Assert.True(b.IsPlaying);
    }

    [Fact]
    public void Destroying_a_source_stops_its_voices_on_the_device()
    {
        using var t = new TestEngine();
        var backend = new RecordingBackend();
        AudioSystem.Current.Backend = backend;
        var source = Source(clip: Clip("hum", 5f));
        source.Play();
        t.Step();
        // Destruction waits for the end of the step, but OnDestroy runs before AudioSystem, so the
        // stop reaches the device in that same frame.
        EngineObject.Destroy(source.SceneObject);
        t.Step();
        Assert.Equal("stop hum", backend.Calls[^1]);
        Assert.Equal(0, AudioSystem.Current.VoiceCount);
    }

    [Fact]
    public void Steady_playback_allocates_nothing_per_frame()
    {
        using var t = new TestEngine();
        AudioSystem.Current.Backend = new RecordingBackend();
        var mixer = new AudioMixer("Music");
        for (int i = 0; i < 8; i++)
        {
            var s = Source("S" + i, Clip("loop" + i, 0.5f));
            s.Loop = true;
            s.OutputMixerGroup = mixer.MasterGroup;
            s.Play();
        }
        t.Step(40); // every loop wraps at least once
        long before = GC.GetAllocatedBytesForCurrentThread();
        // RecordingBackend builds a string for each voice call, so zero bytes also proves that
        // unchanged voices send nothing, even when the 0.5 s loops wrap during this second.
        t.Step(60);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
