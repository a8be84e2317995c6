using System.Numerics;

namespace CashCircuit.Engine;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// The last guard against tunnelling: each fast collider's inner sphere is swept from where it
    /// started the step to where it ended; if it crosses a static surface the body is put back just
    /// before it and loses its speed into that surface. Speculative contacts normally stop it first.
    /// </summary>
    void StopAtStatics()
    {
        foreach (var b in _bodies)
        {
            if (!b.solverDynamic) continue;
            foreach (var c in b.colliders)
            {
                if (c.IsTrigger) continue;
                var start = b.stepStartPosition + Vector3.Transform(c.localCenter, b.stepStartRotation);
                var travel = c.pose.Center - start;
                float dist = travel.Length();
                float r = MathF.Max(c.pose.InnerRadius * 0.9f, 0.001f);
                if (dist <= r) continue;
                var dir = travel / dist;
                var v = new SweepVisitor { Origin = start, Dir = dir, Radius = r, Meets = _layerMasks[c.Object.Layer] };
                _tree.Ray(start, dir, dist, r, ref v);
                if (v.Collider == null) continue;
                var shift = start + dir * MathF.Max(v.Distance - 0.01f, 0) - c.pose.Center;
                b.position += shift;
                float vn = Vector3.Dot(b.V, v.Normal);
                if (vn < 0) b.V -= v.Normal * vn;
                foreach (var cc in b.colliders) PlaceBodyCollider(cc, b, b.position, b.rotation);
            }
        }
    }

    /// <summary>Nearest solid static a sphere meets along a line (statics on layers the mover meets).</summary>
    struct SweepVisitor : IRayVisitor
    {
        public Vector3 Origin, Dir;
        public float Radius;
        public uint Meets;
        public Collider? Collider;
        public float Distance;
        public Vector3 Normal;

        public float Visit(Collider s, float maxDistance)
        {
            if (s.IsTrigger || (Meets & (1u << s.Object.Layer)) == 0) return maxDistance;
            if (!ShapeCasts.Sphere(s.pose, Origin, Radius, Dir, maxDistance, out float t, out var n, out _)) return maxDistance;
            Collider = s; Distance = t; Normal = n;
            return t;
        }
    }
}
