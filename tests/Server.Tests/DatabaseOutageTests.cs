/*
 * Puts the server through losses of its PostgreSQL connections and checks both the replies and the
 * money afterwards. Two tests reach the database through a relay that can cut the open connections
 * or stay shut for a while; the third connects directly and has PostgreSQL end the server's
 * sessions under load. Each test finishes with the ledger check, so the replies alone are not
 * taken as proof.
 */
using CashCircuit.Server.Tests.Support;
using Npgsql;

namespace CashCircuit.Server.Tests;

/// <summary>PostgreSQL going away under the server: cut connections, a database that is down, sessions ended by the administrator.</summary>
public sealed class DatabaseOutageTests
{
    /// <summary>
    /// Compared for equality with the server's reply, so the two wordings must stay the same. Its
    /// promise that nothing was done is checked by reading the balance once the database is back.
    /// </summary>
    private const string TryAgain = "The server could not reach its database, so nothing was done. Please try again in a moment.";

    /// <summary>
    /// Unlike TryAgain, this does not promise that nothing happened. The load test lets this exact
    /// text pass and counts other replies that mention the database as lost.
    /// </summary>
    private const string MayHaveBeenDone =
        "The server lost its database while saving your request, so it may or may not have been done. Please check your balance before you try again.";

    private static (string, string)[] Bet(string id) => [("game_type", "1"), ("amount", "10"), ("game_id", id)];

    [PostgresFact]
    public async Task Work_after_every_connection_was_cut_is_done_on_new_connections()
    {
        var (relay, location) = DatabaseRelay.In(TestDatabases.NewPostgres());
        // The underscore is a real variable here, so the relay is disposed at the end of the
        // method, and after the backend, which is declared later and therefore disposed first.
        await using var _ = relay;
        await using var b = await TestBackend.StartAsync(DbKind.Postgres, o => o.Db = location);
        var p = await b.NewPlayerWithAsync(100);
        var q = await b.NewPlayerWithAsync(100);
        Assert.Equal((100m, 0m), await b.BalanceAsync(p));

        relay.CutAll();
        Assert.Equal("Valid", (await b.AsAsync(p, "game-start-deduct-amount", Bet("CUT-1"))).Status);
        relay.CutAll();
        Assert.Equal("Valid", (await b.AsAsync(q, "buy-hits", ("no_of_hits", "5"))).Status);
        relay.CutAll();
        // Exactly one charge each: p staked 10 and q bought five hits at RS 2, so both go from 100
        // to 90. A retry that charged twice would leave 80.
        Assert.Equal(((90m, 0m), (90m, 0m)), (await b.BalanceAsync(p), await b.BalanceAsync(q)));
        await b.AssertLedgerConsistentAsync();
    }

    [PostgresFact]
    public async Task A_database_that_stays_down_gets_a_try_again_answer_and_nothing_changes()
    {
        var (relay, location) = DatabaseRelay.In(TestDatabases.NewPostgres());
        await using var _ = relay;
        await using var b = await TestBackend.StartAsync(DbKind.Postgres, o => o.Db = location);
        b.Services.Db.OutageWait = TimeSpan.FromSeconds(1);
        var p = await b.NewPlayerWithAsync(100);

        relay.Shut = true;
        foreach (var (path, fields) in new[] { ("game-start-deduct-amount", Bet("DOWN-1")), ("balance", []), ("hits-balance", []) })
        {
            var r = await b.AsAsync(p, path, fields);
            Assert.Equal(("Invalid", TryAgain), (r.Status, r.Message));
        }
        // The payment page, a page in the player's browser, says the same instead of an error.
        using (var page = await b.Http.PostAsync(new Uri(b.Host.BaseAddress!, "/app-payu/make-payment.php"),
                   new FormUrlEncodedContent([new("user_id", p.UserId), new("amount", "100"), new("password", p.Password)])))
        {
            Assert.Equal(System.Net.HttpStatusCode.ServiceUnavailable, page.StatusCode);
            Assert.Contains(TryAgain, await page.Content.ReadAsStringAsync());
        }
        relay.Shut = false;
        Assert.Equal((100m, 0m), await b.BalanceAsync(p));
        // Together with the untouched 100 above, a Valid reply for the same match id shows that
        // the refused bet left no stake behind.
        Assert.Equal("Valid", (await b.AsAsync(p, "game-start-deduct-amount", Bet("DOWN-1"))).Status);
        await b.AssertLedgerConsistentAsync();
    }

