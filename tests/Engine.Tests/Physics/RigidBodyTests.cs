/*
 * Checks how simulated rigid bodies fall, rest, bounce, slide, collide and sleep, by comparing
 * them with textbook mechanics. Each test builds its own PhysicsScene, adds objects through its
 * helpers, advances time with Run and then asserts on the result. The helpers return a scene
 * object together with its body: the object gives the pose, the body gives velocity and sleep
 * state. Time advances in steps of 0.02 s, so Run(0.02f) is a single step, and a callback passed
 * to Run samples or drives the scene while it runs. Expected values carry tolerance bands because
 * contacts may sink or separate slightly.
 */
using System.Numerics;
using CashCircuit.Engine;

namespace CashCircuit.Engine.Tests.Physics;

public class RigidBodyTests
{
    [Theory]
    [InlineData(0f, 0f)]     // flat drop
    [InlineData(20f, 10f)]   // lands on an edge and tips flat
    [InlineData(40f, 35f)]   // lands near a corner
    public void Box_dropped_on_ground_settles_without_jitter_and_sleeps(float pitch, float roll)
    {
        var s = new PhysicsScene();
        s.Ground();
        var (o, body) = s.Box("crate", new Vector3(0, 2, 0), Vector3.One, rotation: MathX.FromEulerDegrees(pitch, 15, roll));

        s.Run(4f);

        Assert.True(body.IsSleeping, $"still awake at {o.Position}, v={body.Velocity}");
        // A unit cube lying on a face has its centre 0.5 above the ground's top at y = 0; the band
        // allows 2 cm of sinking and 1 cm of gap.
        Assert.InRange(o.Position.Y, 0.48f, 0.51f);
        // Resting on a face: the local up is one of the box axes pointing straight up.
        var up = new[] { o.Up, o.Right, o.Forward }.Max(a => MathF.Abs(a.Y));
        // The largest of the three vertical components is the cosine of the tilt from the nearest
        // face, so 0.999 allows about 2.6 degrees.
        Assert.True(up > 0.999f, $"not flat: {o.EulerAngles}");

        var rest = o.Position;
        var samples = new List<float>();
        // Two separate limits follow: the spread of heights catches a vibration that returns to
        // where it began, the distance from the start catches a slow creep in any direction.
        s.Run(1f, () => samples.Add(o.Position.Y));
        Assert.True(samples.Max() - samples.Min() < 1e-4f);
        Assert.True(Vector3.Distance(rest, o.Position) < 1e-4f);
    }

    [Fact]
    public void Stack_of_boxes_stays_standing_and_sleeps()
    {
        var s = new PhysicsScene();
        s.Ground();
        // Centres start at 0.5, 1.51 and 2.52, so each box has 1 cm to fall onto the one below.
        // ToList runs the lazy Select here, which puts the boxes in the scene before it is
        // stepped.
        var boxes = Enumerable.Range(0, 3).Select(i => s.Box("b" + i, new Vector3(0, 0.5f + i * 1.01f, 0), Vector3.One).body).ToList();
        s.Run(5f);
        for (int i = 0; i < 3; i++)
        {
            Assert.InRange(boxes[i].Position.Y, 0.47f + i, 0.52f + i);
            Assert.InRange(MathF.Abs(boxes[i].Position.X), 0, 0.02f);
            Assert.True(boxes[i].IsSleeping);
        }
    }

    [Theory]
    [InlineData(0.8f)]
    [InlineData(0.5f)]
    public void Ball_bounces_back_by_its_restitution(float e)
    {
        var s = new PhysicsScene();
        s.Ground();
        var (o, body) = s.Ball("ball", new Vector3(0, 5.5f, 0), bounciness: e);
        // The centre starts at 5.5 and the radius is 0.5, so the ball's lowest point falls 5 m.
        float drop = 5f;
        bool landed = false; float apex = 0;
        s.Run(3f, () =>
        {
            // Upward speed first appears at the bounce. Without this flag the starting height
            // would be recorded as the apex.
            if (body.Velocity.Y > 0) landed = true;
            if (landed) apex = MathF.Max(apex, o.Position.Y - 0.5f);
        });
        Assert.True(landed);
        // Rebound speed is e times the impact speed and height grows with speed squared, so 0.8
        // gives 3.2 m and 0.5 gives 1.25 m. Later bounces are lower and leave the maximum alone.
        float expected = e * e * drop;
        Assert.InRange(apex, expected * 0.8f, expected * 1.15f);
    }

