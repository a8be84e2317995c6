using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using CashCircuit.Rooms;

namespace CashCircuit.Bench.Rooms;

/// <summary>
/// Rooms of five players, each streaming car state at 20 Hz and raising an event a second. Measures the
/// room service as it is ("after": the network thread wakes on arriving packets, the states bound for one
/// player in one pass go in one datagram, several transports share the port, the driver sleeps until a
/// packet or a send is due) beside the older way in the same run ("before": one transport, both sides poll
/// on a 1 ms timer, one datagram per state), and
/// optionally a bare LiteNetLib relay. For each, finds the most players one server process holds with the
/// 99th-percentile latency of states and of events under the limit.
/// </summary>
public sealed class RoomsRelayBenchmark : IBenchmark
{
    public string Name => "rooms-relay";
    public string Description => "players per room-service process at p99 relay latency < 50 ms, the service before and after waking on packets";

    const int Receivers = 4;

    /// <summary>
    /// One measurement of one load. The latencies run from the send to the copy's arrival at the receiving
    /// player's socket; the Game ones to the moment that player's client handed it over, which adds the time
    /// the load thread took to get round to that player (one thread drives hundreds of them). Lost messages
    /// count as latencies over any limit.
    /// </summary>
    sealed record Sample(int Players, double StateP50, double StateP99, double EventP50, double EventP99,
        double StatesDelivered, double EventsDelivered, double MessagesPerSecond, bool Connected, double ServerCores,
        double GameStateP50, double GameStateP99, double GameEventP50, double GameEventP99, double SendLagP99, double DriverBusiest,
        double NetworkThreadCores, double ServerGcPerSecond, double ServerGcPauseMsPerSecond, double ServerAllocatedMBPerSecond,
        double DriverGcPauseMsPerSecond, double BusiestLaneCores)
    {
        /// <summary>A load thread this busy cannot keep up with its players: the sample then measures the driver as much as the service.</summary>
        public bool DriverSaturated => DriverBusiest > 0.9;

        public double WorstP99 => Math.Max(StateP99, EventP99);
        public bool Passes(double limitMs) => Connected && StateP99 < limitMs && EventP99 < limitMs;
    }

    /// <summary>A load measured several times; it holds when most of its samples do, and reports the median one.</summary>
    sealed record Step(int Players, Sample[] Samples)
    {
        public Sample Median => Samples.OrderBy(s => s.WorstP99).ElementAt(Samples.Length / 2);
        public bool Passes(double limitMs) => Samples.Count(s => s.Passes(limitMs)) * 2 > Samples.Length;
    }

    /// <summary>A server to measure: the host mode, whether the driver sleeps on its sockets, and optionally another build of this bench to host it.</summary>
    sealed record Variant(string Name, string HostMode, bool DriverWakes, string? HostBuild = null);

    static readonly Variant Before = new("before", "rooms-before", DriverWakes: false);
    static readonly Variant After = new("after", "rooms", DriverWakes: true);
    static readonly Variant Bare = new("bare", "bare", DriverWakes: true);

    bool _inProcess;
    int _transports;
    int _lanes;
    string? _serverCpus;
    double _seconds;
    int _threads;
    int _samples;

    public int Run(string[] args)
    {
        int start = Arg(args, "--start", 500);
        int max = Arg(args, "--max", 8000);
        double limit = Arg(args, "--p99-ms", 50);
        _seconds = Arg(args, "--seconds", 5);
        _threads = Arg(args, "--threads", Math.Max(2, Environment.ProcessorCount / 2));
        _samples = Math.Max(3, Arg(args, "--samples", 3));
        _inProcess = args.Contains("--in-process");
        _transports = Arg(args, "--transports", 6);
        _lanes = Arg(args, "--lanes", 3);
        // Keeps the server off the load threads' processors (start the bench itself under taskset for the rest).
        _serverCpus = Text(args, "--server-cpus");
        var fixedSteps = Text(args, "--players")?.Split(',').Select(p => Round5(int.Parse(p, CultureInfo.InvariantCulture))).ToArray();
        var variants = new List<Variant> { Before, After };
        if (args.Contains("--bare")) variants.Add(Bare);
        if (args.Contains("--after-only")) variants.Remove(Before);
        // Another build of this bench (its Bench.dll) hosts the "before" server: the service as some earlier commit
        // had it, driven by this build's load driver, so only the server differs between the two.
        if (Text(args, "--baseline") is { } baseline)
        {
            if (!File.Exists(baseline)) { Console.Error.WriteLine($"rooms-relay: no such build: {baseline}"); return 2; }
            variants.Remove(Before);
            variants.Insert(0, new Variant("base", "rooms", DriverWakes: true, Path.GetFullPath(baseline)));
        }

        Console.WriteLine(F($"rooms-relay: rooms of 5, state 20 Hz + 1 event/s per player, p99 limit {limit} ms, {_seconds} s per sample, {_samples} samples per step, {_threads} load threads, {_transports} server transports and {_lanes} state lanes after, {Environment.ProcessorCount} cores, server {(_inProcess ? "in this process" : "in its own process")}"));
        Console.WriteLine("  a message lost or not delivered counts as a latency over the limit; p50/p99 per kind (states / events), send to the copy's arrival at the player's socket;");
        Console.WriteLine("  'handed to the game' adds the load thread's own delay in getting round to that player (its threads drive hundreds of players each)");

        var best = fixedSteps != null
            ? MeasureSideBySide(variants, fixedSteps, limit)
            : variants.Select(v => (Variant: v, Best: Search(v, start, max, limit))).ToList();

        Console.WriteLine();
        Console.WriteLine("| relay | most players (p99 < limit) | states p50 / p99 ms | events p50 / p99 ms | delivered states / events | relayed msg/s | server CPU (cores) | µs CPU per relayed msg |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|");
        foreach (var (v, b) in best) Print(v.Name, b);
        return best.All(b => b.Best != null) ? 0 : 1;
    }

