namespace CashCircuit.Rooms;

/// <summary>What the creator of a room chooses for it.</summary>
public sealed class RoomOptions
{
    /// <summary>Most players, active and inactive together; 0 means the server's limit.</summary>
    public int MaxPlayers { get; set; }

    /// <summary>How long a player who left or dropped stays in the room as inactive and may rejoin; 0 removes at once.</summary>
    public int PlayerTtlMs { get; set; }

    /// <summary>When on, every player sees the others' user ids.</summary>
    public bool PublishUserId { get; set; }

    public bool IsOpen { get; set; } = true;
    public bool IsVisible { get; set; } = true;

    public Dictionary<string, object?> CustomRoomProperties { get; set; } = new(StringComparer.Ordinal);

    /// <summary>Keys of <see cref="CustomRoomProperties"/> that the lobby's room list shows.</summary>
    public string[] CustomRoomPropertiesForLobby { get; set; } = [];
}
