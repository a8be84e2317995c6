using System.Diagnostics;
using CashCircuit.Engine.Device;
using CashCircuit.Engine.Device.WebView;

namespace CashCircuit.Engine.Tests.Device;

public sealed class WebViewTests
{
    [Fact]
    public void Chromium_starts_as_an_app_window_on_its_own_profile_without_background_traffic()
    {
        var view = new ChromiumWebView(new ChromiumOptions("/usr/bin/chromium", "/tmp/profile-x"), a => a(), _ => { });
        var args = view.Arguments("http://127.0.0.1:5080/dev/app-payu/make-payment.php?user_id=1&amount=5");
        Assert.Equal("--app=http://127.0.0.1:5080/dev/app-payu/make-payment.php?user_id=1&amount=5", args[0]);
        Assert.Contains("--user-data-dir=/tmp/profile-x", args);
        Assert.Contains("--remote-debugging-port=0", args);
        Assert.Contains("--disable-background-networking", args);
        Assert.Contains("--no-first-run", args);
        Assert.DoesNotContain(args, a => a.StartsWith("--headless", StringComparison.Ordinal));
        // The sandbox is given up only where chromium refuses to run with it: as root.
        Assert.Equal(Environment.UserName == "root", args.Contains("--no-sandbox"));
    }

    [Fact]
    public void Without_chromium_the_page_goes_to_the_system_browser_and_the_log_says_so()
    {
        Assert.Null(ChromiumWebView.FindBrowser("/nowhere/chromium"));
        var started = new List<ProcessStartInfo>();
        var log = new List<string>();
        var posted = new List<Action>();
        var view = new SystemBrowserWebView(new BrowserLauncher(psi => { started.Add(psi); return true; }), posted.Add, log.Add);
        bool closed = false;
        view.Closed += () => closed = true;

        view.Load("https://pay.example/app-payu/make-payment.php?user_id=1&amount=5");
        Assert.False(view.IsFollowed);
        Assert.True(view.IsOpen);
        Assert.Equal("https://pay.example/app-payu/make-payment.php?user_id=1&amount=5", Assert.Single(Assert.Single(started).ArgumentList));
        Assert.Contains(log, l => l.Contains("no chromium") && l.Contains("system browser"));

        // Done on the page: the game stops waiting and is told, so it asks for the balance.
        view.Close();
        foreach (var a in posted) a();
        Assert.True(closed);
        Assert.False(view.IsOpen);
    }
}
