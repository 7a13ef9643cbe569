namespace Cubefire.Platform.Scene;

/// <summary>
/// Calls of component methods by name after a delay, once or repeating, on the World's game clock (so a time
/// scale of 0 holds them). They run each frame after Update, just before the frame's routines. Unlike routines
/// they keep running while their object is inactive or their component disabled, so an object can switch
/// itself off and be switched back on by its own invoke; they end when cancelled or when the component or its
/// object is destroyed.
/// </summary>
internal sealed class InvokeScheduler(World world)
{
    // A repeating call that falls further behind than this (a long hitch, a rate far below the frame time)
    // drops the backlog instead of calling in one burst.
    private const int MaxCallsPerFrame = 16;
    private const double TimeTolerance = 1e-6;

    private sealed class Entry(Component owner, string methodName, MessageReceiver receiver, double at, double rate)
    {
        public readonly Component Owner = owner;
        public readonly string MethodName = methodName;
        public readonly MessageReceiver Receiver = receiver;
        public readonly double Rate = rate;
        public double At = at;
        public bool Done;
    }

    private readonly List<Entry> _entries = [];
    private bool _compactNeeded;

    public void Add(Component owner, string methodName, float delay, float repeatRate)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        if (!owner.IsAlive)
            return;
        if (owner.sceneObject.Dormant)
        {
            Log.Error($"Invoke of {methodName} not started: {owner.name} belongs to an inspected template");
            return;
        }
        var receiver = owner.Traits.ParameterlessReceiver(methodName);
        if (receiver is null)
        {
            Log.Error($"Invoke of {methodName} not started: {owner.GetType().Name} on {owner.name} has no such method without parameters");
            return;
        }
        var at = world.Time.timeAsDouble + (delay > 0f ? delay : 0f);
        _entries.Add(new Entry(owner, methodName, receiver, at, repeatRate));
    }

    public bool IsInvoking(Component owner, string? methodName = null)
    {
        foreach (var e in _entries)
            if (!e.Done && ReferenceEquals(e.Owner, owner) && (methodName is null || e.MethodName == methodName))
                return true;
        return false;
    }

    public void Cancel(Component owner, string? methodName = null)
    {
        foreach (var e in _entries)
            if (!e.Done && ReferenceEquals(e.Owner, owner) && (methodName is null || e.MethodName == methodName))
            {
                e.Done = true;
                _compactNeeded = true;
            }
    }

    public void Run()
    {
        var now = world.Time.timeAsDouble;
        // Calls scheduled during the pass wait for the next one, so a zero-delay invoke from an invoke cannot loop.
        var count = _entries.Count;
        for (var i = 0; i < count; i++)
        {
            var e = _entries[i];
            for (var calls = 0; !e.Done && e.At <= now + TimeTolerance; calls++)
            {
                if (calls == MaxCallsPerFrame)
                {
                    e.At = now + e.Rate;
                    break;
                }
                if (!e.Owner.IsAlive || Lifecycle.BeingDestroyed(e.Owner))
                {
                    e.Done = true;
                    break;
                }
                if (e.Rate > 0)
                    e.At += e.Rate;
                else
                    e.Done = true;
                try
                {
                    e.Receiver.Call(e.Owner, null);
                }
                catch (Exception ex)
                {
                    Log.Error(ex, $"Invoked {e.MethodName} on {e.Owner.name} failed");
                }
            }
            if (e.Done)
                _compactNeeded = true;
        }
        if (_compactNeeded)
        {
            _entries.RemoveAll(e => e.Done);
            _compactNeeded = false;
        }
    }
}
