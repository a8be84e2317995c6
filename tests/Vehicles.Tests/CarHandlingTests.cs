/*
 * Drives simulated cars on a flat test track and checks how they accelerate, brake, steer, slide,
 * boost and recover. A typical test speeds the car up with RunUntil, which gives null if its
 * condition is not met within the time limit, then holds some input for a set time with Run and
 * checks the car's state. Input is given again in each step through SetDriverInput, in the order
 * throttle, brake, steering, handbrake, nitrous. Wheels 0 and 1 are at the front, 2 and 3 at the
 * rear.
 */
using System.Numerics;
using CashCircuit.Engine;

namespace CashCircuit.Vehicles.Tests;

public class CarHandlingTests
{
    /// <summary>
    /// The peak is recorded both on the way up and during five more seconds at full throttle, so a
    /// brief overshoot fails the test even if the final speed is right. For 400 km/h the peak may
    /// be at most 400.5 and the end speed at least 398.
    /// </summary>
    [Theory]
    [InlineData(200f)]
    [InlineData(400f)]
    public void Full_throttle_reaches_top_speed_and_never_passes_it(float topSpeed)
    {
        var track = new TestTrack(length: 8000f);
        var car = track.Car(CarSpec.ForTopSpeed(topSpeed));
        float highest = 0;
        float? reached = track.RunUntil(() =>
        {
            highest = MathF.Max(highest, car.SpeedKmh);
            return car.SpeedKmh >= topSpeed - 1f;
        }, 60f, () => car.SetDriverInput(1, 0, 0, false, false));
        Assert.NotNull(reached);
        track.Run(5f, () => { car.SetDriverInput(1, 0, 0, false, false); highest = MathF.Max(highest, car.SpeedKmh); });
        Assert.True(highest <= topSpeed + 0.5f, $"speed {highest} passed the top speed {topSpeed}");
        Assert.True(car.SpeedKmh >= topSpeed - 2f, $"speed fell back to {car.SpeedKmh}");
        Assert.Equal(4, car.Wheels.Count(w => w.IsGrounded));
        // Straight line: it stays on its lane and upright.
        Assert.InRange(car.Object.Position.X, -1f, 1f);
        Assert.True(Vector3.Dot(car.Object.Up, Vector3.UnitY) > 0.99f);
    }

    /// <summary>
    /// The throttle stays fully open after the limit drops, so the car has to be slowed by the
    /// limit itself and not by coasting.
    /// </summary>
    [Fact]
    public void Lowering_the_top_speed_slows_the_car_down_to_it()
    {
        var track = new TestTrack();
        var car = track.Car();
        track.RunUntil(() => car.SpeedKmh > 150f, 30f, () => car.SetDriverInput(1, 0, 0, false, false));
        car.MaxSpeedKmh = 100f;
        track.Run(8f, () => car.SetDriverInput(1, 0, 0, false, false));
        Assert.InRange(car.SpeedKmh, 97f, 100.5f);
    }

    /// <summary>
    /// Covers two ways of stopping: the driver's brake pedal, measured by distance, and the brakes
    /// applied at the end of a race, which must hold whatever the driver does.
    /// </summary>
    [Fact]
    public void Brake_stops_the_car_and_all_brakes_hold_it_still()
    {
        var track = new TestTrack();
        var car = track.Car();
        track.RunUntil(() => car.SpeedKmh >= 100f, 30f, () => car.SetDriverInput(1, 0, 0, false, false));
        float start = car.Object.Position.Z;
        float? stopped = track.RunUntil(() => car.SpeedKmh < 1f, 10f, () => car.SetDriverInput(0, 1, 0, false, false));
        Assert.NotNull(stopped);
        float distance = car.Object.Position.Z - start;
        // 100 km/h is 27.8 m/s: stopping at 11 m/s² takes about 35 m; allow for grip and reaction.
        Assert.True(distance is > 20f and < 60f, $"stopped in {distance} m");

        // The finish: input off and every brake on, the car stops and stays stopped.
        track.RunUntil(() => car.SpeedKmh >= 80f, 30f, () => car.SetDriverInput(1, 0, 0, false, false));
        // The calls below keep sending full throttle and nitrous, and later steering, on purpose:
        // with input disabled none of it may move the car or start the boost.
        car.InputEnabled = false;
        car.ApplyAllBrakes();
        Assert.NotNull(track.RunUntil(() => car.SpeedKmh < 0.5f, 10f, () => car.SetDriverInput(1, 0, 0, false, true)));
        var at = car.Object.Position;
        track.Run(2f, () => car.SetDriverInput(1, 0, 1, false, true));
        Assert.True(Vector3.Distance(at, car.Object.Position) < 0.1f, $"crept {Vector3.Distance(at, car.Object.Position)} m");
        Assert.False(car.NitrousActive);
    }