    [Fact]
    public void Ball_without_bounciness_stays_down_and_rolls_to_a_stop_on_friction()
    {
        var s = new PhysicsScene();
        s.Ground();
        var (o, body) = s.Ball("ball", new Vector3(0, 3f, 0));
        float maxAfterLanding = 0; bool landed = false;
        s.Run(2f, () =>
        {
            // Within 2 cm of the resting height counts as landed; from then on any rise above 0.5
            // is a bounce.
            if (o.Position.Y < 0.52f) landed = true;
            if (landed) maxAfterLanding = MathF.Max(maxAfterLanding, o.Position.Y - 0.5f);
        });
        Assert.True(landed);
        Assert.True(maxAfterLanding < 0.03f, $"bounced to {maxAfterLanding}");

        // Sliding block: friction stops it well before the ground's edge.
        var (box, b) = s.Box("sled", new Vector3(0, 0.5f, 5), Vector3.One);
        // The box starts in its resting position, 5 m along Z from the ball, so its slide along X
        // meets nothing but the ground.
        b.Velocity = new Vector3(5, 0, 0);
        s.Run(3f);
        // With v = 5 and μ = 0.6 this is 25 / 11.77, about 2.12 m. Braking at 5.9 m/s² takes about
        // 0.85 s, well inside the 3 s run.
        float expectedStop = 25f / (2 * 0.6f * 9.81f); // v² / (2 μ g)
        Assert.InRange(box.Position.X, expectedStop * 0.8f, expectedStop * 1.2f);
        Assert.True(b.Velocity.Length() < 0.05f);
    }

    [Fact]
    public void Forces_impulses_and_drag_move_the_body_as_expected()
    {
        var s = new PhysicsScene();
        var (o, body) = s.Box("probe", Vector3.Zero, new Vector3(2, 1, 4), mass: 10);
        // With no ground, gravity or angular drag, the forces applied below are what changes the
        // motion.
        body.UseGravity = false;
        body.AngularDrag = 0;

        body.AddForce(new Vector3(100, 0, 0));                    // 10 m/s² for one step
        s.Run(0.02f);
        // 10 m/s² over 0.02 s adds 0.2 m/s.
        Assert.Equal(0.2f, body.Velocity.X, 3);
        // VelocityChange ignores mass, so 5 stays 5 m/s, while Impulse is divided by the 10 kg, so
        // 20 becomes 2 m/s. Both are applied in the same step but on different axes, so each can
        // be checked alone.
        body.AddForce(new Vector3(0, 0, 5), ForceMode.VelocityChange);
        body.AddForce(new Vector3(0, 20, 0), ForceMode.Impulse);
        s.Run(0.02f);
        Assert.Equal(5f, body.Velocity.Z, 3);
        Assert.Equal(2f, body.Velocity.Y, 3);

        // A push off-centre turns the body; the point velocity reflects the spin.
        body.Velocity = Vector3.Zero;
        // The torque is (1, 0, 0) × (0, 0, 50) = (0, -50, 0), hence the negative spin about Y
        // expected below.
        body.AddForceAtPosition(new Vector3(0, 0, 50), o.Position + new Vector3(1, 0, 0), ForceMode.Impulse);
        s.Run(0.02f);
        Assert.True(body.AngularVelocity.Y < -0.1f, $"w={body.AngularVelocity}");
        var tip = o.Position + o.Right;
        // A negative spin about Y carries a point on the +X side toward +Z, so the tip must outrun
        // the centre.
        Assert.True(body.GetPointVelocity(tip).Z > body.Velocity.Z);

        body.LinearDrag = 1;
        body.AngularVelocity = Vector3.Zero;
        body.Velocity = new Vector3(10, 0, 0);
        s.Run(1f);
        // The formula gives about 3.72, while continuous decay, 10 / e, would give 3.68; the band
        // accepts both but not a missing or doubled drag.
        Assert.InRange(body.Velocity.X, 3.5f, 3.8f);  // 10 / (1.02)^50
    }

