using System.Globalization;
using CashCircuit.Engine;
using CashCircuit.Engine.UI;
using CashCircuit.Game.Backend;

using CashCircuit.Game.Foundation;
using CashCircuit.Game.Services.Advertising;

namespace CashCircuit.Game.Menu;

// Coins, diamonds and hits: the displays, the purchases and the small rewards.
public sealed partial class MainMenuScript
{
    /// <summary>One row of the hits price list: the same hits for coins or for diamonds.</summary>
    public readonly record struct HitsPrice(int Coins, int Diamonds, int Hits);

    public static readonly HitsPrice[] HitsPriceList =
    [
        new(5000, 50, 5), new(10000, 100, 12), new(15000, 150, 20), new(20000, 200, 40), new(25000, 250, 100),
    ];

    /// <summary>The kind of step a purchase runs as: one purchase at a time.</summary>
    public const string PurchaseStep = "purchase";
    public const string NoVideo = "No video available right now. Please try again later.";

    /// <summary>What the coin counters show before any coin was won or spent; the first change starts from the store's 1000.</summary>
    public const int CoinDisplayDefault = 2000;

    public UiText?[] coinValueText = [], diamondValueText = [];
    public UiText? hitsValueText;
    public PulseAnimation? upgradeHitsAnimation;
    public SceneObject? rewardedAdsPanel;

    public void ResetCoinValue()
    {
        string text = Store.Get(StoreKeys.PlayerCoins.WithDefault(CoinDisplayDefault)).ToString(CultureInfo.InvariantCulture);
        foreach (var t in coinValueText) if (t != null) t.Text = text;
    }

    public void ResetDiamondValue()
    {
        string text = Store.Get(StoreKeys.PlayerDiamonds).ToString(CultureInfo.InvariantCulture);
        foreach (var t in diamondValueText) if (t != null) t.Text = text;
    }

    public void SetHitsValue(int id)
    {
        Store.Set(StoreKeys.PlayerHits, id);
        Store.Save();
        ShowHits();
        ToggleUpgradeHitsAnimation();
    }

    void ShowHits()
    {
        if (hitsValueText != null) hitsValueText.Text = "Hits : " + Store.Get(StoreKeys.PlayerHits).ToString(CultureInfo.InvariantCulture);
    }

    public void ToggleUpgradeHitsAnimation()
    {
        ShowHits();
        if (upgradeHitsAnimation == null) return;
        bool low = Store.Get(StoreKeys.PlayerHits) <= 2;
        upgradeHitsAnimation.Enabled = low;
        if (low) upgradeHitsAnimation.Play();
    }

    // ---------- purchases: the device currencies change only once the server has accepted ----------

    public void PurchaseHitsWithCoins(int coins)
    {
        PurchaseHitsOnDevice(coins, p => p.Coins, StoreKeys.PlayerCoins, WebServices_MainMenuScript.PaidWithCoins, "Not enough Coins to make this purchase!");
        ResetCoinValue();
    }

    public void PurchaseHitsWithDiamond(int diamond)
    {
        PurchaseHitsOnDevice(diamond, p => p.Diamonds, StoreKeys.PlayerDiamonds, WebServices_MainMenuScript.PaidWithDiamonds, "Not enough Diamonds to make this purchase!");
        ResetDiamondValue();
    }

    /// <summary>Hits of the price-list row whose price in <paramref name="column"/> is <paramref name="price"/>; a price off the list does nothing.</summary>
    void PurchaseHitsOnDevice(int price, Func<HitsPrice, int> column, StoreKey<int> currency, int type, string notEnough)
    {
        PlayClickSound();
        int row = Array.FindIndex(HitsPriceList, p => column(p) == price);
        if (row < 0) return;
        if (Store.Get(currency) < price) ShowPopup(notEnough);
        else StartPurchase(web => web.BuyHitsWithoutRSService(HitsPriceList[row].Hits, type, price));
    }

    /// <summary>Hits paid from the wallet; the server checks the balance and the price.</summary>
    public void PurchaseHitsWithRS(int hits)
    {
        PlayClickSound();
        StartPurchase(web => web.BuyHitsService(hits));
    }

    /// <summary>Coins paid from the wallet; the server checks the balance and the pack.</summary>
    public void PurchaseCoinsWithRS(int coins)
    {
        PlayClickSound();
        StartPurchase(web => web.BuyCoinsService(coins));
    }

    void StartPurchase(Func<WebServices_MainMenuScript, System.Collections.IEnumerator> step)
    {
        if (webServices == null) return;
        if (!Steps.TryStart(PurchaseStep, step(webServices)))
            World.Log.Info("MainMenu: a purchase is already on its way; this press starts nothing");
    }

    // ---------- rewarded videos (the advertising controller, when there is one, shows them) ----------

    public void OpenBonusPage()
    {
        if (HasRewardedVideoAds()) rewardedAdsPanel?.SetActive(true);
        noVideoText?.Object.SetActive(rewardedAdsPanel is not { ActiveSelf: true });
    }

    /// <summary>The "no video" line of the bonus page, shown while the video offer is not.</summary>
    public UiText? noVideoText;

    AllAdsIntegrations? Ads => adsObject?.GetBehaviour<AllAdsIntegrations>();

    /// <summary>Whether a rewarded video is ready; without an advertising controller none is.</summary>
    public bool HasRewardedVideoAds() => Ads?.HasSRewardedVideo() ?? false;

    public void ShowRewardedAdForCoins() => AskForRewardedVideo(1);
    public void ShowRewardedAdForDiamonds() => AskForRewardedVideo(2);

    void AskForRewardedVideo(int reason)
    {
        PlayClickSound();
        Store.Set(StoreKeys.Reason, reason);
        Store.Save();
        if (!HasRewardedVideoAds()) ShowPopup(NoVideo);
        else Ads!.ShowRewardedVideo();
    }

    /// <summary>A rewarded video was watched to the end: the reward of the stored reason.</summary>
    public void GiveReward()
    {
        switch (Store.Get(StoreKeys.Reason))
        {
            case 1: Store.Add(StoreKeys.PlayerCoins, 500); break;
            case 2: Store.Add(StoreKeys.PlayerDiamonds, 5); break;
        }
        Store.Save();
        ResetDiamondValue();
        ResetCoinValue();
    }

    /// <summary>The level-complete ad sequence; nothing happens without an advertising controller.</summary>
    public void ShowAd() => Ads?.ShowAdsLevelComplete();

    public void AdCoinsFromDailyReards(int coins)
    {
        Store.Add(StoreKeys.PlayerCoins, coins);
        Store.Save();
        ResetCoinValue();
    }

    /// <summary>Sets the coins to exactly 10000, whatever was held.</summary>
    public void AddFreeCoins()
    {
        PlayClickSound();
        Store.Set(StoreKeys.PlayerCoins, 10000);
        Store.Save();
        ResetCoinValue();
    }
}
