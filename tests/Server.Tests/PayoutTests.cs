/*
 * These tests run withdrawals and payout details through a TestBackend, over its HTTP paths and
 * the operator's admin commands, against each database engine the test data supplies. The helpers
 * do the preparation: WinnerAsync earns a player withdrawable money, Bank and LinkPictureAsync set
 * where it goes, and RedeemListAsync reads what the operator would see. The first test changes the
 * details after a withdrawal is requested and checks the list, the notices and the stored
 * pictures. The second counts picture files on disk and moves the backend's clock to cross the
 * daily upload limit.
 */
using System.Net;
using CashCircuit.Server.Tests.Support;

namespace CashCircuit.Server.Tests;

/// <summary>Where withdrawals are paid: the details a request was asked with, the player told of every change, one picture per player.</summary>
public sealed class PayoutTests
{
    /// <summary>
    /// The IFSC code and branch are fixed, so calls differ by bank and account alone, and an
    /// identical pair is a true repeat of the stored details. The redeem-list text checked below
    /// contains these fixed values.
    /// </summary>
    private static Task<Reply> Bank(TestBackend b, TestPlayer p, string bank, string account) =>
        b.AsAsync(p, "update-bank-details", ("bank_name", bank), ("account_no", account), ("ifsc_code", "SBIN0001234"), ("branch_name", "MG Road"));

    /// <summary>
    /// Linking takes two calls: the upload stores the picture and answers with its file name, then
    /// update-qr-code makes that name the payout picture. The mark varies the picture bytes, so a
    /// test can tell which upload is being served.
    /// </summary>
    private static async Task<string> LinkPictureAsync(TestBackend b, TestPlayer p, string vendor, byte mark)
    {
        var upload = await b.UploadAsync(p, TestBackend.Png(100, mark));
        Assert.Equal("Valid", upload.Status);
        Assert.Equal("Valid", (await b.AsAsync(p, "update-qr-code", ("vendor_name", vendor), ("file_name", upload["file_name"]))).Status);
        return upload["file_name"];
    }

    /// <summary>
    /// Captures the command's output in a writer of its own, after checking that the exit code is
    /// 0.
    /// </summary>
    private static async Task<string> RedeemListAsync(TestBackend b)
    {
        var output = new StringWriter();
        Assert.Equal(0, await new Admin.AdminCommands(b.Services, output).RunAsync(["redeem-list"]));
        return output.ToString();
    }

    /// <summary>A player who played ten cash games and won them all: RS 900 withdrawable.</summary>
    private static async Task<TestPlayer> WinnerAsync(TestBackend b)
    {
        // Each win pays 180 for a stake of 100, a gain of 80, so 100 grows to 100 + 10 × 80 = 900.
        // The first stake uses up the deposit, and later stakes come out of winnings. The rival's
        // 1000 covers exactly ten lost stakes.
        var p = await b.NewPlayerWithAsync(100);
        var rival = await b.NewPlayerWithAsync(1000);
        for (var i = 0; i < 10; i++)
        {
            foreach (var x in new[] { rival, p })
                Assert.Equal("Valid", (await b.AsAsync(x, "game-start-deduct-amount", ("game_type", "1"), ("amount", "100"), ("game_id", $"PAY{i}-1"))).Status);
            Assert.Equal("Valid", (await b.WinAsync(p, $"PAY{i}-1")).Status);
        }
        return p;
    }

