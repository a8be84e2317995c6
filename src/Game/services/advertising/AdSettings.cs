namespace CashCircuit.Game.Services.Advertising;

/// <summary>
/// What the house-ad service serves, from "ads.json" in the data folder (written with these
/// defaults on the first run): the ad unit ids of the banner, interstitial and rewarded video,
/// the game id and the placements of the video network, how likely each is to fill, how long
/// a load takes, and how long an advert runs before it can be closed or pays.
/// </summary>
public sealed class AdSettings
{
    public const string FileName = "ads.json";

    public string BannerUnitId { get; set; } = "house-banner-top";
    public string InterstitialUnitId { get; set; } = "house-interstitial";
    public string RewardedVideoUnitId { get; set; } = "house-rewarded-video";
    public string TestDeviceId { get; set; } = "";
    public string VideoNetworkGameId { get; set; } = "house-videos";
    public string MoreAppsAddress { get; set; } = "https://cashcircuit.example/apps";

    /// <summary>Seconds from a request to its answer (loaded or no fill).</summary>
    public double LoadDelaySeconds { get; set; } = 1.5;
    /// <summary>Chance (0 to 1) that a request of each ad unit id or placement fills; a name not listed uses <see cref="DefaultFill"/>.</summary>
    public Dictionary<string, double> Fill { get; set; } = new(StringComparer.Ordinal)
    {
        ["house-banner-top"] = 0.9,
        ["house-interstitial"] = 0.85,
        ["house-rewarded-video"] = 0.85,
        ["video"] = 0.7,
        ["mainmenurewarded"] = 0.6,
        ["LevelCompleterewarded"] = 0.6,
        ["LevelFailedRewarded"] = 0.6,
        ["cashreward"] = 0.6,
        ["rewardedVideo"] = 0.7,
    };
    public double DefaultFill { get; set; } = 0.7;
    /// <summary>Seconds an interstitial shows before its close button appears.</summary>
    public double InterstitialSeconds { get; set; } = 5;
    /// <summary>Seconds a rewarded video runs to its end (skipping earlier pays nothing).</summary>
    public double RewardedVideoSeconds { get; set; } = 15;
    /// <summary>Seconds a banner stays on screen.</summary>
    public double BannerSeconds { get; set; } = 20;

    public double FillOf(string unitOrPlacement) =>
        Fill.TryGetValue(unitOrPlacement, out var f) ? Math.Clamp(f, 0, 1) : Math.Clamp(DefaultFill, 0, 1);

    /// <summary>What makes the file unusable, or null.</summary>
    public static string? Problem(AdSettings s)
    {
        if (string.IsNullOrWhiteSpace(s.BannerUnitId) || string.IsNullOrWhiteSpace(s.InterstitialUnitId) || string.IsNullOrWhiteSpace(s.RewardedVideoUnitId))
            return "an ad unit id is empty";
        if (string.IsNullOrWhiteSpace(s.VideoNetworkGameId)) return "the video network's game id is empty";
        if (s.Fill == null) return "the fill rates are missing";
        foreach (var (name, f) in s.Fill)
            if (double.IsNaN(f) || f < 0 || f > 1) return $"the fill rate of \"{name}\" is not between 0 and 1";
        if (double.IsNaN(s.DefaultFill) || s.DefaultFill < 0 || s.DefaultFill > 1) return "the default fill rate is not between 0 and 1";
        foreach (var (name, v, max) in new[] { ("load delay", s.LoadDelaySeconds, 60.0), ("interstitial time", s.InterstitialSeconds, 120.0),
                     ("rewarded video time", s.RewardedVideoSeconds, 300.0), ("banner time", s.BannerSeconds, 3600.0) })
            if (double.IsNaN(v) || v < 0 || v > max) return $"the {name} is not between 0 and {max} seconds";
        return null;
    }
}
