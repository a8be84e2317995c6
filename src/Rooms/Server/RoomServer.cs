using System.Net;
using CashCircuit.Rooms.Protocol;
using CashCircuit.Rooms.Server;
using LiteNetLib;

namespace CashCircuit.Rooms;

/// <summary>
/// The room service: a master server with its lobby and the rooms players race in, over LiteNetLib.
/// Runs its own network thread; all room state is touched only there, so the methods of this class are
/// safe to call from any thread.
/// </summary>
public sealed class RoomServer : IDisposable
{
    readonly RoomServerOptions _options;
    // One LiteNetLib manager, or several sharing the port so that sending and receiving use more than one
    // thread each; the kernel keeps each client on one of them. Room state stays on the one network thread.
    readonly NetManager[] _nets;
    readonly RoomLogic _logic;
    readonly Inbox _inbox = new();
    // Threads relaying object states beside the network thread (see StateLane); empty when it relays them itself.
    readonly StateLane[] _lanes;
    readonly Action<NetPeer, ReadOnlySpan<byte>, byte> _handle;
    readonly Action<Exception> _fault;
    readonly ManualResetEventSlim _started = new();
    Thread? _thread;
    volatile bool _running;
    Exception? _startError;

    public RoomServer(RoomServerOptions options)
    {
        _options = options ?? throw new ArgumentNullException(nameof(options));
        if (options.TicketSecret == null || options.TicketSecret.Length == 0)
            throw new ArgumentException("the room service needs a ticket secret", nameof(options));
        if (options.Transports is < 1 or > 16)
            throw new ArgumentException("the room service runs 1 to 16 transports", nameof(options));
        if (options.StateLanes is < 0 or > 64)
            throw new ArgumentException("the room service runs 0 to 64 state lanes", nameof(options));
        _logic = new RoomLogic(options) { Wake = _inbox.Wake };
        _handle = _logic.OnReceive;
        _fault = Fault;
        int lanes = options.WakeOnPackets && options.BatchStates ? options.StateLanes : 0;
        _lanes = new StateLane[lanes];
        for (int i = 0; i < lanes; i++) _lanes[i] = new StateLane(i, options, _inbox.Add);
        _nets = new NetManager[options.Transports];
        for (int i = 0; i < _nets.Length; i++) _nets[i] = CreateTransport(options);
    }

    NetManager CreateTransport(RoomServerOptions options)
    {
        int timeoutMs = (int)Math.Clamp(options.DisconnectTimeout.TotalMilliseconds, 200, 600_000);
        var listener = new EventBasedNetListener();
        var net = new NetManager(listener)
        {
            ChannelsCount = Channels.Count,
            DisconnectTimeout = timeoutMs,
            UpdateTime = 5,
            // Messages are handed over on the receive thread as they arrive (see Inbox); connects and
            // disconnects still come through PollEvents on the network thread.
            UnsyncedReceiveEvent = options.WakeOnPackets,
            // Pings keep an idle link alive; they must come well inside the timeout.
            PingInterval = Math.Max(50, timeoutMs / 4),
            AutoRecycle = true,
            // Packets in flight on one transport at thousands of players run to thousands; past the pool's size
            // LiteNetLib drops returned packets and makes new ones, much of the service's garbage at that load.
            PacketPoolSize = 10_000,
            // A fixed datagram size and a fragment limit that holds the largest allowed message: anything
            // bigger is dropped fragment by fragment instead of being reassembled in memory first.
            MtuOverride = MessageLimits.Mtu,
            MaxFragmentsCount = (ushort)Math.Min(ushort.MaxValue, RoomLogic.FragmentLimit(options)),
            // Several transports share the port (SO_REUSEPORT); one alone keeps it to itself.
            ReuseAddress = options.Transports > 1,
        };
        listener.ConnectionRequestEvent += _logic.OnConnectionRequest;
        listener.PeerConnectedEvent += _logic.OnPeerConnected;
        listener.PeerDisconnectedEvent += _logic.OnPeerDisconnected;
        listener.NetworkReceiveEvent += (peer, reader, channel, method) =>
        {
            var data = reader.RawData.AsSpan(reader.UserDataOffset, reader.UserDataSize);
            if (!options.WakeOnPackets) _logic.OnReceive(peer, data, channel);
            // A seated client's states go to its room's lane; everything else, and every state of a client
            // without a route, to the network thread.
            // (Relaying right here on the receive thread was tried: its datagrams then waited behind the sends,
            // and the median at 5,000 players was worse, 2.5-8.3 ms against 1.9-3.0 through the lanes.)
            else if (channel == Channels.State && _lanes.Length > 0 && peer.Tag is Session { Route: { } route })
                _lanes[route.Lane].Add(peer, data, channel);
            else _inbox.Add(peer, data, channel);
        };
        return net;
    }

