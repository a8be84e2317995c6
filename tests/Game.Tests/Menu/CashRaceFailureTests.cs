/*
 * Puts menus in one waiting room and then withholds an entry bet answer or cuts a player's link.
 * The constructor starts the room server, sets the relay in front of it and scripts the ticket
 * replies; Menu then brings a numbered player to the setup screen. Each test scripts the entry bet
 * reply before any matchmaking button is pressed. The test framework builds a new instance for
 * each case, so the servers and request counts start afresh.
 */
using System.Collections.Concurrent;
using System.Text.Json;
using System.Web;
using CashCircuit.Engine.UI;
using CashCircuit.Game.Foundation;
using CashCircuit.Game.Multiplayer;
using CashCircuit.Game.Tests.Backend;
using CashCircuit.Rooms;

namespace CashCircuit.Game.Tests.Menu;

/// <summary>
/// Matchmaking when things go wrong: real menus meet in a room of a real room service on
/// loopback, with a scripted backend that may leave their entry bets unanswered, and player 2's
/// link to the room service through a relay the test can cut.
/// </summary>
public sealed class CashRaceFailureTests : IDisposable
{
    /// <summary>
    /// The room server and the ticket script must use the same key, or the signatures would not
    /// match.
    /// </summary>
    static readonly byte[] Secret = "an entry bet test secret, 32 b.."u8.ToArray();
    /// <summary>
    /// Port 0 lets the system pick a free port, so the real number is known only once the server
    /// has started.
    /// </summary>
    readonly RoomServer _rooms = new(new RoomServerOptions { Port = 0, TicketSecret = Secret });
    readonly ScriptedResponder _backend = new();
    /// <summary>
    /// Entry bet requests counted by user id. It is a concurrent dictionary because requests from
    /// several players may overlap.
    /// </summary>
    readonly ConcurrentDictionary<string, int> _asked = new();
    readonly CashCircuit.TestPorts.CuttableProxy _link;

    public CashRaceFailureTests()
    {
        _rooms.Start();
        // The relay needs the server's actual port, so it is created after Start.
        _link = new(_rooms.Port);
        // Each player's ticket is signed for the user of the session that asks for it.
        _backend.OnRequest("rooms-ticket", r =>
        {
            // Cuts the user id out of the header: "Bearer session-2" gives "2". This relies on the
            // session names that Menu hands out.
            var user = r.Authorization!["Bearer session-".Length..];
            var ticket = RoomTicket.Sign(Secret, user, "Racer" + user, DateTimeOffset.UtcNow.AddMinutes(5));
            // Only player 2 is sent through the relay, so cutting it leaves the others connected.
            var port = user == "2" ? _link.Port : _rooms.Port;
            return Reply(new() { ["status"] = "Valid", ["ticket"] = ticket, ["expires"] = "0", ["rooms_port"] = port.ToString() });
        });
        _backend.OnItems("game-exit-return-amount", new Dictionary<string, string> { ["status"] = "Invalid", ["message"] = "You have no entry bet to return for this match." });
    }

    public void Dispose()
    {
        _link.Dispose();
        _backend.Dispose();
        _rooms.Dispose();
    }

    /// <summary>
    /// Wraps the item the way the client reads replies: status 200 and a body of the form
    /// {"response":[{...}]}.
    /// </summary>
    static ScriptedResponder.Scripted Reply(Dictionary<string, string> item) =>
        new(200, JsonSerializer.Serialize(new Dictionary<string, object> { ["response"] = new[] { item } }));

    MenuClient Menu(int user, RoomClientOptions? rooms = null)
    {
        // The number serves as user id and as the ending of the login name, session and nick name,
        // which is how the ticket script recognises the player. Room options, when given, are
        // applied through the client's set-up callback.
        var m = new MenuClient(_backend.BaseAddress, new Backend.Player("racer" + user, "", user.ToString(), "session-" + user), s =>
        {
            s.SetInt(StoreKeys.LevelId(0, 2), 1);
            s.SetString("NickName", "Racer" + user);
            s.SetString("BetAmountValue50", "UnLock");
        }, rooms == null ? null : w => RoomConnection.Of(w, rooms));
        m.Frames(2);
        // The balance is written straight into the store, as no wallet reply is scripted here; 500
        // covers the bet of 50.
        m.Store.SetFloat("Balance", 500);
        m.Press("PracticeCheckAndInvoke");
        m.FramesUntil(() => m.Menu.multiplayerMainPage!.ActiveSelf);
        return m;
    }

    static PhotonConnectionManager Manager(MenuClient m) => m.World.FindBehaviour<PhotonConnectionManager>()!;
    static RoomClient Rooms(MenuClient m) => RoomConnection.Of(m.World).Client;
    static bool Racing(MenuClient m) => m.World.Scenes.ActiveSceneName == SceneNames.MultiplayerLevel;
    /// <summary>
    /// Counts log lines, not occurrences: a line with the text twice counts once.
    /// </summary>
    static int Count(MenuClient m, string text) => m.Client.AllLog().Split('\n').Count(l => l.Contains(text, StringComparison.Ordinal));

