/*
 * Drives the wallet endpoints end to end: cash withdrawals, payout details with QR pictures, and
 * the operator's settings. Each test starts its own backend, creates players on it, sends requests
 * as them and compares the reply's status, message or fields with exact text. State builds up
 * within a test, so the order of steps matters: a withdrawal is possible only after bank details,
 * ten games and some winnings exist, and the operator's commands act on request ids read back from
 * the player's history.
 */
using System.Net;
using CashCircuit.Server.Tests.Support;

namespace CashCircuit.Server.Tests;

public sealed class WalletTests
{
    /// <summary>
    /// Follows one player's money from an empty wallet through ten won games, two withdrawal
    /// requests and the operator's decision on each. The checks are provoked in the order the
    /// server applies them, so moving a step changes which message comes back.
    /// </summary>
    [Fact]
    public async Task Redeem_requests_repeat_the_game_checks_and_hold_winnings_until_the_operator_decides()
    {
        await using var b = await TestBackend.StartAsync();
        var p = await b.NewPlayerAsync();
        var rival = await b.NewPlayerWithAsync(10_000);
        async Task<string> Redeem(string amount) => (await b.AsAsync(p, "redeem-request", ("request_amount", amount))).Message;

        // The player has no games and no money yet either, so this message shows that the bank
        // details are checked first.
        Assert.Equal("Please Update Bank Details before Redeem Request!", await Redeem("100"));
        Assert.Equal("Valid", (await b.AsAsync(p, "update-bank-details", ("bank_name", "State Bank"), ("account_no", "1234567890"),
            ("ifsc_code", "SBIN0001234"), ("branch_name", "MG Road"))).Status);
        // With bank details stored and the balance still empty, the game count is what refuses the
        // request, ahead of any check on the amount.
        Assert.Equal("You have to play at-least 10 betting games to avail the service", await Redeem("100"));
        // Ten matches, all won: winnings become withdrawable; deposits never are.
        for (var i = 0; i < 10; i++)
        {
            Assert.Equal("Valid", (await b.AsAsync(rival, "game-start-deduct-amount", ("game_type", "1"), ("amount", "100"), ("game_id", $"RD{i}-1"))).Status);
            // The player starts with nothing, so the first bet must fail. The same game id is
            // accepted once the 100 is credited, so a refused bet does not use up the place in the
            // game.
            if (i == 0) Assert.Equal("Insufficient balance: you need RS 100 to join this race.",
                (await b.AsAsync(p, "game-start-deduct-amount", ("game_type", "1"), ("amount", "100"), ("game_id", $"RD{i}-1"))).Message);
            if (i == 0) await b.CreditAsync(p, 100);
            Assert.Equal("Valid", (await b.AsAsync(p, "game-start-deduct-amount", ("game_type", "1"), ("amount", "100"), ("game_id", $"RD{i}-1"))).Status);
            Assert.Equal("Valid", (await b.WinAsync(p, $"RD{i}-1")).Status);
        }
        // Each round adds 180 - 100 = 80, so 100 + 10 × 80 = 900. The deposit went entirely into
        // the first bet, which is why the whole balance is winnings and both figures agree.
        Assert.Equal((900m, 900m), await b.BalanceAsync(p)); // 100 deposited, 10 bets of 100, 10 wins of 180
        Assert.Equal("Please enter a value greater than 100 in whole numbers", await Redeem("99"));
        // The fraction is refused by the field's own format rule, with a different message from
        // the minimum check above, although 150.5 lies between the minimum and the balance.
        Assert.Equal("The field 'request_amount' must be a whole number from 1 to 10000000.", await Redeem("150.5"));
        // One rupee above the 900 available, to pin the upper limit exactly.
        Assert.Equal("You can withdraw at most RS 900: only winnings are withdrawable.", await Redeem("901"));
        Assert.StartsWith("Withdrawal request", await Redeem("500"));
        Assert.StartsWith("Withdrawal request", await Redeem("300"));
        // Both requests are taken off at once, while still pending: 900 - 500 - 300 = 100.
        // Otherwise the same winnings could be requested twice.
        Assert.Equal((100m, 100m), await b.BalanceAsync(p));

        var history = (await b.AsAsync(p, "redemption-history")).Rows("transactions");
        // The history lists the newest first, so ids[0] below is the request for 300 and ids[1]
        // the one for 500.
        Assert.Equal(["300", "500"], history.Select(r => r.GetProperty("amount").GetString()));
        Assert.All(history, r => Assert.Equal("Pending", r.GetProperty("status").GetString()));
        var ids = history.Select(r => r.GetProperty("request_id").GetString()!).ToList();

        var output = new StringWriter();
        var admin = new Admin.AdminCommands(b.Services, output);
        // Rejecting gives the held 300 back, and settling pays out the 500 that had already left
        // the balance.
        Assert.Equal(0, await admin.RunAsync(["redeem-reject", ids[0]]));
        Assert.Equal(0, await admin.RunAsync(["redeem-settle", ids[1]]));
        // A decided request is final: settling it again or rejecting it afterwards returns exit
        // code 1 and must not move money, which the balance check below confirms.
        Assert.Equal(1, await admin.RunAsync(["redeem-settle", ids[1]]));
        Assert.Equal(1, await admin.RunAsync(["redeem-reject", ids[1]]));
        // 100 left over plus the 300 returned; the settled 500 changes nothing here.
        Assert.Equal((400m, 400m), await b.BalanceAsync(p));
        Assert.Equal(["Rejected", "Settled"], (await b.AsAsync(p, "redemption-history")).Rows("transactions").Select(r => r.GetProperty("status").GetString()));

        var all = (await b.AsAsync(p, "all-transaction-history")).Rows("transactions");
        var newest = all[0];
        // Settling was the last thing that moved or recorded money, so it heads the list, with the
        // balance after the refund.
        Assert.Equal(("Withdrawal Paid", "400", "400"), (newest.GetProperty("transaction_type").GetString(),
            newest.GetProperty("game_balance").GetString(), newest.GetProperty("withdrawable_balance").GetString()));
        Assert.Contains(all, r => r.GetProperty("transaction_type").GetString() == "Entry Bet" && r.GetProperty("ref_id").GetString() == "RD3-1");
        await b.AssertLedgerConsistentAsync();
    }

