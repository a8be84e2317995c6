/*
 * Covers the life of an account through the backend's HTTP paths: sign-up with a passcode, login,
 * password reset and change, sessions and the registration switch. Each test starts its own
 * TestBackend, acts as a client with PostAsync or, for a logged-in player, AsAsync, and compares
 * the reply's status and exact message. Where a reply is not proof enough, the test reads the
 * database or the outbox file, to which a line is added for each passcode sent. Tokens and
 * passcodes change hands between steps, so the order of calls within a test matters.
 */
using CashCircuit.Server.Tests.Support;

namespace CashCircuit.Server.Tests;

/// <summary>
/// The messages are compared word for word, so changing a text in the backend means changing it
/// here too.
/// </summary>
public sealed class AccountTests
{
    [Fact]
    public async Task Registration_goes_through_the_passcode_and_login_opens_a_session()
    {
        await using var b = await TestBackend.StartAsync();
        var reg = await b.PostAsync("register", null, ("email", "asha@example.com"), ("password", "s3cret!"), ("name", "Asha Rao"),
            ("mobile", "9876500001"), ("username", "asha"));
        Assert.Equal("Valid", reg.Status);
        var code = b.PasscodeFor("9876500001");
        // The passcode must reach the user by message only; a reply that contained it would make
        // the check of the number pointless.
        Assert.DoesNotContain(code, reg.Body);

        // Not verified yet: login answers the fixed message and a fresh token for the passcode already sent.
        var sent = File.ReadAllLines(b.OutboxPath).Length;
        var pending = await b.PostAsync("login", null, ("username", "asha"), ("password", "s3cret!"), ("version", "3"));
        Assert.Equal(("Invalid", "OTP Verification Pending"), (pending.Status, pending.Message));
        Assert.Equal("", pending["session_token"]);
        Assert.Equal(sent, File.ReadAllLines(b.OutboxPath).Length);
        var newCode = b.PasscodeFor("9876500001");
        Assert.Equal(code, newCode);
        Assert.DoesNotContain(newCode, pending.Body);

        // The registration token was replaced by the login's one.
        Assert.Equal("Invalid", (await b.PostAsync("verify-register-otp", null, ("token", reg["token"]), ("otp", code))).Status);
        var wrong = newCode == "000000" ? "000001" : "000000";
        var bad = await b.PostAsync("verify-register-otp", null, ("token", pending["token"]), ("otp", wrong));
        // The first wrong try of five, hence 4 left. The refused call above with the old token did
        // not use up a try.
        Assert.Equal("Wrong passcode. 4 tries left.", bad.Message);
        Assert.Equal("Valid", (await b.PostAsync("verify-register-otp", null, ("token", pending["token"]), ("otp", newCode))).Status);
        // The same token and passcode a second time: a successful check uses them up.
        Assert.Equal("Invalid", (await b.PostAsync("verify-register-otp", null, ("token", pending["token"]), ("otp", newCode))).Status);

        // Logs in with capitals although the name was registered in small letters; the profile
        // below still shows it as registered.
        var login = await b.PostAsync("login", null, ("username", "ASHA"), ("password", "s3cret!"), ("version", "3"));
        Assert.Equal("Valid", login.Status);
        Assert.Equal("Asha Rao", login["name"]);
        Assert.NotEqual("", login["session_token"]);
        var profile = await b.PostAsync("profile", login["session_token"], ("user_id", login["user_id"]));
        Assert.Equal(("Valid", "asha", "9876500001", "asha@example.com"), (profile.Status, profile["username"], profile["mobile"], profile["email"]));

        var stored = await b.Services.Db.ReadAsync(s => s.TextAsync("SELECT password_hash FROM users WHERE username = 'asha'"));
        // The prefix names the hashing scheme, so this fails if the scheme changes or the password
        // is stored as it is.
        Assert.StartsWith("pbkdf2-sha256$", stored);
        Assert.DoesNotContain("s3cret!", stored);
        // Reads the stored hash of each passcode in the table, so a code kept in plain digits
        // beside others would be found as well.
        var codes = await b.Services.Db.ReadAsync(s => s.ListAsync("SELECT code_hash FROM passcodes", r => r.GetString(0)));
        Assert.DoesNotContain(codes, c => c.Contains(newCode));
    }

