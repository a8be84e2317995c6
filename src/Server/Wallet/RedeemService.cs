/*
 * Moves a player's winnings out in two steps, each a single database transaction that posts to the
 * ledger and writes the redeem_requests row together. RequestAsync checks the player's
 * eligibility, shifts the amount from winnings to hold and stores a Pending row. SettleAsync and
 * RejectAsync both run CloseAsync, which empties the hold into the payouts account or back into
 * winnings and gives the row its final status. Because ledger and rows change together, the hold
 * balance keeps matching the sum of pending requests, which LedgerAudit compares. Refusals come
 * back as Outcome.Invalid, while database failures pass through as exceptions.
 */
using System.Security.Cryptography;
using CashCircuit.Server.Accounts;
using CashCircuit.Server.Configuration;
using CashCircuit.Server.Storage;

namespace CashCircuit.Server.Wallet;

/// <summary>
/// Withdrawals: a request moves the amount from winnings to a hold account, where it waits for
/// the operator, who settles it (paid out) or rejects it (back to winnings). A request keeps the
/// payout details as they were when it was asked, so changing them later cannot redirect it.
/// </summary>
public sealed class RedeemService(Database db, ConfigStore config, PayoutImages images)
{
    /// <summary>
    /// These words are stored in redeem_requests.status, and the SQL in LedgerAudit and
    /// PayoutImages.SweepAsync spells out 'Pending' or 'Settled' itself, so a changed value must be
    /// changed there and in existing rows too.
    /// </summary>
    public const string Pending = "Pending";
    public const string Settled = "Settled";
    public const string Rejected = "Rejected";
    /// <summary>
    /// The refusal text in RequestAsync writes this number out, so change both together.
    /// </summary>
    public const int LeastPlayedGames = 10;

    public async Task<Outcome> RequestAsync(long userId, long rupees)
    {
        var cfg = await config.GetAsync();
        var minimum = cfg.Paise("min_withdraw_amount");
        try
        {
            return await db.InTransactionAsync(async s =>
            {
                // The player's row lock orders this after (or before) a change of payout details, so
                // the details kept below are whole and their picture is never swept meanwhile.
                await s.LongAsync("SELECT id FROM users WHERE id = @id" + s.ForUpdate, ("id", userId));
                var user = await UserDirectory.ByIdAsync(s, userId);
                if (user == null) return Outcome.Invalid("Unknown player.");
                // The same conditions the game checks before sending, repeated here because the server decides.
                if (user.AccountNo.Length <= 4) return Outcome.Invalid("Please Update Bank Details before Redeem Request!");
                // Stakes of matches still open count as played; refunded ones do not, so joining
                // and being refunded brings a player no closer to the limit.
                var played = await s.LongAsync("SELECT COUNT(*) FROM match_stakes WHERE user_id = @u AND refunded = 0", ("u", userId));
                if (played < LeastPlayedGames) return Outcome.Invalid("You have to play at-least 10 betting games to avail the service");
                var deposits = await s.LongAsync("SELECT COUNT(*) FROM deposits WHERE user_id = @u", ("u", userId));
                if (deposits < 1) return Outcome.Invalid("You have to deposit atleast once to avail this service");
                // The ledger counts in paise: 500 rupees become 50000, compared below with a
                // minimum and a balance in the same unit.
                var paise = rupees * 100;
                if (paise < minimum)
                    return Outcome.Invalid($"Please enter a value greater than {Money.Rupees(minimum)} in whole numbers");
                // Both accounts are created if absent, so the winnings row exists by the time the
                // next read locks it.
                var winningsId = await Ledger.UserAccountAsync(s, AccountKinds.Winnings, userId);
                var holdId = await Ledger.UserAccountAsync(s, AccountKinds.Hold, userId);
                // The lock holds the balance still between this check and the posting. Cash is
                // ignored: with 300 rupees cash and 200 winnings, at most 200 can be withdrawn.
                var (_, winnings) = await Ledger.PlayableAsync(s, userId, lockRows: true);
                if (paise > winnings)
                    return Outcome.Invalid($"You can withdraw at most RS {Money.Rupees(winnings)}: only winnings are withdrawable.");
                // The same reference goes into the ledger transaction and the request row, and the
                // closing posting reuses it, which ties all three together.
                var transactionId = "WD" + Convert.ToHexString(RandomNumberGenerator.GetBytes(8));
                // For 500 rupees the lines are -50000 on winnings and +50000 on hold. There is no
                // idempotency key, so each accepted call is a withdrawal of its own.
                await Ledger.PostAsync(s, new Posting(userId, TransactionKinds.RedeemRequest, -paise, transactionId,
                    "Withdrawal request", null, [(winningsId, -paise), (holdId, paise)]));
                var id = await s.LongAsync(
                    "INSERT INTO redeem_requests (user_id, amount, status, transaction_id, created_at, payout_bank_name, payout_account_no, " +
                    "payout_ifsc_code, payout_branch_name, payout_paypal_email, payout_qr_vendor, payout_qr_file) " +
                    "VALUES (@u, @a, @st, @t, @c, @bn, @an, @ifsc, @br, @pp, @qv, @qf) RETURNING id",
                    ("u", userId), ("a", paise), ("st", Pending), ("t", transactionId), ("c", s.Time.NowMs()),
                    ("bn", user.BankName), ("an", user.AccountNo), ("ifsc", user.IfscCode), ("br", user.BranchName),
                    ("pp", user.PaypalEmail), ("qv", user.QrVendor), ("qf", user.QrFile));
                return Outcome.Valid($"Withdrawal request {id} for RS {Money.Rupees(paise)} is pending.").With("request_id", id!.Value);
            });
        }
        catch (InsufficientFundsException)
        {
            // Caught outside the transaction call, so the exception passes through it and the work
            // is abandoned before the player gets this answer.
            return Outcome.Invalid("Insufficient withdrawable balance.");
        }
    }

