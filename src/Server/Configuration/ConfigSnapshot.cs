/*
 * Reads settings from one fixed dictionary: each typed accessor goes through the string indexer,
 * which falls back from the stored value to the default in Settings, then to an empty string.
 */
using System.Globalization;

namespace CashCircuit.Server.Configuration;

/// <summary>The settings as they stood when read; typed accessors for the values the rules use.</summary>
public sealed class ConfigSnapshot
{
    private readonly IReadOnlyDictionary<string, string> _values;

    public ConfigSnapshot(IReadOnlyDictionary<string, string> values) => _values = values;

    public string this[string key] => _values.TryGetValue(key, out var v) ? v : Settings.Find(key)?.Default ?? "";

    /// <summary>
    /// Text that does not parse as an amount counts as 0 here, whereas Whole throws on text that is
    /// not a number.
    /// </summary>
    public long Paise(string key) => Money.TryParseRupees(this[key], out var p) ? p : 0;
    public long Whole(string key) => long.Parse(this[key], CultureInfo.InvariantCulture);

    /// <summary>
    /// A bet without a setting yields empty text and so counts as closed.
    /// </summary>
    public bool IsBetOpen(int rupees) => this[$"rs_{rupees}"] == "UnLock";
    public bool IsRaceSizeOpen(int players) => this[$"players_{players}"] == "UnLock";
    public bool IsSpeedOpen(int kmh) => this[$"speed_{kmh}"] == "UnLock";
    public bool RegistrationsOpen => this["registrations"] == "On";
    public int HousePercent => (int)Whole("percentage");

    public IEnumerable<(string Key, string Value)> All => Settings.All.Select(d => (d.Key, this[d.Key]));
}
