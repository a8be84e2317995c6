/*
 * Runs three cases in turn, each on a newly started backend with its own temporary data folder, so
 * accounts and load from one case do not carry over to the next. The players are registered before
 * the flood starts; then LoadRun.RunAsync times their balance requests while the flood tasks loop
 * in the background. Those tasks share two counters and a cancellation token with the main flow,
 * which reads the counters, cancels, waits for the tasks and then prints the row.
 */
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using CashCircuit.Server.Accounts;
using CashCircuit.Server.Hosting;

namespace CashCircuit.Bench.Server;

/// <summary>
/// What a flood of password guesses does to everyone else: "balance" latency of 8 players alone,
/// then while 32 clients send logins for unknown names (each costs one hash, and no lockout stops
/// them) as fast as they can, with password hashing behind its bounded queue (half the cores)
/// and with a gate as wide as the flood (every guess hashed at once). Real hashing cost (210,000
/// iterations), SQLite, rate limits off so only the hashing gate is measured.
/// </summary>
public sealed class LoginFloodBenchmark : IBenchmark
{
    public string Name => "login-flood";

    public string Description => "balance latency under a flood of wrong logins, with and without the hashing queue [--seconds N]";

    public int Run(string[] args) => RunAsync(args).GetAwaiter().GetResult();

    private static async Task<int> RunAsync(string[] args)
    {
        // Only the exact form "--seconds N" is taken; with any other argument count or first word
        // the default of 4 seconds applies, without a message.
        var seconds = args.Length == 2 && args[0] == "--seconds" ? int.Parse(args[1], CultureInfo.InvariantCulture) : 4;
        var duration = TimeSpan.FromSeconds(seconds);
        var warmup = TimeSpan.FromSeconds(1);
        const int players = 8, flood = 32;
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 256, UseProxy = false });
        Console.WriteLine($"{Environment.ProcessorCount} cores; {players} players ask for their balance, {flood} clients send logins for unknown names");
        Console.WriteLine($"{"case",-44} {"balance/s",10} {"p50 ms",8} {"p99 ms",8} {"logins/s",9} {"refused",8}");
        // Half the cores is rounded down but held to at least 1: 8 cores hash 4 at once, and a
        // single core hashes 1, not 0.
        foreach (var (label, atOnce, flooding) in new[]
        {
            ("no flood", Math.Max(1, Environment.ProcessorCount / 2), false),
            ("flood, hashing on half the cores, queue 32", Math.Max(1, Environment.ProcessorCount / 2), true),
            ($"flood, hashing {flood} at once (no gate)", flood, true),
        })
        {
            var folder = Path.Combine(Path.GetTempPath(), "cc-flood-" + Guid.NewGuid().ToString("N")[..10]);
            await using var host = await BackendHost.StartAsync(new BackendOptions
            {
                Urls = "http://127.0.0.1:0",
                DataFolder = folder,
                Limits = CashCircuit.Server.Http.RequestLimitOptions.None,
                Accounts = new AccountOptions { HashingAtOnce = atOnce },
            });
            var accounts = await ServerThroughputBenchmark.MakePlayersAsync(http, host, players);
            long logins = 0, refused = 0;
            using var stop = new CancellationTokenSource();
            // Without a flood the range is empty, so the same path runs with no tasks and both
            // counters stay 0.
            var guesses = Enumerable.Range(0, flooding ? flood : 0).Select(c => Task.Run(async () =>
            {
                while (!stop.IsCancellationRequested)
                {
                    using var response = await http.PostAsync(new Uri(host.BaseAddress!, "login"), new FormUrlEncodedContent(
                        [new("username", $"nobody{c}"), new("password", "guess"), new("version", "1")]));
                    var body = await response.Content.ReadAsStringAsync();
                    // A refusal is recognised by its text, and every other reply counts as a
                    // login. The increment is atomic because 32 tasks share the two counters.
                    Interlocked.Increment(ref body.Contains("try after some time", StringComparison.Ordinal) ? ref refused : ref logins);
                }
            })).ToList();
            var balance = await LoadRun.RunAsync("balance", players, warmup, duration, async (c, _) =>
            {
                var (userId, session) = accounts[c];
                using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(host.BaseAddress!, "balance"))
                {
                    Content = new FormUrlEncodedContent([new("user_id", userId)]),
                };
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", session);
                using var response = await http.SendAsync(request);
                return response.StatusCode == HttpStatusCode.OK;
            });
            // Read before the cancel, so replies that arrive while the tasks wind down are not
            // counted. The token is checked only between requests, so each task still finishes the
            // one it has in flight.
            var (loginCount, refusedCount) = (Interlocked.Read(ref logins), Interlocked.Read(ref refused));
            await stop.CancelAsync();
            await Task.WhenAll(guesses);
            // The flood also runs during the warm-up, so its counts are divided by both periods:
            // with the defaults, 500 logins over 1 + 4 s print as 100 per second. The balance rate
            // covers the measured period only.
            var span = (warmup + duration).TotalSeconds;
            Console.WriteLine($"{label,-44} {balance.Rate,10:F0} {balance.P50Ms,8:F1} {balance.P99Ms,8:F1} {loginCount / span,9:F0} {refusedCount / span,8:F0}");
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
        return 0;
    }
}