    /// <summary>
    /// Each row is user name, mobile, name, password, e-mail and the expected message, with one
    /// field wrong so that the message can only be about that one. Length is checked before form:
    /// the name with DROP TABLE has 23 characters and fails the limit of 20, while the one with OR
    /// has 14 and fails on its characters. The name of 61 letters is one over its limit.
    /// </summary>
    public static TheoryData<string, string, string, string, string, string> BadRegistrations => new()
    {
        { "taken", "9000000002", "Name", "secret1", "x@example.com", "This user name is already taken. Please choose another one." },
        { "TAKEN", "9000000002", "Name", "secret1", "x@example.com", "This user name is already taken. Please choose another one." },
        { "a", "9000000002", "Name", "secret1", "x@example.com", "The user name must be 3 to 20 letters, digits or underscores." },
        { "x'; DROP TABLE users;--", "9000000002", "Name", "secret1", "x@example.com", "The field 'username' is longer than 20 characters." },
        { "bob' OR '1'='1", "9000000002", "Name", "secret1", "x@example.com", "The user name must be 3 to 20 letters, digits or underscores." },
        { "other", "12ab", "Name", "secret1", "x@example.com", "The mobile number must be 10 to 15 digits." },
        { "other", "9000000002", "Name", "short", "x@example.com", "The password must be 6 to 64 characters." },
        { "other", "9000000002", "Name", "secret1", "not-an-email", "Please enter a valid e-mail address." },
        { "other", "9000000002", new string('n', 61), "secret1", "x@example.com", "The field 'name' is longer than 60 characters." },
    };

    [Theory]
    [MemberData(nameof(BadRegistrations))]
    public async Task Bad_registrations_are_refused_and_create_nothing(string user, string mobile, string name, string password, string email, string message)
    {
        await using var b = await TestBackend.StartAsync();
        // Gives the rows for a taken name something to collide with, and so accounts for the
        // single user and the single message expected at the end.
        Assert.Equal("Valid", (await b.PostAsync("register", null, ("username", "taken"), ("mobile", "9000000001"), ("name", "N"),
            ("password", "secret1"), ("email", "t@example.com"))).Status);
        var r = await b.PostAsync("register", null, ("username", user), ("mobile", mobile), ("name", name), ("password", password), ("email", email));
        Assert.Equal(("Invalid", message), (r.Status, r.Message));
        // Still only the first user: the refused sign-up left no row, and the statement in one of
        // the names did no harm to the table.
        Assert.Equal(1L, await b.Services.Db.ReadAsync(s => s.LongAsync("SELECT COUNT(*) FROM users")));
        Assert.Single(File.ReadAllLines(b.OutboxPath));
    }

    [Fact]
    public async Task A_missing_field_is_named()
    {
        await using var b = await TestBackend.StartAsync();
        // Leaves out the e-mail field altogether, which gets another message than a malformed
        // address does.
        var r = await b.PostAsync("register", null, ("username", "abc"), ("mobile", "9000000001"), ("name", "N"), ("password", "secret1"));
        Assert.Equal(("Invalid", "The field 'email' is missing."), (r.Status, r.Message));
    }

    [Fact]
    public async Task Five_wrong_passcodes_lock_it_and_a_resend_gives_a_new_token()
    {
        await using var b = await TestBackend.StartAsync();
        var reg = await b.PostAsync("register", null, ("username", "ravi"), ("mobile", "9000000003"), ("name", "Ravi"),
            ("password", "secret1"), ("email", "r@example.com"));
        var code = b.PasscodeFor("9000000003");
        // Picks a guess that differs from the real code, which is random as far as the test knows.
        var wrong = code == "111111" ? "222222" : "111111";
        for (var i = 0; i < 5; i++) await b.PostAsync("verify-register-otp", null, ("token", reg["token"]), ("otp", wrong));
        // The right passcode comes sixth and is refused, so the lock does not depend on what is
        // entered after the fifth wrong try.
        var locked = await b.PostAsync("verify-register-otp", null, ("token", reg["token"]), ("otp", code));
        Assert.Equal(("Invalid", "Too many wrong passcodes. Please ask for a new one."), (locked.Status, locked.Message));

        var resent = await b.PostAsync("resend-register-otp", null, ("token", reg["token"]));
        Assert.Equal("Valid", resent.Status);
        Assert.NotEqual(reg["token"], resent["token"]);
        // The resend ended the old token, so it can neither check a passcode nor ask for another.
        Assert.Equal("Invalid", (await b.PostAsync("resend-register-otp", null, ("token", reg["token"]))).Status);
        // The new passcode starts with its own tries; the five spent on the old one do not lock
        // it.
        Assert.Equal("Valid", (await b.PostAsync("verify-register-otp", null, ("token", resent["token"]), ("otp", b.PasscodeFor("9000000003")))).Status);
    }

