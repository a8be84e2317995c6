/*
 * Turns changes in contact state into entered and exited reports and delivers them to behaviours.
 * CollectContactReports compares each manifold's touching state with the previous one, queues
 * reports in _reports and returns manifolds not seen this step to the pool. DispatchReports later
 * walks that queue and calls the matching interfaces on the collider's object and on its body's
 * object. Collisions are filled in when a report is queued, because the manifold may be reused
 * before delivery.
 */
using System.Numerics;

namespace CashCircuit.Engine;

internal enum ReportKind { TriggerEntered, TriggerExited, CollisionEntered, CollisionExited }

/// <summary>A report waiting to be sent: both sides, with the objects that receive it captured when it arose.</summary>
internal readonly struct PendingReport
{
    public readonly ReportKind Kind;
    public readonly Collider A, B;
    /// <summary>
    /// Captured at creation, so the body's object is still told if the collider has lost its body
    /// by the time of dispatch.
    /// </summary>
    public readonly SceneObject? BodyObjectA, BodyObjectB;
    /// <summary>
    /// Null for trigger reports, which carry only the colliders.
    /// </summary>
    public readonly Collision? ForA, ForB;

    PendingReport(ReportKind kind, Collider a, Collider b, Collision? forA, Collision? forB)
    {
        Kind = kind; A = a; B = b; ForA = forA; ForB = forB;
        BodyObjectA = a.AttachedBody?.Object;
        BodyObjectB = b.AttachedBody?.Object;
    }

    public static PendingReport Trigger(ReportKind kind, Collider a, Collider b) => new(kind, a, b, null, null);
    public static PendingReport Contact(ReportKind kind, Collider a, Collider b, Collision forA, Collision forB) => new(kind, a, b, forA, forB);
}

public sealed partial class PhysicsWorld
{
    readonly List<Vector3> _pointScratch = new();

    /// <summary>Turns contact changes of this step into entered/exited reports.</summary>
    void CollectContactReports()
    {
        // Keys are set aside so entries are removed only after the loop; the list is allocated
        // only when a contact ended.
        List<ulong>? ended = null;
        foreach (var (key, m) in _manifolds)
        {
            // A manifold that was seen but not updated this step skips both branches and keeps its
            // earlier Touching.
            bool seen = m.SeenStep == _step;
            if (!seen) { m.Touching = false; m.Count = 0; }
            else if (m.UpdatedStep == _step)
            {
                bool touching = false;
                float impulse = 0;
                for (int i = 0; i < m.Count; i++)
                {
                    ref var p = ref m.Points[i];
                    impulse += p.NormalImpulse;
                    // A little hysteresis: a box grinding along a barrier stays in one contact.
                    if (p.Separation <= (m.WasTouching ? 3 * ContactOffset : ContactOffset)) touching = true;
                }
                m.Touching = touching;
                m.Impulse = impulse;
                if (!touching && !m.WasTouching)
                {
                    if (impulse > 0)
                    {
                        // Pushed apart while still a hair apart (a fast body is stopped just short of
                        // the surface): the hit counts once it touches or once the pushing ends.
                        if (!m.HasArrival) { m.HasArrival = true; m.ArrivalVelocity = m.RelativeVelocity; m.ArrivalImpulse = 0; }
                        m.ArrivalImpulse += impulse;
                        // Already counted in ArrivalImpulse, which MakeContactReport adds to
                        // Impulse.
                        m.Impulse = 0;
                    }
                    else if (m.HasArrival) m.Touching = true; // reported now, its exit on the next step
                }
            }
            if (m.Touching && !m.WasTouching) _reports.Add(MakeContactReport(ReportKind.CollisionEntered, m));
            else if (!seen && m.HasArrival && !m.WasTouching)
            {
                // The manifold is about to go, so both reports are queued now, entered first.
                // Count is zero here, so the entered report has no points, but it keeps the
                // arrival velocity and impulse.
                _reports.Add(MakeContactReport(ReportKind.CollisionEntered, m));
                _reports.Add(MakeContactReport(ReportKind.CollisionExited, m));
            }
            else if (!m.Touching && m.WasTouching) _reports.Add(MakeContactReport(ReportKind.CollisionExited, m));
            m.WasTouching = m.Touching;
            if (!seen) (ended ??= new()).Add(key);
        }
        if (ended != null) foreach (var k in ended) { _manifoldPool.Add(_manifolds[k]); _manifolds.Remove(k); }
    }

