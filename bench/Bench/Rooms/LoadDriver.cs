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
    public static double Now => Clock.Elapsed.TotalSeconds;

    /// <summary>The measuring window on <see cref="Clock"/>; messages sent inside it are counted.</summary>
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

    void Run(int index)
    {
        var clients = _groups[index];
        var traffic = _traffic[index];
        var rng = new Random(index);
        var nextState = clients.Select(_ => rng.NextDouble() * 0.05).ToArray();
        var nextEvent = clients.Select(_ => rng.NextDouble()).ToArray();
        var bySocket = new Dictionary<Socket, ILoadClient>();
        var readable = new List<Socket>();
        double nextFullPoll = 0;
        bool started = false;
        while (_running)
        {
            double now = Now;
            if (_sending && !started)
            {
                started = true;
                for (int i = 0; i < clients.Count; i++) { nextState[i] += now; nextEvent[i] += now; }
            }
            double nextDue = now + 0.005;
            bool fullPoll = !_wake || now >= nextFullPoll;
            for (int i = 0; i < clients.Count; i++)
            {
                var c = clients[i];
                bool sent = false;
                if (started && c.Ready)
                {
                    if (now >= nextState[i])
                    {
                        if (InWindow(now)) traffic.StatesSent++;
                        c.SendState(now);
                        nextState[i] = Math.Max(nextState[i] + 0.05, now);
                        sent = true;
                    }
                    if (now >= nextEvent[i])
                    {
                        if (InWindow(now)) traffic.EventsSent++;
                        c.SendEvent(now);
                        nextEvent[i] = Math.Max(nextEvent[i] + 1.0, now);
                        sent = true;
                    }
                    nextDue = Math.Min(nextDue, Math.Min(nextState[i], nextEvent[i]));
                }
                // Polling flushes what was just sent; the others are polled when a packet arrives for them
                // and every few milliseconds for acknowledgements, pings and resends.
                if (sent || fullPoll) c.Poll(Now);
                if (_wake && c.Socket is { } socket && !bySocket.ContainsKey(socket)) bySocket[socket] = c;
            }
            if (fullPoll) nextFullPoll = now + 0.005;
            if (!_wake)
            {
                Thread.Sleep(1);
                continue;
            }
            double wait = Math.Min(nextDue, nextFullPoll) - Now;
            if (wait <= 0) continue;
            readable.Clear();
            readable.AddRange(bySocket.Keys);
            try { Socket.Select(readable, null, null, (int)(wait * 1e6)); }
            catch (SocketException) { readable.Clear(); }
            catch (ObjectDisposedException) { return; }
            double polled = Now;
            foreach (var s in readable) bySocket[s].Poll(polled);
        }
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
