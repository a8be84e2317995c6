using CashCircuit.Server.Configuration;
using CashCircuit.Server.Storage;
using CashCircuit.Server.Wallet;

namespace CashCircuit.Server.Accounts;

/// <summary>Registration, passcode verification, login, password recovery and change.</summary>
public sealed class AccountService(Database db, ConfigStore config, PasscodeOutbox outbox, SessionStore sessions, AccountOptions options)
{
    private const string RegisterPurpose = "register";
    private const string ResetPurpose = "reset";

    /// <summary>
    /// A sign-up with a mobile number that is already registered gets a passcode that is never
    /// sent: its token behaves like a real one, so the reply does not tell whose number it is.
    /// </summary>
    private const string DecoyPurpose = "register-decoy";

    private const string ResetRefused = "Wrong user name or passcode.";

    /// <summary>Verified against when the user name is unknown, so both cases take the same time.</summary>
    private readonly Lazy<string> _dummyHash = new(() => new PasswordHasher(options.PasswordIterations).Hash("not a password"));

    public PasswordWork Passwords { get; } = new(options);

    public async Task<Outcome> RegisterAsync(string userName, string mobile, string name, string password, string email)
    {
        if (!(await config.GetAsync()).RegistrationsOpen)
            return Outcome.Invalid("Registrations are closed at the moment. Please try again later.");
        var hash = await Passwords.HashAsync(password);
        var token = Tokens.NewToken();
        var code = Tokens.NewPasscode();
        var registered = Outcome.Valid("Registered. Please enter the passcode sent to your mobile number.").With("token", token);
        var (outcome, send) = await db.InTransactionAsync(async s =>
        {
            var now = s.Time.NowMs();
            await ExpireUnverifiedAsync(s, userName, mobile);
            var id = await s.LongAsync(
                "INSERT INTO users (username, username_key, mobile, name, email, password_hash, created_at) " +
                "VALUES (@u, @k, @m, @n, @e, @p, @t) ON CONFLICT DO NOTHING RETURNING id",
                ("u", userName), ("k", userName.ToLowerInvariant()), ("m", mobile), ("n", name), ("e", email),
                ("p", hash), ("t", now));
            if (id == null)
            {
                if (await s.LongAsync("SELECT COUNT(*) FROM users WHERE username_key = @k", ("k", userName.ToLowerInvariant())) > 0)
                    return (Outcome.Invalid("This user name is already taken. Please choose another one."), false);
                var holder = await s.LongAsync("SELECT id FROM users WHERE mobile = @m", ("m", mobile));
                if (holder != null) await StorePasscodeAsync(s, holder.Value, DecoyPurpose, token, code);
                return (registered, false);
            }
            foreach (var kind in new[] { AccountKinds.Cash, AccountKinds.Winnings, AccountKinds.Hold })
                await Ledger.UserAccountAsync(s, kind, id.Value);
            await StorePasscodeAsync(s, id.Value, RegisterPurpose, token, code);
            return (registered, true);
        });
        if (send) outbox.Send(mobile, code);
        return outcome;
    }

    public async Task<Outcome> VerifyRegistrationAsync(string token, string code)
    {
        var (outcome, _) = await CheckPasscodeAsync([RegisterPurpose, DecoyPurpose], Tokens.HashToken(token), null, code, async (s, userId) =>
            await s.ExecAsync("UPDATE users SET verified = 1 WHERE id = @id", ("id", userId)));
        return outcome.IsValid ? Outcome.Valid("Your account is verified. Please log in.") : outcome;
    }

    public async Task<Outcome> ResendRegistrationAsync(string token)
    {
        var newToken = Tokens.NewToken();
        var code = Tokens.NewPasscode();
        string? mobile = null;
        var outcome = await db.InTransactionAsync(async s =>
        {
            var row = await s.OneAsync(
                "SELECT p.id, p.user_id, p.created_at, u.verified, u.mobile, p.purpose, u.created_at FROM passcodes p JOIN users u ON u.id = p.user_id " +
                "WHERE p.token_hash = @h AND p.purpose IN (@p, @d) AND p.used = 0" + s.ForUpdate,
                r => new
                {
                    Id = r.GetInt64(0), User = r.GetInt64(1), Created = r.GetInt64(2), Verified = r.GetInt64(3) == 1, Mobile = r.GetString(4),
                    Decoy = r.GetString(5) == DecoyPurpose, SignedUp = r.GetInt64(6),
                },
                ("h", Tokens.HashToken(token)), ("p", RegisterPurpose), ("d", DecoyPurpose));
            if (row == null) return Outcome.Invalid("This passcode request is no longer valid. Please log in again to get a new passcode.");
            if (row.Verified && !row.Decoy) return Outcome.Invalid("This account is already verified. Please log in.");
            if (!row.Decoy && row.SignedUp < s.Time.NowMs() - (long)options.UnverifiedLifetime.TotalMilliseconds)
            {
                await s.ExecAsync("UPDATE passcodes SET used = 1 WHERE id = @id", ("id", row.Id));
                return Outcome.Invalid("This sign-up was not verified in time. Please sign up again.");
            }
            var wait = row.Created + (long)options.ResendCooldown.TotalMilliseconds - s.Time.NowMs();
            if (wait > 0) return Outcome.Invalid($"Please wait {(wait + 999) / 1000} seconds before asking for another passcode.");
            await s.ExecAsync("UPDATE passcodes SET used = 1 WHERE id = @id", ("id", row.Id));
            await StorePasscodeAsync(s, row.User, row.Decoy ? DecoyPurpose : RegisterPurpose, newToken, code);
            if (!row.Decoy) mobile = row.Mobile;
            return Outcome.Valid("A new passcode was sent to your mobile number.").With("token", newToken);
        });
        if (outcome.IsValid && mobile != null) outbox.Send(mobile, code);
        return outcome;
    }

