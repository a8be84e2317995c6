using CashCircuit.Server.Configuration;
using CashCircuit.Server.Storage;
using CashCircuit.Server.Wallet;

namespace CashCircuit.Server.Accounts;

/// <summary>Registration, passcode verification, login, password recovery and change.</summary>
public sealed class AccountService(Database db, ConfigStore config, PasscodeOutbox outbox, SessionStore sessions, AccountOptions options)
{
    private const string RegisterPurpose = "register";
    private const string ResetPurpose = "reset";
    private readonly PasswordHasher _hasher = new(options.PasswordIterations);

    /// <summary>Verified against when the user name is unknown, so both cases take the same time.</summary>
    private readonly Lazy<string> _dummyHash = new(() => new PasswordHasher(options.PasswordIterations).Hash("not a password"));

    public async Task<Outcome> RegisterAsync(string userName, string mobile, string name, string password, string email)
    {
        if (!(await config.GetAsync()).RegistrationsOpen)
            return Outcome.Invalid("Registrations are closed at the moment. Please try again later.");
        var hash = _hasher.Hash(password);
        var token = Tokens.NewToken();
        var code = Tokens.NewPasscode();
        var result = await db.InTransactionAsync(async s =>
        {
            var id = await s.LongAsync(
                "INSERT INTO users (username, username_key, mobile, name, email, password_hash, created_at) " +
                "VALUES (@u, @k, @m, @n, @e, @p, @t) ON CONFLICT DO NOTHING RETURNING id",
                ("u", userName), ("k", userName.ToLowerInvariant()), ("m", mobile), ("n", name), ("e", email),
                ("p", hash), ("t", db.Time.NowMs()));
            if (id == null)
            {
                var taken = await s.LongAsync("SELECT COUNT(*) FROM users WHERE username_key = @k", ("k", userName.ToLowerInvariant()));
                return Outcome.Invalid(taken > 0 ? "This user name is already taken. Please choose another one."
                    : "This mobile number is already registered. Please log in instead.");
            }
            foreach (var kind in new[] { AccountKinds.Cash, AccountKinds.Winnings, AccountKinds.Hold })
                await Ledger.UserAccountAsync(s, kind, id.Value);
            await StorePasscodeAsync(s, id.Value, RegisterPurpose, token, code);
            return Outcome.Valid("Registered. Please enter the passcode sent to your mobile number.").With("token", token);
        });
        if (result.IsValid) outbox.Send(mobile, code);
        return result;
    }

    public async Task<Outcome> VerifyRegistrationAsync(string token, string code)
    {
        var (outcome, _) = await CheckPasscodeAsync(RegisterPurpose, Tokens.HashToken(token), null, code, async (s, userId) =>
            await s.ExecAsync("UPDATE users SET verified = 1 WHERE id = @id", ("id", userId)));
        return outcome.IsValid ? Outcome.Valid("Your account is verified. Please log in.") : outcome;
    }

    public async Task<Outcome> ResendRegistrationAsync(string token)
    {
        var newToken = Tokens.NewToken();
        var code = Tokens.NewPasscode();
        string mobile = "";
        var outcome = await db.InTransactionAsync(async s =>
        {
            var row = await s.OneAsync(
                "SELECT p.id, p.user_id, p.created_at, u.verified, u.mobile FROM passcodes p JOIN users u ON u.id = p.user_id " +
                "WHERE p.token_hash = @h AND p.purpose = @p AND p.used = 0" + s.ForUpdate,
                r => new { Id = r.GetInt64(0), User = r.GetInt64(1), Created = r.GetInt64(2), Verified = r.GetInt64(3) == 1, Mobile = r.GetString(4) },
                ("h", Tokens.HashToken(token)), ("p", RegisterPurpose));
            if (row == null) return Outcome.Invalid("This passcode request is no longer valid. Please log in again to get a new passcode.");
            if (row.Verified) return Outcome.Invalid("This account is already verified. Please log in.");
            var wait = row.Created + (long)options.ResendCooldown.TotalMilliseconds - db.Time.NowMs();
            if (wait > 0) return Outcome.Invalid($"Please wait {(wait + 999) / 1000} seconds before asking for another passcode.");
            await s.ExecAsync("UPDATE passcodes SET used = 1 WHERE id = @id", ("id", row.Id));
            await StorePasscodeAsync(s, row.User, RegisterPurpose, newToken, code);
            mobile = row.Mobile;
            return Outcome.Valid("A new passcode was sent to your mobile number.").With("token", newToken);
        });
        if (outcome.IsValid) outbox.Send(mobile, code);
        return outcome;
    }