    /// <summary>
    /// The brake pedal doubles as reverse once the car stands. ForwardSpeedKmh is signed, so
    /// reversing shows as a negative value, and the second check keeps it within the car's reverse
    /// limit.
    /// </summary>
    [Fact]
    public void Holding_the_brake_at_a_standstill_reverses()
    {
        var track = new TestTrack();
        var car = track.Car();
        track.Run(0.5f);
        track.Run(3f, () => car.SetDriverInput(0, 1, 0, false, false));
        Assert.True(car.ForwardSpeedKmh < -10f, $"forward speed {car.ForwardSpeedKmh}");
        Assert.True(car.ForwardSpeedKmh >= -car.Spec.ReverseSpeedKmh - 0.5f);
    }

    /// <summary>
    /// Full lock is held for one second at 40 and at 160 km/h, in both directions. Despite the
    /// method's name, the car must turn through fewer degrees at the higher speed: for the same
    /// sideways acceleration, four times the speed allows only a quarter of the turn rate.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void Steering_turns_the_way_asked_and_tightens_with_speed(float steer)
    {
        float TurnRate(float speedKmh)
        {
            // A new track and car for each speed, so the slow run cannot influence the fast one.
            var track = new TestTrack();
            var car = track.Car();
            track.RunUntil(() => car.SpeedKmh >= speedKmh, 30f, () => car.SetDriverInput(1, 0, 0, false, false));
            float before = TestTrack.Yaw(car);
            // Throttle switches between 0.6 and 0.2 around the target to keep the speed near it
            // while the tyres scrub it off in the turn.
            track.Run(1f, () => car.SetDriverInput(car.SpeedKmh < speedKmh ? 0.6f : 0.2f, 0, steer, false, false));
            // Wrapping keeps the difference right across the ±180 seam: from 170 to -175 the plain
            // difference is -345, the wrapped one 15.
            float turned = MathX.Wrap180(TestTrack.Yaw(car) - before);
            // +steer turns the nose toward +X.
            Assert.True(MathF.Sign(turned) == MathF.Sign(steer), $"steer {steer} turned {turned} degrees at {speedKmh} km/h");
            // The sign has been checked by now, so the size alone is returned and the limits below
            // serve both steering directions.
            return MathF.Abs(turned);
        }
        float slow = TurnRate(40f), fast = TurnRate(160f);
        Assert.True(slow > 15f, $"turned only {slow} degrees in a second at 40 km/h");
        // The lateral acceleration stays within what tyres give at speed: fast turning is gentler in degrees.
        Assert.True(fast < slow, $"fast {fast} vs slow {slow}");
    }

