using CashCircuit.Game.Content;
using CashCircuit.Game.Race;

namespace CashCircuit.Game.Tests.Race;

[Collection(RaceRecordCollection.Name)]
public class TrackRaceTests
{
    [Theory]
    [MemberData(nameof(TrackLayoutTests.AllTracks), MemberType = typeof(TrackLayoutTests))]
    public void Five_computer_cars_finish_a_lap_in_crossing_order(int track)
    {
        var run = new RaceRunner(track);
        bool finished = run.RunUntil(() => run.Race.AllFinished, 240f + run.Race.settleSeconds);
        var race = run.Race;
        string state = string.Join("; ", race.cars.Select(c => $"{c.Object.Name} target {c.currentTarget}/{c.NodeCount} ended {c.raceEnded} at {c.Object.Position}"));
        Assert.True(finished, $"track {track}: not every car finished within 4 minutes: {state}");
        Assert.Equal(0, run.World.HookErrors);

        var record = Communicator.GetInstance();
        Assert.Equal(RaceTestController.CarCount, record.currentPositionInList);
        // The record lists every car once, in the order their rows were written as they crossed.
        var tags = record.finishList.ToList();
        Assert.Equal(race.cars.Select(c => c.Object.Tag).OrderBy(t => t), tags.OrderBy(t => t));
        Assert.Equal(race.Finishers.Select((c, i) => i + 1), race.finishRows.Select(r => int.Parse(r.Substring("Player ".Length, 1))));
    }
}

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RaceRecordCollection
{
    /// <summary>Tests that use the one shared race record run one at a time.</summary>
    public const string Name = "race record";
}
