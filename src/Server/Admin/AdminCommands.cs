/*
 * Runs one operator command from its arguments and writes the result as plain text. RunAsync picks
 * a handler by command name and argument count, and the handler works through the shared services
 * or with its own SQL. Handlers return the process exit code, with Fail and Report writing the
 * message that goes with it. Players are given by user name, matched without regard to case.
 */
using System.Globalization;
using CashCircuit.Server.Accounts;
using CashCircuit.Server.Configuration;
using CashCircuit.Server.Storage;
using CashCircuit.Server.Wallet;

namespace CashCircuit.Server.Admin;

/// <summary>
/// The operator's commands. They work on the database directly, so they can run while a server
/// uses it; every money change goes through the same ledger postings as the paths.
/// </summary>
public sealed class AdminCommands(BackendServices services, TextWriter output)
{
    public const string Usage = """
        admin commands (add --db sqlite:PATH or --db postgres:CONNECTION to pick the database):
          admin wallet USERNAME            balances and ledger of a player
          admin credit USERNAME RUPEES     a manual deposit (counted as a deposit)
          admin redeem-list                withdrawal requests waiting for the operator
          admin redeem-settle REQUEST_ID   the withdrawal was paid out
          admin redeem-reject REQUEST_ID   refuse it; the amount returns to the player's winnings
          admin pro USERNAME [on|off]      mark a player as a pro player (or not)
          admin kyc USERNAME STATUS        set the identity check state (for example Pending, Verified)
          admin audit                      check the books: ledger invariants and conservation of money
          admin config                     show the settings
          admin config KEY VALUE           change a setting
        """;

    /// <summary>Runs one command; returns the process exit code (0 done, 1 refused, 2 bad usage).</summary>
    public async Task<int> RunAsync(IReadOnlyList<string> args)
    {
        if (args.Count == 0) return Fail(Usage, 2);
        // Matching on the count as well as the name guarantees that the arguments a handler is
        // passed exist. "wallet" without a name matches no case and gives the usage text with code
        // 2, while "pro NAME" is the same as "pro NAME on".
        return (args[0], args.Count) switch
        {
            ("wallet", 2) => await WalletAsync(args[1]),
            ("credit", 3) => await CreditAsync(args[1], args[2]),
            ("redeem-list", 1) => await RedeemListAsync(),
            ("redeem-settle", 2) => await CloseRedeemAsync(args[1], settle: true),
            ("redeem-reject", 2) => await CloseRedeemAsync(args[1], settle: false),
            ("pro", 2) => await ProAsync(args[1], "on"),
            ("pro", 3) => await ProAsync(args[1], args[2]),
            ("kyc", 3) => await KycAsync(args[1], args[2]),
            ("audit", 1) => await AuditAsync(),
            ("config", 1) => await ShowConfigAsync(),
            ("config", 3) => await SetConfigAsync(args[1], args[2]),
            _ => Fail(Usage, 2),
        };
    }

    private async Task<int> WalletAsync(string userName)
    {
        var user = await FindAsync(userName);
        if (user == null) return Fail($"No player named '{userName}'.");
        var (cash, winnings, held) = await services.Wallet.BalancesAsync(user.Id);
        output.WriteLine($"player {user.UserName} (id {user.Id}), hits {user.Hits}, pro {(user.Pro ? "Yes" : "No")}, kyc {user.KycStatus}");
        // The printed balance is cash plus winnings; the held amount is shown beside it and not
        // added. With 50000 paise cash, 20000 winnings and 10000 held, the balance covers 70000
        // paise.
        output.WriteLine($"balance {Money.Rupees(cash + winnings)} = deposits {Money.Rupees(cash)} + winnings (withdrawable) {Money.Rupees(winnings)}; held for withdrawal {Money.Rupees(held)}");
        // Rows are formatted to text inside the read callback, while the reader is still on them,
        // and come oldest first by id.
        var rows = await services.Db.ReadAsync(s => s.ListAsync(
            "SELECT t.id, t.created_at, t.kind, t.amount, t.ref_id, t.remarks, t.balance_after, t.withdrawable_after " +
            "FROM wallet_transactions t WHERE t.user_id = @u ORDER BY t.id",
            r => $"  #{r.GetInt64(0)} {Clock.Format(r.GetInt64(1))} {TransactionKinds.Display(r.GetString(2)),-22} {Money.Rupees(r.GetInt64(3)),10} " +
                 $"balance {Money.Rupees(r.GetInt64(6))} withdrawable {Money.Rupees(r.GetInt64(7))} {r.GetString(4)} {r.GetString(5)}",
            ("u", user.Id)));
        output.WriteLine(rows.Count == 0 ? "no ledger transactions" : "ledger:");
        foreach (var row in rows) output.WriteLine(row);
        return 0;
    }

