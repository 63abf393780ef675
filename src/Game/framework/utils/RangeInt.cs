using Engine;

namespace Corvel.Utils
{
    /// <summary>An inclusive range of integers, stored in design data as {"_min": a, "_max": b}.</summary>
    [Serializable]
    public struct RangeInt
    {
        [SerializeField] private int _min;
        [SerializeField] private int _max;

        public RangeInt(int min, int max)
        {
            if (max < min)
            {
                Logger.Debug.LogError("[RangeInt] - RangeInt: Incorrect Range min must be less then max");
                min = max;
            }
            _min = min;
            _max = max;
        }

        public readonly int Min => _min;
        public readonly int Max => _max;

        public override readonly string ToString() => $"{_min}..{_max}";
    }
}
