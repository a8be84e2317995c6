using System.Numerics;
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
            Object.Position = Glide(pose.Position);
            Object.Rotation = pose.Rotation;
        }
    }

    /// <summary>A leap this far or more is a car put somewhere else (back on the course): it is shown there at once.</summary>
    public const float TeleportDistance = 16f;
    /// <summary>How fast a copy closes the distance to where the stream says it is after states came late.</summary>
    public const float CatchUpHalfLife = 0.1f;
    Vector3 _lastTarget, _lastShown, _error;
    bool _shown;

    /// <summary>
    /// When states stop for longer than the view can carry on along the last velocity, the pose the
    /// stream gives leaps ahead once they come again; the copy glides there over a few frames
    /// instead, faster than it drives, so it never jumps on the screen.
    /// </summary>
    Vector3 Glide(Vector3 target)
    {
        if (_shown)
        {
            float dt = Clock.DeltaTime;
            float expected = _sync!.Interpolator.Velocity.Length() * 1.5f * dt + 0.25f;
            float leap = Vector3.Distance(target, _lastTarget);
            if (leap >= TeleportDistance) _error = Vector3.Zero;
            else if (leap > expected) _error = _lastShown - target;
            _error *= MathF.Pow(0.5f, dt / CatchUpHalfLife);
        }
        _lastTarget = target;
        _lastShown = target + _error;
        _shown = true;
        return _lastShown;
    }

    public void OnDestroyed() => _sync?.Dispose();
}