    [Fact]
    public void Frozen_rotation_keeps_the_body_upright_when_pushed_off_centre()
    {
        var s = new PhysicsScene();
        var (o, body) = s.Box("probe", Vector3.Zero, Vector3.One);
        body.UseGravity = false;
        body.FreezeRotation = RotationAxes.All;
        // The lever arm has both X and Y parts, so the torque is (5, -5, 0): an unfrozen body
        // would turn about two axes.
        body.AddForceAtPosition(new Vector3(0, 0, 10), new Vector3(0.5f, 0.5f, 0), ForceMode.Impulse);
        s.Run(0.2f);
        // Exact equality is intended: a frozen axis must gain no spin at all, not merely very
        // little.
        Assert.Equal(Vector3.Zero, body.AngularVelocity);
        Assert.Equal(Quaternion.Identity, o.Rotation);
        // Freezing must leave the linear push alone; covering 1 m in 0.2 s needs more than 5 m/s
        // on average.
        Assert.True(o.Position.Z > 1);
    }

    [Fact]
    public void Teleporting_the_object_moves_the_body_and_it_lands_at_the_new_place()
    {
        var s = new PhysicsScene();
        s.Ground();
        var (o, body) = s.Box("car", new Vector3(0, 0.5f, 0), Vector3.One);
        s.Run(1.5f);
        // The body has to be asleep here, or the later check could not show that writing the
        // object's pose wakes it.
        Assert.True(body.IsSleeping);

        o.Position = new Vector3(10, 3, 10);
        o.Rotation = Quaternion.Identity;
        // One step is enough to show which side wins: the body must adopt the object's new pose
        // rather than write its old one back.
        s.Run(0.02f);
        Assert.False(body.IsSleeping);
        Assert.InRange(o.Position.X, 9.99f, 10.01f);
        // The cube falls 2.5 m in about 0.7 s, which leaves over a second to settle.
        s.Run(2f);
        Assert.InRange(o.Position.Y, 0.48f, 0.51f);
        Assert.InRange(o.Position.X, 9.99f, 10.01f);
    }

    [Fact]
    public void Kinematic_body_follows_MovePosition_and_pushes_dynamic_bodies()
    {
        var s = new PhysicsScene();
        s.Ground();
        var (pusher, kb) = s.Box("pusher", new Vector3(-3, 0.5f, 0), new Vector3(1, 1, 3));
        kb.IsKinematic = true;
        var (crate, cb) = s.Box("crate", new Vector3(0, 0.5f, 0), Vector3.One);
        s.Run(1f);
        // The crate sleeps before the push begins, so the moving kinematic body also has to wake
        // it.
        Assert.True(cb.IsSleeping);

        for (int i = 0; i < 100; i++)
        {
            // The target is built from the position actually reached, so any shortfall adds up.
            // 100 steps of 0.04 m take the pusher from -3 to 1, at 2 m/s.
            kb.MovePosition(pusher.Position + new Vector3(0.04f, 0, 0));
            s.Run(0.02f);
        }
        Assert.InRange(pusher.Position.X, 0.99f, 1.01f);
        // The pusher's front face ends at x = 1.5, so a crate pushed ahead of it has its centre
        // near 2; 1.4 is a loose lower limit.
        Assert.True(crate.Position.X > 1.4f, $"crate at {crate.Position}");
        Assert.InRange(pusher.Position.Y, 0.499f, 0.501f); // kinematic: not pushed back, no gravity
    }

