using System.Numerics;
using CashCircuit.Engine;

namespace CashCircuit.Game.Race;

/// <summary>What a participant asks of the race controller of its scene, in either kind of race.</summary>
public interface IRaceController
{
    /// <summary>The player's hits balance as the backend last reported it (0 until it answers).</summary>
    int playerHits { get; set; }
    void SetFinalText(string text);
    /// <summary>Adds a finish row for a named driver (in the single-player race, the player's row with its coins).</summary>
    void SetFinishValues(string name, string time);
    /// <summary>Reports hits spent in this race to the backend.</summary>
    void UpdateHits(int hits);
}

/// <summary>The single-player race controller as its participants see it.</summary>
public interface ISinglePlayerRaceController : IRaceController
{
    void LevelComplete();
    /// <summary>Adds a computer car's finish row, labelled with its place.</summary>
    void SetFinishValues(string name, string time, bool ai);
    void ShowAd();
}

/// <summary>The multiplayer race controller as its participants see it.</summary>
public interface IMultiplayerRaceController : IRaceController
{
    void LevelComplete(bool won);
    /// <summary>Race time since the start signal, as a race time text.</summary>
    string GetRaceTime();
    Color GetColorById(int id);
    bool startRaceSent { get; }
    int LocalCurrentTarget { get; }
    int localLastTarget { get; }
    Vector3 myLastPosition { get; }
    /// <summary>The own car's last heading, given back with its position when the car is made again after a rejoin.</summary>
    Quaternion myLastRotation { get; }
    AICarController? localCarController { get; set; }
}

/// <summary>Receives the race events other clients raise (delivered on the main thread between frames).</summary>
public interface IRaceEventHandler
{
    void OnEvent(byte eventCode, object? content, int senderId);
}

/// <summary>
/// The room service as a race participant needs it: who owns a networked car, the car's
/// instantiation data, and raising and receiving race events. The multiplayer race puts one in
/// the world's services; a single-player race has none.
/// </summary>
public interface IRaceRoom
{
    /// <summary>The local player's nick name on the service.</summary>
    string LocalNickName { get; }
    /// <summary>True when the local client owns the networked car shown by <paramref name="car"/>.</summary>
    bool IsMine(SceneObject car);
    /// <summary>The nick name of the player who owns the car, or "" when unknown.</summary>
    string OwnerNickName(SceneObject car);
    /// <summary>The nick name of the room's player with this actor number, or null when no such player is in the room.</summary>
    string? NickNameOf(int actorNumber);
    /// <summary>The car's instantiation data, or null.</summary>
    object?[]? InstantiationData(SceneObject car);
    /// <summary>Raises an event to the other clients of the room; false when the service refused it.</summary>
    bool RaiseEvent(byte eventCode, object?[] content);
    void AddEventHandler(IRaceEventHandler handler);
    void RemoveEventHandler(IRaceEventHandler handler);
}

/// <summary>Event codes of a race that participants raise and handle.</summary>
public static class RaceEventCodes
{
    /// <summary>A player won: [nick name, race time].</summary>
    public const byte Won = 3;
    /// <summary>A player finished after someone else had won: [nick name, race time].</summary>
    public const byte FinishedAfterWin = 8;
}
