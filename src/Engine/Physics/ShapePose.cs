using System.Numerics;

namespace CashCircuit.Engine;

internal enum ShapeKind { Box, Sphere }

/// <summary>
/// A collider's shape placed in the world: an oriented box (centre, three unit axes, half extents)
/// or a sphere (centre, radius). Everything in the narrow phase and the queries works on these.
/// </summary>
internal struct ShapePose
{
    public ShapeKind Kind;
    public Vector3 Center;
    public Quaternion Rotation;
    public Vector3 AxisX, AxisY, AxisZ;
    public Vector3 Half;
    public float Radius;

    public static ShapePose Box(Vector3 center, Quaternion rotation, Vector3 half)
    {
        var p = new ShapePose { Kind = ShapeKind.Box, Center = center, Half = Vector3.Abs(half) };
        p.SetRotation(rotation);
        return p;
    }

    public static ShapePose Sphere(Vector3 center, Quaternion rotation, float radius)
    {
        var p = new ShapePose { Kind = ShapeKind.Sphere, Center = center, Radius = MathF.Abs(radius), Half = new Vector3(MathF.Abs(radius)) };
        p.SetRotation(rotation);
        return p;
    }

    public void SetRotation(Quaternion q)
    {
        Rotation = q;
        AxisX = Vector3.Transform(Vector3.UnitX, q);
        AxisY = Vector3.Transform(Vector3.UnitY, q);
        AxisZ = Vector3.Transform(Vector3.UnitZ, q);
    }

    public readonly Vector3 Axis(int i) => i == 0 ? AxisX : i == 1 ? AxisY : AxisZ;
    public readonly float HalfOf(int i) => i == 0 ? Half.X : i == 1 ? Half.Y : Half.Z;

    public readonly Vector3 ToLocal(Vector3 world)
    {
        var d = world - Center;
        return new Vector3(Vector3.Dot(d, AxisX), Vector3.Dot(d, AxisY), Vector3.Dot(d, AxisZ));
    }

    public readonly Vector3 ToLocalDir(Vector3 d) => new(Vector3.Dot(d, AxisX), Vector3.Dot(d, AxisY), Vector3.Dot(d, AxisZ));
    public readonly Vector3 ToWorld(Vector3 local) => Center + AxisX * local.X + AxisY * local.Y + AxisZ * local.Z;
    public readonly Vector3 ToWorldDir(Vector3 local) => AxisX * local.X + AxisY * local.Y + AxisZ * local.Z;

    /// <summary>The smallest distance from the centre to the surface (the inner sphere's radius).</summary>
    public readonly float InnerRadius => Kind == ShapeKind.Sphere ? Radius : MathF.Min(Half.X, MathF.Min(Half.Y, Half.Z));
    public readonly float OuterRadius => Kind == ShapeKind.Sphere ? Radius : Half.Length();

    public readonly Bounds Bounds
    {
        get
        {
            if (Kind == ShapeKind.Sphere) return Bounds.FromCenterExtents(Center, new Vector3(Radius));
            var e = Vector3.Abs(AxisX) * Half.X + Vector3.Abs(AxisY) * Half.Y + Vector3.Abs(AxisZ) * Half.Z;
            return Bounds.FromCenterExtents(Center, e);
        }
    }

    /// <summary>Support radius of the shape along a unit direction (half its width along it).</summary>
    public readonly float ProjectedRadius(Vector3 dir) => Kind == ShapeKind.Sphere
        ? Radius
        : Half.X * MathF.Abs(Vector3.Dot(AxisX, dir)) + Half.Y * MathF.Abs(Vector3.Dot(AxisY, dir)) + Half.Z * MathF.Abs(Vector3.Dot(AxisZ, dir));

    /// <summary>The point of the box nearest to a world point (the point itself when inside).</summary>
    public readonly Vector3 ClosestPointOnBox(Vector3 world)
    {
        var l = ToLocal(world);
        l = Vector3.Clamp(l, -Half, Half);
        return ToWorld(l);
    }

    /// <summary>Whether a world point is inside the shape grown by <paramref name="grow"/>.</summary>
    public readonly bool ContainsPoint(Vector3 world, float grow = 0)
    {
        if (Kind == ShapeKind.Sphere) return Vector3.DistanceSquared(world, Center) <= (Radius + grow) * (Radius + grow);
        var l = Vector3.Abs(ToLocal(world));
        return l.X <= Half.X + grow && l.Y <= Half.Y + grow && l.Z <= Half.Z + grow;
    }

    /// <summary>The same shape at another centre and rotation.</summary>
    public readonly ShapePose Moved(Vector3 center, Quaternion rotation)
    {
        var p = this;
        p.Center = center;
        p.SetRotation(rotation);
        return p;
    }
}
