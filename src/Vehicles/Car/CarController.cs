using System.Numerics;
using CashCircuit.Engine;

namespace CashCircuit.Vehicles;

/// <summary>
/// Drives one car: raycast suspension on four wheels, tyres with a grip peak and a slide, an
/// engine that eases toward the top speed, brakes, a handbrake, nitrous and the steering.
/// Needs a <see cref="RigidBody"/> and a <see cref="BoxCollider"/> on the same object. Drivers
/// (the player's controls or a <see cref="ComputerDriver"/>) call <see cref="SetDriverInput"/>
/// every frame; while <see cref="InputEnabled"/> is off the car ignores them and rolls.
/// </summary>
public sealed class CarController : Behaviour, ICreated, IPhysicsStep, ILateStep, ICollisionEntered
{
    const float KmhPerMs = 3.6f;

    readonly WheelState[] _wheels = new WheelState[4];
    readonly NitrousTank _nitrous = new();
    CarSpec _spec = new();
    PhysicsWorld? _physics;
    bool _setUp;
    float _steer; // smoothed steering input, -1..1
    float _throttleIn, _brakeIn, _steerIn;
    bool _handbrakeIn, _nitrousIn, _allBrakes;
    bool _effectShown;
    float _flippedTime;
    Vector3 _force, _torque, _com;

    /// <summary>
    /// Layers the wheels stand on. Every layer by default (the car's own body is skipped); naming the
    /// road layers saves the wheels from looking past the car's own box.
    /// </summary>
    public int RoadLayerMask { get; set; } = ~0;
    /// <summary>The driver's inputs reach the car. Off, the car rolls with its throttle released.</summary>
    public bool InputEnabled { get; set; } = true;
    /// <summary>Top speed now; the race lowers it for a damaged car.</summary>
    public float MaxSpeedKmh { get; set; } = 200f;
    public RigidBody Body { get; private set; } = null!;
    public CarSpec Spec => _spec;
    public IReadOnlyList<WheelState> Wheels => _wheels;
    public Gearbox Gearbox { get; private set; } = new(6);
    /// <summary>Seconds a car lies on its side or roof before it is set back on its wheels.</summary>
    public float FlippedRightingDelay { get; set; } = 2.5f;

    /// <summary>Shown while the nitrous burns (a flame or particle object of the car).</summary>
    public SceneObject? NitrousEffect
    {
        get => _nitrousEffect;
        set { _nitrousEffect = value; _effectShown = !NitrousActive; ShowEffect(); }
    }
    SceneObject? _nitrousEffect;

    /// <summary>Raised for every hit against something that is not the road under the car.</summary>
    public event Action<Collision>? Crashed;

    /// <summary>Speed in km/h.</summary>
    public float SpeedKmh => _setUp ? Body.Velocity.Length() * KmhPerMs : 0f;
    /// <summary>Speed along the car's nose in km/h (negative when reversing).</summary>
    public float ForwardSpeedKmh => _setUp ? Vector3.Dot(Body.Velocity, Object.Forward) * KmhPerMs : 0f;
    public float NitrousAmount { get => _nitrous.Amount; set => _nitrous.Amount = Math.Clamp(value, 0f, NitrousTank.Full); }
    public bool NitrousActive => _nitrous.Burning;
    public bool AllBrakesApplied => _allBrakes;

    // The inputs the car acts on now (zero while input is off), for drift and sound code.
    public float ThrottleInput => InputEnabled ? _throttleIn : 0f;
    public float BrakeInput => _allBrakes ? 1f : InputEnabled ? _brakeIn : 0f;
    public float SteerInput => InputEnabled ? _steerIn : 0f;
    public bool HandbrakeInput => _allBrakes || (InputEnabled && _handbrakeIn);
    public bool NitrousInput => InputEnabled && _nitrousIn;
    /// <summary>Wheels touching the ground this step.</summary>
    public int GroundedWheels { get; private set; }

    public void OnCreated()
    {
        if (!_setUp) Setup(_spec);
    }