    [Fact]
    public void Kinematic_body_moved_by_its_transform_hits_with_its_speed_but_a_teleport_does_not()
    {
        var s = new PhysicsScene();
        s.Ground();
        // This reaches the colliders that exist now, which means the ground. The crate is created
        // later and has to be set by itself; without friction it keeps the speed the hit gives it.
        foreach (var c in s.World.FindBehaviours<Collider>()) c.Friction = 0;
        var (remote, kb) = s.Box("remote", new Vector3(-4, 0.5f, 0), new Vector3(2, 1, 2));
        kb.IsKinematic = true;
        var (crate, cb) = s.Box("crate", new Vector3(0, 0.5f, 0), Vector3.One);
        crate.GetBehaviour<BoxCollider>()!.Friction = 0;
        s.Run(0.5f);

        // Followed like a networked copy: the pose is set every frame, 12 m/s toward the crate.
        s.Run(0.5f, () => remote.Position += new Vector3(12 * 0.02f, 0, 0));
        // The crate should leave with about the speed implied by the pose changes, although no
        // velocity was ever set on the kinematic body.
        Assert.InRange(cb.Velocity.X, 11f, 13.5f);

        // Jumping far in one step is a teleport: whatever it lands next to is not flung.
        var (other, ob) = s.Box("other", new Vector3(-10, 0.5f, 10), Vector3.One);
        s.Run(0.5f);
        // The jump covers about 15 m in a single step, which read as motion would be over 700 m/s.
        // The limit of 4 m/s below still leaves room for the overlap to be pushed apart.
        remote.Position = new Vector3(-10, 0.5f, 8.6f);  // 0.1 m into it
        s.Run(0.2f);
        Assert.True(ob.Velocity.Length() < 4f, $"flung at {ob.Velocity}");
    }

    [Fact]
    public void Boxes_colliding_head_on_exchange_momentum()
    {
        var s = new PhysicsScene();
        var (a, ba) = s.Box("a", new Vector3(-3, 0, 0), new Vector3(2, 1, 1), mass: 2);
        var (b, bb) = s.Box("b", new Vector3(3, 0, 0), new Vector3(2, 1, 1), mass: 1);
        ba.UseGravity = bb.UseGravity = false;
        ba.Velocity = new Vector3(4, 0, 0);
        bb.Velocity = new Vector3(-4, 0, 0);
        s.Run(2f);
        var p = ba.Velocity * 2 + bb.Velocity * 1;
        Assert.InRange(p.X, 3.9f, 4.1f);                 // momentum 8 - 4 is kept
        // Each box is 2 long on X, so touching centres are 2 apart; 5 cm of overlap is tolerated.
        Assert.True(b.Position.X - a.Position.X >= 1.95f); // not overlapping
        // The right-hand box must not be slower than the left one, or they would still be driving
        // into each other.
        Assert.True(bb.Velocity.X >= ba.Velocity.X - 0.01f);
    }

    [Theory]
    [InlineData(1.0f, 0f, 5f)]      // elastic: the striker stops, the target takes its speed
    [InlineData(0.0f, 2.5f, 2.5f)]  // inelastic: they move on together
    public void Balls_striking_head_on_share_momentum_by_their_restitution(float e, float strikerAfter, float targetAfter)
    {
        var s = new PhysicsScene();
        var (a, ba) = s.Ball("striker", new Vector3(0, 0, 0), bounciness: e);
        var (b, bb) = s.Ball("target", new Vector3(0, 0, 3), bounciness: e);
        ba.UseGravity = bb.UseGravity = false;
        ba.AngularDrag = bb.AngularDrag = 0;
        // For equal masses the speeds afterwards are v(1 - e)/2 and v(1 + e)/2: with v = 5, e = 1
        // gives 0 and 5, and e = 0 gives 2.5 each.
        ba.Velocity = new Vector3(0, 0, 5);
        s.Run(1.5f);
        Assert.InRange(ba.Velocity.Z, strikerAfter - 0.3f, strikerAfter + 0.3f);
        Assert.InRange(bb.Velocity.Z, targetAfter - 0.3f, targetAfter + 0.3f);
        // Much tighter than the ±0.3 on each ball: the split may be slightly off, but the total
        // may not leak.
        Assert.Equal(5f, ba.Velocity.Z + bb.Velocity.Z, 2);   // momentum (equal masses)
        Assert.True(Vector3.Distance(a.Position, b.Position) >= 0.99f);
    }