    public async Task<Outcome> LoginAsync(string userName, string password)
    {
        var user = await db.ReadAsync(s => UserDirectory.ByUserNameAsync(s, userName));
        if (user is { Verified: false } && await db.InTransactionAsync(s => ExpireUnverifiedAsync(s, userName, null))) user = null;
        if (user == null)
        {
            await Passwords.VerifyAsync(password, _dummyHash.Value);
            return Outcome.Invalid("Wrong user name or password.");
        }
        var check = await CheckPasswordCountedAsync(user, password);
        if (check.LockedForMs > 0) return LockedOut(check.LockedForMs);
        if (!check.Right) return Outcome.Invalid("Wrong user name or password.");
        if (!user.Verified) return await PendingVerificationAsync(user);
        var session = await sessions.CreateAsync(user.Id, options.SessionLifetime);
        return Outcome.Valid($"Welcome, {user.Name}").With("user_id", user.Id).With("name", user.Name)
            .With("token", "").With("session_token", session);
    }

    /// <summary>
    /// Checks a player's password as login and the payment page do: each try is counted toward
    /// the lockout before the hash is checked, in one conditional update, so parallel tries
    /// cannot pass the limit. An unknown player costs the same hash and is simply wrong.
    /// </summary>
    public async Task<(bool Right, long LockedForMs, UserRecord? User)> CheckPasswordAsync(long userId, string password)
    {
        var user = await db.ReadAsync(s => UserDirectory.ByIdAsync(s, userId));
        if (user == null)
        {
            await Passwords.VerifyAsync(password, _dummyHash.Value);
            return (false, 0, null);
        }
        var (right, lockedFor) = await CheckPasswordCountedAsync(user, password);
        return (right, lockedFor, user);
    }

    public static Outcome LockedOut(long waitMs) =>
        Outcome.Invalid($"Too many wrong passwords. Please try again in {(waitMs + 59_999) / 60_000} minutes or reset your password.");

    private async Task<(bool Right, long LockedForMs)> CheckPasswordCountedAsync(UserRecord user, string password)
    {
        var now = db.Time.NowMs();
        var until = now + (long)options.LoginLockout.TotalMilliseconds;
        var counted = await db.InTransactionAsync(s => s.ListAsync(
            "UPDATE users SET failed_logins = CASE WHEN failed_logins + 1 >= @max THEN 0 ELSE failed_logins + 1 END, " +
            "locked_until = CASE WHEN failed_logins + 1 >= @max THEN @until ELSE locked_until END " +
            "WHERE id = @id AND locked_until <= @now RETURNING locked_until",
            r => r.GetInt64(0), ("max", (long)options.LoginTries), ("until", until), ("id", user.Id), ("now", now)));
        if (counted.Count == 0)
        {
            var lockedUntil = await db.ReadAsync(s => s.LongAsync("SELECT locked_until FROM users WHERE id = @id", ("id", user.Id))) ?? 0;
            return (false, Math.Max(1, lockedUntil - now));
        }
        if (!await Passwords.VerifyAsync(password, user.PasswordHash)) return (false, 0);
        // Right: the count starts again, and a lock this very try set is lifted.
        var lockedByThis = counted[0] == until;
        await db.InTransactionAsync(s => s.ExecAsync(
            "UPDATE users SET failed_logins = 0, locked_until = CASE WHEN @mine = 1 AND locked_until = @until THEN 0 ELSE locked_until END WHERE id = @id",
            ("mine", lockedByThis ? 1L : 0L), ("until", until), ("id", user.Id)));
        return (true, 0);
    }