    /// <summary>Takes a car model's numbers: mass, wheels, top speed. Can be called again to change model.</summary>
    public void Setup(CarSpec spec)
    {
        spec.Validate();
        _spec = spec;
        Body = Object.GetBehaviour<RigidBody>() ?? throw new InvalidOperationException($"car '{Object.Name}' needs a RigidBody on its object");
        Body.Mass = spec.Mass;
        Body.CenterOfMass = spec.CenterOfMass;
        Body.LinearDrag = 0f;
        Body.AngularDrag = 0.5f;
        MaxSpeedKmh = spec.MaxSpeedKmh;
        for (int i = 0; i < 4; i++)
        {
            var old = _wheels[i];
            bool front = i < 2;
            _wheels[i] = new WheelState(i, spec.WheelPositions[i], steers: front, handbraked: !front)
            {
                Visual = old?.Visual,
                Driven = spec.Drive == DriveWheels.All || (spec.Drive == DriveWheels.Front) == front,
            };
        }
        _nitrous.DrainPerSecond = spec.NitrousDrainPerSecond;
        _nitrous.RefillPerSecond = spec.NitrousRefillPerSecond;
        _nitrous.RefillDelay = spec.NitrousRefillDelay;
        Gearbox = new Gearbox(spec.Gears);
        _setUp = true;
    }

    /// <summary>
    /// The driver's controls for this frame: throttle -1..1 (below 0 reverses), brake 0..1 (at a
    /// standstill it reverses too), steer -1..1 (+1 turns toward +X, to the right), the handbrake
    /// and the nitrous button.
    /// </summary>
    public void SetDriverInput(float throttle, float brake, float steer, bool handbrake, bool nitrous)
    {
        _throttleIn = Clean(throttle, -1f, 1f);
        _brakeIn = Clean(brake, 0f, 1f);
        _steerIn = Clean(steer, -1f, 1f);
        _handbrakeIn = handbrake;
        _nitrousIn = nitrous;
    }

    static float Clean(float v, float lo, float hi) => float.IsFinite(v) ? Math.Clamp(v, lo, hi) : 0f;

    /// <summary>Locks every wheel, whatever the driver does, until <see cref="ReleaseAllBrakes"/>.</summary>
    public void ApplyAllBrakes() => _allBrakes = true;
    public void ReleaseAllBrakes() => _allBrakes = false;

    /// <summary>Puts the car at a place, standing still.</summary>
    public void ResetTo(Vector3 position, Quaternion rotation)
    {
        Object.Position = position;
        Object.Rotation = rotation;
        if (_setUp)
        {
            Body.Velocity = Vector3.Zero;
            Body.AngularVelocity = Vector3.Zero;
            Body.WakeUp();
        }
        _steer = 0;
        foreach (var w in _wheels) if (w != null) { w.IsSliding = false; w.SlipAmount = 0; w.handbrakeSlide = false; }
    }

