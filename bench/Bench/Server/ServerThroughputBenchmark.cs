/*
 * Starts one backend per database and one bare endpoint in this process, signs up one player per
 * client on each backend, then drives them all over HTTP through LoadRun. Each round visits every
 * backend and runs three phases there, each straight after its own bare phase. The results gather
 * in a dictionary keyed by phase name, as pairs of a run and its bare run, and the table is
 * computed from those pairs once the hosts are stopped. The sign-up helper also serves
 * LoginFloodBenchmark.
 */
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using CashCircuit.Server.Accounts;
using CashCircuit.Server.Admin;
using CashCircuit.Server.Hosting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace CashCircuit.Bench.Server;

/// <summary>
/// Rate and p99 latency of "balance", "game-start-deduct-amount" and a mix of the two with 64
/// concurrent clients on loopback, on SQLite and PostgreSQL, against a bare endpoint of the same
/// framework that returns a fixed body, all in one run. The figure that counts is the ratio to
/// the bare rate. The table says which phases the server can answer from memory.
/// </summary>
public sealed class ServerThroughputBenchmark : IBenchmark
{
    public string Name => "server-throughput";

    /// <summary>In the mixed phase every client sends a deduction, then this many less one balance reads.</summary>
    private const int MixEvery = 4;

    public string Description => "backend balance/deduct rate and p99 vs a bare endpoint [--seconds N] [--rounds N] [--clients N] [--pg CONNECTION]";

    public int Run(string[] args) => RunAsync(args).GetAwaiter().GetResult();