    /// <summary>The UDP port the service listens on (valid after <see cref="Start"/>).</summary>
    public int Port => _nets[0].LocalPort;

    /// <summary>Players connected across all application versions.</summary>
    public int PlayersOnline => Volatile.Read(ref _logic.PlayersOnlineShared);

    /// <summary>Rooms open across all application versions.</summary>
    public int RoomCount => Volatile.Read(ref _logic.RoomCountShared);

    /// <summary>
    /// Any thread: a login session of this user has ended (logout, password reset), so the tickets of the
    /// user's connections are checked again now rather than at the next periodic check.
    /// </summary>
    public void RecheckUser(string userId) => _logic.RecheckUser(userId);

    /// <summary>Starts listening and the network thread; returns once the socket is bound.</summary>
    public void Start()
    {
        if (_thread != null) throw new InvalidOperationException("the room service is already started");
        var (v4, v6) = BindAddresses.Parse(_options.BindAddress);
        // LiteNetLib opens an IPv6 socket on "::" unless told not to; only open one when an IPv6 address was asked for.
        foreach (var net in _nets) net.IPv6Enabled = v6 != null;
        _running = true;
        TransportLog.Attach(_options.Log);
        _thread = new Thread(() => Run(v4, v6 ?? IPAddress.IPv6None)) { IsBackground = true, Name = "room-service" };
        _thread.Start();
        _started.Wait();
        if (_startError != null)
        {
            TransportLog.Detach(_options.Log);
            _thread.Join();
            _thread = null;
            throw new InvalidOperationException($"the room service could not listen on {_options.BindAddress}:{_options.Port}", _startError);
        }
        _options.Log?.Invoke($"room service listening on {_options.BindAddress}:{Port}");
    }

    void Run(IPAddress v4, IPAddress v6)
    {
        try
        {
            int port = _options.Port;
            foreach (var net in _nets)
            {
                if (!net.Start(v4, v6, port)) throw new IOException("socket bind failed");
                port = net.LocalPort;
            }
        }
        catch (Exception e)
        {
            foreach (var net in _nets) net.Stop(false);
            _startError = e;
            _running = false;
            _started.Set();
            return;
        }
        foreach (var lane in _lanes) lane.Start();
        _started.Set();
        while (_running)
        {
            try
            {
                // Messages first, then connects and disconnects, then messages that came meanwhile, so a
                // peer's last messages are handled before its disconnect. Each drain takes only what has
                // arrived so far, so under load what a pass produced goes out before the next pass starts.
                _inbox.Drain(_handle, _fault);
                foreach (var net in _nets) net.PollEvents();
                _inbox.Drain(_handle, _fault);
                _logic.Tick();
                _logic.FlushStates();
                _logic.FlushTransports(Trigger);
            }
            catch (Exception e)
            {
                Fault(e);
            }
            // Connects, timeouts and the periodic work need no exact timing; messages wake the thread at once.
            if (_options.WakeOnPackets) _inbox.Wait(IdleWaitMs);
            else Thread.Sleep(1);
        }
        // The lanes send their last states before the transports close.
        foreach (var lane in _lanes) lane.Stop();
        _logic.Shutdown();
        foreach (var net in _nets) net.Stop(true);
    }

    const int IdleWaitMs = 2;

    static readonly Action<LiteNetManager> Trigger = net => net.TriggerUpdate();

    // A fault in one message must not stop the service for everyone else.
    void Fault(Exception e) => _options.Log?.Invoke($"room service error: {e}");

    /// <summary>Tells every client the service is closing and stops listening.</summary>
    public void Stop()
    {
        var thread = _thread;
        if (thread == null) return;
        _running = false;
        _inbox.Wake();
        thread.Join();
        _thread = null;
        TransportLog.Detach(_options.Log);
        _options.Log?.Invoke("room service stopped");
    }

    public void Dispose()
    {
        Stop();
        foreach (var lane in _lanes) lane.Dispose();
        _inbox.Dispose();
    }
}
