using System.Numerics;

namespace CashCircuit.Engine;

/// <summary>
/// Rays and moving spheres against one box or sphere. A ray that starts inside a shape does not
/// hit it (so wheel rays cast from inside a car's own box pass out of it); a sphere cast ignores
/// shapes it already overlaps at its start.
/// </summary>
internal static class ShapeCasts
{
    public static bool Ray(in ShapePose s, Vector3 origin, Vector3 dir, float maxDistance, out float t, out Vector3 normal)
    {
        if (s.Kind == ShapeKind.Sphere) return RaySphere(s.Center, s.Radius, origin, dir, maxDistance, out t, out normal);
        return RayBox(s, s.Half, origin, dir, maxDistance, out t, out normal);
    }

    static bool RaySphere(Vector3 c, float r, Vector3 origin, Vector3 dir, float maxDistance, out float t, out Vector3 normal)
    {
        t = 0; normal = default;
        var m = origin - c;
        float cc = Vector3.Dot(m, m) - r * r;
        if (cc <= 0) return false; // starts inside
        float b = Vector3.Dot(m, dir);
        if (b > 0) return false;
        float disc = b * b - cc;
        if (disc < 0) return false;
        t = -b - MathF.Sqrt(disc);
        if (t < 0 || t > maxDistance) return false;
        normal = Vector3.Normalize(origin + dir * t - c);
        return true;
    }

    /// <summary>Slab test in the box's frame against a box of half extents <paramref name="half"/>.</summary>
    static bool RayBox(in ShapePose s, Vector3 half, Vector3 origin, Vector3 dir, float maxDistance, out float t, out Vector3 normal)
    {
        t = 0; normal = default;
        var o = s.ToLocal(origin);
        var d = s.ToLocalDir(dir);
        float tmin = float.NegativeInfinity, tmax = float.PositiveInfinity;
        int axis = -1; float sign = 0;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z;
            float di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            float hi = i == 0 ? half.X : i == 1 ? half.Y : half.Z;
            if (MathF.Abs(di) < 1e-9f)
            {
                if (oi < -hi || oi > hi) return false;
                continue;
            }
            float inv = 1f / di;
            float t1 = (-hi - oi) * inv, t2 = (hi - oi) * inv;
            float sgn = -1;
            if (t1 > t2) { (t1, t2) = (t2, t1); sgn = 1; }
            if (t1 > tmin) { tmin = t1; axis = i; sign = sgn; }
            if (t2 < tmax) tmax = t2;
            if (tmin > tmax) return false;
        }
        if (axis < 0 || tmin < 0 || tmin > maxDistance) return false; // inside, behind or too far
        t = tmin;
        normal = s.Axis(axis) * sign;
        return true;
    }

    /// <summary>A sphere of radius <paramref name="r"/> moving from origin along dir: first contact with the shape.</summary>
    public static bool Sphere(in ShapePose s, Vector3 origin, float r, Vector3 dir, float maxDistance, out float t, out Vector3 normal, out Vector3 point)
    {
        t = 0; normal = default; point = default;
        if (s.Kind == ShapeKind.Sphere)
        {
            if (!RaySphere(s.Center, s.Radius + r, origin, dir, maxDistance, out t, out normal)) return false;
            point = s.Center + normal * s.Radius;
            return true;
        }
        // Starting overlap: ignored, like a ray starting inside.
        if (Vector3.DistanceSquared(s.ClosestPointOnBox(origin), origin) <= r * r) return false;
        // The swept sphere hits the box grown by r; where that hit lands outside the real box
        // on two or three axes, the true surface there is an edge cylinder or a corner sphere.
        if (!RayBox(s, s.Half + new Vector3(r), origin, dir, maxDistance, out float tBox, out _))
        {
            return false;
        }
        var local = s.ToLocal(origin + dir * tBox);
        var h = s.Half;
        int outside = (MathF.Abs(local.X) > h.X ? 1 : 0) + (MathF.Abs(local.Y) > h.Y ? 1 : 0) + (MathF.Abs(local.Z) > h.Z ? 1 : 0);
        if (outside <= 1)
        {
            t = tBox;
        }
        else
        {
            float bestT = float.PositiveInfinity;
            var lo = s.ToLocal(origin);
            var ld = s.ToLocalDir(dir);
            // 12 edges as capsules (cylinder plus the corner spheres at their ends).
            for (int axis = 0; axis < 3; axis++)
                for (int sa = -1; sa <= 1; sa += 2)
                    for (int sb = -1; sb <= 1; sb += 2)
                    {
                        int a1 = (axis + 1) % 3, a2 = (axis + 2) % 3;
                        var c = Vector3.Zero;
                        Set(ref c, a1, sa * Get(h, a1));
                        Set(ref c, a2, sb * Get(h, a2));
                        var e = Vector3.Zero; Set(ref e, axis, 1);
                        if (RayCapsule(lo, ld, c, e, Get(h, axis), r, out float tc) && tc < bestT) bestT = tc;
                    }
            if (!float.IsFinite(bestT) || bestT > maxDistance) return false;
            t = bestT;
        }
        var center = origin + dir * t;
        point = s.ClosestPointOnBox(center);
        var n = center - point;
        normal = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : -dir;
        return true;
    }

    static float Get(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;
    static void Set(ref Vector3 v, int i, float x) { if (i == 0) v.X = x; else if (i == 1) v.Y = x; else v.Z = x; }

    /// <summary>Ray against a capsule: a segment (centre c, unit axis e, half length h) grown by r.</summary>
    static bool RayCapsule(Vector3 o, Vector3 d, Vector3 c, Vector3 e, float h, float r, out float t)
    {
        t = float.PositiveInfinity;
        // Infinite cylinder part.
        var m = o - c;
        var dp = d - e * Vector3.Dot(d, e);
        var mp = m - e * Vector3.Dot(m, e);
        float a = Vector3.Dot(dp, dp), b = Vector3.Dot(mp, dp), cc = Vector3.Dot(mp, mp) - r * r;
        if (a > 1e-12f)
        {
            float disc = b * b - a * cc;
            if (disc >= 0)
            {
                float tc = (-b - MathF.Sqrt(disc)) / a;
                if (tc >= 0)
                {
                    float along = Vector3.Dot(m + d * tc, e);
                    if (MathF.Abs(along) <= h) t = tc;
                }
            }
        }
        if (RaySphere(c - e * h, r, o, d, float.PositiveInfinity, out float t0, out _) && t0 < t) t = t0;
        if (RaySphere(c + e * h, r, o, d, float.PositiveInfinity, out float t1, out _) && t1 < t) t = t1;
        return float.IsFinite(t);
    }
}
