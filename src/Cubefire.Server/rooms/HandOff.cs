namespace Cubefire.Server.Rooms;

/// <summary>
/// A queue from any number of threads to one: a ring of slots each claimed with one atomic step, so handing work
/// over neither locks nor allocates. Should the ring ever fill, items spill into a list under a lock until the
/// consumer has caught up; while anything is spilled every producer spills too, so each producer's items keep
/// their order.
/// </summary>
internal sealed class HandOff<T>
{
    private readonly Slot[] _slots;
    private readonly int _mask;
    private readonly Queue<T> _spill = new();
    private readonly Lock _spillLock = new();
    private long _head;
    private long _tail;
    private volatile bool _spilling;

    public HandOff(int capacity = 1 << 16)
    {
        var size = 1;
        while (size < capacity)
            size <<= 1;
        _slots = new Slot[size];
        _mask = size - 1;
        for (var i = 0; i < size; i++)
            _slots[i].Turn = i;
    }

    public bool IsEmpty => Volatile.Read(ref _head) == Volatile.Read(ref _tail) && !_spilling;

    public void Enqueue(T item)
    {
        if (!_spilling && TryPut(item))
            return;
        lock (_spillLock)
        {
            _spilling = true;
            _spill.Enqueue(item);
        }
    }

    private bool TryPut(T item)
    {
        var tail = Volatile.Read(ref _tail);
        while (true)
        {
            ref var slot = ref _slots[tail & _mask];
            var turn = Volatile.Read(ref slot.Turn);
            if (turn == tail && Interlocked.CompareExchange(ref _tail, tail + 1, tail) == tail)
            {
                slot.Item = item;
                Volatile.Write(ref slot.Turn, tail + 1);
                return true;
            }
            if (turn < tail)
                return false;
            tail = Volatile.Read(ref _tail);
        }
    }

    /// <summary>On the one consuming thread.</summary>
    public bool TryDequeue(out T item)
    {
        var head = _head;
        ref var slot = ref _slots[head & _mask];
        if (Volatile.Read(ref slot.Turn) == head + 1)
        {
            item = slot.Item;
            slot.Item = default!;
            Volatile.Write(ref slot.Turn, head + _slots.Length);
            Volatile.Write(ref _head, head + 1);
            return true;
        }
        item = default!;
        // A slot claimed but not written yet is taken on a later call; the spill waits until the ring is empty.
        if (!_spilling || Volatile.Read(ref _tail) != head)
            return false;
        lock (_spillLock)
        {
            var taken = _spill.TryDequeue(out item!);
            if (_spill.Count == 0 && Volatile.Read(ref _tail) == head)
                _spilling = false;
            return taken;
        }
    }

    private struct Slot
    {
        public long Turn;
        public T Item;
    }
}
