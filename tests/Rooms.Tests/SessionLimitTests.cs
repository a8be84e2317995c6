using CashCircuit.TestPorts;
using CashCircuit.Rooms.Protocol;

namespace CashCircuit.Rooms.Tests;

/// <summary>Connections and message budgets per user and per address, and the sessions the server ends.</summary>
public sealed class SessionLimitTests : OwnsDisposables
{
    [Fact]
    public void OneTicketHoldsOneLiveConnection()
    {
        var server = Own(new TestServer(o => o.ConnectBurstPerUser = 10));
        var peers = Enumerable.Range(0, 8).Select(_ => Own(new RawPeer(server.Port, "u"))).ToList();
        foreach (var p in peers.SkipLast(1))
        {
            p.WaitForDisconnect();
            Assert.Equal(RejectReason.SignedInElsewhere, p.Reason);
        }
        Assert.True(peers[^1].Connected);
        Assert.Equal(1, server.Server.PlayersOnline);
        // Others are not held back by it.
        Own(Pump.InLobby(server, "honest"));
    }

    public static TheoryData<string, Action<RoomServerOptions>, bool, int, int> Caps() => new()
    {
        // what, limits, same user on every connection, connections that get in, and how many more may
        // (a rate limit refills while the peers are made: one a second here)
        { "connections per address", o => o.MaxConnectionsPerAddress = 4, false, 4, 0 },
        { "a user's reconnect storm", o => o.ConnectBurstPerUser = 3, true, 3, 0 },
        { "connects per address", o => o.ConnectsPerAddressPerSecond = 1, false, 5, 1 },
    };

    [Theory]
    [MemberData(nameof(Caps))]
    public async Task ConnectionsAreCappedWithAClearReason(string what, Action<RoomServerOptions> limits, bool sameUser, int admitted, int slack)
    {
        var server = Own(new TestServer(limits));
        RawPeer Make(int i) => Own(new RawPeer(server.Port, sameUser ? "u" : $"u{i}", from: "127.0.0.2", mustConnect: false));
        List<RawPeer> peers;
        if (sameUser)
        {
            // One after the other: each admitted connection replaces the one before.
            peers = [];
            for (int i = 0; i < admitted + 2; i++) peers.Add(Make(i));
            Assert.True(peers[admitted - 1].Admitted(), what);
        }
        else
        {
            // All at once, so no limit refills while they are made.
            peers = [.. await Task.WhenAll(Enumerable.Range(0, admitted + 2).Select(i => Task.Run(() => Make(i))))];
            Assert.InRange(peers.Count(p => p.Connected), admitted, admitted + slack);
        }
        var refused = peers.Where(p => !p.Admitted()).ToList();
        Assert.InRange(refused.Count, 2 - slack, 2);
        foreach (var p in refused)
        {
            p.WaitForDisconnect();
            Assert.Equal(RejectReason.TooManyConnections, p.Reason);
        }
        Assert.True(server.Logged("refused connection"), what);
        // Another address, and so an honest player elsewhere, still gets in.
        var honest = Own(Pump.InLobby(server, "honest"));
        Assert.True(honest.Client.InLobby);
    }

    /// <summary>A backend that takes its time to say every session lives.</summary>
    sealed class SlowSessions : ITicketSessions
    {
        public async Task<IReadOnlySet<TicketSession>> EndedAsync(IReadOnlyCollection<TicketSession> sessions, CancellationToken cancel)
        {
            await Task.Delay(300, cancel);
            return new HashSet<TicketSession>();
        }
    }

    [Fact]
    public async Task ConnectionsWaitingForTheirSessionCheckStillMeetTheAddressCap()
    {
        var server = Own(new TestServer(o => { o.Sessions = new SlowSessions(); o.MaxConnectionsPerAddress = 3; }));
        var peers = await Task.WhenAll(Enumerable.Range(0, 6).Select(i => Task.Run(() =>
            new RawPeer(server.Port, $"u{i}", from: "127.0.0.4", mustConnect: false,
                ticket: RoomTicket.Sign(TestServer.Secret, $"u{i}", $"u{i}", DateTimeOffset.UtcNow.AddMinutes(10), $"s{i}")))));
        foreach (var p in peers) Own(p);
        Assert.Equal(3, peers.Count(p => p.Connected));
        Assert.All(peers.Where(p => !p.Connected), p => Assert.Equal(RejectReason.TooManyConnections, p.Reason));
    }

    [Fact]
    public void RefusedClientSeesTheCause()
    {
        var server = Own(new TestServer(o => o.MaxConnectionsPerAddress = 1));
        Own(Pump.InLobby(server, "first"));
        var second = Own(new TestClient("second"));
        Assert.True(second.Connect(server.Port));
        Pump.Until(() => second.Cause != null, second);
        Assert.Equal(DisconnectCause.TooManyConnections, second.Cause);
    }

