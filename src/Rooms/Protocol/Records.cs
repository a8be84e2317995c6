/*
 * Turns four room-related records into packet bytes and back. Each record pairs a Write with a
 * static Read. Fields go out bare, without names or numbers, so both methods must keep the same
 * order and types; a field added to only one of them shifts everything after it. RoomSnapshot
 * nests the player and object records behind counts, while the loosely typed parts (properties,
 * lobby keys, instantiation data) go through ValueCodec. The reader is passed by ref so that its
 * position carries on from one Read to the next.
 */
using System.Numerics;

namespace CashCircuit.Rooms.Protocol;

/// <summary>A player as the server describes it to the clients of a room.</summary>
public sealed record PlayerRecord(int ActorNumber, string NickName, string UserId, bool IsInactive, Dictionary<string, object?> Properties)
{
    public void Write(PacketWriter w)
    {
        w.WriteInt32(ActorNumber);
        w.WriteString(NickName);
        w.WriteString(UserId);
        w.WriteBool(IsInactive);
        // The table goes out without a type tag in front, so it must be read with ReadTable;
        // ValueCodec.Read would take the count for a tag.
        ValueCodec.WriteTable(w, Properties);
    }

    /// <summary>
    /// C# evaluates arguments from left to right, so the reads run in constructor parameter order,
    /// and that order has to stay the one Write uses.
    /// </summary>
    public static PlayerRecord Read(ref PacketReader r) =>
        new(r.ReadInt32(), r.ReadString(), r.ReadString(), r.ReadBool(), ValueCodec.ReadTable(ref r));
}

/// <summary>A networked object: who owns it, which resource it is made from, where it starts and its instantiation data.</summary>
public sealed record ObjectRecord(int ViewId, int Owner, string ResourcePath, Vector3 Position, Quaternion Rotation, byte Group, object?[]? Data)
{
    public const int MaxResourcePathBytes = 256;

    public void Write(PacketWriter w)
    {
        w.WriteInt32(ViewId);
        w.WriteInt32(Owner);
        w.WriteString(ResourcePath);
        w.WriteVector3(Position);
        w.WriteQuaternion(Rotation);
        w.WriteByte(Group);
        // This value carries a tag, unlike the property tables, so null Data and an empty array
        // remain different after reading.
        ValueCodec.Write(w, Data);
    }

    public static ObjectRecord Read(ref PacketReader r)
    {
        int view = r.ReadInt32();
        int owner = r.ReadInt32();
        var path = r.ReadString(MaxResourcePathBytes);
        var pos = r.ReadVector3();
        var rot = r.ReadQuaternion();
        byte group = r.ReadByte();
        // A string[] also takes the array branch, because C# lets it convert to object[]; an
        // int[], a table or a single number throws.
        var data = ValueCodec.Read(ref r) switch
        {
            null => null,
            object?[] items => items,
            _ => throw new ProtocolException("instantiation data must be an array"),
        };
        return new ObjectRecord(view, owner, path, pos, rot, group, data);
    }
}

/// <summary>One line of the lobby's room list. <see cref="Removed"/> marks a room that left the list.</summary>
public sealed record RoomInfo(string Name, int PlayerCount, int MaxPlayers, bool IsOpen, bool IsVisible, bool Removed, IReadOnlyDictionary<string, object?> CustomProperties)
{
    public void Write(PacketWriter w)
    {
        w.WriteString(Name);
        // Removed travels second although it is the sixth constructor parameter, so Read collects
        // the fields in locals and reorders them at the end.
        w.WriteBool(Removed);
        w.WriteVarUInt((uint)PlayerCount);
        w.WriteVarUInt((uint)MaxPlayers);
        w.WriteBool(IsOpen);
        w.WriteBool(IsVisible);
        ValueCodec.WriteTable(w, CustomProperties);
    }

    public static RoomInfo Read(ref PacketReader r)
    {
        var name = r.ReadString(256);
        bool removed = r.ReadBool();
        int count = (int)r.ReadVarUInt();
        int max = (int)r.ReadVarUInt();
        bool open = r.ReadBool();
        bool visible = r.ReadBool();
        return new RoomInfo(name, count, max, open, visible, removed, ValueCodec.ReadTable(ref r));
    }
}

/// <summary>Everything a client learns about a room when it joins it.</summary>
public sealed record RoomSnapshot(
    string Name, int MaxPlayers, bool IsOpen, bool IsVisible, int PlayerTtlMs, bool PublishUserId,
    string[] LobbyKeys, Dictionary<string, object?> Properties, int MasterActor, int LocalActor,
    bool Created, bool Rejoined, PlayerRecord[] Players, ObjectRecord[] Objects)
{
    public void Write(PacketWriter w)
    {
        w.WriteString(Name);
        w.WriteVarUInt((uint)MaxPlayers);
        w.WriteBool(IsOpen);
        w.WriteBool(IsVisible);
        w.WriteInt32(PlayerTtlMs);
        w.WriteBool(PublishUserId);
        ValueCodec.Write(w, LobbyKeys);
        ValueCodec.WriteTable(w, Properties);
        w.WriteInt32(MasterActor);
        w.WriteInt32(LocalActor);
        w.WriteBool(Created);
        w.WriteBool(Rejoined);
        w.WriteVarUInt((uint)Players.Length);
        foreach (var p in Players) p.Write(w);
        w.WriteVarUInt((uint)Objects.Length);
        foreach (var o in Objects) o.Write(w);
    }

    public static RoomSnapshot Read(ref PacketReader r)
    {
        var name = r.ReadString(256);
        int max = (int)r.ReadVarUInt();
        bool open = r.ReadBool();
        bool visible = r.ReadBool();
        int ttl = r.ReadInt32();
        bool publish = r.ReadBool();
        // Only a value sent with the StringArray tag survives the cast, and an empty list has that
        // tag too. A null, or a general array that happens to hold only texts, ends in the
        // exception.
        var keys = ValueCodec.Read(ref r) as string[] ?? throw new ProtocolException("lobby keys must be texts");
        var props = ValueCodec.ReadTable(ref r);
        int master = r.ReadInt32();
        int local = r.ReadInt32();
        bool created = r.ReadBool();
        bool rejoined = r.ReadBool();
        var players = new PlayerRecord[r.ReadCount(8)];
        for (int i = 0; i < players.Length; i++) players[i] = PlayerRecord.Read(ref r);
        var objects = new ObjectRecord[r.ReadCount(8)];
        for (int i = 0; i < objects.Length; i++) objects[i] = ObjectRecord.Read(ref r);
        return new RoomSnapshot(name, max, open, visible, ttl, publish, keys, props, master, local, created, rejoined, players, objects);
    }
}
