namespace CashCircuit.Server.Wallet;

/// <summary>
/// Kinds of ledger account. Each player has a cash account (deposits: playable, not
/// withdrawable), a winnings account (withdrawable) and a hold account (redeem requests awaiting
/// the operator). Each match has an escrow account for its entry bets. The rest are the house's.
/// </summary>
public static class AccountKinds
{
    public const string Cash = "cash";
    public const string Winnings = "winnings";
    public const string Hold = "redeem_hold";
    public const string Match = "match";
    public const string House = "house";
    public const string Sales = "sales";
    /// <summary>Money coming in from outside (payment page, operator credits); runs negative.</summary>
    public const string Gateway = "payment_gateway";
    /// <summary>Money paid out to players' banks; runs negative.</summary>
    public const string Payouts = "payouts";
}
