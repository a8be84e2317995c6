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
        // The referee's word reaches the win page.
        Assert.True(table.RunUntil(() => w.payoutStatusText!.Text == "You won RS 90!", 12), w.payoutStatusText!.Text);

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
}
