using System.Buffers;
using System.Collections;

namespace Corvel.Utils.Pooling
{
    /// <summary>
    /// A short-lived list whose array is rented from the shared array pool and returned on dispose.
    /// Rent, fill, read and dispose it within one operation; it is a value type, so keep it in one variable.
    /// </summary>
    public struct TempList<T> : IDisposable, IEnumerable<T>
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
                if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
                return _array![index];
            }
        }

        public void Add(T item)
        {
            var array = _array ?? throw new ObjectDisposedException(nameof(TempList<T>));
            if (_count == array.Length)
            {
                int size = Math.Max(_count * 15 / 10, _count + 1);
                var grown = ArrayPool<T>.Shared.Rent(size);
                Array.Copy(array, grown, _count);
                ArrayPool<T>.Shared.Return(array);
                _array = array = grown;
            }
            array[_count++] = item;
        }

        /// <summary>Returns the array to the pool without clearing it; a second call does nothing.</summary>
        public void Dispose()
        {
            if (_array == null) return;
            ArrayPool<T>.Shared.Return(_array);
            _array = null;
        }

        public readonly Enumerator GetEnumerator() => new(_array ?? Array.Empty<T>(), _count);

        readonly IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();

        readonly IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

        /// <summary>Walks the elements present when it was made.</summary>
        public struct Enumerator : IEnumerator<T>
        {
            private readonly T[] _array;
            private readonly int _count;
            private int _index;

            internal Enumerator(T[] array, int count)
            {
                _array = array;
                _count = count;
                _index = -1;
            }

            public readonly T Current => _array[_index];

            readonly object? IEnumerator.Current => Current;

            public bool MoveNext() => ++_index < _count;

            public void Reset() => throw new NotSupportedException();

            public readonly void Dispose() { }
        }
    }

    /// <summary>An object that a pool hands out, with the pool's id for it.</summary>
    public interface IPoolable
    {
        int PoolId { get; set; }
    }
}
