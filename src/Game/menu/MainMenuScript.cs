using System.Globalization;
using System.Numerics;
using CashCircuit.Engine;
using CashCircuit.Engine.Device;
using CashCircuit.Engine.UI;
using CashCircuit.Game.Backend;
using CashCircuit.Game.Utilities;

using CashCircuit.Game.Foundation;

namespace CashCircuit.Game.Menu;

/// <summary>
/// The main menu: loads the player's values when the scene starts, switches pages, plays the
/// click sounds, fills the profile page, turns the menu car under the mouse, counts play time,
/// opens the outside links and quits. The garage, career, settings and currency operations are
/// the other parts of this class.
/// </summary>
public sealed partial class MainMenuScript : Behaviour, IMainMenu, IStarted, IEnabled, IDisabled, IFrameStep, IAppQuit
{
    public const float ClickSoundGap = 0.3f;

    // Pages: at most the one the player opened is shown.
    public SceneObject? mainCareerPage, multiplayerMainPage, multiplayerPage_2, multiplayerPage_3, multiplayerPage_5,
        tournamentPage, comingSoonPage, mapsPage, profilePage, addCashPage, bonusPage, redeemPage, settingsPage,
        garagePage, connectPage, controlsPage, infoPage, languageCountryPage, soundDisplayPage, upgradePage, paintShopPage;
    /// <summary>Pages of ours that close with the others (the daily-reward calendar).</summary>
    public SceneObject?[] extraPages = [];
    public SceneObject? backgroundPage, loadingPage;

    // Profile page.
    public UiText? gamesPlayedText, winsText, earningsText, totalPlayTimeText;
    public UiText? gamesPlayedText_RS, winsText_RS, earningsText_RS, totalPlayTimeText_RS, gamesPlayedTodayText;
    public UiText? dateToday, timeNow;

    public PopupScript? popUp;
    public AudioSource? clickSoundSource, musicSource;
    public AudioClip? buttonAudioClip, blockedLevelAudioClip;
    public float lastClickSoundTime;

    // The menu car's views.
    public SceneObject? cameraPivot;
    public float rotationSpeed = 10f;
    public Camera? animationCamera, rotationCamera;
    public float startTimeForCalculation;
    public SceneObject? adsObject;

    public WebServices_MainMenuScript? webServices;
    public OutsideLinks links = new();
    /// <summary>The quiet line that says the server cannot be reached.</summary>
    public UiText? serverStatusText;

    Vector2? _lastPointer;
    bool _turning;
    MenuSteps? _steps;

    ProfileStore Store => World.Service<ProfileStore>();
    /// <summary>The backend steps the player starts from this menu, one of each kind at a time.</summary>
    public MenuSteps Steps => _steps ??= new MenuSteps(this);

    public IEnumerable<SceneObject?> Pages =>
    [
        mainCareerPage, multiplayerMainPage, multiplayerPage_2, multiplayerPage_3, multiplayerPage_5, tournamentPage,
        comingSoonPage, mapsPage, profilePage, addCashPage, bonusPage, redeemPage, settingsPage, garagePage, connectPage,
        controlsPage, infoPage, languageCountryPage, soundDisplayPage, upgradePage, paintShopPage, .. extraPages,
    ];

    public void OnStart()
    {
        World.Log.Info("MainMenu: start");
        if (World.Services.TryGet<DeviceServices>() is { } device) device.KeepScreenAwake = true;
        webServices ??= GetBehaviour<WebServices_MainMenuScript>() ?? World.FindBehaviour<WebServices_MainMenuScript>();
        adsObject ??= World.FindBehaviour<Services.Advertising.AllAdsIntegrations>()?.Object;

        currentBetValue = BetAt(betid);
        Store.Set(StoreKeys.CurrentBetValue, currentBetValue);
        int carLevel = Store.Get(StoreKeys.CarLevel);
        if (carLevel >= 1 && carLevel <= multiplayerCarSpeedImages.Length && multiplayerCarSpeedImages[carLevel - 1] is { } badge)
            badge.Enabled = true;
        Store.Set(StoreKeys.CurrentBetValue, currentBetValue);
        Store.Save();
        SetRsValue(Store.Get(StoreKeys.Balance), Store.Get(StoreKeys.WithdrawableBalance));
        if (clickSoundSource != null) clickSoundSource.Volume = Store.Get(StoreKeys.SfxVolume.WithDefault(0f));

        StartStep("user-played-games", web => web.CallNumberOfGamesPlayed());
        StartStep("today-games-count", web => web.CallNumberOfGamesPlayedToday());
        StartStep("payment_transactions", web => web.CallLoadPaymentTransactionHistory());
        ApplyAdminDefinedProperties();
        popUp ??= World.FindBehaviour<PopupScript>();
        SetAllCarColors();
        LoadAllValues();
        EnableCar();
        // The wallet figure is the one the player looks for; its step tells when the server is out of reach.
        World.Log.Info("MainMenu: start step balance");
        if (webServices != null) Steps.Watch(webServices.AccountBalance());
        StartStep("percentage", web => web.GetBetPercentage());
        UpdateBankDetailsInText();
        UpdatePaypalEmailId();
    }

