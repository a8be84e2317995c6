/*
 * Runs a room server and five racing clients in one process and reports how long car states take
 * to reach the other clients. Run gives each Racer a thread for its Loop, waits until they see
 * each other's cars, opens a shared time window, then joins the threads and merges their
 * recorders. Racer 0 creates the room and the others join once it is made; joining spawns the car
 * whose TransformSync the loop then feeds. The racers share one stopwatch, so a state's stamp can
 * be subtracted directly from the time it is received.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using CashCircuit.Rooms;

namespace CashCircuit.Bench.Rooms;

/// <summary>
/// One five-player cash race on the room service over loopback, as the game runs it: every
/// client a room client with its own network threads, pumped by its own 60 frames-a-second loop,
/// streaming its car through the transform sync at 20 states a second, frames of
/// different clients out of phase. Measures how long a state
/// takes from the owner's frame to the frame on which each other client's sync receives it;
/// every copy owed and not received counts as late.
/// </summary>
public sealed class CarStateLatencyBenchmark : IBenchmark
{
    const int Players = 5, FramesPerSecond = 60;
    public string Name => "car-state-latency";
    public string Description => "five-player race on loopback: car state from one client's frame to the others' (p99 target < 100 ms)";

    /// <summary>
    /// Returns 1 when the racers fail to meet within 20 seconds or one disconnects meanwhile. A
    /// missed latency target is printed but still returns 0.
    /// </summary>
    public int Run(string[] args)
    {
        int seconds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 30;
        var secret = RandomNumberGenerator.GetBytes(32);
        // The server gets the same random secret that signs the racers' tickets. Port 0 picks a
        // free port, so server.Port is read after Start.
        var server = new RoomServer(new RoomServerOptions { Port = 0, TicketSecret = secret });
        server.Start();
        var clock = Stopwatch.StartNew();
        double Now() => clock.Elapsed.TotalSeconds;
        var racers = Enumerable.Range(0, Players).Select(i => new Racer(i, server.Port, secret, Now)).ToArray();
        using var stop = new CancellationTokenSource();
        var threads = racers.Select(r => new Thread(() => r.Loop(stop.Token)) { IsBackground = true, Name = "racer " + r.Index }).ToArray();
        foreach (var t in threads) t.Start();
        try
        {
            var ready = Stopwatch.StartNew();
            while (!racers.All(r => r.SeesEveryCar))
            {
                if (ready.Elapsed > TimeSpan.FromSeconds(20) || racers.Any(r => r.Failed))
                {
                    Console.Error.WriteLine("the five racers did not all meet in one room");
                    return 1;
                }
                Thread.Sleep(20);
            }
            // Measure states sent inside the window; a late copy still counts when it arrives.
            double from = Now() + 1, to = from + seconds;
            // The window opens one second ahead, which gives the racers time to receive it before
            // the first state that counts.
            foreach (var r in racers) r.Window = (from, to);
            var cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
            // The sleep covers the one-second lead, the window itself and half a second for late
            // copies. The CPU share below divides by the same span.
            Thread.Sleep(TimeSpan.FromSeconds(seconds + 1.5));
            var cpu = Process.GetCurrentProcess().TotalProcessorTime - cpu0;
            stop.Cancel();
            // Joining first means the counters and recorders no longer change while they are
            // merged.
            foreach (var t in threads) t.Join();

            var all = new LatencyRecorder();
            long sent = 0;
            foreach (var r in racers)
            {
                lock (r.Received) all.Merge(r.Received);
                sent += r.StatesSent;
            }
            // A state is owed to the four other players. Five racers sending 20 a second for 30 s
            // make 3000 states and 12,000 copies; if 11,990 arrived, 10 are added as lost and
            // weigh on the top percentiles.
            long owed = sent * (Players - 1);
            all.AddLost(owed - all.Total);
            Console.WriteLine($"car-state-latency: {Players} players, {seconds} s at 20 states/s, clients pumped at {FramesPerSecond} frames/s");
            Console.WriteLine($"  states sent {sent}, copies owed {owed}, lost {all.Lost}");
            Console.WriteLine($"  latency p50 {all.Percentile(0.50):0.0} ms, p99 {all.Percentile(0.99):0.0} ms, p99.9 {all.Percentile(0.999):0.0} ms, max {all.Percentile(1):0.0} ms");
            Console.WriteLine($"  process CPU {cpu.TotalSeconds / (seconds + 1.5) * 100:0}% of one core (server and five clients)");
            Console.WriteLine($"  target p99 < 100 ms: {(all.Percentile(0.99) < 100 ? "met" : "NOT met")}");
            return 0;
        }
        finally
        {
            // After a normal run this repeats a cancel already made, which does nothing; on the
            // early return it is the one that ends the loops.
            stop.Cancel();
            foreach (var r in racers) r.Dispose();
            server.Stop();
        }
    }

    /// <summary>One client: the game's own pumping and transform sync, on a thread of its own.</summary>
    sealed class Racer : IMatchmakingListener, IConnectionListener, INetworkObjectListener, IDisposable
    {
        const string Room = "car-state-race";
        /// <summary>
        /// Shared by the racers: racer 0 sets it on its own thread and the others read it on
        /// theirs, hence volatile.
        /// </summary>
        static volatile bool _roomMade;
        readonly RoomClient _client;
        readonly Func<double> _now;
        readonly IMonotonicClock _clock;
        TransformSync? _sync;
        bool _asked;
        int _others;

        public Racer(int index, int port, byte[] secret, Func<double> now)
        {
            Index = index;
            _now = now;
            _clock = new FuncClock(now);
            _client = new RoomClient(new RoomClientOptions { AutoJoinLobby = false });
            _client.AddListener(this);
            _client.Connect("127.0.0.1", port, "1", RoomTicket.Sign(secret, "racer-" + index, "Racer " + index, DateTimeOffset.UtcNow.AddHours(1)));
        }

        public int Index { get; }
        public bool Failed { get; private set; }
        /// <summary>
        /// Run's thread polls this while the racer's thread changes the count, so the count is
        /// written with Interlocked and read with Volatile.
        /// </summary>
        public bool SeesEveryCar => _sync != null && Volatile.Read(ref _others) == Players - 1;
        /// <summary>
        /// Until Run sets a real window, no stamp reaches MaxValue, so states sent while the race
        /// gathers are not counted.
        /// </summary>
        public (double From, double To) Window { get; set; } = (double.MaxValue, double.MaxValue);
        public LatencyRecorder Received { get; } = new();
        public long StatesSent;

        public void Loop(CancellationToken stop)
        {
            var frame = TimeSpan.FromSeconds(1.0 / FramesPerSecond);
            // Players' frames fall at unrelated moments, as on separate machines.
            Thread.Sleep(frame * Random.Shared.NextDouble());
            var watch = Stopwatch.StartNew();
            long n = 0;
            float x = 0;
            while (!stop.IsCancellationRequested)
            {
                _client.Service();
                // Racers other than 0 come back here frame after frame until the room exists.
                // _asked then stops repeat requests, and a failed join clears it so that the next
                // frame tries again.
                if (_client.State == ClientState.ConnectedToMaster && !_asked)
                {
                    if (Index == 0) _client.CreateRoom(Room, new RoomOptions { MaxPlayers = Players, PlayerTtlMs = 30000 });
                    else if (_roomMade) _client.JoinRoom(Room);
                    _asked = Index == 0 || _roomMade;
                }
                if (_sync != null)
                {
                    // The car moves 40 / 60, about 0.67 m, per frame, which agrees with the
                    // velocity of 40 handed to the sync.
                    x += 40f / FramesPerSecond;
                    double at = _now();
                    // A true result marks a frame on which a state went out, about one in three at
                    // 20 states and 60 frames a second. The count feeds the copies owed.
                    if (_sync.Update(new Vector3(x, 0, 0), Quaternion.Identity, new Vector3(40, 0, 0)) && at >= Window.From && at < Window.To)
                        StatesSent++;
                }
                n++;
                // Frame n is due n / 60 s after the loop began, so oversleeping does not add up.
                // With 97 ms gone after frame 6, due at 100 ms, it sleeps 3 ms; when behind, it
                // does not sleep.
                var due = frame * n - watch.Elapsed;
                if (due > TimeSpan.Zero) Thread.Sleep(due);
            }
        }

        void IMatchmakingListener.OnJoinedRoom()
        {
            // Set once racer 0 is inside, so the others ask for a room that already exists.
            if (Index == 0) _roomMade = true;
            var car = _client.Instantiate("PhotonVehicles/Bench", Vector3.Zero, Quaternion.Identity, 0, [99]);
            // Without a car _sync stays null, SeesEveryCar stays false and Run gives up at its
            // time limit.
            if (car != null) _sync = new TransformSync(car, _clock);
        }

        void IMatchmakingListener.OnJoinRoomFailed(CashCircuit.Rooms.Protocol.ErrorCode code, string message) => _asked = false;
        void IConnectionListener.OnDisconnected(DisconnectCause cause) => Failed = true;

        void INetworkObjectListener.OnInstantiated(NetworkObject obj)
        {
            // The client's own car is skipped, so _others reaches four when the whole field is
            // present.
            if (obj.IsMine) return;
            Interlocked.Increment(ref _others);
            // Arrives inside Service, on this client's frame: the moment the game's sync has the state.
            obj.StateReceived += (_, state) =>
            {
                // The stamp inside the state is the owner's send time, so the window selects by
                // sending and not by arrival.
                if (!TransformState.TryDecode(state, out var s) || s.Time < Window.From || s.Time >= Window.To) return;
                lock (Received) Received.Add(_now() - s.Time);
            };
        }

        public void Dispose() => _client.Dispose();
    }

    /// <summary>
    /// Puts the shared stopwatch behind the sync's clock interface, so that the stamps it writes
    /// and the receivers' readings have the same zero.
    /// </summary>
    sealed class FuncClock(Func<double> now) : IMonotonicClock
    {
        public double Now => now();
    }
}
