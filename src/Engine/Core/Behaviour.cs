using System.Collections;
using System.Numerics;

namespace CashCircuit.Engine;

/// <summary>
/// Base of every behaviour. Public fields are what the scene fills in; hooks come from the
/// interfaces in Hooks.cs. Only enabled behaviours on active objects get steps.
/// </summary>
public abstract class Behaviour
{
    SceneObject? _object;
    bool _enabled = true;
    internal bool created, started, hooked, startPending;
    internal List<Routine> routines = new();

    public SceneObject Object => _object ?? throw new InvalidOperationException("behaviour is not attached to an object");
    public World World => Object.World;
    public bool IsDestroyed { get; internal set; }

    internal void Attach(SceneObject o) => _object = o;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            _object?.World.OnBehaviourActivityChanged(this);
        }
    }

    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && _object != null && _object.ActiveInHierarchy;

    // Shortcuts used by almost every behaviour.
    public string Name => Object.Name;
    public Clock Clock => World.Clock;
    public Vector3 Position { get => Object.Position; set => Object.Position = value; }
    public Quaternion Rotation { get => Object.Rotation; set => Object.Rotation = value; }
    public T? GetBehaviour<T>() where T : class => Object.GetBehaviour<T>();

    /// <summary>Starts a timed routine owned by this behaviour; it stops when the behaviour is destroyed or its object deactivated.</summary>
    public Routine StartRoutine(IEnumerator body)
    {
        var r = new Routine(this, body);
        if (IsDestroyed || !Object.ActiveInHierarchy)
        {
            World.Log.Warn($"routine not started: '{Object.Name}' is inactive");
            r.Stop();
            return r;
        }
        routines.Add(r);
        World.routines.Add(r);
        r.Advance(World); // runs up to its first wait at once
        return r;
    }

    public void StopRoutine(Routine? r) => r?.Stop();

    public void StopAllRoutines()
    {
        foreach (var r in routines.ToArray()) r.Stop();
        routines.Clear();
    }

    /// <summary>
    /// Called on the copy when an object is cloned, after references to objects and behaviours
    /// inside the cloned hierarchy were remapped. Override to deep-copy lists or other state that
    /// must not be shared with the original.
    /// </summary>
    protected internal virtual void OnCloned(Func<object?, object?> remap) { }

    internal Behaviour ShallowCopy() => (Behaviour)MemberwiseClone();

    internal void ResetForClone(SceneObject owner)
    {
        _object = owner;
        created = started = hooked = startPending = false;
        IsDestroyed = false;
        // MemberwiseClone shares the list; give the copy its own.
        routines = new List<Routine>();
    }
}
