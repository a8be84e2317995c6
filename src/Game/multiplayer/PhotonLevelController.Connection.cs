using System.Globalization;
using CashCircuit.Engine;
using CashCircuit.Game.Race;
using CashCircuit.Rooms;
using CashCircuit.Rooms.Protocol;

namespace CashCircuit.Game.Multiplayer;

// The room during the race: the handshake's events, and the way back after a dropped connection.
public sealed partial class PhotonLevelController : IConnectionListener, IMatchmakingListener
{
    /// <summary>The room this client rejoins after a drop.</summary>
    string? _roomName;
    bool _rejoinWhenConnected;

    public void OnEvent(byte eventCode, object? content, int senderId)
    {
        switch (eventCode)
        {
            case BeginEvent:
                eventCount++;
                World.Log.Info("Count : " + eventCount.ToString(CultureInfo.InvariantCulture));
                if (eventCount >= PlayersInRoom - 1) Begin();
                break;
            case LoadedAndReadyEvent:
                loadedCount++;
                // Collects the cars again later, for a player whose car came after the first collection.
                if (loadedCount >= PlayersInRoom) StartRoutine(LoadedAndReady(secondsToCollect: 2));
                break;
            case RaceEventCodes.Won:
                // Remembered here too: a car the room gives back after a drop must not finish as a winner.
                if (!LevelCompleted && _localCar != null) RaceWonByOther = true;
                break;
        }
    }

    // A dropped connection to the game server: only the client's own timeout leads to a rejoin.
    public void OnConnectionLost(DisconnectCause cause)
    {
        rejoin = !Leaving && _room != null && cause == DisconnectCause.ClientTimeout;
        _roomName = Client.LastRoomName ?? _room?.Name;
        World.Log.Info($"connection to the race room lost ({cause}); rejoin = {rejoin}");
    }

    public void OnDisconnected(DisconnectCause cause)
    {
        if (rejoin)
        {
            rejoin = false;
            _rejoining = true;
            // The room keeps the seat for its time-to-live; trying longer cannot get it back.
            _rejoinUntil = Clock.RealTime + Math.Max(1, (_room?.PlayerTtlMs ?? 30000) / 1000.0);
            TryRejoin();
            return;
        }
        if (!_rejoining) return;
        if (Leaving || Clock.RealTime > _rejoinUntil)
        {
            _rejoining = false;
            World.Log.Warn("the race room could not be reached again; leave through the pause panel");
            return;
        }
        // The service was not reachable yet: try again shortly.
        StartRoutine(RejoinAfter(1));
    }

    bool _rejoining;
    double _rejoinUntil;

    System.Collections.IEnumerator RejoinAfter(double seconds)
    {
        yield return Wait.RealSeconds(seconds);
        if (_rejoining && !Leaving) TryRejoin();
    }

    void TryRejoin()
    {
        if (Client.ReconnectAndRejoin()) return;
        if (Client.Reconnect()) _rejoinWhenConnected = true;
        else
        {
            _rejoining = false;
            World.Log.Warn("could not reconnect to the room service; leave through the pause panel");
        }
    }

    public void OnConnectedToMaster()
    {
        if (!_rejoinWhenConnected || _roomName == null) return;
        _rejoinWhenConnected = false;
        Client.RejoinRoom(_roomName);
    }

    public void OnJoinRoomFailed(ErrorCode code, string message)
    {
        _rejoining = false;
        World.Log.Warn($"could not rejoin the race room: {message}");
    }

    public void OnJoinedRoom()
    {
        _rejoining = false;
        Rejoins++;
        _room = Client.CurrentRoom;
        World.Log.Info("Player has rejoined the room : is vehicle spawned = " + spawned);
        World.Log.Info("Countdown value = " + countdown.ToString(CultureInfo.InvariantCulture));
        World.Log.Info("LoadedandReady = " + loadedAndReady);
        World.Log.Info("Loaded and ready sent = " + loadedEventSent);
        World.Log.Info("has race started = " + beginGame);
        World.Log.Info("Start race sent = " + startRaceSent);
        World.Log.Info("Total vehicles are = " + vehicles.Length.ToString(CultureInfo.InvariantCulture));
        GetAllVehciles();
        World.Log.Info("Total Vehicles after GetAllVehicles() are = " + vehicles.Length.ToString(CultureInfo.InvariantCulture));
        if (beginGame) return;
        // Before the start the handshake runs again; the car is made again only when the room has none of this player's.
        loadedAndReady = false;
        loadedEventSent = false;
        spawned = false;
    }
}
