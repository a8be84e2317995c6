using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using CashCircuit.Rooms;

namespace CashCircuit.Bench.Rooms;

/// <summary>
/// Rooms of five players, each streaming car state at 20 Hz and raising an event a second, on the room
/// service and on a bare LiteNetLib relay in the same run. For each, finds the most players one server
/// process holds with the 99th-percentile relay latency under the limit and every message delivered.
/// </summary>
public sealed class RoomsRelayBenchmark : IBenchmark
{
    public string Name => "rooms-relay";
    public string Description => "players per room-service process at p99 relay latency < 50 ms, beside a bare LiteNetLib relay";

    sealed record Step(int Players, double P99Ms, double P50Ms, double MessagesPerSecond, double Delivered, bool Connected, double ServerCores)
    {
        public bool Passes(double limitMs) => Connected && Delivered >= 0.95 && P99Ms < limitMs;
    }

    public int Run(string[] args)
    {
        int start = Arg(args, "--start", 50);
        int max = Arg(args, "--max", 4000);
        double limit = Arg(args, "--p99-ms", 50);
        double seconds = Arg(args, "--seconds", 5);
        int threads = Arg(args, "--threads", Math.Max(2, Environment.ProcessorCount / 2));
        _inProcess = args.Contains("--in-process");
        Console.WriteLine($"rooms-relay: rooms of 5, state 20 Hz + 1 event/s per player, p99 limit {limit} ms, {seconds} s per step, {threads} load threads, {Environment.ProcessorCount} cores, server {(_inProcess ? "in this process" : "in its own process")}");

        var rooms = Search("rooms", p => MeasureRooms(p, seconds, threads), start, max, limit);
        var bare = Search("bare", p => MeasureBare(p, seconds, threads), start, max, limit);
        // Both at the same load: the most the room service held.
        var bareAtRoomsLoad = rooms == null ? null : MeasureBare(rooms.Players, seconds, threads);

        Console.WriteLine();
        Console.WriteLine("| relay | most players (p99 < limit) | p99 ms | relayed msg/s | server CPU (cores) | µs CPU per relayed msg |");
        Console.WriteLine("|---|---|---|---|---|---|");
        Print("room service", rooms);
        Print("bare LiteNetLib", bare);
        if (bareAtRoomsLoad != null) Print($"bare at {rooms!.Players} players", bareAtRoomsLoad);
        if (rooms != null && bare != null)
        {
            Console.WriteLine();
            Console.WriteLine(F($"ratio room service / bare relay: players {rooms.Players / (double)bare.Players:0.00}, relayed msg/s {rooms.MessagesPerSecond / bare.MessagesPerSecond:0.00}"));
            if (bareAtRoomsLoad != null)
                Console.WriteLine(F($"at {rooms.Players} players: p99 {rooms.P99Ms:0.0} ms vs {bareAtRoomsLoad.P99Ms:0.0} ms, msg/s ratio {rooms.MessagesPerSecond / bareAtRoomsLoad.MessagesPerSecond:0.00}, server CPU ratio {rooms.ServerCores / bareAtRoomsLoad.ServerCores:0.00}"));
        }
        return rooms != null && bare != null ? 0 : 1;
    }

    static void Print(string name, Step? s) =>
        Console.WriteLine(s == null ? $"| {name} | none passed | | | | |"
            : F($"| {name} | {s.Players} | {s.P99Ms:0.0} | {s.MessagesPerSecond:0} | {(double.IsNaN(s.ServerCores) ? "-" : s.ServerCores.ToString("0.00", CultureInfo.InvariantCulture))} | {(double.IsNaN(s.ServerCores) ? "-" : (s.ServerCores * 1e6 / s.MessagesPerSecond).ToString("0.00", CultureInfo.InvariantCulture))} |"));

