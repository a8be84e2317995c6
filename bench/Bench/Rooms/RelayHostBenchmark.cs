using CashCircuit.Rooms;

namespace CashCircuit.Bench.Rooms;

/// <summary>
/// Hosts one relay (the room service or the bare relay) in a process of its own for rooms-relay, so the
/// server under test does not share its process with the load generator. Prints "PORT n", then runs until
/// its standard input closes.
/// </summary>
public sealed class RelayHostBenchmark : IBenchmark
{
    public const string SecretText = "bench-secret";
    public string Name => "rooms-relay-host";
    public string Description => "(started by rooms-relay) hosts 'rooms' or 'bare' in its own process";

    public int Run(string[] args)
    {
        string mode = args.Length > 0 ? args[0] : "rooms";
        IDisposable server;
        int port;
        if (mode == "bare")
        {
            var bare = new BareRelayServer();
            server = bare;
            port = bare.Port;
        }
        else
        {
            var rooms = new RoomServer(ServerOptions(System.Text.Encoding.UTF8.GetBytes(SecretText)));
            rooms.Start();
            server = rooms;
            port = rooms.Port;
        }
        Console.WriteLine($"PORT {port}");
        Console.Out.Flush();
        while (Console.In.ReadLine() != null) { }
        server.Dispose();
        return 0;
    }

    /// <summary>The service as the bench runs it: every simulated player comes from this one loopback address.</summary>
    internal static RoomServerOptions ServerOptions(byte[] secret) => new()
    {
        Port = 0,
        TicketSecret = secret,
        DisconnectTimeout = TimeSpan.FromSeconds(20),
        MaxConnectionsPerAddress = int.MaxValue,
        ConnectsPerAddressPerSecond = 1_000_000,
        MessagesPerSecondPerAddress = 100_000_000,
    };
}
