namespace CashCircuit.Rooms;

/// <summary>A player of the current room as this client knows it.</summary>
public sealed class Player
{
    internal Player(int actorNumber, string nickName, string userId, bool isInactive, bool isLocal, Dictionary<string, object?> properties)
    {
        ActorNumber = actorNumber;
        NickName = nickName;
        UserId = userId;
        IsInactive = isInactive;
        IsLocal = isLocal;
        Properties = properties;
    }

    public int ActorNumber { get; }
    public string NickName { get; internal set; }
    /// <summary>The player's user id; empty unless the room publishes user ids (always known for the local player).</summary>
    public string UserId { get; }
    /// <summary>Left or dropped, but still within the room's player time-to-live.</summary>
    public bool IsInactive { get; internal set; }
    /// <summary>Gone from the room for good (left without keeping a seat, or its time-to-live ran out).</summary>
    public bool HasLeft { get; internal set; }
    public bool IsLocal { get; }
    public bool IsMasterClient { get; internal set; }
    internal Dictionary<string, object?> Properties { get; }
    public IReadOnlyDictionary<string, object?> CustomProperties => Properties;

    public override string ToString() => $"#{ActorNumber} {NickName}{(IsInactive ? " (inactive)" : "")}";
}
