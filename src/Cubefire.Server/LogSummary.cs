using System.Globalization;

namespace Cubefire.Server;

/// <summary>
/// Keeps a flood of one kind of line from one address down to one line per window: the first line is written as
/// it comes, the rest are counted and written as "N more ... from ADDRESS" when the window ends. Safe to call from
/// several threads.
/// </summary>
internal sealed class LogSummary(Action<string> write, Func<double> nowSeconds, string prefix, double windowSeconds = 10)
{
    /// <summary>Past this many open windows, further addresses share one, so the table cannot grow without end.</summary>
    private const int MaxWindows = 4096;
    private const string OtherAddresses = "other addresses";

    private readonly Dictionary<(string Kind, string Address), Window> _windows = [];
    private readonly Lock _lock = new();
    private long _heldBack;

    /// <summary>Lines not written but counted into a summary, since the start.</summary>
    public long HeldBack => Interlocked.Read(ref _heldBack);

    /// <summary>Writes <paramref name="line"/> unless a line of this kind from this address was written in this window.</summary>
    public void Write(string kind, string address, string line)
    {
        var now = nowSeconds();
        string? summary = null;
        lock (_lock)
        {
            var key = (kind, address);
            if (!_windows.ContainsKey(key) && _windows.Count >= MaxWindows)
            {
                key = (kind, OtherAddresses);
                line = $"{line} (and lines from {OtherAddresses})";
            }
            if (_windows.TryGetValue(key, out var open))
            {
                if (now < open.EndsAt)
                {
                    open.Suppressed++;
                    _heldBack++;
                    return;
                }
                summary = Summary(key, open);
            }
            _windows[key] = new Window { EndsAt = now + windowSeconds };
        }
        if (summary is not null)
            write(summary);
        write(line);
    }

    /// <summary>Writes the counts of windows that have ended and forgets them; call it now and then.</summary>
    public void Flush()
    {
        var now = nowSeconds();
        List<string>? lines = null;
        lock (_lock)
        {
            foreach (var (key, window) in _windows)
                if (now >= window.EndsAt)
                {
                    if (Summary(key, window) is { } line)
                        (lines ??= []).Add(line);
                    _windows.Remove(key);
                }
        }
        foreach (var line in lines ?? [])
            write(line);
    }

    private string? Summary((string Kind, string Address) key, Window window) => window.Suppressed == 0
        ? null
        : $"{prefix}{window.Suppressed.ToString(CultureInfo.InvariantCulture)} more {key.Kind} from {key.Address} in the last {windowSeconds.ToString(CultureInfo.InvariantCulture)} s";

    private sealed class Window
    {
        public double EndsAt;
        public int Suppressed;
    }
}
