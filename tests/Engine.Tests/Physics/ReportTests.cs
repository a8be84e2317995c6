/*
 * Checks when trigger and collision reports are sent, to whom, and what they carry. Each test
 * attaches ReportLog listeners to the objects of a PhysicsScene, runs it for some time and
 * compares the recorded events, often as a whole list, so an extra or repeated report fails too.
 * The cases cover fast and kinematic movers, bodies with several colliders, objects switched off
 * inside a trigger, sleeping contacts, ignored layers and changes made during a contact.
 */
using System.Numerics;
using CashCircuit.Engine;

namespace CashCircuit.Engine.Tests.Physics;

public class ReportTests
{
    [Theory]
    [InlineData(5f, false)]
    [InlineData(111f, false)]  // 400 km/h through a thin gate
    [InlineData(5f, true)]
    public void Trigger_reports_enter_and_exit_once_on_both_sides(float speed, bool kinematic)
    {
        var s = new PhysicsScene();
        // The gate is 0.2 thick, from z = 19.9 to 20.1. At speed 111 the car covers 2.22 per step,
        // eleven times that.
        var gate = s.StaticBox("gate", new Vector3(0, 0, 20), new Vector3(10, 4, 0.2f), trigger: true);
        var gateLog = gate.AddBehaviour<ReportLog>();
        var (car, body) = s.Box("car", new Vector3(0, 0, 0), new Vector3(2, 1.4f, 4.5f), mass: 1200);
        var carLog = car.AddBehaviour<ReportLog>();
        body.UseGravity = false;
        body.IsKinematic = kinematic;
        // The kinematic car gets no velocity; the callback below moves it by the same distance per
        // step.
        if (!kinematic) body.Velocity = new Vector3(0, 0, speed);

        int enteredAtStep = -1, step = 0;
        // Long enough for about 60 units of travel at any speed, so the car also leaves the gate:
        // 600 steps at speed 5, 27 at 111.
        s.Run(60f / speed, () =>
        {
            step++;
            if (kinematic) body.MovePosition(car.Position + new Vector3(0, 0, speed * 0.02f));
            // Keeps the first step at which the gate has heard of the car; later steps leave it
            // alone.
            if (enteredAtStep < 0 && gateLog.Count("trigger-enter") > 0) enteredAtStep = step;
        });

        Assert.True(car.Position.Z > 30);
        Assert.Equal(new[] { "trigger-enter:car", "trigger-exit:car" }, gateLog.Events);
        Assert.Equal(new[] { "trigger-enter:gate", "trigger-exit:gate" }, carLog.Events);
        // The front of the car reached the gate on that step, not a step late.
        float frontAtEntry = enteredAtStep * 0.02f * speed + 2.25f;
        // The 2.25 is half the car's length. At speed 5 the front gains 0.1 per step and passes
        // 19.9 at step 177, where it is at 19.95. The upper bound allows one step of travel, the
        // lower one just a small tolerance.
        Assert.InRange(frontAtEntry, 19.9f - 0.1f, 19.9f + speed * 0.02f + 0.1f);
    }

    [Fact]
    public void Trigger_entered_by_two_colliders_of_one_body_reports_each_and_the_body_object_hears_both()
    {
        var s = new PhysicsScene();
        var zone = s.StaticBox("zone", new Vector3(0, 0, 10), new Vector3(10, 4, 2), trigger: true);
        var zoneLog = zone.AddBehaviour<ReportLog>();
        var car = s.World.CreateObject("car", Vector3.Zero);
        var carLog = car.AddBehaviour<ReportLog>();
        // One body carries both colliders: the car's own, added next, and the one on the bumper
        // child.
        var body = car.AddBehaviour<RigidBody>(b => b.UseGravity = false);
        car.AddBehaviour<BoxCollider>(c => c.Size = new Vector3(2, 1, 4));
        var bumper = car.CreateChild("bumper");
        bumper.LocalPosition = new Vector3(0, 0, 2.5f);
        var bumperLog = bumper.AddBehaviour<ReportLog>();
        bumper.AddBehaviour<BoxCollider>(c => c.Size = new Vector3(2, 0.5f, 0.5f));
        // The bumper's front starts at 2.75 and the car collider's at 2, so they reach the zone at
        // z = 9 after 0.625 and 0.7 seconds. In 2 seconds the car moves 20 units and both are well
        // past the far side at 11.
        body.Velocity = new Vector3(0, 0, 10);

        s.Run(2f);

        Assert.Equal(2, zoneLog.Count("trigger-enter"));
        Assert.Equal(2, zoneLog.Count("trigger-exit"));
        // The child hears only about its own collider, while the car, which holds the body, hears
        // about both.
        Assert.Equal(new[] { "trigger-enter:zone", "trigger-exit:zone" }, bumperLog.Events);
        Assert.Equal(2, carLog.Count("trigger-enter"));   // its own collider and the bumper's
        Assert.Equal(2, carLog.Count("trigger-exit"));
        Assert.Equal("trigger-enter:bumper", zoneLog.Events[0]); // the bumper is in front
    }

