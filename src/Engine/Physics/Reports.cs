using System.Numerics;

namespace CashCircuit.Engine;

// Physics reports go to every enabled behaviour on the collider's object and on its body's object
// (once per object), after the step that noticed the change.

/// <summary>Another collider started overlapping a trigger (reported on both sides).</summary>
public interface ITriggerEntered { void OnTriggerEntered(Collider other); }
/// <summary>Another collider stopped overlapping a trigger, or one of them was disabled.</summary>
public interface ITriggerExited { void OnTriggerExited(Collider other); }
/// <summary>Two solid colliders came into contact.</summary>
public interface ICollisionEntered { void OnCollisionEntered(Collision c); }
/// <summary>Two solid colliders stopped touching, or one of them was disabled.</summary>
public interface ICollisionExited { void OnCollisionExited(Collision c); }

/// <summary>A contact as seen from one side: everything is about the other collider.</summary>
public sealed class Collision
{
    /// <summary>The other collider.</summary>
    public Collider Collider { get; init; } = null!;
    /// <summary>The other collider's object.</summary>
    public SceneObject Object => Collider.Object;
    /// <summary>The other collider's body, if it has one.</summary>
    public RigidBody? Body { get; init; }
    /// <summary>The collider of the receiving side.</summary>
    public Collider ThisCollider { get; init; } = null!;
    /// <summary>Velocity of the other side relative to this side at the contact, just before it was resolved.</summary>
    public Vector3 RelativeVelocity { get; init; }
    /// <summary>The contact point (the deepest one when there are several), world space.</summary>
    public Vector3 Point { get; init; }
    /// <summary>Contact normal pointing from the other collider toward this one.</summary>
    public Vector3 Normal { get; init; }
    /// <summary>Total normal impulse (N s) the contact applied in the step, zero on exit.</summary>
    public float Impulse { get; init; }
    /// <summary>Every contact point of the step.</summary>
    public IReadOnlyList<Vector3> Points { get; init; } = Array.Empty<Vector3>();
}

/// <summary>What a ray or shape cast hit.</summary>
public struct RaycastHit
{
    public Collider Collider;
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public readonly RigidBody? Body => Collider?.AttachedBody;
    public readonly SceneObject Object => Collider.Object;
}
