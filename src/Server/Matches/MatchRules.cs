using System.Text.RegularExpressions;
using CashCircuit.Server.Configuration;

namespace CashCircuit.Server.Matches;

/// <summary>Race types, bets and the shape of match ids and race times.</summary>
public static partial class MatchRules
{
    /// <summary>Players in a room of each race type: 1, 2 and 3 are rooms of 2, 3 and 5.</summary>
    public static int RoomSize(long gameType) => gameType switch { 1 => 2, 2 => 3, 3 => 5, _ => 0 };

    /// <summary>A room left unsettled this long counts as abandoned, and its entry bets may be returned.</summary>
    public static readonly TimeSpan AbandonedAfter = TimeSpan.FromHours(1);

    [GeneratedRegex(@"^00:([0-9]{1,4}):([0-9]{1,2})$")]
    private static partial Regex RaceTimePattern();

    public static void CheckGameType(long gameType)
    {
        if (RoomSize(gameType) == 0) throw new InputException("The game type must be 1, 2 or 3.");
    }

    public static void CheckBet(long rupees)
    {
        if (!Settings.Bets.Contains((int)rupees))
            throw new InputException("The amount must be one of the entry bets: " + string.Join(", ", Settings.Bets) + ".");
    }

    /// <summary>Ids and room names are printable text without spaces at either end.</summary>
    public static void CheckId(string value, string field, int maxLength)
    {
        if (value.Length == 0 || value.Length > maxLength || value.Any(char.IsControl) || value.Trim() != value)
            throw new InputException($"The {field} must be 1 to {maxLength} printable characters.");
    }

    /// <summary>Race times look like "00:M:S" with whole minutes and seconds below 60; returns the seconds.</summary>
    public static long ParseRaceTime(string text)
    {
        var m = RaceTimePattern().Match(text);
        if (!m.Success || int.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture) >= 60)
            throw new InputException("The game time must look like 00:M:S, for example 00:2:35.");
        return long.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) * 60 +
               long.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture);
    }
}
