using System.Globalization;

namespace CashCircuit.Game.Account;

/// <summary>
/// The free amount of the add-cash page, checked as the payment page checks it: rupees with at
/// most two decimals (100, 99.50), from the least deposit the server named up to the largest
/// amount it books. The payment page itself still refuses an amount past its own upper limit.
/// </summary>
public static class DepositAmount
{
    /// <summary>The largest rupee amount the server books in one entry.</summary>
    public const decimal MostRupees = 999_999_999.99m;

    /// <summary>Null when the text is an amount the payment page takes, else what is wrong, for the player.</summary>
    public static string? Check(string? text, float leastDeposit)
    {
        text = text?.Trim() ?? "";
        if (text.Length == 0) return "Please enter the amount to add";
        var parts = text.Split('.');
        bool wellFormed = parts.Length <= 2 && parts[0].Length is > 0 and <= 9 && parts[0].All(char.IsAsciiDigit)
            && (parts.Length == 1 || (parts[1].Length is > 0 and <= 2 && parts[1].All(char.IsAsciiDigit)));
        if (!wellFormed) return "Please enter the amount in rupees with at most two decimals, for example 100 or 99.50";
        var amount = decimal.Parse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture);
        var least = Math.Max(0.01m, float.IsFinite(leastDeposit) && leastDeposit > 0 ? Math.Round((decimal)leastDeposit, 2) : 0m);
        if (amount < least) return "Please enter at least RS " + least.ToString("0.##", CultureInfo.InvariantCulture);
        if (amount > MostRupees) return "Please enter a smaller amount";
        return null;
    }
}
