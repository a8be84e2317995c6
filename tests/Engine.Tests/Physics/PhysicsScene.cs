/*
 * Builds a world with colliders and bodies, runs it without a window, and records the contact
 * reports its objects receive. A test creates objects through PhysicsScene, adds a ReportLog where
 * it wants to listen, then calls Run to advance time. Queries can be made through Physics without
 * running first.
 */
using System.Numerics;
using CashCircuit.Engine;

namespace CashCircuit.Engine.Tests.Physics;

/// <summary>Small builders for headless physics scenes.</summary>
sealed class PhysicsScene
{
    public readonly World World = new();
    public PhysicsWorld Physics => PhysicsWorld.Get(World);

    public SceneObject Ground(float y = 0, float size = 40, int layer = 0)
    {
        // The slab is 1 thick and centred half a unit down, so its top lies at y.
        var o = World.CreateObject("ground", new Vector3(0, y - 0.5f, 0));
        o.Layer = layer;
        o.AddBehaviour<BoxCollider>(c => c.Size = new Vector3(size, 1, size));
        return o;
    }

    public SceneObject StaticBox(string name, Vector3 position, Vector3 size, Quaternion? rotation = null, bool trigger = false)
    {
        var o = World.CreateObject(name, position, rotation);
        o.AddBehaviour<BoxCollider>(c => { c.Size = size; c.IsTrigger = trigger; });
        return o;
    }

    public (SceneObject obj, RigidBody body) Box(string name, Vector3 position, Vector3 size, float mass = 1, Quaternion? rotation = null)
    {
        var o = World.CreateObject(name, position, rotation);
        o.AddBehaviour<BoxCollider>(c => c.Size = size);
        var b = o.AddBehaviour<RigidBody>(r => r.Mass = mass);
        return (o, b);
    }

    public (SceneObject obj, RigidBody body) Ball(string name, Vector3 position, float radius = 0.5f, float bounciness = 0)
    {
        var o = World.CreateObject(name, position);
        o.AddBehaviour<SphereCollider>(c => { c.Radius = radius; c.Bounciness = bounciness; });
        var b = o.AddBehaviour<RigidBody>();
        return (o, b);
    }

    public void Run(float seconds, Action? eachStep = null)
    {
        // Rounding matters because the division can land just under a whole number, and a plain
        // cast would then drop a step. 60 / 111 seconds gives 27 steps.
        int steps = (int)MathF.Round(seconds / 0.02f);
        for (int i = 0; i < steps; i++)
        {
            World.RunFrame(0.02f);
            // Called after the frame, so it sees that frame's results, and what it sets can only
            // act from the next one.
            eachStep?.Invoke();
        }
        // Fails the test when the world has counted a hook error, even if its own assertions would
        // pass.
        Assert.Equal(0, World.HookErrors);
    }
}

/// <summary>Counts every physics report it receives, with the other collider.</summary>
sealed class ReportLog : Behaviour, ITriggerEntered, ITriggerExited, ICollisionEntered, ICollisionExited
{
    /// <summary>
    /// One list for the four kinds of report, so their order can be checked too.
    /// </summary>
    public readonly List<string> Events = new();
    public readonly List<Collision> Entered = new();
    public readonly List<Collision> Exited = new();
    public readonly List<Collider> TriggerOthers = new();

    public void OnTriggerEntered(Collider other) { Events.Add("trigger-enter:" + other.Object.Name); TriggerOthers.Add(other); }
    public void OnTriggerExited(Collider other) => Events.Add("trigger-exit:" + other.Object.Name);
    public void OnCollisionEntered(Collision c) { Events.Add("collision-enter:" + c.Object.Name); Entered.Add(c); }
    public void OnCollisionExited(Collision c) { Events.Add("collision-exit:" + c.Object.Name); Exited.Add(c); }

    /// <summary>
    /// Matches by prefix: "trigger-enter" counts entries from all objects, while adding ":name"
    /// narrows it.
    /// </summary>
    public int Count(string prefix) => Events.Count(e => e.StartsWith(prefix, StringComparison.Ordinal));
}
