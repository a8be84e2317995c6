using CashCircuit.Engine;

namespace CashCircuit.Game.Backend;

/// <summary>The login screen's keys beyond the fields' own: Escape closes the response panel.</summary>
public sealed class LoginScreenKeys : Behaviour, IFrameStep
{
    public WebServiceScript? web;

    public void FrameStep()
    {
        if (web?.responsePanel is { ActiveSelf: true } && World.Input.WasPressed(Key.Escape)) web.CloseResponsePanel();
    }
}
