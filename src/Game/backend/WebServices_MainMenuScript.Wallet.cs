/*
 * Handles the player's money in the menu: the house share, deposit and withdrawal histories,
 * withdrawal requests, payout details and the payout picture. A typical routine is one Exchange
 * that reads the reply, checks its status and then writes the store or shows a popup. Some are
 * chained: GetQRService leads to LoadImageFromURL, UploadFileService to UpdateQRService, and
 * RedemptionRequest to AccountBalance. CallRedeemService decides from stored values and the typed
 * amount, so the deposit count, games count and bank-details flag must have been stored before it
 * can pass.
 */
using System.Collections;
using System.Globalization;
using CashCircuit.Engine;
using CashCircuit.Engine.Images;
using CashCircuit.Game.Foundation;

namespace CashCircuit.Game.Backend;

// The wallet: house share, deposits and histories, withdrawals and payout details.
public sealed partial class WebServices_MainMenuScript
{
    /// <summary>Largest payout picture read for upload; the server takes at most 2 MB.</summary>
    public const long MaxUploadBytes = 8 * 1024 * 1024;
    /// <summary>
    /// The name sent with the upload whatever the picked file is called; the name used afterwards
    /// is the one the server answers with.
    /// </summary>
    public const string UploadFileName = "001.png";

    public void GetBetPercentage() => Begin(Percentage());
    public void CallLoadPaymentTransactionHistory() => Begin(LoadPaymentTransactionHistory());
    public void GetPaymentTransactionHistory() => Begin(PaymentTransactionHistory());
    public void GetAllGameTransactionHistory() => Begin(AllGameTransactionHistory());
    public void CallRedemptionHistoryService() => Begin(RedemptionHistory());
    public void CallUpdateBankDetailsService() => Begin(UpdateBankDetails());
    public void CallUpdatePaypalEmailService() => Begin(UpdatePayPalDetails());
    public void CallGetQRService() => Begin(GetQRService());
    public void CallUploadFileToService(string vendorName, string filename) => Begin(UploadFileService(vendorName, filename));

    /// <summary>The withdraw button: the device's checks in order (the first failing one pops up its message), then the request.</summary>
    public void CallRedeemService()
    {
        var minimum = Store.GetInt("MinWithdrawAmount", ServerConfiguration.DefaultMinWithdrawAmount);
        string? refusal = null;
        var amount = 0;
        // Order matters twice: the player sees only the first obstacle, and the comparison with
        // the minimum needs TryParse to have run. Keys that were never written read as 0 and so
        // refuse. With the flag at 1, 12 games, 1 deposit and a minimum of 500, "499" is refused
        // and "500" goes through; "12.5" does not parse, because only whole numbers are allowed.
        if (Store.GetInt("BankDetailsUpdated", 0) == 0) refusal = "Please Update Bank Details before Redeem Request!";
        else if (Store.GetInt("UserPlayedGames", 0) < 10) refusal = "You have to play at-least 10 betting games to avail the service";
        else if (Store.GetInt("UserDepositCount", 0) < 1) refusal = "You have to deposit atleast once to avail this service";
        else if (!int.TryParse(TextOf(redemptionAmount), NumberStyles.Integer, CultureInfo.InvariantCulture, out amount))
            refusal = "Please enter a valid refund amount";
        else if (amount < minimum) refusal = "Please enter a value greater than " + Dec(minimum) + " in whole numbers";
        if (refusal != null)
        {
            Popup(refusal);
            return;
        }
        Begin(RedemptionRequest(amount));
    }

