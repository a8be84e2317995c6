using System.Numerics;

namespace CashCircuit.Engine;

/// <summary>An axis-aligned box in world space (min and max corners).</summary>
public readonly struct Bounds
{
    public Vector3 Min { get; }
    public Vector3 Max { get; }

    public Bounds(Vector3 min, Vector3 max) { Min = min; Max = max; }

    public static Bounds FromCenterExtents(Vector3 center, Vector3 extents) => new(center - extents, center + extents);

    public Vector3 Center => (Min + Max) * 0.5f;
    public Vector3 Size => Max - Min;
    public Vector3 Extents => (Max - Min) * 0.5f;

    public bool Contains(Vector3 p) =>
        p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;

    public bool Intersects(in Bounds o) =>
        Min.X <= o.Max.X && Max.X >= o.Min.X && Min.Y <= o.Max.Y && Max.Y >= o.Min.Y && Min.Z <= o.Max.Z && Max.Z >= o.Min.Z;

    public Bounds Union(in Bounds o) => new(Vector3.Min(Min, o.Min), Vector3.Max(Max, o.Max));
    public Bounds Expanded(float by) => new(Min - new Vector3(by), Max + new Vector3(by));
    public Bounds Expanded(Vector3 by) => new(Min - by, Max + by);
    public Bounds Translated(Vector3 d) => new(Min + d, Max + d);
    public float SurfaceArea { get { var s = Size; return 2 * (s.X * s.Y + s.Y * s.Z + s.Z * s.X); } }

    /// <summary>Slab test of a ray (origin, 1/direction) against the box; entry distance in [0, maxT].</summary>
    internal bool RayHits(Vector3 origin, Vector3 invDir, float maxT, out float tEntry)
    {
        var t1 = (Min - origin) * invDir;
        var t2 = (Max - origin) * invDir;
        var lo = Vector3.Min(t1, t2);
        var hi = Vector3.Max(t1, t2);
        float tmin = MathF.Max(MathF.Max(lo.X, lo.Y), MathF.Max(lo.Z, 0f));
        float tmax = MathF.Min(MathF.Min(hi.X, hi.Y), MathF.Min(hi.Z, maxT));
        tEntry = tmin;
        // NaN from 0 * infinity (ray in the slab's plane) compares false and keeps the box.
        return !(tmin > tmax);
    }

    public override string ToString() => $"Bounds({Min} .. {Max})";
}
