using CashCircuit.Server.Storage;

namespace CashCircuit.Server.Wallet;

/// <summary>
/// Checks the books as an auditor would: the ledger's own invariants (balances equal their
/// entries, every transaction sums to zero, no account below zero) and conservation against the
/// records the money belongs to (deposits, match stakes and results, withdrawals, purchases).
/// Each check is one statement, so it sees one moment of the database even while servers run.
/// </summary>
public static class LedgerAudit
{
    /// <summary>Returns the problems found; an empty list means the books balance.</summary>
    public static async Task<List<string>> CheckAsync(Database db) => await db.ReadAsync(async s =>
    {
        var problems = new List<string>();
        async Task Add(string sql, Func<System.Data.Common.DbDataReader, string> describe) => problems.AddRange(await s.ListAsync(sql, describe));

        // The ledger's own invariants.
        await Add("SELECT a.id, a.kind, a.ref, a.balance, CAST(COALESCE(SUM(e.amount), 0) AS BIGINT) FROM ledger_accounts a " +
                  "LEFT JOIN ledger_entries e ON e.account_id = a.id GROUP BY a.id, a.kind, a.ref, a.balance " +
                  "HAVING a.balance <> CAST(COALESCE(SUM(e.amount), 0) AS BIGINT)",
            r => $"account {r.GetInt64(0)} ({r.GetString(1)} {r.GetString(2)}) balance {r.GetInt64(3)} but entries sum to {r.GetInt64(4)}");
        await Add("SELECT transaction_id, CAST(SUM(amount) AS BIGINT) FROM ledger_entries GROUP BY transaction_id HAVING SUM(amount) <> 0",
            r => $"transaction {r.GetInt64(0)} entries sum to {r.GetInt64(1)}, not 0");
        await Add("SELECT id, kind, ref, balance FROM ledger_accounts WHERE balance < 0 AND may_go_negative = 0",
            r => $"account {r.GetInt64(0)} ({r.GetString(1)} {r.GetString(2)}) is negative: {r.GetInt64(3)}");
        await Add(Compare("(SELECT COALESCE(SUM(balance), 0) FROM ledger_accounts)", "0"), r => $"all balances sum to {r.GetInt64(0)}, not 0");

        // Money that came in and went out equals its records.
        await Add(Compare(Balance(AccountKinds.Gateway), "-(SELECT COALESCE(SUM(amount), 0) FROM deposits)"),
            r => $"the payment gateway account is {r.GetInt64(0)} but the deposits sum to {-r.GetInt64(1)}");
        await Add(Compare(Balance(AccountKinds.Payouts), "(SELECT COALESCE(SUM(amount), 0) FROM redeem_requests WHERE status = 'Settled')"),
            r => $"the payouts account is {r.GetInt64(0)} but settled withdrawals sum to {r.GetInt64(1)}");
        await Add(Compare(Balance(AccountKinds.House), "(SELECT COALESCE(SUM(house_share), 0) FROM match_results)"),
            r => $"the house account is {r.GetInt64(0)} but the house shares of paid matches sum to {r.GetInt64(1)}");
        await Add(Compare(Balance(AccountKinds.Sales),
                "-(SELECT COALESCE(SUM(amount), 0) FROM wallet_transactions WHERE kind IN ('hits_purchase', 'coins_purchase'))"),
            r => $"the sales account is {r.GetInt64(0)} but purchases sum to {r.GetInt64(1)}");

        // Withdrawals: each player's hold is what their pending requests ask for.
        await Add(Compare("(SELECT COALESCE(SUM(balance), 0) FROM ledger_accounts WHERE kind = 'redeem_hold')",
                "(SELECT COALESCE(SUM(amount), 0) FROM redeem_requests WHERE status = 'Pending')"),
            r => $"held for withdrawals {r.GetInt64(0)} but pending withdrawals sum to {r.GetInt64(1)}");
        await Add("SELECT a.ref, a.balance, CAST(COALESCE(q.pending, 0) AS BIGINT) FROM ledger_accounts a " +
                  "LEFT JOIN (SELECT CAST(user_id AS TEXT) AS ref, SUM(amount) AS pending FROM redeem_requests WHERE status = 'Pending' GROUP BY user_id) q " +
                  "ON q.ref = a.ref WHERE a.kind = 'redeem_hold' AND a.balance <> CAST(COALESCE(q.pending, 0) AS BIGINT)",
            r => $"player {r.GetString(0)} has {r.GetInt64(1)} held for withdrawals but pending withdrawals of {r.GetInt64(2)}");

        // Matches: an open match's pot is its live stakes; a paid match paid out exactly those and holds nothing.
        await Add("SELECT a.ref, a.balance, CAST(COALESCE(SUM(m.amount), 0) AS BIGINT) FROM ledger_accounts a " +
                  "LEFT JOIN match_stakes m ON m.match_id = a.ref AND m.refunded = 0 " +
                  "WHERE a.kind = 'match' AND NOT EXISTS (SELECT 1 FROM match_results r WHERE r.match_id = a.ref) " +
                  "GROUP BY a.ref, a.balance HAVING a.balance <> CAST(COALESCE(SUM(m.amount), 0) AS BIGINT)",
            r => $"match {r.GetString(0)} escrow {r.GetInt64(1)} but open stakes sum to {r.GetInt64(2)}");
        await Add("SELECT r.match_id, r.pot, r.winner_share + r.house_share, CAST(COALESCE((SELECT SUM(m.amount) FROM match_stakes m " +
                  "WHERE m.match_id = r.match_id AND m.refunded = 0), 0) AS BIGINT), COALESCE(a.balance, 0) FROM match_results r " +
                  "LEFT JOIN ledger_accounts a ON a.kind = 'match' AND a.ref = r.match_id " +
                  "WHERE r.pot <> r.winner_share + r.house_share OR COALESCE(a.balance, 0) <> 0 OR r.pot <> COALESCE((SELECT SUM(m.amount) " +
                  "FROM match_stakes m WHERE m.match_id = r.match_id AND m.refunded = 0), 0)",
            r => $"paid match {r.GetString(0)}: pot {r.GetInt64(1)}, shares {r.GetInt64(2)}, live stakes {r.GetInt64(3)}, escrow left {r.GetInt64(4)}");

        // One ledger transaction per stake, per returned stake and per payout, and none without one.
        await Add(OnePer("match_stakes s", "s.match_id", "s.user_id", "entry_bet", "-s.amount", "1"),
            r => $"the stake of player {r.GetInt64(1)} in match {r.GetString(0)} has {r.GetInt64(2)} entry bet transactions, not {r.GetInt64(3)}");
        await Add(OnePer("match_stakes s", "s.match_id", "s.user_id", "refund", "s.amount", "s.refunded"),
            r => $"the stake of player {r.GetInt64(1)} in match {r.GetString(0)} has {r.GetInt64(2)} refund transactions, not {r.GetInt64(3)}");
        await Add(OnePer("match_results s", "s.match_id", "s.winner_user_id", "winnings", "s.winner_share", "1"),
            r => $"the payout of match {r.GetString(0)} to player {r.GetInt64(1)} has {r.GetInt64(2)} winnings transactions, not {r.GetInt64(3)}");
        await Add("SELECT t.id, t.kind, t.ref_id FROM wallet_transactions t WHERE " +
                  "(t.kind IN ('entry_bet', 'refund') AND NOT EXISTS (SELECT 1 FROM match_stakes s WHERE s.match_id = t.ref_id AND s.user_id = t.user_id)) OR " +
                  "(t.kind = 'winnings' AND NOT EXISTS (SELECT 1 FROM match_results s WHERE s.match_id = t.ref_id AND s.winner_user_id = t.user_id))",
            r => $"transaction {r.GetInt64(0)} ({r.GetString(1)} for match {r.GetString(2)}) belongs to no stake or result");
        return problems;
    });

