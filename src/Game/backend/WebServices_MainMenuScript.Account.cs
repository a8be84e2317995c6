/*
 * Keeps the menu's copy of the player's account in step with the server and sends password
 * changes. Profile and AccountBalance follow one path: the reply is read into locals and res_
 * fields, the status is checked, the store is written, and the menu script is told after that.
 * AccountBalance is also begun by the wallet purchase and withdrawal routines after their own
 * success, so its popup can follow a purchase popup. A status that is neither success nor refusal
 * changes nothing in the store.
 */
using System.Collections;

namespace CashCircuit.Game.Backend;

// Profile, balance and password change in the main menu.
public sealed partial class WebServices_MainMenuScript
{
    public void CallProfile() => Begin(Profile());
    public void GetAccountBalance() => Begin(AccountBalance());
    public void CallChangePasswordService() => Begin(ChangePasswordService());

    public IEnumerator Profile()
    {
        // Bank and payout values wait in locals, while the res_ fields below are overwritten at
        // once, even when the reply turns out to be a refusal.
        string bank = "", account = "", ifsc = "", branch = "", paypal = "";
        return Run(new Exchange(nameof(Profile), "profile")
        {
            Form = { ("user_id", StoredUserId) },
            ReadItem = item =>
            {
                res_status = item["status"];
                res_user_id = item["user_id"];
                res_name = item["name"];
                res_email = item["email"];
                res_mobile = item["mobile"];
                res_username = item["username"];
                (bank, account, ifsc, branch) = (item["bank_name"], item["account_no"], item["ifsc_code"], item["branch_name"]);
                paypal = item["paypal_email"];
            },
            Effect = () =>
            {
                // A refusal ends here without a popup, and the stored details stay as they were.
                if (Status(StatusForms.AnyCase) != ReplyStatus.Success) return;
                WebServiceScript.StoreBankDetails(Store, bank, account, ifsc, branch);
                Store.Save();
                Store.SetString("paypal_email", paypal);
                Store.Save();
                mainMenuScript?.UpdateBankDetailsInText();
            },
        });
    }

    public IEnumerator AccountBalance()
    {
        string balance = "", withdrawable = "", kyc = "";
        return Run(new Exchange(nameof(AccountBalance), "balance")
        {
            Form = { ("user_id", StoredUserId) },
            ReadItem = item =>
            {
                res_status = item["status"];
                (balance, withdrawable, kyc) = (item["balance"], item["withdrawable_balance"], item["kyc_status"]);
            },
            Effect = () =>
            {
                switch (Status(StatusForms.AnyCase))
                {
                    case ReplyStatus.Success:
                        // StoreBalance hands back the two figures for the menu, so the display and
                        // the store are fed from the same reply.
                        var (b, w) = WebServiceScript.StoreBalance(Store, balance, withdrawable, kyc);
                        mainMenuScript?.SetRsValue(b, w);
                        Popup("Balance Updated Successfully");
                        break;
                    case ReplyStatus.Refusal:
                        Popup("Something went wrong while updating the balance");
                        break;
                }
            },
        });
    }

    /// <summary>Sends the password change as typed; there is no local check, the server decides.</summary>
    public IEnumerator ChangePasswordService() => Run(new Exchange(nameof(ChangePasswordService), "change-password")
    {
        Form = { ("user_id", StoredUserId), ("current_password", TextOf(currentPassword)), ("new_password", TextOf(newPassword)) },
        ReadItem = item => res_status = item["status"],
        Effect = () =>
        {
            switch (Status(StatusForms.AnyCase))
            {
                case ReplyStatus.Success: Popup("Password Changed Successfully"); break;
                // Only the status is read from this reply, so the popup ends with the raw status
                // word, for example "Couldn't Change Password : Invalid".
                case ReplyStatus.Refusal: Popup("Couldn't Change Password : " + res_status); break;
            }
        },
    });
}
