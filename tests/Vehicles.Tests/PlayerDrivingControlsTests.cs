/*
 * Checks how PlayerDrivingControls merges keys, on-screen buttons, tilt, mouse and steering wheel
 * into one set of inputs on the car, and how that feels at speed. The stored "Controls" number
 * picks the scheme: 0 and 2 hold the throttle by themselves, 1 and 3 do not, 1 steers by tilt and
 * 2 by the wheel. The first class feeds single frames through its Rig and reads the inputs
 * straight from the car. The second drives a car on a large TestTrack and measures how far a short
 * key tap moves it.
 */
using System.Numerics;
using CashCircuit.Engine;

namespace CashCircuit.Vehicles.Tests;

public class PlayerDrivingControlsTests
{
    sealed class Rig
    {
        public readonly TestTrack Track = new();
        public readonly CarController Car;
        public readonly PlayerDrivingControls Controls;
        public readonly ProfileStore Store = new();
        readonly ScriptedInput _input = new();

        /// <summary>
        /// The store and input source are set up before the controls are added, so the scheme is
        /// known whenever they read it. No frame is run here; tests run the first one themselves
        /// and can change settings before it.
        /// </summary>
        public Rig(int controls)
        {
            Store.SetInt("Controls", controls);
            Track.World.Services.Add(Store);
            Track.World.InputSource = _input;
            Car = Track.Car();
            Controls = Car.Object.AddBehaviour<PlayerDrivingControls>();
        }

        /// <summary>
        /// Hands over the change first and then steps the world. With no argument the frame runs
        /// without new input, and keys pressed earlier stay down.
        /// </summary>
        public void Frame(Action<InputState>? input = null)
        {
            if (input != null) _input.Next(input);
            Track.World.RunFrame(TestTrack.FrameTime);
        }
    }

    [Theory]
    [InlineData(Key.Up, 1f, 0f, 0f)]
    [InlineData(Key.W, 1f, 0f, 0f)]
    [InlineData(Key.Down, 0f, 1f, 0f)]
    [InlineData(Key.S, 0f, 1f, 0f)]
    [InlineData(Key.Left, 0f, 0f, -1f)]
    [InlineData(Key.A, 0f, 0f, -1f)]
    [InlineData(Key.Right, 0f, 0f, 1f)]
    [InlineData(Key.D, 0f, 0f, 1f)]
    public void Keys_drive_the_car(Key key, float throttle, float brake, float steer)
    {
        // Scheme 3 has no automatic gas, so a throttle of 0 in the brake and steering rows is down
        // to the keys alone.
        var rig = new Rig(controls: 3);
        rig.Frame();
        rig.Frame(i => i.SetKey(key, true));
        rig.Frame();
        Assert.Equal((throttle, brake, steer), (rig.Car.ThrottleInput, rig.Car.BrakeInput, rig.Car.SteerInput));
    }

    [Fact]
    public void Space_brakes_with_the_handbrake_and_shift_fires_the_nitrous()
    {
        var rig = new Rig(controls: 1);
        rig.Frame();
        rig.Frame(i => { i.SetKey(Key.Space, true); i.SetKey(Key.LeftShift, true); });
        rig.Frame();
        Assert.True(rig.Car.HandbrakeInput);
        // Space has to give full foot brake as well as the handbrake.
        Assert.Equal(1f, rig.Car.BrakeInput);
        Assert.True(rig.Car.NitrousInput);
    }

