using System.Diagnostics;
using System.Net.Sockets;

namespace CashCircuit.Bench.Rooms;

/// <summary>One simulated player: polls its connection and sends car state and events when told.</summary>
internal interface ILoadClient : IDisposable
{
    bool Ready { get; }
    bool Failed { get; }
    /// <summary>The client's UDP socket, so the driver can sleep until a packet arrives for one of its players.</summary>
    Socket? Socket { get; }
    void Poll(double now);
    /// <summary>Sends what the last poll queued (acknowledgements) without waiting for the next one; nothing when nothing is due.</summary>
    void Flush();
    /// <summary>Sends at once (the clients flush their transport); receiving is left to the socket waits.</summary>
    void SendState(double now);
    void SendEvent(double now);
}

/// <summary>
/// Drives many load clients from a few threads: every player sends its car state 20 times a second and
/// raises one event a second. Each thread either sleeps until a packet arrives for one of its players or
/// the next send is due (waking), or polls every player every millisecond (the older way, kept to compare).
/// Messages sent inside the measuring window are counted and their receivers record each arrival.
/// </summary>
internal sealed class LoadDriver : IDisposable
{
    public static readonly Stopwatch Clock = Stopwatch.StartNew();
    static readonly long StartTicks = DateTime.UtcNow.Ticks;

    /// <summary>
    /// Seconds since the bench started on the wall clock, the clock the kernel stamps arriving datagrams with,
    /// so a message's send and its copy's arrival at a player's socket are read on one clock.
    /// </summary>
    public static double Now => (DateTime.UtcNow.Ticks - StartTicks) / (double)TimeSpan.TicksPerSecond;

    public static double FromUnixTime(long seconds, long nanoseconds) =>
        (DateTime.UnixEpoch.Ticks + seconds * TimeSpan.TicksPerSecond + nanoseconds / 100 - StartTicks) / (double)TimeSpan.TicksPerSecond;

    /// <summary>The measuring window on <see cref="Now"/>'s clock; messages sent inside it are counted.</summary>
    static double _windowStart = double.PositiveInfinity, _windowEnd = double.PositiveInfinity;

    public static bool InWindow(double sentAt) => sentAt >= Volatile.Read(ref _windowStart) && sentAt < Volatile.Read(ref _windowEnd);

    readonly List<ILoadClient>[] _groups;
    readonly Thread[] _threads;
    readonly Traffic[] _traffic;
    readonly bool _wake;
    volatile bool _running = true;
    volatile bool _sending;

    public LoadDriver(int threadCount, Func<int, Traffic, ILoadClient> create, int players, bool wake)
    {
        _wake = wake;
        _groups = new List<ILoadClient>[threadCount];
        _traffic = new Traffic[threadCount];
        for (int t = 0; t < threadCount; t++) { _groups[t] = []; _traffic[t] = new Traffic(); }
        for (int i = 0; i < players; i++)
        {
            int t = i % threadCount;
            _groups[t].Add(create(i, _traffic[t]));
        }
        _threads = new Thread[threadCount];
        for (int t = 0; t < threadCount; t++)
        {
            int index = t;
            _threads[t] = new Thread(() => Run(index)) { IsBackground = true, Name = $"load-{t}" };
            _threads[t].Start();
        }
    }

    public IEnumerable<ILoadClient> Clients => _groups.SelectMany(g => g);

    public void StartSending() => _sending = true;

    public static void OpenWindow(double start, double end)
    {
        Volatile.Write(ref _windowEnd, end);
        Volatile.Write(ref _windowStart, start);
    }

    public static void CloseWindow()
    {
        Volatile.Write(ref _windowStart, double.PositiveInfinity);
        Volatile.Write(ref _windowEnd, double.PositiveInfinity);
    }

    /// <summary>
    /// How often every player is polled when waking on packets (for pings, resends and time-outs only: players are
    /// polled as their packets arrive); the older way polls every millisecond.
    /// </summary>
    const double FullPollInterval = 0.1;

