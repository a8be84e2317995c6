namespace CashCircuit.Game.Race;

/// <summary>
/// The shared record of one race: laps to drive, the finish order and the local car's speed and
/// place. There is one at a time; every way out of a race scene drops it so the next race starts clean.
/// </summary>
public sealed class Communicator
{
    public const int FinishSlots = 5;

    static Communicator? instance;

    public int currentLap;
    public int totalLaps = 1;
    public string?[] finishList = new string?[FinishSlots];
    public int currentPositionInList;
    public int myPosition;
    public float mySpeed;

    public static Communicator GetInstance() => instance ??= new Communicator();

    /// <summary>The record if one exists, without making one.</summary>
    public static Communicator? Current => instance;

    public static void DestroyInstance() => instance = null;

    /// <summary>Writes a finisher's tag to the next free slot; a finisher beyond the last slot is not written.</summary>
    public bool RecordFinisher(string tag)
    {
        if (currentPositionInList >= finishList.Length) return false;
        finishList[currentPositionInList] = tag;
        currentPositionInList++;
        return true;
    }
}
