using LiteNetLib;

namespace CashCircuit.Rooms;

/// <summary>
/// The room service: a master server with its lobby and the rooms players race in. Runs its own network
/// thread; every call into it is safe from any thread.
/// </summary>
public sealed class RoomServer : IDisposable
{
    readonly RoomServerOptions _options;
    readonly EventBasedNetListener _listener = new();
    readonly NetManager _net;

    public RoomServer(RoomServerOptions options)
    {
        _options = options ?? throw new ArgumentNullException(nameof(options));
        if (options.TicketSecret == null || options.TicketSecret.Length == 0)
            throw new ArgumentException("the room service needs a ticket secret", nameof(options));
        _net = new NetManager(_listener) { ChannelsCount = 2 };
        _listener.ConnectionRequestEvent += r => r.Reject();
    }

    public int Port => _net.LocalPort;

    public void Start()
    {
        if (!_net.Start(System.Net.IPAddress.Parse(_options.BindAddress), System.Net.IPAddress.IPv6None, _options.Port))
            throw new InvalidOperationException($"the room service could not listen on {_options.BindAddress}:{_options.Port}");
    }

    public void Stop() => _net.Stop();

    public void Dispose() => Stop();
}
