using CashCircuit.Engine;
using CashCircuit.Game.Foundation;
using CashCircuit.Game.Race.SinglePlayer;

namespace CashCircuit.Game.Tests.SinglePlayer;

/// <summary>
/// The real game world on a temporary data folder with the career race scene loaded, stepped
/// headless. The backend address points at a closed loopback port, so backend calls fail quietly
/// and the hits balance stays at the scene's value.
/// </summary>
sealed class CareerRace : IDisposable
{
    public const float FrameTime = 0.02f;
    public GameFixture Game { get; }
    public World World => Game.World;
    public ProfileStore Store => Game.Store;
    public SinglePlayerLevelController Controller { get; private set; } = null!;

    public CareerRace(bool autoplay = true, Action<ProfileStore>? prepare = null)
    {
        Game = new GameFixture(new GameOptions { Headless = true, FixedDt = FrameTime, Autoplay = autoplay, Backend = "http://127.0.0.1:9/", Scene = SceneNames.MainMenu });
        prepare?.Invoke(Store);
        World.Scenes.LoadNow(SceneNames.SinglePlayerLevel);
        Controller = World.FindBehaviour<SinglePlayerLevelController>()!;
    }

    public void Frames(int n) => Game.Frames(n, FrameTime);
    public void Seconds(double s) => Frames((int)Math.Round(s / FrameTime));

    public bool RunUntil(Func<bool> done, double maxSeconds)
    {
        int frames = (int)(maxSeconds / FrameTime);
        for (int i = 0; i < frames; i++)
        {
            World.RunFrame(FrameTime);
            if (done()) return true;
        }
        return done();
    }

    public void Dispose() => Game.Dispose();
}
