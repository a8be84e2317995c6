/*
 * Checks account input one field at a time: a value that passes returns nothing and stays
 * unchanged, and one that fails throws InputException with a message naming the rule.
 */
using System.Text.RegularExpressions;

namespace CashCircuit.Server.Accounts;

/// <summary>What a user name, mobile number, e-mail, name and password must look like.</summary>
public static partial class AccountRules
{
    [GeneratedRegex(@"^[A-Za-z0-9_]{3,20}$")]
    private static partial Regex UserNamePattern();

    /// <summary>
    /// The optional plus is not counted among the 10 to 15 digits.
    /// </summary>
    [GeneratedRegex(@"^\+?[0-9]{10,15}$")]
    private static partial Regex MobilePattern();

    [GeneratedRegex(@"^[^@\s]{1,64}@[^@\s]+\.[^@\s]+$")]
    private static partial Regex EmailPattern();

    public static void UserName(string v)
    {
        if (!UserNamePattern().IsMatch(v)) throw new InputException("The user name must be 3 to 20 letters, digits or underscores.");
    }

    public static void Mobile(string v)
    {
        if (!MobilePattern().IsMatch(v)) throw new InputException("The mobile number must be 10 to 15 digits.");
    }

    public static void Email(string v)
    {
        if (v.Length > 100 || !EmailPattern().IsMatch(v)) throw new InputException("Please enter a valid e-mail address.");
    }

    public static void Name(string v)
    {
        // Blankness is judged on trimmed text, but outer spaces count toward the 60.
        if (v.Trim().Length == 0 || v.Length > 60 || v.Any(char.IsControl)) throw new InputException("The name must be 1 to 60 characters.");
    }

    public static void Password(string v, string what = "The password")
    {
        if (v.Length < 6 || v.Length > 64) throw new InputException($"{what} must be 6 to 64 characters.");
    }
}
