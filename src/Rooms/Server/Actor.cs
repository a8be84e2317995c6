namespace CashCircuit.Rooms.Server;

/// <summary>A player's seat in a room. It outlives the connection while the player is inactive.</summary>
internal sealed class Actor(int number, string userId, string nickName)
{
    public int Number { get; } = number;
    public string UserId { get; } = userId;
    public string NickName { get; set; } = nickName;
    public Dictionary<string, object?> Properties { get; } = new(StringComparer.Ordinal);
    public Session? Session { get; set; }
    public double InactiveSince { get; set; }
    public bool IsActive => Session != null;
}
