/*
 * Plays whole single-player races through CareerRace and checks the level controller against its
 * timetable: cars at two seconds, a countdown, the start at eight, then the finish or the time
 * limit. Choices such as car, level and nickname go into the store through the prepare callback. A
 * test then runs simulated time and reads the controller's fields, texts and scene objects. The
 * player's car is null until two seconds have passed, so tests run past that point before using
 * it. The last class presses a real on-screen button to drive the car.
 */
using CashCircuit.Engine;
using CashCircuit.Game.Content;
using CashCircuit.Game.Foundation;
using CashCircuit.Game.Race;
using CashCircuit.Game.Race.Pause;
using CashCircuit.Game.Race.SinglePlayer;
using CashCircuit.Game.Tests.Race;
using CashCircuit.Vehicles;

namespace CashCircuit.Game.Tests.SinglePlayer;

public sealed class RaceSequenceTests
{
    /// <summary>
    /// Player first, then the computer cars. Use it only once the cars have appeared, as it reads
    /// the player's participant without a null check.
    /// </summary>
    static IEnumerable<CarController> Cars(SinglePlayerLevelController c) =>
        new[] { c.PlayerParticipant! }.Concat(c.computerCars).Select(p => p.Object.GetBehaviour<CarController>()!);

    [Fact]
    public void Cars_appear_at_two_seconds_the_countdown_beeps_five_times_and_the_race_starts_at_eight()
    {
        using var race = new CareerRace(autoplay: false, prepare: s => s.SetInt("SelectedLevel", 5));
        var c = race.Controller;
        Assert.Equal("1/5 Pos", c.positionText!.Text);
        // 1.9 s and then 0.2 s more put one check on each side of the two-second mark.
        race.Seconds(1.9);
        Assert.Null(c.myVehicle);
        Assert.Null(race.World.FindWithTag("WrongWaySign")); // nothing of the car shows before the car
        race.Seconds(0.2);
        Assert.NotNull(c.myVehicle);
        Assert.Equal("Hits Left : 3", race.World.Find("HitsValue")!.GetBehaviour<CashCircuit.Engine.UI.UiText>()!.Text);
        Assert.False(c.PlayerParticipant!.wrongWayIndicator!.Object.ActiveSelf);
        Assert.Equal(4, c.computerCars.Count);
        Assert.Equal("Player", c.myVehicle!.Tag);
        Assert.All(Cars(c), car => Assert.False(car.InputEnabled));

        var texts = new List<string>();
        // Adds a text only when it differs from the last one, so a number shown for many frames
        // counts once. It stops at 7.9 s, just before the start; the 10 is a limit in seconds.
        race.RunUntil(() =>
        {
            if (c.startCountdown && (texts.Count == 0 || texts[^1] != c.testText!.Text)) texts.Add(c.testText!.Text);
            return race.World.Clock.SceneTime >= 7.9;
        }, 10);
        Assert.Equal(new[] { "4", "3", "2", "1", "0" }, texts);
        Assert.True(c.countdownCamera!.ActiveSelf);
        Assert.Equal(5, c.carControllers.Length);
        Assert.Equal(5, c.countDownSource!.PlayCount);
        Assert.False(c.beginGame);

        // Brings the clock to about 8.1 s, just past the start. The sixth sound belongs to the
        // start itself, after one for each of the five numbers.
        race.Seconds(0.2);
        Assert.True(c.beginGame);
        Assert.Equal("GO GO GO !!!", c.testText!.Text);
        Assert.Equal(6, c.countDownSource.PlayCount);
        Assert.All(Cars(c), car => Assert.True(car.InputEnabled));
        Assert.True(c.mainCamera!.Object.ActiveSelf);
        Assert.False(c.animationCamera!.Object.ActiveSelf);
        Assert.False(c.countdownCamera.ActiveSelf);
        race.Seconds(1.2);
        Assert.False(c.testText.Object.ActiveSelf);
        // Three more seconds would reveal a countdown that went on beeping after the start.
        race.Seconds(3);
        Assert.Equal(6, c.countDownSource.PlayCount);
        Assert.Equal(0, race.World.HookErrors);
    }

