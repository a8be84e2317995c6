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
    public string Description => "(started by rooms-relay) hosts 'rooms', 'rooms-before' or 'bare' in its own process";

    public int Run(string[] args)
    {
        int transports = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 1;
        int lanes = args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 1;
        using var server = StartServer(args.Length > 0 ? args[0] : "rooms", transports, lanes, out int port);
        Console.WriteLine($"PORT {port}");
        Console.Out.Flush();
        // "stats" asks for this process's garbage collections so far: count, pause milliseconds, bytes allocated.
        while (Console.In.ReadLine() is { } line)
        {
            if (line != "stats") continue;
            Console.WriteLine(FormattableString.Invariant($"STATS {GC.CollectionCount(0)} {GC.GetTotalPauseDuration().TotalMilliseconds} {GC.GetTotalAllocatedBytes()}"));
            Console.Out.Flush();
        }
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

    /// <summary>
    /// "rooms": the room service on <paramref name="transports"/> transports; "rooms-before": the service as
    /// it was, one transport polled on a 1 ms timer with one datagram per state; "bare": the bare LiteNetLib relay.
    /// </summary>
    public static IDisposable StartServer(string mode, int transports, int lanes, out int port)
    {
        if (mode == "bare")
        {
            var bare = new BareRelayServer();
            port = bare.Port;
            return bare;
        }
        bool before = mode == "rooms-before";
        var options = ServerOptions(System.Text.Encoding.UTF8.GetBytes(SecretText));
        options.WakeOnPackets = !before;
        options.BatchStates = !before;
        options.Transports = before ? 1 : transports;
        options.StateLanes = before ? 0 : lanes;
        var rooms = new RoomServer(options);
        rooms.Start();
        port = rooms.Port;
        return rooms;
    }
}
