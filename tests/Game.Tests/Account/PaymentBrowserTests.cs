using System.Text.Json;
using CashCircuit.Engine.Device.WebView;
using CashCircuit.Game.Account;
using CashCircuit.Game.Tests.Backend;
using CashCircuit.Game.Tests.Menu;

namespace CashCircuit.Game.Tests.Account;

/// <summary>
/// Needs Debian's chromium: skipped with the reason where it is missing, except under CI
/// (CI=true), where the test runs and fails so that it is never skipped silently.
/// </summary>
public sealed class ChromiumFactAttribute : FactAttribute
{
    public ChromiumFactAttribute()
    {
        if (ChromiumWebView.FindBrowser() == null && Environment.GetEnvironmentVariable("CI") != "true")
            Skip = "chromium is not installed (apt-get install chromium); the payment page test drives it headless";
    }
}

/// <summary>The add-cash page's web view is real headless chromium on the server's sandbox payment page.</summary>
public sealed class PaymentBrowserTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    static void WaitFor(MenuClient m, Func<bool> done, string what)
    {
        var until = DateTime.UtcNow.AddSeconds(40);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < until, what + " did not happen in time:\n" + m.Client.AllLog());
            m.Frames(1);
            Thread.Sleep(5);
        }
    }

    static int Count(MenuClient m, string text)
    {
        lock (m.Client.LogLines) return m.Client.LogLines.Count(l => l.Contains(text));
    }

    [ChromiumFact]
    public async Task The_payment_page_in_chromium_takes_a_deposit_and_the_next_balance_shows_it()
    {
        var player = await server.NewPlayerAsync(credit: 40);
        using var m = new MenuClient(server.BaseAddress, player);
        m.Settle();
        var view = Assert.IsType<ChromiumWebView>(m.World.Service<IWebView>());
        m.Press("addCashPage");
        m.Press("LoadWithAmount500");
        WaitFor(m, () => Count(m, "PaymentScript: load finished") == 1, "the payment page loading");
        Assert.Equal(0, Count(m, "PaymentScript: load failed"));
        Assert.Equal(1, Count(m, "PaymentScript: load started"));

        // The link's page names nobody until the password is right.
        var page = await view.EvaluateAsync("document.body.innerText");
        Assert.Contains("RS 500", page);
        Assert.DoesNotContain(player.Name, page);
        await view.EvaluateAsync($"document.querySelector('input[name=password]').value = {JsonSerializer.Serialize(player.Password)}; document.querySelector('form').submit(); 'sent'");
        WaitFor(m, () => Count(m, "PaymentScript: load finished") == 2, "the confirmation page");
        Assert.Contains(player.Name, await view.EvaluateAsync("document.body.innerText"));

        await view.EvaluateAsync("document.querySelector('form').submit(); 'sent'");
        WaitFor(m, () => Count(m, "PaymentScript: load finished") == 3, "the paid page");
        Assert.Contains("Payment successful", await view.EvaluateAsync("document.body.innerText"));
        Assert.Equal("40", m.Text(m.Menu.rsValue_Text));

        // A message from the page and a page that cannot be reached are the browser's own events.
        await view.EvaluateAsync($"window.{ChromiumWebView.MessageFunction}('paid'); 'sent'");
        WaitFor(m, () => Count(m, "PaymentScript: message from the page: paid") == 1, "the page's message");
        m.World.FindBehaviour<PaymentScript>()!.LoadURL("http://127.0.0.1:9/nothing?user_id=");
        WaitFor(m, () => Count(m, "PaymentScript: load failed") >= 1, "the failed load");
        m.Frames(20);
        Assert.Equal(1, Count(m, "PaymentScript: load failed"));
        Assert.Equal("40", m.Text(m.Menu.rsValue_Text));

        // Closing the window asks for the balance, which shows the deposit.
        m.Press("ClosePaymentWindow");
        WaitFor(m, () => Count(m, "the payment window closed") == 1, "the window closing");
        m.Settle();
        Assert.Equal("540", m.Text(m.Menu.rsValue_Text));
        Assert.False(view.IsOpen);
    }
}
