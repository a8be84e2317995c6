using CashCircuit.Engine;

namespace CashCircuit.Game.Foundation;

/// <summary>
/// The first scene's behaviour: shows the tutorial on the first launch only, seeds the first
/// career map and level, makes sure the player icon file exists, and moves on to the login scene.
/// </summary>
public sealed class StartupScript : Behaviour, IStarted
{
    public const string PlayerIconFile = "PlayerIcon.png";

    public SceneObject? tutorialCanvas;
    public SceneObject? loadingCanvas;

    ProfileStore Store => World.Service<ProfileStore>();

    public void OnStart()
    {
        // Our physics reads moved transforms at each step and never between steps, which is the
        // behaviour the start-up asks for; there is no separate switch to turn off.
        var store = Store;
        if (store.Get(StoreKeys.IsFirstTime) != 0)
        {
            LoadNextScene();
        }
        else
        {
            store.Set(StoreKeys.IsFirstTime, 1);
            store.Save();
            tutorialCanvas?.SetActive(true);
            loadingCanvas?.SetActive(false);
        }

        EnsurePlayerIcon();
        if (store.GetInt(StoreKeys.MapId(0), 0) == 0) store.SetInt(StoreKeys.MapId(0), 1);
        if (store.GetInt(StoreKeys.LevelId(0, 0), 0) == 0) store.SetInt(StoreKeys.LevelId(0, 0), 1);
        store.Save();
    }

    /// <summary>Hides the tutorial, shows the loading screen and loads the login scene (also the tutorial button's action).</summary>
    public void LoadNextScene()
    {
        tutorialCanvas?.SetActive(false);
        loadingCanvas?.SetActive(true);
        World.Scenes.Load(SceneNames.LoginLevel);
    }

    void EnsurePlayerIcon()
    {
        var env = World.Services.TryGet<GameEnvironment>();
        if (env == null) return;
        var path = env.PathInData(PlayerIconFile);
        try
        {
            if (!File.Exists(path))
            {
                Directory.CreateDirectory(env.DataFolder);
                File.WriteAllBytes(path, Array.Empty<byte>());
            }
        }
        catch (IOException e) { World.Log.Warn($"could not create {PlayerIconFile}: {e.Message}"); }
    }
}

/// <summary>Marks a career level marker as unlocked: shows its first child when its map and level are unlocked.</summary>
public sealed class UnlockLevels : Behaviour, IStarted
{
    /// <summary>"map.level", e.g. "0.3".</summary>
    public string id = "";

    public void OnStart()
    {
        var parts = id.Split('.');
        if (parts.Length != 2 || !int.TryParse(parts[0], out int m) || !int.TryParse(parts[1], out int l))
        {
            World.Log.Warn($"UnlockLevels on '{Object.Name}' has a bad id '{id}'");
            return;
        }
        var store = World.Service<ProfileStore>();
        if (store.GetInt(StoreKeys.MapId(m), 0) != 1) return;
        if (store.GetInt(StoreKeys.LevelId(m, l), 0) == 1 && Object.ChildCount > 0)
            Object.GetChild(0).SetActive(true);
    }
}

/// <summary>The scene names used as load keys.</summary>
public static class SceneNames
{
    public const string Startup = "Startup";
    public const string LoginLevel = "LoginLevel";
    public const string MainMenu = "MainMenu";
    public const string SinglePlayerLevel = "SinglePlayerLevel";
    public const string MultiplayerLevel = "MultiplayerLevel";
    public const string RaceTest = "RaceTest";
}
