using System.Numerics;
using CashCircuit.Engine;

namespace CashCircuit.Vehicles;

/// <summary>
/// Drives a car round a closed loop of path nodes: steers at a point a speed-dependent distance
/// ahead along the path, brakes early enough to take each coming corner at the speed its grip
/// allows, and drives with a skill (0 to 1) that sets how close to the limit it goes and how fast
/// it reacts. When it is stuck against something or finds itself facing the wrong way it backs
/// up turning, then sets off again. It never stops by itself, so it keeps driving after the finish.
/// </summary>
public sealed class ComputerDriver : Behaviour, IStarted, IFrameStep
{
    enum Mode { Driving, Reversing }

    Mode _mode = Mode.Driving;
    float _stuckTime, _modeTime, _graceTime;
    float _steer;
    bool _boosting;
    Random _random = Random.Shared;
    float[]? _cornerRadius, _segmentLength;
    Vector3 _lastPosition;
    List<CarController>? _others;
    float _othersRefreshAt;
    bool _hasLast;
    const float TeleportDistance = 25f;
    object? _cornersFor;

    /// <summary>The car driven; the car on this object when not set.</summary>
    public CarController? Car;
    /// <summary>The loop of node positions, in driving order (corner shapes are worked out once per list).</summary>
    public IReadOnlyList<Vector3>? Path;
    /// <summary>Node positions by index, used when <see cref="Path"/> is not set, with <see cref="NodeCount"/>.</summary>
    public Func<int, Vector3>? PathNode;
    public int NodeCount;
    /// <summary>How good a driver this is, 0 to 1; left unset (NaN) each driver picks its own.</summary>
    public float Skill = float.NaN;
    /// <summary>Seed for the unset skill, so a race can be replayed; null draws freely.</summary>
    public int? Seed;
    /// <summary>The node the driver heads for.</summary>
    public int TargetNode;
    /// <summary>How close to a node counts as having reached it (metres).</summary>
    public float NodeReach = 12f;
    /// <summary>How far to the side the driver moves to get past a slower car (metres).</summary>
    public float PassingOffset = 3.5f;

    public int Count => Path?.Count ?? (PathNode != null ? NodeCount : 0);
    public Vector3 Node(int i)
    {
        int n = Count;
        i = ((i % n) + n) % n;
        return Path != null ? Path[i] : PathNode!(i);
    }

    /// <summary>Laps completed: times the target went round past the last node.</summary>
    public int LapsDriven { get; private set; }
    public bool IsRecovering => _mode == Mode.Reversing;
    public float TargetSpeedKmh { get; private set; }

    public void OnStart()
    {
        Car ??= GetBehaviour<CarController>();
        if (Seed is { } s) _random = new Random(s);
        if (float.IsNaN(Skill)) Skill = 0.45f + 0.5f * (float)_random.NextDouble();
        Skill = Math.Clamp(Skill, 0f, 1f);
    }

