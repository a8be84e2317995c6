using System.Numerics;

namespace CashCircuit.Engine;

/// <summary>
/// Sequential impulses over the step's contacts: warm started from the last step, friction clamped
/// by the normal impulse, Baumgarte position correction beyond a small slop, restitution above a
/// speed threshold, and speculative points that let a body close a gap but not cross it.
/// </summary>
internal static class ContactSolver
{
    const float Baumgarte = 0.2f;
    const float Slop = 0.005f;
    const float MaxPushOut = 3f;          // m/s: deep overlaps are undone over several steps
    const float BounceThreshold = 1f;     // m/s: slower impacts do not bounce

    struct BodyState
    {
        public float InvMass;
        public Mat3 InvI;
        public Vector3 Com;
        public bool Dynamic;
    }

    static BodyState State(RigidBody? b)
    {
        if (b == null || !b.solverDynamic) return new BodyState { Com = b != null ? b.position + b.ComOffsetWorld() : default };
        return new BodyState { InvMass = b.invMass, InvI = b.invInertiaWorld, Com = b.position + b.ComOffsetWorld(), Dynamic = true };
    }

    static Vector3 Vel(RigidBody? b) => b != null ? b.V : Vector3.Zero;
    static Vector3 Ang(RigidBody? b) => b != null ? b.W : Vector3.Zero;

    public static void Prepare(List<ContactManifold> manifolds, float dt)
    {
        foreach (var m in manifolds)
        {
            var ba = m.BodyA; var bb = m.BodyB;
            var sa = State(ba); var sb = State(bb);
            var n = m.Normal;
            Tangents(n, out var t1, out var t2);
            var va = Vel(ba); var wa = Ang(ba); var vb = Vel(bb); var wb = Ang(bb);
            float deepest = float.MaxValue;
            bool fresh = true;
            float needed = 0;
            for (int i = 0; i < m.Count; i++)
            {
                ref var p = ref m.Points[i];
                p.RA = p.Point - sa.Com;
                p.RB = p.Point - sb.Com;
                p.T1 = t1; p.T2 = t2;
                p.MassN = 1f / MathF.Max(EffectiveMass(sa, sb, p.RA, p.RB, n), 1e-9f);
                p.MassT1 = 1f / MathF.Max(EffectiveMass(sa, sb, p.RA, p.RB, t1), 1e-9f);
                p.MassT2 = 1f / MathF.Max(EffectiveMass(sa, sb, p.RA, p.RB, t2), 1e-9f);
                var rel = vb + Vector3.Cross(wb, p.RB) - va - Vector3.Cross(wa, p.RA);
                float vn = Vector3.Dot(rel, n);
                float sep = p.Separation;
                float approach = -vn;
                float target;
                if (sep > 0)
                {
                    // Speculative: close the gap this step, no further. A hit that lands this step
                    // bounces on the next one, at the surface, with the speed it arrived at.
                    target = -sep / dt;
                    if (approach * dt > sep) p.PendingBounce = MathF.Max(p.PendingBounce, approach);
                }
                else
                {
                    target = MathF.Min(Baumgarte * MathF.Max(-sep - Slop, 0) / dt, MaxPushOut);
                    float hit = MathF.Max(approach, p.PendingBounce);
                    if (m.Restitution > 0 && hit > BounceThreshold) target = MathF.Max(target, m.Restitution * hit);
                    p.PendingBounce = 0;
                }
                p.Target = target;
                if (sep < deepest) { deepest = sep; m.RelativeVelocity = rel; m.ReportPoint = p.Point; }
                if (p.NormalImpulse > 0) fresh = false;
                needed += target - vn;
                // Friction kept from the last step is re-expressed on this step's tangents.
                var f = p.FrictionImpulse;
                p.FrictionImpulse = t1 * Vector3.Dot(f, t1) + t2 * Vector3.Dot(f, t2);
            }
            // A new impact has nothing to warm start from: share the impulse that stops the bodies
            // evenly over its points, so a square hit does not come out of the iterations as a spin.
            float linear = sa.InvMass + sb.InvMass;
            if (fresh && m.Count > 1 && needed > 0 && linear > 0)
            {
                float each = needed / m.Count / linear / m.Count;
                for (int i = 0; i < m.Count; i++) m.Points[i].NormalImpulse = each;
            }
        }
    }

