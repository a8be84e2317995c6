using CashCircuit.Engine;
using CashCircuit.Engine.UI;

namespace CashCircuit.Game.Scenes;

/// <summary>A scene that shows its name and offers a button to the next scene, until the real one is built.</summary>
public static class PlaceholderScene
{
    public static void Build(World world, string name, string next)
    {
        SceneBackdrop.Build(world);
        var ui = new UiBuilder(world);
        var canvas = ui.Canvas(name + "Canvas").Object;
        var panel = ui.Panel(canvas, "Panel", UiPlacement.At(UiAnchor.Bottom, 640, 300, 0, -30), roundness: 0.08f).Object;
        ui.Text(panel, "Title", "Cash Circuit", UiPlacement.TopStrip(60, top: 20), 30, UiAnchor.Center, new Color(255, 200, 40));
        ui.Text(panel, "SceneName", name, UiPlacement.Center(600, 60, 0, -10), 44, UiAnchor.Center);
        ui.Button(panel, "NextButton", next, UiPlacement.At(UiAnchor.Bottom, 320, 64, 0, -30), () => world.Scenes.Load(next));
    }
}
