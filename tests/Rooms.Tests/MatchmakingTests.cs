/*
 * Exercises the way from connecting to sitting in a room: lobby list, creating, joining by name,
 * random matching, version separation, tickets and repeated sign-ins. Tests usually call Creator
 * to set up a room and InLobby for further players, then issue an operation and pump the clients
 * until the expected state or report appears. CashRoom and Expect share their default values, so a
 * test changes just the argument it is about. Clients are collected in one list and disposed
 * before the server they talk to.
 */
using CashCircuit.Rooms.Protocol;

namespace CashCircuit.Rooms.Tests;

public sealed class MatchmakingTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so rooms and player counts
    /// start from nothing each time and the tests can assert exact totals.
    /// </summary>
    readonly TestServer _server = new();
    readonly List<TestClient> _clients = [];

    /// <summary>
    /// Registers the client for disposal. Pump.InLobby returns it ready for lobby operations, which
    /// the callers rely on by creating or joining at once.
    /// </summary>
    TestClient InLobby(string user, string version = "1")
    {
        var c = Pump.InLobby(_server, user, version);
        _clients.Add(c);
        return c;
    }

    /// <summary>
    /// Five properties are set but only three are named for the lobby. RaceType and GameId are
    /// therefore known inside the room and must stay out of the lobby list.
    /// </summary>
    static RoomOptions CashRoom(int max, int bet = 100, int carLevel = 1, int playerLevel = 1) => new()
    {
        MaxPlayers = max,
        PlayerTtlMs = 30000,
        PublishUserId = true,
        CustomRoomProperties = new() { ["BetValue"] = bet, ["CarLevel"] = carLevel, ["PlayerLevel"] = playerLevel, ["RaceType"] = 1, ["GameId"] = "23-12-2026 10:00" },
        CustomRoomPropertiesForLobby = ["BetValue", "CarLevel", "PlayerLevel"],
    };

    /// <summary>
    /// Covers exactly the three lobby keys of CashRoom with the same defaults, so Expect() matches
    /// CashRoom(n) when the maximum is also n.
    /// </summary>
    static Dictionary<string, object?> Expect(int bet = 100, int carLevel = 1, int playerLevel = 1) =>
        new() { ["BetValue"] = bet, ["CarLevel"] = carLevel, ["PlayerLevel"] = playerLevel };

    /// <summary>
    /// Passes null as the name, so the server picks one; tests read it back from CurrentRoom.Name.
    /// The wait matters because CreateRoom returns true before the room exists for the client.
    /// </summary>
    TestClient Creator(string user, RoomOptions options)
    {
        var c = InLobby(user);
        Assert.True(c.Client.CreateRoom(null, options));
        Pump.Until(() => c.Client.InRoom, c);
        return c;
    }

    [Fact]
    public void ConnectingReachesMasterThenLobbyAndCountsPlayersOnline()
    {
        var a = InLobby("a");
        var b = InLobby("b");
        // Only the first three reports are compared, since later ones may follow while the clients
        // are pumped.
        Assert.Equal(["connected", "lobby", "roomlist"], a.Reports.Take(3));
        Pump.Until(() => a.Client.CountOfPlayersOnline == 2 && b.Client.CountOfPlayersOnline == 2, a, b);
        Assert.Equal("a", a.Client.UserId);
        Assert.Equal(2, _server.Server.PlayersOnline);
    }

    [Fact]
    public void CreatorGetsServerMadeUniqueNameAndActorOneAndIsMaster()
    {
        var a = Creator("a", CashRoom(2));
        var b = Creator("b", CashRoom(2, bet: 50));
        // Other reports are filtered out, which leaves two rules to check: the creator gets both
        // reports, and created comes first.
        Assert.Equal(["created", "joined"], a.Reports.Where(r => r is "created" or "joined"));
        var room = a.Client.CurrentRoom!;
        Assert.Equal(16, room.Name.Length);
        Assert.NotEqual(room.Name, b.Client.CurrentRoom!.Name);
        Assert.Equal(1, a.Client.LocalPlayer!.ActorNumber);
        Assert.True(a.Client.IsMasterClient);
        Assert.Equal(2, room.MaxPlayers);
        Assert.Equal(30000, room.PlayerTtlMs);
        Assert.Equal(100, room.CustomProperties["BetValue"]);
    }

    [Fact]
    public void LobbyListShowsOnlyLobbyPropertiesAndFollowsRoomChanges()
    {
        var watcher = InLobby("watcher");
        var a = Creator("a", CashRoom(3, bet: 500));
        Pump.Until(() => watcher.Client.RoomList.Count == 1, watcher, a);
        var info = watcher.Client.RoomList.Single();
        Assert.Equal(a.Client.CurrentRoom!.Name, info.Name);
        Assert.Equal((1, 3, true), (info.PlayerCount, info.MaxPlayers, info.IsOpen));
        // The keys are sorted for the comparison; RaceType and GameId being absent is the point of
        // it.
        Assert.Equal(["BetValue", "CarLevel", "PlayerLevel"], info.CustomProperties.Keys.Order());
        Assert.Equal(500, info.CustomProperties["BetValue"]);
        // A client arriving later gets the whole list at once.
        var late = InLobby("late");
        // Read without further pumping, so the list must already be there when InLobby returns.
        var seen = late.Client.RoomList.Single();
        Assert.Equal((info.Name, 1, 3, true, 500), (seen.Name, seen.PlayerCount, seen.MaxPlayers, seen.IsOpen, seen.CustomProperties["BetValue"]));

        // From here on, each step changes one thing and waits until the watcher's list shows it:
        // the player count goes to 2, the room closes but stays listed, and hiding it takes it off
        // the list.
        var b = InLobby("b");
        Assert.True(b.Client.JoinRoom(info.Name));
        Pump.Until(() => watcher.Client.RoomList.Single().PlayerCount == 2, watcher, a, b);

        a.Client.CurrentRoom!.IsOpen = false;
        Pump.Until(() => !watcher.Client.RoomList.Single().IsOpen, watcher, a, b);

        a.Client.CurrentRoom!.IsVisible = false;
        Pump.Until(() => watcher.Client.RoomList.Count == 0, watcher, a, b);
    }

    [Fact]
    public void RemovedRoomLeavesTheLobbyList()
    {
        var watcher = InLobby("watcher");
        var a = Creator("a", CashRoom(2));
        Pump.Until(() => watcher.Client.RoomList.Count == 1, watcher, a);
        // CashRoom gives seats a time-to-live of 30 seconds. Leaving with becomeInactive false
        // gives the seat up at once; a kept seat would hold the room far longer than this test
        // waits.
        a.Client.LeaveRoom(becomeInactive: false);
        Pump.Until(() => watcher.Client.RoomList.Count == 0, watcher, a);
        Pump.Until(() => a.Client.InLobby, a);
        Assert.Equal(0, _server.Server.RoomCount);
    }

    [Fact]
    public void RandomJoinFindsTheMatchingRoomAndActorNumbersCountUp()
    {
        var a = Creator("a", CashRoom(3));
        var b = InLobby("b");
        Assert.True(b.Client.JoinRandomRoom(Expect(), 3));
        Pump.Until(() => b.Client.InRoom, a, b);
        Assert.Equal(a.Client.CurrentRoom!.Name, b.Client.CurrentRoom!.Name);
        Assert.Equal(2, b.Client.LocalPlayer!.ActorNumber);
        Assert.False(b.Client.IsMasterClient);
        Assert.DoesNotContain("created", b.Reports);
        // Both conditions are needed: the count shows that the room's state was updated, the
        // report that the callback for actor 2 ran.
        Pump.Until(() => a.Client.CurrentRoom!.PlayerCount == 2 && a.Saw("entered:2"), a, b);
        Assert.Equal("b", a.Client.CurrentRoom!.GetPlayer(2)!.UserId);
    }

    /// <summary>
    /// The room under test has bet 100, both levels 1 and a maximum of 2, and each row departs from
    /// that in one respect. The long 100L against the stored int 100 shows that values must agree
    /// in type, and Region that a key the room lacks counts as a mismatch.
    /// </summary>
    public static TheoryData<string, Dictionary<string, object?>, int> Mismatches() => new()
    {
        { "bet", Expect(bet: 200), 2 },
        { "car level", Expect(carLevel: 2), 2 },
        { "player level", Expect(playerLevel: 0), 2 },
        { "maximum players", Expect(), 3 },
        { "value type", new() { ["BetValue"] = 100L }, 2 },
        { "missing key", new() { ["Region"] = "in" }, 2 },
    };

    [Theory]
    [MemberData(nameof(Mismatches))]
    public void RandomJoinFailsWhenOneExpectationDiffers(string what, Dictionary<string, object?> expected, int max)
    {
        Creator("a", CashRoom(2));
        var b = InLobby("b");
        Assert.True(b.Client.JoinRandomRoom(expected, max));
        Pump.Until(() => b.Saw("randomfailed:NoMatchFound"), b);
        Assert.False(b.Client.InRoom, what);
        // After a failed random join the client is back on the master but no longer in the lobby.
        Assert.Equal(ClientState.ConnectedToMaster, b.Client.State);
    }

    [Fact]
    public void RandomJoinWithoutExpectationsTakesAnyOpenRoomOldestFirst()
    {
        var old = Creator("old", CashRoom(5, bet: 10));
        Creator("new", CashRoom(5, bet: 20));
        var b = InLobby("b");
        // Null and 0 mean no demands on properties or size, which is why rooms for five players
        // qualify.
        Assert.True(b.Client.JoinRandomRoom(null, 0));
        Pump.Until(() => b.Client.InRoom, b);
        Assert.Equal(old.Client.CurrentRoom!.Name, b.Client.CurrentRoom!.Name);
    }

    [Fact]
    public void RandomJoinSkipsFullClosedAndHiddenRooms()
    {
        var full = Creator("full", CashRoom(2));
        var second = InLobby("second");
        second.Client.JoinRoom(full.Client.CurrentRoom!.Name);
        Pump.Until(() => second.Client.InRoom, second);
        var closed = Creator("closed", CashRoom(2));
        closed.Client.CurrentRoom!.IsOpen = false;
        var hidden = Creator("hidden", new RoomOptions { MaxPlayers = 2, IsVisible = false, CustomRoomProperties = Expect() });
        // Gives the closing of the room time to reach the server; without it the random join could
        // still find that room open.
        Pump.For(TimeSpan.FromMilliseconds(100), full, second, closed, hidden);

        var b = InLobby("b");
        // Asks for what the full and the closed room offer, bet and maximum included, so only
        // their state can keep them from matching.
        b.Client.JoinRandomRoom(Expect(), 2);
        Pump.Until(() => b.Saw("randomfailed:NoMatchFound"), b);

        // A closed or full room is refused by name too, but a hidden one can be joined by name.
        b.Client.JoinRoom(closed.Client.CurrentRoom!.Name);
        Pump.Until(() => b.Saw("joinfailed:RoomClosed"), b);
        b.Client.JoinRoom(full.Client.CurrentRoom!.Name);
        Pump.Until(() => b.Saw("joinfailed:RoomFull"), b);
        b.Client.JoinRoom(hidden.Client.CurrentRoom!.Name);
        Pump.Until(() => b.Client.InRoom, b);
    }

    [Fact]
    public void ClientsOfAnotherVersionNeverMeet()
    {
        var a = Creator("a", CashRoom(2));
        var other = InLobby("other", version: "2");
        // The room of version 1 already exists at this point, so an empty list means it was held
        // back from version 2. The random join and the join by name below check the same
        // separation on the other two routes.
        Assert.Empty(other.Client.RoomList);
        other.Client.JoinRandomRoom(Expect(), 2);
        Pump.Until(() => other.Saw("randomfailed:NoMatchFound"), other);
        other.Client.JoinRoom(a.Client.CurrentRoom!.Name);
        Pump.Until(() => other.Saw("joinfailed:RoomNotFound"), other);
        // Two clients are connected, but the count a client is told covers its own version only,
        // hence 1.
        Pump.Until(() => other.Client.CountOfPlayersOnline == 1, other);
    }

    [Fact]
    public void NamedRoomsMustBeUniqueAndTheSameUserCannotSitTwice()
    {
        var a = InLobby("a");
        a.Client.CreateRoom("final", new RoomOptions { MaxPlayers = 2, PlayerTtlMs = 30000 });
        Pump.Until(() => a.Client.InRoom, a);
        var b = InLobby("b");
        b.Client.CreateRoom("final", new RoomOptions { MaxPlayers = 2 });
        Pump.Until(() => b.Saw("createfailed:NameTaken"), b);

        // A second connection of the same user replaces the first; the user's seat waits for it.
        var twin = new TestClient("a");
        _clients.Add(twin);
        twin.Connect(_server.Port);
        Pump.Until(() => twin.Client.InLobby && a.Cause == DisconnectCause.SignedInElsewhere, a, twin);
        // The two are b and the twin; the replaced connection is no longer counted.
        Assert.Equal(2, _server.Server.PlayersOnline);
        twin.Client.JoinRandomRoom(null, 0);
        // The room final has room for a second player, yet it is not offered, because this user
        // already holds a seat there.
        Pump.Until(() => twin.Saw("randomfailed:NoMatchFound"), twin);
        twin.Client.JoinRoom("final");
        Pump.Until(() => twin.Client.InRoom, twin);
        // Joining by name gives the old seat back: still actor 1, and the room still counts one
        // player instead of two.
        Assert.Equal(1, twin.Client.LocalPlayer!.ActorNumber);
        Assert.Equal(1, twin.Client.CurrentRoom!.PlayerCount);
    }

    [Fact]
    public void NickNameComesFromTheTicketAndChangesOnlyWithAFreshTicketOfTheSameUser()
    {
        // Built by hand because InLobby has no parameter for a ticket, and the nickname is taken
        // from the ticket.
        var a = new TestClient("a");
        _clients.Add(a);
        a.Connect(_server.Port, ticket: TestServer.Ticket("a", "Ravi"));
        Pump.Until(() => a.Client.InLobby, a);
        Assert.Equal("Ravi", a.Client.NickName);
        a.Client.CreateRoom(null, new RoomOptions { MaxPlayers = 2 });
        Pump.Until(() => a.Client.InRoom, a);
        var b = InLobby("b");
        b.Client.JoinRoom(a.Client.CurrentRoom!.Name);
        Pump.Until(() => b.Client.InRoom, b);
        Assert.Equal("Ravi", b.Client.CurrentRoom!.GetPlayer(1)!.NickName);

        a.Client.UpdateTicket(TestServer.Ticket("a", "Ravi Kumar"));
        // Waits for both sides, as the new name has to reach the other player in the room as well
        // as the client that sent the ticket.
        Pump.Until(() => b.Client.CurrentRoom!.GetPlayer(1)!.NickName == "Ravi Kumar" && a.Client.NickName == "Ravi Kumar", a, b);

        // Another user's ticket cannot rename this player.
        a.Client.UpdateTicket(TestServer.Ticket("b", "Impostor"));
        Pump.Until(() => a.Saw("failed:UpdateTicket:InvalidTicket"), a, b);
        // Checked on b's side, so the refused name must not have been passed on to others either.
        Assert.Equal("Ravi Kumar", b.Client.CurrentRoom!.GetPlayer(1)!.NickName);
    }

    [Fact]
    public void OperationsOutOfPlaceAreRefusedOnTheClient()
    {
        var a = InLobby("a");
        // In the lobby but not in a room, so the room operations report refusal by their return
        // value, false or null, and do not throw.
        Assert.False(a.Client.RaiseEvent(1, "x"));
        Assert.False(a.Client.LeaveRoom());
        Assert.Null(a.Client.Instantiate("PhotonVehicles/Car", default, System.Numerics.Quaternion.Identity));
        var offline = new TestClient("offline");
        _clients.Add(offline);
        Assert.False(offline.Client.JoinRandomRoom(null, 2));
        // An unsupported value type is treated differently from a call at the wrong time: it
        // throws, even though creating a room would be allowed here.
        Assert.Throws<ArgumentException>(() => a.Client.CreateRoom(null, new RoomOptions { CustomRoomProperties = new() { ["when"] = DateTime.Now } }));
    }

    public void Dispose()
    {
        foreach (var c in _clients) c.Dispose();
        _server.Dispose();
    }
}