    public static void WarmStart(List<ContactManifold> manifolds)
    {
        foreach (var m in manifolds)
        {
            var ba = m.BodyA; var bb = m.BodyB;
            var sa = State(ba); var sb = State(bb);
            for (int i = 0; i < m.Count; i++)
            {
                ref var p = ref m.Points[i];
                var imp = m.Normal * p.NormalImpulse + p.FrictionImpulse;
                Apply(ba, sa, bb, sb, p.RA, p.RB, imp);
            }
        }
    }

    /// <summary>One pass over every point; alternate <paramref name="backward"/> so the visiting order does not bias a symmetric hit into a spin.</summary>
    public static void Iterate(List<ContactManifold> manifolds, bool backward)
    {
        foreach (var m in manifolds)
        {
            var ba = m.BodyA; var bb = m.BodyB;
            var sa = State(ba); var sb = State(bb);
            var n = m.Normal;
            for (int k = 0; k < m.Count; k++)
            {
                ref var p = ref m.Points[backward ? m.Count - 1 - k : k];
                // Friction first, bounded by the current normal impulse.
                var rel = Relative(ba, bb, p.RA, p.RB);
                float maxF = m.Friction * p.NormalImpulse;
                float f1 = Vector3.Dot(p.FrictionImpulse, p.T1), f2 = Vector3.Dot(p.FrictionImpulse, p.T2);
                float n1 = Math.Clamp(f1 - p.MassT1 * Vector3.Dot(rel, p.T1), -maxF, maxF);
                float n2 = Math.Clamp(f2 - p.MassT2 * Vector3.Dot(rel, p.T2), -maxF, maxF);
                var df = p.T1 * (n1 - f1) + p.T2 * (n2 - f2);
                p.FrictionImpulse = p.T1 * n1 + p.T2 * n2;
                Apply(ba, sa, bb, sb, p.RA, p.RB, df);

                rel = Relative(ba, bb, p.RA, p.RB);
                float vn = Vector3.Dot(rel, n);
                float newImpulse = MathF.Max(p.NormalImpulse + p.MassN * (p.Target - vn), 0);
                float d = newImpulse - p.NormalImpulse;
                p.NormalImpulse = newImpulse;
                Apply(ba, sa, bb, sb, p.RA, p.RB, n * d);
            }
        }
    }

    static Vector3 Relative(RigidBody? a, RigidBody? b, Vector3 ra, Vector3 rb) =>
        Vel(b) + Vector3.Cross(Ang(b), rb) - Vel(a) - Vector3.Cross(Ang(a), ra);

    static void Apply(RigidBody? a, in BodyState sa, RigidBody? b, in BodyState sb, Vector3 ra, Vector3 rb, Vector3 impulse)
    {
        if (sa.Dynamic)
        {
            a!.V -= impulse * sa.InvMass;
            a.W -= sa.InvI.Mul(Vector3.Cross(ra, impulse));
        }
        if (sb.Dynamic)
        {
            b!.V += impulse * sb.InvMass;
            b.W += sb.InvI.Mul(Vector3.Cross(rb, impulse));
        }
    }

    static float EffectiveMass(in BodyState a, in BodyState b, Vector3 ra, Vector3 rb, Vector3 dir)
    {
        float k = a.InvMass + b.InvMass;
        if (a.Dynamic) { var c = Vector3.Cross(ra, dir); k += Vector3.Dot(c, a.InvI.Mul(c)); }
        if (b.Dynamic) { var c = Vector3.Cross(rb, dir); k += Vector3.Dot(c, b.InvI.Mul(c)); }
        return k;
    }

    internal static void Tangents(Vector3 n, out Vector3 t1, out Vector3 t2)
    {
        t1 = MathF.Abs(n.X) < 0.57f ? Vector3.Cross(n, Vector3.UnitX) : Vector3.Cross(n, Vector3.UnitY);
        t1 = Vector3.Normalize(t1);
        t2 = Vector3.Cross(n, t1);
    }
}