    public void FrameStep()
    {
        var car = Car;
        if (car == null || Count < 2) return;
        float dt = Clock.DeltaTime;
        if (dt <= 0) return;
        var o = car.Object;
        var pos = o.Position;
        float speed = MathF.Max(0f, car.ForwardSpeedKmh) / 3.6f;

        // Put somewhere else at once (a reset to the course): head for the node after the nearest one.
        if (_hasLast && Vector3.DistanceSquared(pos, _lastPosition) > TeleportDistance * TeleportDistance) AimAtNearestNode(pos, o.Forward);
        _lastPosition = pos;
        _hasLast = true;
        AdvanceTarget(pos);

        float lookAhead = 7f + 0.45f * speed;
        var aim = PointAhead(pos, lookAhead);
        var traffic = CarAhead(car, speed);
        if (traffic.car != null)
        {
            // Pull out to the side of the slower car that is further from it.
            var side = o.Right * (traffic.localX > 0 ? -1f : 1f);
            aim += side * PassingOffset * (1f - MathF.Min(1f, MathF.Abs(traffic.localX) / (2f * PassingOffset)));
        }
        float angle = AngleTo(o, aim);
        float targetAngle = AngleTo(o, Node(TargetNode));

        if (!car.InputEnabled) { _stuckTime = 0; _mode = Mode.Driving; _graceTime = 1f; car.SetDriverInput(0, 0, 0, false, false); return; }

        _modeTime += dt;
        _graceTime = MathF.Max(0f, _graceTime - dt);
        if (_mode == Mode.Reversing)
        {
            // Back up with the wheels turned away from the target, so the nose swings toward it.
            bool aligned = MathF.Abs(targetAngle) < 50f;
            if ((aligned && _modeTime > 0.6f) || _modeTime > 3f)
            {
                _mode = Mode.Driving;
                _modeTime = 0;
                _graceTime = 2.5f;
            }
            else
            {
                float backSteer = -MathF.Sign(targetAngle == 0 ? 1f : targetAngle);
                bool rolling = car.ForwardSpeedKmh > 3f;
                car.SetDriverInput(rolling ? 0f : -1f, rolling ? 1f : 0f, backSteer, false, false);
                return;
            }
        }

        // Steering: turn toward the aim point, as much of the lock as the angle needs.
        var spec = car.Spec;
        float steerLock = TyreModel.SteerLock(spec.SteerAngle, spec.HighSpeedSteerAngle, speed * 3.6f / MathF.Max(1f, car.MaxSpeedKmh));
        float wanted = Math.Clamp(angle / MathF.Max(1f, steerLock), -1f, 1f);
        float reaction = 4f + 8f * Skill;
        _steer = MathX.MoveTowards(_steer, wanted, reaction * dt);

        float target = TargetSpeed(pos, speed, car);
        // Too close behind a slower car to get round it: hold back to its speed.
        if (traffic.car != null && traffic.distance < 6f + speed * 0.25f && MathF.Abs(traffic.localX) < 1.6f)
            target = MathF.Min(target, MathF.Max(0f, traffic.speed - 1f));
        TargetSpeedKmh = target * 3.6f;
        float throttle, brake = 0f;
        if (speed > target + 1.5f) { throttle = 0f; brake = Math.Clamp((speed - target) / 6f, 0.2f, 1f); }
        else if (speed > target) throttle = 0.15f;
        else throttle = 1f;
        // Front tyres past their grip (running wide): ease off until they bite again.
        float frontSlip = MathF.Max(MathF.Abs(car.Wheels[0].SlipAngleDegrees), MathF.Abs(car.Wheels[1].SlipAngleDegrees)) * MathX.Deg2Rad;
        if (frontSlip > spec.PeakSlipAngle * 1.2f && speed > 10f) { throttle = 0f; brake = MathF.Max(brake, 0.25f); }
        // Facing far off the path: slow down and turn rather than run wide.
        if (MathF.Abs(targetAngle) > 60f && speed > 12f) { throttle = 0f; brake = MathF.Max(brake, 0.5f); }

        // Nitrous on a clear straight, the better drivers more eagerly.
        bool straight = MathF.Abs(angle) < 4f && target * 3.6f >= car.MaxSpeedKmh * 0.97f;
        if (!_boosting && straight && car.NitrousAmount >= 100f - 40f * Skill) _boosting = true;
        if (_boosting && (!straight || car.NitrousAmount <= 5f)) _boosting = false;

        car.SetDriverInput(throttle, brake, _steer, false, _boosting && Skill > 0.3f);
        WatchForTrouble(car, speed, targetAngle, throttle, dt);
    }

    void WatchForTrouble(CarController car, float speed, float targetAngle, float throttle, float dt)
    {
        if (_graceTime > 0) { _stuckTime = 0; return; }
        bool wrongWay = MathF.Abs(targetAngle) > 110f && speed < 8f;
        bool stuck = throttle > 0.5f && MathF.Abs(car.ForwardSpeedKmh) < 3f;
        _stuckTime = wrongWay || stuck ? _stuckTime + dt : 0f;
        if (_stuckTime > (wrongWay ? 0.4f : 1.2f))
        {
            _mode = Mode.Reversing;
            _modeTime = 0;
            _stuckTime = 0;
        }
    }

    /// <summary>The nearest slower car in a lane-wide strip ahead: where it is across the nose, how far, how fast.</summary>
    (CarController? car, float localX, float distance, float speed) CarAhead(CarController car, float speed)
    {
        if (_others == null || Clock.SceneTimeF >= _othersRefreshAt)
        {
            _others = World.FindBehaviours<CarController>();
            _othersRefreshAt = Clock.SceneTimeF + 1f;
        }
        var o = car.Object;
        var pos = o.Position;
        float reach = 8f + speed * 0.8f;
        (CarController? car, float localX, float distance, float speed) best = (null, 0, float.MaxValue, 0);
        foreach (var other in _others)
        {
            if (other == car || other.IsDestroyed || !other.Object.ActiveInHierarchy) continue;
            var d = other.Object.Position - pos;
            if (d.LengthSquared() > reach * reach) continue;
            var local = o.InverseTransformDirection(d);
            if (local.Z < 1f || local.Z > reach || MathF.Abs(local.X) > 3.2f) continue;
            float otherSpeed = Vector3.Dot(other.Body.Velocity, o.Forward);
            if (otherSpeed > speed - 0.5f || local.Z >= best.distance) continue;
            best = (other, local.X, local.Z, otherSpeed);
        }
        return best;
    }

