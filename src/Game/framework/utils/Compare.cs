/*
 * Lets a comparison be chosen as data and applied to two numbers, and limits a value to a range. A
 * caller holds an ECompareType and calls Compare on it, with the tested value as the left operand
 * and the control value as the right. Nothing here keeps state, so calls need no order.
 */
namespace Corvel.Utils
{
    /// <summary>How a value is compared with a control value (state binders).</summary>
    public enum ECompareType
    {
        Equal = 0,
        NotEqual = 1,
        MoreThan = 2,
        LessThan = 3,
        EqualAndMore = 4,
        EqualAndLess = 5,
    }

    public static class ECompareTypeExtensions
    {
        /// <summary>
        /// An absolute margin: from 128 upward neighbouring floats lie further apart than this, so
        /// there Equal only accepts identical values.
        /// </summary>
        private const float Tolerance = 1e-5f;

        /// <summary>
        /// Operand order matters: MoreThan with 5 and 3 is true, with 3 and 5 false. A number cast
        /// to an undefined type yields false instead of throwing.
        /// </summary>
        public static bool Compare(this ECompareType type, int compareValue, int controlValue) => type switch
        {
            ECompareType.Equal => compareValue == controlValue,
            ECompareType.NotEqual => compareValue != controlValue,
            ECompareType.MoreThan => compareValue > controlValue,
            ECompareType.LessThan => compareValue < controlValue,
            ECompareType.EqualAndMore => compareValue >= controlValue,
            ECompareType.EqualAndLess => compareValue <= controlValue,
            _ => false,
        };

        /// <summary>Only Equal and NotEqual use the tolerance; a difference of exactly the tolerance is neither.</summary>
        public static bool Compare(this ECompareType type, float compareValue, float controlValue) => type switch
        {
            ECompareType.Equal => MathF.Abs(compareValue - controlValue) < Tolerance,
            ECompareType.NotEqual => MathF.Abs(compareValue - controlValue) > Tolerance,
            ECompareType.MoreThan => compareValue > controlValue,
            ECompareType.LessThan => compareValue < controlValue,
            ECompareType.EqualAndMore => compareValue >= controlValue,
            ECompareType.EqualAndLess => compareValue <= controlValue,
            _ => false,
        };
    }

    public static class MathUtils
    {
        /// <summary>
        /// Both bounds are inclusive: 12 limited to 0..10 fails both tests below and gives 10.
        /// </summary>
        public static T Clamp<T>(T val, T min, T max) where T : IComparable<T>
        {
            // Equal bounds pass, and the result then equals that single bound.
            if (min.CompareTo(max) > 0) throw new ArgumentException("<max> must be greater of <min>!");
            if (val.CompareTo(min) < 0) return min;
            if (val.CompareTo(max) <= 0) return val;
            return max;
        }
    }
}