    private static string Balance(string kind) => $"(SELECT COALESCE(SUM(balance), 0) FROM ledger_accounts WHERE kind = '{kind}')";

    /// <summary>One row with both figures when they differ, none when they agree.</summary>
    private static string Compare(string actual, string expected) =>
        $"SELECT x.a, x.e FROM (SELECT CAST({actual} AS BIGINT) AS a, CAST({expected} AS BIGINT) AS e) x WHERE x.a <> x.e";

    /// <summary>
    /// Rows of <paramref name="table"/> whose count of matching transactions differs from
    /// <paramref name="wanted"/>. The transactions are counted once, grouped, and joined to the
    /// rows, so neither engine searches them again for every row.
    /// </summary>
    private static string OnePer(string table, string match, string user, string kind, string amount, string wanted) =>
        $"SELECT x.m, x.u, COALESCE(t.n, 0), x.w FROM (SELECT {match} AS m, {user} AS u, {amount} AS a, CAST({wanted} AS BIGINT) AS w FROM {table}) x " +
        $"LEFT JOIN (SELECT ref_id, user_id, amount, COUNT(*) AS n FROM wallet_transactions WHERE kind = '{kind}' GROUP BY ref_id, user_id, amount) t " +
        "ON t.ref_id = x.m AND t.user_id = x.u AND t.amount = x.a WHERE COALESCE(t.n, 0) <> x.w";
}
