namespace Cubefire.Platform.Net;

/// <summary>One state-stream update as this machine received it, at the time it arrived.</summary>
public readonly record struct StreamSample(double Time, object?[] Values)
{
    /// <summary>The values read back in order, as the view's observed components read them.</summary>
    public StateStream Reader() => new(isWriting: false, Values);
}

/// <summary>
/// The state-stream updates of other machines' views heard in the last few seconds, per view, on the World's clock:
/// what a kill cam plays back. Only what arrived is kept, so it shows what this machine saw, never more.
/// </summary>
public sealed class StreamHistory
{
    public const double DefaultWindowSeconds = 5;

    private readonly Dictionary<int, Queue<StreamSample>> _views = [];
    private double _lastSweep;

    public StreamHistory(double windowSeconds = DefaultWindowSeconds) => WindowSeconds = windowSeconds;

    public double WindowSeconds { get; }

    public int ViewCount => _views.Count;

    /// <summary>Keeps an update; updates of every view older than the window go.</summary>
    public void Record(int viewId, double time, object?[] values)
    {
        if (!_views.TryGetValue(viewId, out var samples))
            _views[viewId] = samples = new Queue<StreamSample>();
        samples.Enqueue(new StreamSample(time, values));
        Trim(samples, time, WindowSeconds);
        // Views that went quiet (destroyed, left) are dropped a second at a time rather than on every update.
        if (time - _lastSweep < 1)
            return;
        _lastSweep = time;
        foreach (var (id, queue) in _views.ToList())
            if (Trim(queue, time, WindowSeconds) == 0)
                _views.Remove(id);
    }

    /// <summary>The view's updates from <paramref name="from"/> to <paramref name="to"/>, oldest first, with the one just before so a path can start there.</summary>
    public IReadOnlyList<StreamSample> Between(int viewId, double from, double to)
    {
        if (!_views.TryGetValue(viewId, out var samples))
            return [];
        var list = new List<StreamSample>();
        StreamSample? before = null;
        foreach (var sample in samples)
        {
            if (sample.Time < from)
                before = sample;
            else if (sample.Time <= to)
                list.Add(sample);
        }
        if (before is { } first)
            list.Insert(0, first);
        return list;
    }

    public void Clear() => _views.Clear();

    private static int Trim(Queue<StreamSample> samples, double now, double window)
    {
        while (samples.Count > 0 && samples.Peek().Time < now - window)
            samples.Dequeue();
        return samples.Count;
    }
}