    [Fact]
    public void Compound_body_moves_its_child_colliders_and_lands_on_them()
    {
        var s = new PhysicsScene();
        s.Ground();
        var car = s.World.CreateObject("car", new Vector3(0, 3, 0));
        // The body is added before any collider exists, so the child's collider has to find it up
        // the hierarchy and update its centre of mass afterwards.
        var body = car.AddBehaviour<RigidBody>(r => r.Mass = 1000);
        var chassis = car.CreateChild("chassis");
        chassis.LocalPosition = new Vector3(0, 0.5f, 0);
        var box = chassis.AddBehaviour<BoxCollider>(c => c.Size = new Vector3(2, 1, 4));
        Assert.Same(body, box.AttachedBody);
        // The car stands at y = 3, so 0.5 shows that the centre of mass is kept in the body's
        // local space.
        Assert.Equal(0.5f, body.CenterOfMass.Y, 3);

        s.Run(3f);
        // The chassis is 1 high and centred 0.5 above the car's origin, so the origin itself comes
        // to rest at ground level.
        Assert.InRange(car.Position.Y, -0.02f, 0.01f); // the chassis bottom sits on the ground
        Assert.InRange(box.Bounds.Min.Y, -0.02f, 0.01f);

        // Without the body, the collider is static where it stands.
        body.Enabled = false;
        Assert.Null(box.AttachedBody);
        var before = car.Position;
        s.Run(0.5f);
        Assert.Equal(before, car.Position);
    }

    [Fact]
    public void Cloned_bodies_simulate_independently_of_their_template()
    {
        var s = new PhysicsScene();
        s.Ground();
        var template = s.World.CreateObject("template", new Vector3(0, 5, 0));
        // Switched off before its components are added, so the template never joins the
        // simulation; the body count of 2 at the end depends on that.
        template.SetActive(false);
        template.AddBehaviour<BoxCollider>();
        template.AddBehaviour<RigidBody>();

        var a = s.World.Instantiate(template, new Vector3(-2, 2, 0));
        var b = s.World.Instantiate(template, new Vector3(2, 4, 0));
        a.SetActive(true); b.SetActive(true);
        s.Run(3f);
        Assert.InRange(a.Position.Y, 0.48f, 0.51f);
        Assert.InRange(b.Position.Y, 0.48f, 0.51f);
        Assert.Equal(new Vector3(0, 5, 0), template.Position);
        Assert.Equal(2, s.Physics.BodyCount);
    }

    [Fact]
    public void Ball_rolls_down_a_slope_without_slipping()
    {
        var s = new PhysicsScene();
        var slope = MathX.FromEulerDegrees(20, 0, 0); // falls away toward +Z
        s.StaticBox("slope", Vector3.Zero, new Vector3(10, 1, 200), slope);
        // Half the slab's thickness plus the ball's radius puts the ball just touching the
        // surface, 80 m uphill from the middle of a slab that reaches 100 m each way.
        var surface = Vector3.Transform(new Vector3(0, 0.5f + 0.5f, -80), slope);
        var (ball, body) = s.Ball("ball", surface);
        // The first contact is left out of the measurement by taking the starting speed after 0.1
        // s.
        s.Run(0.1f);
        var v0 = body.Velocity.Length();
        s.Run(2f);
        float a = (body.Velocity.Length() - v0) / 2f;
        // A solid sphere puts 2/7 of its kinetic energy into spin, which leaves 5/7 of g sin 20°,
        // about 2.4 m/s².
        float expected = 5f / 7f * 9.81f * MathF.Sin(20 * MathX.Deg2Rad);
        Assert.InRange(a, expected * 0.95f, expected * 1.05f);
        // Rolling: the spin matches the speed (v = w r).
        Assert.InRange(body.AngularVelocity.Length() * 0.5f, body.Velocity.Length() * 0.97f, body.Velocity.Length() * 1.03f);
    }

