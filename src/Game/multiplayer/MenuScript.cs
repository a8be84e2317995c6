using CashCircuit.Engine;
using CashCircuit.Engine.UI;
using CashCircuit.Game.Foundation;
using CashCircuit.Game.Menu;

namespace CashCircuit.Game.Multiplayer;

/// <summary>
/// The panels around the room service in the main menu: the nick name entry, connecting, the
/// setup screen once in the lobby, and the disconnected panel with its retry. Each is one of the
/// menu's pages, so showing one closes the others.
/// </summary>
public sealed class MenuScript : Behaviour, IStarted
{
    public PhotonConnectionManager? photonManger;
    public MainMenuScript? mainMenuScript;
    public UiInputField? nickNameText, nickNameTextSaveOnly;
    public SceneObject? namePanel, connectingPanel, mainMenuPanel, topPanel, bottomPanel, disconnectedPanel, multiplayerGamePanel, setNamePanel;
    /// <summary>The player has a nick name to race under.</summary>
    public bool nameSet;

    public void OnStart()
    {
        photonManger ??= World.FindBehaviour<PhotonConnectionManager>();
        mainMenuScript ??= World.FindBehaviour<MainMenuScript>();
        nameSet = World.Service<ProfileStore>().Get(StoreKeys.NickName).Length > 0;
        if (nameSet) NameSetComplete();
    }

    public void NameSetComplete()
    {
        namePanel?.SetActive(false);
        mainMenuPanel?.SetActive(true);
        topPanel?.SetActive(true);
        bottomPanel?.SetActive(true);
    }

    /// <summary>The name entry, filled with the nick name on file (the cash-race panels' way to change it).</summary>
    public void ShowNamePanel()
    {
        if (nickNameText != null) nickNameText.Text = World.Service<ProfileStore>().Get(StoreKeys.NickName);
        Show(namePanel);
    }

    /// <summary>Takes the entered nick name and goes on to the room service; an empty entry does nothing.</summary>
    public void SetPlayersNickname()
    {
        var name = nickNameText?.Text.Trim() ?? "";
        if (name.Length == 0) return;
        photonManger?.SetNickName(name);
        nameSet = true;
        NameSetComplete();
        ConnectAndShowConnecting();
    }

    /// <summary>Keeps a new nick name without connecting; an empty entry does nothing.</summary>
    public void SavePlayersNewName()
    {
        var name = nickNameTextSaveOnly?.Text.Trim() ?? "";
        if (name.Length == 0) return;
        var store = World.Service<ProfileStore>();
        store.Set(StoreKeys.NickName, name);
        store.Save();
        setNamePanel?.SetActive(false);
    }

    public void ShowConnectingPanel() => Show(connectingPanel);
    public void ShowMultiplayerPanel() => Show(multiplayerGamePanel);
    public void ShowDisconnectedPanel() => Show(disconnectedPanel);
    public void ShowMainMenuPanel() => mainMenuPanel?.SetActive(true);
    public void HideMainMenuPanel() => mainMenuPanel?.SetActive(false);
    public void RestartCurrentLevel() => World.Scenes.Load(World.Scenes.ActiveSceneName ?? Foundation.SceneNames.MainMenu);

    /// <summary>The connecting panel, then the connection (the setup screen's opener).</summary>
    public void ConnectAndShowConnecting()
    {
        if (!nameSet)
        {
            ShowNamePanel();
            return;
        }
        ShowConnectingPanel();
        photonManger?.ConnectToPhoton();
    }

    void Show(SceneObject? panel)
    {
        if (mainMenuScript != null) mainMenuScript.OpenPage(panel);
        else panel?.SetActive(true);
    }
}
