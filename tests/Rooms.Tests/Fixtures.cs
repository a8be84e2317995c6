/*
 * Gives the room tests a real server, recording clients, a peer that sends raw bytes, and the
 * loops that drive them. `TestServer` and `Ticket` share one secret, so a ticket made here is
 * valid at any server started here. A `TestClient` is driven by calls to its client's `Service`
 * and a `RawPeer` by polling its network, so a test waits through `Pump` or through the peer's own
 * methods; a plain sleep would deliver nothing to them. Callbacks turn into report strings or list
 * entries, which the tests then compare.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using CashCircuit.Rooms.Protocol;
using LiteNetLib;

namespace CashCircuit.Rooms.Tests;

/// <summary>A real room server on a loopback port chosen by the OS, with its log kept for assertions.</summary>
public sealed class TestServer : IDisposable
{
    public static readonly byte[] Secret = "test-secret-of-the-room-service"u8.ToArray();
    /// <summary>
    /// A concurrent queue, so the server can add lines while a test is searching them.
    /// </summary>
    public readonly ConcurrentQueue<string> LogLines = new();
    public RoomServer Server { get; }
    public RoomServerOptions Options { get; }

    /// <summary>
    /// `configure` runs after the defaults are set and before the server is built, so a test can
    /// replace any option or wrap the `Log` delegate that is already there. Port 0 lets the OS
    /// choose a free port.
    /// </summary>
    public TestServer(Action<RoomServerOptions>? configure = null)
    {
        Options = new RoomServerOptions { Port = 0, TicketSecret = Secret, Log = l => { LogLines.Enqueue(l); if (Environment.GetEnvironmentVariable("ROOMS_LOG") == "1") Console.Error.WriteLine(l); }, DisconnectTimeout = TimeSpan.FromSeconds(1) };
        configure?.Invoke(Options);
        Server = new RoomServer(Options);
        Server.Start();
    }

    public int Port => Server.Port;
    /// <summary>
    /// Searches all lines since the start, ignoring case, so a match may stem from an earlier step
    /// of the same test.
    /// </summary>
    public bool Logged(string part) => LogLines.Any(l => l.Contains(part, StringComparison.OrdinalIgnoreCase));

    /// <summary>
    /// A negative `life` gives a ticket that has already expired; without one it lasts an hour. The
    /// nickname falls back to the user name.
    /// </summary>
    public static string Ticket(string user, string? nick = null, TimeSpan? life = null) =>
        RoomTicket.Sign(Secret, user, nick ?? user, DateTimeOffset.UtcNow + (life ?? TimeSpan.FromHours(1)));

    public void Dispose() => Server.Dispose();
}

/// <summary>A test class that disposes, last first, what its tests hand to <see cref="Own"/>.</summary>
public abstract class OwnsDisposables : IDisposable
{
    readonly List<IDisposable> _owned = [];

    /// <summary>
    /// Returns its argument, so that an object can be created and registered in one expression.
    /// </summary>
    protected T Own<T>(T d) where T : IDisposable
    {
        _owned.Add(d);
        return d;
    }

    public virtual void Dispose()
    {
        // The reverse order lets clients go before the server they were created for. AsEnumerable
        // picks LINQ's Reverse; the list's own Reverse returns nothing and would reorder the list
        // in place.
        foreach (var d in _owned.AsEnumerable().Reverse()) d.Dispose();
    }
}

/// <summary>A RoomClient with a listener that records every report, in order, as text and objects.</summary>
public sealed class TestClient : IDisposable,
    IConnectionListener, ILobbyListener, IMatchmakingListener, IRoomListener, IRoomEventListener, INetworkObjectListener
{
    public RoomClient Client { get; }
    public string User { get; }
    /// <summary>
    /// Holds the callbacks that are recorded as text. Room events, instantiated objects and their
    /// states get no text and go to the lists below, so a test has to wait for those by count.
    /// </summary>
    public readonly List<string> Reports = [];
    public readonly List<RoomEvent> Events = [];
    public readonly List<NetworkObject> Instantiated = [];
    public readonly List<(NetworkObject Obj, byte[] State)> States = [];
    /// <summary>
    /// Stays null until OnDisconnected is called; a failed connect or a lost connection is by
    /// itself just a report.
    /// </summary>
    public DisconnectCause? Cause;

    /// <summary>
    /// Options passed in replace the default ones as a whole, including the one-second timeout.
    /// </summary>
    public TestClient(string user, RoomClientOptions? options = null)
    {
        User = user;
        Client = new RoomClient(options ?? new RoomClientOptions { DisconnectTimeout = TimeSpan.FromSeconds(1) });
        Client.AddListener(this);
    }

    public bool Connect(int port, string version = "1", string? ticket = null) =>
        Client.Connect("127.0.0.1", port, version, ticket ?? TestServer.Ticket(User));

    /// <summary>
    /// Compares whole strings over the full history, which this class does not clear. To wait for a
    /// second occurrence of the same report, use `Count`.
    /// </summary>
    public bool Saw(string report) => Reports.Contains(report);
    public int Count(string report) => Reports.Count(r => r == report);

    /// <summary>
    /// The tests compare these strings literally, so a change of wording here breaks them or,
    /// worse, lets a DoesNotContain check pass for nothing.
    /// </summary>
    void IConnectionListener.OnConnectedToMaster() => Reports.Add("connected");
    void IConnectionListener.OnConnectFailed(DisconnectCause cause) => Reports.Add($"connectfailed:{cause}");
    void IConnectionListener.OnConnectionLost(DisconnectCause cause) => Reports.Add($"lost:{cause}");
    void IConnectionListener.OnDisconnected(DisconnectCause cause) { Cause = cause; Reports.Add($"disconnected:{cause}"); }
    void IConnectionListener.OnOperationFailed(OpCode op, ErrorCode code, string message) => Reports.Add($"failed:{op}:{code}");
    void ILobbyListener.OnJoinedLobby() => Reports.Add("lobby");
    void ILobbyListener.OnRoomListUpdate(IReadOnlyList<RoomInfo> changed) => Reports.Add("roomlist");
    void IMatchmakingListener.OnCreatedRoom() => Reports.Add("created");
    void IMatchmakingListener.OnJoinedRoom() => Reports.Add("joined");
    void IMatchmakingListener.OnJoinRandomFailed(ErrorCode code, string message) => Reports.Add($"randomfailed:{code}");
    void IMatchmakingListener.OnJoinRoomFailed(ErrorCode code, string message) => Reports.Add($"joinfailed:{code}");
    void IMatchmakingListener.OnCreateRoomFailed(ErrorCode code, string message) => Reports.Add($"createfailed:{code}");
    void IMatchmakingListener.OnLeftRoom() => Reports.Add("left");
    void IRoomListener.OnPlayerEnteredRoom(Player p) => Reports.Add($"entered:{p.ActorNumber}");
    /// <summary>
    /// HasLeft is tested first, so a player who is gone is reported as gone whatever IsInactive
    /// says. Actor 2 who may still return gives "playerleft:2:inactive".
    /// </summary>
    void IRoomListener.OnPlayerLeftRoom(Player p) => Reports.Add($"playerleft:{p.ActorNumber}:{(p.HasLeft ? "gone" : p.IsInactive ? "inactive" : "active")}");
    /// <summary>
    /// The changed keys follow in the dictionary's own order, so an exact match is simplest for a
    /// change of a single key.
    /// </summary>
    void IRoomListener.OnRoomPropertiesUpdate(IReadOnlyDictionary<string, object?> changed) => Reports.Add("roomprops:" + string.Join(",", changed.Keys));
    void IRoomListener.OnPlayerPropertiesUpdate(Player p, IReadOnlyDictionary<string, object?> changed) => Reports.Add($"playerprops:{p.ActorNumber}");
    /// <summary>
    /// Zero stands for a room without a master.
    /// </summary>
    void IRoomListener.OnMasterClientSwitched(Player? m) => Reports.Add($"master:{m?.ActorNumber ?? 0}");
    void IRoomEventListener.OnEvent(RoomEvent e) => Events.Add(e);
    void INetworkObjectListener.OnInstantiated(NetworkObject obj)
    {
        Instantiated.Add(obj);
        // Subscribes within the callback, so that states which arrive after the object is
        // announced are recorded.
        obj.StateReceived += (o, s) => States.Add((o, s));
    }
    void INetworkObjectListener.OnDestroyed(NetworkObject obj) => Reports.Add($"destroyed:{obj.ViewId}");

    public void Dispose() => Client.Dispose();
}

/// <summary>
/// Runs clients on the calling thread. A client that is not passed in is not serviced during the
/// wait, and its reports and lists stay as they are.
/// </summary>
public static class Pump
{
    /// <summary>Services every client until <paramref name="done"/> holds; fails the test after the timeout.</summary>
    public static void Until(Func<bool> done, params TestClient[] clients) => Until(done, TimeSpan.FromSeconds(5), clients);

    public static void Until(Func<bool> done, TimeSpan timeout, params TestClient[] clients)
    {
        var end = DateTime.UtcNow + timeout;
        while (true)
        {
            // Servicing comes first, then the condition, then the deadline, so the condition is
            // tested at least once even with a timeout of zero.
            foreach (var c in clients) c.Client.Service();
            if (done()) return;
            if (DateTime.UtcNow > end) throw new TimeoutException("condition not reached; reports: " +
                string.Join(" | ", clients.Select(c => c.User + ": " + string.Join(",", c.Reports))));
            Thread.Sleep(2);
        }
    }

    /// <summary>Services the clients for a while, for checks that something does NOT arrive.</summary>
    public static void For(TimeSpan time, params TestClient[] clients)
    {
        var end = DateTime.UtcNow + time;
        while (DateTime.UtcNow < end)
        {
            foreach (var c in clients) c.Client.Service();
            Thread.Sleep(2);
        }
    }

    /// <summary>Two clients in one new room of five, each having seen the other.</summary>
    public static (TestClient A, TestClient B) TwoInRoom(TestServer server, string a = "a", string b = "b", int ttlMs = 30000)
    {
        // The creator becomes actor 1 and the joiner actor 2. The caller owns both clients and
        // must dispose them.
        var first = InLobby(server, a);
        first.Client.CreateRoom(null, new RoomOptions { MaxPlayers = 5, PlayerTtlMs = ttlMs, PublishUserId = true });
        Until(() => first.Client.InRoom, first);
        var second = InLobby(server, b);
        second.Client.JoinRoom(first.Client.CurrentRoom!.Name);
        Until(() => second.Client.InRoom && first.Client.CurrentRoom!.PlayerCount == 2, first, second);
        return (first, second);
    }

    /// <summary>One event from <paramref name="from"/> reaches <paramref name="to"/>: the service still serves them.</summary>
    public static void StillServed(TestClient from, TestClient to)
    {
        // Accepts more than one new event, so it also works while other traffic is reaching the
        // receiver.
        int before = to.Events.Count;
        Assert.True(from.Client.RaiseEvent(0, new[] { "still here" }));
        Until(() => to.Events.Count > before, from, to);
    }

    /// <summary>
    /// Returns a client that is connected, in the lobby and has its first room list, ready to
    /// create or join a room. The caller disposes it.
    /// </summary>
    public static TestClient InLobby(TestServer server, string user, string version = "1")
    {
        var c = new TestClient(user);
        Assert.True(c.Connect(server.Port, version));
        // The list's first page follows the lobby's answer; it may come in a later poll.
        Until(() => c.Client.InLobby && c.Saw("roomlist"), c);
        return c;
    }
}

/// <summary>
/// A raw LiteNetLib peer with a valid ticket that sends whatever bytes a test gives it, to play a
/// misbehaving or hostile client.
/// </summary>
public sealed class RawPeer : IDisposable
{
    readonly EventBasedNetListener _listener = new();
    readonly NetManager _net;
    public readonly NetPeer Peer;
    public readonly ConcurrentQueue<byte[]> Received = new();
    public volatile bool Disconnected;
    /// <summary>
    /// Set just before `Disconnected`, so that code which sees the flag also finds the details.
    /// </summary>
    public DisconnectInfo? Info;

    /// <param name="from">Local loopback address to send from (127.0.0.x), so a test can play several hosts.</param>
    /// <param name="mustConnect">False for a peer the server may refuse; read <see cref="Connected"/> and <see cref="Info"/>.</param>
    public RawPeer(int port, string user, string from = "127.0.0.1", bool mustConnect = true, string? ticket = null, int timeoutMs = 2000)
    {
        // The channel count must match the protocol's, or sending on the state channel would fail.
        // IPv6 is off, so the IPv6 address passed to Start has no effect.
        _net = new NetManager(_listener) { ChannelsCount = Channels.Count, IPv6Enabled = false, DisconnectTimeout = timeoutMs, PingInterval = 100 };
        _listener.NetworkReceiveEvent += (p, r, ch, m) => Received.Enqueue(r.GetRemainingBytes());
        _listener.PeerDisconnectedEvent += (p, i) => { Info = i; Disconnected = true; };
        _listener.PeerConnectedEvent += _ => _admitted = true;
        _net.Start(IPAddress.Parse(from), IPAddress.IPv6Any, 0);
        Peer = _net.Connect(new IPEndPoint(IPAddress.Loopback, port), ConnectRequest.Encode("1", ticket ?? TestServer.Ticket(user)));
        var end = DateTime.UtcNow.AddSeconds(5);
        // Ends on a connection, a refusal or after five seconds. Without `mustConnect` the
        // constructor returns in each of these cases and the test looks at the outcome itself.
        while (Peer.ConnectionState != ConnectionState.Connected && !Disconnected && DateTime.UtcNow < end) { _net.PollEvents(); Thread.Sleep(2); }
        if (mustConnect) Assert.Equal(ConnectionState.Connected, Peer.ConnectionState);
    }

    public bool Connected => Peer.ConnectionState == ConnectionState.Connected && !Disconnected;

    /// <summary>
    /// Unlike `Connected`, this stays true after the connection has ended.
    /// </summary>
    volatile bool _admitted;

    /// <summary>The server accepted this connection at some point (it may have ended since).</summary>
    public bool Admitted()
    {
        // The connected event is delivered while polling, so without this call an acceptance might
        // not have been noted yet.
        _net.PollEvents();
        return _admitted || Connected;
    }

    /// <summary>The reason byte the server put in its refusal or disconnect, if any.</summary>
    public RejectReason? Reason =>
        Info is { } i && i.AdditionalData.AvailableBytes > 0 ? (RejectReason)i.AdditionalData.PeekByte() : null;

    public void CreateRoom(string? name, int maxPlayers = 5, int ttlMs = 30000, bool visible = true,
        string[]? lobbyKeys = null, Dictionary<string, object?>? properties = null) => Send(w =>
    {
        w.WriteByte((byte)OpCode.CreateRoom);
        // A flag tells whether a name follows; with null the string is left out altogether.
        w.WriteBool(name != null);
        if (name != null) w.WriteString(name);
        w.WriteVarUInt((uint)maxPlayers);
        w.WriteInt32(ttlMs);
        // The fields must be written in the order the server reads them. Of these three flags,
        // callers can choose the last one.
        w.WriteBool(true);
        w.WriteBool(true);
        w.WriteBool(visible);
        ValueCodec.Write(w, lobbyKeys ?? []);
        ValueCodec.WriteTable(w, properties ?? []);
    });

    public void LeaveRoom(bool becomeInactive) => Send(w => { w.WriteByte((byte)OpCode.LeaveRoom); w.WriteBool(becomeInactive); });

    /// <summary>
    /// Both requests have the same body and differ in the operation byte.
    /// </summary>
    public void JoinRoom(string name, bool rejoin = false) =>
        Send(w => { w.WriteByte((byte)(rejoin ? OpCode.RejoinRoom : OpCode.JoinRoom)); w.WriteString(name); });

    public void RaiseEvent(byte code, object? content) =>
        Send(w => { w.WriteByte((byte)OpCode.RaiseEvent); w.WriteByte(code); ValueCodec.Write(w, content); });

    public void SetRoomProperties(Dictionary<string, object?> changes) =>
        Send(w => { w.WriteByte((byte)OpCode.SetRoomProperties); ValueCodec.WriteTable(w, changes); });

    /// <summary>
    /// `actor` may be any player's number; nothing is checked on this side, so a test can claim
    /// someone else's.
    /// </summary>
    public void SetPlayerProperties(int actor, Dictionary<string, object?> changes) =>
        Send(w => { w.WriteByte((byte)OpCode.SetPlayerProperties); w.WriteInt32(actor); ValueCodec.WriteTable(w, changes); });

    public void Instantiate(int viewId, int owner, object?[]? data) => Send(w =>
    {
        w.WriteByte((byte)OpCode.Instantiate);
        new ObjectRecord(viewId, owner, "PhotonVehicles/Falcon", System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity, 0, data).Write(w);
    });

    /// <summary>Polls for a while and returns every message that came meanwhile (and was not taken before).</summary>
    public List<byte[]> Collect(TimeSpan time)
    {
        // The messages are taken out of the queue, so a later `WaitFor` will not find them.
        PollFor(time);
        var all = new List<byte[]>();
        while (Received.TryDequeue(out var m)) all.Add(m);
        return all;
    }

    /// <summary>Sends what is queued now instead of at the next network update.</summary>
    public void Flush() => _net.TriggerUpdate();

    /// <summary>
    /// The state channel is sequenced: packets may be lost and late ones are dropped. Other
    /// channels are reliable and keep their order.
    /// </summary>
    public void Send(byte[] data, byte channel = Channels.Reliable) =>
        Peer.Send(data, channel, channel == Channels.State ? DeliveryMethod.Sequenced : DeliveryMethod.ReliableOrdered);

    public void Send(Action<PacketWriter> write)
    {
        var w = new PacketWriter();
        write(w);
        Send(w.ToArray());
    }

    /// <summary>Polls until a server message with this code arrives; returns its bytes after the code.</summary>
    public byte[] WaitFor(ServerCode code, int timeoutMs = 3000)
    {
        var end = DateTime.UtcNow.AddMilliseconds(timeoutMs);
        while (DateTime.UtcNow < end)
        {
            _net.PollEvents();
            // Messages with another code are thrown away on the way to the wanted one, so wait for
            // replies in the order they come. Those behind the match stay queued.
            while (Received.TryDequeue(out var m))
                if (m.Length > 0 && m[0] == (byte)code) return m[1..];
            Thread.Sleep(2);
        }
        throw new TimeoutException($"no {code} from the server");
    }

    /// <summary>Polls until the server has ended this peer's connection or refused it.</summary>
    public void WaitForDisconnect(int timeoutMs = 3000)
    {
        var end = DateTime.UtcNow.AddMilliseconds(timeoutMs);
        while (!Disconnected && DateTime.UtcNow < end) { _net.PollEvents(); Thread.Sleep(2); }
        Assert.True(Disconnected, "the server did not end the connection");
    }

    /// <summary>
    /// What arrives stays in `Received` for a later `WaitFor` or `Collect`.
    /// </summary>
    public void PollFor(TimeSpan time)
    {
        var end = DateTime.UtcNow + time;
        while (DateTime.UtcNow < end) { _net.PollEvents(); Thread.Sleep(2); }
    }

    public void Dispose() => _net.Stop();
}
