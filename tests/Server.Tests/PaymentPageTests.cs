/*
 * Walks through the payment page as a browser would: open the link, send the password, then
 * confirm. A correct password returns a page with a hidden intent value, which IntentField
 * extracts, and posting that value back credits the wallet. The order matters, because no intent
 * exists before the password is accepted, and each one credits once and only for fifteen minutes.
 * Scenarios that run on both engines are private methods taking a DbKind.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.RegularExpressions;
using CashCircuit.Server.Tests.Support;

namespace CashCircuit.Server.Tests;

public sealed partial class PaymentPageTests
{
    /// <summary>
    /// The leading slash makes the address start at the root of the host, so any path in
    /// BaseAddress is dropped.
    /// </summary>
    private const string Page = "/app-payu/make-payment.php";

    /// <summary>
    /// If the page has no such field, the match fails and its group gives empty text instead of
    /// throwing. A failed password step then shows up only when the next post is checked.
    /// </summary>
    [GeneratedRegex("name=\"intent\" value=\"([0-9a-f]+)\"")]
    private static partial Regex IntentField();

    /// <summary>
    /// Without a form this is a GET with the query; with a form it is a POST and the query is
    /// ignored. The status is returned and not enforced, because many tests expect a refusal.
    /// </summary>
    private static async Task<(HttpStatusCode Status, string Body)> SendAsync(TestBackend b, HttpContent? form, string query = "")
    {
        using var response = form == null
            ? await b.Http.GetAsync(new Uri(b.Host.BaseAddress!, Page + query))
            : await b.Http.PostAsync(new Uri(b.Host.BaseAddress!, Page), form);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    private static Task<(HttpStatusCode Status, string Body)> PostAsync(TestBackend b, params (string, string)[] fields) =>
        SendAsync(b, new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2))));

    /// <summary>
    /// Returns the confirmation page after a correct password, or the page with the error message
    /// otherwise.
    /// </summary>
    private static async Task<string> PasswordStepAsync(TestBackend b, string userId, string amount, string password) =>
        (await PostAsync(b, ("user_id", userId), ("amount", amount), ("password", password))).Body;

    /// <summary>
    /// Counts the stored attempts, so that a test can show that a refused request left none behind.
    /// </summary>
    private static Task<long?> AttemptsAsync(TestBackend b) =>
        b.Services.Db.ReadAsync(s => s.LongAsync("SELECT COUNT(*) FROM payment_intents"));

    [Fact]
    public async Task The_page_names_nobody_until_the_password_and_credits_once_per_confirmation()
    {
        await using var b = await TestBackend.StartAsync();
        var p = await b.NewPlayerAsync("payer");
        var (status, page) = await SendAsync(b, null, $"?user_id={p.UserId}&amount=250.50");
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Contains("RS 250.5", page);
        // The link carries only a player id, so the page must not reveal whose wallet it is until
        // the password has been given.
        Assert.DoesNotContain("payer", page);
        Assert.DoesNotContain("name=\"intent\"", page);

        var wrong = await PasswordStepAsync(b, p.UserId, "250.5", "not-it");
        Assert.Contains("Wrong password. Please try again.", wrong);
        Assert.DoesNotContain("payer", wrong);
        Assert.Equal(0L, await AttemptsAsync(b));

        var confirm = await PasswordStepAsync(b, p.UserId, "250.5", p.Password);
        Assert.Contains("to the wallet of <b>payer</b>", confirm);
        var intent = IntentField().Match(confirm).Groups[1].Value;
        // The password step only records an attempt; no money moves until it is confirmed.
        Assert.Equal((0m, 0m), await b.BalanceAsync(p));
        Assert.Contains("Payment successful: RS 250.5 was added to your wallet.", (await PostAsync(b, ("intent", intent))).Body);
        // Posting the same attempt again is answered politely but credits nothing, so the balance
        // stays at 250.5 and does not become 501.
        Assert.Contains("already completed; nothing more was charged", (await PostAsync(b, ("intent", intent))).Body);
        Assert.Equal((250.5m, 0m), await b.BalanceAsync(p));

        var history = await b.AsAsync(p, "payment_transactions");
        var row = Assert.Single(history.Rows("transactions"));
        Assert.Equal("250.5", row.GetProperty("amount").GetString());
        Assert.StartsWith("DEP", row.GetProperty("transaction_id").GetString());
        await b.AssertLedgerConsistentAsync();
    }

    [Fact]
    public async Task An_attempt_expires_after_a_quarter_hour_and_pays_nothing()
    {
        await using var b = await TestBackend.StartAsync();
        var p = await b.NewPlayerAsync();
        // Both attempts start at the same clock time and differ only in when they are confirmed.
        var late = IntentField().Match(await PasswordStepAsync(b, p.UserId, "100", p.Password)).Groups[1].Value;
        var onTime = IntentField().Match(await PasswordStepAsync(b, p.UserId, "50", p.Password)).Groups[1].Value;
        b.Clock.Advance(TimeSpan.FromMinutes(14));
        Assert.Contains("Payment successful", (await PostAsync(b, ("intent", onTime))).Body);
        // 14 minutes plus 1 minute and 1 second puts the clock at 15:01, just past the limit.
        b.Clock.Advance(TimeSpan.FromMinutes(1) + TimeSpan.FromSeconds(1));
        Assert.Contains("This payment has expired. Please start again from the game.", (await PostAsync(b, ("intent", late))).Body);
        Assert.Equal((50m, 0m), await b.BalanceAsync(p));
        await b.AssertLedgerConsistentAsync();
    }

    /// <summary>
    /// The {0} is replaced by the id of a real player, so those rows fail on the amount alone.
    /// 10.123 has too many decimals, 5 and 100001 lie outside the limits, and a missing amount is
    /// treated like one that is not a number.
    /// </summary>
    [Theory]
    [InlineData("?user_id={0}&amount=abc", "The amount must be a number of rupees")]
    [InlineData("?user_id={0}&amount=-50", "The amount must be a number of rupees")]
    [InlineData("?user_id={0}&amount=10.123", "The amount must be a number of rupees")]
    [InlineData("?user_id={0}&amount=5", "The amount must be from RS 10 to RS 100000.")]
    [InlineData("?user_id={0}&amount=100001", "The amount must be from RS 10 to RS 100000.")]
    [InlineData("?user_id={0}", "The amount must be a number of rupees")]
    [InlineData("?user_id=%3Cscript%3E&amount=100", "The payment link does not name a player.")]
    public async Task The_page_refuses_bad_links(string query, string message)
    {
        await using var b = await TestBackend.StartAsync();
        var p = await b.NewPlayerAsync();
        var (status, page) = await SendAsync(b, null, string.Format(System.Globalization.CultureInfo.InvariantCulture, query, p.UserId));
        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Contains(message, page);
        // Without a password field the player cannot go on from a bad link.
        Assert.DoesNotContain("name=\"password\"", page);
    }

    [Fact]
    public async Task The_page_cannot_be_framed_or_sniffed()
    {
        await using var b = await TestBackend.StartAsync();
        using var response = await b.Http.GetAsync(new Uri(b.Host.BaseAddress!, Page + "?user_id=1&amount=100"));
        Assert.Contains("frame-ancestors 'none'", string.Join(";", response.Headers.GetValues("Content-Security-Policy")));
        Assert.Equal("DENY", Assert.Single(response.Headers.GetValues("X-Frame-Options")));
        Assert.Equal("nosniff", Assert.Single(response.Headers.GetValues("X-Content-Type-Options")));
        // The API actions must send the nosniff header too, not only the payment page.
        using var api = await b.Http.PostAsync("percentage", new FormUrlEncodedContent([]));
        Assert.Equal("nosniff", Assert.Single(api.Headers.GetValues("X-Content-Type-Options")));
    }

    /// <summary>
    /// Each entry is a function because the content is built anew for each run and may need the id
    /// of a player who does not exist until then. PostgreSQL cannot store a NUL in text, so such
    /// input has to be refused before it reaches the database. The 65 fields are one over the
    /// limit.
    /// </summary>
    private static readonly Dictionary<string, Func<string, HttpContent>> HostileBodies = new()
    {
        { "a NUL in the attempt", _ => Form(("intent", "0123456789abcdef0123456789abcde\0")) },
        { "a NUL in the password", id => Form(("user_id", id), ("amount", "100"), ("password", "pass\0word")) },
        { "a NUL in the player id", id => Form(("user_id", id + "\0"), ("amount", "100"), ("password", "password")) },
        { "more than 64 fields", id => Form([.. Enumerable.Range(0, 65).Select(i => ($"f{i}", "x"))]) },
        { "a broken multipart body", _ => Multipart("--cut\r\nContent-Disposition: form-data; name=\"intent\"\r\n\r\nabc") },
        { "a multipart body without parts", _ => Multipart("--cut--garbage") },
        { "an attempt that is not hex", _ => Form(("intent", "'; DROP TABLE payment_intents; --")) },
    };

    /// <summary>
    /// Only the names are handed to xunit as theory data; the test looks up the body by its name.
    /// </summary>
    public static TheoryData<string> HostileBodyNames => new(HostileBodies.Keys);

    private static HttpContent Form(params (string, string)[] fields) =>
        new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2)));

    private static HttpContent Multipart(string body)
    {
        var content = new StringContent(body, Encoding.UTF8);
        // StringContent would announce plain text. The boundary named here has to match the
        // "--cut" used in the bodies, or they would be broken in a different way than intended.
        content.Headers.ContentType = MediaTypeHeaderValue.Parse("multipart/form-data; boundary=cut");
        return content;
    }

    [Theory]
    [MemberData(nameof(HostileBodyNames))]
    public Task Hostile_bodies_get_a_refusal_on_sqlite(string what) => HostileBodyIsRefused(DbKind.Sqlite, what);

    [PostgresTheory]
    [MemberData(nameof(HostileBodyNames))]
    public Task Hostile_bodies_get_a_refusal_on_postgres(string what) => HostileBodyIsRefused(DbKind.Postgres, what);

    private static async Task HostileBodyIsRefused(DbKind kind, string what)
    {
        await using var b = await TestBackend.StartAsync(kind);
        var p = await b.NewPlayerAsync();
        var (status, reply) = await SendAsync(b, HostileBodies[what](p.UserId));
        // Bad input must end in a 400 and not in a server error. The message names the body, since
        // a bare true or false would not tell which one failed.
        Assert.True(status == HttpStatusCode.BadRequest, $"{what}: HTTP {(int)status}");
        Assert.Equal("Invalid", Reply.Parse(reply).Status);
        Assert.Equal(0L, await AttemptsAsync(b));
    }

    [Fact] public Task Parallel_confirmations_of_one_attempt_credit_once_on_sqlite() => ParallelConfirmationsCreditOnce(DbKind.Sqlite);

    [PostgresFact] public Task Parallel_confirmations_of_one_attempt_credit_once_on_postgres() => ParallelConfirmationsCreditOnce(DbKind.Postgres);

    private static async Task ParallelConfirmationsCreditOnce(DbKind kind)
    {
        await using var b = await TestBackend.StartAsync(kind);
        var p = await b.NewPlayerAsync();
        var intent = IntentField().Match(await PasswordStepAsync(b, p.UserId, "100", p.Password)).Groups[1].Value;
        // All twenty posts are started before any is awaited, so they compete for the same
        // attempt.
        var pages = await Task.WhenAll(Enumerable.Range(0, 20).Select(_ => PostAsync(b, ("intent", intent))));
        Assert.Single(pages, page => page.Body.Contains("Payment successful"));
        // The 19 others must be told that the payment is complete; an error or an expiry message
        // would fail here.
        Assert.All(pages.Where(page => !page.Body.Contains("Payment successful")), page => Assert.Contains("already completed", page.Body));
        Assert.Equal((100m, 0m), await b.BalanceAsync(p));
        await b.AssertLedgerConsistentAsync();
    }

    [Fact]
    public async Task Wrong_passwords_on_the_page_count_toward_the_login_lockout()
    {
        await using var b = await TestBackend.StartAsync();
        var p = await b.NewPlayerAsync();
        // Ten wrong guesses are each still answered as a wrong password. The lockout shows from
        // the eleventh try, which is refused although its password is correct.
        for (var i = 0; i < 10; i++) Assert.Contains("Wrong password.", await PasswordStepAsync(b, p.UserId, "100", $"guess{i}"));
        Assert.Contains("Too many wrong passwords. Please try again in 15 minutes", await PasswordStepAsync(b, p.UserId, "100", p.Password));
        // The normal login is locked as well, so guesses made on the page and at login count
        // against the same account.
        var login = await b.PostAsync("login", null, ("username", p.Name), ("password", p.Password), ("version", "1"));
        Assert.Equal("Too many wrong passwords. Please try again in 15 minutes or reset your password.", login.Message);
        b.Clock.Advance(TimeSpan.FromMinutes(15));
        // After exactly 15 minutes the lock has ended, and the correct password leads to the
        // confirmation page again.
        Assert.Contains("to the wallet of", await PasswordStepAsync(b, p.UserId, "100", p.Password));
    }
}
