/*
 * Measures how long a frame takes when five simulated cars drive round a walled ring. Run builds
 * the track and cars, warms up, puts the cars back on the grid, and only then wraps the physics
 * world in TimedSimulation, so the simulation's share can be told from the whole frame. In each
 * physics step BenchCar casts its wheel rays and applies suspension, grip, steering and drive
 * forces. BuildTrack and PlaceAtStart must agree on the ring's radius, and the grip formula on the
 * 0.02 s step.
 */
using System.Diagnostics;
using System.Numerics;
using CashCircuit.Engine;

namespace CashCircuit.Bench.Physics;

/// <summary>
/// One physics step of a race: five car-sized bodies held up by four suspension rays each and
/// driven round a ring track lined with 3000 static barrier boxes.
/// </summary>
public sealed class PhysicsStepBenchmark : IBenchmark
{
    public string Name => "physics-step";
    public string Description => "5 cars with 4 suspension rays each among 3000 static barriers; time per step (target < 0.3 ms)";

    const double TargetMs = 0.3;

    public int Run(string[] args)
    {
        int steps = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : 3000;
        var world = new World();
        var physics = PhysicsWorld.Get(world);
        BuildTrack(world, barriers: 3000, radius: 500f);
        var cars = new List<BenchCar>();
        for (int i = 0; i < 5; i++) cars.Add(AddCar(world, i));

        // Settle on the springs and give the JIT time to optimise the hot paths (tiering takes a moment).
        var warm = Stopwatch.StartNew();
        // Goes on until both conditions hold: at least 200 frames and at least two seconds of real
        // time.
        for (int i = 0; i < 200 || warm.Elapsed.TotalSeconds < 2; i++)
        {
            world.RunFrame(0.02f);
            if (i % 1000 == 999) foreach (var c in cars) c.PlaceAtStart(); // a fresh start now and then
        }
        foreach (var c in cars) c.PlaceAtStart();
        for (int i = 0; i < 100; i++) world.RunFrame(0.02f);
        // Read after the warm-up, so its collections are not reported.
        int gcBefore = GC.CollectionCount(0);
        var timed = new TimedSimulation(physics);
        // Put in place only now, so Total leaves out the warm-up. Steps still go to the same
        // physics world.
        world.Physics = timed;

        var times = new double[steps];
        var sw = new Stopwatch();
        float topSpeed = 0;
        for (int i = 0; i < steps; i++)
        {
            // Cars are put back before the stopwatch restarts, so the reset itself is not timed.
            if (i % 1000 == 999) foreach (var c in cars) c.PlaceAtStart();
            sw.Restart();
            world.RunFrame(0.02f);
            times[i] = sw.Elapsed.TotalMilliseconds;
            foreach (var c in cars) topSpeed = MathF.Max(topSpeed, c.Body.Velocity.Length());
        }
        int collections = GC.CollectionCount(0) - gcBefore;
        Array.Sort(times);
        double mean = times.Average();
        Console.WriteLine($"statics {physics.StaticColliderCount}, bodies {physics.BodyCount}, steps {steps}");
        // With 3000 steps the median is index 1500 and p99 index 2970.
        Console.WriteLine($"step time: mean {mean:F4} ms, median {times[steps / 2]:F4} ms, p99 {times[(int)(steps * 0.99)]:F4} ms, max {times[^1]:F4} ms");
        Console.WriteLine($"of which the simulation step: mean {timed.Total.TotalMilliseconds / steps:F4} ms (the rest is the cars' rays and forces and the frame loop)");
        Console.WriteLine($"gen-0 collections during the run: {collections}");
        Console.WriteLine($"top car speed during the run: {topSpeed:F1} m/s");
        Console.WriteLine(mean < TargetMs ? $"target met (< {TargetMs} ms)" : $"OVER TARGET (>= {TargetMs} ms)");
        // The exit code tells only of hook errors; a missed target is printed but still returns 0.
        return world.HookErrors == 0 ? 0 : 1;
    }

    /// <summary>
    /// The ground box is 1 m high and centred at -0.5, so its top is at height 0, where the
    /// barriers stand. With radius 500 the rings lie at 488 and 512 m. With 1500 boxes each, the
    /// outer spacing is about 2.14 m, less than the 2.2 m box length, so the walls have no gaps.
    /// </summary>
    static void BuildTrack(World world, int barriers, float radius)
    {
        var track = world.CreateObject("track");
        var ground = world.CreateObject("ground", new Vector3(0, -0.5f, 0), null, track);
        ground.AddBehaviour<BoxCollider>(c => c.Size = new Vector3(2 * radius + 100, 1, 2 * radius + 100));
        int perRing = barriers / 2;
        for (int ring = 0; ring < 2; ring++)
        {
            float r = radius + (ring == 0 ? -12 : 12);
            for (int i = 0; i < perRing; i++)
            {
                float a = i * MathF.Tau / perRing;
                var pos = new Vector3(MathF.Sin(a) * r, 0.75f, MathF.Cos(a) * r);
                var b = world.CreateObject("barrier", pos, MathX.FromEulerDegrees(0, a * MathX.Rad2Deg + 90, 0), track);
                b.AddBehaviour<BoxCollider>(c => c.Size = new Vector3(0.3f, 1.5f, 2.2f));
            }
        }
    }

