namespace CashCircuit.Server;

/// <summary>A request field is missing or malformed; the message says which and why, and nothing changes.</summary>
public sealed class InputException(string message) : Exception(message);
