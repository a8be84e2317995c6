using System.Numerics;
using CashCircuit.Engine;
using CashCircuit.Game.Foundation;
using CashCircuit.Game.Multiplayer;
using CashCircuit.Game.Race;
using CashCircuit.Game.Race.SinglePlayer;
using CashCircuit.Game.Tests.Backend;
using CashCircuit.Rooms;
using CashCircuit.TestPorts;

namespace CashCircuit.Game.Tests.Multiplayer;

/// <summary>
/// Cash races on the real backend and its room service on loopback: headless game worlds in one
/// process, each logged in, in the room, its entry paid, racing with the computer driver.
/// </summary>
public sealed class CashRaceTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    static readonly string Gap = new(' ', 27);

    static AICarController CopyOf(CashRacer viewer, CashRacer owner) =>
        viewer.World.FindBehaviours<AICarController>().Single(c => !c.isMine && c.nameAboveVehicleText?.Text == owner.Nick);

    static string Describe(CashRacer r)
    {
        var c = r.Race.localCarController;
        var cs = c?.carScript;
        return $"{r.Nick}: done={r.Race.LevelCompleted} ended={c?.raceEnded} target={c?.currentTarget}/{c?.lastTarget} input={cs?.InputEnabled} speed={cs?.SpeedKmh:0} driver={c?.GetBehaviour<CashCircuit.Vehicles.ComputerDriver>() != null} pos={c?.Object.Position} destroyed={c?.IsDestroyed}";
    }

    static AICarController OwnCar(CashRacer r)
    {
        var cars = r.World.FindBehaviours<AICarController>().ToList();
        return cars.SingleOrDefault(c => c.isMine) ?? throw new Xunit.Sdk.XunitException(string.Join("; ", cars.Select(c => $"{c.Object.Name} mine={c.isMine} destroyed={c.Object.IsDestroyed} name={c.nameAboveVehicleText?.Text}")) + "\n" + r.Client.AllLog());
    }

    [Fact]
    public async Task Two_players_meet_at_the_countdown_see_each_other_drive_smoothly_and_the_first_home_is_paid_by_the_referee()
    {
        using var table = await CashRaceTable.SeatAsync(server, ["Asha", "Bala"], bet: 50);
        var (a, b) = (table.Racers[0], table.Racers[1]);
        var statusTexts = table.Racers.ToDictionary(r => r, _ => new List<string>());
        void Watch()
        {
            foreach (var r in table.Racers)
                if (r.Race.testText is { } t && (statusTexts[r].Count == 0 || statusTexts[r][^1] != t.Text)) statusTexts[r].Add(t.Text);
        }

        // The handshake: each counts its own event 2 and the other's, sees both cars and counts down.
        Assert.True(table.RunUntil(() => table.Racers.All(r => r.Race.startCountdown), 30, Watch), "the countdown did not start on both");
        foreach (var r in table.Racers)
        {
            Assert.Equal(2, r.Race.loadedCount);
            Assert.Equal(2, r.Race.vehicles.Length);
            Assert.False(r.Race.waitingPanel!.ActiveSelf);
            Assert.Contains("Waiting for other players, Race will start in 35 seconds.", statusTexts[r]);
            Assert.Equal(table.MatchId, r.Race.gameId);
            Assert.Equal(CashRaceTable.ShortestTrack, r.Race.levelId);
        }
        Assert.True(table.RunUntil(() => table.Racers.All(r => r.Race.beginGame), 6, Watch), "the race did not begin");

        // Each sees the other's car with its owner's name and paint (Asha chose none: her model's own colour).
        var bOnA = CopyOf(a, b);
        var aOnB = CopyOf(b, a);
        Assert.Equal(CarPaints.All[1], bOnA.Object.Find("Chassis/Body")!.GetBehaviour<MeshRenderer>()!.Material!.Color);
        Assert.Equal(CashCircuit.Game.Content.CarModels.All[5].Paint, aOnB.Object.Find("Chassis/Body")!.GetBehaviour<MeshRenderer>()!.Material!.Color);

        // Asha's car on Bala's screen follows her car closely and never jumps between frames.
        var ashaCar = OwnCar(a).Object;
        float worstStep = 0, worstGap = 0;
        var last = aOnB.Object.Position;
        table.RunUntil(() => false, 12, () =>
        {
            Watch();
            table.DeliverStates();
            var now = aOnB.Object.Position;
            worstStep = MathF.Max(worstStep, Vector3.Distance(now, last));
            worstGap = MathF.Max(worstGap, Vector3.Distance(now, ashaCar.Position));
            last = now;
        });
        float topStep = OwnCar(a).TopSpeed / 3.6f * CashRaceTable.FrameTime;
        Assert.True(worstStep < topStep * 1.5f, $"the copy moved {worstStep:0.00} m in one frame; the car's top speed covers {topStep:0.00} m");
        Assert.True(worstGap < 10f, $"the copy was {worstGap:0.0} m behind its owner");
        Assert.True(Vector3.Distance(aOnB.Object.Position, ashaCar.Position) > 0 && ashaCar.Position != Vector3.Zero);

        // To the finish: one wins, the other loses, each shows its page 4 seconds later.
        Assert.True(table.RunUntil(() => table.Racers.All(r => r.Race.LevelCompleted), 300, Watch), "the race did not finish on both");
        var winner = table.Racers.Single(r => r.Race.Won);
        var loser = table.Racers.Single(r => !r.Race.Won);
        Assert.True(table.RunUntil(() => winner.Race.winScreen!.ActiveSelf && loser.Race.finishPage!.ActiveSelf, 6, Watch));

        // The trigger cubes: the first through its own cube says so, and the other hears it by event 0.
        // Each client kept only its own cube.
        Assert.All(table.Racers, r =>
        {
            var cube = Assert.Single(r.World.FindBehaviours<PhotonTriggerScript>()).photonView!;
            Assert.True(cube.IsMine);
            Assert.Equal(0, cube.StatesSent); // a cube stands still: it streams nothing
        });
        var first = statusTexts.Single(s => s.Value.Contains("You have won the race")).Key;
        var other = table.Racers.Single(r => r != first);
        Assert.Contains(first.Nick + " Has Won the Race", statusTexts[other]);

        // The win page: picture, name, today's date and the net win of a pot of 100.
        var w = winner.Race;
        Assert.Equal("90", w.winAmountHolder!.Text);
        Assert.Equal(winner.Nick, w.playerNameHolder!.Text);
        Assert.Equal(DateTime.Now.ToString("dd-MM-yyyy"), w.winDateText!.Text);
        Assert.Equal("Winnings RS 0 + RS 90 = RS 90", w.winningsText!.Text);
        Assert.Equal(90, winner.Store.Get(StoreKeys.MultiplayerCoins));
        Assert.Equal(0, loser.Store.Get(StoreKeys.MultiplayerCoins));
        Assert.Equal(loser.Nick + Gap, loser.Race.finishPlayerNames[1]!.Text![..(loser.Nick.Length + 27)]);
        Assert.Equal(winner.Nick + " Has Won the Race", loser.Race.raceEndText!.Text);
        // Both pages list the same finishers in the same order, with the same times.
        for (int i = 0; i < 2; i++) Assert.Equal(w.finishPlayerNames[i]!.Text, loser.Race.finishPlayerNames[i]!.Text);
        Assert.StartsWith(winner.Nick + Gap + "00:", w.finishPlayerNames[0]!.Text);
        Assert.False(loser.Race.finishPlayerNames[2]!.Object.Parent!.ActiveSelf); // two seats, two rows
        // The referee's word reaches the win page.
        Assert.True(table.RunUntil(() => w.payoutStatusText!.Text == "You won RS 90!", 12), w.payoutStatusText!.Text);

        // The win's share: the sheet over the win page, and one hit for it once it closes.
        w.shareButton!.GetBehaviour<Engine.UI.UiButton>()!.Press();
        var sheet = CashCircuit.Game.Services.Sharing.ShareSheet.Get(winner.World);
        Assert.True(sheet.IsShowing);
        sheet.Close();
        Assert.True(table.RunUntil(() => winner.Client.AllLog().Contains("GiveOneHitForShare: status Valid"), 10));
        Assert.False(w.shareButton.ActiveSelf);
        Assert.True(w.backButton!.ActiveSelf);

        // Back to the menu through the room: the wallet there follows the refereed result.
        w.backButton!.GetBehaviour<Engine.UI.UiButton>()!.Press();
        loser.Race.finishPage!.Find("MainMenuButton")!.GetBehaviour<Engine.UI.UiButton>()!.Press();
        Assert.True(table.RunUntil(() => table.Racers.All(r => r.World.Scenes.ActiveSceneName == SceneNames.MainMenu), 12));
        Assert.True(table.RunUntil(() => winner.Store.Get(StoreKeys.WithdrawableBalance) == 90f && loser.Store.GetFloat("Balance") == 50f, 20),
            $"winner {winner.Store.GetFloat("Balance")} / {winner.Store.Get(StoreKeys.WithdrawableBalance)}, loser {loser.Store.GetFloat("Balance")}; {w.payoutStatusText!.Text}\n"
            + string.Join("\n", winner.Client.AllLog().Split('\n').Where(l => l.Contains("Game") || l.Contains("room"))));
        Assert.Equal(140f, winner.Store.GetFloat("Balance"));
        foreach (var r in table.Racers)
        {
            Assert.False(r.Room.InRoom);
            Assert.Equal(0, r.World.HookErrors);
        }
    }

    [Fact]
    public async Task Three_players_at_bet_50_race_for_135_and_one_who_times_out_on_the_way_rejoins_with_its_car_where_it_was()
    {
        using var proxy = new CuttableProxy(server.Host.RoomsPort!.Value);
        using var table = await CashRaceTable.SeatAsync(server, ["Asha", "Bala", "Chitra"], bet: 50, proxyForLast: proxy);
        var chitra = table.Racers[2];
        Assert.True(table.RunUntil(() => table.Racers.All(r => r.Race.beginGame), 40), "the race did not begin on all three");
        Assert.All(table.Racers, r => Assert.Equal(3, r.Race.totalPlayers));
        table.RunUntil(() => false, 15);

        // Chitra's network goes: her client times out and loses the room, her car with it.
        var spawn = chitra.Race.spawnPoint[chitra.Room.LocalPlayer!.ActorNumber - 1].Position;
        proxy.Cut = true;
        Assert.True(table.RunUntil(() => chitra.Room.LastDisconnectCause == DisconnectCause.ClientTimeout, 20), "the client did not time out");
        Assert.False(chitra.Room.InRoom);
        var where = chitra.Race.myLastPosition;
        var (target, lastTarget) = (chitra.Race.LocalCurrentTarget, chitra.Race.localLastTarget);
        Assert.True(Vector3.Distance(where, spawn) > 50, "the car had not left the grid");

        // It comes back into the room and its car with it, where it was and heading for the same node.
        proxy.Cut = false;
        Assert.True(table.RunUntil(() => chitra.Room.InRoom && chitra.Race.localCarController is { IsDestroyed: false }, 30), "no rejoin");
        Assert.Equal(1, chitra.Race.Rejoins);
        var back = chitra.Race.localCarController!;
        Assert.True(Vector3.Distance(back.Object.Position, where) < 1f, $"the car came back {Vector3.Distance(back.Object.Position, where):0.0} m from where it was");
        Assert.Equal((target, lastTarget), (back.currentTarget, back.lastTarget));
        // The others see it drive on from there, not from the grid.
        table.RunUntil(() => false, 3);
        foreach (var other in table.Racers.Take(2))
            Assert.True(Vector3.Distance(CopyOf(other, chitra).Object.Position, spawn) > 50);

        Assert.True(table.RunUntil(() => table.Racers.All(r => r.Race.LevelCompleted), 300), "the race did not finish on all three: " + string.Join("; ", table.Racers.Select(Describe)));
        var winner = table.Racers.Single(r => r.Race.Won);
        Assert.True(table.RunUntil(() => winner.Race.payoutStatusText!.Text == "You won RS 135!", 20), winner.Race.payoutStatusText!.Text);
        Assert.Equal("135", winner.Race.winAmountHolder!.Text);
        Assert.Equal(150f, winner.Race.Pot); // "game-won" reports the whole pot
        Assert.Equal(135, winner.Store.Get(StoreKeys.MultiplayerCoins));
        // Every client lists the three finishers alike: the winner first, then the others with their
        // times (two cars crossing within an event's travel time may come in either order).
        string[] Rows(CashRacer r) => r.Race.finishPlayerNames.Take(3).Select(t => t!.Text.Replace(Gap, " ")).ToArray();
        Assert.True(table.RunUntil(() => table.Racers.All(r => r.Race.finishCount == 3), 5), "the last finisher's row did not reach everyone");
        Assert.All(table.Racers, r =>
        {
            Assert.Equal(Rows(winner)[0], Rows(r)[0]);
            Assert.Equal(Rows(winner).Order(), Rows(r).Order());
        });
        Assert.All(table.Racers, r => Assert.Equal(0, r.World.HookErrors));
    }

    [Fact]
    public async Task A_client_that_times_out_before_the_start_rejoins_says_it_is_loaded_again_and_both_count_down_with_one_car_each()
    {
        using var proxy = new CuttableProxy(server.Host.RoomsPort!.Value);
        using var table = await CashRaceTable.SeatAsync(server, ["Asha", "Bala"], bet: 50, proxyForLast: proxy);
        var (a, b) = (table.Racers[0], table.Racers[1]);
        Assert.True(table.RunUntil(() => b.Race.loadedEventSent && b.Race.myVehicle != null, 10));
        proxy.Cut = true;
        Assert.True(table.RunUntil(() => b.Room.LastDisconnectCause == DisconnectCause.ClientTimeout, 20), "no timeout");
        proxy.Cut = false;
        int heardBefore = a.Race.loadedCount;
        Assert.True(table.RunUntil(() => b.Race.Rejoins == 1 && a.Race.loadedCount > heardBefore, 40), "Bala did not rejoin and say so again");
        Assert.True(table.RunUntil(() => table.Racers.All(r => r.Race.beginGame), 40), "the race did not begin on both");
        foreach (var r in table.Racers)
            Assert.Equal(2, r.World.FindBehaviours<AICarController>().Count(c => !c.Object.IsDestroyed));
        Assert.Single(b.Room.NetworkObjects, o => o.IsMine && o.ResourcePath.StartsWith("PhotonVehicles/", StringComparison.Ordinal));
    }
}
