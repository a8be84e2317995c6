/*
 * Moves an object along a list of nodes by setting its position and rotation directly, without
 * physics forces. OnStart checks the route and picks the first target; each LateStep then drives
 * forward, turns by a limited angle through RotateTowards, and calls NextNode once the target is
 * within ReachDistance. Because the turn is limited, the path bends in arcs instead of snapping at
 * nodes.
 */
using System.Numerics;
using CashCircuit.Engine;

namespace CashCircuit.Game.Race.Extras;

/// <summary>A traffic car: drives along its route at a steady speed, turning toward the next node, back and forth between the ends.</summary>
public sealed class TrafficScript : Behaviour, IStarted, ILateStep
{
    public const float ReachDistance = 2f;

    public SceneObject?[] pathNodes = Array.Empty<SceneObject?>();
    /// <summary>World units per second.</summary>
    public float speed = 1f;
    /// <summary>Radians per second.</summary>
    public float turnSpeed = 1f;
    public SceneObject? target;
    public int targetId;
    public Vector3 targetDir, newDir;
    public bool goReverse;

    public void OnStart()
    {
        if (pathNodes.Length < 2)
        {
            World.Log.Error($"traffic car '{Object.Name}' needs a route of at least 2 nodes");
            Enabled = false;
            return;
        }
        targetId = Math.Clamp(targetId, 0, pathNodes.Length - 1);
        target = pathNodes[targetId];
    }

    public void LateStep()
    {
        // A missing node leaves the car standing still, since the target only advances on arrival.
        if (target == null) return;
        float dt = Clock.DeltaTime;
        Object.Position += Object.Forward * (speed * dt);
        targetDir = target.Position - Object.Position;
        newDir = RotateTowards(Object.Forward, targetDir, turnSpeed * dt);
        if (newDir.LengthSquared() > 1e-10f) Object.Rotation = MathX.LookRotation(newDir, Vector3.UnitY);
        if (Vector3.Distance(Object.Position, target.Position) <= ReachDistance) NextNode();
    }

    /// <summary>
    /// With 4 nodes the targets run 2, 3, 2, 1, 0, 1. The minimum of 2 nodes checked in OnStart
    /// keeps both turning points inside the array.
    /// </summary>
    void NextNode()
    {
        int last = pathNodes.Length - 1;
        if (!goReverse)
        {
            if (targetId >= last) { goReverse = true; targetId = last - 1; }
            else targetId++;
        }
        else
        {
            if (targetId <= 0) { goReverse = false; targetId = 1; }
            else targetId--;
        }
        target = pathNodes[targetId];
    }

    /// <summary>Turns <paramref name="from"/> toward <paramref name="to"/> by at most <paramref name="maxRadians"/>; the result has unit length.</summary>
    public static Vector3 RotateTowards(Vector3 from, Vector3 to, float maxRadians)
    {
        // A zero vector cannot be normalised, so the heading is kept.
        if (to.LengthSquared() < 1e-12f) return Vector3.Normalize(from);
        var a = Vector3.Normalize(from);
        var b = Vector3.Normalize(to);
        float angle = MathF.Acos(Math.Clamp(Vector3.Dot(a, b), -1f, 1f));
        if (angle <= maxRadians || angle < 1e-6f) return b;
        var axis = Vector3.Cross(a, b);
        // Opposite directions have no cross product to turn about, so the up axis is used, or X
        // when the heading is itself nearly vertical.
        if (axis.LengthSquared() < 1e-12f) axis = MathF.Abs(a.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX;
        return Vector3.Normalize(Vector3.Transform(a, Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), maxRadians)));
    }
}
