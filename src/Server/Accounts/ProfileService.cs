/*
 * Reads a player's profile and writes their bank details, PayPal address and last reported IP
 * address. Both payout updates let the SQL statement decide whether anything changed: it returns
 * the player's mobile for a changed row, and that mobile is where the notice then goes through the
 * outbox. Callers get the same success answer whether or not a row changed.
 */
using System.Net;
using System.Net.Sockets;
using CashCircuit.Server.Storage;

namespace CashCircuit.Server.Accounts;

/// <summary>The player's profile and payout details.</summary>
public sealed class ProfileService(Database db, PasscodeOutbox outbox)
{
    public async Task<Outcome> ProfileAsync(long userId)
    {
        var u = await db.ReadAsync(s => UserDirectory.ByIdAsync(s, userId));
        if (u == null) return Outcome.Invalid("Unknown player.");
        return Outcome.Valid("Profile").With("user_id", u.Id).With("name", u.Name).With("email", u.Email)
            .With("mobile", u.Mobile).With("username", u.UserName).With("bank_name", u.BankName)
            .With("account_no", u.AccountNo).With("ifsc_code", u.IfscCode).With("branch_name", u.BranchName)
            .With("paypal_email", u.PaypalEmail);
    }

    public async Task<Outcome> UpdateBankDetailsAsync(long userId, string bank, string accountNo, string ifsc, string branch)
    {
        // The WHERE clause compares the stored details with the new ones, so saving identical
        // details matches no row, leaves mobile null and sends no notice. An id without a row ends
        // the same way.
        var mobile = await db.InTransactionAsync(s => s.TextAsync(
            "UPDATE users SET bank_name = @b, account_no = @a, ifsc_code = @i, branch_name = @br WHERE id = @id " +
            "AND (bank_name <> @b OR account_no <> @a OR ifsc_code <> @i OR branch_name <> @br) RETURNING mobile",
            ("b", bank), ("a", accountNo), ("i", ifsc), ("br", branch), ("id", userId)));
        // Runs after the transaction has been awaited, so an update that throws sends no notice.
        if (mobile != null) PayoutNotice.Tell(outbox, mobile, $"your bank account for withdrawals is now the one ending {PayoutNotice.Tail(accountNo)} at {bank}.");
        return Outcome.Valid("Bank Details updated successfully");
    }

    public async Task<Outcome> UpdatePaypalAsync(long userId, string email)
    {
        // Same rule as for the bank details: an unchanged address returns no mobile.
        var mobile = await db.InTransactionAsync(s => s.TextAsync(
            "UPDATE users SET paypal_email = @e WHERE id = @id AND paypal_email <> @e RETURNING mobile", ("e", email), ("id", userId)));
        if (mobile != null) PayoutNotice.Tell(outbox, mobile, $"your PayPal address for withdrawals is now {PayoutNotice.Email(email)}.");
        return Outcome.Valid("Paypal Email updated successfully");
    }

    /// <summary>Records the address the device reports and confirms it is a usable public or private IPv4 address.</summary>
    public async Task<Outcome> CheckIpAsync(long userId, string ip)
    {
        if (!IPAddress.TryParse(ip, out var address) || address.AddressFamily != AddressFamily.InterNetwork || address.ToString() != ip)
            throw new InputException("The ip must be an IPv4 address in dotted decimal form.");
        await db.InTransactionAsync(s => s.ExecAsync("UPDATE users SET last_ip = @ip WHERE id = @id", ("ip", ip), ("id", userId)));
        return Outcome.Valid("IP address recorded").With("authentication", "Authorized");
    }
}
