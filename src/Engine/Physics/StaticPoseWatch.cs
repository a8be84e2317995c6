using System.Numerics;

namespace CashCircuit.Engine;

/// <summary>
/// Notices static colliders moved by code without computing thousands of world poses per step.
/// Each static keeps its own local transform and parent; the chain above it is watched once per
/// distinct parent (a track's barriers share one), so a step costs one comparison per static.
/// </summary>
internal sealed class StaticPoseWatch
{
    internal sealed class Ancestors
    {
        public readonly SceneObject Parent;
        public TransformWatch Chain;
        public bool Changed;
        public int Users;
        public Ancestors(SceneObject parent) { Parent = parent; Chain.Capture(parent); }
    }

    internal struct Entry
    {
        public SceneObject? Parent;
        public Vector3 Position, Scale;
        public Quaternion Rotation;
        public Ancestors? Above;
    }

    readonly Dictionary<SceneObject, Ancestors> _ancestors = new(ReferenceEqualityComparer.Instance);

    /// <summary>Checks every shared ancestor chain once; call at the start of a step.</summary>
    public void BeginStep()
    {
        foreach (var a in _ancestors.Values)
        {
            a.Changed = a.Chain.Changed(a.Parent);
            if (a.Changed) a.Chain.Capture(a.Parent);
        }
    }

    public static bool Changed(Collider c)
    {
        var o = c.Object;
        ref var e = ref c.watchEntry;
        return !ReferenceEquals(o.Parent, e.Parent) || o.LocalPosition != e.Position || o.LocalRotation != e.Rotation
            || o.LocalScale != e.Scale || (e.Above?.Changed ?? false);
    }

    /// <summary>Remembers the collider's current placement (after registering or after it moved).</summary>
    public void Capture(Collider c)
    {
        var o = c.Object;
        ref var e = ref c.watchEntry;
        if (!ReferenceEquals(o.Parent, e.Parent) || e.Above == null && o.Parent != null)
        {
            Release(c);
            e.Parent = o.Parent;
            if (o.Parent != null)
            {
                if (!_ancestors.TryGetValue(o.Parent, out var a)) _ancestors[o.Parent] = a = new Ancestors(o.Parent);
                a.Users++;
                e.Above = a;
            }
        }
        e.Position = o.LocalPosition; e.Rotation = o.LocalRotation; e.Scale = o.LocalScale;
    }

    /// <summary>Forgets the collider (it was removed or now moves with a body).</summary>
    public void Release(Collider c)
    {
        ref var e = ref c.watchEntry;
        if (e.Above is { } a && --a.Users <= 0) _ancestors.Remove(a.Parent);
        e = default;
    }
}
