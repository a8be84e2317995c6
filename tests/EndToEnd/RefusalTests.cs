/*
 * Checks that a bot process which cannot get into a race exits with code 1, names the reason and
 * leaves the player's wallet as it was. The refusal cases share one backend, which the class
 * fixture starts and locks down before the first case runs, and each case opens its own account
 * there so that wallets do not mix. The bot without an opponent gets a backend to itself, which
 * lets its test assert that no match was recorded at all.
 */
using CashCircuit.EndToEnd.Harness;

namespace CashCircuit.EndToEnd;

/// <summary>One server for the bots that are refused a race; bet 70 and the three-player race are locked on it.</summary>
public sealed class RefusalServer : IAsyncLifetime
{
    public BackendProcess Server { get; private set; } = null!;
    public Players Players { get; private set; } = null!;

    /// <summary>
    /// A lock that did not take would otherwise show up later as a bot that got further than
    /// expected, so each admin command must return code 0 here.
    /// </summary>
    public async Task InitializeAsync()
    {
        Server = await BackendProcess.StartAsync();
        Players = new Players(Server);
        Assert.Equal(0, (await Server.AdminAsync("config", "rs_70", "Lock")).Code);
        Assert.Equal(0, (await Server.AdminAsync("config", "players_3", "Lock")).Code);
    }

    public async Task DisposeAsync()
    {
        Players.Dispose();
        await Server.DisposeAsync();
    }
}

/// <summary>A bot that cannot enter a race ends with exit code 1 and says why, on its error output and in its log, and takes no money.</summary>
public sealed class RefusalTests(RefusalServer fixture) : IClassFixture<RefusalServer>
{
    public enum Case { WrongPassword, NoPractice, NoMoney, LockedBet, BetOffTheLadder, LockedRaceSize, NoBackend }

    [Theory]
    [InlineData(Case.WrongPassword, "the login was refused: ")]
    [InlineData(Case.NoPractice, "the cash races are closed to this player: You have to complete atleast 1 levels of practice games to play the cash games")]
    [InlineData(Case.NoMoney, "was refused: You do not have enough RS for this Bet !!")]
    [InlineData(Case.LockedBet, "the bet RS 70 is locked by the server")]
    [InlineData(Case.BetOffTheLadder, "RS 40 is not a step of the bet ladder (10, 30, 50, 70, 100, 200, 300, 500, 700, 1000)")]
    [InlineData(Case.LockedRaceSize, "the 3-player race is locked by the server")]
    [InlineData(Case.NoBackend, "logging in as bot")]
    public async Task A_refused_bot_exits_with_1_and_the_reason(Case refusal, string reason)
    {
        // 500 covers the highest bet used here, 70, so that only NoMoney can be short of funds.
        var player = await fixture.Players.NewAsync(deposit: refusal == Case.NoMoney ? 0 : 500);
        // Race type 1 at bet 50 touches neither lock, so the cases in the default arm meet their
        // own obstacle. LockedRaceSize keeps bet 50 and changes only the race type.
        var (raceType, bet) = refusal switch
        {
            Case.LockedBet => (1, 70),
            Case.BetOffTheLadder => (1, 40),
            Case.LockedRaceSize => (2, 50),
            _ => (1, 50),
        };
        var wrong = refusal == Case.WrongPassword ? "Not-the-password7" : null;
        // The NoPractice bot starts on a newly made, empty data folder and so has no completed
        // practice level to show.
        await using var bot = BotProcess.Start(fixture.Server, player, raceType, bet,
            dataFolder: refusal == Case.NoPractice ? Directory.CreateTempSubdirectory("cc-e2e-fresh-").FullName : null, password: wrong,
            // A port nobody listens on.
            backend: refusal == Case.NoBackend ? "http://127.0.0.1:9/dev/" : null);

        Assert.Equal(1, await bot.ExitCodeAsync(TimeSpan.FromSeconds(90)));
        Assert.Contains(reason, bot.Errors);
        // The reason listed for this case is only the step that was under way, so the cause at the
        // end of the error output is checked separately.
        if (refusal == Case.NoBackend) Assert.EndsWith(": the backend cannot be reached", bot.Errors);
        // One log line must hold both the give-up marker and the reason; finding them on separate
        // lines is not enough.
        Assert.Contains(bot.Lines, l => l.Contains("bot: gave up: ", StringComparison.Ordinal) && l.Contains(reason, StringComparison.Ordinal));
        // Neither the password given nor the real one is ever written out.
        var everything = string.Join('\n', bot.Lines) + bot.Errors;
        Assert.DoesNotContain(player.Password, everything);
        if (wrong != null) Assert.DoesNotContain(wrong, everything);
        Assert.Equal(refusal == Case.NoMoney ? 0m : 500m, (await fixture.Server.WalletAsync(player.Name)).Total);
    }
}

/// <summary>A bot alone in its room gives up after its wait, leaves and takes no money.</summary>
public sealed class NoOpponentTests
{
    [Fact]
    public async Task A_bot_without_an_opponent_gives_up_after_its_wait()
    {
        await using var server = await BackendProcess.StartAsync();
        using var accounts = new Players(server);
        var player = await accounts.NewAsync(200);
        await using var bot = BotProcess.Start(server, player, raceType: 1, bet: 50, waitSeconds: 8);
        // The 90 s limit has to cover start-up and login as well as the 8 s wait.
        Assert.Equal(1, await bot.ExitCodeAsync(TimeSpan.FromSeconds(90)));
        Assert.Contains("no race started within 8 s (1 of 2 players in the room)", bot.Errors);
        Assert.Contains(bot.Progress, l => l.StartsWith("waiting page: 1/2", StringComparison.Ordinal));
        Assert.Equal(200m, (await server.WalletAsync(player.Name)).Total);
        Assert.Empty(await server.MatchesAsync());
    }
}
