/*
 * Turns transport events into queued work and applies that work to a local model of the lobby,
 * room, players and networked objects. PollEvents inside Service raises OnReceive, Parse decodes a
 * message into an action, and the action updates the model before Notify tells the listeners.
 * Requests go the other way: a state check leads to Begin, the operation writes its fields into
 * one shared writer, and SendReliable sends it. Welcome must arrive before lobby and matchmaking
 * operations work, and JoinedRoom before room operations do. There are no locks, so calls belong
 * on the thread that runs Service.
 */
using System.Diagnostics;
using System.Net;
using System.Numerics;
using CashCircuit.Rooms.Protocol;
using LiteNetLib;

namespace CashCircuit.Rooms;

/// <summary>
/// A client of the room service. Engine-free: the game calls <see cref="Service"/> once per frame and every
/// report reaches the registered listeners from inside that call. Operations return false when they cannot
/// be sent in the current state (the reason goes to the log); the server's answer comes as a report.
/// </summary>
public sealed class RoomClient : IDisposable
{
    /// <summary>
    /// Size of each actor's block of view ids. An id is the actor number times 1000 plus a counter,
    /// so actor 3 uses 3001 to 3999 and two actors cannot make the same id; the remainder by 1000
    /// gives the counter back.
    /// </summary>
    const int ObjectsPerActor = 1000;
    /// <summary>
    /// Largest payload SendState takes, and the limit passed when reading each entry of a States
    /// message.
    /// </summary>
    public const int MaxStateBytes = 1024;

    readonly RoomClientOptions _options;
    readonly EventBasedNetListener _listener = new();
    readonly List<object> _listeners = [];
    /// <summary>
    /// Decoded messages and locally raised reports, in the order they happened. Service runs them
    /// in that order, which keeps a disconnect behind the messages that came before it.
    /// </summary>
    readonly Queue<Action> _inbox = new();
    /// <summary>
    /// Shared by the outgoing operations: Begin resets it, so one operation must be written and
    /// sent before the next begins.
    /// </summary>
    readonly PacketWriter _w = new(512);
    readonly Dictionary<int, NetworkObject> _objects = new();
    readonly Dictionary<string, RoomInfo> _roomList = new(StringComparer.Ordinal);
    NetManager? _net;
    NetPeer? _peer;
    long _lastUpdateTicks;
    IPEndPoint? _endPoint;
    string _ticket = "";
    /// <summary>
    /// Ticket sent by UpdateTicket and not yet answered. A NickNameChanged for this client moves it
    /// to _ticket and a refusal drops it, so Reconnect goes on presenting the last accepted one.
    /// </summary>
    string? _pendingTicket;
    /// <summary>
    /// Set by ReconnectAndRejoin and consumed by OnWelcome, since the rejoin can be sent only after
    /// the server has accepted the connection.
    /// </summary>
    bool _rejoinAfterConnect;
    bool _disconnectRequested;
    /// <summary>
    /// Counter part of the next view id: 1 on joining a room, or one past the highest this actor
    /// already owns there.
    /// </summary>
    int _nextObject = 1;

    public RoomClient(RoomClientOptions? options = null) => _options = options ?? new RoomClientOptions();

    public ClientState State { get; private set; } = ClientState.Disconnected;
    public string AppVersion { get; private set; } = "";
    public string UserId { get; private set; } = "";
    public string NickName { get; private set; } = "";
    public Room? CurrentRoom { get; private set; }
    public Player? LocalPlayer { get; private set; }
    /// <summary>Name of the last room this client was in, for rejoining after a drop.</summary>
    public string? LastRoomName { get; private set; }
    public DisconnectCause LastDisconnectCause { get; private set; }

    /// <summary>
    /// True from Welcome until the disconnect is processed, so it also covers Joining and Leaving.
    /// </summary>
    public bool IsConnected => State is not (ClientState.Disconnected or ClientState.Connecting);
    public bool InLobby => State == ClientState.InLobby;
    /// <summary>
    /// False while Leaving, although CurrentRoom stays set until the server's answer is applied.
    /// </summary>
    public bool InRoom => State == ClientState.InRoom && CurrentRoom != null;
    public bool IsMasterClient => LocalPlayer?.IsMasterClient == true;

    /// <summary>Players connected with this application version.</summary>
    public int CountOfPlayersOnline { get; private set; }
    public int CountOfRooms { get; private set; }
    public int CountOfPlayersInRooms { get; private set; }

    /// <summary>The lobby's rooms, as last reported.</summary>
    public IReadOnlyCollection<RoomInfo> RoomList => _roomList.Values;

    /// <summary>Networked objects of the current room.</summary>
    public IReadOnlyCollection<NetworkObject> NetworkObjects => _objects.Values;

    /// <summary>
    /// While false, received messages wait in order and no report is delivered (used while a scene loads,
    /// so the new scene's behaviours see everything that arrived meanwhile).
    /// </summary>
    public bool IsMessageQueueRunning { get; set; } = true;

    /// <summary>Loads a scene by name; supplied by the game for <see cref="LoadLevel"/>.</summary>
    public Action<string>? LevelLoader { get; set; }

    // ---- listeners --------------------------------------------------------------------------------

    public void AddListener(object listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        // Adding the same object twice has no effect, so it gets each report once.
        if (!_listeners.Contains(listener)) _listeners.Add(listener);
    }

    public void RemoveListener(object listener) => _listeners.Remove(listener);

