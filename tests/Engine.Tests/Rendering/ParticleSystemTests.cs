/*
 * Exercises the particle system's emission, lifetime, playback, start and stop over object trees,
 * registry membership and buffer sizing. A test creates a TestEngine before its scene objects,
 * because the objects are handed no engine and yet show up in that engine's registry. It then
 * configures a system, starts it with Play or Emit, advances time by fixed steps and reads the
 * particle count or state. The second class checks that the buffer made on enabling is large
 * enough for playback to allocate nothing.
 */
using System.Numerics;
using Engine.Rendering;
using Xunit;

namespace Engine.Tests.Rendering;

public class ParticleSystemTests
{
    /// <summary>
    /// An eighth of a second is exact in binary, so 8 steps make exactly one second and the cast of
    /// seconds / Step to int loses nothing: 2.5 / 0.125 is 20.
    /// </summary>
    private const float Step = 0.125f;

    /// <summary>
    /// Runs set before the component is added, so settings that are read on adding, such as
    /// PlayOnAwake, are already in place.
    /// </summary>
    private static ParticleSystem Make(Action<ParticleSystem>? set = null, Vector3? at = null)
    {
        var o = new SceneObject("Fx");
        o.Transform.Position = at ?? Vector3.Zero;
        var p = new ParticleSystem();
        set?.Invoke(p);
        return o.Add(p);
    }

