namespace CashCircuit.Game.Menu;

/// <summary>One of the five car classes: its lock key, its cars and the numbers the garage shows.</summary>
public sealed record SpeedLevel(int CarLevel, string LockKey, int FirstCar, int LastCar,
    float TopSpeedBar, string TopSpeedText, float AccelerationBar, string AccelerationText);

/// <summary>
/// The garage's speed levels and the car arrows. A level is locked when its key holds exactly
/// "Lock"; the arrows wrap only onto levels whose key holds exactly "UnLock".
/// </summary>
public static class SpeedLevels
{
    public const string Locked = "Lock";
    public const string Open = "UnLock";

    public static readonly SpeedLevel[] All =
    [
        new(1, "CarSpeedLevel200", 0, 4, 200, "200 km/h", 0.5f, "2.50S"),
        new(2, "CarSpeedLevel250", 5, 9, 250, "250 km/h", 0.55f, "3.00S"),
        new(3, "CarSpeedLevel300", 10, 13, 300, "300 km/h", 0.6f, "3.50S"),
        new(4, "CarSpeedLevel350", 14, 16, 350, "350 km/h", 0.65f, "4.00S"),
        new(5, "CarSpeedLevel400", 17, 17, 400, "400 km/h", 0.7f, "4.50S"),
    ];

    /// <summary>The level (index 0 to 4) of a car number 0 to 17, or -1 for any other number.</summary>
    public static int IndexOfCar(int car)
    {
        for (int i = 0; i < All.Length; i++)
            if (car >= All[i].FirstCar && car <= All[i].LastCar) return i;
        return -1;
    }

    /// <summary>
    /// The car the right arrow moves to from <paramref name="car"/>: up past locked levels, and
    /// from the top round to the first open level. <paramref name="lockOf"/> gives a level's key text.
    /// </summary>
    public static int Right(int car, Func<int, string> lockOf, int carCount)
    {
        bool Lock(int level) => lockOf(level) == Locked;
        int c = car + 1;
        if (c < 0) c = 0;
        // Each locked level sends the car to the first car of the next level.
        for (int level = 0; level < 4; level++)
        {
            if (c > All[level].LastCar) continue;
            if (!Lock(level)) return Within(c, car, carCount, lockOf, wrapUp: true);
            c = All[level + 1].FirstCar;
        }
        if (c == 17 && carCount > 17 && !Lock(4)) return 17;
        return Wrap(car, carCount, lockOf, [0, 1, 2, 3], l => All[l].FirstCar);
    }

    /// <summary>The car the left arrow moves to: down past locked levels, and from the bottom round to the last open level.</summary>
    public static int Left(int car, Func<int, string> lockOf, int carCount)
    {
        bool Lock(int level) => lockOf(level) == Locked;
        int c = car - 1;
        if (c > 17) c = 17;
        for (int level = 4; level >= 1; level--)
        {
            if (c < All[level].FirstCar) continue;
            if (!Lock(level)) return Within(c, car, carCount, lockOf, wrapUp: false);
            c = All[level - 1].LastCar;
        }
        if (c >= 0 && !Lock(0)) return Within(c, car, carCount, lockOf, wrapUp: false);
        return Wrap(car, carCount, lockOf, [4, 3, 2, 1], l => All[l].LastCar);
    }

    /// <summary>The car the walk stopped at, unless the scene has fewer cars than that.</summary>
    static int Within(int c, int from, int carCount, Func<int, string> lockOf, bool wrapUp) =>
        c < carCount ? c : wrapUp ? Wrap(from, carCount, lockOf, [0, 1, 2, 3], l => All[l].FirstCar) : Stay(from, carCount);

    /// <summary>
    /// The first car (or last) of the first level in <paramref name="order"/> that holds exactly
    /// "UnLock". With none (a fresh install before the first configuration reply holds no lock
    /// texts at all), the first level that is not locked; with none of those either, the car stays.
    /// </summary>
    static int Wrap(int from, int carCount, Func<int, string> lockOf, int[] order, Func<int, int> carOf)
    {
        foreach (var l in order)
            if (lockOf(l) == Open && carOf(l) < carCount) return carOf(l);
        foreach (var l in order)
            if (lockOf(l) != Locked && carOf(l) < carCount) return carOf(l);
        return Stay(from, carCount);
    }

    static int Stay(int from, int carCount) => from >= 0 && from < carCount ? from : 0;
}
