namespace CashCircuit.Server.Wallet;

/// <summary>
/// One wallet transaction to record: what it is, for whom, and the ledger lines that move the
/// money (they must sum to zero). IdempotencyKey makes a repeated request a no-op.
/// </summary>
public sealed record Posting(
    long? UserId,
    string Kind,
    long Amount,
    string RefId,
    string Remarks,
    string? IdempotencyKey,
    IReadOnlyList<(long AccountId, long Delta)> Lines);