    [Fact]
    public void Moving_a_static_platform_by_code_wakes_what_rests_on_it()
    {
        var s = new PhysicsScene();
        var stage = s.World.CreateObject("stage");
        var floor = s.World.CreateObject("floor", new Vector3(0, -0.5f, 0), null, stage);
        floor.AddBehaviour<BoxCollider>(c => c.Size = new Vector3(10, 1, 10));
        var (box, body) = s.Box("box", new Vector3(0, 0.5f, 0), Vector3.One);
        s.Run(1.5f);
        Assert.True(body.IsSleeping);

        // The floor's top drops from 0 to -2, so the box has to wake, fall 2 m and rest with its
        // centre at -1.5.
        stage.Position = new Vector3(0, -2, 0);  // the parent moves, the collider follows
        s.Run(2f);
        Assert.InRange(box.Position.Y, -1.52f, -1.49f);
        // At x = 3 the ray misses the box and meets the floor itself, which shows that queries see
        // the moved collider too.
        Assert.True(s.Physics.Raycast(new Vector3(3, 5, 0), -Vector3.UnitY, 20, out var hit));
        Assert.Equal(-2f, hit.Point.Y, 3);
    }

    [Fact]
    public void Box_dropped_on_a_sleeping_box_wakes_it_and_both_settle()
    {
        var s = new PhysicsScene();
        s.Ground();
        var (lower, lb) = s.Box("lower", new Vector3(0, 0.5f, 0), Vector3.One);
        s.Run(1.5f);
        Assert.True(lb.IsSleeping);
        // The 0.2 offset keeps the upper box's centre of mass over the lower one, so it should
        // land and stay instead of toppling off.
        var (upper, ub) = s.Box("upper", new Vector3(0.2f, 4, 0), Vector3.One);
        s.Run(4f);
        Assert.InRange(upper.Position.Y, 1.46f, 1.52f);
        Assert.InRange(lower.Position.Y, 0.47f, 0.51f);
        Assert.True(lb.IsSleeping && ub.IsSleeping);
    }

    [Theory]
    [InlineData(20f, false)]  // tan 20° = 0.36 < 0.6: friction holds
    [InlineData(40f, true)]   // tan 40° = 0.84 > 0.6: slides at g (sin - μ cos)
    public void Box_on_a_slope_holds_or_slides_by_its_friction(float degrees, bool slides)
    {
        var s = new PhysicsScene();
        var tilt = MathX.FromEulerDegrees(degrees, 0, 0);
        s.StaticBox("slope", Vector3.Zero, new Vector3(10, 1, 200), tilt);
        // Half the slab plus half the box is 1.0, and the box shares the slope's tilt, so it
        // starts with a whole face on the surface.
        var start = Vector3.Transform(new Vector3(0, 1.0f, -60), tilt);
        var (box, body) = s.Box("crate", start, Vector3.One, rotation: tilt);
        s.Run(0.5f);
        var settled = box.Position;
        s.Run(2f);
        float moved = Vector3.Distance(settled, box.Position);
        if (!slides) Assert.True(moved < 0.02f, $"crept {moved} m");
        else
        {
            float a = 9.81f * (MathF.Sin(degrees * MathX.Deg2Rad) - 0.6f * MathF.Cos(degrees * MathX.Deg2Rad));
            // The slide starts at once, so speed builds over 0.5 + 2 = 2.5 s. At 40° the
            // acceleration is about 1.8 m/s², giving roughly 4.5 m/s.
            Assert.InRange(body.Velocity.Length(), a * 2.5f * 0.9f, a * 2.5f * 1.1f);
            Assert.True(Vector3.Dot(box.Up, Vector3.Transform(Vector3.UnitY, tilt)) > 0.999f, "tumbled instead of sliding");
        }
    }

    [Fact]
    public void Invalid_input_is_refused_and_keeps_the_body_where_it_was()
    {
        var s = new PhysicsScene();
        s.Ground();
        var (box, body) = s.Box("crate", new Vector3(0, 0.5f, 0), Vector3.One);
        s.Run(0.5f);
        Assert.Throws<ArgumentOutOfRangeException>(() => body.Velocity = new Vector3(float.NaN, 0, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => body.Mass = 0);
        // Unlike the two setters above, this call and the position write below are expected not to
        // throw; the bad values must have no lasting effect once the scene runs.
        body.AddForce(new Vector3(float.PositiveInfinity, 0, 0));
        box.Position = new Vector3(float.NaN, 1, 0);
        s.Run(0.5f);
        Assert.True(float.IsFinite(box.Position.X));
        Assert.InRange(box.Position.Y, 0.48f, 0.51f);
        // A ray that still finds the crate shows that the NaN position did not spoil its collider
        // for queries.
        Assert.True(s.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 10, out var hit));
        Assert.Same(box, hit.Object);
    }

