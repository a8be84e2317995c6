/*
 * Carries values already held in the store over to the menu's widgets and fields.
 * ApplyAdminDefinedProperties reads them in one pass and hands the locked entries to Lock, which
 * takes a button and its lock picture together. Locks are only added here, so a later call does
 * not reopen a button. The betid, minDefaultBetId and currentBetValue it leaves behind are where
 * SetBetValues and the balance check of the cash races start.
 */
using System.Globalization;
using CashCircuit.Engine;
using CashCircuit.Engine.UI;

using CashCircuit.Game.Foundation;

namespace CashCircuit.Game.Menu;

// The server-defined configuration as the menu shows it: locked speed levels and race sizes,
// the identity-check button, the withdrawal note and the default bet.
public sealed partial class MainMenuScript
{
    public static readonly string[] RaceSizeKeys = ["TwoPlayerMode", "ThreePlayerMode", "FivePlayerMode"];
    /// <summary>
    /// Runs parallel to betValues: index 3 is "BetAmountValue70" and 70. Changing the order or
    /// length of one means changing the other.
    /// </summary>
    public static readonly string[] BetKeys =
    [
        "BetAmountValue10", "BetAmountValue30", "BetAmountValue50", "BetAmountValue70", "BetAmountValue100",
        "BetAmountValue200", "BetAmountValue300", "BetAmountValue500", "BetAmountValue700", "BetAmountValue1000",
    ];

    public UiText? redeemNote2;
    public UiButton?[] carSpeedButtons = [], garageLevelButtons = [], multiPlayerCheckButtons = [];
    public UiImage?[] carSpeedLockImages = [], multiplayerLockImages = [];
    /// <summary>The garage's own lock marks, shown with the speed-level buttons they belong to.</summary>
    public SceneObject?[] garageLockMarks = [];
    public UiButton? kycButton;
    public Texture? kycImage;
    public PulseAnimation? kycAnimation;
    public int[] betValues = [10, 30, 50, 70, 100, 200, 300, 500, 700, 1000];
    public UiText? multiplayerBetAmountText;
    public int betid, minDefaultBetId, currentBetValue;

    /// <summary>
    /// An index outside the ladder keeps the current bet instead of throwing.
    /// </summary>
    int BetAt(int index) => index >= 0 && index < betValues.Length ? betValues[index] : currentBetValue;

    public void ApplyAdminDefinedProperties()
    {
        var s = Store;
        if (redeemNote2 != null)
            redeemNote2.Text = "Note: You can only Withdraw " + s.Get(StoreKeys.MinWithdrawAmount).ToString(CultureInfo.InvariantCulture)
                + "+ amount using Withdraw request";

        for (int i = 0; i < SpeedLevels.All.Length; i++)
        {
            if (s.GetString(SpeedLevels.All[i].LockKey, "") != SpeedLevels.Locked) continue;
            Lock(At(carSpeedButtons, i), At(carSpeedLockImages, i));
            if (At(garageLevelButtons, i) is { } g) g.Interactable = false;
            At(garageLockMarks, i)?.SetActive(true);
        }
        for (int i = 0; i < RaceSizeKeys.Length; i++)
            if (s.GetString(RaceSizeKeys[i], "") == SpeedLevels.Locked)
                Lock(At(multiPlayerCheckButtons, i), At(multiplayerLockImages, i));

        if (s.Get(StoreKeys.KycStatus) == "Pending")
        {
            if (kycButton != null)
            {
                kycButton.Interactable = true;
                if (kycButton.GetBehaviour<UiImage>() is { } look) look.Texture = kycImage;
            }
            if (kycAnimation != null) { kycAnimation.Enabled = true; kycAnimation.Play(); }
        }
        else if (kycAnimation != null) kycAnimation.Enabled = false;

        // FindIndex gives -1 when no step is open, and Math.Max turns that into step 0. With steps
        // 0 and 1 not open and step 2 open, betid becomes 2 and the bet 50. SetBetValues returns
        // to minDefaultBetId when it runs into a locked end.
        int first = Array.FindIndex(BetKeys, k => s.GetString(k, "") == SpeedLevels.Open);
        betid = minDefaultBetId = Math.Max(0, first);
        currentBetValue = BetAt(betid);
        if (multiplayerBetAmountText != null) multiplayerBetAmountText.Text = currentBetValue.ToString(CultureInfo.InvariantCulture);
        s.Set(StoreKeys.CurrentBetValue, currentBetValue);
        s.Save();
    }

    /// <summary>
    /// Either argument may be null, as At returns null for a slot that is not filled.
    /// </summary>
    static void Lock(UiButton? button, UiImage? lockImage)
    {
        if (button != null)
        {
            button.Interactable = false;
            if (button.GetBehaviour<UiGraphic>() is { } own) own.Enabled = false;
        }
        if (lockImage != null) lockImage.Object.SetActive(true);
    }
}
