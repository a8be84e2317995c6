/*
 * Puts two well-behaved clients in one room of a real server and lets a third party send it bad
 * tickets, broken messages, claims on other players' things, or too much at once. The constructor
 * builds the room, in which `_a` is actor 1 and `_b` actor 2; a raw peer that joins through
 * `RawInRoom` becomes actor 3, and the tests rely on these numbers. A typical test sends the bad
 * bytes, waits for the refusal, looks for its log line, and then checks that the other two saw
 * nothing of it or can still exchange events. xUnit builds a new instance for each test case, so
 * no server or room is shared.
 */
using System.Net;
using System.Numerics;
using CashCircuit.Rooms.Protocol;
using LiteNetLib;

namespace CashCircuit.Rooms.Tests;

/// <summary>Hostile or broken clients are refused and logged while everyone else is still served.</summary>
public sealed class BadInputTests : IDisposable
{
    /// <summary>
    /// The limits are low enough for a test to cross them quickly: 5000 bytes exceed the size
    /// limit, and 400 messages sent at once exceed the burst. Thirty tolerated refusals let a peer
    /// stay connected after a single bad message.
    /// </summary>
    readonly TestServer _server = new(o =>
    {
        o.MaxMessageBytes = 4096;
        o.MessagesPerSecond = 100;
        o.MessageBurst = 100;
        o.MaxRefusalsBeforeDisconnect = 30;
    });
    readonly List<IDisposable> _owned = [];
    readonly TestClient _a, _b;
    readonly string _room;

    /// <summary>
    /// The room gets no name from the test, so `_a` must be inside before the name can be read and
    /// handed to `_b`. Waiting for "entered:2" makes sure `_a` knows of `_b` before a test begins.
    /// </summary>
    public BadInputTests()
    {
        _a = Pump.InLobby(_server, "a");
        _a.Client.CreateRoom(null, new RoomOptions { MaxPlayers = 5 });
        Pump.Until(() => _a.Client.InRoom, _a);
        _room = _a.Client.CurrentRoom!.Name;
        _b = Pump.InLobby(_server, "b");
        _b.Client.JoinRoom(_room);
        Pump.Until(() => _b.Client.InRoom && _a.Saw("entered:2"), _a, _b);
        _owned.Add(_a);
        _owned.Add(_b);
    }

    /// <summary>
    /// Works once per test: the wait looks for "entered:3" in the full history of `_a`, so for a
    /// second raw peer it would be satisfied at once.
    /// </summary>
    RawPeer RawInRoom(string user)
    {
        var raw = new RawPeer(_server.Port, user);
        _owned.Add(raw);
        raw.Send(w => { w.WriteByte((byte)OpCode.JoinRoom); w.WriteString(_room); });
        raw.WaitFor(ServerCode.JoinedRoom);
        Pump.Until(() => _a.Saw("entered:3"), _a, _b);
        return raw;
    }

    /// <summary>The honest players still talk to each other through the server.</summary>
    void AssertOthersStillServed()
    {
        // The count is taken first because earlier events stay in the list. The wait wants exactly
        // one more, so a stray event that arrives along with it overshoots the count and ends in a
        // timeout.
        int before = _b.Events.Count;
        Assert.True(_a.Client.RaiseEvent(0, new[] { "still here" }));
        Pump.Until(() => _b.Events.Count == before + 1, _a, _b);
    }

    /// <summary>
    /// Expects the body as `WaitFor` returns it, with the server code already cut off: one byte for
    /// the operation, then a 16-bit error code. Whatever follows is left unread.
    /// </summary>
    static (OpCode Op, ErrorCode Code) ReadFailure(byte[] body)
    {
        var r = new PacketReader(body);
        return ((OpCode)r.ReadByte(), (ErrorCode)r.ReadInt16());
    }

    [Theory]
    [InlineData("forged")]
    [InlineData("expired")]
    [InlineData("other secret")]
    public void BadTicketsAreRefusedAtConnect(string kind)
    {
        // Each ticket has one main defect: a changed character, an end time one second in the
        // past, or a signature made with a different secret though its hour has not run out.
        var ticket = kind switch
        {
            "forged" => Tamper(TestServer.Ticket("mallory")),
            "expired" => TestServer.Ticket("mallory", life: TimeSpan.FromSeconds(-1)),
            _ => RoomTicket.Sign("guessed"u8.ToArray(), "a", "a", DateTimeOffset.UtcNow.AddHours(1)),
        };
        var c = new TestClient("mallory");
        _owned.Add(c);
        // Connect returns true even with a bad ticket. The refusal arrives later, while the client
        // is being pumped.
        Assert.True(c.Connect(_server.Port, ticket: ticket));
        Pump.Until(() => c.Cause != null, c);
        Assert.Equal(DisconnectCause.InvalidAuthentication, c.Cause);
        Assert.Equal(["connectfailed:InvalidAuthentication", "disconnected:InvalidAuthentication"], c.Reports);
        Assert.True(_server.Logged("forged or expired ticket"));
        AssertOthersStillServed();
    }

