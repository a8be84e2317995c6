using System.Collections;
using System.Globalization;
using CashCircuit.Engine;
using CashCircuit.Game.Account;
using CashCircuit.Game.Backend;
using CashCircuit.Game.Foundation;
using CashCircuit.Rooms;
using CashCircuit.Rooms.Protocol;

namespace CashCircuit.Game.Multiplayer;

// Matchmaking: a random open room with the same bet, car level, player level and size, or a new
// one; once the room has been full and everyone in it is active, this client pays its own entry
// bet, closes the room and loads the race two seconds after the server took the bet.
public sealed partial class PhotonConnectionManager : IMatchmakingListener, IRoomListener, ILateStep, IBetDeductionListener
{
    public const string RaceScene = SceneNames.MultiplayerLevel;
    /// <summary>How long a player who dropped out keeps a seat and may come back.</summary>
    public const int PlayerTtlMs = 30000;
    public const float LoadDelaySeconds = 2f;
    /// <summary>
    /// Times the entry bet is asked for when no answer comes; asking again is safe, as the server
    /// takes one bet per player and match and answers a second request with the first's result.
    /// </summary>
    public const int EntryBetAttempts = 3;
    public const float EntryBetRetrySeconds = 2f;
    /// <summary>The room properties the lobby lists, in this order; random joins match on them.</summary>
    public static readonly string[] LobbyKeys = ["BetValue", "CarLevel", "PlayerLevel"];
    /// <summary>Seats of race types 1, 2 and 3.</summary>
    static readonly byte[] Capacities = [2, 3, 5];

    /// <summary>1 two players, 2 three players, 3 five players.</summary>
    public int raceType;
    public byte maxPlayers;
    /// <summary>Tracks the room's creator draws from.</summary>
    public int maxNumberOfLevels = 21;
    /// <summary>The seat time-to-live of rooms this client creates.</summary>
    public int playerTimeToLiveMs = PlayerTtlMs;
    public bool inRoom;
    /// <summary>The room has been full at least once.</summary>
    public bool isRoomFull;
    /// <summary>The match start (the entry bet) has begun for this room.</summary>
    public bool levelLoaded;

    /// <summary>The match id the entry bet was paid under; empty until the match starts.</summary>
    public string MatchId { get; private set; } = "";
    /// <summary>The server took this client's entry bet and the race is about to load.</summary>
    public bool EntryPaid { get; private set; }
    /// <summary>Why this client's match did not start (the server's refusal or no answer); empty otherwise.</summary>
    public string MatchProblem { get; private set; } = "";

    int? _joinAfterLeaving;
    int _entryBet, _entryBetAttempts;
    /// <summary>The connection went while this client sat in a room; the seat is kept for the room's time-to-live.</summary>
    bool _droppedFromRoom;
    bool _rejoining;
    /// <summary>The player left while the seat was being taken back: the seat is given up when it comes.</summary>
    bool _abandonRejoin;

    /// <summary>Starts matchmaking for race type 1, 2 or 3; the waiting page is on show when it runs.</summary>
    public void JoinRoom(int type)
    {
        var s = Store;
        World.Log.Info("UserPlayedGames : " + Dec(s.Get(StoreKeys.UserPlayedGames)));
        World.Log.Info("M_GamesPlayed : " + Dec(s.Get(StoreKeys.MultiplayerGamesPlayed)));
        World.Log.Info("CurrentBetVlaue : " + Dec(s.Get(StoreKeys.CurrentBetValue)));
        World.Log.Info("CurrentPlayerLevel : " + Dec(s.Get(StoreKeys.CurrentPlayerLevel)));
        if (inRoom || Client.State == ClientState.Joining)
        {
            World.Log.Info("Already in a room or joining one; JoinRoom ignored");
            return;
        }
        // A new room is a new match: nothing the last room reached carries over.
        isRoomFull = levelLoaded = EntryPaid = _droppedFromRoom = _rejoining = false;
        MatchId = MatchProblem = "";
        _holdWaitingPage = false;
        if (type >= 1 && type <= Capacities.Length)
        {
            raceType = type;
            maxPlayers = Capacities[type - 1];
            // The last room's leave, or the connection, is on its way: the search follows it.
            if (Client.State is ClientState.Leaving or ClientState.Connecting) _joinAfterLeaving = type;
            else JoinRandom();
            World.Log.Info("Attempting to join room with raceType : " + Dec(raceType));
        }
        FindWaitingPage();
    }

