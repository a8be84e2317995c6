/*
 * Builds real books by playing and buying through the server, forges one change directly in the
 * database, and expects the audit to name it. A table maps each forgery's name to the delegate
 * that makes it and to a piece of the expected problem text; Cases pairs those names with the
 * database engines, and the test looks the delegate up again. Forgeries either post an extra
 * balanced transaction through Move or rewrite rows with SQL. The audit is asked twice, directly
 * and through the admin command.
 */
using CashCircuit.Server.Storage;
using CashCircuit.Server.Tests.Support;
using CashCircuit.Server.Wallet;

namespace CashCircuit.Server.Tests;

/// <summary>
/// Books that are wrong although every transaction balances: the audit must find each of them.
/// Each forgery below keeps the double-entry rules (balances equal entries, transactions sum to
/// zero, nothing negative), so only the conservation checks against the money's records see it.
/// </summary>
public sealed class AuditTests
{
    /// <summary>
    /// Forge receives the session and the ids of players p and q, in that order. Amounts are in
    /// paise, so 10_000 is RS 100. Problem is matched as a substring of a reported problem, so
    /// rewording the audit's messages breaks these cases.
    /// </summary>
    private static readonly Dictionary<string, (Func<DbSession, long, long, Task> Forge, string Problem)> Forgeries = new()
    {
        ["a credit without a deposit"] = ((s, p, _) => Move(s, (AccountKinds.Gateway, ""), (AccountKinds.Cash, Ref(p)), 10_000), "the payment gateway account"),
        ["the house paying a player"] = ((s, p, _) => Move(s, (AccountKinds.House, ""), (AccountKinds.Winnings, Ref(p)), 1_000), "the house account"),
        ["winnings held without a withdrawal"] = ((s, p, _) => Move(s, (AccountKinds.Winnings, Ref(p)), (AccountKinds.Hold, Ref(p)), 1_000), "held for withdrawals"),
        ["money sent to a bank without a withdrawal"] = ((s, p, _) => Move(s, (AccountKinds.Winnings, Ref(p)), (AccountKinds.Payouts, ""), 1_000), "the payouts account"),
        ["a sale handed back"] = ((s, _, q) => Move(s, (AccountKinds.Sales, ""), (AccountKinds.Cash, Ref(q)), 500), "the sales account"),
        ["a paid match's pot rewritten"] = ((s, _, _) => s.ExecAsync("UPDATE match_results SET pot = pot + 100, winner_share = winner_share + 100"), "paid match A-1"),
        ["an entry bet booked as something else"] = ((s, _, _) => s.ExecAsync("UPDATE wallet_transactions SET kind = 'adjustment' WHERE kind = 'entry_bet' AND ref_id = 'A-1'"),
            "entry bet transactions, not 1"),
        ["a stake moved to another player"] = ((s, p, q) => s.ExecAsync("UPDATE match_stakes SET user_id = @q WHERE match_id = 'B-1' AND user_id = @p", ("p", p), ("q", q)),
            "belongs to no stake or result"),
    };

    public static TheoryData<DbKind, string> Cases()
    {
        var cases = new TheoryData<DbKind, string>();
        foreach (var kind in TestDatabases.EngineList())
            foreach (var name in Forgeries.Keys) cases.Add(kind, name);
        return cases;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task The_audit_finds_books_that_balance_but_do_not_add_up(DbKind kind, string forgery)
    {
        await using var b = await TestBackend.StartAsync(kind);
        var p = await b.NewPlayerWithAsync(500);
        var q = await b.NewPlayerWithAsync(500);
        // The play below gives the forgeries something to work on: a paid match A-1 with both
        // stakes, winnings for p, an open stake of p alone in B-1, and a sale of five hits to q.
        foreach (var x in new[] { p, q })
            Assert.Equal("Valid", (await b.AsAsync(x, "game-start-deduct-amount", ("game_type", "1"), ("amount", "100"), ("game_id", "A-1"))).Status);
        Assert.Equal("Valid", (await b.WinAsync(p, "A-1")).Status);
        Assert.Equal("Valid", (await b.AsAsync(p, "game-start-deduct-amount", ("game_type", "1"), ("amount", "100"), ("game_id", "B-1"))).Status);
        Assert.Equal("Valid", (await b.AsAsync(q, "buy-hits", ("no_of_hits", "5"))).Status);
        // The books must be consistent before the forgery, or a problem found later could come
        // from the play itself.
        await b.AssertLedgerConsistentAsync();

        var (forge, problem) = Forgeries[forgery];
        await b.Services.Db.InTransactionAsync(s => forge(s, long.Parse(p.UserId), long.Parse(q.UserId)));
        var problems = await LedgerAudit.CheckAsync(b.Services.Db);
        Assert.Contains(problems, x => x.Contains(problem, StringComparison.Ordinal));
        var output = new StringWriter();
        // The command's exit code is 1 when the audit finds problems, so a script can tell without
        // reading the text.
        Assert.Equal(1, await new Admin.AdminCommands(b.Services, output).RunAsync(["audit"]));
        Assert.Contains(problem, output.ToString());
    }

    private static string Ref(long userId) => Ledger.UserRef(userId);

    /// <summary>A transaction that keeps every double-entry rule but that no operation of the server makes.</summary>
    private static async Task Move(DbSession s, (string Kind, string Ref) from, (string Kind, string Ref) to, long paise) =>
        await Ledger.PostAsync(s, new Posting(null, "adjustment", 0, "", "forged", null,
            [(await Ledger.AccountAsync(s, from.Kind, from.Ref), -paise), (await Ledger.AccountAsync(s, to.Kind, to.Ref), paise)]));
}
