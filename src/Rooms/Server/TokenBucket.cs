namespace CashCircuit.Rooms.Server;

/// <summary>
/// Per-client message budget: refills at a steady rate and allows a short burst. Taken from by the network
/// thread and the state lanes alike, so each take is one locked step.
/// </summary>
internal sealed class TokenBucket
{
    readonly double _rate;
    readonly double _burst;
    double _tokens;
    double _last;

    public TokenBucket(double ratePerSecond, double burst, double now)
    {
        _rate = ratePerSecond;
        _burst = burst;
        _tokens = burst;
        // Threads read the clock a moment apart: time never runs backwards for the bucket.
        _last = Math.Max(_last, now);
    }

    public bool TryTake(double now)
    {
        lock (this) return Take(now);
    }

    bool Take(double now)
    {
        _tokens = Math.Min(_burst, _tokens + Math.Max(0, now - _last) * _rate);
        // Threads read the clock a moment apart: time never runs backwards for the bucket.
        _last = Math.Max(_last, now);
        if (_tokens < 1) return false;
        _tokens -= 1;
        return true;
    }
}
