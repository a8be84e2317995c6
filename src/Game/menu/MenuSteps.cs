using System.Collections;
using CashCircuit.Game.Backend;

namespace CashCircuit.Game.Menu;

/// <summary>
/// Runs the backend steps the player starts from the menu: a second press while a step of the
/// same kind is in flight starts nothing, and when a step ends without the server's answer
/// reaching the player (the server is down, or the request timed out) or waits longer than
/// <see cref="SlowAfterSeconds"/>, the menu's status line says so quietly.
/// </summary>
public sealed class MenuSteps(MainMenuScript menu)
{
    public const string CannotReach = "Cannot reach the server";
    public const float DefaultSlowAfterSeconds = 10f;

    /// <summary>Real seconds a step may wait for its answer before the line says the server cannot be reached.</summary>
    public float SlowAfterSeconds { get; set; } = DefaultSlowAfterSeconds;

    readonly HashSet<string> _inFlight = [];
    int _replies;
    int _watching;
    double _oldestStart = double.NaN;

    public bool IsInFlight(string kind) => _inFlight.Contains(kind);

    /// <summary>Starts a step unless one of this kind is still in flight; false when it was not started.</summary>
    public bool TryStart(string kind, IEnumerator step)
    {
        if (!_inFlight.Add(kind)) return false;
        Watch(step, () => _inFlight.Remove(kind));
        return true;
    }

    /// <summary>Runs a step as a routine of the menu and watches whether its answer reaches the player.</summary>
    public void Watch(IEnumerator step, Action? done = null)
    {
        if (!menu.IsActiveAndEnabled) { done?.Invoke(); return; }
        menu.StartRoutine(Watched(step, done));
    }

    IEnumerator Watched(IEnumerator step, Action? done)
    {
        int before = _replies;
        if (_watching++ == 0) _oldestStart = menu.Clock.RealTime;
        try
        {
            yield return step;
        }
        finally
        {
            if (--_watching == 0) _oldestStart = double.NaN;
            done?.Invoke();
        }
        // Without a login on this device the server refuses quietly; that is not being out of reach.
        bool loggedIn = menu.World.Services.TryGet<BackendConnection>()?.Session.Token != null;
        if (_replies == before && loggedIn) ShowStatus(CannotReach);
    }

    /// <summary>A reply was shown to the player: the server is reachable.</summary>
    public void ReplyShown()
    {
        _replies++;
        ShowStatus("");
    }

    /// <summary>Called every frame: a step that has waited too long shows the line while it goes on waiting.</summary>
    public void Tick()
    {
        if (_watching > 0 && menu.Clock.RealTime - _oldestStart > SlowAfterSeconds) ShowStatus(CannotReach);
    }

    void ShowStatus(string text)
    {
        if (menu.serverStatusText is { } t && t.Text != text) t.Text = text;
    }
}
