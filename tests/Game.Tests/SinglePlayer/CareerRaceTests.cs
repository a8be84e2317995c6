using CashCircuit.Engine;
using CashCircuit.Game.Foundation;
using CashCircuit.Game.Race;

namespace CashCircuit.Game.Tests.SinglePlayer;

public sealed class CareerRaceTests
{
    [Fact]
    public void A_whole_autoplayed_race_fills_the_finish_page_pays_and_unlocks_the_next_level()
    {
        using var race = new CareerRace(prepare: s =>
        {
            s.SetInt("SelectedLevel", 3);
            s.SetString("CareerString", "1.3.5");
            s.SetString("NickName", "Ace");
        });
        var c = race.Controller;
        Assert.Equal(2, c.levelId);
        Assert.True(race.RunUntil(() => c.finishPage!.ActiveSelf, 300), "the finish page never showed");
        var log = string.Join("\n", race.Game.LogLines.Where(l => l.Contains("ERROR")));
        Assert.Equal(0, race.World.HookErrors);
        Assert.True(c.LevelCompleted);
        Assert.Equal(1, race.Store.GetInt(StoreKeys.LevelId(1, 4), 0));
        int place = Array.IndexOf(Communicator.Current!.finishList, "Player");
        Assert.InRange(place, 0, 4);
        Assert.Contains("Ace" + new string(' ', 27) + "00:", c.finishPlayerNames[place]!.Text);
        Assert.Equal(1000 + new[] { 500, 400, 300, 200, 100 }[place], race.Store.GetInt("PlayerCoins", 1000));
        Assert.Equal(" You Have Finished the Race", c.raceEndText!.Text);
        Assert.True(log.Length == 0, log);
    }
}