    /// <summary>
    /// Duration is fixed at one second, so a looping system at rate 8 reaches 20 after 2.5 s while
    /// a one-shot stops at 8. The looping burst case gives 2 cycles of 5 + 3 = 16: the burst due at
    /// exactly 2 s has not fired yet. The last case adds 4 from the rate to 10 from the burst. The
    /// 10 s lifetime keeps deaths out of the count.
    /// </summary>
    [Theory]
    // rate, bursts (time:count), looping, seconds, expected particles alive (lifetime 10 s)
    [InlineData(8f, "", true, 1f, 8)]
    [InlineData(8f, "", true, 2.5f, 20)]
    [InlineData(8f, "", false, 2.5f, 8)]
    [InlineData(0f, "0:5", false, 1f, 5)]
    [InlineData(0f, "0:5,0.5:3", true, 2f, 16)]
    [InlineData(4f, "0.25:10", false, 3f, 14)]
    public void Emission_follows_the_rate_and_the_bursts_of_each_cycle(float rate, string bursts, bool looping, float seconds, int expected)
    {
        using var t = new TestEngine();
        var p = Make(p =>
        {
            p.EmissionRate = rate;
            p.Looping = looping;
            p.Duration = 1f;
            p.StartLifetime = 10f;
            foreach (var b in bursts.Split(',', StringSplitOptions.RemoveEmptyEntries))
            {
                var parts = b.Split(':');
                p.Bursts.Add(new ParticleBurst(float.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture), int.Parse(parts[1])));
            }
        });
        p.Play();
        t.Step((int)(seconds / Step), Step);
        Assert.Equal(expected, p.ParticleCount);
    }

    [Fact]
    public void A_one_shot_system_plays_until_its_last_particle_dies()
    {
        using var t = new TestEngine();
        var p = Make(p =>
        {
            p.Looping = false;
            p.Duration = 0.5f;
            p.EmissionRate = 0f;
            p.StartLifetime = 1f;
            p.Bursts.Add(new ParticleBurst(0f, 4));
        });
        Assert.False(p.IsPlaying);
        p.Play();
        // Four steps reach the 0.5 s duration, so emission is over, but the living particles keep
        // IsPlaying true.
        t.Step(4, Step);
        Assert.True(p.IsPlaying);
        Assert.False(p.IsEmitting);
        Assert.Equal(4, p.ParticleCount);
        // Emitted at the end of the first step, they die a lifetime later.
        t.Step(4, Step);
        Assert.Equal(4, p.ParticleCount);
        // After eight steps the particles are 7 * 0.125 = 0.875 s old. The ninth brings them to
        // exactly 1 s, and an age equal to the lifetime already counts as dead.
        t.Step(1, Step);
        Assert.Equal(0, p.ParticleCount);
        Assert.False(p.IsPlaying);
        // Played again, it bursts again.
        p.Play();
        t.Step(1, Step);
        Assert.Equal(4, p.ParticleCount);
    }

    [Fact]
    public void Particles_fly_up_the_cone_fall_with_gravity_and_blend_colour_and_size_over_life()
    {
        using var t = new TestEngine();
        var p = Make(p =>
        {
            p.EmissionRate = 0f;
            p.ConeAngle = 0f;
            p.StartSpeed = 2f;
            p.StartLifetime = 2f;
            p.StartSize = 0.5f;
            p.BirthSize = 1f;
            p.EndSize = 0f;
            p.StartColor = new Color(1f, 0.5f, 0.5f);
            p.BirthColor = Color.White;
            p.EndColor = new Color(1f, 1f, 1f, 0f);
            p.GravityModifier = 1f;
        }, at: new Vector3(1f, 2f, 3f));
        // Emit works without Play, and the particle still ages and moves in the steps that follow.
        p.Emit(1);
        t.Step(8, Step); // one second

        var particle = p.Particles[0];
        Assert.Equal(1f, particle.Age, 4);
        Assert.Equal(2f - ParticleSystem.Gravity, particle.Velocity.Y, 3);
        Assert.Equal(1f, particle.Position.X, 4);
        Assert.Equal(3f, particle.Position.Z, 4);
        Assert.True(particle.Position.Y < 2f + 2f, "gravity pulls it below the straight flight");
        // At half its life the blend from BirthSize 1 to EndSize 0 is 0.5, which multiplies
        // StartSize 0.5 to 0.25. Colour works the same way: alpha is halfway from 1 to 0, and
        // green is StartColor's 0.5 times a constant 1.
        Assert.Equal(0.25f, particle.Size, 4);
        Assert.Equal(0.5f, particle.Color.A, 4);
        Assert.Equal(0.5f, particle.Color.G, 4);
    }

    [Fact]
    public void Stop_ends_emission_and_clear_removes_the_particles_and_the_cap_holds()
    {
        using var t = new TestEngine();
        var p = Make(p =>
        {
            p.EmissionRate = 100f;
            p.MaxParticles = 12;
            p.StartLifetime = 5f;
        });
        p.Play();
        t.Step(4, Step);
        // Half a second at 100 per second would give about 50 particles, so 12 can only come from
        // MaxParticles.
        Assert.Equal(12, p.ParticleCount);
        p.Stop();
        // A plain Stop leaves living particles to finish, so the system still counts as playing.
        // Clearing them ends it at once, with no step in between.
        Assert.True(p.IsPlaying);
        Assert.False(p.IsEmitting);
        p.Stop(clear: true);
        Assert.False(p.IsPlaying);
        Assert.Equal(0, p.ParticleCount);
    }

    [Fact]
    public void Scaled_time_drives_the_simulation()
    {
        using var t = new TestEngine();
        var p = Make(p => p.EmissionRate = 8f);
        p.Play();
        // At scale zero the steps pass no simulated time, so nothing is emitted but the system
        // stays playing. The next eight steps then yield one second's worth, with no catching up.
        t.Engine.Time.TimeScale = 0f;
        t.Step(8, Step);
        Assert.Equal(0, p.ParticleCount);
        Assert.True(p.IsPlaying);
        t.Engine.Time.TimeScale = 1f;
        t.Step(8, Step);
        Assert.Equal(8, p.ParticleCount);
    }

    [Fact]
    public void PlayAll_plays_every_active_system_on_and_under_an_object()
    {
        using var t = new TestEngine();
        var vfx = new SceneObject("VFX");
        var own = vfx.Add(new ParticleSystem());
        var child = new SceneObject("Steam", null, vfx.Transform).Add(new ParticleSystem());
        var grandChild = new SceneObject("Drops", null, child.Transform).Add(new ParticleSystem());
        var hidden = new SceneObject("Hidden", null, vfx.Transform);
        var inactive = hidden.Add(new ParticleSystem());
        hidden.SetActive(false);
        var elsewhere = new SceneObject("Other").Add(new ParticleSystem());

        ParticleSystem.PlayAll(vfx);
        Assert.True(own.IsPlaying && child.IsPlaying && grandChild.IsPlaying);
        Assert.False(inactive.IsPlaying);
        Assert.False(elsewhere.IsPlaying);

        ParticleSystem.StopAll(vfx, clear: true);
        Assert.False(own.IsPlaying || child.IsPlaying || grandChild.IsPlaying);

        // A station plays its effect at every make: the walk over the children allocates nothing.
        long before = GC.GetAllocatedBytesForCurrentThread();
        ParticleSystem.PlayAll(vfx);
        ParticleSystem.StopAll(vfx, clear: true);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void The_registry_lists_enabled_systems_and_outlines_only()
    {
        using var t = new TestEngine();
        var registry = RenderRegistry.Of(t.Engine);
        var p = Make(p => p.PlayOnAwake = true);
        // No step has run yet: PlayOnAwake takes effect while the component is being added.
        Assert.True(p.IsPlaying);
        var outline = new SceneObject("Item").Add(new Outline());
        Assert.Contains(p, registry.ParticleSystems);
        Assert.Contains(outline, registry.Outlines);

        // Hiding an outline takes it out of the registry just as disabling a system does, and Show
        // sets the colour and lists it again.
        outline.Hide();
        p.Enabled = false;
        Assert.DoesNotContain(p, registry.ParticleSystems);
        Assert.DoesNotContain(outline, registry.Outlines);
        Assert.False(outline.IsShown);

        outline.Show(new Color(0f, 1f, 0f));
        Assert.True(outline.IsShown);
        Assert.Equal(new Color(0f, 1f, 0f), outline.Color);
        Assert.Contains(outline, registry.Outlines);
    }
}

