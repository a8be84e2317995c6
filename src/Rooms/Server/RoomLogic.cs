using System.Collections.Concurrent;
using System.Numerics;
using System.Security.Cryptography;
using CashCircuit.Rooms.Protocol;
using LiteNetLib;

namespace CashCircuit.Rooms.Server;

/// <summary>
/// The service's rules: who may connect, what each operation does to the lobby and rooms, and who hears
/// about it. Runs only on the network thread.
/// </summary>
internal sealed class RoomLogic(RoomServerOptions options)
{
    const int MaxNameBytes = 64;
    const int MaxLobbyKeys = 8;
    /// <summary>Encoded bytes of the properties one room shows in the lobby (the game's three numbers take about 40).</summary>
    const int MaxLobbyPropertyBytes = 256;
    const int MaxPropertiesPerTable = 64;
    public const int MaxStateBytes = 1024;
    const int ObjectsPerActor = 1000;
    const double LobbyUpdateInterval = 0.5;
    /// <summary>A client that joins the lobby again sooner than this waits for the next flush for its list.</summary>
    const double ListRestartInterval = 1.0;
    const double StatsInterval = 1.0;
    const double ExpiryInterval = 0.02;

    readonly Dictionary<string, AppSpace> _apps = new(StringComparer.Ordinal);
    readonly MatchReferee _referee = new(options);
    // Sessions hang on their peer's Tag: LiteNetLib reuses peer ids, so ids are no key.
    readonly HashSet<Session> _sessions = [];
    readonly ClientRegistry _registry = new(options);
    readonly List<(Session Session, RejectReason Reason)> _closing = [];
    double _connectLogWindow = double.NegativeInfinity;
    int _connectLogsInWindow;
    readonly PacketWriter _w = new(1024);
    long _roomOrder;
    double _nextLobbyUpdate;
    double _nextStats;
    double _nextExpiry;
    // The transports something was queued on since the last pass, so only those are woken to send.
    readonly HashSet<LiteNetManager> _sentOn = [];
    // States this thread relays itself (all of them without lanes; with lanes those no lane could take).
    StateBatches? _statesOwn;
    StateBatches States => _statesOwn ??= new StateBatches(_sentOn);
    // Lanes relaying states beside this thread (none when states are not batched); a room's lane is fixed by its creation order.
    readonly int _lanes = options.BatchStates && options.WakeOnPackets ? options.StateLanes : 0;

    public int PlayersOnlineShared;
    public int RoomCountShared;

    double Now => options.Clock.Now;
    void Log(string line) => options.Log?.Invoke(line);

    /// <summary>Fragments the transport may take for one message: the largest allowed client message plus what relaying adds.</summary>
    public static int FragmentLimit(RoomServerOptions options) =>
        MessageLimits.FragmentsFor(options.MaxMessageBytes + MessageLimits.RelayOverhead);

    /// <summary>Largest message sent whole; bigger ones go out as parts the client joins again.</summary>
    int MaxWholeMessage => FragmentLimit(options) * MessageLimits.FragmentPayload;

    /// <summary>Hands each transport that has something queued to <paramref name="flush"/>, once.</summary>
    public void FlushTransports(Action<LiteNetManager> flush)
    {
        foreach (var net in _sentOn) flush(net);
        _sentOn.Clear();
    }

    // ---- connections ------------------------------------------------------------------------------

    public void OnConnectionRequest(ConnectionRequest request)
    {
        try { AcceptOrRefuse(request); }
        catch (Exception e)
        {
            Fault($"a connection request from {request.RemoteEndPoint}", e);
            try { request.Reject([(byte)RejectReason.BadRequest]); } catch (Exception) { }
        }
    }

    void AcceptOrRefuse(ConnectionRequest request)
    {
        double now = Now;
        var address = _registry.Address(request.RemoteEndPoint.Address, now);
        if (!address.Connects.TryTake(now))
        {
            LogConnectRefusal($"refused connection from {request.RemoteEndPoint}: its address connects too often");
            request.Reject([(byte)RejectReason.TooManyConnections]);
            return;
        }
        if (!ConnectRequest.TryDecode(request.Data.RawData.AsSpan(request.Data.UserDataOffset, request.Data.UserDataSize), out var version, out var ticket)
            || version.Length == 0)
        {
            LogConnectRefusal($"refused connection from {request.RemoteEndPoint}: malformed connect request");
            request.Reject([(byte)RejectReason.BadRequest]);
            return;
        }
        if (!RoomTicket.TryVerify(options.TicketSecret, ticket, DateTimeOffset.UtcNow, out var userId, out var nick, out var sessionId, out var expires))
        {
            LogConnectRefusal($"refused connection from {request.RemoteEndPoint}: forged or expired ticket");
            request.Reject([(byte)RejectReason.InvalidTicket]);
            return;
        }
        var bound = new TicketSession(userId, sessionId);
        if (options.Sessions != null && (sessionId.Length == 0 || _endedSessions.ContainsKey(bound)))
        {
            LogConnectRefusal($"refused connection from {request.RemoteEndPoint}: ticket of no or an ended login session");
            request.Reject([(byte)RejectReason.InvalidTicket]);
            return;
        }
        var user = _registry.User(userId, now);
        if (RefusedForAddress(request, address, user)) return;
        if (!user.Connects.TryTake(now))
        {
            LogConnectRefusal($"refused connection of user {LogText.Of(userId)} from {request.RemoteEndPoint}: reconnecting too often");
            request.Reject([(byte)RejectReason.TooManyConnections]);
            return;
        }
        var ticketed = new Ticketed(version, nick, bound, expires);
        if (options.Sessions == null) { Admit(request, ticketed); return; }
        // The request waits, unanswered, until the backend says whether the ticket's session still lives;
        // only then may it take the place of the user's live connection.
        CheckSessions([bound], (ended, error) =>
        {
            bool sessionEnded = error == null && ended!.Contains(bound);
            if (sessionEnded) RememberEnded(bound, expires);
            if (error == null && !sessionEnded) { Admit(request, ticketed); return; }
            // A session that cannot be checked does not let a new connection in.
            LogConnectRefusal($"refused connection from {request.RemoteEndPoint}: " +
                (sessionEnded ? "ticket of an ended login session" : "its login session could not be checked"));
            request.Reject([(byte)RejectReason.InvalidTicket]);
        });
    }

    /// <summary>Refuses the request when its address holds its share of connections already.</summary>
    bool RefusedForAddress(ConnectionRequest request, AddressUse address, UserAccount user)
    {
        // A newer connection of the same user replaces the live one, so that one does not count here.
        int held = address.Connections - (user.Live?.Address == address ? 1 : 0);
        if (held < options.MaxConnectionsPerAddress) return false;
        LogConnectRefusal($"refused connection from {request.RemoteEndPoint}: its address holds {held} connections");
        request.Reject([(byte)RejectReason.TooManyConnections]);
        return true;
    }

