/*
 * Checks that the account paths give nothing away and keep their limits under repeated and
 * parallel requests. One theory runs each path for a real and an unknown account and compares both
 * the answers and the number of password hashes done. The other tests exhaust passcode or password
 * tries, one after another or in a burst, and move the backend's clock to see limits lift and
 * sign-ups expire. Each test starts its own TestBackend, and messages sent are counted as lines of
 * its outbox file. The burst tests run on SQLite and on Postgres, because the limits must hold in
 * either database.
 */
using CashCircuit.Server.Tests.Support;

namespace CashCircuit.Server.Tests;

/// <summary>The account paths attacked as an outsider would: enumeration, guessing in parallel, passcode floods.</summary>
public sealed class AccountAttackTests
{
    private static Task<Reply> Login(TestBackend b, string user, string password) =>
        b.PostAsync("login", null, ("username", user), ("password", password), ("version", "1"));

    /// <summary>
    /// The password is fixed, so later logins of these sign-ups use secret1 as the right one.
    /// </summary>
    private static Task<Reply> Register(TestBackend b, string user, string mobile) =>
        b.PostAsync("register", null, ("username", user), ("mobile", mobile), ("name", "Some One"), ("password", "secret1"), ("email", "s@example.com"));

    private static async Task<string> PaymentPasswordStep(TestBackend b, string userId, string password)
    {
        // Posts a plain form through the HTTP client, because the answer is a page and not the
        // JSON reply that the other helpers read.
        using var response = await b.Http.PostAsync(new Uri(b.Host.BaseAddress!, "/app-payu/make-payment.php"),
            new FormUrlEncodedContent([new("user_id", userId), new("amount", "100"), new("password", password)]));
        // The page repeats the user id it was sent. Replacing it with a fixed text leaves only
        // differences that would tell a real account from an unknown one.
        return $"{(int)response.StatusCode} " + (await response.Content.ReadAsStringAsync()).Replace($"value=\"{userId}\"", "value=\"ID\"");
    }

    /// <summary>
    /// Lists the names of the reply's fields but not their values: tokens differ on each call,
    /// while a field present in only one of two replies would give the account away.
    /// </summary>
    private static string Answer(Reply r) => $"{r.Status} {r.Message} [{string.Join(",", r.Element.EnumerateObject().Select(p => p.Name))}]";

    /// <summary>Each path asked about a real account and about one that does not exist (known = true for the real one).</summary>
    private static readonly Dictionary<string, Func<TestBackend, TestPlayer, bool, Task<string>>> Pairs = new()
    {
        ["register with a registered mobile number"] = async (b, p, known) =>
        {
            // The two runs share one backend, so each needs its own user name; otherwise the
            // second would be refused for the name and not compared on the number.
            var reg = await Register(b, known ? "newcomer1" : "newcomer2", known ? p.Mobile : "9111111111");
            var verify = await b.PostAsync("verify-register-otp", null, ("token", reg["token"]), ("otp", "000000"));
            var resend = await b.PostAsync("resend-register-otp", null, ("token", reg["token"]));
            // The token is new for each sign-up, so it is taken out before the two texts are
            // compared.
            return Answer(reg).Replace(reg["token"], "") + " / " + Answer(verify) + " / " + Answer(resend);
        },
        ["reset-password"] = async (b, p, known) =>
        {
            // Asks for a passcode first, so that the real account has one waiting when the wrong
            // one is tried.
            await b.PostAsync("forgot-password", null, ("username", known ? p.Name : "nobody"));
            return Answer(await b.PostAsync("reset-password", null, ("username", known ? p.Name : "nobody"), ("otp", "000000"), ("new_password", "another1")));
        },
        ["forgot-password"] = async (b, p, known) => Answer(await b.PostAsync("forgot-password", null, ("username", known ? p.Name : "nobody"))),
        ["login"] = async (b, p, known) => Answer(await Login(b, known ? p.Name : "nobody", "not-the-password")),
        ["the payment page"] = (b, p, known) => PaymentPasswordStep(b, known ? p.UserId : "999999", "not-the-password"),
    };

    /// <summary>
    /// Hands the theory the names and not the functions, so each path runs and is reported as a
    /// case of its own.
    /// </summary>
    public static TheoryData<string> PairNames => new(Pairs.Keys);

