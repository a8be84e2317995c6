namespace CashCircuit.Engine.Device.WebView;

/// <summary>
/// A browser window the game opens on a page and follows: whether the page started, finished or
/// failed to load, messages the page sends, and the window going away. Every event is raised on
/// the game's main thread (between frames).
/// </summary>
public interface IWebView : IDisposable
{
    /// <summary>What shows the page, for the log ("chromium app window", "system browser").</summary>
    string Kind { get; }
    /// <summary>True from <see cref="Load"/> until the window is gone.</summary>
    bool IsOpen { get; }
    /// <summary>False when the page is handed to a program the game cannot follow (no load events, no close).</summary>
    bool IsFollowed { get; }

    /// <summary>Raised with the address whose loading began.</summary>
    event Action<string>? LoadStarted;
    /// <summary>Raised with the address of a page that finished loading.</summary>
    event Action<string>? LoadFinished;
    /// <summary>Raised with the address and the reason a page could not be loaded.</summary>
    event Action<string, string>? LoadFailed;
    /// <summary>Raised with a text the page sent to the game.</summary>
    event Action<string>? MessageReceived;
    /// <summary>Raised once when the window closed (by the player or by <see cref="Close"/>).</summary>
    event Action? Closed;

    /// <summary>Shows the address: opens the window on it, or navigates the open window there.</summary>
    void Load(string url);
    /// <summary>Makes the window fill the screen (where the window can be told to).</summary>
    void SetFullScreen();
    /// <summary>Closes the window; <see cref="Closed"/> follows.</summary>
    void Close();
}
