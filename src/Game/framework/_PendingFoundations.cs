// Stand-ins for foundation members being written on other branches, with the signatures the binders use;
// removed at merge.

using System.Buffers;
using Engine;

namespace Corvel.Utils
{
    /// <summary>A fixed-capacity character buffer into which numbers and texts are written in place.</summary>
    public struct MutString
    {
        /// <summary>
        /// Copies of the struct share this array but each has its own cursor, so appending through
        /// a copy overwrites text without moving the other's cursor.
        /// </summary>
        private readonly char[] _stringBuff;
        private uint _cursor;

        public MutString(int capacity)
        {
            ArgumentOutOfRangeException.ThrowIfNegative(capacity);
            _stringBuff = new char[capacity];
            _cursor = 0;
            Clear('\0');
        }

        public readonly char[] Buffer => _stringBuff;

        /// <summary>
        /// The text ends at the first '\0', not at the cursor; a buffer with no '\0' left counts as
        /// full. After Clear(' ') it therefore equals the capacity.
        /// </summary>
        public readonly int Length
        {
            get
            {
                int i = Array.IndexOf(_stringBuff, '\0');
                return i < 0 ? _stringBuff.Length : i;
            }
        }

        public void Clear(char ch)
        {
            Array.Fill(_stringBuff, ch);
            _cursor = 0;
        }

        public void SetValue(int value, int minSize)
        {
            Clear('\0');
            AppendValue(value, minSize);
        }

        /// <summary>
        /// All or nothing: a text longer than the remaining room is dropped whole and the cursor
        /// stays put.
        /// </summary>
        public void AppendValue(string value)
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Length > _stringBuff.Length - (int)_cursor) return;
            value.CopyTo(0, _stringBuff, (int)_cursor, value.Length);
            _cursor += (uint)value.Length;
        }

        /// <summary>
        /// minSize counts digits without the sign, so -7 with minSize 3 gives "-007".
        /// </summary>
        public void AppendValue(int value, int minSize)
        {
            int pos = (int)_cursor, cap = _stringBuff.Length;
            uint magnitude;
            if (value < 0)
            {
                if (pos < cap) _stringBuff[pos++] = '-';
                // Widening to long first lets int.MinValue be negated: 2147483648 overflows int
                // but fits uint.
                magnitude = (uint)(-(long)value);
            }
            else magnitude = (uint)value;
            int start = pos, digits = 0;
            // Digits come out lowest first and are reversed below; do-while makes zero still write
            // one '0'.
            do
            {
                if (pos >= cap) break;
                _stringBuff[pos++] = (char)('0' + magnitude % 10);
                magnitude /= 10;
                digits++;
            } while (magnitude != 0);
            while (digits < minSize && pos < cap)
            {
                _stringBuff[pos++] = '0';
                digits++;
            }
            // Starts after the sign, so '-' stays in front.
            Array.Reverse(_stringBuff, start, pos - start);
            _cursor = (uint)pos;
        }

        /// <summary>
        /// Scales the value to a whole number, then writes decimals, point and whole part
        /// backwards. With 2 digits, 3.14159 becomes 314, is written as "41.3" and reversed to
        /// "3.14".
        /// </summary>
        public void AppendValue(float value, int pointDigits)
        {
            int cap = _stringBuff.Length, pos = (int)_cursor;
            // Needs room for the decimals, the point and one whole digit; otherwise nothing is
            // written.
            if (cap - pos < pointDigits + 2) return;
            if (value < 0f)
            {
                _stringBuff[pos++] = '-';
                value = -value;
            }
            float scale = 1f;
            for (int i = 0; i < pointDigits; i++) scale *= 10f;
            // Halves round to the even neighbour: 0.125 with 2 digits scales to 12.5 and prints
            // "0.12".
            long n = (long)MathF.Round(value * scale, MidpointRounding.ToEven);
            if (n < 0) n = 0;
            int start = pos;
            if (pointDigits > 0)
            {
                for (int i = 0; i < pointDigits && pos < cap; i++)
                {
                    _stringBuff[pos++] = (char)('0' + n % 10);
                    n /= 10;
                }
                if (pos < cap) _stringBuff[pos++] = '.';
            }
            // No whole part is left, as for 0.05, so a '0' is put before the point.
            if (n == 0)
            {
                if (pos < cap) _stringBuff[pos++] = '0';
            }
            else
            {
                while (n != 0 && pos < cap)
                {
                    _stringBuff[pos++] = (char)('0' + n % 10);
                    n /= 10;
                }
            }
            Array.Reverse(_stringBuff, start, pos - start);
            _cursor = (uint)pos;
        }
    }

    public static class MutStringExtensions
    {
        /// <summary>
        /// Taken by ref so the struct is not copied; only the characters before the first '\0' are
        /// handed over.
        /// </summary>
        public static void Draw(this ref MutString str, global::Engine.UI.Text text) => text.SetText(str.Buffer, str.Length);
    }

    public static class EngineObjectUtils
    {
        /// <summary>
        /// Not an extension method itself, so the call inside binds to the engine's IsAlive and
        /// does not recurse.
        /// </summary>
        public static bool IsAlive(EngineObject? obj) => obj.IsAlive();
    }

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
        /// compareValue is the left operand: MoreThan with 5 and 3 is true. An undefined type gives
        /// false.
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

        /// <summary>
        /// Only Equal and NotEqual use the 1e-5 tolerance; the ordering cases compare exactly. From
        /// 128 upwards neighbouring floats lie further apart than that, so Equal then means
        /// identical.
        /// </summary>
        public static bool Compare(this ECompareType type, float compareValue, float controlValue) => type switch
        {
            ECompareType.Equal => MathF.Abs(compareValue - controlValue) < 1e-5f,
            ECompareType.NotEqual => MathF.Abs(compareValue - controlValue) > 1e-5f,
            ECompareType.MoreThan => compareValue > controlValue,
            ECompareType.LessThan => compareValue < controlValue,
            ECompareType.EqualAndMore => compareValue >= controlValue,
            ECompareType.EqualAndLess => compareValue <= controlValue,
            _ => false,
        };
    }
}

