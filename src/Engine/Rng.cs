namespace Engine;

/// <summary>
/// The shared random generator. Integer ranges exclude the upper bound, real ranges include both bounds.
/// It can be seeded so a run replays the same; a lock keeps it safe if touched off the main thread.
/// </summary>
public static class Rng
{
    private static readonly object Gate = new();
    private static System.Random _random = new();

    public static int? Seed { get; private set; }

    public static void InitState(int seed)
    {
        lock (Gate)
        {
            _random = new System.Random(seed);
            Seed = seed;
        }
    }

    /// <summary>Back to an unseeded generator.</summary>
    public static void Reset()
    {
        lock (Gate)
        {
            _random = new System.Random();
            Seed = null;
        }
    }

    /// <summary>A value in [0, 1].</summary>
    public static float Value
    {
        get { lock (Gate) return (float)_random.NextDouble(); }
    }

    /// <summary>An integer in [min, max); min when max &lt;= min.</summary>
    public static int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive) return minInclusive;
        lock (Gate) return _random.Next(minInclusive, maxExclusive);
    }

    /// <summary>A real in [min, max].</summary>
    public static float Range(float minInclusive, float maxInclusive)
    {
        double t;
        lock (Gate) t = _random.NextDouble();
        return (float)(minInclusive + (maxInclusive - minInclusive) * t);
    }
}
