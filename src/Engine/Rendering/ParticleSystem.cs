using System.Numerics;

namespace Engine.Rendering;

/// <summary>A number of particles emitted at once, <see cref="Time"/> seconds into each cycle.</summary>
public readonly record struct ParticleBurst(float Time, int Count);

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    /// <summary>Seconds since it was emitted.</summary>
    public float Age;
    /// <summary>Seconds it lives in total.</summary>
    public float Lifetime;
    /// <summary>Its size now (world units across), after the size over life.</summary>
    public float Size;
    /// <summary>Its colour now, after the colour over life.</summary>
    public Color Color;

    /// <summary>Age over lifetime, 0..1.</summary>
    public readonly float NormalizedAge => Lifetime > 0f ? Math.Clamp(Age / Lifetime, 0f, 1f) : 1f;
}

/// <summary>
/// Emits and moves particles on scaled time: a cycle of <see cref="Duration"/> seconds with a steady
/// <see cref="EmissionRate"/> and timed <see cref="Bursts"/>, repeated while <see cref="Looping"/>. Particles
/// leave the object's position in a cone around its up axis at <see cref="StartSpeed"/>, fall with
/// <see cref="GravityModifier"/>, and blend their colour and size over their life. The desktop renderer draws
/// them as camera-facing soft discs; headless they are simulated and not drawn. Its randomness is its own, so
/// effects never change the game's random sequence.
/// </summary>
public sealed class ParticleSystem : Component
{
    public const float Gravity = 9.81f;

    private Particle[] _particles = [];
    private int _count;
    private bool _playing;
    private bool _emitting;
    private float _cycleTime;
    private float _emitDebt;
    private uint _random;
    private readonly List<ParticleBurst> _bursts = new();

    /// <summary>Seconds of one emission cycle.</summary>
    public float Duration { get; set; } = 1f;

    /// <summary>Starts a new cycle at the end of each one; a one-shot system emits one cycle, then stops once its particles die.</summary>
    public bool Looping { get; set; } = true;

    /// <summary>Starts playing when enabled.</summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>Particles per second during a cycle.</summary>
    public float EmissionRate { get; set; } = 10f;

    /// <summary>Bursts of each cycle, by time into it.</summary>
    public List<ParticleBurst> Bursts => _bursts;

    /// <summary>Seconds each particle lives.</summary>
    public float StartLifetime { get; set; } = 1f;

    public float StartSpeed { get; set; } = 1f;

    /// <summary>World units across at birth.</summary>
    public float StartSize { get; set; } = 0.2f;

    public Color StartColor { get; set; } = Color.White;

    /// <summary>Multiplies the start colour at birth; blends to <see cref="EndColor"/> at death.</summary>
    public Color BirthColor { get; set; } = Color.White;

    /// <summary>Multiplies the start colour at death.</summary>
    public Color EndColor { get; set; } = Color.White;

    /// <summary>Multiplies the start size at birth; blends to <see cref="EndSize"/> at death.</summary>
    public float BirthSize { get; set; } = 1f;

    /// <summary>Multiplies the start size at death.</summary>
    public float EndSize { get; set; } = 1f;

    /// <summary>Times <see cref="Gravity"/> pulling particles down (negative world y).</summary>
    public float GravityModifier { get; set; }

    /// <summary>Half-angle in degrees of the emission cone around the object's up axis.</summary>
    public float ConeAngle { get; set; } = 25f;

    /// <summary>Radius of the disc particles start from, around the object's position.</summary>
    public float ShapeRadius { get; set; }

    /// <summary>At most this many particles live at once; further emissions are dropped.</summary>
    public int MaxParticles { get; set; } = 200;

    /// <summary>Playing: emitting (during a cycle) or with live particles of a cycle it is still in.</summary>
    public bool IsPlaying => _playing;

    /// <summary>Whether it is still emitting.</summary>
    public bool IsEmitting => _emitting;

    public int ParticleCount => _count;

    /// <summary>The live particles, in world space.</summary>
    public ReadOnlySpan<Particle> Particles => new(_particles, 0, _count);

