using CashCircuit.Engine;

namespace CashCircuit.Game.Multiplayer;

/// <summary>
/// Sits on the connecting page: while the page is on show and the room service is already
/// connected, the page gives way to the cash-race setup at once. It waits for the lobby, whose
/// room list the setup's online figure counts.
/// </summary>
public sealed class CheckAndDisableConnectingPage : Behaviour, ILateStep
{
    public PhotonConnectionManager? connection;
    public SceneObject? multiplayerPanel;

    public void LateStep()
    {
        if (connection is not { state: PhotonConnectionManager.Connected, InLobby: true }) return;
        Object.SetActive(false);
        multiplayerPanel?.SetActive(true);
    }
}
