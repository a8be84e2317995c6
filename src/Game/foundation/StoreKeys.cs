using System.Globalization;
using CashCircuit.Engine;

namespace CashCircuit.Game.Foundation;

/// <summary>
/// A key of the profile store with its kind and the default a read gives when nothing is stored.
/// Read and write it with <see cref="StoreKeyAccess"/>; it turns into its name where a plain key is asked.
/// </summary>
public readonly record struct StoreKey<T>(string Name, T Default)
{
    /// <summary>The same key read with another default (a few readers treat a missing value differently).</summary>
    public StoreKey<T> WithDefault(T other) => this with { Default = other };
    public static implicit operator string(StoreKey<T> key) => key.Name;
    public override string ToString() => Name;
}

/// <summary>Typed reads and writes of <see cref="StoreKey{T}"/>.</summary>
public static class StoreKeyAccess
{
    public static int Get(this ProfileStore store, StoreKey<int> key) => store.GetInt(key.Name, key.Default);
    public static float Get(this ProfileStore store, StoreKey<float> key) => store.GetFloat(key.Name, key.Default);
    public static string Get(this ProfileStore store, StoreKey<string> key) => store.GetString(key.Name, key.Default);
    public static void Set(this ProfileStore store, StoreKey<int> key, int value) => store.SetInt(key.Name, value);
    public static void Set(this ProfileStore store, StoreKey<float> key, float value) => store.SetFloat(key.Name, value);
    public static void Set(this ProfileStore store, StoreKey<string> key, string value) => store.SetString(key.Name, value);

    /// <summary>Adds to a stored number (read with its default) and returns the new value; the caller saves.</summary>
    public static int Add(this ProfileStore store, StoreKey<int> key, int amount)
    {
        int value = store.Get(key) + amount;
        store.Set(key, value);
        return value;
    }

    public static float Add(this ProfileStore store, StoreKey<float> key, float amount)
    {
        float value = store.Get(key) + amount;
        store.Set(key, value);
        return value;
    }
}

/// <summary>
/// The store's keys, each with its kind and read default, in one table. Composed keys append
/// decimal numbers to a prefix with no separator, exactly as stored progress expects (so map 1
/// level 11 and map 11 level 1 share "levelId111").
/// </summary>
public static class StoreKeys
{
    /// <summary>A car's bought paint, an index into the palette.</summary>
    public const int NoPaint = 99;

    // Currencies and the car.
    public static readonly StoreKey<int> PlayerCoins = new("PlayerCoins", 1000);
    public static readonly StoreKey<int> PlayerDiamonds = new("PlayerDiamonds", 12);
    public static readonly StoreKey<int> PlayerHits = new("PlayerHits", 3);
    public static readonly StoreKey<int> PlayerCarId = new("PlayerCarId", 0);
    public static readonly StoreKey<int> PlayerCarHealth = new("PlayerCarHealth", 100);
    public static StoreKey<int> CarColor(int carIndex) => new("CarColor" + Dec(carIndex), NoPaint);

    // Career.
    public static StoreKey<int> MapId(int map) => new("MapId" + Dec(map), 0);
    public static StoreKey<int> LevelId(int map, int level) => new("levelId" + Dec(map) + Dec(level), 0);
    public static readonly StoreKey<string> CareerString = new("CareerString", "0.0.1");
    public static readonly StoreKey<int> SelectedLevel = new("SelectedLevel", 0);

    // Statistics.
    public static readonly StoreKey<int> GamesPlayed = new("GamesPlayed", 0);
    public static readonly StoreKey<int> PlayerWins = new("PlayerWins", 0);
    public static readonly StoreKey<int> MultiplayerGamesPlayed = new("M_GamesPlayed", 0);
    public static readonly StoreKey<int> MultiplayerWins = new("M_PlayerWins", 0);
    public static readonly StoreKey<float> TotalPlayTime = new("TotalPlayTime", 0f);

    // Settings.
    public static readonly StoreKey<float> SfxVolume = new("SFXVolume", 0.5f);
    public static readonly StoreKey<float> EngineVolume = new("EngineVolume", 0.5f);
    public static readonly StoreKey<float> MusicVolume = new("MusicVolume", 0.5f);
    public static readonly StoreKey<float> Sensitivity = new("Sensitivity", 2f);
    public static readonly StoreKey<int> SpeedUnit = new("SpeedUnit", 0);
    public static readonly StoreKey<int> VisualQuality = new("VisualQuality", 3);
    /// <summary>The control scheme, 0 to 3.</summary>
    public static readonly StoreKey<int> Controls = new("Controls", Vehicles.VehicleSettings.DefaultControls);
    public static readonly StoreKey<int> CameraView = new("CameraView", 0);
    public static readonly StoreKey<int> KnockdownCamera = new("KnockdownCamera", 0);
    public static readonly StoreKey<int> StuntCamera = new("StuntCamera", 0);

    public static readonly StoreKey<int> Language = new("Language", 0);
    public static readonly StoreKey<int> Country = new("Country", 0);

    // Main menu: the chosen car class, the wallet and match figures the server last gave, and rewards.
    public static readonly StoreKey<int> CarLevel = new("CarLevel", 1);
    public static readonly StoreKey<int> MultiplayerCoins = new("M_PlayerCoins", 0);
    public static readonly StoreKey<int> UserPlayedGames = new("UserPlayedGames", 0);
    public static readonly StoreKey<int> UserPlayedGamesToday = new("UserPlayedGamesToday", 0);
    /// <summary>The level cash races match players by: 1 below the games limit, 2 at or above it, 3 a pro player.</summary>
    public static readonly StoreKey<int> CurrentPlayerLevel = new("CurrentPlayerLevel", 0);
    public static readonly StoreKey<float> Balance = new("Balance", 0f);
    public static readonly StoreKey<float> WithdrawableBalance = new("WithdrawableBalance", 0f);
    public static readonly StoreKey<string> KycStatus = new("KycStatus", "00");
    /// <summary>The house share of a bet as a fraction.</summary>
    public static readonly StoreKey<float> HouseShare = new("%", 1f);
    public static readonly StoreKey<int> MinWithdrawAmount = new("MinWithdrawAmount", 100);
    /// <summary>The chosen bet in rupees (the key is spelled so).</summary>
    public static readonly StoreKey<int> CurrentBetValue = new("CurrentBetVlaue", 100);
    public static readonly StoreKey<string> BankName = new("bank_name", "---");
    public static readonly StoreKey<string> AccountNo = new("account_no", "---");
    public static readonly StoreKey<string> IfscCode = new("ifsc_code", "---");
    public static readonly StoreKey<string> BranchName = new("branch_name", "---");
    public static readonly StoreKey<string> PaypalEmail = new("paypal_email", "---");
    /// <summary>Which reward the next watched video pays: 1 coins, 2 diamonds.</summary>
    public static readonly StoreKey<int> Reason = new("Reason", 0);
    /// <summary>The running total of the daily-reward coins.</summary>
    public static readonly StoreKey<int> DailyRewardTotal = new("MY_REWARD_KEY", 0);

    // Identity.
    public static readonly StoreKey<int> IsFirstTime = new("IsFirstTime", 0);
    public static readonly StoreKey<string> NickName = new("NickName", "");

    static string Dec(int n) => n.ToString(CultureInfo.InvariantCulture);
}
