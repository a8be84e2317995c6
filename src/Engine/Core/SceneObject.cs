/*
 * Stores each object's pose relative to its parent and works out world values on demand by
 * recursing up the parent links, so a world read costs more the deeper the object sits. World
 * setters convert back into the parent's space before storing. Pose and parent changes raise
 * World.transformVersion, and the World is told about activity only when the effective state
 * flips. Behaviours are attached, filled in, listed and then reported to the World, in that order.
 */
using System.Numerics;

namespace CashCircuit.Engine;

/// <summary>
/// An object in a scene: a name, tag and layer, a place in the hierarchy, a transform and its
/// behaviours. Coordinates: Y up, +Z forward, +X right; one unit is one metre.
/// </summary>
public sealed class SceneObject
{
    public const string Untagged = "Untagged";

    internal readonly List<SceneObject> children = new();
    internal readonly List<Behaviour> behaviours = new();
    bool _activeSelf = true;
    int _layer;
    SceneObject? _parent;
    Vector3 _localPosition;
    Quaternion _localRotation = Quaternion.Identity;
    Vector3 _localScale = Vector3.One;

    public World World { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = Untagged;
    /// <summary>Survives scene loads (only meaningful on root objects).</summary>
    public bool KeepAcrossLoads { get; set; }
    public bool IsDestroyed { get; internal set; }
    internal bool destroyRequested;
    /// <summary>The scene generation the object was made in.</summary>
    internal int sceneGeneration;
    /// <summary>Creation order in its world (ties in drawing order go to the older object).</summary>
    internal long serial;

    internal SceneObject(World world, string name)
    {
        World = world;
        Name = name;
    }

    public int Layer
    {
        get => _layer;
        set => _layer = value is >= 0 and <= 31 ? value : throw new ArgumentOutOfRangeException(nameof(value), "layer must be 0 to 31");
    }

    // ---------- activity ----------

    public bool ActiveSelf => _activeSelf;
    /// <summary>
    /// The recursion applies the same test to each ancestor, so an inactive or destroyed ancestor
    /// makes the whole subtree inactive even where ActiveSelf is true.
    /// </summary>
    public bool ActiveInHierarchy => _activeSelf && (_parent?.ActiveInHierarchy ?? true) && !IsDestroyed;

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        // Read before the flag changes so the two states can be compared. Under an inactive parent
        // both are false, so only ActiveSelf changes and the World hears nothing.
        bool before = ActiveInHierarchy;
        _activeSelf = active;
        if (ActiveInHierarchy != before) World.OnHierarchyActivityChanged(this);
    }

    // ---------- hierarchy ----------

    public SceneObject? Parent => _parent;
    /// <summary>
    /// A live view of the list, not a copy: reparenting a child while looping over it with foreach
    /// breaks the loop.
    /// </summary>
    public IReadOnlyList<SceneObject> Children => children;
    public int ChildCount => children.Count;
    public SceneObject GetChild(int index) => children[index];
    public SceneObject Root => _parent?.Root ?? this;

    /// <summary>Moves the object under a new parent (null for the scene root), keeping its world pose when asked.</summary>
    public void SetParent(SceneObject? parent, bool keepWorldPose = true)
    {
        if (parent == _parent) return;
        // Starts at the new parent itself, so parenting an object to itself is refused too. A
        // cycle would make the recursive reads of pose, root and activity never end.
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant '{parent!.Name}'");
        if (parent != null && parent.World != World) throw new InvalidOperationException("objects of different worlds cannot be joined");
        // The world pose has to be read while the old parent is still linked; after the switch
        // these getters would already answer for the new one.
        var pos = Position; var rot = Rotation; var scale = LossyScale;
        bool before = ActiveInHierarchy;
        if (_parent != null) _parent.children.Remove(this); else World.roots.Remove(this);
        _parent = parent;
        World.transformVersion++;
        // The object goes to the end of its new list, so it becomes the last sibling in child
        // order.
        if (parent != null) parent.children.Add(this); else World.roots.Add(this);
        if (keepWorldPose)
        {
            Position = pos; Rotation = rot;
            var ps = parent?.LossyScale ?? Vector3.One;
            // Divides per axis by the new parent's scale: world scale 2 under a parent of scale 4
            // is stored as 0.5.
            _localScale = new Vector3(SafeDiv(scale.X, ps.X), SafeDiv(scale.Y, ps.Y), SafeDiv(scale.Z, ps.Z));
        }
        if (ActiveInHierarchy != before) World.OnHierarchyActivityChanged(this);
    }

    /// <summary>
    /// A zero divisor returns the value undivided, which keeps infinity and NaN out of the stored
    /// transforms.
    /// </summary>
    static float SafeDiv(float a, float b) => b == 0 ? a : a / b;

