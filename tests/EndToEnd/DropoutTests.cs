/*
 * Runs the backend and the game's bots as separate processes and checks where the stakes end up
 * when players drop out. Each test starts its own server, makes accounts holding 200 rupees,
 * starts bots that bet 50 and steers by waiting for lines in their logs. After a bot is killed or
 * paused, the test reads matches and wallets from the server and finishes with an audit of the
 * books. Stakes of a match without a result come back only after a delay, so those checks poll
 * through Until.
 */
using CashCircuit.EndToEnd.Harness;

namespace CashCircuit.EndToEnd;

/// <summary>Players who drop out: before the start, during the race, and all of them.</summary>
public sealed class DropoutBeforeStartTests
{
    [Fact]
    public async Task A_player_gone_from_a_full_room_shows_red_and_the_race_starts_after_its_time_to_live_without_a_payout()
    {
        // One minute in place of the default 60 brings the return of the stakes inside the three
        // minutes polled for below.
        await using var server = await BackendProcess.StartAsync(abandonedMatchMinutes: 1);
        using var accounts = new Players(server);
        PlayerAccount a = await accounts.NewAsync(200), b = await accounts.NewAsync(200), c = await accounts.NewAsync(200);
        await using var first = BotProcess.Start(server, a, raceType: 2, bet: 50);
        await first.WaitForAsync("waiting page: 1/3", TimeSpan.FromSeconds(60));
        await using var dropped = BotProcess.Start(server, b, raceType: 2, bet: 50);
        await first.WaitForAsync("waiting page: 2/3", TimeSpan.FromSeconds(60));
        dropped.Kill();
        // The room service notices the silence; the seat stays, inactive, for the time-to-live.
        await first.WaitForAsync("(red)", TimeSpan.FromSeconds(30));
        await using var third = BotProcess.Start(server, c, raceType: 2, bet: 50);
        // WaitForAsync searches the log from its beginning, so this is the first 3/3 line written,
        // and that very line must show the red seat.
        var full = await first.WaitForAsync("waiting page: 3/3", TimeSpan.FromSeconds(60));
        Assert.Contains("(red)", full);
        await first.WaitForAsync("the race scene is loading", TimeSpan.FromSeconds(60));
        // Nothing started while the dropped player still had a seat.
        var progress = first.Progress.ToList();
        int fullAt = progress.FindIndex(l => l.StartsWith("waiting page: 3/3", StringComparison.Ordinal));
        int started = progress.IndexOf("the race scene is loading");
        // Waiting for "2/3" again would only find the earlier line, so position decides: between
        // the first 3/3 line and the loading line there must be a 2/3 line without red.
        Assert.Contains(progress.Skip(fullAt).Take(started - fullAt), l => l.StartsWith("waiting page: 2/3", StringComparison.Ordinal) && !l.Contains("(red)"));

        Assert.True(await first.ExitCodeAsync(PaidRaceScenario.Limit) == 0, first.Tail());
        Assert.True(await third.ExitCodeAsync(PaidRaceScenario.Limit) == 0, third.Tail());
        // Two of three seats were paid: the room never raced full, so nobody is paid and the stakes go back.
        var match = Assert.Single(await server.MatchesAsync());
        // The cast gives null a type, so both tuples are (long, string?).
        Assert.Equal((2L, (string?)null), (match.Stakes, match.WinnerUserId));
        await Until(async () => (await server.MatchesAsync())[0].Returned == 2, TimeSpan.FromMinutes(3));
        // The two racers went 200 - 50 + 50; the killed player's stake was never taken.
        foreach (var p in new[] { a, b, c }) Assert.Equal(200m, (await server.WalletAsync(p.Name)).Total);
        Assert.Equal(0m, await server.HouseRupeesAsync());
        await server.AssertBooksBalanceAsync();
    }

