/*
 * Names the wallet transaction kinds as string constants and turns them into player-facing labels
 * for the history list; the wallet code passes these constants when it posts to the ledger.
 */
namespace CashCircuit.Server.Wallet;

/// <summary>Kinds of wallet transaction and how the history lists name them.</summary>
public static class TransactionKinds
{
    public const string Deposit = "deposit";
    public const string EntryBet = "entry_bet";
    public const string Winnings = "winnings";
    public const string Refund = "refund";
    public const string RedeemRequest = "redeem_request";
    public const string RedeemRejected = "redeem_rejected";
    public const string RedeemSettled = "redeem_settled";
    public const string HitsPurchase = "hits_purchase";
    public const string CoinsPurchase = "coins_purchase";

    /// <summary>
    /// An unlisted kind is returned unchanged, so it shows as its raw text instead of failing;
    /// "redeem_settled" becomes "Withdrawal Paid".
    /// </summary>
    public static string Display(string kind) => kind switch
    {
        Deposit => "Deposit",
        EntryBet => "Entry Bet",
        Winnings => "Winnings",
        Refund => "Entry Bet Returned",
        RedeemRequest => "Withdrawal Requested",
        RedeemRejected => "Withdrawal Rejected",
        RedeemSettled => "Withdrawal Paid",
        HitsPurchase => "Hits Purchase",
        CoinsPurchase => "Coins Purchase",
        _ => kind,
    };
}
