/*
 * Relays packets among groups of five LiteNetLib peers on loopback, and provides the load client
 * that measures the relay's latency. A client sends its group number as connection data, and the
 * server uses it to pick the peers that get its packets. The sender writes its send time into the
 * payload from byte 1, and the receiver subtracts that from LoadDriver's clock, so both clients
 * must live in one process. The server polls on its own thread, while a client's network work
 * advances when the driver calls it.
 */
using System.Net;
using LiteNetLib;

namespace CashCircuit.Bench.Rooms;

/// <summary>
/// The baseline: a LiteNetLib server that forwards every packet to the other peers of the sender's group of
/// five, with no rooms logic. Same thread shape and LiteNetLib settings as the room service.
/// </summary>
internal sealed class BareRelayServer : IDisposable
{
    readonly EventBasedNetListener _listener = new();
    readonly NetManager _net;
    /// <summary>
    /// The group tables and _sent need no lock: the listener callbacks run inside PollEvents, on
    /// the relay thread that also runs the loop. _running is volatile because Dispose sets it from
    /// another thread.
    /// </summary>
    readonly Dictionary<int, List<NetPeer>> _groups = new();
    readonly Dictionary<int, int> _groupOf = new();
    readonly Thread _thread;
    volatile bool _running = true;
    bool _sent;

    public BareRelayServer()
    {
        _net = new NetManager(_listener) { ChannelsCount = 2, UpdateTime = 5, DisconnectTimeout = 20000, PingInterval = 5000, AutoRecycle = true };
        _listener.ConnectionRequestEvent += r =>
        {
            int group = r.Data.GetInt();
            var peer = r.Accept();
            _groupOf[peer.Id] = group;
            if (!_groups.TryGetValue(group, out var list)) _groups[group] = list = [];
            list.Add(peer);
        };
        _listener.NetworkReceiveEvent += (peer, reader, channel, method) =>
        {
            if (!_groupOf.TryGetValue(peer.Id, out var group)) return;
            // The offset and size pick the user data out of the raw packet, and the copy goes out
            // on the channel and delivery method it came in on.
            foreach (var other in _groups[group])
                if (other != peer) other.Send(reader.RawData, reader.UserDataOffset, reader.UserDataSize, channel, method);
            _sent = true;
        };
        // Port 0 lets the system choose a free port, which Port reports once the manager has
        // started.
        _net.Start(IPAddress.Loopback, IPAddress.IPv6None, 0);
        _thread = new Thread(Run) { IsBackground = true, Name = "bare-relay" };
        _thread.Start();
    }

    public int Port => _net.LocalPort;

    void Run()
    {
        while (_running)
        {
            _net.PollEvents();
            // One trigger after a whole poll pass sends the queued copies together, without
            // waiting for the 5 ms update timer.
            if (_sent) { _sent = false; _net.TriggerUpdate(); }
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        // The thread must leave its loop before the manager it polls is stopped.
        _running = false;
        _thread.Join();
        _net.Stop();
    }
}

/// <summary>A player on the bare relay: the same payload sizes, channels and rates as on the room service.</summary>
internal sealed class BareLoadClient : ILoadClient
{
    readonly EventBasedNetListener _listener = new();
    readonly NetManager _net;
    readonly NetPeer _peer;
    readonly Traffic _traffic;
    readonly byte[] _state = new byte[53];
    readonly byte[] _event = new byte[19];
    long _last = LoadDriver.Clock.ElapsedTicks;

    public BareLoadClient(int index, Traffic traffic, int port)
    {
        _traffic = traffic;
        _net = new NetManager(_listener) { ChannelsCount = 2, UpdateTime = 5, DisconnectTimeout = 20000, PingInterval = 5000, AutoRecycle = true };
        _listener.NetworkReceiveEvent += (peer, reader, channel, method) =>
        {
            // Nine bytes are one leading byte plus the eight of the send time; anything shorter
            // cannot hold a stamp.
            if (reader.UserDataSize < 9) return;
            double sent = BitConverter.ToDouble(reader.RawData, reader.UserDataOffset + 1);
            // The send time decides, not the arrival, so a late copy of a message sent inside the
            // window still counts.
            if (!LoadDriver.InWindow(sent)) return;
            (channel == 1 ? _traffic.GameStates : _traffic.GameEvents).Add(LoadDriver.Now - sent);
            // The figures above end when this callback runs; these end at the socket's arrival
            // stamp, which leaves out the wait for the driver's poll.
            if (_socket != null && SocketStamps.TryLastArrival(_socket, out double arrived))
                (channel == 1 ? _traffic.States : _traffic.Events).Add(arrived - sent);
        };
        _listener.PeerDisconnectedEvent += (_, _) => Failed = true;
        _net.StartInManualMode(0);
        var hello = new LiteNetLib.Utils.NetDataWriter();
        // Integer division puts players 0 to 4 in group 0, 5 to 9 in group 1 and so on.
        hello.Put(index / 5);
        _peer = _net.Connect(new IPEndPoint(IPAddress.Loopback, port), hello);
    }

    public bool Ready
    {
        get
        {
            if (_peer.ConnectionState != ConnectionState.Connected) return false;
            // Reading Ready has a side effect: the first read after connecting turns on arrival
            // stamps, once, when the socket is available.
            if (!_stamping && Socket is { } socket) { SocketStamps.Enable(socket); _stamping = true; }
            return true;
        }
    }
    bool _stamping;
    public bool Failed { get; private set; }
    public System.Net.Sockets.Socket? Socket => _socket ??= ClientSockets.Of(_net);
    System.Net.Sockets.Socket? _socket;

    public void Poll(double now)
    {
        long ticks = LoadDriver.Clock.ElapsedTicks;
        // Manual mode needs the milliseconds since the last poll. With a 10 MHz stopwatch, 50,000
        // ticks make 5 ms.
        _net.ManualUpdate((float)((ticks - _last) * 1000.0 / System.Diagnostics.Stopwatch.Frequency));
        _last = ticks;
        _net.PollEvents();
    }

    /// <summary>
    /// Zero elapsed time pushes out what is queued without advancing the timers. _last stays as it
    /// is, so the next Poll still counts the full interval.
    /// </summary>
    public void Flush() => _net.ManualUpdate(0);

    public void SendState(double now)
    {
        BitConverter.TryWriteBytes(_state.AsSpan(1), now);
        _peer.Send(_state, 1, DeliveryMethod.Sequenced);
        _net.ManualUpdate(0);
    }

    public void SendEvent(double now)
    {
        BitConverter.TryWriteBytes(_event.AsSpan(1), now);
        _peer.Send(_event, 0, DeliveryMethod.ReliableOrdered);
        _net.ManualUpdate(0);
    }

    public void Dispose() => _net.Stop();
}
