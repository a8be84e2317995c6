namespace CashCircuit.Engine.Device.WebView;

/// <summary>Makes the game's web view: chromium when it is installed and can be followed, else the system browser.</summary>
public static class WebViews
{
    /// <summary>A new web view for a world; <paramref name="profileFolder"/> holds the browser's own profile.</summary>
    public static IWebView Create(World world, string profileFolder, string? chromiumPath = null, bool headless = false)
    {
        Action<string> log = world.Log.Info;
        var browser = ChromiumWebView.FindBrowser(chromiumPath);
        if (browser == null) return new SystemBrowserWebView(new BrowserLauncher(log: log), world.MainThread.Post, log);
        var fallback = new SystemBrowserWebView(new BrowserLauncher(log: log), world.MainThread.Post, log, "chromium could not be followed");
        return new ChromiumWebView(new ChromiumOptions(browser, profileFolder) { Headless = headless }, world.MainThread.Post, log, fallback);
    }
}