    static void Print(string name, Step? step)
    {
        if (step == null) { Console.WriteLine($"| {name} | none passed | | | | | | |"); return; }
        var s = step.Median;
        string cores = double.IsNaN(s.ServerCores) ? "-" : s.ServerCores.ToString("0.00", CultureInfo.InvariantCulture);
        string perMsg = double.IsNaN(s.ServerCores) ? "-" : (s.ServerCores * 1e6 / s.MessagesPerSecond).ToString("0.00", CultureInfo.InvariantCulture);
        Console.WriteLine(F($"| {name} | {s.Players} | {s.StateP50:0.0} / {s.StateP99:0.0} | {s.EventP50:0.0} / {s.EventP99:0.0} | {s.StatesDelivered:P2} / {s.EventsDelivered:P2} | {s.MessagesPerSecond:0} | {cores} | {perMsg} |"));
    }

    static string F(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Every given load in turn, the variants' samples taken in turn (A B A B ...) so a change in the machine's
    /// load falls on all of them alike; returns the largest load each variant held.
    /// </summary>
    List<(Variant Variant, Step? Best)> MeasureSideBySide(List<Variant> variants, int[] steps, double limit)
    {
        var best = variants.Select(v => (Variant: v, Best: (Step?)null)).ToList();
        foreach (var players in steps)
        {
            var samples = variants.Select(_ => new Sample[_samples]).ToArray();
            for (int i = 0; i < _samples; i++)
                for (int k = 0; k < variants.Count; k++)
                    samples[k][i] = MeasureAndShow(variants[k], players, i, limit);
            for (int k = 0; k < variants.Count; k++)
            {
                var step = Summarize(variants[k], players, samples[k], limit);
                if (step.Passes(limit) && (best[k].Best == null || players > best[k].Best!.Players)) best[k] = (variants[k], step);
            }
        }
        return best;
    }

    /// <summary>Doubles the load until a step fails, then halves the gap twice.</summary>
    Step? Search(Variant v, int start, int max, double limit)
    {
        Step? best = null;
        int players = Round5(start);
        int failed = -1;
        while (players <= max)
        {
            var s = Try(v, players, limit);
            if (!s.Passes(limit)) { failed = players; break; }
            best = s;
            players = Round5(players * 2);
        }
        if (failed < 0 || best == null) return best;
        int low = best.Players, high = failed;
        for (int i = 0; i < 2 && high - low > 5; i++)
        {
            int mid = Round5((low + high) / 2);
            var s = Try(v, mid, limit);
            if (s.Passes(limit)) { best = s; low = mid; } else high = mid;
        }
        return best;
    }

    Step Try(Variant v, int players, double limit)
    {
        var samples = new Sample[_samples];
        for (int i = 0; i < samples.Length; i++) samples[i] = MeasureAndShow(v, players, i, limit);
        return Summarize(v, players, samples, limit);
    }

    Sample MeasureAndShow(Variant v, int players, int index, double limit)
    {
        var s = Measure(v, players);
        Console.WriteLine(F($"  {v.Name,-6} {players,5} players #{index + 1}: states p50 {s.StateP50,5:0.0} p99 {s.StateP99,6:0.0} ms ({s.StatesDelivered:P2})  events p50 {s.EventP50,5:0.0} p99 {s.EventP99,6:0.0} ms ({s.EventsDelivered:P2})  {s.MessagesPerSecond,7:0} msg/s  server {s.ServerCores,4:0.00} cores  {(s.Passes(limit) ? "pass" : "FAIL")}{LoadAverage()}"));
        Console.WriteLine(F($"  {"",-6} {"",5}            handed to the game: states p50 {s.GameStateP50,5:0.0} p99 {s.GameStateP99,6:0.0} ms  events p50 {s.GameEventP50,5:0.0} p99 {s.GameEventP99,6:0.0} ms; load threads: busiest {s.DriverBusiest:P0} busy, sends late p99 {s.SendLagP99:0.0} ms, the bench's collections pause it {s.DriverGcPauseMsPerSecond:0.0} ms/s{(s.DriverSaturated ? "; LOAD THREADS SATURATED: this sample measures the bench" : "")}"));
        Console.WriteLine(F($"  {"",-6} {"",5}            server: network thread {s.NetworkThreadCores:P0} of a core ({s.NetworkThreadCores * 1e6 / (s.MessagesPerSecond / Receivers):0.0} µs per message it takes in){(double.IsNaN(s.BusiestLaneCores) ? "" : F($", busiest state lane {s.BusiestLaneCores:P0}"))}, garbage {s.ServerAllocatedMBPerSecond:0.0} MB/s, {s.ServerGcPerSecond:0.0} collections/s pausing {s.ServerGcPauseMsPerSecond:0.0} ms/s"));
        return s;
    }

    static Step Summarize(Variant v, int players, Sample[] samples, double limit)
    {
        var step = new Step(players, samples);
        Console.WriteLine(F($"  {v.Name,-6} {players,5} players: {(step.Passes(limit) ? "holds" : "does not hold")} ({samples.Count(s => s.Passes(limit))} of {samples.Length} samples pass)"));
        return step;
    }

    /// <summary>The machine's load while measuring, since other work on it moves every figure.</summary>
    static string LoadAverage()
    {
        try { return File.Exists("/proc/loadavg") ? $"; load average {string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3))}" : ""; }
        catch (IOException) { return ""; }
    }

    static int Round5(int n) => Math.Max(5, n / 5 * 5);

    Sample Measure(Variant v, int players)
    {
        var secret = System.Text.Encoding.UTF8.GetBytes(RelayHostBenchmark.SecretText);
        RoomsLoadClient.CreatedRooms.Clear();
        if (!_inProcess)
        {
            using var host = new RelayHost(v.HostMode, _transports, _lanes, v.HostBuild, _serverCpus);
            return Measure(players, v, ClientFactory(v, host.Port, secret), host);
        }
        using var server = RelayHostBenchmark.StartServer(v.HostMode, _transports, _lanes, out int port);
        return Measure(players, v, ClientFactory(v, port, secret), null);
    }

    static Func<int, Traffic, ILoadClient> ClientFactory(Variant v, int port, byte[] secret) =>
        v == Bare ? (i, t) => new BareLoadClient(i, t, port) : (i, t) => new RoomsLoadClient(i, t, port, secret);

    /// <summary>This benchmark program started again as rooms-relay-host, holding the server under test.</summary>
    sealed class RelayHost : IDisposable
    {
        readonly Process _process;
        public int Port { get; }

        /// <param name="build">another build's Bench.dll to host the server, or null for this one</param>
        /// <param name="cpus">processors for the server (taskset's list, e.g. "8-14"), or null for any</param>
        public RelayHost(string mode, int transports, int lanes, string? build, string? cpus)
        {
            var command = new List<string>();
            if (cpus != null) command.AddRange(["taskset", "-c", cpus]);
            var self = Environment.ProcessPath!;
            if (build != null) command.AddRange(["dotnet", build]);
            else
            {
                command.Add(self);
                if (Path.GetFileNameWithoutExtension(self) == "dotnet") command.Add(Assembly.GetExecutingAssembly().Location);
            }
            var start = new ProcessStartInfo(command[0]) { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var arg in command.Skip(1)) start.ArgumentList.Add(arg);
            start.ArgumentList.Add("rooms-relay-host");
            start.ArgumentList.Add(mode);
            start.ArgumentList.Add(transports.ToString(CultureInfo.InvariantCulture));
            // A build from before state lanes ignores this.
            start.ArgumentList.Add(lanes.ToString(CultureInfo.InvariantCulture));
            _process = Process.Start(start)!;
            var line = _process.StandardOutput.ReadLine() ?? throw new InvalidOperationException("relay host did not start");
            Port = int.Parse(line.Split(' ')[1], CultureInfo.InvariantCulture);
        }

        public int Id => _process.Id;

        bool _noStats;

        /// <summary>The host's collections, pause milliseconds and allocated bytes so far; null from a build that does not tell.</summary>
        public (int Collections, double PauseMs, long Allocated)? GcStats()
        {
            if (_noStats) return null;
            _process.StandardInput.WriteLine("stats");
            _process.StandardInput.Flush();
            var reply = _process.StandardOutput.ReadLineAsync();
            if (!reply.Wait(2000) || reply.Result is not { } line || !line.StartsWith("STATS ", StringComparison.Ordinal))
            {
                _noStats = true;
                return null;
            }
            var f = line.Split(' ');
            return (int.Parse(f[1], CultureInfo.InvariantCulture), double.Parse(f[2], CultureInfo.InvariantCulture), long.Parse(f[3], CultureInfo.InvariantCulture));
        }

        public TimeSpan Cpu
        {
            get { _process.Refresh(); return _process.TotalProcessorTime; }
        }

        public void Dispose()
        {
            _process.StandardInput.Close();
            if (!_process.WaitForExit(10_000)) _process.Kill();
            _process.Dispose();
        }
    }

    Sample Measure(int players, Variant v, Func<int, Traffic, ILoadClient> create, RelayHost? host)
    {
        var driver = new LoadDriver(_threads, create, players, v.DriverWakes);
        bool connected;
        double elapsed, cores, networkThread = double.NaN, busiestLane = double.NaN, driverPause;
        (double PerSecond, double PauseMsPerSecond, double AllocatedMBPerSecond) gc = (double.NaN, double.NaN, double.NaN);
        try
        {
            var setup = Stopwatch.StartNew();
            while (!driver.Clients.All(c => c.Ready) && setup.Elapsed < TimeSpan.FromSeconds(90)) Thread.Sleep(20);
            connected = driver.Clients.All(c => c.Ready);
            driver.StartSending();
            Thread.Sleep(2000);
            var cpuBefore = host?.Cpu;
            var threadsBefore = host == null ? [] : ThreadCpu.Of(host.Id);
            var gcBefore = host?.GcStats();
            var driverPauseBefore = GC.GetTotalPauseDuration();
            double start = LoadDriver.Now;
            LoadDriver.OpenWindow(start, start + _seconds);
            Thread.Sleep(TimeSpan.FromSeconds(_seconds));
            elapsed = LoadDriver.Now - start;
            cores = host == null ? double.NaN : (host.Cpu - cpuBefore!.Value).TotalSeconds / elapsed;
            driverPause = (GC.GetTotalPauseDuration() - driverPauseBefore).TotalMilliseconds / elapsed;
            if (host != null)
            {
                var threads = ThreadCpu.Between(threadsBefore, ThreadCpu.Of(host.Id));
                networkThread = threads.GetValueOrDefault("room-service", double.NaN) / elapsed;
                var lanes = threads.Where(t => t.Key.StartsWith("room-states-", StringComparison.Ordinal)).Select(t => t.Value / elapsed).ToList();
                if (lanes.Count > 0) busiestLane = lanes.Max();
            }
            if (gcBefore != null && host!.GcStats() is { } gcAfter)
                gc = ((gcAfter.Collections - gcBefore.Value.Collections) / elapsed, (gcAfter.PauseMs - gcBefore.Value.PauseMs) / elapsed,
                    (gcAfter.Allocated - gcBefore.Value.Allocated) / elapsed / 1e6);
            // Late copies of messages sent in the window still count, with their latency; after this they are lost.
            Thread.Sleep(1000);
            connected &= !driver.Clients.Any(c => c.Failed);
        }
        finally
        {
            driver.Dispose();
            LoadDriver.CloseWindow();
        }
        var all = driver.Merged(Receivers);
        double Share(LatencyRecorder r) => r.Total == 0 ? 0 : (r.Total - r.Lost) / (double)r.Total;
        return new Sample(players, all.States.Percentile(0.5), all.States.Percentile(0.99), all.Events.Percentile(0.5), all.Events.Percentile(0.99),
            Share(all.States), Share(all.Events), (all.States.Total - all.States.Lost + all.Events.Total - all.Events.Lost) / _seconds, connected, cores,
            all.GameStates.Percentile(0.5), all.GameStates.Percentile(0.99), all.GameEvents.Percentile(0.5), all.GameEvents.Percentile(0.99),
            all.SendLag.Percentile(0.99), 1 - all.MinIdleSeconds / elapsed, networkThread, gc.PerSecond, gc.PauseMsPerSecond, gc.AllocatedMBPerSecond, driverPause, busiestLane);
    }

    static int Arg(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) ? v : fallback;
    }

    static string? Text(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