    [Fact]
    public void Disabling_a_collider_inside_a_trigger_reports_the_exit_to_the_trigger()
    {
        var s = new PhysicsScene();
        var zone = s.StaticBox("zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        var log = zone.AddBehaviour<ReportLog>();
        // The ball starts inside the zone, so the entry must be reported although it never crossed
        // a face.
        var (ball, body) = s.Ball("ball", Vector3.Zero);
        body.UseGravity = false;
        s.Run(0.1f);
        Assert.Equal(new[] { "trigger-enter:ball" }, log.Events);
        Assert.Equal(body.Object.GetBehaviour<SphereCollider>(), log.TriggerOthers[0]);

        ball.SetActive(false);
        // No movement takes place; switching the object off is all that ends the overlap.
        s.Run(0.04f);
        Assert.Equal(new[] { "trigger-enter:ball", "trigger-exit:ball" }, log.Events);
        ball.SetActive(true);
        s.Run(0.04f);
        // Coming back counts as a new entry, which makes the third event.
        Assert.Equal(3, log.Events.Count);
    }

    [Fact]
    public void Collision_report_carries_other_collider_velocity_point_normal_and_impulse()
    {
        var s = new PhysicsScene();
        var ground = s.Ground();
        var groundLog = ground.AddBehaviour<ReportLog>();
        var (ball, body) = s.Ball("ball", new Vector3(1, 3.5f, 2));
        body.Mass = 2;
        var ballLog = ball.AddBehaviour<ReportLog>();
        float impactSpeed = 0;
        // Samples the fall speed after each step until the first report, so the impact speed is
        // measured, not computed. The last sample precedes the contact step, where gravity may add
        // a little more; the ranges below leave room for that.
        s.Run(1.2f, () => { if (ballLog.Entered.Count == 0) impactSpeed = MathF.Max(impactSpeed, -body.Velocity.Y); });

        var c = Assert.Single(ballLog.Entered);
        Assert.Same(ground.GetBehaviour<BoxCollider>(), c.Collider);
        Assert.Same(ground, c.Object);
        // The ground has a collider but no rigid body.
        Assert.Null(c.Body);
        // The normal points from the other object towards the listener: up for the ball, down for
        // the ground further on.
        Assert.True(Vector3.Distance(c.Normal, Vector3.UnitY) < 1e-3f, $"normal {c.Normal}");
        Assert.InRange(c.RelativeVelocity.Y, impactSpeed * 0.9f, impactSpeed * 1.15f + 0.3f);
        Assert.InRange(c.Point.X, 0.99f, 1.01f);
        Assert.InRange(c.Point.Y, -0.05f, 0.05f);
        // The ball has mass 2 and no bounce, so stopping it takes about 2 times the impact speed.
        Assert.InRange(c.Impulse, 2 * impactSpeed * 0.9f, 2 * impactSpeed * 1.2f + 1);

        var g = Assert.Single(groundLog.Entered);
        Assert.Same(body, g.Body);
        Assert.Same(ball, g.Object);
        Assert.True(Vector3.Distance(g.Normal, -Vector3.UnitY) < 1e-3f);
        // Both sides describe the same impact, so the relative velocity is exactly opposite.
        Assert.Equal(-c.RelativeVelocity, g.RelativeVelocity);
        Assert.Empty(ballLog.Exited);

        // Lifting the ball off ends the contact once on both sides.
        body.Velocity = new Vector3(0, 8, 0);
        s.Run(0.2f);
        Assert.Single(ballLog.Exited);
        Assert.Single(groundLog.Exited);
        // An exit carries no impulse, as nothing is pushing any more.
        Assert.Equal(0, ballLog.Exited[0].Impulse);
    }

    [Fact]
    public void Resting_contact_does_not_report_again_while_asleep_and_ignored_layers_pass_through()
    {
        var s = new PhysicsScene();
        s.Ground(layer: 9);
        var (box, body) = s.Box("box", new Vector3(0, 1, 0), Vector3.One);
        var log = box.AddBehaviour<ReportLog>();
        s.Run(3f);
        // Confirms the premise: without sleep, the single event would say nothing about sleeping
        // contacts.
        Assert.True(body.IsSleeping);
        Assert.Equal(new[] { "collision-enter:ground" }, log.Events);

        var (ghost, ghostBody) = s.Box("ghost", new Vector3(3, 1, 0), Vector3.One);
        // Set before the next step runs, so the ghost never touches the ground on its former
        // layer.
        ghost.Layer = 8;
        s.Physics.IgnoreLayerCollision(8, 9);
        // Asked with the layers swapped, because the rule holds for the pair in either order.
        Assert.True(s.Physics.GetIgnoreLayerCollision(9, 8));
        var ghostLog = ghost.AddBehaviour<ReportLog>();
        s.Run(1f);
        // The slab's underside is at -1, so a 1-unit box centred below -2 has passed right through
        // it.
        Assert.True(ghost.Position.Y < -2, "ignored layers must not collide");
        Assert.Empty(ghostLog.Events);

        s.Physics.IgnoreLayerCollision(8, 9, false);
        // Clears the speed gained in the long fall, so the ghost drops from rest.
        ghostBody.Velocity = Vector3.Zero;
        ghost.Position = new Vector3(3, 1, 0);
        s.Run(2f);
        // A 1-unit box rests with its centre at 0.5; the range allows slight sinking into the
        // ground.
        Assert.InRange(ghost.Position.Y, 0.48f, 0.51f);
    }

    [Fact]
    public void Releasing_a_held_car_or_resizing_the_gate_does_not_repeat_reports()
    {
        var s = new PhysicsScene();
        s.Ground();
        var gate = s.StaticBox("start", new Vector3(0, 1, 0), new Vector3(10, 4, 6), trigger: true);
        var gateLog = gate.AddBehaviour<ReportLog>();
        var (car, body) = s.Box("car", new Vector3(0, 0.5f, 0), new Vector3(2, 1, 4));
        var carLog = car.AddBehaviour<ReportLog>();
        body.IsKinematic = true;            // held on the grid
        s.Run(0.5f);
        Assert.Equal(new[] { "trigger-enter:car" }, gateLog.Events);

        body.IsKinematic = false;            // released at the green light
        // The gate changes size while the car is inside. Neither this nor the switch from
        // kinematic may look like leaving and entering again.
        gate.GetBehaviour<BoxCollider>()!.Size = new Vector3(10, 4, 7);
        s.Run(0.5f);
        Assert.Equal(new[] { "trigger-enter:car" }, gateLog.Events);
        Assert.Equal(new[] { "trigger-enter:start", "collision-enter:ground" }, carLog.Events);

        body.Velocity = new Vector3(0, 0, 10);
        // The car's rear starts at z = -2 and the gate now ends at 3.5, so it must move 5.5 to get
        // out.
        s.Run(1.5f);
        Assert.Equal(new[] { "trigger-enter:car", "trigger-exit:car" }, gateLog.Events);
    }

    [Fact]
    public void Car_grinding_along_a_barrier_reports_one_contact_until_it_pulls_away()
    {
        var s = new PhysicsScene();
        s.Ground(size: 300);
        // The barrier's near side is at x = 1.15 and the car's flank at 0.95, a gap of 0.2 that
        // the sideways speed of 3 closes within a few steps.
        var barrier = s.StaticBox("barrier", new Vector3(1.5f, 0.9f, 50), new Vector3(0.7f, 1.8f, 200));
        var (car, body) = s.Box("car", new Vector3(0, 0.6f, 0), new Vector3(1.9f, 1.2f, 4.5f), mass: 1200);
        var log = car.AddBehaviour<ReportLog>();
        body.Velocity = new Vector3(3, 0, 35);
        // The force is added again after each step, to keep the car pressed on the barrier for the
        // whole run.
        s.Run(2f, () => body.AddForce(new Vector3(8000, 0, 4000)));  // leaning on it while driving on
        Assert.Equal(new[] { "collision-enter:ground", "collision-enter:barrier" }, log.Events);

        // Sideways speed turns away from the barrier while the forward speed is kept.
        body.Velocity = new Vector3(-4, 0, body.Velocity.Z);
        s.Run(0.5f);
        Assert.Equal("collision-exit:barrier", log.Events[^1]);
        // The prefix includes the name, so only exits from the barrier count, and a flickering
        // contact would give more than one.
        Assert.Equal(1, log.Count("collision-exit:barrier"));
    }
}
