using System.Collections;
using CashCircuit.Engine;
using CashCircuit.Game.Backend;
using CashCircuit.Game.Foundation;
using CashCircuit.Game.Menu;
using CashCircuit.Rooms;

namespace CashCircuit.Game.Multiplayer;

/// <summary>
/// The main menu's connection to the room service: a ticket from the backend under the player's
/// nick name, then the connection and the lobby; the menu's panels follow what the service reports.
/// The connection itself (<see cref="RoomConnection"/>) outlives the menu, so a second visit finds
/// the lobby already joined. Matchmaking and the waiting page are the other parts of this class.
/// </summary>
public sealed partial class PhotonConnectionManager : Behaviour, IStarted, IDestroyed, IConnectionListener, ILobbyListener
{
    public const int Connecting = 0, Connected = 1, ConnectFailed = 2, Disconnected = 3;

    public string versionName = "1";
    /// <summary>0 connecting, 1 on the master server or in the lobby, 2 could not connect, 3 disconnected.</summary>
    public int state = Disconnected;
    public MenuScript? menuScript;
    public MainMenuScript? mainMenuScript;
    public WebServices_MainMenuScript? webServices;

    RoomConnection? _connection;
    bool _connecting;

    /// <summary>The connection is in the room service's lobby.</summary>
    public bool InLobby => Client.InLobby;

    ProfileStore Store => World.Service<ProfileStore>();
    RoomClient Client => (_connection ??= RoomConnection.Of(World)).Client;

    public void OnStart()
    {
        menuScript ??= World.FindBehaviour<MenuScript>();
        mainMenuScript ??= World.FindBehaviour<MainMenuScript>();
        webServices ??= World.FindBehaviour<WebServices_MainMenuScript>();
        if (webServices != null) webServices.photonConnectinManager = this;
        Client.AddListener(this);
        if (Client.IsConnected) state = Connected;
    }

    public void OnDestroyed() => _connection?.Client.RemoveListener(this);

    /// <summary>Connects, or when the lobby is already joined, goes straight to the setup screen.</summary>
    public void ConnectToPhoton()
    {
        _holdWaitingPage = false; // the player asked for the setup screen
        if (Client.InLobby)
        {
            OnJoinedLobby();
            return;
        }
        if (_connecting || Client.State == ClientState.Connecting) return;
        state = Connecting;
        World.Log.Info("Connecting to the room service with version " + versionName);
        StartRoutine(Connect());
    }

    IEnumerator Connect()
    {
        _connecting = true;
        try
        {
            Backend.RoomTicket? ticket = null;
            if (webServices != null)
                yield return webServices.RoomsTicket(Store.Get(StoreKeys.NickName), t => ticket = t);
            if (ticket?.RoomsPort is not int port)
            {
                // Refused (the server's message is on show), out of reach, or no room service named.
                World.Log.Info("No room ticket; not connecting");
                Failed();
                yield break;
            }
            if (!Client.Connect(ticket.Host, port, versionName, ticket.Ticket)) Failed();
        }
        finally { _connecting = false; }
    }

    void Failed()
    {
        state = ConnectFailed;
        menuScript?.ShowDisconnectedPanel();
    }

    public void OnConnectedToMaster()
    {
        state = Connected;
        World.Log.Info("Lobby Successfuly joined by : " + Client.NickName);
    }

    public void OnJoinedLobby()
    {
        OnConnectedToMaster();
        // A race size chosen while connecting: its search starts now, on the waiting page.
        if (RunQueuedJoin()) return;
        // Back in the lobby after a match that did not start here: its message stays on show.
        if (_holdWaitingPage) return;
        menuScript?.HideMainMenuPanel();
        menuScript?.ShowMultiplayerPanel();
        mainMenuScript?.UpdateOnlinePlayers();
    }

    public void OnConnectFailed(DisconnectCause cause)
    {
        state = ConnectFailed;
        World.Log.Info("Could not connect to the room service: " + cause);
    }

    public void OnDisconnected(DisconnectCause cause)
    {
        if (state != ConnectFailed) state = Disconnected;
        World.Log.Info("Disconnected from the room service: " + cause);
        if (TakeSeatBack(cause)) return;
        LostRoom();
        menuScript?.ShowDisconnectedPanel();
    }

    /// <summary>
    /// Keeps the nick name the player races under. The room service takes names from tickets, so a
    /// live connection is handed a fresh ticket under the new name.
    /// </summary>
    public void SetNickName(string nickName)
    {
        Store.Set(StoreKeys.NickName, nickName);
        Store.Save();
        if (Client.IsConnected && Client.NickName != nickName && webServices != null) StartRoutine(Renamed(nickName));
    }

    IEnumerator Renamed(string nickName)
    {
        Backend.RoomTicket? ticket = null;
        yield return webServices!.RoomsTicket(nickName, t => ticket = t);
        if (ticket != null && Client.IsConnected) Client.UpdateTicket(ticket.Ticket);
    }

    /// <summary>Does nothing: the lobby is kept while the menu is open.</summary>
    public void LeaveLobby() { }
}