    [Fact]
    public void Pausing_freezes_the_countdown_and_the_timer_and_resuming_goes_on_where_they_stopped()
    {
        using var race = new CareerRace(autoplay: false);
        var c = race.Controller;
        var pause = race.World.FindBehaviour<PauseScript>()!;
        race.Seconds(5);
        pause.PauseButtonPressed();
        // Taken after the pause, so exact equality is right: a frozen countdown must not change at
        // all.
        float countdown = c.countdown;
        race.Seconds(4);
        Assert.Equal(countdown, c.countdown);
        Assert.False(c.beginGame);
        pause.ResumeButtonPressed();
        Assert.False(pause.IsPaused);
        // Five seconds before the pause and 2.9 after it make 7.9 s of running time, still short
        // of eight. The next 0.3 s cross it; the four paused seconds do not count.
        race.Seconds(2.9);
        Assert.False(c.beginGame);
        race.Seconds(0.3);
        Assert.True(c.beginGame);

        race.Seconds(5);
        string timer = c.timerText!.Text;
        // The race is a little over five seconds old, and 15:00 less about 5.2 s leaves 14:54.8.
        // Either whole second is accepted.
        Assert.Matches("^14:5[45]$", timer);
        pause.PauseButtonPressed();
        race.Seconds(10);
        Assert.Equal(timer, c.timerText.Text);
        pause.ResumeButtonPressed();
        race.Seconds(1.1);
        // The slice drops the leading "14:". After 1.1 s the clock shows one second less, so
        // adding one gives back the time shown at the pause.
        Assert.Equal(c.timerSeconds + 1, int.Parse(timer[3..]));
    }

    [Fact]
    public void The_time_limit_shows_times_up_once_stops_the_player_and_asks_for_one_advert()
    {
        using var race = new CareerRace(autoplay: false);
        var c = race.Controller;
        race.RunUntil(() => c.beginGame, 12);
        // Moving the start back makes the race look 899.5 s old against a limit of 900. After 0.3
        // s it stands at 899.8, and after 0.4 s more at 900.2, so the limit falls between the two
        // checks.
        c.startTime -= 899.5f;
        race.Seconds(0.3);
        Assert.False(c.TimeIsUp);
        race.Seconds(0.4);
        Assert.True(c.TimeIsUp);
        Assert.Equal("Time UP", c.timerText!.Text);
        Assert.True(c.finishPage!.ActiveSelf);
        Assert.Equal("Times Up, You Lose!", c.raceEndText!.Text);
        Assert.Equal(1, c.AdRequests);
        var car = c.myVehicle!.GetBehaviour<CarController>()!;
        Assert.False(car.InputEnabled);
        Assert.True(c.PlayerParticipant!.raceEnded);
        // Time stays over the limit in each of these frames, so an advert asked for per frame
        // would push the count above one.
        race.Seconds(3);
        Assert.Equal(1, c.AdRequests);
        Assert.Equal("Time UP", c.timerText.Text);
    }

    [Fact]
    public void Finish_rows_name_the_computer_cars_by_place_and_the_players_row_pays_for_its_place()
    {
        using var race = new CareerRace(autoplay: false, prepare: s => s.SetString("NickName", "Ace"));
        var c = race.Controller;
        race.Seconds(2.5);
        // With true, the place is added to the name, giving "Player 1" and "Player 2". Without it
        // the name is written as given and the row is treated as the player's, which pays the
        // reward.
        c.SetFinishValues("Player ", "00:1:5", true);
        c.SetFinishValues("Player ", "00:1:7", true);
        c.SetFinishValues("Ace", "00:1:9");
        string gap = new(' ', 27);
        Assert.Equal(new[] { "Player 1" + gap + "00:1:5", "Player 2" + gap + "00:1:7", "Ace" + gap + "00:1:9", "", "" },
            c.finishPlayerNames.Select(t => t!.Text));
        // Index 2 is third place, because stars and rows both count from zero.
        Assert.Same(c.stars[2], c.finishPlayerStarsPlaceholders[2]!.Texture);
        Assert.False(c.finishPlayerStarsPlaceholders[3]!.Object.ActiveSelf);
        // The default of 1000 is returned only if nothing is stored, so 1300 shows that the reward
        // of 300 was saved. For diamonds the expected value equals the default, so the check
        // passes when none were written.
        Assert.Equal(1300, race.Store.GetInt("PlayerCoins", 1000));
        Assert.Equal(12, race.Store.GetInt("PlayerDiamonds", 12));
        Assert.Equal("+300 Coins", c.rewardText!.Text);
        // Rows beyond the page are not written.
        for (int i = 0; i < 4; i++) c.SetFinishValues("Player ", "00:2:0", true);
        Assert.Equal(7, c.finishCount);
        Assert.StartsWith("Player 5", c.finishPlayerNames[4]!.Text);
    }

