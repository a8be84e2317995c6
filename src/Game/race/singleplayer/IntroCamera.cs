using System.Numerics;
using CashCircuit.Engine;

namespace CashCircuit.Game.Race.SinglePlayer;

/// <summary>
/// The intro camera before the start: circles slowly over the start grid looking down at it.
/// Stops drawing while the countdown camera is up, since that one covers the whole screen.
/// </summary>
public sealed class IntroCamera : Behaviour, ILateStep
{
    public SceneObject? grid;
    public SceneObject? countdownCamera;
    public float radius = 38f, height = 16f, degreesPerSecond = 14f;
    float _angle = 200f;

    public void LateStep()
    {
        if (GetBehaviour<Camera>() is { } cam) cam.Enabled = countdownCamera == null || !countdownCamera.ActiveInHierarchy;
        if (grid == null) return;
        _angle += degreesPerSecond * Clock.DeltaTime;
        // The middle of the start positions (the grid object itself may sit anywhere).
        var centre = grid.ChildCount == 0 ? grid.Position : grid.Children.Aggregate(Vector3.Zero, (sum, c) => sum + c.Position) / grid.ChildCount;
        float a = (_angle + (grid.ChildCount > 0 ? grid.GetChild(0).EulerAngles.Y : 0)) * MathX.Deg2Rad;
        Object.Position = centre + new Vector3(MathF.Sin(a) * radius, height, MathF.Cos(a) * radius);
        Object.LookAt(centre + Vector3.UnitY * 1.5f);
    }
}

/// <summary>Shows a slider's value as how much of an image is filled (the nitrous bar's coloured fill).</summary>
public sealed class SliderFillImage : Behaviour, ILateStep
{
    public Engine.UI.UiSlider? slider;
    public Engine.UI.UiImage? fill;

    public void LateStep()
    {
        if (slider != null && fill != null) fill.FillAmount = slider.NormalizedValue;
    }
}
