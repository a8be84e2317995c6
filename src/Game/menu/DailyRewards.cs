using System.Globalization;
using CashCircuit.Engine;
using CashCircuit.Engine.UI;
using CashCircuit.Game.Foundation;

namespace CashCircuit.Game.Menu;

/// <summary>
/// The daily-reward calendar: seven days of coin prizes, one claim per calendar day. Claiming on
/// the day after the last claim moves on to the next day of the week (after day 7, day 1 again);
/// missing a day starts again at day 1. The last claim time and day are kept in the store, so
/// the calendar survives restarts; a clock set back before the last claim gives nothing until
/// the day of that claim has passed.
/// </summary>
public sealed class DailyRewardsCalendar : Behaviour, IStarted, IFrameStep
{
    public const string LastClaimKey = "DailyRewardsLastClaim";
    public const string LastDayKey = "DailyRewardsLastDay";
    public const int Days = 7;

    public int[] prizes = [100, 200, 300, 400, 500, 750, 1000];
    /// <summary>The local time now; tests set their own.</summary>
    public Func<DateTime> now = () => DateTime.Now;

    /// <summary>Raised with the claimed day (1 to 7).</summary>
    public event Action<int>? onClaimPrize;

    // The calendar's page, filled in by the scene.
    public UiText?[] dayTexts = [];
    public UiPanel?[] dayPanels = [];
    public UiButton? claimButton;
    public UiText? statusText;
    public Color todayColor = new(0, 150, 230), claimedColor = new(40, 120, 70), laterColor = new(45, 50, 62);

    double _nextRefresh;

    ProfileStore Store => World.Service<ProfileStore>();

    /// <summary>The prize of a day 1 to 7; 0 for any other day.</summary>
    public int GetRewardAmount(int day) => day >= 1 && day <= prizes.Length ? prizes[day - 1] : 0;

    DateTime? LastClaim =>
        DateTime.TryParse(Store.GetString(LastClaimKey, ""), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var t) ? t.ToLocalTime() : null;

    /// <summary>The day that can be claimed now (1 to 7), or 0 when today's prize was taken.</summary>
    public int ClaimableDay
    {
        get
        {
            if (LastClaim is not { } last) return 1;
            var today = now().Date;
            if (last.Date >= today) return 0;
            if (last.Date == today.AddDays(-1)) return Store.GetInt(LastDayKey, 0) % Days + 1;
            return 1;
        }
    }

    /// <summary>The day whose prize is next, claimable now or from tomorrow.</summary>
    public int NextDay => ClaimableDay is var d and > 0 ? d : Store.GetInt(LastDayKey, 0) % Days + 1;

    /// <summary>Takes today's prize: stores the claim and raises the claim event; false when there is none today.</summary>
    public bool Claim()
    {
        int day = ClaimableDay;
        if (day == 0) return false;
        Store.SetString(LastClaimKey, now().ToUniversalTime().ToString("o", CultureInfo.InvariantCulture));
        Store.SetInt(LastDayKey, day);
        Store.Save();
        World.Log.Info($"daily reward: day {day} claimed");
        onClaimPrize?.Invoke(day);
        Refresh();
        return true;
    }

    /// <summary>The claim button's action.</summary>
    public void ClaimPrize() => Claim();

    public void OnStart() => Refresh();

    public void FrameStep()
    {
        // The page shows a countdown; a second is fine enough.
        if (Clock.RealTime < _nextRefresh) return;
        _nextRefresh = Clock.RealTime + 1;
        Refresh();
    }

    public void Refresh()
    {
        int claimable = ClaimableDay, next = NextDay;
        for (int i = 0; i < Days; i++)
        {
            int day = i + 1;
            if (i < dayTexts.Length && dayTexts[i] is { } t)
                t.Text = $"Day {day}\n{GetRewardAmount(day)}\ncoins";
            if (i < dayPanels.Length && dayPanels[i] is { } p)
                p.Color = day == next && claimable > 0 ? todayColor : day < next ? claimedColor : laterColor;
        }
        if (claimButton != null) claimButton.Interactable = claimable > 0;
        if (statusText == null) return;
        if (claimable > 0) statusText.Text = $"Today's reward: {GetRewardAmount(claimable)} coins";
        else
        {
            var wait = now().Date.AddDays(1) - now();
            if (wait < TimeSpan.Zero) wait = TimeSpan.Zero;
            statusText.Text = $"Come back tomorrow for day {next}: {GetRewardAmount(next)} coins in {(int)wait.TotalHours}:{wait.Minutes:00}:{wait.Seconds:00}";
        }
    }
}

/// <summary>Pays the calendar's claims into the menu's coins and keeps their running total.</summary>
public sealed class IntegrationDailyRewards : Behaviour, IEnabled, IDisabled
{
    public DailyRewardsCalendar? calendar;
    public MainMenuScript? menu;

    public void OnEnabled()
    {
        calendar ??= World.FindBehaviour<DailyRewardsCalendar>();
        if (calendar != null) calendar.onClaimPrize += OnClaimPrizeDailyRewards;
    }

    public void OnDisabled()
    {
        if (calendar != null) calendar.onClaimPrize -= OnClaimPrizeDailyRewards;
    }

    public void OnClaimPrizeDailyRewards(int day)
    {
        if (calendar == null) return;
        int amount = calendar.GetRewardAmount(day);
        (menu ?? GetBehaviour<MainMenuScript>())?.AdCoinsFromDailyReards(amount);
        var store = World.Service<ProfileStore>();
        store.Add(StoreKeys.DailyRewardTotal, amount);
        store.Save();
    }
}
