using CashCircuit.Engine.UI;
using CashCircuit.Game.Foundation;
using CashCircuit.Game.Services;
using CashCircuit.Game.Services.Advertising;

namespace CashCircuit.Game.Tests.Services;

/// <summary>The advertising controller over the house-ad service, in real scenes stepped headless.</summary>
public sealed class AdvertisingTests
{
    const string Interstitial = "house-interstitial", FirstNetworkVideo = "house-rewarded-video";

    public static TheoryData<string, string, string> FallThrough => new()
    {
        // sequence, what fills (space separated), what shows ("" for nothing)
        { "ShowAdsMainMenu", "video mainmenurewarded house-interstitial", "video" },
        { "ShowAdsMainMenu", "mainmenurewarded house-interstitial LevelCompleterewarded", "mainmenurewarded" },
        { "ShowAdsMainMenu", "house-interstitial LevelCompleterewarded rewardedVideo", Interstitial },
        { "ShowAdsMainMenu", "LevelCompleterewarded rewardedVideo house-rewarded-video", "" },
        { "ShowAdsLevelComplete", "video LevelCompleterewarded", "video" },
        { "ShowAdsLevelComplete", "LevelCompleterewarded mainmenurewarded house-interstitial", "LevelCompleterewarded" },
        { "ShowAdsLevelComplete", "house-interstitial LevelFailedRewarded", Interstitial },
        { "ShowAdsLevelComplete", "", "" },
        { "ShowAdsGameOver", "LevelFailedRewarded house-interstitial", "LevelFailedRewarded" },
        { "ShowAdsGameOver", "house-interstitial mainmenurewarded", Interstitial },
        { "ShowFreeModeAd", "LevelCompleterewarded cashreward rewardedVideo video", "LevelCompleterewarded" },
        { "ShowFreeModeAd", "cashreward rewardedVideo house-rewarded-video video", "cashreward" },
        { "ShowFreeModeAd", "rewardedVideo house-rewarded-video house-interstitial", "rewardedVideo" },
        { "ShowFreeModeAd", "house-rewarded-video house-interstitial video", FirstNetworkVideo },
        { "ShowFreeModeAd", "house-interstitial video", Interstitial },
        { "ShowFreeModeAd", "video mainmenurewarded", "video" },
        { "ShowFreeModeAd", "mainmenurewarded LevelFailedRewarded", "" },
        { "ShowRewardedVideo", "rewardedVideo house-rewarded-video video", "rewardedVideo" },
        { "ShowRewardedVideo", "house-rewarded-video video house-interstitial", FirstNetworkVideo },
        { "ShowRewardedVideo", "video house-interstitial cashreward", "" },
        { "ShowAdsOnPauseGame", "video rewardedVideo house-interstitial house-rewarded-video", "" },
    };

    [Theory]
    [MemberData(nameof(FallThrough))]
    public void Each_sequence_shows_the_first_ready_choice_in_its_order_or_nothing(string sequence, string fills, string expected)
    {
        using var w = new AdWorld(SceneNames.MainMenu, fills.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        var ads = w.Ads;
        int pendingBefore = w.Ads.Server.PendingRequests;
        typeof(AllAdsIntegrations).GetMethod(sequence)!.Invoke(ads, null);
        Assert.Equal(expected == "" ? null : expected, w.Showing);
        // Nothing ready means nothing on the screen at all.
        Assert.Equal(expected != "", w.View.panel.ActiveInHierarchy);
        // The interstitial sequences and the rewarded-video request ask for new adverts; the free mode does not.
        if (sequence is "ShowAdsMainMenu" or "ShowAdsLevelComplete" or "ShowAdsGameOver" or "ShowRewardedVideo")
            Assert.True(w.Ads.Server.PendingRequests > pendingBefore, "the sequence did not cache new ads");
    }

    [Fact]
    public void An_interstitial_cycles_from_loaded_to_shown_to_closed_and_the_next_cache_step_loads_another()
    {
        using var w = new AdWorld(SceneNames.MainMenu, Interstitial);
        Assert.True(w.Ads.addsready);
        w.Ads.ShowInterstitial();
        Assert.Equal(Interstitial, w.Showing);
        Assert.False(w.Ads.addsready);
        // Its close button comes only when the countdown has run.
        Assert.False(w.View.closeButton.Object.ActiveInHierarchy);
        Assert.StartsWith("You can close this in", w.View.countdownText.Text);
        w.View.Close();
        Assert.Equal(Interstitial, w.Showing);
        w.Seconds(AdWorld.Interstitial + 0.05);
        Assert.True(w.View.closeButton.Object.ActiveInHierarchy);
        w.View.Close();
        Assert.Null(w.Showing);
        Assert.False(w.View.panel.ActiveInHierarchy);
        w.Ads.ShowInterstitial();
        Assert.Null(w.Showing);
        w.Ads.CacheAds();
        w.Settle();
        Assert.True(w.Ads.addsready);
    }

    [Fact]
    public void The_controller_is_made_once_and_kept_across_scene_loads()
    {
        using var w = new AdWorld(SceneNames.MainMenu, Interstitial);
        var ads = w.Ads;
        w.World.Scenes.LoadNow(SceneNames.LoginLevel);
        w.World.Scenes.LoadNow(SceneNames.MainMenu);
        w.Game.Frames(2);
        Assert.Same(ads, w.Ads);
        Assert.Single(w.World.FindBehaviours<AllAdsIntegrations>(includeInactive: true));
        Assert.Same(ads.Object, w.World.FindBehaviour<CashCircuit.Game.Menu.MainMenuScript>()!.adsObject);
        Assert.True(ads.addsready);
    }

    [Fact]
    public void A_banner_shows_as_soon_as_it_loads_on_the_running_scene_and_goes_when_a_race_starts()
    {
        using var w = new AdWorld(SceneNames.MainMenu, "house-banner-top");
        w.Ads.RequestBanner();
        Assert.False(w.View.BannerShowing);
        w.World.Scenes.LoadNow(SceneNames.LoginLevel);
        w.Settle();
        Assert.True(w.View.BannerShowing);
        w.World.Scenes.LoadNow(SceneNames.SinglePlayerLevel);
        Assert.False(w.View.BannerShowing);
    }

    [Fact]
    public void A_damaged_settings_file_is_kept_aside_and_replaced_by_the_defaults()
    {
        using var g = new GameFixture();
        var path = Path.Combine(g.DataFolder, AdSettings.FileName);
        Assert.True(File.Exists(path)); // written with the defaults on the first run
        foreach (var damage in new[] { "{ \"BannerUnitId\": ", "{\"Fill\": {\"video\": 7}}", "[1, 2]" })
        {
            File.WriteAllText(path, damage);
            g.World.Services.Remove<HouseAdServer>();
            var server = HouseAdServer.Get(g.World);
            Assert.Equal(new AdSettings().InterstitialUnitId, server.Settings.InterstitialUnitId);
            Assert.Equal(0.7, server.Settings.FillOf("video"));
            Assert.Contains(Directory.GetFiles(g.DataFolder, AdSettings.FileName + ".damaged-*"), f => File.ReadAllText(f) == damage);
            Assert.Null(AdSettings.Problem(System.Text.Json.JsonSerializer.Deserialize<AdSettings>(File.ReadAllText(path), JsonDataFile.Options)!));
        }
        Assert.Equal(3, g.LogLines.Count(l => l.Contains("ads.json is damaged", StringComparison.Ordinal)));
    }
}
