/*
 * Holds the catalogue of operator settings, built once when the class is initialised. ConfigStore
 * looks keys up here to refuse unknown ones and check values, and ConfigSnapshot takes its
 * defaults from here, so a new setting must be added in Build before it can be stored.
 */
namespace CashCircuit.Server.Configuration;

/// <summary>Every setting the operator can change, with its default.</summary>
public static class Settings
{
    public static readonly int[] SpeedLevels = [200, 250, 300, 350, 400];
    public static readonly int[] RaceSizes = [2, 3, 5];
    public static readonly int[] Bets = [10, 30, 50, 70, 100, 200, 300, 500, 700, 1000];

    /// <summary>
    /// Static fields initialise in textual order, so this must stay below the three arrays: Build
    /// loops over them and would meet null if it ran first.
    /// </summary>
    public static readonly IReadOnlyList<SettingDefinition> All = Build();

    private static List<SettingDefinition> Build()
    {
        var list = new List<SettingDefinition>();
        // ConfigSnapshot rebuilds these keys from the number, for example speed_200, so the
        // prefixes here and there must stay the same.
        foreach (var s in SpeedLevels) list.Add(SettingDefinition.Lock($"speed_{s}", $"speed level {s} km/h"));
        foreach (var p in RaceSizes) list.Add(SettingDefinition.Lock($"players_{p}", $"{p}-player races"));
        foreach (var b in Bets) list.Add(SettingDefinition.Lock($"rs_{b}", $"entry bet of {b} rupees"));
        list.Add(SettingDefinition.Rupees("min_withdraw_amount", "100", 1_000_000, "least withdrawal"));
        list.Add(SettingDefinition.Rupees("min_deposit_amount", "10", 1_000_000, "least deposit"));
        // This ceiling equals Money.MaxPaise, beyond which TryParseRupees refuses the text anyway.
        list.Add(SettingDefinition.Rupees("max_deposit_amount", "100000", 10_000_000, "largest single deposit"));
        list.Add(SettingDefinition.Whole("games", 30, 0, 1_000_000, "games that end the beginner level"));
        list.Add(SettingDefinition.Whole("version_no", 1, 0, int.MaxValue, "current app version number"));
        list.Add(SettingDefinition.Whole("percentage", 10, 0, 100, "house share of a pot, percent"));
        list.Add(SettingDefinition.Text("notification", "Welcome to Cash Circuit! Race well and win big.", 500, "news text of the main menu"));
        list.Add(SettingDefinition.Rupees("hit_price", "2", 100_000, "price of one hit"));
        list.Add(SettingDefinition.Rupees("coins_price", "10", 100_000, "price of 1000 coins"));
        list.Add(SettingDefinition.Whole("device_hits_per_day", 40, 0, 1_000_000, "hits a player may get for coins or diamonds in a day (UTC)"));
        list.Add(SettingDefinition.Whole("uploads_per_day", 10, 0, 1000, "payout pictures a player may upload in a day (UTC)"));
        list.Add(new SettingDefinition("registrations", "On", "whether new players may register: On or Off",
            v => v is "On" or "Off" ? null : "must be On or Off"));
        return list;
    }

    /// <summary>
    /// The match is exact, including case; null tells the caller that the key is unknown.
    /// </summary>
    public static SettingDefinition? Find(string key) => All.FirstOrDefault(d => d.Key == key);
}