    public IEnumerator Percentage()
    {
        var percentage = "";
        float minDeposit = 0, minWithdraw = 0;
        return Run(new Exchange(nameof(Percentage), "percentage")
        {
            ReadItem = item =>
            {
                res_status = item["status"];
                percentage = item["percentage"];
                minDeposit = ReplyNumbers.Decimal(item["min_deposite"], "min_deposite");
                minWithdraw = ReplyNumbers.Decimal(item["min_withdraw"], "min_withdraw");
            },
            Effect = () =>
            {
                if (Status(StatusForms.AnyCase) != ReplyStatus.Success) return;
                // Stored as a fraction: a reply of "10" becomes 0.1, so code that reads this key
                // must not divide by 100 again.
                Store.SetFloat("%", ReplyNumbers.Decimal(percentage, "percentage") / 100f);
                Store.SetFloat("MinDeposite", minDeposit);
                Store.SetFloat("MinWithdraw", minWithdraw);
                Store.Save();
                mainMenuScript?.SetPercentage();
            },
        });
    }

    /// <summary>The deposit count at menu start: entries with a transaction id, whatever the status.</summary>
    public IEnumerator LoadPaymentTransactionHistory()
    {
        // Adds up across the reply's items, then replaces the stored figure, so running this twice
        // does not double it. Three entries of which one lacks a transaction_id give 2.
        // CallRedeemService needs at least 1.
        var count = 0;
        return Run(new Exchange(nameof(LoadPaymentTransactionHistory), "payment_transactions")
        {
            Form = { ("user_id", StoredUserId) },
            ReadItem = item =>
            {
                res_status = item["status"];
                count += item.Entries("transactions").Count(e => e.Has("transaction_id"));
            },
            Effect = () =>
            {
                Store.SetInt("UserDepositCount", count);
                Store.Save();
            },
        });
    }

    public IEnumerator PaymentTransactionHistory()
    {
        // Cleared before the request is built, so rows from an earlier visit are not repeated. The
        // list stays empty until the reply's rows are added.
        dataBlockCreator_PaymentHistory?.RemoveDataBlocks();
        return Run(new Exchange(nameof(PaymentTransactionHistory), "payment_transactions")
        {
            Form = { ("user_id", StoredUserId) },
            ReadItem = item =>
            {
                res_status = item["status"];
                // Rows are added without looking at the status, and this exchange has no Effect,
                // so a refusal raises no popup here.
                AddRows(dataBlockCreator_PaymentHistory, item, "amount", "date", "transaction_id");
            },
        });
    }

    public IEnumerator AllGameTransactionHistory()
    {
        dataBlockCreator_AllTransactionHistory?.RemoveDataBlocks();
        return Run(new Exchange(nameof(AllGameTransactionHistory), "all-transaction-history")
        {
            Form = { ("user_id", StoredUserId) },
            ReadItem = item =>
            {
                res_status = item["status"];
                AddRows(dataBlockCreator_AllTransactionHistory, item,
                    "amount", "transaction_type", "transaction_remarks", "ref_id", "date", "game_balance", "withdrawable_balance");
            },
            Effect = () =>
            {
                if (Status(StatusForms.AnyCase) == ReplyStatus.Refusal) Popup("Could not retrieve history : " + res_status);
            },
        });
    }

    public IEnumerator RedemptionHistory()
    {
        dataBlockCreator_RedemptionHistory?.RemoveDataBlocks();
        return Run(new Exchange(nameof(RedemptionHistory), "redemption-history")
        {
            Form = { ("user_id", StoredUserId) },
            ReadItem = item =>
            {
                res_status = item["status"];
                // The status named here belongs to each row and is separate from the reply's own
                // status, read above into res_status.
                AddRows(dataBlockCreator_RedemptionHistory, item, "amount", "date", "status", "transaction_id", "request_id");
            },
            Effect = () =>
            {
                if (Status(StatusForms.AnyCase) == ReplyStatus.Refusal) Popup("Couldn't get redemption history, Message : " + res_status);
            },
        });
    }

    /// <summary>
    /// Turns each entry under "transactions" into one row of texts. The cells come in the order the
    /// caller names the fields, so reordering or inserting a name moves the columns for the list
    /// that receives them. A list that is not set is skipped.
    /// </summary>
    static void AddRows(IRowList? list, ReplyItem item, params string[] fields)
    {
        if (list == null) return;
        foreach (var entry in item.Entries("transactions"))
            list.CreateDataBlock(fields.Select(f => entry[f]).ToArray());
    }

