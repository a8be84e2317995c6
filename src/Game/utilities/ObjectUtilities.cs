using System.Collections;
using System.Numerics;
using CashCircuit.Engine;

namespace CashCircuit.Game.Utilities;

/// <summary>Button bindings that show or hide one object.</summary>
public sealed class EnableObject : Behaviour
{
    public SceneObject? targetObject;
    public void EnableTargetObject() => targetObject?.SetActive(true);
    public void DisableTargetObject() => targetObject?.SetActive(false);
}

/// <summary>Whenever enabled, shows the first child and hides the others.</summary>
public sealed class EnableFirstChild : Behaviour, IEnabled
{
    public void OnEnabled()
    {
        var o = Object;
        for (int i = 0; i < o.ChildCount; i++) o.GetChild(i).SetActive(i == 0);
    }
}

/// <summary>Once a template is set, puts a copy of it under this object and removes itself.</summary>
public sealed class AddObjectAsChild : Behaviour, IFrameStep
{
    public SceneObject? obj;
    public bool isDone;

    public void FrameStep()
    {
        if (isDone || obj == null) return;
        isDone = true;
        var copy = World.Instantiate(obj);
        copy.SetParent(Object, keepWorldPose: true);
        World.DestroyNow(this);
    }
}

/// <summary>Whenever enabled, hides <see cref="currentObject"/> after a short delay if the other object is switched on.</summary>
public sealed class DisableIfOtherIsEnabledScript : Behaviour, IEnabled
{
    public SceneObject? currentObject;
    public SceneObject? otherObject;
    public float delayInCheck = 0.3f;

    public void OnEnabled() => StartRoutine(Check());

    IEnumerator Check()
    {
        yield return Wait.Seconds(delayInCheck);
        if (otherObject != null && otherObject.ActiveSelf) currentObject?.SetActive(false);
    }
}

/// <summary>Shows or hides a target once a delay after the scene start has passed, then switches itself off.</summary>
public sealed class EnableDisableInTime : Behaviour, IStarted, IFrameStep
{
    public SceneObject? targetObject;
    public float delayTime = 1f;
    public float startTime;
    public bool enableTarget;
    public bool disableTarget;

    public void OnStart() => startTime = Clock.SceneTimeF;

    public void FrameStep()
    {
        if (!enableTarget && !disableTarget) return;
        if (Clock.SceneTime <= startTime + delayTime) return;
        targetObject?.SetActive(enableTarget);
        Enabled = false;
    }
}

/// <summary>Spins a target about one of its own axes (the first one set of X, Y, Z).</summary>
public sealed class RotationScript : Behaviour, IFrameStep
{
    public float speed = 1f;
    public bool x, y, z;
    public SceneObject? target;

    public void FrameStep()
    {
        var t = target ?? Object;
        Vector3 axis;
        if (x) axis = Vector3.UnitX;
        else if (y) axis = Vector3.UnitY;
        else if (z) axis = Vector3.UnitZ;
        else return;
        t.LocalRotation = t.LocalRotation * Quaternion.CreateFromAxisAngle(axis, speed * Clock.DeltaTime * MathX.Deg2Rad);
    }
}

/// <summary>When space is released, squeezes empty entries out of the object array, keeping the order.</summary>
public sealed class ArrayListTest : Behaviour, IFrameStep
{
    public SceneObject?[] objectsArray = Array.Empty<SceneObject?>();
    public List<SceneObject?> objectsList = new();

    public void FrameStep()
    {
        if (!World.Input.WasReleased(Key.Space)) return;
        objectsList = new List<SceneObject?>(objectsArray);
        objectsList.RemoveAll(o => o == null || o.IsDestroyed);
        objectsArray = objectsList.ToArray();
    }
}

public static class GameObjectExtensions
{
    /// <summary>Whether the object is active in the scene, its parents included.</summary>
    public static bool GetActive(this SceneObject? target) => target != null && target.ActiveInHierarchy;
}