    void Run(int thread)
    {
        var clients = _groups[thread];
        var traffic = _traffic[thread];
        var rng = new Random(thread);
        // Sends due, earliest first: (client, is event) by time.
        var due = new PriorityQueue<(int Client, bool Event), double>();
        using var waiter = new SocketWaiter();
        var registered = new bool[clients.Count];
        var owner = new List<ILoadClient>();
        var ready = new List<int>();
        double nextFullPoll = 0;
        bool started = false;
        while (_running)
        {
            double now = Now;
            if (_sending && !started)
            {
                started = true;
                for (int i = 0; i < clients.Count; i++)
                {
                    due.Enqueue((i, false), now + rng.NextDouble() * 0.05);
                    due.Enqueue((i, true), now + rng.NextDouble());
                }
            }
            while (due.TryPeek(out var next, out double at) && at <= now)
            {
                due.Dequeue();
                var c = clients[next.Client];
                if (c.Ready)
                {
                    // Stamped when it really goes, not when this pass began: a late send is the driver's
                    // delay, counted apart, not the service's.
                    double sent = Now;
                    if (InWindow(sent)) traffic.SendLag.Add(sent - at);
                    if (next.Event)
                    {
                        if (InWindow(sent)) traffic.EventsSent++;
                        c.SendEvent(sent);
                    }
                    else
                    {
                        if (InWindow(sent)) traffic.StatesSent++;
                        c.SendState(sent);
                    }
                }
                due.Enqueue(next, NextDue(at, next.Event ? 1.0 : 0.05, now));
            }
            // Every player is polled now and then for pings and resends (every millisecond when polling is all
            // there is); between those, only players a packet arrived for, whose acknowledgements go at once.
            if (!_wake || now >= nextFullPoll)
            {
                nextFullPoll = now + FullPollInterval;
                for (int i = 0; i < clients.Count; i++)
                {
                    var c = clients[i];
                    c.Poll(Now);
                    if (_wake && !registered[i] && c.Socket is { } socket)
                    {
                        registered[i] = true;
                        waiter.Add(socket);
                        owner.Add(c);
                    }
                }
            }
            if (!_wake)
            {
                double nap = Now;
                Thread.Sleep(1);
                if (InWindow(nap)) traffic.IdleSeconds += Now - nap;
                continue;
            }
            double wake = nextFullPoll;
            if (due.TryPeek(out _, out double firstDue)) wake = Math.Min(wake, firstDue);
            double wait = wake - Now;
            if (wait <= 0) continue;
            double sleep = Now;
            waiter.Wait(TimeSpan.FromSeconds(wait), ready);
            double polled = Now;
            if (InWindow(sleep)) traffic.IdleSeconds += polled - sleep;
            foreach (var i in ready)
            {
                owner[i].Poll(polled);
                owner[i].Flush();
            }
        }
    }

    /// <summary>
    /// The next send on this player's own beat: a send the thread was too late for is dropped, not made up at
    /// once. Made up at once, every player that fell behind in one stall got the same due time and from then on
    /// all of them sent in the same instant, 20 times a second, a burst no real players make (each game sends
    /// on its own clock and skips, not bunches, what a stall missed), and the burst queued at the service.
    /// </summary>
    static double NextDue(double at, double period, double now)
    {
        double next = at + period;
        if (next <= now) next += Math.Ceiling((now - next) / period + 1e-9) * period;
        return next;
    }

    /// <summary>Every thread's counts together, with every copy not delivered counted as lost.</summary>
    public Traffic Merged(int receiversPerMessage)
    {
        var all = new Traffic();
        foreach (var t in _traffic) all.Merge(t);
        all.CountLost(receiversPerMessage);
        return all;
    }

    public void Dispose()
    {
        _running = false;
        foreach (var t in _threads) t.Join();
        foreach (var c in Clients) c.Dispose();
    }
}
