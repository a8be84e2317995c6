/*
 * Checks when a TrailRenderer drops points behind a moving object, when it starts a new stretch,
 * and when points fade and go. Each frame may add a point if the object has moved MinDistance
 * since the last one. Lifetime and MaxPoints then remove the oldest.
 */
using System.Numerics;

namespace CashCircuit.Engine.Tests.Rendering;

public class TrailRendererTests
{
    [Fact]
    public void Points_follow_the_object_at_min_distance_break_into_stretches_and_expire()
    {
        var w = new World();
        var wheel = w.CreateObject("Wheel");
        var trail = wheel.AddBehaviour<TrailRenderer>(t => { t.MinDistance = 1; t.Lifetime = 2; t.Lift = 0; });
        for (int i = 0; i < 10; i++) { wheel.Position = new Vector3(0, 0, i * 0.5f); w.RunFrame(0.1f); }
        // 0 .. 4.5 m in half-metre steps: a point every whole metre.
        Assert.Equal(new[] { 0f, 1f, 2f, 3f, 4f }, trail.Points.Select(p => p.Position.Z));
        Assert.True(trail.Points[0].StartsSegment);
        Assert.All(trail.Points.Skip(1), p => Assert.False(p.StartsSegment));

        trail.Break();
        // This is 0.2 m from the last point, too near for MinDistance, so a new point can come
        // only from the break.
        wheel.Position = new Vector3(0, 0, 4.2f);
        w.RunFrame(0.1f);
        Assert.True(trail.Points[^1].StartsSegment, "after a break the next point starts apart, however close");

        trail.Emitting = false;
        for (int i = 0; i < 5; i++) { wheel.Position += new Vector3(0, 0, 2); w.RunFrame(0.1f); }
        Assert.Equal(6, trail.Points.Count);
        w.RunFrame(0.1f); w.RunFrame(0.1f);
        // After 18 frames of 0.1 s the oldest point is still under its 2 s lifetime, so five
        // points plus the one after the break remain.
        Assert.Equal(6, trail.Points.Count);
        Assert.True(trail.Fade(trail.Points[0]) < 1, "old points fade before they go");
        for (int i = 0; i < 20; i++) w.RunFrame(0.1f);
        Assert.Empty(trail.Points);
    }

    [Fact]
    public void Max_points_keeps_the_newest_and_clones_start_empty()
    {
        var w = new World();
        var o = w.CreateObject("Streak");
        var trail = o.AddBehaviour<TrailRenderer>(t => { t.MinDistance = 0.1f; t.MaxPoints = 5; t.Lifetime = 100; });
        for (int i = 0; i < 12; i++) { o.Position = new Vector3(i, 0, 0); w.RunFrame(0.02f); }
        Assert.Equal(new[] { 7f, 8f, 9f, 10f, 11f }, trail.Points.Select(p => p.Position.X));
        // The point that began the stretch has been dropped, so the oldest one left has to take
        // over as its start.
        Assert.True(trail.Points[0].StartsSegment);
        var copy = w.Instantiate(o).GetBehaviour<TrailRenderer>()!;
        Assert.Empty(copy.Points);
        Assert.Equal(5, trail.Points.Count);
    }
}