    [Fact]
    public void On_screen_buttons_press_and_release()
    {
        var rig = new Rig(controls: 3);
        rig.Frame();
        rig.Controls.SetButton(DrivingButton.Gas, true);
        rig.Controls.SetButton(DrivingButton.Right, true);
        rig.Controls.SetButton(DrivingButton.Nitrous, true);
        // The repeated call stands for a button that is still held and must not sound again. Gas
        // and Right go down before the same frame too, yet the expected count is 1.
        rig.Controls.SetButton(DrivingButton.Nitrous, true);
        rig.Frame();
        Assert.Equal(1, rig.Controls.ButtonSound!.PlayCount); // once per press, not per call while held
        Assert.Equal((1f, 1f, true), (rig.Car.ThrottleInput, rig.Car.SteerInput, rig.Car.NitrousInput));
        // Buttons keep their state until told otherwise, so the opposite ones must be let go
        // explicitly for steer to become -1. Nitrous is not touched here and stays pressed until
        // ReleaseAll.
        rig.Controls.SetButton(DrivingButton.Right, false);
        rig.Controls.SetButton(DrivingButton.Left, true);
        rig.Controls.SetButton(DrivingButton.Gas, false);
        rig.Controls.SetButton(DrivingButton.Brake, true);
        rig.Frame();
        Assert.Equal((0f, 1f, -1f), (rig.Car.ThrottleInput, rig.Car.BrakeInput, rig.Car.SteerInput));
        rig.Controls.ReleaseAll();
        rig.Frame();
        Assert.Equal((0f, 0f, 0f, false), (rig.Car.ThrottleInput, rig.Car.BrakeInput, rig.Car.SteerInput, rig.Car.NitrousInput));
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    public void Automatic_gas_holds_the_throttle_until_the_brake(int controls, bool auto)
    {
        var rig = new Rig(controls);
        rig.Frame();
        rig.Frame();
        Assert.Equal(auto, rig.Controls.AutoGas);
        // With automatic gas the throttle is full without any key pressed; in the other schemes it
        // stays at 0.
        Assert.Equal(auto ? 1f : 0f, rig.Car.ThrottleInput);
        // The brake has to override the automatic throttle, and within the same frame.
        rig.Frame(i => i.SetKey(Key.Down, true));
        Assert.Equal(0f, rig.Car.ThrottleInput);
    }

    [Fact]
    public void Tilt_steers_by_sensitivity_and_the_mouse_can_stand_in_for_it()
    {
        var rig = new Rig(controls: 1);
        // The sensitivity is written before the first frame runs, while the controls already
        // exist.
        rig.Store.SetFloat("Sensitivity", 2f);
        rig.Frame();
        rig.Frame(i => i.Acceleration = new Vector3(0.2f, 0, -1));
        // Steering is sideways tilt times sensitivity: 0.2 * 2 = 0.4. The next tilt would give
        // -0.9 * 2 = -1.8 and is held at -1.
        Assert.Equal(0.4f, rig.Car.SteerInput, 3);
        rig.Frame(i => i.Acceleration = new Vector3(-0.9f, 0, -1));
        Assert.Equal(-1f, rig.Car.SteerInput, 3);
        // Levels the device again, so that the steering that follows can only come from the mouse.
        rig.Frame(i => i.Acceleration = new Vector3(0, 0, -1));

        // Mouse dragged to three quarters of the screen's width: a tilt of 0.5.
        rig.Frame(i => i.SetMouse(new Vector2(640, 300), true));
        rig.Frame(i => i.SetMouse(new Vector2(800, 300), true));
        // At sensitivity 2, the drag of 160 pixels from 640 to 800 has to steer by 0.5. Letting go
        // at the same position must bring it back to 0, so only a held button counts as tilt.
        Assert.Equal(0.5f, rig.Car.SteerInput, 3);
        rig.Frame(i => i.SetMouse(new Vector2(800, 300), false));
        Assert.Equal(0f, rig.Car.SteerInput, 3);

        // Tilt off (steering buttons): the device tilt does nothing.
        VehicleSettings.For(rig.Track.World).ApplyControls(3);
        // The scheme was changed in the running world, so the controls must follow it without
        // being built again.
        rig.Frame(i => i.Acceleration = new Vector3(0.5f, 0, -1));
        Assert.Equal(0f, rig.Car.SteerInput);
    }

    [Fact]
    public void The_steering_wheel_turns_with_a_drag_and_springs_back()
    {
        var rig = new Rig(controls: 2);
        var wheel = rig.Controls.Wheel;
        rig.Frame();
        // Grab the top of the wheel and drag it round a quarter turn clockwise, to its right side.
        var c = wheel.Center;
        rig.Frame(i => i.SetMouse(c + new Vector2(0, -100), true));
        // The drag goes through the diagonal, giving two turns of 45 degrees. Screen y grows
        // downwards, so (0, -100) is the top.
        rig.Frame(i => i.SetMouse(c + new Vector2(70, -70), true));
        rig.Frame(i => i.SetMouse(c + new Vector2(100, 0), true));
        Assert.Equal(90f, wheel.Angle, 1);
        // Steering is the share of the wheel's full lock, so a change of MaxAngle alters the steer
        // but not the angle expected above.
        Assert.Equal(90f / wheel.MaxAngle, rig.Car.SteerInput, 2);
        // A press outside the wheel does not grab it; a released wheel returns to straight.
        rig.Frame(i => i.SetMouse(c + new Vector2(100, 0), false));
        // Twenty frames, or 0.4 s, with the pointer pressed elsewhere: the wheel must reach
        // exactly 0, not just come close.
        for (int k = 0; k < 20; k++) rig.Frame(i => i.SetMouse(new Vector2(1000, 100), true));
        Assert.Equal(0f, wheel.Angle);
        Assert.Equal(0f, rig.Car.SteerInput);
    }
}

/// <summary>
/// Sets limits in degrees and metres for how strongly a keyboard tap moves the car. These are
/// bounds on handling, so changes to steering speed, grip or high-speed damping can break them
/// without any error in the input code.
/// </summary>
public class KeyboardSteeringFeelTests
{
    /// <summary>Drives straight at <paramref name="kmh"/>, taps Left for <paramref name="tap"/> seconds, then drives on a second: (heading change in degrees, sideways travel in metres).</summary>
    static (float heading, float sideways) Tap(float kmh, float tap)
    {
        var track = new TestTrack(width: 2000f, length: 8000f);
        var store = new ProfileStore();
        // Scheme 3 leaves throttle and steering to the keys, with no automatic gas or tilt mixed
        // in.
        store.SetInt("Controls", 3);
        track.World.Services.Add(store);
        var input = new ScriptedInput();
        track.World.InputSource = input;
        var car = track.Car();
        car.Object.AddBehaviour<PlayerDrivingControls>();
        // Up is never released, so the car keeps full throttle through the tap and the second
        // after it. A car that cannot reach the speed in 30 s fails here, before anything is
        // measured.
        Assert.NotNull(track.RunUntil(() => car.SpeedKmh >= kmh, 30f, () => input.Next(i => i.SetKey(Key.Up, true))));
        // Hold the speed with the brake-free cap so the tap is taken at that speed.
        car.MaxSpeedKmh = kmh;
        track.Run(1f);
        // The baseline is taken only after the second at the speed cap, so the run-up does not
        // count.
        float x0 = car.Object.Position.X, yaw0 = car.Object.EulerAngles.Y;
        input.Next(i => i.SetKey(Key.Left, true));
        track.Run(tap);
        input.Next(i => i.SetKey(Key.Left, false));
        track.Run(1f);
        // Wrapping keeps the difference right across 0 and 360: from 1 to 358 degrees is 357,
        // which wraps to -3 and counts as 3.
        float dYaw = MathF.Abs(MathX.Wrap180(car.Object.EulerAngles.Y - yaw0));
        // The car sets off along +Z, so its change in x is the sideways travel.
        return (dYaw, MathF.Abs(car.Object.Position.X - x0));
    }

    [Fact]
    public void A_half_second_tap_at_speed_changes_lanes_not_walls()
    {
        var (heading, sideways) = Tap(100f, 0.5f);
        // A lane is about 3.5 m; the road is 12 to 16 m wide.
        Assert.True(heading is > 2f and < 10f, $"heading changed {heading} degrees");
        Assert.True(sideways is > 1f and < 6f, $"moved {sideways} m sideways");

        // Faster still, the same tap stays a lane change.
        var (_, fastSideways) = Tap(160f, 0.5f);
        // Only the upper limit is tested here, so steering may be gentler at 160 km/h than at 100.
        Assert.True(fastSideways < 6f, $"at 160 km/h moved {fastSideways} m sideways");
    }
}
