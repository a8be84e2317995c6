using CashCircuit.Engine;
using CashCircuit.Game.Foundation;
using CashCircuit.Game.Menu;
using CashCircuit.Game.Race.SinglePlayer;

namespace CashCircuit.Game.Services.Advertising;

/// <summary>
/// The advertising controller: made once, kept across every scene, it keeps an interstitial and
/// a rewarded video of the first network loaded, initialises the video network, and runs the ad
/// sequences the scenes call. A completed rewarded video pays through the main menu's
/// <see cref="MainMenuScript.GiveReward"/>, and only in the main menu.
/// </summary>
public sealed class AllAdsIntegrations : Behaviour, ICreated, IEnabled, ILevelCompleteAdvert
{
    public const string ObjectName = "AdsObject";

    public const string Video = "video", MainMenuRewarded = "mainmenurewarded", LevelCompleteRewarded = "LevelCompleterewarded",
        LevelFailedRewarded = "LevelFailedRewarded", CashReward = "cashreward", RewardedVideo = "rewardedVideo";

    public static readonly string[] Placements = [Video, MainMenuRewarded, LevelCompleteRewarded, LevelFailedRewarded, CashReward, RewardedVideo];

    /// <summary>An interstitial of the first network has loaded and has not been shown yet (one controller per world holds it).</summary>
    public bool addsready;

    public HouseBanner? bannerView;
    public HouseInterstitial? interstitial;
    public HouseRewardedVideo? rewardBasedVideo;
    public bool rewardBasedEventHandlersSet;

    HouseAdServer _server = null!;
    VideoAdNetwork _videos = null!;

    public HouseAdServer Server => _server;
    public VideoAdNetwork VideoNetwork => _videos;
    AdSettings Settings => _server.Settings;

    /// <summary>The world's advertising controller, made on first use on an object kept across scene loads.</summary>
    public static AllAdsIntegrations Ensure(World world)
    {
        if (world.FindBehaviour<AllAdsIntegrations>() is { } known) return known;
        var o = world.CreateObject(ObjectName);
        o.KeepAcrossLoads = true;
        return o.AddBehaviour<AllAdsIntegrations>();
    }

    public void OnCreated()
    {
        Object.KeepAcrossLoads = true;
        _server = HouseAdServer.Get(World);
        _server.MayShow = () => AdvertGate.MayShowNow(World);
        _videos = World.Services.TryGet<VideoAdNetwork>() ?? new VideoAdNetwork(_server);
        if (World.Services.TryGet<VideoAdNetwork>() == null) World.Services.Add(_videos);
        rewardBasedVideo = World.Services.TryGet<HouseRewardedVideo>();
        if (rewardBasedVideo == null) { rewardBasedVideo = new HouseRewardedVideo(_server); World.Services.Add(rewardBasedVideo); }
        // A race never runs under an advert: one still on screen when a race scene comes leaves it.
        World.Scenes.Loaded += TakeDownDuringRace;
    }

    void TakeDownDuringRace(string scene)
    {
        if (IsDestroyed || !_server.IsShowing && !_server.View.BannerShowing) return;
        if (AdvertGate.MayShowNow(World)) return;
        _server.View.TakeDown($"{scene} is a race");
        _server.View.CloseBanner();
    }

    public void OnEnabled()
    {
        addsready = false;
        CacheAds();
        if (!_videos.IsInitialized) _videos.Initialize(Settings.VideoNetworkGameId, Placements);
    }

    // ---------- caching ----------

    public void CacheAds()
    {
        World.Log.Info("Cache All Ads");
        if (!addsready) RequestInterstitial();
        RequestRewardBasedVideo();
    }

    AdRequest CreateAdRequest() => new(
        TestDevices: string.IsNullOrEmpty(Settings.TestDeviceId) ? ["emulator"] : ["emulator", Settings.TestDeviceId],
        Keywords: ["game"], Gender: "male", Birthday: new DateOnly(1985, 1, 1), ChildDirected: true,
        Extras: new Dictionary<string, string> { ["color_bg"] = "9B30FF" });

    void RequestInterstitial()
    {
        interstitial?.Destroy();
        var ad = new HouseInterstitial(_server, Settings.InterstitialUnitId);
        ad.OnAdLoaded += () => addsready = true;
        ad.OnAdFailedToLoad += message => { addsready = false; World.Log.Info("Interstitial failed to load: " + message); };
        ad.OnAdOpening += () => addsready = false;
        ad.OnAdClosed += () => addsready = false;
        interstitial = ad;
        ad.LoadAd(CreateAdRequest());
    }

    void RequestRewardBasedVideo()
    {
        var video = rewardBasedVideo!;
        if (!rewardBasedEventHandlersSet)
        {
            video.OnAdRewarded += GiveReward;
            rewardBasedEventHandlersSet = true;
        }
        video.LoadAd(AdRequest.Plain, Settings.RewardedVideoUnitId);
    }

