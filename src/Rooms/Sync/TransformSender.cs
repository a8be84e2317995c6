using System.Numerics;

namespace CashCircuit.Rooms;

/// <summary>Owner side of transform sync: decides when the next state is due (20 times a second by default).</summary>
public sealed class TransformSender
{
    readonly double _interval;
    double _nextSend = double.NegativeInfinity;

    public TransformSender(double ratePerSecond = 20)
    {
        if (!(ratePerSecond > 0)) throw new ArgumentOutOfRangeException(nameof(ratePerSecond));
        _interval = 1.0 / ratePerSecond;
    }

    public double Interval => _interval;

    /// <summary>Returns the state to send when one is due at <paramref name="now"/>, otherwise null.</summary>
    public TransformState? Update(double now, Vector3 position, Quaternion rotation, Vector3 velocity)
    {
        if (now < _nextSend) return null;
        // Keep a steady cadence, but never fire a burst to catch up after a long frame.
        _nextSend += _interval;
        if (_nextSend <= now) _nextSend = now + _interval;
        return new TransformState(now, position, rotation, velocity);
    }

    /// <summary>Sends the state of <paramref name="obj"/> through the room service when one is due.</summary>
    public bool Update(NetworkObject obj, double now, Vector3 position, Quaternion rotation, Vector3 velocity)
    {
        var state = Update(now, position, rotation, velocity);
        return state != null && obj.SendState(state.Value.Encode());
    }
}
