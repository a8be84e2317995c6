using CashCircuit.Engine;

namespace CashCircuit.Game.Race;

/// <summary>
/// The shared record of one race: laps to drive, the finish order and the local car's speed and
/// place. Each world has its own, kept among the scene's services: the next scene load drops it,
/// whichever way the race scene is left, so every race starts clean and two worlds in one process
/// (several clients, bots) never share a finish list.
/// </summary>
public sealed class Communicator
{
    public const int FinishSlots = 5;

    public int currentLap;
    public int totalLaps = 1;
    public string?[] finishList = new string?[FinishSlots];
    public int currentPositionInList;
    public int myPosition;
    public float mySpeed;

    /// <summary>The world's record, made when there is none.</summary>
    public static Communicator GetInstance(World world)
    {
        if (world.Services.TryGet<Communicator>() is { } record) return record;
        record = new Communicator();
        world.Services.AddForScene(record);
        return record;
    }

    /// <summary>The world's record if one exists, without making one.</summary>
    public static Communicator? Current(World world) => world.Services.TryGet<Communicator>();

    /// <summary>Drops the world's record at once (a scene load does this by itself).</summary>
    public static void DestroyInstance(World world) => world.Services.Remove<Communicator>();

    /// <summary>Writes a finisher's tag to the next free slot; a finisher beyond the last slot is not written.</summary>
    public bool RecordFinisher(string tag)
    {
        if (currentPositionInList >= finishList.Length) return false;
        finishList[currentPositionInList] = tag;
        currentPositionInList++;
        return true;
    }
}
