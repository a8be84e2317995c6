using CashCircuit.Engine;

namespace CashCircuit.Game.Scenes;

/// <summary>A scene that shows its name and offers a button to the next scene, until the real one is built.</summary>
public static class PlaceholderScene
{
    public static void Build(World world, string name, string next)
    {
        var root = world.CreateObject(name + "Canvas");
        root.AddBehaviour<NextSceneButton>(b => b.next = next);
    }
}

/// <summary>Loads the next scene when pressed.</summary>
public sealed class NextSceneButton : Behaviour
{
    public string next = "";
    public void Press() => World.Scenes.Load(next);
}
