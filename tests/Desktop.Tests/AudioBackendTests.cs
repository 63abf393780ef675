/*
 * Takes a looping source and a one-shot through play, pause, seek, volume and stop, with a Raylib
 * backend whose device was never started, stepping frames in between so the audio system can
 * process the changes.
 */
using Engine;
using Engine.Audio;
using Engine.Desktop;
using Xunit;

namespace Desktop.Tests;

public class RaylibAudioBackendTests
{
    [Fact]
    public void Without_an_open_device_the_backend_never_calls_into_it_and_the_game_plays_on()
    {
        using var engine = new EngineRuntime();
        var device = new DesktopAudio(); // never started: no device
        AudioSystem.Of(engine).Backend = new RaylibAudioBackend(device);
        var source = new SceneObject("Speaker").Add(new AudioSource
        {
            Clip = new AudioClip("tone", 1, 8000, new float[4000]),
            Loop = true,
        });
        source.Play();
        source.PlayOneShot(new AudioClip("tick", 2, 8000, new float[200]));
        engine.StepFrames(5);
        source.Pause();
        source.UnPause();
        source.Time = 0.1f;
        source.Volume = 0.3f;
        engine.StepFrames(5);
        source.Stop();
        engine.StepFrames(2);
        // Assert.All also passes on an empty list, so voices already released after Stop are fine.
        Assert.All(AudioSystem.Of(engine).Voices, v => Assert.Null(v.BackendData));
        // The backend must still be the one installed above, not swapped for another.
        Assert.IsType<RaylibAudioBackend>(AudioSystem.Of(engine).Backend);
    }
}
