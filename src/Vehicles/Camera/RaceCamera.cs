using System.Numerics;
using CashCircuit.Engine;

namespace CashCircuit.Vehicles;

/// <summary>
/// The race camera: sits behind and above the player's car and looks a little ahead of it. The
/// heading it follows swings round smoothly after the car's, while the distance to the car stays
/// the same at any speed. In the fixed finish mode it stays at one place and turns to watch the car.
/// Widens the <see cref="Camera"/> on its object slightly with speed.
/// </summary>
public sealed class RaceCamera : Behaviour, IStarted, ILateStep
{
    float _yaw, _height;
    bool _placed;

    /// <summary>The player's car the camera follows.</summary>
    public CarController? Target;
    public float Distance = 6.5f;
    public float Height = 2.3f;
    /// <summary>How far ahead of the car the camera looks.</summary>
    public float LookAhead = 5f;
    public float LookHeight = 0.9f;
    /// <summary>How quickly the camera swings round after the car's heading (per second).</summary>
    public float TurnSharpness = 6f;
    /// <summary>How many degrees the view widens at the car's top speed.</summary>
    public float SpeedFieldOfView = 8f;
    public float BaseFieldOfView = 60f;
    /// <summary>Layers the camera must not sit behind or inside (barriers, buildings); 0 lets it pass through everything.</summary>
    public int ObstacleLayerMask;
    /// <summary>How much room the camera keeps from an obstacle, more than its near clipping distance so no wall is cut open.</summary>
    public float Clearance = 0.45f;
    /// <summary>How quickly the camera goes back out to its full distance once the way is clear (per second).</summary>
    public float EaseOutSharpness = 3f;

    float _reach = float.NaN;

    public bool IsFinishMode { get; private set; }
    public Vector3 FinishPosition { get; private set; }

    public void OnStart()
    {
        if (GetBehaviour<Camera>() is { } cam) BaseFieldOfView = cam.FieldOfView;
        SnapToTarget();
    }

    /// <summary>Follows a car, jumping straight to its place behind it.</summary>
    public void Follow(CarController? car)
    {
        Target = car;
        IsFinishMode = false;
        SnapToTarget();
    }

    /// <summary>Stops following: the camera stands at <paramref name="position"/> and watches the car.</summary>
    public void FixedFinishMode(Vector3 position)
    {
        IsFinishMode = true;
        FinishPosition = position;
        Object.Position = position;
        Watch();
    }

    /// <summary>Leaves the fixed finish mode and follows the car again.</summary>
    public void FollowMode()
    {
        IsFinishMode = false;
        SnapToTarget();
    }

    /// <summary>Puts the camera straight behind the car, without smoothing.</summary>
    public void SnapToTarget()
    {
        if (Target == null || Target.IsDestroyed || IsFinishMode) return;
        _yaw = CarYaw(Target);
        _height = Target.Object.Position.Y;
        _placed = true;
        _reach = float.NaN;
        Place(1f);
    }

    public void LateStep()
    {
        if (IsFinishMode) { Object.Position = FinishPosition; Watch(); return; }
        if (Target == null || Target.IsDestroyed) return;
        if (!_placed) SnapToTarget();
        float dt = Clock.DeltaTime;
        float t = 1f - MathF.Exp(-TurnSharpness * dt);
        // Reversing keeps the camera behind the car's tail, not swinging round to face it.
        _yaw += MathX.Wrap180(CarYaw(Target) - _yaw) * t;
        _height += (Target.Object.Position.Y - _height) * (1f - MathF.Exp(-4f * dt));
        Place(t);
    }

    void Place(float t)
    {
        var car = Target!.Object;
        var heading = new Vector3(MathF.Sin(_yaw * MathX.Deg2Rad), 0, MathF.Cos(_yaw * MathX.Deg2Rad));
        var carPos = car.Position;
        var basePos = new Vector3(carPos.X, _height, carPos.Z);
        var wanted = basePos - heading * Distance + Vector3.UnitY * Height;
        Object.Position = KeepInFront(carPos + Vector3.UnitY * LookHeight, wanted, Clock.DeltaTime);
        var look = carPos + heading * LookAhead + Vector3.UnitY * LookHeight;
        Object.LookAt(look);
        if (GetBehaviour<Camera>() is { } cam)
        {
            float share = Math.Clamp(Target.SpeedKmh / MathF.Max(1f, Target.MaxSpeedKmh), 0f, 1.2f);
            cam.FieldOfView += (BaseFieldOfView + SpeedFieldOfView * share - cam.FieldOfView) * t;
        }
    }

    /// <summary>
    /// Keeps the car in view: a sphere the camera's size is swept from the car towards where the
    /// camera wants to be, and the camera stops where it first touches an obstacle (at once, so no
    /// frame shows the wall's inside), then eases back out when the way clears. A place that still
    /// overlaps an obstacle (a wall right beside the car) is pulled in further until it does not.
    /// </summary>
    Vector3 KeepInFront(Vector3 from, Vector3 wanted, float dt)
    {
        if (ObstacleLayerMask == 0 || World.Physics is not PhysicsWorld physics) return wanted;
        var ray = wanted - from;
        float length = ray.Length();
        if (length < 1e-3f) return wanted;
        var dir = ray / length;
        float free = physics.SphereCast(from, Clearance, dir, length, out var hit, ObstacleLayerMask) ? hit.Distance : length;
        if (float.IsNaN(_reach) || free < _reach) _reach = free;
        else _reach += (free - _reach) * (1f - MathF.Exp(-EaseOutSharpness * MathF.Max(0f, dt)));
        float reach = MathF.Min(_reach, free);
        for (int i = 0; i < 8 && reach > 0.05f && physics.OverlapSphere(from + dir * reach, Clearance * 0.9f, _overlaps, ObstacleLayerMask) > 0; i++)
            reach *= 0.6f;
        return from + dir * reach;
    }

    readonly List<Collider> _overlaps = new();

    void Watch()
    {
        if (Target == null || Target.IsDestroyed) return;
        Object.LookAt(Target.Object.Position + Vector3.UnitY * LookHeight);
    }

    static float CarYaw(CarController car)
    {
        var f = car.Object.Forward;
        if (f.X * f.X + f.Z * f.Z < 1e-6f) return 0;
        return MathF.Atan2(f.X, f.Z) * MathX.Rad2Deg;
    }
}
