using CashCircuit.Rooms.Protocol;
using LiteNetLib;

namespace CashCircuit.Rooms.Server;

/// <summary>One connected client: who it is (from its ticket), where it is, and the records its budgets live in.</summary>
internal sealed class Session(NetPeer peer, AppSpace app, UserAccount user, AddressUse address, string nickName)
{
    public NetPeer Peer { get; } = peer;
    public AppSpace App { get; } = app;
    public UserAccount User { get; } = user;
    public AddressUse Address { get; } = address;
    public string UserId => User.UserId;
    public string NickName { get; set; } = nickName;
    public bool InLobby { get; set; }
    /// <summary>Rooms of the lobby list still to be sent to this client, a page per lobby flush.</summary>
    public Queue<ServerRoom>? ListQueue { get; set; }
    /// <summary>The first page of the list went out; from then on the client also gets the lobby's changes.</summary>
    public bool ListStarted { get; set; }
    public double LastListStart { get; set; } = double.NegativeInfinity;
    public ServerRoom? Room { get; set; }
    public Actor? Actor { get; set; }
    public int Refusals { get; set; }
    public double LastRefusalLog { get; set; } = double.NegativeInfinity;
    public int SuppressedRefusalLogs { get; set; }
    volatile bool _closed;
    /// <summary>Set the moment the service decides to end this session; nothing it sends is handled after that.</summary>
    public bool Closed { get => _closed; set => _closed = value; }
    volatile StateRoute? _route;
    /// <summary>Where the state lanes relay this client's object states; null while it holds no seat (see <see cref="StateRoute"/>).</summary>
    public StateRoute? Route { get => _route; set => _route = value; }
    /// <summary>The login session the ticket is bound to ("" when the service checks none) and when the ticket ends.</summary>
    public string SessionId { get; set; } = "";
    public DateTimeOffset TicketExpires { get; set; }
    /// <summary>Object states the network thread has waiting for this client, to go in one datagram; null until the first.</summary>
    public PacketWriter? States { get; set; }

    public override string ToString() => $"{LogText.Of(UserId)}@{Peer.Address}:{Peer.Port}";
}