    /// <summary>Starts a cycle from its beginning (a playing system carries on).</summary>
    public void Play()
    {
        if (_playing && _emitting) return;
        _playing = true;
        _emitting = true;
        _cycleTime = 0f;
        _emitDebt = 0f;
    }

    /// <summary>Stops emitting; the live particles run out unless <paramref name="clear"/> removes them now.</summary>
    public void Stop(bool clear = false)
    {
        _emitting = false;
        if (clear) Clear();
        if (_count == 0) _playing = false;
    }

    /// <summary>Removes every live particle.</summary>
    public void Clear()
    {
        _count = 0;
        if (!_emitting) _playing = false;
    }

    /// <summary>Emits <paramref name="count"/> particles now, playing or not.</summary>
    public void Emit(int count)
    {
        for (int i = 0; i < count; i++) Spawn();
    }

    /// <summary>Plays every particle system on <paramref name="root"/> and under it (active ones).</summary>
    public static void PlayAll(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var systems = RentScratch();
        root.GetComponentsInChildren(false, systems);
        foreach (var p in systems) p.Play();
        ReturnScratch(systems);
    }

    /// <summary>Stops every particle system on <paramref name="root"/> and under it.</summary>
    public static void StopAll(SceneObject root, bool clear = false)
    {
        ArgumentNullException.ThrowIfNull(root);
        var systems = RentScratch();
        root.GetComponentsInChildren(true, systems);
        foreach (var p in systems) p.Stop(clear);
        ReturnScratch(systems);
    }

    // The list of PlayAll/StopAll (scene calls run on the main thread); a nested call takes its own.
    private static List<ParticleSystem>? _scratch = new(16);

    // Statics are made with the first system, not at the first PlayAll in the middle of a day.
    static ParticleSystem() { }

    private static List<ParticleSystem> RentScratch()
    {
        var list = _scratch ?? new List<ParticleSystem>();
        _scratch = null;
        return list;
    }

    private static void ReturnScratch(List<ParticleSystem> list)
    {
        list.Clear();
        _scratch = list;
    }

    /// <summary>Advances the simulation by <paramref name="dt"/> seconds.</summary>
    internal void Simulate(float dt)
    {
        if (!(dt > 0f)) return;
        Age(dt);
        if (_emitting) EmitOver(dt);
        if (!_emitting && _count == 0) _playing = false;
    }

