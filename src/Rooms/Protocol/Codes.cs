namespace CashCircuit.Rooms.Protocol;

/// <summary>LiteNetLib channels: operations and events in order, object state as latest-wins.</summary>
public static class Channels
{
    public const byte Reliable = 0;
    public const byte State = 1;
    public const int Count = 2;
}

/// <summary>Requests a client sends to the server (first byte of a message).</summary>
public enum OpCode : byte
{
    JoinLobby = 1,
    LeaveLobby = 2,
    CreateRoom = 3,
    JoinRoom = 4,
    RejoinRoom = 5,
    JoinRandomRoom = 6,
    LeaveRoom = 7,
    SetRoomProperties = 8,
    SetRoomFlags = 9,
    SetPlayerProperties = 10,
    RaiseEvent = 11,
    Instantiate = 12,
    Destroy = 13,
    State = 14,
    UpdateTicket = 15,
}

/// <summary>Messages the server sends to a client (first byte of a message).</summary>
public enum ServerCode : byte
{
    Welcome = 1,
    Stats = 2,
    LobbyJoined = 3,
    LobbyLeft = 4,
    RoomList = 5,
    JoinedRoom = 6,
    OperationFailed = 7,
    PlayerEntered = 8,
    PlayerLeft = 9,
    MasterSwitched = 10,
    RoomProperties = 11,
    RoomFlags = 12,
    PlayerProperties = 13,
    Event = 14,
    Instantiated = 15,
    Destroyed = 16,
    State = 17,
    LeftRoom = 18,
    NickNameChanged = 19,
    /// <summary>A piece of a message too large to send whole: a flag (1 on the last piece), then the bytes.</summary>
    Part = 20,
    /// <summary>Several object states in one datagram: (view id, length-prefixed state) until the end.</summary>
    States = 21,
}

/// <summary>Why an operation was refused; sent with the failure so the client can report it.</summary>
public enum ErrorCode : short
{
    None = 0,
    InvalidRequest = 1,
    NotAllowedHere = 2,
    NoMatchFound = 3,
    RoomNotFound = 4,
    RoomFull = 5,
    RoomClosed = 6,
    NameTaken = 7,
    AlreadyInRoom = 8,
    NotInRoom = 9,
    NotYourPlayer = 10,
    NotYourObject = 11,
    RateLimited = 12,
    InvalidTicket = 13,
    NotInactive = 14,
}

/// <summary>The connect request: magic, protocol number, application version and session ticket.</summary>
public static class ConnectRequest
{
    public const uint Magic = 0x43435231; // "CCR1"
    public const byte ProtocolVersion = 1;
    public const int MaxAppVersionBytes = 64;

    public static byte[] Encode(string appVersion, string ticket)
    {
        var w = new PacketWriter();
        w.WriteInt32(unchecked((int)Magic));
        w.WriteByte(ProtocolVersion);
        w.WriteString(appVersion);
        w.WriteString(ticket);
        return w.ToArray();
    }

    public static bool TryDecode(ReadOnlySpan<byte> data, out string appVersion, out string ticket)
    {
        appVersion = ticket = "";
        try
        {
            var r = new PacketReader(data);
            if (unchecked((uint)r.ReadInt32()) != Magic || r.ReadByte() != ProtocolVersion) return false;
            appVersion = r.ReadString(MaxAppVersionBytes);
            ticket = r.ReadString(Rooms.RoomTicket.MaxTicketLength);
            r.ExpectEnd();
            return true;
        }
        catch (ProtocolException)
        {
            return false;
        }
    }
}

/// <summary>Reasons the server gives when it refuses or ends a connection (first byte of the data).</summary>
public enum RejectReason : byte
{
    BadRequest = 1,
    InvalidTicket = 2,
    ServerFull = 3,
    Flooding = 4,
    ServerShutdown = 5,
    SignedInElsewhere = 6,
    /// <summary>The address holds too many connections, or the address or user connects too often.</summary>
    TooManyConnections = 7,
    /// <summary>The client stopped taking what it is sent and its queue on the server reached the limit.</summary>
    FellBehind = 8,
}
