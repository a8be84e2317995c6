/*
 * Answers ray, sphere-cast and overlap queries against the world's colliders. Each query rejects
 * unusable input, brings the tree and body poses up to date through PrepareQuery, then asks _tree
 * and scans _bodyColliders one by one. Ray and sphere casts hand _tree a visitor struct by ref; it
 * collects hits and returns how far the search still has to reach, and the same visitor then
 * serves the body scan. Overlaps gather candidates by bounds and confirm them with
 * Narrowphase.Overlaps. The overlap queries share one scratch list, so two of them must not run at
 * once on the same world.
 */
using System.Numerics;

namespace CashCircuit.Engine;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// The nearest collider along a ray within <paramref name="maxDistance"/>, among colliders on layers in
    /// <paramref name="layerMask"/>; triggers only when asked. Colliders the ray starts inside are not hit.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 dir, float maxDistance, out RaycastHit hit, int layerMask = ~0, bool hitTriggers = false)
    {
        hit = default;
        // Normalises dir in place, so hit distances are in world units whatever length the caller
        // passed: (0, 0, 5) becomes (0, 0, 1). On rejection hit stays default.
        if (!PrepareRay(ref dir, ref maxDistance, origin)) return false;
        var v = new ClosestRay { Origin = origin, Dir = dir, Mask = (uint)layerMask, Triggers = hitTriggers };
        _tree.Ray(origin, dir, maxDistance, 0, ref v);
        // Bodies only have to beat what the tree found: with a static hit at 7 and maxDistance 50,
        // they are tested up to 7.
        float max = v.Hit.Collider != null ? v.Hit.Distance : maxDistance;
        var inv = Inverse(dir);
        // Each Visit returns the shortened limit, so the bounds test discards more colliders as
        // nearer hits turn up.
        foreach (var c in _bodyColliders)
            if (Accept(c, v.Mask, v.Triggers) && c.pose.Bounds.RayHits(origin, inv, max, out _)) max = v.Visit(c, max);
        hit = v.Hit;
        return hit.Collider != null;
    }

    /// <summary>Every collider along a ray, nearest first.</summary>
    public List<RaycastHit> RaycastAll(Vector3 origin, Vector3 dir, float maxDistance, int layerMask = ~0, bool hitTriggers = false)
    {
        var all = new List<RaycastHit>();
        RaycastAll(origin, dir, maxDistance, all, layerMask, hitTriggers);
        return all;
    }

    /// <summary>Every collider along a ray, nearest first, into a list the caller keeps (cleared first); returns the count.</summary>
    public int RaycastAll(Vector3 origin, Vector3 dir, float maxDistance, List<RaycastHit> all, int layerMask = ~0, bool hitTriggers = false)
    {
        all.Clear();
        if (!PrepareRay(ref dir, ref maxDistance, origin)) return 0;
        // Hits is the caller's own list, so the visitor appends to it directly.
        var v = new AllRay { Origin = origin, Dir = dir, Mask = (uint)layerMask, Triggers = hitTriggers, Hits = all };
        _tree.Ray(origin, dir, maxDistance, 0, ref v);
        var inv = Inverse(dir);
        // The limit stays at maxDistance here, because a nearer hit must not hide the ones behind
        // it.
        foreach (var c in _bodyColliders)
            if (Accept(c, v.Mask, v.Triggers) && c.pose.Bounds.RayHits(origin, inv, maxDistance, out _)) v.Visit(c, maxDistance);
        // The tree's hits and the body hits arrive as two unordered runs, so they are sorted
        // together. List.Sort is not stable: hits at equal distance may come in either order.
        all.Sort(ByDistance);
        return all.Count;
    }

    static readonly Comparison<RaycastHit> ByDistance = (a, b) => a.Distance.CompareTo(b.Distance);

    /// <summary>
    /// Moves a sphere along a ray and returns the first collider it touches; Distance is how far the
    /// centre travelled. Colliders the sphere overlaps at the start are ignored.
    /// </summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 dir, float maxDistance, out RaycastHit hit, int layerMask = ~0, bool hitTriggers = false)
    {
        hit = default;
        // Written as !(radius >= 0) so that NaN is refused too, since a comparison with NaN is
        // false. Zero is allowed.
        if (!(radius >= 0) || !float.IsFinite(radius)) throw new ArgumentOutOfRangeException(nameof(radius), "radius must be a finite number >= 0");
        if (!PrepareRay(ref dir, ref maxDistance, origin)) return false;
        var v = new ClosestSphere { Origin = origin, Dir = dir, Radius = radius, Mask = (uint)layerMask, Triggers = hitTriggers };
        _tree.Ray(origin, dir, maxDistance, radius, ref v);
        float max = v.Hit.Collider != null ? v.Hit.Distance : maxDistance;
        var inv = Inverse(dir);
        // Growing the bounds by the radius lets a plain ray of the centre stand in for the sphere:
        // a centre passing 0.4 beside a box misses its bounds, but with radius 0.5 it hits the
        // grown ones and the exact cast decides.
        foreach (var c in _bodyColliders)
            if (Accept(c, v.Mask, v.Triggers) && c.pose.Bounds.Expanded(radius).RayHits(origin, inv, max, out _)) max = v.Visit(c, max);
        hit = v.Hit;
        return hit.Collider != null;
    }

    /// <summary>Colliders touching a sphere (triggers only when asked).</summary>
    public List<Collider> OverlapSphere(Vector3 center, float radius, int layerMask = ~0, bool hitTriggers = false)
    {
        var result = new List<Collider>();
        OverlapSphere(center, radius, result, layerMask, hitTriggers);
        return result;
    }

    /// <summary>Colliders touching a sphere, into a list the caller keeps (cleared first); returns the count.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> result, int layerMask = ~0, bool hitTriggers = false)
    {
        result.Clear();
        // Unlike SphereCast, a bad radius gives an empty result instead of an exception.
        if (!(radius >= 0) || !float.IsFinite(radius) || !Finite(center)) return 0;
        PrepareQuery();
        var sphere = ShapePose.Sphere(center, Quaternion.Identity, radius);
        var box = sphere.Bounds;
        _overlapScratch.Clear();
        _tree.Query(box, _overlapScratch);
        foreach (var c in _bodyColliders) if (c.pose.Bounds.Intersects(box)) _overlapScratch.Add(c);
        // Bounds only nominate candidates; layer, trigger and exact shape tests decide. Overlaps
        // compares with <=, so shapes that just touch count.
        foreach (var c in _overlapScratch)
            if (Accept(c, (uint)layerMask, hitTriggers) && Narrowphase.Overlaps(sphere, c.pose)) result.Add(c);
        return result.Count;
    }

    /// <summary>
    /// Reused to spare an allocation per query. Its contents mean nothing between calls, so each
    /// overlap query clears it before filling it.
    /// </summary>
    readonly List<Collider> _overlapScratch = new();

    /// <summary>Colliders touching an oriented box (centre, half extents, rotation); triggers only when asked.</summary>
    public List<Collider> OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, int layerMask = ~0, bool hitTriggers = false)
    {
        var result = new List<Collider>();
        // Summing the four rotation components checks them together, as one NaN or infinity makes
        // the sum non-finite. A quaternion of near zero length is refused because it cannot be
        // normalised.
        if (!Finite(center) || !Finite(halfExtents) || !float.IsFinite(rotation.X + rotation.Y + rotation.Z + rotation.W) || rotation.LengthSquared() < 1e-12f) return result;
        PrepareQuery();
        var shape = ShapePose.Box(center, Quaternion.Normalize(rotation), halfExtents);
        var box = shape.Bounds;
        _overlapScratch.Clear();
        _tree.Query(box, _overlapScratch);
        foreach (var c in _bodyColliders) if (c.pose.Bounds.Intersects(box)) _overlapScratch.Add(c);
        foreach (var c in _overlapScratch)
            if (Accept(c, (uint)layerMask, hitTriggers) && Narrowphase.Overlaps(shape, c.pose)) result.Add(c);
        return result;
    }

    /// <summary>
    /// Layer 3 tests bit 8 of the mask. The mask is unsigned, so the default ~0 has all 32 bits
    /// set.
    /// </summary>
    static bool Accept(Collider c, uint mask, bool triggers) => (mask & (1u << c.Object.Layer)) != 0 && (triggers || !c.IsTrigger);

    static Vector3 Inverse(Vector3 d) => StaticTree.SafeInverse(d);
    static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>
    /// Returns false when the ray cannot be cast. Otherwise dir has unit length, which the visitors
    /// need for Origin + Dir * t, and the world is ready to query. A maxDistance of zero is
    /// accepted.
    /// </summary>
    bool PrepareRay(ref Vector3 dir, ref float maxDistance, Vector3 origin)
    {
        if (!Finite(origin) || !Finite(dir) || float.IsNaN(maxDistance) || maxDistance < 0) return false;
        float len = dir.Length();
        if (len < 1e-12f) return false;
        dir /= len;
        // Keeps later arithmetic finite: infinity times a zero direction component would give NaN.
        if (float.IsPositiveInfinity(maxDistance)) maxDistance = float.MaxValue;
        PrepareQuery();
        return true;
    }

    /// <summary>Queries between steps see statics added since and bodies moved by code.</summary>
    void PrepareQuery()
    {
        // These two checks come before the early return because the version stamps below cover
        // only body poses.
        EnsureTree();
        if (_bodyCollidersDirty) RebuildBodyColliders();
        // Wheels cast rays many times a step; when no transform was set since the last look, no body moved.
        if (_preparedAt == World.transformVersion && _preparedBodies == _bodiesVersion) return;
        foreach (var b in _bodies)
        {
            // Only bodies whose pose was changed from outside need their colliders placed again.
            if (!AdoptMovedPose(b)) continue;
            foreach (var c in b.colliders) PlaceBodyCollider(c, b, b.position, b.rotation);
        }
        // Stamped after the loop, so a version change made while adopting poses does not trigger
        // another pass.
        _preparedAt = World.transformVersion;
        _preparedBodies = _bodiesVersion;
    }

    /// <summary>
    /// Starting at -1 makes the first query run the loop, as long as the version counters never go
    /// negative.
    /// </summary>
    long _preparedAt = -1;
    long _preparedBodies = -1;

    /// <summary>
    /// Keeps the nearest hit. Hit.Collider stays null until something is struck, which is how
    /// Raycast recognises a miss.
    /// </summary>
    struct ClosestRay : IRayVisitor
    {
        public Vector3 Origin, Dir;
        public uint Mask;
        public bool Triggers;
        public RaycastHit Hit;

        public float Visit(Collider c, float maxDistance)
        {
            // Hit is overwritten without comparing distances, so this relies on the cast reporting
            // only hits within maxDistance, which shrinks with each hit.
            if (!Accept(c, Mask, Triggers) || !ShapeCasts.Ray(c.pose, Origin, Dir, maxDistance, out float t, out var n)) return maxDistance;
            Hit = new RaycastHit { Collider = c, Distance = t, Normal = n, Point = Origin + Dir * t };
            return t;
        }
    }

    struct AllRay : IRayVisitor
    {
        public Vector3 Origin, Dir;
        public uint Mask;
        public bool Triggers;
        public List<RaycastHit> Hits;

        public float Visit(Collider c, float maxDistance)
        {
            if (Accept(c, Mask, Triggers) && ShapeCasts.Ray(c.pose, Origin, Dir, maxDistance, out float t, out var n))
                Hits.Add(new RaycastHit { Collider = c, Distance = t, Normal = n, Point = Origin + Dir * t });
            // Returning the limit unchanged keeps the search at full length.
            return maxDistance;
        }
    }

    struct ClosestSphere : IRayVisitor
    {
        public Vector3 Origin, Dir;
        public float Radius;
        public uint Mask;
        public bool Triggers;
        public RaycastHit Hit;

        public float Visit(Collider c, float maxDistance)
        {
            if (!Accept(c, Mask, Triggers) || !ShapeCasts.Sphere(c.pose, Origin, Radius, Dir, maxDistance, out float t, out var n, out var p)) return maxDistance;
            // Point comes from the cast, since Origin + Dir * t would be the sphere's centre and
            // not where it touches.
            Hit = new RaycastHit { Collider = c, Distance = t, Normal = n, Point = p };
            return t;
        }
    }
}