    /// <summary>
    /// Changes the last character but one and keeps the length. An 'A' there becomes 'B' and
    /// anything else becomes 'A', so the result differs from the input whatever it was. The ticket
    /// needs at least two characters.
    /// </summary>
    static string Tamper(string ticket) => ticket[..^2] + (ticket[^2] == 'A' ? 'B' : 'A') + ticket[^1];

    [Fact]
    public void MalformedConnectRequestIsRefused()
    {
        // Uses a bare NetManager because `RawPeer` sends a well-formed connect request, and here
        // the request itself must be broken.
        var listener = new EventBasedNetListener();
        DisconnectInfo? info = null;
        listener.PeerDisconnectedEvent += (_, i) => info = i;
        var net = new NetManager(listener);
        net.Start();
        try
        {
            net.Connect(new IPEndPoint(IPAddress.Loopback, _server.Port), [1, 2, 3]);
            var end = DateTime.UtcNow.AddSeconds(5);
            // The handler that fills `info` runs inside PollEvents, so the loop has to poll. If
            // five seconds pass without an answer, `info` stays null and the next check fails.
            while (info == null && DateTime.UtcNow < end) { net.PollEvents(); Thread.Sleep(2); }
            Assert.Equal(DisconnectReason.ConnectionRejected, info?.Reason);
            Assert.True(_server.Logged("malformed connect request"));
        }
        finally { net.Stop(); }
    }

    /// <summary>
    /// The last row is well formed and uses actor 3's own number range and owner, so the NaN
    /// coordinate is the one reason left to refuse it.
    /// </summary>
    public static TheoryData<string, byte[]> Malformed() => new()
    {
        { "unknown operation", [200, 1, 2] },
        { "truncated create", [(byte)OpCode.CreateRoom, 0, 2] },
        { "event without payload", [(byte)OpCode.RaiseEvent, 3] },
        { "event with broken payload", [(byte)OpCode.RaiseEvent, 3, 11, 5, 1] },
        { "bytes after the message", [(byte)OpCode.JoinLobby, 0] },
        { "non-finite position", Instantiation(3001, 3, float.NaN) },
    };

    static byte[] Instantiation(int view, int owner, float x = 0)
    {
        var w = new PacketWriter();
        w.WriteByte((byte)OpCode.Instantiate);
        new ObjectRecord(view, owner, "PhotonVehicles/Falcon", new Vector3(x, 0, 0), Quaternion.Identity, 0, null).Write(w);
        return w.ToArray();
    }

    [Theory]
    [MemberData(nameof(Malformed))]
    public void MalformedMessagesAreRefusedAndLogged(string what, byte[] message)
    {
        var raw = RawInRoom("raw");
        raw.Send(message);
        // The operation is ignored because it differs from row to row; the error code is the same
        // for all of them.
        var (_, code) = ReadFailure(raw.WaitFor(ServerCode.OperationFailed));
        Assert.Equal(ErrorCode.InvalidRequest, code);
        Assert.True(_server.Logged("refused: client raw"), what);
        Assert.Empty(_a.Instantiated);
        Assert.Empty(_b.Events);
        AssertOthersStillServed();
        // One refusal is far below the limit of 30, so the peer must still be connected.
        Assert.False(raw.Disconnected);
    }

    [Fact]
    public void OversizedMessageIsRefused()
    {
        var raw = RawInRoom("raw");
        var big = new byte[5000];
        big[0] = (byte)OpCode.RaiseEvent;
        raw.Send(big);
        // No reply is awaited here; the polling gives the message time to reach the server and be
        // logged.
        raw.PollFor(TimeSpan.FromMilliseconds(300));
        Assert.True(_server.Logged("a message of 5000 bytes"));
        AssertOthersStillServed();
    }