    [Theory]
    [MemberData(nameof(PairNames))]
    public async Task Real_and_unknown_accounts_get_the_same_answer_for_the_same_work(string path)
    {
        await using var b = await TestBackend.StartAsync();
        var p = await b.NewPlayerAsync("realone");
        // Counted after the player was created, so that only messages caused by the compared path
        // are looked at below.
        var outbox = File.ReadAllLines(b.OutboxPath).Length;
        // A running total of password hashes. The work is compared by count because timings would
        // vary from run to run.
        var hashes = b.Services.Accounts.Passwords.Done;
        var known = await Pairs[path](b, p, true);
        var knownHashes = b.Services.Accounts.Passwords.Done - hashes;
        var unknown = await Pairs[path](b, p, false);
        Assert.Equal(known, unknown);
        // The second run's share is the total less the start and the first run. With 3 hashes at
        // the start, 4 after the known account and 5 after the unknown one, both sides are 1.
        Assert.Equal(knownHashes, b.Services.Accounts.Passwords.Done - hashes - knownHashes);
        // Nobody is sent a passcode for a number someone else registered.
        Assert.DoesNotContain(File.ReadAllLines(b.OutboxPath).Skip(outbox), l => l.StartsWith(p.Mobile + " ", StringComparison.Ordinal) && path.StartsWith("register", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_pending_sign_up_keeps_its_passcode_across_logins_and_waits_out_the_cooldown()
    {
        // The whole Accounts object is replaced, so the low iteration count that keeps hashing
        // quick has to be given again along with the cooldown.
        await using var b = await TestBackend.StartAsync(configure: o => o.Accounts = new() { PasswordIterations = 1000, ResendCooldown = TimeSpan.FromSeconds(20) });
        await Register(b, "pending", "9222222222");
        var code = b.PasscodeFor("9222222222");
        var replies = new List<Reply>();
        for (var i = 0; i < 10; i++) replies.Add(await Login(b, "pending", "secret1"));
        Assert.All(replies, r => Assert.Equal("OTP Verification Pending", r.Message));
        // One line after a registration and ten logins: the logins handed out tokens but sent no
        // further passcode.
        Assert.Single(File.ReadAllLines(b.OutboxPath));

        // Used up by wrong tries: a new one only after the cooldown.
        var token = replies[^1]["token"];
        // Five wrong tries use the passcode up. The guess switches to 000001 if the real code
        // happens to be 000000.
        for (var i = 0; i < 5; i++) await b.PostAsync("verify-register-otp", null, ("token", token), ("otp", code == "000000" ? "000001" : "000000"));
        // The clock has not moved since the registration, so the full cooldown is still to run.
        Assert.StartsWith("Please wait", (await Login(b, "pending", "secret1")).Message);
        // Exactly the cooldown, with no extra second: the wait must be over at 20 seconds, not
        // after it.
        b.Clock.Advance(TimeSpan.FromSeconds(20));
        var fresh = await Login(b, "pending", "secret1");
        Assert.Equal(2, File.ReadAllLines(b.OutboxPath).Length);
        Assert.Equal("Valid", (await b.PostAsync("verify-register-otp", null, ("token", fresh["token"]), ("otp", b.PasscodeFor("9222222222")))).Status);
    }

    [Fact]
    public async Task Passcode_tries_are_capped_per_account_per_hour_whatever_passcodes_they_hit()
    {
        await using var b = await TestBackend.StartAsync();
        var token = (await Register(b, "guessed", "9333333333"))["token"];
        // Two rounds of five wrong tries, each against its own passcode, make ten for the account.
        // No single passcode gets more than five, so the refusal below can only come from the
        // count kept per account.
        for (var round = 0; round < 2; round++)
        {
            var wrong = b.PasscodeFor("9333333333") == "000000" ? "000001" : "000000";
            for (var i = 0; i < 5; i++) await b.PostAsync("verify-register-otp", null, ("token", token), ("otp", wrong));
            // The resend also replaces the token, so the next round must carry on with the new
            // one.
            token = (await b.PostAsync("resend-register-otp", null, ("token", token)))["token"];
        }
        // The third passcode is fresh and right, yet it is refused, because the hourly limit is
        // checked whatever the passcode.
        var right = await b.PostAsync("verify-register-otp", null, ("token", token), ("otp", b.PasscodeFor("9333333333")));
        Assert.Equal(("Invalid", "Too many wrong passcodes in the last hour. Please try again later."), (right.Status, right.Message));
        b.Clock.Advance(TimeSpan.FromHours(1));
        // A new passcode is asked for after the hour, so the last step does not depend on how long
        // the earlier one lives.
        token = (await b.PostAsync("resend-register-otp", null, ("token", token)))["token"];
        Assert.Equal("Valid", (await b.PostAsync("verify-register-otp", null, ("token", token), ("otp", b.PasscodeFor("9333333333")))).Status);
    }

    [Fact]
    public async Task An_unverified_sign_up_expires_after_a_day_and_frees_its_name_and_number()
    {
        await using var b = await TestBackend.StartAsync();
        var first = await Register(b, "squatter", "9444444444");
        b.Clock.Advance(TimeSpan.FromHours(23));
        // The number differs from the first sign-up's, so the name alone causes the refusal.
        Assert.Equal("This user name is already taken. Please choose another one.", (await Register(b, "squatter", "9555555555")).Message);
        // Together with the 23 hours before, this is one second more than a day.
        b.Clock.Advance(TimeSpan.FromHours(1) + TimeSpan.FromSeconds(1));
        // Asked before the name is registered again, while the old token can still be recognised
        // and told why it fails.
        Assert.Equal("This sign-up was not verified in time. Please sign up again.",
            (await b.PostAsync("resend-register-otp", null, ("token", first["token"]))).Message);
        // The password is the right one, but an expired sign-up gets the same answer as a wrong
        // login.
        Assert.Equal("Wrong user name or password.", (await Login(b, "squatter", "secret1")).Message);
        var owner = await Register(b, "squatter", "9444444444");
        Assert.Equal("Valid", owner.Status);
        Assert.Equal("Valid", (await b.PostAsync("verify-register-otp", null, ("token", owner["token"]), ("otp", b.PasscodeFor("9444444444")))).Status);
        Assert.Equal("Valid", (await Login(b, "squatter", "secret1")).Status);
    }

    [Fact] public Task Parallel_wrong_passcodes_stop_at_the_limit_on_sqlite() => ParallelPasscodeGuessesStopAtTheLimit(DbKind.Sqlite);

    [PostgresFact] public Task Parallel_wrong_passcodes_stop_at_the_limit_on_postgres() => ParallelPasscodeGuessesStopAtTheLimit(DbKind.Postgres);

    private static async Task ParallelPasscodeGuessesStopAtTheLimit(DbKind kind)
    {
        await using var b = await TestBackend.StartAsync(kind);
        var token = (await Register(b, "burst", "9666666666"))["token"];
        var code = b.PasscodeFor("9666666666");
        // Takes 40 from 41 candidates, 000001 to 000041, so that there are still 40 wrong ones if
        // the real code is among them and gets filtered out.
        var wrong = Enumerable.Range(1, 41).Select(i => i.ToString("D6", System.Globalization.CultureInfo.InvariantCulture)).Where(c => c != code).Take(40);
        var replies = await Task.WhenAll(wrong.Select(c => b.PostAsync("verify-register-otp", null, ("token", token), ("otp", c))));
        // Four answers count down the tries left, the fifth and every later one say the passcode is used up.
        Assert.Equal(4, replies.Count(r => r.Message.StartsWith("Wrong passcode.", StringComparison.Ordinal)));
        Assert.Equal(36, replies.Count(r => r.Message == "Too many wrong passcodes. Please ask for a new one."));
        // The stored count stops at 5 although 40 requests arrived together; lost or extra updates
        // would show here.
        Assert.Equal(5L, await b.Services.Db.ReadAsync(s => s.LongAsync("SELECT attempts FROM passcodes WHERE user_id = (SELECT id FROM users WHERE username = 'burst')")));
        // Once used up, the passcode is refused even when it is right.
        Assert.Equal("Too many wrong passcodes. Please ask for a new one.", (await b.PostAsync("verify-register-otp", null, ("token", token), ("otp", code))).Message);
    }

    [Fact] public Task Parallel_wrong_passwords_stop_at_the_limit_on_sqlite() => ParallelGuessesStopAtTheLimit(DbKind.Sqlite);

    [PostgresFact] public Task Parallel_wrong_passwords_stop_at_the_limit_on_postgres() => ParallelGuessesStopAtTheLimit(DbKind.Postgres);

    /// <summary>A burst of guesses through login and the payment page at once: no more passwords are checked than the limit allows.</summary>
    private static async Task ParallelGuessesStopAtTheLimit(DbKind kind)
    {
        await using var b = await TestBackend.StartAsync(kind);
        var p = await b.NewPlayerAsync("target");
        var hashes = b.Services.Accounts.Passwords.Done;
        // ToList sends the requests now. Left lazy, the query would run again at each count below
        // and send new guesses.
        var logins = Enumerable.Range(0, 40).Select(i => Login(b, "target", $"guess{i}")).ToList();
        var pages = Enumerable.Range(0, 20).Select(i => PaymentPasswordStep(b, p.UserId, $"page-guess{i}")).ToList();
        await Task.WhenAll([.. logins, .. pages]);
        // The tasks have finished by now, so reading Result does not block. The page's two
        // messages cannot be confused, because the search is case-sensitive and one says Wrong
        // password, the other wrong passwords.
        var wrong = logins.Count(t => t.Result.Message == "Wrong user name or password.") + pages.Count(t => t.Result.Contains("Wrong password."));
        var locked = logins.Count(t => t.Result.Message.StartsWith("Too many wrong passwords.", StringComparison.Ordinal)) +
                     pages.Count(t => t.Result.Contains("Too many wrong passwords."));
        // Of 60 guesses, 10 are checked and 50 are turned away. Login and the payment page draw on
        // the same limit, since separate ones would let more than 10 through.
        Assert.Equal((10, 50), (wrong, locked));
        // Guesses turned away cost no hash: the limit is applied before the password is checked.
        Assert.Equal(10, b.Services.Accounts.Passwords.Done - hashes);
        Assert.StartsWith("Too many wrong passwords.", (await Login(b, "target", p.Password)).Message);
    }
}
