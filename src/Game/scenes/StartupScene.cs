/*
 * Lays out the tutorial and loading canvases over the backdrop and gives both to a StartupScript,
 * which takes over from there. The tutorial starts hidden and the loading canvas visible, so
 * loading is what shows first.
 */
using CashCircuit.Engine;
using CashCircuit.Engine.UI;
using CashCircuit.Game.Foundation;

namespace CashCircuit.Game.Scenes;

/// <summary>The entry scene: the first-run tutorial, the loading screen and the start-up behaviour.</summary>
public static class StartupScene
{
    const string TutorialText =
        "Race for real money.\n\n" +
        "Practise in the career: beat four computer cars, earn coins, unlock levels.\n" +
        "Cash races open once the first map's third level is unlocked.\n\n" +
        "Drive with the arrows or WASD, brake with space, nitrous with shift.\n" +
        "Or use the on-screen pedals with the mouse.";

    public static void Build(World world)
    {
        SceneBackdrop.Build(world);
        var ui = new UiBuilder(world);
        // Declared ahead of the button because the click handler captures the variable, not its
        // current value. By the time of a click it holds the behaviour assigned at the end of
        // Build; while it is still null, the handler does nothing.
        StartupScript? startup = null;

        var tutorial = ui.Canvas("TutorialCanvas", 10).Object;
        var panel = ui.Panel(tutorial, "Panel", UiPlacement.Center(820, 520), roundness: 0.06f).Object;
        ui.Text(panel, "Title", "Welcome to Cash Circuit", UiPlacement.TopStrip(70, top: 24), 40, UiAnchor.Center, new Color(255, 200, 40));
        var body = ui.Text(panel, "Body", TutorialText, UiPlacement.Stretch(50, 110, 50, 120), 24, UiAnchor.TopLeft);
        body.Wrap = true;
        ui.Button(panel, "StartButton", "Let's race", UiPlacement.At(UiAnchor.Bottom, 300, 64, 0, -30), () => startup?.LoadNextScene());
        tutorial.SetActive(false);

        var loading = ui.Canvas("LoadingCanvas", 20).Object;
        ui.Panel(loading, "Shade", UiPlacement.Fill, new Color(0, 0, 0, 200));
        ui.Text(loading, "Text", "Loading...", UiPlacement.Center(600, 80), 40, UiAnchor.Center);

        // Comes last so that both canvases exist when they are handed over, and this assignment
        // also brings the tutorial's button to life.
        startup = world.CreateObject("Startup").AddBehaviour<StartupScript>(s =>
        {
            s.tutorialCanvas = tutorial;
            s.loadingCanvas = loading;
        });
    }
}
