using CashCircuit.Server.Accounts;
using CashCircuit.Server.Admin;
using CashCircuit.Server.Storage;
using CashCircuit.Server.Tests.Support;
using CashCircuit.Server.Wallet;
using Npgsql;

namespace CashCircuit.Server.Tests;

/// <summary>
/// On PostgreSQL the server keeps copies of balance replies. These tests hold it to never
/// showing a balance older than a change it could know of.
/// </summary>
public sealed class BalanceCopyTests
{
    private static async Task Eventually(Func<Task<bool>> done, string what)
    {
        for (var i = 0; i < 100; i++)
        {
            if (await done()) return;
            await Task.Delay(50);
        }
        Assert.Fail(what);
    }

    [PostgresFact]
    public async Task Changes_by_this_server_show_at_once_and_changes_by_another_process_soon_after()
    {
        await using var b = await TestBackend.StartAsync(DbKind.Postgres);
        var p = await b.NewPlayerWithAsync(500m);
        await Eventually(async () => { await b.BalanceAsync(p); return b.Services.Db.Changes.SeesOtherProcesses; }, "the change feed never started");
        Assert.Equal((500m, 0m), await b.BalanceAsync(p));

        // This server's own deduction is in the very next reply.
        Assert.Equal("Valid", (await b.AsAsync(p, "game-start-deduct-amount", ("game_type", "1"), ("amount", "100"), ("game_id", "COPY-1"))).Status);
        Assert.Equal((400m, 0m), await b.BalanceAsync(p));

        // An operator command on its own connection pool, as from another process.
        await using var other = Database.Open(b.Db);
        var admin = new AdminCommands(new BackendServices(other, b.Folder, b.OutboxPath, new AccountOptions()), TextWriter.Null);
        Assert.Equal(0, await admin.RunAsync(["credit", p.Name, "25"]));
        await Eventually(async () => await b.BalanceAsync(p) == (425m, 0m), "another process's credit never showed");
        Assert.Equal(0, await admin.RunAsync(["kyc", p.Name, "Approved"]));
        await Eventually(async () => (await b.AsAsync(p, "balance"))["kyc_status"] == "Approved", "another process's identity check never showed");
        await b.AssertLedgerConsistentAsync();
    }

    [PostgresFact]
    public async Task A_read_that_overlaps_a_change_or_a_lost_feed_is_not_kept()
    {
        await using var db = Database.Open(TestDatabases.NewPostgres());
        await Migrator.MigrateAsync(db);
        var cache = new BalanceCache(db.Changes);
        var reads = 0;
        Task<BalanceCache.Row?> Read(long cash) { reads++; return Task.FromResult<BalanceCache.Row?>(new("None", cash, 0)); }
        await Eventually(async () => { await cache.GetAsync(99, () => Read(0)); return db.Changes.SeesOtherProcesses; }, "the change feed never started");

        // A change commits while a read is on its way: what that read found must not be kept.
        // The commit is told twice, at once in this process and later through the database; both
        // are awaited, so the copy made below is not dropped by the late one. (A player id no
        // other test uses, since the channel is shared by every schema of the database.)
        const long player = 7_000_000_007;
        var told = 0;
        db.Changes.Changed += key => { if (key == Ledger.BalanceKey(player)) Interlocked.Increment(ref told); };
        var slowRead = new TaskCompletionSource<BalanceCache.Row?>();
        var pending = cache.GetAsync(player, () => slowRead.Task);
        await db.InTransactionAsync(s => s.NoteChangedAsync(Ledger.BalanceKey(player)));
        await Eventually(() => Task.FromResult(Volatile.Read(ref told) >= 2), "the change was not told through the database");
        slowRead.SetResult(new("None", 1, 0));
        Assert.Equal(1, (await pending)!.Cash);
        reads = 0;
        Assert.Equal(2, (await cache.GetAsync(player, () => Read(2)))!.Cash);
        Assert.Equal(2, (await cache.GetAsync(player, () => Read(3)))!.Cash);
        Assert.Equal(1, reads); // the second came from the copy

        // The feed's connection dies: copies go, reads go to the database until it listens again.
        await using (var conn = new NpgsqlConnection(TestDatabases.PostgresConnection))
        {
            await conn.OpenAsync();
            await using var kill = new NpgsqlCommand("SELECT pg_terminate_backend(pid) FROM pg_stat_activity WHERE application_name = @n", conn);
            kill.Parameters.AddWithValue("n", ChangeFeed.ListenerName);
            await kill.ExecuteNonQueryAsync();
        }
        await Eventually(() => Task.FromResult(!db.Changes.SeesOtherProcesses), "the lost connection was not noticed");
        Assert.Equal(4, (await cache.GetAsync(player, () => Read(4)))!.Cash);
        await Eventually(() => Task.FromResult(db.Changes.SeesOtherProcesses), "the change feed did not listen again");
        Assert.Equal(5, (await cache.GetAsync(player, () => Read(5)))!.Cash);
    }
}