    public IEnumerator RedemptionRequest(int amount) => Run(new Exchange(nameof(RedemptionRequest), "redeem-request")
    {
        Form = { ("user_id", StoredUserId), ("request_amount", Dec(amount)) },
        ReadItem = item => ReadStatus(item),
        Effect = () =>
        {
            switch (Status(StatusForms.AnyCase))
            {
                // Success has no popup of its own: the balance is fetched again, and
                // AccountBalance reports that.
                case ReplyStatus.Success: Begin(AccountBalance()); break;
                case ReplyStatus.Refusal: Popup("Redemption Request failed with message : " + res_message); break;
            }
        },
    });

    public IEnumerator UpdateBankDetails() => Run(new Exchange(nameof(UpdateBankDetails), "update-bank-details")
    {
        Form =
        {
            ("user_id", StoredUserId), ("bank_name", TextOf(bank_name)), ("account_no", TextOf(account_no)),
            ("ifsc_code", TextOf(ifsc_code)), ("branch_name", TextOf(branch_name)),
        },
        ReadItem = item => ReadStatus(item),
        Effect = () =>
        {
            switch (Status(StatusForms.AnyCase))
            {
                case ReplyStatus.Success:
                    Popup("Bank Details updated successfully");
                    Store.SetString("bank_name", TextOf(bank_name));
                    Store.SetString("account_no", TextOf(account_no));
                    Store.SetString("ifsc_code", TextOf(ifsc_code));
                    Store.SetString("branch_name", TextOf(branch_name));
                    // Opens the first check of CallRedeemService, which refuses while this flag is
                    // 0.
                    Store.SetInt("BankDetailsUpdated", 1);
                    Store.Save();
                    break;
                case ReplyStatus.Refusal:
                    Popup("Something went wrong while updating bank details.");
                    break;
            }
        },
    });

    public IEnumerator UpdatePayPalDetails() => Run(new Exchange(nameof(UpdatePayPalDetails), "update-paypal-email")
    {
        Form = { ("user_id", StoredUserId), ("paypal_email", TextOf(paypal_emailId)) },
        ReadItem = item => ReadStatus(item),
        Effect = () =>
        {
            switch (Status(StatusForms.AnyCase))
            {
                case ReplyStatus.Success:
                    Popup("Paypal Email updated successfully");
                    // The same key Profile fills, so the next successful profile reply replaces
                    // this value.
                    Store.SetString("paypal_email", TextOf(paypal_emailId));
                    Store.Save();
                    break;
                case ReplyStatus.Refusal:
                    Popup("Something went wrong while updating Paypal Email details.");
                    break;
            }
        },
    });

    public IEnumerator GetQRService()
    {
        var imagePath = "";
        return Run(new Exchange(nameof(GetQRService), "qr-code")
        {
            Form = { ("user_id", StoredUserId) },
            ReadItem = item =>
            {
                ReadStatus(item);
                imagePath = item["image_path"];
            },
            Effect = () =>
            {
                switch (Status(StatusForms.AnyCase))
                {
                    case ReplyStatus.Success:
                        Popup("QR received Successfully");
                        // The reply carries only the picture's location; a second routine fetches
                        // the picture itself.
                        Begin(LoadImageFromURL(imagePath));
                        break;
                    case ReplyStatus.Refusal:
                        Popup("Could not get QR :" + res_message);
                        break;
                }
            },
        });
    }

    /// <summary>Downloads the payout picture and hands it to the scene's payout-image manager.</summary>
    public IEnumerator LoadImageFromURL(string url) => Download(nameof(LoadImageFromURL), url, body =>
    {
        // A body that cannot be decoded ends the step with a log line only; the player sees no
        // popup.
        if (!ImageCodec.TryDecode(body, out var image, out var error))
        {
            Log($"{nameof(LoadImageFromURL)}: the picture could not be decoded: {error}");
            return;
        }
        var manager = World.FindBehaviour<IPayoutImageManager>();
        if (manager == null) Log($"{nameof(LoadImageFromURL)}: no payout-image manager in the scene");
        else manager.CreateSpriteFromImage(image!);
    });

