namespace CashCircuit.Rooms;

public sealed class RoomClientOptions
{
    public Action<string>? Log { get; set; }

    /// <summary>Time without hearing from the server after which the client reports <see cref="DisconnectCause.ClientTimeout"/>.</summary>
    public TimeSpan DisconnectTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>Join the lobby on its own after connecting and after leaving a room.</summary>
    public bool AutoJoinLobby { get; set; } = true;

    /// <summary>
    /// Drive the socket only from <see cref="RoomClient.Service"/> instead of LiteNetLib's own threads; for
    /// processes that run many clients (benchmarks). A game keeps it off so a long frame does not stall the link.
    /// </summary>
    public bool ManualNetworkUpdates { get; set; }

    public IMonotonicClock Clock { get; set; } = MonotonicClock.System;
}