    void JoinRandom()
    {
        var expected = new Dictionary<string, object?>
        {
            ["BetValue"] = Store.Get(StoreKeys.CurrentBetValue),
            ["CarLevel"] = Store.Get(StoreKeys.CarLevel.WithDefault(0)),
            ["PlayerLevel"] = Store.Get(StoreKeys.CurrentPlayerLevel),
        };
        if (Client.JoinRandomRoom(expected, maxPlayers)) return;
        World.Log.Info("Cannot look for a room: not connected to the room service");
        menuScript?.ShowDisconnectedPanel();
    }

    public void OnJoinRandomFailed(ErrorCode code, string message)
    {
        if (code != ErrorCode.NoMatchFound)
        {
            RoomNotReached("The race server could not find you a room (" + message + "). Please try again.");
            return;
        }
        World.Log.Info("Failed to Join Random room out of " + Dec(Client.RoomList.Count) + " rooms!   will be creating new one.");
        World.Log.Info("Attempting to CreateRoom using max number of players : " + Dec(maxPlayers));
        var s = Store;
        int bet = s.Get(StoreKeys.CurrentBetValue), carLevel = s.Get(StoreKeys.CarLevel.WithDefault(0));
        var options = new RoomOptions
        {
            MaxPlayers = maxPlayers,
            PlayerTtlMs = playerTimeToLiveMs,
            PublishUserId = true,
            CustomRoomProperties =
            {
                ["BetValue"] = bet,
                ["CarLevel"] = carLevel,
                ["PlayerLevel"] = s.Get(StoreKeys.CurrentPlayerLevel),
                ["RaceType"] = 1,
                ["GameId"] = DateTime.Now.ToString(CultureInfo.CurrentCulture),
            },
            CustomRoomPropertiesForLobby = [.. LobbyKeys],
        };
        if (!Client.CreateRoom(null, options))
        {
            RoomNotReached("The race server cannot be reached. Please try again.");
            return;
        }
        webServices?.CallRoomCreationNotification(raceType, bet, carLevel + 1);
        mainMenuScript?.StartWaitTimeCounter();
    }

    public void OnCreateRoomFailed(ErrorCode code, string message) =>
        RoomNotReached("A race room could not be made (" + message + "). Please try again.");

    public void OnJoinRoomFailed(ErrorCode code, string message)
    {
        if (_rejoining)
        {
            _rejoining = _droppedFromRoom = false;
            Client.JoinLobby();
            RoomNotReached("Your seat in the race room was lost with the connection. Please try again.");
            return;
        }
        RoomNotReached("The race room could not be joined (" + message + "). Please try again.");
    }

    /// <summary>No room came of the search: the player is told and taken back to the setup screen.</summary>
    void RoomNotReached(string message)
    {
        World.Log.Info("Matchmaking ended without a room: " + message);
        mainMenuScript?.StopWaitTimeCounter();
        mainMenuScript?.ShowPopup(message);
        menuScript?.ShowMultiplayerPanel();
    }

    public void OnJoinedRoom()
    {
        var room = Client.CurrentRoom!;
        if (_abandonRejoin)
        {
            _abandonRejoin = false;
            World.Log.Info("The seat came back after the player had left the room; giving it up");
            Client.LeaveRoom(becomeInactive: false);
            return;
        }
        World.Log.Info("Room Joined with Level id : " + Dec(raceType));
        bool cameBack = _droppedFromRoom;
        _droppedFromRoom = _rejoining = false;
        var s = Store;
        int car = s.Get(StoreKeys.PlayerCarId);
        var picture = World.FindBehaviour<PlayerImageManager>()?.GetPlayerImageAsString() ?? "";
        Client.SetLocalPlayerProperties(new Dictionary<string, object?>
        {
            ["PlayerCarId"] = car,
            ["PlayerImageId"] = picture,
            ["PlayerCarColor"] = s.Get(StoreKeys.CarColor(car)),
        });
        inRoom = true;
        // Back in the room after a drop, the waiting page comes back with it; a page the player
        // closed while the room was being found is leaving it (the match start check sees to that).
        if (cameBack && exitButton?.Parent is { ActiveSelf: false } page) mainMenuScript?.OpenPage(page);
        webServices?.CallGameEntryService(Dec(raceType), Dec(RoomBet(room)), room.Name);
        // The creator draws the track once; a player coming back to the room keeps it.
        if (Client.IsMasterClient && !room.CustomProperties.ContainsKey("levelId"))
            Client.SetRoomProperties(new Dictionary<string, object?> { ["levelId"] = Random.Shared.Next(0, maxNumberOfLevels) });
        ResetPlayerNamePlaceholders();
    }

