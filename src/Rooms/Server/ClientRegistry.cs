using System.Net;
using System.Net.Sockets;

namespace CashCircuit.Rooms.Server;

/// <summary>What the service remembers of a signed-in user beyond one connection: its live session and budgets.</summary>
internal sealed class UserAccount(string userId, RoomServerOptions o, double now)
{
    public string UserId { get; } = userId;
    public TokenBucket Messages { get; } = new(o.MessagesPerSecond, o.MessageBurst, now);
    public TokenBucket Connects { get; } = new(1 / Math.Max(0.001, o.ReconnectInterval.TotalSeconds), Math.Max(1, o.ConnectBurstPerUser), now);
    /// <summary>The one connection this user has; a newer one replaces it.</summary>
    public Session? Live { get; set; }
    public double LastSeen { get; set; } = now;
    /// <summary>Seats this user holds, active or inactive, in every room.</summary>
    public List<Actor> Seats { get; } = [];
    /// <summary>Decoded size of everything the service keeps for this user: properties, objects and their data.</summary>
    public long StateBytes { get; set; }
    public int Objects { get; set; }
    public bool Holds => Live != null || Seats.Count > 0 || StateBytes > 0;
}

/// <summary>What the service remembers of one network address (an IPv6 /64): its connections and budgets.</summary>
internal sealed class AddressUse(RoomServerOptions o, double now)
{
    public int Connections { get; set; }
    public TokenBucket Messages { get; } = new(o.MessagesPerSecondPerAddress, 2.0 * o.MessagesPerSecondPerAddress, now);
    public TokenBucket Connects { get; } = new(o.ConnectsPerAddressPerSecond, 5.0 * o.ConnectsPerAddressPerSecond, now);
    public double LastSeen { get; set; } = now;
}

/// <summary>
/// Users and addresses by key, kept while they have a connection and for a minute after, so budgets and
/// back-offs survive reconnecting; forgotten after that so the tables do not grow without end.
/// </summary>
internal sealed class ClientRegistry(RoomServerOptions options)
{
    const double Memory = 60;
    readonly Dictionary<string, UserAccount> _users = new(StringComparer.Ordinal);
    readonly Dictionary<UInt128, AddressUse> _addresses = new();
    double _nextPrune;

    public UserAccount User(string userId, double now)
    {
        if (!_users.TryGetValue(userId, out var u)) _users[userId] = u = new UserAccount(userId, options, now);
        u.LastSeen = now;
        return u;
    }

    public AddressUse Address(IPAddress address, double now)
    {
        var key = KeyOf(address);
        if (!_addresses.TryGetValue(key, out var a)) _addresses[key] = a = new AddressUse(options, now);
        a.LastSeen = now;
        return a;
    }

    /// <summary>IPv4 by its address, IPv6 by its /64: one host usually holds a whole /64.</summary>
    static UInt128 KeyOf(IPAddress address)
    {
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        Span<byte> b = stackalloc byte[16];
        address.TryWriteBytes(b, out int n);
        if (address.AddressFamily == AddressFamily.InterNetwork)
            return ((UInt128)1 << 64) | ((UInt128)b[0] << 24 | (UInt128)b[1] << 16 | (UInt128)b[2] << 8 | b[3]);
        ulong prefix = 0;
        for (int i = 0; i < 8; i++) prefix = prefix << 8 | b[i];
        return ((UInt128)2 << 64) | prefix;
    }

    public void Prune(double now)
    {
        if (now < _nextPrune) return;
        _nextPrune = now + 10;
        foreach (var (key, u) in _users.ToList())
            if (!u.Holds && now - u.LastSeen > Memory) _users.Remove(key);
        foreach (var (key, a) in _addresses.ToList())
            if (a.Connections == 0 && now - a.LastSeen > Memory) _addresses.Remove(key);
    }
}
