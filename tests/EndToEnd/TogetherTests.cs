using CashCircuit.EndToEnd.Harness;

namespace CashCircuit.EndToEnd;

/// <summary>
/// Two cars over the line before either client hears of the other's finish: both declare their
/// own win and claim the pot, and the server pays once, to the one whose finish the room service
/// received first. The clients are game worlds in the test's process, so the test can hold back
/// what each has received from the room (as a slow link would) while both finish.
/// </summary>
public sealed class TogetherTests
{
    [Fact]
    public async Task Two_cars_crossing_the_line_together_pay_out_once()
    {
        await using var server = await BackendProcess.StartAsync();
        using var accounts = new Players(server);
        PlayerAccount a = await accounts.NewAsync(200), b = await accounts.NewAsync(200);
        using var one = new BotWorld(server, a, raceType: 1, bet: 50);
        // The second player looks for a room once the first has made one (two at the same moment would each make their own).
        await Task.Run(() => BotWorld.RunUntil(() => one.Lines.Any(l => l.Contains("bot: in room ", StringComparison.Ordinal)), TimeSpan.FromMinutes(1), one));
        using var two = new BotWorld(server, b, raceType: 1, bet: 50);
        BotWorld[] both = [one, two];
        bool Racing(BotWorld w) => w.Lines.Any(l => l.Contains("bot: racing: ", StringComparison.Ordinal));
        bool Finished(BotWorld w) => w.Lines.Any(l => l.Contains("bot: crossed the finish line", StringComparison.Ordinal));
        await Task.Run(() => BotWorld.RunUntil(() => both.All(Racing), TimeSpan.FromMinutes(2), both));
        foreach (var w in both) w.Client.IsMessageQueueRunning = false;
        await Task.Run(() => BotWorld.RunUntil(() => both.All(Finished), PaidRaceScenario.Limit, both));
        foreach (var w in both) w.Client.IsMessageQueueRunning = true;
        await Task.Run(() => BotWorld.RunUntil(() => both.All(w => w.Ended), TimeSpan.FromMinutes(2), both));

        // Each saw its own car first over the line.
        Assert.All(both, w => Assert.Contains(w.Lines, l => l.Contains("bot: " + RaceLog.Won, StringComparison.Ordinal)));
        Assert.All(both, w => Assert.True(w.Bot.Succeeded, w.Tail()));
        var match = Assert.Single(await server.MatchesAsync());
        var paid = match.WinnerUserId == a.UserId ? a : b;
        var other = paid == a ? b : a;
        Assert.Equal(100m, match.Pot);
        Assert.Equal(240m, (await server.WalletAsync(paid.Name)).Total);
        Assert.Equal(150m, (await server.WalletAsync(other.Name)).Total);
        Assert.Equal(10m, await server.HouseRupeesAsync());
        // The paid one is the first the room service heard of: place 1 of the refereed finish.
        var first = await server.QueryAsync(s => s.TextAsync("SELECT CAST(user_id AS TEXT) FROM match_finishes WHERE place = 1"));
        Assert.Equal(paid.UserId, first);
        await server.AssertBooksBalanceAsync();
    }
}
