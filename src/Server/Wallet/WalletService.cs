/*
 * Reports a player's money and history, and moves money by posting balanced sets of ledger lines
 * in paise. The balance and history methods open their own read on the database. Deposits and
 * purchases are static and work in the session the caller passes, so their writes belong to the
 * caller's unit of work. Amounts stay whole paise until a reply is built, where Money.Rupees
 * converts them.
 */
using System.Security.Cryptography;
using CashCircuit.Server.Accounts;
using CashCircuit.Server.Configuration;
using CashCircuit.Server.Storage;

namespace CashCircuit.Server.Wallet;

/// <summary>Balances, deposits, the three history lists and purchases paid from the wallet.</summary>
public sealed class WalletService(Database db)
{
    /// <summary>
    /// Only BalanceAsync reads through this cache; BalancesAsync goes to the database each time.
    /// </summary>
    private readonly BalanceCache _balances = new(db.Changes);

    /// <summary>
    /// The left joins and COALESCE make a missing ledger account read as 0, so a null row means no
    /// such user, not an empty wallet.
    /// </summary>
    public async Task<Outcome> BalanceAsync(long userId)
    {
        // The path the game calls most: one query, and a kept copy where that is safe.
        var row = await _balances.GetAsync(userId, () => db.ReadAsync(s => s.OneAsync(
            "SELECT u.kyc_status, COALESCE(c.balance, 0), COALESCE(w.balance, 0) FROM users u " +
            "LEFT JOIN ledger_accounts c ON c.kind = 'cash' AND c.ref = @r " +
            "LEFT JOIN ledger_accounts w ON w.kind = 'winnings' AND w.ref = @r WHERE u.id = @id",
            r => new BalanceCache.Row(r.GetString(0), r.GetInt64(1), r.GetInt64(2)),
            ("r", Ledger.UserRef(userId)), ("id", userId))));
        if (row == null) return Outcome.Invalid("Unknown player.");
        // Cash of 5000 and winnings of 2000 paise give a balance of 7000, of which 2000 is
        // withdrawable.
        return Outcome.Valid("Balance Updated Successfully")
            .With("balance", Money.Rupees(row.Cash + row.Winnings))
            .With("withdrawable_balance", Money.Rupees(row.Winnings))
            .With("kyc_status", row.Kyc);
    }

    public Task<(long Cash, long Winnings, long Held)> BalancesAsync(long userId) => db.ReadAsync(async s =>
    {
        var (cash, winnings) = await Ledger.PlayableAsync(s, userId);
        // Held money is returned beside cash and winnings, not added to them; a null result counts
        // as 0.
        var held = await s.LongAsync("SELECT balance FROM ledger_accounts WHERE kind = @k AND ref = @r",
            ("k", AccountKinds.Hold), ("r", Ledger.UserRef(userId))) ?? 0;
        return (cash, winnings, held);
    });

    /// <summary>Credits a deposit to the player's cash (playable, not withdrawable). Returns its transaction id.</summary>
    public static async Task<string> DepositAsync(DbSession s, long userId, long paise, string source, string remarks)
    {
        // Only the exact source "admin" gets the ADM prefix; 8 random bytes add 16 hex digits.
        var transactionId = (source == "admin" ? "ADM" : "DEP") + Convert.ToHexString(RandomNumberGenerator.GetBytes(8));
        var cash = await Ledger.UserAccountAsync(s, AccountKinds.Cash, userId);
        var gateway = await Ledger.AccountAsync(s, AccountKinds.Gateway, "");
        // The two lines must cancel out: 50000 paise is +50000 on cash and -50000 on the gateway.
        // Posting comes first because the deposits row below stores the id it returns.
        var txId = await Ledger.PostAsync(s, new Posting(userId, TransactionKinds.Deposit, paise, transactionId, remarks, null,
            [(cash, paise), (gateway, -paise)]));
        // PaymentTransactionsAsync lists from this table, so without this row the deposit would be
        // missing there.
        await s.ExecAsync(
            "INSERT INTO deposits (user_id, amount, transaction_id, wallet_transaction_id, source, created_at) VALUES (@u, @a, @t, @w, @s, @c)",
            ("u", userId), ("a", paise), ("t", transactionId), ("w", txId), ("s", source), ("c", s.Time.NowMs()));
        return transactionId;
    }

    public async Task<Outcome> PaymentTransactionsAsync(long userId)
    {
        var rows = await db.ReadAsync(s => s.ListAsync(
            "SELECT amount, created_at, transaction_id FROM deposits WHERE user_id = @u ORDER BY id DESC LIMIT 200",
            r => new Dictionary<string, string?>
            {
                ["amount"] = Money.Rupees(r.GetInt64(0)),
                ["date"] = Clock.Format(r.GetInt64(1)),
                ["transaction_id"] = r.GetString(2),
            }, ("u", userId)));
        return Outcome.Valid(rows.Count == 0 ? "No deposits yet" : "Deposits").WithRows("transactions", rows);
    }

    public async Task<Outcome> AllTransactionsAsync(long userId)
    {
        // Math.Abs drops the sign, so -5000 and 5000 show the same amount and the type has to tell
        // spending from income. The reader's indexes follow the SELECT order, so change both
        // together.
        var rows = await db.ReadAsync(s => s.ListAsync(
            "SELECT amount, kind, remarks, ref_id, created_at, balance_after, withdrawable_after FROM wallet_transactions " +
            "WHERE user_id = @u ORDER BY id DESC LIMIT 200",
            r => new Dictionary<string, string?>
            {
                ["amount"] = Money.Rupees(Math.Abs(r.GetInt64(0))),
                ["transaction_type"] = TransactionKinds.Display(r.GetString(1)),
                ["transaction_remarks"] = r.GetString(2),
                ["ref_id"] = r.GetString(3),
                ["date"] = Clock.Format(r.GetInt64(4)),
                ["game_balance"] = Money.Rupees(r.GetInt64(5)),
                ["withdrawable_balance"] = Money.Rupees(r.GetInt64(6)),
            }, ("u", userId)));
        return Outcome.Valid(rows.Count == 0 ? "No transactions yet" : "Transactions").WithRows("transactions", rows);
    }

    /// <summary>Pays for something bought with wallet money (cash first, then winnings) into the house's sales account.</summary>
    public static async Task<bool> TrySpendAsync(DbSession s, long userId, long paise, string kind, string remarks)
    {
        try
        {
            // The debit supplies the player's lines and the sales line balances them: 3000 paise
            // against 2000 cash takes 2000 from cash, 1000 from winnings and adds 3000 to sales.
            var (lines, _, _) = await Ledger.DebitPlayerAsync(s, userId, paise);
            var sales = await Ledger.AccountAsync(s, AccountKinds.Sales, "");
            lines.Add((sales, paise));
            await Ledger.PostAsync(s, new Posting(userId, kind, -paise, "", remarks, null, lines));
            return true;
        }
        catch (InsufficientFundsException)
        {
            // Only a shortage of funds becomes false; other exceptions reach the caller. When the
            // debit throws, the posting has not been reached.
            return false;
        }
    }
}
