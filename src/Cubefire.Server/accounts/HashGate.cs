namespace Cubefire.Server.Accounts;

/// <summary>
/// Password hashing is slow on purpose, so it runs in a few slots with a short queue: past the queue a request is
/// refused at once ("busy") instead of waiting behind a flood. Registrations may use only half of the slots and of
/// the queue, so a wave of new accounts never stands between a player and a login.
/// </summary>
internal sealed class HashGate
{
    private readonly SemaphoreSlim _slots;
    private readonly SemaphoreSlim _registrationSlots;
    private readonly int _maxInside;
    private readonly int _maxRegistrationsInside;
    private int _inside;
    private int _registrationsInside;

    public HashGate(int slots, int queue)
    {
        slots = slots > 0 ? slots : Math.Max(1, Environment.ProcessorCount - 1);
        _slots = new SemaphoreSlim(slots);
        var registrationSlots = Math.Max(1, slots / 2);
        _registrationSlots = new SemaphoreSlim(registrationSlots);
        _maxInside = slots + queue;
        _maxRegistrationsInside = registrationSlots + queue / 2;
    }

    /// <summary>Runs <paramref name="work"/> in a slot; false at once when too many are already waiting.</summary>
    public async Task<(bool Ran, T Result)> TryRunAsync<T>(Func<T> work, bool registration, CancellationToken cancel)
    {
        if (!Enter(ref _inside, _maxInside))
            return (false, default!);
        try
        {
            if (!registration)
                return (true, await RunAsync(_slots, work, cancel));
            if (!Enter(ref _registrationsInside, _maxRegistrationsInside))
                return (false, default!);
            try
            {
                await _registrationSlots.WaitAsync(cancel);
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
                Interlocked.Decrement(ref _registrationsInside);
            }
        }
        finally
        {
            Interlocked.Decrement(ref _inside);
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
}
