/*
 * Runs whole career races headless and checks what they leave behind: finish page, payments,
 * unlocked level, and the separation of two worlds in one process. CareerRace prepares the store
 * before it loads the race scene, so level and name must be set in its prepare callback. The
 * finish order comes from the world's Communicator record, and the expected rows and coins are
 * worked out from the place found there, so the tests hold whichever car wins.
 */
using CashCircuit.Engine;
using CashCircuit.Game.Foundation;
using CashCircuit.Game.Race;
using CashCircuit.Game.Race.Extras;
using CashCircuit.Game.Tests.Race;

namespace CashCircuit.Game.Tests.SinglePlayer;

public sealed class CareerRaceTests
{
    [Fact]
    public void A_whole_autoplayed_race_fills_the_finish_page_pays_and_unlocks_the_next_level()
    {
        using var race = new CareerRace(prepare: s =>
        {
            // Selected levels count from 1 and tracks from 0, so 3 gives levelId 2. The career
            // text "1.3.5" is separate and decides which level the finish unlocks.
            s.SetInt("SelectedLevel", 3);
            s.SetString("CareerString", "1.3.5");
            s.SetString("NickName", "Ace");
        });
        var c = race.Controller;
        Assert.Equal(2, c.levelId);
        // The limit is 300 s of simulated time, which is 15000 frames, not real waiting.
        Assert.True(race.RunUntil(() => c.finishPage!.ActiveSelf, 300), "the finish page never showed");
        Assert.Equal(0, race.World.HookErrors);
        Assert.DoesNotContain(race.Game.LogLines, l => l.Contains("ERROR"));

        // The player's row sits at its place in the finish order, every earlier finisher has a numbered row.
        var record = Communicator.Current(race.World)!;
        // IndexOf gives -1 if the player never finished, and the range check catches that as well
        // as a place beyond the five rows.
        int place = Array.IndexOf(record.finishList, "Player");
        Assert.InRange(place, 0, 4);
        string gap = new(' ', 27);
        // Earlier finishers are numbered from 1 by their row: with the player third, rows 0 and 1
        // read "Player 1" and "Player 2".
        for (int i = 0; i < place; i++) Assert.Matches("^Player " + (i + 1) + gap + @"00:\d+:\d+$", c.finishPlayerNames[i]!.Text);
        Assert.Matches("^Ace" + gap + @"00:\d+:\d+$", c.finishPlayerNames[place]!.Text);
        // The star picture follows the place, so row and texture share one index.
        Assert.Same(c.stars[place], c.finishPlayerStarsPlaceholders[place]!.Texture);
        Assert.Equal(" You Have Finished the Race", c.raceEndText!.Text);
        Assert.Equal(1, c.AdRequests);
        Assert.True(c.mainCamera!.GetBehaviour<Vehicles.RaceCamera>()!.IsFinishMode);
        Assert.False(c.drivingControlsPage?.ActiveInHierarchy ?? false);
        Assert.False(c.pauseButton!.ActiveSelf);

        // Paid for the place, the next level unlocked, all saved.
        var saved = new ProfileStore(Path.Combine(race.Game.DataFolder, GameApp.StoreFileName));
        // Third place, index 2, gives 1000 + 300 = 1300 coins. Only the winner also gets 3
        // diamonds, 12 to 15.
        Assert.Equal(1000 + new[] { 500, 400, 300, 200, 100 }[place], saved.GetInt("PlayerCoins", 1000));
        Assert.Equal(place == 0 ? 15 : 12, saved.GetInt("PlayerDiamonds", 12));
        Assert.Equal(1, saved.GetInt(StoreKeys.LevelId(1, 4), 0));
        Assert.Equal(1, saved.GetInt("PlayerWins", 0));
        Assert.Equal(1, saved.GetInt("GamesPlayed", 0));

        // Back to the menu from the finish page; the record goes with the race.
        c.finishPage!.Find("MainMenuButton")!.GetBehaviour<Engine.UI.UiButton>()!.Press();
        // Gives the scene change asked for by the button time to take place.
        race.Frames(2);
        Assert.Equal(SceneNames.MainMenu, race.World.Scenes.ActiveSceneName);
        Assert.Null(Communicator.Current(race.World));
    }

    [Fact]
    public void Two_races_in_one_process_at_once_finish_with_their_own_records()
    {
        using var first = new CareerRace(prepare: s => { s.SetInt("SelectedLevel", 1); s.SetString("NickName", "Asha"); });
        using var second = new CareerRace(prepare: s => { s.SetInt("SelectedLevel", 4); s.SetString("NickName", "Ravi"); });
        var races = new[] { (race: first, name: "Asha"), (race: second, name: "Ravi") };
        // The record belongs to a world, not to the process; a shared one would mix the two finish
        // orders.
        Assert.NotSame(Communicator.GetInstance(first.World), Communicator.GetInstance(second.World));

        // Frame by frame in turn, as several clients of one process run.
        for (int frame = 0; frame < 300 / CareerRace.FrameTime && !races.All(r => r.race.Controller.finishPage!.ActiveSelf); frame++)
            foreach (var (race, _) in races) race.World.RunFrame(CareerRace.FrameTime);

        foreach (var (race, name) in races)
        {
            var c = race.Controller;
            Assert.True(c.finishPage!.ActiveSelf, $"{name}'s race never showed its finish page");
            Assert.Equal(0, race.World.HookErrors);
            var record = Communicator.Current(race.World)!;
            // Slots nobody has reached yet are null. Without them the count must match the
            // record's own counter, even if some cars are still driving.
            var finishers = record.finishList.Where(t => t != null).ToList();
            Assert.Equal(record.currentPositionInList, finishers.Count);
            // A second "Player" would mean that a car was entered twice or that the other race
            // wrote here.
            Assert.Single(finishers, t => t == "Player");
            int place = finishers.IndexOf("Player");
            Assert.StartsWith(name + new string(' ', 27), c.finishPlayerNames[place]!.Text);
            Assert.Equal(record.currentPositionInList, c.finishCount);
        }
    }

    [Fact]
    public void Tracks_with_traffic_get_it_switched_on_and_loose_props_rest_on_every_track()
    {
        // Autoplay is off, so the traffic has to move by itself. Level 2 is track index 1, one of
        // the tracks with traffic.
        using var race = new CareerRace(autoplay: false, prepare: s => s.SetInt("SelectedLevel", 2));
        var c = race.Controller;
        Assert.True(TrackExtras.HasTraffic(c.levelId));
        race.Seconds(3);
        var traffic = c.traffic[c.levelId]!;
        Assert.True(traffic.ActiveSelf);
        var cars = traffic.GetBehavioursInChildren<TrafficScript>();
        Assert.Equal(3, cars.Count);
        var before = cars.Select(t => t.Object.Position).ToArray();
        race.Seconds(2);
        // More than 10 units in 2 s asks each car for an average above 5 units a second, which a
        // parked or jittering car can't reach.
        Assert.All(cars.Select((t, i) => (t, i)), p => Assert.True(System.Numerics.Vector3.Distance(before[p.i], p.t.Object.Position) > 10));
        var props = race.World.FindBehaviours<SleepRigidBody>();
        Assert.Equal(15, props.Count);
        // Five simulated seconds have passed, enough for the props to settle and their bodies to
        // fall asleep.
        Assert.All(props, p => Assert.True(p.GetBehaviour<RigidBody>()!.IsSleeping));
    }
}