    [Theory]
    [InlineData(1, "127.0.0.2")] // one user reconnecting for a fresh budget
    [InlineData(3, "127.0.0.3")] // several users sharing one address
    public void MessageBudgetsOutliveConnections(int users, string from)
    {
        var server = Own(new TestServer(o =>
        {
            o.MessagesPerSecond = 5;
            o.MessageBurst = 10;
            o.MessagesPerSecondPerAddress = 5;
            o.ConnectBurstPerUser = 20;
            o.MaxRefusalsBeforeDisconnect = 10_000;
        }));
        var (a, b) = Pump.TwoInRoom(server);
        Own(a); Own(b);
        var room = a.Client.CurrentRoom!.Name;
        var started = DateTime.UtcNow;
        for (int round = 0; round < 6; round++)
        {
            var raw = Own(new RawPeer(server.Port, $"r{round % users}", from));
            raw.JoinRoom(room, rejoin: round >= users);
            for (int i = 0; i < 30; i++) raw.RaiseEvent(6, "flood");
            raw.Flush();
            raw.PollFor(TimeSpan.FromMilliseconds(150));
        }
        // On a loaded machine a round's messages can still be on their way when the next connection replaces
        // it (and the replaced one's are then not handled); the last round's always are, in time.
        Pump.Until(() => b.Events.Any(e => e.Code == 6), a, b);
        Pump.For(TimeSpan.FromMilliseconds(300), a, b);
        double seconds = (DateTime.UtcNow - started).TotalSeconds;
        int got = b.Events.Count(e => e.Code == 6);
        // One burst and the steady rate over the whole run, however many connections carried it.
        Assert.InRange(got, 1, 10 + 5 * seconds + 2);
        Pump.StillServed(a, b);
    }

    [Fact]
    public void ClientThatNeverAcknowledgesIsDisconnectedAndItsSeatGoesInactive()
    {
        var server = Own(new TestServer(o =>
        {
            o.MaxQueuedPacketsPerClient = 200;
            o.MessagesPerSecond = 1000;
            o.MessageBurst = 1000;
        }));
        var (a, b) = Pump.TwoInRoom(server);
        Own(a); Own(b);
        var proxy = Own(new CuttableProxy(server.Port));
        var slow = Own(new RawPeer(proxy.Port, "slow", timeoutMs: 30_000));
        slow.JoinRoom(a.Client.CurrentRoom!.Name);
        slow.WaitFor(ServerCode.JoinedRoom);
        Pump.Until(() => a.Client.CurrentRoom!.PlayerCount == 3, a, b);
        proxy.CutToClient = true;
        // Bursts an acknowledging client takes in its stride pile up for one that never acknowledges.
        var payload = new string('x', 900);
        for (int burst = 0; burst < 6 && !a.Saw("playerleft:3:inactive"); burst++)
        {
            for (int i = 0; i < 100; i++) Assert.True(a.Client.RaiseEvent(1, new[] { payload }));
            Pump.Until(() => b.Events.Count == 100 * (burst + 1), a, b);
        }
        Pump.Until(() => a.Saw("playerleft:3:inactive"), TimeSpan.FromSeconds(5), a, b);
        Assert.True(server.Logged("disconnecting client slow"));
        Assert.True(server.Logged("packets wait for it"));
        Assert.Null(b.Cause);
    }

    [Fact]
    public void SeatHasOneSessionWhenTheOldOneIsClosedDuringAHandOver()
    {
        var server = Own(new TestServer(o => o.MaxRefusalsBeforeDisconnect = 3));
        var first = Own(new RawPeer(server.Port, "u"));
        first.CreateRoom("ghost", ttlMs: 500);
        first.WaitFor(ServerCode.JoinedRoom);
        var second = Own(new RawPeer(server.Port, "u"));
        // The first connection gets itself closed for refusals while the second takes the seat back.
        for (int i = 0; i < 3; i++) first.Send([200]);
        second.JoinRoom("ghost", rejoin: true);
        first.Flush();
        second.Flush();
        second.WaitFor(ServerCode.JoinedRoom);
        second.PollFor(TimeSpan.FromMilliseconds(1000)); // past the seat's time-to-live

        var watcher = Own(Pump.InLobby(server, "watcher"));
        watcher.Client.JoinRoom("ghost");
        Pump.Until(() => watcher.Client.InRoom, watcher);
        Assert.False(watcher.Client.CurrentRoom!.GetPlayer(1)!.IsInactive);
        second.RaiseEvent(3, "from the seat's one session");
        second.Flush();
        Pump.Until(() => watcher.Events.Count == 1, watcher);
        Assert.Equal(1, watcher.Events[0].Sender);
    }
}
