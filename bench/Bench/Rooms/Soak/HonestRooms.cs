/*
 * Plays steady, well-behaved races against the service and tallies what gets through. The
 * constructor opens the players' clients, and one background thread then steps them in turn,
 * pausing a millisecond after each pass. A player connects, creates or joins its room, and streams
 * once that room holds five. Send times come from Soak.Now and are subtracted on arrival in the
 * same process, so latency needs no agreement between clocks. The caller resets the two tallies,
 * turns Measuring on for a phase, turns it off and then reads them.
 */
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Numerics;
using CashCircuit.Rooms;

namespace CashCircuit.Bench.Rooms.Soak;

/// <summary>
/// Cash races as the game runs them: rooms of five with the game's room options and player properties
/// (a 32 x 32 picture each), one car per player streaming 20 states a second, and an event every half
/// second. Every message carries its sequence number and send time, so each one sent is either delivered
/// to each of the four others (with its latency) or counted lost.
/// </summary>
internal sealed class HonestRooms : IDisposable
{
    const double StateInterval = 0.05, EventInterval = 0.5;
    readonly List<Player> _players = [];
    readonly Thread _thread;
    volatile bool _running = true;
    /// <summary>
    /// Events carry the value this flag had at sending, while states are checked against it on
    /// arrival.
    /// </summary>
    public volatile bool Measuring;

    public HonestRooms(int port, byte[] secret, int rooms)
    {
        // 4300 bytes become 5736 Base64 characters (1434 groups of up to three bytes, four
        // characters each); the fixed seed gives each run the same picture.
        var picture = Convert.ToBase64String(RandomBytes(4300));
        for (int r = 0; r < rooms; r++)
            for (int p = 0; p < 5; p++)
                _players.Add(new Player(this, port, secret, r, p, picture));
        // The thread starts only after the list is filled, because Run enumerates it and an Add
        // meanwhile would make the enumeration throw.
        _thread = new Thread(Run) { IsBackground = true, Name = "honest-rooms" };
        _thread.Start();
    }

    public int Ready => _players.Count(p => p.Streaming);
    public int Total => _players.Count;
    public int Dropped => _players.Count(p => p.Dropped);

    public readonly Tally Events = new(), States = new();

    void Run()
    {
        while (_running)
        {
            double now = Soak.Now;
            foreach (var p in _players) p.Step(now);
            Thread.Sleep(1);
        }
    }

    static byte[] RandomBytes(int n)
    {
        var b = new byte[n];
        new Random(7).NextBytes(b);
        return b;
    }

    public void Dispose()
    {
        _running = false;
        // Joining first means no player is stepped while or after it is disposed.
        _thread.Join();
        foreach (var p in _players) p.Dispose();
    }

    /// <summary>Sent and delivered counts with the latencies of what arrived; what never arrives counts as late.</summary>
    internal sealed class Tally
    {
        public readonly LatencyRecorder Latency = new();
        public long Sent, Delivered;
        public readonly object Lock = new();

        public void Reset()
        {
            lock (Lock) { Sent = Delivered = 0; Latency.Clear(); }
        }

        /// <summary>
        /// With 1000 sent and 990 delivered the share is 0.99, and lostCountsLate adds 10 lost
        /// entries before the percentiles are taken. They go into the copy, so a reading leaves the
        /// running tally as it was. With nothing sent the share is NaN, which fails a threshold
        /// comparison.
        /// </summary>
        public (double Share, double P50, double P99) Read(bool lostCountsLate)
        {
            lock (Lock)
            {
                double share = Sent == 0 ? double.NaN : Delivered / (double)Sent;
                var l = Latency.Copy();
                if (lostCountsLate) l.AddLost(Sent - Delivered);
                return (share, l.Percentile(0.5), l.Percentile(0.99));
            }
        }
    }

    sealed class Player : IMatchmakingListener, IConnectionListener, IRoomEventListener, INetworkObjectListener, IDisposable
    {
        readonly HonestRooms _owner;
        readonly RoomClient _client;
        readonly string _room;
        readonly bool _creator;
        readonly string _picture;
        NetworkObject? _car;
        /// <summary>
        /// Keeps Step from repeating the create or join request on each pass while the answer is
        /// pending. A failed join clears it, so a player who asked before seat 0 had made the room
        /// tries again once its client is at ConnectedToMaster.
        /// </summary>
        bool _asked;
        double _nextState, _nextEvent;
        int _seq;
        /// <summary>
        /// Set on disconnection and not cleared, so the owner's count covers the whole run and not
        /// one phase.
        /// </summary>
        public bool Dropped;
        /// <summary>
        /// All five must be present before anyone sends, since each accepted send is booked as four
        /// deliveries. If the count leaves five, the player falls silent.
        /// </summary>
        public bool Streaming => _car != null && _client.InRoom && _client.CurrentRoom!.PlayerCount == 5;

