using System.Globalization;
using CashCircuit.Engine;
using CashCircuit.Game.Backend;
using CashCircuit.Game.Content;
using CashCircuit.Game.Foundation;
using CashCircuit.Game.Multiplayer;
using CashCircuit.Game.Tests.Backend;
using CashCircuit.Rooms;
using CashCircuit.TestPorts;

namespace CashCircuit.Game.Tests.Multiplayer;

/// <summary>One player of a cash race: a headless game world with autoplay, logged in to the real backend, in the room.</summary>
sealed class CashRacer : Behaviour, IBetDeductionListener
{
    public GameClient Client = null!;
    public Backend.Player Player = null!;
    public RoomConnection Connection = null!;
    public string Nick = "";
    public int Deducted;
    public void DeductedSuccessfuly() => Deducted++;

    public RoomClient Room => Connection.Client;
    public PhotonLevelController Race => World.FindBehaviour<PhotonLevelController>()!;
    public ProfileStore Store => Client.Store;
}

/// <summary>
/// Players at one cash race, made as matchmaking leaves them: logged in, each with a room ticket
/// from the backend, in one room of the backend's room service with the match's properties, each
/// entry paid through the backend, then "MultiplayerLevel" loaded through the service.
/// </summary>
sealed class CashRaceTable : IDisposable
{
    public const float FrameTime = 0.02f;
    public readonly List<CashRacer> Racers = new();
    public string RoomName { get; private set; } = "";
    public string MatchId { get; private set; } = "";
    public int Bet { get; private init; }

    /// <summary>The track of the race: the shortest, so an autoplayed race is over soon.</summary>
    public static readonly int ShortestTrack = Enumerable.Range(0, TrackLayout.TrackCount).MinBy(i => TrackLayouts.Get(i).Length);

    public static async Task<CashRaceTable> SeatAsync(ServerFixture server, string[] nicks, int bet, CuttableProxy? proxyForLast = null)
    {
        var table = new CashRaceTable { Bet = bet };
        int port = server.Host.RoomsPort!.Value;
        foreach (var nick in nicks)
        {
            var player = await server.NewPlayerAsync(credit: 100);
            var client = new GameClient(server.BaseAddress, autoplay: true).As(player);
            // A short timeout, so a cut network is noticed within the test.
            var connection = RoomConnection.Of(client.World, new RoomClientOptions { DisconnectTimeout = TimeSpan.FromSeconds(1) });
            var (web, _) = client.AddMenu();
            var racer = client.World.CreateObject("Racer").AddBehaviour<CashRacer>(r =>
            {
                r.Client = client; r.Player = player; r.Connection = connection; r.Nick = nick;
            });
            racer.Object.KeepAcrossLoads = true;
            web.photonConnectinManager = racer;
            Game.Backend.RoomTicket? ticket = null;
            web.CallRoomsTicket(nick, t => ticket = t);
            client.Settle();
            Assert.NotNull(ticket);
            bool last = nick == nicks[^1];
            Assert.True(connection.Client.Connect("127.0.0.1", last && proxyForLast != null ? proxyForLast.Port : port, "1", ticket!.Ticket));
            table.Racers.Add(racer);
        }
        table.PumpUntil(() => table.Racers.All(r => r.Room.InLobby), 10);

        // The first creates the room with the match's properties and draws the track; the others join it.
        var host = table.Racers[0];
        var options = new RoomOptions
        {
            MaxPlayers = nicks.Length, PlayerTtlMs = 30000, PublishUserId = true,
            CustomRoomPropertiesForLobby = ["BetValue", "CarLevel", "PlayerLevel"],
            CustomRoomProperties = new() { ["BetValue"] = bet, ["CarLevel"] = 1, ["PlayerLevel"] = 1, ["RaceType"] = 1, ["GameId"] = DateTime.Now.ToString(CultureInfo.CurrentCulture) },
        };
        Assert.True(host.Room.CreateRoom(null, options));
        table.PumpUntil(() => host.Room.InRoom, 10);
        host.Room.SetRoomProperties(new Dictionary<string, object?> { ["levelId"] = ShortestTrack });
        var expected = new Dictionary<string, object?> { ["BetValue"] = bet, ["CarLevel"] = 1, ["PlayerLevel"] = 1 };
        foreach (var r in table.Racers.Skip(1)) Assert.True(r.Room.JoinRandomRoom(expected, nicks.Length));
        table.PumpUntil(() => table.Racers.All(r => r.Room.InRoom && r.Room.CurrentRoom!.PlayerCount == nicks.Length), 10);
        var room = host.Room.CurrentRoom!;
        table.RoomName = room.Name;
        table.MatchId = PhotonLevelController.MatchId(room);

        // Each player's car, a paint for all but the first, then every entry paid.
        string raceType = (nicks.Length switch { 2 => 1, 3 => 2, _ => 3 }).ToString(CultureInfo.InvariantCulture);
        for (int i = 0; i < table.Racers.Count; i++)
        {
            var r = table.Racers[i];
            r.Room.SetLocalPlayerProperties(new Dictionary<string, object?> { ["PlayerCarId"] = 5 + i, ["PlayerImageId"] = "", ["PlayerCarColor"] = i == 0 ? StoreKeys.NoPaint : i });
            var web = r.World.FindBehaviour<WebServices_MainMenuScript>()!;
            web.CallGameEntryService(raceType, bet.ToString(CultureInfo.InvariantCulture), table.RoomName);
            r.Client.Settle();
            web.CallGameStartBetDeductionService(raceType, bet.ToString(CultureInfo.InvariantCulture), table.MatchId);
            r.Client.Settle();
            Assert.True(r.Deducted == 1, r.Nick + "'s entry was not taken: " + r.Client.AllLog());
        }
        table.PumpUntil(() => table.Racers.All(r => r.Room.CurrentRoom!.Players.All(p => p.CustomProperties.ContainsKey("PlayerCarId"))), 10);

        foreach (var r in table.Racers) r.Room.LoadLevel(SceneNames.MultiplayerLevel);
        table.Frames(1);
        return table;
    }