    /// <summary>
    /// Players bet, win, get bets back and buy hits at full speed while the administrator ends the
    /// server's database sessions again and again: every reply is an answer (no HTTP error), money
    /// moves only as answered, and the books balance.
    /// </summary>
    [PostgresFact]
    public async Task Sessions_ended_by_the_administrator_under_load_cost_no_request()
    {
        // Unique per run, so the terminator ends only this server's sessions and not those of
        // other tests or its own connection.
        var appName = "cc-outage-" + Guid.NewGuid().ToString("N")[..10];
        var location = TestDatabases.NewPostgres();
        location = "postgres:" + new NpgsqlConnectionStringBuilder(location["postgres:".Length..]) { ApplicationName = appName }.ConnectionString;
        await using var b = await TestBackend.StartAsync(DbKind.Postgres, o => o.Db = location);
        var players = new List<TestPlayer>();
        for (var i = 0; i < 6; i++) players.Add(await b.NewPlayerWithAsync(10_000));

        // Both loops only poll this token and pass it to no call, so a round that has begun is
        // finished and its replies are counted.
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(4));
        var terminated = 0;
        var terminator = Task.Run(async () =>
        {
            await using var admin = new NpgsqlConnection(TestDatabases.PostgresConnection);
            await admin.OpenAsync();
            while (!stop.IsCancellationRequested)
            {
                await Task.Delay(150);
                await using var cmd = new NpgsqlCommand(
                    "SELECT COUNT(pg_terminate_backend(pid)) FROM pg_stat_activity WHERE application_name = @a", admin);
                cmd.Parameters.AddWithValue("a", appName);
                terminated += Convert.ToInt32(await cmd.ExecuteScalarAsync());
            }
        });
        var answers = await Task.WhenAll(Enumerable.Range(0, players.Count).Select(i => Task.Run(async () =>
        {
            var list = new List<Reply>();
            // The players form a ring: with six, player 5 has player 0 as rival. Each is thus used
            // by two tasks at once, which adds contention on the wallets to the ended sessions.
            TestPlayer me = players[i], rival = players[(i + 1) % players.Count];
            for (var round = 0; !stop.IsCancellationRequested; round++)
            {
                var match = $"TERM{i}-{round}";
                list.Add(await b.AsAsync(me, "game-start-deduct-amount", Bet(match)));
                list.Add(await b.AsAsync(rival, "game-start-deduct-amount", Bet(match)));
                // Even rounds pay the match out and odd ones return the bet, so both ways of
                // closing a match run under the cuts.
                list.Add(round % 2 == 0
                    ? await b.WinAsync(me, match)
                    : await b.AsAsync(me, "game-exit-return-amount", ("game_id", match)));
                list.Add(await b.AsAsync(me, "buy-hits", ("no_of_hits", "1")));
                list.Add(await b.AsAsync(me, "balance"));
            }
            return list;
        })));
        // Awaited before the count is read, which is why the plain int needs no lock.
        await terminator;
        Assert.True(terminated > 0, "no session was ended");
        var all = answers.SelectMany(a => a).ToList();
        // Work cut before its commit is retried. Only a cut during the commit itself leaves the
        // outcome unknown, and the player is told exactly that; never an error or a bare refusal.
        var lost = all.Where(r => r.Message != MayHaveBeenDone &&
            (r.Message.Contains("database", StringComparison.Ordinal) || r.Message.Contains("went wrong", StringComparison.Ordinal))).ToList();
        Assert.True(lost.Count == 0, string.Join("\n", lost.Select(r => r.Message).Distinct()) + $" ({lost.Count} of {all.Count})");
        // Guards against a run that passes on refusals alone: of 101 replies at least 51 must be
        // Valid, as 101 / 2 is 50.
        Assert.True(all.Count(r => r.Status == "Valid") > all.Count / 2, $"{all.Count(r => r.Status == "Valid")} of {all.Count} valid");
        await b.AssertLedgerConsistentAsync();
    }
}
