using System.Security.Cryptography;
using CashCircuit.Server.Accounts;
using CashCircuit.Server.Configuration;
using CashCircuit.Server.Storage;
using CashCircuit.Server.Wallet;

namespace CashCircuit.Server.Payments;

/// <summary>
/// The payment sandbox: opening the page creates a payment intent for one amount; confirming it
/// with the player's password credits the wallet once. A repeated confirmation finds the intent
/// paid and credits nothing.
/// </summary>
public sealed class PaymentService(Database db, ConfigStore config, AccountService accounts)
{
    private const int MaxPasswordTries = 5;

    public sealed record Intent(string Id, long UserId, long Amount, string Status, string UserName);

    /// <summary>Checks the page's query and opens an intent; returns an error text for the page, or the intent.</summary>
    public async Task<(string? Error, Intent? Intent)> OpenAsync(string? userIdText, string? amountText)
    {
        if (!long.TryParse(userIdText, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var userId))
            return ("The payment link does not name a player.", null);
        if (string.IsNullOrEmpty(amountText) || !Money.TryParseRupees(amountText, out var paise))
            return ("The amount must be a number of rupees with at most two decimals, for example 100 or 99.50.", null);
        var cfg = await config.GetAsync();
        var min = Math.Max(1, cfg.Paise("min_deposit_amount"));
        var max = cfg.Paise("max_deposit_amount");
        if (paise < min || paise > max)
            return ($"The amount must be from RS {Money.Rupees(min)} to RS {Money.Rupees(max)}.", null);
        var userName = await db.ReadAsync(s => s.TextAsync("SELECT username FROM users WHERE id = @id AND verified = 1", ("id", userId)));
        if (userName == null) return ("The payment link names no known player.", null);
        var id = Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();
        await db.InTransactionAsync(s => s.ExecAsync(
            "INSERT INTO payment_intents (id, user_id, amount, status, created_at) VALUES (@id, @u, @a, 'open', @t)",
            ("id", id), ("u", userId), ("a", paise), ("t", db.Time.NowMs())));
        return (null, new Intent(id, userId, paise, "open", userName));
    }

    /// <summary>Confirms an intent with the player's password; returns the page's message and whether money moved.</summary>
    public async Task<(bool Credited, string Message)> ConfirmAsync(string intentId, string password)
    {
        var intent = await db.ReadAsync(s => s.OneAsync(
            "SELECT p.id, p.user_id, p.amount, p.status, u.username FROM payment_intents p JOIN users u ON u.id = p.user_id WHERE p.id = @id",
            r => new Intent(r.GetString(0), r.GetInt64(1), r.GetInt64(2), r.GetString(3), r.GetString(4)), ("id", intentId)));
        if (intent == null) return (false, "This payment was not found. Please start again from the game.");
        if (intent.Status == "paid") return (false, $"This payment of RS {Money.Rupees(intent.Amount)} was already completed; nothing more was charged.");
        if (intent.Status != "open") return (false, "This payment was cancelled. Please start again from the game.");
        if (!await accounts.CheckPasswordAsync(intent.UserId, password))
        {
            var tries = await db.InTransactionAsync(async s =>
            {
                await s.ExecAsync("UPDATE payment_intents SET failed_attempts = failed_attempts + 1, " +
                                  "status = CASE WHEN failed_attempts + 1 >= @max THEN 'cancelled' ELSE status END WHERE id = @id AND status = 'open'",
                    ("max", (long)MaxPasswordTries), ("id", intentId));
                return await s.LongAsync("SELECT failed_attempts FROM payment_intents WHERE id = @id", ("id", intentId)) ?? MaxPasswordTries;
            });
            return (false, tries >= MaxPasswordTries ? "Wrong password too many times; this payment was cancelled."
                : $"Wrong password. {MaxPasswordTries - tries} tries left.");
        }
        var transactionId = await db.InTransactionAsync(async s =>
        {
            // Only the first confirmation flips the intent from open to paid and credits the wallet.
            var claimed = await s.ExecAsync("UPDATE payment_intents SET status = 'paid', paid_at = @t WHERE id = @id AND status = 'open'",
                ("t", db.Time.NowMs()), ("id", intentId));
            if (claimed != 1) return null;
            return await WalletService.DepositAsync(s, intent.UserId, intent.Amount, "payment", "Deposit through the payment page");
        });
        return transactionId == null
            ? (false, $"This payment of RS {Money.Rupees(intent.Amount)} was already completed; nothing more was charged.")
            : (true, $"Payment successful: RS {Money.Rupees(intent.Amount)} was added to your wallet. Transaction id {transactionId}.");
    }
}