    /// <summary>
    /// Checks at once, then about every second. The limit is looked at only after a failed check,
    /// so a slow check can overrun it; an exception from the check ends the wait.
    /// </summary>
    internal static async Task Until(Func<Task<bool>> done, TimeSpan limit)
    {
        var until = DateTime.UtcNow + limit;
        while (!await done())
        {
            if (DateTime.UtcNow > until) throw new Xunit.Sdk.XunitException($"not so within {limit.TotalSeconds:0} s");
            await Task.Delay(1000);
        }
    }
}

public sealed class RejoinTests
{
    [Fact]
    public async Task A_client_that_times_out_during_the_race_rejoins_with_its_car_where_it_was()
    {
        await using var server = await BackendProcess.StartAsync();
        using var accounts = new Players(server);
        var bots = await BotProcess.StartRoomAsync(server, [await accounts.NewAsync(200), await accounts.NewAsync(200)], raceType: 1, bet: 50);
        // Disposal runs in reverse order, so bots still running are killed before their server
        // stops.
        await using var steady = bots[0];
        await using var stalled = bots[1];
        await stalled.WaitForAsync("racing: ", TimeSpan.FromMinutes(2));
        await Task.Delay(TimeSpan.FromSeconds(5));
        // Stopped longer than the link's time-out, well inside the room's 30 s time-to-live.
        stalled.Pause();
        await Task.Delay(TimeSpan.FromSeconds(14));
        stalled.Resume();
        var dropped = await stalled.WaitForAsync("the connection dropped during the race", TimeSpan.FromSeconds(30));
        var back = await stalled.WaitForAsync("back in the room", TimeSpan.FromSeconds(40));
        Assert.True(System.Numerics.Vector3.Distance(RaceLog.CarPosition(dropped), RaceLog.CarPosition(back)) < 5f, dropped + "\n" + back);

        Assert.True(await steady.ExitCodeAsync(PaidRaceScenario.Limit) == 0, steady.Tail());
        Assert.True(await stalled.ExitCodeAsync(PaidRaceScenario.Limit) == 0, stalled.Tail());
        var match = Assert.Single(await server.MatchesAsync());
        Assert.Equal(100m, match.Pot);
        // Either bot may win, so only the sum is fixed: 150 + 150 left after the stakes, plus 90
        // paid from the pot of 100, makes 390.
        Assert.Equal(200m * 2 - 10m, (await server.WalletAsync(steady.Player.Name)).Total + (await server.WalletAsync(stalled.Player.Name)).Total);
        await server.AssertBooksBalanceAsync();
    }
}

public sealed class EveryoneLeftTests
{
    [Fact]
    public async Task A_match_everyone_left_returns_every_stake()
    {
        await using var server = await BackendProcess.StartAsync(abandonedMatchMinutes: 1);
        using var accounts = new Players(server);
        PlayerAccount a = await accounts.NewAsync(200), b = await accounts.NewAsync(200);
        var bots = await BotProcess.StartRoomAsync(server, [a, b], raceType: 1, bet: 50);
        await using var one = bots[0];
        await using var two = bots[1];
        // Both bots must get this far before the kills, because the two stakes are asserted below
        // without polling.
        await one.WaitForAsync("the race scene is loading", TimeSpan.FromMinutes(2));
        await two.WaitForAsync("the race scene is loading", TimeSpan.FromMinutes(2));
        one.Kill();
        two.Kill();
        var match = Assert.Single(await server.MatchesAsync());
        Assert.Equal(2L, match.Stakes);
        // Read before the one-minute return is due: 200 - 50 shows that the stake really left the
        // wallet.
        Assert.Equal(150m, (await server.WalletAsync(a.Name)).Total);
        await DropoutBeforeStartTests.Until(async () => (await server.MatchesAsync())[0].Returned == 2, TimeSpan.FromMinutes(3));
        Assert.Equal((200m, 200m), ((await server.WalletAsync(a.Name)).Total, (await server.WalletAsync(b.Name)).Total));
        Assert.Contains("Entry Bet Returned", (await server.WalletAsync(a.Name)).Report);
        // Returned stakes are whole, with no share kept by the house.
        Assert.Equal(0m, await server.HouseRupeesAsync());
        await server.AssertBooksBalanceAsync();
    }
}
