using System.Globalization;

namespace CashCircuit.Server.Configuration;

/// <summary>Rupee amounts are kept as whole paise (1 rupee = 100 paise); these convert text both ways.</summary>
public static class Money
{
    /// <summary>The largest amount any single request may name: ten million rupees.</summary>
    public const long MaxPaise = 10_000_000_00;

    /// <summary>Parses "150", "150.5" or "150.05"; refuses signs, exponents, more than 2 decimals and huge values.</summary>
    public static bool TryParseRupees(string text, out long paise)
    {
        paise = 0;
        if (string.IsNullOrEmpty(text) || text.Length > 16) return false;
        var parts = text.Split('.');
        if (parts.Length > 2 || parts[0].Length == 0 || parts[0].Length > 9 || !parts[0].All(char.IsAsciiDigit)) return false;
        long fraction = 0;
        if (parts.Length == 2)
        {
            if (parts[1].Length is 0 or > 2 || !parts[1].All(char.IsAsciiDigit)) return false;
            fraction = long.Parse(parts[1].PadRight(2, '0'), CultureInfo.InvariantCulture);
        }
        paise = long.Parse(parts[0], CultureInfo.InvariantCulture) * 100 + fraction;
        return paise <= MaxPaise;
    }

    /// <summary>Paise as rupee text the client parses as a decimal number: 15050 gives "150.5".</summary>
    public static string Rupees(long paise) =>
        (paise / 100m).ToString("0.##", CultureInfo.InvariantCulture);
}
