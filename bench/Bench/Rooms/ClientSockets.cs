using System.Net.Sockets;
using System.Reflection;
using CashCircuit.Rooms;
using LiteNetLib;

namespace CashCircuit.Bench.Rooms;

/// <summary>
/// The IPv4 socket under a manually updated LiteNetLib manager (and a room client's manager), read through
/// reflection: LiteNetLib has no way to wait for a packet in manual mode, and the driver must sleep on
/// hundreds of sockets at once. Measurement code only.
/// </summary>
internal static class ClientSockets
{
    static readonly FieldInfo SocketField = typeof(LiteNetManager).GetField("_udpSocketv4", BindingFlags.NonPublic | BindingFlags.Instance)
        ?? throw new InvalidOperationException("this LiteNetLib has no _udpSocketv4 field");
    static readonly FieldInfo ClientNetField = typeof(RoomClient).GetField("_net", BindingFlags.NonPublic | BindingFlags.Instance)
        ?? throw new InvalidOperationException("RoomClient has no _net field");

    static readonly FieldInfo ListenerField = typeof(RoomClient).GetField("_listener", BindingFlags.NonPublic | BindingFlags.Instance)
        ?? throw new InvalidOperationException("RoomClient has no _listener field");

    /// <summary>The client's LiteNetLib listener, so the bench can see each message as it comes off the socket.</summary>
    public static EventBasedNetListener? ListenerOf(RoomClient client) => ListenerField.GetValue(client) as EventBasedNetListener;

    public static Socket? Of(LiteNetManager? net) => net == null ? null : SocketField.GetValue(net) as Socket;

    public static Socket? Of(RoomClient client) => Of(ManagerOf(client));

    public static LiteNetManager? ManagerOf(RoomClient client) => ClientNetField.GetValue(client) as LiteNetManager;
}
