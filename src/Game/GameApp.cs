using CashCircuit.Engine;
using CashCircuit.Engine.Device;
using CashCircuit.Engine.UI;
using CashCircuit.Game.Backend;
using CashCircuit.Game.Foundation;
using CashCircuit.Game.Scenes;

namespace CashCircuit.Game;

/// <summary>Puts the game together: the world, its services, the scene table and the first scene.</summary>
public static class GameApp
{
    public const string StoreFileName = "profile.json";
    /// <summary>The app's name on disk: its data folder under the user's data home.</summary>
    public const string AppName = "cashcircuit";
    public const string WindowTitle = "Cash Circuit";

    /// <summary>The data folder: --data wins, else the XDG data folder + cashcircuit/PROFILE (created).</summary>
    public static string ResolveDataFolder(GameOptions o) => DataFolder.Resolve(AppName, o.DataDir, o.Profile).Path;

    /// <summary>Makes a world with every service and scene, ready to load its first scene.</summary>
    public static World CreateWorld(GameOptions options, string dataFolder, EngineLog log)
    {
        Directory.CreateDirectory(dataFolder);
        var world = new World(log);
        var env = new GameEnvironment(dataFolder, options);
        world.Services.Add(env);
        world.Services.Add(options);
        var store = new ProfileStore(env.PathInData(StoreFileName), log);
        world.Services.Add(store);
        // The player's cap (a store setting, 60 unless changed; 0 for none), unless this run names one.
        FramePacer.For(world).MaxFps = options.MaxFps ?? Math.Max(0, store.GetInt(FramePacer.StoreKey, FramePacer.DefaultMaxFps));
        var web = new WebClient(world.MainThread, log);
        world.Services.Add(web);
        var device = new DeviceServices(DataFolder.Resolve(AppName, dataFolder, options.Profile), log: log.Info);
        device.QuitRequested += world.Quit;
        world.Services.Add(device);
        UiEventSystem.Install(world);
        CashCircuit.Game.Content.Music.MusicLibrary.Register(world);
        CashCircuit.Game.Content.GameContent.Register(world);
        BackendSetup.Install(world, options, dataFolder, web, device);
        var webView = Engine.Device.WebView.WebViews.Create(world, env.PathInData("webview"), headless: options.Headless);
        world.Services.Add(webView);
        world.Quitting += webView.Dispose;
        GameScenes.Register(world);
        CashCircuit.Game.Services.DeviceServicesSetup.Install(world);
        if (options.Bot != null) Bot.BotDriver.Install(world, options.Bot);
        return world;
    }

    /// <summary>Opens the game window with its input and sound, unless the run is headless.</summary>
    public static void AttachPlatform(World world, GameOptions options)
    {
        if (options.Headless)
        {
            AudioSystem.Install(world, new SilentAudioSystem());
            return;
        }
        world.Renderer = new RaylibRenderer(new RendererOptions
        {
            Title = WindowTitle,
            Width = options.WindowWidth,
            Height = options.WindowHeight,
            Resizable = true,
            // A fixed frame time means "as fast as possible"; otherwise pace to the display.
            VSync = options.FixedDt == null,
            // The lowest visual quality skips multisampling, the window's dearest pass on a slow GPU.
            Msaa = (world.Services.TryGet<ProfileStore>()?.GetInt("VisualQuality", 3) ?? 3) >= 1,
        }, world.Log);
        WindowDeviceHost.Install(world);
        world.InputSource = new RaylibInput { Log = world.Log };
        AudioSystem.Install(world, AudioSystem.CreateDefault(world.Log));
    }

    /// <summary>With --input-script, a script plays the player's mouse and keys from the first frame.</summary>
    public static Engine.Scripting.ScriptDriver? AttachScript(World world, GameOptions options) =>
        options.InputScript is { } path ? Engine.Scripting.ScriptDriver.Install(world, Engine.Scripting.ScriptLines.FromFile(path)) : null;

    /// <summary>The name of the scene to start in.</summary>
    public static string FirstScene(GameOptions o) => o.Scene ?? SceneNames.Startup;
}
