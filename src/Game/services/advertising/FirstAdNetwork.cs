namespace CashCircuit.Game.Services.Advertising;

/// <summary>
/// What an ad request of the first network carries. The house service serves only the game's
/// own adverts, so targeting changes nothing; it is kept so requests read as the network expects.
/// </summary>
public sealed record AdRequest(IReadOnlyList<string> TestDevices, IReadOnlyList<string> Keywords, string? Gender, DateOnly? Birthday,
    bool ChildDirected, IReadOnlyDictionary<string, string> Extras)
{
    public static readonly AdRequest Plain = new([], [], null, null, false, new Dictionary<string, string>());
}

// A house advert never leaves the game, so the networks' leaving-the-application events have no place here.

/// <summary>The first network's interstitial: one advert per object, loaded once and shown once.</summary>
public sealed class HouseInterstitial(HouseAdServer server, string adUnitId)
{
    public event Action? OnAdLoaded, OnAdOpening, OnAdClosed;
    public event Action<string>? OnAdFailedToLoad;

    public string AdUnitId { get; } = adUnitId;
    bool _loaded, _loading, _used, _destroyed;

    public bool IsLoaded() => _loaded;

    public void LoadAd(AdRequest request)
    {
        if (_loading || _loaded || _used || _destroyed) return;
        _loading = true;
        server.Request(AdUnitId, (filled, reason) =>
        {
            _loading = false;
            if (_destroyed) return;
            _loaded = filled;
            if (filled) OnAdLoaded?.Invoke(); else OnAdFailedToLoad?.Invoke(reason);
        });
    }

    public void Show()
    {
        if (!_loaded || _destroyed) return;
        var shown = server.Show(new AdvertShow
        {
            Unit = AdUnitId, Kind = AdvertKind.Interstitial, Seconds = server.SecondsOf(AdvertKind.Interstitial),
            Opened = () => OnAdOpening?.Invoke(), Closed = () => OnAdClosed?.Invoke(),
        });
        if (!shown) return;
        _loaded = false;
        _used = true;
    }

    public void Destroy() => _destroyed = true;
}

/// <summary>The first network's single rewarded-video object: loaded by ad unit id, shown once per load, rewarded at the video's end.</summary>
public sealed class HouseRewardedVideo(HouseAdServer server)
{
    public event Action? OnAdLoaded, OnAdOpening, OnAdStarted, OnAdClosed, OnAdRewarded;
    public event Action<string>? OnAdFailedToLoad;

    bool _loaded, _loading;
    string _unit = "";

    public bool IsLoaded() => _loaded;

    public void LoadAd(AdRequest request, string adUnitId)
    {
        if (_loading || _loaded) return;
        _loading = true;
        _unit = adUnitId;
        server.Request(adUnitId, (filled, reason) =>
        {
            _loading = false;
            _loaded = filled;
            if (filled) OnAdLoaded?.Invoke(); else OnAdFailedToLoad?.Invoke(reason);
        });
    }

    /// <summary>Shows the loaded video; false when none is loaded or it cannot show now.</summary>
    public bool Show()
    {
        if (!_loaded) return false;
        var shown = server.Show(new AdvertShow
        {
            Unit = _unit, Kind = AdvertKind.SkippableVideo, Seconds = server.SecondsOf(AdvertKind.SkippableVideo),
            Opened = () => { OnAdOpening?.Invoke(); OnAdStarted?.Invoke(); },
            Finished = () => OnAdRewarded?.Invoke(),
            Closed = () => OnAdClosed?.Invoke(),
        });
        if (shown) _loaded = false;
        return shown;
    }
}

/// <summary>The first network's banner along the top of the screen; it shows on whatever scene runs when <see cref="Show"/> is called.</summary>
public sealed class HouseBanner(HouseAdServer server, string adUnitId)
{
    public event Action? OnAdLoaded, OnAdOpened, OnAdClosed;
    public event Action<string>? OnAdFailedToLoad;

    public string AdUnitId { get; } = adUnitId;
    bool _loaded, _destroyed;

    public void LoadAd(AdRequest request) => server.Request(AdUnitId, (filled, reason) =>
    {
        if (_destroyed) return;
        _loaded = filled;
        if (filled) OnAdLoaded?.Invoke(); else OnAdFailedToLoad?.Invoke(reason);
    });

    public void Show()
    {
        if (!_loaded || _destroyed) return;
        if (!server.MayShow()) return;
        server.View.ShowBanner(AdUnitId, server.Settings.BannerSeconds, () => OnAdClosed?.Invoke());
        OnAdOpened?.Invoke();
    }

    public void Hide() => server.View.CloseBanner();

    public void Destroy()
    {
        _destroyed = true;
        Hide();
    }
}
