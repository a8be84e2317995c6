using System.Globalization;
using CashCircuit.Engine;
using CashCircuit.Engine.UI;
using CashCircuit.Game.Foundation;

namespace CashCircuit.Game.Menu;

// The cash-race setup screen: the gate in front of it, the bet ladder, the balance check before a
// race type, the stake and winnings of each race type and the waiting counter of a room's creator.
public sealed partial class MainMenuScript
{
    public const string PracticeFirstMessage = "You have to complete atleast 1 levels of practice games to play the cash games";
    public const string NotEnoughBalanceMessage = "You do not have enough RS for this Bet !!";
    public const string NoOpponentMessage = "Sorry, We couldn't find any player matching your requirements. Please try again after few minutes";
    public const float WaitCounterSeconds = 30f;
    /// <summary>A counter label's child that says what the running number counts; hidden with the no-opponent message.</summary>
    public const string WaitCounterCaption = "Caption";
    /// <summary>Players in a race of type 1, 2 and 3.</summary>
    public static readonly int[] RaceTypePlayers = [2, 3, 5];

    /// <summary>Opens the setup screen; pressed by <see cref="PracticeCheckAndInvoke"/> once the gate is passed.</summary>
    public UiButton? multiPlayerModeButton;
    /// <summary>The race-type bindings (two, three, five players), pressed after the balance check.</summary>
    public UiButton?[] multiplayerButtons = [];
    public UiText?[] playerBetAmmountText = [], totalBetAmmountText = [], winningAmmountText = [];
    public CashCircuit.Game.Multiplayer.CheckOnlineUsers? onlineUserCalculator;
    public UiText? waitCounter_1, waitCounter_2, waitCounter_3;
    public bool startWaitCounter;
    public float waitCounterTime = WaitCounterSeconds;

    UiText?[] WaitCounters => [waitCounter_1, waitCounter_2, waitCounter_3];

    /// <summary>
    /// Cash races open once the first map's third career level is unlocked or a cash game was
    /// played; before that the player is sent to practise.
    /// </summary>
    public void PracticeCheckAndInvoke()
    {
        var s = Store;
        if (s.Get(StoreKeys.LevelId(0, 2)) == 1 || s.Get(StoreKeys.UserPlayedGames) >= 1)
            multiPlayerModeButton?.Invoke();
        else
            ShowPopup(PracticeFirstMessage);
    }

    /// <summary>Whether the ladder step at <paramref name="index"/> is locked by the server (an absent key is not).</summary>
    bool BetLocked(int index) => index >= 0 && index < BetKeys.Length && Store.GetString(BetKeys[index], "") == SpeedLevels.Locked;

    /// <summary>
    /// −1 one step down the ladder, 1 one step up, skipping locked steps; a locked end of the
    /// ladder falls back to the lowest unlocked bet. Any other value only refreshes.
    /// </summary>
    public void SetBetValues(int id)
    {
        int last = betValues.Length - 1;
        if (id == -1 && betid > 0)
        {
            betid--;
            while (betid > 0 && BetLocked(betid)) betid--;
            if (betid == 0 && BetLocked(0)) betid = minDefaultBetId;
        }
        else if (id == 1 && betid < last)
        {
            betid++;
            while (betid < last && BetLocked(betid)) betid++;
            if (betid == last && BetLocked(last)) betid = minDefaultBetId;
        }
        currentBetValue = BetAt(betid);
        if (multiplayerBetAmountText != null) multiplayerBetAmountText.Text = Whole(currentBetValue);
        Store.Set(StoreKeys.CurrentBetValue, currentBetValue);
        Store.Save();
        UpdateOnlinePlayers();
    }

    /// <summary>The online figure for the current bet and car level.</summary>
    public void UpdateOnlinePlayers() =>
        onlineUserCalculator?.CheckUsersOnlineBasedOnProperties(Store.Get(StoreKeys.CurrentBetValue.WithDefault(currentBetValue)), Store.Get(StoreKeys.CarLevel.WithDefault(0)));

    /// <summary>Race type 1, 2 or 3: the wallet balance must cover the bet before its page opens.</summary>
    public void CheckAndInvokeMultiplayerButton(int id)
    {
        PlayClickSound();
        if (Store.Get(StoreKeys.Balance) < currentBetValue)
        {
            ShowPopup(NotEnoughBalanceMessage);
            return;
        }
        if (id >= 1 && id <= multiplayerButtons.Length) multiplayerButtons[id - 1]?.Invoke();
        SetMultiplayerScreenValues(id);
    }

    /// <summary>The stake of every seat, the total stake and the winnings of race type 1, 2 or 3.</summary>
    public void SetMultiplayerScreenValues(int id)
    {
        if (id < 1 || id > RaceTypePlayers.Length) return;
        int total = currentBetValue * RaceTypePlayers[id - 1];
        foreach (var t in playerBetAmmountText) SetText(t, Whole(currentBetValue));
        SetText(At(totalBetAmmountText, id - 1), Whole(total));
        SetText(At(winningAmmountText, id - 1), Whole(Winnings(total, betDeductionPercentage)));
    }

    /// <summary>
    /// What the winner takes of a total stake after the house's fraction, truncated to whole
    /// rupees. Worked in decimal, so a fraction such as 0.1 read from the store as a float does
    /// not lose a rupee to binary rounding just under a whole number.
    /// </summary>
    public static int Winnings(int total, float houseFraction)
    {
        if (!float.IsFinite(houseFraction)) return 0;
        decimal fraction = (decimal)Math.Clamp(houseFraction, 0f, 1f);
        return (int)decimal.Truncate(total - fraction * total);
    }

    // ---------- the waiting counter of a room's creator ----------

    public void StartWaitTimeCounter()
    {
        startWaitCounter = true;
        foreach (var t in WaitCounters)
        {
            if (t == null) continue;
            t.Text = "";
            t.Object.SetActive(true);
            t.Object.Find(WaitCounterCaption)?.SetActive(true);
        }
        waitCounterTime = WaitCounterSeconds;
    }

    public void StopWaitTimeCounter()
    {
        startWaitCounter = false;
        foreach (var t in WaitCounters) t?.Object.SetActive(false);
    }

    public void StopCounterAndHideWithDelay() => StartRoutine(StopAfterDelay());

    System.Collections.IEnumerator StopAfterDelay()
    {
        yield return Wait.Seconds(5);
        StopWaitTimeCounter();
    }

    /// <summary>Time is up: the no-opponent message stays on show; the player stays in the room.</summary>
    public void WaitCounterOver()
    {
        startWaitCounter = false;
        foreach (var t in WaitCounters)
        {
            SetText(t, NoOpponentMessage);
            t?.Object.Find(WaitCounterCaption)?.SetActive(false);
        }
        waitCounterTime = WaitCounterSeconds;
    }

    void StepWaitCounter()
    {
        if (startWaitCounter)
        {
            waitCounterTime -= Clock.DeltaTime;
            string left = Whole((int)waitCounterTime);
            foreach (var t in WaitCounters) SetText(t, left);
        }
        if (waitCounterTime <= 0) WaitCounterOver();
    }

    static string Whole(int n) => n.ToString(CultureInfo.InvariantCulture);
}