        public Player(HonestRooms owner, int port, byte[] secret, int room, int seat, string picture)
        {
            _owner = owner;
            _room = $"honest-{room}";
            _creator = seat == 0;
            _picture = picture;
            _client = new RoomClient(new RoomClientOptions { AutoJoinLobby = false, ManualNetworkUpdates = true });
            _client.AddListener(this);
            var ticket = RoomTicket.Sign(secret, $"honest-{room}-{seat}", $"Racer {room}.{seat}", DateTimeOffset.UtcNow.AddHours(1));
            _client.Connect("127.0.0.1", port, "1", ticket);
            _nextState = Random.Shared.NextDouble() * StateInterval;
            _nextEvent = Random.Shared.NextDouble() * EventInterval;
        }

        public void Step(double now)
        {
            _client.Service();
            if (_client.State == ClientState.ConnectedToMaster && !_asked)
            {
                _asked = true;
                if (_creator)
                    _client.CreateRoom(_room, new RoomOptions
                    {
                        MaxPlayers = 5, PlayerTtlMs = 30000, PublishUserId = true,
                        CustomRoomProperties = new() { ["BetValue"] = 100, ["CarLevel"] = 1, ["PlayerLevel"] = 1, ["RaceType"] = 1, ["GameId"] = "25-12-2026 01:00" },
                        CustomRoomPropertiesForLobby = ["BetValue", "CarLevel", "PlayerLevel"],
                    });
                else _client.JoinRoom(_room);
            }
            if (!Streaming) return;
            // Read once, so the flag sent inside the event and the decision to count it as sent
            // agree even if Measuring changes midway.
            bool measuring = _owner.Measuring;
            if (now >= _nextState)
            {
                // Stepping from the due time keeps the rate even: due 9.99, now 10.00, next 10.04.
                // A stall is not made up with a burst: due 9.00, now 10.00, next 10.00 and not
                // 9.05.
                _nextState = Math.Max(_nextState + StateInterval, now);
                var state = new byte[40];
                BinaryPrimitives.WriteDoubleLittleEndian(state, now);
                if (_car!.SendState(state) && measuring) lock (_owner.States.Lock) _owner.States.Sent += 4;
            }
            if (now >= _nextEvent)
            {
                _nextEvent = Math.Max(_nextEvent + EventInterval, now);
                // The ordered channel never drops: a send the client accepted must reach all four others.
                if (_client.RaiseEvent(3, new object?[] { ++_seq, now, measuring }) && measuring)
                    lock (_owner.Events.Lock) _owner.Events.Sent += 4;
            }
        }

        void IMatchmakingListener.OnJoinedRoom()
        {
            _client.SetLocalPlayerProperties(new Dictionary<string, object?> { ["PlayerCarId"] = 3, ["PlayerImageId"] = _picture, ["PlayerCarColor"] = 99 });
            _car = _client.Instantiate("PhotonVehicles/Falcon", Vector3.Zero, Quaternion.Identity, 0, [99]);
        }

        void IMatchmakingListener.OnJoinRoomFailed(CashCircuit.Rooms.Protocol.ErrorCode code, string message) => _asked = false;
        void IConnectionListener.OnDisconnected(DisconnectCause cause) => Dropped = true;

        void IRoomEventListener.OnEvent(RoomEvent e)
        {
            // Only events sent while measuring count, so the tally pairs each delivery with its send.
            if (e.Code != 3 || e.Content is not object?[] { Length: 3 } c || c[1] is not double sent || c[2] is not true) return;
            lock (_owner.Events.Lock)
            {
                _owner.Events.Delivered++;
                _owner.Events.Latency.Add(Soak.Now - sent);
            }
        }

        void INetworkObjectListener.OnInstantiated(NetworkObject obj)
        {
            if (obj.IsMine) return;
            obj.StateReceived += (_, state) =>
            {
                // The send time fills the first 8 of the 40 bytes that Step writes; reading it
                // from a shorter state would throw.
                if (!_owner.Measuring || state.Length < 8) return;
                double sent = BinaryPrimitives.ReadDoubleLittleEndian(state);
                lock (_owner.States.Lock)
                {
                    _owner.States.Delivered++;
                    _owner.States.Latency.Add(Soak.Now - sent);
                }
            };
        }

        public void Dispose() => _client.Dispose();
    }
}
