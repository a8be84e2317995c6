using System.Numerics;

namespace CashCircuit.Rooms;

/// <summary>
/// An object made through the service: every client in the room has one with the same <see cref="ViewId"/>.
/// Its owner streams state with <see cref="SendState"/>; the others get it through <see cref="StateReceived"/>.
/// </summary>
public sealed class NetworkObject
{
    readonly RoomClient _client;

    internal NetworkObject(RoomClient client, int viewId, int owner, bool isMine, string resourcePath, Vector3 position,
        Quaternion rotation, byte group, object?[]? data)
    {
        _client = client;
        ViewId = viewId;
        OwnerActorNumber = owner;
        IsMine = isMine;
        ResourcePath = resourcePath;
        Position = position;
        Rotation = rotation;
        Group = group;
        InstantiationData = data;
    }

    public int ViewId { get; }
    public int OwnerActorNumber { get; }
    /// <summary>Owned by the local client.</summary>
    public bool IsMine { get; }
    public string ResourcePath { get; }
    /// <summary>Where the object was created; live movement comes through its state stream.</summary>
    public Vector3 Position { get; }
    public Quaternion Rotation { get; }
    public byte Group { get; }
    public object?[]? InstantiationData { get; }
    public bool IsDestroyed { get; internal set; }

    /// <summary>Free for the game: the scene object that shows this networked object.</summary>
    public object? Tag { get; set; }

    /// <summary>State from the owner, newest last; raised inside <see cref="RoomClient.Service"/>.</summary>
    public event Action<NetworkObject, byte[]>? StateReceived;

    /// <summary>Sends a state update to the others (unreliable, newest wins). Only the owner may.</summary>
    public bool SendState(ReadOnlySpan<byte> state) => IsMine && !IsDestroyed && _client.SendState(ViewId, state);

    internal void RaiseState(byte[] state) => StateReceived?.Invoke(this, state);

    public override string ToString() => $"{ResourcePath}#{ViewId} (owner {OwnerActorNumber})";
}
