using System.Diagnostics;

namespace CashCircuit.Bench.Rooms;

/// <summary>One simulated player: polls its connection and sends car state and events when told.</summary>
internal interface ILoadClient : IDisposable
{
    bool Ready { get; }
    bool Failed { get; }
    void Poll(double now);
    void SendState(double now);
    void SendEvent(double now);
}

/// <summary>
/// Drives many load clients from a few threads: every player sends its car state 20 times a second and
/// raises one event a second. Receivers record latency while <see cref="Measuring"/> is on.
/// </summary>
internal sealed class LoadDriver : IDisposable
{
    public static readonly Stopwatch Clock = Stopwatch.StartNew();
    public static double Now => Clock.Elapsed.TotalSeconds;

    readonly List<ILoadClient>[] _groups;
    readonly Thread[] _threads;
    readonly LatencyRecorder[] _recorders;
    volatile bool _running = true;
    volatile bool _sending;
    /// <summary>Receivers record latencies only while this is on (after the warm-up).</summary>
    public static volatile bool Measuring;

    public LoadDriver(int threadCount, Func<int, LatencyRecorder, ILoadClient> create, int players)
    {
        _groups = new List<ILoadClient>[threadCount];
        _recorders = new LatencyRecorder[threadCount];
        for (int t = 0; t < threadCount; t++) { _groups[t] = []; _recorders[t] = new LatencyRecorder(); }
        for (int i = 0; i < players; i++)
        {
            int t = i % threadCount;
            _groups[t].Add(create(i, _recorders[t]));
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

    void Run(int index)
    {
        var clients = _groups[index];
        var rng = new Random(index);
        var nextState = clients.Select(_ => rng.NextDouble() * 0.05).ToArray();
        var nextEvent = clients.Select(_ => rng.NextDouble()).ToArray();
        bool started = false;
        while (_running)
        {
            double now = Now;
            if (_sending && !started)
            {
                started = true;
                for (int i = 0; i < clients.Count; i++) { nextState[i] += now; nextEvent[i] += now; }
            }
            for (int i = 0; i < clients.Count; i++)
            {
                var c = clients[i];
                c.Poll(now);
                if (!started || !c.Ready) continue;
                if (now >= nextState[i]) { c.SendState(now); nextState[i] = Math.Max(nextState[i] + 0.05, now); }
                if (now >= nextEvent[i]) { c.SendEvent(now); nextEvent[i] = Math.Max(nextEvent[i] + 1.0, now); }
            }
            Thread.Sleep(1);
        }
    }

    public LatencyRecorder Merged()
    {
        var all = new LatencyRecorder();
        foreach (var r in _recorders) all.Merge(r);
        return all;
    }

    public void Dispose()
    {
        _running = false;
        foreach (var t in _threads) t.Join();
        foreach (var c in Clients) c.Dispose();
    }
}