/// <summary>
/// Checks PeakParticles, the count a system's buffer is made for, against what playback really
/// reaches across different rates, bursts, overlapping cycles and frame lengths.
/// </summary>
public class ParticleBufferTests
{
    [Theory]
    // rate, bursts (time:count), looping, duration, lifetime, frame step
    [InlineData(14f, "", false, 1f, 1.1f, 1f / 30f)]        // a one-shot stream
    [InlineData(14f, "", false, 1f, 1.1f, 0.125f)]          // the same in coarse frames
    [InlineData(0f, "0:14", false, 0.6f, 0.9f, 1f / 30f)]   // a one-shot burst
    [InlineData(24f, "", false, 3f, 1.2f, 1f / 60f)]        // a long stream
    [InlineData(10f, "0:5,0.5:3", true, 1f, 2.5f, 0.125f)]  // looping, its cycles overlap
    [InlineData(8f, "0:30", true, 0.5f, 1f, 1f / 30f)]      // looping bursts over a stream
    public void An_enabled_systems_emissions_fit_the_buffer_it_made_when_enabled_and_allocate_nothing(
        float rate, string bursts, bool looping, float duration, float lifetime, float step)
    {
        using var t = new TestEngine();
        // The settings go in before Add because the buffer is sized from them when the system is
        // enabled.
        var p = new ParticleSystem { EmissionRate = rate, Looping = looping, Duration = duration, StartLifetime = lifetime };
        foreach (var b in bursts.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = b.Split(':');
            p.Bursts.Add(new ParticleBurst(float.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture), int.Parse(parts[1])));
        }
        new SceneObject("Fx").Add(p);
        t.Step(2, step);

        int peak = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int play = 0; play < 2; play++)
        {
            p.Play();
            // Runs for three cycles plus one lifetime, so looping systems overlap their cycles and
            // one-shots end with all particles dead. With duration 1 and lifetime 2.5 that is 5.5
            // s, or 44 frames of 0.125 s.
            for (int frame = 0; frame * step < 3f * duration + lifetime; frame++)
            {
                t.Step(1, step);
                peak = Math.Max(peak, p.ParticleCount);
            }
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // The lower bound of 1 keeps the test from passing when nothing was emitted at all.
        Assert.InRange(peak, 1, p.PeakParticles);
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void The_buffer_made_when_enabled_keeps_to_the_cap_and_an_emission_past_it_still_grows_it()
    {
        using var t = new TestEngine();
        var capped = new SceneObject("Capped").Add(new ParticleSystem { EmissionRate = 1000f, StartLifetime = 5f, MaxParticles = 40 });
        // 1000 per second over a 5 s lifetime would ask for thousands of places, so the 40 shows
        // that MaxParticles limits the buffer.
        Assert.Equal(40, capped.PeakParticles);
        var p = new SceneObject("Fx").Add(new ParticleSystem { EmissionRate = 0f, Looping = false, Bursts = { new ParticleBurst(0f, 3) } });
        p.Emit(p.PeakParticles + 10);
        // PeakParticles is read again after the emission, so this also relies on it describing the
        // settings and not the grown buffer.
        Assert.Equal(p.PeakParticles + 10, p.ParticleCount);
    }
}
