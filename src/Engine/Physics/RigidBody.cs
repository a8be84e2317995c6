using System.Numerics;

namespace CashCircuit.Engine;

/// <summary>How <see cref="RigidBody.AddForce"/> interprets its vector.</summary>
public enum ForceMode
{
    /// <summary>Newtons, applied over the step (scaled by the step time, divided by mass).</summary>
    Force,
    /// <summary>Newton-seconds, applied at once (divided by mass).</summary>
    Impulse,
    /// <summary>Metres per second squared, applied over the step regardless of mass.</summary>
    Acceleration,
    /// <summary>Metres per second, applied at once regardless of mass.</summary>
    VelocityChange,
}

/// <summary>Local rotation axes a body may not turn about.</summary>
[Flags]
public enum RotationAxes
{
    None = 0,
    X = 1,
    Y = 2,
    Z = 4,
    All = X | Y | Z,
}

/// <summary>
/// Makes its object (and the colliders on it and on descendants without a body of their own) a rigid
/// body. Dynamic bodies are moved by the simulation, which writes their pose back to the object
/// after every step; kinematic ones follow their object or <see cref="MovePosition"/> and push
/// dynamic bodies without being pushed. Setting the object's transform from code teleports the body.
/// </summary>
public sealed class RigidBody : Behaviour, IEnabled, IDisabled
{
    float _mass = 1f;
    bool _kinematic;
    Vector3 _velocity, _angularVelocity;
    Vector3 _centerOfMass;
    bool _explicitCenterOfMass;
    Vector3 _inertia = Vector3.One;
    bool _explicitInertia;

    internal PhysicsWorld? world;
    internal bool registered;
    internal List<Collider> colliders = new();
    internal bool massDirty = true;

    // Simulation state: the object's world pose as the body sees it.
    internal Vector3 position;
    internal Quaternion rotation = Quaternion.Identity;
    internal Vector3 writtenPosition;     // what the object reported right after the last write-back
    internal Quaternion writtenRotation;
    internal Vector3 stepStartPosition;   // pose at the start of the current step (after teleports)
    internal Quaternion stepStartRotation;
    internal Vector3 stepEndPosition;     // pose after the last step, to tell how far code moved a kinematic body since
    internal Quaternion stepEndRotation;
    internal bool hasStepEnd;
    internal bool hasWritten;

    // Pending input since the last step.
    internal Vector3 force, torque, deltaV, deltaW;
    internal Vector3? movePosition;
    internal Quaternion? moveRotation;