    /// <summary>What a checked ticket says about a connection request.</summary>
    readonly record struct Ticketed(string Version, string NickName, TicketSession Session, DateTimeOffset Expires);

    void Admit(ConnectionRequest request, Ticketed t)
    {
        double now = Now;
        var address = _registry.Address(request.RemoteEndPoint.Address, now);
        var user = _registry.User(t.Session.UserId, now);
        string version = t.Version;
        // Again here: other requests from the address may have been admitted while this one waited.
        if (RefusedForAddress(request, address, user)) return;
        if (_sessions.Count - (user.Live != null ? 1 : 0) >= options.MaxClients)
        {
            LogConnectRefusal($"refused connection from {request.RemoteEndPoint}: server full");
            request.Reject([(byte)RejectReason.ServerFull]);
            return;
        }
        if (user.Live is { } old)
        {
            Log($"client {old} replaced by a newer connection from {request.RemoteEndPoint}");
            Close(old, RejectReason.SignedInElsewhere);
            CloseRequested();
        }
        var peer = request.Accept();
        if (!_apps.TryGetValue(version, out var app)) _apps[version] = app = new AppSpace(version, options.MaxListedRooms);
        var session = new Session(peer, app, user, address, t.NickName) { SessionId = t.Session.SessionId, TicketExpires = t.Expires };
        peer.Tag = session;
        user.Live = session;
        address.Connections++;
        _sessions.Add(session);
        app.Sessions.Add(session);
        PlayersOnlineShared = _sessions.Count;
    }

    /// <summary>
    /// Ends a session: from now on nothing it sends is handled, and before anything else happens it is taken
    /// out of its seat and the lobby (<see cref="CloseRequested"/>), so a seat never has two sessions.
    /// </summary>
    void Close(Session s, RejectReason reason)
    {
        if (s.Closed) return;
        s.Closed = true;
        _closing.Add((s, reason));
    }

    /// <summary>Detaches and disconnects the sessions closed while handling the last event.</summary>
    void CloseRequested()
    {
        for (int i = 0; i < _closing.Count; i++)
        {
            var (s, reason) = _closing[i];
            try { Detach(s); }
            catch (Exception e) { Fault($"closing client {s}", e); }
            s.Peer.Disconnect([(byte)reason]);
        }
        _closing.Clear();
    }

    /// <summary>Takes a session out of everything it is part of; its seat, if any, goes inactive.</summary>
    void Detach(Session s)
    {
        if (!_sessions.Remove(s)) return;
        s.Closed = true;
        if (s.Peer.Tag == s) s.Peer.Tag = null;
        if (s.User.Live == s) s.User.Live = null;
        s.User.LastSeen = s.Address.LastSeen = Now;
        s.Address.Connections--;
        try
        {
            if (s.Room != null) LeaveRoom(s, becomeInactive: true, notifySelf: false);
        }
        finally
        {
            // Whatever failed above, the session itself is gone.
            s.Room = null;
            s.Actor = null;
            s.Route = null;
            s.InLobby = false;
            s.App.Sessions.Remove(s);
            if (s.App.Sessions.Count == 0 && s.App.Rooms.Count == 0) _apps.Remove(s.App.Version);
            PlayersOnlineShared = _sessions.Count;
        }
    }

    /// <summary>At most 20 refusal lines a second, so a storm of bad connects cannot flood the log.</summary>
    void LogConnectRefusal(string line)
    {
        double now = Now;
        if (now - _connectLogWindow >= 1)
        {
            if (_connectLogsInWindow > 20) Log($"{_connectLogsInWindow - 20} more connections refused in the last second");
            _connectLogWindow = now;
            _connectLogsInWindow = 0;
        }
        if (++_connectLogsInWindow <= 20) Log(line);
    }

    public void OnPeerConnected(NetPeer peer)
    {
        if (peer.Tag is not Session s) return;
        try { Welcome(s); }
        catch (Exception e) { Fault($"the connection of client {s}", e); }
    }

    void Welcome(Session s)
    {
        _w.Reset();
        _w.WriteByte((byte)ServerCode.Welcome);
        _w.WriteString(s.UserId);
        _w.WriteString(s.NickName);
        Send(s);
        SendStats(s, s.App.Stats());
    }

