/*
 * Runs the race extras (drifting, camera effects, traffic, loose props and the coin lock) in a
 * bare physics world and checks what they do to cars, cameras and buttons. FlatGround supplies the
 * world, the store, a road slab, cars and a fixed time step; Rig adds one car with a DriftScript
 * and feeds it pedals and steering before every frame. A test sets fields or a velocity, runs
 * simulated seconds, then asserts. The camera script takes its speed from the world's
 * Communicator, so the camera test writes mySpeed there and needs no car.
 */
using System.Numerics;
using CashCircuit.Engine;
using CashCircuit.Engine.UI;
using CashCircuit.Game.Content;
using CashCircuit.Game.Race;
using CashCircuit.Game.Race.Extras;
using CashCircuit.Game.Tests.Race;
using CashCircuit.Vehicles;

namespace CashCircuit.Game.Tests.SinglePlayer;

/// <summary>A flat world with real physics, for the race extras.</summary>
sealed class FlatGround
{
    public const float FrameTime = 0.02f;
    public World World { get; } = new();
    public ProfileStore Store { get; } = new();

    public FlatGround()
    {
        // Registered before any object exists, so behaviours created later look up the same store
        // that the tests write to.
        World.Services.Add(Store);
        PhysicsWorld.Get(World);
        // A box 2 high centred at -1 puts the road surface at height 0. It reaches 3000 m each way
        // along Z, so a rig starting at -2500 has about 5500 m ahead of it.
        var ground = World.CreateObject("Ground", new Vector3(0, -1, 0));
        ground.Layer = ContentLayers.Road;
        ground.AddBehaviour<BoxCollider>(c => c.Size = new Vector3(600, 2, 6000));
    }

    public CarController Car(Vector3 at)
    {
        var car = CarFactory.Build(World, CarSpec.ForTopSpeed(250, "test"), "Car", at + new Vector3(0, 0.75f, 0), Quaternion.Identity, ContentLayers.Car);
        car.RoadLayerMask = ContentLayers.RoadMask;
        return car;
    }

    /// <summary>
    /// Time is rounded to whole frames: 0.3 s gives 15 frames, and less than half a frame gives
    /// none. The callback runs before each frame, so input it sets is seen by that same frame.
    /// </summary>
    public void Seconds(double s, Action? everyFrame = null)
    {
        for (int i = 0; i < (int)Math.Round(s / FrameTime); i++)
        {
            everyFrame?.Invoke();
            World.RunFrame(FrameTime);
        }
    }
}

public sealed class DriftTests
{
    internal sealed class Rig
    {
        public readonly FlatGround Ground = new();
        public readonly CarController Car;
        public readonly DriftScript Drift;
        public float Brake, Steer;

        public Rig(float speedKmh)
        {
            Car = Ground.Car(new Vector3(0, 0, -2500));
            Drift = DriftScript.AddTo(Car.Object, isSinglePlayer: true, isAi: false);
            // These 25 frames let the car, built 0.75 above the road, settle before it gets its
            // speed. Dividing by 3.6 turns km/h into m/s, so 200 becomes about 55.6.
            Ground.Seconds(0.5);
            Car.Body.Velocity = Car.Object.Forward * (speedKmh / 3.6f);
        }

        /// <summary>
        /// The throttle is full whenever the brake is off, so a rig keeps its speed up between
        /// taps.
        /// </summary>
        public void Drive(double seconds) => Ground.Seconds(seconds, () => Car.SetDriverInput(Brake > 0 ? 0 : 1, Brake, Steer, false, false));

        /// <summary>
        /// The five frames after the brake is let go matter: a drift starts on the release of a
        /// short tap, not while the pedal is down.
        /// </summary>
        public void Tap(double seconds)
        {
            Brake = 1; Drive(seconds);
            Brake = 0; Drive(0.1);
        }

        public bool WheelsDrifting => Car.Wheels.All(w => w.DriftRequested);
    }

