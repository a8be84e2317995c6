namespace CashCircuit.Rooms;

/// <summary>Settings of a <see cref="RoomServer"/>.</summary>
public sealed class RoomServerOptions
{
    /// <summary>UDP port to listen on; 0 lets the operating system pick one (read it back from <see cref="RoomServer.Port"/>).</summary>
    public int Port { get; set; }

    /// <summary>Secret shared with the backend that signs session tickets.</summary>
    public byte[] TicketSecret { get; set; } = [];

    /// <summary>One IPv4 address to listen on, optionally followed by a comma and one IPv6 address (e.g. "0.0.0.0,::"); IPv6 is used only when named.</summary>
    public string BindAddress { get; set; } = "127.0.0.1";

    /// <summary>Where refusals and lifecycle notes go; null discards them.</summary>
    public Action<string>? Log { get; set; }

    /// <summary>Largest message a client may send, in bytes; bigger ones are refused.</summary>
    public int MaxMessageBytes { get; set; } = 16 * 1024;

    /// <summary>Messages per second a user may send on average before it is refused; the budget stays with the user across reconnects.</summary>
    public int MessagesPerSecond { get; set; } = 200;

    /// <summary>Messages a client may send in a burst above the steady rate.</summary>
    public int MessageBurst { get; set; } = 400;

    /// <summary>Refused messages a client may cause before it is disconnected.</summary>
    public int MaxRefusalsBeforeDisconnect { get; set; } = 50;

    /// <summary>Time without traffic after which a peer counts as dropped.</summary>
    public TimeSpan DisconnectTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>Longest player time-to-live a room may ask for.</summary>
    public TimeSpan MaxPlayerTtl { get; set; } = TimeSpan.FromMinutes(5);

    /// <summary>Most players a room may hold when the creator asks for no limit.</summary>
    public int MaxPlayersPerRoom { get; set; } = 64;

    /// <summary>Most clients connected at once; more are refused.</summary>
    public int MaxClients { get; set; } = 10_000;

    /// <summary>
    /// Connections one address may hold at once (an IPv6 address counts by its /64 network). Players behind
    /// one shared address (a home router, a carrier's gateway) all count against it.
    /// </summary>
    public int MaxConnectionsPerAddress { get; set; } = 32;

    /// <summary>Connections one user may open in a burst; after that one per <see cref="ReconnectInterval"/>.</summary>
    public int ConnectBurstPerUser { get; set; } = 5;

    /// <summary>How often a user who used up the burst may connect again: the back-off for reconnect storms.</summary>
    public TimeSpan ReconnectInterval { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>Connection attempts one address may make per second on average (five times that in a burst).</summary>
    public int ConnectsPerAddressPerSecond { get; set; } = 10;

    /// <summary>Messages per second all clients of one address may send together (twice that in a burst).</summary>
    public int MessagesPerSecondPerAddress { get; set; } = 2000;

    /// <summary>Reliable packets that may wait for one client; a client that stops taking them is disconnected.</summary>
    public int MaxQueuedPacketsPerClient { get; set; } = 512;

    /// <summary>
    /// Decoded bytes of properties, networked objects and their data the service keeps for one user, across
    /// all the rooms it holds seats in. A 5-player race needs about 15 KB a player (its picture is most of it).
    /// </summary>
    public long MaxStateBytesPerUser { get; set; } = 64 * 1024;

    /// <summary>Rooms a user may hold a seat in at once; a new one gives up the oldest inactive seat.</summary>
    public int MaxRoomsPerUser { get; set; } = 4;

    /// <summary>Rooms the lobby's list shows (the oldest visible ones); random joins still see every room.</summary>
    public int MaxListedRooms { get; set; } = 500;

    /// <summary>Networked objects one user may keep across its rooms.</summary>
    public int MaxObjectsPerUser { get; set; } = 16;

    /// <summary>
    /// The backend's record of login sessions. When set, every ticket must be bound to a session, a new
    /// connection is accepted only once its session is found live, and connections whose session ended
    /// are closed. Null trusts a ticket's signature and expiry alone.
    /// </summary>
    public ITicketSessions? Sessions { get; set; }

    /// <summary>
    /// Where the referee reports each room's finish (signed with <see cref="TicketSecret"/>); null reports nothing.
    /// </summary>
    public IMatchResults? MatchResults { get; set; }

    /// <summary>How often the sessions of every connection are checked again.</summary>
    public TimeSpan SessionRecheckInterval { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>
    /// LiteNetLib transports sharing the port, each with its own receive and send threads, for more players
    /// per process than one send thread carries. With more than one the port is opened for sharing
    /// (SO_REUSEPORT), so a second service started on the same port by the same user would split the
    /// players with this one: give each service its own port.
    /// </summary>
    public int Transports { get; set; } = 1;

    /// <summary>
    /// Wake the network thread as packets arrive (the default); off, it polls on a 1 ms timer. Kept so the
    /// benchmark can measure both in one run.
    /// </summary>
    public bool WakeOnPackets { get; set; } = true;

    /// <summary>Carry the object states bound for one player in one pass of the network thread in one datagram (the default); off, one datagram per state.</summary>
    public bool BatchStates { get; set; } = true;

    /// <summary>
    /// Threads that relay object states beside the network thread, rooms shared out among them (used while
    /// states are batched and the network thread wakes on packets; 0 relays every state on the network thread).
    /// One carries a few thousand players; more spread a large service over more cores.
    /// </summary>
    public int StateLanes { get; set; } = 1;

    /// <summary>Time source; tests pass a manual clock so time-to-live runs fast.</summary>
    public IMonotonicClock Clock { get; set; } = MonotonicClock.System;
}