    public void PhysicsStep()
    {
        if (!_setUp || Body.IsKinematic || !Body.IsActiveAndEnabled) return;
        float dt = Clock.DeltaTime;
        if (dt <= 0) return;

        float throttle = ThrottleInput, brake = BrakeInput, steerIn = SteerInput;
        bool handbrake = HandbrakeInput;
        _steer = MathX.MoveTowards(_steer, steerIn, _spec.SteerSpeed * dt);

        var o = Object;
        var up = o.Up;
        var forward = o.Forward;
        var velocity = Body.Velocity;
        float forwardSpeed = Vector3.Dot(velocity, forward);
        float maxSpeed = MathF.Max(1f, MaxSpeedKmh) / KmhPerMs;

        bool burning = _nitrous.Update(NitrousInput && !_allBrakes, dt);
        ShowEffect();

        // Reverse: the brake (or a negative throttle) backs the car up once it has nearly stopped.
        if (!_allBrakes && throttle <= 0 && brake > 0 && forwardSpeed < 1f) { throttle = -brake; brake = 0; }
        if (throttle < 0 && forwardSpeed > 1f) { brake = MathF.Max(brake, -throttle); throttle = 0; }

        float speedCap = burning ? maxSpeed * (1f + _spec.NitrousTopSpeedBonus) : maxSpeed;
        var planar = velocity - up * Vector3.Dot(velocity, up);
        float planarSpeed = planar.Length();

        // Engine: how hard the car is pushed along its nose this step (m/s²).
        float drive = 0f;
        if (throttle > 0)
        {
            drive = throttle * _spec.Acceleration * TyreModel.EngineCurve(forwardSpeed / maxSpeed);
            if (burning) drive += _spec.NitrousAcceleration;
        }
        else if (throttle < 0)
        {
            float reverseCap = _spec.ReverseSpeedKmh / KmhPerMs;
            drive = forwardSpeed > -reverseCap ? throttle * _spec.Acceleration * 0.6f : 0f;
        }
        if (drive > 0)
        {
            // Never past the cap: the last push lands exactly on it.
            float room = (speedCap - planarSpeed) / dt;
            drive = MathF.Max(0f, MathF.Min(drive, room));
        }
        // Over the cap (a damaged car, the nitrous running out): ease back down to it.
        float overCap = planarSpeed - speedCap;

        float steerLock = TyreModel.SteerLock(_spec.SteerAngle, _spec.HighSpeedSteerAngle, MathF.Abs(forwardSpeed) / maxSpeed);
        float steerAngle = _steer * steerLock;

        var physics = _physics ??= PhysicsWorld.Get(World);
        // Forces are summed here and handed to the body once: one force and one torque a step.
        _com = o.TransformPoint(Body.CenterOfMass);
        _force = _torque = Vector3.Zero;
        var angularVelocity = Body.AngularVelocity;
        float wheelShare = _spec.Mass / 4f;
        float omega = 2f * MathF.PI * _spec.SuspensionFrequency;
        float stiffness = wheelShare * omega * omega;
        float damping = 2f * _spec.SuspensionDamping * MathF.Sqrt(stiffness * wheelShare);
        float travel = _spec.SuspensionTravel, radius = _spec.WheelRadius;
        float rayLength = travel + radius;

        // Suspension first: the loads decide how much grip each tyre has.
        int grounded = 0, drivenGrounded = 0;
        Span<Vector3> normals = stackalloc Vector3[4];
        for (int i = 0; i < 4; i++)
        {
            var w = _wheels[i];
            var anchor = o.TransformPoint(w.LocalPosition + Vector3.UnitY * (travel * 0.5f));
            float previous = w.Compression;
            if (CastWheel(physics, anchor, -up, rayLength, out var hit))
            {
                float compression = Math.Clamp(rayLength - hit.Distance, 0f, travel);
                float rate = (compression - previous) / dt;
                float force = MathF.Max(0f, stiffness * compression + damping * rate);
                // Past the end of its travel the spring stops hard instead of sinking into the road.
                if (rayLength - hit.Distance > travel) force += wheelShare * (rayLength - hit.Distance - travel) / (dt * dt) * 0.2f;
                w.Compression = compression;
                w.Load = force;
                w.IsGrounded = true;
                w.ContactPoint = hit.Point;
                w.Ground = hit.Collider;
                normals[i] = hit.Normal;
                Push(up * force, anchor);
                grounded++;
                if (w.Driven) drivenGrounded++;
            }
            else
            {
                w.Compression = 0;
                w.Load = 0;
                w.IsGrounded = false;
                w.Ground = null;
                w.IsSliding = false;
                w.SlipAmount = 0;
                w.handbrakeSlide = false;
            }
        }
        GroundedWheels = grounded;

        // Anti-roll bars: the side pressed in pushes back harder and its partner less, so the body leans less.
        for (int axle = 0; axle < 4; axle += 2)
        {
            var l = _wheels[axle]; var r = _wheels[axle + 1];
            if (!l.IsGrounded && !r.IsGrounded) continue;
            float bar = (l.Compression - r.Compression) * stiffness * 0.6f;
            if (l.IsGrounded) Push(up * bar, o.TransformPoint(l.LocalPosition));
            if (r.IsGrounded) Push(-up * bar, o.TransformPoint(r.LocalPosition));
        }

        var com = _com;
        // Positive yaw turns +Z toward +X, so a steered wheel points between the nose and the right side.
        float steerRad = steerAngle * MathX.Deg2Rad;
        var steeredForward = forward * MathF.Cos(steerRad) + o.Right * MathF.Sin(steerRad);
        for (int i = 0; i < 4; i++)
        {
            var w = _wheels[i];
            bool flagged = w.DriftRequested;
            w.SteerAngle = w.Steers && !flagged ? steerAngle : 0f;
            if (!w.IsGrounded) continue;

            var normal = normals[i];
            var wheelForward = w.SteerAngle != 0 ? steeredForward : forward;
            wheelForward -= normal * Vector3.Dot(wheelForward, normal);
            if (wheelForward.LengthSquared() < 1e-6f) continue;
            wheelForward = Vector3.Normalize(wheelForward);
            var wheelRight = Vector3.Normalize(Vector3.Cross(normal, wheelForward));

            var pointVelocity = velocity + Vector3.Cross(angularVelocity, w.ContactPoint - com);
            float vLong = Vector3.Dot(pointVelocity, wheelForward);
            float vLat = Vector3.Dot(pointVelocity, wheelRight);
            float slip = MathF.Atan2(vLat, MathF.Max(MathF.Abs(vLong), 3f));

            // Grip: the handbrake and speed adjust it, except on a wheel whose drift flag is set.
            float mu = _spec.Grip * (w.IsFront ? _spec.FrontGrip : _spec.RearGrip);
            bool handbraking = handbrake && w.Handbraked;
            if (!flagged && handbraking) mu *= _spec.HandbrakeGrip;
            float limit = mu * w.Load;

            float lateral = -MathF.Sign(vLat) * limit * TyreModel.LateralFactor(slip, _spec.PeakSlipAngle, _spec.SlideGrip);
            // At crawling speed the tyre only cancels the sideways motion, never overshoots it.
            float stopLateral = MathF.Abs(vLat) * wheelShare / dt;
            if (MathF.Abs(lateral) > stopLateral) lateral = MathF.Sign(lateral) * stopLateral;

            float longitudinal = 0f;
            bool locked = false;
            if (w.Driven && drive != 0 && drivenGrounded > 0)
            {
                longitudinal += drive * _spec.Mass / drivenGrounded;
                // Traction assist: the engine gets the grip the cornering leaves over, so power alone
                // rarely spins the car; what the assist lets through still gives a little power oversteer.
                float spare = MathF.Sqrt(MathF.Max(0f, limit * limit - lateral * lateral));
                float allowed = MathF.Max(spare, (1f - _spec.TractionAssist) * limit);
                longitudinal = Math.Clamp(longitudinal, -allowed, allowed);
            }
            float brakeForce = 0f;
            if (brake > 0) brakeForce += brake * _spec.BrakeDeceleration * wheelShare;
            if (handbraking) { brakeForce += limit * 1.5f; locked = MathF.Abs(vLong) > 1f; }
            if (throttle == 0 && brake == 0) brakeForce += wheelShare * (0.35f + (InputEnabled ? 0f : 0.5f)); // rolling and engine drag
            if (overCap > 0) brakeForce += wheelShare * MathF.Min(6f, overCap / dt);
            if (brakeForce > 0)
            {
                float stopLong = MathF.Abs(vLong) * wheelShare / dt;
                longitudinal -= MathF.Sign(vLong) * MathF.Min(brakeForce, stopLong);
                if (brake > 0.8f && MathF.Abs(vLong) > 5f && brakeForce > limit) locked = true;
            }

            (longitudinal, lateral) = TyreModel.FrictionCircle(longitudinal, lateral, limit);

            // Push at the axle but near the centre of mass height, so the body leans without rolling over.
            var at = w.ContactPoint + normal * (Vector3.Dot(com - w.ContactPoint, normal) * 0.75f);
            Push(wheelForward * longitudinal + wheelRight * lateral, at);

            float groundSpeed = pointVelocity.Length();
            w.SlipAngleDegrees = slip * MathX.Rad2Deg;
            w.SlipAmount = TyreModel.SlipAmount(slip, _spec.PeakSlipAngle, locked, groundSpeed);
            w.IsSliding = w.SlipAmount > 0.05f;
            if (handbraking && MathF.Abs(slip) > 0.2f && groundSpeed > 5f) w.handbrakeSlide = true;
            else if (!handbraking || MathF.Abs(slip) < 0.1f) w.handbrakeSlide = false;
            w.SpinDegrees = locked ? w.SpinDegrees : (w.SpinDegrees + vLong / radius * dt * MathX.Rad2Deg) % 360f;
        }

        ApplyBodyForces(up, velocity, forwardSpeed, maxSpeed, grounded, dt);
        Body.AddForce(_force);
        Body.AddTorque(_torque);
        RightIfFlipped(up, velocity, dt);
        Gearbox.Update(forwardSpeed * KmhPerMs, MathF.Max(1f, MaxSpeedKmh), throttle);
    }

