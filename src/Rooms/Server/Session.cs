using LiteNetLib;

namespace CashCircuit.Rooms.Server;

/// <summary>One connected client: who it is (from its ticket), where it is, and its message budget.</summary>
internal sealed class Session(NetPeer peer, AppSpace app, string userId, string nickName, TokenBucket budget)
{
    public NetPeer Peer { get; } = peer;
    public AppSpace App { get; } = app;
    public string UserId { get; } = userId;
    public string NickName { get; set; } = nickName;
    public TokenBucket Budget { get; } = budget;
    public bool InLobby { get; set; }
    public ServerRoom? Room { get; set; }
    public Actor? Actor { get; set; }
    public int Refusals { get; set; }
    public double LastRefusalLog { get; set; } = double.NegativeInfinity;
    public int SuppressedRefusalLogs { get; set; }
    public bool Closed { get; set; }

    public override string ToString() => $"{LogText.Of(UserId)}@{Peer.Address}:{Peer.Port}";
}
