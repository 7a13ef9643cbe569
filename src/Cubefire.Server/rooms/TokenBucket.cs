namespace Cubefire.Server.Rooms;

/// <summary>A per-client rate limit: refills at a steady rate up to a burst, each operation takes one token.</summary>
internal sealed class TokenBucket(RateLimit limit, double now)
{
    private double _tokens = limit.Burst;
    private double _updatedAt = now;

    public bool TryTake(double now)
    {
        if (!HasToken(now))
            return false;
        _tokens -= 1;
        return true;
    }

    /// <summary>Whether an operation would be allowed now, without taking its token.</summary>
    public bool HasToken(double now)
    {
        Refill(now);
        return _tokens >= 1;
    }

    /// <summary>Refilled to its burst: nothing to remember about whoever used it.</summary>
    public bool IsFull(double now)
    {
        Refill(now);
        return _tokens >= limit.Burst;
    }

    private void Refill(double now)
    {
        _tokens = Math.Min(limit.Burst, _tokens + (now - _updatedAt) * limit.PerSecond);
        _updatedAt = now;
    }
}
