using CashCircuit.Server.Storage;

namespace CashCircuit.Server.Wallet;

/// <summary>Checks the ledger's invariants: what an operator (or a test) runs to trust the books.</summary>
public static class LedgerAudit
{
    /// <summary>Returns the problems found; an empty list means the books balance.</summary>
    public static async Task<List<string>> CheckAsync(Database db) => await db.ReadAsync(async s =>
    {
        var problems = new List<string>();
        problems.AddRange(await s.ListAsync(
            "SELECT a.id, a.kind, a.ref, a.balance, CAST(COALESCE(SUM(e.amount), 0) AS BIGINT) FROM ledger_accounts a " +
            "LEFT JOIN ledger_entries e ON e.account_id = a.id GROUP BY a.id, a.kind, a.ref, a.balance " +
            "HAVING a.balance <> CAST(COALESCE(SUM(e.amount), 0) AS BIGINT)",
            r => $"account {r.GetInt64(0)} ({r.GetString(1)} {r.GetString(2)}) balance {r.GetInt64(3)} but entries sum to {r.GetInt64(4)}"));
        problems.AddRange(await s.ListAsync(
            "SELECT transaction_id, CAST(SUM(amount) AS BIGINT) FROM ledger_entries GROUP BY transaction_id HAVING SUM(amount) <> 0",
            r => $"transaction {r.GetInt64(0)} entries sum to {r.GetInt64(1)}, not 0"));
        problems.AddRange(await s.ListAsync(
            "SELECT id, kind, ref, balance FROM ledger_accounts WHERE balance < 0 AND may_go_negative = 0",
            r => $"account {r.GetInt64(0)} ({r.GetString(1)} {r.GetString(2)}) is negative: {r.GetInt64(3)}"));
        problems.AddRange(await s.ListAsync(
            "SELECT a.ref, a.balance, CAST(COALESCE(SUM(m.amount), 0) AS BIGINT) FROM ledger_accounts a " +
            "LEFT JOIN match_stakes m ON m.match_id = a.ref AND m.refunded = 0 " +
            "WHERE a.kind = 'match' AND NOT EXISTS (SELECT 1 FROM match_results r WHERE r.match_id = a.ref) " +
            "GROUP BY a.ref, a.balance HAVING a.balance <> CAST(COALESCE(SUM(m.amount), 0) AS BIGINT)",
            r => $"match {r.GetString(0)} escrow {r.GetInt64(1)} but open stakes sum to {r.GetInt64(2)}"));
        return problems;
    });
}
