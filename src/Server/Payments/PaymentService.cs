using System.Security.Cryptography;
using CashCircuit.Server.Accounts;
using CashCircuit.Server.Configuration;
using CashCircuit.Server.Storage;
using CashCircuit.Server.Wallet;

namespace CashCircuit.Server.Payments;

/// <summary>
/// The payment sandbox. The page's link names a player id and an amount; only the player's
/// password, checked under the login lockout, opens a payment attempt for it, and confirming
/// that attempt within its lifetime credits the wallet once. A repeated confirmation finds the
/// attempt paid and credits nothing.
/// </summary>
public sealed class PaymentService(Database db, ConfigStore config, AccountService accounts)
{
    public static readonly TimeSpan AttemptLifetime = TimeSpan.FromMinutes(15);

    public sealed record Intent(string Id, long UserId, long Amount, string Status, string UserName);

    private sealed record StoredIntent(Intent Intent, long Created);

    /// <summary>Checks the shape of a payment link; returns an error text for the page, or the player id and amount in paise.</summary>
    public async Task<(string? Error, long UserId, long Amount)> CheckLinkAsync(string? userIdText, string? amountText)
    {
        if (!long.TryParse(userIdText, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var userId))
            return ("The payment link does not name a player.", 0, 0);
        if (string.IsNullOrEmpty(amountText) || !Money.TryParseRupees(amountText, out var paise))
            return ("The amount must be a number of rupees with at most two decimals, for example 100 or 99.50.", 0, 0);
        var cfg = await config.GetAsync();
        var min = Math.Max(1, cfg.Paise("min_deposit_amount"));
        var max = cfg.Paise("max_deposit_amount");
        if (paise < min || paise > max)
            return ($"The amount must be from RS {Money.Rupees(min)} to RS {Money.Rupees(max)}.", 0, 0);
        return (null, userId, paise);
    }

    /// <summary>
    /// The password step: a right password opens an attempt for the amount. Every refusal of an
    /// unknown player and of a wrong password reads the same, and each wrong one counts toward the
    /// player's login lockout.
    /// </summary>
    public async Task<(string? Error, Intent? Intent)> OpenAsync(long userId, long paise, string password)
    {
        var (right, lockedForMs, user) = await accounts.CheckPasswordAsync(userId, password);
        if (lockedForMs > 0) return (AccountService.LockedOut(lockedForMs).Message, null);
        if (!right || user == null) return ("Wrong password. Please try again.", null);
        if (!user.Verified) return ("Please verify your account with the passcode sent to your mobile number first.", null);
        var id = Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();
        await db.InTransactionAsync(async s =>
        {
            var now = s.Time.NowMs();
            await s.ExecAsync("UPDATE payment_intents SET status = 'expired' WHERE user_id = @u AND status = 'open' AND created_at < @before",
                ("u", userId), ("before", now - (long)AttemptLifetime.TotalMilliseconds));
            await s.ExecAsync("INSERT INTO payment_intents (id, user_id, amount, status, created_at) VALUES (@id, @u, @a, 'open', @t)",
                ("id", id), ("u", userId), ("a", paise), ("t", now));
        });
        return (null, new Intent(id, userId, paise, "open", user.UserName));
    }

    /// <summary>Confirms an open attempt; returns the page's message and whether money moved.</summary>
    public async Task<(bool Credited, string Message)> ConfirmAsync(string intentId)
    {
        var intent = await db.ReadAsync(s => s.OneAsync(
            "SELECT p.id, p.user_id, p.amount, p.status, u.username, p.created_at FROM payment_intents p JOIN users u ON u.id = p.user_id WHERE p.id = @id",
            r => new StoredIntent(new Intent(r.GetString(0), r.GetInt64(1), r.GetInt64(2), r.GetString(3), r.GetString(4)), r.GetInt64(5)),
            ("id", intentId)));
        if (intent == null) return (false, "This payment was not found. Please start again from the game.");
        var (found, created) = intent;
        if (found.Status == "paid") return (false, Paid(found));
        var expiredBefore = db.Time.NowMs() - (long)AttemptLifetime.TotalMilliseconds;
        if (found.Status != "open" || created < expiredBefore) return (false, "This payment has expired. Please start again from the game.");
        var transactionId = await db.InTransactionAsync(async s =>
        {
            // Only the first confirmation within the lifetime flips the attempt from open to paid and credits the wallet.
            var claimed = await s.ExecAsync("UPDATE payment_intents SET status = 'paid', paid_at = @t WHERE id = @id AND status = 'open' AND created_at >= @before",
                ("t", s.Time.NowMs()), ("id", intentId), ("before", expiredBefore));
            if (claimed != 1) return null;
            return await WalletService.DepositAsync(s, found.UserId, found.Amount, "payment", "Deposit through the payment page");
        });
        return transactionId == null
            ? (false, Paid(found))
            : (true, $"Payment successful: RS {Money.Rupees(found.Amount)} was added to your wallet. Transaction id {transactionId}.");
    }

    private static string Paid(Intent intent) => $"This payment of RS {Money.Rupees(intent.Amount)} was already completed; nothing more was charged.";
}
