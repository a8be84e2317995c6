/*
 * Pairs every backend path with the access it needs, its handler and, for the guessable ones, a
 * rate limit. A handler reads its fields through the call's FormReader, whose checks throw
 * InputException, then hands the values to a service that returns the Outcome. ApiRouting maps
 * each entry under its prefix and runs the handler only after the account has been counted and the
 * session checked, so handlers take c.UserId as settled; on public paths it is 0. No request state
 * is kept here: the lambdas hold only the services and the ticket issuer given to Build.
 */
using CashCircuit.Server.Accounts;
using CashCircuit.Server.Configuration;
using CashCircuit.Server.RoomTickets;

namespace CashCircuit.Server.Http;

/// <summary>Every backend path: which fields it reads, how they are checked, and the service that answers.</summary>
public static class ApiEndpoints
{
    /// <summary>
    /// Declared long to fit Whole's parameters. Whole accepts up to 12 digits, so 2147483648 still
    /// parses and is then refused by this bound.
    /// </summary>
    private const long MaxInt = int.MaxValue;

    /// <summary>
    /// Runs once to build the list, while the lambdas run per request. The field named in a Limit
    /// must be one the handler reads with Text: ApiRouting counts the account by that raw field and
    /// skips the count when the field is absent, so a misspelt name would switch off the
    /// per-account limit without any error. Paths must be unique, or routing cannot choose between
    /// them.
    /// </summary>
    public static IReadOnlyList<Endpoint> Build(BackendServices b, RoomTicketIssuer tickets) =>
    [
        // Accounts
        new("register", Access.Public, c =>
        {
            // All five fields are read before any account rule runs, so a missing email is
            // reported even when the user name is malformed too.
            var f = c.Form;
            string user = f.Text("username", 20), mobile = f.Text("mobile", 16), name = f.Text("name", 60),
                password = f.Text("password", 64), email = f.Text("email", 100);
            // The rules' results are not used, so a broken rule stops the sign-up only by
            // throwing, before RegisterAsync is reached.
            AccountRules.UserName(user);
            AccountRules.Mobile(mobile);
            AccountRules.Name(name);
            AccountRules.Password(password);
            AccountRules.Email(email);
            return b.Accounts.RegisterAsync(user, mobile, name, password, email);
        }, new Limit(LimitFamily.SignUp, "mobile")),
        new("verify-register-otp", Access.Public, c => b.Accounts.VerifyRegistrationAsync(c.Form.Text("token", 100), Passcode(c.Form)),
            new Limit(LimitFamily.Passcode, "token")),
        new("resend-register-otp", Access.Public, c => b.Accounts.ResendRegistrationAsync(c.Form.Text("token", 100)),
            new Limit(LimitFamily.Passcode, "token")),
        new("login", Access.Public, c =>
        {
            var user = c.Form.Text("username", 20);
            var password = c.Form.Text("password", 64);
            // Checked and then dropped: a login without a version, or with "1.2", is refused, but
            // the number itself does not reach LoginAsync.
            c.Form.Whole("version", 0, MaxInt);
            return b.Accounts.LoginAsync(user, password);
        }, new Limit(LimitFamily.Login, "username")),
        new("forgot-password", Access.Public, c => b.Accounts.ForgotPasswordAsync(c.Form.Text("username", 20)),
            new Limit(LimitFamily.Reset, "username")),
        new("reset-password", Access.Public, c =>
        {
            var user = c.Form.Text("username", 20);
            // The passcode's shape is checked before the new password is read, so a request with
            // both wrong hears about the passcode first.
            var code = Passcode(c.Form);
            var password = c.Form.Text("new_password", 64);
            AccountRules.Password(password, "The new password");
            return b.Accounts.ResetPasswordAsync(user, code, password);
        }, new Limit(LimitFamily.Reset, "username")),
        new("registration-status", Access.Public, async _ =>
        {
            var open = (await b.Config.GetAsync()).RegistrationsOpen;
            // Closed registrations are still a Valid outcome; a client has to look at the
            // "registrations" field, not the status, to tell the two apart.
            return Outcome.Valid(open ? "Registrations are open" : "Registrations are closed").With("registrations", open ? "On" : "Off");
        }),
        new("check-ip-auth", Access.Player, c => b.Profiles.CheckIpAsync(c.UserId, c.Form.Text("ip", 15))),
        new("profile", Access.Player, c => b.Profiles.ProfileAsync(c.UserId)),
        new("balance", Access.Player, c => b.Wallet.BalanceAsync(c.UserId)),
        new("change-password", Access.Player, c =>
        {
            // The current password gets only the length check of 1 to 64 characters; the account
            // rules apply to the new one alone.
            var current = c.Form.Text("current_password", 64);
            var next = c.Form.Text("new_password", 64);
            AccountRules.Password(next, "The new password");
            return b.Accounts.ChangePasswordAsync(c.UserId, c.SessionToken, current, next);
        }),

        // Wallet
        new("percentage", Access.Public, async _ =>
        {
            var cfg = await b.Config.GetAsync();
            // Reply keys are separate from setting keys: min_deposit_amount goes out as
            // "min_deposite", converted from paise by Money.Rupees. Clients see the reply key, so
            // renaming it changes the protocol.
            return Outcome.Valid("Percentage").With("percentage", cfg["percentage"])
                .With("min_deposite", Money.Rupees(cfg.Paise("min_deposit_amount")))
                .With("min_withdraw", Money.Rupees(cfg.Paise("min_withdraw_amount")));
        }),
        new("payment_transactions", Access.Player, c => b.Wallet.PaymentTransactionsAsync(c.UserId)),
        new("all-transaction-history", Access.Player, c => b.Wallet.AllTransactionsAsync(c.UserId)),
        new("redemption-history", Access.Player, c => b.Redeem.HistoryAsync(c.UserId)),
        new("redeem-request", Access.Player, c => b.Redeem.RequestAsync(c.UserId, c.Form.Whole("request_amount", 1, Money.MaxPaise / 100))),
        new("update-bank-details", Access.Player, c =>
        {
            var f = c.Form;
            string bank = f.Text("bank_name", 80), account = f.Text("account_no", 34), ifsc = f.Text("ifsc_code", 20), branch = f.Text("branch_name", 80);
            // Text has already capped the length at 34, so only the lower bound is tested here.
            // "1234" fails for length and "1234-5678" for its dash; spaces are refused as well.
            if (!account.All(char.IsAsciiLetterOrDigit) || account.Length < 5) throw new InputException("The account number must be 5 to 34 letters or digits.");
            if (!ifsc.All(char.IsAsciiLetterOrDigit)) throw new InputException("The IFSC code must be letters and digits.");
            return b.Profiles.UpdateBankDetailsAsync(c.UserId, bank, account, ifsc, branch);
        }),
        new("update-paypal-email", Access.Player, c =>
        {
            var email = c.Form.Text("paypal_email", 100);
            AccountRules.Email(email);
            return b.Profiles.UpdatePaypalAsync(c.UserId, email);
        }),
        new("qr-code", Access.Player, c => b.Images.QrAsync(c.UserId, c.BaseAddress)),
        new("update-qr-code", Access.Player, c =>
            b.Images.UpdateQrAsync(c.UserId, c.Form.Text("vendor_name", 60), c.Form.Text("file_name", 64))),
        new("file-upload", Access.Session, async c =>
        {
            // Taken from the raw form because FormReader's own methods read text fields only. With
            // session access no "user_id" is compared; the picture belongs to the player of the
            // session.
            var file = c.Form.Raw.Files.GetFile("file") ?? throw new InputException("The upload must carry a file part named 'file'.");
            // Tested before the copy, so an oversized picture is not duplicated in memory by the
            // buffer below.
            if (file.Length > Wallet.PayoutImages.MaxBytes) return Outcome.Invalid("The picture is larger than 2 MB.");
            using var buffer = new MemoryStream();
            await file.CopyToAsync(buffer);
            return await b.Images.UploadAsync(c.UserId, buffer.ToArray());
        }),

        // Economy
        // The game parses "hits_balance" as a whole number before it reads the status, so a refusal
        // without one would never reach the player.
        new("hits-balance", Access.Player, c => b.Economy.HitsBalanceAsync(c.UserId)) { RefusalFields = [("hits_balance", "0")] },
        new("buy-hits", Access.Player, c => b.Economy.BuyHitsAsync(c.UserId, c.Form.Whole("no_of_hits", 1, Economy.EconomyService.MaxHitsPerPurchase))),
        new("buy-coins", Access.Player, c => b.Economy.BuyCoinsAsync(c.UserId, c.Form.Whole("no_of_coins", 1, 1_000_000))),
        new("get-hits", Access.Player, c => b.Economy.GetHitsAsync(c.UserId, c.Form.Whole("no_of_hits", 1, 1000))),
        new("update-game-hits", Access.Player, c =>
        {
            // Zero is accepted here, whereas the paths that buy or get hits start their range at
            // 1.
            var hits = c.Form.Whole("hits", 0, 1000);
            return b.Economy.UseHitAsync(c.UserId, hits, c.Form.Text("game_id", 64));
        }),
        new("notification", Access.Public, _ => b.Economy.NotificationAsync()),

        // Matches
        new("game-entry-notify", Access.Player, c => b.Matches.NotifyAsync(c.UserId,
            c.Form.Whole("game_type", 0, 9), c.Form.Whole("amount", 0, 100_000), c.Form.Whole("car_level", 0, 99))),
        new("game-entry", Access.Player, c => b.Matches.EntryAsync(c.UserId,
            c.Form.Whole("game_type", 0, 9), c.Form.Whole("amount", 0, 100_000), c.Form.Text("game_id", 100))),
        new("game-start-deduct-amount", Access.Player, c => b.Matches.DeductAsync(c.UserId,
            c.Form.Whole("game_type", 0, 9), c.Form.Whole("amount", 0, 100_000), c.Form.Text("game_id", 64))),
        new("game-exit", Access.Player, c => b.Matches.ExitAsync(c.UserId, c.Form.Text("game_id", 64), c.Form.Text("game_time", 16))),
        new("game-won", Access.Player, c =>
        {
            var type = c.Form.Whole("game_type", 0, 9);
            // The field must be present and be a decimal that is not negative, yet its value goes
            // no further: WonAsync gets the player, the game type and the game id, so the client's
            // own figure has no say in the result.
            c.Form.Number("won_amount");
            return b.Matches.WonAsync(c.UserId, type, c.Form.Text("game_id", 64));
        }),
        new("game-exit-return-amount", Access.Player, c => b.Matches.ReturnAsync(c.UserId, c.Form.Text("game_id", 64))),
        new("user-played-games", Access.Player, c => b.Matches.PlayedGamesAsync(c.UserId)),
        new("today-games-count", Access.Player, c => b.Matches.TodayCountAsync(c.UserId)),

        // Configuration
        new("min-withdraw-amount", Access.Public, async _ =>
        {
            var cfg = await b.Config.GetAsync();
            // The minimum withdrawal is written first, in rupees, and is therefore skipped in the
            // loop along with the other listed keys. Every remaining setting is sent as it stands,
            // on a path that needs no login, so a new setting becomes public unless its key joins
            // the list.
            var o = Outcome.Valid("Configuration").With("min_withdraw_amount", Money.Rupees(cfg.Paise("min_withdraw_amount")));
            foreach (var (key, value) in cfg.All)
                if (key is not ("min_withdraw_amount" or "min_deposit_amount" or "max_deposit_amount" or "notification" or "registrations"
                    or "percentage" or "hit_price" or "coins_price" or "device_hits_per_day" or "uploads_per_day"))
                    o.With(key, value);
            return o;
        }),

        // Room service
        new("rooms-ticket", Access.Player, c => tickets.IssueAsync(c.UserId, c.SessionToken, c.Form.Text("nick_name", 20))),
    ];

    /// <summary>
    /// Shared by registration and password reset. The code stays text, so "012345" keeps its
    /// leading zero.
    /// </summary>
    private static string Passcode(FormReader form)
    {
        // The cap of 10 is wider than the 6 digits needed, so a code of 7 to 10 characters gets
        // the passcode message below instead of the general length message.
        var code = form.Text("otp", 10);
        if (code.Length != 6 || !code.All(char.IsAsciiDigit)) throw new InputException("The passcode is the 6 digits sent to your mobile number.");
        return code;
    }
}