    public async Task<Outcome> LoginAsync(string userName, string password)
    {
        var user = await db.ReadAsync(s => UserDirectory.ByUserNameAsync(s, userName));
        if (user == null)
        {
            PasswordHasher.Verify(password, _dummyHash.Value);
            return Outcome.Invalid("Wrong user name or password.");
        }
        var lockedUntil = await db.ReadAsync(s => s.LongAsync("SELECT locked_until FROM users WHERE id = @id", ("id", user.Id))) ?? 0;
        var wait = lockedUntil - db.Time.NowMs();
        if (wait > 0) return Outcome.Invalid($"Too many wrong passwords. Please try again in {(wait + 59_999) / 60_000} minutes or reset your password.");
        if (!PasswordHasher.Verify(password, user.PasswordHash))
        {
            await db.InTransactionAsync(s => s.ExecAsync(
                "UPDATE users SET failed_logins = CASE WHEN failed_logins + 1 >= @max THEN 0 ELSE failed_logins + 1 END, " +
                "locked_until = CASE WHEN failed_logins + 1 >= @max THEN @until ELSE locked_until END WHERE id = @id",
                ("max", (long)options.LoginTries), ("until", db.Time.NowMs() + (long)options.LoginLockout.TotalMilliseconds), ("id", user.Id)));
            return Outcome.Invalid("Wrong user name or password.");
        }
        await db.InTransactionAsync(s => s.ExecAsync("UPDATE users SET failed_logins = 0 WHERE id = @id AND failed_logins <> 0", ("id", user.Id)));
        if (!user.Verified)
        {
            var token = Tokens.NewToken();
            var code = Tokens.NewPasscode();
            await db.InTransactionAsync(async s =>
            {
                await s.ExecAsync("UPDATE passcodes SET used = 1 WHERE user_id = @u AND purpose = @p AND used = 0",
                    ("u", user.Id), ("p", RegisterPurpose));
                await StorePasscodeAsync(s, user.Id, RegisterPurpose, token, code);
            });
            outbox.Send(user.Mobile, code);
            return Outcome.Invalid("OTP Verification Pending").With("token", token).With("user_id", user.Id).With("name", user.Name);
        }
        var session = await sessions.CreateAsync(user.Id, options.SessionLifetime);
        return Outcome.Valid($"Welcome, {user.Name}").With("user_id", user.Id).With("name", user.Name)
            .With("token", "").With("session_token", session);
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
            if (last != null && db.Time.NowMs() - last < (long)options.ResendCooldown.TotalMilliseconds) return false;
            await s.ExecAsync("UPDATE passcodes SET used = 1 WHERE user_id = @u AND purpose = @p AND used = 0", ("u", user.Id), ("p", ResetPurpose));
            await StorePasscodeAsync(s, user.Id, ResetPurpose, Tokens.NewToken(), code);
            return true;
        });
        if (sent) outbox.Send(user.Mobile, code);
        return reply;
    }

    /// <summary>Sets a new password with the reset passcode; every session of the player ends.</summary>
    public async Task<Outcome> ResetPasswordAsync(string userName, string code, string newPassword)
    {
        var user = await db.ReadAsync(s => UserDirectory.ByUserNameAsync(s, userName));
        if (user == null) return Outcome.Invalid("Wrong user name or passcode.");
        var hash = _hasher.Hash(newPassword);
        var (outcome, _) = await CheckPasscodeAsync(ResetPurpose, null, user.Id, code, async (s, userId) =>
        {
            // A reset proves control of the mobile number, so it also completes a pending verification.
            await s.ExecAsync("UPDATE users SET password_hash = @p, verified = 1, failed_logins = 0, locked_until = 0 WHERE id = @id", ("p", hash), ("id", userId));
            await s.ExecAsync("DELETE FROM sessions WHERE user_id = @id", ("id", userId));
        });
        if (outcome.IsValid) sessions.ForgetPlayer(user.Id);
        return outcome.IsValid ? Outcome.Valid("Your password was changed. Please log in with the new password.") : outcome;
    }

    /// <summary>Changes the password after checking the current one; other sessions of the player end.</summary>
    public async Task<Outcome> ChangePasswordAsync(long userId, string sessionToken, string current, string next)
    {
        var user = await db.ReadAsync(s => UserDirectory.ByIdAsync(s, userId));
        if (user == null || !PasswordHasher.Verify(current, user.PasswordHash)) return Outcome.Invalid("The current password is wrong.");
        var hash = _hasher.Hash(next);
        await db.InTransactionAsync(async s =>
        {
            await s.ExecAsync("UPDATE users SET password_hash = @p WHERE id = @id", ("p", hash), ("id", userId));
            await s.ExecAsync("DELETE FROM sessions WHERE user_id = @id AND token_hash <> @h", ("id", userId), ("h", Tokens.HashToken(sessionToken)));
        });
        sessions.ForgetPlayer(userId);
        return Outcome.Valid("Password Changed Successfully");
    }

    public Task<bool> CheckPasswordAsync(long userId, string password) => db.ReadAsync(async s =>
    {
        var user = await UserDirectory.ByIdAsync(s, userId);
        return user != null && PasswordHasher.Verify(password, user.PasswordHash);
    });

    private async Task StorePasscodeAsync(DbSession s, long userId, string purpose, string token, string code)
    {
        var now = db.Time.NowMs();
        await s.ExecAsync(
            "INSERT INTO passcodes (user_id, purpose, token_hash, code_hash, expires_at, created_at) VALUES (@u, @p, @h, @c, @e, @t)",
            ("u", userId), ("p", purpose), ("h", Tokens.HashToken(token)), ("c", Tokens.HashPasscode(code)),
            ("e", now + (long)options.PasscodeLifetime.TotalMilliseconds), ("t", now));
    }

    /// <summary>
    /// Checks a passcode found by its token (or the player's latest of that purpose), counting a
    /// wrong try even though the answer is a refusal, and runs onSuccess in the same transaction.
    /// </summary>
    private Task<(Outcome, long)> CheckPasscodeAsync(string purpose, string? tokenHash, long? userId, string code, Func<DbSession, long, Task> onSuccess) =>
        db.InTransactionAsync(async s =>
        {
            var sql = "SELECT id, user_id, code_hash, expires_at, attempts FROM passcodes WHERE purpose = @p AND used = 0 AND " +
                      (tokenHash != null ? "token_hash = @h" : "user_id = @u") + " ORDER BY id DESC LIMIT 1" + s.ForUpdate;
            var row = await s.OneAsync(sql,
                r => new { Id = r.GetInt64(0), User = r.GetInt64(1), Hash = r.GetString(2), Expires = r.GetInt64(3), Attempts = r.GetInt64(4) },
                ("p", purpose), ("h", tokenHash), ("u", userId));
            if (row == null) return (Outcome.Invalid("This passcode is no longer valid. Please ask for a new one."), 0L);
            if (row.Expires < db.Time.NowMs()) return (Outcome.Invalid("The passcode has expired. Please ask for a new one."), 0L);
            if (row.Attempts >= options.PasscodeTries) return (Outcome.Invalid("Too many wrong passcodes. Please ask for a new one."), 0L);
            if (!Tokens.PasscodeMatches(code, row.Hash))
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
