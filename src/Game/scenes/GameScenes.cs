using CashCircuit.Engine;
using CashCircuit.Game.Foundation;

namespace CashCircuit.Game.Scenes;

/// <summary>The scene table: the entry scene first, then the game's scenes, then development scenes.</summary>
public static class GameScenes
{
    public static void Register(World world)
    {
        world.Scenes.Register(SceneNames.Startup, StartupScene.Build);
        world.Scenes.Register(SceneNames.LoginLevel, w => LoginScene.Build(w));
        world.Scenes.Register(SceneNames.MainMenu, w => MainMenuScene.Build(w));
        world.Scenes.Register(SceneNames.SinglePlayerLevel, SinglePlayerScene.Build);
        world.Scenes.Register(SceneNames.MultiplayerLevel, MultiplayerScene.Build);
        world.Scenes.Register(SceneNames.RaceTest, RaceTestScene.Build); // development: five computer cars on one track
    }
}
