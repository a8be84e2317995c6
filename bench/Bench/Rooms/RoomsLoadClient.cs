using System.Numerics;
using CashCircuit.Rooms;

namespace CashCircuit.Bench.Rooms;

/// <summary>A player on the room service: joins its room, makes its car and streams it.</summary>
internal sealed class RoomsLoadClient : ILoadClient, IMatchmakingListener, IConnectionListener, IRoomEventListener, INetworkObjectListener
{
    readonly RoomClient _client;
    readonly Traffic _traffic;
    readonly string _room;
    readonly bool _creator;
    NetworkObject? _car;
    bool _asked;
    float _x;

    public RoomsLoadClient(int index, Traffic traffic, int port, byte[] secret)
    {
        _traffic = traffic;
        _room = $"bench-{index / 5}";
        _creator = index % 5 == 0;
        _client = new RoomClient(new RoomClientOptions { AutoJoinLobby = false, ManualNetworkUpdates = true, DisconnectTimeout = TimeSpan.FromSeconds(20) });
        _client.AddListener(this);
        var ticket = RoomTicket.Sign(secret, $"bench-user-{index}", $"Player {index}", DateTimeOffset.UtcNow.AddHours(1));
        _client.Connect("127.0.0.1", port, "bench", ticket);
    }

    public bool Ready => _car != null;
    public bool Failed { get; private set; }
    public System.Net.Sockets.Socket? Socket => _socket ??= ClientSockets.Of(_client);
    public void Flush() => (_manager ??= ClientSockets.ManagerOf(_client))?.ManualUpdate(0);
    LiteNetLib.LiteNetManager? _manager;
    System.Net.Sockets.Socket? _socket;
    public bool InRoom => _client.InRoom;

    public void Poll(double now)
    {
        _client.Service();
        if (_client.State != ClientState.ConnectedToMaster || _asked) return;
        if (_creator)
        {
            _asked = true;
            _client.CreateRoom(_room, new RoomOptions { MaxPlayers = 5, PlayerTtlMs = 30000 });
        }
        else if (RoomExists())
        {
            _asked = true;
            _client.JoinRoom(_room);
        }
    }

    // Joiners wait until the creators have made their rooms; the bench counts created rooms by name.
    bool RoomExists() => CreatedRooms.ContainsKey(_room);
    public static readonly System.Collections.Concurrent.ConcurrentDictionary<string, bool> CreatedRooms = new();

    public void SendState(double now)
    {
        _x += 1;
        _car!.SendState(new TransformState(now, new Vector3(_x, 0, 0), Quaternion.Identity, new Vector3(20, 0, 0)).Encode());
    }

    public void SendEvent(double now) => _client.RaiseEvent(2, now);

    void IMatchmakingListener.OnJoinedRoom()
    {
        if (_creator)
        {
            CreatedRooms[_room] = true;
        }
        _car = _client.Instantiate("PhotonVehicles/Bench", Vector3.Zero, Quaternion.Identity, 0, [99]);
    }

    void IMatchmakingListener.OnJoinRoomFailed(CashCircuit.Rooms.Protocol.ErrorCode code, string message) { _asked = false; }
    void IMatchmakingListener.OnCreateRoomFailed(CashCircuit.Rooms.Protocol.ErrorCode code, string message) => Failed = true;
    void IConnectionListener.OnDisconnected(DisconnectCause cause) => Failed = true;

    void IRoomEventListener.OnEvent(RoomEvent e)
    {
        if (e.Content is double sent && LoadDriver.InWindow(sent)) _traffic.Events.Add(LoadDriver.Now - sent);
    }

    void INetworkObjectListener.OnInstantiated(NetworkObject obj)
    {
        if (obj.IsMine) return;
        obj.StateReceived += (_, state) =>
        {
            if (TransformState.TryDecode(state, out var s) && LoadDriver.InWindow(s.Time)) _traffic.States.Add(LoadDriver.Now - s.Time);
        };
    }

    public void Dispose() => _client.Dispose();
}
