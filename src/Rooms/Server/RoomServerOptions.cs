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

    /// <summary>Messages per second a client may send on average before it is refused.</summary>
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

    /// <summary>Time source; tests pass a manual clock so time-to-live runs fast.</summary>
    public IMonotonicClock Clock { get; set; } = MonotonicClock.System;
}
