using System.Diagnostics;

namespace Cubefire.Platform.Net;

/// <summary>
/// The server's clock as this client estimates it: each time reply gives a round trip and an offset; the offset of
/// the quickest recent round trip wins, since the least queuing tells the truest time.
/// </summary>
public sealed class ServerClock(IClock? local = null)
{
    private const int Samples = 8;
    private readonly Stopwatch _stopwatch = Stopwatch.StartNew();
    private readonly (double Rtt, double Offset)[] _samples = new (double, double)[Samples];
    private int _count;
    private int _next;
    private double _offset;
    private double _smoothedRtt;

    /// <summary>Seconds on this machine's own steady clock; what time requests carry out and back.</summary>
    public double LocalTime => local?.Seconds ?? _stopwatch.Elapsed.TotalSeconds;

    public bool IsSynchronized => _count > 0;

    /// <summary>The server's time in seconds, or 0 before the first reply.</summary>
    public double ServerTime => IsSynchronized ? LocalTime + _offset : 0;

    /// <summary>Round-trip time in milliseconds, smoothed over recent replies.</summary>
    public int RoundTripMs => (int)Math.Round(_smoothedRtt * 1000);

    public void AddReply(double sentAt, double serverTime)
    {
        var now = LocalTime;
        var rtt = Math.Max(0, now - sentAt);
        var offset = serverTime + rtt / 2 - now;
        _samples[_next] = (rtt, offset);
        _next = (_next + 1) % Samples;
        _count = Math.Min(_count + 1, Samples);
        var best = _samples[0];
        for (var i = 1; i < _count; i++)
            if (_samples[i].Rtt < best.Rtt)
                best = _samples[i];
        _offset = best.Offset;
        _smoothedRtt = _count == 1 ? rtt : _smoothedRtt * 0.8 + rtt * 0.2;
    }

    public void Reset()
    {
        _count = 0;
        _next = 0;
        _smoothedRtt = 0;
    }
}
