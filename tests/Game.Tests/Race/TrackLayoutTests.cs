using System.Numerics;
using CashCircuit.Game.Content;

namespace CashCircuit.Game.Tests.Race;

public class TrackLayoutTests
{
    public static TheoryData<int> AllTracks()
    {
        var d = new TheoryData<int>();
        for (int i = 0; i < TrackLayout.TrackCount; i++) d.Add(i);
        return d;
    }

    [Theory]
    [MemberData(nameof(AllTracks))]
    public void Every_track_is_a_drivable_closed_loop_with_nodes_in_range(int index)
    {
        var t = TrackLayout.Create(index);
        Assert.InRange(t.Length, 2500f, 5000f);
        Assert.True(t.NodeDistances.Count >= 20);
        Assert.Equal(0f, t.NodeDistances[0]);
        for (int k = 0; k < t.NodeDistances.Count; k++)
        {
            var a = t.PointAt(t.NodeDistances[k]);
            var b = t.PointAt(k + 1 < t.NodeDistances.Count ? t.NodeDistances[k + 1] : t.Length);
            Assert.InRange(Vector2.Distance(a, b), TrackLayout.MinNodeSpacing - 5f, TrackLayout.MaxNodeSpacing);
        }
        Assert.True(TrackLayout.CornerRadii(t.Centre).Min() >= TrackLayout.MinCornerRadius, $"tightest corner {TrackLayout.CornerRadii(t.Centre).Min():0} m");
        // The finish line sits between the last node's reach and node 0's reach.
        float lastNode = t.NodeDistances[^1];
        Assert.True(t.FinishDistance - lastNode < 50f && t.FinishDistance > lastNode);
        Assert.True(t.Length - t.FinishDistance > 50f + 5f);
    }

    [Fact]
    public void Tracks_are_the_same_every_time_and_differ_from_each_other()
    {
        var a = TrackLayout.Create(3);
        var b = TrackLayout.Create(3);
        Assert.Equal(a.Centre, b.Centre);
        var lengths = Enumerable.Range(0, TrackLayout.TrackCount).Select(i => MathF.Round(TrackLayout.Create(i).Length)).ToHashSet();
        Assert.True(lengths.Count > 15);
        Assert.Throws<ArgumentOutOfRangeException>(() => TrackLayout.Create(21));
    }
}
