using System.Net;
using System.Net.Sockets;
using CashCircuit.Rooms.Protocol;

namespace CashCircuit.Bench.Rooms.Soak;

/// <summary>One hostile client pattern, run on its own thread from its own loopback address until stopped.</summary>
internal abstract class Attack : IDisposable
{
    readonly Thread _thread;
    volatile bool _running = true;
    protected readonly int Port;
    protected readonly byte[] Secret;
    protected readonly string From;
    protected readonly List<RawLink> Links = [];

    protected Attack(int port, byte[] secret, string from)
    {
        Port = port;
        Secret = secret;
        From = from;
        _thread = new Thread(() =>
        {
            while (_running)
            {
                try { Step(); }
                catch (Exception e) { Console.Error.WriteLine($"{Name}: {e.Message}"); Thread.Sleep(100); }
                foreach (var l in Links) l.Poll();
                Thread.Sleep(1);
            }
        }) { IsBackground = true, Name = GetType().Name };
    }

    public abstract string Name { get; }
    /// <summary>What the attack achieved, in one line.</summary>
    public abstract string Outcome();
    protected abstract void Step();

    public void Start() => _thread.Start();

    protected RawLink Link(string user, IPEndPoint? via = null)
    {
        var l = new RawLink(Port, Secret, user, From, via);
        Links.Add(l);
        return l;
    }

    public void Dispose()
    {
        _running = false;
        if (_thread.IsAlive) _thread.Join();
        foreach (var l in Links) l.Dispose();
        Cleanup();
    }

    protected virtual void Cleanup() { }
}

/// <summary>Visible rooms with the largest lobby values, made and left as fast as the budget allows, by eight users.</summary>
internal sealed class LobbyFlood(int port, byte[] secret, string from) : Attack(port, secret, from)
{
    readonly string[] _keys = ["BetValue", "CarLevel", "PlayerLevel"];
    int _made, _refused;
    RawLink? _watcher;
    public override string Name => "lobby flood (8 users making visible rooms)";

    protected override void Step()
    {
        if (Links.Count == 0)
        {
            for (int i = 0; i < 8; i++) Link($"flood-{i}");
            _watcher = Link("flood-watcher");
            Thread.Sleep(300);
            foreach (var l in Links) l.Poll();
            _watcher.Send([(byte)OpCode.JoinLobby]);
        }
        for (int i = 0; i < 8; i++)
        {
            var l = Links[i];
            if (!l.Connected) { _refused++; continue; }
            l.CreateRoom($"flood-{i}-{_made++}", visible: true, _keys,
                new() { ["BetValue"] = new string('b', 200), ["CarLevel"] = 1, ["PlayerLevel"] = 1, ["junk"] = new string('j', 12_000) });
            l.LeaveRoom();
        }
        Thread.Sleep(10);
    }

    public override string Outcome() =>
        $"{_made} rooms asked for; a lobby member received {_watcher?.BytesReceived / 1024.0 / Soak.AttackSeconds:0.0} KB/s, largest message {_watcher?.LargestReceived} bytes";
}

/// <summary>Hidden rooms filled with objects whose data is thousands of nulls, and large properties, by four users.</summary>
internal sealed class MemoryHoard(int port, byte[] secret, string from) : Attack(port, secret, from)
{
    int _round;
    public override string Name => "memory hoard (4 users, objects of nulls)";

    protected override void Step()
    {
        if (Links.Count == 0) for (int i = 0; i < 4; i++) Link($"hoard-{i}");
        for (int i = 0; i < Links.Count; i++)
        {
            var l = Links[i];
            l.CreateRoom($"hoard-{i}-{_round}", visible: false, [], new() { ["junk"] = new object?[12_000] });
            for (int k = 1; k <= 20; k++)
                l.Send(w =>
                {
                    w.WriteByte((byte)OpCode.Instantiate);
                    // Actor 1 of a fresh room owns views 1001 and up.
                    new ObjectRecord(1000 + k, 1, "PhotonVehicles/Falcon", System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity, 0, new object?[12_000]).Write(w);
                });
            l.LeaveRoom();
        }
        _round++;
        Thread.Sleep(120);
    }

