using System.Globalization;

namespace CashCircuit.Game.Race;

/// <summary>Race time texts: "00:" then whole minutes, ":" and whole seconds, without leading zeros (75 s reads "00:1:15").</summary>
public static class RaceTime
{
    public static string Format(double seconds)
    {
        if (!double.IsFinite(seconds) || seconds < 0) seconds = 0;
        long whole = (long)Math.Floor(seconds);
        return "00:" + (whole / 60).ToString(CultureInfo.InvariantCulture) + ":" + (whole % 60).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>True for a text in the race time form ("00:" then minutes, ":" and seconds 0 to 59).</summary>
    public static bool IsRaceTime(string? text)
    {
        if (text is not { Length: >= 6 and <= 16 } || !text.StartsWith("00:", StringComparison.Ordinal)) return false;
        var parts = text[3..].Split(':');
        return parts.Length == 2
            && parts.All(p => p.Length is >= 1 and <= 6 && p.All(char.IsAsciiDigit) && (p.Length == 1 || p[0] != '0'))
            && int.Parse(parts[1], CultureInfo.InvariantCulture) < 60;
    }

    /// <summary>A finish-page row: the name, 27 spaces, then the time.</summary>
    public static string FinishRow(string name, string time) => name + new string(' ', 27) + time;
}
