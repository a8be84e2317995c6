/*
 * Gives an attack a bare protocol client that writes its requests field by field and records what
 * comes back. The constructor binds a socket, signs a ticket and begins connecting, without
 * waiting for the result. LiteNetLib queues its events until PollEvents, so the flags and counters
 * move only inside Poll or WaitConnected, on the thread that calls them. The room requests go
 * through Send, which transmits nothing unless the link is connected.
 */
using System.Net;
using CashCircuit.Rooms;
using CashCircuit.Rooms.Protocol;
using LiteNetLib;

namespace CashCircuit.Bench.Rooms.Soak;

/// <summary>
/// A hostile client on raw LiteNetLib, sending from a loopback address of its own (127.0.0.x) so the
/// service sees it as another host. Polled by the attack that owns it.
/// </summary>
internal sealed class RawLink : IDisposable
{
    readonly EventBasedNetListener _listener = new();
    readonly NetManager _net;
    /// <summary>
    /// Reused by each Send that takes a callback, so a callback must not send on the same link, and
    /// two threads must not send on it at once.
    /// </summary>
    readonly PacketWriter _w = new(1024);
    public readonly NetPeer Peer;
    public bool Disconnected;
    /// <summary>The server accepted the connection at some point.</summary>
    public bool Admitted;
    public RejectReason? Reason;
    public long BytesReceived;
    public int LargestReceived;
    public int JoinedRooms;

    public RawLink(int port, byte[] secret, string user, string from, IPEndPoint? via = null)
    {
        _net = new NetManager(_listener) { ChannelsCount = Channels.Count, IPv6Enabled = false, DisconnectTimeout = 30_000, PingInterval = 200 };
        _listener.NetworkReceiveEvent += (_, r, _, _) =>
        {
            int n = r.AvailableBytes;
            BytesReceived += n;
            LargestReceived = Math.Max(LargestReceived, n);
            if (n > 0 && r.PeekByte() == (byte)ServerCode.JoinedRoom) JoinedRooms++;
            r.Recycle();
        };
        _listener.PeerConnectedEvent += _ => Admitted = true;
        _listener.PeerDisconnectedEvent += (_, i) =>
        {
            Disconnected = true;
            // The reason is the first byte of the disconnect data; when no data came, Reason stays
            // null.
            if (i.AdditionalData.AvailableBytes > 0) Reason = (RejectReason)i.AdditionalData.PeekByte();
        };
        _net.Start(IPAddress.Parse(from), IPAddress.IPv6Any, 0);
        var ticket = RoomTicket.Sign(secret, user, user, DateTimeOffset.UtcNow.AddHours(1));
        // A given via replaces the service's address, which lets a relay sit in between.
        Peer = _net.Connect(via ?? new IPEndPoint(IPAddress.Loopback, port), ConnectRequest.Encode("1", ticket));
    }

    public bool Connected => Peer.ConnectionState == ConnectionState.Connected && !Disconnected;

    public void Poll() => _net.PollEvents();

    /// <summary>Polls until connected or refused, for at most two seconds.</summary>
    public bool WaitConnected()
    {
        var end = Soak.Now + 2;
        // Polling here is what lets a refusal set Disconnected and end the wait early. A false
        // result means refused, or still pending after two seconds.
        while (!Connected && !Disconnected && Soak.Now < end) { Poll(); Thread.Sleep(1); }
        return Connected;
    }

    public void Send(byte[] data) { if (Connected) Peer.Send(data, Channels.Reliable, DeliveryMethod.ReliableOrdered); }

    public void Send(Action<PacketWriter> write)
    {
        _w.Reset();
        write(_w);
        if (Connected) Peer.Send(_w.Buffer, 0, _w.Length, Channels.Reliable, DeliveryMethod.ReliableOrdered);
    }

    public void CreateRoom(string name, bool visible, string[] lobbyKeys, Dictionary<string, object?> props, int ttlMs = 300_000) => Send(w =>
    {
        // The fields go out without tags, so their order is the format and must match what the
        // server reads.
        w.WriteByte((byte)OpCode.CreateRoom);
        w.WriteBool(true);
        w.WriteString(name);
        w.WriteVarUInt(5);
        w.WriteInt32(ttlMs);
        w.WriteBool(true);
        w.WriteBool(true);
        w.WriteBool(visible);
        ValueCodec.Write(w, lobbyKeys);
        ValueCodec.WriteTable(w, props);
    });

    public void JoinRoom(string name, bool rejoin) =>
        Send(w => { w.WriteByte((byte)(rejoin ? OpCode.RejoinRoom : OpCode.JoinRoom)); w.WriteString(name); });

    public void LeaveRoom() => Send(w => { w.WriteByte((byte)OpCode.LeaveRoom); w.WriteBool(true); });

    public void RaiseEvent(byte code, object? content) =>
        Send(w => { w.WriteByte((byte)OpCode.RaiseEvent); w.WriteByte(code); ValueCodec.Write(w, content); });

    public void Dispose() => _net.Stop();
}
