using System.Numerics;

namespace CashCircuit.Engine;

/// <summary>One point of a persistent contact, with the impulses kept for warm starting the next step.</summary>
internal struct ManifoldPoint
{
    public Vector3 Point;
    public Vector3 LocalA;        // in collider A's shape frame, to match points between steps
    public float Separation;
    public float NormalImpulse;
    public Vector3 FrictionImpulse;
    public float PendingBounce;   // approach speed of a speculative hit, bounced on the next step
    // Solver scratch.
    public Vector3 RA, RB, T1, T2;
    public float MassN, MassT1, MassT2, Target;
}

/// <summary>
/// The contact between two solid colliders, kept from step to step while their swept bounds meet.
/// The normal points from <see cref="A"/> toward <see cref="B"/>.
/// </summary>
internal sealed class ContactManifold
{
    const float MatchDistanceSq = 0.05f * 0.05f;

    public Collider A = null!, B = null!;
    public ulong Key;
    public Vector3 Normal;
    public int Count;
    public readonly ManifoldPoint[] Points = new ManifoldPoint[8];
    public float Friction, Restitution;
    public int SeenStep;     // step the pair was last found near
    public int UpdatedStep;  // step its points were last computed
    public bool Touching, WasTouching;
    public Vector3 RelativeVelocity; // of B relative to A at the deepest point, before solving
    public Vector3 ReportPoint;
    public float Impulse;
    // A fast hit is stopped in the step before the shapes touch; what it looked like then is kept
    // for the entered report, sent on the step they do touch.
    public bool HasArrival;
    public Vector3 ArrivalVelocity;
    public float ArrivalImpulse;

    public RigidBody? BodyA => A.AttachedBody;
    public RigidBody? BodyB => B.AttachedBody;

    /// <summary>Takes the narrow phase's points, carrying impulses over from matching old points.</summary>
    public void Update(ContactBuffer found)
    {
        Span<ManifoldPoint> old = stackalloc ManifoldPoint[8];
        int oldCount = Count;
        for (int i = 0; i < oldCount; i++) old[i] = Points[i];
        Normal = found.Normal;
        Count = Math.Min(found.Count, Points.Length);
        var shapeA = A.pose;
        for (int i = 0; i < Count; i++)
        {
            var c = found.Points[i];
            var p = new ManifoldPoint { Point = c.Point, Separation = c.Separation, LocalA = shapeA.ToLocal(c.Point) };
            int best = -1; float bestD = MatchDistanceSq;
            for (int k = 0; k < oldCount; k++)
            {
                float d = Vector3.DistanceSquared(old[k].LocalA, p.LocalA);
                if (d < bestD) { bestD = d; best = k; }
            }
            if (best >= 0)
            {
                p.NormalImpulse = old[best].NormalImpulse;
                p.FrictionImpulse = old[best].FrictionImpulse;
                p.PendingBounce = old[best].PendingBounce;
            }
            Points[i] = p;
        }
    }
}