    /// <summary>
    /// Uploads a picked payout picture from the data folder. The name must be a plain file name
    /// in that folder; a name with folder parts, or a file that cannot be read, ends the step
    /// before anything is sent.
    /// </summary>
    public IEnumerator UploadFileService(string vendorName, string filename)
    {
        // This method is an iterator, so the file is read when the routine first runs, not when it
        // is created. Null covers a bad name, an oversized file and a failed read, each already
        // logged by ReadUploadFile.
        var bytes = ReadUploadFile(filename);
        if (bytes == null) yield break;
        yield return null;
        var fileName = "";
        // BeforeItems clears the two shared fields, so a status left by an earlier exchange is not
        // taken for this upload's answer.
        yield return Run(new Exchange(nameof(UploadFileService), "file-upload")
        {
            Upload = new FormFile("file", UploadFileName, bytes, "image/png"),
            BeforeItems = () => (res_status, res_message) = ("", ""),
            ReadItem = item =>
            {
                ReadStatus(item);
                fileName = item["file_name"];
            },
            Effect = () =>
            {
                switch (Status(StatusForms.AnyCase))
                {
                    case ReplyStatus.Success:
                        // The server's name for the file, not the picked one, is stored and passed
                        // on to UpdateQRService.
                        Store.SetString("fileName", fileName);
                        Store.Save();
                        Popup("File Uploaded Successfully");
                        Begin(UpdateQRService(vendorName, fileName));
                        break;
                    case ReplyStatus.Refusal:
                        Popup("Could not upload file :" + res_message);
                        break;
                }
            },
        });
    }

    /// <summary>
    /// Gives the file's bytes, or null after logging why; a missing, locked or forbidden file ends
    /// in null instead of an exception.
    /// </summary>
    byte[]? ReadUploadFile(string filename)
    {
        var env = World.Services.TryGet<GameEnvironment>();
        // GetFileName drops folder parts, so "a/b.png" becomes "b.png", differs from the input and
        // is refused. The names "." and ".." come through that comparison unchanged, so they are
        // tested separately.
        if (env == null || string.IsNullOrEmpty(filename) || Path.GetFileName(filename) != filename || filename is "." or "..")
        {
            Log($"{nameof(UploadFileService)}: the picture name is not a file of the data folder; nothing sent");
            return null;
        }
        try
        {
            using var file = File.OpenRead(env.PathInData(filename));
            // Checked before the buffer is allocated. The limit itself passes: 8388608 bytes are
            // read, one more is refused.
            if (file.Length > MaxUploadBytes)
            {
                Log($"{nameof(UploadFileService)}: the picture is larger than {MaxUploadBytes / (1024 * 1024)} MB; nothing sent");
                return null;
            }
            var bytes = new byte[file.Length];
            // Throws EndOfStreamException if the file shrank after its length was taken; that is
            // an IOException, so the catch below turns it into null.
            file.ReadExactly(bytes);
            return bytes;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log($"{nameof(UploadFileService)}: the picture could not be read ({e.GetType().Name}); nothing sent");
            return null;
        }
    }

    /// <summary>
    /// Last step of an upload: UploadFileService begins it with the file name from its own reply,
    /// so it runs only after the picture was accepted.
    /// </summary>
    public IEnumerator UpdateQRService(string vendor_name, string file_name) => Run(new Exchange(nameof(UpdateQRService), "update-qr-code")
    {
        Form = { ("user_id", StoredUserId), ("vendor_name", vendor_name), ("file_name", file_name) },
        ReadItem = item => ReadStatus(item),
        Effect = () =>
        {
            switch (Status(StatusForms.AnyCase))
            {
                case ReplyStatus.Success: Popup("QR Updated Successfully"); break;
                case ReplyStatus.Refusal: Popup("Could not Update QR :" + res_message); break;
            }
        },
    });
}
