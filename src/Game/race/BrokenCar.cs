using System.Numerics;
using CashCircuit.Engine;

namespace CashCircuit.Game.Race;

/// <summary>Shows the panel of a car that can no longer race.</summary>
public sealed class BrokenManager : Behaviour
{
    public SceneObject? brokenPanel;

    public void ShowBrokenPanel() => brokenPanel?.SetActive(true);

    /// <summary>Offered to the broken panel's main-menu control; it has no effect of its own.</summary>
    public void GoToMainMenu() { }
}

/// <summary>Marks a car that may be declared broken; it has no work of its own.</summary>
public sealed class CarBrokenScript : Behaviour
{
}

/// <summary>Moves a car back to a fixed place, upright (offered to the scene's controls).</summary>
public sealed class ResetCar : Behaviour
{
    public SceneObject? car;
    public Vector3 resetPosition;

    public void ResetThisCar()
    {
        if (car == null) return;
        car.Position = resetPosition;
        car.Rotation = Quaternion.Identity;
    }
}
