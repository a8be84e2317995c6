using CashCircuit.Rooms.Protocol;
using LiteNetLib;

namespace CashCircuit.Rooms.Server;

/// <summary>
/// A thread of its own that relays object states, the bulk of the service's traffic (every car 20 times a
/// second), for the rooms assigned to it, so they neither wait for nor load the network thread that runs the
/// rooms' rules. It only relays what its sender's <see cref="StateRoute"/> allows at once; anything else (a
/// state for an object the route does not know yet, one over a budget, a malformed one) goes on to the network
/// thread, which handles it as it handles every other message, refusals included.
/// Each state is handed to the transport as soon as it is relayed rather than gathered per recipient for the end
/// of the pass: the transport's send thread puts whatever waits for one client into one datagram anyway, and in
/// a run of both side by side at 5,000 players neither was faster; this way is the simpler one.
/// </summary>
internal sealed class StateLane : IDisposable
{
    readonly int _index;
    readonly RoomServerOptions _options;
    readonly Action<NetPeer, ReadOnlySpan<byte>, byte> _forward;
    readonly Inbox _inbox = new();
    readonly HashSet<LiteNetManager> _sentOn = [];
    readonly PacketWriter _message = new(64);
    readonly Action<NetPeer, ReadOnlySpan<byte>, byte> _handle;
    readonly Action<Exception> _fault;
    Thread? _thread;
    volatile bool _running;

    /// <param name="index">This lane's number.</param>
    /// <param name="forward">Hands a message to the network thread.</param>
    public StateLane(int index, RoomServerOptions options, Action<NetPeer, ReadOnlySpan<byte>, byte> forward)
    {
        _index = index;
        _options = options;
        _forward = forward;
        _handle = Handle;
        var faults = new FaultLog(options);
        _fault = e => faults.Report($"a state in lane {index}", e);
    }

    /// <summary>Called on a receive thread.</summary>
    public void Add(NetPeer peer, ReadOnlySpan<byte> data, byte channel) => _inbox.Add(peer, data, channel);

    public void Start()
    {
        _running = true;
        _thread = new Thread(Run) { IsBackground = true, Name = $"room-states-{_index}" };
        _thread.Start();
    }

    void Run()
    {
        while (_running)
        {
            try
            {
                _inbox.Drain(_handle, _fault);
                foreach (var net in _sentOn) net.TriggerUpdate();
                _sentOn.Clear();
            }
            catch (Exception e)
            {
                _fault(e);
            }
            _inbox.Wait(IdleWaitMs);
        }
    }

    const int IdleWaitMs = 50;

    void Handle(NetPeer peer, ReadOnlySpan<byte> data, byte channel)
    {
        if (peer.Tag is not Session s || s.Closed) return;
        if (s.Route is not { } route || route.Lane != _index || !TryRelay(s, route, data)) _forward(peer, data, channel);
    }

    /// <summary>Relays the state to the route's listeners if the route allows it as it stands; false leaves it to the network thread.</summary>
    bool TryRelay(Session s, StateRoute route, ReadOnlySpan<byte> data)
    {
        if (data.Length < 5 || data.Length > _options.MaxMessageBytes || data[0] != (byte)OpCode.State) return false;
        var r = new PacketReader(data[1..]);
        int view = r.ReadInt32();
        var state = r.ReadRest();
        if (state.Length > RoomLogic.MaxStateBytes || !route.Owns(view)) return false;
        // The budgets are the ones the network thread counts every other message against.
        double now = _options.Clock.Now;
        if (!s.User.Messages.TryTake(now) || !s.Address.Messages.TryTake(now)) return false;
        // The one-entry form of the batch the network thread sends, so clients read both alike.
        _message.Reset();
        _message.WriteByte((byte)ServerCode.States);
        _message.WriteInt32(view);
        _message.WriteBytes(state);
        foreach (var to in route.Listeners)
        {
            if (to.Closed || to.Peer.ConnectionState != ConnectionState.Connected) continue;
            to.Peer.Send(_message.Buffer, 0, _message.Length, Channels.State, DeliveryMethod.Sequenced);
            _sentOn.Add(to.Peer.NetManager);
        }
        return true;
    }

    /// <summary>Stops the thread once it has sent what it holds.</summary>
    public void Stop()
    {
        var thread = _thread;
        if (thread == null) return;
        _running = false;
        _inbox.Wake();
        thread.Join();
        _thread = null;
    }

    public void Dispose()
    {
        Stop();
        _inbox.Dispose();
    }
}
