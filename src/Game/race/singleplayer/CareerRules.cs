using System.Globalization;
using CashCircuit.Engine;
using CashCircuit.Game.Foundation;

namespace CashCircuit.Game.Race.SinglePlayer;

/// <summary>
/// The career rules of a single-player race: which track "SelectedLevel" picks, which models the
/// computer cars are drawn from, the coins and diamonds for each place and the level a finish unlocks.
/// </summary>
public static class CareerRules
{
    public static readonly string DefaultCareerString = StoreKeys.CareerString.Default;
    /// <summary>The last level of a map; finishing it opens the next map.</summary>
    public const int LastLevelOfMap = 11;

    /// <summary>"SelectedLevel" 0 picks a random track; any other value s picks track s - 1.</summary>
    public static int ChooseTrack(int selectedLevel, int trackCount, Random random)
    {
        if (trackCount <= 0) throw new ArgumentOutOfRangeException(nameof(trackCount), "a race needs at least one track");
        if (selectedLevel == 0) return random.Next(trackCount);
        int index = selectedLevel - 1;
        // A stored level beyond the tracks (an old or edited profile) races a random track instead of failing.
        return index >= 0 && index < trackCount ? index : random.Next(trackCount);
    }

    /// <summary>The model indices (lower bound included, upper excluded) the computer cars are drawn from for the player's car index.</summary>
    public static (int from, int to) ComputerModelRange(int playerCarIndex) => playerCarIndex switch
    {
        <= 4 => (0, 4),
        <= 9 => (0, 9),
        <= 13 => (4, 13),
        <= 16 => (9, 16),
        17 => (13, 17),
        _ => (0, playerCarIndex),
    };

    public static int DrawComputerModel(int playerCarIndex, Random random)
    {
        var (from, to) = ComputerModelRange(playerCarIndex);
        return random.Next(from, Math.Max(from + 1, to));
    }

    /// <summary>Coins and diamonds for the player's place, counted from 0 (first).</summary>
    public static (int coins, int diamonds) Reward(int position) => position switch
    {
        0 => (500, 3),
        1 => (400, 0),
        2 => (300, 0),
        3 => (200, 0),
        4 => (100, 0),
        _ => (0, 0),
    };

    /// <summary>Pays the reward for a place into the store and saves it (also when there is nothing to pay).</summary>
    public static void GiveCoins(ProfileStore store, int position)
    {
        var (coins, diamonds) = Reward(position);
        if (coins != 0) store.Add(StoreKeys.PlayerCoins, coins);
        if (diamonds != 0) store.Add(StoreKeys.PlayerDiamonds, diamonds);
        store.Save();
    }

    /// <summary>Map and level of a career text "map.level.other"; false when it is not three whole numbers.</summary>
    public static bool TryParseCareer(string? career, out int map, out int level)
    {
        map = level = 0;
        var parts = (career ?? "").Split('.');
        return parts.Length >= 2
            && int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out map)
            && int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out level)
            && map >= 0 && level >= 0;
    }

    /// <summary>The store keys a finish writes 1 to: the next level of the map, or after its last level the next map and its first level.</summary>
    public static string[] UnlockKeys(int map, int level) => level == LastLevelOfMap
        ? new string[] { StoreKeys.MapId(map + 1), StoreKeys.LevelId(map + 1, 0) }
        : new string[] { StoreKeys.LevelId(map, level + 1) };

    /// <summary>Unlocks the next career level from "CareerString" and saves; a malformed career text counts as the default.</summary>
    public static string[] UnlockNextLevel(ProfileStore store, EngineLog? log = null)
    {
        string career = store.Get(StoreKeys.CareerString);
        if (!TryParseCareer(career, out int map, out int level))
        {
            log?.Warn($"career text '{career}' is not map.level.number; unlocking from {DefaultCareerString}");
            TryParseCareer(DefaultCareerString, out map, out level);
        }
        var keys = UnlockKeys(map, level);
        foreach (var k in keys) store.SetInt(k, 1);
        store.Save();
        return keys;
    }

    /// <summary>The time-limit text: whole minutes, ":", whole seconds, without leading zeros (845.3 s reads "14:5").</summary>
    public static string TimerText(double secondsLeft)
    {
        if (!double.IsFinite(secondsLeft) || secondsLeft < 0) secondsLeft = 0;
        long whole = (long)Math.Floor(secondsLeft);
        return (whole / 60).ToString(CultureInfo.InvariantCulture) + ":" + (whole % 60).ToString(CultureInfo.InvariantCulture);
    }
}