    public void RequestBanner()
    {
        bannerView?.Destroy();
        var banner = new HouseBanner(_server, Settings.BannerUnitId);
        banner.OnAdLoaded += banner.Show;
        banner.OnAdFailedToLoad += message => World.Log.Info("Banner failed to load: " + message);
        banner.OnAdOpened += () => World.Log.Info("Banner opened");
        banner.OnAdClosed += () => World.Log.Info("Banner closed");
        bannerView = banner;
        banner.LoadAd(CreateAdRequest());
    }

    // ---------- sequences ----------

    public void ShowAdsMainMenu() => InterstitialSequence(nameof(ShowAdsMainMenu), MainMenuRewarded);
    public void ShowAdsLevelComplete() => InterstitialSequence(nameof(ShowAdsLevelComplete), LevelCompleteRewarded);
    public void ShowAdsGameOver() => InterstitialSequence(nameof(ShowAdsGameOver), LevelFailedRewarded);

    public void ShowAdsOnPauseGame() => World.Log.Info(nameof(ShowAdsOnPauseGame));

    void InterstitialSequence(string name, string secondChoice)
    {
        World.Log.Info(name);
        if (_videos.IsReady(Video)) _videos.Show(Video);
        else if (_videos.IsReady(secondChoice)) _videos.Show(secondChoice);
        else if (addsready) ShowInterstitial();
        CacheAds();
    }

    public void ShowFreeModeAd()
    {
        World.Log.Info(nameof(ShowFreeModeAd));
        foreach (var p in new[] { LevelCompleteRewarded, CashReward, RewardedVideo })
            if (_videos.IsReady(p)) { _videos.Show(p); return; }
        if (rewardBasedVideo!.IsLoaded()) { ShowFreeModeFirstNetworkVideo(); return; }
        if (addsready) { ShowInterstitial(); return; }
        if (_videos.IsReady(Video)) _videos.Show(Video);
    }

    // The free mode's video pays nothing, though the object's rewarded event pays elsewhere.
    void ShowFreeModeFirstNetworkVideo()
    {
        rewardBasedVideo!.OnAdRewarded -= GiveReward;
        void Restore() { rewardBasedVideo.OnAdRewarded += GiveReward; rewardBasedVideo.OnAdClosed -= Restore; }
        rewardBasedVideo.OnAdClosed += Restore;
        if (!rewardBasedVideo.Show()) Restore();
    }

    public void ShowRewardedVideo()
    {
        World.Log.Info(nameof(ShowRewardedVideo));
        if (_videos.IsReady(RewardedVideo))
            _videos.Show(RewardedVideo, result =>
            {
                if (result == ShowResult.Finished) GiveReward();
                else World.Log.Info($"rewarded video {result}: no reward");
            });
        else if (rewardBasedVideo!.IsLoaded()) rewardBasedVideo.Show();
        CacheAds();
    }

    public void ShowFirstNetworkRewardedVideo()
    {
        if (rewardBasedVideo!.IsLoaded()) rewardBasedVideo.Show();
    }

    public bool HasSRewardedVideo() => _videos.IsReady(RewardedVideo) || rewardBasedVideo!.IsLoaded();

    public void ShowInterstitial()
    {
        if (interstitial == null || !interstitial.IsLoaded() || _videos.IsShowing)
        {
            World.Log.Info("Interstitial is not ready yet.");
            return;
        }
        interstitial.Show();
    }

    public void Show_More_Apps() => World.Services.TryGet<Engine.Device.DeviceServices>()?.OpenUrl(Settings.MoreAppsAddress);

    /// <summary>A rewarded video was watched to the end: the main menu pays, when it is the running scene.</summary>
    public void GiveReward()
    {
        if (World.Scenes.ActiveSceneName == SceneNames.MainMenu && World.FindBehaviour<MainMenuScript>() is { } menu)
            menu.GiveReward();
        else
            World.Log.Info("a rewarded video finished outside the main menu: no reward");
    }
}

/// <summary>When an advert may come on the screen: never while a race runs, only on its finish or after the car broke down.</summary>
public static class AdvertGate
{
    public static bool MayShowNow(World world)
    {
        switch (world.Scenes.ActiveSceneName)
        {
            case SceneNames.MultiplayerLevel:
                return false;
            case SceneNames.SinglePlayerLevel:
            case SceneNames.RaceTest:
                var race = world.FindBehaviour<SinglePlayerLevelController>();
                if (race == null) return false;
                var car = race.PlayerParticipant;
                return race.LevelCompleted || race.TimeIsUp || (car != null && (car.carIsBroken || car.raceEnded));
            default:
                return true;
        }
    }
}
