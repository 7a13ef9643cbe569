namespace Cubefire.Server.Accounts;

/// <summary>How many attempts one key may make in one window.</summary>
public readonly record struct RateLimit(int Attempts, TimeSpan Window);

/// <summary>
/// Counts attempts per key (an address, a name) in fixed windows. Expired windows are swept once the table grows,
/// so a stream of made-up names cannot grow it without bound.
/// </summary>
internal sealed class AttemptLimiter(RateLimit limit, TimeProvider time)
{
    private const int SweepAbove = 4096;

    private readonly Dictionary<string, (DateTimeOffset Start, int Count)> _windows = new(StringComparer.Ordinal);
    private readonly Lock _lock = new();

    /// <summary>Counts one attempt; false, with the wait until the window ends, when the key has used up its share.</summary>
    public bool TryTake(string key, out TimeSpan retryAfter) => Check(key, count: true, out retryAfter);

    /// <summary>Whether the key has attempts left, without counting one (for limits that count only failures).</summary>
    public bool Allows(string key, out TimeSpan retryAfter) => Check(key, count: false, out retryAfter);

    public void Record(string key) => Check(key, count: true, out _);

    private bool Check(string key, bool count, out TimeSpan retryAfter)
    {
        var now = time.GetUtcNow();
        lock (_lock)
        {
            if (_windows.Count > SweepAbove)
                Sweep(now);
            if (!_windows.TryGetValue(key, out var window) || now - window.Start >= limit.Window)
                window = (now, 0);
            if (window.Count >= limit.Attempts)
            {
                retryAfter = window.Start + limit.Window - now;
                return false;
            }
            if (count)
                _windows[key] = (window.Start, window.Count + 1);
            retryAfter = TimeSpan.Zero;
            return true;
        }
    }

    private void Sweep(DateTimeOffset now)
    {
        foreach (var (key, window) in _windows)
            if (now - window.Start >= limit.Window)
                _windows.Remove(key);
    }
}
