/*
 * Tests the on-screen driving controls from the mouse through to the car. A scripted pointer
 * presses buttons that DrivingControlsPanel has built, the panel passes this to
 * PlayerDrivingControls, and the tests read the resulting inputs on the car. The stored "Controls"
 * number decides which of the widgets are shown. The nested Rig wires all of this together and
 * steps the world one frame at a time.
 */
using System.Numerics;
using CashCircuit.Engine;
using CashCircuit.Engine.UI;

namespace CashCircuit.Vehicles.Tests;

public class DrivingControlsPanelTests
{
    sealed class Rig
    {
        public readonly TestTrack Track = new();
        public readonly CarController Car;
        public readonly PlayerDrivingControls Controls;
        public readonly DrivingControlsPanel Panel;
        readonly ScriptedInput _input = new();

        /// <summary>
        /// The scheme number and the input source are in place before the controls are added, and
        /// the panel is built last because it needs those controls. Two frames then run, so tests
        /// start with a panel that has been through the frame loop.
        /// </summary>
        public Rig(int controls)
        {
            var store = new ProfileStore();
            store.SetInt("Controls", controls);
            Track.World.Services.Add(store);
            Track.World.InputSource = _input;
            Car = Track.Car();
            Controls = Car.Object.AddBehaviour<PlayerDrivingControls>();
            var ui = new UiBuilder(Track.World);
            var canvas = ui.Canvas("Race Screen");
            Panel = DrivingControlsPanel.Build(ui, canvas.Object, Controls);
            Frame();
            Frame();
        }

        /// <summary>
        /// Hands the input change to the source before stepping, so it applies to the frame about
        /// to run.
        /// </summary>
        public void Frame(Action<InputState>? input = null)
        {
            if (input != null) _input.Next(input);
            Track.World.RunFrame(TestTrack.FrameTime);
        }

        /// <summary>
        /// Runs a single frame with the pointer down at the button's centre. Tests follow it with a
        /// second frame at the same spot before they read the car.
        /// </summary>
        public void Hold(UiButton b) => Frame(i => i.SetMouse(b.Rect.ScreenRect.Center, true));
        public void Release(Vector2 at) => Frame(i => i.SetMouse(at, false));
    }

    [Fact]
    public void Pressing_the_buttons_with_the_mouse_drives_the_car()
    {
        var rig = new Rig(controls: 3);
        Assert.True(rig.Panel.LeftButton!.Object.ActiveInHierarchy);
        Assert.True(rig.Panel.GasButton!.Object.ActiveInHierarchy);
        // Scheme 3 steers with buttons, so the wheel has to be hidden.
        Assert.False(rig.Panel.SteeringWheel!.Object.ActiveInHierarchy);

        rig.Hold(rig.Panel.GasButton);
        rig.Frame(i => i.SetMouse(rig.Panel.GasButton.Rect.ScreenRect.Center, true));
        Assert.Equal(1f, rig.Car.ThrottleInput);
        rig.Release(rig.Panel.GasButton.Rect.ScreenRect.Center);
        rig.Frame();
        Assert.Equal(0f, rig.Car.ThrottleInput);

        rig.Hold(rig.Panel.RightButton!);
        rig.Frame(i => i.SetMouse(rig.Panel.RightButton!.Rect.ScreenRect.Center, true));
        Assert.Equal(1f, rig.Car.SteerInput);
        // Sliding off the button lets go of it, as a finger would.
        rig.Frame(i => i.SetMouse(new Vector2(640, 200), true));
        rig.Frame(i => i.SetMouse(new Vector2(640, 200), true));
        Assert.Equal(0f, rig.Car.SteerInput);
        rig.Release(new Vector2(640, 200));

        rig.Hold(rig.Panel.NitrousButton!);
        rig.Frame(i => i.SetMouse(rig.Panel.NitrousButton!.Rect.ScreenRect.Center, true));
        Assert.True(rig.Car.NitrousInput);
        // The button held on screen is not also read as a tilt of the mouse.
        Assert.Equal(0f, rig.Car.SteerInput);
    }

    [Theory]
    // controls, steering buttons shown, wheel shown, gas button shown
    [InlineData(0, false, false, false)]
    [InlineData(1, false, false, true)]
    [InlineData(2, false, true, false)]
    [InlineData(3, true, false, true)]
    public void Shows_what_the_control_scheme_needs(int controls, bool buttons, bool wheel, bool gas)
    {
        var rig = new Rig(controls);
        var p = rig.Panel;
        // The flag for the steering buttons appears twice because left and right must be shown or
        // hidden together. Scheme 2, for example, expects (false, false, true, false).
        Assert.Equal((buttons, buttons, wheel, gas),
            (p.LeftButton!.Object.ActiveSelf, p.RightButton!.Object.ActiveSelf, p.SteeringWheel!.Object.ActiveSelf, p.GasButton!.Object.ActiveSelf));
        // Brake and nitrous are needed in all four schemes, so they have no column in the data.
        Assert.True(p.BrakeButton!.Object.ActiveSelf && p.NitrousButton!.Object.ActiveSelf);
    }

    [Fact]
    public void The_on_screen_wheel_is_where_it_is_drawn()
    {
        var rig = new Rig(controls: 2);
        var r = rig.Panel.SteeringWheel!.Rect.ScreenRect;
        // The area that reacts to touch must share its centre with the drawn wheel, or a player
        // would grab beside it.
        Assert.Equal(r.Center, rig.Controls.Wheel.Center);
        var c = r.Center;
        float radius = rig.Controls.Wheel.Radius;
        // Screen y grows downwards, so a negative offset is the top of the wheel. Both points lie
        // at 0.8 of the radius, inside the rim, and the drag from top to right is a quarter turn
        // clockwise.
        rig.Frame(i => i.SetMouse(c + new Vector2(0, -radius * 0.8f), true));
        rig.Frame(i => i.SetMouse(c + new Vector2(radius * 0.8f, 0), true));
        Assert.True(rig.Car.SteerInput > 0.5f, $"steer {rig.Car.SteerInput}");
    }
}