    [Fact]
    public void A_short_brake_tap_above_100_starts_a_drift_and_a_second_tap_ends_it()
    {
        var rig = new Rig(200);
        rig.Tap(0.3);
        Assert.True(rig.Drift.drift);
        Assert.True(rig.Drift.startDrift);
        Assert.True(rig.WheelsDrifting);
        // A float as third argument is a tolerance, here 1 km/h; an int there would be a number of
        // decimals.
        Assert.Equal(Communicator.GetInstance(rig.Car.World).mySpeed, rig.Car.SpeedKmh, 1f);
        // Steering into the slide turns the car that way, with the front wheels held straight.
        rig.Steer = 0.6f;
        rig.Drive(0.2);
        Assert.True(rig.Drift.drift);
        // Wrapping to the range around zero makes a turn the wrong way read as, say, -10 and not
        // 350.
        Assert.InRange(MathX.Wrap180(rig.Car.Object.EulerAngles.Y), 5f, 40f);
        Assert.All(rig.Car.Wheels, w => Assert.Equal(0f, w.SteerAngle));
        rig.Steer = 0;
        rig.Tap(0.3);
        Assert.False(rig.Drift.drift);
        Assert.False(rig.Drift.startDrift);
        Assert.False(rig.WheelsDrifting);
    }

    [Fact]
    public void A_brake_held_over_a_second_starts_nothing()
    {
        var rig = new Rig(180);
        rig.Tap(1.2);
        Assert.False(rig.Drift.drift);
        Assert.Equal(0, rig.Drift.brakeTime);
    }

    [Fact]
    public void A_tap_below_100_waits_and_starts_the_drift_once_the_car_passes_100()
    {
        var rig = new Rig(80);
        rig.Tap(0.3);
        Assert.False(rig.Drift.drift);
        Assert.InRange(rig.Drift.brakeTime, 0.2f, 0.4f);
        // Sets the speed directly and taps no more, so the drift that follows can only come from
        // the tap remembered in brakeTime.
        rig.Car.Body.Velocity = rig.Car.Object.Forward * (120 / 3.6f);
        rig.Drive(0.1);
        Assert.True(rig.Drift.drift);
    }

    [Fact]
    public void A_drift_ends_by_itself_below_100_and_at_once_on_a_collision()
    {
        var rig = new Rig(130);
        rig.Tap(0.3);
        Assert.True(rig.Drift.drift);
        rig.Car.Body.Velocity = rig.Car.Object.Forward * (90 / 3.6f);
        rig.Drive(0.1);
        Assert.False(rig.Drift.drift);
        Assert.False(rig.WheelsDrifting);

        rig.Car.Body.Velocity = rig.Car.Object.Forward * (130 / 3.6f);
        rig.Tap(0.3);
        Assert.True(rig.Drift.drift);
        // Even at 100 km/h, about 27.8 m/s, the 12 m to the wall take under half a second, so the
        // crash falls well inside the 1.5 s run below.
        var wall = rig.Ground.World.CreateObject("Wall", rig.Car.Object.Position + new Vector3(0, 1, 12));
        wall.Layer = ContentLayers.Barrier;
        wall.AddBehaviour<BoxCollider>(c => c.Size = new Vector3(40, 3, 1));
        rig.Ground.Seconds(1.5, () => rig.Car.SetDriverInput(1, 0, 0, false, false));
        Assert.False(rig.Drift.drift);
        Assert.False(rig.Drift.startDrift);
        Assert.False(rig.WheelsDrifting);
    }
}

public sealed class CameraAndTrafficTests
{
    /// <summary>
    /// The limit of 150 is exclusive for shake and lines, hence the pair 150 and 151. Blur needs
    /// more speed: it is still zero at 200.
    /// </summary>
    [Theory]
    [InlineData(150f, false, false, 0f)]
    [InlineData(151f, true, true, 0f)]
    [InlineData(200f, true, true, 0f)]
    [InlineData(300f, true, true, 0.03f)]
    public void Shake_speed_lines_and_blur_start_above_their_speeds(float kmh, bool shaking, bool lines, float blur)
    {
        var g = new FlatGround();
        var cam = g.World.CreateObject("Camera");
        cam.AddBehaviour<Camera>();
        var fx = cam.AddBehaviour<RadialBlur>();
        var speedLines = CameraTiltScript.MakeSpeedLines(cam);
        var tilt = cam.AddBehaviour<CameraTiltScript>(t => { t.blurEffect = fx; t.speedLines = speedLines; });
        var shake = cam.AddBehaviour<CameraShake>();
        // The shake behaviour is created after the tilt script, so it is handed over here, before
        // the first frame runs.
        tilt.cShake = shake;
        g.Seconds(0.1);
        Communicator.GetInstance(g.World).mySpeed = kmh;
        g.Seconds(1);
        Assert.Equal(shaking, tilt.isShaking);
        Assert.Equal(lines, speedLines.IsEmitting);
        Assert.Equal(blur, fx.Intensity, 4);
        // At 300 km/h this gives a magnitude of 150 * 0.001 + 0.1 = 0.25, and the line rate below
        // is 150 * 0.1 = 15.
        if (shaking) Assert.Equal((kmh - 150) * 0.001f + 0.1f, tilt.shakeInstance!.Magnitude, 4);
        if (lines) Assert.Equal((kmh - 150) * 0.1f, speedLines.Rate, 3);

        Communicator.GetInstance(g.World).mySpeed = 100;
        g.Seconds(0.2);
        Assert.False(tilt.isShaking);
        // Read in the 150 row too, where nothing ever shook, so shakeInstance has to exist before
        // the first shake.
        Assert.Equal(0f, tilt.shakeInstance!.Magnitude);
        Assert.False(speedLines.IsEmitting);
        Assert.Equal(0f, fx.Intensity);
    }