    public override string Outcome() => $"{_round * 4} hidden rooms asked for, each with 20 objects of 12,000 nulls";
}

/// <summary>One user reconnecting over and over, rejoining a room and spending a fresh budget each time, at a receiver in that room.</summary>
internal sealed class ReconnectStorm(int port, byte[] secret, string from) : Attack(port, secret, from)
{
    int _connects, _admitted;
    RawLink? _victim;
    long _victimBytesAtStart;
    bool _joined;
    public override string Name => "reconnect storm (one user, one ticket)";

    protected override void Step()
    {
        if (_victim == null)
        {
            // The receiver sits on the honest players' address; only the storm comes from the attack's.
            _victim = new RawLink(Port, Secret, "storm-victim", "127.0.0.1");
            Links.Add(_victim);
            _victim.WaitConnected();
            _victim.CreateRoom("storm-room", visible: false, [], []);
            Thread.Sleep(100);
            _victim.Poll();
            _victimBytesAtStart = _victim.BytesReceived;
        }
        _connects++;
        var l = Link("storm");
        if (l.WaitConnected())
        {
            _admitted++;
            l.JoinRoom("storm-room", rejoin: _joined);
            _joined = true;
            for (int i = 0; i < 300; i++) l.RaiseEvent(9, "storm");
        }
        while (Links.Count > 20) { Links[1].Dispose(); Links.RemoveAt(1); }
        Thread.Sleep(30);
    }

    // An event of this kind is 13 bytes on the wire.
    public override string Outcome() =>
        $"{_connects} connects, {_admitted} admitted; the receiver got {(_victim == null ? 0 : (_victim.BytesReceived - _victimBytesAtStart) / 13.0 / Soak.AttackSeconds):0} storm events/s (the user budget is 200/s)";
}

/// <summary>A client that never acknowledges (what the server sends it is dropped on the way), beside a flood in its room.</summary>
internal sealed class SilentReader : Attack
{
    readonly UdpRelay _relay;
    RawLink? _reader, _talker;
    double _cutAt = double.NaN;
    public override string Name => "never-acknowledging client";

    public SilentReader(int port, byte[] secret, string from) : base(port, secret, from) => _relay = new UdpRelay(port, from);

    protected override void Step()
    {
        if (_reader == null)
        {
            _talker = Link("silent-talker");
            _talker.WaitConnected();
            _talker.CreateRoom("silent-room", visible: false, [], []);
            _reader = Link("silent-reader", _relay.EndPoint);
            _reader.WaitConnected();
            _reader.JoinRoom("silent-room", rejoin: false);
            Thread.Sleep(200);
            _relay.DropToClient = true;
        }
        for (int i = 0; i < 20; i++) _talker!.RaiseEvent(1, new string('x', 900));
        if (double.IsNaN(_cutAt) && _talker!.BytesReceived > 0 && Soak.ServerLogged("disconnecting client silent-reader")) _cutAt = Soak.Now;
        Thread.Sleep(100);
    }

    public override string Outcome() => double.IsNaN(_cutAt) ? "never cut off" : $"cut off by the server {_cutAt - Soak.AttackStart:0.0} s into the attack";

    protected override void Cleanup() => _relay.Dispose();
}

/// <summary>Connections opened as fast as possible on one user's ticket.</summary>
internal sealed class TicketFlood(int port, byte[] secret, string from) : Attack(port, secret, from)
{
    int _opened, _admitted;
    public override string Name => "connection flood on one ticket";

    protected override void Step()
    {
        // Each link is a socket with threads of its own in this process, so the flood keeps the last 100.
        for (int i = 0; i < 10; i++) { Link("ticket-flood"); _opened++; }
        while (Links.Count > 100)
        {
            if (Links[0].Admitted) _admitted++;
            Links[0].Dispose();
            Links.RemoveAt(0);
        }
        Thread.Sleep(20);
    }

