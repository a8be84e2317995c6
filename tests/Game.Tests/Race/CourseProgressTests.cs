using CashCircuit.Game.Race;

namespace CashCircuit.Game.Tests.Race;

public class CourseProgressTests
{
    [Theory]
    // target, last, nodes, distance, reach -> target, last, reached
    [InlineData(0, 0, 5, 49.9f, 50f, 1, 0, true)]
    [InlineData(0, 0, 5, 50f, 50f, 0, 0, false)]      // exactly at the radius is not reached
    [InlineData(3, 2, 5, 10f, 50f, 4, 3, true)]
    [InlineData(4, 3, 5, 10f, 50f, 0, 4, true)]       // after the last node, node 0
    [InlineData(7, 3, 5, 999f, 50f, 0, 3, false)]     // a target off the course goes back to node 0
    [InlineData(-1, 3, 5, 999f, 50f, 0, 3, false)]
    [InlineData(0, 0, 1, 1f, 50f, 0, 0, true)]        // one node: it is both the next and the last
    [InlineData(2, 1, 0, 1f, 50f, 2, 1, false)]       // no course: nothing moves
    [InlineData(1, 0, 5, float.NaN, 50f, 1, 0, false)]
    public void Reaching_a_node_moves_the_target_on_and_remembers_the_node(
        int target, int last, int nodes, float distance, float reach, int newTarget, int newLast, bool reached)
    {
        Assert.Equal(reached, CourseProgress.Advance(ref target, ref last, nodes, distance, reach));
        Assert.Equal((newTarget, newLast), (target, last));
    }

    [Theory]
    [InlineData(9, 1, 1, 10, FinishCrossing.Finished)]
    [InlineData(9, 1, 2, 10, FinishCrossing.NextLap)]
    [InlineData(9, 2, 2, 10, FinishCrossing.Finished)]
    [InlineData(8, 1, 1, 10, FinishCrossing.NotCounted)]   // the last node not reached yet
    [InlineData(0, 1, 1, 10, FinishCrossing.NotCounted)]   // reached node 0 again before the line
    [InlineData(0, 1, 1, 1, FinishCrossing.Finished)]
    [InlineData(0, 1, 1, 0, FinishCrossing.NotCounted)]
    public void A_crossing_counts_only_after_the_last_node_and_finishes_on_the_last_lap(int last, int lap, int totalLaps, int nodes, FinishCrossing expected) =>
        Assert.Equal(expected, CourseProgress.Cross(last, lap, totalLaps, nodes));

    [Theory]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    [InlineData(9, true)]
    public void A_reset_onto_the_course_waits_for_the_fourth_node(int target, bool allowed) =>
        Assert.Equal(allowed, CourseProgress.MayResetToLastTarget(target, nodeCount: 10));
}
