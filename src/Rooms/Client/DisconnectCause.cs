namespace CashCircuit.Rooms;

public enum ClientState
{
    Disconnected,
    Connecting,
    /// <summary>Connected; not in the lobby nor in a room.</summary>
    ConnectedToMaster,
    InLobby,
    Joining,
    InRoom,
    Leaving,
}

/// <summary>Why a connection ended.</summary>
public enum DisconnectCause
{
    None = 0,
    /// <summary>The server could not be reached.</summary>
    ExceptionOnConnect = 1,
    /// <summary>The client ended the connection itself.</summary>
    DisconnectByClientLogic = 2,
    /// <summary>The server ended the connection.</summary>
    DisconnectByServerLogic = 3,
    /// <summary>The session ticket was refused (forged or expired).</summary>
    InvalidAuthentication = 4,
    ServerShutdown = 5,
    /// <summary>The server cut the client off for sending too many or bad messages.</summary>
    DisconnectByServerFlooding = 6,
    /// <summary>The same user signed in on a newer connection.</summary>
    SignedInElsewhere = 7,
    ServerFull = 8,
    InvalidRequest = 9,
    NetworkError = 10,
    /// <summary>The server refused the connection: too many from this address, or connecting too often (try again later).</summary>
    TooManyConnections = 11,
    /// <summary>The server stopped waiting for this client to take the messages queued for it.</summary>
    FellBehind = 12,
    /// <summary>Nothing was heard from the server for the disconnect timeout: the client-side timeout.</summary>
    ClientTimeout = 1040,
}
