namespace CashCircuit.Game.Race;

/// <summary>What one entry into the finish line means for a car.</summary>
public enum FinishCrossing
{
    /// <summary>The car had not reached the last node: nothing happens.</summary>
    NotCounted,
    /// <summary>A lap done, more to drive.</summary>
    NextLap,
    /// <summary>The last lap done: the car has finished.</summary>
    Finished,
}

/// <summary>
/// The course rules of one car, on plain numbers: reaching nodes, crossing the finish line and
/// when a reset onto the course is allowed. The participant applies them to its own fields.
/// </summary>
public static class CourseProgress
{
    /// <summary>The first target from which a car may be put back at its last node (the fourth node).</summary>
    public const int FirstResettableTarget = 3;

    /// <summary>A target outside the course (after the scene changed) goes back to node 0.</summary>
    public static int ValidTarget(int currentTarget, int nodeCount) =>
        currentTarget >= 0 && currentTarget < nodeCount ? currentTarget : 0;

    /// <summary>
    /// The progress rule: when the car is strictly closer than <paramref name="reach"/> to its
    /// target node, that node becomes its last and the next one (after the last, node 0) its
    /// target. Returns true when the car reached its target.
    /// </summary>
    public static bool Advance(ref int currentTarget, ref int lastTarget, int nodeCount, float distanceToTarget, float reach)
    {
        if (nodeCount <= 0) return false;
        currentTarget = ValidTarget(currentTarget, nodeCount);
        if (!(distanceToTarget < reach)) return false;
        lastTarget = currentTarget;
        currentTarget = currentTarget == nodeCount - 1 ? 0 : currentTarget + 1;
        return true;
    }

    /// <summary>The lap and finish rule: a crossing counts only after the last node was reached.</summary>
    public static FinishCrossing Cross(int lastTarget, int lap, int totalLaps, int nodeCount)
    {
        if (nodeCount <= 0 || lastTarget != nodeCount - 1) return FinishCrossing.NotCounted;
        return lap < totalLaps ? FinishCrossing.NextLap : FinishCrossing.Finished;
    }

    /// <summary>A car goes back to its last node only from the fourth node on.</summary>
    public static bool MayResetToLastTarget(int currentTarget, int nodeCount) =>
        nodeCount > 0 && currentTarget >= FirstResettableTarget;
}
