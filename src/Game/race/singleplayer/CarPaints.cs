using CashCircuit.Engine;

namespace CashCircuit.Game.Race.SinglePlayer;

/// <summary>The paint colours a car can be given, by colour id ("CarColor" + car index holds the id; 99 is no paint).</summary>
public static class CarPaints
{
    public static readonly Color[] All =
    {
        new(220, 30, 35), new(245, 130, 20), new(250, 210, 30), new(60, 190, 70), new(20, 160, 170),
        new(30, 90, 220), new(120, 60, 200), new(230, 80, 170), new(240, 240, 245), new(120, 125, 135),
        new(25, 25, 28), new(150, 100, 50),
    };
}