    void StartStep(string name, Action<WebServices_MainMenuScript> start)
    {
        World.Log.Info("MainMenu: start step " + name);
        if (webServices != null) start(webServices);
    }

    /// <summary>Refreshes every display from the store and starts the hits request.</summary>
    public void LoadAllValues()
    {
        carId = Math.Clamp(Store.Get(StoreKeys.PlayerCarId), 0, Math.Max(0, cars.Length - 1));
        ResetCoinValue();
        ResetDiamondValue();
        LoadProfileValues();
        LoadSettingsSliders();
        LoadSettingsOptions();
        StartStep("hits-balance", web => web.CallHitsBalanceService());
        FinishSettingsLoad();
        ToggleRepairAnimation();
        ToggleUpgradeHitsAnimation();
        PlayClickSound();
    }

    public void LoadProfileValues()
    {
        var s = Store;
        string playTime = PlayTimeText(s.Get(StoreKeys.TotalPlayTime));
        Set(gamesPlayedText, Dec(s.Get(StoreKeys.GamesPlayed)));
        Set(winsText, Dec(s.Get(StoreKeys.PlayerWins)));
        Set(earningsText, Dec(s.Get(StoreKeys.PlayerCoins)));
        Set(totalPlayTimeText, playTime);
        Set(gamesPlayedText_RS, Dec(s.Get(StoreKeys.UserPlayedGames)));
        Set(gamesPlayedTodayText, Dec(s.Get(StoreKeys.UserPlayedGamesToday)));
        Set(winsText_RS, Dec(s.Get(StoreKeys.MultiplayerWins)));
        Set(earningsText_RS, Dec(s.Get(StoreKeys.MultiplayerCoins)));
        Set(totalPlayTimeText_RS, playTime);
        var now = DateTime.Now;
        Set(dateToday, now.ToString("dd-MM-yyyy", CultureInfo.InvariantCulture));
        Set(timeNow, now.ToString("hh:mm:ss tt", CultureInfo.InvariantCulture));
    }

    /// <summary>Hours, minutes and seconds of play, each without leading zeros: 3725.9 s reads "1 : 2 : 5".</summary>
    public static string PlayTimeText(float seconds)
    {
        if (!float.IsFinite(seconds) || seconds < 0) seconds = 0;
        long m = (long)(seconds / 60f);
        long s = (long)seconds % 60;
        return $"{m / 60} : {m % 60} : {s}";
    }

    // ---------- pages and sounds ----------

    public void CloseAllPages()
    {
        LeavePaintShop(null);
        foreach (var page in Pages) page?.SetActive(false);
        backgroundPage?.SetActive(true);
        PlayClickSound();
    }

    /// <summary>Closes every page and shows <paramref name="page"/> (the pages' own buttons).</summary>
    public void OpenPage(SceneObject? page)
    {
        LeavePaintShop(page);
        foreach (var p in Pages) p?.SetActive(false);
        backgroundPage?.SetActive(page == null);
        page?.SetActive(true);
    }

    /// <summary>Leaving the paint shop by any way undoes a colour tried and not bought.</summary>
    void LeavePaintShop(SceneObject? next)
    {
        if (paintShopPage is { ActiveSelf: true } && next != paintShopPage) RevertToOriginalColor();
    }

