namespace CashCircuit.Rooms.Tests;

/// <summary>The service listens on exactly the addresses it is given.</summary>
public sealed class ListeningTests
{
    static bool Reaches(int port, string host)
    {
        using var c = new TestClient("listener-" + host);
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
}