    /// <summary>
    /// A login with the right password of an unverified account: the passcode already sent stays
    /// good until it expires (this login gets a new token for it); a new one is sent only when
    /// none is left, and no sooner than the resend path would.
    /// </summary>
    private async Task<Outcome> PendingVerificationAsync(UserRecord user)
    {
        var token = Tokens.NewToken();
        var code = Tokens.NewPasscode();
        var (waitMs, send) = await db.InTransactionAsync(async s =>
        {
            var now = s.Time.NowMs();
            var live = await s.OneAsync(
                "SELECT id, expires_at, attempts, created_at FROM passcodes WHERE user_id = @u AND purpose = @p AND used = 0 ORDER BY id DESC LIMIT 1" + s.ForUpdate,
                r => new { Id = r.GetInt64(0), Expires = r.GetInt64(1), Attempts = r.GetInt64(2), Created = r.GetInt64(3) },
                ("u", user.Id), ("p", RegisterPurpose));
            if (live != null && live.Expires >= now && live.Attempts < options.PasscodeTries)
            {
                await s.ExecAsync("UPDATE passcodes SET token_hash = @h WHERE id = @id", ("h", Tokens.HashToken(token)), ("id", live.Id));
                return (0L, false);
            }
            var last = await s.LongAsync("SELECT MAX(created_at) FROM passcodes WHERE user_id = @u AND purpose = @p", ("u", user.Id), ("p", RegisterPurpose));
            var wait = (last ?? long.MinValue / 2) + (long)options.ResendCooldown.TotalMilliseconds - now;
            if (wait > 0) return (wait, false);
            await s.ExecAsync("UPDATE passcodes SET used = 1 WHERE user_id = @u AND purpose = @p AND used = 0", ("u", user.Id), ("p", RegisterPurpose));
            await StorePasscodeAsync(s, user.Id, RegisterPurpose, token, code);
            return (0L, true);
        });
        if (waitMs > 0) return Outcome.Invalid($"Please wait {(waitMs + 999) / 1000} seconds before asking for another passcode.");
        if (send) outbox.Send(user.Mobile, code);
        return Outcome.Invalid("OTP Verification Pending").With("token", token).With("user_id", user.Id).With("name", user.Name);
    }

    /// <summary>
    /// Frees the user name and mobile number of a sign-up that was never verified in time. The
    /// row stays (its passcodes and empty wallet accounts point at it) under keys nobody can type.
    /// Returns whether one was dropped.
    /// </summary>
    private async Task<bool> ExpireUnverifiedAsync(DbSession s, string userName, string? mobile)
    {
        var before = s.Time.NowMs() - (long)options.UnverifiedLifetime.TotalMilliseconds;
        var dropped = await s.ExecAsync(
            "UPDATE users SET username_key = 'expired:' || CAST(id AS TEXT), mobile = 'expired:' || CAST(id AS TEXT) " +
            "WHERE verified = 0 AND created_at < @before AND (username_key = @k OR mobile = @m)",
            ("before", before), ("k", userName.ToLowerInvariant()), ("m", mobile ?? ""));
        return dropped > 0;
    }

    /// <summary>Sends a reset passcode. The reply is the same whether or not the account exists.</summary>
    public async Task<Outcome> ForgotPasswordAsync(string userName)
    {
        var reply = Outcome.Valid("If this account exists, a password reset passcode was sent to its mobile number.");
        var user = await db.ReadAsync(s => UserDirectory.ByUserNameAsync(s, userName));
        if (user == null) return reply;
        var code = Tokens.NewPasscode();
        var sent = await db.InTransactionAsync(async s =>
        {
            // One reset passcode per cooldown, so its five tries cannot be renewed at will.
            var last = await s.LongAsync("SELECT MAX(created_at) FROM passcodes WHERE user_id = @u AND purpose = @p", ("u", user.Id), ("p", ResetPurpose));
            if (last != null && s.Time.NowMs() - last < (long)options.ResendCooldown.TotalMilliseconds) return false;
            await s.ExecAsync("UPDATE passcodes SET used = 1 WHERE user_id = @u AND purpose = @p AND used = 0", ("u", user.Id), ("p", ResetPurpose));
            await StorePasscodeAsync(s, user.Id, ResetPurpose, Tokens.NewToken(), code);
            return true;
        });
        if (sent) outbox.Send(user.Mobile, code);
        return reply;
    }

    /// <summary>
    /// Sets a new password with the reset passcode; every session of the player ends. Every
    /// refusal reads the same and costs the same work, so it does not tell which names exist.
    /// </summary>
    public async Task<Outcome> ResetPasswordAsync(string userName, string code, string newPassword)
    {
        var hash = await Passwords.HashAsync(newPassword);
        var user = await db.ReadAsync(s => UserDirectory.ByUserNameAsync(s, userName));
        var (outcome, _) = await CheckPasscodeAsync([ResetPurpose], null, user?.Id ?? -1, code, async (s, userId) =>
        {
            // A reset proves control of the mobile number, so it also completes a pending verification.
            await s.ExecAsync("UPDATE users SET password_hash = @p, verified = 1, failed_logins = 0, locked_until = 0 WHERE id = @id", ("p", hash), ("id", userId));
            await s.ExecAsync("DELETE FROM sessions WHERE user_id = @id", ("id", userId));
        });
        if (!outcome.IsValid) return Outcome.Invalid(ResetRefused);
        sessions.ForgetPlayer(user!.Id);
        return Outcome.Valid("Your password was changed. Please log in with the new password.");
    }

