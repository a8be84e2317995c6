/*
 * Checks the limits on what a room may publish to the lobby, and how the server sends the room
 * list. Two tests use TestClient to see whether a create or a property change is accepted. The
 * paging and pace tests also use RawPeer, because they measure the length of the RoomList messages
 * themselves. Bet builds the lobby values, with a long string as BetValue where a test needs bulk.
 */
using CashCircuit.Rooms.Protocol;

namespace CashCircuit.Rooms.Tests;

/// <summary>The lobby's room list stays within the transport and a member's bandwidth however rooms are made.</summary>
public sealed class LobbyListTests : OwnsDisposables
{
    static Dictionary<string, object?> Bet(object value) => new() { ["BetValue"] = value, ["CarLevel"] = 1, ["PlayerLevel"] = 1 };
    static readonly string[] LobbyKeys = ["BetValue", "CarLevel", "PlayerLevel"];

    /// <summary>
    /// The two refused rows break one limit each: the second has three keys but 15,000 characters
    /// in one value, the third has nine keys with tiny values.
    /// </summary>
    public static TheoryData<string, string[], Dictionary<string, object?>, bool> LobbyProperties() => new()
    {
        { "a cash race's three numbers", LobbyKeys, Bet(100), true },
        { "a 15 KB lobby value", LobbyKeys, Bet(new string('x', 15_000)), false },
        { "nine lobby keys", Enumerable.Range(0, 9).Select(i => $"k{i}").ToArray(), Enumerable.Range(0, 9).ToDictionary(i => $"k{i}", i => (object?)i), false },
    };

    [Theory]
    [MemberData(nameof(LobbyProperties))]
    public void LobbyVisiblePropertiesAreLimitedInCountAndSize(string what, string[] keys, Dictionary<string, object?> props, bool allowed)
    {
        var server = Own(new TestServer());
        var creator = Own(Pump.InLobby(server, "creator"));
        creator.Client.CreateRoom(null, new RoomOptions { MaxPlayers = 5, CustomRoomProperties = props, CustomRoomPropertiesForLobby = keys });
        // Waits for either outcome, so a wrong answer fails on the assert below with the case's
        // name instead of running into the wait's time limit.
        Pump.Until(() => creator.Client.InRoom || creator.Saw("createfailed:InvalidRequest"), creator);
        Assert.True(allowed == creator.Client.InRoom, what);
    }

    [Fact]
    public void ChangingALobbyValueBeyondTheLimitIsRefused()
    {
        var server = Own(new TestServer());
        var creator = Own(Pump.InLobby(server, "creator"));
        // A lobby key the creator left unset is the only kind the master may still write (once).
        creator.Client.CreateRoom(null, new RoomOptions { MaxPlayers = 5, CustomRoomProperties = Bet(100), CustomRoomPropertiesForLobby = [.. LobbyKeys, "Note"] });
        Pump.Until(() => creator.Client.InRoom, creator);
        // Note is listed for the lobby but has no value yet, so its size is what gets this write
        // refused, not an earlier value.
        creator.Client.SetRoomProperties(new Dictionary<string, object?> { ["Note"] = new string('x', 15_000) });
        Pump.Until(() => creator.Saw("failed:SetRoomProperties:InvalidRequest"), creator);
        // A newcomer's list shows what the server really holds after the refusal, independent of
        // the creator's own copy.
        var watcher = Own(Pump.InLobby(server, "watcher"));
        Pump.Until(() => watcher.Client.RoomList.Count == 1, watcher);
        Assert.Equal(100, watcher.Client.RoomList.Single().CustomProperties["BetValue"]);
        Assert.False(watcher.Client.RoomList.Single().CustomProperties.ContainsKey("Note"));
    }

    [Fact]
    public void ListShowsTheOldestRoomsUpToItsLimitInPagesTheTransportCarries()
    {
        // Fifty makers, the watcher and the looker are 52 connections from one address, so the
        // per-address limit has to be raised.
        var server = Own(new TestServer(o => { o.MaxListedRooms = 40; o.MaxConnectionsPerAddress = 100; }));
        var names = new List<string>();
        for (int i = 0; i < 50; i++)
        {
            var raw = Own(new RawPeer(server.Port, $"maker{i}"));
            raw.CreateRoom($"room{i:00}", lobbyKeys: LobbyKeys, properties: Bet(new string('b', 200)));
            // Waiting for each room before making the next fixes their order of age. The two-digit
            // names sort the same way, room09 before room10, which the comparison with the first
            // 40 names relies on.
            raw.WaitFor(ServerCode.JoinedRoom);
            names.Add($"room{i:00}");
        }
        var watcher = Own(Pump.InLobby(server, "watcher"));
        Pump.Until(() => watcher.Client.RoomList.Count == 40, watcher);
        // Keeps listening after the fortieth room, so that a forty-first arriving in a later
        // message would be caught below.
        Pump.For(TimeSpan.FromMilliseconds(1200), watcher);
        Assert.Equal(names.Take(40), watcher.Client.RoomList.Select(r => r.Name).Order());

        // A newcomer on the raw wire: every list message fits one page.
        var raw2 = Own(new RawPeer(server.Port, "looker"));
        raw2.Send([(byte)OpCode.JoinLobby]);
        var lists = raw2.Collect(TimeSpan.FromMilliseconds(1500)).Where(m => m[0] == (byte)ServerCode.RoomList).ToList();
        // Forty values of 200 characters make 8,000, and forty names of six make 240 more, which
        // is already over one page of 8,192 bytes.
        Assert.True(lists.Count >= 2, "the list came in one message");
        Assert.All(lists, m => Assert.InRange(m.Length, 1, 8 * 1024));
    }

    [Fact]
    public void ChangesReachLobbyMembersAtABoundedPace()
    {
        var server = Own(new TestServer(o => o.MaxConnectionsPerAddress = 100));
        var makers = new List<RawPeer>();
        for (int i = 0; i < 40; i++)
        {
            var raw = Own(new RawPeer(server.Port, $"maker{i}"));
            raw.CreateRoom(null, lobbyKeys: LobbyKeys, properties: Bet(new string('b', 200)));
            makers.Add(raw);
        }
        foreach (var m in makers) m.WaitFor(ServerCode.JoinedRoom);
        var watcher = Own(new RawPeer(server.Port, "watcher"));
        watcher.Send([(byte)OpCode.JoinLobby]);
        watcher.Collect(TimeSpan.FromMilliseconds(1500)); // the first list

        // Every room changes its lobby values 40 times a second for two seconds.
        var end = DateTime.UtcNow.AddSeconds(2);
        long bytes = 0;
        int n = 0;
        while (DateTime.UtcNow < end)
        {
            // The letter moves on with each round, so a maker never sends the same value twice in
            // a row.
            foreach (var m in makers) { m.SetRoomProperties(Bet(new string((char)('a' + n % 26), 200))); m.Flush(); }
            n++;
            // Collect also paces the loop: 25 ms a round gives about 80 rounds, in which forty
            // makers send some 640,000 characters of BetValue.
            bytes += watcher.Collect(TimeSpan.FromMilliseconds(25)).Where(m => m[0] == (byte)ServerCode.RoomList).Sum(m => m.Length);
        }
        bytes += watcher.Collect(TimeSpan.FromMilliseconds(200)).Where(m => m[0] == (byte)ServerCode.RoomList).Sum(m => m.Length);
        // At most one 8 KB page of changes per half second, however much changed.
        Assert.InRange(bytes, 1, 5 * 8 * 1024);
    }
}
