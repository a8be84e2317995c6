namespace CashCircuit.Rooms.Server;

/// <summary>A player's seat in a room. It outlives the connection while the player is inactive.</summary>
internal sealed class Actor(int number, ServerRoom room, UserAccount account, string nickName)
{
    public int Number { get; } = number;
    public ServerRoom Room { get; } = room;
    public UserAccount Account { get; } = account;
    public string UserId => Account.UserId;
    /// <summary>Decoded size of <see cref="Properties"/>, charged to the account.</summary>
    public long PropertyBytes { get; set; }
    public string NickName { get; set; } = nickName;
    public Dictionary<string, object?> Properties { get; } = new(StringComparer.Ordinal);
    public Session? Session { get; set; }
    public double InactiveSince { get; set; }
    public bool IsActive => Session != null;
}
