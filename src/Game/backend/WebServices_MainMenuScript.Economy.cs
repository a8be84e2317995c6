/*
 * Buys hits and coins for the player, refreshes the hits count and fetches the news text. A
 * purchase goes to the server first, and only its success starts the follow-up: fresh figures
 * through HitsBalanceService or AccountBalance, and for some purchases a change to the coins or
 * diamonds kept in the device store. The menu script is told to reset those amounts after the
 * store is saved. The exchanges share res_status and res_message, which later replies overwrite.
 */
using System.Collections;
using CashCircuit.Engine.UI;
using CashCircuit.Game.Foundation;

namespace CashCircuit.Game.Backend;

// Hits, coins bought with wallet money, and the news text.
public sealed partial class WebServices_MainMenuScript
{
    /// <summary>Coin packs that are credited on the device after a wallet purchase; other amounts stay on the server.</summary>
    public static readonly int[] DeviceCoinPacks = [5000, 10000, 15000, 25000, 50000];
    /// <summary>
    /// These two are the values of BuyHitsWithoutRSService's type argument and choose which stored
    /// currency is debited.
    /// </summary>
    public const int PaidWithCoins = 1;
    public const int PaidWithDiamonds = 2;

    public void CallHitsBalanceService() => Begin(HitsBalanceService());
    public void CallBuyHitsService(int numberOfHits) => Begin(BuyHitsService(numberOfHits));
    public void CallBuyCoinsService(int numberOfCoins) => Begin(BuyCoinsService(numberOfCoins));
    public void CallBuyHitsWithoutRSService(int numberOfHits, int type, int value) => Begin(BuyHitsWithoutRSService(numberOfHits, type, value));
    public void GetNewNotificationDetails() => Begin(NewNotificationDetails());

    public IEnumerator HitsBalanceService()
    {
        // Null means no figure was read. The success case below needs a figure, so a success
        // without one matches no case and shows nothing.
        int? hits = null;
        return Run(new Exchange(nameof(HitsBalanceService), "hits-balance")
        {
            Form = { ("user_id", StoredUserId) },
            ReadItem = item =>
            {
                res_status = item["status"];
                hits = ReplyNumbers.Whole(item["hits_balance"], "hits_balance");
            },
            Effect = () =>
            {
                switch (Status(StatusForms.AnyCase))
                {
                    case ReplyStatus.Success when hits is { } n:
                        Popup("Updated Hits Successfully");
                        mainMenuScript?.SetHitsValue(n);
                        break;
                    case ReplyStatus.Refusal:
                        // This exchange does not read res_message, so the popup shows the status
                        // word.
                        Popup("Couldn't Update Hits : " + res_status);
                        break;
                }
            },
        });
    }

    public IEnumerator BuyHitsService(int numberOfHits) => Run(new Exchange(nameof(BuyHitsService), "buy-hits")
    {
        Form = { ("user_id", StoredUserId), ("no_of_hits", Dec(numberOfHits)) },
        ReadItem = item => ReadStatus(item),
        Effect = () =>
        {
            switch (Status(StatusForms.AnyCase))
            {
                case ReplyStatus.Success:
                    Popup("Bought Hits Successfully");
                    // Wallet money paid for these hits, so both figures are fetched again; neither
                    // is worked out on the device.
                    Begin(HitsBalanceService());
                    Begin(AccountBalance());
                    break;
                case ReplyStatus.Refusal:
                    Popup("Couldn't Buy Hits : " + res_message);
                    break;
            }
        },
    });

    public IEnumerator BuyCoinsService(int numberOfCoins) => Run(new Exchange(nameof(BuyCoinsService), "buy-coins")
    {
        Form = { ("user_id", StoredUserId), ("no_of_coins", Dec(numberOfCoins)) },
        ReadItem = item => ReadStatus(item),
        Effect = () =>
        {
            switch (Status(StatusForms.AnyCase))
            {
                case ReplyStatus.Success:
                    Popup("Bought Coins Successfully");
                    Begin(AccountBalance());
                    // A pack of 5000 adds 5000 to the stored coins; an amount such as 7000 is not
                    // in the list, so only the wallet balance is refreshed.
                    if (DeviceCoinPacks.Contains(numberOfCoins))
                    {
                        Store.Add(StoreKeys.PlayerCoins, numberOfCoins);
                        Store.Save();
                        mainMenuScript?.ResetCoinValue();
                    }
                    break;
                case ReplyStatus.Refusal:
                    Popup("Couldn't Buy Coins : " + res_message);
                    break;
            }
        },
    });

    /// <summary>Hits paid on the device: <paramref name="type"/> 1 spends <paramref name="value"/> coins, 2 diamonds, once the server has added them.</summary>
    public IEnumerator BuyHitsWithoutRSService(int numberOfHits, int type, int value) => Run(new Exchange(nameof(BuyHitsWithoutRSService), "get-hits")
    {
        Form = { ("user_id", StoredUserId), ("no_of_hits", Dec(numberOfHits)) },
        ReadItem = item => ReadStatus(item),
        Effect = () =>
        {
            switch (Status(StatusForms.AnyCase))
            {
                case ReplyStatus.Success:
                    Popup("Bought Hits Successfully");
                    // Only the hits are fetched again: the price comes out of the device store,
                    // not the wallet.
                    Begin(HitsBalanceService());
                    // Spending is an Add with the sign turned: a value of 200 lowers the stored
                    // coins by 200, so value has to be passed as a positive price. It happens only
                    // after success, so a refusal costs nothing.
                    if (type == PaidWithCoins) Store.Add(StoreKeys.PlayerCoins, -value);
                    else if (type == PaidWithDiamonds) Store.Add(StoreKeys.PlayerDiamonds, -value);
                    Store.Save();
                    mainMenuScript?.ResetCoinValue();
                    mainMenuScript?.ResetDiamondValue();
                    break;
                case ReplyStatus.Refusal:
                    Popup("Couldn't Buy Hits : " + res_message);
                    break;
            }
        },
    });

    /// <summary>The menu's step for a hit used in a race; nothing in the menu starts it.</summary>
    public IEnumerator UpdateGameHitsService(int hits, string gameId) => Run(new Exchange(nameof(UpdateGameHitsService), "update-game-hits")
    {
        Form = { ("user_id", StoredUserId), ("hits", Dec(hits)), ("game_id", gameId) },
        ReadItem = item => ReadStatus(item),
        Effect = () =>
        {
            // Here success needs the exact text "Valid", while a refusal is accepted in either
            // letter case.
            if (res_status == "Valid") Popup("Updated Hits Successfully");
            else if (Status(StatusForms.AnyCase) == ReplyStatus.Refusal) Popup("Couldn't Update Hits : " + res_message);
        },
    });

    /// <summary>The news text: shown whatever the status, and the news badge goes out.</summary>
    public IEnumerator NewNotificationDetails() => Run(new Exchange(nameof(NewNotificationDetails), "notification")
    {
        ReadItem = item =>
        {
            res_status = item["status"];
            // The news text travels in res_message, the field other exchanges use for the server's
            // reason.
            res_message = item["notification"];
        },
        Effect = () =>
        {
            if (news_text != null) news_text.Text = res_message;
            if (news_button != null) news_button.Interactable = false;
            // The text and the button are handled before this return, so a menu without a news
            // object still gets both.
            if (newsObject == null) return;
            // The loop switches off the image and the two kinds of animation and leaves the
            // object's other behaviours as they are.
            foreach (var b in newsObject.Behaviours)
                if (b is UiImage or PulseAnimation or PopupAnimation) b.Enabled = false;
        },
    });
}