    [Fact]
    public void The_camera_rolls_with_the_sideways_tilt()
    {
        var g = new FlatGround();
        var cam = g.World.CreateObject("Camera");
        var tilt = cam.AddBehaviour<CameraTiltScript>(t => t.shakeCamera = false);
        // The reading is set again before each frame. Half a unit of sideways tilt must roll the
        // camera to -10 degrees, and three seconds give it time to get there.
        g.Seconds(3, () => g.World.Input.Acceleration = new Vector3(0.5f, 0, 0));
        Assert.Equal(-10f, MathX.Wrap180(cam.LocalEulerAngles.Z), 0.5f);
    }

    [Fact]
    public void A_traffic_car_drives_its_route_back_and_forth()
    {
        var g = new FlatGround();
        var nodes = Enumerable.Range(0, 3).Select(i => g.World.CreateObject("Node" + i, new Vector3(0, 0, i * 30))).ToArray();
        var car = g.World.CreateObject("Traffic", new Vector3(0, 0, -1));
        var traffic = car.AddBehaviour<TrafficScript>(t => { t.pathNodes = nodes; t.speed = 10; t.turnSpeed = 3; });
        var visited = new List<int> { 0 };
        // Notes the target only when it changes. Nodes are 30 m apart and the speed is 10, so the
        // six changes need about 151 m, some 15 s plus turning; 40 s leaves room.
        g.Seconds(40, () => { if (traffic.targetId != visited[^1]) visited.Add(traffic.targetId); });
        Assert.Equal(new[] { 0, 1, 2, 1, 0, 1, 2 }, visited.Take(7));
        Assert.InRange(car.Position.Z, -5f, 65f);
        Assert.InRange(MathF.Abs(car.Position.X), 0f, 5f);
    }

    [Fact]
    public void A_loose_prop_sleeps_until_hit_and_is_removed_five_seconds_later()
    {
        var g = new FlatGround();
        var prop = g.World.CreateObject("Cone", new Vector3(0, 0.5f, 10));
        prop.AddBehaviour<RigidBody>(b => b.Mass = 20);
        prop.AddBehaviour<BoxCollider>();
        var sleeper = prop.AddBehaviour<SleepRigidBody>();
        g.Seconds(0.1);
        Assert.True(prop.GetBehaviour<RigidBody>()!.IsSleeping);
        var car = g.Car(new Vector3(0, 0, -20));
        // The car starts 30 m short of the cone. With five seconds between hit and removal, it has
        // about three seconds to reach it.
        g.Seconds(8, () => car.SetDriverInput(1, 0, 0, false, false));
        Assert.True(sleeper.WasHit);
        Assert.True(prop.IsDestroyed);
    }

    [Fact]
    public void Fewer_than_100_coins_lock_the_multiplayer_buttons_when_the_page_opens_and_nothing_unlocks_them()
    {
        var g = new FlatGround();
        g.Store.SetInt("PlayerCoins", 99);
        var page = g.World.CreateObject("Page");
        // Kept inactive while it is put together, so the coin check first meets an open page with
        // its button array already filled.
        page.SetActive(false);
        var buttons = new[] { page.CreateChild("Two"), page.CreateChild("Five") }.Select(o => o.AddBehaviour<UiButton>()).ToArray();
        page.AddBehaviour<CoinCheckScript>(c => c.multiplayerButtons = buttons);
        page.SetActive(true);
        Assert.All(buttons, b => Assert.False(b.Interactable));
        g.Store.SetInt("PlayerCoins", 5000);
        page.SetActive(false);
        page.SetActive(true);
        Assert.All(buttons, b => Assert.False(b.Interactable));
    }
}
