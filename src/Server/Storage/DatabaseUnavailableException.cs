namespace CashCircuit.Server.Storage;

/// <summary>
/// The database could not be reached for long enough that the work was given up. When
/// <see cref="MayHaveCommitted"/> is false nothing was written; when true the connection broke
/// while the commit was on its way, and the work may or may not have been done.
/// </summary>
public sealed class DatabaseUnavailableException(bool mayHaveCommitted, Exception inner)
    : Exception("The database could not be reached.", inner)
{
    public bool MayHaveCommitted { get; } = mayHaveCommitted;

    /// <summary>What the player is told instead of an error.</summary>
    public string PlayerMessage => MayHaveCommitted
        ? "The server lost its database while saving your request, so it may or may not have been done. Please check your balance before you try again."
        : "The server could not reach its database, so nothing was done. Please try again in a moment.";
}
