namespace CashCircuit.Server.Accounts;

/// <summary>
/// Tells the player through the outbox that the details their withdrawals are paid to changed,
/// so a stranger who got into the account cannot redirect them unnoticed. The notice shows only
/// enough of the new details for the player to recognise them.
/// </summary>
public static class PayoutNotice
{
    public static void Tell(PasscodeOutbox outbox, string mobile, string change) =>
        outbox.Tell(mobile, "Cash Circuit: " + change + " Withdrawals asked before this change are still paid to the details they were asked with. " +
                            "If you did not make this change, change your password at once and contact support.");

    /// <summary>The last four characters, as bank statements show an account.</summary>
    public static string Tail(string accountNo) => accountNo.Length <= 4 ? accountNo : accountNo[^4..];

    /// <summary>An address with its name part hidden but for the first character: a****@example.com.</summary>
    public static string Email(string email)
    {
        var at = email.IndexOf('@');
        return at <= 0 ? "****" : email[0] + "****" + email[at..];
    }
}
