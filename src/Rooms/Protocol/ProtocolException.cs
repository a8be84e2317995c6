namespace CashCircuit.Rooms.Protocol;

/// <summary>A message that does not follow the wire format (short, oversized, unknown type).</summary>
public sealed class ProtocolException(string message) : Exception(message);