    [Fact]
    public void After_the_players_finish_the_position_text_keeps_its_place_the_timer_stops_and_rows_carry_the_cars_names()
    {
        using var race = new CareerRace(autoplay: true, prepare: s => { s.SetString("NickName", "Ace"); s.SetInt("SelectedLevel", 3); });
        var c = race.Controller;
        Assert.True(race.RunUntil(() => c.beginGame, 12));
        // No effects volume stored: the countdown stays silent.
        Assert.Equal(0f, c.countDownSource!.Volume);
        // Four computer cars, four different names, and their plates say so.
        Assert.Equal(4, c.computerNames.Distinct().Count());
        for (int k = 0; k < 4; k++)
            Assert.Contains(c.computerCars[k].Object.GetBehavioursInChildren<TextLabel3D>(), l => l.Text == c.computerNames[k]);

        Assert.True(race.RunUntil(() => c.LevelCompleted, 600), "the player's car never finished");
        // One more frame lets the finish reach the page and the texts before they are read.
        race.Frames(1);
        // A missing name gives -1 and so place 0, which the range check below rejects.
        int place = Array.FindIndex(c.finishPlayerNames, t => t!.Text.StartsWith("Ace")) + 1;
        Assert.InRange(place, 1, 5);
        string expected = RaceRanking.PositionText(place, 5);
        string timer = c.timerText!.Text;
        // The pause button goes with the race screen; the reset button stays.
        Assert.False(c.pauseButton!.ActiveInHierarchy);
        Assert.True(race.World.Find("ResetButton")!.ActiveInHierarchy);
        // The stopped car is passed as the others drive on: the texts keep the finish.
        for (int i = 0; i < 20; i++)
        {
            race.Seconds(1);
            Assert.Equal(expected, c.positionText!.Text);
            Assert.Equal(timer, c.timerText.Text);
        }
        // Rows of the computer cars that finished before the player name them as their plates do.
        for (int row = 0; row < place - 1; row++)
            Assert.Contains(c.computerNames, n => c.finishPlayerNames[row]!.Text.StartsWith(n + new string(' ', 27)));
        Assert.Equal(0, race.World.HookErrors);
    }

    [Fact]
    public void Computer_cars_of_the_same_model_race_under_numbered_names()
    {
        // A career car of the lowest level draws its rivals from four models, so repeats are common.
        using var race = new CareerRace(autoplay: false, prepare: s => s.SetInt("PlayerCarId", 0));
        // Must be set before two seconds, when the cars are drawn. The fixed seed makes the draw
        // repeatable.
        race.Controller.random = new Random(4);
        race.Seconds(2.5);
        var c = race.Controller;
        Assert.Equal(4, c.computerNames.Count);
        // Guards the test itself: without a repeated model the numbering would go unchecked. A
        // change to the model list or to the order of random calls may call for another seed.
        Assert.True(c.computerModels.Distinct().Count() < 4, "this draw has no repeated model");
        Assert.Equal(4, c.computerNames.Distinct().Count());
        for (int k = 0; k < 4; k++)
        {
            string model = c.vehicleNames[c.computerModels[k]];
            // Counts earlier cars with the same name, comparing names and not model numbers.
            // Models A, B, A, A would give "A", "B", "A 2", "A 3".
            int before = c.computerModels.Take(k).Count(m => c.vehicleNames[m] == model);
            Assert.Equal(before == 0 ? model : model + " " + (before + 1), c.computerNames[k]);
        }
    }

    [Fact]
    public void The_players_car_choice_sets_the_computer_models_the_paint_and_a_random_track_with_its_mini_map()
    {
        using var race = new CareerRace(autoplay: false, prepare: s =>
        {
            // Level 0 asks for a random track, so the checks below accept any valid levelId and
            // then require the map and level object to match it.
            s.SetInt("SelectedLevel", 0);
            s.SetInt("PlayerCarId", 12);
            s.SetInt(StoreKeys.CarColor(12), 3);
        });
        var c = race.Controller;
        Assert.InRange(c.levelId, 0, TrackLayout.TrackCount - 1);
        Assert.Same(race.World.Resources.Load<Texture>(GameContent.MiniMaps + c.levelId), c.miniMapRenderer!.Texture);
        Assert.True(c.levels[c.levelId]!.ActiveSelf);
        // Only the chosen track may remain in the array; the other entries must be null.
        Assert.Equal(c.levels.Length - 1, c.levels.Count(l => l == null));
        race.Seconds(2.2);
        Assert.Equal(CarModels.All[12].Name, c.myVehicle!.Name);
        // The draw is random, so only its range can be checked: a player in car 12 meets models 4
        // to 12.
        Assert.All(c.computerModels, m => Assert.InRange(m, 4, 12));
        Assert.Equal(CarPaints.All[3], CarBuilder.BodyMaterial(race.World, CarModels.All[12]).Color);
        Assert.Equal(1, race.Store.GetInt("GamesPlayed", 0));
        Assert.StartsWith("Single-L:" + c.levelId + "-", c.gameId);
    }

