using System.Numerics;

namespace CashCircuit.Engine;

/// <summary>
/// The rigid-body simulation of one world, stepped by the frame loop at the fixed rate. Colliders
/// and bodies register themselves when enabled. Each step: pick up poses set by code, integrate
/// forces, find contacts (static tree plus body pairs), solve them with sequential impulses, move
/// the bodies, stop fast bodies at static surfaces they would cross, let resting bodies sleep,
/// write poses back to the objects, update trigger overlaps and send the reports.
/// </summary>
public sealed partial class PhysicsWorld : IPhysicsSimulation
{
    const float ContactOffset = 0.01f;   // points this close count as touching
    const float BroadMargin = 0.02f;

    readonly List<Collider> _statics = new();
    readonly List<RigidBody> _bodies = new();
    readonly List<Collider> _bodyColliders = new();
    Bounds[] _swept = new Bounds[16];
    bool _bodyCollidersDirty;
    readonly StaticTree _tree = new();
    readonly StaticPoseWatch _watch = new();
    readonly Dictionary<ulong, ContactManifold> _manifolds = new();
    readonly List<ContactManifold> _active = new();
    readonly List<ContactManifold> _manifoldPool = new();
    readonly ContactBuffer _buffer = new();
    readonly List<Collider> _candidates = new();
    readonly uint[] _layerMasks = new uint[32];
    readonly List<PendingReport> _reports = new();
    int _nextId;
    int _step;

