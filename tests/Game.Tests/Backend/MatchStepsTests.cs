/*
 * Takes players through the server calls of a cash race: entry, bet deduction, result, payout and
 * hits. SeatAsync gives a funded player a menu client, and EnterRace moves that client to a race
 * scene with the script that reports results. Two small behaviours stand in for the matchmaking
 * and the race controller, recording what the scripts call back. Order matters within a race: bets
 * are deducted before the referee's result, and the result is in place before the players report.
 */
using CashCircuit.Engine;
using CashCircuit.Game.Backend;
using CashCircuit.Game.Foundation;

namespace CashCircuit.Game.Tests.Backend;

/// <summary>The match calls of a cash race, from the menu and the race scene, against the real server.</summary>
public sealed class MatchStepsTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// Counts the callbacks for a successful deduction. A count of 1 means the race may start, and
    /// 0 after a refusal shows that the script did not signal a start.
    /// </summary>
    sealed class Matchmaking : Behaviour, IBetDeductionListener
    {
        public int Deducted;
        public void DeductedSuccessfuly() => Deducted++;
    }

    sealed class RaceController : Behaviour, IRaceHitsCounter
    {
        public bool multiplayer;
        public bool IsMultiplayerRace => multiplayer;
        /// <summary>
        /// Starts at -1, a value no real count has, so that a count of 0 can be told from one that
        /// was never delivered.
        /// </summary>
        public int PlayerHits { get; set; } = -1;
    }

    /// <summary>
    /// One player at the menu with everything a test needs to act for them. Disposing the seat
    /// disposes its client.
    /// </summary>
    sealed class Seat : IDisposable
    {
        public required GameClient Client;
        public required WebServices_MainMenuScript Web;
        public required Matchmaking Matchmaking;
        public required Player Player;
        public void Dispose() => Client.Dispose();
    }

    async Task<Seat> SeatAsync(decimal credit)
    {
        var player = await server.NewPlayerAsync(credit);
        var client = new GameClient(server.BaseAddress).As(player);
        var (web, _) = client.AddMenu();
        var matchmaking = client.Add<Matchmaking>();
        // The script reports a successful deduction to this listener, so it has to be set before
        // the deduction call is made.
        web.photonConnectinManager = matchmaking;
        return new Seat { Client = client, Web = web, Matchmaking = matchmaking, Player = player };
    }

    /// <summary>
    /// Leaves the menu scene, so the menu script of the seat should not be used afterwards; work
    /// with the returned pair instead. The controller is added before the web script, and one frame
    /// runs before the caller gets them, which gives the script the chance to find its controller.
    /// </summary>
    static (WebService_Win Web, RaceController Race) EnterRace(GameClient client, bool multiplayer)
    {
        // The cash race scene has its own race controller; the steps scene holds this test's alone.
        client.World.Scenes.LoadNow(multiplayer ? GameClient.StepsScene : SceneNames.SinglePlayerLevel);
        var race = client.Add<RaceController>(r => r.multiplayer = multiplayer);
        var web = client.Add<WebService_Win>();
        client.Frames(1);
        return (web, race);
    }

    [Fact]
    public async Task A_two_player_race_from_entry_to_payout_with_hits_in_the_race()
    {
        using var a = await SeatAsync(credit: 100);
        using var b = await SeatAsync(credit: 100);
        const string room = "Track7-abc";
        // The room name used for entry and the match name used for money and results are different
        // strings. Deduction, referee, reports and hit use must all carry this same match name.
        const string match = "Track-42";
        a.Client.Store.SetInt("CurrentBetVlaue", 10);
        a.Web.CallRoomCreationNotification(1, 10, 0);
        foreach (var s in new[] { a, b }) s.Web.CallGameEntryService("1", "10", room);
        a.Client.Settle();
        b.Client.Settle();
        Assert.Contains("RoomCreationNotification: status Valid", a.Client.AllLog());
        foreach (var s in new[] { a, b })
        {
            Assert.Equal(1, s.Client.Store.GetInt("PlayerType"));
            Assert.Equal("Racer-" + s.Player.UserId, s.Client.Store.GetString("Game_Username"));
            Assert.Equal("Racer-" + s.Player.UserId, s.Client.Store.GetString("NickName"));
        }

        // Both bets of 10 are deducted here, which leaves 90 in each wallet and makes the pot of
        // 20 that the winner claims below.
        foreach (var s in new[] { a, b }) s.Web.CallGameStartBetDeductionService("1", "10", match);
        a.Client.Settle();
        b.Client.Settle();
        Assert.Equal(1, a.Matchmaking.Deducted);
        Assert.Equal(1, b.Matchmaking.Deducted);

        // The race: the room service names the winner; the winner reports its time and the pot, the loser its time.
        var (winWeb, winRace) = EnterRace(a.Client, multiplayer: true);
        var (loseWeb, _) = EnterRace(b.Client, multiplayer: true);
        // The result names both players and must be accepted before the reports go out, because
        // the winner's claim on the pot is checked for a Valid status afterwards.
        Assert.True((await server.RefereeAsync(match, a.Player, b.Player))!.IsValid);
        winWeb.GameLevelCompleteTimeTransfer("1", match, "00:2:5");
        winWeb.GameWinAmountTransfer("1", "20", match);
        loseWeb.GameLevelCompleteTimeTransfer("1", match, "00:2:9");
        a.Client.Settle();
        b.Client.Settle();
        Assert.Contains("GameWinAmountTransferService: status Valid", a.Client.AllLog());
        Assert.Contains("GameLevelCompleteTimeTransferService: status Valid", b.Client.AllLog());

        winWeb.CallGiveOneHitForShare(); // one hit for sharing the win
        a.Client.Settle();
        winWeb.CallHitsBalanceService();
        a.Client.Settle();
        Assert.Equal(1, winRace.PlayerHits);
        // Uses one of one hits. The controller reads 0 without a second balance call, so the reply
        // to this call also updates the count.
        winWeb.CallUpdateGameHitsService(1, match); // the hit is used up; the count follows the server
        a.Client.Settle();
        Assert.Equal(0, winRace.PlayerHits);

        // Back in the menu: the counts and the wallet follow the race.
        a.Client.World.Scenes.LoadNow(SceneNames.MainMenu);
        var (menuWeb, menu) = a.Client.AddMenu();
        menuWeb.CallNumberOfGamesPlayed();
        menuWeb.CallNumberOfGamesPlayedToday();
        menuWeb.GetAccountBalance();
        a.Client.Settle();
        Assert.Equal(1, a.Client.Store.GetInt("UserPlayedGames"));
        Assert.Equal(1, a.Client.Store.GetInt("UserPlayedGamesToday"));
        Assert.Equal(1, a.Client.Store.GetInt("CurrentPlayerLevel"));
        Assert.Equal((108f, 18f), menu.Rs); // 90 left after the bet, plus 90 percent of the pot of 20
    }

    [Fact]
    public async Task A_refused_deduction_does_not_start_the_race_and_an_unfilled_match_returns_the_bet()
    {
        using var poor = await SeatAsync(credit: 0);
        // With no credit the bet of 10 cannot be covered, so the server refuses and the listener
        // is never called.
        poor.Web.CallGameStartBetDeductionService("1", "10", "Empty-1");
        poor.Client.Settle();
        Assert.Equal(0, poor.Matchmaking.Deducted);
        Assert.Equal("Invalid", poor.Web.res_status);

        using var rich = await SeatAsync(credit: 30);
        // Stakes the whole credit, so the final balance can be 30 only if the bet came back. No
        // second player joins this match.
        rich.Web.CallGameStartBetDeductionService("1", "30", "Alone-1");
        rich.Client.Settle();
        rich.Web.CallGameExitBetReturnService("Alone-1");
        rich.Client.Settle();
        rich.Web.GetAccountBalance();
        rich.Client.Settle();
        Assert.Contains("GameExitBetReturnService: status Valid", rich.Client.AllLog());
        Assert.Equal(30f, rich.Client.Store.GetFloat("Balance"));

        rich.Web.CallGameEntryService("1", "15", "Bad-bet"); // not a bet of the ladder: refused
        rich.Client.Settle();
        // The fallback of -1 shows that the refused entry really stored 0 and did not simply leave
        // the key unset.
        Assert.Equal(0, rich.Client.Store.GetInt("PlayerType", -1));
    }

    [Fact]
    public async Task The_single_player_race_takes_the_hits_when_there_is_no_multiplayer_race()
    {
        using var seat = await SeatAsync(credit: 10);
        // Bought in the menu and read in the race scene, so the 3 has to travel through the
        // server's record of the player.
        seat.Web.CallBuyHitsService(3);
        seat.Client.Settle();
        // The career race scene's own controller and backend controller.
        seat.Client.World.Scenes.LoadNow(SceneNames.SinglePlayerLevel);
        var race = seat.Client.World.FindBehaviour<CashCircuit.Game.Race.SinglePlayer.SinglePlayerLevelController>()!;
        var web = seat.Client.World.FindBehaviour<WebService_Win>()!;
        seat.Client.Frames(1);
        web.CallHitsBalanceService();
        seat.Client.Settle();
        Assert.Equal(3, race.playerHits);
        // The script found the scene's controller by itself; nothing in this test assigns it. The
        // multiplayer field stays null, which is what sends the hits to the single-player
        // controller.
        Assert.Same(race, web.singlePlayerLevelController);
        Assert.Null(web.photonLevelController);
    }

    [Fact]
    public async Task A_room_ticket_names_the_player_and_where_to_connect()
    {
        using var seat = await SeatAsync(credit: 0);
        RoomTicket? issued = null;
        seat.Web.CallRoomsTicket("Speedy", t => issued = t);
        // The ticket arrives through the callback while the client settles, so issued is still
        // null before this call.
        seat.Client.Settle();
        Assert.NotNull(issued);
        Assert.NotEqual("", issued!.Ticket);
        Assert.Equal("127.0.0.1", issued.Host);
        Assert.True(issued.ExpiresUnixSeconds > DateTimeOffset.UtcNow.ToUnixTimeSeconds());
        // The ticket is what admits the player to a room, so it is kept out of the log like a
        // password.
        Assert.DoesNotContain(issued.Ticket, seat.Client.AllLog());

        // Cleared so that the first ticket cannot be mistaken for an answer to the blank name,
        // which must yield none.
        issued = null;
        seat.Web.CallRoomsTicket("  ", t => issued = t);
        seat.Client.Settle();
        Assert.Null(issued);
    }
}
