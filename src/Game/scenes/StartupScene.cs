using CashCircuit.Engine;
using CashCircuit.Game.Foundation;

namespace CashCircuit.Game.Scenes;

/// <summary>The entry scene: the tutorial screen, the loading screen and the start-up behaviour.</summary>
public static class StartupScene
{
    public static void Build(World world)
    {
        var tutorial = world.CreateObject("TutorialCanvas");
        tutorial.SetActive(false);
        var loading = world.CreateObject("LoadingCanvas");
        world.CreateObject("Startup").AddBehaviour<StartupScript>(s =>
        {
            s.tutorialCanvas = tutorial;
            s.loadingCanvas = loading;
        });
    }
}