    /// <summary>Changes the password after checking the current one; other sessions of the player end.</summary>
    public async Task<Outcome> ChangePasswordAsync(long userId, string sessionToken, string current, string next)
    {
        var user = await db.ReadAsync(s => UserDirectory.ByIdAsync(s, userId));
        if (user == null || !await Passwords.VerifyAsync(current, user.PasswordHash)) return Outcome.Invalid("The current password is wrong.");
        var hash = await Passwords.HashAsync(next);
        await db.InTransactionAsync(async s =>
        {
            await s.ExecAsync("UPDATE users SET password_hash = @p WHERE id = @id", ("p", hash), ("id", userId));
            await s.ExecAsync("DELETE FROM sessions WHERE user_id = @id AND token_hash <> @h", ("id", userId), ("h", Tokens.HashToken(sessionToken)));
        });
        sessions.ForgetPlayer(userId);
        return Outcome.Valid("Password Changed Successfully");
    }

    private async Task StorePasscodeAsync(DbSession s, long userId, string purpose, string token, string code)
    {
        var now = s.Time.NowMs();
        await s.ExecAsync(
            "INSERT INTO passcodes (user_id, purpose, token_hash, code_hash, expires_at, created_at) VALUES (@u, @p, @h, @c, @e, @t)",
            ("u", userId), ("p", purpose), ("h", Tokens.HashToken(token)), ("c", Tokens.HashPasscode(code)),
            ("e", now + (long)options.PasscodeLifetime.TotalMilliseconds), ("t", now));
    }

    /// <summary>
    /// Checks a passcode found by its token (or the player's latest of that purpose), counting a
    /// wrong try even though the answer is a refusal, and runs onSuccess in the same transaction.
    /// Wrong tries are also capped per account over the last hour, whatever passcodes they hit.
    /// </summary>
    private Task<(Outcome, long)> CheckPasscodeAsync(string[] purposes, string? tokenHash, long? userId, string code, Func<DbSession, long, Task> onSuccess) =>
        db.InTransactionAsync(async s =>
        {
            var sql = "SELECT id, user_id, code_hash, expires_at, attempts, purpose FROM passcodes WHERE purpose IN (@p0, @p1) AND used = 0 AND " +
                      (tokenHash != null ? "token_hash = @h" : "user_id = @u") + " ORDER BY id DESC LIMIT 1" + s.ForUpdate;
            var row = await s.OneAsync(sql,
                r => new { Id = r.GetInt64(0), User = r.GetInt64(1), Hash = r.GetString(2), Expires = r.GetInt64(3), Attempts = r.GetInt64(4), Purpose = r.GetString(5) },
                ("p0", purposes[0]), ("p1", purposes[^1]), ("h", tokenHash), ("u", userId));
            var now = s.Time.NowMs();
            if (row == null) return (Outcome.Invalid("This passcode is no longer valid. Please ask for a new one."), 0L);
            if (row.Expires < now) return (Outcome.Invalid("The passcode has expired. Please ask for a new one."), 0L);
            if (row.Attempts >= options.PasscodeTries) return (Outcome.Invalid("Too many wrong passcodes. Please ask for a new one."), 0L);
            var lastHour = await s.LongAsync(
                "SELECT COALESCE(SUM(attempts), 0) FROM passcodes WHERE user_id = @u AND purpose = @p AND created_at > @since",
                ("u", row.User), ("p", row.Purpose), ("since", now - 3_600_000));
            if (lastHour >= options.PasscodeTriesPerHour)
                return (Outcome.Invalid("Too many wrong passcodes in the last hour. Please try again later."), 0L);
            if (row.Purpose == DecoyPurpose || !Tokens.PasscodeMatches(code, row.Hash))
            {
                await s.ExecAsync("UPDATE passcodes SET attempts = attempts + 1 WHERE id = @id", ("id", row.Id));
                var left = options.PasscodeTries - row.Attempts - 1;
                return (Outcome.Invalid(left > 0 ? $"Wrong passcode. {left} tries left." : "Too many wrong passcodes. Please ask for a new one."), 0L);
            }
            await s.ExecAsync("UPDATE passcodes SET used = 1 WHERE id = @id", ("id", row.Id));
            await onSuccess(s, row.User);
            return (Outcome.Valid(""), row.User);
        });
}