    static BenchCar AddCar(World world, int index)
    {
        var o = world.CreateObject("car" + index);
        o.AddBehaviour<BoxCollider>(c => c.Size = new Vector3(1.9f, 1.2f, 4.5f));
        var body = o.AddBehaviour<RigidBody>(b => { b.Mass = 1200; b.CenterOfMass = new Vector3(0, -0.3f, 0); });
        var car = o.AddBehaviour<BenchCar>(c => { c.Body = body; c.Physics = PhysicsWorld.Get(world); c.Index = index; });
        car.PlaceAtStart();
        return car;
    }
}

/// <summary>Times the simulation's own step inside the frame.</summary>
sealed class TimedSimulation(IPhysicsSimulation inner) : IPhysicsSimulation
{
    /// <summary>
    /// Start resumes without resetting, so the time adds up over all steps.
    /// </summary>
    readonly Stopwatch _sw = new();
    public TimeSpan Total => _sw.Elapsed;
    public void Step(float dt) { _sw.Start(); inner.Step(dt); _sw.Stop(); }
}

/// <summary>
/// Spring suspension on four rays, sideways tyre grip, yaw steering toward the ring's tangent and a
/// drive force: roughly what a car controller does every step.
/// </summary>
sealed class BenchCar : Behaviour, IPhysicsStep
{
    public RigidBody Body = null!;
    public PhysicsWorld Physics = null!;
    public int Index;
    static readonly Vector3[] Wheels = { new(-0.8f, -0.5f, 1.4f), new(0.8f, -0.5f, 1.4f), new(-0.8f, -0.5f, -1.4f), new(0.8f, -0.5f, -1.4f) };
    /// <summary>
    /// Rest is both the ray length and the length of the unloaded spring.
    /// </summary>
    const float Rest = 0.7f, Stiffness = 35000f, Damping = 4000f, Grip = 1.2f;

    /// <summary>Puts the car on the ring's centre line, side by side with the others, at rest.</summary>
    public void PlaceAtStart()
    {
        // Staggered grid: 12 m apart along the ring, alternating lanes.
        float a = Index * 12f / 500f;
        // Lanes at 497 and 503 m lie midway between the barrier rings. The 500 here and in the
        // angle must match the radius given to BuildTrack.
        float r = 500 + (Index % 2 == 0 ? -3 : 3);
        // At height 1.2 the wheel points, 0.5 lower, are 0.7 above the ground, exactly Rest, so
        // the springs start without compression.
        Object.Position = new Vector3(MathF.Sin(a) * r, 1.2f, MathF.Cos(a) * r);
        Object.Rotation = MathX.FromEulerDegrees(0, a * MathX.Rad2Deg + 90, 0);
        // Moving the car would not stop it, so its old motion is cleared too.
        Body.Velocity = Vector3.Zero;
        Body.AngularVelocity = Vector3.Zero;
    }

    public void PhysicsStep()
    {
        var o = Object;
        var down = -o.Up;
        int grounded = 0;
        foreach (var w in Wheels)
        {
            var origin = o.TransformPoint(w);
            if (!Physics.Raycast(origin, down, Rest, out var hit)) continue;
            grounded++;
            float compression = Rest - hit.Distance;
            var pointVelocity = Body.GetPointVelocity(origin);
            // Downward motion adds to the spring force and upward motion reduces it. A hit at 0.6
            // m gives 0.1 * 35000 = 3500 N; rising at 1 m/s takes off 4000 N, and the limit at 0
            // keeps the spring from pulling the car down.
            float load = MathF.Max(compression * Stiffness + Vector3.Dot(pointVelocity, down) * Damping, 0);
            Body.AddForceAtPosition(hit.Normal * load, hit.Point);
            // Tyres resist sliding sideways, up to what the load allows.
            float side = Vector3.Dot(pointVelocity, o.Right);
            // Aims to cancel half of the sideways speed in one 0.02 s step, for a quarter of the
            // mass. At 1 m/s that is 7500 N, but a load of 3500 N allows only 4200 N.
            float grip = Math.Clamp(-side * Body.Mass * 0.25f / 0.02f * 0.5f, -load * Grip, load * Grip);
            Body.AddForceAtPosition(o.Right * grip, hit.Point);
        }
        // With no wheel on the ground there is neither steering nor drive.
        if (grounded == 0) return;
        // At angle a on the ring this is (cos a, 0, -sin a), the same heading PlaceAtStart gives
        // the car.
        var tangent = Vector3.Normalize(new Vector3(o.Position.Z, 0, -o.Position.X));
        float steer = MathX.SignedAngle(o.Forward, tangent, o.Up) * MathX.Deg2Rad;
        float yawRate = Vector3.Dot(Body.AngularVelocity, o.Up);
        // The heading error sets a wanted yaw rate of at most 0.6 rad/s, and the torque follows
        // the difference from the present rate, so the turn is damped.
        Body.AddTorque(o.Up * ((Math.Clamp(steer, -0.3f, 0.3f) * 2f - yawRate) * 3000f));
        // Drive stops at 50 m/s forward and scales with ground contact: two wheels down give 4500
        // N.
        if (Vector3.Dot(Body.Velocity, o.Forward) < 50) Body.AddForce(o.Forward * 9000f * grounded / 4f);
    }
}
