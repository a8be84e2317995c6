using CashCircuit.Engine;
using CashCircuit.Game.Foundation;
using CashCircuit.Game.Scenes;

namespace CashCircuit.Game;

/// <summary>Puts the game together: the world, its services, the scene table and the first scene.</summary>
public static class GameApp
{
    public const string StoreFileName = "profile.json";

    /// <summary>The data folder: --data wins, else the XDG data folder + cashcircuit/PROFILE.</summary>
    public static string ResolveDataFolder(GameOptions o)
    {
        if (!IsValidProfile(o.Profile)) throw new ArgumentException($"profile names are 1-32 letters, digits, '-' or '_', not '{o.Profile}'");
        if (o.DataDir != null) return Path.GetFullPath(o.DataDir);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = string.IsNullOrEmpty(xdg) ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share") : xdg;
        return Path.Combine(root, "cashcircuit", o.Profile);
    }

    static bool IsValidProfile(string p) => p.Length is >= 1 and <= 32 && p.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    /// <summary>Makes a world with every service and scene, ready to load its first scene.</summary>
    public static World CreateWorld(GameOptions options, string dataFolder, EngineLog log)
    {
        Directory.CreateDirectory(dataFolder);
        var world = new World(log);
        var env = new GameEnvironment(dataFolder, options);
        world.Services.Add(env);
        world.Services.Add(options);
        world.Services.Add(new ProfileStore(env.PathInData(StoreFileName), log));
        world.Services.Add(new WebClient(world.MainThread, log));
        GameScenes.Register(world);
        return world;
    }

    /// <summary>The name of the scene to start in.</summary>
    public static string FirstScene(GameOptions o) => o.Scene ?? SceneNames.Startup;
}
