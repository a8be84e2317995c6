namespace CashCircuit.Rooms.Server;

/// <summary>Per-client message budget: refills at a steady rate and allows a short burst.</summary>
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
        _last = now;
    }

    public bool TryTake(double now)
    {
        _tokens = Math.Min(_burst, _tokens + (now - _last) * _rate);
        _last = now;
        if (_tokens < 1) return false;
        _tokens -= 1;
        return true;
    }
}
