using CashCircuit.Engine;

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
    public TextHolder? currentPassword, newPassword;
    // Bank, PayPal and withdrawal forms.
    public TextHolder? bank_name, account_no, ifsc_code, branch_name;
    public TextHolder? paypal_emailId;
    public TextHolder? redemptionAmount;

    public IRowList? dataBlockCreator_PaymentHistory, dataBlockCreator_AllTransactionHistory, dataBlockCreator_RedemptionHistory;

    // The news badge.
    public TextHolder? news_text;
    public ButtonHolder? news_button;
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

    static string TextOf(TextHolder? t) => t?.Text ?? "";
}
