namespace CashCircuit.Game.Scenes;

/// <summary>
/// The names and tags by which the race scenes' objects are found at run time: the scene and
/// content builders give them, the race behaviours look them up, both from here.
/// </summary>
public static class ObjectNames
{
    // The course.
    public const string PathNodes = "PathnodeArray";
    public const string SpawnPoints = "VehicleSpawnpoints";

    // The race screen.
    public const string RaceScreen = "RaceScreen";
    public const string CarDamageText = "CarDamageText";
    public const string HitsValue = "HitsValue";
    public const string DamageSlider = "DamageSlider";
    public const string NosSlider = "NosSlider";
    public const string SpeedValue = "SpeedValue";
    public const string MiniMapCamera = "MiniMapCamera";

    // Inside a car.
    public const string NamePlate = "NamePlate";
    public const string NameAboveVehicle = "NameAboveVehicle";
    public const string CarBody = "Chassis/Body";

    /// <summary>Tags the race behaviours look for.</summary>
    public static class Tags
    {
        public const string FinishLine = "FinishLine";
        public const string OutOfBounds = "OutOfBounds";
        /// <summary>The player's car.</summary>
        public const string Player = "Player";
        public const string WrongWaySign = "WrongWaySign";
        public const string NitrousFill = "NitrousFill";
        /// <summary>The marker that points the wrong-way rule at the next node.</summary>
        public const string Direction = "Direction";
    }
}
