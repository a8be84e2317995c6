using CashCircuit.Engine;
using CashCircuit.Engine.UI;

namespace CashCircuit.Game.Backend;

/// <summary>
/// A quiet line on a screen that says "Cannot reach the server" while the player would otherwise
/// wait with nothing shown: after a step found no server, or while a request has been waiting
/// long. It goes away as soon as a reply arrives. Failures still show nothing else.
/// </summary>
public sealed class ServerStatusLine : Behaviour, ILateStep
{
    public const string CannotReach = "Cannot reach the server";

    /// <summary>The controller whose exchanges are watched.</summary>
    public BackendController? controller;
    /// <summary>The text that shows the line; its object is shown and hidden.</summary>
    public UiText? statusText;

    public void LateStep()
    {
        if (statusText == null || controller == null || controller.IsDestroyed) return;
        bool show = controller.ServerUnreachable;
        if (show) statusText.Text = CannotReach;
        if (statusText.Object.ActiveSelf != show) statusText.Object.SetActive(show);
    }
}