    [Fact]
    public void Restart_makes_a_new_race_record_and_counts_a_new_game_and_the_main_menu_is_never_left_frozen()
    {
        using var race = new CareerRace(autoplay: false);
        race.Seconds(3);
        var record = Communicator.GetInstance(race.World);
        // Leaves a finisher in the old record, which must not carry over into the restarted race.
        record.RecordFinisher("Player");
        var pause = race.World.FindBehaviour<PauseScript>()!;
        pause.PauseButtonPressed();
        pause.RestartButtonPressed();
        // Frames still run while time is frozen, and two are enough for the scene change to take
        // effect.
        race.Frames(2);
        Assert.Equal(1f, race.World.Clock.TimeScale);
        Assert.Equal(SceneNames.SinglePlayerLevel, race.World.Scenes.ActiveSceneName);
        Assert.NotSame(record, Communicator.GetInstance(race.World));
        Assert.Equal(0, Communicator.GetInstance(race.World).currentPositionInList);
        Assert.Equal(2, race.Store.GetInt("GamesPlayed", 0));

        race.Seconds(1);
        // Looked up again because the earlier PauseScript belonged to the scene that was replaced.
        pause = race.World.FindBehaviour<PauseScript>()!;
        pause.PauseButtonPressed();
        Assert.Equal(0f, race.World.Clock.TimeScale);
        pause.MainMenuButtonPressed();
        race.Frames(2);
        Assert.Equal(SceneNames.MainMenu, race.World.Scenes.ActiveSceneName);
        Assert.Equal(1f, race.World.Clock.TimeScale);
        // Three seconds in the first race and one in the second make about four, so passing 3.5
        // takes the play time of both races added together.
        Assert.True(race.Store.GetFloat("TotalPlayTime", 0) > 3.5f);
    }
}

public sealed class PlayerDrivingTests
{
    [Fact]
    public void The_on_screen_gas_button_drives_the_players_car_through_its_one_set_of_controls()
    {
        using var race = new CareerRace(autoplay: false, prepare: s => s.SetInt("Controls", 1));
        var c = race.Controller;
        race.RunUntil(() => c.beginGame, 12);
        var car = c.myVehicle!.GetBehaviour<CarController>()!;
        Assert.Single(c.myVehicle.GetBehaviours<PlayerDrivingControls>());
        Assert.Single(c.myVehicle.GetBehaviours<CarSounds>());
        // A second without input shows that the car stands still, so the speed reached later must
        // come from the button.
        race.Seconds(1);
        Assert.True(car.SpeedKmh < 5, $"the car moved by itself: {car.SpeedKmh} km/h");

        var gas = race.World.Find("RaceScreen/DrivingControls/GasButton")!;
        Assert.True(gas.ActiveSelf);
        Assert.False(gas.Parent!.Find("LeftButton")!.ActiveSelf); // tilt steers in this scheme
        // The press goes to the button's centre on screen, so it passes through the UI's own hit
        // testing like a real touch.
        var at = gas.GetBehaviour<CashCircuit.Engine.UI.UiRect>()!.ScreenRect.Center;
        var input = new ScriptedInput();
        race.World.InputSource = input;
        // The mouse stays down until the next scripted change, so this one press holds the gas for
        // the full three seconds.
        input.Next(i => i.SetMouse(at, true));
        race.Seconds(3);
        Assert.True(car.SpeedKmh > 40, $"the gas button did not drive the car: {car.SpeedKmh} km/h");
        input.Next(i => i.SetMouse(at, false));
        race.Frames(2);
        Assert.False(c.playerControls!.IsButtonHeld(DrivingButton.Gas));
    }
}