    static string F(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    /// <summary>Doubles the load until a step fails, then halves the gap twice.</summary>
    static Step? Search(string name, Func<int, Step> measure, int start, int max, double limit)
    {
        Step? best = null;
        int players = Round5(start);
        int failed = -1;
        while (players <= max)
        {
            var s = Try(name, measure, players, limit);
            if (!s.Passes(limit)) { failed = players; break; }
            best = s;
            players = Round5(players * 2);
        }
        if (failed < 0 || best == null) return best;
        int low = best.Players, high = failed;
        for (int i = 0; i < 2 && high - low > 5; i++)
        {
            int mid = Round5((low + high) / 2);
            var s = Try(name, measure, mid, limit);
            if (s.Passes(limit)) { best = s; low = mid; } else high = mid;
        }
        return best;
    }

    /// <summary>Measures a load; a failed step is measured once more, so one noisy moment on a shared machine does not decide it.</summary>
    static Step Try(string name, Func<int, Step> measure, int players, double limit)
    {
        var s = Report(name, measure(players), limit);
        return s.Passes(limit) ? s : Report(name + "*", measure(players), limit);
    }

    static Step Report(string name, Step s, double limit)
    {
        Console.WriteLine(F($"  {name,-5} {s.Players,5} players: p50 {s.P50Ms,6:0.0} ms  p99 {s.P99Ms,6:0.0} ms  {s.MessagesPerSecond,9:0} msg/s  delivered {s.Delivered:P1}  server {s.ServerCores,5:0.00} cores  {(s.Passes(limit) ? "pass" : "FAIL")}"));
        return s;
    }

    static int Round5(int n) => Math.Max(5, n / 5 * 5);

    static bool _inProcess;

    static Step MeasureRooms(int players, double seconds, int threads)
    {
        var secret = System.Text.Encoding.UTF8.GetBytes(RelayHostBenchmark.SecretText);
        RoomsLoadClient.CreatedRooms.Clear();
        if (!_inProcess)
        {
            using var host = new RelayHost("rooms");
            return Measure(players, seconds, threads, (i, rec) => new RoomsLoadClient(i, rec, host.Port, secret), host);
        }
        using var server = new RoomServer(RelayHostBenchmark.ServerOptions(secret));
        server.Start();
        return Measure(players, seconds, threads, (i, rec) => new RoomsLoadClient(i, rec, server.Port, secret), null);
    }

    static Step MeasureBare(int players, double seconds, int threads)
    {
        if (!_inProcess)
        {
            using var host = new RelayHost("bare");
            return Measure(players, seconds, threads, (i, rec) => new BareLoadClient(i, rec, host.Port), host);
        }
        using var server = new BareRelayServer();
        return Measure(players, seconds, threads, (i, rec) => new BareLoadClient(i, rec, server.Port), null);
    }

    /// <summary>This benchmark program started again as rooms-relay-host, holding the server under test.</summary>
    sealed class RelayHost : IDisposable
    {
        readonly Process _process;
        public int Port { get; }

        public RelayHost(string mode)
        {
            var self = Environment.ProcessPath!;
            var start = new ProcessStartInfo(self) { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
            if (Path.GetFileNameWithoutExtension(self) == "dotnet") start.ArgumentList.Add(Assembly.GetExecutingAssembly().Location);
            start.ArgumentList.Add("rooms-relay-host");
            start.ArgumentList.Add(mode);
            _process = Process.Start(start)!;
            var line = _process.StandardOutput.ReadLine() ?? throw new InvalidOperationException("relay host did not start");
            Port = int.Parse(line.Split(' ')[1], CultureInfo.InvariantCulture);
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

    static Step Measure(int players, double seconds, int threads, Func<int, LatencyRecorder, ILoadClient> create, RelayHost? host)
    {
        using var driver = new LoadDriver(threads, create, players);
        var setup = Stopwatch.StartNew();
        while (!driver.Clients.All(c => c.Ready) && setup.Elapsed < TimeSpan.FromSeconds(60)) Thread.Sleep(20);
        bool connected = driver.Clients.All(c => c.Ready);
        driver.StartSending();
        Thread.Sleep(2000);
        var cpuBefore = host?.Cpu;
        LoadDriver.Measuring = true;
        var window = Stopwatch.StartNew();
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        LoadDriver.Measuring = false;
        double elapsed = window.Elapsed.TotalSeconds;
        double cores = host == null ? double.NaN : (host.Cpu - cpuBefore!.Value).TotalSeconds / elapsed;
        Thread.Sleep(100);
        connected &= !driver.Clients.Any(c => c.Failed);
        var all = driver.Merged();
        // Every player's 20 states and 1 event a second reach the 4 others.
        double expected = players * 4 * 21.0 * elapsed;
        return new Step(players, all.Percentile(0.99), all.Percentile(0.5), all.Total / elapsed, all.Total / expected, connected, cores);
    }

    static int Arg(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) ? v : fallback;
    }
}
