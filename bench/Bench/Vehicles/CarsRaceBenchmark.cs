using System.Diagnostics;
using System.Numerics;
using CashCircuit.TestCourses;
using CashCircuit.Engine;
using CashCircuit.Vehicles;

namespace CashCircuit.Bench.Vehicles;

/// <summary>
/// Five computer-driven cars racing for 90 s of race time on an oval, headless at 50 frames a
/// second. Reports the whole wall time, the physics engine's share, and the cars' own part (their
/// suspension raycasts, tyres, drivers and sounds-free logic), which must stay under 0.3 s.
/// </summary>
public sealed class CarsRaceBenchmark : IBenchmark
{
    public string Name => "vehicles-race";
    public string Description => "5 computer cars for 90 s of race time headless; the cars' part must stay under 0.3 s";

    const double TargetSeconds = 0.3;

    /// <summary>Times the physics engine's own step so it can be told apart from the cars' work.</summary>
    sealed class TimedSimulation(IPhysicsSimulation inner) : IPhysicsSimulation
    {
        public readonly Stopwatch Watch = new();
        public void Step(float dt) { Watch.Start(); inner.Step(dt); Watch.Stop(); }
    }

    public int Run(string[] args)
    {
        float seconds = args.Length > 0 && float.TryParse(args[0], System.Globalization.CultureInfo.InvariantCulture, out var s) ? s : 90f;
        // One untimed run warms the JIT, then the measured one.
        RunRace(10f, out _, out _, out _);
        double total = RunRace(seconds, out double physics, out int laps, out float fastest);
        double cars = total - physics;
        Console.WriteLine($"vehicles-race: {seconds} s of race time, 5 cars, {laps} laps driven in all, fastest {fastest:0} km/h");
        Console.WriteLine($"  wall time       {total:0.000} s");
        Console.WriteLine($"  physics engine  {physics:0.000} s");
        Console.WriteLine($"  cars' part      {cars:0.000} s  (target < {TargetSeconds} s) {(cars < TargetSeconds ? "OK" : "OVER")}");
        return cars < TargetSeconds ? 0 : 1;
    }

    static double RunRace(float seconds, out double physicsSeconds, out int laps, out float fastest)
    {
        var world = new World();
        var physicsWorld = PhysicsWorld.Get(world);
        var ground = world.CreateObject("Ground", new Vector3(60, -0.5f, 100));
        ground.AddBehaviour<BoxCollider>(c => c.Size = new Vector3(600, 1, 600));
        var path = OvalCourse.Nodes();
        var drivers = new List<ComputerDriver>();
        for (int i = 0; i < 5; i++)
        {
            var spec = CarSpec.ForTopSpeed(200 + 50 * i, $"car {i}");
            var start = path[0] + new Vector3((i % 2) * 4f - 2f, 0.75f, -8f * i);
            var car = CarFactory.Build(world, spec, $"Car {i}", start, Quaternion.Identity, layer: 1);
            car.RoadLayerMask = 1 << 0;
            drivers.Add(car.Object.AddBehaviour<ComputerDriver>(d => { d.Path = path; d.Seed = 100 + i; d.TargetNode = 1; }));
        }
        world.RunFrame(0.02f);
        var timed = new TimedSimulation(physicsWorld);
        world.Physics = timed;
        int frames = (int)(seconds / 0.02f);
        float top = 0;
        var watch = Stopwatch.StartNew();
        for (int f = 0; f < frames; f++)
        {
            world.RunFrame(0.02f);
            if ((f & 63) == 0) foreach (var d in drivers) top = MathF.Max(top, d.Car!.SpeedKmh);
        }
        watch.Stop();
        if (world.HookErrors > 0) throw new InvalidOperationException($"{world.HookErrors} behaviour errors during the race");
        physicsSeconds = timed.Watch.Elapsed.TotalSeconds;
        laps = drivers.Sum(d => d.LapsDriven);
        fastest = top;
        return watch.Elapsed.TotalSeconds;
    }
}
