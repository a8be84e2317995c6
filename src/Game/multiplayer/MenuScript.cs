using CashCircuit.Engine;
using CashCircuit.Game.Menu;

namespace CashCircuit.Game.Multiplayer;

/// <summary>
/// The panels around the room service in the main menu: connecting, the setup screen once in
/// the lobby, and the disconnected panel with its retry. Each is one of the menu's pages, so
/// showing one closes the others.
/// </summary>
public sealed class MenuScript : Behaviour, IStarted
{
    public PhotonConnectionManager? photonManger;
    public MainMenuScript? mainMenuScript;
    public SceneObject? connectingPanel, mainMenuPanel, disconnectedPanel, multiplayerGamePanel;

    public void OnStart()
    {
        photonManger ??= World.FindBehaviour<PhotonConnectionManager>();
        mainMenuScript ??= World.FindBehaviour<MainMenuScript>();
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
        ShowConnectingPanel();
        photonManger?.ConnectToPhoton();
    }

    void Show(SceneObject? panel)
    {
        if (mainMenuScript != null) mainMenuScript.OpenPage(panel);
        else panel?.SetActive(true);
    }
}