    /// <summary>
    /// Tells the listeners that implement T. One removed during the round is skipped by the second
    /// Contains check, and one added during it hears only the next report. An exception is logged
    /// and goes no further, so a failing listener does not keep the others, or the rest of the
    /// inbox, from running.
    /// </summary>
    void Notify<T>(Action<T> report) where T : class
    {
        // Copy first: listeners may add or remove listeners (a scene load) while being told.
        foreach (var l in _listeners.ToArray())
            if (l is T target && _listeners.Contains(l))
            {
                try { report(target); }
                catch (Exception e) { Log($"a {typeof(T).Name} threw: {e}"); }
            }
    }

    void Log(string line) => _options.Log?.Invoke(line);

    // ---- connection -------------------------------------------------------------------------------

    /// <summary>Connects to the room service with an application version and a session ticket from the backend.</summary>
    public bool Connect(string host, int port, string appVersion, string ticket)
    {
        if (State != ClientState.Disconnected) { Log("connect ignored: already connected or connecting"); return false; }
        ArgumentException.ThrowIfNullOrEmpty(appVersion);
        ArgumentNullException.ThrowIfNull(ticket);
        IPAddress? address;
        if (!IPAddress.TryParse(host, out address))
        {
            // The lookup blocks the caller, and a host name resolves to its first IPv4 address. A
            // literal address was parsed above and may be IPv6 as well.
            try { address = Dns.GetHostAddresses(host).FirstOrDefault(a => a.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork); }
            catch (Exception e) { Log($"cannot resolve room service host '{host}': {e.Message}"); address = null; }
            if (address == null) return false;
        }
        _endPoint = new IPEndPoint(address, port);
        AppVersion = appVersion;
        _ticket = ticket;
        // A plain connect must not inherit a rejoin left over from an attempt that never got its
        // Welcome.
        _rejoinAfterConnect = false;
        return StartConnection();
    }

    /// <summary>Connects again to the same service with the same ticket, after a drop.</summary>
    public bool Reconnect()
    {
        // _endPoint is null until a Connect has found an address, so before that there is nothing
        // to go back to.
        if (State != ClientState.Disconnected || _endPoint == null) return false;
        _rejoinAfterConnect = false;
        return StartConnection();
    }

    /// <summary>Connects again and rejoins the room this client was in (keeping its actor number), within the room's time-to-live.</summary>
    public bool ReconnectAndRejoin()
    {
        if (State != ClientState.Disconnected || _endPoint == null || LastRoomName == null) return false;
        _rejoinAfterConnect = true;
        return StartConnection();
    }

    /// <summary>
    /// Opens a new socket and starts the handshake; true means only that the attempt began. The
    /// outcome arrives later through Service, as OnConnectedToMaster or as OnConnectFailed followed
    /// by OnDisconnected. If the socket cannot be opened, State stays Disconnected and no listener
    /// is told.
    /// </summary>
    bool StartConnection()
    {
        StopNet(sendDisconnect: false);
        _disconnectRequested = false;
        // Kept between 200 ms and 10 minutes. The ping interval below is a quarter of it: a 10 s
        // timeout pings every 2500 ms, and the 200 ms minimum gives exactly the 50 ms floor.
        int timeoutMs = (int)Math.Clamp(_options.DisconnectTimeout.TotalMilliseconds, 200, 600_000);
        var net = new NetManager(_listener)
        {
            ChannelsCount = Channels.Count,
            DisconnectTimeout = timeoutMs,
            UpdateTime = 5,
            // Pings keep an idle link alive; they must come well inside the timeout.
            PingInterval = Math.Max(50, timeoutMs / 4),
            AutoRecycle = true,
        };
        // The listener object outlives each connection, so the old handlers are removed first;
        // otherwise every reconnect would add one more handling of the same message.
        _listener.ClearNetworkReceiveEvent();
        _listener.ClearPeerDisconnectedEvent();
        _listener.NetworkReceiveEvent += OnReceive;
        _listener.PeerDisconnectedEvent += OnPeerDisconnected;
        bool started = _options.ManualNetworkUpdates ? net.StartInManualMode(0) : net.Start();
        if (!started) { Log("room client could not open a socket"); return false; }
        _net = net;
        // The first manual update must measure from here, not from the previous connection's last
        // frame.
        _lastUpdateTicks = Stopwatch.GetTimestamp();
        _peer = net.Connect(_endPoint!, ConnectRequest.Encode(AppVersion, _ticket));
        State = ClientState.Connecting;
        return true;
    }

    /// <summary>Ends the connection; a room seat becomes inactive for the room's time-to-live.</summary>
    public void Disconnect()
    {
        if (_net == null || State == ClientState.Disconnected) return;
        // Only asks for the end: State, the room and the objects stay until the transport's
        // disconnect event has passed through Service, so Service must still be called for the
        // report to come. The flag makes OnPeerDisconnected name the client's own choice, whatever
        // reason the transport gives.
        _disconnectRequested = true;
        _peer?.Disconnect();
        // In manual mode the transport works only when it is updated, so this pushes the
        // disconnect out now instead of at the next Service.
        if (_options.ManualNetworkUpdates) _net.ManualUpdate(0);
    }

    /// <summary>Presents a fresh ticket (same user) so a changed nick name reaches the service.</summary>
    public bool UpdateTicket(string ticket)
    {
        if (!Begin(OpCode.UpdateTicket)) return false;
        _w.WriteString(ticket);
        // Kept for reconnecting only once the server has taken it.
        _pendingTicket = ticket;
        return SendReliable();
    }

    /// <summary>
    /// Drops the transport and any half-joined message, whose remaining parts cannot come over a
    /// new link. It leaves State alone and tells no listener; that is up to the caller.
    /// </summary>
    void StopNet(bool sendDisconnect)
    {
        _joinedLength = 0;
        _net?.Stop(sendDisconnect);
        _net = null;
        _peer = null;
    }

