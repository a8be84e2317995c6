/*
 * Plays matchmaking through to the race load with several menus stepped together. RacerAsync
 * creates an account with a given credit and brings its menu to the lobby; the tests then press
 * the room-size buttons and use Until to run everyone's frames. Each Racer notes in game time when
 * its bet was confirmed and when the race scene loaded, and SecondsFromPaymentToRace compares the
 * two. Money is checked in the server's wallet, not in the menu's own figure. The cases are a room
 * that fills, a player who drops out of a full room, and a refused entry bet.
 */
using CashCircuit.Engine;
using CashCircuit.Engine.UI;
using CashCircuit.Game.Foundation;
using CashCircuit.Game.Multiplayer;
using CashCircuit.Game.Tests.Backend;
using CashCircuit.Rooms;

namespace CashCircuit.Game.Tests.Menu;

/// <summary>
/// Matchmaking between real main menus in one process, on the real backend and its room service
/// on loopback: rooms by bet and size, the waiting page, the entry bet and the race load.
/// </summary>
public sealed class CashRaceMatchmakingTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// One player with its menu, plus the two moments needed to time the race start.
    /// </summary>
    sealed class Racer : IDisposable
    {
        public MenuClient Menu { get; }
        public Backend.Player Player { get; }
        /// <summary>Game time when the server's word that the entry bet was taken arrived, and when the race scene loaded.</summary>
        public double? PaidAt, RaceAt;

        public Racer(MenuClient menu, Backend.Player player)
        {
            (Menu, Player) = (menu, player);
            var world = menu.World;
            // Payment is recognised by this log text, so rewording that message leaves PaidAt null
            // and the timing checks fail. The ??= keeps the first occurrence if the line appears
            // again.
            world.Log.AddSink(line => { if (line.Contains("GameStartBetDeductionService: entry bet taken", StringComparison.Ordinal)) PaidAt ??= world.Clock.Time; });
            world.Scenes.Loaded += scene => { if (scene == SceneNames.MultiplayerLevel) RaceAt ??= world.Clock.Time; };
        }

        public PhotonConnectionManager Manager => Menu.World.FindBehaviour<PhotonConnectionManager>()!;
        public RoomClient Rooms => RoomConnection.Of(Menu.World).Client;
        public string Scene => Menu.World.Scenes.ActiveSceneName!;
        public void Dispose() => Menu.Dispose();
    }

    /// <summary>A player in the lobby on the setup screen at <paramref name="bet"/> (each test its own bet, so rooms of one test never meet another's).</summary>
    async Task<Racer> RacerAsync(int bet, decimal credit = 100)
    {
        var p = await server.NewPlayerAsync(credit);
        var m = new MenuClient(server.BaseAddress, p, s =>
        {
            s.SetInt(StoreKeys.LevelId(0, 2), 1);
            s.SetString("NickName", p.Name);
            s.SetString("BetAmountValue" + bet, "UnLock");
        });
        m.Settle();
        m.Press("PracticeCheckAndInvoke");
        // The page and the lobby are both awaited, since matchmaking needs the connection as well
        // as the screen.
        m.FramesUntil(() => m.Menu.multiplayerMainPage!.ActiveSelf && RoomConnection.Of(m.World).Client.InLobby);
        // The setup must open on the bet that was just stored as unlocked; the rooms a test makes
        // depend on it.
        Assert.Equal(bet, m.Menu.currentBetValue);
        return new Racer(m, p);
    }

    async Task<decimal> WalletAsync(Racer r)
    {
        // Balances come in hundredths and in two pots, which are added: 5000 cash and 0 winnings
        // give 50.
        var (cash, winnings, _) = await server.Host.Services.Wallet.BalancesAsync(long.Parse(r.Player.UserId));
        return (cash + winnings) / 100m;
    }

    /// <summary>
    /// The first racer drives the loop and the rest are stepped along with it. A racer left out
    /// gets no frames and so makes no progress.
    /// </summary>
    static void Until(Func<bool> done, params Racer[] racers) =>
        racers[0].Menu.FramesUntil(done, racers.Skip(1).Select(r => r.Menu).ToArray());

    static int Count(Racer r, string text) => r.Menu.Client.AllLog().Split('\n').Count(l => l.Contains(text, StringComparison.Ordinal));

    /// <summary>
    /// A missing placeholder becomes an empty string and is not dropped, so the index still matches
    /// the seat.
    /// </summary>
    static string[] Names(Racer r) => r.Manager.playerNamePlaceholders.Select(t => t?.Text ?? "").ToArray();
    static Color?[] Lamps(Racer r) => r.Manager.connectivityStatusPlaceholders.Select(l => l?.Color).ToArray();

    /// <summary>Runs the racers' frames until each has loaded the race; the game seconds each waited after its own entry bet was taken.</summary>
    static double[] SecondsFromPaymentToRace(params Racer[] racers)
    {
        // Waits for all the racers before subtracting, because each one is confirmed and loads at
        // its own moment. The results keep the order of the arguments.
        Until(() => racers.All(r => r.RaceAt != null), racers);
        Assert.All(racers, r => Assert.NotNull(r.PaidAt));
        return racers.Select(r => r.RaceAt!.Value - r.PaidAt!.Value).ToArray();
    }

    /// <summary>Two seconds, to the frame.</summary>
    static void TwoSeconds(double seconds) => Assert.InRange(seconds, 1.999, 2.021);

    [Fact]
    public async Task Two_players_fill_a_room_of_their_size_each_pays_its_own_entry_once_and_loads_the_race_two_seconds_after_its_own_confirmation()
    {
        using var three = await RacerAsync(50);
        using var asha = await RacerAsync(50);
        using var bala = await RacerAsync(50);

        // A three-player room at the same bet is never joined by a two-player race.
        three.Menu.Press("CheckAndInvokeMultiplayerButton2");
        // The three-seat room has to exist before Asha searches, or there would be nothing for her
        // to pass over.
        Until(() => three.Manager.inRoom, three);
        asha.Menu.Press("CheckAndInvokeMultiplayerButton1");
        Assert.True(asha.Menu.Menu.multiplayerPage_2!.ActiveSelf);
        Until(() => asha.Manager.inRoom, asha, three);
        var room = asha.Rooms.CurrentRoom!;
        Assert.NotEqual(three.Rooms.CurrentRoom!.Name, room.Name);
        Assert.Equal((2, PhotonConnectionManager.PlayerTtlMs, true), (room.MaxPlayers, room.PlayerTtlMs, room.PublishUserId));
        Assert.Equal(["BetValue", "CarLevel", "PlayerLevel"], room.PropertiesListedInLobby);
        Assert.Equal(50, room.CustomProperties["BetValue"]);
        Assert.Equal(1, room.CustomProperties["RaceType"]);
        Assert.False(string.IsNullOrEmpty(room.CustomProperties["GameId"] as string));
        // The level is awaited separately, as it may reach the room's properties after Asha has
        // entered.
        Until(() => room.CustomProperties.ContainsKey("levelId"), asha);
        Assert.InRange((int)room.CustomProperties["levelId"]!, 0, 20);
        Assert.True(asha.Menu.Menu.startWaitCounter);
        // An empty name and "---" are treated alike, so only the first seat has to show a real
        // name.
        Assert.Equal([asha.Player.Name, "---", "---", "---", "---"], Names(asha).Take(5).Select(n => n == "" ? "---" : n));

        bala.Menu.Press("CheckAndInvokeMultiplayerButton1");
        Until(() => asha.Manager.levelLoaded && bala.Manager.levelLoaded, asha, bala, three);
        Assert.Equal(room.Name, bala.Rooms.CurrentRoom!.Name);
        Assert.False(bala.Menu.Menu.startWaitCounter); // only the creator counts down
        // The creation notice is sent by the player who made the room, and not by the one who
        // joined it.
        Assert.Equal(1, Count(asha, "RoomCreationNotification: status Valid"));
        Assert.Equal(0, Count(bala, "RoomCreationNotification"));
        foreach (var r in new[] { asha, bala })
        {
            Assert.Equal([asha.Player.Name, bala.Player.Name], Names(r).Take(2));
            Assert.Equal([PhotonConnectionManager.ActiveLamp, PhotonConnectionManager.ActiveLamp], Lamps(r).Take(2));
            // The other player's icon arrives as a 32x32 picture in place of the default one.
            var other = r.Manager.playerImagePlaceholders[r == asha ? 1 : 0]!;
            Until(() => other.Texture!.Width == 32, asha, bala);
            // By now the race is committed: the room takes no one else and the exit button is
            // gone.
            Assert.False(r.Rooms.CurrentRoom!.IsOpen);
            Assert.False(r.Manager.exitButton!.ActiveSelf);
            // Both players derive the match id from the room, so their entry bets name the same
            // match.
            Assert.Equal(PhotonConnectionManager.MatchIdOf(room), r.Manager.MatchId);
        }
        Assert.Equal(1, three.Rooms.CurrentRoom!.PlayerCount);

        // Each waits two seconds after its own confirmation.
        Assert.All(SecondsFromPaymentToRace(asha, bala), TwoSeconds);
        three.Menu.Frames(1);
        Assert.True(asha.Rooms.InRoom && bala.Rooms.InRoom); // the room stays joined across the load
        foreach (var r in new[] { asha, bala })
        {
            // One reply and one deduction each: 100 - 50 = 50.
            Assert.Equal(1, Count(r, "GameStartBetDeductionService: reply arrived"));
            Assert.Equal(50m, await WalletAsync(r));
        }
        // The third player's room never filled, so no bet was taken.
        Assert.Equal(100m, await WalletAsync(three));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_player_dropping_out_of_a_full_room_turns_red_and_the_start_waits_until_they_are_back_or_their_seat_expires(bool comesBack)
    {
        // Each case has its own bet because both run on the same server, where a room left from
        // one could otherwise be joined by the other.
        int bet = comesBack ? 30 : 70;
        using var asha = await RacerAsync(bet);
        using var bala = await RacerAsync(bet);
        using var chitra = await RacerAsync(bet);
        // Shortens the time a dropped seat is held to 7 seconds. It is set before the press
        // because that press creates the room.
        asha.Manager.playerTimeToLiveMs = 7000;
        asha.Menu.Press("CheckAndInvokeMultiplayerButton2");
        Until(() => asha.Manager.inRoom, asha);
        bala.Menu.Press("CheckAndInvokeMultiplayerButton2");
        Until(() => bala.Manager.inRoom && asha.Rooms.CurrentRoom!.PlayerCount == 2, asha, bala);

        // Disconnecting is not leaving: Bala's seat stays in the room, marked inactive.
        bala.Rooms.Disconnect();
        Until(() => asha.Rooms.CurrentRoom!.Players.Any(p => p.IsInactive), asha, bala);
        chitra.Menu.Press("CheckAndInvokeMultiplayerButton2");
        // The room counts as full with Bala away, because the held seat still takes one of the
        // three places.
        Until(() => chitra.Manager.inRoom && asha.Manager.isRoomFull && chitra.Manager.isRoomFull, asha, bala, chitra);
        asha.Menu.Frames(5);
        foreach (var r in new[] { asha, chitra })
        {
            Assert.False(r.Manager.levelLoaded);
            // Lamps follow the seats: Asha, the dropped Bala, Chitra. A full room alone is not
            // enough to start while one lamp shows a drop.
            Assert.Equal([PhotonConnectionManager.ActiveLamp, PhotonConnectionManager.DroppedLamp, PhotonConnectionManager.ActiveLamp], Lamps(r).Take(3));
        }

        if (comesBack) Assert.True(bala.Rooms.ReconnectAndRejoin());
        var racers = comesBack ? new[] { asha, bala, chitra } : [asha, chitra];
        // The scene is tested first because the menu's manager may no longer be found once the
        // race scene has replaced the menu.
        Until(() => racers.All(r => r.Scene == SceneNames.MultiplayerLevel || r.Manager.levelLoaded), asha, bala, chitra);
        // When the seat expires the count falls to 2 and the race starts with the two who remain.
        Assert.Equal(comesBack ? 3 : 2, asha.Rooms.CurrentRoom!.PlayerCount);
        Assert.All(SecondsFromPaymentToRace(racers), TwoSeconds);
        // Those who race pay once: 100 - 30 = 70 if Bala returns, 100 - 70 = 30 if not.
        foreach (var r in racers) Assert.Equal(100m - bet, await WalletAsync(r));
        // A player whose seat expired before the start is not charged.
        if (!comesBack) Assert.Equal(100m, await WalletAsync(bala));
    }

    [Fact]
    public async Task A_refused_entry_bet_keeps_the_player_out_of_the_race_with_the_reason_and_a_way_back_to_the_setup()
    {
        // The bet equals Asha's whole credit, while Bala has nothing on the server.
        using var asha = await RacerAsync(100, credit: 100);
        using var bala = await RacerAsync(100, credit: 0);
        // The menu holds a stale figure of Bala's wallet, so the setup lets Bala in; the server knows better.
        bala.Menu.Store.SetFloat("Balance", 100);
        asha.Menu.Press("CheckAndInvokeMultiplayerButton1");
        Until(() => asha.Manager.inRoom, asha);
        bala.Menu.Press("CheckAndInvokeMultiplayerButton1");
        Until(() => bala.Manager.MatchProblem.Length > 0, asha, bala);

        var page = bala.Menu.Menu.multiplayerPage_2!;
        Assert.True(page.ActiveSelf);
        var status = page.Find(PhotonConnectionManager.MatchStatusName)!.GetBehaviour<UiText>()!;
        Assert.Contains("Insufficient balance", status.Text);
        Assert.Equal(status.Text, bala.Menu.Popups()[^1]);
        // The ordinary exit button stays hidden; the way out is the return button beside the
        // reason.
        Assert.False(bala.Manager.exitButton!.ActiveSelf);
        Assert.True(page.Find(PhotonConnectionManager.ReturnButtonName)!.ActiveSelf);
        // Bala's refusal does not hold Asha back: she loads the race on her usual timing.
        Assert.All(SecondsFromPaymentToRace(asha), TwoSeconds);
        // At 0.02 seconds a frame this is 3 seconds, longer than the two-second wait before a
        // race, so a wrongly scheduled load would have happened by now.
        bala.Menu.Frames(150);
        Assert.Equal(SceneNames.MainMenu, bala.Scene);
        Assert.True(page.ActiveSelf);
        Assert.False(bala.Rooms.InRoom); // nobody waits for a player who will not race

        bala.Menu.Press(PhotonConnectionManager.ReturnButtonName);
        Assert.True(bala.Menu.Menu.multiplayerMainPage!.ActiveSelf);
        Assert.Equal(0m, await WalletAsync(bala));
        // Asha's bet was taken: 100 - 100 = 0.
        Assert.Equal(0m, await WalletAsync(asha));
    }
}
