using System.Collections;
using System.Globalization;
using CashCircuit.Engine;
using CashCircuit.Game.Foundation;
using CashCircuit.Game.Menu;
using CashCircuit.Game.Multiplayer;

namespace CashCircuit.Game.Bot;

// The way into a cash race through the setup screen's own operations: the practice gate, the
// connection to the room service, the bet ladder and the race-size button with its balance check.
public sealed partial class BotDriver
{
    IEnumerator EnterCashRace()
    {
        Begin("opening the cash races");
        var menu = World.FindBehaviour<MainMenuScript>()!;
        var manager = World.FindBehaviour<PhotonConnectionManager>();
        if (manager == null)
        {
            Fail("the main menu has no connection to the room service");
            yield break;
        }
        // The gate: a refusal shows its reason in the menu's popup.
        if (Refused(menu, menu.PracticeCheckAndInvoke) is { } gate)
        {
            Fail("the cash races are closed to this player: " + gate);
            yield break;
        }
        var client = RoomConnection.Of(World).Client;
        yield return Until("joining the room service's lobby", StepLimit, () => client.InLobby, () =>
            PopupText(menu) is { Length: > 0 } shown ? "the room service refused the connection: " + shown
            : manager.state is PhotonConnectionManager.ConnectFailed or PhotonConnectionManager.Disconnected && !Connecting(manager)
                ? $"could not connect to the room service ({client.LastDisconnectCause})" : null);
        if (Failure != null) yield break;
        Progress($"in the room service's lobby as {client.NickName}");

        SetBet(menu);
        if (Failure != null) yield break;

        int index = options.RaceType - 1;
        var sizeButton = index < menu.multiPlayerCheckButtons.Length ? menu.multiPlayerCheckButtons[index] : null;
        if (sizeButton == null)
        {
            Fail($"the setup screen has no {options.Players}-player race");
            yield break;
        }
        if (!sizeButton.Interactable)
        {
            Fail($"the {options.Players}-player race is locked by the server");
            yield break;
        }
        bool pressed = false;
        if (Refused(menu, () => pressed = sizeButton.Press()) is { } refusal)
        {
            Fail($"the {options.Players}-player race was refused: {refusal}");
            yield break;
        }
        if (!pressed)
        {
            Fail($"the {options.Players}-player race button is not on show");
            yield break;
        }
        Progress($"entered the {options.Players}-player race at RS {options.Bet}; wallet RS {Rupees(Store.Get(StoreKeys.Balance))}");
    }

    // The connection routine is running (the ticket is being fetched, or the service answering).
    static bool Connecting(PhotonConnectionManager manager) => manager.state == PhotonConnectionManager.Connecting;

    /// <summary>Moves along the bet ladder with its own arrows until it shows the bot's bet; a bet it skips is locked.</summary>
    void SetBet(MainMenuScript menu)
    {
        int bet = options.Bet;
        if (!menu.betValues.Contains(bet))
        {
            Fail($"RS {bet} is not a step of the bet ladder ({string.Join(", ", menu.betValues)})");
            return;
        }
        for (int moves = 0; menu.currentBetValue != bet && moves <= menu.betValues.Length; moves++)
        {
            int before = menu.currentBetValue;
            bool up = before < bet;
            menu.SetBetValues(up ? 1 : -1);
            int now = menu.currentBetValue;
            // Past the bet, back to the start of the ladder, or stuck at an end: the ladder skipped it.
            if (now == before || (up ? now > bet || now < before : now < bet || now > before))
            {
                Fail($"the bet RS {bet} is locked by the server (the ladder went from RS {before} to RS {now})");
                return;
            }
        }
        if (menu.currentBetValue != bet) Fail($"the bet ladder did not reach RS {bet}");
        else Progress($"bet set to RS {bet.ToString(CultureInfo.InvariantCulture)}");
    }

    /// <summary>Runs an operation of the menu and returns the popup it showed (its refusal), or null.</summary>
    static string? Refused(MainMenuScript menu, Action operation)
    {
        var text = menu.popUp?.popupText;
        if (text != null) text.Text = "";
        operation();
        return PopupText(menu) is { Length: > 0 } shown ? shown : null;
    }

    static string? PopupText(MainMenuScript menu) => menu.popUp?.popupText?.Text;
}
