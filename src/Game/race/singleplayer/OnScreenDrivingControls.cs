using CashCircuit.Engine;
using CashCircuit.Engine.UI;
using CashCircuit.Vehicles;

namespace CashCircuit.Game.Race.SinglePlayer;

/// <summary>
/// The race screen's driving buttons: while a button is held down it is held on the player's
/// controls. Shows what the control scheme uses: the gas button only without automatic gas, the
/// steering buttons only when neither tilt nor the steering wheel steers, the wheel in its mode.
/// </summary>
public sealed class OnScreenDrivingControls : Behaviour, IFrameStep
{
    public PlayerDrivingControls? controls;
    public UiButton? gasButton, brakeButton, leftButton, rightButton, nitrousButton;
    /// <summary>The on-screen steering wheel; its screen rectangle is where the wheel can be grabbed.</summary>
    public UiImage? steeringWheel;

    public void FrameStep()
    {
        var settings = VehicleSettings.For(World);
        bool autoGas = controls?.AutoGas ?? settings.AutoGas ?? false;
        Show(gasButton, !autoGas);
        bool buttonsSteer = !settings.TiltSteering && !settings.SteeringWheel;
        Show(leftButton, buttonsSteer);
        Show(rightButton, buttonsSteer);
        if (steeringWheel != null)
        {
            if (steeringWheel.Object.ActiveSelf != settings.SteeringWheel) steeringWheel.Object.SetActive(settings.SteeringWheel);
            if (controls != null && steeringWheel.GetBehaviour<UiRect>() is { IsLaidOut: true } rect)
            {
                var r = rect.ScreenRect;
                controls.Wheel.Center = r.Center;
                controls.Wheel.Radius = MathF.Min(r.Width, r.Height) / 2;
                steeringWheel.Object.LocalRotation = MathX.FromEulerDegrees(0, 0, controls.Wheel.Angle);
            }
        }
        if (controls == null) return;
        Hold(DrivingButton.Gas, gasButton);
        Hold(DrivingButton.Brake, brakeButton);
        Hold(DrivingButton.Left, leftButton);
        Hold(DrivingButton.Right, rightButton);
        Hold(DrivingButton.Nitrous, nitrousButton);
    }

    void Hold(DrivingButton which, UiButton? button)
    {
        bool held = button != null && button.IsOperable && button.IsPressed;
        if (controls!.IsButtonHeld(which) != held) controls.SetButton(which, held);
    }

    static void Show(UiButton? b, bool show)
    {
        if (b != null && b.Object.ActiveSelf != show) b.Object.SetActive(show);
    }
}