    public void OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        if (peer.Tag is not Session s) return;
        try { Detach(s); }
        catch (Exception e) { Fault($"the disconnect of client {s}", e); }
        CloseRequested();
    }

    readonly FaultLog _faults = new(options);

    /// <summary>Logs a fault met while handling one event (see <see cref="FaultLog"/>) so that the other events of the same poll are still handled.</summary>
    void Fault(string what, Exception e) => _faults.Report(what, e);

    public void Shutdown()
    {
        CloseRequested();
        foreach (var s in _sessions.ToList())
            s.Peer.Disconnect([(byte)RejectReason.ServerShutdown]);
        _referee.Dispose();
    }

    // ---- login sessions behind the tickets ----------------------------------------------------------

    readonly ConcurrentQueue<(Action<IReadOnlySet<TicketSession>?, Exception?> Then, IReadOnlySet<TicketSession>? Ended, Exception? Error)> _checked = new();
    readonly ConcurrentQueue<string> _recheckUsers = new();
    // Sessions found ended, kept until the last ticket seen for them expires, so their tickets are refused at once.
    readonly Dictionary<TicketSession, DateTimeOffset> _endedSessions = [];
    double _nextSessionSweep;
    bool _sweepInFlight;

    /// <summary>Wakes the network thread when a check comes back; set by the server.</summary>
    public Action? Wake { get; set; }

    /// <summary>Any thread: check the sessions of this user's connections now (the backend saw one end).</summary>
    public void RecheckUser(string userId)
    {
        _recheckUsers.Enqueue(userId);
        Wake?.Invoke();
    }

    /// <summary>Asks the backend, off this thread, which of these sessions have ended; <paramref name="then"/> runs on this thread.</summary>
    void CheckSessions(List<TicketSession> asked, Action<IReadOnlySet<TicketSession>?, Exception?> then)
    {
        var checker = options.Sessions!;
        _ = Task.Run(async () =>
        {
            IReadOnlySet<TicketSession>? ended = null;
            Exception? error = null;
            try
            {
                // Inside the transport's connect attempts, so a waiting client hears an answer.
                using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(4));
                ended = await checker.EndedAsync(asked, timeout.Token);
            }
            catch (Exception e)
            {
                error = e;
            }
            _checked.Enqueue((then, ended, error));
            Wake?.Invoke();
        });
    }

    /// <summary>Checks these connections' sessions and closes those whose session has ended.</summary>
    void CheckLive(List<Session> sessions, bool sweep)
    {
        if (sweep) _sweepInFlight = true;
        CheckSessions(sessions.Select(x => new TicketSession(x.UserId, x.SessionId)).Distinct().ToList(), (ended, error) =>
        {
            if (sweep) _sweepInFlight = false;
            // A connection already in is not thrown out because the backend could not be asked.
            if (error != null) { Log($"could not check login sessions: {error.Message}"); return; }
            foreach (var s in sessions)
            {
                var key = new TicketSession(s.UserId, s.SessionId);
                if (s.Closed || !ended!.Contains(key)) continue;
                RememberEnded(key, s.TicketExpires);
                Log($"disconnecting client {s}: its login session has ended");
                Close(s, RejectReason.InvalidTicket);
            }
        });
    }

    void RememberEnded(TicketSession key, DateTimeOffset ticketExpires) =>
        _endedSessions[key] = _endedSessions.TryGetValue(key, out var until) && until > ticketExpires ? until : ticketExpires;

    void ApplySessionChecks()
    {
        if (options.Sessions == null) return;
        while (_recheckUsers.TryDequeue(out var user))
        {
            var theirs = _sessions.Where(x => x.UserId == user && !x.Closed).ToList();
            if (theirs.Count > 0) CheckLive(theirs, sweep: false);
        }
        while (_checked.TryDequeue(out var check))
        {
            try { check.Then(check.Ended, check.Error); }
            catch (Exception e) { Fault("a login session check", e); }
        }
        double now = Now;
        if (_sweepInFlight || now < _nextSessionSweep) return;
        _nextSessionSweep = now + options.SessionRecheckInterval.TotalSeconds;
        var utcNow = DateTimeOffset.UtcNow;
        foreach (var gone in _endedSessions.Where(e => e.Value <= utcNow).Select(e => e.Key).ToList()) _endedSessions.Remove(gone);
        var live = _sessions.Where(x => !x.Closed).ToList();
        if (live.Count > 0) CheckLive(live, sweep: true);
    }

    // ---- periodic work ----------------------------------------------------------------------------

    public void Tick()
    {
        ApplySessionChecks();
        double now = Now;
        CloseRequested();
        _registry.Prune(now);
        // Each periodic job in its own guard, so a fault in one does not starve the others.
        if (now >= _nextExpiry)
        {
            _nextExpiry = now + ExpiryInterval;
            try { ExpireInactive(now); }
            catch (Exception e) { Fault("the time-to-live of inactive seats", e); }
        }
        if (now >= _nextLobbyUpdate)
        {
            _nextLobbyUpdate = now + LobbyUpdateInterval;
            foreach (var app in _apps.Values)
            {
                try { FlushLobby(app); }
                catch (Exception e) { Fault("the lobby list", e); }
            }
        }
        if (now >= _nextStats)
        {
            _nextStats = now + StatsInterval;
            try { SendAllStats(); }
            catch (Exception e) { Fault("the player counts", e); }
        }
    }

    void SendAllStats()
    {
        int rooms = 0;
        foreach (var app in _apps.Values)
        {
            rooms += app.Rooms.Count;
            var stats = app.Stats();
            if (stats == app.LastStats) continue;
            app.LastStats = stats;
            foreach (var s in app.Sessions) SendStats(s, stats);
        }
        RoomCountShared = rooms;
    }

    void ExpireInactive(double now)
    {
        List<(ServerRoom, Actor)>? expired = null;
        foreach (var app in _apps.Values)
            foreach (var room in app.Rooms.Values)
                foreach (var a in room.Actors)
                    if (!a.IsActive && now - a.InactiveSince >= room.PlayerTtlMs / 1000.0)
                        (expired ??= []).Add((room, a));
        if (expired == null) return;
        foreach (var (room, actor) in expired)
        {
            var app = AppOf(room);
            if (app == null) continue;
            RemoveActor(app, room, actor);
        }
    }

    AppSpace? AppOf(ServerRoom room)
    {
        foreach (var app in _apps.Values)
            if (app.Rooms.TryGetValue(room.Name, out var r) && r == room) return app;
        return null;
    }

    /// <summary>One page of changes to every lobby member, then one more page of the list to each newcomer.</summary>
    void FlushLobby(AppSpace app)
    {
        if (app.Lobby.HasChanges && app.Lobby.WriteChanges(app, _w))
            foreach (var s in app.Sessions)
                if (s.InLobby && s.ListStarted) Send(s);
        foreach (var s in app.Sessions)
        {
            if (!s.InLobby) continue;
            if (!s.ListStarted) StartList(s);
            else if (s.ListQueue is { Count: > 0 } queue)
            {
                app.Lobby.WriteCatchUp(queue, first: false, _w);
                Send(s);
            }
        }
    }

    void StartList(Session s)
    {
        s.ListQueue = s.App.Lobby.Snapshot();
        s.ListStarted = true;
        s.LastListStart = Now;
        s.App.Lobby.WriteCatchUp(s.ListQueue, first: true, _w);
        Send(s);
    }

    void SendStats(Session s, (int Online, int Rooms, int InRooms) stats)
    {
        _w.Reset();
        _w.WriteByte((byte)ServerCode.Stats);
        _w.WriteInt32(stats.Online);
        _w.WriteInt32(stats.Rooms);
        _w.WriteInt32(stats.InRooms);
        Send(s);
    }

    // ---- receiving --------------------------------------------------------------------------------

    public void OnReceive(NetPeer peer, ReadOnlySpan<byte> data, byte channel)
    {
        if (peer.Tag is not Session s || s.Closed) return;
        try { Receive(s, data, channel); }
        catch (Exception e)
        {
            Fault($"a message from client {s}", e);
            try { Refuse(s, $"caused a server error ({e.GetType().Name})", ErrorCode.InvalidRequest, null); }
            catch (Exception) { }
        }
        CloseRequested();
    }

    void Receive(Session s, ReadOnlySpan<byte> data, byte channel)
    {
        double now = Now;
        if (!s.User.Messages.TryTake(now))
        {
            Refuse(s, "sent too many messages", ErrorCode.RateLimited, null);
            return;
        }
        // Over its address's budget the message is dropped, but that is not held against this client alone.
        if (!s.Address.Messages.TryTake(now))
        {
            NoteRefusal(s, "sent a message over its address's budget");
            return;
        }
        if (data.Length == 0 || data.Length > options.MaxMessageBytes)
        {
            Refuse(s, $"sent a message of {data.Length} bytes", ErrorCode.InvalidRequest, null);
            return;
        }
        var op = (OpCode)data[0];
        try
        {
            var r = new PacketReader(data[1..]);
            if (channel == Channels.State && op != OpCode.State)
                throw new ProtocolException("only object state travels on the state channel");
            Handle(s, op, ref r);
        }
        catch (ProtocolException e)
        {
            Refuse(s, $"sent a malformed {op} message ({e.Message})", ErrorCode.InvalidRequest, op);
        }
    }

    void Handle(Session s, OpCode op, ref PacketReader r)
    {
        switch (op)
        {
            case OpCode.JoinLobby: r.ExpectEnd(); JoinLobby(s); break;
            case OpCode.LeaveLobby: r.ExpectEnd(); LeaveLobby(s); break;
            case OpCode.CreateRoom: CreateRoom(s, ref r); break;
            case OpCode.JoinRoom: JoinByName(s, r.ReadString(MaxNameBytes), rejoinOnly: false, ref r); break;
            case OpCode.RejoinRoom: JoinByName(s, r.ReadString(MaxNameBytes), rejoinOnly: true, ref r); break;
            case OpCode.JoinRandomRoom: JoinRandom(s, ref r); break;
            case OpCode.LeaveRoom:
            {
                bool inactive = r.ReadBool();
                r.ExpectEnd();
                if (s.Room == null) { Fail(s, op, ErrorCode.NotInRoom, "not in a room"); break; }
                LeaveRoom(s, inactive, notifySelf: true);
                break;
            }
            case OpCode.SetRoomProperties: SetRoomProperties(s, ref r); break;
            case OpCode.SetRoomFlags: SetRoomFlags(s, ref r); break;
            case OpCode.SetPlayerProperties: SetPlayerProperties(s, ref r); break;
            case OpCode.RaiseEvent: RaiseEvent(s, ref r); break;
            case OpCode.Instantiate: Instantiate(s, ref r); break;
            case OpCode.Destroy: DestroyObject(s, ref r); break;
            case OpCode.State: RelayState(s, ref r); break;
            case OpCode.UpdateTicket: UpdateTicket(s, ref r); break;
            default: throw new ProtocolException("unknown operation code");
        }
    }

    /// <summary>Logs a refused message (at most once a second per client) and disconnects clients that keep sending bad ones.</summary>
    void Refuse(Session s, string what, ErrorCode code, OpCode? op)
    {
        s.Refusals++;
        NoteRefusal(s, what);
        if (op != null && code != ErrorCode.RateLimited) Fail(s, op.Value, code, what);
        if (s.Refusals >= options.MaxRefusalsBeforeDisconnect && !s.Closed)
        {
            Log($"disconnecting client {s}: {s.Refusals} refused messages");
            Close(s, code == ErrorCode.RateLimited ? RejectReason.Flooding : RejectReason.BadRequest);
        }
    }

    void NoteRefusal(Session s, string what)
    {
        double now = Now;
        if (now - s.LastRefusalLog >= 1)
        {
            string more = s.SuppressedRefusalLogs > 0 ? $" ({s.SuppressedRefusalLogs} more refused since last note)" : "";
            Log($"refused: client {s} {what}{more}");
            s.LastRefusalLog = now;
            s.SuppressedRefusalLogs = 0;
        }
        else s.SuppressedRefusalLogs++;
    }

    void RefuseRule(Session s, OpCode op, ErrorCode code, string what) => Refuse(s, what, code, op);

    // ---- lobby ------------------------------------------------------------------------------------

    void JoinLobby(Session s)
    {
        if (s.Room != null) { Fail(s, OpCode.JoinLobby, ErrorCode.NotAllowedHere, "cannot join the lobby while in a room"); return; }
        if (s.InLobby) return;
        s.InLobby = true;
        s.ListStarted = false;
        _w.Reset();
        _w.WriteByte((byte)ServerCode.LobbyJoined);
        Send(s);
        // The first page comes at once; joining again and again only gets it at the lobby's pace.
        if (Now - s.LastListStart >= ListRestartInterval) StartList(s);
    }

    void LeaveLobby(Session s)
    {
        if (!s.InLobby) return;
        s.InLobby = false;
        s.ListStarted = false;
        s.ListQueue = null;
        _w.Reset();
        _w.WriteByte((byte)ServerCode.LobbyLeft);
        Send(s);
    }

    // ---- joining and leaving rooms ----------------------------------------------------------------

    void CreateRoom(Session s, ref PacketReader r)
    {
        bool named = r.ReadBool();
        string? name = named ? r.ReadString(MaxNameBytes).Trim() : null;
        int maxPlayers = (int)r.ReadVarUInt();
        int ttl = r.ReadInt32();
        bool publish = r.ReadBool();
        bool open = r.ReadBool();
        bool visible = r.ReadBool();
        var keys = ValueCodec.Read(ref r) as string[] ?? throw new ProtocolException("lobby keys must be texts");
        var props = ValueCodec.ReadTable(ref r);
        r.ExpectEnd();

        if (s.Room != null) { Fail(s, OpCode.CreateRoom, ErrorCode.AlreadyInRoom, "already in a room"); return; }
        if (named && name!.Length == 0) { Fail(s, OpCode.CreateRoom, ErrorCode.InvalidRequest, "room name is empty"); return; }
        if (maxPlayers == 0) maxPlayers = options.MaxPlayersPerRoom;
        if (maxPlayers > options.MaxPlayersPerRoom)
        {
            Fail(s, OpCode.CreateRoom, ErrorCode.InvalidRequest, $"a room holds at most {options.MaxPlayersPerRoom} players");
            return;
        }
        if (keys.Length > MaxLobbyKeys || keys.Any(k => k.Length == 0 || k.Length > MaxNameBytes) || props.Count > MaxPropertiesPerTable)
        {
            Fail(s, OpCode.CreateRoom, ErrorCode.InvalidRequest, "too many or bad room properties");
            return;
        }
        var lobbyKeys = keys.Distinct().ToArray();
        if (LobbyBytes(lobbyKeys, props, null) > MaxLobbyPropertyBytes)
        {
            Fail(s, OpCode.CreateRoom, ErrorCode.InvalidRequest, $"the properties shown in the lobby take more than {MaxLobbyPropertyBytes} bytes");
            return;
        }
        name ??= NewRoomName(s.App);
        if (s.App.Rooms.ContainsKey(name)) { Fail(s, OpCode.CreateRoom, ErrorCode.NameTaken, $"a room named '{name}' exists"); return; }
        if (!FreeASeat(s, OpCode.CreateRoom)) return;

        int maxTtl = (int)Math.Min(int.MaxValue, options.MaxPlayerTtl.TotalMilliseconds);
        ttl = ttl < 0 ? maxTtl : Math.Min(ttl, maxTtl);
        var room = new ServerRoom(name, ++_roomOrder, maxPlayers, ttl, publish, lobbyKeys)
        {
            IsOpen = open,
            IsVisible = visible,
        };
        props = props.Where(p => p.Value != null).ToDictionary(StringComparer.Ordinal);
        if (!ChargeRoomProperties(room, s.User, props))
        {
            Fail(s, OpCode.CreateRoom, ErrorCode.InvalidRequest, "the room's properties exceed this player's storage budget");
            return;
        }
        foreach (var pair in props) room.Properties[pair.Key] = pair.Value;
        s.App.Rooms.Add(name, room);
        RoomCountShared++;
        LeaveLobby(s);
        Seat(s, room, room.AddActor(s.User, s.NickName), created: true, rejoined: false);
    }

    /// <summary>
    /// Makes room for one more seat of this user: at the limit the oldest inactive seat is given up (the
    /// user left that room); false, with the failure sent, when every seat is in use.
    /// </summary>
    bool FreeASeat(Session s, OpCode op)
    {
        var seats = s.User.Seats;
        while (seats.Count >= Math.Max(1, options.MaxRoomsPerUser))
        {
            var oldest = seats.Where(a => !a.IsActive).MinBy(a => a.InactiveSince);
            if (oldest == null)
            {
                Fail(s, op, ErrorCode.NotAllowedHere, $"a player may hold seats in at most {options.MaxRoomsPerUser} rooms");
                return false;
            }
            var app = AppOf(oldest.Room);
            if (app == null) seats.Remove(oldest);
            else RemoveActor(app, oldest.Room, oldest);
        }
        return true;
    }

    /// <summary>Encoded size of what a room would show in the lobby, with <paramref name="changes"/> applied to <paramref name="current"/>.</summary>
    int LobbyBytes(string[] lobbyKeys, IReadOnlyDictionary<string, object?> changes, IReadOnlyDictionary<string, object?>? current)
    {
        var shown = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var key in lobbyKeys)
        {
            if (changes.TryGetValue(key, out var v)) { if (v != null) shown[key] = v; }
            else if (current != null && current.TryGetValue(key, out var c)) shown[key] = c;
        }
        _measure.Reset();
        ValueCodec.WriteTable(_measure, shown);
        return _measure.Length;
    }

    readonly PacketWriter _measure = new(256);

    bool Afford(UserAccount u, long more) => more <= 0 || u.StateBytes + more <= options.MaxStateBytesPerUser;

    /// <summary>
    /// Charges each written room property to its writer (freeing what the key's earlier writer was charged);
    /// false, with nothing changed, when the writer's budget cannot take it. Null values remove keys.
    /// </summary>
    bool ChargeRoomProperties(ServerRoom room, UserAccount writer, IReadOnlyDictionary<string, object?> changes)
    {
        long more = 0;
        foreach (var (key, value) in changes)
        {
            if (room.PropertyCharges.TryGetValue(key, out var c) && c.Owner == writer) more -= c.Bytes;
            if (value != null) more += DecodedSize.Pair(key, value);
        }
        if (!Afford(writer, more)) return false;
        foreach (var (key, value) in changes)
        {
            if (room.PropertyCharges.Remove(key, out var c)) c.Owner.StateBytes -= c.Bytes;
            if (value == null) continue;
            long bytes = DecodedSize.Pair(key, value);
            room.PropertyCharges[key] = (writer, bytes);
            writer.StateBytes += bytes;
        }
        return true;
    }

    /// <summary>Charges a player's property changes to its account; false, with nothing changed, over budget.</summary>
    bool ChargePlayerProperties(Actor actor, IReadOnlyDictionary<string, object?> changes)
    {
        long more = 0;
        foreach (var (key, value) in changes)
        {
            if (actor.Properties.TryGetValue(key, out var old)) more -= DecodedSize.Pair(key, old);
            if (value != null) more += DecodedSize.Pair(key, value);
        }
        if (!Afford(actor.Account, more)) return false;
        actor.PropertyBytes += more;
        actor.Account.StateBytes += more;
        return true;
    }

    static string NewRoomName(AppSpace app)
    {
        const string alphabet = "abcdefghijklmnopqrstuvwxyz0123456789";
        while (true)
        {
            var name = RandomNumberGenerator.GetString(alphabet, 16);
            if (!app.Rooms.ContainsKey(name)) return name;
        }
    }

    void JoinByName(Session s, string name, bool rejoinOnly, ref PacketReader r)
    {
        r.ExpectEnd();
        var op = rejoinOnly ? OpCode.RejoinRoom : OpCode.JoinRoom;
        if (s.Room != null) { Fail(s, op, ErrorCode.AlreadyInRoom, "already in a room"); return; }
        if (!s.App.Rooms.TryGetValue(name, out var room)) { Fail(s, op, ErrorCode.RoomNotFound, $"no room named '{name}'"); return; }
        var seat = room.FindByUser(s.UserId);
        if (seat != null)
        {
            if (seat.Session is { } old && old != s)
            {
                if (!rejoinOnly) { Fail(s, op, ErrorCode.AlreadyInRoom, "this user is already in that room"); return; }
                // Another session still holds the seat: it is detached first, so the seat has one session.
                Log($"client {s} takes over actor {seat.Number} in room {LogText.Of(room.Name)} from its older connection");
                Close(old, RejectReason.SignedInElsewhere);
                CloseRequested();
            }
            ReactivateActor(s, room, seat);
            return;
        }
        if (rejoinOnly) { Fail(s, op, ErrorCode.NotInactive, "no inactive seat of this user in that room"); return; }
        if (!room.IsOpen) { Fail(s, op, ErrorCode.RoomClosed, "the room is closed"); return; }
        if (room.IsFull) { Fail(s, op, ErrorCode.RoomFull, "the room is full"); return; }
        if (!FreeASeat(s, op) || room.Removed) return;
        LeaveLobby(s);
        Seat(s, room, room.AddActor(s.User, s.NickName), created: false, rejoined: false);
    }

    void JoinRandom(Session s, ref PacketReader r)
    {
        var expected = ValueCodec.ReadTable(ref r);
        int expectedMax = (int)r.ReadVarUInt();
        r.ExpectEnd();
        if (s.Room != null) { Fail(s, OpCode.JoinRandomRoom, ErrorCode.AlreadyInRoom, "already in a room"); return; }
        ServerRoom? best = null;
        foreach (var room in s.App.Rooms.Values)
        {
            if (!room.IsOpen || !room.IsVisible || room.IsFull) continue;
            if (expectedMax != 0 && room.MaxPlayers != expectedMax) continue;
            if (room.FindByUser(s.UserId) != null) continue;
            bool matches = true;
            foreach (var pair in expected)
                if (!room.Properties.TryGetValue(pair.Key, out var v) || !ValueCodec.ValueEquals(v, pair.Value)) { matches = false; break; }
            if (matches && (best == null || room.Order < best.Order)) best = room;
        }
        if (best == null) { Fail(s, OpCode.JoinRandomRoom, ErrorCode.NoMatchFound, "no open room matches"); return; }
        if (!FreeASeat(s, OpCode.JoinRandomRoom)) return;
        if (best.Removed) { Fail(s, OpCode.JoinRandomRoom, ErrorCode.NoMatchFound, "no open room matches"); return; }
        LeaveLobby(s);
        Seat(s, best, best.AddActor(s.User, s.NickName), created: false, rejoined: false);
    }

    void Seat(Session s, ServerRoom room, Actor actor, bool created, bool rejoined)
    {
        actor.Session = s;
        actor.NickName = s.NickName;
        s.Room = room;
        s.Actor = actor;
        int master = room.ComputeMaster();
        bool masterChanged = master != room.MasterActor;
        room.MasterActor = master;

        _w.Reset();
        _w.WriteByte((byte)ServerCode.JoinedRoom);
        room.ToSnapshot(actor, created, rejoined).Write(_w);
        Send(s);

        _w.Reset();
        _w.WriteByte((byte)ServerCode.PlayerEntered);
        _w.WriteBool(rejoined);
        room.ToRecord(actor).Write(_w);
        SendToOthers(room, actor);
        if (masterChanged) SendMaster(room, except: actor);
        MarkDirty(s.App, room);
        RefreshRoutes(room);
    }

    void ReactivateActor(Session s, ServerRoom room, Actor actor)
    {
        LeaveLobby(s);
        Seat(s, room, actor, created: false, rejoined: true);
    }

    void LeaveRoom(Session s, bool becomeInactive, bool notifySelf)
    {
        var room = s.Room!;
        var actor = s.Actor!;
        s.Room = null;
        s.Actor = null;
        // At once: from here on none of its states may reach the room.
        s.Route = null;
        if (notifySelf)
        {
            _w.Reset();
            _w.WriteByte((byte)ServerCode.LeftRoom);
            Send(s);
        }
        if (becomeInactive && room.PlayerTtlMs > 0)
        {
            actor.Session = null;
            actor.InactiveSince = Now;
            _w.Reset();
            _w.WriteByte((byte)ServerCode.PlayerLeft);
            _w.WriteInt32(actor.Number);
            _w.WriteBool(true);
            SendToOthers(room, actor);
            UpdateMaster(room);
            MarkDirty(s.App, room);
            RefreshRoutes(room);
        }
        else RemoveActor(s.App, room, actor);
    }

    /// <summary>Takes a seat away for good: its objects go with it, and an empty room is removed.</summary>
    void RemoveActor(AppSpace app, ServerRoom room, Actor actor)
    {
        if (!room.Actors.Remove(actor)) return;
        actor.Session = null;
        actor.Account.Seats.Remove(actor);
        actor.Account.StateBytes -= actor.PropertyBytes;
        actor.PropertyBytes = 0;
        foreach (var view in room.Objects.Values.Where(o => o.Owner == actor.Number).Select(o => o.ViewId).ToList())
        {
            ReleaseObject(actor.Account, room.Objects[view]);
            room.Objects.Remove(view);
            _w.Reset();
            _w.WriteByte((byte)ServerCode.Destroyed);
            _w.WriteInt32(view);
            SendToOthers(room, null);
        }
        _w.Reset();
        _w.WriteByte((byte)ServerCode.PlayerLeft);
        _w.WriteInt32(actor.Number);
        _w.WriteBool(false);
        SendToOthers(room, null);
        UpdateMaster(room);
        if (room.Actors.Count == 0 && !room.Removed)
        {
            // By identity: a newer room may carry the same name.
            room.Removed = true;
            if (app.Rooms.TryGetValue(room.Name, out var listed) && listed == room) app.Rooms.Remove(room.Name);
            foreach (var (owner, bytes) in room.PropertyCharges.Values) owner.StateBytes -= bytes;
            room.PropertyCharges.Clear();
            RoomCountShared = Math.Max(0, RoomCountShared - 1);
            Log($"room {LogText.Of(room.Name)} removed: nobody is left in it");
            if (app.Rooms.Count == 0 && app.Sessions.Count == 0) _apps.Remove(app.Version);
        }
        MarkDirty(app, room);
        RefreshRoutes(room);
    }

    void UpdateMaster(ServerRoom room)
    {
        int master = room.ComputeMaster();
        if (master == room.MasterActor) return;
        room.MasterActor = master;
        SendMaster(room, except: null);
    }

    void SendMaster(ServerRoom room, Actor? except)
    {
        _w.Reset();
        _w.WriteByte((byte)ServerCode.MasterSwitched);
        _w.WriteInt32(room.MasterActor);
        SendToOthers(room, except);
    }

    static void MarkDirty(AppSpace app, ServerRoom room) => app.Lobby.MarkDirty(room);

    void ReleaseObject(UserAccount owner, ObjectRecord record)
    {
        owner.Objects--;
        owner.StateBytes -= DecodedSize.Of(record);
    }

    // ---- properties -------------------------------------------------------------------------------

    bool InRoom(Session s, OpCode op)
    {
        if (s.Room != null) return true;
        Fail(s, op, ErrorCode.NotInRoom, "not in a room");
        return false;
    }

    void SetRoomProperties(Session s, ref PacketReader r)
    {
        var changes = ValueCodec.ReadTable(ref r);
        r.ExpectEnd();
        if (!InRoom(s, OpCode.SetRoomProperties)) return;
        var room = s.Room!;
        // What the creator set at creation stays as it was; afterwards only the master client may add a
        // property the room does not have yet, once (a match's track, say), and nobody may remove one.
        if (s.Actor!.Number != room.MasterActor || changes.Any(c => c.Value == null || room.Properties.ContainsKey(c.Key)))
        {
            RefuseRule(s, OpCode.SetRoomProperties, ErrorCode.NotAllowedHere,
                s.Actor.Number != room.MasterActor ? "tried to set room properties without being the master client" : "tried to change or remove a room property already set");
            RestoreRoomProperties(s, room, changes.Keys);
            return;
        }
        if (changes.Keys.Any(k => room.LobbyKeys.Contains(k)) && LobbyBytes(room.LobbyKeys, changes, room.Properties) > MaxLobbyPropertyBytes)
        {
            Fail(s, OpCode.SetRoomProperties, ErrorCode.InvalidRequest, $"the properties shown in the lobby would take more than {MaxLobbyPropertyBytes} bytes");
            RestoreRoomProperties(s, room, changes.Keys);
            return;
        }
        if (!FitsTable(room.Properties, changes))
        {
            Fail(s, OpCode.SetRoomProperties, ErrorCode.InvalidRequest, "too many room properties");
            RestoreRoomProperties(s, room, changes.Keys);
            return;
        }
        if (!ChargeRoomProperties(room, s.User, changes))
        {
            Fail(s, OpCode.SetRoomProperties, ErrorCode.InvalidRequest, "the room's properties exceed this player's storage budget");
            RestoreRoomProperties(s, room, changes.Keys);
            return;
        }
        Merge(room.Properties, changes);
        _w.Reset();
        _w.WriteByte((byte)ServerCode.RoomProperties);
        ValueCodec.WriteTable(_w, changes);
        SendToOthers(room, null);
        if (changes.Keys.Any(k => room.LobbyKeys.Contains(k))) MarkDirty(s.App, room);
    }

    /// <summary>Tells a client whose change was refused the room's real values, since its own copy already took the change.</summary>
    void RestoreRoomProperties(Session s, ServerRoom room, IEnumerable<string> keys)
    {
        var current = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var key in keys) current[key] = room.Properties.GetValueOrDefault(key);
        _w.Reset();
        _w.WriteByte((byte)ServerCode.RoomProperties);
        ValueCodec.WriteTable(_w, current);
        Send(s);
    }

    static bool FitsTable(Dictionary<string, object?> target, Dictionary<string, object?> changes) =>
        target.Count + changes.Count(c => c.Value != null && !target.ContainsKey(c.Key)) <= MaxPropertiesPerTable;

    static void Merge(Dictionary<string, object?> target, Dictionary<string, object?> changes)
    {
        foreach (var pair in changes)
        {
            if (pair.Value == null) target.Remove(pair.Key);
            else target[pair.Key] = pair.Value;
        }
    }

    void SetRoomFlags(Session s, ref PacketReader r)
    {
        byte mask = r.ReadByte();
        r.ExpectEnd();
        if (!InRoom(s, OpCode.SetRoomFlags)) return;
        var room = s.Room!;
        bool? open = (mask & 1) != 0 ? (mask & 2) != 0 : null;
        bool? visible = (mask & 4) != 0 ? (mask & 8) != 0 : null;
        // Every player closes the room when its match starts; opening it again or hiding or showing it
        // is the master client's alone, so nobody can let a stranger into a match already paid for.
        bool onlyCloses = open != true && (visible == null || visible == room.IsVisible);
        if (!onlyCloses && s.Actor!.Number != room.MasterActor)
        {
            RefuseRule(s, OpCode.SetRoomFlags, ErrorCode.NotAllowedHere, "tried to open, hide or show the room without being the master client");
            WriteRoomFlags(room);
            Send(s);
            return;
        }
        if (open != null) room.IsOpen = open.Value;
        if (visible != null) room.IsVisible = visible.Value;
        WriteRoomFlags(room);
        SendToOthers(room, null);
        MarkDirty(s.App, room);
    }

    void WriteRoomFlags(ServerRoom room)
    {
        _w.Reset();
        _w.WriteByte((byte)ServerCode.RoomFlags);
        _w.WriteBool(room.IsOpen);
        _w.WriteBool(room.IsVisible);
    }

    void SetPlayerProperties(Session s, ref PacketReader r)
    {
        int target = r.ReadInt32();
        var changes = ValueCodec.ReadTable(ref r);
        r.ExpectEnd();
        if (!InRoom(s, OpCode.SetPlayerProperties)) return;
        if (target != s.Actor!.Number)
        {
            RefuseRule(s, OpCode.SetPlayerProperties, ErrorCode.NotYourPlayer, $"tried to set the properties of actor {target}");
            return;
        }
        if (!FitsTable(s.Actor.Properties, changes))
        {
            Fail(s, OpCode.SetPlayerProperties, ErrorCode.InvalidRequest, "too many player properties");
            return;
        }
        if (!ChargePlayerProperties(s.Actor, changes))
        {
            Fail(s, OpCode.SetPlayerProperties, ErrorCode.InvalidRequest, "the player's properties exceed its storage budget");
            return;
        }
        Merge(s.Actor.Properties, changes);
        _w.Reset();
        _w.WriteByte((byte)ServerCode.PlayerProperties);
        _w.WriteInt32(target);
        ValueCodec.WriteTable(_w, changes);
        SendToOthers(s.Room!, null);
    }

    void UpdateTicket(Session s, ref PacketReader r)
    {
        var ticket = r.ReadString(RoomTicket.MaxTicketLength);
        r.ExpectEnd();
        if (!RoomTicket.TryVerify(options.TicketSecret, ticket, DateTimeOffset.UtcNow, out var user, out var nick, out var sessionId, out var expires)
            || user != s.UserId
            || (options.Sessions != null && (sessionId.Length == 0 || _endedSessions.ContainsKey(new TicketSession(user, sessionId)))))
        {
            RefuseRule(s, OpCode.UpdateTicket, ErrorCode.InvalidTicket, "presented a forged, expired, foreign or ended ticket");
            return;
        }
        s.NickName = nick;
        if (sessionId != s.SessionId)
        {
            // Now bound to the session of the new ticket; check that one too.
            s.SessionId = sessionId;
            s.TicketExpires = expires;
            if (options.Sessions != null) CheckLive([s], sweep: false);
        }
        _w.Reset();
        _w.WriteByte((byte)ServerCode.NickNameChanged);
        _w.WriteInt32(s.Actor?.Number ?? 0);
        _w.WriteString(nick);
        if (s.Room != null)
        {
            s.Actor!.NickName = nick;
            SendToOthers(s.Room, null);
        }
        else Send(s);
    }

    // ---- events and objects -----------------------------------------------------------------------

    void RaiseEvent(Session s, ref PacketReader r)
    {
        byte code = r.ReadByte();
        var content = r.ReadRest();
        // Parse once so a malformed payload is refused here rather than at every receiver.
        var check = new PacketReader(content);
        ValueCodec.Read(ref check);
        check.ExpectEnd();
        if (!InRoom(s, OpCode.RaiseEvent)) return;
        _w.Reset();
        _w.WriteByte((byte)ServerCode.Event);
        _w.WriteByte(code);
        _w.WriteInt32(s.Actor!.Number);
        _w.WriteRaw(content);
        SendToOthers(s.Room!, s.Actor);
        _referee.OnEvent(s.Actor, code, content);
    }

    void Instantiate(Session s, ref PacketReader r)
    {
        var record = ObjectRecord.Read(ref r);
        r.ExpectEnd();
        if (!InRoom(s, OpCode.Instantiate)) return;
        var room = s.Room!;
        int actor = s.Actor!.Number;
        if (record.Owner != actor || record.ViewId / ObjectsPerActor != actor || record.ViewId % ObjectsPerActor == 0)
        {
            RefuseRule(s, OpCode.Instantiate, ErrorCode.NotYourObject,
                $"claimed object {record.ViewId} for owner {record.Owner} as actor {actor}");
            return;
        }
        if (record.ResourcePath.Length == 0 || room.Objects.ContainsKey(record.ViewId))
        {
            RefuseRule(s, OpCode.Instantiate, ErrorCode.InvalidRequest, $"sent a bad or repeated object {record.ViewId}");
            return;
        }
        if (s.User.Objects >= options.MaxObjectsPerUser)
        {
            Fail(s, OpCode.Instantiate, ErrorCode.InvalidRequest, $"a player may keep at most {options.MaxObjectsPerUser} networked objects");
            return;
        }
        long bytes = DecodedSize.Of(record);
        if (!Afford(s.User, bytes))
        {
            Fail(s, OpCode.Instantiate, ErrorCode.InvalidRequest, "the object exceeds this player's storage budget");
            return;
        }
        s.User.Objects++;
        s.User.StateBytes += bytes;
        room.Objects.Add(record.ViewId, record);
        _w.Reset();
        _w.WriteByte((byte)ServerCode.Instantiated);
        record.Write(_w);
        SendToOthers(room, s.Actor);
        RefreshRoutes(room);
    }

    void DestroyObject(Session s, ref PacketReader r)
    {
        int view = r.ReadInt32();
        r.ExpectEnd();
        if (!InRoom(s, OpCode.Destroy)) return;
        var room = s.Room!;
        if (!room.Objects.TryGetValue(view, out var record) || record.Owner != s.Actor!.Number)
        {
            RefuseRule(s, OpCode.Destroy, ErrorCode.NotYourObject, $"tried to destroy object {view}");
            return;
        }
        ReleaseObject(s.User, record);
        room.Objects.Remove(view);
        _w.Reset();
        _w.WriteByte((byte)ServerCode.Destroyed);
        _w.WriteInt32(view);
        SendToOthers(room, s.Actor);
        RefreshRoutes(room);
    }

    void RelayState(Session s, ref PacketReader r)
    {
        int view = r.ReadInt32();
        var state = r.ReadRest();
        if (state.Length > MaxStateBytes) throw new ProtocolException("state too large");
        // State is unreliable and frequent: drop it quietly while not in a room (it may still be in flight after leaving).
        if (s.Room == null) return;
        if (!s.Room.Objects.TryGetValue(view, out var record) || record.Owner != s.Actor!.Number)
        {
            Refuse(s, $"sent state for object {view} it does not own", ErrorCode.NotYourObject, null);
            return;
        }
        if (options.BatchStates)
        {
            foreach (var a in s.Room.Actors)
                if (a.Session != null && a != s.Actor) States.Queue(a.Session, view, state);
            return;
        }
        _w.Reset();
        _w.WriteByte((byte)ServerCode.State);
        _w.WriteInt32(view);
        _w.WriteRaw(state);
        foreach (var a in s.Room.Actors)
            if (a.Session != null && a != s.Actor)
                SendOn(a.Session, Channels.State, DeliveryMethod.Sequenced);
    }

    /// <summary>Sends every datagram of states gathered in this pass of the network thread.</summary>
    public void FlushStates() => States.Flush();

    /// <summary>
    /// Gives every seated client of the room the route its states take now (call after the room's seats or
    /// objects changed); a removed room's clients get none. Nothing to do without lanes.
    /// </summary>
    void RefreshRoutes(ServerRoom room)
    {
        if (_lanes == 0) return;
        int lane = (int)(room.Order % _lanes);
        foreach (var a in room.Actors)
            if (a.Session is { } s) s.Route = room.Removed || s.Room != room ? null : StateRoute.Of(room, a, lane);
    }

    // ---- sending ----------------------------------------------------------------------------------

    void Fail(Session s, OpCode op, ErrorCode code, string message)
    {
        _w.Reset();
        _w.WriteByte((byte)ServerCode.OperationFailed);
        _w.WriteByte((byte)op);
        _w.WriteInt16((short)code);
        _w.WriteString(message);
        Send(s);
    }

    void Send(Session s) => SendOn(s, Channels.Reliable, DeliveryMethod.ReliableOrdered);

    void SendOn(Session s, byte channel, DeliveryMethod method)
    {
        if (s.Closed || s.Peer.ConnectionState != ConnectionState.Connected) return;
        if (channel == Channels.Reliable)
        {
            int queued = s.Peer.GetPacketsCountInReliableQueue(Channels.Reliable, ordered: true);
            if (queued > options.MaxQueuedPacketsPerClient)
            {
                Log($"disconnecting client {s}: {queued} packets wait for it (it does not take what it is sent)");
                Close(s, RejectReason.FellBehind);
                return;
            }
        }
        if (_w.Length <= MaxWholeMessage) s.Peer.Send(_w.Buffer, 0, _w.Length, channel, method);
        else if (channel == Channels.Reliable) SendInParts(s);
        else
        {
            Log($"room service dropped a {_w.Length}-byte message on channel {channel} for client {s}: too large for one datagram");
            return;
        }
        _sentOn.Add(s.Peer.NetManager);
    }

    byte[]? _part;

    /// <summary>
    /// A message larger than the transport's fragment limit (a room snapshot with every player's picture)
    /// goes out as consecutive <see cref="ServerCode.Part"/> messages on the ordered channel; the client joins them.
    /// </summary>
    void SendInParts(Session s)
    {
        int chunk = MaxWholeMessage - 2;
        _part ??= new byte[MaxWholeMessage];
        for (int at = 0; at < _w.Length; at += chunk)
        {
            int n = Math.Min(chunk, _w.Length - at);
            _part[0] = (byte)ServerCode.Part;
            _part[1] = at + n >= _w.Length ? (byte)1 : (byte)0;
            Array.Copy(_w.Buffer, at, _part, 2, n);
            s.Peer.Send(_part, 0, n + 2, Channels.Reliable, DeliveryMethod.ReliableOrdered);
        }
    }

    /// <summary>Sends the current message to every active player of the room except <paramref name="except"/>.</summary>
    void SendToOthers(ServerRoom room, Actor? except)
    {
        foreach (var a in room.Actors)
            if (a.Session != null && a != except) Send(a.Session);
    }
}
