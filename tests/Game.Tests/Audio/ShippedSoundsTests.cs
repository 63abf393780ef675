/*
 * Loads the packaged wave files through the engine's resource loader and measures their samples.
 * One test covers the file count, channels, peak level and effect lengths; the other covers the
 * length and the seam of the loops. Both read the name arrays, whose combined size must equal the
 * number of files listed under Audio, so a new sound has to be named there too.
 */
using Engine;
using Engine.Audio;
using Engine.Storage;

namespace Larkmoor.Tests.Audio;

/// <summary>The sounds in content/Audio load, are audible without clipping, and the music loops join up.</summary>
public class ShippedSoundsTests
{
    private static readonly string[] Effects = ["click", "click_soft", "greeting", "wish", "coins", "like", "miss", "door", "win", "lose", "vacuum", "watering"];
    private static readonly string[] Loops = ["loop_lobby", "loop_morning", "loop_evening"];

    [Fact]
    public void Every_shipped_sound_loads_and_is_audible_without_clipping()
    {
        using var t = new SandboxEngine(ownContent: false);
        var files = PackagedFiles.List("Audio", "*.wav");
        Assert.Equal(Effects.Length + Loops.Length, files.Count);
        foreach (var file in files)
        {
            var clip = Resources.Load<AudioClip>(file);
            Assert.True(clip != null, file);
            Assert.Equal(1, clip.Channels);
            // The peak ignores the sign: samples of -0.5 and 0.3 give 0.5.
            float peak = clip.Samples.Max(MathF.Abs);
            Assert.InRange(peak, 0.2f, 0.95f);
        }
        foreach (var name in Effects) Assert.InRange(Resources.Load<AudioClip>($"Audio/Sfx/{name}")!.LengthSeconds, 0.02f, 3f);
        Assert.Empty(t.Log.Problems);
    }

    [Fact]
    public void The_music_loops_are_long_enough_and_their_ends_meet()
    {
        using var t = new SandboxEngine(ownContent: false);
        foreach (var name in Loops)
        {
            var clip = Resources.Load<AudioClip>($"Audio/Music/{name}")!;
            Assert.InRange(clip.LengthSeconds, 8f, 12f);
            var s = clip.Samples;
            // The step from the last sample back to the first is an ordinary one: a cut tail would be a jump.
            float seam = MathF.Abs(s[0] - s[^1]);
            var steps = new float[s.Length - 1];
            for (int i = 1; i < s.Length; i++) steps[i - 1] = MathF.Abs(s[i] - s[i - 1]);
            Array.Sort(steps);
            // With 1001 samples there are 1000 sorted steps and index 990 is taken, so the nine
            // largest steps cannot raise the limit for the seam.
            float usual = steps[(int)(steps.Length * 0.99)];
            Assert.True(seam <= usual, $"{name}: the loop jumps by {seam} at its seam (99% of steps are within {usual})");
        }
    }
}
