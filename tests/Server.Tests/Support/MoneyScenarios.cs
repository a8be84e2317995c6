/*
 * Runs money operations in parallel, or cuts them off by killing the server, and then checks
 * balances, ledger sums and the ledger audit. Two scenarios use an in-process TestBackend and fire
 * many requests at one wallet or one match. The third starts the server as a separate process,
 * registers players with RegisterAsync, runs one LoadAsync loop per player, kills the server
 * mid-load, restarts it on the same database and audits what was committed. The caller picks the
 * database engine through the kind argument.
 */
using System.Net.Http.Headers;
using CashCircuit.Server.Accounts;
using CashCircuit.Server.Hosting;
using CashCircuit.Server.Storage;

namespace CashCircuit.Server.Tests.Support;

/// <summary>The money invariants under concurrency and crashes, run against each database engine.</summary>
public static class MoneyScenarios
{
    /// <summary>
    /// The fifty requests carry different game ids, "C00-0" to "C49-49", so they are not duplicates
    /// of one another. What limits them is the balance: 100 covers a single bet of 100.
    /// </summary>
    public static async Task FiftyDeductionsForOneBetSucceedOnce(DbKind kind)
    {
        await using var b = await TestBackend.StartAsync(kind);
        var p = await b.NewPlayerWithAsync(100);
        var replies = await Task.WhenAll(Enumerable.Range(0, 50).Select(i =>
            b.AsAsync(p, "game-start-deduct-amount", ("game_type", "1"), ("amount", "100"), ("game_id", $"C{i:D2}-{i}"))));
        Assert.Single(replies, r => r.Status == "Valid");
        // Checking the exact message shows that the other 49 were turned down for lack of money
        // and not by a database conflict or some other error.
        Assert.All(replies.Where(r => r.Status != "Valid"), r => Assert.Equal("Insufficient balance: you need RS 100 to join this race.", r.Message));
        Assert.Equal((0m, 0m), await b.BalanceAsync(p));
        Assert.Equal("1", (await b.AsAsync(p, "user-played-games"))["played_games"]);
        await b.AssertLedgerConsistentAsync();
    }

    /// <summary>
    /// Three players stake 500 each, a pot of 1500. The reports disagree on purpose: even numbers
    /// name p as the winner and odd ones q, so the test covers conflicting results as well as
    /// repeated ones.
    /// </summary>
    public static async Task TwentyWinReportsPayOnce(DbKind kind)
    {
        await using var b = await TestBackend.StartAsync(kind);
        var p = await b.NewPlayerWithAsync(500);
        var q = await b.NewPlayerWithAsync(500);
        var r = await b.NewPlayerWithAsync(500);
        foreach (var x in new[] { p, q, r })
            Assert.Equal("Valid", (await b.AsAsync(x, "game-start-deduct-amount", ("game_type", "2"), ("amount", "500"), ("game_id", "RACE1-9"))).Status);
        // Twenty results at once, as if each reached the backend first; the match is paid once.
        var settled = await Task.WhenAll(Enumerable.Range(0, 20).Select(i => Task.Run(() =>
            b.RefereeAsync("RACE1-9", i % 2 == 0 ? p : q, i % 2 == 0 ? q : p))));
        Assert.Single(settled, x => x!.Message.StartsWith("Paid", StringComparison.Ordinal));
        var replies = await Task.WhenAll(Enumerable.Range(0, 20).Select(i =>
            b.AsAsync(i % 2 == 0 ? p : q, "game-won", ("game_type", "2"), ("won_amount", "1500"), ("game_id", "RACE1-9"))));
        // Ten claims come from p and ten from q. The ten from whoever was paid are answered
        // "Valid" even when repeated, so a valid reply does not mean a new payment; the sums below
        // prove there was one.
        Assert.Equal(10, replies.Count(x => x.Status == "Valid"));
        var valid = replies.First(x => x.Status == "Valid");
        Assert.Equal("1350", valid["won_amount"]);
        var (pb, _) = await b.BalanceAsync(p);
        var (qb, _) = await b.BalanceAsync(q);
        // Either player may have won the race to report, so the two balances are added: 1350 for
        // the winner and 0 for the loser.
        Assert.Equal(1350m, pb + qb);
        // The ledger counts in hundredths, so 1350 is stored as 135000. A second payout would
        // double this sum.
        Assert.Equal(135_000L, await b.Services.Db.ReadAsync(s => s.LongAsync(
            "SELECT CAST(SUM(e.amount) AS BIGINT) FROM ledger_entries e JOIN ledger_accounts a ON a.id = e.account_id WHERE a.kind = 'winnings'")));
        // The house keeps the rest of the pot: 1500 - 1350 = 150, stored as 15000.
        Assert.Equal(15_000L, await b.Services.Db.ReadAsync(s => s.LongAsync("SELECT balance FROM ledger_accounts WHERE kind = 'house'")));
        await b.AssertLedgerConsistentAsync();
    }

