using CashCircuit.Engine;
using CashCircuit.Engine.UI;

namespace CashCircuit.Game.Backend;

/// <summary>
/// The main menu's backend controller: profile and balance, the wallet, hits and coins, the news
/// text and the match calls of matchmaking. It reports through the menu's popup and texts
/// (<see cref="mainMenuScript"/>); screen fields left empty are skipped. The lower-case status
/// forms are recognised as well, except where a step says otherwise.
/// </summary>
public sealed partial class WebServices_MainMenuScript : BackendController, IStarted
{
    public string res_game_username = "";

    /// <summary>The menu behaviour; when left empty, the one on this controller's object is taken at start.</summary>
    public IMainMenu? mainMenuScript;
    public IBetDeductionListener? photonConnectinManager;

    // Password change form.
    public UiInputField? currentPassword, newPassword;
    // Bank, PayPal and withdrawal forms.
    public UiInputField? bank_name, account_no, ifsc_code, branch_name;
    public UiInputField? paypal_emailId;
    public UiInputField? redemptionAmount;

    public IRowList? dataBlockCreator_PaymentHistory, dataBlockCreator_AllTransactionHistory, dataBlockCreator_RedemptionHistory;

    // The news badge.
    public UiText? news_text;
    public UiButton? news_button;
    public SceneObject? newsObject;

    public void OnStart()
    {
        mainMenuScript ??= Object.GetBehaviour<IMainMenu>();
    }

    void Popup(string message)
    {
        if (mainMenuScript != null) mainMenuScript.ShowPopup(message);
        else Log("no menu to show a popup on");
    }

    static string TextOf(UiInputField? t) => t?.Text ?? "";
}
