/*
 * Checks that fast bodies are stopped by thin obstacles instead of jumping over them between two
 * steps. At 120 m/s a body covers 2.4 m in a 0.02 s step, eight times the thickness of a 0.3 m
 * wall, so looking for overlap only at the end of a step could miss it. The tests fire boxes and
 * balls without gravity and use the callback of Run to look at each step, since a final position
 * alone can hide a brief crossing. The last test covers the opposite risk: a car sliding along
 * joined segments must not be stopped by contacts at the seams.
 */
using System.Numerics;
using CashCircuit.Engine;

namespace CashCircuit.Engine.Tests.Physics;

public class TunnellingTests
{
    [Theory]
    [InlineData(0f, false)]
    [InlineData(30f, false)]
    [InlineData(60f, false)]
    [InlineData(-45f, false)]
    [InlineData(80f, false)]
    [InlineData(0f, true)]
    [InlineData(45f, true)]
    public void Body_at_120_mps_never_passes_a_thin_wall(float approachDeg, bool sphere)
    {
        var s = new PhysicsScene();
        // Wall across +Z at z = 10, 0.3 m thick, wide enough for the shallowest approach.
        var wall = s.StaticBox("wall", new Vector3(0, 0, 10), new Vector3(300, 6, 0.3f));
        var log = wall.AddBehaviour<ReportLog>();
        SceneObject car; RigidBody body;
        if (sphere) (car, body) = s.Ball("car", Vector3.Zero, radius: 0.4f);
        else (car, body) = s.Box("car", Vector3.Zero, new Vector3(2, 1.4f, 4.5f), mass: 1200,
            rotation: MathX.FromEulerDegrees(0, approachDeg, 0));
        body.UseGravity = false;
        float a = approachDeg * MathX.Deg2Rad;
        // The velocity points along the box's own yaw, so it drives nose first. At 80° only about
        // 21 m/s is toward the wall, which is still reached within half a second.
        body.Velocity = new Vector3(MathF.Sin(a), 0, MathF.Cos(a)) * 120f;

        float maxZ = float.MinValue;
        s.Run(1f, () => maxZ = MathF.Max(maxZ, car.Position.Z));

        Assert.True(maxZ < 10, $"passed the wall: max z {maxZ}");
        Assert.True(car.Position.Z < 10);
        // At least one report is required, so a body that never reached the wall cannot pass the
        // test.
        Assert.InRange(log.Count("collision-enter"), 1, 2); // a spinning box may strike twice
    }

    [Fact]
    public void Spinning_car_box_at_full_speed_stays_on_its_side_of_the_barrier()
    {
        var s = new PhysicsScene();
        s.StaticBox("barrier", new Vector3(0, 0, 30), new Vector3(80, 4, 0.3f), MathX.FromEulerDegrees(0, 10, 0));
        var (car, body) = s.Box("car", Vector3.Zero, new Vector3(2, 1.4f, 4.5f), mass: 1200);
        body.UseGravity = false;
        body.Velocity = new Vector3(5, 0, 111);
        // At 6 rad/s the car has made about a quarter turn when it reaches the barrier, so it
        // strikes nearly side-on with its shape sweeping round.
        body.AngularVelocity = new Vector3(0, 6, 0);
        s.Run(1.5f);
        // The barrier's plane: points with positive signed distance are past it.
        var n = Vector3.Transform(Vector3.UnitZ, MathX.FromEulerDegrees(0, 10, 0));
        // The car starts at about -29.5 on this scale, so a negative result means it is still on
        // its starting side.
        Assert.True(Vector3.Dot(car.Position - new Vector3(0, 0, 30), n) < 0, $"car at {car.Position}");
    }