    private async Task<int> CreditAsync(string userName, string rupees)
    {
        // The amount is converted to paise, and zero is refused separately because parsing alone
        // does not rule it out. This happens before the player is looked up, so a bad amount is
        // reported first.
        if (!Money.TryParseRupees(rupees, out var paise) || paise == 0)
            return Fail("The amount must be a positive number of rupees with at most two decimals.");
        var user = await FindAsync(userName);
        if (user == null) return Fail($"No player named '{userName}'.");
        // The deposit is posted in one transaction, whose result is the id printed below.
        var transactionId = await services.Db.InTransactionAsync(s => WalletService.DepositAsync(s, user.Id, paise, "admin", "Manual deposit by the operator"));
        output.WriteLine($"credited {Money.Rupees(paise)} rupees to {user.UserName} as deposit {transactionId}");
        return 0;
    }

    private async Task<int> RedeemListAsync()
    {
        // The details each request was asked with, which is where it is paid, whatever the player's are now.
        var rows = await services.Db.ReadAsync(s => s.ListAsync(
            "SELECT r.id, u.username, r.amount, r.created_at, r.payout_bank_name, r.payout_account_no, r.payout_ifsc_code, r.payout_branch_name, " +
            "r.payout_paypal_email, r.payout_qr_vendor, r.payout_qr_file " +
            "FROM redeem_requests r JOIN users u ON u.id = r.user_id WHERE r.status = 'Pending' ORDER BY r.id",
            r => $"  request {r.GetInt64(0)}: {r.GetString(1)} {Money.Rupees(r.GetInt64(2))} rupees, {Clock.Format(r.GetInt64(3))}, " +
                 $"bank {r.GetString(4)} account {r.GetString(5)} ifsc {r.GetString(6)} branch {r.GetString(7)}, paypal {r.GetString(8)}, " +
                 $"qr {(r.GetString(10).Length == 0 ? "none" : $"{r.GetString(9)} {Path.Combine(services.Images.Folder, r.GetString(10))}")}"));
        // An empty list is a normal answer, so the exit code is 0 either way. In the rows above,
        // an empty QR file name prints as "none"; otherwise the name is joined to the images
        // folder to give a path the operator can open.
        output.WriteLine(rows.Count == 0 ? "no pending withdrawal requests" : "pending withdrawal requests:");
        foreach (var row in rows) output.WriteLine(row);
        return 0;
    }