    /// <summary>One frame of every world; each one's connection keeps its game time to what the room service takes.</summary>
    public void Frames(int n)
    {
        for (int i = 0; i < n; i++)
            foreach (var r in Racers) r.World.RunFrame(FrameTime);
    }

    /// <summary>
    /// Lets every car state sent so far reach the other players' copies before the next frame, so
    /// what a copy shows depends on game time alone, not on how busy the machine is.
    /// </summary>
    public void DeliverStates()
    {
        var senders = Racers.SelectMany(r => r.World.FindBehaviours<NetworkTransformSync>().Where(s => s.IsMine && s.networkObject != null))
            .ToDictionary(s => s.networkObject!.ViewId, s => s.StatesSent);
        var until = DateTime.UtcNow.AddMilliseconds(300);
        foreach (var r in Racers)
            foreach (var copy in r.World.FindBehaviours<NetworkTransformSync>().Where(s => !s.IsMine && s.networkObject != null))
                while (senders.TryGetValue(copy.networkObject!.ViewId, out int sent) && copy.StatesReceived < sent && DateTime.UtcNow < until)
                {
                    r.Room.Service();
                    Thread.Yield();
                }
    }

    /// <summary>Frames until the condition holds, for what the network does (connecting, joining); fails after the given seconds of wall time.</summary>
    public void PumpUntil(Func<bool> done, double seconds, string? what = null)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!done() && DateTime.UtcNow < until)
        {
            Frames(1);
            Thread.Sleep(1);
        }
        Assert.True(done(), (what ?? "condition") + " not reached in " + seconds + " s");
    }

    /// <summary>Frames until the condition holds or the given seconds of game time have passed; answers whether it held.</summary>
    public bool RunUntil(Func<bool> done, double gameSeconds, Action? everyFrame = null)
    {
        int frames = (int)(gameSeconds / FrameTime);
        for (int i = 0; i < frames && !done(); i++)
        {
            Frames(1);
            everyFrame?.Invoke();
        }
        return done();
    }

    public void Dispose()
    {
        foreach (var r in Racers)
        {
            r.Connection.Dispose();
            r.Client.Dispose();
        }
    }
}
