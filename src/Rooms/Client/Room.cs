/*
 * Holds the joined room's settings, property table and player table for the game to read.
 * RoomClient builds one from the server's join snapshot, fills PlayerTable, and changes both
 * tables as messages arrive. The game can set just the two flags, and their setters go back
 * through the client to send the request.
 */
namespace CashCircuit.Rooms;

/// <summary>The room this client is in. Setting <see cref="IsOpen"/> or <see cref="IsVisible"/> asks the server to change it.</summary>
public sealed class Room
{
    readonly RoomClient _client;
    bool _isOpen;
    bool _isVisible;

    internal Room(RoomClient client, string name, int maxPlayers, bool isOpen, bool isVisible, int playerTtlMs, bool publishUserId,
        string[] lobbyKeys, Dictionary<string, object?> properties)
    {
        _client = client;
        Name = name;
        MaxPlayers = maxPlayers;
        _isOpen = isOpen;
        _isVisible = isVisible;
        PlayerTtlMs = playerTtlMs;
        PublishUserId = publishUserId;
        PropertiesListedInLobby = lobbyKeys;
        Properties = properties;
    }

    public string Name { get; }
    public int MaxPlayers { get; }
    public int PlayerTtlMs { get; }
    public bool PublishUserId { get; }
    public IReadOnlyList<string> PropertiesListedInLobby { get; }
    internal Dictionary<string, object?> Properties { get; }
    public IReadOnlyDictionary<string, object?> CustomProperties => Properties;
    /// <summary>
    /// Sorted by key, which gives Players its actor-number order without a sort on each read.
    /// </summary>
    internal SortedDictionary<int, Player> PlayerTable { get; } = new();

    /// <summary>Players in actor-number order, inactive ones included.</summary>
    public IReadOnlyCollection<Player> Players => PlayerTable.Values;

    /// <summary>Players in the room, active and inactive.</summary>
    public int PlayerCount => PlayerTable.Count;

    public int MasterClientId { get; internal set; }

    public Player? GetPlayer(int actorNumber) => PlayerTable.GetValueOrDefault(actorNumber);

    public bool IsOpen
    {
        get => _isOpen;
        // The local copy changes once the request was sent, not when the server agrees; if nothing
        // could be sent, the old value stays.
        set { if (_client.SendRoomFlags(open: value, visible: null)) _isOpen = value; }
    }

    public bool IsVisible
    {
        get => _isVisible;
        set { if (_client.SendRoomFlags(open: null, visible: value)) _isVisible = value; }
    }

    /// <summary>
    /// Takes the server's values without sending a request, which the property setters would do.
    /// </summary>
    internal void ApplyFlags(bool open, bool visible)
    {
        _isOpen = open;
        _isVisible = visible;
    }

    public override string ToString() => $"{Name} ({PlayerCount}/{MaxPlayers})";
}
