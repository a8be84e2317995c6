using CashCircuit.Engine;
using CashCircuit.Game;

namespace CashCircuit.Game.Tests;

/// <summary>A real game world on a temporary data folder, stepped headless with a fixed frame time.</summary>
public sealed class GameFixture : IDisposable
{
    public string DataFolder { get; } = Directory.CreateTempSubdirectory("cc-game-").FullName;
    public List<string> LogLines { get; } = new();
    public World World { get; private set; } = null!;
    public ProfileStore Store => World.Service<ProfileStore>();

    public GameFixture(GameOptions? options = null) => Start(options);

    /// <summary>Starts (or restarts, as a new launch on the same data) the game in its first scene.</summary>
    public void Start(GameOptions? options = null)
    {
        options ??= new GameOptions { Headless = true, FixedDt = 0.02f };
        var log = new EngineLog();
        log.AddSink(LogLines.Add);
        World = GameApp.CreateWorld(options, DataFolder, log);
        World.Scenes.LoadNow(GameApp.FirstScene(options));
    }

    public void Frames(int n, float dt = 0.02f) { for (int i = 0; i < n; i++) World.RunFrame(dt); }

    public void Dispose() { try { Directory.Delete(DataFolder, true); } catch (IOException) { } }
}
