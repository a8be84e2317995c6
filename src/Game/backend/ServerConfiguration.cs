namespace CashCircuit.Game.Backend;

/// <summary>
/// The server-defined configuration as the login scene receives it: reply field, default and
/// store key of each value, and the car chosen for the first open speed level.
/// </summary>
public static class ServerConfiguration
{
    public const string Lock = "Lock";
    public const string UnLock = "UnLock";
    public const int DefaultMinWithdrawAmount = 100;
    public const int DefaultGamesLimit = 30;

    /// <summary>The lock values in store order: race sizes, speed levels, bets.</summary>
    public static readonly (string Field, string Key)[] LockValues =
    [
        ("players_2", "TwoPlayerMode"), ("players_3", "ThreePlayerMode"), ("players_5", "FivePlayerMode"),
        ("speed_200", "CarSpeedLevel200"), ("speed_250", "CarSpeedLevel250"), ("speed_300", "CarSpeedLevel300"),
        ("speed_350", "CarSpeedLevel350"), ("speed_400", "CarSpeedLevel400"),
        ("rs_10", "BetAmountValue10"), ("rs_30", "BetAmountValue30"), ("rs_50", "BetAmountValue50"),
        ("rs_70", "BetAmountValue70"), ("rs_100", "BetAmountValue100"), ("rs_200", "BetAmountValue200"),
        ("rs_300", "BetAmountValue300"), ("rs_500", "BetAmountValue500"), ("rs_700", "BetAmountValue700"),
        ("rs_1000", "BetAmountValue1000"),
    ];

    /// <summary>Where the bets begin in <see cref="LockValues"/>.</summary>
    public const int BetLocksStart = 8;

    /// <summary>Speed-level keys in level order with the first car of each level and the level number.</summary>
    public static readonly (string Key, int CarId, int CarLevel)[] SpeedLevelCars =
    [
        ("CarSpeedLevel200", 0, 1), ("CarSpeedLevel250", 5, 2), ("CarSpeedLevel300", 10, 3),
        ("CarSpeedLevel350", 14, 4), ("CarSpeedLevel400", 17, 5),
    ];
}