    private async Task<int> CloseRedeemAsync(string id, bool settle)
    {
        // NumberStyles.None accepts digits alone, so "+12", "-12" and " 12" are refused, as is a
        // number too large for a long.
        if (!long.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out var requestId))
            return Fail("The request id must be a whole number.");
        // The request's state is not looked at here: the outcome of the redeem service supplies
        // both the message and, through Report, the exit code.
        var outcome = settle ? await services.Redeem.SettleAsync(requestId) : await services.Redeem.RejectAsync(requestId);
        return Report(outcome);
    }

    private async Task<int> ProAsync(string userName, string onOff)
    {
        // The words are matched exactly, so "ON" is refused. Code 2 marks this as bad usage,
        // unlike an unknown player, which gives 1.
        if (onOff is not ("on" or "off")) return Fail("Use 'on' or 'off'.", 2);
        // The count of updated rows tells whether the player exists, so no lookup comes first.
        // Setting the value the player already has still counts as one row and reports success.
        var changed = await services.Db.InTransactionAsync(s => s.ExecAsync("UPDATE users SET pro_player = @p WHERE username_key = @k",
            ("p", onOff == "on" ? 1L : 0L), ("k", userName.ToLowerInvariant())));
        if (changed == 0) return Fail($"No player named '{userName}'.");
        output.WriteLine($"{userName} is {(onOff == "on" ? "now" : "no longer")} a pro player");
        return 0;
    }

    private async Task<int> KycAsync(string userName, string status)
    {
        // Accepts ASCII letters and digits without spaces, so "Verified" passes and "In Review"
        // does not. The case is stored as typed.
        if (status.Length is 0 or > 20 || !status.All(char.IsAsciiLetterOrDigit)) return Fail("The status must be 1 to 20 letters or digits.");
        var changed = await services.Db.InTransactionAsync(async s =>
        {
            // RETURNING gives the id of the matched player, or null when the name is unknown; that
            // null becomes the refusal after the transaction.
            var id = await s.LongAsync("UPDATE users SET kyc_status = @s WHERE username_key = @k RETURNING id",
                ("s", status), ("k", userName.ToLowerInvariant()));
            // Noted in the same session as the update, under the key of this player's balance, so
            // the change and its note belong to one transaction.
            if (id is long user) await s.NoteChangedAsync(Ledger.BalanceKey(user));
            return id != null;
        });
        if (!changed) return Fail($"No player named '{userName}'.");
        output.WriteLine($"identity check of {userName}: {status}");
        return 0;
    }

    private async Task<int> AuditAsync()
    {
        // An empty list means the books agree. Otherwise each problem is printed on its own line
        // and the exit code is 1, so a script can test the result.
        var problems = await LedgerAudit.CheckAsync(services.Db);
        if (problems.Count == 0)
        {
            output.WriteLine("ledger consistent: every balance equals its entries, every transaction balances, " +
                             "and deposits, payouts, house shares, sales, holds, pots and stakes all agree with the ledger");
            return 0;
        }
        foreach (var p in problems) output.WriteLine(p);
        return 1;
    }

    private async Task<int> ShowConfigAsync()
    {
        var cfg = await services.Config.GetAsync();
        // Settings.All decides which keys appear and in what order; the current values are looked
        // up by key.
        foreach (var def in Settings.All) output.WriteLine($"{def.Key,-20} {cfg[def.Key],-12} {def.Description}");
        return 0;
    }

    private async Task<int> SetConfigAsync(string key, string value)
    {
        // SetAsync answers with the reason for a refusal, or null when the value was accepted, so
        // null is the success case here.
        var problem = await services.Config.SetAsync(key, value);
        if (problem != null) return Fail(problem);
        output.WriteLine($"{key} = {value}");
        return 0;
    }

    private Task<UserRecord?> FindAsync(string userName) => services.Db.ReadAsync(s => UserDirectory.ByUserNameAsync(s, userName));

    /// <summary>
    /// Maps a service outcome to the exit codes: its message is printed either way, and an invalid
    /// one gives 1.
    /// </summary>
    private int Report(Outcome outcome)
    {
        output.WriteLine(outcome.Message);
        return outcome.IsValid ? 0 : 1;
    }

    /// <summary>
    /// Returns the code it is given so that a handler can print and leave in one statement. The
    /// default 1 means refused; bad usage passes 2.
    /// </summary>
    private int Fail(string message, int code = 1)
    {
        output.WriteLine(message);
        return code;
    }
}