    void Push(Vector3 force, Vector3 at)
    {
        _force += force;
        _torque += Vector3.Cross(at - _com, force);
    }

    bool CastWheel(PhysicsWorld physics, Vector3 origin, Vector3 direction, float length, out RaycastHit hit)
    {
        if (physics.Raycast(origin, direction, length, out hit, RoadLayerMask) && hit.Body != Body) return true;
        // The first hit was the car itself: look further along for the road.
        float best = float.MaxValue;
        bool found = false;
        foreach (var h in physics.RaycastAll(origin, direction, length, RoadLayerMask))
        {
            if (h.Body == Body || h.Collider.AttachedBody == Body || h.Distance >= best) continue;
            best = h.Distance;
            hit = h;
            found = true;
        }
        return found;
    }

    void ApplyBodyForces(Vector3 up, Vector3 velocity, float forwardSpeed, float maxSpeed, int grounded, float dt)
    {
        float m = _spec.Mass;
        // Air drag, tuned small enough that the engine still reaches top speed.
        float speed = velocity.Length();
        if (speed > 0.1f)
        {
            float dragAccel = 0.12f * _spec.Acceleration * (speed / maxSpeed) * (speed / maxSpeed);
            _force += -velocity / speed * dragAccel * m;
        }
        if (grounded > 0)
        {
            // Downforce grows with the square of the speed and keeps a fast car on the road.
            float share = forwardSpeed / maxSpeed;
            _force += -up * (_spec.DownforceAtTopSpeed * m * 9.81f * share * share);
        }
        // Keep the car on its wheels: a soft pull upright, stronger in the air, and damping of tumbling.
        var tilt = Vector3.Cross(up, Vector3.UnitY);
        float strength = grounded >= 3 ? 0.6f : 4f;
        var inertiaGuess = m * (_spec.BodySize.X * _spec.BodySize.X + _spec.BodySize.Z * _spec.BodySize.Z) / 12f;
        var av = Body.AngularVelocity;
        var yaw = Vector3.UnitY * av.Y;
        var tumble = av - yaw;
        _torque += tilt * strength * inertiaGuess - tumble * (grounded >= 3 ? 0.5f : 2f) * inertiaGuess;
        if (grounded == 0) _torque += -yaw * 0.5f * inertiaGuess;
        _ = dt;
    }