    private static async Task<int> RunAsync(string[] args)
    {
        var seconds = 4;
        var clients = 64;
        var rounds = 3;
        // The environment variable is only the default: a --pg argument replaces it, and if both
        // are empty the PostgreSQL phases are left out.
        var pg = Environment.GetEnvironmentVariable("CASHCIRCUIT_TEST_PG");
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--seconds": seconds = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--clients": clients = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--rounds": rounds = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--pg": pg = args[++i]; break;
                default: Console.Error.WriteLine($"unknown argument {args[i]}"); return 2;
            }
        }
        var warmup = TimeSpan.FromSeconds(1);
        var duration = TimeSpan.FromSeconds(seconds);
        // Each client waits for its reply before sending again, so one connection per client is
        // enough and no request queues for a connection inside the measured time.
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients, UseProxy = false });

        var databases = new List<(string Label, string Location)>();
        var folder = Path.Combine(Path.GetTempPath(), "cc-bench-" + Guid.NewGuid().ToString("N")[..10]);
        databases.Add(("sqlite", "sqlite:" + Path.Combine(folder, "bench.db")));
        if (!string.IsNullOrEmpty(pg)) databases.Add(("postgres", "postgres:" + FreshSchema(pg)));
        else Console.WriteLine("(PostgreSQL skipped: set CASHCIRCUIT_TEST_PG or pass --pg CONNECTION)");

        await using var bare = await StartBareAsync();
        // Port 0 lets the system pick a free port, so the real address can be read only after the
        // endpoint has started.
        var bareUrl = bare.Urls.First() + "/bare";
        var hosts = new List<(string Label, BackendHost Host, List<(string, string)> Players)>();
        foreach (var (label, location) in databases)
        {
            var host = await BackendHost.StartAsync(new BackendOptions
            {
                Urls = "http://127.0.0.1:0",
                Db = location,
                DataFolder = Path.Combine(folder, label),
                // Only the login uses this, and it is outside what is measured.
                Accounts = new AccountOptions { PasswordIterations = 10_000 },
                // Every bench player signs up from this one address.
                Limits = CashCircuit.Server.Http.RequestLimitOptions.None,
            });
            // One player per client: client c uses players[c], so no two clients change the same
            // balance, and the list must hold at least as many entries as there are clients.
            hosts.Add((label, host, await MakePlayersAsync(http, host, clients)));
        }

        // The machine may be shared, so every phase is paired with a bare phase run just before
        // it, the pairs alternate over several rounds, and each figure is the median over the rounds.
        var runs = new Dictionary<string, List<(LoadRun.Result Run, LoadRun.Result Bare)>>();
        // Groups runs by phase name, so the rounds of one phase end up in one list. A bare run is
        // added paired with itself, which makes its own ratio 1; with two databases and 3 rounds
        // the bare list holds 18 runs, while each other phase holds 3.
        void Add(LoadRun.Result r, LoadRun.Result bareRun) => (runs.TryGetValue(r.Name, out var l) ? l : runs[r.Name] = []).Add((r, bareRun));
        Task<LoadRun.Result> Bare() => LoadRun.RunAsync("bare endpoint (fixed body)", clients, warmup, duration, async (_, _) =>
        {
            using var response = await http.PostAsync(bareUrl, new FormUrlEncodedContent([new("user_id", "1")]));
            await response.Content.ReadAsByteArrayAsync();
            return response.StatusCode == HttpStatusCode.OK;
        });
        for (var round = 0; round < rounds; round++)
        {
            foreach (var (label, host, players) in hosts)
            {
                var baseUri = host.BaseAddress!;
                var bareRun = await Bare();
                Add(bareRun, bareRun);
                Add(await LoadRun.RunAsync($"balance ({label})", clients, warmup, duration, (c, _) =>
                    PostAsync(http, baseUri, "balance", players[c], [])), bareRun);
                bareRun = await Bare();
                Add(bareRun, bareRun);
                var r = round;
                // The game id is different for each deduction on a backend: round 0, client 7,
                // request 12 gives "B0007-12". LoadRun counts n from 0 again in each phase, so the
                // round keeps later rounds from repeating ids, and the mixed phase uses the prefix
                // X for the same reason.
                Add(await LoadRun.RunAsync($"game-start-deduct-amount ({label})", clients, warmup, duration, (c, n) =>
                    PostAsync(http, baseUri, "game-start-deduct-amount", players[c],
                        [("game_type", "1"), ("amount", "10"), ("game_id", $"B{r}{c:D3}-{n}")])), bareRun);
                // Each deduction changes the player's balance, so the read after it goes to the
                // database even where balance replies are kept between changes.
                bareRun = await Bare();
                Add(bareRun, bareRun);
                // Requests 0, 4, 8 and so on are deductions, the rest reads. The kind function
                // must use the same test as the sender, because LoadRun labels a request from n
                // alone. It returns three results, the whole mix and one per kind, all compared
                // with the same bare run. A kind's rate counts only its own requests, so
                // deductions show about a quarter of the mix's rate, and failures are reported on
                // the whole mix only.
                foreach (var result in await LoadRun.RunMixAsync($"balance, 1 in {MixEvery} a deduction ({label})", clients, warmup, duration,
                             (c, n) => n % MixEvery == 0
                                 ? PostAsync(http, baseUri, "game-start-deduct-amount", players[c],
                                     [("game_type", "1"), ("amount", "10"), ("game_id", $"X{r}{c:D3}-{n}")])
                                 : PostAsync(http, baseUri, "balance", players[c], []),
                             n => n % MixEvery == 0 ? "deductions" : "balance reads"))
                    Add(result, bareRun);
            }
        }
        // The hosts stop before the folder is deleted, since the SQLite file lies inside it. If
        // deletion still fails with an I/O error, the folder stays and the results are printed
        // anyway.
        foreach (var (_, host, _) in hosts) await host.DisposeAsync();
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }

        // With an even count the two middle values are averaged: 1, 3, 5, 9 gives 4. The input
        // must not be empty, which holds here because Add creates a list only to put a run in it.
        static double Median(IEnumerable<double> xs)
        {
            var a = xs.OrderBy(x => x).ToArray();
            return a.Length % 2 == 1 ? a[a.Length / 2] : (a[a.Length / 2 - 1] + a[a.Length / 2]) / 2;
        }
        Console.WriteLine($"{clients} concurrent clients on loopback, {rounds} rounds of {seconds} s per phase after 1 s warm-up; medians over the rounds");
        Console.WriteLine($"{"path",-58} {"req/s",10} {"p50 ms",8} {"p99 ms",8} {"vs bare",8} {"failed",7}  answered from");
        double? pgRatio = null;
        foreach (var (name, list) in runs)
        {
            // The median is taken over the ratios of the pairs, not as a ratio of two medians, so
            // a slow spell that hits both halves of a pair cancels out. Pairs 40/100, 30/60 and
            // 45/90 give 0.5, where the medians 40 and 90 would give 0.44.
            var ratio = Median(list.Select(x => x.Run.Rate / x.Bare.Rate));
            // Must match the phase name built above from the label "postgres"; if either changes
            // alone, the target line is no longer printed.
            if (name == "balance (postgres)") pgRatio = ratio;
            Console.WriteLine($"{name,-58} {Median(list.Select(x => x.Run.Rate)),10:F0} {Median(list.Select(x => x.Run.P50Ms)),8:F2} " +
                              $"{Median(list.Select(x => x.Run.P99Ms)),8:F2} {ratio,8:P0} {list.Sum(x => x.Run.Failures),7}  {AnswerSource(name)}");
        }
        if (pgRatio != null)
            Console.WriteLine($"target: balance on PostgreSQL >= 40% of bare: {(pgRatio >= 0.40 ? "met" : "NOT met")} ({pgRatio:P0})");
        // A failed request in any phase, bare ones included, makes the exit code 1. A missed
        // target is only printed and does not change the code.
        return runs.Values.SelectMany(l => l).Any(x => x.Run.Failures > 0) ? 1 : 0;
    }

    /// <summary>
    /// Where a phase's replies come from. On PostgreSQL the server keeps balance replies between
    /// changes (it hears of other processes' commits), so a balance read of an unchanged player
    /// is answered from memory; SQLite has no such channel, and a deduction always commits.
    /// </summary>
    private static string AnswerSource(string name) => name switch
    {
        _ when name.StartsWith("bare", StringComparison.Ordinal) => "a fixed body",
        _ when name.Contains("deduction") && name.EndsWith("balance reads", StringComparison.Ordinal) =>
            name.Contains("(postgres)") ? "the database for the first read after each deduction, then memory" : "the database",
        _ when name.StartsWith("balance (postgres)", StringComparison.Ordinal) => "memory (copies kept between changes)",
        _ when name.StartsWith("balance, ", StringComparison.Ordinal) && name.Contains("(postgres)") && !name.Contains(':') =>
            "both: deductions commit, reads after one go to the database",
        _ => "the database",
    };

    /// <summary>
    /// Sends one form as the given player, with user_id ahead of the phase's own fields and the
    /// session as bearer token. The result feeds LoadRun's failure count.
    /// </summary>
    private static async Task<bool> PostAsync(HttpClient http, Uri baseUri, string path, (string UserId, string Session) player, (string, string)[] fields)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(baseUri, path))
        {
            Content = new FormUrlEncodedContent(new[] { ("user_id", player.UserId) }.Concat(fields)
                .Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2))),
        };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", player.Session);
        using var response = await http.SendAsync(request);
        var body = await response.Content.ReadAsByteArrayAsync();
        // A status of 200 alone is not enough: the body must also hold the word Valid with its
        // quotes, so a reply of "Invalid" does not pass.
        return response.StatusCode == HttpStatusCode.OK && body.AsSpan().IndexOf("\"Valid\""u8) >= 0;
    }

    /// <summary>
    /// Takes each player through register, code check and login over HTTP, then credits the account
    /// in process through AdminCommands. Players are made one at a time, in index order, so entry c
    /// belongs to "bench" followed by c. The names and numbers repeat from call to call, so each
    /// call needs a backend without these accounts.
    /// </summary>
    internal static async Task<List<(string, string)>> MakePlayersAsync(HttpClient http, BackendHost host, int count)
    {
        var players = new List<(string, string)>();
        var outbox = host.Services.Outbox.FilePath;
        var admin = new AdminCommands(host.Services, TextWriter.Null);
        for (var i = 0; i < count; i++)
        {
            var name = $"bench{i}";
            var mobile = "90000" + i.ToString("D5", CultureInfo.InvariantCulture);
            var reg = await FormAsync(http, host.BaseAddress!, "register", ("username", name), ("mobile", mobile), ("name", name),
                ("password", "bench-password"), ("email", name + "@example.com"));
            // The one-time code is read from the outbox file, where a line starts with the mobile
            // number, a space and the code. The last match is the newest, and the trailing space
            // in the prefix makes the whole number match.
            var code = File.ReadAllLines(outbox).Last(l => l.StartsWith(mobile + " ", StringComparison.Ordinal)).Split(' ')[1];
            await FormAsync(http, host.BaseAddress!, "verify-register-otp", ("token", reg.GetProperty("token").GetString()!), ("otp", code));
            var login = await FormAsync(http, host.BaseAddress!, "login", ("username", name), ("password", "bench-password"), ("version", "1"));
            await admin.RunAsync(["credit", name, "1000000"]);
            players.Add((login.GetProperty("user_id").GetString()!, login.GetProperty("session_token").GetString()!));
        }
        return players;
    }

    /// <summary>
    /// Returns the first element of the reply's "response" array without checking its status; a
    /// caller that asks for a missing property gets an exception, which ends the benchmark during
    /// setup.
    /// </summary>
    private static async Task<JsonElement> FormAsync(HttpClient http, Uri baseUri, string path, params (string, string)[] fields)
    {
        using var response = await http.PostAsync(new Uri(baseUri, path),
            new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2))));
        using var doc = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        // Cloned because the element points into the document's memory, which is released when
        // this method returns.
        return doc.RootElement.GetProperty("response")[0].Clone();
    }

    /// <summary>The same framework setup as the backend, answering one fixed body.</summary>
    private static async Task<WebApplication> StartBareAsync()
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory, Args = [] });
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        // Encoded once and shared by all requests, so the bare rate holds no serialisation cost.
        // It contains the same "Valid" marker, though the bare phase checks only the status.
        var body = Encoding.UTF8.GetBytes("{\"response\":[{\"status\":\"Valid\",\"message\":\"ok\"}]}");
        app.MapPost("/bare", async (HttpContext ctx) =>
        {
            ctx.Response.ContentType = "application/json; charset=utf-8";
            ctx.Response.ContentLength = body.Length;
            await ctx.Response.Body.WriteAsync(body);
        });
        await app.StartAsync();
        return app;
    }

    /// <summary>
    /// Creates a new, empty schema and returns the connection string with its search path set to
    /// it, so unqualified table names resolve there and earlier data in the database is not
    /// touched. The name is a fixed prefix plus 12 hex digits, which is valid SQL without quoting;
    /// a schema name can't be passed as a parameter.
    /// </summary>
    private static string FreshSchema(string connection)
    {
        var schema = "bench_" + Guid.NewGuid().ToString("N")[..12];
        using (var conn = new Npgsql.NpgsqlConnection(connection))
        {
            conn.Open();
            using var cmd = conn.CreateCommand();
            cmd.CommandText = $"CREATE SCHEMA {schema}";
            cmd.ExecuteNonQuery();
        }
        return new Npgsql.NpgsqlConnectionStringBuilder(connection) { SearchPath = schema, MaxPoolSize = 100 }.ConnectionString;
    }
}