    public void ShowPopup(string message)
    {
        Steps.ReplyShown();
        if (popUp != null) popUp.PlayPopup(message);
        // The message may come from the server: one log line, whatever it holds.
        World.Log.Info("MainMenu: popup: " + string.Concat(message.Select(c => char.IsControl(c) ? ' ' : c)));
    }

    public void PlayClickSound() => PlayThisSoundOnce(buttonAudioClip);

    /// <summary>Plays a sound unless one was played less than 0.3 s of scene time ago.</summary>
    public void PlayThisSoundOnce(AudioClip? clip)
    {
        float now = Clock.SceneTimeF;
        if (now - lastClickSoundTime <= ClickSoundGap) return;
        clickSoundSource?.PlayOneShot(clip);
        lastClickSoundTime = now;
    }

    public void ToggleCameras()
    {
        if (animationCamera == null || rotationCamera == null) return;
        bool animated = animationCamera.Enabled;
        animationCamera.Enabled = !animated;
        rotationCamera.Enabled = animated;
    }

    // ---------- every frame ----------

    public void FrameStep()
    {
        if (Clock.FrameCount % 30 == 0) GC.Collect();
        // Escape closes the page on show, as its close button does.
        if (World.Input.WasPressed(Key.Escape) && backgroundPage is { ActiveSelf: false }) CloseAllPages();
        TurnCarUnderPointer();
        StepWaitCounter();
        _steps?.Tick();
    }

    /// <summary>While the mouse is held (a drag that began outside the menu's buttons), the car's pivot follows its sideways movement.</summary>
    void TurnCarUnderPointer()
    {
        var input = World.Input;
        if (!input.MouseHeld)
        {
            _lastPointer = null;
            _turning = false;
            return;
        }
        if (_lastPointer == null) _turning = !input.PointerOverUi;
        var last = _lastPointer ?? input.MousePosition;
        _lastPointer = input.MousePosition;
        if (!_turning || cameraPivot == null) return;
        float dx = input.MousePosition.X - last.X;
        if (dx == 0) return;
        float degrees = rotationSpeed * Clock.DeltaTime * dx;
        cameraPivot.LocalRotation = cameraPivot.LocalRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathX.Deg2Rad);
    }

    // ---------- play time ----------

    public void OnEnabled() => startTimeForCalculation = Clock.SceneTimeF;

    public void OnDisabled()
    {
        AddPlayTime();
        RevertToOriginalColor();
    }

    public void OnAppQuit() => AddPlayTime();

    /// <summary>
    /// Adds the time since the menu became active (or since the last addition) to "TotalPlayTime".
    /// Quitting reports both the quit and the teardown; the second adds only what passed between.
    /// </summary>
    void AddPlayTime()
    {
        float now = Clock.SceneTimeF;
        float spent = Math.Max(0, now - startTimeForCalculation);
        startTimeForCalculation = now;
        var s = World.Services.TryGet<ProfileStore>();
        if (s == null) return;
        s.Add(StoreKeys.TotalPlayTime, spent);
        s.Save();
    }

    // ---------- outside links and quitting ----------

    public void ShowTipsAndTricks() => OpenLink(nameof(ShowTipsAndTricks));
    public void TelegramSupport() => OpenLink(nameof(TelegramSupport));
    public void CustomerCare() => OpenLink(nameof(CustomerCare));
    public void About() => OpenLink(nameof(About));
    public void Facebook() => OpenLink(nameof(Facebook));
    public void Instagram() => OpenLink(nameof(Instagram));
    public void Twitter() => OpenLink(nameof(Twitter));
    public void Legal() => OpenLink(nameof(Legal));
    public void TermsConditions() => OpenLink(nameof(TermsConditions));
    public void Policy() => OpenLink(nameof(Policy));

    void OpenLink(string name)
    {
        PlayClickSound();
        var url = links.AddressOf(name);
        if (url == null)
        {
            ShowPopup("This link is not available.");
            return;
        }
        var device = World.Services.TryGet<DeviceServices>();
        if (device == null || !device.OpenUrl(url, out _))
            ShowPopup("Couldn't open the browser. The address is " + url);
    }

    public void ExitGame()
    {
        if (World.Services.TryGet<DeviceServices>() is { } device) device.Quit();
        else World.Quit();
    }

    static void Set(UiText? t, string text) { if (t != null) t.Text = text; }
    static string Dec(int n) => n.ToString(CultureInfo.InvariantCulture);
}
