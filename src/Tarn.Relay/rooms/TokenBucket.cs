namespace Tarn.Relay;

/// <summary>
/// A rate limit that allows bursts: it holds up to a capacity of tokens, refills at a rate per
/// second, and each use takes some. Rate and capacity are given on every take, so a limit that
/// grows with a host's room applies at once. Timestamps come from the relay's clock.
/// </summary>
internal struct TokenBucket
{
    private double _tokens;
    private long _lastRefill;
    private bool _started;

    /// <summary>Takes the amount when the bucket holds it; false (taking nothing) when it does not.</summary>
    public bool TryTake(double amount, double ratePerSecond, double capacity, long now, long frequency)
    {
        if (!_started)
        {
            _started = true;
            _tokens = capacity;
            _lastRefill = now;
        }
        else if (now > _lastRefill)
        {
            _tokens = Math.Min(capacity, _tokens + ((now - _lastRefill) * ratePerSecond / frequency));
            _lastRefill = now;
        }

        if (_tokens < amount)
        {
            return false;
        }

        _tokens -= amount;
        return true;
    }
}
