namespace Cubefire.Server.Accounts;

/// <summary>What a password hash is for: its share of the slots and of the queue depends on it.</summary>
internal enum HashUse
{
    Login,
    Registration,
    /// <summary>A registration from an address that has not been refused recently.</summary>
    NewcomerRegistration,
}

/// <summary>
/// Password hashing is slow on purpose, so it runs in a few slots with a short queue: past the queue a request is
/// refused at once ("busy") instead of waiting behind a flood. Registrations may use only half of the slots and of
/// the queue, so a wave of new accounts never stands between a player and a login. Newcomers to registration have
/// waiting places of their own and take the next free registration slot before the others, so a flood whose
/// addresses have been refused keeps its own queue full and cannot keep a first-time sign-up out.
/// </summary>
internal sealed class HashGate
{
    private readonly SemaphoreSlim _slots;
    private readonly PriorityGate _registrationSlots;
    private readonly int _maxInside;
    // Registrations inside (waiting or hashing), and the most allowed, by use: the flood's and the newcomers'.
    private readonly int[] _registrationsInside = new int[3];
    private readonly int[] _maxRegistrationsInside = new int[3];
    private int _inside;

    public HashGate(int slots, int queue)
    {
        slots = slots > 0 ? slots : Math.Max(1, Environment.ProcessorCount - 1);
        _slots = new SemaphoreSlim(slots);
        var registrationSlots = Math.Max(1, slots / 2);
        _registrationSlots = new PriorityGate(registrationSlots);
        var newcomerPlaces = Math.Max(2, queue / 4);
        // The newcomers' places come on top, so a flood filling both registration shares leaves logins theirs.
        _maxInside = slots + queue + newcomerPlaces;
        _maxRegistrationsInside[(int)HashUse.Registration] = registrationSlots + queue / 2;
        _maxRegistrationsInside[(int)HashUse.NewcomerRegistration] = registrationSlots + newcomerPlaces;
    }

    /// <summary>Runs <paramref name="work"/> in a slot; false at once when too many are already waiting.</summary>
    public async Task<(bool Ran, T Result)> TryRunAsync<T>(Func<T> work, HashUse use, CancellationToken cancel)
    {
        if (use == HashUse.Login)
        {
            if (!Enter(ref _inside, _maxInside))
                return (false, default!);
            try
            {
                return (true, await RunAsync(_slots, work, cancel));
            }
            finally
            {
                Interlocked.Decrement(ref _inside);
            }
        }
        // A registration's own share is counted first, so the flood's refusals never take places from the others.
        if (!Enter(ref _registrationsInside[(int)use], _maxRegistrationsInside[(int)use]))
            return (false, default!);
        try
        {
            if (!Enter(ref _inside, _maxInside))
                return (false, default!);
            try
            {
                await _registrationSlots.WaitAsync(priority: use == HashUse.NewcomerRegistration, cancel);
                try
                {
                    return (true, await RunAsync(_slots, work, cancel));
                }
                finally
                {
                    _registrationSlots.Release();
                }
            }
            finally
            {
                Interlocked.Decrement(ref _inside);
            }
        }
        finally
        {
            Interlocked.Decrement(ref _registrationsInside[(int)use]);
        }
    }

    private static async Task<T> RunAsync<T>(SemaphoreSlim slots, Func<T> work, CancellationToken cancel)
    {
        await slots.WaitAsync(cancel);
        try
        {
            return work();
        }
        finally
        {
            slots.Release();
        }
    }

    private static bool Enter(ref int count, int max)
    {
        if (Interlocked.Increment(ref count) <= max)
            return true;
        Interlocked.Decrement(ref count);
        return false;
    }

    /// <summary>A count of slots whose waiters with priority are let in before the others.</summary>
    private sealed class PriorityGate(int slots)
    {
        private readonly Lock _lock = new();
        private readonly Queue<TaskCompletionSource> _first = new();
        private readonly Queue<TaskCompletionSource> _rest = new();
        private int _free = slots;

        public async Task WaitAsync(bool priority, CancellationToken cancel)
        {
            TaskCompletionSource waiter;
            lock (_lock)
            {
                if (_free > 0)
                {
                    _free--;
                    return;
                }
                waiter = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                (priority ? _first : _rest).Enqueue(waiter);
            }
            // A cancelled waiter stays queued; the release that reaches it finds it cancelled and passes the slot on.
            using (cancel.Register(() => waiter.TrySetCanceled(cancel)))
                await waiter.Task;
        }

        public void Release()
        {
            lock (_lock)
            {
                while (_first.TryDequeue(out var waiter) || _rest.TryDequeue(out waiter))
                    if (waiter.TrySetResult())
                        return;
                _free++;
            }
        }
    }
}
