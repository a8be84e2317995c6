using System.Numerics;

namespace CashCircuit.Engine;

/// <summary>One contact point found by the narrow phase: where, and how far apart (negative = overlap).</summary>
internal struct ContactPoint
{
    public Vector3 Point;
    public float Separation;
}

/// <summary>Scratch output of the narrow phase: a shared normal (from the first shape to the second) and up to 8 points.</summary>
internal sealed class ContactBuffer
{
    public Vector3 Normal;
    public int Count;
    public readonly ContactPoint[] Points = new ContactPoint[8];

    public void Clear() => Count = 0;

    public void Add(Vector3 point, float separation)
    {
        if (Count < Points.Length) Points[Count++] = new ContactPoint { Point = point, Separation = separation };
    }
}

/// <summary>
/// Contact generation between boxes and spheres. Box-box uses the separating axis test over the 15
/// candidate axes, then clips the incident face against the reference face (face contacts) or takes
/// the closest points of two edges. Points up to <c>margin</c> apart are kept so the solver can stop
/// fast bodies before they meet (speculative contacts).
/// </summary>
internal static class Narrowphase
{
    public static void Collide(in ShapePose a, in ShapePose b, float margin, ContactBuffer o)
    {
        o.Clear();
        if (a.Kind == ShapeKind.Box && b.Kind == ShapeKind.Box) BoxBox(a, b, margin, o);
        else if (a.Kind == ShapeKind.Sphere && b.Kind == ShapeKind.Sphere) SphereSphere(a, b, margin, o);
        else if (a.Kind == ShapeKind.Box) BoxSphere(a, b, margin, o);
        else
        {
            BoxSphere(b, a, margin, o);
            o.Normal = -o.Normal;
        }
    }

    /// <summary>True when the two shapes overlap or touch.</summary>
    public static bool Overlaps(in ShapePose a, in ShapePose b)
    {
        if (a.Kind == ShapeKind.Sphere && b.Kind == ShapeKind.Sphere)
        {
            float r = a.Radius + b.Radius;
            return Vector3.DistanceSquared(a.Center, b.Center) <= r * r;
        }
        if (a.Kind == ShapeKind.Sphere) return SphereTouchesBox(a, b);
        if (b.Kind == ShapeKind.Sphere) return SphereTouchesBox(b, a);
        return BoxesOverlap(a, b);
    }

    static bool SphereTouchesBox(in ShapePose s, in ShapePose box) =>
        Vector3.DistanceSquared(box.ClosestPointOnBox(s.Center), s.Center) <= s.Radius * s.Radius;

