/*
 * Builds setting definitions, each joining a default to a Check that returns null for an accepted
 * value or else the end of an error sentence. ConfigStore puts the setting's name in front, which
 * is why these texts start with "must be".
 */
using System.Globalization;

namespace CashCircuit.Server.Configuration;

/// <summary>One operator setting: its key, default and the rule its value must meet.</summary>
public sealed record SettingDefinition(string Key, string Default, string Description, Func<string, string?> Check)
{
    public static SettingDefinition Lock(string key, string what) =>
        new(key, "UnLock", $"{what}: Lock or UnLock", v => v is "Lock" or "UnLock" ? null : "must be Lock or UnLock");

    /// <summary>
    /// NumberStyles.None accepts digits only, so signs, spaces and separators are refused whatever
    /// min is.
    /// </summary>
    public static SettingDefinition Whole(string key, long def, long min, long max, string what) =>
        new(key, def.ToString(CultureInfo.InvariantCulture), $"{what} ({min} to {max})", v =>
            long.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= min && n <= max
                ? null : $"must be a whole number from {min} to {max}");

    /// <summary>
    /// The limit is in rupees but p is in paise: with maxRupees 100, "100" parses to 10000 and
    /// passes, "100.01" to 10001 and fails.
    /// </summary>
    public static SettingDefinition Rupees(string key, string def, long maxRupees, string what) =>
        new(key, def, $"{what}, rupees (0 to {maxRupees}, at most 2 decimals)", v =>
            Money.TryParseRupees(v, out var p) && p <= maxRupees * 100 ? null : $"must be an amount in rupees from 0 to {maxRupees}");

    public static SettingDefinition Text(string key, string def, int maxLength, string what) =>
        new(key, def, $"{what} (text, at most {maxLength} characters)", v =>
            v.Length <= maxLength && !v.Any(char.IsControl) ? null : $"must be text of at most {maxLength} characters without control characters");
}
