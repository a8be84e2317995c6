using CashCircuit.Game.Content;
using CashCircuit.Game.Race;

namespace CashCircuit.Game.Tests.Race;

public class TrackRaceTests
{
    [Theory]
    [MemberData(nameof(TrackLayoutTests.AllTracks), MemberType = typeof(TrackLayoutTests))]
    public void Five_computer_cars_finish_a_lap_in_crossing_order(int track)
    {
        var run = new RaceRunner(track);
        var race = run.Race;
        // The frame in which each car met the finish rule, as seen from outside.
        var finishedAt = new Dictionary<string, int>();
        int frame = 0;
        bool finished = run.RunUntil(() =>
        {
            frame++;
            foreach (var c in race.cars)
                if (c.raceEnded && !finishedAt.ContainsKey(c.Object.Tag)) finishedAt[c.Object.Tag] = frame;
            return race.AllFinished;
        }, 240f + race.settleSeconds);
        string state = string.Join("; ", race.cars.Select(c => $"{c.Object.Name} target {c.currentTarget}/{c.NodeCount} ended {c.raceEnded} at {c.Object.Position}"));
        Assert.True(finished, $"track {track}: not every car finished within 4 minutes: {state}");
        Assert.Equal(0, run.World.HookErrors);

        var record = Communicator.GetInstance(run.World);
        Assert.Equal(RaceTestController.CarCount, record.currentPositionInList);
        // The record lists every car once, in the order they crossed the line.
        var tags = record.finishList.Select(t => t!).ToList();
        Assert.Equal(race.cars.Select(c => c.Object.Tag).Order(), tags.Order());
        Assert.Equal(tags.OrderBy(t => finishedAt[t]), tags);
        Assert.Equal(5, race.finishRows.Count);
        Assert.All(race.finishRows.Select((row, i) => (row, i)), r => Assert.Matches($@"^Player {r.i + 1} {{27}}00:\d:\d+$", r.row));
    }
}
