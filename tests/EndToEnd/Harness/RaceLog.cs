using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;

namespace CashCircuit.EndToEnd.Harness;

/// <summary>What a bot's progress lines say about its race.</summary>
public static partial class RaceLog
{
    public const string Won = "race over: won", Lost = "race over: lost", Rows = "finish rows: ";

    public static bool HasWon(IEnumerable<string> progress) => progress.Any(l => l.StartsWith(Won, StringComparison.Ordinal));
    public static bool HasLost(IEnumerable<string> progress) => progress.Any(l => l.StartsWith(Lost, StringComparison.Ordinal));

    /// <summary>The finish rows the bot's page showed when it left, in order.</summary>
    public static string[] FinishRows(IEnumerable<string> progress) =>
        progress.Last(l => l.StartsWith(Rows, StringComparison.Ordinal))[Rows.Length..].Split(" | ");

    [GeneratedRegex(@"car at \((-?[\d.]+), (-?[\d.]+), (-?[\d.]+)\)")]
    private static partial Regex CarAt();

    /// <summary>The car position a progress line names.</summary>
    public static Vector3 CarPosition(string line)
    {
        var m = CarAt().Match(line);
        Assert.True(m.Success, line);
        float F(int g) => float.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture);
        return new Vector3(F(1), F(2), F(3));
    }
}
