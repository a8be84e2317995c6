using CashCircuit.Rooms.Protocol;

namespace CashCircuit.Rooms.Server;

/// <summary>A room's state on the server: options, properties, seats and the networked objects it keeps for late joiners.</summary>
internal sealed class ServerRoom(string name, long order, int maxPlayers, int playerTtlMs, bool publishUserId, string[] lobbyKeys)
{
    public string Name { get; } = name;
    /// <summary>Creation order, so random joins fill the oldest room first.</summary>
    public long Order { get; } = order;
    public int MaxPlayers { get; } = maxPlayers;
    public int PlayerTtlMs { get; } = playerTtlMs;
    public bool PublishUserId { get; } = publishUserId;
    public string[] LobbyKeys { get; } = lobbyKeys;
    public bool IsOpen { get; set; } = true;
    public bool IsVisible { get; set; } = true;
    public Dictionary<string, object?> Properties { get; } = new(StringComparer.Ordinal);
    /// <summary>Seats by actor number, lowest first: numbers only grow, so a new seat goes at the end.</summary>
    public List<Actor> Actors { get; } = [];
    public Dictionary<int, ObjectRecord> Objects { get; } = new();
    /// <summary>Who wrote each property and what it costs them, so the charge goes back when it is replaced or the room goes.</summary>
    public Dictionary<string, (UserAccount Owner, long Bytes)> PropertyCharges { get; } = new(StringComparer.Ordinal);
    public int MasterActor { get; set; }
    /// <summary>Players whose finish the referee has counted, in the order it reached the service.</summary>
    public List<MatchFinisher> Finishers { get; } = [];
    /// <summary>The user ids seated when the winner crossed the line (empty until then).</summary>
    public string[] RacePlayers { get; set; } = [];
    /// <summary>Set once the room is gone; a name can be taken again by a new room.</summary>
    public bool Removed { get; set; }
    int _lastActor;

    public int PlayerCount => Actors.Count;
    public bool IsFull => Actors.Count >= MaxPlayers;

    public Actor AddActor(UserAccount account, string nickName)
    {
        var actor = new Actor(++_lastActor, this, account, nickName);
        Actors.Add(actor);
        account.Seats.Add(actor);
        return actor;
    }

    public Actor? FindByUser(string userId)
    {
        foreach (var a in Actors)
            if (a.UserId == userId) return a;
        return null;
    }

    public IEnumerable<Actor> ActiveActors()
    {
        foreach (var a in Actors)
            if (a.IsActive) yield return a;
    }

    /// <summary>The active player with the lowest actor number, or 0 when nobody is active.</summary>
    public int ComputeMaster()
    {
        foreach (var a in Actors)
            if (a.IsActive) return a.Number;
        return 0;
    }

    public RoomInfo ToInfo(bool removed)
    {
        var shown = new Dictionary<string, object?>(StringComparer.Ordinal);
        if (!removed)
            foreach (var key in LobbyKeys)
                if (Properties.TryGetValue(key, out var v)) shown[key] = v;
        return new RoomInfo(Name, PlayerCount, MaxPlayers, IsOpen, IsVisible, removed, shown);
    }

    public PlayerRecord ToRecord(Actor a) =>
        new(a.Number, a.NickName, PublishUserId ? a.UserId : "", !a.IsActive, a.Properties);

    public RoomSnapshot ToSnapshot(Actor local, bool created, bool rejoined) =>
        new(Name, MaxPlayers, IsOpen, IsVisible, PlayerTtlMs, PublishUserId, LobbyKeys, Properties, MasterActor,
            local.Number, created, rejoined, Actors.Select(ToRecord).ToArray(), Objects.Values.ToArray());
}
