namespace CashCircuit.Rooms.Server;

/// <summary>
/// Everything that clients of one application version share: the master server's players, the lobby
/// and the rooms. Clients of different versions live in different spaces and never meet.
/// </summary>
internal sealed class AppSpace(string version, int maxListedRooms)
{
    public string Version { get; } = version;
    public HashSet<Session> Sessions { get; } = [];
    public Dictionary<string, ServerRoom> Rooms { get; } = new(StringComparer.Ordinal);
    public LobbyFeed Lobby { get; } = new(maxListedRooms);
    public (int Online, int Rooms, int InRooms) LastStats { get; set; } = (-1, -1, -1);

    public (int Online, int Rooms, int InRooms) Stats()
    {
        int inRooms = 0;
        foreach (var s in Sessions)
            if (s.Room != null) inRooms++;
        return (Sessions.Count, Rooms.Count, inRooms);
    }
}