    [Fact]
    public void A_heap_of_boxes_and_balls_settles_in_a_pen_without_blowing_up_and_a_pile_of_boxes_sleeps()
    {
        var s = new PhysicsScene();
        s.Ground();
        // A pen, so balls cannot roll away.
        s.StaticBox("north", new Vector3(0, 1, 4), new Vector3(8.6f, 2, 0.3f));
        // Walls 8.6 long reach 4.3, past the outer faces of the crossing walls at 4.15, so the
        // corners are closed.
        s.StaticBox("south", new Vector3(0, 1, -4), new Vector3(8.6f, 2, 0.3f));
        s.StaticBox("east", new Vector3(4, 1, 0), new Vector3(0.3f, 2, 8.6f));
        s.StaticBox("west", new Vector3(-4, 1, 0), new Vector3(0.3f, 2, 8.6f));
        // The fixed seed repeats the same heap on each run. Both piles draw from this one
        // generator, so adding, removing or reordering a draw changes everything created after it.
        var rng = new Random(7);
        var bodies = new List<RigidBody>();
        for (int i = 0; i < 40; i++)
        {
            // X and Z stay within ±1.5, clear of the walls' inner faces at 3.85, and heights climb
            // by 0.7 so bodies rain down one after another.
            var p = new Vector3((float)rng.NextDouble() * 3 - 1.5f, 1 + i * 0.7f, (float)rng.NextDouble() * 3 - 1.5f);
            var rot = MathX.FromEulerDegrees(rng.Next(360), rng.Next(360), rng.Next(360));
            if (i % 3 == 0) bodies.Add(s.Ball("ball" + i, p, 0.3f + (float)rng.NextDouble() * 0.3f).body);
            else bodies.Add(s.Box("box" + i, p, new Vector3(0.5f + (float)rng.NextDouble(), 0.4f + (float)rng.NextDouble() * 0.6f, 0.5f + (float)rng.NextDouble()), rotation: rot).body);
        }
        s.Run(12f);
        foreach (var b in bodies)
        {
            // The thinnest box is 0.4 high, so a resting centre is at least 0.2 up; below 0.1
            // means it sank. The upper and side limits catch bodies flung out or pushed through a
            // wall.
            Assert.True(b.Position.Y > 0.1f && b.Position.Y < 8f && MathF.Abs(b.Position.X) < 4 && MathF.Abs(b.Position.Z) < 4, $"{b.Name} at {b.Position}");
            Assert.True(b.Velocity.Length() < 0.5f, $"{b.Name} still moving at {b.Velocity}");
        }

        // Boxes alone (nothing that keeps rolling) all come to sleep.
        foreach (var b in bodies) b.Object.SetActive(false);
        var boxes = new List<RigidBody>();
        for (int i = 0; i < 20; i++)
        {
            var p = new Vector3((float)rng.NextDouble() * 3 - 1.5f, 1 + i * 0.8f, (float)rng.NextDouble() * 3 - 1.5f);
            boxes.Add(s.Box("pile" + i, p, new Vector3(0.6f + (float)rng.NextDouble() * 0.6f, 0.5f, 0.6f + (float)rng.NextDouble() * 0.6f),
                rotation: MathX.FromEulerDegrees(rng.Next(30), rng.Next(360), rng.Next(30))).body);
        }
        s.Run(12f);
        // Assert.All checks the whole list and reports each box that is still awake, not just the
        // first.
        Assert.All(boxes, b => Assert.True(b.IsSleeping, $"{b.Name} awake: v={b.Velocity} w={b.AngularVelocity}"));
    }
}