    void OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        // An event from an earlier connection's peer must not end the current one.
        if (peer != _peer) return;
        var cause = info.Reason switch
        {
            // The server no longer knows this link: it gave up on a client that fell silent (a
            // stopped process, a long stall) before the client's own timeout noticed. To the
            // client that is its time-out, and the room seat is there to rejoin.
            DisconnectReason.Timeout or DisconnectReason.PeerNotFound => DisconnectCause.ClientTimeout,
            DisconnectReason.DisconnectPeerCalled => DisconnectCause.DisconnectByClientLogic,
            DisconnectReason.ConnectionFailed or DisconnectReason.HostUnreachable or DisconnectReason.UnknownHost => DisconnectCause.ExceptionOnConnect,
            DisconnectReason.RemoteConnectionClose or DisconnectReason.ConnectionRejected => ServerReason(info),
            _ => DisconnectCause.NetworkError,
        };
        if (_disconnectRequested) cause = DisconnectCause.DisconnectByClientLogic;
        var reason = info.Reason;
        // Queued rather than handled here, so messages that arrived before the link ended are
        // applied first. While the message queue is paused, the client therefore still counts as
        // connected. The cause is already worked out, because the server's reason is read from the
        // packet during this callback.
        _inbox.Enqueue(() => { Log($"room client link ended: {reason}"); HandleDisconnected(cause); });
    }

    /// <summary>
    /// Maps the first byte of the server's closing data to a cause. Without data, a rejected
    /// attempt counts as InvalidRequest and a closed connection as DisconnectByServerLogic; a byte
    /// not listed here also becomes DisconnectByServerLogic.
    /// </summary>
    static DisconnectCause ServerReason(DisconnectInfo info)
    {
        var data = info.AdditionalData;
        if (data == null || data.AvailableBytes < 1)
            return info.Reason == DisconnectReason.ConnectionRejected ? DisconnectCause.InvalidRequest : DisconnectCause.DisconnectByServerLogic;
        return (RejectReason)data.GetByte() switch
        {
            RejectReason.InvalidTicket => DisconnectCause.InvalidAuthentication,
            RejectReason.ServerFull => DisconnectCause.ServerFull,
            RejectReason.Flooding => DisconnectCause.DisconnectByServerFlooding,
            RejectReason.ServerShutdown => DisconnectCause.ServerShutdown,
            RejectReason.SignedInElsewhere => DisconnectCause.SignedInElsewhere,
            RejectReason.BadRequest => DisconnectCause.InvalidRequest,
            RejectReason.TooManyConnections => DisconnectCause.TooManyConnections,
            RejectReason.FellBehind => DisconnectCause.FellBehind,
            _ => DisconnectCause.DisconnectByServerLogic,
        };
    }

    void HandleDisconnected(DisconnectCause cause)
    {
        // Dispose may already have set Disconnected, and then nothing more is reported.
        if (State == ClientState.Disconnected) return;
        StopNet(sendDisconnect: false);
        // Both values are read before State and CurrentRoom are reset, because the steps below
        // depend on them.
        bool wasInRoom = CurrentRoom != null;
        bool reachedMaster = State != ClientState.Connecting;
        State = ClientState.Disconnected;
        LastDisconnectCause = cause;
        // LastRoomName survives this, which ReconnectAndRejoin relies on. State is already
        // Disconnected when the OnDestroyed reports go out.
        if (wasInRoom) ClearRoom();
        _roomList.Clear();
        Log($"room client disconnected: {cause}");
        if (!reachedMaster) Notify<IConnectionListener>(l => l.OnConnectFailed(cause));
        else if (cause != DisconnectCause.DisconnectByClientLogic) Notify<IConnectionListener>(l => l.OnConnectionLost(cause));
        // State is Disconnected by now, so a listener may call Reconnect or ReconnectAndRejoin
        // from this report.
        Notify<IConnectionListener>(l => l.OnDisconnected(cause));
    }

    // ---- the frame loop ---------------------------------------------------------------------------

    /// <summary>Call once per frame: receives messages and delivers every report, on this thread.</summary>
    public void Service()
    {
        if (_net != null)
        {
            if (_options.ManualNetworkUpdates)
            {
                // In manual mode the transport does not keep time by itself, so it is told how
                // many milliseconds have passed since the last frame.
                long now = Stopwatch.GetTimestamp();
                _net.ManualUpdate((float)Stopwatch.GetElapsedTime(_lastUpdateTicks, now).TotalMilliseconds);
                _lastUpdateTicks = now;
            }
            // Raises OnReceive and OnPeerDisconnected on this thread, and they only fill the
            // inbox. It runs even while the queue is paused, so the link is still served and
            // messages collect in order.
            _net.PollEvents();
        }
        while (IsMessageQueueRunning && _inbox.Count > 0) _inbox.Dequeue()();
    }

    /// <summary>Pauses delivery and asks the game to load a scene; the game sets <see cref="IsMessageQueueRunning"/> again once it has.</summary>
    public void LoadLevel(string sceneName)
    {
        // Checked before pausing, as a missing loader would otherwise leave the queue stopped with
        // nobody to start it again.
        var loader = LevelLoader ?? throw new InvalidOperationException("no level loader is set on the room client");
        // Service looks at this flag before each action, so a LoadLevel called from a report holds
        // back everything queued behind that report's action.
        IsMessageQueueRunning = false;
        loader(sceneName);
    }

    // ---- receiving --------------------------------------------------------------------------------

    void OnReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        if (peer != _peer) return;
        // A view into the packet, which the transport takes back after this callback because
        // AutoRecycle is on. Parse must therefore read all it needs before returning, and no
        // queued action may refer to the span.
        var data = reader.RawData.AsSpan(reader.UserDataOffset, reader.UserDataSize);
        // A part is the code byte, a byte that is 1 on the last part, then the piece itself. Parts
        // are joined only from the reliable channel, because pieces are appended in arrival order
        // and carry no index.
        if (data.Length >= 2 && data[0] == (byte)ServerCode.Part && channel == Channels.Reliable)
        {
            if (!JoinPart(data)) return;
            data = _joined.AsSpan(0, _joinedLength);
            // Only the count is reset; the bytes stay in the buffer for data to read until the
            // next part arrives.
            _joinedLength = 0;
        }
        try
        {
            var r = new PacketReader(data);
            var action = Parse(ref r);
            if (action != null) _inbox.Enqueue(action);
        }
        catch (ProtocolException e)
        {
            // Parse changes no client state itself, so a message that fails halfway is dropped
            // whole and leaves nothing half applied.
            Log($"room client ignored a malformed message from the server: {e.Message}");
        }
    }

    /// <summary>
    /// Bounds the memory that a run of parts without a last one can take, at 16 MiB.
    /// </summary>
    const int MaxJoinedMessageBytes = 16 * 1024 * 1024;
    /// <summary>
    /// Kept between messages and grown but not shrunk, so later large messages reuse it.
    /// </summary>
    byte[] _joined = [];
    int _joinedLength;

    /// <summary>Adds one piece of a large server message; true once the last piece is in.</summary>
    bool JoinPart(ReadOnlySpan<byte> part)
    {
        var bytes = part[2..];
        if (_joinedLength + bytes.Length > MaxJoinedMessageBytes)
        {
            Log("room client dropped an oversized message from the server");
            _joinedLength = 0;
            return false;
        }
        // At least doubling saves a resize for each part. With 1000-byte parts the buffer grows to
        // 1000, 2000, then 4000, so the fourth part fits without another resize.
        if (_joined.Length < _joinedLength + bytes.Length)
            Array.Resize(ref _joined, Math.Max(_joined.Length * 2, _joinedLength + bytes.Length));
        bytes.CopyTo(_joined.AsSpan(_joinedLength));
        _joinedLength += bytes.Length;
        return part[1] == 1;
    }

    /// <summary>Decodes one server message into the work that applies it, run later in order by <see cref="Service"/>.</summary>
    Action? Parse(ref PacketReader r)
    {
        var code = (ServerCode)r.ReadByte();
        switch (code)
        {
            case ServerCode.Welcome:
            {
                var user = r.ReadString();
                var nick = r.ReadString();
                return () => OnWelcome(user, nick);
            }
            case ServerCode.Stats:
            {
                int online = r.ReadInt32(), rooms = r.ReadInt32(), inRooms = r.ReadInt32();
                return () =>
                {
                    CountOfPlayersOnline = online;
                    CountOfRooms = rooms;
                    CountOfPlayersInRooms = inRooms;
                    Notify<IConnectionListener>(l => l.OnStatsUpdated());
                };
            }
            case ServerCode.LobbyJoined:
                return () =>
                {
                    // The confirmation may come after a create or join request was sent; State is
                    // then Joining and must stay so.
                    if (State is ClientState.ConnectedToMaster) State = ClientState.InLobby;
                    Notify<ILobbyListener>(l => l.OnJoinedLobby());
                };
            case ServerCode.LobbyLeft:
                return () =>
                {
                    if (State == ClientState.InLobby) State = ClientState.ConnectedToMaster;
                    Notify<ILobbyListener>(l => l.OnLeftLobby());
                };
            case ServerCode.RoomList:
            {
                bool full = r.ReadBool();
                var rooms = new RoomInfo[r.ReadCount(6)];
                for (int i = 0; i < rooms.Length; i++) rooms[i] = RoomInfo.Read(ref r);
                return () => OnRoomList(full, rooms);
            }
            case ServerCode.JoinedRoom:
            {
                var snapshot = RoomSnapshot.Read(ref r);
                return () => OnJoinedRoom(snapshot);
            }
            case ServerCode.OperationFailed:
            {
                var op = (OpCode)r.ReadByte();
                var error = (ErrorCode)r.ReadInt16();
                var message = r.ReadString();
                return () => OnOperationFailed(op, error, message);
            }
            case ServerCode.PlayerEntered:
            {
                bool rejoined = r.ReadBool();
                var record = PlayerRecord.Read(ref r);
                return () => OnPlayerEntered(record, rejoined);
            }
            case ServerCode.PlayerLeft:
            {
                int actor = r.ReadInt32();
                bool inactive = r.ReadBool();
                return () => OnPlayerLeft(actor, inactive);
            }
            case ServerCode.MasterSwitched:
            {
                int actor = r.ReadInt32();
                return () => OnMasterSwitched(actor);
            }
            case ServerCode.RoomProperties:
            {
                var changes = ValueCodec.ReadTable(ref r);
                return () =>
                {
                    // Checked when the action runs, not when it is decoded, since an action queued
                    // ahead of this one may have cleared the room.
                    if (CurrentRoom == null) return;
                    Apply(CurrentRoom.Properties, changes);
                    Notify<IRoomListener>(l => l.OnRoomPropertiesUpdate(changes));
                };
            }
            case ServerCode.RoomFlags:
            {
                bool open = r.ReadBool(), visible = r.ReadBool();
                return () => CurrentRoom?.ApplyFlags(open, visible);
            }
            case ServerCode.PlayerProperties:
            {
                int actor = r.ReadInt32();
                var changes = ValueCodec.ReadTable(ref r);
                return () =>
                {
                    var player = CurrentRoom?.GetPlayer(actor);
                    if (player == null) return;
                    Apply(player.Properties, changes);
                    Notify<IRoomListener>(l => l.OnPlayerPropertiesUpdate(player, changes));
                };
            }
            case ServerCode.NickNameChanged:
            {
                int actor = r.ReadInt32();
                var nick = r.ReadString();
                return () =>
                {
                    // Actor number 0 is taken as this client too, besides its own number in the
                    // room. Either way the server took the new name, so the ticket sent with it
                    // becomes the one used for reconnecting.
                    if (actor == 0 || actor == LocalPlayer?.ActorNumber)
                    {
                        NickName = nick;
                        if (_pendingTicket != null) _ticket = _pendingTicket;
                        _pendingTicket = null;
                    }
                    var player = CurrentRoom?.GetPlayer(actor);
                    if (player != null) player.NickName = nick;
                };
            }
            case ServerCode.Event:
            {
                byte eventCode = r.ReadByte();
                int sender = r.ReadInt32();
                var content = ValueCodec.Read(ref r);
                return () =>
                {
                    if (CurrentRoom == null) return;
                    var ev = new RoomEvent(eventCode, content, sender);
                    Notify<IRoomEventListener>(l => l.OnEvent(ev));
                };
            }
            case ServerCode.Instantiated:
            {
                var record = ObjectRecord.Read(ref r);
                return () => { if (CurrentRoom != null) AddObject(record); };
            }
            case ServerCode.Destroyed:
            {
                int view = r.ReadInt32();
                return () => RemoveObject(view);
            }
            case ServerCode.State:
            {
                int view = r.ReadInt32();
                // Copied out because the packet buffer does not outlive the receive callback,
                // while the action runs later.
                var state = r.ReadRest().ToArray();
                return () =>
                {
                    // State for an unknown view is dropped, as the object may be gone by now.
                    // State for an own object is dropped too, because this client is its source.
                    if (_objects.TryGetValue(view, out var obj) && !obj.IsMine) obj.RaiseState(state);
                };
            }
            case ServerCode.States:
            {
                // Most carry one state (the service sends each as it is relayed): no list for those.
                int first = r.ReadInt32();
                var firstState = r.ReadBytes(MaxStateBytes);
                if (r.AtEnd)
                    return () =>
                    {
                        if (_objects.TryGetValue(first, out var obj) && !obj.IsMine) obj.RaiseState(firstState);
                    };
                var states = new List<(int View, byte[] State)>(4) { (first, firstState) };
                while (!r.AtEnd) states.Add((r.ReadInt32(), r.ReadBytes(MaxStateBytes)));
                return () =>
                {
                    foreach (var (view, state) in states)
                        if (_objects.TryGetValue(view, out var obj) && !obj.IsMine) obj.RaiseState(state);
                };
            }
            case ServerCode.LeftRoom:
                return OnLeftRoom;
            default:
                // OnReceive catches this, so a code the client does not know costs only that one
                // message.
                throw new ProtocolException($"unknown message {(byte)code}");
        }
    }

    /// <summary>
    /// Merges changes into a table, where null means remove. A table with a = 1 and b = 2, given a
    /// = null and c = 3, ends as b = 2 and c = 3; keys not mentioned keep their values.
    /// </summary>
    static void Apply(Dictionary<string, object?> target, IReadOnlyDictionary<string, object?> changes)
    {
        foreach (var pair in changes)
        {
            if (pair.Value == null) target.Remove(pair.Key);
            else target[pair.Key] = pair.Value;
        }
    }

    void OnWelcome(string userId, string nick)
    {
        UserId = userId;
        NickName = nick;
        // Set before the report, so listeners can already create or join a room from
        // OnConnectedToMaster.
        State = ClientState.ConnectedToMaster;
        Notify<IConnectionListener>(l => l.OnConnectedToMaster());
        // A requested rejoin takes the place of the automatic lobby. Without one, the lobby is
        // joined only if State is unchanged, because a listener may have asked for a room during
        // the report above.
        if (_rejoinAfterConnect && LastRoomName != null)
        {
            _rejoinAfterConnect = false;
            RejoinRoom(LastRoomName);
        }
        else if (_options.AutoJoinLobby && State == ClientState.ConnectedToMaster) JoinLobby();
    }

    void OnRoomList(bool full, RoomInfo[] rooms)
    {
        // A full list replaces what is known, while a partial one is merged entry by entry.
        // Listeners get just the entries of this message; RoomList holds the merged result.
        if (full) _roomList.Clear();
        foreach (var info in rooms)
        {
            if (info.Removed) _roomList.Remove(info.Name);
            else _roomList[info.Name] = info;
        }
        Notify<ILobbyListener>(l => l.OnRoomListUpdate(rooms));
    }

    void OnJoinedRoom(RoomSnapshot s)
    {
        // Any earlier room goes first, with its objects reported destroyed, so the two rooms'
        // objects cannot mix.
        ClearRoom();
        var room = new Room(this, s.Name, s.MaxPlayers, s.IsOpen, s.IsVisible, s.PlayerTtlMs, s.PublishUserId, s.LobbyKeys, s.Properties)
        {
            MasterClientId = s.MasterActor,
        };
        foreach (var p in s.Players)
        {
            bool local = p.ActorNumber == s.LocalActor;
            // The snapshot's user id may be empty, so the local player takes the id received in
            // Welcome.
            var player = new Player(p.ActorNumber, p.NickName, local ? UserId : p.UserId, p.IsInactive, local, p.Properties)
            {
                IsMasterClient = p.ActorNumber == s.MasterActor,
            };
            room.PlayerTable[p.ActorNumber] = player;
        }
        CurrentRoom = room;
        LocalPlayer = room.GetPlayer(s.LocalActor);
        LastRoomName = s.Name;
        State = ClientState.InRoom;
        _roomList.Clear();
        // After a rejoin this actor may still own objects here, and their ids must not be given
        // out again. If actor 3 owns 3002 and 3007, the highest counter is 7, so the next object
        // gets 3008.
        _nextObject = 1;
        foreach (var o in s.Objects)
            if (o.Owner == s.LocalActor) _nextObject = Math.Max(_nextObject, o.ViewId % ObjectsPerActor + 1);
        if (s.Created) Notify<IMatchmakingListener>(l => l.OnCreatedRoom());
        Notify<IMatchmakingListener>(l => l.OnJoinedRoom());
        // Objects follow OnJoinedRoom, so listeners know the room before its objects appear.
        // AddObject also needs LocalPlayer, set above, to decide IsMine.
        foreach (var o in s.Objects) AddObject(o);
    }

    void OnOperationFailed(OpCode op, ErrorCode error, string message)
    {
        Log($"room service refused {op}: {error} ({message})");
        switch (op)
        {
            case OpCode.CreateRoom:
                // Undoes the Joining set when the request was sent. This comes before the report,
                // so a listener can try another room from inside it.
                if (State == ClientState.Joining) State = ClientState.ConnectedToMaster;
                Notify<IMatchmakingListener>(l => l.OnCreateRoomFailed(error, message));
                break;
            case OpCode.JoinRandomRoom:
                if (State == ClientState.Joining) State = ClientState.ConnectedToMaster;
                Notify<IMatchmakingListener>(l => l.OnJoinRandomFailed(error, message));
                break;
            case OpCode.JoinRoom or OpCode.RejoinRoom:
                if (State == ClientState.Joining) State = ClientState.ConnectedToMaster;
                Notify<IMatchmakingListener>(l => l.OnJoinRoomFailed(error, message));
                break;
            case OpCode.LeaveRoom when error == ErrorCode.NotInRoom:
                // The server no longer had us in the room: we are out all the same.
                OnLeftRoom();
                break;
            default:
                if (op == OpCode.UpdateTicket) _pendingTicket = null;
                Notify<IConnectionListener>(l => l.OnOperationFailed(op, error, message));
                break;
        }
    }

    void OnPlayerEntered(PlayerRecord record, bool rejoined)
    {
        var room = CurrentRoom;
        if (room == null) return;
        var existing = room.GetPlayer(record.ActorNumber);
        Player player;
        // A returning player keeps its Player object, so references the game holds stay valid; its
        // properties are cleared first and so replaced, not merged. A rejoining actor this client
        // does not know is added as a new player.
        if (existing != null && rejoined)
        {
            existing.IsInactive = false;
            existing.NickName = record.NickName;
            existing.Properties.Clear();
            Apply(existing.Properties, record.Properties);
            player = existing;
        }
        else
        {
            player = new Player(record.ActorNumber, record.NickName, record.UserId, record.IsInactive, false, record.Properties);
            room.PlayerTable[record.ActorNumber] = player;
        }
        player.IsMasterClient = record.ActorNumber == room.MasterClientId;
        Notify<IRoomListener>(l => l.OnPlayerEnteredRoom(player));
    }

    void OnPlayerLeft(int actor, bool inactive)
    {
        var room = CurrentRoom;
        var player = room?.GetPlayer(actor);
        if (room == null || player == null) return;
        player.IsInactive = inactive;
        if (!inactive)
        {
            // Listeners still receive the Player object after it has left the table. One that is
            // only inactive stays in the table and counts in PlayerCount.
            player.HasLeft = true;
            room.PlayerTable.Remove(actor);
        }
        Notify<IRoomListener>(l => l.OnPlayerLeftRoom(player));
    }

    void OnMasterSwitched(int actor)
    {
        var room = CurrentRoom;
        if (room == null) return;
        room.MasterClientId = actor;
        // Every player's flag is worked out again, so the old master loses it in the same pass. If
        // the actor is not in the table, nobody is flagged and listeners get null.
        foreach (var p in room.PlayerTable.Values) p.IsMasterClient = p.ActorNumber == actor;
        var master = room.GetPlayer(actor);
        Notify<IRoomListener>(l => l.OnMasterClientSwitched(master));
    }

    void OnLeftRoom()
    {
        // Both the LeftRoom message and a refused LeaveRoom lead here, and this check makes a
        // second call do nothing.
        if (CurrentRoom == null) return;
        ClearRoom();
        State = ClientState.ConnectedToMaster;
        Notify<IMatchmakingListener>(l => l.OnLeftRoom());
        // A listener may have asked for another room during OnLeftRoom, so State is checked again
        // before joining the lobby.
        if (_options.AutoJoinLobby && State == ClientState.ConnectedToMaster) JoinLobby();
    }

    void ClearRoom()
    {
        // Copied and emptied before any report, so a listener told of a destroyed object already
        // finds the room gone, and nothing it does to the table can disturb the loop.
        var objects = _objects.Values.ToList();
        _objects.Clear();
        CurrentRoom = null;
        LocalPlayer = null;
        foreach (var obj in objects)
        {
            obj.IsDestroyed = true;
            Notify<INetworkObjectListener>(l => l.OnDestroyed(obj));
        }
    }

    void AddObject(ObjectRecord o)
    {
        // The first record for a view id wins. That includes an object this client made itself,
        // which Instantiate has already added.
        if (_objects.ContainsKey(o.ViewId)) return;
        var obj = new NetworkObject(this, o.ViewId, o.Owner, o.Owner == LocalPlayer?.ActorNumber, o.ResourcePath, o.Position, o.Rotation, o.Group, o.Data);
        _objects.Add(o.ViewId, obj);
        Notify<INetworkObjectListener>(l => l.OnInstantiated(obj));
    }

    void RemoveObject(int view)
    {
        // An unknown id is ignored. That covers an object Destroy has already removed here, so
        // OnDestroyed is not reported twice for it.
        if (!_objects.Remove(view, out var obj)) return;
        obj.IsDestroyed = true;
        Notify<INetworkObjectListener>(l => l.OnDestroyed(obj));
    }

    // ---- operations -------------------------------------------------------------------------------

    bool Begin(OpCode op)
    {
        if (_peer == null || !IsConnected)
        {
            Log($"{op} ignored: not connected to the room service");
            return false;
        }
        // Anything an abandoned operation left in the writer is thrown away here, so a caller may
        // give up after Begin without cleaning up.
        _w.Reset();
        _w.WriteByte((byte)op);
        return true;
    }

    bool SendReliable()
    {
        // The service's transport drops bigger messages unread, and the ordered channel would stall behind one.
        if (_w.Length > MessageLimits.MaxMessageBytes)
        {
            Log($"message of {_w.Length} bytes not sent: the room service takes at most {MessageLimits.MaxMessageBytes}");
            return false;
        }
        _peer!.Send(_w.Buffer, 0, _w.Length, Channels.Reliable, DeliveryMethod.ReliableOrdered);
        if (_options.ManualNetworkUpdates) _net!.ManualUpdate(0);
        return true;
    }

    /// <summary>
    /// Gate for operations that need a client outside a room. Once a create or join is under way
    /// State is Joining, so a second request is refused until the first is answered.
    /// </summary>
    bool OnMaster(OpCode op)
    {
        if (State is ClientState.ConnectedToMaster or ClientState.InLobby) return Begin(op);
        Log($"{op} ignored: only possible while on the master server (now {State})");
        return false;
    }

    /// <summary>
    /// Gate for operations on the current room. It refuses while Leaving, so no further room
    /// operation follows a LeaveRoom.
    /// </summary>
    bool InRoomOp(OpCode op)
    {
        if (State == ClientState.InRoom && CurrentRoom != null) return Begin(op);
        Log($"{op} ignored: not in a room");
        return false;
    }

    public bool JoinLobby()
    {
        // State changes only when LobbyJoined is applied, so a true result means the request went
        // out, not that the lobby is joined.
        if (State != ClientState.ConnectedToMaster) return false;
        return Begin(OpCode.JoinLobby) && SendReliable();
    }

    public bool LeaveLobby()
    {
        if (State != ClientState.InLobby) return false;
        return Begin(OpCode.LeaveLobby) && SendReliable();
    }

    /// <summary>Creates a room and joins it; a null name lets the server make a unique one.</summary>
    public bool CreateRoom(string? name, RoomOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        // The arguments are checked before anything is written or State changes, so an exception
        // leaves the client as it was.
        if (options.MaxPlayers is < 0 or > 255) throw new ArgumentOutOfRangeException(nameof(options), "MaxPlayers must be 0 to 255");
        if (!ValueCodec.IsSupported(options.CustomRoomProperties)) throw new ArgumentException("a room property has a type that cannot be sent");
        if (!OnMaster(OpCode.CreateRoom)) return false;
        // The flag tells the server whether a name follows.
        _w.WriteBool(name != null);
        if (name != null) _w.WriteString(name);
        _w.WriteVarUInt((uint)options.MaxPlayers);
        _w.WriteInt32(options.PlayerTtlMs);
        _w.WriteBool(options.PublishUserId);
        _w.WriteBool(options.IsOpen);
        _w.WriteBool(options.IsVisible);
        ValueCodec.Write(_w, options.CustomRoomPropertiesForLobby ?? []);
        ValueCodec.WriteTable(_w, options.CustomRoomProperties);
        State = ClientState.Joining;
        return SendReliable();
    }

    public bool JoinRoom(string name) => JoinNamed(OpCode.JoinRoom, name);

    /// <summary>Takes back this user's inactive seat in the named room (same actor number and properties).</summary>
    public bool RejoinRoom(string name) => JoinNamed(OpCode.RejoinRoom, name);

    bool JoinNamed(OpCode op, string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!OnMaster(op)) return false;
        _w.WriteString(name);
        State = ClientState.Joining;
        return SendReliable();
    }

    /// <summary>
    /// Joins the oldest open, visible room whose properties hold every expected key with an equal value
    /// and, when <paramref name="expectedMaxPlayers"/> is not 0, whose maximum equals it.
    /// </summary>
    public bool JoinRandomRoom(IReadOnlyDictionary<string, object?>? expectedProperties, int expectedMaxPlayers)
    {
        if (expectedMaxPlayers is < 0 or > 255) throw new ArgumentOutOfRangeException(nameof(expectedMaxPlayers));
        if (expectedProperties != null && !ValueCodec.IsSupported(new Dictionary<string, object?>(expectedProperties)))
            throw new ArgumentException("an expected property has a type that cannot be sent");
        if (!OnMaster(OpCode.JoinRandomRoom)) return false;
        ValueCodec.WriteTable(_w, expectedProperties);
        _w.WriteVarUInt((uint)expectedMaxPlayers);
        State = ClientState.Joining;
        return SendReliable();
    }

    /// <summary>Leaves the room; with <paramref name="becomeInactive"/> the seat is kept for the room's time-to-live.</summary>
    public bool LeaveRoom(bool becomeInactive = true)
    {
        if (!InRoomOp(OpCode.LeaveRoom)) return false;
        _w.WriteBool(becomeInactive);
        State = ClientState.Leaving;
        return SendReliable();
    }

    /// <summary>Changes room properties (a null value removes the key); every player hears of it.</summary>
    public bool SetRoomProperties(IReadOnlyDictionary<string, object?> changes)
    {
        // Keys compare by ordinal, so Map and map are two different properties, whatever comparer
        // the caller's table uses.
        var table = new Dictionary<string, object?>(changes, StringComparer.Ordinal);
        if (!ValueCodec.IsSupported(table)) throw new ArgumentException("a property has a type that cannot be sent");
        if (!InRoomOp(OpCode.SetRoomProperties)) return false;
        ValueCodec.WriteTable(_w, table);
        // Applied without waiting for the server, so CustomProperties shows the change as soon as
        // this returns.
        Apply(CurrentRoom!.Properties, table);
        return SendReliable();
    }

    /// <summary>Changes the local player's properties; a player can set only its own.</summary>
    public bool SetLocalPlayerProperties(IReadOnlyDictionary<string, object?> changes)
    {
        var table = new Dictionary<string, object?>(changes, StringComparer.Ordinal);
        if (!ValueCodec.IsSupported(table)) throw new ArgumentException("a property has a type that cannot be sent");
        if (!InRoomOp(OpCode.SetPlayerProperties)) return false;
        _w.WriteInt32(LocalPlayer!.ActorNumber);
        ValueCodec.WriteTable(_w, table);
        Apply(LocalPlayer.Properties, table);
        return SendReliable();
    }

    internal bool SendRoomFlags(bool? open, bool? visible)
    {
        if (!InRoomOp(OpCode.SetRoomFlags)) return false;
        int mask = 0;
        // Each flag takes two bits, one for being present and one for its value, so a flag that is
        // not being changed is told apart from one set to false. Open = true alone gives 3,
        // visible = false alone gives 4, and both together give 7.
        if (open != null) mask |= 1 | (open.Value ? 2 : 0);
        if (visible != null) mask |= 4 | (visible.Value ? 8 : 0);
        _w.WriteByte((byte)mask);
        return SendReliable();
    }

    /// <summary>Raises an event to every other player in the room, reliably; true when it was sent.</summary>
    public bool RaiseEvent(byte code, object? content)
    {
        if (!ValueCodec.IsSupported(content)) throw new ArgumentException("the event payload has a type that cannot be sent");
        if (!InRoomOp(OpCode.RaiseEvent)) return false;
        _w.WriteByte(code);
        ValueCodec.Write(_w, content);
        return SendReliable();
    }

    /// <summary>Creates a networked object owned by the local player; the others get it through <see cref="INetworkObjectListener"/>.</summary>
    public NetworkObject? Instantiate(string resourcePath, Vector3 position, Quaternion rotation, byte group = 0, object?[]? data = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(resourcePath);
        if (data != null && !ValueCodec.IsSupported(data)) throw new ArgumentException("instantiation data has a type that cannot be sent");
        if (!InRoomOp(OpCode.Instantiate)) return null;
        // Destroy does not turn the counter back, so this limits the objects made since joining,
        // not those alive at once. A counter of 1000 would run into the next actor's block: 3 *
        // 1000 + 1000 is where actor 4's ids begin.
        if (_nextObject >= ObjectsPerActor) { Log("instantiate refused: this player has made too many networked objects"); return null; }
        int actor = LocalPlayer!.ActorNumber;
        // The id is made here without asking the server, which is why the object can be returned
        // at once. Actor 3 with counter 1 gets 3001.
        var record = new ObjectRecord(actor * ObjectsPerActor + _nextObject++, actor, resourcePath, position, rotation, group, data);
        record.Write(_w);
        SendReliable();
        var obj = new NetworkObject(this, record.ViewId, actor, true, resourcePath, position, rotation, group, data);
        _objects.Add(obj.ViewId, obj);
        // Queued so that the report comes from Service, after the caller has the returned object
        // in hand. It is skipped if the object was destroyed in between.
        _inbox.Enqueue(() => { if (!obj.IsDestroyed) Notify<INetworkObjectListener>(l => l.OnInstantiated(obj)); });
        return obj;
    }

    /// <summary>Destroys a networked object this client owns, for everyone.</summary>
    public bool Destroy(NetworkObject obj)
    {
        if (!obj.IsMine || obj.IsDestroyed || !InRoomOp(OpCode.Destroy)) return false;
        _w.WriteInt32(obj.ViewId);
        SendReliable();
        // Removed at once, so a ClearRoom before the next Service does not report it a second
        // time; the queued action below gives the report.
        _objects.Remove(obj.ViewId);
        obj.IsDestroyed = true;
        _inbox.Enqueue(() => Notify<INetworkObjectListener>(l => l.OnDestroyed(obj)));
        return true;
    }

    internal bool SendState(int viewId, ReadOnlySpan<byte> state)
    {
        if (state.Length > MaxStateBytes) throw new ArgumentException($"state is larger than {MaxStateBytes} bytes");
        // Refuses without a log line, unlike the operations that go through InRoomOp.
        if (State != ClientState.InRoom || _peer == null) return false;
        _w.Reset();
        _w.WriteByte((byte)OpCode.State);
        _w.WriteInt32(viewId);
        _w.WriteRaw(state);
        // Sequenced delivery does not resend a lost packet and drops one that arrives after a
        // newer one, so a receiver can miss a state but does not step back to an older one.
        _peer.Send(_w.Buffer, 0, _w.Length, Channels.State, DeliveryMethod.Sequenced);
        if (_options.ManualNetworkUpdates) _net!.ManualUpdate(0);
        return true;
    }

    public void Dispose()
    {
        // Ends the link without a report of its own: State becomes Disconnected below, so a
        // HandleDisconnected still in the inbox returns at once. The room and object tables are
        // left as they were.
        if (_peer != null) _peer.Disconnect();
        StopNet(sendDisconnect: true);
        State = ClientState.Disconnected;
    }
}
