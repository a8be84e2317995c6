/*
 * Checks what hits and coins cost, when hits are given without rupees, and how race reports use
 * them up, all through the server's requests. Each test starts its own backend and players, so
 * balances begin from known amounts. Limits are tested with parallel requests: the number of Valid
 * replies and the balance left must both match the limit, which a server that checked and updated
 * in separate steps could miss. Settings are changed through the configuration service and count
 * once the test clock has moved past the reread interval.
 */
using CashCircuit.Server.Tests.Support;

namespace CashCircuit.Server.Tests;

public sealed class EconomyTests
{
    /// <summary>
    /// The text is returned as sent, so the comparisons also pin its format: 10, not 10.0.
    /// </summary>
    private static async Task<string> Hits(TestBackend b, TestPlayer p) => (await b.AsAsync(p, "hits-balance"))["hits_balance"];

    [Fact]
    public async Task Hits_and_coins_bought_with_wallet_money_cost_the_configured_prices()
    {
        await using var b = await TestBackend.StartAsync();
        var p = await b.NewPlayerWithAsync(100);
        Assert.Equal("0", await Hits(b, p));
        Assert.Equal("Valid", (await b.AsAsync(p, "buy-hits", ("no_of_hits", "10"))).Status); // 10 x RS 2
        Assert.Equal("10", await Hits(b, p));
        Assert.Equal("Valid", (await b.AsAsync(p, "buy-coins", ("no_of_coins", "5000"))).Status); // 5 x RS 10
        // 100 - 20 for the hits - 50 for the coins = 30, all of it from the deposited part, as
        // there are no winnings.
        Assert.Equal((30m, 0m), await b.BalanceAsync(p));

        Assert.Equal("Insufficient balance: 5000 coins cost RS 50.", (await b.AsAsync(p, "buy-coins", ("no_of_coins", "5000"))).Message);
        // 20000 coins would also be too dear for the RS 30 left, so this reply shows that the pack
        // size is checked before the balance.
        Assert.Equal("Coins are sold in packs of 5000, 10000, 15000, 25000, 50000.", (await b.AsAsync(p, "buy-coins", ("no_of_coins", "20000"))).Message);
        Assert.Equal("Invalid", (await b.AsAsync(p, "buy-hits", ("no_of_hits", "0"))).Status);
        Assert.Equal("Invalid", (await b.AsAsync(p, "buy-hits", ("no_of_hits", "-5"))).Status);
        Assert.Equal("Insufficient balance: 20 hits cost RS 40.", (await b.AsAsync(p, "buy-hits", ("no_of_hits", "20"))).Message);
        // Still the 10 from the first purchase: neither the zero and negative amounts nor the
        // unaffordable 20 changed it.
        Assert.Equal("10", await Hits(b, p));

        // A null result means the value was accepted; a refusal would come back as a message.
        Assert.Null(await b.Services.Config.SetAsync("hit_price", "0.5"));
        b.Clock.Advance(TimeSpan.FromSeconds(1.1)); // settings are reread once a second
        Assert.Equal("Valid", (await b.AsAsync(p, "buy-hits", ("no_of_hits", "3"))).Status);
        // 3 x 0.5 = 1.5 is taken from 30, so fractions of a rupee are kept and not rounded.
        Assert.Equal((28.5m, 0m), await b.BalanceAsync(p));
        await b.AssertLedgerConsistentAsync();
    }

    /// <summary>
    /// 5 and 40 are packages; 7 and 100 are not. A single hit is refused for another reason: it is
    /// the reward for sharing a won match, and this new player has won none.
    /// </summary>
    [Theory]
    [InlineData("5", "Valid", "5")]
    [InlineData("40", "Valid", "40")]
    [InlineData("100", "Invalid", "0")]
    [InlineData("7", "Invalid", "0")]
    [InlineData("1", "Invalid", "0")]
    public async Task Hits_for_coins_or_diamonds_come_in_the_price_list_packages(string hits, string status, string after)
    {
        await using var b = await TestBackend.StartAsync();
        var p = await b.NewPlayerAsync();
        Assert.Equal(status, (await b.AsAsync(p, "get-hits", ("no_of_hits", hits))).Status);
        Assert.Equal(after, await Hits(b, p));
    }

    [Fact]
    public async Task Hits_balance_refusals_carry_a_whole_hits_balance_for_the_games_reader()
    {
        await using var b = await TestBackend.StartAsync();
        var p = await b.NewPlayerAsync();
        var q = await b.NewPlayerAsync();
        // No session, a session the server does not know, and a valid session of another player;
        // in each case the balance must be the text 0 and not be missing.
        var refusals = new[]
        {
            await b.PostAsync("hits-balance", null, ("user_id", p.UserId)),
            await b.PostAsync("hits-balance", "not-a-session", ("user_id", p.UserId)),
            await b.PostAsync("hits-balance", q.Session, ("user_id", p.UserId)),
        };
        Assert.All(refusals, r => Assert.Equal(("Invalid", "0"), (r.Status, r["hits_balance"])));
    }

