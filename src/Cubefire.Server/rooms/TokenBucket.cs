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

    /// <summary>Takes <paramref name="amount"/> tokens (bytes, where the limit is on bytes) when there are that many.</summary>
    public bool TryTake(double now, double amount)
    {
        if (!HasTokens(now, amount))
            return false;
        _tokens -= amount;
        return true;
    }

    public bool HasTokens(double now, double amount)
    {
        Refill(now);
        return _tokens >= amount;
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
