/*
 * Finds the local player's place by scanning the race record's finish list for the player's tag,
 * and leaves the same place as a number in that record's myPosition.
 */
using CashCircuit.Engine;
using CashCircuit.Game.Scenes;

namespace CashCircuit.Game.Race;

/// <summary>Answers the local player's finishing place from the race record's finish list.</summary>
public sealed class PositionManager : Behaviour, IStarted
{
    public const string PlayerTag = ObjectNames.Tags.Player;
    static readonly string[] Ordinals = { "1st", "2nd", "3rd", "4th", "5th" };

    public Communicator? stats;

    public void OnStart() => stats = Communicator.GetInstance(World);

    public string GetPlayerPosition()
    {
        stats ??= Communicator.GetInstance(World);
        int slots = Math.Min(stats.finishList.Length, Ordinals.Length);
        for (int i = 0; i < slots; i++)
        {
            // With the tag at index 1, myPosition becomes 2 and the answer is "2nd"; without it,
            // myPosition stays unchanged.
            if (stats.finishList[i] != PlayerTag) continue;
            stats.myPosition = i + 1;
            return Ordinals[i];
        }
        return "";
    }
}
