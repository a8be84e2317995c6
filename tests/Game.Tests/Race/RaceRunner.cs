using CashCircuit.Engine;
using CashCircuit.Game.Race;
using CashCircuit.Game.Scenes;

namespace CashCircuit.Game.Tests.Race;

/// <summary>A headless world with the race test scene of one track, stepped at a fixed frame time.</summary>
sealed class RaceRunner
{
    public const float FrameTime = 0.02f;
    public World World { get; } = new();
    public RaceTestController Race { get; }

    public RaceRunner(int track)
    {
        World.Services.Add(new ProfileStore());
        Race = RaceTestScene.Build(World, track);
    }

    /// <summary>Runs until the condition holds or the time is up; answers whether it held.</summary>
    public bool RunUntil(Func<bool> done, float maxSeconds)
    {
        int frames = (int)(maxSeconds / FrameTime);
        for (int i = 0; i < frames; i++)
        {
            World.RunFrame(FrameTime);
            if (done()) return true;
        }
        return done();
    }

    public void Run(float seconds) => RunUntil(() => false, seconds);
}
