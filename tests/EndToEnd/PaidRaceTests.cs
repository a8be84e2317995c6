using CashCircuit.EndToEnd.Harness;
using CashCircuit.Game.Foundation;

namespace CashCircuit.EndToEnd;

/// <summary>
/// Bots with RS 200 paid in race at RS 50 on a server of their own, from the deposit to the
/// payout: the winner's wallet gains 90 percent of the pot less its own entry, every loser loses
/// its entry, the house keeps 10 percent, the winner's coins rise by the net win, every client's
/// finish rows agree, and a loser who claims the win is paid nothing.
/// </summary>
public abstract class PaidRaceScenario
{
    protected const int Bet = 50;
    const decimal Deposit = 200;
    internal static readonly TimeSpan Limit = TimeSpan.FromMinutes(6);

    protected static async Task RaceAndPayAsync(int raceType, int players)
    {
        await using var server = await BackendProcess.StartAsync();
        using var accounts = new Players(server);
        var accountsInRace = new List<PlayerAccount>();
        for (int i = 0; i < players; i++) accountsInRace.Add(await accounts.NewAsync(Deposit));
        var bots = await BotProcess.StartRoomAsync(server, accountsInRace, raceType, Bet);
        try
        {
            foreach (var bot in bots) Assert.True(await bot.ExitCodeAsync(Limit) == 0, bot.Tail());

            var winner = Assert.Single(bots, b => RaceLog.HasWon(b.Progress));
            var losers = bots.Where(b => b != winner).ToList();
            Assert.All(losers, b => Assert.True(RaceLog.HasLost(b.Progress), b.Tail()));

            decimal pot = players * Bet, net = pot * 0.9m;
            var match = Assert.Single(await server.MatchesAsync());
            Assert.Equal((players, 0L, winner.Player.UserId, pot), (match.Stakes, match.Returned, match.WinnerUserId, match.Pot));
            var won = await server.WalletAsync(winner.Player.Name);
            Assert.Equal((Deposit - Bet, net), (won.Deposits, won.Winnings));
            foreach (var loser in losers) Assert.Equal(Deposit - Bet, (await server.WalletAsync(loser.Player.Name)).Total);
            Assert.Equal(pot - net, await server.HouseRupeesAsync());
            Assert.Equal((int)net, winner.Profile().Get(StoreKeys.MultiplayerCoins));
            Assert.All(losers, b => Assert.Equal(0, b.Profile().Get(StoreKeys.MultiplayerCoins)));

            // Every client shows the same finishers in the same order with the same times.
            var rows = RaceLog.FinishRows(winner.Progress);
            Assert.Equal(players, rows.Length);
            Assert.All(losers, b => Assert.Equal(rows, RaceLog.FinishRows(b.Progress)));

            // A loser who claims the pot is answered with the refereed result and paid nothing.
            var claim = await accounts.AsAsync(losers[0].Player, "game-won",
                ("game_type", "1"), ("won_amount", pot.ToString(System.Globalization.CultureInfo.InvariantCulture)), ("game_id", match.MatchId));
            Assert.Equal("Invalid", claim.GetProperty("status").GetString());
            Assert.Equal(Deposit - Bet, (await server.WalletAsync(losers[0].Player.Name)).Total);
            await server.AssertBooksBalanceAsync();
        }
        finally
        {
            foreach (var bot in bots) await bot.DisposeAsync();
        }
    }
}

public sealed class TwoPlayerRaceTests : PaidRaceScenario
{
    [Fact]
    public Task Two_bots_race_and_the_winner_is_paid_once() => RaceAndPayAsync(raceType: 1, players: 2);
}

public sealed class ThreePlayerRaceTests : PaidRaceScenario
{
    [Fact]
    public Task Three_bots_race_and_the_winner_is_paid_once() => RaceAndPayAsync(raceType: 2, players: 3);
}