    [Theory]
    [MemberData(nameof(TestDatabases.Engines), MemberType = typeof(TestDatabases))]
    public async Task A_withdrawal_is_paid_to_the_details_it_was_asked_with_and_every_change_is_told(DbKind kind)
    {
        await using var b = await TestBackend.StartAsync(kind);
        var p = await WinnerAsync(b);
        Assert.Equal("Valid", (await Bank(b, p, "State Bank", "1111222233")).Status);
        Assert.Equal("Valid", (await b.AsAsync(p, "update-paypal-email", ("paypal_email", "asha@example.com"))).Status);
        var first = await LinkPictureAsync(b, p, "GPay", 1);
        // From here the request must hold its own copy of the bank, PayPal and picture details,
        // because all three are changed next.
        Assert.StartsWith("Withdrawal request", (await b.AsAsync(p, "redeem-request", ("request_amount", "500"))).Message);

        // Someone in the account changes every detail after the request.
        Assert.Equal("Valid", (await Bank(b, p, "Other Bank", "9999888877")).Status);
        Assert.Equal("Valid", (await b.AsAsync(p, "update-paypal-email", ("paypal_email", "thief@example.net"))).Status);
        var second = await LinkPictureAsync(b, p, "PhonePe", 2);
        Assert.Equal("Valid", (await Bank(b, p, "Other Bank", "9999888877")).Status); // the same again: nothing to tell

        // The list must show the details as they stood at the request, and none of the later ones,
        // or the operator would pay the wrong place.
        var list = await RedeemListAsync(b);
        Assert.Contains("bank State Bank account 1111222233 ifsc SBIN0001234 branch MG Road, paypal asha@example.com, qr GPay ", list);
        Assert.Contains(first, list);
        Assert.DoesNotContain("9999888877", list);
        Assert.DoesNotContain("thief", list);
        Assert.DoesNotContain(second, list);

        var notices = b.NoticesFor(p.Mobile);
        // Two rounds of bank, PayPal and picture make six. Neither the withdrawal request nor the
        // repeated bank details add a notice.
        Assert.Equal(6, notices.Count);
        // Assert.Collection also checks the order, so notices must come in the order of the
        // changes.
        Assert.Collection(notices,
            n => Assert.Contains("bank account for withdrawals is now the one ending 2233 at State Bank", n),
            n => Assert.Contains("PayPal address for withdrawals is now a****@example.com", n),
            n => Assert.Contains("payout QR picture for withdrawals was replaced (GPay)", n),
            n => Assert.Contains("ending 8877 at Other Bank", n),
            n => Assert.Contains("t****@example.net", n),
            n => Assert.Contains("replaced (PhonePe)", n));
        Assert.All(notices, n => Assert.Contains("If you did not make this change, change your password", n));
        // A notice may carry the last four digits, such as 2233, but not the whole account number.
        Assert.DoesNotContain(notices, n => n.Contains("1111222233") || n.Contains("9999888877"));

        // The picture the request kept stays until the operator has closed the request.
        Assert.NotNull(b.Services.Images.PathOf(first));
        var id = (await b.AsAsync(p, "redemption-history")).Rows("transactions")[0].GetProperty("request_id").GetString()!;
        // Settling closes the request, which was the last thing holding the first picture, so its
        // file goes. The second stays because it is still the player's linked picture.
        Assert.Equal(0, await new Admin.AdminCommands(b.Services, TextWriter.Null).RunAsync(["redeem-settle", id]));
        Assert.Null(b.Services.Images.PathOf(first));
        Assert.NotNull(b.Services.Images.PathOf(second));
        Assert.Equal("no pending withdrawal requests", (await RedeemListAsync(b)).Trim());
        await b.AssertLedgerConsistentAsync();
    }

    [Theory]
    [MemberData(nameof(TestDatabases.Engines), MemberType = typeof(TestDatabases))]
    public async Task A_player_keeps_one_payout_picture_and_uploads_a_limited_number_a_day(DbKind kind)
    {
        await using var b = await TestBackend.StartAsync(kind);
        var p = await b.NewPlayerAsync();
        // The folder may not exist before the first upload, which counts as zero files.
        int FilesOnDisk() => Directory.Exists(b.Services.Images.Folder) ? Directory.GetFiles(b.Services.Images.Folder).Length : 0;

        // Uploads never linked replace each other; a linked picture replaces the one before it.
        var staged = new List<string>();
        for (var i = 0; i < 3; i++) staged.Add((await b.UploadAsync(p, TestBackend.Png(100, (byte)i)))["file_name"]);
        Assert.Equal(1, FilesOnDisk());
        // The third upload replaced the first, so its name can no longer be linked.
        Assert.Equal("There is no uploaded picture of yours with that name.",
            (await b.AsAsync(p, "update-qr-code", ("vendor_name", "GPay"), ("file_name", staged[0]))).Message);
        // This fourth upload pushes out the last unlinked one and is then linked itself, which
        // leaves one file.
        var linked = await LinkPictureAsync(b, p, "GPay", 7);
        Assert.Equal(1, FilesOnDisk());
        var qr = await b.AsAsync(p, "qr-code");
        Assert.Equal(TestBackend.Png(100, 7), await b.Http.GetByteArrayAsync(qr["image_path"]));
        await LinkPictureAsync(b, p, "GPay", 8);
        Assert.Equal(1, FilesOnDisk());
        using (var gone = await b.Http.GetAsync("uploads/" + linked)) Assert.Equal(HttpStatusCode.NotFound, gone.StatusCode);

        // Five so far today; parallel uploads reach the limit of ten and no further.
        var replies = await Task.WhenAll(Enumerable.Range(0, 9).Select(i => b.UploadAsync(p, TestBackend.Png(100, (byte)(20 + i)))));
        Assert.Equal(5, replies.Count(r => r.Status == "Valid"));
        Assert.All(replies.Where(r => r.Status != "Valid"), r => Assert.Equal("You can upload at most 10 pictures a day. Please try again tomorrow.", r.Message));
        Assert.Equal(2, FilesOnDisk()); // the linked picture and the newest upload
        Assert.Equal("Valid", (await b.AsAsync(p, "qr-code")).Status);

        // A day later the count starts afresh. The new upload replaces yesterday's unlinked one
        // and leaves the linked picture alone, so there are still two files.
        b.Clock.Advance(TimeSpan.FromDays(1));
        Assert.Equal("Valid", (await b.UploadAsync(p, TestBackend.Png(100, 99))).Status);
        Assert.Equal(2, FilesOnDisk());
    }
}