    public void OnPlayerEnteredRoom(Player player) => ResetPlayerNamePlaceholders();

    // The page follows the room at once; the five-second refresh catches anything else.
    public void OnPlayerLeftRoom(Player player) => ResetPlayerNamePlaceholders();
    public void OnPlayerPropertiesUpdate(Player player, IReadOnlyDictionary<string, object?> changed) => ResetPlayerNamePlaceholders();

    /// <summary>The match start check and the waiting page's refresh, after every frame's updates.</summary>
    public void LateStep()
    {
        if (!inRoom) return;
        if (Client.CurrentRoom is not { } room)
        {
            LostRoom();
            return;
        }
        // The waiting page went away (closed, another page opened) before the start: that is leaving the room.
        if (!levelLoaded && exitButton != null && !exitButton.ActiveInHierarchy)
        {
            World.Log.Info("The waiting page was closed; leaving the room");
            LeaveRoom();
            return;
        }
        if (room.PlayerCount == room.MaxPlayers) isRoomFull = true;
        if (isRoomFull && !levelLoaded && CheckIfAllPlayersAreActive()) StartMatch(room);
        float now = Clock.SceneTimeF;
        if (now > lastConnectivityCheckTime + timeOutCheckDelay)
        {
            lastConnectivityCheckTime = now;
            ResetPlayerNamePlaceholders();
        }
        ShowWaitingState(room);
    }

    /// <summary>Every player this client knows in the room is active (none has dropped out).</summary>
    public bool CheckIfAllPlayersAreActive()
    {
        if (Client.CurrentRoom is not { } room) return false;
        foreach (var p in room.Players)
            if (p.IsInactive) return false;
        return true;
    }

    /// <summary>This client pays its own entry bet and closes the room to newcomers.</summary>
    void StartMatch(Room room)
    {
        levelLoaded = true;
        exitButton?.SetActive(false);
        MatchId = MatchIdOf(room);
        _entryBet = RoomBet(room);
        _entryBetAttempts = 0;
        World.Log.Info("The room is full and everyone is here; paying the entry bet for match " + MatchId);
        room.IsOpen = false;
        AskForEntryBet();
    }

    void AskForEntryBet()
    {
        _entryBetAttempts++;
        if (webServices != null) webServices.CallGameStartBetDeductionService(Dec(raceType), Dec(_entryBet), MatchId);
        else DeductionFailed("");
    }

    IEnumerator AskForEntryBetAgain()
    {
        yield return Wait.Seconds(EntryBetRetrySeconds);
        if (!EntryPaid && MatchProblem.Length == 0) AskForEntryBet();
    }

    /// <summary>An entry bet asked for again after no answer came.</summary>
    bool AskingAgain => _entryBetAttempts > 1 && !EntryPaid;

    /// <summary>The first five characters of the room's name, "-", and the room's "GameId".</summary>
    public static string MatchIdOf(Room room)
    {
        var gameId = room.CustomProperties.TryGetValue("GameId", out var g) && g is string text ? text : "";
        return room.Name[..Math.Min(5, room.Name.Length)] + "-" + gameId;
    }

    int RoomBet(Room room) =>
        room.CustomProperties.TryGetValue("BetValue", out var v) && v is int bet ? bet : Store.Get(StoreKeys.CurrentBetValue);

    /// <summary>The server took the entry bet: the race loads two seconds later.</summary>
    public void DeductedSuccessfuly()
    {
        if (EntryPaid) return;
        EntryPaid = true;
        StartRoutine(LoadLevel());
    }