    static bool BoxesOverlap(in ShapePose a, in ShapePose b)
    {
        var d = b.Center - a.Center;
        for (int i = 0; i < 3; i++)
        {
            var n = a.Axis(i);
            if (MathF.Abs(Vector3.Dot(d, n)) > a.HalfOf(i) + b.ProjectedRadius(n)) return false;
            n = b.Axis(i);
            if (MathF.Abs(Vector3.Dot(d, n)) > b.HalfOf(i) + a.ProjectedRadius(n)) return false;
        }
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                var n = Vector3.Cross(a.Axis(i), b.Axis(j));
                float len = n.Length();
                if (len < 1e-5f) continue;
                n /= len;
                if (MathF.Abs(Vector3.Dot(d, n)) > a.ProjectedRadius(n) + b.ProjectedRadius(n)) return false;
            }
        return true;
    }

    static void SphereSphere(in ShapePose a, in ShapePose b, float margin, ContactBuffer o)
    {
        var d = b.Center - a.Center;
        float dist = d.Length();
        float sep = dist - a.Radius - b.Radius;
        if (sep > margin) return;
        var n = dist > 1e-6f ? d / dist : Vector3.UnitY;
        o.Normal = n;
        o.Add(a.Center + n * (a.Radius + sep * 0.5f), sep);
    }

    /// <summary>Box first, sphere second; the normal points from the box to the sphere.</summary>
    static void BoxSphere(in ShapePose box, in ShapePose s, float margin, ContactBuffer o)
    {
        var l = box.ToLocal(s.Center);
        var h = box.Half;
        var c = Vector3.Clamp(l, -h, h);
        if (c != l)
        {
            var onBox = box.ToWorld(c);
            var d = s.Center - onBox;
            float dist = d.Length();
            float sep = dist - s.Radius;
            if (sep > margin) return;
            var n = dist > 1e-7f ? d / dist : box.AxisY;
            o.Normal = n;
            o.Add(onBox + n * (sep * 0.5f), sep);
            return;
        }
        // Centre inside the box: push out through the nearest face.
        int axis = 0;
        float best = h.X - MathF.Abs(l.X);
        if (h.Y - MathF.Abs(l.Y) < best) { axis = 1; best = h.Y - MathF.Abs(l.Y); }
        if (h.Z - MathF.Abs(l.Z) < best) { axis = 2; best = h.Z - MathF.Abs(l.Z); }
        float sign = Component(l, axis) >= 0 ? 1 : -1;
        var normal = box.Axis(axis) * sign;
        var face = l;
        SetComponent(ref face, axis, sign * box.HalfOf(axis));
        o.Normal = normal;
        o.Add(box.ToWorld(face), -best - s.Radius);
    }

    static float Component(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;

    static void SetComponent(ref Vector3 v, int i, float value)
    {
        if (i == 0) v.X = value; else if (i == 1) v.Y = value; else v.Z = value;
    }

    static void BoxBox(in ShapePose a, in ShapePose b, float margin, ContactBuffer o)
    {
        var d = b.Center - a.Center;
        float best = float.NegativeInfinity;
        int bestAxis = -1;
        Vector3 bestN = Vector3.UnitY;

        for (int i = 0; i < 3; i++)
        {
            var n = a.Axis(i);
            float dist = Vector3.Dot(d, n);
            float sep = MathF.Abs(dist) - a.HalfOf(i) - b.ProjectedRadius(n);
            if (sep > margin) return;
            if (sep > best) { best = sep; bestAxis = i; bestN = dist < 0 ? -n : n; }
        }
        // Prefer the first box's faces, then faces over edges, unless clearly worse: stops the
        // reference face from flipping between steps on a resting box.
        for (int j = 0; j < 3; j++)
        {
            var n = b.Axis(j);
            float dist = Vector3.Dot(d, n);
            float sep = MathF.Abs(dist) - b.HalfOf(j) - a.ProjectedRadius(n);
            if (sep > margin) return;
            if (sep > best + 0.001f + 0.02f * MathF.Abs(best)) { best = sep; bestAxis = 3 + j; bestN = dist < 0 ? -n : n; }
        }
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                var n = Vector3.Cross(a.Axis(i), b.Axis(j));
                float len = n.Length();
                if (len < 1e-4f) continue;
                n /= len;
                float dist = Vector3.Dot(d, n);
                float sep = MathF.Abs(dist) - a.ProjectedRadius(n) - b.ProjectedRadius(n);
                if (sep > margin) return;
                if (sep > best + 0.01f + 0.05f * MathF.Abs(best)) { best = sep; bestAxis = 6 + i * 3 + j; bestN = dist < 0 ? -n : n; }
            }

        o.Normal = bestN;
        if (bestAxis < 3) FaceContacts(a, b, bestN, bestAxis, margin, o);
        else if (bestAxis < 6) FaceContacts(b, a, -bestN, bestAxis - 3, margin, o);
        else EdgeContact(a, b, bestN, (bestAxis - 6) / 3, (bestAxis - 6) % 3, margin, o);
        if (o.Count > 4) Reduce(o);
    }

    [System.Runtime.CompilerServices.InlineArray(8)]
    struct Poly8 { Vector3 _e; }

    /// <summary>Clips the incident box's face against the reference face whose outward normal is <paramref name="n"/>.</summary>
    static void FaceContacts(in ShapePose refBox, in ShapePose inc, Vector3 n, int refAxis, float margin, ContactBuffer o)
    {
        var fc = refBox.Center + n * refBox.HalfOf(refAxis);
        int ui = (refAxis + 1) % 3, vi = (refAxis + 2) % 3;
        var u = refBox.Axis(ui); float hu = refBox.HalfOf(ui);
        var v = refBox.Axis(vi); float hv = refBox.HalfOf(vi);

        // Incident face: the face of the other box most opposed to the normal.
        int k = 0; float bestDot = 0;
        for (int i = 0; i < 3; i++)
        {
            float dd = MathF.Abs(Vector3.Dot(inc.Axis(i), n));
            if (dd > bestDot) { bestDot = dd; k = i; }
        }
        float s = Vector3.Dot(inc.Axis(k), n) > 0 ? -1 : 1;
        var ic = inc.Center + inc.Axis(k) * (s * inc.HalfOf(k));
        var p = inc.Axis((k + 1) % 3) * inc.HalfOf((k + 1) % 3);
        var q = inc.Axis((k + 2) % 3) * inc.HalfOf((k + 2) % 3);

        // Work in the reference face's frame: x along u, y along v, z = height above the face.
        var poly = new Poly8();
        var tmp = new Poly8();
        int count = 4;
        poly[0] = ToFace(ic + p + q); poly[1] = ToFace(ic - p + q); poly[2] = ToFace(ic - p - q); poly[3] = ToFace(ic + p - q);

        count = ClipAxis(ref poly, count, ref tmp, 0, hu, 1);
        count = ClipAxis(ref tmp, count, ref poly, 0, hu, -1);
        count = ClipAxis(ref poly, count, ref tmp, 1, hv, 1);
        count = ClipAxis(ref tmp, count, ref poly, 1, hv, -1);

        for (int i = 0; i < count; i++)
        {
            var f = poly[i];
            if (f.Z > margin) continue;
            o.Add(fc + u * f.X + v * f.Y + n * (f.Z * 0.5f), f.Z);
        }

        Vector3 ToFace(Vector3 w)
        {
            var r = w - fc;
            return new Vector3(Vector3.Dot(r, u), Vector3.Dot(r, v), Vector3.Dot(r, n));
        }
    }

    /// <summary>Keeps the part of a polygon where sign * coordinate &lt;= limit (Sutherland-Hodgman).</summary>
    static int ClipAxis(ref Poly8 input, int count, ref Poly8 output, int axis, float limit, float sign)
    {
        int n = 0;
        if (count == 0) return 0;
        var prev = input[count - 1];
        float dp = sign * (axis == 0 ? prev.X : prev.Y) - limit;
        for (int i = 0; i < count; i++)
        {
            var cur = input[i];
            float dc = sign * (axis == 0 ? cur.X : cur.Y) - limit;
            if (dp <= 0 && n < 8) output[n++] = prev;
            if ((dp < 0 && dc > 0) || (dp > 0 && dc < 0))
            {
                if (n < 8) output[n++] = Vector3.Lerp(prev, cur, dp / (dp - dc));
            }
            prev = cur; dp = dc;
        }
        return n;
    }

    static void EdgeContact(in ShapePose a, in ShapePose b, Vector3 n, int ia, int jb, float margin, ContactBuffer o)
    {
        var ca = a.Center;
        for (int k = 0; k < 3; k++)
            if (k != ia) ca += a.Axis(k) * (a.HalfOf(k) * (Vector3.Dot(a.Axis(k), n) >= 0 ? 1 : -1));
        var cb = b.Center;
        for (int k = 0; k < 3; k++)
            if (k != jb) cb += b.Axis(k) * (b.HalfOf(k) * (Vector3.Dot(b.Axis(k), n) >= 0 ? -1 : 1));
        ClosestOnSegments(ca, a.Axis(ia), a.HalfOf(ia), cb, b.Axis(jb), b.HalfOf(jb), out var pa, out var pb);
        float sep = Vector3.Dot(pb - pa, n);
        if (sep > margin) return;
        o.Add((pa + pb) * 0.5f, sep);
    }

    /// <summary>Closest points of two centred segments (centre, unit direction, half length).</summary>
    internal static void ClosestOnSegments(Vector3 c1, Vector3 d1, float h1, Vector3 c2, Vector3 d2, float h2, out Vector3 p1, out Vector3 p2)
    {
        var r = c1 - c2;
        float b = Vector3.Dot(d1, d2);
        float c = Vector3.Dot(d1, r);
        float f = Vector3.Dot(d2, r);
        float denom = 1 - b * b;
        float s = denom > 1e-6f ? Math.Clamp((b * f - c) / denom, -h1, h1) : 0;
        float t = Math.Clamp(b * s + f, -h2, h2);
        s = Math.Clamp(b * t - c, -h1, h1);
        p1 = c1 + d1 * s;
        p2 = c2 + d2 * t;
    }

    /// <summary>Cuts a clipped manifold down to 4 points: the deepest and three that span the most area.</summary>
    static void Reduce(ContactBuffer o)
    {
        var pts = o.Points;
        int n = o.Count;
        Span<int> keep = stackalloc int[4];
        int deepest = 0;
        for (int i = 1; i < n; i++) if (pts[i].Separation < pts[deepest].Separation) deepest = i;
        keep[0] = deepest;
        int far = -1; float farD = -1;
        for (int i = 0; i < n; i++)
        {
            float d2 = Vector3.DistanceSquared(pts[i].Point, pts[deepest].Point);
            if (d2 > farD) { farD = d2; far = i; }
        }
        keep[1] = far;
        var e = pts[far].Point - pts[deepest].Point;
        int third = -1; float area = -1; Vector3 side = default;
        for (int i = 0; i < n; i++)
        {
            var cr = Vector3.Cross(e, pts[i].Point - pts[deepest].Point);
            float a2 = cr.LengthSquared();
            if (a2 > area) { area = a2; third = i; side = cr; }
        }
        keep[2] = third;
        // Fourth: the point furthest on the other side of the first edge.
        int fourth = -1; float best = 0;
        for (int i = 0; i < n; i++)
        {
            float a = -Vector3.Dot(Vector3.Cross(e, pts[i].Point - pts[deepest].Point), side);
            if (a > best) { best = a; fourth = i; }
        }
        Span<ContactPoint> chosen = stackalloc ContactPoint[4];
        int m = 0;
        for (int k = 0; k < 4; k++)
        {
            int idx = k == 3 ? fourth : keep[k];
            if (idx < 0) continue;
            bool dup = false;
            for (int j = 0; j < m; j++) if (Vector3.DistanceSquared(chosen[j].Point, pts[idx].Point) < 1e-10f) dup = true;
            if (!dup) chosen[m++] = pts[idx];
        }
        for (int i = 0; i < m; i++) pts[i] = chosen[i];
        o.Count = m;
    }
}
