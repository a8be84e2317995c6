using System.Collections;
using CashCircuit.Engine;
using CashCircuit.Engine.UI;
using CashCircuit.Game.Foundation;

namespace CashCircuit.Game.Race.Extras;

/// <summary>
/// A loose track prop: at rest until something hits it, then removed 5 seconds later. The ground
/// it stands on does not count: the physics reports resting contacts as collisions, so only a
/// body (a car, another prop) running into it does.
/// </summary>
public sealed class SleepRigidBody : Behaviour, ICreated, IStarted, ICollisionEntered
{
    public const float RemoveAfterSeconds = 5f;
    bool _hit;

    public bool WasHit => _hit;

    public void OnCreated() => GetBehaviour<RigidBody>()?.Sleep();

    // The physics wakes a new body for its first step to take its pose; it goes back to sleep after it.
    public void OnStart() => StartRoutine(SleepAfterFirstStep());

    IEnumerator SleepAfterFirstStep()
    {
        yield return null;
        if (!_hit) GetBehaviour<RigidBody>()?.Sleep();
    }

    public void OnCollisionEntered(Collision c)
    {
        if (_hit || c.Body == null) return;
        _hit = true;
        StartRoutine(RemoveLater());
    }

    IEnumerator RemoveLater()
    {
        yield return Wait.Seconds(RemoveAfterSeconds);
        World.Destroy(Object);
    }
}

/// <summary>Puts its object at one of several places, chosen at random when the scene starts.</summary>
public sealed class AssignRandomPosition : Behaviour, IStarted
{
    public SceneObject?[] locations = Array.Empty<SceneObject?>();
    public Random random = Random.Shared;

    public void OnStart()
    {
        if (locations.Length == 0) return;
        var at = locations[random.Next(locations.Length)];
        if (at == null) return;
        Object.Position = at.Position;
        Object.Rotation = at.Rotation;
    }
}

/// <summary>A bare steering test body: turns with the sideways tilt and is pushed forward at a steady acceleration.</summary>
public sealed class DriftTest : Behaviour, IStarted, IPhysicsStep
{
    public RigidBody? rb;
    public float force = 10f;
    public System.Numerics.Vector3 direction;
    public System.Numerics.Vector3 tempRotation;

    public void OnStart() => rb ??= GetBehaviour<RigidBody>();

    public void PhysicsStep()
    {
        float x = World.Input.Acceleration.X;
        if (!float.IsFinite(x)) x = 0;
        var e = Object.EulerAngles;
        tempRotation = new System.Numerics.Vector3(0, AngleMath.LerpAngle(e.Y, e.Y + x * 45f, 0.1f), 0);
        Object.EulerAngles = tempRotation;
        direction = Object.Forward;
        rb?.AddForce(direction * force, ForceMode.Acceleration);
    }
}

/// <summary>Locks a menu page's multiplayer buttons when the player has fewer than 100 coins as the page opens.</summary>
public sealed class CoinCheckScript : Behaviour, IEnabled
{
    public const int MinimumCoins = 100;
    public UiButton?[] multiplayerButtons = Array.Empty<UiButton?>();

    public void OnEnabled()
    {
        int coins = World.Service<ProfileStore>().Get(StoreKeys.PlayerCoins);
        if (coins >= MinimumCoins) return;
        foreach (var b in multiplayerButtons)
            if (b != null) b.Interactable = false;
    }
}
