using System.Numerics;

namespace CashCircuit.Engine;

/// <summary>
/// Remembers the local transforms of an object and its ancestors so a static collider can tell,
/// cheaply and without computing world poses, whether code moved it since the last step.
/// </summary>
internal struct TransformWatch
{
    struct Link
    {
        public SceneObject Object;
        public SceneObject? Parent;
        public Vector3 Position, Scale;
        public Quaternion Rotation;
    }

    Link[]? _chain;

    public readonly bool Changed(SceneObject o)
    {
        if (_chain == null) return true;
        SceneObject? cur = o;
        for (int i = 0; i < _chain.Length; i++)
        {
            ref readonly var l = ref _chain[i];
            if (!ReferenceEquals(cur, l.Object)) return true;
            if (!ReferenceEquals(cur.Parent, l.Parent) || cur.LocalPosition != l.Position || cur.LocalRotation != l.Rotation || cur.LocalScale != l.Scale) return true;
            cur = cur.Parent;
        }
        return cur != null;
    }

    public void Capture(SceneObject o)
    {
        int depth = 0;
        for (var c = o; c != null; c = c.Parent) depth++;
        if (_chain == null || _chain.Length != depth) _chain = new Link[depth];
        int i = 0;
        for (var c = o; c != null; c = c.Parent)
            _chain[i++] = new Link { Object = c, Parent = c.Parent, Position = c.LocalPosition, Rotation = c.LocalRotation, Scale = c.LocalScale };
    }
}