    [Fact]
    public async Task Passcodes_expire()
    {
        await using var b = await TestBackend.StartAsync(configure: o => o.Accounts = new() { PasswordIterations = 1000, PasscodeLifetime = TimeSpan.FromMinutes(10) });
        var reg = await b.PostAsync("register", null, ("username", "late"), ("mobile", "9000000004"), ("name", "Late"),
            ("password", "secret1"), ("email", "l@example.com"));
        // One second past the lifetime set above. Moving the backend's clock spares the test a
        // real wait.
        b.Clock.Advance(TimeSpan.FromMinutes(10) + TimeSpan.FromSeconds(1));
        // The passcode and token are both right, so age is the only ground for refusal.
        var r = await b.PostAsync("verify-register-otp", null, ("token", reg["token"]), ("otp", b.PasscodeFor("9000000004")));
        Assert.Equal(("Invalid", "The passcode has expired. Please ask for a new one."), (r.Status, r.Message));
    }

    [Fact]
    public async Task Forgotten_password_is_reset_with_the_outbox_passcode_and_ends_old_sessions()
    {
        await using var b = await TestBackend.StartAsync();
        var p = await b.NewPlayerAsync("meera");
        var unknown = await b.PostAsync("forgot-password", null, ("username", "nobody"));
        var known = await b.PostAsync("forgot-password", null, ("username", "meera"));
        // A name that does not exist gets the same answer as a real one, so the reply does not
        // tell which names are registered.
        Assert.Equal((unknown.Status, unknown.Message), (known.Status, known.Message));
        var code = b.PasscodeFor(p.Mobile);
        Assert.DoesNotContain(code, known.Body);

        // The new password is too short. The same passcode works on the next line, so a refused
        // password must not use it up.
        Assert.Equal("Invalid", (await b.PostAsync("reset-password", null, ("username", "meera"), ("otp", code), ("new_password", "tiny"))).Status);
        var reset = await b.PostAsync("reset-password", null, ("username", "meera"), ("otp", code), ("new_password", "brand-new-pw"));
        Assert.Equal("Valid", reset.Status);
        // The session opened before the reset is ended, so whoever held it has to log in again
        // with the new password.
        Assert.Equal("Invalid", (await b.AsAsync(p, "balance")).Status);
        Assert.Equal("Invalid", (await b.PostAsync("login", null, ("username", "meera"), ("password", p.Password), ("version", "1"))).Status);
        Assert.Equal("Valid", (await b.PostAsync("login", null, ("username", "meera"), ("password", "brand-new-pw"), ("version", "1"))).Status);
    }

    [Fact]
    public async Task Repeated_wrong_passwords_lock_the_login_until_a_reset()
    {
        await using var b = await TestBackend.StartAsync();
        var p = await b.NewPlayerAsync("guessme");
        // The tenth wrong try still gets the ordinary answer; the lock shows from the eleventh on.
        for (var i = 0; i < 10; i++)
            Assert.Equal("Wrong user name or password.", (await b.PostAsync("login", null, ("username", "guessme"), ("password", $"guess{i}"), ("version", "1"))).Message);
        // Uses the right password, to show that the lock refuses it too and does not reveal that
        // it was right.
        var locked = await b.PostAsync("login", null, ("username", "guessme"), ("password", p.Password), ("version", "1"));
        Assert.Equal(("Invalid", "Too many wrong passwords. Please try again in 15 minutes or reset your password."), (locked.Status, locked.Message));
        // The lock holds back new logins only; a session that is already open keeps working.
        Assert.Equal("Valid", (await b.AsAsync(p, "balance")).Status);

        await b.PostAsync("forgot-password", null, ("username", "guessme"));
        await b.PostAsync("reset-password", null, ("username", "guessme"), ("otp", b.PasscodeFor(p.Mobile)), ("new_password", "fresh-password"));
        // The clock has not moved, so it is the reset and not the 15 minutes that lifted the lock.
        Assert.Equal("Valid", (await b.PostAsync("login", null, ("username", "guessme"), ("password", "fresh-password"), ("version", "1"))).Status);
    }

    [Fact]
    public async Task Reset_passcodes_cannot_be_renewed_faster_than_the_cooldown()
    {
        await using var b = await TestBackend.StartAsync(configure: o => o.Accounts = new() { PasswordIterations = 1000, ResendCooldown = TimeSpan.FromMinutes(1) });
        var p = await b.NewPlayerAsync("slowreset");
        var before = File.ReadAllLines(b.OutboxPath).Length;
        await b.PostAsync("forgot-password", null, ("username", "slowreset"));
        var again = await b.PostAsync("forgot-password", null, ("username", "slowreset"));
        // The second request is answered as if it had worked, although no passcode was sent for
        // it.
        Assert.Equal("Valid", again.Status);
        // One new line for two requests: the second fell within the cooldown.
        Assert.Equal(before + 1, File.ReadAllLines(b.OutboxPath).Length);
        // The passcode from the first request still works, so asking again too early does not
        // cancel it.
        Assert.Equal("Valid", (await b.PostAsync("reset-password", null, ("username", "slowreset"), ("otp", b.PasscodeFor(p.Mobile)), ("new_password", "new-password"))).Status);
    }

