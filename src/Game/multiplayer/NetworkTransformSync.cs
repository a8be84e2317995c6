using CashCircuit.Engine;
using CashCircuit.Rooms;

namespace CashCircuit.Game.Multiplayer;

/// <summary>
/// Keeps a networked object in step across the room: the owner of a moving one (one with a
/// physics body) streams its position, rotation and velocity 20 times a second; other players'
/// copies follow the stream smoothly, with their physics bodies made kinematic so local physics
/// never fights the owner's. Both sides time the stream on the world's clock.
/// </summary>
public sealed class NetworkTransformSync : Behaviour, IStarted, ILateStep, IDestroyed
{
    public NetworkObject? networkObject;
    TransformSync? _sync;
    RigidBody? _body;

    public bool IsMine => networkObject?.IsMine ?? true;
    /// <summary>States the owner has sent so far.</summary>
    public int StatesSent { get; private set; }
    /// <summary>States another player's copy has received so far.</summary>
    public int StatesReceived { get; private set; }
    /// <summary>Time between two sent states, in seconds of the world's clock.</summary>
    public double SendInterval => _sync?.Sender.Interval ?? 0;

    public void OnStart()
    {
        if (networkObject == null) return;
        _sync = new TransformSync(networkObject, new WorldClock(World));
        if (!IsMine) networkObject.StateReceived += (_, _) => StatesReceived++;
        _body = GetBehaviour<RigidBody>();
        if (!IsMine && _body != null) _body.IsKinematic = true;
    }

    public void LateStep()
    {
        if (_sync == null || networkObject == null || networkObject.IsDestroyed) return;
        if (IsMine)
        {
            // An object without a physics body stands where it was made (a trigger cube): nothing to stream.
            if (_body == null) return;
            if (_sync.Update(Object.Position, Object.Rotation, _body?.Velocity ?? System.Numerics.Vector3.Zero)) StatesSent++;
            return;
        }
        if (_sync.Sample() is { } pose)
        {
            Object.Position = pose.Position;
            Object.Rotation = pose.Rotation;
        }
    }

    public void OnDestroyed() => _sync?.Dispose();
}
