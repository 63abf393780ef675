using Engine;

namespace Corvel.Utils
{
    /// <summary>
    /// The shared random generator. It forwards to the engine's generator, which the app seeds with --seed, so a
    /// seeded run draws the same values; the engine's generator takes its own lock.
    /// </summary>
    public static class RandomManager
    {
        /// <summary>A value from 0 to <paramref name="max"/> - 1; 0 for a bound of 0.</summary>
        public static int Next(int max)
        {
            ArgumentOutOfRangeException.ThrowIfNegative(max);
            return Rng.Range(0, max);
        }
    }
}