    [Fact]
    public async Task Changing_the_password_needs_the_current_one_and_keeps_only_this_session()
    {
        await using var b = await TestBackend.StartAsync();
        var p = await b.NewPlayerAsync();
        // A second session of the same player, there to show which sessions survive the change.
        var other = await b.PostAsync("login", null, ("username", p.Name), ("password", p.Password), ("version", "1"));
        var wrong = await b.AsAsync(p, "change-password", ("current_password", "nope-nope"), ("new_password", "another-pw"));
        Assert.Equal(("Invalid", "The current password is wrong."), (wrong.Status, wrong.Message));
        var ok = await b.AsAsync(p, "change-password", ("current_password", p.Password), ("new_password", "another-pw"));
        Assert.Equal(("Valid", "Password Changed Successfully"), (ok.Status, ok.Message));
        Assert.Equal("Valid", (await b.AsAsync(p, "balance")).Status);
        // The other session is ended by the change, while the one that made it still answers
        // above.
        Assert.Equal("Invalid", (await b.PostAsync("balance", other["session_token"], ("user_id", p.UserId))).Status);
    }

    /// <summary>
    /// Each row is the session to use, whether user_id is sent, and the expected message. The words
    /// own and other stand for real tokens that exist only once the test has made its players; null
    /// and the made-up token are sent as they are.
    /// </summary>
    public static TheoryData<string?, bool, string> SessionCases => new()
    {
        { null, true, "Please log in: this request needs your login session." },
        { "made-up-token", true, "Your login session has expired. Please log in again." },
        { "own", false, "The field 'user_id' is missing." },
        { "other", true, "This request names another player's account; you can only act on your own." },
    };

    [Theory]
    [MemberData(nameof(SessionCases))]
    public async Task Player_paths_need_the_players_own_session(string? session, bool sendUserId, string message)
    {
        await using var b = await TestBackend.StartAsync();
        var victim = await b.NewPlayerWithAsync(100);
        var attacker = await b.NewPlayerAsync();
        // Swaps the two marker words for real tokens and passes anything else through.
        var token = session switch { "own" => victim.Session, "other" => attacker.Session, _ => session };
        var fields = new List<(string, string)>();
        // Left out in one case, where the session is valid, so the complaint must be about the
        // missing field.
        if (sendUserId) fields.Add(("user_id", victim.UserId));
        fields.AddRange([("game_type", "1"), ("no_of_coins", "5000")]);
        var r = await b.PostAsync("buy-coins", token, [.. fields]);
        Assert.Equal(("Invalid", message), (r.Status, r.Message));
        // The refusal must come before any money moves: the balance is what the player started
        // with.
        Assert.Equal((100m, 0m), await b.BalanceAsync(victim));
    }

    [Fact]
    public async Task Registration_status_follows_the_setting_and_closes_registration()
    {
        await using var b = await TestBackend.StartAsync();
        Assert.Equal("On", (await b.PostAsync("registration-status", null))["registrations"]);
        // SetAsync must return null here, which the test takes as the setting having been
        // accepted.
        Assert.Null(await b.Services.Config.SetAsync("registrations", "Off"));
        // Read again from the same running backend, so a changed setting must take effect without
        // a restart.
        Assert.Equal("Off", (await b.PostAsync("registration-status", null))["registrations"]);
        // All fields are valid, so the closed registration is the only reason to refuse.
        var r = await b.PostAsync("register", null, ("username", "late"), ("mobile", "9000000005"), ("name", "L"),
            ("password", "secret1"), ("email", "l@example.com"));
        Assert.Equal(("Invalid", "Registrations are closed at the moment. Please try again later."), (r.Status, r.Message));
    }

    [Theory]
    [InlineData("192.168.1.20", "Valid")]
    [InlineData("10.0.0.256", "Invalid")]
    [InlineData("::1", "Invalid")]
    [InlineData("1.2.3", "Invalid")]
    public async Task Ip_check_takes_dotted_ipv4(string ip, string status)
    {
        await using var b = await TestBackend.StartAsync();
        var p = await b.NewPlayerAsync();
        var r = await b.AsAsync(p, "check-ip-auth", ("ip", ip));
        Assert.Equal(status, r.Status);
        if (status == "Valid") Assert.Equal("Authorized", r["authentication"]);
    }
}
