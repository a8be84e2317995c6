using System.Globalization;
using CashCircuit.Server.Storage;

namespace CashCircuit.Server.Wallet;

/// <summary>
/// Double-entry postings inside the caller's database transaction. Balances change only here,
/// always together with their ledger rows, so every balance equals the sum of its entries.
/// </summary>
public static class Ledger
{
    public static string UserRef(long userId) => userId.ToString(CultureInfo.InvariantCulture);

    /// <summary>The change-feed key of a player's balance reply (cash, winnings, identity check status).</summary>
    public static string BalanceKey(long userId) => BalanceKey(UserRef(userId));

    private static string BalanceKey(string userRef) => BalanceKeyPrefix + userRef;

    public const string BalanceKeyPrefix = "balance/";

    /// <summary>Finds or creates an account; system accounts that stand for the outside world may go negative.</summary>
    public static async Task<long> AccountAsync(DbSession s, string kind, string reference, bool lockRow = false)
    {
        var mayGoNegative = kind is AccountKinds.Gateway or AccountKinds.Payouts ? 1L : 0L;
        await s.ExecAsync(
            "INSERT INTO ledger_accounts (kind, ref, balance, may_go_negative) VALUES (@k, @r, 0, @n) ON CONFLICT (kind, ref) DO NOTHING",
            ("k", kind), ("r", reference), ("n", mayGoNegative));
        return await s.LongAsync("SELECT id FROM ledger_accounts WHERE kind = @k AND ref = @r" + (lockRow ? s.ForUpdate : ""),
            ("k", kind), ("r", reference)) ?? throw new InvalidOperationException("ledger account missing");
    }

    public static Task<long> UserAccountAsync(DbSession s, string kind, long userId, bool lockRow = false) =>
        AccountAsync(s, kind, UserRef(userId), lockRow);

    public static async Task<long> BalanceAsync(DbSession s, long accountId) =>
        await s.LongAsync("SELECT balance FROM ledger_accounts WHERE id = @id", ("id", accountId)) ?? 0;

    /// <summary>
    /// Records the transaction and its lines. Returns the transaction id, or null when a
    /// transaction with the same idempotency key exists already (nothing is changed then).
    /// Throws <see cref="InsufficientFundsException"/> when a line would overdraw an account.
    /// </summary>
    public static async Task<long?> PostAsync(DbSession s, Posting p)
    {
        if (p.Lines.Sum(l => l.Delta) != 0) throw new InvalidOperationException("ledger lines must balance");
        var now = s.Time.NowMs();
        var txId = await s.LongAsync(
            "INSERT INTO wallet_transactions (user_id, kind, amount, ref_id, remarks, idem_key, created_at) " +
            "VALUES (@u, @k, @a, @ref, @rem, @idem, @t) ON CONFLICT (idem_key) DO NOTHING RETURNING id",
            ("u", p.UserId), ("k", p.Kind), ("a", p.Amount), ("ref", p.RefId), ("rem", p.Remarks),
            ("idem", p.IdempotencyKey), ("t", now));
        if (txId == null) return null;
        foreach (var (account, delta) in p.Lines)
        {
            if (delta == 0) continue;
            var changed = await s.ListAsync(
                "UPDATE ledger_accounts SET balance = balance + @d WHERE id = @id AND (may_go_negative = 1 OR balance + @d >= 0) RETURNING kind, ref",
                r => (Kind: r.GetString(0), Ref: r.GetString(1)), ("d", delta), ("id", account));
            if (changed.Count != 1) throw new InsufficientFundsException();
            if (changed[0].Kind is AccountKinds.Cash or AccountKinds.Winnings) await s.NoteChangedAsync(BalanceKey(changed[0].Ref));
            await s.ExecAsync("INSERT INTO ledger_entries (transaction_id, account_id, amount) VALUES (@t, @a, @d)",
                ("t", txId), ("a", account), ("d", delta));
        }
        if (p.UserId is long user)
        {
            var (cash, winnings) = await PlayableAsync(s, user);
            await s.ExecAsync("UPDATE wallet_transactions SET balance_after = @b, withdrawable_after = @w WHERE id = @id",
                ("b", cash + winnings), ("w", winnings), ("id", txId));
        }
        return txId;
    }

    /// <summary>The player's cash (deposits) and winnings balances.</summary>
    public static async Task<(long Cash, long Winnings)> PlayableAsync(DbSession s, long userId, bool lockRows = false)
    {
        var rows = await s.ListAsync(
            "SELECT kind, balance FROM ledger_accounts WHERE ref = @r AND kind IN ('cash', 'winnings')" + (lockRows ? s.ForUpdate : ""),
            r => (r.GetString(0), r.GetInt64(1)), ("r", UserRef(userId)));
        long cash = 0, winnings = 0;
        foreach (var (kind, balance) in rows)
        {
            if (kind == AccountKinds.Cash) cash = balance; else winnings = balance;
        }
        return (cash, winnings);
    }

    /// <summary>
    /// Lines that take an amount from the player, cash first and winnings after, so that
    /// winnings stay withdrawable as long as possible. Locks the two accounts.
    /// </summary>
    public static async Task<(List<(long, long)> Lines, long FromCash, long FromWinnings)> DebitPlayerAsync(DbSession s, long userId, long amount)
    {
        var cashId = await UserAccountAsync(s, AccountKinds.Cash, userId);
        var winningsId = await UserAccountAsync(s, AccountKinds.Winnings, userId);
        var (cash, winnings) = await PlayableAsync(s, userId, lockRows: true);
        if (cash + winnings < amount) throw new InsufficientFundsException();
        var fromCash = Math.Min(cash, amount);
        var fromWinnings = amount - fromCash;
        return ([(cashId, -fromCash), (winningsId, -fromWinnings)], fromCash, fromWinnings);
    }
}