    public async Task<Outcome> HistoryAsync(long userId)
    {
        // Newest first by id and cut off at 200, so older requests are not shown.
        var rows = await db.ReadAsync(s => s.ListAsync(
            "SELECT amount, created_at, status, transaction_id, id FROM redeem_requests WHERE user_id = @u ORDER BY id DESC LIMIT 200",
            r => new Dictionary<string, string?>
            {
                ["amount"] = Money.Rupees(r.GetInt64(0)),
                ["date"] = Clock.Format(r.GetInt64(1)),
                ["status"] = r.GetString(2),
                ["transaction_id"] = r.GetString(3),
                ["request_id"] = r.GetInt64(4).ToString(System.Globalization.CultureInfo.InvariantCulture),
            }, ("u", userId)));
        return Outcome.Valid(rows.Count == 0 ? "No withdrawal requests yet" : "Withdrawal requests").WithRows("transactions", rows);
    }

    /// <summary>Operator: the money was paid out; it leaves the hold account for good.</summary>
    public Task<Outcome> SettleAsync(long requestId) => CloseAsync(requestId, Settled);

    /// <summary>Operator: the request is refused; the amount returns to the player's winnings.</summary>
    public Task<Outcome> RejectAsync(long requestId) => CloseAsync(requestId, Rejected);

    /// <summary>
    /// Closes a pending request once, as settled or rejected; an unknown or already closed one is
    /// refused before money moves.
    /// </summary>
    private async Task<Outcome> CloseAsync(long requestId, string newStatus)
    {
        var replaced = new List<string>();
        var outcome = await db.InTransactionAsync(async s =>
        {
            // The list lives outside the transaction body, so if the body is run again, names
            // gathered by an abandoned run must not be deleted.
            replaced.Clear();
            // Locking the row makes a second closing of the same request wait and then find the
            // new status.
            var row = await s.OneAsync("SELECT user_id, amount, status, transaction_id FROM redeem_requests WHERE id = @id" + s.ForUpdate,
                r => new { User = r.GetInt64(0), Amount = r.GetInt64(1), Status = r.GetString(2), Tx = r.GetString(3) }, ("id", requestId));
            if (row == null) return Outcome.Invalid($"There is no withdrawal request {requestId}.");
            if (row.Status != Pending) return Outcome.Invalid($"Withdrawal request {requestId} is already {row.Status.ToLowerInvariant()}.");
            var holdId = await Ledger.UserAccountAsync(s, AccountKinds.Hold, row.User);
            // Settling records amount 0 because the player's winnings already fell at the request;
            // rejecting records the amount as a credit. Both use the same key, such as
            // "redeem:42", so only one of them can ever post for a request.
            var posting = newStatus == Settled
                ? new Posting(row.User, TransactionKinds.RedeemSettled, 0, row.Tx, "Withdrawal paid out", "redeem:" + requestId,
                    [(holdId, -row.Amount), (await Ledger.AccountAsync(s, AccountKinds.Payouts, ""), row.Amount)])
                : new Posting(row.User, TransactionKinds.RedeemRejected, row.Amount, row.Tx, "Withdrawal rejected, amount returned", "redeem:" + requestId,
                    [(holdId, -row.Amount), (await Ledger.UserAccountAsync(s, AccountKinds.Winnings, row.User), row.Amount)]);
            if (await Ledger.PostAsync(s, posting) == null) return Outcome.Invalid($"Withdrawal request {requestId} was closed already.");
            // Must come before the sweep, which spares the pictures of requests that are still
            // Pending.
            await s.ExecAsync("UPDATE redeem_requests SET status = @st, settled_at = @t WHERE id = @id",
                ("st", newStatus), ("t", db.Time.NowMs()), ("id", requestId));
            // The payout picture the request kept may be needed no more.
            replaced.AddRange(await PayoutImages.SweepAsync(s, row.User));
            return Outcome.Valid($"Withdrawal request {requestId} ({Money.Rupees(row.Amount)} rupees) is now {newStatus.ToLowerInvariant()}.");
        });
        // Files go only after the transaction has succeeded, since a deletion cannot be rolled
        // back; after a refusal the list is empty.
        images.DeleteFiles(replaced);
        return outcome;
    }
}
