using System.Globalization;

namespace CashCircuit.Game.Foundation;

/// <summary>
/// Keys composed from a prefix and decimal numbers with no separator, exactly as stored
/// progress expects (so map 1 level 11 and map 11 level 1 share "levelId111").
/// </summary>
public static class StoreKeys
{
    public static string CarColor(int carIndex) => "CarColor" + Dec(carIndex);
    public static string MapId(int map) => "MapId" + Dec(map);
    public static string LevelId(int map, int level) => "levelId" + Dec(map) + Dec(level);

    static string Dec(int n) => n.ToString(CultureInfo.InvariantCulture);
}
