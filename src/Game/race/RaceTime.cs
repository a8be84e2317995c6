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

    /// <summary>A finish-page row: the name, 27 spaces, then the time.</summary>
    public static string FinishRow(string name, string time) => name + new string(' ', 27) + time;
}
