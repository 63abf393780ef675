namespace Corvel.Utils
{
    /// <summary>
    /// A fixed-capacity character buffer into which numbers and texts are written in place, for number displays
    /// that change every frame. Text components draw the buffer itself (<see cref="Buffer"/> up to
    /// <see cref="Length"/>), so a rewrite allocates nothing. Construct it with a capacity before use.
    /// </summary>
    public struct MutString
    {
        private readonly char[] _stringBuff;
        private uint _cursor;

        public MutString(int capacity)
        {
            ArgumentOutOfRangeException.ThrowIfNegative(capacity);
            _stringBuff = new char[capacity];
            _cursor = 0;
            Clear('\0');
        }

        /// <summary>The buffer, the same array for the string's whole life.</summary>
        public readonly char[] Buffer => _stringBuff;

        public readonly int Capacity => _stringBuff.Length;

        /// <summary>Characters written since the last clear; also the index of the next write.</summary>
        public readonly int Cursor => (int)_cursor;

        /// <summary>The visible length: the buffer up to its first NUL character.</summary>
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

        /// <summary>Copies the text at the cursor when all of it fits; otherwise writes nothing.</summary>
        public void AppendValue(string value)
        {
            ArgumentNullException.ThrowIfNull(value);
            int room = _stringBuff.Length - (int)_cursor;
            if (value.Length > room) return;
            value.CopyTo(0, _stringBuff, (int)_cursor, value.Length);
            _cursor += (uint)value.Length;
        }

        /// <summary>Writes the value with at least <paramref name="minSize"/> digits; digits past the end are dropped from the top.</summary>
        public void AppendValue(int value, int minSize)
        {
            int pos = (int)_cursor;
            int cap = _stringBuff.Length;
            uint magnitude;
            if (value < 0)
            {
                if (pos < cap) _stringBuff[pos++] = '-';
                magnitude = (uint)(-(long)value);
            }
            else
            {
                magnitude = (uint)value;
            }

            int start = pos;
            int digits = 0;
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
            Array.Reverse(_stringBuff, start, pos - start);
            _cursor = (uint)pos;
        }

        /// <summary>Writes the value with <paramref name="pointDigits"/> digits after the point, rounded half to even.</summary>
        public void AppendValue(float value, int pointDigits)
        {
            int cap = _stringBuff.Length;
            int pos = (int)_cursor;
            if (cap - pos < pointDigits + 2) return;

            if (value < 0f)
            {
                _stringBuff[pos++] = '-';
                value = -value;
            }

            float scale = 1f;
            for (int i = 0; i < pointDigits; i++) scale *= 10f;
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

        /// <summary>A copy of the visible text; allocates, so keep it out of per-frame paths.</summary>
        public override readonly string ToString() =>
            _stringBuff == null ? string.Empty : new string(_stringBuff, 0, Length);
    }
}