    /// <summary>
    /// Checks that payout data is validated when stored, that an uploaded picture can be used only
    /// by the player who uploaded it, and that file names cannot lead out of the upload folder.
    /// </summary>
    [Fact]
    public async Task Payout_details_and_qr_pictures_belong_to_their_player()
    {
        await using var b = await TestBackend.StartAsync();
        var p = await b.NewPlayerAsync();
        var other = await b.NewPlayerAsync();
        Assert.Equal("Valid", (await b.AsAsync(p, "update-paypal-email", ("paypal_email", "pay@example.com"))).Status);
        Assert.Equal("Invalid", (await b.AsAsync(p, "update-paypal-email", ("paypal_email", "nope"))).Status);
        // The text is 10 characters long and so within 5 to 34; it is the quote, spaces and equals
        // sign that break the rule.
        Assert.Equal("The account number must be 5 to 34 letters or digits.", (await b.AsAsync(p, "update-bank-details",
            ("bank_name", "B"), ("account_no", "12' OR 1=1"), ("ifsc_code", "X1"), ("branch_name", "C"))).Message);
        // The first address is still there, so the refused update did not overwrite it.
        Assert.Equal("pay@example.com", (await b.AsAsync(p, "profile"))["paypal_email"]);
        Assert.Equal("No payout QR picture has been uploaded yet.", (await b.AsAsync(p, "qr-code")).Message);

        var png = TestBackend.Png(100);
        Assert.Equal("Only PNG pictures can be uploaded.", (await b.UploadAsync(p, "GIF89a-not-a-png"u8.ToArray())).Message);
        Assert.Equal("The picture is larger than 2 MB.", (await b.UploadAsync(p, TestBackend.Png(2 * 1024 * 1024 + 1))).Message);
        Assert.Equal("Please log in: this request needs your login session.", (await b.UploadAsync(null, png)).Message);
        var upload = await b.UploadAsync(p, png);
        Assert.Equal("Valid", upload.Status);
        var name = upload["file_name"];
        Assert.Matches("^qr_[0-9a-f]{24}\\.png$", name);

        // The name is genuine and the file exists, but it was uploaded by the first player, so
        // knowing the name is not enough.
        Assert.Equal("There is no uploaded picture of yours with that name.",
            (await b.AsAsync(other, "update-qr-code", ("vendor_name", "GPay"), ("file_name", name))).Message);
        // test.db is the name NewSqlite gives the database file, which makes it a real target for
        // a path that climbs out of the folder.
        Assert.Equal("Invalid", (await b.AsAsync(p, "update-qr-code", ("vendor_name", "GPay"), ("file_name", "../test.db"))).Status);
        Assert.Equal("Valid", (await b.AsAsync(p, "update-qr-code", ("vendor_name", "GPay"), ("file_name", name))).Status);
        var qr = await b.AsAsync(p, "qr-code");
        Assert.Equal("GPay", qr["vendor_name"]);
        Assert.Equal(png, await b.Http.GetByteArrayAsync(qr["image_path"]));
        // The slash is escaped because the client would collapse a plain "../" itself and the
        // server would never see it.
        using var missing = await b.Http.GetAsync("uploads/..%2Ftest.db");
        Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);
    }

    /// <summary>
    /// SetAsync answers null when it stores a value and something else when it refuses one. Both
    /// outcomes are tried, then the settings are read back over HTTP.
    /// </summary>
    [Fact]
    public async Task Percentage_and_configuration_follow_the_operator_settings()
    {
        await using var b = await TestBackend.StartAsync();
        var pct = await b.PostAsync("percentage", null);
        Assert.Equal(("10", "10", "100"), (pct["percentage"], pct["min_deposite"], pct["min_withdraw"]));
        Assert.Null(await b.Services.Config.SetAsync("min_withdraw_amount", "150.5"));
        Assert.Null(await b.Services.Config.SetAsync("speed_250", "Lock"));
        Assert.Null(await b.Services.Config.SetAsync("version_no", "7"));
        // The lock words are case-sensitive: "Lock" was accepted above, "lock" is not, and rs_70
        // still reads "UnLock" below.
        Assert.NotNull(await b.Services.Config.SetAsync("rs_70", "lock"));
        Assert.NotNull(await b.Services.Config.SetAsync("percentage", "101"));
        // Moving the test clock past the reread interval makes the new values visible without a
        // real wait.
        b.Clock.Advance(TimeSpan.FromSeconds(1.1)); // settings are reread once a second
        var cfg = await b.PostAsync("min-withdraw-amount", null);
        Assert.Equal(("150.5", "Lock", "UnLock", "7", "30", "UnLock"),
            (cfg["min_withdraw_amount"], cfg["speed_250"], cfg["speed_200"], cfg["version_no"], cfg["games"], cfg["rs_70"]));
        Assert.Equal("UnLock", cfg["players_5"]);
    }
}
