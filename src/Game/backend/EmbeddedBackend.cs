using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using CashCircuit.Server.Hosting;

namespace CashCircuit.Game.Backend;

/// <summary>Where and how the game looks for, or starts, its own backend on this machine.</summary>
public sealed class EmbeddedBackendOptions
{
    public const int DefaultPort = 5080;
    public const int DefaultRoomsPort = 5056;

    /// <summary>The game's data folder; the server keeps its database and passcode outbox under it.</summary>
    public required string DataFolder { get; init; }
    public int FirstPort { get; init; } = DefaultPort;
    /// <summary>How many ports from <see cref="FirstPort"/> are tried when one is taken by another program.</summary>
    public int PortsToTry { get; init; } = 5;
    public int FirstRoomsPort { get; init; } = DefaultRoomsPort;
    public TimeSpan ProbeTimeout { get; init; } = TimeSpan.FromSeconds(2);
    public Action<string>? Log { get; init; }
}

/// <summary>
/// The backend the game uses when no address is given: a Cash Circuit server already answering
/// on the loopback port (another game on this machine started it), or one this process starts
/// there. A port held by some other program is skipped for the next one.
/// </summary>
public sealed class EmbeddedBackend : IAsyncDisposable
{
    public const string ServiceName = "cashcircuit-backend";

    EmbeddedBackend(Uri baseAddress, BackendHost? host)
    {
        BaseAddress = baseAddress;
        Host = host;
    }

    public Uri BaseAddress { get; }
    /// <summary>The server this process runs; null when it joined another game's server.</summary>
    public BackendHost? Host { get; }

    public enum PortState { CashCircuit, Free, Other }

    public static async Task<EmbeddedBackend> StartOrJoinAsync(EmbeddedBackendOptions o, CancellationToken cancel = default)
    {
        var log = o.Log ?? (_ => { });
        for (var port = o.FirstPort; port < o.FirstPort + o.PortsToTry; port++)
        {
            var state = await ProbeAsync(port, o.ProbeTimeout, cancel);
            if (state == PortState.Free)
            {
                var started = await TryStartAsync(o, port, log, cancel);
                if (started != null) return started;
                // Someone else took the port meanwhile (a second game starting at the same moment).
                state = await ProbeAsync(port, o.ProbeTimeout, cancel);
            }
            if (state == PortState.CashCircuit)
            {
                log($"using the Cash Circuit backend already running on port {port}");
                return new EmbeddedBackend(AddressOf(port), null);
            }
            log($"port {port} is used by another program; trying the next");
        }
        throw new IOException($"no loopback port from {o.FirstPort} to {o.FirstPort + o.PortsToTry - 1} is free for the backend; start the game with --backend URL");
    }

    static Uri AddressOf(int port) => new($"http://127.0.0.1:{port}{BackendAddress.PathSuffix}");

    /// <summary>Who answers on a loopback port: a Cash Circuit server, nobody, or some other program.</summary>
    public static async Task<PortState> ProbeAsync(int port, TimeSpan timeout, CancellationToken cancel = default)
    {
        using var http = new HttpClient { Timeout = timeout };
        try
        {
            using var reply = await http.GetAsync(AddressOf(port) + "health", cancel);
            if (!reply.IsSuccessStatusCode) return PortState.Other;
            var body = await reply.Content.ReadAsByteArrayAsync(cancel);
            using var doc = JsonDocument.Parse(body);
            return doc.RootElement.ValueKind == JsonValueKind.Object
                && doc.RootElement.TryGetProperty("service", out var s) && s.ValueKind == JsonValueKind.String && s.GetString() == ServiceName
                ? PortState.CashCircuit : PortState.Other;
        }
        catch (HttpRequestException e) when (e.InnerException is SocketException { SocketErrorCode: SocketError.ConnectionRefused })
        {
            return PortState.Free;
        }
        catch (Exception e) when (e is HttpRequestException or JsonException or TaskCanceledException or IOException)
        {
            return PortState.Other;
        }
    }

    static async Task<EmbeddedBackend?> TryStartAsync(EmbeddedBackendOptions o, int port, Action<string> log, CancellationToken cancel)
    {
        var folder = Path.Combine(o.DataFolder, "backend");
        var options = new BackendOptions
        {
            Urls = $"http://127.0.0.1:{port}",
            DataFolder = folder,
            OutboxPath = Path.Combine(folder, "otp-outbox.txt"),
            RoomsPort = FreeUdpPort(o.FirstRoomsPort),
            Log = log,
        };
        try
        {
            var host = await BackendHost.StartAsync(options, cancel);
            log($"started the backend on port {port} (rooms on udp port {host.RoomsPort})");
            return new EmbeddedBackend(host.BaseAddress!, host);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or SocketException)
        {
            log($"could not start the backend on port {port}: {e.GetType().Name}");
            return null;
        }
    }

    /// <summary>The first UDP port from <paramref name="first"/> that can be bound, or 0 (any) when none of the next ten can.</summary>
    public static int FreeUdpPort(int first)
    {
        for (var p = first; p < first + 10 && p <= IPEndPoint.MaxPort; p++)
        {
            try
            {
                using var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, p));
                return p;
            }
            catch (SocketException)
            {
            }
        }
        return 0;
    }

    public async ValueTask DisposeAsync()
    {
        if (Host != null) await Host.StopAsync();
    }
}
