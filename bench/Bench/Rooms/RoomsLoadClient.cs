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
    // Only a reliable message asks for an answer (its acknowledgement); after states alone there is nothing to
    // send, and updating the transport for nothing was a good part of the load threads' time.
    public void Flush()
    {
        if (!_answerDue) return;
        _answerDue = false;
        (_manager ??= ClientSockets.ManagerOf(_client))?.ManualUpdate(0);
    }

    bool _answerDue;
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
        // Beside the client's own handler (added after it, so it runs after it for every message).
        if (Socket is { } socket && ClientSockets.ListenerOf(_client) is { } listener)
        {
            SocketStamps.Enable(socket);
            listener.NetworkReceiveEvent += OnRawReceive;
        }
    }

    /// <summary>
    /// Every message as LiteNetLib read it off the socket: the relayed states and events are timed to the kernel's
    /// arrival stamp of their datagram, so the figure is the service's and not this load thread's.
    /// </summary>
    void OnRawReceive(LiteNetLib.NetPeer peer, LiteNetLib.NetPacketReader reader, byte channel, LiteNetLib.DeliveryMethod method)
    {
        if (method != LiteNetLib.DeliveryMethod.Sequenced && method != LiteNetLib.DeliveryMethod.Unreliable) _answerDue = true;
        var data = reader.RawData.AsSpan(reader.UserDataOffset, reader.UserDataSize);
        if (data.Length == 0 || _socket == null) return;
        var code = (CashCircuit.Rooms.Protocol.ServerCode)data[0];
        if (code is not (CashCircuit.Rooms.Protocol.ServerCode.States or CashCircuit.Rooms.Protocol.ServerCode.State or CashCircuit.Rooms.Protocol.ServerCode.Event)) return;
        if (!SocketStamps.TryLastArrival(_socket, out double arrived)) return;
        var r = new CashCircuit.Rooms.Protocol.PacketReader(data[1..]);
        if (code == CashCircuit.Rooms.Protocol.ServerCode.State)
        {
            // One state alone (a server that does not batch): the view, then the state itself.
            r.ReadInt32();
            double one = r.ReadDouble();
            if (LoadDriver.InWindow(one)) _traffic.States.Add(arrived - one);
            return;
        }
        if (code == CashCircuit.Rooms.Protocol.ServerCode.Event)
        {
            r.ReadByte();
            r.ReadInt32();
            if (CashCircuit.Rooms.Protocol.ValueCodec.Read(ref r) is double sent && LoadDriver.InWindow(sent)) _traffic.Events.Add(arrived - sent);
            return;
        }
        while (!r.AtEnd)
        {
            r.ReadInt32();
            int length = r.ReadCount();
            double sent = r.ReadDouble();
            for (int i = 8; i < length; i++) r.ReadByte();
            if (LoadDriver.InWindow(sent)) _traffic.States.Add(arrived - sent);
        }
    }

    void IMatchmakingListener.OnJoinRoomFailed(CashCircuit.Rooms.Protocol.ErrorCode code, string message) { _asked = false; }
    void IMatchmakingListener.OnCreateRoomFailed(CashCircuit.Rooms.Protocol.ErrorCode code, string message) => Failed = true;
    void IConnectionListener.OnDisconnected(DisconnectCause cause) => Failed = true;

    void IRoomEventListener.OnEvent(RoomEvent e)
    {
        if (e.Content is double sent && LoadDriver.InWindow(sent)) _traffic.GameEvents.Add(LoadDriver.Now - sent);
    }

    void INetworkObjectListener.OnInstantiated(NetworkObject obj)
    {
        if (obj.IsMine) return;
        obj.StateReceived += (_, state) =>
        {
            if (TransformState.TryDecode(state, out var s) && LoadDriver.InWindow(s.Time)) _traffic.GameStates.Add(LoadDriver.Now - s.Time);
        };
    }

    public void Dispose() => _client.Dispose();
}