    // Solver state for the current step.
    internal float invMass;
    internal Mat3 invInertiaWorld;
    internal Vector3 invInertiaLocal;
    internal bool solverDynamic;
    internal float sleepTimer;
    internal bool sleeping;

    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), "mass must be a positive number");
            _mass = value;
            massDirty = true;
        }
    }

    /// <summary>Velocity of the centre of mass, m/s in world space.</summary>
    public Vector3 Velocity
    {
        get => _velocity;
        set { _velocity = Checked(value, nameof(Velocity)); if (value != Vector3.Zero) WakeUp(); }
    }

    /// <summary>Angular velocity in radians per second, world space.</summary>
    public Vector3 AngularVelocity
    {
        get => _angularVelocity;
        set { _angularVelocity = Checked(value, nameof(AngularVelocity)); if (value != Vector3.Zero) WakeUp(); }
    }

    internal ref Vector3 V => ref _velocity;
    internal ref Vector3 W => ref _angularVelocity;

    /// <summary>Linear damping per second (velocity is scaled by 1 / (1 + drag * dt) each step).</summary>
    public float LinearDrag { get; set; }
    public float AngularDrag { get; set; } = 0.05f;
    public bool UseGravity { get; set; } = true;
    /// <summary>The highest angular speed the body may reach, rad/s.</summary>
    public float MaxAngularVelocity { get; set; } = 50f;
    public RotationAxes FreezeRotation
    {
        get => _freeze;
        set { _freeze = value; massDirty = true; }
    }

    RotationAxes _freeze;
    Vector3 _inertiaScale = Vector3.One;
    /// <summary>Kinetic energy per unit mass (m²/s²) below which the body may fall asleep.</summary>
    public float SleepThreshold { get; set; } = 0.005f;
    /// <summary>Seconds the body must stay below the threshold before it sleeps.</summary>
    public float TimeToSleep { get; set; } = 0.5f;
    public bool IsSleeping => sleeping;

    public bool IsKinematic
    {
        get => _kinematic;
        set
        {
            if (_kinematic == value) return;
            _kinematic = value;
            sleeping = false;
            sleepTimer = 0;
            world?.OnBodyChanged(this);
        }
    }

    /// <summary>
    /// Centre of mass in the object's local space. Computed from the colliders (volume weighted)
    /// until set; cars set it low for stability.
    /// </summary>
    public Vector3 CenterOfMass
    {
        get { if (massDirty && !_explicitCenterOfMass) RecomputeMass(); return _centerOfMass; }
        set { _centerOfMass = value; _explicitCenterOfMass = true; massDirty = true; }
    }

    /// <summary>Goes back to the centre of mass computed from the colliders.</summary>
    public void ResetCenterOfMass() { _explicitCenterOfMass = false; massDirty = true; }

    public Vector3 WorldCenterOfMass => Object.TransformPoint(CenterOfMass);

    /// <summary>
    /// Principal moments of inertia (kg m²) about the local axes through the centre of mass.
    /// Computed from the colliders until set.
    /// </summary>
    public Vector3 Inertia
    {
        get { if (massDirty) RecomputeMass(); return _inertia; }
        set
        {
            if (!(value.X > 0 && value.Y > 0 && value.Z > 0)) throw new ArgumentOutOfRangeException(nameof(value), "inertia must be positive on every axis");
            _inertia = value; _explicitInertia = true; massDirty = true;
        }
    }

    /// <summary>Multiplies the inertia (computed or set) per local axis; above 1 makes the body harder to spin.</summary>
    public Vector3 InertiaScale
    {
        get => _inertiaScale;
        set
        {
            if (!(value.X > 0 && value.Y > 0 && value.Z > 0)) throw new ArgumentOutOfRangeException(nameof(value), "inertia scale must be positive on every axis");
            _inertiaScale = value; massDirty = true;
        }
    }

    public void ResetInertia() { _explicitInertia = false; massDirty = true; }

    /// <summary>Kinetic energy per kilogram (m²/s²): what <see cref="SleepThreshold"/> is compared with.</summary>
    public float KineticEnergyPerMass
    {
        get
        {
            if (massDirty) RecomputeMass();
            var q = registered ? rotation : Object.Rotation;
            var wl = Vector3.Transform(_angularVelocity, Quaternion.Conjugate(q));
            var i = _inertia * _inertiaScale;
            return 0.5f * _velocity.LengthSquared() + 0.5f * Vector3.Dot(wl * wl, i) / _mass;
        }
    }

    // ---------- forces ----------

    public void AddForce(Vector3 f, ForceMode mode = ForceMode.Force)
    {
        if (_kinematic || !IsFinite(f)) return;
        switch (mode)
        {
            case ForceMode.Force: force += f; break;
            case ForceMode.Acceleration: force += f * _mass; break;
            case ForceMode.Impulse: deltaV += f / _mass; break;
            case ForceMode.VelocityChange: deltaV += f; break;
        }
        if (f != Vector3.Zero) WakeUp();
    }

    public void AddRelativeForce(Vector3 localForce, ForceMode mode = ForceMode.Force) =>
        AddForce(Object.TransformDirection(localForce), mode);

    /// <summary>A force at a world point: pushes the centre of mass and turns the body about it.</summary>
    public void AddForceAtPosition(Vector3 f, Vector3 worldPoint, ForceMode mode = ForceMode.Force)
    {
        if (_kinematic || !IsFinite(f) || !IsFinite(worldPoint)) return;
        AddForce(f, mode);
        AddTorque(Vector3.Cross(worldPoint - CurrentWorldCenterOfMass(), f), mode);
    }

    public void AddTorque(Vector3 t, ForceMode mode = ForceMode.Force)
    {
        if (_kinematic || !IsFinite(t)) return;
        if (massDirty) RecomputeMass();
        switch (mode)
        {
            case ForceMode.Force: torque += t; break;
            case ForceMode.Impulse: deltaW += ApplyInverseInertia(t); break;
            // Acceleration-like modes ignore inertia, as they ignore mass.
            case ForceMode.Acceleration: torque += ApplyInertia(t); break;
            case ForceMode.VelocityChange: deltaW += t; break;
        }
        if (t != Vector3.Zero) WakeUp();
    }

    public void AddRelativeTorque(Vector3 localTorque, ForceMode mode = ForceMode.Force) =>
        AddTorque(Object.TransformDirection(localTorque), mode);

    /// <summary>Velocity of a world point moving with the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) =>
        _velocity + Vector3.Cross(_angularVelocity, worldPoint - CurrentWorldCenterOfMass());

    public Vector3 GetRelativePointVelocity(Vector3 localPoint) => GetPointVelocity(Object.TransformPoint(localPoint));

    /// <summary>Kinematic bodies: move to this position over the next step (dynamic bodies it pushes see the speed).</summary>
    public void MovePosition(Vector3 p) { if (IsFinite(p)) movePosition = p; }
    public void MoveRotation(Quaternion q)
    {
        if (float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W) && q.LengthSquared() > 1e-12f)
            moveRotation = Quaternion.Normalize(q);
    }

    public void Sleep()
    {
        if (_kinematic) return;
        sleeping = true;
        _velocity = _angularVelocity = Vector3.Zero;
        force = torque = deltaV = deltaW = Vector3.Zero;
    }

    public void WakeUp()
    {
        sleeping = false;
        sleepTimer = 0;
    }

    // ---------- internals ----------

    static Vector3 Checked(Vector3 v, string what) =>
        IsFinite(v) ? v : throw new ArgumentOutOfRangeException(what, $"{what} must be finite, got {v}");

    internal static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>The centre of mass where the simulation has the body (its object may be a step behind a teleport).</summary>
    internal Vector3 CurrentWorldCenterOfMass()
    {
        if (massDirty) RecomputeMass();
        if (!registered) return Object.TransformPoint(_centerOfMass);
        return position + Vector3.Transform(_centerOfMass * Object.LossyScale, rotation);
    }

    internal Vector3 ComOffsetWorld() => Vector3.Transform(_centerOfMass * Object.LossyScale, rotation);

    Vector3 ApplyInverseInertia(Vector3 worldTorque)
    {
        var q = registered ? rotation : Object.Rotation;
        var l = Vector3.Transform(worldTorque, Quaternion.Conjugate(q)) * invInertiaLocal;
        return Vector3.Transform(l, q);
    }

    Vector3 ApplyInertia(Vector3 worldAcc)
    {
        var q = registered ? rotation : Object.Rotation;
        var i = _inertia * _inertiaScale;
        var l = Vector3.Transform(worldAcc, Quaternion.Conjugate(q)) * i;
        return Vector3.Transform(l, q);
    }

    /// <summary>Centre of mass and inertia from the solid colliders (as one box around them when not set).</summary>
    internal void RecomputeMass()
    {
        massDirty = false;
        var o = Object;
        if (!_explicitCenterOfMass)
        {
            float total = 0; var sum = Vector3.Zero;
            foreach (var c in colliders)
            {
                if (c.IsTrigger) continue;
                float v = MathF.Max(c.Volume(), 1e-9f);
                sum += o.InverseTransformPoint(c.ComputeWorldPose().Center) * v;
                total += v;
            }
            _centerOfMass = total > 0 ? sum / total : Vector3.Zero;
        }
        if (!_explicitInertia) _inertia = InertiaFromColliders();
        var scaled = _inertia * _inertiaScale;
        invInertiaLocal = new Vector3(
            (FreezeRotation & RotationAxes.X) != 0 ? 0 : 1f / scaled.X,
            (FreezeRotation & RotationAxes.Y) != 0 ? 0 : 1f / scaled.Y,
            (FreezeRotation & RotationAxes.Z) != 0 ? 0 : 1f / scaled.Z);
        invMass = 1f / _mass;
    }

    /// <summary>
    /// Principal moments of the solid colliders about the centre of mass, in the object's frame: each
    /// shape's own moments (its share of the mass by volume) plus its offset (parallel axes).
    /// Off-diagonal terms are dropped, which is exact for shapes aligned with the object's axes.
    /// </summary>
    Vector3 InertiaFromColliders()
    {
        var o = Object;
        var invRot = Quaternion.Conjugate(o.Rotation);
        var com = o.TransformPoint(_centerOfMass);
        float total = 0;
        foreach (var c in colliders) if (!c.IsTrigger) total += MathF.Max(c.Volume(), 1e-9f);
        if (total <= 0) return new Vector3(_mass / 6f);
        var sum = Vector3.Zero;
        foreach (var c in colliders)
        {
            if (c.IsTrigger) continue;
            float m = _mass * MathF.Max(c.Volume(), 1e-9f) / total;
            var p = c.ComputeWorldPose();
            Vector3 own;
            if (p.Kind == ShapeKind.Sphere) own = new Vector3(0.4f * m * p.Radius * p.Radius);
            else
            {
                var sz = p.Half * 2;
                own = new Vector3(sz.Y * sz.Y + sz.Z * sz.Z, sz.X * sz.X + sz.Z * sz.Z, sz.X * sz.X + sz.Y * sz.Y) * (m / 12f);
            }
            var lr = Quaternion.Concatenate(p.Rotation, invRot);
            var ax = Vector3.Transform(Vector3.UnitX, lr);
            var ay = Vector3.Transform(Vector3.UnitY, lr);
            var az = Vector3.Transform(Vector3.UnitZ, lr);
            var rotated = ax * ax * own.X + ay * ay * own.Y + az * az * own.Z;
            var d = Vector3.Transform(p.Center - com, invRot);
            float d2 = d.LengthSquared();
            sum += rotated + m * (new Vector3(d2) - d * d);
        }
        return Vector3.Max(sum, new Vector3(1e-6f));
    }

    void IEnabled.OnEnabled() => PhysicsWorld.Get(World).AddBody(this);
    void IDisabled.OnDisabled() => world?.RemoveBody(this);

    protected internal override void OnCloned(Func<object?, object?> remap)
    {
        world = null;
        registered = false;
        colliders = new List<Collider>();
        massDirty = true;
        hasWritten = false;
        hasStepEnd = false;
        sleeping = false;
        sleepTimer = 0;
        movePosition = null; moveRotation = null;
        force = torque = deltaV = deltaW = Vector3.Zero;
    }
}