    public World World { get; }
    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);
    /// <summary>Velocity iterations of the contact solver per step.</summary>
    public int SolverIterations { get; set; } = 10;
    /// <summary>Steps run so far.</summary>
    public int StepCount => _step;
    public int StaticColliderCount => _statics.Count;
    public int BodyCount => _bodies.Count;

    PhysicsWorld(World world)
    {
        World = world;
        Array.Fill(_layerMasks, ~0u);
    }

    /// <summary>The world's simulation, created and installed as <see cref="World.Physics"/> on first use.</summary>
    public static PhysicsWorld Get(World w)
    {
        if (w.Physics is PhysicsWorld p) return p;
        if (w.Physics != null) throw new InvalidOperationException("the world already runs another physics simulation");
        p = new PhysicsWorld(w);
        w.Physics = p;
        return p;
    }

    // ---------- layers ----------

    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        CheckLayer(a); CheckLayer(b);
        if (ignore) { _layerMasks[a] &= ~(1u << b); _layerMasks[b] &= ~(1u << a); }
        else { _layerMasks[a] |= 1u << b; _layerMasks[b] |= 1u << a; }
    }

    public bool GetIgnoreLayerCollision(int a, int b)
    {
        CheckLayer(a); CheckLayer(b);
        return (_layerMasks[a] & (1u << b)) == 0;
    }

    static void CheckLayer(int l)
    {
        if (l is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(l), "layer must be 0 to 31");
    }

    bool LayersMeet(Collider a, Collider b) => (_layerMasks[a.Object.Layer] & (1u << b.Object.Layer)) != 0;

    static ulong PairKey(Collider a, Collider b) =>
        a.id < b.id ? ((ulong)(uint)a.id << 32) | (uint)b.id : ((ulong)(uint)b.id << 32) | (uint)a.id;

    // ---------- registration ----------

    internal void AddCollider(Collider c)
    {
        if (c.id != 0) return;
        c.world = this;
        c.id = ++_nextId;
        c.shapeDirty = true;
        var body = NearestBody(c.Object, null);
        if (body != null) AttachToBody(c, body);
        else AddStatic(c);
    }

    internal void RemoveCollider(Collider c)
    {
        if (c.id == 0 || c.world != this) return;
        DropPairs(c);
        Detach(c);
        c.id = 0;
        c.world = null;
    }

    RigidBody? NearestBody(SceneObject o, RigidBody? except)
    {
        for (var cur = o; cur != null; cur = cur.Parent)
            foreach (var b in cur.Behaviours)
                if (b is RigidBody rb && rb.registered && rb != except && rb.world == this) return rb;
        return null;
    }

    void AddStatic(Collider c)
    {
        c.AttachedBody = null;
        c.pose = c.ComputeWorldPose();
        _watch.Capture(c);
        c.shapeDirty = false;
        c.staticIndex = _statics.Count;
        _statics.Add(c);
        _tree.Add(c);
    }

    void AttachToBody(Collider c, RigidBody b)
    {
        c.AttachedBody = b;
        b.colliders.Add(c);
        b.massDirty = true;
        RefreshBodyCollider(c, b);
        _bodyCollidersDirty = true;
    }

    void Detach(Collider c)
    {
        if (c.AttachedBody is { } b)
        {
            b.colliders.Remove(c);
            b.massDirty = true;
            _bodyCollidersDirty = true;
        }
        else if (c.staticIndex >= 0 && c.staticIndex < _statics.Count && _statics[c.staticIndex] == c)
        {
            // Swap with the last so unloading a track of thousands of barriers stays linear.
            var last = _statics[^1];
            _statics[c.staticIndex] = last;
            last.staticIndex = c.staticIndex;
            _statics.RemoveAt(_statics.Count - 1);
            c.staticIndex = -1;
            _tree.Remove(c);
            _watch.Release(c);
        }
        c.AttachedBody = null;
    }

    /// <summary>Reads a body collider's world pose from its object and keeps it relative to the body.</summary>
    static void RefreshBodyCollider(Collider c, RigidBody b)
    {
        c.pose = c.ComputeWorldPose();
        var inv = Quaternion.Conjugate(b.rotation);
        c.localCenter = Vector3.Transform(c.pose.Center - b.position, inv);
        c.localRotation = Quaternion.Normalize(inv * c.pose.Rotation);
        c.shapeDirty = false;
    }

    static void PlaceBodyCollider(Collider c, RigidBody b, Vector3 position, Quaternion rotation)
    {
        c.pose = c.pose.Moved(position + Vector3.Transform(c.localCenter, rotation), Quaternion.Normalize(rotation * c.localRotation));
    }

    /// <summary>Goes up as bodies come and go.</summary>
    long _bodiesVersion;

    internal void AddBody(RigidBody b)
    {
        if (b.registered) return;
        b.world = this;
        b.registered = true;
        b.position = b.Object.Position;
        b.rotation = b.Object.Rotation;
        b.hasWritten = false;
        b.hasStepEnd = false;
        b.sleeping = false;
        b.sleepTimer = 0;
        _bodies.Add(b);
        _bodiesVersion++;
        // Colliders below that now belong to this body (the nearest body up their hierarchy).
        foreach (var c in b.Object.GetBehavioursInChildren<Collider>())
        {
            if (c.id == 0 || c.world != this || c.AttachedBody == b) continue;
            if (NearestBody(c.Object, null) != b) continue;
            DropPairs(c);
            Detach(c);
            AttachToBody(c, b);
        }
        b.massDirty = true;
    }

    internal void RemoveBody(RigidBody b)
    {
        if (!b.registered) return;
        b.registered = false;
        _bodies.Remove(b);
        _bodiesVersion++;
        foreach (var c in b.colliders.ToArray())
        {
            DropPairs(c);
            Detach(c);
            var other = NearestBody(c.Object, b);
            if (other != null) AttachToBody(c, other); else AddStatic(c);
        }
        b.colliders.Clear();
        b.world = null;
        _bodyCollidersDirty = true;
    }

    /// <summary>Size or centre changed: contacts and overlaps carry on with the new shape.</summary>
    internal void OnShapeChanged(Collider c)
    {
        if (c.id == 0) return;
        if (c.AttachedBody is { } b) { b.massDirty = true; RefreshBodyCollider(c, b); }
        else c.shapeDirty = true;
    }

    /// <summary>A trigger turning solid (or back) starts its pairs afresh.</summary>
    internal void OnTriggerChanged(Collider c)
    {
        if (c.id == 0) return;
        if (c.AttachedBody is { } b) b.massDirty = true;
        DropPairs(c);
    }

    /// <summary>Kinematic switched: overlaps carry on (a car released at the start stays inside the start gate).</summary>
    internal void OnBodyChanged(RigidBody b)
    {
        b.massDirty = true;
        b.WakeUp();
    }

    /// <summary>Forgets every contact and overlap of a collider, reporting exits for those that were live.</summary>
    void DropPairs(Collider c)
    {
        List<ulong>? gone = null;
        foreach (var (key, m) in _manifolds)
        {
            if (m.A != c && m.B != c) continue;
            (gone ??= new()).Add(key);
            if (m.WasTouching) QueueCollisionExit(m);
            // What rested on the collider has to notice it is gone.
            m.BodyA?.WakeUp();
            m.BodyB?.WakeUp();
        }
        if (gone != null) foreach (var k in gone) { _manifoldPool.Add(_manifolds[k]); _manifolds.Remove(k); }
        DropTriggerPairs(c);
    }

    // ---------- the step ----------

    public void Step(float dt)
    {
        if (!(dt > 0) || !float.IsFinite(dt)) return;
        _step++;
        SyncBodies(dt);
        SyncStatics();
        IntegrateVelocities(dt);
        FindContacts(dt);
        Solve(dt);
        IntegratePositions(dt);
        StopAtStatics();
        UpdateSleep(dt);
        WriteBack();
        UpdateTriggers();
        CollectContactReports();
        DispatchReports();
    }

    void SyncBodies(float dt)
    {
        if (_bodyCollidersDirty) RebuildBodyColliders();
        foreach (var b in _bodies)
        {
            AdoptMovedPose(b);
            if (b.massDirty) b.RecomputeMass();
            foreach (var c in b.colliders) RefreshBodyCollider(c, b);
            b.stepStartPosition = b.position;
            b.stepStartRotation = b.rotation;
            if (b.IsKinematic) KinematicVelocity(b, dt);
            b.solverDynamic = !b.IsKinematic && !b.sleeping;
            if (b.solverDynamic) b.invInertiaWorld = Mat3.Rotated(b.rotation, b.invInertiaLocal);
        }
    }

    const float MaxKinematicSpeed = 150f;

    /// <summary>
    /// A kinematic body moves by <see cref="RigidBody.MovePosition"/> over the coming step, or was moved
    /// by code since the last step (a networked car following its owner): either way it meets what it
    /// hits with that speed. A jump faster than any car is a teleport and carries no speed.
    /// </summary>
    static void KinematicVelocity(RigidBody b, float dt)
    {
        if (b.movePosition != null || b.moveRotation != null)
        {
            b.V = b.movePosition is { } mp ? (mp - b.position) / dt : Vector3.Zero;
            b.W = b.moveRotation is { } mr ? AngularVelocityBetween(b.rotation, mr, dt) : Vector3.Zero;
            return;
        }
        var d = b.position - b.stepEndPosition;
        if (b.hasStepEnd && d.Length() <= MaxKinematicSpeed * dt)
        {
            b.V = d / dt;
            b.W = AngularVelocityBetween(b.stepEndRotation, b.rotation, dt);
        }
        else b.V = b.W = Vector3.Zero;
    }

    /// <summary>When code moved the body's object since the last write-back, the object's pose wins (a teleport).</summary>
    bool AdoptMovedPose(RigidBody b)
    {
        var o = b.Object;
        var p = o.Position; var r = o.Rotation;
        if (b.hasWritten && p == b.writtenPosition && r == b.writtenRotation) return false;
        if (!RigidBody.IsFinite(p) || !float.IsFinite(r.X + r.Y + r.Z + r.W))
        {
            // A broken pose would poison every contact it touches: keep the last good one.
            World.Log.Warn($"'{o.Name}' was moved to an invalid pose {p} {r}; its body stays at {b.position}");
            o.Position = b.position; o.Rotation = b.rotation;
            b.writtenPosition = o.Position; b.writtenRotation = o.Rotation;
            return false;
        }
        b.position = p; b.rotation = r;
        b.writtenPosition = p; b.writtenRotation = r;
        b.hasWritten = true;
        if (!b.IsKinematic) b.WakeUp();
        return true;
    }

    static Vector3 AngularVelocityBetween(Quaternion from, Quaternion to, float dt)
    {
        var d = Quaternion.Normalize(to * Quaternion.Conjugate(from));
        if (d.W < 0) d = new Quaternion(-d.X, -d.Y, -d.Z, -d.W);
        var axis = new Vector3(d.X, d.Y, d.Z);
        float s = axis.Length();
        if (s < 1e-7f) return Vector3.Zero;
        float angle = 2 * MathF.Atan2(s, d.W);
        return axis / s * (angle / dt);
    }

    void RebuildBodyColliders()
    {
        _bodyColliders.Clear();
        foreach (var b in _bodies) _bodyColliders.AddRange(b.colliders);
        if (_swept.Length < _bodyColliders.Count) _swept = new Bounds[_bodyColliders.Count * 2];
        _bodyCollidersDirty = false;
    }

    /// <summary>Notices statics moved or reshaped by code; the tree is refitted, or rebuilt after adds and removes.</summary>
    void SyncStatics()
    {
        bool moved = false;
        _watch.BeginStep();
        foreach (var s in _statics)
        {
            if (!s.shapeDirty && !StaticPoseWatch.Changed(s)) continue;
            s.pose = s.ComputeWorldPose();
            _watch.Capture(s);
            s.shapeDirty = false;
            moved = true;
            WakeBodiesTouching(s);
        }
        if (_tree.NeedsRebuild) _tree.Build(_statics);
        else if (moved) _tree.Refit();
    }

    /// <summary>For queries between steps: only adds and removes matter there.</summary>
    void EnsureTree()
    {
        if (_tree.NeedsRebuild) _tree.Build(_statics);
    }

    void WakeBodiesTouching(Collider s)
    {
        foreach (var m in _manifolds.Values)
            if (m.A == s || m.B == s) { m.BodyA?.WakeUp(); m.BodyB?.WakeUp(); }
    }

    void IntegrateVelocities(float dt)
    {
        foreach (var b in _bodies)
        {
            if (b.solverDynamic)
            {
                var v = b.V + (b.force * b.invMass) * dt + b.deltaV;
                if (b.UseGravity) v += Gravity * dt;
                var w = b.W + b.invInertiaWorld.Mul(b.torque) * dt + b.deltaW;
                v *= 1f / (1f + dt * MathF.Max(b.LinearDrag, 0));
                w *= 1f / (1f + dt * MathF.Max(b.AngularDrag, 0));
                if (b.FreezeRotation != RotationAxes.None) w = FreezeAxes(w, b.rotation, b.FreezeRotation);
                float wl = w.Length();
                if (wl > b.MaxAngularVelocity && wl > 0) w *= b.MaxAngularVelocity / wl;
                b.V = v; b.W = w;
            }
            b.force = b.torque = b.deltaV = b.deltaW = Vector3.Zero;
        }
    }

    static Vector3 FreezeAxes(Vector3 w, Quaternion rot, RotationAxes frozen)
    {
        var l = Vector3.Transform(w, Quaternion.Conjugate(rot));
        if ((frozen & RotationAxes.X) != 0) l.X = 0;
        if ((frozen & RotationAxes.Y) != 0) l.Y = 0;
        if ((frozen & RotationAxes.Z) != 0) l.Z = 0;
        return Vector3.Transform(l, rot);
    }

    void FindContacts(float dt)
    {
        _active.Clear();
        ClearTriggerCandidates();
        var list = _bodyColliders;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i]; var b = c.AttachedBody!;
            var box = c.pose.Bounds;
            _swept[i] = box.Union(box.Translated(b.V * dt)).Expanded(BroadMargin + b.W.Length() * dt * c.pose.OuterRadius);
        }
        // Bodies against each other first: a sleeper woken here still gets its static contacts below.
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i]; var bi = c.AttachedBody!;
            for (int j = i + 1; j < list.Count; j++)
            {
                var d = list[j]; var bj = d.AttachedBody!;
                if (bi == bj || !_swept[i].Intersects(_swept[j]) || !LayersMeet(c, d)) continue;
                if (c.IsTrigger || d.IsTrigger) { AddTriggerCandidate(c, d); continue; }
                // A sleeping body wakes when something moving comes at it; next to a body that is
                // itself settling it stays asleep and holds still, so a resting pile can fall asleep.
                if (bi.sleeping && IsMoving(bj)) WakeForStep(bi);
                else if (bj.sleeping && IsMoving(bi)) WakeForStep(bj);
                if (!bi.solverDynamic && !bj.solverDynamic) { KeepAlive(c, d); continue; }
                Contact(c, d, dt);
            }
        }
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i]; var b = c.AttachedBody!;
            _candidates.Clear();
            _tree.Query(_swept[i], _candidates);
            foreach (var s in _candidates)
            {
                if (!LayersMeet(c, s)) continue;
                if (c.IsTrigger || s.IsTrigger) { AddTriggerCandidate(c, s); continue; }
                if (!b.solverDynamic) { KeepAlive(c, s); continue; }
                Contact(c, s, dt, _candidates);
            }
        }
        // Pairs no longer near each other end here.
        List<ulong>? stale = null;
        foreach (var (key, m) in _manifolds)
            if (m.SeenStep != _step && !m.WasTouching) (stale ??= new()).Add(key);
        if (stale != null) foreach (var k in stale) { _manifoldPool.Add(_manifolds[k]); _manifolds.Remove(k); }
    }

    /// <summary>A resting contact of sleeping bodies stays as it was (no exit while asleep).</summary>
    void KeepAlive(Collider x, Collider y)
    {
        if (_manifolds.TryGetValue(PairKey(x, y), out var m)) m.SeenStep = _step;
    }

    /// <summary>Kinematic bodies in motion, and dynamic ones that are not settling toward sleep.</summary>
    static bool IsMoving(RigidBody b) => b.IsKinematic
        ? b.V != Vector3.Zero || b.W != Vector3.Zero
        : b.solverDynamic && b.sleepTimer == 0;

    static void WakeForStep(RigidBody b)
    {
        b.WakeUp();
        b.solverDynamic = true;
        b.invInertiaWorld = Mat3.Rotated(b.rotation, b.invInertiaLocal);
    }

    void Contact(Collider x, Collider y, float dt, List<Collider>? staticNeighbours = null)
    {
        var key = PairKey(x, y);
        var a = x.id < y.id ? x : y;
        var b = a == x ? y : x;
        var ba = a.AttachedBody; var bb = b.AttachedBody;
        var rel = (bb != null ? bb.V : Vector3.Zero) - (ba != null ? ba.V : Vector3.Zero);
        float spin = (ba != null ? ba.W.Length() * a.pose.OuterRadius : 0) + (bb != null ? bb.W.Length() * b.pose.OuterRadius : 0);
        float margin = ContactOffset + (rel.Length() + spin) * dt;
        Narrowphase.Collide(a.pose, b.pose, margin, _buffer);
        if (staticNeighbours != null && staticNeighbours.Count > 1 && _buffer.Count > 0) DropHiddenPoints(x, y, a, staticNeighbours);
        if (!_manifolds.TryGetValue(key, out var m))
        {
            if (_buffer.Count == 0) return;
            m = TakeManifold();
            m.A = a; m.B = b; m.Key = key;
            _manifolds[key] = m;
        }
        m.SeenStep = m.UpdatedStep = _step;
        m.Update(_buffer);
        m.Friction = (a.Friction + b.Friction) * 0.5f;
        m.Restitution = MathF.Max(a.Bounciness, b.Bounciness);
        if (m.Count > 0) _active.Add(m);
    }

    /// <summary>
    /// Barriers and road tiles are laid as rows of boxes. Where a box's face is covered by its
    /// neighbour (a joint), a body sliding past must not catch on it: contact points whose surface
    /// point on the static box, nudged out toward the body, is still inside another static are dropped.
    /// </summary>
    void DropHiddenPoints(Collider mover, Collider stat, Collider a, List<Collider> neighbours)
    {
        const float Probe = 0.02f;
        var n = _buffer.Normal;
        // Outward normal of the static's surface (toward the mover), and which side of the midpoint it is.
        var outward = stat == a ? n : -n;
        int kept = 0;
        for (int i = 0; i < _buffer.Count; i++)
        {
            var cp = _buffer.Points[i];
            var surface = cp.Point - outward * (cp.Separation * 0.5f);
            var probe = surface + outward * Probe;
            bool hidden = false;
            foreach (var other in neighbours)
            {
                if (other == stat || other.IsTrigger || !LayersMeet(mover, other)) continue;
                if (other.pose.ContainsPoint(probe, 0.005f)) { hidden = true; break; }
            }
            if (!hidden) _buffer.Points[kept++] = cp;
        }
        _buffer.Count = kept;
    }

    ContactManifold TakeManifold()
    {
        if (_manifoldPool.Count == 0) return new ContactManifold();
        var m = _manifoldPool[^1];
        _manifoldPool.RemoveAt(_manifoldPool.Count - 1);
        m.Count = 0; m.Touching = m.WasTouching = m.HasArrival = false; m.Impulse = 0;
        return m;
    }

    void Solve(float dt)
    {
        if (_active.Count == 0) return;
        ContactSolver.Prepare(_active, dt);
        ContactSolver.WarmStart(_active);
        for (int i = 0; i < SolverIterations; i++) ContactSolver.Iterate(_active, backward: (i & 1) == 1);
    }

    void IntegratePositions(float dt)
    {
        foreach (var b in _bodies)
        {
            if (b.IsKinematic)
            {
                if (b.movePosition is { } mp) b.position = mp;
                if (b.moveRotation is { } mr) b.rotation = mr;
                b.movePosition = null; b.moveRotation = null;
            }
            else if (b.solverDynamic)
            {
                var com = b.position + b.ComOffsetWorld() + b.V * dt;
                float angle = b.W.Length() * dt;
                if (angle > 1e-9f)
                    b.rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(b.W / b.W.Length(), angle) * b.rotation);
                b.position = com - b.ComOffsetWorld();
                if (!RigidBody.IsFinite(b.position) || !RigidBody.IsFinite(b.V) || !RigidBody.IsFinite(b.W))
                {
                    World.Log.Error($"'{b.Object.Name}' got an invalid state (forces out of range?); it is stopped where the step began");
                    b.position = b.stepStartPosition; b.rotation = b.stepStartRotation;
                    b.V = b.W = Vector3.Zero;
                }
            }
            else continue;
            foreach (var c in b.colliders) PlaceBodyCollider(c, b, b.position, b.rotation);
        }
    }

    void UpdateSleep(float dt)
    {
        foreach (var b in _bodies)
        {
            if (!b.solverDynamic || b.sleeping) continue;
            if (b.KineticEnergyPerMass < b.SleepThreshold)
            {
                b.sleepTimer += dt;
                if (b.sleepTimer >= b.TimeToSleep) b.Sleep();
            }
            else b.sleepTimer = 0;
        }
    }

    void WriteBack()
    {
        foreach (var b in _bodies)
        {
            if (!b.solverDynamic && !b.IsKinematic) continue;
            var o = b.Object;
            o.Position = b.position;
            o.Rotation = b.rotation;
            b.writtenPosition = o.Position;
            b.writtenRotation = o.Rotation;
            b.hasWritten = true;
        }
        foreach (var b in _bodies)
        {
            b.stepEndPosition = b.position;
            b.stepEndRotation = b.rotation;
            b.hasStepEnd = true;
        }
    }
}