    /// <summary>
    /// Heads for the node that follows the one nearest the car, preferring nodes ahead of its nose,
    /// as after the car has been put back on the course.
    /// </summary>
    public void AimAtNearestNode(Vector3 pos, Vector3 facing)
    {
        int n = Count;
        if (n < 2) return;
        int best = 0;
        float bestScore = float.MaxValue;
        for (int i = 0; i < n; i++)
        {
            var d = Flat(Node(i) - pos);
            // Nodes behind the car count as further away, so a car facing the course picks the way on.
            float score = d.Length() * (Vector3.Dot(d, Flat(facing)) < 0 ? 1.5f : 1f);
            if (score < bestScore) { bestScore = score; best = i; }
        }
        TargetNode = (best + 1) % n;
        _mode = Mode.Driving;
        _stuckTime = 0;
        _graceTime = 1f;
    }

    void AdvanceTarget(Vector3 pos)
    {
        int n = Count;
        for (int guard = 0; guard < n; guard++)
        {
            var node = Node(TargetNode);
            var next = Node(TargetNode + 1);
            var toCar = Flat(pos - node);
            var along = Flat(next - node);
            bool reached = toCar.LengthSquared() < NodeReach * NodeReach;
            // Past the node's line toward the next one, and near enough that it is this lap's node.
            bool passed = along.LengthSquared() > 1e-4f && Vector3.Dot(toCar, Vector3.Normalize(along)) > 0 && toCar.Length() < 3f * NodeReach;
            if (!reached && !passed) break;
            TargetNode = (TargetNode + 1) % n;
            if (TargetNode == 0) LapsDriven++;
        }
    }

    /// <summary>The point <paramref name="distance"/> metres along the path: first to the target node, then on.</summary>
    Vector3 PointAhead(Vector3 from, float distance)
    {
        var p = from;
        for (int k = 0; k < Count; k++)
        {
            var node = Node(TargetNode + k);
            float d = Flat(node - p).Length();
            if (d >= distance) return p + (node - p) * (distance / MathF.Max(d, 1e-4f));
            distance -= d;
            p = node;
        }
        return p;
    }

    /// <summary>The fastest speed now (m/s) from which every corner within braking reach can still be taken.</summary>
    float TargetSpeed(Vector3 pos, float speed, CarController car)
    {
        EnsureCorners();
        var spec = car.Spec;
        float top = car.MaxSpeedKmh / 3.6f * (0.88f + 0.12f * Skill);
        float grip = spec.Grip * 9.81f * (0.5f + 0.25f * Skill);
        float braking = spec.BrakeDeceleration * 0.7f;
        float window = speed * speed / (2f * braking) + 40f;
        float best = top;
        int n = Count;
        // The target node's corner may already be under the car: count its distance from the reach circle.
        float s = MathF.Max(0f, Flat(Node(TargetNode) - pos).Length() - NodeReach);
        for (int k = 0; k < n && s < window; k++)
        {
            int i = (TargetNode + k) % n;
            float radius = _cornerRadius![i];
            if (radius < float.PositiveInfinity)
            {
                float cornerSq = grip * radius;
                best = MathF.Min(best, MathF.Sqrt(cornerSq + 2f * braking * s));
            }
            s += _segmentLength![i];
        }
        return MathF.Max(best, 6f);
    }

    /// <summary>Works out once per path how tight the turn at each node is and how long each leg is.</summary>
    void EnsureCorners()
    {
        object? key = (object?)Path ?? PathNode;
        int n = Count;
        if (_cornerRadius != null && ReferenceEquals(key, _cornersFor) && _cornerRadius.Length == n) return;
        _cornersFor = key;
        _cornerRadius = new float[n];
        _segmentLength = new float[n];
        for (int i = 0; i < n; i++)
        {
            var inSeg = Flat(Node(i) - Node(i - 1));
            var outSeg = Flat(Node(i + 1) - Node(i));
            _segmentLength[i] = outSeg.Length();
            float turn = MathX.Angle(inSeg, outSeg) * MathX.Deg2Rad;
            _cornerRadius[i] = turn > 0.02f
                ? MathF.Max(3f, MathF.Min(inSeg.Length(), outSeg.Length()) / (2f * MathF.Sin(turn / 2f)))
                : float.PositiveInfinity;
        }
    }

    static float AngleTo(SceneObject car, Vector3 point)
    {
        var local = car.InverseTransformDirection(point - car.Position);
        return MathF.Atan2(local.X, local.Z) * MathX.Rad2Deg;
    }

    static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