    [Fact]
    public void Fast_cars_hitting_each_other_do_not_pass_through()
    {
        var s = new PhysicsScene();
        var (a, ba) = s.Box("a", new Vector3(0, 0, -10), new Vector3(2, 1.4f, 4.5f), mass: 1200);
        // The 0.3 offset makes the hit off-centre, yet the cars are 2 wide and cannot miss. A
        // swapped order along Z therefore means they went through each other.
        var (b, bb) = s.Box("b", new Vector3(0.3f, 0, 10), new Vector3(2, 1.4f, 4.5f), mass: 1200);
        ba.UseGravity = bb.UseGravity = false;
        ba.Velocity = new Vector3(0, 0, 60);
        bb.Velocity = new Vector3(0, 0, -60);
        s.Run(1f);
        Assert.True(a.Position.Z < b.Position.Z, $"a {a.Position} b {b.Position}");
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(-2.4f, 10f)]   // clips the barrier's end with a corner
    [InlineData(2.0f, -25f)]
    [InlineData(1.2f, 45f)]
    [InlineData(-1.0f, 70f)]
    public void Car_box_at_full_speed_never_ends_a_step_inside_a_short_barrier(float offsetX, float yawDeg)
    {
        var s = new PhysicsScene();
        var barrier = s.StaticBox("barrier", new Vector3(0, 0, 10), new Vector3(2.2f, 1.5f, 0.3f)).GetBehaviour<BoxCollider>()!;
        var (car, body) = s.Box("car", new Vector3(offsetX, 0.3f, 0), new Vector3(2, 1.4f, 4.5f), mass: 1200, rotation: MathX.FromEulerDegrees(0, yawDeg, 0));
        body.UseGravity = false;
        body.Velocity = new Vector3(0, 0, 111);
        var box = car.GetBehaviour<BoxCollider>()!;
        var buffer = new ContactBuffer();
        // Taken before the run so that the first step already has a previous position to compare
        // with.
        var before = box.Bounds;
        s.Run(0.5f, () =>
        {
            Narrowphase.Collide(box.pose, barrier.pose, 0, buffer);
            // Negative separation is penetration depth; up to 0.15 m is tolerated, half the
            // barrier's thickness.
            for (int i = 0; i < buffer.Count; i++) Assert.True(buffer.Points[i].Separation > -0.15f, $"inside the barrier by {-buffer.Points[i].Separation}");
            // Crossing the barrier's plane is fine only beside it.
            var now = box.Bounds;
            // The barrier reaches x = ±1.1, and a car wholly beyond ±1.0 before or after the step
            // counts as beside it. With offset -2.4 and yaw 10 the car's bounds end at x = -1.02,
            // so that corner clip is allowed to pass.
            if (before.Center.Z < 10 && now.Center.Z > 10)
                Assert.True(before.Max.X < -1.0f || before.Min.X > 1.0f || now.Max.X < -1.0f || now.Min.X > 1.0f, $"passed through: {before} -> {now}");
            before = now;
        });
    }

    [Theory]
    [InlineData(0f)]     // segments end to end
    [InlineData(0.7f)]   // segments overlapping at the joints, as tracks lay them
    public void Car_sliding_along_a_segmented_barrier_does_not_catch_on_the_joints(float overlap)
    {
        var s = new PhysicsScene();
        s.Ground(size: 400);
        for (int i = 0; i < 30; i++)
            s.StaticBox("segment" + i, new Vector3(1, 0.9f, i * 4f), new Vector3(0.7f, 1.8f, 4f + overlap));
        // Ground tiles with seams under the car too.
        var (car, body) = s.Box("car", new Vector3(-0.4f, 0.75f, 0), new Vector3(1.9f, 1.2f, 4.5f), mass: 1200);
        var ground = s.World.Find("ground")!;
        // The single ground box gives way to tiles whose tops are also at y = 0, so the car
        // crosses seams below as well as beside it.
        ground.SetActive(false);
        for (int i = 0; i < 30; i++) s.StaticBox("tile" + i, new Vector3(0, -0.5f, i * 4f), new Vector3(20, 1, 4));
        // No friction anywhere: any speed lost is the joints catching the car.
        foreach (var c in s.World.FindBehaviours<Collider>()) c.Friction = 0;
        // The car starts 15 cm above the tiles and needs this time to land before it is launched.
        s.Run(0.5f);
        body.Velocity = new Vector3(1.5f, 0, 30);   // pressed into the barrier while driving along it
        float minSpeed = float.MaxValue;
        s.Run(3f, () =>
        {
            // Applied again on each step: 6000 N on 1200 kg is 5 m/s² toward the barrier, which
            // keeps the contact closed over the joints.
            body.AddForce(new Vector3(6000, 0, 0)); // keeps leaning on the barrier
            // Sampling ends at z = 100, before the last segment ends at about 118, so leaving the
            // track cannot affect the minimum.
            if (car.Position.Z < 100) minSpeed = MathF.Min(minSpeed, body.Velocity.Z);
        });
        Assert.True(car.Position.Z > 60, $"stopped at {car.Position}");
        Assert.True(minSpeed > 29, $"snagged: speed fell to {minSpeed}");
        Assert.InRange(car.Position.X, -0.5f, 0.1f);
    }
}
