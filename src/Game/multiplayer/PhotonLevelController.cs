using System.Collections;
using System.Globalization;
using System.Numerics;
using CashCircuit.Engine;
using CashCircuit.Engine.UI;
using CashCircuit.Game.Backend;
using CashCircuit.Game.Content;
using CashCircuit.Game.Foundation;
using CashCircuit.Game.Race;
using CashCircuit.Game.Race.Pause;
using CashCircuit.Game.Scenes;
using CashCircuit.Rooms;
using CashCircuit.Vehicles;

namespace CashCircuit.Game.Multiplayer;

/// <summary>
/// Runs one cash race among the players of a room on this client: the track the room drew, this
/// player's networked car, the loaded-and-ready handshake with the others (event 2), a five-second
/// countdown once every player's car is here, the ranking every 2 seconds, and the finish: the
/// first car across the line as far as this client knows wins the pot (the room service referees
/// it), the others show the finish rows. A client that times out rejoins the room, its car put back
/// where it was.
/// </summary>
public sealed partial class PhotonLevelController : Behaviour, ICreated, IStarted, ILateStep, IEnabled, IDisabled, IAppQuit,
    IMultiplayerRaceController, IRaceHitsCounter, IRaceRoomExit, IRaceEventHandler
{
    public const byte BeginEvent = 1;
    public const byte LoadedAndReadyEvent = 2;
    public const float FirstWaitSeconds = 35f, NextWaitSeconds = 15f;

    // ---------- scene data ----------
    /// <summary>Car model names by car index: the names of the "PhotonVehicles/" resources.</summary>
    public string[] vehicleNames = CarModels.Names;
    public SceneObject[] spawnPoint = Array.Empty<SceneObject>();
    public bool gotSpawnPoints;
    /// <summary>One entry per track; an empty entry is built by <see cref="levelFactory"/> when the room chose it.</summary>
    public SceneObject?[] levels = new SceneObject?[TrackLayout.TrackCount];
    public Func<int, SceneObject>? levelFactory;
    public SceneObject?[] finishParticles = Array.Empty<SceneObject?>();
    public SceneObject? myVehicle;
    public bool spawned, loadedEventSent, loadedAndReady;
    public bool startRaceSent { get; set; }
    public UiText? testText, positionText, raceEndText, timerText;
    public SceneObject? finishPage;
    public SceneObject? waitingPanel;
    /// <summary>The waiting panel's list of the room's players.</summary>
    public UiText? waitingPlayersText;
    /// <summary>The waiting panel's way back, shown when the scene was loaded outside a room.</summary>
    public SceneObject? noRoomLeaveButton;
    public bool beginGame, startCountdown;
    public float countdown = 5f;
    public int levelId;
    public float startTimeForCalculation;
    public Camera? mainCamera, animationCamera;
    public SceneObject? countdownCamera;
    public SceneObject? damagePage, pauseButton, miniMapPage, wrongWayPage, carHud;
    public SceneObject? drivingControlsPage;
    public Func<PlayerDrivingControls, SceneObject>? drivingControlsFactory;
    public PlayerDrivingControls? playerControls;
    public UiImage? miniMapRenderer;
    public Material?[] carMaterials = Array.Empty<Material?>();
    public Color[] carColors = Array.Empty<Color>();
    public UiText?[] finishPlayerNames = Array.Empty<UiText?>();
    public UiImage?[] finishPlayerStarPlaceholder = Array.Empty<UiImage?>();
    public Texture?[] stars = Array.Empty<Texture?>();
    public int finishCount;
    public int lastPlayTime = 7;
    public AudioSource? countDownSource;
    public AudioClip? countdownEndClip;
    public string gameId = "";
    public SceneObject?[] vehicles = Array.Empty<SceneObject?>();
    public int eventCount, loadedCount;
    public float raceStartTime;
    public float raceWaitTime = FirstWaitSeconds;
    public bool rejoin;
    /// <summary>The computer driver takes the player's car (the --autoplay option).</summary>
    public bool autoplay;

    /// <summary>The ranking of the cars for the position text: one pair every 2 seconds, the list kept as cars come and go.</summary>
    public readonly RaceRanking ranking = new(RaceRanking.Kind.Multiplayer);
    public AICarController[] carControllers => ranking.carControllers;
    public float delay { get => ranking.delay; set => ranking.delay = value; }
    public int totalPlayers { get => ranking.totalPlayers; set => ranking.totalPlayers = value; }

    // ---------- the own car, remembered for a rejoin ----------
    public Vector3 myLastPosition { get; set; }
    /// <summary>The own car's last heading, given back with its position after a rejoin.</summary>
    public Quaternion myLastRotation { get; set; } = Quaternion.Identity;
    public int LocalCurrentTarget { get; set; }
    public int localLastTarget { get; set; }

    AICarController? _localCar;
    /// <summary>The own car's participant; set by the car itself when it appears, after a rejoin as well.</summary>
    public AICarController? localCarController
    {
        get => _localCar;
        set
        {
            if (ReferenceEquals(_localCar, value)) return;
            bool cameBack = _localCar != null;
            _localCar = value;
            if (value != null) TakeOwnCar(value, cameBack);
        }
    }

    // ---------- what the room and the race have come to ----------
    public Room? _room;
    /// <summary>The lobby this client returns to (the service's default lobby, named by the client's application version).</summary>
    public string _lobby = "";
    public int playerHits { get; set; }
    public bool LevelCompleted { get; private set; }
    public bool Won { get; private set; }
    /// <summary>Another player's win reached this client before its own car finished.</summary>
    public bool RaceWonByOther { get; private set; }
    public bool InRoomAtStart { get; private set; }
    public int Rejoins { get; private set; }

    RoomConnection? _connection;
    RoomConnection Connection => _connection ??= RoomConnection.Of(World);
    RoomClient Client => Connection.Client;
    IRaceRoom? RaceRoom => World.Services.TryGet<IRaceRoom>();
    ProfileStore Store => World.Service<ProfileStore>();
    float Now => Clock.SceneTimeF;
    int PlayersInRoom => Client.CurrentRoom?.PlayerCount ?? _room?.PlayerCount ?? 0;

    // ---------- lifecycle ----------

    public void OnCreated()
    {
        _room = Client.CurrentRoom;
        InRoomAtStart = _room != null;
        ranking.positionText = positionText;
        ranking.finishPage = finishPage;
        if (positionText != null) positionText.Text = RaceRanking.PositionText(1, totalPlayers);
        ActivateLevel(RoomInt("levelId", 0));
        webService_win ??= GetBehaviour<WebService_Win>();
    }

    /// <summary>Switches on the room's track and shows its mini-map.</summary>
    public void ActivateLevel(int id)
    {
        if (id < 0 || id >= levels.Length)
        {
            World.Log.Warn($"the room's track {id} does not exist; racing track 0");
            id = 0;
        }
        levelId = id;
        if (levels.Length > 0)
        {
            if (levels[levelId] == null && levelFactory != null) levels[levelId] = levelFactory(levelId);
            levels[levelId]?.SetActive(true);
        }
        if (miniMapRenderer != null) miniMapRenderer.Texture = World.Resources.TryLoad<Texture>(GameContent.MiniMaps + levelId);
    }

    public void OnEnabled()
    {
        startTimeForCalculation = Now;
        RaceRoom?.AddEventHandler(this);
        Client.AddListener(this);
    }

    public void OnDisabled()
    {
        RaceRoom?.RemoveEventHandler(this);
        Client.RemoveListener(this);
        AddPlayTime();
    }

    public void OnAppQuit() => AddPlayTime();

    void AddPlayTime()
    {
        float now = Now;
        float played = MathF.Max(0, now - startTimeForCalculation);
        startTimeForCalculation = now;
        Store.Add(StoreKeys.TotalPlayTime, played);
        Store.Save();
    }

    public void OnStart()
    {
        var store = Store;
        store.Add(StoreKeys.GamesPlayed, 1);
        store.Save();
        if (winDateText != null) winDateText.Text = string.Format(CultureInfo.InvariantCulture, "{0:dd-MM-yyyy}", DateTime.Now);
        GetSpawnPoints();
        _lobby = Client.AppVersion;
        if (countDownSource != null) countDownSource.Volume = store.GetFloat(StoreKeys.SfxVolume.Name, Race.SinglePlayer.SinglePlayerLevelController.CountdownVolumeDefault);
        if (_room == null)
        {
            // Only matchmaking brings a player here; without a room there is no race to run.
            World.Log.Warn("the cash race scene was loaded outside a room");
            SetTestText("");
            if (waitingPlayersText != null) waitingPlayersText.Text = "You are not in a cash race room.\nGo back to the menu and enter a race there.";
            noRoomLeaveButton?.SetActive(true);
            return;
        }
        // The finish page lists as many rows as the room has seats.
        for (int i = _room.MaxPlayers; i < finishPlayerNames.Length; i++) finishPlayerNames[i]?.Object.Parent?.SetActive(false);
        gameId = MatchId(_room);
        World.Log.Info("Game Id is : " + gameId);
        // Cars announced while the menu was still showing went with it; they are made again here.
        Connection.RestoreMissing();
        GetPlayerHits();
        GC.Collect();
        GetPlayerHits();
    }

    /// <summary>The match id every backend call of the race carries: five characters of the room's name, "-", its "GameId".</summary>
    public static string MatchId(Room room) =>
        room.Name[..Math.Min(5, room.Name.Length)] + "-" + (room.CustomProperties.TryGetValue("GameId", out var id) ? Convert.ToString(id, CultureInfo.InvariantCulture) : "");

    public void GetSpawnPoints()
    {
        var spawns = World.Find(ObjectNames.SpawnPoints);
        if (spawns == null)
        {
            World.Log.Error("the race scene has no VehicleSpawnpoints: the race cannot start");
            return;
        }
        spawnPoint = spawns.Children.ToArray();
        int needed = Math.Max(_room?.MaxPlayers ?? 0, 5);
        if (spawnPoint.Length < needed)
        {
            World.Log.Error($"VehicleSpawnpoints has {spawnPoint.Length} start positions; a room of {needed} needs them all");
            return;
        }
        gotSpawnPoints = true;
    }

    public void LateStep()
    {
        if (Clock.FrameCount % 30 == 0) GC.Collect(0, GCCollectionMode.Forced, blocking: false);
        if (_room == null) return;
        if (!startCountdown && !beginGame) WaitingText();
        if (gotSpawnPoints) StartSequence();
        if (startCountdown) RaceCountdown.Step(World, countdownCamera, myVehicle, ref countdown, ref lastPlayTime, testText, countDownSource);
        if (beginGame)
        {
            ranking.Tick(World, Now);
            if (!LevelCompleted && timerText != null) timerText.Text = RaceClock(Now - raceStartTime);
        }
        RememberOwnCar();
    }

    /// <summary>The status text's size while it holds the waiting sentence; the countdown numbers keep the scene's size.</summary>
    public float waitingTextSize = 34f;
    float _statusTextSize;

    void WaitingText()
    {
        if (testText != null)
        {
            if (_statusTextSize == 0) _statusTextSize = testText.FontSize;
            testText.FontSize = waitingTextSize;
            testText.Object.SetActive(true);
            testText.Text = "Waiting for other players, Race will start in " + ((int)raceWaitTime).ToString(CultureInfo.InvariantCulture) + " seconds.";
        }
        raceWaitTime -= Clock.DeltaTime;
        if (raceWaitTime <= 0) raceWaitTime = NextWaitSeconds;
        if (waitingPlayersText != null && Client.CurrentRoom is { } room)
            waitingPlayersText.Text = string.Join("\n", room.Players.Select(p =>
                p.NickName + (p.IsLocal ? "  (you)" : "") + (p.IsInactive ? "  - reconnecting" : CarOf(p.ActorNumber) != null ? "  - ready" : "  - loading")));
    }

    /// <summary>The scene object of the car a player owns here, if it has come.</summary>
    SceneObject? CarOf(int actor) => Client.NetworkObjects
        .FirstOrDefault(o => o.OwnerActorNumber == actor && o.ResourcePath.StartsWith(GameContent.PhotonVehicles, StringComparison.Ordinal))
        ?.Tag as SceneObject;

    void RememberOwnCar()
    {
        if (_localCar == null || _localCar.IsDestroyed || _localCar.Object.IsDestroyed) return;
        myLastPosition = _localCar.Object.Position;
        myLastRotation = _localCar.Object.Rotation;
        localLastTarget = _localCar.lastTarget;
        LocalCurrentTarget = _localCar.currentTarget;
    }

    /// <summary>Race time as the clock on the race screen shows it: minutes and two-digit seconds.</summary>
    static string RaceClock(float seconds)
    {
        int s = Math.Max(0, (int)seconds);
        return (s / 60).ToString(CultureInfo.InvariantCulture) + ":" + (s % 60).ToString("00", CultureInfo.InvariantCulture);
    }

    // ---------- start sequence ----------

    void StartSequence()
    {
        if (!loadedEventSent)
        {
            loadedEventSent = true;
            StartRoutine(LoadedAndReady(secondsToCollect: 2));
            SendLoadedAndReadyEvent();
        }
        if (loadedAndReady && !startRaceSent && vehicles.Count(v => v != null && !v.IsDestroyed) >= PlayersInRoom)
        {
            startRaceSent = true;
            StartRoutine(StartRace());
        }
        if (!spawned)
        {
            spawned = true;
            StartRoutine(Spawn());
        }
    }

    IEnumerator LoadedAndReady(double secondsToCollect)
    {
        yield return Wait.Seconds(3);
        loadedAndReady = true;
        yield return Wait.Seconds(secondsToCollect);
        GetAllVehciles();
    }

    IEnumerator StartRace()
    {
        if (testText != null && _statusTextSize > 0) testText.FontSize = _statusTextSize;
        startCountdown = true;
        yield return Wait.Seconds(5);
        countdownCamera?.SetActive(false);
        Begin();
        startCountdown = false;
    }

    IEnumerator Spawn()
    {
        yield return Wait.Seconds(2);
        SpawnVehicle();
    }

    /// <summary>Tells the others this client has loaded the race (event 2); a sent event counts for this client too.</summary>
    public void SendLoadedAndReadyEvent()
    {
        if (RaceRoom?.RaiseEvent(LoadedAndReadyEvent, new object?[] { "LoadedAndReady" }) == true) loadedCount++;
    }

    /// <summary>Event 1; nothing in the race calls it (each client starts on its own countdown).</summary>
    public void SendBeginEvent() => RaceRoom?.RaiseEvent(BeginEvent, new object?[] { "Begin" });

    /// <summary>The start signal: race camera on, this player's car let go, the race clock started.</summary>
    public void Begin()
    {
        if (beginGame) return;
        totalPlayers = Math.Max(1, PlayersInRoom);
        animationCamera?.Object.SetActive(false);
        mainCamera?.Object.SetActive(true);
        raceStartTime = Now;
        beginGame = true;
        // The other players' copies follow their owners; only this player's car takes input here.
        LetOwnCarGo();
        countDownSource?.PlayOneShot(countdownEndClip);
        SetTestText("GO GO GO !!!");
        _hideStatus = StartRoutine(HideStatusText(1));
    }

    Routine? _hideStatus;

    IEnumerator HideStatusText(double seconds)
    {
        yield return Wait.Seconds(seconds);
        testText?.Object.SetActive(false);
    }

    // ---------- cars ----------

    /// <summary>Creates this player's car through the room at its start position, painted as the player chose.</summary>
    public void SpawnVehicle()
    {
        if (myVehicle != null && !myVehicle.IsDestroyed) return; // the room gave it back after a rejoin
        var me = Client.LocalPlayer;
        if (me == null)
        {
            World.Log.Warn("not in the room: the car waits for the rejoin");
            spawned = false;
            return;
        }
        int carIndex = PlayerInt(me, "PlayerCarId", Store.Get(StoreKeys.PlayerCarId));
        if (carIndex < 0 || carIndex >= vehicleNames.Length)
        {
            World.Log.Warn($"car {carIndex} does not exist; racing car 0");
            carIndex = 0;
        }
        int colorId = PlayerInt(me, "PlayerCarColor", Store.Get(StoreKeys.CarColor(carIndex)));
        int slot = Math.Clamp(me.ActorNumber - 1, 0, Math.Max(0, spawnPoint.Length - 1));
        var start = spawnPoint[slot];
        carHud?.SetActive(true);
        var car = Connection.Instantiate(GameContent.PhotonVehicles + vehicleNames[carIndex], start.Position, start.Rotation, new object?[] { colorId });
        if (car == null)
        {
            World.Log.Error("the room service did not take this player's car");
            spawned = false;
            return;
        }
        myVehicle = car;
        SetCarColor(carIndex, colorId);
        var participant = car.GetBehaviour<AICarController>();
        participant?.SetPlayerName(RaceRoom?.LocalNickName ?? Store.Get(StoreKeys.NickName));
        participant?.HideTopPlayerName();
        Connection.Instantiate(PhotonTriggerScript.ResourcePath, FinishCubePlace(out var facing), facing);
    }

    /// <summary>Where this player's trigger cube stands: across the road at the second-last node, well past the start grid.</summary>
    Vector3 FinishCubePlace(out Quaternion facing)
    {
        var nodes = World.Find(ObjectNames.PathNodes);
        var node = nodes is { ChildCount: > 1 } ? nodes.GetChild(nodes.ChildCount - 2) : nodes?.GetChild(0);
        facing = node?.Rotation ?? Quaternion.Identity;
        return node?.Position ?? Vector3.Zero;
    }

    /// <summary>The own car, whether just made or given back by the room after a rejoin, gets its driver, camera and race state.</summary>
    void TakeOwnCar(AICarController car, bool cameBack)
    {
        myVehicle = car.Object;
        var cs = car.carScript ?? car.GetBehaviour<CarController>();
        if (cs == null) return;
        (playerControls, var buttons) = PlayerCarSetup.Equip(World, car.Object, cs, autoplay, isSinglePlayer: false, drivingControlsFactory);
        if (buttons != null)
        {
            if (drivingControlsPage != null && !drivingControlsPage.IsDestroyed) World.Destroy(drivingControlsPage);
            drivingControlsPage = buttons;
            if (LevelCompleted) buttons.SetActive(false);
        }
        if (mainCamera?.GetBehaviour<RaceCamera>() is { } rc) rc.Follow(cs);
        if (!beginGame) PlayerCarSetup.HoldAtStart(cs);
        else LetOwnCarGo();
        if (!cameBack) return;
        World.Log.Info("the own car is back after the rejoin");
        StartRoutine(DriveOnFromWhereItIs(car));
        // A car whose race was over before the drop stays over: no second finish, no second win.
        if (LevelCompleted || RaceWonByOther)
        {
            car.raceEnded = true;
            car.localDone = LevelCompleted;
            if (LevelCompleted) PlayerCarSetup.HoldAtStart(cs);
        }
        var colorId = PlayerInt(Client.LocalPlayer, "PlayerCarColor", StoreKeys.NoPaint);
        SetCarColor(Array.IndexOf(vehicleNames, car.Object.Name), colorId);
    }

    /// <summary>Once the car given back stands where it was, its computer driver heads for the course ahead, not the start.</summary>
    IEnumerator DriveOnFromWhereItIs(AICarController car)
    {
        yield return null;
        if (car.IsDestroyed || car.GetBehaviour<ComputerDriver>() is not { } driver) yield break;
        driver.AimAtNearestNode(car.Object.Position, car.Object.Forward);
    }

    void LetOwnCarGo()
    {
        if (LevelCompleted || _localCar == null || _localCar.IsDestroyed) return;
        var cs = _localCar.carScript ?? _localCar.GetBehaviour<CarController>();
        if (cs == null) return;
        cs.ReleaseAllBrakes();
        cs.InputEnabled = true;
    }

    /// <summary>This player's car takes the paint of the colour id on its own copy of the body material.</summary>
    public void SetCarColor() => SetCarColor(Store.Get(StoreKeys.PlayerCarId), Store.Get(StoreKeys.CarColor(Store.Get(StoreKeys.PlayerCarId))));

    void SetCarColor(int carIndex, int colorId)
    {
        var body = myVehicle?.Find(ObjectNames.CarBody)?.GetBehaviour<MeshRenderer>();
        if (body?.Material == null) return;
        Color? color = colorId == StoreKeys.NoPaint
            ? (carIndex >= 0 && carIndex < CarModels.Count ? CarModels.All[carIndex].Paint : null)
            : colorId >= 0 && colorId < carColors.Length ? carColors[colorId] : null;
        if (color == null)
        {
            if (colorId != StoreKeys.NoPaint) World.Log.Warn($"paint {colorId} does not exist; the car keeps its colour");
            return;
        }
        // A copy: the model's shared material is also the garage's and other players' cars'.
        var paint = body.Material.Clone();
        paint.Color = color.Value;
        body.Material = paint;
    }

    /// <summary>The paint colour of a colour id; an id out of range gives white.</summary>
    public Color GetColorById(int id) => id >= 0 && id < carColors.Length ? carColors[id] : Color.White;

    /// <summary>Collects every car in the scene: the ranking list, the cars in its order and this player's own.</summary>
    public void GetAllVehciles()
    {
        ranking.GetAllVehciles(World);
        vehicles = carControllers.Select(c => (SceneObject?)c.Object).ToArray();
        if (carControllers.FirstOrDefault(c => c.isMine) is { } mine) localCarController = mine;
        waitingPanel?.SetActive(false);
    }

    public void SortVehicles() => ranking.SortVehicles(World);
    public void CheckPositions() => ranking.CheckPositions();
    public bool CheckDistanceIfFirstIsFirst() => ranking.CheckDistanceIfFirstIsFirst();

    /// <summary>The race screen's reset control: this player's car back to the node it reached last.</summary>
    public void ResetCarToLastTarget() => _localCar?.ResetCarToLastTarget();

    // ---------- texts ----------

    public void SetFinalText(string text)
    {
        if (raceEndText != null) raceEndText.Text = text;
    }

    /// <summary>The status text; during the race it shows for a few seconds, then goes again.</summary>
    public void SetTestText(string text)
    {
        if (testText == null) return;
        testText.Text = text;
        if (!beginGame || text == "GO GO GO !!!") return;
        testText.Object.SetActive(true);
        StopRoutine(_hideStatus);
        _hideStatus = StartRoutine(HideStatusText(3));
    }

    /// <summary>Race time since the start signal, as a race time text ("00:1:15").</summary>
    public string GetRaceTime() => RaceTime.Format(beginGame ? Now - raceStartTime : 0);

    // ---------- room values ----------

    int RoomInt(string key, int fallback) =>
        (Client.CurrentRoom ?? _room)?.CustomProperties.TryGetValue(key, out var v) == true && v is int i ? i : fallback;

    static int PlayerInt(Player? player, string key, int fallback) =>
        player != null && player.CustomProperties.TryGetValue(key, out var v) && v is int i ? i : fallback;
}