    /// <summary>Finds a descendant by a path of names separated by '/', e.g. "Chassis/Body".</summary>
    public SceneObject? Find(string path)
    {
        SceneObject? current = this;
        // Empty parts are dropped, so an empty path returns this object. Each step takes the first
        // child with that name and doesn't backtrack: if two children are called "A" and only the
        // second has a "B", "A/B" gives null. Inactive objects are found as well.
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            current = current.children.FirstOrDefault(c => c.Name == part && !c.IsDestroyed);
            if (current == null) return null;
        }
        return current;
    }

    /// <summary>This object and every descendant, depth first, in child order.</summary>
    public IEnumerable<SceneObject> SelfAndDescendants()
    {
        yield return this;
        // Walks a copy, so the caller may add, remove or reparent children of this object during
        // the walk.
        foreach (var c in children.ToArray())
            foreach (var d in c.SelfAndDescendants())
                yield return d;
    }

    // ---------- transform ----------

    public Vector3 LocalPosition { get => _localPosition; set { _localPosition = value; World.transformVersion++; } }
    /// <summary>
    /// Normalizing on each write stops rounding errors from building up over repeated
    /// multiplications such as those in Rotate.
    /// </summary>
    public Quaternion LocalRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); World.transformVersion++; } }
    public Vector3 LocalScale { get => _localScale; set { _localScale = value; World.transformVersion++; } }

    public Vector3 Position
    {
        get => _parent == null ? _localPosition : _parent.TransformPoint(_localPosition);
        set { _localPosition = _parent == null ? value : _parent.InverseTransformPoint(value); World.transformVersion++; }
    }

    public Quaternion Rotation
    {
        get => _parent == null ? _localRotation : Quaternion.Normalize(_parent.Rotation * _localRotation);
        // World rotation is parent times local, so the local one is the parent's inverse times the
        // world value; the factors can't be swapped.
        set { _localRotation = Quaternion.Normalize(_parent == null ? value : Quaternion.Inverse(_parent.Rotation) * value); World.transformVersion++; }
    }

    public Vector3 LossyScale => _parent == null ? _localScale : _parent.LossyScale * _localScale;

    /// <summary>Euler angles in degrees (pitch about X, yaw about Y, roll about Z), world space.</summary>
    public Vector3 EulerAngles
    {
        // Angles read back in [0, 360), so a pitch set to -10 reads as about 350.
        get => MathX.ToEulerDegrees(Rotation);
        set => Rotation = MathX.FromEulerDegrees(value);
    }

    public Vector3 LocalEulerAngles
    {
        get => MathX.ToEulerDegrees(LocalRotation);
        set => LocalRotation = MathX.FromEulerDegrees(value);
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>
    /// Scale, then rotation, then translation: local (1, 0, 0) with scale 2, yaw 90 and position
    /// (5, 0, 0) lands at (5, 0, -2).
    /// </summary>
    public Vector3 TransformPoint(Vector3 local) => Position + Vector3.Transform(local * LossyScale, Rotation);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var s = LossyScale;
        // Undoes TransformPoint in reverse order: translation, rotation, then scale.
        var local = Vector3.Transform(world - Position, Quaternion.Inverse(Rotation));
        return new Vector3(SafeDiv(local.X, s.X), SafeDiv(local.Y, s.Y), SafeDiv(local.Z, s.Z));
    }

    /// <summary>The local-to-world matrix (scale, then rotation, then translation).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            // System.Numerics matrices apply left to right, which is why the parent's matrix is
            // multiplied on the right.
            var m = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
            return _parent == null ? m : m * _parent.LocalToWorld;
        }
    }

    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);
    public void LookAt(Vector3 target, Vector3 up)
    {
        var dir = target - Position;
        // A target closer than about a millionth of a unit gives no usable direction, so the
        // rotation is left as it is.
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = MathX.LookRotation(dir, up);
    }

    public void Translate(Vector3 delta) => Position += delta;
    /// <summary>
    /// Multiplying on the right turns the object about its own axes, not the parent's.
    /// </summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = LocalRotation * MathX.FromEulerDegrees(eulerDegrees);

    // ---------- behaviours ----------

    public IReadOnlyList<Behaviour> Behaviours => behaviours;

    /// <summary>
    /// Adds a behaviour. <paramref name="init"/> fills its fields before any hook runs, the way a
    /// scene author sets fields before the scene starts.
    /// </summary>
    public T AddBehaviour<T>(Action<T>? init = null) where T : Behaviour, new()
    {
        var b = new T();
        b.Attach(this);
        // Already attached, so init can use Object and World, but not yet listed, so GetBehaviour
        // won't find it here.
        init?.Invoke(b);
        behaviours.Add(b);
        World.OnBehaviourAdded(b);
        return b;
    }

    public T? GetBehaviour<T>() where T : class
    {
        // The first match in the order of adding wins, and disabled behaviours count. T may be an
        // interface.
        foreach (var b in behaviours) if (b is T t && !b.IsDestroyed) return t;
        return null;
    }

    public T? GetBehaviourInChildren<T>(bool includeInactive = false) where T : class
    {
        foreach (var o in SelfAndDescendants())
        {
            // Tests the object only; a disabled behaviour on an active object is still returned.
            if (!includeInactive && !o.ActiveInHierarchy) continue;
            var t = o.GetBehaviour<T>();
            if (t != null) return t;
        }
        return null;
    }

    public List<T> GetBehavioursInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var o in SelfAndDescendants())
        {
            if (!includeInactive && !o.ActiveInHierarchy) continue;
            foreach (var b in o.behaviours) if (b is T t && !b.IsDestroyed) list.Add(t);
        }
        return list;
    }

    public T? GetBehaviourInParent<T>() where T : class
    {
        // Begins with this object itself and ignores activity.
        for (var o = this; o != null; o = o._parent)
        {
            var t = o.GetBehaviour<T>();
            if (t != null) return t;
        }
        return null;
    }

    public IEnumerable<T> GetBehaviours<T>() where T : class
    {
        // The copy is made when enumeration starts: behaviours added later are missed, and ones
        // destroyed meanwhile are skipped.
        foreach (var b in behaviours.ToArray()) if (b is T t && !b.IsDestroyed) yield return t;
    }

    /// <summary>Makes a child object.</summary>
    public SceneObject CreateChild(string name)
    {
        var o = World.CreateObject(name);
        // Leaves the local pose untouched, so it now counts relative to this object.
        o.SetParent(this, keepWorldPose: false);
        // Copied once; later changes to the parent's layer don't reach the child.
        o.Layer = Layer;
        return o;
    }

    public override string ToString() => $"SceneObject({Name})";
}
