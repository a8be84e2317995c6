using System.Numerics;

namespace CashCircuit.Engine;

/// <summary>
/// A collision shape on a scene object. It follows the object's transform (scale included) on every
/// physics step. With a <see cref="RigidBody"/> on its object or an ancestor it moves with that body;
/// without one it is static. A trigger does not push anything; it reports colliders entering and
/// leaving it.
/// </summary>
public abstract class Collider : Behaviour, IEnabled, IDisabled
{
    bool _isTrigger;
    Vector3 _center;

    internal PhysicsWorld? world;
    internal int id;               // 0 while not registered
    internal ShapePose pose;       // world shape as of the last step (or registration)
    internal Vector3 localCenter;  // relative to the attached body's object frame
    internal Quaternion localRotation = Quaternion.Identity;
    internal StaticPoseWatch.Entry watchEntry; // static colliders: notices the object being moved by code
    internal bool shapeDirty = true;
    internal int staticIndex = -1;
    internal int treeSlot = -1;    // place in the static tree (-2 and below: its loose list)

    /// <summary>Triggers report overlaps instead of colliding.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set { if (_isTrigger == value) return; _isTrigger = value; world?.OnTriggerChanged(this); }
    }

    /// <summary>The shape's centre in the object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set { _center = value; MarkShapeDirty(); }
    }

    /// <summary>Friction coefficient; a contact uses the average of both colliders'.</summary>
    public float Friction { get; set; } = 0.6f;

    /// <summary>Restitution 0..1; a contact uses the larger of both colliders'.</summary>
    public float Bounciness { get; set; }

    /// <summary>The body this collider moves with, or null for a static collider.</summary>
    public RigidBody? AttachedBody { get; internal set; }

    /// <summary>The world-space box around the shape.</summary>
    public Bounds Bounds => (id != 0 ? pose : ComputeWorldPose()).Bounds;

    /// <summary>The point of the shape nearest to a world point (the point itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 worldPoint)
    {
        var p = id != 0 ? pose : ComputeWorldPose();
        if (p.Kind == ShapeKind.Box) return p.ClosestPointOnBox(worldPoint);
        var d = worldPoint - p.Center;
        float len = d.Length();
        return len <= p.Radius ? worldPoint : p.Center + d * (p.Radius / len);
    }

    internal void MarkShapeDirty()
    {
        shapeDirty = true;
        world?.OnShapeChanged(this);
    }

    internal ShapePose ComputeWorldPose()
    {
        var o = Object;
        return MakePose(o.TransformPoint(_center), o.Rotation, o.LossyScale);
    }

    internal abstract ShapePose MakePose(Vector3 worldCenter, Quaternion rotation, Vector3 scale);

    /// <summary>Volume of the shape under the object's scale (weights the centre of mass of compound bodies).</summary>
    internal abstract float Volume();

    void IEnabled.OnEnabled() => PhysicsWorld.Get(World).AddCollider(this);
    void IDisabled.OnDisabled() => world?.RemoveCollider(this);

    protected internal override void OnCloned(Func<object?, object?> remap)
    {
        world = null;
        id = 0;
        AttachedBody = null;
        watchEntry = default;
        staticIndex = -1;
        treeSlot = -1;
        shapeDirty = true;
    }
}

/// <summary>An oriented box collider; <see cref="Size"/> is scaled by the object's transform.</summary>
public sealed class BoxCollider : Collider
{
    Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set { _size = value; MarkShapeDirty(); }
    }

    internal override ShapePose MakePose(Vector3 worldCenter, Quaternion rotation, Vector3 scale) =>
        ShapePose.Box(worldCenter, rotation, Vector3.Abs(_size * scale) * 0.5f);

    internal override float Volume()
    {
        var s = Vector3.Abs(_size * Object.LossyScale);
        return s.X * s.Y * s.Z;
    }
}

/// <summary>A sphere collider; the radius is scaled by the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set { _radius = value; MarkShapeDirty(); }
    }

    static float MaxAbs(Vector3 s) => MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));

    internal override ShapePose MakePose(Vector3 worldCenter, Quaternion rotation, Vector3 scale) =>
        ShapePose.Sphere(worldCenter, rotation, _radius * MaxAbs(scale));

    internal override float Volume()
    {
        float r = _radius * MaxAbs(Object.LossyScale);
        return 4f / 3f * MathF.PI * r * r * r;
    }
}