    /// <summary>
    /// The handbrake should make the car flag its rear wheels as drifting by itself, and clear the
    /// flags when the slide is over.
    /// </summary>
    [Fact]
    public void A_hard_handbrake_turn_raises_the_drift_flags_and_slides()
    {
        var track = new TestTrack();
        var car = track.Car();
        track.RunUntil(() => car.SpeedKmh >= 100f, 30f, () => car.SetDriverInput(1, 0, 0, false, false));
        bool drifted = false, slid = false;
        track.Run(1.5f, () =>
        {
            car.SetDriverInput(0.5f, 0, 1, true, false);
            // Flags may come and go during the slide, so one step is enough, but both rear wheels
            // must be flagged in that same step.
            drifted |= car.Wheels[3].IsDrifting && car.Wheels[2].IsDrifting;
            slid |= car.Wheels[3].IsSliding;
        });
        Assert.True(drifted);
        Assert.True(slid);
        // Front wheels are not flagged by the handbrake, so the driver can still steer the slide.
        Assert.False(car.Wheels[0].DriftRequested);
        // Let go: the flags drop once the slide ends.
        track.Run(3f, () => car.SetDriverInput(0.3f, 0, 0, false, false));
        Assert.All(car.Wheels, w => Assert.False(w.IsDrifting));
        Assert.True(Vector3.Dot(car.Object.Up, Vector3.UnitY) > 0.95f, "the car rolled over");
    }

    /// <summary>
    /// Uses the drift flags as an input: set by the test, they must take the steering away from the
    /// wheel physics while the drawn wheel turns against the slide.
    /// </summary>
    [Fact]
    public void A_drift_flag_set_from_outside_holds_the_wheel_straight_and_counter_steers_the_visible_wheel()
    {
        var track = new TestTrack();
        var car = track.Car();
        track.RunUntil(() => car.SpeedKmh >= 60f, 30f, () => car.SetDriverInput(1, 0, 0, false, false));
        foreach (var w in car.Wheels) w.IsDrifting = true;
        track.Run(0.5f, () => car.SetDriverInput(0.5f, 0, 1, false, false));
        Assert.Equal(0f, car.Wheels[0].SteerAngle);
        // Multiplying by the inverse of the car's rotation leaves the wheel's rotation relative to
        // the body, so the car's own heading drops out. Steering is to the positive side, hence a
        // negative yaw means counter-steer.
        float visualYaw = MathX.Wrap180(MathX.ToEulerDegrees(Quaternion.Inverse(car.Object.Rotation) * car.Wheels[0].Visual!.Rotation).Y);
        Assert.True(visualYaw < -1f, $"visible wheel yaw {visualYaw}");
        foreach (var w in car.Wheels) w.IsDrifting = false;
        track.Run(0.5f, () => car.SetDriverInput(0.5f, 0, 1, false, false));
        // The same steering input works again once the flags are cleared, so the zero above came
        // from the flags.
        Assert.True(car.Wheels[0].SteerAngle > 1f);
    }

    /// <summary>
    /// Two runs differ only in whether the rear wheels are flagged. The flagged car must slide
    /// clearly less under the handbrake: if the plain run peaks at 30 degrees of rear slip, the
    /// flagged one must stay below 24.
    /// </summary>
    [Fact]
    public void A_drift_flag_leaves_the_tyre_its_base_grip_under_the_handbrake()
    {
        float RearSlide(bool flagged)
        {
            var track = new TestTrack();
            var car = track.Car();
            track.RunUntil(() => car.SpeedKmh >= 90f, 30f, () => car.SetDriverInput(1, 0, 0, false, false));
            float slide = 0;
            track.Run(0.8f, () =>
            {
                if (flagged) { car.Wheels[2].IsDrifting = true; car.Wheels[3].IsDrifting = true; }
                car.SetDriverInput(0.3f, 0, 0.6f, true, false);
                // Keeps the largest slip of the run, without its sign, because the slide may have
                // eased off by the end.
                slide = MathF.Max(slide, MathF.Abs(car.Wheels[2].SlipAngleDegrees));
            });
            return slide;
        }
        float normal = RearSlide(false), flagged = RearSlide(true);
        Assert.True(flagged < normal * 0.8f, $"rear slip with the flag {flagged}, without {normal}");
    }

