/*
 * Plays the wallet pages as a player would: a test makes a player on the shared server, opens the
 * menu with Menu, fills fields by object name, presses buttons and lets Settle carry the requests
 * to their end. Results are read from popups, labels, history rows and the client's log, where the
 * presence or absence of a service name tells whether a request was made. Popups pile up over a
 * test, so the tests note the count before a press and skip that many afterwards. Payments go to a
 * recording web view, through which the test raises the page's events.
 */
using CashCircuit.Engine;
using CashCircuit.Engine.Device.WebView;
using CashCircuit.Engine.UI;
using CashCircuit.Game.Account;
using CashCircuit.Game.Tests.Backend;
using CashCircuit.Game.Tests.Menu;

namespace CashCircuit.Game.Tests.Account;

/// <summary>The wallet pages of the real menu scene against the real server: withdrawals, payout details, histories, adding cash.</summary>
public sealed class WalletPagesTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// Looks in inactive objects as well, so it works for pages that are not open; a wrong name
    /// makes First throw.
    /// </summary>
    static UiInputField Field(MenuClient m, string name) =>
        m.World.FindBehaviours<UiInputField>(includeInactive: true).First(f => f.Object.Name == name);

    /// <summary>
    /// Pass a web view when the test has to read the loaded addresses or raise events on it;
    /// otherwise a fresh one is registered. The menu is returned after its first requests have
    /// ended.
    /// </summary>
    static MenuClient Menu(ServerFixture server, Player player, RecordingWebView? web = null, Action<ProfileStore>? prepare = null)
    {
        var m = new MenuClient(server.BaseAddress, player, prepare, w => w.Services.Add<IWebView>(web ?? new RecordingWebView()));
        m.Settle();
        return m;
    }

    [Fact]
    public async Task The_withdrawal_checks_run_in_order_and_only_a_passing_request_reaches_the_server()
    {
        using var m = Menu(server, await server.NewPlayerAsync(credit: 50));
        m.Press("redeemPage");
        var amount = Field(m, "redemptionAmount");
        const string bank = "Please Update Bank Details before Redeem Request!";
        const string games = "You have to play at-least 10 betting games to avail the service";
        const string deposit = "You have to deposit atleast once to avail this service";
        const string invalid = "Please enter a valid refund amount";
        const string below = "Please enter a value greater than 100 in whole numbers";
        (int Bank, int Games, int Deposits, string Amount, string Expected)[] table =
        [
            (0, 20, 5, "500", bank),
            (0, 0, 0, "", bank),
            (1, 9, 1, "500", games),
            (1, 10, 0, "500", deposit),
            (1, 10, 1, "", invalid),
            (1, 10, 1, "12.5", invalid),
            (1, 10, 1, "99", below),
        ];
        // A row may break several rules, and the expected text is that of the first one broken, in
        // the order bank, games, deposits, form of the amount, minimum. Row two breaks them all
        // and still shows just the bank message. Nine games fail while ten pass, and 12.5 is
        // refused for its form before its size is looked at.
        foreach (var row in table)
        {
            m.Store.SetInt("BankDetailsUpdated", row.Bank);
            m.Store.SetInt("UserPlayedGames", row.Games);
            m.Store.SetInt("UserDepositCount", row.Deposits);
            m.Store.SetInt("MinWithdrawAmount", 100);
            amount.Text = row.Amount;
            int before = m.Popups().Count;
            m.Press("CallRedeemService");
            m.Settle();
            // Comparing the whole remainder with a one-item list also proves that a refusal gives
            // exactly one popup.
            Assert.Equal([row.Expected], m.Popups().Skip(before));
        }
        // The seven refusals were decided on the client: the log names no redemption request.
        Assert.DoesNotContain(m.Client.LogLines, l => l.Contains("RedemptionRequest"));

        // All checks pass at the minimum: the server decides, and this player has no winnings to withdraw.
        amount.Text = "100";
        // The store still holds the last row's values (bank 1, games 10, deposits 1, minimum 100),
        // so with the amount 100 the local checks let the request through.
        int sent = m.Popups().Count;
        m.Press("CallRedeemService");
        m.Settle();
        var reply = Assert.Single(m.Popups().Skip(sent));
        Assert.StartsWith("Redemption Request failed with message : ", reply);
        // A refused withdrawal takes nothing from the balance.
        Assert.Equal("50", m.Text(m.Menu.rsValue_Text));
    }

    [Fact]
    public async Task Bank_and_paypal_forms_save_and_the_withdraw_page_shows_what_is_on_file()
    {
        using var m = Menu(server, await server.NewPlayerAsync());
        m.Press("redeemPage");
        var menu = m.Menu;
        // A new player has nothing on file, which the labels show as three dashes.
        Assert.All(new[] { menu.bank_name, menu.account_no, menu.ifsc_code, menu.branch_name, menu.paypalEmail }, t => Assert.Equal("---", t!.Text));

        m.Press("payoutPage");
        Field(m, "bank_name").Text = "State Bank";
        Field(m, "account_no").Text = "123456789012";
        Field(m, "ifsc_code").Text = "SBIN0001234";
        Field(m, "branch_name").Text = "MG Road";
        m.Press("CallUpdateBankDetailsService");
        Field(m, "paypal_emailId").Text = "asha@example.com";
        m.Press("CallUpdatePaypalEmailService");
        // Both forms were sent without waiting in between; one Settle covers the two replies.
        m.Settle();
        Assert.Contains("Bank Details updated successfully", m.Popups());
        Assert.Contains("Paypal Email updated successfully", m.Popups());
        // Saving the bank form sets the same flag that the withdrawal checks read first.
        Assert.Equal(1, m.Store.GetInt("BankDetailsUpdated"));

        m.Press("redeemPage");
        // No Settle stands between opening the page and this check, so the labels must be filled
        // from details the client already holds.
        Assert.Equal(["State Bank", "123456789012", "SBIN0001234", "MG Road", "asha@example.com"],
            new[] { menu.bank_name, menu.account_no, menu.ifsc_code, menu.branch_name, menu.paypalEmail }.Select(t => t!.Text));
    }

    [Fact]
    public async Task History_lists_are_cleared_and_filled_from_each_reply_under_their_header()
    {
        // The opening credit and the operator's credit below make two deposits, which is where the
        // two rows in both lists come from.
        var player = await server.NewPlayerAsync(credit: 120);
        await server.AdminAsync("credit", player.Name, "30.50");
        using var m = Menu(server, player);
        // The lists are told apart by the name of their parent object. ToDictionary throws on a
        // repeated key, so no two lists may sit under parents of the same name.
        var lists = m.World.FindBehaviours<DataBlockCreator>(includeInactive: true).ToDictionary(d => d.Object.Parent!.Name);
        var deposits = lists["PaymentHistoryList"];
        var all = lists["AllTransactionHistoryList"];
        var withdrawals = lists["RedemptionHistoryList"];
        // DataBlocks holds the rows without the header; the header is checked separately as child
        // 0 of the list object.
        string[][] Rows(DataBlockCreator d) => d.DataBlocks.Select(r => r.GetBehavioursInChildren<UiText>().Select(t => t.Text).ToArray()).ToArray();

        // Clearing a list that has only its header leaves the header.
        withdrawals.RemoveDataBlocks();
        Assert.Equal(1, withdrawals.Object.ChildCount);

        m.Press("addCashPage");
        m.Press("historyPage");
        m.Settle();
        // Opening the history page has loaded the deposits by itself, as no list button was
        // pressed yet.
        var depositRows = Rows(deposits);
        Assert.Equal(2, depositRows.Length);
        Assert.Equal("30.5", depositRows[0][0]); // newest first, as the server sends them
        Assert.Equal("120", depositRows[1][0]);
        Assert.All(depositRows, r => Assert.Equal(3, r.Length));
        Assert.All(depositRows, r => Assert.NotEqual("", r[2]));
        Assert.Equal("Amount", deposits.Object.GetChild(0).GetBehavioursInChildren<UiText>()[0].Text);

        // Pressing the list again shows the latest reply's rows, not twice as many.
        m.Press("ShowPaymentHistory");
        m.Settle();
        Assert.Equal(2, Rows(deposits).Length);

        m.Press("ShowAllTransactionHistory");
        m.Settle();
        // Choosing a list activates its parent and hides the one shown before.
        Assert.True(all.Object.Parent!.ActiveSelf);
        Assert.False(deposits.Object.Parent!.ActiveSelf);
        var movements = Rows(all);
        Assert.Equal(2, movements.Length);
        Assert.All(movements, r => Assert.Equal(7, r.Length));

        m.Press("ShowRedemptionHistory");
        m.Settle();
        // An empty reply leaves no rows, but the header stays as the single child.
        Assert.Empty(withdrawals.DataBlocks);
        Assert.Equal(1, withdrawals.Object.ChildCount);
    }

    [Fact]
    public async Task Adding_cash_opens_the_payment_page_with_the_amount_encoded_and_the_closed_window_refreshes_the_balance()
    {
        var player = await server.NewPlayerAsync(credit: 40);
        var web = new RecordingWebView();
        using var m = Menu(server, player, web);
        m.Press("addCashPage");
        var site = server.BaseAddress + "app-payu/make-payment.php";

        m.Press("LoadWithAmount500");
        // Assert.Single checks that one press loaded one address and returns that address for the
        // comparison.
        Assert.Equal($"{site}?user_id={player.UserId}&amount=500", Assert.Single(web.Loaded));

        // The free amount takes only what the page takes, and says why.
        var free = Field(m, "rechargeValue");
        (string Typed, string Refusal)[] refused =
        [
            ("", "Please enter the amount to add"),
            ("12.345", "Please enter the amount in rupees with at most two decimals, for example 100 or 99.50"),
            ("100&user_id=7", "Please enter the amount in rupees with at most two decimals, for example 100 or 99.50"),
            ("0", "Please enter at least RS 10"),
            ("9.99", "Please enter at least RS 10"),
        ];
        // The cases sit at the edges of the rules: nothing typed, three decimals, a text that
        // would add a second user_id to the address, and zero and 9.99 below the minimum of 10.
        foreach (var (typed, refusal) in refused)
        {
            free.Text = typed;
            int before = m.Popups().Count;
            m.Press("LoadWithInputAmount");
            Assert.Equal([refusal], m.Popups().Skip(before));
        }
        // The 500 from the first button is still the sole load, so no refused amount opened the
        // page.
        Assert.Single(web.Loaded);
        free.Text = "250.50";
        m.Press("LoadWithInputAmount");
        // The amount goes out as typed, with its trailing zero: 250.50 and not 250.5.
        Assert.Equal($"{site}?user_id={player.UserId}&amount=250.50", web.Loaded[^1]);

        // Whatever reaches the address is one encoded value.
        Assert.Equal("https://pay.example/app-payu/make-payment.php?user_id=7%20x&amount=100%26user_id%3D8%23top",
            PaymentScript.PaymentAddress("https://pay.example", "7 x", "100&user_id=8#top"));

        // A page that fails to load is logged and leaves the wallet as it was.
        int balanceSteps = m.Client.LogLines.Count(l => l.Contains("AccountBalance"));
        // Neither a failed load nor a message from the page may ask for the balance. The number of
        // AccountBalance log lines, counted before these two events, must be the same after them.
        web.Fail(web.Loaded[^1], "net::ERR_CONNECTION_REFUSED");
        web.Send("paid?");
        m.Settle();
        Assert.Contains(m.Client.LogLines, l => l.Contains("PaymentScript: load failed") && l.Contains("ERR_CONNECTION_REFUSED"));
        Assert.Contains(m.Client.LogLines, l => l.Contains("PaymentScript: message from the page: paid?"));
        // The failure is logged without the query part of the address, which carries the player's
        // id.
        Assert.DoesNotContain(m.Client.LogLines, l => l.Contains("PaymentScript: load failed") && l.Contains("user_id="));
        Assert.Equal(balanceSteps, m.Client.LogLines.Count(l => l.Contains("AccountBalance")));
        Assert.Equal("40", m.Text(m.Menu.rsValue_Text));

        // Money arrives on the page; closing its window asks for the balance, which shows it.
        await server.AdminAsync("credit", player.Name, "250.50");
        // The credit was made on the server, so the client still shows 40 until the window closes.
        // Fail left the window open, hence Close raises its event, the balance is asked for and 40
        // + 250.50 appears as 290.5.
        web.Close();
        m.Settle();
        Assert.Equal("290.5", m.Text(m.Menu.rsValue_Text));
        Assert.All(m.Menu.walletBalanceTexts, t => Assert.Equal("290.5", t!.Text));
    }
}