    [Fact]
    public void SettingAnotherPlayersPropertiesIsRefused()
    {
        var raw = RawInRoom("raw");
        raw.Send(w =>
        {
            w.WriteByte((byte)OpCode.SetPlayerProperties);
            // Actor 1 is `_a`, while the sender is actor 3.
            w.WriteInt32(1);
            ValueCodec.WriteTable(w, new Dictionary<string, object?> { ["PlayerCarId"] = 17 });
        });
        Assert.Equal((OpCode.SetPlayerProperties, ErrorCode.NotYourPlayer), ReadFailure(raw.WaitFor(ServerCode.OperationFailed)));
        // A change relayed by mistake would need time to arrive, so the clients are serviced
        // before the checks that nothing came.
        Pump.For(TimeSpan.FromMilliseconds(100), _a, _b);
        Assert.False(_a.Client.LocalPlayer!.CustomProperties.ContainsKey("PlayerCarId"));
        Assert.DoesNotContain("playerprops:1", _b.Reports);
        Assert.True(_server.Logged("tried to set the properties of actor 1"));
    }

    /// <summary>
    /// The sender is actor 3. The last two rows each get one of the two values right, so a server
    /// that checked just the number or just the owner would let one of them through.
    /// </summary>
    [Theory]
    [InlineData(1001, 1)] // claims actor 1's object and owner
    [InlineData(3001, 1)] // own number range, another owner
    [InlineData(1001, 3)] // own owner, another's number range
    public void InstantiationClaimingAnotherOwnerIsRefused(int view, int owner)
    {
        var raw = RawInRoom("raw");
        raw.Send(Instantiation(view, owner));
        Assert.Equal((OpCode.Instantiate, ErrorCode.NotYourObject), ReadFailure(raw.WaitFor(ServerCode.OperationFailed)));
        Pump.For(TimeSpan.FromMilliseconds(100), _a, _b);
        Assert.Empty(_a.Instantiated);
        Assert.True(_server.Logged($"claimed object {view} for owner {owner}"));
    }

    [Fact]
    public void StateForAnotherPlayersObjectIsNotRelayed()
    {
        var car = _a.Client.Instantiate("PhotonVehicles/Falcon", Vector3.Zero, Quaternion.Identity)!;
        var raw = RawInRoom("raw");
        // `_b` starts recording states when it is told of the object, so without this wait the
        // empty list at the end would prove nothing.
        Pump.Until(() => _b.Instantiated.Count == 1, _a, _b);
        var w = new PacketWriter();
        w.WriteByte((byte)OpCode.State);
        w.WriteInt32(car.ViewId);
        w.WriteRaw(new TransformState(1, new Vector3(500, 0, 0), Quaternion.Identity, Vector3.Zero).Encode());
        // The state channel does not resend lost packets, so the message goes out five times to
        // make sure that one arrives.
        for (int i = 0; i < 5; i++) raw.Send(w.ToArray(), Channels.State);
        raw.PollFor(TimeSpan.FromMilliseconds(200));
        Pump.For(TimeSpan.FromMilliseconds(100), _a, _b);
        Assert.Empty(_b.States);
        Assert.True(_server.Logged($"sent state for object {car.ViewId} it does not own"));
    }

    [Fact]
    public void FloodingClientIsCutOffWhileOthersPlayOn()
    {
        var raw = RawInRoom("raw");
        var ev = new PacketWriter();
        ev.WriteByte((byte)OpCode.RaiseEvent);
        ev.WriteByte(5);
        ValueCodec.Write(ev, "spam");
        for (int i = 0; i < 400; i++) raw.Send(ev.ToArray());
        var end = DateTime.UtcNow.AddSeconds(5);
        while (!raw.Disconnected && DateTime.UtcNow < end) raw.PollFor(TimeSpan.FromMilliseconds(20));
        Assert.True(raw.Disconnected);
        // The server puts the reason for the disconnect in the first extra byte.
        Assert.Equal((byte)RejectReason.Flooding, raw.Info!.Value.AdditionalData.GetByte());
        Assert.True(_server.Logged("sent too many messages"));
        Assert.True(_server.Logged("disconnecting client raw"));
        // Only the budget got through, not the flood.
        Pump.For(TimeSpan.FromMilliseconds(200), _a, _b);
        // With a burst of 100 and 100 more per second, 250 events would take 1.5 seconds of
        // sending. All 400 would mean that no limit applied.
        Assert.InRange(_a.Events.Count, 90, 250);
        AssertOthersStillServed();
    }

    public void Dispose()
    {
        foreach (var d in _owned) d.Dispose();
        _server.Dispose();
    }
}
