namespace CashCircuit.Rooms.Protocol;

/// <summary>
/// Message sizes the wire holds to. LiteNetLib cuts a reliable message into fragments of one datagram each
/// and, given a fragment limit, refuses bigger messages before reassembling them. The service fixes its
/// datagram size, so a message's fragment count follows from its length.
/// </summary>
public static class MessageLimits
{
    /// <summary>Largest message a client sends; also the service's default limit.</summary>
    public const int MaxMessageBytes = 16 * 1024;

    /// <summary>The service's datagram size (LiteNetLib's own default; path discovery stays off).</summary>
    public const int Mtu = 1024;

    /// <summary>Payload of one fragment: a datagram less the channel header (4 bytes) and the fragment header (6).</summary>
    public const int FragmentPayload = Mtu - 4 - 6;

    /// <summary>What the service adds around a client's payload when it passes it on (code, sender, object id).</summary>
    public const int RelayOverhead = 64;

    public static int FragmentsFor(int bytes) => Math.Max(1, (bytes + FragmentPayload - 1) / FragmentPayload);
}
