using System.Numerics;

namespace CashCircuit.Rooms;

/// <summary>
/// Receiver side of transform sync. Shows a remote object a little in the past (<see cref="InterpolationDelay"/>)
/// so there are two states to blend between; when states stop coming it carries on along the last velocity
/// for at most <see cref="MaxExtrapolation"/>, and it jumps instead of sliding when a state lands far from where
/// the last one was heading (a car put back on the course).
/// </summary>
public sealed class StateInterpolator
{
    const int MaxBuffered = 32;
    readonly List<TransformState> _states = [];
    double _clockOffset;
    double _viewOffset;
    double _lastSample = double.NaN;
    bool _hasOffset;

    /// <summary>How fast the shown time may run faster or slower than real time to follow a changed travel time.</summary>
    const double MaxTimeWarp = 0.1;

    public double InterpolationDelay { get; set; } = 0.1;
    public double MaxExtrapolation { get; set; } = 0.25;
    /// <summary>Distance (metres) between shown and received position beyond which the object snaps.</summary>
    public float SnapDistance { get; set; } = 8f;
    /// <summary>The longest gap between two states over which the last velocity still tells where the next should be.</summary>
    const double MaxPredictedGap = 1.0;

    public bool HasState => _states.Count > 0;
    public int BufferedCount => _states.Count;
    /// <summary>Velocity of the newest state, for physics of the remote copy.</summary>
    public Vector3 Velocity => _states.Count > 0 ? _states[^1].Velocity : Vector3.Zero;

    /// <summary>Adds a state received at local time <paramref name="receivedAt"/>.</summary>
    public void Add(TransformState state, double receivedAt)
    {
        double offset = receivedAt - state.Time;
        if (!_hasOffset) { _clockOffset = _viewOffset = offset; _hasOffset = true; }
        // Follow a shorter travel time at once, a longer one slowly: jitter must not push the view around.
        else if (offset < _clockOffset) _clockOffset = offset;
        else _clockOffset += (offset - _clockOffset) * 0.02;

        if (_states.Count > 0)
        {
            if (state.Time <= _states[^1].Time)
            {
                if (state.Time <= _states[0].Time) return;
                int at = _states.FindIndex(s => s.Time >= state.Time);
                if (_states[at].Time == state.Time) return;
                _states.Insert(at, state);
                return;
            }
            // A teleport is a state far from where the last one was heading, at the new state's own time:
            // comparing with the view, which runs behind, would take a fast car or a short gap for one.
            var last = _states[^1];
            var expected = last.Position + last.Velocity * (float)Math.Min(state.Time - last.Time, MaxPredictedGap);
            if (Vector3.Distance(expected, state.Position) > SnapDistance) _states.Clear();
        }
        _states.Add(state);
        Trim();
    }

    /// <summary>Adds an encoded state as sent by <see cref="TransformSender"/>; false when it cannot be read.</summary>
    public bool Add(ReadOnlySpan<byte> encoded, double receivedAt)
    {
        if (!TransformState.TryDecode(encoded, out var state)) return false;
        Add(state, receivedAt);
        return true;
    }

    void Trim()
    {
        while (_states.Count > MaxBuffered) _states.RemoveAt(0);
        // Keep one state older than anything still to be shown.
        double oldestNeeded = _states[^1].Time - InterpolationDelay - 1.0;
        while (_states.Count > 2 && _states[1].Time < oldestNeeded) _states.RemoveAt(0);
    }

    /// <summary>The pose to show at local time <paramref name="now"/>.</summary>
    public (Vector3 Position, Quaternion Rotation) Sample(double now)
    {
        // Ease the shown clock toward the measured one, so a change in travel time never makes the view jump.
        if (!double.IsNaN(_lastSample) && now > _lastSample)
        {
            double step = (now - _lastSample) * MaxTimeWarp;
            _viewOffset += Math.Clamp(_clockOffset - _viewOffset, -step, step);
        }
        _lastSample = now;
        return SampleAt(now - _viewOffset - InterpolationDelay);
    }

    (Vector3 Position, Quaternion Rotation) SampleAt(double t)
    {
        if (_states.Count == 0) return (Vector3.Zero, Quaternion.Identity);
        var first = _states[0];
        if (t <= first.Time) return (first.Position, first.Rotation);
        var last = _states[^1];
        if (t >= last.Time)
        {
            float ahead = (float)Math.Min(t - last.Time, MaxExtrapolation);
            return (last.Position + last.Velocity * ahead, last.Rotation);
        }
        int i = 1;
        while (_states[i].Time < t) i++;
        var a = _states[i - 1];
        var b = _states[i];
        float span = (float)(b.Time - a.Time);
        float u = (float)((t - a.Time) / (b.Time - a.Time));
        return (Hermite(a.Position, a.Velocity * span, b.Position, b.Velocity * span, u), Quaternion.Slerp(a.Rotation, b.Rotation, u));
    }

    /// <summary>Cubic Hermite curve: passes through both states with their velocities, so speed does not jump at a sample.</summary>
    static Vector3 Hermite(Vector3 p0, Vector3 m0, Vector3 p1, Vector3 m1, float u)
    {
        float u2 = u * u, u3 = u2 * u;
        return (2 * u3 - 3 * u2 + 1) * p0 + (u3 - 2 * u2 + u) * m0 + (-2 * u3 + 3 * u2) * p1 + (u3 - u2) * m1;
    }

    public void Clear()
    {
        _states.Clear();
        _hasOffset = false;
        _lastSample = double.NaN;
    }
}
