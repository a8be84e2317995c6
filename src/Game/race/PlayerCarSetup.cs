using CashCircuit.Engine;
using CashCircuit.Game.Content;
using CashCircuit.Game.Race.Extras;
using CashCircuit.Game.Scenes;
using CashCircuit.Vehicles;

namespace CashCircuit.Game.Race;

/// <summary>
/// Readies the local player's car in either race: held at the start, then given the player's
/// driving controls (or the computer driver with autoplay), its sounds and the power slide.
/// </summary>
public static class PlayerCarSetup
{
    /// <summary>Input off and brakes on until the start signal.</summary>
    public static void HoldAtStart(CarController car)
    {
        car.InputEnabled = false;
        car.ApplyAllBrakes();
    }

    /// <summary>
    /// Equips the player's car; answers its controls and, unless autoplay drives, the race screen's
    /// driving buttons made by <paramref name="drivingControlsFactory"/>.
    /// </summary>
    public static (PlayerDrivingControls controls, SceneObject? buttons) Equip(World world, SceneObject vehicle, CarController car,
        bool autoplay, bool isSinglePlayer, Func<PlayerDrivingControls, SceneObject>? drivingControlsFactory)
    {
        if (autoplay && vehicle.GetBehaviour<ComputerDriver>() == null)
        {
            var nodes = world.Find(ObjectNames.PathNodes);
            var line = nodes?.GetBehaviourInParent<TrackInfo>()?.DrivingLine;
            vehicle.AddBehaviour<ComputerDriver>(d =>
            {
                d.Car = car;
                d.Skill = 0.9f;
                if (line is { Count: > 2 }) d.Path = line;
                else if (nodes != null) d.Path = nodes.Children.Select(n => n.Position).ToArray();
            });
        }
        var controls = vehicle.GetBehaviour<PlayerDrivingControls>() ?? vehicle.AddBehaviour<PlayerDrivingControls>();
        controls.Car = car;
        controls.Enabled = true;
        SceneObject? buttons = null;
        // With autoplay the computer driver alone drives; the player's keys and buttons stay out of it.
        if (autoplay) controls.Enabled = false;
        else if (drivingControlsFactory != null) buttons = drivingControlsFactory(controls);
        if (vehicle.GetBehaviour<CarSounds>() == null) vehicle.AddBehaviour<CarSounds>(s => s.Car = car);
        if (vehicle.GetBehaviour<DriftScript>() == null) DriftScript.AddTo(vehicle, isSinglePlayer, isAi: false);
        return (controls, buttons);
    }
}