    /// <summary>
    /// With 2, a player's first request gets a 502 and the second a valid reply. With 0 nothing
    /// ever matches, since counting starts at 1, so every request fails.
    /// </summary>
    [Theory]
    [InlineData(2)] // the second request is answered
    [InlineData(0)] // none is
    public void An_entry_bet_without_an_answer_is_asked_for_again_and_only_then_given_up(int answeredAt)
    {
        _backend.OnRequest("game-start-deduct-amount", r =>
        {
            var user = HttpUtility.ParseQueryString(r.Body)["user_id"]!;
            int n = _asked.AddOrUpdate(user, 1, (_, k) => k + 1);
            return n == answeredAt ? Reply(new() { ["status"] = "Valid", ["message"] = "Your entry bet for this match is already paid." }) : new(502, "busy");
        });
        using var a = Menu(1);
        using var b = Menu(2);
        a.Press("CheckAndInvokeMultiplayerButton1");
        // Player 1 must be in the room before player 2 presses, so that there is a room to join.
        a.FramesUntil(() => Manager(a).inRoom);
        b.Press("CheckAndInvokeMultiplayerButton1");

        if (answeredAt > 0)
        {
            a.FramesUntil(() => a.World.Scenes.ActiveSceneName == SceneNames.MultiplayerLevel && b.World.Scenes.ActiveSceneName == SceneNames.MultiplayerLevel, b);
            // One failed request and one answered: a confirmed bet is not asked for again.
            Assert.Equal(2, _asked["1"]);
            Assert.Equal(2, _asked["2"]);
            Assert.Empty(_backend.To("game-exit-return-amount"));
            // Every request names the same match.
            Assert.Single(_backend.To("game-start-deduct-amount").Select(r => HttpUtility.ParseQueryString(r.Body)["game_id"]).Distinct());
            return;
        }

        a.FramesUntil(() => Manager(a).MatchProblem.Length > 0 && Manager(b).MatchProblem.Length > 0, b);
        foreach (var m in new[] { a, b })
        {
            var manager = Manager(m);
            Assert.Equal(PhotonConnectionManager.EntryBetAttempts, _asked[m.Store.GetString("user_id")]);
            Assert.Contains("could not be confirmed", manager.MatchProblem);
            Assert.Equal(manager.MatchProblem, m.Menu.multiplayerPage_2!.Find(PhotonConnectionManager.MatchStatusName)!.GetBehaviour<UiText>()!.Text);
            // A player who gives up also leaves the room.
            Assert.False(m.World.Service<RoomConnection>().Client.InRoom);
        }
        // The bet may have been taken without an answer: each asks for it back.
        a.FramesUntil(() => _backend.To("game-exit-return-amount").Length == 2, b);
        Assert.All(_backend.To("game-exit-return-amount"), r => Assert.Equal(Manager(a).MatchId, HttpUtility.ParseQueryString(r.Body)["game_id"]));
        // At 0.02 seconds a frame this is 3 seconds, enough for a wrongly started race to show
        // itself.
        a.Frames(150);
        Assert.Equal(SceneNames.MainMenu, a.World.Scenes.ActiveSceneName);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_waiting_player_whose_link_drops_takes_the_seat_back_by_itself_unless_they_leave_meanwhile(bool leaves)
    {
        _backend.OnItems("game-start-deduct-amount", new Dictionary<string, string> { ["status"] = "Valid", ["message"] = "Entry bet paid." });
        using var a = Menu(1);
        // A one-second timeout lets player 2 notice the cut quickly.
        using var b = Menu(2, new RoomClientOptions { DisconnectTimeout = TimeSpan.FromSeconds(1) });
        using var c = Menu(3);
        a.Press("CheckAndInvokeMultiplayerButton2");
        a.FramesUntil(() => Manager(a).inRoom);
        b.Press("CheckAndInvokeMultiplayerButton2");
        a.FramesUntil(() => Manager(b).inRoom && Rooms(a).CurrentRoom!.PlayerCount == 2, b);
        // The actor number identifies the seat, and is compared after the link is back.
        int seat = Rooms(b).LocalPlayer!.ActorNumber;

        _link.Cut = true;
        // The link stays cut until the log shows that the loss was noticed; restored earlier, it
        // might never count as a drop.
        a.FramesUntil(() => Count(b, "getting the seat back") == 1, b);
        _link.Cut = false;
        if (leaves)
        {
            // Leaving while the seat is being recovered must win: player 2 ends in the lobby and
            // player 1 is alone in the room.
            b.Press(nameof(PhotonConnectionManager.LeaveRoom));
            a.FramesUntil(() => Rooms(b).InLobby && Rooms(a).CurrentRoom!.PlayerCount == 1, b);
            Assert.True(b.Menu.multiplayerMainPage!.ActiveSelf);
            Assert.False(Manager(b).inRoom);
            return;
        }
        a.FramesUntil(() => Manager(b).inRoom, b);
        // The same number shows that the old seat was taken back, not a new one.
        Assert.Equal(seat, Rooms(b).LocalPlayer!.ActorNumber);
        Assert.True(b.Menu.multiplayerPage_3!.ActiveSelf);

        c.Press("CheckAndInvokeMultiplayerButton2");
        a.FramesUntil(() => Racing(a) && Racing(b) && Racing(c), b, c);
        // Three players, three requests: the drop and return did not lead to a second charge.
        Assert.Equal(3, _backend.To("game-start-deduct-amount").Length);
    }
}
