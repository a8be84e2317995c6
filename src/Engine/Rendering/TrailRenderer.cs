using System.Numerics;

namespace CashCircuit.Engine;

/// <summary>One point of a trail, in world space.</summary>
public readonly record struct TrailPoint(Vector3 Position, double Born, bool StartsSegment);

/// <summary>
/// A ribbon left behind its object as it moves (skid marks, nitrous streaks): a point is added
/// each time the object has moved <see cref="MinDistance"/>, and points fade out and vanish after
/// <see cref="Lifetime"/> seconds of scene time. <see cref="Break"/> ends the current stretch so the
/// next one starts apart (a wheel that stopped sliding). Kept in managed code, so it runs headless.
/// </summary>
public sealed class TrailRenderer : Behaviour, ILateStep
{
    List<TrailPoint> _points = new();
    bool _breakNext = true;

    public float Width = 0.25f;
    public Color Color = new(20, 20, 20, 180);
    /// <summary>Seconds a point lasts; the last fifth of its life it fades out.</summary>
    public float Lifetime = 8f;
    public float MinDistance = 0.25f;
    /// <summary>While false no points are added (the stretch so far stays until it fades).</summary>
    public bool Emitting = true;
    /// <summary>The ribbon lies flat, facing up (marks on the road); otherwise it turns toward the camera.</summary>
    public bool FlatOnGround = true;
    public int MaxPoints = 1000;
    /// <summary>Lifts the ribbon this far above the object's position so it doesn't flicker into the road.</summary>
    public float Lift = 0.02f;

    public IReadOnlyList<TrailPoint> Points => _points;

    /// <summary>Ends the current stretch: the next point starts a new, separate one.</summary>
    public void Break() => _breakNext = true;

    public void Clear() { _points.Clear(); _breakNext = true; }

    /// <summary>How opaque a point is now: 1 for most of its life, fading to 0 at its end.</summary>
    public float Fade(in TrailPoint p)
    {
        if (!(Lifetime > 0)) return 1;
        double age = Clock.Time - p.Born;
        double fadeStart = Lifetime * 0.8;
        return age <= fadeStart ? 1 : (float)Math.Clamp(1 - (age - fadeStart) / (Lifetime - fadeStart), 0, 1);
    }

    public void LateStep()
    {
        double now = Clock.Time;
        if (Lifetime > 0)
        {
            int expired = 0;
            while (expired < _points.Count && now - _points[expired].Born >= Lifetime) expired++;
            if (expired > 0)
            {
                _points.RemoveRange(0, expired);
                // The oldest remaining point now begins its stretch.
                if (_points.Count > 0 && !_points[0].StartsSegment) _points[0] = _points[0] with { StartsSegment = true };
            }
        }
        if (!Emitting) { _breakNext = true; return; }
        var pos = Object.Position + new Vector3(0, Lift, 0);
        if (!_breakNext && _points.Count > 0 && Vector3.DistanceSquared(_points[^1].Position, pos) < MinDistance * MinDistance) return;
        _points.Add(new TrailPoint(pos, now, _breakNext || _points.Count == 0));
        _breakNext = false;
        if (_points.Count > MaxPoints)
        {
            _points.RemoveRange(0, _points.Count - MaxPoints);
            _points[0] = _points[0] with { StartsSegment = true };
        }
    }

    protected internal override void OnCloned(Func<object?, object?> remap)
    {
        _points = new List<TrailPoint>();
        _breakNext = true;
    }
}