    [Theory]
    [MemberData(nameof(TestDatabases.Engines), MemberType = typeof(TestDatabases))]
    public async Task Hits_for_coins_or_diamonds_are_capped_per_day_and_hits_for_rupees_are_not(DbKind kind)
    {
        await using var b = await TestBackend.StartAsync(kind);
        var p = await b.NewPlayerWithAsync(1000);
        // Twenty parallel purchases of 5: the cap of 40 lets exactly eight through.
        var replies = await Task.WhenAll(Enumerable.Range(0, 20).Select(_ => b.AsAsync(p, "get-hits", ("no_of_hits", "5"))));
        Assert.Equal(8, replies.Count(r => r.Status == "Valid"));
        Assert.All(replies.Where(r => r.Status != "Valid"), r => Assert.Equal(
            "Hits for coins or diamonds are limited to 40 a day and 0 are left today. Hits bought with RS have no limit.", r.Message));
        // The rupee purchase passes although the day's cap is used up: 40 + 100 = 140.
        Assert.Equal("Valid", (await b.AsAsync(p, "buy-hits", ("no_of_hits", "100"))).Status);
        Assert.Equal("140", await Hits(b, p));

        b.Clock.Advance(TimeSpan.FromDays(1));
        Assert.Equal("Valid", (await b.AsAsync(p, "get-hits", ("no_of_hits", "20"))).Status);
        // A request over what is left is refused whole: 40 asked with 20 left gives none, not 20.
        Assert.Equal("Hits for coins or diamonds are limited to 40 a day and 20 are left today. Hits bought with RS have no limit.",
            (await b.AsAsync(p, "get-hits", ("no_of_hits", "40"))).Message);
        // A cap of 0 turns these hits off although 20 were left a moment ago; the total stays at
        // 140 + 20 = 160.
        Assert.Null(await b.Services.Config.SetAsync("device_hits_per_day", "0"));
        b.Clock.Advance(TimeSpan.FromSeconds(1.1)); // settings are reread once a second
        Assert.Equal("Invalid", (await b.AsAsync(p, "get-hits", ("no_of_hits", "5"))).Status);
        Assert.Equal("160", await Hits(b, p));
    }

    [Theory]
    [MemberData(nameof(TestDatabases.Engines), MemberType = typeof(TestDatabases))]
    public async Task Sharing_a_won_match_gives_one_hit_per_match(DbKind kind)
    {
        await using var b = await TestBackend.StartAsync(kind);
        var p = await b.NewPlayerWithAsync(100);
        var q = await b.NewPlayerWithAsync(100);
        for (var i = 0; i < 2; i++)
        {
            await b.AsAsync(p, "game-start-deduct-amount", ("game_type", "1"), ("amount", "10"), ("game_id", $"SH-{i}"));
            await b.AsAsync(q, "game-start-deduct-amount", ("game_type", "1"), ("amount", "10"), ("game_id", $"SH-{i}"));
            await b.WinAsync(p, $"SH-{i}");
        }
        // Six claims race for two won matches, so only two may succeed; q, who lost both, gets
        // nothing below.
        var replies = await Task.WhenAll(Enumerable.Range(0, 6).Select(_ => b.AsAsync(p, "get-hits", ("no_of_hits", "1"))));
        Assert.Equal(2, replies.Count(r => r.Status == "Valid"));
        Assert.Equal("2", await Hits(b, p));
        Assert.Equal("Invalid", (await b.AsAsync(q, "get-hits", ("no_of_hits", "1"))).Status);
        Assert.Equal("0", await Hits(b, q));

        // A match that was entered but not won (no result yet) gives nothing either.
        await b.AsAsync(p, "game-start-deduct-amount", ("game_type", "1"), ("amount", "10"), ("game_id", "SH-open"));
        Assert.Equal("A free hit is given once for each match you won and shared.", (await b.AsAsync(p, "get-hits", ("no_of_hits", "1"))).Message);
        Assert.Equal("2", await Hits(b, p));
        await b.AssertLedgerConsistentAsync();
    }

    [Fact]
    public async Task A_race_uses_one_hit_per_report_and_never_goes_below_zero()
    {
        await using var b = await TestBackend.StartAsync();
        var p = await b.NewPlayerAsync();
        await b.AsAsync(p, "get-hits", ("no_of_hits", "5"));
        // Refused although five hits are there, so the rule is on the number reported and not on
        // the balance.
        Assert.Equal("Hits are used one at a time: hits must be 1.", (await b.AsAsync(p, "update-game-hits", ("hits", "5"), ("game_id", "SP-1"))).Message);
        // Eight reports for the same race compete for five hits; the three extra ones must be
        // refused and not take the balance to -3.
        var replies = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => b.AsAsync(p, "update-game-hits", ("hits", "1"), ("game_id", "SP-1"))));
        Assert.Equal(5, replies.Count(r => r.Status == "Valid"));
        Assert.Equal("0", await Hits(b, p));
        // The event rows are counted too, so that each accepted use has its own record of -1 and
        // the refused ones left none.
        var recorded = await b.Services.Db.ReadAsync(s => s.LongAsync("SELECT COUNT(*) FROM hit_events WHERE game_id = 'SP-1' AND delta = -1"));
        Assert.Equal(5L, recorded);
    }

    [Fact]
    public async Task The_notification_is_the_operators_text()
    {
        await using var b = await TestBackend.StartAsync();
        Assert.Null(await b.Services.Config.SetAsync("notification", "Double winnings this weekend!"));
        b.Clock.Advance(TimeSpan.FromSeconds(1.1)); // settings are reread once a second
        // Asked with a null session, so the text can be read without signing in.
        var r = await b.PostAsync("notification", null);
        Assert.Equal(("Valid", "Double winnings this weekend!"), (r.Status, r["notification"]));
    }
}