    /// <summary>
    /// Takes the tank from full to empty and back to full, at top speed, where extra push is
    /// visible as speed above the normal 200 km/h limit.
    /// </summary>
    [Fact]
    public void Nitrous_burns_down_pushes_harder_and_refills()
    {
        var track = new TestTrack(length: 8000f);
        var car = track.Car();
        var flame = track.World.CreateObject("Flame");
        flame.SetActive(false);
        car.NitrousEffect = flame;
        track.RunUntil(() => car.SpeedKmh >= 199f, 60f, () => car.SetDriverInput(1, 0, 0, false, false));
        Assert.Equal(100f, car.NitrousAmount);

        float highest = 0;
        track.Run(1f, () => car.SetDriverInput(1, 0, 0, false, true));
        Assert.True(car.NitrousActive);
        Assert.True(flame.ActiveSelf);
        // One second uses 20 to 30 units, so a full tank lasts about 3.3 to 5 seconds.
        Assert.InRange(car.NitrousAmount, 70f, 80f);
        Assert.True(car.SpeedKmh > 201f, $"boost gave only {car.SpeedKmh}");
        // With the first second this makes five seconds of boost, enough to empty the tank even at
        // the slowest rate allowed above. The button is still held when it runs dry, so the boost
        // and its flame must end by themselves.
        track.Run(4f, () => { car.SetDriverInput(1, 0, 0, false, true); highest = MathF.Max(highest, car.SpeedKmh); });
        Assert.Equal(0f, car.NitrousAmount);
        Assert.False(car.NitrousActive);
        Assert.False(flame.ActiveSelf);
        // The boost may raise the limit by a tenth: 220 km/h plus the usual half of tolerance.
        Assert.True(highest <= 200f * 1.1f + 0.5f);

        // Released, it refills after a short pause, all the way up.
        track.Run(20f, () => car.SetDriverInput(1, 0, 0, false, false));
        Assert.Equal(100f, car.NitrousAmount);
        Assert.True(car.SpeedKmh <= 200.5f, $"still above top speed: {car.SpeedKmh}");
    }

    [Theory]
    // rear grip factor, oversteers: a grippy rear pushes wide at the limit, a loose rear swings out
    [InlineData(1.04f, false)]
    [InlineData(0.7f, true)]
    public void At_the_limit_the_grip_balance_decides_under_or_oversteer(float rearGrip, bool oversteers)
    {
        var track = new TestTrack();
        var car = track.Car(new CarSpec { RearGrip = rearGrip, TractionAssist = 1f });
        track.RunUntil(() => car.SpeedKmh >= 110f, 30f, () => car.SetDriverInput(1, 0, 0, false, false));
        track.Run(1.2f, () => car.SetDriverInput(0.3f, 0, 1, false, false));
        // How far the nose points inside the way the car is going.
        float sideslip = MathX.Angle(car.Object.Forward with { Y = 0 }, car.Body.Velocity with { Y = 0 });
        // Slip is signed by direction, so sizes are compared; both wheels are on the same side of
        // the car.
        float front = MathF.Abs(car.Wheels[0].SlipAngleDegrees), rear = MathF.Abs(car.Wheels[2].SlipAngleDegrees);
        if (oversteers)
            Assert.True(sideslip > 20f, $"the tail stayed in line: {sideslip} degrees");
        else
        {
            // The front tyres are past their grip and the rear ones are not: the car runs wide.
            Assert.True(sideslip < 10f, $"the tail came round: {sideslip} degrees");
            // PeakSlipAngle is in radians and the measured slip in degrees, hence the conversion.
            Assert.True(front > car.Spec.PeakSlipAngle * MathX.Rad2Deg && rear < front, $"front slip {front}, rear slip {rear}");
        }
    }

    /// <summary>
    /// No input is given, so the car has to right itself within five seconds. It must also stay
    /// where it was: heading near the original 90 degrees and within 2 m of x = 3.
    /// </summary>
    [Fact]
    public void A_car_left_on_its_roof_is_set_back_on_its_wheels()
    {
        var track = new TestTrack();
        var car = track.Car();
        car.ResetTo(new Vector3(3, 1.2f, 10), MathX.FromEulerDegrees(0, 90, 180));
        track.Run(5f);
        Assert.True(Vector3.Dot(car.Object.Up, Vector3.UnitY) > 0.95f);
        Assert.Equal(4, car.GroundedWheels);
        Assert.InRange(TestTrack.Yaw(car), 80f, 100f);
        Assert.InRange(car.Object.Position.X, 1f, 5f);
    }
}
