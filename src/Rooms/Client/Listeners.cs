using CashCircuit.Rooms.Protocol;

namespace CashCircuit.Rooms;

// Reports of a RoomClient. Register an object that implements any of these with RoomClient.AddListener;
// every method has an empty default, so a listener writes only the ones it needs. All of them are called
// from inside RoomClient.Service(), on the thread that calls it.

public interface IConnectionListener
{
    /// <summary>The connection is up and the ticket accepted; operations on the master server may start.</summary>
    void OnConnectedToMaster() { }
    /// <summary>The connection could not be made (never reached the master server); <see cref="OnDisconnected"/> follows.</summary>
    void OnConnectFailed(DisconnectCause cause) { }
    /// <summary>An established connection ended without the client asking (timeout, server); <see cref="OnDisconnected"/> follows.</summary>
    void OnConnectionLost(DisconnectCause cause) { }
    /// <summary>The connection ended or could not be made, whatever the reason; always the last report of a connection.</summary>
    void OnDisconnected(DisconnectCause cause) { }
    /// <summary>The counts of players online and rooms changed.</summary>
    void OnStatsUpdated() { }
    /// <summary>An operation without a report of its own (properties, events, objects) was refused.</summary>
    void OnOperationFailed(OpCode operation, ErrorCode code, string message) { }
}

public interface ILobbyListener
{
    void OnJoinedLobby() { }
    void OnLeftLobby() { }
    /// <summary>Rooms whose list entry changed; entries with <see cref="RoomInfo.Removed"/> left the list.</summary>
    void OnRoomListUpdate(IReadOnlyList<RoomInfo> changed) { }
}

public interface IMatchmakingListener
{
    void OnCreatedRoom() { }
    void OnCreateRoomFailed(ErrorCode code, string message) { }
    void OnJoinedRoom() { }
    void OnJoinRoomFailed(ErrorCode code, string message) { }
    void OnJoinRandomFailed(ErrorCode code, string message) { }
    void OnLeftRoom() { }
}

public interface IRoomListener
{
    /// <summary>A player joined, or an inactive player came back (<see cref="Player.IsInactive"/> is then false again).</summary>
    void OnPlayerEnteredRoom(Player player) { }
    /// <summary>A player left: still listed when <see cref="Player.IsInactive"/> (may rejoin), gone when <see cref="Player.HasLeft"/>.</summary>
    void OnPlayerLeftRoom(Player player) { }
    void OnRoomPropertiesUpdate(IReadOnlyDictionary<string, object?> changed) { }
    void OnPlayerPropertiesUpdate(Player player, IReadOnlyDictionary<string, object?> changed) { }
    /// <summary>The master client changed; null while no player is active.</summary>
    void OnMasterClientSwitched(Player? newMaster) { }
}

public interface IRoomEventListener
{
    void OnEvent(RoomEvent roomEvent) { }
}

public interface INetworkObjectListener
{
    /// <summary>A networked object was created, by this client or another, or replayed on joining a room.</summary>
    void OnInstantiated(NetworkObject obj) { }
    void OnDestroyed(NetworkObject obj) { }
}

/// <summary>A raised event as a receiver sees it: code, payload and the sender's actor number (set by the server).</summary>
public readonly record struct RoomEvent(byte Code, object? Content, int Sender);