    /// <summary>
    /// A car left on its side or roof for a moment is set back on its wheels where it lies, facing
    /// the way it pointed, so a race never ends in a wreck that cannot move.
    /// </summary>
    void RightIfFlipped(Vector3 up, Vector3 velocity, float dt)
    {
        bool flipped = up.Y < 0.35f && velocity.Length() < 3f;
        _flippedTime = flipped ? _flippedTime + dt : 0f;
        if (_flippedTime < FlippedRightingDelay) return;
        _flippedTime = 0f;
        var f = Object.Forward;
        float yaw = f.X * f.X + f.Z * f.Z > 1e-4f ? MathF.Atan2(f.X, f.Z) * MathX.Rad2Deg : 0f;
        ResetTo(Object.Position + Vector3.UnitY * (_spec.BodySize.Y + _spec.WheelRadius), MathX.FromEulerDegrees(0, yaw, 0));
    }

    void ShowEffect()
    {
        bool on = NitrousActive;
        if (_nitrousEffect == null || on == _effectShown) return;
        _effectShown = on;
        _nitrousEffect.SetActive(on);
    }

    /// <summary>Places, steers and spins the visible wheels after the frame's physics.</summary>
    public void LateStep()
    {
        if (!_setUp) return;
        float steerLock = TyreModel.SteerLock(_spec.SteerAngle, _spec.HighSpeedSteerAngle, MathF.Abs(ForwardSpeedKmh) / MathF.Max(1f, MaxSpeedKmh));
        foreach (var w in _wheels)
        {
            var v = w.Visual;
            if (v == null) continue;
            float drop = _spec.SuspensionTravel * 0.5f - (w.IsGrounded ? _spec.SuspensionTravel - w.Compression : _spec.SuspensionTravel);
            var local = w.LocalPosition + Vector3.UnitY * drop;
            // A drifting wheel shows counter-steer: turned against the steering input.
            float yaw = w.DriftRequested ? -SteerInput * steerLock : w.SteerAngle;
            // Steer about the car's up, then spin about the axle: yaw(y) * pitch(x), built directly.
            float hy = yaw * (MathX.Deg2Rad * 0.5f), hx = w.SpinDegrees * (MathX.Deg2Rad * 0.5f);
            float sy = MathF.Sin(hy), cy = MathF.Cos(hy), sx = MathF.Sin(hx), cx = MathF.Cos(hx);
            var turn = new Quaternion(cy * sx, sy * cx, -sy * sx, cy * cx);
            if (v.Parent == Object)
            {
                // The usual case, a child of the car: local placement, no world round trip.
                v.LocalPosition = local;
                v.LocalRotation = turn;
            }
            else
            {
                v.Position = Object.TransformPoint(local);
                v.Rotation = Object.Rotation * turn;
            }
        }
    }

    public void OnCollisionEntered(Collision c)
    {
        if (c.Collider.IsTrigger) return;
        // Touching the road with the belly is not a crash.
        if (MathF.Abs(Vector3.Dot(c.Normal, Object.Up)) > 0.8f && c.Body == null) return;
        // A hard hit scrubs some speed on top of the bounce, as crumpling metal would.
        float hardness = Math.Clamp(c.RelativeVelocity.Length() / 30f, 0f, 1f);
        if (_setUp && hardness > 0.1f)
        {
            Body.Velocity *= 1f - 0.15f * hardness;
            Body.AngularVelocity *= 1f - 0.3f * hardness;
        }
        Crashed?.Invoke(c);
    }
}
