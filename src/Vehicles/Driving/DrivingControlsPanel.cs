using System.Numerics;
using CashCircuit.Engine;
using CashCircuit.Engine.UI;

namespace CashCircuit.Vehicles;

/// <summary>
/// The on-screen race controls: steering buttons bottom left (or the steering wheel there in the
/// wheel mode), brake, gas and nitrous bottom right. A button counts as held while the pointer is
/// down on it and still over it. Each frame the panel shows what the control scheme needs (no
/// steering buttons while tilting, no gas button with automatic gas) and passes the held buttons
/// to the <see cref="PlayerDrivingControls"/>.
/// </summary>
public sealed class DrivingControlsPanel : Behaviour, IFrameStep
{
    public PlayerDrivingControls? Controls;
    public UiButton? LeftButton, RightButton, BrakeButton, GasButton, NitrousButton;
    public SteeringWheelGraphic? SteeringWheel;

    /// <summary>Builds the controls under a canvas (or any UI object) for <paramref name="controls"/>.</summary>
    public static DrivingControlsPanel Build(UiBuilder ui, SceneObject parent, PlayerDrivingControls controls)
    {
        var root = ui.Group(parent, "DrivingControls", UiPlacement.Fill).Object;
        var dark = new Color(20, 24, 32, 225);
        UiButton Make(string name, string label, UiAnchor anchor, float w, float h, float x, float y, Color color)
        {
            var b = ui.Button(root, name, label, UiPlacement.At(anchor, w, h, x, y), color: color);
            return b;
        }
        var panel = root.AddBehaviour<DrivingControlsPanel>(p => p.Controls = controls);
        panel.LeftButton = Make("LeftButton", "<", UiAnchor.BottomLeft, 130, 130, 40, -40, dark);
        panel.RightButton = Make("RightButton", ">", UiAnchor.BottomLeft, 130, 130, 200, -40, dark);
        panel.BrakeButton = Make("BrakeButton", "BRAKE", UiAnchor.BottomRight, 140, 110, -210, -40, new Color(200, 50, 50, 235));
        panel.GasButton = Make("GasButton", "GAS", UiAnchor.BottomRight, 140, 170, -40, -40, new Color(40, 170, 70, 235));
        panel.NitrousButton = Make("NitrousButton", "NOS", UiAnchor.BottomRight, 110, 110, -60, -250, new Color(30, 120, 230, 235));
        var wheelObj = root.CreateChild("SteeringWheel");
        wheelObj.AddBehaviour<UiRect>(r => r.Place(UiPlacement.At(UiAnchor.BottomLeft, 260, 260, 50, -30)));
        panel.SteeringWheel = wheelObj.AddBehaviour<SteeringWheelGraphic>(g => g.Input = controls.Wheel);
        return panel;
    }

    public void FrameStep()
    {
        var controls = Controls;
        if (controls == null) return;
        var settings = controls.Settings;
        bool buttonsSteer = !settings.TiltSteering && !settings.SteeringWheel;
        Show(LeftButton, buttonsSteer);
        Show(RightButton, buttonsSteer);
        Show(GasButton, controls.GasButtonVisible);
        if (SteeringWheel != null)
        {
            if (SteeringWheel.Object.ActiveSelf != settings.SteeringWheel) SteeringWheel.Object.SetActive(settings.SteeringWheel);
            if (settings.SteeringWheel)
            {
                var r = SteeringWheel.Rect.ScreenRect;
                controls.Wheel.Center = r.Center;
                controls.Wheel.Radius = MathF.Max(1f, MathF.Min(r.Width, r.Height) / 2f);
            }
        }
        Pass(controls, LeftButton, DrivingButton.Left);
        Pass(controls, RightButton, DrivingButton.Right);
        Pass(controls, BrakeButton, DrivingButton.Brake);
        Pass(controls, GasButton, DrivingButton.Gas);
        Pass(controls, NitrousButton, DrivingButton.Nitrous);
    }

    static void Show(UiButton? b, bool on)
    {
        if (b != null && b.Object.ActiveSelf != on) b.Object.SetActive(on);
    }

    static void Pass(PlayerDrivingControls controls, UiButton? b, DrivingButton which)
    {
        bool held = b != null && b.IsActiveAndEnabled && b.IsPressed && b.IsHovered;
        if (held != controls.IsButtonHeld(which)) controls.SetButton(which, held);
    }
}

/// <summary>Draws the on-screen steering wheel, turned as far as the player turned it.</summary>
public sealed class SteeringWheelGraphic : UiGraphic
{
    public SteeringWheelInput? Input;
    public Color RimColor = new(30, 30, 36, 220);
    public Color SpokeColor = new(200, 200, 210, 230);

    protected override void Draw(in UiPaint paint)
    {
        var r = paint.Rect;
        var c = r.Center;
        float radius = MathF.Min(r.Width, r.Height) / 2f;
        float thickness = MathF.Max(2f, radius * 0.16f);
        var p = paint.Painter;
        var rim = paint.Fade(RimColor);
        const int segments = 36;
        for (int i = 0; i < segments; i++)
        {
            float a0 = MathF.Tau * i / segments, a1 = MathF.Tau * (i + 1) / segments;
            p.DrawLine(c + Polar(a0, radius - thickness / 2), c + Polar(a1, radius - thickness / 2), thickness, rim);
        }
        // Three spokes, the top one marking straight ahead; screen angles grow clockwise.
        float turn = (Input?.Angle ?? 0f) * MathX.Deg2Rad;
        var spoke = paint.Fade(SpokeColor);
        foreach (float a in new[] { -MathF.PI / 2, MathF.PI / 6, 5 * MathF.PI / 6 })
            p.DrawLine(c, c + Polar(a + turn, radius - thickness), thickness * 0.6f, spoke);
        p.FillCircle(c, radius * 0.18f, spoke);
    }

    static Vector2 Polar(float angle, float length) => new(MathF.Cos(angle) * length, MathF.Sin(angle) * length);
}
