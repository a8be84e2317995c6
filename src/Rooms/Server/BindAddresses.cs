using System.Net;
using System.Net.Sockets;

namespace CashCircuit.Rooms.Server;

/// <summary>
/// The addresses the service listens on: one IPv4 address, optionally followed by one IPv6 address
/// ("127.0.0.1" or "0.0.0.0,::"). The transport always opens an IPv4 socket, so an IPv6 address alone
/// is refused rather than quietly listening on an IPv4 address nobody asked for.
/// </summary>
internal static class BindAddresses
{
    public static (IPAddress V4, IPAddress? V6) Parse(string text)
    {
        IPAddress? v4 = null, v6 = null;
        foreach (var part in (text ?? "").Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            if (!IPAddress.TryParse(part, out var address))
                throw new ArgumentException($"'{part}' is not an IP address");
            if (address.AddressFamily == AddressFamily.InterNetwork)
            {
                if (v4 != null) throw new ArgumentException("the room service listens on at most one IPv4 address");
                v4 = address;
            }
            else
            {
                if (v6 != null) throw new ArgumentException("the room service listens on at most one IPv6 address");
                v6 = address;
            }
        }
        if (v4 == null)
            throw new ArgumentException($"'{text}' names no IPv4 address; the room service listens on one IPv4 address and optionally one IPv6 address");
        return (v4, v6);
    }
}
