using System.Globalization;
using CashCircuit.Engine;
using CashCircuit.Engine.Device;
using CashCircuit.Engine.UI;
using CashCircuit.Game.Foundation;

namespace CashCircuit.Game.Menu;

// The wallet texts of the menu: balance, payout details, house share and the identity check.
public sealed partial class MainMenuScript
{
    public const string KycLinkName = "kyc_page";

    public UiText? rsValue_Text, rsWithdrawable_Text;
    /// <summary>Further places that show the wallet balance (the wallet pages).</summary>
    public UiText?[] walletBalanceTexts = [];
    /// <summary>The bank details on file, one text each.</summary>
    public UiText? bank_name, account_no, ifsc_code, branch_name;
    public UiText? paypalEmail;
    public float betDeductionPercentage = 1f;

    public void SetRsValue(float value, float withdrawableBalance)
    {
        SetText(rsValue_Text, Amount(value));
        foreach (var t in walletBalanceTexts) SetText(t, Amount(value));
        SetText(rsWithdrawable_Text, Amount(withdrawableBalance));
    }

    /// <summary>A rupee amount as a plain decimal number: 150 for 150.0, 150.5 for 150.5.</summary>
    public static string Amount(float value) => value.ToString("0.##", CultureInfo.InvariantCulture);

    public void SetPercentage() => betDeductionPercentage = Store.Get(StoreKeys.HouseShare);

    public void UpdateBankDetailsInText()
    {
        SetText(bank_name, OnFile(StoreKeys.BankName));
        SetText(account_no, OnFile(StoreKeys.AccountNo));
        SetText(ifsc_code, OnFile(StoreKeys.IfscCode));
        SetText(branch_name, OnFile(StoreKeys.BranchName));
    }

    public void UpdatePaypalEmailId() => SetText(paypalEmail, OnFile(StoreKeys.PaypalEmail));

    /// <summary>A payout detail from the store; "---" when there is none (a profile without it stores an empty text).</summary>
    string OnFile(StoreKey<string> key)
    {
        var value = Store.Get(key);
        return string.IsNullOrWhiteSpace(value) ? "---" : value;
    }

    /// <summary>The identity-check button: the page (a setting) in the browser.</summary>
    public void VerifyKyc()
    {
        PlayClickSound();
        var url = World.Services.TryGet<GameLinks>()?[KycLinkName] ?? "";
        if (url.Length == 0)
        {
            ShowPopup("The identity check page is not available.");
            return;
        }
        var device = World.Services.TryGet<DeviceServices>();
        if (device == null || !device.OpenUrl(url, out _))
            ShowPopup("Couldn't open the browser. The address is " + url);
    }

    /// <summary>Asks the server for the wallet balance again (one request at a time).</summary>
    public void RefreshBalance()
    {
        if (webServices != null) Steps.TryStart("balance", webServices.AccountBalance());
    }

    static void SetText(UiText? t, string text) { if (t != null) t.Text = text; }
}
