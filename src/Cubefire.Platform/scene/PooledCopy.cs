using System.Buffers;

namespace Cubefire.Platform.Scene;

/// <summary>
/// A copy of a list to go through while the callbacks it calls may change the list, in an array lent by a pool
/// so a copy made every frame costs no garbage. Dispose it to give the array back.
/// </summary>
internal readonly struct PooledCopy<T> : IDisposable
{
    private readonly T[] _items;
    private readonly int _count;

    public PooledCopy(List<T> source)
    {
        _count = source.Count;
        _items = ArrayPool<T>.Shared.Rent(_count);
        source.CopyTo(_items);
    }

    public ReadOnlySpan<T> Items => _items.AsSpan(0, _count);

    public void Dispose()
    {
        // The pool must not keep what the copy pointed at alive.
        Array.Clear(_items, 0, _count);
        ArrayPool<T>.Shared.Return(_items);
    }
}
