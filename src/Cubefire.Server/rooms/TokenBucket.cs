namespace Cubefire.Server.Rooms;

/// <summary>A per-client rate limit: refills at a steady rate up to a burst, each operation takes one token.</summary>
internal sealed class TokenBucket(RateLimit limit, double now)
{
    private double _tokens = limit.Burst;
    private double _updatedAt = now;

    public bool TryTake(double now)
    {
        _tokens = Math.Min(limit.Burst, _tokens + (now - _updatedAt) * limit.PerSecond);
        _updatedAt = now;
        if (_tokens < 1)
            return false;
        _tokens -= 1;
        return true;
    }
}
