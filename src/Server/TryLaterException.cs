namespace CashCircuit.Server;

/// <summary>The server refuses work for now (too many requests, or its password work is queued full); nothing changed.</summary>
public sealed class TryLaterException() : Exception(Text)
{
    /// <summary>The game's own words for "not now", which its login screen already shows.</summary>
    public const string Text = "Please, Wait and try after some time";
}
