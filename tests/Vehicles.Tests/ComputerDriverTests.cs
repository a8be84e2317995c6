/*
 * Lets ComputerDriver steer cars round OvalCourse, or along a straight, and judges the drive by
 * its outcome: laps, distance from the path, speed, contacts and recovery. Each test builds its
 * own TestTrack, places a car on or near a path node and sets the driver up in the AddBehaviour
 * callback, with TargetNode as the node to head for first. RunUntil then steps the world until a
 * goal is met and returns null if time runs out, while callbacks gather the worst or highest
 * values on the way. DistanceToPath supplies the measure for staying on course.
 */
using System.Numerics;
using CashCircuit.TestCourses;
using CashCircuit.Engine;

namespace CashCircuit.Vehicles.Tests;

public class ComputerDriverTests
{
    /// <summary>
    /// Finds the shortest distance from p to any stretch of the path, including the closing one
    /// from the last node back to the first. Only p is flattened, so the nodes have to lie at
    /// height 0 or their height would count as error. Two equal neighbouring nodes would divide
    /// zero by zero and turn the result into NaN; an empty path gives float.MaxValue.
    /// </summary>
    static float DistanceToPath(IReadOnlyList<Vector3> path, Vector3 p)
    {
        float best = float.MaxValue;
        p.Y = 0;
        for (int i = 0; i < path.Count; i++)
        {
            var a = path[i]; var b = path[(i + 1) % path.Count];
            var ab = b - a;
            // The clamp keeps the nearest point between the two nodes. With a at the origin, b at
            // z = 20 and p at (3, 0, 25), the raw value is 500 / 400 = 1.25, held to 1, so the
            // distance is measured to b: about 5.8 m.
            float t = Math.Clamp(Vector3.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
            best = MathF.Min(best, Vector3.Distance(p, a + ab * t));
        }
        return best;
    }

    [Theory]
    [InlineData(200f, 0.3f)]
    [InlineData(200f, 1f)]
    [InlineData(400f, 1f)]
    public void Laps_the_oval_staying_near_the_path_and_keeps_going(float topSpeed, float skill)
    {
        var track = new TestTrack(width: 1000f, length: 1000f);
        var path = OvalCourse.Nodes();
        var car = track.Car(CarSpec.ForTopSpeed(topSpeed), at: path[0]);
        // The car stands on node 0, so the driver starts by heading for node 1.
        var driver = car.Object.AddBehaviour<ComputerDriver>(d => { d.Path = path; d.Skill = skill; d.TargetNode = 1; });
        float worst = 0, fastest = 0;
        float? lap = track.RunUntil(() => driver.LapsDriven >= 2, 150f, () =>
        {
            worst = MathF.Max(worst, DistanceToPath(path, car.Object.Position));
            fastest = MathF.Max(fastest, car.SpeedKmh);
        });
        Assert.True(lap != null, $"no two laps; reached node {driver.TargetNode}, lap {driver.LapsDriven}, worst {worst}");
        Assert.True(worst < 12f, $"ran {worst} m off the path");
        Assert.True(fastest > 120f, $"never faster than {fastest} km/h");
        // The car must still be upright: 0.9 allows a lean of about 26 degrees.
        Assert.True(Vector3.Dot(car.Object.Up, Vector3.UnitY) > 0.9f);
        Assert.False(driver.IsRecovering);
    }

    [Fact]
    public void A_better_driver_laps_faster()
    {
        // Each lap is driven in a fresh world, so skill is the only difference between the two
        // runs. A lap not finished in 150 s counts as float.MaxValue.
        float LapTime(float skill)
        {
            var track = new TestTrack(width: 1000f, length: 1000f);
            var path = OvalCourse.Nodes();
            var car = track.Car(at: path[0]);
            var driver = car.Object.AddBehaviour<ComputerDriver>(d => { d.Path = path; d.Skill = skill; d.TargetNode = 1; });
            return track.RunUntil(() => driver.LapsDriven >= 1, 150f) ?? float.MaxValue;
        }
        float slow = LapTime(0f), fast = LapTime(1f);
        Assert.True(fast < slow - 1f, $"skill 1 lap {fast} s, skill 0 lap {slow} s");
    }

    [Fact]
    public void Gets_past_a_slow_car_ahead_without_running_into_it()
    {
        var track = new TestTrack(width: 200f, length: 2000f);
        // Nodes 20 m apart from z = 0 to 1780, inside the ground, which ends at z = 1900. The slow
        // car at z = 60 stands on node 3 and so aims for node 4.
        var straight = Enumerable.Range(0, 90).Select(i => new Vector3(0, 0, i * 20f)).ToList();
        var slow = track.Car(at: new Vector3(0, 0, 60), name: "Slow");
        slow.MaxSpeedKmh = 50f;
        slow.Object.AddBehaviour<ComputerDriver>(d => { d.Path = straight; d.TargetNode = 4; });
        var fast = track.Car(at: Vector3.Zero, name: "Fast");
        var driver = fast.Object.AddBehaviour<ComputerDriver>(d => { d.Path = straight; d.Skill = 0.8f; d.TargetNode = 1; });
        int bumps = 0;
        // Only contact with the slow car counts as a bump; touching anything else is ignored here.
        fast.Crashed += c => { if (c.Object == slow.Object) bumps++; };
        Assert.NotNull(track.RunUntil(() => fast.Object.Position.Z > slow.Object.Position.Z + 20f, 40f));
        Assert.Equal(0, bumps);
        // Back on the line once past.
        track.Run(4f);
        Assert.InRange(fast.Object.Position.X, -1.5f, 1.5f);
    }

    [Fact]
    public void Unset_skills_differ_from_car_to_car()
    {
        var track = new TestTrack();
        var skills = Enumerable.Range(0, 4).Select(i =>
        {
            var car = track.Car(at: new Vector3(i * 5, 0, 0), name: $"AI {i}");
            // Skill is left unset and only the seed differs, 17 to 20, so any spread in skill
            // comes from the driver's own choice.
            return car.Object.AddBehaviour<ComputerDriver>(d => { d.Path = OvalCourse.Nodes(); d.Seed = 17 + i; });
        }).ToList();
        track.Run(0.1f);
        Assert.All(skills, d => Assert.InRange(d.Skill, 0f, 1f));
        // Asks only that the four are not all equal; two cars may share a skill.
        Assert.True(skills.Select(d => d.Skill).Distinct().Count() > 1);
    }

    [Fact]
    public void Placed_facing_backwards_it_turns_round_and_carries_on()
    {
        var track = new TestTrack(width: 1000f, length: 1000f);
        var path = OvalCourse.Nodes();
        var car = track.Car(at: path[2], yawDegrees: 180f);
        var driver = car.Object.AddBehaviour<ComputerDriver>(d => { d.Path = path; d.Skill = 0.7f; d.TargetNode = 3; });
        bool recovered = false;
        // Recovery may be over long before node 8 is targeted, so the flag is gathered in every
        // frame instead of being read at the end.
        float? onWay = track.RunUntil(() => driver.TargetNode >= 8, 30f, () => recovered |= driver.IsRecovering);
        Assert.True(recovered, "never backed up to turn round");
        Assert.True(onWay != null, $"still heading for node {driver.TargetNode}");
        // Having the right target is not enough: the car must also point along +Z again, within
        // about 45 degrees.
        Assert.True(Vector3.Dot(car.Object.Forward, Vector3.UnitZ) > 0.7f);
    }

    [Fact]
    public void Put_back_elsewhere_on_the_course_it_picks_up_from_there()
    {
        var track = new TestTrack(width: 1000f, length: 1000f);
        var path = OvalCourse.Nodes();
        var car = track.Car(at: path[0]);
        var driver = car.Object.AddBehaviour<ComputerDriver>(d => { d.Path = path; d.Skill = 0.8f; d.TargetNode = 1; });
        track.Run(3f);
        // Onto the far straight (nodes 20 to 29 run back along x = 120), facing along it.
        car.ResetTo(path[24] + new Vector3(0, 0.75f, 0), MathX.FromEulerDegrees(0, 180, 0));
        track.Run(0.1f);
        // Five frames after the move the target must be the node following 24, not one near the
        // start where the driver had been.
        Assert.Equal(25, driver.TargetNode);
        float worst = 0;
        Assert.NotNull(track.RunUntil(() => driver.LapsDriven >= 1, 60f, () => worst = MathF.Max(worst, DistanceToPath(path, car.Object.Position))));
        Assert.True(worst < 12f, $"ran {worst} m off the path");
    }

    [Fact]
    public void Waits_while_input_is_off_and_drives_once_it_is_on()
    {
        var track = new TestTrack(width: 1000f, length: 1000f);
        var path = OvalCourse.Nodes();
        var car = track.Car(at: path[0]);
        // Input is switched off before the driver is added, so it has no frame in which it could
        // pull away.
        car.InputEnabled = false;
        var driver = car.Object.AddBehaviour<ComputerDriver>(d => { d.Path = path; d.TargetNode = 1; });
        track.Run(3f);
        Assert.True(car.SpeedKmh < 1f);
        // Standing still for three seconds with input off must not be taken for being stuck.
        Assert.False(driver.IsRecovering);
        car.InputEnabled = true;
        track.Run(3f);
        Assert.True(car.SpeedKmh > 40f);
    }
}
