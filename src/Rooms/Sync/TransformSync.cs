using System.Numerics;

namespace CashCircuit.Rooms;

/// <summary>
/// Transform sync for one networked object: on the owner it streams position, rotation and velocity; on the
/// others it buffers what arrives and gives the pose to show. An engine behaviour wraps it in a few lines:
/// call <see cref="Update"/> on the owner and <see cref="Sample"/> elsewhere, once per frame.
/// </summary>
public sealed class TransformSync : IDisposable
{
    readonly NetworkObject _object;
    readonly IMonotonicClock _clock;

    public TransformSync(NetworkObject obj, IMonotonicClock? clock = null, double ratePerSecond = 20)
    {
        _object = obj ?? throw new ArgumentNullException(nameof(obj));
        _clock = clock ?? MonotonicClock.System;
        Sender = new TransformSender(ratePerSecond);
        if (!obj.IsMine) obj.StateReceived += OnState;
    }

    public TransformSender Sender { get; }
    public StateInterpolator Interpolator { get; } = new();
    public bool IsMine => _object.IsMine;

    /// <summary>Owner: sends the current transform when the next state is due.</summary>
    public bool Update(Vector3 position, Quaternion rotation, Vector3 velocity) =>
        _object.IsMine && Sender.Update(_object, _clock.Now, position, rotation, velocity);

    /// <summary>Remote copy: the pose to show now; null until the first state has arrived.</summary>
    public (Vector3 Position, Quaternion Rotation)? Sample() =>
        Interpolator.HasState ? Interpolator.Sample(_clock.Now) : null;

    void OnState(NetworkObject obj, byte[] state) => Interpolator.Add(state, _clock.Now);

    public void Dispose() => _object.StateReceived -= OnState;
}
