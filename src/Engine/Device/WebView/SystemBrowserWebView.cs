namespace CashCircuit.Engine.Device.WebView;

/// <summary>
/// Where no browser the game can follow is installed: the page opens in the user's own browser.
/// Nothing can be known of its loading, so no load events are raised; <see cref="Close"/> only
/// stops waiting for it (and raises Closed, so the game asks the server what happened).
/// </summary>
/// <param name="why">Why the page goes to the system browser, for the log.</param>
public sealed class SystemBrowserWebView(BrowserLauncher browser, Action<Action> postToMainThread, Action<string> log,
    string why = "no chromium is installed") : IWebView
{
    bool _open;

    public string Kind => "system browser";
    public bool IsOpen => _open;
    public bool IsFollowed => false;

    public event Action<string>? LoadStarted { add { } remove { } }
    public event Action<string>? LoadFinished { add { } remove { } }
    public event Action<string, string>? LoadFailed;
    public event Action<string>? MessageReceived { add { } remove { } }
    public event Action? Closed;

    public void Load(string url)
    {
        log($"web view: {why}, so the page opens in the system browser; its loading cannot be followed");
        if (browser.Open(url, out var reason)) { _open = true; return; }
        postToMainThread(() => LoadFailed?.Invoke(url, "the system browser could not be opened: " + reason));
    }

    public void SetFullScreen() { }

    public void Close()
    {
        if (!_open) return;
        _open = false;
        postToMainThread(() => Closed?.Invoke());
    }

    public void Dispose() => _open = false;
}
