/*
 * Each test starts a backend with limits small enough to pass in a few requests, then checks which
 * replies carry the TryLater text. StartAsync sets limits for one family of paths, per address and
 * per account. A test keeps one of the two at 100, out of reach, so that a refusal can be put down
 * to the other. The last test turns request limits off and fills the password hashing queue
 * instead.
 */
using CashCircuit.Server.Http;
using CashCircuit.Server.Tests.Support;

namespace CashCircuit.Server.Tests;

/// <summary>Floods of the guessable paths are refused with the game's own "try later" text, per address and per account.</summary>
public sealed class RateLimitTests
{
    private const string TryLater = "Please, Wait and try after some time";

    /// <summary>
    /// The window is one hour, far longer than a test runs, so counts do not lapse midway. Families
    /// holds the given family and no other.
    /// </summary>
    private static Task<TestBackend> StartAsync(LimitFamily family, int perAddress, int perAccount) =>
        TestBackend.StartAsync(configure: o => o.Limits = new RequestLimitOptions
        {
            Families = new() { [family] = new RateLimit(perAddress, perAccount, TimeSpan.FromHours(1)) },
        });

    [Fact]
    public async Task Logins_for_one_account_are_refused_past_its_limit_while_others_go_on()
    {
        await using var b = await StartAsync(LimitFamily.Login, 100, 3);
        var p = await b.NewPlayerAsync("limited");
        var other = await b.NewPlayerAsync("unlimited");
        // NewPlayerAsync logged each in once.
        var replies = new List<string>();
        // With the login at creation, the loop makes logins two, three and four, and the fourth
        // passes the limit of 3. The upper-case name shows that changing case does not start a new
        // count.
        for (var i = 0; i < 3; i++) replies.Add((await b.PostAsync("login", null, ("username", "LIMITED"), ("password", p.Password), ("version", "1"))).Message);
        Assert.Equal(["Welcome, Player 1", "Welcome, Player 1", TryLater], replies);
        Assert.Equal("Valid", (await b.PostAsync("login", null, ("username", other.Name), ("password", other.Password), ("version", "1"))).Status);
    }

    [Fact]
    public async Task One_address_is_refused_past_its_limit_whatever_names_it_tries()
    {
        await using var b = await StartAsync(LimitFamily.Reset, 3, 100);
        var replies = new List<string>();
        // A different name each time keeps every account at one request, so the address limit of 3
        // decides: three are answered and two refused.
        for (var i = 0; i < 5; i++) replies.Add((await b.PostAsync("forgot-password", null, ("username", $"name{i}"))).Message);
        Assert.Equal(3, replies.Count(m => m.StartsWith("If this account exists", StringComparison.Ordinal)));
        Assert.Equal(2, replies.Count(m => m == TryLater));
    }

    [Fact]
    public async Task The_payment_page_is_limited_per_player()
    {
        await using var b = await StartAsync(LimitFamily.Payment, 100, 2);
        var p = await b.NewPlayerAsync();
        var pages = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            // The leading slash takes the request out of /dev/ to the payment page. A wrong
            // password still uses up one of the two tries.
            using var response = await b.Http.PostAsync(new Uri(b.Host.BaseAddress!, "/app-payu/make-payment.php"),
                new FormUrlEncodedContent([new("user_id", p.UserId), new("amount", "100"), new("password", "guess")]));
            pages.Add(await response.Content.ReadAsStringAsync());
        }
        Assert.Equal(2, pages.Count(page => page.Contains("Wrong password.")));
        Assert.Contains(TryLater, pages[2]);
    }

    [Fact]
    public async Task The_payment_page_refused_per_address_answers_a_page()
    {
        await using var b = await StartAsync(LimitFamily.Payment, 1, 100);
        var statuses = new List<(int, string?)>();
        for (var i = 0; i < 2; i++)
        {
            // The two requests name different users, so the account limit plays no part and the
            // second is refused by address.
            using var response = await b.Http.PostAsync(new Uri(b.Host.BaseAddress!, "/app-payu/make-payment.php"),
                new FormUrlEncodedContent([new("user_id", (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture)), new("amount", "100"), new("password", "guess")]));
            var body = await response.Content.ReadAsStringAsync();
            // The media type is recorded only when the body holds the refusal text, so the
            // expected pair (200, null) means an ordinary page.
            statuses.Add(((int)response.StatusCode, body.Contains(TryLater) ? response.Content.Headers.ContentType?.MediaType : null));
        }
        Assert.Equal([(200, null), (429, "text/html")], statuses);
    }

    [Fact]
    public async Task Password_work_past_its_queue_is_refused_at_once()
    {
        await using var b = await TestBackend.StartAsync(configure: o =>
        {
            // With request limits off, a TryLater reply has to come from the hashing queue. The
            // high iteration count makes each hash slow enough for the twelve logins to overlap.
            o.Limits = RequestLimitOptions.None;
            o.Accounts = new() { PasswordIterations = 300_000, HashingAtOnce = 1, HashingQueue = 1 };
        });
        var replies = await Task.WhenAll(Enumerable.Range(0, 12).Select(i =>
            b.PostAsync("login", null, ("username", $"someone{i}"), ("password", "whatever"), ("version", "1"))));
        // One hash running and one waiting give at least two full answers. More can pass as places
        // free up, but at least one of the twelve must be refused.
        Assert.InRange(replies.Count(r => r.Message == "Wrong user name or password."), 2, 11);
        Assert.Contains(replies, r => r.Message == TryLater);
        // No login may fail in a third way, such as with a server error.
        Assert.Equal(replies.Length, replies.Count(r => r.Message is "Wrong user name or password." or TryLater));
    }
}
