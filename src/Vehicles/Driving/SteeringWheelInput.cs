using System.Numerics;
using CashCircuit.Engine;

namespace CashCircuit.Vehicles;

/// <summary>
/// The on-screen steering wheel: grabbed inside its circle, turned by dragging round its centre,
/// and it springs back to straight when let go. Steering is the wheel's turn over its lock.
/// </summary>
public sealed class SteeringWheelInput
{
    float _grabAngle, _angleAtGrab;

    /// <summary>The wheel's circle on screen, in pixels.</summary>
    public Vector2 Center { get; set; } = new(180, 560);
    public float Radius { get; set; } = 130f;
    /// <summary>Turn of the wheel that gives full steering (degrees each way).</summary>
    public float MaxAngle { get; set; } = 135f;
    /// <summary>How fast the wheel returns to straight when let go (degrees per second).</summary>
    public float ReturnSpeed { get; set; } = 540f;

    /// <summary>The wheel's turn in degrees, positive clockwise on screen (steering right).</summary>
    public float Angle { get; private set; }
    public bool Held { get; private set; }
    public float Steer => Math.Clamp(Angle / MaxAngle, -1f, 1f);

    public bool Contains(Vector2 p) => Vector2.DistanceSquared(p, Center) <= Radius * Radius;

    /// <summary>Feeds this frame's pointer: where it is and whether it is held.</summary>
    public void Update(Vector2 pointer, bool down, bool pressedThisFrame, float dt)
    {
        if (down && (Held || (pressedThisFrame && Contains(pointer))))
        {
            float a = PointerAngle(pointer);
            if (!Held) { Held = true; _grabAngle = a; _angleAtGrab = Angle; }
            // Screen y grows downward, so atan2 on screen coordinates already turns clockwise for positive angles.
            Angle = Math.Clamp(_angleAtGrab + MathX.Wrap180(a - _grabAngle), -MaxAngle, MaxAngle);
            // Follow the wheel round past half a turn without jumping.
            if (MathF.Abs(MathX.Wrap180(a - _grabAngle)) > 90f) { _grabAngle = a; _angleAtGrab = Angle; }
            return;
        }
        Held = false;
        Angle = MathX.MoveTowards(Angle, 0f, ReturnSpeed * dt);
    }

    float PointerAngle(Vector2 p)
    {
        var d = p - Center;
        if (d.LengthSquared() < 1f) return _grabAngle;
        return MathF.Atan2(d.Y, d.X) * MathX.Rad2Deg;
    }
}