    private void Age(float dt)
    {
        var gravity = new Vector3(0f, -Gravity * GravityModifier, 0f);
        int alive = 0;
        for (int i = 0; i < _count; i++)
        {
            var p = _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime) continue;
            p.Velocity += gravity * dt;
            p.Position += p.Velocity * dt;
            Shade(ref p);
            _particles[alive++] = p;
        }
        _count = alive;
    }

    private void EmitOver(float dt)
    {
        float duration = MathF.Max(Duration, 1e-3f);
        float before = _cycleTime;
        float after = before + dt;
        // Bursts whose time falls in (before, after], or at 0 on the first step of a cycle.
        for (int i = 0; i < _bursts.Count; i++)
        {
            var b = _bursts[i];
            if ((b.Time > before || (before == 0f && b.Time <= 0f)) && b.Time <= after && b.Time <= duration) Emit(b.Count);
        }
        float emitting = MathF.Min(after, duration) - before;
        if (emitting > 0f && EmissionRate > 0f)
        {
            _emitDebt += emitting * EmissionRate;
            int n = (int)_emitDebt;
            _emitDebt -= n;
            Emit(n);
        }
        _cycleTime = after;
        if (after < duration) return;
        if (Looping)
        {
            _cycleTime = after - duration;
            if (_cycleTime >= duration) _cycleTime = 0f;
        }
        else
        {
            _emitting = false;
        }
    }

    private void Spawn()
    {
        int max = Math.Max(0, MaxParticles);
        if (_count >= max) return;
        if (_particles.Length <= _count) System.Array.Resize(ref _particles, Math.Min(max, Math.Max(16, _particles.Length * 2)));
        var t = Transform;
        var u = Vector3.TransformNormal(Vector3.UnitY, t.LocalToWorldMatrix);
        var up = u.LengthSquared() > 1e-12f ? Vector3.Normalize(u) : Vector3.UnitY;
        MakeBasis(up, out var side, out var forward);
        float angle = ConeAngle * MathF.PI / 180f * MathF.Sqrt(Next());
        float around = Next() * MathF.Tau;
        var dir = up * MathF.Cos(angle) + (side * MathF.Cos(around) + forward * MathF.Sin(around)) * MathF.Sin(angle);
        float r = ShapeRadius * MathF.Sqrt(Next());
        float a2 = Next() * MathF.Tau;
        var p = new Particle
        {
            Position = t.Position + (side * MathF.Cos(a2) + forward * MathF.Sin(a2)) * r,
            Velocity = dir * StartSpeed,
            Age = 0f,
            Lifetime = MathF.Max(StartLifetime, 1e-3f),
        };
        Shade(ref p);
        _particles[_count++] = p;
    }

    private void Shade(ref Particle p)
    {
        float k = p.NormalizedAge;
        p.Color = StartColor * Color.Lerp(BirthColor, EndColor, k);
        p.Size = StartSize * (BirthSize + (EndSize - BirthSize) * k);
    }

    private static void MakeBasis(Vector3 up, out Vector3 side, out Vector3 forward)
    {
        var other = MathF.Abs(up.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        side = Vector3.Normalize(Vector3.Cross(other, up));
        forward = Vector3.Cross(up, side);
    }

    /// <summary>A value in [0, 1) from the system's own xorshift sequence.</summary>
    private float Next()
    {
        if (_random == 0) _random = (uint)(CreationIndex * 2654435761L) | 1u;
        uint x = _random;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _random = x;
        return (x >> 8) * (1f / 16777216f);
    }

    /// <summary>
    /// The most particles the system can have alive at once: its bursts (of each overlapping cycle when looping) plus
    /// its rate over a particle's life, with room for coarse frames, within <see cref="MaxParticles"/>.
    /// </summary>
    public int PeakParticles
    {
        get
        {
            float life = MathF.Max(StartLifetime, 1e-3f), duration = MathF.Max(Duration, 1e-3f);
            float cycles = Looping ? MathF.Ceiling(life / duration) : 1f;
            float burst = 0f;
            foreach (var b in _bursts) burst += Math.Max(0, b.Count);
            float rate = MathF.Max(EmissionRate, 0f) * (Looping ? life : MathF.Min(life, duration));
            double peak = Math.Ceiling((double)burst * cycles + rate * 1.25) + 2;
            return (int)Math.Clamp(peak, 0, Math.Max(0, MaxParticles));
        }
    }

    protected override void OnEnable()
    {
        // The buffer is made when the system is enabled, not at its first emission in the middle of a frame.
        int peak = PeakParticles;
        if (_particles.Length < peak) System.Array.Resize(ref _particles, peak);
        RenderRegistry.Of(EngineRuntime.Current).AddParticleSystem(this);
        if (PlayOnAwake) Play();
    }

    protected override void OnDisable() => RenderRegistry.Of(EngineRuntime.Current).RemoveParticleSystem(this);
}

/// <summary>Simulates the enabled particle systems of one engine after Update (after the animation players).</summary>
internal sealed class ParticleSimulation : IFrameSystem
{
    private ParticleSystem[] _snapshot = new ParticleSystem[16];

    public void Tick(EngineRuntime engine)
    {
        var list = RenderRegistry.Of(engine).ParticleSystems;
        int n = list.Count;
        if (n == 0) return;
        if (_snapshot.Length < n) _snapshot = new ParticleSystem[Math.Max(n, _snapshot.Length * 2)];
        for (int i = 0; i < n; i++) _snapshot[i] = list[i];
        float dt = engine.Time.DeltaTime;
        for (int i = 0; i < n; i++)
        {
            var p = _snapshot[i];
            try { p.Simulate(dt); }
            catch (Exception e) { Log.Exception(e, p); }
        }
        System.Array.Clear(_snapshot, 0, n);
    }
}
