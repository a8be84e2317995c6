/*
 * Drives the main menu's web steps from a game client and checks what reaches the menu, the
 * device's store and, for uploads, the data folder. MenuAsync gives each test a new player, a
 * client logged in as that player and a recorder that stands in for the menu. A test then calls a
 * starter on the web script, which only begins the work, and runs Settle before it reads popups,
 * stored values or rows. The server fixture is shared by the tests of the class, so a test works
 * on players it made itself. Admin calls prepare server state that the client could not set.
 */
using CashCircuit.Engine;
using CashCircuit.Engine.Images;
using CashCircuit.Engine.UI;
using CashCircuit.Game.Backend;

namespace CashCircuit.Game.Tests.Backend;

/// <summary>The main menu's account, wallet and purchase steps against the real server.</summary>
public sealed class MenuStepsTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// It is only added to the client's world and not assigned to the web script, so the QR step
    /// has to find it through the world.
    /// </summary>
    sealed class PictureManager : Behaviour, IPayoutImageManager
    {
        /// <summary>
        /// Stays null until a picture is delivered, which lets a test tell "nothing arrived" from
        /// "wrong picture".
        /// </summary>
        public RgbaImage? Shown;
        public void CreateSpriteFromImage(RgbaImage image) => Shown = image;
    }

    /// <summary>
    /// The caller owns the returned client and has to dispose it. A starting credit also counts as
    /// a deposit: a player made with 100 and then credited 50 has two rows in the payment history.
    /// </summary>
    async Task<(GameClient Client, WebServices_MainMenuScript Web, MenuRecorder Menu, Player Player)> MenuAsync(decimal credit = 0)
    {
        var player = await server.NewPlayerAsync(credit);
        var client = new GameClient(server.BaseAddress).As(player);
        var (web, menu) = client.AddMenu();
        return (client, web, menu, player);
    }

    [Fact]
    public async Task Balance_profile_and_password_change_update_the_store_and_the_menu()
    {
        var (client, web, menu, player) = await MenuAsync(credit: 250);
        using var _ = client;
        // Has to happen before the balance is asked for, because the KYC status is stored together
        // with the balance figures.
        await server.AdminAsync("kyc", player.Name, "Pending");
        web.GetAccountBalance();
        client.Settle();
        Assert.Equal(["Balance Updated Successfully"], menu.Popups);
        // The first figure is the credited 250, the same as the stored Balance. The second stays
        // 0, so credited money does not raise it.
        Assert.Equal((250f, 0f), menu.Rs);
        Assert.Equal(250f, client.Store.GetFloat("Balance"));
        Assert.Equal("Pending", client.Store.GetString("KycStatus"));

        (web.bank_name, web.account_no, web.ifsc_code, web.branch_name) = (client.Input("State Bank"), client.Input("12345678901"), client.Input("SBIN0001234"), client.Input("Fort"));
        web.paypal_emailId = client.Input("asha@example.com");
        // Both updates are under way before the single Settle, so the order of their popups is
        // left open and the checks use Contains.
        web.CallUpdateBankDetailsService();
        web.CallUpdatePaypalEmailService();
        client.Settle();
        Assert.Contains("Bank Details updated successfully", menu.Popups);
        Assert.Contains("Paypal Email updated successfully", menu.Popups);

        // A fresh device learns the details from the profile.
        using var other = new GameClient(server.BaseAddress).As(player);
        // This client has sent no updates of its own, so the bank and PayPal values in its store
        // must have come from the profile reply.
        var (web2, menu2) = other.AddMenu();
        web2.CallProfile();
        other.Settle();
        Assert.Equal("12345678901", other.Store.GetString("account_no"));
        Assert.Equal("SBIN0001234", other.Store.GetString("ifsc_code"));
        Assert.Equal(1, other.Store.GetInt("BankDetailsUpdated"));
        Assert.Equal("asha@example.com", other.Store.GetString("paypal_email"));
        Assert.Equal(player.Name, web2.res_username);
        // The whole list is compared, so a second menu call by the profile step would fail here.
        Assert.Equal([nameof(IMainMenu.UpdateBankDetailsInText)], menu2.Calls);

        web.currentPassword = client.Input("wrong-one");
        web.newPassword = client.Input("New-secret-1");
        web.CallChangePasswordService();
        client.Settle();
        Assert.Equal("Couldn't Change Password : Invalid", menu.Popups[^1]);
        // Only the text of the current password changes. The new password stays in its field, so
        // the second try differs from the refused one in a single value.
        web.currentPassword.Text = player.Password;
        web.CallChangePasswordService();
        client.Settle();
        Assert.Equal("Password Changed Successfully", menu.Popups[^1]);
        // Checked after a refused and an accepted change, so neither path may write the new
        // password to the log.
        Assert.DoesNotContain("New-secret-1", client.AllLog());
    }

    [Fact]
    public async Task Refused_bank_and_paypal_updates_keep_the_stored_details()
    {
        var (client, web, menu, _) = await MenuAsync();
        using var _c = client;
        // An older account number is planted so that an overwrite by the refused update would
        // show. The PayPal key is left absent for the same reason.
        client.Store.SetString("account_no", "99999");
        (web.bank_name, web.account_no, web.ifsc_code, web.branch_name) = (client.Input("Bank"), client.Input("12"), client.Input("X1"), client.Input("B"));
        web.paypal_emailId = client.Input("not an address");
        web.CallUpdateBankDetailsService();
        web.CallUpdatePaypalEmailService();
        client.Settle();
        Assert.Contains("Something went wrong while updating bank details.", menu.Popups);
        Assert.Contains("Something went wrong while updating Paypal Email details.", menu.Popups);
        Assert.Equal("99999", client.Store.GetString("account_no"));
        // The redeem step turns players away until this flag is 1, so a refused update must not
        // raise it.
        Assert.Equal(0, client.Store.GetInt("BankDetailsUpdated"));
        Assert.False(client.Store.HasKey("paypal_email"));
    }

    [Fact]
    public async Task House_share_deposit_count_and_the_three_history_lists()
    {
        var (client, web, menu, player) = await MenuAsync(credit: 100);
        using var _ = client;
        // The second deposit brings the game balance from 100 to 150 and gives the histories an
        // order to check.
        await server.AdminAsync("credit", player.Name, "50");
        var deposits = new RowList();
        var all = new RowList();
        var redemptions = new RowList();
        (web.dataBlockCreator_PaymentHistory, web.dataBlockCreator_AllTransactionHistory, web.dataBlockCreator_RedemptionHistory) = (deposits, all, redemptions);
        // A row from an earlier visit: the list can only end up empty if the step clears it, since
        // the server has no redemptions to send.
        redemptions.CreateDataBlock(["stale", "row", "", "", ""]);

        web.GetBetPercentage();
        // Both payment steps read the deposits, one for the count and one for the rows, yet the
        // list must end with one row per deposit and not two.
        web.CallLoadPaymentTransactionHistory();
        web.GetPaymentTransactionHistory();
        web.GetAllGameTransactionHistory();
        web.CallRedemptionHistoryService();
        client.Settle();

        // The share is stored as a fraction, 0.1 for ten percent, and compared to five places
        // because it is a float.
        Assert.Equal(0.1f, client.Store.GetFloat("%"), 5);
        Assert.Equal(10f, client.Store.GetFloat("MinDeposite"));
        Assert.Equal(100f, client.Store.GetFloat("MinWithdraw"));
        Assert.Contains(nameof(IMainMenu.SetPercentage), menu.Calls);
        Assert.Equal(2, client.Store.GetInt("UserDepositCount"));
        Assert.Equal(2, deposits.Rows.Count);
        Assert.All(deposits.Rows, r => Assert.Equal(3, r.Length));
        // Newest first: the 50 was credited after the 100.
        Assert.Equal(["50", "100"], deposits.Rows.Select(r => r[0]));
        Assert.All(deposits.Rows, r => Assert.StartsWith("ADM", r[2]));
        Assert.Equal(2, all.Rows.Count);
        Assert.All(all.Rows, r => Assert.Equal(7, r.Length));
        Assert.Equal("150", all.Rows[0][5]); // game balance after the second deposit
        Assert.Empty(redemptions.Rows); // cleared on sending, and nothing requested yet
        Assert.Empty(menu.Popups);
    }

    [Fact]
    public async Task Redeem_checks_on_the_device_come_first_and_the_server_refusal_is_shown()
    {
        var (client, web, menu, _) = await MenuAsync(credit: 500);
        using var _c = client;
        web.redemptionAmount = client.Input("150");
        var store = client.Store;
        // Popups pile up over the test, so only the last one is compared. Each call depends on the
        // store and input left by the lines before it, so the order of the calls matters.
        void Expect(string popup)
        {
            web.CallRedeemService();
            client.Settle();
            Assert.Equal(popup, menu.Popups[^1]);
        }
        // The device checks run in a fixed order: bank details, played games, deposits, then the
        // amount. The amount is a good 150 at first, and each step below satisfies one check so
        // that the next one is the first to fail.
        Expect("Please Update Bank Details before Redeem Request!");
        store.SetInt("BankDetailsUpdated", 1);
        // One short of the limit; 10 itself passes.
        store.SetInt("UserPlayedGames", 9);
        Expect("You have to play at-least 10 betting games to avail the service");
        store.SetInt("UserPlayedGames", 10);
        Expect("You have to deposit atleast once to avail this service");
        store.SetInt("UserDepositCount", 1);
        // Empty, fractional and non-numeric text share one message, because only whole numbers are
        // accepted.
        foreach (var bad in new[] { "", "12.5", "abc" })
        {
            web.redemptionAmount.Text = bad;
            Expect("Please enter a valid refund amount");
        }
        // 99 is refused and the 100 used further down goes through to the server, so the lower
        // limit is inclusive.
        web.redemptionAmount.Text = "99";
        Expect("Please enter a value greater than 100 in whole numbers");
        Assert.DoesNotContain("RedemptionRequest", client.AllLog()); // nothing above reached the server

        // The device's checks pass; the server knows the player has no bank details or played games.
        web.redemptionAmount.Text = "100";
        // The prefix shows where the refusal came from, as the rest of the text equals the
        // device's own first message.
        Expect("Redemption Request failed with message : Please Update Bank Details before Redeem Request!");
    }

    [Fact]
    public async Task Upload_ties_the_payout_picture_to_the_player_and_the_qr_step_downloads_it()
    {
        var (client, web, menu, _) = await MenuAsync();
        using var _c = client;
        var manager = client.Add<PictureManager>();
        // The sides differ so that a picture with width and height swapped would fail the size
        // check below.
        var name = Pictures.WritePng(client.DataFolder, "PlayerQR.png", 48, 40);

        web.CallUploadFileToService("GPay", name);
        client.Settle();
        // One call yields both popups in this order: the file is uploaded first, and only then is
        // it tied to the player.
        Assert.Equal(["File Uploaded Successfully", "QR Updated Successfully"], menu.Popups);
        Assert.StartsWith("qr_", client.Store.GetString("fileName"));

        web.CallGetQRService();
        client.Settle();
        Assert.Equal("QR received Successfully", menu.Popups[^1]);
        Assert.NotNull(manager.Shown);
        Assert.Equal((48, 40), (manager.Shown!.Width, manager.Shown.Height));

        // The name ends in .png but the content is text, so the refusal has to come from looking
        // at the content.
        File.WriteAllText(Path.Combine(client.DataFolder, "notes.png"), "not a picture");
        web.CallUploadFileToService("GPay", "notes.png");
        client.Settle();
        Assert.Equal("Could not upload file :Only PNG pictures can be uploaded.", menu.Popups[^1]);

        // Names that leave the data folder, or files that are not there, send nothing.
        var popups = menu.Popups.Count;
        // A real picture is put in the parent folder. "../outside.png" then names an existing,
        // valid file, and only the rule about the data folder can stop it.
        File.WriteAllBytes(Path.Combine(Path.GetDirectoryName(client.DataFolder)!, "outside.png"), File.ReadAllBytes(Path.Combine(client.DataFolder, name)));
        foreach (var bad in new[] { "../outside.png", "/etc/passwd", "missing.png", "" })
            web.CallUploadFileToService("GPay", bad);
        client.Settle();
        // Neither success nor failure is announced, so the count taken before the loop must not
        // move.
        Assert.Equal(popups, menu.Popups.Count);
        File.Delete(Path.Combine(Path.GetDirectoryName(client.DataFolder)!, "outside.png"));
    }

    [Fact]
    public async Task Purchases_with_wallet_money_coins_and_diamonds()
    {
        var (client, web, menu, _) = await MenuAsync(credit: 100);
        using var _c = client;
        var store = client.Store;

        web.CallBuyHitsService(5); // 5 hits at RS 2
        client.Settle();
        // A purchase is followed by a refresh of the hits, and each of the two announces itself.
        Assert.Contains("Bought Hits Successfully", menu.Popups);
        Assert.Contains("Updated Hits Successfully", menu.Popups);
        Assert.Equal(5, menu.Hits);
        Assert.Equal(90f, store.GetFloat("Balance"));

        web.CallBuyCoinsService(5000); // RS 50, credited on the device from the default 1000
        client.Settle();
        Assert.Contains("Bought Coins Successfully", menu.Popups);
        Assert.Equal(6000, store.GetInt("PlayerCoins"));
        Assert.Equal(40f, store.GetFloat("Balance"));
        Assert.Contains(nameof(IMainMenu.ResetCoinValue), menu.Calls);

        web.CallBuyCoinsService(50000); // RS 500: more than the wallet holds
        client.Settle();
        Assert.StartsWith("Couldn't Buy Coins : Insufficient balance", menu.Popups[^1]);
        Assert.Equal(6000, store.GetInt("PlayerCoins"));

        // Set to 7000 so that paying 5000 leaves 2000, a value that differs from the starting
        // default.
        store.SetInt("PlayerCoins", 7000);
        web.CallBuyHitsWithoutRSService(12, WebServices_MainMenuScript.PaidWithCoins, 5000);
        client.Settle();
        web.CallBuyHitsWithoutRSService(20, WebServices_MainMenuScript.PaidWithDiamonds, 10);
        client.Settle();
        Assert.Equal(2000, store.GetInt("PlayerCoins"));
        // The test never sets diamonds, so 2 left after paying 10 means the store starts from a
        // default of 12.
        Assert.Equal(2, store.GetInt("PlayerDiamonds"));
        // 5 bought with money, 12 with coins and 20 with diamonds.
        Assert.Equal(37, menu.Hits);
        Assert.Contains(nameof(IMainMenu.ResetDiamondValue), menu.Calls);

        web.CallBuyHitsWithoutRSService(7, WebServices_MainMenuScript.PaidWithCoins, 100); // not a package: refused, nothing spent
        client.Settle();
        // The 12 and 20 hits above use 32 of the day's 40, and 7 more would still fit, so the
        // daily cap is not the cause of this refusal.
        Assert.StartsWith("Couldn't Buy Hits : ", menu.Popups[^1]);
        Assert.Equal(2000, store.GetInt("PlayerCoins"));
    }

    [Fact]
    public async Task Hits_refusals_reach_the_popup_and_spend_nothing()
    {
        var (client, web, menu, player) = await MenuAsync();
        using var _c = client;
        // After the first purchase 30000 coins remain, far more than the 2500 asked next, so the
        // second refusal can only come from the daily cap.
        client.Store.SetInt("PlayerCoins", 50000);
        web.CallBuyHitsWithoutRSService(40, WebServices_MainMenuScript.PaidWithCoins, 20000);
        client.Settle();
        web.CallBuyHitsWithoutRSService(5, WebServices_MainMenuScript.PaidWithCoins, 2500); // past the day's cap for coins
        client.Settle();
        Assert.Equal("Couldn't Buy Hits : Hits for coins or diamonds are limited to 40 a day and 0 are left today. Hits bought with RS have no limit.",
            menu.Popups[^1]);
        Assert.Equal(30000, client.Store.GetInt("PlayerCoins"));
        Assert.Equal(40, menu.Hits);

        // A store naming another player than the session's: the refusal of "hits-balance" is shown with its status.
        var other = await server.NewPlayerAsync();
        // Keeps the first player's login but swaps in the second player's id, so the request names
        // someone other than the session's owner.
        using var mixed = new GameClient(server.BaseAddress).As(player with { UserId = other.UserId });
        var (mixedWeb, mixedMenu) = mixed.AddMenu();
        mixedWeb.CallHitsBalanceService();
        mixed.Settle();
        Assert.Equal(["Couldn't Update Hits : Invalid"], mixedMenu.Popups);
    }

    [Fact]
    public async Task The_news_text_is_shown_and_the_badge_goes_out()
    {
        var (client, web, _, _) = await MenuAsync();
        using var _c = client;
        await server.AdminAsync("config", "notification", "Double hits this weekend");
        web.news_text = client.Label();
        web.news_button = client.Button();
        // Only the object is assigned to the web script. The step has to find the image and the
        // pulse on it and switch off both.
        web.newsObject = client.World.CreateObject("NewsBadge");
        var image = web.newsObject.AddBehaviour<UiImage>();
        var pulse = web.newsObject.AddBehaviour<PulseAnimation>();
        web.GetNewNotificationDetails();
        client.Settle();
        Assert.Equal("Double hits this weekend", web.news_text.Text);
        Assert.False(web.news_button.Interactable);
        Assert.False(image.Enabled);
        Assert.False(pulse.Enabled);
    }
}
