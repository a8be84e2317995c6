using CashCircuit.Rooms.Protocol;
using LiteNetLib;

namespace CashCircuit.Rooms.Server;

/// <summary>
/// The object states the network thread relays in one pass, gathered per recipient so that each recipient gets
/// them in one datagram.
/// </summary>
internal sealed class StateBatches(HashSet<LiteNetManager> sentOn)
{
    readonly List<Session> _waiting = [];

    /// <summary>Adds a state to the recipient's datagram for this pass; a full datagram goes at once.</summary>
    public void Queue(Session to, int view, ReadOnlySpan<byte> state)
    {
        var batch = to.States ??= new PacketWriter(512);
        int entry = 4 + 2 + state.Length;
        if (batch.Length > 0 && batch.Length + entry > to.Peer.GetMaxSinglePacketSize(DeliveryMethod.Sequenced))
            Send(to, batch);
        if (batch.Length == 0)
        {
            batch.WriteByte((byte)ServerCode.States);
            _waiting.Add(to);
        }
        batch.WriteInt32(view);
        batch.WriteBytes(state);
    }

    /// <summary>Sends every datagram gathered in this pass.</summary>
    public void Flush()
    {
        foreach (var s in _waiting) Send(s, s.States!);
        _waiting.Clear();
    }

    void Send(Session s, PacketWriter batch)
    {
        if (batch.Length == 0) return;
        if (!s.Closed && s.Peer.ConnectionState == ConnectionState.Connected)
        {
            s.Peer.Send(batch.Buffer, 0, batch.Length, Channels.State, DeliveryMethod.Sequenced);
            sentOn.Add(s.Peer.NetManager);
        }
        batch.Reset();
    }
}