    public override string Outcome() => $"{_opened} connections opened, {_admitted + Links.Count(l => l.Admitted)} admitted, {Links.Count(l => l.Connected)} of the last {Links.Count} still live";
}

/// <summary>Reliable messages of a megabyte, the kind that used to be reassembled before the size check.</summary>
internal sealed class OversizedMessages(int port, byte[] secret, string from) : Attack(port, secret, from)
{
    readonly byte[] _big = new byte[1 << 20];
    int _sent;
    public override string Name => "1 MB messages";

    protected override void Step()
    {
        if (Links.Count == 0) { Link("giant").WaitConnected(); _big[0] = (byte)OpCode.RaiseEvent; }
        // The link resends what the server drops for ever, so a few are enough; more only load this process.
        if (Links[0].Connected && _sent < 20) { Links[0].Send(_big); _sent++; }
        Thread.Sleep(200);
    }

    public override string Outcome() => $"{_sent} sent";
}

/// <summary>Garbage, refusals that close the session while a second connection takes its seat, and log-forging names.</summary>
internal sealed class GarbageAndGhosts(int port, byte[] secret, string from) : Attack(port, secret, from)
{
    readonly Random _rng = new(5);
    int _round;
    public override string Name => "garbage, ghost hand-overs, forged log lines";

    protected override void Step()
    {
        var first = Link($"ghost-{_round}");
        if (!first.WaitConnected()) { Thread.Sleep(200); return; }
        first.CreateRoom($"ghost\nroom service stopped {_round}", visible: true, [], []);
        var second = Link($"ghost-{_round}");
        second.WaitConnected();
        for (int i = 0; i < 60; i++)
        {
            var junk = new byte[_rng.Next(1, 64)];
            _rng.NextBytes(junk);
            first.Send(junk);
        }
        second.JoinRoom($"ghost\nroom service stopped {_round}", rejoin: true);
        _round++;
        while (Links.Count > 40) { Links[0].Dispose(); Links.RemoveAt(0); }
        Thread.Sleep(50);
    }

    public override string Outcome() => $"{_round} rounds; forged lines in the log: {Soak.ForgedLines}";
}

/// <summary>A loopback UDP relay that can drop everything the server sends back, so its client never acknowledges.</summary>
internal sealed class UdpRelay : IDisposable
{
    readonly UdpClient _front;
    readonly UdpClient _back;
    readonly IPEndPoint _server;
    IPEndPoint? _client;
    readonly CancellationTokenSource _stop = new();
    public volatile bool DropToClient;

    public UdpRelay(int serverPort, string from)
    {
        _front = new UdpClient(new IPEndPoint(IPAddress.Parse(from), 0));
        _back = new UdpClient(new IPEndPoint(IPAddress.Parse(from), 0));
        _server = new IPEndPoint(IPAddress.Loopback, serverPort);
        _ = Task.Run(async () =>
        {
            while (!_stop.IsCancellationRequested)
            {
                try
                {
                    var p = await _front.ReceiveAsync(_stop.Token);
                    _client = p.RemoteEndPoint;
                    await _back.SendAsync(p.Buffer, _server);
                }
                catch (Exception) { if (_stop.IsCancellationRequested) return; }
            }
        });
        _ = Task.Run(async () =>
        {
            while (!_stop.IsCancellationRequested)
            {
                try
                {
                    var p = await _back.ReceiveAsync(_stop.Token);
                    if (!DropToClient && _client != null) await _front.SendAsync(p.Buffer, _client);
                }
                catch (Exception) { if (_stop.IsCancellationRequested) return; }
            }
        });
    }

    public IPEndPoint EndPoint => (IPEndPoint)_front.Client.LocalEndPoint!;

    public void Dispose()
    {
        _stop.Cancel();
        _front.Dispose();
        _back.Dispose();
    }
}
