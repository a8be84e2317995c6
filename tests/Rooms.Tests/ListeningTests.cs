/*
 * Starts test servers with different bind addresses, ports and transport counts, and checks what a
 * connecting client then sees. The address test probes IPv4 and IPv6 loopback through Reaches,
 * which turns a connection attempt into a yes or no. Unusable addresses and a taken port must make
 * the TestServer constructor throw, so those tests need no client. The room test connects eight
 * clients to a server with three transports and lets them exchange events.
 */
namespace CashCircuit.Rooms.Tests;

/// <summary>The service listens on exactly the addresses it is given.</summary>
public sealed class ListeningTests
{
    static bool Reaches(int port, string host)
    {
        using var c = new TestClient("listener-" + host);
        // A true result only means the attempt has started. An address nobody listens on must pass
        // this assert too, and shows up below as IsConnected staying false.
        Assert.True(c.Client.Connect(host, port, "1", TestServer.Ticket(c.User)));
        // On loopback a listening service answers at once; the transport keeps retrying a silent one for seconds.
        var end = DateTime.UtcNow.AddSeconds(2);
        while (!c.Client.IsConnected && c.Cause == null && DateTime.UtcNow < end) Pump.For(TimeSpan.FromMilliseconds(20), c);
        return c.Client.IsConnected;
    }

    [Theory]
    [InlineData("127.0.0.1", true, false)]
    [InlineData("127.0.0.1,::1", true, true)]
    [InlineData(" 127.0.0.1 , ::1 ", true, true)]
    public void ListensOnlyOnTheNamedAddresses(string bind, bool overIPv4, bool overIPv6)
    {
        using var server = new TestServer(o => o.BindAddress = bind);
        Assert.Equal(overIPv4, Reaches(server.Port, "127.0.0.1"));
        Assert.Equal(overIPv6, Reaches(server.Port, "::1"));
        if (!overIPv6 && File.Exists("/proc/net/udp6"))
        {
            // No IPv6 socket at all on the port, not even one on "::".
            string portHex = ":" + server.Port.ToString("X4") + " ";
            // The kernel's table prints a port as a colon and four upper-case hex digits, so port
            // 40000 is searched for as ":9C40 ".
            Assert.DoesNotContain(File.ReadAllLines("/proc/net/udp6"), l => l.Contains(portHex, StringComparison.Ordinal));
        }
    }

    [Theory]
    [InlineData("::1")]
    [InlineData("localhost")]
    [InlineData("127.0.0.1,127.0.0.2")]
    [InlineData("127.0.0.1,::1,::")]
    [InlineData("")]
    public void RefusesAddressesItCannotHonour(string bind)
    {
        var e = Assert.ThrowsAny<ArgumentException>(() => new TestServer(o => o.BindAddress = bind));
        Assert.Contains("address", e.Message);
    }

    [Fact]
    public void PlayersSpreadOverSeveralTransportsStillShareOneRoom()
    {
        using var server = new TestServer(o => o.Transports = 3);
        var players = Enumerable.Range(0, 8).Select(i => Pump.InLobby(server, "p" + i)).ToArray();
        try
        {
            players[0].Client.CreateRoom("shared", new RoomOptions { MaxPlayers = 8 });
            Pump.Until(() => players[0].Client.InRoom, players);
            foreach (var p in players.Skip(1)) p.Client.JoinRoom("shared");
            // An event raised before the room is full would miss the later joiners, and the wait
            // for seven events below would never end well.
            Pump.Until(() => players.All(p => p.Client.CurrentRoom?.PlayerCount == 8), players);
            foreach (var p in players) p.Client.RaiseEvent(1, p.User);
            Pump.Until(() => players.All(p => p.Events.Count == 7), players);
            // Both sides are sorted because events of different senders may arrive in any order.
            Assert.All(players, p => Assert.Equal(players.Select(x => x.User).Where(u => u != p.User).Order(), p.Events.Select(e => (string)e.Content!).Order()));
        }
        finally
        {
            foreach (var p in players) p.Dispose();
        }
    }

    [Fact]
    public void ASecondServiceCannotTakeThePortOfARunningOne()
    {
        using var first = new TestServer();
        var e = Assert.Throws<InvalidOperationException>(() => new TestServer(o => o.Port = first.Port));
        Assert.Contains("could not listen", e.Message);
    }
}
