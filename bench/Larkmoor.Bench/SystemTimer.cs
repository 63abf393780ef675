using System.Diagnostics;
using System.Globalization;
using Engine;

namespace Larkmoor.Bench;

/// <summary>
/// Times each frame system of an engine: every system is swapped for a wrapper in the same phase and order that
/// adds up the wall time of its ticks while <see cref="Timing"/> is set.
/// </summary>
internal sealed class SystemTimer
{
    private sealed class Timed(IFrameSystem inner) : IFrameSystem
    {
        public readonly IFrameSystem Inner = inner;
        public long Ticks;
        public SystemTimer? Owner;

        public void Tick(EngineRuntime engine)
        {
            if (Owner is not { Timing: true })
            {
                Inner.Tick(engine);
                return;
            }
            long start = Stopwatch.GetTimestamp();
            Inner.Tick(engine);
            Ticks += Stopwatch.GetTimestamp() - start;
        }
    }

    private readonly List<Timed> _systems = new();

    public bool Timing { get; set; }

    /// <summary>Wraps every system the engine has now.</summary>
    public void Install(EngineRuntime engine)
    {
        var order = engine.Systems.ToArray();
        foreach (var (_, s) in order) engine.RemoveSystem(s);
        foreach (var (phase, s) in order)
        {
            var t = new Timed(s) { Owner = this };
            _systems.Add(t);
            engine.AddSystem(phase, t);
        }
    }

    /// <summary>One line: microseconds per frame of every system that took any, and their sum.</summary>
    public string Report(int frames)
    {
        double Us(long ticks) => ticks * 1e6 / Stopwatch.Frequency / frames;
        var line = new System.Text.StringBuilder("PHASES");
        line.Append(CultureInfo.InvariantCulture, $" all={Us(_systems.Sum(s => s.Ticks)):F1}");
        foreach (var s in _systems)
            if (s.Ticks > 0) line.Append(CultureInfo.InvariantCulture, $" {s.Inner.GetType().Name}={Us(s.Ticks):F1}");
        return line.ToString();
    }
}