namespace Corvel.Utils.Engine
{
    public static class TransformExtensions
    {
        /// <summary>
        /// steps counts names, including the object's own: for C under B under A, 1 gives "C" and 2
        /// gives "B/C". Zero or less runs up to the root.
        /// </summary>
        public static string GetHierarchyName(this Transform t, int steps)
        {
            ArgumentNullException.ThrowIfNull(t);
            string result = t.Name ?? string.Empty;
            for (var node = t.Parent; node != null; node = node.Parent)
            {
                if (--steps == 0) break;
                result = node.Name + "/" + result;
            }
            return result;
        }
    }
}

namespace Corvel.Utils.Pooling
{
    /// <summary>
    /// Owns a pooled array, so keep it in one variable: a copy has its own count, and disposing
    /// both would return the same array twice.
    /// </summary>
    public struct TempList<T> : IDisposable
    {
        private T[]? _array;
        private int _count;

        private TempList(T[] array)
        {
            _array = array;
            _count = 0;
        }

        public static TempList<T> Rent(int minCapacity) => new(ArrayPool<T>.Shared.Rent(minCapacity));

        public readonly int Count => _count;

        public readonly T this[int index]
        {
            get
            {
                // Checked against the count because a rented array can be longer than requested
                // and hold leftovers from earlier use.
                if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
                return _array![index];
            }
        }

        public void Add(T item)
        {
            // A default instance throws here too, since only Rent supplies an array.
            var array = _array ?? throw new ObjectDisposedException(nameof(TempList<T>));
            if (_count == array.Length)
            {
                // Grows by half, 16 to 24 at least; count + 1 covers 0 and 1, where the integer
                // division adds nothing.
                var grown = ArrayPool<T>.Shared.Rent(Math.Max(_count * 15 / 10, _count + 1));
                Array.Copy(array, grown, _count);
                // Returned only after copying, since another renter may overwrite it from here on.
                ArrayPool<T>.Shared.Return(array);
                _array = array = grown;
            }
            array[_count++] = item;
        }

        public void Dispose()
        {
            // Makes a second Dispose on the same variable harmless.
            if (_array == null) return;
            ArrayPool<T>.Shared.Return(_array);
            _array = null;
        }
    }
}

namespace Corvel.Audio
{
    /// <summary>A sound reference: an audio library, a clip key and a volume.</summary>
    public struct AudioItem
    {
        public readonly bool HasValue => false;

        public readonly void PlayOneShot(Component caller) { }
    }
}