    /// <summary>
    /// Players pay into matches, win them and get bets back at full speed while the server is
    /// killed with SIGKILL; after a restart the books must still balance.
    /// </summary>
    public static async Task KillDuringLoadLeavesTheLedgerConsistent(DbKind kind)
    {
        var folder = Path.Combine(Path.GetTempPath(), "cc-crash-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(folder);
        var db = TestDatabases.New(kind, folder);
        var outbox = Path.Combine(folder, "outbox.txt");
        try
        {
            var players = new List<TestPlayer>();
            using (var server = await ServerProcess.StartAsync(db, folder, outbox))
            {
                using var http = new HttpClient { BaseAddress = server.BaseAddress };
                // Opens the server's database from the test process as well, because players are
                // credited through the admin command and not over HTTP. It is closed again before
                // the load starts.
                await using (var admin = Database.Open(db))
                {
                    var services = new BackendServices(admin, folder, outbox, new AccountOptions());
                    for (var i = 0; i < 8; i++) players.Add(await RegisterAsync(http, services, outbox, $"crash{i}", $"98765000{i:D2}"));
                }
                using var stop = new CancellationTokenSource();
                // The server was started without a secret and keeps its generated one in the data
                // folder. The load needs it to seal match results the server will accept.
                var secret = System.Text.Encoding.UTF8.GetBytes(File.ReadAllText(Path.Combine(folder, RoomsSecret.FileName)).Trim());
                // Each player is "me" in one loop and the rival in the loop before it, with player
                // 7 facing player 0, so two loops work on the same wallet at once.
                var load = Enumerable.Range(0, players.Count).Select(i => LoadAsync(http, secret, players[i], players[(i + 1) % players.Count], i, stop.Token)).ToList();
                await Task.Delay(1500);
                // The kill comes before the cancel so that the loops are still sending when the
                // server dies. Cancelling first would let them wind down and leave little to
                // interrupt.
                server.KillHard();
                stop.Cancel();
                await Task.WhenAll(load);
            }
            using (var again = await ServerProcess.StartAsync(db, folder, outbox))
            {
                using var http = new HttpClient { BaseAddress = again.BaseAddress };
                Assert.Contains("cashcircuit-backend", await http.GetStringAsync("health"));
                // Coming up healthy on the killed server's data is all that is asked of the
                // restart. It is stopped before the audit so that nothing else is writing.
                again.KillHard();
            }
            await using var check = Database.Open(db);
            var problems = await Wallet.LedgerAudit.CheckAsync(check);
            Assert.True(problems.Count == 0, string.Join("\n", problems));
            // An empty ledger would pass the audit too, so this and the next check require that
            // bets were taken and matches were paid.
            var moved = await check.ReadAsync(s => s.LongAsync("SELECT COUNT(*) FROM wallet_transactions WHERE kind = 'entry_bet'"));
            Assert.True(moved > 0, "the load never reached the server");
            Assert.True(await check.ReadAsync(s => s.LongAsync("SELECT COUNT(*) FROM match_results")) > 0, "the load paid no match");
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Plays matches until the server goes away or stop is set. Both players pay 10, then the round
    /// number decides: 0, 3 and 6 ask for my bet back, 1 and 5 let the rival win, 2 and 4 let me
    /// win. Seed and round together keep match ids distinct across the loops.
    /// </summary>
    private static async Task LoadAsync(HttpClient http, byte[] secret, TestPlayer me, TestPlayer rival, int seed, CancellationToken stop)
    {
        for (var round = 0; !stop.IsCancellationRequested; round++)
        {
            try
            {
                var match = $"K{seed}-{round}";
                await SendAsync(http, me, "game-start-deduct-amount", ("game_type", "1"), ("amount", "10"), ("game_id", match));
                await SendAsync(http, rival, "game-start-deduct-amount", ("game_type", "1"), ("amount", "10"), ("game_id", match));
                if (round % 3 == 0) await SendAsync(http, me, "game-exit-return-amount", ("game_id", match));
                else
                {
                    // The room service's result pays the winner; the winner's own claim follows it.
                    var winner = round % 2 == 0 ? me : rival;
                    var result = Rooms.SealedMatchResult.Seal(secret, new Rooms.MatchResult(match,
                        [new Rooms.MatchFinisher(winner.UserId, "00:1:0")], [me.UserId, rival.UserId]));
                    // The path climbs one level out of the base address, because this endpoint
                    // lies beside the game's paths and not under them.
                    using (var body = new StringContent(result)) (await http.PostAsync("../rooms/match-result", body, stop)).Dispose();
                    await SendAsync(http, winner, "game-won", ("game_type", "1"), ("won_amount", "20"), ("game_id", match));
                }
            }
            catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or IOException)
            {
                return; // the server is gone
            }
        }
    }

    private static async Task SendAsync(HttpClient http, TestPlayer p, string path, params (string, string)[] fields)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path)
        {
            Content = new FormUrlEncodedContent(new[] { ("user_id", p.UserId) }.Concat(fields).Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2))),
        };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", p.Session);
        using var response = await http.SendAsync(request);
        // An HTTP error becomes an HttpRequestException, which ends the caller's loop. The status
        // inside the reply body is not looked at.
        response.EnsureSuccessStatusCode();
    }

    private static async Task<TestPlayer> RegisterAsync(HttpClient http, BackendServices services, string outbox, string name, string mobile)
    {
        async Task<Reply> Post(string path, params (string, string)[] f)
        {
            using var response = await http.PostAsync(path, new FormUrlEncodedContent(f.Select(x => new KeyValuePair<string, string>(x.Item1, x.Item2))));
            return Reply.Parse(await response.Content.ReadAsStringAsync());
        }
        var reg = await Post("register", ("username", name), ("mobile", mobile), ("name", name), ("password", "crash-pw"), ("email", name + "@example.com"));
        // Outbox lines start with the mobile number and a space, so the second word of the newest
        // matching line is the passcode. The server must have written it before answering
        // "register".
        var code = File.ReadAllLines(outbox).Last(l => l.StartsWith(mobile + " ", StringComparison.Ordinal)).Split(' ')[1];
        Assert.Equal("Valid", (await Post("verify-register-otp", ("token", reg["token"]), ("otp", code))).Status);
        var login = await Post("login", ("username", name), ("password", "crash-pw"), ("version", "1"));
        // 100000 covers ten thousand bets of 10, so the load does not run dry before the kill.
        Assert.Equal(0, await new Admin.AdminCommands(services, TextWriter.Null).RunAsync(["credit", name, "100000"]));
        return new TestPlayer(name, mobile, "crash-pw", login["user_id"], login["session_token"]);
    }
}
