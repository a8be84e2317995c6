using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace CashCircuit.Engine.Device;

/// <summary>The machine's own address on its network, as players see it in the lobby.</summary>
public static class NetworkInfo
{
    public const string Fallback = "127.0.0.1";

    /// <summary>One network interface as far as choosing an address goes.</summary>
    internal sealed record Interface(string Name, bool IsUp, bool IsLoopback, IReadOnlyList<IPAddress> Addresses);

    /// <summary>The IPv4 address of the first interface that is up and not loopback; "127.0.0.1" when there is none.</summary>
    public static string GetLocalIPv4()
    {
        try
        {
            return Pick(NetworkInterface.GetAllNetworkInterfaces().Select(n => new Interface(
                n.Name,
                n.OperationalStatus == OperationalStatus.Up,
                n.NetworkInterfaceType == NetworkInterfaceType.Loopback,
                n.GetIPProperties().UnicastAddresses.Select(a => a.Address).ToArray())));
        }
        catch (Exception e) when (e is NetworkInformationException or PlatformNotSupportedException or InvalidOperationException)
        {
            return Fallback;
        }
    }

    internal static string Pick(IEnumerable<Interface> interfaces)
    {
        foreach (var n in interfaces)
        {
            if (!n.IsUp || n.IsLoopback) continue;
            var v4 = n.Addresses.FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork && !IPAddress.IsLoopback(a));
            if (v4 is not null) return v4.ToString();
        }
        return Fallback;
    }
}
