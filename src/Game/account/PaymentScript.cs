using System.Globalization;
using CashCircuit.Engine;
using CashCircuit.Engine.Device.WebView;
using CashCircuit.Engine.UI;
using CashCircuit.Game.Backend;
using CashCircuit.Game.Foundation;
using CashCircuit.Game.Menu;

namespace CashCircuit.Game.Account;

/// <summary>
/// The add-cash page's web view: fixed amounts and a free amount open the payment page in the
/// game's web view. While the page object is enabled its load and message events are logged.
/// The payment happens on that page; when its window closes the balance is asked again, so a
/// deposit shows at once. A page that fails to load changes nothing in the wallet.
/// </summary>
public sealed class PaymentScript : Behaviour, IStarted, IEnabled, IDisabled, IDestroyed
{
    public const string PagePath = "app-payu/make-payment.php";
    public const string PaymentSiteLink = "payment_site";

    public IWebView? webView;
    public UiInputField? rechargeValue;
    public MainMenuScript? mainMenuScript;
    /// <summary>Says whether the payment window is open (ours, beside the page's controls).</summary>
    public UiText? statusText;

    bool _listening, _closedHooked, _filled;

    /// <summary>The last address handed to the web view.</summary>
    public string? LastAddress { get; private set; }

    public void OnStart() => Attach();

    /// <summary>Finds the game's web view and follows its window; the page may be used before its first frame.</summary>
    IWebView? Attach()
    {
        mainMenuScript ??= World.FindBehaviour<MainMenuScript>();
        if (_closedHooked) return webView;
        webView ??= World.Services.TryGet<IWebView>();
        if (webView == null)
        {
            World.Log.Warn("PaymentScript: no web view in this game; the payment page cannot be shown");
            return null;
        }
        // The window shows once a page has loaded and fills the screen; its own close button closes it.
        World.Log.Info($"PaymentScript: web view ready ({webView.Kind}): shown when loaded, full screen, with a close button");
        webView.Closed += OnClosed;
        _closedHooked = true;
        if (IsActiveAndEnabled) Listen(true);
        return webView;
    }

    public void OnEnabled()
    {
        Attach();
        Listen(true);
    }
    public void OnDisabled() => Listen(false);

    public void OnDestroyed()
    {
        Listen(false);
        if (_closedHooked && webView != null) webView.Closed -= OnClosed;
        _closedHooked = false;
    }

    void Listen(bool on)
    {
        if (webView == null || on == _listening) return;
        _listening = on;
        if (on)
        {
            webView.LoadStarted += OnLoadStarted;
            webView.LoadFinished += OnLoadFinished;
            webView.LoadFailed += OnLoadFailed;
            webView.MessageReceived += OnMessage;
        }
        else
        {
            webView.LoadStarted -= OnLoadStarted;
            webView.LoadFinished -= OnLoadFinished;
            webView.LoadFailed -= OnLoadFailed;
            webView.MessageReceived -= OnMessage;
        }
    }

    void OnLoadStarted(string url) => World.Log.Info("PaymentScript: load started: " + Shown(url));

    void OnLoadFinished(string url)
    {
        World.Log.Info("PaymentScript: load finished: " + Shown(url));
        // The window fills the screen once it has something to show; later pages keep what the player made of it.
        if (!_filled) SetFullScreen();
        _filled = true;
        Status("The payment page is open in its own window. Close it when you are done; your balance is then updated.");
    }

    void OnLoadFailed(string url, string error)
    {
        World.Log.Info($"PaymentScript: load failed: {Shown(url)}: {error}");
        Status("The payment page could not be loaded. Your wallet is unchanged.");
    }

    void OnMessage(string message) => World.Log.Info("PaymentScript: message from the page: " + message);

    void OnClosed()
    {
        World.Log.Info("PaymentScript: the payment window closed; asking for the balance");
        _filled = false;
        Status("");
        mainMenuScript?.RefreshBalance();
    }

    public void SetFullScreen() => webView?.SetFullScreen();
    public void SetSmallScreen() { }

    /// <summary>Loads the address followed directly by the player's id.</summary>
    public void LoadURL(string url) => Open(url + Uri.EscapeDataString(UserId));

    /// <summary>A fixed-amount button.</summary>
    public void LoadWithAmount(int amount) => Open(PaymentAddress(PaymentSite(), UserId, amount.ToString(CultureInfo.InvariantCulture)));

    /// <summary>The free-amount button: the typed amount, once it is one the payment page takes.</summary>
    public void LoadWithInputAmount()
    {
        var text = rechargeValue?.Text ?? "";
        if (DepositAmount.Check(text, Store.GetFloat("MinDeposite", 0f)) is { } refusal)
        {
            mainMenuScript?.ShowPopup(refusal);
            return;
        }
        Open(PaymentAddress(PaymentSite(), UserId, text.Trim()));
    }

    /// <summary>The payment page of a site for a player and an amount, both values percent-encoded.</summary>
    public static string PaymentAddress(string site, string userId, string amount)
    {
        if (!site.EndsWith('/')) site += "/";
        return site + PagePath + "?user_id=" + Uri.EscapeDataString(userId) + "&amount=" + Uri.EscapeDataString(amount);
    }

    /// <summary>The payment site's base address: the setting, else the backend's own page.</summary>
    string PaymentSite()
    {
        var configured = World.Services.TryGet<GameLinks>()?[PaymentSiteLink] ?? "";
        if (configured.Length > 0) return configured;
        return World.Services.TryGet<BackendConnection>()?.BaseAddress?.AbsoluteUri ?? "";
    }

    void Open(string url)
    {
        if (Attach() == null)
        {
            mainMenuScript?.ShowPopup("The payment page cannot be shown on this device.");
            return;
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && !(uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback)))
        {
            World.Log.Warn("PaymentScript: the payment site is not an https address; nothing opened");
            mainMenuScript?.ShowPopup("The payment page is not available right now.");
            return;
        }
        LastAddress = url;
        World.Log.Info("PaymentScript: opening the payment page in the " + webView!.Kind);
        Status(webView.IsFollowed ? "Opening the payment page..." : "The payment page opened in your browser. Press Done when you have paid.");
        webView!.Load(url);
    }

    /// <summary>Closes the payment window (the page's Done button); the balance follows.</summary>
    public void ClosePaymentWindow()
    {
        if (webView is { IsOpen: true }) webView.Close();
        else mainMenuScript?.RefreshBalance();
    }

    void Status(string text) { if (statusText != null) statusText.Text = text; }

    ProfileStore Store => World.Service<ProfileStore>();
    string UserId => Store.GetString("user_id", "0");

    /// <summary>An address for the log without its query (it names the player).</summary>
    static string Shown(string url)
    {
        int q = url.IndexOf('?');
        return q < 0 ? url : url[..q];
    }
}