    /// <summary>Waits two seconds, then has the room service load the race (the room stays joined across the load).</summary>
    public IEnumerator LoadLevel()
    {
        yield return Wait.Seconds(LoadDelaySeconds);
        World.Log.Info("Loading " + RaceScene);
        Client.LoadLevel(RaceScene);
    }

    /// <summary>
    /// The server refused the entry bet, or its answer never came (asked for again a few times):
    /// this client does not race. It leaves the room for good, so nobody waits for it, and the
    /// page says why with a way back.
    /// </summary>
    public void DeductionFailed(string serverMessage)
    {
        if (EntryPaid || !levelLoaded || MatchProblem.Length > 0) return;
        bool answered = serverMessage.Length > 0;
        if (!answered && webServices != null && _entryBetAttempts < EntryBetAttempts)
        {
            World.Log.Info("No answer about the entry bet; asking again");
            StartRoutine(AskForEntryBetAgain());
            return;
        }
        MatchProblem = answered
            ? "You are not in this race: " + serverMessage
            : "Your entry bet could not be confirmed, so you are not in this race. If it was taken, the game has asked the server to return it: your wallet shows the result.";
        World.Log.Info("The match did not start on this client: " + (answered ? "the entry bet was refused" : "no answer from the server"));
        // Without an answer the bet may have been taken all the same: ask for it back.
        if (!answered && MatchId.Length > 0) webServices?.CallGameExitBetReturnService(MatchId);
        _holdWaitingPage = true;
        if (inRoom && Client.InRoom) Client.LeaveRoom(becomeInactive: false);
        inRoom = false;
        CheckPlayerConnectivityStatus(); // the lamps no longer stand for anyone this client races with
        mainMenuScript?.StopWaitTimeCounter();
        ShowProblem();
        mainMenuScript?.ShowPopup(MatchProblem);
    }

    /// <summary>Leaves the room; the seat stays inactive for the room's time-to-live.</summary>
    public void LeaveRoom()
    {
        // A seat being taken back after a drop is given up when it comes.
        if (_rejoining) _abandonRejoin = true;
        _droppedFromRoom = _rejoining = false;
        if (Client.InRoom) Client.LeaveRoom(becomeInactive: true);
        inRoom = false;
        mainMenuScript?.StopWaitTimeCounter();
        World.Log.Info("Left the Room Successfuly");
    }

    public void OnLeftRoom()
    {
        World.Log.Info("Player Left the room");
        ForgetPictures();
        RunQueuedJoin();
    }

    /// <summary>A search asked for while the client was busy leaving or connecting; true when one was waiting.</summary>
    bool RunQueuedJoin()
    {
        if (_joinAfterLeaving is not int type) return false;
        _joinAfterLeaving = null;
        raceType = type;
        JoinRandom();
        return true;
    }

    public void OnLeftLobby() => World.Log.Info("Player Left Lobby");

    /// <summary>
    /// A connection that dropped (timed out, a network error) while this client sat in a room is
    /// made again at once and the seat taken back, within the room's time-to-live. False when the
    /// connection ended for another reason, or a second time while getting the seat back.
    /// </summary>
    bool TakeSeatBack(DisconnectCause cause)
    {
        bool dropped = cause is DisconnectCause.ClientTimeout or DisconnectCause.NetworkError or DisconnectCause.FellBehind;
        if (_rejoining || !inRoom || !dropped) return false;
        inRoom = false;
        _droppedFromRoom = true;
        if (!Client.ReconnectAndRejoin()) return false;
        _rejoining = true;
        state = Connecting;
        World.Log.Info("The connection dropped in the room; getting the seat back");
        SetStatus("The connection dropped. Getting your seat back...");
        return true;
    }

    /// <summary>The connection went while in a room: the room is gone for this client.</summary>
    void LostRoom()
    {
        _joinAfterLeaving = null;
        bool hadRoom = inRoom || _rejoining || _droppedFromRoom;
        inRoom = _rejoining = _abandonRejoin = false;
        // The seat stays for the room's time-to-live: taking it back brings the waiting page back.
        _droppedFromRoom = hadRoom;
        if (!hadRoom) return;
        mainMenuScript?.StopWaitTimeCounter();
        World.Log.Info("The room was lost with the connection");
    }

    static string Dec(int n) => n.ToString(CultureInfo.InvariantCulture);
}
