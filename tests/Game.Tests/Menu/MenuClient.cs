using CashCircuit.Engine;
using CashCircuit.Engine.UI;
using CashCircuit.Game.Menu;
using CashCircuit.Game.Tests.Backend;

namespace CashCircuit.Game.Tests.Menu;

/// <summary>The real "MainMenu" scene headless on its own data folder, against a backend address.</summary>
public sealed class MenuClient : IDisposable
{
    public GameClient Client { get; }
    public World World => Client.World;
    public ProfileStore Store => Client.Store;
    public MainMenuScript Menu => World.FindBehaviour<MainMenuScript>() ?? throw new InvalidOperationException("no main menu in the scene");

    /// <summary>
    /// Loads the menu; <paramref name="prepare"/> fills the store and <paramref name="services"/>
    /// may replace services (a web view) before the menu's first frame.
    /// </summary>
    public MenuClient(string backend, Player? player = null, Action<ProfileStore>? prepare = null, Action<World>? services = null)
    {
        Client = new GameClient(backend, CashCircuit.Game.Foundation.SceneNames.MainMenu);
        services?.Invoke(World);
        if (player != null) Client.As(player);
        prepare?.Invoke(Store);
        Store.Save();
        Client.Frames(1);
    }

    public void Frames(int n) => Client.Frames(n);
    public void Settle() => Client.Settle();

    /// <summary>Runs frames of this menu and of <paramref name="others"/> until <paramref name="done"/> (real replies and room reports need real time).</summary>
    public void FramesUntil(Func<bool> done, params MenuClient[] others)
    {
        var until = DateTime.UtcNow.AddSeconds(15);
        while (!done() && DateTime.UtcNow < until)
        {
            Frames(1);
            foreach (var m in others) m.Frames(1);
            Thread.Sleep(2);
        }
        if (done()) return;
        lock (Client.LogLines) Assert.Fail("timed out; the log ends:\n" + string.Join("\n", Client.LogLines.TakeLast(12)));
    }

    /// <summary>The popups the menu showed, in order.</summary>
    public List<string> Popups()
    {
        const string mark = "MainMenu: popup: ";
        lock (Client.LogLines)
            return Client.LogLines.Select(l => l.IndexOf(mark, StringComparison.Ordinal) is var i and >= 0 ? l[(i + mark.Length)..] : null)
                .OfType<string>().ToList();
    }

    /// <summary>Clicks the visible button with this object name, as the pointer would.</summary>
    public void Press(string name)
    {
        var button = World.FindBehaviours<UiButton>().FirstOrDefault(b => b.Object.Name == name && b.IsActiveAndEnabled)
            ?? throw new InvalidOperationException($"no visible button '{name}'");
        Assert.True(button.Press(), $"button '{name}' is not interactable");
    }

    public UiButton Button(string name) =>
        World.FindBehaviours<UiButton>(includeInactive: true).First(b => b.Object.Name == name);

    public string Text(UiText? t) => t?.Text ?? throw new InvalidOperationException("no such text");

    public void Dispose()
    {
        World.Services.TryGet<CashCircuit.Engine.Device.WebView.IWebView>()?.Dispose();
        World.Services.TryGet<CashCircuit.Game.Multiplayer.RoomConnection>()?.Dispose();
        Client.Dispose();
    }
}
