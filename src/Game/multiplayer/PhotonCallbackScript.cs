using CashCircuit.Engine;
using CashCircuit.Rooms;

namespace CashCircuit.Game.Multiplayer;

/// <summary>
/// Hears every report of the room service and does nothing with any of them: the place for a
/// scene to hook a reaction of its own without touching matchmaking.
/// </summary>
public sealed class PhotonCallbackScript : Behaviour, IStarted, IDestroyed,
    IConnectionListener, ILobbyListener, IMatchmakingListener, IRoomListener, IRoomEventListener, INetworkObjectListener
{
    RoomClient? _client;

    public void OnStart()
    {
        _client = RoomConnection.Of(World).Client;
        _client.AddListener(this);
    }

    public void OnDestroyed() => _client?.RemoveListener(this);
}