    /// <summary>
    /// Leaves WasTouching alone, so a caller that keeps the manifold could get a second exit from
    /// CollectContactReports.
    /// </summary>
    void QueueCollisionExit(ContactManifold m) => _reports.Add(MakeContactReport(ReportKind.CollisionExited, m));

    /// <summary>
    /// Exits carry no points, velocity or impulse. An entered report uses up the stored arrival by
    /// clearing HasArrival, so build it once per contact.
    /// </summary>
    static PendingReport MakeContactReport(ReportKind kind, ContactManifold m)
    {
        bool entered = kind == ReportKind.CollisionEntered;
        var points = new Vector3[entered ? m.Count : 0];
        for (int i = 0; i < points.Length; i++) points[i] = m.Points[i].Point;
        var rel = entered ? (m.HasArrival ? m.ArrivalVelocity : m.RelativeVelocity) : Vector3.Zero;
        var point = entered ? m.ReportPoint : Vector3.Zero;
        // With 7 stored from the approach and 2 on the touching step, the report says 9.
        float impulse = entered ? m.Impulse + (m.HasArrival ? m.ArrivalImpulse : 0) : 0;
        if (entered) m.HasArrival = false;
        // Each side sees the other as Collider, with normal and velocity negated between the two.
        // Both share one Points array, so a receiver that writes to it changes what the other
        // reads.
        var forA = new Collision { Collider = m.B, Body = m.B.AttachedBody, ThisCollider = m.A, RelativeVelocity = rel, Point = point, Normal = -m.Normal, Impulse = impulse, Points = points };
        var forB = new Collision { Collider = m.A, Body = m.A.AttachedBody, ThisCollider = m.B, RelativeVelocity = -rel, Point = point, Normal = m.Normal, Impulse = impulse, Points = points };
        return PendingReport.Contact(kind, m.A, m.B, forA, forB);
    }

    /// <summary>Sends queued reports; reports raised by the receivers themselves go out in the same pass.</summary>
    void DispatchReports()
    {
        // Count is read again on each pass, so reports added by receivers are reached; a foreach
        // would throw once the list changed. The cap ends endless chains, and Clear drops whatever
        // is left.
        for (int i = 0; i < _reports.Count && i < 100_000; i++)
        {
            var r = _reports[i];
            SendTo(r.A.Object, r.BodyObjectA, r, sideA: true);
            SendTo(r.B.Object, r.BodyObjectB, r, sideA: false);
        }
        _reports.Clear();
    }

    void SendTo(SceneObject colliderObject, SceneObject? bodyObject, in PendingReport r, bool sideA)
    {
        Deliver(colliderObject, r, sideA);
        // A collider on a child object reports to both objects; when they are the same, it is told
        // only once.
        if (bodyObject != null && bodyObject != colliderObject) Deliver(bodyObject, r, sideA);
    }

    void Deliver(SceneObject o, PendingReport r, bool sideA)
    {
        // Checked at delivery, since an earlier receiver may have destroyed or deactivated this
        // object.
        if (o.IsDestroyed || !o.ActiveInHierarchy) return;
        var other = sideA ? r.B : r.A;
        var collision = sideA ? r.ForA : r.ForB;
        // Iterates over a copy so handlers can add or remove behaviours; the check inside the loop
        // skips those an earlier handler disabled.
        foreach (var b in o.Behaviours.ToArray())
        {
            if (!b.IsActiveAndEnabled) continue;
            switch (r.Kind)
            {
                case ReportKind.TriggerEntered when b is ITriggerEntered t: World.Guard(b, () => t.OnTriggerEntered(other)); break;
                case ReportKind.TriggerExited when b is ITriggerExited t: World.Guard(b, () => t.OnTriggerExited(other)); break;
                case ReportKind.CollisionEntered when b is ICollisionEntered t: World.Guard(b, () => t.OnCollisionEntered(collision!)); break;
                case ReportKind.CollisionExited when b is ICollisionExited t: World.Guard(b, () => t.OnCollisionExited(collision!)); break;
            }
        }
    }
}
