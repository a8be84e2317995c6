using System.Collections;
using System.Globalization;
using System.Numerics;
using CashCircuit.Engine;
using CashCircuit.Engine.UI;
using CashCircuit.Game.Content;
using CashCircuit.Game.Foundation;
using CashCircuit.Game.Race.Extras;
using CashCircuit.Vehicles;
using CashCircuit.Game.Scenes;

namespace CashCircuit.Game.Race.SinglePlayer;

/// <summary>
/// Runs one career race: picks the track, creates the player's car and four computer cars, runs the
/// intro and the five-second countdown, ranks the cars for the position text, counts down the
/// 15-minute limit, and at the finish unlocks the next career level, pays coins for the place and
/// shows the finish page. Every way out leads back to the main menu.
/// </summary>
public sealed partial class SinglePlayerLevelController : Behaviour, ICreated, IStarted, ILateStep, IEnabled, IDisabled, IAppQuit,
    ISinglePlayerRaceController
{
    public const int TotalPlayers = 5;
    public const int ComputerCars = 4;
    public const int NoPaint = 99;

    // ---------- scene data ----------
    /// <summary>Car model names by car index: the resource names of the cars.</summary>
    public string[] vehicleNames = CarModels.Names;
    public SceneObject[] spawnPoint = Array.Empty<SceneObject>();
    public bool gotSpawnPoints;
    /// <summary>One entry per track; an empty entry is built by <see cref="levelFactory"/> when it is chosen.</summary>
    public SceneObject?[] levels = new SceneObject?[TrackLayout.TrackCount];
    /// <summary>Builds a track's objects (inactive) when the chosen entry of <see cref="levels"/> is empty.</summary>
    public Func<int, SceneObject>? levelFactory;
    /// <summary>Traffic of each track; may be shorter than <see cref="levels"/>.</summary>
    public SceneObject?[] traffic = Array.Empty<SceneObject?>();
    public SceneObject? myVehicle;
    public bool spawned, loadedEventSent, loadedAndReady, startRaceSent;
    public UiText? testText, positionText, raceEndText, timerText;
    public SceneObject? finishPage;
    public float startTime;
    public float totalTime = 900f;
    public bool beginGame, startCountdown;
    public float countdown = 5f;
    public int levelId;
    public float startTimeForCalculation;
    public int totalPlayers = TotalPlayers;
    public SceneObject? adsObject;
    public Camera? mainCamera, animationCamera;
    public SceneObject? damagePage, pauseButton, miniMapPage;
    /// <summary>The on-screen driving controls, hidden at the finish; made for the player's car by <see cref="drivingControlsFactory"/>.</summary>
    public SceneObject? drivingControlsPage;
    /// <summary>Builds the race screen's driving buttons for the player's controls.</summary>
    public Func<PlayerDrivingControls, SceneObject>? drivingControlsFactory;
    /// <summary>The player's driving controls (keyboard, on-screen buttons, tilt), carried by the player's car.</summary>
    public PlayerDrivingControls? playerControls;
    public UiImage? miniMapRenderer;
    public Material?[] carMaterials = Array.Empty<Material?>();
    public Color[] carColors = Array.Empty<Color>();
    public UiText?[] finishPlayerNames = Array.Empty<UiText?>();
    public UiImage?[] finishPlayerStarsPlaceholders = Array.Empty<UiImage?>();
    public Texture?[] stars = Array.Empty<Texture?>();
    public int finishCount;
    public SceneObject?[] finishParticles = Array.Empty<SceneObject?>();
    public int lastPlayTime = 7;
    public AudioSource? countDownSource;
    public AudioClip? countdownEndClip;
    public string gameId = "";
    public SceneObject? countdownCamera;
    public int timerMins, timerSeconds;
    /// <summary>The race screen's parts that show the player's car; switched on as the car is created, so the car can bind them.</summary>
    public SceneObject? carHud;
    /// <summary>The wrong-way sign's group, hidden with the race screen at the finish.</summary>
    public SceneObject? wrongWayPage;
    /// <summary>Shows what the player earned on the finish page.</summary>
    public UiText? rewardText;
    /// <summary>The computer driver takes the player's car (the --autoplay option).</summary>
    public bool autoplay;
    public Random random = Random.Shared;

    /// <summary>The ranking of the cars for the position text; its delay is 0.1 s.</summary>
    public readonly RaceRanking ranking = new(RaceRanking.Kind.SinglePlayer);

    // ---------- state the tests and the screen read ----------
    public int playerHits { get; set; }
    public AICarController? PlayerParticipant { get; private set; }
    public readonly List<AICarController> computerCars = new();
    /// <summary>Model indices of the four computer cars, by start position 1 to 4.</summary>
    public readonly List<int> computerModels = new();
    /// <summary>Racing names of the four computer cars, by start position 1 to 4 (distinct within the race).</summary>
    public readonly List<string> computerNames = new();
    public int AdRequests { get; private set; }
    public bool TimeIsUp { get; private set; }
    public bool LevelCompleted { get; private set; }
    public string[] UnlockedKeys { get; private set; } = Array.Empty<string>();

    ProfileStore Store => World.Service<ProfileStore>();
    float Now => Clock.SceneTimeF;

    public AICarController[] carControllers => ranking.carControllers;
    public float delay { get => ranking.delay; set => ranking.delay = value; }

    // ---------- lifecycle ----------

    public void OnCreated()
    {
        if (positionText != null) positionText.Text = RaceRanking.PositionText(1, totalPlayers);
        ranking.positionText = positionText;
        ranking.totalPlayers = totalPlayers;
        ranking.finishPage = finishPage;
        int s = Store.Get(StoreKeys.SelectedLevel);
        levelId = CareerRules.ChooseTrack(s, Math.Max(1, levels.Length), random);
        if (levels.Length > 0)
        {
            if (levels[levelId] == null && levelFactory != null) levels[levelId] = levelFactory(levelId);
            levels[levelId]?.SetActive(true);
        }
        if (miniMapRenderer != null) miniMapRenderer.Texture = World.Resources.TryLoad<Texture>(GameContent.MiniMaps + levelId);
    }

    public void OnEnabled() => startTimeForCalculation = Now;

    public void OnDisabled() => AddPlayTime();

    public void OnAppQuit() => AddPlayTime();

    void AddPlayTime()
    {
        float now = Now;
        float played = MathF.Max(0, now - startTimeForCalculation);
        // Restart the count so quitting and the scene ending after it never add the same time twice.
        startTimeForCalculation = now;
        var store = Store;
        store.Add(StoreKeys.TotalPlayTime, played);
        store.Save();
    }

    public void OnStart()
    {
        FindAdvertising();
        var store = Store;
        store.Add(StoreKeys.GamesPlayed, 1);
        store.Save();
        GetSpawnPoints();
        if (levelId < traffic.Length) traffic[levelId]?.SetActive(true);
        if (countDownSource != null) countDownSource.Volume = store.GetFloat(StoreKeys.SfxVolume.Name, CountdownVolumeDefault);
        gameId = "Single-L:" + levelId.ToString(CultureInfo.InvariantCulture) + "-" + DateTime.Now.ToString(CultureInfo.CurrentCulture);
        World.Log.Info("Game Id is : " + gameId);
        GetPlayerHits();
        GC.Collect();
    }

    public void GetSpawnPoints()
    {
        var spawns = World.Find(ObjectNames.SpawnPoints);
        if (spawns == null)
        {
            World.Log.Error("the race scene has no VehicleSpawnpoints: the race cannot start");
            return;
        }
        spawnPoint = spawns.Children.ToArray();
        if (spawnPoint.Length < TotalPlayers)
        {
            World.Log.Error($"VehicleSpawnpoints has {spawnPoint.Length} start positions; a race needs {TotalPlayers}");
            return;
        }
        gotSpawnPoints = true;
    }

    public void LateStep()
    {
        Upkeep();
        if (gotSpawnPoints && !loadedEventSent) StartRoutine(StartSequence());
        if (startCountdown) Countdown();
        if (beginGame)
        {
            ranking.Tick(World, Now);
            Timer();
        }
    }

    void Upkeep()
    {
        // A young-generation collection every 30th frame keeps garbage from piling up into a long
        // pause mid-race, without the full collection's stall every half second.
        if (Clock.FrameCount % 30 == 0) GC.Collect(0, GCCollectionMode.Forced, blocking: false);
        if (adsObject == null) FindAdvertising();
    }

    void FindAdvertising()
    {
        // Asked every frame while there is none: the world's active list, not a search of every object.
        foreach (var ads in World.Active<ILevelCompleteAdvert>())
            if (ads is Behaviour b) { adsObject = b.Object; return; }
    }

    // ---------- start sequence ----------

    /// <summary>Seconds from the first frame with start positions to each step of the start.</summary>
    public const float SpawnAt = 2f, ReadyAt = 3f, RankingListAt = 5f, CountdownSeconds = 5f;

    /// <summary>
    /// The start, from the first frame with start positions: the cars appear at 2 s, the countdown
    /// runs from 3 s to 8 s, the ranking list is filled at 5 s and the race begins at 8 s. Each
    /// step sets its flag as it happens, for whatever reads them.
    /// </summary>
    IEnumerator StartSequence()
    {
        double t0 = Clock.Time;
        // Each wait runs to its moment from the start, so short frames never add up to a late step.
        IRoutineWait Until(double seconds) => Wait.Seconds(t0 + seconds - Clock.Time);
        loadedEventSent = true;
        spawned = true;
        yield return Until(SpawnAt);
        SpawnVehicle();
        yield return Until(ReadyAt);
        loadedAndReady = true;
        startRaceSent = true;
        startCountdown = true;
        yield return Until(RankingListAt);
        GetAllVehciles();
        yield return Until(ReadyAt + CountdownSeconds);
        countdownCamera?.SetActive(false);
        startCountdown = false;
        Begin();
    }

    void Countdown() => RaceCountdown.Step(World, countdownCamera, myVehicle, ref countdown, ref lastPlayTime, testText, countDownSource);

    /// <summary>The start signal: race camera on, every car's input on, the clock started.</summary>
    public void Begin()
    {
        animationCamera?.Object.SetActive(false);
        mainCamera?.Object.SetActive(true);
        foreach (var car in AllParticipants())
            if (car.carScript is { } cs) { cs.ReleaseAllBrakes(); cs.InputEnabled = true; }
        startTime = Now;
        beginGame = true;
        SetTestText("GO GO GO !!!");
        countDownSource?.PlayOneShot(countdownEndClip);
        StartRoutine(HideStatusText());
    }

    IEnumerator HideStatusText()
    {
        yield return Wait.Seconds(1);
        testText?.Object.SetActive(false);
    }

    IEnumerable<AICarController> AllParticipants()
    {
        if (PlayerParticipant != null) yield return PlayerParticipant;
        foreach (var c in computerCars) yield return c;
    }

    // ---------- cars ----------

    public void SpawnVehicle()
    {
        var store = Store;
        int carIndex = store.Get(StoreKeys.PlayerCarId);
        if (carIndex < 0 || carIndex >= vehicleNames.Length)
        {
            World.Log.Warn($"stored car {carIndex} does not exist; racing car 0");
            carIndex = 0;
        }
        var start = spawnPoint[0];
        carHud?.SetActive(true);
        myVehicle = World.Resources.Instantiate(GameContent.SinglePlayerVehicles + vehicleNames[carIndex], start.Position, start.Rotation);
        PlayerParticipant = myVehicle.GetBehaviour<AICarController>();
        var car = myVehicle.GetBehaviour<CarController>();
        if (car != null) HoldAtStart(car);
        if (mainCamera?.GetBehaviour<RaceCamera>() is { } rc) rc.Follow(car);
        SetCarColor(carIndex);
        if (car != null) EquipPlayerCar(myVehicle, car);

        for (int k = 1; k <= ComputerCars; k++)
        {
            int model = Math.Clamp(CareerRules.DrawComputerModel(carIndex, random), 0, vehicleNames.Length - 1);
            var at = spawnPoint[k];
            var ai = World.Resources.Instantiate(GameContent.AICars + vehicleNames[model] + GameContent.AISuffix, at.Position, at.Rotation);
            ai.Name = vehicleNames[model] + " " + k.ToString(CultureInfo.InvariantCulture);
            NameComputerCar(ai, vehicleNames[model]);
            if (ai.GetBehaviour<CarController>() is { } aiCar) HoldAtStart(aiCar);
            if (ai.GetBehaviour<ComputerDriver>() is { } driver && float.IsNaN(driver.Skill)) driver.Skill = 0.55f + 0.4f * (float)random.NextDouble();
            if (ai.GetBehaviour<AICarController>() is { } p) computerCars.Add(p);
            computerModels.Add(model);
        }
    }

    /// <summary>
    /// Gives a computer car its racing name: its model's, with a number when that model already
    /// races here ("Sparrow", "Sparrow 2"), so plates and finish rows tell the cars apart.
    /// </summary>
    void NameComputerCar(SceneObject ai, string model)
    {
        int same = computerModels.Count(m => m >= 0 && m < vehicleNames.Length && vehicleNames[m] == model);
        string name = same == 0 ? model : model + " " + (same + 1).ToString(CultureInfo.InvariantCulture);
        computerNames.Add(name);
        if (ai.GetBehaviour<AICarController>() is { } p)
        {
            p.racingName = name;
            foreach (var label in ai.GetBehavioursInChildren<TextLabel3D>())
                if (!string.IsNullOrEmpty(label.Text)) label.Text = name;
        }
    }

    static void HoldAtStart(CarController car) => PlayerCarSetup.HoldAtStart(car);

    /// <summary>The player's driving controls (or the computer driver with autoplay), sounds and the power slide.</summary>
    void EquipPlayerCar(SceneObject vehicle, CarController car)
    {
        (playerControls, var buttons) = PlayerCarSetup.Equip(World, vehicle, car, autoplay, isSinglePlayer: true, drivingControlsFactory);
        if (buttons != null) drivingControlsPage = buttons;
    }

    public void SetCarColor() => SetCarColor(Store.Get(StoreKeys.PlayerCarId));

    void SetCarColor(int carIndex)
    {
        int colorId = Store.Get(StoreKeys.CarColor(carIndex));
        if (colorId == NoPaint) return;
        var material = carIndex >= 0 && carIndex < carMaterials.Length ? carMaterials[carIndex] : null;
        if (material == null || colorId < 0 || colorId >= carColors.Length)
        {
            World.Log.Warn($"car {carIndex} has paint {colorId}, which this scene does not have");
            return;
        }
        material.Color = carColors[colorId];
    }

    // ---------- ranking ----------

    public void GetAllVehciles() => ranking.GetAllVehciles(World);
    public void SortVehicles() => ranking.SortVehicles(World);
    public void CheckPositions() => ranking.CheckPositions();
    public bool CheckDistanceIfFirstIsFirst() => ranking.CheckDistanceIfFirstIsFirst();

    // ---------- time limit ----------

    /// <summary>The countdown's own default effects volume: silent until the player sets one.</summary>
    public const float CountdownVolumeDefault = 0f;

    public void Timer()
    {
        // The player's finish stops the clock where it stood.
        if (LevelCompleted) return;
        double elapsed = Now - startTime;
        if (elapsed > totalTime)
        {
            if (!TimeIsUp && !FinishPageShowing)
            {
                TimeIsUp = true;
                SetText(timerText, "Time UP");
                finishPage?.SetActive(true);
                SetFinalText("Times Up, You Lose!");
                StopPlayerCar();
                ShowAd();
            }
            return;
        }
        double r = totalTime - elapsed;
        timerMins = (int)(r / 60);
        timerSeconds = (int)(r % 60);
        SetText(timerText, CareerRules.TimerText(r));
    }

    /// <summary>A lost race is over for the player: the car stops, so it cannot finish and be paid afterwards.</summary>
    void StopPlayerCar()
    {
        if (myVehicle?.GetBehaviour<CarController>() is { } car)
        {
            car.InputEnabled = false;
            car.ApplyAllBrakes();
        }
        if (PlayerParticipant != null) PlayerParticipant.raceEnded = true;
        HideRaceScreen();
    }

    bool FinishPageShowing => finishPage != null && finishPage.ActiveInHierarchy;

    // ---------- finish ----------

    public void LevelComplete()
    {
        LevelCompleted = true;
        HideRaceScreen();
        ActivateFinishCamera();
        UnlockedKeys = CareerRules.UnlockNextLevel(Store, World.Log);
        if (levelId < finishParticles.Length) finishParticles[levelId]?.SetActive(true);
        StartRoutine(ShowFinishPage());
    }

    void HideRaceScreen()
    {
        playerControls?.ReleaseAll();
        drivingControlsPage?.SetActive(false);
        damagePage?.SetActive(false);
        miniMapPage?.SetActive(false);
        pauseButton?.SetActive(false);
        wrongWayPage?.SetActive(false);
    }

    IEnumerator ShowFinishPage()
    {
        yield return Wait.Seconds(4);
        finishPage?.SetActive(true);
        ShowAd();
    }

    /// <summary>The race camera stops following and watches the player's car from beside the finish line.</summary>
    public void ActivateFinishCamera()
    {
        var camera = mainCamera?.GetBehaviour<RaceCamera>();
        if (camera == null) return;
        var line = World.FindWithTag(ObjectNames.Tags.FinishLine);
        Vector3 at = line != null
            ? line.Position + line.Right * 14f + line.Forward * 10f + Vector3.UnitY * 5f
            : (myVehicle?.Position ?? Vector3.Zero) + Vector3.UnitY * 8f;
        camera.FixedFinishMode(at);
    }

    public void SetFinalText(string text) => SetText(raceEndText, text);

    public void SetTestText(string text) => SetText(testText, text);

    /// <summary>A computer car's finish row under its racing name; a car without one is labelled "Player " with its place.</summary>
    public void SetFinishValues(string name, string time, bool ai)
    {
        WriteRow(string.IsNullOrWhiteSpace(name) || name == "Player " ? "Player " + (finishCount + 1).ToString(CultureInfo.InvariantCulture) : name, time);
        finishCount++;
    }

    /// <summary>The player's finish row; pays the coins for the place.</summary>
    public void SetFinishValues(string name, string time)
    {
        // A profile without a nick name still gets a readable row.
        WriteRow(string.IsNullOrWhiteSpace(name) ? "You" : name, time);
        GiveCoins(finishCount);
        // The place is settled: the position text shows it from now on, whoever passes the stopped car.
        ranking.positionText = null;
        if (positionText != null) positionText.Text = RaceRanking.PositionText(finishCount + 1, totalPlayers);
        finishCount++;
    }

    void WriteRow(string name, string time)
    {
        if (finishCount < 0 || finishCount >= finishPlayerNames.Length) return;
        SetText(finishPlayerNames[finishCount], RaceTime.FinishRow(name, time));
        if (finishCount < finishPlayerStarsPlaceholders.Length && finishPlayerStarsPlaceholders[finishCount] is { } star)
        {
            star.Texture = finishCount < stars.Length ? stars[finishCount] : null;
            star.Object.SetActive(star.Texture != null);
        }
    }

    public void GiveCoins(int position)
    {
        CareerRules.GiveCoins(Store, position);
        var (coins, diamonds) = CareerRules.Reward(position);
        if (rewardText != null)
            rewardText.Text = coins == 0 ? "" : $"+{coins} Coins" + (diamonds > 0 ? $"   +{diamonds} Diamonds" : "");
    }

    public void ShowAd()
    {
        AdRequests++;
        if (adsObject?.GetBehaviour<ILevelCompleteAdvert>() is { } ads) ads.ShowAdsLevelComplete();
    }

    // ---------- controls ----------

    /// <summary>The race screen's reset control: the player's car back to the node it reached last.</summary>
    public void ResetCarToLastTarget() => PlayerParticipant?.ResetCarToLastTarget();

    public void ReturnToMainMenu()
    {
        Clock.TimeScale = 1f;
        World.Scenes.Load(SceneNames.MainMenu);
    }

    static void SetText(UiText? t, string s)
    {
        if (t != null) t.Text = s;
    }
}
